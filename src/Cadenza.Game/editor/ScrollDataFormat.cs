using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The meta-data row of a custom piece: title, difficulty, skill level, lps and the piece and preview spans.</summary>
public sealed record ScrollDataMeta(string Title, int Difficulty, int SkillLevel, float Lps,
    int PieceStart, int PieceEnd, int PreviewStart, int PreviewEnd);

/// <summary>A tempo-section row: start and first-beat offset in sample frames, tempo in beats per minute.</summary>
public readonly record struct ScrollDataSection(int Start, float Bpm, int Offset);

/// <summary>A note row; the timing counts sample frames from the clip's start, not from its section.</summary>
public readonly record struct ScrollDataNote(int Type, int Timing, int Pitch, float Duration, float Dynam,
    int Alto, int Tenor, int Bass);

/// <summary>A whole scroll-data file as rows of values, in file order within each kind.</summary>
public sealed class ScrollData
{
    public required ScrollDataMeta Meta { get; init; }
    public List<ScrollDataSection> Sections { get; } = new();
    public List<ScrollDataNote> Notes { get; } = new();
}

/// <summary>
/// The text form of a custom piece: rows joined by a line feed, fields by ",", no quoting; the integer in field 0
/// gives the row's kind (0 meta data, 101 tempo section, 1 to 99 a note). Decimals are G7 with ".", whatever the
/// device's regional settings. A row that cannot be read ends the reading: the rows before it are kept.
/// </summary>
public static class ScrollDataFormat
{
    public const string Extension = ".mirtsd";
    public const string BeatMapExtension = ".mirtbm";
    public const char FieldSeparator = ',';
    public const char RowSeparator = '\n';
    public const int MetaKind = 0;
    public const int SectionKind = 101;
    public const string NoMetaData = "Cannot find meta data in CP";
    public const string InvalidNoteType = "Invalid note type code";

    /// <summary>The note types the editor makes: regular, sharp, chord, chord with a sharp top.</summary>
    public static readonly int[] EditorNoteTypes = { 1, 11, 21, 31 };

    private const int MetaFields = 9;
    private const int SectionFields = 4;
    private const int NoteFields = 5;

    // ---- writing ----

    public static string Write(ScrollData data)
    {
        var rows = new List<string> { MetaRow(data.Meta) };
        rows.AddRange(data.Sections.Select(SectionRow));
        rows.AddRange(data.Notes.Select(NoteRow));
        return Join(rows);
    }

    public static string Join(IEnumerable<string> rows) => string.Join(RowSeparator, rows);

    public static string MetaRow(ScrollDataMeta m) => Fields(NumberText.Int(MetaKind), m.Title, NumberText.Int(m.Difficulty),
        NumberText.Int(m.SkillLevel), NumberText.G7(m.Lps), NumberText.Int(m.PieceStart), NumberText.Int(m.PieceEnd),
        NumberText.Int(m.PreviewStart), NumberText.Int(m.PreviewEnd));

    public static string SectionRow(ScrollDataSection s) =>
        Fields(NumberText.Int(SectionKind), NumberText.Int(s.Start), NumberText.G7(s.Bpm), NumberText.Int(s.Offset));

    public static string NoteRow(ScrollDataNote n) => Fields(NumberText.Int(n.Type), NumberText.Int(n.Timing),
        NumberText.Int(n.Pitch), NumberText.G7(n.Duration), NumberText.G7(n.Dynam), NumberText.Int(n.Alto),
        NumberText.Int(n.Tenor), NumberText.Int(n.Bass));

    private static string Fields(params string[] fields) => string.Join(FieldSeparator, fields);

    // ---- reading ----

    /// <summary>The file's rows split into fields; a carriage return before a line feed stays in the last field.</summary>
    public static string[][] Rows(string text) => text.Split(RowSeparator).Select(r => r.Split(FieldSeparator)).ToArray();

    /// <summary>
    /// The fields of the last meta-data row, or null (and a log line) when there is none before the first row whose
    /// kind cannot be read.
    /// </summary>
    public static string[]? FindMeta(string? text) => LastMeta(KindedRows(text));

