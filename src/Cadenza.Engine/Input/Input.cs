/*
 * Turns a source's raw events into a per-frame picture of keys, mouse, wheel, typed text and
 * touches, read through static members. BeginFrame ages last frame's state, polls Source into
 * Pending, applies what it can through ProcessPending, derives touch 0 from the left button, then
 * publishes the text and touch lists. Events that come too fast for one frame stay in Pending for
 * later ones, so a quick tap still shows as a press and then a release. The state is static and
 * shared by all readers, and Reset clears it.
 */
using System.Numerics;
using System.Text;

namespace Cadenza.Engine;

/// <summary>Keys the game can read. Desktop maps its key codes onto these.</summary>
public enum Key
{
    /// <summary>
    /// Zero, so a default Key names no key; KeyIn turns it away and it reads as not pressed.
    /// </summary>
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Apostrophe, LeftBracket, RightBracket, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>One touch this frame: positions in virtual pixels, origin lower left, y up.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);

/// <summary>
/// This frame's input. Positions are virtual pixels of the 1920 × 1080 screen, origin lower left, y up.
/// Game keys read false while a text field has focus.
/// </summary>
public static partial class Input
{
    public const int MouseButtonCount = 5;

    /// <summary>
    /// Highest key value plus one, so a key's value can index Keys directly. It must stay above
    /// Keys: static initialisers run in textual order, and the array would otherwise get length
    /// zero.
    /// </summary>
    private static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;
    private static readonly ButtonState[] Keys = new ButtonState[KeyCount];
    private static readonly ButtonState[] Buttons = new ButtonState[MouseButtonCount];
    /// <summary>
    /// Outlives the frame: holds, in arrival order, the events that ProcessPending could not apply
    /// yet.
    /// </summary>
    private static readonly List<InputEvent> Pending = new();
    private static readonly List<InputEvent> Incoming = new();
    /// <summary>
    /// Controls with a waiting event in the current pass. Key downs and key ups are both filed
    /// under KeyDown, so either one holds back the other.
    /// </summary>
    private static readonly HashSet<(InputEventKind, int)> Blocked = new();
    private static readonly List<Key> PressedOrder = new();
    private static readonly StringBuilder Typed = new();
    private static readonly List<TouchTrack> Tracks = new();
    private static readonly List<Touch> TouchList = new();
    private static string _typedText = "";
    private static string? _clipboard;

    /// <summary>Set by the UI while a text field is being edited.</summary>
    public static bool TextInputHasFocus { get; set; }

    /// <summary>Where this frame's events come from; none means no input at all.</summary>
    public static IInputSource? Source { get; set; }

    // ---- keys ----

    public static bool KeyPressed(Key k) => !TextInputHasFocus && RawKeyPressed(k);
    public static bool KeyHeld(Key k) => !TextInputHasFocus && RawKeyHeld(k);
    public static bool KeyReleased(Key k) => !TextInputHasFocus && RawKeyReleased(k);

    public static bool RawKeyPressed(Key k) => KeyIn(k) && Keys[(int)k].Pressed;
    public static bool RawKeyHeld(Key k) => KeyIn(k) && Keys[(int)k].Held;
    public static bool RawKeyReleased(Key k) => KeyIn(k) && Keys[(int)k].Released;

    /// <summary>Keys pressed this frame in the order they arrived, ignoring text focus.</summary>
    public static IReadOnlyList<Key> RawKeysPressed => PressedOrder;

    /// <summary>Characters typed this frame, in order.</summary>
    public static string TypedText => _typedText;

    // ---- mouse ----

    public static Vector2 MousePosition { get; private set; }

    /// <summary>
    /// Without a source a mouse is assumed to be present.
    /// </summary>
    public static bool MousePresent => Source?.MousePresent ?? true;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool MouseButtonPressed(int button) => ButtonIn(button) && Buttons[button].Pressed;
    public static bool MouseButtonHeld(int button) => ButtonIn(button) && Buttons[button].Held;
    public static bool MouseButtonReleased(int button) => ButtonIn(button) && Buttons[button].Released;

    /// <summary>Wheel notches this frame, positive away from the player.</summary>
    public static float MouseWheel { get; private set; }

    // ---- touches ----

    /// <summary>Current touches in the order they began; a left-mouse drag is touch 0 when there are no real ones.</summary>
    public static IReadOnlyList<Touch> Touches => TouchList;

    public static int TouchCount => TouchList.Count;

    public static Touch GetTouch(int i) => TouchList[i];

    public static string? ClipboardText
    {
        // The source's clipboard is used when there is one, else the private string. Text is not
        // carried over when Source changes.
        get => Source is { } s ? s.ClipboardText : _clipboard;
        set
        {
            if (Source is { } s)
            {
                s.ClipboardText = value;
            }
            else
            {
                _clipboard = value;
            }
        }
    }

