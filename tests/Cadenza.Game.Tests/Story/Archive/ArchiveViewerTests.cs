/*
 * Checks the archive screen: what an access level opens, how chart text is cut into cells, and
 * whether the shipped archive opens without a warning. Kit builds the screen on a headless host
 * beside a translator and a data manager. From there LoadCategoryBtn fills categoryList, toggling
 * a category fills its entryList, and clicking an entry fills the viewer's contentList. The
 * access-level test does not use the shipped data but JSON files that it writes into the assets
 * folder and deletes again.
 */
using Cadenza.Engine;
using Cadenza.Game.Scenes;
using Xunit;

namespace Cadenza.Game.Tests.Story.Archive;

[Collection("Engine")]
public sealed class ArchiveViewerTests
{
    private sealed class Kit : IDisposable
    {
        public Kit(int accessLevel)
        {
            Host = new HeadlessHost();
            Host.Build(() =>
            {
                SceneObject.Create<TranslationEngine>("CsvTranslator");
                Dm = SceneObject.Create<DataManager>("DataManager");
                Dm.saveFileName = "ArchiveKit.sav";
                var canvas = SceneObject.Create<Canvas>("Canvas");
                Viewer = ArchiveScreen.Build(ShellUi.Stretch("Root", canvas.SceneObject));
            });
            Host.Step();
            // Set after the first step and before a test calls LoadCategoryBtn, because the
            // listing depends on this level.
            Dm.playerAccessLevel = accessLevel;
        }

        public HeadlessHost Host { get; }
        public DataManager Dm { get; private set; } = null!;
        public ArchiveViewer Viewer { get; private set; } = null!;

        public void Dispose() => Host.Dispose();
    }

    private static readonly string Folder = Path.Combine(Content.AssetsFolder, "Data", "ArchiveFixture");

