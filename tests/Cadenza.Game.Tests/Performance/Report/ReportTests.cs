/*
 * Runs ShowReport on a small hand-made world and checks what it leaves behind: records, money,
 * affection, unlocks, finish messages and the saved file. ReportRig builds the data manager, the
 * judge, the keyboard and a listening story; a test then sets counts and modes, calls ShowReport
 * and reads both the live objects and a copy loaded back from disk. Counts and modes have to be
 * set before the call, because the rate, the income and the choice to record are worked out within
 * it. The last tests call the scoring and reset methods directly.
 */
using Cadenza.Engine;
using Cadenza.Game.Tests.Data;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Tests.Performance.Report;

/// <summary>The judge, the keyboard and a data manager with one character (code 1) and one built-in piece (code 0).</summary>
internal sealed class ReportRig : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public DataManager Dm { get; private set; } = null!;
    public NoteChecker Nc { get; private set; } = null!;
    public KeyboardControl Kb { get; private set; } = null!;
    public GeneralManager Gm { get; private set; } = null!;

    /// <summary>A story flowchart that keeps the last finish message it heard.</summary>
    public Flowchart Story { get; private set; } = null!;

    /// <summary>
    /// Shown for normal and hard play and hidden for improvisation; the sprite on it tells the
    /// difficulty.
    /// </summary>
    public SceneObject DifficultyIcon => Gm.diffiIconInRs!;

    /// <summary>
    /// Indexed by difficulty: the circle stands for normal (0) and the triangle for hard (1), so a
    /// test can tell them apart by shape.
    /// </summary>
    public static readonly Sprite[] DifficultySprites = { Sprite.Shape(ShapeKind.Circle), Sprite.Shape(ShapeKind.Triangle) };

    /// <summary>
    /// The threshold is the normal hit rate, in percent, that opens the hard difficulty of the only
    /// piece.
    /// </summary>
    public ReportRig(float hardThreshold = 80f)
    {
        // The data manager is made first, with its piece data filled in by the callback, so it is
        // there when the judge and the keyboard are built.
        Dm = SaveFixture.Make(Host, d =>
        {
            var content = new RpDataCharSpecific();
            content.rpDataPieceSpecific[0] = new RpDataPieceSpecific { pieceTitle = "Warm-up", unlockVhr = [0f, hardThreshold] };
            d.rpCharData = [null, content];
            d.rpDiffiUnlockText = new SceneObject("New Difficulty").AddComponent<ShownText>();
            d.rsAffectionMeter = d.SceneObject.AddComponent<ShownMeter>();
            d.playerName = "Ada";
        });
        (Nc, Kb, Gm, Story) = Host.Build(() =>
        {
            // The icon and its sprites are put in place here because ShowReport switches the icon
            // and sets its sprite.
            var g = new SceneObject("GeneralManager").AddComponent<GeneralManager>();
            g.diffiIconInRs = new SceneObject("Difficulty Icon");
            g.diffiIconInRs.AddComponent<Image>();
            g.diffiIconSprite = DifficultySprites;
            var n = new SceneObject("NoteChecker").AddComponent<NoteChecker>();
            // Matches index 1 of the character data above, whose index 0 is null: character codes
            // count from 1, while piece codes start at 0.
            n.currCharCode = 1;
            // The flowchart writes the name of the message it received into a variable, so a test
            // can see which message arrived, or that none did.
            var story = new SceneObject("Story").AddComponent<Flowchart>();
            story.Asset = FlowchartAsset.Parse(
                "string heard = \"\"\non message \"clear\"\n    set heard = \"clear\"\nend\non message \"fail\"\n    set heard = \"fail\"\nend\n",
                "story.flow", new OperationRegistry());
            return (n, new SceneObject("Keyboard").AddComponent<KeyboardControl>(), g, story);
        });
        // One frame runs with all the objects in place before a test touches them.
        Host.Step();
    }

    public ShapeKind IconShape => DifficultyIcon.GetComponent<Image>()!.Shape;

    /// <summary>
    /// Looked up anew on each use, so it follows the data manager if the save data object is
    /// replaced.
    /// </summary>
    public RpSaveDataPieceSpecific Record => Dm.rpCharSaveData[1]!.rpSaveDataPieceSpecific[0]!;

    /// <summary>Counts as hits and misses, with a score and a highest combo.</summary>
    public void Played(int hits, int misses, int score = 5000, int combo = 40)
    {
        (Nc.perfectCount, Nc.missCount, Nc.score, Nc.highestCombo) = (hits, misses, score, combo);
    }

    /// <summary>
    /// Counts log lines since the log began, so a test takes a reading before the call and compares
    /// the difference.
    /// </summary>
    public int Saves => Log.Count("Player Data Saved");

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>
/// The log these tests count and search is static, so they share a collection with the other engine
/// tests and don't run beside them.
/// </summary>
[Collection("Engine")]
public sealed class ReportTests
{
    [Fact]
    public void A_counted_performance_records_its_best_results_and_saves()
    {
        using var rig = new ReportRig();
        // 9 hits of 10 judged give the rate of 90 expected below.
        rig.Played(9, 1, score: 9000, combo: 60);
        int before = rig.Saves;

        rig.Nc.ShowReport();

        var r = rig.Record;
        Assert.Equal((true, 9000, 60, 90f), (r.isPlayed[0], r.bestScore[0], r.bestHiCombo[0], r.bestVhr[0]));
        // Only the difficulty played is marked; index 1, the hard one, stays untouched.
        Assert.False(r.isPlayed[1]);
        Assert.Equal(GeneralManager.GameStatus.ReportScreen, rig.Gm.currGS);
        Assert.True(rig.DifficultyIcon.IsActiveSelf);
        Assert.Equal(ShapeKind.Circle, rig.IconShape);
        Assert.True(rig.Gm.inCurtainClosing);
        // Money, affection (no level-up) and the records each write the file.
        Assert.Equal(3, rig.Saves - before);
        Assert.True(File.Exists(rig.Dm.SavePath));
        // Read back from the file, so the results are known to be on disk and not just in memory.
        var reloaded = SaveFixture.Reload(rig.Host, rig.Dm).rpCharSaveData[1]!.rpSaveDataPieceSpecific[0]!;
        Assert.Equal((9000, 60, 90f), (reloaded.bestScore[0], reloaded.bestHiCombo[0], reloaded.bestVhr[0]));
    }

