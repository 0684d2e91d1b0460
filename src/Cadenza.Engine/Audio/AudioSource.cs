namespace Cadenza.Engine;

/// <summary>
/// Plays a clip, and any number of one-shots, into an output group. Positions are clip frames, reported as heard.
/// Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    // Voices and play state belong to this instance only; a clone starts silent.
    [NotCloned]
    private Playback? _state;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0..1; one-shots follow it, so fading the source fades them too.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Null routes to Master.</summary>
    public AudioGroup? OutputGroup { get; set; }

    /// <summary>Start the clip when the source is enabled.</summary>
    public bool PlayOnWake { get; set; }

    /// <summary>The clip or a one-shot is sounding and the source is not paused.</summary>
    public bool IsPlaying => _state is { } s && !s.Paused && (s.Main.Slot >= 0 || s.Shots.Count > 0);

    public bool IsPaused => _state is { Paused: true };

    /// <summary>True for the frame in which a non-looping clip ran out.</summary>
    public bool EndedThisFrame => _state is { EndedThisFrame: true };

    /// <summary>
    /// Clip frame being heard. Setting clamps to [0, Samples − 1] and seeks; the set value reads back until the
    /// mixer has moved past it. Stop and the clip's end reset it to 0.
    /// </summary>
    public int SamplePosition
    {
        get
        {
            var s = _state;
            if (s is null)
            {
                return 0;
            }
            var sys = AudioSystem.Current;
            if (s.Main.Slot < 0 || s.Paused || sys is null)
            {
                return (int)s.Held;
            }
            ref readonly var snap = ref sys.Snapshot(s.Main.Slot);
            if (snap.Generation != s.Main.Generation || snap.Serial < s.PendingSerial)
            {
                return (int)s.Held;
            }
            return (int)snap.PositionAt(sys.HeardFrame);
        }
        set
        {
            var s = State;
            int max = Clip is { } c ? c.Samples - 1 : 0;
            s.Held = Math.Clamp(value, 0, Math.Max(0, max));
            if (s.Main.Slot >= 0 && !s.Paused && AudioSystem.Current is { } sys)
            {
                s.PendingSerial = sys.NextSerial();
                sys.Send(new MixCommand
                {
                    Op = MixOp.Seek, Slot = s.Main.Slot, Generation = s.Main.Generation, Position = s.Held, Serial = s.PendingSerial,
                });
            }
        }
    }

    public float Time => Clip is { Frequency: > 0 } c ? SamplePosition / (float)c.Frequency : 0f;

    private Playback State => _state ??= new Playback();

    /// <summary>Resumes when paused, starts at <see cref="SamplePosition"/> when stopped, restarts when playing.</summary>
    public void Play()
    {
        var s = State;
        if (s.Paused)
        {
            Resume();
            if (s.Main.Slot >= 0)
            {
                return;
            }
        }
        if (s.Main.Slot >= 0)
        {
            StopVoice(ref s.Main);
            s.Held = 0;
        }
        StartMain(s);
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        var s = _state;
        var sys = AudioSystem.Current;
        if (s is null || s.Paused || sys is null || (s.Main.Slot < 0 && s.Shots.Count == 0))
        {
            return;
        }
        if (s.Main.Slot >= 0)
        {
            // Resume from what was heard, so the heard position goes on without a jump.
            s.Held = SamplePosition;
        }
        s.Paused = true;
        ForEachVoice(s, (in Voice v) => sys.Send(new MixCommand { Op = MixOp.Pause, Slot = v.Slot, Generation = v.Generation }));
    }

    public void Resume()
    {
        var s = _state;
        var sys = AudioSystem.Current;
        if (s is null || !s.Paused || sys is null)
        {
            return;
        }
        s.Paused = false;
        if (s.Main.Slot >= 0)
        {
            s.PendingSerial = sys.NextSerial();
            sys.Send(new MixCommand
            {
                Op = MixOp.Resume, Slot = s.Main.Slot, Generation = s.Main.Generation, Position = s.Held, HasPosition = true,
                Serial = s.PendingSerial,
            });
        }
        foreach (var v in s.Shots)
        {
            sys.Send(new MixCommand { Op = MixOp.Resume, Slot = v.Slot, Generation = v.Generation });
        }
    }

    /// <summary>Stops the clip and the one-shots; position back to 0.</summary>
    public void Stop()
    {
        var s = _state;
        if (s is null)
        {
            return;
        }
        StopVoice(ref s.Main);
        for (int i = 0; i < s.Shots.Count; i++)
        {
            var v = s.Shots[i];
            StopVoice(ref v);
        }
        s.Shots.Clear();
        s.Paused = false;
        s.Held = 0;
    }

    /// <summary>Plays a clip once beside everything else at volumeScale × this source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !clip.IsAlive || !IsAlive || AudioSystem.Current is not { } sys)
        {
            return;
        }
        var s = State;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var v = StartVoice(sys, s, clip, 0, loop: false, scale * _volume, 0);
        if (v.Slot >= 0)
        {
            v.Scale = scale;
            s.Shots.Add(v);
        }
    }

    protected internal override void OnWake() => Register();

    protected internal override void OnEnabled()
    {
        if (PlayOnWake)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        Stop();
        if (_state is { Registered: true } s)
        {
            s.Registered = false;
            AudioSystem.Current?.Unregister(this);
        }
    }

    /// <summary>Clock phase, after the mix: notices voices that ran out where the listener is.</summary>
    internal void AfterMix()
    {
        var s = _state;
        var sys = AudioSystem.Current;
        if (s is null || sys is null)
        {
            return;
        }
        s.EndedThisFrame = false;
        if (s.Main.Slot >= 0 && HasEnded(sys, s.Main))
        {
            sys.FreeVoice(s.Main.Slot);
            s.Main = Voice.None;
            s.Held = 0;
            s.EndedThisFrame = true;
        }
        for (int i = s.Shots.Count - 1; i >= 0; i--)
        {
            if (HasEnded(sys, s.Shots[i]))
            {
                sys.FreeVoice(s.Shots[i].Slot);
                s.Shots.RemoveAt(i);
            }
        }
    }

    /// <summary>Late phase: levels, group and looping go to the mixer when they changed.</summary>
    internal void PushParameters()
    {
        var s = _state;
        var sys = AudioSystem.Current;
        if (s is null || sys is null)
        {
            return;
        }
        int group = AudioMixer.IndexOf(OutputGroup);
        if (s.SentVolume != _volume || s.SentGroup != group)
        {
            s.SentVolume = _volume;
            s.SentGroup = group;
            ForEachVoice(s, (in Voice v) => sys.Send(new MixCommand
            {
                Op = MixOp.SetGain, Slot = v.Slot, Generation = v.Generation, Gain = v.Scale * _volume, Group = group,
            }));
        }
        if (s.Main.Slot >= 0 && s.SentLoop != Loop)
        {
            s.SentLoop = Loop;
            sys.Send(new MixCommand { Op = MixOp.SetLoop, Slot = s.Main.Slot, Generation = s.Main.Generation, Loop = Loop });
        }
    }

    private static bool HasEnded(AudioSystem sys, in Voice v)
    {
        ref readonly var snap = ref sys.Snapshot(v.Slot);
        return snap.Generation == v.Generation && snap.State == VoiceState.Ended && sys.HeardFrame >= snap.EndFrame;
    }

    private void StartMain(Playback s)
    {
        if (Clip is not { IsAlive: true } clip || !IsAlive || AudioSystem.Current is not { } sys)
        {
            return;
        }
        s.Held = Math.Clamp(s.Held, 0, clip.Samples - 1);
        s.PendingSerial = sys.NextSerial();
        s.Main = StartVoice(sys, s, clip, s.Held, Loop, _volume, s.PendingSerial);
        s.SentLoop = Loop;
    }

    private Voice StartVoice(AudioSystem sys, Playback s, AudioClip clip, double position, bool loop, float gain, int serial)
    {
        Register();
        int slot = sys.AllocateVoice(out int generation);
        if (slot < 0)
        {
            return Voice.None;
        }
        int group = AudioMixer.IndexOf(OutputGroup);
        s.SentVolume = _volume;
        s.SentGroup = group;
        sys.Send(new MixCommand
        {
            Op = MixOp.Start, Slot = slot, Generation = generation, Clip = clip, Position = position, Gain = gain,
            Group = group, Loop = loop, Serial = serial,
        });
        return new Voice { Slot = slot, Generation = generation, Scale = 1f };
    }

    private static void StopVoice(ref Voice v)
    {
        if (v.Slot < 0 || AudioSystem.Current is not { } sys)
        {
            v = Voice.None;
            return;
        }
        sys.Send(new MixCommand { Op = MixOp.Stop, Slot = v.Slot, Generation = v.Generation });
        sys.FreeVoice(v.Slot);
        v = Voice.None;
    }

    private void Register()
    {
        var s = State;
        if (!s.Registered && IsAlive && AudioSystem.Current is { } sys)
        {
            s.Registered = true;
            sys.Register(this);
        }
    }

    private delegate void VoiceAction(in Voice v);

    private static void ForEachVoice(Playback s, VoiceAction action)
    {
        if (s.Main.Slot >= 0)
        {
            action(s.Main);
        }
        foreach (var v in s.Shots)
        {
            action(v);
        }
    }

    private struct Voice
    {
        public static readonly Voice None = new() { Slot = -1 };
        public int Slot;
        public int Generation;
        public float Scale;
    }

    private sealed class Playback
    {
        public Voice Main = Voice.None;
        public readonly List<Voice> Shots = new();
        public double Held;
        public int PendingSerial;
        public bool Paused;
        public bool EndedThisFrame;
        public bool Registered;
        public float SentVolume = -1f;
        public int SentGroup = -1;
        public bool SentLoop;
    }
}
