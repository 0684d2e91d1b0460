using System.Numerics;
using System.Text;
using Cadenza.Engine;
using Cadenza.Game;
using Cadenza.Game.Platform;
using Cadenza.Game.Scenes;

namespace Cadenza.Fuzz;

/// <summary>
/// One format the game reads: its seed inputs and the game's own reading path for it. Read runs on the format's
/// worker thread between Open and Close; it must not throw for any input, and a line "Exception in ..." in the log
/// (an exception the engine caught) counts as a fault too.
/// </summary>
internal abstract class Target(string name, string extension, bool isText)
{
    public string Name { get; } = name;
    public string Extension { get; } = extension;
    public bool IsText { get; } = isText;

    public static string Root { get; set; } = "";

    public abstract List<byte[]> Seeds();

    public virtual void Open() { }

    /// <summary>
    /// Mends the checksums a damaged copy broke, so that half the cases get past them to the reader behind
    /// (a file damaged before its checksum was made looks just like that).
    /// </summary>
    public virtual byte[] Reseal(byte[] input) => input;

    public abstract void Read(byte[] input);

    public virtual void Close() { }

    protected static List<byte[]> Files(string folder, params string[] patterns)
    {
        string dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
        {
            return new();
        }
        return patterns.SelectMany(p => Directory.GetFiles(dir, p, SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal).Where(f => new FileInfo(f).Length < 256 * 1024).Select(File.ReadAllBytes).ToList();
    }

    protected static string Text(byte[] input) => FileSystem.DecodeText(input);

    /// <summary>Fails the case when the engine had to catch an exception while the game read the input.</summary>
    protected static void NoCaughtExceptions()
    {
        if (Log.Texts.FirstOrDefault(t => t.StartsWith("Exception in ", StringComparison.Ordinal)) is { } line)
        {
            throw new CaughtException(line);
        }
    }

    public static IReadOnlyList<Target> All() => new Target[]
    {
        new SequenceTexts(), new ScrollData(), new StringTable(), new Bundles(), new Saves(),
        new Audio("wav"), new Audio("ogg"), new Audio("mp3"), new Flowcharts(), new Bindings(), new Videos(),
    };
}

internal sealed class CaughtException(string line) : Exception(line);

/// <summary>Accompaniment and piano roll texts, read into a live roll and stepped for a second.</summary>
internal sealed class SequenceTexts() : Target("sequence", ".txt", true)
{
    public override List<byte[]> Seeds() => Files("content/assets/Sequences", "*.txt");

    public override void Read(byte[] input)
    {
        using var host = new HeadlessHost { ExpectExceptions = true };
        string text = Text(input);
        var piece = new RpDataPieceSpecific
        {
            pieceTitle = "fuzz",
            aur = new[] { AssetRef<TextAsset>.Of(new TextAsset("aur", text)) },
            pr = new[] { AssetRef<TextAsset>.Of(new TextAsset("pr", text)) },
            lpb = new[] { 3f },
        };
        PerformanceTemplates.Register();
        var kb = host.Build(() =>
        {
            var chars = new RpDataCharSpecific();
            chars.rpDataPieceSpecific[0] = piece;
            new SceneObject("DataManager").AddComponent<DataManager>().rpCharData = new[] { chars };
            new SceneObject("NoteChecker").AddComponent<NoteChecker>();
            var k = new SceneObject("Keyboard").AddComponent<KeyboardControl>();
            k.Transform.Position = new Vector3(k.kbOffsetX, 0f, 0f);
            PerformanceTemplates.Wire(k);
            return k;
        });
        host.Build(() =>
        {
            var acc = SceneObject.Spawn(kb.defaultAccompanist!, kb.accompanistPos);
            kb.GenerateBeatMap();
            kb.GenerateAuRoll();
            kb.GeneratePianoRoll();
            kb.LinkTracks(acc, kb.LpbFor(piece, kb.currDifficulty));
            kb.currPrControl!.LoadPrSequence();
            kb.currAurControl!.LoadAurSequence();
        });
        host.Step(60);
        NoCaughtExceptions();
    }
}

/// <summary>Custom-piece scroll-data files, as the import and the editor read them.</summary>
internal sealed class ScrollData() : Target("scrolldata", ".mirtsd", true)
{
    public override List<byte[]> Seeds()
    {
        var seeds = Files("tests/Cadenza.Game.Tests", "*.mirtsd");
        seeds.Add(Encoding.UTF8.GetBytes("0,Etude,1,1,4,0,44100,0,99999999\n101,0,120,0\n21,22050,10,0,0.6,0,0,7\n1,44100,3,0.5,1,0,0,0\n11,66150,4,0,1,0,0,0"));
        seeds.Add(Encoding.UTF8.GetBytes("0,Valse,2,5,4.5,1000,1323000,44100,88200\n101,0,90,100\n101,441000,180.5,0\n1,1000,1,0,1,0,0,0\n31,5000,2,0,1,0,0,0"));
        return seeds;
    }

