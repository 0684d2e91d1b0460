namespace Cadenza.Engine;

/// <summary>
/// Effects on one UI graphic, held as numbers. Until the desktop has shaders for them they are drawn plainly:
/// smoke and compression paint over the graphic on the same object (add them after it), the dissolve fades it.
/// </summary>
public abstract class SpriteEffect : Graphic
{
    protected SpriteEffect() => RaycastTarget = false;

    /// <summary>The first other graphic on this object, whose colour the plain drawing borrows.</summary>
    protected Graphic? Underlying
    {
        get
        {
            foreach (var c in SceneObject.Components)
            {
                if (c is Graphic g and not SpriteEffect)
                {
                    return g;
                }
            }
            return null;
        }
    }
}

/// <summary>Smoke over a graphic: <see cref="Value"/> 0 is clear, 1 full smoke.</summary>
public sealed class Smoke : SpriteEffect
{
    private float _value;

    public Smoke() => Color = new Color(0.55f, 0.58f, 0.66f, 1f);

    public float Value
    {
        get => _value;
        set
        {
            if (!float.IsNaN(value))
            {
                _value = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    // Puffs as (centre x, centre y, diameter) in fractions of the rect, overlapping so full smoke hides the button.
    private static readonly (float X, float Y, float D)[] Puffs =
    {
        (0.15f, 0.5f, 0.5f), (0.38f, 0.55f, 0.62f), (0.62f, 0.45f, 0.62f), (0.85f, 0.5f, 0.5f), (0.5f, 0.5f, 0.7f),
    };

    internal override void Emit(UiDrawContext ctx, float alpha)
    {
        var rect = Rect;
        if (rect is null || _value <= 0f)
        {
            return;
        }
        var r = rect.Rect;
        ctx.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Color = FinalColor(alpha * _value * 0.85f),
            Shape = ShapeKind.RoundedRect,
            Roundness = 0.5f,
            Uv = new Rect(0, 0, 1, 1),
            Fill = 1f,
            Transform = UiDrawContext.QuadMatrix(rect, r),
        });
        float side = Math.Min(r.Width, r.Height * 2.5f);
        foreach (var (x, y, d) in Puffs)
        {
            float size = side * d;
            var local = new Rect(r.X + r.Width * x - size / 2f, r.Y + r.Height * y - size / 2f, size, size);
            ctx.Add(new DrawCommand
            {
                Kind = DrawKind.Quad,
                Color = FinalColor(alpha * _value * 0.6f),
                Shape = ShapeKind.Circle,
                Uv = new Rect(0, 0, 1, 1),
                Fill = 1f,
                Transform = UiDrawContext.QuadMatrix(rect, local),
            });
        }
    }
}

/// <summary>Blocky compression of a graphic: <see cref="Amount"/> 1 is none, 128 blocks of 128 reference pixels.</summary>
public sealed class Compression : SpriteEffect
{
    public const float MaxAmount = 128f;

    // Plain drawing caps the block count so a large panel stays cheap.
    private const int MaxBlocksPerSide = 40;

    private float _amount = 1f;

    public float Amount
    {
        get => _amount;
        set
        {
            if (!float.IsNaN(value))
            {
                _amount = Math.Clamp(value, 1f, MaxAmount);
            }
        }
    }

    internal override void Emit(UiDrawContext ctx, float alpha)
    {
        var rect = Rect;
        if (rect is null || _amount < 2f)
        {
            return;
        }
        var r = rect.Rect;
        float block = Math.Max(_amount, Math.Max(r.Width, r.Height) / MaxBlocksPerSide);
        int cols = Math.Max(1, (int)MathF.Ceiling(r.Width / block));
        int rows = Math.Max(1, (int)MathF.Ceiling(r.Height / block));
        var baseColor = (Underlying?.Color ?? Color) * Color;
        // The blocks show more strongly as they grow.
        float strength = Math.Clamp((_amount - 1f) / 16f, 0f, 1f);
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < cols; col++)
            {
                float w = Math.Min(block, r.Width - col * block);
                float h = Math.Min(block, r.Height - row * block);
                float shade = ((row + col) & 1) == 0 ? 0.9f : 1.08f;
                var c = new Color(baseColor.R * shade, baseColor.G * shade, baseColor.B * shade, baseColor.A * alpha * strength);
                ctx.Add(new DrawCommand
                {
                    Kind = DrawKind.Quad,
                    Color = c,
                    Shape = ShapeKind.Rect,
                    Uv = new Rect(0, 0, 1, 1),
                    Fill = 1f,
                    Transform = UiDrawContext.QuadMatrix(rect, new Rect(r.X + col * block, r.Y + row * block, w, h)),
                });
            }
        }
    }
}

/// <summary>A graphic dissolving pixel by pixel: <see cref="Value"/> 0 whole, 1 gone. Drawn plainly as a fade of its subtree.</summary>
public sealed class PixelDissolve : Component, IAlphaGroup
{
    private float _value;

    public float Value
    {
        get => _value;
        set
        {
            if (!float.IsNaN(value))
            {
                _value = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    float IAlphaGroup.Alpha
    {
        get => 1f - _value;
        set => Value = 1f - value;
    }
}
