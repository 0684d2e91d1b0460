using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Cadenza.Engine;

/// <summary>What an entry of a content bundle holds, and so what it turns into.</summary>
public enum BundleEntryKind
{
    Record,
    Audio,
    Sprite,
    Template,
    Text,
}

/// <summary>Builds a template object tree from the record a bundle template names; null when the record is unusable.</summary>
public delegate SceneObject? BundleTemplateFactory(JsonElement record, ContentBundle bundle);

/// <summary>
/// Extra content shipped as one zip file with a "manifest.json" listing each entry's name and kind. The whole file is
/// read into memory (never extracted); assets are made on first request by entry name and kept until the bundle is
/// unloaded, after which everything it made reads as not alive. Bad bundles are a log line and null, never an exception.
/// </summary>
public sealed class ContentBundle : IAliveAsset
{
    public const string ManifestName = "manifest.json";
    public const int FormatVersion = 1;
    public const int MaxEntries = 4096;
    public const long MaxEntryBytes = 64L * 1024 * 1024;
    public const long MaxFileBytes = 512L * 1024 * 1024;
    public const long MaxManifestBytes = 1024 * 1024;

    /// <summary>All entries together inflate to no more than the largest file accepted could hold stored.</summary>
    public const long MaxTotalBytes = MaxFileBytes;

    /// <summary>Texture paths of bundle sprites start with this; their encoded pixels are in <see cref="TextureSources"/>.</summary>
    public const string TexturePrefix = "bundle://";

    private static readonly List<ContentBundle> LoadedBundles = new();
    private static readonly Dictionary<string, BundleTemplateFactory> Factories = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<object, ContentBundle> Producers = new();
    private static int _serial;

    /// <summary>The entry cap in force; tests lower it instead of packing 64 MiB.</summary>
    internal static long EntryByteLimit { get; set; } = MaxEntryBytes;

    /// <summary>The cap on all entries inflated together; tests lower it too.</summary>
    internal static long TotalByteLimit { get; set; } = MaxTotalBytes;

    private readonly Dictionary<string, (BundleEntryKind Kind, byte[] Bytes)> _entries;
    private readonly Dictionary<(string Name, Type Type), object> _made = new();
    private readonly int _id;

    private ContentBundle(string name, Dictionary<string, (BundleEntryKind, byte[])> entries)
    {
        Name = name;
        _entries = entries;
        _id = ++_serial;
    }

    /// <summary>The file name the bundle was read from (for log lines).</summary>
    public string Name { get; }

    /// <summary>False once unloaded: lookups find nothing and what it made is not alive.</summary>
    public bool IsAlive { get; private set; } = true;

    public IEnumerable<string> EntryNames => _entries.Keys;

    /// <summary>Every bundle read and not yet unloaded.</summary>
    public static IReadOnlyList<ContentBundle> Loaded => LoadedBundles;

    /// <summary>Makes bundle templates naming <paramref name="name"/> as their factory.</summary>
    public static void RegisterTemplateFactory(string name, BundleTemplateFactory factory) => Factories[name] = factory;

    public static bool IsFactoryRegistered(string name) => Factories.ContainsKey(name);

    /// <summary>Reads a bundle file; null and a log line when it is missing, too large or not a valid bundle.</summary>
    public static ContentBundle? LoadFromFile(string path)
    {
        string name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return Refuse(name, "no such file");
            }
            if (info.Length > MaxFileBytes)
            {
                return Refuse(name, $"the file is larger than {MaxFileBytes} bytes");
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (FileSystem.IsFileError(e) || e is OutOfMemoryException)
        {
            return Refuse(name, e.Message);
        }
        return LoadFromBytes(bytes, name);
    }

