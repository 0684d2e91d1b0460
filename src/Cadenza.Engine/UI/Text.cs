using System.Numerics;

namespace Cadenza.Engine;

/// <summary>
/// A label: laid out by the engine from the font's own metrics (the same headless and on screen) and handed to the
/// renderer as positioned glyphs. Wraps Latin at spaces and CJK anywhere; "\n" breaks a line; shrink-to-fit picks the
/// largest whole size between the minimum and maximum that fits the rect.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private string _fontPath = Font.DefaultPath;
    private float _size = 32f;
    private Alignment _alignment = Alignment.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private bool _shrinkToFit;
    private float _minSize = 10f;
    private float _maxSize = 40f;
    [NotCloned] private TextLayoutResult? _layout;
    private LayoutKey _layoutKey;

    public string Value
    {
        get => _value;
        set => Set(ref _value, value ?? "");
    }

    /// <summary>Font file relative to content/.</summary>
    public string FontPath
    {
        get => _fontPath;
        set => Set(ref _fontPath, string.IsNullOrEmpty(value) ? Font.DefaultPath : value);
    }

    public Font Font => Font.Get(_fontPath);

    /// <summary>Em size in reference pixels (the maximum when shrinking to fit is off).</summary>
    public float Size
    {
        get => _size;
        set => Set(ref _size, float.IsFinite(value) ? Math.Max(0f, value) : _size);
    }

    public Alignment Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public bool Wrap
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, float.IsFinite(value) ? value : 1f);
    }

    public bool ShrinkToFit
    {
        get => _shrinkToFit;
        set => Set(ref _shrinkToFit, value);
    }

    public float MinSize
    {
        get => _minSize;
        set => Set(ref _minSize, Math.Max(1f, value));
    }

    public float MaxSize
    {
        get => _maxSize;
        set => Set(ref _maxSize, Math.Max(1f, value));
    }

    /// <summary>The size actually used: <see cref="Size"/>, or the fitted one when shrinking to fit.</summary>
    public float ResolvedSize => CurrentLayout().Run.Size;

    /// <summary>The current layout for the rect's size.</summary>
    public TextLayoutResult CurrentLayout()
    {
        var box = Rect?.Size ?? new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        var key = new LayoutKey(_value, _fontPath, _size, box, _alignment, _wrap, _lineSpacing, _shrinkToFit, _minSize, _maxSize);
        if (_layout is null || key != _layoutKey)
        {
            _layout = _shrinkToFit ? Shrunk(box) : TextLayout.Layout(_value, Font, _size, box, _alignment, _wrap, _lineSpacing);
            _layoutKey = key;
        }
        return _layout;
    }

    /// <summary>Width of the text on one line per "\n" at <see cref="Size"/>.</summary>
    public float PreferredWidth => TextLayout.Layout(_value, Font, _size, new Vector2(float.PositiveInfinity), _alignment, false, _lineSpacing).Width;

    /// <summary>Height at <see cref="Size"/> when wrapped to the rect's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            float w = Rect?.Size.X ?? float.PositiveInfinity;
            return TextLayout.Layout(_value, Font, _size, new Vector2(w, float.PositiveInfinity), _alignment, _wrap, _lineSpacing).Height;
        }
    }

    private TextLayoutResult Shrunk(Vector2 box)
    {
        int lo = (int)MathF.Ceiling(Math.Min(_minSize, _maxSize));
        int hi = (int)MathF.Floor(Math.Max(_minSize, _maxSize));
        TextLayoutResult? best = null;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var r = TextLayout.Layout(_value, Font, mid, box, _alignment, _wrap, _lineSpacing);
            if (r.Width <= box.X + 0.01f && r.Height <= box.Y + 0.01f)
            {
                best = r;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best ?? TextLayout.Layout(_value, Font, Math.Min(_minSize, _maxSize), box, _alignment, _wrap, _lineSpacing);
    }

    internal override void Emit(UiDrawContext ctx, float alpha)
    {
        var rect = Rect;
        if (rect is null || _value.Length == 0)
        {
            return;
        }
        var layout = CurrentLayout();
        var local = rect.Rect;
        // Glyph runs are y-down from the box's top-left corner.
        var toLocal = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(local.X, local.YMax, 0f);
        var toWorld = toLocal * rect.Transform.LocalToWorld;
        var color = FinalColor(alpha);
        if (ActiveOutline is { } o)
        {
            var oc = o.Color with { A = o.Color.A * alpha };
            foreach (var (dx, dy) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
            {
                var shift = Matrix4x4.CreateTranslation(dx * o.Distance.X, dy * o.Distance.Y, 0f);
                EmitRun(ctx, layout, shift * toWorld, oc);
            }
        }
        EmitRun(ctx, layout, toWorld, color);
        foreach (var box in layout.MissingBoxes)
        {
            var m = Matrix4x4.CreateScale(box.Width, box.Height, 1f) * Matrix4x4.CreateTranslation(box.Center.X, box.Center.Y, 0f) * toWorld;
            ctx.Add(new DrawCommand
            {
                Kind = DrawKind.Quad, Transform = m, Color = Color.Clear, Fill = 1f, Uv = new Rect(0, 0, 1, 1),
                OutlineAlpha = color.A, OutlineColor = color, OutlineWidth = Math.Max(1f, layout.Run.Size / 16f) * UiScreen.UnitsPerPixel,
            });
        }
    }

    private static void EmitRun(UiDrawContext ctx, TextLayoutResult layout, Matrix4x4 transform, Color color)
    {
        if (layout.Run.Glyphs.Count == 0)
        {
            return;
        }
        ctx.Add(new DrawCommand { Kind = DrawKind.Glyphs, Transform = transform, Color = color, Glyphs = layout.Run, Fill = 1f });
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        if (IsAlive && Rect is { } r)
        {
            Layout.MarkDirty(r);
        }
    }

    private readonly record struct LayoutKey(string Value, string Font, float Size, Vector2 Box, Alignment Align, bool Wrap,
        float Spacing, bool Shrink, float Min, float Max);
}
