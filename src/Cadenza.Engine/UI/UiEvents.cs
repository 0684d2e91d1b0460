using System.Numerics;

namespace Cadenza.Engine;

/// <summary>One pointer event: positions in virtual pixels (origin lower left, y up).</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches (+ up) for scroll events.</summary>
    public float Wheel { get; internal set; }

    public Vector2 World => UiScreen.ScreenToWorld(Position);
}

/// <summary>Takes the pointer going down and up on it (the first such object above the hit).</summary>
public interface IPressHandler
{
    void OnPress(PointerEvent e);

    void OnRelease(PointerEvent e);
}

/// <summary>Hears a press and release on the same object.</summary>
public interface IClickHandler
{
    void OnClick(PointerEvent e);
}

public interface IDragHandler
{
    void OnDragBegin(PointerEvent e);

    void OnDrag(PointerEvent e);

    void OnDragEnd(PointerEvent e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}

/// <summary>
/// The UI event pass: hit tests the pointer against every canvas (topmost in draw order first, the first hit takes it),
/// then press, release, click, drag, wheel, focus and typing. Listeners run inside it.
/// </summary>
public static class UiEvents
{
    /// <summary>Pointer travel in virtual pixels before a press turns into a drag.</summary>
    public const float DragThreshold = 8f;

    private static readonly PointerEvent Event = new();
    private static SceneObject? _pressObject;
    private static SceneObject? _dragObject;
    private static bool _dragging;
    private static bool _wasDown;
    private static Vector2 _lastPosition;

    // Test seam: once something is injected, the pass reads these instead of Input.
    private static bool _injected;
    private static Vector2 _injectedPosition;
    private static bool _injectedDown;
    private static float _injectedWheel;
    private static string _injectedText = "";
    private static readonly List<Key> InjectedKeys = new();
    private static bool _lastFocus;

    /// <summary>The pointer is over a UI pointer target (or an input blocker is up).</summary>
    public static bool IsPointerOverUi { get; private set; }

    /// <summary>The object the pointer is over this frame.</summary>
    public static SceneObject? Hovered { get; private set; }

    /// <summary>The last selectable pressed (cleared when it is destroyed).</summary>
    public static Selectable? Selected
    {
        get => _selected.Exists() ? _selected : null;
        set => _selected = value;
    }

    private static Selectable? _selected;

    public static TextField? FocusedField { get; private set; }

    public static bool TextInputHasFocus => FocusedField.Exists() && FocusedField!.IsFocused;

    /// <summary>Pointer position this frame, virtual pixels, origin lower left.</summary>
    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerDown { get; private set; }

    public static bool PointerPressedThisFrame { get; private set; }

    public static bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Where the current or last press started.</summary>
    public static Vector2 PressPosition { get; private set; }

    /// <summary>Characters typed this frame (Input's, or injected).</summary>
    public static string TypedText { get; private set; } = "";

    /// <summary>Puts the pointer at a position, down or up, from the next event pass on (tests).</summary>
    internal static void Inject(Vector2 position, bool down)
    {
        _injected = true;
        _injectedPosition = position;
        _injectedDown = down;
    }

    internal static void InjectWheel(float notches)
    {
        _injected = true;
        _injectedWheel += notches;
    }

    internal static void InjectText(string text)
    {
        _injected = true;
        _injectedText += text;
    }

    internal static void InjectKey(Key key)
    {
        _injected = true;
        InjectedKeys.Add(key);
    }

    /// <summary>Editing keys pressed this frame, ignoring text focus.</summary>
    internal static bool EditKeyPressed(Key k) => InjectedKeys.Contains(k) || Input.RawKeyPressed(k);

    internal static bool EditKeyHeld(Key k) => Input.RawKeyHeld(k);

