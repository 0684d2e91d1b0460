/*
 * Gives the pages in damaged Ogg data new checksums, working on a clone: it scans for the capture
 * pattern, adds up the segment table to get the page size, and stops at the first page that runs
 * past the end.
 */
using System.Buffers.Binary;
using Cadenza.Engine;

namespace Cadenza.Fuzz;

internal static class OggPages
{
    /// <summary>Writes a fresh checksum into every whole page found by its capture pattern.</summary>
    public static byte[] Reseal(byte[] data)
    {
        var d = (byte[])data.Clone();
        for (int pos = 0; pos + 27 <= d.Length; pos++)
        {
            if (d[pos] != 'O' || d[pos + 1] != 'g' || d[pos + 2] != 'g' || d[pos + 3] != 'S')
            {
                continue;
            }
            int segments = d[pos + 26];
            if (pos + 27 + segments > d.Length)
            {
                break;
            }
            int size = 27 + segments;
            for (int i = 0; i < segments; i++)
            {
                size += d[pos + 27 + i];
            }
            if (pos + size > d.Length)
            {
                break;
            }
            BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(pos + 22), AudioStructure.Crc(d.AsSpan(pos, size)));
            // The loop's own increment adds the last one, landing right after the page.
            pos += size - 1;
        }
        return d;
    }
}
