using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Tests.Performance.Dispatch;

/// <summary>
/// The accompanist's real neighbours, built small: the shell with its portraits, dialog box and camera views, the
/// story manager with an in-game dialogue flowchart whose blocks say their names, and the beat effects.
/// </summary>
internal sealed class DispatchNeighbours
{
    public readonly List<string> Calls = new();
    public readonly GeneralManager Gm;
    public readonly SceneObject DialogBox;
    public readonly GameplayVfxControl Vfx;

    public DispatchNeighbours(HeadlessHost host)
    {
        var ops = new OperationRegistry();
        ops.Register("Heard", (string block) => Calls.Add($"block {block}"));
        (Gm, DialogBox, Vfx) = host.Build(() =>
        {
            var gm = new SceneObject("GeneralManager").AddComponent<GeneralManager>();
            gm.charPortrait = new PortraitControl?[11];
            var box = new SceneObject("DialogBox");
            box.SetActive(false);
            gm.dialogBox = box;
            var sm = new SceneObject("StoryManager").AddComponent<StoryManager>();
            sm.igdFc = new SceneObject("InGameDialogue").AddComponent<Flowchart>();
            sm.igdFc.Asset = FlowchartAsset.Parse(string.Concat(new[] { "Intro", "done" }.Select(b =>
                $"block \"{b}\"\n    call Heard \"{b}\"\nend\n")), "igd.flow", ops);
            var vfx = new SceneObject("GameplayVfx").AddComponent<GameplayVfxControl>();
            vfx.Stepped += (v, c, bar, ending) => Calls.Add($"vfx {v} {c} {bar}{(ending ? " end" : "")}");
            vfx.EndedAll += () => Calls.Add("end vfx");
            return (gm, box, vfx);
        });
        // The shell's own start-up first; the accompanist then runs as in a performance.
        host.Step();
        Gm.currGS = GeneralManager.GameStatus.Playing;
    }

    /// <summary>The judge of the rig reaches the beat effects.</summary>
    public void Attach(NoteChecker nc) => nc.currVfxControl = Vfx;

    /// <summary>The camera view the shell is moving to, as its preset code.</summary>
    public int CameraCode => Gm.currCameraSize switch { 7.2f => 1, 10.8f => 2, _ => 0 };

    /// <summary>A bare portrait the shell shows for a character code.</summary>
    public PortraitControl AddPortrait(HeadlessHost host, int code) => host.Build(() =>
    {
        var p = new SceneObject($"Portrait{code}").AddComponent<PortraitControl>();
        p.pattern = new SceneObject("Pattern", p.SceneObject).AddComponent<SpriteVisual>();
        Gm.charPortrait[code] = p;
        return p;
    });

}

internal static class TestClips
{
    /// <summary>A short quiet clip; its name tells the tests which sample sounded.</summary>
    public static AudioClip Make(string name, float seconds = 0.3f)
    {
        var data = new float[(int)(44100 * seconds)];
        Array.Fill(data, 0.01f);
        return AudioClip.FromSamples(data, 1, 44100, name)!;
    }

    public static AudioClip?[] Set(string prefix) =>
        Enumerable.Range(0, KeyboardControl.KeyCount).Select(k => (AudioClip?)Make(prefix + k)).ToArray();
}
