/*
 * Checks that affection levels, gift thresholds and memory shards reach the screen as the data
 * says. Tests change the data through the DataManager, then step the host while meters grow and
 * panels slide, and compare the displayed text and values with the stored ones. A report meter is
 * loaded with the character's present state first, then given a gain, and only then grows; the
 * level-up notice belongs to that growth, so FireCount is noted beforehand and compared
 * afterwards. Panels report StayingAtB when shown and StayingAtA when put away.
 */
using Cadenza.Engine;
using Cadenza.Game.Tests.Performance.Pause;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Shell;

/// <summary>The progress displays of the Main scene: gift thresholds from the records, the report meter, the affection panel and notices.</summary>
[Collection("Engine")]
public sealed class ProgressDisplayTests
{
    /// <summary>
    /// Saves character 2 at level 3 in one kit and starts a second on the same folder, so the
    /// thresholds there come from start-up. Each should be the record's value at zero plus its
    /// increment times the saved level, for character 2 three increments above the base.
    /// </summary>
    [Fact]
    public void Gift_thresholds_after_start_up_follow_the_shipped_records_and_the_saved_levels()
    {
        using var folder = new SharedDataFolder();
        folder.MakeReturningPlayer(0);
        using (var kit = new MainSceneKit(folder.Path))
        {
            kit.Dm.storySaveDataChars[2]!.affectionLevel = 3;
            kit.Dm.Save();
        }
        using var run = new MainSceneKit(folder.Path);
        var dm = run.Dm;
        int checkedChars = 0;
        for (int c = 0; c < DataManager.charArrayLengthMax; c++)
        {
            var record = Content.TryLoad<StoryDataChar>("Data/Story/StoryDataChar_" + c);
            Assert.Equal(record is null, dm.storyDataChars[c] is null);
            // Characters lacking a record or saved data have no threshold to compare.
            if (record is null || dm.storySaveDataChars[c] is not { } s)
            {
                continue;
            }
            Assert.Equal(record.giftThresholdAtZero + record.giftThresholdIncrement * s.affectionLevel, s.giftThreshold);
            checkedChars++;
        }
        // Keeps the test from passing on an empty loop if the records fail to load.
        Assert.True(checkedChars >= 3);
        Assert.Equal(300, dm.storySaveDataChars[1]!.giftThreshold);
        // The formula alone would also hold at level 0; this shows that the saved level was really
        // restored.
        Assert.True(dm.storySaveDataChars[2]!.giftThreshold > dm.storyDataChars[2]!.giftThresholdAtZero);
    }

    /// <summary>
    /// Traces one level-up: 950 + 200 = 1150 passes the maximum of 1000, so level 1 begins with 150
    /// carried over and a new maximum of 1100. The data changes at once, while the meter, notice
    /// and particles follow as it grows.
    /// </summary>
    [Fact]
    public void A_report_that_levels_up_bursts_notifies_and_the_panel_shows_the_new_level()
    {
        using var run = new PauseKit();
        var dm = run.Dm;
        var c1 = dm.storySaveDataChars[1]!;
        // Set before play so that the character stands 50 short of a level when the report comes.
        c1.currAffection = 950;
        run.StartPlaying();
        Assert.True(run.Host.StepUntil(() => run.Gm.currGS == GameStatus.ReportScreen, 60 * 60));
        // The report has loaded the meter (950 of 1000) and applied its own gain of 0; a gift-sized gain follows.
        dm.LoadRsAffectionMeter(1);
        dm.AdjustAffection(1, 200);
        Assert.Equal((1, 150, 1100), (c1.affectionLevel, c1.currAffection, c1.currMaxAffection));
        // Read after the gain is applied, so the one extra notice expected below must come from
        // the meter's growth.
        int notices = dm.bondLevelUpTextAnim!.FireCount;
        run.Host.StepUntil(() => !run.Gm.inCurtainClosing, 120);
        // The meter waits for reportMeterDelay before it grows; the two seconds on top let it
        // finish.
        run.Host.StepSeconds(run.Gm.reportMeterDelay + 2);
        Assert.False(dm.rsAffectionMeterGrowing);
        Assert.Equal(notices + 1, dm.bondLevelUpTextAnim.FireCount);
        Assert.Equal(DataManager.LevelUpParticles, dm.rsLevelingUpParticles!.Emitted);
        Assert.Equal(("1", 150f, 1100f), (dm.rsAffectionLevelText!.Text, dm.rsAffectionMeter!.Value, dm.rsAffectionMeter.MaxValue));
        Assert.True(run.Gm.reportPanel!.doneButton!.Interactable);

        run.Host.TapKey(Key.Enter);
        run.Host.StepSeconds(3);
        Assert.Equal(GameStatus.FreePlayMenu, run.Gm.currGS);
        var panel = dm.affectionPanel!;
        Assert.True(panel.SceneObject.IsActiveInTree);
        Assert.Equal(PanelState.StayingAtB, panel.State);
        // The panel in the free play menu must agree with the report it follows.
        Assert.Equal(("1", 150f, 1100f), (dm.affectionPanelLevelText!.Text, dm.affectionPanelMeter!.Value, dm.affectionPanelMeter.MaxValue));
        // No false level-up carried into the panel.
        Assert.Equal(notices + 1, dm.bondLevelUpTextAnim.FireCount);
        Assert.Equal(1, run.Dm.links.GiftingCharCode);
    }

