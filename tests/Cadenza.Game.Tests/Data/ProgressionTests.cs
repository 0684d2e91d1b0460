/*
 * Checks the progression rules of DataManager: level maxima, affection and level-ups, unlocking of
 * pieces and difficulties, and money. Most tests build a manager through Make, whose callback
 * fills in state before the first frame derives maxima and unlocks from it. They then call one
 * method and compare the save records, the shown texts and the number of save lines in the log.
 * Reload gives a second manager read from what the first one saved.
 */
using Cadenza.Engine;
using static Cadenza.Game.Tests.Data.SaveFixture;

namespace Cadenza.Game.Tests.Data;

/// <summary>
/// The expected maxima follow 1000 × 1.1^level. Level 20 shows why precision matters: the exact
/// value is about 6727.49995, which would round to 6727, but as a float it becomes 6727.5 and
/// rounds to the even 6728.
/// </summary>
public sealed class LevelMaxTests
{
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1, 1100)]
    [InlineData(2, 1210)]
    [InlineData(5, 1611)]
    [InlineData(6, 1772)]
    [InlineData(10, 2594)]
    [InlineData(20, 6728)]
    [InlineData(39, 41145)]
    [InlineData(40, 45259)]
    public void Level_maxima_are_single_precision_rounded_half_to_even(int level, int max) =>
        Assert.Equal(max, DataManager.LevelMax(level));

    /// <summary>
    /// A plus sign goes before values above zero only; zero stays bare and negatives bring their
    /// own minus.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(5f, "+5")]
    [InlineData(2.5f, "+2.5")]
    [InlineData(-3f, "-3")]
    public void The_delay_text_signs_positive_values(float v, string text) => Assert.Equal(text, DataManager.DelayAdjText(v));
}

[Collection("Engine")]
public sealed class ProgressionTests
{
    /// <summary>
    /// Builds a manager whose character 1 has the given level and affection. Index 0 stays null in
    /// the content arrays, as character codes start at 1 here.
    /// </summary>
    private static DataManager WithCharacter(HeadlessHost host, int level, int affection, RpDataPieceSpecific? piece = null, bool charOpen = true)
    {
        var dm = Make(host, d =>
        {
            d.storyDataChars = new StoryDataChar?[] { null, new() { giftThresholdAtZero = 100, giftThresholdIncrement = 50 } };
            var content = new RpDataCharSpecific();
            // The default piece is an empty slot, so tests that aren't about pieces unlock nothing
            // by accident.
            content.rpDataPieceSpecific[0] = piece ?? new RpDataPieceSpecific { pieceTitle = "{}" };
            d.rpCharData = new RpDataCharSpecific?[] { null, content };
            d.storySaveDataChars[1]!.affectionLevel = level;
            d.storySaveDataChars[1]!.currAffection = affection;
            d.memoryShardText = d.SceneObject.AddComponent<ShownText>();
            d.rpCharSaveData[1]!.isUnlockedChar = charOpen;
        });
        return dm;
    }

    private static StorySaveDataChar Char1(DataManager dm) => dm.storySaveDataChars[1]!;

    // (level, affection) before, the adjustment, then level, affection, maximum, shards, meter target, carried rest.
    [Theory]
    [InlineData(0, 0, 500, 0, 500, 1000, 0, 500, -1)]
    [InlineData(0, 900, 10000, 1, 1000, 1100, 1, 1000, 1000)]
    [InlineData(1, 1000, 10000, 2, 1110, 1210, 1, 1100, 1110)]
    [InlineData(5, 1500, 10000, 6, 1661, 1772, 1, 1611, 1661)]
    [InlineData(20, 6000, 800, 21, 72, 7400, 1, 6728, 72)]
    [InlineData(3, 100, -500, 3, -400, 1331, 0, -400, -1)]
    [InlineData(39, 41000, 1000, 40, 1, 1, 1, 41145, 0)]
    // At the top level the target is the full meter of one, whatever another meter left behind.
    [InlineData(40, 1, 5000, 40, 1, 1, 0, 1, -1)]
    public void Affection_rises_at_most_one_level_per_change(int level, int affection, int adj,
        int newLevel, int newAffection, int newMax, int shards, int target, int rest)
    {
        // A gain is limited to the next level's maximum before it is added. From level 5 with
        // 1500, a gain of 10000 becomes 1772; 1500 + 1772 - 1611 leaves 1661 in level 6. The meter
        // first aims at the old maximum 1611 and keeps 1661 as the rest to grow into. A rest of -1
        // means there is nothing to carry over, and affection may go below zero.
        using var host = new HeadlessHost();
        var dm = WithCharacter(host, level, affection);
        // Building the manager may already have saved, so only the difference is compared.
        int saves = Log.Count("Player Data Saved");

        dm.AdjustAffection(1, adj);

        var s = Char1(dm);
        Assert.Equal((newLevel, newAffection, newMax), (s.affectionLevel, s.currAffection, s.currMaxAffection));
        Assert.Equal((shards, target, rest), (dm.memoryShard, dm.targetAffectionValue, dm.restAffectionValue));
        // One shard stands for one level-up here. A level-up writes the save twice, any other
        // change once.
        Assert.Equal(shards == 1 ? 2 : 1, Log.Count("Player Data Saved") - saves);
        // The text can still be empty when no shard was gained, which is read as "0".
        Assert.Equal(NumberText.Int(shards), dm.memoryShardText!.Text == "" ? "0" : dm.memoryShardText.Text);
        // The gift threshold follows a level-up at once.
        Assert.Equal(shards == 1 ? 100 + 50 * newLevel : 0, s.giftThreshold);
    }

