using System.Numerics;

namespace Cadenza.Engine;

/// <summary>
/// A hinge: keeps a point of its object's <see cref="Body2D"/> on a point of another body, or on a fixed world point,
/// leaving the body free to turn about it. Without a body on the object it does nothing.
/// </summary>
public sealed class Pivot2D : Component
{
    [NotCloned] internal bool Registered;
    [NotCloned] private bool _connected;
    private Vector2 _connectedAnchor;

    /// <summary>The hinge point on this body, in local units.</summary>
    public Vector2 Anchor { get; set; }

    /// <summary>The other body, or null for a hinge on the world.</summary>
    public Body2D? ConnectedBody { get; set; }

    /// <summary>
    /// The hinge point on the connected body (its local units), or in the world without one. While
    /// <see cref="AutoConnectAnchor"/> is set it is taken from where the anchor is at the first step.
    /// </summary>
    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            _connected = true;
        }
    }

    public bool AutoConnectAnchor { get; set; } = true;

    /// <summary>Keeps the body's angle (about z, relative to the connected body or the world) within the limits.</summary>
    public bool UseLimits { get; set; }

    /// <summary>Lowest angle in degrees.</summary>
    public float LowerAngle { get; set; }

    /// <summary>Highest angle in degrees; stopping there is dead, without a bounce.</summary>
    public float UpperAngle { get; set; }

    internal bool TakesPart => IsActiveAndEnabled && Woken;

    /// <summary>Fixes the connected anchor from the current poses the first time it is needed.</summary>
    internal void Connect(Body2D body)
    {
        if (_connected || !AutoConnectAnchor)
        {
            return;
        }
        var world = body.P + body.Arm(Anchor * Bodies2D.Scale2(body.Transform));
        var other = ConnectedBody;
        _connectedAnchor = other.Exists() ? other!.LocalOf(world) / Bodies2D.Scale2(other.Transform) : world;
        _connected = true;
    }

    protected internal override void OnWake() => Bodies2D.Register(this);
}
