using System.Numerics;
using Cadenza.Engine;
using Raylib_cs;
using EColor = Cadenza.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Cadenza.Desktop;

/// <summary>
/// Paints a draw list straight into the window: the 1920 × 1080 virtual screen is scaled into the letterboxed
/// viewport, so every pixel is filled once. A frame that an effect must read back (the frosted glass) or that is to
/// be captured is drawn into a target of the viewport's own size first. Shapes are filled polygons built in the
/// quad's local space (so any affine transform, flips and x/y foreshortening included, comes out right); textures
/// and glyphs are textured quads. World commands go through the camera; screen-space ones are virtual pixels, y down,
/// so their local y is flipped first to keep "up" up. Glyph runs are laid out y down in both spaces.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly Matrix4x4 FlipLocalY = Matrix4x4.CreateScale(1f, -1f, 1f);

    private readonly TextureCache _textures;
    private readonly FontCache _fonts;
    private readonly EffectShaders _effects;
    private readonly Stack<Rect> _clips = new();
    private RenderTexture2D _target;
    private bool _targetMade;
    private bool _targetHoldsFrame;
    private Vector2[] _points = new Vector2[512];
    private bool _disposed;
    private bool _frameBegun;
    private Rectangle _viewport = new(0, 0, Camera.VirtualWidth, Camera.VirtualHeight);
    // Virtual pixels to the pixels being drawn (the window, or the target at the viewport's size).
    private float _scale = 1f;
    private Vector2 _offset;
    private bool _intoTarget;
    private uint _batchTexture = uint.MaxValue;
    private DrawMode _batchMode = (DrawMode)(-1);

    public RaylibRenderer(string contentRoot)
    {
        _textures = new TextureCache(contentRoot);
        _fonts = new FontCache(contentRoot);
        _effects = new EffectShaders();
    }

    public TextureCache Textures => _textures;

    public FontCache Fonts => _fonts;

    /// <summary>Draw every frame through the viewport-sized target (when a screenshot is wanted at an unknown frame).</summary>
    public bool AlwaysThroughTarget { get; set; }

    /// <summary>Draw the next frame through the target so it can be saved.</summary>
    public bool CaptureNextFrame { get; set; }

    /// <summary>Draw calls of the last frame: each change of texture, primitive kind, clip or effect starts one.</summary>
    public int LastFrameDrawCalls { get; private set; }

    private int _drawCalls;

    /// <summary>Starts the window's frame at the letterboxed viewport; called before the engine's frame draws.</summary>
    public void BeginFrame(Rectangle viewport)
    {
        _viewport = viewport;
        _scale = viewport.Width / Camera.VirtualWidth;
        if (!_frameBegun)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RColor.Black);
            _frameBegun = true;
        }
    }

    /// <summary>Shows the frame; a frame nothing drew into still clears the window.</summary>
    public void EndFrame()
    {
        if (!_frameBegun)
        {
            BeginFrame(_viewport);
        }
        Raylib.EndDrawing();
        _frameBegun = false;
    }

    public void Render(DrawList list)
    {
        if (!_frameBegun)
        {
            BeginFrame(_viewport);
        }
        var sorted = list.Sorted;
        bool readsBack = false;
        foreach (ref readonly var c in sorted)
        {
            if (c.Kind == DrawKind.Glyphs && c.Glyphs is { } run)
            {
                _fonts.Get(run.FontPath).Require(run);
            }
            readsBack |= c.Kind == DrawKind.Effect && c.Effect is { } e && EffectShaders.ReadsBack(e);
        }
        _intoTarget = readsBack || AlwaysThroughTarget || CaptureNextFrame;
        CaptureNextFrame = false;
        _targetHoldsFrame = _intoTarget;
        _drawCalls = 0;
        _batchTexture = uint.MaxValue;
        _batchMode = (DrawMode)(-1);
        int vw = Math.Max(1, (int)MathF.Round(_viewport.Width));
        int vh = Math.Max(1, (int)MathF.Round(_viewport.Height));
        if (_intoTarget)
        {
            EnsureTarget(vw, vh);
            _offset = Vector2.Zero;
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(ToRl(list.Background with { A = 1f }));
        }
        else
        {
            _offset = new Vector2(_viewport.X, _viewport.Y);
            // Nothing spills into the letterbox bars; the clear only fills the viewport under the scissor.
            Raylib.BeginScissorMode((int)_viewport.X, (int)_viewport.Y, vw, vh);
            Raylib.ClearBackground(ToRl(list.Background with { A = 1f }));
        }
        var toPixels = Matrix4x4.CreateScale(_scale, _scale, 1f) * Matrix4x4.CreateTranslation(_offset.X, _offset.Y, 0f);
        var view = ViewMatrix(list.CameraPosition, list.CameraSize) * toPixels;
        var screen = FlipLocalY;
        float pixelsPerUnit = _scale * Camera.VirtualHeight / (2f * MathF.Max(1e-4f, list.CameraSize));
        Rlgl.DisableBackfaceCulling();
        BeginOpaqueBlend();
        foreach (ref readonly var c in sorted)
        {
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    DrawQuad(c, c.ScreenSpace ? screen * c.Transform * toPixels : c.Transform * view, c.ScreenSpace ? _scale : pixelsPerUnit);
                    break;
                case DrawKind.Glyphs:
                    if (c.Glyphs is { } run)
                    {
                        DrawGlyphs(run, c.ScreenSpace ? c.Transform * toPixels : c.Transform * view, c.Color);
                    }
                    break;
                case DrawKind.Effect:
                    if (c.Effect is { } e)
                    {
                        Rlgl.DrawRenderBatchActive();
                        _drawCalls++;
                        _batchTexture = uint.MaxValue;
                        _effects.Draw(e, _target, EffectArea(vw, vh));
                        BeginOpaqueBlend();
                        ReapplyClip();
                    }
                    break;
                case DrawKind.PushClip:
                    _clips.Push(_clips.Count > 0 ? Intersect(_clips.Peek(), c.Clip) : c.Clip);
                    ReapplyClip();
                    break;
                case DrawKind.PopClip:
                    if (_clips.Count > 0)
                    {
                        _clips.Pop();
                    }
                    ReapplyClip();
                    break;
            }
        }
        _clips.Clear();
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        if (_intoTarget)
        {
            Raylib.EndTextureMode();
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, vw, -vh), _viewport, Vector2.Zero, 0f, RColor.White);
            _drawCalls++;
        }
        LastFrameDrawCalls = _drawCalls + 1;
    }

    /// <summary>Where the effect covers, in the pixels being drawn and in the framebuffer's own bottom-up rows.</summary>
    private EffectArea EffectArea(int vw, int vh)
    {
        if (_intoTarget)
        {
            return new EffectArea(0, 0, vw, vh, 0f);
        }
        float glBottom = Raylib.GetRenderHeight() - (_viewport.Y + vh);
        return new EffectArea((int)_viewport.X, (int)_viewport.Y, vw, vh, glBottom);
    }

    private void EnsureTarget(int w, int h)
    {
        if (_targetMade && _target.Texture.Width == w && _target.Texture.Height == h)
        {
            return;
        }
        if (_targetMade)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _targetMade = true;
    }

    /// <summary>Colour blends by alpha while the target's own alpha only grows, so the virtual screen stays opaque.</summary>
    private static void BeginOpaqueBlend()
    {
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Saves the last frame drawn through the target as PNG; false when every pixel has the same colour.</summary>
    public unsafe bool SaveScreenshot(string path)
    {
        if (!_targetMade || !_targetHoldsFrame)
        {
            Console.Error.WriteLine("No frame was drawn through the capture target");
            return false;
        }
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        Raylib.ExportImage(image, path);
        var colors = Raylib.LoadImageColors(image);
        bool varied = false;
        int n = image.Width * image.Height;
        for (int i = 1; i < n && !varied; i++)
        {
            varied = colors[i].R != colors[0].R || colors[i].G != colors[0].G || colors[i].B != colors[0].B;
        }
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
        return varied;
    }

    /// <summary>World units to virtual pixels, y down.</summary>
    private static Matrix4x4 ViewMatrix(Vector2 camera, float size)
    {
        float k = Camera.VirtualHeight / (2f * MathF.Max(1e-4f, size));
        return new Matrix4x4(
            k, 0, 0, 0,
            0, -k, 0, 0,
            0, 0, 1, 0,
            Camera.VirtualWidth / 2f - camera.X * k, Camera.VirtualHeight / 2f + camera.Y * k, 0, 1);
    }

    private void DrawQuad(in DrawCommand c, in Matrix4x4 m, float pixelsPerUnit)
    {
        // The local area the fill keeps (fill modes 1 horizontal from the left, 2 vertical from the bottom).
        float x0 = -0.5f, x1 = 0.5f, y0 = -0.5f, y1 = 0.5f;
        float fill = Ease.Clamp01(c.Fill);
        if (c.FillMode == 1)
        {
            x1 = x0 + fill;
        }
        else if (c.FillMode == 2)
        {
            y1 = y0 + fill;
        }
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }
        int n;
        if (c.Texture is { } path && _textures.Get(path) is { } tex)
        {
            DrawTextured(c, m, tex, x0, x1, y0, y1);
            n = Polygon(ShapeKind.Rect, 0f, m, x0, x1, y0, y1);
        }
        else if (c.Shape == ShapeKind.Ring)
        {
            DrawRing(c, m);
            n = Polygon(ShapeKind.Circle, 0f, m, x0, x1, y0, y1);
        }
        else
        {
            n = Polygon(c.Shape, c.Roundness, m, x0, x1, y0, y1);
            Fan(n, ToRl(c.Color));
        }
        if (c.OutlineAlpha > 0f && c.OutlineWidth > 0f)
        {
            var oc = ToRl(c.OutlineColor with { A = c.OutlineColor.A * Ease.Clamp01(c.OutlineAlpha) });
            float thick = MathF.Max(1f, c.OutlineWidth * pixelsPerUnit);
            Count(0, DrawMode.Triangles);
            for (int i = 0; i < n; i++)
            {
                Raylib.DrawLineEx(_points[i], _points[(i + 1) % n], thick, oc);
            }
        }
    }

    /// <summary>Fills <see cref="_points"/> with the shape's outline in pixels; returns the point count.</summary>
    private int Polygon(ShapeKind shape, float roundness, in Matrix4x4 m, float x0, float x1, float y0, float y1)
    {
        float sx = new Vector2(m.M11, m.M12).Length();
        float sy = new Vector2(m.M21, m.M22).Length();
        int n = 0;
        switch (shape)
        {
            case ShapeKind.Triangle:
                Put(ref n, new Vector2(0f, 0.5f), m);
                Put(ref n, new Vector2(-0.5f, -0.5f), m);
                Put(ref n, new Vector2(0.5f, -0.5f), m);
                break;
            case ShapeKind.Circle:
            {
                int segs = Segments(MathF.Max(sx, sy) * 0.5f);
                for (int i = 0; i < segs; i++)
                {
                    float a = i * MathF.Tau / segs;
                    Put(ref n, new Vector2(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f), m);
                }
                break;
            }
            case ShapeKind.RoundedRect when roundness > 0f && sx > 0f && sy > 0f:
            {
                float w = (x1 - x0) * sx, h = (y1 - y0) * sy;
                float r = MathF.Min(Math.Clamp(roundness, 0f, 0.5f) * MathF.Min(sx, sy), MathF.Min(w, h) / 2f);
                float rx = r / sx, ry = r / sy;
                int k = Math.Clamp((int)(r / 2f), 3, 16);
                Corner(ref n, m, x1 - rx, y1 - ry, rx, ry, 0f, k);
                Corner(ref n, m, x0 + rx, y1 - ry, rx, ry, MathF.PI / 2f, k);
                Corner(ref n, m, x0 + rx, y0 + ry, rx, ry, MathF.PI, k);
                Corner(ref n, m, x1 - rx, y0 + ry, rx, ry, MathF.PI * 1.5f, k);
                break;
            }
            default:
                Put(ref n, new Vector2(x0, y1), m);
                Put(ref n, new Vector2(x0, y0), m);
                Put(ref n, new Vector2(x1, y0), m);
                Put(ref n, new Vector2(x1, y1), m);
                break;
        }
        return n;
    }

    private void Corner(ref int n, in Matrix4x4 m, float cx, float cy, float rx, float ry, float start, int k)
    {
        for (int i = 0; i <= k; i++)
        {
            float a = start + i * (MathF.PI / 2f) / k;
            Put(ref n, new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry), m);
        }
    }

    private void Put(ref int n, Vector2 local, in Matrix4x4 m)
    {
        if (n == _points.Length)
        {
            Array.Resize(ref _points, n * 2);
        }
        _points[n++] = Vector2.Transform(local, m);
    }

    private static int Segments(float radiusPixels) => Math.Clamp((int)(radiusPixels / 2f), 12, 96);

    private void Fan(int n, RColor color)
    {
        if (n < 3 || color.A == 0)
        {
            return;
        }
        Rlgl.CheckRenderBatchLimit(3 * n);
        Count(0, DrawMode.Triangles);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var p0 = _points[0];
        for (int i = 1; i < n - 1; i++)
        {
            Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.Vertex2f(_points[i].X, _points[i].Y);
            Rlgl.Vertex2f(_points[i + 1].X, _points[i + 1].Y);
        }
        Rlgl.End();
    }

    private void DrawRing(in DrawCommand c, in Matrix4x4 m)
    {
        var color = ToRl(c.Color);
        if (color.A == 0)
        {
            return;
        }
        float band = c.Roundness > 0f ? Math.Clamp(c.Roundness, 0.01f, 1f) : 0.2f;
        float inner = 0.5f * (1f - band);
        float sx = new Vector2(m.M11, m.M12).Length();
        float sy = new Vector2(m.M21, m.M22).Length();
        int segs = Segments(MathF.Max(sx, sy) * 0.5f);
        Rlgl.CheckRenderBatchLimit(6 * segs);
        Count(0, DrawMode.Triangles);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < segs; i++)
        {
            float a0 = i * MathF.Tau / segs, a1 = (i + 1) * MathF.Tau / segs;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var o0 = Vector2.Transform(d0 * 0.5f, m);
            var o1 = Vector2.Transform(d1 * 0.5f, m);
            var i0 = Vector2.Transform(d0 * inner, m);
            var i1 = Vector2.Transform(d1 * inner, m);
            Vertex(o0); Vertex(i0); Vertex(o1);
            Vertex(o1); Vertex(i0); Vertex(i1);
        }
        Rlgl.End();
    }

    /// <summary>Counts a new draw call where the batch would start one: a change of texture or primitive kind.</summary>
    private void Count(uint texture, DrawMode mode)
    {
        if (texture != _batchTexture || mode != _batchMode)
        {
            _batchTexture = texture;
            _batchMode = mode;
            _drawCalls++;
        }
    }

    private static void Vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    private void DrawTextured(in DrawCommand c, in Matrix4x4 m, Texture2D tex, float x0, float x1, float y0, float y1)
    {
        var color = ToRl(c.Color);
        if (color.A == 0)
        {
            return;
        }
        // Uv is top-left origin; local y runs up, so the top edge (y1) takes the region's top.
        var uv = c.Uv.Width == 0f && c.Uv.Height == 0f ? new Rect(0, 0, 1, 1) : c.Uv;
        float u0 = uv.X + (x0 + 0.5f) * uv.Width, u1 = uv.X + (x1 + 0.5f) * uv.Width;
        float vTop = uv.Y + (0.5f - y1) * uv.Height, vBottom = uv.Y + (0.5f - y0) * uv.Height;
        if (c.FlipX)
        {
            (u0, u1) = (uv.X + uv.XMax - u0, uv.X + uv.XMax - u1);
        }
        if (c.FlipY)
        {
            (vTop, vBottom) = (uv.Y + uv.YMax - vTop, uv.Y + uv.YMax - vBottom);
        }
        Quad(tex.Id, color, m, new Vector2(x0, y1), new Vector2(u0, vTop), new Vector2(x0, y0), new Vector2(u0, vBottom),
            new Vector2(x1, y0), new Vector2(u1, vBottom), new Vector2(x1, y1), new Vector2(u1, vTop));
    }

    /// <summary>One textured quad, corners in local space with their texture coordinates.</summary>
    private void Quad(uint texture, RColor color, in Matrix4x4 m,
        Vector2 a, Vector2 ta, Vector2 b, Vector2 tb, Vector2 c, Vector2 tc, Vector2 d, Vector2 td)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Count(texture, DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        TexVertex(a, ta, m);
        TexVertex(b, tb, m);
        TexVertex(c, tc, m);
        TexVertex(d, td, m);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void TexVertex(Vector2 local, Vector2 uv, in Matrix4x4 m)
    {
        var p = Vector2.Transform(local, m);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawGlyphs(GlyphRun run, in Matrix4x4 m, EColor tint)
    {
        var color = ToRl(tint);
        if (color.A == 0 || run.Glyphs.Count == 0)
        {
            return;
        }
        var atlas = _fonts.Get(run.FontPath);
        atlas.EnsureBuilt();
        var font = atlas.Font;
        // The run's size is an em size; the atlas was rasterised at a line height of BaseSize.
        float s = run.Size * atlas.HeightPerEm / (atlas.Font.BaseSize > 0 ? atlas.Font.BaseSize : FontAtlas.AtlasSize);
        float ascent = atlas.Ascent * (font.BaseSize > 0 ? font.BaseSize / (float)FontAtlas.AtlasSize : 1f);
        float tw = font.Texture.Width, th = font.Texture.Height;
        float pad = font.GlyphPadding;
        foreach (var g in run.Glyphs)
        {
            if (!atlas.TryGlyph(g.Codepoint, out var rec, out var info) || rec.Width <= 0f)
            {
                continue;
            }
            // Raylib's glyph offsets are from the line top; the run gives baselines.
            float x0 = g.X + (info.OffsetX - pad) * s;
            float y0 = g.Y + (info.OffsetY - ascent - pad) * s;
            float x1 = x0 + (rec.Width + 2f * pad) * s;
            float y1 = y0 + (rec.Height + 2f * pad) * s;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
            float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
            Quad(font.Texture.Id, color, m, new Vector2(x0, y0), new Vector2(u0, v0), new Vector2(x0, y1), new Vector2(u0, v1),
                new Vector2(x1, y1), new Vector2(u1, v1), new Vector2(x1, y0), new Vector2(u1, v0));
        }
    }

    /// <summary>The innermost clip, in the pixels being drawn; drawing straight into the window keeps to the viewport.</summary>
    private void ReapplyClip()
    {
        Raylib.EndScissorMode();
        _drawCalls++;
        _batchTexture = uint.MaxValue;
        if (_clips.Count > 0)
        {
            var r = _clips.Peek();
            float x0 = _offset.X + r.X * _scale, y0 = _offset.Y + r.Y * _scale;
            Raylib.BeginScissorMode((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(r.Width * _scale), (int)MathF.Ceiling(r.Height * _scale));
        }
        else if (!_intoTarget)
        {
            Raylib.BeginScissorMode((int)_viewport.X, (int)_viewport.Y, (int)MathF.Round(_viewport.Width), (int)MathF.Round(_viewport.Height));
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static RColor ToRl(EColor c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _textures.Dispose();
        _fonts.Dispose();
        _effects.Dispose();
        if (_targetMade)
        {
            Raylib.UnloadRenderTexture(_target);
            _targetMade = false;
        }
    }
}
