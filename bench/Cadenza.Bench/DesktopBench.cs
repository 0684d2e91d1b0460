/*
 * Measures the desktop in two ways: how soon a freshly started process shows a frame, and how fast
 * its renderer draws. The first starts child processes and reads the time each reports about
 * itself. The second plays the scene without a window to obtain a real draw list, then opens a
 * window and draws that list in alternating blocks with the game's renderer and with a prepared
 * list of Raylib calls. The prepared calls use the renderer's own textures and fonts, so they can
 * be built only after it exists and must be drawn before it is disposed.
 */
using System.Diagnostics;
using System.Numerics;
using Cadenza.Desktop;
using Cadenza.Engine;
using Cadenza.Game;
using Raylib_cs;
using EColor = Cadenza.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Cadenza.Bench;

/// <summary>
/// One performance frame's draw list (the play test a few seconds in), drawn in a 1280 × 720 window in one run by
/// the game's renderer and by bare Raylib calls for the same primitives, uncapped (goal: the game at 1.0x or better).
/// Needs a display: run it under xvfb-run.
/// </summary>
public static class DesktopBench
{
    private const int WindowW = 1280;
    private const int WindowH = 720;
    /// <summary>
    /// Untimed frames for each side, drawn before its first block only.
    /// </summary>
    private const int Warmup = 120;
    /// <summary>
    /// Timed frames for each side, split into six blocks of 200. Keep it a multiple of 6, since the
    /// division drops a remainder: 1000 would give 6 × 166 = 996.
    /// </summary>
    private const int Frames = 1200;

    public static void Run()
    {
        FirstFrame();
        DrawFrame();
    }

