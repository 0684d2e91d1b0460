/*
 * Measures how long a well-filled player save takes to write and to read back through the data
 * manager, then splits that time into stages. Run fills the data, warms up, and times saves before
 * loads. Parts then reuses the file left by the last save, so it has to run after at least one
 * Save.
 */
using System.Diagnostics;
using Cadenza.Engine;
using Cadenza.Game;

namespace Cadenza.Bench;

/// <summary>Save-store speed: a full player save written and read through the data manager (goal: under 5 ms each).</summary>
public static class SaveBench
{
    public static void Run()
    {
        using var host = new HeadlessHost();
        var dm = host.Build(() => new SceneObject("DataManager").AddComponent<DataManager>());
        Fill(dm);

        const int Rounds = 50;
        // Capture stays off through the warm-up and both timed loops, and is turned back on before
        // the stage timings.
        Log.Capture = false;
        // Warm up past the JIT's first tiers so the figures are the steady state.
        for (int i = 0; i < 100; i++)
        {
            dm.Save();
            dm.Load();
        }
        // Tiered compilation swaps in optimised code from a background thread; the pause gives it
        // time to finish before the clock starts.
        Thread.Sleep(200);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Rounds; i++)
        {
            dm.Save();
        }
        double save = watch.Elapsed.TotalMilliseconds / Rounds;
        // Restart zeroes the watch, so the load figure carries none of the save time.
        watch.Restart();
        for (int i = 0; i < Rounds; i++)
        {
            dm.Load();
        }
        double load = watch.Elapsed.TotalMilliseconds / Rounds;
        Log.Capture = true;
        long size = new FileInfo(dm.SavePath!).Length;
        Console.WriteLine($"full save: {size} bytes");
        Console.WriteLine($"save: {save:F3} ms (goal < 5)");
        Console.WriteLine($"load: {load:F3} ms (goal < 5)");
        Parts(dm);
    }

    /// <summary>Where the time goes: building the graph, encoding, the file write, reading and decoding.</summary>
    private static void Parts(DataManager dm)
    {
        const int Rounds = 50;
        string path = dm.SavePath!;
        // Read once and reused: the file stage writes these same bytes back, so the save keeps its
        // content, and both decode stages read identical input.
        byte[] bytes = File.ReadAllBytes(path);
        // This figure covers collecting the player data as well as turning it into a graph.
        Console.WriteLine($"  graph:  {Time(Rounds, () => SaveSchema.ToGraph(dm.BuildPlayerData())):F3} ms");
        // Built once outside the timer, so the encode figure is the writer alone.
        var graph = SaveSchema.ToGraph(dm.BuildPlayerData());
        Console.WriteLine($"  encode: {Time(Rounds, () => NrbfWriter.Write(graph)):F3} ms");
        Console.WriteLine($"  file:   {Time(Rounds, () => FileSystem.ReplaceAtomically(path, bytes)):F3} ms");
        Console.WriteLine($"  decode: {Time(Rounds, () => NrbfReader.Read(bytes, SaveSchema.PlayerDataClass)):F3} ms");
        // The platform's own decoder on the same bytes gives a baseline to hold the decode figure
        // against.
        Console.WriteLine($"  raw decode: {Time(Rounds, () => System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(bytes))):F3} ms");
        // Decoded once beforehand, so the map figure leaves decoding out.
        var read = NrbfReader.Read(bytes, SaveSchema.PlayerDataClass).Value!;
        Console.WriteLine($"  map:    {Time(Rounds, () => SaveSchema.FromGraph(read)):F3} ms");
    }

    /// <summary>
    /// Returns the mean in milliseconds: 50 rounds taking 100 ms give 2 ms. There is no warm-up
    /// here, so a slow first call is spread over the rounds.
    /// </summary>
    private static double Time(int rounds, Action run)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++)
        {
            run();
        }
        return watch.Elapsed.TotalMilliseconds / rounds;
    }

    /// <summary>Every character with played pieces and a custom list, every item held.</summary>
    private static void Fill(DataManager dm)
    {
        dm.playerName = "Bench Player";
        dm.money = 987654;
        foreach (var c in dm.storySaveDataChars)
        {
            c!.affectionLevel = 12;
            Array.Fill(c.sideMovementStatus, 2);
        }
        foreach (var s in dm.storySaveDataSyms)
        {
            Array.Fill(s!.movementStatus, 3);
        }
        Array.Fill(dm.giftAmount, 5);
        Array.Fill(dm.giftObtained, true);
        // The index also selects the matching cpCharSaveData entry, so that array must be at least
        // as long as this one.
        for (int c = 0; c < dm.rpCharSaveData.Length; c++)
        {
            foreach (var p in dm.rpCharSaveData[c]!.rpSaveDataPieceSpecific)
            {
                Array.Fill(p!.isUnlocked, true);
                Array.Fill(p.bestScore, 100000 + c);
                Array.Fill(p.bestVhr, 91.5f);
            }
            for (int i = 0; i < 5; i++)
            {
                // Add appends, so filling the same manager twice would double the custom lists and
                // enlarge the save.
                dm.cpCharSaveData[c]!.cpSaveDataPieceSpecific.Add(new CpSaveDataPieceSpecific($"Custom {c}-{i}", $"/pieces/Custom {c}-{i}"));
            }
        }
    }
}
