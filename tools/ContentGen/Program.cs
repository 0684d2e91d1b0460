using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Cadenza.ContentGen;

// Regenerates the demo content: sequence texts, audio, data records and the text-key list.
string root = args.Length > 0 ? Path.GetFullPath(args[0]) : FindRoot();
string assets = Path.Combine(root, "content", "assets");
string toolDir = Path.Combine(root, "tools", "ContentGen");
string temp = Path.Combine(Path.GetTempPath(), "cadenza-contentgen-" + Environment.ProcessId);
Directory.CreateDirectory(temp);

// Only the folders this tool writes: Audio/Check holds hand-made decoder samples.
string[] audioDirs = ["Piano", "Perc", "Metronome", "Acpm", "AcpmClipFull", "SampleClip", "Sfx", "Music", "InfImp"];
foreach (var dir in audioDirs.Select(d => "Audio/" + d).Concat(["Sequences", "Data/Rp", "Data/Story", "Data/Items", "Data/Acpm", "Data/InfImp"]))
{
    string full = Path.Combine(assets, dir);
    if (Directory.Exists(full)) Directory.Delete(full, true);
}

var errors = new List<string>();
var report = new StringBuilder();
WriteSequences();
if (errors.Count > 0)
{
    foreach (var e in errors) Console.Error.WriteLine(e);
    Console.Error.WriteLine($"{errors.Count} sequence problems; nothing else written.");
    return 1;
}
Console.Write(report);

// The demo content bundle's files: content/bundles/<bundle>/ holds what tools/BundleMaker packs.
string bundles = Path.Combine(root, "content", "bundles");
if (Directory.Exists(bundles)) Directory.Delete(bundles, true);
WriteBundleSources();
if (errors.Count > 0)
{
    foreach (var e in errors) Console.Error.WriteLine(e);
    return 1;
}

var ogg = new OggQueue(assets, temp);
var bundleOgg = new OggQueue(bundles, temp);
RenderKeys();
RenderPieces();
RenderBundledPieces();
RenderUiSounds();
RenderImprovisation();
ogg.EncodeAll();
bundleOgg.EncodeAll();
Videos.Write(assets, temp);
Directory.Delete(temp, true);
WriteRecords();
WriteTexts();
long bytes = ogg.Produced.Sum(f => new FileInfo(f).Length);
Console.WriteLine($"audio: {ogg.Produced.Count} Ogg files, {bytes / 1024} KiB");
return 0;

string FindRoot()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d != null && !File.Exists(Path.Combine(d.FullName, "Cadenza.slnx"))) d = d.Parent;
    return d?.FullName ?? throw new DirectoryNotFoundException("run from inside the repository or pass its path");
}

void WriteText(string resource, string ext, string text)
{
    string path = Path.Combine(assets, resource + ext);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, text, new UTF8Encoding(false));
}

void WriteSequences()
{
    report.AppendLine("piece        diff  notes  events  beats        seconds  types");
    foreach (var p in Pieces.All)
    {
        for (int d = 0; d < 2; d++)
        {
            var notes = Notation.Parse(p.Melody[d], 0);
            string pr = SequenceWriter.PianoRoll(notes);
            string aur = SequenceWriter.AccompanimentRoll(SequenceWriter.Events(p, d));
            WriteText($"{p.SeqDir}/pr_{d}", ".txt", pr);
            WriteText($"{p.SeqDir}/aur_{d}", ".txt", aur);
            var s = SequenceChecker.CheckPianoRoll($"{p.SeqDir}/pr_{d}", pr, errors);
            var a = SequenceChecker.CheckAccompanimentRoll($"{p.SeqDir}/aur_{d}", aur, p, errors);
            double end = Pieces.EndBeat(p);
            if (end <= s.LastBeat) errors.Add($"{p.SeqDir}/aur_{d}: end mark not after the last note");
            if (Math.Abs(Pieces.HarmonyEnd(p) - Pieces.LastNoteEnd(p, d)) > 1e-6)
                errors.Add($"{p.SeqDir}: harmony ends at {Pieces.HarmonyEnd(p)}, melody {d} at {Pieces.LastNoteEnd(p, d)}");
            report.AppendLine($"{p.Char}-{p.Code} {p.En,-30} {d}  {s.Lines,5}  {a.Lines,6}  {s.FirstBeat}..{end}  {p.Map.Seconds(end),7:0.0}  {string.Join(' ', s.Types.Order())}  | aur {string.Join(' ', a.Types.Order())}");
        }
    }
    var all = Pieces.All.SelectMany(p => new[] { 0, 1 }.SelectMany(d => Notation.Parse(p.Melody[d], 0))).Select(n => n.Type).ToHashSet();
    int[] wanted = [1, 2, 3, 4, 5, 11, 12, 13, 14, 15, 21, 23, 24, 31, 33, 34];
    var missing = wanted.Where(t => !all.Contains(t)).ToList();
    if (missing.Count > 0) errors.Add("note types never used: " + string.Join(' ', missing));
    report.AppendLine($"sequence check: {Pieces.All.Length * 4} texts, all note types used, no problems");
}

