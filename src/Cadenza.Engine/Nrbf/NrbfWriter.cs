/*
 * Serializes an NrbfObject graph breadth first. A Session writes the header and library, then
 * takes objects from a queue; writing one object's members gives each newly met object an id and
 * queues it, until none are left. Members therefore hold only references to other objects, while
 * strings are written in place at first use and referenced afterwards. Objects, strings and the
 * library draw their ids from one counter, so the order of calls decides the bytes. NrbfReader
 * reads the result back with the same schemas.
 */
using System.Text;

namespace Cadenza.Engine;

/// <summary>
/// Writes an object graph described by <see cref="NrbfClass"/> schemas in the MS-NRBF binary format, the way the
/// runtime's own serializer lays it out: header, the game's library, the root's class record, then every referenced
/// object in the order it was first referenced. The same graph always gives the same bytes.
/// </summary>
public static class NrbfWriter
{
    /// <summary>The library every game class is recorded in.</summary>
    public const string GameLibrary = "Cadenza.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The runtime library the generic list and primitive element types are recorded in.</summary>
    public const string SystemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>
    /// Also used by NrbfReader to recognise lists, so both sides must keep the same name.
    /// </summary>
    internal const string ListTypeName = "System.Collections.Generic.List`1";

    public static byte[] Write(NrbfObject root)
    {
        using var s = new MemoryStream();
        Write(s, root);
        return s.ToArray();
    }

    /// <summary>
    /// The stream stays open for the caller. Bytes go out as the graph is walked, so if a bad value
    /// throws midway, the stream is left with a partial payload.
    /// </summary>
    public static void Write(Stream stream, NrbfObject root)
    {
        using var w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        new Session(w).Run(root);
    }

    /// <summary>The recorded name of a list of these elements.</summary>
    internal static string ListName(NrbfType element) =>
        $"{ListTypeName}[[{element.RecordedName}, {(element.Kind == NrbfTypeKind.Class ? GameLibrary : SystemLibrary)}]]";

    /// <summary>
    /// The byte that opens each record. The values are fixed by the format, so renaming is free but
    /// renumbering makes files unreadable.
    /// </summary>
    private enum Rec : byte
    {
        Header = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
        ArraySinglePrimitive = 15,
        ArraySingleString = 17,
    }

    /// <summary>
    /// The member type codes stored in a class record, likewise fixed by the format.
    /// WriteAdditionalInfo decides what extra data follows each of them.
    /// </summary>
    private enum BinType : byte { Primitive = 0, String = 1, SystemClass = 3, Class = 4, StringArray = 6, PrimitiveArray = 7 }

    private sealed class Session
    {
        private readonly BinaryWriter _w;
        /// <summary>
        /// Keyed by identity: an object shared by two members gets one record and one id, while two
        /// separate objects with equal contents get one each.
        /// </summary>
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Keyed by text, unlike the objects: two equal strings share one id even when they are
        /// separate instances.
        /// </summary>
        private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
        /// <summary>
        /// Class name to the id of the first object written with it, whose record holds the member
        /// table. Since the name is the key, classes with different members must not share a name
        /// within one graph.
        /// </summary>
        private readonly Dictionary<string, int> _classRecords = new(StringComparer.Ordinal);
        private readonly Queue<(int Id, object Value, NrbfType Type)> _pending = new();
        private int _nextId = 1;
        private int _library;

        public Session(BinaryWriter w) => _w = w;

        public void Run(NrbfObject root)
        {
            // Comes first so the root takes id 1 and is first in the queue; the library then takes
            // id 2.
            int rootId = Reference(root, NrbfType.Of(root.Class));
            _w.Write((byte)Rec.Header);
            _w.Write(rootId);
            // After the root id come the header id and the format's major and minor version.
            _w.Write(-1);
            _w.Write(1);
            _w.Write(0);
            // Has to be set before the loop, because class records and class arrays write this id.
            _library = _nextId++;
            _w.Write((byte)Rec.BinaryLibrary);
            _w.Write(_library);
            _w.Write(GameLibrary);
            // Writing a record can queue more, so this runs until the whole graph is out. Cycles
            // end because Reference queues an object only the first time it is seen.
            while (_pending.TryDequeue(out var next))
            {
                WriteRecord(next.Id, next.Value, next.Type);
            }
            _w.Write((byte)Rec.MessageEnd);
        }

