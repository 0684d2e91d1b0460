using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands: the note-name pop-up of the current note.
public partial class NoteChecker
{
    public void ShowNoteName()
    {
    }
}

// stub until the owner's version lands: the report's fields that a cleared score resets.
public partial class NoteChecker
{
    public Text? highestComboText;
    public float validHitRate;
    public int incomingMoney;
    public int incomingAffection;
}
