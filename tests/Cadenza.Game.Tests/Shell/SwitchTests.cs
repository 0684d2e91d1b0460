/*
 * Checks the manager's moves between screens: the start key, the options panels, the story map,
 * the editor and the timed click blocker. Most tests begin from ReturningPlayer, or from
 * FromTitleMenu when they need a settled title menu, then act by key, click or direct call and
 * step the host past the transition. Status and visible objects are checked separately, because
 * some switches change the status at once and others only when their animation is over. Where the
 * keyboard or the custom-play menu is involved, delegates on ShellSeams replace the real call so
 * that a test can steer or count it.
 */
using Cadenza.Engine;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Shell;

[Collection("Engine")]
public sealed class SwitchTests
{
    /// <summary>
    /// Clears the flag after the scene has loaded, so the start-up itself still ran as a new
    /// player's. Tests that need a certain status therefore set it themselves.
    /// </summary>
    private static MainSceneKit ReturningPlayer()
    {
        var kit = new MainSceneKit();
        kit.Dm.ftue = false;
        return kit;
    }

    /// <summary>A returning player on the settled title menu, pressing its buttons in turn ("Top/Menu_Options").</summary>
    private static MainSceneKit FromTitleMenu(params string[] buttons)
    {
        // The caller's using owns the kit only once it has been returned. If a click or an
        // assertion throws before that, the catch disposes it here and passes the error on.
        var kit = ReturningPlayer();
        try
        {
            kit.Gm.EnableTitleMenu(0);
            kit.Host.StepSeconds(1);
            foreach (var b in buttons)
            {
                kit.Host.Click(kit.TitleMenuButton(b));
                kit.Host.StepSeconds(1);
            }
            return kit;
        }
        catch
        {
            kit.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Counts the log's save messages so far. Tests take the number before acting and compare the
    /// difference, since the scene may have saved earlier.
    /// </summary>
    private static int Saves() => Log.Texts.Count(t => t.Contains("Player Data Saved"));

    [Theory]
    [InlineData(GameStatus.TitleMenu)]
    [InlineData(GameStatus.FtueSettings)]
    [InlineData(GameStatus.StoryMode)]
    [InlineData(GameStatus.OptionsInTitle)]
    [InlineData(GameStatus.ReportScreen)]
    public void The_start_key_does_nothing_outside_its_screens(GameStatus status)
    {
        using var kit = ReturningPlayer();
        kit.Gm.SetGameStatus(status);
        kit.Gm.PressStart();
        Assert.Equal(status, kit.Gm.currGS);
        Assert.False(kit.Gm.titleMenu!.IsActiveSelf);
    }

    [Fact]
    public void Enter_on_the_title_screen_opens_the_title_menu()
    {
        using var kit = ReturningPlayer();
        var gm = kit.Gm;
        gm.SetGameStatus(GameStatus.TitleScreen);
        // Past the start-up cover, whose end would show the menu a second time.
        kit.Host.StepSeconds(gm.fstFadeOutDuration + 0.05);
        kit.Host.TapKey(Key.Enter);
        kit.Host.Step(2);
        Assert.Equal(GameStatus.TitleMenu, gm.currGS);
        Assert.True(gm.titleMenu!.IsActiveSelf);
        Assert.True(gm.inTitleBgGroup!.IsActiveSelf);
        // The menu is up while the title texts are still fading out. A second later they are off,
        // the menu's background is fully opaque and the star background is gone.
        Assert.True(gm.tsTextGroupFadingOut);
        kit.Host.StepSeconds(1);
        Assert.Equal(1f, gm.titleBgCanvasGroup!.Alpha);
        Assert.False(gm.tsTextGroup!.SceneObject.IsActiveSelf);
        Assert.False(gm.currStarsBg.Exists());
        Assert.True(gm.charPortrait[TitlePortraitIndex]!.onScreen);
    }

    [Fact]
    public void The_start_key_waits_for_a_new_player_and_for_the_keyboard()
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        gm.SetGameStatus(GameStatus.TitleScreen);
        // Two separate guards are tried in turn. Here the first-time flag is still set; after it
        // is cleared, a keyboard that reports it is moving in must block the key as well.
        gm.PressStart();
        Assert.Equal(GameStatus.TitleScreen, gm.currGS);
        kit.Dm.ftue = false;
        ShellSeams.KbMovingIn = () => true;
        gm.PressStart();
        Assert.Equal(GameStatus.TitleScreen, gm.currGS);
    }

    /// <summary>
    /// A dialogue that holds the game stops the key from pausing a performance, but it has no
    /// effect in the editor, where the key plays the accompaniment instead.
    /// </summary>
    [Theory]
    [InlineData(GameStatus.Playing, false, 1, 0)]
    [InlineData(GameStatus.PauseMenu, false, 1, 0)]
    [InlineData(GameStatus.Playing, true, 0, 0)]
    [InlineData(GameStatus.EditorEditing, false, 0, 1)]
    [InlineData(GameStatus.EditorPlaying, true, 0, 1)]
    public void The_start_key_pauses_a_performance_and_plays_the_editor(GameStatus status, bool dialog, int pauses, int plays)
    {
        using var kit = ReturningPlayer();
        int p = 0, e = 0;
        ShellSeams.DialogPaused = () => dialog;
        ShellSeams.KbPause = () => p++;
        var em = EditorManager.eManager!;
        var source = kit.Host.Build(() => new SceneObject("CustomAccompanist").AddComponent<AudioSource>());
        // One channel of 44100 samples at 44100 per second makes a clip of one second, so the
        // source is still playing when it is checked right after the key.
        source.Clip = AudioClip.FromSamples(new float[44100], 1, 44100, "clip");
        em.currCustomAccompanistAS = source;
        kit.Gm.SetGameStatus(status);
        kit.Gm.PressStart();
        e = source.IsPlaying ? 1 : 0;
        Assert.Equal((pauses, plays), (p, e));
    }

    /// <summary>
    /// Names the pair of calls a case opens and closes the options with. The three fading paths
    /// share HideOptions, while the sliding and in-game ones use their own toggle for both
    /// directions.
    /// </summary>
    public enum OptionsPath { SlidingTitle, FadingTitle, FadingGame, FadingEditor, InGameToggle }

    [Theory]
    [InlineData(OptionsPath.SlidingTitle, GameStatus.TitleMenu, GameStatus.OptionsInTitle, GameStatus.TitleMenu)]
    [InlineData(OptionsPath.FadingTitle, GameStatus.TitleMenu, GameStatus.OptionsInTitle, GameStatus.TitleMenu)]
    [InlineData(OptionsPath.FadingGame, GameStatus.PauseMenu, GameStatus.OptionsInGame, GameStatus.PauseMenu)]
    [InlineData(OptionsPath.FadingEditor, GameStatus.EditorEditing, GameStatus.OptionsInEditor, GameStatus.EditorEditing)]
    [InlineData(OptionsPath.InGameToggle, GameStatus.PauseMenu, GameStatus.OptionsInGame, GameStatus.PauseMenu)]
    public void Every_way_of_closing_the_options_saves(OptionsPath path, GameStatus from, GameStatus open, GameStatus back)
    {
        using var kit = ReturningPlayer();
        var gm = kit.Gm;
        // The fading panel and the in-game menu are made here and start inactive, so that the
        // final check can tell that closing has switched them off again.
        gm.optionsMenuGt = new SceneObject("Fading Options").AddComponent<GeneralTransition>();
        gm.optionsMenuGt.disableOnceFadeToA = true;
        gm.optionsMenuGt.SceneObject.SetActive(false);
        gm.inGameOptionsMenu = new SceneObject("In-Game Options");
        gm.inGameOptionsMenu.SetActive(false);
        gm.SetGameStatus(from);
        kit.Host.Step();
        // Taken after the status is set and a frame has run, so that only saves caused by opening
        // and closing the options are counted.
        int saves = Saves();
        Action show = path switch
        {
            OptionsPath.SlidingTitle => gm.ToggleOptionsInTitle,
            OptionsPath.FadingTitle => gm.ShowOptionsInTitle,
            OptionsPath.FadingGame => gm.ShowOptionsInGame,
            OptionsPath.FadingEditor => gm.ShowOptionsInEditor,
            _ => gm.ToggleOptionsInGame,
        };
        // HideOptions is not told where it was opened from and must find the way back itself:
        // title menu, pause menu or editor.
        Action hide = path switch
        {
            OptionsPath.SlidingTitle => gm.ToggleOptionsInTitle,
            OptionsPath.InGameToggle => gm.ToggleOptionsInGame,
            _ => gm.HideOptions,
        };
        show();
        Assert.Equal(open, gm.currGS);
        kit.Host.StepSeconds(1);
        hide();
        kit.Host.StepSeconds(1);
        Assert.Equal(back, gm.currGS);
        // Exactly one more: opening must not save, and closing must not save twice.
        Assert.Equal(saves + 1, Saves());
        Assert.False(gm.inTitleOptionsMenu!.IsActiveSelf || gm.inGameOptionsMenu.IsActiveSelf || gm.optionsMenuGt.SceneObject.IsActiveSelf);
        // The title menu comes back only for the paths that started on it. From the pause menu or
        // the editor it has to stay hidden.
        Assert.Equal(from == GameStatus.TitleMenu, gm.titleMenu!.IsActiveSelf);
    }

    [Fact]
    public void The_title_options_slide_over_the_menu_and_the_close_button_takes_them_back()
    {
        using var kit = FromTitleMenu("Top/Menu_Options");
        var gm = kit.Gm;
        Assert.Equal(GameStatus.OptionsInTitle, gm.currGS);
        kit.Host.StepSeconds(gm.itomMoveDuration + 0.05);
        Assert.Equal(gm.itomOnPosX, gm.inTitleOptionsMenu!.Transform.Position.X, 3);
        // Once the panel is in place, the menu under it is switched off.
        Assert.False(gm.titleMenu!.IsActiveSelf);
        int saves = Saves();
        kit.Host.Click(kit.Ui("Options Panel/Close"));
        // Status and save change with the click, before the panel has slid out. The panel itself
        // is switched off only at the end of the move.
        Assert.Equal((GameStatus.TitleMenu, saves + 1), (gm.currGS, Saves()));
        kit.Host.StepSeconds(gm.itomMoveDuration + 0.05);
        Assert.False(gm.inTitleOptionsMenu.IsActiveSelf);
        Assert.True(gm.titleMenu.IsActiveSelf);
    }

    [Fact]
    public void The_story_map_is_swiped_in_and_left_for_the_title_menu()
    {
        using var kit = FromTitleMenu("Top/Menu_Story", "Story/Menu_Story");
        var gm = kit.Gm;
        Assert.Equal((GameStatus.StoryMode, true), (gm.currGS, gm.inStory));
        kit.Host.StepSeconds(0.1);
        // The swipe animation is a single child added to the container for the length of the
        // transition.
        Assert.Single(gm.mnAnimContainer!.Children);
        // Steps to just after the covered stay, when the story canvas and map have replaced the
        // title background and the swipe out is still to come.
        kit.Host.StepSeconds(gm.fstSwipeInDur + gm.fstSwipeStayDur);
        Assert.True(gm.storyCanvas!.IsActiveSelf && gm.campusMap!.IsActiveSelf);
        Assert.False(gm.inTitleBgGroup!.IsActiveSelf);
        kit.Host.StepSeconds(gm.fstSwipeOutDur + 0.1);
        // Looks for living children instead of an empty list, so that an entry already destroyed
        // does not fail the check.
        Assert.DoesNotContain(gm.mnAnimContainer.Children, c => c.IsAlive);

        kit.Host.Click(kit.Ui("Story Canvas/Back"));
        Assert.Equal((GameStatus.TitleMenu, false), (gm.currGS, gm.inStory));
        kit.Host.StepSeconds(gm.fstSwipeInDur + gm.fstSwipeStayDur + gm.fstSwipeOutDur + 0.1);
        // The way back uses the same swipe, so the title background and menu are checked after the
        // full in, stay and out durations.
        Assert.False(gm.storyCanvas.IsActiveSelf);
        Assert.True(gm.inTitleBgGroup.IsActiveSelf && gm.titleMenu!.IsActiveSelf);
    }

    [Fact]
    public void The_editor_switch_sets_its_status_at_the_end_and_always_leads_back()
    {
        using var kit = ReturningPlayer();
        var gm = kit.Gm;
        int exits = 0;
        ShellSeams.ExitCustomPlay = () => exits++;
        gm.SetGameStatus(GameStatus.CustomPlayMenu);
        gm.EnterEditor();
        kit.Host.Step();
        Assert.True(gm.gt_leftCurtainRotation!.SceneObject.IsActiveSelf);
        // The curtains are now closed: custom play has been left and the editor shown, yet the
        // status is still CustomPlayMenu. It becomes EditorEditing only after the menu's move
        // duration has passed too.
        kit.Host.StepSeconds(gm.gt_leftCurtainRotation.durationRotateToB + 0.05);
        Assert.Equal((GameStatus.CustomPlayMenu, 1), (gm.currGS, exits));
        Assert.True(gm.editorPanel!.IsActiveSelf && gm.inGameBgGroup!.IsActiveSelf);
        kit.Host.StepSeconds(gm.cpMenuMoveDuration);
        Assert.Equal(GameStatus.EditorEditing, gm.currGS);
        kit.Host.StepSeconds(1.5);
        // The editor shows twice the normal view, 10.8 against 5.4, and leaving it has to restore
        // the smaller size.
        Assert.Equal(10.8f, gm.mainCamera!.Size);
        Assert.False(gm.gt_leftCurtainRotation.SceneObject.IsActiveSelf);

        // Without a custom-play menu, leaving the editor ends on the title menu.
        ShellSeams.EnterCustomPlay = null;
        kit.Host.Click(kit.Ui("Editor Screen/Back"));
        kit.Host.StepSeconds(2.5);
        Assert.Equal(GameStatus.TitleMenu, gm.currGS);
        Assert.False(gm.editorPanel.IsActiveSelf);
        Assert.True(gm.titleMenu!.IsActiveSelf && gm.inTitleBgGroup!.IsActiveSelf);
        Assert.Equal(5.4f, gm.mainCamera.Size);

        // With the hook set again, leaving the editor must call it once and end on the custom-play
        // menu in place of the title menu.
        int enters = 0;
        ShellSeams.EnterCustomPlay = () =>
        {
            enters++;
            gm.SetGameStatus(GameStatus.CustomPlayMenu);
        };
        gm.ExitEditor();
        kit.Host.StepSeconds(1.2);
        Assert.Equal((GameStatus.CustomPlayMenu, 1), (gm.currGS, enters));
    }

    [Fact]
    public void Small_switches_set_what_they_name()
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        // Changes the status only; the menu object stays hidden.
        gm.SetTitleMenuForFST();
        Assert.Equal(GameStatus.TitleMenu, gm.currGS);
        Assert.False(gm.titleMenu!.IsActiveSelf);
        gm.EndFtue();
        Assert.False(kit.Dm.ftue);

        var btn = new SceneObject("Guarded").AddComponent<Button>();
        // Asks for 15 seconds, but the block ends at about 10: the button is still locked after
        // 9.9 seconds and free 0.2 seconds later. The blocker and the button are released
        // together.
        gm.TurnOnTimedRaycastBlocker(15f, btn);
        kit.Host.Step();
        Assert.True(gm.raycastBlocker!.IsActiveSelf);
        Assert.False(btn.Interactable);
        kit.Host.StepSeconds(9.9);
        Assert.False(btn.Interactable);
        kit.Host.StepSeconds(0.2);
        Assert.True(btn.Interactable);
        Assert.False(gm.raycastBlocker.IsActiveSelf);
    }
}