    [Fact]
    public void Every_level_up_gives_one_shard_and_the_top_level_stays_full()
    {
        using var host = new HeadlessHost();
        var dm = WithCharacter(host, 0, 0);
        for (int i = 0; i < 100; i++)
        {
            // Adding int.MaxValue to a positive affection would overflow an int, so this also
            // checks that the gain is limited before the sum.
            dm.AdjustAffection(1, int.MaxValue);
        }
        Assert.Equal((40, 1, 1), (Char1(dm).affectionLevel, Char1(dm).currAffection, Char1(dm).currMaxAffection));
        // A hundred calls climb the 40 levels and then stop giving shards.
        Assert.Equal(40, dm.memoryShard);

        var loaded = Reload(host, dm);
        // The step lets the loaded manager work out its maxima from the saved levels.
        host.Step();
        Assert.Equal(1, loaded.storySaveDataChars[1]!.currMaxAffection);
    }

    [Fact]
    public void The_panel_meter_shows_a_level_up_then_grows_into_the_new_level()
    {
        using var host = new HeadlessHost();
        var dm = WithCharacter(host, 5, 1500, new RpDataPieceSpecific { pieceTitle = "Song", unlockLevel = 6 });
        var o = dm.SceneObject;
        dm.affectionPanelMeter = o.AddComponent<ShownMeter>();
        dm.affectionPanelLevelText = o.AddComponent<ShownText>();
        dm.levelingUpParticles = o.AddComponent<ParticleCue>();
        dm.growingParticles = o.AddComponent<ParticleCue>();
        dm.bondLevelUpTextAnim = o.AddComponent<TriggerCue>();
        dm.affectionGrowingSpeed = 6000;
        var seen = new List<(float Value, float Max)>();
        // Records each value and maximum sent to the meter, because the full meter of the old
        // level is gone by the time growth ends.
        dm.affectionPanelMeter.ApplyToMeter = (v, max) => seen.Add((v, max));

        dm.LoadAffectionPanel(1);
        Assert.Equal(("5", 1611f, 1500f), (dm.affectionPanelLevelText.Text, dm.affectionPanelMeter.MaxValue, dm.affectionPanelMeter.Value));
        dm.AdjustAffection(1, 10000);
        // AdjustAffection has already changed the record; the meter starts to move with this
        // separate call.
        dm.AffectionMeterStartGrowing();
        Assert.True(dm.growingParticles.IsPlaying);
        Assert.True(host.StepUntil(() => !dm.affectionMeterGrowing, 600));

        // The meter must fill to 1611 of 1611 before it switches to the new maximum of 1772.
        Assert.Contains((1611f, 1611f), seen);
        Assert.Equal(("6", 1772f, 1661f), (dm.affectionPanelLevelText.Text, dm.affectionPanelMeter.MaxValue, dm.affectionPanelMeter.Value));
        // The rest is back at -1 once the meter has grown into the new level.
        Assert.Equal((1, 20, false, -1), (dm.bondLevelUpTextAnim.FireCount, dm.levelingUpParticles.Emitted, dm.growingParticles.IsPlaying, dm.restAffectionValue));
        Assert.True(dm.rpCharSaveData[1]!.rpSaveDataPieceSpecific[0]!.isUnlocked[0]);
        Assert.Contains("New piece unlocked", Log.Texts);
    }

