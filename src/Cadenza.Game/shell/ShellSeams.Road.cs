namespace Cadenza.Game;

/// <summary>The receivers the performance road calls that belong to the improvisation, the editor, the assists, the track cover and the story.</summary>
public static partial class ShellSeams
{

    /// <summary>The play assists.</summary>
    public static Action? TurnOnAutoPitch;
    public static Action? TurnOnAutoRhythm;

    /// <summary>The track cover slides in over the rolls' right end.</summary>
    public static Action? MaskStartMovingIn;

    /// <summary>The campus background and the event picture are cleared on the way back to the story.</summary>
    public static Action? ClearStoryPictures;

    private static void ResetRoad()
    {
        TurnOnAutoPitch = TurnOnAutoRhythm = null;
        MaskStartMovingIn = null;
        ClearStoryPictures = null;
    }
}
