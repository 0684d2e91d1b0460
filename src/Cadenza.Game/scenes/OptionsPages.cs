using System.Numerics;
using Cadenza.Engine;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The options panel's pages beside the sound page: tabs, the playing options (delay adjustment, camera effect and
/// the keyboard's options) and the key bindings with their reset. Every control writes through the setter the
/// data manager or the keyboard owns, and those setters show loaded values on the controls.
/// </summary>
internal static class OptionsPages
{
    public const string SoundPage = "Sound Page";
    public const string PlayPage = "Play Page";
    public const string KeysPage = "Keys Page";

    /// <summary>An empty page filling the panel's content area.</summary>
    public static SceneObject Page(SceneObject panel, string name) => ShellUi.Stretch(name, panel);

    public static void Build(SceneObject panel, SceneObject sound, DataManager dm, KeyboardControl kb, Action close)
    {
        var play = Page(panel, PlayPage);
        var keys = Page(panel, KeysPage);
        BuildPlayPage(play, dm, kb);
        var view = BuildKeysPage(keys, kb);
        var tabs = panel.AddComponent<OptionsTabs>();
        tabs.pages = new[] { sound, play, keys };
        tabs.keys = view;
        tabs.close = close;
        (string Key, SceneObject Page)[] list = { ("{Option_Tab Sound}", sound), ("{Option_Tab Play}", play), ("{Option_Tab Keys}", keys) };
        var buttons = new Button[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            int page = i;
            buttons[i] = ShellUi.Button("Tab " + list[i].Page.Name, panel, new Vector2((i - 1) * 250f, 225f), new Vector2(230f, 52f), list[i].Key, 26f,
                Night, Ivory, () => tabs.Show(page));
        }
        tabs.tabButtons = buttons;
        var mark = ShellUi.Box("Focus Mark", panel, ShellUi.Center, Vector2.Zero, new Vector2(26f, 24f), Gold, ShapeKind.Triangle);
        mark.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, -MathF.PI / 2f);
        tabs.focusMark = mark.SceneObject;
        tabs.Show(0);
    }

    // ---- playing options ----

    private static void BuildPlayPage(SceneObject page, DataManager dm, KeyboardControl kb)
    {
        float y = 140f;
        Row(page, "Delay", "{Option_Delay Adjustment}", y);
        var delay = ShellUi.Slider("Delay Slider", page, new Vector2(60f, y), new Vector2(380f, 16f), delayAdjMin, delayAdjMax, 0f);
        delay.WholeNumbers = true;
        var delayText = ShellUi.Label("Delay Value", page, "0", 28f, Gold, ShellUi.Center, new Vector2(330f, y), new Vector2(110f, 50f), Alignment.MiddleRight);
        ShellUi.Label("Delay Unit", page, "{Option_Delay Unit}", 20f, Ivory with { A = 0.7f }, ShellUi.Center, new Vector2(450f, y),
            new Vector2(120f, 50f), Alignment.MiddleLeft);
        delay.Changed.Add(v => dm.SetDelayAdj(v));
        dm.sliderDelayAdj = Meter(delay);
        dm.textDelayAdjValue = MainScene.Shown(delayText);

        y = 60f;
        Row(page, "Sensitivity", "{Option_Sensitivity}", y);
        var sens = ShellUi.Slider("Sensitivity Slider", page, new Vector2(60f, y), new Vector2(380f, 16f), kbSensitivityMin, kbSensitivityMax, kb.kbSensitivity);
        var sensText = ShellUi.Label("Sensitivity Value", page, "", 28f, Gold, ShellUi.Center, new Vector2(330f, y), new Vector2(110f, 50f), Alignment.MiddleRight);
        // Half steps: the value text stays a short number.
        sens.Changed.Add(v => kb.SetKbSensitivity(MathF.Round(v * 2f) / 2f));
        kb.sliderKbSensit = Meter(sens);
        kb.textKbSensitValue = MainScene.Shown(sensText);

        (string Name, string Key, float X, float Y, Action<bool> Set, Action<ShownToggle> Wire)[] toggles =
        {
            ("Camera Effect", "{Option_Camera Effect}", -420f, -30f, dm.SetCameraZoomFx, t => dm.toggleCameraZoomFx = t),
            ("Smooth Move", "{Option_Smooth Move}", -420f, -100f, kb.SetSmoothMove, _ => { }),
            ("Invert Y", "{Option_Invert Y}", -420f, -170f, kb.SetInvertY, t => kb.toggleInvertY = t),
            ("Glissando", "{Option_Glissando}", 60f, -30f, kb.SetGlissando, t => kb.toggleGlissando = t),
            ("Snap Assist", "{Option_Snap Assist}", 60f, -100f, kb.SetSnapAssist, t => kb.toggleSnapAssist = t),
        };
        foreach (var t in toggles)
        {
            var toggle = ShellUi.Toggle(t.Name + " Toggle", page, t.Key, new Vector2(t.X, t.Y), t.Set, 26f);
            var shown = toggle.SceneObject.AddComponent<ShownToggle>();
            shown.ApplyToToggle = on => toggle.SetSilently(on);
            t.Wire(shown);
        }
        // The smooth-movement flag has no setter that shows it; the page shows it whenever it opens.
        page.AddComponent<SmoothMoveToggleSync>().toggle = page.Find("Smooth Move Toggle")!.GetComponent<Toggle>();
    }

    private static void Row(SceneObject page, string name, string key, float y) =>
        ShellUi.Label(name + " Label", page, key, 26f, Ivory, ShellUi.Center, new Vector2(-330f, y), new Vector2(320f, 50f), Alignment.MiddleLeft);

    private static ShownMeter Meter(Slider slider)
    {
        var meter = slider.SceneObject.AddComponent<ShownMeter>();
        meter.SetMin(slider.Min);
        meter.SetMax(slider.Max);
        meter.ApplyToMeter = (value, _) => slider.SetSilently(value);
        return meter;
    }

    // ---- key bindings ----

    private static KeyBindingsView BuildKeysPage(SceneObject page, KeyboardControl kb)
    {
        var view = page.AddComponent<KeyBindingsView>();
        view.keyboard = kb;
        var rows = new List<KeyBindingsView.Slot>();
        string? lastAction = null;
        float y = 227f;
        int column = 0;
        foreach (var (action, index) in KeyboardControl.RebindableBindings)
        {
            if (action != lastAction)
            {
                y -= 62f;
                column = 0;
                ShellUi.Label(action + " Label", page, "{Binding_" + action + "}", 26f, Ivory, ShellUi.Center, new Vector2(-260f, y),
                    new Vector2(360f, 50f), Alignment.MiddleLeft);
                lastAction = action;
            }
            KeyBindingsView.Slot? slot = null;
            var button = ShellUi.Button($"{action} Key {index}", page, new Vector2(120f + column * 230f, y), new Vector2(210f, 48f), "", 24f,
                Night, Gold, () => view.Begin(slot!));
            button.SceneObject.AddComponent<Outline>().Color = Gold with { A = 0.45f };
            slot = new KeyBindingsView.Slot(action, index, button, button.SceneObject.Find("Label")!.GetComponent<Text>()!);
            rows.Add(slot);
            column++;
        }
        view.slots = rows.ToArray();
        ShellUi.Button("Reset Bindings", page, new Vector2(-300f, -215f), new Vector2(280f, 52f), "{Option_Reset Bindings}", 24f, Panel, Ivory,
            view.ResetToDefaults).SceneObject.AddComponent<Outline>().Color = Gold with { A = 0.45f };
        view.status = ShellUi.Label("Binding Status", page, "", 22f, Gold, ShellUi.Center, new Vector2(160f, -215f), new Vector2(560f, 50f),
            Alignment.MiddleLeft);
        return view;
    }
}

