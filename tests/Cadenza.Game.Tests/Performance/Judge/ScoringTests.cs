/*
 * Checks the arithmetic of score, combo and focus, and the displays that follow them: gauges,
 * outline, level text and the hint panel. Several tests use an empty piece and call the checker's
 * judgement methods directly, so no timing is involved; one steps to a real note and presses. The
 * focus level is the focus in thousands, at least 1, and it multiplies both gains in score and
 * losses of focus. Setting currentFocus alone leaves the level stale, so tests that need the level
 * call UpdateFocusGauge afterwards.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance.Judge;

[Collection("Engine")]
public sealed class ScoringTests
{
    [Fact]
    public void Full_focus_turns_the_outline_on_before_the_clamp_and_losses_scale_with_the_level()
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "0,8,1,90,1");
        var nc = rig.Nc;
        var vfx = host.Build(() => new SceneObject("Vfx").AddComponent<GameplayVfxControl>());
        vfx.trackOutline = vfx.AddComponent<Outline>();
        vfx.trackOutline.Enabled = false;
        nc.currVfxControl = vfx;
        // A perfect adds 100, so 9,990 becomes 10,090 and is cut to 10,000. The press thus crosses
        // the full mark and hits the limit at once.
        nc.currentFocus = 9990;
        nc.UpdateFocusGauge();
        JudgeRig.StepTo(host, JudgeRig.TimeAt(0, 0f));
        nc.CheckNoteRegular();
        Assert.Equal((10000, 10), (nc.currentFocus, nc.focusLevel));
        Assert.True(vfx.trackOutline.Enabled);
        Assert.Contains(1, rig.Roll.Ac.activeVfx_31);
        Assert.Equal("10 x", nc.focusLevelText!.Value);
        // A bad hit costs 50 focus per level: 50 × 10 = 500, which leaves 9,500 and takes the
        // outline and its entry in the active list away again.
        nc.ApplyFocusChange(nc.badFocus * nc.focusLevel);
        nc.UpdateFocusGauge();
        Assert.Equal(9500, nc.currentFocus);
        Assert.False(vfx.trackOutline.Enabled);
        Assert.DoesNotContain(1, rig.Roll.Ac.activeVfx_31);
    }

    /// <summary>
    /// The gauge moves a little each frame, so the test runs at three rates to show that it ends
    /// exactly on the maximum at each, not just close to it.
    /// </summary>
    [Theory]
    [InlineData(30.0)]
    [InlineData(60.0)]
    [InlineData(240.0)]
    public void A_full_focus_fills_the_gauge_exactly_and_its_fill_follows_the_loudness(double rate)
    {
        using var host = new HeadlessHost(1.0 / rate);
        var rig = JudgeRig.Build(host, "");
        var nc = rig.Nc;
        nc.currentFocus = (int)nc.focusGauge!.Max;
        host.StepSeconds(8);
        Assert.Equal(nc.focusGauge.Max, nc.focusGauge.Value);
        // Silence: the loudness reads as its floor and the fill's red channel follows it.
        Assert.Equal(-160f, nc.dbValue);
        Assert.Equal(16f, nc.focusFill!.Color.R);
    }

    [Fact]
    public void The_gauge_follows_the_focus_smoothly_and_both_gauges_agree()
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "");
        var nc = rig.Nc;
        nc.currentFocus = 5000;
        host.Step();
        float first = nc.focusGauge!.Value;
        // The gauge starts from the 1,000 that PrepareScore gives. After one frame it must have
        // moved but not yet arrived, which rules out both a stuck gauge and a jump.
        Assert.InRange(first, 1000.5f, 4999f);
        host.Step(300);
        Assert.Equal(5000f, nc.focusGauge.Value, 0.5f);
        Assert.Equal(nc.focusGauge.Value, nc.focusGaugeDup!.Value);
    }

    /// <summary>
    /// The hint needs difficulty 0 and the Playing status together; the other two rows each break
    /// one of these conditions.
    /// </summary>
    [Theory]
    [InlineData(0, (int)GeneralManager.GameStatus.Playing, true)]
    [InlineData(1, (int)GeneralManager.GameStatus.Playing, false)]
    [InlineData(0, (int)GeneralManager.GameStatus.EditorPlaying, false)]
    public void Five_misses_in_a_row_show_the_hint_on_normal_only_and_three_hits_hide_it(int difficulty, int status, bool shown)
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "");
        var nc = rig.Nc;
        rig.Kb.currDifficulty = difficulty;
        // Sharp is moved to K while regular keeps its default F, so the panel must read the
        // current bindings to show both correctly.
        rig.Kb.Actions.Override(KeyboardControl.SharpAction, "Keyboard/K");
        var gm = host.Build(() => new SceneObject("GeneralManager").AddComponent<GeneralManager>());
        host.Step();
        gm.currGS = (GeneralManager.GameStatus)status;
        {
            // Four misses are one short of the limit, so the panel must still be hidden after the
            // loop.
            for (int i = 0; i < 4; i++)
            {
                nc.MissNote();
            }
            Assert.False(nc.hintPanelMobile!.SceneObject.IsActiveSelf);
            nc.MissNote();
            Assert.Equal(shown, nc.hintPanelMobile.SceneObject.IsActiveSelf);
            if (shown)
            {
                // The keys the player has bound, without an options screen to copy them from.
                Assert.Equal(("F", "K"), (nc.hintPanelBindingRegular!.Value, nc.hintPanelBindingSharp!.Value));
            }
            Assert.Equal(0, nc.score);
            // Three judged hits end the run of misses; the 30 frames after them give the panel
            // time to close.
            for (int i = 0; i < 3; i++)
            {
                nc.CheckNoteAutoEnd();
            }
            host.Step(30);
            Assert.False(nc.hintPanelMobile.SceneObject.IsActiveSelf);

            // The next performance starts without the last judgement on screen.
            nc.MissNote();
            Assert.NotEqual("", nc.feedbackText!.Value);
            nc.ClearScore();
            Assert.Equal("", nc.feedbackText.Value);
        }
    }

    [Fact]
    public void Auto_members_score_half_a_perfect_and_the_end_a_whole_one_with_its_combo()
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "");
        var nc = rig.Nc;
        // Focus 4,000 means level 4, so a perfect is worth 100 × 4 = 400. A member gives half,
        // 200, without combo or focus; the end gives the full 400, one combo and 100 focus.
        nc.currentFocus = 4000;
        nc.UpdateFocusGauge();
        nc.CheckNoteAuto();
        Assert.Equal((200, 0, 4000), (nc.score, nc.combo, nc.currentFocus));
        nc.CheckNoteAutoEnd();
        Assert.Equal((600, 1, 4100, 1), (nc.score, nc.combo, nc.currentFocus, nc.perfectCount));
        Assert.Equal("PERFECT!", nc.feedbackText!.Value);
        Assert.Equal("600", nc.scoreText!.Value);
    }

    [Fact]
    public void Clearing_and_preparing_reset_the_counters_with_focus_0_and_1000()
    {
        using var host = new HeadlessHost();
        var rig = JudgeRig.Build(host, "");
        var nc = rig.Nc;
        // One hit and one miss come first, so the zeros below show a reset and not counters that
        // were never used.
        nc.CheckNoteAutoEnd();
        nc.MissNote();
        nc.ClearScore();
        // The level reads 1 although the focus is 0, because it does not fall below 1.
        Assert.Equal((0, 0, 0, 0, 1), (nc.score, nc.perfectCount, nc.missCount, nc.currentFocus, nc.focusLevel));
        nc.PrepareScore();
        Assert.Equal((1000, 0, 0), (nc.currentFocus, nc.highestCombo, nc.missCombo));
    }
}