    /// <summary>Reads a bundle from its bytes; null and a log line when it is not a valid bundle.</summary>
    public static ContentBundle? LoadFromBytes(byte[] data, string name)
    {
        if (data is null || data.Length == 0)
        {
            return Refuse(name, "the file is empty");
        }
        Dictionary<string, (BundleEntryKind, byte[])> entries;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            entries = ReadEntries(zip, name, out string? error) ?? throw new InvalidDataException(error);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or JsonException or NotSupportedException
            or ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            // Out of memory too: the caps keep a bundle far below it, but a scan must survive a machine short of it.
            return Refuse(name, e.Message);
        }
        var bundle = new ContentBundle(name, entries);
        LoadedBundles.Add(bundle);
        return bundle;
    }

    public bool Contains(string name) => IsAlive && _entries.ContainsKey(name);

    public BundleEntryKind? KindOf(string name) => IsAlive && _entries.TryGetValue(name, out var e) ? e.Kind : null;

    /// <summary>
    /// The asset an entry holds, made once and kept: audio as <see cref="AudioClip"/>, sprites as <see cref="Sprite"/>,
    /// templates as <see cref="SceneObject"/>, records as <typeparamref name="T"/> (or <see cref="TextAsset"/>), text
    /// as <see cref="TextAsset"/>. Null, silently, for a name the bundle lacks or once unloaded; a broken entry is logged.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        if (!IsAlive || name is null || !_entries.TryGetValue(name, out var entry))
        {
            return null;
        }
        // Only records differ by the type asked for; a clip, sprite or template is one object whatever the caller wants.
        var key = (name, entry.Kind == BundleEntryKind.Record ? typeof(T) : typeof(object));
        if (_made.TryGetValue(key, out var made))
        {
            return made as T ?? Broken<T>(name, $"it holds a {made.GetType().Name}");
        }
        object? asset;
        try
        {
            asset = Make(name, entry.Kind, entry.Bytes, typeof(T));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException
            or InvalidOperationException or ArgumentException or FormatException)
        {
            return Broken<T>(name, e.Message);
        }
        if (asset is null)
        {
            return null;
        }
        _made[key] = asset;
        Producers.AddOrUpdate(asset, this);
        return asset as T ?? Broken<T>(name, $"it holds a {asset.GetType().Name}");
    }

    /// <summary>The raw bytes of an entry (tools and tests), or null.</summary>
    public byte[]? ReadBytes(string name) => IsAlive && _entries.TryGetValue(name, out var e) ? e.Bytes : null;

    /// <summary>Drops this bundle: its clips are released, its templates destroyed, its sprites and records no longer alive.</summary>
    public void Unload()
    {
        if (!IsAlive)
        {
            return;
        }
        IsAlive = false;
        foreach (var asset in _made.Values)
        {
            switch (asset)
            {
                case AudioClip clip:
                    clip.Release();
                    break;
                case Sprite sprite:
                    sprite.Release();
                    if (sprite.TexturePath is { } path)
                    {
                        TextureSources.Remove(path);
                    }
                    break;
                case SceneObject template when template.IsAlive:
                    SceneObject.Destroy(template);
                    break;
            }
        }
        _made.Clear();
        _entries.Clear();
        LoadedBundles.Remove(this);
    }

    /// <summary>Unloads every bundle together with everything loaded from them.</summary>
    public static void UnloadAll()
    {
        foreach (var b in LoadedBundles.ToArray())
        {
            b.Unload();
        }
    }

    /// <summary>
    /// False for null, for anything unloaded (clips, sprites, destroyed objects) and for anything an unloaded bundle
    /// made; true otherwise. Slots filled from bundles use this to read as empty once the bundles are gone.
    /// </summary>
    public static bool IsLive(object? asset) => asset switch
    {
        null => false,
        IAliveAsset a when !a.IsAlive => false,
        SceneObject o => o.IsAlive,
        Component c => c.IsAlive,
        _ => !Producers.TryGetValue(asset, out var bundle) || bundle.IsAlive,
    };

    /// <summary>Clears the registry when a host goes away.</summary>
    internal static void Reset()
    {
        UnloadAll();
        Factories.Clear();
        EntryByteLimit = MaxEntryBytes;
        TotalByteLimit = MaxTotalBytes;
        TextureSources.Clear();
    }

    // ---- reading ----

    private static Dictionary<string, (BundleEntryKind, byte[])>? ReadEntries(ZipArchive zip, string bundleName, out string? error)
    {
        if (zip.Entries.Count > MaxEntries + 1)
        {
            error = $"more than {MaxEntries} entries";
            return null;
        }
        var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long declared = 0;
        foreach (var e in zip.Entries)
        {
            // The sizes the directory declares refuse an honest bomb at once; a lying one is caught while inflating.
            declared += Math.Max(0, e.Length);
            if (declared > TotalByteLimit)
            {
                error = $"the entries inflate to more than {TotalByteLimit} bytes";
                return null;
            }
            if (UnsafeName(e.FullName) is { } why)
            {
                error = $"entry \"{e.FullName}\" {why}";
                return null;
            }
            if (!byName.TryAdd(e.FullName, e))
            {
                error = $"entry \"{e.FullName}\" appears twice";
                return null;
            }
        }
        if (!byName.TryGetValue(ManifestName, out var manifestEntry))
        {
            error = "no " + ManifestName;
            return null;
        }
        byte[] manifestBytes = ReadCapped(manifestEntry, MaxManifestBytes) ?? throw new InvalidDataException(ManifestName + " is too large");
        using var doc = JsonDocument.Parse(FileSystem.DecodeText(manifestBytes),
            new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            error = ManifestName + " lists no entries";
            return null;
        }
        int version = root.TryGetProperty("formatVersion", out var v) && v.TryGetInt32(out int n) ? n : 0;
        if (version != FormatVersion)
        {
            error = $"format version {version} (this game reads {FormatVersion})";
            return null;
        }
        var entries = new Dictionary<string, (BundleEntryKind, byte[])>(StringComparer.Ordinal);
        long left = TotalByteLimit - manifestBytes.Length;
        foreach (var m in list.EnumerateArray())
        {
            if (entries.Count >= MaxEntries)
            {
                error = $"more than {MaxEntries} entries";
                return null;
            }
            string entryName = StringMember(m, "name");
            string kindName = StringMember(m, "kind");
            string? why = UnsafeName(entryName) ?? (entryName == ManifestName ? "is the manifest itself" : null);
            if (why is not null)
            {
                error = $"manifest entry \"{entryName}\" {why}";
                return null;
            }
            if (!KindNames.TryGetValue(kindName, out var kind))
            {
                error = $"entry \"{entryName}\" has an unknown kind \"{kindName}\"";
                return null;
            }
            if (!byName.TryGetValue(entryName, out var zipEntry))
            {
                error = $"entry \"{entryName}\" is listed but not in the file";
                return null;
            }
            if (entries.ContainsKey(entryName))
            {
                error = $"entry \"{entryName}\" is listed twice";
                return null;
            }
            byte[]? bytes = ReadCapped(zipEntry, Math.Min(EntryByteLimit, left));
            if (bytes is null)
            {
                error = left < EntryByteLimit
                    ? $"the entries inflate to more than {TotalByteLimit} bytes"
                    : $"entry \"{entryName}\" is larger than {EntryByteLimit} bytes";
                return null;
            }
            left -= bytes.Length;
            entries[entryName] = (kind, bytes);
        }
        error = null;
        return entries;
    }

    private static readonly Dictionary<string, BundleEntryKind> KindNames = Enum.GetValues<BundleEntryKind>()
        .ToDictionary(k => k.ToString().ToLowerInvariant(), k => k, StringComparer.Ordinal);

    private static string StringMember(JsonElement e, string member) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(member, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() ?? "" : "";

    /// <summary>Why a name cannot be an entry (climbs out, rooted, backslashes, empty), or null when it is fine.</summary>
    internal static string? UnsafeName(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return "has no name";
        }
        if (name.Contains('\\') || name.Contains('\0') || name.StartsWith('/') || Path.IsPathRooted(name) || name.Contains(':'))
        {
            return "is not a plain relative name";
        }
        return name.Split('/').Any(s => s is ".." or ".") ? "climbs out of the bundle" : null;
    }

    /// <summary>The entry's bytes, or null when it inflates past the cap (the declared size is not trusted).</summary>
    private static byte[]? ReadCapped(ZipArchiveEntry entry, long cap)
    {
        if (entry.Length > cap)
        {
            return null;
        }
        using var s = entry.Open();
        // The declared length only sizes the first buffer, and never beyond a small start.
        using var buffer = new MemoryStream((int)Math.Min(Math.Min(Math.Max(0, entry.Length), cap), 1 << 20));
        var chunk = new byte[81920];
        int n;
        while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > cap)
            {
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    // ---- making assets ----

    private object? Make(string name, BundleEntryKind kind, byte[] bytes, Type want)
    {
        switch (kind)
        {
            case BundleEntryKind.Audio:
                string ext = Path.GetExtension(name);
                return AudioClip.Decode(bytes, ext, name);
            case BundleEntryKind.Sprite:
                string texture = TexturePrefix + _id + "/" + name;
                var sprite = Content.ReadPngSprite(bytes, texture);
                TextureSources.Set(texture, bytes);
                return sprite;
            case BundleEntryKind.Text:
                return new TextAsset(Path.GetFileNameWithoutExtension(name), FileSystem.DecodeText(bytes));
            case BundleEntryKind.Record:
                string text = FileSystem.DecodeText(bytes);
                if (want == typeof(TextAsset) || want == typeof(object))
                {
                    return new TextAsset(Path.GetFileNameWithoutExtension(name), text);
                }
                using (AssetRefs.ReadingFrom(this))
                {
                    return DataRecords.Read(text, want) ?? throw new InvalidDataException("the entry holds no record");
                }
            case BundleEntryKind.Template:
                return MakeTemplate(name, bytes);
            default:
                return null;
        }
    }

    private SceneObject? MakeTemplate(string name, byte[] bytes)
    {
        using var doc = JsonDocument.Parse(FileSystem.DecodeText(bytes));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("factory", out var f) || f.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException("a template names its factory in \"factory\"");
        }
        string factoryName = f.GetString()!;
        if (!Factories.TryGetValue(factoryName, out var factory))
        {
            throw new InvalidDataException($"no template factory \"{factoryName}\" is registered");
        }
        var record = root.TryGetProperty("record", out var r) ? r.Clone() : default;
        var prev = SceneManager.BuildingOverride;
        SceneManager.BuildingOverride = SceneManager.TemplateScene;
        SceneObject? made;
        try
        {
            made = factory(record, this);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"template factory \"{factoryName}\" failed: {e.Message}");
        }
        finally
        {
            SceneManager.BuildingOverride = prev;
        }
        if (made is not null && (made.Parent is not null || made.OwnScene != SceneManager.TemplateScene))
        {
            throw new InvalidDataException($"template factory \"{factoryName}\" must return a new root object");
        }
        return made;
    }

    private T? Broken<T>(string entry, string reason) where T : class
    {
        Log.Error($"Could not load {entry} from bundle {Name}: {reason}");
        return null;
    }

    private static ContentBundle? Refuse(string name, string reason)
    {
        Log.Error($"Could not read bundle {name}: {reason}");
        return null;
    }

    // ---- writing (tools and tests) ----

    /// <summary>Packs entries and their manifest into bundle bytes.</summary>
    public static byte[] Pack(IEnumerable<(string Name, BundleEntryKind Kind, byte[] Bytes)> entries)
    {
        var list = entries.ToList();
        var manifest = new
        {
            formatVersion = FormatVersion,
            entries = list.Select(e => new { name = e.Name, kind = e.Kind.ToString().ToLowerInvariant() }).ToArray(),
        };
        var extra = new List<(string, byte[])> { (ManifestName, JsonSerializer.SerializeToUtf8Bytes(manifest, new JsonSerializerOptions { WriteIndented = true })) };
        extra.AddRange(list.Select(e => (e.Name, e.Bytes)));
        return Zip(extra);
    }

    private static readonly DateTimeOffset PackedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>A zip of the given files as they stand, manifest or not (tools and tests).</summary>
    public static byte[] Zip(IEnumerable<(string Name, byte[] Bytes)> files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            foreach (var (n, b) in files)
            {
                var entry = zip.CreateEntry(n, CompressionLevel.Fastest);
                // A fixed time, so the same files always make the same bundle.
                entry.LastWriteTime = PackedTime;
                using var s = entry.Open();
                s.Write(b);
            }
        }
        return ms.ToArray();
    }
}

/// <summary>Encoded pixels of textures that live in memory (bundle sprites), keyed by texture path; the renderer reads them.</summary>
public static class TextureSources
{
    private static readonly Dictionary<string, byte[]> Sources = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static bool TryGet(string path, out byte[] encoded)
    {
        lock (Gate)
        {
            return Sources.TryGetValue(path, out encoded!);
        }
    }

    internal static void Set(string path, byte[] encoded)
    {
        lock (Gate)
        {
            Sources[path] = encoded;
        }
    }

    internal static void Remove(string path)
    {
        lock (Gate)
        {
            Sources.Remove(path);
        }
    }

    internal static void Clear()
    {
        lock (Gate)
        {
            Sources.Clear();
        }
    }
}
