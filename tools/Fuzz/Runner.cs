/*
 * Drives one target at a time: the calling thread makes each input, and a worker thread reads it
 * and sends back the error, bytes allocated and time. Two one-slot queues join them, and the
 * caller waits for each result before making the next input, so the cases of a run do not overlap.
 * Run ends when the duration is up, after a hang, or at once without seeds. Signature groups
 * exceptions, and Keep stores the input behind a finding.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Cadenza.Fuzz;

/// <summary>What one format's run found.</summary>
internal sealed class FormatReport(string name)
{
    public string Name { get; } = name;
    public int Cases { get; set; }
    public long PeakAllocation { get; set; }
    public double SlowestMs { get; set; }
    public List<string> Findings { get; } = new();
    public Dictionary<string, int> Exceptions { get; } = new();
    public int Hangs { get; set; }
    public int OverMemory { get; set; }
}

/// <summary>
/// Runs one format's cases one after another on a worker thread of its own, each within a time and an allocation
/// budget. A case that outlives its time is a hang: the worker is left behind and the format's run ends there.
/// </summary>
internal sealed class Runner(TimeSpan caseTime, long caseBytes, string findingsFolder)
{
    public FormatReport Run(Target target, TimeSpan duration, int seed)
    {
        var report = new FormatReport(target.Name);
        var seeds = target.Seeds();
        if (seeds.Count == 0)
        {
            report.Findings.Add("no seed inputs found");
            return report;
        }
        var rng = new Random(seed);
        var mutator = new Mutator(rng, target.IsText);
        var work = new BlockingCollection<byte[]?>(1);
        var done = new BlockingCollection<(Exception? Error, long Bytes, double Ms)>(1);
        var worker = new Thread(() =>
        {
            // Opened on the worker that will also read and close. Its time counts against the
            // first case, as the caller is already waiting for that result.
            target.Open();
            try
            {
                foreach (var input in work.GetConsumingEnumerable())
                {
                    if (input is null)
                    {
                        break;
                    }
                    // The counter is process-wide and only grows, so allocations by threads the
                    // reader starts are included and collections do not lower the figure.
                    long before = GC.GetTotalAllocatedBytes();
                    var clock = Stopwatch.StartNew();
                    Exception? error = null;
                    try
                    {
                        target.Read(input);
                    }
                    catch (Exception e)
                    {
                        error = e;
                    }
                    done.Add((error, GC.GetTotalAllocatedBytes() - before, clock.Elapsed.TotalMilliseconds));
                }
            }
            finally
            {
                target.Close();
            }
        }, 16 << 20) { IsBackground = true, Name = "fuzz " + target.Name };
        worker.Start();

        var end = Stopwatch.StartNew();
        int index = 0;
        while (end.Elapsed < duration)
        {
            // Every seed once as it is, then damaged copies.
            byte[] input = index < seeds.Count ? seeds[index] : mutator.Mutate(seeds[rng.Next(seeds.Count)]);
            // This draw comes from the same generator as the mutations, so the same seed number
            // and seed files give the same inputs in the same order; only how many are run depends
            // on speed.
            if (index >= seeds.Count && rng.Next(2) == 0)
            {
                input = target.Reseal(input);
            }
            index++;
            work.Add(input);
            if (!done.TryTake(out var outcome, caseTime))
            {
                report.Hangs++;
                report.Cases++;
                Keep(report, target, input, $"hang: no result within {caseTime.TotalMilliseconds:0} ms");
                // The worker may never come back; nothing more can run on it.
                return report;
            }
            report.Cases++;
            report.PeakAllocation = Math.Max(report.PeakAllocation, outcome.Bytes);
            report.SlowestMs = Math.Max(report.SlowestMs, outcome.Ms);
            if (outcome.Error is { } e)
            {
                string key = Signature(e);
                report.Exceptions[key] = report.Exceptions.GetValueOrDefault(key) + 1;
                if (report.Exceptions[key] == 1)
                {
                    Keep(report, target, input, "escaped exception: " + key);
                }
            }
            else if (outcome.Bytes > caseBytes)
            {
                report.OverMemory++;
                if (report.OverMemory == 1)
                {
                    Keep(report, target, input, $"allocated {outcome.Bytes >> 20} MiB in one case (budget {caseBytes >> 20} MiB)");
                }
            }
        }
        // Null ends the worker's loop, so Close runs. The join is bounded, so a slow Close delays
        // the next format by one case time at most.
        work.Add(null);
        worker.Join(caseTime);
        return report;
    }

    private static string Signature(Exception e)
    {
        // Takes the frame nearest the throw whose namespace starts with Cadenza, so an error
        // raised inside a library is grouped by the project method that led to it. The message is
        // part of the key, so differing messages become separate findings.
        var frame = new StackTrace(e, false).GetFrames().FirstOrDefault(f => f.GetMethod()?.DeclaringType?.Namespace?.StartsWith("Cadenza", StringComparison.Ordinal) == true)
            ?? new StackTrace(e, false).GetFrame(0);
        var m = frame?.GetMethod();
        return $"{e.GetType().Name} in {m?.DeclaringType?.Name}.{m?.Name}: {e.Message}";
    }

    private void Keep(FormatReport report, Target target, byte[] input, string what)
    {
        Directory.CreateDirectory(findingsFolder);
        // Numbers follow the findings of this run: the second for ogg is ogg-2.ogg. A later run
        // into the same folder overwrites equal names.
        string file = Path.Combine(findingsFolder, $"{target.Name}-{report.Findings.Count + 1}{target.Extension}");
        File.WriteAllBytes(file, input);
        report.Findings.Add($"{what} (input kept as {file})");
    }
}
