/*
 * Checks the frame-rate counter and the pause menu's button checker on the bare managers of
 * ManagersKit, with a headless host stepped by hand so that the length of each frame is known.
 * Components that need fields set before they wake are built through kit.Show, which keeps their
 * object inactive until it is filled.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Shell.Utilities;

[Collection("Engine")]
public sealed class FrameRateAndPauseTests
{
    [Fact]
    public void Frame_rates_count_the_unwritten_slots_as_zeros_until_the_buffer_fills()
    {
        // 1/32 s is exact in binary, so every frame reads 32.
        using var kit = new ManagersKit(1.0 / 32);
        kit.Gm.isTestMode = true;
        var label = kit.Gm.testModeText = new SceneObject("Test Mode Text").AddComponent<Text>();
        var counter = kit.Host.Build(() => SceneObject.Create<FrameRateCounter>("Fps"));
        // Ten frames of 32 with the other slots still 0: the average fits 10 * 32 / 60 = 5.33 cut
        // to 5, and the lowest is an unwritten slot.
        kit.Host.Step(10);
        Assert.Equal((32, 5, 0), (counter.HighestFPS, counter.AverageFPS, counter.LowestFPS));
        Assert.Equal("32\n5\n0", label.Value);
        kit.Host.Step(50);
        Assert.Equal("32\n32\n32", label.Value);
        // After 10 + 50 frames the write index has wrapped back to the first slot.
        Assert.Equal(0, counter.fpsBufferIndex);
    }

    [Fact]
    public void Outside_test_mode_nothing_is_measured_and_a_range_below_one_becomes_one()
    {
        using var kit = new ManagersKit();
        var counter = kit.Show("Fps", o =>
        {
            var c = o.AddComponent<FrameRateCounter>();
            c.frameRange = 0;
            return c;
        });
        kit.Host.Step(5);
        Assert.Equal((1, 0, 0), (counter.frameRange, counter.fpsBuffer[0], counter.HighestFPS));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_pause_menu_hides_restart_and_quit_during_the_first_time_steps(bool ftue, bool shown)
    {
        using var kit = new ManagersKit();
        kit.Dm.ftue = ftue;
        var (restart, quit) = kit.Show("Pause Menu", o =>
        {
            var checker = o.AddComponent<PauseMenuBtnChecker>();
            checker.btnRestartGobj = new SceneObject("Restart", o);
            checker.btnQuitPerformGobj = new SceneObject("Quit", o);
            // Both buttons start in the opposite state, so the assertion passes only if the
            // checker switched them itself.
            checker.btnRestartGobj.SetActive(!shown);
            checker.btnQuitPerformGobj.SetActive(!shown);
            return (checker.btnRestartGobj, checker.btnQuitPerformGobj);
        });
        Assert.Equal((shown, shown), (restart.IsActiveSelf, quit.IsActiveSelf));
    }
}
