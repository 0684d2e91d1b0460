/*
 * Drives UI widgets through a HeadlessHost with no real window. Each test builds a small canvas
 * tree inside host.Build, then changes the widgets from code or with simulated pointer and key
 * input. Event handlers append to a local list, so the final comparison checks which events fired
 * and in what order. The class belongs to the "Engine" collection, which xUnit runs one test at a
 * time; that matters because input focus is read from static members.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.UI;

[Collection("Engine")]
public sealed class WidgetTests
{
    [Fact]
    public void Group_alpha_multiplies_through_nested_groups_and_is_clamped()
    {
        using var host = new HeadlessHost();
        UiGroup outer = null!, inner = null!;
        host.Build(() =>
        {
            var canvas = UiFixture.Canvas(drawOrder: 7);
            var a = UiFixture.Rect(canvas.SceneObject, "A", Vector2.Zero, new Vector2(200, 200));
            outer = a.AddComponent<UiGroup>();
            var b = UiFixture.Rect(a.SceneObject, "B", Vector2.Zero, new Vector2(100, 100));
            inner = b.AddComponent<UiGroup>();
            // The panel's own alpha is the third factor: 0.8 × 0.5 × 0.5 gives the 0.2 expected
            // below.
            UiFixture.Panel(b.SceneObject, "Img", Vector2.Zero, new Vector2(50, 50), new Color(1, 1, 1, 0.8f));
        });
        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        // The A and B rects carry no graphic, so the image is the one thing that yields a draw
        // command.
        var quad = Assert.Single(host.DrawUi().Commands);
        Assert.Equal(0.2f, quad.Color.A, 4);
        Assert.Equal(7, quad.DrawOrder);
        // A reference pixel is 0.01 world units at camera size 5.4: a 50 px image is 0.5 units wide.
        Assert.Equal(0.5f, quad.Transform.M11, 4);

        outer.Alpha = 3f;
        inner.Alpha = -1f;
        // The setter clamps to 0..1, so reading back gives 1 for 3 and 0 for -1.
        Assert.Equal((1f, 0f), (outer.Alpha, inner.Alpha));
        // The outer group is now at 1, so a result of 0 proves that a group on the object passed
        // in counts too, not just those on its parents.
        Assert.Equal(0f, UiGroup.AlphaAbove(inner.SceneObject));
    }

    [Fact]
    public void Slider_fires_only_on_real_changes_by_code_or_drag_even_while_inactive()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var slider = host.Build(() =>
        {
            var s = UiFixture.Panel(UiFixture.Canvas().SceneObject, "Slider", Vector2.Zero, new Vector2(200, 20)).AddComponent<Slider>();
            // Range and rounding are set before the handlers are added, so the log holds nothing
            // from the setup.
            s.Max = 10;
            s.WholeNumbers = true;
            s.Changed.Add(v => log.Add("v" + v));
            s.DragBegan.Add(() => log.Add("began"));
            s.DragEnded.Add(() => log.Add("ended"));
            return s;
        });
        slider.Value = 3.4f;   // rounds to 3
        slider.Value = 3f;     // same: nothing
        slider.Value = 99f;    // clamps to 10
        slider.Value = 12f;    // still 10: nothing
        // A silent set leaves no log entry but does move the value, so the later 6 is a real
        // change from 5.
        slider.SetSilently(5f);
        Assert.Equal(5f, slider.Value);
        slider.SceneObject.SetActive(false);
        slider.Value = 6f;
        slider.SceneObject.SetActive(true);
        // The rect is 200 px wide and centred on zero, so x = -50 lies 50 px from its left edge
        // and x = 90 lies 190 px from it, 0.95 of the range.
        host.UiPointer(UiFixture.Screen(-50, 0), true);   // a quarter along: 2.5 rounds to 2
        host.UiPointer(UiFixture.Screen(90, 0), true);    // 9.5 rounds to 10
        host.UiPointer(UiFixture.Screen(90, 0), false);
        // The press logs "began" before its first value, and the release at an unchanged position
        // adds just "ended". 2.5 going to 2 while 9.5 goes to 10 shows rounding half to even.
        Assert.Equal(new[] { "v3", "v10", "v6", "began", "v2", "v10", "ended" }, log);
    }

    [Fact]
    public void Toggles_fire_only_on_real_changes_and_a_group_keeps_one_on()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Toggle a = null!, b = null!;
        host.Build(() =>
        {
            var canvas = UiFixture.Canvas().SceneObject;
            var group = canvas.AddComponent<ToggleGroup>();
            a = UiFixture.Panel(canvas, "A", new Vector2(-200, 0), new Vector2(100, 100)).AddComponent<Toggle>();
            b = UiFixture.Panel(canvas, "B", new Vector2(200, 0), new Vector2(100, 100)).AddComponent<Toggle>();
            foreach (var t in new[] { a, b })
            {
                var name = t.Name;
                t.Group = group;
                t.Changed.Add(on => log.Add(name + on));
            }
        });
        a.IsOn = true;
        a.IsOn = true;
        // Switching b on silently also switches a off through the group, and neither toggle logs
        // anything.
        b.SetSilently(true);
        Assert.False(a.IsOn);
        host.Click(a.SceneObject);
        host.Click(a.SceneObject);   // on in a group without switch-off: stays on
        // The first click on a turns b off before a's own event fires, hence "BFalse" ahead of the
        // second "ATrue".
        Assert.Equal(new[] { "ATrue", "BFalse", "ATrue" }, log);
    }

    [Fact]
    public void Button_click_from_code_runs_regardless_pointer_needs_it_and_its_groups_interactable()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Button button = null!;
        UiGroup group = null!;
        host.Build(() =>
        {
            var canvas = UiFixture.Canvas().SceneObject;
            // The group sits on the canvas object, above the button, so its Interactable reaches
            // the button through the hierarchy.
            group = canvas.AddComponent<UiGroup>();
            button = UiFixture.Button(canvas, "Ok", Vector2.Zero, new Vector2(200, 80), log);
        });
        button.Interactable = false;
        host.Click(button.SceneObject);
        // Click() skips the Interactable check that stopped the pointer click just before it, and
        // gives the first "Ok".
        button.Click();
        button.Interactable = true;
        group.Interactable = false;
        host.Click(button.SceneObject);
        // The button's own flag is true here, so the disabled tint comes from the group alone.
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);
        group.Interactable = true;
        host.Click(button.SceneObject);
        Assert.Equal(new[] { "Ok", "Ok" }, log);
    }

    [Fact]
    public void Text_field_types_decimals_with_a_point_and_edits_with_keys()
    {
        using var host = new HeadlessHost();
        var changes = new List<string>();
        var ended = new List<string>();
        var field = host.Build(() =>
        {
            var f = UiFixture.Panel(UiFixture.Canvas().SceneObject, "Field", Vector2.Zero, new Vector2(300, 60)).AddComponent<TextField>();
            f.ContentType = ContentType.Decimal;
            f.CharacterLimit = 6;
            f.Changed.Add(changes.Add);
            f.EditEnded.Add(ended.Add);
            return f;
        });
        // The click gives the field focus, which the typing and key calls below depend on.
        host.Click(field.SceneObject);
        Assert.True(field.IsFocused);
        Assert.True(Cadenza.Engine.Input.TextInputHasFocus && UiEvents.TextInputHasFocus);
        host.UiType("-1a2,3.4.5");
        Assert.Equal("-123.4", field.Text);     // letters, comma and a second point refused; limit 6
        host.UiKeys(Key.Left);
        // The caret starts after the 4. Two steps left put it before the point, so Backspace
        // removes the 3.
        host.UiKeys(Key.Left, Key.Backspace);
        Assert.Equal("-12.4", field.Text);
        // Home puts the caret before the minus sign, and Delete removes it.
        host.UiKeys(Key.Home, Key.Delete);
        host.UiKeys(Key.Enter);
        Assert.Equal("12.4", field.Text);
        Assert.False(field.IsFocused || Cadenza.Engine.Input.TextInputHasFocus);
        // The typed string counts as one change, not one per character, and Enter adds none
        // because the text stays the same.
        Assert.Equal(new[] { "-123.4", "-12.4", "12.4" }, changes);
        Assert.Equal(new[] { "12.4" }, ended);
        Assert.Equal(12.4, field.NumberValue);
    }

    [Fact]
    public void Dropdown_changes_only_on_a_new_index_and_picks_from_its_list()
    {
        using var host = new HeadlessHost();
        var log = new List<int>();
        var dd = host.Build(() =>
        {
            var d = UiFixture.Panel(UiFixture.Canvas().SceneObject, "Dropdown", new Vector2(0, 200), new Vector2(300, 50)).AddComponent<Dropdown>();
            d.SetOptions(new[] { "Low", "Mid", "High" });
            d.Changed.Add(log.Add);
            return d;
        });
        // Index 0 is already selected, so this must not fire.
        dd.Index = 0;
        dd.SetSilently(1);
        host.Click(dd.SceneObject);
        Assert.True(dd.IsOpen);
        // The open list is searched for from the canvas, not below the dropdown. Item names count
        // from zero, so "Item 2" is "High".
        var item = dd.SceneObject.GetComponentInParent<Canvas>()!.SceneObject.FindDeep("Item 2")!;
        host.Click(item);
        Assert.False(dd.IsOpen);
        Assert.Equal(2, dd.Index);
        Assert.Equal(new[] { 2 }, log);
    }
}
