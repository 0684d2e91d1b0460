using System.Numerics;
using System.Runtime.InteropServices;

namespace Cadenza.Engine;

/// <summary>What a draw command paints.</summary>
public enum DrawKind
{
    /// <summary>A unit quad (−0.5..0.5 in both axes) through <see cref="DrawCommand.Transform"/>: a shape or a texture region.</summary>
    Quad,
    /// <summary>A run of glyphs laid out by the engine (<see cref="DrawCommand.Glyphs"/>).</summary>
    Glyphs,
    /// <summary>A full-screen or region effect with numeric parameters (<see cref="DrawCommand.Effect"/>).</summary>
    Effect,
    /// <summary>Start clipping to <see cref="DrawCommand.Clip"/> (virtual pixels, top-left origin) until <see cref="PopClip"/>.</summary>
    PushClip,
    PopClip,
}

/// <summary>The outline a quad shape can be drawn with. A ring's band is <see cref="DrawCommand.Roundness"/> of its radius (0: a fifth).</summary>
public enum ShapeKind { Rect, RoundedRect, Circle, Ring, Triangle }

/// <summary>A positioned glyph: codepoint at a baseline origin, in the run's local units (x right, y down, like text layout).</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y);

/// <summary>Glyphs laid out by the engine's text layout; drawn as-is by the renderer.</summary>
public sealed class GlyphRun
{
    public string FontPath = "";
    /// <summary>Pixel size the layout used (em size).</summary>
    public float Size;
    public readonly List<PlacedGlyph> Glyphs = new();
}

/// <summary>One thing to paint, in world units unless <see cref="ScreenSpace"/>.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    /// <summary>
    /// Local (unit quad, or glyph run units) to world units; in screen space to virtual pixels, top-left origin, y down.
    /// A screen-space quad's local y also runs down (its local −0.5 edge is the top).
    /// </summary>
    public Matrix4x4 Transform;
    public bool ScreenSpace;
    public Color Color;
    public ShapeKind Shape;
    /// <summary>Corner radius as a fraction (0..0.5) of the quad's shorter side.</summary>
    public float Roundness;
    /// <summary>Texture resource path; null paints the shape in <see cref="Color"/>.</summary>
    public string? Texture;
    /// <summary>Texture region in normalised coordinates (0..1, top-left origin).</summary>
    public Rect Uv;
    public bool FlipX;
    public bool FlipY;
    /// <summary>Filled fraction of an image (1 = whole); with <see cref="FillMode"/> 1 (horizontal, from the left) or 2 (vertical, from the bottom); mode 0 draws it whole.</summary>
    public float Fill;
    public int FillMode;
    /// <summary>Outline drawn around the quad at this alpha (0 = none), <see cref="OutlineWidth"/> world units (pixels in screen space) wide.</summary>
    public float OutlineAlpha;
    public Color OutlineColor;
    public float OutlineWidth;
    public GlyphRun? Glyphs;
    public EffectParams? Effect;
    public Rect Clip;
    /// <summary>Sort key: draw order first, then the order of submission.</summary>
    public int DrawOrder;
}

/// <summary>Parameters of a screen effect, read by the desktop's shaders.</summary>
public sealed class EffectParams
{
    public string Name = "";
    public readonly Dictionary<string, float> Values = new(StringComparer.Ordinal);
}

/// <summary>Everything one frame paints, sorted by draw order (stable), then handed to the renderer.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();
    private DrawCommand[] _sorted = Array.Empty<DrawCommand>();
    private long[] _keys = Array.Empty<long>();
    private bool _dirty;

    public Vector2 CameraPosition;
    /// <summary>Half the view height in world units.</summary>
    public float CameraSize = 5.4f;
    public Color Background = Color.Black;

    public int Count => _commands.Count;

    public void Clear()
    {
        _commands.Clear();
        _dirty = true;
    }

    public void Add(in DrawCommand command)
    {
        _commands.Add(command);
        _dirty = true;
    }

    /// <summary>Commands in paint order (draw order, then submission order).</summary>
    public ReadOnlySpan<DrawCommand> Sorted
    {
        get
        {
            int n = _commands.Count;
            if (_dirty)
            {
                if (_sorted.Length < n)
                {
                    _sorted = new DrawCommand[Math.Max(n, _sorted.Length * 2)];
                    _keys = new long[_sorted.Length];
                }
                // One packed key per command (order high, submission low) keeps the sort stable and allocation-free.
                bool ordered = true;
                long previous = long.MinValue;
                var commands = CollectionsMarshal.AsSpan(_commands);
                for (int i = 0; i < n; i++)
                {
                    long key = ((long)commands[i].DrawOrder << 32) | (uint)i;
                    ordered &= key > previous;
                    previous = key;
                    _keys[i] = key;
                }
                if (ordered)
                {
                    _commands.CopyTo(_sorted);
                }
                else
                {
                    Array.Sort(_keys, 0, n);
                    for (int i = 0; i < n; i++)
                    {
                        _sorted[i] = commands[(int)(uint)_keys[i]];
                    }
                }
                _dirty = false;
            }
            return _sorted.AsSpan(0, n);
        }
    }

    /// <summary>Gives every command added since <paramref name="start"/> one draw order, so a drawable's commands stay together.</summary>
    public void SetDrawOrder(int start, int drawOrder)
    {
        var span = CollectionsMarshal.AsSpan(_commands);
        for (int i = Math.Max(0, start); i < span.Length; i++)
        {
            span[i].DrawOrder = drawOrder;
        }
        _dirty = true;
    }

    public IReadOnlyList<DrawCommand> Commands => _commands;
}

/// <summary>Paints a frame's draw list (the desktop's Raylib renderer; none headless).</summary>
public interface IRenderer
{
    void Render(DrawList list);
}
