using System.Text;

namespace Cadenza.Engine;

/// <summary>
/// Local files. Every operation that can fail on bad input or a full disk reports it as a log line and a
/// null or false result instead of throwing, so callers never lose the frame (or the player's data) to an IO error.
/// </summary>
public static class FileSystem
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static bool FileExists(string path) => File.Exists(path);

    public static bool FolderExists(string path) => Directory.Exists(path);

    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>Creates the folder and any missing parents; true when it exists afterwards.</summary>
    public static bool CreateFolder(string path) => Try(path, "create folder", () =>
    {
        Directory.CreateDirectory(path);
        return true;
    });

    public static Stream? OpenRead(string path) =>
        Try<Stream?>(path, "open", () => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read));

    /// <summary>Creates or truncates the file.</summary>
    public static Stream? OpenWrite(string path) =>
        Try<Stream?>(path, "open", () => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None));

    public static byte[]? ReadBytes(string path) => Try<byte[]?>(path, "read", () => File.ReadAllBytes(path));

    /// <summary>The file as text (UTF-8 unless it starts with another encoding's byte-order mark); the mark is dropped.</summary>
    public static string? ReadText(string path) => Try<string?>(path, "read", () => DecodeText(File.ReadAllBytes(path)));

    /// <summary>Writes UTF-8 without a byte-order mark, keeping the line breaks as given.</summary>
    public static bool WriteText(string path, string text) => Try(path, "write", () =>
    {
        File.WriteAllText(path, text, Utf8NoBom);
        return true;
    });

    /// <summary>Copies a file; false (and no change) when the destination exists already.</summary>
    public static bool CopyFile(string source, string destination)
    {
        if (File.Exists(destination))
        {
            return false;
        }
        return Try(destination, "copy to", () =>
        {
            File.Copy(source, destination, overwrite: false);
            return true;
        });
    }

    /// <summary>Files in a folder matching a pattern ("*.json"), ordinal by path; empty when the folder is missing.</summary>
    public static IReadOnlyList<string> Files(string folder, string pattern = "*", bool recursive = false)
    {
        if (!Directory.Exists(folder))
        {
            return Array.Empty<string>();
        }
        var files = Try(folder, "list", () => Directory.GetFiles(folder, pattern,
            recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)) ?? Array.Empty<string>();
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>The extension with its dot (".json"), or "" when there is none.</summary>
    public static string Extension(string path) => Path.GetExtension(path);

    /// <summary>The folder that holds the path ("" for a bare name).</summary>
    public static string FolderOf(string path) => Path.GetDirectoryName(path) ?? "";

    public static string FileName(string path) => Path.GetFileName(path);

    /// <summary>
    /// Replaces a file with new contents so that a crash or a failed write never leaves a half-written file:
    /// the bytes go to a temporary file beside the target, flushed to disk, which then replaces the target;
    /// the previous file is kept as <c>path + ".bak"</c>. False (and a log line) when anything failed.
    /// </summary>
    public static bool ReplaceAtomically(string path, byte[] bytes) => ReplaceAtomically(path, s => s.Write(bytes));

    /// <inheritdoc cref="ReplaceAtomically(string, byte[])"/>
    public static bool ReplaceAtomically(string path, Action<Stream> write)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"Could not write {path}: {e.Message}");
            return false;
        }
        string temp = Path.Combine(FolderOf(full), "." + Path.GetFileName(full) + ".tmp");
        // A folder where the file, its backup or the temporary file should be would fail this and every later write.
        foreach (string blocker in new[] { full, full + ".bak", temp })
        {
            if (Directory.Exists(blocker))
            {
                if (MoveAside(blocker, "folder") is not { } moved)
                {
                    return false;
                }
                Log.Warning($"A folder named {FileName(blocker)} was in the way of writing {path}; moved aside as {moved}");
            }
        }
        try
        {
            using (var s = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(s);
                s.Flush(flushToDisk: true);
            }
            if (File.Exists(full))
            {
                File.Replace(temp, full, full + ".bak", ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, full);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Could not write {path}: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception d) when (IsFileError(d))
            {
            }
            return false;
        }
    }

    /// <summary>
    /// Moves a file or folder to the first free "name.tag-n" beside it: the new name, or null (and a log line) when
    /// it could not be moved.
    /// </summary>
    public static string? MoveAside(string path, string tag)
    {
        bool folder = Directory.Exists(path);
        for (int n = 1; n < 1000; n++)
        {
            string target = path + "." + tag + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Exists(target))
            {
                continue;
            }
            try
            {
                if (folder)
                {
                    Directory.Move(path, target);
                }
                else
                {
                    File.Move(path, target, overwrite: false);
                }
                return FileName(target);
            }
            catch (Exception e) when (IsFileError(e))
            {
                Log.Error($"Could not move {path} aside: {e.Message}");
                return null;
            }
        }
        Log.Error($"Could not move {path} aside: no free name");
        return null;
    }

    /// <summary>Removes a folder if it holds nothing; true when it is gone.</summary>
    public static bool RemoveFolderIfEmpty(string path)
    {
        try
        {
            if (Directory.Exists(path) && !Directory.EnumerateFileSystemEntries(path).Any())
            {
                Directory.Delete(path);
            }
            return !Directory.Exists(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"Could not remove folder {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Decodes text: a byte-order mark picks the encoding and is dropped, else UTF-8.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return Utf8NoBom.GetString(bytes[3..]);
        }
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
        {
            return Encoding.Unicode.GetString(bytes[2..]);
        }
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        }
        return Utf8NoBom.GetString(bytes);
    }

    internal static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException;

    private static T? Try<T>(string path, string action, Func<T> run)
    {
        try
        {
            return run();
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"Could not {action} {path}: {e.Message}");
            return default;
        }
    }

    private static bool Try(string path, string action, Func<bool> run) => Try<bool>(path, action, run);
}

/// <summary>Turns a name typed or read from a file into a path inside a folder, refusing anything that could leave it.</summary>
public static class SafePath
{
    // The characters no desktop system accepts in a file name; checked everywhere so a name that works here works for every player.
    private static readonly char[] InvalidChars = "<>:\"/\\|?*".ToCharArray();

    public static string? Child(string folder, string name) => Child(folder, name, out _);

    /// <summary>The path of <paramref name="name"/> inside <paramref name="folder"/>, or null and the reason it was refused.</summary>
    public static string? Child(string folder, string name, out string? reason)
    {
        reason = Check(name);
        return reason is null ? Path.Combine(folder, name) : null;
    }

    private static string? Check(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }
        if (name.Contains('/') || name.Contains('\\') || name.Contains(Path.DirectorySeparatorChar) || name.Contains(Path.AltDirectorySeparatorChar))
        {
            return "the name contains a path separator";
        }
        if (name is "." or "..")
        {
            return "the name refers to a folder";
        }
        if (name.IndexOfAny(InvalidChars) >= 0 || name.Any(char.IsControl) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            return "the name contains an invalid character";
        }
        if (name.EndsWith('.') || name.EndsWith(' '))
        {
            return "the name ends with a dot or a space";
        }
        if (IsReservedDeviceName(name))
        {
            return "the name is reserved for a device";
        }
        return null;
    }

    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM\u00B9", "COM\u00B2", "COM\u00B3",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT\u00B9", "LPT\u00B2", "LPT\u00B3",
    };

    /// <summary>"CON", "nul", "LPT1.txt", "aux .mp3": names some systems take for devices, whatever follows the first dot.</summary>
    private static bool IsReservedDeviceName(string name)
    {
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        return DeviceNames.Contains((dot < 0 ? name : name[..dot]).TrimEnd(' '));
    }
}
