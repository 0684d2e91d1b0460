using System.Text.Json;
using Cadenza.Engine;

namespace Cadenza.Game;

// Content bundles: extra characters and pieces as ".bundle" files in the read-only data folder's "DLC" folder.
// Each describes itself with "DlcInfo.asset" and is registered under its character code; the portrait and
// piece-record slots it fills are given back (emptied) when the bundles are unloaded, so the next scan fills them again.
public partial class GeneralManager
{
    public const string DlcFolderName = "DLC";
    public const string DlcInfoName = "DlcInfo.asset";

    /// <summary>The bundle template factory for accompanists: record { "clips": [entry or resource names], "isSingleSync" }.</summary>
    public const string AccompanistFactory = "Accompanist";

    // Slots the scan filled, with what it put there: emptied again when the bundles go.
    private readonly List<(int Char, Sprite Sprite)> _bundlePortraits = new();
    private readonly List<(int Char, RpDataCharSpecific Data)> _bundleRpData = new();

    /// <summary>Another bundle folder instead of the shipped one (tests); "" for the shipped one.</summary>
    public string dlcFolderOverride = "";

    /// <summary>The read-only data folder's "DLC" folder, unless overridden.</summary>
    public string DlcFolder => dlcFolderOverride.Length > 0 ? dlcFolderOverride : Path.Combine(AppInfo.PackagedFolder, DlcFolderName);

    /// <summary>The registered bundle of a character, or null when it has none or it was unloaded.</summary>
    public static ContentBundle? BundleOf(int charCode) =>
        DataManager.dManager?.assetBundleByChar is { } bundles && charCode >= 0 && charCode < bundles.Length
        && bundles[charCode] is ContentBundle { IsAlive: true } b ? b : null;

    /// <summary>What the keyboard asks a character's bundle for: a clip or a template by entry name, else null.</summary>
    public static object? LoadFromBundle(object bundle, string name) =>
        bundle is ContentBundle { IsAlive: true } b ? b.LoadAsset<object>(name) : null;

    /// <summary>Reads every bundle of the bundle folder and registers it under its character code.</summary>
    public void ScanAndLoadDlc()
    {
        RegisterBundleFactories();
        string folder = DlcFolder;
        if (!Directory.Exists(folder))
        {
            return;
        }
        Log.Info("DLC folder detected");
        var files = FileSystem.Files(folder, "*.bundle", recursive: false).ToList();
        Log.Info("bundle qty = " + NumberText.Int(files.Count));
        for (int i = 0; i < files.Count; i++)
        {
            string n = NumberText.Int(i);
            if (ContentBundle.LoadFromFile(files[i]) is not { } bundle)
            {
                Log.Warning("Failed to load AssetBundle!");
                continue;
            }
            Log.Info("Successfully loaded bundle " + n);
            if (bundle.LoadAsset<DlcInfo>(DlcInfoName) is not { } info)
            {
                Log.Warning("Failed to load DLC info " + n);
                continue;
            }
            RegisterDlc(bundle, info, n);
        }
    }

    private void RegisterDlc(ContentBundle bundle, DlcInfo info, string n)
    {
        if (Dm is not { } dm)
        {
            return;
        }
        int c = info.charIndex;
        if (c == 0)
        {
            // Code 0 means the bundle names no character: nothing is registered or unlocked for it.
            if (info.hasNewChar)
            {
                Log.Warning($"Bundle {bundle.Name} brings a character but names no character code");
            }
            return;
        }
        if (c < 0 || c >= dm.assetBundleByChar.Length)
        {
            Log.Warning($"Bundle {bundle.Name} names character code {NumberText.Int(c)}, which has no slot");
            return;
        }
        dm.assetBundleByChar[c] = bundle;
        Log.Info("Successfully stored asset bundle ref " + n);
        if (!info.hasNewChar)
        {
            return;
        }
        if (c < dm.rpCharSaveData.Length && dm.rpCharSaveData[c] is { } saves)
        {
            saves.isUnlockedChar = true;
        }
        if (SlotAt(ref charPorSprite, c) is null && info.charPorSprite.Asset is { } portrait)
        {
            charPorSprite[c] = portrait;
            _bundlePortraits.Add((c, portrait));
            Log.Info("Successfully stored por sprite " + n);
        }
        if (SlotAt(ref dm.rpCharData, c) is null)
        {
            if (info.charRpData is { } data)
            {
                dm.rpCharData[c] = data;
                _bundleRpData.Add((c, data));
                Log.Info("Successfully stored char rp data " + n);
            }
        }
        else
        {
            Log.Warning("Rp Char Data slot already has data");
        }
        UnlockListedPieces(dm, c);
    }

