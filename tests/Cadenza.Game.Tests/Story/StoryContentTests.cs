using Cadenza.Engine;

namespace Cadenza.Game.Tests.Story;

[Collection("Engine")]
public sealed class StoryContentTests : IDisposable
{
    private readonly StoryKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private void Advance(int lines)
    {
        for (int i = 0; i < lines; i++)
        {
            Assert.True(_kit.Dialogue.IsShowingLine, $"line {i} is not shown");
            _kit.Host.Click(_kit.Dialogue.box!);
            _kit.Host.Step();
        }
    }

    [Fact]
    public void The_audition_talks_through_the_dialogue_box_offers_a_choice_gives_the_badge_and_opens_the_next_movement()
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

        Assert.True(_kit.Dm.mementoObtained[1]);
        Assert.Equal(new[] { 3, 1, 0 }, _kit.Save(0).movementStatus);
        Assert.True(_kit.Save(0).isUnlockedSym);
        Assert.False(fc.GetBooleanVariable("ftue"));
        Assert.Equal("Audition Badge", _kit.Sm.messageDialogQueue.Single().GetComponent<ReceiveItemDialogControl>()!.itemNameText!.Value);
        Assert.True(_kit.Sm.chaptersOnScreen);
        Assert.Empty(fc.Asset!.Problems);
    }

    [Fact]
    public void The_night_practice_loads_cleanly_and_opens_what_follows()
    {
        var fc = _kit.Sm.MainStoryFlowchart(0, 1)!;
        Assert.Empty(fc.Asset!.Problems);
        _kit.Sm.CallStoryFc(true, 0, 1);
        _kit.Host.Step();
        Advance(4);
        _kit.Host.Step();

        Assert.Equal(3, _kit.Save(0).movementStatus[1]);
        Assert.Equal(1, _kit.Save(0).movementStatus[2]);
        Assert.Equal(1, _kit.Dm.giftAmount[1]);
    }

    [Fact]
    public void The_masked_guest_challenges_and_the_boss_being_beaten_opens_what_follows()
    {
        var fc = _kit.Sm.MainStoryFlowchart(0, 2)!;
        Assert.Empty(fc.Asset!.Problems);
        Assert.Empty(_kit.Sm.bossIgdFc!.Asset!.Problems);
        _kit.Sm.CallStoryFc(true, 0, 2);
        _kit.Host.Step();
        Advance(4);
        _kit.Host.Step();
        // The talk ends in the fight: the movement stays open until the boss is beaten.
        Assert.NotEqual(3, _kit.Save(0).movementStatus[2]);

        _kit.Sm.bossIgdFc.ExecuteBlock("Done");
        _kit.Host.Step();
        Assert.Equal(3, _kit.Save(0).movementStatus[2]);
        Assert.Equal(3, _kit.Dm.memoryShard);
        Assert.True(_kit.Save(1).isUnlockedSym);
    }
}
