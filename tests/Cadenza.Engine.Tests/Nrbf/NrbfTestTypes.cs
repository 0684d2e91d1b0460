using System.Runtime.CompilerServices;
using Cadenza.Engine;

// Stand-ins for the game's save classes, recorded under the game's library with plain names like the real ones,
// so the runtime's legacy serializer can check our bytes and give us bytes of its own.
#pragma warning disable CA1050 // the recorded class names have no namespace

[Serializable, TypeForwardedFrom(NrbfWriter.GameLibrary)]
public sealed class NrbfTestRecord
{
    public string? version;
    public bool ftue;
    public int money;
    public long bigNumber;
    public float delayAdj;
    public double precise;
    public NrbfTestItem?[]? items;
    public int[]? counts;
    public bool[]? flags;
    public float[]? rates;
    public string?[]? names;
    public List<NrbfTestItem>? pieces;
    public List<int>? numbers;
    public NrbfTestItem? single;
}

[Serializable, TypeForwardedFrom(NrbfWriter.GameLibrary)]
public sealed class NrbfTestItem
{
    public string? title;
    public int[]? scores;
}
