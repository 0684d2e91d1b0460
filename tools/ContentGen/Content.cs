/*
 * Holds the demo world's characters, symphonies and items as fixed tables, with small records
 * giving the shape of a row. Nothing is computed here: other code reads the three static arrays of
 * Content. Display strings are Text pairs, so each needs both its English and its Chinese form.
 */
namespace Cadenza.ContentGen;

public sealed record Text(string En, string Zh);

/// <summary>
/// Records compare array members by reference, so two definitions with equal contents but separate
/// arrays are not equal.
/// </summary>
public sealed record CharacterDef(int Code, Text Name, Text FullName, Text Instrument, Text Genre, Text SideTitle,
    int GiftZero, int GiftInc, int[] Preferred, int[] Undesired, int[] PreferredDrink, int[] UndesiredDrink);

public sealed record SymphonyDef(int Index, Text Title, Text[] Movements, bool Released, int ShardReq);

/// <summary>
/// An item carries no number of its own; apart from its name, its place in the Items array is what
/// tells it apart. Affection stays 0 unless given, as for all items below.
/// </summary>
public sealed record ItemDef(Text Name, Text Info, int Price, int Rarity, int Affection = 0);

public sealed record ItemTypeDef(int Type, ItemDef[] Items);

/// <summary>Story constants and item tables of the demo world.</summary>
public static class Content
{
    /// <summary>
    /// Code is not the array position: the third entry has code 10, so look characters up by Code.
    /// That entry uses empty lists rather than null, so loops over them need no check. Within a
    /// character, no number is both preferred and undesired.
    /// </summary>
    public static readonly CharacterDef[] Characters =
    [
        new(1, new("Clara", "克拉拉"), new("Clara Voss", "克拉拉·福斯"), new("Violin", "小提琴"), new("Classical", "古典"),
            new("Rosin and Rivalry", "松香与较劲"), 300, 200, [1, 3], [2], [2], [1]),
        new(2, new("Milo", "米洛"), new("Milo Hart", "米洛·哈特"), new("Cello", "大提琴"), new("Romantic", "浪漫"),
            new("After Hours", "夜深时分"), 250, 250, [2, 4], [3], [1], [2]),
        new(10, new("The Improviser", "即兴者"), new("The Improviser", "即兴者"), new("—", "—"), new("Improvisation", "即兴"),
            new("Behind the Mask", "面具之后"), 0, 0, [], [], [], []),
    ];

    /// <summary>
    /// Index equals the position in the array, so a new symphony goes at the end with the next
    /// number.
    /// </summary>
    public static readonly SymphonyDef[] Symphonies =
    [
        new(0, new("First Semester", "第一学期"),
            [new("Arrival", "初到"), new("Audition", "试音会"), new("Night Practice", "夜间练习"), new("Masked Guest", "假面来客")], true, 0),
        new(1, new("Winter Recital", "冬季独奏会"),
            [new("First Snow", "初雪"), new("Dress Rehearsal", "彩排"), new("Curtain Call", "谢幕")], true, 5),
    ];

    /// <summary>
    /// Type equals the position here, 0 to 3. Inserting an item in the middle shifts the positions
    /// of those after it, so append instead. The fields are readonly, but the array elements can
    /// still be overwritten.
    /// </summary>
    public static readonly ItemTypeDef[] ItemTypes =
    [
        new(0,
        [
            new(new("Rosin", "松香"), new("A cake of amber rosin. Every string player runs out at the worst moment.", "一块琥珀色的松香。弦乐手总会在最要紧的时候用完。"), 120, 1),
            new(new("Sheet Music Folder", "乐谱夹"), new("A sturdy folder that keeps loose pages in order.", "结实的乐谱夹，让散页井然有序。"), 250, 1),
            new(new("Metronome Keychain", "节拍器钥匙扣"), new("A tiny metronome that really ticks.", "一个真的会滴答作响的小节拍器。"), 400, 2),
            new(new("Concert Ticket", "音乐会门票"), new("A seat in the front row of the concert hall.", "音乐厅前排的一张座位票。"), 800, 3),
        ]),
        new(1,
        [
            new(new("Tea", "茶"), new("Warm jasmine tea. Calms the hands before a performance.", "温热的茉莉花茶。演奏前让双手平静下来。"), 50, 1),
            new(new("Espresso", "浓缩咖啡"), new("A small, strong cup for late practice.", "一小杯浓咖啡，适合深夜练习。"), 80, 1),
        ]),
        new(2,
        [
            new(new("Focus Charm", "专注护符"), new("A gold charm that helps you keep your focus.", "帮助你保持专注的金色护符。"), 300, 2),
            new(new("Rhythm Charm", "节奏护符"), new("A teal charm that keeps the beat steady.", "让节拍稳定的青色护符。"), 300, 2),
        ]),
        new(3,
        [
            new(new("Audition Badge", "试音徽章"), new("Proof that you passed the conservatory audition.", "你通过音乐学院试音的证明。"), 0, 3),
            new(new("Masked Guest's Card", "蒙面来客的名片"), new("A black card with a single gold note on it.", "一张黑色名片，上面只有一个金色音符。"), 0, 4),
        ]),
    ];
}
