/*
 * Checks the looping UI effects (blinking text, alpha pulse, swing and spin) by stepping a
 * headless host with a fixed frame time and comparing values at known moments. Each test builds
 * its own host and effect, then reads the effect's public fields or its transform. Frame times of
 * 0.0625 s and 0.25 s are exact in binary, so sums of frames hit the phase boundaries without
 * rounding and many values can be compared for equality.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.UiEffects;

/// <summary>
/// Classes in one xUnit collection run one after another. These tests need that, since
/// GameClock.TimeScale is static.
/// </summary>
[Collection("Engine")]
public sealed class LoopingEffectTests
{
    /// <summary>
    /// Builds the text under a canvas and adds the effect last, when the text component is already
    /// there for it to fade.
    /// </summary>
    private static BlinkingFX BlinkingText(HeadlessHost host) => host.Build(() =>
    {
        var text = SceneObject.Create<Text>("Hint", SceneObject.Create<Canvas>("Canvas").SceneObject);
        text.Value = "Press any key";
        return text.AddComponent<BlinkingFX>();
    });

    private static float Alpha(BlinkingFX fx) => fx.thisText!.Color.A;

    [Fact]
    public void A_text_blinks_in_half_a_second_stays_three_and_fades_out_in_half_a_second()
    {
        using var host = new HeadlessHost(frameTime: 0.0625);
        var fx = BlinkingText(host);
        // Four frames of 0.0625 s are half of the 0.5 s fade, hence alpha 0.5.
        host.StepSeconds(0.25);
        Assert.Equal(0.5f, Alpha(fx), 4);
        host.StepSeconds(0.25);
        Assert.Equal(1f, Alpha(fx));
        host.StepSeconds(3.0);
        Assert.Equal(1f, Alpha(fx));
        host.StepSeconds(0.25);
        Assert.Equal(0.5f, Alpha(fx), 3);
        host.StepSeconds(0.25);
        Assert.Equal(0f, Alpha(fx));
        // At 4 s the text is transparent and already marked as fading in: there is no hold at the
        // dark end, and the very next frame brightens it.
        Assert.True(fx.fadingIn);
        host.Step();
        Assert.True(Alpha(fx) > 0f);
    }

    [Fact]
    public void A_text_deactivated_while_fully_visible_blinks_again_when_reactivated()
    {
        using var host = new HeadlessHost(frameTime: 0.0625);
        var fx = BlinkingText(host);
        // 0.5 s of fading in, then 0.5 s of the hold.
        host.StepSeconds(1.0);
        fx.SceneObject.SetActive(false);
        host.StepSeconds(5.0);
        fx.SceneObject.SetActive(true);
        // Just under the 3 s hold. Had the time before or during the inactive spell counted, the
        // text would be fading by now.
        host.StepSeconds(2.9);
        Assert.Equal(1f, Alpha(fx));
        // A fresh hold of blinkInterval from the reactivation, then the fade out.
        host.StepSeconds(0.35);
        Assert.True(fx.fadingOut);
        Assert.True(Alpha(fx) < 1f);
        // About 3.75 s after reactivation: the fade out ended at 3.5 s and the next fade in is
        // under way.
        host.StepSeconds(0.5);
        Assert.True(fx.fadingIn);
    }

    [Fact]
    public void Disabling_a_blinking_text_during_its_hold_does_not_start_a_second_hold()
    {
        using var host = new HeadlessHost(frameTime: 0.0625);
        var fx = BlinkingText(host);
        host.StepSeconds(1.0);
        // Only the component is disabled, not its object. Unlike deactivation, this leaves the
        // running hold alone, and its time goes on counting.
        fx.Enabled = false;
        host.StepSeconds(1.0);
        fx.Enabled = true;
        // The hold begun at 0.5 s still ends at 3.5 s.
        host.StepSeconds(1.55);
        Assert.True(fx.fadingOut);
        // Back in the hold from 4.5 s; a stray second hold would start another fade out at 5 s.
        host.StepSeconds(1.55);
        Assert.False(fx.fadingOut);
        Assert.Equal(1f, Alpha(fx));
    }

    [Fact]
    public void An_alpha_pulse_rises_and_falls_in_a_second_each_and_holds_each_end_for_a_frame()
    {
        using var host = new HeadlessHost(frameTime: 0.25);
        var fx = host.Build(() => new SceneObject("Icon").AddComponent<GeneralBlinkingFX>());
        var seen = new List<float>();
        for (int i = 0; i < 11; i++)
        {
            host.Step();
            seen.Add(fx.thisCanvasGroup!.Alpha);
        }
        // The curve is 3t² - 2t³: t = 0.25 gives 0.1875 - 0.03125 = 0.15625, and t = 0.75 gives
        // 0.84375. Four frames up, one held at 1, four down and one held at 0 make a period of
        // ten, so the eleventh sample repeats the first.
        Assert.Equal(new[] { 0.15625f, 0.5f, 0.84375f, 1f, 1f, 0.84375f, 0.5f, 0.15625f, 0f, 0f, 0.15625f }, seen);
    }

    [Fact]
    public void A_pulse_of_type_sprite_leaves_its_object_untouched()
    {
        using var host = new HeadlessHost();
        var fx = host.Build(() => UiFx.Add<GeneralBlinkingFX>(new SceneObject("Icon"), f => f.currObjectType = GeneralBlinkingFX.ObjectType.Sprite));
        host.Step(30);
        Assert.Null(fx.GetComponent<UiGroup>());
    }

    [Fact]
    public void A_pulse_restarts_rising_when_enabled_again()
    {
        using var host = new HeadlessHost(frameTime: 0.25);
        var fx = host.Build(() => new SceneObject("Icon").AddComponent<GeneralBlinkingFX>());
        // Six frames end on the way down, at 0.84375, so a pulse that merely resumed would go on
        // falling.
        host.Step(6);
        fx.SceneObject.SetActive(false);
        host.Step(3);
        fx.SceneObject.SetActive(true);
        host.Step();
        Assert.True(fx.fadingIn);
        Assert.Equal(0.15625f, fx.thisCanvasGroup!.Alpha);
    }

    [Fact]
    public void A_one_way_swing_glides_out_holds_jumps_back_holds_and_glides_out_again()
    {
        using var host = new HeadlessHost(frameTime: 0.25);
        var fx = host.Build(() =>
        {
            var o = new SceneObject("Arrow");
            o.Transform.LocalPosition = new Vector3(1, 0, 0);
            return UiFx.Add<GeneralSwingFX>(o, f =>
            {
                f.isOneway = true;
                f.relativePos = new Vector3(0, 2, 0);
                f.tarStayDuration = 0.5f;
                f.oriStayDuration = 0.5f;
            });
        });
        var ys = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            host.Step();
            ys.Add(fx.Transform.LocalPosition.Y);
        }
        // Out over 1 s, 0.5 s at the far end, a jump, 0.5 s at the start, out again.
        Assert.Equal(new[] { 0.3125f, 1f, 1.6875f, 2f, 2f, 2f, 0f, 0f, 0f, 0.3125f, 1f, 1.6875f }, ys);
        // relativePos is an offset from the starting position, so X keeps its 1.
        Assert.Equal(1f, fx.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_spin_of_90_turns_a_quarter_per_second_and_stops_at_time_scale_zero()
    {
        using var host = new HeadlessHost(frameTime: 0.1);
        var fx = host.Build(() => UiFx.Add<GeneralRotation2D>(new SceneObject("Star"), f => f.speed = 90f));
        host.Step(10);
        // Ten frames of 0.1 s at 90 degrees per second. The sum is of rounded float steps, hence
        // the tolerance of two decimals.
        Assert.Equal(90f, fx.Transform.LocalEulerAngles.Z, 2);
        GameClock.TimeScale = 0f;
        host.Step(10);
        Assert.Equal(90f, fx.Transform.LocalEulerAngles.Z, 2);
    }
}
