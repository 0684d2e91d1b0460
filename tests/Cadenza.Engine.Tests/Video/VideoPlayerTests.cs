/*
 * Checks video playback against a small real clip, which ClipFixture encodes with ffmpeg once for
 * the whole test class, so ffmpeg must be on the path. Each frame has its own grey, and ShownGrey
 * reads it back from the player's texture to prove which frame is on screen. Tests of timing step
 * the host's game clock; tests that wait for the decoder use StepInRealTime, which bounds the wait
 * by wall time. The remaining tests cover missing tools and damaged files, where the player must
 * report failure or stop early.
 */
using System.Diagnostics;

namespace Cadenza.Engine.Tests.Video;

/// <summary>A short clip made here: frame i is grey i × 12 (so the frame shown can be read off its pixels), 10 frames a second, with a tone.</summary>
public sealed class ClipFixture : IDisposable
{
    /// <summary>
    /// 20 frames at 10 a second make a clip of two seconds.
    /// </summary>
    public const int Fps = 10, Frames = 20, W = 64, H = 36;
    /// <summary>
    /// The GUID keeps test runs that overlap on one machine out of each other's folder.
    /// </summary>
    public readonly string Folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cadenza-video-" + Guid.NewGuid().ToString("N"));

    public ClipFixture()
    {
        Directory.CreateDirectory(Folder);
        Path = System.IO.Path.Combine(Folder, "clip.webm");
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        // Raw frames have no header, so pixel format, size and rate must stand before the pipe
        // input they describe. The tone is a second, generated input of the same length.
        foreach (var a in new[]
        {
            "-v", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{W}x{H}", "-r", $"{Fps}", "-i", "pipe:0",
            "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={Frames / (double)Fps}",
            "-c:v", "libvpx-vp9", "-crf", "10", "-b:v", "0", "-pix_fmt", "yuv420p", "-c:a", "libopus", "-shortest", "-y", Path,
        })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        // Reading starts before the frames are written. If the error pipe filled up unread, ffmpeg
        // would block and so would the writes below.
        var errors = p.StandardError.ReadToEndAsync();
        var frame = new byte[W * H * 4];
        for (int i = 0; i < Frames; i++)
        {
            Array.Fill(frame, (byte)Grey(i));
            p.StandardInput.BaseStream.Write(frame);
        }
        // Closing the input marks the end of the video; without it ffmpeg would wait for more
        // frames and WaitForExit would not return.
        p.StandardInput.Close();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors.Result);
    }

    public string Path { get; }

    /// <summary>
    /// The last frame gives 19 × 12 = 228, which still fits a byte. Steps of 12 exceed the
    /// tolerance of 8 used below: frame 10 is accepted from 112 to 128, and frame 11 is drawn at
    /// 132.
    /// </summary>
    public static int Grey(int frame) => frame * 12;

    /// <summary>
    /// Recursive, because the damaged copies made by a test are written to this folder as well.
    /// </summary>
    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

[Collection("Engine")]
public sealed class VideoPlayerTests : IClassFixture<ClipFixture>
{
    private readonly ClipFixture _clip;

    public VideoPlayerTests(ClipFixture clip)
    {
        _clip = clip;
        // xUnit constructs the class anew for each test, so a missing-decoder report from an
        // earlier test can't upset the count of one expected below.
        FfmpegTools.ResetMissingReport();
    }

    private static VideoPlayer NewPlayer(HeadlessHost host, VideoClip? clip, FfmpegTools? tools = null) => host.Build(() =>
    {
        var obj = new SceneObject("video");
        // The object stays inactive until clip, target and tools are set, so the player doesn't
        // become active half configured.
        obj.SetActive(false);
        var target = obj.AddComponent<UiRect>().SceneObject.AddComponent<Image>();
        var vp = obj.AddComponent<VideoPlayer>();
        vp.Clip = clip;
        vp.Target = target;
        vp.Tools = tools;
        vp.MaxFrameWait = TimeSpan.FromSeconds(5);
        obj.SetActive(true);
        return vp;
    });

