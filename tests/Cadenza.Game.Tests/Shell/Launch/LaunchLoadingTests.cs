/*
 * Checks the timing of the launch screen: text panel and metronome fade in, "Main" loads behind
 * them, they fade out, and "Main" takes over. The nested Launch registers a "Main" whose building
 * halts at a Gate, so a test decides when loading finishes by setting IsDone. The fade-out needs
 * both the finished load and the minimum time, and activation of "Main" is withheld until the fade
 * is over. Tests advance frames by hand and read GameClock, so the times are game time, not real
 * time.
 */
using System.Collections;
using Cadenza.Engine;
using Cadenza.Game.Scenes;
using static Cadenza.Game.AbTransition;

namespace Cadenza.Game.Tests.Shell.Launch;

/// <summary>The launch screen over a stand-in "Main" whose building waits until the test lets it finish.</summary>
[Collection("Engine")]
public sealed class LaunchLoadingTests
{
    /// <summary>
    /// The scene build yields this and goes no further until a test sets IsDone.
    /// </summary>
    private sealed class Gate : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    private sealed class Launch : IDisposable
    {
        public readonly Gate Ready = new();

        public Launch()
        {
            Host = new HeadlessHost();
            LaunchScene.Register();
            SceneManager.Register(LaunchLoadingControl.MainSceneName, BuildMain);
            // Loading has to succeed before the control can be looked up, since the launch scene
            // creates it.
            Assert.True(Host.Load(LaunchScene.LaunchSceneName));
            Control = SceneManager.Find("Launch Loading")!.GetComponent<LaunchLoadingControl>()!;
        }

        public HeadlessHost Host { get; }

        public LaunchLoadingControl Control { get; }

        public bool MainActive => SceneManager.ActiveScene.Name == LaunchLoadingControl.MainSceneName;

        private IEnumerable BuildMain(SceneBuild build)
        {
            // With one declared step, progress stays at zero while the gate is closed; the tempo
            // test relies on that.
            build.DeclaredSteps = 1;
            new SceneObject("Main Marker");
            yield return Ready;
            yield return null;
        }

        /// <summary>Steps until "Main" takes over; loading finishes at <paramref name="readyAt"/>. Times from the launch's start.</summary>
        public (float FadeOutAt, float ActiveAt) Run(float readyAt)
        {
            // Minus one stands for "did not happen", which fails the callers' range checks if 12
            // seconds pass without a fade or a takeover.
            float fadeOutAt = -1f;
            var panel = Control.textPanelGt!;
            while (GameClock.Time < 12f)
            {
                // The |= keeps the gate open once it has been opened, whatever the later
                // comparisons give.
                Ready.IsDone |= GameClock.Time >= readyAt;
                Host.Step();
                // Asked before the panel is read, because the launch objects are destroyed when
                // "Main" takes over.
                if (MainActive)
                {
                    return (fadeOutAt, GameClock.Time);
                }
                if (fadeOutAt < 0f && panel.currFadeState == FadeState.GoingToA)
                {
                    fadeOutAt = GameClock.Time;
                    // "Main" is still held back when the fade starts, so it cannot cut the fade
                    // short.
                    Assert.False(Control.loadOperation!.AllowActivation);
                }
            }
            return (fadeOutAt, -1f);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Loaded at 1.5 s, the screen still waits for the minimum and fades at 4 s, with "Main" active
    /// at about 5 s. Loaded at 6 s, the minimum is long past, so the fade starts at 6 s and "Main"
    /// follows at about 7 s.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 4f)]
    [InlineData(6f, 6f)]
    public void Main_takes_over_a_second_after_both_the_minimum_time_and_the_load(float readyAt, float fadeOutAt)
    {
        using var launch = new Launch();
        // Run compares absolute clock times, which only works if the launch starts at zero.
        Assert.Equal(0f, GameClock.Time);
        var (fadeOut, active) = launch.Run(readyAt);
        Assert.InRange(fadeOut, fadeOutAt, fadeOutAt + 0.05f);
        // The extra 0.05 s allows for the few frames between the end of the fade and the change of
        // scene.
        Assert.InRange(active, fadeOut + 1f, fadeOut + 1.05f);
        Assert.True(Log.Contains("Start Async Loading"));
        Assert.NotNull(SceneManager.Find("Main Marker"));
        Assert.False(launch.Control.IsAlive);
    }

    [Fact]
    public void The_panel_and_the_metronome_fade_in_for_a_second_and_out_for_a_second()
    {
        using var launch = new Launch();
        var c = launch.Control;
        var panel = c.textPanelGt!.thisCanvasGroup!;
        var metronome = c.mnAnimGt!;
        // Half way through the one-second fade; the wide range leaves room for an eased curve.
        launch.Host.StepSeconds(0.5);
        Assert.InRange(panel.Alpha, 0.3f, 0.7f);
        launch.Host.StepSeconds(0.55);
        Assert.Equal(1f, panel.Alpha);
        Assert.Equal(1f, metronome.thisCanvasGroup!.Alpha);
        // The metronome slides along with its fade: it rests at posB when shown and is back at
        // posA once hidden.
        Assert.Equal(metronome.posB, metronome.Transform.LocalPosition);
        launch.Ready.IsDone = true;
        launch.Host.StepUntil(() => c.minTimePassed && c.textPanelGt.currFadeState == FadeState.GoingToA, 400);
        launch.Host.StepSeconds(0.5);
        Assert.InRange(panel.Alpha, 0.3f, 0.7f);
        // About 0.95 s into the fade. A straight line would still be near 0.05, so the limit of
        // 0.02 asks for a curve that slows towards the end.
        launch.Host.StepSeconds(0.45);
        Assert.InRange(panel.Alpha, 0f, 0.02f);
        // The fade ends before Main takes over.
        launch.Host.StepUntil(() => panel.Alpha == 0f || launch.MainActive, 10);
        Assert.False(launch.MainActive);
        Assert.Equal(0f, panel.Alpha);
        Assert.Equal(metronome.posA, metronome.Transform.LocalPosition);
        launch.Host.StepUntil(() => launch.MainActive, 10);
        Assert.True(launch.MainActive);
    }

    [Fact]
    public void With_progress_as_tempo_the_metronome_climbs_to_90_and_a_finished_load_sets_100()
    {
        using var launch = new Launch();
        var c = launch.Control;
        var mn = c.mnAnimControl!;
        Assert.True(c.isUsingProgressAsBpm);
        // Both stay when Main comes in, so the loader sees its load finish.
        SceneManager.KeepAcrossScenes(c.SceneObject);
        // The metronome hangs below a parent object, so the parent is what has to be kept.
        SceneManager.KeepAcrossScenes(mn.SceneObject.Parent!);
        launch.Host.Step(3);
        Assert.Equal(0f, mn.bpm);
        Assert.Equal("0", mn.bpmText!.Value);
        launch.Ready.IsDone = true;
        launch.Host.Step(3);
        // Progress stops at 0.9 while activation is withheld, which gives a tempo of 90; only the
        // completed load brings 100.
        Assert.Equal(90f, mn.bpm, 3);
        Assert.Equal("90", mn.bpmText.Value);
        // The weight's scale ends at 250, and 90 / 250 = 0.36 of the way from sliderStartY to
        // sliderEndY.
        Assert.Equal(Ease.Lerp(mn.sliderStartY, mn.sliderEndY, 0.36f), mn.mnSliderTf!.LocalPosition.Y, 3);
        launch.Host.StepUntil(() => launch.MainActive, 400);
        launch.Host.Step(2);
        Assert.Equal(100f, mn.bpm);
    }
}
