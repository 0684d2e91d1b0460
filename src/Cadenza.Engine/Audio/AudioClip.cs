namespace Cadenza.Engine;

/// <summary>
/// Decoded audio: interleaved float frames, mono or stereo, at the clip's own rate. The data never changes after
/// creation, so the mixer reads it from its own thread without locks.
/// </summary>
public sealed class AudioClip : IAliveAsset
{
    /// <summary>Fewer frames than this from a compressed decoder means it read garbage, not music.</summary>
    internal const int MinCompressedFrames = 576;

    /// <summary>Decoded samples beyond this are not audio.</summary>
    internal const float MaxPlausibleSample = 4f;

    private readonly float[] _data;
    private bool _released;

    private AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        Name = name;
        _data = interleaved;
        Channels = channels;
        Frequency = frequency;
        Samples = interleaved.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 or 2.</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Exact frame count.</summary>
    public int Samples { get; }

    public double Length => Samples / (double)Frequency;

    /// <summary>False once released; sources do not start a released clip.</summary>
    public bool IsAlive => !_released;

    internal float[] Data => _data;

    public void Release() => _released = true;

    /// <summary>Copies frames starting at <paramref name="frame"/> into dest (interleaved); returns frames copied.</summary>
    public int GetData(Span<float> dest, int frame)
    {
        if (frame < 0 || frame >= Samples)
        {
            return 0;
        }
        int n = Math.Min(dest.Length, _data.Length - frame * Channels);
        _data.AsSpan(frame * Channels, n).CopyTo(dest);
        return n / Channels;
    }

    /// <summary>A clip from generated samples (tones, test signals). Null, with a log line, when unusable.</summary>
    public static AudioClip? FromSamples(float[] interleaved, int channels, int frequency, string name)
    {
        var error = Validate(interleaved, channels, frequency, minFrames: 1);
        if (error is not null)
        {
            LogFailure(name, error);
            return null;
        }
        return new AudioClip(name, (float[])interleaved.Clone(), channels, frequency);
    }

    /// <summary>
    /// Decodes a whole file by its extension ("wav", "ogg", "mp3", with or without the dot) on a worker thread within
    /// the default budget, waiting for it. A failure is one log line and null, never an exception or a hang.
    /// </summary>
    public static AudioClip? Decode(byte[] data, string extension, string name) =>
        Decode(data, extension, name, AudioDecodeBudget.For(data?.Length ?? 0));

    public static AudioClip? Decode(byte[] data, string extension, string name, AudioDecodeBudget budget)
    {
        var r = DecodeBounded(data, extension, name, budget);
        Report(name, r);
        return r.Clip;
    }

    /// <summary>Decodes on a worker thread; the operation finishes with the clip or null (failure logged).</summary>
    public static AudioDecodeOperation DecodeAsync(byte[] data, string extension, string name) =>
        new(data, extension, name, AudioDecodeBudget.For(data?.Length ?? 0));

    /// <summary>
    /// Decodes without writing failures to the log: the clip, or null and the decoder's reason for the caller to
    /// report. A clip from a file cut short is still logged as such.
    /// </summary>
    public static AudioClip? TryDecode(byte[] data, string extension, string name, out string? error)
    {
        var r = DecodeBounded(data, extension, name, AudioDecodeBudget.For(data?.Length ?? 0));
        error = r.Error;
        if (r.Clip is not null)
        {
            Report(name, r);
        }
        return r.Clip;
    }

    /// <summary>The decode on a worker thread; a decoder that outlives its budget (and a grace second) is abandoned.</summary>
    internal static DecodeOutcome DecodeBounded(byte[] data, string extension, string name, AudioDecodeBudget budget)
    {
        var work = Task.Factory.StartNew(() => DecodeQuiet(data, extension, name, budget), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            if (work.Wait(budget.Time + TimeSpan.FromSeconds(1)))
            {
                return work.Result;
            }
        }
        catch (AggregateException e)
        {
            return new DecodeOutcome(null, e.InnerException?.Message ?? e.Message, false);
        }
        return new DecodeOutcome(null, budget.TooSlow().Message, false);
    }

    internal static void Report(string name, DecodeOutcome r)
    {
        if (r.Error is not null)
        {
            LogFailure(name, r.Error);
        }
        else if (r.CutShort && r.Clip is { } clip)
        {
            Log.Warning($"Audio clip \"{name}\" is cut short: kept the {clip.Samples} whole frames present");
        }
    }

