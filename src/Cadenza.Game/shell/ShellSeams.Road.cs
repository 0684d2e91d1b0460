namespace Cadenza.Game;

/// <summary>The receivers the performance road calls that belong to the improvisation, the editor, the assists, the track cover and the story.</summary>
public static partial class ShellSeams
{

    /// <summary>The play assists.</summary>
    public static Action? TurnOnAutoPitch;
    public static Action? TurnOnAutoRhythm;

    /// <summary>The track cover slides in over the rolls' right end.</summary>
    public static Action? MaskStartMovingIn;

    private static void ResetRoad()
    {
        TurnOnAutoPitch = TurnOnAutoRhythm = null;
        MaskStartMovingIn = null;
    }
}
