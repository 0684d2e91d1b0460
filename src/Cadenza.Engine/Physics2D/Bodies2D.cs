/*
 * Turns registered bodies, colliders and pivots into motion through static lists. Register fills
 * the three long-lived lists, while Shapes, Contacts and Hinges are scratch data rebuilt inside
 * each fixed step. Body poses are synced first, shapes are placed from those poses, and contacts
 * and hinges are derived from them with arms and masses that stay frozen for the step. The solving
 * rounds then change only body velocities, which each constraint reads and writes directly, so
 * every constraint sees what the previous one did. Poses move after the last round, because moving
 * them earlier would invalidate the stored arms.
 */
using System.Numerics;

namespace Cadenza.Engine;

/// <summary>
/// The rigid-body solver, run at the start of each physics phase, before the zones. Game time is cut into fixed
/// 1/50 s steps (the remainder waits for the next frame), so motion does not depend on the frame rate. A step:
/// take poses the game moved; gravity, forces and damping into velocities; contacts and hinges solved by a few rounds
/// of impulses; positions from velocities; poses back to the transforms.
/// Registries are static and belong to one host: a new host starts them afresh.
/// </summary>
internal static class Bodies2D
{
    /// <summary>
    /// Repeated subtraction leaves rounding error in the accumulator, so a sum that falls short of
    /// a whole step by less than this still counts as one. The accumulator may therefore end very
    /// slightly below zero.
    /// </summary>
    private const double Epsilon = 1e-9;

    // A long stall is not caught up step by step: past this many steps the backlog is dropped.
    private const int MaxStepsPerFrame = 16;
    /// <summary>
    /// Each impulse disturbs the constraints solved before it, so the rounds only approach a joint
    /// solution. More rounds give stiffer stacks and hinges at proportional cost.
    /// </summary>
    private const int Iterations = 10;
    /// <summary>
    /// Share of a position error corrected per step. With dt 0.02 the factor is 0.2 / 0.02 = 10, so
    /// a drift of 0.1 units asks for 1 unit per second.
    /// </summary>
    private const float Baumgarte = 0.2f;
    /// <summary>
    /// Overlap left uncorrected, so that resting shapes keep touching and find their contact again
    /// in the next step instead of being pushed apart.
    /// </summary>
    private const float Slop = 0.005f;
    /// <summary>
    /// Closing speed needed before a bounce applies. Default gravity adds about 0.196 units per
    /// second in a step, which stays below this, so a resting body does not hop.
    /// </summary>
    private const float BounceThreshold = 0.5f;

    private static readonly List<Body2D> Bodies = new();
    private static readonly List<Collider2D> Colliders = new();
    private static readonly List<Pivot2D> Pivots = new();
    private static readonly List<Shape> Shapes = new();
    private static readonly List<ContactPoint> Contacts = new();
    private static readonly List<Hinge> Hinges = new();
    private static EngineHost? _host;
    /// <summary>
    /// Game time in seconds not yet consumed by fixed steps, carried from one call of Step to the
    /// next.
    /// </summary>
    private static double _accumulator;

    private struct Shape
    {
        public Collider2D Collider;
        /// <summary>
        /// Null for a collider on an object without a body; such a shape is immovable.
        /// </summary>
        public Body2D? Body;
        public bool Circle;
        public Vector2 Center;
        public Vector2 AxisX;
        public Vector2 AxisY;
        public Vector2 Half;
        /// <summary>
        /// Used for circles, while Half and the axes serve boxes; both sets are filled whatever the
        /// kind.
        /// </summary>
        public float Radius;
    }

    /// <summary>
    /// One touching point between two shapes. Everything but Pn and Pt is fixed when the contact is
    /// built; a null body stands for immovable ground.
    /// </summary>
    private struct ContactPoint
    {
        public Body2D? A;
        public Body2D? B;
        /// <summary>
        /// Arms run from each body's centre of mass to the point, in world axes.
        /// </summary>
        public Vector2 RA;
        public Vector2 RB;
        public Vector2 Normal;
        public float NormalMass;
        public float TangentMass;
        /// <summary>
        /// Separating speed wanted along the normal, from overlap or bounce, whichever is larger.
        /// </summary>
        public float Bias;
        public float Friction;
        /// <summary>
        /// Impulse totals over the rounds of this step, along the normal and the tangent. They
        /// start at zero in each step, and limits apply to these totals and not to single changes.
        /// </summary>
        public float Pn;
        public float Pt;
    }

