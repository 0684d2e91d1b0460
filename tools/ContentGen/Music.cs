/*
 * Turns compact text notation into timed notes and chords, and converts beats to seconds and audio
 * frames. Notation.Parse reads melodies and Notation.Harmony reads chord lines; both keep a
 * running beat that each entry moves on by its length. Pitches translates between note names,
 * staff steps and MIDI numbers, and Parse relies on it for every note. Times stay in beats until a
 * TempoMap converts them, so a tempo change needs no change to the notes.
 */
using System.Globalization;

namespace Cadenza.ContentGen;

/// <summary>One piano-roll note. Pitch is the staff step (C4 = 8); Sharp marks the sharp button.</summary>
public sealed record RollNote(double Beat, int Pitch, bool Sharp, double Len, int Dyn, int Type,
    int Alto = 0, int Tenor = 0, int Bass = 0, int[]? LowerMidi = null)
{
    /// <summary>
    /// Parse gives chords 21, 23 or 24, plus 10 when the top note is sharp, while single notes stay
    /// at 15 or below.
    /// </summary>
    public bool IsChord => Type >= 20;
    public int Midi => Pitches.Midi(Pitch, Sharp);
}

/// <summary>One accompaniment-roll event as written to the text.</summary>
public sealed record RollEvent(double Beat, int Type, int Int = 0, string Text = "", double Bpm = 0);

public sealed record TempoPoint(double Beat, double Bpm);

public sealed record ChordSpan(double Beat, double Len, int[] Tones, int Bass);

public static class Pitches
{
    /// <summary>
    /// Semitones above C for the seven naturals, in the order of Letters.
    /// </summary>
    static readonly int[] Semis = [0, 2, 4, 5, 7, 9, 11];
    const string Letters = "CDEFGAB";

    /// <summary>Staff step of a natural: C4 = 8, seven steps per octave.</summary>
    public static int Step(char letter, int octave) => 8 + (octave - 4) * 7 + Letters.IndexOf(letter);

    /// <summary>
    /// Floor and the double remainder keep steps below C4 right: step 7 has rel -1, so octave 3 and
    /// index 6, which gives 12 * 4 + 11 = 59, one semitone under C4 at 60.
    /// </summary>
    public static int Midi(int step, bool sharp)
    {
        int rel = step - 8;
        int oct = 4 + (int)Math.Floor(rel / 7.0);
        int idx = ((rel % 7) + 7) % 7;
        return 12 * (oct + 1) + Semis[idx] + (sharp ? 1 : 0);
    }

    /// <summary>Key index 0..28 = C2..C6 naturals.</summary>
    public static int KeyMidi(int key, bool sharp) => Midi(key - 6, sharp);

    /// <summary>
    /// Note 69 is 440 Hz and 12 semitones double it; fractional notes are allowed.
    /// </summary>
    public static double Freq(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Parses "F#4" into (step, sharp).</summary>
    public static (int Step, bool Sharp) Parse(string name)
    {
        char letter = char.ToUpperInvariant(name[0]);
        bool sharp = name.Length > 2 && name[1] == '#';
        // Whatever follows the letter and optional sharp must be a whole number, so a flat such as
        // "Bb4" throws.
        int octave = int.Parse(name[(sharp ? 2 : 1)..], CultureInfo.InvariantCulture);
        return (Step(letter, octave), sharp);
    }
}

/// <summary>Beat-to-time mapping of a piece; beat 0 is time 0.</summary>
public sealed class TempoMap(IReadOnlyList<TempoPoint> points)
{
    public IReadOnlyList<TempoPoint> Points { get; } = points;

    /// <summary>
    /// Adds up the time spent in each tempo segment, so points must be in ascending beat order and
    /// there must be at least one. With 120 bpm from beat 0 and 60 from beat 8, beat 10 is 8 * 0.5
    /// + 2 * 1 = 6 s.
    /// </summary>
    public double Seconds(double beat)
    {
        double t = 0;
        for (int i = 0; i < Points.Count; i++)
        {
            // The first tempo counts from beat 0 whatever beat its point names.
            double start = i == 0 ? 0 : Points[i].Beat;
            double end = i + 1 < Points.Count ? Points[i + 1].Beat : double.MaxValue;
            if (beat <= start) break;
            double upto = Math.Min(beat, end);
            t += (upto - start) * 60.0 / Points[i].Bpm;
        }
        // Beats before zero give negative times at the first tempo.
        if (beat < 0) t = beat * 60.0 / Points[0].Bpm;
        return t;
    }

    /// <summary>
    /// Rounds the absolute time, so errors do not build up from note to note.
    /// </summary>
    public long Frame(double beat) => (long)Math.Round(Seconds(beat) * Synth.Rate);

