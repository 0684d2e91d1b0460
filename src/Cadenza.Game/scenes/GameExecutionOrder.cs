using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Order of the game's component classes within a phase (lower first, default 0).</summary>
public static class GameExecutionOrder
{
    public static void Apply()
    {
        // The shell loads the save before the data manager's first frame reads it.
        ExecutionOrder.Set<GeneralManager>(-200);
        ExecutionOrder.Set<DataManager>(-100);
        // The editor's clip moves the custom roll before the keyboard records or judges against it.
        ExecutionOrder.Set<EditorManager>(-50);
        // The accompaniment roll is the clock: it moves first, the other tracks follow it in the same frame.
        ExecutionOrder.Set<AURollControl>(10);
        ExecutionOrder.Set<PianoRollControl>(20);
        ExecutionOrder.Set<BeatMapControl>(20);
        // The rows take the keyboard's height after it has moved.
        ExecutionOrder.Set<Scenes.FollowKeyboardHeight>(30);
    }
}
