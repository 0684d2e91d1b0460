/*
 * Runs 2D rigid bodies in a headless engine host and compares the outcome with hand-worked
 * physics. The Body and Solid helpers build the scene, the test advances the host by frames or
 * seconds, and the results are read back from the components and their transforms. Motion advances
 * in fixed steps of 0.02 s whatever the frame length, so expected values count steps, not frames.
 * Contacts and hinges are checked within a tolerance, while some checks on things that must not
 * move are exact.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.Physics2D;

/// <summary>
/// Sharing one collection keeps these classes from running in parallel, which matters because
/// GameClock and other engine state is static.
/// </summary>
[Collection("Engine")]
public sealed class Body2DTests
{
    /// <summary>
    /// One physics step, 0.02 s: fifty of them make the one second used in the gravity test.
    /// </summary>
    private const float Dt = Body2D.FixedStep;

    /// <summary>
    /// Without a shape the body gets no collider, so it can't touch anything. setUp runs last, when
    /// the collider is already attached, and its assignments happen in the order written, which
    /// matters for velocity and constraints.
    /// </summary>
    private static Body2D Body(HeadlessHost host, Vector2 at, Action<Body2D>? setUp = null, Shape2D? shape = null) => host.Build(() =>
    {
        var o = new SceneObject("Body");
        o.Transform.Position = new Vector3(at, 0f);
        var b = o.AddComponent<Body2D>();
        if (shape is { } s)
        {
            var c = o.AddComponent<Collider2D>();
            c.Shape = s;
        }
        setUp?.Invoke(b);
        return b;
    });

    /// <summary>
    /// A collider with no Body2D stays where it is put. Radius is half the width, so a circle of
    /// size (1, 1) gets radius 0.5 and spans the same width as the box would.
    /// </summary>
    private static Collider2D Solid(HeadlessHost host, Vector2 at, Vector2 size, float angle = 0f, Shape2D shape = Shape2D.Box) => host.Build(() =>
    {
        var o = new SceneObject("Solid");
        o.Transform.Position = new Vector3(at, 0f);
        o.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        var c = o.AddComponent<Collider2D>();
        c.Shape = shape;
        c.Size = size;
        c.Radius = size.X * 0.5f;
        return c;
    });

    private static Vector2 At(Body2D b) => new(b.Transform.Position.X, b.Transform.Position.Y);

    /// <summary>
    /// The frame times include ones shorter than a step (1/144), longer (1/7) and not a whole
    /// multiple of it (1/60), yet all must give the same fifty steps.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 20.0)]
    [InlineData(1.0 / 144.0)]
    [InlineData(1.0 / 7.0)]
    [InlineData(0.1)]
    public void Gravity_and_velocity_follow_fixed_steps_at_any_frame_rate(double frameTime)
    {
        using var host = new HeadlessHost(frameTime);
        var falling = Body(host, new Vector2(0f, 10f), b => b.Velocity = new Vector2(3f, 0f));
        var drifting = Body(host, Vector2.Zero, b => { b.GravityScale = 0f; b.Velocity = new Vector2(1f, 2f); });
        host.StepSeconds(1.0);

        // Fifty steps of semi-implicit Euler: v = g n dt, y = g dt² n (n + 1) / 2.
        const int n = 50;
        // With n = 50 and dt = 0.02 the speed is -9.81 and the height 10 - 9.81 * 0.51 = 4.997.
        // Exact integration would give 5.095, so the three decimals also pin down that velocity is
        // updated before position.
        Assert.Equal(-9.81f * n * Dt, falling.Velocity.Y, 3);
        Assert.Equal(10f - 9.81f * Dt * Dt * n * (n + 1) / 2f, At(falling).Y, 3);
        Assert.Equal(3f, At(falling).X, 3);
        Assert.Equal(new Vector2(1f, 2f), At(drifting), new Vector2Comparer(1e-4f));
    }

    [Fact]
    public void Time_left_over_waits_for_the_next_frame_and_time_scale_counts()
    {
        using var host = new HeadlessHost(0.01);
        var b = Body(host, Vector2.Zero, b => { b.GravityScale = 0f; b.Velocity = Vector2.UnitX; });
        host.Step();
        // A frame of 0.01 s is half a step, so nothing moves yet; the second frame completes the
        // step.
        Assert.Equal(0f, At(b).X);
        host.Step();
        Assert.Equal(Dt, At(b).X, 5);
        // At scale zero no time is gathered, so ten more frames add no step.
        GameClock.TimeScale = 0f;
        host.Step(10);
        Assert.Equal(Dt, At(b).X, 5);
        GameClock.TimeScale = 0.5f;
        // Two seconds at half scale are one second of physics, which adds 1 to the Dt already
        // covered.
        host.StepSeconds(2.0);
        Assert.Equal(1f + Dt, At(b).X, 3);
    }

    [Fact]
    public void Freezing_y_holds_the_height_until_released()
    {
        using var host = new HeadlessHost();
        var b = Body(host, Vector2.Zero, b => { b.Velocity = new Vector2(2f, 5f); b.Constraints = Body2DConstraints.FreezePositionY; });
        // Setting the constraint clears the frozen part of the velocity at once, before any step
        // has run.
        Assert.Equal(new Vector2(2f, 0f), b.Velocity);
        host.StepSeconds(0.5);
        Assert.Equal(0f, At(b).Y);
        Assert.Equal(1f, At(b).X, 3);
        b.Constraints = Body2DConstraints.None;
        host.StepSeconds(0.5);
        // Free fall from rest for 25 steps drops 9.81 * 0.0004 * 25 * 26 / 2 = 1.28.
        Assert.True(At(b).Y < -1f);
    }

    // Constraints, expected velocity and turning speed (degrees per second) after one step of an off-centre push.
    public static readonly TheoryData<Body2DConstraints, float, float> Pushes = new()
    {
        // Mass 2, unit box: inertia 1/3. Force (0, 10) at 0.5 right of the centre: dv = 0.1, dw = 0.3 rad/s.
        { Body2DConstraints.None, 0.1f, 0.3f * 180f / MathF.PI },
        { Body2DConstraints.FreezeRotation, 0.1f, 0f },
        { Body2DConstraints.FreezePositionY, 0f, 0.3f * 180f / MathF.PI },
        { Body2DConstraints.FreezeAll, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_force_at_a_point_pushes_and_turns_for_one_step(Body2DConstraints constraints, float vy, float w)
    {
        // One frame is exactly one physics step here, so each Step call applies the force or its
        // absence once.
        using var host = new HeadlessHost(Dt);
        var b = Body(host, Vector2.Zero, b => { b.Mass = 2f; b.GravityScale = 0f; b.Constraints = constraints; }, Shape2D.Box);
        b.AddForce(new Vector2(0f, 10f), new Vector2(0.5f, 0f));
        host.Step();
        // Speed gain is 10 / 2 * 0.02 = 0.1. The torque 0.5 * 10 = 5 over inertia 1/3 gives 15
        // rad/s², or 0.3 rad/s after one step.
        Assert.Equal(vy, b.Velocity.Y, 4);
        Assert.Equal(w, b.AngularVelocity, 3);
        // A second step with no new push must leave both speeds alone, which shows that the force
        // was used up by the first.
        host.Step();
        Assert.Equal(vy, b.Velocity.Y, 4);
        Assert.Equal(w, b.AngularVelocity, 3);
        // Two steps turn the free body by 17.19 * 0.04 = 0.69 degrees. Wrapping around 180 brings
        // the angle into -180 to 180, so a tiny negative error doesn't read as nearly 360.
        Assert.Equal(w * 2f * Dt, Transform.Wrap360(b.Transform.EulerAngles.Z + 180f) - 180f, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hinge_holds_its_point_while_the_body_swings(bool onBody)
    {
        using var host = new HeadlessHost();
        // The hinge is tried against a frozen body at the origin and, with null, against the
        // world; both must behave alike.
        Body2D? holder = onBody ? Body(host, Vector2.Zero, b => b.Constraints = Body2DConstraints.FreezeAll) : null;
        var b = Body(host, new Vector2(1f, 0f));
        var pivot = host.Build(() =>
        {
            var p = b.AddComponent<Pivot2D>();
            // The body sits at (1, 0), so this local anchor lies on the world origin, and the body
            // swings on a circle of radius 1.
            p.Anchor = new Vector2(-1f, 0f);
            p.ConnectedBody = holder;
            return p;
        });
        float drift = 0f, lowest = 0f, leftmost = 0f;
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            var anchor = b.Transform.TransformPoint(new Vector3(pivot.Anchor, 0f));
            // The hinge point is the origin, so the anchor's distance from it is the error. The
            // worst frame is kept, as a drift that recovers later would not show at the end.
            drift = MathF.Max(drift, new Vector2(anchor.X, anchor.Y).Length());
            lowest = MathF.Min(lowest, At(b).Y);
            leftmost = MathF.Min(leftmost, At(b).X);
        }
        Assert.True(drift < 0.03f, $"hinge drifted {drift}");
        // Bottom of the circle is y = -1; reaching x below -0.7 as well proves that the body swung
        // through to the far side.
        Assert.True(lowest < -0.97f, $"lowest {lowest}");
        Assert.True(leftmost < -0.7f, $"leftmost {leftmost}");
        // The test doesn't set ConnectedAnchor; it comes out as the hinge point, which is zero for
        // the world and for a holder at the origin.
        Assert.Equal(Vector2.Zero, pivot.ConnectedAnchor, new Vector2Comparer(1e-4f));
    }

    [Fact]
    public void A_hinge_with_a_set_point_pulls_the_body_to_it()
    {
        using var host = new HeadlessHost();
        var b = Body(host, Vector2.Zero, b => { b.GravityScale = 0f; b.Constraints = Body2DConstraints.FreezeRotation; });
        host.Build(() =>
        {
            var p = b.AddComponent<Pivot2D>();
            // Giving the point explicitly puts it one unit away from the body, so the hinge starts
            // out violated and has to draw the body in. Rotation is frozen and gravity is off, so
            // the body can answer just by moving.
            p.ConnectedAnchor = new Vector2(0f, 1f);
        });
        host.StepSeconds(2.0);
        Assert.Equal(new Vector2(0f, 1f), At(b), new Vector2Comparer(0.01f));
    }

    // Limits of the hinge (degrees), push up at the far end, gravity scale, angle it comes to rest at.
    public static readonly TheoryData<float, float, float, float, float> Limits = new()
    {
        { 0f, 45f, 2000f, 0f, 45f },
        { -30f, 30f, 0f, 1f, 330f },
        { -30f, 30f, 20f, 0f, 30f },
    };

    /// <summary>
    /// The 330 case is the lower limit of -30 as a wrapped angle: gravity pulls the bar down onto
    /// it. The other two rows push the bar up to the upper limit, once very hard and once gently.
    /// </summary>
    [Theory]
    [MemberData(nameof(Limits))]
    public void A_hinge_limit_stops_the_body_dead(float lower, float upper, float push, float gravity, float rest)
    {
        using var host = new HeadlessHost();
        // The origin on the hinge, the mass in the middle of a 3-unit bar.
        var b = Body(host, Vector2.Zero, b => b.GravityScale = gravity, Shape2D.Box);
        // A 3-unit bar offset by 1.5 runs from x = 0 to x = 3, so its end sits on the hinge and
        // the push at (3, 0) acts on the far end.
        var bar = b.GetComponent<Collider2D>()!;
        (bar.Size, bar.Offset) = (new Vector2(3f, 0.3f), new Vector2(1.5f, 0f));
        host.Build(() =>
        {
            var p = b.AddComponent<Pivot2D>();
            (p.UseLimits, p.LowerAngle, p.UpperAngle) = (true, lower, upper);
        });
        // The centre of mass must follow the collider's new offset before any step runs, otherwise
        // the push would get the wrong lever arm.
        Assert.Equal(new Vector2(1.5f, 0f), b.WorldCenterOfMass);
        b.AddForce(new Vector2(0f, push), new Vector2(3f, 0f));
        host.StepSeconds(3.0);
        Assert.Equal(rest, b.Transform.LocalEulerAngles.Z, 0);
        // The right angle alone isn't enough: a bar bouncing off the limit could pass through it
        // at this moment.
        Assert.True(MathF.Abs(b.AngularVelocity) < 0.5f, $"turning at {b.AngularVelocity}");
        Assert.Equal(Vector2.Zero, At(b), new Vector2Comparer(0.01f));
    }

    [Fact]
    public void A_body_at_rest_keeps_an_angle_set_by_hand_exactly()
    {
        using var host = new HeadlessHost();
        var b = Body(host, new Vector2(1f, 2f), b => { b.GravityScale = 0f; b.Constraints = Body2DConstraints.FreezeRotation; }, Shape2D.Box);
        // The hinge is there so that its solver runs too; with nothing to correct it must write
        // nothing back.
        host.Build(() => b.AddComponent<Pivot2D>());
        b.Transform.LocalEulerAngles = new Vector3(0f, 0f, 37.3f);
        host.Step(20);
        // Compared with no tolerance, since recomputing the transform each step could shift the
        // last digits of an angle set by hand.
        Assert.Equal(37.3f, b.Transform.LocalEulerAngles.Z);
        Assert.Equal(new Vector3(1f, 2f, 0f), b.Transform.Position);
    }

    // Shape of the falling body, what it lands on, where it comes to rest (y).
    public static readonly TheoryData<Shape2D, Shape2D, float> Landings = new()
    {
        { Shape2D.Circle, Shape2D.Box, 1f },
        { Shape2D.Box, Shape2D.Box, 1f },
        { Shape2D.Circle, Shape2D.Circle, 1.5f },
        { Shape2D.Box, Shape2D.Circle, 1.5f },
    };

    /// <summary>
    /// Ground tops are at y = 0.5 for the box and y = 1 for the circle. The falling shape adds its
    /// half height of 0.5, giving 1 and 1.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Landings))]
    public void Falling_shapes_come_to_rest_on_solid_ones(Shape2D falling, Shape2D ground, float restY)
    {
        using var host = new HeadlessHost();
        if (ground == Shape2D.Box)
        {
            Solid(host, Vector2.Zero, new Vector2(10f, 1f));
        }
        else
        {
            Solid(host, new Vector2(0f, 0.5f), new Vector2(1f, 1f), shape: Shape2D.Circle);
        }
        var b = Body(host, new Vector2(0f, 3f), shape: falling);
        host.StepSeconds(3.0);
        Assert.Equal(restY, At(b).Y, 1);
        // The check above rounds to one decimal; this one limits sinking or hovering to 0.03.
        Assert.True(MathF.Abs(At(b).Y - restY) < 0.03f, $"rests at {At(b).Y}");
        Assert.True(b.Velocity.Length() < 0.05f, $"still moving at {b.Velocity}");
        // The centres are lined up, so sideways movement would mean that a contact pushed at a
        // slant. It also shows the box staying balanced on the circle.
        Assert.Equal(0f, At(b).X, 2);
    }

    [Fact]
    public void A_ball_rolls_down_a_tilted_floor_and_a_bouncy_one_comes_back_up()
    {
        using var host = new HeadlessHost();
        // Turning by -20 degrees lowers the right end, so the ball should head towards positive x.
        Solid(host, Vector2.Zero, new Vector2(20f, 1f), angle: -20f);
        var rolling = Body(host, new Vector2(0f, 2f), shape: Shape2D.Circle);
        // The second floor is 30 units away, which keeps the two experiments from touching.
        Solid(host, new Vector2(30f, 0f), new Vector2(4f, 1f));
        var bouncy = Body(host, new Vector2(30f, 3f), shape: Shape2D.Circle);
        bouncy.GetComponent<Collider2D>()!.Bounciness = 1f;
        float highest = 0f;
        bool landed = false;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            // Heights count only after the first upward speed; otherwise the drop height of 3
            // would pass the check without any bounce.
            landed |= bouncy.Velocity.Y > 0f;
            if (landed)
            {
                highest = MathF.Max(highest, At(bouncy).Y);
            }
        }
        Assert.True(At(rolling).X > 1f, $"rolled to {At(rolling)}");
        Assert.True(rolling.Velocity.X > 0f && rolling.Velocity.Y < 0f);
        Assert.True(highest > 2.5f, $"bounced to {highest}");
    }

    [Fact]
    public void A_moving_body_pushes_another()
    {
        using var host = new HeadlessHost();
        var hitter = Body(host, Vector2.Zero, b => { b.GravityScale = 0f; b.Velocity = new Vector2(4f, 0f); }, Shape2D.Circle);
        var hit = Body(host, new Vector2(2f, 0f), b => b.GravityScale = 0f, Shape2D.Box);
        host.StepSeconds(1.0);
        // Equal masses that end up moving together would share the speed of 4 as 2 each, so 1
        // leaves a wide margin.
        Assert.True(hit.Velocity.X > 1f, $"hit moves at {hit.Velocity}");
        // Circle radius and half the box add up to 1, so 0.97 allows an overlap of 0.03.
        Assert.True(At(hit).X - At(hitter).X >= 0.97f, "they overlap");
    }

    [Fact]
    public void Inactive_destroyed_and_moved_bodies()
    {
        using var host = new HeadlessHost();
        var off = Body(host, Vector2.Zero);
        var gone = Body(host, Vector2.Zero);
        var moved = Body(host, Vector2.Zero, b => { b.GravityScale = 0f; b.Velocity = Vector2.UnitX; });
        off.SceneObject.SetActive(false);
        SceneObject.Destroy(gone.SceneObject);
        host.Step();
        // The jump is made between steps through the transform, and the body must carry on from
        // there: one second at speed 1 leads from x = 5 to 6. Depth is not part of the 2D motion
        // and must survive.
        moved.Transform.Position = new Vector3(5f, 5f, 1f);
        host.StepSeconds(1.0);
        Assert.Equal(Vector2.Zero, At(off));
        Assert.False(gone.IsAlive);
        Assert.Equal(new Vector2(6f, 5f), At(moved), new Vector2Comparer(0.05f));
        Assert.Equal(1f, moved.Transform.Position.Z);
    }

    [Fact]
    public void Clones_fall_on_their_own_and_bad_values_are_refused()
    {
        using var host = new HeadlessHost();
        var template = Body(host, new Vector2(0f, 0f), b => b.GravityScale = 0f);
        var clone = host.Build(() => SceneObject.Spawn(template.SceneObject, new Vector3(3f, 0f, 0f)).GetComponent<Body2D>()!);
        // The change is made on the clone alone; the template staying at zero shows that the two
        // share no settings.
        clone.GravityScale = 1f;
        template.Mass = 0f;
        // One bad component rejects the whole vector: had the finite y of 1 been taken, the
        // template would have moved up.
        template.Velocity = new Vector2(float.NaN, 1f);
        template.AddForce(new Vector2(float.PositiveInfinity, 0f));
        host.StepSeconds(0.5);
        Assert.Equal(1f, template.Mass);
        Assert.Equal(Vector2.Zero, At(template));
        Assert.True(At(clone).Y < -1f);
        Assert.Equal(3f, At(clone).X, 4);
    }

    /// <summary>
    /// Compares by distance, so near values count as equal. Such values must also share a hash
    /// code, which a constant guarantees.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => (a - b).Length() <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
