/*
 * Renders sounds as mono sample buffers from sine sums and seeded noise, saves them as 16-bit WAV
 * files and has oggenc compress them. Some voices return a new Wave, while Pad and Bell add
 * themselves to a buffer the caller passes in, so several can overlap there. Writes made through
 * Wave.Add are wrapped or dropped at the buffer's ends, which lets a voice ring past them.
 * OggQueue writes each WAV as soon as it is added, but no Ogg file exists until EncodeAll has run.
 */
using System.Diagnostics;

namespace Cadenza.ContentGen;

/// <summary>Seeded xorshift so renders never depend on the runtime's random generator.</summary>
public sealed class Rng(ulong seed)
{
    /// <summary>
    /// Xorshift can never leave state 0, as shifting and xoring zeros gives zero again, so a seed
    /// of 0 is swapped for a fixed non-zero constant.
    /// </summary>
    ulong state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public double Next()
    {
        state ^= state << 13; state ^= state >> 7; state ^= state << 17;
        // The top 53 bits fit a double exactly. Dividing them by 2^53 gives a value from 0 up to
        // but not including 1.
        return (state >> 11) * (1.0 / (1UL << 53));
    }

    public double Signed() => Next() * 2 - 1;
}

/// <summary>Mono float buffer at 44.1 kHz with the few voices the game's sounds need.</summary>
public sealed class Wave(int frames)
{
    public float[] Data { get; } = new float[frames];
    public int Length => Data.Length;
    /// <summary>When set, writes past the end wrap to the start (seamless loops).</summary>
    public bool Wrap { get; init; }

    public void Add(long frame, double v)
    {
        // The second modulo handles negative frames, since % keeps the sign in C#: with Length
        // 100, frame -1 becomes -1, then 99.
        if (Wrap) frame = ((frame % Length) + Length) % Length;
        if (frame >= 0 && frame < Length) Data[frame] += (float)v;
    }

    public void Mix(Wave src, long at, double gain = 1)
    {
        for (int i = 0; i < src.Length; i++) Add(at + i, src.Data[i] * gain);
    }

    /// <summary>
    /// Needs at least one frame, because Max throws on an empty array. A peak of 0.5 with a target
    /// of -20 dB gives a gain of 0.1 / 0.5 = 0.2.
    /// </summary>
    public void NormalizePeak(double dbfs)
    {
        double peak = Data.Max(x => Math.Abs(x));
        if (peak <= 0) return;
        double g = Math.Pow(10, dbfs / 20) / peak;
        for (int i = 0; i < Length; i++) Data[i] = (float)(Data[i] * g);
    }

    /// <summary>
    /// Linear ramps that bring the first and last sample to exactly 0. A length of 0 skips its
    /// loop, so nothing is divided by zero, and ramps that overlap multiply.
    /// </summary>
    public void Fade(double inSec, double outSec)
    {
        int fi = (int)(inSec * Synth.Rate), fo = (int)(outSec * Synth.Rate);
        for (int i = 0; i < fi && i < Length; i++) Data[i] *= (float)i / fi;
        for (int i = 0; i < fo && i < Length; i++) Data[Length - 1 - i] *= (float)i / fo;
    }

    /// <summary>
    /// Returns a copy. Frames asked for beyond the end stay silent, and start must not exceed
    /// Length, or the copy count turns negative and Array.Copy throws.
    /// </summary>
    public Wave Slice(int start, int frames)
    {
        var b = new Wave(frames);
        Array.Copy(Data, start, b.Data, 0, Math.Min(frames, Length - start));
        return b;
    }
}

public static class Synth
{
    public const int Rate = 44100;

