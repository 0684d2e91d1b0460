/*
 * Stores position, rotation and scale relative to the parent and derives world values on demand by
 * walking the parent chain, so there is no cache to invalidate and each world read costs time in
 * proportion to depth. World setters convert through the parent and store only local values.
 * Rotation is held twice, as a quaternion used for the maths and as Euler angles kept for reading
 * back, so code that writes one must write the other. Matrices use the row-vector order, child
 * times parent, while quaternions multiply parent times child.
 */
using System.Numerics;

namespace Cadenza.Engine;

/// <summary>Placement of a scene object relative to its parent; world values go through the parents' matrices.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    /// <summary>
    /// Holds the angles as last assigned, unwrapped, or as derived from a rotation. Keeping them
    /// avoids a round trip through the quaternion, which can return a different but equivalent
    /// triple.
    /// </summary>
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>
    /// Property setters silently drop writes once the object is not alive; KeepWorldUnder and
    /// CopyFrom write the fields without this check.
    /// </summary>
    private bool Writable => SceneObject.IsAlive;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (Writable && IsFinite(value)) { _localPosition = value; } }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (!Writable)
            {
                return;
            }
            _localRotation = Quaternion.Normalize(value);
            _localEuler = ToEuler(_localRotation);
        }
    }

    /// <summary>Euler angles in degrees, applied z, then x, then y; read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => new(Wrap360(_localEuler.X), Wrap360(_localEuler.Y), Wrap360(_localEuler.Z));
        set
        {
            if (!Writable || !IsFinite(value))
            {
                return;
            }
            _localEuler = value;
            _localRotation = FromEuler(value);
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (Writable && IsFinite(value)) { _localScale = value; } }
    }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotate, then translate.
    /// Reordering would let the scale stretch the offset.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            var p = SceneObject.Parent;
            while (p is not null)
            {
                m *= p.Transform.LocalMatrix;
                p = p.Parent;
            }
            return m;
        }
    }

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale in the chain, yields identity, so
    /// world values then pass through unchanged as local ones.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        // Only the parent's matrix applies, since an object's own rotation and scale do not move
        // its origin.
        get => SceneObject.Parent is null ? _localPosition : Vector3.Transform(_localPosition, SceneObject.Parent.Transform.LocalToWorld);
        set
        {
            if (!Writable || !IsFinite(value))
            {
                return;
            }
            _localPosition = SceneObject.Parent is null ? value : Vector3.Transform(value, SceneObject.Parent.Transform.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = _localRotation;
            var p = SceneObject.Parent;
            while (p is not null)
            {
                // The right-hand quaternion acts first, so each ancestor goes on the left.
                q = p.Transform._localRotation * q;
                p = p.Parent;
            }
            return q;
        }
        set
        {
            var parent = SceneObject.Parent;
            // Assigning through LocalRotation brings in its alive check, normalisation and Euler
            // update.
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Transform.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get
        {
            var e = ToEuler(Rotation);
            return new(Wrap360(e.X), Wrap360(e.Y), Wrap360(e.Z));
        }
        set => Rotation = FromEuler(value);
    }

    /// <summary>The world scale along the local axes (signs kept).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            var p = SceneObject.Parent;
            while (p is not null)
            {
                s *= p.Transform._localScale;
                p = p.Parent;
            }
            return s;
        }
    }

    /// <summary>World position and lossy scale in one walk up the parents, without building matrices (hot in physics).</summary>
    internal void GetWorldPositionAndScale(out Vector3 position, out Vector3 scale)
    {
        position = _localPosition;
        scale = _localScale;
        // Each step repeats the LocalMatrix order for one ancestor. A local x of 1 under a parent
        // with scale 2 and x position 5 becomes 2, then 7.
        for (var p = SceneObject.Parent; p is not null; p = p.Parent)
        {
            var t = p.Transform;
            position *= t._localScale;
            if (!t._localRotation.IsIdentity)
            {
                position = Vector3.Transform(position, t._localRotation);
            }
            position += t._localPosition;
            scale *= t._localScale;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Re-expresses the current world pose under a new parent (null for the root).</summary>
    internal void KeepWorldUnder(SceneObject? newParent, Vector3 worldPos, Quaternion worldRot, Vector3 worldScale)
    {
        if (newParent is null)
        {
            _localPosition = worldPos;
            _localRotation = Quaternion.Normalize(worldRot);
            _localScale = worldScale;
        }
        else
        {
            var pt = newParent.Transform;
            _localPosition = Vector3.Transform(worldPos, pt.WorldToLocal);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(pt.Rotation) * worldRot);
            var ps = pt.LossyScale;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // The fields were written directly, so the Euler copy has to be rebuilt here.
        _localEuler = ToEuler(_localRotation);
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world scale is kept as the local one.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localEuler = other._localEuler;
        _localScale = other._localScale;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static float Wrap360(float a)
    {
        float r = a % 360f;
        if (r < 0f)
        {
            r += 360f;
        }
        // Adding 360 to a tiny negative remainder can round to exactly 360, which must read as 0.
        // Ordinary cases: -30 gives 330 and 725 gives 5.
        return r >= 360f ? 0f : r;
    }

    /// <summary>Rotation of Euler angles (degrees) applied about z, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        const float k = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * k);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * k);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * k);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles (degrees) of a rotation, the inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Near x = ±90° the y and z turns share an axis, so z is set to 0 and y carries both: (90,
        // 30, 10) reads back as about (90, 20, 0). The branch also keeps Asin away from inputs
        // that rounding has pushed past 1.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        const float r = 180f / MathF.PI;
        return new Vector3(x * r, y * r, z * r);
    }
}
