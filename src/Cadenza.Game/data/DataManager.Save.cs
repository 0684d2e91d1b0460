using Cadenza.Engine;

namespace Cadenza.Game;

public partial class DataManager
{
    /// <summary>Writes a whole file in a way that never leaves a half-written one; replaceable so tests can make it fail.</summary>
    internal Func<string, Action<Stream>, bool> saveWriter = FileSystem.ReplaceAtomically;

    /// <summary>The save file's path, or null (and a log line) when the name could leave the data folder.</summary>
    public string? SavePath
    {
        get
        {
            string? path = SafePath.Child(AppInfo.DataFolder, saveFileName, out string? reason);
            if (path is null)
            {
                Log.Error($"Invalid save file name \"{saveFileName}\": {reason}");
            }
            return path;
        }
    }

    /// <summary>
    /// Writes the whole live state to the save file. The previous file stays as the backup; a write that fails
    /// leaves the old file in place, is logged, and shows no saving sign. True when the file was written.
    /// </summary>
    public bool Save()
    {
        string? path = SavePath;
        if (path is null)
        {
            return false;
        }
        byte[] bytes;
        try
        {
            bytes = NrbfWriter.Write(SaveSchema.ToGraph(BuildPlayerData()));
        }
        catch (ArgumentException e)
        {
            Log.Error("Player Data not saved: " + e.Message);
            return false;
        }
        byte[] trailer = SaveIntegrity.Trailer(bytes);
        if (!saveWriter(path, s =>
        {
            s.Write(bytes);
            s.Write(trailer);
        }))
        {
            Log.Error("Player Data not saved");
            return false;
        }
        SavingAnim();
        Log.Info("Player Data Saved");
        return true;
    }

    /// <summary>
    /// Reads the save file once at start-up and copies it into the live state. No file: a new player. An unreadable
    /// file is kept aside under a new name and the backup is tried; with neither readable the player starts anew.
    /// </summary>
    public void Load()
    {
        string? path = SavePath;
        if (path is null)
        {
            return;
        }
        var data = ReadSaveOrBackup(path, BuildPlayerData());
        if (data is null)
        {
            return;
        }
        Apply(data);
        Log.Info("Player Data Loaded");
    }

    internal PlayerData BuildPlayerData()
    {
        var o = playerOptions;
        var k = o.KeyboardOptions;
        return new PlayerData
        {
            version = AppInfo.Version,
            ftue = ftue,
            ftConcertHall = ftConcertHall,
            ftRehearsal = ftRehearsal,
            playerName = playerName,
            money = money,
            memoryShard = memoryShard,
            playerAccessLevel = playerAccessLevel,
            storySaveDataSyms = storySaveDataSyms,
            storySaveDataChars = storySaveDataChars,
            giftObtained = giftObtained,
            giftAmount = giftAmount,
            drinkObtained = drinkObtained,
            drinkAmount = drinkAmount,
            boosterObtained = boosterObtained,
            boosterAmount = boosterAmount,
            mementoObtained = mementoObtained,
            autoPitchEquipped = autoPitchEquipped,
            autoRhythmEquipped = autoRhythmEquipped,
            currLangIndex = currLangIndex,
            currNoteNameType = currNoteNameType,
            isCameraFxOn = isCameraFxOn,
            rebinds = o.SaveBindingOverrides(),
            delayAdj = delayAdj,
            rpCharSaveData = rpCharSaveData,
            cpCharSaveData = cpCharSaveData,
            kbSensitivity = k.KbSensitivity,
            smoothMove = k.SmoothMove,
            invertY = k.InvertY,
            coefInvertY = k.CoefInvertY,
            glissandoEnabled = k.GlissandoEnabled,
            snapAssist = k.SnapAssist,
            melodyVolSlider = o.GetVolume(VolumeSlider.Melody),
            accompVolSlider = o.GetVolume(VolumeSlider.Accomp),
            bgmVolSlider = o.GetVolume(VolumeSlider.Bgm),
            sfxVolSlider = o.GetVolume(VolumeSlider.Sfx),
        };
    }

    /// <summary>The save, else the backup; members a file lacks take the values of <paramref name="newPlayer"/>.</summary>
    private static PlayerData? ReadSaveOrBackup(string path, PlayerData newPlayer)
    {
        string backup = path + ".bak";
        // A folder by either name holds no save; moved aside, it no longer blocks the next write.
        MoveFolderAside(path);
        MoveFolderAside(backup);
        bool hasMain = FileSystem.FileExists(path);
        bool hasBackup = FileSystem.FileExists(backup);
        if (!hasMain && !hasBackup)
        {
            return null;
        }
        string? mainError = null;
        if (hasMain)
        {
            var data = TryRead(path, newPlayer, out mainError);
            if (data is not null)
            {
                return data;
            }
        }
        // Unreadable files are kept aside, never overwritten, so a player's data can still be rescued by hand.
        string what = hasMain ? $"Save file unreadable ({mainError}), kept as {SetAside(path)}" : "Save file missing";
        if (hasBackup)
        {
            var data = TryRead(backup, newPlayer, out string? backupError);
            if (data is not null)
            {
                Log.Warning(what + "; loaded the backup");
                return data;
            }
            what += $"; backup unreadable ({backupError}), kept as {SetAside(backup)}";
        }
        Log.Warning(what + "; starting as a new player");
        return null;
    }

    private static void MoveFolderAside(string path)
    {
        if (FileSystem.FolderExists(path))
        {
            if (FileSystem.MoveAside(path, "folder") is { } moved)
            {
                Log.Warning($"A folder named {FileSystem.FileName(path)} was where the save file should be; moved aside as {moved}");
            }
        }
    }

