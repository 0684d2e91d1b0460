/*
 * Turns a string, a font and a box into placed glyphs, keeping no state between calls. Layout
 * reads the string into a list of codepoints, BreakLines splits it at "\n", and BreakParagraph
 * wraps each piece. Lines are index ranges into that list, with the end exclusive. Layout then
 * measures each range for alignment and walks it again to place glyphs. Breaking, measuring and
 * placing share Shown and Advance, and must keep doing so or lines would be cut and aligned by
 * widths other than the drawn ones.
 */
using System.Numerics;
using System.Text;

namespace Cadenza.Engine;

/// <summary>Text laid out in a box: glyph baselines with x to the right and y down from the box's top-left corner.</summary>
public sealed class TextLayoutResult
{
    public GlyphRun Run { get; } = new();

    /// <summary>Widest line, trailing spaces left out.</summary>
    public float Width { get; internal set; }

    /// <summary>Top of the first line to the bottom of the last.</summary>
    public float Height { get; internal set; }

    public int LineCount { get; internal set; }

    /// <summary>Boxes to outline where the face lacks even the missing-glyph box (a font that failed to load).</summary>
    public List<Rect> MissingBoxes { get; } = new();
}

/// <summary>Breaks and places text: Latin wraps at spaces, CJK between any two characters, "\n" always.</summary>
public static class TextLayout
{
    // Closing punctuation never starts a line.
    private const string NoBreakBefore = "，。、！？：；）」』】〉》〕…・ー,.!?:;)]}%";

    /// <summary>
    /// Null is treated as empty text, which still yields one empty line with the height of a normal
    /// one.
    /// </summary>
    public static TextLayoutResult Layout(string? text, Font font, float size, Vector2 box, Alignment align, bool wrap, float lineSpacing = 1f)
    {
        var result = new TextLayoutResult();
        result.Run.FontPath = font.Path;
        result.Run.Size = size;
        var cps = Codepoints(text ?? "");
        // With no finite limit, only "\n" ends a line.
        float maxWidth = wrap && float.IsFinite(box.X) ? box.X : float.PositiveInfinity;
        var lines = BreakLines(cps, font, size, maxWidth);

        float ascent = font.Ascent(size);
        float lineHeight = font.LineHeight(size) * lineSpacing;
        int n = lines.Count;
        result.LineCount = n;
        // Line spacing affects only the gaps between lines. With ascent 30, descent -10 and line
        // height 44, three lines take 30 + 10 + 88 = 128.
        result.Height = n > 0 ? ascent - font.Descent(size) + (n - 1) * lineHeight : 0f;
        // An unbounded box has no free space to share out, and infinity times a zero fraction
        // would be NaN. Text taller than the box makes the offset negative or zero.
        float offsetY = float.IsFinite(box.Y) ? (box.Y - result.Height) * align.FromTop() : 0f;
        bool hasBox = font.HasGlyph(Font.MissingGlyph);
        for (int k = 0; k < n; k++)
        {
            var (start, end) = lines[k];
            // Trailing spaces are left out of the width, so alignment follows the visible text;
            // the loop below still steps over them but places nothing.
            float width = MeasureLine(cps, start, end, font, size);
            result.Width = Math.Max(result.Width, width);
            float x = float.IsFinite(box.X) ? (box.X - width) * align.X() : 0f;
            float baseline = offsetY + ascent + k * lineHeight;
            int prev = -1;
            for (int i = start; i < end; i++)
            {
                int cp = Shown(cps[i], font, hasBox);
                if (cp < 0)
                {
                    continue;
                }
                if (prev >= 0)
                {
                    x += font.Kerning(prev, cp, size);
                }
                if (cp != ' ' && cp != '\t')
                {
                    if (font.HasGlyph(cp))
                    {
                        result.Run.Glyphs.Add(new PlacedGlyph(cp, x, baseline));
                    }
                    else
                    {
                        // The box stands on the baseline and fits inside the 0.6 em step that
                        // Advance gives such a character: at size 20 it starts 1 in, is 10 wide,
                        // and the pen moves 12.
                        result.MissingBoxes.Add(new Rect(x + size * 0.05f, baseline - ascent * 0.8f, size * 0.5f, ascent * 0.8f));
                    }
                }
                x += Advance(cp, font, size);
                prev = cp;
            }
        }
        return result;
    }

    /// <summary>Han, kana, Hangul, CJK punctuation and full-width forms: a line may break before or after any of them.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF
        or >= 0xAC00 and <= 0xD7AF
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFF00 and <= 0xFFEF
        or >= 0x20000 and <= 0x3FFFF;

    private static List<int> Codepoints(string s)
    {
        var list = new List<int>(s.Length);
        foreach (var r in s.EnumerateRunes())
        {
            // Dropping "\r" makes "\r\n" a single line break.
            if (r.Value != '\r')
            {
                list.Add(r.Value);
            }
        }
        return list;
    }

