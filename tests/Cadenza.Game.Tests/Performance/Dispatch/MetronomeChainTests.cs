/*
 * Checks the metronome, a chain in which a time signature event on the roll leads to one beat note
 * after another, with a single note pending ahead. The tests run against real neighbours instead
 * of recorded seams, and the effects report their steps as call texts. Build attaches those
 * effects and short named clicks to a rig, StepBeats moves the roll, and Clicks turns the start
 * frames of the voices back into beats.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance.Dispatch;

[Collection("Engine")]
public sealed class MetronomeChainTests : IDisposable
{
    private const string Tempo120 = "-4,1,,,120\n";

    private readonly HeadlessHost _host = new();
    private readonly DispatchNeighbours _seams;

    public MetronomeChainTests() => _seams = new DispatchNeighbours(_host);

    public void Dispose()
    {
        _host.Dispose();
    }

    private RollRig Build(string events, bool rehearsal = true)
    {
        var rig = RollRig.Build(_host, RollRig.Piece(Tempo120 + events, ""), rehearsal: rehearsal);
        rig.Nc.tempoMul = 1f;
        _seams.Attach(rig.Nc);
        rig.Kb.mnStrongClip = new AudioClip?[] { TestClips.Make("S", 0.05f) };
        rig.Kb.mnSemiClip = new AudioClip?[] { TestClips.Make("M", 0.05f) };
        rig.Kb.mnWeakClip = new AudioClip?[] { TestClips.Make("W", 0.05f) };
        return rig;
    }

    /// <summary>
    /// Stops on the frame that passes the beat, so callers ask for 0.1 beat more, three frames at
    /// 120 bpm, to have the click itself behind them.
    /// </summary>
    private void StepBeats(RollRig rig, float beat)
    {
        float x = -rig.Ac.lpb * (AURollControl.emptyBeats + beat);
        Assert.True(_host.StepUntil(() => rig.Aur.Transform.LocalPosition.X <= x, 5000));
    }

    /// <summary>Clicks heard so far, each with its beat (two beats a second, beat 0 at two seconds).</summary>
    private List<(string Clip, float Beat)> Clicks() => _host.Voices
        .Select(v => (v.Clip.Name, Beat: MathF.Round((v.StartFrame / 44100f - 2f) * 2f * 4f) / 4f)).ToList();

    /// <summary>
    /// The first digit is the beats in a bar and the second the note value: 68 gives six clicks
    /// half a beat apart, with the semi-strong one on the fourth. Bars of 1 and 5 click strong
    /// throughout, and 5 is also logged as undefined.
    /// </summary>
    [Theory]
    [InlineData("0,6,44", 4.1f, "S@0 W@1 M@2 W@3 S@4")]
    [InlineData("0,6,34", 3.1f, "S@0 W@1 W@2 S@3")]
    [InlineData("0,6,24", 2.1f, "S@0 W@1 S@2")]
    [InlineData("0,6,68", 3.1f, "S@0 W@0.5 W@1 M@1.5 W@2 W@2.5 S@3")]
    [InlineData("0,6,14", 2.1f, "S@0 S@1 S@2")]
    [InlineData("0,6,54", 2.1f, "S@0 S@1 S@2")]
    // 999 between two notes: the note already placed still sounds, no further one is made.
    [InlineData("0,6,44\n1.5,6,999", 5f, "S@0 W@1 M@2")]
    // A new time signature drops the pending note and counts from its own place.
    [InlineData("0,6,44\n2.5,6,34", 5.6f, "S@0 W@1 M@2 S@2.5 W@3.5 W@4.5 S@5.5")]
    public void Chain_clicks_each_beat_by_its_strength_in_rehearsal(string events, float until, string expected)
    {
        var rig = Build(events);
        StepBeats(rig, until);
        Assert.Equal(expected, string.Join(" ", Clicks().Select(c => $"{c.Clip}@{c.Beat}")));
        Assert.All(_host.Voices, v => Assert.Equal("Accomp", v.Group));
        Assert.Equal(events.EndsWith("54"), Log.Contains("Undefined Time Sig Beat Number"));
        // Exactly one note ahead while the chain runs, none after 999.
        int ahead = rig.Events.Count(e => e.auTypeCode == 6 && e.storedInt <= 0);
        // Notes made by the chain carry values of 0 or less, which tells them from the positive
        // codes written in the chart.
        Assert.Equal(events.Contains("999") ? 0 : 1, ahead);
    }

    [Fact]
    public void Clicks_use_their_volumes_and_a_missing_semi_strong_click_falls_back_to_the_weak_one()
    {
        var rig = Build("0,6,44");
        // Has to follow Build, which fills in the clip. The fallback changes the sample but keeps
        // the semi-strong volume of 0.75.
        rig.Kb.mnSemiClip = new AudioClip?[] { null };
        StepBeats(rig, 3.1f);
        Assert.Equal(new[] { ("S", 1f), ("W", 0.5f), ("W", 0.75f), ("W", 0.5f) },
            _host.Voices.Select(v => (v.Clip.Name, v.VoiceGain)));
    }

    [Fact]
    public void Outside_rehearsal_the_chain_runs_silently_and_drives_the_beat_effects()
    {
        var rig = Build("-0.5,31,11\n0,6,44\n1.5,31,-11", rehearsal: false);
        StepBeats(rig, 3.1f);
        Assert.Empty(_host.Voices);
        // The effect is active before beat 0, so it steps from the first beat. Its negative code
        // at 1.5 lets beat 2 step it once more, marked as the end, and beat 3 no longer does.
        Assert.Equal(new[] { "vfx 11 44 0", "vfx 11 -2 1", "vfx 11 -1 2 end" }, _seams.Calls);
        Assert.Empty(rig.Ac.endingVfx_31);
    }

    [Fact]
    public void Effects_off_stops_the_effect_steps_but_not_the_chain()
    {
        var rig = Build("-0.5,31,11\n0,6,44", rehearsal: false);
        rig.Nc.isVfxOn = false;
        StepBeats(rig, 2.1f);
        Assert.Empty(_seams.Calls);
        Assert.Equal(3, rig.Ac.beatCountInBar);
    }

    [Theory]
    // A first time signature with an unusable note value: one beat apart, not a burst of clicks at one place.
    [InlineData("0,6,43", 1f)]
    // A later one keeps the spacing of the one before.
    [InlineData("0,6,68\n2,6,45", 0.5f)]
    public void An_unusable_note_value_keeps_a_spacing(string events, float spacing)
    {
        var rig = Build(events);
        StepBeats(rig, 3.1f);
        Assert.True(Log.Contains("Invalid Time Sig Note Value"));
        Assert.Equal(spacing, rig.Ac.timeSigNoteMul);
        // Starts at beat 2, where the second case changes its signature, so that earlier clicks do
        // not count.
        var beats = Clicks().Select(c => c.Beat).Where(b => b >= 2f).ToList();
        Assert.Equal(Enumerable.Range(0, beats.Count).Select(i => 2f + i * spacing), beats);
        Assert.InRange(beats.Count, 2, 3 / spacing);
        var ahead = rig.Events.Single(e => e.auTypeCode == 6 && e.storedInt <= 0);
        // The pending note is placed from the change point by its count, not from the previous
        // note: spacing times 3 units for each beat counted.
        Assert.Equal(rig.Ac.timeSigChangePoint + spacing * 3f * rig.Ac.beatCountInTimeSig, ahead.Transform.LocalPosition.X, 3);
    }
}
