/*
 * Checks font metrics, line breaking, glyph placement and the shrink-to-fit size of the Text
 * component. The first class calls Font and TextLayout directly and needs no host. The second
 * builds a label in a headless host, then runs TextLayout on the same value and box to confirm the
 * size that Text chose.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.UI;

public sealed class FontAndTextLayoutTests
{
    private static readonly Font F = Font.Default;

    [Fact]
    public void Shipped_font_loads_and_covers_the_symbols_and_scripts_our_texts_use()
    {
        Assert.True(F.Loaded);
        foreach (var ch in "×□♯AZaz09.,!?中文汉字あアカナ한글ÉéÜ")
        {
            Assert.True(F.HasGlyph(ch), $"missing U+{(int)ch:X4}");
        }
        // Descent is negative, below the baseline, so ascent minus descent is the full glyph
        // height that a line must at least hold.
        Assert.True(F.Ascent(100) > 0 && F.Descent(100) < 0 && F.LineHeight(100) >= F.Ascent(100) - F.Descent(100));
    }

    [Theory]
    [InlineData("hello world again", "hello world", new[] { "hello world", "again" })]
    [InlineData("one two three", "one two three", new[] { "one two three" })]
    [InlineData("first\nsecond line", "second line", new[] { "first", "second line" })]
    [InlineData("你好世界你好世界", "你好世", new[] { "你好世", "界你好", "世界" })]
    [InlineData("ab 你好世界", "ab 你好", new[] { "ab 你好", "世界" })]
    [InlineData("unbreakablewordhere", "unbreakable", new[] { "unbreakable", "wordhere" })]
    public void Wraps_latin_at_spaces_and_cjk_anywhere(string text, string fitsOneLine, string[] expected)
    {
        // The width limit is measured from the text meant to fit, plus half a pixel for rounding,
        // so the cases do not depend on the font's exact advances.
        float width = TextLayout.Layout(fitsOneLine, F, 32, new Vector2(float.PositiveInfinity), Alignment.UpperLeft, false).Width + 0.5f;
        // The space at a break belongs to neither line, and a word wider than the limit is cut
        // where it stops fitting.
        Assert.Equal(expected, TextLayout.Lines(text, F, 32, width));
    }

    [Fact]
    public void Layout_places_lines_one_line_height_apart_and_aligns_them()
    {
        var r = TextLayout.Layout("A\nA", F, 40, new Vector2(400, 300), Alignment.LowerRight, false);
        Assert.Equal(2, r.LineCount);
        var (a, b) = (r.Run.Glyphs[0], r.Run.Glyphs[1]);
        Assert.Equal(F.LineHeight(40), b.Y - a.Y, 3);
        Assert.Equal(400 - F.Advance('A', 40), a.X, 2);
        // Glyph y is the baseline, counted downwards: the block ends at 300, starts at 300 -
        // Height, and the first baseline lies one ascent below that.
        Assert.Equal(300 - r.Height + F.Ascent(40), a.Y, 2);
        Assert.Equal("fonts/wqy-microhei.ttf", r.Run.FontPath);
    }

    [Fact]
    public void A_character_the_font_lacks_shows_as_a_box()
    {
        // \U takes exactly eight hex digits, so the b after them is a letter of its own. The code
        // point takes two chars in the string but must give one box.
        var r = TextLayout.Layout("a\U000F0001b", F, 32, new Vector2(500, 100), Alignment.UpperLeft, true);
        Assert.Equal(new[] { 'a', Font.MissingGlyph, 'b' }, r.Run.Glyphs.Select(g => g.Codepoint).ToArray());
    }
}

[Collection("Engine")]
public sealed class TextComponentTests
{
    /// <summary>
    /// An expected value of 0 means that no exact size is given; the test then checks only that the
    /// size fits and that the next one up does not.
    /// </summary>
    [Theory]
    [InlineData("Short", 60)]
    [InlineData("A much longer sentence that cannot possibly fit at the largest size", 0)]
    public void Shrink_to_fit_picks_the_largest_size_that_fits_with_the_shipped_font(string value, int expected)
    {
        using var host = new HeadlessHost();
        var text = host.Build(() =>
        {
            var t = UiFixture.Rect(UiFixture.Canvas().SceneObject, "Label", Vector2.Zero, new Vector2(400, 80)).AddComponent<Text>();
            t.Value = value;
            t.ShrinkToFit = true;
            t.MinSize = 10;
            t.MaxSize = 60;
            return t;
        });
        float size = text.ResolvedSize;
        var box = new Vector2(400, 80);
        var fits = TextLayout.Layout(value, text.Font, size, box, Alignment.UpperLeft, true);
        Assert.True(fits.Width <= 400 && fits.Height <= 80);
        if (expected > 0)
        {
            Assert.Equal(expected, size);
        }
        else
        {
            // The upper bound is 59, because at the maximum of 60 there would be no larger allowed
            // size to compare with.
            Assert.InRange(size, 10, 59);
            var bigger = TextLayout.Layout(value, text.Font, size + 1, box, Alignment.UpperLeft, true);
            Assert.True(bigger.Width > 400 || bigger.Height > 80);
        }
    }
}
