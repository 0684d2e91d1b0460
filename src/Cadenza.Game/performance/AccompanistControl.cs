using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The performance's accompanist, standing on the event line: it owns the tempo, the beat length and the anchors of
/// the single-sync clock, and its trigger zone receives the accompaniment-roll events.
/// </summary>
public partial class AccompanistControl : Component
{
    /// <summary>Sample frames per second of the single-sync clock, whatever the clip's own rate.</summary>
    public const int ClockRate = 44100;

    public bool isSingleSync;

    /// <summary>Roll-local x at the latest tempo anchor.</summary>
    public float tempoChangeLength;

    /// <summary>Clip sample frame of that anchor.</summary>
    public int tempoChangeTimeSample;

    /// <summary>The accompanist's own audio source, taken on the first frame.</summary>
    public AudioSource? acpmClipPlayer;

    public float bpm;
    public float lpb;

    /// <summary>A tempo event: the new tempo, and for a running single-sync clip a new anchor at the event's place.</summary>
    private void OnTempoEvent(AUInfoContainer e)
    {
        bpm = e.storedFloat;
        var player = acpmClipPlayer ?? GetComponent<AudioSource>();
        if (isSingleSync && player.Exists() && player!.SamplePosition > 0)
        {
            tempoChangeLength = -e.Transform.LocalPosition.X;
            tempoChangeTimeSample = e.storedInt;
        }
    }
}