    [Theory]
    [InlineData("rehearsal", true)]
    [InlineData("auto pitch equipped", true)]
    [InlineData("auto rhythm equipped", true)]
    [InlineData("auto pitch demo", true)]
    [InlineData("auto rhythm demo", true)]
    [InlineData("improvisation", false)]
    public void Rehearsal_assists_and_improvisation_record_nothing_but_still_save(string mode, bool savingDisabledShown)
    {
        using var rig = new ReportRig();
        // The icons exist to show the player that saving is off; improvisation records nothing
        // either but leaves them hidden.
        var icons = rig.Host.Build(() => new[] { new SceneObject("Score off"), new SceneObject("Combo off"), new SceneObject("Rate off") });
        (rig.Nc.savingDisabledIconScore, rig.Nc.savingDisabledIconCombo, rig.Nc.savingDisabledIconHitRate) = (icons[0], icons[1], icons[2]);
        switch (mode)
        {
            case "rehearsal": rig.Nc.isRehearsal = true; break;
            case "auto pitch equipped": rig.Dm.autoPitchEquipped = true; break;
            case "auto rhythm equipped": rig.Dm.autoRhythmEquipped = true; break;
            case "auto pitch demo": rig.Nc.autoPitchDemoEnabled = true; break;
            case "auto rhythm demo": rig.Nc.autoRhythmDemoEnabled = true; break;
            // The default case is improvisation, the last of the rows above.
            default: rig.Nc.isInfImp = true; break;
        }
        // A perfect run with a score and a combo would set all the records and open hard play at
        // the rig's threshold of 80, so the zeros below show that the mode prevented it.
        rig.Played(100, 0);
        int before = rig.Saves;

        rig.Nc.ShowReport();

        var r = rig.Record;
        Assert.Equal((false, 0, 0, 0f), (r.isPlayed[0], r.bestScore[0], r.bestHiCombo[0], r.bestVhr[0]));
        Assert.False(r.isUnlocked[1]);
        Assert.All(icons, i => Assert.Equal(savingDisabledShown, i.IsActiveSelf));
        // The assists are used up whatever happened, and the file holds that.
        Assert.False(rig.Dm.autoPitchEquipped || rig.Dm.autoRhythmEquipped || rig.Nc.autoPitchDemoEnabled || rig.Nc.autoRhythmDemoEnabled);
        // A lower bound, as the modes may differ in how often they write; what counts is that the
        // file is written even without a record.
        Assert.True(rig.Saves - before >= 3);
        Assert.True(File.Exists(rig.Dm.SavePath));
        // An assist that was still equipped in the file would come back after loading and could be
        // used a second time.
        Assert.False(SaveFixture.Reload(rig.Host, rig.Dm).autoPitchEquipped);
    }

