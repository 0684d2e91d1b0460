using System.Numerics;

namespace Cadenza.Engine;

/// <summary>
/// An axis-aligned 2D box on a scene object. Its size and offset are in local units times the object's lossy scale;
/// rotation is ignored. A zone (<see cref="IsZone"/>) reports <c>OnZoneEnter</c>/<c>OnZoneExit</c> to every component of
/// both objects when another box starts or stops overlapping it (see <see cref="PhysicsWorld2D"/>).
/// </summary>
public sealed class HitBox : Component
{
    private Vector2 _size = Vector2.One;
    private Vector2 _offset;
    private bool _isZone;

    // Runtime bookkeeping of the physics world; a clone starts unregistered.
    [NotCloned] internal int Id;
    [NotCloned] internal bool Fresh;
    [NotCloned] internal bool Sampled;
    [NotCloned] internal bool Participating;
    [NotCloned] internal bool SkipSweep;
    [NotCloned] internal Box2 Current;
    [NotCloned] internal Box2 Previous;

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set => Reshape(ref _size, value, renew: true);
    }

    /// <summary>Centre of the box from the object's position, in local units; a change is a move (swept).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => Reshape(ref _offset, value, renew: false);
    }

    // A resized box counts as a new one: its contacts are renewed at the next phase.
    private void Reshape(ref Vector2 field, Vector2 value, bool renew)
    {
        if (field == value || !Writable || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            return;
        }
        field = value;
        Fresh |= renew;
    }

    /// <summary>A zone reports enters and exits; two plain boxes never do.</summary>
    public bool IsZone
    {
        get => _isZone;
        set { if (Writable) { _isZone = value; } }
    }

    // Set up before attaching is fine; a destroyed box keeps its values.
    private bool Writable => !Destroyed && (!IsAttached || IsAlive);

    /// <summary>True when the box takes part: enabled on an active object in a running scene.</summary>
    public bool TakesPart => IsActiveAndEnabled && Woken;

    /// <summary>The box in world units now.</summary>
    public Rect WorldRect
    {
        get
        {
            var b = Measure();
            return new Rect(b.MinX, b.MinY, b.MaxX - b.MinX, b.MaxY - b.MinY);
        }
    }

    /// <summary>The next physics phase samples this box where it is, without sweeping from where it was (after a jump).</summary>
    public void Teleported() => SkipSweep = true;

    internal Box2 Measure()
    {
        Transform.GetWorldPositionAndScale(out var pos, out var scale);
        // The offset follows a mirrored object; the extent never turns inside out.
        float cx = pos.X + _offset.X * scale.X;
        float cy = pos.Y + _offset.Y * scale.Y;
        float hx = MathF.Abs(_size.X * scale.X) * 0.5f;
        float hy = MathF.Abs(_size.Y * scale.Y) * 0.5f;
        return new Box2(cx - hx, cy - hy, cx + hx, cy + hy);
    }

    protected internal override void OnWake() => PhysicsWorld2D.Register(this);

    // Coming back from disabled or inactive forgets earlier contacts.
    protected internal override void OnEnabled() => Fresh = true;
}

/// <summary>World bounds of a hit box; touching edges count as overlap, so zero-sized markers still meet zones.</summary>
internal readonly record struct Box2(float MinX, float MinY, float MaxX, float MaxY)
{
    public bool OverlapsY(in Box2 o) => MinY <= o.MaxY && o.MinY <= MaxY;

    public bool Overlaps(in Box2 o) => MinX <= o.MaxX && o.MinX <= MaxX && OverlapsY(o);
}
