/*
 * Checks how the title menu scrolls, snaps, slides between levels and hides, mostly by reading
 * MenuNavigation's own fields. A scroll request goes into menuSmoothY, by assignment or by
 * dragging, and after some frames menuPosY and the column's position follow to the nearest row.
 * Level changes go through SetCurrentMenu, InitializeTitleMenu or a click, and input has no effect
 * until the slide is over. Tests therefore step the host between an action and its check, and
 * start from OnTopLevel, which MenuByKeysAndMouseTests uses too.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Shell.TitleMenu;

/// <summary>
/// KeyboardControl.kbControl, UiEvents.Selected and Log are static and shared by all kits, so these
/// tests must not run in parallel with others that use the engine.
/// </summary>
[Collection("Engine")]
public sealed class MenuNavigationTests
{
    // A point in the keyboard's moving area (the left quarter) and one well outside it, virtual pixels from the lower left.
    private static readonly Vector2 InArea = new(200f, 400f);
    private static readonly Vector2 OutOfArea = new(1500f, 400f);

    /// <summary>A returning player on the settled top level of the title menu.</summary>
    internal static MainSceneKit OnTopLevel()
    {
        // Not disposed here: ownership passes to the calling test.
        var kit = new MainSceneKit();
        kit.Dm.ftue = false;
        // Past the start-up cover, whose end would show the menu a second time.
        kit.Host.StepSeconds(kit.Gm.fstFadeOutDuration + 0.05);
        kit.Gm.EnableTitleMenu(0);
        kit.Host.StepSeconds(1);
        return kit;
    }

    /// <summary>
    /// Looks in the column that is current at the time of the call, so after a level change the
    /// same row number means a button of the new level. Child order is row order, with 0 at the
    /// top.
    /// </summary>
    private static Button ButtonAt(MainSceneKit kit, int row) =>
        kit.TitleMenu.currentMenu!.Children[row].GetComponent<Button>()!;

    /// <summary>
    /// Four rows span 3.6, so they lie 1.2 apart. 2.9 is 2.42 rows and settles on row 2 (2.4),
    /// while 3.1 is 2.58 rows and settles on row 3 (3.6). 5 and -1 are first limited to the ends,
    /// and 0.6, exactly half a row, goes to row 0.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 2.4f)]
    [InlineData(3.1f, 3.6f)]
    [InlineData(5f, 3.6f)]
    [InlineData(0.6f, 0f)]
    [InlineData(-1f, 0f)]
    public void A_request_settles_on_the_nearest_row_within_the_column(float request, float settled)
    {
        using var kit = OnTopLevel();
        var nav = kit.TitleMenu;
        // The table's numbers hold only for a column of four rows, so a changed menu fails here
        // first.
        Assert.Equal(4, nav.currentBtnNumber);
        Assert.Equal(3.6f, nav.maxY, 5);
        nav.menuSmoothY = request;
        kit.Host.StepSeconds(0.5);
        // The request is limited to the column but not snapped: 2.9 stays 2.9 here while menuPosY
        // goes to 2.4.
        Assert.Equal(Math.Clamp(request, 0f, 3.6f), nav.menuSmoothY, 5);
        Assert.Equal(settled, nav.menuPosY, 3);
        // Scrolling to a later row raises the whole column, which brings that row up to the fixed
        // anchor.
        Assert.Equal(nav.onScreenPos.Y + settled, nav.currentMenu!.Transform.Position.Y, 3);
        // Rounded before the cast because a float quotient may fall just short of a whole number,
        // and the cast alone would then drop a row.
        int row = (int)MathF.Round(settled / MenuNavigation.RowSpacing);
        for (int i = 0; i < nav.currentBtnNumber; i++)
        {
            Assert.Equal(i == row, ButtonAt(kit, i).Interactable);
        }
    }

    [Fact]
    public void Dragging_up_in_the_moving_area_scrolls_row_by_row_and_the_next_drag_goes_on_from_there()
    {
        using var kit = OnTopLevel();
        var nav = kit.TitleMenu;
        var kb = KeyboardControl.kbControl!;
        float perPixel = kb.kbSensitivity * 0.003f * kb.coefInvertY;
        // Pixels for 1.05 rows, or 1.26 units of scroll. Dividing by perPixel, which includes
        // coefInvertY, keeps the scroll positive even if that coefficient is negative.
        float rise = 1.05f * MenuNavigation.RowSpacing / perPixel;
        kit.Host.Drag(InArea, InArea + new Vector2(0f, rise), 8);
        // Straight after the drag the request is still the raw 1.26. Half a second later the
        // column itself rests at 1.2.
        Assert.Equal(rise * perPixel, nav.menuSmoothY, 3);
        kit.Host.StepSeconds(0.5);
        Assert.Equal(MenuNavigation.RowSpacing, nav.menuPosY, 3);
        Assert.True(ButtonAt(kit, 1).Interactable);

        kit.Host.Drag(InArea, InArea + new Vector2(0f, rise), 8);
        // The second drag adds to the raw 1.26 and gives 2.52. Had it started from the snapped
        // 1.2, the sum would be 2.46.
        Assert.Equal(2 * rise * perPixel, nav.menuSmoothY, 3);
        kit.Host.StepSeconds(0.5);
        Assert.Equal(2 * MenuNavigation.RowSpacing, nav.menuPosY, 3);

        // Dragging far past the end keeps counting, so coming back a little does not move the column yet.
        kit.Host.Drag(InArea, InArea + new Vector2(0f, 8 * rise), 8);
        Assert.Equal(nav.maxY, nav.menuSmoothY, 5);
        // The drags so far add up to 10.5 rows. Taking back 1.05 leaves 9.45, still far past the
        // last row at 3, so the limited value does not change.
        kit.Host.Drag(InArea, InArea - new Vector2(0f, rise), 8);
        Assert.Equal(nav.maxY, nav.menuSmoothY, 5);
    }

    /// <summary>
    /// Each case has one reason to be ignored: the drag starts outside the area, it rises by less
    /// than a pixel, or it is made with finger 20 instead of the default pointer.
    /// </summary>
    [Theory]
    [InlineData(false, 300f, null)]
    [InlineData(true, 0.8f, null)]
    [InlineData(true, 300f, 20)]
    public void Drags_that_never_move_the_menu(bool inArea, float rise, int? finger)
    {
        using var kit = OnTopLevel();
        var from = inArea ? InArea : OutOfArea;
        kit.Host.Drag(from, from + new Vector2(0f, rise), 8, finger);
        kit.Host.StepSeconds(0.3);
        Assert.Equal(0f, kit.TitleMenu.menuSmoothY);
        Assert.Equal(0f, kit.TitleMenu.menuPosY, 5);
    }

    [Fact]
    public void During_a_slide_the_drag_does_nothing_and_the_columns_follow_the_slide()
    {
        using var kit = OnTopLevel();
        var nav = kit.TitleMenu;
        // Taken before the switch, because SetCurrentMenu replaces currentMenu at once, before the
        // slide has run.
        var top = nav.currentMenu!;
        nav.SetCurrentMenu((int)MenuNavigation.MenuLevel.FreePlay);
        var freePlay = nav.currentMenu!;
        Assert.True(Log.Contains("Switching menu"));
        kit.Host.StepSeconds(nav.transitionTime / 2);
        kit.Host.Drag(InArea, InArea + new Vector2(0f, 300f), 2);
        Assert.Equal(0f, nav.menuSmoothY);
        Assert.True(nav.inMenuTransition);
        // The old column leaves to the left while the new one comes in from the right. The margin
        // of 0.5 makes sure that the first has really set off and the second has not yet arrived.
        Assert.InRange(top.Transform.Position.X, nav.endStandByPos.X, nav.onScreenPos.X - 0.5f);
        Assert.InRange(freePlay.Transform.Position.X, nav.onScreenPos.X + 0.5f, nav.startStandByPos.X);
        Assert.Equal(nav.onScreenPos.Y, freePlay.Transform.Position.Y, 4);

        // Half the slide had already passed, so another full transitionTime ends well after it.
        kit.Host.StepSeconds(nav.transitionTime);
        Assert.False(top.IsActiveSelf);
        Assert.True(nav.allowInput && freePlay.IsActiveSelf);
        Assert.True(Ease.Approximately(nav.onScreenPos, freePlay.Transform.Position));
        // The drag made during the slide must not linger in the keyboard, or it would scroll the
        // new level as soon as input is allowed.
        Assert.Equal(0f, KeyboardControl.kbControl!.smoothY);
    }

    [Fact]
    public void A_level_opens_at_its_first_row_and_back_returns_to_the_button_that_opened_it()
    {
        using var kit = OnTopLevel();
        kit.Host.Click(kit.TitleMenuButton("Top/Menu_Free Play"));
        kit.Host.StepSeconds(1.5);
        var nav = kit.TitleMenu;
        Assert.Equal(MenuNavigation.MenuLevel.FreePlay, nav.currentMenuStatus);
        // The opener was row 1 of the top level, but the new level does not take over that scroll
        // position.
        Assert.Equal(0f, nav.menuPosY, 3);
        Assert.True(kit.Ui("Title Menu/Free Play/Menu_Free Play").GetComponent<Button>()!.Interactable);
        kit.Host.Click(kit.TitleMenuButton("Free Play/Menu_Back"));
        kit.Host.StepSeconds(1.5);
        Assert.Equal(MenuNavigation.MenuLevel.Top, nav.currentMenuStatus);
        // Back brings row 1 to the anchor again, where a plain reset would have made Menu_Story
        // the usable row.
        Assert.True(kit.Ui("Title Menu/Top/Menu_Free Play").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Showing_the_top_level_again_after_a_switch_leaves_it_shown_and_usable()
    {
        using var kit = OnTopLevel();
        var nav = kit.TitleMenu;
        nav.SetCurrentMenu((int)MenuNavigation.MenuLevel.Story);
        kit.Host.StepSeconds(1);
        var story = nav.currentMenu!;
        // The switch to the story level slid the top column off the screen. Showing it again must
        // therefore put it back at onScreenPos and also hide the story column, which the checks
        // below cover.
        nav.InitializeTitleMenu((int)MenuNavigation.MenuLevel.Top);
        kit.Host.StepSeconds(1);
        Assert.Equal(MenuNavigation.MenuLevel.Top, nav.currentMenuStatus);
        Assert.True(nav.allowInput && nav.currentMenu!.IsActiveSelf);
        Assert.False(story.IsActiveSelf);
        Assert.True(Ease.Approximately(nav.onScreenPos, nav.currentMenu.Transform.Position));
        Assert.True(ButtonAt(kit, 0).Interactable);
    }

    [Fact]
    public void A_button_near_the_anchor_is_usable_and_shows_its_info_only_once_exactly_there()
    {
        using var kit = OnTopLevel();
        var nav = kit.TitleMenu;
        nav.smoothMove = true;
        var button = ButtonAt(kit, 0);
        var info = button.SceneObject.Find(MenuButtonControl.InfoChildName)!;
        // An offset of 0.05 is small against a row spacing of 1.2: near enough to make the button
        // selected and usable, but not to show its info. Only an offset of 0 does that.
        nav.menuSmoothY = 0.05f;
        kit.Host.Step(2);
        var control = button.GetComponent<MenuButtonControl>()!;
        Assert.True(control.isSelected && button.Interactable);
        Assert.Same(button, UiEvents.Selected);
        Assert.False(info.IsActiveSelf);
        nav.menuSmoothY = 0f;
        kit.Host.Step(2);
        Assert.True(info.IsActiveSelf);
        Assert.False(ButtonAt(kit, 1).SceneObject.Find(MenuButtonControl.InfoChildName)!.IsActiveSelf);
    }

    [Fact]
    public void Unknown_levels_are_refused_without_changing_the_menu()
    {
        using var kit = OnTopLevel();
        var nav = kit.TitleMenu;
        var shown = nav.currentMenu;
        // 3 and -1 lie on either side of the valid levels, and each of the two entry points gets
        // one of them.
        nav.InitializeTitleMenu(3);
        nav.SetCurrentMenu(-1);
        kit.Host.Step();
        // The very same column object must still be current, so a rebuild of the same level would
        // fail too.
        Assert.Same(shown, nav.currentMenu);
        Assert.Equal((MenuNavigation.MenuLevel.Top, true), (nav.currentMenuStatus, nav.allowInput));
        Assert.True(Log.Contains("InitializeTitleMenu: no title menu level 3"));
    }

    [Fact]
    public void Fading_out_slides_the_column_away_and_hides_the_menu()
    {
        using var kit = OnTopLevel();
        var nav = kit.TitleMenu;
        // Kept in a local so that the checks after the fade look at the column that was slid out.
        var column = nav.currentMenu!;
        nav.MenuFadeOut();
        kit.Host.StepSeconds(nav.transitionTime / 2);
        Assert.True(nav.fadingOut && !nav.allowInput);
        Assert.InRange(column.Transform.Position.X, nav.endStandByPos.X, nav.onScreenPos.X - 0.5f);
        kit.Host.StepSeconds(nav.transitionTime);
        Assert.False(nav.fadingOut);
        Assert.False(column.IsActiveSelf);
        // Not only the column but the object holding the whole title menu is switched off once the
        // slide has ended.
        Assert.False(kit.Gm.titleMenu!.IsActiveSelf);
        Assert.Equal(nav.endStandByPos.X, column.Transform.Position.X, 4);
    }
}
