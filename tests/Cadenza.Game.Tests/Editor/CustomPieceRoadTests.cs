using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Platform;
using Cadenza.Game.Tests.Editor.Import;
using Cadenza.Game.Tests.Shell;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Editor;

/// <summary>
/// A custom piece made and played in the main scene as a player does it, by clicks and keys: custom play, the
/// editor, a WAV through the game's file browser, a tempo section, notes, a title, export, back, the exported piece
/// added to the custom list through the browser, played to the report.
/// </summary>
[Collection("Engine")]
public sealed class CustomPieceRoadTests : IDisposable
{
    private readonly SharedDataFolder _folder = new();
    private readonly MainSceneKit _kit;
    private readonly string _music;

    public CustomPieceRoadTests()
    {
        _folder.MakeReturningPlayer(100);
        _kit = new MainSceneKit(_folder.Path);
        _music = Path.Combine(_folder.Path, "Music");
        Directory.CreateDirectory(_music);
        FileDialogs.Current = new InGameFileBrowser { StartFolder = _music };
    }

    public void Dispose()
    {
        _kit.Dispose();
        _folder.Dispose();
    }

    private HeadlessHost Host => _kit.Host;

    private GeneralManager Gm => _kit.Gm;

    private static EditorManager Em => EditorManager.eManager!;

    private static FileBrowserPanel Browser => ((InGameFileBrowser)FileDialogs.Active).OpenPanel!;

    /// <summary>The live, shown button of a name under a root.</summary>
    private static SceneObject Button(SceneObject root, string name) =>
        root.GetComponentsInTree<Button>().Select(b => b.SceneObject).First(o => o.Name == name && o.IsActiveInTree);

    private void Click(SceneObject o)
    {
        Host.Click(o);
        Host.Step();
    }

    /// <summary>Frames with the processor given away between them, until a file load on a worker thread is in.</summary>
    private void StepWhile(Func<bool> loading)
    {
        for (int i = 0; i < 5000 && loading(); i++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.False(loading());
    }

    /// <summary>In the browser: the folders of a path one click each, then the file, then Load.</summary>
    private void Choose(params string[] rows)
    {
        foreach (string row in rows)
        {
            Click(Browser.listContent!.SceneObject.Children.First(c => c.IsAlive && c.Name == row));
        }
        Click(Browser.loadButton!.SceneObject);
    }

    /// <summary>A left click on the roll at a world point, through the editor's camera.</summary>
    private void ClickRoll(Vector2 world)
    {
        var screen = Gm.mainCamera!.WorldToScreen(world);
        // The UI's pointer, which the clicks on buttons moved, comes along: the roll is not under a control.
        Host.UiPointer(screen, false);
        Host.MoveMouse(screen);
        Host.MouseDown();
        Host.Step();
        Host.MouseUp();
        Host.Step();
    }

    private void Type(TextField field, string text)
    {
        Click(field.SceneObject);
        field.Text = text;
        Host.Step();
    }

    /// <summary>Title, Enter, the title menu's free-play level, its custom-play button, the menu in.</summary>
    private void IntoCustomPlay()
    {
        Host.StepSeconds(1);
        Host.TapKey(Key.Enter);
        Host.Step(2);
        Host.StepSeconds(1);
        Host.Click(_kit.TitleMenuButton("Top/Menu_Free Play"));
        Host.StepSeconds(1);
        Host.Click(_kit.TitleMenuButton("Free Play/Menu_Custom Play"));
        Host.StepSeconds(Gm.fpBtnFadeDuration * 2 + 0.6);
    }

    [Fact]
    public void A_piece_is_made_in_the_editor_exported_added_to_the_custom_list_and_played_to_the_report()
    {
        ImportRig.WriteWav(_music, "Song.wav", 44100 * 3);
        IntoCustomPlay();
        Assert.Equal(GameStatus.CustomPlayMenu, Gm.currGS);

        // Into the editor and the audio in.
        Click(_kit.Ui("Custom Play Menu/Piece Menu Body/Editor"));
        Host.StepSeconds(2);
        Assert.Equal(GameStatus.EditorEditing, Gm.currGS);
        Assert.True(Gm.editorPanel!.IsActiveInTree);
        Click(Em.importBtn!);
        Choose("File Song.wav");
        StepWhile(() => Em.CurrentImport is { IsRunning: true });
        var master = Em.currSectionMasterControl!;
        Assert.Equal(44100 * 3, master.currClipTotalSample);

        // A 120 bpm section from the start.
        Click(Button(Gm.editorPanel, "Tempo"));
        Type(Em.tempoField!, "120");
        Click(Button(Em.addTempoDialog!, "Add"));
        Click(Button(Em.addTempoDialog!, "Close"));
        var section = Assert.Single(master.memberSectionControl);
        Assert.Equal(120f, section.sectionBpm);

        // Two regular notes by clicks on the roll, a beat apart (half a second, 2 units at lps 4).
        Click(Button(Gm.editorPanel, "Tab 1"));
        float x0 = master.Transform.Position.X;
        ClickRoll(new Vector2(x0 + 2.05f, master.Transform.Position.Y + 4 * 1.2f - 0.6f));
        ClickRoll(new Vector2(x0 + 4.05f, master.Transform.Position.Y + 6 * 1.2f - 0.6f));
        var notes = master.SceneObject.GetComponentsInTree<NoteControl>().OrderBy(n => n.timingInSample).ToList();
        Assert.Equal(new[] { 4, 6 }, notes.Select(n => n.pitch));

        // A title, then export: the data file and the audio beside it, and the folder shown.
        Click(Button(Gm.editorPanel, "MetaData"));
        Type(Em.pieceTitleField!, "Road Song");
        Click(Button(Gm.editorPanel, "Apply"));
        Click(Button(Gm.editorPanel, "Export"));
        string folder = Path.Combine(AppInfo.DataFolder, "Road Song");
        Assert.True(File.Exists(Path.Combine(folder, "Road Song_0.mirtsd")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_music, "Song.wav")), File.ReadAllBytes(Path.Combine(folder, "Road Song.wav")));
        var shown = Assert.Single(StoryManager.sManager!.messageDialogQueue).GetComponent<EditorDialogControl>()!;
        Assert.Equal(("Msg_Output Path", folder), (shown.MessageKey, shown.FieldText));
        Host.StepSeconds(0.6);
        Click(Button(shown.SceneObject, "Close"));
        Host.StepSeconds(0.6);
        Assert.Empty(StoryManager.sManager.messageDialogQueue);

        // Back to custom play, and the exported piece into the list through the browser.
        Click(Button(Gm.editorPanel, "Back"));
        Host.StepSeconds(2);
        Assert.Equal(GameStatus.CustomPlayMenu, Gm.currGS);
        Assert.Null(Em.currSectionMasterControl);
        ((InGameFileBrowser)FileDialogs.Active).StartFolder = AppInfo.DataFolder;
        Click(Gm.fpBtnList.Single(o => o.GetComponent<AddCpBtnControl>() is not null));
        Choose("Folder Road Song/", "File Road Song_0.mirtsd");
        StepWhile(() => Em.CurrentImport is { IsRunning: true });
        var entry = Assert.Single(DataManager.dManager!.cpCharSaveData[Gm.fpCurrChar]!.cpSaveDataPieceSpecific);
        Assert.Equal(("Road Song", true), (entry.pieceTitle, entry.isUnlocked[0]));

        // Played: the curtains, the clip loading behind them, the piece, the report.
        var piece = Gm.fpBtnList.Select(o => o.GetComponent<RpBtnControl>()).OfType<RpBtnControl>().Single();
        Click(piece.SceneObject);
        Click(_kit.Ui("Custom Play Menu/Piece Menu Body/Confirm"));
        StepWhile(() => Gm.currGS == GameStatus.PieceIntro);
        Assert.Equal(GameStatus.Playing, Gm.currGS);
        // The clip rises from silence as the curtains open.
        var clip = Em.currCustomAccompanistAS!;
        Assert.True(clip.IsPlaying && clip.Volume < 0.5f, $"volume {clip.Volume}");
        Host.StepSeconds(EditorManager.fadeInDur + 0.1);
        Assert.Equal(1f, clip.Volume);
        var performing = Em.currSectionMasterControl!;
        Assert.Equal(2, performing.SceneObject.GetComponentsInTree<NoteControl>().Count());
        Assert.Equal(2f, NoteChecker.nChecker!.okRange / 0.25f / (NoteChecker.rangeMulAtZero), 3);
        Assert.True(Host.StepUntil(() => Gm.currGS == GameStatus.ReportScreen, 60 * 10));
        Host.StepUntil(() => !Gm.inCurtainClosing, 120);
        Assert.True(Gm.reportPanel!.IsShown);
        Assert.Equal(2, NoteChecker.nChecker.missCount);
    }

