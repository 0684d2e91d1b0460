/*
 * Turns a piece's notes and events into comma-separated text, one row per line, and parses such
 * text back to look for mistakes. Accompaniment rows take two steps: Events gathers and sorts
 * them, then AccompanimentRoll prints them in the order it is given. The checkers read fields by
 * position, so a change to the written columns has to be matched in their indexes and field
 * counts. They append problems to the caller's list and carry on with the next row instead of
 * stopping at the first.
 */
using System.Globalization;
using System.Text;

namespace Cadenza.ContentGen;

/// <summary>Writes the piano-roll and accompaniment-roll texts of a piece.</summary>
public static class SequenceWriter
{
    /// <summary>
    /// Keeps at most four decimals and a point in any locale, because a decimal comma would split
    /// the field in two: 1/3 becomes 0.3333 and 2 stays 2.
    /// </summary>
    static string N(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    public static string PianoRoll(IEnumerable<RollNote> notes)
    {
        var sb = new StringBuilder();
        foreach (var n in notes)
        {
            sb.Append(N(n.Beat)).Append(',').Append(n.Pitch).Append(',').Append(N(n.Len)).Append(',').Append(n.Dyn).Append(',').Append(n.Type);
            // The three voice codes bring a chord row to 8 fields, one of the two lengths the
            // checker accepts for types from 20 up.
            if (n.IsChord) sb.Append(',').Append(n.Alto).Append(',').Append(n.Tenor).Append(',').Append(n.Bass);
            else if (n.Type is 3 or 13) sb.Append(",0"); // 0 = the default auto-zone height
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Needs at least one tempo, since Tempo[0] is read unconditionally. HardEvents join only when
    /// diff is 1.
    /// </summary>
    public static List<RollEvent> Events(PieceDef p, int diff)
    {
        var map = p.Map;
        double end = Pieces.EndBeat(p);
        var ev = new List<RollEvent>
        {
            // The rolls stand still until a tempo is known, so the first tempo sits on the trigger line.
            new(-4, 1, 0, "", p.Tempo[0].Bpm),
            new(-4, 11, p.Char),
            new(-4, 4, 0),
            new(p.TimeSigBeat, 6, p.TimeSig),
        };
        // The first tempo is already placed at beat -4, so it is skipped here. With SingleSync the
        // integer field carries the clip frame of the change, which the checker recomputes for
        // beats after 0.
        foreach (var t in p.Tempo.Skip(1))
            ev.Add(new(t.Beat, 1, p.SingleSync ? (int)map.Frame(t.Beat) : 0, "", t.Bpm));
        // A single-sync piece gets one start at beat 0; otherwise each clip gets its own start row
        // carrying its index in ClipStarts.
        if (p.SingleSync) ev.Add(new(0, 3, 0));
        else for (int i = 0; i < p.ClipStarts.Length; i++) ev.Add(new(p.ClipStarts[i], 3, i));
        ev.AddRange(p.Events);
        if (diff == 1) ev.AddRange(p.HardEvents);
        ev.Add(new(end, 6, 999));
        ev.Add(new(end, 0));
        // OrderBy is stable, so rows on one beat keep the order they were added in, except that
        // type 0 moves behind them. At the end beat the 6 row with 999 therefore comes before the
        // end mark.
        return ev.OrderBy(e => e.Beat).ThenBy(e => e.Type == 0 ? 1 : 0).ToList();
    }

    public static string AccompanimentRoll(IEnumerable<RollEvent> events)
    {
        var sb = new StringBuilder();
        foreach (var e in events)
        {
            sb.Append(N(e.Beat)).Append(',').Append(e.Type);
            switch (e.Type)
            {
                case 0: break;
                // The empty field keeps the bpm at index 4, where the checker reads it: beat -4 at
                // 120 bpm gives "-4,1,0,,120".
                case 1: sb.Append(',').Append(e.Int).Append(",,").Append(N(e.Bpm)); break;
                case 13: sb.Append(",0,").Append(e.Text); break;
                default: sb.Append(',').Append(e.Int); break;
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}

/// <summary>Reads the written texts back by the reader's rules and reports anything it would trip on.</summary>
public static class SequenceChecker
{
    static readonly HashSet<int> NoteTypes = [1, 2, 3, 4, 5, 11, 12, 13, 14, 15, 21, 23, 24, 31, 33, 34];
    /// <summary>
    /// Minimum field count per event type, with beat and type included. Longer rows pass, because
    /// only a shortage is tested.
    /// </summary>
    static readonly Dictionary<int, int> EventFields = new()
    {
        [0] = 2, [1] = 5, [2] = 3, [3] = 3, [4] = 3, [5] = 3, [6] = 3, [11] = 3, [12] = 3, [13] = 4, [31] = 3,
    };

    static bool Dec(string s, out double v) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    static bool Int(string s, out int v) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    /// <summary>
    /// Lines counts non-empty rows, including rejected ones. If no row could be read, FirstBeat
    /// stays at double.MaxValue and LastBeat at double.MinValue.
    /// </summary>
    public sealed record Summary(int Lines, HashSet<int> Types, double FirstBeat, double LastBeat);

    public static Summary CheckPianoRoll(string name, string text, List<string> errors)
    {
        void Err(int line, string msg) => errors.Add($"{name}:{line + 1}: {msg}");
        if (!text.EndsWith('\n')) Err(0, "no final line feed");
        if (text.Contains('\r')) Err(0, "carriage return");
        var lines = text.Split('\n');
        var types = new HashSet<int>();
        var beatsSeen = new Dictionary<double, (int Pitch, bool Chord)>();
        // Tracks an auto passage: 3 or 13 opens it, 4 or 14 continues it, 5 or 15 closes it. Chord
        // types take an earlier branch and neither test nor change this flag.
        bool open = false;
        double first = double.MaxValue, last = double.MinValue, prevBeat = double.MinValue;
        int count = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var f = lines[i].Split(',');
            // Splitting text that ends in a line feed leaves one empty last element, so only an
            // empty element before it is an error. A row that starts with a comma counts as empty
            // too.
            if (f[0].Length == 0) { if (i != lines.Length - 1) Err(i, "empty line inside"); continue; }
            count++;
            if (f.Length < 5) { Err(i, "fewer than 5 fields"); continue; }
            if (!Dec(f[0], out double beat) || !Dec(f[1], out _) || !Dec(f[2], out _) || !Int(f[3], out int dyn) || !Int(f[4], out int type))
            { Err(i, "field not a number"); continue; }
            // Pitch was first accepted as a decimal, so that "3.5" gets this more exact message
            // instead of "field not a number".
            if (!Int(f[1], out int pitch)) { Err(i, "pitch not an integer"); continue; }
            if (pitch < 1 || pitch > 22) Err(i, $"pitch {pitch} outside 1..22");
            if (dyn < 1 || dyn > 100) Err(i, $"dynamic {dyn}");
            if (!NoteTypes.Contains(type)) Err(i, $"invalid type {type}");
            if (beat < prevBeat) Err(i, "beat goes backwards");
            prevBeat = beat;
            types.Add(type);
            first = Math.Min(first, beat); last = Math.Max(last, beat);
            if (type >= 20)
            {
                if (f.Length != 5 && f.Length != 8) Err(i, "chord needs 5 or 8 fields");
                for (int c = 5; c < f.Length; c++)
                {
                    // Codes 10 to 19 are reduced by 10 before the range test. With pitch 1, code
                    // 17 gives 1 + 6 - 7 = 0 and passes, while code 8 gives -1 and is reported.
                    if (!Int(f[c], out int code) || code < 0 || code > 19 || code == 10) Err(i, $"bad interval code '{f[c]}'");
                    else if (pitch + 6 - (code >= 10 ? code - 10 : code) < 0) Err(i, "lower voice below key 0");
                }
            }
            else if (type is 3 or 13)
            {
                if (f.Length < 6 || (f[5].Length > 0 && !Int(f[5], out _))) Err(i, "auto head needs field 5");
                if (open) Err(i, "auto head while a passage is open");
                open = true;
            }
            else if (type is 4 or 14 or 5 or 15)
            {
                if (!open) Err(i, "auto member with no open head");
                if (type is 5 or 15) open = false;
            }
            else if (open) Err(i, "plain note inside an auto passage");
            // A beat may repeat only on the same pitch and only if the row before it on that beat
            // was a chord. A chord followed by a plain note passes; the reverse order is reported.
            if (beatsSeen.TryGetValue(beat, out var other) && (other.Pitch != pitch || !other.Chord)) Err(i, "two notes on one beat");
            beatsSeen[beat] = (pitch, type >= 20);
        }
        if (open) Err(lines.Length - 1, "auto passage left open");
        return new Summary(count, types, first, last);
    }

    public static Summary CheckAccompanimentRoll(string name, string text, PieceDef p, List<string> errors)
    {
        void Err(int line, string msg) => errors.Add($"{name}:{line + 1}: {msg}");
        if (!text.EndsWith('\n')) Err(0, "no final line feed");
        var lines = text.Split('\n');
        var types = new HashSet<int>();
        var map = p.Map;
        bool hasEnd = false, hasStart = false, hasTimeSig = false;
        double endBeat = double.NaN, first = double.MaxValue, last = double.MinValue;
        int count = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var f = lines[i].Split(',');
            if (f[0].Length == 0) continue;
            count++;
            if (f.Length < 2 || !Dec(f[0], out double beat) || !Int(f[1], out int type)) { Err(i, "beat or type unreadable"); continue; }
            if (!EventFields.TryGetValue(type, out int need)) { Err(i, $"invalid event type {type}"); continue; }
            if (f.Length < need) { Err(i, $"type {type} needs {need} fields"); continue; }
            types.Add(type);
            first = Math.Min(first, beat); last = Math.Max(last, beat);
            int arg = 0;
            // A failed parse leaves arg at 0 and the switch still runs with it. Type 1 may have an
            // unreadable integer here without this error.
            if (type != 0 && !Int(f[2], out arg) && !(type == 1)) Err(i, "integer argument unreadable");
            switch (type)
            {
                case 0: hasEnd = true; endBeat = beat; break;
                case 1:
                    if (!Dec(f[4], out double bpm) || bpm <= 0) Err(i, "bad bpm");
                    // Tempos at or before beat 0 are exempt, matching Events, which writes 0 for
                    // the opening tempo.
                    if (p.SingleSync && beat > 0 && arg != map.Frame(beat)) Err(i, $"tempo frame {arg} is not the clip frame {map.Frame(beat)}");
                    break;
                case 3:
                    hasStart = true;
                    if (p.SingleSync && beat != 0) Err(i, "single-sync clip must start at beat 0");
                    if (!p.SingleSync && (arg < 0 || arg >= p.ClipStarts.Length)) Err(i, "clip index out of the list");
                    break;
                case 4: if (arg is < 0 or > 2) Err(i, "camera preset"); break;
                case 5: if (arg is not (0 or 9)) Err(i, "instrument"); break;
                // Zero, negative values and 999 do not count as a time signature. The |= keeps an
                // earlier hit when a later row falls after beat 0.
                case 6: if (arg > 0 && arg != 999) hasTimeSig |= beat <= 0; break;
                // "and" binds tighter than "or", so the accepted codes are 1 to 4 and 11 to 15.
                case 12: if (arg is not (1 or 2 or 3 or 4 or >= 11 and <= 15)) Err(i, "action code"); break;
                case 31: if (Math.Abs(arg) is not (0 or 1 or 11 or 12 or 13 or 101 or 102)) Err(i, "beat-effect code"); break;
            }
        }
        if (!hasEnd) Err(0, "no end mark");
        if (!hasStart) Err(0, "no accompaniment start");
        if (!hasTimeSig) Err(0, "no time signature at or before beat 0");
        // last includes the end mark's own beat, so rows sharing that beat pass and only later
        // ones are reported.
        if (hasEnd && endBeat < last) Err(0, "events after the end mark");
        return new Summary(count, types, first, last);
    }
}
