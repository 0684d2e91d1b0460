/*
 * Checks the story's chapters menu through StoryKit: page switching, movement buttons and their
 * reveal, the shard lock panel, stored statuses and the flowcharts that the buttons start. A page
 * builds its buttons from the save data when it is shown, so tests set the statuses first, then
 * jump to the page and step simulated time through its fades. Status 0 gives no button, 1 is new,
 * 2 is seen, and from 3 on the attention icon stays off. xUnit creates the class anew for each
 * test, so each has its own kit and disposes of it.
 */
using Cadenza.Engine;
using Cadenza.Game.Scenes;

namespace Cadenza.Game.Tests.Story;

[Collection("Engine")]
public sealed class ChapterTests : IDisposable
{
    private readonly StoryKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The jump only starts the switch, and stepping the host carries it out. The default 1.1 s
    /// runs past the fade-in, while 0.6 s stops where the buttons exist but the fade-in has not
    /// ended.
    /// </summary>
    private void ShowPage(int page, double seconds = 1.1)
    {
        _kit.Sm.PageSwitchJump(page);
        _kit.Host.StepSeconds(seconds);
    }

    [Fact]
    public void Buttons_exist_for_non_zero_statuses_with_the_attention_icon_only_for_new_and_seen_movements()
    {
        // The values after the page number are the statuses of movements 0, 1 and 2; movement 1
        // has 0 and so gets no button.
        _kit.OpenPage(0, 2, 0, 3);

        ShowPage(0);

        var buttons = _kit.Buttons;
        Assert.Equal(new[] { 0, 2 }, buttons.Select(b => b.mmtNum));
        Assert.Equal(new[] { "Arrival", "Night Practice" }, buttons.Select(_kit.Title));
        Assert.Equal(new[] { true, false }, buttons.Select(b => b.attentionIcon!.IsActiveInTree));
        Assert.Equal("First Semester", _kit.Sm.symTitleText!.Value);
        Assert.Equal(1f, _kit.Sm.symPageCg!.Alpha, 3);
    }

    [Fact]
    public void A_new_movement_is_built_under_smoke_and_revealed_after_the_page_fade_in_which_stores_status_2()
    {
        _kit.OpenPage(0, 1);

        ShowPage(0, 0.6);
        var b = _kit.Buttons.Single();
        Assert.Equal(1f, b.smokeFxCtrl!.Value);
        Assert.Equal(0f, b.btnTitle!.GetComponent<UiGroup>()!.Alpha);
        Assert.False(b.attentionIcon!.GetComponent<GeneralBlinkingFX>()!.Enabled);
        Assert.Equal(1, _kit.Save(0).movementStatus[0]);

        // 0.6 + 0.5 s brings the page past its fade-in. Status 2 is stored while the reveal is
        // still running, not when it ends.
        _kit.Host.StepSeconds(0.5);
        Assert.Equal(2, _kit.Save(0).movementStatus[0]);
        Assert.True(b.isRevealing);

        _kit.Host.StepSeconds(1.1);
        Assert.False(b.isRevealing);
        Assert.Equal(0f, b.smokeFxCtrl.Value);
        Assert.Equal(1f, b.btnTitle.GetComponent<UiGroup>()!.Alpha, 3);
        Assert.True(b.attentionIcon.GetComponent<GeneralBlinkingFX>()!.Enabled);

        // The next visit shows it as seen, without a reveal.
        ShowPage(0);
        Assert.Equal(0f, _kit.Buttons.Single().smokeFxCtrl!.Value);
        Assert.False(_kit.Buttons.Single().isRevealing);
    }

    /// <summary>
    /// The higher of the old and the new status wins: 3 set to 1 stays 3, and 2 set to 4 becomes 4.
    /// In the first case the page opens although the status does not change. Side movements leave
    /// the page closed whatever their status.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 1, 3, true)]
    [InlineData(true, 0, 1, 1, true)]
    [InlineData(true, 0, 0, 0, false)]
    [InlineData(true, 2, 4, 4, true)]
    [InlineData(false, 3, 1, 3, false)]
    [InlineData(false, 0, 2, 2, false)]
    public void A_movement_status_is_only_ever_raised_and_a_non_zero_main_status_opens_the_page(
        bool isMain, int before, int set, int after, bool pageOpen)
    {
        _kit.Save(1).movementStatus[2] = isMain ? before : 0;
        _kit.Dm.storySaveDataChars[1]!.sideMovementStatus[2] = isMain ? 0 : before;

        _kit.Sm.SetMovementStatus(isMain, 1, 2, set);

        int stored = isMain ? _kit.Save(1).movementStatus[2] : _kit.Dm.storySaveDataChars[1]!.sideMovementStatus[2];
        Assert.Equal(after, stored);
        Assert.Equal(pageOpen, _kit.Save(1).isUnlockedSym);
    }

