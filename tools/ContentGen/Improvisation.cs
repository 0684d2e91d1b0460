using System.Globalization;
using System.Text;

namespace Cadenza.ContentGen;

/// <summary>
/// The improvisation boss's material: five sections (0 intro, 1-3 the pattern's, 4 ending) at three intensities,
/// each with chord progressions whose background-track clips and melodies are made here.
/// </summary>
public static class Improvisation
{
    public const int Beats = 16;
    public const double Bpm = 120;
    public const int Sections = 5, Intensities = 3, MelodiesPerProg = 2;

    /// <summary>Four bars of four beats each; naturals only, so every melody note is a white key.</summary>
    public static readonly string[] Progressions = ["Am:4 F:4 C:4 G:4", "Dm:4 G:4 C:4 Am:4", "F:4 G:4 Em:4 Am:4"];

    /// <summary>The progressions a section offers at an intensity: the intro and ending keep the first.</summary>
    public static int[] ProgsOf(int section, int intensity) =>
        section is 0 or 4 ? [0] : intensity == 0 ? [section % 3] : [section % 3, (section + 1) % 3];

    public static string MelodyPath(int s, int i, int p, int m) => $"Sequences/InfImp/mel_{s}_{i}_{p}_{m}";

    public static string ClipPath(string track, int p) => $"Audio/InfImp/{track}_{p}";

    /// <summary>Background tracks by intensity: pad and bass always, a drum kit from intensity 1, busier at 2.</summary>
    public static string[][] TracksOf(int p, int intensity) =>
    [
        [ClipPath("Pad", p)],
        [ClipPath("Bass", p)],
        intensity >= 1 ? [ClipPath("DrumsA", p), ClipPath("DrumsB", p)] : [],
        intensity >= 2 ? [ClipPath("Shaker", p)] : [],
        [],
        [],
    ];

    static string N(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// A melody on the progression's chord tones: one note a beat at intensity 0, with added off-beats as the
    /// intensity rises; steps move by the nearest chord tone so the keyboard travels little.
    /// </summary>
    public static string Melody(int s, int i, int p, int m)
    {
        var rng = new Rng((ulong)(9000 + s * 1000 + i * 100 + p * 10 + m));
        var spans = Notation.Harmony(Progressions[p], 0);
        var sb = new StringBuilder();
        int step = 11 + m;
        for (int b = 0; b < Beats; b++)
        {
            var span = spans.Last(x => x.Beat <= b);
            var chordSteps = ChordSteps(span.Tones);
            step = Nearest(chordSteps, step + (int)Math.Round(rng.Signed() * 2.4));
            bool last = b == Beats - 1;
            bool split = !last && rng.Next() < (i == 0 ? 0.0 : i == 1 ? 0.3 : 0.55);
            double len = split ? 0.5 : 1;
            sb.Append(N(b)).Append(',').Append(step).Append(',').Append(N(len)).Append(",80,1\n");
            if (split)
            {
                int next = Nearest(chordSteps, step + (rng.Next() < 0.5 ? -2 : 2));
                sb.Append(N(b + 0.5)).Append(',').Append(next).Append(",0.5,70,1\n");
                step = next;
            }
        }
        return sb.ToString();
    }

    /// <summary>Staff steps (C4 = 8) between A3 and E5 whose pitch class is one of the chord's.</summary>
    static List<int> ChordSteps(int[] tones)
    {
        var list = new List<int>();
        for (int st = 6; st <= 17; st++)
            if (tones.Contains(Pitches.Midi(st, false) % 12)) list.Add(st);
        return list;
    }

    static int Nearest(List<int> steps, int want) => steps.OrderBy(x => Math.Abs(x - want)).ThenBy(x => x).First();

    /// <summary>The section records in the shape the game reads.</summary>
    public static object Pool() => new
    {
        infImpSectionList = Enumerable.Range(0, Sections).Select(s => new
        {
            beatNumber = (float)Beats,
            infImpIntensityList = Enumerable.Range(0, Intensities).Select(i => new
            {
                bpm = (float)Bpm,
                infImpChordProgList = ProgsOf(s, i).Select(p =>
                {
                    var t = TracksOf(p, i);
                    return new
                    {
                        infImpBgTrack_0 = t[0], infImpBgTrack_1 = t[1], infImpBgTrack_2 = t[2],
                        infImpBgTrack_3 = t[3], infImpBgTrack_4 = t[4], infImpBgTrack_5 = t[5],
                        infImpMelody = Enumerable.Range(0, MelodiesPerProg).Select(m => MelodyPath(s, i, p, m)).ToArray(),
                    };
                }).ToArray(),
            }).ToArray(),
        }).ToArray(),
    };

    /// <summary>The clips of one progression, each exactly one section long at the tempo.</summary>
    public static IEnumerable<(string Path, Wave Wave)> Clips(int p)
    {
        double spb = 60 / Bpm;
        int frames = (int)Math.Round(Beats * spb * Synth.Rate);
        long At(double beat) => (long)Math.Round(beat * spb * Synth.Rate);
        var spans = Notation.Harmony(Progressions[p], 0);

        var pad = new Wave(frames);
        foreach (var s in spans)
            foreach (int pc in s.Tones) Synth.Pad(pad, At(s.Beat), 52 + ((pc - 52) % 12 + 12) % 12, s.Len * spb - 0.05, 0.12);
        pad.NormalizePeak(-20);
        pad.Fade(0.01, 0.3);
        yield return (ClipPath("Pad", p), pad);

        var bass = new Wave(frames);
        foreach (var s in spans)
            for (int b = 0; b < s.Len; b += 2)
                bass.Mix(Synth.Pluck(36 + s.Bass, 1.2, (ulong)(800 + s.Bass + b), 0.996, 0.4), At(s.Beat + b), 0.5);
        bass.NormalizePeak(-18);
        yield return (ClipPath("Bass", p), bass);

        foreach (var (name, offbeatKick) in new[] { ("DrumsA", false), ("DrumsB", true) })
        {
            var drums = new Wave(frames);
            var kick = Synth.Drum(120, 45, 0.35, 31);
            var hat = Synth.Woodblock(2600, 0.06, 1, 37);
            for (int b = 0; b < Beats; b++)
            {
                if (b % 2 == 0 || (offbeatKick && b % 4 == 3)) drums.Mix(kick, At(b), 0.8);
                drums.Mix(hat, At(b + 0.5), 0.25);
            }
            drums.NormalizePeak(-18);
            yield return (ClipPath(name, p), drums);
        }

        var shaker = new Wave(frames);
        var tick = Synth.Woodblock(3400, 0.04, 1, 41);
        for (int k = 0; k < Beats * 4; k++) shaker.Mix(tick, At(k * 0.25), k % 2 == 0 ? 0.2 : 0.12);
        shaker.NormalizePeak(-24);
        yield return (ClipPath("Shaker", p), shaker);
    }
}
