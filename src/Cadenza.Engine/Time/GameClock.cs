using System.Diagnostics;

namespace Cadenza.Engine;

/// <summary>Where a frame's real duration comes from: the wall clock on screen, a fake clock in tests.</summary>
public interface IFrameTimer
{
    /// <summary>Real seconds since the previous frame.</summary>
    double NextRealDelta();
}

/// <summary>Wall-clock frame timer.</summary>
public sealed class RealFrameTimer : IFrameTimer
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;
    private bool _first = true;

    public double NextRealDelta()
    {
        double now = _watch.Elapsed.TotalSeconds;
        if (_first)
        {
            _first = false;
            _last = now;
            return 0.0;
        }
        double d = now - _last;
        _last = now;
        return d;
    }
}

/// <summary>A fixed frame time, or scripted deltas queued ahead of the fixed one.</summary>
public sealed class FakeClock : IFrameTimer
{
    private readonly Queue<double> _script = new();

    public FakeClock(double frameTime = 1.0 / 60.0) => FrameTime = frameTime;

    public double FrameTime { get; set; }

    public void Enqueue(params double[] deltas)
    {
        foreach (var d in deltas)
        {
            _script.Enqueue(d);
        }
    }

    public double NextRealDelta() => _script.Count > 0 ? _script.Dequeue() : FrameTime;
}

/// <summary>The frame clock: scaled game time, real time and the frame counter.</summary>
public static class GameClock
{
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds since start.</summary>
    public static float Time => (float)PreciseTime;
    public static double PreciseTime { get; private set; }

    /// <summary>Scaled duration of this frame.</summary>
    public static float DeltaTime => (float)PreciseDeltaTime;
    public static double PreciseDeltaTime { get; private set; }

    public static float RealDeltaTime => (float)PreciseRealDeltaTime;
    public static double PreciseRealDeltaTime { get; private set; }

    public static float RealTime => (float)PreciseRealTime;
    public static double PreciseRealTime { get; private set; }

    public static int FrameCount { get; private set; }

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>The frame-rate cap the host runs at; 0 or less means uncapped.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    internal static void Advance(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta))
        {
            realDelta = 0;
        }
        PreciseRealDeltaTime = realDelta;
        PreciseRealTime += realDelta;
        PreciseDeltaTime = realDelta * _timeScale;
        PreciseTime += PreciseDeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        PreciseTime = PreciseDeltaTime = PreciseRealDeltaTime = PreciseRealTime = 0;
        FrameCount = 0;
        _timeScale = 1f;
        TargetFrameRate = 60;
    }
}
