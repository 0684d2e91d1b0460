using System.Numerics;

namespace Cadenza.Engine;

/// <summary>
/// What the canvases know of the main camera: its half height and position in world units.
/// The camera writes these each frame; defaults are the 1920 × 1080 view at size 5.4 around the origin.
/// </summary>
public static class UiScreen
{
    public const float Width = 1920f;
    public const float Height = 1080f;

    public static float CameraSize { get; set; } = 5.4f;

    public static Vector2 CameraPosition { get; set; }

    /// <summary>World units per virtual pixel (0.01 at size 5.4).</summary>
    public static float UnitsPerPixel => CameraSize / (Height / 2f);

    public static Vector2 Center => new(Width / 2f, Height / 2f);

    /// <summary>Virtual pixels (origin lower left, y up) to world units.</summary>
    public static Vector2 ScreenToWorld(Vector2 px) => CameraPosition + (px - Center) * UnitsPerPixel;

    public static Vector2 WorldToScreen(Vector2 world) => (world - CameraPosition) / UnitsPerPixel + Center;

    /// <summary>A lower-left-origin pixel rectangle as the top-left-origin one clip commands use.</summary>
    public static Rect ToTopLeft(Rect r) => new(r.X, Height - r.YMax, r.Width, r.Height);

    public static Rect Full => new(0, 0, Width, Height);

    internal static void Reset()
    {
        CameraSize = 5.4f;
        CameraPosition = Vector2.Zero;
    }
}

/// <summary>Nine ways to place text or children in a box.</summary>
public enum Alignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

internal static class AlignmentExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float X(this Alignment a) => (int)a % 3 * 0.5f;

    /// <summary>Measured from the top: 0 upper, 0.5 middle, 1 lower.</summary>
    public static float FromTop(this Alignment a) => (int)a / 3 * 0.5f;
}
