using System.Text;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Authoring tool: turns a sequencer's comma-separated event list into our sequence text, piano-roll lines from
/// note events or accompaniment-roll lines from tempo or marker events, written once when the object starts to
/// "New Piano Roll.csv" in the data folder. A malformed line stops the conversion with one log line and writes
/// nothing, so an earlier output stays as it was. The lists are never cleared: one converter, one list.
/// </summary>
public sealed class EventListParser : Component
{
    /// <summary>What the list holds; values of 100 and above read accompaniment-roll events.</summary>
    public enum parsingMode
    {
        Piano = 0,
        Percussion = 9,
        Tempo = 101,
        Marker = 102,
    }

    public const string OutputFileName = "New Piano Roll.csv";
    public const float TicksPerSixteenth = 240f;

    // Field positions of the sequencer's note rows.
    private const int PositionField = 0, KindField = 1, ChannelField = 3, PitchField = 5, VelocityField = 7, LengthField = 8;

    // The lower voices of a chord sit on this channel: they give the chord codes and are not written themselves.
    private const int LowerVoiceChannel = 16;

    public parsingMode currMode;
    public string csvColumnDelimiter = ",";
    public string csvRowDelimiter = "\n";
    public string[] timingSeparators = { " " };
    public float beatPerBar = 4f;
    public TextAsset? eventListCSV;

    public List<float> timingSeq = new();
    public List<int> pitchSeq = new();
    public List<float> durationSeq = new();
    public List<int> dmSeq = new();
    public List<int> typeSeq = new();
    public List<int> aiSeq = new();
    public List<int> tiSeq = new();
    public List<int> biSeq = new();
    public List<int> channelValueSeq = new();

    public List<int> auIntSeq = new();
    public List<string> auStringSeq = new();
    public List<float> auFloatSeq = new();

    public string outputString = "";

    protected override void OnFirstFrame() => ConvertEventList();

    /// <summary>The output file: the data folder, "/", the fixed name.</summary>
    public static string getPath() => AppInfo.DataFolder + "/" + OutputFileName;

    /// <summary>Reads <see cref="eventListCSV"/>, converts it by <see cref="currMode"/> and writes the output file.</summary>
    public void ConvertEventList()
    {
        if (eventListCSV is null)
        {
            Log.Warning("Event list missing");
            return;
        }
        if (Convert(eventListCSV.Text, eventListCSV.Name) is not { } converted)
        {
            return;
        }
        outputString += converted;
        if (FileSystem.WriteText(getPath(), outputString))
        {
            Log.Info("Event list written to " + getPath());
        }
    }

    /// <summary>
    /// The roll text of an event list by <see cref="currMode"/>: piano-roll lines in the note modes, accompaniment-roll
    /// lines in the tempo and marker modes; null (and a log line naming the list and the line) when it cannot be read.
    /// </summary>
    public string? Convert(string eventList, string listName)
    {
        if (string.IsNullOrEmpty(csvColumnDelimiter) || string.IsNullOrEmpty(csvRowDelimiter))
        {
            Log.Warning("Event list delimiters must not be empty");
            return null;
        }
        char column = csvColumnDelimiter[0];
        char row = csvRowDelimiter[0];
        string[] lines = eventList.Split(row);
        int lineIndex = 0;
        try
        {
            var output = new StringBuilder();
            if ((int)currMode < 100)
            {
                for (; lineIndex < lines.Length; lineIndex++)
                {
                    ReadNote(lines[lineIndex].Split(column));
                }
                FindChordCodes();
                WriteNotes(output, column, row);
            }
            else
            {
                for (; lineIndex < lines.Length; lineIndex++)
                {
                    ReadEvent(lines[lineIndex].Split(column));
                }
                WriteEvents(output, column, row);
            }
            return output.ToString();
        }
        catch (FormatException e)
        {
            Log.Error($"Event list \"{listName}\" stops at line {lineIndex + 1}: {e.Message}; nothing written");
            return null;
        }
    }

    /// <summary>
    /// A position "bar beat sixteenth tick" in beats: bar, beat and sixteenth count from 1, the tick (a decimal)
    /// from 1 with 240 to a sixteenth, so "1 1 1 1" is beat 0. A malformed position throws a format error.
    /// </summary>
    public float ParseTiming(string timingParam)
    {
        var (bar, beat, sixteenth, tick) = FourNumbers(timingParam, "position");
        return beatPerBar * (bar - 1) + (beat - 1) + (sixteenth - 1) * 0.25f + (tick - 1f) / TicksPerSixteenth * 0.25f;
    }

