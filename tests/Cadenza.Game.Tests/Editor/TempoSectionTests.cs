/*
 * Checks how the editor's tempo sections turn a start sample and a bpm into lengths and beat
 * grids, and how adding, deleting or editing sections moves what depends on them. Each test builds
 * its own EditorRig, and editing calls such as DeleteTempoSection go through rig.Host.Build before
 * the sections are read back. The expected numbers rest on one conversion, length = samples /
 * 44100 * lps, with lps 4 unless a test changes it. A section runs from its start sample to the
 * next section's start, and the last one to the end of the clip.
 */
using Cadenza.Engine;
using Cadenza.Game.Scenes;

namespace Cadenza.Game.Tests.Editor;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because checks such as
/// Log.Contains read static state.
/// </summary>
[Collection("Engine")]
public sealed class TempoSectionTests
{
    /// <summary>
    /// At 120 bpm a beat lasts 0.5 s, or 2 units at lps 4, and sub-beats are 0.5 apart. Both ends
    /// count, so a length of 10 gives 10 / 2 + 1 = 6 beats and 10 / 0.5 + 1 = 21 sub-beats.
    /// </summary>
    [Fact]
    public void A_section_of_length_ten_at_120_bpm_has_six_beats_and_21_sub_beats()
    {
        using var rig = new EditorRig();
        rig.SetClip(110250); // 2.5 s: length 10 with lps 4
        var s = rig.Add(0, 120f);
        Assert.Equal(2f, s.sectionLpb);
        Assert.Equal(0.5f, s.sectionLpsb);
        Assert.Equal(10f, s.sectionTotalLength);
        Assert.Equal(new[] { 0f, 2f, 4f, 6f, 8f, 10f }, s.beatPoint);
        Assert.Equal(21, s.subBeatPoint.Count);
        Assert.Equal(10f, s.subBeatPoint[^1]);
        Assert.Equal(6, s.beatGridLineTurnedOn.Length);
    }

    /// <summary>
    /// The clip lasts 1323000 / 44100 = 30 s, or 120 units, and the boundary at 441000 is 10 s, or
    /// 40 units. The later section is added first, so the list has to be ordered by start sample
    /// and the indices renumbered.
    /// </summary>
    [Fact]
    public void Sections_run_to_the_next_start_and_the_last_to_the_clip_end()
    {
        using var rig = new EditorRig();
        rig.SetClip(1323000);
        var later = rig.Add(441000, 120f);
        var first = rig.Add(0, 90f);
        Assert.Equal(new[] { first, later }, rig.Sections);
        Assert.Equal((0, 1), (first.sectionIndex, later.sectionIndex));
        Assert.Equal((40f, 80f), (first.sectionTotalLength, later.sectionTotalLength));
        Assert.Equal(40f, later.Transform.LocalPosition.X);

        rig.Host.Build(() => rig.Em.DeleteTempoSection(1));
        Assert.Single(rig.Sections);
        Assert.False(later.SceneObject.IsAlive);
        Assert.Equal(120f, first.sectionTotalLength);
        // A beat at 90 bpm is 4 * 60 / 90 = 2.667 units, and 120 holds 45 of them. Float rounding
        // can push beat 45 just past the end, so a last beat less than one beat short of 120 is
        // accepted too.
        Assert.True(first.beatPoint[^1] <= 120f && first.beatPoint[^1] > 120f - first.sectionLpb);
    }

    [Fact]
    public void A_section_holding_notes_is_not_deleted()
    {
        using var rig = new EditorRig();
        rig.Add(0, 120f);
        rig.Add(44100, 120f);
        var note = rig.AddNote(1, 50000, 3);
        Assert.Same(rig.Sections[1].SceneObject, note.SceneObject.Parent);

        rig.Host.Build(() => rig.Em.DeleteTempoSection(1));
        Assert.Equal(2, rig.Sections.Count);
        Assert.Equal(new[] { "Warning_1" }, rig.Dialogs);
        Assert.True(Log.Contains(EditorManager.CannotDeleteSectionWithNotes));
    }

