/*
 * Turns serialized bytes into an NrbfObject graph shaped by an NrbfClass schema. Read checks the
 * header, lets NrbfDecoder decode the stream into records, then has a Mapper walk those records
 * alongside the schema, starting at the root. The Mapper lives for one read and carries its state:
 * the records already mapped, the path to the current place, and the skipped and missing names. A
 * mismatch at any depth is thrown as an exception and becomes an error result in Read. Schemas
 * need all their members before a read, because each NrbfObject sizes its value array from the
 * member count when it is created.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Cadenza.Engine;

/// <summary>The outcome of reading: the root object, or why the bytes are unreadable.</summary>
public sealed class NrbfReadResult
{
    private NrbfReadResult(NrbfObject? value, string? error)
    {
        Value = value;
        Error = error;
    }

    public NrbfObject? Value { get; }

    public string? Error { get; }

    /// <summary>
    /// Success and Unreadable are the two ways to build a result, so exactly one of Value and Error
    /// is set.
    /// </summary>
    public bool Ok => Value is not null;

    /// <summary>Members the file holds that the schema does not know ("Class.member"), skipped while reading.</summary>
    public IReadOnlyList<string> Skipped { get; private init; } = [];

    /// <summary>Members the schema has that the file lacks ("Class.member"); they keep their defaults.</summary>
    public IReadOnlyList<string> Missing { get; private init; } = [];

    internal static NrbfReadResult Success(NrbfObject value, IReadOnlyList<string> skipped, IReadOnlyList<string> missing) =>
        new(value, null) { Skipped = skipped, Missing = missing };

    internal static NrbfReadResult Unreadable(string error) => new(null, error);
}

/// <summary>
/// Reads an MS-NRBF object graph and maps it onto the expected schemas by member name, as the format's own readers
/// do: the root and every nested object must be the expected class (any library); a member the schema lacks is
/// skipped and one the file lacks keeps its default (both reported), while a member of the wrong type makes the whole
/// payload unreadable. Never throws.
/// </summary>
public static class NrbfReader
{
    /// <summary>Longest array accepted; a save never comes near it, a corrupt length would.</summary>
    public const int MaxArrayLength = 1 << 20;

    /// <summary>Deepest nesting accepted; only a schema that contains itself can nest, and a hostile file could overflow the stack.</summary>
    public const int MaxDepth = 256;

    public static NrbfReadResult Read(byte[] bytes, NrbfClass root)
    {
        using var s = new MemoryStream(bytes, writable: false);
        return Read(s, root);
    }

    public static NrbfReadResult Read(Stream stream, NrbfClass root)
    {
        try
        {
            // The header check puts the stream back where it was, so Decode starts from the same
            // first byte.
            if (!NrbfDecoder.StartsWithPayloadHeader(stream))
            {
                return NrbfReadResult.Unreadable("not a serialized object graph");
            }
            var record = NrbfDecoder.Decode(stream, leaveOpen: true);
            var mapper = new Mapper();
            var mapped = mapper.Value(record, NrbfType.Of(root));
            // The cast holds because a non-null record mapped against a class type either gives an
            // NrbfObject or throws.
            return NrbfReadResult.Success((NrbfObject)mapped!, mapper.Skipped.ToArray(), mapper.Missing.ToArray());
        }
        catch (Mismatch e)
        {
            return NrbfReadResult.Unreadable(e.Message);
        }
        catch (Exception e)
        {
            // Truncated or corrupt bytes: the decoder's exceptions (serialization, end of stream, overflow, ...).
            return NrbfReadResult.Unreadable("malformed data: " + e.Message);
        }
    }

    /// <summary>
    /// Carries a schema mismatch out of any depth of recursion. Read catches it ahead of the
    /// general handler, so its message is passed on without the "malformed data" prefix.
    /// </summary>
    private sealed class Mismatch(string message) : Exception(message);

    private sealed class Mapper
    {
        /// <summary>
        /// Results by record id. A class record reached twice gives the same NrbfObject, and a
        /// reference back to an object still being filled finds it here instead of recursing.
        /// </summary>
        private readonly Dictionary<SerializationRecordId, object> _mapped = new();

        /// <summary>
        /// A set, because many instances of one class would otherwise report the same member again
        /// and again; the ordinal order keeps the report stable.
        /// </summary>
        public SortedSet<string> Skipped { get; } = new(StringComparer.Ordinal);

        public SortedSet<string> Missing { get; } = new(StringComparer.Ordinal);
        // Where the mapper is; only turned into text for an error ("Class.member", then "._items" or "[i]" below it).
        private readonly record struct Segment(string? Class, string? Member, int Index);

        /// <summary>
        /// One segment per active Value call, so its length is also the nesting depth.
        /// </summary>
        private readonly List<Segment> _path = new();

        private string Where
        {
            get
            {
                // Starts at the innermost class member and drops what lies above it. With segments
                // root, A.b, _items and index 3, the text is "A.b._items[3]"; with the root
                // segment alone it is "root".
                int start = _path.FindLastIndex(p => p.Class is not null);
                var sb = new System.Text.StringBuilder(start < 0 ? "root" : _path[start].Class + "." + _path[start].Member);
                for (int i = start + 1; i < _path.Count; i++)
                {
                    var p = _path[i];
                    if (p.Member is { } m)
                    {
                        sb.Append('.').Append(m);
                    }
                    else if (p.Index >= 0)
                    {
                        sb.Append('[').Append(p.Index).Append(']');
                    }
                }
                return sb.ToString();
            }
        }

        public object? Value(object? raw, NrbfType type) => Value(raw, type, new Segment(null, null, -1));

        private object? Value(object? raw, NrbfType type, Segment segment)
        {
            _path.Add(segment);
            // The segment is added before the check so the message names the place that went too
            // deep. An object nested through a list uses three segments (member, _items, index),
            // so about 85 such levels fit in 256.
            if (_path.Count > MaxDepth)
            {
                throw new Mismatch($"{Where}: nested deeper than {MaxDepth}");
            }
            try
            {
                return Map(raw, type);
            }
            finally
            {
                _path.RemoveAt(_path.Count - 1);
            }
        }

        private object? Map(object? raw, NrbfType type)
        {
            switch (type.Kind)
            {
                case NrbfTypeKind.Primitive:
                    // The type must match exactly, with no widening: an int where the schema has a
                    // long is an error, and so is null.
                    return raw is not null && raw.GetType() == type.ValueType ? raw : throw Wrong(Where, type, raw);
                case NrbfTypeKind.String:
                    // The text can arrive as a bare string or still wrapped in its record; both
                    // are accepted, and null is a valid string value.
                    return raw switch
                    {
                        null => null,
                        string s => s,
                        PrimitiveTypeRecord<string> r => r.Value,
                        _ => throw Wrong(Where, type, raw),
                    };
            }
            if (raw is null)
            {
                return null;
            }
            if (raw is not SerializationRecord record)
            {
                throw Wrong(Where, type, raw);
            }
            if (_mapped.TryGetValue(record.Id, out var done))
            {
                // The first mapping was checked against the type of the member that led to it.
                // This member may expect another, so the finished or half-filled result is checked
                // again.
                return NrbfObject.Accepts(type, done) ? done : throw Wrong(Where, type, raw);
            }
            return type.Kind switch
            {
                NrbfTypeKind.Class => Class(record, type.Class!),
                NrbfTypeKind.List => List(record, type.Element!),
                _ => Array(record, type.Element!),
            };
        }

        private NrbfObject Class(SerializationRecord record, NrbfClass cls)
        {
            // FullName leaves out the assembly, which is why a class from any library matches.
            // Constructed generic types are turned away here, since lists go through List.
            if (record is not ClassRecord c || c.TypeName.IsConstructedGenericType || c.TypeName.FullName != cls.Name)
            {
                throw new Mismatch($"{Where}: unknown class \"{Name(record)}\" where {cls.Name} was expected");
            }
            var obj = new NrbfObject(cls);
            // Must come before the members are read: a member that leads back to this record would
            // otherwise map it again until the depth limit stopped it.
            _mapped[record.Id] = obj;
            foreach (string name in c.MemberNames)
            {
                if (cls.IndexOf(name) < 0)
                {
                    Skipped.Add(cls.Name + "." + name);
                }
            }
            // Goes by the schema's order and looks members up by name, so the order in the file
            // does not matter.
            for (int i = 0; i < cls.Members.Count; i++)
            {
                var m = cls.Members[i];
                if (!c.HasMember(m.Name))
                {
                    Missing.Add(cls.Name + "." + m.Name);
                    // The default set by the NrbfObject constructor stays; the mark lets IsPresent
                    // tell it from a real zero or null in the file.
                    obj.MarkAbsent(i);
                    continue;
                }
                obj[i] = Value(c.GetRawValue(m.Name), m.Type, new Segment(cls.Name, m.Name, -1));
            }
            return obj;
        }

        /// <summary>
        /// The order counts, because CheckMembers compares sequences. Unlike the game's classes, a
        /// list gets no leeway for extra or missing members.
        /// </summary>
        private static readonly string[] ListMembers = { "_items", "_size", "_version" };

        private NrbfList List(SerializationRecord record, NrbfType element)
        {
            if (record is not ClassRecord c || !IsList(c.TypeName, element))
            {
                throw new Mismatch($"{Where}: unknown class \"{Name(record)}\" where a list of {element} was expected");
            }
            CheckMembers(c, ListMembers, "List");
            // Mapped as an ordinary array of the element type, so the length limit and element
            // checks in Array apply to lists too.
            var items = (Array?)Value(c.GetRawValue("_items"), NrbfType.ArrayOf(element), new Segment(null, "_items", -1))
                ?? throw new Mismatch($"{Where}: the list has no items array");
            int size = (int)Value(c.GetRawValue("_size"), NrbfType.Int32, new Segment(null, "_size", -1))!;
            int version = (int)Value(c.GetRawValue("_version"), NrbfType.Int32, new Segment(null, "_version", -1))!;
            // The items array is the capacity, so it may be longer than the size but not shorter:
            // size 3 in 4 slots passes, size 5 in 4 slots fails.
            if (size < 0 || size > items.Length)
            {
                throw new Mismatch($"{Where}: list size {size} does not fit its {items.Length} slots");
            }
            var list = new NrbfList(items, size, version);
            // Registered only here because NrbfList takes its items in the constructor and so
            // cannot exist before they are mapped.
            _mapped[record.Id] = list;
            return list;
        }

        /// <summary>
        /// Needs exactly one type argument, whose full name equals the element's recorded name,
        /// such as "System.Int32". Assembly names are not compared.
        /// </summary>
        private static bool IsList(TypeName name, NrbfType element) =>
            name.IsConstructedGenericType
            && name.GetGenericTypeDefinition().FullName == NrbfWriter.ListTypeName
            && name.GetGenericArguments() is [var arg]
            && arg.FullName == element.RecordedName;

        private Array Array(SerializationRecord record, NrbfType element)
        {
            // The recorded length is checked before GetArray builds anything, so a corrupt length
            // is refused without allocating for it. 1,048,576 elements pass, one more does not.
            if (record is not ArrayRecord a || a.Rank != 1 || a.Lengths[0] > MaxArrayLength)
            {
                throw new Mismatch($"{Where}: \"{Name(record)}\" is not a single array of {element}");
            }
            Array result = element.Kind switch
            {
                NrbfTypeKind.Primitive => Primitives(record, element.Primitive, Where),
                NrbfTypeKind.String => record is SZArrayRecord<string> s ? s.GetArray() : throw Wrong(Where, element, record),
                _ => Objects(record, element),
            };
            if (result.Length != a.Lengths[0])
            {
                throw new Mismatch($"{Where}: array length does not match its record");
            }
            return result;
        }

        /// <summary>
        /// The schema's element type and the record's own must agree. The pairs have no
        /// conversions, so an int array never stands in for a long array.
        /// </summary>
        private static Array Primitives(SerializationRecord record, NrbfPrimitive p, string where) => (p, record) switch
        {
            (NrbfPrimitive.Boolean, SZArrayRecord<bool> r) => r.GetArray(),
            (NrbfPrimitive.Int32, SZArrayRecord<int> r) => r.GetArray(),
            (NrbfPrimitive.Int64, SZArrayRecord<long> r) => r.GetArray(),
            (NrbfPrimitive.Single, SZArrayRecord<float> r) => r.GetArray(),
            (NrbfPrimitive.Double, SZArrayRecord<double> r) => r.GetArray(),
            _ => throw new Mismatch($"{where}: \"{Name(record)}\" is not an array of {p}"),
        };

        private NrbfObject?[] Objects(SerializationRecord record, NrbfType element)
        {
            // The record type only says that the elements are records; the array's element name is
            // what ties it to the expected class. Each element is then checked again on its own in
            // Class.
            if (record is not SZArrayRecord<SerializationRecord> r || !record.TypeName.IsSZArray
                || record.TypeName.GetElementType().FullName != element.Class!.Name)
            {
                throw new Mismatch($"{Where}: \"{Name(record)}\" is not an array of {element}");
            }
            var source = r.GetArray();
            var result = new NrbfObject?[source.Length];
            // Registered before it is filled, so an element that refers back to this array gets
            // this instance. Slots not yet reached are null, which Accepts allows.
            _mapped[record.Id] = result;
            for (int i = 0; i < source.Length; i++)
            {
                result[i] = (NrbfObject?)Value(source[i], element, new Segment(null, null, i));
            }
            return result;
        }

        /// <summary>
        /// Requires the same names in the same order, with none added or left out.
        /// </summary>
        private static void CheckMembers(ClassRecord c, IEnumerable<string> expected, string className)
        {
            if (!c.MemberNames.SequenceEqual(expected))
            {
                throw new Mismatch($"{className}: members ({string.Join(", ", c.MemberNames)}) are not the expected ({string.Join(", ", expected)})");
            }
        }

        private static Mismatch Wrong(string where, NrbfType type, object? raw) =>
            new($"{where}: expected {type}, found {(raw is SerializationRecord r ? Name(r) : raw?.GetType().Name ?? "null")}");

        private static string Name(SerializationRecord r)
        {
            try
            {
                return r.TypeName.FullName;
            }
            catch (Exception)
            {
                // Reached while an error message is being built, so a type name that cannot be
                // read falls back to the record kind and the mismatch itself is still reported.
                return r.RecordType.ToString();
            }
        }
    }
}
