/*
 * Builds DataManager instances inside a HeadlessHost and supplies one known, varied player state
 * for tests to save and compare. Make installs in-memory options, runs the caller's hook and only
 * then loads, so the hook can still change what the load meets. Reload destroys the old manager,
 * steps the host and goes through Make again, which reads the file the old manager left. Fill
 * changes memory alone; a test must call Save before that state can survive a Reload.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Data;

/// <summary>Makes data managers in a headless host and fills them with a varied player state.</summary>
internal static class SaveFixture
{
    public static DataManager Make(HeadlessHost host, Action<DataManager>? setUp = null, bool load = true) => host.Build(() =>
    {
        var dm = new SceneObject("DataManager").AddComponent<DataManager>();
        dm.playerOptions = new InMemoryPlayerOptions(Actions()) { Min = 0.001f };
        setUp?.Invoke(dm);
        // With load false the test can put its own file at SavePath first and call Load itself.
        if (load)
        {
            dm.Load();
        }
        return dm;
    });

    /// <summary>Destroys the current manager and loads the file into a fresh one, as the next run would.</summary>
    public static DataManager Reload(HeadlessHost host, DataManager old, Action<DataManager>? setUp = null)
    {
        SceneObject.Destroy(old.SceneObject);
        // The step must come between destroying and making, because a manager made while another
        // is registered in DataManager.dManager destroys its own object.
        host.Step();
        return Make(host, setUp);
    }

    public static InputActionSet Actions()
    {
        var set = new InputActionSet("Keyboard");
        set.Add("Regular Note", "Keyboard/F");
        set.Add("Sharp Note", "Keyboard/J");
        return set;
    }

    /// <summary>
    /// The cast holds for managers from Make, which installs InMemoryPlayerOptions with an action
    /// set.
    /// </summary>
    public static InputActionSet ActionsOf(DataManager dm) => ((InMemoryPlayerOptions)dm.playerOptions).Actions!;

    /// <summary>
    /// Encodes the present state without touching the disk, so two managers can be compared byte
    /// for byte.
    /// </summary>
    public static byte[] Bytes(DataManager dm) => NrbfWriter.Write(SaveSchema.ToGraph(dm.BuildPlayerData()));

    public static string PathOf(DataManager dm) => dm.SavePath!;

    /// <summary>A player who has done a bit of everything.</summary>
    public static void Fill(DataManager dm)
    {
        // A new player has true here, so a load that fell back to defaults would show.
        dm.ftue = false;
        dm.ftRehearsal = false;
        // The note sign takes three bytes in UTF-8, so this name has 5 characters but 7 bytes.
        dm.playerName = "Ada ♪";
        dm.money = 12345;
        dm.memoryShard = 7;
        dm.playerAccessLevel = 2;
        dm.storySaveDataSyms[0]!.isUnlockedSym = true;
        dm.storySaveDataSyms[0]!.movementStatus[2] = 3;
        var c = dm.storySaveDataChars[3]!;
        (c.affectionLevel, c.currAffection, c.currMaxAffection, c.giftThreshold, c.alreadyGifted) = (5, 700, 1611, 250, true);
        c.sideMovementStatus[1] = 2;
        dm.giftObtained[4] = true;
        dm.giftAmount[4] = 3;
        dm.drinkAmount[1] = 9;
        dm.boosterObtained[2] = true;
        dm.mementoObtained[5] = true;
        dm.autoRhythmEquipped = true;
        dm.currLangIndex = 1;
        dm.currNoteNameType = 0;
        dm.isCameraFxOn = false;
        dm.delayAdj = -2.5f;
        var piece = dm.rpCharSaveData[2]!.rpSaveDataPieceSpecific[4]!;
        dm.rpCharSaveData[2]!.isUnlockedChar = true;
        piece.isUnlocked[0] = piece.isPlayed[0] = true;
        (piece.bestScore[0], piece.bestHiCombo[0], piece.bestVhr[0]) = (98000, 321, 97.25f);
        var custom = new CpSaveDataPieceSpecific("My Song", "/songs/My Song");
        custom.isUnlocked[1] = true;
        (custom.skillLevelRef[1], custom.scStartPoint[1], custom.scEndPoint[1], custom.bestVhr[1]) = (4, 44100, 88200, 55.5f);
        dm.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Add(custom);
        dm.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Add(new CpSaveDataPieceSpecific("Other", "/songs/Other"));
        dm.playerOptions.KeyboardOptions = new KeyboardOptions(4.5f, false, true, -1, true, false);
        // The four volumes differ, so swapped sliders would show, and all lie above the 0.001
        // minimum, so the load does not repair them.
        dm.playerOptions.SetVolume(VolumeSlider.Melody, 0.5f);
        dm.playerOptions.SetVolume(VolumeSlider.Accomp, 0.25f);
        dm.playerOptions.SetVolume(VolumeSlider.Bgm, 0.75f);
        dm.playerOptions.SetVolume(VolumeSlider.Sfx, 0.125f);
        ActionsOf(dm).Override("Sharp Note", "Keyboard/K");
    }
}
