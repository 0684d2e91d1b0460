namespace Cadenza.Engine;

/// <summary>
/// Plays code-built clips on its object's subtree. Named triggers map to clips; <see cref="Trigger"/> plays the
/// clip from its start. Runs in the late phase, after per-frame code, so its values win; a finished clip keeps
/// holding its last values until another clip plays or <see cref="Stop"/> is called.
/// </summary>
public sealed class Animation : Component, ILateTicked
{
    private readonly List<(string Trigger, AnimationClip Clip)> _triggers = new();

    /// <summary>Advance on real time instead of scaled time.</summary>
    public bool UnscaledTime;

    private AnimationClip? _clip;
    private float _time;
    private bool _fresh;
    private bool _finished;
    private int _nextEvent;

    [NotCloned]
    private SceneObject?[]? _targets;

    public AnimationClip? CurrentClip => _clip;

    /// <summary>Seconds into the current clip.</summary>
    public float Time => _time;

    /// <summary>A clip is running (not yet at its end, or looping).</summary>
    public bool IsPlaying => _clip is not null && !_finished;

    /// <summary>Maps a trigger name to a clip (a later mapping of the same name replaces it).</summary>
    public Animation Add(string trigger, AnimationClip clip)
    {
        _triggers.RemoveAll(t => t.Trigger == trigger);
        _triggers.Add((trigger, clip));
        return this;
    }

    public bool HasTrigger(string trigger) => _triggers.Exists(t => t.Trigger == trigger);

    /// <summary>Plays the trigger's clip from the start, even when it is already playing.</summary>
    public void Trigger(string trigger)
    {
        if (!IsAlive)
        {
            return;
        }
        foreach (var (name, clip) in _triggers)
        {
            if (name == trigger)
            {
                Play(clip);
                return;
            }
        }
        Log.Warning($"Animation trigger \"{trigger}\" not found on \"{SceneObject.Path}\"");
    }

    /// <summary>Plays a clip from the start; its first values show at this frame's late phase.</summary>
    public void Play(AnimationClip clip)
    {
        if (!IsAlive || clip is null)
        {
            return;
        }
        _clip = clip;
        _time = 0f;
        _fresh = true;
        _finished = false;
        _nextEvent = 0;
        _targets = null;
    }

    /// <summary>Stops playing and releases the animated values.</summary>
    public void Stop()
    {
        _clip = null;
        _targets = null;
    }

    protected internal override void OnEnabled() => RenderSystem.AddAnimation(this);

    protected internal override void OnDisabled() => RenderSystem.RemoveAnimation(this);

    void ILateTicked.LateTick()
    {
        var clip = _clip;
        if (clip is null)
        {
            return;
        }
        float length = clip.Length;
        if (_fresh)
        {
            _fresh = false;
        }
        else if (!_finished)
        {
            _time += UnscaledTime ? GameClock.RealDeltaTime : GameClock.DeltaTime;
        }
        if (!_finished && _time >= length)
        {
            if (clip.Loop && length > 0f)
            {
                FireEvents(clip, length);
                while (_time >= length)
                {
                    _time -= length;
                }
                _nextEvent = 0;
            }
            else
            {
                _time = length;
                _finished = true;
            }
        }
        if (_clip != clip)
        {
            return;
        }
        Apply(clip, _time);
        FireEvents(clip, _time);
    }

    private void FireEvents(AnimationClip clip, float upTo)
    {
        var events = clip.Events;
        while (_nextEvent < events.Count && events[_nextEvent].Time <= upTo && _clip == clip)
        {
            var e = events[_nextEvent++];
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                World.ReportException(this, "AnimationEvent", ex);
            }
        }
    }

    private void Apply(AnimationClip clip, float time)
    {
        var tracks = clip.Tracks;
        if (_targets is null || _targets.Length != tracks.Count)
        {
            _targets = new SceneObject?[tracks.Count];
            for (int i = 0; i < tracks.Count; i++)
            {
                _targets[i] = tracks[i].Path.Length == 0 ? SceneObject : SceneObject.Find(tracks[i].Path);
            }
        }
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = _targets[i];
            if (target is not null && target.IsAlive)
            {
                Set(target, tracks[i].Property, tracks[i].Evaluate(time));
            }
        }
    }

    private static void Set(SceneObject o, AnimatedProperty property, float v)
    {
        var t = o.Transform;
        switch (property)
        {
            case AnimatedProperty.Alpha:
                if (o.GetComponent<IAlphaGroup>() is { } g)
                {
                    g.Alpha = v;
                }
                else if (o.GetComponent<IColored>() is { } ca)
                {
                    ca.Color = ca.Color with { A = v };
                }
                break;
            case AnimatedProperty.ColorR:
            case AnimatedProperty.ColorG:
            case AnimatedProperty.ColorB:
            case AnimatedProperty.ColorA:
                if (o.GetComponent<IColored>() is { } c)
                {
                    var col = c.Color;
                    c.Color = property switch
                    {
                        AnimatedProperty.ColorR => col with { R = v },
                        AnimatedProperty.ColorG => col with { G = v },
                        AnimatedProperty.ColorB => col with { B = v },
                        _ => col with { A = v },
                    };
                }
                break;
            case AnimatedProperty.PositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case AnimatedProperty.PositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case AnimatedProperty.PositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case AnimatedProperty.ScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case AnimatedProperty.ScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case AnimatedProperty.ScaleZ: t.LocalScale = t.LocalScale with { Z = v }; break;
            case AnimatedProperty.RotationX: t.LocalEulerAngles = t.LocalEulerAngles with { X = v }; break;
            case AnimatedProperty.RotationY: t.LocalEulerAngles = t.LocalEulerAngles with { Y = v }; break;
            case AnimatedProperty.RotationZ: t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }; break;
            case AnimatedProperty.Active: o.SetActive(v >= 0.5f); break;
        }
    }
}
