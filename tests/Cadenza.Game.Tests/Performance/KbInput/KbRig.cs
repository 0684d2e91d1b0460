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

    private GeneralManager? _gm;

    /// <summary>The shell, made when a test first asks for it (it starts up on the next frame).</summary>
    public GeneralManager Gm
    {
        get
        {
            if (_gm is null)
            {
                _gm = Host.Build(() =>
                {
                    var g = new SceneObject("GeneralManager").AddComponent<GeneralManager>();
                    g.currTitleText = new SceneObject("Piece Title").AddComponent<Text>();
                    g.m_keyboardControl = Kb;
                    g.m_noteChecker = Nc;
                    return g;
                });
                Host.Step();
                _gm.currGS = GeneralManager.GameStatus.Playing;
                Kb.kbPlayable = true;
            }
            return _gm;
        }
    }

    /// <summary>The shell's piece title across the curtains.</summary>
    public Text Title => Gm.currTitleText!;

    /// <summary>The shell's status; the test changes it.</summary>
    public GeneralManager.GameStatus Status
    {
        get => Gm.currGS;
        set => Gm.currGS = value;
    }

    /// <summary>Whether the auto-play zone is playing a passage.</summary>
    public bool AutoPlaying
    {
        get => Kb.m_autoPlayChecker is { autoPlay: true };
        set
        {
            Kb.m_autoPlayChecker ??= Host.Build(() => new SceneObject("AutoPlayZone").AddComponent<AutoPlayChecker>());
            Kb.m_autoPlayChecker.autoPlay = value;
        }
    }

    public static KbRig Build(HeadlessHost host, Action<DataManager>? records = null)
    {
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
        host.Step();
        return rig;
    }

    /// <summary>Only the lines this test cares about, in order.</summary>
    public static List<string> Lines(string prefix) => Log.Texts.Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}
