/*
 * Finds out a video's size, rate and length before playback, and gives VideoPlayer and the decoder
 * streams the numbers they work from. Open runs ffprobe and hands its JSON to ReadProbe, which
 * fills the clip and decides whether it is usable. When ffprobe gives no result at all, WebmHeader
 * walks the start of the file for a stated duration instead, and the clip comes back with a length
 * but CanDecode false. An ffprobe that runs and rejects the file leads to null, without trying the
 * header.
 */
using System.Globalization;
using System.Text.Json;

namespace Cadenza.Engine;

/// <summary>
/// A video file and what is known of it before it plays: picture size, frame rate and length (from ffprobe). Without
/// ffprobe the length comes from the file's own header, so a video's countdown still runs while nothing is shown.
/// </summary>
public sealed class VideoClip
{
    /// <summary>How long a probe may take before the file counts as unreadable.</summary>
    public static readonly TimeSpan ProbeBudget = TimeSpan.FromSeconds(5);

    private VideoClip(string path) => FilePath = path;

    public string FilePath { get; }

    public string Name => Path.GetFileNameWithoutExtension(FilePath);

    /// <summary>
    /// Stays 0 until a video stream is read, which ReadProbe uses as its sign that none was taken
    /// yet. FrameStream sizes its buffers as width × height × 4.
    /// </summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public double FrameRate { get; private set; }

    /// <summary>Length in seconds.</summary>
    public double Length { get; private set; }

    public bool HasAudio { get; private set; }

    /// <summary>False when the probe could not run: the clip has a length but no picture or sound can be decoded.</summary>
    public bool CanDecode { get; private set; }

    /// <summary>Frames in the clip at its rate, at least one.</summary>
    public int FrameCount => Math.Max(1, (int)Math.Round(Length * FrameRate, MidpointRounding.ToEven));

    /// <summary>Probes a file; null (logged) when it is missing or not a video.</summary>
    public static VideoClip? Open(string path, FfmpegTools? tools = null)
    {
        tools ??= FfmpegTools.Default;
        if (!File.Exists(path))
        {
            Log.Warning($"Video not found: {path}");
            return null;
        }
        var clip = new VideoClip(path);
        // The "file:" prefix makes ffprobe take the rest as a file name, so a colon or leading
        // dash in it is not read as a protocol or an option.
        var result = tools.Run(tools.FfprobePath,
            ["-v", "error", "-print_format", "json", "-show_entries",
             "format=duration:stream=codec_type,width,height,avg_frame_rate,r_frame_rate", "file:" + path], ProbeBudget);
        if (result is null)
        {
            // No ffprobe (logged once), or it hung: the header still gives the countdown its length.
            if (WebmHeader.ReadDuration(path) is double length)
            {
                // Size and rate stay 0 here, so FrameCount gives 1; callers must check CanDecode
                // before using them.
                clip.Length = length;
                return clip;
            }
            Log.Error($"Video could not be read: {path}");
            return null;
        }
        var (code, output, errors) = result.Value;
        if (code != 0 || !clip.ReadProbe(output))
        {
            Log.Error($"Video could not be read: {path}: {FfmpegTools.FirstLine(errors)}");
            return null;
        }
        clip.CanDecode = true;
        return clip;
    }

    /// <summary>
    /// Fills the clip from ffprobe's JSON and returns true only when size, rate and length are all
    /// positive. A false return may leave some properties set, so Open drops the clip then.
    /// </summary>
    private bool ReadProbe(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.TryGetProperty("streams", out var streams))
            {
                foreach (var s in streams.EnumerateArray())
                {
                    string type = s.TryGetProperty("codec_type", out var t) ? t.GetString() ?? "" : "";
                    // Only the first video stream with a width counts; later ones, such as an
                    // embedded cover picture, must not overwrite its size.
                    if (type == "video" && Width == 0)
                    {
                        Width = s.GetProperty("width").GetInt32();
                        Height = s.GetProperty("height").GetInt32();
                        // The average rate comes first because frames are timed by it; ffprobe
                        // writes "0/0" when it is unknown, which Rate turns into null so the next
                        // one is tried.
                        FrameRate = Rate(s, "avg_frame_rate") ?? Rate(s, "r_frame_rate") ?? 0;
                    }
                    else if (type == "audio")
                    {
                        HasAudio = true;
                    }
                }
            }
            // ffprobe writes the duration as a string with a decimal point, so it is parsed with
            // the invariant culture whatever the system's language.
            if (root.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var d)
                && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double length))
            {
                Length = length;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return false;
        }
        return Width > 0 && Height > 0 && FrameRate > 0 && Length > 0 && double.IsFinite(Length);
    }

    /// <summary>
    /// Turns a fraction such as "30000/1001" into about 29.97; null when it is absent, malformed or
    /// has a part that is not positive.
    /// </summary>
    private static double? Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var r) || r.GetString() is not { } text)
        {
            return null;
        }
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && n > 0 && m > 0)
        {
            return n / m;
        }
        return null;
    }
}

