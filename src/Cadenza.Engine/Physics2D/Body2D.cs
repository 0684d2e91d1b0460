using System.Numerics;

namespace Cadenza.Engine;

/// <summary>Axes a body may not move along or turn about, switchable at run time.</summary>
[Flags]
public enum Body2DConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A 2D rigid body moved by the fixed-step solver (<see cref="Bodies2D"/>, 1/50 s steps) under gravity, forces,
/// <see cref="Pivot2D"/> hinges and contacts of its object's <see cref="Collider2D"/> shapes. Its centre of mass is the
/// centre of its first collider (the origin without one). The object's world position and rotation about z follow the
/// body after each step; writing the transform in between moves the body there (velocities kept). Speeds below
/// <see cref="RestSpeed"/> count as rest. Only the prototypes use it: the game's own screens rely on hit boxes alone.
/// </summary>
public sealed class Body2D : Component
{
    /// <summary>Length of one solver step in game seconds, whatever the frame rate.</summary>
    public const float FixedStep = 0.02f;

    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    /// <summary>Below this speed (units or radians per second) a body stops, so resting bodies stay exactly put.</summary>
    public const float RestSpeed = 1e-3f;

    private float _mass = 1f;
    private Body2DConstraints _constraints;
    private Vector2 _velocity;
    private float _angularVelocity;

    // Solver state: the centre of mass it integrates and the angle (radians); the object's origin and angle as last
    // read or written, so a pose the game set in between is noticed; forces gathered for the next step.
    [NotCloned] internal bool Registered;
    [NotCloned] internal Vector2 P;
    [NotCloned] internal float A;
    [NotCloned] internal Vector2 Com;
    [NotCloned] internal Vector2 Force;
    [NotCloned] internal float Torque;
    [NotCloned] private bool _synced;
    [NotCloned] private Vector2 _origin;
    [NotCloned] private Vector3 _writtenPosition;
    [NotCloned] private Quaternion _writtenRotation;

    /// <summary>World gravity in units per second², shared by every body; back to the default with each host.</summary>
    public static Vector2 Gravity { get; set; } = DefaultGravity;

    /// <summary>Mass in kilograms; values of 0 or below (or not finite) are refused.</summary>
    public float Mass
    {
        get => _mass;
        set { if (float.IsFinite(value) && value > 0f) { _mass = value; } }
    }

    /// <summary>How much of <see cref="Gravity"/> acts on this body (0 for none).</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Velocity lost per second as a fraction (air drag).</summary>
    public float LinearDamping { get; set; }

    /// <summary>Turning speed lost per second as a fraction.</summary>
    public float AngularDamping { get; set; }

