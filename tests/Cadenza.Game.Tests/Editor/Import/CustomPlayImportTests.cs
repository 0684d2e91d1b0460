/*
 * Checks how the editor imports custom pieces into the player's save data and removes them again.
 * An import test writes small scroll data and audio files to folders of an ImportRig, hands
 * ImportCp the path that the file dialog should return, and then looks at the piece list, the log,
 * the message dialogs and the save file. The removal tests fill the list directly and select a
 * piece through a menu button. Imports and the confirmed delete write the save, while the direct
 * delete changes the list in memory only.
 */
using Cadenza.Engine;
using Cadenza.Game.Scenes;

namespace Cadenza.Game.Tests.Editor.Import;

[Collection("Engine")]
public sealed class CustomPlayImportTests
{
    /// <summary>A folder holding Etude_0 and Etude_2 with their own skill levels and preview spans, and Etude.wav.</summary>
    private static string EtudeFolder(ImportRig rig)
    {
        // Difficulty 1 is left out on purpose of the expected arrays: its slot must stay locked
        // and zero between the two filled ones.
        string f = rig.Folder("Etude");
        ImportRig.Write(f, "Etude_0.mirtsd", ImportRig.Data("Etude", 0, skill: 3, scStart: 100, scEnd: 200));
        ImportRig.Write(f, "Etude_2.mirtsd", ImportRig.Data("Etude", 2, skill: 9, scStart: 300, scEnd: 400));
        ImportRig.WriteWav(f, "Etude.wav", 100);
        return f;
    }

