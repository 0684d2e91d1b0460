using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands: the note-name pop-up on a note the auto play reaches.
public partial class NoteChecker
{
    public void ShowNoteNameForAuto(int type, int pitch, Transform parentTf)
    {
    }
}
