using System.Buffers.Binary;
using System.Text;
using Cadenza.Engine.Tests.Audio;

namespace Cadenza.Engine.Tests.Assets;

public sealed class BundleRecord
{
    public string title = "";
    public int count;
    public AssetRef<Sprite> picture = new();
}

public sealed class BundleMarker : Component
{
    public string label = "";
    public AudioClip? clip;
}

[Collection("Engine")]
public sealed class ContentBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    internal static byte[] Png(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static byte[] Wav() => AudioDecodeTests.FloatWav(new float[] { 0.1f, -0.1f, 0.2f, -0.2f }, 2, 44100);

    private static byte[] Sample() => ContentBundle.Pack(new (string, BundleEntryKind, byte[])[]
    {
        ("Info.asset", BundleEntryKind.Record, Utf8("{ \"title\": \"Third\", \"count\": 3, \"picture\": \"pics/Por.png\" }")),
        ("SC_0307.wav", BundleEntryKind.Audio, Wav()),
        ("pics/Por.png", BundleEntryKind.Sprite, Png(64, 32)),
        ("notes.txt", BundleEntryKind.Text, Utf8("\uFEFFhello")),
        ("Marker_0307.prefab", BundleEntryKind.Template, Utf8("{ \"factory\": \"marker\", \"record\": { \"label\": \"from bundle\", \"clip\": \"SC_0307.wav\" } }")),
    });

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
        Assert.Same(info, b.LoadAsset<BundleRecord>("Info.asset"));
        Assert.Same(b.LoadAsset<Sprite>("pics/Por.png"), info.picture.Asset);
        Assert.Equal((64f, 32f), (info.picture.Asset!.Width, info.picture.Asset.Height));
        Assert.True(TextureSources.TryGet(info.picture.Asset.TexturePath!, out _));

        var clip = b.LoadAsset<AudioClip>("SC_0307.wav")!;
        Assert.Equal((2, 2), (clip.Channels, clip.Samples));
        Assert.Equal("hello", b.LoadAsset<TextAsset>("notes.txt")!.Text);

        var template = b.LoadAsset<SceneObject>("Marker_0307.prefab")!;
        Assert.Equal("from bundle", template.GetComponent<BundleMarker>()!.label);
        Assert.Same(clip, template.GetComponent<BundleMarker>()!.clip);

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
        Assert.All(new object[] { info, clip, sprite, template, b }, a => Assert.True(ContentBundle.IsLive(a)));

        ContentBundle.UnloadAll();

        Assert.All(new object[] { info, clip, sprite, template, b }, a => Assert.False(ContentBundle.IsLive(a)));
        Assert.False(clip.IsAlive);
        Assert.False(template.IsAlive);
        Assert.Null(info.picture.Asset);
        Assert.Null(b.LoadAsset<AudioClip>("SC_0307.wav"));
        Assert.False(b.Contains("SC_0307.wav"));
        Assert.False(TextureSources.TryGet(sprite.TexturePath!, out _));
        Assert.Empty(ContentBundle.Loaded);
        Assert.True(ContentBundle.IsLive(new BundleRecord()));
        Assert.False(ContentBundle.IsLive(null));
    }

    public static TheoryData<string, byte[], string> Refused()
    {
        var wav = Wav();
        byte[] Manifest(string json, params (string, byte[])[] files) =>
            ContentBundle.Zip(new[] { ("manifest.json", Utf8(json)) }.Concat(files));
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
        Assert.True(why.Length > 0);
        Assert.Null(ContentBundle.LoadFromBytes(data, "bad.bundle"));
        Assert.Contains(Log.Texts, t => t.StartsWith("Could not read bundle bad.bundle: ", StringComparison.Ordinal) && t.Contains(logged, StringComparison.Ordinal));
        Assert.Empty(ContentBundle.Loaded);
    }

    [Fact]
    public void An_entry_over_the_size_cap_refuses_the_bundle_whatever_its_header_claims()
    {
        ContentBundle.EntryByteLimit = 1000;
        var big = ContentBundle.Pack(new[] { ("big.txt", BundleEntryKind.Text, new byte[1001]) });
        var fits = ContentBundle.Pack(new[] { ("small.txt", BundleEntryKind.Text, new byte[1000]) });

        Assert.Null(ContentBundle.LoadFromBytes(big, "big.bundle"));
        Assert.Contains(Log.Texts, t => t.Contains("\"big.txt\" is larger than 1000 bytes", StringComparison.Ordinal));
        Assert.NotNull(ContentBundle.LoadFromBytes(fits, "fits.bundle"));
    }

    [Fact]
    public void Broken_entries_and_unknown_template_factories_are_logged_and_give_nothing()
    {
        var data = ContentBundle.Pack(new (string, BundleEntryKind, byte[])[]
        {
            ("bad.wav", BundleEntryKind.Audio, Utf8("not audio")),
            ("bad.asset", BundleEntryKind.Record, Utf8("{ \"count\": \"three\" ")),
            ("bad.png", BundleEntryKind.Sprite, Utf8("no picture")),
            ("nobody.prefab", BundleEntryKind.Template, Utf8("{ \"factory\": \"nobody\", \"record\": {} }")),
            ("thrower.prefab", BundleEntryKind.Template, Utf8("{ \"factory\": \"thrower\" }")),
        });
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
        Assert.Contains("Could not read bundle none.bundle: no such file", Log.Texts);
    }
}
