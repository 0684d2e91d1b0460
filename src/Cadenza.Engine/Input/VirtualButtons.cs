namespace Cadenza.Engine;

/// <summary>
/// Named on-screen buttons ("Regular Note", "Sharp Note", "Chord Note", "Skip"). The UI says when one goes down or up;
/// the game reads them like keys. A press and release in one frame shows as down this frame, up the next.
/// </summary>
public static class VirtualButtons
{
    private static readonly Dictionary<string, ButtonState> States = new();
    private static readonly List<(string Name, bool Down)> Waiting = new();

    /// <summary>Between frames (after drawing, before the next input phase) changes wait for the next frame.</summary>
    internal static bool FrameOpen { get; set; }

    public static void SetDown(string name, bool down)
    {
        if (!FrameOpen || Waiting.Exists(w => w.Name == name) || !TryApply(name, down))
        {
            Waiting.Add((name, down));
        }
    }

    public static bool GetButtonDown(string name) => States.TryGetValue(name, out var s) && s.Pressed;

    public static bool GetButtonUp(string name) => States.TryGetValue(name, out var s) && s.Released;

    public static bool GetButton(string name) => States.TryGetValue(name, out var s) && s.Held;

    private static bool TryApply(string name, bool down)
    {
        States.TryGetValue(name, out var s);
        bool applied = s.TryApply(down);
        States[name] = s;
        return applied;
    }

    internal static void BeginFrame()
    {
        FrameOpen = true;
        foreach (var name in States.Keys.ToArray())
        {
            var s = States[name];
            s.BeginFrame();
            States[name] = s;
        }
        var waiting = Waiting.ToArray();
        Waiting.Clear();
        foreach (var (name, down) in waiting)
        {
            SetDown(name, down);
        }
    }

    internal static void Reset()
    {
        States.Clear();
        Waiting.Clear();
        FrameOpen = false;
    }
}
