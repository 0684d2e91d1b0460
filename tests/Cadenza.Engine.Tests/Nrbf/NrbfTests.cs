/*
 * Checks the NRBF writer and reader against the runtime's BinaryFormatter, against exact bytes,
 * and against each other. Graphs from NrbfTestSchema are written and deserialized by the legacy
 * serializer, and legacy output is read back onto the same schemas. The remaining tests cover
 * input that does not fit: unknown classes, changed members, deep nesting, truncation and noise.
 * The reader reports such trouble through result.Ok and result.Error, so the tests inspect the
 * result and do not expect exceptions.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using static Cadenza.Engine.Tests.Nrbf.NrbfTestSchema;

namespace Cadenza.Engine.Tests.Nrbf;

public sealed class NrbfTests
{
    /// <summary>Maps the recorded plain names onto the stand-in classes (the game library has no such types).</summary>
    private sealed class GameNames : SerializationBinder
    {
        /// <summary>
        /// The list name is computed by the writer and so cannot be a constant pattern; it is
        /// compared in a "when" clause. Returning null leaves a name to the formatter's own lookup,
        /// which serves List&lt;int&gt;.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) => typeName switch
        {
            "NrbfTestRecord" => typeof(NrbfTestRecord),
            "NrbfTestItem" => typeof(NrbfTestItem),
            "NrbfTestItem[]" => typeof(NrbfTestItem[]),
            _ when typeName == NrbfWriter.ListName(NrbfType.Of(ItemSchema)) => typeof(List<NrbfTestItem>),
            _ => null,
        };
    }

    /// <summary>
    /// The binder matters when reading. When writing, the TypeForwardedFrom attributes on the test
    /// classes supply the recorded library name.
    /// </summary>
    private static BinaryFormatter Legacy() => new() { Binder = new GameNames() };

    /// <summary>
    /// The format records a single null, a run whose count fits in a byte, and a longer run
    /// differently; 1, 3 and 256 reach each form.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(256)]
    public void Our_bytes_deserialize_with_the_legacy_serializer(int nullRun)
    {
        byte[] bytes = NrbfWriter.Write(MakeGraph(nullRun));
        var r = (NrbfTestRecord)Legacy().Deserialize(new MemoryStream(bytes));

        Assert.Equal(("1.0.0", true, -1234, 1L << 40, 0.25f, Math.PI), (r.version, r.ftue, r.money, r.bigNumber, r.delayAdj, r.precise));
        Assert.Equal(new[] { 0, 7, int.MaxValue }, r.counts);
        Assert.Equal(new[] { true, false, true }, r.flags);
        Assert.Equal(new[] { 99.5f, 0f }, r.rates);
        Assert.Equal(new[] { "first", null, "ünïcode ♪", "first" }, r.names);
        Assert.Equal(2 + nullRun + 300, r.items!.Length);
        Assert.Equal(new[] { 10, 20, 30 }, r.items[0]!.scores);
        Assert.Equal("after nulls", r.items[2 + nullRun]!.title);
        // Joins the two null stretches: nullRun entries from index 2, and everything after the
        // item that follows them.
        Assert.All(r.items.Skip(2).Take(nullRun).Concat(r.items.Skip(3 + nullRun)), Assert.Null);
        Assert.Equal(new[] { "piece", "shared" }, r.pieces!.Select(p => p.title));
        // Two elements with room for four, the capacity a List<T> gets from its first Add.
        Assert.Equal(4, r.pieces!.Capacity);
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, r.numbers);
        // One shared object stays one object.
        Assert.Same(r.items[1], r.single);
        // Together with the check above, this shows that all three places refer to one instance
        // and that the writer did not store copies.
        Assert.Same(r.single, r.pieces[1]);
    }

    [Fact]
    public void Legacy_bytes_are_read_onto_the_schema()
    {
        // Used in the array, the list and the single field, so the reader has to resolve
        // references to an object it has already met.
        var shared = new NrbfTestItem { title = "shared", scores = [4, 5, 6] };
        var source = new NrbfTestRecord
        {
            version = "2.1",
            ftue = true,
            money = 77,
            bigNumber = -5,
            delayAdj = -1.5f,
            precise = 0.1,
            items = [shared, null, null, new NrbfTestItem { title = "x", scores = [] }],
            counts = [1],
            flags = [],
            rates = [1.25f],
            names = ["a", "a", null],
            pieces = [shared, new NrbfTestItem { title = "p" }],
            numbers = [3],
            single = shared,
        };
        var stream = new MemoryStream();
        Legacy().Serialize(stream, source);

        // No binder is involved here: the reader matches the recorded names against the schema
        // itself.
        var result = NrbfReader.Read(stream.ToArray(), RecordSchema);

        Assert.True(result.Ok, result.Error);
        var r = result.Value!;
        Assert.Equal(("2.1", true, 77, -5L, -1.5f, 0.1), (r.Get<string>("version"), r.Get<bool>("ftue"), r.Get<int>("money"),
            r.Get<long>("bigNumber"), r.Get<float>("delayAdj"), r.Get<double>("precise")));
        var items = r.Get<NrbfObject?[]>("items");
        Assert.Equal(4, items.Length);
        Assert.Equal(new[] { 4, 5, 6 }, items[0]!.Get<int[]>("scores"));
        Assert.Null(items[1]);
        Assert.Equal(new[] { "a", "a", null }, r.Get<string?[]>("names"));
        var pieces = r.Get<NrbfList>("pieces");
        Assert.Equal(2, pieces.Size);
        // The last piece was made without scores, so null must come back as null and not as an
        // empty array.
        Assert.Null(pieces.Elements<NrbfObject?>().Last()!.Get<int[]?>("scores"));
        // Identity, not equality: the reader returns the same NrbfObject for each reference to one
        // recorded object.
        Assert.Same(items[0], r.Get<NrbfObject>("single"));
        Assert.Equal(new[] { 3 }, r.Get<NrbfList>("numbers").Elements<int>());
    }

    [Fact]
    public void Writing_is_deterministic_and_survives_a_round_trip()
    {
        byte[] first = NrbfWriter.Write(MakeGraph());
        // The second graph is built afresh, so equal bytes mean the output depends on content and
        // not on object identity.
        Assert.Equal(first, NrbfWriter.Write(MakeGraph()));

        var read = NrbfReader.Read(first, RecordSchema);
        Assert.True(read.Ok, read.Error);
        // Comparing rewritten bytes checks every recorded value, shared reference and list version
        // at once, without listing them.
        Assert.Equal(first, NrbfWriter.Write(read.Value!));
    }

    [Fact]
    public void A_small_graph_has_the_expected_bytes()
    {
        // The format stores string lengths in 7-bit groups, so the single length byte below is
        // right only while the library name is shorter than 128 bytes.
        byte[] lib = Encoding.UTF8.GetBytes(NrbfWriter.GameLibrary);
        byte[] expected =
        [
            0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0,  // header: root id 1, version 1.0
            0x0C, 2, 0, 0, 0, (byte)lib.Length, .. lib,                        // library id 2
            0x05, 1, 0, 0, 0, 12, .. "NrbfTestItem"u8, 2, 0, 0, 0,            // class record, two members
            5, .. "title"u8, 6, .. "scores"u8,
            0x01, 0x07, 0x08,                                                  // string, primitive array of Int32
            2, 0, 0, 0,                                                        // in library 2
            0x06, 3, 0, 0, 0, 1, (byte)'a',                                    // title: string id 3
            0x09, 4, 0, 0, 0,                                                  // scores: reference to id 4
            0x0F, 4, 0, 0, 0, 1, 0, 0, 0, 0x08, 7, 0, 0, 0,                    // int[] { 7 }
            0x0B,
        ];
        Assert.Equal(expected, NrbfWriter.Write(MakeItem("a", 7)));
    }

    /// <summary>
    /// Each row gives a label for failures, a factory for the object to write, and a piece of the
    /// expected error. The second and third rows keep the class name and change one member's type.
    /// </summary>
    public static TheoryData<string, Func<NrbfObject>, string> Refusals => new()
    {
        { "unknown class", () => new NrbfObject(new NrbfClass("Intruder").Add("title", NrbfType.String)), "unknown class \"Intruder\"" },
        { "wrong member type", () => Written(NrbfType.Single, NrbfType.ArrayOf(NrbfType.Int32), "title"), "NrbfTestItem.title: expected System.String" },
        { "wrong array type", () => Written(NrbfType.String, NrbfType.ArrayOf(NrbfType.Single), "title"), "not an array of Int32" },
    };

    /// <summary>
    /// Builds an object that claims to be NrbfTestItem but has the given member types. The title is
    /// left unset; the scores get a two-element array whose element type follows the schema, int[]
    /// or float[].
    /// </summary>
    private static NrbfObject Written(NrbfType titleType, NrbfType scoresType, string titleName) =>
        new(new NrbfClass("NrbfTestItem").Add(titleName, titleType).Add("scores", scoresType))
        {
            ["scores"] = Array.CreateInstance(scoresType.Element!.ValueType, 2),
        };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Unexpected_shapes_are_unreadable(string why, Func<NrbfObject> written, string error)
    {
        var result = NrbfReader.Read(NrbfWriter.Write(written()), ItemSchema);
        Assert.False(result.Ok, why);
        Assert.Contains(error, result.Error);
    }

    // Older and newer files differ by members: read by name, as the format's own readers do.
    [Fact]
    public void Members_are_read_by_name_unknown_ones_skipped_and_missing_ones_left_at_their_defaults()
    {
        // Same class name as ItemSchema but different members: two that the schema lacks, and no
        // title.
        var written = new NrbfObject(new NrbfClass("NrbfTestItem").Add("extra", NrbfType.Int32)
            .Add("scores", NrbfType.ArrayOf(NrbfType.Int32)).Add("later", NrbfType.String))
        {
            ["extra"] = 5, ["scores"] = new[] { 3, 4 }, ["later"] = "x",
        };

        var result = NrbfReader.Read(NrbfWriter.Write(written), ItemSchema);

        Assert.True(result.Ok, result.Error);
        Assert.Equal(new[] { 3, 4 }, result.Value!.Get<int[]>("scores"));
        Assert.Null(result.Value["title"]);
        // The indexer returns null both for a missing member and for a stored null; IsPresent
        // tells the two apart.
        Assert.False(result.Value.IsPresent(ItemSchema.IndexOf("title")));
        Assert.True(result.Value.IsPresent(ItemSchema.IndexOf("scores")));
        // Differences in members do not fail the read. They are listed as Class.member, so a
        // caller can still see what was ignored or absent.
        Assert.Equal(new[] { "NrbfTestItem.extra", "NrbfTestItem.later" }, result.Skipped);
        Assert.Equal(new[] { "NrbfTestItem.title" }, result.Missing);
    }

    [Fact]
    public void A_nested_object_of_an_unknown_class_is_unreadable()
    {
        // Has the same members as ItemSchema, so the class name alone is the reason for refusal.
        var intruder = new NrbfClass("Intruder").Add("title", NrbfType.String).Add("scores", NrbfType.ArrayOf(NrbfType.Int32));
        var holder = new NrbfClass("NrbfTestHolder").Add("item", NrbfType.Of(intruder));
        var o = new NrbfObject(holder) { ["item"] = new NrbfObject(intruder) };

        var result = NrbfReader.Read(NrbfWriter.Write(o), new NrbfClass("NrbfTestHolder").Add("item", NrbfType.Of(ItemSchema)));

        // The error starts with the holder and member where the unknown class was found.
        Assert.Contains("NrbfTestHolder.item: unknown class \"Intruder\"", result.Error);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(1000, false)]
    public void A_self_nesting_schema_reads_chains_up_to_the_depth_limit(int length, bool readable)
    {
        var node = new NrbfClass("NrbfTestNode");
        // Added after construction because the member's type is the class itself.
        node.Add("next", NrbfType.Of(node));
        var head = new NrbfObject(node);
        // Starts at 1 because head is already one node. Each pass wraps the chain in a new outer
        // node, giving exactly length nodes.
        for (int i = 1; i < length; i++)
        {
            head = new NrbfObject(node) { ["next"] = head };
        }

        var result = NrbfReader.Read(NrbfWriter.Write(head), node);

        Assert.Equal(readable, result.Ok);
        // A failure must be the depth limit, reported as a result before the recursion can exhaust
        // the stack, and not some other error.
        Assert.True(readable || result.Error!.Contains("nested deeper than", StringComparison.Ordinal), result.Error);
    }

    [Fact]
    public void Every_truncation_and_garbage_is_unreadable_without_throwing()
    {
        byte[] bytes = NrbfWriter.Write(MakeGraph());
        // Tries every proper prefix, from no bytes at all to one byte short of the whole.
        for (int n = 0; n < bytes.Length; n++)
        {
            var result = NrbfReader.Read(bytes[..n], RecordSchema);
            Assert.False(result.Ok, $"cut at {n}");
            Assert.NotNull(result.Error);
        }
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var noisy = (byte[])bytes.Clone();
            // Index 17 is the first byte after the 17-byte header, which is left intact. XOR with
            // 1 to 255 changes the byte every time, since 0 is excluded.
            noisy[rng.Next(17, noisy.Length)] ^= (byte)rng.Next(1, 256);
            var result = NrbfReader.Read(noisy, RecordSchema);
            // A changed byte may merely alter a stored number and leave the data readable, so
            // either outcome passes; a failure must carry an error, and an exception would fail
            // the test.
            Assert.True(result.Ok || result.Error is not null);
        }
    }
}
