/*
 * Checks the text form of a piece without an EditorRig: ScrollDataFormat turns ScrollData into
 * rows and back, and static helpers of EditorManager judge titles, file names and audio files.
 * ScrollDataFormatTests compares return values and exact strings and leaves the log alone, so it
 * needs no shared collection. ScrollDataMalformedTests feeds broken texts to Read and also checks
 * the static Log, which it clears before each case.
 */
using System.Globalization;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Editor;

public sealed class ScrollDataFormatTests
{
    private const string Etude = "0,Etude,1,1,4,0,44100,0,99999999\n101,0,120,0\n21,22050,10,0,0.6,0,0,7";

    /// <summary>
    /// The object form of the Etude text. Constructor arguments follow the field order of the rows;
    /// the kinds 0 and 101 are left out, while a note's type is itself the kind of its row.
    /// </summary>
    private static ScrollData EtudeData()
    {
        var d = new ScrollData { Meta = new ScrollDataMeta("Etude", 1, 1, 4f, 0, 44100, 0, 99999999) };
        d.Sections.Add(new ScrollDataSection(0, 120f, 0));
        d.Notes.Add(new ScrollDataNote(21, 22050, 10, 0f, 0.6f, 0, 0, 7));
        return d;
    }

    [Fact]
    public void The_example_piece_is_written_exactly()
    {
        Assert.Equal(Etude, ScrollDataFormat.Write(EtudeData()));
    }