    /// <summary>
    /// Reads a whole file. Null (and a log line) without a readable meta-data row. A note of an unknown type is
    /// skipped with "Invalid note type code"; any other row that cannot be read ends the reading there.
    /// </summary>
    public static ScrollData? Read(string? text)
    {
        var rows = KindedRows(text);
        if (LastMeta(rows) is not { } metaFields)
        {
            return null;
        }
        if (ReadMeta(metaFields) is not { } meta)
        {
            Log.Warning("The meta data row of the custom piece cannot be read; nothing was loaded");
            return null;
        }
        var data = new ScrollData { Meta = meta };
        foreach (var (index, kind, r) in rows)
        {
            if (kind == SectionKind)
            {
                if (ReadSection(r) is not { } s)
                {
                    Malformed(index, "a tempo section needs a start, a positive tempo and an offset");
                    break;
                }
                data.Sections.Add(s);
            }
            else if (kind is >= 1 and <= 99)
            {
                if (!EditorNoteTypes.Contains(kind))
                {
                    Log.Warning(InvalidNoteType);
                    continue;
                }
                if (ReadNote(kind, r) is not { } n)
                {
                    Malformed(index, "a note needs a timing, a pitch, a length and dynamics");
                    break;
                }
                data.Notes.Add(n);
            }
        }
        return data;
    }

    // The rows up to the first one whose kind is not a whole number; blank rows (a final line feed) are passed over.
    private static List<(int Index, int Kind, string[] Fields)> KindedRows(string? text)
    {
        var list = new List<(int, int, string[])>();
        var rows = Rows(text ?? "");
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i].Length == 1 && string.IsNullOrWhiteSpace(rows[i][0]))
            {
                continue;
            }
            if (!NumberText.TryParseInt(rows[i][0], out int kind))
            {
                Malformed(i, "its kind is not a whole number");
                break;
            }
            list.Add((i, kind, rows[i]));
        }
        return list;
    }

    private static string[]? LastMeta(List<(int Index, int Kind, string[] Fields)> rows)
    {
        var meta = rows.LastOrDefault(r => r.Kind == MetaKind).Fields;
        if (meta is null)
        {
            Log.Warning(NoMetaData);
        }
        return meta;
    }

    private static ScrollDataMeta? ReadMeta(string[] f)
    {
        if (f.Length < MetaFields || !Int(f[2], out int difficulty) || !Int(f[3], out int skill) || !Float(f[4], out float lps)
            || !(lps > 0f) || !Int(f[5], out int start) || !Int(f[6], out int end) || !Int(f[7], out int scStart)
            || !Int(f[8], out int scEnd))
        {
            return null;
        }
        return new ScrollDataMeta(f[1], difficulty, skill, lps, start, end, scStart, scEnd);
    }

    private static ScrollDataSection? ReadSection(string[] f) =>
        f.Length >= SectionFields && Int(f[1], out int start) && Float(f[2], out float bpm) && bpm > 0f && Int(f[3], out int offset)
            ? new ScrollDataSection(start, bpm, offset)
            : null;

    // The interval codes (alto, tenor, bass) are read when the row has them; a shorter row gets the codes the
    // editor gives a new note of its type.
    private static ScrollDataNote? ReadNote(int type, string[] f)
    {
        if (f.Length < NoteFields || !Int(f[1], out int timing) || !Int(f[2], out int pitch) || !Float(f[3], out float duration)
            || !Float(f[4], out float dynam))
        {
            return null;
        }
        var (alto, tenor, bass) = NewNoteIntervals(type);
        if (f.Length >= NoteFields + 3 && !(Int(f[5], out alto) && Int(f[6], out tenor) && Int(f[7], out bass)))
        {
            return null;
        }
        return new ScrollDataNote(type, timing, pitch, duration, dynam, alto, tenor, bass);
    }

    /// <summary>
    /// The interval codes of a new note of a type: a chord's lower voice one octave (seven staff steps) below its
    /// top note, 17 when the top is sharp; single notes have none.
    /// </summary>
    public static (int Alto, int Tenor, int Bass) NewNoteIntervals(int type) => type switch
    {
        21 => (0, 0, 7),
        31 => (0, 0, 17),
        _ => (0, 0, 0),
    };

    private static bool Int(string s, out int v) => NumberText.TryParseInt(s, out v);

    private static bool Float(string s, out float v) => NumberText.TryParseFloat(s, out v);

    private static void Malformed(int rowIndex, string why) =>
        Log.Warning($"Custom piece data: row {rowIndex + 1} cannot be read ({why}); the rows after it are skipped");
}