    /// <summary>Soft piano: a few slightly stretched partials, felt-hammer thump, exponential decay.</summary>
    public static Wave Piano(double midi, double seconds, ulong seed)
    {
        var b = new Wave((int)(seconds * Rate));
        var rng = new Rng(seed);
        double f = Pitches.Freq(midi);
        // Higher notes die away faster: the rate is 1.6 per second at midi 36 and 3.6 at midi 76.
        // Upper partials multiply it further in the loop below.
        double baseDecay = 1.6 + (midi - 36) * 0.05;
        double[] amps = [1.0, 0.55, 0.28, 0.16, 0.08, 0.05];
        double lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            double v = 0;
            for (int n = 1; n <= amps.Length; n++)
            {
                // The stretch grows with n: the sixth partial lies about 0.7% above six times f.
                // Frequencies rise with n, so the break drops only partials that are higher still.
                double fn = f * n * Math.Sqrt(1 + 0.0004 * n * n);
                if (fn > 16000) break;
                v += amps[n - 1] * Math.Exp(-t * baseDecay * (1 + 0.5 * (n - 1))) * Math.Sin(2 * Math.PI * fn * t + n);
            }
            // The partials start at different phases, so their sum is not zero at t = 0. This 3 ms
            // ramp hides the jump; the hammer noise is left out of it to keep its bite.
            double attack = Math.Min(1, t / 0.003);
            lp += (rng.Signed() - lp) * 0.15;
            double hammer = lp * Math.Exp(-t / 0.012) * 0.6;
            double tail = Math.Min(1, (seconds - t) / 0.12);
            b.Data[i] = (float)((v * attack + hammer) * tail);
        }
        b.NormalizePeak(-12);
        return b;
    }

    /// <summary>Karplus-Strong pluck, used for the bass and the harp-like arpeggios.</summary>
    public static Wave Pluck(double midi, double seconds, ulong seed, double damping = 0.996, double brightness = 0.5)
    {
        var b = new Wave((int)(seconds * Rate));
        var rng = new Rng(seed);
        double f = Pitches.Freq(midi);
        // The delay line holds one period in whole samples: 440 Hz gives 100.2, so 100. The
        // minimum of 2 keeps idx and next apart.
        int n = Math.Max(2, (int)Math.Round(Rate / f));
        var line = new double[n];
        double prev = 0;
        // Smooths the starting noise. A brightness of 1 leaves it raw; lower values dull the
        // pluck.
        for (int i = 0; i < n; i++) { prev += (rng.Signed() - prev) * brightness; line[i] = prev; }
        int idx = 0;
        for (int i = 0; i < b.Length; i++)
        {
            int next = (idx + 1) % n;
            double v = line[idx];
            // Averaging neighbours removes high frequencies on each pass and damping shrinks the
            // rest. The sample was read into v first, so the first n frames play the burst
            // unaltered.
            line[idx] = damping * 0.5 * (line[idx] + line[next]);
            idx = next;
            double tail = Math.Min(1, (b.Length - i) / (0.05 * Rate));
            b.Data[i] = (float)(v * tail);
        }
        return b;
    }

    /// <summary>String-like pad tone: detuned band-limited saws with slow swell and gentle vibrato.</summary>
    public static void Pad(Wave into, long at, double midi, double seconds, double gain)
    {
        double f = Pitches.Freq(midi);
        double attack = 0.18, release = 0.35;
        // The release is added after the requested length, so a pad of 3.8 s writes 4.15 s of
        // sound.
        int frames = (int)((seconds + release) * Rate);
        double[] detune = [-0.004, 0.0, 0.0045];
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate;
            double env = t < attack ? t / attack : t < seconds ? 1 : Math.Max(0, 1 - (t - seconds) / release);
            if (env <= 0) continue;
            double vib = 1 + 0.002 * Math.Sin(2 * Math.PI * 5.2 * t);
            double v = 0;
            foreach (double d in detune)
            {
                double ph = 2 * Math.PI * f * (1 + d) * vib * t;
                for (int h = 1; h <= 7; h++) v += Math.Sin(h * ph) / (h * (1 + 0.35 * h));
            }
            // Dividing by the number of detuned voices keeps the level independent of how many
            // there are.
            into.Add(at + i, v * env * gain / detune.Length);
        }
    }

    /// <summary>Woodblock: two damped modes and a click, pitch scaled by <paramref name="pitchMul"/>.</summary>
    public static Wave Woodblock(double baseHz, double seconds, double pitchMul, ulong seed)
    {
        var b = new Wave((int)(seconds * Rate));
        var rng = new Rng(seed);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            // pitchMul scales both modes but not the noise click, which is gone within a few
            // milliseconds.
            double v = Math.Sin(2 * Math.PI * baseHz * pitchMul * t) * Math.Exp(-t / 0.035)
                     + 0.5 * Math.Sin(2 * Math.PI * baseHz * 2.7 * pitchMul * t) * Math.Exp(-t / 0.015)
                     + 0.4 * rng.Signed() * Math.Exp(-t / 0.002);
            b.Data[i] = (float)v;
        }
        return b;
    }

    /// <summary>Tom-like drum: sine with a falling pitch and a noise skin.</summary>
    public static Wave Drum(double startHz, double endHz, double seconds, ulong seed)
    {
        var b = new Wave((int)(seconds * Rate));
        var rng = new Rng(seed);
        double ph = 0, lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            double hz = endHz + (startHz - endHz) * Math.Exp(-t / 0.04);
            // Phase is summed from the current frequency step by step, because sin(2 * pi * hz *
            // t) would bend the glide wrongly while hz changes.
            ph += 2 * Math.PI * hz / Rate;
            lp += (rng.Signed() - lp) * 0.3;
            double v = Math.Sin(ph) * Math.Exp(-t / 0.18) + 0.35 * lp * Math.Exp(-t / 0.03);
            b.Data[i] = (float)(v * Math.Min(1, (seconds - t) / 0.03));
        }
        return b;
    }

    /// <summary>Bell partials for the menu chimes.</summary>
    public static void Bell(Wave into, long at, double midi, double seconds, double gain)
    {
        double f = Pitches.Freq(midi);
        double[] ratio = [1, 2.0, 2.76, 4.07, 5.4];
        double[] amp = [1, 0.45, 0.3, 0.15, 0.08];
        int frames = (int)(seconds * Rate);
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate;
            double v = 0;
            // Higher partials fade sooner, at 2.5 per second for the first and 10.5 for the fifth,
            // so the strike is bright and the ring pure.
            for (int k = 0; k < ratio.Length; k++) v += amp[k] * Math.Sin(2 * Math.PI * f * ratio[k] * t) * Math.Exp(-t * (2.5 + 2 * k));
            into.Add(at + i, v * Math.Min(1, t / 0.002) * Math.Min(1, (seconds - t) / 0.05) * gain);
        }
    }

    public static void WriteWav(string path, Wave b)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = b.Length * 2;
        // The u8 literals are written as raw bytes; a string would get a length prefix and break
        // the header. The RIFF size leaves out its own first 8 bytes, hence 36 plus the data.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Clamping comes before the cast, so a sample of 1.2 becomes 32767 instead of wrapping to
        // a negative value.
        foreach (float x in b.Data) w.Write((short)Math.Clamp(Math.Round(x * 32767), -32768, 32767));
    }
}

