using System.Numerics;

namespace Cadenza.Engine;

/// <summary>
/// An image to draw: a region of a texture (by resource path) or a generated shape.
/// Sizes are in pixels; <see cref="PixelsPerUnit"/> turns them into world units.
/// </summary>
public sealed class Sprite
{
    /// <summary>Texture resource path; null for a generated shape.</summary>
    public string? TexturePath;
    /// <summary>Size of the whole texture in pixels (for normalised coordinates).</summary>
    public int TextureWidth;
    public int TextureHeight;
    /// <summary>The part of the texture this sprite shows, in pixels, top-left origin.</summary>
    public Rect Region;
    /// <summary>The point the sprite is placed by, as a fraction of its size (0..1, centre by default).</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    public float PixelsPerUnit = 100f;
    /// <summary>The outline of a generated shape (when <see cref="TexturePath"/> is null).</summary>
    public ShapeKind ShapeKind;
    /// <summary>Corner radius of a rounded shape as a fraction (0..0.5) of its shorter side.</summary>
    public float Roundness;

    public bool IsShape => TexturePath is null;

    public float Width => Region.Width;

    public float Height => Region.Height;

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    /// <summary>The region in normalised texture coordinates (0..1, top-left origin); the whole quad for shapes.</summary>
    public Rect Uv => IsShape || TextureWidth <= 0 || TextureHeight <= 0
        ? new Rect(0, 0, 1, 1)
        : new Rect(Region.X / TextureWidth, Region.Y / TextureHeight, Region.Width / TextureWidth, Region.Height / TextureHeight);

    /// <summary>The whole texture.</summary>
    public static Sprite FromTexture(string texturePath, int width, int height) => new()
    {
        TexturePath = texturePath,
        TextureWidth = width,
        TextureHeight = height,
        Region = new Rect(0, 0, width, height),
    };

    /// <summary>Part of this sprite's texture, e.g. one frame of a sheet.</summary>
    public Sprite SubRegion(Rect region, Vector2? pivot = null) => new()
    {
        TexturePath = TexturePath,
        TextureWidth = TextureWidth,
        TextureHeight = TextureHeight,
        Region = region,
        Pivot = pivot ?? new Vector2(0.5f, 0.5f),
        PixelsPerUnit = PixelsPerUnit,
    };

    /// <summary>A generated shape one unit across.</summary>
    public static Sprite Shape(ShapeKind kind, float roundness = 0f) => new()
    {
        ShapeKind = kind,
        Roundness = roundness,
        Region = new Rect(0, 0, 100, 100),
    };
}