    /// <summary>Steps while the decoder works on its own thread, for up to ten seconds of real time.</summary>
    private static bool StepInRealTime(HeadlessHost host, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            // The pause gives the decoder thread time to work; without it the loop would spin
            // through steps.
            Thread.Sleep(2);
        }
        return done();
    }

    private static int ShownGrey(VideoPlayer vp)
    {
        // Pixels are four bytes each, row by row. For 64 × 36 the middle is (18 × 64 + 32) × 4 =
        // byte 4736.
        Assert.True(DynamicTextures.TryGet(vp.TextureKey!, out var t));
        // The middle pixel's red, as decoded (the codec is lossy, so near the grey drawn).
        return t.Pixels[(t.Height / 2 * t.Width + t.Width / 2) * 4];
    }

    [Fact]
    public void The_length_is_known_before_play_and_the_frame_shown_follows_the_game_clock()
    {
        var clip = VideoClip.Open(_clip.Path);
        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, 1.99, 2.02);
        Assert.Equal((ClipFixture.W, ClipFixture.H, 10.0, ClipFixture.Frames), (clip.Width, clip.Height, clip.FrameRate, clip.FrameCount));

        // Two steps of 0.05 s make up one clip frame.
        using var host = new HeadlessHost(frameTime: 0.05);
        var vp = NewPlayer(host, clip);
        Assert.InRange(vp.Length, 1.99, 2.02);
        // 1.95 s falls within frame 19, and 2.5 s lies past the end, where the last frame must
        // stay up.
        foreach (var (at, frame) in new[] { (0.0, 0), (1.0, 10), (1.95, 19), (2.5, 19) })
        {
            do
            {
                // Stepping comes before the check, so time 0 gets one step to show a frame. The
                // 1e-9 absorbs rounding from adding 0.05 repeatedly. The loop needs Time to run on
                // past the clip's end.
                host.Step();
            }
            while (vp.Time < at - 1e-9);
            Assert.True(frame == vp.CurrentFrame, $"at {at}: frame {vp.CurrentFrame}; " + string.Join(" | ", Log.Texts));
            Assert.Equal(frame / 10.0, vp.CurrentFrameTime, 6);
            Assert.InRange(ShownGrey(vp), ClipFixture.Grey(frame) - 8, ClipFixture.Grey(frame) + 8);
        }
        Assert.True(vp.Target!.Enabled);
        Assert.Equal(vp.TextureKey, vp.Target.Texture);
    }

    [Fact]
    public void The_sound_plays_through_the_given_group_with_the_clip_s_length_of_samples()
    {
        using var host = new HeadlessHost();
        var group = AudioMixer.Find("Sfx");
        var vp = host.Build(() =>
        {
            var obj = new SceneObject("video");
            obj.SetActive(false);
            var p = obj.AddComponent<VideoPlayer>();
            p.Clip = VideoClip.Open(_clip.Path);
            p.OutputGroup = group;
            obj.SetActive(true);
            return p;
        });
        // The sound clip arrives from the decoder some steps after activation, so it has to be
        // waited for.
        Assert.True(StepInRealTime(host, () => vp.SoundClip is not null), string.Join(" | ", Log.Texts));
        Assert.Equal((2, 44_100), (vp.SoundClip!.Channels, vp.SoundClip.Frequency));
        // Samples are counted per channel: 2 s × 44,100. The tone was made at 48,000 Hz, so it has
        // been resampled.
        Assert.Equal(88_200, vp.SoundClip.Samples);
        var source = vp.SceneObject.GetComponent<AudioSource>()!;
        Assert.Same(group, source.OutputGroup);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Without_ffmpeg_it_logs_once_shows_nothing_and_still_states_the_length()
    {
        using var host = new HeadlessHost();
        // Neither path exists, so the length checked below has to be read without ffmpeg or
        // ffprobe.
        var missing = new FfmpegTools("/nonexistent/ffmpeg", "/nonexistent/ffprobe");
        var first = VideoClip.Open(_clip.Path, missing);
        var second = VideoClip.Open(_clip.Path, missing);
        Assert.InRange(first!.Length, 1.99, 2.02);
        Assert.InRange(second!.Length, 1.99, 2.02);
        var vp = NewPlayer(host, first, missing);
        host.StepSeconds(0.5);
        Assert.InRange(vp.Length, 1.99, 2.02);
        // Two clips and a player all met the missing tools, yet one line is logged.
        Assert.Equal(1, Log.Texts.Count(t => t.StartsWith("Video decoder not found", StringComparison.Ordinal)));
        Assert.Null(vp.TextureKey);
        Assert.False(vp.Target!.Enabled);
        Assert.True(vp.Failed);
    }

    [Theory]
    [InlineData("noise")]
    [InlineData("cut")]
    public void A_broken_file_logs_and_shows_nothing_without_hanging(string kind)
    {
        string broken = System.IO.Path.Combine(_clip.Folder, kind + ".webm");
        var bytes = File.ReadAllBytes(_clip.Path);
        // The fixed seed gives the same 4096 noise bytes each run. The cut case keeps the first
        // third of the clip and appends 4096 zero bytes.
        var damaged = kind == "noise" ? new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 4096)
            : bytes[..(bytes.Length / 3)].Concat(new byte[4096]).ToArray();
        File.WriteAllBytes(broken, damaged);
        var watch = Stopwatch.StartNew();
        using var host = new HeadlessHost();
        var clip = VideoClip.Open(broken);
        var vp = NewPlayer(host, clip);
        vp.DecodeBudget = TimeSpan.FromSeconds(2);
        // Time beyond 2.5 means the player ran past the clip's end, which is as good an outcome as
        // Failed; the time limit below catches a hang.
        StepInRealTime(host, () => vp.Failed || vp.Time > 2.5);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20));
        // Opening may refuse the file or accept it. A refusal must log the path and leave the
        // player failed with no texture.
        if (clip is null)
        {
            Assert.Contains(Log.Texts, t => t.StartsWith("Video could not be read: " + broken, StringComparison.Ordinal));
            Assert.Null(vp.TextureKey);
            Assert.True(vp.Failed);
        }
        else
        {
            // A cut file may still hold its first frames: those show, and the damage is logged.
            Assert.True(vp.CurrentFrame < ClipFixture.Frames - 1, $"frame {vp.CurrentFrame}");
            Assert.Contains(Log.Texts, t => t.StartsWith("Video", StringComparison.Ordinal) && t.Contains(broken, StringComparison.Ordinal));
        }
    }
}
