using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Cadenza.Engine;
using V = Cadenza.Game.PerformanceSceneValues;

namespace Cadenza.Game;

/// <summary>
/// "RollPreview": the game started with a piece's three tracks moving at its tempo on the frame clock, by the
/// keyboard and the judgement line. No judging; for looking at notes and timing.
/// </summary>
public static class RollPreviewScene
{
    public const string Name = "RollPreview";

    /// <summary>The piece shown (difficulty 0); null shows the built-in demo.</summary>
    public static RpDataPieceSpecific? Piece { get; set; }

    /// <summary>The wide camera preset (10.8 at x 4.8) instead of the playing view (5.4 at x 0).</summary>
    public static bool Wide { get; set; } = true;

    public static void Register() => SceneManager.Register(Name, Build);

    public const string SaveFileName = "RollPreview.sav";

    private static IEnumerable Build(SceneBuild build)
    {
        foreach (var step in Scenes.MainScene.Build(build, SaveFileName))
        {
            yield return step;
        }
        new SceneObject("Preview").AddComponent<RollPreviewDriver>().piece = Piece ?? DemoPiece();
    }

    /// <summary>A short demo using every note type: a 16-beat phrase played four times, then the end mark.</summary>
    public static RpDataPieceSpecific DemoPiece()
    {
        string[] phrase =
        {
            "0,8,1,90,1", "1,9,1,90,1", "2,10,1,90,2", "3,11,1,90,11",
            "4,12,1,90,12", "5,12,1,90,21,2,4,0", "6,11,0.5,80,3,,0,0", "6.5,10,0.5,80,4",
            "7,9,0.5,80,4", "7.5,8,0.5,80,5", "8,10,1,90,23,2,4,7", "9,11,1,90,24,2,4,0",
            "10,12,1,90,31,2,0,0", "11,13,1,90,13,12", "11.5,12,0.5,80,14", "12,11,1,80,15",
            "13,9,1,90,33,2,4,7", "14,10,1,90,34,2,4,0", "15,8,1,100,1",
        };
        var pr = new StringBuilder();
        for (int rep = 0; rep < 4; rep++)
        {
            foreach (var l in phrase)
            {
                int comma = l.IndexOf(',', StringComparison.Ordinal);
                float beat = float.Parse(l[..comma], CultureInfo.InvariantCulture) + rep * 16;
                pr.Append(NumberText.G7(beat)).Append(l[comma..]).Append('\n');
            }
        }
        const string aur = "-4,1,,,96\n0,6,44\n32,1,,,120\n66,0\n";
        return new RpDataPieceSpecific
        {
            pieceTitle = "Roll demo",
            aur = new[] { AssetRef<TextAsset>.Of(new TextAsset("demo_aur", aur)) },
            pr = new[] { AssetRef<TextAsset>.Of(new TextAsset("demo_pr", pr.ToString())) },
            lpb = new[] { 3f },
        };
    }
}

/// <summary>
/// Once the game has started: the piece as character 0's, the performance canvases and the chosen view, and the
/// tracks built in the order a performance builds them.
/// </summary>
internal sealed class RollPreviewDriver : Component
{
    public RpDataPieceSpecific? piece;

    protected override void OnFirstFrame() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        yield return null;
        var kb = KeyboardControl.kbControl;
        if (kb is null || piece is null || !kb.defaultAccompanist.Exists() || GeneralManager.gManager is not { } gm
            || DataManager.dManager is not { } dm || NoteChecker.nChecker is not { } nc)
        {
            Log.Error("Roll preview could not start");
            yield break;
        }
        Scenes.DeveloperStart.PastFirstTime(gm);
        var chars = new RpDataCharSpecific();
        chars.rpDataPieceSpecific[0] = piece;
        dm.rpCharData[0] = chars;
        nc.currCharCode = 0;
        gm.SwitchCamera(RollPreviewScene.Wide ? 2 : 0);
        gm.ShowPerformanceCanvases(true);
        // The dressing that follows the performance canvases (the cover's look, no money pill), and the cover in.
        gm.CurtainStayActions();
        gm.m_maskControl?.MaskStartMovingIn();
        kb.KbStartMovingIn();
        kb.currPieceCode = 0;
        kb.currDifficulty = 0;
        var accompanist = SceneObject.Spawn(kb.defaultAccompanist!, kb.accompanistPos);
        accompanist.GetComponent<AccompanistControl>()!.isSingleSync = piece.isSingleSync;
        kb.GenerateBeatMap();
        kb.GenerateAuRoll();
        kb.GeneratePianoRoll();
        kb.LinkTracks(accompanist, kb.LpbFor(piece, 0));
        kb.currPrControl?.LoadPrSequence();
        kb.currAurControl?.LoadAurSequence();
    }
}
