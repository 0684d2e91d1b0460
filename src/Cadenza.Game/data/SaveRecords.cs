namespace Cadenza.Game;

// The player's save records. Member names and order are the save file's layout: never rename or reorder them,
// and add new members only together with a reader that accepts the older layout.

/// <summary>The state of one symphony page.</summary>
public sealed class StorySaveDataSym
{
    public bool isUnlockedSym;
    public bool isPlayedUnlockAnim;
    public int[] movementStatus;

    public StorySaveDataSym() : this(0) { }

    public StorySaveDataSym(int movements) => movementStatus = new int[Math.Max(0, movements)];
}

/// <summary>The story and affection state of one character.</summary>
public sealed class StorySaveDataChar
{
    public int charUnlockStatus;
    public int affectionLevel;
    public int currAffection;
    public int currMaxAffection = DataManager.maxAffectionAtZero;
    public bool alreadyGifted;
    public int giftThreshold;
    public int chatValue;
    public int chatValueMax;
    public int drinkValue;
    public int[] sideMovementStatus;

    public StorySaveDataChar() : this(0) { }

    public StorySaveDataChar(int sideMovements) => sideMovementStatus = new int[Math.Max(0, sideMovements)];
}

/// <summary>The records of one character's built-in pieces, by piece code.</summary>
public sealed class RpSaveDataCharSpecific
{
    public const int PieceSlots = 10;

    public bool isUnlockedChar;
    public RpSaveDataPieceSpecific?[] rpSaveDataPieceSpecific = NewPieces(PieceSlots);

    internal static RpSaveDataPieceSpecific?[] NewPieces(int n)
    {
        var a = new RpSaveDataPieceSpecific?[n];
        for (int i = 0; i < n; i++)
        {
            a[i] = new RpSaveDataPieceSpecific();
        }
        return a;
    }
}

/// <summary>The record of one built-in piece; every array has one entry per difficulty.</summary>
public sealed class RpSaveDataPieceSpecific
{
    public const int Difficulties = 3;

    public bool[] isUnlocked = new bool[Difficulties];
    public bool[] isPlayed = new bool[Difficulties];
    public int[] bestScore = new int[Difficulties];
    public int[] bestHiCombo = new int[Difficulties];
    public float[] bestVhr = new float[Difficulties];
}

/// <summary>One character's custom pieces in the order they were added; a custom piece's code is its index.</summary>
public sealed class CpSaveDataCharSpecific
{
    public bool isUnlockedChar;
    public List<CpSaveDataPieceSpecific> cpSaveDataPieceSpecific = new();
}

/// <summary>One custom piece; every array has one entry per difficulty file.</summary>
public sealed class CpSaveDataPieceSpecific
{
    public const int Difficulties = 3;

    public string pieceTitle;
    public string folderPath;
    public bool[] isUnlocked = new bool[Difficulties];
    public int[] skillLevelRef = new int[Difficulties];
    public int[] scStartPoint = new int[Difficulties];
    public int[] scEndPoint = new int[Difficulties];
    public bool[] isPlayed = new bool[Difficulties];
    public int[] bestScore = new int[Difficulties];
    public int[] bestHiCombo = new int[Difficulties];
    public float[] bestVhr = new float[Difficulties];

    public CpSaveDataPieceSpecific() : this("", "") { }

    public CpSaveDataPieceSpecific(string title, string folder)
    {
        pieceTitle = title;
        folderPath = folder;
    }
}

/// <summary>The save file's root record, built afresh from the live state on every save.</summary>
internal sealed class PlayerData
{
    public string? version;
    public bool ftue;
    public bool ftConcertHall;
    public bool ftRehearsal;
    public string? playerName;
    public int money;
    public int memoryShard;
    public int playerAccessLevel;
    public StorySaveDataSym?[]? storySaveDataSyms;
    public StorySaveDataChar?[]? storySaveDataChars;
    public bool[]? giftObtained;
    public int[]? giftAmount;
    public bool[]? drinkObtained;
    public int[]? drinkAmount;
    public bool[]? boosterObtained;
    public int[]? boosterAmount;
    public bool[]? mementoObtained;
    public bool autoPitchEquipped;
    public bool autoRhythmEquipped;
    public int currLangIndex;
    public int currNoteNameType;
    public bool isCameraFxOn;
    public string? rebinds;
    public float delayAdj;
    public RpSaveDataCharSpecific?[]? rpCharSaveData;
    public CpSaveDataCharSpecific?[]? cpCharSaveData;
    public float kbSensitivity;
    public bool smoothMove;
    public bool invertY;
    public int coefInvertY;
    public bool glissandoEnabled;
    public bool snapAssist;
    public float melodyVolSlider = 1;
    public float accompVolSlider = 1;
    public float bgmVolSlider = 1;
    public float sfxVolSlider = 1;
}
