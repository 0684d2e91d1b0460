/*
 * Checks the real translation.csv from the output folder instead of a made-up table. Shipped
 * parses it again for each test that needs it, with the semicolon as delimiter. Text index 0 is
 * English and 1 is simplified Chinese; the first test pins that order, and the others rely on it.
 */
using System.Text;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Platform;

/// <summary>The shipped string table: both languages for every key, every character drawable with the shipped font.</summary>
public sealed class StringTableContentTests
{
    private static readonly string TablePath = Path.Combine(AppContext.BaseDirectory, "content", "assets", "translation.csv");

    private static TranslationTable Shipped()
    {
        var table = TranslationTable.Parse(File.ReadAllText(TablePath), ";", out string? error);
        Assert.Null(error);
        return table!;
    }

    [Fact]
    public void The_table_has_english_first_and_simplified_chinese_second_without_duplicates()
    {
        var t = Shipped();

        Assert.Equal(new[] { "en", "zh-CN" }, t.LanguageCodes);
        Assert.Empty(t.DuplicateKeys);
    }

    [Fact]
    public void Every_key_has_a_text_in_both_languages()
    {
        var t = Shipped();
        // An empty cell counts as missing. The keys are collected first, so a failure names all of
        // them at once.
        var missing = t.Keys.Where(k => t.Text(k, 0).Length == 0 || t.Text(k, 1).Length == 0).ToList();

        Assert.Empty(missing);
    }

    [Fact]
    public void Every_character_of_the_table_is_in_the_shipped_font()
    {
        var font = Font.Get(Font.DefaultPath);
        // Checked on its own so that a font that failed to load is not reported as a long list of
        // missing characters.
        Assert.True(font.Loaded);
        // Runes keep a character outside the basic plane whole, where a char loop would see two
        // halves. The raw file is read, so keys and delimiters are checked too; line breaks are
        // skipped as control characters.
        var lacking = File.ReadAllText(TablePath).EnumerateRunes()
            .Where(r => !Rune.IsControl(r) && !font.HasGlyph(r.Value))
            .Select(r => $"{r} U+{r.Value:X4}")
            .Distinct()
            .ToList();

        Assert.Empty(lacking);
    }

    /// <summary>
    /// The text of FreePlay_Locked ends in a space in English, so the parser must not trim cells.
    /// </summary>
    [Theory]
    [InlineData("CharName_1", "Clara Voss", "克拉拉")]
    [InlineData("CharName_10", "The Improviser", "即兴者")]
    [InlineData("PieceTitle_1-2", "Minuet in G", "G大调小步舞曲")]
    [InlineData("PieceTitle_2-2", "The Swan", "天鹅")]
    [InlineData("ItemName_3-2", "Masked Guest's Card", "假面来客的名片")]
    [InlineData("MetronomeName_-1", "Off", "关闭")]
    [InlineData("Difficulty_1", "Hard", "困难")]
    [InlineData("SymTitle_1", "Winter Recital", "冬季独奏会")]
    [InlineData("FreePlay_Locked", "Unlocks at affection level ", "解锁条件：好感度等级")]
    public void Keys_the_game_builds_are_there(string key, string en, string zh)
    {
        var t = Shipped();
        Assert.Equal((en, zh), (t.Text(key, 0), t.Text(key, 1)));
    }

    [Fact]
    public void Every_item_of_the_content_has_a_name_and_a_description()
    {
        var t = Shipped();
        // The index is the item type and the value is how many items it has, numbered from 1: type
        // 0 runs from 0-1 to 0-4, type 3 ends at 3-2. The counts are written by hand, so an item
        // added to the content is not checked until its number is raised here.
        int[] counts = [4, 2, 2, 2];
        for (int type = 0; type < counts.Length; type++)
        {
            for (int n = 1; n <= counts[type]; n++)
            {
                Assert.True(t.Contains($"ItemName_{type}-{n}") && t.Contains($"ItemInfo_{type}-{n}"), $"item {type}-{n}");
            }
        }
    }
}
