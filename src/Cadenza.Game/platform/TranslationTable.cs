using System.Text;
using System.Text.RegularExpressions;

namespace Cadenza.Game;

/// <summary>
/// The string table: a delimited text whose header names the languages (an empty key cell, then one code a column)
/// and whose rows hold a key and one text per language. Read by hand because the format has its own rules
/// (comment rows end with the delimiter, text after a closing quote is dropped, backslash escapes) that general
/// CSV readers do not share.
/// </summary>
public sealed partial class TranslationTable
{
    /// <summary>What "\l" stands for: the line break the label layout understands on every platform.</summary>
    public const string PlatformLineBreak = "\n";

    public const string EmptyFileMessage = "Empty language file";

    private readonly List<string> _codes = new();
    private readonly Dictionary<string, string[]> _rows = new(StringComparer.Ordinal);
    private readonly List<string> _keys = new();
    private readonly List<string> _duplicates = new();

    private TranslationTable()
    {
    }

    /// <summary>Language codes in column order; language k has its texts in column k + 1.</summary>
    public IReadOnlyList<string> LanguageCodes => _codes;

    /// <summary>Keys in file order, each once.</summary>
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>Keys met again after their first row, in file order; the first row is the one kept.</summary>
    public IReadOnlyList<string> DuplicateKeys => _duplicates;

    /// <summary>Reads a table; null and the reason when the text has no lines.</summary>
    public static TranslationTable? Parse(string text, string delimiter, out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(delimiter);
        var lines = LineBreak().Split(text ?? "").Where(l => l.Length > 0).ToList();
        if (lines.Count == 0)
        {
            error = EmptyFileMessage;
            return null;
        }
        var table = new TranslationTable();
        foreach (string cell in lines[0].Split(delimiter))
        {
            string code = cell.Trim(' ', '\t', '"');
            if (code.Length > 0)
            {
                table._codes.Add(code);
            }
        }
        foreach (string line in lines.Skip(1))
        {
            if (line.StartsWith('#') && line.EndsWith(delimiter, StringComparison.Ordinal))
            {
                continue;
            }
            var cells = SplitRow(line, delimiter);
            string key = cells[0];
            if (key.Length == 0)
            {
                // Nothing can look such a row up.
                continue;
            }
            if (table._rows.ContainsKey(key))
            {
                table._duplicates.Add(key);
                continue;
            }
            table._rows[key] = cells.Skip(1).Select(Unescape).ToArray();
            table._keys.Add(key);
        }
        error = null;
        return table;
    }

    public int IndexOf(string code) => _codes.IndexOf(code);

    public bool Contains(string key) => _rows.ContainsKey(key);

    /// <summary>The row's texts as read (column 1 onwards), or null for an unknown key.</summary>
    public IReadOnlyList<string>? Row(string key) => key is not null && _rows.TryGetValue(key, out var r) ? r : null;

    /// <summary>The key's text in language k; empty when the key, the language or the cell is missing.</summary>
    public string Text(string key, int language) =>
        Row(key) is { } r && language >= 0 && language < r.Count ? r[language] : "";

    /// <summary>
    /// Cells of one row: blanks before a cell dropped; a quoted cell may hold the delimiter and "" for one quote,
    /// and whatever follows its closing quote up to the next delimiter is dropped; a last empty cell is dropped.
    /// </summary>
    internal static List<string> SplitRow(string line, string delimiter)
    {
        var cells = new List<string>();
        var cell = new StringBuilder();
        int i = 0;
        while (true)
        {
            while (i < line.Length && line[i] is ' ' or '\t')
            {
                i++;
            }
            cell.Clear();
            int end;
            if (i < line.Length && line[i] == '"')
            {
                i++;
                while (i < line.Length)
                {
                    if (line[i] == '"')
                    {
                        if (i + 1 < line.Length && line[i + 1] == '"')
                        {
                            cell.Append('"');
                            i += 2;
                            continue;
                        }
                        i++;
                        break;
                    }
                    cell.Append(line[i++]);
                }
                end = line.IndexOf(delimiter, i, StringComparison.Ordinal);
            }
            else
            {
                end = line.IndexOf(delimiter, i, StringComparison.Ordinal);
                cell.Append(line, i, (end < 0 ? line.Length : end) - i);
            }
            cells.Add(cell.ToString());
            if (end < 0)
            {
                break;
            }
            i = end + delimiter.Length;
        }
        if (cells.Count > 1 && cells[^1].Length == 0)
        {
            cells.RemoveAt(cells.Count - 1);
        }
        return cells;
    }

    /// <summary>\n, \r, \t, \\ and \l; a backslash before anything else is dropped with that character.</summary>
    internal static string Unescape(string text)
    {
        if (!text.Contains('\\'))
        {
            return text;
        }
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\')
            {
                sb.Append(text[i]);
                continue;
            }
            if (++i >= text.Length)
            {
                break;
            }
            switch (text[i])
            {
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case '\\': sb.Append('\\'); break;
                case 'l': sb.Append(PlatformLineBreak); break;
            }
        }
        return sb.ToString();
    }

    [GeneratedRegex("\r\n|\n\r|\n")]
    private static partial Regex LineBreak();
}
