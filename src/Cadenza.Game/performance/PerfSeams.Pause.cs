namespace Cadenza.Game;

/// <summary>The pause menu's restart and quit calls into the shell, the story and the editor; each optional.</summary>
public static partial class PerfSeams
{
    /// <summary>Sets the status code alone, without the shell's reactions to a status change.</summary>
    public static Action<int>? SetStatusDirectly;

    /// <summary>The shell picks the status to go back to after a performance (and slides the keyboard out).</summary>
    public static Action? SetStatusForQuiting;

    /// <summary>The editor's clearing of the judge's zone list and the snap list; unset, the keyboard does it.</summary>
    public static Action? ClearIncomingNoteAndSnapList;

    private static void ResetPauseSeams()
    {
        SetStatusDirectly = null;
        SetStatusForQuiting = null;
        ClearIncomingNoteAndSnapList = null;
    }
}
