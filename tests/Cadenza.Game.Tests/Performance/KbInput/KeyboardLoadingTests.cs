/*
 * Checks how KeyboardControl loads a piece, from the finder string to the finished scene objects.
 * InitializeNoteSequences accepts or rejects the finder and sets codes, status and title;
 * GenerateNoteSequences, run through host.Build, then makes the accompanist and the two rolls from
 * those codes, so a build here follows a successful initialization. Tests make their own
 * HeadlessHost and KbRig, and vary the rig's data, such as save records, bundles or the
 * single-sync flag, before the call whose result they check.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance.KbInput;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because Log,
/// Templates and ContentBundle are reached through static members.
/// </summary>
[Collection("Engine")]
public sealed class KeyboardLoadingTests
{
    /// <summary>
    /// A finder reads character-piece or character-piece-difficulty. The rows cover codes that name
    /// no piece, text that is no number, an empty part, a fourth part, and difficulties outside the
    /// accepted range; 1-0-2 belongs here because the third difficulty is accepted only for custom
    /// pieces.
    /// </summary>
    [Theory]
    [InlineData("3-7-2")]
    [InlineData("1-9")]
    [InlineData("1-0-5")]
    [InlineData("x")]
    [InlineData("1-")]
    [InlineData("")]
    [InlineData("1-0-2")]
    [InlineData("1-0-1-0")]
    [InlineData("40-0")]
    public void A_finder_naming_no_playable_piece_changes_nothing_and_is_logged(string finder)
    {
        using var host = new HeadlessHost();
        var rig = KbRig.Build(host);
        var kb = rig.Kb;
        // The state is preset to piece 2-1 at difficulty 1 so that a partial write shows up: if
        // 1-9 stored its character before failing on its piece, currCharCode would read 1 instead
        // of 2.
        kb.loadedPieceFinder = "2-1";
        kb.currPieceCode = 1;
        kb.currDifficulty = 1;
        rig.Nc.currCharCode = 2;
        var statusBefore = rig.Status;

        Assert.False(kb.InitializeNoteSequences(finder));

        Assert.Equal(("2-1", 1, 1, 2), (kb.loadedPieceFinder, kb.currPieceCode, kb.currDifficulty, rig.Nc.currCharCode));
        Assert.False(rig.Nc.isCustomPiece);
        Assert.False(kb.isPaused);
        Assert.False(kb.kbMovingIn);
        Assert.Equal(statusBefore, rig.Status);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith($"Invalid piece finder \"{finder}\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The columns are finder, menu difficulty, then the expected character, piece and difficulty.
    /// Without a third part the difficulty comes from difficultyInChamber, so 1-0 with menu 1 gives
    /// (1, 0, 1); a third part wins over the menu, so 2-1-0 with menu 1 gives difficulty 0.
    /// </summary>
    [Theory]
    [InlineData("1-0", 0, 1, 0, 0)]
    [InlineData("1-0", 1, 1, 0, 1)]
    [InlineData("2-1-0", 1, 2, 1, 0)]
    [InlineData("1-3-1", 0, 1, 3, 1)]
    public void A_valid_finder_starts_the_intro_with_its_codes(string finder, int menu, int c, int p, int d)
    {
        using var host = new HeadlessHost();
        var rig = KbRig.Build(host);
        _ = rig.Gm;
        rig.Kb.difficultyInChamber = menu;
        // Starting from -3 proves that the call itself sets smoothY to the 4.2 checked at the end.
        rig.Kb.smoothY = -3f;

        Assert.True(rig.Kb.InitializeNoteSequences(finder));

        Assert.Equal((c, p, d), (rig.Nc.currCharCode, rig.Kb.currPieceCode, rig.Kb.currDifficulty));
        Assert.Equal(finder, rig.Kb.loadedPieceFinder);
        Assert.Equal(GeneralManager.GameStatus.PieceIntro, rig.Status);
        // Doubled braces are literal in an interpolated string, so finder 1-0 expects
        // {PieceTitle_1-0}; the difficulty takes no part in the title.
        Assert.Equal($"{{PieceTitle_{c}-{p}}}", rig.Title.Value);
        Assert.True(rig.Kb.isPaused);
        Assert.True(rig.Kb.kbMovingIn);
        Assert.Equal(4.2f, rig.Kb.smoothY);
    }

    [Fact]
    public void A_custom_piece_needs_its_save_record_and_may_use_the_third_difficulty()
    {
        using var host = new HeadlessHost();
        // The added record lands at index 0, as the title found for 1-0-2 shows, so piece code 0
        // exists for character 1 and piece code 1 does not.
        var rig = KbRig.Build(host, dm => dm.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Add(new CpSaveDataPieceSpecific { pieceTitle = "Mine" }));
        rig.Status = GeneralManager.GameStatus.CustomPlayMenu;

        // The same finder is accepted as an ordinary piece elsewhere in this class; in the custom
        // menu it is looked up in the save records and fails.
        Assert.False(rig.Kb.InitializeNoteSequences("1-1-0"));
        Assert.True(rig.Kb.InitializeNoteSequences("1-0-2"));

        Assert.True(rig.Nc.isCustomPiece);
        Assert.Equal(2, rig.Kb.currDifficulty);
        Assert.Equal("Mine", rig.Title.Value);
    }

    [Fact]
    public void The_keyboard_already_on_screen_is_not_slid_in_again()
    {
        using var host = new HeadlessHost();
        var rig = KbRig.Build(host);
        rig.Kb.kbOnScreen = true;
        Assert.True(rig.Kb.InitializeNoteSequences("1-0"));
        Assert.False(rig.Kb.kbMovingIn);
    }

    [Fact]
    public void A_piece_with_an_accompanist_template_builds_it_with_its_clips_and_every_track()
    {
        using var host = new HeadlessHost();
        var rig = KbRig.Build(host);
        var kb = rig.Kb;
        Assert.True(kb.InitializeNoteSequences("1-0"));
        Assert.True(host.Build(kb.GenerateNoteSequences));

        Assert.False(kb.LastBuildFailed);
        // The name carries character 01 and piece 00 without a difficulty, so this template serves
        // the piece at either difficulty unless a more specific one is registered.
        Assert.Equal("Accompanist_0100", kb.currentAccompanist!.Name);
        Assert.Equal(2, kb.currAC!.accompaniment.Length);
        Assert.All(kb.currAC.accompaniment, Assert.NotNull);
        Assert.False(kb.currAC.isSingleSync);
        Assert.Equal(3f, kb.currAC.lpb);
        // Normal difficulty at lpb 3: the perfect window is a sixteenth of the beat.
        Assert.Equal(NoteChecker.perfectRangeBase * NoteChecker.rangeMulAtZero * 3f, rig.Nc.perfectRange, 5);
        // The rolls hang in different places: the accompaniment roll under the accompanist, the
        // piano roll under the keyboard.
        Assert.Equal(kb.currentAccompanist, kb.currentAuRoll!.Parent);
        Assert.Equal(kb.SceneObject, kb.currentPianoRoll!.Parent);
        Assert.NotNull(kb.currBmControl);
        Assert.Equal(kb.currBmControl, kb.currPrControl!.beatMap);
        Assert.True(kb.currentPianoRoll.Children.Count > 0);
        Assert.Contains("Piece finder = 0100", Log.Texts);
    }

    /// <summary>
    /// The difficulty enters both the clip key and the tempo value: 1-1-0 gives 010100 with lpb 3,
    /// while 1-1-1 gives 010101 with lpb 3.5.
    /// </summary>
    [Theory]
    [InlineData("1-1-0", "AcpmClipFull_010100", 3f)]
    [InlineData("1-1-1", "AcpmClipFull_010101", 3.5f)]
    public void A_single_sync_piece_gets_the_default_accompanist_playing_its_full_clip(string finder, string clip, float lpb)
    {
        using var host = new HeadlessHost();
        var rig = KbRig.Build(host);
        var kb = rig.Kb;
        Assert.True(kb.InitializeNoteSequences(finder));
        Assert.True(host.Build(kb.GenerateNoteSequences));

        Assert.True(kb.currAC!.isSingleSync);
        Assert.Equal(clip, Path.GetFileNameWithoutExtension(kb.currentAccompanist!.GetComponent<AudioSource>()!.Clip!.Name));
        Assert.Equal(lpb, kb.currAC.lpb);
    }

    [Fact]
    public void Resource_keys_write_every_code_with_two_digits()
    {
        // Fixed width keeps keys distinct: unpadded, (1, 20) and (12, 0) would both read 120, but
        // padded they are 0120 and 1200.
        Assert.Equal("0307", KeyboardControl.ResourceKey(3, 7));
        Assert.Equal("030701", KeyboardControl.ResourceKey(3, 7, 1));
        Assert.Equal("1200", KeyboardControl.ResourceKey(12, 0));
    }

    [Fact]
    public void The_template_of_the_difficulty_comes_before_the_piece_one_then_the_content_bundle()
    {
        using var host = new HeadlessHost();
        var rig = KbRig.Build(host);
        var kb = rig.Kb;
        // This key includes difficulty 01, so it competes with the piece-wide Accompanist_0100 and
        // must win for finder 1-0-1.
        Templates.Register(KeyboardControl.accompanistDir + "010001", () => new SceneObject("Hard").AddComponent<AccompanistControl>().SceneObject);

        Assert.True(kb.InitializeNoteSequences("1-0-1"));
        Assert.True(host.Build(kb.GenerateNoteSequences));
        Assert.Equal("Hard", kb.currentAccompanist!.Name);

        // A piece with no named resources looks in the character's bundle, difficulty name first.
        ContentBundle.RegisterTemplateFactory("PieceOnly", (_, _) => new SceneObject("FromBundle"));
        ContentBundle.RegisterTemplateFactory("OfDifficulty", (_, _) => new SceneObject("FromBundleHard"));
        // A single-sync piece takes the default accompanist, so the flag is cleared to force a
        // search for one belonging to the piece.
        rig.Dm.rpCharData[2]!.rpDataPieceSpecific[1].isSingleSync = false;
        // The second pass only adds the 020101 entry to the 0201 one. The result changes from
        // FromBundle to FromBundleHard, which shows the order of the search rather than just that
        // the bundle is read.
        foreach (var (entries, made) in new[]
        {
            (new[] { ("Accompanist_0201.prefab", "PieceOnly") }, "FromBundle"),
            (new[] { ("Accompanist_0201.prefab", "PieceOnly"), ("Accompanist_020101.prefab", "OfDifficulty") }, "FromBundleHard"),
        })
        {
            rig.Dm.assetBundleByChar[2] = ContentBundle.LoadFromBytes(ContentBundle.Pack(entries.Select(e =>
                (e.Item1, BundleEntryKind.Template, System.Text.Encoding.UTF8.GetBytes($"{{ \"factory\": \"{e.Item2}\" }}"))).ToList()), "bundle 2");
            Assert.True(kb.InitializeNoteSequences("2-1-1"));
            Assert.True(host.Build(kb.GenerateNoteSequences));
            Assert.Equal(made, kb.currentAccompanist!.Name);
        }
    }

    [Fact]
    public void A_missing_accompanist_or_piano_roll_text_ends_the_building_with_nothing_made()
    {
        using var host = new HeadlessHost();
        var rig = KbRig.Build(host);
        var kb = rig.Kb;
        var pieces = rig.Dm.rpCharData[2]!.rpDataPieceSpecific;
        // Two separate failures are prepared: 2-1 needs its own accompanist but has no bundle to
        // find one in, and 2-2 has a piano roll reference with nothing behind it.
        pieces[1].isSingleSync = false;
        pieces[2].pr = new[] { new AssetRef<TextAsset>() };

        foreach (string finder in new[] { "2-1", "2-2" })
        {
            // Initialization still succeeds, because missing resources come to light only while
            // building.
            Assert.True(kb.InitializeNoteSequences(finder));
            Assert.False(host.Build(kb.GenerateNoteSequences));
            Assert.True(kb.LastBuildFailed);
            Assert.Null(kb.currentAccompanist);
            Assert.Null(kb.currentPianoRoll);
            Assert.Null(kb.currentAuRoll);
        }
        Assert.Contains("No content bundle for character 2", Log.Texts);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Building stopped: piano roll text missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_the_difficulty_alternates()
    {
        using var host = new HeadlessHost();
        var rig = KbRig.Build(host);
        // The second call tells alternating from counting: 0 becomes 1, then 0 again, where a
        // plain increment would reach 2.
        rig.Kb.SwitchDifficultyInChamber();
        Assert.Equal(1, rig.Kb.difficultyInChamber);
        rig.Kb.SwitchDifficultyInChamber();
        Assert.Equal(0, rig.Kb.difficultyInChamber);
    }
}
