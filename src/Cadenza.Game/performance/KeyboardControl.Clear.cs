using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Taking a performance down once the curtains have closed.</summary>
public partial class KeyboardControl
{
    /// <summary>
    /// Removes the current performance: held buttons are let go as by the player, the instrument is the piano again,
    /// the accompanist and the three tracks (with every note on them) are destroyed, and the judge's zone list and
    /// the snap list are emptied so nothing is current. Objects already gone are skipped.
    /// </summary>
    public void ClearNoteSequences()
    {
        PerfSeams.TurnOffAutoRhythm?.Invoke();
        PerfSeams.TurnOffAutoPitch?.Invoke();
        // A passage being auto-played when the performance ends must not carry into the next one.
        if (m_autoPlayChecker.Exists() && m_autoPlayChecker!.autoPlay)
        {
            m_autoPlayChecker.TurnOffAutoPlay();
        }
        // Only held buttons: a release of an idle button would read as a staccato press.
        if (regularBtnHeld)
        {
            RegularBtnUp();
        }
        if (sharpBtnHeld)
        {
            SharpBtnUp();
        }
        if (chordBtnHeld)
        {
            ChordBtnUp();
        }
        currInst = Instrument.Piano;
        // A line of the boss still showing would come back with the next performance's HUD.
        if (Judge?.bossSpeech is { } speech && speech.Exists())
        {
            speech.HideNow();
        }

        DestroyIfLive(currentAccompanist);
        currentAccompanist = null;
        DestroyIfLive(currentBeatMap);
        currentBeatMap = null;
        currBmControl = null;
        DestroyIfLive(currentAuRoll);
        currentAuRoll = null;
        currAurControl = null;
        DestroyIfLive(currentPianoRoll);
        currentPianoRoll = null;
        currPrControl = null;

        currAutoNoteHead = null;
        isReleaseBuffering = false;
        btnReleaseTimer = 0f;
        // The editor empties both lists when it is there; the same is done here without it.
        (PerfSeams.ClearIncomingNoteAndSnapList ?? ClearIncomingNoteAndSnapList)();
    }

    /// <summary>No current note: the judge's zone list and the keyboard's snap list emptied.</summary>
    private void ClearIncomingNoteAndSnapList()
    {
        snapNoteList.Clear();
        if (Judge is { } nc)
        {
            nc.incomingNoteList.Clear();
            nc.UpdateCurrNote();
        }
    }

    /// <summary>The passage auto play, ended with the performance.</summary>
    public AutoPlayChecker? m_autoPlayChecker;

    /// <summary>Loads the key samples the first time they are needed; null once they are in.</summary>
    public Action<KeyboardControl>? loadSamples;

    /// <summary>Runs the pending sample load (the keyboard slides in, or a key sounds before that).</summary>
    public void EnsureSamples()
    {
        if (loadSamples is { } load)
        {
            loadSamples = null;
            load(this);
        }
    }

    private static void DestroyIfLive(SceneObject? obj)
    {
        if (obj.Exists())
        {
            SceneObject.Destroy(obj!);
        }
    }
}
