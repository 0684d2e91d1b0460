/*
 * Builds the keyboard, note checker, data manager, accompanist and tracks that the performance
 * tests run on, without loading a game scene. The text overload wraps its two strings in a
 * one-slot piece and calls the main Build, which creates the managers in one host build and the
 * tracks in a second. The returned rig reaches the tracks through the KeyboardControl, so it shows
 * whichever ones are current there.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance;

/// <summary>A performance's three tracks built from two sequence texts, the way a piece is built, on a headless host.</summary>
internal sealed class RollRig
{
    public required KeyboardControl Kb { get; init; }
    public required NoteChecker Nc { get; init; }
    public required DataManager Dm { get; init; }
    public required AccompanistControl Ac { get; init; }

    public AURollControl Aur => Kb.currAurControl!;
    public PianoRollControl Pr => Kb.currPrControl!;
    public BeatMapControl Bm => Kb.currBmControl!;

    public List<NoteControl> Notes => Pr.SceneObject.Children.Select(c => c.GetComponent<NoteControl>()).OfType<NoteControl>().ToList();

    /// <summary>
    /// Dead children are left out, so an event whose object has been destroyed no longer counts.
    /// The list is a snapshot, made anew at each access.
    /// </summary>
    public List<AUInfoContainer> Events => Aur.SceneObject.Children.Where(c => c.IsAlive)
        .Select(c => c.GetComponent<AUInfoContainer>()).OfType<AUInfoContainer>().ToList();

    /// <summary>
    /// Each text array has one slot, so only difficulty 0 has texts. Without an lpb argument a beat
    /// is 3 units wide.
    /// </summary>
    public static RpDataPieceSpecific Piece(string aur, string pr, bool singleSync = false, params float[] lpb) => new()
    {
        pieceTitle = "test",
        isSingleSync = singleSync,
        aur = new[] { AssetRef<TextAsset>.Of(new TextAsset("aur", aur)) },
        pr = new[] { AssetRef<TextAsset>.Of(new TextAsset("pr", pr)) },
        lpb = lpb.Length > 0 ? lpb : new[] { 3f },
    };

    /// <summary>Managers first, then the tracks in a later build, as the shell does once the curtains are closed.</summary>
    public static RollRig Build(HeadlessHost host, RpDataPieceSpecific piece, Action<RollRig>? beforeReading = null,
        bool rehearsal = false, AudioClip? clip = null)
    {
        PerformanceTemplates.Register();
        var (kb, nc, dm) = host.Build(() =>
        {
            var chars = new RpDataCharSpecific();
            chars.rpDataPieceSpecific[0] = piece;
            var d = new SceneObject("DataManager").AddComponent<DataManager>();
            d.rpCharData = new[] { chars };
            var n = new SceneObject("NoteChecker").AddComponent<NoteChecker>();
            n.isRehearsal = rehearsal;
            var k = new SceneObject("Keyboard").AddComponent<KeyboardControl>();
            k.Transform.Position = new Vector3(k.kbOffsetX, 0f, 0f);
            PerformanceTemplates.Wire(k);
            return (k, n, d);
        });
        RollRig? rig = null;
        host.Build(() =>
        {
            var acc = SceneObject.Spawn(kb.defaultAccompanist!, kb.accompanistPos);
            var ac = acc.GetComponent<AccompanistControl>()!;
            // The piece and the accompanist both carry the sync mode, so it is copied to keep them
            // in step. This comes before the texts are read, because some lines read differently
            // in a single-sync piece.
            ac.isSingleSync = piece.isSingleSync;
            acc.GetComponent<AudioSource>()!.Clip = clip;
            kb.GenerateBeatMap();
            kb.GenerateAuRoll();
            kb.GeneratePianoRoll();
            kb.LinkTracks(acc, kb.LpbFor(piece, kb.currDifficulty));
            rig = new RollRig { Kb = kb, Nc = nc, Dm = dm, Ac = ac };
            // The hook runs once the tracks are linked but before either text is read, the last
            // chance to change what the reading sees.
            beforeReading?.Invoke(rig);
            kb.currPrControl!.LoadPrSequence();
            kb.currAurControl!.LoadAurSequence();
        });
        return rig!;
    }

    public static RollRig Build(HeadlessHost host, string aur, string pr, Action<RollRig>? beforeReading = null, bool rehearsal = false) =>
        Build(host, Piece(aur, pr), beforeReading, rehearsal);

    public float WorldX(SceneObject o) => o.Transform.Position.X;
}
