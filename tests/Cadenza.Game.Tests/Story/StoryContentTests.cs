/*
 * Plays the shipped movements 0-0, 0-2 and 0-3 through the dialogue box and checks what they leave
 * in the save data. Each test starts a movement with CallStoryFc, steps the host once so the first
 * line appears, and then alternates Advance with menu choices. The line counts are those of the
 * scripts, so adding or removing a line in a script means changing the count here. In these checks
 * movement status 3 goes with a finished movement and 1 with one that has been opened.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Story;

/// <summary>
/// xUnit makes a new instance for each test, so each one gets its own kit and untouched save data.
/// The kit's default records are made for three movements, too few for the tests that use movement
/// 3.
/// </summary>
[Collection("Engine")]
public sealed class StoryContentTests : IDisposable
{
    // The first page as shipped: four movements, the last the Improviser's.
    private readonly StoryKit _kit = new(dm => dm.storySaveDataSyms[0] = new StorySaveDataSym(4));

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Clicks away exactly the given number of lines. It waits before each one, and the wait is
    /// bounded; its result is not used, so the assertion after it names the line that failed to
    /// appear.
    /// </summary>
    private void Advance(int lines)
    {
        for (int i = 0; i < lines; i++)
        {
            // A video between lines holds the movement for its length.
            _kit.Host.StepUntil(() => _kit.Dialogue.IsShowingLine, 60 * 10);
            Assert.True(_kit.Dialogue.IsShowingLine, $"line {i} is not shown");
            _kit.Host.Click(_kit.Dialogue.box!);
            _kit.Host.Step();
        }
    }

    [Fact]
    public void The_arrival_talks_through_the_dialogue_box_offers_a_choice_and_opens_the_audition()
    {
        var fc = _kit.Sm.MainStoryFlowchart(0, 0)!;
        _kit.Sm.CallStoryFc(true, 0, 0);
        _kit.Host.Step();

        Assert.Equal("Clara Voss", _kit.Dialogue.speakerText!.Value);
        Assert.StartsWith("You must be the new pianist.", _kit.Dialogue.lineText!.Value);
        Advance(3);
        Assert.True(_kit.Dialogue.IsShowingMenu);
        Assert.Equal(new[] { "I'm ready.", "I'm a little nervous." }, _kit.Dialogue.OptionTexts);

        _kit.Dialogue.Choose(1);
        _kit.Host.Step();
        Assert.StartsWith("Everyone is.", _kit.Dialogue.lineText.Value);
        Advance(2);
        _kit.Host.Step();

        // Movement 0 is finished, 1 is opened and 2 is still untouched.
        Assert.Equal(new[] { 3, 1, 0 }, _kit.Save(0).movementStatus.Take(3));
        Assert.True(_kit.Save(0).isUnlockedSym);
        Assert.False(fc.GetBooleanVariable("ftue"));
        Assert.True(_kit.Sm.chaptersOnScreen);
        Assert.Empty(fc.Asset!.Problems);
    }

    [Fact]
    public void Night_practice_without_a_gift_pays_its_drink_once_and_opens_the_masked_guest()
    {
        var fc = _kit.Sm.MainStoryFlowchart(0, 2)!;
        Assert.Empty(fc.Asset!.Problems);
        // The second pass replays a finished movement to show that the drink is not paid again.
        for (int run = 0; run < 2; run++)
        {
            _kit.Sm.CallStoryFc(true, 0, 2);
            _kit.Host.Step();
            Advance(3);
            Assert.Equal(new[] { "Give Milo a gift.", "Maybe another time." }, _kit.Dialogue.OptionTexts);
            _kit.Dialogue.Choose(1);
            _kit.Host.Step();
            // The first run has one line more than the replay, so the count depends on the run.
            Advance(run == 0 ? 4 : 3);
            _kit.Host.Step();
            // The script must have run to its end, or the next pass would start on top of it.
            Assert.False(fc.IsBlockRunning("Finish"));
        }

        Assert.Equal(3, _kit.Save(0).movementStatus[2]);
        Assert.Equal(1, _kit.Save(0).movementStatus[3]);
        Assert.Equal(1, _kit.Dm.drinkAmount[2]);
        Assert.Null(_kit.Sm.currStoryNoteFxManager);
    }

    [Fact]
    public void The_masked_guest_challenges_and_the_boss_being_beaten_opens_what_follows()
    {
        var fc = _kit.Sm.MainStoryFlowchart(0, 3)!;
        Assert.Empty(fc.Asset!.Problems);
        Assert.Empty(_kit.Sm.bossIgdFc!.Asset!.Problems);
        _kit.Sm.CallStoryFc(true, 0, 3);
        _kit.Host.Step();
        Advance(4);
        _kit.Host.Step();
        // The talk ends in the fight: the movement stays open until the boss is beaten.
        Assert.NotEqual(3, _kit.Save(0).movementStatus[3]);

        // No fight is played here: running the block directly leads to the same results as the
        // boss being beaten.
        _kit.Sm.bossIgdFc.ExecuteBlock("Done");
        _kit.Host.Step();
        Assert.Equal(3, _kit.Save(0).movementStatus[3]);
        // Three shards is also what page 1 of the kit requires, and that page is now open with its
        // first movement available.
        Assert.Equal(3, _kit.Dm.memoryShard);
        Assert.True(_kit.Save(1).isUnlockedSym);
        Assert.Equal(1, _kit.Save(1).movementStatus[0]);
    }
}
