/*
 * Turns the player's save record into the serializer's object graph and back by reflection, driven
 * by one ordered member table per record type. The static constructor first registers a Map for
 * each record type and then resolves them, which settles how each member is converted. ToGraph and
 * FromGraph each start a new Session, which walks the root record with its Map and recurses
 * through record, array and list members. Positions tie it together: index i means the same member
 * in a Map's arrays, in its NrbfClass and in a graph object.
 */
using System.Collections;
using System.Reflection;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The save file's layout: for each save record the members in file order, and the mapping between the live
/// records and the serializer's object graph. Member types follow the fields (bool, int, float, string, their
/// arrays, arrays and lists of the other records); a shared record stays one object in the file.
/// </summary>
internal static class SaveSchema
{
    /// <summary>
    /// Filled only while the static constructor runs and just read afterwards; the key is the exact
    /// record type, which TypeOf also uses to tell records from plain values.
    /// </summary>
    private static readonly Dictionary<Type, Map> Maps = new();

    static SaveSchema()
    {
        // The order of the names is the order of the members in the file, here and in each Define
        // below; it need not follow the order of the fields in the class, but moving a name
        // changes the layout.
        Define<StorySaveDataSym>(nameof(StorySaveDataSym.isUnlockedSym), nameof(StorySaveDataSym.isPlayedUnlockAnim),
            nameof(StorySaveDataSym.movementStatus));
        Define<StorySaveDataChar>(nameof(StorySaveDataChar.charUnlockStatus), nameof(StorySaveDataChar.affectionLevel),
            nameof(StorySaveDataChar.currAffection), nameof(StorySaveDataChar.currMaxAffection),
            nameof(StorySaveDataChar.alreadyGifted), nameof(StorySaveDataChar.giftThreshold),
            nameof(StorySaveDataChar.chatValue), nameof(StorySaveDataChar.chatValueMax),
            nameof(StorySaveDataChar.drinkValue), nameof(StorySaveDataChar.sideMovementStatus));
        Define<RpSaveDataCharSpecific>(nameof(RpSaveDataCharSpecific.isUnlockedChar),
            nameof(RpSaveDataCharSpecific.rpSaveDataPieceSpecific));
        Define<RpSaveDataPieceSpecific>(nameof(RpSaveDataPieceSpecific.isUnlocked), nameof(RpSaveDataPieceSpecific.isPlayed),
            nameof(RpSaveDataPieceSpecific.bestScore), nameof(RpSaveDataPieceSpecific.bestHiCombo),
            nameof(RpSaveDataPieceSpecific.bestVhr));
        Define<CpSaveDataCharSpecific>(nameof(CpSaveDataCharSpecific.isUnlockedChar),
            nameof(CpSaveDataCharSpecific.cpSaveDataPieceSpecific));
        Define<CpSaveDataPieceSpecific>(nameof(CpSaveDataPieceSpecific.pieceTitle), nameof(CpSaveDataPieceSpecific.folderPath),
            nameof(CpSaveDataPieceSpecific.isUnlocked), nameof(CpSaveDataPieceSpecific.skillLevelRef),
            nameof(CpSaveDataPieceSpecific.scStartPoint), nameof(CpSaveDataPieceSpecific.scEndPoint),
            nameof(CpSaveDataPieceSpecific.isPlayed), nameof(CpSaveDataPieceSpecific.bestScore),
            nameof(CpSaveDataPieceSpecific.bestHiCombo), nameof(CpSaveDataPieceSpecific.bestVhr));
        Define<PlayerData>(nameof(PlayerData.version), nameof(PlayerData.ftue), nameof(PlayerData.ftConcertHall),
            nameof(PlayerData.ftRehearsal), nameof(PlayerData.playerName), nameof(PlayerData.money),
            nameof(PlayerData.memoryShard), nameof(PlayerData.playerAccessLevel), nameof(PlayerData.storySaveDataSyms),
            nameof(PlayerData.storySaveDataChars), nameof(PlayerData.giftObtained), nameof(PlayerData.giftAmount),
            nameof(PlayerData.drinkObtained), nameof(PlayerData.drinkAmount), nameof(PlayerData.boosterObtained),
            nameof(PlayerData.boosterAmount), nameof(PlayerData.mementoObtained), nameof(PlayerData.autoPitchEquipped),
            nameof(PlayerData.autoRhythmEquipped), nameof(PlayerData.currLangIndex), nameof(PlayerData.currNoteNameType),
            nameof(PlayerData.isCameraFxOn), nameof(PlayerData.rebinds), nameof(PlayerData.delayAdj),
            nameof(PlayerData.rpCharSaveData), nameof(PlayerData.cpCharSaveData), nameof(PlayerData.kbSensitivity),
            nameof(PlayerData.smoothMove), nameof(PlayerData.invertY), nameof(PlayerData.coefInvertY),
            nameof(PlayerData.glissandoEnabled), nameof(PlayerData.snapAssist), nameof(PlayerData.melodyVolSlider),
            nameof(PlayerData.accompVolSlider), nameof(PlayerData.bgmVolSlider), nameof(PlayerData.sfxVolSlider));
        // Resolving waits until all types are registered, because a record may name one defined
        // after it. RpSaveDataCharSpecific holds an array of RpSaveDataPieceSpecific, which is
        // registered next; resolved at once, that array would miss the lookup, count as plain and
        // throw in Plain.
        foreach (var map in Maps.Values)
        {
            map.Resolve();
        }
    }

