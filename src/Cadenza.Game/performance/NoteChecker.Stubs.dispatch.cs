using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands: the judge's and the report's members that the key sounds and the
// accompanist call.
public partial class NoteChecker
{
    public SceneObject? currentNote;
    public bool isInfImp;
    public bool isVfxOn = true;

    public void CheckNoteRegular() { }
    public void CheckNoteSharp() { }
    public void CheckNoteChord() { }
    public void CheckNoteChordUp() { }
    public void CheckNoteChordDown() { }
    public void CheckNoteAuto() { }
    public void CheckNoteAutoEnd() { }
    public void HideHintPanel() { }

    // The report's first log line, so the end of a piece can be seen to reach it.
    public void ShowReport() => Log.Info("Original Incoming Money: 0");
}