/// <summary>The duration a WebM (Matroska) file states in its segment information.</summary>
internal static class WebmHeader
{
    /// <summary>
    /// Ids are written with their length marker bits, matching what Element returns.
    /// </summary>
    private const long SegmentId = 0x18538067, InfoId = 0x1549A966, TimecodeScaleId = 0x2AD7B1, DurationId = 0x4489, EbmlId = 0x1A45DFA3;

    public static double? ReadDuration(string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            // Only the first 64 KiB are searched, so a segment information element beyond that is
            // not found and gives null.
            var head = new byte[Math.Min(fs.Length, 64 * 1024)];
            fs.ReadExactly(head);
            return Read(head);
        }
        catch (Exception e) when (FileSystem.IsFileError(e) || e is EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>
    /// Expects the EBML header, then the segment, and steps into the segment rather than over it.
    /// Null when the layout differs or no positive duration turns up.
    /// </summary>
    internal static double? Read(ReadOnlySpan<byte> data)
    {
        int pos = 0;
        if (!Element(data, ref pos, out long id, out long size) || id != EbmlId)
        {
            return null;
        }
        pos += (int)Math.Min(size, data.Length - pos);
        if (!Element(data, ref pos, out id, out _) || id != SegmentId)
        {
            return null;
        }
        // Segment children up to Info; the segment's own size may be unknown, so walk until the data ends.
        while (Element(data, ref pos, out id, out size))
        {
            if (id == InfoId)
            {
                int end = (int)Math.Min(data.Length, pos + size);
                // The scale is nanoseconds per tick, one million unless the file says otherwise: a
                // duration of 5000 then gives 5000 × 1,000,000 / 1e9 = 5 seconds. It is multiplied
                // after the loop because the two elements may come in either order.
                double scale = 1_000_000, duration = -1;
                while (pos < end && Element(data, ref pos, out id, out size))
                {
                    var body = data.Slice(pos, (int)Math.Min(size, end - pos));
                    if (id == TimecodeScaleId)
                    {
                        scale = UInt(body);
                    }
                    else if (id == DurationId)
                    {
                        // The duration is a big-endian float of 4 or 8 bytes; another length
                        // leaves -1, which ends as null.
                        duration = body.Length == 4 ? BitConverter.Int32BitsToSingle(BigEndian(body)) : body.Length == 8
                            ? BitConverter.Int64BitsToDouble(BigEndian64(body)) : -1;
                    }
                    pos += body.Length;
                }
                double seconds = duration * scale / 1e9;
                return duration > 0 && double.IsFinite(seconds) ? seconds : null;
            }
            // A child of unknown size, or one running past the bytes read, cannot be skipped. The
            // sum is done in long, so the cast to int below cannot overflow.
            if (size < 0 || pos + size > data.Length)
            {
                return null;
            }
            pos += (int)size;
        }
        return null;
    }

    /// <summary>An element's id (marker kept) and size (-1 when unknown); false past the data.</summary>
    private static bool Element(ReadOnlySpan<byte> data, ref int pos, out long id, out long size)
    {
        id = size = 0;
        if (!VarInt(data, ref pos, keepMarker: true, out id, out _) || !VarInt(data, ref pos, keepMarker: false, out size, out bool unknown))
        {
            return false;
        }
        if (unknown)
        {
            size = -1;
        }
        return true;
    }

    /// <summary>
    /// Reads a variable-length number and moves pos past it only on success. The leading zero bits
    /// of the first byte give the length: 0x44 has one, so two bytes are read, and 44 89 gives
    /// 0x4489 with the marker kept or 0x0489 without. A first byte of 0 would mean more than eight
    /// bytes and is refused.
    /// </summary>
    private static bool VarInt(ReadOnlySpan<byte> data, ref int pos, bool keepMarker, out long value, out bool allOnes)
    {
        value = 0;
        allOnes = false;
        if (pos >= data.Length || data[pos] == 0)
        {
            return false;
        }
        int length = System.Numerics.BitOperations.LeadingZeroCount((uint)data[pos]) - 23;
        if (pos + length > data.Length)
        {
            return false;
        }
        long v = keepMarker ? data[pos] : data[pos] & (0xFF >> length);
        // All value bits set is the reserved pattern for an unknown size, for example the single
        // byte 0xFF.
        bool ones = (data[pos] & (0xFF >> length)) == 0xFF >> length;
        for (int i = 1; i < length; i++)
        {
            v = (v << 8) | data[pos + i];
            ones &= data[pos + i] == 0xFF;
        }
        pos += length;
        value = v;
        allOnes = ones;
        return true;
    }

    private static double UInt(ReadOnlySpan<byte> body)
    {
        ulong v = 0;
        foreach (byte b in body)
        {
            v = (v << 8) | b;
        }
        return v;
    }

    private static int BigEndian(ReadOnlySpan<byte> b) => (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3];

    /// <summary>
    /// The low half goes through uint so that its top bit is not sign-extended over the high half.
    /// </summary>
    private static long BigEndian64(ReadOnlySpan<byte> b) => ((long)(uint)BigEndian(b) << 32) | (uint)BigEndian(b[4..]);
}
