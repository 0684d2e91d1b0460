/*
 * Describes three nested record types, fills them with invented values for 32 characters, and
 * times repeated writes of the graph to a byte array and reads back from it. The printed times are
 * means over 50 rounds. Reading gets the same root description that the graph was built from, so
 * the types and the values set by name have to agree.
 */
using System.Diagnostics;
using Cadenza.Engine;

namespace Cadenza.Bench;

/// <summary>Save-file speed: writes and reads a graph shaped like a full player save.</summary>
public static class NrbfBench
{
    public static void Run()
    {
        var piece = new NrbfClass("BenchPiece")
            .Add("title", NrbfType.String)
            .Add("isUnlocked", NrbfType.ArrayOf(NrbfType.Boolean))
            .Add("bestScore", NrbfType.ArrayOf(NrbfType.Int32))
            .Add("bestVhr", NrbfType.ArrayOf(NrbfType.Single));
        var character = new NrbfClass("BenchChar")
            .Add("isUnlockedChar", NrbfType.Boolean)
            .Add("pieces", NrbfType.ArrayOf(NrbfType.Of(piece)))
            .Add("custom", NrbfType.ListOf(NrbfType.Of(piece)));
        var root = new NrbfClass("BenchSave")
            .Add("version", NrbfType.String)
            .Add("money", NrbfType.Int32)
            .Add("chars", NrbfType.ArrayOf(NrbfType.Of(character)));

        int members = 0;
        NrbfObject Piece(int i)
        {
            // Four fields plus three arrays of three elements, 13 in all. Each character has 10 +
            // 3 pieces and adds 6 of its own, so the total is 32 × (13 × 13 + 6) = 5600.
            members += 4 + 9;
            var p = new NrbfObject(piece) { ["title"] = "piece " + (i % 50) };
            p["isUnlocked"] = new[] { true, false, true };
            p["bestScore"] = new[] { i, i * 2, i * 3 };
            p["bestVhr"] = new[] { 99.5f, 50f, 0f };
            return p;
        }
        var chars = new NrbfObject?[32];
        for (int c = 0; c < chars.Length; c++)
        {
            var ch = new NrbfObject(character) { ["isUnlockedChar"] = c % 2 == 0 };
            ch["pieces"] = Enumerable.Range(0, 10).Select(i => (NrbfObject?)Piece(c * 10 + i)).ToArray();
            ch["custom"] = NrbfList.From(Enumerable.Range(0, 3).Select(Piece).ToList(), version: 3);
            chars[c] = ch;
            members += 3 + 3;
        }
        var save = new NrbfObject(root) { ["version"] = "1.0", ["money"] = 1000, ["chars"] = chars };

        const int Rounds = 50;
        // One untimed write and read first, to keep first-use costs out of the means.
        byte[] bytes = NrbfWriter.Write(save);
        NrbfReader.Read(bytes, root);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Rounds; i++)
        {
            bytes = NrbfWriter.Write(save);
        }
        double write = watch.Elapsed.TotalMilliseconds / Rounds;
        watch.Restart();
        // Kept outside the loop so the last round's success can be printed.
        NrbfReadResult? result = null;
        for (int i = 0; i < Rounds; i++)
        {
            result = NrbfReader.Read(bytes, root);
        }
        double read = watch.Elapsed.TotalMilliseconds / Rounds;
        Console.WriteLine($"graph: {members} members, {bytes.Length} bytes, read ok: {result!.Ok}");
        Console.WriteLine($"write: {write:F3} ms");
        Console.WriteLine($"read:  {read:F3} ms");
    }
}