    public static NrbfClass PlayerDataClass => Maps[typeof(PlayerData)].Class;

    public static NrbfObject ToGraph(PlayerData data) => (NrbfObject)new Session().ToGraph(data, Maps[typeof(PlayerData)]);

    /// <summary>
    /// The record a read graph holds. A member the file lacked takes its value from <paramref name="newPlayer"/> for
    /// the root and the constructor's default for the sub-records.
    /// </summary>
    public static PlayerData FromGraph(NrbfObject root, PlayerData? newPlayer = null) =>
        (PlayerData)new Session { NewPlayer = newPlayer }.FromGraph(root, Maps[typeof(PlayerData)]);

    private static void Define<T>(params string[] members) where T : class
    {
        var type = typeof(T);
        Maps[type] = new Map(type, members);
    }

    /// <summary>
    /// Chosen once per member by TypeOf and read by both directions of a Session; Plain values pass
    /// through unconverted, the other kinds recurse with the map in Elements.
    /// </summary>
    private enum Kind { Plain, Record, RecordArray, RecordList }

    private sealed class Map
    {
        private readonly string[] _names;

        /// <summary>
        /// Looks up each name as a public instance field and throws when there is none, so a bad
        /// name stops the type's initialisation instead of dropping a member from saves. Class is
        /// still empty here and gets its members in Resolve.
        /// </summary>
        public Map(Type type, string[] names)
        {
            Type = type;
            _names = names;
            Class = new NrbfClass(type.Name);
            Fields = names.Select(n => type.GetField(n, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new InvalidOperationException($"{type.Name} has no field {n}")).ToArray();
            Kinds = new Kind[names.Length];
            Elements = new Map?[names.Length];
        }

        public Type Type { get; }

        public NrbfClass Class { get; }

        public FieldInfo[] Fields { get; }

        public Kind[] Kinds { get; }

        /// <summary>The record map of a record, record-array or record-list member.</summary>
        public Map?[] Elements { get; }

        /// <summary>
        /// Adds the members in the order of the names, so member i of Class is Fields[i], as the
        /// Session loops assume. Meant to run once per map, since each run adds all the members
        /// again.
        /// </summary>
        public void Resolve()
        {
            for (int i = 0; i < Fields.Length; i++)
            {
                Class.Add(_names[i], TypeOf(Fields[i].FieldType, i));
            }
        }

        /// <summary>
        /// Tries record, record array and record list before plain, and notes the kind for member i
        /// on the way. For example, RpSaveDataPieceSpecific[] matches the second test and becomes
        /// RecordArray, while int[] finds no map for int and ends as Plain with the type
        /// ArrayOf(Int32).
        /// </summary>
        private NrbfType TypeOf(Type t, int i)
        {
            if (Maps.TryGetValue(t, out var record))
            {
                (Kinds[i], Elements[i]) = (Kind.Record, record);
                return NrbfType.Of(record.Class);
            }
            if (t.IsArray && Maps.TryGetValue(t.GetElementType()!, out record))
            {
                (Kinds[i], Elements[i]) = (Kind.RecordArray, record);
                return NrbfType.ArrayOf(NrbfType.Of(record.Class));
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && Maps.TryGetValue(t.GetGenericArguments()[0], out record))
            {
                (Kinds[i], Elements[i]) = (Kind.RecordList, record);
                return NrbfType.ListOf(NrbfType.Of(record.Class));
            }
            Kinds[i] = Kind.Plain;
            return t.IsArray ? NrbfType.ArrayOf(Plain(t.GetElementType()!)) : Plain(t);
        }

        /// <summary>
        /// Throws for any type but these four, so a new field of type double, or a nested array
        /// such as int[][], fails when the schema is built and not in the middle of a save.
        /// </summary>
        private NrbfType Plain(Type t) =>
            t == typeof(bool) ? NrbfType.Boolean
            : t == typeof(int) ? NrbfType.Int32
            : t == typeof(float) ? NrbfType.Single
            : t == typeof(string) ? NrbfType.String
            : throw new InvalidOperationException($"{Type.Name}: no save type for {t.Name}");
    }

    /// <summary>One conversion; remembers converted records so a shared record is converted once.</summary>
    private sealed class Session
    {
        /// <summary>
        /// Keys are live records when writing and graph objects when reading. They are compared by
        /// reference, so two records with equal contents stay two objects in the file.
        /// </summary>
        private readonly Dictionary<object, object> _done = new(ReferenceEqualityComparer.Instance);