    /// <summary>The topmost pointer target under a point (virtual pixels, lower left), or null.</summary>
    public static SceneObject? HitTest(Vector2 screen)
    {
        for (int i = UiRegistry.Blockers.Count - 1; i >= 0; i--)
        {
            var b = UiRegistry.Blockers[i];
            if (b.IsActiveAndEnabled)
            {
                return b.SceneObject;
            }
        }
        var world = UiScreen.ScreenToWorld(screen);
        foreach (var canvas in CanvasesTopFirst())
        {
            var hit = HitTree(canvas.SceneObject, world);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>Sets focus to a text field (null clears it); the old one ends its edit.</summary>
    public static void Focus(TextField? field)
    {
        if (FocusedField == field)
        {
            return;
        }
        var old = FocusedField;
        FocusedField = field;
        if (old.Exists())
        {
            old!.LoseFocus();
        }
        Input.TextInputHasFocus = field is not null;
    }

    internal static List<Canvas> CanvasesTopFirst()
    {
        var list = new List<Canvas>();
        foreach (var c in UiRegistry.Canvases)
        {
            if (c.IsActiveAndEnabled && !c.IsNested)
            {
                list.Add(c);
            }
        }
        // Later-drawn canvases first: higher draw order, then later in the hierarchy.
        var order = list.Select((c, i) => (c, i)).OrderByDescending(t => t.c.DrawOrder).ThenByDescending(t => HierarchyKey(t.c.SceneObject)).ThenByDescending(t => t.i);
        return order.Select(t => t.c).ToList();
    }

    private static long HierarchyKey(SceneObject o) => o.SiblingIndex;

    private static SceneObject? HitTree(SceneObject obj, Vector2 world)
    {
        if (!obj.IsActiveInTree)
        {
            return null;
        }
        if (obj.GetComponent<UiGroup>() is { Enabled: true, BlocksPointer: false })
        {
            return null;
        }
        var rect = obj.GetComponent<UiRect>();
        if (rect is not null)
        {
            if (obj.GetComponent<RectMask>() is { Enabled: true } && !rect.ContainsWorld(world))
            {
                return null;
            }
            if (obj.GetComponent<HoleMask>() is { Enabled: true } && rect.ContainsWorld(world))
            {
                return null;
            }
        }
        var children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(children[i], world);
            if (hit is not null)
            {
                return hit;
            }
        }
        if (rect is null)
        {
            return null;
        }
        foreach (var c in obj.Components)
        {
            if (c is Graphic { Enabled: true, RaycastTarget: true } && rect.ContainsWorld(world))
            {
                return obj;
            }
        }
        return null;
    }

    private static T? Handler<T>(SceneObject? from, out SceneObject? owner) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is T t && c.IsActiveAndEnabled)
                {
                    owner = o;
                    return t;
                }
            }
        }
        owner = null;
        return null;
    }

    /// <summary>The object that takes a press: the first above the hit with a press or click handler or a selectable.</summary>
    private static SceneObject? PressTarget(SceneObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if ((c is IPressHandler || c is IClickHandler || c is Selectable) && c.IsActiveAndEnabled)
                {
                    return o;
                }
            }
        }
        return null;
    }

    private static void Each<T>(SceneObject? o, string name, Action<T> call) where T : class
    {
        if (!o.Exists())
        {
            return;
        }
        foreach (var c in o!.Components.ToArray())
        {
            if (c is T t && c.IsActiveAndEnabled)
            {
                UiCallbacks.Run(c, name, () => call(t));
            }
        }
    }

    internal static void Run()
    {
        foreach (var c in UiRegistry.Canvases.ToArray())
        {
            c.FollowCamera();
        }
        Vector2 pos;
        bool down, pressed, released;
        float wheel;
        if (_injected)
        {
            pos = _injectedPosition;
            down = _injectedDown;
            pressed = down && !_wasDown;
            released = !down && _wasDown;
            wheel = _injectedWheel;
            TypedText = _injectedText + Input.TypedText;
        }
        else
        {
            pos = Input.MousePosition;
            pressed = Input.MouseButtonPressed(0);
            released = Input.MouseButtonReleased(0);
            down = Input.MouseButtonHeld(0) || (pressed && !released);
            if (!_wasDown && !pressed)
            {
                released = false;
            }
            wheel = Input.MouseWheel;
            TypedText = Input.TypedText;
        }
        _injectedWheel = 0;
        _injectedText = "";
        PointerPosition = pos;
        PointerDown = down;
        PointerPressedThisFrame = pressed;
        PointerReleasedThisFrame = released;
        Event.Delta = pos - _lastPosition;
        Event.Position = pos;
        Event.Wheel = 0;
        _lastPosition = pos;

        var hit = HitTest(pos);
        Hovered = hit;
        IsPointerOverUi = hit is not null;

        if (pressed)
        {
            PressPosition = pos;
            Event.PressPosition = pos;
            _pressObject = PressTarget(hit);
            Handler<IDragHandler>(hit, out _dragObject);
            _dragging = false;
            var field = _pressObject?.GetComponent<TextField>();
            if (field is not null && field.IsInteractable)
            {
                field.Focus();
            }
            else
            {
                Focus(null);
            }
            if (_pressObject?.GetComponent<Selectable>() is { } sel)
            {
                Selected = sel;
            }
            Each<IPressHandler>(_pressObject, "OnPress", h => h.OnPress(Event));
        }
        if (down && !pressed && _dragObject.Exists())
        {
            if (!_dragging && Vector2.Distance(pos, PressPosition) >= DragThreshold)
            {
                _dragging = true;
                if (_pressObject is not null && _pressObject != _dragObject)
                {
                    // The drag wins over the press below it: no click.
                    Each<IPressHandler>(_pressObject, "OnRelease", h => h.OnRelease(Event));
                    _pressObject = null;
                }
                Each<IDragHandler>(_dragObject, "OnDragBegin", h => h.OnDragBegin(Event));
            }
            if (_dragging && Event.Delta != Vector2.Zero)
            {
                Each<IDragHandler>(_dragObject, "OnDrag", h => h.OnDrag(Event));
            }
        }
        if (released)
        {
            var press = _pressObject;
            _pressObject = null;
            Each<IPressHandler>(press, "OnRelease", h => h.OnRelease(Event));
            if (press.Exists() && hit is not null && (hit == press || hit.IsDescendantOf(press!)))
            {
                Each<IClickHandler>(press, "OnClick", h => h.OnClick(Event));
            }
            if (_dragging)
            {
                Each<IDragHandler>(_dragObject, "OnDragEnd", h => h.OnDragEnd(Event));
            }
            _dragging = false;
            _dragObject = null;
        }
        if (wheel != 0f)
        {
            Event.Wheel = wheel;
            Handler<IScrollHandler>(hit, out var scrollOwner);
            Each<IScrollHandler>(scrollOwner, "OnScroll", h => h.OnScroll(Event));
        }
        _wasDown = down;

        if (FocusedField.Exists() && FocusedField!.IsFocused)
        {
            var f = FocusedField;
            UiCallbacks.Run(f, "OnTyping", f.ProcessTyping);
        }
        else if (FocusedField is not null)
        {
            Focus(null);
        }
        InjectedKeys.Clear();
        // Only a change of the UI's own focus writes the flag, so others may set it too.
        bool focused = TextInputHasFocus;
        if (focused != _lastFocus)
        {
            _lastFocus = focused;
            Input.TextInputHasFocus = focused;
        }

        foreach (var s in UiRegistry.Selectables.ToArray())
        {
            s.RefreshState(s.SceneObject == Hovered || (Hovered is not null && Hovered.IsDescendantOf(s.SceneObject)));
        }
    }

    /// <summary>True while the pointer is held on this object (pressed on it and not yet released).</summary>
    internal static bool IsPressing(SceneObject o) => _pressObject == o && PointerDown;

    internal static void Reset()
    {
        _lastFocus = false;
        _pressObject = null;
        _dragObject = null;
        _dragging = false;
        _wasDown = false;
        _lastPosition = Vector2.Zero;
        _injected = false;
        _injectedPosition = Vector2.Zero;
        _injectedDown = false;
        _injectedWheel = 0;
        _injectedText = "";
        InjectedKeys.Clear();
        IsPointerOverUi = false;
        Hovered = null;
        _selected = null;
        FocusedField = null;
        PointerPosition = Vector2.Zero;
        PointerDown = PointerPressedThisFrame = PointerReleasedThisFrame = false;
        TypedText = "";
    }
}

