using System.Numerics;
using Cadenza.Engine;
using Raylib_cs;
using EColor = Cadenza.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Cadenza.Desktop;

/// <summary>
/// Paints a draw list into the 1920 × 1080 virtual screen. Shapes are filled polygons built in the quad's local
/// space (so any affine transform, flips and x/y foreshortening included, comes out right); textures and glyphs are
/// textured quads. World commands go through the camera; screen-space ones are virtual pixels, y down, so their
/// local y is flipped first to keep "up" up. Glyph runs are laid out y down in both spaces.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int VirtualW = (int)Camera.VirtualWidth;
    private const int VirtualH = (int)Camera.VirtualHeight;
    private static readonly Matrix4x4 FlipLocalY = Matrix4x4.CreateScale(1f, -1f, 1f);

    private readonly TextureCache _textures;
    private readonly FontCache _fonts;
    private readonly EffectShaders _effects;
    private readonly Stack<Rect> _clips = new();
    private RenderTexture2D _target;
    private Vector2[] _points = new Vector2[512];
    private bool _disposed;

    public RaylibRenderer(string contentRoot)
    {
        _textures = new TextureCache(contentRoot);
        _fonts = new FontCache(contentRoot);
        _effects = new EffectShaders();
        _target = Raylib.LoadRenderTexture(VirtualW, VirtualH);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    public TextureCache Textures => _textures;

    public void Render(DrawList list)
    {
        var sorted = list.Sorted;
        foreach (ref readonly var c in sorted)
        {
            if (c.Kind == DrawKind.Glyphs && c.Glyphs is { } run)
            {
                _fonts.Get(run.FontPath).Require(run);
            }
        }
        var view = ViewMatrix(list.CameraPosition, list.CameraSize);
        float pixelsPerUnit = Camera.VirtualHeight / (2f * MathF.Max(1e-4f, list.CameraSize));
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(ToRl(list.Background with { A = 1f }));
        Rlgl.DisableBackfaceCulling();
        BeginOpaqueBlend();
        foreach (ref readonly var c in sorted)
        {
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    DrawQuad(c, c.ScreenSpace ? FlipLocalY * c.Transform : c.Transform * view, c.ScreenSpace ? 1f : pixelsPerUnit);
                    break;
                case DrawKind.Glyphs:
                    if (c.Glyphs is { } run)
                    {
                        DrawGlyphs(run, c.ScreenSpace ? c.Transform : c.Transform * view, c.Color);
                    }
                    break;
                case DrawKind.Effect:
                    if (c.Effect is { } e)
                    {
                        Rlgl.DrawRenderBatchActive();
                        _effects.Draw(e, _target);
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
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Colour blends by alpha while the target's own alpha only grows, so the virtual screen stays opaque.</summary>
    private static void BeginOpaqueBlend()
    {
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Draws the virtual screen into the window's viewport (inside BeginDrawing).</summary>
    public void Blit(Rectangle viewport) =>
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, VirtualW, -VirtualH), viewport, Vector2.Zero, 0f, RColor.White);

    /// <summary>Saves the virtual screen as PNG; false when every pixel has the same colour.</summary>
    public unsafe bool SaveScreenshot(string path)
    {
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

    private static void Vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    private static void DrawTextured(in DrawCommand c, in Matrix4x4 m, Texture2D tex, float x0, float x1, float y0, float y1)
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
    private static void Quad(uint texture, RColor color, in Matrix4x4 m,
        Vector2 a, Vector2 ta, Vector2 b, Vector2 tb, Vector2 c, Vector2 tc, Vector2 d, Vector2 td)
    {
        Rlgl.CheckRenderBatchLimit(4);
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

    private void ReapplyClip()
    {
        Raylib.EndScissorMode();
        if (_clips.Count > 0)
        {
            var r = _clips.Peek();
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    internal static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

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
        Raylib.UnloadRenderTexture(_target);
    }
}
