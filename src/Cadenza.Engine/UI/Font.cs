using System.Collections.Concurrent;
using StbTrueTypeSharp;

namespace Cadenza.Engine;

/// <summary>
/// A TrueType face read headless for layout: advances, kerning and vertical metrics.
/// The renderer builds its atlases from the same file, so layout matches on screen.
/// </summary>
public sealed class Font
{
    public const string DefaultPath = "fonts/wqy-microhei.ttf";

    /// <summary>The box drawn for a character the face lacks.</summary>
    public const int MissingGlyph = 0x25A1;

    private static readonly ConcurrentDictionary<string, Font> Cache = new(StringComparer.Ordinal);
    private static string? _contentRoot;

    private readonly StbTrueType.stbtt_fontinfo? _info;
    private readonly float _unitScale;
    private readonly ConcurrentDictionary<int, (bool Has, int Advance)> _glyphs = new();
    private readonly ConcurrentDictionary<long, int> _kerning = new();
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;

    private Font(string path)
    {
        Path = path;
        string full = System.IO.Path.Combine(ContentRoot, path);
        try
        {
            byte[] data = File.ReadAllBytes(full);
            _info = StbTrueType.CreateFont(data, 0);
        }
        catch (IOException e)
        {
            Log.Error($"Font \"{path}\" could not be read: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"Font \"{path}\" could not be read: {e.Message}");
        }
        if (_info is null)
        {
            // Rough metrics so text still lays out; every glyph then shows as a box.
            _unitScale = 1f / 1000f;
            _ascent = 800;
            _descent = -200;
            return;
        }
        unsafe
        {
            int a, d, g;
            StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
            _ascent = a;
            _descent = d;
            _lineGap = g;
            _unitScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
        }
    }

    /// <summary>Folder that font paths are relative to (content/ beside the binaries, else the repository's).</summary>
    public static string ContentRoot
    {
        get => _contentRoot ??= FindContentRoot();
        set => _contentRoot = value;
    }

    /// <summary>Path relative to the content folder, as handed to the renderer.</summary>
    public string Path { get; }

    public bool Loaded => _info is not null;

    public static Font Default => Get(DefaultPath);

    public static Font Get(string? path) => Cache.GetOrAdd(string.IsNullOrEmpty(path) ? DefaultPath : path, p => new Font(p));

    /// <summary>Distance from baseline to the top at this em size (positive).</summary>
    public float Ascent(float size) => _ascent * _unitScale * size;

    /// <summary>Distance from baseline to the bottom at this em size (negative).</summary>
    public float Descent(float size) => _descent * _unitScale * size;

    public float LineGap(float size) => _lineGap * _unitScale * size;

    /// <summary>Baseline to baseline at line spacing 1.</summary>
    public float LineHeight(float size) => (_ascent - _descent + _lineGap) * _unitScale * size;

    public bool HasGlyph(int codepoint) => Glyph(codepoint).Has;

    public float Advance(int codepoint, float size) => Glyph(codepoint).Advance * _unitScale * size;

    public float Kerning(int left, int right, float size)
    {
        if (_info is null)
        {
            return 0f;
        }
        long key = ((long)left << 32) | (uint)right;
        int k = _kerning.GetOrAdd(key, _ => StbTrueType.stbtt_GetCodepointKernAdvance(_info, left, right));
        return k * _unitScale * size;
    }

    private (bool Has, int Advance) Glyph(int codepoint) => _glyphs.GetOrAdd(codepoint, cp =>
    {
        if (_info is null)
        {
            return (false, 500);
        }
        int index = StbTrueType.stbtt_FindGlyphIndex(_info, cp);
        int adv, lsb;
        unsafe
        {
            StbTrueType.stbtt_GetGlyphHMetrics(_info, index, &adv, &lsb);
        }
        return (index != 0, adv);
    });

    private static string FindContentRoot()
    {
        string beside = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
        {
            return beside;
        }
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string c = System.IO.Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(System.IO.Path.Combine(d.FullName, "Cadenza.slnx")))
            {
                return c;
            }
        }
        return beside;
    }
}