void RenderKeys()
{
    Parallel.For(0, 29, k =>
    {
        var white = Synth.Piano(Pitches.KeyMidi(k, false), 1.4, (ulong)(10 + k));
        var black = Synth.Piano(Pitches.KeyMidi(k, true), 1.4, (ulong)(50 + k));
        double mul = Math.Pow(2, (k - 14) / 36.0);
        var reg = Synth.Woodblock(900, 0.25, mul, (ulong)(100 + k)); reg.NormalizePeak(-12);
        var sha = Synth.Woodblock(1250, 0.2, mul, (ulong)(150 + k)); sha.NormalizePeak(-12);
        var cho = Synth.Drum(220 * mul, 90 * mul, 0.45, (ulong)(200 + k)); cho.NormalizePeak(-12);
        lock (ogg)
        {
            ogg.Add($"Audio/Piano/PianoWhite_{k:00}", white);
            ogg.Add($"Audio/Piano/PianoBlack_{k:00}", black);
            ogg.Add($"Audio/Perc/PercReg_{k:00}", reg);
            ogg.Add($"Audio/Perc/PercSha_{k:00}", sha);
            ogg.Add($"Audio/Perc/PercCho_{k:00}", cho);
        }
    });
    (string Name, double Hz, double Db)[] clicks = [("Strong", 1700, -6), ("SemiStrong", 1450, -9), ("Weak", 1200, -12)];
    foreach (var c in clicks)
    {
        var b = Synth.Woodblock(c.Hz, 0.12, 1, 7);
        b.NormalizePeak(c.Db);
        ogg.Add($"Audio/Metronome/Click_{c.Name}", b);
    }
}

void RenderPieces()
{
    var acp = new Accompaniment();
    var manifests = new List<PieceDef>();
    Parallel.ForEach(Pieces.All, p =>
    {
        double end = Pieces.EndBeat(p);
        var preview = acp.Render(p, 0, p.PreviewBeat, end, 0, true);
        preview = preview.Slice(0, Math.Min(preview.Length, 8 * Synth.Rate));
        preview.NormalizePeak(-16);
        preview.Fade(0.15, 1.2);
        var clips = new List<(string, Wave)> { ($"Audio/SampleClip/SC_{p.Key}", preview) };
        if (p.SingleSync)
        {
            for (int d = 0; d < 2; d++)
            {
                // Beat 0 is frame 0 of the clip, so the roll can follow the clip's sample position.
                var full = acp.Render(p, d, 0, Pieces.HarmonyEnd(p), 2.0, false);
                full.NormalizePeak(-16);
                clips.Add(($"Audio/AcpmClipFull/AcpmClipFull_{p.Key}{d:00}", full));
            }
        }
        else
        {
            for (int i = 0; i < p.ClipStarts.Length; i++)
            {
                double to = i + 1 < p.ClipStarts.Length ? p.ClipStarts[i + 1] : Pieces.HarmonyEnd(p);
                var clip = acp.Render(p, 0, p.ClipStarts[i], to, 1.5, false);
                clip.NormalizePeak(-16);
                clips.Add(($"Audio/Acpm/Acpm_{p.Key}_{i}", clip));
            }
            lock (manifests) manifests.Add(p);
        }
        lock (ogg) foreach (var (name, b) in clips) ogg.Add(name, b, name.Contains("SampleClip") ? 0 : -1);
    });
    foreach (var p in manifests.OrderBy(x => x.Key))
    {
        var list = Enumerable.Range(0, p.ClipStarts.Length).Select(i => $"Audio/Acpm/Acpm_{p.Key}_{i}").ToArray();
        WriteText($"Data/Acpm/AcpmClips_{p.Key}", ".json", Json(new { clips = list }));
    }
}