    /// <summary>The desktop started as a player starts it, three times: from the process start to its first frame.</summary>
    private static void FirstFrame()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Cadenza.Desktop.dll");
        var times = new List<double>();
        for (int run = 0; run < 3; run++)
        {
            // A directory of its own for each run, named by process id and run number, so no run
            // finds data left by another and two benches can work side by side.
            string data = Path.Combine(Path.GetTempPath(), $"cadenza-bench-desktop-{Environment.ProcessId}-{run}");
            var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { dll, "--frames", "2", "--no-audio", "--data-dir", data })
            {
                // Added one by one, so that paths with spaces need no quoting.
                info.ArgumentList.Add(a);
            }
            try
            {
                using var p = Process.Start(info)!;
                // Drained in the background while standard error is read below; a child that
                // filled an unread pipe would block and never exit.
                _ = p.StandardOutput.ReadToEndAsync();
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit(30_000);
                // The child measures its own start: "First frame shown 640 ms after start" yields
                // 640. A run that prints no such line, for instance without a display, adds no
                // time.
                var m = System.Text.RegularExpressions.Regex.Match(err, @"First frame shown (\d+) ms after start");
                if (m.Success)
                {
                    times.Add(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                }
            }
            finally
            {
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }
            }
        }
        Console.WriteLine(times.Count == 0
            ? "first frame: the desktop did not report one (no display?)"
            : $"first frame after the process starts: {times.Min():0} ms best, {times.Max():0} ms worst of {times.Count} (goal under 1000 ms)");
    }

    private static void DrawFrame()
    {
        // Stays alive to the end of the method, so the scene behind the draw list still exists
        // while the list is drawn.
        using var host = new HeadlessHost();
        PlayTestScene.Register();
        if (!host.Load(PlayTestScene.Name))
        {
            Console.WriteLine("desktop: the play test did not load");
            return;
        }
        host.StepSeconds(6.0);
        var list = RenderSystem.Current?.LastDrawList;
        if (list is null || list.Count == 0)
        {
            Console.WriteLine("desktop: no draw list");
            return;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(WindowW, WindowH, "Cadenza bench");
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine("desktop: no window (run the bench under xvfb-run)");
            return;
        }
        // Zero turns Raylib's frame limiter off. With a cap both sides would wait for it and the
        // ratio would drift towards 1.
        Raylib.SetTargetFPS(0);
        // The renderer is disposed when the try block ends, before the finally closes the window,
        // because its graphics resources need the window's context.
        try
        {
            using var renderer = new RaylibRenderer(DesktopHost.ContentRoot);
            var viewport = new Rectangle(0, 0, WindowW, WindowH);
            // Draws once so textures and the font atlas exist before either side is timed.
            renderer.BeginFrame(viewport);
            renderer.Render(list);
            renderer.EndFrame();
            int drawCalls = renderer.LastFrameDrawCalls;
            var bare = BareFrame.From(list, renderer, viewport);

            // Interleaved blocks, so a busy moment of the machine falls on both sides alike.
            var game = new List<double>();
            var direct = new List<double>();
            for (int block = 0; block < 6; block++)
            {
                // Times from all six blocks gather in one list per side. Only block 0 warms up, as
                // later blocks find everything already in use.
                Time(block == 0 ? Warmup : 0, Frames / 6, game, () =>
                {
                    renderer.BeginFrame(viewport);
                    renderer.Render(list);
                    renderer.EndFrame();
                });
                Time(block == 0 ? Warmup : 0, Frames / 6, direct, () =>
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(RColor.Black);
                    bare.Draw();
                    Raylib.EndDrawing();
                });
            }
            // Taken from the mean frame time: 2 ms on average is 500 fps.
            double gameFps = 1000.0 / game.Average(), bareFps = 1000.0 / direct.Average();
            Console.WriteLine($"performance frame: {list.Count} commands, {drawCalls} draw calls in the game's renderer");
            Console.WriteLine($"game renderer: {gameFps:0} fps, 99th percentile {P99(game):0.00} ms (goal: 240 fps held on an idle 8-core machine)");
            Console.WriteLine($"bare Raylib:   {bareFps:0} fps, 99th percentile {P99(direct):0.00} ms");
            Console.WriteLine($"game / bare:   {gameFps / bareFps:0.00}x (goal 1.0x or better)");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Time(int warmup, int frames, List<double> times, Action frame)
    {
        for (int i = 0; i < warmup; i++)
        {
            frame();
        }
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy. For 1200 times the index is 1188 - 1 = 1187, which
    /// leaves 12 slower frames above it; a single time gives index 0. The list must not be empty.
    /// </summary>
    private static double P99(List<double> times)
    {
        var sorted = times.OrderBy(t => t).ToArray();
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)];
    }

    /// <summary>The draw list as Raylib's own shape, texture and text calls in window pixels, worked out once.</summary>
    private sealed class BareFrame
    {
        /// <summary>
        /// Closures over values already computed, kept in draw order. Matrices, texture lookups and
        /// colour conversion are therefore paid for once in From and stay out of the timed Draw.
        /// </summary>
        private readonly List<Action> _calls = new();

        public void Draw()
        {
            foreach (var call in _calls)
            {
                call();
            }
        }

        public static BareFrame From(DrawList list, RaylibRenderer renderer, Rectangle viewport)
        {
            var f = new BareFrame();
            // Window pixels per virtual unit, taken from the width and used for both axes.
            float s = viewport.Width / Camera.VirtualWidth;
            var toPixels = Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation(viewport.X, viewport.Y, 0f);
            // Virtual pixels per world unit. CameraSize is half the visible height, so a size of 5
            // fits 10 world units into VirtualHeight; the lower bound prevents a division by zero.
            float k = Camera.VirtualHeight / (2f * MathF.Max(1e-4f, list.CameraSize));
            // World to window pixels for row vectors. The -k turns world Y, which points up, into
            // pixel Y, which points down, and the last row puts the camera position at the centre:
            // at x = CameraPosition.X the k terms cancel and VirtualWidth / 2 remains.
            var view = new Matrix4x4(k, 0, 0, 0, 0, -k, 0, 0, 0, 0, 1, 0,
                Camera.VirtualWidth / 2f - list.CameraPosition.X * k, Camera.VirtualHeight / 2f + list.CameraPosition.Y * k, 0, 1) * toPixels;
            // Alpha is forced to 1 so the background covers the viewport fully.
            var bg = Rl(list.Background with { A = 1f });
            f._calls.Add(() => Raylib.DrawRectangleRec(viewport, bg));
            // The sorted order has to be kept: later calls paint over earlier ones, and clip
            // commands affect what comes between them.
            foreach (var c in list.Sorted.ToArray())
            {
                // The view already mirrors Y for world quads. Screen-space transforms lack that,
                // so the unit quad is mirrored first; local +0.5 is then the top edge in both
                // cases.
                var m = c.ScreenSpace ? Matrix4x4.CreateScale(1f, -1f, 1f) * c.Transform * toPixels : c.Transform * view;
                switch (c.Kind)
                {
                    case DrawKind.Quad:
                        f.AddQuad(c, m, renderer);
                        break;
                    // Glyph runs use the transform without the quads' extra mirror. A Glyphs
                    // command whose run is null matches no case and draws nothing.
                    case DrawKind.Glyphs when c.Glyphs is { } run:
                        f.AddGlyphs(run, c.ScreenSpace ? c.Transform * toPixels : c.Transform * view, c.Color, renderer);
                        break;
                    case DrawKind.PushClip:
                    {
                        var r = c.Clip;
                        f._calls.Add(() => Raylib.BeginScissorMode((int)(viewport.X + r.X * s), (int)(viewport.Y + r.Y * s), (int)(r.Width * s), (int)(r.Height * s)));
                        break;
                    }
                    case DrawKind.PopClip:
                        f._calls.Add(Raylib.EndScissorMode);
                        break;
                }
            }
            return f;
        }

        /// <summary>
        /// Recovers position, size and angle from the matrix of a unit quad centred on its origin,
        /// since Raylib wants them apart. The row lengths are width and height, and the first row
        /// gives the angle: (0, 50) means 50 pixels wide, turned by 90 degrees.
        /// </summary>
        private void AddQuad(DrawCommand c, Matrix4x4 m, RaylibRenderer renderer)
        {
            var centre = new Vector2(m.M41, m.M42);
            float w = new Vector2(m.M11, m.M12).Length(), h = new Vector2(m.M21, m.M22).Length();
            float angle = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
            var color = Rl(c.Color);
            // Top-left form, for the calls that take neither an origin nor an angle.
            var rect = new Rectangle(centre.X - w / 2f, centre.Y - h / 2f, w, h);
            // A texture that can't be found falls through to the plain shape. A quad with one ends
            // here and gets no outline.
            if (c.Texture is { } path && renderer.Textures.Get(path) is { } tex)
            {
                // Raylib mirrors a texture when the source width or height is negative.
                var src = new Rectangle(0, 0, tex.Width * (c.FlipX ? -1 : 1), tex.Height * (c.FlipY ? -1 : 1));
                // Position and origin both refer to the centre, so the quad turns about its
                // middle.
                _calls.Add(() => Raylib.DrawTexturePro(tex, src, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2f, h / 2f), angle, color));
                return;
            }
            switch (c.Shape)
            {
                case ShapeKind.Circle:
                    _calls.Add(() => Raylib.DrawEllipse((int)centre.X, (int)centre.Y, w / 2f, h / 2f, color));
                    break;
                case ShapeKind.Ring:
                {
                    // For a ring, Roundness is the band's share of the outer radius, with 0.2 when
                    // it is not set. A quad 100 pixels wide then has radii 40 and 50; a share of 1
                    // fills the disc.
                    float band = c.Roundness > 0f ? Math.Clamp(c.Roundness, 0.01f, 1f) : 0.2f;
                    _calls.Add(() => Raylib.DrawRing(centre, w / 2f * (1f - band), w / 2f, 0f, 360f, 48, color));
                    break;
                }
                case ShapeKind.Triangle:
                {
                    var a = Vector2.Transform(new Vector2(0f, 0.5f), m);
                    var b = Vector2.Transform(new Vector2(-0.5f, -0.5f), m);
                    var d = Vector2.Transform(new Vector2(0.5f, -0.5f), m);
                    // Raylib culls triangles by winding, and a mirroring transform reverses it.
                    // Drawn in both orders, one of the two always shows.
                    _calls.Add(() => { Raylib.DrawTriangle(a, b, d, color); Raylib.DrawTriangle(a, d, b, color); });
                    break;
                }
                case ShapeKind.RoundedRect when c.Roundness > 0f:
                {
                    // Raylib's roundness of 1 means a radius of half the shorter side, so the
                    // value is doubled: 0.25 becomes 0.5, a radius of a quarter of that side. From
                    // 0.5 upwards the ends are fully round.
                    float roundness = Math.Clamp(c.Roundness * 2f, 0f, 1f);
                    _calls.Add(() => Raylib.DrawRectangleRounded(rect, roundness, 8, color));
                    break;
                }
                default:
                    _calls.Add(() => Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2f, h / 2f), angle, color));
                    break;
            }
            if (c.OutlineAlpha > 0f && c.OutlineWidth > 0f)
            {
                // The two alphas multiply, so 0.5 and 0.5 give 0.25. OutlineWidth only decides
                // whether there is an outline; the line is 2 pixels wide.
                var oc = Rl(c.OutlineColor with { A = c.OutlineColor.A * Ease.Clamp01(c.OutlineAlpha) });
                _calls.Add(() => Raylib.DrawRectangleLinesEx(rect, 2f, oc));
            }
        }

        private void AddGlyphs(GlyphRun run, Matrix4x4 m, EColor tint, RaylibRenderer renderer)
        {
            var atlas = renderer.Fonts.Get(run.FontPath);
            // The font is read only after EnsureBuilt, so that the atlas behind it exists.
            atlas.EnsureBuilt();
            var font = atlas.Font;
            var color = Rl(tint);
            float scale = new Vector2(m.M11, m.M12).Length();
            float size = run.Size * scale;
            foreach (var g in run.Glyphs)
            {
                // DrawTextCodepoint places a glyph by its top left corner, so Y is first shifted
                // by 0.8 of the run's size: 16 units for size 20.
                var p = Vector2.Transform(new Vector2(g.X, g.Y - run.Size * 0.8f), m);
                int cp = g.Codepoint;
                _calls.Add(() => Raylib.DrawTextCodepoint(font, cp, p, size, color));
            }
        }

        /// <summary>
        /// Uses the renderer's own channel conversion, so both sides draw the same byte colours.
        /// </summary>
        private static RColor Rl(EColor c) => new(RaylibRenderer.Channel(c.R), RaylibRenderer.Channel(c.G), RaylibRenderer.Channel(c.B), RaylibRenderer.Channel(c.A));
    }
}
