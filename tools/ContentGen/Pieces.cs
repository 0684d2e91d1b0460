/*
 * Holds the built-in pieces as compact text tables, from which the generator derives its sequence
 * files, audio, records and title texts. Melody strings go through Notation.Parse and chord
 * strings through Notation.Harmony, both starting at beat 0, so event, clip and tempo positions
 * share one beat axis. For both difficulties the melody has to end where the harmony ends, or the
 * run stops with an error before any audio is rendered. Pieces in the main table are written under
 * the assets folder, while the bundled one gets its own folder with bare file names.
 */
namespace Cadenza.ContentGen;

/// <summary>
/// Chosen per piece to suit its metre: the two pieces with time signature 34 use Waltz, and those
/// in 44 use one of the other three.
/// </summary>
public enum AcpStyle { Pad, Waltz, Arp, Ripple }

/// <summary>One built-in piece: melody per difficulty, harmony, tempo map and the events around them.</summary>
public sealed class PieceDef
{
    /// <summary>
    /// Together with Code this names the piece's output files, so a repeated pair would overwrite
    /// another piece's output. Records are written only for characters 1 and 2 of the main table; a
    /// piece there with another number would get sequences and audio but no record.
    /// </summary>
    public required int Char { get; init; }
    /// <summary>
    /// Also the index into the character's ten-slot record array, so a piece in the main table
    /// needs 0 to 9. Slots that no piece claims keep an empty title.
    /// </summary>
    public required int Code { get; init; }
    /// <summary>
    /// Written unescaped into a Markdown table row, as is the Chinese title, so a vertical bar in
    /// either would split the cell.
    /// </summary>
    public required string En { get; init; }
    public required string Zh { get; init; }
    /// <summary>
    /// True renders one full-length clip per difficulty, with beat 0 at frame 0 so that the roll
    /// can follow the clip's sample position. False renders one clip per ClipStarts entry from
    /// difficulty 0, and both difficulties share those clips.
    /// </summary>
    public required bool SingleSync { get; init; }
    /// <summary>Time-signature code (beats × 10 + note value) and the beat its metronome chain starts on.</summary>
    public required int TimeSig { get; init; }
    /// <summary>
    /// Negative, so that the beats before the music are counted too. With a pickup it is shifted to
    /// keep the bar lines right: Spring has a one-beat pickup in 4/4 and starts at -3, which puts
    /// bars at -3, 1 and 5, and its first full bar is at beat 1.
    /// </summary>
    public required double TimeSigBeat { get; init; }
    /// <summary>First point is the starting tempo; later points are tempo changes.</summary>
    public required TempoPoint[] Tempo { get; init; }
    /// <summary>
    /// Chords with their lengths in beats, placed end to end. The lengths must add up to the length
    /// of both melodies: Spring has 1 pickup beat plus 16 bars of 4, which gives 65.
    /// </summary>
    public required string Harmony { get; init; }
    public required AcpStyle Style { get; init; }
    /// <summary>
    /// Index 0 and 1 are the two difficulties, and both must be present. A note without a length
    /// takes the one before it, even across a bar line, so "F4 A4 G4:2" after a one-beat note lasts
    /// 1 + 1 + 2 = 4 beats.
    /// </summary>
    public required string[] Melody { get; init; }
    /// <summary>Beats where the event-started accompaniment clips begin (empty for single-sync pieces).</summary>
    public double[] ClipStarts { get; init; } = [];
    /// <summary>
    /// In these tables each entry whose second number is 31 has a later partner with the opposite
    /// third number, such as 13 at beat 24 and -13 at beat 28. Keep such pairs together when moving
    /// or removing one.
    /// </summary>
    public RollEvent[] Events { get; init; } = [];
    public RollEvent[] HardEvents { get; init; } = [];
    /// <summary>
    /// Copied unchanged into the piece's record; only The Swan sets it.
    /// </summary>
    public int UnlockLevel { get; init; }
    public int[] Skill { get; init; } = [1, 3];
    public float[] Lpb { get; init; } = [3, 3];
    /// <summary>
    /// The preview is rendered from this beat towards the end mark, cut to at most 8 seconds, then
    /// normalised and faded. Bundled pieces get no preview.
    /// </summary>
    public double PreviewBeat { get; init; }

