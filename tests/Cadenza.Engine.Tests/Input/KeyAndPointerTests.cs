/*
 * Checks the frame-by-frame input state: keys, typed text, mouse, touches, wheel, and the legacy
 * and virtual buttons. Tests queue events on a HeadlessHost, and each Step hands them to the
 * static Input class, which the assertions then read. Several changes to the same key, button or
 * touch are spread over successive frames so that none is lost. TouchProbe reads the state from
 * inside the frame, where a component would see it. The alias for Input is needed because the bare
 * name would otherwise mean the enclosing test namespace.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.Input;

using Input = Cadenza.Engine.Input;

[Collection("Engine")]
public sealed class KeyAndPointerTests
{
    /// <summary>
    /// Gives "PH" on the frame of a press, "H" while held, "R" on the frame of a release and "-"
    /// when idle.
    /// </summary>
    private static string KeyState(Key k) =>
        (Input.KeyPressed(k) ? "P" : "") + (Input.KeyHeld(k) ? "H" : "") + (Input.KeyReleased(k) ? "R" : "") is { Length: > 0 } s ? s : "-";

    /// <summary>
    /// Steps before each read, so entry 0 is the state after the first frame and not the state
    /// before it.
    /// </summary>
    private static List<string> Frames(HeadlessHost host, int count, Func<string> read)
    {
        var seen = new List<string>();
        for (int i = 0; i < count; i++)
        {
            host.Step();
            seen.Add(read());
        }
        return seen;
    }

    [Theory]
    // Queued in one frame: each change waits its turn, none is lost, repeats change nothing.
    [InlineData("du", "PH R - -")]
    [InlineData("dudu", "PH R PH R")]
    [InlineData("ddu", "PH R - -")]
    [InlineData("u", "- - - -")]
    [InlineData("d", "PH H H H")]
    public void Key_changes_take_one_frame_each_in_order(string script, string expected)
    {
        using var host = new HeadlessHost();
        foreach (char c in script)
        {
            if (c == 'd')
            {
                host.PressKey(Key.F);
            }
            else
            {
                host.ReleaseKey(Key.F);
            }
        }
        // Four frames are enough for the longest script: "dudu" holds four changes. In "ddu" the
        // second press finds the key already down and takes no frame, so the release still lands
        // in frame two.
        Assert.Equal(expected, string.Join(' ', Frames(host, 4, () => KeyState(Key.F))));
    }

    [Fact]
    public void A_waiting_key_does_not_hold_up_other_keys()
    {
        using var host = new HeadlessHost();
        host.TapKey(Key.F);
        host.TapKey(Key.J);
        host.Step();
        // Waiting is per key. Were there one queue for the whole keyboard, J's press would come
        // after F's instead of in the same frame.
        Assert.True(Input.KeyPressed(Key.F) && Input.KeyPressed(Key.J));
        Assert.Equal(new[] { Key.F, Key.J }, Input.RawKeysPressed);
        host.Step();
        Assert.True(Input.KeyReleased(Key.F) && Input.KeyReleased(Key.J));
    }

    [Fact]
    public void Text_focus_silences_game_keys_but_not_raw_keys_or_typing()
    {
        using var host = new HeadlessHost();
        Input.TextInputHasFocus = true;
        host.PressKey(Key.Escape);
        host.Type("ab");
        host.Type("c");
        host.Step();
        Assert.False(Input.KeyPressed(Key.Escape));
        Assert.False(Input.KeyHeld(Key.Escape));
        Assert.True(Input.RawKeyPressed(Key.Escape));
        Assert.True(Input.RawKeyHeld(Key.Escape));
        // Text from separate Type calls in one frame is joined in order, and the next frame starts
        // empty.
        Assert.Equal("abc", Input.TypedText);
        Input.TextInputHasFocus = false;
        // No Step lies between clearing the focus and this read, so focus filters the answer when
        // it is asked for; the key's state was tracked all along.
        Assert.True(Input.KeyHeld(Key.Escape));
        host.Step();
        Assert.Equal("", Input.TypedText);
    }

    [Fact]
    public void Mouse_drag_is_touch_zero_with_phases_and_still_a_mouse()
    {
        using var host = new HeadlessHost();
        var phases = new List<string>();
        // The probe must exist before the drag, because Drag steps the frames itself.
        var probe = new SceneObject("probe").AddComponent<TouchProbe>();
        probe.Seen = phases;
        host.Drag(new Vector2(100, 100), new Vector2(100, 400), frames: 3);
        host.Step();
        // The 300 pixels are split over three frames of 100 each, with one frame before them for
        // the press and one after for the release. The extra Step adds the "none". On the Ended
        // frame the button is already up, hence "-".
        Assert.Equal(new[] { "Began 0,0 mouse", "Moved 0,100 mouse", "Moved 0,100 mouse", "Moved 0,100 mouse", "Ended 0,0 -", "none" },
            phases);
        Assert.Equal(new Vector2(100, 400), Input.MousePosition);
    }

    [Fact]
    public void A_held_still_mouse_is_a_stationary_touch_and_a_click_ends_a_frame_later()
    {
        using var host = new HeadlessHost();
        host.Click(new Vector2(50, 60));
        host.Step();
        // The delta is zero although the pointer has just jumped to (50, 60): a touch that begins
        // has no movement yet.
        Assert.Equal(new Touch(0, new Vector2(50, 60), Vector2.Zero, TouchPhase.Began), Input.GetTouch(0));
        Assert.True(Input.MouseButtonPressed(0));
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.True(Input.MouseButtonReleased(0));

        host.MouseDown();
        host.Step(2);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        // Releasing a different button leaves the touch alone, since it follows button 0.
        host.MouseUp(1);
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void Real_touches_are_tracked_by_id_and_replace_the_mouse_touch()
    {
        using var host = new HeadlessHost();
        host.MouseDown();
        host.Step();
        // Three changes for finger 7 are queued in one frame and play out over three, while finger
        // 3 begins alongside the first of them.
        host.Touch(7, new Vector2(10, 10), TouchPhase.Began);
        host.Touch(7, new Vector2(10, 30), TouchPhase.Moved);
        host.Touch(7, new Vector2(10, 30), TouchPhase.Ended);
        host.Touch(3, new Vector2(5, 5), TouchPhase.Began);
        host.Step();
        // The first real touch cancels the mouse's touch 0 and does not drop it silently, so code
        // following it learns that it ended.
        Assert.Equal(new[] { (0, TouchPhase.Cancelled), (7, TouchPhase.Began), (3, TouchPhase.Began) },
            Input.Touches.Select(t => (t.Id, t.Phase)));
        host.Step();
        // GetTouch takes a position in the list, not an id. With the mouse touch gone, finger 7 is
        // at 0 and finger 3 at 1.
        Assert.Equal(new Touch(7, new Vector2(10, 30), new Vector2(0, 20), TouchPhase.Moved), Input.GetTouch(0));
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(1).Phase);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        host.Step();
        // An ended touch is listed for one frame and then removed.
        Assert.Equal(3, Assert.Single(Input.Touches).Id);
    }

    [Fact]
    public void Wheel_counts_notches_this_frame_and_legacy_axis_scales_them()
    {
        using var host = new HeadlessHost();
        host.Wheel(1);
        host.Wheel(2);
        host.Step();
        // Wheel events within a frame add up, 1 + 2 = 3, and the legacy axis reports a tenth of
        // that.
        Assert.Equal(3f, Input.MouseWheel);
        Assert.Equal(0.3f, LegacyInput.GetAxis("Mouse ScrollWheel"), 5);
        host.Step();
        Assert.Equal(0f, LegacyInput.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void Legacy_buttons_read_their_keys_as_game_keys()
    {
        using var host = new HeadlessHost();
        LegacyInput.BindButton("Chord Arp Up", Key.E);
        // The name is bound a second time, and it is this later key that the test presses.
        LegacyInput.BindButton("Chord Arp Up", Key.Up);
        host.PressKey(Key.Up);
        host.Step();
        Assert.True(LegacyInput.GetButtonDown("Chord Arp Up") && LegacyInput.GetButton("Chord Arp Up"));
        // Takes effect without a Step, as legacy buttons obey text focus at the moment they are
        // read.
        Input.TextInputHasFocus = true;
        Assert.False(LegacyInput.GetButton("Chord Arp Up"));
        Input.TextInputHasFocus = false;
        host.ReleaseKey(Key.Up);
        host.Step();
        Assert.True(LegacyInput.GetButtonUp("Chord Arp Up"));
        // An unknown name reads as false. It is asked for twice to show that the warning is logged
        // once per name and not on each call.
        Assert.False(LegacyInput.GetButton("Nope"));
        Assert.False(LegacyInput.GetButton("Nope"));
        Assert.Equal(1, Log.Count("Unknown input button \"Nope\""));
    }

    [Fact]
    public void Virtual_button_down_and_up_in_one_frame_shows_both_in_turn()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        var probe = new SceneObject("probe").AddComponent<TouchProbe>();
        // Read inside the frame. The first step records an empty entry; the down and up set
        // between frames then appear as "DH" and "U" on two successive frames.
        probe.OnEachFrame = () => seen.Add((VirtualButtons.GetButtonDown("Skip") ? "D" : "") +
            (VirtualButtons.GetButton("Skip") ? "H" : "") + (VirtualButtons.GetButtonUp("Skip") ? "U" : ""));
        host.Step();
        VirtualButtons.SetDown("Skip", true);
        VirtualButtons.SetDown("Skip", false);
        host.Step(2);
        host.Step();
        Assert.Equal(new[] { "", "DH", "U", "" }, seen);
    }

    [Fact]
    public void Disposing_the_host_clears_input_state()
    {
        // Input, cursor and button bindings are static, so whatever a host leaves behind would
        // leak into the next test. Each of them is changed here and checked after disposal.
        using (var host = new HeadlessHost())
        {
            host.PressKey(Key.A);
            host.Step();
            LegacyInput.BindButton("Chord Arp Down", Key.S);
            Cursor.Visible = false;
            Input.ClipboardText = "x";
            Assert.Same(host.InputScript, Input.Source);
        }
        Assert.Null(Input.Source);
        using var next = new HeadlessHost();
        Assert.False(Input.KeyHeld(Key.A));
        Assert.True(Cursor.Visible);
        Assert.Null(Input.ClipboardText);
        Assert.False(LegacyInput.GetButton("Chord Arp Down"));
    }
}

/// <summary>
/// Records what a component sees during its own frame: the first touch, if Seen is set, or whatever
/// OnEachFrame collects.
/// </summary>
internal sealed class TouchProbe : Component
{
    public List<string>? Seen { get; set; }
    public Action? OnEachFrame { get; set; }

    protected internal override void OnFrame()
    {
        // Runs before the Seen check so that a probe with a callback alone still works.
        OnEachFrame?.Invoke();
        if (Seen is null)
        {
            return;
        }
        if (Cadenza.Engine.Input.TouchCount == 0)
        {
            Seen.Add("none");
            return;
        }
        var t = Cadenza.Engine.Input.GetTouch(0);
        // Writes the phase, the movement in whole pixels, and whether the left button is held, as
        // in "Moved 0,100 mouse".
        Seen.Add($"{t.Phase} {t.Delta.X:F0},{t.Delta.Y:F0} {(Cadenza.Engine.Input.MouseButtonHeld(0) ? "mouse" : "-")}");
    }
}