    private struct Hinge
    {
        public Body2D A;
        /// <summary>
        /// Null when the hinge is pinned to a point in the world.
        /// </summary>
        public Body2D? B;
        public Vector2 RA;
        public Vector2 RB;
        public Vector2 Bias;
        public bool Limited;
        public float AngleMass;
        /// <summary>
        /// Largest speeds allowed towards each limit in this step; negative once the angle is past
        /// that limit, which demands a turn back.
        /// </summary>
        public float ToLower;
        public float ToUpper;
        /// <summary>
        /// Running totals for the step: the lower one is never negative and the upper one never
        /// positive, since a limit only pushes away from itself.
        /// </summary>
        public float LowerImpulse;
        public float UpperImpulse;
    }

    internal static void Register(Body2D body)
    {
        // The host check comes before the add, because a host change clears the lists and would
        // drop a body added earlier in the call.
        EnsureHost();
        if (!body.Registered)
        {
            body.Registered = true;
            Bodies.Add(body);
        }
    }

    internal static void Register(Collider2D collider)
    {
        EnsureHost();
        if (!collider.Registered)
        {
            collider.Registered = true;
            Colliders.Add(collider);
        }
    }

    internal static void Register(Pivot2D pivot)
    {
        EnsureHost();
        if (!pivot.Registered)
        {
            pivot.Registered = true;
            Pivots.Add(pivot);
        }
    }

    private static void EnsureHost()
    {
        if (_host == EngineHost.Current)
        {
            return;
        }
        _host = EngineHost.Current;
        Reset();
    }

    /// <summary>Forgets every body; the physics world calls it when its host shuts down.</summary>
    internal static void Reset()
    {
        Bodies.Clear();
        Colliders.Clear();
        Pivots.Clear();
        Shapes.Clear();
        Contacts.Clear();
        Hinges.Clear();
        _accumulator = 0;
        Body2D.Gravity = Body2D.DefaultGravity;
    }

    /// <summary>The physics phase's share: as many fixed steps as the game time since the last phase holds.</summary>
    internal static void Step()
    {
        EnsureHost();
        _accumulator += GameClock.PreciseDeltaTime;
        int steps = 0;
        // A frame of 0.05 s runs two steps and leaves about 0.01 s for the next call.
        while (_accumulator >= Body2D.FixedStep - Epsilon)
        {
            // Reached only when a seventeenth step is due. A stall of 1 s runs 16 steps, or 0.32
            // s, and loses the rest.
            if (steps == MaxStepsPerFrame)
            {
                _accumulator = 0;
                break;
            }
            _accumulator -= Body2D.FixedStep;
            steps++;
            // Time is used up even without bodies, so the first body to appear does not inherit a
            // backlog.
            if (Bodies.Count > 0)
            {
                FixedStep(Body2D.FixedStep);
            }
        }
    }

    private static void FixedStep(float dt)
    {
        Prune(Bodies, static b => b.IsAlive);
        Prune(Colliders, static c => c.IsAlive);
        Prune(Pivots, static p => p.IsAlive);
        foreach (var b in Bodies)
        {
            if (b.TakesPart)
            {
                // The sync must precede FindShapes, which places colliders from the body's centre
                // and angle. Gravity and forces go in before contacts are built, so that contacts
                // can cancel them within the same step.
                b.SyncFromTransform();
                IntegrateVelocity(b, dt);
            }
        }
        FindShapes();
        FindContacts(dt);
        PrepareHinges(dt);
        for (int i = 0; i < Iterations; i++)
        {
            // Contacts come last in each round, so when the two conflict, non-penetration is met
            // more closely than the hinge.
            SolveHinges();
            SolveContacts();
        }
        foreach (var b in Bodies)
        {
            if (b.TakesPart)
            {
                // Clears leftover speeds below the rest threshold, so that Integrate leaves the
                // transform of a resting body untouched.
                b.ApplyConstraints();
                b.Integrate(dt);
            }
            // Cleared for inactive bodies too, so forces do not pile up while they are out. If a
            // frame runs several steps, a force acts only in the first.
            b.Force = Vector2.Zero;
            b.Torque = 0f;
        }
    }

