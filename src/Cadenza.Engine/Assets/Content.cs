using System.Buffers.Binary;

namespace Cadenza.Engine;

/// <summary>
/// Resources by path under the content folder's assets/ ("data/pieces/p01", extension optional), made by the
/// loader registered for the file's extension and cached by path and type. Templates registered in code answer first.
/// Loads run on the main thread; <see cref="LoadAsync{T}"/> reads the bytes on a worker thread.
/// </summary>
public static class Content
{
    /// <summary>Makes an asset of the requested type from a file's bytes and its resource path; null or an exception when broken.</summary>
    private sealed record Loader(string Extension, Type? Produces, Func<byte[], string, Type, object?> Load);

    private static readonly List<Loader> Loaders = new();
    private static readonly Dictionary<(string Path, Type Type), object> Cache = new();
    private static string? _root;
    // Bumped when a host goes away, so a background read that finishes later is dropped instead of filling the next host's cache.
    private static int _generation;

    static Content()
    {
        // Records: any type no other loader makes (and raw text when a TextAsset is asked for).
        Loaders.Add(new Loader(".json", null, LoadRecord));
        RegisterLoader(".txt", LoadText);
        RegisterLoader(".csv", LoadText);
        RegisterLoader(".png", LoadPng);
    }

    /// <summary>The content folder (assets/, packaged/, fonts/); content beside the executable unless set (tests).</summary>
    public static string RootFolder
    {
        get => _root ?? Path.Combine(AppContext.BaseDirectory, "content");
        set
        {
            _root = value;
            Cache.Clear();
        }
    }

    public static string AssetsFolder => Path.Combine(RootFolder, "assets");

    /// <summary>The file behind a resource path that includes its extension (what sprites and clips keep).</summary>
    public static string FullPath(string resourcePath) => Path.Combine(AssetsFolder, Normalize(resourcePath) ?? "");

    /// <summary>
    /// Adds or replaces the loader that makes <typeparamref name="T"/> from files with this extension (".ogg").
    /// The delegate gets the bytes and the resource path with extension.
    /// </summary>
    public static void RegisterLoader<T>(string extension, Func<byte[], string, T?> load) where T : class
    {
        string ext = NormalizeExtension(extension);
        var loader = new Loader(ext, typeof(T), (bytes, path, _) => load(bytes, path));
        int i = Loaders.FindIndex(l => l.Extension == ext && l.Produces == typeof(T));
        if (i >= 0)
        {
            Loaders[i] = loader;
        }
        else
        {
            Loaders.Add(loader);
        }
    }

    /// <summary>The resource, or null and the log line "Resource not found: path".</summary>
    public static T? Load<T>(string path) where T : class => LoadCore<T>(path, logMissing: true);

    /// <summary>Like <see cref="Load{T}"/> but silent when missing, for fallback chains. Broken files are still logged.</summary>
    public static T? TryLoad<T>(string path) where T : class => LoadCore<T>(path, logMissing: false);

