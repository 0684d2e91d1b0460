using Cadenza.Engine;
using Raylib_cs;

namespace Cadenza.Desktop;

/// <summary>
/// Textures uploaded on first use, keyed by resource path: relative paths live under content/assets
/// (".png" is assumed when the path has no extension). A missing file logs once and draws as a plain shape.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly string _assetsRoot;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Texture2D Texture, int Version)> _dynamic = new(StringComparer.Ordinal);

    public TextureCache(string contentRoot) => _assetsRoot = Path.Combine(contentRoot, "assets");

    public int Count => _textures.Count;

    public Texture2D? Get(string path)
    {
        if (DynamicTextures.IsDynamic(path))
        {
            return GetDynamic(path);
        }
        if (_textures.TryGetValue(path, out var t))
        {
            return t;
        }
        t = Load(path);
        _textures[path] = t;
        return t;
    }

    /// <summary>A changing picture (a video frame): made on first use, re-uploaded when its version moves, let go with its source.</summary>
    private unsafe Texture2D? GetDynamic(string key)
    {
        ForgetEndedDynamics();
        if (!DynamicTextures.TryGet(key, out var source))
        {
            return null;
        }
        if (_dynamic.TryGetValue(key, out var held) && (held.Texture.Width != source.Width || held.Texture.Height != source.Height))
        {
            Raylib.UnloadTexture(held.Texture);
            _dynamic.Remove(key);
        }
        if (!_dynamic.TryGetValue(key, out held))
        {
            var image = Raylib.GenImageColor(source.Width, source.Height, Raylib_cs.Color.Black);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            held = (tex, -1);
        }
        if (held.Version != source.Version)
        {
            fixed (byte* pixels = source.Pixels)
            {
                Raylib.UpdateTexture(held.Texture, pixels);
            }
            held.Version = source.Version;
        }
        _dynamic[key] = held;
        return held.Texture;
    }

    private void ForgetEndedDynamics()
    {
        // Only when a source has gone: this runs on every draw of a changing picture.
        if (_dynamic.Count <= DynamicTextures.Count)
        {
            return;
        }
        foreach (var key in _dynamic.Keys.Where(k => !DynamicTextures.TryGet(k, out _)).ToList())
        {
            Raylib.UnloadTexture(_dynamic[key].Texture);
            _dynamic.Remove(key);
        }
    }

    private Texture2D? Load(string path)
    {
        if (TextureSources.TryGet(path, out byte[] encoded))
        {
            return FromMemory(path, encoded);
        }
        string? file = Resolve(path);
        if (file is null)
        {
            Log.Warning($"Texture not found: {path}");
            return null;
        }
        var tex = Raylib.LoadTexture(file);
        if (!Raylib.IsTextureValid(tex))
        {
            Log.Warning($"Texture could not be read: {path}");
            return null;
        }
        Smooth(tex);
        return tex;
    }

    // Bundle sprites keep their PNG bytes in memory; nothing of a bundle is written to disk.
    private static Texture2D? FromMemory(string path, byte[] encoded)
    {
        var image = Raylib.LoadImageFromMemory(".png", encoded);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"Texture could not be read: {path}");
            return null;
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(tex))
        {
            Log.Warning($"Texture could not be read: {path}");
            return null;
        }
        Smooth(tex);
        return tex;
    }

    // Clamped, so a sprite's edge is not blended with the opposite edge (an opaque bottom row drew a line along the top).
    private static void Smooth(Texture2D tex)
    {
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    private string? Resolve(string path) =>
        ContentFiles.Find(path, Path.Combine(_assetsRoot, path), Path.Combine(_assetsRoot, path + ".png"));

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            if (t is { } tex)
            {
                Raylib.UnloadTexture(tex);
            }
        }
        _textures.Clear();
        foreach (var d in _dynamic.Values)
        {
            Raylib.UnloadTexture(d.Texture);
        }
        _dynamic.Clear();
    }
}

/// <summary>Finds shipped files: a rooted path as given, else the first candidate that exists.</summary>
internal static class ContentFiles
{
    public static string? Find(string path, params string[] candidates)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        if (Path.IsPathRooted(path))
        {
            return File.Exists(path) ? path : null;
        }
        foreach (var c in candidates)
        {
            if (File.Exists(c))
            {
                return c;
            }
        }
        return null;
    }
}
