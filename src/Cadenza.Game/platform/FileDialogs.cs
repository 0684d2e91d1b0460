using Cadenza.Engine;

namespace Cadenza.Game.Platform;

/// <summary>A named choice of file kinds in an open dialog; extensions carry their dot (".mirtsd").</summary>
public sealed record FileFilter(string Name, IReadOnlyList<string> Extensions)
{
    public const string AllFilesName = "All Files";

    /// <summary>The choice every dialog adds after the named ones.</summary>
    public static readonly FileFilter AllFiles = new(AllFilesName, Array.Empty<string>());

    public FileFilter(string name, params string[] extensions) : this(name, (IReadOnlyList<string>)extensions) { }

    public bool IsAllFiles => Extensions.Count == 0;

    /// <summary>Whether a file name ends with one of the extensions (exact case, as the import checks it).</summary>
    public bool Matches(string fileName) => IsAllFiles || Extensions.Any(e => fileName.EndsWith(e, StringComparison.Ordinal) && fileName.Length > e.Length);

    /// <summary>The named filters followed by the all-files choice.</summary>
    public static IReadOnlyList<FileFilter> WithAllFiles(IEnumerable<FileFilter>? filters) =>
        (filters ?? Array.Empty<FileFilter>()).Where(f => !f.IsAllFiles).Append(AllFiles).ToList();

    /// <summary>Index of the filter of a name in a list, else 0.</summary>
    public static int IndexOf(IReadOnlyList<FileFilter> filters, string? name)
    {
        for (int i = 0; i < filters.Count; i++)
        {
            if (string.Equals(filters[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return 0;
    }
}

/// <summary>
/// An open dialog waiting for the player. A task yields it (or <c>Wait.For</c> it); once done, <see cref="Success"/>
/// tells whether a file was chosen and <see cref="Path"/> holds it ("" when cancelled).
/// </summary>
public sealed class FileDialogOperation : IAsyncOperation
{
    public bool IsDone { get; private set; }

    public bool Success { get; private set; }

    public string Path { get; private set; } = "";

    /// <summary>Ends the dialog once; later calls change nothing. A success needs a path.</summary>
    public void Complete(bool success, string? path)
    {
        if (IsDone)
        {
            return;
        }
        Success = success && !string.IsNullOrEmpty(path);
        Path = Success ? path! : "";
        IsDone = true;
        _then?.Invoke(this);
        _then = null;
    }

    private Action<FileDialogOperation>? _then;

    /// <summary>Ends this dialog as another one ends (a stand-in dialog opened in its place).</summary>
    public void EndWith(FileDialogOperation other)
    {
        if (other.IsDone)
        {
            Complete(other.Success, other.Path);
            return;
        }
        other._then = o => Complete(o.Success, o.Path);
    }

    public static FileDialogOperation Cancelled()
    {
        var op = new FileDialogOperation();
        op.Complete(false, null);
        return op;
    }
}

/// <summary>The platform's dialog for opening one file (not a folder).</summary>
public interface IFileOpenDialog
{
    /// <summary>
    /// Opens the dialog with a title, the text of its confirm button, named filters (the all-files choice is added
    /// after them) and the name of the filter shown first.
    /// </summary>
    FileDialogOperation Open(string title, string buttonText, IReadOnlyList<FileFilter> filters, string? defaultFilter);
}

/// <summary>Which open dialog the game uses: the desktop puts its own here; without one the in-game browser serves.</summary>
public static class FileDialogs
{
    private static InGameFileBrowser? _browser;

    public static IFileOpenDialog? Current { get; set; }

    public static IFileOpenDialog Active => Current ?? (_browser ??= new InGameFileBrowser());

    internal static void Reset()
    {
        Current = null;
        _browser = null;
    }
}

/// <summary>How a desktop's own file dialog program is started: its argument list, never a shell command line.</summary>
public static class ExternalDialogArguments
{
    public const string ZenityProgram = "zenity";

    /// <summary>The program's exit codes: 0 a file was chosen, 1 the player closed it; anything else is a failure.</summary>
    public enum Outcome { Chosen, Cancelled, Failed }

    public static Outcome OutcomeOf(int exitCode) => exitCode switch
    {
        0 => Outcome.Chosen,
        1 => Outcome.Cancelled,
        _ => Outcome.Failed,
    };

    /// <summary>
    /// Arguments of the dialog program's file-selection mode: the title, then the filters with the default one first
    /// (the program shows the first), then all files. The file selection takes no button text (the program refuses
    /// one and exits), so its own stays. Each value is one argument, so no text from the caller can become an
    /// option or a command.
    /// </summary>
    public static List<string> Zenity(string title, IReadOnlyList<FileFilter> filters, string? defaultFilter)
    {
        var all = FileFilter.WithAllFiles(filters);
        int first = FileFilter.IndexOf(all, defaultFilter);
        var ordered = all.Skip(first).Take(1).Concat(all.Where((_, i) => i != first));
        var args = new List<string> { "--file-selection", "--title=" + OneLine(title) };
        foreach (var f in ordered)
        {
            string patterns = f.IsAllFiles ? "*" : string.Join(" ", f.Extensions.Select(e => "*" + PatternSafe(e)));
            args.Add("--file-filter=" + OneLine(f.Name).Replace("|", "/", StringComparison.Ordinal) + " | " + patterns);
        }
        return args;
    }

    /// <summary>The full path of a program in the folders of a PATH value, or null when none holds it.</summary>
    public static string? FindOnPath(string program, string? pathVariable)
    {
        if (string.IsNullOrEmpty(pathVariable) || program.Contains('/') || program.Contains('\\'))
        {
            return null;
        }
        foreach (string dir in pathVariable.Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Relative entries would make the result depend on the working folder.
            if (!System.IO.Path.IsPathRooted(dir))
            {
                continue;
            }
            string candidate = System.IO.Path.Combine(dir, program);
            if (FileSystem.FileExists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private static string OneLine(string? s) => (s ?? "").Replace('\n', ' ').Replace('\r', ' ');

    // A filter pattern is split at spaces and "|" by the program; keep an extension one pattern.
    private static string PatternSafe(string ext) => new(ext.Where(c => c != ' ' && c != '|' && !char.IsControl(c)).ToArray());
}
