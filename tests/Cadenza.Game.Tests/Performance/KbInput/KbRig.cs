using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance.KbInput;

/// <summary>The keyboard with the shipped piece records and a note checker, on a headless host, ready to play.</summary>
internal sealed class KbRig
{
    public required HeadlessHost Host { get; init; }
    public required KeyboardControl Kb { get; init; }
    public required NoteChecker Nc { get; init; }
    public required DataManager Dm { get; init; }

    /// <summary>Status the seams report; the test changes it.</summary>
    public int Status { get; set; } = PerfSeams.StatusPlaying;

    public bool AutoPlaying { get; set; }

    public int StartPresses { get; private set; }

    public static KbRig Build(HeadlessHost host, Action<DataManager>? records = null)
    {
        PerfSeams.ResetKeyboardSeams();
        PerformanceTemplates.Register();
        var (kb, nc, dm) = host.Build(() =>
        {
            var d = new SceneObject("DataManager").AddComponent<DataManager>();
            d.rpCharData = new RpDataCharSpecific?[DataManager.charArrayLengthMax];
            foreach (int c in new[] { 1, 2 })
            {
                d.rpCharData[c] = Content.Load<RpDataCharSpecific>($"Data/Rp/RpDataChar_{c}");
            }
            records?.Invoke(d);
            var n = new SceneObject("NoteChecker").AddComponent<NoteChecker>();
            var k = new SceneObject("Keyboard").AddComponent<KeyboardControl>();
            k.Transform.Position = new Vector3(k.kbOffsetX, 0f, 0f);
            k.kbPlayable = true;
            PerformanceTemplates.Wire(k);
            return (k, n, d);
        });
        var rig = new KbRig { Host = host, Kb = kb, Nc = nc, Dm = dm };
        // The buttons' sounds and staccato checks as log lines, so tests read them in order.
        kb.ButtonSounded += (kind, key) => Log.Info(kind is "up" or "down" ? $"Arpeggio {kind} {key}" : $"Play {kind} {key}");
        nc.StaccatoChecked += kind => Log.Info($"Staccato check {kind}");
        PerfSeams.currentGameStatus = () => rig.Status;
        PerfSeams.autoPlaying = () => rig.AutoPlaying;
        PerfSeams.pressStart = () => rig.StartPresses++;
        host.Step();
        return rig;
    }

    /// <summary>Only the lines this test cares about, in order.</summary>
    public static List<string> Lines(string prefix) => Log.Texts.Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}
