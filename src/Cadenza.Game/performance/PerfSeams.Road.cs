namespace Cadenza.Game;

/// <summary>The keyboard's calls into the pause menu and the play assists, and the reset of every performance seam.</summary>
public static partial class PerfSeams
{
    public const int StatusPauseMenu = 4;

    /// <summary>The pause menu shows (true) or hides (false).</summary>
    public static Action<bool>? showPauseMenu;

    /// <summary>The auto-pitch and auto-rhythm assists switched off as a performance is taken down.</summary>
    public static Action? TurnOffAutoPitch;
    public static Action? TurnOffAutoRhythm;

    /// <summary>Forgets every performance seam (when a host goes away).</summary>
    public static void ResetAll()
    {
        ResetKeyboardSeams();
        ResetReportSeams();
        ResetDispatch();
        judgeGameStatus = null;
        judgeBossFocusStep = null;
        showPauseMenu = null;
        TurnOffAutoPitch = null;
        TurnOffAutoRhythm = null;
    }
}
