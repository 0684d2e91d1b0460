/*
 * Checks the conversion of a sequencer's event list, given as CSV text, into the rolls that the
 * game reads. The first class calls the parser's timing and pitch functions directly, without a
 * host. The second mostly goes through its Convert helper, which puts a parser on a headless host
 * with a mode and a list; the tests then read the output file and the log. Two round trips hand
 * the converted text to a roll rig to show that it loads. The output path lies in the host's data
 * folder, so the host comes first in those tests.
 */
using System.Globalization;
using Cadenza.Engine;
using Mode = Cadenza.Game.EventListParser.parsingMode;

namespace Cadenza.Game.Tests.Editor;

public sealed class EventListTimingTests
{
    /// <summary>
    /// A position is bar, beat, quarter of a beat and 960th of a beat, each counted from one, with
    /// four beats to a bar unless set otherwise. "1 2 3 121" gives 0 * 4 + 1 + 2/4 + 120/960 =
    /// 1.625. Repeated spaces and a trailing carriage return are accepted, and the last number may
    /// have a fraction: 59.5/960 = 0.06197917.
    /// </summary>
    public static readonly TheoryData<string, float> Positions = new()
    {
        { "1 1 1 1", 0f },
        { "2 1 1 1", 4f },
        { "1 2 3 121", 1.625f },
        { "1  2 3   121", 1.625f },
        { "  2 1 1 1 \r", 4f },
        { "3 4 4 240", 11.99896f },
        { "1 1 1 60.5", 0.06197917f },
    };

