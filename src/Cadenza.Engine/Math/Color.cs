/*
 * Holds a colour as four floats, builds it from bytes or hex text, and blends, steps or multiplies
 * it channel by channel, using Ease for the clamping and stepping. Constructors and operators do
 * not clamp, so callers keep channels in range.
 */
using System.Globalization;

namespace Cadenza.Engine;

/// <summary>An RGBA colour with channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Rgba32(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        // Reads two hex digits at i: "#FF8000" gives 255, 128, 0 and, with no alpha digits, 255.
        // Throws on non-hex text or fewer than six digits.
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Rgba32(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Ease.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Channels step separately, so those with less to cover arrive sooner.
    /// </summary>
    public static Color MoveTowards(Color c, Color target, float maxDelta) => new(
        Ease.MoveTowards(c.R, target.R, maxDelta), Ease.MoveTowards(c.G, target.G, maxDelta),
        Ease.MoveTowards(c.B, target.B, maxDelta), Ease.MoveTowards(c.A, target.A, maxDelta));

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
