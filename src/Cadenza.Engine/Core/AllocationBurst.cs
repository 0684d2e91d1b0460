using System.Runtime;

namespace Cadenza.Engine;

/// <summary>
/// Holds the collector off while a known burst of long-lived objects is made (a piece's notes behind the closed
/// curtains). Every object of such a burst survives, so each collection in the middle of it copies all that was made
/// so far: a long piece would pay for many full copies of its own notes.
/// </summary>
public sealed class AllocationBurst : IDisposable
{
    private const long MinBytes = 16L << 20;
    private const long MaxBytes = 192L << 20;
    private bool _active;

    private AllocationBurst(bool active) => _active = active;

    /// <summary>Starts a burst of about this many bytes; a burst that cannot start just runs with the collector on.</summary>
    public static AllocationBurst Begin(long expectedBytes)
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            return new AllocationBurst(false);
        }
        try
        {
            return new AllocationBurst(GC.TryStartNoGCRegion(Math.Clamp(expectedBytes, MinBytes, MaxBytes)));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            return new AllocationBurst(false);
        }
    }

    public void Dispose()
    {
        if (!_active)
        {
            return;
        }
        _active = false;
        // A burst that outgrew its budget has already ended with a collection; there is nothing left to end.
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            try
            {
                GC.EndNoGCRegion();
            }
            catch (InvalidOperationException)
            {
            }
        }
    }
}