string BundleDir(PieceDef p) => $"DLC_{p.Char}";

void WriteBundleSources()
{
    foreach (var p in Pieces.Bundled)
    {
        string dir = Path.Combine(bundles, BundleDir(p));
        Directory.CreateDirectory(dir);
        void Write(string name, string text) => File.WriteAllText(Path.Combine(dir, name), text, new UTF8Encoding(false));
        for (int d = 0; d < 2; d++)
        {
            string pr = SequenceWriter.PianoRoll(Notation.Parse(p.Melody[d], 0));
            string aur = SequenceWriter.AccompanimentRoll(SequenceWriter.Events(p, d));
            SequenceChecker.CheckPianoRoll($"{BundleDir(p)}/pr_{d}", pr, errors);
            SequenceChecker.CheckAccompanimentRoll($"{BundleDir(p)}/aur_{d}", aur, p, errors);
            if (Math.Abs(Pieces.HarmonyEnd(p) - Pieces.LastNoteEnd(p, d)) > 1e-6)
                errors.Add($"{BundleDir(p)}: harmony ends at {Pieces.HarmonyEnd(p)}, melody {d} at {Pieces.LastNoteEnd(p, d)}");
            Write($"pr_{d}.txt", pr);
            Write($"aur_{d}.txt", aur);
        }
        var clips = Enumerable.Range(0, p.ClipStarts.Length).Select(i => $"Acpm_{p.Key}_{i}.ogg").ToArray();
        Write($"Accompanist_{p.Key}.prefab", Json(new { factory = "Accompanist", record = new { clips } }));
        Write("DlcInfo.asset", Json(new
        {
            hasNewChar = true,
            charIndex = p.Char,
            charPorSprite = $"Portrait_{p.Char}.png",
            charSilSprite = $"Portrait_{p.Char}_Sil.png",
            charRpData = new
            {
                rpDataPieceSpecific = new[]
                {
                    new
                    {
                        forFreePlay = true,
                        pieceTitle = p.TitleKey,
                        isSingleSync = p.SingleSync,
                        aur = new[] { "aur_0.txt", "aur_1.txt" },
                        pr = new[] { "pr_0.txt", "pr_1.txt" },
                        skillLevelRef = p.Skill,
                        lpb = p.Lpb,
                        unlockLevel = p.UnlockLevel,
                        unlockVhr = new[] { 0, 80 },
                    },
                },
            },
        }));
    }
}

void RenderBundledPieces()
{
    var acp = new Accompaniment();
    foreach (var p in Pieces.Bundled)
    {
        for (int i = 0; i < p.ClipStarts.Length; i++)
        {
            double to = i + 1 < p.ClipStarts.Length ? p.ClipStarts[i + 1] : Pieces.HarmonyEnd(p);
            var clip = acp.Render(p, 0, p.ClipStarts[i], to, 1.5, false);
            clip.NormalizePeak(-16);
            bundleOgg.Add($"{BundleDir(p)}/Acpm_{p.Key}_{i}", clip);
        }
    }
}

void RenderImprovisation()
{
    for (int p = 0; p < Improvisation.Progressions.Length; p++)
        foreach (var (path, wave) in Improvisation.Clips(p)) ogg.Add(path, wave, -1);
    for (int s = 0; s < Improvisation.Sections; s++)
        for (int i = 0; i < Improvisation.Intensities; i++)
            foreach (int p in Improvisation.ProgsOf(s, i))
                for (int m = 0; m < Improvisation.MelodiesPerProg; m++)
                {
                    string path = Improvisation.MelodyPath(s, i, p, m);
                    string text = Improvisation.Melody(s, i, p, m);
                    WriteText(path, ".txt", text);
                    SequenceChecker.CheckPianoRoll(path, text, errors);
                }
    if (errors.Count > 0) throw new InvalidDataException(string.Join("\n", errors));
    WriteText("Data/InfImp/BossInfImpData", ".json", Json(Improvisation.Pool()));
}

