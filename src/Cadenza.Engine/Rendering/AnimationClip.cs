using System.Numerics;

namespace Cadenza.Engine;

/// <summary>What a float track drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>The target's alpha group, else its colour's alpha.</summary>
    Alpha,
    ColorR, ColorG, ColorB, ColorA,
    PositionX, PositionY, PositionZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>Local Euler angles in degrees.</summary>
    RotationX, RotationY, RotationZ,
    /// <summary>Active from 0.5 up; never interpolated.</summary>
    Active,
}

public readonly record struct Keyframe(float Time, float Value);

/// <summary>Keys for one property of one object, addressed by path from the animation's object ("" is itself).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, IEnumerable<Keyframe> keys)
    {
        Path = path ?? "";
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public Keyframe[] Keys { get; }

    public bool Stepped => Property == AnimatedProperty.Active;

    /// <summary>The value at a time: linear between keys, held before the first and after the last.</summary>
    public float Evaluate(float time)
    {
        var k = Keys;
        if (k.Length == 0)
        {
            return 0f;
        }
        if (time <= k[0].Time)
        {
            return k[0].Value;
        }
        for (int i = 1; i < k.Length; i++)
        {
            if (time < k[i].Time)
            {
                if (Stepped)
                {
                    return k[i - 1].Value;
                }
                float span = k[i].Time - k[i - 1].Time;
                float t = span > 0f ? (time - k[i - 1].Time) / span : 1f;
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * t;
            }
        }
        return k[^1].Value;
    }
}

/// <summary>A call made when the playhead reaches a time.</summary>
public sealed record AnimationEvent(float Time, Action Action);

/// <summary>
/// A clip built in code: float tracks and timed events. The builder methods return the clip so a scene builder
/// can chain them: <c>new AnimationClip("FadeIn").Alpha("", (0, 0), (0.3f, 1))</c>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name = "", bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }

    public bool Loop { get; set; }

    /// <summary>The last key or event time unless set.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l)
            {
                return l;
            }
            float m = 0f;
            foreach (var t in _tracks)
            {
                if (t.Keys.Length > 0)
                {
                    m = MathF.Max(m, t.Keys[^1].Time);
                }
            }
            foreach (var e in _events)
            {
                m = MathF.Max(m, e.Time);
            }
            return m;
        }
        set => _length = float.IsFinite(value) && value >= 0f ? value : null;
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip Track(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        _tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    public AnimationClip Alpha(string path, params (float Time, float Value)[] keys) => Floats(path, AnimatedProperty.Alpha, keys);

    public AnimationClip Color(string path, params (float Time, Color Value)[] keys)
    {
        _tracks.Add(new AnimationTrack(path, AnimatedProperty.ColorR, keys.Select(k => new Keyframe(k.Time, k.Value.R))));
        _tracks.Add(new AnimationTrack(path, AnimatedProperty.ColorG, keys.Select(k => new Keyframe(k.Time, k.Value.G))));
        _tracks.Add(new AnimationTrack(path, AnimatedProperty.ColorB, keys.Select(k => new Keyframe(k.Time, k.Value.B))));
        _tracks.Add(new AnimationTrack(path, AnimatedProperty.ColorA, keys.Select(k => new Keyframe(k.Time, k.Value.A))));
        return this;
    }

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) =>
        Vectors(path, AnimatedProperty.PositionX, keys);

    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) =>
        Vectors(path, AnimatedProperty.ScaleX, keys);

    /// <summary>Local Euler angles in degrees.</summary>
    public AnimationClip Rotation(string path, params (float Time, Vector3 Value)[] keys) =>
        Vectors(path, AnimatedProperty.RotationX, keys);

    public AnimationClip Active(string path, params (float Time, bool Value)[] keys)
    {
        _tracks.Add(new AnimationTrack(path, AnimatedProperty.Active, keys.Select(k => new Keyframe(k.Time, k.Value ? 1f : 0f))));
        return this;
    }

    public AnimationClip Event(float time, Action action)
    {
        int i = 0;
        while (i < _events.Count && _events[i].Time <= time)
        {
            i++;
        }
        _events.Insert(i, new AnimationEvent(time, action));
        return this;
    }

    private AnimationClip Floats(string path, AnimatedProperty property, (float Time, float Value)[] keys)
    {
        _tracks.Add(new AnimationTrack(path, property, keys.Select(k => new Keyframe(k.Time, k.Value))));
        return this;
    }

    private AnimationClip Vectors(string path, AnimatedProperty x, (float Time, Vector3 Value)[] keys)
    {
        _tracks.Add(new AnimationTrack(path, x, keys.Select(k => new Keyframe(k.Time, k.Value.X))));
        _tracks.Add(new AnimationTrack(path, x + 1, keys.Select(k => new Keyframe(k.Time, k.Value.Y))));
        _tracks.Add(new AnimationTrack(path, x + 2, keys.Select(k => new Keyframe(k.Time, k.Value.Z))));
        return this;
    }
}
