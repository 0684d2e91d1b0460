/*
 * Checks the immediate-mode GUI, where a component draws and reads its controls in the same
 * OnGuiPass call. GuiPanel counts the passes in which Gui.Button returns true, and the test feeds
 * it pointer input.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.UI;

internal sealed class GuiPanel : Component
{
    public int Clicks;

    protected internal override void OnGuiPass()
    {
        Gui.Label(new Rect(10, 10, 300, 40), "Loading…", new GuiStyle { FontSize = 30 });
        if (Gui.Button(new Rect(100, 100, 200, 60), "Skip"))
        {
            Clicks++;
        }
    }
}

[Collection("Engine")]
public sealed class GuiTests
{
    [Fact]
    public void Gui_button_is_true_when_a_press_is_released_inside_and_draws_in_screen_space()
    {
        using var host = new HeadlessHost();
        var panel = host.Build(() => SceneObject.Create<GuiPanel>("Gui"));
        // (200, 130) from the top left is (200, 950) from the lower left.
        host.ClickAt(new Vector2(200, 950));
        host.UiPointer(new Vector2(200, 950), true);
        host.UiPointer(new Vector2(900, 500), false);   // released outside: no click
        // Only the first click counts; the second press began on the button but ended outside it.
        Assert.Equal(1, panel.Clicks);
        var commands = Gui.Commands.Commands;
        Assert.All(commands, c => Assert.True(c.ScreenSpace));
        // One glyph is expected per character, the ellipsis included.
        Assert.Contains(commands, c => c.Kind == DrawKind.Glyphs && c.Glyphs!.Glyphs.Count == "Loading…".Length);
    }
}
