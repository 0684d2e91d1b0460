using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Calls from the accompanist and the key sounds into the shell, the story, the beat effects, the improvisation
/// scheduler and the play assists. Each is optional: unset, the call does nothing.
/// </summary>
public static partial class PerfSeams
{
    /// <summary>Camera preset by code (the shell's camera switch).</summary>
    public static Action<int>? SwitchCamera;

    /// <summary>The shell's portrait object of a character code, or null.</summary>
    public static Func<int, SceneObject?>? CharPortrait;

    /// <summary>The shell's in-game dialog box.</summary>
    public static Func<SceneObject?>? DialogBox;

    /// <summary>Runs a block of the in-game dialogue flowchart.</summary>
    public static Action<string>? RunDialogueBlock;

    /// <summary>One metronome event for one beat effect: effect code, metronome code, bar index, ending.</summary>
    public static Action<int, int, int, bool>? BeatEffectStep;

    /// <summary>Clears every beat effect (end of piece).</summary>
    public static Action? ClearAllBeatEffects;

    /// <summary>Ends every beat effect at once (event 31 with 0).</summary>
    public static Action? EndAllBeatEffectsNow;

    /// <summary>The auto-play assist on and off.</summary>
    public static Action? TurnOnAutoPlay;
    public static Action? TurnOffAutoPlay;

    /// <summary>Unsets every seam of this file (tests).</summary>
    public static void ResetDispatch()
    {
        SwitchCamera = null;
        CharPortrait = null;
        DialogBox = null;
        RunDialogueBlock = null;
        BeatEffectStep = null;
        ClearAllBeatEffects = null;
        EndAllBeatEffectsNow = null;
        TurnOnAutoPlay = null;
        TurnOffAutoPlay = null;
    }
}
