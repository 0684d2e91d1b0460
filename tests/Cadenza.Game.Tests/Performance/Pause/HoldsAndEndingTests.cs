/*
 * Checks how the pause menu, the dialogue hold and the end of a performance act on each other, in
 * a whole scene driven frame by frame. PauseKit first goes through the menus to the first frame of
 * play; the tests then toggle holds, quit, or place end marks, and step the host until the effect
 * can be read. StartPlaying has to come first, because the rolls and the accompanist exist only
 * once a piece is loaded.
 */
using Cadenza.Engine;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Performance.Pause;

/// <summary>The pause menu and the story's dialogue hold together; what quitting ends; one report however many end marks.</summary>
[Collection("Engine")]
public sealed class HoldsAndEndingTests : IDisposable
{
    private readonly PauseKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private HeadlessHost Host => _kit.Host;

    private GeneralManager Gm => _kit.Gm;

    private static KeyboardControl Kb => PauseKit.Kb;

    /// <summary>
    /// Takes the sample position and the roll's X, lets half a second pass and compares both for
    /// exact equality, so even one frame of drift fails.
    /// </summary>
    private void AssertHeld(AudioSource source, string when)
    {
        int sample = source.SamplePosition;
        float rollX = Kb.currentAuRoll!.Transform.Position.X;
        Host.StepSeconds(0.5);
        Assert.True(source.SamplePosition == sample && !source.IsPlaying, when + ": the audio ran on");
        Assert.True(rollX == Kb.currentAuRoll.Transform.Position.X, when + ": the roll moved");
    }

    [Fact]
    public void Either_hold_keeps_the_audio_and_the_roll_still_until_both_are_released()
    {
        _kit.StartPlaying();
        var source = _kit.PlayTheAccompaniment();

        // The dialogue hold, the pause menu over it, then the dialogue released: the menu still holds.
        Kb.DialogPause();
        // DialogPause is a toggle: its second call releases what the first one held, while the
        // hold taken by Pause stays.
        Kb.Pause();
        Kb.DialogPause();
        Assert.Equal(GameStatus.PauseMenu, Gm.currGS);
        AssertHeld(source, "released dialogue under the pause menu");
        Host.Click(_kit.Button("Resume"));
        Host.Step();
        Assert.True(source.IsPlaying);

        // The pause menu, the dialogue hold over it, then Resume: the dialogue still holds.
        _kit.Press(Key.Enter);
        Kb.DialogPause();
        Host.Click(_kit.Button("Resume"));
        Host.Step();
        Assert.Equal(GameStatus.Playing, Gm.currGS);
        AssertHeld(source, "resumed menu under the dialogue hold");
        Kb.DialogPause();
        Host.Step();
        Assert.True(source.IsPlaying);
        float rollX = Kb.currentAuRoll!.Transform.Position.X;
        Host.StepSeconds(0.5);
        Assert.NotEqual(rollX, Kb.currentAuRoll.Transform.Position.X);
    }

    [Fact]
    public void Quitting_during_an_auto_played_passage_ends_the_auto_play()
    {
        _kit.StartPlaying();
        var auto = Kb.m_autoPlayChecker!;
        auto.TurnOnAutoPlay();
        Assert.True(auto.autoPlay);
        _kit.Press(Key.Enter);
        Host.Click(_kit.Button("Quit Performance"));
        // The roll turns null when the performance is cleared, so the auto-play state is read
        // after the quit has done its work.
        Assert.True(Host.StepUntil(() => Kb.currentPianoRoll is null, 600));
        Assert.False(auto.autoPlay);
        Assert.False(auto.autoNoteHoldParticlesUpper!.IsPlaying || auto.apzIndicatorParticles!.IsPlaying);
    }

    [Fact]
    public void A_second_end_mark_shows_no_second_report_and_pays_once()
    {
        _kit.StartPlaying();
        int money = _kit.Dm.money;
        // The marks go 9 and 10.5 units to the right of the roll's present X, the second behind
        // the first.
        float x = Kb.currentAuRoll!.Transform.Position.X + 9f;
        Kb.currAurControl!.GenerateEndMarker(x);
        Kb.currAurControl.GenerateEndMarker(x + 1.5f);
        Assert.True(Host.StepUntil(() => Gm.currGS == GameStatus.ReportScreen, 600));
        // Two more seconds leave time for the second mark to act after the first has opened the
        // report.
        Host.StepSeconds(2);
        Assert.Single(Log.Texts, t => t.StartsWith("Original Incoming Money: ", StringComparison.Ordinal));
        Assert.Equal(money + PauseKit.Nc.incomingMoney, _kit.Dm.money);
        Assert.Contains("A second end mark is ignored", Log.Texts);
    }
}