    [Fact]
    public void An_improvisation_performance_hides_the_difficulty_icon()
    {
        using var rig = new ReportRig();
        rig.Nc.isInfImp = true;
        rig.Nc.ShowReport();
        Assert.False(rig.DifficultyIcon.IsActiveSelf);
    }

    [Theory]
    [InlineData(4, 1, true)] // exactly 80
    [InlineData(7999, 2001, false)] // 79.99
    [InlineData(9, 1, true)]
    public void The_hard_difficulty_opens_when_the_normal_hit_rate_reaches_its_threshold(int hits, int misses, bool opens)
    {
        using var rig = new ReportRig(hardThreshold: 80f);
        // 4 of 5 is exactly 80 and opens it; 7999 of 10000 is 79.99, and must not be rounded up to
        // the threshold.
        rig.Played(hits, misses);

        rig.Nc.ShowReport();

        Assert.Equal(opens, rig.Record.isUnlocked[1]);
        Assert.Equal(opens, rig.Dm.DiffiUnlockNoticeShown);
        // The unlock has to be in the file as well, so it must happen before the last save of the
        // report.
        Assert.Equal(opens, SaveFixture.Reload(rig.Host, rig.Dm).rpCharSaveData[1]!.rpSaveDataPieceSpecific[0]!.isUnlocked[1]);
    }

    [Fact]
    public void Equal_results_are_no_new_records()
    {
        using var rig = new ReportRig();
        var labels = rig.Host.Build(() => new[] { new SceneObject("Score new"), new SceneObject("Combo new"), new SceneObject("Rate new") });
        (rig.Nc.newRecordTextScore, rig.Nc.newRecordTextCombo, rig.Nc.newRecordTextHitRate) = (labels[0], labels[1], labels[2]);
        (rig.Record.bestScore[0], rig.Record.bestHiCombo[0], rig.Record.bestVhr[0]) = (5000, 10, 95f);
        // 95 of 100 equals the old rate and 5000 the old score; only the combo, 11 against 10, is
        // better, so only its label shows.
        rig.Played(95, 5, score: 5000, combo: 11);

        rig.Nc.ShowReport();

        Assert.Equal((5000, 11, 95f), (rig.Record.bestScore[0], rig.Record.bestHiCombo[0], rig.Record.bestVhr[0]));
        Assert.Equal([false, true, false], labels.Select(l => l.IsActiveSelf));
    }

