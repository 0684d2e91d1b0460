/*
 * Exercises audio sources from play to destruction by stepping a headless host and reading two
 * things: the source's sample position and the last sample that reached the output. Clips hold one
 * constant value, so the last output sample divided by that value is the total gain, wherever
 * playback has got to. The host's clock moves only when a test steps it, which makes positions
 * exact multiples of the frames mixed per step. Group parameters are set through static mixer
 * calls, and the tests run in the "Engine" collection, one after another.
 */
namespace Cadenza.Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioSourceTests
{
    // At 60 frames a second the null output mixes exactly 735 frames a frame.
    private const int PerFrame = 735;

    /// <summary>
    /// Repeats one value over frames * channels interleaved samples, so the length is given per
    /// channel. The other audio tests use it too.
    /// </summary>
    internal static AudioClip Dc(float value, int frames, int rate = 44100, int channels = 1) =>
        AudioClip.FromSamples(Enumerable.Repeat(value, frames * channels).ToArray(), channels, rate, $"dc{value}")!;

    /// <summary>
    /// Asks the tap for a single sample, which is the newest one mixed on that channel. Call it
    /// after a step, since a change to a source is not heard before the next mix.
    /// </summary>
    internal static float LastHeard(int channel = 0)
    {
        var one = new float[1];
        OutputTap.ReadSamples(one, channel);
        return one[0];
    }

    private static AudioSource NewSource(HeadlessHost host, AudioClip clip) =>
        host.Build(() =>
        {
            var s = new SceneObject("speaker").AddComponent<AudioSource>();
            s.Clip = clip;
            return s;
        });

    [Fact]
    public void Position_follows_play_pause_resume_seek_and_stop_on_the_fake_clock()
    {
        using var host = new HeadlessHost();
        var src = NewSource(host, Dc(0.5f, 88200));
        src.Play();
        Assert.True(src.IsPlaying);
        Assert.Equal(0, src.SamplePosition);
        host.Step(10);
        Assert.Equal(10 * PerFrame, src.SamplePosition);

        src.Pause();
        host.Step(5);
        Assert.Equal((false, true, 10 * PerFrame), (src.IsPlaying, src.IsPaused, src.SamplePosition));
        src.Play(); // resumes
        host.Step();
        Assert.Equal(11 * PerFrame, src.SamplePosition);

        // A seek shows at once, before any mixing, and the next step counts on from it: 20000 +
        // 735 = 20735.
        src.SamplePosition = 20_000;
        Assert.Equal(20_000, src.SamplePosition);
        host.Step();
        Assert.Equal(20_000 + PerFrame, src.SamplePosition);

        src.Stop();
        Assert.Equal((false, 0), (src.IsPlaying, src.SamplePosition));
        // A position set while stopped is kept as the starting point of the next Play, so two
        // steps later it reads 1000 + 1470 = 2470.
        src.SamplePosition = 1000;
        src.Play();
        Assert.Equal(1000, src.SamplePosition);
        host.Step(2);
        Assert.Equal(1000 + 2 * PerFrame, src.SamplePosition);

        // Play on a source that is already playing starts over from 0, unlike Play on a paused
        // one, which resumes. The result is 735, not 2470 + 735.
        src.Play(); // restarts
        host.Step();
        Assert.Equal(PerFrame, src.SamplePosition);
    }

    /// <summary>
    /// The clip has 88200 frames, so the last valid position is 88199, one less than its length.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(999_999, 88199)]
    public void Setting_the_position_clamps(int set, int expected)
    {
        using var host = new HeadlessHost();
        var src = NewSource(host, Dc(0.5f, 88200));
        src.SamplePosition = set;
        Assert.Equal(expected, src.SamplePosition);
    }

    [Fact]
    public void Other_rates_are_resampled_with_positions_in_clip_frames()
    {
        using var host = new HeadlessHost();
        var src = NewSource(host, Dc(0.5f, 22050, rate: 22050));
        src.Play();
        host.Step(4);
        // Four steps mix 2940 output frames. At half the output rate they use up 1470 frames of
        // the clip, and the position counts those.
        Assert.Equal(4 * PerFrame / 2, src.SamplePosition);
        Assert.Equal(0.5f, LastHeard(), 4);
    }

    [Fact]
    public void A_clip_at_its_end_stops_itself_for_one_frame_of_notice_and_a_loop_wraps()
    {
        using var host = new HeadlessHost();
        // The clip lasts exactly six steps. After five both sources still play; the sixth reaches
        // the end, which rewinds the plain source to 0 and raises its ended flag for that step
        // only. After the seventh the looping source is at 7 * 735 - 6 * 735 = 735.
        var clip = Dc(0.5f, 6 * PerFrame);
        var once = NewSource(host, clip);
        var looped = NewSource(host, clip);
        looped.Loop = true;
        once.Play();
        looped.Play();
        host.Step(5);
        Assert.Equal((true, false), (once.IsPlaying, once.EndedThisFrame));
        host.Step();
        Assert.Equal((false, true, 0), (once.IsPlaying, once.EndedThisFrame, once.SamplePosition));
        host.Step();
        Assert.False(once.EndedThisFrame);
        Assert.Equal((true, PerFrame), (looped.IsPlaying, looped.SamplePosition));
        Assert.Equal(0.5f, LastHeard(), 4);
    }