    /// <summary>Frozen axes; freezing one stops the motion along it at once.</summary>
    public Body2DConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            ApplyConstraints();
        }
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y))
            {
                _velocity = value;
                ApplyConstraints();
            }
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => _angularVelocity * (180f / MathF.PI);
        set
        {
            if (float.IsFinite(value))
            {
                _angularVelocity = value * (MathF.PI / 180f);
                ApplyConstraints();
            }
        }
    }

    /// <summary>The object's world origin as the solver last left it (or the object's now, before the first step).</summary>
    public Vector2 Position => _synced ? _origin : Flat(Transform.Position);

    /// <summary>The centre of mass in the world: the first collider's centre, else the object's origin.</summary>
    public Vector2 WorldCenterOfMass => _synced ? P : Flat(Transform.Position) + Bodies2D.Rotate(LocalCenter(), Transform.EulerAngles.Z * (MathF.PI / 180f));

    /// <summary>Moment of inertia about the centre of mass, from the first collider on the object (a unit box without one).</summary>
    public float Inertia
    {
        get
        {
            var c = SceneObject.GetComponent<Collider2D>();
            return _mass * (c?.InertiaFactor(Transform.LossyScale) ?? 1f / 6f);
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The centre of mass from the origin in unturned world units.</summary>
    private Vector2 LocalCenter()
    {
        var c = SceneObject.GetComponent<Collider2D>();
        return c is null ? Vector2.Zero : c.Offset * Bodies2D.Scale2(Transform);
    }

    /// <summary>A force at the centre of mass, acting over the next solver step.</summary>
    public void AddForce(Vector2 force)
    {
        if (float.IsFinite(force.X) && float.IsFinite(force.Y))
        {
            Force += force;
        }
    }

    /// <summary>A force at a world point: it pushes the body and turns it about its centre.</summary>
    public void AddForce(Vector2 force, Vector2 worldPoint)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(worldPoint.X) || !float.IsFinite(worldPoint.Y))
        {
            return;
        }
        Force += force;
        Torque += Bodies2D.Cross(worldPoint - WorldCenterOfMass, force);
    }

    /// <summary>A turning force in newton metres, counter-clockwise, over the next solver step.</summary>
    public void AddTorque(float torque)
    {
        if (float.IsFinite(torque))
        {
            Torque += torque;
        }
    }

    internal bool TakesPart => IsActiveAndEnabled && Woken;

    internal Vector2 V
    {
        get => _velocity;
        set => _velocity = value;
    }

    internal float W
    {
        get => _angularVelocity;
        set => _angularVelocity = value;
    }

    /// <summary>Inverse mass along x and y; 0 on a frozen axis.</summary>
    internal Vector2 InverseMass => new(
        (_constraints & Body2DConstraints.FreezePositionX) != 0 ? 0f : 1f / _mass,
        (_constraints & Body2DConstraints.FreezePositionY) != 0 ? 0f : 1f / _mass);

    internal float InverseInertia => (_constraints & Body2DConstraints.FreezeRotation) != 0 ? 0f : 1f / MathF.Max(Inertia, 1e-6f);

    internal void ApplyConstraints()
    {
        if (_velocity.LengthSquared() < RestSpeed * RestSpeed)
        {
            _velocity = Vector2.Zero;
        }
        if (MathF.Abs(_angularVelocity) < RestSpeed)
        {
            _angularVelocity = 0f;
        }
        if ((_constraints & Body2DConstraints.FreezePositionX) != 0)
        {
            _velocity.X = 0f;
        }
        if ((_constraints & Body2DConstraints.FreezePositionY) != 0)
        {
            _velocity.Y = 0f;
        }
        if ((_constraints & Body2DConstraints.FreezeRotation) != 0)
        {
            _angularVelocity = 0f;
        }
    }

    /// <summary>A point given in the object's local units (times scale) as an arm from the centre of mass, in the world.</summary>
    internal Vector2 Arm(Vector2 local) => Bodies2D.Rotate(local - Com, A);

    /// <summary>The inverse of <see cref="Arm"/> taken from the centre of mass: a world point in the object's local units.</summary>
    internal Vector2 LocalOf(Vector2 world) => Bodies2D.Rotate(world - P, -A) + Com;

    /// <summary>Takes the object's pose when something other than the solver moved it since the last step.</summary>
    internal void SyncFromTransform()
    {
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (!_synced || position != _writtenPosition || rotation != _writtenRotation)
        {
            _origin = Flat(position);
            A = t.EulerAngles.Z * (MathF.PI / 180f);
            _synced = true;
            Remember();
        }
        Com = LocalCenter();
        P = _origin + Bodies2D.Rotate(Com, A);
    }

    /// <summary>
    /// Moves by the velocities over one step and writes the object's pose. A body at rest writes nothing, so angles the
    /// game set by hand read back exactly as set.
    /// </summary>
    internal void Integrate(float dt)
    {
        var t = Transform;
        if (_angularVelocity != 0f)
        {
            P += _velocity * dt;
            A += _angularVelocity * dt;
            _origin = P - Bodies2D.Rotate(Com, A);
            t.Position = new Vector3(_origin, t.Position.Z);
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, A);
        }
        else if (_velocity != Vector2.Zero)
        {
            P += _velocity * dt;
            _origin += _velocity * dt;
            t.Position = new Vector3(_origin, t.Position.Z);
        }
        else
        {
            return;
        }
        Remember();
    }

    // What the transform reads back, so a later comparison is exact.
    private void Remember()
    {
        _writtenPosition = Transform.Position;
        _writtenRotation = Transform.Rotation;
    }

    protected internal override void OnWake() => Bodies2D.Register(this);
}
