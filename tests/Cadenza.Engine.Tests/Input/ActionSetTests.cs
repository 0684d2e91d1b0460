/*
 * Checks named input actions: how their bindings turn key and mouse state into pressed, held and
 * released, and how those bindings are overridden, saved, loaded and rebound. NoteActions supplies
 * the same four actions to the tests, and State condenses one action's frame into a short string.
 * Input queued on the host takes effect at the next Step, so the tests queue, step and then read.
 * Log and Input are static and shared, which is why the class sits in the "Engine" collection,
 * whose tests xUnit does not run in parallel.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.Input;

using Input = Cadenza.Engine.Input;

[Collection("Engine")]
public sealed class ActionSetTests
{
    /// <summary>
    /// "Chord Note" has two bindings, so its binding index 0 is K and index 1 is the right mouse
    /// button; the override tests depend on that order.
    /// </summary>
    private static InputActionSet NoteActions()
    {
        var set = new InputActionSet("Notes");
        set.Add("Start", "Keyboard/Space");
        set.Add("Regular Note", "Keyboard/F");
        set.Add("Sharp Note", "Keyboard/J");
        set.Add("Chord Note", "Keyboard/K", "Mouse/Right");
        return set;
    }

    /// <summary>
    /// The pattern applies to the whole concatenation, since + binds tighter than "is". A press
    /// reads "PH" because a freshly pressed action is also held, and an action with nothing to
    /// report reads "-".
    /// </summary>
    private static string State(InputActionSet set, string action) =>
        (set.Pressed(action) ? "P" : "") + (set.Held(action) ? "H" : "") + (set.Released(action) ? "R" : "") is { Length: > 0 } s ? s : "-";

    [Fact]
    public void Actions_follow_their_keys_and_a_tap_inside_one_frame_is_kept()
    {
        using var host = new HeadlessHost();
        var set = NoteActions();
        var seen = new List<string>();
        host.TapKey(Key.F);
        host.PressKey(Key.Space);
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            seen.Add(State(set, "Regular Note") + "/" + State(set, "Start"));
        }
        // The tap's press and release were queued together but are spread over two frames, so the
        // action reads "PH" and then "R". Space is never released and stays at "H".
        Assert.Equal(new[] { "PH/PH", "R/H", "-/H" }, seen);
    }

    [Fact]
    public void Any_binding_holds_the_action_and_text_focus_silences_keys_only()
    {
        using var host = new HeadlessHost();
        var set = NoteActions();
        host.PressKey(Key.K);
        host.Step();
        host.MouseDown(1);
        host.Step();
        // Adding the right button while K already holds the action is no second press, so there is
        // no "P".
        Assert.Equal("H", State(set, "Chord Note"));
        host.ReleaseKey(Key.K);
        host.Step();
        // Letting go of K is no release either, as the mouse binding still holds the action. The
        // "R" comes when the last binding goes up.
        Assert.Equal("H", State(set, "Chord Note"));
        host.MouseUp(1);
        host.Step();
        Assert.Equal("R", State(set, "Chord Note"));

        Input.TextInputHasFocus = true;
        host.PressKey(Key.F);
        host.Step();
        Assert.Equal("-", State(set, "Regular Note"));
    }

    [Fact]
    public void A_disabled_set_reads_nothing_and_a_key_held_at_enable_is_no_press()
    {
        using var host = new HeadlessHost();
        var set = NoteActions();
        set.Disable();
        host.PressKey(Key.F);
        host.Step();
        Assert.Equal("-", State(set, "Regular Note"));
        set.Enable();
        host.Step();
        // The key went down while the set was disabled. Enabling reports it as held but without
        // the "P", so a note would not fire by itself.
        Assert.Equal("H", State(set, "Regular Note"));
    }

    /// <summary>
    /// Key names match in any letter case. Text that names no known control comes back unchanged,
    /// which covers the number 65: it is not taken as a key code.
    /// </summary>
    [Theory]
    [InlineData("Keyboard/F", "F")]
    [InlineData("Keyboard/space", "Space")]
    [InlineData("Keyboard/1", "1")]
    [InlineData("Keyboard/LeftShift", "Left Shift")]
    [InlineData("Keyboard/PageDown", "Page Down")]
    [InlineData("Keyboard/Left", "Left Arrow")]
    [InlineData("Keyboard/Semicolon", ";")]
    [InlineData("Keyboard/Keypad7", "Num 7")]
    [InlineData("Mouse/Left", "Left Button")]
    [InlineData("Keyboard/65", "Keyboard/65")]
    [InlineData("Gamepad/A", "Gamepad/A")]
    public void Display_names(string path, string shown) => Assert.Equal(shown, InputControl.DisplayNameOf(path));

    [Fact]
    public void Overrides_round_trip_through_json_and_are_removed_all_at_once()
    {
        using var host = new HeadlessHost();
        var set = NoteActions();
        // The lower-case path is accepted and stored in its canonical spelling, as the saved
        // "Keyboard/G" shows.
        Assert.True(set.Override("Regular Note", "Keyboard/g"));
        Assert.True(set.Override("Chord Note", "Mouse/Middle", index: 1));
        // A path that cannot be parsed is refused with false and leaves no entry in the saved text
        // below.
        Assert.False(set.Override("Sharp Note", "Keyboard/NoSuchKey"));
        Assert.Equal("G", set.DisplayName("Regular Note"));
        string json = set.SaveOverrides();
        // Just the overridden bindings are saved, and "index" is written for the second binding
        // but left out for the first, where it is 0.
        Assert.Equal("{\"bindings\":[{\"action\":\"Regular Note\",\"path\":\"Keyboard/G\"},"
            + "{\"action\":\"Chord Note\",\"path\":\"Mouse/Middle\",\"index\":1}]}", json);

        var restored = NoteActions();
        // This override is absent from the JSON, so it tests that loading replaces the current
        // overrides instead of adding to them: Start must return to Space.
        restored.Override("Start", "Keyboard/Enter");
        Assert.True(restored.LoadOverrides(json));
        Assert.Equal("Keyboard/G", restored.Find("Regular Note")!.Path());
        Assert.Equal("Mouse/Middle", restored.Find("Chord Note")!.Path(1));
        Assert.Equal("Keyboard/Space", restored.Find("Start")!.Path());
        // Confirms that a loaded override drives real input as well as the reported path.
        host.PressKey(Key.G);
        host.Step();
        Assert.True(restored.Pressed("Regular Note"));

        restored.RemoveAllOverrides();
        Assert.False(restored.HasOverrides);
        Assert.Equal("F", restored.DisplayName("Regular Note"));
        Assert.Equal("{\"bindings\":[]}", restored.SaveOverrides());
    }

    // The older binding text names each action after its map and writes control paths in angle brackets.
    [Theory]
    [InlineData("<Keyboard>/j", "Keyboard/J")]
    [InlineData("<Keyboard>/space", "Keyboard/Space")]
    [InlineData("<Keyboard>/leftArrow", "Keyboard/Left")]
    [InlineData("<Keyboard>/leftShift", "Keyboard/LeftShift")]
    [InlineData("<Keyboard>/1", "Keyboard/D1")]
    [InlineData("<Keyboard>/numpad3", "Keyboard/Keypad3")]
    [InlineData("<Keyboard>/quote", "Keyboard/Apostrophe")]
    [InlineData("<Mouse>/rightButton", "Mouse/Right")]
    [InlineData("<Gamepad>/buttonSouth", null)]
    [InlineData("<Keyboard>/", null)]
    [InlineData("<Keyboard/j", null)]
    public void Older_control_paths_are_read(string legacy, string? ours)
    {
        // A null expectation stands for a path that must be refused: an unknown device, an empty
        // key name or an unclosed bracket.
        Assert.Equal(ours is not null, InputControl.TryParse(legacy, out var c));
        // A failed parse leaves a control whose path is the empty string, not null. For the digit
        // 1 the canonical path is "Keyboard/D1", although its display name is "1".
        Assert.Equal(ours ?? "", c.Path);
    }

    [Fact]
    public void The_older_binding_text_loads_and_is_saved_again_in_ours()
    {
        using var host = new HeadlessHost();
        var set = NoteActions();
        string older = "{\"bindings\":[{\"action\":\"Player/Regular Note\",\"id\":\"5d1c0a52-1\",\"path\":\"<Keyboard>/j\",\"interactions\":\"\",\"processors\":\"\"},"
            + "{\"action\":\"Player/Sharp Note\",\"id\":\"5d1c0a52-2\",\"path\":\"<Keyboard>/k\",\"interactions\":\"\",\"processors\":\"\"}]}";

        Assert.True(set.LoadOverrides(older));

        Assert.Equal(("J", "K"), (set.DisplayName("Regular Note"), set.DisplayName("Sharp Note")));
        // The "Player/" prefix must be dropped before the action is looked up; otherwise both
        // entries would be logged as unknown and skipped.
        Assert.DoesNotContain(Log.Texts, t => t.StartsWith("Unknown input action", StringComparison.Ordinal));
        Assert.Equal("{\"bindings\":[{\"action\":\"Regular Note\",\"path\":\"Keyboard/J\"},{\"action\":\"Sharp Note\",\"path\":\"Keyboard/K\"}]}",
            set.SaveOverrides());
    }

    /// <summary>
    /// The cases are cut-off JSON, roots that are not objects, a missing list, a list of the wrong
    /// type and text that is no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"bindings\":[{\"action\":\"Regular Note\"")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("{\"bindings\":5}")]
    [InlineData("not json")]
    public void Malformed_overrides_are_logged_and_the_bindings_kept(string json)
    {
        using var host = new HeadlessHost();
        var set = NoteActions();
        // An override is put in place first to show that a failed load leaves it alone, whereas a
        // successful one would clear it.
        set.Override("Sharp Note", "Keyboard/H");
        Assert.False(set.LoadOverrides(json));
        Assert.True(Log.Contains("Invalid binding overrides"));
        Assert.Equal("F", set.DisplayName("Regular Note"));
        Assert.Equal("H", set.DisplayName("Sharp Note"));
    }

    [Fact]
    public void Bad_entries_are_skipped_and_empty_text_changes_nothing()
    {
        using var host = new HeadlessHost();
        var set = NoteActions();
        set.Override("Start", "Keyboard/Enter");
        // Blank text counts as success but, unlike an empty list of bindings, does not clear the
        // overrides: Start keeps Enter.
        Assert.True(set.LoadOverrides("  "));
        Assert.Equal("Enter", set.DisplayName("Start"));
        // One entry names an unknown action and one names none. Both are skipped, the good entry
        // between them still applies, and the load succeeds. Being a valid load, it also resets
        // Start to Space.
        Assert.True(set.LoadOverrides(
            "{\"bindings\":[{\"action\":\"Fly\",\"path\":\"Keyboard/A\"},{\"action\":\"Regular Note\",\"path\":\"Keyboard/Q\"},{\"path\":\"Keyboard/B\"}]}"));
        Assert.Equal("Q", set.DisplayName("Regular Note"));
        Assert.Equal("Space", set.DisplayName("Start"));
        Assert.True(Log.Contains("Unknown input action \"Fly\""));
        Assert.False(Log.Contains("Invalid binding overrides"));
    }

    [Theory]
    [InlineData(Key.G, true, "G")]
    [InlineData(Key.Escape, false, "F")]
    public void Rebinding_takes_the_next_key_and_escape_cancels(Key next, bool bound, string shown)
    {
        using var host = new HeadlessHost();
        var set = NoteActions();
        var results = new List<bool>();
        // F is already down when the rebind starts. Neither that hold nor its release may be taken
        // as the new key, so the results stay empty until a fresh press.
        host.PressKey(Key.F);
        host.Step();
        set.StartRebind("Regular Note", results.Add);
        Assert.True(set.IsRebinding);
        host.ReleaseKey(Key.F);
        host.Step();
        Assert.Empty(results);
        host.PressKey(next);
        host.Step();
        // The callback runs exactly once, with true for a new binding and false for a cancel,
        // which keeps F.
        Assert.Equal(new[] { bound }, results);
        Assert.Equal(shown, set.DisplayName("Regular Note"));
        Assert.False(set.IsRebinding);
        // The key that made the binding does not also play the action.
        host.Step();
        Assert.False(set.Pressed("Regular Note"));
    }

    [Fact]
    public void Host_shutdown_drops_action_sets()
    {
        // Declared outside the block so that it outlives the host. Disposing the host disables the
        // set, and a later host's keys do not reach it.
        InputActionSet set;
        using (var host = new HeadlessHost())
        {
            set = NoteActions();
            Assert.True(set.IsEnabled);
        }
        Assert.False(set.IsEnabled);
        using var next = new HeadlessHost();
        next.PressKey(Key.F);
        next.Step();
        Assert.False(set.Held("Regular Note"));
        Assert.Equal(Vector2.Zero, Input.MousePosition);
    }
}
