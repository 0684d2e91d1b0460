using Cadenza.Engine;

namespace Cadenza.Desktop;

/// <summary>Command-line options of the desktop build.</summary>
public sealed class DesktopOptions
{
    /// <summary>Where persistent data goes instead of the user's folder.</summary>
    public string? DataDir { get; set; }

    public bool NoAudio { get; set; }

    /// <summary>Frame-rate cap to start with (the game may change it through the clock).</summary>
    public int? Fps { get; set; }

    /// <summary>Run this many frames, then exit 0 (0: until the window closes).</summary>
    public int Frames { get; set; }

    /// <summary>At exit, save the virtual screen here as PNG.</summary>
    public string? Screenshot { get; set; }

    public string? Script { get; set; }

    /// <summary>Show the engine test scene instead of the game.</summary>
    public bool TestScene { get; set; }

    /// <summary>Load this registered scene first instead of the launch scene (e.g. "Main", "Compliance", "EngineTest").</summary>
    public string? Scene { get; set; }

    /// <summary>The developer test key: holding minus toggles test mode with its frame-rate display.</summary>
    public bool DeveloperTestKey { get; set; }

    /// <summary>Parses the arguments; null (with a line on stderr) when they are malformed.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count)
                {
                    Console.Error.WriteLine($"Option {a} needs a value");
                    return null;
                }
                return args[++i];
            }
            int? Count(int min)
            {
                var v = Value();
                if (v is null)
                {
                    return null;
                }
                if (!NumberText.TryParseInt(v, out int n) || n < min)
                {
                    Console.Error.WriteLine($"Option {a} needs a whole number of at least {min}, not \"{v}\"");
                    return null;
                }
                return n;
            }
            switch (a)
            {
                case "--data-dir":
                    if ((o.DataDir = Value()) is null) { return null; }
                    break;
                case "--no-audio":
                    o.NoAudio = true;
                    break;
                case "--fps":
                    if ((o.Fps = Count(1)) is null) { return null; }
                    break;
                case "--frames":
                    if (Count(1) is not { } frames) { return null; }
                    o.Frames = frames;
                    break;
                case "--screenshot":
                    if ((o.Screenshot = Value()) is null) { return null; }
                    break;
                case "--script":
                    if ((o.Script = Value()) is null) { return null; }
                    break;
                case "--scene":
                    if ((o.Scene = Value()) is null) { return null; }
                    break;
                case "--test-scene":
                    o.TestScene = true;
                    break;
                case "--developer":
                    o.DeveloperTestKey = true;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option {a}");
                    return null;
            }
        }
        return o;
    }

    public const string Usage =
        "Usage: Cadenza.Desktop [--data-dir DIR] [--no-audio] [--fps N] [--frames N] [--screenshot FILE.png] [--scene NAME] [--test-scene] [--developer]";
}