    /// <summary>
    /// The unsigned cast makes a negative value huge, so one comparison rejects both ends: -1
    /// becomes 4294967295, far above KeyCount.
    /// </summary>
    private static bool KeyIn(Key k) => (uint)k < (uint)KeyCount && k != Key.None;

    private static bool ButtonIn(int b) => (uint)b < MouseButtonCount;

    // ---- the frame ----

    /// <summary>Takes the source's new events into this frame's state. Runs at the start of the input phase.</summary>
    internal static void BeginFrame()
    {
        // Indexed loops, because ButtonState is a value type: a foreach variable would be a copy
        // and the array would keep last frame's flags.
        for (int i = 0; i < Keys.Length; i++)
        {
            Keys[i].BeginFrame();
        }
        for (int i = 0; i < Buttons.Length; i++)
        {
            Buttons[i].BeginFrame();
        }
        PressedOrder.Clear();
        Typed.Clear();
        MouseWheel = 0f;
        // A finished touch is dropped only now, so readers had one whole frame to see it as Ended
        // or Cancelled. This must come before the loop below, which sets the remaining phases to
        // Stationary.
        Tracks.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Cancelled);
        foreach (var t in Tracks)
        {
            t.BeginFrame();
        }

        if (Source is { } source)
        {
            Incoming.Clear();
            try
            {
                // A throwing source must not stop the frame. Events it added before the exception
                // are still queued below.
                source.Poll(Incoming);
            }
            catch (Exception e)
            {
                Log.Error($"Exception in {source.GetType().Name}.Poll: {e.Message}");
                EngineHost.ReportException(e);
            }
            Pending.AddRange(Incoming);
            Incoming.Clear();
        }
        ProcessPending();
        // Needs the final button state and pointer position, so it runs after the events are
        // applied and before the touch list is built.
        EmulateTouchFromMouse();

