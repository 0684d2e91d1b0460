/*
 * Checks the sliding character portraits: their entering, leaving and colouring, the background
 * pattern, the pop of the piece menu portrait and the art paths. Each test starts an animation by
 * its Start, Show or Hide method, steps the host in frames of 0.05 s, and reads positions, layer
 * alphas and state flags part-way and at the end. Slides and fades run side by side, so several
 * tests overlap them on purpose and check which one decides the result.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.UiEffects;

[Collection("Engine")]
public sealed class PortraitTests
{
    /// <summary>
    /// The shown position is x = 6 and the hidden one x = 12, both at y = 1. The slide checks below
    /// are worked out from these numbers.
    /// </summary>
    private static PortraitControl Portrait(HeadlessHost host) => host.Build(() =>
        PortraitControl.Create("Portrait", null, UiFx.Square(), UiFx.Square(), UiFx.Square(), onScreenX: 6f, offScreenX: 12f, y: 1f));

    private static float X(PortraitControl p) => p.Transform.Position.X;

    private static float Sil(PortraitControl p) => p.silhouetteChar!.Color.A;

    [Fact]
    public void A_slow_slide_on_fades_the_silhouette_in_over_its_last_quarter()
    {
        using var host = new HeadlessHost(frameTime: 0.05);
        var p = Portrait(host);
        p.StartEnteringInTitle();
        // The title slide takes 0.8 s, so its last quarter begins at 0.6 s. The silhouette then
        // goes from 0 to 0.5 in 0.2 s, which makes 0.25 at 0.7 s.
        host.StepSeconds(0.6);
        Assert.Equal(0f, Sil(p), 4);
        Assert.False(p.onScreen);
        host.StepSeconds(0.1);
        Assert.Equal(0.25f, Sil(p), 3);
        host.StepSeconds(0.1);
        Assert.Equal(0.5f, Sil(p));
        Assert.Equal(6f, X(p));
        Assert.Equal(1f, p.Transform.Position.Y);
        Assert.True(p.onScreen);
        Assert.False(p.enteringInTitle);
    }

    [Fact]
    public void A_quick_slide_off_loses_the_silhouette_in_a_tenth_and_moves_on_for_three_more()
    {
        using var host = new HeadlessHost(frameTime: 0.05);
        var p = Portrait(host);
        // The shown state is set by hand instead of running a slide on: flag, position and
        // silhouette alpha together, since leaving starts from all three.
        p.onScreen = true;
        p.Transform.Position = new Vector3(6f, 1f, 0f);
        p.silhouetteChar!.SetAlpha(0.5f);
        p.StartLeaving();
        host.StepSeconds(0.1);
        Assert.Equal(0f, Sil(p));
        // The silhouette is gone after 0.1 s, while the slide still has 0.3 s to go, so X must lie
        // strictly between both ends.
        Assert.InRange(X(p), 6.01f, 11.99f);
        host.StepSeconds(0.3);
        Assert.Equal(12f, X(p));
        Assert.False(p.onScreen);
        // Not coloured: the colour layer was left alone.
        Assert.False(p.colorFadingOut);
    }

    [Fact]
    public void Leaving_while_coloured_fades_the_colour_layer_out_with_it()
    {
        using var host = new HeadlessHost(frameTime: 0.05);
        var p = Portrait(host);
        p.StartEntering();
        // The slide on and the colour fade run at the same time, and 0.4 s is enough for both.
        p.StartFadingIn();
        host.StepSeconds(0.4);
        Assert.True(p.colored);
        Assert.Equal(1f, p.fullColorChar!.Color.A);
        p.StartLeaving();
        host.StepSeconds(0.3);
        Assert.Equal(0f, p.fullColorChar.Color.A);
        Assert.False(p.colored);
    }

    [Fact]
    public void Fading_in_twice_restarts_from_transparent()
    {
        using var host = new HeadlessHost(frameTime: 0.05);
        var p = Portrait(host);
        p.StartFadingIn();
        host.StepSeconds(0.15);
        Assert.True(p.fullColorChar!.Color.A > 0.5f);
        p.StartFadingIn();
        // The queued frame lasts 0 s, so the step shows the fade at its very start: alpha 0, not
        // the value above 0.5 reached before the second call.
        host.Clock.Enqueue(0.0);
        host.Step();
        Assert.Equal(0f, p.fullColorChar.Color.A);
    }

    [Fact]
    public void Switching_to_the_character_already_shown_sends_its_portrait_off_screen()
    {
        // The accompanist's switch makes the shown portrait leave, then makes the new one enter: here the same one.
        using var host = new HeadlessHost(frameTime: 0.05);
        var p = Portrait(host);
        p.StartEntering();
        host.StepSeconds(0.4);
        Assert.True(p.onScreen);
        host.StepSeconds(0.5);
        p.StartLeaving();
        p.StartEntering();
        // Neither call cancels the other, so both slides run at once.
        Assert.True(p.leaving && p.entering);
        host.StepSeconds(0.2);
        // Halfway through 0.4 s, both the slide from 6 to 12 and the one from 12 to 6 are at 9, so
        // this value alone does not tell which one wins.
        Assert.Equal(9f, X(p), 3);
        host.StepSeconds(0.25);
        // Both slides end on the same frame; the slide off comes later and decides.
        Assert.Equal(12f, X(p));
        Assert.False(p.onScreen);
        Assert.False(p.leaving || p.entering);
    }

    [Fact]
    public void The_pattern_fades_to_a_quarter_and_back()
    {
        using var host = new HeadlessHost(frameTime: 0.05);
        var p = Portrait(host);
        p.ShowCharPattern();
        host.StepSeconds(0.5);
        // Compared for equality with the constant: the fade has to end on the target itself, not
        // near it.
        Assert.Equal(PortraitControl.patternAlpha, p.pattern!.Color.A);
        p.HideCharPattern();
        host.StepSeconds(0.5);
        Assert.Equal(0f, p.pattern.Color.A);
        Assert.False(p.patternFadingIn || p.patternFadingOut);
    }

    [Fact]
    public void A_piece_menu_portrait_pops_up_and_back_and_ignores_a_second_tap_while_growing()
    {
        using var host = new HeadlessHost(frameTime: 0.05);
        var pop = host.Build(() =>
        {
            var o = new SceneObject("Fp Portrait");
            // The control works through this transition, read below as thisGt, and it is already
            // on the object when the control is added.
            UiFx.Add<GeneralTransition>(o, t =>
            {
                t.scaleA = Vector3.One;
                t.scaleB = new Vector3(1.2f, 1.2f, 1f);
                t.durationResizeToB = t.durationResizeToA = 0.1f;
            });
            return o.AddComponent<FpPortraitControl>();
        });
        pop.StartPortraitPop();
        host.Step();
        // This tap comes at 0.05 s, in the middle of the 0.1 s growth, and has to leave that
        // growth running.
        pop.StartPortraitPop();
        host.StepSeconds(0.1);
        // At 0.15 s the growth, over at 0.1 s, has turned into shrinking without a further call.
        // At 0.3 s the portrait is back at scale A.
        Assert.Equal(AbTransition.ResizeState.GoingToA, pop.thisGt!.currResizeState);
        host.StepSeconds(0.15);
        Assert.Equal(AbTransition.ResizeState.StayingAtA, pop.thisGt.currResizeState);
        Assert.Equal(Vector3.One, pop.Transform.LocalScale);
    }

    [Fact]
    public void Portrait_art_is_found_by_character_code()
    {
        // The code goes into the file name without padding, and the silhouette differs only by its
        // suffix.
        Assert.Equal("Art/Portraits/Portrait_3.png", PortraitArt.FullColor(3).Path);
        Assert.Equal("Art/Portraits/Portrait_3_Sil.png", PortraitArt.Silhouette(3).Path);
    }
}