    [Fact]
    public void Decimals_keep_a_point_and_the_fields_their_count_under_a_decimal_comma_culture()
    {
        // The current culture outlives the test on its thread, so it is put back in the finally
        // block even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes 4.5 as "4,5". Since the comma also parts the fields, the nine fields
            // of the meta row would become ten.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var d = new ScrollData { Meta = new ScrollDataMeta("Valse", 2, 3, 4.5f, 10, 20, 30, 40) };
            d.Sections.Add(new ScrollDataSection(-5, 92.5f, -441));
            d.Notes.Add(new ScrollDataNote(1, 100, -2, 1.25f, 0.6f, 1, 2, 3));
            // Very large and very small values are written with an exponent, 1E+08 and 1E-09, and
            // Read has to accept that form as well.
            d.Notes.Add(new ScrollDataNote(11, 200, 4, 1e8f, 1e-9f, 0, 0, 0));
            string text = ScrollDataFormat.Write(d);
            Assert.Equal("0,Valse,2,3,4.5,10,20,30,40\n101,-5,92.5,-441\n1,100,-2,1.25,0.6,1,2,3\n11,200,4,1E+08,1E-09,0,0,0", text);

            var back = ScrollDataFormat.Read(text)!;
            Assert.Equal(d.Meta, back.Meta);
            Assert.Equal(d.Sections, back.Sections);
            // Compared without a tolerance: the written digits must give back the very same
            // floats.
            Assert.Equal(new[] { (1.25f, 0.6f), (1e8f, 1e-9f) }, back.Notes.Select(n => (n.Duration, n.Dynam)));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Row_order_is_free_and_the_last_meta_row_counts()
    {
        // Mixes both line endings, so a carriage return after the last field must not spoil the
        // number, as in the closing 4 of the second meta row.
        string text = "1,300,2,0,1\n0,Old,0,1,4,0,1,0,1\n101,0,60,0\n0,New,2,5,8,1,2,3,4\r\n21,100,5,0.5,0.5,9,9,9\r\n";
        var d = ScrollDataFormat.Read(text)!;
        Assert.Equal(new ScrollDataMeta("New", 2, 5, 8f, 1, 2, 3, 4), d.Meta);
        Assert.Equal(new[] { new ScrollDataSection(0, 60f, 0) }, d.Sections);
        // Notes keep the order of the file; Read does not sort them, so sample 300 stays ahead of
        // 100.
        Assert.Equal(new[] { (1, 300), (21, 100) }, d.Notes.Select(n => (n.Type, n.Timing)));
        // FindMeta gives the raw fields with the kind at index 0, which puts the title at index 1.
        // It too picks the last meta row.
        Assert.Equal("New", ScrollDataFormat.FindMeta(text)![1]);
    }

    [Theory]
    [InlineData(".mp3", CustomAudioType.Mpeg, true)]
    [InlineData(".ogg", CustomAudioType.OggVorbis, true)]
    [InlineData(".wav", CustomAudioType.Wav, true)]
    [InlineData(".MP3", CustomAudioType.Unknown, false)]
    [InlineData("mp3", CustomAudioType.Unknown, false)]
    [InlineData(".flac", CustomAudioType.Unknown, false)]
    [InlineData("", CustomAudioType.Unknown, false)]
    public void Audio_extensions_are_compared_exactly(string ext, CustomAudioType type, bool supported)
    {
        Assert.Equal(type, EditorManager.GetAudioTypeByExtension(ext));
        Assert.Equal(supported, EditorManager.CheckIfIsSupportedAudioFormat(ext));
    }

    [Fact]
    public void The_matching_audio_prefers_mp3_then_ogg_then_wav_and_ignores_upper_case()
    {
        // A new name for each run keeps parallel or broken-off runs from finding each other's
        // files.
        string folder = Path.Combine(Path.GetTempPath(), "cadenza-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string stem = Path.Combine(folder, "Etude");
            // No match is an empty string, not null.
            Assert.Equal("", EditorManager.GetMatchingAudioPath(stem));
            // This file must stay unseen. On a file system that ignores case, a plain existence
            // check for ".mp3" would find it, so the look-up has to compare the real name.
            File.WriteAllText(stem + ".MP3", "");
            File.WriteAllText(stem + ".wav", "");
            Assert.Equal(stem + ".wav", EditorManager.GetMatchingAudioPath(stem));
            // From here each new file outranks the one found before: .ogg over .wav, then .mp3
            // over .ogg.
            File.WriteAllText(stem + ".ogg", "");
            Assert.Equal(stem + ".ogg", EditorManager.GetMatchingAudioPath(stem));
            File.WriteAllText(stem + ".mp3", "");
            Assert.Equal(stem + ".mp3", EditorManager.GetMatchingAudioPath(folder, "Etude"));
            // The overload with a folder and a title gives the empty path for a title containing
            // "..".
            Assert.Equal("", EditorManager.GetMatchingAudioPath(folder, "../Etude"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A null reason means the title is accepted. A comma or a line break would split the meta row,
    /// while the other rules concern folder and file names. ":" and "?" are refused even on systems
    /// that allow them, and a dot is refused at the end but not inside, as in "Op. 9".
    /// </summary>
    [Theory]
    [InlineData("Etude", null)]
    [InlineData("Nocturne Op. 9 – No. 2", null)]
    [InlineData("Étude à deux", null)]
    [InlineData("", "the title is empty")]
    [InlineData("A/B", "the name contains a path separator")]
    [InlineData("A\\B", "the name contains a path separator")]
    [InlineData("A,B", "the title contains \",\"")]
    [InlineData("A\nB", "the title contains a line break")]
    [InlineData("A\rB", "the title contains a line break")]
    [InlineData("..", "the title contains \"..\"")]
    [InlineData("A..B", "the title contains \"..\"")]
    [InlineData("A:B", "the name contains an invalid character")]
    [InlineData("A?", "the name contains an invalid character")]
    [InlineData("Etude.", "the name ends with a dot or a space")]
    public void Titles_that_cannot_name_a_folder_and_a_file_are_refused(string title, string? reason)
    {
        // The wording matters beyond this test: the export puts this reason at the end of its log
        // line about a refused title.
        Assert.Equal(reason, EditorManager.TitleRefusal(title));
    }

    /// <summary>
    /// The digit lets the difficulties of one piece lie side by side in the same folder.
    /// </summary>
    [Theory]
    [InlineData("Etude", 0, "Etude_0.mirtsd")]
    [InlineData("Etude", 2, "Etude_2.mirtsd")]
    public void Data_file_names_carry_the_difficulty_digit(string title, int difficulty, string name)
    {
        Assert.Equal(name, EditorManager.ScrollDataFileName(title, difficulty));
    }
}

/// <summary>Malformed files: these assert log lines, so they run with the other engine tests, alone.</summary>
[Collection("Engine")]
public sealed class ScrollDataMalformedTests
{
    private const string Meta = "0,Etude,1,1,4,0,44100,0,99999999";

    /// <summary>
    /// Three outcomes are told apart. A missing or unreadable meta row refuses the file. An unknown
    /// note type such as 5 is logged and passed over, while kinds like 100 or 102 are passed over
    /// silently. Another unreadable row ends the reading but keeps what came before it, so a meta
    /// row further down is not reached. Row numbers in the log start at 1 and count the meta row.
    /// </summary>
    public static TheoryData<string, string, int?, int, string?> Cases => new()
    {
        // name, text, sections read (null: file refused), notes read, log line
        { "trailing line feed", Meta + "\n101,0,120,0\n1,10,1,0,1\n", 1, 1, null },
        { "blank rows", "\n" + Meta + "\n\n101,0,120,0\n  \n", 1, 0, null },
        { "no meta row", "101,0,120,0\n1,10,1,0,1", null, 0, ScrollDataFormat.NoMetaData },
        { "empty text", "", null, 0, ScrollDataFormat.NoMetaData },
        { "meta row too short", "0,Etude,1,1,4", null, 0, "The meta data row of the custom piece cannot be read; nothing was loaded" },
        { "meta lps not a number", "0,Etude,1,1,four,0,1,0,1", null, 0, "The meta data row of the custom piece cannot be read; nothing was loaded" },
        { "meta lps zero", "0,Etude,1,1,0,0,1,0,1", null, 0, "The meta data row of the custom piece cannot be read; nothing was loaded" },
        { "unknown note type", Meta + "\n101,0,120,0\n5,10,1,0,1\n1,20,1,0,1", 1, 1, ScrollDataFormat.InvalidNoteType },
        { "other kinds skipped", Meta + "\n-1,x\n100\n102,a,b\n101,0,120,0", 1, 0, null },
        { "kind not a number", Meta + "\n101,0,120,0\nx,1,2\n1,10,1,0,1", 1, 0,
            "Custom piece data: row 3 cannot be read (its kind is not a whole number); the rows after it are skipped" },
        { "note too short", Meta + "\n1,10,1,0,1\n1,20,1\n1,30,1,0,1", 0, 1,
            "Custom piece data: row 3 cannot be read (a note needs a timing, a pitch, a length and dynamics); the rows after it are skipped" },
        { "note timing not a number", Meta + "\n1,1.5,1,0,1", 0, 0,
            "Custom piece data: row 2 cannot be read (a note needs a timing, a pitch, a length and dynamics); the rows after it are skipped" },
        { "negative tempo", Meta + "\n101,0,-120,0\n101,10,120,0", 0, 0,
            "Custom piece data: row 2 cannot be read (a tempo section needs a start, a positive tempo and an offset); the rows after it are skipped" },
        { "meta after a bad row", "101,0,120,0\n?\n" + Meta, null, 0, ScrollDataFormat.NoMetaData },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Malformed_rows_end_the_reading_in_an_orderly_way(string name, string text, int? sections, int notes, string? log)
    {
        // The log is shared by the whole process; lines from an earlier test would break the check
        // for an empty log.
        Log.Clear();
        var d = ScrollDataFormat.Read(text);
        // A refused file makes the right side null, which equals an expected null but no number,
        // not even 0. The name serves as the failure message.
        Assert.True(sections == d?.Sections.Count, name);
        Assert.Equal(notes, d?.Notes.Count ?? 0);
        if (log is null)
        {
            // A null log line is a demand of its own: these texts must be read without any
            // message.
            Assert.Empty(Log.Lines);
        }
        else
        {
            Assert.True(Log.Contains(log), string.Join(" | ", Log.Texts));
        }
    }
}
