using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Order of the game's component classes within a phase (lower first, default 0).</summary>
public static class GameExecutionOrder
{
    public static void Apply()
    {
        // The accompaniment roll is the clock: it moves first, the other tracks follow it in the same frame.
        ExecutionOrder.Set<AURollControl>(10);
        ExecutionOrder.Set<PianoRollControl>(20);
        ExecutionOrder.Set<BeatMapControl>(20);
    }
}
