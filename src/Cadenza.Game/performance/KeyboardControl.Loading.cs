using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Starting a piece: the piece finder and difficulty the menus leave waiting, the intro, and the building of the
/// performance objects once the curtains are closed.
/// </summary>
public partial class KeyboardControl
{
    public const string accompanistDir = "Prefabs/Accompanist/Accompanist_";
    public const string FullClipDir = "Audio/AcpmClipFull/AcpmClipFull_";

    /// <summary>Difficulties of a built-in piece (normal, hard); a custom piece has one more file.</summary>
    public const int BuiltInDifficulties = 2;

    public string pieceFinderInChamber = "";
    public int difficultyInChamber;
    public string loadedPieceFinder = "";

    /// <summary>The last building stopped before the tracks were made; the shell goes back instead of opening the curtains.</summary>
    public bool LastBuildFailed { get; private set; }

    /// <summary>A piece finder read and checked against the records.</summary>
    public readonly record struct PieceFinder(int Char, int Piece, int Difficulty);

    public void SetPieceFinderInChamber(string inputPieceFinder) => pieceFinderInChamber = inputPieceFinder ?? "";

    public void SetDifficultyInChamber(int newDifficulty)
    {
        difficultyInChamber = newDifficulty;
        RefreshDifficultyMenu();
    }

    public void SwitchDifficultyInChamber()
    {
        difficultyInChamber = difficultyInChamber >= 1 ? 0 : difficultyInChamber + 1;
        RefreshDifficultyMenu();
    }

    private void RefreshDifficultyMenu()
    {
        var keys = DataManager.dManager?.difficultyNamingKey;
        string key = keys is not null && difficultyInChamber >= 0 && difficultyInChamber < keys.Length ? keys[difficultyInChamber] : "";
        PerfSeams.refreshDifficultyMenu?.Invoke(key);
    }

    public bool LoadPieceFinderInChamber() => InitializeNoteSequences(pieceFinderInChamber);

    /// <summary>
    /// Starts the intro of a built-in or custom piece. A finder that does not name a playable piece is logged and
    /// changes nothing; false then.
    /// </summary>
    public bool InitializeNoteSequences(string newPieceFinder)
    {
        bool custom = PerfSeams.GameStatus == PerfSeams.StatusCustomPlayMenu;
        if (!TryReadPieceFinder(newPieceFinder, custom, difficultyInChamber, out var f, out string why))
        {
            Log.Warning($"Invalid piece finder \"{newPieceFinder}\": {why}");
            return false;
        }
        if (NoteChecker.nChecker is { } nc)
        {
            nc.isCustomPiece = custom;
            nc.isInfImp = false;
            nc.currCharCode = f.Char;
            if (GeneralManager.gManager is { inStory: true })
            {
                nc.ClearRehearsal();
            }
        }
        loadedPieceFinder = newPieceFinder;
        currPieceCode = f.Piece;
        currDifficulty = f.Difficulty;

        PerfSeams.fadeOutStoryMusic?.Invoke();
        PerfSeams.stopSampleClip?.Invoke();
        if (!kbOnScreen)
        {
            KbStartMovingIn();
        }
        PerfSeams.setGameStatus?.Invoke(PerfSeams.StatusPieceIntro);
        ShowTitle(f, custom);
        PerfSeams.curtainStartClosing?.Invoke();
        PerfSeams.currentTitleInOut?.Invoke();
        PerfSeams.setFocusGaugeAlpha?.Invoke(1f);
        NoteChecker.nChecker?.HideHintPanel();
        isPaused = true;
        dialogPaused = false;
        snapTempDisabled = false;
        smoothY = kbDefaultY;
        return true;
    }

    private static void ShowTitle(PieceFinder f, bool custom)
    {
        var dm = DataManager.dManager!;
        if (custom)
        {
            PerfSeams.showPieceTitle?.Invoke(dm.cpCharSaveData[f.Char]!.cpSaveDataPieceSpecific[f.Piece].pieceTitle ?? "", false);
        }
        else
        {
            PerfSeams.showPieceTitle?.Invoke(dm.rpCharData[f.Char]!.rpDataPieceSpecific[f.Piece].pieceTitle, true);
        }
    }