    /// <summary>
    /// Compacts in place and keeps the order, which decides which shape of a pair comes first and
    /// the order of solving. With the middle of three items dead, kept ends at 2 and one tail slot
    /// is removed.
    /// </summary>
    private static void Prune<T>(List<T> list, Func<T, bool> keep) where T : class
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (keep(list[i]))
            {
                list[kept++] = list[i];
            }
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private static void IntegrateVelocity(Body2D b, float dt)
    {
        var im = b.InverseMass;
        // Gravity is an acceleration, so mass does not enter; the inverse mass only masks out
        // frozen axes.
        var gravity = new Vector2(im.X > 0f ? 1f : 0f, im.Y > 0f ? 1f : 0f) * Body2D.Gravity * b.GravityScale;
        var v = b.V + (gravity + b.Force * im) * dt;
        float w = b.W + b.Torque * b.InverseInertia * dt;
        // Dividing instead of subtracting means strong damping can't reverse the motion: a damping
        // of 5 gives v / 1.1 per step. Negative damping counts as zero.
        v /= 1f + dt * MathF.Max(0f, b.LinearDamping);
        w /= 1f + dt * MathF.Max(0f, b.AngularDamping);
        b.V = v;
        b.W = w;
        b.ApplyConstraints();
    }

    // ---- shapes and contacts ----

    private static void FindShapes()
    {
        Shapes.Clear();
        foreach (var c in Colliders)
        {
            if (!c.TakesPart)
            {
                continue;
            }
            var body = c.SceneObject.GetComponent<Body2D>();
            // A collider whose body sits out is dropped altogether, not treated as immovable
            // ground.
            if (body is not null && !body.TakesPart)
            {
                continue;
            }
            var scale = Scale2(c.Transform);
            Vector2 center;
            float angle;
            if (body is not null)
            {
                // Arm measures from the centre of mass, so the collider that defines that centre
                // lands exactly on P and the others are placed around it.
                center = body.P + body.Arm(c.Offset * scale);
                angle = body.A;
            }
            else
            {
                var p = c.Transform.Position;
                angle = c.Transform.EulerAngles.Z * (MathF.PI / 180f);
                center = new Vector2(p.X, p.Y) + Rotate(c.Offset * scale, angle);
            }
            var axisX = Rotate(Vector2.UnitX, angle);
            // A circle stays a circle under uneven scale by taking the larger axis: radius 0.5 at
            // scale (2, 1) becomes 1.
            Shapes.Add(new Shape
            {
                Collider = c,
                Body = body,
                Circle = c.Shape == Shape2D.Circle,
                Center = center,
                AxisX = axisX,
                AxisY = new Vector2(-axisX.Y, axisX.X),
                Half = c.Size * scale * 0.5f,
                Radius = c.Radius * MathF.Max(scale.X, scale.Y),
            });
        }
    }

    private static void FindContacts(float dt)
    {
        Contacts.Clear();
        // Allocated once outside the loops, since stack memory is released only on return; each
        // pair overwrites it.
        Span<(Vector2 Point, float Depth)> points = stackalloc (Vector2, float)[2];
        // Tests each pair once, so the cost grows with the square of the shape count: 100 shapes
        // make 4950 pairs.
        for (int i = 0; i < Shapes.Count; i++)
        {
            for (int j = i + 1; j < Shapes.Count; j++)
            {
                var a = Shapes[i];
                var b = Shapes[j];
                // Equal bodies covers two colliders of one body and also two bodiless shapes, as
                // null equals null. Pairs in which neither side can move or turn are skipped
                // because no impulse could change them.
                if (a.Body == b.Body || (!Moves(a.Body) && !Moves(b.Body)))
                {
                    continue;
                }
                int n = Collide(a, b, points, out var normal);
                for (int k = 0; k < n; k++)
                {
                    AddContact(a, b, points[k].Point, points[k].Depth, normal, dt);
                }
            }
        }
    }

    private static bool Moves(Body2D? b) => b is not null && (b.InverseMass != Vector2.Zero || b.InverseInertia != 0f);