        /// <summary>The id of an object, scheduling its record the first time it is seen.</summary>
        private int Reference(object value, NrbfType type)
        {
            if (!_ids.TryGetValue(value, out int id))
            {
                id = _nextId++;
                // Stored before the record is written, so references to objects still waiting, or
                // from an object to itself, already have their number.
                _ids[value] = id;
                _pending.Enqueue((id, value, type));
            }
            return id;
        }

        private void WriteRecord(int id, object value, NrbfType type)
        {
            switch (type.Kind)
            {
                case NrbfTypeKind.Class:
                    var obj = (NrbfObject)value;
                    WriteClass(id, obj.Class.Name, system: false, obj.Class.Members, i => obj[i]);
                    break;
                case NrbfTypeKind.List:
                    var list = (NrbfList)value;
                    // A list is recorded as a class with three members. The reader insists on
                    // these names in this order.
                    var members = new[]
                    {
                        new NrbfMember("_items", NrbfType.ArrayOf(type.Element!)),
                        new NrbfMember("_size", NrbfType.Int32),
                        new NrbfMember("_version", NrbfType.Int32),
                    };
                    // The name includes the element type, so lists of int and lists of string each
                    // get their own member table.
                    WriteClass(id, ListName(type.Element!), system: true, members, i => i switch
                    {
                        0 => list.Items,
                        1 => list.Size,
                        _ => list.Version,
                    });
                    break;
                case NrbfTypeKind.Array:
                    WriteArray(id, (Array)value, type.Element!);
                    break;
                default:
                    throw new InvalidOperationException($"A {type} value has no record of its own.");
            }
        }

        private void WriteClass(int id, string name, bool system, IReadOnlyList<NrbfMember> members, Func<int, object?> value)
        {
            // A later object of a known class writes only its own id and the id of the first one,
            // then its values. The reader takes names and types from that earlier record, which
            // precedes this one in the stream.
            if (_classRecords.TryGetValue(name, out int metadataId))
            {
                _w.Write((byte)Rec.ClassWithId);
                _w.Write(id);
                _w.Write(metadataId);
            }
            else
            {
                _classRecords[name] = id;
                _w.Write((byte)(system ? Rec.SystemClassWithMembersAndTypes : Rec.ClassWithMembersAndTypes));
                _w.Write(id);
                _w.Write(name);
                _w.Write(members.Count);
                // The format wants all names, then all type codes, then all extra type data, so
                // the three loops cannot be merged.
                foreach (var m in members)
                {
                    _w.Write(m.Name);
                }
                foreach (var m in members)
                {
                    _w.Write((byte)BinaryTypeOf(m.Type));
                }
                foreach (var m in members)
                {
                    WriteAdditionalInfo(m.Type);
                }
                // System class records have no library field; an id written here would be read as
                // the first member's value.
                if (!system)
                {
                    _w.Write(_library);
                }
            }
            // Values carry no names, so they must follow the order of the member table, whichever
            // branch ran.
            for (int i = 0; i < members.Count; i++)
            {
                WriteMember(members[i].Type, value(i));
            }
        }

        /// <summary>
        /// A class array counts as a class here and is told apart only by the "[]" that
        /// WriteAdditionalInfo adds to its name.
        /// </summary>
        private static BinType BinaryTypeOf(NrbfType t) => t.Kind switch
        {
            NrbfTypeKind.Primitive => BinType.Primitive,
            NrbfTypeKind.String => BinType.String,
            NrbfTypeKind.Class => BinType.Class,
            NrbfTypeKind.List => BinType.SystemClass,
            _ => t.Element!.Kind switch
            {
                NrbfTypeKind.Primitive => BinType.PrimitiveArray,
                NrbfTypeKind.String => BinType.StringArray,
                _ => BinType.Class,
            },
        };

        private void WriteAdditionalInfo(NrbfType t)
        {
            // Strings and string arrays match no case because their type code already says
            // everything.
            switch (BinaryTypeOf(t))
            {
                case BinType.Primitive:
                    _w.Write((byte)t.Primitive);
                    break;
                case BinType.PrimitiveArray:
                    _w.Write((byte)t.Element!.Primitive);
                    break;
                case BinType.SystemClass:
                    _w.Write(ListName(t.Element!));
                    break;
                case BinType.Class:
                    _w.Write(t.Kind == NrbfTypeKind.Array ? t.Element!.Class!.Name + "[]" : t.Class!.Name);
                    _w.Write(_library);
                    break;
            }
        }

