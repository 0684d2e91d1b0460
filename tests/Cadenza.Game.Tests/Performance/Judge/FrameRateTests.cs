using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance.Judge;

[Collection("Engine")]
public sealed class FrameRateTests
{
    // One note a beat, all on pitch 8: regular, sharp, chord, regular, arpeggio up, chord, regular ×2,
    // arpeggio down, regular, sharp chord, regular.
    private const string Piece =
        "0,8,1,90,1\n1,8,1,90,11\n2,8,1,90,21,2,4,0\n3,8,1,90,1\n4,8,1,90,23,2,4,0\n5,8,1,90,21,2,4,0\n" +
        "6,8,1,90,1\n7,8,1,90,1\n8,8,1,90,24,2,4,0\n9,8,1,90,1\n10,8,1,90,31,2,4,0\n11,8,1,90,1";

    private enum Press { Regular, Sharp, Chord, Up, Down, Look }

    // Beat, how far right of the line the note is when the press is due (late is negative), the press.
    // Each press lies more than one 30 fps frame of travel (0.1) inside its window, away from every edge.
    private static readonly (float Beat, float Right, Press Press)[] Timeline =
    {
        (0, 0.05f, Press.Regular),   // perfect
        (1, 0.3f, Press.Sharp),      // good
        (2, 0.6f, Press.Chord),      // ok, doubled
        (3, 0.05f, Press.Sharp),     // wrong note
        (4, 0.05f, Press.Up),        // perfect arpeggio
        (5, 0.1f, Press.Regular),    // single button on a chord: wrong button, pending
        (5, 0.05f, Press.Chord),     // the chord follows: perfect, the wrong button withdrawn
        (6, 0.9f, Press.Regular),    // bad
        (7, -2.5f, Press.Look),      // unplayed: missed at the line
        (8, 0.3f, Press.Up),         // arpeggio of the other direction: wrong button
        (9, 0.9f, Press.Chord),      // chord on a single note outside the wrong-button window: bad
        (10, -0.25f, Press.Chord),   // late good chord
        (11, -0.5f, Press.Regular),  // late ok
    };

    // Feedback, score, combo, focus and level after each entry, starting from focus 2,950 (level 2).
    private static readonly (string Text, int Score, int Combo, int Focus, int Level)[] Expected =
    {
        ("PERFECT!", 200, 1, 3050, 3),
        ("GOOD", 350, 2, 3100, 3),
        ("OK", 470, 3, 3140, 3),
        ("MISS\nWrong note!", 440, 0, 2840, 2),
        ("PERFECT!", 840, 1, 3040, 3),
        ("OK\nBut this is a chord!", 840, 2, 3040, 3),
        ("PERFECT!", 1440, 2, 3240, 3),
        ("BAD", 1440, 0, 3090, 3),
        ("MISS", 1410, 0, 2790, 2),
        ("OK\nBut this is a chord note with different type!", 1410, 1, 2790, 2),
        ("BAD\nThis is a single note!", 1410, 0, 2690, 2),
        ("GOOD", 1610, 1, 2790, 2),
        ("OK", 1650, 2, 2810, 2),
    };

    private sealed record Run(List<(string, int, int, int, int)> Steps, int[] Counts, int Highest);

    private static Run Play(int fps)
    {
        using var host = new HeadlessHost(1.0 / fps);
        var rig = JudgeRig.Build(host, Piece);
        var nc = rig.Nc;
        nc.currentFocus = 2950;
        nc.UpdateFocusGauge();
        var steps = new List<(string, int, int, int, int)>();
        foreach (var (beat, right, press) in Timeline)
        {
            JudgeRig.StepTo(host, JudgeRig.TimeAt(beat, right));
            Action check = press switch
            {
                Press.Regular => nc.CheckNoteRegular,
                Press.Sharp => nc.CheckNoteSharp,
                Press.Chord => nc.CheckNoteChord,
                Press.Up => nc.CheckNoteChordUp,
                Press.Down => nc.CheckNoteChordDown,
                _ => () => { },
            };
            check();
            steps.Add((nc.feedbackText!.Value, nc.score, nc.combo, nc.currentFocus, nc.focusLevel));
        }
        var counts = new[] { nc.perfectCount, nc.goodCount, nc.okCount, nc.wrongBtnCount, nc.badCount, nc.missCount };
        return new Run(steps, counts, nc.highestCombo);
    }

    [Fact]
    public void A_scripted_timeline_grades_alike_at_30_60_144_and_240_frames_a_second()
    {
        var runs = new[] { 30, 60, 144, 240 }.ToDictionary(f => f, Play);
        foreach (var (fps, run) in runs)
        {
            Assert.True(Expected.SequenceEqual(run.Steps.Select(s => s)),
                $"{fps} fps: " + string.Join(" | ", run.Steps));
            Assert.Equal(new[] { 3, 2, 2, 1, 2, 2 }, run.Counts);
            Assert.Equal(3, run.Highest);
        }
    }

    [Theory]
    [InlineData(0.2f)]      // just outside perfect
    [InlineData(0.38f)]     // just outside good
    [InlineData(-0.76f)]    // just outside ok, late
    public void A_press_on_a_window_edge_takes_the_grade_of_where_the_note_is_in_the_frame_it_lands(float right)
    {
        var grades = new HashSet<string>();
        foreach (int fps in new[] { 30, 60, 144, 240 })
        {
            using var host = new HeadlessHost(1.0 / fps);
            var rig = JudgeRig.Build(host, "0,8,1,90,1");
            JudgeRig.StepTo(host, JudgeRig.TimeAt(0, right));
            float d = MathF.Abs(rig.RightOfLine(rig.Notes[0]));
            rig.Nc.CheckNoteRegular();
            string expected = d < rig.Nc.perfectRange ? "PERFECT!" : d < rig.Nc.goodRange ? "GOOD" : d < rig.Nc.okRange ? "OK" : "BAD";
            Assert.Equal(expected, rig.Nc.feedbackText!.Value);
            grades.Add(expected);
        }
        // Only the two grades either side of the edge can come out.
        Assert.InRange(grades.Count, 1, 2);
    }
}
