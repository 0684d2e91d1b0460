namespace Cadenza.Bench;

/// <summary>The bench command: prints the figures for the speed and memory goals. Pass an area name to run one.</summary>
public static class Program
{
    private static readonly (string Name, Action Run)[] Areas =
    {
        // One line per area: ("audio", AudioBench.Run),
        ("physics", PhysicsBench.Run),
        ("nrbf", NrbfBench.Run),
        ("render", RenderBench.Run),
        // One line per area.
        ("audio", AudioBench.Run),
        ("save", SaveBench.Run),
        ("rolls", RollsBench.Run),
        ("perf", PerfBench.Run),
        // Needs a window: only when named (under xvfb-run).
        ("desktop", DesktopBench.Run),
    };

    public static int Main(string[] args)
    {
        foreach (var (name, run) in Areas)
        {
            if (args.Contains(name) || args.Length == 0 && name != "desktop")
            {
                Console.WriteLine($"== {name}");
                run();
            }
        }
        return 0;
    }
}
