using System.Numerics;
using System.Text;
using Cadenza.Engine;
using Raylib_cs;

namespace Cadenza.Desktop;

/// <summary>
/// The window's keyboard, mouse and clipboard as an input source. Key presses come from Raylib's press queue, so a
/// key pressed and released between two frames is still seen; Raylib keeps no such queue for mouse buttons.
/// Install it once after creating the host (<c>Input.Source = new RaylibInput()</c>) and call
/// <see cref="SetViewport(float, float, float)"/> whenever the letterbox changes.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    public const float VirtualWidth = 1920f;
    public const float VirtualHeight = 1080f;

    private static readonly Dictionary<KeyboardKey, Key> KeyMap = BuildKeyMap();
    private static readonly MouseButton[] MouseButtons =
        { MouseButton.Left, MouseButton.Right, MouseButton.Middle, MouseButton.Side, MouseButton.Extra };

    private readonly List<KeyboardKey> _down = new();
    private readonly bool[] _buttonsDown = new bool[MouseButtons.Length];
    private Vector2 _offset;
    private float _scale = 1f;
    private Vector2? _lastMouse;
    private bool _cursorShown = true;
    private bool _started;

    public bool MousePresent => true;

    public string? ClipboardText
    {
        get
        {
            try
            {
                return Raylib.GetClipboardText_();
            }
            catch (Exception e)
            {
                Log.Warning($"Clipboard not readable: {e.Message}");
                return null;
            }
        }
        set => Raylib.SetClipboardText(value ?? "");
    }

    /// <summary>Where the 1920 × 1080 picture sits in the window: its top-left corner in window pixels and its scale.</summary>
    public void SetViewport(float offsetX, float offsetY, float scale)
    {
        _offset = new Vector2(offsetX, offsetY);
        _scale = scale > 0f && float.IsFinite(scale) ? scale : 1f;
    }

    /// <summary>The same; the window height is not needed because the offset is measured from the top.</summary>
    public void SetViewport(float offsetX, float offsetY, float scale, int windowHeight) => SetViewport(offsetX, offsetY, scale);

    /// <summary>Window pixels (origin top left, y down) to virtual pixels (origin lower left, y up).</summary>
    public Vector2 ToVirtual(Vector2 window)
    {
        var p = (window - _offset) / _scale;
        return new Vector2(p.X, VirtualHeight - p.Y);
    }

    public void Poll(List<InputEvent> into)
    {
        if (!_started)
        {
            // Escape is a game key, not the window's close key (the window sets that up when it opens).
            _started = true;
            Raylib.SetExitKey(KeyboardKey.Null);
        }
        ApplyCursor();
        PollKeys(into);
        PollText(into);
        PollMouse(into);
    }

    private void PollKeys(List<InputEvent> into)
    {
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            var rk = (KeyboardKey)code;
            if (KeyMap.TryGetValue(rk, out var key) && !_down.Contains(rk))
            {
                _down.Add(rk);
                into.Add(InputEvent.KeyDown(key));
            }
        }
        // A key released within the frame it was pressed in is up already: the engine shows the release a frame later.
        for (int i = _down.Count - 1; i >= 0; i--)
        {
            var rk = _down[i];
            if (Raylib.IsKeyReleased(rk) || Raylib.IsKeyUp(rk))
            {
                _down.RemoveAt(i);
                into.Add(InputEvent.KeyUp(KeyMap[rk]));
            }
        }
    }

    private static void PollText(List<InputEvent> into)
    {
        var text = new StringBuilder();
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (Rune.IsValid(c))
            {
                text.Append(char.ConvertFromUtf32(c));
            }
        }
        if (text.Length > 0)
        {
            into.Add(InputEvent.Typed(text.ToString()));
        }
    }

    private void PollMouse(List<InputEvent> into)
    {
        var mouse = ToVirtual(Raylib.GetMousePosition());
        if (_lastMouse != mouse)
        {
            _lastMouse = mouse;
            into.Add(InputEvent.MouseMove(mouse));
        }
        for (int b = 0; b < MouseButtons.Length; b++)
        {
            bool down = Raylib.IsMouseButtonDown(MouseButtons[b]);
            bool pressed = Raylib.IsMouseButtonPressed(MouseButtons[b]);
            bool released = Raylib.IsMouseButtonReleased(MouseButtons[b]);
            if (!_buttonsDown[b] && (pressed || down))
            {
                _buttonsDown[b] = true;
                into.Add(InputEvent.MouseDown(b));
            }
            if (_buttonsDown[b] && (released || !down))
            {
                _buttonsDown[b] = false;
                into.Add(InputEvent.MouseUp(b));
            }
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            into.Add(InputEvent.WheelMove(wheel));
        }
    }

    // Confinement is stored by the engine but not applied on desktop.
    private void ApplyCursor()
    {
        if (Cursor.Visible == _cursorShown)
        {
            return;
        }
        _cursorShown = Cursor.Visible;
        if (_cursorShown)
        {
            Raylib.ShowCursor();
        }
        else
        {
            Raylib.HideCursor();
        }
    }

    private static Dictionary<KeyboardKey, Key> BuildKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key != Key.None && Enum.TryParse<KeyboardKey>(key.ToString(), out var rk))
            {
                map[rk] = key;
            }
        }
        for (int i = 0; i < 10; i++)
        {
            map[KeyboardKey.Zero + i] = Key.D0 + i;
            map[KeyboardKey.Kp0 + i] = Key.Keypad0 + i;
        }
        map[KeyboardKey.Equal] = Key.Equals;
        map[KeyboardKey.KpEnter] = Key.KeypadEnter;
        map[KeyboardKey.KpAdd] = Key.KeypadPlus;
        map[KeyboardKey.KpSubtract] = Key.KeypadMinus;
        return map;
    }
}
