namespace Cadenza.Game;

/// <summary>The receivers the performance road calls that belong to the editor and the story pictures.</summary>
public static partial class ShellSeams
{
    /// <summary>The editor prepares the chosen custom piece for performance; false when it could not.</summary>
    public static Func<bool>? InitializeCpPreparation;

    /// <summary>The custom piece's audio fades in as the curtains open.</summary>
    public static Action? FadeInCustomAccompaniment;

    /// <summary>The campus background and the event picture are cleared on the way back to the story.</summary>
    public static Action? ClearStoryPictures;

    private static void ResetRoad()
    {
        InitializeCpPreparation = null;
        FadeInCustomAccompaniment = null;
        ClearStoryPictures = null;
    }
}
