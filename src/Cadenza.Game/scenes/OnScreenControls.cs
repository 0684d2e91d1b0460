using System.Numerics;
using Cadenza.Engine;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The performance's on-screen controls: the regular, sharp and chord note buttons and the two arpeggio buttons at
/// the lower right, the dialogue-skip button, and the key grid lines the editor lays over the piano roll.
/// </summary>
internal static class OnScreenControls
{
    public const string KeyGridPath = "Keyboard/Key Grid Lines";

    /// <summary>Reference pixels of one on-screen note button.</summary>
    private static readonly Vector2 NoteButtonSize = new(150f, 150f);

    public static void Register() => Templates.Register(KeyGridPath, BuildKeyGrid);

    public static void Build(SceneObject hud, GeneralManager gm, KeyboardControl kb)
    {
        if (hud.GetComponent<TranslateOnStart>() is null)
        {
            hud.AddComponent<TranslateOnStart>();
        }
        var pad = ShellUi.Rect("Virtual Buttons", hud, new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(520f, 330f), new Vector2(1f, 0f));
        gm.virtualBtns = pad;
        // See-through, so the notes of the low rows still show under the buttons.
        pad.AddComponent<UiGroup>().Alpha = 0.8f;
        VirtualNote(pad, KeyboardControl.RegularAction, "♪", new Vector2(-430f, 90f), PerformanceSceneValues.Natural);
        VirtualNote(pad, KeyboardControl.SharpAction, "♯", new Vector2(-260f, 90f), PerformanceSceneValues.Sharp);
        kb.guiChordBtn = Pressable(pad, "Chord Note", "♪♯", new Vector2(-90f, 90f), NoteButtonSize, PerformanceSceneValues.Chord,
            () => kb.StartRoutine(kb.ChordBtnDownAndUp()));
        kb.guiChordUpBtn = Pressable(pad, "Chord Arp Up", "▲", new Vector2(-90f, 250f), new Vector2(150f, 80f), PerformanceSceneValues.Chord, kb.ChordArpUpTriggered);
        kb.guiChordDownBtn = Pressable(pad, "Chord Arp Down", "▼", new Vector2(-260f, 250f), new Vector2(150f, 80f), PerformanceSceneValues.Chord,
            kb.ChordArpDownTriggered);

        var skip = ShellUi.Rect("Skip Button", hud, new Vector2(1f, 1f), new Vector2(-40f, -200f), new Vector2(180f, 60f), new Vector2(1f, 1f));
        var face = ShellUi.Fill(skip, Ivory with { A = kb.skipBtnLowAlpha }, ShapeKind.RoundedRect, 0.45f, raycast: true);
        ShellUi.Label("Label", skip, "{Story_Skip}", 26f, Night, ShellUi.Center, Vector2.Zero, new Vector2(180f, 60f));
        skip.AddComponent<VirtualButtonPad>().buttonName = KeyboardControl.SkipButton;
        kb.skipBtnImg = new ImageColor(face);

        kb.keyGridLines = Templates.Get(KeyGridPath);
    }

    /// <summary>A note button that is down while the pointer holds it, read by the keyboard like its key.</summary>
    private static void VirtualNote(SceneObject pad, string action, string glyph, Vector2 position, Color color)
    {
        var o = ShellUi.Rect(action, pad, new Vector2(1f, 0f), position, NoteButtonSize);
        var image = ShellUi.Fill(o, Color.White with { A = 0.5f }, ShapeKind.Circle, raycast: true);
        ShellUi.Box("Face", o, ShellUi.Center, Vector2.Zero, NoteButtonSize * 0.82f, color with { A = 0.85f }, ShapeKind.Circle);
        ShellUi.Label("Glyph", o, glyph, 56f, Night, ShellUi.Center, Vector2.Zero, NoteButtonSize);
        var sim = o.AddComponent<ButtonSimulator>();
        sim.btnImage = image;
        var pressable = o.AddComponent<VirtualButtonPad>();
        pressable.buttonName = action;
        pressable.tint = sim;
    }

    /// <summary>A button that starts a chord task on a press; the keyboard's tasks tint it while they run.</summary>
    private static ButtonSimulator Pressable(SceneObject pad, string name, string glyph, Vector2 position, Vector2 size, Color color, Action onPress)
    {
        var o = ShellUi.Rect(name, pad, new Vector2(1f, 0f), position, size);
        var image = ShellUi.Fill(o, Color.White with { A = 0.5f }, ShapeKind.RoundedRect, 0.4f, raycast: true);
        ShellUi.Box("Face", o, ShellUi.Center, Vector2.Zero, size * 0.86f, color with { A = 0.85f }, ShapeKind.RoundedRect, 0.4f);
        ShellUi.Label("Glyph", o, glyph, 44f, Night, ShellUi.Center, Vector2.Zero, size);
        var sim = o.AddComponent<ButtonSimulator>();
        sim.btnImage = image;
        o.AddComponent<PressAction>().onPress = onPress;
        return sim;
    }

    /// <summary>One faint line between every two key rows, across the piano roll.</summary>
    private static SceneObject BuildKeyGrid()
    {
        var root = Templates.CreateRoot("Key Grid Lines");
        for (int k = 0; k <= KeyboardControl.KeyCount; k++)
        {
            var line = new SceneObject("Line " + k, root);
            line.Transform.LocalPosition = new Vector3(KeyGridLength / 2f, k * PianoRollControl.RowHeight, 0f);
            var sv = line.AddComponent<SpriteVisual>();
            sv.Sprite = Sprite.Shape(ShapeKind.Rect, 0f, KeyGridLength, 0.02f);
            sv.Color = Ivory with { A = k % 7 == 0 ? 0.28f : 0.12f };
            sv.DrawOrder = -2;
        }
        return root;
    }

    /// <summary>World units the grid lines run to the right of the judgement line.</summary>
    private const float KeyGridLength = 40f;
}

/// <summary>An on-screen button named like a key: down while the pointer presses it, up when it lets go.</summary>
public sealed class VirtualButtonPad : Component, IPressHandler
{
    public string buttonName = "";
    public ButtonSimulator? tint;

    [NotCloned] private bool _down;

    public void OnPress(PointerEvent e) => Set(true);

    public void OnRelease(PointerEvent e) => Set(false);

    protected override void OnDisabled() => Set(false);

    private void Set(bool down)
    {
        if (_down == down)
        {
            return;
        }
        _down = down;
        VirtualButtons.SetDown(buttonName, down);
        if (tint.Exists())
        {
            tint!.isPressed = down;
        }
    }
}

/// <summary>Runs an action when the pointer goes down on it.</summary>
public sealed class PressAction : Component, IPressHandler
{
    public Action? onPress;

    public void OnPress(PointerEvent e) => onPress?.Invoke();

    public void OnRelease(PointerEvent e)
    {
    }
}

/// <summary>A UI image seen through the colour the keyboard sets on its skip button.</summary>
public sealed class ImageColor : IColored
{
    private readonly Image _image;

    public ImageColor(Image image) => _image = image;

    public Color Color
    {
        get => _image.Color;
        set => _image.Color = value;
    }
}