    public override void Read(byte[] input)
    {
        string text = Text(input);
        EditorManager.GrabCustomPieceMetaDataOnly(text);
        ScrollDataFormat.Read(text);
    }
}

internal sealed class StringTable() : Target("stringtable", ".csv", true)
{
    public override List<byte[]> Seeds() => Files("content/assets", "translation.csv");

    public override void Read(byte[] input) => TranslationTable.Parse(Text(input), ";", out _);
}

/// <summary>Content bundles: read, then every entry made as the game asks for it, then unloaded.</summary>
internal sealed class Bundles() : Target("bundle", ".bundle", false)
{
    private HeadlessHost? _host;

    public override List<byte[]> Seeds()
    {
        var seeds = Files("content/packaged", "*.bundle");
        byte[] wav = Files("tests/Cadenza.Engine.Tests/Fixtures/audio", "pcm16-mono-48000.wav").FirstOrDefault() ?? [];
        byte[] ogg = Files("tests/Cadenza.Engine.Tests/Fixtures/audio", "vorbis-mono-22050.ogg").FirstOrDefault() ?? [];
        byte[] png = Files("content/assets/Art/NoteNames/Style0", "Reg_2.png").FirstOrDefault() ?? [];
        seeds.Add(ContentBundle.Pack(new (string, BundleEntryKind, byte[])[]
        {
            ("DlcInfo.asset", BundleEntryKind.Record, Encoding.UTF8.GetBytes("{ \"hasNewChar\": true, \"charIndex\": 3, \"charPorSprite\": \"por.png\" }")),
            ("SC_0307.wav", BundleEntryKind.Audio, wav),
            ("AcpmClipFull_030700.ogg", BundleEntryKind.Audio, ogg),
            ("por.png", BundleEntryKind.Sprite, png),
            ("notes.txt", BundleEntryKind.Text, Encoding.UTF8.GetBytes("0,1,2\n")),
        }));
        return seeds;
    }

    public override void Open() => _host = new HeadlessHost { ExpectExceptions = true };

    public override void Read(byte[] input)
    {
        Log.Clear();
        if (ContentBundle.LoadFromBytes(input, "fuzz.bundle") is not { } b)
        {
            return;
        }
        foreach (string name in b.EntryNames.ToArray())
        {
            switch (b.KindOf(name))
            {
                case BundleEntryKind.Audio:
                    b.LoadAsset<AudioClip>(name);
                    break;
                case BundleEntryKind.Record:
                    b.LoadAsset<DlcInfo>(name);
                    break;
                case BundleEntryKind.Sprite:
                    b.LoadAsset<Sprite>(name);
                    break;
                case BundleEntryKind.Template:
                    b.LoadAsset<SceneObject>(name);
                    break;
                default:
                    b.LoadAsset<TextAsset>(name);
                    break;
            }
        }
        b.Unload();
        NoCaughtExceptions();
    }

    public override void Close() => _host?.Dispose();
}

/// <summary>Save files, loaded by a fresh data manager exactly as at start-up.</summary>
internal sealed class Saves() : Target("save", ".sav", false)
{
    public override List<byte[]> Seeds()
    {
        var seeds = new List<byte[]>();
        using var host = new HeadlessHost();
        var dm = Manager(host);
        seeds.Add(Saved(dm));
        dm.money = 12345;
        dm.playerName = "Ada \u266A";
        dm.storySaveDataChars[3]!.affectionLevel = 5;
        dm.giftAmount[4] = 3;
        dm.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Add(new CpSaveDataPieceSpecific("My Song", "/songs/My Song"));
        ((InMemoryPlayerOptions)dm.playerOptions).Actions!.Override("Sharp Note", "Keyboard/K");
        byte[] full = Saved(dm);
        seeds.Add(full);
        // A file from before the checksum: the graph alone.
        seeds.Add(full[..^SaveIntegrity.TrailerLength]);
        return seeds;
    }

    private static DataManager Manager(HeadlessHost host) => host.Build(() =>
    {
        var d = new SceneObject("DataManager").AddComponent<DataManager>();
        var set = new InputActionSet("Keyboard");
        set.Add("Regular Note", "Keyboard/F");
        set.Add("Sharp Note", "Keyboard/J");
        d.playerOptions = new InMemoryPlayerOptions(set) { Min = 0.001f };
        return d;
    });

    private static byte[] Saved(DataManager dm)
    {
        dm.Save();
        return File.ReadAllBytes(dm.SavePath!);
    }

