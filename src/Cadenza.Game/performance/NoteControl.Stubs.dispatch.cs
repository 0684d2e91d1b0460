namespace Cadenza.Game;

// stub until the owner's version lands
public partial class NoteControl
{
    public void TurnOnAutoNoteMembers() { }
}
