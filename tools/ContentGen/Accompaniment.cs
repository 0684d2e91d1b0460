/*
 * Mixes synthesised notes into one buffer for a chosen range of beats. Render walks the harmony
 * spans, laying down pads, bass and a pattern that depends on style and difficulty, then adds the
 * melody if asked. Plucked and piano notes come from per-instance caches, so a repeated pitch is
 * synthesised once and mixed many times. Beats become frames through the piece's tempo map, so
 * tempo changes inside the range are followed.
 */
namespace Cadenza.ContentGen;

/// <summary>Renders a piece's accompaniment (pads, plucked bass, arpeggios) and, for previews, its melody.</summary>
public sealed class Accompaniment
{
    /// <summary>
    /// Both caches are filled under their own lock, so several threads may render with one
    /// instance. The cached waves are shared and must only be mixed from, never written to.
    /// </summary>
    readonly Dictionary<(int, int), Wave> plucks = [];
    readonly Dictionary<int, Wave> pianos = [];

    /// <summary>
    /// Kind 0 is the bass pluck and other values the arpeggio pluck. The seed depends on the pitch
    /// and kind alone, so a note does not vary with the order of rendering.
    /// </summary>
    Wave PluckOf(int midi, int kind)
    {
        lock (plucks)
        {
            if (!plucks.TryGetValue((midi, kind), out var b))
            {
                b = kind == 0
                    ? Synth.Pluck(midi, 1.6, (ulong)(1000 + midi), 0.997, 0.35)
                    : Synth.Pluck(midi, 0.9, (ulong)(2000 + midi), 0.993, 0.6);
                plucks[(midi, kind)] = b;
            }
            return b;
        }
    }

    Wave PianoOf(int midi)
    {
        lock (pianos)
        {
            if (!pianos.TryGetValue(midi, out var b)) pianos[midi] = b = Synth.Piano(midi, 1.4, (ulong)(3000 + midi));
            return b;
        }
    }

    /// <summary>
    /// Gives the lowest note at or above low with the given pitch class. The second remainder is
    /// needed because C# keeps the sign: for class 0 and low 52, -52 % 12 is -4, which becomes 8
    /// and gives 60.
    /// </summary>
    static int Place(int pitchClass, int low) => low + ((pitchClass - low) % 12 + 12) % 12;

    /// <summary>Renders the beats [fromBeat, toBeat) with <paramref name="tail"/> seconds after; beat fromBeat lands on frame 0.</summary>
    public Wave Render(PieceDef p, int diff, double fromBeat, double toBeat, double tail, bool withMelody)
    {
        var map = p.Map;
        double t0 = map.Seconds(fromBeat);
        long F(double beat) => (long)Math.Round((map.Seconds(beat) - t0) * Synth.Rate);
        var buf = new Wave((int)((map.Seconds(toBeat) - t0 + tail) * Synth.Rate));
        // The tens digit of TimeSig holds the beats in a bar, so 34 gives 3.
        int beatsPerBar = p.TimeSig / 10;

        foreach (var span in Notation.Harmony(p.Harmony, 0))
        {
            // A chord is judged by its starting beat, so one that began before the range is left
            // out even if it lasts into it.
            if (span.Beat < fromBeat || span.Beat >= toBeat) continue;
            double end = Math.Min(span.Beat + span.Len, toBeat);
            double dur = map.Seconds(end) - map.Seconds(span.Beat);
            var padTones = span.Tones.Select(pc => Place(pc, 52)).ToArray();
            foreach (int m in padTones) Synth.Pad(buf, F(span.Beat), m, dur, p.Style == AcpStyle.Waltz ? 0.10 : 0.16);
            // The "or" belongs to the pattern, so both styles get this higher octave only when
            // diff is 1.
            if (diff == 1 && p.Style is AcpStyle.Arp or AcpStyle.Ripple)
                foreach (int m in padTones) Synth.Pad(buf, F(span.Beat), m + 12, dur, 0.05);
            int bass = Place(span.Bass, 36);

            // Bass on the chord's first beat, then every two beats (every bar in a waltz).
            double bassStep = p.Style == AcpStyle.Waltz ? beatsPerBar : 2;
            // The small margin stops rounding from adding a note on the beat where the chord ends.
            for (double b = span.Beat; b < end - 1e-6; b += bassStep) buf.Mix(PluckOf(bass, 0), F(b), 0.55);

            var arpTones = span.Tones.Select(pc => Place(pc, 57)).OrderBy(x => x).ToList();
            arpTones.Add(arpTones[0] + 12);
            double step = p.Style switch
            {
                AcpStyle.Ripple => 0.25,
                AcpStyle.Arp => 0.5,
                _ => diff == 1 ? 0.5 : 0,
            };
            if (p.Style == AcpStyle.Waltz)
            {
                // Off-beat chords of the waltz on beats 2 and 3.
                for (double b = span.Beat + 1; b < end - 1e-6; b += 1)
                    foreach (int m in arpTones.Take(3)) buf.Mix(PluckOf(m, 1), F(b), 0.16);
                if (diff == 1) step = 0.5;
            }
            if (step > 0)
            {
                int k = 0;
                double gain = p.Style is AcpStyle.Arp or AcpStyle.Ripple ? 0.22 : 0.12;
                for (double b = span.Beat; b < end - 1e-6; b += step, k++)
                {
                    // Runs up and back down without repeating either end. A triad has four tones
                    // here, so the cycle is six long: 0, 1, 2, 3, 2, 1.
                    int idx = k % (2 * arpTones.Count - 2);
                    if (idx >= arpTones.Count) idx = 2 * arpTones.Count - 2 - idx;
                    buf.Mix(PluckOf(arpTones[idx], 1), F(b), gain);
                }
            }
        }

        if (withMelody)
        {
            foreach (var n in Notation.Parse(p.Melody[diff], 0))
            {
                if (n.Beat < fromBeat || n.Beat >= toBeat) continue;
                double g = n.Dyn / 100.0 * 1.6;
                buf.Mix(PianoOf(n.Midi), F(n.Beat), g);
                if (n.LowerMidi == null) continue;
                for (int v = 0; v < n.LowerMidi.Length; v++)
                {
                    // The top note stays on the beat and the lower voices follow 0.06 s apart.
                    // With three of them, type 3 delays them by 0.18, 0.12 and 0.06 s in written
                    // order, and type 4 by 0.06, 0.12 and 0.18 s.
                    double offs = n.Type % 10 switch { 3 => 0.06 * (n.LowerMidi.Length - v), 4 => 0.06 * (v + 1), _ => 0 };
                    buf.Mix(PianoOf(n.LowerMidi[v]), F(n.Beat) + (long)(offs * Synth.Rate), g * 0.8);
                }
            }
        }
        return buf;
    }
}