    private static void AddContact(in Shape sa, in Shape sb, Vector2 point, float depth, Vector2 n, float dt)
    {
        var c = new ContactPoint
        {
            A = sa.Body,
            B = sb.Body,
            RA = sa.Body is null ? Vector2.Zero : point - sa.Body.P,
            RB = sb.Body is null ? Vector2.Zero : point - sb.Body.P,
            Normal = n,
            Friction = MathF.Sqrt(MathF.Max(0f, sa.Collider.Friction) * MathF.Max(0f, sb.Collider.Friction)),
        };
        var t = new Vector2(-n.Y, n.X);
        // Sums how readily both sides yield along each direction. Zero means neither can, and the
        // mass then becomes 0, which disables that impulse and avoids a division by zero.
        float kn = Share(c.A, c.RA, n) + Share(c.B, c.RB, n);
        float kt = Share(c.A, c.RA, t) + Share(c.B, c.RB, t);
        c.NormalMass = kn > 0f ? 1f / kn : 0f;
        c.TangentMass = kt > 0f ? 1f / kt : 0f;
        // An overlap of 0.055 exceeds the slop by 0.05 and gives a push-out speed of 0.5 at dt
        // 0.02.
        c.Bias = Baumgarte / dt * MathF.Max(0f, depth - Slop);
        // Negative when the bodies close in. It is read before any round runs, so the bounce
        // target comes from the incoming speed.
        float approach = Vector2.Dot(RelativeVelocity(c.A, c.RA, c.B, c.RB), n);
        float bounce = MathF.Max(sa.Collider.Bounciness, sb.Collider.Bounciness);
        if (approach < -BounceThreshold && bounce > 0f)
        {
            // Closing at 4 with bounciness 0.5 asks for a separating speed of 2. Taking the larger
            // value, not the sum, keeps overlap correction from adding to the bounce.
            c.Bias = MathF.Max(c.Bias, -bounce * approach);
        }
        Contacts.Add(c);
    }

    // One body's part of the effective mass along a direction at an arm.
    private static float Share(Body2D? b, Vector2 r, Vector2 d)
    {
        if (b is null)
        {
            return 0f;
        }
        var im = b.InverseMass;
        float rn = Cross(r, d);
        return im.X * d.X * d.X + im.Y * d.Y * d.Y + b.InverseInertia * rn * rn;
    }

    private static Vector2 PointVelocity(Body2D? b, Vector2 r) => b is null ? Vector2.Zero : b.V + new Vector2(-b.W * r.Y, b.W * r.X);

    /// <summary>
    /// Second body relative to the first; with the normal pointing from a to b, a positive part
    /// along it means separating.
    /// </summary>
    private static Vector2 RelativeVelocity(Body2D? a, Vector2 ra, Body2D? b, Vector2 rb) => PointVelocity(b, rb) - PointVelocity(a, ra);

    private static void Push(Body2D? b, Vector2 r, Vector2 impulse)
    {
        if (b is null)
        {
            return;
        }
        b.V += impulse * b.InverseMass;
        b.W += b.InverseInertia * Cross(r, impulse);
    }

    private static void SolveContacts()
    {
        for (int i = 0; i < Contacts.Count; i++)
        {
            var c = Contacts[i];
            var n = c.Normal;
            float vn = Vector2.Dot(RelativeVelocity(c.A, c.RA, c.B, c.RB), n);
            // Clamping the total lets a later round take back an earlier excess: with Pn at 3 and
            // a computed change of -5, the total stops at 0 and only -3 is applied.
            float pn = MathF.Max(c.Pn + c.NormalMass * (c.Bias - vn), 0f);
            float dPn = pn - c.Pn;
            c.Pn = pn;
            Push(c.A, c.RA, -dPn * n);
            Push(c.B, c.RB, dPn * n);

            var t = new Vector2(-n.Y, n.X);
            // Velocity is read again because the normal impulse has just changed it.
            float vt = Vector2.Dot(RelativeVelocity(c.A, c.RA, c.B, c.RB), t);
            // Friction can't exceed its coefficient times the normal impulse gathered so far, so a
            // contact that carries no load has no grip.
            float limit = c.Friction * c.Pn;
            float pt = Math.Clamp(c.Pt - c.TangentMass * vt, -limit, limit);
            float dPt = pt - c.Pt;
            c.Pt = pt;
            Push(c.A, c.RA, -dPt * t);
            Push(c.B, c.RB, dPt * t);
            // The list holds structs, so without this store the impulse totals would be lost
            // between rounds.
            Contacts[i] = c;
        }
    }

