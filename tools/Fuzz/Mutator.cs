using System.Text;

namespace Cadenza.Fuzz;

/// <summary>
/// Makes a damaged copy of a seed: byte flips, truncations, insertions, repeated and dropped runs, and for text the
/// damage people and other tools do (huge numbers, NaN, comma decimals, byte-order marks, CRLF, stray delimiters).
/// One to four edits a case, all from one seeded generator, so a run can be repeated exactly.
/// </summary>
internal sealed class Mutator(Random rng, bool text)
{
    private static readonly string[] Tokens =
    {
        "2147483647", "-2147483648", "4294967296", "99999999999999999999", "1e39", "-1e39", "NaN", "Infinity",
        "-Infinity", "0,5", "1.5e-45", "-0", "", ",", ";", "\"", "\\", "\r\n", "\n", "\r", "\0", "\t", "{", "}",
        "[", "]", "..", "../", "CON", "\u00A0", "\uFEFF", "\u00E9", "\u266A", "#", "//", "end", "block \"",
    };

    public byte[] Mutate(byte[] seed)
    {
        var data = new List<byte>(seed);
        int edits = 1 + rng.Next(4);
        for (int i = 0; i < edits; i++)
        {
            Edit(data);
        }
        return data.ToArray();
    }

    private void Edit(List<byte> d)
    {
        int kind = rng.Next(text ? 12 : 8);
        int at = d.Count == 0 ? 0 : rng.Next(d.Count);
        switch (kind)
        {
            case 0 when d.Count > 0:
                d[at] ^= (byte)(1 << rng.Next(8));
                break;
            case 1 when d.Count > 0:
                d[at] = (byte)rng.Next(256);
                break;
            case 2:
                d.RemoveRange(at, d.Count - at);
                break;
            case 3:
                d.InsertRange(at, RandomBytes(1 + rng.Next(16)));
                break;
            case 4 when d.Count > 1:
                int len = Math.Min(d.Count - at, 1 + rng.Next(64));
                d.RemoveRange(at, len);
                break;
            case 5 when d.Count > 1:
                // A run repeated: chunks and pages appear twice.
                int l = Math.Min(d.Count - at, 1 + rng.Next(512));
                d.InsertRange(at, d.GetRange(at, l));
                break;
            case 6 when d.Count >= 4:
                // Interesting 32-bit values over a length or count field.
                uint v = rng.Next(5) switch { 0 => 0u, 1 => 0xFFFFFFFFu, 2 => 0x7FFFFFFFu, 3 => 0x80000000u, _ => (uint)rng.Next() };
                int p = Math.Min(at, d.Count - 4);
                for (int k = 0; k < 4; k++)
                {
                    d[p + k] = (byte)(v >> (8 * k));
                }
                break;
            case 7 when d.Count > 8:
                // A few bytes moved elsewhere.
                int n = Math.Min(d.Count - at, 1 + rng.Next(8));
                var moved = d.GetRange(at, n);
                d.RemoveRange(at, n);
                d.InsertRange(rng.Next(d.Count + 1), moved);
                break;
            case 8:
                d.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[rng.Next(Tokens.Length)]));
                break;
            case 9:
                ReplaceNumber(d);
                break;
            case 10:
                d.InsertRange(0, new byte[] { 0xEF, 0xBB, 0xBF });
                break;
            case 11:
                ToCrLf(d);
                break;
            default:
                d.Insert(at, (byte)rng.Next(256));
                break;
        }
    }

    private byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    /// <summary>The next number in the text becomes a huge one, NaN, or a decimal with a comma.</summary>
    private void ReplaceNumber(List<byte> d)
    {
        int start = d.Count == 0 ? -1 : d.FindIndex(rng.Next(d.Count), b => b is >= (byte)'0' and <= (byte)'9');
        if (start < 0)
        {
            return;
        }
        int end = start;
        while (end < d.Count && (d[end] is >= (byte)'0' and <= (byte)'9' || d[end] == '.'))
        {
            end++;
        }
        string[] with = { "99999999999", "-2147483649", "NaN", "1e40", "0,25", "3,5", "-1", "1.7976931348623157E+308" };
        d.RemoveRange(start, end - start);
        d.InsertRange(start, Encoding.ASCII.GetBytes(with[rng.Next(with.Length)]));
    }

    private static void ToCrLf(List<byte> d)
    {
        for (int i = d.Count - 1; i >= 0; i--)
        {
            if (d[i] == '\n' && (i == 0 || d[i - 1] != '\r'))
            {
                d.Insert(i, (byte)'\r');
            }
        }
    }
}
