/*
 * Tests two ways of asking the player for a file: a browser panel drawn inside the game, and an
 * external dialog program started with an argument list. The panel tests build a folder tree on a
 * headless host, open the dialog through FileDialogs and then drive the panel by method calls,
 * clicks or keys, checking both the panel and the operation that reports the result. Those tests
 * share the static dialog and log, so they run in the Engine collection. The external dialog tests
 * check argument building, exit codes, program lookup and the linking of two operations, without
 * starting a program.
 */
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Tests.Editor.Import;

[Collection("Engine")]
public sealed class InGameFileBrowserTests
{
    private static readonly FileFilter[] DataFilters = { new("Scroll Data Files", ".mirtsd"), new("Audio Files", ".ogg", ".wav") };

    /// <summary>A folder with two folders, a hidden one, and files of several kinds, some with names the game refuses.</summary>
    private static string Tree(HeadlessHost host)
    {
        string root = Path.Combine(host.DataFolder, "Browse");
        // Folders are created out of order, so the sorted listing cannot come from creation order.
        // The leading dot and the trailing dot are the two cases to be left out.
        foreach (string d in new[] { "beta", "Alpha", ".hidden", "trailing." })
        {
            Directory.CreateDirectory(Path.Combine(root, d));
        }
        // Three of the four .mirtsd names must not be listed: one holds a colon, one ends in a
        // space and one is an extension with nothing before it. That leaves "song.mirtsd" for the
        // scroll data filter.
        foreach (string f in new[] { "song.mirtsd", "song.ogg", "notes.txt", "take.wav", "a:b.mirtsd", "odd.mirtsd ", ".mirtsd" })
        {
            File.WriteAllText(Path.Combine(root, f), "x");
        }
        File.WriteAllText(Path.Combine(root, "Alpha", "inner.mirtsd"), "x");
        return root;
    }

    /// <summary>
    /// Installs the browser as the current dialog before opening, then steps a frame before
    /// OpenPanel is read. The default filter is named "Audio Files", which is index 1 of
    /// DataFilters, so tests that need .mirtsd files call SetFilter(0) first.
    /// </summary>
    private static (FileDialogOperation Op, FileBrowserPanel Panel) Open(HeadlessHost host, string root)
    {
        var browser = new InGameFileBrowser { StartFolder = root };
        FileDialogs.Current = browser;
        var op = host.Build(() => FileDialogs.Active.Open("Load File", "Load", DataFilters, "Audio Files"));
        host.Step();
        return (op, browser.OpenPanel!);
    }

