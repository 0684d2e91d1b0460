/*
 * Checks the timed screen changes run by GeneralManager: curtains, camera moves, particle sweeps,
 * the cover, the title text fade and the swipe. Each test starts one transition, steps the host to
 * a point just before or after a phase should end, and compares positions, alphas and active
 * flags. Most waits are taken from the manager's duration fields plus a small margin, so they
 * follow when those are tuned. What appears while the screen is hidden depends on the state set
 * beforehand, so that call has to come before the transition starts.
 */
using System.Numerics;
using Cadenza.Engine;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Shell;

/// <summary>
/// The tests write NoteControl's static borders and read the shared Log, so they must not overlap
/// with other engine tests.
/// </summary>
[Collection("Engine")]
public sealed class TransitionTests
{
    /// <summary>
    /// Local position, so 0 is a curtain's closed place and 960 to either side its open one.
    /// </summary>
    private static float X(SceneObject o) => o.Transform.LocalPosition.X;

    [Fact]
    public void Curtains_close_in_a_second_stay_a_second_and_open_in_half_a_second()
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        // Back from a performance to the free-play menu: the menu appears behind the closed curtains.
        gm.SetGameStatus(GameStatus.FreePlayMenu);
        // Hidden by hand so that its return can serve as the sign that the action behind the
        // closed curtains has run.
        gm.fpMenu!.SetActive(false);
        int stays() => gm.fpMenu.IsActiveSelf ? 1 : 0;
        var (left, right) = (gm.leftCurtain!, gm.rightCurtain!);
        Assert.False(left.IsActiveSelf || right.IsActiveSelf);

        gm.CurtainStartClosing();
        Assert.True(left.IsActiveSelf && right.IsActiveSelf);
        // 60 frames a second; each end is checked a frame either side.
        kit.Host.Step(30);
        // Half of the closing time has passed, so the left curtain must be well on its way from
        // -960 to 0. The wide range leaves room for easing.
        Assert.InRange(X(left), -600f, -360f);
        Assert.Equal(-X(left), X(right));
        // Frame 58 of the 60 that closing takes: the menu must not have appeared yet. Three more
        // frames reach 61, when it is there and both curtains stand at 0.
        kit.Host.Step(28);
        Assert.Equal(0, stays());
        kit.Host.Step(3);
        Assert.Equal((1, 0f, 0f), (stays(), X(left), X(right)));

