namespace Cadenza.Engine;

internal enum MixOp : byte
{
    Start,
    Stop,
    Pause,
    Resume,
    Seek,
    SetGain,
    SetLoop,
    SetGroupGain,
}

/// <summary>One instruction from the game thread to the mixer.</summary>
internal struct MixCommand
{
    public MixOp Op;
    public int Slot;
    public int Generation;
    public AudioClip? Clip;
    public double Position;
    public float Gain;
    public int Group;
    public bool Loop;
    public int Serial;
    /// <summary>Resume only: whether <see cref="Position"/> applies.</summary>
    public bool HasPosition;
}

internal enum VoiceState : byte
{
    Idle,
    Playing,
    Paused,
    Ended,
}

/// <summary>
/// What the game sees of a voice after a block. Between starts, seeks and resumes a voice plays one "segment":
/// its position is a straight line over output frames, so the game can place it at any heard frame.
/// </summary>
internal struct VoiceSnapshot
{
    public int Generation;
    public int Serial;
    public VoiceState State;
    public bool Loop;
    public int Frames;
    public double Step;
    public long SegmentStartFrame;
    public double SegmentStartPosition;
    public long SegmentFramesMixed;
    /// <summary>Output frame just after the last frame of a clip that ran out.</summary>
    public long EndFrame;

    /// <summary>Clip position (frames) heard at output frame <paramref name="heard"/>, never past what was mixed.</summary>
    public readonly double PositionAt(double heard)
    {
        double mixed = SegmentFramesMixed * Step;
        double advanced = Math.Clamp((heard - SegmentStartFrame) * Step, 0.0, mixed);
        double p = SegmentStartPosition + advanced;
        if (Loop && Frames > 0)
        {
            p %= Frames;
        }
        return Math.Min(p, Math.Max(0, Frames - 1));
    }
}

/// <summary>A voice began (null outputs record these for tests).</summary>
internal readonly record struct VoiceStartInfo(AudioClip Clip, float Gain, float GroupGain, int Group, long StartFrame);

/// <summary>
/// The managed mixer: 44,100 Hz stereo float. Runs on whatever thread the output calls it from; takes commands from
/// the game thread through a queue and publishes voice snapshots. <see cref="Mix"/> allocates, locks and logs nothing.
/// </summary>
public sealed class MixerCore
{
    public const int SampleRate = 44_100;
    public const int MaxVoices = 128;
    public const int MaxGroups = 32;

    private struct Voice
    {
        public float[]? Data;
        public int Channels;
        public int Frames;
        public double Position;
        public double Step;
        public float Gain;
        public float TargetGain;
        public int Group;
        public bool Loop;
        public VoiceState State;
        public int Generation;
        public int Serial;
        public long SegmentStartFrame;
        public double SegmentStartPosition;
        public long SegmentFramesMixed;
        public long EndFrame;
    }

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly float[] _groupGain = new float[MaxGroups];
    private readonly float[] _groupTarget = new float[MaxGroups];
    private readonly SpscQueue<MixCommand> _commands = new(16384);
    private readonly VoiceSnapshot[] _published = new VoiceSnapshot[MaxVoices];
    private int _sequence;
    private long _publishedFramesMixed;
    private long _framesMixed;
    private Exception? _failure;
    private bool _failing;

    public MixerCore()
    {
        Array.Fill(_groupGain, 1f);
        Array.Fill(_groupTarget, 1f);
    }

    /// <summary>Output frames mixed so far (mixer thread's view).</summary>
    public long FramesMixed => Volatile.Read(ref _framesMixed);

    internal OutputTapBuffer Tap { get; } = new();

    /// <summary>Called on the mixing thread when a voice starts; only main-thread outputs set it.</summary>
    internal Action<VoiceStartInfo>? VoiceStarted { get; set; }

    /// <summary>Game thread: false when the queue is full.</summary>
    internal bool Send(in MixCommand c) => _commands.TryEnqueue(c);

