/*
 * Checks which note the judge regards as current and when a note leaves the judgement zone. Notes
 * in the zone are held in incomingNoteList, the checker picks currentNote from it, and the
 * keyboard mirrors that note's type, dynamics and intervals. The tests step notes to positions
 * around the line, sometimes with one very long frame, and then press or wait for the miss line. A
 * note that has been settled carries the tag Played Note or Missed Note, while one still open
 * keeps Note.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance.Judge;

[Collection("Engine")]
public sealed class ZoneTests
{
    [Fact]
    public void A_note_that_a_long_frame_carries_into_the_zone_is_the_current_note()
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "0,8,1,90,1");
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, 1.3f));
        Assert.Null(rig.Nc.currentNote);
        // One frame of 0.5 s moves the note 1.5 units, from outside the zone to 0.2 left of the line.
        host.Clock.Enqueue(0.5);
        host.Step();
        Assert.Equal(rig.Notes[0].SceneObject, rig.Nc.currentNote);
        rig.Nc.CheckNoteRegular();
        // The note is 0.2 left of the line, just past the perfect window of 0.1875, so the press
        // is good.
        Assert.Equal("GOOD", rig.Nc.feedbackText!.Value);
        Assert.Equal("Played Note", rig.Notes[0].Tag);
    }

    [Fact]
    public void A_frame_that_carries_a_note_over_the_zone_and_the_miss_line_counts_a_miss()
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "0,8,1,90,1");
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, 1.3f));
        // Two seconds move the note 6 units, from 1.3 right to 4.7 left of the line. No frame ever
        // sees it inside the zone, yet the miss has to be counted.
        host.Clock.Enqueue(2.0);
        host.Step();
        Assert.Equal(1, rig.Nc.missCount);
        Assert.Equal("Missed Note", rig.Notes[0].Tag);
        Assert.Null(rig.Nc.currentNote);
        Assert.Empty(rig.Nc.incomingNoteList);
        Assert.True(rig.Notes[0].beatMiss);
    }

    [Fact]
    public void Only_the_row_at_the_line_is_in_the_zone_and_a_note_off_it_is_missed()
    {
        using var host = new HeadlessHost();
        // The keyboard is aligned to pitch 8, so notes on pitch 9 pass one row away from the line.
        var rig = JudgeRig.Build(host, "0,9,1,90,1\n2,9,1,90,1");
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, 0f));
        Assert.Null(rig.Nc.currentNote);
        rig.Nc.CheckNoteRegular();
        // A press with no note in the zone changes no counter; it is not punished as a bad hit.
        Assert.Equal(0, rig.Nc.perfectCount + rig.Nc.badCount + rig.Nc.missCount);
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, -2.5f));
        Assert.Equal(1, rig.Nc.missCount);
        // The keyboard moves the row onto the line: the next note enters where it stands.
        JudgeRig.StepTo(host, JudgeRig.TimeAt(2, 0.05f));
        // The note is already at the line horizontally, so moving the row is all it takes. The
        // frame after it lets the zone notice.
        rig.AlignKeyboard(9);
        host.Step();
        Assert.Equal(rig.Notes[1].SceneObject, rig.Nc.currentNote);
    }

    [Fact]
    public void Of_two_notes_at_one_x_the_first_to_enter_is_current_and_an_empty_zone_resets_the_mirror()
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "0,8,0.5,40,21,3,5,0\n0,8,1,90,1");
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, 0.5f));
        Assert.Equal(2, rig.Nc.incomingNoteList.Count);
        Assert.Equal(rig.Notes[0].SceneObject, rig.Nc.currentNote);
        float dyn = rig.Notes[0].dynam;
        // The lower chord notes play at 0.8 of the note's dynamics, and the intervals 3 and 5 come
        // straight from the piece record.
        Assert.Equal((21, dyn, dyn * 0.8f, 3, 5), (rig.Kb.currentType, rig.Kb.noteDM, rig.Kb.chordLowerDM, rig.Kb.currAltoInterval, rig.Kb.currTenorInterval));
        rig.Nc.incomingNoteList.Clear();
        rig.Nc.UpdateCurrNote();
        // With no note the mirror falls back to a regular note at 0.6, with lower chord notes at
        // 0.6 × 0.8 = 0.48 and no interval, given as -1.
        Assert.Equal((1, 0.6f, 0.6f, 0.48f, -1), (rig.Kb.currentType, rig.Kb.noteDM, rig.Kb.chordSopranoDM, rig.Kb.chordLowerDM, rig.Kb.currAltoInterval));
        int before = rig.Nc.score;
        rig.Nc.CheckNoteRegular();
        rig.Nc.CheckNoteChord();
        Assert.Equal((before, 0, 0), (rig.Nc.score, rig.Nc.combo, rig.Nc.perfectCount));
    }

    /// <summary>
    /// The windows are 1/16, 1/8 and 1/4 of the beat length. The zone is twice the ok window but at
    /// least 2 wide: 8 gives 2 × 2 = 4, while 3 gives 1.5 and is raised to 2.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.1875f, 0.375f, 0.75f, 2f)]
    [InlineData(8f, 0.5f, 1f, 2f, 4f)]
    [InlineData(1f, 0.0625f, 0.125f, 0.25f, 2f)]
    public void Windows_follow_the_beat_length_and_the_zone_holds_the_ok_window(float lpb, float perfect, float good, float ok, float width)
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "");
        rig.Nc.SetCheckRange(1, lpb);
        Assert.Equal((perfect, good, ok, ok), (rig.Nc.perfectRange, rig.Nc.goodRange, rig.Nc.okRange, rig.Nc.wrongBtnRange));
        Assert.Equal(width, rig.Nc.judgementZone!.Size.X);
        Assert.Equal(1.2f, rig.Nc.judgementZone.Size.Y);
    }

    /// <summary>
    /// The columns are the button's held time, whether the chord press follows, then the expected
    /// wrong buttons, misses and highest combo.
    /// </summary>
    public static TheoryData<float, bool, int, int, int> PendingCases => new()
    {
        // Button held past the two-button window: the wrong button stands and the note is played.
        { 0.06f, false, 1, 0, 1 },
        // Released within it and nothing else: pending until the miss line, both counted.
        { 0f, false, 1, 1, 1 },
        // The chord press follows: one chord judgement, the wrong button withdrawn.
        { 0f, true, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(PendingCases))]
    public void A_single_button_on_a_chord_is_settled_by_the_button_or_the_chord_or_the_miss_line(
        float held, bool chordFollows, int wrongButtons, int misses, int combo)
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "0,8,1,90,21,2,4,0");
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, 0.05f));
        rig.Nc.CheckNoteRegular();
        Assert.True(rig.Notes[0].isPendingChord);
        // The wrong button is shown but not final, so the note keeps its tag and can still take
        // the chord press.
        Assert.Equal("Note", rig.Notes[0].Tag);
        if (chordFollows)
        {
            rig.Nc.CheckNoteChord();
        }
        // No key is pressed in this test; the held time is written directly, and the checker reads
        // it on the following frames.
        rig.Kb.regularBtnTimer = held;
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, -2.5f));
        Assert.Equal((wrongButtons, misses), (rig.Nc.wrongBtnCount, rig.Nc.missCount));
        // The highest combo is compared because a miss at the line sets the running combo back to
        // 0.
        Assert.Equal(combo, rig.Nc.highestCombo);
        Assert.Equal(misses == 1 ? "Missed Note" : "Played Note", rig.Notes[0].Tag);
    }
}