    /// <summary>Difficulty 0 of every piece the free-play list shows, so a bundle's own character can be played at once.</summary>
    private static void UnlockListedPieces(DataManager dm, int c)
    {
        if (dm.rpCharData[c] is not { } content || c >= dm.rpCharSaveData.Length || dm.rpCharSaveData[c] is not { } saves)
        {
            return;
        }
        var records = saves.rpSaveDataPieceSpecific;
        for (int i = 0; i < records.Length && i < content.rpDataPieceSpecific.Length; i++)
        {
            var piece = content.rpDataPieceSpecific[i];
            if (piece is { forFreePlay: true, IsEmptySlot: false } && records[i] is { } r && r.isUnlocked.Length > 0)
            {
                r.isUnlocked[0] = true;
            }
        }
    }

    /// <summary>The slot's content, null when it is empty or its bundle is gone; the array grows to hold the slot.</summary>
    private static T? SlotAt<T>(ref T?[] slots, int c) where T : class
    {
        if (c >= slots.Length)
        {
            Array.Resize(ref slots, c + 1);
        }
        return ContentBundle.IsLive(slots[c]) ? slots[c] : null;
    }

    /// <summary>
    /// Unloads every content bundle with what was loaded from it; the registry and the slots the scan filled read as
    /// empty again (entering and leaving free play).
    /// </summary>
    public void UnloadAllBundles()
    {
        ContentBundle.UnloadAll();
        if (Dm is { } dm)
        {
            var bundles = dm.assetBundleByChar;
            for (int c = 0; c < bundles.Length; c++)
            {
                if (bundles[c] is ContentBundle { IsAlive: false })
                {
                    bundles[c] = null;
                }
            }
            foreach (var (c, data) in _bundleRpData)
            {
                if (c < dm.rpCharData.Length && dm.rpCharData[c] == data)
                {
                    dm.rpCharData[c] = null;
                }
            }
        }
        foreach (var (c, sprite) in _bundlePortraits)
        {
            if (c < charPorSprite.Length && charPorSprite[c] == sprite)
            {
                charPorSprite[c] = null;
            }
        }
        _bundlePortraits.Clear();
        _bundleRpData.Clear();
    }

    /// <summary>The bundle file of one piece ("DLC_c_p.bundle") or else of one character ("DLC_c.bundle"); null for neither.</summary>
    public ContentBundle? GetBundleByIndex(int charIndex, int pieceIndex)
    {
        foreach (string name in new[] { $"DLC_{NumberText.Int(charIndex)}_{NumberText.Int(pieceIndex)}.bundle", $"DLC_{NumberText.Int(charIndex)}.bundle" })
        {
            string path = Path.Combine(DlcFolder, name);
            if (File.Exists(path))
            {
                return ContentBundle.LoadFromFile(path);
            }
        }
        return null;
    }

    /// <summary>Unused engine resources go (the story calls this when it starts a flowchart or moves the chapter menu).</summary>
    public void UnloadAssets() => Content.UnloadUnused();

    /// <summary>Bundle accompanists: the default accompanist with clips named by the record, bundle entries first.</summary>
    public static void RegisterBundleFactories()
    {
        if (!ContentBundle.IsFactoryRegistered(AccompanistFactory))
        {
            ContentBundle.RegisterTemplateFactory(AccompanistFactory, BuildBundleAccompanist);
        }
    }

    private static SceneObject? BuildBundleAccompanist(JsonElement record, ContentBundle bundle)
    {
        if (record.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("an accompanist needs a record");
        }
        var clips = new List<AudioClip?>();
        if (record.TryGetProperty("clips", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in list.EnumerateArray())
            {
                string name = e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "";
                clips.Add(name.Length == 0 ? null : bundle.Contains(name) ? bundle.LoadAsset<AudioClip>(name) : Content.Load<AudioClip>(name));
            }
        }
        var basis = Templates.Get(PerformanceTemplates.DefaultAccompanist);
        var o = basis is not null ? SceneObject.Spawn(basis) : Templates.CreateRoot("Accompanist");
        var ac = o.GetComponent<AccompanistControl>() ?? o.AddComponent<AccompanistControl>();
        ac.accompaniment = clips.ToArray();
        if (record.TryGetProperty("isSingleSync", out var single) && single.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            ac.isSingleSync = single.GetBoolean();
        }
        return o;
    }
}
