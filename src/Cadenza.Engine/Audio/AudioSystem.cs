namespace Cadenza.Engine;

/// <summary>
/// The audio service of the frame: at the clock phase the output renders (null outputs) and the game reads the
/// mixer's snapshot and what is being heard; at the late phase source and group levels go to the mixer.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly VoiceSnapshot[] _snapshot = new VoiceSnapshot[MixerCore.MaxVoices];
    private readonly int[] _generation = new int[MixerCore.MaxVoices];
    private readonly Stack<int> _free = new();
    private readonly List<AudioSource> _sources = new();
    private readonly float[] _sentGroupGain = new float[MixerCore.MaxGroups];
    private int _serial;
    private bool _queueFullLogged;

    public AudioSystem(IAudioOutput? output = null)
    {
        Current = this;
        AudioMixer.Reset();
        for (int i = MixerCore.MaxVoices - 1; i >= 0; i--)
        {
            _free.Push(i);
        }
        Array.Fill(_sentGroupGain, 1f);
        Output = output ?? new NullAudioOutput();
        Output.Attach(Mixer);
    }

    /// <summary>The system of the running host, if any.</summary>
    public static AudioSystem? Current { get; private set; }

    public MixerCore Mixer { get; } = new();

    public IAudioOutput Output { get; private set; }

    /// <summary>The output frame being heard this frame; never goes back.</summary>
    public double HeardFrame { get; private set; }

    /// <summary>Switches output (the desktop's device, or back to silence); the mixer and all voices carry on.</summary>
    public void SetOutput(IAudioOutput output)
    {
        Output.Detach();
        Output = output;
        output.Attach(Mixer);
    }

    public void Run(FramePhase phase)
    {
        if (phase == FramePhase.Clock)
        {
            Output.Update(GameClock.PreciseRealDeltaTime);
            if (Mixer.TakeFailure() is { } e)
            {
                Log.Error($"Audio mix failed, output silent: {e.Message}");
            }
            Mixer.ReadSnapshot(_snapshot);
            HeardFrame = Math.Max(HeardFrame, Output.HeardFrame);
            for (int i = 0; i < _sources.Count; i++)
            {
                _sources[i].AfterMix();
            }
        }
        else if (phase == FramePhase.Late)
        {
            if (AudioMixer.Dirty)
            {
                AudioMixer.Dirty = false;
                SendGroupGains();
            }
            for (int i = 0; i < _sources.Count; i++)
            {
                _sources[i].PushParameters();
            }
        }
    }

    public void Shutdown()
    {
        Output.Detach();
        _sources.Clear();
        if (Current == this)
        {
            Current = null;
        }
        AudioMixer.Reset();
    }

    internal ref readonly VoiceSnapshot Snapshot(int slot) => ref _snapshot[slot];

    internal int NextSerial() => ++_serial;

    /// <summary>A free voice slot and its new generation; -1 when every voice is in use.</summary>
    internal int AllocateVoice(out int generation)
    {
        if (!_free.TryPop(out int slot))
        {
            Log.Warning($"Too many sounds at once ({MixerCore.MaxVoices}); one was not played");
            generation = 0;
            return -1;
        }
        generation = ++_generation[slot];
        return slot;
    }

    internal void FreeVoice(int slot)
    {
        if (slot >= 0)
        {
            _free.Push(slot);
        }
    }

    internal void Send(in MixCommand c)
    {
        if (!Mixer.Send(c) && !_queueFullLogged)
        {
            _queueFullLogged = true;
            Log.Warning("Audio command queue full; the mixer is not running");
        }
    }

    internal void Register(AudioSource s) => _sources.Add(s);

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    private void SendGroupGains()
    {
        var groups = AudioMixer.Groups;
        for (int i = 0; i < MixerCore.MaxGroups; i++)
        {
            float g = i < groups.Count ? groups[i].Gain : 1f;
            if (g != _sentGroupGain[i])
            {
                _sentGroupGain[i] = g;
                Send(new MixCommand { Op = MixOp.SetGroupGain, Slot = -1, Group = i, Gain = g });
            }
        }
    }
}
