namespace Cadenza.Game;

/// <summary>Calls from the judge and the notes into the shell and the boss performance, each optional.</summary>
public static partial class PerfSeams
{
    /// <summary>The shell's game status as its integer code; unset means a performance is running.</summary>
    public static Func<int>? judgeGameStatus;

    internal static int JudgeStatus => judgeGameStatus?.Invoke() ?? StatusPlaying;
}
