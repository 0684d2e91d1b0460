using System.Security.Cryptography;

namespace Cadenza.Game;

/// <summary>
/// A checksum written after the end of the save's object graph. Readers of the format stop at the graph's end
/// record, so they never see it; this store checks it. Saves written before it existed have none and still load.
/// </summary>
internal static class SaveIntegrity
{
    private static readonly byte[] Magic = "\0CDZSUM1"u8.ToArray();

    public static int TrailerLength => Magic.Length + SHA256.HashSizeInBytes;

    public static byte[] Trailer(ReadOnlySpan<byte> payload) => [.. Magic, .. SHA256.HashData(payload)];

    public enum Outcome { Matches, NoTrailer, Mismatch }

    /// <summary>Whether the file ends in a trailer and the graph before it still matches.</summary>
    public static Outcome Check(byte[] file, out int payloadLength)
    {
        payloadLength = file.Length;
        if (file.Length < TrailerLength || !file.AsSpan(file.Length - TrailerLength, Magic.Length).SequenceEqual(Magic))
        {
            return Outcome.NoTrailer;
        }
        payloadLength = file.Length - TrailerLength;
        var stored = file.AsSpan(payloadLength + Magic.Length);
        return SHA256.HashData(file.AsSpan(0, payloadLength)).AsSpan().SequenceEqual(stored) ? Outcome.Matches : Outcome.Mismatch;
    }
}
