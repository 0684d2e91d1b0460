/*
 * Takes performances through the main scene from the menu to the curtains, play, the report and
 * back, including a rehearsal, custom pieces and two pieces that fail to load. Each test starts
 * from a fresh kit on the title screen, loaded from a returning player's save with 100 money. The
 * free-play tests share IntoFreePlay, Confirm and, when the piece can be built, ThroughTheIntro,
 * which have to be called in that order since each asserts or relies on the status left by the one
 * before. The custom-piece tests set the performance state by hand instead and start the curtains
 * themselves. Scenes are swapped while the curtains are closed, so many checks sit right at the
 * end of the closing.
 */
using Cadenza.Engine;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Shell.Road;

/// <summary>The road of one performance through the main scene, frame by frame, as a returning player takes it.</summary>
[Collection("Engine")]
public sealed class RoadTests : IDisposable
{
    private readonly SharedDataFolder _folder = new();
    private readonly MainSceneKit _kit;

    /// <summary>
    /// The save has to be in the folder before the kit is built, because the scene picks the title
    /// screen or the first-time menu while it starts.
    /// </summary>
    public RoadTests()
    {
        _folder.MakeReturningPlayer(100);
        _kit = new MainSceneKit(_folder.Path);
    }

    /// <summary>
    /// The kit goes first, as it runs on the folder that is removed after it.
    /// </summary>
    public void Dispose()
    {
        _kit.Dispose();
        _folder.Dispose();
    }

    private HeadlessHost Host => _kit.Host;

    private GeneralManager Gm => _kit.Gm;

    private static KeyboardControl Kb => KeyboardControl.kbControl!;

    private static NoteChecker Nc => NoteChecker.nChecker!;

    /// <summary>
    /// Not the opposite of PerformanceHidden: with just some of the three groups active both are
    /// false, so a half-finished switch fails whichever of them a test asserts.
    /// </summary>
    private bool PerformanceShown => Gm.inGameBgGroup!.IsActiveSelf && Gm.trackCanvas!.IsActiveSelf && Gm.uiCanvas!.IsActiveSelf;

    private bool PerformanceHidden => !Gm.inGameBgGroup!.IsActiveSelf && !Gm.trackCanvas!.IsActiveSelf && !Gm.uiCanvas!.IsActiveSelf;

    /// <summary>
    /// The key stays down for two frames so that the game can see it pressed, and one more frame
    /// runs after the release so that the next press counts as a new one.
    /// </summary>
    private void Press(Key key)
    {
        Host.PressKey(key);
        Host.Step(2);
        Host.ReleaseKey(key);
        Host.Step();
    }

    /// <summary>Title, Enter, the title menu's free-play button, the list in, piece 0 of character 1 selected.</summary>
    private void IntoFreePlay()
    {
        Assert.Equal(GameStatus.TitleScreen, Gm.currGS);
        Host.StepSeconds(1);
        Press(Key.Enter);
        Assert.Equal(GameStatus.TitleMenu, Gm.currGS);
        Host.StepSeconds(1);
        Host.Click(_kit.TitleMenuButton("Top/Menu_Free Play"));
        Host.StepSeconds(1);
        Host.Click(_kit.TitleMenuButton("Free Play/Menu_Free Play"));
        Host.Step();
        Assert.Equal(GameStatus.FreePlayMenu, Gm.currGS);
        // The list fades out and in again, so the wait covers two fade durations and a margin
        // before a piece is picked.
        Host.StepSeconds(Gm.fpBtnFadeDuration * 2 + 0.6);
        Assert.Equal(1, Gm.fpCurrChar);
        // Calls the button's handler directly, without a pointer click. The resulting key is
        // character, dash, piece: character 1 and piece 0 give "1-0".
        Gm.fpBtnList[0].GetComponent<RpBtnControl>()!.TaskOnClick();
        Assert.Equal("1-0", Gm.menuPieceFinder);
    }

    private void Confirm()
    {
        Host.Click(_kit.Ui("Free Play Menu/Piece Menu Body/Confirm"));
        Host.Step();
    }

