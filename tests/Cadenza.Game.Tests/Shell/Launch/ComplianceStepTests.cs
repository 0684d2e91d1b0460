/*
 * Runs the compliance step of the launch against a simulated kit whose results arrive on another
 * thread, and checks that they are handled on the main one. The nested Step queues results, builds
 * an AaKitSetup around the kit and steps one frame; Deliver then waits for the kit's reports and
 * steps again so that the setup handles them. Result codes set a status text, and 500 also opens
 * the launch scene. The remaining tests cover the real-name button and the passing on of pause and
 * resume.
 */
using System.Collections;
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Platform;
using Cadenza.Game.Scenes;

namespace Cadenza.Game.Tests.Shell.Launch;

/// <summary>The compliance step with a simulated kit that answers from its own thread.</summary>
[Collection("Engine")]
public sealed class ComplianceStepTests
{
    private sealed class Step : IDisposable
    {
        public readonly SimulatedComplianceKit Kit = new();
        /// <summary>
        /// Thread ids noted inside the result event, one per handled result, to compare with the
        /// test's own thread.
        /// </summary>
        public readonly List<int> HandlerThreads = new();

        /// <summary>
        /// Supplies an id that is not blank, which the real-name button needs before it calls the
        /// kit.
        /// </summary>
        public Step(params (int Code, string Message)[] atInit) : this("0000001", atInit)
        {
        }

        public Step(string userId, params (int Code, string Message)[] atInit)
        {
            Host = new HeadlessHost();
            LaunchScene.Register();
            // A "Main" that never finishes, so the launch scene simply stays.
            SceneManager.Register(LaunchLoadingControl.MainSceneName, NeverDone);
            // Queued before the setup is built, so the results are in place when the kit is
            // initialised.
            Kit.InitResults.AddRange(atInit);
            Setup = Host.Build(() =>
            {
                var s = SceneObject.Create<AaKitSetup>("AaKitSetup");
                s.kit = Kit;
                s.userId = userId;
                s.onComplianceResult += (_, _) => HandlerThreads.Add(Environment.CurrentManagedThreadId);
                return s;
            });
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public AaKitSetup Setup { get; }

        /// <summary>Lets the kit's thread finish, then a frame on the main thread picks its results up.</summary>
        public void Deliver()
        {
            // The wait has to come first: a frame stepped earlier could run before the reports
            // arrive and pick up nothing.
            Kit.WaitForReports();
            Host.Step();
        }

        private static IEnumerable NeverDone(SceneBuild build)
        {
            while (true)
            {
                yield return null;
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(1025, "x", "付费受限：x")]
    [InlineData(1010, "", "实名成功")]
    [InlineData(2500, "", "SDK窗口消失")]
    [InlineData(1030, "ignored", "游戏时长已达限制")]
    [InlineData(7, "", "onComplianceHandler7")]
    public void A_result_other_than_500_only_sets_the_status(int code, string message, string status)
    {
        using var step = new Step((code, message));
        step.Deliver();
        Assert.Equal(status, step.Setup.callbackStatus);
        Assert.True(Log.Contains(status));
        Assert.True(step.Setup.IsAlive);
        Assert.Null(SceneManager.Find("Launch Loading"));
        // The kit reported from a thread other than the test's, yet the handler ran once on the
        // test's thread, so the result crossed over in between.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, step.Kit.ReportThreads);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, step.HandlerThreads);
    }

    [Fact]
    public void Result_500_loads_the_launch_scene_on_the_main_thread()
    {
        // Two results wait for the same frame. Both reach the handler, and the status left at the
        // end belongs to the later one, 500.
        using var step = new Step((1060, ""), (AaKitSetup.EnterGameCode, ""));
        step.Deliver();
        Assert.Equal("onComplianceHandler500", step.Setup.callbackStatus);
        Assert.Equal(LaunchScene.LaunchSceneName, SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneManager.Find("Launch Loading"));
        // The setup belongs to the scene that was replaced, so it is gone once the launch scene is
        // active.
        Assert.False(step.Setup.IsAlive);
        Assert.Equal(Enumerable.Repeat(Environment.CurrentManagedThreadId, 2), step.HandlerThreads);
    }

    [Fact]
    public void The_real_name_button_logs_in_and_pause_and_resume_reach_the_kit()
    {
        using var step = new Step();
        // Queued before the click, because the kit answers a login from this list.
        step.Kit.LoginResults.Add((1010, ""));
        // The button's middle, from GUI pixels (top left) to pointer pixels (lower left).
        step.Host.ClickAt(new Vector2(360f, UiScreen.Height - 420f));
        Assert.Equal(new[] { ("0000001", 0) }, step.Kit.Logins);
        step.Deliver();
        Assert.Equal("实名成功", step.Setup.callbackStatus);
        step.Host.SetAppPaused(true);
        step.Host.SetAppPaused(false);
        Assert.Equal((1, 1), (step.Kit.Stops, step.Kit.Resumes));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void Without_a_user_id_the_real_name_button_does_not_call_the_kit(string userId)
    {
        using var step = new Step(userId);
        step.Host.ClickAt(new Vector2(360f, UiScreen.Height - 420f));
        // A blank id stops the step before the kit and leaves a log line instead; spaces count as
        // blank.
        Assert.Empty(step.Kit.Logins);
        Assert.Contains("No compliance user id is set; the real-name step cannot start", Log.Texts);
    }
}
