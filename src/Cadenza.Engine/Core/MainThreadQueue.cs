using System.Collections.Concurrent;

namespace Cadenza.Engine;

/// <summary>Actions posted from other threads, run on the main thread at the start of the next frame.</summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action) => Queue.Enqueue(action);

    internal static void Drain()
    {
        int n = Queue.Count;
        while (n-- > 0 && Queue.TryDequeue(out var a))
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Error($"Exception in main-thread action: {e.Message}");
                EngineHost.ReportException(e);
            }
        }
    }

    internal static void Clear() => Queue.Clear();
}
