using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands: the light ball that flies from an auto passage's head to a member.
public partial class LightBallControl : Component
{
    public NoteControl? targetNote;
    public Vector3 autoNotePos;
    public bool movingToAutoNote;

    public void MoveToAutoNote(Vector3 newAutoNotePos)
    {
        autoNotePos = newAutoNotePos;
        movingToAutoNote = true;
    }
}
