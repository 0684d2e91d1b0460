using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands: the judge's and the report's members that the key sounds and the
// accompanist call.
public partial class NoteChecker
{
    public SceneObject? currentNote;
    public bool isVfxOn = true;

    public void CheckNoteRegular() { }
    public void CheckNoteSharp() { }
    public void CheckNoteChord() { }
    public void CheckNoteChordUp() { }
    public void CheckNoteChordDown() { }
    public void CheckNoteAuto() { }
    public void CheckNoteAutoEnd() { }
}