    /// <summary>A length in the same four numbers, as counts from 0.</summary>
    public float ParseLength(string lengthParam)
    {
        var (bars, beats, sixteenths, ticks) = FourNumbers(lengthParam, "length");
        return beatPerBar * bars + beats + sixteenths * 0.25f + ticks / TicksPerSixteenth * 0.25f;
    }

    private (int, int, int, float) FourNumbers(string text, string what)
    {
        string[] parts = Pieces(text);
        if (parts.Length < 4)
        {
            throw new FormatException($"{what} \"{text.Trim()}\" needs four numbers");
        }
        return (ParseInt(parts[0], what), ParseInt(parts[1], what), ParseInt(parts[2], what), ParseFloat(parts[3], what));
    }

    private string[] Pieces(string text) =>
        text.Trim().Split(timingSeparators.Where(s => !string.IsNullOrEmpty(s)).ToArray(), StringSplitOptions.RemoveEmptyEntries);

    private static int ParseInt(string text, string what) =>
        NumberText.TryParseInt(text, out int v) ? v : throw new FormatException($"{what} \"{text.Trim()}\" is not a whole number");

    private static float ParseFloat(string text, string what) =>
        NumberText.TryParseFloat(text, out float v) ? v : throw new FormatException($"{what} \"{text.Trim()}\" is not a number");

    // ---- note modes ----

    private void ReadNote(string[] f)
    {
        if (f.Length < 2 || f[KindField] != "Note")
        {
            // Header, tempo and empty lines of the export are no notes.
            return;
        }
        if (f.Length <= LengthField)
        {
            throw new FormatException($"a note row needs {LengthField + 1} fields, it has {f.Length}");
        }
        float t = ParseTiming(f[PositionField]);
        int channel = ParseInt(f[ChannelField], "channel");
        int pitch = 0, type = 0;
        switch (currMode)
        {
            case parsingMode.Percussion:
                pitch = 8;
                type = f[PitchField].Trim() switch
                {
                    "C1" => 1,
                    "D1" => 11,
                    "E1" => 21,
                    _ => InvalidPitch(),
                };
                break;
            case parsingMode.Piano:
                if (TryPianoPitch(f[PitchField].Trim(), out pitch, out bool sharp))
                {
                    type = sharp ? 11 : 1;
                }
                else
                {
                    InvalidPitch();
                }
                type = ChannelType(channel, type);
                break;
        }
        float length = ParseLength(f[LengthField]);
        int velocity = ParseInt(f[VelocityField], "velocity");
        int dynamic = Ease.RoundToInt(velocity / 127f * 100f);

        timingSeq.Add(t);
        pitchSeq.Add(pitch);
        durationSeq.Add(length);
        dmSeq.Add(dynamic);
        typeSeq.Add(type);
        aiSeq.Add(0);
        tiSeq.Add(0);
        biSeq.Add(0);
        channelValueSeq.Add(channel);
    }

    private static int InvalidPitch()
    {
        Log.Warning("Invalid pitch name");
        return 0;
    }

    /// <summary>
    /// The keyboard's 74 names: naturals C1 to B6 and C7, the sharps (U+266F) of C, D, F, G and A in octaves 1 to 6
    /// and C♯7. Rows count 7 to an octave from B2 = 0, so C4 = 8; a sharp sits on its natural's row.
    /// </summary>
    internal static bool TryPianoPitch(string name, out int pitch, out bool sharp)
    {
        pitch = 0;
        sharp = name.Length == 3 && name[1] == '\u266F';
        if (name.Length != (sharp ? 3 : 2))
        {
            return false;
        }
        int step = "CDEFGAB".IndexOf(name[0], StringComparison.Ordinal) + 1;
        int octave = name[^1] - '0';
        bool known = step > 0 && octave is >= 1 and <= 7
            && (octave < 7 || step == 1)
            && (!sharp || step is 1 or 2 or 4 or 5 or 6);
        if (!known)
        {
            sharp = false;
            return false;
        }
        pitch = 7 * (octave - 3) + step;
        return true;
    }