/// <summary>Shows one page of the options panel at a time; leaving the keys page cancels a rebinding.</summary>
public sealed class OptionsTabs : Component
{
    public SceneObject?[] pages = Array.Empty<SceneObject?>();
    public Button?[] tabButtons = Array.Empty<Button?>();
    public KeyBindingsView? keys;
    public int current;

    /// <summary>What Escape does: the panel's close button.</summary>
    public Action? close;

    /// <summary>The control chosen by the arrow keys on the shown page; −1 for none.</summary>
    public int focus = -1;

    /// <summary>Points at the chosen control.</summary>
    public SceneObject? focusMark;

    [NotCloned] private bool _closeNow;

    public void Show(int page)
    {
        current = Math.Clamp(page, 0, Math.Max(0, pages.Length - 1));
        focus = -1;
        focusMark?.SetActive(false);
        keys?.Cancel();
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i]?.SetActive(i == current);
            if (i < tabButtons.Length && tabButtons[i].Exists() && tabButtons[i]!.GetComponent<Image>() is { } face)
            {
                face.Color = i == current ? MainSceneValues.Gold : MainSceneValues.Night;
                if (tabButtons[i]!.SceneObject.Find("Label")?.GetComponent<Text>() is { } label)
                {
                    label.Color = i == current ? MainSceneValues.Night : MainSceneValues.Ivory;
                }
            }
        }
    }

    /// <summary>The panel opens on its first page.</summary>
    protected override void OnEnabled()
    {
        _closeNow = false;
        Show(0);
    }

    /// <summary>
    /// By keys: Up and Down go through the page's controls (a gold mark points at the one chosen); Left and Right move
    /// a chosen slider, or change the page when nothing is chosen; Enter or Space flips a toggle or presses a button;
    /// Tab changes the page; Escape closes. Nothing is read while a key is being bound.
    /// </summary>
    protected override void OnFrame()
    {
        if (keys.Exists() && keys!.Busy)
        {
            return;
        }
        if (_closeNow)
        {
            // A frame after the key: over a held performance the same key would also be read as the pause key.
            _closeNow = false;
            close?.Invoke();
            return;
        }
        if (Input.KeyPressed(Key.Escape) || Input.KeyPressed(Key.Backspace))
        {
            _closeNow = true;
            return;
        }
        if (Input.KeyPressed(Key.Tab))
        {
            Show((current + 1) % Math.Max(1, pages.Length));
            return;
        }
        var controls = Controls();
        if (focus >= controls.Count)
        {
            focus = controls.Count - 1;
        }
        if (Input.KeyPressed(Key.Down))
        {
            focus = Math.Min(focus + 1, controls.Count - 1);
        }
        else if (Input.KeyPressed(Key.Up))
        {
            focus = Math.Max(focus - 1, -1);
        }
        var chosen = focus >= 0 ? controls[focus] : null;
        int side = Input.KeyPressed(Key.Right) ? 1 : Input.KeyPressed(Key.Left) ? -1 : 0;
        if (side != 0)
        {
            if (chosen is Slider slider)
            {
                float step = slider.WholeNumbers ? Math.Max(1f, MathF.Round((slider.Max - slider.Min) / 20f)) : (slider.Max - slider.Min) / 20f;
                slider.Value = Math.Clamp(slider.Value + side * step, slider.Min, slider.Max);
            }
            else if (chosen is null)
            {
                Show((current + pages.Length + side) % Math.Max(1, pages.Length));
                return;
            }
        }
        if (chosen is not null && (Input.KeyPressed(Key.Enter) || Input.KeyPressed(Key.KeypadEnter) || Input.KeyPressed(Key.Space)))
        {
            if (chosen is Toggle toggle)
            {
                toggle.IsOn = !toggle.IsOn;
            }
            else if (chosen is Button button)
            {
                button.Click();
            }
        }
        PlaceMark(chosen);
    }

    /// <summary>The usable controls of the shown page, top to bottom as built.</summary>
    public List<Selectable> Controls()
    {
        var list = new List<Selectable>();
        if (current < pages.Length && pages[current] is { } page)
        {
            foreach (var s in page.GetComponentsInTree<Selectable>())
            {
                if (s.IsInteractable && s.SceneObject.IsActiveInTree)
                {
                    list.Add(s);
                }
            }
        }
        return list;
    }

    private void PlaceMark(Selectable? chosen)
    {
        if (!focusMark.Exists())
        {
            return;
        }
        bool show = chosen is not null && chosen.GetComponent<UiRect>() is not null;
        if (focusMark!.IsActiveSelf != show)
        {
            focusMark.SetActive(show);
        }
        if (show && chosen!.GetComponent<UiRect>() is { } rect)
        {
            // Reference pixels are 0.01 world units here.
            var c = rect.WorldCenter;
            focusMark.Transform.Position = new System.Numerics.Vector3(c.X - rect.SizeDelta.X / 200f - 0.3f, c.Y, focusMark.Transform.Position.Z);
        }
    }
}

