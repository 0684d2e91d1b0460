using System.Reflection;

namespace Cadenza.Engine;

/// <summary>Where the game keeps its data, where its read-only data lives, and which version is running.</summary>
public static class AppInfo
{
    public const string DataDirOption = "--data-dir";
    public const string DataDirVariable = "CADENZA_DATA_DIR";

    private static string? _version;
    private static bool _dataFolderMade;

    /// <summary>Set by <see cref="Configure"/> (or a test); wins over everything else.</summary>
    public static string? DataFolderOverride { get; set; }

    /// <summary>
    /// The writable data folder, created on first use. In order: <see cref="DataFolderOverride"/> (<c>--data-dir</c>),
    /// a headless host's temporary folder (so tests never touch a real profile), <c>CADENZA_DATA_DIR</c>,
    /// then the user's local application data + "Cadenza".
    /// </summary>
    public static string DataFolder
    {
        get
        {
            string folder = ChooseDataFolder();
            if (!_dataFolderMade || !Directory.Exists(folder))
            {
                _dataFolderMade = FileSystem.CreateFolder(folder);
            }
            return folder;
        }
    }

    /// <summary>The read-only data shipped with the game: content/packaged beside the executable.</summary>
    public static string PackagedFolder => Path.Combine(Content.RootFolder, "packaged");

    /// <summary>The game's version text: set explicitly, else the game assembly's informational version.</summary>
    public static string Version
    {
        get => _version ??= ReadVersion();
        set => _version = value;
    }

    public static bool QuitRequested { get; private set; }

    /// <summary>Reads the options this class cares about from the command line; the rest are left to their owners.</summary>
    public static void Configure(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == DataDirOption && i + 1 < args.Length)
            {
                DataFolderOverride = Path.GetFullPath(args[++i]);
            }
            else if (args[i].StartsWith(DataDirOption + "=", StringComparison.Ordinal))
            {
                DataFolderOverride = Path.GetFullPath(args[i][(DataDirOption.Length + 1)..]);
            }
        }
    }

    /// <summary>Asks the host to close after this frame.</summary>
    public static void Quit()
    {
        QuitRequested = true;
        EngineHost.Current?.RequestQuit();
    }

    internal static void Reset()
    {
        DataFolderOverride = null;
        _version = null;
        _dataFolderMade = false;
        QuitRequested = false;
    }

    private static string ChooseDataFolder()
    {
        if (!string.IsNullOrEmpty(DataFolderOverride))
        {
            return DataFolderOverride;
        }
        if (EngineHost.Current is HeadlessHost headless)
        {
            return headless.DataFolder;
        }
        string? fromEnvironment = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify), "Cadenza");
    }

    private static string ReadVersion()
    {
        Assembly? game = null;
        try
        {
            game = Assembly.Load("Cadenza.Game");
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
        }
        game ??= Assembly.GetEntryAssembly();
        string? v = game?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? game?.GetName().Version?.ToString();
        if (string.IsNullOrEmpty(v))
        {
            return "0.0.0";
        }
        // Build metadata (the source revision after '+') would change the text with every commit.
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? v[..plus] : v;
    }
}
