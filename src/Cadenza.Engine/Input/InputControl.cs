/*
 * Turns control path text into a device and code pair, and turns that pair back into a canonical
 * path, a label for the player or a held state read from Input. TryParse is the way in; text
 * starting with '<' goes to TryParseLegacy, which rewrites it in the current form and hands it
 * back to TryParse. What Code means depends on Device: a Key value for the keyboard, an index into
 * MouseNames for the mouse.
 */
using System.Text;

namespace Cadenza.Engine;

/// <summary>
/// None is the zero value, so default(InputControl), which a failed parse hands out, is not valid.
/// </summary>
public enum InputDevice { None, Keyboard, Mouse }

/// <summary>
/// A control named by a path such as "Keyboard/F", "Keyboard/Space" or "Mouse/Left".
/// Key names are our <see cref="Key"/> names (case ignored); "Keyboard/1" means the digit key.
/// </summary>
public readonly record struct InputControl(InputDevice Device, int Code)
{
    /// <summary>
    /// The position in this array is the Code of a mouse control and the button number given to
    /// Input.MouseButtonHeld, so reordering it changes which button a control reads.
    /// </summary>
    private static readonly string[] MouseNames = { "Left", "Right", "Middle", "Back", "Forward" };

    public bool IsValid => Device != InputDevice.None;

    /// <summary>The canonical path, e.g. "Keyboard/F".</summary>
    public string Path => Device switch
    {
        InputDevice.Keyboard => "Keyboard/" + (Key)Code,
        InputDevice.Mouse => "Mouse/" + MouseNames[Code],
        _ => "",
    };

    /// <summary>Held this frame; keyboard controls are game keys and read false while a text field has focus.</summary>
    public bool Held => Device switch
    {
        InputDevice.Keyboard => Input.KeyHeld((Key)Code),
        InputDevice.Mouse => Input.MouseButtonHeld(Code),
        _ => false,
    };

    public static InputControl ForKey(Key key) => new(InputDevice.Keyboard, (int)key);

    public static bool TryParse(string? path, out InputControl control)
    {
        // Set first so that each early return of false leaves an invalid control.
        control = default;
        if (string.IsNullOrWhiteSpace(path))
        {
            return false;
        }
        if (path.StartsWith('<'))
        {
            return TryParseLegacy(path, out control);
        }
        // The first slash splits the path; a later one stays in the name and makes the lookup
        // fail.
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        // Rejects a missing slash (-1), an empty device and an empty name. "Keyboard/ " gets past
        // this, but trims to an empty name and fails below.
        if (slash <= 0 || slash == path.Length - 1)
        {
            return false;
        }
        var device = path.AsSpan(0, slash).Trim();
        string name = path[(slash + 1)..].Trim();
        if (device.Equals("Keyboard", StringComparison.OrdinalIgnoreCase))
        {
            // Enum names can't start with a digit, so digits are mapped by offset: "Keyboard/7"
            // becomes Key.D0 + 7. This needs D0 to D9 to stay consecutive in Key.
            if (name.Length == 1 && name[0] is >= '0' and <= '9')
            {
                control = ForKey(Key.D0 + (name[0] - '0'));
                return true;
            }
            // Enum parsing also accepts numbers; a path names keys, never codes.
            if (name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse<Key>(name, ignoreCase: true, out var key)
                && key != Key.None && Enum.IsDefined(key))
            {
                // Enum.TryParse also takes comma lists and combines their values, so the IsDefined
                // test above drops a result that is not a declared key.
                control = ForKey(key);
                return true;
            }
            return false;
        }
        if (device.Equals("Mouse", StringComparison.OrdinalIgnoreCase))
        {
            int i = Array.FindIndex(MouseNames, n => n.Equals(name, StringComparison.OrdinalIgnoreCase));
            if (i >= 0)
            {
                control = new InputControl(InputDevice.Mouse, i);
                return true;
            }
        }
        return false;
    }

    // Names of the older binding text ("<Keyboard>/leftArrow") that differ from ours.
    private static readonly Dictionary<string, string> LegacyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["leftArrow"] = "Left", ["rightArrow"] = "Right", ["upArrow"] = "Up", ["downArrow"] = "Down",
        ["leftCtrl"] = "LeftControl", ["rightCtrl"] = "RightControl", ["ctrl"] = "LeftControl", ["shift"] = "LeftShift",
        ["alt"] = "LeftAlt", ["quote"] = "Apostrophe", ["backquote"] = "Grave", ["numpadEnter"] = "KeypadEnter",
        ["numpadPlus"] = "KeypadPlus", ["numpadMinus"] = "KeypadMinus", ["leftButton"] = "Left", ["rightButton"] = "Right",
        ["middleButton"] = "Middle", ["backButton"] = "Back", ["forwardButton"] = "Forward",
    };

    /// <summary>A control path of the older binding text: "&lt;Keyboard&gt;/j", "&lt;Mouse&gt;/leftButton", "&lt;Keyboard&gt;/numpad1".</summary>
    private static bool TryParseLegacy(string path, out InputControl control)
    {
        control = default;
        int close = path.IndexOf('>', StringComparison.Ordinal);
        // Rejects a missing '>' (-1) and empty brackets (1), and makes sure path[close + 1] exists
        // before it is read: "<Mouse>" has close 6 and length 7, so it stops here.
        if (close < 2 || close + 2 > path.Length || path[close + 1] != '/')
        {
            return false;
        }
        string device = path[1..close];
        string name = path[(close + 2)..];
        // One table serves both devices: leftArrow and leftButton both become "Left", and the
        // device part decides which control that is. A name not listed goes on unchanged.
        if (LegacyNames.TryGetValue(name, out var ours))
        {
            name = ours;
        }
        else if (name.StartsWith("numpad", StringComparison.OrdinalIgnoreCase) && name.Length == 7 && char.IsDigit(name[6]))
        {
            // "numpad1" has its digit at index 6 and becomes "Keypad1".
            name = "Keypad" + name[6];
        }
        // "<Keyboard>/numpad1" goes back to TryParse as "Keyboard/Keypad1". Each pass strips one
        // leading '<' and a name may not contain another, so the mutual recursion ends.
        return !name.Contains('<') && TryParse(device + "/" + name, out control);
    }

    /// <summary>What the player is shown for a binding: "F", "Space", "Left Shift", "Left Button".</summary>
    public string DisplayName => Device switch
    {
        InputDevice.Keyboard => KeyDisplayName((Key)Code),
        InputDevice.Mouse => MouseNames[Code] + " Button",
        _ => "",
    };

    /// <summary>The display name of a path; an unknown path shows as written.</summary>
    public static string DisplayNameOf(string? path) => TryParse(path, out var c) ? c.DisplayName : path ?? "";

    /// <summary>
    /// Digit labels come from the offset within their range, so Key.Keypad7 gives "Num 7". Keys
    /// without an arm of their own fall through to SplitWords, so a new key is labelled from its
    /// enum name.
    /// </summary>
    public static string KeyDisplayName(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + (char)('0' + (key - Key.Keypad0)),
        Key.KeypadEnter => "Num Enter",
        Key.KeypadPlus => "Num +",
        Key.KeypadMinus => "Num -",
        Key.Left or Key.Right or Key.Up or Key.Down => key + " Arrow",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Backslash => "\\",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Grave => "`",
        Key.None => "",
        _ => SplitWords(key.ToString()),
    };

    private static string SplitWords(string name)
    {
        var b = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            // Breaks only where a capital follows a lowercase letter: "LeftShift" becomes "Left
            // Shift", while "F12" stays whole.
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1]))
            {
                b.Append(' ');
            }
            b.Append(name[i]);
        }
        return b.ToString();
    }

    /// <summary>
    /// Replaces the member listing a record struct would print. The 9 key gives "Keyboard/D9",
    /// which TryParse reads as well as "Keyboard/9".
    /// </summary>
    public override string ToString() => Path;
}
