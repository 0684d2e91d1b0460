using NLayer;
using NVorbis;

namespace Cadenza.Engine;

/// <summary>The game's only Ogg Vorbis and MP3 decoders, so every screen hears the same frame counts.</summary>
internal static class CompressedDecoders
{
    public static DecodedAudio ReadOgg(byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        return ReadAll(reader.Channels, reader.SampleRate, reader.TotalSamples, reader.ReadSamples);
    }

    public static DecodedAudio ReadMp3(byte[] data)
    {
        // The decoder scans far for a sync word and will "decode" noise; insist the file starts like an MP3.
        bool id3 = data.Length >= 3 && data[0] == 'I' && data[1] == 'D' && data[2] == '3';
        bool sync = data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0;
        if (!id3 && !sync)
        {
            throw new AudioFormatException("no ID3 tag or MPEG frame sync at the start");
        }
        using var file = new MpegFile(new MemoryStream(data, writable: false));
        return ReadAll(file.Channels, file.SampleRate, file.Length / Math.Max(1, file.Channels * sizeof(float)), file.ReadSamples);
    }

    private static DecodedAudio ReadAll(int channels, int rate, long expectedFrames, Func<float[], int, int, int> read)
    {
        if (channels is < 1 or > 2)
        {
            throw new AudioFormatException($"{channels} channels (mono or stereo only)");
        }
        // The declared length is a hint only (a cut file claims more); grow as needed.
        long hint = Math.Clamp(expectedFrames, 4096, 48_000L * 60 * 20) * channels;
        var buffer = new float[hint];
        int count = 0;
        while (true)
        {
            if (buffer.Length - count < 4096 * channels)
            {
                Array.Resize(ref buffer, buffer.Length * 2);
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
        Array.Resize(ref buffer, count);
        return new DecodedAudio(buffer, channels, rate);
    }
}