void RenderUiSounds()
{
    (string Name, int[] Notes, double Gap, double Len)[] chimes =
    [
        ("Select", [84], 0, 0.35),
        ("Confirm", [79, 86], 0.07, 0.6),
        ("Cancel", [83, 76], 0.07, 0.5),
        ("PageTurn", [81, 84], 0.05, 0.4),
        ("Reward", [72, 76, 79, 84, 88], 0.09, 1.4),
        ("Unlock", [79, 83, 86, 91], 0.06, 1.2),
        ("Gift", [76, 81, 84], 0.12, 1.0),
        ("Coin", [91, 96], 0.05, 0.45),
    ];
    foreach (var c in chimes)
    {
        var b = new Wave((int)((c.Len + c.Gap * c.Notes.Length) * Synth.Rate));
        for (int i = 0; i < c.Notes.Length; i++) Synth.Bell(b, (long)(i * c.Gap * Synth.Rate), c.Notes[i], c.Len, 0.3);
        b.NormalizePeak(-14);
        ogg.Add($"Audio/Sfx/{c.Name}", b);
    }
    ogg.Add("Audio/Music/Title", Loop("F:4 Dm:4 Bb:4 C:4 F:4 Dm:4 Gm:4 C:4", 64, 0.25));
    ogg.Add("Audio/Music/Campus", Loop("C:4 Am:4 F:4 G:4 C:4 Em:4 F:4 G:4 Am:4 F:4 Dm:4 G:4", 96, 0.5), -1);
}

// A menu loop: the progression wraps into its own start so the file loops without a seam.
Wave Loop(string harmony, double bpm, double arpStep)
{
    var spans = Notation.Harmony(harmony, 0);
    double beats = spans.Sum(s => s.Len);
    double spb = 60 / bpm;
    var buf = new Wave((int)Math.Round(beats * spb * Synth.Rate)) { Wrap = true };
    var pianos = new Dictionary<int, Wave>();
    int k = 0;
    foreach (var s in spans)
    {
        long at = (long)Math.Round(s.Beat * spb * Synth.Rate);
        foreach (int pc in s.Tones) Synth.Pad(buf, at, 50 + ((pc - 50) % 12 + 12) % 12, s.Len * spb, 0.12);
        buf.Mix(Synth.Pluck(36 + s.Bass, 2.0, (ulong)(500 + s.Bass), 0.997, 0.35), at, 0.4);
        var tones = s.Tones.Select(pc => 64 + ((pc - 64) % 12 + 12) % 12).Order().ToList();
        for (double b = 0; b < s.Len - 1e-6; b += arpStep, k++)
        {
            int m = tones[k % tones.Count] + (k / tones.Count % 2 == 1 ? 12 : 0);
            if (!pianos.TryGetValue(m, out var pb)) pianos[m] = pb = Synth.Piano(m, 1.4, (ulong)(700 + m));
            buf.Mix(pb, at + (long)Math.Round(b * spb * Synth.Rate), 0.35);
        }
    }
    buf.NormalizePeak(-20);
    return buf;
}

string Json(object o) => JsonSerializer.Serialize(o, new JsonSerializerOptions
{
    WriteIndented = true,
    Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
}).Replace("\r\n", "\n") + "\n";

