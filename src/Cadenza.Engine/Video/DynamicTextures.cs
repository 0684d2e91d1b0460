namespace Cadenza.Engine;

/// <summary>An RGBA picture that changes while it is shown (a video frame); the renderer re-uploads it when its version moves.</summary>
public sealed class DynamicTexture
{
    internal DynamicTexture(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows top to bottom, four bytes a pixel.</summary>
    public byte[] Pixels { get; }

    public int Version { get; internal set; }
}

/// <summary>Dynamic textures by the path an image names them with; written and drawn on the main thread.</summary>
public static class DynamicTextures
{
    private static readonly Dictionary<string, DynamicTexture> Textures = new(StringComparer.Ordinal);
    private static int _next;

    public static string NewKey(string name) => $"dynamic:{name}#{Interlocked.Increment(ref _next)}";

    public static bool TryGet(string key, out DynamicTexture texture) => Textures.TryGetValue(key, out texture!);

    public static bool IsDynamic(string key) => key.StartsWith("dynamic:", StringComparison.Ordinal);

    /// <summary>Copies a picture into the texture of a key, making it (or remaking it at a new size) as needed.</summary>
    public static DynamicTexture Set(string key, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (!Textures.TryGetValue(key, out var t) || t.Width != width || t.Height != height)
        {
            t = new DynamicTexture(width, height);
            Textures[key] = t;
        }
        rgba[..Math.Min(rgba.Length, t.Pixels.Length)].CopyTo(t.Pixels);
        t.Version++;
        return t;
    }

    public static void Remove(string key) => Textures.Remove(key);

    public static int Count => Textures.Count;

    internal static void Clear() => Textures.Clear();
}
