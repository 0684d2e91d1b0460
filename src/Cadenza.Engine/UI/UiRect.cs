using System.Numerics;

namespace Cadenza.Engine;

/// <summary>
/// A UI object's rectangle in reference pixels (y up) relative to its parent's rectangle:
/// anchors (fractions of the parent), pivot (fraction of itself), anchored position and size delta.
/// The object's <see cref="Transform"/> holds the resulting local position, so moving the transform moves the rectangle.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchored;
    private Vector2 _written;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetAndSync(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetAndSync(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => SetAndSync(ref _pivot, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetAndSync(ref _sizeDelta, value);
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's reference pixels.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchored;
        }
        set
        {
            if (!IsFinite(value))
            {
                return;
            }
            Sync();
            _anchored = value;
            Sync();
        }
    }

    /// <summary>The parent's rectangle, or null for a canvas root or a rect outside any UI.</summary>
    public UiRect? ParentRect => SceneObject.Parent?.GetComponent<UiRect>();

    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            var parentSize = p is null || p == this ? Vector2.Zero : p.Size;
            return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>Bounds relative to the pivot, in this object's reference pixels.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The four corners in world units: lower left, upper left, upper right, lower right.</summary>
    public Vector2[] WorldCorners
    {
        get
        {
            SyncUp();
            var r = Rect;
            var m = Transform.LocalToWorld;
            return
            [
                Xy(Vector3.Transform(new Vector3(r.X, r.Y, 0), m)),
                Xy(Vector3.Transform(new Vector3(r.X, r.YMax, 0), m)),
                Xy(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m)),
                Xy(Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m)),
            ];
        }
    }

    /// <summary>Axis-aligned bounds of the corners in world units.</summary>
    public Rect WorldRect => Bounds(WorldCorners);

    /// <summary>Axis-aligned bounds in virtual pixels, origin lower left.</summary>
    public Rect ScreenRect
    {
        get
        {
            var c = WorldCorners;
            for (int i = 0; i < c.Length; i++)
            {
                c[i] = UiScreen.WorldToScreen(c[i]);
            }
            return Bounds(c);
        }
    }

    public Vector2 WorldCenter => WorldRect.Center;

    /// <summary>True when a world point lies inside the rectangle (rotation and scale included).</summary>
    public bool ContainsWorld(Vector2 world)
    {
        SyncUp();
        var p = Vector3.Transform(new Vector3(world, 0), Transform.WorldToLocal);
        return Rect.Contains(new Vector2(p.X, p.Y));
    }

    /// <summary>Sets the size by adjusting the size delta for the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var p = ParentRect;
        var parentSize = p is null ? Vector2.Zero : p.Size;
        SizeDelta = size - parentSize * (_anchorMax - _anchorMin);
    }

    public void SetSize(int axis, float size)
    {
        var s = Size;
        if (axis == 0)
        {
            s.X = size;
        }
        else
        {
            s.Y = size;
        }
        SetSize(s);
    }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public void FillParent(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        Layout.MarkDirty(this);
    }

    /// <summary>Places the rect against the parent's top-left along one axis (used by layout groups).</summary>
    internal void PlaceFromTopLeft(int axis, float offset, float size)
    {
        Sync();
        if (axis == 0)
        {
            _anchorMin.X = 0;
            _anchorMax.X = 0;
            _sizeDelta.X = size;
            _anchored.X = offset + _pivot.X * size;
        }
        else
        {
            _anchorMin.Y = 1;
            _anchorMax.Y = 1;
            _sizeDelta.Y = size;
            _anchored.Y = -(offset + (1f - _pivot.Y) * size);
        }
        Sync();
    }

    /// <summary>Brings the transform's local position in line with the anchored position and the parent's current size.</summary>
    internal void Sync()
    {
        if (!IsAlive || IsCanvasRoot)
        {
            return;
        }
        var lp = Transform.LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now != _written)
        {
            // Someone moved the transform: keep that as the new anchored position.
            _anchored += now - _written;
        }
        var p = ParentRect;
        Vector2 reference = Vector2.Zero;
        if (p is not null)
        {
            var pr = p.Rect;
            var at = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            reference = pr.Min + pr.Size() * at;
        }
        var local = reference + _anchored;
        _written = local;
        if (local != now)
        {
            Transform.LocalPosition = new Vector3(local, lp.Z);
        }
    }

    /// <summary>Syncs every rect from the top of the UI down to this one, so world positions are current.</summary>
    internal void SyncUp()
    {
        ParentRect?.SyncUp();
        Sync();
    }

    internal bool IsCanvasRoot => ParentRect is null && GetComponent<Canvas>() is not null;

    protected internal override void OnEnabled() => Layout.MarkDirty(this);

    protected internal override void OnDisabled() => Layout.MarkDirty(this);

    private void SetAndSync(ref Vector2 field, Vector2 value)
    {
        if (!IsFinite(value) || field == value)
        {
            return;
        }
        Sync();
        field = value;
        Sync();
        Layout.MarkDirty(this);
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    private static Rect Bounds(Vector2[] c)
    {
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }
}

internal static class RectExtensions
{
    public static Vector2 Size(this Rect r) => new(r.Width, r.Height);

    public static Rect Intersect(this Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