        _typedText = Typed.ToString();
        TouchList.Clear();
        foreach (var t in Tracks)
        {
            // Delta spans the whole frame however many moves were merged: from x 10 through 14 to
            // 20 it is 10. A touch that has just begun starts at its own position, giving zero.
            TouchList.Add(new Touch(t.Id, t.Position, t.Position - t.FrameStart, t.Phase));
        }
    }

    /// <summary>
    /// Applies the waiting events in order. An event for a control that already changed this frame waits, and so
    /// does everything after it for that control; mouse moves wait behind a waiting button so a release lands where it happened.
    /// </summary>
    private static void ProcessPending()
    {
        Blocked.Clear();
        bool mouseBlocked = false;
        int keep = 0;
        for (int i = 0; i < Pending.Count; i++)
        {
            var e = Pending[i];
            bool applied;
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                case InputEventKind.KeyUp:
                    // Once one event for a key waits, later ones wait too, or they would overtake
                    // it. Down, up, down on one key in a single poll therefore takes three frames.
                    applied = !Blocked.Contains((InputEventKind.KeyDown, (int)e.Key)) && ApplyKey(e);
                    if (!applied)
                    {
                        Blocked.Add((InputEventKind.KeyDown, (int)e.Key));
                    }
                    break;
                case InputEventKind.MouseDown:
                case InputEventKind.MouseUp:
                    applied = !mouseBlocked && ApplyButton(e);
                    // One flag covers every button and the pointer. With move A, down, up, move B
                    // queued, the first frame applies move A and down; the next applies up while
                    // still at A, then moves to B.
                    mouseBlocked |= !applied;
                    break;
                case InputEventKind.MouseMove:
                    applied = !mouseBlocked;
                    if (applied)
                    {
                        MousePosition = e.Position;
                    }
                    break;
                case InputEventKind.Touch:
                    applied = !Blocked.Contains((InputEventKind.Touch, e.TouchId)) && ApplyTouch(e);
                    if (!applied)
                    {
                        Blocked.Add((InputEventKind.Touch, e.TouchId));
                    }
                    break;
                case InputEventKind.Text:
                    Typed.Append(e.Text);
                    applied = true;
                    break;
                case InputEventKind.Wheel:
                    // Notches add up over the frame; a NaN or infinity counts as zero, as it would
                    // spoil the whole sum.
                    MouseWheel += float.IsFinite(e.Wheel) ? e.Wheel : 0f;
                    applied = true;
                    break;
                default:
                    applied = true;
                    break;
            }
            if (!applied)
            {
                // Waiting events are packed to the front in their old order. keep never passes i,
                // so no unread event is overwritten.
                Pending[keep++] = e;
            }
        }
        Pending.RemoveRange(keep, Pending.Count - keep);
    }

    /// <summary>
    /// False means the event must wait. A key outside the range returns true, which discards it
    /// instead of leaving it in the queue forever.
    /// </summary>
    private static bool ApplyKey(InputEvent e)
    {
        if (!KeyIn(e.Key))
        {
            return true;
        }
        ref var k = ref Keys[(int)e.Key];
        if (!k.TryApply(e.Kind == InputEventKind.KeyDown))
        {
            return false;
        }
        // Lists a key once, even if a further accepted event finds Pressed still set.
        if (k.Pressed && !PressedOrder.Contains(e.Key))
        {
            PressedOrder.Add(e.Key);
        }
        return true;
    }

    /// <summary>
    /// An unknown button counts as applied and is dropped; otherwise it would block the mouse for
    /// good.
    /// </summary>
    private static bool ApplyButton(InputEvent e) =>
        !ButtonIn(e.Button) || Buttons[e.Button].TryApply(e.Kind == InputEventKind.MouseDown);

    private static bool ApplyTouch(InputEvent e)
    {
        // The emulated touch also has id 0, so it is skipped to keep a real touch 0 from taking
        // over its track.
        var t = Tracks.Find(x => x.Id == e.TouchId && !x.Emulated);
        switch (e.Phase)
        {
            case TouchPhase.Began when t is null:
                Tracks.Add(new TouchTrack(e.TouchId, e.Position, emulated: false));
                return true;
            case TouchPhase.Stationary:
                return true;
            case TouchPhase.Began:
            case TouchPhase.Moved:
                // A move for an unknown touch is dropped. A Began for a touch already tracked also
                // lands here and is treated as a move.
                if (t is null)
                {
                    return true;
                }
                // Moves merge with earlier moves, but not with a begin or end from this frame, so
                // those phases stay visible. A new Began behind an end waits until the old track
                // is removed.
                if (t.Changed && t.Phase != TouchPhase.Moved)
                {
                    return false;
                }
                t.MoveTo(e.Position);
                return true;
            default:
                if (t is null)
                {
                    return true;
                }
                // Any change this frame delays the end, even a move: moved and ended in one poll
                // show as Moved, then Ended a frame later.
                if (t.Changed)
                {
                    return false;
                }
                t.End(e.Position, e.Phase);
                return true;
        }
    }

    /// <summary>Without real touches the left mouse button drags touch 0.</summary>
    private static void EmulateTouchFromMouse()
    {
        var emu = Tracks.Find(t => t.Emulated);
        bool real = Tracks.Exists(t => !t.Emulated);
        // A real touch takes over and cancels the emulated one. Real touches that ended this frame
        // still count, as their tracks remain until the next BeginFrame.
        if (real)
        {
            if (emu is not null && !emu.Changed)
            {
                emu.End(emu.Position, TouchPhase.Cancelled);
            }
            return;
        }
        ref var left = ref Buttons[0];
        // Only a fresh press begins touch 0, so a button held since before the real touches lifted
        // does not bring it back.
        if (left.Pressed && emu is null)
        {
            Tracks.Add(new TouchTrack(0, MousePosition, emulated: true));
        }
        else if (emu is not null && left.Released)
        {
            emu.End(MousePosition, TouchPhase.Ended);
        }
        else if (emu is not null && left.Held && MousePosition != emu.Position)
        {
            emu.MoveTo(MousePosition);
        }
    }

    /// <summary>Clears every input state; the source too unless kept (the desktop installs it before the host).</summary>
    internal static void Reset(bool keepSource)
    {
        // Zeroing the array returns each state to its default, with nothing held. Pending is
        // emptied as well, or old waiting events would fire in the next frame.
        Array.Clear(Keys);
        Array.Clear(Buttons);
        Pending.Clear();
        Incoming.Clear();
        PressedOrder.Clear();
        Typed.Clear();
        Tracks.Clear();
        TouchList.Clear();
        _typedText = "";
        _clipboard = null;
        MousePosition = Vector2.Zero;
        MouseWheel = 0f;
        TextInputHasFocus = false;
        if (!keepSource)
        {
            Source = null;
        }
    }

    /// <summary>
    /// The mutable record behind a Touch, kept from begin to end; readers get only the value copies
    /// made in BeginFrame.
    /// </summary>
    private sealed class TouchTrack
    {
        public TouchTrack(int id, Vector2 position, bool emulated)
        {
            Id = id;
            Position = position;
            FrameStart = position;
            Emulated = emulated;
            Phase = TouchPhase.Began;
            Changed = true;
        }

        public int Id { get; }
        public bool Emulated { get; }
        public Vector2 Position { get; private set; }
        public Vector2 FrameStart { get; private set; }
        public TouchPhase Phase { get; private set; }
        /// <summary>
        /// Set by a begin, move or end in this frame; ApplyTouch uses it to decide whether another
        /// event must wait.
        /// </summary>
        public bool Changed { get; private set; }

        public void BeginFrame()
        {
            FrameStart = Position;
            Phase = TouchPhase.Stationary;
            Changed = false;
        }

        /// <summary>
        /// Leaves FrameStart alone so that the frame's delta keeps growing over several moves.
        /// </summary>
        public void MoveTo(Vector2 p)
        {
            Position = p;
            Phase = TouchPhase.Moved;
            Changed = true;
        }

        public void End(Vector2 p, TouchPhase phase)
        {
            Position = p;
            Phase = phase;
            Changed = true;
        }
    }
}