    /// <summary>Game thread: the failure of a block since the last call, if any.</summary>
    internal Exception? TakeFailure() => Interlocked.Exchange(ref _failure, null);

    /// <summary>
    /// Game thread: copies the latest snapshots. A torn copy (the mixer published meanwhile) is retried.
    /// </summary>
    internal long ReadSnapshot(VoiceSnapshot[] into)
    {
        var spin = new SpinWait();
        while (true)
        {
            int s1 = Volatile.Read(ref _sequence);
            if ((s1 & 1) == 0)
            {
                Array.Copy(_published, into, MaxVoices);
                long frames = Volatile.Read(ref _publishedFramesMixed);
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref _sequence) == s1)
                {
                    return frames;
                }
            }
            spin.SpinOnce();
        }
    }

    /// <summary>Fills interleaved stereo frames. Any failure gives silence for the block.</summary>
    public void Mix(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        stereo.Clear();
        try
        {
            DrainCommands();
            for (int v = 0; v < MaxVoices; v++)
            {
                if (_voices[v].State == VoiceState.Playing)
                {
                    MixVoice(ref _voices[v], stereo, frames);
                }
            }
            Array.Copy(_groupTarget, _groupGain, MaxGroups);
            SoftLimit(stereo[..(frames * 2)]);
            _failing = false;
        }
        catch (Exception e)
        {
            stereo.Clear();
            if (!_failing)
            {
                _failing = true;
                Volatile.Write(ref _failure, e);
            }
        }
        Tap.Write(stereo[..(frames * 2)], _framesMixed);
        Volatile.Write(ref _framesMixed, _framesMixed + frames);
        Publish();
    }

    /// <summary>Samples at or below this magnitude pass untouched; above it the master bends smoothly towards full scale.</summary>
    public const float LimitKnee = 0.89f;

    /// <summary>
    /// Master safety limiter: many voices at full level (a chord cluster over the accompaniment) may sum past full
    /// scale, which a device would clip hard. Above the knee the curve has slope 1 at the knee and never reaches 1.
    /// </summary>
    internal static void SoftLimit(Span<float> samples)
    {
        const float room = 1f - LimitKnee;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            float a = MathF.Abs(x);
            if (a > LimitKnee)
            {
                samples[i] = MathF.CopySign(LimitKnee + room * MathF.Tanh((a - LimitKnee) / room), x);
            }
        }
    }

    private void DrainCommands()
    {
        while (_commands.TryDequeue(out var c))
        {
            if ((uint)c.Slot >= MaxVoices)
            {
                if (c.Op == MixOp.SetGroupGain && (uint)c.Group < MaxGroups)
                {
                    _groupTarget[c.Group] = c.Gain;
                }
                continue;
            }
            ref var v = ref _voices[c.Slot];
            if (c.Op == MixOp.Start)
            {
                Start(ref v, c);
                continue;
            }
            if (v.Generation != c.Generation || v.State == VoiceState.Idle)
            {
                continue;
            }
            switch (c.Op)
            {
                case MixOp.Stop:
                    v.State = VoiceState.Idle;
                    v.Data = null;
                    break;
                case MixOp.Pause when v.State == VoiceState.Playing:
                    v.State = VoiceState.Paused;
                    break;
                case MixOp.Resume when v.State == VoiceState.Paused:
                    v.State = VoiceState.Playing;
                    if (c.HasPosition)
                    {
                        v.Position = ClampPosition(c.Position, v.Frames);
                        v.Serial = c.Serial;
                    }
                    NewSegment(ref v);
                    break;
                case MixOp.Seek when v.State is VoiceState.Playing or VoiceState.Paused:
                    v.Position = ClampPosition(c.Position, v.Frames);
                    v.Serial = c.Serial;
                    NewSegment(ref v);
                    break;
                case MixOp.SetGain:
                    v.TargetGain = c.Gain;
                    v.Group = (uint)c.Group < MaxGroups ? c.Group : 0;
                    break;
                case MixOp.SetLoop when v.Loop != c.Loop:
                    v.Loop = c.Loop;
                    NewSegment(ref v);
                    break;
            }
        }
    }

    private void Start(ref Voice v, in MixCommand c)
    {
        var clip = c.Clip;
        if (clip is null || clip.Samples == 0)
        {
            return;
        }
        v.Data = clip.Data;
        v.Channels = clip.Channels;
        v.Frames = clip.Samples;
        v.Step = clip.Frequency / (double)SampleRate;
        v.Position = ClampPosition(c.Position, clip.Samples);
        v.Gain = v.TargetGain = c.Gain;
        v.Group = (uint)c.Group < MaxGroups ? c.Group : 0;
        v.Loop = c.Loop;
        v.Generation = c.Generation;
        v.Serial = c.Serial;
        v.State = VoiceState.Playing;
        v.EndFrame = 0;
        NewSegment(ref v);
        VoiceStarted?.Invoke(new VoiceStartInfo(clip, c.Gain, _groupTarget[v.Group], v.Group, _framesMixed));
    }

    private static double ClampPosition(double p, int frames) => double.IsNaN(p) ? 0 : Math.Clamp(p, 0, Math.Max(0, frames - 1));

    private void NewSegment(ref Voice v)
    {
        v.SegmentStartFrame = _framesMixed;
        v.SegmentStartPosition = v.Position;
        v.SegmentFramesMixed = 0;
    }

    private void MixVoice(ref Voice v, Span<float> dest, int frames)
    {
        var data = v.Data!;
        int ch = v.Channels;
        int len = v.Frames;
        double pos = v.Position;
        double step = v.Step;
        float g0 = v.Gain * _groupGain[v.Group];
        float g1 = v.TargetGain * _groupTarget[v.Group];
        float dg = frames > 0 ? (g1 - g0) / frames : 0f;
        bool loop = v.Loop;
        int i = 0;
        for (; i < frames; i++)
        {
            if (pos >= len)
            {
                if (!loop)
                {
                    break;
                }
                pos -= len * Math.Floor(pos / len);
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= len)
            {
                i1 = loop ? 0 : i0;
            }
            // Reaches the new level on the block's last frame.
            float g = g0 + dg * (i + 1);
            float l, r;
            if (ch == 1)
            {
                float a = data[i0];
                l = r = a + (data[i1] - a) * frac;
            }
            else
            {
                float a = data[i0 * 2], b = data[i1 * 2];
                l = a + (b - a) * frac;
                a = data[i0 * 2 + 1];
                b = data[i1 * 2 + 1];
                r = a + (b - a) * frac;
            }
            dest[i * 2] += l * g;
            dest[i * 2 + 1] += r * g;
            pos += step;
        }
        if (loop && pos >= len)
        {
            pos -= len * Math.Floor(pos / len);
        }
        v.Position = pos;
        v.SegmentFramesMixed += i;
        v.Gain = v.TargetGain;
        if (!loop && pos >= len)
        {
            v.State = VoiceState.Ended;
            v.EndFrame = _framesMixed + i;
            v.Data = null;
        }
    }

    private void Publish()
    {
        Volatile.Write(ref _sequence, _sequence + 1);
        for (int i = 0; i < MaxVoices; i++)
        {
            ref readonly var v = ref _voices[i];
            _published[i] = new VoiceSnapshot
            {
                Generation = v.Generation,
                Serial = v.Serial,
                State = v.State,
                Loop = v.Loop,
                Frames = v.Frames,
                Step = v.Step,
                SegmentStartFrame = v.SegmentStartFrame,
                SegmentStartPosition = v.SegmentStartPosition,
                SegmentFramesMixed = v.SegmentFramesMixed,
                EndFrame = v.EndFrame,
            };
        }
        _publishedFramesMixed = _framesMixed;
        Volatile.Write(ref _sequence, _sequence + 1);
    }
}
