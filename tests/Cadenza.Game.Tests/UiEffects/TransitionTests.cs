/*
 * Checks the two kinds of A-to-B transition, the timed GeneralTransition and the speed-based
 * MoveTowardsTransition, on fading, moving, rotating and resizing. The Channels table describes
 * each case as data; the theories take a channel by name, build it with Rig, start it with Start
 * and compare what its Read function returns with the expected A, Mid and B. State numbers are
 * shared by the four state enums: 0 at A, 1 going to B, 2 at B, 3 going to A. Single facts at the
 * end of each half cover reversals, time scale zero and deactivation.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.UiEffects;

[Collection("Engine")]
public sealed class TransitionTests
{
    private enum Kind { Fade, Move, Rotate, Resize }

    /// <summary>One channel of a transition: its settings, how to read it, and its values at t = 0, 0.5 and 1.</summary>
    private sealed record Channel(Kind Kind, Action<AbTransition> Setup, Func<AbTransition, Vector3> Read, Vector3 A, Vector3 Mid, Vector3 B);

    /// <summary>
    /// Setup sets the end values and the local or world flags but no durations, so the timed tests
    /// rest on the default of 1 s. Mid is the plain average of A and B, which also holds for the
    /// eased curve because it gives 0.5 at t = 0.5. Readings that are no vectors are packed into X
    /// and Y with zeros after them.
    /// </summary>
    private static readonly Dictionary<string, Channel> Channels = new()
    {
        ["fade UI group"] = new(Kind.Fade,
            t => { t.alphaA = 0f; t.alphaB = 1f; },
            t => new Vector3(t.thisCanvasGroup!.Alpha, 0, 0),
            Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(1f, 0, 0)),
        // Red stays as it was: only the alpha is written.
        ["fade sprite"] = new(Kind.Fade,
            t => { t.currFadeType = AbTransition.FadeType.Sprite; t.alphaA = 0.2f; t.alphaB = 0.8f; },
            t => new Vector3(t.thisSpriteRenderer!.Color.A, t.thisSpriteRenderer.Color.R, 0),
            new Vector3(0.2f, 1, 0), new Vector3(0.5f, 1, 0), new Vector3(0.8f, 1, 0)),
        ["move world"] = new(Kind.Move,
            t => { t.posA = new Vector3(-2, 1, 0); t.posB = new Vector3(2, 5, 0); },
            t => t.Transform.Position,
            new Vector3(-2, 1, 0), new Vector3(0, 3, 0), new Vector3(2, 5, 0)),
        ["move local"] = new(Kind.Move,
            t => { t.isLocalPos = true; t.posA = Vector3.Zero; t.posB = new Vector3(0, 4, 0); },
            t => t.Transform.LocalPosition,
            Vector3.Zero, new Vector3(0, 2, 0), new Vector3(0, 4, 0)),
        // No shortest path: 350 to 10 turns back through 180.
        ["rotate local"] = new(Kind.Rotate,
            t => { t.isLocalRot = true; t.rotA = new Vector3(0, 0, 350); t.rotB = new Vector3(0, 0, 10); },
            t => t.Transform.LocalEulerAngles,
            new Vector3(0, 0, 350), new Vector3(0, 0, 180), new Vector3(0, 0, 10)),
        ["rotate world"] = new(Kind.Rotate,
            t => { t.rotA = Vector3.Zero; t.rotB = new Vector3(0, 0, 90); },
            t => t.Transform.EulerAngles,
            Vector3.Zero, new Vector3(0, 0, 45), new Vector3(0, 0, 90)),
        ["resize"] = new(Kind.Resize,
            t => { t.scaleA = Vector3.One; t.scaleB = new Vector3(3, 2, 1); },
            t => t.Transform.LocalScale,
            Vector3.One, new Vector3(2, 1.5f, 1), new Vector3(3, 2, 1)),
    };

    /// <summary>
    /// Names rather than records go to xUnit, because a record made of delegates cannot be
    /// serialised and would make poor test names. The tests look the record up again.
    /// </summary>
    public static TheoryData<string> ChannelNames => new(Channels.Keys);

    /// <summary>
    /// Picks the start method by concrete type, channel and direction, because the methods are
    /// called on the two concrete classes rather than on AbTransition. The switch has no default: a
    /// third kind of transition would match nothing and start nothing, so it needs its own eight
    /// cases.
    /// </summary>
    private static void Start(AbTransition t, Kind k, bool toB)
    {
        switch (t, k, toB)
        {
            case (GeneralTransition g, Kind.Fade, true): g.StartFadingToB(); break;
            case (GeneralTransition g, Kind.Fade, false): g.StartFadingToA(); break;
            case (GeneralTransition g, Kind.Move, true): g.StartMovingToB(); break;
            case (GeneralTransition g, Kind.Move, false): g.StartMovingToA(); break;
            case (GeneralTransition g, Kind.Rotate, true): g.StartRotatingToB(); break;
            case (GeneralTransition g, Kind.Rotate, false): g.StartRotatingToA(); break;
            case (GeneralTransition g, Kind.Resize, true): g.StartResizingToB(); break;
            case (GeneralTransition g, Kind.Resize, false): g.StartResizingToA(); break;
            case (MoveTowardsTransition m, Kind.Fade, true): m.StartFadingToB(); break;
            case (MoveTowardsTransition m, Kind.Fade, false): m.StartFadingToA(); break;
            case (MoveTowardsTransition m, Kind.Move, true): m.StartMovingToB(); break;
            case (MoveTowardsTransition m, Kind.Move, false): m.StartMovingToA(); break;
            case (MoveTowardsTransition m, Kind.Rotate, true): m.StartRotatingToB(); break;
            case (MoveTowardsTransition m, Kind.Rotate, false): m.StartRotatingToA(); break;
            case (MoveTowardsTransition m, Kind.Resize, true): m.StartResizingToB(); break;
            case (MoveTowardsTransition m, Kind.Resize, false): m.StartResizingToA(); break;
        }
    }

    /// <summary>
    /// Casting to int lets one table of states serve all channels. It relies on the four enums
    /// numbering their states alike, so reordering one of them breaks the tests here.
    /// </summary>
    private static int State(AbTransition t, Kind k) => k switch
    {
        Kind.Fade => (int)t.currFadeState,
        Kind.Move => (int)t.currMoveState,
        Kind.Rotate => (int)t.currRotateState,
        _ => (int)t.currResizeState,
    };

    /// <summary>
    /// Writes the state only. No start method runs, so start times, values and any movement are
    /// left as they are.
    /// </summary>
    private static void SetState(AbTransition t, Kind k, int s)
    {
        switch (k)
        {
            case Kind.Fade: t.currFadeState = (AbTransition.FadeState)s; break;
            case Kind.Move: t.currMoveState = (AbTransition.MoveState)s; break;
            case Kind.Rotate: t.currRotateState = (AbTransition.RotateState)s; break;
            default: t.currResizeState = (AbTransition.ResizeState)s; break;
        }
    }

    /// <summary>
    /// Sets both directions of all four channels, so a test need not know which channel it is
    /// running.
    /// </summary>
    private static void SetDurations(GeneralTransition g, float d)
    {
        g.durationFadeToB = g.durationFadeToA = g.durationMoveToB = g.durationMoveToA = d;
        g.durationRotateToB = g.durationRotateToA = g.durationResizeToB = g.durationResizeToA = d;
    }

    private static float StartTime(GeneralTransition g, Kind k) => k switch
    {
        Kind.Fade => g.fadeStartTime,
        Kind.Move => g.moveStartTime,
        Kind.Rotate => g.rotateStartTime,
        _ => g.resizeStartTime,
    };

    /// <summary>Puts the object at A, as a scene would have it.</summary>
    private static void PlaceAtA(AbTransition t, Kind k)
    {
        var tr = t.Transform;
        switch (k)
        {
            case Kind.Fade: t.WriteAlpha(t.alphaA); break;
            // The local cases have to stand before the plain ones of the same kind, which would
            // otherwise take every move or rotation.
            case Kind.Move when t.isLocalPos: tr.LocalPosition = t.posA; break;
            case Kind.Move: tr.Position = t.posA; break;
            case Kind.Rotate when t.isLocalRot: tr.LocalEulerAngles = t.rotA; break;
            case Kind.Rotate: tr.EulerAngles = t.rotA; break;
            default: tr.LocalScale = t.scaleA; break;
        }
    }

    /// <summary>The moving object sits under an offset parent, so world and local values differ.</summary>
    private static T Rig<T>(HeadlessHost host, Channel ch) where T : AbTransition, new() => host.Build(() =>
    {
        var parent = new SceneObject("Parent");
        // With the parent at x = 10, a world x of -2 is a local x of -12, so a channel that used
        // the wrong space would be off by 10.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        // Setup has to run before PlaceAtA, which reads the A values and the local flags that
        // Setup writes.
        var t = UiFx.Add<T>(new SceneObject("Moving", parent), ch.Setup);
        PlaceAtA(t, ch.Kind);
        return t;
    });

    [Theory]
    [MemberData(nameof(ChannelNames))]
    public void A_timed_channel_is_at_A_at_t0_halfway_at_half_and_exactly_at_B_at_t1(string name)
    {
        var ch = Channels[name];
        using var host = new HeadlessHost(frameTime: 0.25);
        var gt = Rig<GeneralTransition>(host, ch);
        // Moves the clock off zero, so the transition has to measure from its own start time
        // rather than from the start of the clock.
        host.Step();
        Start(gt, ch.Kind, true);
        // A frame of 0 s shows the channel at t = 0, where it must write A and still count as
        // going to B.
        host.Clock.Enqueue(0.0);
        host.Step();
        UiFx.AssertNear(ch.A, ch.Read(gt));
        Assert.Equal(1, State(gt, ch.Kind));
        // Two frames of 0.25 s are half of the default duration of 1 s, and two more complete it.
        host.Step(2);
        UiFx.AssertNear(ch.Mid, ch.Read(gt));
        Assert.Equal(1, State(gt, ch.Kind));
        host.Step(2);
        UiFx.AssertNear(ch.B, ch.Read(gt));
        Assert.Equal(2, State(gt, ch.Kind));
        if (name != "rotate world")
        {
            // World angles go through a rotation; everything else lands on the end value itself.
            Assert.Equal(ch.B, ch.Read(gt));
        }
    }

    [Theory]
    [MemberData(nameof(ChannelNames))]
    public void A_duration_of_zero_arrives_on_the_next_update_without_NaN(string name)
    {
        var ch = Channels[name];
        using var host = new HeadlessHost();
        var gt = Rig<GeneralTransition>(host, ch);
        SetDurations(gt, 0f);
        Start(gt, ch.Kind, true);
        // With no time elapsed and a duration of 0, a plain division would be 0 / 0, which is NaN
        // in floating point. The channel has to land on B instead.
        host.Clock.Enqueue(0.0);
        host.Step();
        var v = ch.Read(gt);
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{v}");
        UiFx.AssertNear(ch.B, v);
        Assert.Equal(2, State(gt, ch.Kind));
    }

    /// <summary>
    /// A start is taken only when the channel is at, or heading for, the opposite end: towards B
    /// from 0 or 3, towards A from 1 or 2. Any other start is ignored, so asking twice does not
    /// restart a running transition.
    /// </summary>
    public static TheoryData<int, bool, int, bool> StateRule => new()
    {
        // state before, towards B, state after, taken
        { 0, true, 1, true },
        { 0, false, 0, false },
        { 1, true, 1, false },
        { 1, false, 3, true },
        { 2, true, 2, false },
        { 2, false, 3, true },
        { 3, true, 1, true },
        { 3, false, 3, false },
    };

    [Theory]
    [MemberData(nameof(StateRule))]
    public void Starts_follow_the_state_rule_on_every_channel_of_both_kinds(int before, bool towardsB, int after, bool taken)
    {
        using var host = new HeadlessHost(frameTime: 0.25);
        // Brings the clock to 1 s, so a start time taken from it cannot be confused with an
        // untouched zero.
        host.Step(4);
        foreach (var ch in Channels.Values)
        {
            var gt = Rig<GeneralTransition>(host, ch);
            SetState(gt, ch.Kind, before);
            // The clock never shows -5 here, so a start time still at -5 proves that the start was
            // refused.
            gt.fadeStartTime = gt.moveStartTime = gt.rotateStartTime = gt.resizeStartTime = -5f;
            Start(gt, ch.Kind, towardsB);
            Assert.Equal(after, State(gt, ch.Kind));
            // A taken start stamps the current clock time on its channel; a refused one must not
            // touch it.
            Assert.Equal(taken ? GameClock.Time : -5f, StartTime(gt, ch.Kind));

            var mt = Rig<MoveTowardsTransition>(host, ch);
            SetState(mt, ch.Kind, before);
            // Read before the start call, because a speed-based start already moves the object
            // inside that call.
            var was = ch.Read(mt);
            Start(mt, ch.Kind, towardsB);
            if (taken)
            {
                // The first step runs inside the call, and an object already at A arrives there at once.
                Assert.Contains(State(mt, ch.Kind), towardsB ? new[] { 1, 2 } : new[] { 3, 0 });
            }
            else
            {
                Assert.Equal(before, State(mt, ch.Kind));
                // The state was set by hand and the start refused, so nothing is driving the
                // channel. Even in state 1 or 3, a frame must leave the value alone.
                host.Step();
                Assert.Equal(was, ch.Read(mt));
            }
        }
    }

    [Fact]
    public void The_documented_fade_timeline_holds_and_a_reversal_restarts_from_the_far_end()
    {
        using var host = new HeadlessHost(frameTime: 0.25);
        var gt = host.Build(() => UiFx.Add<GeneralTransition>(new SceneObject("Panel"), t =>
        {
            t.alphaB = 1f;
            t.durationFadeToB = 2f;
            t.disableOnceFadeToA = true;
        }));
        // Ten seconds pass first, so the timeline has to count from the start call.
        host.StepSeconds(10);
        gt.StartFadingToB();
        host.Step(2);
        // Two frames are 0.5 s of 2 s, so t = 0.25 and the eased value is 3/16 - 2/64 = 0.15625.
        Assert.Equal(0.15625f, gt.thisCanvasGroup!.Alpha, 5);
        host.Step(2);
        Assert.Equal(0.5f, gt.thisCanvasGroup.Alpha, 5);
        gt.StartFadingToA();
        // The frame of 0 s shows where the reversal begins: at alphaB = 1, not at the 0.5 reached
        // so far. A timed reversal therefore jumps.
        host.Clock.Enqueue(0.0);
        host.Step();
        Assert.Equal(1f, gt.thisCanvasGroup.Alpha);
        // The way back has the default duration of 1 s, so two frames make half of it, against
        // four on the way out.
        host.Step(2);
        Assert.Equal(0.5f, gt.thisCanvasGroup.Alpha, 5);
        // disableOnceFadeToA acts on arrival at A only; during the fade the object stays active.
        Assert.True(gt.SceneObject.IsActiveSelf);
        host.Step(2);
        Assert.Equal(0f, gt.thisCanvasGroup.Alpha);
        Assert.Equal(AbTransition.FadeState.StayingAtA, gt.currFadeState);
        Assert.False(gt.SceneObject.IsActiveSelf);
    }

    [Fact]
    public void Moving_channels_stand_still_at_time_scale_zero()
    {
        using var host = new HeadlessHost(frameTime: 0.25);
        var gt = host.Build(() => UiFx.Add<GeneralTransition>(new SceneObject("Panel"), t => t.posB = new Vector3(4, 0, 0)));
        gt.StartMovingToB();
        // 0.5 s of the default 1 s brings the object from 0 to 2, half of the way to 4.
        host.Step(2);
        GameClock.TimeScale = 0f;
        // Eight more frames would be far more than the rest of the move if they counted, yet
        // neither position nor state may change.
        host.Step(8);
        Assert.Equal(new Vector3(2, 0, 0), gt.Transform.Position);
        Assert.Equal(AbTransition.MoveState.GoingToB, gt.currMoveState);
    }

    [Fact]
    public void Scale_flagged_as_global_warns_and_still_writes_the_local_scale()
    {
        using var host = new HeadlessHost(frameTime: 0.5);
        var gt = host.Build(() => UiFx.Add<GeneralTransition>(new SceneObject("Panel"), t =>
        {
            t.isLocalScale = false;
            t.scaleA = Vector3.One;
            t.scaleB = new Vector3(2, 2, 2);
        }));
        gt.StartResizingToB();
        // Two frames of 0.5 s complete the default second, so the resize has arrived in spite of
        // the warning.
        host.Step(2);
        Assert.Equal(new Vector3(2, 2, 2), gt.Transform.LocalScale);
        Assert.True(Log.Contains(AbTransition.GlobalScaleWarning));
    }

    // ---- speed-based ----

    public static TheoryData<string, float, int> SpeedArrivals => new()
    {
        // channel, speed, steps of 0.1 s to arrive (the first is made inside the start call)
        { "fade UI group", 2f, 5 },
        { "fade sprite", 3f, 2 },
        { "move world", 8f, 8 },
        { "move local", 5f, 8 },
        { "rotate local", 400f, 9 },
        { "rotate world", 300f, 3 },
        { "resize", 3f, 8 },
    };

    [Theory]
    [MemberData(nameof(SpeedArrivals))]
    public void A_speed_channel_lands_exactly_on_its_end_value(string name, float speed, int steps)
    {
        var ch = Channels[name];
        using var host = new HeadlessHost(frameTime: 0.1);
        var mt = Rig<MoveTowardsTransition>(host, ch);
        mt.speedFadeToB = mt.speedMoveToB = mt.speedRotateToB = mt.speedResizeToB = speed;
        host.Step();
        Start(mt, ch.Kind, true);
        int frames = 0;
        // The cap of 100 frames turns a channel that never arrives into a failed check instead of
        // an endless loop.
        while (State(mt, ch.Kind) == 1 && frames < 100)
        {
            host.Step();
            frames++;
        }
        Assert.Equal(2, State(mt, ch.Kind));
        // The added 1 is the step made inside the start call: a "move local" that needs 8 steps
        // spends 7 frames in the loop. One step fewer is accepted as well.
        Assert.InRange(frames + 1, steps - 1, steps);
        if (name == "rotate world")
        {
            UiFx.AssertNear(ch.B, ch.Read(mt));
        }
        else
        {
            Assert.Equal(ch.B, ch.Read(mt));
        }
    }

    [Fact]
    public void A_rotation_towards_a_negative_angle_never_arrives()
    {
        using var host = new HeadlessHost(frameTime: 0.1);
        var mt = host.Build(() => UiFx.Add<MoveTowardsTransition>(new SceneObject("Dial"), t =>
        {
            t.isLocalRot = true;
            t.rotB = new Vector3(0, 0, -90);
            t.speedRotateToB = 90f;
        }));
        host.Step();
        mt.StartRotatingToB();
        // 5 s at 90 degrees per second is 450 degrees of travel, while the target is only 90 away,
        // so the state is not just late. Angles to be reached by speed need end values that are
        // not negative.
        host.Step(50);
        Assert.Equal(AbTransition.RotateState.GoingToB, mt.currRotateState);
    }

    [Fact]
    public void A_speed_reversal_turns_back_from_where_it_is_and_a_deactivated_channel_waits_for_a_start_to_A()
    {
        using var host = new HeadlessHost(frameTime: 0.25);
        var mt = host.Build(() => UiFx.Add<MoveTowardsTransition>(new SceneObject("Panel"), t =>
        {
            t.posB = new Vector3(4, 0, 0);
            t.disableOnceMoveToA = true;
        }));
        host.Step();
        mt.StartMovingToB(); // 0.25 inside the call
        host.Step(7);
        // At the default speed of 1 a frame moves 0.25: one step inside the call and seven frames
        // make 2.
        Assert.Equal(new Vector3(2, 0, 0), mt.Transform.Position);
        mt.StartMovingToA();
        // Unlike the timed kind, the reversal goes on from the current position, and its first
        // step is again made inside the call: 2 - 0.25 = 1.75.
        Assert.Equal(new Vector3(1.75f, 0, 0), mt.Transform.Position);
        host.Step();
        Assert.Equal(new Vector3(1.5f, 0, 0), mt.Transform.Position);

        mt.StartMovingToB();
        host.Step();
        // Deactivation stops the movement but leaves the state at GoingToB, and reactivation does
        // not resume it.
        mt.SceneObject.SetActive(false);
        host.Step(4);
        mt.SceneObject.SetActive(true);
        var held = mt.Transform.Position;
        // Ignored by the state rule, since the channel still counts as going to B, so the four
        // frames below change nothing.
        mt.StartMovingToB();
        host.Step(4);
        Assert.Equal(held, mt.Transform.Position);
        Assert.Equal(AbTransition.MoveState.GoingToB, mt.currMoveState);
        // A start towards A is accepted from GoingToB and so sets the stuck channel moving again.
        // Twenty frames allow 5 units of travel, more than enough to reach A, where
        // disableOnceMoveToA switches the object off.
        mt.StartMovingToA();
        host.Step(20);
        Assert.Equal(Vector3.Zero, mt.Transform.Position);
        Assert.False(mt.SceneObject.IsActiveSelf);
    }
}