void WriteRecords()
{
    foreach (int c in new[] { 1, 2 })
    {
        var slots = new object[10];
        for (int i = 0; i < 10; i++) slots[i] = new { pieceTitle = "" };
        foreach (var p in Pieces.All.Where(x => x.Char == c))
        {
            slots[p.Code] = new
            {
                forFreePlay = true,
                pieceTitle = p.TitleKey,
                isSingleSync = p.SingleSync,
                aur = new[] { $"{p.SeqDir}/aur_0", $"{p.SeqDir}/aur_1" },
                pr = new[] { $"{p.SeqDir}/pr_0", $"{p.SeqDir}/pr_1" },
                skillLevelRef = p.Skill,
                lpb = p.Lpb,
                unlockLevel = p.UnlockLevel,
                unlockVhr = new float[] { 0, 80 },
            };
        }
        WriteText($"Data/Rp/RpDataChar_{c}", ".json", Json(new { rpDataPieceSpecific = slots }));
    }

    foreach (var ch in Content.Characters)
    {
        WriteText($"Data/Story/StoryDataChar_{ch.Code}", ".json", Json(new
        {
            charName = $"CharName_{ch.Code}",
            charFullName = $"CharFullName_{ch.Code}",
            charInstrument = $"CharInst_{ch.Code}",
            charGenre = $"CharGenre_{ch.Code}",
            giftThresholdAtZero = ch.GiftZero,
            giftThresholdIncrement = ch.GiftInc,
            chatValueMaxAtZero = 3,
            chatValueMaxIncrement = 1,
            drinkValueMax = 2,
            preferredGift = ch.Preferred,
            undesiredGift = ch.Undesired,
            preferredDrink = ch.PreferredDrink,
            undesiredDrink = ch.UndesiredDrink,
            affectionMulPlay = 1f,
            affectionMulGift = 1f,
            affectionMulChat = 1f,
            titleMmts = new[] { $"SideMmtTitle_{ch.Code}-0" },
        }));
    }

    foreach (var s in Content.Symphonies)
    {
        WriteText($"Data/Story/StoryDataSym_{s.Index}", ".json", Json(new
        {
            isReleased = s.Released,
            titleSym = $"SymTitle_{s.Index}",
            titleMmts = s.Movements.Select((_, m) => $"MmtTitle_{s.Index}-{m}").ToArray(),
            memoryShardReq = s.ShardReq,
        }));
    }

    foreach (var t in Content.ItemTypes)
    {
        var arr = new List<object> { new { } };
        for (int n = 1; n <= t.Items.Length; n++)
        {
            var it = t.Items[n - 1];
            arr.Add(new
            {
                sprite = $"Art/Items/Item_{t.Type}-{n}",
                rarityLevel = it.Rarity,
                purchasePrice = it.Price,
                affectionAmount = it.Affection,
                chatValue = 0,
                drinkValue = t.Type == 1 ? 1 : 0,
            });
        }
        WriteText($"Data/Items/ItemDataBase_{t.Type}", ".json", Json(new { itemArray = arr }));
    }
}

void WriteTexts()
{
    var sb = new StringBuilder();
    sb.AppendLine("# Text keys used by the generated records");
    sb.AppendLine();
    sb.AppendLine("Generated by tools/ContentGen (do not edit by hand; change Content.cs or Pieces.cs and run run.sh).");
    sb.AppendLine();
    sb.AppendLine("| key | English | 简体中文 |");
    sb.AppendLine("|---|---|---|");
    void Row(string k, string en, string zh) => sb.AppendLine($"| {k} | {en} | {zh} |");
    foreach (var p in Pieces.All) Row(p.TitleKey, p.En, p.Zh);
    foreach (var ch in Content.Characters)
    {
        Row($"CharName_{ch.Code}", ch.Name.En, ch.Name.Zh);
        Row($"CharFullName_{ch.Code}", ch.FullName.En, ch.FullName.Zh);
        Row($"CharInst_{ch.Code}", ch.Instrument.En, ch.Instrument.Zh);
        Row($"CharGenre_{ch.Code}", ch.Genre.En, ch.Genre.Zh);
        Row($"SideMmtTitle_{ch.Code}-0", ch.SideTitle.En, ch.SideTitle.Zh);
    }
    foreach (var s in Content.Symphonies)
    {
        Row($"SymTitle_{s.Index}", s.Title.En, s.Title.Zh);
        for (int m = 0; m < s.Movements.Length; m++) Row($"MmtTitle_{s.Index}-{m}", s.Movements[m].En, s.Movements[m].Zh);
    }
    foreach (var t in Content.ItemTypes)
        for (int n = 1; n <= t.Items.Length; n++)
        {
            var it = t.Items[n - 1];
            Row($"ItemName_{t.Type}-{n}", it.Name.En, it.Name.Zh);
            Row($"ItemInfo_{t.Type}-{n}", it.Info.En, it.Info.Zh);
        }
    File.WriteAllText(Path.Combine(toolDir, "texts.md"), sb.ToString().Replace("\r\n", "\n"), new UTF8Encoding(false));
}
