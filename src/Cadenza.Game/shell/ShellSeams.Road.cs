namespace Cadenza.Game;

/// <summary>The receivers the performance road calls that belong to the editor.</summary>
public static partial class ShellSeams
{
    /// <summary>The editor prepares the chosen custom piece for performance; false when it could not.</summary>
    public static Func<bool>? InitializeCpPreparation;

    /// <summary>The custom piece's audio fades in as the curtains open.</summary>
    public static Action? FadeInCustomAccompaniment;

    private static void ResetRoad()
    {
        InitializeCpPreparation = null;
        FadeInCustomAccompaniment = null;
    }
}
