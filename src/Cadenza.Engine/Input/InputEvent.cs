using System.Numerics;

namespace Cadenza.Engine;

public enum InputEventKind { KeyDown, KeyUp, Text, MouseMove, MouseDown, MouseUp, Wheel, Touch }

/// <summary>
/// One thing the player did, as a source reports it. Positions are virtual pixels (1920 × 1080, origin lower left, y up).
/// </summary>
public readonly record struct InputEvent
{
    public InputEventKind Kind { get; init; }
    public Key Key { get; init; }
    public int Button { get; init; }
    public Vector2 Position { get; init; }
    public float Wheel { get; init; }
    public string? Text { get; init; }
    public int TouchId { get; init; }
    public TouchPhase Phase { get; init; }

    public static InputEvent KeyDown(Key key) => new() { Kind = InputEventKind.KeyDown, Key = key };
    public static InputEvent KeyUp(Key key) => new() { Kind = InputEventKind.KeyUp, Key = key };
    public static InputEvent Typed(string text) => new() { Kind = InputEventKind.Text, Text = text };
    public static InputEvent MouseMove(Vector2 position) => new() { Kind = InputEventKind.MouseMove, Position = position };
    public static InputEvent MouseDown(int button) => new() { Kind = InputEventKind.MouseDown, Button = button };
    public static InputEvent MouseUp(int button) => new() { Kind = InputEventKind.MouseUp, Button = button };
    public static InputEvent WheelMove(float notches) => new() { Kind = InputEventKind.Wheel, Wheel = notches };

    public static InputEvent TouchAt(int id, Vector2 position, TouchPhase phase) =>
        new() { Kind = InputEventKind.Touch, TouchId = id, Position = position, Phase = phase };
}

/// <summary>Where input comes from: the window on desktop, a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Adds everything that happened since the last call, oldest first. Called once a frame in the input phase.</summary>
    void Poll(List<InputEvent> into);

    /// <summary>Whether a mouse exists.</summary>
    bool MousePresent { get; }

    /// <summary>The system clipboard, where there is one.</summary>
    string? ClipboardText { get; set; }
}

/// <summary>Events queued by a test (or a replay script), handed over at the next frame.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<InputEvent> _queued = new();

    public bool MousePresent { get; set; } = true;

    public string? ClipboardText { get; set; }

    public int QueuedCount => _queued.Count;

    public void Enqueue(InputEvent e) => _queued.Add(e);

    public void Poll(List<InputEvent> into)
    {
        into.AddRange(_queued);
        _queued.Clear();
    }
}

/// <summary>
/// One button's state this frame. A button changes at most once a frame, so a press and release that arrive
/// together show as pressed this frame and released the next.
/// </summary>
internal struct ButtonState
{
    public bool Held;
    public bool Pressed;
    public bool Released;
    private bool _changed;

    public void BeginFrame()
    {
        Pressed = false;
        Released = false;
        _changed = false;
    }

    /// <summary>False when the button already changed this frame: the caller keeps the event for the next one.</summary>
    public bool TryApply(bool down)
    {
        if (_changed)
        {
            return false;
        }
        if (down != Held)
        {
            Held = down;
            Pressed = down;
            Released = !down;
            _changed = true;
        }
        return true;
    }

    /// <summary>Follows the control without reporting a press or release (enabling, rebinding).</summary>
    public void SetQuietly(bool held)
    {
        Held = held;
        Pressed = false;
        Released = false;
    }
}
