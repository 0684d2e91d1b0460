using Cadenza.Engine;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Shell.Road;

/// <summary>A new player's road through the main scene: the first-time menu, the first story movement, the name.</summary>
[Collection("Engine")]
public sealed class FirstTimeRoadTests : IDisposable
{
    private readonly MainSceneKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private HeadlessHost Host => _kit.Host;

    private GeneralManager Gm => _kit.Gm;

    private static StoryManager Sm => StoryManager.sManager!;

    private DialoguePanel Dialogue => _kit.Ui("Story Canvas/Dialogue").GetComponent<DialoguePanel>()!;

    private SceneObject NamePanel => _kit.Ui("Story Canvas/Name Panel");

    private TextField NameField => _kit.Ui("Story Canvas/Name Panel/Name Field").GetComponent<TextField>()!;

    /// <summary>Clicks the dialogue box until a menu or the name panel asks something.</summary>
    private void ReadOn()
    {
        for (int i = 0; i < 20 && Dialogue.IsShowingLine; i++)
        {
            Host.Click(_kit.Ui("Story Canvas/Dialogue/Dialogue Box"));
            Host.Step(2);
        }
    }

    private void Retype(string text)
    {
        Host.Click(NameField.SceneObject);
        Host.Step();
        for (int i = 0; i < 20; i++)
        {
            Host.TapKey(Key.Backspace);
            Host.Step(2);
        }
        Host.Type(text);
        Host.Step(2);
    }

    [Fact]
    public void A_new_player_starts_in_the_first_movement_names_themself_and_ends_on_the_chapter_menu()
    {
        Host.StepSeconds(0.6);
        Assert.Equal(GameStatus.FtueSettings, Gm.currGS);
        Host.Click(_kit.Ui("Ftue Menu/Start"));
        Host.StepSeconds(Gm.fstFadeInDuration + 0.2);

        // Under the cover: the story canvas, story mode, the first movement's lines with the default name.
        Assert.Equal((GameStatus.StoryMode, true), (Gm.currGS, Gm.inStory));
        Assert.True(Gm.storyCanvas!.IsActiveSelf);
        Assert.False(Gm.ftueMenu!.IsActiveSelf);
        Assert.Equal("Robin", _kit.Dm.playerName);
        Assert.True(Dialogue.IsShowingLine);

        ReadOn();
        Assert.True(NamePanel.IsActiveInTree);
        Assert.Equal("Robin", NameField.Text);

        // A banned word is replaced as it is typed, and such a name is refused.
        Retype("an admin");
        Assert.Equal(InputFieldCensor.replacementText, NameField.Text);
        Host.Click(_kit.Ui("Story Canvas/Name Panel/Confirm"));
        Host.Step(2);
        Assert.True(NamePanel.IsActiveSelf);
        Assert.Equal("Robin", _kit.Dm.playerName);

        // The random name is one of the built-in ones; then the player types their own.
        Host.Click(_kit.Ui("Story Canvas/Name Panel/Random Name"));
        Host.Step();
        Assert.Contains(NameField.Text, InputFieldControl.namesCn);
        Retype("Ada");
        Assert.Equal("Ada", NameField.Text);
        // Past the buttons' guard against double clicks.
        Host.StepSeconds(1);
        Host.Click(_kit.Ui("Story Canvas/Name Panel/Confirm"));
        Host.Step(3);
        Assert.False(NamePanel.IsActiveSelf);
        Assert.Equal("Ada", _kit.Dm.playerName);
        Assert.Equal("Ada", Sm.centralBuildingFc!.GetStringVariable("playerName"));

        // The movement goes on: a line, a choice, the end, which ends the first-time steps and opens the chapters.
        ReadOn();
        Assert.True(Dialogue.IsShowingMenu);
        Dialogue.Choose(0);
        Host.Step(2);
        ReadOn();
        Host.StepSeconds(2);
        Assert.False(_kit.Dm.ftue);
        Assert.False(Sm.MainStoryFlowchart(0, 0)!.GetBooleanVariable("ftue"));
        Assert.True(Sm.chaptersOnScreen);
        Assert.Contains(Sm.movementBtnList, b => b.IsActiveInTree);
        Assert.Equal(GameStatus.StoryMode, Gm.currGS);
    }
}