    [Fact]
    public void Money_and_affection_are_applied_and_a_level_up_gives_a_memory_shard()
    {
        using var rig = new ReportRig();
        var s = rig.Dm.storySaveDataChars[1]!;
        (s.affectionLevel, s.currAffection, s.currMaxAffection) = (0, 900, 1000);
        rig.Dm.money = 100;
        (rig.Nc.perfectCount, rig.Nc.goodCount, rig.Nc.okCount, rig.Nc.badCount, rig.Nc.missCount) = (80, 10, 5, 3, 2);
        // Taken after the set-up, so the count below covers ShowReport alone.
        int before = rig.Saves;

        rig.Nc.ShowReport();

        Assert.Equal((95f, 1810, 1810), (rig.Nc.validHitRate, rig.Nc.incomingMoney, rig.Nc.incomingAffection));
        // The 100 already owned plus 1810 earned.
        Assert.Equal(1910, rig.Dm.money);
        // The gain is capped at level 1's maximum (1100): 2000 in all, a level-up carrying 1000 into level 1.
        Assert.Equal((1, 1000, 1100, 1), (s.affectionLevel, s.currAffection, s.currMaxAffection, rig.Dm.memoryShard));
        // The report meter shows the state before the gain and grows from there.
        Assert.Equal((900f, 1000f), (rig.Dm.rsAffectionMeter!.Value, rig.Dm.rsAffectionMeter.MaxValue));
        // The total of 2000 is split at level 0's maximum of 1000, which leaves 1000 for the meter
        // after the level-up.
        Assert.Equal((1000, 1000), (rig.Dm.targetAffectionValue, rig.Dm.restAffectionValue));
        // Money once, affection twice for the level-up, the records once.
        Assert.Equal(4, rig.Saves - before);
        Assert.Contains("Original Incoming Money: 1810", Log.Texts);
        Assert.Contains("autoModeMul: 1", Log.Texts);
        var reloaded = SaveFixture.Reload(rig.Host, rig.Dm);
        // Money, shard and level are checked together from the file, so a save made before any of
        // them was applied would show.
        Assert.Equal((1910, 1, 1), (reloaded.money, reloaded.memoryShard, reloaded.storySaveDataChars[1]!.affectionLevel));
    }

    [Fact]
    public void Hard_rehearsal_logs_each_factor()
    {
        using var rig = new ReportRig();
        // Hard, rehearsal and one automatic hand are combined, so each factor works on the result
        // of the one before and the log shows the steps between.
        rig.Kb.currDifficulty = 1;
        rig.Nc.isRehearsal = true;
        rig.Nc.autoPitchOn = true;
        (rig.Nc.perfectCount, rig.Nc.goodCount, rig.Nc.okCount, rig.Nc.badCount, rig.Nc.missCount) = (80, 10, 5, 3, 2);

        rig.Nc.ShowReport();

        Assert.Contains("Incoming Money after hardMul: 2172", Log.Texts);
        Assert.Equal(ShapeKind.Triangle, rig.IconShape);
        Assert.Contains("Incoming Money and Affection after rehearsalMul: 1086, 217", Log.Texts);
        Assert.Contains("autoModeMul: 0.5", Log.Texts);
        // 1086 and 217 halved: the money is 543, and the 108.5 of affection becomes 108.
        Assert.Equal((543, 108), (rig.Nc.incomingMoney, rig.Nc.incomingAffection));
    }

    [Fact]
    public void A_custom_piece_records_into_its_own_list_and_unlocks_nothing()
    {
        using var rig = new ReportRig();
        // A custom piece has a record of its own type, kept in a separate list per character, here
        // added to that of character 1.
        var custom = new CpSaveDataPieceSpecific("Mine", "/songs/Mine");
        rig.Dm.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Add(custom);
        rig.Nc.isCustomPiece = true;
        // Difficulty 2 lies beyond the two that the built-in piece has, so the result must go to
        // index 2 of the custom record.
        rig.Kb.currDifficulty = 2;
        rig.Played(17, 3);

        rig.Nc.ShowReport();

        Assert.Equal((true, 85f), (custom.isPlayed[2], custom.bestVhr[2]));
        // The rate of 85 gives 8.5, rounded to the even 8, and 17 perfect notes give 10 each.
        Assert.Equal(8 + 170, rig.Nc.incomingMoney);
        Assert.False(rig.Record.isPlayed[0]);
    }

    [Fact]
    public void Bad_codes_are_logged_and_the_file_still_written()
    {
        using var rig = new ReportRig();
        // Neither code has an entry in the rig's data, so the look-up for a record has to fail
        // without throwing.
        rig.Nc.currCharCode = 99;
        rig.Kb.currPieceCode = 42;
        rig.Played(10, 0);
        int before = rig.Saves;

        rig.Nc.ShowReport();

        Assert.Contains("No record for character 99, piece 42", Log.Texts);
        // Missing a record stops only the recording: the save and the curtains that lead to the
        // report still follow.
        Assert.True(rig.Saves - before >= 1);
        Assert.True(rig.Gm.inCurtainClosing);
    }

