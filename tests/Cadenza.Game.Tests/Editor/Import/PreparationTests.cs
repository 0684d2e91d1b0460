/*
 * Checks how a saved custom piece is turned into a playable one: its clip is found and loaded, a
 * section master with sections and notes is built under the keyboard, and the end mark and judging
 * windows are set. Most tests add "Etude" to character 1 with AddEtude, run ImportRig.Prepare with
 * character, piece and difficulty codes, then inspect the managers and the log. The failure cases
 * leave out or spoil one input and check how far the preparation got. The class shares static
 * engine state with other tests and so belongs to the Engine collection.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Editor.Import;

[Collection("Engine")]
public sealed class PreparationTests
{
    private const int Rate = ImportRig.Rate;
    private const int ClipFrames = Rate * 2;

    // lps 4 and a 2 s clip: the clip is 8 units long; the piece ends at 1 s, 4 units in.
    private static readonly ScrollDataSection[] Sections = { new(0, 120f, 0), new(Rate, 90f, 0) };
    /// <summary>
    /// One note falls into each section: sample 22,050 lies before the second section's start at
    /// 44,100, and 66,150 after it. The second note also lies past the piece end at 44,100, yet it
    /// is expected to be built.
    /// </summary>
    private static readonly ScrollDataNote[] Notes = { new(1, Rate / 2, 5, 0f, 0.6f, 0, 0, 0), new(21, Rate * 3 / 2, 8, 0f, 0.6f, 0, 0, 0) };

    /// <summary>Custom piece 0 of character 1: "Etude" with difficulty 1 and its clip, in a download folder.</summary>
    private static string AddEtude(ImportRig rig, bool wav = true, bool data = true)
    {
        string f = rig.Folder("Etude");
        if (wav)
        {
            ImportRig.WriteWav(f, "Etude.wav", ClipFrames);
        }
        if (data)
        {
            ImportRig.Write(f, "Etude_1.mirtsd", ImportRig.Data("Etude", 1, pieceEnd: Rate, sections: Sections, notes: Notes));
        }
        // The list of a fresh rig gets this as its first entry, which is why the tests prepare
        // piece code 0. The entry is added even when the clip or the data file was left out.
        rig.List().Add(new CpSaveDataPieceSpecific("Etude", f));
        return f;
    }

    private static CustomSectionMasterControl Master(ImportRig rig) => rig.Em.currSectionMasterControl!;

    private static float EndMarkOnRoll(ImportRig rig) => rig.Kb.currAurControl!.endPointX;

    [Fact]
    public void A_custom_piece_judges_by_its_own_beat_not_by_the_hard_piece_played_before()
    {
        using var rig = new ImportRig();
        AddEtude(rig);
        // What a hard built-in piece of a long beat left behind.
        rig.Host.Build(() => rig.Nc.SetCheckRange(2, 9f));
        // Keeps the windows of the earlier piece, so the last assertion can show that preparation
        // really changed them.
        var windows = (rig.Nc.perfectRange, rig.Nc.goodRange, rig.Nc.okRange);
        rig.Prepare(1, 0, 1);

        // The piece starts in the 120 bpm section: half a second, 2 units at lps 4.
        var ac = rig.Em.currCustomAccompanistAS!.GetComponent<AccompanistControl>()!;
        Assert.Equal(2f, ac.lpb);
        float m = NoteChecker.rangeMulAtZero - NoteChecker.rangeMulDeduction * 1;
        // The last factor is the beat length of 2 units, and the 1 in the line above is the
        // difficulty. Apart from m, the factors are powers of two, so the exact float comparison
        // does not depend on the order of multiplication.
        Assert.Equal((0.0625f * m * 2f, 0.125f * m * 2f, 0.25f * m * 2f), (rig.Nc.perfectRange, rig.Nc.goodRange, rig.Nc.okRange));
        Assert.NotEqual(windows, (rig.Nc.perfectRange, rig.Nc.goodRange, rig.Nc.okRange));
    }

    [Fact]
    public void Preparation_builds_sections_and_notes_under_the_master_and_ends_the_piece_a_tenth_of_a_second_early()
    {
        using var rig = new ImportRig();
        AddEtude(rig);
        rig.Prepare(1, 0, 1);

        var m = Master(rig);
        Assert.Same(rig.Kb.SceneObject, m.SceneObject.Parent);
        Assert.Equal(rig.Em.startPointOffset, m.Transform.LocalPosition);
        // The length follows from the samples: 88,200 / 44,100 is 2 s, times 4 units per second is
        // 8.
        Assert.Equal((Rate, ClipFrames, 8f), (m.currClipSampleRate, m.currClipTotalSample, m.currClipTotalLength));
        Assert.Equal(new[] { 0, Rate }, m.memberSectionControl.Select(s => s.sectionStartSamplePoint));
        // Sorted by time, so the pairwise comparison with the sections below does not rest on the
        // order of the object tree.
        var notes = m.SceneObject.GetComponentsInTree<NoteControl>().OrderBy(n => n.timingInSample).ToList();
        Assert.Equal(new[] { Rate / 2, Rate * 3 / 2 }, notes.Select(n => n.timingInSample));
        Assert.Equal(m.memberSectionControl.Select(s => s.SceneObject), notes.Select(n => n.SceneObject.Parent));
        Assert.All(notes, n => Assert.NotNull(n.beat));

        // The beat lane and the accompaniment roll follow the master; the end mark rides on the roll.
        Assert.Same(m.Transform, rig.Kb.currBmControl!.currSectionMasterTf);
        Assert.Same(m.Transform, rig.Kb.currAurControl!.currSectionMasterTf);
        // The piece end at sample 44,100 is 1 s, or 4 units; the lead of 0.1 s takes off 0.4,
        // which puts the mark 3.6 units after the master.
        Assert.Equal(m.Transform.Position.X + 4f - 0.4f, EndMarkOnRoll(rig), 4);
        // The roll takes its position from the master while frames run, so one step is needed
        // before the two are compared.
        rig.Host.Step();
        Assert.Equal(m.Transform.Position.X, rig.Kb.currAurControl.Transform.Position.X, 4);

        var source = rig.Em.currCustomAccompanistAS!;
        Assert.Equal(ClipFrames, source.Clip!.Samples);
        Assert.Same(source.SceneObject, rig.Kb.currentAccompanist);
        Assert.Same(source.GetComponent<AccompanistControl>(), rig.Kb.currAC);
        Assert.True(Log.Contains(EditorManager.ImportingScrollData));
    }

    [Fact]
    public void The_end_mark_lies_at_the_piece_end_less_the_lead_in_world_units()
    {
        using var rig = new ImportRig();
        // Spawns a bare master from its template and fills in the clip fields by hand, so EndMarkX
        // is tested without a preparation.
        var m = rig.Host.Build(() => SceneObject.Spawn(Templates.Get(Scenes.EditorTemplates.SectionMaster)!).GetComponent<CustomSectionMasterControl>()!);
        (m.currClipSampleRate, m.currClipTotalSample, m.lps) = (Rate, 441_000, 4f);
        m.currClipTotalLength = m.LengthOfSamples(441_000);
        // Half of the 441,000 samples: 5 s at 4 units per second is 20 units, less 0.4 for the
        // lead. A result near 40 would mean the clip's end was used instead.
        rig.Em.currPieceEndPoint = 220_500;

        Assert.Equal(m.Transform.Position.X + 20f - 0.4f, rig.Em.EndMarkX(m), 4);
    }

    [Theory]
    [InlineData(new[] { ".wav" }, ".wav", true)]
    [InlineData(new[] { ".wav", ".ogg" }, ".ogg", false)]
    [InlineData(new[] { ".ogg", ".mp3", ".wav" }, ".mp3", false)]
    public void The_clip_is_the_first_of_mp3_ogg_wav_and_a_clip_that_cannot_be_read_ends_the_preparation(string[] present, string chosen,
        bool plays)
    {
        using var rig = new ImportRig();
        string f = AddEtude(rig, wav: false);
        foreach (string ext in present)
        {
            // Only the wave file holds audio; the others are not what their names say.
            File.WriteAllBytes(Path.Combine(f, "Etude" + ext), ext == ".wav" ? ImportRig.Wav(ClipFrames) : new byte[] { 0, 1, 2, 3 });
        }

        rig.Prepare(1, 0, 1);

        Assert.True(Log.Contains(Path.Combine(f, "Etude" + chosen)));
        Assert.Equal(plays, rig.Em.currSectionMasterControl.Exists());
        if (!plays)
        {
            // The clip is loaded before the scroll data is read, so a failed load must leave
            // neither the import message nor the end mark message in the log.
            Assert.Contains(Log.Texts, t => t.StartsWith($"Audio clip \"Etude{chosen}\" failed to load: ", StringComparison.Ordinal));
            Assert.False(Log.Contains(EditorManager.ImportingScrollData));
            Assert.False(Log.Contains("End mark generated"));
        }
    }

    [Fact]
    public void Without_audio_the_preparation_ends_before_clip_master_and_end_mark()
    {
        using var rig = new ImportRig();
        AddEtude(rig, wav: false);
        rig.Prepare(1, 0, 1);

        Assert.True(Log.Contains(EditorManager.CannotFindMatchingAudio));
        Assert.False(rig.Em.currSectionMasterControl.Exists());
        // The accompanist and the roll already exist when the search for audio fails; what is
        // absent is the clip, the master and the end mark.
        Assert.Null(rig.Em.currCustomAccompanistAS!.Clip);
        Assert.False(Log.Contains("End mark generated"));
        Assert.True(rig.Kb.currAurControl.Exists());
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, ScrollDataFormat.NoMetaData)]
    public void A_scroll_data_file_that_cannot_be_read_leaves_an_empty_piece_ending_at_the_clip_end(bool present, string? log)
    {
        using var rig = new ImportRig();
        string f = AddEtude(rig, data: false);
        if (present)
        {
            // These rows carry no meta data, so the whole file is turned down and nothing is built
            // from them, not even the section or the note.
            ImportRig.Write(f, "Etude_1.mirtsd", "101,0,120,0\n1,100,3,0,0.6");
        }
        rig.Prepare(1, 0, 1);

        var m = Master(rig);
        Assert.Empty(m.memberSectionControl);
        Assert.Empty(m.SceneObject.GetComponentsInTree<NoteControl>());
        // Without a usable file there is no piece end to read, so the full clip length of 8 units
        // counts and the mark lies 7.6 units after the master.
        Assert.Equal(m.Transform.Position.X + 8f - 0.4f, EndMarkOnRoll(rig), 4);
        if (log is not null)
        {
            Assert.True(Log.Contains(log));
        }
        else
        {
            // A file that is absent gives a warning that names it, unlike the fixed message for a
            // file without meta data.
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Etude_1.mirtsd", StringComparison.Ordinal));
        }
        // This message appears in both cases, so it marks the start of the scroll data stage and
        // does not prove that the data was read.
        Assert.True(Log.Contains(EditorManager.ImportingScrollData));
    }

    [Fact]
    public void A_piece_code_the_list_does_not_hold_is_logged_and_builds_nothing()
    {
        using var rig = new ImportRig();
        AddEtude(rig);
        // The list holds one piece, so code 4 is out of range; it must end in a log line and not
        // in an exception.
        rig.Prepare(1, 4, 0);

        Assert.True(Log.Contains("There is no custom piece 4 of character 1 to prepare"));
        Assert.False(rig.Em.currSectionMasterControl.Exists());
    }
}
