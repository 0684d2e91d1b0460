namespace Cadenza.Engine;

/// <summary>The primitive member types a save record uses; the values are the format's primitive type codes.</summary>
public enum NrbfPrimitive : byte
{
    Boolean = 1,
    Double = 6,
    Int32 = 8,
    Int64 = 9,
    Single = 11,
}

public enum NrbfTypeKind { Primitive, String, Class, Array, List }

/// <summary>
/// The type of a member: a primitive, a string, one of the game's classes, a one-dimensional array of those,
/// or the runtime's generic list of those.
/// </summary>
public sealed class NrbfType
{
    private NrbfType(NrbfTypeKind kind, NrbfPrimitive primitive = default, NrbfClass? cls = null, NrbfType? element = null)
    {
        Kind = kind;
        Primitive = primitive;
        Class = cls;
        Element = element;
    }

    public NrbfTypeKind Kind { get; }

    public NrbfPrimitive Primitive { get; }

    public NrbfClass? Class { get; }

    /// <summary>The element type of an array or list.</summary>
    public NrbfType? Element { get; }

    public static readonly NrbfType Boolean = new(NrbfTypeKind.Primitive, NrbfPrimitive.Boolean);
    public static readonly NrbfType Int32 = new(NrbfTypeKind.Primitive, NrbfPrimitive.Int32);
    public static readonly NrbfType Int64 = new(NrbfTypeKind.Primitive, NrbfPrimitive.Int64);
    public static readonly NrbfType Single = new(NrbfTypeKind.Primitive, NrbfPrimitive.Single);
    public static readonly NrbfType Double = new(NrbfTypeKind.Primitive, NrbfPrimitive.Double);
    public static readonly NrbfType String = new(NrbfTypeKind.String);

    public static NrbfType Of(NrbfClass cls) => new(NrbfTypeKind.Class, cls: cls);

    public static NrbfType ArrayOf(NrbfType element) => new(NrbfTypeKind.Array, element: CheckElement(element));

    public static NrbfType ListOf(NrbfType element) => new(NrbfTypeKind.List, element: CheckElement(element));

    private static NrbfType CheckElement(NrbfType element) => element.Kind is NrbfTypeKind.Array or NrbfTypeKind.List
        ? throw new ArgumentException("Arrays and lists hold primitives, strings or classes.", nameof(element))
        : element;

    private Type? _valueType;

    /// <summary>The runtime type a value of this type is held as in an <see cref="NrbfObject"/> (made once: every member check asks).</summary>
    internal Type ValueType => _valueType ??= Kind switch
    {
        NrbfTypeKind.Primitive => PrimitiveClrType(Primitive),
        NrbfTypeKind.String => typeof(string),
        NrbfTypeKind.Class => typeof(NrbfObject),
        NrbfTypeKind.List => typeof(NrbfList),
        _ => Element!.ValueType.MakeArrayType(),
    };

    /// <summary>The element's name as the format records it ("System.Int32", or the game class's plain name).</summary>
    internal string RecordedName => Kind switch
    {
        NrbfTypeKind.Primitive => "System." + Primitive,
        NrbfTypeKind.String => "System.String",
        NrbfTypeKind.Class => Class!.Name,
        _ => throw new InvalidOperationException("Only elements have a recorded name."),
    };

    internal static Type PrimitiveClrType(NrbfPrimitive p) => p switch
    {
        NrbfPrimitive.Boolean => typeof(bool),
        NrbfPrimitive.Int32 => typeof(int),
        NrbfPrimitive.Int64 => typeof(long),
        NrbfPrimitive.Single => typeof(float),
        _ => typeof(double),
    };

    internal object? DefaultValue => Kind == NrbfTypeKind.Primitive ? Activator.CreateInstance(ValueType) : null;

    public override string ToString() => Kind switch
    {
        NrbfTypeKind.Array => Element + "[]",
        NrbfTypeKind.List => $"List<{Element}>",
        NrbfTypeKind.Class => Class!.Name,
        _ => RecordedName,
    };
}

public readonly record struct NrbfMember(string Name, NrbfType Type);

