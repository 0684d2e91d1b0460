/*
 * Checks what GeneralManager.ScanAndLoadDlc makes of the files in the bundle folder, and how the
 * result goes away again. The tests write bundles through BundleKit, scan, and then look at the
 * bundle registry, the character's data, portrait and save slots, and the log. Registry and slots
 * are indexed by character code, while the numbers in the log are the position of the file in the
 * scan. Entering free play scans by itself, so the test of entering and leaving makes no scan
 * call. The log and the loaded bundles are reached through static members, which is why the class
 * belongs to the shared "Engine" collection.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Shell.Bundles;

[Collection("Engine")]
public sealed class BundleScanTests
{
    [Fact]
    public void A_bundle_for_an_empty_character_slot_registers_unlocks_and_fills_the_slots()
    {
        using var k = new BundleKit();
        k.Write("third.bundle", BundleKit.Character(3));
        // Slot 3 has to start locked and empty, or the checks after the scan would prove nothing.
        Assert.False(k.Dm.rpCharSaveData[3]!.isUnlockedChar);
        Assert.Null(k.Dm.rpCharData[3]);

        k.Gm.ScanAndLoadDlc();

        var bundle = Assert.IsType<ContentBundle>(k.Dm.assetBundleByChar[3]);
        Assert.True(k.Dm.rpCharSaveData[3]!.isUnlockedChar);
        Assert.Equal("Tune", k.Dm.rpCharData[3]!.rpDataPieceSpecific[0].pieceTitle);
        // Comparing by reference works because the bundle hands out the same sprite for the same
        // name; the slot holds that object, not a second one.
        Assert.Same(bundle.LoadAsset<Sprite>("Por.png"), k.Gm.charPorSprite[3]);
        var saves = k.Dm.rpCharSaveData[3]!.rpSaveDataPieceSpecific;
        // Only the pieces the free-play list shows open their first difficulty.
        Assert.Equal(new[] { true, false, false }, saves.Take(3).Select(s => s!.isUnlocked[0]));
        // Unlocking stops at difficulty 0, even for a piece that free play shows.
        Assert.False(saves[0]!.isUnlocked[1]);
        // The filter keeps just the scan's own lines, and comparing them as a sequence pins their
        // order as well as their text.
        Assert.Equal(new[]
        {
            "DLC folder detected", "bundle qty = 1", "Successfully loaded bundle 0", "Successfully stored asset bundle ref 0",
            "Successfully stored por sprite 0", "Successfully stored char rp data 0",
        }, Log.Texts.Where(t => t.Contains("DLC", StringComparison.Ordinal) || t.StartsWith("bundle", StringComparison.Ordinal) || t.StartsWith("Successfully", StringComparison.Ordinal)));
        // The keyboard can now read the bundle's accompanist by name.
        Assert.IsType<SceneObject>(GeneralManager.LoadFromBundle(bundle, "Accompanist_0302.prefab"));
    }

    [Fact]
    public void Character_code_zero_is_not_kept_and_a_bundle_without_a_new_character_only_registers()
    {
        using var k = new BundleKit();
        k.Write("a.bundle", BundleKit.Character(0));
        k.Write("b.bundle", BundleKit.Character(4, hasNewChar: false));
        // Remembered instead of assumed, so the check does not depend on how the default save
        // treats character 0.
        var before = k.Dm.rpCharSaveData[0]!.isUnlockedChar;

        k.Gm.ScanAndLoadDlc();

        Assert.Null(k.Dm.assetBundleByChar[0]);
        Assert.Equal(before, k.Dm.rpCharSaveData[0]!.isUnlockedChar);
        Assert.IsType<ContentBundle>(k.Dm.assetBundleByChar[4]);
        // With hasNewChar false the bundle reaches the registry, but the character stays locked
        // and its data slot empty.
        Assert.False(k.Dm.rpCharSaveData[4]!.isUnlockedChar);
        Assert.Null(k.Dm.rpCharData[4]);
        // The bundle for code 0 still takes position 0 in the scan, so the one for character 4 is
        // logged as 1.
        Assert.DoesNotContain("Successfully stored asset bundle ref 0", Log.Texts);
        Assert.Contains("Successfully stored asset bundle ref 1", Log.Texts);
    }

    [Fact]
    public void Unreadable_bundles_and_bundles_without_a_description_are_skipped_and_the_rest_load()
    {
        using var k = new BundleKit();
        k.Write("a.bundle", BundleKit.Utf8("not a zip"));
        k.Write("b.bundle", ContentBundle.Pack(new[] { ("Other.asset", BundleEntryKind.Record, BundleKit.Utf8("{}")) }));
        k.Write("c.bundle", BundleKit.Character(3));
        k.Write("d.txt", BundleKit.Character(5));
        Directory.CreateDirectory(Path.Combine(k.Folder, "sub.bundle"));

        k.Gm.ScanAndLoadDlc();

        // Five entries lie in the folder but three count: d.txt has another extension and
        // sub.bundle is a directory.
        Assert.Contains("bundle qty = 3", Log.Texts);
        Assert.Contains("Failed to load AssetBundle!", Log.Texts);
        // Position 1 is b.bundle, which opens as a bundle but holds no DlcInfo.asset.
        Assert.Contains("Failed to load DLC info 1", Log.Texts);
        Assert.Contains("Successfully stored asset bundle ref 2", Log.Texts);
        Assert.IsType<ContentBundle>(k.Dm.assetBundleByChar[3]);
        Assert.Null(k.Dm.assetBundleByChar[5]);
    }

    [Fact]
    public void A_bundle_that_inflates_past_the_cap_is_skipped_and_the_scan_goes_on()
    {
        using var k = new BundleKit();
        // The cap is 1,048,576 bytes. Each padding entry of 400,000 bytes stays below it, but the
        // four together make 1,600,000, so it is the sum that trips the limit.
        ContentBundle.TotalByteLimit = 1 << 20;
        k.Write("a.bundle", ContentBundle.Pack(Enumerable.Range(0, 4)
            .Select(i => ($"pad{i}.txt", BundleEntryKind.Text, new byte[400_000])).ToArray()));
        k.Write("b.bundle", BundleKit.Character(3));

        k.Gm.ScanAndLoadDlc();

        Assert.Contains("Could not read bundle a.bundle: the entries inflate to more than 1048576 bytes", Log.Texts);
        Assert.Contains("Failed to load AssetBundle!", Log.Texts);
        Assert.Contains("Successfully stored asset bundle ref 1", Log.Texts);
        Assert.IsType<ContentBundle>(k.Dm.assetBundleByChar[3]);
    }

    [Fact]
    public void Without_a_bundle_folder_nothing_happens_and_nothing_is_logged()
    {
        using var k = new BundleKit();
        // The non-recursive delete works because the folder is still empty at this point.
        Directory.Delete(k.Folder);

        k.Gm.ScanAndLoadDlc();

        Assert.DoesNotContain(Log.Texts, t => t.Contains("DLC", StringComparison.Ordinal) || t.StartsWith("bundle qty", StringComparison.Ordinal));
        Assert.All(k.Dm.assetBundleByChar, Assert.Null);
    }

    [Fact]
    public void Two_bundles_of_one_character_the_registry_keeps_the_later_and_the_slots_keep_the_first()
    {
        using var k = new BundleKit();
        // The names put "First" ahead of "Second" in the scan. Each bundle overwrites the registry
        // entry, while a data slot is filled only when it is empty, so the two places end up with
        // different bundles.
        k.Write("DLC_3a.bundle", BundleKit.Character(3, title: "First"));
        k.Write("DLC_3b.bundle", BundleKit.Character(3, title: "Second"));

        k.Gm.ScanAndLoadDlc();

        var registered = Assert.IsType<ContentBundle>(k.Dm.assetBundleByChar[3]);
        Assert.Equal("DLC_3b.bundle", registered.Name);
        Assert.Equal("First", k.Dm.rpCharData[3]!.rpDataPieceSpecific[0].pieceTitle);
        Assert.Contains("Rp Char Data slot already has data", Log.Texts);
    }

    [Fact]
    public void A_built_in_character_keeps_its_own_pieces()
    {
        using var k = new BundleKit();
        var own = k.Dm.rpCharData[1];
        k.Write("one.bundle", BundleKit.Character(1));

        k.Gm.ScanAndLoadDlc();

        // The same reference shows that the slot was left alone, and the log line shows that the
        // scan did reach it and declined.
        Assert.Same(own, k.Dm.rpCharData[1]);
        Assert.Contains("Rp Char Data slot already has data", Log.Texts);
    }

    [Fact]
    public void Entering_and_leaving_free_play_unload_the_bundles_and_their_slots_read_empty_until_the_next_scan()
    {
        using var k = new BundleKit();
        k.Write("third.bundle", BundleKit.Character(3));

        k.Menus.EnterFreePlay();
        // Bundle and portrait are held in locals because the slots are cleared on exit, and their
        // IsAlive has to be read after that.
        var first = Assert.IsType<ContentBundle>(k.Dm.assetBundleByChar[3]);
        var portrait = k.Gm.charPorSprite[3]!;
        Assert.NotNull(k.Dm.rpCharData[3]);

        k.Gm.ExitFreePlay();
        Assert.False(first.IsAlive);
        Assert.False(portrait.IsAlive);
        Assert.Null(k.Dm.assetBundleByChar[3]);
        Assert.Null(k.Dm.rpCharData[3]);
        Assert.Null(k.Gm.charPorSprite[3]);
        // Looking a name up in an unloaded bundle gives null and does not throw.
        Assert.Null(GeneralManager.LoadFromBundle(first, "SC_0300.wav"));
        // The character stays unlocked in the save; without its bundle it lists nothing.
        Assert.True(k.Dm.rpCharSaveData[3]!.isUnlockedChar);

        k.Menus.EnterFreePlay();
        var second = Assert.IsType<ContentBundle>(k.Dm.assetBundleByChar[3]);
        Assert.NotSame(first, second);
        Assert.NotNull(k.Dm.rpCharData[3]);
        Assert.True(k.Gm.charPorSprite[3]!.IsAlive);

        // Entering again unloads what the previous entry loaded before scanning.
        k.Menus.EnterFreePlay();
        Assert.False(second.IsAlive);
        // The file has been loaded three times by now; a single entry proves that the earlier two
        // loads were removed.
        Assert.Single(ContentBundle.Loaded);
    }

    [Fact]
    public void One_bundle_by_index_is_the_piece_file_else_the_character_file()
    {
        using var k = new BundleKit();
        k.Write("DLC_3.bundle", BundleKit.Character(3));
        k.Write("DLC_3_2.bundle", BundleKit.Character(3));

        // No scan has run, so the lookup finds the files by itself. Piece 2 has a file of its own,
        // piece 1 falls back to DLC_3.bundle, and character 4 has neither.
        Assert.Equal("DLC_3_2.bundle", k.Gm.GetBundleByIndex(3, 2)!.Name);
        Assert.Equal("DLC_3.bundle", k.Gm.GetBundleByIndex(3, 1)!.Name);
        Assert.Null(k.Gm.GetBundleByIndex(4, 0));
    }
}
