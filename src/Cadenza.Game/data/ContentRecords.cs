using Cadenza.Engine;
using Qelt.Tools;

namespace Cadenza.Game;

// Authored, read-only content records. Field names are the names the content files use.
// Asset references are resource paths, resolved when first read.

/// <summary>One character's built-in pieces, indexed by piece code.</summary>
public sealed class RpDataCharSpecific
{
    public RpDataPieceSpecific[] rpDataPieceSpecific = NewSlots(10);

    internal static RpDataPieceSpecific[] NewSlots(int n)
    {
        var a = new RpDataPieceSpecific[n];
        for (int i = 0; i < n; i++)
        {
            a[i] = new RpDataPieceSpecific();
        }
        return a;
    }
}

/// <summary>One built-in piece; arrays by difficulty (0 normal, 1 hard).</summary>
public sealed class RpDataPieceSpecific
{
    public bool forFreePlay = true;
    public string pieceTitle = "";
    public bool isSingleSync;
    public AssetRef<TextAsset>[] aur = { new(), new() };
    public AssetRef<TextAsset>[] pr = { new(), new() };
    public int[] skillLevelRef = { 0, 0 };
    public float[] lpb = { 3, 3 };
    public int unlockLevel;
    public float[] unlockVhr = { 0, 80 };

    /// <summary>"" or "{}" marks an empty slot: never listed, never opened.</summary>
    public bool IsEmptySlot => string.IsNullOrEmpty(pieceTitle) || pieceTitle == "{}";
}

/// <summary>One character's story constants.</summary>
public sealed class StoryDataChar
{
    public string charName = "";
    public string charFullName = "";
    public string charInstrument = "";
    public string charGenre = "";
    public int giftThresholdAtZero;
    public int giftThresholdIncrement;
    public int chatValueMaxAtZero;
    public int chatValueMaxIncrement;
    public int drinkValueMax;
    public int[] preferredGift = Array.Empty<int>();
    public int[] undesiredGift = Array.Empty<int>();
    public int[] preferredDrink = Array.Empty<int>();
    public int[] undesiredDrink = Array.Empty<int>();
    public float affectionMulPlay = 1;
    public float affectionMulGift = 1;
    public float affectionMulChat = 1;
    public string[] titleMmts = Array.Empty<string>();
}

/// <summary>One symphony page of the main story.</summary>
public sealed class StoryDataSym
{
    public bool isReleased;
    public string titleSym = "";
    public string[] titleMmts = Array.Empty<string>();
    public int memoryShardReq;
}

/// <summary>The items of one type, indexed by item number; entry 0 is no item.</summary>
public sealed class ItemDataBase
{
    public ItemData[] itemArray = Array.Empty<ItemData>();
}

public sealed class ItemData
{
    public const string namePf = "ItemName_";
    public const string infoPf = "ItemInfo_";

    public AssetRef<Sprite> sprite = new();
    public int rarityLevel;
    public int purchasePrice;
    public int affectionAmount;
    public int chatValue;
    public int drinkValue;

    public static string NameKey(int type, int number) => namePf + NumberText.Int(type) + "-" + NumberText.Int(number);

    public static string InfoKey(int type, int number) => infoPf + NumberText.Int(type) + "-" + NumberText.Int(number);
}

/// <summary>The descriptor of one content bundle.</summary>
public sealed class DlcInfo
{
    public bool hasNewChar;
    public bool hasNewChapter;
    public int charIndex;
    public int chapterIndex;
    public RpDataCharSpecific? charRpData;
    public AssetRef<Sprite> charPorSprite = new();
    public AssetRef<Sprite> charSilSprite = new();
    public AssetRef<Sprite> charEmbSprite = new();
}

/// <summary>One note-name style: pictures indexed by pitch modulo the length of imgReg.</summary>
public sealed class NoteNameDisplayAsset
{
    public AssetRef<SceneObject> imagePrefab = new();
    public AssetRef<Sprite>[] imgReg = Array.Empty<AssetRef<Sprite>>();
    public AssetRef<Sprite>[] imgSha = Array.Empty<AssetRef<Sprite>>();

    /// <summary>The picture index of a pitch: a non-negative remainder.</summary>
    public int IndexOf(int pitch)
    {
        int n = imgReg.Length;
        if (n == 0)
        {
            return 0;
        }
        int r = pitch % n;
        return r < 0 ? r + n : r;
    }
}

/// <summary>Beat-effect codes of one boss intensity.</summary>
public sealed class BossVfxCodeArray
{
    public int[] vfxCode = { 101, 102 };
}

/// <summary>One layer of a layered event picture; copied with the picture, so its images are the copy's own.</summary>
[CloneByValue]
public sealed class EcgLayerData
{
    public SceneObject?[] variation = new SceneObject?[1];
}

// Authored-only records nothing reads.
public sealed class RpDataPool
{
    public RpDataCharSpecific?[] rpDataCharSpecific = new RpDataCharSpecific?[11];
}

public sealed class SpecialGiftList
{
    public List<SpecialGift> specialGiftList = new();
}

public sealed class SpecialGift
{
    public string name = "";
    public string info = "";
    public AssetRef<Sprite> sprite = new();
    public int giftCharCode;
    public int rarityLevel;
    public int affectionAmount;
    public int purchasePrice;
    public int resellPrice;
}

public sealed class EbiDataAreaSpecific
{
    public string refName = "";
    public bool areaUnlocked;
    public EbiDataRoomSpecific[] ebiRoom = Array.Empty<EbiDataRoomSpecific>();
}

public sealed class EbiDataRoomSpecific
{
    public bool roomUnlocked;
    public AssetRef<Sprite>[] ebiVariation = { new() };
}

public sealed class EcgDataChapterSpecific
{
    public EcgDataEventSpecific[] ecgEvent = Array.Empty<EcgDataEventSpecific>();
}

public sealed class EcgDataEventSpecific
{
    public bool eventUnlocked;
    public AssetRef<SceneObject>[] ecgVariation = { new() };
}