    public override byte[] Reseal(byte[] input)
    {
        if (input.Length <= SaveIntegrity.TrailerLength || SaveIntegrity.Check(input, out _) != SaveIntegrity.Outcome.Mismatch)
        {
            return input;
        }
        var payload = input[..^SaveIntegrity.TrailerLength];
        return [.. payload, .. SaveIntegrity.Trailer(payload)];
    }

    public override void Read(byte[] input)
    {
        using var host = new HeadlessHost { ExpectExceptions = true };
        var dm = Manager(host);
        File.WriteAllBytes(dm.SavePath!, input);
        host.Build(() => dm.Load());
        // What loaded must be playable: it is written back at once by the next change.
        dm.Save();
        NoCaughtExceptions();
    }
}

/// <summary>WAV, Ogg Vorbis and MP3 through the game's one decoder, within half the case's time.</summary>
internal sealed class Audio(string format) : Target(format, "." + format, false)
{
    public static TimeSpan DecodeTime { get; set; } = TimeSpan.FromSeconds(1);

    public override List<byte[]> Seeds()
    {
        var seeds = Files("tests/Cadenza.Engine.Tests/Fixtures/audio", "*" + Extension);
        seeds.AddRange(Files("content/assets/Audio", "*" + Extension).Take(8));
        return seeds;
    }

    public override byte[] Reseal(byte[] input) => Name == "ogg" ? OggPages.Reseal(input) : input;

    // The decode itself, without the game's wait on its worker: a decoder that stops at its budget is a failed load,
    // one that never comes back (and would burn a core in the game) shows here as a hang.
    public override void Read(byte[] input) =>
        AudioClip.DecodeQuiet(input, Name, "fuzz", new AudioDecodeBudget(DecodeTime, AudioDecodeBudget.Default.MaxFrames));
}

internal sealed class Flowcharts() : Target("flowchart", ".flow", true)
{
    private readonly OperationRegistry _operations = new();

    public override List<byte[]> Seeds() => Files("content/assets/Flowcharts", "*.flow");

    public override void Open()
    {
        GameStartup.RegisterOperations(_operations);
        StoryOperations.Register(_operations);
    }

    public override void Read(byte[] input) => FlowchartAsset.Parse(Text(input), "fuzz.flow", _operations);
}

/// <summary>The key-binding text kept in the save, in our form and the older one.</summary>
internal sealed class Bindings() : Target("bindings", ".json", true)
{
    private HeadlessHost? _host;

    public override List<byte[]> Seeds() => new()
    {
        Encoding.UTF8.GetBytes("{\"bindings\":[{\"action\":\"Regular Note\",\"path\":\"Keyboard/G\"},{\"action\":\"Chord Note\",\"path\":\"Mouse/Middle\",\"index\":1}]}"),
        Encoding.UTF8.GetBytes("{\"bindings\":[{\"action\":\"Player/Regular Note\",\"id\":\"5d1c0a52-1\",\"path\":\"<Keyboard>/j\",\"interactions\":\"\",\"processors\":\"\"}]}"),
    };

    public override void Open() => _host = new HeadlessHost();

    public override void Read(byte[] input)
    {
        var set = new InputActionSet("Keyboard");
        set.Add("Regular Note", "Keyboard/F");
        set.Add("Chord Note", "Keyboard/K", "Mouse/Right");
        set.LoadOverrides(Text(input));
        set.SaveOverrides();
    }

    public override void Close() => _host?.Dispose();
}

/// <summary>
/// Videos: the header reader on every case; every tenth case also as the game opens and plays one (probe, then the
/// first frames from the decoder process), which is slow, so fewer of those.
/// </summary>
internal sealed class Videos() : Target("video", ".webm", false)
{
    private string _folder = "";
    private int _case;

    public override List<byte[]> Seeds() => Files("content/assets/Video", "*.webm");

    public override void Open()
    {
        _folder = Path.Combine(Path.GetTempPath(), "cadenza-fuzz-video-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        // A case that hangs never reaches Close.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
    }

    public override void Read(byte[] input)
    {
        WebmHeader.Read(input);
        if (_case++ % 10 != 0)
        {
            return;
        }
        string path = Path.Combine(_folder, "case.webm");
        File.WriteAllBytes(path, input);
        if (VideoClip.Open(path) is not { CanDecode: true } clip)
        {
            return;
        }
        using var frames = new FrameStream(clip, FfmpegTools.Default);
        for (int i = 0; i < 3 && frames.Take(TimeSpan.FromMilliseconds(300)) is { } f; i++)
        {
            frames.Recycle(f);
        }
    }

    public override void Close()
    {
        try
        {
            if (Directory.Exists(_folder))
            {
                Directory.Delete(_folder, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }
}