    /// <summary>
    /// At the top level the meter is 1 of 1 and has nowhere to grow. It must still come to rest,
    /// since the done button has to be usable afterwards, and a target left by character 2 must not
    /// move it.
    /// </summary>
    [Fact]
    public void Two_reports_at_the_top_level_stop_their_meter_full_and_free_the_done_button()
    {
        using var run = new PauseKit();
        var dm = run.Dm;
        var c1 = dm.storySaveDataChars[1]!;
        (c1.affectionLevel, c1.currAffection, c1.currMaxAffection) = (dm.maxAffectionLevel, 1, 1);
        // Another character's change leaves a target of 500 behind.
        dm.AdjustAffection(2, 500);
        for (int report = 0; report < 2; report++)
        {
            // Only the first round can begin from start-up. The second leaves the report with
            // Enter, picks the first piece in the free play menu and confirms it, which also tests
            // the meter on reuse.
            if (report > 0)
            {
                run.Host.TapKey(Key.Enter);
                run.Host.StepSeconds(3);
                Assert.Equal(GameStatus.FreePlayMenu, run.Gm.currGS);
                run.Gm.fpBtnList[0].GetComponent<RpBtnControl>()!.TaskOnClick();
                run.Host.Click(run.Kit.Ui("Free Play Menu/Piece Menu Body/Confirm"));
                run.Host.Step();
                run.AfterTheIntro();
            }
            else
            {
                run.StartPlaying();
            }
            Assert.True(run.Host.StepUntil(() => run.Gm.currGS == GameStatus.ReportScreen, 60 * 60));
            run.Host.StepUntil(() => !run.Gm.inCurtainClosing, 120);
            run.Host.StepSeconds(run.Gm.reportMeterDelay + 0.5);
            Assert.False(dm.rsAffectionMeterGrowing);
            Assert.Equal((1f, 1f), (dm.rsAffectionMeter!.Value, dm.rsAffectionMeter.MaxValue));
            Assert.Equal("40", dm.rsAffectionLevelText!.Text);
            Assert.True(run.Gm.reportPanel!.doneButton!.Interactable);
            // The reports leave the stored values as they were: no level above 40 and no affection
            // gained.
            Assert.Equal((40, 1, 1), (c1.affectionLevel, c1.currAffection, c1.currMaxAffection));
        }
    }

    /// <summary>
    /// Two shards are one short of what the second page asks, so jumping to it brings up the panel
    /// with the count. Moving the chapters out must put the panel away and deactivate it.
    /// </summary>
    [Fact]
    public void The_memory_shard_panel_shows_the_count_over_a_locked_page_of_the_chapters()
    {
        using var folder = new SharedDataFolder();
        folder.MakeReturningPlayer(0);
        using var kit = new MainSceneKit(folder.Path);
        var dm = kit.Dm;
        dm.AdjustMemoryShard(2);
        kit.Host.StepSeconds(kit.Gm.fstFadeOutDuration + 0.05);
        kit.Gm.EnterStoryMap();
        kit.Host.StepSeconds(3);
        Assert.Equal(GameStatus.StoryMode, kit.Gm.currGS);
        var sm = StoryManager.sManager!;
        sm.ChaptersStartMovingIn();
        kit.Host.StepSeconds(1.5);
        // The second page needs three shards.
        sm.PageSwitchJump(1);
        kit.Host.StepSeconds(2);
        var panel = dm.memoryShardPanelMtt!;
        Assert.Equal(PanelState.StayingAtB, panel.State);
        Assert.True(panel.SceneObject.IsActiveInTree);
        Assert.Equal("2", dm.memoryShardText!.Text);
        sm.ChaptersStartMovingOut();
        kit.Host.StepSeconds(1.5);
        Assert.Equal(PanelState.StayingAtA, panel.State);
        Assert.False(panel.SceneObject.IsActiveSelf);
    }

    /// <summary>
    /// Starts at 900 and adds 300: 1200 passes 1000, leaving level 1 with 200. The later gain of 50
    /// should take the meter from 200 to 250 without replaying the earlier level-up.
    /// </summary>
    [Fact]
    public void A_level_up_nobody_watched_is_not_shown_again_on_the_next_report_meter()
    {
        using var kit = new MainSceneKit();
        var dm = kit.Dm;
        var c1 = dm.storySaveDataChars[1]!;
        c1.currAffection = 900;
        // A gift-sized change while no meter grows: level 1 with 200 of 1100 carried.
        dm.AdjustAffection(1, 300);
        Assert.Equal((1, 200), (c1.affectionLevel, c1.currAffection));
        int notices = dm.bondLevelUpTextAnim!.FireCount;
        // The next report: the meter shows the character as it is, then grows by the report's gain.
        dm.LoadRsAffectionMeter(1);
        // The order matters: the meter is loaded before the gain so that it starts at 200, and
        // growth starts last, once the target is known.
        dm.AdjustAffection(1, 50);
        dm.RsAffectionMeterStartGrowing();
        kit.Host.StepSeconds(2);
        Assert.False(dm.rsAffectionMeterGrowing);
        // The count was taken after the unwatched level-up, so any rise here would be a repeated
        // notice.
        Assert.Equal(notices, dm.bondLevelUpTextAnim.FireCount);
        Assert.Equal((250f, 1100f), (dm.rsAffectionMeter!.Value, dm.rsAffectionMeter.MaxValue));
        Assert.Equal("1", dm.rsAffectionLevelText!.Text);
    }
}
