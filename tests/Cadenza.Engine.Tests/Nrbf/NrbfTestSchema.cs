/*
 * Describes the test classes as NRBF schemas and builds sample objects from them for the reader
 * and writer tests. MakeItem makes the small nested object, and MakeGraph assembles a full record
 * from several of them, placing one instance in three spots so that shared references can be
 * checked.
 */
namespace Cadenza.Engine.Tests.Nrbf;

/// <summary>The schema of the test record, and graphs of it built both ways.</summary>
internal static class NrbfTestSchema
{
    /// <summary>
    /// Must stay above RecordSchema: static fields are initialised in textual order, and
    /// RecordSchema would otherwise capture a null item schema.
    /// </summary>
    public static readonly NrbfClass ItemSchema = new NrbfClass("NrbfTestItem")
        .Add("title", NrbfType.String)
        .Add("scores", NrbfType.ArrayOf(NrbfType.Int32));

    /// <summary>
    /// Names and types mirror the fields of NrbfTestRecord, so bytes can pass between these schemas
    /// and the legacy serializer in both directions.
    /// </summary>
    public static readonly NrbfClass RecordSchema = new NrbfClass("NrbfTestRecord")
        .Add("version", NrbfType.String)
        .Add("ftue", NrbfType.Boolean)
        .Add("money", NrbfType.Int32)
        .Add("bigNumber", NrbfType.Int64)
        .Add("delayAdj", NrbfType.Single)
        .Add("precise", NrbfType.Double)
        .Add("items", NrbfType.ArrayOf(NrbfType.Of(ItemSchema)))
        .Add("counts", NrbfType.ArrayOf(NrbfType.Int32))
        .Add("flags", NrbfType.ArrayOf(NrbfType.Boolean))
        .Add("rates", NrbfType.ArrayOf(NrbfType.Single))
        .Add("names", NrbfType.ArrayOf(NrbfType.String))
        .Add("pieces", NrbfType.ListOf(NrbfType.Of(ItemSchema)))
        .Add("numbers", NrbfType.ListOf(NrbfType.Int32))
        .Add("single", NrbfType.Of(ItemSchema));

    /// <summary>
    /// Without scores the params array is empty, not null.
    /// </summary>
    public static NrbfObject MakeItem(string title, params int[] scores)
    {
        var o = new NrbfObject(ItemSchema);
        o["title"] = title;
        o["scores"] = scores;
        return o;
    }

    /// <summary>A graph touching every record kind: class-with-id, shared strings, null runs, lists, a shared object.</summary>
    public static NrbfObject MakeGraph(int nullRun = 3)
    {
        var shared = MakeItem("shared", 1, 2, 3);
        // Holds two items, a run of nullRun nulls, one more item and then 299 nulls. With nullRun
        // 3 the length is 305 and the third item is at index 5. The long tail exceeds what a
        // one-byte run count can hold.
        var items = new NrbfObject?[2 + nullRun + 300];
        items[0] = MakeItem("first", 10, 20, 30);
        items[1] = shared;
        items[2 + nullRun] = MakeItem("after nulls");
        var r = new NrbfObject(RecordSchema);
        r["version"] = "1.0.0";
        r["ftue"] = true;
        r["money"] = -1234;
        r["bigNumber"] = 1L << 40;
        r["delayAdj"] = 0.25f;
        r["precise"] = Math.PI;
        r["items"] = items;
        r["counts"] = new[] { 0, 7, int.MaxValue };
        r["flags"] = new[] { true, false, true };
        r["rates"] = new[] { 99.5f, 0f };
        // "first" occurs twice here and once as an item title, which exercises shared strings; the
        // third name needs multi-byte UTF-8.
        r["names"] = new[] { "first", null, "ünïcode ♪", "first" };
        r["pieces"] = NrbfList.From(new[] { MakeItem("piece"), shared }, version: 2);
        r["numbers"] = NrbfList.From(new[] { 5, 6, 7, 8, 9 }, version: 5);
        r["single"] = shared;
        return r;
    }
}
