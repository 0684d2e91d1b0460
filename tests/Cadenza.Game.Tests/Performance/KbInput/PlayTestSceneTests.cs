/*
 * Runs the play-test scene from game startup to live performance on a headless host, then sends a
 * key, a drag and Enter and reads the effects from KeyboardControl. Startup and scene registration
 * must precede Load, and the input waits until the status is Playing.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance.KbInput;

[Collection("Engine")]
public sealed class PlayTestSceneTests
{
    [Fact]
    public void The_play_test_builds_the_etude_and_takes_the_player_s_keys_and_drags()
    {
        using var host = new HeadlessHost();
        Cadenza.Game.Scenes.GameStartup.Install(host);
        PlayTestScene.Register();
        Assert.True(host.Load(PlayTestScene.Name));
        // The game's own road: curtains close, the piece is built behind them, they open on the performance.
        Assert.True(host.StepUntil(() => GeneralManager.gManager?.currGS == GeneralManager.GameStatus.Playing, 600));
        host.StepSeconds(0.5);
        var kb = KeyboardControl.kbControl!;
        Assert.Equal(PlayTestScene.SaveFileName, System.IO.Path.GetFileName(DataManager.dManager!.SavePath));

        Assert.False(kb.LastBuildFailed);
        Assert.True(kb.kbOnScreen && kb.kbPlayable && !kb.isPaused);
        Assert.Equal("Accompanist_0100", kb.currentAccompanist!.Name);
        Assert.True(kb.currPrControl!.SceneObject.ChildCount > 10);
        Assert.All(kb.ikControl, Assert.NotNull);
        Assert.Equal(kb.kbOffsetX, kb.kbSprites!.Transform.Position.X, 4);

        // The roll's x is kept before any input, since the later check needs it to have moved left
        // by comparison.
        float rollX = kb.currAurControl!.Transform.Position.X;
        host.TapKey(Key.F);
        host.Step(2);
        // The expected clip is looked up through currentPitch, so the test does not fix which
        // pitch the F key plays.
        Assert.Contains(host.Voices, v => v.Clip == kb.pianoWhite[kb.currentPitch]);
        host.Drag(new Vector2(200f, 300f), new Vector2(200f, 400f), 4);
        Assert.True(kb.kbPosY > 5f);
        // The roll follows the keyboard 13.2 units lower: at a kbPosY of 6, its y would be -7.2.
        Assert.Equal(kb.kbPosY, kb.currentPianoRoll!.Transform.Position.Y + 13.2f, 3);
        Assert.True(kb.currAurControl.Transform.Position.X < rollX);

        host.TapKey(Key.Enter);
        host.Step(2);
        Assert.True(kb.isPaused);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }
}
