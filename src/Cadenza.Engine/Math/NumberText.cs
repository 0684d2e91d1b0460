/*
 * Formats and parses numbers under the invariant culture, so text written on one machine reads
 * back the same on another. The parsers trim the text and report bad input by returning false with
 * the value at zero, so null, malformed or out-of-range text never throws.
 */
using System.Globalization;

namespace Cadenza.Engine;

/// <summary>Numbers as the game's text formats write and read them: "." always, whatever the culture.</summary>
public static class NumberText
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string G7(float x) => x.ToString("G7", Inv);

    public static string G7(double x) => x.ToString("G7", Inv);

    public static string Int(int x) => x.ToString(Inv);

    public static string Format(string format, params object?[] args) => string.Format(Inv, format, args);

    public static bool TryParseFloat(string? s, out float value)
    {
        value = 0f;
        if (s is null)
        {
            return false;
        }
        // Overflowing text such as "1e40" can parse successfully as infinity, hence the extra
        // checks. The result goes to a local first so that a rejected value never reaches the
        // caller.
        if (!float.TryParse(s.Trim(), NumberStyles.Float, Inv, out float v) || float.IsNaN(v) || float.IsInfinity(v))
        {
            return false;
        }
        value = v;
        return true;
    }

    public static bool TryParseDouble(string? s, out double value)
    {
        value = 0;
        if (s is null)
        {
            return false;
        }
        if (!double.TryParse(s.Trim(), NumberStyles.Float, Inv, out double v) || double.IsNaN(v) || double.IsInfinity(v))
        {
            return false;
        }
        value = v;
        return true;
    }

    public static bool TryParseInt(string? s, out int value)
    {
        value = 0;
        return s is not null && int.TryParse(s.Trim(), NumberStyles.Integer, Inv, out value);
    }
}
