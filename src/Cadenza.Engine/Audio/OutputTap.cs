using System.Numerics;

namespace Cadenza.Engine;

/// <summary>The last master frames, written by the mixer after each block.</summary>
internal sealed class OutputTapBuffer
{
    public const int Frames = 8192;

    private readonly float[] _ring = new float[Frames * 2];
    private long _written;

    /// <summary>Output frames written so far.</summary>
    public long Written => Volatile.Read(ref _written);

    /// <summary>Mixer thread: appends a block that starts at output frame <paramref name="firstFrame"/>.</summary>
    public void Write(ReadOnlySpan<float> stereo, long firstFrame)
    {
        int frames = stereo.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            int at = (int)((firstFrame + i) & (Frames - 1)) * 2;
            _ring[at] = stereo[i * 2];
            _ring[at + 1] = stereo[i * 2 + 1];
        }
        Volatile.Write(ref _written, firstFrame + frames);
    }

    /// <summary>Copies the dest.Length frames of one channel that end at output frame <paramref name="end"/>; silence where none.</summary>
    public void Read(Span<float> dest, int channel, long end)
    {
        end = Math.Min(end, Written);
        long start = end - dest.Length;
        // The mixer overwrites the oldest frames; a read never reaches further back than the ring holds.
        long oldest = Written - Frames;
        int c = channel == 1 ? 1 : 0;
        for (int i = 0; i < dest.Length; i++)
        {
            long f = start + i;
            dest[i] = f < 0 || f < oldest ? 0f : _ring[(int)(f & (Frames - 1)) * 2 + c];
        }
    }
}

/// <summary>What the player is hearing now: latest master samples and their spectrum.</summary>
public static class OutputTap
{
    public const int Capacity = OutputTapBuffer.Frames;

    private static double[]? _window;

    /// <summary>Fills dest with the latest samples of a channel (0 left, 1 right) as heard; silence without audio.</summary>
    public static void ReadSamples(Span<float> dest, int channel)
    {
        var sys = AudioSystem.Current;
        if (sys is null || dest.Length > Capacity)
        {
            dest.Clear();
            return;
        }
        sys.Mixer.Tap.Read(dest, channel, (long)Math.Floor(sys.HeardFrame));
    }

    /// <summary>
    /// Magnitudes of the latest 2 × bins samples of a channel under a Blackman-Harris window;
    /// bins must be a power of two. Index k is k × 44,100 ÷ (2 × bins) Hz.
    /// </summary>
    public static float[] ReadSpectrum(int bins, int channel)
    {
        var result = new float[Math.Max(0, bins)];
        ReadSpectrum(result, channel);
        return result;
    }

    public static void ReadSpectrum(Span<float> dest, int channel)
    {
        int n = dest.Length * 2;
        if (n == 0 || !BitOperations.IsPow2(n) || n > Capacity)
        {
            dest.Clear();
            return;
        }
        var samples = new float[n];
        ReadSamples(samples, channel);
        var window = BlackmanHarris(n);
        var buffer = new Complex[n];
        for (int i = 0; i < n; i++)
        {
            buffer[i] = new Complex(samples[i] * window[i], 0);
        }
        FftSharp.FFT.Forward(buffer);
        var magnitude = FftSharp.FFT.Magnitude(buffer, positiveOnly: true);
        for (int i = 0; i < dest.Length; i++)
        {
            dest[i] = (float)magnitude[i];
        }
    }

    /// <summary>The four-term window: side lobes near −92 dB, so a quiet tone beside a loud one still shows.</summary>
    internal static double[] BlackmanHarris(int n)
    {
        var w = _window;
        if (w is not null && w.Length == n)
        {
            return w;
        }
        w = new double[n];
        for (int i = 0; i < n; i++)
        {
            double x = 2 * Math.PI * i / n;
            w[i] = 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x);
        }
        _window = w;
        return w;
    }
}
