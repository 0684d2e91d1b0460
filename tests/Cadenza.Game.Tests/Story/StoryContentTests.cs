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

        Assert.Equal(new[] { 3, 1, 0 }, _kit.Save(0).movementStatus.Take(3));
        Assert.True(_kit.Save(0).isUnlockedSym);
        Assert.False(fc.GetBooleanVariable("ftue"));
        Assert.True(_kit.Sm.chaptersOnScreen);
        Assert.Empty(fc.Asset!.Problems);
    }

    [Fact]
    public void Night_practice_without_a_gift_pays_its_drink_once_and_opens_the_locked_winter_page()
    {
        var fc = _kit.Sm.MainStoryFlowchart(0, 2)!;
        Assert.Empty(fc.Asset!.Problems);
        Assert.Empty(_kit.Sm.MainStoryFlowchart(1, 0)!.Asset!.Problems);
        for (int run = 0; run < 2; run++)
        {
            _kit.Sm.CallStoryFc(true, 0, 2);
            _kit.Host.Step();
            Advance(3);
            Assert.Equal(new[] { "Give Milo a gift.", "Maybe another time." }, _kit.Dialogue.OptionTexts);
            _kit.Dialogue.Choose(1);
            _kit.Host.Step();
            Advance(run == 0 ? 4 : 3);
            _kit.Host.Step();
            Assert.False(fc.IsBlockRunning("Finish"));
        }

        Assert.Equal(3, _kit.Save(0).movementStatus[2]);
        Assert.Equal(1, _kit.Save(1).movementStatus[0]);
        Assert.True(_kit.Save(1).isUnlockedSym);
        Assert.Equal(1, _kit.Dm.drinkAmount[2]);
        Assert.Null(_kit.Sm.currStoryNoteFxManager);
    }
}
