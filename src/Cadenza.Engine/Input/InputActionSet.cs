using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cadenza.Engine;

/// <summary>One named action of a set, with its bindings (a default path each, optionally overridden).</summary>
public sealed class InputAction
{
    private readonly List<Binding> _bindings = new();
    private ButtonState _state;

    internal InputAction(InputActionSet set, string name)
    {
        Set = set;
        Name = name;
    }

    public string Name { get; }

    public InputActionSet Set { get; }

    /// <summary>Became held this frame.</summary>
    public bool Pressed => _state.Pressed;

    /// <summary>Stopped being held this frame.</summary>
    public bool Released => _state.Released;

    /// <summary>Any of its controls is held.</summary>
    public bool Held => _state.Held;

    public int BindingCount => _bindings.Count;

    /// <summary>The path in force for a binding: its override, else its default.</summary>
    public string Path(int index = 0) => InRange(index) ? _bindings[index].Current.Path : "";

    public string DefaultPath(int index = 0) => InRange(index) ? _bindings[index].Default.Path : "";

    public bool HasOverride(int index = 0) => InRange(index) && _bindings[index].Override is not null;

    /// <summary>The name shown for a binding, e.g. "F" or "Space".</summary>
    public string DisplayName(int index = 0) => InRange(index) ? _bindings[index].Current.DisplayName : "";

    internal bool InRange(int index) => (uint)index < (uint)_bindings.Count;

    internal void AddBinding(InputControl control) => _bindings.Add(new Binding(control));

    internal void SetOverride(int index, InputControl? control) => _bindings[index].Override = control;

    internal IEnumerable<(int Index, InputControl Control)> Overrides()
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (_bindings[i].Override is { } o)
            {
                yield return (i, o);
            }
        }
    }

    internal bool ControlsHeld()
    {
        foreach (var b in _bindings)
        {
            if (b.Current.Held)
            {
                return true;
            }
        }
        return false;
    }

    internal void Update(bool quiet)
    {
        _state.BeginFrame();
        if (quiet)
        {
            _state.SetQuietly(ControlsHeld());
        }
        else
        {
            _state.TryApply(ControlsHeld());
        }
    }

    internal void Clear() => _state = default;

    private sealed class Binding
    {
        public Binding(InputControl d) => Default = d;
        public InputControl Default { get; }
        public InputControl? Override { get; set; }
        public InputControl Current => Override ?? Default;
    }
}

