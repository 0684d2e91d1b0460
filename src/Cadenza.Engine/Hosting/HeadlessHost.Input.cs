using System.Numerics;

namespace Cadenza.Engine;

/// <summary>Scripted input: each helper queues events that the next <see cref="Step()"/> takes in.</summary>
public partial class HeadlessHost
{
    private ScriptedInputSource? _inputScript;

    /// <summary>The scripted source behind the helpers; installed as the input source on first use.</summary>
    public ScriptedInputSource InputScript
    {
        get
        {
            _inputScript ??= new ScriptedInputSource();
            if (Input.Source != _inputScript)
            {
                Input.Source = _inputScript;
            }
            return _inputScript;
        }
    }

    public void PressKey(Key key) => InputScript.Enqueue(InputEvent.KeyDown(key));

    public void ReleaseKey(Key key) => InputScript.Enqueue(InputEvent.KeyUp(key));

    /// <summary>Down and up in the same frame: pressed at the next step, released at the one after.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public void MoveMouse(Vector2 position) => InputScript.Enqueue(InputEvent.MouseMove(position));

    public void MouseDown(int button = 0) => InputScript.Enqueue(InputEvent.MouseDown(button));

    public void MouseUp(int button = 0) => InputScript.Enqueue(InputEvent.MouseUp(button));

    /// <summary>Moves there, then down and up in one frame.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        MoveMouse(position);
        MouseDown(button);
        MouseUp(button);
    }

    public void Touch(int id, Vector2 position, TouchPhase phase) =>
        InputScript.Enqueue(InputEvent.TouchAt(id, position, phase));

    /// <summary>
    /// Steps a whole drag: the press at <paramref name="from"/> (one frame), a straight path reaching
    /// <paramref name="to"/> over <paramref name="frames"/> frames, then the release (one frame).
    /// Uses the left mouse button, or a real touch when an id is given.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int frames, int? touchId = null)
    {
        frames = Math.Max(1, frames);
        Point(from, TouchPhase.Began);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Point(Vector2.Lerp(from, to, (float)i / frames), TouchPhase.Moved);
            Step();
        }
        Point(to, TouchPhase.Ended);
        Step();

        void Point(Vector2 at, TouchPhase phase)
        {
            if (touchId is { } id)
            {
                Touch(id, at, phase);
                return;
            }
            MoveMouse(at);
            if (phase == TouchPhase.Began)
            {
                MouseDown();
            }
            else if (phase == TouchPhase.Ended)
            {
                MouseUp();
            }
        }
    }

    public void Wheel(float notches) => InputScript.Enqueue(InputEvent.WheelMove(notches));

    /// <summary>Queues the characters as typed text (no key events).</summary>
    public void Type(string text) => InputScript.Enqueue(InputEvent.Typed(text));
}