    [Theory]
    [InlineData(79.99f, 80f, "fail")]
    [InlineData(80f, 80f, "clear")]
    public void A_clear_condition_chooses_the_finish_message(float rate, float target, string expected)
    {
        using var rig = new ReportRig();
        rig.Nc.SetClearCondition(target);
        rig.Nc.SetFinishMessage("clear", "fail");
        (int hits, int misses) = rate == 80f ? (4, 1) : (7999, 2001);
        rig.Played(hits, misses);

        rig.Nc.ShowReport();

        Assert.Equal(expected, rig.Nc.loadedMessage);
        // The condition and its messages are used up by the choice, so they can't decide the next
        // performance too.
        Assert.False(rig.Nc.conditionalClear);
        Assert.Null(rig.Nc.clearMessage);
        // Choosing and sending are separate steps: the chosen message waits in loadedMessage until
        // this call, and the story handles it within the next frame.
        rig.Nc.SendFinishMessage();
        rig.Host.Step();
        Assert.Equal(expected, rig.Story.GetStringVariable("heard"));
        Assert.Null(rig.Nc.loadedMessage);
    }

    [Fact]
    public void Finish_messages_without_a_condition_targets_or_a_new_message()
    {
        using var rig = new ReportRig();
        rig.Nc.SetFinishMessage("clear", "fail");
        rig.Nc.RecordScore();
        // Nothing was played here, so without a condition the clear message is chosen whatever the
        // result.
        Assert.Equal("clear", rig.Nc.loadedMessage);

        // Nothing new chosen: the unsent message stays.
        rig.Nc.RecordScore();
        Assert.Equal("clear", rig.Nc.loadedMessage);

        // Targets stop the choice; quitting resets conditions and messages.
        rig.Nc.loadedMessage = null;
        rig.Nc.SetMoreClearConditions(90f, 1000, 50);
        rig.Nc.SetFinishMessage("clear", "fail");
        rig.Nc.RecordScore();
        // With the further targets set, RecordScore leaves the message unchosen, even though both
        // texts were given.
        Assert.Null(rig.Nc.loadedMessage);
        rig.Nc.SetClearCondition(50f);
        rig.Nc.SetFinishMessage("clear", "fail");
        rig.Nc.ResetConditionalClear();
        Assert.Equal((false, false, null, null), (rig.Nc.conditionalClear, rig.Nc.moreConditionalClear, rig.Nc.clearMessage, rig.Nc.failMessage));
        // With no message loaded this must send nothing, so the story's variable keeps its
        // starting value.
        rig.Nc.SendFinishMessage();
        rig.Host.Step();
        Assert.Equal("", rig.Story.GetStringVariable("heard"));
    }

    [Fact]
    public void The_resets_zero_the_counters_with_their_starting_focus()
    {
        using var rig = new ReportRig();
        rig.Played(10, 2);
        (rig.Nc.combo, rig.Nc.missCombo, rig.Nc.currentFocus, rig.Nc.validHitRate, rig.Nc.incomingMoney) = (3, 2, 5000, 50f, 7);
        rig.Kb.snapTempDisabled = true;

        rig.Nc.ClearScore();
        // ClearScore takes the focus down to zero as well; PrepareScore is the one that gives the
        // starting value, so a new performance needs it.
        Assert.Equal(0, rig.Nc.currentFocus);
        // Counts gathers the hit and miss counters in one value, so comparing with the default
        // covers them together.
        Assert.Equal(default, rig.Nc.Counts);
        Assert.Equal((0, 0, 0, 0, 0f, 0), (rig.Nc.score, rig.Nc.combo, rig.Nc.highestCombo, rig.Nc.missCombo, rig.Nc.validHitRate, rig.Nc.incomingMoney));
        // Clearing the score also lifts the temporary block on snapping, a state kept by the
        // keyboard and not by the judge.
        Assert.False(rig.Kb.snapTempDisabled);

        rig.Nc.PrepareScore();
        Assert.Equal(NoteChecker.StartingFocus, rig.Nc.currentFocus);
    }
}