    /// <summary>Every resource of this type in a folder and its subfolders, ordinal by path.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        string prefix = Normalize(folder)?.TrimEnd('/') ?? "";
        if (prefix.Length > 0)
        {
            prefix += "/";
        }
        var found = new SortedDictionary<string, Func<T?>>(StringComparer.Ordinal);
        string dir = Path.Combine(AssetsFolder, prefix);
        foreach (string file in FileSystem.Files(dir, "*", recursive: true))
        {
            string resource = prefix + Path.GetRelativePath(dir, file).Replace('\\', '/');
            var loader = Applicable(typeof(T)).FirstOrDefault(l => l.Extension == Path.GetExtension(file).ToLowerInvariant());
            if (loader is not null)
            {
                found.TryAdd(resource, () => LoadFile<T>(resource, resource, file, loader));
            }
        }
        if (typeof(T).IsAssignableFrom(typeof(SceneObject)))
        {
            foreach (string t in Templates.RegisteredPaths.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)))
            {
                found.TryAdd(t, () => Templates.Get(t) as T);
            }
        }
        var result = new List<T>();
        foreach (var load in found.Values)
        {
            if (load() is T asset)
            {
                result.Add(asset);
            }
        }
        return result;
    }

    /// <summary>Reads the file on a worker thread; the asset is made on the main thread at the start of a later frame.</summary>
    public static ContentRequest<T> LoadAsync<T>(string path) where T : class
    {
        var request = new ContentRequest<T>(path);
        string? norm = Normalize(path);
        if (norm is not null && Cache.TryGetValue((norm, typeof(T)), out var cached))
        {
            request.Finish((T)cached);
            return request;
        }
        if (norm is not null && FromTemplate<T>(norm) is T template)
        {
            request.Finish(template);
            return request;
        }
        var found = norm is null ? null : Resolve(norm, typeof(T));
        if (found is null)
        {
            Log.Warning($"Resource not found: {path}");
            request.Finish(null);
            return request;
        }
        var (resource, file, loader) = found.Value;
        int generation = _generation;
        Task.Run(() =>
        {
            byte[]? bytes = null;
            string? error = null;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (FileSystem.IsFileError(e))
            {
                error = e.Message;
            }
            // Clips touch no scene state, so they decode here rather than in a frame of the main thread.
            var made = bytes is not null && loader.Produces == typeof(AudioClip) ? Made(loader, bytes, resource, typeof(T)) : default;
            MainThreadQueue.Post(() =>
            {
                if (generation == _generation)
                {
                    request.Finish(bytes is null ? Broken<T>(resource, error!) : Decode<T>(norm!, resource, bytes, loader, made));
                }
            });
        });
        return request;
    }

    /// <summary>Forgets every cached asset; the next load reads the file again.</summary>
    public static void UnloadUnused() => Cache.Clear();

    internal static void Reset()
    {
        _generation++;
        Cache.Clear();
        _root = null;
    }

    private static T? LoadCore<T>(string path, bool logMissing) where T : class
    {
        string? norm = Normalize(path);
        if (norm is not null)
        {
            if (Cache.TryGetValue((norm, typeof(T)), out var cached))
            {
                return (T)cached;
            }
            if (FromTemplate<T>(norm) is T template)
            {
                return template;
            }
            if (Resolve(norm, typeof(T)) is var (resource, file, loader))
            {
                return LoadFile<T>(norm, resource, file, loader);
            }
        }
        if (logMissing)
        {
            Log.Warning($"Resource not found: {path}");
        }
        return null;
    }

    private static T? FromTemplate<T>(string norm) where T : class =>
        typeof(T).IsAssignableFrom(typeof(SceneObject)) ? Templates.Get(norm) as T : null;

    private static T? LoadFile<T>(string key, string resource, string file, Loader loader) where T : class
    {
        if (Cache.TryGetValue((resource, typeof(T)), out var cached))
        {
            Cache[(key, typeof(T))] = cached;
            return (T)cached;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (FileSystem.IsFileError(e))
        {
            return Broken<T>(resource, e.Message);
        }
        return Decode<T>(key, resource, bytes, loader);
    }

    private readonly record struct Premade(bool Done, object? Asset, string? Error);

    private static Premade Made(Loader loader, byte[] bytes, string resource, Type type)
    {
        try
        {
            return new Premade(true, loader.Load(bytes, resource, type), null);
        }
        catch (Exception e)
        {
            return new Premade(true, null, e.Message);
        }
    }

    private static T? Decode<T>(string key, string resource, byte[] bytes, Loader loader, Premade made = default) where T : class
    {
        if (!made.Done)
        {
            made = Made(loader, bytes, resource, typeof(T));
        }
        if (made.Error is { } error)
        {
            return Broken<T>(resource, error);
        }
        object? asset = made.Asset;
        if (asset is not T typed)
        {
            return Broken<T>(resource, asset is null ? "the file holds nothing" : $"it holds a {asset.GetType().Name}");
        }
        Cache[(key, typeof(T))] = typed;
        Cache[(resource, typeof(T))] = typed;
        return typed;
    }

    private static T? Broken<T>(string resource, string reason) where T : class
    {
        Log.Error($"Could not load {resource}: {reason}");
        return null;
    }

    /// <summary>The file for a path: its own extension if a loader for the type takes it, else the path plus each loader's extension.</summary>
    private static (string Resource, string File, Loader Loader)? Resolve(string norm, Type type)
    {
        var candidates = Applicable(type).ToList();
        string ext = Path.GetExtension(norm).ToLowerInvariant();
        if (ext.Length > 0)
        {
            foreach (var l in candidates)
            {
                string file = Path.Combine(AssetsFolder, norm);
                if (l.Extension == ext && File.Exists(file))
                {
                    return (norm, file, l);
                }
            }
        }
        foreach (var l in candidates)
        {
            string file = Path.Combine(AssetsFolder, norm + l.Extension);
            if (File.Exists(file))
            {
                return (norm + l.Extension, file, l);
            }
        }
        return null;
    }

    private static IEnumerable<Loader> Applicable(Type type) => Loaders.Where(l => l.Produces is null
        ? type == typeof(TextAsset) || !Loaders.Any(o => o.Produces is not null && type.IsAssignableFrom(o.Produces))
        : type.IsAssignableFrom(l.Produces));

    /// <summary>Forward slashes, no leading slash; null for paths that climb out of the assets folder.</summary>
    private static string? Normalize(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }
        string p = path.Replace('\\', '/').TrimStart('/');
        return p.Split('/').Any(s => s == "..") || Path.IsPathRooted(p) ? null : p;
    }

    private static string NormalizeExtension(string extension)
    {
        string e = extension.ToLowerInvariant();
        return e.StartsWith('.') ? e : "." + e;
    }

    private static object? LoadRecord(byte[] bytes, string resource, Type type)
    {
        string text = FileSystem.DecodeText(bytes);
        return type == typeof(TextAsset) ? MakeText(resource, text) : DataRecords.Read(text, type);
    }

    private static TextAsset LoadText(byte[] bytes, string resource) => MakeText(resource, FileSystem.DecodeText(bytes));

    private static TextAsset MakeText(string resource, string text) => new(Path.GetFileNameWithoutExtension(resource), text);

    private static Sprite LoadPng(byte[] bytes, string resource) => ReadPngSprite(bytes, resource);

    /// <summary>A sprite of a whole PNG image read from its header; throws on data that is not a PNG.</summary>
    internal static Sprite ReadPngSprite(byte[] bytes, string texturePath)
    {
        // Only the size is needed here; the renderer decodes the pixels itself when it first draws the texture.
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(signature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException("not a PNG image");
        }
        int width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        int height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("the image has no size");
        }
        return Sprite.FromTexture(texturePath, width, height);
    }
}

/// <summary>A resource being loaded in the background.</summary>
public sealed class ContentRequest<T> : IAsyncOperation where T : class
{
    internal ContentRequest(string path) => Path = path;

    public string Path { get; }

    public bool IsDone { get; private set; }

    /// <summary>The asset once done; null when missing or broken (logged).</summary>
    public T? Asset { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Called on the main thread when the asset is ready (or the load failed).</summary>
    public event Action<T?>? Completed;

    internal void Finish(T? asset)
    {
        Asset = asset;
        IsDone = true;
        Completed?.Invoke(asset);
    }
}

/// <summary>Clears the content cache and the asset-folder statics when a host goes away.</summary>
internal sealed class AssetsSystem : IEngineSystem
{
    public void Run(FramePhase phase)
    {
    }

    public void Shutdown()
    {
        ContentBundle.Reset();
        Content.Reset();
        AppInfo.Reset();
    }
}
