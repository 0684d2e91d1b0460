/*
 * Checks the player-name input: the NameField helper puts a text field, its randomizer button and
 * the control on one inactive object, and kit.Show wakes them once they are wired. Manager flags
 * and the player name have to be set before that call, since the tests read the result straight
 * after it without stepping a frame. The remaining tests draw random names and check the built-in
 * list they come from.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Shell.Utilities;

[Collection("Engine")]
public sealed class NameFieldTests
{
    private static (TextField Field, InputFieldControl Control, Button Button) NameField(ManagersKit kit, bool select = false)
        => kit.Show("Name Field", o =>
        {
            var field = o.AddComponent<TextField>();
            var button = new SceneObject("Random Name", o).AddComponent<Button>();
            var control = o.AddComponent<InputFieldControl>();
            control.nameRandomizerBtn = button;
            control.selectOnEnable = select;
            return (field, control, button);
        });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_randomizer_only_the_field_takes_no_typing_and_the_button_shows_either_way(bool randomizer)
    {
        using var kit = new ManagersKit();
        kit.Gm.withNameRandomizer = randomizer;
        kit.Dm.playerName = "Ada";
        var (field, _, button) = NameField(kit);
        Assert.Equal((!randomizer, true, "Ada"), (field.Interactable, button.SceneObject.IsActiveSelf, field.Text));
    }

    [Fact]
    public void A_shown_field_takes_the_focus_when_asked_to()
    {
        using var kit = new ManagersKit();
        var (field, _, _) = NameField(kit, select: true);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void Random_names_come_from_the_built_in_list_and_each_can_come_up()
    {
        using var kit = new ManagersKit();
        var (field, control, _) = NameField(kit);
        var seen = new HashSet<string>();
        // With 15 equally likely names, 300 draws miss a given one with a chance of (14/15)^300,
        // about one in a billion, so the count of 15 below does not fail by bad luck.
        for (int i = 0; i < 300; i++)
        {
            control.NameRandomizer();
            Assert.Contains(field.Text, InputFieldControl.namesCn);
            seen.Add(field.Text);
        }
        Assert.Equal(15, seen.Count);
    }

    [Fact]
    public void The_built_in_names_are_fifteen_short_names_the_font_can_show()
    {
        Assert.Equal(15, InputFieldControl.namesCn.Length);
        Assert.Equal(15, InputFieldControl.namesCn.Distinct().Count());
        Assert.All(InputFieldControl.namesCn, n => Assert.InRange(n.Length, 2, 6));
        // The censor's replacement text joins the check because its characters need glyphs just as
        // the names do.
        var font = Font.Default;
        Assert.All(InputFieldControl.namesCn.Append(InputFieldCensor.replacementText).SelectMany(n => n),
            c => Assert.True(font.HasGlyph(c), $"no glyph for {c}"));
    }
}
