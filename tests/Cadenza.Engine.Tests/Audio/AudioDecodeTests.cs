/*
 * Checks that AudioClip decodes WAV, Ogg Vorbis and MP3 data to the right shape, and that damaged
 * data ends in null or a shorter clip with a log line, within bounds on time and memory. Most
 * tests read a fixture, decode it through AudioClip, and compare frame counts, peak level and
 * Log.Texts. Some call CompressedDecoders.ReadOgg directly to reach the decoder beneath the
 * logging. The log is static and cleared in the constructor, which is what lets a test demand an
 * exact number of lines.
 */
using System.Buffers.Binary;

namespace Cadenza.Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioDecodeTests
{
    /// <summary>
    /// Also used by the bundle tests, which pack one of these files as an entry.
    /// </summary>
    internal static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "audio", name));

    /// <summary>
    /// Runs before each test case, so Assert.Single sees the lines of that case alone.
    /// </summary>
    public AudioDecodeTests() => Log.Clear();

    // The fixtures are 0.25 s of a 440 Hz tone at -6 dB (peak 0.5).
    [Theory]
    [InlineData("pcm8-mono-22050.wav", 1, 22050, 5512)]
    [InlineData("pcm16-stereo-44100.wav", 2, 44100, 11025)]
    [InlineData("pcm16-mono-48000.wav", 1, 48000, 12000)]
    [InlineData("pcm24-stereo-44100.wav", 2, 44100, 11025)]
    [InlineData("pcm32-mono-22050.wav", 1, 22050, 5512)]
    [InlineData("float32-stereo-48000.wav", 2, 48000, 12000)]
    [InlineData("float32fact-mono-44100.wav", 1, 44100, 11025)]
    [InlineData("ext24-stereo-44100.wav", 2, 44100, 11025)]
    [InlineData("ext32-stereo-48000.wav", 2, 48000, 12000)]
    [InlineData("vorbis-stereo-44100.ogg", 2, 44100, 11025)]
    [InlineData("vorbis-mono-22050.ogg", 1, 22050, 5512)]
    public void Wav_and_ogg_decode_to_exact_frame_counts(string file, int channels, int rate, int frames)
    {
        // GetExtension returns the extension with its dot, while other tests pass "mp3" or "wav"
        // without one; Decode takes both.
        var clip = AudioClip.Decode(Fixture(file), Path.GetExtension(file), file);
        Assert.NotNull(clip);
        // Samples counts frames, not single values: 0.25 s at 44100 Hz is 11025 for mono and
        // stereo alike, and 5512.5 at 22050 Hz is cut to 5512.
        Assert.Equal((channels, rate, frames), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.InRange(Peak(clip), 0.45f, 0.56f);
    }

    // MP3 encoders prime the stream (about 1,105 frames) and pad the last frame out to 1,152.
    [Theory]
    [InlineData("mp3-stereo-44100.mp3", 2, 44100, 11025)]
    [InlineData("mp3-mono-22050.mp3", 1, 22050, 5512)]
    public void Mp3_decodes_within_the_priming_tolerance(string file, int channels, int rate, int frames)
    {
        var clip = AudioClip.Decode(Fixture(file), "mp3", file);
        Assert.NotNull(clip);
        Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
        // For the 44.1 kHz file this allows 11025 to 14434 frames: the priming plus two padded
        // frames of 1152.
        Assert.InRange(clip.Samples, frames, frames + 1105 + 2 * 1152);
        Assert.InRange(Peak(clip), 0.4f, 0.6f);
    }

    [Theory]
    [InlineData("corrupt.wav", "wav")]
    [InlineData("corrupt.ogg", "ogg")]
    [InlineData("corrupt.mp3", "mp3")]
    [InlineData("pcm16-stereo-44100.wav", "flac")]
    public void Broken_files_fail_with_one_log_line(string file, string ext)
    {
        // The extension chooses the decoder, not the content: the last row is a sound WAV file
        // that fails because it is called "flac".
        Assert.Null(AudioClip.Decode(Fixture(file), ext, file));
        var line = Assert.Single(Log.Texts);
        Assert.StartsWith($"Audio clip \"{file}\" failed to load: ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Truncated_wav_keeps_the_whole_frames_present_and_says_so()
    {
        var data = Fixture("truncated.wav");
        var clip = AudioClip.Decode(data, "wav", "truncated.wav");
        Assert.NotNull(clip);
        // 44-byte header, 4 bytes a frame, one stray byte at the end.
        Assert.Equal((data.Length - 44) / 4, clip.Samples);
        Assert.Equal($"Audio clip \"truncated.wav\" is cut short: kept the {clip.Samples} whole frames present", Assert.Single(Log.Texts));
    }

    /// <summary>
    /// The counterpart to the truncation tests: a complete file of each format must leave the log
    /// empty.
    /// </summary>
    [Fact]
    public void A_whole_file_is_not_reported_as_cut_short()
    {
        foreach (string file in new[] { "pcm16-stereo-44100.wav", "vorbis-stereo-44100.ogg", "mp3-stereo-44100.mp3" })
        {
            Assert.NotNull(AudioClip.Decode(Fixture(file), Path.GetExtension(file), file));
        }
        Assert.Empty(Log.Texts);
    }

    [Fact]
    public void An_mp3_cut_inside_its_last_frame_loads_its_whole_frames_and_says_so()
    {
        var whole = Fixture("mp3-stereo-44100.mp3");
        // Removing 100 bytes leaves the last MP3 frame incomplete while the earlier ones stay
        // whole.
        var cut = whole[..(whole.Length - 100)];
        var clip = AudioClip.Decode(cut, "mp3", "cut.mp3");
        Assert.NotNull(clip);
        Assert.StartsWith("Audio clip \"cut.mp3\" is cut short: kept the ", Assert.Single(Log.Texts), StringComparison.Ordinal);
    }

    // Each holds a few moved or changed bytes: the decoders looped forever on the first three and sized their buffers
    // from the headers' claims (hundreds of MiB) on the last two.
    [Theory]
    [InlineData("ogg-hang-min.ogg", false)]
    [InlineData("ogg-hang-2.ogg", false)]
    [InlineData("ogg-hang-3.ogg", false)]
    [InlineData("ogg-huge-granule.ogg", true)]
    [InlineData("mp3-huge-framecount.mp3", true)]
    public void Damaged_files_end_quickly_in_little_memory(string file, bool playable)
    {
        var data = Fixture(file);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var op = AudioClip.DecodeAsync(data, Path.GetExtension(file), file);
        // Waits for the decode right here, with no host and no frames stepped.
        var clip = op.WaitForClip();
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 5);
        Assert.Equal(playable, clip is not null);
        if (clip is not null)
        {
            // A few seconds of sound, not the minutes the header claims.
            Assert.InRange(clip.Samples, 1, 44100 * 5);
        }
        else
        {
            Assert.StartsWith($"Audio clip \"{file}\" failed to load: ", Assert.Single(Log.Texts), StringComparison.Ordinal);
        }
        // Loose, as other tests allocate meanwhile; the headers asked for 383 and 440 MiB.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 160L << 20);
    }

    [Theory]
    [InlineData("ogg-hang-min.ogg")]
    [InlineData("ogg-hang-2.ogg")]
    [InlineData("ogg-hang-3.ogg")]
    public void A_decoder_that_loops_is_stopped_by_the_time_budget_even_past_the_structure_check(string file)
    {
        var data = Fixture(file);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Allows 300 ms and a million frames. The check below grants three seconds, which leaves
        // room for a slow machine but still catches an endless loop.
        var budget = new AudioDecodeBudget(TimeSpan.FromMilliseconds(300), 1_000_000);

        // With the structure check off, the damaged stream reaches the decoder and the budget has
        // to stop it. ReadOgg reports by throwing, where AudioClip.Decode would log and return
        // null.
        var e = Record.Exception(() => CompressedDecoders.ReadOgg(data, budget, checkStructure: false));

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 3);
        Assert.NotNull(e);
    }

    [Fact]
    public void An_ogg_damaged_after_its_headers_keeps_the_sound_before_the_damage_and_a_tag_after_the_end_is_ignored()
    {
        var whole = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "assets", "Audio", "Acpm", "Acpm_0100_0.ogg"));
        // The undamaged length is the yardstick for both variants below.
        int full = AudioClip.Decode(whole, "ogg", "whole")!.Samples;
        var damaged = (byte[])whole.Clone();
        // Flips a single bit three fifths of the way in, well past the headers, so the sound
        // before it can still be decoded.
        damaged[damaged.Length * 3 / 5] ^= 0x20;
        // "TAG" and 125 zero bytes make 128, the size of an ID3v1 tag.
        byte[] tagged = [.. whole, .. "TAG"u8, .. new byte[125]];

        var cut = AudioClip.Decode(damaged, "ogg", "damaged");
        var withTag = AudioClip.Decode(tagged, "ogg", "tagged");

        // Something must be lost, but at least a third of the clip must remain.
        Assert.InRange(cut!.Samples, full / 3, full - 1);
        Assert.Equal(full, withTag!.Samples);
        // Being the only line, it also shows that the tagged file logged nothing.
        Assert.Equal($"Audio clip \"damaged\" is cut short: kept the {cut.Samples} whole frames present", Assert.Single(Log.Texts));
    }

    // Headers whose counts the decoder would allocate for before reading on: a codebook of millions of entries in
    // 5 KB (found by the fuzzing tool; 104 MiB of tables) and a comment count of 16 million (122 MiB).
    [Theory]
    [InlineData("ogg-codebook-bomb.ogg", "the Vorbis codebooks claim more than 4194304 entries")]
    [InlineData("ogg-comment-count.ogg", "the Vorbis comments run past their header")]
    public void Header_counts_the_packet_cannot_hold_are_refused_before_the_decoder_sees_them(string file, string reason)
    {
        long before = GC.GetTotalAllocatedBytes(precise: true);

        Assert.Null(AudioClip.Decode(Fixture(file), "ogg", "bomb"));

        // The bound of 48 MiB lies well under the 104 and 122 MiB that the claimed counts would
        // cost, so it fails if the decoder gets to allocate for them.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 48L << 20);
        Assert.Equal($"Audio clip \"bomb\" failed to load: {reason}", Assert.Single(Log.Texts));
    }

    // Found by the fuzzing tool: damaged packets near the end of a real clip (checksums intact) decode to other
    // lengths, and the decoder's own trim to the end page's position then looped for ever without reading on.
    [Fact]
    public async Task Damaged_packets_before_the_end_page_do_not_send_the_decoder_into_a_loop()
    {
        var data = Fixture("ogg-damaged-last-packets.ogg");
        // Runs on a pool thread so that a decoder stuck in a loop fails the test and does not hang
        // it.
        var decode = Task.Run(() => CompressedDecoders.ReadOgg(data, AudioDecodeBudget.Default));

        // A decoder caught in the loop never returns, so the test waits for it only so long.
        Assert.Same(decode, await Task.WhenAny(decode, Task.Delay(TimeSpan.FromSeconds(10))));
        // The end page's position: 28.14 s at 44.1 kHz.
        var decoded = await decode;
        // Decoded samples are interleaved, so the length is divided by the channel count to get
        // frames.
        Assert.Equal(1241100, decoded.Samples.Length / decoded.Channels);
    }

    [Fact]
    public void A_decode_past_its_time_or_size_budget_fails_with_one_line()
    {
        var data = Fixture("vorbis-stereo-44100.ogg");
        // A time budget of zero is spent at once. The other two calls have time enough but allow
        // 5000 frames for clips of 11025, and the last shows that the frame limit holds for WAV
        // too.
        Assert.Null(AudioClip.Decode(data, "ogg", "slow", new AudioDecodeBudget(TimeSpan.Zero, 1_000_000)));
        Assert.Null(AudioClip.Decode(data, "ogg", "long", new AudioDecodeBudget(TimeSpan.FromSeconds(10), 5000)));
        Assert.Null(AudioClip.Decode(Fixture("pcm16-stereo-44100.wav"), "wav", "long wav", new AudioDecodeBudget(TimeSpan.FromSeconds(10), 5000)));
        Assert.Equal(new[]
        {
            "Audio clip \"slow\" failed to load: decoding took longer than 0 s",
            "Audio clip \"long\" failed to load: more than 5000 frames",
            "Audio clip \"long wav\" failed to load: more than 5000 frames",
        }, Log.Texts);
    }

    [Theory]
    [InlineData("truncated.ogg", "ogg")]
    [InlineData("truncated.mp3", "mp3")]
    public void Truncated_compressed_files_give_a_shorter_clip_or_a_logged_failure(string file, string ext)
    {
        var clip = AudioClip.Decode(Fixture(file), ext, file);
        // Either outcome is accepted, but not silence: null must come with one log line, and a
        // clip must have a plausible length and level.
        if (clip is null)
        {
            Assert.Single(Log.Texts);
        }
        else
        {
            Assert.InRange(clip.Samples, AudioClip.MinCompressedFrames, 11025 + 1105 + 2 * 1152);
            Assert.InRange(Peak(clip), 0.3f, 0.6f);
        }
    }

    /// <summary>
    /// Samples normally lie between -1 and 1. NaN, a value of 5 and a clip with no samples at all
    /// are each refused.
    /// </summary>
    public static TheoryData<string, float[]> BadSamples => new()
    {
        { "nan", new[] { 0.1f, float.NaN } },
        { "loud", new[] { 0.1f, 5f } },
        { "empty", Array.Empty<float>() },
    };

    [Theory]
    [MemberData(nameof(BadSamples))]
    public void Implausible_float_samples_fail(string name, float[] samples)
    {
        // The same samples go in both as a WAV file and directly, and both ways must refuse them;
        // hence the two log lines.
        Assert.Null(AudioClip.Decode(FloatWav(samples, 1, 44100), "wav", name));
        Assert.Null(AudioClip.FromSamples(samples, 1, 44100, name));
        Assert.Equal(2, Log.Texts.Count(t => t.StartsWith($"Audio clip \"{name}\" failed to load: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Generated_samples_make_a_clip()
    {
        // Interleaved over two channels, the four values make two frames. A full-scale 1 is
        // accepted.
        var clip = AudioClip.FromSamples(new[] { 0f, 0.5f, -0.5f, 1f }, 2, 22050, "tone");
        Assert.NotNull(clip);
        Assert.Equal((2, 22050, 2), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.True(clip.IsAlive);
    }

    [Fact]
    public void Async_decode_finishes_on_the_main_thread()
    {
        // This test creates a host of its own because it waits by stepping frames; the rest of the
        // class does without one.
        using var host = new HeadlessHost();
        var good = AudioClip.DecodeAsync(Fixture("vorbis-stereo-44100.ogg"), "ogg", "good");
        var bad = AudioClip.DecodeAsync(Fixture("corrupt.ogg"), "ogg", "bad");
        Assert.True(host.StepUntil(() => good.IsDone && bad.IsDone, 2000));
        Assert.Equal(11025, good.Clip?.Samples);
        Assert.True(bad.Failed);
        Assert.Equal(1, Log.Texts.Count(t => t.StartsWith("Audio clip \"bad\" failed to load: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Returns the largest absolute sample over all channels. The buffer needs Samples times
    /// Channels places because Samples counts frames; a clip with no samples would make Max throw.
    /// </summary>
    private static float Peak(AudioClip clip)
    {
        var all = new float[clip.Samples * clip.Channels];
        clip.GetData(all, 0);
        return all.Max(MathF.Abs);
    }

    /// <summary>
    /// Builds a WAV file with the plain 44-byte header and 32-bit float samples. The samples are
    /// interleaved, so their number should be a multiple of the channel count. Values are written
    /// unchecked, which lets tests pass in NaN or overly loud ones.
    /// </summary>
    internal static byte[] FloatWav(float[] samples, int channels, int rate)
    {
        var b = new byte[44 + samples.Length * 4];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes: four samples make a file of 60 bytes and a
        // size of 52.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format 3 is IEEE float; with 1, the data would be read as integers.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 3);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 352800 and 8. Both must
        // agree with the 32 bits per sample written after them.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 4);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 4));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 32);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * 4);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(44 + i * 4), samples[i]);
        }
        return b;
    }
}
