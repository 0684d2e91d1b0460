/*
 * Drives the title menu through simulated keys, wheel, clicks and drags, and checks which row ends
 * up usable and which screen follows. Most tests take a fresh kit from OnTopLevel, send an input,
 * let simulated time pass, then read the result through Anchored or the game status. That waiting
 * is part of each check, because a press only starts a slide or fade. The engine keeps global
 * state such as KeyboardControl.kbControl and StoryManager.sManager, so the class joins the
 * "Engine" collection, whose tests xUnit runs one after another.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Shell.TitleMenu;

/// <summary>The title menu of the Main scene driven as a desktop player does: arrow keys, the wheel, Enter, Escape and clicks.</summary>
[Collection("Engine")]
public sealed class MenuByKeysAndMouseTests
{
    /// <summary>
    /// Each drag starts here again, so only the distance moved can explain where the column goes.
    /// </summary>
    private static readonly Vector2 InArea = new(200f, 400f);

    /// <summary>
    /// Shares the starting state with MenuNavigationTests. The caller owns the returned kit and
    /// disposes it with using.
    /// </summary>
    private static MainSceneKit OnTopLevel() => MenuNavigationTests.OnTopLevel();

    /// <summary>The name of the one usable button of the shown column.</summary>
    private static string Anchored(MainSceneKit kit) =>
        kit.TitleMenu.currentMenu!.Children.Single(c => c.GetComponent<Button>()!.Interactable).Name;

    /// <summary>
    /// Gives the column time to come to rest on a row. Call it before Anchored, whose Single throws
    /// when no button, or more than one, is interactable.
    /// </summary>
    private static void Settle(MainSceneKit kit) => kit.Host.StepSeconds(0.4);

    /// <summary>
    /// The steps form one walk over the rows Story, Free Play, Options and Quit, so their order
    /// matters: each expected name depends on the row the step before it left. A negative wheel
    /// value goes down like Down and S, a positive one goes up like Up and W. The repeated
    /// Menu_Quit and Menu_Story entries show that a step past either end stays put instead of
    /// wrapping round.
    /// </summary>
    [Fact]
    public void Keys_and_the_wheel_step_one_row_and_stop_at_the_ends()
    {
        using var kit = OnTopLevel();
        (Action Input, string Expected)[] steps =
        {
            (() => kit.Host.TapKey(Key.Down), "Menu_Free Play"),
            (() => kit.Host.Wheel(-1f), "Menu_Options"),
            (() => kit.Host.TapKey(Key.S), "Menu_Quit"),
            (() => kit.Host.TapKey(Key.Down), "Menu_Quit"),
            (() => kit.Host.Wheel(1f), "Menu_Options"),
            (() => kit.Host.TapKey(Key.Up), "Menu_Free Play"),
            (() => kit.Host.TapKey(Key.W), "Menu_Story"),
            (() => kit.Host.TapKey(Key.Up), "Menu_Story"),
        };
        foreach (var (input, expected) in steps)
        {
            input();
            Settle(kit);
            Assert.Equal(expected, Anchored(kit));
        }
    }

    [Fact]
    public void Enter_presses_the_anchored_button_and_Escape_goes_back_to_the_opener()
    {
        using var kit = OnTopLevel();
        var nav = kit.TitleMenu;
        kit.Host.TapKey(Key.Down);
        Settle(kit);
        kit.Host.TapKey(Key.Enter);
        // Pressing a button starts a slide to another level, which takes longer than a row step,
        // hence 1.2 seconds instead of Settle.
        kit.Host.StepSeconds(1.2);
        Assert.Equal(MenuNavigation.MenuLevel.FreePlay, nav.currentMenuStatus);
        // The top level and the free-play level both have a row of this name, so the name proves
        // nothing without the level check before it.
        Assert.Equal("Menu_Free Play", Anchored(kit));
        kit.Host.TapKey(Key.Escape);
        kit.Host.StepSeconds(1.2);
        Assert.Equal(MenuNavigation.MenuLevel.Top, nav.currentMenuStatus);
        // Going back lands on the row that opened the level (row 1), not on the first row.
        Assert.Equal("Menu_Free Play", Anchored(kit));
        // Escape on the top level stays there.
        kit.Host.TapKey(Key.Escape);
        kit.Host.StepSeconds(1.2);
        Assert.Equal(MenuNavigation.MenuLevel.Top, nav.currentMenuStatus);

        kit.Host.TapKey(Key.Up);
        Settle(kit);
        kit.Host.TapKey(Key.Enter);
        kit.Host.StepSeconds(1.2);
        Assert.Equal(MenuNavigation.MenuLevel.Story, nav.currentMenuStatus);
        kit.Host.TapKey(Key.Down);
        Settle(kit);
        // The story level opened on its first row, and one step down already reaches its back row.
        Assert.Equal("Menu_Back", Anchored(kit));
        kit.Host.TapKey(Key.Enter);
        kit.Host.StepSeconds(1.2);
        // Back pressed with Enter behaves as Escape did: it returns to the top level with the
        // opener, here Menu_Story, at the anchor.
        Assert.Equal((MenuNavigation.MenuLevel.Top, "Menu_Story"), (nav.currentMenuStatus, Anchored(kit)));

        // Enter on free play's first row enters the free-play menu.
        kit.Host.TapKey(Key.Down);
        Settle(kit);
        kit.Host.TapKey(Key.Enter);
        kit.Host.StepSeconds(1.2);
        kit.Host.TapKey(Key.Enter);
        kit.Host.StepSeconds(1.5);
        Assert.Equal(GeneralManager.GameStatus.FreePlayMenu, kit.Gm.currGS);
        // Escape is the menu's back button.
        kit.Host.StepSeconds(1);
        kit.Host.TapKey(Key.Escape);
        kit.Host.StepSeconds(2);
        // Checks only that the free-play menu was left, not which status comes next.
        Assert.NotEqual(GeneralManager.GameStatus.FreePlayMenu, kit.Gm.currGS);
    }

    [Fact]
    public void The_free_play_menu_by_keys_and_wheel_selects_pieces_and_plays_one()
    {
        using var kit = OnTopLevel();
        kit.Host.TapKey(Key.Down);
        Settle(kit);
        kit.Host.TapKey(Key.Enter);
        kit.Host.StepSeconds(1.2);
        kit.Host.TapKey(Key.Enter);
        // The wait is built from the fade duration in the manager, so it stays long enough if that
        // duration is changed.
        kit.Host.StepSeconds(kit.Gm.fpBtnFadeDuration * 2 + 1);
        Assert.Equal(GeneralManager.GameStatus.FreePlayMenu, kit.Gm.currGS);
        (Action Input, string Finder)[] steps =
        {
            (() => kit.Host.TapKey(Key.Down), "1-0"), (() => kit.Host.TapKey(Key.Down), "1-1"), (() => kit.Host.Wheel(-1f), "1-2"),
            (() => kit.Host.Wheel(1f), "1-1"), (() => kit.Host.TapKey(Key.Down), "1-2"), (() => kit.Host.TapKey(Key.Up), "1-1"),
        };
        // The first Down selects 1-0, and from there each input moves one piece: 1-1, 1-2, back to
        // 1-1, 1-2, 1-1. The selection is already updated after two frames, so no Settle is
        // needed.
        foreach (var (input, finder) in steps)
        {
            input();
            kit.Host.Step(2);
            Assert.Equal(finder, kit.Gm.menuPieceFinder);
        }
        // Piece 1-1 is still selected from the last step, and Enter starts it.
        kit.Host.TapKey(Key.Enter);
        kit.Host.Step(2);
        Assert.Equal(GeneralManager.GameStatus.PieceIntro, kit.Gm.currGS);
    }

    [Fact]
    public void Escape_leaves_the_story_map_and_closes_the_archive_over_it_first()
    {
        using var kit = OnTopLevel();
        kit.Gm.EnterStoryMap();
        kit.Host.StepSeconds(3);
        Assert.Equal(GeneralManager.GameStatus.StoryMode, kit.Gm.currGS);
        kit.Host.Click(kit.Ui("Story Canvas/Open Archive"));
        kit.Host.StepSeconds(1);
        var archive = kit.Ui("Story Canvas/Archive Panel");
        Assert.True(archive.IsActiveSelf);
        // A player without a name is greeted as a guest, so the greeting's comma has something after it.
        Assert.Equal("", kit.Dm.playerName);
        Assert.Equal("guest pianist", StoryManager.sManager!.archiveViewer!.welcomeMessageUserText!.Value);
        kit.Host.TapKey(Key.Escape);
        kit.Host.StepSeconds(1);
        // The panel counts as closed when it is inactive or fully transparent. The group is looked
        // up only if the panel is still active.
        Assert.True(!archive.IsActiveSelf || archive.GetComponent<UiGroup>()!.Alpha == 0f);
        // The first Escape must be used up by the archive. If it also reached the map, the status
        // would have changed here.
        Assert.Equal(GeneralManager.GameStatus.StoryMode, kit.Gm.currGS);
        kit.Host.TapKey(Key.Escape);
        kit.Host.StepSeconds(3);
        Assert.Equal(GeneralManager.GameStatus.TitleMenu, kit.Gm.currGS);
    }

    [Fact]
    public void A_click_on_another_row_brings_it_to_the_anchor_and_a_click_on_the_anchored_row_presses_it()
    {
        using var kit = OnTopLevel();
        var nav = kit.TitleMenu;
        // The column rests on Menu_Story, so this click on a row two further down may only scroll.
        kit.Host.Click(kit.Ui("Title Menu/Top/Menu_Options"));
        Settle(kit);
        Assert.Equal("Menu_Options", Anchored(kit));
        // Pressing Options would have changed the status to OptionsInTitle, so an unchanged status
        // shows the click did not press the button.
        Assert.Equal(GeneralManager.GameStatus.TitleMenu, kit.Gm.currGS);
        kit.Host.Click(kit.Ui("Title Menu/Top/Menu_Story"));
        Settle(kit);
        Assert.Equal("Menu_Story", Anchored(kit));
        // The same button as in the click before, but now it rests at the anchor, so this click
        // opens the story level.
        kit.Host.Click(kit.Ui("Title Menu/Top/Menu_Story"));
        kit.Host.StepSeconds(1.2);
        Assert.Equal(MenuNavigation.MenuLevel.Story, nav.currentMenuStatus);
    }

    [Fact]
    public void Every_level_has_back_as_its_last_row()
    {
        using var kit = OnTopLevel();
        var nav = kit.TitleMenu;
        // Starts at 1 because level 0 is the top level, which has nowhere to go back to and is
        // checked separately after the loop.
        for (int level = 1; level < nav.menuList.Length; level++)
        {
            Assert.Equal("Menu_Back", nav.menuList[level]!.Children[^1].Name);
            Assert.Single(nav.menuList[level]!.Children, c => c.Name == "Menu_Back");
        }
        Assert.DoesNotContain(nav.menuList[0]!.Children, c => c.Name == "Menu_Back");
    }

    [Fact]
    public void After_a_return_a_one_row_drag_moves_one_row()
    {
        using var kit = OnTopLevel();
        var nav = kit.TitleMenu;
        var kb = KeyboardControl.kbControl!;
        // Pixels to drag for 1.05 rows, found by dividing the wanted scroll by the scroll per
        // pixel. The factor 0.003 has to match the keyboard's own scaling. The extra 5 percent is
        // small enough that the column still settles on the intended row: two such drags ask for
        // 2.1 rows and settle on row 2.
        float rise = 1.05f * MenuNavigation.RowSpacing / (kb.kbSensitivity * 0.003f * kb.coefInvertY);
        // Two rows down by dragging, then into the options and back.
        kit.Host.Drag(InArea, InArea + new Vector2(0f, 2 * rise), 8);
        Settle(kit);
        Assert.Equal("Menu_Options", Anchored(kit));
        kit.Host.TapKey(Key.Enter);
        kit.Host.StepSeconds(1.5);
        Assert.Equal(GeneralManager.GameStatus.OptionsInTitle, kit.Gm.currGS);
        kit.Gm.ToggleOptionsInTitle();
        kit.Host.StepSeconds(1.5);
        // Coming back from the options shows the first row again, although Menu_Options was the
        // row pressed.
        Assert.Equal("Menu_Story", Anchored(kit));
        // One row of drag from row 0 must give row 1. Had the 2.1 rows dragged earlier still
        // counted, the total of 3.15 would end on Menu_Quit.
        kit.Host.Drag(InArea, InArea + new Vector2(0f, rise), 8);
        Settle(kit);
        Assert.Equal("Menu_Free Play", Anchored(kit));
        // A key step and then a drag: the drag goes on from the row the key left.
        kit.Host.TapKey(Key.Down);
        Settle(kit);
        // The key moved the column from row 1 to row 2, so the drag must reach row 3. Counting on
        // from the drag's own 1.05 rows would give 2.1 and leave the column on Menu_Options.
        kit.Host.Drag(InArea, InArea + new Vector2(0f, rise), 8);
        Settle(kit);
        Assert.Equal("Menu_Quit", Anchored(kit));
    }

    [Fact]
    public void Rows_scrolled_far_above_the_anchor_fade_away_from_the_money_counter()
    {
        using var kit = OnTopLevel();
        var top = kit.Ui("Title Menu/Top/Menu_Story");
        Assert.Equal(1f, top.GetComponent<UiGroup>()!.Alpha);
        // Puts Menu_Story three rows above the anchor, where it must be invisible, and Menu_Free
        // Play two rows above, where it must still be opaque.
        kit.TitleMenu.MoveToRow(3);
        Settle(kit);
        Assert.Equal(0f, top.GetComponent<UiGroup>()!.Alpha);
        Assert.Equal(1f, kit.Ui("Title Menu/Top/Menu_Free Play").GetComponent<UiGroup>()!.Alpha, 3);
        var money = kit.Ui("Top Bar/Money").GetComponent<UiRect>()!;
        foreach (var row in kit.TitleMenu.currentMenu!.Children)
        {
            var rect = row.GetComponent<UiRect>()!;
            // A fully faded row may overlap the counter, since nobody sees it.
            if (row.GetComponent<UiGroup>()!.Alpha > 0f)
            {
                // Compares the row's top edge with the counter's bottom edge. Dividing SizeDelta.Y
                // by 200 gives half the height in the units of WorldCenter.
                Assert.True(rect.WorldCenter.Y + rect.SizeDelta.Y / 200f < money.WorldCenter.Y - money.SizeDelta.Y / 200f,
                    row.Name + " reaches the money counter");
            }
        }
    }

    [Theory]
    [InlineData(Key.A)]
    [InlineData(Key.F)]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Any_key_leaves_the_title_screen(Key key)
    {
        // Builds its own kit because OnTopLevel would already be past the title screen. The
        // start-up cover is waited out before the status is set, so that its end cannot interfere.
        using var kit = new MainSceneKit();
        kit.Dm.ftue = false;
        kit.Host.StepSeconds(kit.Gm.fstFadeOutDuration + 0.05);
        kit.Gm.SetGameStatus(GeneralManager.GameStatus.TitleScreen);
        kit.Host.StepSeconds(1.5);
        kit.Host.TapKey(key);
        kit.Host.Step(2);
        Assert.Equal(GeneralManager.GameStatus.TitleMenu, kit.Gm.currGS);
    }
}
