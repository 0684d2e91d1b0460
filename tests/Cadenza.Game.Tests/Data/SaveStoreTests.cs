/*
 * Exercises DataManager's Save and Load against real files: round trips, exchange with the legacy
 * formatter in both directions, and damaged, misplaced or out-of-range content. A test typically
 * gets a manager from SaveFixture.Make, writes or spoils the file at PathOf, then calls Load or
 * Reload and checks the state, the log and the files left beside the save. Where a file must be in
 * place before the first load, Make is told not to load. The log is static, so several tests clear
 * it just before the step they judge.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Cadenza.Engine;
using static Cadenza.Game.Tests.Data.LegacySaves;
using static Cadenza.Game.Tests.Data.SaveFixture;

namespace Cadenza.Game.Tests.Data;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static Log and
/// DataManager.dManager need.
/// </summary>
[Collection("Engine")]
public sealed class SaveStoreTests
{
    [Fact]
    public void An_older_save_without_two_members_loads_them_as_for_a_new_player()
    {
        using var host = new HeadlessHost();
        var dm = Make(host, load: false);
        var older = new global::PlayerData
        {
            version = "0.8", playerName = "Early", money = 77,
            storySaveDataChars = [new() { affectionLevel = 3, currMaxAffection = 1331, sideMovementStatus = [] }],
            rpCharSaveData = [], cpCharSaveData = [], melodyVolSlider = 0.5f, kbSensitivity = 2,
        };
        // The members are absent from the file, not written as zero, so the load has to tell a
        // missing value from a stored 0 or false.
        WriteLegacy(PathOf(dm), older, ["currNoteNameType", "isCameraFxOn"]);
        // The legacy formatter itself reads the file back as ours.
        using (var f = File.OpenRead(PathOf(dm)))
        {
            // Checks the prepared file itself: if the legacy formatter could not read it, the load
            // below would prove nothing about real older saves.
            Assert.Equal(77, ((global::PlayerData)Legacy().Deserialize(f)).money);
        }

        dm.Load();

        Assert.Equal(("Early", 77, 3), (dm.playerName, dm.money, dm.storySaveDataChars[0]!.affectionLevel));
        // The new player's values, not zero: note-name style 1, camera effect on.
        Assert.Equal((1, true), (dm.currNoteNameType, dm.isCameraFxOn));
        Assert.Contains("Save file members missing, new-player values used: PlayerData.currNoteNameType, PlayerData.isCameraFxOn", Log.Texts);
        Assert.True(Log.Contains("Player Data Loaded"));
        // Missing members do not count as damage, so the file is not set aside.
        Assert.False(File.Exists(PathOf(dm) + ".corrupt-1"));
    }

    [Fact]
    public void A_newer_save_with_two_more_members_loads_and_names_what_it_skipped()
    {
        using var host = new HeadlessHost();
        var dm = Make(host, load: false);
        var newer = new global::PlayerData
        {
            version = "2.0", playerName = "Later", money = 500,
            currNoteNameType = 0, isCameraFxOn = false, rpCharSaveData = [], cpCharSaveData = [], melodyVolSlider = 0.5f,
        };
        // One extra member is an integer stored inline and the other a string with its own record,
        // so the reader must step over both kinds without losing its place.
        WriteLegacy(PathOf(dm), newer, [], ("concertTickets", 4), ("stageName", "Star"));

        dm.Load();

        // 0 and false differ from the new-player values 1 and true, so they must have come from
        // the file.
        Assert.Equal(("Later", 500, 0, false), (dm.playerName, dm.money, dm.currNoteNameType, dm.isCameraFxOn));
        Assert.Contains("Save file members unknown to this version skipped: PlayerData.concertTickets, PlayerData.stageName", Log.Texts);
        Assert.True(Log.Contains("Player Data Loaded"));
        // Our writer is unchanged: the next save holds exactly our members again.
        Assert.True(dm.Save());
        // Nothing skipped and nothing missing means the two extra members were dropped on saving
        // and not carried along.
        var reread = NrbfReader.Read(File.ReadAllBytes(PathOf(dm)), SaveSchema.PlayerDataClass);
        Assert.True(reread.Ok && reread.Skipped.Count == 0 && reread.Missing.Count == 0);
    }

    [Fact]
    public void A_returning_players_bindings_in_the_older_text_survive_the_next_save()
    {
        using var host = new HeadlessHost();
        var dm = Make(host, load: false);
        var old = new global::PlayerData
        {
            money = 1, rpCharSaveData = [], cpCharSaveData = [], melodyVolSlider = 0.5f,
            rebinds = "{\"bindings\":[{\"action\":\"Player/Regular Note\",\"id\":\"a1\",\"path\":\"<Keyboard>/j\",\"interactions\":\"\",\"processors\":\"\"}]}",
        };
        using (var file = File.Create(PathOf(dm)))
        {
            Legacy().Serialize(file, old);
        }

        dm.Load();
        // The load turns the older text into bindings and the save writes them in the game's own
        // form: the "Player/" prefix and the id go, and "<Keyboard>/j" becomes "Keyboard/J".
        Assert.True(dm.Save());

        Assert.Equal("Keyboard/J", ActionsOf(dm).Find("Regular Note")!.Path());
        using var saved = File.OpenRead(PathOf(dm));
        Assert.Equal("{\"bindings\":[{\"action\":\"Regular Note\",\"path\":\"Keyboard/J\"}]}", ((global::PlayerData)Legacy().Deserialize(saved)).rebinds);
    }

    [Theory]
    [InlineData("NUL")]
    [InlineData("con.sav")]
    public void A_device_name_is_refused_as_the_save_name(string name)
    {
        using var host = new HeadlessHost();
        // The hook runs before the load, so the manager has the device name from the start. The
        // case con.sav shows that neither lower case nor an extension gets a device name accepted.
        var dm = Make(host, d => d.saveFileName = name);

        Assert.False(dm.Save());
        Assert.Contains($"Invalid save file name \"{name}\": the name is reserved for a device", Log.Texts);
    }

    [Fact]
    public void A_flipped_byte_is_caught_by_the_checksum_and_the_backup_loads()
    {
        using var host = new HeadlessHost();
        var dm = Make(host);
        dm.money = 100;
        dm.Save();
        dm.money = 200;
        // The second save makes the file holding 100 the backup and leaves 200 in the main file.
        dm.Save();
        string path = PathOf(dm);
        byte[] bytes = File.ReadAllBytes(path);
        // The money value: one flip that decodes fine and would otherwise load as another amount.
        int at = IndexOfMoney(bytes, 200);
        // The integer is stored low byte first, so C8 00 00 00 (200) becomes C9 00 00 00 (201).
        bytes[at] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        // The damaged graph still decodes, which leaves the checksum as the only thing that can
        // reject it.
        Assert.True(NrbfReader.Read(bytes, SaveSchema.PlayerDataClass).Ok);

        var loaded = Reload(host, dm);

        Assert.Equal(100, loaded.money);
        // The rejected file is kept byte for byte, damage included.
        Assert.Equal(bytes, File.ReadAllBytes(path + ".corrupt-1"));
        Assert.Contains(Log.Texts, t => t.Contains("its checksum does not match", StringComparison.Ordinal) && t.EndsWith("loaded the backup", StringComparison.Ordinal));
    }

    /// <summary>
    /// Finds the first four bytes equal to the amount by plain pattern search, without decoding the
    /// graph. The amount must therefore not occur earlier in the file as part of something else. It
    /// throws when nothing matches, so that a caller cannot go on to flip an unrelated byte.
    /// </summary>
    private static int IndexOfMoney(byte[] bytes, int money)
    {
        byte[] v = BitConverter.GetBytes(money);
        // The bound lets the last window end exactly at the final byte, and input shorter than
        // four bytes never enters the loop.
        for (int i = 0; i + 4 <= bytes.Length; i++)
        {
            if (bytes.AsSpan(i, 4).SequenceEqual(v))
            {
                return i;
            }
        }
        throw new InvalidOperationException("money not found");
    }

    [Fact]
    public void Every_single_byte_flip_is_caught_or_harmless()
    {
        using var host = new HeadlessHost();
        var dm = Make(host);
        Fill(dm);
        dm.Save();
        byte[] good = File.ReadAllBytes(PathOf(dm));
        for (int i = 0; i < good.Length; i++)
        {
            var bad = (byte[])good.Clone();
            // The clone is made anew for each index, so this one inverted bit is the only
            // difference from the good file.
            bad[i] ^= 0x04;
            var outcome = SaveIntegrity.Check(bad, out int length);
            if (outcome == SaveIntegrity.Outcome.NoTrailer)
            {
                // Only a flip in the trailer's mark hides it, and then the graph itself is untouched.
                Assert.InRange(i, good.Length - SaveIntegrity.TrailerLength, good.Length - 1);
            }
            else
            {
                // Any outcome but a mismatch fails here, so a flip that passed as intact would be
                // found.
                Assert.Equal(SaveIntegrity.Outcome.Mismatch, outcome);
            }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(".bak")]
    public void A_folder_in_place_of_the_save_or_its_backup_is_moved_aside_and_saving_works(string suffix)
    {
        using var host = new HeadlessHost();
        var dm = Make(host, load: false);
        string path = PathOf(dm);
        dm.money = 100;
        Assert.True(dm.Save());
        // For the save itself, the only good file first becomes the backup, which frees the path
        // for the folder and leaves 100 in the backup alone. For the backup case nothing needs
        // moving, since a first save has no earlier file to back up.
        if (suffix == "")
        {
            File.Move(path, path + ".bak", overwrite: true);
        }
        Directory.CreateDirectory(path + suffix);
        // The file inside shows later that the folder was moved whole and not emptied or deleted.
        File.WriteAllText(Path.Combine(path + suffix, "keep.txt"), "mine");
        Log.Clear();

        dm.Load();
        Assert.Equal(100, dm.money);
        dm.money = 300;
        Assert.True(dm.Save());
        dm.money = 400;
        // The second save finds an existing main file and must back it up, so both paths are used
        // again after the folder is gone.
        Assert.True(dm.Save());

        Assert.Equal("mine", File.ReadAllText(Path.Combine(path + suffix + ".folder-1", "keep.txt")));
        Assert.Contains(Log.Texts, t => t.StartsWith($"A folder named {Path.GetFileName(path + suffix)} was where the save file should be; moved aside as ", StringComparison.Ordinal));
        Assert.Equal(400, Reload(host, dm).money);
    }

    [Fact]
    public void A_folder_that_appears_in_place_of_the_backup_during_play_does_not_block_saving()
    {
        using var host = new HeadlessHost();
        var dm = Make(host);
        dm.Save();
        // The first save made no backup, so the name is still free for the folder. The manager has
        // already loaded, so it is the next save, not a load, that runs into it.
        Directory.CreateDirectory(PathOf(dm) + ".bak");
        Log.Clear();

        dm.money = 5;
        Assert.True(dm.Save());
        dm.money = 6;
        Assert.True(dm.Save());

        // The folder gets a numbered name of its own, and a real backup file then takes the freed
        // path.
        Assert.True(Directory.Exists(PathOf(dm) + ".bak.folder-1"));
        Assert.True(File.Exists(PathOf(dm) + ".bak"));
        Assert.Contains(Log.Texts, t => t.StartsWith("A folder named ", StringComparison.Ordinal) && t.Contains("was in the way of writing", StringComparison.Ordinal));
        Assert.Equal(6, Reload(host, dm).money);
    }

    [Fact]
    public void Save_then_load_gives_the_same_state()
    {
        using var host = new HeadlessHost();
        var dm = Make(host, load: false);
        Fill(dm);
        Assert.True(dm.Save());
        // Taken before Reload destroys this manager, as the state to compare with.
        byte[] saved = Bytes(dm);

        var loaded = Reload(host, dm);

        Assert.Same(loaded, DataManager.dManager);
        // Equal bytes cover what BuildPlayerData and ToGraph carry. A member lost in those would
        // be missing on both sides, so the checks below compare chosen values with the ones Fill
        // set.
        Assert.Equal(saved, Bytes(loaded));
        Assert.Equal(("Ada ♪", 12345, 7, false), (loaded.playerName, loaded.money, loaded.memoryShard, loaded.ftue));
        Assert.Equal(97.25f, loaded.rpCharSaveData[2]!.rpSaveDataPieceSpecific[4]!.bestVhr[0]);
        Assert.Equal(new[] { "My Song", "Other" }, loaded.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Select(p => p.pieceTitle));
        Assert.Equal(new KeyboardOptions(4.5f, false, true, -1, true, false), loaded.playerOptions.KeyboardOptions);
        Assert.Equal(0.125f, loaded.playerOptions.GetVolume(VolumeSlider.Sfx));
        Assert.Equal("Keyboard/K", ActionsOf(loaded).Find("Sharp Note")!.Path());
        Assert.True(Log.Contains("Player Data Saved") && Log.Contains("Player Data Loaded"));
    }

    [Fact]
    public void Saving_twice_writes_identical_files()
    {
        using var host = new HeadlessHost();
        var dm = Make(host);
        Fill(dm);
        dm.Save();
        byte[] first = File.ReadAllBytes(PathOf(dm));
        dm.Save();
        // The whole file is compared, so nothing that varies from one save to the next, such as a
        // time, may enter it.
        Assert.Equal(first, File.ReadAllBytes(PathOf(dm)));
    }

    [Fact]
    public void The_file_decodes_with_the_legacy_serializer_into_the_same_records()
    {
        using var host = new HeadlessHost();
        var dm = Make(host);
        Fill(dm);
        dm.Save();

        // The legacy formatter stops at the end of its message, so the checksum trailer behind the
        // graph does not disturb it.
        using var file = File.OpenRead(PathOf(dm));
        var legacy = (global::PlayerData)Legacy().Deserialize(file);

        AssertSameRecord(dm.BuildPlayerData(), legacy, "PlayerData");
        Assert.Equal("Keyboard/K", ActionsOf(dm).Find("Sharp Note")!.Path());
        Assert.Contains("Keyboard/K", legacy.rebinds, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_the_legacy_serializer_wrote_loads_and_is_extended()
    {
        using var host = new HeadlessHost();
        var legacy = new global::PlayerData
        {
            // The arrays below are shorter than the game's own, and some records are null or lack
            // arrays. The load must fill them up while each stored value keeps its index.
            version = "0.9",
            playerName = "Old",
            money = 42,
            currNoteNameType = 1,
            storySaveDataSyms = [new() { isUnlockedSym = true, movementStatus = [2] }],
            storySaveDataChars = Enumerable.Range(0, 20).Select(i => new global::StorySaveDataChar
            {
                // The level equals the index, so a shifted entry would show: entry 19 must still
                // hold 19.
                affectionLevel = i, currMaxAffection = 1000, sideMovementStatus = [],
            }).ToArray(),
            giftObtained = [false, true],
            giftAmount = [0, 5],
            rpCharSaveData = Enumerable.Range(0, 20).Select(i => new global::RpSaveDataCharSpecific
            {
                isUnlockedChar = i == 1,
                rpSaveDataPieceSpecific = [new() { isUnlocked = [true, false, false], isPlayed = [true, false, false],
                    bestScore = [1, 0, 0], bestHiCombo = [2, 0, 0], bestVhr = [50f, 0, 0] }],
            }).ToArray(),
            cpCharSaveData = [null, new() { isUnlockedChar = true, cpSaveDataPieceSpecific = [new() { pieceTitle = "Tune", folderPath = "/t" }] }],
            melodyVolSlider = 0.5f,
        };
        var dm = Make(host, load: false);
        using (var file = File.Create(PathOf(dm)))
        {
            // The formatter writes only the graph, so this file has no checksum trailer and must
            // be accepted without one.
            Legacy().Serialize(file, legacy);
        }

        dm.Load();

        Assert.Equal(("Old", 42, 0.5f), (dm.playerName, dm.money, dm.playerOptions.GetVolume(VolumeSlider.Melody)));
        Assert.Equal(2, dm.storySaveDataSyms[0]!.movementStatus[0]);
        // The stored array had one element; it grows to the new-player length and keeps its 2 at
        // index 0.
        Assert.Equal(DataManager.NewPlayerMmtCount, dm.storySaveDataSyms[0]!.movementStatus.Length);
        Assert.Equal(DataManager.charArrayLengthMax, dm.storySaveDataChars.Length);
        Assert.Equal(19, dm.storySaveDataChars[19]!.affectionLevel);
        // Characters 0 to 19 came from the file; those from 20 on are added with new-player
        // values.
        Assert.All(dm.storySaveDataChars.Skip(20), c => Assert.Equal((0, 1000, DataManager.NewPlayerSideMmtCount),
            (c!.affectionLevel, c.currMaxAffection, c.sideMovementStatus.Length)));
        Assert.Equal(DataManager.charArrayLengthMax, dm.rpCharSaveData.Length);
        // The pattern also rejects null pieces, so a count of 10 means ten real pieces with three
        // slots each.
        Assert.All(dm.rpCharSaveData.Skip(20), c => Assert.Equal(10, c!.rpSaveDataPieceSpecific.Count(p => p is { isUnlocked.Length: 3 })));
        // Character 3 had a single piece in the file and is filled up to ten.
        Assert.Equal(10, dm.rpCharSaveData[3]!.rpSaveDataPieceSpecific.Length);
        Assert.Equal(DataManager.NewPlayerItemSlots, dm.giftAmount.Length);
        Assert.Equal(5, dm.giftAmount[1]);
        Assert.Equal("Tune", dm.cpCharSaveData[1]!.cpSaveDataPieceSpecific[0].pieceTitle);
        // The file gave this piece no score arrays, so the length of 3 comes from the mending.
        Assert.Equal(3, dm.cpCharSaveData[1]!.cpSaveDataPieceSpecific[0].bestVhr.Length);
        // The file held null at index 0, and the load put a record there.
        Assert.NotNull(dm.cpCharSaveData[0]);
        // Everything mended can be written again.
        Assert.True(dm.Save());
        Assert.True(NrbfReader.Read(File.ReadAllBytes(PathOf(dm)), SaveSchema.PlayerDataClass).Ok);
    }

    /// <summary>
    /// Pairs a label, shown when the last log check fails, with a function that turns good bytes
    /// into bad ones. The corrupt case keeps indexes 0 to 40 and changes the rest. The last two are
    /// well-formed graphs without a trailer, so they must be refused for their content: money
    /// declared as a string, or a root class of another name.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BadFiles => new()
    {
        { "corrupt", b => b.Select((x, i) => i > 40 ? (byte)(x ^ 0x5A) : x).ToArray() },
        { "truncated", b => b[..(b.Length / 2)] },
        { "empty", _ => [] },
        { "member of the wrong type", _ => NrbfWriter.Write(new NrbfObject(new NrbfClass("PlayerData").Add("money", NrbfType.String))) },
        { "other root class", _ => NrbfWriter.Write(new NrbfObject(new NrbfClass("PlayerRecord").Add("money", NrbfType.Int32))) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_save_is_kept_aside_and_the_player_starts_anew(string why, Func<byte[], byte[]> spoil)
    {
        using var host = new HeadlessHost();
        var dm = Make(host);
        Fill(dm);
        // Saving only once leaves no backup, so the load has nothing to fall back on but a new
        // player.
        dm.Save();
        string path = PathOf(dm);
        byte[] bad = spoil(File.ReadAllBytes(path));
        File.WriteAllBytes(path, bad);
        // An earlier damaged save already holds number 1, so the new one must take number 2 and
        // leave this one untouched.
        File.WriteAllBytes(path + ".corrupt-1", [1, 2, 3]);
        Log.Clear();

        var loaded = Reload(host, dm);

        Assert.Equal((0, ""), (loaded.money, loaded.playerName));
        // The bad file is moved and not copied, which leaves the path free for the save at the
        // end.
        Assert.False(File.Exists(path));
        Assert.Equal(bad, File.ReadAllBytes(path + ".corrupt-2"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path + ".corrupt-1"));
        // Exactly one warning is allowed, so the player's loss is reported once and not at several
        // stages.
        var warning = Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("starting as a new player", warning.Text, StringComparison.Ordinal);
        Assert.False(Log.Contains("Player Data Loaded"), why);
        Assert.True(loaded.Save());
    }

    [Fact]
    public void An_unreadable_save_falls_back_to_the_backup()
    {
        using var host = new HeadlessHost();
        var dm = Make(host);
        dm.money = 100;
        dm.Save();
        dm.money = 200;
        dm.Save();
        string path = PathOf(dm);
        // Three bytes cannot hold a graph, so the main file is lost and only the backup with 100
        // remains.
        File.WriteAllBytes(path, [0, 1, 2]);

        var loaded = Reload(host, dm);

        Assert.Equal(100, loaded.money);
        Assert.True(File.Exists(path + ".corrupt-1"));
        Assert.Contains(Log.Texts, t => t.EndsWith("loaded the backup", StringComparison.Ordinal));
        // The good backup survives the next save: the bad file is no longer in the way.
        loaded.money = 300;
        // The damaged file was moved away during the load, so this save does not push it over the
        // good backup.
        loaded.Save();
        Assert.Equal(300, Reload(host, loaded).money);
    }

    [Fact]
    public void A_failing_write_keeps_the_old_file_and_shows_no_success()
    {
        using var host = new HeadlessHost();
        // The cue is attached before the first save, so its fire count can show whether a save
        // announced success.
        var dm = Make(host, d => d.savingDiscAnim = d.SceneObject.AddComponent<TriggerCue>());
        dm.money = 100;
        dm.Save();
        // The replacement writer lets the full content be written and then throws, so the failure
        // comes after the data is out but before the new file can take the old one's place.
        dm.saveWriter = (path, write) => FileSystem.ReplaceAtomically(path, s =>
        {
            write(s);
            throw new IOException("disk full");
        });
        Log.Clear();
        // The successful save may already have fired the cue, so the count is compared with this
        // value and not with zero.
        int fired = dm.savingDiscAnim!.FireCount;

        dm.money = 200;
        Assert.False(dm.Save());

        Assert.False(Log.Contains("Player Data Saved"));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(fired, dm.savingDiscAnim.FireCount);
        Assert.Equal(100, Reload(host, dm).money);
        // Searches subfolders too, so an abandoned temporary file anywhere in the data folder
        // fails the test.
        Assert.Empty(Directory.GetFiles(host.DataFolder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object()
    {
        using var host = new HeadlessHost();
        var first = Make(host);
        var second = Make(host);
        // The second object is checked only after a step, as is the cleared static after the first
        // one is destroyed.
        host.Step();

        Assert.Same(first, DataManager.dManager);
        Assert.False(second.SceneObject.IsAlive);
        SceneObject.Destroy(first.SceneObject);
        host.Step();
        // Destroying the registered manager clears the static, which is what lets Reload register
        // a new one.
        Assert.Null(DataManager.dManager);
    }

    /// <summary>
    /// The minimum is the 0.001 set in Make. A stored melody volume of 0 is below it, so melody
    /// becomes 1 and Bgm goes from 0.3 to 1 with it. Exactly 0.001 is not below and stays, as does
    /// Bgm. NaN compares false with every number, so a plain less-than test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.001f, 0.001f)]
    [InlineData(0.4f, 0.4f)]
    public void Volumes_below_the_slider_minimum_are_repaired(float storedMelody, float expected)
    {
        using var host = new HeadlessHost();
        var dm = Make(host);
        dm.playerOptions.SetVolume(VolumeSlider.Bgm, 0.3f);
        var data = dm.BuildPlayerData();
        data.melodyVolSlider = storedMelody;
        // Writes the altered record directly, since dm.Save would write the manager's own volume
        // instead.
        File.WriteAllBytes(PathOf(dm), NrbfWriter.Write(SaveSchema.ToGraph(data)));

        var loaded = Reload(host, dm);

        Assert.Equal(expected, loaded.playerOptions.GetVolume(VolumeSlider.Melody));
        // An expected value of 1 marks the rows where a repair takes place, here and in the log
        // check.
        Assert.Equal(expected == 1f ? 1f : 0.3f, loaded.playerOptions.GetVolume(VolumeSlider.Bgm));
        Assert.Equal(expected == 1f, Log.Contains("Fixing the volume parameters for older versions"));
    }

    /// <summary>
    /// For both settings 0 and 1 are kept, as the first row shows. Language falls back to 0 and
    /// note-name style to 1, each on its own: in the second row language 2 becomes 0 while style 1
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 0)]
    [InlineData(2, 1, 0, 1)]
    [InlineData(-1, 5, 0, 1)]
    public void Out_of_range_indexes_fall_back_to_the_defaults(int lang, int noteName, int expectedLang, int expectedNoteName)
    {
        using var host = new HeadlessHost();
        var dm = Make(host);
        (dm.currLangIndex, dm.currNoteNameType) = (lang, noteName);
        dm.Save();

        var loaded = Reload(host, dm);

        Assert.Equal((expectedLang, expectedNoteName), (loaded.currLangIndex, loaded.currNoteNameType));
    }

    [Fact]
    public void An_empty_binding_text_leaves_the_bindings_alone()
    {
        using var host = new HeadlessHost();
        var dm = Make(host);
        var data = dm.BuildPlayerData();
        data.rebinds = "";
        File.WriteAllBytes(PathOf(dm), NrbfWriter.Write(SaveSchema.ToGraph(data)));

        // The hook sets the override before the load. Had the load reset the bindings, the note
        // would be back on Keyboard/F.
        var loaded = Reload(host, dm, d => ActionsOf(d).Override("Regular Note", "Keyboard/H"));

        Assert.Equal("Keyboard/H", ActionsOf(loaded).Find("Regular Note")!.Path());
    }

    [Fact]
    public void A_new_player_can_pick_character_one_and_has_a_record_for_every_code()
    {
        using var host = new HeadlessHost();
        var dm = Make(host);

        // Loading with no file present starts a new player and does not create a file by itself.
        Assert.False(File.Exists(PathOf(dm)));
        // A missing save is the normal first start, so nothing above Info may be logged.
        Assert.DoesNotContain(Log.Lines, l => l.Level != LogLevel.Info);
        Assert.True(dm.rpCharSaveData[1]!.isUnlockedChar && dm.cpCharSaveData[1]!.isUnlockedChar);
        Assert.False(dm.rpCharSaveData[2]!.isUnlockedChar);
        Assert.True(dm.ftue && dm.ftConcertHall && dm.ftRehearsal && dm.isCameraFxOn);
        Assert.Equal((1, "PlayerData.sav"), (dm.currNoteNameType, dm.saveFileName));
        Assert.All(dm.storySaveDataChars, c => Assert.Equal(1000, c!.currMaxAffection));
    }

    /// <summary>The same members, by name and order, with the same values, down through every record.</summary>
    private static void AssertSameRecord(object? ours, object? theirs, string where)
    {
        // When either side is null both must be; returning here also keeps GetType from being
        // called on null.
        if (ours is null || theirs is null)
        {
            Assert.True(ours is null && theirs is null, where);
            return;
        }
        const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance;
        var ourFields = ours.GetType().GetFields(Members);
        var theirFields = theirs.GetType().GetFields(Members);
        // The names must agree in number and order before the loop below, which pairs the fields
        // by index alone.
        Assert.Equal(ourFields.Select(f => f.Name), theirFields.Select(f => f.Name));
        Assert.Equal(ours.GetType().Name, theirs.GetType().Name);
        for (int i = 0; i < ourFields.Length; i++)
        {
            // The path grows with each level, as in PlayerData.money, so a failure names the exact
            // member.
            AssertSameValue(ourFields[i].GetValue(ours), theirFields[i].GetValue(theirs), where + "." + ourFields[i].Name);
        }
    }

    /// <summary>
    /// Works with AssertSameRecord by mutual recursion: lists are taken apart here, records there,
    /// and the descent ends at strings, value types and nulls. It has no guard against cycles, so
    /// the records must form a tree.
    /// </summary>
    private static void AssertSameValue(object? ours, object? theirs, string where)
    {
        // Lists are tested first so that arrays and List objects are compared by element and not
        // by reference.
        if (ours is IList a && theirs is IList b)
        {
            // Equal counts are needed before the loop, which indexes both lists with one counter.
            Assert.True(a.Count == b.Count, where);
            for (int i = 0; i < a.Count; i++)
            {
                AssertSameValue(a[i], b[i], $"{where}[{i}]");
            }
        }
        else if (ours is null or string or ValueType)
        {
            // Equals treats two NaN floats as equal, unlike the == operator. A null on our side
            // passes only if theirs is null too.
            Assert.True(Equals(ours, theirs), $"{where}: {ours} vs {theirs}");
        }
        else
        {
            AssertSameRecord(ours, theirs, where);
        }
    }
}
