using System.Buffers.Binary;
using Cadenza.Engine;
using Raylib_cs;
using Font = Raylib_cs.Font;

namespace Cadenza.Desktop;

/// <summary>
/// One font rasterised at a fixed size for the codepoints in use, rebuilt when a frame brings new ones.
/// Glyph runs are scaled from this size; mipmaps keep small text smooth.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    public const int AtlasSize = 64;

    private readonly string? _file;
    private readonly HashSet<int> _codepoints = new();
    private readonly Dictionary<int, int> _index = new();
    private Font _font;
    private bool _loaded;
    private bool _dirty = true;

    public FontAtlas(string? file)
    {
        _file = file;
        for (int c = 32; c < 127; c++)
        {
            _codepoints.Add(c);
        }
        var (ascent, heightPerEm) = file is not null ? Metrics(file) : (0.8f, 1f);
        Ascent = AtlasSize * ascent;
        HeightPerEm = heightPerEm;
    }

    public Font Font => _font;

    /// <summary>Pixels from the line top to the baseline at <see cref="AtlasSize"/>.</summary>
    public float Ascent { get; }

    /// <summary>The atlas is rasterised by line height, the layout measures by em: this converts.</summary>
    public float HeightPerEm { get; }

    /// <summary>Notes the codepoints of a run; the atlas is rebuilt before drawing if any are new.</summary>
    public void Require(GlyphRun run)
    {
        foreach (var g in run.Glyphs)
        {
            if (g.Codepoint > 32 && _codepoints.Add(g.Codepoint))
            {
                _dirty = true;
            }
        }
    }

    public void EnsureBuilt()
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        if (_loaded)
        {
            Raylib.UnloadFont(_font);
            _loaded = false;
        }
        var cps = _codepoints.ToArray();
        _font = _file is not null ? Raylib.LoadFontEx(_file, AtlasSize, cps, cps.Length) : Raylib.GetFontDefault();
        _loaded = _file is not null;
        if (_loaded)
        {
            Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }
        _index.Clear();
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            _index[_font.Glyphs[i].Value] = i;
        }
    }

    /// <summary>The glyph's atlas rectangle and offsets at <see cref="AtlasSize"/>; false when the font lacks it.</summary>
    public bool TryGlyph(int codepoint, out Rectangle rec, out GlyphInfo info)
    {
        if (_index.TryGetValue(codepoint, out int i))
        {
            rec = _font.Recs[i];
            info = _font.Glyphs[i];
            return true;
        }
        rec = default;
        info = default;
        return false;
    }

    /// <summary>The ascender's share of ascender − descender, read from the font's horizontal header.</summary>
    /// <summary>Ascent over (ascent − descent), and (ascent − descent) over the em, from the hhea and head tables.</summary>
    private static (float Ascent, float HeightPerEm) Metrics(string file)
    {
        try
        {
            var b = File.ReadAllBytes(file);
            int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
            float asc = 0, desc = 0, em = 0;
            for (int t = 0; t < tables; t++)
            {
                int rec = 12 + t * 16;
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 8));
                string tag = System.Text.Encoding.ASCII.GetString(b, rec, 4);
                if (tag == "hhea")
                {
                    asc = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(off + 4));
                    desc = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(off + 6));
                }
                else if (tag == "head")
                {
                    em = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(off + 18));
                }
            }
            if (asc - desc > 0 && em > 0)
            {
                return (asc / (asc - desc), (asc - desc) / em);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
        return (0.8f, 1f);
    }

    public void Dispose()
    {
        if (_loaded)
        {
            Raylib.UnloadFont(_font);
            _loaded = false;
        }
    }
}

/// <summary>Font atlases by font path (relative paths under content/, then content/assets).</summary>
public sealed class FontCache : IDisposable
{
    private readonly string _contentRoot;
    private readonly Dictionary<string, FontAtlas> _atlases = new(StringComparer.Ordinal);

    public FontCache(string contentRoot) => _contentRoot = contentRoot;

    public FontAtlas Get(string path)
    {
        if (!_atlases.TryGetValue(path, out var a))
        {
            string? file = Resolve(path);
            if (file is null)
            {
                Log.Warning($"Font not found: {path}");
            }
            a = new FontAtlas(file);
            _atlases[path] = a;
        }
        return a;
    }

    private string? Resolve(string path) =>
        ContentFiles.Find(path, Path.Combine(_contentRoot, path ?? ""), Path.Combine(_contentRoot, "assets", path ?? ""));

    public void Dispose()
    {
        foreach (var a in _atlases.Values)
        {
            a.Dispose();
        }
        _atlases.Clear();
    }
}