    /// <summary>
    /// Playback already stands at 30000 when the first section is added, yet that section starts at
    /// 0; only the second takes the playback position.
    /// </summary>
    [Fact]
    public void The_dialog_puts_the_first_section_at_zero_and_later_ones_at_the_playback_position()
    {
        using var rig = new EditorRig();
        rig.Host.Build(() =>
        {
            rig.Em.tempoEntryContainer = new SceneObject("Chart");
            rig.As.SamplePosition = 30000;
            rig.Em.tempoField = new SceneObject("Tempo").AddComponent<TextField>();
            rig.Em.firstBeatOffsetField = new SceneObject("Offset").AddComponent<TextField>();
            rig.Em.tempoField.Text = "120";
            // The offset is typed in beats: 1 beat at 120 bpm is 0.5 s, stored as 22050 samples
            // and as a length of 2.
            rig.Em.firstBeatOffsetField.Text = "1";
            rig.Em.GetAndPassInfoFromAddTempoDialog();
            rig.Em.tempoField.Text = "92.5";
            rig.Em.firstBeatOffsetField.Text = "0";
            rig.Em.GetAndPassInfoFromAddTempoDialog();
        });
        Assert.Equal(new[] { (0, 22050), (30000, 0) }, rig.Sections.Select(s => (s.sectionStartSamplePoint, s.firstBeatOffsetInSample)));
        Assert.Equal(2f, rig.Sections[0].firstBeatOffsetInLength);

        // Adding a section refreshes the chart by itself. Its rows show the offset in samples,
        // 22050, where the dialog took it in beats.
        var chart = rig.Em.tempoEntryList.Select(r => (r.indexText!.Value, r.startPointField!.Text, r.TempoField!.Text, r.offsetField!.Text));
        Assert.Equal(new[] { ("0", "0", "120", "22050"), ("1", "30000", "92.5", "0") }, chart);
        Assert.All(rig.Em.tempoEntryList, r => Assert.Same(rig.Em.tempoEntryContainer, r.SceneObject.Parent));
    }

    /// <summary>
    /// 1e39 is above the largest float, about 3.4e38, so it can parse to infinity, which a plain
    /// check for greater than zero would let through.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-120")]
    [InlineData("abc")]
    [InlineData("1e39")]
    public void A_tempo_that_is_not_a_positive_number_adds_nothing(string tempo)
    {
        using var rig = new EditorRig();
        rig.Host.Build(() =>
        {
            rig.Em.tempoField = new SceneObject("Tempo").AddComponent<TextField>();
            rig.Em.firstBeatOffsetField = new SceneObject("Offset").AddComponent<TextField>();
            rig.Em.tempoField.Text = tempo;
            rig.Em.firstBeatOffsetField.Text = "0";
            rig.Em.GetAndPassInfoFromAddTempoDialog();
        });
        Assert.Empty(rig.Sections);
        // The bpm rule also holds below the dialog: a direct call with -1 returns null.
        Assert.Null(rig.Host.Build(() => rig.Em.AddNewTempoSection(0, -1f, 0)));
        Assert.Empty(rig.Sections);
    }

    /// <summary>
    /// The whole chart has to be read before a section is changed. Row 0 is readable and row 1 is
    /// not, so applying row by row would leave the first section at 60 bpm beside an unchanged
    /// second one.
    /// </summary>
    [Fact]
    public void A_chart_with_one_unreadable_field_changes_nothing_and_a_readable_one_is_applied_whole()
    {
        using var rig = new EditorRig();
        rig.Add(0, 120f);
        rig.Add(44100, 120f);
        rig.Host.Build(() => rig.Em.DisplayAndUpdateTempoSectionChart());
        var rows = rig.Em.tempoEntryList;
        rows[0].TempoField!.Text = "60";
        rows[0].offsetField!.Text = "-100";
        rows[1].startPointField!.Text = "88200";
        rows[1].TempoField!.Text = "fast";
        rig.Host.Build(() => rig.Em.EditTempoSectionByChart());

        var (a, b) = (rig.Sections[0], rig.Sections[1]);
        Assert.Equal((120f, 0), (a.sectionBpm, a.firstBeatOffsetInSample));
        Assert.Equal((44100, 120f), (b.sectionStartSamplePoint, b.sectionBpm));
        Assert.Equal(4f, a.sectionTotalLength);

        // The refused edit kept the typed text, so correcting this one field lets the other values
        // take effect too. 88200 samples are 2 s: the first section grows from 4 to 8 and the
        // second moves to 8.
        rows[1].TempoField!.Text = "120";
        rig.Host.Build(() => rig.Em.EditTempoSectionByChart());
        Assert.Equal((60f, -100), (rig.Sections[0].sectionBpm, rig.Sections[0].firstBeatOffsetInSample));
        Assert.Equal(8f, rig.Sections[0].sectionTotalLength);
        Assert.Equal(8f, rig.Sections[1].Transform.LocalPosition.X);
    }

