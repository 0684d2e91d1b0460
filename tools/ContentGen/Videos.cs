/*
 * Draws two short animated scenes frame by frame, synthesizes a soundtrack for each and pipes both
 * into ffmpeg. A scene is a function of canvas and time that repaints the whole picture, so no
 * drawing state carries over between frames. Encode writes the sound to a temporary WAV first,
 * then calls the scene once per frame and sends the raw pixels to the encoder. Shapes are painted
 * back to front, so the order of the drawing calls decides what hides what.
 */
using System.Diagnostics;
using System.Globalization;

namespace Cadenza.ContentGen;

/// <summary>
/// The story's two short videos: frames drawn here, sound made by the synth, both encoded by ffmpeg as VP9 and Opus in WebM
/// (one thread, bit-exact flags: the files come out the same every run).
/// </summary>
public static class Videos
{
    const int W = 640, H = 360, Fps = 24;

    /// <summary>
    /// Deletes the Video folder with everything in it before writing, so nothing kept by hand may
    /// live there. The temp folder must already exist.
    /// </summary>
    public static void Write(string assets, string temp)
    {
        string dir = Path.Combine(assets, "Video");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        // The same length goes to the picture and the sound, because -shortest cuts the result at
        // whichever ends first.
        Encode(Path.Combine(dir, "VP_0.webm"), temp, 6.0, CurtainRises, CurtainSound(6.0));
        Encode(Path.Combine(dir, "VP_1.webm"), temp, 7.0, ImproviserEnters, EntranceSound(7.0));
        long bytes = Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"video: 2 WebM files, {bytes / 1024} KiB");
    }

    // ---- the concert hall's curtain rises on the stage ----

    static void CurtainRises(Canvas c, double t)
    {
        // The curtain moves from 1.0 s to 4.5 s and the light grows from 3.0 s to 5.0 s, so the
        // stage lights up while the curtain is still rising.
        double lift = Ease((t - 1.0) / 3.5);
        double light = Ease((t - 3.0) / 2.0);
        c.Clear(Hex("#141B2D"));
        c.Rect(0, 250, W, H, Hex("#1F2A44"));
        c.Polygon([(250, 0), (390, 0), (470, 300), (170, 300)], Hex("#E8B94A"), 0.1 + 0.25 * light);
        c.Ellipse(320, 300, 150, 22, Hex("#E8B94A"), 0.15 + 0.35 * light);
        // The piano on the stage: body, lid and keys.
        c.Rect(230, 210, 410, 270, Hex("#0B1020"));
        c.Polygon([(230, 210), (410, 210), (380, 150)], Hex("#0B1020"), 1);
        c.Rect(240, 212, 400, 222, Hex("#F4EFE3"));
        // Painted opaque after the pool of light, so only the part of that ellipse above y = 300
        // remains visible.
        c.Rect(0, 300, W, H, Hex("#2A1E2E"));
        // The curtain: velvet folds pulled up from the floor.
        int bottom = (int)(H * (1 - lift));
        // Twenty folds of 32 pixels fill the width of 640, each with a darker strip on its right.
        // At lift 0.5 bottom is 180; at lift 1 it is 0 and these rectangles draw nothing.
        for (int x = 0; x < W; x += 32)
        {
            c.Rect(x, 0, x + 32, bottom, Hex("#7A1E2B"));
            c.Rect(x + 22, 0, x + 32, bottom, Hex("#5A1420"));
        }
        c.Rect(0, Math.Max(0, bottom - 10), W, bottom, Hex("#E8B94A"));
        // Drawn last and not tied to lift, so this band stays at the top once the curtain is gone.
        c.Rect(0, 0, W, 30, Hex("#5A1420"));
    }

    static Wave CurtainSound(double seconds)
    {
        var w = new Wave((int)(seconds * Synth.Rate));
        // A swelling chord as the curtain goes up, then a chime when the light comes on.
        foreach (double m in new[] { 48.0, 55, 60, 64 }) Synth.Pad(w, (long)(0.8 * Synth.Rate), m, 3.8, 0.18);
        Synth.Bell(w, (long)(3.4 * Synth.Rate), 76, 2.2, 0.35);
        Synth.Bell(w, (long)(3.9 * Synth.Rate), 79, 2.0, 0.3);
        // The fades come before normalizing so that the peak is measured on the faded sound and
        // ends at -16 dBFS.
        w.Fade(0.3, 0.8);
        w.NormalizePeak(-16);
        return w;
    }

    // ---- the Improviser steps into the spotlight ----

    static void ImproviserEnters(Canvas c, double t)
    {
        // The beam travels from x = 60 to x = 320 in 3 s and stops where the figure stands. The
        // figure fades in from 2.5 s, the mask from 4.2 s.
        double sweep = Ease(t / 3.0);
        double show = Ease((t - 2.5) / 2.0);
        double mask = Ease((t - 4.2) / 1.0);
        c.Clear(Hex("#05070D"));
        c.Rect(0, 280, W, H, Hex("#141B2D"));
        int cx = (int)(60 + 260 * sweep);
        c.Polygon([(cx - 40, 0), (cx + 40, 0), (cx + 120, 300), (cx - 120, 300)], Hex("#E8B94A"), 0.22);
        c.Ellipse(cx, 300, 130, 20, Hex("#E8B94A"), 0.35);
        // The figure: a cloaked silhouette, then its gold half mask.
        c.Ellipse(320, 230, 60, 90, Hex("#1F2A44"), show);
        c.Ellipse(320, 125, 30, 32, Hex("#1F2A44"), show);
        c.Ellipse(320, 120, 26, 10, Hex("#E8B94A"), mask);
        // Notes of light drifting up around the figure.
        var rng = new Rng(77);
        // The generator is seeded anew in each frame, so each note gets the same column, speed and
        // phase again and only t moves it. Adding or reordering Next calls would change the whole
        // pattern.
        for (int i = 0; i < 24; i++)
        {
            double x0 = rng.Next() * W, speed = 20 + rng.Next() * 40, phase = rng.Next() * H;
            // The modulo sends a note that leaves the top back to the bottom: phase 350 at speed
            // 30 after 1 s gives 380 % 360 = 20, so y = 340.
            double y = H - ((phase + speed * t) % H);
            c.Ellipse((int)x0, (int)y, 3, 3, Hex("#E8B94A"), 0.6 * show);
        }
    }

    static Wave EntranceSound(double seconds)
    {
        var w = new Wave((int)(seconds * Synth.Rate));
        // Low drum steps, then a rising motif of bells as the mask shows.
        for (int i = 0; i < 5; i++) w.Mix(Synth.Drum(90, 45, 0.6, (ulong)(11 + i)), (long)((0.4 + i * 0.8) * Synth.Rate), 0.5);
        // The first bell falls at 4.2 s, when the mask starts to show. The last starts at 5.08 s
        // and rings 1.8 s, ending just inside the 7 s buffer.
        double[] motif = [62, 65, 69, 72, 74];
        for (int i = 0; i < motif.Length; i++) Synth.Bell(w, (long)((4.2 + i * 0.22) * Synth.Rate), motif[i], 1.8, 0.3);
        Synth.Pad(w, (long)(2.5 * Synth.Rate), 38, 4.0, 0.2);
        w.Fade(0.2, 0.8);
        w.NormalizePeak(-16);
        return w;
    }

    // ---- drawing and encoding ----

    static double Ease(double t)
    {
        // Clamping lets callers pass times before the start or after the end, which give 0 and 1.
        // The curve is flat at both ends: 0.25 gives about 0.156.
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Expects "#" and six hex digits, as the offsets are fixed: "#E8B94A" gives 232, 185, 74.
    /// </summary>
    static (byte R, byte G, byte B) Hex(string h) => (
        byte.Parse(h.AsSpan(1, 2), NumberStyles.HexNumber), byte.Parse(h.AsSpan(3, 2), NumberStyles.HexNumber),
        byte.Parse(h.AsSpan(5, 2), NumberStyles.HexNumber));

    static void Encode(string output, string temp, double seconds, Action<Canvas, double> draw, Wave sound)
    {
        string wav = Path.Combine(temp, Path.GetFileNameWithoutExtension(output) + ".wav");
        Synth.WriteWav(wav, sound);
        // Raw video has no header, so format, size and rate must be stated before the pipe input
        // they describe, and must match the canvas.
        string[] args =
        [
            "-v", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{W}x{H}", "-r", $"{Fps}", "-i", "pipe:0", "-i", wav,
            "-c:v", "libvpx-vp9", "-b:v", "0", "-crf", "40", "-deadline", "good", "-cpu-used", "2", "-threads", "1", "-row-mt", "0",
            "-pix_fmt", "yuv420p", "-c:a", "libopus", "-b:a", "48k", "-map_metadata", "-1", "-fflags", "+bitexact",
            "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-shortest", "-y", output,
        ];
        var psi = new ProcessStartInfo("ffmpeg", args) { RedirectStandardInput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Reading errors in the background keeps ffmpeg from blocking on a full error pipe while
        // frames are still being written to it.
        var errors = p.StandardError.ReadToEndAsync();
        var canvas = new Canvas(W, H);
        // Frame count is length times rate, so 6 s makes 144 frames. One canvas serves them all,
        // which is why a scene has to start with Clear.
        int frames = (int)Math.Round(seconds * Fps);
        for (int i = 0; i < frames; i++)
        {
            draw(canvas, i / (double)Fps);
            p.StandardInput.BaseStream.Write(canvas.Pixels);
        }
        // Closing the input tells ffmpeg that no more frames follow. Without it the encoder would
        // keep waiting and WaitForExit would not return.
        p.StandardInput.Close();
        p.WaitForExit();
        File.Delete(wav);
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed for " + output + ": " + errors.Result);
    }

    /// <summary>An RGBA frame with the few filled shapes the videos draw, blended by coverage of whole pixels.</summary>
    sealed class Canvas(int w, int h)
    {
        /// <summary>
        /// Rows run from the top, four bytes per pixel in the order red, green, blue, alpha, as the
        /// rgba input format expects.
        /// </summary>
        public readonly byte[] Pixels = new byte[w * h * 4];

        public void Clear((byte R, byte G, byte B) c) => Rect(0, 0, w, h, c);

        /// <summary>
        /// x1 and y1 are exclusive and the area is clipped to the frame, so coordinates may lie
        /// outside it and an empty range draws nothing.
        /// </summary>
        public void Rect(int x0, int y0, int x1, int y1, (byte R, byte G, byte B) c, double a = 1)
        {
            for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++) Blend(x, y, c, a);
        }

        public void Ellipse(int cx, int cy, int rx, int ry, (byte R, byte G, byte B) c, double a)
        {
            // Besides skipping invisible shapes, this keeps zero radii out of the divisions below.
            if (a <= 0 || rx <= 0 || ry <= 0) return;
            for (int y = Math.Max(0, cy - ry); y <= Math.Min(h - 1, cy + ry); y++)
                for (int x = Math.Max(0, cx - rx); x <= Math.Min(w - 1, cx + rx); x++)
                {
                    double dx = (x - cx) / (double)rx, dy = (y - cy) / (double)ry;
                    if (dx * dx + dy * dy <= 1) Blend(x, y, c, a);
                }
        }

        /// <summary>A convex polygon, points in order.</summary>
        public void Polygon((int X, int Y)[] pts, (byte R, byte G, byte B) c, double a)
        {
            if (a <= 0) return;
            int minY = Math.Max(0, pts.Min(p => p.Y)), maxY = Math.Min(h - 1, pts.Max(p => p.Y));
            for (int y = minY; y <= maxY; y++)
            {
                double lo = double.MaxValue, hi = double.MinValue;
                for (int i = 0; i < pts.Length; i++)
                {
                    var (ax, ay) = pts[i];
                    var (bx, by) = pts[(i + 1) % pts.Length];
                    // Skips edges this row does not cross. An edge whose first point lies on the
                    // row is kept, and since each vertex begins one edge, the lowest row still
                    // finds its corners.
                    if ((y < ay) == (y < by) && y != ay) continue;
                    if (ay == by) { lo = Math.Min(lo, Math.Min(ax, bx)); hi = Math.Max(hi, Math.Max(ax, bx)); continue; }
                    // Where the edge meets the row: from (390, 0) to (470, 300), row 150 gives 390
                    // + 150 * 80 / 300 = 430. Level edges were handled above, so by - ay is not
                    // zero.
                    double x = ax + (y - ay) * (double)(bx - ax) / (by - ay);
                    lo = Math.Min(lo, x); hi = Math.Max(hi, x);
                }
                for (int x = Math.Max(0, (int)lo); x <= Math.Min(w - 1, (int)hi); x++) Blend(x, y, c, a);
            }
        }

        /// <summary>
        /// Callers must clip x and y first, as an x beyond the row would land in a neighbouring
        /// one. An opacity of 0.25 moves a channel from 100 towards 200 to 125.
        /// </summary>
        void Blend(int x, int y, (byte R, byte G, byte B) c, double a)
        {
            int i = (y * w + x) * 4;
            a = Math.Clamp(a, 0, 1);
            Pixels[i] = (byte)Math.Round(Pixels[i] + (c.R - Pixels[i]) * a);
            Pixels[i + 1] = (byte)Math.Round(Pixels[i + 1] + (c.G - Pixels[i + 1]) * a);
            Pixels[i + 2] = (byte)Math.Round(Pixels[i + 2] + (c.B - Pixels[i + 2]) * a);
            Pixels[i + 3] = 255;
        }
    }
}
