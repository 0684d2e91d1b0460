namespace Cadenza.Engine;

/// <summary>
/// The engine without a window: a fake clock at a fixed frame time, no renderer.
/// A test builds a scene, steps frames, feeds input and reads state and the log.
/// </summary>
public partial class HeadlessHost : EngineHost
{
    public HeadlessHost(double frameTime = 1.0 / 60.0, int seed = 12345) : base(new FakeClock(frameTime))
    {
        Clock = (FakeClock)Timer;
        Log.Clear();
        Rng.Seed(seed);
        DataFolder = Path.Combine(Path.GetTempPath(), "cadenza-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        lock (Folders)
        {
            Folders.Add(DataFolder);
        }
        OnCreated();
    }

    // Folders of hosts not yet disposed; a host a test forgot to dispose still loses its folder when the process ends.
    private static readonly HashSet<string> Folders = MakeFolderRegistry();

    private static HashSet<string> MakeFolderRegistry()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            lock (Folders)
            {
                foreach (string folder in Folders)
                {
                    DeleteFolder(folder);
                }
                Folders.Clear();
            }
        };
        return new HashSet<string>(StringComparer.Ordinal);
    }

    private static void DeleteFolder(string folder)
    {
        // A worker may still be writing a file into it: try a few times.
        for (int attempt = 0; attempt < 3 && Directory.Exists(folder); attempt++)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                Thread.Sleep(10);
            }
            catch (UnauthorizedAccessException)
            {
                return;
            }
        }
    }

    public FakeClock Clock { get; }

    /// <summary>A fresh temporary folder for this host's persistent data.</summary>
    public string DataFolder { get; }

    /// <summary>When false (the default) an exception caught in a callback fails the step that caught it.</summary>
    public bool ExpectExceptions { get; set; }

    partial void OnCreated();

    partial void OnDisposing();

    /// <summary>Builds objects into the active scene and wakes them.</summary>
    public T Build<T>(Func<T> build)
    {
        var r = build();
        World.RunFirstFramePhase();
        return r;
    }

    public void Build(Action build)
    {
        build();
        World.RunFirstFramePhase();
    }

    public bool Load(string sceneName) => SceneManager.LoadScene(sceneName);

    public override void Step()
    {
        base.Step();
        if (!ExpectExceptions && Exceptions.Count > 0)
        {
            var e = TakeExceptions();
            throw new AggregateException("A callback threw during the frame.", e);
        }
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until at least this much real time has passed on the fake clock.</summary>
    public void StepSeconds(double seconds)
    {
        double end = GameClock.PreciseRealTime + seconds - 1e-9;
        while (GameClock.PreciseRealTime < end)
        {
            Step();
        }
    }

    /// <summary>Steps until the predicate holds; false if it did not within maxFrames.</summary>
    public bool StepUntil(Func<bool> predicate, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (predicate())
            {
                return true;
            }
            Step();
        }
        return predicate();
    }

    public override void Dispose()
    {
        OnDisposing();
        base.Dispose();
        DeleteFolder(DataFolder);
        lock (Folders)
        {
            Folders.Remove(DataFolder);
        }
        GC.SuppressFinalize(this);
    }
}
