using System.Numerics;

namespace Cadenza.Engine;

/// <summary>
/// Paints a sprite with its object's world matrix. Alpha is multiplied by every <see cref="IAlphaGroup"/> on the
/// object and its ancestors. Material values are per instance; "_OutlineAlpha" draws the outline at that alpha.
/// </summary>
public sealed class SpriteVisual : Component, IColored
{
    public const string OutlineAlphaProperty = "_OutlineAlpha";
    public const string OutlineWidthProperty = "_OutlineWidth";

    public Sprite? Sprite;
    private Color _color = Color.White;
    public int DrawOrder;
    public bool FlipX;
    public bool FlipY;

    /// <summary>World size to draw at instead of the sprite's own.</summary>
    public Vector2? Size;

    public Color OutlineColor = Color.White;

    [NotCloned]
    private Dictionary<string, float>? _floats;

    public Color Color
    {
        get => _color;
        set { if (IsAlive) { _color = value; } }
    }

    public void SetRgba32(byte r, byte g, byte b, byte a) => Color = Color.Rgba32(r, g, b, a);

    public void SetAlpha(float a) => Color = _color.WithAlpha(a);

    /// <summary>Sets a material value for this renderer alone.</summary>
    public void SetFloat(string name, float value)
    {
        if (name is null || !IsAlive)
        {
            return;
        }
        _floats ??= new Dictionary<string, float>(StringComparer.Ordinal);
        _floats[name] = value;
    }

    public float GetFloat(string name, float fallback = 0f) =>
        name is not null && _floats is not null && _floats.TryGetValue(name, out var v) ? v : fallback;

    public bool HasFloat(string name) => name is not null && _floats is not null && _floats.ContainsKey(name);

    /// <summary>The drawn size in world units.</summary>
    public Vector2 WorldSize => Size ?? Sprite?.WorldSize ?? Vector2.Zero;

    protected internal override void OnCloned(Component source)
    {
        if (source is SpriteVisual s && s._floats is not null)
        {
            _floats = new Dictionary<string, float>(s._floats, StringComparer.Ordinal);
        }
    }

    /// <summary>The command for this sprite under a world matrix and an inherited alpha.</summary>
    internal void Fill(ref DrawCommand cmd, in Matrix4x4 world, float alpha)
    {
        var sprite = Sprite!;
        Vector2 size = WorldSize;
        Vector2 pivot = sprite.Pivot;
        // The unit quad is centred; move it so the pivot sits on the origin, mirrored with the flips.
        float ox = (0.5f - pivot.X) * size.X * (FlipX ? -1f : 1f);
        float oy = (0.5f - pivot.Y) * size.Y * (FlipY ? -1f : 1f);
        // Scale and offset the unit quad, then the world matrix, written out row by row.
        var m = world;
        m.M11 *= size.X; m.M12 *= size.X; m.M13 *= size.X;
        m.M21 *= size.Y; m.M22 *= size.Y; m.M23 *= size.Y;
        m.M41 += ox * world.M11 + oy * world.M21;
        m.M42 += ox * world.M12 + oy * world.M22;
        m.M43 += ox * world.M13 + oy * world.M23;
        cmd.Kind = DrawKind.Quad;
        cmd.Transform = m;
        cmd.ScreenSpace = false;
        cmd.Color = _color with { A = _color.A * alpha };
        cmd.Shape = sprite.IsShape ? sprite.ShapeKind : ShapeKind.Rect;
        cmd.Roundness = sprite.Roundness;
        cmd.Texture = sprite.TexturePath;
        cmd.Uv = sprite.Uv;
        cmd.FlipX = FlipX;
        cmd.FlipY = FlipY;
        cmd.Fill = 1f;
        cmd.FillMode = 0;
        cmd.OutlineAlpha = _floats is null ? 0f : GetFloat(OutlineAlphaProperty) * alpha;
        cmd.OutlineColor = OutlineColor;
        cmd.OutlineWidth = _floats is null ? 0.04f : GetFloat(OutlineWidthProperty, 0.04f);
        cmd.Glyphs = null;
        cmd.Effect = null;
        cmd.DrawOrder = DrawOrder;
    }
}
