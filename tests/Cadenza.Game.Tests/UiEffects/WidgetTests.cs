/*
 * Drives UI widgets inside a headless engine host and checks the state they leave behind. A test
 * builds its scene in host.Build, then presses, clicks, steps frames or calls the widget directly,
 * and reads back colours, flags, heights or log text. Settings that a component needs when it
 * wakes go in through UiFx.Add, which applies them before attaching it. Frame time matters where a
 * widget changes over time, so those tests step by fixed amounts.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.UiEffects;

[Collection("Engine")]
public sealed class WidgetTests
{
    [Fact]
    public void A_pressed_tint_darkens_at_its_speed_and_turns_back_from_where_it_is()
    {
        // Frames of 0.025 s make the pace measurable: two pressed frames take red from 1 to 0.9, a
        // speed of 2 per second.
        using var host = new HeadlessHost(frameTime: 0.025);
        var sim = host.Build(() =>
        {
            var img = SceneObject.Create<Image>("Chord", UiFx.Canvas());
            img.Color = new Color(1f, 1f, 1f, 0.5f);
            return img.AddComponent<ButtonSimulator>();
        });
        sim.isPressed = true;
        host.Step(2);
        Assert.Equal(0.9f, sim.btnImage!.Color.R, 5);
        sim.isPressed = false;
        // One released frame gives back 0.05 from the 0.9 reached, so the tint must not jump to
        // either end first.
        host.Step();
        Assert.Equal(0.95f, sim.btnImage.Color.R, 5);
        // Two more frames are worth 0.1 from 0.95, so this also checks that the tint stops at the
        // starting colour.
        host.Step(2);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), sim.btnImage.Color);
        sim.isPressed = true;
        // Five frames are worth 0.25, more than the 0.2 between the two tints, so the darkening
        // has to stop at 0.8 and leave alpha alone.
        host.Step(5);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 0.5f), sim.btnImage.Color);
    }

    [Fact]
    public void A_tab_bar_keeps_the_selected_tab_not_interactable()
    {
        using var host = new HeadlessHost();
        Button[] tabs = [];
        var bar = host.Build(() =>
        {
            var canvas = UiFx.Canvas();
            tabs = [UiFx.Button(canvas, "Easy", new(-200, 0)), UiFx.Button(canvas, "Normal", new(0, 0)), UiFx.Button(canvas, "Hard", new(200, 0))];
            // Tab 1 is set before the component wakes, so the first assertion sees the state made
            // on waking, not by a switch.
            return UiFx.Add<GeneralTabSwitch>(canvas, t => { t.tabArray = tabs; t.currTabNum = 1; });
        });
        Assert.Equal(new[] { true, false, true }, tabs.Select(t => t.Interactable));
        host.Click(tabs[2].SceneObject);
        Assert.Equal(2, bar.currTabNum);
        Assert.Same(tabs[2], bar.currTabBtn);
        Assert.Equal(new[] { true, true, false }, tabs.Select(t => t.Interactable));
        // Choosing the tab that is already selected must not free it.
        bar.SwitchTab(2);
        Assert.False(tabs[2].Interactable);
        // Valid indexes are 0 to 2; an index outside them must keep the selection and log a line.
        bar.SwitchTab(7);
        Assert.Equal(2, bar.currTabNum);
        Assert.Contains(Log.Texts, t => t.StartsWith("Tab 7 ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_double_click_guard_asks_the_shell_to_block_input_after_each_click()
    {
        using var host = new HeadlessHost();
        {
            Button btn = null!;
            GeneralManager gm = null!;
            host.Build(() =>
            {
                gm = new SceneObject("GeneralManager").AddComponent<GeneralManager>();
                gm.raycastBlocker = new SceneObject("Blocker");
                gm.raycastBlocker.SetActive(false);
                var canvas = UiFx.Canvas();
                btn = UiFx.Button(canvas, "Play", Vector2.Zero);
                btn.AddComponent<DoubleClickPreventer>();
                // This object has no Button, which is what brings about the log text asserted at
                // the end.
                new SceneObject("Bare").AddComponent<DoubleClickPreventer>();
            });
            host.Step();
            host.Click(btn.SceneObject);
            host.Step();
            Assert.True(gm.raycastBlocker!.IsActiveSelf);
            Assert.False(btn.Interactable);
            // The wait has to outlast the block, after which the blocker hides and the button
            // accepts clicks again.
            host.StepSeconds(0.85);
            Assert.False(gm.raycastBlocker!.IsActiveSelf);
            Assert.True(btn.Interactable);
            Assert.True(Log.Contains("Cannot find button component for DCPreventer"));
        }
    }

    [Fact]
    public void A_toggle_set_flips_each_target_by_its_own_flag()
    {
        using var host = new HeadlessHost();
        SceneObject shown = null!, hidden = null!, underHidden = null!;
        var toggle = host.Build(() =>
        {
            shown = new SceneObject("Shown");
            hidden = new SceneObject("Hidden");
            hidden.SetActive(false);
            // Its own flag is true although its parent is inactive. Flipping the state in the
            // hierarchy would leave it true; flipping its own flag gives the expected false.
            underHidden = new SceneObject("Child", hidden);
            return UiFx.Add<GeneralToggleSetActive>(new SceneObject("Switch"), t => t.targetGO = [shown, hidden, underHidden]);
        });
        toggle.ToggleAllTargets();
        Assert.Equal(new[] { false, true, false }, new[] { shown.IsActiveSelf, hidden.IsActiveSelf, underHidden.IsActiveSelf });
    }

    [Fact]
    public void A_layout_refresh_settles_its_subtree_and_skips_inactive_children()
    {
        using var host = new HeadlessHost();
        UiRect list = null!, skipped = null!;
        host.Build(() =>
        {
            var outer = SceneObject.Create<UiRect>("Outer", UiFx.Canvas());
            list = SceneObject.Create<UiRect>("List", outer.SceneObject);
            var v = list.AddComponent<VerticalLayout>();
            v.Spacing = 10;
            v.ControlChildHeight = true;
            list.AddComponent<SizeFitter>().Vertical = FitMode.PreferredSize;
            for (int i = 0; i < 3; i++)
            {
                SceneObject.Create<UiRect>("Row" + i, list.SceneObject).AddComponent<LayoutElement>().PreferredHeight = 50;
            }
            var off = SceneObject.Create<UiRect>("Off", outer.SceneObject);
            off.SceneObject.SetActive(false);
            skipped = SceneObject.Create<UiRect>("Inner", off.SceneObject);
            skipped.AddComponent<SizeFitter>().Vertical = FitMode.PreferredSize;
            // Wakes at once, before any late-phase rebuild could settle the list.
            outer.AddComponent<ContentFitterRefresh>();
        });
        // Three rows of 50 and two gaps of 10 make 170. No frame is stepped first, so the refresh
        // on waking must have done the work.
        Assert.Equal(170f, list.Height);
        // Inner sits under an inactive object, so its fitter must not have run and its height is
        // unchanged.
        Assert.Equal(100f, skipped.Height);
    }
}