    [Fact]
    public void It_lists_folders_and_the_files_of_the_chosen_filter_leaving_out_hidden_and_refused_names()
    {
        using var host = new HeadlessHost();
        string root = Tree(host);
        var (op, panel) = Open(host, root);

        Assert.False(op.IsDone);
        Assert.Equal(Path.GetFullPath(root), panel.CurrentFolder);
        Assert.Equal(new[] { "Alpha", "beta" }, panel.Folders);
        Assert.Equal(new[] { "Scroll Data Files", "Audio Files", "All Files" }, panel.Filters.Select(f => f.Name));
        Assert.Equal(1, panel.FilterIndex);
        Assert.Equal(new[] { "song.ogg", "take.wav" }, panel.Files);
        panel.SetFilter(0);
        Assert.Equal(new[] { "song.mirtsd" }, panel.Files);
        // Index 2 is the "All Files" entry the panel adds after the two filters it was given. It
        // widens the extensions but still leaves out hidden and refused names.
        panel.SetFilter(2);
        Assert.Equal(new[] { "notes.txt", "song.mirtsd", "song.ogg", "take.wav" }, panel.Files);
        // Rows are filtered by IsAlive so that destroyed rows of an earlier filter are not
        // counted. Folders come before files and carry a trailing slash in their row names.
        Assert.Equal(new[] { "Folder Alpha/", "Folder beta/", "File notes.txt" },
            panel.listContent!.SceneObject.Children.Where(c => c.IsAlive).Take(3).Select(c => c.Name));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../Browse")]
    [InlineData("/etc")]
    [InlineData(".hidden")]
    [InlineData("Missing")]
    public void Unsafe_or_unlisted_folder_names_are_refused_and_the_folder_stays(string name)
    {
        using var host = new HeadlessHost();
        string root = Tree(host);
        var (_, panel) = Open(host, root);

        Assert.False(panel.EnterFolder(name));
        Assert.False(panel.SelectFile(name));
        Assert.Equal(Path.GetFullPath(root), panel.CurrentFolder);
        Assert.Contains(Log.Texts, t => t.StartsWith($"Cannot open the folder \"{name}\": ", StringComparison.Ordinal));
    }

    /// <summary>A click where a player points at a row: on its text near the left, a little above the middle.</summary>
    private static void ClickRow(HeadlessHost host, FileBrowserPanel panel, string name)
    {
        var r = panel.listContent!.SceneObject.Children.First(c => c.IsAlive && c.Name == name).GetComponent<UiRect>()!.WorldRect;
        var list = panel.listContent.WorldRect;
        // The click lands at 30% of the row's width, so a row shrunk to a fraction of the list
        // could still pass; this check makes the row span the list.
        Assert.True(r.Width > list.Width * 0.9f, $"the row is {r.Width} wide in a list of {list.Width}");
        host.ClickAt(UiScreen.WorldToScreen(new System.Numerics.Vector2(r.X + r.Width * 0.3f, r.Y + r.Height * 0.8f)));
    }

    [Fact]
    public void Clicking_a_folder_enters_it_and_load_gives_the_chosen_file()
    {
        using var host = new HeadlessHost();
        string root = Tree(host);
        var (op, panel) = Open(host, root);
        panel.SetFilter(0);
        // Lets a frame pass after the filter change, so the new rows are laid out before their
        // rectangles are used for a click.
        host.Step();

        ClickRow(host, panel, "Folder Alpha/");
        Assert.Equal(Path.Combine(Path.GetFullPath(root), "Alpha"), panel.CurrentFolder);
        Assert.Equal(new[] { "inner.mirtsd" }, panel.Files);

        // With no file selected in the new folder, the load button must leave the operation open.
        host.Click(panel.loadButton!.SceneObject);
        Assert.False(op.IsDone);
        host.Step();
        ClickRow(host, panel, "File inner.mirtsd");
        Assert.Equal("inner.mirtsd", panel.SelectedFile);
        host.Click(panel.loadButton.SceneObject);

        Assert.True(op.IsDone && op.Success);
        Assert.Equal(Path.Combine(Path.GetFullPath(root), "Alpha", "inner.mirtsd"), op.Path);
        Assert.False(panel.Exists());
    }

    [Fact]
    public void The_keys_move_through_the_rows_open_a_folder_and_choose_then_load_a_file()
    {
        using var host = new HeadlessHost();
        string root = Tree(host);
        var (op, panel) = Open(host, root);
        panel.SetFilter(0);
        host.Step();
        // Steps two frames after the tap, so the panel has handled the key before the next tap or
        // assertion.
        void Tap(Key k)
        {
            host.TapKey(k);
            host.Step(2);
        }

        Assert.Equal(0, panel.Cursor);
        Tap(Key.Enter);
        Assert.Equal(Path.Combine(Path.GetFullPath(root), "Alpha"), panel.CurrentFolder);
        Tap(Key.Backspace);
        Assert.Equal(Path.GetFullPath(root), panel.CurrentFolder);
        // Back in the root, filter 0 gives three rows: Alpha, beta and song.mirtsd. Index 2 is
        // therefore the last one, and the cursor must rest there after three taps rather than wrap
        // to 0.
        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal(2, panel.Cursor);
        // Enter on a file works in two stages: the first press selects it and leaves the operation
        // open, the second loads it.
        Tap(Key.Enter);
        Assert.Equal(("song.mirtsd", false), (panel.SelectedFile, op.IsDone));
        Tap(Key.Enter);
        Assert.Equal((true, Path.Combine(Path.GetFullPath(root), "song.mirtsd")), (op.Success, op.Path));

        var (op2, _) = Open(host, root);
        Tap(Key.Escape);
        Assert.Equal((true, false), (op2.IsDone, op2.Success));
    }

    [Fact]
    public void Moving_down_a_long_list_by_keys_keeps_the_row_in_view()
    {
        using var host = new HeadlessHost();
        string root = Path.Combine(host.DataFolder, "Many");
        for (int i = 0; i < 30; i++)
        {
            Directory.CreateDirectory(Path.Combine(root, $"d{i:00}"));
        }
        var (_, panel) = Open(host, root);
        host.Step();
        // The cursor starts at 0, so 20 taps put it on index 20, the folder "d20" of d00 to d29.
        // The rectangle check then fails if the list did not scroll along.
        for (int i = 0; i < 20; i++)
        {
            host.TapKey(Key.Down);
            host.Step(2);
        }
        Assert.Equal(20, panel.Cursor);
        var row = panel.listContent!.SceneObject.Children.First(c => c.IsAlive && c.Name == "Folder d20/").GetComponent<UiRect>()!.WorldRect;
        var list = panel.SceneObject.Find("Panel/List")!.GetComponent<UiRect>()!.WorldRect;
        Assert.True(row.Y >= list.Y - 0.001f && row.YMax <= list.YMax + 0.001f, $"row {row} outside {list}");
    }

    [Fact]
    public void Cancel_or_a_closed_panel_ends_the_dialog_without_a_path()
    {
        using var host = new HeadlessHost();
        string root = Tree(host);
        var (op, panel) = Open(host, root);
        // A file is selected first, so the empty path after Cancel shows that the selection is
        // dropped and not handed over.
        panel.SelectFile("song.ogg");
        host.Click(panel.SceneObject.Find("Panel/Cancel")!);
        Assert.Equal((true, false, ""), (op.IsDone, op.Success, op.Path));

        var (op2, panel2) = Open(host, root);
        // Destroying the panel from outside must also end the operation; otherwise a caller
        // waiting on IsDone would wait forever.
        host.Build(() => SceneObject.Destroy(panel2.SceneObject));
        host.Step();
        Assert.Equal((true, false), (op2.IsDone, op2.Success));
    }
}

/// <summary>
/// Covers the external dialog's helpers, which need no headless host, so the class stays outside
/// the Engine collection.
/// </summary>
public sealed class ExternalDialogArgumentTests
{
    private static readonly FileFilter[] EditorFilters = { new("Audio Files", ".mp3", ".ogg", ".wav"), new("Data Files", ".mirtsd", ".mirtbm") };

