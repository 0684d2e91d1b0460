using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>A note of the piano roll: its musical data and its beat-lane marker.</summary>
public partial class NoteControl : Component
{
    public int pitch;
    public float duration;
    public float dynam;
    public int type;

    /// <summary>Chord interval codes of the lower voices; on an auto-passage head <see cref="altoInterval"/> is the auto zone's height.</summary>
    public int altoInterval;
    public int tenorInterval;
    public int bassInterval;

    public SceneObject? beat;
    public SceneObject? beatBody;

    /// <summary>An auto-passage head's members and end, in order.</summary>
    public List<SceneObject> autoNoteMember = new();
}