    /// <summary>From confirming to the first frame of play: intro, closing, the stay that builds, the opening.</summary>
    private void ThroughTheIntro()
    {
        Assert.Equal(GameStatus.PieceIntro, Gm.currGS);
        Assert.True(Gm.inCurtainClosing && Kb.isPaused);
        // Nothing of the piece exists yet. The rolls, beat map and accompanist are built only when
        // the curtains have closed, which the next checks confirm.
        Assert.Null(Kb.currentPianoRoll);
        Host.StepUntil(() => !Gm.inCurtainClosing, 120);
        Assert.True(Kb.currentPianoRoll.Exists() && Kb.currentAuRoll.Exists() && Kb.currentBeatMap.Exists() && Kb.currentAccompanist.Exists());
        Assert.True(PerformanceShown);
        Assert.False(Gm.fpMenu!.IsActiveSelf || Gm.inTitleBgGroup!.IsActiveSelf || Gm.inCurtainOpening);
        // The stage is ready behind closed curtains but play has not begun. The status stays at
        // PieceIntro until the opening starts, and in that same frame it becomes Playing and the
        // keyboard is released.
        Assert.Equal(GameStatus.PieceIntro, Gm.currGS);
        Host.StepUntil(() => Gm.inCurtainOpening, 120);
        Assert.Equal(GameStatus.Playing, Gm.currGS);
        Assert.False(Kb.isPaused);
        Assert.True(Kb.kbPlayable);
    }

