/*
 * Checks what a note shows and which state it keeps when it is hit, lit, missed or played as part
 * of an auto passage. Each test builds a piece of one to three notes through JudgeRig and drives
 * it in one of two ways. Some step the host to a chosen moment and then press or let the notes
 * pass; others set a note's position or flags by hand and let the next frames react. Markers,
 * fillers and effects change over several frames, so the asserts are spread between steps of 1/60
 * s.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance.Judge;

[Collection("Engine")]
public sealed class NoteBehaviourTests
{
    [Fact]
    public void A_perfect_hit_grows_and_fades_the_marker_and_its_effects_come_and_go()
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "0,8,1,90,1");
        var note = rig.Notes[0];
        var marker = note.beat!;
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, 0f));
        rig.Nc.CheckNoteRegular();
        // The code is 3 for a perfect and 0 for a bad hit, and it stays -1 while the note counts
        // as unplayed.
        Assert.Equal(3, note.feedbackCode);
        // The marker is detached from the note, so it can grow and fade by itself while the note's
        // own scale drops to zero.
        Assert.Null(marker.Parent);
        var inner = note.currBeatFxInner!;
        var outer = note.currBeatFxOuter!;
        host.Step(6); // 0.1 s: half way, the effects at alpha 0.8
        Assert.Equal(0.8f, inner.Color.A, 3);
        Assert.InRange(marker.Transform.LocalScale.X, 1.1f, 1.4f);
        host.Step(6);
        Assert.Equal(Vector3.Zero with { Z = 1f }, note.Transform.LocalScale);
        Assert.False(marker.Exists());
        // Now 32 frames, about 0.53 s, have passed since the press.
        host.Step(20);
        Assert.False(inner.Exists());
        Assert.False(outer.Exists());
        Assert.Equal(1f, note.filler!.Color.A);
    }

    [Fact]
    public void A_bad_hit_fades_the_marker_without_growing_and_makes_no_effects()
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "0,8,1,90,1");
        var note = rig.Notes[0];
        // At 0.9 the note is past the ok window of 0.75 but within the zone's half width of 1, so
        // the press is judged, and judged bad.
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, 0.9f));
        rig.Nc.CheckNoteRegular();
        Assert.Equal(0, note.feedbackCode);
        Assert.Null(note.currBeatFxInner);
        var marker = note.beat!;
        host.Step(6);
        Assert.Equal(Vector3.One, marker.Transform.LocalScale);
        Assert.InRange(marker.GetComponent<SpriteVisual>()!.Color.A, 0.1f, 0.9f);
    }

    /// <summary>
    /// Both limits are exclusive: y = 0.49 lights the note and 0.5 does not, x = 19.19 lights it
    /// and 19.2 does not.
    /// </summary>
    [Theory]
    [InlineData(0.49f, 19.19f, true)]
    [InlineData(0.5f, 19.19f, false)]
    [InlineData(0.49f, 19.2f, false)]
    [InlineData(-0.49f, 0f, true)]
    public void A_note_lights_while_in_the_playing_lane(float y, float x, bool lit)
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "30,8,1,90,1");
        var note = rig.Notes[0];
        // The pause keeps the note where the test puts it. At 3 units a second, the note at 19.2
        // would otherwise drift into the lane during the 30 frames below and light up.
        rig.Kb.isPaused = true;
        host.Step();
        note.Transform.Position = new Vector3(x, y, 0f);
        host.Step();
        Assert.Equal(lit, note.isLit);
        Assert.Equal(lit ? 1f : 0f, note.beatCtrl!.mat!.GetFloat(SpriteVisual.OutlineAlphaProperty));
        Assert.Equal(lit ? 10 : 0, note.litPs!.ParticleCount);
        host.Step(30);
        Assert.Equal(lit ? 0.5f : 0f, note.filler!.Color.A);
    }

    /// <summary>
    /// A height of 6 is far enough off the rows for an arrow and 5.4 is not; at x = 19.2 there is
    /// no arrow whatever the height.
    /// </summary>
    [Theory]
    [InlineData(6f, 0f, true, false)]
    [InlineData(-6f, 0f, false, true)]
    [InlineData(6f, 19.2f, false, false)]
    [InlineData(5.4f, 0f, false, false)]
    public void A_note_off_the_visible_rows_points_at_itself_with_an_arrow(float y, float x, bool upper, bool lower)
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "30,8,1,90,1");
        var note = rig.Notes[0];
        rig.Kb.isPaused = true;
        host.Step();
        note.Transform.Position = new Vector3(x, y, 0f);
        host.Step(3);
        Assert.Equal((upper, lower), (note.showUpperIndicator, note.showLowerIndicator));
        Assert.Equal(upper, note.upperIndicator!.IsActiveSelf);
        Assert.Equal(lower, note.lowerIndicator!.IsActiveSelf);
    }

    [Fact]
    public void An_auto_passage_costs_one_miss_for_its_head_and_reached_members_show_particles_only()
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "0,8,1,90,3,,0,0\n0.5,8,1,90,4\n1,8,1,90,5");
        var head = rig.Notes[0];
        var ball = host.Build(() =>
        {
            var o = Templates.CreateRoot("Ball");
            o.AddComponent<LightBallControl>();
            return o;
        });
        // The head copies this ball for its members, so it has to be set before they are turned
        // on. One ball per member appears under the roll, in member order.
        head.lightBall = ball;
        head.TurnOnAutoNoteMembers();
        Assert.All(head.autoNoteMember, m => Assert.True(m.GetComponent<NoteControl>()!.onAsAutoNote));
        var balls = rig.Roll.Pr.SceneObject.Children.Select(c => c.GetComponent<LightBallControl>()).OfType<LightBallControl>().ToList();
        Assert.Equal(head.autoNoteMember, balls.Select(b => b.targetNote!.SceneObject));
        // This is 5.83 s, when even the last member is 2.5 left of the line and past the miss
        // line.
        JudgeRig.StepTo(host, JudgeRig.TimeAt(1, -2.5f));
        // Three notes were missed but one miss is counted. The score stays at 0 because a miss
        // cannot take it below that.
        Assert.Equal((1, 0), (rig.Nc.missCount, rig.Nc.score));
        Assert.All(rig.Notes, n => Assert.Equal("Missed Note", n.Tag));
        Assert.All(head.autoNoteMember, m => Assert.Contains(m.Children, c => c.GetComponent<Particles>() is { ParticleCount: > 0 }));
    }

    [Fact]
    public void Auto_members_stay_hidden_until_their_light_ball_arrives()
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "30,8,1,90,3,,0,0\n30.5,8,1,90,4");
        var member = rig.Notes[1];
        var body = member.GetComponent<SpriteVisual>()!;
        host.Step(30);
        Assert.Equal(0f, body.Color.A);
        // Both flags are set here: the member belongs to a running passage and its ball has
        // reached it. The body then settles at alpha 0.5.
        member.onAsAutoNote = member.lightBallArrived = true;
        host.Step(30);
        Assert.Equal(0.5f, body.Color.A);
        rig.Notes[0].TurnOffAutoNoteMembers();
        host.Step(30);
        Assert.Equal(0f, body.Color.A);
    }

    [Fact]
    public void Outside_a_performance_a_hit_shows_nothing_and_the_note_stays_unplayed_but_leaves_the_zone()
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "0,8,1,90,1");
        var gm = host.Build(() => new SceneObject("GeneralManager").AddComponent<GeneralManager>());
        host.Step();
        // The shell has started up in the frame before, so this status is the one in force at the
        // press.
        gm.currGS = GeneralManager.GameStatus.EditorEditing;
        {
            JudgeRig.StepTo(host, JudgeRig.TimeAt(0, 0f));
            rig.Nc.CheckNoteRegular();
            var note = rig.Notes[0];
            Assert.Equal((-1, false, "Note"), (note.feedbackCode, note.beatHit, note.Tag));
            // The note leaves the list even though it was not marked as played, so a second press
            // would not find it again.
            Assert.Empty(rig.Nc.incomingNoteList);
        }
    }

    [Fact]
    public void A_note_far_left_removes_itself()
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "0,8,1,90,1");
        var note = rig.Notes[0];
        host.Step();
        note.Transform.Position = new Vector3(-70.5f, 3f, 0f);
        host.Step();
        Assert.False(note.SceneObject.Exists());
    }
}
