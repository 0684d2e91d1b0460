/*
 * Turns the bytes of a WAVE file into interleaved float samples. Read walks the chunks in file
 * order, remembers the fields of the fmt chunk, and hands the first data chunk to Convert, which
 * ends the walk. Convert checks that the format fields agree with each other and with the budget
 * before it allocates, then scales each sample. Bad input ends in an AudioFormatException or the
 * budget's own exception; only a shortened data chunk is tolerated, and the result is then marked
 * CutShort.
 */
using System.Buffers.Binary;

namespace Cadenza.Engine;

/// <summary>
/// Strict RIFF/WAVE reader: PCM 8, 16, 24 and 32-bit, 32-bit float, plain or extensible header.
/// A data chunk cut short keeps the whole frames that are there.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    // The tail every extensible subformat GUID shares after its leading format tag.
    private static readonly byte[] GuidTail = { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 };

    public static DecodedAudio Read(ReadOnlySpan<byte> file, AudioDecodeBudget budget)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new AudioFormatException("not a RIFF/WAVE file");
        }
        int pos = 12;
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ushort format = 0;
        bool haveFormat = false;
        // A chunk header takes 8 bytes, so fewer bytes left over at the end are ignored.
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + size > file.Length)
                {
                    throw new AudioFormatException("bad fmt chunk");
                }
                var f = file.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // The field is unsigned 32-bit; clamping keeps a huge rate from turning negative
                // in the cast.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // 40 bytes are the 16 basic ones, a 2-byte extension size and the 22-byte
                    // extension. The GUID starts at 24: its first two bytes hold the real format
                    // tag, the other 14 must match GuidTail.
                    if (size < 40 || BinaryPrimitives.ReadUInt16LittleEndian(f[16..]) < 22 || !f.Slice(26, 14).SequenceEqual(GuidTail))
                    {
                        throw new AudioFormatException("bad extensible header");
                    }
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new AudioFormatException("data chunk before fmt chunk");
                }
                long available = Math.Min(size, file.Length - body);
                var decoded = Convert(file.Slice(body, (int)available), format, channels, rate, bits, blockAlign, budget);
                // A cut data chunk, or one that ends inside a frame, lost sound at the end.
                bool cut = available < size || (blockAlign > 0 && available % blockAlign != 0);
                return decoded with { CutShort = cut };
            }
            // Chunks are padded to an even length.
            long next = body + size + (size & 1);
            // Leaving here also keeps the cast below in range, since next is a long and can exceed
            // an int. A size of 5 moves on by 6 bytes.
            if (next > file.Length)
            {
                break;
            }
            pos = (int)next;
        }
        throw new AudioFormatException(haveFormat ? "no data chunk" : "no fmt chunk");
    }

    private static DecodedAudio Convert(ReadOnlySpan<byte> data, ushort format, int channels, int rate, int bits, int blockAlign,
        AudioDecodeBudget budget)
    {
        bool supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits == 32,
            _ => false,
        };
        if (!supported)
        {
            throw new AudioFormatException($"unsupported sample format {format} with {bits} bits");
        }
        if (channels is < 1 or > 2)
        {
            throw new AudioFormatException($"{channels} channels (mono or stereo only)");
        }
        int bytes = bits / 8;
        // Past this check blockAlign is between 1 and 8, so the division below cannot be by zero.
        if (blockAlign != bytes * channels)
        {
            throw new AudioFormatException($"block align {blockAlign} does not match {channels} × {bits} bits");
        }
        // Integer division drops a partial last frame: 10 bytes of 16-bit stereo give 2 frames,
        // and 2 bytes are left out.
        int frames = data.Length / blockAlign;
        if (frames > budget.MaxFrames)
        {
            throw budget.TooLong();
        }
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            // Integer samples map to -1 up to just below or at 1; 8-bit ones are unsigned with
            // silence at 128, so 0 gives -1. For 24 bits, the shift up and back down copies the
            // sign bit: FF FF FF becomes -1, not 16777215. The 32-bit case divides as double, so
            // rounding happens only once, in the cast.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
            };
        }
        // Read replaces the false with its own finding, as only it knows the size the chunk
        // claimed.
        return new DecodedAudio(samples, channels, rate, false);
    }
}
