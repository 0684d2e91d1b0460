using System.Buffers.Binary;

namespace Cadenza.Engine;

/// <summary>
/// What a structure walk found: where the whole data ends and whether the file was cut off there; for Ogg, where
/// the end-of-stream page starts and the sample position it records (-1 when absent).
/// </summary>
internal readonly record struct AudioLayout(int WholeLength, bool CutShort, int EndPage = -1, long EndGranule = -1);

/// <summary>
/// Walks a compressed file's framing before any decoder sees it. The decoders trust what they read and can loop or
/// allocate on a few moved bytes; a file whose pages or frames do not add up is refused here instead.
/// </summary>
internal static class AudioStructure
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Every Ogg page in order: capture pattern, version 0, a checksum that matches, one logical stream starting with
    /// a Vorbis identification header, page numbers counting up. A fault in the first two pages (the headers) throws;
    /// a later one ends the stream there, as a cut file would, so the whole pages before it still play. Bytes after
    /// the last page (a tag some tools append) are left out.
    /// </summary>
    public static AudioLayout Ogg(ReadOnlySpan<byte> data)
    {
        int pos = 0;
        int pages = 0;
        uint serial = 0;
        uint expectedSeq = 0;
        var headers = new HeaderPackets();
        bool ended = false;
        int lastPage = 0;
        while (pos < data.Length && !ended)
        {
            lastPage = pos;
            string? fault = Page(data, pos, pages, ref serial, expectedSeq, out int size, out bool last);
            if (fault is not null)
            {
                return headers.Done ? new AudioLayout(pos, true) : throw new AudioFormatException(fault);
            }
            headers.Add(data.Slice(pos, size));
            expectedSeq++;
            pos += size;
            pages++;
            ended = last;
        }
        if (!headers.Done)
        {
            throw new AudioFormatException("the Ogg stream is cut off inside its headers");
        }
        return ended
            ? new AudioLayout(pos, false, lastPage, BinaryPrimitives.ReadInt64LittleEndian(data[(lastPage + 6)..]))
            : new AudioLayout(pos, true);
    }

    /// <summary>Gathers the three Vorbis header packets from the first pages and checks the comment and setup headers.</summary>
    private sealed class HeaderPackets
    {
        private readonly List<byte> _packet = new();
        private int _count;

        public bool Done => _count >= 3;

        public void Add(ReadOnlySpan<byte> page)
        {
            int segments = page[26];
            int at = 27 + segments;
            for (int i = 0; i < segments && !Done; i++)
            {
                int lace = page[27 + i];
                _packet.AddRange(page.Slice(at, lace));
                at += lace;
                if (lace < 255)
                {
                    switch (++_count)
                    {
                        case 2:
                            VorbisSetup.CheckComments(_packet.ToArray());
                            break;
                        case 3:
                            VorbisSetup.Check(_packet.ToArray());
                            break;
                    }
                    _packet.Clear();
                }
            }
        }
    }

    /// <summary>Checks the page at pos; null when it is sound, else what is wrong.</summary>
    private static string? Page(ReadOnlySpan<byte> data, int pos, int index, ref uint serial, uint expectedSeq, out int size, out bool last)
    {
        size = 0;
        last = false;
        if (data.Length - pos < 27)
        {
            return "the Ogg stream is cut off inside a page";
        }
        var h = data[pos..];
        if (!h[..4].SequenceEqual("OggS"u8))
        {
            return $"no Ogg page at byte {pos}";
        }
        if (h[4] != 0)
        {
            return $"Ogg page version {h[4]}";
        }
        byte flags = h[5];
        uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(h[14..]);
        uint seq = BinaryPrimitives.ReadUInt32LittleEndian(h[18..]);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(h[22..]);
        int segments = h[26];
        if (h.Length < 27 + segments)
        {
            return "the Ogg stream is cut off inside a page";
        }
        int body = 0;
        for (int i = 0; i < segments; i++)
        {
            body += h[27 + i];
        }
        size = 27 + segments + body;
        if (h.Length < size)
        {
            return "the Ogg stream is cut off inside a page";
        }
        if (Crc(h[..size]) != crc)
        {
            return $"Ogg page {index} fails its checksum";
        }
        bool first = index == 0;
        if (first != ((flags & 0x02) != 0))
        {
            return first ? "the first Ogg page does not begin a stream" : "a second Ogg stream begins";
        }
        if (first)
        {
            serial = pageSerial;
            var packet = h.Slice(27 + segments, body);
            if (packet.Length < 30 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
            {
                return "the Ogg stream is not Vorbis";
            }
        }
        else if (pageSerial != serial)
        {
            return "more than one logical Ogg stream";
        }
        if (seq != expectedSeq)
        {
            return $"Ogg page {seq} where {expectedSeq} was expected";
        }
        last = (flags & 0x04) != 0;
        return null;
    }

    /// <summary>
    /// MPEG audio frames from the first sync word after an ID3 tag. Bytes between frames are skipped up to the next
    /// header that leads on to another (as decoders do); a last frame longer than the bytes left counts as cut short.
    /// </summary>
    public static AudioLayout Mp3(ReadOnlySpan<byte> data)
    {
        int pos = 0;
        if (data.Length >= 10 && data[..3].SequenceEqual("ID3"u8))
        {
            int tag = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
            pos = 10 + tag + ((data[5] & 0x10) != 0 ? 10 : 0);
            if (pos > data.Length)
            {
                throw new AudioFormatException("the ID3 tag runs past the end of the file");
            }
        }
        int frames = 0;
        int end = pos;
        while (pos < data.Length)
        {
            int length = data.Length - pos >= 4 ? FrameLength(data.Slice(pos, 4)) : 0;
            if (length <= 0 || (frames == 0 && !Chains(data, pos, length)))
            {
                if (frames > 0 && IsEndTag(data[pos..]))
                {
                    break;
                }
                int next = NextFrame(data, pos + 1);
                if (next < 0)
                {
                    break;
                }
                pos = next;
                continue;
            }
            if (data.Length - pos < length)
            {
                return frames > 0 ? new AudioLayout(pos, true) : throw new AudioFormatException("the only MPEG frame is cut off");
            }
            pos += length;
            end = pos;
            frames++;
        }
        return frames > 0 ? new AudioLayout(end, false) : throw new AudioFormatException("no MPEG frame");
    }

    /// <summary>A frame at pos whose end is the file's end or another frame header.</summary>
    private static bool Chains(ReadOnlySpan<byte> data, int pos, int length)
    {
        int next = pos + length;
        return length > 0 && (next >= data.Length || (data.Length - next >= 4 && FrameLength(data.Slice(next, 4)) > 0));
    }

    private static int NextFrame(ReadOnlySpan<byte> data, int from)
    {
        for (int p = from; p + 4 <= data.Length; p++)
        {
            if (data[p] == 0xFF && Chains(data, p, FrameLength(data.Slice(p, 4))))
            {
                return p;
            }
        }
        return -1;
    }

    private static bool IsEndTag(ReadOnlySpan<byte> rest) =>
        rest.StartsWith("TAG"u8) || rest.StartsWith("APETAGEX"u8) || rest.StartsWith("ID3"u8) || rest.StartsWith("LYRICS"u8);

    private static readonly int[,] Bitrates =
    {
        // MPEG-1 layers I, II, III; MPEG-2/2.5 layers I, II/III (kbit/s by index 1..14).
        { 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },
        { 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },
        { 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },
        { 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },
        { 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
    };

    private static readonly int[] Rates = { 44100, 48000, 32000 };

    /// <summary>The frame's length in bytes from its header, or 0 when the four bytes are no valid header.</summary>
    internal static int FrameLength(ReadOnlySpan<byte> h)
    {
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0)
        {
            return 0;
        }
        int version = (h[1] >> 3) & 3; // 0 = 2.5, 2 = 2, 3 = 1
        int layer = (h[1] >> 1) & 3;   // 1 = III, 2 = II, 3 = I
        int bitrateIndex = h[2] >> 4;
        int rateIndex = (h[2] >> 2) & 3;
        int padding = (h[2] >> 1) & 1;
        if (version == 1 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3)
        {
            return 0;
        }
        bool mpeg1 = version == 3;
        int row = mpeg1 ? 3 - layer : layer == 3 ? 3 : 4;
        int bitrate = Bitrates[row, bitrateIndex - 1] * 1000;
        int rate = Rates[rateIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
        return layer == 3
            ? (12 * bitrate / rate + padding) * 4
            : (layer == 1 && !mpeg1 ? 72 : 144) * bitrate / rate + padding;
    }

    internal static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            // The checksum field itself counts as zero.
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[((crc >> 24) ^ b) & 0xFF];
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }
            t[i] = r;
        }
        return t;
    }
}