    [Fact]
    public void Too_few_shards_show_the_lock_panel_then_enough_shards_dissolve_it_once_and_the_buttons_appear()
    {
        // The page has a movement to show, but its unlock animation is marked as not yet played,
        // which is what brings up the lock panel.
        _kit.OpenPage(1, 2);
        _kit.Save(1).isPlayedUnlockAnim = false;

        ShowPage(1);
        var panel = _kit.Sm.currMsLockPanelCtrl!;
        Assert.Empty(_kit.Sm.movementBtnList);
        Assert.True(panel.textOrganizerGt!.SceneObject.IsActiveInTree);
        Assert.Equal("3", panel.msReqNumText!.Value);
        Assert.Equal("Collect memory shards to open this page.", panel.msReqHintText!.Value);
        Assert.False(_kit.Save(1).isPlayedUnlockAnim);

        // Three shards meet the number on the panel. The page is shown again because the test
        // needs a new visit for the dissolve to begin.
        _kit.Dm.memoryShard = 3;
        ShowPage(1, 0.6);
        panel = _kit.Sm.currMsLockPanelCtrl!;
        Assert.True(panel.needDisappear);
        // The flag is stored as the dissolve begins, not when the panel is gone.
        Assert.True(_kit.Save(1).isPlayedUnlockAnim);
        _kit.Host.StepSeconds(0.5);
        Assert.False(panel.textOrganizerGt!.SceneObject.IsActiveInTree);
        Assert.True(panel.compressionFxCtrl!.Enabled);

        // About 2.6 s after the jump the compression is still under way; by 4.2 s the panel is
        // destroyed and the buttons take its place.
        _kit.Host.StepSeconds(1.5);
        Assert.InRange(panel.compressionFxCtrl.Amount, 50f, 80f);
        _kit.Host.StepSeconds(1.6);
        Assert.False(panel.IsAlive);
        Assert.Null(_kit.Sm.currMsLockPanelCtrl);
        Assert.Equal(new[] { "First Snow" }, _kit.Buttons.Select(_kit.Title));
        // The particles may sit at the expected path or elsewhere under the story object, so
        // either place is accepted.
        Assert.NotNull(SceneManager.Find("Canvas/Story Canvas/Chapters Menu/Sym Page/Ms Unlock Particles(Clone)")
            ?? _kit.Story.GetComponentsInTree<BurstOnce>().FirstOrDefault()?.SceneObject);

        // Later visits show the buttons at once.
        ShowPage(1);
        Assert.Null(_kit.Sm.currMsLockPanelCtrl);
        Assert.Single(_kit.Sm.movementBtnList);
    }

    [Fact]
    public void The_page_to_reveal_is_the_first_released_one_with_a_new_movement_else_the_current_one()
    {
        _kit.Sm.currSymNum = 1;
        Assert.Equal(1, _kit.Sm.FindSymPageToRevealBtn());

        // Page 0 has a new movement but is not released, so the search passes over it and finds
        // page 2. Once released, page 0 wins as the earlier one.
        _kit.Save(0).movementStatus[1] = 1;
        _kit.Dm.storyDataSyms[0]!.isReleased = false;
        _kit.Save(2).movementStatus[0] = 1;
        Assert.Equal(2, _kit.Sm.FindSymPageToRevealBtn());

        _kit.Dm.storyDataSyms[0]!.isReleased = true;
        Assert.Equal(0, _kit.Sm.FindSymPageToRevealBtn());
    }

    [Fact]
    public void Page_arrows_skip_closed_and_unreleased_pages_wrap_around_and_a_lone_page_fades_back_to_itself()
    {
        // Pages 0 and 2 can be visited. Page 1 is unlocked but not released, so the arrows must
        // step over it in both directions.
        _kit.OpenPage(0, 2);
        _kit.OpenPage(2, 2);
        _kit.Save(1).isUnlockedSym = true;
        _kit.Dm.storyDataSyms[1]!.isReleased = false;

        _kit.Sm.PageSwitchRight();
        Assert.Equal(2, _kit.Sm.currSymNum);
        // This press comes during the running fade and is ignored; the same press after 1.1 s
        // wraps around to page 0.
        _kit.Sm.PageSwitchRight();
        Assert.Equal(2, _kit.Sm.currSymNum);
        _kit.Host.StepSeconds(1.1);
        _kit.Sm.PageSwitchRight();
        Assert.Equal(0, _kit.Sm.currSymNum);
        _kit.Host.StepSeconds(1.1);
        _kit.Sm.PageSwitchLeft();
        Assert.Equal(2, _kit.Sm.currSymNum);
        _kit.Host.StepSeconds(1.1);

        // With page 2 the only one left, the search comes back to it and the fade still runs. With
        // no page open at all, further down, no fade starts.
        _kit.Save(0).isUnlockedSym = false;
        _kit.Sm.PageSwitchLeft();
        Assert.Equal(2, _kit.Sm.currSymNum);
        Assert.True(_kit.Sm.isFadingOutPage);
        _kit.Host.StepSeconds(1.1);

        _kit.Save(2).isUnlockedSym = false;
        _kit.Sm.PageSwitchLeft();
        Assert.False(_kit.Sm.isFadingOutPage);
    }

