/*
 * Checks the game's data records in two ways: the shipped content is loaded through Content and
 * its asset references are followed, and small records made in code or from JSON pin down
 * defaults, key formats and index rules. Tests that load assets or read the log create a
 * HeadlessHost first.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Data;

[Collection("Engine")]
public sealed class ContentRecordTests
{
    [Fact]
    public void Shipped_records_load_and_every_reference_resolves_without_a_log_line()
    {
        using var host = new HeadlessHost();
        foreach (int c in new[] { 1, 2 })
        {
            var chr = Content.Load<RpDataCharSpecific>($"Data/Rp/RpDataChar_{c}")!;
            Assert.Equal(10, chr.rpDataPieceSpecific.Length);
            // The array has ten slots whether used or not, so empty ones are filtered out before
            // their references are followed.
            var pieces = chr.rpDataPieceSpecific.Where(p => !p.IsEmptySlot).ToList();
            Assert.True(pieces.Count >= 3);
            foreach (var p in pieces)
            {
                Assert.Equal(2, p.pr.Length);
                // Reading Asset is what resolves a reference, so this step also triggers any log
                // line for a missing file.
                Assert.All(p.pr.Concat(p.aur), r => Assert.False(string.IsNullOrWhiteSpace(r.Asset?.Text)));
            }
            Assert.NotNull(Content.Load<StoryDataChar>($"Data/Story/StoryDataChar_{c}"));
        }
        for (int t = 0; t < 4; t++)
        {
            var db = Content.Load<ItemDataBase>($"Data/Items/ItemDataBase_{t}")!;
            Assert.True(db.itemArray.Length >= 2);
            // Entry 0 has no sprite, so the sprite check below starts at 1.
            Assert.True(db.itemArray[0].sprite.IsEmpty);
            Assert.All(db.itemArray.Skip(1), i => Assert.NotNull(i.sprite.Asset));
        }
        // This must come last, since references resolved above may log.
        Assert.DoesNotContain(Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Defaults_of_a_new_record_and_empty_slots()
    {
        var p = new RpDataPieceSpecific();
        Assert.True(p.forFreePlay);
        Assert.Equal(new[] { 3f, 3f }, p.lpb);
        Assert.Equal(new[] { 0f, 80f }, p.unlockVhr);
        Assert.True(p.IsEmptySlot);
        // A title of "{}" counts as empty, just like the default title.
        Assert.True(new RpDataPieceSpecific { pieceTitle = "{}" }.IsEmptySlot);
        Assert.False(new RpDataPieceSpecific { pieceTitle = "PieceTitle_1-0" }.IsEmptySlot);
        Assert.Equal(10, new RpDataCharSpecific().rpDataPieceSpecific.Length);
        Assert.Equal(new[] { 101, 102 }, new BossVfxCodeArray().vfxCode);
    }

    [Theory]
    [InlineData(2, 5, "ItemName_2-5", "ItemInfo_2-5")]
    [InlineData(0, 12, "ItemName_0-12", "ItemInfo_0-12")]
    public void Item_keys_have_no_leading_zeros(int type, int number, string name, string info)
    {
        Assert.Equal(name, ItemData.NameKey(type, number));
        Assert.Equal(info, ItemData.InfoKey(type, number));
    }

    [Fact]
    public void A_missing_asset_reference_logs_its_path_and_gives_null()
    {
        using var host = new HeadlessHost();
        var r = DataRecords.Read<RpDataPieceSpecific>("{\"pieceTitle\":\"X\",\"pr\":[\"Sequences/none/pr_0\"]}")!;
        Assert.Null(r.pr[0].Asset);
        Assert.Contains(Log.Texts, t => t.Contains("Sequences/none/pr_0", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(8, 7, 1)]
    [InlineData(14, 7, 0)]
    [InlineData(-1, 7, 6)]
    [InlineData(3, 0, 0)]
    public void Note_name_index_is_a_non_negative_remainder(int pitch, int count, int expected)
    {
        // The C# remainder of -1 by 7 is -1, where 6 is wanted; a count of 0 must give 0 and not
        // divide by zero.
        var a = new NoteNameDisplayAsset { imgReg = Enumerable.Range(0, count).Select(_ => new AssetRef<Sprite>()).ToArray() };
        Assert.Equal(expected, a.IndexOf(pitch));
    }

    [Fact]
    public void Reorderable_array_forwards_to_its_list()
    {
        // The 4 is a capacity, so Length is 3, the number of items added.
        var a = new Qelt.Tools.ReorderableArray<int>(4) { 3, 1, 2 };
        Assert.Equal(3, a.Length);
        Assert.False(a.IsReadOnly);
        var copy = a.Clone();
        // CopyFrom replaces the content instead of appending, and the earlier clone keeps its own
        // items.
        a.CopyFrom(new[] { 9 });
        Assert.Equal(new[] { 3, 1, 2 }, copy);
        Assert.Equal(new[] { 9 }, a.ToArray());
        Assert.True(a.Remove(9));
        Assert.False(a.Remove(9));
    }
}