    internal static DecodeOutcome DecodeQuiet(byte[] data, string extension, string name, AudioDecodeBudget budget)
    {
        string ext = extension.TrimStart('.').ToLowerInvariant();
        DecodedAudio decoded;
        try
        {
            if (data is null || data.Length == 0)
            {
                return new(null, "empty file", false);
            }
            decoded = ext switch
            {
                "wav" or "wave" => WavReader.Read(data, budget),
                "ogg" => CompressedDecoders.ReadOgg(data, budget),
                "mp3" => CompressedDecoders.ReadMp3(data, budget),
                _ => throw new AudioFormatException($"unknown audio format \"{extension}\""),
            };
        }
        catch (Exception e)
        {
            // The decoders throw their own types on bad data; all of them mean "not loadable".
            return new(null, e.Message, false);
        }
        int minFrames = ext is "wav" or "wave" ? 1 : MinCompressedFrames;
        var error = Validate(decoded.Samples, decoded.Channels, decoded.Frequency, minFrames);
        return error is null
            ? new(new AudioClip(name, decoded.Samples, decoded.Channels, decoded.Frequency), null, decoded.CutShort)
            : new(null, error, false);
    }

    internal static void LogFailure(string name, string error) => Log.Warning($"Audio clip \"{name}\" failed to load: {error}");

    private static string? Validate(float[]? samples, int channels, int frequency, int minFrames)
    {
        if (channels is < 1 or > 2)
        {
            return $"{channels} channels (mono or stereo only)";
        }
        if (frequency is < 1000 or > 384_000)
        {
            return $"implausible sample rate {frequency}";
        }
        if (samples is null || samples.Length < channels)
        {
            return "no audio frames";
        }
        if (samples.Length % channels != 0)
        {
            return "partial frame";
        }
        if (samples.Length / channels < minFrames)
        {
            return $"implausibly few frames ({samples.Length / channels})";
        }
        foreach (float s in samples)
        {
            // NaN fails both comparisons, so test the good range.
            if (!(s >= -MaxPlausibleSample && s <= MaxPlausibleSample))
            {
                return "implausible sample values";
            }
        }
        return null;
    }
}

/// <summary>Raw decoder output before checks.</summary>
internal readonly record struct DecodedAudio(float[] Samples, int Channels, int Frequency, bool CutShort);

/// <summary>A decode's result: the clip or the reason it failed, and whether the file ended early.</summary>
internal readonly record struct DecodeOutcome(AudioClip? Clip, string? Error, bool CutShort);

/// <summary>Bad audio data, with a short reason.</summary>
public sealed class AudioFormatException(string message) : Exception(message);

/// <summary>A decode running on a worker thread. The failure line is written on the main thread.</summary>
public sealed class AudioDecodeOperation : IAsyncOperation
{
    private readonly string _name;
    private volatile bool _workerDone;
    private int _published;
    private DecodeOutcome _outcome;

    internal AudioDecodeOperation(byte[] data, string extension, string name, AudioDecodeBudget budget)
    {
        _name = name;
        Task.Run(() =>
        {
            try
            {
                _outcome = AudioClip.DecodeBounded(data, extension, name, budget);
            }
            catch (Exception e)
            {
                _outcome = new DecodeOutcome(null, e.Message, false);
            }
            _workerDone = true;
            MainThreadQueue.Post(() => Publish());
        });
    }

    /// <summary>True once decoded and its outcome reported.</summary>
    public bool IsDone => Publish();

    /// <summary>The clip, or null while running and after a failure.</summary>
    public AudioClip? Clip => IsDone ? _outcome.Clip : null;

    public bool Failed => IsDone && _outcome.Clip is null;

    /// <summary>Blocks until the decode ends (tools and tests without a running frame loop).</summary>
    public AudioClip? WaitForClip()
    {
        SpinWait.SpinUntil(() => _workerDone);
        Publish();
        return _outcome.Clip;
    }

    private bool Publish()
    {
        if (!_workerDone)
        {
            return false;
        }
        if (Interlocked.Exchange(ref _published, 1) == 0)
        {
            AudioClip.Report(_name, _outcome);
        }
        return true;
    }
}