    [Fact]
    public void The_argument_list_puts_the_default_filter_first_and_all_files_last()
    {
        // "Data Files" stands second in EditorFilters but is named as the default, so it moves to
        // the front; the other filter follows and the catch-all entry closes the list.
        Assert.Equal(new[]
        {
            "--file-selection", "--title=Load File",
            "--file-filter=Data Files | *.mirtsd *.mirtbm", "--file-filter=Audio Files | *.mp3 *.ogg *.wav", "--file-filter=All Files | *",
        }, ExternalDialogArguments.Zenity("Load File", EditorFilters, "Data Files"));
    }

    [Theory]
    [InlineData(0, ExternalDialogArguments.Outcome.Chosen)]
    [InlineData(1, ExternalDialogArguments.Outcome.Cancelled)]
    [InlineData(255, ExternalDialogArguments.Outcome.Failed)]
    [InlineData(-1, ExternalDialogArguments.Outcome.Failed)]
    [InlineData(5, ExternalDialogArguments.Outcome.Failed)]
    public void Only_a_choice_or_a_close_is_the_programs_answer(int code, ExternalDialogArguments.Outcome outcome) =>
        Assert.Equal(outcome, ExternalDialogArguments.OutcomeOf(code));

    [Fact]
    public void A_stand_in_dialog_ends_the_one_it_replaces()
    {
        var replaced = new FileDialogOperation();
        var standIn = new FileDialogOperation();
        replaced.EndWith(standIn);
        Assert.False(replaced.IsDone);
        standIn.Complete(true, "/music/take.wav");
        Assert.Equal((true, true, "/music/take.wav"), (replaced.IsDone, replaced.Success, replaced.Path));
    }

    [Fact]
    public void Outside_text_stays_inside_its_own_argument()
    {
        // In a filter argument "|" parts the name from the patterns and a space parts one pattern
        // from the next. So "|" in a name becomes "/", spaces and "|" in an extension are dropped
        // (".a b|c" gives "*.abc"), and line breaks become spaces. The shell characters in the
        // title stay, since the title remains one list element.
        var args = ExternalDialogArguments.Zenity("a\n--save; rm -rf ~", new[] { new FileFilter("x | y\n--z", ".a b|c") }, null);

        Assert.Equal(new[]
        {
            "--file-selection", "--title=a --save; rm -rf ~", "--file-filter=x / y --z | *.abc", "--file-filter=All Files | *",
        }, args);
    }

    [Fact]
    public void The_program_is_found_only_in_absolute_path_folders()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cadenza-path-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "zenity"), "");
            char sep = Path.PathSeparator;
            Assert.Equal(Path.Combine(dir, "zenity"), ExternalDialogArguments.FindOnPath("zenity", $"/nonexistent{sep}{dir}"));
            Assert.Null(ExternalDialogArguments.FindOnPath("zenity", "/nonexistent"));
            // The relative path leads to the same folder that was found above by its absolute
            // path, so it is the form of the entry that rules it out. The next case refuses a
            // program name that contains a path.
            Assert.Null(ExternalDialogArguments.FindOnPath("zenity", Path.GetRelativePath(Environment.CurrentDirectory, dir)));
            Assert.Null(ExternalDialogArguments.FindOnPath("../zenity", dir));
            Assert.Null(ExternalDialogArguments.FindOnPath("zenity", null));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
