namespace Cadenza.Game;

/// <summary>The receivers the performance road calls that belong to the improvisation, the editor, the assists, the track cover and the story.</summary>
public static partial class ShellSeams
{
    /// <summary>The editor prepares the chosen custom piece for performance; false when it could not.</summary>
    public static Func<bool>? InitializeCpPreparation;

    /// <summary>The custom piece's audio fades in as the curtains open.</summary>
    public static Action? FadeInCustomAccompaniment;

    /// <summary>The play assists.</summary>
    public static Action? TurnOnAutoPitch;
    public static Action? TurnOnAutoRhythm;

    /// <summary>The track cover slides in over the rolls' right end.</summary>
    public static Action? MaskStartMovingIn;

    private static void ResetRoad()
    {
        InitializeCpPreparation = null;
        FadeInCustomAccompaniment = null;
        TurnOnAutoPitch = TurnOnAutoRhythm = null;
        MaskStartMovingIn = null;
    }
}
