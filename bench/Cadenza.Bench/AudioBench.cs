/*
 * Runs five audio measurements in turn and prints the figures of each, without judging them
 * against a goal. The decode test makes its input with outside command-line tools and skips
 * whatever they can't produce; the rest work in memory, stepping a headless host frame by frame or
 * feeding a mixer or a clock by hand. Only decoding and mixing are timed with a stopwatch.
 * Latency, jitter and lead are worked out from frame counts and positions, with seeded random
 * numbers, so each run sees the same sequence of gaps and noise.
 */
using System.Diagnostics;
using Cadenza.Engine;
using NLayer;
using NVorbis;

namespace Cadenza.Bench;

/// <summary>Audio figures: decode speed, mixer cost, heard-position jitter and output lead.</summary>
public static class AudioBench
{
    public static void Run()
    {
        Decode();
        MixerCost();
        PositionJitter();
        CallbackLead();
        KeyToSound();
    }

    /// <summary>
    /// The play test at 240 fps on a device that asks for the desktop's stream buffers: a key event at the start
    /// of a frame, to the moment the first sample of its key sound is heard (the mixer's queue, the period it waits
    /// for, and the output lead). Presses fall at many phases of the device's period.
    /// </summary>
    private static void KeyToSound()
    {
        const int fps = 240;
        // The desktop's stream buffer; its stream is double-buffered, so two periods are queued ahead.
        const int periodFrames = Cadenza.Desktop.Audio.RaylibAudioOutput.BufferFrames;
        Log.Capture = false;
        using var host = new HeadlessHost(1.0 / fps);
        var output = NullAudioOutput.DeviceLike(periodFrames, periods: 2);
        host.UseAudioOutput(output);
        Cadenza.Game.PlayTestScene.Register();
        if (!host.Load(Cadenza.Game.PlayTestScene.Name))
        {
            Console.WriteLine("key to sound: the play test did not load");
            return;
        }
        host.StepSeconds(1.5);
        // Other sounds may start in the same frames, so a voice counts as the key sound only if
        // its clip is one of the piano's.
        var piano = Cadenza.Game.KeyboardControl.kbControl!.pianoWhite.Concat(Cadenza.Game.KeyboardControl.kbControl.pianoBlack).ToHashSet();
        var rng = new Random(7);
        var latencies = new List<double>();
        // Simulated clock: frame / fps is the time in seconds since the settling steps. Every Step
        // below has to be matched by an equal increase, or the latencies would come out wrong.
        long frame = 0;
        for (int press = 0; press < 80; press++)
        {
            // The scan below takes the first piano voice it meets, so voices from an earlier press
            // must be gone before this one.
            output.ClearVoices();
            host.PressKey(Key.F);
            host.Step();
            frame++;
            double pressedAt = frame / (double)fps;
            long start = -1;
            // Looks for the voice once per frame for at most 240 frames, one simulated second; a
            // press that finds none adds no latency.
            for (int i = 0; i < fps && start < 0; i++)
            {
                foreach (var v in output.Voices)
                {
                    if (piano.Contains(v.Clip))
                    {
                        start = v.StartFrame;
                        break;
                    }
                }
                if (start < 0)
                {
                    host.Step();
                    frame++;
                }
            }
            if (start < 0)
            {
                continue;
            }
            // A voice that has started is not yet heard, as its start lies ahead in the queued
            // output. Stepping ends on the first frame at or past the start, which can be late by
            // part of a frame; that surplus is taken off again below.
            while (output.HeardFrame < start)
            {
                host.Step();
                frame++;
            }
            // The heard position runs on at the sample rate between frames: step back to the moment it passed the start.
            latencies.Add((frame / (double)fps - (output.HeardFrame - start) / MixerCore.SampleRate - pressedAt) * 1000.0);
            host.ReleaseKey(Key.F);
            // Waits 1 to 12 frames, about 4 to 50 ms, so that successive presses meet the device's
            // period at different points.
            int gap = 1 + rng.Next(12);
            host.Step(gap);
            frame += gap;
        }
        Log.Capture = true;
        if (latencies.Count == 0)
        {
            Console.WriteLine("key to sound: no key sound was heard");
            return;
        }
        // Sorted so that the last entry is the worst.
        latencies.Sort();
        Console.WriteLine($"key to sound at {fps} fps, {periodFrames}-frame device periods: mean {latencies.Average():F1} ms, " +
            $"worst {latencies[^1]:F1} ms over {latencies.Count} presses, output lead {output.LeadFrames * 1000.0 / MixerCore.SampleRate:F1} ms (goal under 20 ms)");
    }

