using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>Holding a running performance: the pause menu's toggle, the story's dialogue hold, restarting and quitting.</summary>
public partial class KeyboardControl
{
    /// <summary>The pause menu, shown while the performance is held by the start key.</summary>
    public SceneObject? pauseMenu;

    /// <summary>The audio the pause holds: the editor's source for a custom piece, else the accompanist's own.</summary>
    private AudioSource? HeldAudio()
    {
        if (Judge is { isCustomPiece: true })
        {
            var custom = EditorManager.eManager.Exists() ? EditorManager.eManager!.currCustomAccompanistAS : null;
            return custom.Exists() ? custom : null;
        }
        return AccompanistAudio();
    }

    private AudioSource? AccompanistAudio()
    {
        var source = currentAccompanist.Exists() ? currentAccompanist!.GetComponent<AudioSource>() : null;
        return source.Exists() ? source : null;
    }

    /// <summary>
    /// The start key during a performance: a held performance plays on (status Playing, the accompaniment resumed
    /// where it stopped, the pause menu gone), a playing one is held (status PauseMenu, the accompaniment and its
    /// one-shots paused, the pause menu shown). The curtain opening uses the first half to release the hold the
    /// piece loading left.
    /// </summary>
    public void Pause()
    {
        var source = HeldAudio();
        if (isPaused)
        {
            PerfSeams.setGameStatus?.Invoke(PerfSeams.StatusPlaying);
            isPaused = false;
            // While the story still holds the performance, the audio waits for that hold's release.
            if (!dialogPaused)
            {
                if (Judge is { isCustomPiece: true })
                {
                    // Play resumes a paused clip, and starts the custom piece at its start point on the curtain opening.
                    source?.Play();
                }
                else
                {
                    source?.Resume();
                }
            }
            ShowPauseMenu(false);
        }
        else
        {
            PerfSeams.setGameStatus?.Invoke(PerfSeams.StatusPauseMenu);
            isPaused = true;
            source?.Pause();
            ShowPauseMenu(true);
        }
    }

    /// <summary>The story holds the performance while a character speaks; the status stays and the start key is ignored meanwhile.</summary>
    public void DialogPause()
    {
        var source = AccompanistAudio();
        if (dialogPaused)
        {
            dialogPaused = false;
            // Under the pause menu the audio stays held until the menu is left.
            if (!isPaused)
            {
                source?.Resume();
            }
        }
        else
        {
            dialogPaused = true;
            source?.Pause();
        }
    }

    /// <summary>
    /// The same piece again from its intro: the camera, beat effects and portrait reset, the piece taken again (a
    /// custom piece as a custom piece), the pause menu gone and the boss dialogue stopped. The rolls are rebuilt
    /// once the curtains have closed. The story's clear condition, finish messages and demonstration assists stay.
    /// </summary>
    public void Restart()
    {
        var nc = Judge;
        ResetStage();
        if (nc is { isInfImp: true })
        {
            InitializeInfImp(nc.currCharCode, storedPatternCode, startIntensity, endIntensity);
        }
        else
        {
            if (nc is { isCustomPiece: true })
            {
                // Only the status: the loading reads it to take the piece as a custom one, and nothing else may react.
                PerfSeams.SetStatusDirectly?.Invoke(PerfSeams.StatusCustomPlayMenu);
            }
            InitializeNoteSequences(loadedPieceFinder);
        }
        ShowPauseMenu(false);
        StopBossDialogue();
    }

    /// <summary>
    /// Leaves the performance without a record or a report: the story's demonstrations and clear condition are
    /// dropped, the stage reset, and the shell sets the status to go back to and closes the curtains, behind which
    /// it clears the performance. Equipped assists stay equipped.
    /// </summary>
    public void QuitPerforming()
    {
        if (Judge is { } nc)
        {
            nc.autoPitchDemoEnabled = false;
            nc.autoRhythmDemoEnabled = false;
            nc.ResetConditionalClear();
        }
        ResetStage();
        ShowPauseMenu(false);
        PerfSeams.SetStatusForQuiting?.Invoke();
        PerfSeams.curtainStartClosing?.Invoke();
        StopBossDialogue();
    }

    /// <summary>Camera preset 0, no beat effects, no portrait.</summary>
    private void ResetStage()
    {
        PerfSeams.SwitchCamera?.Invoke(0);
        PerfSeams.ClearAllBeatEffects?.Invoke();
        var ac = currAC.Exists() ? currAC : currentAccompanist.Exists() ? currentAccompanist!.GetComponent<AccompanistControl>() : null;
        if (ac.Exists())
        {
            ac!.ClearPortrait();
        }
    }

    private void ShowPauseMenu(bool on)
    {
        if (pauseMenu.Exists() && pauseMenu!.IsActiveSelf != on)
        {
            pauseMenu.SetActive(on);
        }
    }

    /// <summary>What story flowcharts may call on the keyboard by name.</summary>
    public static void RegisterPauseOperations(OperationRegistry registry)
    {
        registry.Register("Pause", () => kbControl?.Pause());
        registry.Register("DialogPause", () => kbControl?.DialogPause());
        registry.Register("Restart", () => kbControl?.Restart());
        registry.Register("QuitPerforming", () => kbControl?.QuitPerforming());
    }
}