        private void WriteMember(NrbfType type, object? value)
        {
            // NrbfObject checks its members when they are set, but an NrbfList accepts any items
            // and size, and array slots can change later. Checking again here stops a list of size
            // 5 over 4 slots, or an object of the wrong class, from being written.
            if (!NrbfObject.Accepts(type, value))
            {
                throw new ArgumentException($"A {type} member holds {value?.GetType().Name ?? "null"}.");
            }
            switch (type.Kind)
            {
                case NrbfTypeKind.Primitive:
                    WritePrimitive(type.Primitive, value!);
                    break;
                case NrbfTypeKind.String:
                    WriteString((string?)value);
                    break;
                default:
                    if (value is null)
                    {
                        _w.Write((byte)Rec.ObjectNull);
                    }
                    else
                    {
                        // Only the reference goes here; the object's record follows when its turn
                        // in the queue comes.
                        WriteReference(Reference(value, type));
                    }
                    break;
            }
        }

        private void WriteReference(int id)
        {
            _w.Write((byte)Rec.MemberReference);
            _w.Write(id);
        }

        private void WriteString(string? s)
        {
            if (s is null)
            {
                _w.Write((byte)Rec.ObjectNull);
            }
            else if (_strings.TryGetValue(s, out int id))
            {
                WriteReference(id);
            }
            else
            {
                // The text is written right here rather than queued, so its id falls between those
                // of the objects around it. Later uses of equal text become references to it.
                id = _nextId++;
                _strings[s] = id;
                _w.Write((byte)Rec.BinaryObjectString);
                _w.Write(id);
                _w.Write(s);
            }
        }

        private void WritePrimitive(NrbfPrimitive p, object v)
        {
            switch (p)
            {
                case NrbfPrimitive.Boolean: _w.Write((bool)v); break;
                case NrbfPrimitive.Int32: _w.Write((int)v); break;
                case NrbfPrimitive.Int64: _w.Write((long)v); break;
                case NrbfPrimitive.Single: _w.Write((float)v); break;
                default: _w.Write((double)v); break;
            }
        }

        private void WriteArray(int id, Array items, NrbfType element)
        {
            switch (element.Kind)
            {
                case NrbfTypeKind.Primitive:
                    _w.Write((byte)Rec.ArraySinglePrimitive);
                    _w.Write(id);
                    _w.Write(items.Length);
                    _w.Write((byte)element.Primitive);
                    foreach (object v in items)
                    {
                        WritePrimitive(element.Primitive, v);
                    }
                    // Primitive elements are written bare, without record bytes, and cannot be
                    // null, so the null handling below does not apply.
                    return;
                case NrbfTypeKind.String:
                    _w.Write((byte)Rec.ArraySingleString);
                    _w.Write(id);
                    _w.Write(items.Length);
                    break;
                default:
                    _w.Write((byte)Rec.BinaryArray);
                    _w.Write(id);
                    _w.Write((byte)0); // single-dimensional
                    _w.Write(1);
                    _w.Write(items.Length);
                    _w.Write((byte)BinType.Class);
                    // The plain element name, without the "[]" used for a member's type, since
                    // this record already says it is an array.
                    _w.Write(element.Class!.Name);
                    _w.Write(_library);
                    break;
            }
            // Runs of nulls are gathered and written as one record before the next value. The
            // string array null, null, "a", null becomes a run of 2, the string, then a single
            // null.
            int nulls = 0;
            foreach (object? v in items)
            {
                if (v is null)
                {
                    nulls++;
                    continue;
                }
                WriteNulls(nulls);
                nulls = 0;
                if (element.Kind == NrbfTypeKind.String)
                {
                    WriteString((string)v);
                }
                else
                {
                    WriteReference(Reference(v, element));
                }
            }
            // Writes the nulls at the end, common in list arrays: five elements from NrbfList.From
            // sit in 8 slots, leaving a run of 3. Without this the array would hold fewer elements
            // than its recorded length.
            WriteNulls(nulls);
        }

        /// <summary>
        /// Picks the shortest form: nothing for 0, one byte for a single null, two bytes for 2 to
        /// 255, and five bytes from 256 on, where the count no longer fits in a byte.
        /// </summary>
        private void WriteNulls(int count)
        {
            if (count == 1)
            {
                _w.Write((byte)Rec.ObjectNull);
            }
            else if (count > 1 && count < 256)
            {
                _w.Write((byte)Rec.ObjectNullMultiple256);
                _w.Write((byte)count);
            }
            else if (count >= 256)
            {
                _w.Write((byte)Rec.ObjectNullMultiple);
                _w.Write(count);
            }
        }
    }
}
