/*
 * Pins the text format that TranslationTable.Parse accepts, by feeding it small inline strings and
 * reading keys, texts and language codes back. The first non-empty line acts as the header, and
 * each later line that is not a comment is a row whose first cell is the key. Read fixes the
 * delimiter to a semicolon and insists on a parse without error; the tests for an empty table and
 * for another delimiter call Parse directly.
 */
namespace Cadenza.Game.Tests.Platform;

public sealed class TranslationTableTests
{
    private static TranslationTable Read(string csv)
    {
        var t = TranslationTable.Parse(csv, ";", out string? error);
        Assert.Null(error);
        return t!;
    }

    [Theory]
    [InlineData("quoted delimiter", ";en\nk;\"a;b\"", "a;b")]
    [InlineData("doubled quote", ";en\nk;\"say \"\"hi\"\"\"", "say \"hi\"")]
    [InlineData("unterminated quote runs to the end", ";en\nk;\"a;b", "a;b")]
    [InlineData("rest after closing quote dropped", ";en\nk;\"a\" junk", "a")]
    [InlineData("blanks before a cell dropped, after kept", ";en\n  k; \t a  ", "a  ")]
    [InlineData("quote inside an unquoted cell is text", ";en\nk;a\"b", "a\"b")]
    [InlineData("escapes", ";en\nk;1\\n2\\r3\\t4\\\\5\\l6", "1\n2\r3\t4\\5\n6")]
    [InlineData("unknown escape drops both", ";en\nk;a\\qb\\", "ab")]
    [InlineData("escapes inside quotes", ";en\nk;\"a;\\n\"", "a;\n")]
    [InlineData("CR LF", ";en\r\nk;a\r\n", "a")]
    [InlineData("LF CR", ";en\n\rk;a\n\r", "a")]
    [InlineData("LF with empty lines", "\n\n;en\n\n\nk;a\n\n", "a")]
    [InlineData("comment row", ";en\n#k;x;\nk;a", "a")]
    [InlineData("hash row without trailing delimiter is a row", ";en\n#k;x\nk;a", "a")]
    [InlineData("duplicate key keeps the first row", ";en\nk;first\nk;second", "first")]
    [InlineData("header cells trimmed of blanks and quotes", " \" \" ; \"en\" \nk;a", "a")]
    [InlineData("missing cell", ";en;fr\nk", "")]
    public void Table_format_rules(string rule, string csv, string expected)
    {
        _ = rule;
        Assert.Equal(expected, Read(csv).Text("k", 0));
    }

    [Fact]
    public void Header_codes_are_the_non_empty_cells_and_language_k_reads_column_k_plus_one()
    {
        // The empty header cell yields no code and shifts no column: "zh-CN" stands in header
        // column 3 but becomes language 1, which reads row column 2.
        var t = Read(" ; \"en\" ;;\"zh-CN \" ;\nk;hello;你好;x");

        Assert.Equal(new[] { "en", "zh-CN" }, t.LanguageCodes);
        Assert.Equal(("hello", "你好"), (t.Text("k", 0), t.Text("k", 1)));
        Assert.Equal(1, t.IndexOf("zh-CN"));
    }

    [Theory]
    [InlineData("k;a;", new[] { "a" })]
    [InlineData("k;a;;", new[] { "a", "" })]
    [InlineData("k;;b", new[] { "", "b" })]
    [InlineData("k;\"\"", new string[0])]
    public void A_last_empty_cell_is_dropped(string row, string[] texts)
    {
        // Only one trailing empty cell goes: "k;a;;" splits into k, a and two empties, and keeps
        // one of them. A quoted empty cell counts as empty too.
        Assert.Equal(texts, Read(";en;zh\n" + row).Row("k"));
    }

    [Fact]
    public void Comments_and_duplicates_leave_the_keys_in_file_order()
    {
        var t = Read(";en\n# section;\nb;1\n#a;2\nb;3\nc;4\nc;5");

        // "# section;" ends with the delimiter and is a comment, while "#a;2" does not and stays a
        // row.
        Assert.Equal(new[] { "b", "#a", "c" }, t.Keys);
        Assert.Equal(new[] { "b", "c" }, t.DuplicateKeys);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n\r\n\n")]
    public void A_table_without_lines_is_an_empty_language_file(string csv)
    {
        // Line breaks alone make no line, so both inputs return null with the error text.
        Assert.Null(TranslationTable.Parse(csv, ";", out string? error));
        Assert.Equal("Empty language file", error);
    }

    [Fact]
    public void Another_delimiter_splits_rows_and_marks_comments()
    {
        var t = TranslationTable.Parse(",en\n# c,\nk,\"a,b\";c", ",", out _)!;

        Assert.Equal(new[] { "k" }, t.Keys);
        Assert.Equal("a,b", t.Text("k", 0));
    }
}
