/*
 * Checks how the accompaniment roll, piano roll and beat lane move, frame by frame, on a headless
 * host. RollRig builds the tracks; a test then sets public state such as the tempo multiplier, a
 * pause flag, the delay or a section master, steps the host and compares positions. The
 * accompaniment roll leads: it moves by the frame clock or, in a single-sync piece, by the clip's
 * sample position, and the other two normally share its x. One step must pass before speed is
 * measured, since that step sets the tempo.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance;

[Collection("Engine")]
public sealed class RollClockTests
{
    // At 60 frames a second the null output mixes exactly 735 sample frames a frame.
    private const int PerFrame = 735;

    // A tempo event at the roll's start sits inside the accompanist's zone and sets the tempo on the first step.
    private const string Tempo120 = "-4,1,,,120\n";

    [Fact]
    public void All_tracks_start_on_the_event_line_and_the_roll_is_the_accompanists_child()
    {
        using var host = new HeadlessHost();
        var rig = RollRig.Build(host, Tempo120, "0,8,1,100,1");
        Assert.Equal(rig.Ac.SceneObject, rig.Aur.SceneObject.Parent);
        Assert.Equal(rig.Kb.SceneObject, rig.Pr.SceneObject.Parent);
        Assert.Equal(new Vector3(-4.8f, -50f, 0f), rig.Aur.Transform.Position);
        Assert.Equal(new Vector3(-4.8f, 0f, 0f), rig.Bm.Transform.Position);
        Assert.Equal(new Vector3(-4.8f, -13.2f, 0f), rig.Pr.Transform.Position);
        Assert.Equal(-12f, rig.Ac.tempoChangeLength);
        host.Step();
        Assert.Equal(120f, rig.Ac.bpm);
    }

    /// <summary>
    /// At 120 bpm and 3 units a beat the roll moves 120 / 60 * 3 = 6 units a second, or 0.1 a
    /// frame. The 0.8 row still expects 0.1 because tempoMul counts only in rehearsal, where 0.5
    /// gives 0.05.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.8f, -0.1f)]
    [InlineData(false, true, 0.5f, -0.05f)]
    [InlineData(false, false, 0.5f, -0.1f)]
    [InlineData(true, false, 0.8f, 0f)]
    [InlineData(true, true, 0.5f, 0f)]
    public void Frame_clock_moves_at_the_tempo_and_holds_while_paused(bool paused, bool rehearsal, float tempoMul, float stepPerFrame)
    {
        using var host = new HeadlessHost();
        var rig = RollRig.Build(host, Tempo120, "0,8,1,100,1", rehearsal: rehearsal);
        rig.Nc.tempoMul = tempoMul;
        host.Step();
        float aur0 = rig.Aur.Transform.Position.X;
        rig.Kb.isPaused = paused;
        float pr0 = rig.Pr.Transform.Position.X, bm0 = rig.Bm.Transform.Position.X;
        host.Step(30);
        Assert.Equal(aur0 + 30 * stepPerFrame, rig.Aur.Transform.Position.X, 3);
        Assert.Equal(paused ? pr0 : rig.Aur.Transform.Position.X, rig.Pr.Transform.Position.X, 4);
        Assert.Equal(paused ? bm0 : rig.Aur.Transform.Position.X, rig.Bm.Transform.Position.X, 4);
        if (!paused)
        {
            Assert.Equal(stepPerFrame, rig.Aur.deltaTranslateX, 4);
        }
    }

    [Fact]
    public void Dialog_pause_holds_the_frame_clock_too()
    {
        using var host = new HeadlessHost();
        var rig = RollRig.Build(host, Tempo120, "");
        host.Step();
        rig.Kb.dialogPaused = true;
        float x = rig.Aur.Transform.Position.X;
        host.Step(10);
        Assert.Equal(x, rig.Aur.Transform.Position.X);
    }

    [Fact]
    public void Delay_adjustment_puts_notes_and_markers_right_of_the_events_of_the_same_beat()
    {
        using var host = new HeadlessHost();
        var rig = RollRig.Build(host, Tempo120 + "2,2,0", "2,8,1,100,1");
        // The delay is set after the texts were read, so the shift has to come from stepping. A
        // value of 50 moves notes and markers 1.5 units, half a beat at this lpb.
        rig.Dm.delayAdj = 50f;
        host.Step(5);
        var ev = rig.Events.Single(e => e.auTypeCode == 2);
        var note = rig.Notes.Single();
        Assert.Equal(1.5f, note.Transform.Position.X - ev.Transform.Position.X, 4);
        Assert.Equal(1.5f, note.beat!.Transform.Position.X - ev.Transform.Position.X, 4);
    }

    [Fact]
    public void Section_master_carries_the_roll_and_the_lane_without_the_delay_shift()
    {
        using var host = new HeadlessHost();
        var rig = RollRig.Build(host, Tempo120, "2,8,1,100,1");
        rig.Dm.delayAdj = 50f;
        var master = host.Build(() => new SceneObject("SectionMaster"));
        master.Transform.Position = new Vector3(3.25f, -13.2f, 0f);
        // With a section master set, the roll and the lane take its x exactly, though the delay of
        // 50 is in force. The roll keeps its own y of -50 instead of the master's -13.2.
        rig.Aur.currSectionMasterTf = master.Transform;
        rig.Bm.currSectionMasterTf = master.Transform;
        host.Step(3);
        Assert.Equal(3.25f, rig.Aur.Transform.Position.X);
        Assert.Equal(3.25f, rig.Bm.Transform.Position.X);
        Assert.Equal(-50f, rig.Aur.Transform.Position.Y);
        master.Transform.Position = new Vector3(1f, -13.2f, 0f);
        host.Step();
        Assert.Equal(1f, rig.Bm.Transform.Position.X);
    }

    [Fact]
    public void Single_sync_roll_follows_the_clip_and_re_anchors_at_a_tempo_event()
    {
        using var host = new HeadlessHost();
        // 120 bpm, lpb 3; beat 4 (two seconds into the clip) changes to 60 bpm at sample frame 88,200.
        var clip = AudioClip.FromSamples(new float[44100 * 10], 1, 44100, "full")!;
        var piece = RollRig.Piece(Tempo120 + "4,1,88200,,60", "0,8,1,100,1", singleSync: true);
        var rig = RollRig.Build(host, piece, clip: clip);
        var source = rig.Ac.GetComponent<AudioSource>()!;

        // No sample position yet: the frame clock, until the start of beat 0 reaches the accompanist.
        Assert.True(host.StepUntil(() => rig.Aur.Transform.LocalPosition.X <= -12f + 1e-3f, 200));
        source.Play();
        host.Step();
        Assert.Equal(PerFrame, source.SamplePosition);
        Assert.Equal(-12f - 6f * PerFrame / 44100f, rig.Aur.Transform.LocalPosition.X, 4);

        // Pausing does not hold a single-sync roll; the piano roll keeps following it.
        rig.Kb.isPaused = true;
        host.Step(20);
        int s = source.SamplePosition;
        // One step before the pause and 20 during it make 21 * 735 = 15,435 sample frames, so the
        // clip played on through isPaused.
        Assert.Equal(21 * PerFrame, s);
        Assert.Equal(-12f - 6f * s / 44100f, rig.Aur.Transform.LocalPosition.X, 4);
        Assert.Equal(rig.Aur.Transform.Position.X, rig.Pr.Transform.Position.X, 4);

        // The change at sample frame 88,200 falls 88,200 / 735 = 120 frames after Play. 21 have
        // passed, so about 99 remain and the limit of 200 leaves room.
        Assert.True(host.StepUntil(() => rig.Ac.bpm == 60f, 200));
        // The new anchor is -(4 empty beats + beat 4) * 3 = -24. The old tempo reaches the same
        // place at that sample, -12 - 6 * 2 = -24, so the roll does not jump.
        Assert.Equal(-24f, rig.Ac.tempoChangeLength);
        Assert.Equal(88200, rig.Ac.tempoChangeTimeSample);
        float before = rig.Aur.Transform.LocalPosition.X;
        host.Step(30);
        s = source.SamplePosition;
        Assert.Equal(-24f - 3f * (s - 88200) / 44100f, rig.Aur.Transform.LocalPosition.X, 4);
        // Half the speed now: 30 frames move 1.5 units.
        Assert.InRange(before - rig.Aur.Transform.LocalPosition.X, 1.3f, 1.7f);

        // A paused clip holds the roll, and the other tracks stay with it.
        source.Pause();
        float held = rig.Aur.Transform.Position.X;
        host.Step(10);
        Assert.Equal(held, rig.Aur.Transform.Position.X, 5);
        Assert.Equal(held, rig.Bm.Transform.Position.X, 5);
    }

    /// <summary>
    /// A slot counts only if it exists and is above zero. For { 2, 0 } at difficulty 1, slot 1 is
    /// 0, so slot 0 gives 2; for { 0, -1 } neither counts and the default 3 is returned; { 4 } has
    /// no slot 1 and falls back to 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f, 5f }, 1, 5f)]
    [InlineData(new[] { 2f, 0f }, 1, 2f)]
    [InlineData(new[] { 0f, -1f }, 0, 3f)]
    [InlineData(new[] { 0f, -1f }, 1, 3f)]
    [InlineData(new[] { 4f }, 1, 4f)]
    [InlineData(new float[0], 0, 3f)]
    public void Beat_length_falls_back_to_slot_zero_then_the_default(float[] lpb, int difficulty, float expected)
    {
        var kb = new KeyboardControl();
        Assert.Equal(expected, kb.LpbFor(new RpDataPieceSpecific { lpb = lpb }, difficulty));
    }
}