    /// <summary>
    /// Two digits for each number keep the joined name unambiguous below 100: character 1, code 1
    /// gives 0101, and the full clip for difficulty 0 appends 00 to make 010100.
    /// </summary>
    public string Key => $"{Char:00}{Code:00}";
    /// <summary>
    /// The record and the text list both take the key from here, so they cannot drift apart.
    /// </summary>
    public string TitleKey => $"PieceTitle_{Char}-{Code}";
    /// <summary>
    /// Relative to the assets folder, with forward slashes because the same string is stored in the
    /// records as a resource path.
    /// </summary>
    public string SeqDir => $"Sequences/{Char}-{Code}";
    /// <summary>
    /// Builds a new map from Tempo at each access, so keep it in a local when converting many
    /// beats.
    /// </summary>
    public TempoMap Map => new(Tempo);
}

public static class Pieces
{
    /// <summary>
    /// The order here sets the order of the report and of the title rows. Taken together, these
    /// melodies must use every note type that WriteSequences lists, so simplifying one melody can
    /// fail the run even when that piece is valid in itself.
    /// </summary>
    public static readonly PieceDef[] All =
    [
        new()
        {
            // The eight 4-beat bars end at beat 32, so ClipStarts yields clips for 0 to 16 and 16
            // to 32, and the end mark falls on 33.
            Char = 1, Code = 0, En = "Warm-up Etude", Zh = "热身练习曲", SingleSync = false,
            TimeSig = 44, TimeSigBeat = -4, Tempo = [new(-4, 100)], Style = AcpStyle.Pad,
            Harmony = "C:4 | F:2 C:2 | C:4 | G:4 | C:2 G:2 | F:2 G:2 | C:2 G:2 | C:4",
            ClipStarts = [0, 16], Skill = [1, 2],
            Melody =
            [
                "@75 C4:1 E4 G4 E4 | F4 A4 G4:2 | E4:1 G4 C5 G4 | D4:2 <B4,G4,D4>:2 | @85 C5:1' B4' A4' G4' | F4:1 E4 D4:2 | E4:1 G4 F4 D4 | <C5,G4,E4,C4>:4",
                "@75 C4:0.5 D4 E4 F4 G4:1 E4 | F4:0.5 G4 A4 B4 G4:2 | E4:0.5 F4 G4 A4 C5:1 G4 | D4:1 G4 <B4,G4,D4>:2u | @85 C5:0.5' B4' A4' G4' F4:1 G4 | [F4:0.5 E4 D4 E4] D4:2 | E4:1 G4 F4 D4 | <C5,G4,E4,C4>:4d",
            ],
            Events = [new(16, 4, 1), new(24, 31, 13), new(28, 31, -13)],
            // The hard etude plays its middle bars on the percussion set.
            HardEvents = [new(16, 5, 9), new(24, 5, 0)],
        },
        new()
        {
            Char = 1, Code = 1, En = "Ode to Joy", Zh = "欢乐颂", SingleSync = true,
            TimeSig = 44, TimeSigBeat = -4, Tempo = [new(-4, 120), new(48, 108), new(60, 90)], Style = AcpStyle.Pad,
            Harmony = "C:4 G:4 C:4 C:2 G:2 | C:4 G:4 C:4 G:2 C:2 | G:2 C:2 G:2 C:2 G:2 C:2 C:2 G:2 | C:4 G:4 C:4 G:2 C:2",
            Skill = [2, 4], Lpb = [3, 3.5f],
            Melody =
            [
                "@80 E5:1 E5 F5 G5 | G5 F5 E5 D5 | C5 C5 D5 E5 | E5:1.5 D5:0.5 D5:2 | E5:1 E5 F5 G5 | G5 F5 E5 D5 | C5 C5 D5 E5 | D5:1.5 C5:0.5 <C5,G4,E4>:2 | @70 D5:1 D5 E5 C5 | D5 E5:0.5 F5 E5:1 C5 | D5 E5:0.5 F5 E5:1 D5 | C5 D5 G4:2 | @90 E5:1 E5 F5 G5 | G5 F5 E5 D5 | C5 C5 D5 E5 | D5:1.5 C5:0.5 <C5,G4,E4,C4>:2",
                "@80 E5:1 E5 F5 G5 | G5 F5 E5 D5 | C5 C5 D5 E5 | E5:1.5 D5:0.5 <D5,B4,G4>:2u | E5:1 E5 F5 G5 | G5 F5 E5 D5 | C5 C5 D5 E5 | D5:1.5 C5:0.5 <C5,G4,E4>:2d | @70 D5:1' D5' E5 C5 | D5 E5:0.5 F5 E5:1 C5 | D5 E5:0.5 F5 E5:1 D5 | [C5:0.5 D5 E5 D5] C5:1 G4 | @90 E5:1 E5 F5 G5 | G5:0.5 A5 G5 F5 E5 F5 E5 D5 | C5:1 C5 D5 E5 | D5:1.5 C5:0.5 <C5,G4,E4,C4>:2u",
            ],
            Events = [new(2, 13, 0, "Clara_Ode"), new(32, 4, 1), new(48, 4, 0), new(48, 12, 1), new(48, 31, 12), new(60, 31, -12)],
        },
        new()
        {
            Char = 1, Code = 2, En = "Minuet in G", Zh = "G大调小步舞曲", SingleSync = true,
            TimeSig = 34, TimeSigBeat = -3, Tempo = [new(-4, 120), new(24, 105), new(45, 84)], Style = AcpStyle.Waltz,
            Harmony = "G:3 G:3 C:3 G:3 C:3 G:3 D:3 D:3 | G:3 G:3 C:3 G:3 C:3 G:3 D:3 G:3",
            Skill = [3, 5], Lpb = [3, 3.5f],
            Melody =
            [
                "@75 D5:1 G4:0.5 A4 B4 C5 | D5:1 G4 G4 | E5:1 C5:0.5 D5 E5 F#5 | G5:1 G4 G4 | C5:1 D5:0.5 C5 B4 A4 | B4:1 C5:0.5 B4 A4 G4 | F#4:1 G4:0.5 A4 B4 G4 | A4:3 | @70 D5:1 G4:0.5 A4 B4 C5 | D5:1 G4 G4 | E5:1 [C5:0.5 D5 E5 F#5] | G5:1 G4 G4 | C5:1 D5:0.5 C5 B4 A4 | B4:1 C5:0.5 B4 A4 G4 | A4:1 B4:0.5 A4 G4 F#4 | <G4,D4,B3,G3>:3",
                "@75 D5:1 G4:0.5' A4' B4' C5' | D5:1 G4' G4' | E5:1 [C5:0.5 D5 E5 F#5] | G5:1 G4' G4' | C5:1 D5:0.5 C5 B4 A4 | B4:1 C5:0.5 B4 A4 G4 | [F#4:0.5 E4 F#4 G4 A4 B4] | A4:2 <F#4,D4,A3>:1 | @70 D5:1 G4:0.5 A4 B4 C5 | D5:1 G4 G4 | E5:1 C5:0.5 D5 E5 F#5' | G5:1 G4 G4 | C5:1 D5:0.5 C5 B4 A4 | B4:1 C5:0.5 B4 A4 G4 | A4:1 B4:0.5 A4 G4 F#4' | <G4,D4,B3,G3>:3d",
            ],
            Events = [new(24, 4, 1), new(24, 31, 13), new(45, 31, -13)],
        },
        new()
        {
            Char = 1, Code = 3, En = "Spring (first theme)", Zh = "春（第一主题）", SingleSync = true,
            TimeSig = 44, TimeSigBeat = -3, Tempo = [new(-4, 105)], Style = AcpStyle.Arp,
            Harmony = "E:1 | E:4 | E:2 B:2 | E:4 | E:2 B:2 | E:2 B:2 | B:3 E:1 | E:4 | E:2 B:2 | E:4 | E:2 B:2 | E:2 B:2 | B:4 | E:4 | B:4 | E:4 | E:4",
            Skill = [4, 6], Lpb = [3, 3.5f],
            Melody =
            [
                "@85 E5:1 | G#5:1 G#5 G#5 F#5:0.5 E5:0.5 | B5:3 B5:0.5 A5:0.5 | G#5:1 G#5 G#5 F#5:0.5 E5:0.5 | B5:3 B5:0.5 A5:0.5 | G#5:1 A5:0.5 B5 A5:1 G#5 | F#5:3 E5:1 | @60 G#5:1 G#5 G#5 F#5:0.5 E5:0.5 | B5:3 B5:0.5 A5:0.5 | G#5:1 G#5 G#5 F#5:0.5 E5:0.5 | B5:3 B5:0.5 A5:0.5 | G#5:1 A5:0.5 B5 A5:1 G#5 | F#5:4 | @80 [G#5:0.5 A5 G#5 A5 G#5 A5 G#5 F#5] | [E5:0.5 F#5 E5 F#5 E5 F#5 E5 D#5] | <G#5,E5,B4>:2 <G#5,E5,B4>:2u | <B5,G#5,E5>:2 <G#5,E5,B4,E4>:2",
                "@85 E5:1 | G#5:1' G#5' G#5' F#5:0.5 E5:0.5 | B5:3 B5:0.5' A5:0.5' | G#5:1' G#5' G#5' F#5:0.5 E5:0.5 | B5:3 B5:0.5' A5:0.5' | G#5:1 A5:0.5 B5 A5:0.5 B5 G#5:1 | [F#5:0.5 G#5 F#5 E5 D#5 E5] F#5:0.5 E5 | @60 G#5:1 G#5 G#5 F#5:0.5 E5:0.5 | B5:3 B5:0.5 A5:0.5 | G#5:1 G#5 G#5 F#5:0.5 E5:0.5 | B5:3 B5:0.5 A5:0.5 | G#5:1 A5:0.5 B5 A5:1 G#5 | F#5:4 | @80 [G#5:0.25 A5 G#5 A5 G#5 A5 G#5 A5 G#5 A5 G#5 A5 G#5:0.5 F#5] | [E5:0.25 F#5 E5 F#5 E5 F#5 E5 F#5 E5 F#5 E5 F#5 E5:0.5 D#5] | <G#5,E5,B4>:2d <G#5,E5,B4>:2u | <B5,G#5,E5>:2u <G#5,E5,B4,E4>:2d",
            ],
            Events = [new(25, 4, 1), new(49, 4, 0), new(49, 31, 11), new(57, 31, -11)],
        },
        new()
        {
            Char = 2, Code = 0, En = "Greensleeves", Zh = "绿袖子", SingleSync = true,
            TimeSig = 34, TimeSigBeat = -2, Tempo = [new(-4, 100)], Style = AcpStyle.Waltz,
            Harmony = "Am:1 | Am:3 C:3 G:3 Em:3 | Am:3 Am:3 E:3 E:3 | Am:3 C:3 G:3 Em:3 | Am:3 E:3 Am:3 Am:3 | C:3 C:3 G:3 Em:3 | Am:3 E:3 Am:3 Am:3",
            Skill = [2, 4], Lpb = [3, 3.5f],
            Melody =
            [
                "@75 A4:1 | C5:2 D5:1 | E5:1.5 F5:0.5 E5:1 | D5:2 B4:1 | G4:1.5 A4:0.5 B4:1 | C5:2 A4:1 | A4:1.5 G#4:0.5 A4:1 | B4:2 G#4:1 | E4:2 A4:1 | C5:2 D5:1 | E5:1.5 F5:0.5 E5:1 | D5:2 B4:1 | G4:1.5 A4:0.5 B4:1 | C5:1.5 B4:0.5 A4:1 | G#4:1.5 F#4:0.5 G#4:1 | A4:3 | A4:1 C5 E5 | @85 G5:3 | G5:1.5 F#5:0.5 E5:1 | D5:2 B4:1 | G4:1.5 A4:0.5 B4:1 | C5:1.5 B4:0.5 A4:1 | G#4:1.5 F#4:0.5 G#4:1 | A4:3 | <A4,E4,C4,A3>:3",
                "@75 A4:1 | C5:2 D5:1 | E5:1.5 F5:0.5 E5:1 | D5:2 B4:1 | G4:1.5 A4:0.5 B4:1 | C5:2 A4:1 | A4:1.5 G#4:0.5' A4:1 | B4:2 G#4:1' | E4:1 <A4,E4,C4>:2u | C5:2 D5:1 | E5:1 [F5:0.25 E5 D5 E5] E5:1 | D5:2 B4:1 | [G4:0.5 F#4 G4 A4 B4 C5] | C5:1.5 B4:0.5 A4:1 | G#4:1.5 F#4:0.5' G#4:1' | <A4,E4,C4>:3d | A4:1 C5 E5 | @85 G5:3 | G5:1.5 F#5:0.5 E5:1 | D5:2 B4:1 | G4:1.5 A4:0.5 B4:1 | C5:1.5 B4:0.5 A4:1 | G#4:1.5 F#4:0.5 G#4:1 | <A4,E4,C4>:3u | <A4,E4,C4,A3>:3",
            ],
            Events = [new(2, 13, 0, "Milo_Greensleeves"), new(49, 4, 1), new(49, 31, 12), new(67, 31, -12)],
        },
        new()
        {
            Char = 2, Code = 1, En = "Canon in D (first variations)", Zh = "D大调卡农（前几段变奏）", SingleSync = true,
            TimeSig = 44, TimeSigBeat = -4, Tempo = [new(-4, 72), new(48, 63)], Style = AcpStyle.Pad,
            Harmony = "D:2 A:2 Bm:2 F#m:2 G:2 D:2 G:2 A:2 | D:2 A:2 Bm:2 F#m:2 G:2 D:2 G:2 A:2 | D:2 A:2 Bm:2 F#m:2 G:2 D:2 G:2 A:2 | D:4",
            Skill = [3, 5], Lpb = [3, 3.5f],
            Melody =
            [
                "@70 F#5:2 E5 D5 C#5 B4 A4 B4 C#5 | @75 D5:1 C#5 B4 A4 G4 F#4 G4 E4 | B4 D5 A4 F#4 G4 B4 A4 C#5 | @80 [D5:0.5 A4 F#4 A4] [C#5 A4 E4 A4] [B4 F#4 D4 F#4] [A4 F#4 C#4 F#4] [G4 B4 D5 B4] [F#4 A4 D5 A4] [B4 D5 G5 D5] [C#5 E5 A5 E5] | <D5,A4,F#4,D4>:4",
                "@70 F#5:1 D5 E5 C#5 D5 B4 C#5 A4 B4 G4 A4 F#4 G4 B4 A4 C#5 | @75 D5:1 C#5 B4 A4 G4 F#4 G4 E4 | <B4,G4,D4>:2u <F#4,D4,A3>:2d <B4,G4,D4>:2d <C#5,A4,E4>:2u | @80 [D5:0.5 A4 F#4 A4] C#5:0.5' A4' E4' A4' [B4 F#4 D4 F#4] A4:0.5' F#4' C#4' F#4' [G4 B4 D5 B4] [F#4 A4 D5 A4] [B4 D5 G5 D5] [C#5 E5 A5 E5] | <D5,A4,F#4,D4>:4u",
            ],
            Events = [new(16, 4, 1), new(32, 4, 2), new(32, 31, 13), new(48, 31, -13)],
        },
        new()
        {
            Char = 2, Code = 2, En = "The Swan (opening)", Zh = "天鹅（开篇）", SingleSync = true,
            TimeSig = 44, TimeSigBeat = -4, Tempo = [new(-4, 70)], Style = AcpStyle.Ripple,
            Harmony = "G:4 | A:2 D:2 | Am:4 | G:2 C:2 | G:2 Em:2 | Am:2 G:2 | D:4 | G:4",
            UnlockLevel = 1, Skill = [3, 5],
            Melody =
            [
                "@65 G5:3 F#5:0.5 B4:0.5 | [C#5:0.5 D5:0.5 E5:1 F#5:2] | E5:3 D5:0.5 A4:0.5 | B4:0.5 C5:0.5 D5:1 E5:2 | D5:3 C5:0.5 B4:0.5 | A4:1 G4:1 B4:2 | A4:2 F#4:1 G4:0.5 A4:0.5 | <G4,D4,B3,G3>:4",
                "@65 G5:3 F#5:0.5 B4:0.5 | [C#5:0.5 D5 E5 F#5:2.5] | E5:2 <E5,C5,A4>:1d D5:0.5 A4:0.5 | B4:0.5 C5:0.5 D5:1 <E5,C5,G4>:2u | D5:2 <D5,B4,G4>:1d C5:0.5 B4:0.5 | A4:1 G4:1 <B4,G4,D4>:2u | A4:1 <F#4,D4,A3>:1u F#4:1' G4:0.5 A4:0.5 | <G4,D4,B3,G3>:4d",
            ],
            Events = [new(16, 4, 1), new(16, 31, 12), new(28, 31, -12)],
        },
    ];

