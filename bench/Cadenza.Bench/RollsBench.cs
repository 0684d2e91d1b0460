using System.Diagnostics;
using System.Numerics;
using System.Text;
using Cadenza.Engine;
using Cadenza.Game;

namespace Cadenza.Bench;

/// <summary>Reading and building a generated piece of 500 to 16,000 notes, with its first frame (goal: 16,000 under 200 ms, linear).</summary>
public static class RollsBench
{
    private static readonly int[] Sizes = { 500, 1000, 2000, 4000, 8000, 16000 };
    private const int Runs = 3;

    public static void Run()
    {
        PerformanceTemplates.Register();
        // Warm-up: templates, and enough runs for the JIT to settle on optimised code.
        for (int i = 0; i < 8; i++)
        {
            Measure(2000, i);
        }
        // Sizes interleaved, best run of each, so a busy moment of the machine does not favour one size.
        var best = Sizes.ToDictionary(n => n, _ => double.MaxValue);
        for (int r = 0; r < Runs; r++)
        {
            foreach (int n in Sizes)
            {
                best[n] = Math.Min(best[n], Measure(n, r));
            }
        }
        foreach (int n in Sizes)
        {
            Console.WriteLine($"read and build {n} notes: {best[n]:0.00} ms ({best[n] * 1000.0 / n:0.0} µs a note)");
        }
        double growth = best[16000] / best[2000] / 8.0;
        Console.WriteLine($"16000 notes: {best[16000]:0} ms (goal under 200 ms); per note at 16000 vs 2000: {growth:0.00}x (1.00 is linear)");
    }

    /// <summary>Every note type in turn, chords with their codes, one event per beat.</summary>
    private static (string Aur, string Pr) Generate(int notes)
    {
        string[] kinds = { "1", "2", "3,,0,0", "4", "5", "11", "12", "13,12", "14", "15", "21,2,4,7", "23,2,4,0", "24,1,2,3", "31,2,0,0", "33,2,4,7", "34,0,0,0" };
        var pr = new StringBuilder();
        var aur = new StringBuilder("-4,1,,,120\n");
        for (int i = 0; i < notes; i++)
        {
            float beat = i * 0.5f;
            pr.Append(NumberText.G7(beat)).Append(',').Append(6 + i % 10).Append(",0.5,90,").Append(kinds[i % kinds.Length]).Append('\n');
            if (i % 2 == 0)
            {
                aur.Append(NumberText.G7(beat)).Append(",6,").Append(i % 8 == 0 ? 0 : -2).Append('\n');
            }
        }
        aur.Append(NumberText.G7(notes * 0.5f + 2)).Append(",0\n");
        return (aur.ToString(), pr.ToString());
    }

    private static double Measure(int notes, int seed)
    {
        var (aurText, prText) = Generate(notes);
        var piece = new RpDataPieceSpecific
        {
            aur = new[] { AssetRef<TextAsset>.Of(new TextAsset("aur", aurText)) },
            pr = new[] { AssetRef<TextAsset>.Of(new TextAsset("pr", prText)) },
        };
        Log.Capture = false;
        using var host = new HeadlessHost(seed: seed);
        KeyboardControl kb = null!;
        host.Build(() =>
        {
            var chars = new RpDataCharSpecific();
            chars.rpDataPieceSpecific[0] = piece;
            new SceneObject("DataManager").AddComponent<DataManager>().rpCharData = new[] { chars };
            new SceneObject("NoteChecker").AddComponent<NoteChecker>();
            kb = new SceneObject("Keyboard").AddComponent<KeyboardControl>();
            kb.Transform.Position = new Vector3(kb.kbOffsetX, 0f, 0f);
            PerformanceTemplates.Wire(kb);
        });
        // Templates are built lazily; build them before the clock starts.
        _ = Templates.Get(PerformanceTemplates.PianoRoll);
        // Start from a clean heap so one run does not pay for the garbage of the last.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var sw = Stopwatch.StartNew();
        var acc = SceneObject.Spawn(kb.defaultAccompanist!, kb.accompanistPos);
        kb.BuildTracks(acc, piece, 0);
        // The first frame wakes every note's components; the player waits for it too.
        host.Step();
        sw.Stop();
        Log.Capture = true;
        if (kb.currPrControl?.SceneObject.ChildCount != notes)
        {
            throw new InvalidOperationException("The bench piece did not build whole.");
        }
        return sw.Elapsed.TotalMilliseconds;
    }
}
