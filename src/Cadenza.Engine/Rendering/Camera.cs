using System.Numerics;

namespace Cadenza.Engine;

/// <summary>
/// An orthographic camera over the fixed 1920 × 1080 virtual screen. <see cref="Size"/> is half the view height in
/// world units; the view centre is the object's world x and y. The first active camera is <see cref="Main"/>.
/// </summary>
public sealed class Camera : Component
{
    public const float VirtualWidth = 1920f;
    public const float VirtualHeight = 1080f;
    public const float Aspect = VirtualWidth / VirtualHeight;

    private static readonly List<Camera> Cameras = new();
    private float _size = 5.4f;

    public static Camera? Main
    {
        get
        {
            foreach (var c in Cameras)
            {
                if (c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Half the view height in world units (kept positive).</summary>
    public float Size
    {
        get => _size;
        set { if (float.IsFinite(value) && value > 0f) { _size = value; } }
    }

    public Color Background = Color.Black;

    public Vector2 Position => IsAlive ? new Vector2(Transform.Position.X, Transform.Position.Y) : Vector2.Zero;

    /// <summary>World units per virtual pixel.</summary>
    public float UnitsPerPixel => 2f * _size / VirtualHeight;

    /// <summary>The visible world rectangle.</summary>
    public Rect ViewRect => Rect.FromCenter(Position, new Vector2(2f * _size * Aspect, 2f * _size));

    /// <summary>Virtual pixels (origin lower left, y up) to world units.</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => ScreenToWorld(screen, Position, _size);

    /// <summary>World units to virtual pixels (origin lower left, y up).</summary>
    public Vector2 WorldToScreen(Vector2 world) => WorldToScreen(world, Position, _size);

    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(new Vector2(world.X, world.Y));

    public static Vector2 ScreenToWorld(Vector2 screen, Vector2 cameraPosition, float size)
    {
        float k = 2f * size / VirtualHeight;
        return new Vector2(cameraPosition.X + (screen.X - VirtualWidth / 2f) * k, cameraPosition.Y + (screen.Y - VirtualHeight / 2f) * k);
    }

    public static Vector2 WorldToScreen(Vector2 world, Vector2 cameraPosition, float size)
    {
        float k = VirtualHeight / (2f * size);
        return new Vector2(VirtualWidth / 2f + (world.X - cameraPosition.X) * k, VirtualHeight / 2f + (world.Y - cameraPosition.Y) * k);
    }

    protected internal override void OnEnabled()
    {
        if (!Cameras.Contains(this))
        {
            Cameras.Add(this);
        }
    }

    protected internal override void OnDisabled() => Cameras.Remove(this);

    internal static void Reset() => Cameras.Clear();
}
