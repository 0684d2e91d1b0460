/*
 * Checks how the two sequence texts are read, from table rows that pair a text with the objects
 * and log it must yield. A test builds a rig, writes the resulting events or notes back as one
 * string, compares it, then checks the log through AssertLog. No frame is stepped, so the objects
 * are seen as the reading left them. Lines are read in order: an unreadable one stops the reading
 * but keeps what came before, while an unknown piano type code is logged and passed over.
 */
using System.Globalization;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance;

[Collection("Engine")]
public sealed class SequenceTextTests
{
    /// <summary>
    /// Has to equal the beat width RollRig.Piece gives by default, since positions are divided by
    /// it to get beats.
    /// </summary>
    private const float Lpb = 3f;
    /// <summary>
    /// Also a marker in the tables: AssertLog looks for this value as a fragment, and for other
    /// values as whole messages.
    /// </summary>
    private const string Stops = "stops at line";

    // Text, rehearsal, single-sync, events as "type@beat int float 'text'", expected log (or "").
    public static readonly (string Text, bool Rehearsal, bool SingleSync, string Events, string Log)[] AurCases =
    {
        ("0,1,,,120\n", false, false, "1@0 0 120 ''", ""),
        ("4,3,2", true, false, "", ""),
        ("4,3,2", false, false, "3@4 2 0 ''", ""),
        ("4,3", false, true, "3@4 0 0 ''", ""),
        ("4,3", false, false, "", Stops),
        ("8,7,0", false, false, "7@8 0 0 ''", "Invalid AU type code"),
        ("2,13,0,Intro", false, false, "13@2 0 0 'Intro'", ""),
        ("2,13,0,Intro\r\n3,13,0,Outro\r", false, false, "13@2 0 0 'Intro'; 13@3 0 0 'Outro'", ""),
        ("1,2,5\n2,13,0\n3,2,6", false, false, "2@1 5 0 ''", Stops),
        ("1,1,88200,,60", false, true, "1@1 88200 60 ''", ""),
        ("1,1,abc,,60", false, true, "1@1 0 60 ''", ""),
        ("1,1,88200,,60", false, false, "1@1 0 60 ''", ""),
        ("1,1,,,6x0", false, false, "", Stops),
        ("-2.5,4,2\n1e1,31,-11", false, false, "4@-2.5 2 0 ''; 31@10 -11 0 ''", ""),
        (",1,,,99\n2,5,9", false, false, "5@2 9 0 ''", ""),
        ("1,2,0\n ,2,0\n3,2,0", false, false, "2@1 0 0 ''", Stops),
        ("1,2,1.5", false, false, "", Stops),
        ("1,6,44\r\n2,12,3\r\n", false, false, "6@1 44 0 ''; 12@2 3 0 ''", ""),
        (" 1.5 ,11, 2 ", false, false, "11@1.5 2 0 ''", ""),
        ("6,0\n7,21\n7,22\n7,23", false, false, "0@6 0 0 ''; 21@7 0 0 ''; 22@7 0 0 ''; 23@7 0 0 ''", "End mark generated"),
    };

    // Text, notes as "type p<pitch> y<local y> d<dynam> b<beats right of the roll> c<alto>,<tenor>,<bass>", expected log.
    public static readonly (string Text, string Notes, string Log)[] PrCases =
    {
        ("1,8,1,100,1", "1 p8 y9 d1 b5 c0,0,0", ""),
        ("3,8,2,80,3,,0,0", "3 p8 y9 d0.8 b7 c58,0,0", ""),
        ("3,8,2,80,3,12", "3 p8 y9 d0.8 b7 c12,0,0", ""),
        ("3,8,2,80,13,0", "13 p8 y9 d0.8 b7 c58,0,0", ""),
        ("1,8,1,100,1\n3,8,2,80,3\n5,8,1,100,1", "1 p8 y9 d1 b5 c0,0,0", Stops),
        ("6,10,1,90,21,2,4,7", "21 p10 y11.4 d0.9 b10 c2,4,7", ""),
        ("6,10,1,90,21", "21 p10 y11.4 d0.9 b10 c0,0,0", ""),
        ("6,10,1,90,21,2", "", Stops),
        ("6,10,1,90,22", "", "Invalid type code"),
        ("6,10,1,90,32,1,2,3", "", "Invalid type code"),
        ("6,10,1,90,22,2", "", Stops),
        ("6,10,1,90,6", "", "Invalid note type code"),
        ("6,10,1,90,16", "", "Invalid note type code"),
        ("6,10,1,90,0\n6,10,1,90,-1\n7,9,1,50,11", "11 p9 y10.2 d0.5 b11 c0,0,0", "Invalid note type code"),
        ("1,8,1,100,1\n2,8.5,1,100,1\n3,9,1,100,1", "1 p8 y9 d1 b5 c0,0,0", Stops),
        ("2,8.5,1,100,22\n3,9,1,100,1", "1 p9 y10.2 d1 b7 c0,0,0", "Invalid type code"),
        (",8,1,100,1\n\n2,9,1,100,2\n", "2 p9 y10.2 d1 b6 c0,0,0", ""),
        (" ,8,1,100,1\n2,9,1,100,2", "", Stops),
        ("1,8,x,100,1", "", Stops),
        ("1,8,1,1.5,1", "", Stops),
        ("1,8,1,100", "", Stops),
        ("0.5,8,0.25,100,12\r\n1.5,9,1,100,2\r\n", "12 p8 y9 d1 b4.5 c0,0,0; 2 p9 y10.2 d1 b5.5 c0,0,0", ""),
        (" -1 , 8 ,1, 70 ,31, 1 , 2 ,3\r", "31 p8 y9 d0.7 b3 c1,2,3", ""),
        ("2,12,1,100,23,2,4,0\n3,12,1,100,24,0,0,0\n4,12,1,100,33,1,1,1\n5,12,1,100,34,0,0,0",
            "23 p12 y13.8 d1 b6 c2,4,0; 24 p12 y13.8 d1 b7 c0,0,0; 33 p12 y13.8 d1 b8 c1,1,1; 34 p12 y13.8 d1 b9 c0,0,0", ""),
    };

