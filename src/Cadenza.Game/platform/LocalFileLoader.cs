using Cadenza.Engine;

namespace Cadenza.Game.Platform;

/// <summary>
/// A file the player chose, read off the main thread. Done once read (or failed); <see cref="Error"/> then holds the
/// loader's text for the log. <see cref="Release"/> lets go of the result, also before it arrives.
/// </summary>
public abstract class LocalFileLoad : IAsyncOperation
{
    private volatile bool _done;

    protected LocalFileLoad(string path) => Path = path;

    public string Path { get; }

    public bool IsDone => _done;

    /// <summary>Null on success; the reason otherwise.</summary>
    public string? Error { get; private set; }

    public bool Released { get; private set; }

    public virtual void Release() => Released = true;

    protected void Finish(string? error)
    {
        Error = error;
        _done = true;
    }

    protected static string Describe(Exception e) => e.Message;
}

/// <summary>A text file, decoded as the game decodes text (byte-order mark dropped, else UTF-8).</summary>
public sealed class TextFileLoad : LocalFileLoad
{
    internal TextFileLoad(string path) : base(path)
    {
        Task.Run(() =>
        {
            try
            {
                byte[] bytes = File.ReadAllBytes(path);
                _text = FileSystem.DecodeText(bytes);
                Finish(null);
            }
            catch (Exception e)
            {
                Finish(Describe(e));
            }
        });
    }

    private string? _text;

    public string? Text => IsDone && !Released ? _text : null;

    public override void Release()
    {
        base.Release();
        _text = null;
    }
}

/// <summary>An audio file decoded into a clip by the decoder of its extension; the decode runs on a worker thread too.</summary>
public sealed class AudioFileLoad : LocalFileLoad
{
    private AudioClip? _clip;

    internal AudioFileLoad(string path) : base(path)
    {
        string ext = FileSystem.Extension(path);
        string name = FileSystem.FileName(path);
        Task.Run(() =>
        {
            try
            {
                if (EditorManager.GetAudioTypeByExtension(ext) == CustomAudioType.Unknown)
                {
                    Finish($"\"{ext}\" is not an audio format the game reads");
                    return;
                }
                byte[] bytes = File.ReadAllBytes(path);
                _clip = AudioClip.TryDecode(bytes, ext, name, out string? error);
                Finish(error is null ? null : $"Audio clip \"{name}\" failed to load: {error}");
            }
            catch (Exception e)
            {
                Finish(Describe(e));
            }
        });
    }

    public AudioClip? Clip => IsDone && !Released ? _clip : null;

    /// <summary>Drops the loader's hold; a clip already handed to a source stays with it.</summary>
    public override void Release()
    {
        base.Release();
        _clip = null;
    }
}

/// <summary>Reads local files by full path, never on the main thread.</summary>
public static class LocalFileLoader
{
    public static TextFileLoad LoadText(string path) => new(path);

    public static AudioFileLoad LoadClip(string path) => new(path);

    /// <summary>The text of a finished load, or null after writing its error text to the log.</summary>
    public static string? TextOrLog(TextFileLoad load)
    {
        if (load.Error is { } e)
        {
            Log.Warning(e);
            return null;
        }
        return load.Text;
    }

    /// <summary>The clip of a finished load, or null after writing its error text to the log.</summary>
    public static AudioClip? ClipOrLog(AudioFileLoad load)
    {
        if (load.Error is { } e)
        {
            Log.Warning(e);
            return null;
        }
        return load.Clip;
    }
}
