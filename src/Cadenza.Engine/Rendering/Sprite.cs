using System.Numerics;

namespace Cadenza.Engine;

/// <summary>
/// What a sprite renderer paints: a region of a texture, or a generated shape when there is no texture.
/// Sizes are in pixels; <see cref="PixelsPerUnit"/> turns them into world units.
/// </summary>
public sealed class Sprite : IAliveAsset
{
    private bool _released;

    /// <summary>False once its content bundle is unloaded.</summary>
    public bool IsAlive => !_released;

    public void Release() => _released = true;

    /// <summary>Texture resource path; null for a generated shape.</summary>
    public string? TexturePath { get; init; }

    /// <summary>The region of the texture in pixels (top-left origin); for a shape, its size in pixels.</summary>
    public Rect Region { get; init; }

    public int TextureWidth { get; init; }

    public int TextureHeight { get; init; }

    /// <summary>The point the object's position sits on, as a fraction of the region (0, 0 lower left).</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>The shape painted when there is no texture (a textured sprite is always a rectangle).</summary>
    public ShapeKind ShapeKind { get; init; } = ShapeKind.Rect;

    /// <summary>Corner radius fraction for rounded rectangles, band fraction for rings.</summary>
    public float Roundness { get; init; }

    public bool IsShape => TexturePath is null;

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize
    {
        get
        {
            float ppu = PixelsPerUnit > 0f ? PixelsPerUnit : 100f;
            return new Vector2(Region.Width / ppu, Region.Height / ppu);
        }
    }

    /// <summary>The region in normalised texture coordinates (top-left origin); the whole square for shapes.</summary>
    public Rect Uv => TextureWidth > 0 && TextureHeight > 0
        ? new Rect(Region.X / TextureWidth, Region.Y / TextureHeight, Region.Width / TextureWidth, Region.Height / TextureHeight)
        : new Rect(0, 0, 1, 1);

    /// <summary>A generated shape of the given size in world units.</summary>
    public static Sprite Shape(ShapeKind kind, float roundness = 0f, float widthUnits = 1f, float heightUnits = 1f) => new()
    {
        ShapeKind = kind,
        Roundness = roundness,
        Region = new Rect(0, 0, widthUnits * 100f, heightUnits * 100f),
    };

    public float Width => Region.Width;

    public float Height => Region.Height;

    /// <summary>Size in world units.</summary>
    public Vector2 Size => WorldSize;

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

    /// <summary>A whole texture (or a region of it) as a sprite.</summary>
    public static Sprite FromTexture(string path, int width, int height, Rect? region = null, float pixelsPerUnit = 100f) => new()
    {
        TexturePath = path,
        TextureWidth = width,
        TextureHeight = height,
        Region = region ?? new Rect(0, 0, width, height),
        PixelsPerUnit = pixelsPerUnit,
    };
}
