using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands
public partial class AccompanistControl
{
    /// <summary>Clips that the start-accompaniment event plays, authored in the piece's accompanist template.</summary>
    public AudioClip?[] accompaniment = Array.Empty<AudioClip?>();
}