    /// <summary>
    /// Each row holds title, difficulty thresholds, level, unlock level, whether the character is
    /// open, and the expected flags. The first difficulty opens when level reaches the unlock
    /// level, as 3 does for 3. The second opens along with it if its threshold is 0 or as little as
    /// 0.01, while 80 keeps it shut. An empty title or a closed character blocks everything.
    /// </summary>
    public static TheoryData<string, float[], int, int, bool, bool[]> PieceUnlocks => new()
    {
        { "Song", [0, 0], 3, 3, true, [true, true, false] },
        { "Song", [0, 80], 3, 3, true, [true, false, false] },
        { "Song", [0, 0.01f], 0, 0, true, [true, true, false] },
        { "Song", [0, 80], 2, 3, true, [false, false, false] },
        { "", [0, 0], 3, 0, true, [false, false, false] },
        { "{}", [0, 0], 3, 0, true, [false, false, false] },
        { "Song", [0, 0], 3, 0, false, [false, false, false] },
    };

    [Theory]
    [MemberData(nameof(PieceUnlocks))]
    public void Pieces_open_by_affection_level(string title, float[] unlockVhr, int level, int unlockLevel, bool charOpen, bool[] expected)
    {
        using var host = new HeadlessHost();
        var dm = WithCharacter(host, level, 0, new RpDataPieceSpecific { pieceTitle = title, unlockVhr = unlockVhr, unlockLevel = unlockLevel },
            charOpen);

        dm.CheckAndUnlockRpByLevelUpAllChar();

        Assert.Equal(expected, dm.rpCharSaveData[1]!.rpSaveDataPieceSpecific[0]!.isUnlocked);
    }

    [Theory]
    [InlineData(80f, 80f, true)]
    [InlineData(80f, 79.99f, false)]
    [InlineData(50f, 60f, true)]
    public void A_difficulty_opens_when_the_previous_one_was_played_well_enough(float threshold, float best, bool opens)
    {
        using var host = new HeadlessHost();
        var dm = WithCharacter(host, 0, 0, new RpDataPieceSpecific { pieceTitle = "Song", unlockVhr = [0, threshold] });
        dm.rpDiffiUnlockText = new SceneObject("Notice").AddComponent<ShownText>();
        var record = dm.rpCharSaveData[1]!.rpSaveDataPieceSpecific[0]!;
        record.isUnlocked[0] = true;
        record.bestVhr[0] = best;

        // Compares the best result on difficulty 0 with the threshold at index 1. Reaching it
        // exactly is enough: 80 opens, 79.99 does not.
        dm.CheckAndUnlockRpDifficulty(1, 0);

        Assert.Equal((opens, opens), (record.isUnlocked[1], dm.DiffiUnlockNoticeShown));
    }

    [Fact]
    public void The_first_frame_opens_pieces_and_sets_maxima_from_the_loaded_levels()
    {
        using var host = new HeadlessHost();
        var dm = Make(host, d =>
        {
            var content = new RpDataCharSpecific();
            content.rpDataPieceSpecific[2] = new RpDataPieceSpecific { pieceTitle = "Song", unlockLevel = 2 };
            d.rpCharData = new RpDataCharSpecific?[] { null, content };
            d.storySaveDataChars[1]!.affectionLevel = 2;
            d.storySaveDataChars[4]!.affectionLevel = 40;
            d.totalMoneyText = d.SceneObject.AddComponent<ShownText>();
            d.money = -50;
        });

        // No unlock or level method was called, so these values come from start-up alone: level 2
        // gives 1210, and the top level 40 gives the full meter of one.
        Assert.Equal((1210, 1, -1), (dm.storySaveDataChars[1]!.currMaxAffection, dm.storySaveDataChars[4]!.currMaxAffection, dm.restAffectionValue));
        Assert.True(dm.rpCharSaveData[1]!.rpSaveDataPieceSpecific[2]!.isUnlocked[0]);
        Assert.Equal("-50", dm.totalMoneyText!.Text);
    }

    [Fact]
    public void Money_has_no_floor_and_every_change_is_saved()
    {
        using var host = new HeadlessHost();
        var dm = Make(host, d => d.totalMoneyTextInShop = d.SceneObject.AddComponent<ShownText>());
        dm.AdjustMoney(30);
        dm.AdjustMoney(-100);

        // 30 - 100 = -70, with one save for each of the two changes.
        Assert.Equal(("-70", 2), (dm.totalMoneyTextInShop!.Text, Log.Count("Player Data Saved")));
        Assert.Equal(-70, Reload(host, dm).money);
    }

    [Fact]
    public void Bad_codes_are_logged_not_thrown()
    {
        using var host = new HeadlessHost();
        var dm = WithCharacter(host, 0, 0);

        dm.AdjustAffection(99, 10);
        dm.CheckAndUnlockRpDifficulty(1, 42);
        // Nothing is asserted about this call's log line; the test only needs it to return without
        // throwing.
        dm.UnlockSingleRp(-1, 0, 0);

        Assert.Contains("Invalid character code 99", Log.Texts);
        Assert.Contains("Invalid piece code 42", Log.Texts);
    }
}
