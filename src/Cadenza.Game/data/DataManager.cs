using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// All of the player's progress and settings, read and changed in place by the rest of the game, and the one
/// save file that keeps them (Save and Load in DataManager.Save.cs, the progression rules in DataManager.Progress.cs).
/// The field values below are a new player's; the scene builder may set any of them.
/// </summary>
public partial class DataManager : Component
{
    /// <summary>A new player's symphony pages, movements per page and side-story movements per character.</summary>
    public const int NewPlayerSymCount = 8;
    public const int NewPlayerMmtCount = 8;
    public const int NewPlayerSideMmtCount = 8;

    /// <summary>A new player's slots per item table (entry 0 of each table is no item).</summary>
    public const int NewPlayerItemSlots = 32;

    // ---- live player state ----

    public string saveFileName = "PlayerData.sav";

    public static DataManager? dManager;

    /// <summary>Text key of each difficulty's name, by difficulty.</summary>
    public string[] difficultyNamingKey = { "DiffiName_0", "DiffiName_1" };

    public StoryDataSym?[] storyDataSyms = Array.Empty<StoryDataSym?>();

    /// <summary>Story constants by character code; slots may be empty.</summary>
    public StoryDataChar?[] storyDataChars = Array.Empty<StoryDataChar?>();

    /// <summary>Built-in pieces by character code; empty slots are filled from content bundles.</summary>
    public RpDataCharSpecific?[] rpCharData = Array.Empty<RpDataCharSpecific?>();

    /// <summary>The registered content bundle (a <see cref="ContentBundle"/>) of each character code.</summary>
    public object?[] assetBundleByChar = new object?[charArrayLengthMax];

    /// <summary>The improvisation boss's material: sections by section code.</summary>
    public InfImpDataPool? bossInfImpData;

    /// <summary>Improvisation material by character code (kept for the content; the boss performance reads only its own).</summary>
    public InfImpDataPool?[] infImpCharData = Array.Empty<InfImpDataPool?>();

    public bool ftue = true;
    public bool ftConcertHall = true;
    public bool ftRehearsal = true;
    public string playerName = "";
    public int money;
    public int memoryShard;
    public int playerAccessLevel;
    public StorySaveDataSym?[] storySaveDataSyms = NewRecords(NewPlayerSymCount, () => new StorySaveDataSym(NewPlayerMmtCount));
    public StorySaveDataChar?[] storySaveDataChars = NewRecords(charArrayLengthMax, () => new StorySaveDataChar(NewPlayerSideMmtCount));
    public bool[] giftObtained = new bool[NewPlayerItemSlots];
    public int[] giftAmount = new int[NewPlayerItemSlots];
    public bool[] drinkObtained = new bool[NewPlayerItemSlots];
    public int[] drinkAmount = new int[NewPlayerItemSlots];
    public bool[] boosterObtained = new bool[NewPlayerItemSlots];
    public int[] boosterAmount = new int[NewPlayerItemSlots];
    public bool[] mementoObtained = new bool[NewPlayerItemSlots];
    public bool autoPitchEquipped;
    public bool autoRhythmEquipped;
    public int currLangIndex;
    public int currNoteNameType = 1;
    public bool isCameraFxOn = true;
    public float delayAdj;

    /// <summary>Built-in piece records by character code; character 1 is open from the start so the menus have someone to show.</summary>
    public RpSaveDataCharSpecific?[] rpCharSaveData = NewRecords(charArrayLengthMax, i => new RpSaveDataCharSpecific { isUnlockedChar = i == 1 });

    /// <summary>Custom-piece lists by character code; character 1 is open from the start.</summary>
    public CpSaveDataCharSpecific?[] cpCharSaveData = NewRecords(charArrayLengthMax, i => new CpSaveDataCharSpecific { isUnlockedChar = i == 1 });

    /// <summary>Least length of the per-character save arrays after a load: character codes 0 to 31 always have a record.</summary>
    public const int charArrayLengthMax = 32;

    // ---- progression and its displays ----

    /// <summary>The keyboard's saved options and the volume sliders; the keyboard and the options menu take this place.</summary>
    public IPlayerOptionsSource playerOptions = new InMemoryPlayerOptions();

    public ShownText? totalMoneyText;
    public ShownText? totalMoneyTextInShop;
    public ShownText? memoryShardText;
    public PanelCue? memoryShardPanelGt;
    public PanelCue? memoryShardPanelMtt;
    public ShownToggle? toggleCameraZoomFx;
    public ShownMeter? sliderDelayAdj;
    public ShownText? textDelayAdjValue;
    public int maxAffectionLevel = 40;
    public PanelCue? affectionPanel;
    public ShownText? affectionPanelLevelText;
    public ShownMeter? affectionPanelMeter;
    public ParticleCue? growingParticles;
    public ParticleCue? levelingUpParticles;
    public bool affectionMeterGrowing;
    public int targetAffectionValue;

    /// <summary>Affection carried into the next level while a level-up waits to be shown; -1 when none waits.</summary>
    public int restAffectionValue;

    /// <summary>Meter units per second.</summary>
    public int affectionGrowingSpeed = 2000;
    public ShownText? rsAffectionLevelText;
    public ShownMeter? rsAffectionMeter;
    public ParticleCue? rsLevelingUpParticles;
    public bool rsAffectionMeterGrowing;
    public TriggerCue? bondLevelUpTextAnim;
    public int blutInOutHash = AnimTrigger.Hash("InOut");
    public TriggerCue? rpUnlockTextAnim;
    public int rputInOutHash = AnimTrigger.Hash("InOut");
    public ShownText? rpDiffiUnlockText;
    public TriggerCue? savingDiscAnim;
    public TriggerCue? savingNoteEighthAnim;
    public TriggerCue? savingNoteHalfAnim;
    public TriggerCue? savingNoteSixteenthAnim;
    public int savingHash = AnimTrigger.Hash("Saving");
    public const int maxAffectionAtZero = 1000;

    /// <summary>The gift shop does not sell a gift of which this many are held.</summary>
    public const int itemMaxAmount = 99;

    /// <summary>The other managers' state the rules read and set.</summary>
    public ManagerLinks links = new();

    // ---- how many languages and note-name styles there are, for repairing a loaded index ----

    public int languageCount = 2;
    public int noteNameTypeCount = 2;

    public static T?[] NewRecords<T>(int n, Func<T> make) where T : class => NewRecords(n, _ => make());

    public static T?[] NewRecords<T>(int n, Func<int, T> make) where T : class
    {
        var a = new T?[n];
        for (int i = 0; i < n; i++)
        {
            a[i] = make(i);
        }
        return a;
    }

    protected override void OnWake()
    {
        if (dManager is null || !dManager.IsAlive)
        {
            dManager = this;
            SceneObject.KeepAcrossScenes(SceneObject);
        }
        else if (dManager != this)
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnDestroyed()
    {
        if (dManager == this)
        {
            dManager = null;
        }
    }
}