    /// <summary>The demo content bundle's character 3 and its one piece; written beside the bundle, not into the assets.</summary>
    public static readonly PieceDef[] Bundled =
    [
        new()
        {
            // The record for this piece names its files directly instead of using SeqDir, and its
            // title gets no row in the generated text list. Its melodies do not count towards the
            // note-type coverage check.
            Char = 3, Code = 0, En = "Au Clair de la Lune", Zh = "月光下", SingleSync = false,
            TimeSig = 44, TimeSigBeat = -4, Tempo = [new(-4, 96)], Style = AcpStyle.Pad,
            Harmony = "C:4 | C:2 G:2 | C:2 G:2 | C:4 | C:4 | C:2 G:2 | C:2 G:2 | C:4",
            ClipStarts = [0, 16], Skill = [1, 2],
            Melody =
            [
                "@75 C4:1 C4 C4 D4 | E4:2 D4 | C4:1 E4 D4 D4 | C4:4 | @85 C4:1 C4 C4 D4 | E4:2 D4 | C4:1 E4 D4 D4 | <C5,G4,E4,C4>:4",
                "@75 C4:0.5 D4 C4:1 C4 D4 | E4:1 F4 D4:2 | C4:1 E4 D4:0.5 E4 D4:1 | C4:2 G4:2 | @85 C4:0.5 D4 C4:1 C4 D4 | E4:1 F4 D4:2 | C4:1 E4 D4:0.5 E4 D4:1 | <C5,G4,E4,C4>:4",
            ],
            Events = [new(16, 4, 1)],
        },
    ];

    /// <summary>
    /// Parses the melody anew at each call; diff must be 0 or 1 to index it. EndBeat takes the
    /// later result of the two, rounds it up to a whole beat and adds one, so 65 becomes 66.
    /// </summary>
    public static double LastNoteEnd(PieceDef p, int diff)
    {
        // Takes the latest end over all notes because a long note may still sound after one that
        // starts later. A melody without notes makes Max throw.
        var notes = Notation.Parse(p.Melody[diff], 0);
        return notes.Max(n => n.Beat + n.Len);
    }

    /// <summary>The end mark sits one beat after the last note of either difficulty ends.</summary>
    public static double EndBeat(PieceDef p) => Math.Ceiling(Math.Max(LastNoteEnd(p, 0), LastNoteEnd(p, 1))) + 1;

    /// <summary>
    /// Compared with LastNoteEnd to within 1e-6 of a beat, and also used as the end of the last
    /// accompaniment clip. Changing the final chord's length therefore changes the audio length and
    /// needs the same change in both melodies.
    /// </summary>
    public static double HarmonyEnd(PieceDef p) => Notation.Harmony(p.Harmony, 0).Max(s => s.Beat + s.Len);
}
