/*
 * Exercises ContentBundle from packed bytes to loaded assets and back to unloaded ones. Good
 * bundles come from Pack, malformed ones from Zip with a hand-written manifest, and oversized ones
 * from ZipBomb, which writes the zip bytes itself. The tests hand those bytes to LoadFromBytes, or
 * a path to LoadFromFile, then check the bundle or null that comes back and the lines left in
 * Log.Texts. The byte limits, the template factories, the Loaded list and the log are static, so a
 * test sets its limits and factories before it loads, and the shared "Engine" collection keeps
 * these classes from running side by side.
 */
using System.Buffers.Binary;
using System.Text;
using Cadenza.Engine.Tests.Audio;

namespace Cadenza.Engine.Tests.Assets;

/// <summary>
/// The field names match the JSON keys of Info.asset in Sample, lower case included, and that is
/// how the values reach them.
/// </summary>
public sealed class BundleRecord
{
    public string title = "";
    public int count;
    /// <summary>
    /// The JSON holds a plain entry name here; reading Asset yields the sprite that the same bundle
    /// hands out under that name.
    /// </summary>
    public AssetRef<Sprite> picture = new();
}

/// <summary>
/// Filled by the factory in RegisterMarker, not straight from JSON: the label is copied from the
/// record and the clip is fetched through the bundle.
/// </summary>
public sealed class BundleMarker : Component
{
    public string label = "";
    public AudioClip? clip;
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because the
/// log and the bundle state are static.
/// </summary>
[Collection("Engine")]
public sealed class ContentBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own host
    /// and disposes it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds just the start of a PNG: 8 signature bytes, a 4-byte length, the 4-byte type, 13
    /// bytes of header data and 4 for the checksum make 33. The fields not written stay zero and
    /// there is no pixel data, so it serves tests that need a size and not an image.
    /// </summary>
    internal static byte[] Png(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        // PNG numbers are big-endian, and 13 is the length of the IHDR data alone, without its
        // type and checksum. Width and height follow at offsets 16 and 20.
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Four samples over two channels make two frames, hence the expected clip.Samples of 2.
    /// </summary>
    private static byte[] Wav() => AudioDecodeTests.FloatWav(new float[] { 0.1f, -0.1f, 0.2f, -0.2f }, 2, 44100);

    /// <summary>
    /// One entry of each kind. Info.asset and the prefab refer to other entries by their full
    /// names, so renaming an entry means changing the JSON too. The text begins with a byte order
    /// mark so that the load has one to strip.
    /// </summary>
    private static byte[] Sample() => ContentBundle.Pack(new (string, BundleEntryKind, byte[])[]
    {
        ("Info.asset", BundleEntryKind.Record, Utf8("{ \"title\": \"Third\", \"count\": 3, \"picture\": \"pics/Por.png\" }")),
        ("SC_0307.wav", BundleEntryKind.Audio, Wav()),
        ("pics/Por.png", BundleEntryKind.Sprite, Png(64, 32)),
        ("notes.txt", BundleEntryKind.Text, Utf8("\uFEFFhello")),
        ("Marker_0307.prefab", BundleEntryKind.Template, Utf8("{ \"factory\": \"marker\", \"record\": { \"label\": \"from bundle\", \"clip\": \"SC_0307.wav\" } }")),
    });

    /// <summary>
    /// The factory receives the "record" part of the prefab's JSON and the bundle being read. It
    /// asks that bundle for the clip, so the marker shares the instance a direct LoadAsset returns.
    /// Call this before loading the prefab, or the name "marker" has no factory.
    /// </summary>
    private static void RegisterMarker() => ContentBundle.RegisterTemplateFactory("marker", (record, bundle) =>
    {
        var o = Templates.CreateRoot("Marker");
        var m = o.AddComponent<BundleMarker>();
        m.label = record.GetProperty("label").GetString()!;
        m.clip = bundle.LoadAsset<AudioClip>(record.GetProperty("clip").GetString()!);
        return o;
    });

    [Fact]
    public void Every_kind_of_entry_loads_by_name_once_and_references_inside_records_find_the_bundle()
    {
        RegisterMarker();
        var b = ContentBundle.LoadFromBytes(Sample(), "third.bundle")!;

        var info = b.LoadAsset<BundleRecord>("Info.asset")!;
        Assert.Equal(("Third", 3), (info.title, info.count));
        // A second load of the same name must give the same object, not an equal copy.
        Assert.Same(info, b.LoadAsset<BundleRecord>("Info.asset"));
        Assert.Same(b.LoadAsset<Sprite>("pics/Por.png"), info.picture.Asset);
        Assert.Equal((64f, 32f), (info.picture.Asset!.Width, info.picture.Asset.Height));
        // The sprite's texture path is known to TextureSources while the bundle is loaded; the
        // unload test checks that it goes away again.
        Assert.True(TextureSources.TryGet(info.picture.Asset.TexturePath!, out _));

        var clip = b.LoadAsset<AudioClip>("SC_0307.wav")!;
        Assert.Equal((2, 2), (clip.Channels, clip.Samples));
        Assert.Equal("hello", b.LoadAsset<TextAsset>("notes.txt")!.Text);

        var template = b.LoadAsset<SceneObject>("Marker_0307.prefab")!;
        Assert.Equal("from bundle", template.GetComponent<BundleMarker>()!.label);
        Assert.Same(clip, template.GetComponent<BundleMarker>()!.clip);

        // A name the bundle lacks gives null. So does an existing entry asked for as the wrong
        // type, and that case must also log the entry and the bundle.
        Assert.Null(b.LoadAsset<AudioClip>("SC_9999.wav"));
        Assert.Null(b.LoadAsset<AudioClip>("notes.txt"));
        Assert.Contains(Log.Texts, t => t.Contains("notes.txt from bundle third.bundle", StringComparison.Ordinal));
        Assert.Contains(b, ContentBundle.Loaded);
    }

    [Fact]
    public void Unloading_all_marks_what_the_bundles_made_not_alive_and_lookups_find_nothing()
    {
        RegisterMarker();
        var b = ContentBundle.LoadFromBytes(Sample(), "third.bundle")!;
        var info = b.LoadAsset<BundleRecord>("Info.asset")!;
        var clip = b.LoadAsset<AudioClip>("SC_0307.wav")!;
        var sprite = info.picture.Asset!;
        var template = b.LoadAsset<SceneObject>("Marker_0307.prefab")!;
        // Checked before the unload as well, so that the false results afterwards can only come
        // from UnloadAll.
        Assert.All(new object[] { info, clip, sprite, template, b }, a => Assert.True(ContentBundle.IsLive(a)));

        ContentBundle.UnloadAll();

        Assert.All(new object[] { info, clip, sprite, template, b }, a => Assert.False(ContentBundle.IsLive(a)));
        Assert.False(clip.IsAlive);
        Assert.False(template.IsAlive);
        // The record object is still in hand, but its reference no longer resolves, because the
        // bundle behind it is gone.
        Assert.Null(info.picture.Asset);
        Assert.Null(b.LoadAsset<AudioClip>("SC_0307.wav"));
        Assert.False(b.Contains("SC_0307.wav"));
        Assert.False(TextureSources.TryGet(sprite.TexturePath!, out _));
        Assert.Empty(ContentBundle.Loaded);
        // An object that no bundle made counts as live; null does not.
        Assert.True(ContentBundle.IsLive(new BundleRecord()));
        Assert.False(ContentBundle.IsLive(null));
    }

    /// <summary>
    /// Each row holds a label, the bytes to load and a fragment the log line must contain. A new
    /// way of refusing a bundle gets its own row here.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused()
    {
        var wav = Wav();
        // Writes the manifest text as given, followed by the files, so the two can disagree in
        // ways Pack would not produce, such as an entry listed but absent.
        byte[] Manifest(string json, params (string, byte[])[] files) =>
            ContentBundle.Zip(new[] { ("manifest.json", Utf8(json)) }.Concat(files));
        // A zip keeps its directory at the end, so the first half of this sample has lost it.
        var sample = Sample();
        return new TheoryData<string, byte[], string>
        {
            { "empty file", Array.Empty<byte>(), "the file is empty" },
            { "not a zip", Utf8("hello, not a zip at all"), "" },
            { "truncated zip", sample[..(sample.Length / 2)], "" },
            { "no manifest", ContentBundle.Zip(new[] { ("SC_0307.wav", wav) }), "no manifest.json" },
            { "malformed manifest", Manifest("{ \"formatVersion\": 1, \"entries\": [ "), "" },
            { "no entry list", Manifest("{ \"formatVersion\": 1 }"), "lists no entries" },
            { "other version", Manifest("{ \"formatVersion\": 2, \"entries\": [] }"), "format version 2" },
            { "unknown kind", Manifest("{ \"formatVersion\": 1, \"entries\": [ { \"name\": \"a.wav\", \"kind\": \"movie\" } ] }", ("a.wav", wav)), "unknown kind \"movie\"" },
            { "numeric kind", Manifest("{ \"formatVersion\": 1, \"entries\": [ { \"name\": \"a.wav\", \"kind\": \"1\" } ] }", ("a.wav", wav)), "unknown kind" },
            { "listed but absent", Manifest("{ \"formatVersion\": 1, \"entries\": [ { \"name\": \"a.wav\", \"kind\": \"audio\" } ] }"), "listed but not in the file" },
            { "climbing entry", Manifest("{ \"formatVersion\": 1, \"entries\": [] }", ("../evil.wav", wav)), "climbs out" },
            { "climbing manifest name", Manifest("{ \"formatVersion\": 1, \"entries\": [ { \"name\": \"a/../../b\", \"kind\": \"audio\" } ] }"), "climbs out" },
            { "rooted entry", Manifest("{ \"formatVersion\": 1, \"entries\": [] }", ("/etc/evil", wav)), "not a plain relative name" },
            { "backslash entry", Manifest("{ \"formatVersion\": 1, \"entries\": [] }", ("..\\evil", wav)), "not a plain relative name" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_bundle_is_a_log_line_and_null(string why, byte[] data, string logged)
    {
        // The label plays no part in the load; it tells the rows apart in the test output.
        Assert.True(why.Length > 0);
        Assert.Null(ContentBundle.LoadFromBytes(data, "bad.bundle"));
        Assert.Contains(Log.Texts, t => t.StartsWith("Could not read bundle bad.bundle: ", StringComparison.Ordinal) && t.Contains(logged, StringComparison.Ordinal));
        // A refused bundle must not stay behind in the loaded list.
        Assert.Empty(ContentBundle.Loaded);
    }

    [Fact]
    public void An_entry_over_the_size_cap_refuses_the_bundle_whatever_its_header_claims()
    {
        // The limit is inclusive: 1000 bytes load and 1001 are refused.
        ContentBundle.EntryByteLimit = 1000;
        var big = ContentBundle.Pack(new[] { ("big.txt", BundleEntryKind.Text, new byte[1001]) });
        var fits = ContentBundle.Pack(new[] { ("small.txt", BundleEntryKind.Text, new byte[1000]) });

        Assert.Null(ContentBundle.LoadFromBytes(big, "big.bundle"));
        Assert.Contains(Log.Texts, t => t.Contains("\"big.txt\" is larger than 1000 bytes", StringComparison.Ordinal));
        Assert.NotNull(ContentBundle.LoadFromBytes(fits, "fits.bundle"));
    }

    // Forty entries of 60 MiB in a file of a few MiB: refused at once by what the directory declares. When the
    // directory understates the sizes, no entry inflates past its declared size, so the total stays small.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_zip_bomb_is_refused_or_defused_quickly_in_little_memory(bool honestSizes)
    {
        // Forty entries of 60 MiB declare 2400 MiB against a cap of 100 MiB, so the declared sizes
        // already pass it at the second entry.
        var bomb = ZipBomb.Make(40, 60 << 20, honestSizes);
        ContentBundle.TotalByteLimit = 100L << 20;
        // Taken after the bomb is built, so the 60 MiB of zeros that Make allocates is not charged
        // to the load. The counter covers the whole process.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var b = ContentBundle.LoadFromBytes(bomb, "bomb.bundle");

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 1);
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 200L << 20);
        if (honestSizes)
        {
            Assert.Null(b);
            Assert.Contains("Could not read bundle bomb.bundle: the entries inflate to more than 104857600 bytes", Log.Texts);
        }
        else
        {
            // With understated sizes the bundle may load or be refused. If it is null the list is
            // empty and the check passes; otherwise no entry may give more than 4096 bytes, though
            // each holds 60 MiB.
            Assert.All(b?.EntryNames ?? [], n => Assert.InRange(b!.ReadBytes(n)!.Length, 0, 4096));
        }
    }

    [Fact]
    public void The_total_cap_counts_every_entry_together()
    {
        // Each entry of 1000 bytes fits alone; the three together make 3000 and pass 2500.
        ContentBundle.TotalByteLimit = 2500;
        var data = ContentBundle.Pack(Enumerable.Range(0, 3).Select(i => ($"e{i}.txt", BundleEntryKind.Text, new byte[1000])).ToArray());

        Assert.Null(ContentBundle.LoadFromBytes(data, "three.bundle"));
        Assert.Contains("Could not read bundle three.bundle: the entries inflate to more than 2500 bytes", Log.Texts);
    }

    /// <summary>
    /// Sets no limit of its own, so the expected message quotes MaxTotalBytes.
    /// </summary>
    [Fact]
    public void The_real_caps_refuse_the_bomb_by_its_declared_sizes_and_too_many_entries()
    {
        var bomb = ZipBomb.Make(40, 60 << 20, honestSizes: true);
        long before = GC.GetTotalAllocatedBytes(precise: true);

        Assert.Null(ContentBundle.LoadFromBytes(bomb, "bomb.bundle"));
        // The entries are one byte each, so their number is what gets this file refused, not their
        // size. Building it falls inside the measured allocation, unlike the bomb above.
        Assert.Null(ContentBundle.LoadFromBytes(ZipBomb.Make(ContentBundle.MaxEntries + 1, 1, honestSizes: true), "many.bundle"));

        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 64L << 20);
        Assert.Contains($"Could not read bundle bomb.bundle: the entries inflate to more than {ContentBundle.MaxTotalBytes} bytes", Log.Texts);
        Assert.Contains(Log.Texts, t => t.StartsWith("Could not read bundle many.bundle: more than ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bundle itself loads, because the clip is not decoded until it is asked for. The failure
    /// then costs one null and one log line, not the whole bundle.
    /// </summary>
    [Fact]
    public void A_clip_that_hangs_its_decoder_fails_as_one_entry()
    {
        var data = ContentBundle.Pack(new[] { ("SC_0101.ogg", BundleEntryKind.Audio, AudioDecodeTests.Fixture("ogg-hang-min.ogg")) });
        var b = ContentBundle.LoadFromBytes(data, "hang.bundle")!;

        Assert.Null(b.LoadAsset<AudioClip>("SC_0101.ogg"));
        Assert.StartsWith("Audio clip \"SC_0101.ogg\" failed to load: ", Assert.Single(Log.Texts), StringComparison.Ordinal);
    }

    [Fact]
    public void Broken_entries_and_unknown_template_factories_are_logged_and_give_nothing()
    {
        // Each entry is broken in its own way, yet the bundle opens: the contents are parsed on
        // LoadAsset, so one bad entry does not block the others.
        var data = ContentBundle.Pack(new (string, BundleEntryKind, byte[])[]
        {
            ("bad.wav", BundleEntryKind.Audio, Utf8("not audio")),
            ("bad.asset", BundleEntryKind.Record, Utf8("{ \"count\": \"three\" ")),
            ("bad.png", BundleEntryKind.Sprite, Utf8("no picture")),
            ("nobody.prefab", BundleEntryKind.Template, Utf8("{ \"factory\": \"nobody\", \"record\": {} }")),
            ("thrower.prefab", BundleEntryKind.Template, Utf8("{ \"factory\": \"thrower\" }")),
        });
        // The exception must not escape LoadAsset; its message ends up in the log line checked
        // below.
        ContentBundle.RegisterTemplateFactory("thrower", (_, _) => throw new InvalidOperationException("boom"));
        var b = ContentBundle.LoadFromBytes(data, "broken.bundle")!;

        Assert.Null(b.LoadAsset<AudioClip>("bad.wav"));
        Assert.Null(b.LoadAsset<BundleRecord>("bad.asset"));
        Assert.Null(b.LoadAsset<Sprite>("bad.png"));
        Assert.Null(b.LoadAsset<SceneObject>("nobody.prefab"));
        Assert.Null(b.LoadAsset<SceneObject>("thrower.prefab"));
        Assert.Contains(Log.Texts, t => t.Contains("bad.wav", StringComparison.Ordinal));
        Assert.Contains(Log.Texts, t => t.Contains("no template factory \"nobody\"", StringComparison.Ordinal));
        Assert.Contains(Log.Texts, t => t.Contains("factory \"thrower\" failed: boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_file_is_read_from_disk_and_a_missing_one_is_logged()
    {
        string path = Path.Combine(_host.DataFolder, "x.bundle");
        File.WriteAllBytes(path, Sample());

        Assert.NotNull(ContentBundle.LoadFromFile(path));
        Assert.Null(ContentBundle.LoadFromFile(Path.Combine(_host.DataFolder, "none.bundle")));
        // The log names the file without its folder.
        Assert.Contains("Could not read bundle none.bundle: no such file", Log.Texts);
    }
}

/// <summary>A zip written by hand, so one deflated run of zeros can stand for many huge entries.</summary>
internal static class ZipBomb
{
    /// <summary>
    /// Deflates one run of zeros and writes that same block under every name, after a manifest that
    /// lists the names as text. The result follows the zip layout: local headers with their data,
    /// the central directory, then the end record. With honestSizes false, each entry declares 16
    /// bytes whatever it inflates to. The number of names, manifest included, must fit the 16-bit
    /// counts in the end record.
    /// </summary>
    public static byte[] Make(int entries, int inflatedBytes, bool honestSizes)
    {
        byte[] zeros = new byte[inflatedBytes];
        byte[] deflated;
        using (var ms = new MemoryStream())
        {
            // DeflateStream writes its last block when disposed, so this inner using has to end
            // before ToArray is called.
            using (var d = new System.IO.Compression.DeflateStream(ms, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            {
                d.Write(zeros);
            }
            deflated = ms.ToArray();
        }
        uint crc = Crc32(zeros);
        // The manifest comes first, which lets Skip(1) below leave it out of its own entry list.
        var names = new List<string> { "manifest.json" };
        names.AddRange(Enumerable.Range(0, entries).Select(i => $"e{i}.txt"));
        string manifest = "{ \"formatVersion\": 1, \"entries\": [" +
            string.Join(",", names.Skip(1).Select(n => $"{{ \"name\": \"{n}\", \"kind\": \"text\" }}")) + "] }";
        byte[] manifestBytes = Encoding.UTF8.GetBytes(manifest);

        using var zip = new MemoryStream();
        var w = new BinaryWriter(zip);
        var central = new List<(string Name, uint Crc, int Packed, int Size, int Offset, bool Deflated)>();
        foreach (string name in names)
        {
            bool isManifest = name == "manifest.json";
            byte[] data = isManifest ? manifestBytes : deflated;
            uint c = isManifest ? Crc32(manifestBytes) : crc;
            int size = isManifest ? manifestBytes.Length : honestSizes ? inflatedBytes : 16;
            // The position is noted before the header is written, because the directory must point
            // at the start of the local header.
            central.Add((name, c, data.Length, size, (int)zip.Position, !isManifest));
            Header(w, 0x04034b50, name, c, data.Length, size, !isManifest, local: true, offset: 0);
            w.Write(data);
        }
        long cdStart = zip.Position;
        foreach (var e in central)
        {
            Header(w, 0x02014b50, e.Name, e.Crc, e.Packed, e.Size, e.Deflated, local: false, offset: e.Offset);
        }
        long cdSize = zip.Position - cdStart;
        // End record: signature, two disk numbers, the entry count twice, the directory's size and
        // start, and a comment length of zero.
        w.Write(0x06054b50u);
        w.Write((ushort)0); w.Write((ushort)0);
        w.Write((ushort)central.Count); w.Write((ushort)central.Count);
        w.Write((uint)cdSize); w.Write((uint)cdStart);
        w.Write((ushort)0);
        w.Flush();
        return zip.ToArray();
    }

    /// <summary>
    /// Writes either kind of zip header, as the two share their middle part. The central one adds a
    /// version field in front and, before the name, the comment length, disk number, attributes and
    /// the local header's offset. The field order is fixed by the format.
    /// </summary>
    private static void Header(BinaryWriter w, uint signature, string name, uint crc, int packed, int size, bool deflated, bool local, int offset)
    {
        byte[] n = Encoding.UTF8.GetBytes(name);
        w.Write(signature);
        if (!local)
        {
            w.Write((ushort)20);
        }
        w.Write((ushort)20);
        w.Write((ushort)0);
        // Method 8 is deflate and 0 is stored; the manifest is stored, so its packed and full
        // sizes are equal.
        w.Write((ushort)(deflated ? 8 : 0));
        // The time is zero, and the date 0x21 packs month 1 and day 1, since a zero date would
        // have no valid month or day.
        w.Write((ushort)0); w.Write((ushort)0x21);
        w.Write(crc); w.Write((uint)packed); w.Write((uint)size);
        w.Write((ushort)n.Length);
        w.Write((ushort)0);
        if (!local)
        {
            w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)0);
            w.Write(0u);
            w.Write((uint)offset);
        }
        w.Write(n);
    }

    /// <summary>
    /// The CRC-32 that zip uses, computed by table. The start value and the final inversion are
    /// both part of it; empty input gives 0.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i;
            for (int k = 0; k < 8; k++)
            {
                // Works from the low bit up. For i = 128, seven shifts bring the value to 1 and
                // the eighth turns it into 0xEDB88320, which becomes table[128].
                r = (r & 1) != 0 ? (r >> 1) ^ 0xEDB88320u : r >> 1;
            }
            table[i] = r;
        }
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return ~crc;
    }
}
