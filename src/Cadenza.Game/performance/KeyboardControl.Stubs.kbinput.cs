/*
 * Writes the current pitch to the log for each kind of key press.
 */
using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands
public partial class KeyboardControl
{
    public void PlayNoteRegular() => Log.Info("Play regular " + currentPitch);

    public void PlayNoteSharp() => Log.Info("Play sharp " + currentPitch);

    public void PlayNoteChord() => Log.Info("Play chord " + currentPitch);

    /// <summary>
    /// Being an iterator, the call alone logs nothing; the line is written when the routine is
    /// first advanced, with the pitch held at that moment.
    /// </summary>
    public IEnumerator PlayNoteChordUp()
    {
        Log.Info("Arpeggio up " + currentPitch);
        yield break;
    }

    public IEnumerator PlayNoteChordDown()
    {
        Log.Info("Arpeggio down " + currentPitch);
        yield break;
    }
}
