namespace Cadenza.Game;

/// <summary>Calls from the judge into the boss performance.</summary>
public static partial class PerfSeams
{
    /// <summary>The boss step of an improvisation performance: the focus change and the new, unclamped focus.</summary>
    public static Action<int, int>? judgeBossFocusStep;
}
