using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// The story-mode manager: the authored story flowcharts the whole game runs, and the story screens. One per run;
/// the chapter menu is in StoryManager.Chapters.cs, the message-dialog queue in StoryManager.Dialogs.cs.
/// </summary>
public partial class StoryManager : Component
{
    public static StoryManager? sManager;

    // ---- flowcharts (scene values) ----

    /// <summary>In-game dialogue of a performance.</summary>
    public Flowchart? igdFc;

    /// <summary>Dialogue of the improvisation boss performance.</summary>
    public Flowchart? bossIgdFc;

    public Flowchart? quizFc;

    /// <summary>Music reached through the story ("Fade Out", "SFX_Checkout").</summary>
    public Flowchart? bgmFC;

    public Flowchart? concertHallFc;

    /// <summary>Holds the strings "censorReplace" and "playerName" and the integer "currPlatform".</summary>
    public Flowchart? centralBuildingFc;

    /// <summary>Main story by [symphony page].fc[movement].</summary>
    public FcArray2D?[] mainStoryFc = Array.Empty<FcArray2D?>();

    /// <summary>Side stories by [character code].fc[movement].</summary>
    public FcArray2D?[] sideStoryFc = Array.Empty<FcArray2D?>();

    /// <summary>Repertoire comments by character code.</summary>
    public Flowchart?[] rpCommentFc = Array.Empty<Flowchart?>();

    protected override void OnWake()
    {
        if (sManager is null || !sManager.IsAlive)
        {
            sManager = this;
            if (SceneObject.Parent is null)
            {
                SceneObject.KeepAcrossScenes(SceneObject);
            }
            PublishSeams();
        }
        else if (sManager != this)
        {
            SceneObject.Destroy(SceneObject);
        }
        centralBuildingFc?.SetStringVariable("censorReplace", InputFieldCensor.replacementText);
        // Made at once, so a story script run before this manager's first frame finds them.
        CreateLootSlots();
    }

    /// <summary>Lets the shell and the player data reach the story without knowing this class.</summary>
    private void PublishSeams()
    {
        ShellSeams.CentralBuildingFc = () => sManager?.centralBuildingFc;
        ShellSeams.FirstMovementFc = () => sManager?.MainStoryFlowchart(0, 0);
        ShellSeams.SetStoryPlayerName = name => sManager?.SetPlayerName(name);
        ShellSeams.CallStoryFc = (isMain, sym, mmt) => sManager?.CallStoryFc(isMain, sym, mmt);
        LinkPlayerData();
    }

    private static void LinkPlayerData()
    {
        if (DataManager.dManager is { } dm)
        {
            dm.links.setPlayerName = name => sManager?.SetPlayerName(name);
            // The affection panel sets and clears the gifting character; it lives here.
            dm.links.readGiftingCharCode = () => sManager?.currCharCodeForGifting ?? 0;
            dm.links.writeGiftingCharCode = code =>
            {
                if (sManager is { } sm)
                {
                    sm.currCharCodeForGifting = code;
                }
            };
        }
    }

    protected override void OnFirstFrame()
    {
        // The player data may have joined after this woke.
        LinkPlayerData();
        RefreshGiftThresholds();
        InitializeItemList();
        UpdateItemTextAndFrame();
        InitializeGiftShopList();
        UpdateItemTextAndFrameInShop();
        if (lootAreaCode.Length != lootMaxCount)
        {
            CreateLootSlots();
        }
    }

    protected override void OnFrame()
    {
        FadeEventPicture();
        MoveChapters();
        FadeItemPanels();
    }

    protected override void OnDestroyed()
    {
        if (sManager == this)
        {
            sManager = null;
        }
    }

    partial void FadeEventPicture();

    /// <summary>Each character's gift threshold from its level, for a save that holds none yet.</summary>
    private static void RefreshGiftThresholds()
    {
        if (DataManager.dManager is not { } dm)
        {
            return;
        }
        for (int c = 0; c < dm.storyDataChars.Length; c++)
        {
            if (dm.storyDataChars[c] is not null)
            {
                dm.SetGiftThresholdByLevel(c);
            }
        }
    }

    // ---- loot slots ----

    public int lootMaxCount;
    public int[] lootAreaCode = Array.Empty<int>();
    public int[] lootRoomCode = Array.Empty<int>();

    /// <summary>The loot area and room slots, zero-filled.</summary>
    private void CreateLootSlots()
    {
        lootAreaCode = new int[Math.Max(0, lootMaxCount)];
        lootRoomCode = new int[Math.Max(0, lootMaxCount)];
    }

    // ---- running the story ----

    /// <summary>The flowchart of a main-story movement, or null outside the authored arrays.</summary>
    public Flowchart? MainStoryFlowchart(int symNum, int mmtNum) => Entry(mainStoryFc, symNum, mmtNum);

    public Flowchart? SideStoryFlowchart(int charCode, int mmtNum) => Entry(sideStoryFc, charCode, mmtNum);

    private static Flowchart? Entry(FcArray2D?[] table, int i, int j) =>
        i >= 0 && i < table.Length && table[i] is { } row && j >= 0 && j < row.fc.Length ? row.fc[j] : null;

    /// <summary>The integer variable of a movement's flowchart that holds the movement's stored status.</summary>
    public const string MovementStatusVariable = "mmtStatus";

    /// <summary>Runs block "Start" of a movement's flowchart; an index outside the arrays or an empty entry runs nothing.</summary>
    public void CallStoryFc(bool isMain, int symCharNum, int mmtNum)
    {
        var fc = isMain ? MainStoryFlowchart(symCharNum, mmtNum) : SideStoryFlowchart(symCharNum, mmtNum);
        if (fc.Exists())
        {
            // A movement's script reads how far it was played before (3 and above: played through), so its rewards
            // are paid once.
            if (fc!.HasVariable(MovementStatusVariable))
            {
                fc.SetIntegerVariable(MovementStatusVariable, MovementStatus(isMain, symCharNum, mmtNum));
            }
            fc.ExecuteBlock("Start");
        }
        else
        {
            Log.Info($"No story flowchart for {(isMain ? "symphony" : "character")} {symCharNum}, movement {mmtNum}");
        }
        UnloadAssets();
    }

    public void SetPlayerName(string newName)
    {
        newName ??= "";
        centralBuildingFc?.SetStringVariable("playerName", newName);
        if (DataManager.dManager is { } dm)
        {
            dm.playerName = newName;
        }
    }

    /// <summary>Lets go of assets nothing holds any more.</summary>
    private static void UnloadAssets() => Content.UnloadUnused();
}
