using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands: the note-name pop-up of the current note.
public partial class NoteChecker
{
    public void ShowNoteName()
    {
    }
}
