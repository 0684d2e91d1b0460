using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// One line of a sequence text: fields split at every ",", no quoting; a carriage return before the line end is
/// not part of the last field (texts saved with CR LF read as those with LF).
/// Numbers are read with "." whatever the machine's culture. A failed read remembers why, for the one log line.
/// </summary>
internal readonly struct SequenceLine
{
    private readonly string[] _fields;
    private readonly string _source;
    private readonly int _index;

    public SequenceLine(string line, int index, string source)
    {
        _fields = (line.EndsWith('\r') ? line[..^1] : line).Split(',');
        _index = index;
        _source = source;
    }

    /// <summary>Splits a text into lines at every line feed alone; the empty tail after a final line feed is kept (and skipped later).</summary>
    public static string[] SplitLines(string text) => text.Split('\n');

    public int Count => _fields.Length;

    /// <summary>A first field that is exactly empty makes nothing and is not an error.</summary>
    public bool IsSkipped => _fields[0].Length == 0;

    public bool Has(int field) => field < _fields.Length;

    public string Raw(int field) => _fields[field];

    public bool Float(int field, out float value)
    {
        value = 0f;
        return Has(field) && NumberText.TryParseFloat(_fields[field], out value);
    }

    public bool Int(int field, out int value)
    {
        value = 0;
        return Has(field) && NumberText.TryParseInt(_fields[field], out value);
    }

    /// <summary>Logs why reading stops at this line (the first field that failed) and returns false.</summary>
    public bool Stop(int field)
    {
        string why = Has(field) ? $"field {field} is not a valid number (\"{_fields[field]}\")" : $"field {field} is missing";
        Log.Warning($"Sequence text \"{_source}\" stops at line {_index + 1}: {why}");
        return false;
    }
}
