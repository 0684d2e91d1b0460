/*
 * Plays small charts on a headless host and checks what the accompanist does when chart events
 * reach it: instrument, camera, portrait, dialogue and effect changes, clips, tempo and the end
 * mark. Build turns chart text into a roll, StepToBeat runs frames until a beat has gone by, and
 * the assertions then read the rig, the log and the call texts kept by the seam recorder. The
 * recorder works through static seams, so it has to exist before the roll moves, and disposing it
 * unsets them.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance.Dispatch;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because PerfSeams
/// and Log are static.
/// </summary>
[Collection("Engine")]
public sealed class AccompanistDispatchTests : IDisposable
{
    // 120 bpm, 3 units a beat: beat 0 reaches the accompanist after the 4-beat lead, two seconds in.
    private const string Tempo120 = "-4,1,,,120\n";

    private readonly HeadlessHost _host = new();
    private readonly SeamRecorder _seams = new();

    public void Dispose()
    {
        _seams.Dispose();
        _host.Dispose();
    }

    private RollRig Build(string events, bool rehearsal = false, RpDataPieceSpecific? piece = null, AudioClip? clip = null)
    {
        var rig = RollRig.Build(_host, piece ?? RollRig.Piece(Tempo120 + events, ""), rehearsal: rehearsal, clip: clip);
        rig.Nc.tempoMul = 1f;
        return rig;
    }

    /// <summary>Steps until the roll has moved the given number of beats past the start of beat 0, and a frame more.</summary>
    private void StepToBeat(RollRig rig, float beat)
    {
        // The roll moves towards negative x, so beat 1.1 is passed at -3 * (4 + 1.1) = -15.3.
        float x = -rig.Ac.lpb * (AURollControl.emptyBeats + beat);
        Assert.True(_host.StepUntil(() => rig.Aur.Transform.LocalPosition.X <= x, 5000));
        _host.Step();
    }

    /// <summary>
    /// Recorded calls come first, in order, then the present state, so an expected text can span
    /// both: "end vfx; inst Piano" also proves that ending the effects was the last call.
    /// </summary>
    private string Observed(RollRig rig) => string.Join("; ", _seams.Calls.Append($"inst {rig.Kb.currInst}")
        .Append($"vfx [{string.Join(",", rig.Ac.activeVfx_31)}] ending [{string.Join(",", rig.Ac.endingVfx_31)}]")
        .Append($"box {(_seams.DialogBox?.IsActiveSelf == true ? "on" : "off")}")
        .Append($"char {rig.Nc.currCharCode}"));

    /// <summary>
    /// A type 31 value adds its effect when positive (once, even if repeated), moves it to the
    /// ending list when negative (even if it was not active) and empties both lists when zero. The
    /// last events sit at beat 1, so stopping at 1.1 has dispatched them.
    /// </summary>
    [Theory]
    [InlineData("0,2,5", "inst Piano")]
    [InlineData("0,4,2", "camera 2")]
    [InlineData("0,5,9", "inst Percussion")]
    [InlineData("0,5,9\n1,5,0", "inst Piano")]
    [InlineData("0,11,3", "char 3")]
    [InlineData("0,12,3", "box on")]
    [InlineData("0,12,3\n1,12,4", "box off")]
    [InlineData("0,12,13", "box off")]
    [InlineData("0,13,,Intro", "block Intro")]
    [InlineData("0,31,11\n0.5,31,11", "vfx [11] ending []")]
    [InlineData("0,31,11\n0.5,31,-11", "vfx [] ending [11]")]
    [InlineData("0,31,-12", "vfx [] ending [12]")]
    [InlineData("0,31,11\n0.5,31,-12\n1,31,0", "end vfx; inst Piano; vfx [] ending []")]
    public void Each_event_type_has_its_effect_when_it_reaches_the_accompanist(string events, string expected)
    {
        _seams.DialogBox = _host.Build(() => new SceneObject("DialogBox"));
        _seams.DialogBox.SetActive(false);
        var rig = Build(events);
        StepToBeat(rig, 1.1f);
        Assert.Contains(expected, Observed(rig));
        Assert.DoesNotContain("Invalid action code", Log.Texts);
    }

    [Theory]
    [InlineData("0,7,1", "Invalid AU type code")]
    [InlineData("0,30,1", "Invalid AU type code")]
    [InlineData("0,-1,1", "Invalid AU type code")]
    [InlineData("0,32,1", "Invalid AU type code")]
    [InlineData("0,12,7", "Invalid action code")]
    public void Unknown_codes_are_logged_and_ignored(string events, string line)
    {
        var rig = Build(events);
        // Reading the chart may log the same line, so the count is taken after Build and dispatch
        // has to add exactly one.
        int afterReading = Log.Count(line);
        StepToBeat(rig, 0.5f);
        Assert.Equal(afterReading + 1, Log.Count(line));
        Assert.Single(rig.Events, e => e.auTypeCode != 1);
    }

    [Fact]
    public void Event_started_clips_play_by_index_on_the_accompanists_source_and_overlap()
    {
        // Index 5 lies outside the two clips and starts nothing. Each clip lasts four beats, so
        // both still sound at beat 2.5.
        var rig = Build("0,3,1\n1,3,0\n2,3,5");
        var clips = new[] { TestClips.Make("acpm0", 2f), TestClips.Make("acpm1", 2f) };
        rig.Ac.accompaniment = clips;
        StepToBeat(rig, 2.5f);
        var voices = _host.Voices.Where(v => v.Clip.Name.StartsWith("acpm")).ToList();
        Assert.Equal(new[] { "acpm1", "acpm0" }, voices.Select(v => v.Clip.Name));
        Assert.All(voices, v => Assert.Equal(("Accomp", 1f), (v.Group, v.VoiceGain)));
        Assert.True(rig.Ac.acpmClipPlayer!.IsPlaying);
    }

    [Fact]
    public void A_single_sync_piece_starts_its_full_clip_then_re_anchors_at_a_tempo_event()
    {
        var full = AudioClip.FromSamples(new float[44100 * 6], 1, 44100, "full")!;
        // The start event sits at beat 0; beat 2 (one second of clip) changes to 60 bpm at frame 44,100.
        var piece = RollRig.Piece(Tempo120 + "0,3\n2,1,44100,,60", "", singleSync: true);
        var rig = Build("", piece: piece, clip: full);
        StepToBeat(rig, 0f);
        // The tempo event at the start came before any sample was heard: only the tempo changed.
        Assert.Equal(-12f, rig.Ac.tempoChangeLength);
        var source = rig.Ac.acpmClipPlayer!;
        Assert.True(source.IsPlaying);
        Assert.Equal("full", _host.Voices.Single().Clip.Name);
        Assert.True(_host.StepUntil(() => rig.Ac.bpm == 60f, 200));
        // The change sits two beats after -12, at -12 - 2 * 3 = -18.
        Assert.Equal(-18f, rig.Ac.tempoChangeLength);
        Assert.Equal(44100, rig.Ac.tempoChangeTimeSample);
        _host.Step(30);
        int s = source.SamplePosition;
        // From this anchor the position follows the clip's sample count: 60 bpm is 3 units per
        // 44,100 samples, so sample 66,150 would give -19.5.
        Assert.Equal(-18f - 3f * (s - 44100) / 44100f, rig.Aur.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void The_end_mark_fades_the_accompaniment_over_a_second_and_ends_the_performance()
    {
        var portrait = _seams.AddPortrait(_host, 2);
        var rig = Build("0,11,2\n0,31,11\n1,0");
        rig.Ac.accompaniment = new[] { TestClips.Make("acpm", 4f) };
        Assert.True(_host.StepUntil(() => _seams.Calls.Contains("camera 0"), 500));
        var source = rig.Ac.acpmClipPlayer!;
        Assert.Equal(1f, source.Volume);
        Assert.Contains("Original Incoming Money: 0", Log.Texts);
        // StepUntil looks between frames, so the end mark has to make these three calls within one
        // frame and in this order.
        Assert.Equal(new[] { "camera 0", "clear vfx", "block done" }, _seams.Calls);
        Assert.Empty(rig.Ac.activeVfx_31);
        Assert.Null(rig.Ac.currChar);
        Assert.True(portrait.leaving);
        Assert.True(portrait.patternFadingOut);

        _host.StepSeconds(0.25);
        Assert.Equal(Ease.SmoothStep(1f, 0f, 0.25f), source.Volume, 2);
        _host.StepSeconds(0.25);
        Assert.Equal(0.5f, source.Volume, 2);
        _host.StepSeconds(0.5);
        Assert.Equal(0f, source.Volume);
    }

    [Fact]
    public void The_first_portrait_keeps_its_pattern_and_rehearsal_switches_portraits_directly()
    {
        var first = _seams.AddPortrait(_host, 1);
        var second = _seams.AddPortrait(_host, 2);
        var rig = Build("0,11,1\n1,11,2\n2,11,0", rehearsal: true);
        StepToBeat(rig, 1.1f);
        Assert.False(first.onScreen);
        Assert.True(second.onScreen);
        // Code 2 changes the portrait on screen, but the pattern and the character code stay those
        // of code 1.
        Assert.Same(first.pattern, rig.Ac.currPattern);
        Assert.Equal(1, rig.Nc.currCharCode);
        StepToBeat(rig, 2.1f);
        Assert.False(second.onScreen);
        Assert.Null(rig.Ac.currChar);
        Assert.False(first.entering || second.entering);
    }
}