    /// <summary>
    /// Row i stands for section i, so a chart with too few rows is refused as a whole, and the 90
    /// typed in row 0 must not reach the first section.
    /// </summary>
    [Fact]
    public void A_chart_with_fewer_rows_than_sections_is_refused()
    {
        using var rig = new EditorRig();
        rig.Add(0, 120f);
        rig.Host.Build(() => rig.Em.DisplayAndUpdateTempoSectionChart());
        rig.Em.tempoEntryList[0].TempoField!.Text = "90";
        // A section added while the chart still shows the old rows.
        rig.Host.Build(() => rig.Em.currSectionMasterControl!.memberSectionControl.Add(
            SceneObject.Spawn(rig.Sections[0].SceneObject, rig.Master.SceneObject).GetComponent<CustomTempoSectionControl>()!));
        rig.Host.Build(() => rig.Em.tempoEntryList.RemoveAt(rig.Em.tempoEntryList.Count - 1));
        // The count is read back because the expected log message names it.
        int rowsLeft = rig.Em.tempoEntryList.Count;
        rig.Host.Build(() => rig.Em.EditTempoSectionByChart());

        Assert.Equal(120f, rig.Sections[0].sectionBpm);
        Assert.True(Log.Contains($"The tempo chart has {rowsLeft} rows for 2 sections; nothing was changed"), string.Join(" | ", Log.Texts));
    }

    public enum SectionChange { Chart, Lps }

    /// <summary>
    /// A note at sample 66150 in the second of two sections. The section moves to 88200 (by the chart) or the lps
    /// doubles: the note keeps its time and is placed where that time is; one nudge up keeps the time too.
    /// </summary>
    [Theory]
    [InlineData(SectionChange.Chart)]
    [InlineData(SectionChange.Lps)]
    public void Notes_keep_their_time_and_follow_it_when_a_section_or_the_lps_changes(SectionChange change)
    {
        using var rig = new EditorRig();
        rig.Add(0, 120f);
        rig.Add(44100, 120f);
        var note = rig.AddNote(1, 66150, 4);
        if (change == SectionChange.Chart)
        {
            rig.Host.Build(() => rig.Em.DisplayAndUpdateTempoSectionChart());
            rig.Em.tempoEntryList[1].startPointField!.Text = "88200";
            rig.Host.Build(() => rig.Em.EditTempoSectionByChart());
        }
        else
        {
            rig.Host.Build(() =>
            {
                // The new lps has to be set first, because section lengths and note positions are
                // then derived from it.
                rig.Master.SetLpsAndUpdateTotalLength(8f);
                rig.Em.RederiveSectionsAndPlaceNotes();
            });
        }

        float lps = rig.Master.lps;
        Assert.Equal(66150, note.timingInSample);
        // 66150 samples are 1.5 s, so the note belongs 6 units from the master at lps 4 and 12
        // units at lps 8.
        Assert.Equal(rig.Master.Transform.Position.X + lps * 1.5f, note.Transform.Position.X, 4);
        // Once the second section starts at 88200, the note at 66150 lies before it and passes to
        // the first. The lps change leaves the start samples alone, so the parent stays.
        Assert.Same(change == SectionChange.Chart ? rig.Sections[0] : rig.Sections[1], note.SceneObject.Parent!.GetComponent<CustomTempoSectionControl>());
        Assert.Equal(lps / 2f, rig.Sections[1].sectionLpb, 4);

        rig.Host.Build(() => rig.Em.SelectNote(note));
        rig.Tap(Key.Up);
        Assert.Equal((66150, 5), (note.timingInSample, note.pitch));
    }