    /// <summary>
    /// A change applies from its own beat on; before the first point the first tempo holds.
    /// </summary>
    public double BpmAt(double beat)
    {
        double bpm = Points[0].Bpm;
        foreach (var p in Points) if (p.Beat <= beat) bpm = p.Bpm;
        return bpm;
    }
}

/// <summary>
/// Small melody notation: "E5:1" note with length, "F#4" reuses the last length, "'" suffix staccato,
/// "r:1" rest, "@80" dynamic, "[" ... "]" auto passage, "&lt;E5,C5,G4&gt;:2" chord with suffix u/d for arpeggios, "|" bar.
/// </summary>
public static class Notation
{
    /// <summary>
    /// Length and dynamic carry over from token to token until changed. Markers are peeled from the
    /// outside in: brackets, then the suffix letter, then the length, so a token ending a passage
    /// is written like "F#4:0.5']".
    /// </summary>
    public static List<RollNote> Parse(string text, double startBeat, int startDyn = 80)
    {
        var list = new List<RollNote>();
        double beat = startBeat;
        double len = 1;
        int dyn = startDyn;
        int passageStart = -1;
        foreach (var raw in text.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            string tok = raw;
            if (tok == "|") continue;
            if (tok[0] == '@') { dyn = int.Parse(tok[1..], CultureInfo.InvariantCulture); continue; }
            bool open = false, close = false;
            if (tok[0] == '[') { open = true; tok = tok[1..]; }
            if (tok[^1] == ']') { close = true; tok = tok[..^1]; }
            char mod = ' ';
            if (tok[^1] is '\'' or 'u' or 'd') { mod = tok[^1]; tok = tok[..^1]; }
            int colon = tok.LastIndexOf(':');
            string head = colon >= 0 ? tok[..colon] : tok;
            if (colon >= 0) len = double.Parse(tok[(colon + 1)..], CultureInfo.InvariantCulture);
            // A rest also sets the length that later notes inherit. It leaves before the brackets
            // are acted on, so a passage has to open and close on a note.
            if (head == "r") { beat += len; continue; }
            if (open) passageStart = list.Count;
            if (head[0] == '<')
            {
                var voices = head.Trim('<', '>').Split(',').Select(Pitches.Parse).ToArray();
                // The first voice is the top one, and the others are stored by their distance
                // below it.
                var top = voices[0];
                var codes = new int[3];
                for (int v = 1; v < voices.Length && v <= 3; v++)
                {
                    int below = top.Step - voices[v].Step;
                    // The limit of 9 keeps the codes distinct: 1 to 9 for naturals, 11 to 19 for
                    // sharps and 0 for no voice. In <E5,C#5> the lower voice is 2 steps down and
                    // sharp, so its code is 12.
                    if (below < 1 || below > 9) throw new InvalidDataException($"chord voice out of reach: {raw}");
                    codes[v - 1] = voices[v].Sharp ? 10 + below : below;
                }
                int baseType = mod == 'u' ? 23 : mod == 'd' ? 24 : 21;
                list.Add(new RollNote(beat, top.Step, top.Sharp, len, dyn, baseType + (top.Sharp ? 10 : 0),
                    codes[0], codes[1], codes[2], voices.Skip(1).Select(x => Pitches.Midi(x.Step, x.Sharp)).ToArray()));
            }
            else
            {
                var (step, sharp) = Pitches.Parse(head);
                int type = mod == '\'' ? 2 : 1;
                list.Add(new RollNote(beat, step, sharp, len, dyn, type + (sharp ? 10 : 0)));
            }
            if (close && passageStart >= 0)
            {
                for (int i = passageStart; i < list.Count; i++)
                {
                    // The first note becomes 3, the last 5 and those between 4, replacing the
                    // types set earlier; a passage of one note gets just 3.
                    int t = i == passageStart ? 3 : i == list.Count - 1 ? 5 : 4;
                    list[i] = list[i] with { Type = t + (list[i].Sharp ? 10 : 0) };
                }
                passageStart = -1;
            }
            beat += len;
        }
        if (passageStart >= 0) throw new InvalidDataException("auto passage left open");
        return list;
    }

    /// <summary>
    /// Semitones above the root. A suffix missing from this table makes Harmony throw.
    /// </summary>
    static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7], ["m"] = [0, 3, 7], ["7"] = [0, 4, 7, 10], ["m7"] = [0, 3, 7, 10], ["maj7"] = [0, 4, 7, 11],
    };

    /// <summary>Harmony line "C:4 G7:2 Am:2"; tones are pitch classes, bass the root's class.</summary>
    public static List<ChordSpan> Harmony(string text, double startBeat)
    {
        var list = new List<ChordSpan>();
        double beat = startBeat;
        foreach (var tok in text.Split((char[])[' ', '\n', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            // Unlike in a melody, every chord must state its length, as there is no carried value.
            int colon = tok.IndexOf(':');
            string sym = tok[..colon];
            double len = double.Parse(tok[(colon + 1)..], CultureInfo.InvariantCulture);
            int rootLen = sym.Length > 1 && (sym[1] == '#' || sym[1] == 'b') ? 2 : 1;
            // The spaces stand for the black keys, so the index of a letter is its pitch class: E
            // is 4, F is 5 and B is 11.
            int root = "C D EF G A B".IndexOf(sym[0]);
            if (rootLen == 2) root += sym[1] == '#' ? 1 : -1;
            // Brings Cb from -1 to 11 and B# from 12 to 0.
            root = (root + 12) % 12;
            // Tones wrap within the octave and keep chord order, not pitch order: G7 gives 7, 11,
            // 2, 5.
            var tones = Qualities[sym[rootLen..]].Select(i => (root + i) % 12).ToArray();
            list.Add(new ChordSpan(beat, len, tones, root));
            beat += len;
        }
        return list;
    }
}
