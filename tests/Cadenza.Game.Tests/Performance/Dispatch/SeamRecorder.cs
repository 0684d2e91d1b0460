using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance.Dispatch;

/// <summary>Points every dispatch seam at a list of call texts; disposing unsets them.</summary>
internal sealed class SeamRecorder : IDisposable
{
    public readonly List<string> Calls = new();
    public readonly Dictionary<int, SceneObject> Portraits = new();
    public SceneObject? DialogBox;

    public SeamRecorder()
    {
        PerfSeams.ResetDispatch();
        PerfSeams.SwitchCamera = c => Calls.Add($"camera {c}");
        PerfSeams.CharPortrait = c => Portraits.GetValueOrDefault(c);
        PerfSeams.DialogBox = () => DialogBox;
        PerfSeams.RunDialogueBlock = b => Calls.Add($"block {b}");
        PerfSeams.BeatEffectStep = (v, c, bar, ending) => Calls.Add($"vfx {v} {c} {bar}{(ending ? " end" : "")}");
        PerfSeams.ClearAllBeatEffects = () => Calls.Add("clear vfx");
        PerfSeams.EndAllBeatEffectsNow = () => Calls.Add("end vfx");
    }

    /// <summary>A bare portrait the shell would show for a character code.</summary>
    public PortraitControl AddPortrait(HeadlessHost host, int code) => host.Build(() =>
    {
        var p = new SceneObject($"Portrait{code}").AddComponent<PortraitControl>();
        p.pattern = new SceneObject("Pattern", p.SceneObject).AddComponent<SpriteVisual>();
        Portraits[code] = p.SceneObject;
        return p;
    });

    public void Dispose() => PerfSeams.ResetDispatch();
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
