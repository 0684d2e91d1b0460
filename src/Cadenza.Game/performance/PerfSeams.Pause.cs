namespace Cadenza.Game;

/// <summary>The pause menu's restart and quit calls into the improvisation boss's dialogue.</summary>
public static partial class PerfSeams
{
    /// <summary>Stops every running block of the improvisation boss's dialogue flowchart.</summary>
    public static Action? StopBossDialogue;
}
