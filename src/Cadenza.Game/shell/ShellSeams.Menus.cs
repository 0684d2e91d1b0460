namespace Cadenza.Game;

// What the piece menus hand to the story's concert hall. Each receiver is optional.
public static partial class ShellSeams
{
    /// <summary>The concert hall's dialogue box goes away when the character changes.</summary>
    public static Action? HideConcertHallDialogBox;

    /// <summary>The first-rehearsal tutorial, when it is due.</summary>
    public static Action? CheckAndCallRehearsalTut;

    /// <summary>The character may comment on a selected piece; true when it did.</summary>
    public static Func<int, int, bool>? RandomShowRpComment;

    private static void ResetMenus()
    {
        HideConcertHallDialogBox = null;
        CheckAndCallRehearsalTut = null;
        RandomShowRpComment = null;
    }
}
