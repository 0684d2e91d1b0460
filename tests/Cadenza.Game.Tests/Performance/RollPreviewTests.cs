/*
 * Loads the preview scene through the game's startup and checks that the demo piece is built and
 * moves at its tempo, with no error logged.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance;

[Collection("Engine")]
public sealed class RollPreviewTests
{
    [Fact]
    public void Preview_builds_the_demo_and_moves_it_at_its_tempo()
    {
        using var host = new HeadlessHost();
        Cadenza.Game.Scenes.GameStartup.Install(host);
        RollPreviewScene.Register();
        Assert.True(host.Load(RollPreviewScene.Name));
        // The tracks may appear some frames after the load, so the static kbControl is polled for
        // up to 60 frames before anything is read from it.
        Assert.True(host.StepUntil(() => KeyboardControl.kbControl?.currPrControl is not null, 60));
        var kb = KeyboardControl.kbControl!;
        Assert.Equal(76, kb.currPrControl!.SceneObject.ChildCount);
        Assert.Equal(96f, kb.currAC!.bpm);
        float x = kb.currAurControl!.Transform.Position.X;
        host.Step(60);
        // 96 bpm at 3 units a beat: 4.8 units a second.
        Assert.Equal(x - 4.8f, kb.currAurControl.Transform.Position.X, 2);
        Assert.Equal(kb.currAurControl.Transform.Position.X, kb.currBmControl!.Transform.Position.X, 4);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }
}
