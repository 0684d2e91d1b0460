using System.Numerics;

namespace Cadenza.Engine;

/// <summary>A widget the pointer can press: interactable flag, state tint on its target graphic, registration.</summary>
public abstract class Selectable : Component
{
    private Graphic? _target;

    public bool Interactable { get; set; } = true;

    /// <summary>Interactable itself, active, and no group above turns interaction off.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && UiGroup.InteractableAt(SceneObject);

    /// <summary>The graphic tinted by state; defaults to the image on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target.Exists() ? _target : GetComponent<Image>();
        set => _target = value;
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The pointer went down on this widget and is still held over it.</summary>
    public bool IsPressed => UiEvents.IsPressing(SceneObject) && IsHighlighted;

    /// <summary>The pointer is over this widget.</summary>
    public bool IsHighlighted { get; private set; }

    internal void RefreshState(bool hovered)
    {
        IsHighlighted = hovered;
        var tint = !IsInteractable ? DisabledColor
            : IsPressed ? PressedColor
            : hovered ? HighlightedColor
            : NormalColor;
        if (TargetGraphic is { } g)
        {
            g.Tint = tint;
        }
    }

    protected internal override void OnEnabled() => UiRegistry.Selectables.Add(this);

    protected internal override void OnDisabled()
    {
        UiRegistry.Selectables.Remove(this);
        IsHighlighted = false;
    }

    /// <summary>Pointer position as a fraction of a rect (0..1 across each axis).</summary>
    protected static Vector2 Normalized(UiRect rect, Vector2 world)
    {
        rect.SyncUp();
        var p = Vector3.Transform(new Vector3(world, 0), rect.Transform.WorldToLocal);
        var r = rect.Rect;
        return new Vector2(r.Width > 0 ? (p.X - r.X) / r.Width : 0f, r.Height > 0 ? (p.Y - r.Y) / r.Height : 0f);
    }
}

/// <summary>
/// A button: pointer clicks run <see cref="Clicked"/> only when it and every group above are interactable;
/// <see cref="Click"/> from code runs the listeners regardless.
/// </summary>
public sealed class Button : Selectable, IClickHandler
{
    public List<Action> Clicked { get; } = new();

    public void Click() => UiCallbacks.Fire(this, "Clicked", Clicked);

    void IClickHandler.OnClick(PointerEvent e)
    {
        if (IsInteractable)
        {
            Click();
        }
    }
}

/// <summary>
/// A horizontal slider with a fill and a handle. <see cref="Changed"/> fires only when the value really changes,
/// by code or by drag, also while inactive; <see cref="SetSilently"/> never fires.
/// </summary>
public sealed class Slider : Selectable, IPressHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private bool _dragging;

    public List<Action<float>> Changed { get; } = new();

    public List<Action> DragBegan { get; } = new();

    public List<Action> DragEnded { get; } = new();

    /// <summary>Stretched from the left to the value.</summary>
    public UiRect? FillRect { get; set; }

    /// <summary>Placed at the value along the track.</summary>
    public UiRect? HandleRect { get; set; }

    /// <summary>The rect the pointer maps onto; the slider's own by default.</summary>
    public UiRect? TrackRect { get; set; }

    public float Min
    {
        get => _min;
        set
        {
            if (float.IsFinite(value))
            {
                _min = value;
                Set(_value, true);
            }
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            if (float.IsFinite(value))
            {
                _max = value;
                Set(_value, true);
            }
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Ease.Clamp01(value);
    }

    public bool IsDragging => _dragging;

    public void SetSilently(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            return;
        }
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
        {
            value = MathF.Round(value, MidpointRounding.ToEven);
        }
        if (value == _value)
        {
            return;
        }
        _value = value;
        UpdateVisuals();
        if (notify)
        {
            UiCallbacks.Fire(this, "Changed", Changed, value);
        }
    }

    internal void UpdateVisuals()
    {
        float n = Ease.Clamp01(NormalizedValue);
        if (FillRect.Exists())
        {
            FillRect!.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect.Exists())
        {
            HandleRect!.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    private void SetFromPointer(PointerEvent e)
    {
        var track = TrackRect.Exists() ? TrackRect! : GetComponent<UiRect>();
        if (track is not null)
        {
            NormalizedValue = Normalized(track, e.World).X;
        }
    }

    protected internal override void OnWake() => UpdateVisuals();

    void IPressHandler.OnPress(PointerEvent e)
    {
        if (!IsInteractable)
        {
            return;
        }
        _dragging = true;
        UiCallbacks.Fire(this, "DragBegan", DragBegan);
        SetFromPointer(e);
    }

    void IPressHandler.OnRelease(PointerEvent e)
    {
        if (_dragging)
        {
            _dragging = false;
            UiCallbacks.Fire(this, "DragEnded", DragEnded);
        }
    }

    void IDragHandler.OnDragBegin(PointerEvent e) { }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (_dragging && IsInteractable)
        {
            SetFromPointer(e);
        }
    }

    void IDragHandler.OnDragEnd(PointerEvent e) { }
}

/// <summary>An on/off box. <see cref="Changed"/> fires only on a real change; <see cref="SetSilently"/> never fires.</summary>
public sealed class Toggle : Selectable, IClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public List<Action<bool>> Changed { get; } = new();

    /// <summary>Shown while on.</summary>
    public Graphic? Checkmark { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Members.Remove(this);
            _group = value;
            if (value is not null && !value.Members.Contains(this))
            {
                value.Members.Add(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetSilently(bool on) => Set(on, false);

    internal void Set(bool on, bool notify)
    {
        if (on == _isOn)
        {
            return;
        }
        if (on && _group.Exists())
        {
            _group!.TurnOffOthers(this, notify);
        }
        _isOn = on;
        UpdateVisuals();
        if (notify)
        {
            UiCallbacks.Fire(this, "Changed", Changed, on);
        }
    }

    private void UpdateVisuals()
    {
        if (Checkmark.Exists())
        {
            Checkmark!.Enabled = _isOn;
        }
    }

    protected internal override void OnWake() => UpdateVisuals();

    void IClickHandler.OnClick(PointerEvent e)
    {
        if (!IsInteractable)
        {
            return;
        }
        if (_isOn && _group.Exists() && !_group!.AllowSwitchOff)
        {
            return;
        }
        IsOn = !_isOn;
    }
}

/// <summary>At most one toggle of the group is on; turning one on turns the others off.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff { get; set; }

    internal List<Toggle> Members { get; } = new();

    public Toggle? ActiveToggle => Members.FirstOrDefault(t => t.Exists() && t.IsOn);

    internal void TurnOffOthers(Toggle keep, bool notify)
    {
        foreach (var t in Members.ToArray())
        {
            if (t != keep && t.Exists() && t.IsOn)
            {
                t.Set(false, notify);
            }
        }
    }
}
