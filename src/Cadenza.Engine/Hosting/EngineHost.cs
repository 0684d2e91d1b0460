namespace Cadenza.Engine;

/// <summary>The phases of one frame, in order.</summary>
public enum FramePhase
{
    Clock,
    MainThreadQueue,
    Input,
    UiEvents,
    SceneActivation,
    FirstFrame,
    Frame,
    Tasks,
    Physics,
    Late,
    Gui,
    Destroy,
    Draw,
}

/// <summary>An engine service that takes part in the frame (input, physics, audio, UI, drawing).</summary>
public interface IEngineSystem
{
    /// <summary>Called for every phase after the engine's own work for it.</summary>
    void Run(FramePhase phase);

    /// <summary>The host is going away: release resources and clear static state.</summary>
    void Shutdown();
}

/// <summary>
/// Runs frames. One frame: clock; main-thread queue; input; UI events; scene activation; first frames;
/// per-frame; tasks; physics; late (animations, layouts, background scene builds); GUI pass; destroy; draw.
/// </summary>
public class EngineHost : IDisposable
{
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<Exception> _exceptions = new();
    private bool _disposed;

    public EngineHost(IFrameTimer timer)
    {
        if (Current is not null && !Current._disposed)
        {
            throw new InvalidOperationException("Only one engine host may run at a time.");
        }
        Current = this;
        Timer = timer;
        ResetStatics();
        EngineSystems.AddDefaults(this);
    }

    public static EngineHost? Current { get; private set; }

    public IFrameTimer Timer { get; set; }

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    /// <summary>Exceptions caught in callbacks since the last <see cref="TakeExceptions"/>.</summary>
    public IReadOnlyList<Exception> Exceptions => _exceptions;

    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    public void AddSystem(IEngineSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    public List<Exception> TakeExceptions()
    {
        var l = new List<Exception>(_exceptions);
        _exceptions.Clear();
        return l;
    }

    internal static void ReportException(Exception e) => Current?._exceptions.Add(e);

    /// <summary>Runs one frame.</summary>
    public virtual void Step()
    {
        GameClock.Advance(Timer.NextRealDelta());
        RunSystems(FramePhase.Clock);
        MainThreadQueue.Drain();
        RunSystems(FramePhase.MainThreadQueue);
        RunSystems(FramePhase.Input);
        RunSystems(FramePhase.UiEvents);
        SceneManager.RunActivations();
        RunSystems(FramePhase.SceneActivation);
        World.RunFirstFramePhase();
        RunSystems(FramePhase.FirstFrame);
        World.RunFramePhase();
        RunSystems(FramePhase.Frame);
        Routines.RunPhase();
        RunSystems(FramePhase.Tasks);
        RunSystems(FramePhase.Physics);
        SceneManager.RunBackgroundBuilds();
        RunSystems(FramePhase.Late);
        World.RunGuiPhase();
        RunSystems(FramePhase.Gui);
        World.RunDestroyPhase();
        RunSystems(FramePhase.Destroy);
        RunSystems(FramePhase.Draw);
    }

    private void RunSystems(FramePhase phase)
    {
        foreach (var s in _systems)
        {
            try
            {
                s.Run(phase);
            }
            catch (Exception e)
            {
                Log.Error($"Exception in {s.GetType().Name}.{phase}: {e.Message}");
                ReportException(e);
            }
        }
    }

    /// <summary>Minimising or losing focus pauses the application; every component hears of it.</summary>
    public void SetAppPaused(bool paused) => World.BroadcastAppPause(paused);

    private static void ResetStatics()
    {
        SceneManager.Reset();
        SceneObject.ResetCreationCounter();
        World.Reset();
        Routines.Reset();
        Templates.Reset();
        MainThreadQueue.Clear();
        GameClock.Reset();
    }

    public virtual void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        SceneManager.Reset();
        Routines.Reset();
        World.Reset();
        Templates.Reset();
        foreach (var s in _systems)
        {
            try
            {
                s.Shutdown();
            }
            catch (Exception e)
            {
                Log.Error($"Exception in {s.GetType().Name}.Shutdown: {e.Message}");
            }
        }
        _systems.Clear();
        _disposed = true;
        if (Current == this)
        {
            Current = null;
        }
        GC.SuppressFinalize(this);
    }
}