    [Fact]
    public void The_editor_opens_the_options_over_itself_and_comes_back_to_editing()
    {
        IntoCustomPlay();
        Click(_kit.Ui("Custom Play Menu/Piece Menu Body/Editor"));
        Host.StepSeconds(2);
        Click(Button(Gm.editorPanel!, "Options"));
        Host.StepSeconds(0.5);
        Assert.Equal(GameStatus.OptionsInEditor, Gm.currGS);
        var panel = Gm.inTitleOptionsMenu!;
        Assert.True(panel.IsActiveInTree);
        Assert.Equal(1f, panel.GetComponent<UiGroup>()!.Alpha, 2);
        Click(Button(panel, "Close"));
        Host.StepSeconds(0.5);
        Assert.Equal(GameStatus.EditorEditing, Gm.currGS);
        Assert.False(panel.IsActiveInTree);
    }

    [Fact]
    public void A_custom_piece_whose_audio_cannot_be_decoded_goes_back_to_the_menu_and_says_so()
    {
        string folder = Path.Combine(_folder.Path, "Broken");
        Directory.CreateDirectory(folder);
        ImportRig.Write(folder, "Broken_0.mirtsd", ImportRig.Data("Broken", 0, sections: new[] { new ScrollDataSection(0, 120f, 0) }));
        File.WriteAllBytes(Path.Combine(folder, "Broken.wav"), new byte[] { 1, 2, 3, 4 });
        var record = new CpSaveDataPieceSpecific("Broken", folder);
        record.isUnlocked[0] = true;
        DataManager.dManager!.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Add(record);
        IntoCustomPlay();
        var piece = Gm.fpBtnList.Select(o => o.GetComponent<RpBtnControl>()).OfType<RpBtnControl>().Single();
        Click(piece.SceneObject);
        Click(_kit.Ui("Custom Play Menu/Piece Menu Body/Confirm"));
        StepWhile(() => Gm.currGS == GameStatus.PieceIntro);

        Assert.Equal(GameStatus.CustomPlayMenu, Gm.currGS);
        Host.StepUntil(() => !Gm.inCurtainOpening && !Gm.inCurtainClosing, 240);
        Assert.True(Gm.cpMenu!.IsActiveSelf);
        var shown = Assert.Single(StoryManager.sManager!.messageDialogQueue).GetComponent<EditorDialogControl>()!;
        Assert.Equal(EditorManager.CannotPrepareKey, shown.MessageKey);
        Assert.True(shown.SceneObject.IsActiveInTree);
    }
}