    /// <summary>
    /// Writes one category file with an entry per given level, its name key numbered from 1. For
    /// example, ("A", 0, 0, 1) gives a category of level 0 whose entries CharName_1 and CharName_2
    /// need levels 0 and 1.
    /// </summary>
    private static void WriteCategory(string name, int level, params int[] entryLevels)
    {
        Directory.CreateDirectory(Folder);
        string entries = string.Join(",", entryLevels.Select((l, i) =>
            $"{{\"entryNameKey\":\"CharName_{i + 1}\",\"accessLevel\":{l}}}"));
        File.WriteAllText(Path.Combine(Folder, name + ".json"),
            $"{{\"categoryNameKey\":\"Archive_Characters\",\"accessLevel\":{level},\"archiveEntry\":[{entries}]}}");
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void Categories_above_the_access_level_are_not_listed_and_entries_above_it_are_disabled(int playerLevel, int listed)
    {
        // Clears what an aborted run may have left behind, since a stray file would count as one
        // more category.
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, true);
        }
        // Level 0 lists only A, with its second entry disabled; level 1 lists A and B, with both
        // entries of A enabled.
        WriteCategory("A", 0, 0, 1);
        WriteCategory("B", 1, 0);
        try
        {
            using var kit = new Kit(playerLevel);
            kit.Viewer.archiveDataPath = "Data/ArchiveFixture/";
            kit.Viewer.LoadCategoryBtn();
            Assert.Equal(listed, kit.Viewer.categoryList.Count);
            var first = kit.Viewer.categoryList[0].GetComponent<ArchiveCategoryBtnControl>()!;
            Assert.Equal("Data/ArchiveFixture/A", first.thisCategoryDataPath);
            Assert.Equal("Characters", first.btnName!.Value);

            // An odd number of toggles ends expanded. The count of 2 below also shows that
            // expanding again does not add the entries a second time.
            first.ToggleToExpand();
            first.ToggleToExpand();
            first.ToggleToExpand();
            kit.Host.Step();
            Assert.Equal(2, first.entryList.Count);
            var buttons = first.entryList.Select(e => e.GetComponent<Button>()!).ToList();
            Assert.True(buttons[0].Interactable);
            Assert.Equal(playerLevel >= 1, buttons[1].Interactable);
            Assert.Equal("Clara Voss", buttons[0].SceneObject.GetComponent<ArchiveEntryBtnControl>()!.btnName!.Value);
            if (playerLevel == 0)
            {
                Assert.Equal("Not yet unlocked", buttons[1].SceneObject.GetComponent<ArchiveEntryBtnControl>()!.btnName!.Value);
            }
        }
        finally
        {
            Directory.Delete(Folder, true);
        }
    }

    /// <summary>
    /// A line feed at the end opens one more row holding a single empty cell, hence the trailing 1.
    /// A carriage return is no separator: in the third case it is the whole third cell of row one
    /// and stays on the end of "x".
    /// </summary>
    [Theory]
    [InlineData("a,b,c\nd,e", new[] { 3, 2 })]
    [InlineData("a,b,c\nd,e\n", new[] { 3, 2, 1 })]
    [InlineData(" a , ,\r\nx\r", new[] { 3, 1 })]
    [InlineData("one", new[] { 1 })]
    public void Chart_text_splits_at_line_feeds_and_commas_untrimmed(string text, int[] cells)
    {
        var rows = ArchiveViewer.ParseChart(text);
        Assert.Equal(cells, rows.Select(r => r.Length).ToArray());
        // Joining the cells again must give the input back exactly, which fails if a cell is
        // trimmed or dropped.
        Assert.Equal(text, string.Join("\n", rows.Select(r => string.Join(",", r))));
    }

    [Fact]
    public void Chart_cells_keep_spaces_empty_cells_and_returns_and_translate_keys()
    {
        using var kit = new Kit(0);
        var v = kit.Viewer;
        // A text file reference that points at nothing must leave the content list empty instead
        // of throwing.
        v.LoadContent(new ArchiveDataEntry { entryTextFile = new AssetRef<TextAsset>() });
        Assert.Empty(v.contentList);

        var chart = SceneObject.Spawn(v.chartModuleTemplate!, v.contentContainer);
        chart.SetActive(true);
        var grid = chart.GetComponent<GridLayout>()!;
        // Height and width are read before the parse, which changes the cell width and the chart
        // height.
        float height = grid.CellSize.Y;
        float width = chart.GetComponent<UiRect>()!.Width;
        // The rows have 3, 2 and 1 cells and short rows are not padded, so six texts result. The
        // empty last row still counts in the height, 3 cell heights, while each cell gets a third
        // of the chart's width.
        v.ParseCsvToGridChart(grid, new TextAsset("t", "{CharName_1}, b ,\r\n,x\n"));
        TranslationEngine.Current!.TranslateSubtree(chart);
        var texts = chart.Children.Select(c => c.GetComponentsInTree<Text>().First().Value).ToArray();
        Assert.Equal(new[] { "Clara Voss", " b ", "\r", "", "x", "" }, texts);
        Assert.Equal(height * 3, chart.GetComponent<UiRect>()!.SizeDelta.Y);
        Assert.Equal(width / 3, grid.CellSize.X, 3);
    }

    [Fact]
    public void Shipped_archive_loads_and_opens_without_a_warning()
    {
        using var kit = new Kit(0);
        var v = kit.Viewer;
        v.LoadCategoryBtn();
        var category = Assert.Single(v.categoryList).GetComponent<ArchiveCategoryBtnControl>()!;
        category.ToggleToExpand();
        var first = category.entryList[0].GetComponent<Button>()!;
        first.Click();
        kit.Host.Step();
        // An opened entry's button is disabled while its content is on show; opening another entry
        // below enables it again.
        Assert.False(first.Interactable);
        Assert.Equal(new[] { "Text Module", "Picture Module", "Audio Module", "Chart Module" }, v.contentList.Select(m => m.Name.Replace("(Clone)", "").Trim()).ToArray());
        Assert.Equal("Art/Portraits/Portrait_1.png", v.contentList[1].GetComponentsInTree<Image>().Last().Texture);
        Assert.Contains(v.contentList[3].GetComponentsInTree<Text>(), t => t.Value == "Composer");

        category.entryList[1].GetComponent<Button>()!.Click();
        Assert.True(first.Interactable);
        // Entry 2 has not been opened, so here the disabled button does not mark the entry on
        // show.
        Assert.False(category.entryList[2].GetComponent<Button>()!.Interactable);
        // Checked last, so that the log covers the loading and both openings.
        Assert.DoesNotContain(Log.Texts, t => t.Contains("not found", StringComparison.OrdinalIgnoreCase) || t.Contains("Warning", StringComparison.Ordinal));
    }
}
