/*
 * Starts the whole main scene on a shared data folder, so that loading happens through the game's
 * own start-up and not through a direct call. Both tests open two MainSceneKit runs in turn on one
 * folder: the first saves through AdjustMoney and is disposed, and the second reads what is then
 * on disk. The file is replaced or spoiled only while no run is open.
 */
using Cadenza.Engine;
using Cadenza.Game.Scenes;
using Cadenza.Game.Tests.Shell;
using static Cadenza.Game.Tests.Data.LegacySaves;

namespace Cadenza.Game.Tests.Data;

/// <summary>Saves of other versions and damaged saves, as the real game meets them at start-up.</summary>
[Collection("Engine")]
public sealed class SaveInMainTests
{
    [Fact]
    public void A_returning_player_with_an_older_save_and_old_bindings_reaches_the_title_with_everything_kept()
    {
        using var folder = new SharedDataFolder();
        folder.MakeReturningPlayer(10);
        string path = Path.Combine(folder.Path, MainSceneValues.saveFileName);
        var older = new global::PlayerData
        {
            version = "0.8", playerName = "Early", money = 777, ftue = false, rpCharSaveData = [], cpCharSaveData = [],
            melodyVolSlider = 0.5f, accompVolSlider = 0.5f, bgmVolSlider = 0.5f, sfxVolSlider = 0.5f, kbSensitivity = 2,
            rebinds = "{\"bindings\":[{\"action\":\"Player/Regular Note\",\"id\":\"a1\",\"path\":\"<Keyboard>/j\",\"interactions\":\"\",\"processors\":\"\"}]}",
        };
        // The two named members are left out of the file, so the camera effect that is on below
        // comes from the new-player values.
        WriteLegacy(path, older, ["currNoteNameType", "isCameraFxOn"]);

        using (var run = new MainSceneKit(folder.Path))
        {
            Assert.Equal(GeneralManager.GameStatus.TitleScreen, run.Gm.currGS);
            Assert.Equal(("Early", 777, true), (run.Dm.playerName, run.Dm.money, run.Dm.isCameraFxOn));
            Assert.Equal("Keyboard/J", KeyboardControl.kbControl!.Actions.Find("Regular Note")!.Path());
            Assert.True(Log.Contains("Player Data Loaded"));
            // AdjustMoney also saves: nothing else here writes the 778 that the next run reads.
            run.Dm.AdjustMoney(1);
        }

        // The next run reads what this one wrote: the old bindings now in our own form.
        using var next = new MainSceneKit(folder.Path);
        Assert.Equal(778, next.Dm.money);
        Assert.Equal("Keyboard/J", KeyboardControl.kbControl!.Actions.Find("Regular Note")!.Path());
    }

    [Fact]
    public void A_save_damaged_by_one_byte_loads_the_backup_at_start_up()
    {
        using var folder = new SharedDataFolder();
        folder.MakeReturningPlayer(100);
        using (var run = new MainSceneKit(folder.Path))
        {
            // This writes 155 to the save and leaves the earlier file, with 100, as the backup.
            run.Dm.AdjustMoney(55);
        }
        string path = Path.Combine(folder.Path, MainSceneValues.saveFileName);
        byte[] bytes = File.ReadAllBytes(path);
        // Inverts a single bit in the middle of the file, so its length stays the same and the
        // checksum has to notice.
        bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(path, bytes);

        using var next = new MainSceneKit(folder.Path);

        Assert.Equal(GeneralManager.GameStatus.TitleScreen, next.Gm.currGS);
        // 100 can only come from the backup, as the damaged file held 155.
        Assert.Equal(100, next.Dm.money);
        Assert.Contains(Log.Texts, t => t.StartsWith("Save file unreadable (its checksum does not match)", StringComparison.Ordinal)
            && t.EndsWith("loaded the backup", StringComparison.Ordinal));
        Assert.True(File.Exists(path + ".corrupt-1"));
    }
}