    [Fact]
    public void A_free_play_performance_runs_from_the_menu_through_the_report_back_to_the_menu()
    {
        IntoFreePlay();
        Confirm();
        ThroughTheIntro();
        // Counted while the roll still exists, since it is gone once the report's curtains have
        // closed. A piece without notes would make the later check on misses meaningless.
        var notes = Kb.currentPianoRoll!.GetComponentsInTree<NoteControl>().Count();
        Assert.True(notes > 0);

        // Nobody plays: every note is missed, then the end mark brings the report behind the closing curtains.
        Assert.True(Host.StepUntil(() => Gm.currGS == GameStatus.ReportScreen, 60 * 60));
        // The status changes to ReportScreen as the curtains start to close, so the teardown has
        // to be checked after the closing and not here.
        Assert.True(Gm.inCurtainClosing);
        Host.StepUntil(() => !Gm.inCurtainClosing, 120);
        var report = Gm.reportPanel!;
        Assert.True(report.IsShown);
        Assert.False(report.doneButton!.Interactable);
        Assert.Null(Kb.currentPianoRoll);
        Assert.True(PerformanceHidden);
        Assert.True(Gm.fpMenu!.IsActiveSelf && Gm.inTitleBgGroup!.IsActiveSelf);
        // The curtain stays closed behind the report. It opens only after the report is done,
        // which is why the menu can already be active here.
        Assert.True(Gm.leftCurtain!.IsActiveSelf && !Gm.inCurtainOpening);
        Assert.True(Nc.missCount > 0);
        // The report's labels must equal the note checker's own counters put through the same
        // formatting, so the check holds whatever the piece's note count is.
        Assert.Equal(
            (NumberText.Int(Nc.perfectCount), NumberText.Int(Nc.missCount), NumberText.Int(Nc.score), NoteChecker.HitRateText(Nc.validHitRate)),
            (report.perfect!.Value, report.miss!.Value, report.score!.Value, report.hitRate!.Value));

        // The done button works once the meter has grown, at the latest 4.5 s in.
        Host.StepSeconds(Gm.reportMeterDelay + Gm.reportDoneDelay + 0.1);
        Assert.True(report.doneButton.Interactable);
        Host.Click(report.doneButton.SceneObject);
        Host.Step();
        Assert.Equal(GameStatus.FreePlayMenu, Gm.currGS);
        Assert.True(Gm.inCurtainOpening);
        Host.StepSeconds(1);
        // One second is enough for the curtains to open fully, after which both the curtain and
        // the report are switched off.
        Assert.False(report.SceneObject.IsActiveSelf || Gm.leftCurtain.IsActiveSelf);
        Assert.True(Gm.fpMenu.IsActiveSelf && PerformanceHidden);
        Assert.True(Gm.fpBtnList.Count > 0);
        Assert.True(Cursor.Visible);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Escape")]
    [InlineData("click")]
    public void The_report_closes_with_Enter_Escape_or_a_click_once_done_is_usable(string how)
    {
        IntoFreePlay();
        Confirm();
        ThroughTheIntro();
        Assert.True(Host.StepUntil(() => Gm.currGS == GameStatus.ReportScreen, 60 * 60));
        Host.StepUntil(() => !Gm.inCurtainClosing, 120);
        // The click lands at a fixed point of the screen and does not look up the done button. The
        // other two cases use the key's name as the enum value, so "Enter" and "Escape" must stay
        // spelled as in Key.
        void Close()
        {
            if (how == "click")
            {
                Host.ClickAt(new System.Numerics.Vector2(1500f, 900f));
            }
            else
            {
                Press(Enum.Parse<Key>(how));
            }
            Host.Step();
        }
        // Not before the button is usable.
        Close();
        // The curtains have closed but the meter and done delays have not passed, so this first
        // attempt must leave the report open. The second attempt, after both delays, closes it.
        Assert.Equal(GameStatus.ReportScreen, Gm.currGS);
        Host.StepSeconds(Gm.reportMeterDelay + Gm.reportDoneDelay + 0.1);
        Close();
        Assert.Equal(GameStatus.FreePlayMenu, Gm.currGS);
        Host.StepSeconds(1);
        Assert.False(Gm.reportPanel!.SceneObject.IsActiveSelf);
    }

    [Fact]
    public void A_rehearsal_plays_at_the_chosen_tempo()
    {
        IntoFreePlay();
        // A player who has had the first rehearsal's tutorial, which would cover the Play button.
        _kit.Dm.ftRehearsal = false;
        // Mode and tempo are set before confirming, as the performance is built from them during
        // the intro.
        Gm.SetRehearsalMode(true);
        // The value passed is not the multiplier itself: 12 arrives at the note checker as 1.5.
        Gm.SetTempoMul(12f);
        Confirm();
        ThroughTheIntro();
        Assert.True(Nc.isRehearsal);
        Assert.Equal(1.5f, Nc.tempoMul);
        Host.StepSeconds(3);
        var ac = Kb.currAC!;
        var roll = Kb.currAurControl!;
        Assert.True(ac.bpm > 0f);
        // The roll moves by beats per second times lpb, towards negative X, scaled by the tempo.
        // With a bpm of 120, an lpb of 4 and a frame of 1/60 s that is 4 * 120 / -60 * 1.5 = -12
        // per second, or -0.2 in the frame.
        Assert.Equal(GameClock.DeltaTime * ac.lpb * ac.bpm / -60f * 1.5f, roll.deltaTranslateX, 4);
    }

    [Fact]
    public void A_piece_that_cannot_be_built_opens_the_curtains_on_the_menu()
    {
        IntoFreePlay();
        Confirm();
        // The piano-roll text goes missing while the curtains close.
        _kit.Dm.rpCharData[1]!.rpDataPieceSpecific[0].pr = Array.Empty<AssetRef<TextAsset>>();
        // The build runs at the end of the closing, so emptying the array after the confirm is
        // early enough to make it fail and late enough to get past the menu.
        Host.StepUntil(() => !Gm.inCurtainClosing, 120);
        Assert.True(Log.Contains(BuildFailedLog));
        // The player is told, in the language chosen.
        Assert.True(Gm.playerMessage!.SceneObject.IsActiveSelf);
        Assert.Equal("This piece could not be loaded. Please choose another one.", Gm.playerMessage.Shown);
        Assert.Equal(GameStatus.FreePlayMenu, Gm.currGS);
        Assert.True(Gm.inCurtainOpening && Gm.fpMenu!.IsActiveSelf);
        Assert.True(PerformanceHidden);
        Assert.Null(Kb.currentAccompanist);
        // Confirming had paused the keyboard control, so the failure path has to release it as
        // well as bring the menu back.
        Assert.False(Kb.isPaused);
    }

    [Fact]
    public void A_custom_piece_hides_its_menu_for_the_performance_and_comes_back_to_it()
    {
        // A custom piece of 3 s on disk: one section, one note, its audio beside it.
        string folder = Path.Combine(_folder.Path, "Pieces");
        Directory.CreateDirectory(folder);
        Editor.Import.ImportRig.Write(folder, "Etude_0.mirtsd", Editor.Import.ImportRig.Data("Etude", 0,
            sections: new[] { new ScrollDataSection(0, 120f, 0) }, notes: new[] { new ScrollDataNote(1, 22050, 8, 0, 0.6f, 0, 0, 0) }));
        Editor.Import.ImportRig.WriteWav(folder, "Etude.wav", 44100 * 3);
        // The record is added straight to the live save data, with its first entry unlocked, in
        // place of going through the import. Character 1 and difficulty 0 are the ones chosen
        // further down.
        var record = new CpSaveDataPieceSpecific("Etude", folder);
        record.isUnlocked[0] = true;
        DataManager.dManager!.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Add(record);
        Host.StepSeconds(1);
        Press(Key.Enter);
        Host.StepSeconds(1);
        Host.Click(_kit.TitleMenuButton("Top/Menu_Free Play"));
        Host.StepSeconds(1);
        Host.Click(_kit.TitleMenuButton("Free Play/Menu_Custom Play"));
        Host.StepSeconds(Gm.fpBtnFadeDuration * 2 + 0.6);
        Assert.True(Gm.cpMenu!.IsActiveSelf);
        // Stands in for the custom menu's own confirm. The menu status tells the report where to
        // return to, and the piece has to be chosen before the curtains close, because that is
        // when it is prepared.
        Gm.performanceMenuStatus = GameStatus.CustomPlayMenu;
        (Nc.isCustomPiece, Nc.currCharCode, Kb.currPieceCode, Kb.currDifficulty) = (true, 1, 0, 0);
        Gm.SetGameStatus(GameStatus.PieceIntro);
        Kb.isPaused = true;
        Gm.CurtainStartClosing();
        Host.StepUntil(() => !Gm.inCurtainClosing, 120);
        Assert.False(Gm.cpMenu.IsActiveSelf);
        Assert.True(PerformanceShown);

        // The clip loads on a worker thread behind the curtains: frames with the processor given away between them.
        for (int i = 0; i < 3000 && Gm.currGS != GameStatus.Playing; i++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        // The loop also ends after 3000 turns, so this check is what tells a loaded clip from a
        // wait that ran out.
        Assert.Equal(GameStatus.Playing, Gm.currGS);
        // Goes to the report directly, without waiting for the piece to end. What matters here is
        // which menu stands behind the report: the custom one, with the free-play menu off.
        Nc.ShowReport();
        Host.StepUntil(() => !Gm.inCurtainClosing, 120);
        Assert.True(Gm.cpMenu.IsActiveSelf);
        Assert.False(Gm.fpMenu!.IsActiveSelf);
        Gm.ReportDoneClicked();
        Assert.Equal(GameStatus.CustomPlayMenu, Gm.currGS);
        Host.StepSeconds(1);
        Assert.True(Gm.cpMenu.IsActiveSelf && PerformanceHidden);
    }

    [Fact]
    public void A_custom_piece_that_cannot_be_prepared_goes_back_to_its_menu()
    {
        Host.StepSeconds(1);
        Press(Key.Enter);
        Host.StepSeconds(1);
        Gm.EnterCustomPlay();
        Gm.performanceMenuStatus = GameStatus.CustomPlayMenu;
        // Marks the performance as custom without choosing or adding a piece, so the preparation
        // at the end of the closing has nothing to work with and fails.
        Nc.isCustomPiece = true;
        Gm.SetGameStatus(GameStatus.PieceIntro);
        Gm.CurtainStartClosing();
        Host.StepUntil(() => !Gm.inCurtainClosing, 120);
        Assert.Equal(GameStatus.CustomPlayMenu, Gm.currGS);
        Assert.True(Gm.inCurtainOpening && Gm.cpMenu!.IsActiveSelf);
        Assert.StartsWith("This custom piece could not be prepared", Gm.playerMessage!.Shown);
    }
}
