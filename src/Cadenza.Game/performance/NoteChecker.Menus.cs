namespace Cadenza.Game;

// The rehearsal assists the free-play menu chooses for the next performance.
public partial class NoteChecker
{
    /// <summary>Stored for the rehearsal; nothing reads it yet.</summary>
    public bool autoPauseOn;

    public bool autoPitchOn;
    public bool autoRhythmOn;
}
