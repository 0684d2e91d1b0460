/*
 * Checks the content files on disk, without building a scene. One test reads their bytes for
 * carriage returns and then looks for the matching rules in .gitattributes; another walks the
 * movement counts in StoryScreen.AuthoredMovements and asks for a title key and a .flow file for
 * each. The last checks the range of the story notes' spin.
 */
using Cadenza.Game.Scenes;

namespace Cadenza.Game.Tests.Story;

/// <summary>The shipped text content as the game reads it: line ends, and the story's pages against their scripts.</summary>
public sealed class StoryContentFileTests
{
    private static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Compared with case, so a file ending in .CSV would not be checked. An extension added here
    /// also needs its own eol=lf rule in .gitattributes.
    /// </summary>
    private static readonly string[] TextExtensions = { ".csv", ".flow", ".json", ".txt", ".asset", ".prefab" };

    [Fact]
    public void Text_content_has_unix_line_ends_and_the_repository_pins_them()
    {
        var files = Directory.EnumerateFiles(ContentRoot, "*", SearchOption.AllDirectories)
            .Where(f => TextExtensions.Contains(Path.GetExtension(f))).ToList();
        // Without this, a missing set of files would let the next check pass on an empty list.
        Assert.NotEmpty(files);
        Assert.Empty(files.Where(f => File.ReadAllBytes(f).Contains((byte)'\r')).Select(f => Path.GetRelativePath(ContentRoot, f)));

        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder towards the root until a folder holds
        // .gitattributes; dir ends as null when there is none, which the assertion after the loop
        // reports.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, ".gitattributes")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        var rules = File.ReadAllLines(Path.Combine(dir!.FullName, ".gitattributes"));
        foreach (var ext in TextExtensions)
        {
            Assert.Contains(rules, r => r.StartsWith("content/**/*" + ext, StringComparison.Ordinal) && r.Contains("eol=lf"));
        }
    }

    [Fact]
    public void Every_authored_movement_has_a_title_and_a_script_file()
    {
        for (int s = 0; s < StoryScreen.AuthoredMovements.Length; s++)
        {
            var page = File.ReadAllText(Path.Combine(ContentRoot, "assets", "Data", "Story", $"StoryDataSym_{s}.json"));
            // The array holds the number of movements per page, so a value of 4 at index 0 asks
            // for titles and scripts 0-0 to 0-3.
            for (int m = 0; m < StoryScreen.AuthoredMovements[s]; m++)
            {
                // The quotes are part of the search, so MmtTitle_0-1 is not satisfied by a longer
                // key such as MmtTitle_0-10.
                Assert.Contains($"\"MmtTitle_{s}-{m}\"", page);
                Assert.True(File.Exists(Path.Combine(ContentRoot, "assets", StoryScreen.MovementFlowchart(s, m) + ".flow")), $"{s}-{m}");
            }
        }
    }

    [Fact]
    public void Story_notes_always_spin_so_every_note_leaves()
    {
        // A note's travel time is its distance over its spin: a spin of 0 would keep it forever.
        Assert.True(MainSceneValues.StoryNoteSpinMin > 0f);
        Assert.True(MainSceneValues.StoryNoteSpinMax >= MainSceneValues.StoryNoteSpinMin);
    }
}
