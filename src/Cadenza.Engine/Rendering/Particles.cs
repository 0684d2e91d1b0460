using System.Numerics;

namespace Cadenza.Engine;

/// <summary>A value drawn uniformly between two ends for each particle (equal ends: a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float constant) : this(constant, constant) { }

    public static implicit operator FloatRange(float constant) => new(constant);

    public float Sample(float u) => Min + (Max - Min) * u;
}

/// <summary>
/// A plain particle emitter: particles leave a circle outward at a start speed, live a start lifetime and fade out.
/// Simulated in the late phase on scaled time; drawn as small shapes. With <see cref="WorldSimulation"/> particles stay
/// where they were emitted while the emitter moves (trails); otherwise they move with it.
/// </summary>
public sealed class Particles : Component, IDrawable, ILateTicked
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    public bool PlayOnActivation = true;
    public float Duration = 5f;
    public bool Loop = true;
    public FloatRange StartLifetime = new(1f);
    public FloatRange StartSpeed = new(2f);
    public FloatRange StartSize = new(0.1f);
    public Color StartColor = Color.White;
    /// <summary>Particles a second while playing.</summary>
    public float Rate = 10f;
    /// <summary>Radius of the spawn circle in local units.</summary>
    public float CircleRadius = 0.5f;
    public bool WorldSimulation;
    /// <summary>Downward acceleration in world units a second squared.</summary>
    public float Gravity;
    /// <summary>Alpha falls to zero over each particle's life.</summary>
    public bool FadeOut = true;
    public ShapeKind Shape = ShapeKind.Circle;
    public int MaxParticles = 1000;
    public int DrawOrder;

    [NotCloned]
    private Particle[]? _particles;
    private int _count;
    private bool _playing;
    private float _playTime;
    private float _emitDebt;
    private uint _rng;

    int IDrawable.DrawOrder => DrawOrder;

    /// <summary>Emitting (between Play and Stop, or until a non-looping duration ends).</summary>
    public bool IsPlaying => _playing;

    public int ParticleCount => _count;

    public void Play()
    {
        if (_playing || !IsAlive)
        {
            return;
        }
        _playing = true;
        _playTime = 0f;
        _emitDebt = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (!IsAlive || count <= 0)
        {
            return;
        }
        var world = WorldSimulation ? Transform.LocalToWorld : Matrix4x4.Identity;
        for (int i = 0; i < count; i++)
        {
            Spawn(world);
        }
    }

    protected internal override void OnCloned(Component source) => _count = 0;

    protected internal override void OnEnabled()
    {
        RenderSystem.AddSimulation(this);
        if (PlayOnActivation)
        {
            Play();
        }
    }

    protected internal override void OnDisabled()
    {
        RenderSystem.RemoveSimulation(this);
        _playing = false;
        _count = 0;
    }

    void ILateTicked.LateTick()
    {
        float dt = GameClock.DeltaTime;
        var buf = _particles;
        for (int i = _count - 1; buf is not null && i >= 0; i--)
        {
            ref var p = ref buf[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                buf[i] = buf[--_count];
                continue;
            }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!_playing)
        {
            return;
        }
        float step = dt;
        _playTime += dt;
        if (!Loop && _playTime >= Duration)
        {
            step = MathF.Max(0f, dt - (_playTime - Duration));
            _playing = false;
        }
        _emitDebt += MathF.Max(0f, Rate) * step;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        Emit(n);
    }

    private void Spawn(in Matrix4x4 world)
    {
        int max = Math.Max(0, MaxParticles);
        if (_count >= max)
        {
            return;
        }
        if (_particles is null || _particles.Length <= _count)
        {
            Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _count * 2)));
        }
        float angle = Next() * MathF.Tau;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var pos = dir * (CircleRadius * MathF.Sqrt(Next()));
        var vel = dir * StartSpeed.Sample(Next());
        if (WorldSimulation)
        {
            pos = Vector2.Transform(pos, world);
            vel = Vector2.TransformNormal(vel, world);
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Lifetime = MathF.Max(1e-4f, StartLifetime.Sample(Next())),
            Size = StartSize.Sample(Next()),
        };
    }

    /// <summary>Own xorshift stream, so particles never disturb the game's seeded random numbers.</summary>
    private float Next()
    {
        if (_rng == 0)
        {
            _rng = (uint)(SceneObject.CreationIndex * 2654435761L) | 1u;
        }
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) / 16777216f;
    }

    public void Draw(DrawList list)
    {
        if (_count == 0 || _particles is null)
        {
            return;
        }
        float alpha = RenderSystem.InheritedAlpha(SceneObject);
        var world = WorldSimulation ? Matrix4x4.Identity : Transform.LocalToWorld;
        var cmd = new DrawCommand { Kind = DrawKind.Quad, Shape = Shape, Uv = new Rect(0, 0, 1, 1), Fill = 1f, DrawOrder = DrawOrder };
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float fade = FadeOut ? 1f - p.Age / p.Lifetime : 1f;
            var m = Matrix4x4.CreateScale(p.Size, p.Size, 1f);
            m.M41 = p.Position.X;
            m.M42 = p.Position.Y;
            cmd.Transform = WorldSimulation ? m : m * world;
            cmd.Color = StartColor with { A = StartColor.A * fade * alpha };
            list.Add(cmd);
        }
    }
}