    /// <summary>Contact points of a pair (at most two), the normal pointing from a to b; 0 when apart.</summary>
    private static int Collide(in Shape a, in Shape b, Span<(Vector2, float)> points, out Vector2 normal)
    {
        if (a.Circle && b.Circle)
        {
            return CircleCircle(a, b, points, out normal);
        }
        if (!a.Circle && b.Circle)
        {
            return BoxCircle(a, b, points, out normal);
        }
        if (a.Circle)
        {
            // BoxCircle expects the box first, so the arguments are swapped and its normal is
            // turned round to point from a to b again.
            int n = BoxCircle(b, a, points, out normal);
            normal = -normal;
            return n;
        }
        return BoxBox(a, b, points, out normal);
    }

    private static int CircleCircle(in Shape a, in Shape b, Span<(Vector2, float)> points, out Vector2 normal)
    {
        var d = b.Center - a.Center;
        float dist = d.Length();
        float depth = a.Radius + b.Radius - dist;
        // Coinciding centres give no direction, so up is used instead of dividing by zero.
        normal = dist > 1e-6f ? d / dist : Vector2.UnitY;
        if (depth <= 0f)
        {
            return 0;
        }
        // The point lies midway through the overlap: two unit circles 1.5 apart overlap by 0.5 and
        // touch at 0.75.
        points[0] = (a.Center + normal * (a.Radius - depth * 0.5f), depth);
        return 1;
    }

    private static int BoxCircle(in Shape box, in Shape circle, Span<(Vector2, float)> points, out Vector2 normal)
    {
        var d = circle.Center - box.Center;
        var local = new Vector2(Vector2.Dot(d, box.AxisX), Vector2.Dot(d, box.AxisY));
        var clamped = Vector2.Clamp(local, -box.Half, box.Half);
        Vector2 localNormal;
        float depth;
        // Clamping returns an in-range value unchanged, so exact equality works here. A centre on
        // the edge counts as inside, which keeps the offset in the other branch from being zero.
        if (clamped == local)
        {
            // The centre is inside: out through the nearest face.
            float gapX = box.Half.X - MathF.Abs(local.X), gapY = box.Half.Y - MathF.Abs(local.Y);
            // With half size (2, 1), a centre at (1.5, 0) and radius 0.5, gapX 0.5 beats gapY 1,
            // so the circle leaves along +X with depth 1.
            if (gapX < gapY)
            {
                localNormal = new Vector2(local.X < 0f ? -1f : 1f, 0f);
                clamped.X = box.Half.X * localNormal.X;
                depth = circle.Radius + gapX;
            }
            else
            {
                localNormal = new Vector2(0f, local.Y < 0f ? -1f : 1f);
                clamped.Y = box.Half.Y * localNormal.Y;
                depth = circle.Radius + gapY;
            }
        }
        else
        {
            var off = local - clamped;
            float dist = off.Length();
            depth = circle.Radius - dist;
            localNormal = off / dist;
        }
        normal = box.AxisX * localNormal.X + box.AxisY * localNormal.Y;
        if (depth <= 0f)
        {
            return 0;
        }
        points[0] = (box.Center + box.AxisX * clamped.X + box.AxisY * clamped.Y, depth);
        return 1;
    }

