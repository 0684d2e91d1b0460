/*
 * Checks the audio output path at three points: the position a listener hears, the clock behind
 * it, and the tap that copies recent output for reading and for spectra. Most tests build a
 * headless host, start a source on a synthetic clip, step the host by hand and compare positions
 * or samples with arithmetic at 44100 frames a second. The clock test drives its object directly
 * with made-up callback times. The tests share the "Engine" collection, so xUnit does not run them
 * in parallel with each other.
 */
namespace Cadenza.Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioOutputTests
{
    [Theory]
    [InlineData(480)]
    [InlineData(1024)]
    public void Heard_position_is_smooth_with_a_device_consuming_fixed_periods(int period)
    {
        using var host = new HeadlessHost(1.0 / 240.0);
        var output = NullAudioOutput.DeviceLike(period);
        host.UseAudioOutput(output);
        var src = host.Build(() => new SceneObject("s").AddComponent<AudioSource>());
        src.Clip = AudioSourceTests.Dc(0.5f, 44100 * 10);
        src.Play();
        var positions = new List<int>();
        for (int i = 0; i < 480; i++)
        {
            host.Step();
            positions.Add(src.SamplePosition);
        }
        // One step at 240 Hz is 183.75 audio frames, so whole-frame positions advance by 183 or
        // 184. The leading zero steps are dropped because the heard position stands still until
        // the device has begun to consume.
        const double perFrame = 44100 / 240.0;
        var steps = positions.Zip(positions.Skip(1), (a, b) => b - a).SkipWhile(d => d == 0).ToList();
        Assert.All(steps, d => Assert.InRange(d, perFrame - 2, perFrame + 2));
        // Started within the lead, never ahead of what was mixed.
        Assert.InRange(positions[^1], 480 * perFrame - 2 * period - 2, 480 * perFrame);
        Assert.InRange(output.LeadFrames, period * 1.5, period * 2.5);
        var sys = host.GetSystem<AudioSystem>()!;
        Assert.True(sys.HeardFrame <= sys.Mixer.FramesMixed);
    }

    [Fact]
    public void Output_clock_stays_monotonic_and_under_what_was_handed_over_with_jittery_callbacks()
    {
        var clock = new OutputClock();
        // The fixed seed makes the jitter repeat. Callbacks are about 11.6 ms apart and shift by
        // at most 2 ms each way, so their times stay in order and the query 1 ms later still
        // precedes the next callback.
        var rng = new Random(7);
        long handed = 0;
        double t = 0, last = double.MinValue;
        for (int i = 0; i < 2000; i++)
        {
            // Callbacks of 512 frames arriving up to 2 ms early or late.
            t = i * 512 / 44100.0 + (rng.NextDouble() - 0.5) * 0.004;
            handed += 512;
            clock.OnCallback(handed, 512, t);
            double heard = clock.Heard(t + 0.001, 0);
            Assert.True(heard >= last - 1e-6);
            Assert.True(heard <= handed);
            last = heard;
        }
    }

    [Theory]
    [InlineData(1024, 32)]
    [InlineData(512, 100)]
    public void Spectrum_of_a_pure_tone_peaks_at_its_bin(int bins, int bin)
    {
        using var host = new HeadlessHost();
        // Bins are 44100 / (2 * bins) Hz wide, so the tone lands on a bin centre: bin 32 of 1024
        // gives 689.0625 Hz.
        double hz = bin * 44100.0 / (2 * bins);
        var tone = Enumerable.Range(0, 44100).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / 44100))).ToArray();
        var src = host.Build(() => new SceneObject("s").AddComponent<AudioSource>());
        src.Clip = AudioClip.FromSamples(tone, 1, 44100, "tone");
        src.Play();
        host.Step(10);
        var spectrum = OutputTap.ReadSpectrum(bins, 0);
        Assert.Equal(bins, spectrum.Length);
        Assert.Equal(bin, Array.IndexOf(spectrum, spectrum.Max()));
        // Far from the tone the window keeps leakage down.
        Assert.True(spectrum[bin / 4] < spectrum[bin] * 1e-3);
    }

    [Fact]
    public void Tap_reads_the_latest_samples_of_each_channel()
    {
        using var host = new HeadlessHost();
        var frames = Enumerable.Range(0, 44100).SelectMany(_ => new[] { 0.25f, -0.5f }).ToArray();
        var src = host.Build(() => new SceneObject("s").AddComponent<AudioSource>());
        src.Clip = AudioClip.FromSamples(frames, 2, 44100, "lr");
        var dest = new float[256];
        OutputTap.ReadSamples(dest, 0);
        Assert.All(dest, s => Assert.Equal(0f, s));
        src.Play();
        // One step mixes 735 frames, more than the 256 read, so the whole buffer comes from the
        // clip and no earlier silence is left in it.
        host.Step();
        OutputTap.ReadSamples(dest, 0);
        Assert.All(dest, s => Assert.Equal(0.25f, s));
        OutputTap.ReadSamples(dest, 1);
        Assert.All(dest, s => Assert.Equal(-0.5f, s));
    }

    [Fact]
    public void Frame_step_output_renders_each_frame_time_exactly_with_fractions_carried()
    {
        using var host = new HeadlessHost(1.0 / 144.0);
        // A step is 306.25 frames here. Dropping the quarter each time would end at 144 * 306 =
        // 44064, so the exact 44100 proves the remainder is carried.
        host.Step(144);
        Assert.Equal(44100, host.GetSystem<AudioSystem>()!.Mixer.FramesMixed);
    }
}
