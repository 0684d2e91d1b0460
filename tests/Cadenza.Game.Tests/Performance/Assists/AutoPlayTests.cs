/*
 * Checks the two assists of AutoPlayChecker: auto play, which sounds the members and the end of a
 * held passage, and auto rhythm, which presses the right button as a note reaches the line. Tests
 * run either a short piece, stepped to a moment with JudgeRig.TimeAt, or loose notes swept across
 * the zone with AssistRig.SweepThrough. In TimeAt the second argument is the note's distance right
 * of the line, so a negative one means it has passed. Results are read from the score and counts
 * in NoteChecker, the note tags, and the sounds and names the rig records.
 */
using Cadenza.Engine;
using Cadenza.Game.Tests.Performance.Judge;

namespace Cadenza.Game.Tests.Performance.Assists;

[Collection("Engine")]
public sealed class AutoPlayTests
{
    // A head on pitch 8 with the default zone, members a row above and a row below, the end back on 8.
    private const string Passage = "0,8,1,90,3,,0,0\n1,9,1,90,4\n2,7,1,90,4\n3,8,1,90,5";

    /// <summary>
    /// The key stays down from the head to the end. The keyboard remains on pitch 8, yet the
    /// members on 9 and 7 are played, because the zone spans many rows.
    /// </summary>
    [Fact]
    public void A_held_passage_plays_its_members_and_end_by_itself()
    {
        using var host = new HeadlessHost();
        var rig = AssistRig.Build(host, Passage, playable: true);
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, 0.05f));
        host.PressKey(Key.F);
        host.Step();
        Assert.True(rig.Apc.autoPlay);
        Assert.Same(rig.Apc, rig.Kb.m_autoPlayChecker);

        // The 300 points are 100 for the head, 50 for each of two members and 100 for the end; the
        // members raise neither the perfect count nor the combo.
        JudgeRig.StepTo(host, JudgeRig.TimeAt(3, -0.5f));
        // Head and end count as perfects; each member is half a perfect through the auto check.
        Assert.Equal((300, 2, 2, 0), (rig.Nc.score, rig.Nc.perfectCount, rig.Nc.combo, rig.Nc.missCount));
        Assert.All(rig.Notes, n => Assert.Equal(NoteChecker.TagPlayed, n.Tag));
        Assert.False(rig.Apc.autoPlay);
        // The head was played before it reached the zone, so only the members and the end count there.
        Assert.Equal(new[] { (4, 9), (4, 7), (5, 8) }, rig.Names);
        Assert.All(rig.Notes.Skip(1), m => Assert.True(m.lightBallArrived));
        // Letting go after the end has been played must not score or take away anything.
        host.ReleaseKey(Key.F);
        host.Step(40);
        Assert.Equal(300, rig.Nc.score);
    }

    [Fact]
    public void Releasing_the_button_ends_the_auto_play_after_the_grace_time()
    {
        using var host = new HeadlessHost();
        var rig = AssistRig.Build(host, Passage, playable: true);
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, 0.05f));
        host.PressKey(Key.F);
        host.Step();
        host.ReleaseKey(Key.F);
        host.StepSeconds(0.6);
        Assert.False(rig.Apc.autoPlay);
        JudgeRig.StepTo(host, JudgeRig.TimeAt(3, -3f));
        // Only the head was played; the members and the end went by unsounded.
        Assert.Equal((100, 1), (rig.Nc.score, rig.Nc.perfectCount));
        Assert.All(rig.Notes.Skip(1), n => Assert.Equal(NoteChecker.TagMissed, n.Tag));
    }

    /// <summary>
    /// An empty field and 0 both mean the default of 58 rows. The zone is one row of 1.2 lower than
    /// its row count: 10 rows give 10 * 1.2 - 1.2 = 10.8, with an indicator radius of 6 and a rate
    /// of 600.
    /// </summary>
    [Theory]
    [InlineData("", 58)]
    [InlineData("0", 58)]
    [InlineData("10", 10)]
    public void The_head_sets_the_zone_height_and_its_indicator(string field, int rows)
    {
        using var host = new HeadlessHost();
        var rig = AssistRig.Build(host, $"0,8,1,90,3,{field},0,0\n1,8,1,90,5");
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, 0.05f));
        rig.Kb.PlayNoteRegular();
        var box = rig.Apc.autoPlayZone!;
        var ind = rig.Apc.apzIndicatorParticles!;
        Assert.Equal(rows * 1.2f - 1.2f, box.Size.Y, 4);
        Assert.Equal(AssistSceneValues.AutoPlayZoneWidth, box.Size.X);
        Assert.Equal((rows * 0.6f, rows * 60f), (ind.CircleRadius, ind.Rate), (a, b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 0.1f);
        Assert.True(ind.IsPlaying && rig.Apc.autoNoteHoldParticlesUpper!.IsPlaying && rig.Apc.autoNoteHoldParticlesLower!.IsPlaying);
        rig.Apc.TurnOffAutoPlay();
        Assert.False(ind.IsPlaying || rig.Apc.autoNoteHoldParticlesUpper!.IsPlaying || rig.Apc.autoNoteHoldParticlesLower!.IsPlaying);
    }

    /// <summary>
    /// 58 * 1.2 - 1.2 = 68.4. The zone is sized from the row count and the scene value is a
    /// separate constant, so both have to be changed together.
    /// </summary>
    [Fact]
    public void The_default_passage_zone_is_68_4_high()
    {
        Assert.Equal(68.4f, AutoPlayChecker.ZoneHeightFor(PianoRollControl.DefaultAutoZoneHeight), 4);
        Assert.Equal(68.4f, AssistSceneValues.AutoPlayZoneDefaultHeight, 4);
    }

    /// <summary>
    /// Auto play scores a member without pressing a button, so Sounds stays empty while the score
    /// rises by 50. The member is also taken off snapNoteList, or the snap assist would go on
    /// aiming at a played note.
    /// </summary>
    [Fact]
    public void With_auto_play_on_other_notes_get_particles_and_a_name_but_only_members_sound()
    {
        using var host = new HeadlessHost();
        var rig = AssistRig.Build(host, "");
        rig.Apc.autoPlay = true;
        var plain = AssistRig.LooseNote(host, 1);
        var member = AssistRig.LooseNote(host, 4);
        rig.Kb.snapNoteList.Add(member);
        AssistRig.SweepThrough(host, plain);
        AssistRig.SweepThrough(host, member);
        Assert.Equal(NoteChecker.TagNote, plain.Tag);
        Assert.Equal(NoteChecker.TagPlayed, member.Tag);
        Assert.DoesNotContain(member, rig.Kb.snapNoteList);
        Assert.Equal(50, rig.Nc.score);
        Assert.Empty(rig.Sounds);
        Assert.Equal(new[] { (1, 3), (4, 3) }, rig.Names);
        Assert.All(new[] { plain, member }, n => Assert.Contains(n.SceneObject.Children, c => c.GetComponent<Particles>() is { ParticleCount: 20 }));
    }

    /// <summary>
    /// Auto play is off here, so even a passage end, type 5, gets a button press. Type 40 matches
    /// no button and stays silent.
    /// </summary>
    [Theory]
    [InlineData(1, "regular")]
    [InlineData(2, "regular")]
    [InlineData(3, "regular")]
    [InlineData(5, "regular")]
    [InlineData(11, "sharp")]
    [InlineData(15, "sharp")]
    [InlineData(21, "chord")]
    [InlineData(22, "chord")]
    [InlineData(31, "chord")]
    [InlineData(32, "chord")]
    [InlineData(23, "up")]
    [InlineData(33, "up")]
    [InlineData(24, "down")]
    [InlineData(34, "down")]
    [InlineData(40, null)]
    public void Auto_rhythm_presses_the_button_of_the_type(int type, string? kind)
    {
        using var host = new HeadlessHost();
        var rig = AssistRig.Build(host, "");
        rig.Apc.TurnOnAutoRhythm();
        AssistRig.SweepThrough(host, AssistRig.LooseNote(host, type));
        Assert.Equal(kind is null ? Array.Empty<string>() : new[] { kind }, rig.Sounds.Select(s => s.Kind));
    }

    /// <summary>
    /// Both assists meet the same note in the zone. Auto play has to handle it first, or the member
    /// would also get a button press.
    /// </summary>
    [Fact]
    public void Auto_rhythm_skips_a_member_that_the_auto_play_just_sounded()
    {
        using var host = new HeadlessHost();
        var rig = AssistRig.Build(host, "");
        rig.Apc.TurnOnAutoRhythm();
        rig.Apc.autoPlay = true;
        AssistRig.SweepThrough(host, AssistRig.LooseNote(host, 14));
        Assert.Empty(rig.Sounds);
        Assert.Equal(50, rig.Nc.score);
    }

    // One note a beat on pitch 8: regular, sharp, chord, arpeggio up, arpeggio down, staccato, and a passage whose
    // head the assist presses, so its auto play sounds the member and the end.
    private const string Rhythm =
        "0,8,1,90,1\n1,8,1,90,11\n2,8,1,90,21,2,4,0\n3,8,1,90,23,2,4,0\n4,8,1,90,24,2,4,0\n5,8,1,90,2\n" +
        "6,8,1,90,3,,0,0\n6.5,10,1,90,4\n7,8,1,90,5";

    /// <summary>
    /// The frame rate sets how far a note moves per step: 3 / 60 = 0.05 units against 3 / 144 =
    /// 0.021. A press that depended on landing in a fixed window would fail at one of the two.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void Auto_rhythm_presses_each_note_as_it_reaches_the_line_at_any_frame_rate(int fps)
    {
        using var host = new HeadlessHost(1.0 / fps);
        var rig = AssistRig.Build(host, Rhythm);
        rig.Apc.TurnOnAutoRhythm();
        JudgeRig.StepTo(host, JudgeRig.TimeAt(7, -1f));
        Assert.Equal(new[] { "regular", "sharp", "chord", "up", "down", "regular", "regular" }, rig.Sounds.Select(s => s.Kind));
        // Each press comes within one frame's travel after the note's centre reaches the line.
        float travel = JudgeRig.Speed / fps;
        Assert.All(rig.Sounds, s => Assert.InRange(s.Right!.Value, -travel - 1e-3f, 1e-3f));
        // Nine notes give eight perfects, because the member scores but is not counted.
        Assert.Equal((8, 0, 0, 0), (rig.Nc.perfectCount, rig.Nc.goodCount, rig.Nc.badCount, rig.Nc.missCount));
        // Chord and arpeggios double; the staccato is half until its release; the member is half a perfect.
        Assert.Equal(100 + 100 + 200 + 200 + 200 + 50 + 100 + 50 + 100, rig.Nc.score);
        Assert.All(rig.Notes, n => Assert.Equal(NoteChecker.TagPlayed, n.Tag));
    }
}
