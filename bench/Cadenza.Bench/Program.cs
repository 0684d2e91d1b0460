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
    };

    public static int Main(string[] args)
    {
        foreach (var (name, run) in Areas)
        {
            if (args.Length == 0 || args.Contains(name))
            {
                Console.WriteLine($"== {name}");
                run();
            }
        }
        return 0;
    }
}