/// <summary>One of the game's serialisable classes: its plain name and its members in declaration order.</summary>
public sealed class NrbfClass
{
    private readonly List<NrbfMember> _members = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public NrbfClass(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<NrbfMember> Members => _members;

    /// <summary>Adds the next member; classes that refer to each other are made first and given members after.</summary>
    public NrbfClass Add(string name, NrbfType type)
    {
        if (!_index.TryAdd(name, _members.Count))
        {
            throw new ArgumentException($"{Name} already has a member \"{name}\".", nameof(name));
        }
        _members.Add(new NrbfMember(name, type));
        return this;
    }

    public int IndexOf(string name) => _index.TryGetValue(name, out int i) ? i : -1;

    public override string ToString() => Name;
}

/// <summary>An instance of an <see cref="NrbfClass"/>: one value per member, primitives starting at zero/false, the rest null.</summary>
public sealed class NrbfObject
{
    private readonly object?[] _values;

    public NrbfObject(NrbfClass cls)
    {
        Class = cls;
        _values = new object?[cls.Members.Count];
        for (int i = 0; i < _values.Length; i++)
        {
            _values[i] = cls.Members[i].Type.DefaultValue;
        }
    }

    public NrbfClass Class { get; }

    private bool[]? _absent;

    /// <summary>False for a member the file that was read did not hold (its value is then the type's default).</summary>
    public bool IsPresent(int index) => _absent is null || !_absent[index];

    internal void MarkAbsent(int index) => (_absent ??= new bool[_values.Length])[index] = true;

    /// <summary>A member's value: bool, int, long, float, double, string, NrbfObject, an array of those, or NrbfList.</summary>
    public object? this[string member]
    {
        get => _values[Index(member)];
        set => this[Index(member)] = value;
    }

    public object? this[int index]
    {
        get => _values[index];
        set
        {
            var type = Class.Members[index].Type;
            if (!Accepts(type, value))
            {
                throw new ArgumentException(
                    $"{Class.Name}.{Class.Members[index].Name} is {type}, not {value?.GetType().Name ?? "null"}.");
            }
            _values[index] = value;
        }
    }

    public T Get<T>(string member) => (T)_values[Index(member)]!;

    internal static bool Accepts(NrbfType type, object? value) => value is null
        ? type.Kind != NrbfTypeKind.Primitive
        : value.GetType() == type.ValueType && type.Kind switch
        {
            NrbfTypeKind.Class => ((NrbfObject)value).Class == type.Class,
            NrbfTypeKind.List => value is NrbfList l && Accepts(NrbfType.ArrayOf(type.Element!), l.Items)
                && l.Size >= 0 && l.Size <= l.Items.Length,
            NrbfTypeKind.Array when type.Element!.Kind == NrbfTypeKind.Class =>
                ((NrbfObject?[])value).All(o => o is null || o.Class == type.Element.Class),
            _ => true,
        };

    private int Index(string member)
    {
        int i = Class.IndexOf(member);
        return i >= 0 ? i : throw new ArgumentException($"{Class.Name} has no member \"{member}\".", nameof(member));
    }
}

/// <summary>
/// The runtime's generic list as the format records it: the backing array (its length is the capacity,
/// slots past <see cref="Size"/> empty), the element count and the change counter.
/// </summary>
public sealed class NrbfList
{
    public NrbfList(Array items, int size, int version = 0)
    {
        Items = items;
        Size = size;
        Version = version;
    }

    /// <summary>Backing array: int[], bool[], string?[], NrbfObject?[] and so on.</summary>
    public Array Items { get; }

    public int Size { get; }

    public int Version { get; }

    /// <summary>A list of these elements with the capacity the runtime's list would have grown to.</summary>
    public static NrbfList From<T>(IReadOnlyList<T> elements, int version = 0)
    {
        int capacity = elements.Count == 0 ? 0 : Math.Max(4, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)elements.Count));
        var items = new T[capacity];
        for (int i = 0; i < elements.Count; i++)
        {
            items[i] = elements[i];
        }
        return new NrbfList(items, elements.Count, version);
    }

    public IEnumerable<T> Elements<T>() => ((T[])Items).Take(Size);
}
