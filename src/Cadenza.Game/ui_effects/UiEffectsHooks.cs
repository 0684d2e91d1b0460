using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Calls from the UI effects into the shell, which is set up later in start-up. Each does nothing until the shell
/// installs its own; <see cref="Reset"/> puts the defaults back (tests, shell shutdown).
/// </summary>
public static class UiEffectsHooks
{
    /// <summary>Blocks all pointer input and makes the button (when given) not interactable for the seconds given.</summary>
    public static Action<float, Button?> TurnOnTimedRaycastBlocker = NoBlocker;

    public static void Reset() => TurnOnTimedRaycastBlocker = NoBlocker;

    private static void NoBlocker(float duration, Button? btn) { }
}