    /// <summary>
    /// The units are those of a position, but nothing is subtracted: "1 2 1 0" gives 4 + 2 + 1/4 =
    /// 6.25 beats, and "0 0 0 120" gives 120/960 = 0.125.
    /// </summary>
    public static readonly TheoryData<string, float> Lengths = new()
    {
        { "0 1 0 0", 1f },
        { "0 0 2 0", 0.5f },
        { "1 0 0 0", 4f },
        { "0 0 0 120", 0.125f },
        { "1 2 1 0", 6.25f },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Positions_count_from_one(string position, float beat) =>
        Assert.Equal(beat, new EventListParser().ParseTiming(position), 5);

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Lengths_count_from_zero(string length, float beats) =>
        Assert.Equal(beats, new EventListParser().ParseLength(length), 5);

    /// <summary>
    /// Two full bars come before bar 3, so with three beats to a bar it starts at beat 6 instead of
    /// 8.
    /// </summary>
    [Fact]
    public void Bars_follow_the_beats_per_bar() =>
        Assert.Equal(6f, new EventListParser { beatPerBar = 3f }.ParseTiming("3 1 1 1"));

    /// <summary>
    /// Four numbers are required, and the bar must be whole even though the fourth number may have
    /// a fraction. In a full conversion, a bad position like the first one stops the whole list.
    /// </summary>
    [Theory]
    [InlineData("1 1 1")]
    [InlineData("1 1 x 1")]
    [InlineData("1.5 1 1 1")]
    [InlineData("")]
    public void A_malformed_position_is_a_format_error(string position) =>
        Assert.Throws<FormatException>(() => new EventListParser().ParseTiming(position));

    // Name, row (null for invalid), sharp.
    public static readonly TheoryData<string, int?, bool> Pitches = new()
    {
        { "C4", 8, false },
        { "B2", 0, false },
        { "C1", -13, false },
        { "B6", 28, false },
        { "C7", 29, false },
        { "C\u266F7", 29, true },
        { "F\u266F4", 11, true },
        { "A\u266F1", -8, true },
        { "D\u266F7", null, false },
        { "E\u266F4", null, false },
        { "B\u266F3", null, false },
        { "C#4", null, false },
        { "Db4", null, false },
        { "C8", null, false },
        { "C0", null, false },
        { "c4", null, false },
        { "H4", null, false },
        { "", null, false },
    };

    /// <summary>
    /// Rows count white keys from B2 = 0, seven to an octave, so C4 is 8 and C1 is -13. A sharp
    /// shares the row of its natural and differs by the flag alone. The sign must be U+266F: "C#4"
    /// fails, as do flats, lower-case letters, E and B sharps and names above C sharp 7. A failed
    /// lookup gives row 0, which is also the row of B2, so callers have to check the return value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pitches))]
    public void Pitch_names_give_keyboard_rows(string name, int? row, bool sharp)
    {
        bool ok = EventListParser.TryPianoPitch(name, out int pitch, out bool isSharp);
        Assert.Equal(row.HasValue, ok);
        Assert.Equal(row ?? 0, pitch);
        Assert.Equal(sharp, isSharp);
    }

    [Fact]
    public void All_seventy_four_keyboard_names_are_known()
    {
        // The query offers 7 * 7 * 2 = 98 names. Octaves 1 to 6 have 12 valid ones each and octave
        // 7 has just C and C sharp, so 6 * 12 + 2 = 74 must be known.
        var names = from octave in Enumerable.Range(1, 7)
                    from letter in "CDEFGAB"
                    from sharp in new[] { "", "\u266F" }
                    select $"{letter}{sharp}{octave}";
        Assert.Equal(74, names.Count(n => EventListParser.TryPianoPitch(n, out _, out _)));
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// the tests read the static Log.
/// </summary>
[Collection("Engine")]
public sealed class EventListParserTests
{
    /// <summary>
    /// Common part of the error for a row that cannot be read; the cases append the row's number,
    /// counted from one.
    /// </summary>
    private const string Stops = "stops at line";
    /// <summary>
    /// Written to the output file before each case, so that a refused list shows: this text must
    /// still be there afterwards.
    /// </summary>
    private const string Old = "older output\n";

    /// <summary>
    /// Builds one note row. Velocity comes out as a volume from 0 to 100, rounded: 127 gives 100,
    /// 64 gives 50, and 100 gives 79 (78.74 before rounding).
    /// </summary>
    private static string N(string position, int channel, string pitch, int velocity = 127, string length = "0 1 0 0") =>
        $"{position},Note,,{channel},,{pitch},,{velocity},{length}\n";

    // Mode, event list, output (null: nothing written, the older file stays), expected log line or fragment.
    public static readonly (Mode Mode, string List, string? Output, string Log)[] Cases =
    {
        (Mode.Piano, N("1 1 1 1", 1, "C4"), "0,8,1,100,1,0,0,0\n", ""),
        (Mode.Piano, N("1 1 1 1", 1, "F\u266F4", 64), "0,11,1,50,11,0,0,0\n", ""),
        (Mode.Piano, N("2 1 1 1", 2, "C4", 100, "0 0 2 0"), "4,8,0.5,79,1,0,0,0\n", ""),
        (Mode.Piano, N("1 2 3 121", 12, "B2", 0, "1 0 0 0"), "1.625,0,4,0,1,0,0,0\n", ""),
        (Mode.Piano, N("1 1 1 1", 3, "D4") + N("1 2 1 1", 4, "E4") + N("1 3 1 1", 5, "F\u266F4"),
            "0,9,1,100,3,0,0,0\n1,10,1,100,4,0,0,0\n2,11,1,100,15,0,0,0\n", ""),
        (Mode.Piano, N("1 1 1 1", 13, "G\u266F5"), "0,19,1,100,33,0,0,0\n", "Invalid lower voices count"),
        (Mode.Piano, N("1 1 1 1", 14, "C4"), "0,8,1,100,24,0,0,0\n", "Invalid lower voices count"),
        // A chord over two lower voices: they give the codes and are not written.
        (Mode.Piano, N("1 1 1 1", 11, "F4") + N("1 1 1 1", 16, "D4") + N("1 1 1 1", 16, "A3"),
            "0,11,1,100,21,2,5,0\n", ""),
        (Mode.Piano, N("1 1 1 1", 16, "C\u266F4") + N("1 1 1 1", 11, "F4"), "0,11,1,100,21,13,0,0\n", ""),
        (Mode.Piano, N("1 1 1 1", 11, "A\u266F4") + N("1 1 1 1", 16, "F\u266F4") + N("1 1 1 1", 16, "C\u266F4") + N("1 1 1 1", 16, "G3"),
            "0,13,1,100,31,12,15,8\n", ""),
        // Melody notes at the chord's position count as its lower voices, and are written.
        (Mode.Piano, N("1 1 1 1", 1, "A3") + N("1 1 1 1", 11, "F4") + N("1 1 1 1", 1, "D4"),
            "0,6,1,100,1,0,0,0\n0,11,1,100,21,2,5,0\n0,9,1,100,1,0,0,0\n", ""),
        (Mode.Piano, N("1 1 1 1", 11, "F4") + N("1 1 1 1", 3, "D4"),
            "0,11,1,100,21,0,0,0\n0,9,1,100,3,0,0,0\n", "Invalid lower voice type value"),
        (Mode.Piano, N("1 1 1 1", 11, "F4") + N("1 1 1 1", 3, "D4") + N("1 1 1 1", 16, "A3"),
            "0,11,1,100,21,2,5,0\n0,9,1,100,3,0,0,0\n", "Invalid lower voice type value"),
        (Mode.Piano, N("1 1 1 1", 11, "B4") + N("1 1 1 1", 16, "A4") + N("1 1 1 1", 16, "G4") + N("1 1 1 1", 16, "F4") + N("1 1 1 1", 16, "E4"),
            "0,14,1,100,21,0,0,0\n", "Invalid lower voices count"),
        (Mode.Piano, N("1 1 1 1", 1, "E\u266F4"), "0,0,1,100,11,0,0,0\n", "Invalid pitch name"),
        (Mode.Piano, N("1 1 1 1", 7, "C4"), "0,8,1,100,1,0,0,0\n", "Invalid logic channel number"),
        // Header, tempo and empty lines are no notes; extra fields and carriage returns are fine.
        (Mode.Piano, "Position,Event,Track,Channel,x,Pitch,y,Velocity,Length\n1 1 1 1,Tempo,120\n\n" +
            "1 1 1 1,Note,,1,,C4,,127,0 1 0 0,extra\r\n1 2 1 1,Note,,1,,D4,,127,0 1 0 0\r\n",
            "0,8,1,100,1,0,0,0\n1,9,1,100,1,0,0,0\n", ""),
        (Mode.Percussion, N("1 1 1 1", 10, "C1") + N("1 2 1 1", 10, "D1") + N("1 3 1 1", 10, "F1"),
            "0,8,1,100,1,0,0,0\n1,8,1,100,11,0,0,0\n2,8,1,100,0,0,0,0\n", "Invalid pitch name"),
        (Mode.Percussion, N("1 1 1 1", 10, "E1"), "0,8,1,100,21,0,0,0\n", "Invalid lower voices count"),
        (Mode.Piano, "1 1 1 1,Note,,1,,C4\n", null, Stops + " 1"),
        (Mode.Piano, N("1 1 1 1", 1, "C4") + N("1 1 1", 1, "C4"), null, Stops + " 2"),
        (Mode.Piano, "1 1 1 1,Note,,1,,C4,,loud,0 1 0 0\n", null, Stops + " 1"),
        (Mode.Piano, "1 1 1 1,Note,,one,,C4,,100,0 1 0 0\n", null, Stops + " 1"),
        (Mode.Piano, N("1 1 1 1", 1, "C4", 100, "0 1 x 0"), null, Stops + " 1"),
        (Mode.Tempo, "5 1 1 1,120\n", "16,1,0,,120\n", ""),
        (Mode.Tempo, "1 1 1 1,96.5\r\n\n3 1 3 1,140\r\n", "0,1,0,,96.5\n8.5,1,0,,140\n", ""),
        (Mode.Tempo, "Position,Tempo\n1 1 1 1,120\n", null, Stops + " 1"),
        (Mode.Tempo, "1 1 1 1,96,5\n", "0,1,0,,96\n", ""),
        (Mode.Tempo, "1 1 1 1,96;5\n", null, Stops + " 1"),
        (Mode.Marker, "1 1 1 1, Clip  2 \n2 1 1 1,Verse 5 again\n", "0,3,2,,0\n4,3,5,,0\n", ""),
        (Mode.Marker, "1 1 1 1,Intro\n", null, Stops + " 1"),
        (Mode.Marker, "1 1 1 1,Clip x\n", null, Stops + " 1"),
        ((Mode)150, "1 2 1 1,anything\n", "1,0,0,,0\n", ""),
        ((Mode)5, N("1 1 1 1", 1, "C4"), "0,0,1,100,0,0,0,0\n", ""),
    };

    /// <summary>
    /// Hands out indexes into Cases. A piano output row holds beat, row, length, volume, type and
    /// three lower voice codes. Channels 1, 3, 4 and 5 give the type of the same number, 11, 13 and
    /// 14 give 21, 23 and 24, and a sharp adds 10: F sharp on channel 5 is 15, G sharp on channel
    /// 13 is 33. In percussion mode the row stays 8 and the pitch name picks the type.
    /// </summary>
    public static IEnumerable<object[]> CaseRows() => Enumerable.Range(0, Cases.Length).Select(i => new object[] { i });

    /// <summary>
    /// A lower voice code is the chord's row minus the voice's row, plus 10 if the voice is sharp:
    /// F4 (11) over D4 (9) and A3 (6) gives 2 and 5, and over C sharp 4 (8) it gives 13. The voices
    /// may stand before or after the chord in the list. With no usable voice, or with four, the
    /// chord is still written with codes of 0 and a warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseRows))]
    public void Event_lists_convert(int row)
    {
        var c = Cases[row];
        using var host = new HeadlessHost();
        File.WriteAllText(EventListParser.getPath(), Old);
        var parser = Convert(host, c.Mode, c.List);
        Assert.Equal(c.Output ?? Old, File.ReadAllText(EventListParser.getPath()));
        // Refusal is all or nothing: a good first row before a bad second one is not written
        // either.
        if (c.Output is null)
        {
            Assert.Single(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(c.Log, StringComparison.Ordinal));
            Assert.Contains(Log.Texts, t => t.EndsWith("nothing written", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(c.Output, parser.outputString);
            Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
            if (c.Log.Length > 0)
            {
                // Compares whole log texts, unlike the error check above, which looks for a
                // fragment. A warning does not stop the conversion: channel 7 is reported and its
                // note is still written, as type 1.
                Assert.Contains(c.Log, Log.Texts);
            }
            else
            {
                // An empty expected log means that the list must convert without a warning.
                Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Warning);
            }
        }
    }

    // A short export as the sequencer writes it: a header, a tempo row, a melody, a chord with its lower voices,
    // an auto passage and an arpeggio.
    private const string Fixture =
        "Position,Event,Track,Channel,Name,Pitch,Off,Velocity,Length,Mute\n" +
        "1 1 1 1,Tempo,,,,,,,,\n" +
        "1 1 1 1,Note,Piano,1,,C4,,96,0 1 0 0,\n" +
        "1 2 1 1,Note,Piano,2,,E4,,80,0 0 2 0,\n" +
        "1 2 3 1,Note,Piano,1,,F\u266F4,,80,0 0 2 0,\n" +
        "1 3 1 1,Note,Piano,11,,G4,,110,0 2 0 0,\n" +
        "1 3 1 1,Note,Piano,16,,E4,,90,0 2 0 0,\n" +
        "1 3 1 1,Note,Piano,16,,C4,,90,0 2 0 0,\n" +
        "2 1 1 1,Note,Piano,3,,A4,,100,0 0 1 0,\n" +
        "2 1 2 1,Note,Piano,4,,G4,,100,0 0 1 0,\n" +
        "2 1 3 1,Note,Piano,4,,F\u266F4,,100,0 0 1 0,\n" +
        "2 1 4 1,Note,Piano,5,,E4,,100,0 0 1 0,\n" +
        "2 2 1 121,Note,Piano,13,,C5,,127,0 1 0 120,\n" +
        "2 2 1 121,Note,Piano,1,,A4,,127,0 1 0 120,\n" +
        "2 2 1 121,Note,Piano,16,,F4,,127,0 1 0 120,\n";

    /// <summary>
    /// Thirteen note rows give ten lines, since the three on channel 16 become codes of the chords
    /// at their positions. The last chord stands at 4 + 1 + 120/960 = 5.125; C5 (row 15) over A4
    /// (13) and F4 (11) gives 2 and 4. That A4 is on channel 1, so it counts as a lower voice and
    /// keeps its own line too.
    /// </summary>
    private const string FixtureOutput =
        "0,8,1,76,1,0,0,0\n" +
        "1,10,0.5,63,1,0,0,0\n" +
        "1.5,11,0.5,63,11,0,0,0\n" +
        "2,12,2,87,21,2,4,0\n" +
        "4,13,0.25,79,3,0,0,0\n" +
        "4.25,12,0.25,79,4,0,0,0\n" +
        "4.5,11,0.25,79,14,0,0,0\n" +
        "4.75,10,0.25,79,5,0,0,0\n" +
        "5.125,15,1.125,100,23,2,4,0\n" +
        "5.125,13,1.125,100,1,0,0,0\n";

    /// <summary>
    /// Bars 1 and 3 start at beats 0 and 8, and the tempo goes to the last output column.
    /// </summary>
    private const string TempoFixture = "1 1 1 1,96\n3 1 1 1,120.5\n";
    /// <summary>
    /// The number after the name becomes the third output column: "Theme 1" at bar 2 gives
    /// "4,3,1,,0".
    /// </summary>
    private const string MarkerFixture = "1 1 1 1,Intro 0\n2 1 1 1,Theme 1\n";

    [Fact]
    public void A_sequencer_export_gives_the_exact_piano_roll_text()
    {
        using var host = new HeadlessHost();
        Convert(host, Mode.Piano, Fixture);
        Assert.Equal(FixtureOutput, File.ReadAllText(EventListParser.getPath()));
        Assert.DoesNotContain(Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(Mode.Piano, Fixture, FixtureOutput)]
    [InlineData(Mode.Tempo, TempoFixture, "0,1,0,,96\n8,1,0,,120.5\n")]
    public void The_conversion_needs_no_scene_as_the_command_line_converter_runs_it(Mode mode, string list, string expected)
    {
        // The parser is made with new and never joins a scene, so the result is taken from the
        // return value and no host is needed.
        string? text = new EventListParser { currMode = mode }.Convert(list, "list.csv");
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Converted_piano_roll_reads_back_without_a_warning()
    {
        string text;
        using (var host = new HeadlessHost())
        {
            Convert(host, Mode.Piano, Fixture);
            // Read while the first host is still alive, because the path belongs to its data
            // folder.
            text = File.ReadAllText(EventListParser.getPath());
        }
        using (var host = new HeadlessHost())
        {
            var rig = Performance.RollRig.Build(host, "", text);
            Assert.DoesNotContain(Log.Lines, l => l.Level != LogLevel.Info);
            var notes = rig.Notes;
            Assert.Equal(10, notes.Count);
            // The offset for sharps survives the reading: 11 and 14 are the two F sharps, while 21
            // and 23 are the chords.
            Assert.Equal(new[] { 1, 1, 11, 21, 3, 4, 14, 5, 23, 1 }, notes.Select(n => n.type));
            var chord = notes[3];
            Assert.Equal((12, 2, 4, 0), (chord.pitch, chord.altoInterval, chord.tenorInterval, chord.bassInterval));
        }
    }

    [Fact]
    public void Converted_tempo_and_marker_rolls_read_back_without_a_warning()
    {
        var texts = new List<string>();
        foreach (var (mode, list) in new[] { (Mode.Tempo, TempoFixture), (Mode.Marker, MarkerFixture) })
        {
            using var host = new HeadlessHost();
            Convert(host, mode, list);
            // Both modes write to the same file name, so each text is collected before its host
            // goes away.
            texts.Add(File.ReadAllText(EventListParser.getPath()));
        }
        Assert.Equal(new[] { "0,1,0,,96\n8,1,0,,120.5\n", "0,3,0,,0\n4,3,1,,0\n" }, texts);
        using (var host = new HeadlessHost())
        {
            var rig = Performance.RollRig.Build(host, texts[0] + texts[1], "");
            Assert.DoesNotContain(Log.Lines, l => l.Level != LogLevel.Info);
            // The order expected is that of the joined texts, not of time: the tempo at beat 8
            // comes before the marker at beat 0. The filter leaves out events of other types.
            Assert.Equal(new[] { 1, 1, 3, 3 }, rig.Events.Select(e => e.auTypeCode).Where(t => t is 1 or 3));
        }
    }

    [Fact]
    public void Numbers_ignore_regional_settings()
    {
        var old = CultureInfo.CurrentCulture;
        // German settings use a comma as the decimal sign, which is also the column delimiter: a
        // length of 0.5 written as "0,5" would shift every later column.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var host = new HeadlessHost();
            Convert(host, Mode.Piano, Fixture);
            Assert.Equal(FixtureOutput, File.ReadAllText(EventListParser.getPath()));
            Convert(host, Mode.Tempo, "1 1 1 60.5,96.25\n");
            Assert.Equal("0.06197917,1,0,,96.25\n", File.ReadAllText(EventListParser.getPath()));
        }
        finally
        {
            // Restored even when an assertion fails, so that the culture does not leak into later
            // tests on this thread.
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void Other_delimiters_serve_input_and_output()
    {
        using var host = new HeadlessHost();
        // The column delimiter is given as ";x", yet the output is expected with ";" alone. The
        // empty entry among the timing separators must do no harm either.
        var parser = Convert(host, Mode.Piano, "1-1-1-1;Note;;1;;C4;;127;0-1-0-0|1-2-1-1;Note;;1;;D4;;127;0-1-0-0|",
            p => (p.csvColumnDelimiter, p.csvRowDelimiter, p.timingSeparators) = (";x", "|", new[] { "-", "" }));
        Assert.Equal("0;8;1;100;1;0;0;0|1;9;1;100;1;0;0;0|", File.ReadAllText(EventListParser.getPath()));
        Assert.Equal(File.ReadAllText(EventListParser.getPath()), parser.outputString);
    }

    [Fact]
    public void Missing_list_or_delimiters_only_log()
    {
        using var host = new HeadlessHost();
        // This converter has no list and the next has a list but an empty row delimiter. Each logs
        // its own message, and the output file must not appear after either.
        host.Build(() => new SceneObject("Converter").AddComponent<EventListParser>());
        var p = Convert(host, Mode.Piano, N("1 1 1 1", 1, "C4"), p => p.csvRowDelimiter = "");
        Assert.Contains("Event list missing", Log.Texts);
        Assert.Contains("Event list delimiters must not be empty", Log.Texts);
        Assert.False(File.Exists(EventListParser.getPath()));
        Assert.Empty(p.timingSeq);
    }

    [Fact]
    public void The_output_is_utf8_without_a_byte_order_mark()
    {
        using var host = new HeadlessHost();
        Convert(host, Mode.Tempo, "1 1 1 1,120\n");
        // Compares bytes because ReadAllText would drop a byte order mark and hide it.
        Assert.Equal("0,1,0,,120\n"u8.ToArray(), File.ReadAllBytes(EventListParser.getPath()));
        Assert.Equal(Path.Combine(host.DataFolder, EventListParser.OutputFileName), Path.GetFullPath(EventListParser.getPath()));
    }

    /// <summary>
    /// Runs setUp last inside the build callback, so its changes are in place before the conversion
    /// and may override the mode or list. The conversion is done once Build returns; callers read
    /// the file and the log without stepping the host.
    /// </summary>
    private static EventListParser Convert(HeadlessHost host, Mode mode, string list, Action<EventListParser>? setUp = null) =>
        host.Build(() =>
        {
            var p = new SceneObject("Converter").AddComponent<EventListParser>();
            p.currMode = mode;
            p.eventListCSV = new TextAsset("events", list);
            setUp?.Invoke(p);
            return p;
        });
}
