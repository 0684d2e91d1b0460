namespace Cadenza.Game;

/// <summary>The play assists the keyboard switches off, and the reset of every performance seam.</summary>
public static partial class PerfSeams
{
    public const int StatusPauseMenu = 4;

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
        ResetPauseSeams();
        TurnOffAutoPitch = null;
        TurnOffAutoRhythm = null;
    }
}
