namespace Cadenza.Engine;

/// <summary>
/// Reads the comment counts and the codebooks of a Vorbis stream's headers before the decoder does. A codebook may
/// claim up to 16 million entries in a few bytes, and the decoder allocates tables for every one of them; real
/// encoders use a few thousand.
/// </summary>
internal static class VorbisSetup
{
    /// <summary>Entries (times dimensions) of all codebooks together; far above any encoder's, far below a bomb's.</summary>
    public const long MaxTableEntries = 1 << 22;

    /// <summary>
    /// The comment header's counts must fit the packet: the decoder makes room for as many comments as the count
    /// claims (up to four billion) before it reads one.
    /// </summary>
    public static void CheckComments(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 7 || packet[0] != 3 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            throw new AudioFormatException("the second Vorbis header is not the comment header");
        }
        long pos = 7;
        long vendor = Length(packet, ref pos);
        pos += vendor;
        long count = Length(packet, ref pos);
        for (long i = 0; i < count; i++)
        {
            pos += Length(packet, ref pos);
        }
        if (pos > packet.Length)
        {
            throw new AudioFormatException("the Vorbis comments run past their header");
        }
    }

    private static long Length(ReadOnlySpan<byte> packet, ref long pos)
    {
        if (pos + 4 > packet.Length)
        {
            throw new AudioFormatException("the Vorbis comments run past their header");
        }
        long v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(packet[(int)pos..]);
        pos += 4;
        return v;
    }

    public static void Check(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 8 || packet[0] != 5 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            throw new AudioFormatException("the third Vorbis header is not the setup header");
        }
        var bits = new BitReader(packet[7..].ToArray());
        int books = (int)bits.Read(8) + 1;
        long total = 0;
        for (int b = 0; b < books; b++)
        {
            if (bits.Read(24) != 0x564342)
            {
                throw new AudioFormatException($"Vorbis codebook {b} has no sync pattern");
            }
            long dims = bits.Read(16);
            long entries = bits.Read(24);
            total += entries * Math.Max(1, dims);
            if (total > MaxTableEntries)
            {
                throw new AudioFormatException($"the Vorbis codebooks claim more than {MaxTableEntries} entries");
            }
            SkipLengths(ref bits, entries, b);
            SkipLookup(ref bits, entries, dims, b);
        }
    }

    private static void SkipLengths(ref BitReader bits, long entries, int book)
    {
        if (bits.Read(1) == 1)
        {
            // Ordered: runs of entries sharing one length.
            long current = 0;
            bits.Read(5);
            while (current < entries)
            {
                current += bits.Read(ILog(entries - current));
                if (current > entries)
                {
                    throw new AudioFormatException($"Vorbis codebook {book} has more lengths than entries");
                }
            }
            return;
        }
        bool sparse = bits.Read(1) == 1;
        for (long i = 0; i < entries; i++)
        {
            if (!sparse || bits.Read(1) == 1)
            {
                bits.Read(5);
            }
        }
    }

    private static void SkipLookup(ref BitReader bits, long entries, long dims, int book)
    {
        uint type = (uint)bits.Read(4);
        if (type == 0)
        {
            return;
        }
        if (type > 2)
        {
            throw new AudioFormatException($"Vorbis codebook {book} has lookup type {type}");
        }
        bits.Read(32);
        bits.Read(32);
        int valueBits = (int)bits.Read(4) + 1;
        bits.Read(1);
        long values = type == 1 ? Lookup1Values(entries, dims) : entries * dims;
        bits.Skip(values * valueBits);
    }

    /// <summary>The largest r with r to the power dims not above entries.</summary>
    private static long Lookup1Values(long entries, long dims)
    {
        if (dims == 0)
        {
            return 0;
        }
        long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dims));
        while (r > 0 && Math.Pow(r, dims) > entries)
        {
            r--;
        }
        while (Math.Pow(r + 1, dims) <= entries)
        {
            r++;
        }
        return r;
    }

    private static int ILog(long v)
    {
        int n = 0;
        for (; v > 0; v >>= 1)
        {
            n++;
        }
        return n;
    }

    /// <summary>Bits least significant first, as Vorbis packs them; reading past the end throws.</summary>
    private struct BitReader(byte[] data)
    {
        private long _bit;

        public long Read(int count)
        {
            if (_bit + count > (long)data.Length * 8)
            {
                throw new AudioFormatException("the Vorbis setup header ends early");
            }
            long v = 0;
            for (int i = 0; i < count; i++, _bit++)
            {
                v |= (long)((data[_bit >> 3] >> (int)(_bit & 7)) & 1) << i;
            }
            return v;
        }

        public void Skip(long count)
        {
            if (count < 0 || _bit + count > (long)data.Length * 8)
            {
                throw new AudioFormatException("the Vorbis setup header ends early");
            }
            _bit += count;
        }
    }
}