    /// <summary>The note type the channel gives a natural (type 1) or sharp (anything else) note.</summary>
    private static int ChannelType(int channel, int type)
    {
        bool natural = type == 1;
        int? fromChannel = channel switch
        {
            1 or 2 or 12 or LowerVoiceChannel => natural ? 1 : 11,
            3 => natural ? 3 : 13,
            4 => natural ? 4 : 14,
            5 => natural ? 5 : 15,
            11 => natural ? 21 : 31,
            13 => natural ? 23 : 33,
            14 => natural ? 24 : 34,
            _ => null,
        };
        if (fromChannel is null)
        {
            Log.Warning("Invalid logic channel number");
            return type;
        }
        return fromChannel.Value;
    }

    /// <summary>Each chord takes its alto, tenor and bass codes from the other notes at exactly its beat.</summary>
    private void FindChordCodes()
    {
        for (int k = 0; k < typeSeq.Count; k++)
        {
            if (typeSeq[k] is <= 20 or > 39)
            {
                continue;
            }
            var voices = new List<int>();
            for (int j = 0; j < timingSeq.Count; j++)
            {
                if (j != k && timingSeq[j] == timingSeq[k])
                {
                    voices.Add(j);
                }
            }
            if (voices.Count == 1)
            {
                int v = voices[0];
                int diff = pitchSeq[k] - pitchSeq[v];
                aiSeq[k] = typeSeq[v] switch
                {
                    1 => diff,
                    11 => diff + 10,
                    _ => InvalidVoiceType(0),
                };
            }
            else if (voices.Count is 2 or 3)
            {
                var sorted = voices.OrderByDescending(j => pitchSeq[j]).ToList();
                var codes = new[] { aiSeq, tiSeq, biSeq };
                for (int i = 0; i < sorted.Count; i++)
                {
                    int v = sorted[i];
                    int diff = pitchSeq[k] - pitchSeq[v];
                    codes[i][k] = typeSeq[v] switch
                    {
                        1 => diff,
                        11 => diff + 10,
                        _ => InvalidVoiceType(diff),
                    };
                }
            }
            else
            {
                Log.Warning("Invalid lower voices count");
            }
        }
    }

    private static int InvalidVoiceType(int code)
    {
        Log.Warning("Invalid lower voice type value");
        return code;
    }

    private void WriteNotes(StringBuilder output, char column, char row)
    {
        for (int i = 0; i < timingSeq.Count; i++)
        {
            if (channelValueSeq[i] == LowerVoiceChannel)
            {
                continue;
            }
            output.Append(NumberText.G7(timingSeq[i])).Append(column)
                .Append(NumberText.Int(pitchSeq[i])).Append(column)
                .Append(NumberText.G7(durationSeq[i])).Append(column)
                .Append(NumberText.Int(dmSeq[i])).Append(column)
                .Append(NumberText.Int(typeSeq[i])).Append(column)
                .Append(NumberText.Int(aiSeq[i])).Append(column)
                .Append(NumberText.Int(tiSeq[i])).Append(column)
                .Append(NumberText.Int(biSeq[i])).Append(row);
        }
    }

    // ---- accompaniment-roll modes ----

    private void ReadEvent(string[] f)
    {
        if (f.Length < 2)
        {
            return;
        }
        float t = ParseTiming(f[PositionField]);
        int type = 0, value = 0;
        float number = 0f;
        switch (currMode)
        {
            case parsingMode.Marker:
                string[] words = Pieces(f[1]);
                if (words.Length < 2)
                {
                    throw new FormatException($"marker \"{f[1].Trim()}\" needs a clip number as its second word");
                }
                type = 3;
                value = ParseInt(words[1], "clip number");
                break;
            case parsingMode.Tempo:
                type = 1;
                number = ParseFloat(f[1], "tempo");
                break;
        }
        timingSeq.Add(t);
        typeSeq.Add(type);
        auIntSeq.Add(value);
        auStringSeq.Add("");
        auFloatSeq.Add(number);
    }

    private void WriteEvents(StringBuilder output, char column, char row)
    {
        for (int i = 0; i < timingSeq.Count; i++)
        {
            output.Append(NumberText.G7(timingSeq[i])).Append(column)
                .Append(NumberText.Int(typeSeq[i])).Append(column)
                .Append(NumberText.Int(auIntSeq[i])).Append(column)
                .Append(auStringSeq[i]).Append(column)
                .Append(NumberText.G7(auFloatSeq[i])).Append(row);
        }
    }
}