    private static PlayerData? TryRead(string path, PlayerData newPlayer, out string? error)
    {
        byte[]? bytes = FileSystem.ReadBytes(path);
        if (bytes is null)
        {
            error = "cannot be read";
            return null;
        }
        if (SaveIntegrity.Check(bytes, out int length) == SaveIntegrity.Outcome.Mismatch)
        {
            error = "its checksum does not match";
            return null;
        }
        var result = NrbfReader.Read(bytes.AsSpan(0, length).ToArray(), SaveSchema.PlayerDataClass);
        error = result.Error;
        if (!result.Ok)
        {
            return null;
        }
        // Another version's file: what this one lacks is dropped, what it adds starts as for a new player.
        if (result.Skipped.Count > 0)
        {
            Log.Warning($"Save file members unknown to this version skipped: {string.Join(", ", result.Skipped)}");
        }
        if (result.Missing.Count > 0)
        {
            Log.Info($"Save file members missing, new-player values used: {string.Join(", ", result.Missing)}");
        }
        return SaveSchema.FromGraph(result.Value!, newPlayer);
    }

    /// <summary>Moves a bad file to the first free "name.corrupt-n"; the name it got, or the old one if it could not move.</summary>
    private static string SetAside(string path) => FileSystem.MoveAside(path, "corrupt") ?? FileSystem.FileName(path);

    /// <summary>Copies a read save into the live state, mending what older or damaged files get wrong.</summary>
    private void Apply(PlayerData d)
    {
        var o = playerOptions;
        float[] volumes = { d.melodyVolSlider, d.accompVolSlider, d.bgmVolSlider, d.sfxVolSlider };
        // Older files could hold 0, which has no decibel value; the negated test also catches NaN.
        if (!(volumes[0] >= o.VolumeMin(VolumeSlider.Melody)))
        {
            Log.Info("Fixing the volume parameters for older versions");
            for (int i = 0; i < volumes.Length; i++)
            {
                volumes[i] = o.VolumeMax((VolumeSlider)i);
            }
        }

        ftue = d.ftue;
        ftConcertHall = d.ftConcertHall;
        ftRehearsal = d.ftRehearsal;
        money = d.money;
        memoryShard = d.memoryShard;
        playerAccessLevel = d.playerAccessLevel;
        playerName = d.playerName ?? "";
        links.setPlayerName?.Invoke(playerName);

        var freshSyms = storySaveDataSyms;
        storySaveDataSyms = SaveRepair.Records(d.storySaveDataSyms, freshSyms, 0, () => new StorySaveDataSym(NewPlayerMmtCount));
        for (int i = 0; i < storySaveDataSyms.Length; i++)
        {
            var s = storySaveDataSyms[i]!;
            s.movementStatus = SaveRepair.Values(s.movementStatus, 0, SaveRepair.LengthAt(freshSyms, i, f => f.movementStatus, NewPlayerMmtCount));
        }
        var freshChars = storySaveDataChars;
        storySaveDataChars = SaveRepair.Records(d.storySaveDataChars, freshChars, charArrayLengthMax,
            () => new StorySaveDataChar(NewPlayerSideMmtCount));
        for (int i = 0; i < storySaveDataChars.Length; i++)
        {
            var c = storySaveDataChars[i]!;
            c.sideMovementStatus = SaveRepair.Values(c.sideMovementStatus, 0,
                SaveRepair.LengthAt(freshChars, i, f => f.sideMovementStatus, NewPlayerSideMmtCount));
        }

        giftObtained = SaveRepair.Values(d.giftObtained, false, giftObtained.Length);
        giftAmount = SaveRepair.Values(d.giftAmount, 0, giftAmount.Length);
        drinkObtained = SaveRepair.Values(d.drinkObtained, false, drinkObtained.Length);
        drinkAmount = SaveRepair.Values(d.drinkAmount, 0, drinkAmount.Length);
        boosterObtained = SaveRepair.Values(d.boosterObtained, false, boosterObtained.Length);
        boosterAmount = SaveRepair.Values(d.boosterAmount, 0, boosterAmount.Length);
        mementoObtained = SaveRepair.Values(d.mementoObtained, false, mementoObtained.Length);
        autoPitchEquipped = d.autoPitchEquipped;
        autoRhythmEquipped = d.autoRhythmEquipped;
        currLangIndex = SaveRepair.Index(d.currLangIndex, languageCount, currLangIndex, "Language");
        currNoteNameType = SaveRepair.Index(d.currNoteNameType, noteNameTypeCount, currNoteNameType, "Note-name style");
        isCameraFxOn = d.isCameraFxOn;
        if (!string.IsNullOrEmpty(d.rebinds))
        {
            o.LoadBindingOverrides(d.rebinds);
        }

        delayAdj = float.IsFinite(d.delayAdj) ? d.delayAdj : 0f;
        rpCharSaveData = SaveRepair.Records(d.rpCharSaveData, rpCharSaveData, charArrayLengthMax, () => new RpSaveDataCharSpecific());
        foreach (var c in rpCharSaveData)
        {
            SaveRepair.Mend(c!);
        }
        cpCharSaveData = SaveRepair.Records(d.cpCharSaveData, cpCharSaveData, 0, () => new CpSaveDataCharSpecific());
        foreach (var c in cpCharSaveData)
        {
            SaveRepair.Mend(c!);
        }

        o.KeyboardOptions = new KeyboardOptions(d.kbSensitivity, d.smoothMove, d.invertY,
            d.coefInvertY is 1 or -1 ? d.coefInvertY : d.invertY ? -1 : 1, d.glissandoEnabled, d.snapAssist);
        for (int i = 0; i < volumes.Length; i++)
        {
            o.SetVolume((VolumeSlider)i, volumes[i]);
        }
    }
}