    /// <summary>
    /// Reads "character-piece[-difficulty]" and checks it against the records: the character has content and save
    /// records, the piece exists and is no empty slot, the difficulty is one the piece has.
    /// </summary>
    public static bool TryReadPieceFinder(string? text, bool custom, int menuDifficulty, out PieceFinder finder, out string why)
    {
        finder = default;
        string[] parts = (text ?? "").Split('-');
        if (parts.Length < 2 || parts.Length > 3)
        {
            why = "expected character-piece or character-piece-difficulty";
            return false;
        }
        var numbers = new int[3];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!NumberText.TryParseInt(parts[i], out numbers[i]))
            {
                why = $"part {i} is not a whole number";
                return false;
            }
        }
        int c = numbers[0], p = numbers[1];
        int d = parts.Length == 3 ? numbers[2] : menuDifficulty;
        var dm = DataManager.dManager;
        if (dm is null)
        {
            why = "no player data";
            return false;
        }
        if (c < 0 || c >= dm.rpCharData.Length || dm.rpCharData[c] is not { } content
            || c >= dm.rpCharSaveData.Length || dm.rpCharSaveData[c] is null)
        {
            why = $"character {c} has no records";
            return false;
        }
        int difficulties;
        if (custom)
        {
            var pieces = c < dm.cpCharSaveData.Length ? dm.cpCharSaveData[c]?.cpSaveDataPieceSpecific : null;
            if (pieces is null || p < 0 || p >= pieces.Count || pieces[p] is not { } cp || IsEmptyTitle(cp.pieceTitle))
            {
                why = $"character {c} has no custom piece {p}";
                return false;
            }
            difficulties = CpSaveDataPieceSpecific.Difficulties;
        }
        else
        {
            var pieces = content.rpDataPieceSpecific;
            if (pieces is null || p < 0 || p >= pieces.Length || pieces[p] is not { } rp || rp.IsEmptySlot)
            {
                why = $"character {c} has no piece {p}";
                return false;
            }
            difficulties = BuiltInDifficulties;
        }
        if (d < 0 || d >= difficulties)
        {
            why = $"difficulty {d} is not one of the piece's {difficulties}";
            return false;
        }
        finder = new PieceFinder(c, p, d);
        why = "";
        return true;
    }

    private static bool IsEmptyTitle(string? title) => string.IsNullOrEmpty(title) || title == "{}";

    /// <summary>"{0:00}" of each code, joined: character 3, piece 7 give "0307".</summary>
    public static string ResourceKey(params int[] codes) => string.Concat(codes.Select(n => NumberText.Format("{0:00}", n)));

    /// <summary>
    /// Builds the current built-in piece's accompanist and tracks and reads both sequence texts. A missing
    /// accompanist template or piano-roll text ends the building before anything is made (false, logged).
    /// </summary>
    public bool GenerateNoteSequences()
    {
        LastBuildFailed = true;
        int c = NoteChecker.nChecker?.currCharCode ?? 0;
        int p = currPieceCode, d = currDifficulty;
        var piece = CurrentPieceRecord();
        if (piece is null)
        {
            Log.Error("Building stopped: no piece record");
            return false;
        }
        if (AURollControl.TextAt(piece.pr, d) is null)
        {
            Log.Error($"Building stopped: piano roll text missing for {ResourceKey(c, p, d)}");
            return false;
        }
        string ccpp = ResourceKey(c, p);
        string dd = ResourceKey(d);
        SceneObject? template;
        AudioClip? clip = null;
        if (piece.isSingleSync)
        {
            template = defaultAccompanist.Exists() ? defaultAccompanist : null;
            clip = FindNamed<AudioClip>(c, FullClipDir, "AcpmClipFull_", ccpp, dd, ".wav", logKey: false);
            if (clip is null)
            {
                Log.Warning($"No full accompaniment clip for {ccpp + dd}; the tracks run on frame time");
            }
        }
        else
        {
            template = FindNamed<SceneObject>(c, accompanistDir, "Accompanist_", ccpp, dd, ".prefab", logKey: true);
        }
        if (template is null)
        {
            Log.Error($"Building stopped: no accompanist for {ccpp + dd}");
            return false;
        }

        var accompanist = SceneObject.Spawn(template, accompanistPos);
        if (clip is not null && accompanist.GetComponent<AudioSource>() is { } source)
        {
            source.Clip = clip;
        }
        if (accompanist.GetComponent<AccompanistControl>() is { } ac)
        {
            ac.isSingleSync = piece.isSingleSync;
        }
        BuildTracks(accompanist, piece, d);
        LastBuildFailed = false;
        return true;
    }

    /// <summary>The beat lane and both rolls of a piece, filled from its texts, linked to the accompanist.</summary>
    public void BuildTracks(SceneObject accompanist, RpDataPieceSpecific piece, int d)
    {
        using var burst = AllocationBurst.Begin(ExpectedBuildBytes(piece, d));
        GenerateBeatMap();
        GenerateAuRoll();
        GeneratePianoRoll();
        float lpb = LpbFor(piece, d);
        LinkTracks(accompanist, lpb);
        NoteChecker.nChecker?.SetCheckRange(d, lpb);
        currPrControl?.LoadPrSequence();
        currAurControl?.LoadAurSequence();
    }

    // About what one line of a roll text makes (a note or event, its marker and their components), with room to spare.
    private const long BytesPerSequenceLine = 12_000;

    private static long ExpectedBuildBytes(RpDataPieceSpecific piece, int d)
    {
        long chars = (AURollControl.TextAt(piece.pr, d)?.Text.Length ?? 0) + (AURollControl.TextAt(piece.aur, d)?.Text.Length ?? 0);
        // A line of a roll text is some twenty characters.
        return chars / 20 * BytesPerSequenceLine;
    }

    /// <summary>
    /// A named resource: dir + CCPPDD, dir + CCPP, then the character's content bundle with the file names.
    /// </summary>
    private static T? FindNamed<T>(int c, string dir, string bundlePrefix, string ccpp, string dd, string ext, bool logKey)
        where T : class
    {
        var found = Content.TryLoad<T>(dir + ccpp + dd);
        if (logKey)
        {
            Log.Info("Piece finder = " + ccpp);
        }
        found ??= Content.TryLoad<T>(dir + ccpp);
        if (found is not null)
        {
            return found;
        }
        var bundles = DataManager.dManager?.assetBundleByChar;
        object? bundle = bundles is not null && c >= 0 && c < bundles.Length ? bundles[c] : null;
        if (bundle is null)
        {
            Log.Warning($"No content bundle for character {c}");
            return null;
        }
        if (PerfSeams.loadFromBundle is not { } load)
        {
            Log.Warning("Content bundles cannot be read");
            return null;
        }
        return load(bundle, bundlePrefix + ccpp + dd + ext) as T ?? load(bundle, bundlePrefix + ccpp + ext) as T;
    }
}
