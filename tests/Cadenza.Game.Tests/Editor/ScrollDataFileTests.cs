/*
 * Runs the custom piece export and import on an EditorRig and checks what comes out: files on
 * disk, log lines, dialogs and scene objects. Export tests start from EtudeRig, call
 * ExportCustomPieceData inside Host.Build and then look into PieceFolder. Import tests hand a text
 * to ParseCustomPieceData, inspect the sections and notes placed under the rig's master, and may
 * turn them back into text with BuildScrollDataText. In that text a line feed ends a row and a
 * comma parts the fields; the first field is the kind: 0 for the meta row, 101 for a tempo
 * section, and 1, 11, 21 or 31 for a note.
 */
using System.Numerics;
using System.Text;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Editor;

/// <summary>
/// Log and AppInfo are reached as statics, so these tests share one xunit collection, whose tests
/// do not run in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class ScrollDataFileTests
{
    /// <summary>
    /// The text EtudeRig must export, to the character. The note row reads: type 21, sample 22050,
    /// pitch 10, duration 0, dynamics 0.6, then the alto, tenor and bass intervals 0, 0 and 7.
    /// </summary>
    private const string Etude = "0,Etude,1,1,4,0,44100,0,99999999\n101,0,120,0\n21,22050,10,0,0.6,0,0,7";

    /// <summary>The example piece: a 1 s clip, one section at 120 bpm, one chord at half a second.</summary>
    private static EditorRig EtudeRig()
    {
        var rig = new EditorRig(EditorRig.Rate);
        rig.Em.currPieceTitle = "Etude";
        rig.Em.currDifficultyCode = 1;
        // The end point is written as the 44100 of the meta row. Values not set here, such as the
        // skill level 1 and the last field 99999999, come from the starting state, so changing
        // those defaults breaks the Etude text.
        rig.Em.currPieceEndPoint = EditorRig.Rate;
        rig.Add(0, 120f);
        var chord = rig.AddNote(21, 22050, 10);
        (chord.duration, chord.dynam, chord.altoInterval, chord.tenorInterval, chord.bassInterval) = (0f, 0.6f, 0, 0, 7);
        // The export takes its copy from this path and renames it after the title, so imported.ogg
        // becomes Etude.ogg. Three bytes will do, as the copy is compared byte by byte.
        string source = Path.Combine(rig.Host.DataFolder, "imported.ogg");
        File.WriteAllBytes(source, new byte[] { 1, 2, 3 });
        rig.Em.tempAudioFilePath = source;
        return rig;
    }

    /// <summary>
    /// Worked out at each use, so it follows the value AppInfo.DataFolder has at that moment; a
    /// static field would keep the first one.
    /// </summary>
    private static string PieceFolder => Path.Combine(AppInfo.DataFolder, "Etude");

    [Fact]
    public void Export_writes_the_data_file_and_the_audio_copy_then_shows_the_output_folder()
    {
        using var rig = EtudeRig();
        rig.Host.Build(() => rig.Em.ExportCustomPieceData());

        byte[] bytes = File.ReadAllBytes(Path.Combine(PieceFolder, "Etude_1.mirtsd"));
        Assert.Equal(Etude, Encoding.UTF8.GetString(bytes));
        // A UTF-8 byte order mark begins with 0xEF. The file has to start directly with the 0 of
        // the meta row.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(PieceFolder, "Etude.ogg")));
        Assert.Equal(new[] { "Msg_Output Path: " + PieceFolder }, rig.Dialogs);
    }

    [Fact]
    public void A_second_export_replaces_the_file_warns_first_and_says_on_screen_when_the_audio_is_not_copied()
    {
        using var rig = EtudeRig();
        rig.Host.Build(() => rig.Em.ExportCustomPieceData());
        // Drops the dialog of the first export, so the list below holds just what the second one
        // raises.
        rig.ClearDialogs();
        rig.Em.currSkillLevelRef = 7;
        rig.Host.Build(() => rig.Em.ExportCustomPieceData());

        Assert.StartsWith("0,Etude,1,7,", File.ReadAllText(Path.Combine(PieceFolder, "Etude_1.mirtsd")));
        // The data file is replaced, hence Warning_0 before the output message. The audio copy
        // made by the first export is still there, which is logged but raises no dialog.
        Assert.Equal(new[] { "Warning_0", "Msg_Output Path: " + PieceFolder }, rig.Dialogs);
        Assert.True(Log.Contains(EditorManager.DataFileAlreadyExists));
        Assert.True(Log.Contains(EditorManager.AudioFileAlreadyExists));

        // The difficulty is part of the file name, so Etude_2.mirtsd is new and Warning_0 does not
        // come up again. With the source audio deleted, the export still writes the data file and
        // reports the audio with Warning_2.
        rig.Em.currDifficultyCode = 2;
        File.Delete(rig.Em.tempAudioFilePath);
        rig.ClearDialogs();
        rig.Host.Build(() => rig.Em.ExportCustomPieceData());
        Assert.True(File.Exists(Path.Combine(PieceFolder, "Etude_2.mirtsd")));
        Assert.True(Log.Contains(EditorManager.SourceAudioMoved));
        Assert.Equal(new[] { "Warning_2", "Msg_Output Path: " + PieceFolder }, rig.Dialogs);
    }

    [Fact]
    public void A_different_audio_file_already_beside_the_piece_is_kept_and_told_on_screen()
    {
        using var rig = EtudeRig();
        Directory.CreateDirectory(PieceFolder);
        // An older copy of another kind: the import would take the .mp3 before the .ogg.
        File.WriteAllBytes(Path.Combine(PieceFolder, "Etude.mp3"), new byte[] { 9 });
        rig.Host.Build(() => rig.Em.ExportCustomPieceData());

        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(PieceFolder, "Etude.mp3")));
        Assert.False(File.Exists(Path.Combine(PieceFolder, "Etude.ogg")));
        // Warning_3 tells of the audio that was kept. There is no Warning_0, because the folder
        // held no data file yet, and the export still ends with its output message.
        Assert.Equal(new[] { "Warning_3", "Msg_Output Path: " + PieceFolder }, rig.Dialogs);
    }

    /// <summary>
    /// The order of the checks shows in "../Escape": it has a separator too, yet ".." is the reason
    /// given. Device names are refused in either case and with an extension. The line break is
    /// logged in escaped form, which keeps the message on one line.
    /// </summary>
    [Theory]
    [InlineData("", EditorManager.TitleCannotBeEmpty)]
    [InlineData("Left/Right", "The title \"Left/Right\" cannot name a custom piece: the name contains a path separator")]
    [InlineData("../Escape", "The title \"../Escape\" cannot name a custom piece: the title contains \"..\"")]
    [InlineData("..", "The title \"..\" cannot name a custom piece: the title contains \"..\"")]
    [InlineData("One, Two", "The title \"One, Two\" cannot name a custom piece: the title contains \",\"")]
    [InlineData("CON", "The title \"CON\" cannot name a custom piece: the name is reserved for a device")]
    [InlineData("nul", "The title \"nul\" cannot name a custom piece: the name is reserved for a device")]
    [InlineData("LPT1.txt", "The title \"LPT1.txt\" cannot name a custom piece: the name is reserved for a device")]
    [InlineData("Two\r\nLines", "The title \"Two\\r\\nLines\" cannot name a custom piece: the title contains a line break")]
    public void Export_with_a_refused_title_writes_nothing_and_says_why_on_screen(string title, string log)
    {
        using var rig = EtudeRig();
        rig.Em.currPieceTitle = title;
        // Taken after the rig has written its source audio and covering subfolders, so an empty
        // piece folder left by a refused export would show up as a difference.
        var before = Directory.GetFileSystemEntries(AppInfo.DataFolder, "*", SearchOption.AllDirectories);
        rig.Host.Build(() => rig.Em.ExportCustomPieceData());

        Assert.True(Log.Contains(log), string.Join(" | ", Log.Texts));
        Assert.Equal(before, Directory.GetFileSystemEntries(AppInfo.DataFolder, "*", SearchOption.AllDirectories));
        // An empty title has a dialog text of its own; the other refusals share one key and leave
        // the exact reason to the log.
        Assert.Equal(new[] { title == "" ? EditorManager.NoTitleKey : EditorManager.BadTitleKey }, rig.Dialogs);
    }

    [Theory]
    [InlineData(Etude, Etude)]
    // A hand-made chord whose lower voices are not the editor's own keeps them.
    [InlineData("0,Hand,0,1,4,0,44100,0,99999999\n101,0,120,0\n21,22050,10,0,0.6,2,4,7", "0,Hand,0,1,4,0,44100,0,99999999\n101,0,120,0\n21,22050,10,0,0.6,2,4,7")]
    // A row without its codes gets the ones the editor gives a new note of its type.
    [InlineData("0,Short,0,1,4,0,44100,0,99999999\n101,0,120,0\n31,22050,10,0,0.6", "0,Short,0,1,4,0,44100,0,99999999\n101,0,120,0\n31,22050,10,0,0.6,0,0,17")]
    // A reversed range past the clip is ordered and clamped to the 1 s clip.
    [InlineData("0,Late,0,1,4,900000,100,0,99999999\n101,0,120,0", "0,Late,0,1,4,100,44100,0,99999999\n101,0,120,0")]
    public void A_file_read_by_the_editor_writes_back_to_the_same_text(string file, string written)
    {
        using var rig = new EditorRig(EditorRig.Rate);
        Assert.True(rig.Host.Build(() => rig.Em.ParseCustomPieceData(file)));
        Assert.Equal(written, rig.Em.BuildScrollDataText(rig.Master));
        // Rows that change on the way in are left out: clamping 900000 to 44100, for one, needs
        // the clip length, which ScrollDataFormat is not given.
        if (file == written)
        {
            // The text form alone keeps it too.
            Assert.Equal(file, ScrollDataFormat.Write(ScrollDataFormat.Read(file)!));
        }
    }

    [Fact]
    public void A_difficulty_outside_the_three_is_refused()
    {
        using var rig = new EditorRig(EditorRig.Rate);
        Assert.False(rig.Host.Build(() => rig.Em.ParseCustomPieceData("0,Odd,7,1,4,0,44100,0,99999999\n101,0,120,0")));
        // The file has a valid section row, so an empty list shows that the difficulty is checked
        // before anything is placed.
        Assert.Empty(rig.Sections);
        Assert.True(Log.Contains("Difficulty code 7 is not one of 0 to 2; the file is not read"));
    }

    [Fact]
    public void A_title_too_long_for_its_file_name_fails_the_export_and_leaves_no_folder()
    {
        using var rig = EtudeRig();
        // 250 letters still fit as a folder name, and with ".ogg" they make 254. With "_1.mirtsd"
        // they make 259, past the 255 that common file systems allow, so it is the data file that
        // fails.
        rig.Em.currPieceTitle = new string('t', 250);
        var before = Directory.GetFileSystemEntries(AppInfo.DataFolder, "*", SearchOption.AllDirectories);
        rig.Host.Build(() => rig.Em.ExportCustomPieceData());

        Assert.Contains(Log.Texts, t => t.StartsWith("Could not write ", StringComparison.Ordinal));
        Assert.Equal(before, Directory.GetFileSystemEntries(AppInfo.DataFolder, "*", SearchOption.AllDirectories));
        // A failed export is told in the log alone; showing the output path would point to a
        // folder that is not there.
        Assert.Empty(rig.Dialogs);
    }

    [Fact]
    public void Written_then_read_gives_the_same_sections_notes_and_meta_values()
    {
        // Declared outside the using block because the text must outlive the rig that wrote it.
        string text;
        using (var rig = new EditorRig(EditorRig.Rate * 30))
        {
            rig.Em.currPieceTitle = "Valse";
            (rig.Em.currDifficultyCode, rig.Em.currSkillLevelRef) = (2, 4);
            (rig.Em.currPieceStartPoint, rig.Em.currPieceEndPoint, rig.Em.currScStartPoint, rig.Em.currScEndPoint) = (100, 1200000, 300, 400);
            rig.Host.Build(() => rig.Master.SetLpsAndUpdateTotalLength(4.5f));
            rig.Add(0, 92.5f, 441);
            rig.Add(441000, 140f, -1000);
            // Added out of time order on purpose, with two notes on the same sample and one
            // exactly on the start of the second section.
            foreach (var (type, timing, pitch) in new[] { (31, 500000, -3), (1, 0, 4), (11, 441000, 2), (21, 22050, 9), (1, 22050, 10) })
            {
                var n = rig.AddNote(type, timing, pitch);
                (n.duration, n.dynam) = (timing / 44100f, 0.25f);
            }
            text = rig.Em.BuildScrollDataText(rig.Master);
        }
        var rows = text.Split('\n');
        // One meta row, two sections and five notes. Rows are ordered by time with each section
        // ahead of its notes: row 2 is the note at sample 0, row 5 the second section, row 6 the
        // note at 441000.
        Assert.Equal(8, rows.Length);
        Assert.Equal(new[] { "101,0,92.5,441", "101,441000,140,-1000" }, rows.Where(r => r.StartsWith("101,")));
        Assert.Equal("1,0,4,0,0.25", string.Join(',', rows[2].Split(',')[..5]));
        Assert.StartsWith("11,441000,", rows[6]);

        // A fresh rig, so nothing can be left over from the writer. Its clip is again 30 s, or
        // 1323000 samples, which keeps the end point 1200000 from being clamped.
        using var reader = new EditorRig(EditorRig.Rate * 30);
        Assert.True(reader.Host.Build(() => reader.Em.ParseCustomPieceData(text)));
        Assert.Equal(text, reader.Em.BuildScrollDataText(reader.Master));
        Assert.Equal(("Valse", 2, 4, 4.5f), (reader.Em.currPieceTitle, reader.Em.currDifficultyCode, reader.Em.currSkillLevelRef, reader.Master.lps));
        Assert.Equal(EditorRig.Rate * 30 / 44100f * 4.5f, reader.Master.currClipTotalLength);
        Assert.Equal(new[] { 0, 1 }, reader.Sections.Select(s => s.sectionIndex));
        // The note at 441000 belongs to the section that starts there, so a section includes its
        // start sample: 0, 22050 and 22050 fall in the first, 441000 and 500000 in the second.
        Assert.Equal(new[] { 3, 2 }, reader.Sections.Select(s => s.SceneObject.Children.Count(c => c.GetComponent<NoteControl>() is not null)));
        var note = reader.Notes.Single(n => n.type == 31);
        // Measured from the master, so the check does not depend on where the master stands. X is
        // seconds times lps, about 51.02 here; pitch -3 gives Y -4.2.
        var offset = note.Transform.Position - reader.Master.Transform.Position;
        Assert.Equal(4.5f * 500000 / 44100f, offset.X, 3);
        Assert.Equal(-4.2f, offset.Y, 4);
        // Reading also moves the audio to the start point of the piece, 100.
        Assert.Equal(100, reader.As.SamplePosition);
    }

    [Fact]
    public void Reading_adds_to_the_master_and_places_notes_written_before_their_section()
    {
        using var rig = new EditorRig();
        rig.Add(0, 60f);
        // The first note comes before both its section and the meta row, and kind 7 is no note
        // type. That row is logged and skipped, and the row after it is still read.
        string text = "21,100000,1,0,1\n101,88200,120,0\n0,Etude,1,1,4,0,132300,0,99999999\n7,5,5,5,5\n1,10,1,0,1";
        Assert.True(rig.Host.Build(() => rig.Em.ParseCustomPieceData(text)));

        Assert.Equal(new[] { 0, 88200 }, rig.Sections.Select(s => s.sectionStartSamplePoint));
        // The section that was there before now ends where the new one begins: 88200 samples are 2
        // s, times lps 4 gives 8.
        Assert.Equal(8f, rig.Sections[0].sectionTotalLength);
        Assert.Same(rig.Sections[1].SceneObject, rig.Notes.Single(n => n.timingInSample == 100000).SceneObject.Parent);
        Assert.Same(rig.Sections[0].SceneObject, rig.Notes.Single(n => n.timingInSample == 10).SceneObject.Parent);
        Assert.Equal(2, rig.Notes.Count);
        Assert.True(Log.Contains(ScrollDataFormat.InvalidNoteType));
    }

    [Fact]
    public void A_text_without_meta_data_changes_nothing()
    {
        using var rig = new EditorRig();
        rig.Em.currPieceTitle = "Kept";
        // The section and note rows are valid in themselves, but without a meta row they are
        // dropped and the title stays as it was.
        Assert.False(rig.Host.Build(() => rig.Em.ParseCustomPieceData("101,0,120,0\n1,10,1,0,1")));
        Assert.Empty(rig.Sections);
        Assert.Empty(rig.Notes);
        Assert.Equal("Kept", rig.Em.currPieceTitle);
        Assert.Null(EditorManager.GrabCustomPieceMetaDataOnly("1,10,1,0,1"));
        Assert.True(Log.Contains(ScrollDataFormat.NoMetaData));
    }

    [Fact]
    public void Read_for_a_performance_gives_each_note_its_beat_lane_marker()
    {
        using var rig = new EditorRig();
        PerformanceTemplates.Register();
        var kb = rig.Host.Build(() =>
        {
            var k = new SceneObject("KeyboardControl").AddComponent<KeyboardControl>();
            PerformanceTemplates.Wire(k);
            // The beat map has to exist before the piece is read, as the markers are placed under
            // it.
            k.GenerateBeatMap();
            return k;
        });
        rig.Gm.currGS = GeneralManager.GameStatus.PieceIntro;
        string text = "0,Etude,1,1,4,0,132300,0,99999999\n101,0,120,0\n1,0,1,0,1\n11,1,1,0,1\n21,2,1,0,1\n31,44100,1,0,1";
        rig.Host.Build(() => rig.Em.ParseCustomPieceData(text));

        var notes = rig.Notes;
        Assert.All(notes, n => Assert.True(n.beat.Exists()));
        Assert.Equal(new[] { "BeatRegular", "BeatSharp", "BeatChord", "BeatChordSha" }, notes.Select(n => n.beat!.Name));
        // The fourth note is the telling one: it lies 1 s, or 4 units, from the start, while the
        // first three are within two samples of it.
        Assert.Equal(notes[3].Transform.Position.X, notes[3].beat!.Transform.Position.X, 4);
        Assert.All(notes, n => Assert.Same(kb.currentBeatMap, n.beat!.Parent));
    }
}