/// <summary>
/// Named actions bound by control paths ("Keyboard/F", "Mouse/Left"). The scene builder adds the actions with their
/// default paths; the player's overrides are saved and loaded as a small JSON text. A new set is enabled.
/// </summary>
public sealed class InputActionSet
{
    private static readonly List<InputActionSet> Enabled = new();
    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true };

    private readonly List<InputAction> _actions = new();
    private readonly HashSet<string> _unknownLogged = new();
    private Rebind? _rebind;

    public InputActionSet(string name = "Actions")
    {
        Name = name;
        Enable();
    }

    public string Name { get; }

    public IReadOnlyList<InputAction> Actions => _actions;

    public bool IsEnabled { get; private set; }

    public bool IsRebinding => _rebind is not null;

    /// <summary>Adds an action with its default bindings; an unknown path is logged and never fires.</summary>
    public InputAction Add(string action, params string[] defaultPaths)
    {
        var a = Find(action);
        if (a is null)
        {
            a = new InputAction(this, action);
            _actions.Add(a);
        }
        foreach (var p in defaultPaths)
        {
            if (!InputControl.TryParse(p, out var c))
            {
                Log.Warning($"Unknown control path \"{p}\" for action \"{action}\"");
            }
            a.AddBinding(c);
        }
        return a;
    }

    public InputAction? Find(string action) => _actions.Find(a => a.Name == action);

    public bool Pressed(string action) => Lookup(action)?.Pressed ?? false;

    public bool Released(string action) => Lookup(action)?.Released ?? false;

    public bool Held(string action) => Lookup(action)?.Held ?? false;

    public string DisplayName(string action, int index = 0) => Lookup(action)?.DisplayName(index) ?? "";

    public void Enable()
    {
        if (IsEnabled)
        {
            return;
        }
        IsEnabled = true;
        Enabled.Add(this);
        // A control already held when the set comes on is not a press.
        foreach (var a in _actions)
        {
            a.Update(quiet: true);
        }
    }

    public void Disable()
    {
        if (!IsEnabled)
        {
            return;
        }
        CancelRebind();
        IsEnabled = false;
        Enabled.Remove(this);
        foreach (var a in _actions)
        {
            a.Clear();
        }
    }

    // ---- overrides ----

    /// <summary>Binds an action's binding to another control until the overrides are removed.</summary>
    public bool Override(string action, string path, int index = 0)
    {
        var a = Lookup(action);
        if (a is null)
        {
            return false;
        }
        if (!a.InRange(index))
        {
            Log.Warning($"Action \"{action}\" has no binding {index}");
            return false;
        }
        if (!InputControl.TryParse(path, out var c))
        {
            Log.Warning($"Unknown control path \"{path}\" for action \"{action}\"");
            return false;
        }
        a.SetOverride(index, c);
        return true;
    }

    public void RemoveAllOverrides()
    {
        foreach (var a in _actions)
        {
            for (int i = 0; i < a.BindingCount; i++)
            {
                a.SetOverride(i, null);
            }
        }
    }

    public bool HasOverrides => _actions.Exists(a => a.Overrides().Any());

    /// <summary>The overrides as our JSON text: {"bindings":[{"action":"Regular Note","path":"Keyboard/G"}]}.</summary>
    public string SaveOverrides()
    {
        var file = new OverrideFile { Bindings = new() };
        foreach (var a in _actions)
        {
            foreach (var (index, control) in a.Overrides())
            {
                file.Bindings!.Add(new OverrideEntry { Action = a.Name, Path = control.Path, Index = index });
            }
        }
        return JsonSerializer.Serialize(file, JsonOptions);
    }

    /// <summary>
    /// Replaces the overrides with those of a saved text, ours or the older form (actions named with their map,
    /// "Player/Regular Note", and paths like "&lt;Keyboard&gt;/j"). Empty text changes nothing; a text that cannot be
    /// read is logged and the bindings stay as they are. Entries naming unknown actions or controls are logged and skipped.
    /// </summary>
    public bool LoadOverrides(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return true;
        }
        OverrideFile? file;
        try
        {
            file = JsonSerializer.Deserialize<OverrideFile>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            return Invalid(e.Message);
        }
        if (file?.Bindings is null)
        {
            return Invalid("no bindings list");
        }
        RemoveAllOverrides();
        foreach (var entry in file.Bindings)
        {
            if (entry is null || entry.Action is null || entry.Path is null)
            {
                Log.Warning("Binding override without action or path skipped");
                continue;
            }
            Override(ActionNamed(entry.Action), entry.Path, entry.Index);
        }
        return true;
    }

    /// <summary>The action's own name; the older text writes it after its map's ("Player/Regular Note").</summary>
    private string ActionNamed(string name)
    {
        int slash = name.LastIndexOf('/');
        return Find(name) is null && slash >= 0 && Find(name[(slash + 1)..]) is not null ? name[(slash + 1)..] : name;
    }

    private static bool Invalid(string reason)
    {
        Log.Warning("Invalid binding overrides");
        Log.Info($"Binding overrides not read: {reason}");
        return false;
    }

    // ---- interactive rebinding ----

    /// <summary>
    /// The next key pressed becomes the binding's override and onDone hears true; Escape cancels (false).
    /// While waiting, the set's actions report no presses or releases.
    /// </summary>
    public void StartRebind(string action, Action<bool>? onDone = null, int index = 0)
    {
        CancelRebind();
        var a = Lookup(action);
        if (a is null || !a.InRange(index))
        {
            Finish(onDone, action, false);
            return;
        }
        _rebind = new Rebind(a, index, onDone);
    }

    public void CancelRebind()
    {
        if (_rebind is { } r)
        {
            _rebind = null;
            Finish(r.OnDone, r.Action.Name, false);
        }
    }

    private static void Finish(Action<bool>? onDone, string action, bool bound)
    {
        try
        {
            onDone?.Invoke(bound);
        }
        catch (Exception e)
        {
            Log.Error($"Exception in rebind callback for \"{action}\": {e.Message}");
            EngineHost.ReportException(e);
        }
    }

    // ---- frame ----

    internal static void UpdateAll()
    {
        foreach (var set in Enabled.ToArray())
        {
            set.Update();
        }
    }

    private void Update()
    {
        bool quiet = _rebind is not null;
        if (_rebind is { } r && Input.RawKeysPressed.Count > 0)
        {
            var key = Input.RawKeysPressed[0];
            _rebind = null;
            if (key != Key.Escape)
            {
                r.Action.SetOverride(r.Index, InputControl.ForKey(key));
            }
            Finish(r.OnDone, r.Action.Name, key != Key.Escape);
        }
        foreach (var a in _actions)
        {
            a.Update(quiet);
        }
    }

    internal static void ResetAll()
    {
        foreach (var set in Enabled)
        {
            set._rebind = null;
            set.IsEnabled = false;
            foreach (var a in set._actions)
            {
                a.Clear();
            }
        }
        Enabled.Clear();
    }

    private InputAction? Lookup(string action)
    {
        var a = Find(action);
        if (a is null && _unknownLogged.Add(action))
        {
            Log.Warning($"Unknown input action \"{action}\"");
        }
        return a;
    }

    private sealed record Rebind(InputAction Action, int Index, Action<bool>? OnDone);

    private sealed class OverrideFile
    {
        [JsonPropertyName("bindings")]
        public List<OverrideEntry?>? Bindings { get; set; }
    }

    private sealed class OverrideEntry
    {
        [JsonPropertyName("action")]
        public string? Action { get; set; }

        [JsonPropertyName("path")]
        public string? Path { get; set; }

        [JsonPropertyName("index")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
        public int Index { get; set; }
    }
}
