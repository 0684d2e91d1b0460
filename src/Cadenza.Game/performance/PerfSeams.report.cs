namespace Cadenza.Game;

/// <summary>
/// Shell and story calls the report makes, pointed at the shell and the story manager by the scene. An unset
/// seam is skipped, so the report also runs headless without them.
/// </summary>
public static partial class PerfSeams
{
    /// <summary>The status code of the report screen.</summary>
    public const int ReportScreenStatus = 5;

    /// <summary>Sets the game status by its code.</summary>
    public static Action<int>? SetGameStatus;

    /// <summary>Starts closing the stage curtains.</summary>
    public static Action? CurtainStartClosing;

    /// <summary>Shows the report's difficulty icon for a difficulty, or hides it (false).</summary>
    public static Action<bool, int>? ShowReportDifficultyIcon;

    // The free-play menu's refreshers, run after the records may have changed.
    public static Action? CheckRpBtnDifficultyUnlockingStatus;
    public static Action? RefreshHiScoreInFp;
    public static Action? RefreshDiffiBtnLockIcon;

    /// <summary>Sends a named message to the story's flowcharts; unset, every loaded flowchart hears it.</summary>
    public static Action<string>? BroadcastStoryMessage;

    /// <summary>Clears the report's seams (tests, or when the shell goes away).</summary>
    public static void ResetReportSeams()
    {
        SetGameStatus = null;
        CurtainStartClosing = null;
        ShowReportDifficultyIcon = null;
        CheckRpBtnDifficultyUnlockingStatus = null;
        RefreshHiScoreInFp = null;
        RefreshDiffiBtnLockIcon = null;
        BroadcastStoryMessage = null;
    }
}
