namespace Cadenza.Engine;

/// <summary>
/// Named buttons bound to keys by the game ("Chord Arp Up", "Chord Arp Down") and named axes.
/// The axis "Mouse ScrollWheel" is the wheel's notches × 0.1. Buttons are game keys (off while a text field has focus).
/// </summary>
public static class LegacyInput
{
    public const string ScrollWheelAxis = "Mouse ScrollWheel";
    public const float ScrollWheelFactor = 0.1f;

    private static readonly Dictionary<string, List<Key>> Bindings = new();
    private static readonly HashSet<string> UnknownLogged = new();

    /// <summary>Adds a key to a named button (a button may have several).</summary>
    public static void BindButton(string name, Key key)
    {
        if (!Bindings.TryGetValue(name, out var keys))
        {
            Bindings[name] = keys = new List<Key>();
        }
        if (!keys.Contains(key))
        {
            keys.Add(key);
        }
    }

    public static void UnbindButton(string name) => Bindings.Remove(name);

    public static bool GetButtonDown(string name) => Any(name, Input.KeyPressed);

    public static bool GetButton(string name) => Any(name, Input.KeyHeld);

    public static bool GetButtonUp(string name) => Any(name, Input.KeyReleased);

    public static float GetAxis(string name)
    {
        if (name == ScrollWheelAxis)
        {
            return Input.MouseWheel * ScrollWheelFactor;
        }
        LogUnknown("axis", name);
        return 0f;
    }

    private static bool Any(string name, Func<Key, bool> test)
    {
        if (!Bindings.TryGetValue(name, out var keys))
        {
            LogUnknown("button", name);
            return false;
        }
        foreach (var k in keys)
        {
            if (test(k))
            {
                return true;
            }
        }
        return false;
    }

    private static void LogUnknown(string what, string name)
    {
        if (UnknownLogged.Add(what + "/" + name))
        {
            Log.Warning($"Unknown input {what} \"{name}\"");
        }
    }

    internal static void Reset()
    {
        Bindings.Clear();
        UnknownLogged.Clear();
    }
}