/// <summary>The smooth-movement toggle shows the keyboard's flag whenever the page opens.</summary>
public sealed class SmoothMoveToggleSync : Component
{
    public Toggle? toggle;

    protected override void OnEnabled()
    {
        if (toggle.Exists() && KeyboardControl.kbControl is { } kb)
        {
            toggle!.SetSilently(kb.smoothMove);
        }
    }
}

/// <summary>
/// The key-binding list: each button shows its key's name; a click waits for the next key (Escape cancels) and
/// a key that another binding holds is swapped with it, which the status line tells.
/// </summary>
public sealed class KeyBindingsView : Component
{
    public sealed record Slot(string Action, int Index, Button Button, Text Label);

    public KeyboardControl? keyboard;
    public Slot[] slots = Array.Empty<Slot>();
    public Text? status;

    [NotCloned] private Slot? _waiting;
    [NotCloned] private int _endedFrame = -1;

    /// <summary>Waiting for a key, or it was pressed this very frame (so Escape or Enter is not read twice).</summary>
    public bool Busy => _waiting is not null || _endedFrame == GameClock.FrameCount;

    protected override void OnEnabled()
    {
        SetStatus("");
        Refresh();
    }

    protected override void OnDisabled() => Cancel();

    // The language can change while the page is shown; key names are written by code, so they follow here.
    [NotCloned] private int _shownLanguage = -1;

