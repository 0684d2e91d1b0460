/*
 * Checks the snap assist, which steers the keyboard to coming notes, and the light ball that flies
 * from a passage head to its next member. SnapChecker keeps the notes inside its zone in
 * KeyboardControl.snapNoteList, and auto pitch moves the keyboard by them; auto rhythm is switched
 * on beside it to supply the button presses. The ball is driven by LightBallControl, which sets
 * its duration when a move starts and eases towards the target on each frame. Most tests build an
 * AssistRig and step the host to a chosen moment before reading state.
 */
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Tests.Performance.Judge;

namespace Cadenza.Game.Tests.Performance.Assists;

[Collection("Engine")]
public sealed class SnapAndBallTests
{
    /// <summary>
    /// When the first note is 0.05 right of the line, the others are 1.5 and 3 units further, so
    /// all three are listed in playing order. The second goes without being played, once it is 2.3
    /// units past the line.
    /// </summary>
    [Fact]
    public void The_snap_list_keeps_the_order_of_entry_and_loses_notes_that_are_played_missed_or_leave()
    {
        using var host = new HeadlessHost();
        var rig = AssistRig.Build(host, "0,8,1,90,1\n0.5,12,1,90,1\n1,3,1,90,1");
        var list = rig.Kb.snapNoteList;
        var (a, b, c) = (rig.Notes[0], rig.Notes[1], rig.Notes[2]);
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, 0.05f));
        Assert.Equal(new[] { a, b, c }, list);
        rig.Kb.PlayNoteRegular();
        Assert.Equal(new[] { b, c }, list);
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0.5f, -2.3f));
        Assert.Equal(new[] { c }, list);

        // One already listed is not listed twice; one carried out of the zone leaves the list.
        var loose = AssistRig.LooseNote(host, 1);
        // The note is put in the list by hand while it already sits in the zone, so the checker
        // has to look for it before adding it.
        list.Add(loose);
        host.Step();
        loose.Transform.Position = new Vector3(-3f, 5f, 0f);
        host.Step();
        Assert.Equal(new[] { c, loose }, list);
        loose.Transform.Position = new Vector3(5f, 5f, 0f);
        // The jump is reported to the hit box, unlike the move in SweepThrough, which has to count
        // as a crossing.
        loose.GetComponent<HitBox>()!.Teleported();
        host.Step();
        Assert.Equal(new[] { c }, list);
    }

    /// <summary>
    /// The key number is the pitch plus 6, so pitches 8, 12, 5 and 9 have to sound on keys 14, 18,
    /// 11 and 15. Four perfects show that the keyboard arrives before each press.
    /// </summary>
    [Fact]
    public void Auto_pitch_brings_the_keyboard_to_each_coming_note()
    {
        using var host = new HeadlessHost();
        var rig = AssistRig.Build(host, "0,8,1,90,1\n1,12,1,90,1\n2,5,1,90,11\n3,9,1,90,21,2,4,0", playable: true);
        rig.Snap.TurnOnAutoPitch();
        rig.Apc.TurnOnAutoRhythm();
        JudgeRig.StepTo(host, JudgeRig.TimeAt(3, -1f));
        Assert.Equal(new[] { ("regular", 14), ("regular", 18), ("sharp", 11), ("chord", 15) }, rig.Sounds.Select(s => (s.Kind, s.Key)));
        Assert.Equal(4, rig.Nc.perfectCount);
    }

    /// <summary>
    /// The keyboard stays on key 14, which is pitch 8, while the note is on 12. Auto rhythm still
    /// presses the button, but the press hits nothing and the note is missed.
    /// </summary>
    [Fact]
    public void Without_auto_pitch_the_keyboard_stays_and_the_assists_miss()
    {
        using var host = new HeadlessHost();
        var rig = AssistRig.Build(host, "0,12,1,90,1", playable: true);
        rig.Apc.TurnOnAutoRhythm();
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, -3f));
        Assert.Equal(new[] { ("regular", 14) }, rig.Sounds.Select(s => (s.Kind, s.Key)));
        Assert.Equal((0, 1), (rig.Nc.perfectCount, rig.Nc.missCount));
    }

    /// <summary>
    /// Switching on sets the state instead of flipping it, so a second call must not turn the
    /// assist off; only the Toggle methods flip.
    /// </summary>
    [Fact]
    public void Switching_an_assist_on_twice_leaves_it_on_and_off_stops_its_particles()
    {
        using var host = new HeadlessHost();
        var rig = AssistRig.Build(host, "");
        var (apc, snap) = (rig.Apc, rig.Snap);
        var shown = new[] { apc.autoRhythmParticles!, snap.autoPitchParticlesUpper!, snap.autoPitchParticlesLower! };
        Assert.All(shown, p => Assert.False(p.SceneObject.IsActiveSelf));
        for (int i = 0; i < 2; i++)
        {
            apc.TurnOnAutoRhythm();
            snap.TurnOnAutoPitch();
        }
        Assert.True(apc.autoRhythm && rig.Kb.autoPitch);
        Assert.All(shown, p => Assert.True(p.SceneObject.IsActiveSelf && p.IsPlaying));
        apc.TurnOffAutoRhythm();
        snap.TurnOffAutoPitch();
        Assert.False(apc.autoRhythm || rig.Kb.autoPitch);
        Assert.All(shown, p => Assert.False(p.SceneObject.IsActiveSelf || p.IsPlaying));
        apc.ToggleAutoRhythm();
        snap.ToggleAutoPitch();
        Assert.True(apc.autoRhythm && rig.Kb.autoPitch);
    }

    /// <summary>
    /// Test mode matters only outside the editor: the two editor states accept the keys without it.
    /// The GeneralManager is created after the rig, so the key handling has to find it later than
    /// that.
    /// </summary>
    [Theory]
    [InlineData((int)GeneralManager.GameStatus.Playing, false, false)]
    [InlineData((int)GeneralManager.GameStatus.TitleScreen, false, false)]
    [InlineData((int)GeneralManager.GameStatus.Playing, true, true)]
    [InlineData((int)GeneralManager.GameStatus.EditorEditing, false, true)]
    [InlineData((int)GeneralManager.GameStatus.EditorPlaying, false, true)]
    public void The_keys_O_and_P_toggle_the_assists_only_in_test_mode_and_the_editor(int status, bool testMode, bool toggles)
    {
        using var host = new HeadlessHost();
        var rig = AssistRig.Build(host, "");
        var gm = host.Build(() => new SceneObject("GeneralManager").AddComponent<GeneralManager>());
        gm.currGS = (GeneralManager.GameStatus)status;
        gm.isTestMode = testMode;
        host.TapKey(Key.O);
        host.TapKey(Key.P);
        host.Step(2);
        Assert.Equal((toggles, toggles), (rig.Apc.autoRhythm, rig.Kb.autoPitch));
    }

    [Fact]
    public void Without_a_shell_the_keys_change_no_assist()
    {
        using var host = new HeadlessHost();
        var rig = AssistRig.Build(host, "");
        host.TapKey(Key.O);
        host.TapKey(Key.P);
        host.Step(2);
        Assert.Equal((false, false), (rig.Apc.autoRhythm, rig.Kb.autoPitch));
    }

    /// <summary>
    /// Four beats at 3 units a second put the member 12 units away, and the flight takes a tenth of
    /// that in seconds. On arrival the particles stop, but the ball keeps its target and stays with
    /// the note until it is far left.
    /// </summary>
    [Fact]
    public void A_member_12_units_right_of_its_head_is_reached_after_1_2_seconds_and_the_ball_goes_far_left()
    {
        using var host = new HeadlessHost();
        var rig = AssistRig.Build(host, "0,8,1,90,3,,0,0\n4,8,1,90,5");
        var (head, member) = (rig.Notes[0], rig.Notes[1]);
        host.Build(() => head.TurnOnAutoNoteMembers());
        var ball = rig.Judge.Roll.Pr.SceneObject.Children.Select(c => c.GetComponent<LightBallControl>()).OfType<LightBallControl>().Single();
        Assert.Equal(1.2f, ball.moveDuration, 4);
        Assert.True(ball.GetComponent<Particles>()!.IsPlaying);
        host.StepSeconds(0.2);
        Assert.False(member.lightBallArrived);
        Assert.True(ball.Transform.LocalPosition.X < member.Transform.LocalPosition.X);
        host.StepSeconds(1.0);
        Assert.True(member.lightBallArrived);
        Assert.Equal(member.Transform.LocalPosition, ball.Transform.LocalPosition);
        Assert.False(ball.GetComponent<Particles>()!.IsPlaying);
        Assert.True(ball.movingToAutoNote);
        Assert.Same(member.SceneObject, ball.targetAutoNote);
        host.StepUntil(() => !ball.IsAlive, 60 * 20);
        Assert.False(ball.IsAlive);
        Assert.True(rig.Judge.Roll.Pr.SceneObject.Transform.Position.X + member.Transform.LocalPosition.X < -28.7f);
    }

    /// <summary>
    /// The target is 10 across and 2 up, and the duration is exactly 1 s, so only the horizontal
    /// distance counts. Each frame eases from the current position instead of the start, which puts
    /// the ball ahead of a plain smooth step, about 1.56 at 0.25 s.
    /// </summary>
    [Fact]
    public void Easing_from_where_it_is_the_ball_leads_a_plain_smooth_step()
    {
        using var host = new HeadlessHost();
        AssistRig.Build(host, "");
        var ball = host.Build(() => SceneObject.Spawn(Templates.Get(AssistScene.LightBall)!).GetComponent<LightBallControl>()!);
        ball.MoveToAutoNote(new Vector3(10f, 2f, 0f));
        Assert.Equal(1f, ball.moveDuration, 4);
        host.StepSeconds(0.25);
        float t = GameClock.Time - ball.moveStartTime;
        Assert.True(ball.Transform.LocalPosition.X > Ease.SmoothStep(0f, 10f, t));
        host.StepSeconds(0.8);
        // Easing from the current position would only approach the target, so the ball has to be
        // set onto it when the time is up.
        Assert.Equal(new Vector3(10f, 2f, 0f), ball.Transform.LocalPosition);
    }
}
