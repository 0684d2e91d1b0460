using System.Collections;
using System.Numerics;
using Cadenza.Engine;
using V = Cadenza.Game.PerformanceSceneValues;

namespace Cadenza.Game;

/// <summary>
/// "PlayTest": the game started straight into a piece, with its own player data. The keyboard on the left (drag it
/// with the mouse or a finger in the left quarter, the wheel and arrow keys play arpeggios, F, J and Space the
/// notes), the judgement line at its right edge, the rows running right. Enter pauses and resumes.
/// </summary>
public static class PlayTestScene
{
    public const string Name = "PlayTest";

    /// <summary>The piece played; the Warm-up Etude unless set.</summary>
    public static string PieceFinder { get; set; } = "1-0";

    public static void Register()
    {
        PerformanceTemplates.Register();
        SceneManager.Register(Name, Build);
    }

    private static IEnumerable Build(SceneBuild build)
    {
        foreach (var step in Scenes.MainScene.Build(build, SaveFileName))
        {
            yield return step;
        }
        new SceneObject("PlayTest").AddComponent<PlayTestDriver>();
    }

    /// <summary>The play test keeps its own player data, apart from the game's save.</summary>
    public const string SaveFileName = "PlayTest.sav";

    /// <summary>The judgement line at the event line's x, with the playing lane running right of it.</summary>
    public static SceneObject JudgementLine(float x)
    {
        var line = new SceneObject("JudgementLine");
        line.Transform.Position = new Vector3(x, 0f, 0f);
        KeyboardLook.Box(line, Vector3.Zero, new Vector2(0.08f, 10.8f), V.Sharp.WithAlpha(0.8f), KeyboardLook.LineOrder);
        // The playing lane: a note inside it is playable.
        KeyboardLook.Box(line, new Vector3(7.2f, 0f, 0f), new Vector2(14.4f, 1.0f), V.Chord.WithAlpha(0.16f), KeyboardLook.LaneOrder);
        return line;
    }
}

/// <summary>The keyboard's look: ivory keys with their sharps, the highlight, and the rows that run right.</summary>
public static class KeyboardLook
{
    public const int RowOrder = -20;
    public const int LaneOrder = -19;
    public const int LineOrder = -5;
    public const int KeyOrder = 30;

    public const float KeyWidth = 4.8f;

    /// <summary>Local height of a key on the keyboard: 1.2 per key, key 14 (middle C) at 4.2 below the object.</summary>
    public static float KeyLocalY(int key) => 1.2f * key - 21f;

    /// <summary>Steps of the scale from C; E (2) and B (6) have no sharp above them.</summary>
    private static int Step(int key) => ((key - 7) % 7 + 7) % 7;

    public static void Build(KeyboardControl kb)
    {
        var sprites = new SceneObject("KbSprites", kb.SceneObject);
        kb.kbSprites = sprites;
        var rows = new SceneObject("Rows", kb.SceneObject);
        for (int k = 0; k < KeyboardControl.KeyCount; k++)
        {
            float y = KeyLocalY(k);
            int step = Step(k);
            var key = new SceneObject("Key " + k, sprites);
            key.Transform.LocalPosition = new Vector3(KeyWidth / 2f, y, 0f);
            var ivory = key.AddComponent<SpriteVisual>();
            ivory.Sprite = Sprite.Shape(ShapeKind.RoundedRect, 0.12f, KeyWidth - 0.12f, 1.12f);
            // Opaque: notes past the judgement line slide under the keys.
            ivory.Color = step == 0 ? V.Natural : Color.Lerp(V.Natural, V.Stage, 0.08f);
            ivory.DrawOrder = KeyOrder;
            kb.ikControl[k] = key.AddComponent<KeyControl>();
            if (step is not (2 or 6))
            {
                Box(key, new Vector3(-KeyWidth / 2f + 1.5f, 0.6f, 0f), new Vector2(3f, 0.56f), V.Stage, KeyOrder + 3, 0.25f);
            }
            // Rows run from the judgement line across the screen; C rows a little lighter.
            var rowColor = step == 0 ? V.Panel.WithAlpha(0.9f) : k % 2 == 0 ? V.Panel.WithAlpha(0.55f) : V.Panel.WithAlpha(0.3f);
            Box(rows, new Vector3(KeyWidth + 7.8f, y, 0f), new Vector2(15.6f, 1.16f), rowColor, RowOrder);
        }
        var fx = new SceneObject("KeyFx", sprites);
        var sv = fx.AddComponent<SpriteVisual>();
        sv.Sprite = Sprite.Shape(ShapeKind.RoundedRect, 0.12f, KeyWidth - 0.12f, 1.12f);
        sv.Color = kb.keyHighlightedColor32;
        sv.DrawOrder = KeyOrder + 2;
        kb.keyFx = fx;
        kb.keyFxSr = sv;
        fx.Transform.LocalPosition = kb.ikControl[14]!.Transform.LocalPosition;
    }

    public static SpriteVisual Box(SceneObject parent, Vector3 local, Vector2 size, Color color, int order, float roundness = 0f)
    {
        var o = new SceneObject("Box", parent);
        o.Transform.LocalPosition = local;
        var sv = o.AddComponent<SpriteVisual>();
        sv.Sprite = Sprite.Shape(roundness > 0f ? ShapeKind.RoundedRect : ShapeKind.Rect, roundness, size.X, size.Y);
        sv.Color = color;
        sv.DrawOrder = order;
        return sv;
    }
}

/// <summary>Starts the piece once the game has started; the shell's road takes it from the curtains to the report.</summary>
internal sealed class PlayTestDriver : Component
{
    protected override void OnFirstFrame() => StartRoutine(Begin());

    private static IEnumerator Begin()
    {
        // After the shell's own first frame, which sets the start-up status.
        yield return null;
        if (KeyboardControl.kbControl is not { } kb || GeneralManager.gManager is not { } gm)
        {
            Log.Error("Play test has no keyboard or shell");
            yield break;
        }
        Scenes.DeveloperStart.PastFirstTime(gm);
        if (!kb.InitializeNoteSequences(PlayTestScene.PieceFinder))
        {
            Log.Error("Play test could not start the piece");
        }
    }
}
