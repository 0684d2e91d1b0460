/*
 * Checks what the editor does with the file picked for import: audio, scroll data, another kind of
 * file, or nothing. The tests build an ImportRig, write files into its download folder and call
 * Import, which queues the dialog's answer, opens the import window and steps frames until the
 * import routine ends. They then read the editor manager's fields and the log. The dialog in use
 * and the log are static state, so the class sits in the Engine collection, whose tests xUnit runs
 * one after another.
 */
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Tests.Editor.Import;

[Collection("Engine")]
public sealed class EditorImportTests
{
    /// <summary>
    /// The answer is queued before the window opens, because the scripted dialog dequeues it and
    /// completes inside Open; a null answer completes without success, as a cancelled dialog would.
    /// </summary>
    private static void Import(ImportRig rig, string? chosen)
    {
        rig.Gm.currGS = GeneralManager.GameStatus.EditorEditing;
        rig.Dialog.Answers.Enqueue(chosen);
        rig.Host.Build(() => rig.Em.OpenClipImportWindow());
        rig.Finish(() => rig.Em.CurrentImport);
    }

    [Fact]
    public void An_audio_file_starts_a_piece_with_its_master_and_hides_the_import_button()
    {
        using var rig = new ImportRig();
        var button = rig.Host.Build(() => new SceneObject("ImportButton"));
        rig.Em.importBtn = button;
        string wav = ImportRig.WriteWav(rig.Folder("Clips"), "take.wav", ImportRig.Rate);

        Import(rig, wav);

        var (_, _, filters, defaultFilter) = Assert.Single(rig.Dialog.Opened);
        Assert.Equal("Audio Files", defaultFilter);
        Assert.Equal(new[] { "Audio Files", "Data Files", FileFilter.AllFilesName }, filters.Select(f => f.Name));
        Assert.Equal(new[] { ".mp3", ".ogg", ".wav" }, filters[0].Extensions);
        Assert.Equal(new[] { ".mirtsd", ".mirtbm" }, filters[1].Extensions);
        Assert.True(Log.Contains("True " + wav));
        Assert.True(Log.Contains(EditorManager.ImportingAudioOnly));
        Assert.Equal(wav, rig.Em.tempAudioFilePath);
        Assert.Equal(ImportRig.Rate, rig.Em.currSectionMasterControl!.currClipTotalSample);
        Assert.False(button.IsActiveInTree);
    }

    [Fact]
    public void A_second_audio_file_replaces_the_open_piece_and_an_unreadable_one_says_so()
    {
        using var rig = new ImportRig();
        string f = rig.Folder("Clips");
        Import(rig, ImportRig.WriteWav(f, "one.wav", ImportRig.Rate));
        // Gives the first piece a section, so that the empty section list checked below proves the
        // second import did not carry it over.
        rig.Host.Build(() => rig.Em.AddNewTempoSection(0, 120f, 0));
        string two = ImportRig.WriteWav(f, "two.wav", ImportRig.Rate * 2);
        Import(rig, two);

        var masters = rig.Kb.SceneObject.GetComponentsInTree<CustomSectionMasterControl>();
        var m = Assert.Single(masters);
        Assert.Same(rig.Em.currSectionMasterControl, m);
        Assert.Equal((ImportRig.Rate * 2, two), (m.currClipTotalSample, rig.Em.tempAudioFilePath));
        Assert.Empty(m.memberSectionControl);

        // Three bytes cannot hold a wave header. The failed import must leave the open master in
        // place and queue one message; Assert.Single also shows that the two good imports queued
        // none.
        File.WriteAllBytes(Path.Combine(f, "noise.wav"), new byte[] { 1, 2, 3 });
        Import(rig, Path.Combine(f, "noise.wav"));
        Assert.Same(m, rig.Em.currSectionMasterControl);
        Assert.Equal(EditorManager.UnreadableFileKey, Assert.Single(rig.Sm.messageDialogQueue).GetComponent<EditorDialogControl>()!.MessageKey);
    }

    [Fact]
    public void A_scroll_data_file_brings_its_matching_clip_and_a_second_one_merges_into_the_open_piece()
    {
        using var rig = new ImportRig();
        string f = rig.Folder("Etude");
        string wav = ImportRig.WriteWav(f, "Etude.wav", ImportRig.Rate * 2);
        string first = ImportRig.Write(f, "Etude_0.mirtsd", ImportRig.Data("Etude", 0, skill: 4,
            sections: new[] { new ScrollDataSection(0, 120f, 0) }, notes: new[] { new ScrollDataNote(1, 1000, 3, 0f, 0.6f, 0, 0, 0) }));
        // This file's section starts at sample 44,100 and its note lies at 50,000, clear of the
        // first file's section at 0 and note at 1,000, so a merge gives two sections and two
        // notes.
        string second = ImportRig.Write(f, "Etude_1.mirtsd", ImportRig.Data("Etude", 1, skill: 8,
            sections: new[] { new ScrollDataSection(ImportRig.Rate, 90f, 0) }, notes: new[] { new ScrollDataNote(11, 50000, 4, 0f, 0.6f, 0, 0, 0) }));

        Import(rig, first);
        Assert.True(Log.Contains("MatchingAudioFilePath = " + wav));
        Assert.Equal(wav, rig.Em.tempAudioFilePath);
        Import(rig, second);

        var m = rig.Em.currSectionMasterControl!;
        Assert.Equal(2, m.memberSectionControl.Count);
        Assert.Equal(2, m.SceneObject.GetComponentsInTree<NoteControl>().Count());
        // Difficulty and skill level follow the file imported last: 1 and 8, not the 0 and 4 of
        // the first.
        Assert.Equal((1, 8), (rig.Em.currDifficultyCode, rig.Em.currSkillLevelRef));
        Assert.Equal(2, Log.Count(EditorManager.ImportingScrollData));
    }

    [Theory]
    [InlineData(null, EditorManager.InvalidFileExtension)]
    [InlineData("piece.mirtbm", EditorManager.ImportingBeatMap)]
    [InlineData("piece.txt", EditorManager.InvalidFileExtension)]
    [InlineData("Lost_0.mirtsd", EditorManager.CannotFindMatchingAudio)]
    public void Other_choices_end_the_import_without_a_master(string? name, string log)
    {
        using var rig = new ImportRig();
        string f = rig.Folder("Misc");
        // The files share the same scroll data text, so the name decides the outcome.
        // "Lost_0.mirtsd" has an accepted extension but no clip beside it, so it fails one stage
        // later than "piece.txt".
        string? chosen = name is null ? null : ImportRig.Write(f, name, ImportRig.Data("Lost", 0));

        Import(rig, chosen);

        Assert.True(Log.Contains(log), string.Join(" | ", Log.Texts));
        Assert.False(rig.Em.currSectionMasterControl.Exists());
        Assert.True(Log.Contains(name is null ? "False " : "True " + chosen));
    }
}
