using System.Numerics;

namespace Cadenza.Engine;

// TEMPORARY STAND-IN, delete at merge: the input area provides these members for real.
// Only here so the UI branch builds; every member reads a plain field.
public static partial class Input
{
    private static readonly List<Touch> StubTouches = new();

    public static bool KeyPressed(Key k) => !TextInputHasFocus && RawKeyPressed(k);
    public static bool KeyHeld(Key k) => !TextInputHasFocus && RawKeyHeld(k);
    public static bool KeyReleased(Key k) => false;
    public static bool RawKeyPressed(Key k) => false;
    public static bool RawKeyHeld(Key k) => false;
    public static Vector2 MousePosition { get; set; }
    public static bool MousePresent => true;
    public static bool MouseButtonPressed(int button) => false;
    public static bool MouseButtonHeld(int button) => false;
    public static bool MouseButtonReleased(int button) => false;
    public static float MouseWheel => 0f;
    public static IReadOnlyList<Touch> Touches => StubTouches;
    public static int TouchCount => StubTouches.Count;
    public static Touch GetTouch(int i) => StubTouches[i];
    public static string TypedText => "";
    public static string? ClipboardText { get; set; }
}