        // Closed for the stay, then opening over half a second.
        kit.Host.Step(57);
        Assert.Equal((0f, false), (X(left), gm.inCurtainOpening));
        kit.Host.Step(4);
        Assert.True(gm.inCurtainOpening);
        Assert.True(left.IsActiveSelf);
        // Frame 153, just past the 150 at which one second of closing, one of stay and half a
        // second of opening are over.
        kit.Host.Step(31);
        Assert.Equal((-960f, 960f), (X(left), X(right)));
        Assert.False(left.IsActiveSelf || right.IsActiveSelf);
        Assert.Equal(1, stays());
    }

    [Fact]
    public void A_close_without_stay_actions_leaves_the_curtains_closed()
    {
        using var kit = new MainSceneKit();
        kit.Gm.CurtainStartClosing();
        // With something to show behind them the curtains would be open again after 2.5 seconds,
        // so at 3 seconds a closed curtain means that they stay.
        kit.Host.StepSeconds(3);
        Assert.True(kit.Gm.leftCurtain!.IsActiveSelf);
        Assert.Equal(0f, X(kit.Gm.leftCurtain));
    }

    /// <summary>
    /// Columns are the preset code, the camera size, its x position and the upper indicator border,
    /// whose negative is the lower one. In the first three rows the border equals the size, while
    /// code 10 sets it to 99.
    /// </summary>
    [Theory]
    [InlineData(0, 5.4f, 0f, 5.4f)]
    [InlineData(1, 7.2f, 1.6f, 7.2f)]
    [InlineData(2, 10.8f, 4.8f, 10.8f)]
    [InlineData(10, 10.8f, 7.2f, 99f)]
    public void Camera_presets_move_the_view_and_set_the_borders(int code, float size, float x, float indicator)
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        // Code 10 runs with cameraSize_2 changed to 3 and still has to end at 10.8, so its size
        // must not come from that field.
        gm.cameraSize_2 = code == 10 ? 3f : gm.cameraSize_2;
        gm.SwitchCamera(code);
        // Checked before any frame has run: the indicator borders change with the call, while the
        // view needs cameraMoveDuration to get there.
        Assert.Equal((indicator, -indicator), (NoteControl.indicatorTopBorder, NoteControl.indicatorBottomBorder));
        kit.Host.StepSeconds(gm.cameraMoveDuration + 0.05);
        var cam = gm.mainCamera!;
        Assert.Equal((size, x), (cam.Size, cam.Transform.Position.X));
        // The size is half the visible height, as the top and bottom borders show, so size times
        // aspect is half the width. The left and right borders lie that far from the camera's x.
        float halfWidth = size * Camera.Aspect;
        Assert.Equal(x - halfWidth, gm.cameraBorderLeft, 4);
        Assert.Equal(x + halfWidth, gm.cameraBorderRight, 4);
        Assert.Equal((size, -size), (gm.cameraBorderTop, gm.cameraBorderBottom));
    }

    [Fact]
    public void An_invalid_camera_code_is_logged_and_nothing_moves()
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        // Moves to preset 1 first, so that there is a known view, 7.2 at 1.6, that the invalid
        // code must leave alone.
        gm.SwitchCamera(1);
        kit.Host.StepSeconds(gm.cameraMoveDuration + 0.05);
        // Preset 1 had set 7.2. The value 1 is put in so that any write by the invalid call would
        // show.
        NoteControl.indicatorTopBorder = 1f;
        gm.SwitchCamera(3);
        Assert.True(Log.Contains(InvalidCameraCode));
        // The moving flag is set even for an invalid code, so it does not tell whether the view is
        // changing.
        Assert.True(gm.cameraMoving);
        kit.Host.StepSeconds(gm.cameraMoveDuration / 2);
        Assert.Equal((7.2f, 1.6f), (gm.mainCamera!.Size, gm.mainCamera.Transform.Position.X));
        Assert.Equal(1f, NoteControl.indicatorTopBorder);
    }

    [Fact]
    public void A_sweep_removes_its_own_particles_even_when_a_new_sweep_has_started()
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        gm.FstStartLeft();
        // Kept because the next sweep puts its own particles into currFstp_1, after which the
        // first can no longer be reached through the manager.
        var first = gm.currFstp_1!;
        Assert.Equal(gm.fstRightPosX, first.Transform.Position.X);
        Assert.True(first.IsPlaying);
        kit.Host.StepSeconds(gm.fstDuration + 0.02);
        Assert.False(gm.fstMovingLeft);
        Assert.Equal(gm.fstLeftPosX, first.Transform.Position.X);
        // Emission has stopped, but the object has to live on until its last particles have died.
        Assert.False(first.IsPlaying);
        Assert.True(gm.fstFadingIn);

        gm.FstStartLeft();
        var second = gm.currFstp_1!;
        Assert.NotSame(first, second);
        // The longest particle lifetime after the end of the first sweep, its object must be gone.
        // The second sweep is still moving then, so the clean-up must go by the object it was
        // started for and not by currFstp_1.
        kit.Host.StepSeconds(first.StartLifetime.Max + 0.05);
        Assert.False(first.SceneObject.IsAlive);
        Assert.True(second.SceneObject.IsAlive);
        Assert.True(gm.fstMovingLeft);
    }

    [Fact]
    public void A_second_sweep_started_while_the_first_runs_takes_over_and_the_first_dies_out()
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        gm.FstStartLeft();
        var first = gm.currFstp_1!;
        kit.Host.StepSeconds(gm.fstDuration / 2);
        gm.FstStartLeft();
        var second = gm.currFstp_1!;
        Assert.NotSame(first, second);
        // No frame has run since the second start, so the call itself must stop the first sweep's
        // particles.
        Assert.False(first.IsPlaying);
        kit.Host.StepSeconds(first.StartLifetime.Max + 0.05);
        Assert.False(first.SceneObject.IsAlive);
        Assert.True(second.SceneObject.IsAlive && second.IsPlaying);
        kit.Host.StepSeconds(gm.fstDuration + second.StartLifetime.Max + 0.1);
        Assert.False(second.SceneObject.IsAlive);
    }

    [Fact]
    public void A_cover_on_the_title_menu_changes_the_screen_under_it_and_ends_on_the_menu()
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        kit.Dm.ftue = false;
        // Chooses what the cover will reveal and so comes before the fade in.
        gm.SetTitleMenuForFST();
        gm.FstFadeIn();
        var cover = gm.fstCover!;
        Assert.True(cover.SceneObject.IsActiveSelf);
        // Once the cover is opaque the menu is switched on beneath it and the fade out starts
        // without another call.
        kit.Host.StepSeconds(gm.fstFadeInDuration + 0.02);
        Assert.True(gm.titleMenu!.IsActiveSelf);
        Assert.True(gm.inTitleBgGroup!.IsActiveSelf);
        Assert.True(gm.fstFadingOut);
        kit.Host.StepSeconds(gm.fstFadeOutDuration + 0.02);
        Assert.Equal(0f, cover.Alpha);
        Assert.False(cover.SceneObject.IsActiveSelf);
        Assert.Equal(GameStatus.TitleMenu, gm.currGS);
    }

    [Fact]
    public void A_title_text_fade_out_hides_every_hint()
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        // The test supplies two of the hint objects itself, so that the fade out has all three to
        // hide.
        gm.tsHintText = new SceneObject("Hint");
        gm.tsHintTextNs = new SceneObject("Hint Ns");
        gm.TsTextGroupFadeIn();
        kit.Host.StepSeconds(gm.tsTextGroupFadeDuration + 0.02);
        Assert.Equal(1f, gm.tsTextGroup!.Alpha);
        Assert.True(gm.tsHintTextMobile!.IsActiveSelf);
        gm.TsTextGroupFadeOut();
        kit.Host.StepSeconds(gm.tsTextGroupFadeDuration + 0.02);
        Assert.Equal(0f, gm.tsTextGroup.Alpha);
        Assert.All(new[] { gm.tsTextGroup.SceneObject, gm.tsHintText, gm.tsHintTextMobile, gm.tsHintTextNs }, o => Assert.False(o.IsActiveSelf));
    }

    [Fact]
    public void The_swipe_crosses_the_screen_and_changes_it_at_the_midpoint()
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        kit.Dm.ftue = false;
        var panel = gm.fstSwipeGt!.SceneObject;
        // The status decides what the swipe reveals at its midpoint, here the campus map.
        gm.SetGameStatus(GameStatus.StoryMode);
        gm.FstSwipeRCL();
        kit.Host.Step();
        Assert.True(panel.IsActiveSelf);
        // Starts beyond the right edge. At the end the panel lies beyond the left edge, so it has
        // crossed the whole screen.
        Assert.True(panel.Transform.LocalPosition.X > UiScreen.Width);
        kit.Host.StepSeconds(gm.fstSwipeInDur + 0.02);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        // The panel already covers the screen, but the change waits until the stay is over.
        Assert.False(gm.campusMap!.IsActiveSelf);
        kit.Host.StepSeconds(gm.fstSwipeStayDur);
        Assert.True(gm.campusMap.IsActiveSelf);
        Assert.False(gm.inTitleBgGroup!.IsActiveSelf);
        kit.Host.StepSeconds(gm.fstSwipeOutDur + 0.02);
        Assert.False(panel.IsActiveSelf);
        Assert.True(panel.Transform.LocalPosition.X < -UiScreen.Width);
    }
}