    public static IEnumerable<object[]> AurRows() => Rows(AurCases.Length);

    public static IEnumerable<object[]> PrRows() => Rows(PrCases.Length);

    // Every case under the invariant culture and under one that writes decimals with a comma.
    private static IEnumerable<object[]> Rows(int n) =>
        Enumerable.Range(0, n).SelectMany(i => new[] { new object[] { i, "" }, new object[] { i, "de-DE" } });

    /// <summary>
    /// A line holds beat, type, integer, text and number, split by commas. An empty beat field
    /// skips the line, so ",1,,,99" leaves no event, but a blank one, as in " ,2,0", stops the
    /// reading. The integer of a type 1 line is kept only in single-sync: 88200 is stored there and
    /// 0 otherwise.
    /// </summary>
    [Theory]
    [MemberData(nameof(AurRows))]
    public void Accompaniment_roll_lines(int row, string culture)
    {
        var c = AurCases[row];
        using var _ = new CultureScope(culture);
        using var host = new HeadlessHost();
        var rig = RollRig.Build(host, RollRig.Piece(c.Text, "", c.SingleSync), rehearsal: c.Rehearsal);
        // Undoes the placement: beat 4 sits at (4 + 4 empty beats) * 3 = 24, and 24 / 3 - 4 gives
        // 4 again. NumberText has to write a decimal point under de-DE too, or the rows would not
        // match.
        string events = string.Join("; ", rig.Events.Select(e => NumberText.Format("{0}@{1} {2} {3} '{4}'",
            e.auTypeCode, e.Transform.LocalPosition.X / Lpb - AURollControl.emptyBeats, e.storedInt, e.storedFloat, e.storedString)));
        Assert.Equal(c.Events, events);
        AssertLog(c.Log);
    }

    /// <summary>
    /// Dynamics are in hundredths, so 80 becomes 0.8, and each pitch step adds 1.2 to y: 8 gives 9
    /// and 10 gives 11.4. For types 3 and 13 an empty or zero alto becomes 58. The type is checked
    /// before the pitch: "2,8.5,1,100,22" is passed over, while the same pitch with type 1 stops
    /// the reading.
    /// </summary>
    [Theory]
    [MemberData(nameof(PrRows))]
    public void Piano_roll_lines(int row, string culture)
    {
        var c = PrCases[row];
        using var _ = new CultureScope(culture);
        using var host = new HeadlessHost();
        var rig = RollRig.Build(host, "", c.Text);
        // The empty beats are not taken off here, so beat 6 reads b10. Rounding to four places
        // hides float error in values such as 11.4.
        string notes = string.Join("; ", rig.Notes.Select(n => NumberText.Format("{0} p{1} y{2} d{3} b{4} c{5},{6},{7}",
            n.type, n.pitch, Round(n.Transform.LocalPosition.Y), Round(n.dynam), Round(n.Transform.LocalPosition.X / Lpb),
            n.altoInterval, n.tenorInterval, n.bassInterval)));
        Assert.Equal(c.Notes, notes);
        // Each note has its marker on the beat lane at its x, and the lane holds nothing else (bodies aside).
        foreach (var n in rig.Notes)
        {
            Assert.True(n.beat.Exists());
            Assert.Equal(n.Transform.Position.X, n.beat!.Transform.Position.X, 4);
            Assert.Equal(0f, n.beat.Transform.Position.Y);
        }
        // Types 3 and 13 put a second object, the body, on the lane. The exact count also shows
        // that a refused line left no marker behind.
        int bodies = rig.Notes.Count(n => n.type is 3 or 13);
        Assert.Equal(rig.Notes.Count + bodies, rig.Bm.SceneObject.ChildCount);
        AssertLog(c.Log);
        // The logged total counts raw lines, blank and refused ones included, so it can exceed the
        // number of notes.
        Assert.Contains("Total Note #: " + c.Text.Split('\n').Length, Log.Texts);
    }

    private static float Round(float v) => MathF.Round(v, 4);

    private static void AssertLog(string expected)
    {
        // A stop must be logged exactly once. Otherwise it must be absent, and an empty
        // expectation asks for nothing more, so other messages may appear.
        if (expected == Stops)
        {
            Assert.Single(Log.Texts, t => t.Contains(Stops, StringComparison.Ordinal));
        }
        else
        {
            Assert.DoesNotContain(Log.Texts, t => t.Contains(Stops, StringComparison.Ordinal));
            if (expected.Length > 0)
            {
                Assert.Contains(expected, Log.Texts);
            }
        }
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the culture from
        /// before the change, ready for Dispose to restore.
        /// </summary>
        private readonly CultureInfo _old = CultureInfo.CurrentCulture;

        public CultureScope(string name)
        {
            if (name.Length > 0)
            {
                CultureInfo.CurrentCulture = new CultureInfo(name);
            }
        }

        public void Dispose() => CultureInfo.CurrentCulture = _old;
    }
}