    private static void Decode()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cadenza-audio-bench");
        Directory.CreateDirectory(dir);
        string wav = Path.Combine(dir, "src.wav"), ogg = Path.Combine(dir, "long.ogg"), mp3 = Path.Combine(dir, "long.mp3");
        // Makes the common source, 60 seconds of 16-bit stereo at 44100 Hz. Both encoders read it,
        // so without it there is nothing to decode.
        if (!Tool("sox", $"-n -r 44100 -c 2 -b 16 \"{wav}\" synth 60 pluck 220 pluck 330 gain -8"))
        {
            Console.WriteLine("decode: sox not found, skipped");
            return;
        }
        var cases = new List<(string Name, string File, Action<byte[]> Bare)>();
        // Each encoder is optional: a format joins the list only when its tool ran and exited with
        // 0.
        if (Tool("oggenc", $"-Q -q 4 -o \"{ogg}\" \"{wav}\""))
        {
            cases.Add(("ogg", ogg, BareOgg));
        }
        if (Tool("lame", $"--quiet -b 160 \"{wav}\" \"{mp3}\""))
        {
            cases.Add(("mp3", mp3, BareMp3));
        }
        foreach (var (name, file, bare) in cases)
        {
            var data = File.ReadAllBytes(file);
            // An untimed decode first, so that compiling the code on first use stays out of the
            // figure.
            AudioClip.Decode(data, name, name);
            double ours = Time(() => AudioClip.Decode(data, name, name));
            double theirs = Time(() => bare(data));
            Console.WriteLine($"decode 60 s stereo {name}: {ours * 1000:F0} ms, {ours / theirs:F2} × the decoder's bare read loop ({theirs * 1000:F0} ms)");
        }
    }

    /// <summary>
    /// The yardstick for decoding: reads to the end into one reused buffer and throws the samples
    /// away, so it pays for the library's work and not for building a clip.
    /// </summary>
    private static void BareOgg(byte[] data)
    {
        using var r = new VorbisReader(new MemoryStream(data), true);
        var buf = new float[8192];
        while (r.ReadSamples(buf, 0, buf.Length) > 0)
        {
        }
    }

    private static void BareMp3(byte[] data)
    {
        using var r = new MpegFile(new MemoryStream(data));
        var buf = new float[8192];
        while (r.ReadSamples(buf, 0, buf.Length) > 0)
        {
        }
    }

    private static void MixerCost()
    {
        var mixer = new MixerCore();
        // The same 192000 values serve as both clips: 2 seconds when read as stereo at 48000 Hz,
        // about 4.4 seconds as mono at 44100 Hz.
        var tone = Enumerable.Range(0, 48000 * 4).Select(i => MathF.Sin(i * 0.05f) * 0.1f).ToArray();
        var clip48 = AudioClip.FromSamples(tone, 2, 48000, "tone48")!;
        var clip44 = AudioClip.FromSamples(tone, 1, 44100, "tone44")!;
        for (int i = 0; i < 32; i++)
        {
            // Even slots play the stereo clip and odd ones the mono clip, 16 of each, spread over
            // groups 0 to 4. They loop because 5200 blocks of 10 ms last 52 seconds, far longer
            // than either clip.
            mixer.Send(new MixCommand
            {
                Op = MixOp.Start, Slot = i, Generation = 1, Clip = i % 2 == 0 ? clip48 : clip44, Gain = 0.03f, Loop = true, Group = i % 5,
            });
        }
        var block = new float[441 * 2];
        // Two seconds of output, untimed, to take the starts and first-use costs before measuring.
        for (int i = 0; i < 200; i++)
        {
            mixer.Mix(block);
        }
        const int blocks = 5000;
        // Created before the allocation count is read, so the stopwatch object itself is not
        // counted.
        var watch = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int i = 0; i < blocks; i++)
        {
            mixer.Mix(block);
        }
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Microseconds per block. A block is 10000 µs of sound, so dividing by 100 gives the
        // percentage of real time: 150 µs is 1.5 %.
        double us = watch.Elapsed.TotalMilliseconds * 1000 / blocks;
        Console.WriteLine($"mix 32 voices, 10 ms of output: {us:F1} µs ({us / 100:F2} % of real time), {allocated} bytes allocated");
    }

    private static void PositionJitter()
    {
        foreach (int period in new[] { 480, 1024 })
        {
            using var host = new HeadlessHost(1.0 / 240.0);
            host.UseAudioOutput(NullAudioOutput.DeviceLike(period));
            var src = host.Build(() => new SceneObject("s").AddComponent<AudioSource>());
            // Twenty seconds of silence outlast the 11 seconds played, so the end of the clip
            // never disturbs the position.
            src.Clip = AudioClip.FromSamples(new float[44100 * 20], 1, 44100, "silence");
            src.Play();
            // One second to settle before the first position is taken.
            host.Step(240);
            int last = src.SamplePosition;
            var steps = new List<double>();
            for (int i = 0; i < 240 * 10; i++)
            {
                host.Step();
                int p = src.SamplePosition;
                // Positions are whole samples while a frame lasts 183.75 of them, so even
                // perfectly steady playback steps by 183 or 184 and shows errors of up to about
                // 0.017 ms. A negative step means the position ran backwards.
                steps.Add((p - last) * 1000.0 / 44100);
                last = p;
            }
            double expected = 1000.0 / 240;
            double worst = steps.Max(s => Math.Abs(s - expected));
            double rms = Math.Sqrt(steps.Average(s => (s - expected) * (s - expected)));
            Console.WriteLine($"position at 240 fps, {period}-frame periods: step {expected:F3} ms, jitter rms {rms:F4} ms, worst {worst:F4} ms, backwards {steps.Count(s => s < 0)}");
        }
    }

    private static void CallbackLead()
    {
        // A device thread asking for the desktop's stream buffer with up to ±1.5 ms of scheduling noise; 240 fps reads in between.
        const int period = Cadenza.Desktop.Audio.RaylibAudioOutput.BufferFrames;
        var clock = new OutputClock();
        var rng = new Random(3);
        long handed = 0;
        double frameTime = 0, last = 0, worst = 0;
        var leads = new List<double>();
        for (int k = 0; k < 4000; k++)
        {
            // The ideal time of callback k, moved by at most 1.5 ms either way.
            double at = k * period / 44100.0 + (rng.NextDouble() - 0.5) * 0.003;
            handed += period;
            clock.OnCallback(handed, period, at);
            leads.Add(clock.Lead);
            while (frameTime < at)
            {
                double h = clock.Heard(frameTime, 0);
                // The first second is left out while the clock settles. Heard positions are in
                // frames at 44100 Hz, so dividing by 44.1 gives milliseconds, to compare with the
                // ideal 4.167 ms step.
                if (frameTime > 1)
                {
                    worst = Math.Max(worst, Math.Abs((h - last) / 44.1 - 1000.0 / 240));
                }
                last = h;
                frameTime += 1.0 / 240;
            }
        }
        // Drops the first 100 leads, from before the clock has settled, and keeps 3900.
        var settled = leads.Skip(100).ToList();
        Console.WriteLine($"callback feed ({period} frames, ±1.5 ms noise): lead {settled.Average() / 44.1:F1} ms " +
            $"(range {settled.Min() / 44.1:F1}–{settled.Max() / 44.1:F1}), heard step error worst {worst:F4} ms");
    }

    /// <summary>
    /// Times a single call and returns seconds; any warm-up is up to the caller.
    /// </summary>
    private static double Time(Action a)
    {
        var w = Stopwatch.StartNew();
        a();
        return w.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Runs a command-line tool to its end and returns true only for exit code 0. A tool that isn't
    /// installed makes Process.Start throw Win32Exception, which becomes false, so the caller can
    /// skip the test.
    /// </summary>
    private static bool Tool(string name, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(name, args) { RedirectStandardError = true, RedirectStandardOutput = true });
            if (p is null)
            {
                return false;
            }
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
