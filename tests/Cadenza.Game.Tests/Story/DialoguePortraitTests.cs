/*
 * Follows one portrait through a conversation by calling Say and Advance on the dialogue panel and
 * sampling the portrait between stepped stretches of time. Waits are built from the game's own
 * duration constants, so each sample keeps its place in the slide if those change. StoryKit
 * supplies the scene and is created and disposed anew for each test.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Story;

/// <summary>The speaking character's portrait beside the dialogue box: in with the first line, kept between lines, out after.</summary>
[Collection("Engine")]
public sealed class DialoguePortraitTests : IDisposable
{
    private readonly StoryKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private DialoguePortrait Portrait => _kit.Dialogue.portrait!;

    private float X => Portrait.Transform.LocalPosition.X;

    [Fact]
    public void A_line_slides_the_portrait_in_with_its_silhouette_last_and_the_end_of_the_lines_slides_it_out()
    {
        var p = Portrait;
        // Counts completion callbacks: four lines are said and each is advanced once, so the total
        // at the end must be 4.
        int done = 0;
        _kit.Dialogue.Say("Clara Voss", "Portrait_1", "Hello.", () => done++);
        Assert.Equal("Art/Portraits/Portrait_1.png", p.fullColor!.Texture);
        Assert.Equal("Art/Portraits/Portrait_1_Sil.png", p.silhouette!.Texture);
        // At 70 % of the slide the portrait is still moving and its silhouette has not begun to
        // show; the next wait covers the other 30 % and a small margin.
        _kit.Host.StepSeconds(PortraitControl.moveDuration * 0.7);
        Assert.True(p.entering);
        Assert.InRange(X, p.offScreenPosX, p.onScreenPosX);
        Assert.Equal(0f, p.silhouette.Color.A, 3);
        _kit.Host.StepSeconds(PortraitControl.moveDuration * 0.3 + 0.05);
        Assert.True(p.onScreen);
        Assert.Equal(p.onScreenPosX, X, 1);
        Assert.Equal(PortraitControl.silhouetteAlpha, p.silhouette.Color.A, 3);
        Assert.Equal(1f, p.fullColor.Color.A, 3);

        // The next line of the same speaker keeps it; a line without a portrait sends it away.
        _kit.Dialogue.Advance();
        _kit.Dialogue.Say("Clara Voss", "Portrait_1", "Again.", () => done++);
        _kit.Host.StepSeconds(0.5);
        Assert.True(p.onScreen && !p.leaving);
        _kit.Dialogue.Advance();
        _kit.Dialogue.Say("", "", "The hall is quiet.", () => done++);
        // On the way out the silhouette goes first: it is gone after a quarter of the move, while
        // the portrait itself needs the full duration.
        _kit.Host.StepSeconds(PortraitControl.moveDuration / 4 + 0.02);
        Assert.Equal(0f, p.silhouette.Color.A, 3);
        _kit.Host.StepSeconds(PortraitControl.moveDuration);
        Assert.False(p.onScreen);
        Assert.Equal(p.offScreenPosX, X, 1);

        // After the last line the portrait leaves on its own.
        _kit.Dialogue.Advance();
        _kit.Dialogue.Say("Milo Hart", "Portrait_2", "Hi.", () => done++);
        _kit.Host.StepSeconds(0.5);
        Assert.True(p.onScreen);
        _kit.Dialogue.Advance();
        // With no new line following, the portrait waits PortraitLeaveDelay before it starts to
        // move, so the wait adds both times.
        _kit.Host.StepSeconds(DialoguePanel.PortraitLeaveDelay + PortraitControl.moveDuration + 0.1);
        Assert.False(p.onScreen);
        Assert.Equal(4, done);
    }
}
