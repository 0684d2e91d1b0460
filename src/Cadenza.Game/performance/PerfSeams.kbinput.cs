namespace Cadenza.Game;

/// <summary>The keyboard's calls into the editor. Each is optional: unset, the keyboard skips it.</summary>
public static partial class PerfSeams
{
    /// <summary>Editor: record a note of this type at the record position; clicks and releases on the piano roll.</summary>
    public static Action<int>? generateNoteInEditor;

    public static Action? clickOnPianoRoll;

    public static Action? releaseOnPianoRoll;

    /// <summary>Forgets every keyboard seam (tests make many hosts).</summary>
    public static void ResetKeyboardSeams()
    {
        generateNoteInEditor = null;
        clickOnPianoRoll = null;
        releaseOnPianoRoll = null;
    }
}
