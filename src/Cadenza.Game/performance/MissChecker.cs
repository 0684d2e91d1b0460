using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The miss line behind the judgement line: an unplayed note that reaches it is a miss.</summary>
public sealed class MissChecker : Component
{
    public NoteChecker? m_noteChecker;

    /// <summary>Shown where an auto-passage member that its auto play reached was not sounded.</summary>
    public SceneObject? anmMissParticles;

    public int anmMissEmitQty = 20;

    /// <summary>Seconds a made particle copy lives before it is removed.</summary>
    public float madeParticleLife = 1.5f;

    protected override void OnZoneEnter(SceneObject other)
    {
        if (!other.CompareTag(NoteChecker.TagNote) || other.GetComponent<NoteControl>() is not { } note)
        {
            return;
        }
        if (note.type is 4 or 5 or 14 or 15)
        {
            if (note.onAsAutoNote && anmMissParticles.Exists())
            {
                var made = SceneObject.Spawn(anmMissParticles!, other.Transform.Position, other);
                made.GetComponentInTree<Particles>(includeInactive: true)?.Emit(anmMissEmitQty);
                SceneObject.Destroy(made, madeParticleLife);
            }
        }
        else
        {
            var judge = m_noteChecker.Exists() ? m_noteChecker : NoteChecker.nChecker;
            judge?.MissNote();
            note.BeatMiss();
        }
        note.MarkAsMissed();
    }
}
