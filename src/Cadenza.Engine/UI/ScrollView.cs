using System.Numerics;

namespace Cadenza.Engine;

/// <summary>Clips drawing and pointer hits of its children to its rect (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
}

/// <summary>
/// Scrolls a content rect inside a clipping viewport by drag and wheel, kept within bounds.
/// Normalized positions run 0..1: horizontal 0 at the left, vertical 1 at the top.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    public UiRect? Viewport { get; set; }

    public UiRect? Content { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Reference pixels per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    public List<Action<Vector2>> Scrolled { get; } = new();

    private UiRect? View => Viewport.Exists() ? Viewport : GetComponent<UiRect>();

    /// <summary>Content bounds in the viewport's pixels (content is a direct child of the viewport).</summary>
    private bool Bounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        var v = View;
        if (v is null || !Content.Exists())
        {
            return false;
        }
        view = v.Rect;
        Content!.Sync();
        var lp = Content.Transform.LocalPosition;
        var cr = Content.Rect;
        content = new Rect(cr.X + lp.X, cr.Y + lp.Y, cr.Width, cr.Height);
        return true;
    }

    public float HorizontalNormalized
    {
        get => Bounds(out var v, out var c) && c.Width > v.Width ? Ease.Clamp01((v.X - c.X) / (c.Width - v.Width)) : 0f;
        set => SetNormalized(0, value);
    }

    public float VerticalNormalized
    {
        get => Bounds(out var v, out var c) && c.Height > v.Height ? Ease.Clamp01((v.Y - c.Y) / (c.Height - v.Height)) : 1f;
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalized, VerticalNormalized);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    private void SetNormalized(int axis, float n)
    {
        if (float.IsNaN(n) || !Bounds(out var v, out var c))
        {
            return;
        }
        n = Ease.Clamp01(n);
        var shift = Vector2.Zero;
        if (axis == 0)
        {
            float range = Math.Max(0f, c.Width - v.Width);
            shift.X = v.X - n * range - c.X;
        }
        else
        {
            float range = Math.Max(0f, c.Height - v.Height);
            shift.Y = v.Y - n * range - c.Y;
            if (range <= 0f)
            {
                shift.Y = v.YMax - c.YMax;
            }
        }
        Move(shift);
    }

    private void Move(Vector2 delta)
    {
        if (delta != Vector2.Zero && Content.Exists())
        {
            Content!.AnchoredPosition += delta;
            UiCallbacks.Fire(this, "Scrolled", Scrolled, NormalizedPosition);
        }
    }

    /// <summary>Moves the content by a pixel offset on the enabled axes, then keeps it in bounds.</summary>
    public void ScrollBy(Vector2 pixels)
    {
        var d = new Vector2(Horizontal ? pixels.X : 0f, Vertical ? pixels.Y : 0f);
        if (d == Vector2.Zero || !Content.Exists())
        {
            return;
        }
        Content!.AnchoredPosition += d;
        Clamp();
        UiCallbacks.Fire(this, "Scrolled", Scrolled, NormalizedPosition);
    }

    /// <summary>Pulls the content back inside the viewport after drags, wheel and layout changes.</summary>
    internal void Clamp()
    {
        if (!Bounds(out var v, out var c))
        {
            return;
        }
        var shift = Vector2.Zero;
        float rx = c.Width - v.Width;
        shift.X = rx <= 0 ? v.X - c.X : Math.Clamp(c.X, v.X - rx, v.X) - c.X;
        float ry = c.Height - v.Height;
        shift.Y = ry <= 0 ? v.YMax - c.YMax : Math.Clamp(c.Y, v.Y - ry, v.Y) - c.Y;
        if (!Horizontal)
        {
            shift.X = 0;
        }
        if (!Vertical)
        {
            shift.Y = 0;
        }
        if (shift.LengthSquared() > 1e-6f)
        {
            Content!.AnchoredPosition += shift;
        }
    }

    protected internal override void OnEnabled() => UiRegistry.ScrollViews.Add(this);

    protected internal override void OnDisabled() => UiRegistry.ScrollViews.Remove(this);

    void IDragHandler.OnDragBegin(PointerEvent e) { }

    void IDragHandler.OnDrag(PointerEvent e) => ScrollBy(e.Delta);

    void IDragHandler.OnDragEnd(PointerEvent e) { }

    void IScrollHandler.OnScroll(PointerEvent e) => ScrollBy(new Vector2(Vertical ? 0f : -e.Wheel * WheelStep, -e.Wheel * WheelStep));
}

/// <summary>
/// A full-screen pointer target over everything: while active every pointer hit ends on it and the pointer counts as
/// over the UI. Keys are not affected.
/// </summary>
public sealed class InputBlocker : Component
{
    protected internal override void OnEnabled() => UiRegistry.Blockers.Add(this);

    protected internal override void OnDisabled() => UiRegistry.Blockers.Remove(this);
}

/// <summary>Its children draw everywhere except inside its rect, and the pointer passes through that hole.</summary>
public sealed class HoleMask : Component
{
    /// <summary>The screen minus the hole, as up to four top-left pixel bands.</summary>
    internal List<Rect> Bands()
    {
        var bands = new List<Rect>();
        var rect = GetComponent<UiRect>();
        var full = UiScreen.Full;
        if (rect is null)
        {
            bands.Add(full);
            return bands;
        }
        var h = UiScreen.ToTopLeft(rect.ScreenRect).Intersect(full);
        void Add(float x, float y, float w, float hh)
        {
            if (w > 0 && hh > 0)
            {
                bands.Add(new Rect(x, y, w, hh));
            }
        }
        Add(0, 0, full.Width, h.Y);
        Add(0, h.YMax, full.Width, full.Height - h.YMax);
        Add(0, h.Y, h.X, h.Height);
        Add(h.XMax, h.Y, full.Width - h.XMax, h.Height);
        return bands;
    }
}
