using Cadenza.Engine;

namespace Cadenza.Game;

// What the piece menus hand to the keyboard, the judge's grade table and the story. Each receiver is
// optional; unset, the menus keep their own copy of the value (see GeneralManager.Menus.cs) and go on.
public static partial class ShellSeams
{
    /// <summary>The keyboard starts the piece a finder names ("char-piece" or "char-piece-difficulty"); false when it names none.</summary>
    public static Func<string, bool>? InitializeNoteSequences;

    /// <summary>The keyboard keeps the finder of the selected piece ("" for none).</summary>
    public static Action<string>? SetPieceFinderInChamber;

    /// <summary>The keyboard keeps the menu difficulty (0 normal, 1 hard).</summary>
    public static Action<int>? SetDifficultyInChamber;

    /// <summary>The keyboard keeps the metronome sound type (-1 no clicks).</summary>
    public static Action<int>? SetMetronomeType;

    /// <summary>How many strong-beat metronome clips the keyboard holds.</summary>
    public static Func<int>? MetronomeTypeCount;

    /// <summary>The judge's valid-hit-rate thresholds of the five grades, highest first.</summary>
    public static Func<float[]>? GradeThresholds;

    /// <summary>The grade picture of a valid hit rate.</summary>
    public static Func<float, Sprite?>? GradeIconSprite;

    /// <summary>The story's music fades out as a piece menu opens.</summary>
    public static Action? StoryMusicFadeOut;

    /// <summary>The story canvas and the campus map show (true) or hide (false).</summary>
    public static Action<bool>? ShowCampus;

    private static void ResetMenus()
    {
        InitializeNoteSequences = null;
        SetPieceFinderInChamber = null;
        SetDifficultyInChamber = null;
        SetMetronomeType = null;
        MetronomeTypeCount = null;
        GradeThresholds = null;
        GradeIconSprite = null;
        StoryMusicFadeOut = null;
        ShowCampus = null;
    }
}