/// <summary>Runs UI listeners and handlers so that one throwing never stops the frame.</summary>
internal static class UiCallbacks
{
    public static void Run(Component owner, string name, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            World.ReportException(owner, name, e);
        }
    }

    /// <summary>Calls every listener in order, each in its own catch.</summary>
    public static void Fire(Component owner, string name, List<Action> listeners)
    {
        foreach (var l in listeners.ToArray())
        {
            Run(owner, name, l);
        }
    }

    public static void Fire<T>(Component owner, string name, List<Action<T>> listeners, T value)
    {
        foreach (var l in listeners.ToArray())
        {
            Run(owner, name, () => l(value));
        }
    }
}

/// <summary>The engine service for the UI: the event pass, then dirty layouts and scroll clamps in the late phase.</summary>
public sealed class UiSystem : IEngineSystem
{
    public void Run(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.UiEvents:
                UiEvents.Run();
                break;
            case FramePhase.Late:
                Layout.RebuildDirty();
                foreach (var s in UiRegistry.ScrollViews.ToArray())
                {
                    s.Clamp();
                }
                Gui.BeginFrame();
                break;
        }
    }

    public void Shutdown()
    {
        UiEvents.Reset();
        UiRegistry.Clear();
        Layout.Reset();
        Gui.Reset();
        UiScreen.Reset();
        Input.TextInputHasFocus = false;
    }
}
