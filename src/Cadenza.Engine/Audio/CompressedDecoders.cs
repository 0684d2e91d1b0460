using System.Diagnostics;
using NLayer;
using NVorbis;

namespace Cadenza.Engine;

/// <summary>How long one decode may run and how many frames it may produce; past either it fails.</summary>
public sealed record AudioDecodeBudget(TimeSpan Time, long MaxFrames)
{
    /// <summary>Twenty minutes of audio and time enough to decode it on a slow machine.</summary>
    public static readonly AudioDecodeBudget Default = new(TimeSpan.FromSeconds(30), 48_000L * 60 * 20);

    /// <summary>
    /// The budget for a file of this size: 2 s plus 1.5 s a MiB (a slow machine decodes a MiB of Ogg in well under
    /// half a second), at most the default. A small broken file so costs a short wait, never the whole budget.
    /// </summary>
    public static AudioDecodeBudget For(int fileBytes) =>
        Default with { Time = TimeSpan.FromSeconds(Math.Min(Default.Time.TotalSeconds, 2 + 1.5 * fileBytes / 1048576.0)) };

    internal bool Expired(Stopwatch clock) => clock.Elapsed > Time;

    internal AudioFormatException TooSlow() => new($"decoding took longer than {Time.TotalSeconds:0.###} s");

    internal AudioFormatException TooLong() => new($"more than {MaxFrames} frames");
}

/// <summary>The game's only Ogg Vorbis and MP3 decoders, so every screen hears the same frame counts.</summary>
internal static class CompressedDecoders
{
    /// <param name="checkStructure">False only in tests of the budget, which must stop a decoder that loops anyway.</param>
    public static DecodedAudio ReadOgg(byte[] data, AudioDecodeBudget budget, bool checkStructure = true)
    {
        var layout = checkStructure ? AudioStructure.Ogg(data) : new AudioLayout(data.Length, false);
        var clock = Stopwatch.StartNew();
        byte[] pages = layout.EndPage >= 0 ? WithoutEndMark(data, layout) : data;
        using var stream = new BudgetStream(pages, layout.WholeLength, budget, clock);
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        var decoded = ReadAll(reader.Channels, reader.SampleRate, data.Length, layout.CutShort, budget, clock, reader.ReadSamples);
        // The end page's sample position is where the sound ends; the last block decodes past it.
        long end = layout.EndGranule;
        if (end > 0 && end * decoded.Channels < decoded.Samples.Length)
        {
            decoded = decoded with { Samples = decoded.Samples[..(int)(end * decoded.Channels)] };
        }
        return decoded;
    }

    /// <summary>
    /// A copy whose last page no longer says it ends the stream. The decoder trims the last packet to that page's
    /// sample position itself, and when damaged packets before it decoded to other lengths that trim goes below the
    /// packet's start and the decoder loops for ever; the stream now simply runs out and the clip is trimmed here.
    /// </summary>
    private static byte[] WithoutEndMark(byte[] data, AudioLayout layout)
    {
        var copy = data[..layout.WholeLength];
        copy[layout.EndPage + 5] &= unchecked((byte)~0x04);
        int segments = copy[layout.EndPage + 26];
        int size = 27 + segments;
        for (int i = 0; i < segments; i++)
        {
            size += copy[layout.EndPage + 27 + i];
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(layout.EndPage + 22),
            AudioStructure.Crc(copy.AsSpan(layout.EndPage, size)));
        return copy;
    }

    public static DecodedAudio ReadMp3(byte[] data, AudioDecodeBudget budget)
    {
        // The decoder scans far for a sync word and will "decode" noise; insist the file starts like an MP3.
        bool id3 = data.Length >= 3 && data[0] == 'I' && data[1] == 'D' && data[2] == '3';
        bool sync = data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0;
        if (!id3 && !sync)
        {
            throw new AudioFormatException("no ID3 tag or MPEG frame sync at the start");
        }
        var layout = AudioStructure.Mp3(data);
        var clock = Stopwatch.StartNew();
        using var stream = new BudgetStream(data, layout.WholeLength, budget, clock);
        using var file = new MpegFile(stream);
        return ReadAll(file.Channels, file.SampleRate, data.Length, layout.CutShort, budget, clock, file.ReadSamples);
    }

    private static DecodedAudio ReadAll(int channels, int rate, int fileBytes, bool cutShort, AudioDecodeBudget budget,
        Stopwatch clock, Func<float[], int, int, int> read)
    {
        if (channels is < 1 or > 2)
        {
            throw new AudioFormatException($"{channels} channels (mono or stereo only)");
        }
        // Headers' length claims are not trusted: start from the file's size (about as many frames as bytes at
        // ordinary bit rates) and grow with what actually decodes.
        long frames = Math.Clamp(fileBytes, 4096, Math.Max(4096, budget.MaxFrames));
        var buffer = new float[frames * channels];
        int count = 0;
        while (true)
        {
            if (budget.Expired(clock))
            {
                throw budget.TooSlow();
            }
            if (buffer.Length - count < 4096 * channels)
            {
                if (count / channels >= budget.MaxFrames)
                {
                    throw budget.TooLong();
                }
                long grown = Math.Min((long)buffer.Length * 2, (budget.MaxFrames + 4096) * channels);
                Array.Resize(ref buffer, (int)Math.Min(grown, Array.MaxLength / channels * channels));
            }
            // Whole frames only, so a read never splits one.
            int want = (buffer.Length - count) / channels * channels;
            int n = read(buffer, count, want);
            if (n <= 0)
            {
                break;
            }
            count += n;
        }
        count -= count % channels;
        if (count / channels > budget.MaxFrames)
        {
            throw budget.TooLong();
        }
        Array.Resize(ref buffer, count);
        return new DecodedAudio(buffer, channels, rate, cutShort);
    }

    /// <summary>
    /// The file's whole pages or frames, read-only, failing every read once the time budget is spent: the decoders
    /// read their stream while they work, so even a decoder caught in a loop gets stopped.
    /// </summary>
    private sealed class BudgetStream(byte[] data, int length, AudioDecodeBudget budget, Stopwatch clock) : Stream
    {
        private long _position;

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => length;

        public override long Position
        {
            get => _position;
            set => Seek(value, SeekOrigin.Begin);
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            Check();
            int n = (int)Math.Clamp(length - _position, 0, buffer.Length);
            data.AsSpan((int)_position, n).CopyTo(buffer);
            _position += n;
            return n;
        }

        public override int ReadByte()
        {
            Check();
            return _position < length ? data[_position++] : -1;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            Check();
            long target = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => _position + offset,
                _ => length + offset,
            };
            if (target < 0)
            {
                throw new IOException("seek before the start");
            }
            _position = Math.Min(target, length);
            return _position;
        }

        private void Check()
        {
            if (budget.Expired(clock))
            {
                throw budget.TooSlow();
            }
        }

        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