    /// <summary>
    /// Separating axes of the two boxes; on the axis of least overlap, the corners of the other box that sink past
    /// the reference face are the contacts, held to that face's width.
    /// </summary>
    private static int BoxBox(in Shape a, in Shape b, Span<(Vector2, float)> points, out Vector2 normal)
    {
        normal = Vector2.UnitY;
        var d = b.Center - a.Center;
        float best = float.MaxValue;
        bool referenceIsA = true;
        // Opposite faces of a rectangle are parallel, so two axes per box cover all the directions
        // that can separate them.
        Span<Vector2> axes = stackalloc Vector2[] { a.AxisX, a.AxisY, b.AxisX, b.AxisY };
        for (int i = 0; i < 4; i++)
        {
            var u = axes[i];
            // Two aligned boxes of width 1 with centres 0.9 apart overlap by 0.5 + 0.5 - 0.9 =
            // 0.1. One axis without overlap proves them apart.
            float overlap = Extent(a, u) + Extent(b, u) - MathF.Abs(Vector2.Dot(d, u));
            if (overlap <= 0f)
            {
                return 0;
            }
            // A small preference for the first box's faces keeps the choice steady between steps.
            if (overlap < best - (i >= 2 ? 1e-4f : 0f))
            {
                best = overlap;
                normal = Vector2.Dot(d, u) < 0f ? -u : u;
                referenceIsA = i < 2;
            }
        }
        var reference = referenceIsA ? a : b;
        var incident = referenceIsA ? b : a;
        // Points out of the reference box towards the incident one, whereas normal keeps pointing
        // from a to b for the caller.
        var n = referenceIsA ? normal : -normal;
        float face = Vector2.Dot(reference.Center, n) + Extent(reference, n);
        var tangent = new Vector2(-n.Y, n.X);
        float tCenter = Vector2.Dot(reference.Center, tangent);
        float tHalf = Extent(reference, tangent);
        int count = 0;
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sy = -1; sy <= 1; sy += 2)
            {
                var corner = incident.Center + incident.AxisX * (incident.Half.X * sx) + incident.AxisY * (incident.Half.Y * sy);
                float depth = face - Vector2.Dot(corner, n);
                if (depth <= 0f)
                {
                    continue;
                }
                // Slides a corner that overhangs the face back to its edge. With tHalf 1, a corner
                // at 1.4 moves by -0.4; the depth stays valid because the tangent is perpendicular
                // to n.
                float along = Math.Clamp(Vector2.Dot(corner, tangent) - tCenter, -tHalf, tHalf);
                var point = corner + tangent * (along - (Vector2.Dot(corner, tangent) - tCenter));
                if (count < 2)
                {
                    points[count++] = (point, depth);
                }
                else
                {
                    // Only two points fit, so a further corner replaces the shallower one, and
                    // only if it is deeper.
                    int shallow = points[0].Item2 < points[1].Item2 ? 0 : 1;
                    if (depth > points[shallow].Item2)
                    {
                        points[shallow] = (point, depth);
                    }
                }
            }
        }
        return count;
    }

    // Half the box's width along a direction.
    private static float Extent(in Shape s, Vector2 u) =>
        s.Half.X * MathF.Abs(Vector2.Dot(s.AxisX, u)) + s.Half.Y * MathF.Abs(Vector2.Dot(s.AxisY, u));

    // ---- hinges ----

    private static void PrepareHinges(float dt)
    {
        Hinges.Clear();
        foreach (var p in Pivots)
        {
            var a = p.TakesPart ? p.SceneObject.GetComponent<Body2D>() : null;
            if (a is null || !a.TakesPart)
            {
                continue;
            }
            var b = p.ConnectedBody;
            // A null body means a world hinge, but a connected body that is gone or inactive skips
            // the hinge instead of pinning it to the world.
            if (b is not null && (!b.Exists() || !b.TakesPart || b == a))
            {
                continue;
            }
            p.Connect(a);
            var h = new Hinge { A = a, B = b, RA = a.Arm(p.Anchor * Scale2(a.Transform)) };
            Vector2 target;
            if (b is null)
            {
                // Without a connected body the anchor is read as a world position, and RB stays
                // zero.
                target = p.ConnectedAnchor;
            }
            else
            {
                h.RB = b.Arm(p.ConnectedAnchor * Scale2(b.Transform));
                target = b.P + h.RB;
            }
            h.Bias = (target - (a.P + h.RA)) * (Baumgarte / dt);
            float k = a.InverseInertia + (b?.InverseInertia ?? 0f);
            // With k at zero neither body can turn, so limits are left out and 1 / k is never
            // taken.
            if (p.UseLimits && k > 0f)
            {
                const float deg = MathF.PI / 180f;
                // An upper limit below the lower one is raised to it, which leaves a single
                // allowed angle.
                float lower = p.LowerAngle * deg, upper = MathF.Max(p.UpperAngle, p.LowerAngle) * deg;
                // The relative angle taken nearest the middle of the range, so 350° reads as −10°.
                float mid = (lower + upper) * 0.5f;
                float angle = a.A - (b?.A ?? 0f);
                angle = mid + MathF.IEEERemainder(angle - mid, 2f * MathF.PI);
                h.Limited = true;
                h.AngleMass = 1f / k;
                h.ToLower = Approach(angle - lower, dt);
                h.ToUpper = Approach(upper - angle, dt);
            }
            Hinges.Add(h);
        }
    }

    // The turning speed that just reaches a limit this step, or pushes back gently once past it.
    private static float Approach(float gap, float dt) => gap >= 0f ? gap / dt : gap * Baumgarte / dt;

    private static void SolveHinges()
    {
        // The span gives references into the list's own storage, so impulse totals persist without
        // writing back. The list must not be resized while it is in use.
        var hinges = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Hinges);
        for (int i = 0; i < hinges.Length; i++)
        {
            ref var h = ref hinges[i];
            if (h.Limited)
            {
                SolveLimits(ref h);
            }
            // The anchor's velocity relative to its target must cancel the drift (bias) between them.
            var cdot = PointVelocity(h.A, h.RA) - PointVelocity(h.B, h.RB);
            var k = Block(h.A, h.RA) + (h.B is null ? default : Block(h.B, h.RB));
            float det = k.M11 * k.M22 - k.M12 * k.M21;
            // The matrix has no usable inverse, for example when both bodies are fully frozen, so
            // the point impulse is skipped.
            if (MathF.Abs(det) < 1e-9f)
            {
                continue;
            }
            var rhs = h.Bias - cdot;
            // Solves k times impulse = rhs by the inverse of a 2 × 2 matrix. No total is kept
            // because a hinge may push or pull without limit.
            var impulse = new Vector2(k.M22 * rhs.X - k.M12 * rhs.Y, k.M11 * rhs.Y - k.M21 * rhs.X) / det;
            Push(h.A, h.RA, impulse);
            Push(h.B, h.RB, -impulse);
        }
    }

    // Inelastic angle limits: the relative turning speed may not carry the angle past either end within the step.
    private static void SolveLimits(ref Hinge h)
    {
        float w = h.A.W - (h.B?.W ?? 0f);
        // Keeps w at or above -ToLower: with ToLower 1, AngleMass 1 and w at -3, the impulse is 2
        // and w becomes -1.
        float lower = Math.Max(h.LowerImpulse + h.AngleMass * (-h.ToLower - w), 0f);
        Turn(ref h, lower - h.LowerImpulse);
        h.LowerImpulse = lower;
        // Read again, since the lower limit may just have changed the speed.
        w = h.A.W - (h.B?.W ?? 0f);
        float upper = Math.Min(h.UpperImpulse + h.AngleMass * (h.ToUpper - w), 0f);
        Turn(ref h, upper - h.UpperImpulse);
        h.UpperImpulse = upper;
    }

    private static void Turn(ref Hinge h, float impulse)
    {
        // Equal and opposite turns raise the relative speed by impulse / AngleMass, which is what
        // SolveLimits counts on.
        h.A.W += h.A.InverseInertia * impulse;
        if (h.B is not null)
        {
            h.B.W -= h.B.InverseInertia * impulse;
        }
    }

    // The 2 × 2 effective-mass block of a point at arm r.
    private static Matrix3x2 Block(Body2D b, Vector2 r)
    {
        // Maps an impulse at the arm to the velocity change of that point. Frozen axes or rotation
        // contribute zero, and the matrix's third row is unused.
        var im = b.InverseMass;
        float ii = b.InverseInertia;
        return new Matrix3x2(
            im.X + ii * r.Y * r.Y, -ii * r.X * r.Y,
            -ii * r.X * r.Y, im.Y + ii * r.X * r.X,
            0f, 0f);
    }

    // ---- helpers ----

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Counter-clockwise for positive angles: (1, 0) turned by π/2 gives (0, 1).
    /// </summary>
    internal static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }

    /// <summary>The object's world scale in x and y, signs dropped; a zero axis counts as 1 so anchors stay usable.</summary>
    internal static Vector2 Scale2(Transform t)
    {
        var s = t.LossyScale;
        return new Vector2(s.X == 0f ? 1f : MathF.Abs(s.X), s.Y == 0f ? 1f : MathF.Abs(s.Y));
    }
}
