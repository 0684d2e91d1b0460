using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Holds the string table and the selected language. The table is read when the object wakes, so the settings
/// must be set while the object is still inactive (or by the scene builder) for anything but the defaults.
/// Labels translated in place remember their key through a <see cref="TranslatedLabel"/> and follow later
/// language switches until code writes other text into them.
/// </summary>
public sealed class TranslationEngine : Component
{
    private static TranslationEngine? _current;

    [NotCloned] private TranslationTable? _table;
    [NotCloned] private int _language = -1;
    [NotCloned] private HashSet<string>? _reportedMissing;

    /// <summary>Resource path of the table under the content assets.</summary>
    public string ResourceName { get; set; } = "translation.csv";

    public string Delimiter { get; set; } = ";";

    /// <summary>The most recently woken live engine, for code that has no reference to one.</summary>
    public static TranslationEngine? Current => _current is { IsAlive: true } c ? c : null;

    public bool IsLoaded => _table is not null;

    public IReadOnlyList<string> LanguageCodes => _table?.LanguageCodes ?? Array.Empty<string>();

    /// <summary>Code of the selected language; "" while none is (no table).</summary>
    public string CurrentLanguage => _language >= 0 ? LanguageCodes[_language] : "";

    public int CurrentLanguageIndex => _language;

    internal TranslationTable? Table => _table;

    protected override void OnWake()
    {
        _current = this;
        Load();
    }

    protected override void OnDestroyed()
    {
        if (_current == this)
        {
            _current = null;
        }
    }

    /// <summary>Reads the table again from <see cref="ResourceName"/>; the first language is selected.</summary>
    public bool Load()
    {
        _table = null;
        _language = -1;
        _reportedMissing = null;
        string delimiter = Delimiter;
        if (string.IsNullOrEmpty(delimiter))
        {
            Log.Warning("The language file delimiter is empty; using \";\"");
            delimiter = ";";
        }
        var asset = Content.Load<TextAsset>(ResourceName);
        if (asset is null)
        {
            return false;
        }
        var table = TranslationTable.Parse(asset.Text, delimiter, out string? error);
        if (table is null)
        {
            Log.Error(error!);
            return false;
        }
        foreach (string key in table.DuplicateKeys)
        {
            Log.Warning($"Duplicate key in language file, first row kept: {key}");
        }
        if (table.LanguageCodes.Count == 0)
        {
            Log.Warning($"The language file {ResourceName} names no language");
        }
        _table = table;
        _language = table.LanguageCodes.Count > 0 ? 0 : -1;
        return true;
    }

    /// <summary>Selects a language by code and translates every remembered label in the loaded scenes again.</summary>
    public bool SelectLanguage(string code)
    {
        int index = _table?.IndexOf(code ?? "") ?? -1;
        if (index < 0)
        {
            Log.Warning("Language not found: " + code);
            return false;
        }
        _language = index;
        foreach (var root in SceneManager.LiveRoots.ToList())
        {
            foreach (var label in root.GetComponentsInTree<TranslatedLabel>(includeInactive: true))
            {
                if (label.CurrentKey is { } key)
                {
                    label.Write(Lookup(key));
                }
            }
        }
        return true;
    }

    /// <summary>The key's text in the selected language; "" for an empty or unknown key. "{\n}" becomes a line feed.</summary>
    public string Lookup(string key)
    {
        if (string.IsNullOrEmpty(key) || _table is null)
        {
            return "";
        }
        if (!_table.Contains(key))
        {
            if ((_reportedMissing ??= new HashSet<string>(StringComparer.Ordinal)).Add(key))
            {
                Log.Warning($"Translation key not found: {key}");
            }
            return "";
        }
        return _table.Text(key, _language).Replace("{\\n}", "\n", StringComparison.Ordinal);
    }

    /// <summary><see cref="Lookup"/> on the current engine; "" when there is none.</summary>
    public static string Translate(string key) => Current?.Lookup(key) ?? "";

    /// <summary>
    /// A key's name as the player reads it in the selected language: names made of words have a "Key_" row;
    /// letters, digits and signs have none and stay as they are (without a warning for the missing row).
    /// </summary>
    public static string KeyName(string shown) =>
        Current is { _table: { } table } engine && shown.Length > 0 && table.Contains("Key_" + shown)
            ? engine.Lookup("Key_" + shown)
            : shown;

    /// <summary>
    /// Every label under root (inactive ones included) whose whole text is "{" + key + "}" shows the key's text and
    /// remembers the key; labels that still show a remembered key's text are translated again.
    /// </summary>
    public void TranslateSubtree(SceneObject? root)
    {
        if (root is null || !root.IsAlive)
        {
            return;
        }
        foreach (var text in root.GetComponentsInTree<Text>(includeInactive: true))
        {
            string value = text.Value;
            if (value.Length >= 2 && value[0] == '{' && value[^1] == '}')
            {
                SetKey(text, value[1..^1]);
            }
            else if (TranslatedLabel.Of(text) is { CurrentKey: { } key } memory)
            {
                memory.Write(Lookup(key));
            }
        }
    }

    /// <summary>Gives the label a key to remember and shows its text now.</summary>
    public void SetKey(Text? label, string key)
    {
        if (label is null || !label.IsAlive)
        {
            return;
        }
        var memory = TranslatedLabel.Of(label) ?? label.SceneObject.AddComponent<TranslatedLabel>();
        memory.Label = label;
        memory.Key = key ?? "";
        memory.Write(Lookup(memory.Key));
    }

    /// <summary>The key a label remembers, or null when it has none or code has written other text since.</summary>
    public static string? KeyOf(Text? label) => label is null ? null : TranslatedLabel.Of(label)?.CurrentKey;
}

/// <summary>
/// A label's memory of its text key. It also keeps the text it last wrote: once the label shows anything else,
/// code has taken the label over (a custom piece's own title, a number appended) and the key is forgotten.
/// </summary>
public sealed class TranslatedLabel : Component
{
    public Text? Label { get; set; }

    public string Key { get; set; } = "";

    /// <summary>The translation this memory last put into the label.</summary>
    public string Written { get; private set; } = "";

    /// <summary>The key while the label still shows what was written for it; otherwise forgets it and gives null.</summary>
    public string? CurrentKey
    {
        get
        {
            if (Key.Length == 0 || Label is not { IsAlive: true } label)
            {
                return null;
            }
            if (label.Value != Written)
            {
                Key = "";
                return null;
            }
            return Key;
        }
    }

    internal void Write(string text)
    {
        Written = text;
        if (Label is { IsAlive: true } label)
        {
            label.Value = text;
        }
    }

    internal static TranslatedLabel? Of(Text label)
    {
        if (!label.IsAlive)
        {
            return null;
        }
        foreach (var c in label.SceneObject.Components)
        {
            if (c is TranslatedLabel { IsAlive: true } m && m.Label == label)
            {
                return m;
            }
        }
        return null;
    }
}