    protected override void OnFrame()
    {
        int language = TranslationEngine.Current?.CurrentLanguageIndex ?? -1;
        if (language != _shownLanguage)
        {
            _shownLanguage = language;
            Refresh();
        }
    }

    public void Begin(Slot slot)
    {
        if (!keyboard.Exists())
        {
            return;
        }
        Cancel();
        _waiting = slot;
        slot.Label.Value = Translated("Option_Press a Key");
        SetStatus("");
        keyboard!.StartRebinding(slot.Action, slot.Index, (bound, swapped) =>
        {
            _waiting = null;
            _endedFrame = GameClock.FrameCount;
            Refresh();
            if (swapped is not null)
            {
                SetStatus(Translated("Option_Key Swapped") + " " + Translated("Binding_" + swapped));
            }
        });
    }

    public void Cancel()
    {
        if (_waiting is not null && keyboard.Exists())
        {
            keyboard!.CancelRebinding();
        }
        _waiting = null;
        Refresh();
    }

    public void ResetToDefaults()
    {
        if (!keyboard.Exists())
        {
            return;
        }
        _waiting = null;
        keyboard!.ResetBindings();
        Refresh();
        SetStatus(Translated("Option_Bindings Reset"));
    }

    public void Refresh()
    {
        if (!keyboard.Exists())
        {
            return;
        }
        foreach (var s in slots)
        {
            if (!ReferenceEquals(s, _waiting) && s.Label.Exists())
            {
                s.Label.Value = keyboard!.BindingDisplayName(s.Action, s.Index);
            }
        }
    }

    private void SetStatus(string text)
    {
        if (status.Exists())
        {
            status!.Value = text;
        }
    }

    private static string Translated(string key) => GeneralManager.gManager?.m_translationEngine?.Lookup(key) is { Length: > 0 } t ? t : key;
}