    [Fact]
    public void One_shots_overlap_and_follow_the_source_volume_pause_and_stop()
    {
        using var host = new HeadlessHost();
        var clip = Dc(0.5f, 44100);
        var src = NewSource(host, clip);
        src.Volume = 0.5f;
        src.PlayOneShot(clip, 0.8f);
        src.PlayOneShot(clip, 0.4f);
        Assert.True(src.IsPlaying);
        host.Step();
        // Each voice's gain is the source volume times the shot's own: 0.5 * 0.8 = 0.4 and 0.5 *
        // 0.4 = 0.2. The voices add up, so the 0.5 clip comes out at 0.5 * 0.6 = 0.3.
        Assert.Equal(new[] { 0.4f, 0.2f }, host.Voices.Select(v => MathF.Round(v.Gain, 4)));
        Assert.All(host.Voices, v => Assert.Equal(0, v.StartFrame));
        Assert.Equal(0.5f * 0.6f, LastHeard(), 4);

        // A volume change reaches shots that are already sounding: 0.25 * (0.8 + 0.4) = 0.3 in
        // total.
        src.Volume = 0.25f;
        host.Step(2);
        Assert.Equal(0.5f * 0.3f, LastHeard(), 4);

        src.Pause();
        host.Step();
        Assert.Equal((false, 0f), (src.IsPlaying, LastHeard()));
        src.Resume();
        host.Step();
        Assert.Equal(0.5f * 0.3f, LastHeard(), 4);

        src.Stop();
        host.Step();
        Assert.Equal((false, 0f), (src.IsPlaying, LastHeard()));
    }

    [Fact]
    public void A_fade_task_moves_the_volume_and_so_the_output()
    {
        using var host = new HeadlessHost();
        var src = NewSource(host, Dc(0.5f, 88200));
        src.Play();
        src.StartRoutine(AudioFade.To(src, 0f, 0.5f));
        // Half of the fade time has passed, so the volume is near 0.5, with a margin for where the
        // steps fall. The next 0.3 s run beyond the 0.5 s end, where the volume must be exactly 0.
        host.StepSeconds(0.25);
        Assert.InRange(src.Volume, 0.45f, 0.55f);
        host.StepSeconds(0.3);
        Assert.Equal(0f, src.Volume);
        Assert.Equal(0f, LastHeard());
    }

    /// <summary>
    /// Gain is 10^(dB / 20), so -6.0206 gives 0.5 and -20 gives 0.1, while -80 counts as full
    /// silence. The first row shows a parameter acting on another group below it; the last shows
    /// that SfxVol leaves Bgm alone.
    /// </summary>
    public static TheoryData<string, string, float, float> GroupCases => new()
    {
        // group, parameter, dB, expected gain
        { "Sample", "AccompVol", -6.0206f, 0.5f },
        { "Accomp", "AccompVol", -80f, 0f },
        { "Melody", "MelodyVol", 0f, 1f },
        { "Sfx", "SfxVol", -20f, 0.1f },
        { "Bgm", "SfxVol", -20f, 1f },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void Group_levels_multiply_down_the_tree(string group, string parameter, float db, float gain)
    {
        using var host = new HeadlessHost();
        var src = NewSource(host, Dc(0.5f, 88200));
        src.OutputGroup = AudioMixer.Find(group);
        src.Play();
        Assert.True(AudioMixer.SetParameter(parameter, db));
        Assert.True(AudioMixer.GetParameter(parameter, out float back));
        Assert.Equal(db, back);
        host.Step(3);
        Assert.Equal(0.5f * gain, LastHeard(), 4);
        Assert.Equal(group, host.Voices[0].Group);
    }

    [Fact]
    public void Parameter_helpers()
    {
        Assert.False(AudioMixer.SetParameter("NoSuchVol", 0f));
        Assert.Equal(-6.0206f, AudioMixer.SliderToDecibels(0.5f), 3);
        Assert.Equal(0f, AudioMixer.SliderToDecibels(1f));
        Assert.Equal(-80f, AudioMixer.SliderToDecibels(0f));
        // The formula alone would give 0.0001 at -80 dB; the floor is treated as exactly 0,
        // matching the slider's lowest position.
        Assert.Equal(0f, AudioMixer.DecibelsToGain(-80f));
        Assert.Equal(0.1f, AudioMixer.DecibelsToGain(-20f), 5);
    }

    [Fact]
    public void A_failing_mix_gives_silence_and_a_main_thread_log_line()
    {
        using var host = new HeadlessHost();
        var src = NewSource(host, Dc(0.5f, 88200));
        // The handler throws when the mixer starts the voice, so the fault arises inside the mix.
        // The step must still return normally, with the error in the log and zeros in the output.
        host.GetSystem<AudioSystem>()!.Mixer.VoiceStarted = _ => throw new InvalidOperationException("test fault");
        src.Play();
        host.Step();
        Assert.Contains("Audio mix failed, output silent: test fault", Log.Texts);
        Assert.Equal(0f, LastHeard());
    }

    [Fact]
    public void Sources_made_at_run_time_play_on_wake_and_stop_when_destroyed()
    {
        using var host = new HeadlessHost();
        var clip = Dc(0.5f, 88200);
        var obj = new SceneObject("late");
        var src = obj.AddComponent<AudioSource>();
        Assert.False(src.IsPlaying);
        src.Clip = clip;
        src.PlayOnWake = true;
        // The component was added with no clip and PlayOnWake unset, so nothing started then.
        // Switching the object off and on activates it again with both in place.
        obj.SetActive(false);
        obj.SetActive(true);
        host.Step();
        Assert.True(src.IsPlaying);
        SceneObject.Destroy(obj);
        host.Step(2);
        Assert.Equal(0f, LastHeard());
    }
}