/// <summary>Collects renders, then encodes them all to Ogg Vorbis in parallel and drops the WAVs.</summary>
public sealed class OggQueue(string assetsRoot, string tempDir)
{
    readonly List<(string Wav, string Ogg, int Quality)> jobs = [];

    public IReadOnlyList<string> Produced => jobs.Select(j => j.Ogg).ToList();

    /// <param name="resource">path under the assets folder, without extension</param>
    public void Add(string resource, Wave b, int quality = 0)
    {
        string ogg = Path.Combine(assetsRoot, resource + ".ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(ogg)!);
        // Slashes become underscores so the temp folder needs no subfolders. Resource names must
        // stay distinct after this, or two jobs would share a WAV.
        string wav = Path.Combine(tempDir, resource.Replace('/', '_') + ".wav");
        Synth.WriteWav(wav, b);
        jobs.Add((wav, ogg, quality));
    }

    /// <summary>
    /// Call once, after the last Add: jobs stay listed while their WAVs are deleted. A failing job
    /// leaves its WAV in place, and Parallel.ForEach wraps the exception in an AggregateException.
    /// </summary>
    public void EncodeAll()
    {
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j =>
        {
            // A fixed stream serial keeps the files byte-identical between runs.
            var psi = new ProcessStartInfo("oggenc", ["-Q", "-q", j.Quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "1", "-o", j.Ogg, j.Wav])
            { RedirectStandardError = true, RedirectStandardOutput = true };
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("oggenc failed for " + j.Wav + ": " + p.StandardError.ReadToEnd());
            File.Delete(j.Wav);
        });
    }
}
