/*
 * Tests four small prototypes on a headless host: an airship steered by tapped tempo, a ball
 * dispenser, a swinging bat and a circling mover. A helper builds the airship, dispenser and bat,
 * setting their public fields inside host.Build, because the components have started by the time
 * Build returns. The frame time is chosen per test so that waits fall on known frames. The last
 * test loads the real prototype scene and checks that all four run together without a warning or
 * error in the log.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Editor;

[Collection("Engine")]
public sealed class PrototypeTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so gaps such as 0.25, 0.5 and 1.5 s are whole
    /// numbers of frames and the tempo has no timing error.
    /// </summary>
    private const double Frame = 0.125;

    private static AirshipControl Airship(HeadlessHost host) => host.Build(() =>
    {
        var o = new SceneObject("Airship");
        // The body goes on before the control, which freezes and frees it.
        o.AddComponent<Body2D>();
        var a = o.AddComponent<AirshipControl>();
        a.movingSmoothTime = 0.3f;
        return a;
    });

    private static void TapAfter(HeadlessHost host, double seconds)
    {
        // Stops one frame short, queues the key and lets the last step handle it, so the tap is
        // seen exactly the given time after the previous one. The time must be at least one frame.
        host.StepSeconds(seconds - host.Clock.FrameTime);
        host.TapKey(Key.X);
        host.Step();
    }

    // Gaps between taps (seconds, the first tap at once), the tempo and target height after the last tap.
    public static readonly TheoryData<double[], float, float> Taps = new()
    {
        { new[] { 0.5, 0.5 }, 120f, 0f },
        { new[] { 0.5 }, 0f, -5.4f },
        { new[] { 1.0, 0.5 }, 80f, -3.6f },
        { new[] { 1.0, 0.5, 0.5, 0.5, 0.5 }, 120f, 0f },
        { new[] { 0.25, 0.25, 0.25 }, 240f, 5.4f },
        { new[] { 1.5, 1.5 }, 40f, -5.4f },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Tapped_beats_give_a_tempo_and_a_height(double[] gaps, float bpm, float target)
    {
        using var host = new HeadlessHost(Frame);
        var a = Airship(host);
        TapAfter(host, Frame);
        foreach (double gap in gaps)
        {
            TapAfter(host, gap);
        }
        Assert.Equal(bpm, a.currBpm, 3);
        Assert.Equal(target, a.currTargetLevel, 4);
        // Old taps drop out once the window is full, and there is one interval fewer than taps.
        // The log still counts every tap, including those dropped.
        Assert.Equal(Math.Min(gaps.Length + 1, AirshipControl.maxBeatsToCalc), a.recentBeatTiming.Count);
        Assert.Equal(Math.Min(gaps.Length, AirshipControl.maxBeatsToCalc - 1), a.recentBeatInterval.Count);
        Assert.Equal(gaps.Length + 1, Log.Count("add beat"));
        a.ClearBpmCounter();
        Assert.Equal((0, 0, 0f), (a.recentBeatTiming.Count, a.recentBeatInterval.Count, a.currBpm));
    }

    [Fact]
    public void Tempo_of_intervals()
    {
        // The tempo is 60 over the mean interval: 0.5, 1, 0.5 and 1 average 0.75 s and give 80. An
        // empty list gives 0 instead of a division by zero.
        Assert.Equal(0f, AirshipControl.GetBpm(new List<float>()));
        Assert.Equal(120f, AirshipControl.GetBpm(new List<float> { 0.5f, 0.5f }));
        Assert.Equal(80f, AirshipControl.GetBpm(new List<float> { 0.5f, 1f, 0.5f, 1f }));
    }

    [Fact]
    public void The_airship_falls_when_tapping_stops_is_held_by_a_tap_and_glides_to_the_tapped_height()
    {
        using var host = new HeadlessHost(0.05);
        var a = Airship(host);
        var body = a.GetComponent<Body2D>()!;
        Assert.Equal(1f, a.offTimerTrigger);
        Assert.Equal(Body2DConstraints.FreezePositionY, body.Constraints);
        // The trigger is 1 s, so after 0.9 s without a tap the ship is still held by its frozen Y.
        // After 1.5 s it has been falling for about half a second.
        host.StepSeconds(0.9);
        Assert.Equal((false, 0f), (a.isFreefalling, a.Transform.Position.Y));

        host.StepSeconds(0.6);
        Assert.True(a.isFreefalling);
        Assert.Equal(Body2DConstraints.None, body.Constraints);
        Assert.True(a.Transform.Position.Y < -0.5f, $"fell to {a.Transform.Position.Y}");

        // Two taps: no tempo yet, but held again with the fall timer restarted.
        TapAfter(host, 0.05);
        TapAfter(host, 0.5);
        Assert.Equal((false, 0f), (a.isFreefalling, a.currBpm));
        Assert.Equal(Body2DConstraints.FreezePositionY, body.Constraints);
        // Catching the ship also clears its falling speed; the freeze alone would leave that speed
        // to act when it is next released. The timer reads one frame because it restarted with the
        // tap and has counted just that step.
        Assert.Equal(0f, body.Velocity.Y);
        Assert.Equal(0.05f, a.offTimer, 4);

        // Taps at 120 beats a minute take it to the middle and keep it there.
        for (int i = 0; i < 6; i++)
        {
            // Half a second between taps is below the 1 s trigger, so the ship is not released
            // while it glides to height 0.
            TapAfter(host, 0.5);
        }
        Assert.False(a.isFreefalling);
        Assert.Equal(0f, a.currTargetLevel, 4);
        Assert.True(MathF.Abs(a.Transform.Position.Y) < 0.05f, $"at {a.Transform.Position.Y}");
        Assert.Equal(0f, a.Transform.Position.X);
    }

    /// <summary>
    /// Ball and dispenser are tilted by 45° and 30° so that a test can tell whether either rotation
    /// reaches a dropped ball. The dropping flag is set before Build returns, as it is read when
    /// the component starts.
    /// </summary>
    private static BallDispenserControl Dispenser(HeadlessHost host, bool dropping)
    {
        Templates.Register("Test/Ball", () =>
        {
            var ball = Templates.CreateRoot("Ball");
            ball.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
            return ball;
        });
        return host.Build(() =>
        {
            var o = new SceneObject("Dispenser");
            o.Transform.Position = new Vector3(2f, 3f, 0f);
            o.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
            var d = o.AddComponent<BallDispenserControl>();
            d.ballPrefab = Templates.Get("Test/Ball");
            d.isDropping = dropping;
            return d;
        });
    }

    /// <summary>
    /// Counts dropped balls by name among the scene's root objects, so a ball parented to the
    /// dispenser would not be found.
    /// </summary>
    private static List<SceneObject> Balls() => SceneManager.LiveRoots.Where(r => r.Name == "Ball" && r.IsAlive).ToList();

    [Fact]
    public void The_dispenser_drops_a_ball_a_second_until_stopped_for_good()
    {
        using var host = new HeadlessHost(0.1);
        var d = Dispenser(host, dropping: true);
        // The first ball falls at once, without waiting a second. The next come at 1 s and 2 s, so
        // 2.45 s gives three and keeps clear of the moment when a fourth would fall.
        Assert.Single(Balls());
        host.StepSeconds(2.45);
        var balls = Balls();
        Assert.Equal(3, balls.Count);
        Assert.All(balls, b => Assert.Equal(new Vector3(2f, 3f, 0f), b.Transform.Position));
        // Neither tilt is passed on: each ball has the dispenser's position but no rotation. This
        // ball has no body, so it stays where it was dropped.
        Assert.All(balls, b => Assert.Equal(Quaternion.Identity, b.Transform.Rotation));
        d.isDropping = false;
        host.StepSeconds(2.0);
        // Turning the flag off ends the dropping for good. Setting it again does not restart it,
        // so the count stays at three.
        d.isDropping = true;
        host.StepSeconds(2.0);
        Assert.Equal(3, Balls().Count);
    }

    [Fact]
    public void A_dispenser_stopped_before_it_starts_drops_nothing()
    {
        using var host = new HeadlessHost(0.1);
        var d = Dispenser(host, dropping: false);
        // The component has already started with the flag off, so setting it now comes too late.
        d.isDropping = true;
        host.StepSeconds(2.0);
        Assert.Empty(Balls());
    }

    private static LauncherBatControl Bat(HeadlessHost host, float force) => host.Build(() =>
    {
        // Origin on the hinge, mass in the middle of the bat, stopped dead at 85°.
        var o = new SceneObject("Bat");
        o.Transform.LocalEulerAngles = new Vector3(0f, 0f, 10f);
        var body = o.AddComponent<Body2D>();
        body.GravityScale = 0f;
        (body.LinearDamping, body.AngularDamping) = (3f, 3f);
        body.Constraints = Body2DConstraints.FreezeRotation;
        var shape = o.AddComponent<Collider2D>();
        shape.Size = new Vector2(3f, 0.3f);
        shape.Offset = new Vector2(1.5f, 0f);
        var pivot = o.AddComponent<Pivot2D>();
        (pivot.UseLimits, pivot.LowerAngle, pivot.UpperAngle) = (true, 10f, 85f);
        var bat = o.AddComponent<LauncherBatControl>();
        bat.launchForce = new Vector2(0f, force);
        bat.startAngle = 10f;
        bat.endAngle = 80f;
        bat.resetDur = 0.5f;
        return bat;
    });

    [Fact]
    public void The_bat_swings_past_its_end_angle_eases_back_and_is_held()
    {
        using var host = new HeadlessHost();
        var bat = Bat(host, 1000f);
        var body = bat.GetComponent<Body2D>()!;
        Assert.Same(body, bat.batRb);
        host.TapKey(Key.X);
        host.Step();
        Assert.True(bat.isSwinging);
        Assert.Contains("bat launching", Log.Texts);
        Assert.Equal(Body2DConstraints.None, body.Constraints);

        float highest = 0f;
        int swingFrames = 0;
        // The bound of 180 frames keeps the loop from running forever if the bat fails to come
        // back.
        for (; swingFrames < 180 && bat.isSwinging; swingFrames++)
        {
            if (swingFrames == 5)
            {
                // A press during the swing does nothing.
                host.TapKey(Key.X);
            }
            host.Step();
            highest = MathF.Max(highest, bat.Transform.LocalEulerAngles.Z);
        }
        Assert.False(bat.isSwinging);
        Assert.True(highest >= 80f, $"reached {highest}");
        // The easing back takes 0.5 s, or 30 frames, so the count cannot be lower; the rest of the
        // range is left for the swing itself.
        Assert.InRange(swingFrames, 30, 60);
        // Both presses appear in the log although just the first one started a swing, so this text
        // counts presses, not swings.
        Assert.Equal(2, Log.Count("bat launching"));
        // The angle is compared exactly, because the bat must land on its start angle and not
        // merely near it. Otherwise small errors would add up from swing to swing.
        Assert.Equal(10f, bat.Transform.LocalEulerAngles.Z);
        Assert.Equal(Body2DConstraints.FreezeRotation, body.Constraints);
        host.Step(30);
        Assert.Equal(10f, bat.Transform.LocalEulerAngles.Z, 3);

        // Idle again: the next press swings once more.
        host.TapKey(Key.X);
        host.Step();
        Assert.True(bat.isSwinging);
    }

    [Fact]
    public void A_weak_swing_keeps_the_bat_waiting_for_good()
    {
        using var host = new HeadlessHost();
        // A tenth of the force above. Damping stops the bat before 80°, and the return begins at
        // that angle, so the bat stays where it stopped, still counted as swinging, and the next
        // press has no effect.
        var bat = Bat(host, 100f);
        host.TapKey(Key.X);
        host.Step();
        host.StepSeconds(3.0);
        float stopped = bat.Transform.LocalEulerAngles.Z;
        Assert.True(bat.isSwinging);
        Assert.InRange(stopped, 10.5f, 79f);
        host.TapKey(Key.X);
        host.Step();
        host.StepSeconds(1.0);
        Assert.True(bat.isSwinging);
        Assert.Equal(stopped, bat.Transform.LocalEulerAngles.Z, 1);
    }

    // Start angle (radians), cycle (seconds), time, expected position (x, y).
    public static readonly TheoryData<float, float, double, float, float> Circles = new()
    {
        { 0f, 2f, 2.0, 3f, 0f },
        { 0f, 2f, 0.5, 0f, 3f },
        { 0f, 2f, 1.0, -3f, 0f },
        { MathF.PI / 2f, 4f, 1.0, -3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void The_mover_circles_the_origin_once_a_cycle(float start, float cycle, double time, float x, float y)
    {
        using var host = new HeadlessHost(0.05);
        var c = host.Build(() =>
        {
            var o = new SceneObject("Mover");
            // The position set here is off the circle and at depth 5. The mover overwrites all of
            // it, depth included, so it ends at Z 0.
            o.Transform.Position = new Vector3(9f, 9f, 5f);
            var m = o.AddComponent<CircularMotionControl>();
            (m.startAngle, m.cycleDuration, m.radius) = (start, cycle, 3f);
            return m;
        });
        Assert.Equal(start, c.angle);
        Assert.Equal(6.2831855f / cycle, c.speed);
        host.StepSeconds(time);
        Assert.Equal(x, c.Transform.Position.X, 3);
        Assert.Equal(y, c.Transform.Position.Y, 3);
        Assert.Equal(0f, c.Transform.Position.Z);
    }

    [Fact]
    public void The_prototype_scene_runs_its_four_try_outs()
    {
        using var host = new HeadlessHost();
        PrototypeScene.Register();
        Assert.True(host.Load(PrototypeScene.Name));
        // More than 1 s passes without a tap, so the airship is released and has time to come to
        // rest near its lowest height of 5.4 below the middle.
        host.StepSeconds(3.2);
        var airship = SceneManager.Find("Airship")!;
        Assert.True(airship.GetComponent<AirshipControl>()!.isFreefalling);
        Assert.InRange(airship.Transform.Position.Y, -5.45f, -5.38f);
        var mover = SceneManager.Find("Circular Mover")!;
        Assert.Equal(PrototypeScene.OrbitRadius, new Vector2(mover.Transform.Position.X, mover.Transform.Position.Y).Length(), 3);
        var balls = Balls();
        // One ball a second from the start gives at most four by 3.2 s.
        Assert.InRange(balls.Count, 2, 4);
        Assert.Contains(balls, b => b.Transform.Position.Y < 0f);
        // One key serves both the airship and the bat, so a single tap must leave both texts in
        // the log.
        host.TapKey(Key.X);
        host.StepSeconds(2.0);
        Assert.Contains("add beat", Log.Texts);
        Assert.Contains("bat launching", Log.Texts);
        Assert.DoesNotContain(Log.Lines, l => l.Level != LogLevel.Info);
    }
}