    /// <summary>The codepoint drawn for a character: itself, the box if the face lacks it, or -1 for controls.</summary>
    private static int Shown(int cp, Font font, bool hasBox)
    {
        if (cp < 0x20 && cp != '\t')
        {
            return -1;
        }
        if (cp == ' ' || cp == '\t' || font.HasGlyph(cp))
        {
            return cp;
        }
        return hasBox ? Font.MissingGlyph : cp;
    }

    /// <summary>
    /// A tab is a fixed four spaces wide, not a jump to a tab stop.
    /// </summary>
    private static float Advance(int cp, Font font, float size) => cp == '\t' ? font.Advance(' ', size) * 4f
        : font.HasGlyph(cp) || cp == ' ' ? font.Advance(cp, size) : size * 0.6f;

    private static float MeasureLine(List<int> cps, int start, int end, Font font, float size)
    {
        while (end > start && (cps[end - 1] == ' ' || cps[end - 1] == '\t'))
        {
            end--;
        }
        bool hasBox = font.HasGlyph(Font.MissingGlyph);
        float x = 0f;
        int prev = -1;
        for (int i = start; i < end; i++)
        {
            int cp = Shown(cps[i], font, hasBox);
            if (cp < 0)
            {
                continue;
            }
            if (prev >= 0)
            {
                x += font.Kerning(prev, cp, size);
            }
            x += Advance(cp, font, size);
            prev = cp;
        }
        return x;
    }

    private static List<(int Start, int End)> BreakLines(List<int> cps, Font font, float size, float maxWidth)
    {
        var lines = new List<(int Start, int End)>();
        int paraStart = 0;
        // Runs one step past the end to flush the last paragraph, so "a\n" gives two lines, the
        // second empty.
        for (int i = 0; i <= cps.Count; i++)
        {
            if (i == cps.Count || cps[i] == '\n')
            {
                BreakParagraph(cps, paraStart, i, font, size, maxWidth, lines);
                paraStart = i + 1;
            }
        }
        return lines;
    }

    /// <summary>
    /// Greedy wrap: each pass fills one line, remembers the last allowed break, and restarts from
    /// the cut. Kerning restarts too, as no pair spans two lines.
    /// </summary>
    private static void BreakParagraph(List<int> cps, int start, int end, Font font, float size, float maxWidth, List<(int, int)> lines)
    {
        bool hasBox = font.HasGlyph(Font.MissingGlyph);
        int lineStart = start;
        while (true)
        {
            float x = 0f;
            int lastBreak = -1;
            int prev = -1;
            int i = lineStart;
            for (; i < end; i++)
            {
                int cp = Shown(cps[i], font, hasBox);
                if (cp < 0)
                {
                    continue;
                }
                float adv = Advance(cp, font, size) + (prev >= 0 ? font.Kerning(prev, cp, size) : 0f);
                // The first character is accepted however narrow the box is, so each pass advances
                // and the loop ends. Spaces may hang over the edge, as they are not measured at a
                // line's end.
                if (i > lineStart && cp != ' ' && x + adv > maxWidth + 0.001f)
                {
                    break;
                }
                x += adv;
                prev = cp;
                int next = i + 1 < end ? cps[i + 1] : -1;
                // The list holds only 16-bit characters, so larger codepoints are clamped for the
                // search and always allowed.
                bool nextOk = next < 0 || NoBreakBefore.IndexOf((char)Math.Min(next, 0xFFFF)) < 0 || next > 0xFFFF;
                if ((cp == ' ' || IsCjk(cp) || (next >= 0 && IsCjk(next))) && nextOk)
                {
                    // The break lies after the current character, so a space stays on the line it
                    // ends. For "ab cd" with advances of 10 and width 35, "c" would reach 40, and
                    // the cut falls at 3.
                    lastBreak = i + 1;
                }
            }
            // The rest fits. An empty paragraph also ends here, adding an empty range that keeps
            // blank lines.
            if (i >= end)
            {
                lines.Add((lineStart, end));
                return;
            }
            // Without an allowed break, a long word is cut before the character that overflowed.
            int cut = lastBreak > lineStart ? lastBreak : i;
            lines.Add((lineStart, cut));
            lineStart = cut;
            // Spaces after a cut belong to neither line, so ranges may have gaps and a wrapped
            // line is not indented.
            while (lineStart < end && cps[lineStart] == ' ')
            {
                lineStart++;
            }
            if (lineStart >= end)
            {
                return;
            }
        }
    }

    /// <summary>For tests and tools: the text of each laid-out line.</summary>
    public static List<string> Lines(string text, Font font, float size, float width)
    {
        var cps = Codepoints(text);
        var lines = BreakLines(cps, font, size, width);
        var output = new List<string>();
        foreach (var (s, e) in lines)
        {
            var sb = new StringBuilder();
            for (int i = s; i < e; i++)
            {
                // Codepoints come from runes, so none is a lone surrogate, which this conversion
                // would reject.
                sb.Append(char.ConvertFromUtf32(cps[i]));
            }
            output.Add(sb.ToString().TrimEnd(' '));
        }
        return output;
    }
}
