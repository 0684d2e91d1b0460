namespace Cadenza.Engine;

/// <summary>
/// Plays a video clip on activation: frames come from a worker thread and the one shown is the frame due at the
/// time since the start on the game clock (frame i from i ÷ rate seconds), copied into a dynamic texture that
/// <see cref="Target"/> shows; the sound plays through <see cref="OutputGroup"/>. When the clip cannot be decoded
/// (no ffmpeg, a broken file, a decoder past its time budget) it logs and shows nothing; <see cref="Length"/> still
/// holds what the clip states, so a countdown on it runs.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>The clip as a content path ("Videos/VP_0.webm"), opened on play when <see cref="Clip"/> is not given.</summary>
    public string? ClipPath;

    public VideoClip? Clip;

    /// <summary>Where the frames show; it draws nothing until the first frame has arrived.</summary>
    public Image? Target;

    /// <summary>Shown with the first frame and hidden when the video fails (the backdrop and the frame under it).</summary>
    public SceneObject? Screen;

    public AudioGroup? OutputGroup;

    public float Volume = 1f;

    public bool PlayOnActivation = true;

    /// <summary>How long the main thread may wait for a frame that is due (0 on screen: a late frame is skipped; tests wait).</summary>
    public TimeSpan MaxFrameWait = TimeSpan.Zero;

    /// <summary>How long the decoder may go without a frame, or the sound take to decode, before the video counts as broken.</summary>
    public TimeSpan DecodeBudget = TimeSpan.FromSeconds(5);

    public FfmpegTools? Tools;

    [NotCloned] private FrameStream? _frames;
    [NotCloned] private SoundDecode? _sound;
    [NotCloned] private AudioSource? _source;
    [NotCloned] private string? _textureKey;
    [NotCloned] private double _startTime;
    [NotCloned] private bool _playing;
    [NotCloned] private bool _failed;
    [NotCloned] private bool _endLogged;

    /// <summary>Seconds the clip lasts; 0 before it is opened or when it could not be.</summary>
    public double Length => Clip?.Length ?? 0;

    /// <summary>Index of the frame shown, -1 while none is.</summary>
    public int CurrentFrame { get; private set; } = -1;

    /// <summary>The time in the clip at which the frame shown starts.</summary>
    public double CurrentFrameTime => CurrentFrame >= 0 && Clip is { FrameRate: > 0 } c ? CurrentFrame / c.FrameRate : -1;

    /// <summary>The texture path frames are shown under; null until a frame is.</summary>
    public string? TextureKey => CurrentFrame >= 0 ? _textureKey : null;

    public AudioClip? SoundClip => _source?.Clip;

    public bool IsPlaying => _playing;

    /// <summary>Nothing can be shown: the clip is missing or broken, or the decoder failed.</summary>
    public bool Failed => _failed;

    /// <summary>Seconds since play on the game clock.</summary>
    public double Time => _playing ? GameClock.PreciseTime - _startTime : 0;

    protected internal override void OnWake()
    {
        if (PlayOnActivation)
        {
            Play();
        }
    }

    public void Play()
    {
        StopDecoding();
        var tools = Tools ?? FfmpegTools.Default;
        Clip ??= ClipPath is { } path ? VideoClip.Open(Content.FullPath(path), tools) : null;
        _playing = true;
        _startTime = GameClock.PreciseTime;
        CurrentFrame = -1;
        ShowScreen(false);
        if (Clip is not { CanDecode: true } clip)
        {
            _failed = true;
            return;
        }
        _failed = false;
        _textureKey ??= DynamicTextures.NewKey(clip.Name);
        _frames = new FrameStream(clip, tools);
        if (clip.HasAudio)
        {
            _sound = new SoundDecode(clip, tools, DecodeBudget);
        }
    }

    protected internal override void OnFrame()
    {
        if (!_playing || Clip is not { } clip)
        {
            return;
        }
        ShowDueFrame(clip);
        StartSoundWhenDecoded(clip);
    }

    private void ShowDueFrame(VideoClip clip)
    {
        if (_frames is not { } frames)
        {
            return;
        }
        int due = Math.Min(clip.FrameCount - 1, (int)Math.Floor(Time * clip.FrameRate + 1e-6));
        byte[]? newest = null;
        int newestIndex = CurrentFrame;
        // Frames come in order; the ones already overdue are passed over for the one due now.
        while (newestIndex < due && frames.Take(MaxFrameWait) is { } f)
        {
            if (newest is not null)
            {
                frames.Recycle(newest);
            }
            newest = f;
            newestIndex++;
        }
        if (newest is not null)
        {
            DynamicTextures.Set(_textureKey!, clip.Width, clip.Height, newest);
            frames.Recycle(newest);
            if (CurrentFrame < 0)
            {
                if (Target is { } t)
                {
                    t.Texture = _textureKey;
                }
                ShowScreen(true);
            }
            CurrentFrame = newestIndex;
        }
        else if (CurrentFrame < due && frames.Ended)
        {
            EndOfFrames(clip, frames);
        }
        else if (CurrentFrame < due && frames.SinceProgress > DecodeBudget + MaxFrameWait)
        {
            Log.Error($"Video decoding ran past its time budget of {DecodeBudget.TotalSeconds:0.#} s: {clip.FilePath}");
            Fail();
        }
    }

    private void EndOfFrames(VideoClip clip, FrameStream frames)
    {
        if (CurrentFrame < 0)
        {
            Log.Error($"Video could not be decoded: {clip.FilePath}: {frames.Error ?? "no frames"}");
            Fail();
        }
        else if (!_endLogged && (frames.Error is not null || CurrentFrame < clip.FrameCount - 2))
        {
            // The frames that could be read stay; the last one shows to the end.
            _endLogged = true;
            Log.Error($"Video ended early at frame {CurrentFrame} of {clip.FrameCount}: {clip.FilePath}: {frames.Error ?? "no more frames"}");
        }
    }

    private void StartSoundWhenDecoded(VideoClip clip)
    {
        if (_sound is not { IsDone: true } sound)
        {
            return;
        }
        _sound = null;
        if (sound.Samples is not { Length: > 0 } samples)
        {
            if (sound.Error is { } error)
            {
                Log.Error($"Video sound could not be decoded: {clip.FilePath}: {error}");
            }
            return;
        }
        var audio = AudioClip.FromSamples(samples, 2, SoundDecode.Frequency, clip.Name);
        if (audio is null)
        {
            return;
        }
        _source ??= SceneObject.AddComponent<AudioSource>();
        _source.OutputGroup = OutputGroup;
        _source.Volume = Volume;
        _source.Clip = audio;
        int at = (int)(Time * SoundDecode.Frequency);
        if (at < audio.Samples)
        {
            _source.SamplePosition = at;
            _source.Play();
        }
    }

    private void Fail()
    {
        _failed = true;
        StopDecoding();
        ShowScreen(false);
    }

    private void ShowScreen(bool on)
    {
        if (Target is { } t)
        {
            t.Enabled = on;
        }
        if (Screen.Exists())
        {
            Screen!.SetActive(on);
        }
    }

    public void Stop()
    {
        _playing = false;
        StopDecoding();
        _source?.Stop();
    }

    private void StopDecoding()
    {
        _frames?.Dispose();
        _frames = null;
        _sound?.Dispose();
        _sound = null;
    }

    protected internal override void OnDestroyed()
    {
        Stop();
        if (_textureKey is not null)
        {
            DynamicTextures.Remove(_textureKey);
        }
    }
}