    /// <summary>
    /// A beat at 120 bpm is 22050 samples, so 1e12 beats come to about 2.2e16, far above the int
    /// limit of about 2.1e9. The offset has to be refused before it becomes a sample number.
    /// </summary>
    [Fact]
    public void A_first_beat_offset_beyond_any_clip_adds_no_section()
    {
        using var rig = new EditorRig();
        rig.Host.Build(() =>
        {
            var canvas = SceneObject.Create<Canvas>("Canvas");
            rig.Em.tempoField = SceneObject.Create<TextField>("Tempo", canvas.SceneObject);
            rig.Em.firstBeatOffsetField = SceneObject.Create<TextField>("Offset", canvas.SceneObject);
        });
        rig.Em.tempoField!.Text = "120";
        rig.Em.firstBeatOffsetField!.Text = "1e12";
        rig.Host.Build(rig.Em.GetAndPassInfoFromAddTempoDialog);
        Assert.Empty(rig.Sections);
        Assert.True(Log.Contains("A first beat offset of 1e12 beats lies beyond any clip; no section was added"));
    }

    /// <summary>
    /// SetSubBeatNumber takes an index into subBeatOption, not the count itself, hence the lookup
    /// of 2. Two sub-beats in a beat of 2 units lie 1 apart, giving 10 / 1 + 1 = 11.
    /// </summary>
    [Fact]
    public void Changing_the_sub_beat_count_regenerates_only_the_sub_beats()
    {
        using var rig = new EditorRig();
        rig.SetClip(110250);
        var s = rig.Add(0, 120f);
        var beats = s.beatPoint.ToArray();
        rig.Host.Build(() => rig.Em.SetSubBeatNumber(Array.IndexOf(rig.Em.subBeatOption, 2)));
        Assert.Equal(2, rig.Master.currSubBeatNum);
        Assert.Equal(1f, s.sectionLpsb);
        Assert.Equal(11, s.subBeatPoint.Count);
        Assert.Equal(beats, s.beatPoint);

        // An index of 99 is ignored and the count stays at 2.
        rig.Host.Build(() => rig.Em.SetSubBeatNumber(99));
        Assert.Equal(2, rig.Master.currSubBeatNum);
    }

    /// <summary>
    /// A section owns its start sample but not its end, so 44100 belongs to the second one.
    /// </summary>
    [Fact]
    public void A_note_on_a_boundary_belongs_to_the_later_section()
    {
        using var rig = new EditorRig();
        rig.Add(0, 120f);
        rig.Add(44100, 120f);
        var onBoundary = rig.AddNote(1, 44100, 0);
        var before = rig.AddNote(11, 22050, 0);
        Assert.Same(rig.Sections[1].SceneObject, onBoundary.SceneObject.Parent);
        Assert.Same(rig.Sections[0].SceneObject, before.SceneObject.Parent);
    }

    /// <summary>
    /// A section added directly may start at 44100 with nothing before it, unlike the first one
    /// from the dialog. The note at 22050 then has no section to hang under, and the scroll data
    /// text leaves it out.
    /// </summary>
    [Fact]
    public void A_note_before_every_section_finds_none_and_stays_under_the_master()
    {
        using var rig = new EditorRig();
        rig.Add(44100, 120f);
        var early = rig.AddNote(1, 22050, 0);
        Assert.Same(rig.Master.SceneObject, early.SceneObject.Parent);
        Assert.DoesNotContain("1,22050", rig.Em.BuildScrollDataText(rig.Master));
    }

    /// <summary>
    /// The master moves left by the length already played: sample 110250 is 2.5 s, or 10 units, so
    /// local x is 4.8 - 10 = -5.2.
    /// </summary>
    [Theory]
    [InlineData(0, 4.8f)]
    [InlineData(22050, 2.8f)]
    [InlineData(44100, 0.8f)]
    [InlineData(110250, -5.2f)]
    public void The_master_keeps_the_playback_point_at_world_x_minus_4_8(int sample, float localX)
    {
        using var rig = new EditorRig();
        rig.Host.Build(() => rig.Master.FollowPlayback(sample));
        Assert.Equal(localX, rig.Master.Transform.LocalPosition.X, 4);
        Assert.Equal(-13.2f, rig.Master.Transform.LocalPosition.Y, 4);
        float pointWorldX = rig.Master.Transform.Position.X + rig.Master.LengthOfSamples(sample);
        Assert.Equal(-4.8f, pointWorldX, 4);
        Assert.Equal(sample, rig.Master.SampleAtWorldX(-4.8f));
    }

