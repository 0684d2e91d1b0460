using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands: the beat-effect component with the full-focus outline.
public partial class GameplayVfxControl : Component
{
    public Outline? trackOutline;
}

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
