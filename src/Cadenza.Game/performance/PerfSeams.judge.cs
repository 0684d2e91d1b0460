namespace Cadenza.Game;

/// <summary>Calls from the judge and the notes into the shell and the boss performance, each optional.</summary>
public static partial class PerfSeams
{
    /// <summary>The shell's game status as its integer code; unset means a performance is running.</summary>
    public static Func<int>? judgeGameStatus;

    /// <summary>The boss step of an improvisation performance: the focus change and the new, unclamped focus.</summary>
    public static Action<int, int>? judgeBossFocusStep;


    internal static int JudgeStatus => judgeGameStatus?.Invoke() ?? StatusPlaying;
}