    /// <summary>
    /// Lines are made and removed as beats cross the borders at -3 and 2, and beatGridLineTurnedOn
    /// holds one flag per beat to show which have a line.
    /// </summary>
    [Fact]
    public void Grid_lines_exist_only_between_the_camera_borders_and_never_twice()
    {
        using var rig = new EditorRig();
        rig.SetClip(110250);
        var s = rig.Add(0, 120f); // beats at local 0..10, master at world −4.8
        rig.Gm.cameraBorderLeft = -3f;
        rig.Gm.cameraBorderRight = 2f;
        rig.Host.Step(2);
        // Main beats at world −4.8, −2.8, −0.8, 1.2, 3.2, 5.2: three inside.
        Assert.Equal(new[] { 1, 2, 3 }, LineIndices(s));
        Assert.Equal(new[] { false, true, true, true, false, false }, s.beatGridLineTurnedOn);
        Assert.Equal(10, s.onScreenSubBeatGlr.Count); // sub-beats −2.8 … 1.7

        rig.Host.Build(() => rig.Master.FollowPlayback(44100)); // everything 4 to the left
        rig.Host.Step(2);
        Assert.Equal(new[] { 3, 4, 5 }, LineIndices(s));
        rig.Host.Build(() => rig.Master.FollowPlayback(0));
        rig.Host.Step(2);
        Assert.Equal(new[] { 1, 2, 3 }, LineIndices(s));
        Assert.All(s.onScreenMainBeatGlr, l => Assert.True(l.IsAlive));
        // Counting the children finds a line that is still in the scene but missing from the list.
        Assert.Equal(3, s.SceneObject.Children.Count(c => c.IsAlive && c.GetComponent<BeatGridLineControl>() is not null));

        var stroke = s.onScreenMainBeatGlr[0].Find("Stroke")!.GetComponent<SpriteVisual>()!;
        Assert.Equal(EditorTemplates.BeatLineColor, stroke.Color);
        Assert.True(stroke.WorldSize.X < 0.1f);

        // Lines that leave are still removed while playing: 1 and 2 go, 3 stays at -2.8, and 4 and
        // 5 are not made although they are now inside the borders.
        rig.Gm.currGS = GeneralManager.GameStatus.Playing;
        rig.Host.Build(() => rig.Master.FollowPlayback(44100));
        rig.Host.Step(2);
        Assert.Equal(new[] { 3 }, LineIndices(s)); // a performance makes no new lines
    }

    private static int[] LineIndices(CustomTempoSectionControl s) =>
        s.onScreenMainBeatGlr.Select(l => l.GetComponent<BeatGridLineControl>()!.beatIndex).Order().ToArray();

    [Fact]
    public void The_built_dialog_adds_sections_and_its_chart_rows_delete_them()
    {
        using var rig = new EditorRig();
        var dialog = rig.Host.Build(() =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            return EditorTemplates.BuildTempoDialog(rig.Em, canvas);
        });
        Assert.False(dialog.IsActiveSelf);
        rig.Host.Build(() =>
        {
            rig.Em.ShowNewTempoSectionDialog();
            rig.Em.tempoField!.Text = "120";
            dialog.Find("Add")!.GetComponent<Button>()!.Click();
            rig.As.SamplePosition = 44100;
            dialog.Find("Add")!.GetComponent<Button>()!.Click();
        });
        Assert.True(dialog.IsActiveSelf);
        Assert.Equal(new[] { 0, 44100 }, rig.Sections.Select(s => s.sectionStartSamplePoint));
        Assert.Equal(2, rig.Em.tempoEntryContainer!.Children.Count(c => c.IsAlive));

        rig.Host.Build(() => rig.Em.tempoEntryList[1].deleteButton!.Click());
        // The next check reads Children without filtering on IsAlive, so the step has to come
        // first to let the deleted row leave the list.
        rig.Host.Step();
        Assert.Single(rig.Sections);
        Assert.Single(rig.Em.tempoEntryContainer.Children);
        rig.Host.Build(() => dialog.Find("Close")!.GetComponent<Button>()!.Click());
        Assert.False(dialog.IsActiveSelf);
    }
}
