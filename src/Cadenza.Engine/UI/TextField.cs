/*
 * Holds the text, caret and focus flag of a one-line editor. Typed edits arrive through
 * ProcessTyping, which changes local copies of the text and caret and commits them once through
 * SetText; edits from code go to SetText directly. SetText stores the string, refreshes the
 * graphics and then fires Changed. Focus is shared with UiEvents, while LoseFocus clears the flag
 * and fires EditEnded.
 */
using System.Globalization;
using System.Text;

namespace Cadenza.Engine;

public enum ContentType { Standard, Integer, Decimal }

/// <summary>
/// A one-line editable text. Focus comes from a press on it or from <see cref="Focus"/>; while focused, typed characters
/// (filtered by <see cref="ContentType"/>: decimals use "."), backspace, delete, left, right, home, end and paste edit it,
/// enter or a press elsewhere ends the edit. Sets Input.TextInputHasFocus while focused so game keys stay quiet.
/// </summary>
public sealed class TextField : Selectable
{
    private string _text = "";
    /// <summary>
    /// Index in UTF-16 units, so a character outside the basic plane counts as two.
    /// </summary>
    private int _caret;

    public List<Action<string>> Changed { get; } = new();

    public List<Action<string>> EditEnded { get; } = new();

    /// <summary>Shows the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public bool ReadOnly { get; set; }

    /// <summary>Most characters the field takes (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    public ContentType ContentType { get; set; }

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetSilently(string text) => SetText(text ?? "", false);

    /// <summary>Takes keyboard focus (caret at the end).</summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled || !Interactable)
        {
            return;
        }
        IsFocused = true;
        _caret = _text.Length;
        UiEvents.Focus(this);
    }

    /// <summary>Ends the edit: focus goes and the end-edit listeners run.</summary>
    public void Unfocus()
    {
        // Only the field that UiEvents holds may clear the shared focus; otherwise just this
        // field's own flag is dropped, leaving another field's focus alone.
        if (UiEvents.FocusedField == this)
        {
            UiEvents.Focus(null);
        }
        else
        {
            LoseFocus();
        }
    }

    internal void LoseFocus()
    {
        // Makes repeated calls harmless: EditEnded fires once per focus, and listeners already see
        // IsFocused as false.
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        UiCallbacks.Fire(this, "EditEnded", EditEnded, _text);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Unfocus();
    }

    /// <summary>
    /// Pushes the text to graphics assigned after it was set, since their setters refresh nothing.
    /// </summary>
    protected internal override void OnWake() => Show();

    private void SetText(string text, bool notify)
    {
        if (text == _text)
        {
            return;
        }
        _text = text;
        // The caret is only pulled back, never moved forward: at 5 in "hello", setting "hi" leaves
        // it at 2.
        _caret = Math.Min(_caret, _text.Length);
        Show();
        if (notify)
        {
            UiCallbacks.Fire(this, "Changed", Changed, _text);
        }
    }

    private void Show()
    {
        if (TextComponent.Exists())
        {
            TextComponent!.Value = _text;
        }
        if (Placeholder.Exists())
        {
            Placeholder!.Enabled = _text.Length == 0;
        }
    }

    internal void ProcessTyping()
    {
        if (!IsFocused)
        {
            return;
        }
        // Enter returns before the edits below, so characters typed in the same call are not
        // inserted.
        if (UiEvents.EditKeyPressed(Key.Enter) || UiEvents.EditKeyPressed(Key.KeypadEnter))
        {
            Unfocus();
            return;
        }
        int caret = CaretPosition;
        string text = _text;
        if (UiEvents.EditKeyPressed(Key.Left))
        {
            caret = Math.Max(0, caret - 1);
        }
        if (UiEvents.EditKeyPressed(Key.Right))
        {
            caret = Math.Min(text.Length, caret + 1);
        }
        if (UiEvents.EditKeyPressed(Key.Home))
        {
            caret = 0;
        }
        if (UiEvents.EditKeyPressed(Key.End))
        {
            caret = text.Length;
        }
        if (!ReadOnly)
        {
            if (UiEvents.EditKeyPressed(Key.Backspace) && caret > 0)
            {
                // A surrogate pair goes as a whole, since removing one half would leave invalid
                // text: a pair ending at caret 3 is cut from index 1.
                int n = char.IsLowSurrogate(text[caret - 1]) && caret > 1 ? 2 : 1;
                text = text.Remove(caret - n, n);
                caret -= n;
            }
            if (UiEvents.EditKeyPressed(Key.Delete) && caret < text.Length)
            {
                int n = char.IsHighSurrogate(text[caret]) && caret + 1 < text.Length ? 2 : 1;
                text = text.Remove(caret, n);
            }
            bool ctrl = UiEvents.EditKeyHeld(Key.LeftControl) || UiEvents.EditKeyHeld(Key.RightControl);
            string typed = UiEvents.TypedText;
            // Pasted text joins the typed text, so it passes the same filter and loses its line
            // breaks.
            if (ctrl && UiEvents.EditKeyPressed(Key.V) && Input.ClipboardText is { } clip)
            {
                typed += clip;
            }
            foreach (var r in typed.EnumerateRunes())
            {
                // Checked against the text as it grows, so with a limit of 3 pasting "12345" into
                // an empty field keeps "123".
                if (Accepts(r, text, caret))
                {
                    string s = r.ToString();
                    text = text.Insert(caret, s);
                    caret += s.Length;
                }
            }
        }
        // Set before SetText so Changed listeners read the new caret. The property setter would
        // clamp to the old, possibly shorter text. The second assignment restores it if a listener
        // moved it.
        _caret = caret;
        SetText(text, true);
        _caret = caret;
    }

    private bool Accepts(Rune r, string text, int caret)
    {
        if (Rune.IsControl(r) || r.Value == '\n' || r.Value == '\r')
        {
            return false;
        }
        // Counts runes, so a surrogate pair is one character. Text set from code does not pass
        // through here.
        if (CharacterLimit > 0 && text.EnumerateRunes().Count() >= CharacterLimit)
        {
            return false;
        }
        switch (ContentType)
        {
            case ContentType.Integer:
                return char.IsAsciiDigit((char)r.Value) || (r.Value == '-' && caret == 0 && !text.Contains('-'));
            case ContentType.Decimal:
                // Refused characters are skipped one by one, so pasting "1.2.3" into an empty
                // field gives "1.23".
                return char.IsAsciiDigit((char)r.Value)
                    || (r.Value == '-' && caret == 0 && !text.Contains('-'))
                    || (r.Value == '.' && !text.Contains('.'));
            default:
                return true;
        }
    }

    /// <summary>The text as a number for numeric fields (invariant, "." decimals); null when empty or malformed.</summary>
    public double? NumberValue => double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
}
