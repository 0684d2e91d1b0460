/*
 * Field-only records for BinaryFormatter, which stores public fields by name and type, so renaming
 * or retyping one changes the format. PlayerData is the root and holds the story, Rp and Cp
 * records. TypeForwardedFrom makes the formatter write NrbfWriter.GameLibrary as the assembly name
 * in place of this test assembly. On reading, the RecordedNames binder maps the plain type names
 * back to these classes.
 */
using System.Runtime.CompilerServices;
using Cadenza.Engine;

// The save records as plain serialisable classes under their recorded names, so the runtime's legacy serializer
// can check our save files and write files of its own for us to load.
#pragma warning disable CA1050 // the recorded class names have no namespace

[Serializable, TypeForwardedFrom(NrbfWriter.GameLibrary)]
public sealed class StorySaveDataSym
{
    public bool isUnlockedSym;
    public bool isPlayedUnlockAnim;
    public int[]? movementStatus;
}

[Serializable, TypeForwardedFrom(NrbfWriter.GameLibrary)]
public sealed class StorySaveDataChar
{
    public int charUnlockStatus;
    public int affectionLevel;
    public int currAffection;
    public int currMaxAffection;
    public bool alreadyGifted;
    public int giftThreshold;
    public int chatValue;
    public int chatValueMax;
    public int drinkValue;
    public int[]? sideMovementStatus;
}

[Serializable, TypeForwardedFrom(NrbfWriter.GameLibrary)]
public sealed class RpSaveDataCharSpecific
{
    public bool isUnlockedChar;
    /// <summary>
    /// The array and its entries are both nullable, so code that walks a loaded record must check
    /// each level.
    /// </summary>
    public RpSaveDataPieceSpecific?[]? rpSaveDataPieceSpecific;
}

[Serializable, TypeForwardedFrom(NrbfWriter.GameLibrary)]
public sealed class RpSaveDataPieceSpecific
{
    public bool[]? isUnlocked;
    public bool[]? isPlayed;
    public int[]? bestScore;
    public int[]? bestHiCombo;
    public float[]? bestVhr;
}

[Serializable, TypeForwardedFrom(NrbfWriter.GameLibrary)]
public sealed class CpSaveDataCharSpecific
{
    public bool isUnlockedChar;
    /// <summary>
    /// A List, unlike the array in the Rp record. The formatter records it under the generic list's
    /// long type name, for which RecordedNames has its own case; another collection type would no
    /// longer bind.
    /// </summary>
    public List<CpSaveDataPieceSpecific>? cpSaveDataPieceSpecific;
}

[Serializable, TypeForwardedFrom(NrbfWriter.GameLibrary)]
public sealed class CpSaveDataPieceSpecific
{
    public string? pieceTitle;
    public string? folderPath;
    public bool[]? isUnlocked;
    public int[]? skillLevelRef;
    public int[]? scStartPoint;
    public int[]? scEndPoint;
    public bool[]? isPlayed;
    public int[]? bestScore;
    public int[]? bestHiCombo;
    public float[]? bestVhr;
}

/// <summary>
/// The OtherVersion surrogate lists this class's public fields by reflection, so a field added here
/// also lands in the files that it writes, unless excluded by name.
/// </summary>
[Serializable, TypeForwardedFrom(NrbfWriter.GameLibrary)]
public sealed class PlayerData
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
    /// <summary>
    /// The defaults of 1 apply to records created with new. The formatter builds objects without
    /// running initialisers, so a loaded record takes these values from the file.
    /// </summary>
    public float melodyVolSlider = 1;
    public float accompVolSlider = 1;
    public float bgmVolSlider = 1;
    public float sfxVolSlider = 1;
}

