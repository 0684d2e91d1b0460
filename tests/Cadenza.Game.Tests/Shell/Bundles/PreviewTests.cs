/*
 * Exercises the previews of the piece menus: which clip is picked, how one preview gives way to
 * the next, and what happens when a custom piece's audio loads late, is missing or is damaged.
 * PlaySampleClip keeps the wanted player in currSamplePlayer, and a player that is replaced or
 * stopped fades out in fadeoutSamplePlayer. Fades and finished loads take effect as the host steps
 * frames, so the tests step for a time or until a condition holds. A piece menu has to be entered
 * before PlaySampleClip, whereas the static FindBuiltInPreview can be asked directly.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Shell.Bundles;

[Collection("Engine")]
public sealed class PreviewTests
{
    [Fact]
    public void Names_are_two_digits_each()
    {
        Assert.Equal("Audio/SampleClip/SC_0307", GeneralManager.SampleClipPath(3, 7));
        // The resource key adds the difficulty as a third pair of digits: 3, 7, 0 becomes
        // "030700".
        Assert.Equal("030700", KeyboardControl.ResourceKey(3, 7, 0));
    }

    [Fact]
    public void A_shipped_piece_previews_its_own_clip()
    {
        using var k = new BundleKit();
        k.Menus.EnterFreePlay();

        k.Gm.PlaySampleClip(1, 0);

        Assert.Equal("SC_0100", Path.GetFileNameWithoutExtension(k.Gm.currSamplePlayer!.Clip!.Name));
        Assert.True(k.Gm.currSamplePlayer.IsPlaying);
    }

    [Fact]
    public void Without_a_preview_clip_the_accompanist_template_clip_1_is_previewed_difficulty_0_first()
    {
        using var k = new BundleKit();
        var a = AudioClip.FromSamples(new float[5], 1, 44100, "a")!;
        var b = AudioClip.FromSamples(new float[6], 1, 44100, "b")!;
        var other = AudioClip.FromSamples(new float[8], 1, 44100, "other")!;
        // Piece 7 gets a template both with and without the difficulty, and the one for difficulty
        // 0 must win. Piece 8 has only the general one, and piece 9 has none, hence null. Clip 1
        // differs between the templates, so the clip returned tells which was used.
        Register(KeyboardControl.accompanistDir + "030700", a, b);
        Register(KeyboardControl.accompanistDir + "0307", a, other);
        Register(KeyboardControl.accompanistDir + "0308", a, other);

        Assert.Same(b, GeneralManager.FindBuiltInPreview(3, 7));
        Assert.Same(other, GeneralManager.FindBuiltInPreview(3, 8));
        Assert.Null(GeneralManager.FindBuiltInPreview(3, 9));
    }

    /// <summary>
    /// Registers a factory, not an object: each use of the template builds a new root, but all of
    /// them share the given clip array, so tests can compare clips by reference.
    /// </summary>
    private static void Register(string path, params AudioClip[] clips) => Templates.Register(path, () =>
    {
        var o = Templates.CreateRoot("Acc");
        o.AddComponent<AccompanistControl>().accompaniment = clips;
        return o;
    });

    [Fact]
    public void A_bundle_character_previews_from_its_bundle_preview_clip_full_accompaniment_then_template()
    {
        using var k = new BundleKit();
        k.Write("third.bundle", BundleKit.Character(3));
        k.Menus.EnterFreePlay();

        // The frame counts identify the source: 7 is the preview clip SC_0300.wav, 9 the full
        // accompaniment of piece 1, and 11 clip 1 of piece 2's accompanist template. Piece 3 has
        // none of these.
        Assert.Equal(new[] { 7, 9, 11 }, new[] { 0, 1, 2 }.Select(p => GeneralManager.FindBuiltInPreview(3, p)!.Samples));
        Assert.Null(GeneralManager.FindBuiltInPreview(3, 3));

        k.Gm.ExitFreePlay();
        // Leaving free play unloads the bundle, and the preview goes with it.
        Assert.Null(GeneralManager.FindBuiltInPreview(3, 0));
    }

    [Fact]
    public void A_missing_preview_stops_the_playing_one_which_fades_out_and_goes()
    {
        using var k = new BundleKit();
        k.Menus.EnterFreePlay();
        k.Gm.PlaySampleClip(1, 0);
        var playing = k.Gm.currSamplePlayer!;
        // Lets the preview rise from silence first, so that there is some volume to fade.
        k.Host.StepSeconds(1.0);

        // No bundle was written, so character 3 has no clip to offer; the request still ends the
        // running preview.
        k.Gm.PlaySampleClip(3, 0);

        Assert.Null(k.Gm.currSamplePlayer);
        Assert.Contains(playing, k.Gm.fadeoutSamplePlayer);
        // The speed is volume per second, so a full fade takes 1 / speed seconds; the extra 0.1
        // covers frame rounding.
        k.Host.StepSeconds(1.0 / k.Gm.spFadeOutSpeed + 0.1);
        Assert.False(playing.IsAlive);
        Assert.Empty(k.Gm.fadeoutSamplePlayer);
    }

    [Fact]
    public void Selecting_another_piece_fades_the_old_preview_out_while_the_new_one_fades_in_from_silence()
    {
        using var k = new BundleKit();
        k.Menus.EnterFreePlay();
        k.Gm.PlaySampleClip(1, 0);
        k.Host.StepSeconds(1.0 / k.Gm.spFadeInSpeed + 0.1);
        var old = k.Gm.currSamplePlayer!;
        Assert.Equal(1f, old.Volume);

        k.Gm.PlaySampleClip(1, 1);
        var fresh = k.Gm.currSamplePlayer!;
        Assert.NotSame(old, fresh);
        Assert.Equal(0f, fresh.Volume);
        k.Host.StepSeconds(0.2);

        // Both fades are linear: after 0.2 seconds the volume has moved by speed times 0.2. The
        // tolerance of 0.05 absorbs the length of a frame.
        Assert.Equal(1f - k.Gm.spFadeOutSpeed * 0.2f, old.Volume, 0.05f);
        Assert.Equal(k.Gm.spFadeInSpeed * 0.2f, fresh.Volume, 0.05f);
    }

    [Fact]
    public void Outside_the_piece_menus_nothing_is_previewed()
    {
        using var k = new BundleKit();
        k.Gm.PlaySampleClip(1, 0);
        Assert.Null(k.Gm.currSamplePlayer);
    }

    /// <summary>
    /// Appends a piece to character 1's custom list, so its index is Count - 1 until another is
    /// added. The title must match the audio file's name without its extension. Callers add it
    /// before they enter custom play.
    /// </summary>
    private static CpSaveDataPieceSpecific AddCustom(BundleKit k, string title, string folder)
    {
        var r = new CpSaveDataPieceSpecific(title, folder);
        r.scStartPoint[1] = 3;
        k.Dm.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Add(r);
        return r;
    }

    [Fact]
    public void A_custom_piece_previews_its_audio_file_from_the_menu_difficulty_start()
    {
        using var k = new BundleKit();
        string folder = Path.Combine(k.Host.DataFolder, "Mine");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "Mine.wav"), BundleKit.Wav(4410));
        AddCustom(k, "Mine", folder);
        k.Menus.EnterCustomPlay();
        // Difficulty 1 picks scStartPoint[1], which AddCustom set to 3; the log is searched for
        // that number below.
        k.Gm.SetDifficultyInChamber(1);
        int p = k.Dm.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Count - 1;

        k.Gm.PlaySampleClip(1, p);
        // The clip arrives some frames after the request, so the wait is for the clip and not just
        // for the player.
        Assert.True(k.Host.StepUntil(() => k.Gm.currSamplePlayer?.Clip is not null, 600));

        Assert.Equal(4410, k.Gm.currSamplePlayer!.Clip!.Samples);
        Assert.Contains("3", Log.Texts);
        Assert.True(k.Gm.currSamplePlayer.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_custom_preview_that_finishes_loading_after_it_was_stopped_or_the_performance_began_stays_silent(bool performing)
    {
        using var k = new BundleKit();
        string folder = Path.Combine(k.Host.DataFolder, "Late");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "Late.wav"), BundleKit.Wav(44100));
        AddCustom(k, "Late", folder);
        k.Menus.EnterCustomPlay();
        int p = k.Dm.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Count - 1;

        // No frame is stepped between this request and the stop or status change below, so the
        // load is still pending when it stops being wanted.
        k.Gm.PlaySampleClip(1, p);
        if (performing)
        {
            k.Gm.SetGameStatus(GeneralManager.GameStatus.Playing);
        }
        else
        {
            k.Gm.StopSampleClip();
        }
        Assert.True(k.Host.StepUntil(() => Log.Texts.Contains("A custom preview finished loading after it was no longer wanted"), 600));
        // Two more frames give a player started by the late load the chance to show up.
        k.Host.Step(2);
        // Having no player passes, and so does one with a different clip; only a playing clip
        // whose name starts with "Late" fails.
        Assert.False(k.Gm.currSamplePlayer is { IsPlaying: true, Clip: not null } player && player.Clip.Name.StartsWith("Late", StringComparison.Ordinal));
    }

    [Fact]
    public void A_custom_piece_without_its_audio_file_keeps_the_running_preview_and_a_broken_file_stops_it()
    {
        using var k = new BundleKit();
        string folder = Path.Combine(k.Host.DataFolder, "Gone");
        Directory.CreateDirectory(folder);
        AddCustom(k, "Gone", folder);
        // Both pieces share the folder. "Gone" has no audio file there, while "Broken" has one
        // that exists but does not decode, which separates a failed search from a failed load.
        File.WriteAllBytes(Path.Combine(folder, "Broken.ogg"), BundleKit.Utf8("not vorbis"));
        AddCustom(k, "Broken", folder);
        k.Menus.EnterCustomPlay();
        var clip = AudioClip.FromSamples(new float[100], 1, 44100, "running")!;
        k.Gm.PlayGivenClipAsSample(clip, 0);
        int n = k.Dm.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Count;

        k.Gm.PlaySampleClip(1, n - 2);
        k.Host.Step(3);
        Assert.Contains(GeneralManager.CannotFindAudioLog, Log.Texts);
        // A file that is not found leaves the running player and its clip untouched.
        Assert.Same(clip, k.Gm.currSamplePlayer!.Clip);

        k.Gm.PlaySampleClip(1, n - 1);
        // Here a file is found, so the old preview gives way, and the failed load leaves no player
        // at all.
        Assert.True(k.Host.StepUntil(() => k.Gm.currSamplePlayer is null, 600));
        Assert.Contains(Log.Texts, t => t.StartsWith("Audio clip \"Broken.ogg\" failed to load", StringComparison.Ordinal));
    }

    [Fact]
    public void A_custom_piece_whose_audio_file_was_cut_previews_what_is_there_and_says_it_was_cut()
    {
        using var k = new BundleKit();
        string folder = Path.Combine(k.Host.DataFolder, "Cut");
        Directory.CreateDirectory(folder);
        byte[] wav = BundleKit.Wav(4410);
        // The full file has 44 + 4410 * 4 = 17,684 bytes. Without its last 101 bytes 17,539 bytes
        // of samples remain, which is 4,384 whole frames and a partial one, while the header still
        // announces 4,410.
        File.WriteAllBytes(Path.Combine(folder, "Cut.wav"), wav[..^101]);
        AddCustom(k, "Cut", folder);
        k.Menus.EnterCustomPlay();
        int p = k.Dm.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Count - 1;

        k.Gm.PlaySampleClip(1, p);
        Assert.True(k.Host.StepUntil(() => k.Gm.currSamplePlayer?.Clip is not null, 600));

        int kept = k.Gm.currSamplePlayer!.Clip!.Samples;
        Assert.InRange(kept, 4000, 4409);
        Assert.Contains($"Audio clip \"Cut.wav\" is cut short: kept the {kept} whole frames present", Log.Texts);
        Assert.True(k.Gm.currSamplePlayer.IsPlaying);
    }
}
