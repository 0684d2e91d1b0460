namespace Cadenza.Bench;

/// <summary>The bench command: prints the figures for the speed and memory goals.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Cadenza bench");
        return 0;
    }
}