    [Theory]
    [InlineData("Etude_0.mirtsd")]
    [InlineData("Etude_2.mirtsd")]
    public void Choosing_either_file_unlocks_both_difficulties_of_one_new_entry_and_saves_it(string chosen)
    {
        using var rig = new ImportRig();
        string folder = EtudeFolder(rig);
        rig.ImportCp(Path.Combine(folder, chosen));

        // Choosing one file is enough: the dialog opens once, and the other difficulty is found
        // beside the chosen file.
        var (title, button, filters, defaultFilter) = Assert.Single(rig.Dialog.Opened);
        Assert.Equal(("Load File", "Load", "Scroll Data Files"), (title, button, defaultFilter));
        Assert.Equal(new[] { "Scroll Data Files", "All Files" }, filters.Select(f => f.Name));
        Assert.Equal(new[] { ".mirtsd" }, filters[0].Extensions);

        // The arrays are indexed by difficulty, so Etude_2 fills slot 2 with skill 9 and span 300
        // to 400, whichever of the two files was chosen.
        var r = Assert.Single(rig.List());
        Assert.Equal(("Etude", folder), (r.pieceTitle, r.folderPath));
        Assert.Equal(new[] { true, false, true }, r.isUnlocked);
        Assert.Equal(new[] { 3, 0, 9 }, r.skillLevelRef);
        Assert.Equal(new[] { 100, 0, 300 }, r.scStartPoint);
        Assert.Equal(new[] { 200, 0, 400 }, r.scEndPoint);
        Assert.Equal(new[] { false, false, false }, r.isPlayed);
        Assert.True(Log.Contains("Player Data Saved"));

        // What the next run reads back.
        SceneObject.Destroy(rig.Dm.SceneObject);
        rig.Host.Step();
        // A new DataManager loads the save from disk, so the values compared below have been
        // through the file and do not come from the list in memory.
        var loaded = rig.Host.Build(() =>
        {
            var dm = new SceneObject("DataManager").AddComponent<DataManager>();
            dm.Load();
            return dm;
        });
        var saved = Assert.Single(loaded.cpCharSaveData[1]!.cpSaveDataPieceSpecific);
        Assert.Equal(("Etude", r.folderPath), (saved.pieceTitle, saved.folderPath));
        Assert.Equal(new[] { 3, 0, 9 }, saved.skillLevelRef);
        // The piece's files are only recorded, never copied into the data folder.
        Assert.Empty(Directory.GetFiles(rig.Host.DataFolder, "Etude*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_title_of_the_meta_row_names_the_audio_and_only_files_of_their_own_difficulty_unlock_it()
    {
        using var rig = new ImportRig();
        string f = rig.Folder("dl");
        // The chosen file is not the one the performance loads (no "Nocturne_0"), and "Nocturne_2" says it is difficulty 1.
        string chosen = ImportRig.Write(f, "download.mirtsd", ImportRig.Data("Nocturne", 0, skill: 2));
        // This file alone has both the title and a matching difficulty in its name, so it is the
        // one that unlocks. "Nocturne_2" contradicts its own meta row, and "download_2" carries
        // the right title inside but not in its file name.
        ImportRig.Write(f, "Nocturne_1.mirtsd", ImportRig.Data("Nocturne", 1, skill: 5));
        ImportRig.Write(f, "Nocturne_2.mirtsd", ImportRig.Data("Nocturne", 1, skill: 9));
        ImportRig.Write(f, "download_2.mirtsd", ImportRig.Data("Nocturne", 2, skill: 7));
        File.WriteAllBytes(Path.Combine(f, "Nocturne.mp3"), new byte[] { 1 });
        File.WriteAllBytes(Path.Combine(f, "download.wav"), ImportRig.Wav(10));

        rig.ImportCp(chosen);
        // The second import of the same file adds another entry; nothing is merged or replaced.
        rig.ImportCp(chosen);

        Assert.Equal(2, rig.List().Count);
        var r = rig.List()[1];
        Assert.Equal("Nocturne", r.pieceTitle);
        Assert.Equal(new[] { false, true, false }, r.isUnlocked);
        // The 5 comes from "Nocturne_1"; the chosen file's own skill of 2 must not show up, since
        // its difficulty stays locked.
        Assert.Equal(new[] { 0, 5, 0 }, r.skillLevelRef);
        Assert.True(Log.Contains("\"Nocturne_2.mirtsd\" says it is difficulty 1; difficulty 2 stays locked"));
    }

    /// <summary>
    /// The second value is the expected log text, except for "missing file", where "loader error"
    /// is a mere label and the test looks for a warning with the file name instead.
    /// </summary>
    [Theory]
    [InlineData("cancelled", EditorManager.InvalidFileExtension)]
    [InlineData("text file", EditorManager.InvalidFileExtension)]
    [InlineData("upper-case extension", EditorManager.InvalidFileExtension)]
    [InlineData("no audio", EditorManager.CannotFindMatchingAudio)]
    [InlineData("no meta row", ScrollDataFormat.NoMetaData)]
    [InlineData("difficulty 3", "Difficulty code 3 is not one of 0 to 2; nothing was imported")]
    [InlineData("title leaves the folder", "The title \"../Etude\" cannot name a custom piece: the title contains \"..\"; nothing was imported")]
    [InlineData("unreadable sibling", ScrollDataFormat.NoMetaData)]
    [InlineData("missing file", "loader error")]
    [InlineData("no file of its own difficulty", "No difficulty of \"Etude\" has its own scroll data file; nothing was imported")]
    public void A_refused_import_adds_nothing_and_writes_no_save(string fault, string log)
    {
        using var rig = new ImportRig();
        string f = rig.Folder("Etude");
        // Matching audio is present from the start, so each fault below is the one reason for the
        // refusal; "no audio" gets around it by using another folder.
        ImportRig.WriteWav(f, "Etude.wav", 10);
        string good = ImportRig.Data("Etude", 0);
        // The upper-case case shows that the extension is compared with regard to case. In the
        // last named case the title and difficulty are fine, but the file is called "Etude" and
        // not "Etude_0". The default arm gives a path that is never written.
        string? chosen = fault switch
        {
            "cancelled" => null,
            "text file" => ImportRig.Write(f, "Etude_0.txt", good),
            "upper-case extension" => ImportRig.Write(f, "Etude_0.MIRTSD", good),
            "no audio" => ImportRig.Write(rig.Folder("Empty"), "Etude_0.mirtsd", good),
            "no meta row" => ImportRig.Write(f, "Etude_0.mirtsd", "101,0,120,0"),
            "difficulty 3" => ImportRig.Write(f, "Etude_3.mirtsd", ImportRig.Data("Etude", 3)),
            "title leaves the folder" => ImportRig.Write(f, "Etude_0.mirtsd", ImportRig.Data("../Etude", 0)),
            "unreadable sibling" => ImportRig.Write(f, "Etude_0.mirtsd", good),
            "no file of its own difficulty" => ImportRig.Write(f, "Etude.mirtsd", good),
            _ => Path.Combine(f, "Gone_0.mirtsd"),
        };
        // The chosen file is valid here, but a sibling without a meta row refuses the whole
        // import, rather than leaving just difficulty 1 locked.
        if (fault == "unreadable sibling")
        {
            ImportRig.Write(f, "Etude_1.mirtsd", "1,100,3,0,0.6");
        }

        rig.ImportCp(chosen);

        Assert.Empty(rig.List());
        // The rig starts without a save file, so its absence shows that the refused import did not
        // save.
        Assert.False(File.Exists(rig.Dm.SavePath));
        // The player sees why, unless the dialog was cancelled.
        Assert.Equal(fault == "cancelled" ? 0 : 1, rig.Sm.messageDialogQueue.Count);
        if (fault == "missing file")
        {
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Gone_0.mirtsd", StringComparison.Ordinal));
        }
        else
        {
            Assert.True(Log.Contains(log), string.Join(" | ", Log.Texts));
        }
    }

    /// <summary>
    /// Puts entries straight into the list, with no import, files or save, so a save file found
    /// later was written by the removal under test.
    /// </summary>
    private static void ThreePieces(ImportRig rig)
    {
        foreach (string t in new[] { "A", "B", "C" })
        {
            rig.List().Add(new CpSaveDataPieceSpecific(t, Path.Combine(rig.Downloads, t)));
        }
    }

    /// <summary>
    /// Stands in for a click in the piece menu: the delete reads the character and the piece's list
    /// index from the selected button.
    /// </summary>
    private static RpBtnControl Select(ImportRig rig, int charCode, int pieceCode) => rig.Host.Build(() =>
    {
        var b = new SceneObject("Piece Button").AddComponent<RpBtnControl>();
        (b.charCode, b.pieceCode) = (charCode, pieceCode);
        rig.Gm.selectedRpBtnInFpMenu = b;
        return b;
    });

    [Fact]
    public void Removing_the_first_of_three_renumbers_the_others_keeps_the_files_and_leaves_the_save_to_the_next_save()
    {
        using var rig = new ImportRig();
        ThreePieces(rig);
        string kept = ImportRig.WriteWav(rig.Folder("A"), "A.wav", 10);
        Select(rig, 1, 0);

        rig.Host.Build(() => rig.Em.DeleteSelectedCp());

        Assert.Equal(new[] { "B", "C" }, rig.List().Select(p => p.pieceTitle));
        Assert.True(File.Exists(kept));
        Assert.False(File.Exists(rig.Dm.SavePath));
        Assert.True(Log.Contains(GeneralManager.FpListClearedLog));

        // Index 2 was valid before the removal, but B and C have moved down to 0 and 1, so it is
        // now out of range. That call and the one for character 40 must leave the list alone.
        rig.Host.Build(() => rig.Em.DeleteSingleCpDataEntry(1, 2));
        rig.Host.Build(() => rig.Em.DeleteSingleCpDataEntry(40, 0));
        Assert.Equal(2, rig.List().Count);
        Assert.True(Log.Contains("There is no custom piece 2 of character 1 to remove"));
    }

    [Fact]
    public void The_menu_delete_asks_first_and_the_confirmation_removes_and_saves()
    {
        using var rig = new ImportRig();
        ThreePieces(rig);
        Select(rig, 1, 1);
        var dialog = rig.Host.Build(() =>
        {
            var canvas = SceneObject.Create<Canvas>("Canvas");
            return ImportTemplates.BuildCpDeleteConfirmDialog(rig.Em, canvas.SceneObject);
        });

        // The request only opens the dialog; the list still has three entries until Confirm is
        // clicked.
        rig.Host.Build(rig.Em.RequestDeleteSelectedCp);
        Assert.True(dialog.IsActiveInTree);
        Assert.Equal(3, rig.List().Count);

        rig.Host.Click(dialog.Find("Panel/Confirm")!);

        // Confirming closes the dialog, removes index 1, which is B, and writes the save at once,
        // unlike the direct delete in the test above.
        Assert.False(dialog.IsActiveInTree);
        Assert.Equal(new[] { "A", "C" }, rig.List().Select(p => p.pieceTitle));
        Assert.True(File.Exists(rig.Dm.SavePath));
    }
}