        public PlayerData? NewPlayer { get; init; }

        public object ToGraph(object record, Map map)
        {
            if (_done.TryGetValue(record, out var known))
            {
                return known;
            }
            var o = new NrbfObject(map.Class);
            // Stored before the members are converted, so a member that leads back to this record
            // finds the unfinished object instead of recursing without end.
            _done[record] = o;
            for (int i = 0; i < map.Fields.Length; i++)
            {
                object? v = map.Fields[i].GetValue(record);
                // A null member stays null in the graph. A plain array is handed over as the same
                // instance and not copied, so the record should not change until the graph has
                // been written.
                o[i] = v is null ? null : map.Kinds[i] switch
                {
                    Kind.Record => ToGraph(v, map.Elements[i]!),
                    Kind.RecordArray => ToGraphArray((Array)v, map.Elements[i]!),
                    Kind.RecordList => ToGraphList((IList)v, map.Elements[i]!),
                    _ => v,
                };
            }
            return o;
        }

        /// <summary>
        /// Keeps the length and the empty slots, because a record's place in the array is what
        /// identifies it.
        /// </summary>
        private NrbfObject?[] ToGraphArray(Array records, Map element)
        {
            var a = new NrbfObject?[records.Length];
            for (int i = 0; i < a.Length; i++)
            {
                object? r = records.GetValue(i);
                a[i] = r is null ? null : (NrbfObject)ToGraph(r, element);
            }
            return a;
        }

        private NrbfList ToGraphList(IList list, Map element)
        {
            // The backing array is as long as the list's capacity, as the runtime's own list records it.
            int capacity = (int)list.GetType().GetProperty(nameof(List<int>.Capacity))!.GetValue(list)!;
            // Slots past Count stay null as padding, and the count is passed along to tell them
            // from real entries. Five pieces added one by one to a new list grow its capacity from
            // 4 to 8, which gives 8 items and a count of 5.
            var items = new NrbfObject?[Math.Max(capacity, list.Count)];
            for (int i = 0; i < list.Count; i++)
            {
                items[i] = list[i] is { } r ? (NrbfObject)ToGraph(r, element) : null;
            }
            return new NrbfList(items, list.Count);
        }

        public object FromGraph(NrbfObject o, Map map)
        {
            if (_done.TryGetValue(o, out var known))
            {
                return known;
            }
            // Needs a parameterless constructor on each mapped type. Running it sets the field
            // defaults that an absent member then keeps, such as currMaxAffection.
            object record = Activator.CreateInstance(map.Type, nonPublic: true)!;
            _done[o] = record;
            // Only the root has a template; with no NewPlayer given, its absent members also keep
            // their initial values, for example 1 for the volume sliders.
            object? template = map.Type == typeof(PlayerData) ? NewPlayer : null;
            for (int i = 0; i < map.Fields.Length; i++)
            {
                if (!o.IsPresent(i))
                {
                    if (template is not null)
                    {
                        // Copies the reference, so an array or list taken this way is shared with
                        // the new player's record.
                        map.Fields[i].SetValue(record, map.Fields[i].GetValue(template));
                    }
                    continue;
                }
                // A member that is present but null overwrites the default with null, unlike an
                // absent one; SaveRepair.Values and SaveRepair.Records accept such nulls.
                object? v = o[i];
                map.Fields[i].SetValue(record, v is null ? null : map.Kinds[i] switch
                {
                    Kind.Record => FromGraph((NrbfObject)v, map.Elements[i]!),
                    Kind.RecordArray => FromGraphArray((NrbfObject?[])v, map.Elements[i]!),
                    Kind.RecordList => FromGraphList((NrbfList)v, map.Elements[i]!, map.Fields[i].FieldType),
                    _ => v,
                });
            }
            return record;
        }

        private Array FromGraphArray(NrbfObject?[] graph, Map element)
        {
            // The array must have the record's own type, since reflection refuses to set an
            // object[] on a field such as StorySaveDataChar[].
            var a = Array.CreateInstance(element.Type, graph.Length);
            for (int i = 0; i < graph.Length; i++)
            {
                a.SetValue(graph[i] is { } g ? FromGraph(g, element) : null, i);
            }
            return a;
        }

        private IList FromGraphList(NrbfList graph, Map element, Type listType)
        {
            // The integer argument picks the capacity constructor of List<T>, so the list starts
            // empty with room for the whole stored backing array. Saved again without growing, it
            // writes a backing array of the same length.
            var list = (IList)Activator.CreateInstance(listType, graph.Items.Length)!;
            foreach (var g in graph.Elements<NrbfObject?>())
            {
                // An empty entry is kept as null, so the entries after it keep their index, which
                // is a custom piece's code.
                list.Add(g is null ? null : FromGraph(g, element));
            }
            return list;
        }
    }
}