    [Fact]
    public void The_menu_slides_in_onto_the_page_to_reveal_and_out_again()
    {
        // Movement 1 is new, so page 0 is the one to reveal. By the time the menu has slid in, its
        // status has already been raised from 1 to 2.
        _kit.OpenPage(0, 3, 1);
        var menu = _kit.Sm.chaptersMenu!;
        float off = _kit.Sm.chaptersOffPosY;
        Assert.Equal(off, menu.Transform.Position.Y, 3);

        _kit.Sm.ChaptersStartMovingIn();
        Assert.True(_kit.Sm.chaptersOnScreen);
        _kit.Host.StepSeconds(1.1);
        Assert.False(_kit.Sm.chaptersMovingIn);
        Assert.Equal(_kit.Sm.chaptersOnPosY, menu.Transform.Position.Y, 3);
        Assert.Equal(2, _kit.Save(0).movementStatus[1]);
        Assert.True(Log.Contains("Sym Page Num to reveal = 0"));

        _kit.Sm.ChaptersStartMovingOut();
        _kit.Host.StepSeconds(0.9);
        Assert.Equal(off, menu.Transform.Position.Y, 3);
        Assert.False(_kit.Sm.chaptersOnScreen);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void A_set_button_status_shows_the_attention_icon_for_new_and_seen_movements_only(int status, bool icon)
    {
        // Status 3 starts with the icon hidden, so for statuses 1 and 2 SetBtnStatus has to switch
        // it on itself.
        _kit.OpenPage(0, 3);
        ShowPage(0);
        var button = _kit.Buttons.Single();
        Assert.False(button.attentionIcon!.IsActiveSelf);

        button.SetBtnStatus(status);

        Assert.Equal(status, button.statusCode);
        Assert.Equal(icon, button.attentionIcon.IsActiveSelf);
    }

    [Fact]
    public void A_movement_button_runs_block_Start_of_its_flowchart_and_bad_indices_run_nothing()
    {
        _kit.OpenPage(0, 2);
        ShowPage(0);

        _kit.Host.Click(_kit.Sm.movementBtnList[0]);

        Assert.True(_kit.Sm.MainStoryFlowchart(0, 0)!.IsBlockRunning("Start"));
        Assert.Equal("Arrival", _kit.Sm.chapterTitleText!.Value);
        Assert.Equal("Clara Voss", _kit.Dialogue.speakerText!.Value);

        // Indices without a flowchart behind them must be passed over without an exception.
        _kit.Sm.CallStoryFc(true, 5, 0);
        _kit.Sm.CallStoryFc(true, 0, 9);
        _kit.Sm.CallStoryFc(false, 1, 0);
        Assert.False(_kit.Sm.MainStoryFlowchart(0, 1)!.IsBlockRunning("Start"));
    }

    [Fact]
    public void Waking_sets_the_censor_text_and_the_player_name_reaches_the_story_and_the_player_data()
    {
        var central = _kit.Sm.centralBuildingFc!;
        Assert.Equal(InputFieldCensor.replacementText, central.GetStringVariable("censorReplace"));

        _kit.Sm.SetPlayerName("Ada");

        Assert.Equal("Ada", central.GetStringVariable("playerName"));
        Assert.Equal("Ada", _kit.Dm.playerName);
    }

    /// <summary>
    /// Smoke and dissolve values are held to 0 to 1, and the compression amount to 1 to 128, so 500
    /// and -3 are cut. The dissolve's alpha runs the other way: a value of 2 becomes 1 and gives
    /// alpha 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0)]
    [InlineData(0.5f, 0.5f, 64f, 0)]
    [InlineData(2f, 1f, 500f, 0)]
    [InlineData(-1f, 0f, -3f, 0)]
    public void Effect_values_stay_in_their_ranges(float value, float clamped, float amount, int _)
    {
        var o = new SceneObject("fx");
        var smoke = o.AddComponent<Smoke>();
        var dissolve = o.AddComponent<PixelDissolve>();
        var compression = o.AddComponent<Compression>();
        smoke.Value = value;
        dissolve.Value = value;
        compression.Amount = amount;
        Assert.Equal(clamped, smoke.Value);
        Assert.Equal(1f - clamped, ((IAlphaGroup)dissolve).Alpha);
        Assert.InRange(compression.Amount, 1f, 128f);
    }
}
