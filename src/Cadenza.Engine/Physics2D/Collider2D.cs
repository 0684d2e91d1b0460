using System.Numerics;

namespace Cadenza.Engine;

public enum Shape2D { Box, Circle }

/// <summary>
/// A solid circle or box for <see cref="Body2D"/> contacts. On an object with a body it moves with the body; without
/// one it is fixed (floors, ramps). Sizes are local units times the object's scale; the box turns with the object
/// about z. Solid shapes push each other apart and never report zone calls: those belong to <see cref="HitBox"/>.
/// </summary>
public sealed class Collider2D : Component
{
    private Vector2 _size = Vector2.One;
    private float _radius = 0.5f;

    [NotCloned] internal bool Registered;

    public Shape2D Shape { get; set; } = Shape2D.Box;

    /// <summary>Box width and height.</summary>
    public Vector2 Size
    {
        get => _size;
        set { if (float.IsFinite(value.X) && float.IsFinite(value.Y)) { _size = Vector2.Abs(value); } }
    }

    public float Radius
    {
        get => _radius;
        set { if (float.IsFinite(value)) { _radius = MathF.Abs(value); } }
    }

    /// <summary>Centre of the shape from the object's origin, in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Coulomb friction; a pair uses the geometric mean of its two values.</summary>
    public float Friction { get; set; } = 0.4f;

    /// <summary>0 stops dead on impact, 1 bounces back at full speed; a pair uses the larger value.</summary>
    public float Bounciness { get; set; }

    internal bool TakesPart => IsActiveAndEnabled && Woken;

    /// <summary>Inertia per unit of mass about the shape's centre (a body's centre of mass).</summary>
    internal float InertiaFactor(Vector3 scale)
    {
        var s = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return Shape == Shape2D.Circle
            ? 0.5f * MathF.Pow(_radius * MathF.Max(s.X, s.Y), 2f)
            : (MathF.Pow(_size.X * s.X, 2f) + MathF.Pow(_size.Y * s.Y, 2f)) / 12f;
    }

    protected internal override void OnWake() => Bodies2D.Register(this);
}
