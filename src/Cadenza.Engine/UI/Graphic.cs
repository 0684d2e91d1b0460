using System.Numerics;

namespace Cadenza.Engine;

/// <summary>Something a canvas paints for a UI rect; a pointer target unless <see cref="RaycastTarget"/> is off.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes pointer hits over its rectangle (whatever its alpha).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a selectable that uses this graphic to show its state.</summary>
    internal Color Tint = Color.White;

    public UiRect? Rect => GetComponent<UiRect>();

    internal abstract void Emit(UiDrawContext ctx, float alpha);

    protected Color FinalColor(float alpha)
    {
        var c = Color * Tint;
        return c with { A = c.A * alpha };
    }

    /// <summary>The outline component on this object, if it is on.</summary>
    protected Outline? ActiveOutline => GetComponent<Outline>() is { Enabled: true } o ? o : null;
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A sprite or a flat colour, optionally rounded, drawn over its rect. Filled images show <see cref="Fill"/> of
/// themselves: horizontal from the left, vertical from the bottom (both cut here), radial clockwise from the top
/// (sent to the renderer as <see cref="DrawCommand.FillMode"/> 3 with the amount in <see cref="DrawCommand.Fill"/>).
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    /// <summary>Texture path under content/; null paints the shape in <see cref="Graphic.Color"/>.</summary>
    public string? Texture { get; set; }

    /// <summary>Texture region, normalised, top-left origin.</summary>
    public Rect Uv { get; set; } = new(0, 0, 1, 1);

    public ShapeKind Shape { get; set; } = ShapeKind.Rect;

    /// <summary>Corner radius as a fraction (0..0.5) of the shorter side, for rounded shapes.</summary>
    public float Roundness { get; set; } = 0.2f;

    public bool Rounded
    {
        get => Shape == ShapeKind.RoundedRect;
        set => Shape = value ? ShapeKind.RoundedRect : ShapeKind.Rect;
    }

    public FillMethod FillMethod { get; set; }

    public float Fill
    {
        get => _fill;
        set
        {
            if (!float.IsNaN(value))
            {
                _fill = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    internal override void Emit(UiDrawContext ctx, float alpha)
    {
        var rect = Rect;
        if (rect is null)
        {
            return;
        }
        var local = rect.Rect;
        var uv = Uv;
        var cmd = new DrawCommand
        {
            Kind = DrawKind.Quad,
            Color = FinalColor(alpha),
            Shape = Shape,
            Roundness = Shape == ShapeKind.RoundedRect ? Math.Clamp(Roundness, 0f, 0.5f) : 0f,
            Texture = Texture,
            Fill = 1f,
        };
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                local = local with { Width = local.Width * _fill };
                uv = uv with { Width = uv.Width * _fill };
                break;
            case FillMethod.Vertical:
                local = local with { Height = local.Height * _fill };
                uv = new Rect(uv.X, uv.Y + uv.Height * (1f - _fill), uv.Width, uv.Height * _fill);
                break;
            case FillMethod.Radial:
                cmd.Fill = _fill;
                cmd.FillMode = 3;
                break;
        }
        if (local.Width <= 0f || local.Height <= 0f || (FillMethod == FillMethod.Radial && _fill <= 0f))
        {
            return;
        }
        cmd.Uv = uv;
        cmd.Transform = UiDrawContext.QuadMatrix(rect, local);
        if (ActiveOutline is { } o)
        {
            cmd.OutlineAlpha = o.Color.A * alpha;
            cmd.OutlineColor = o.Color;
            cmd.OutlineWidth = Math.Max(Math.Abs(o.Distance.X), Math.Abs(o.Distance.Y)) * UiScreen.UnitsPerPixel;
        }
        ctx.Add(cmd);
    }
}

/// <summary>An outline around the text or image on the same object.</summary>
public sealed class Outline : Component
{
    public Color Color { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Offset of the outline copies in reference pixels.</summary>
    public Vector2 Distance { get; set; } = new(2f, 2f);
}
