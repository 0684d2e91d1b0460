namespace Cadenza.Engine;

public enum CursorLock { None, Confined }

/// <summary>The mouse cursor. The desktop source shows or hides it; confinement is stored but does nothing there.</summary>
public static class Cursor
{
    public static bool Visible { get; set; } = true;

    public static CursorLock LockState { get; set; }

    internal static void Reset()
    {
        Visible = true;
        LockState = CursorLock.None;
    }
}
