namespace Cadenza.Engine;

/// <summary>Where mixed audio goes: a device, or nothing (headless).</summary>
public interface IAudioOutput
{
    /// <summary>Starts taking audio from this mixer.</summary>
    void Attach(MixerCore mixer);

    /// <summary>Stops using the mixer (output silence from now on).</summary>
    void Detach();

    /// <summary>Main thread, clock phase: outputs driven by the frame render here.</summary>
    void Update(double realDelta);

    /// <summary>The output frame being heard at the last <see cref="Update"/> (fractional).</summary>
    double HeardFrame { get; }

    /// <summary>Frames handed over but not yet heard.</summary>
    double LeadFrames { get; }
}

/// <summary>
/// Turns the callbacks of a device into a smooth "heard" frame. Lead is frames handed over minus the frames real
/// time has consumed since the first callback, smoothed; what is heard runs with real time and is pulled along only
/// as fast as that lead drifts, so it never jumps at a callback.
/// </summary>
internal sealed class OutputClock
{
    private const double Smoothing = 1.0 / 32.0;
    // The first callbacks fill the device's buffers back to back; their lead says nothing yet.
    private const int WarmUpCallbacks = 8;
    private const int SettleCallbacks = 64;

    private readonly int _rate;
    private int _sequence;
    private bool _started;
    private int _callbacks;
    private long _base;
    private double _t0;
    private long _handed;
    private double _lead;
    private double _settled;

    public OutputClock(int rate = MixerCore.SampleRate) => _rate = rate;

    /// <summary>Extra delay after the buffers (the sound server's), in frames.</summary>
    public double LatencyFrames { get; set; }

    public double Lead => Volatile.Read(ref _lead) + LatencyFrames;

    /// <summary>Callback thread: <paramref name="handedTotal"/> mixer frames mixed after this callback's block.</summary>
    public void OnCallback(long handedTotal, int frames, double now)
    {
        Volatile.Write(ref _sequence, _sequence + 1);
        if (!_started)
        {
            _started = true;
            _base = handedTotal - frames;
            _t0 = now;
        }
        _handed = handedTotal;
        double raw = handedTotal - _base - (now - _t0) * _rate;
        _lead = _callbacks < WarmUpCallbacks ? raw : _lead + (raw - _lead) * Smoothing;
        _callbacks++;
        // Until settled what is heard runs with real time alone; after that a drifting lead pulls it along.
        if (_callbacks <= SettleCallbacks)
        {
            _settled = _lead;
        }
        Volatile.Write(ref _sequence, _sequence + 1);
    }

    /// <summary>Any thread: the output frame heard at time <paramref name="now"/>; <paramref name="fallback"/> before the first callback.</summary>
    public double Heard(double now, double fallback)
    {
        var spin = new SpinWait();
        while (true)
        {
            int s1 = Volatile.Read(ref _sequence);
            if ((s1 & 1) == 0)
            {
                bool started = _started;
                double heard = _base + (now - _t0) * _rate + (_lead - _settled) - LatencyFrames;
                long handed = _handed;
                long bottom = _base;
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref _sequence) == s1)
                {
                    return started ? Math.Clamp(heard, bottom, handed) : fallback;
                }
            }
            spin.SpinOnce();
        }
    }
}

/// <summary>A voice as the null output saw it start.</summary>
public readonly record struct VoiceRecord(AudioClip Clip, float Gain, float VoiceGain, string Group, long StartFrame);

/// <summary>
/// No device. By default renders, at each frame's clock phase, exactly that frame's time in frames (fractions
/// carried) with no lead, so positions are exact on a fake clock. <see cref="DeviceLike"/> instead acts like a sound
/// card asking for fixed periods, for checking that heard positions stay smooth.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private const int Chunk = 4096;

    private readonly float[] _buffer;
    private readonly int _period;
    private readonly int _prefill;
    private readonly OutputClock? _clock;
    private readonly List<VoiceRecord> _voices = new();
    private MixerCore? _mixer;
    private double _carry;
    private double _time;
    private double _nextCallback;
    private bool _deviceStarted;

    public NullAudioOutput()
    {
        _buffer = new float[Chunk * 2];
    }

    private NullAudioOutput(int periodFrames, int periods)
    {
        _period = periodFrames;
        _prefill = Math.Max(1, periods);
        _buffer = new float[periodFrames * 2];
        _clock = new OutputClock();
    }

    /// <summary>A fake device that asks for <paramref name="periodFrames"/> frames each period, with that many periods buffered.</summary>
    public static NullAudioOutput DeviceLike(int periodFrames, int periods = 2)
    {
        if (periodFrames <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(periodFrames));
        }
        return new NullAudioOutput(periodFrames, periods);
    }

    /// <summary>Voices in the order they started.</summary>
    public IReadOnlyList<VoiceRecord> Voices => _voices;

    public void ClearVoices() => _voices.Clear();

    public double HeardFrame { get; private set; }

    public double LeadFrames => _clock?.Lead ?? 0;

    /// <summary>Callbacks made so far in device-like mode.</summary>
    public int Callbacks { get; private set; }

    public void Attach(MixerCore mixer)
    {
        _mixer = mixer;
        mixer.VoiceStarted = Record;
        HeardFrame = mixer.FramesMixed;
    }

    public void Detach()
    {
        if (_mixer is not null)
        {
            _mixer.VoiceStarted = null;
        }
        _mixer = null;
    }

    public void Update(double realDelta)
    {
        var mixer = _mixer;
        if (mixer is null || double.IsNaN(realDelta) || realDelta < 0)
        {
            return;
        }
        if (_clock is null)
        {
            _carry += realDelta * MixerCore.SampleRate;
            // A hair of slack so 1/60 s × 44,100 gives 735, not 734 and a fraction.
            long frames = (long)Math.Floor(_carry + 1e-6);
            _carry -= frames;
            while (frames > 0)
            {
                int n = (int)Math.Min(frames, Chunk);
                mixer.Mix(_buffer.AsSpan(0, n * 2));
                frames -= n;
            }
            HeardFrame = mixer.FramesMixed;
            return;
        }
        double periodSeconds = _period / (double)MixerCore.SampleRate;
        if (!_deviceStarted)
        {
            _deviceStarted = true;
            for (int i = 0; i < _prefill; i++)
            {
                Callback(mixer, _time);
            }
            _nextCallback = _time + periodSeconds;
        }
        _time += realDelta;
        while (_nextCallback <= _time + 1e-12)
        {
            Callback(mixer, _nextCallback);
            _nextCallback += periodSeconds;
        }
        HeardFrame = _clock.Heard(_time, mixer.FramesMixed);
    }

    private void Callback(MixerCore mixer, double at)
    {
        mixer.Mix(_buffer);
        _clock!.OnCallback(mixer.FramesMixed, _period, at);
        Callbacks++;
    }

    private void Record(VoiceStartInfo v) =>
        _voices.Add(new VoiceRecord(v.Clip, v.Gain * v.GroupGain, v.Gain, AudioMixer.GroupName(v.Group), v.StartFrame));
}
