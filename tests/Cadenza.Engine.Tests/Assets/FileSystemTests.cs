/*
 * Checks FileSystem, SafePath and the log's escaping against real files in a temporary folder. The
 * constructor clears the static log and creates the folder, At builds paths inside it, and Dispose
 * deletes it all. Expected bytes are written or read with System.IO directly, so that FileSystem
 * is not checked against itself. Failures are expected as false or null plus a log line, not as
 * exceptions.
 */
namespace Cadenza.Engine.Tests.Assets;

[Collection("Engine")]
public sealed class FileSystemTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case its own folder, so the directory listings below see no other
    /// test's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cadenza-fs-" + Guid.NewGuid().ToString("N"));

    public FileSystemTests()
    {
        Log.Clear();
        // Creates _dir itself and both levels under it in one call. The tests write straight into
        // _dir and depend on this.
        Assert.True(FileSystem.CreateFolder(Path.Combine(_dir, "a", "b")));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Text_is_written_without_a_mark_and_read_back_as_given()
    {
        Assert.True(FileSystem.WriteText(At("t.txt"), "é\r\nb\n"));
        // é becomes the two bytes C3 A9, no mark comes first, and both kinds of line ending stay
        // as they were.
        Assert.Equal(new byte[] { 0xC3, 0xA9, 13, 10, (byte)'b', 10 }, File.ReadAllBytes(At("t.txt")));

        File.WriteAllBytes(At("bom.txt"), [0xEF, 0xBB, 0xBF, (byte)'x']);
        Assert.Equal("x", FileSystem.ReadText(At("bom.txt")));
        Assert.Null(FileSystem.ReadText(At("missing.txt")));
        Assert.Contains(Log.Texts, t => t.StartsWith("Could not read " + At("missing.txt"), StringComparison.Ordinal));
    }

    [Fact]
    public void Copy_never_overwrites_and_listing_is_ordinal()
    {
        FileSystem.WriteText(At("b.json"), "new");
        // Needs a case-sensitive file system, where b.json and B.json are two files.
        FileSystem.WriteText(At("B.json"), "old");
        FileSystem.WriteText(At("a.txt"), "");

        Assert.False(FileSystem.CopyFile(At("b.json"), At("B.json")));
        Assert.Equal("old", FileSystem.ReadText(At("B.json")));
        Assert.True(FileSystem.CopyFile(At("b.json"), At("c.json")));
        // Ordinal order puts "B" (0x42) before "b" (0x62); a.txt is left out by the pattern.
        Assert.Equal(new[] { "B.json", "b.json", "c.json" }, FileSystem.Files(_dir, "*.json").Select(Path.GetFileName));
        Assert.Equal((".json", _dir), (FileSystem.Extension(At("b.json")), FileSystem.FolderOf(At("b.json"))));
    }

    [Fact]
    public void Replacing_keeps_the_previous_file_as_a_backup()
    {
        string save = At("save.dat");
        Assert.True(FileSystem.ReplaceAtomically(save, [1]));
        // The first write has nothing to replace, so no backup appears until the second.
        Assert.False(File.Exists(save + ".bak"));

        Assert.True(FileSystem.ReplaceAtomically(save, [2, 2]));

        Assert.Equal(new byte[] { 2, 2 }, File.ReadAllBytes(save));
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(save + ".bak"));
        // The exact listing also proves that no temporary file is left behind.
        Assert.Equal(new[] { "save.dat", "save.dat.bak" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_failing_write_reports_failure_and_leaves_the_old_file()
    {
        string save = At("save.dat");
        FileSystem.ReplaceAtomically(save, [1, 2, 3]);

        // The writer fails after two bytes. The old three must survive, with no partial file and
        // no backup beside them.
        bool ok = FileSystem.ReplaceAtomically(save, s =>
        {
            s.Write([9, 9]);
            throw new IOException("disk full");
        });

        Assert.False(ok);
        Assert.True(Log.Contains($"Could not write {save}: disk full"));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(save));
        Assert.Equal(new[] { "save.dat" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        // A missing folder is not created; the write just reports false.
        Assert.False(FileSystem.ReplaceAtomically(At("no/such/folder/save.dat"), [1]));
    }

    /// <summary>
    /// A null reason means the name is accepted. Device names match in either case and with an
    /// extension or a space after them, so "LPT1.txt" and "con .save" are refused. The match is on
    /// the whole stem, so "CONCERT", "COM10" and "my.con" pass.
    /// </summary>
    [Theory]
    [InlineData("piece", null)]
    [InlineData("My Piece (1).mid", null)]
    [InlineData(".hidden", null)]
    [InlineData("", "the name is empty")]
    [InlineData("a/b", "the name contains a path separator")]
    [InlineData("a\\b", "the name contains a path separator")]
    [InlineData("..", "the name refers to a folder")]
    [InlineData(".", "the name refers to a folder")]
    [InlineData("what?", "the name contains an invalid character")]
    [InlineData("a:b", "the name contains an invalid character")]
    [InlineData("tab\there", "the name contains an invalid character")]
    [InlineData("nul\0", "the name contains an invalid character")]
    [InlineData("trailing.", "the name ends with a dot or a space")]
    [InlineData("trailing ", "the name ends with a dot or a space")]
    [InlineData("CON", "the name is reserved for a device")]
    [InlineData("NUL", "the name is reserved for a device")]
    [InlineData("aux", "the name is reserved for a device")]
    [InlineData("COM1", "the name is reserved for a device")]
    [InlineData("LPT1.txt", "the name is reserved for a device")]
    [InlineData("con .save", "the name is reserved for a device")]
    [InlineData("CONCERT", null)]
    [InlineData("COM10", null)]
    [InlineData("my.con", null)]
    public void Safe_child_paths(string name, string? reason)
    {
        string? path = SafePath.Child("/data", name, out string? why);

        Assert.Equal(reason, why);
        // Path and reason exclude each other: a refused name gives a null path.
        Assert.Equal(reason is null ? Path.Combine("/data", name) : null, path);
    }

    /// <summary>
    /// A line break turns into a visible backslash sequence, so text from outside cannot pass for a
    /// second log line. Tabs and non-ASCII letters are kept.
    /// </summary>
    [Theory]
    [InlineData("Title\r\nPlayer Data Loaded", "Title\\r\\nPlayer Data Loaded")]
    [InlineData("cut\0here", "cut\\0here")]
    [InlineData("bell\u0007", "bell\\x07")]
    [InlineData("tab\tkept é ♪", "tab\tkept é ♪")]
    public void Log_lines_stay_one_line(string written, string logged)
    {
        Log.Clear();
        Log.Warning(written);
        Assert.Equal(logged, Assert.Single(Log.Texts));
    }
}
