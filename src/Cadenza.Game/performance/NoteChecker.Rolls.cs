/*
 * Keeps one live judge in a static field for other classes to reach: the first instance to wake
 * claims it, a later one destroys its own object, and the holder clears the field when destroyed.
 */
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The judge; the rolls read its mode flags.</summary>
public partial class NoteChecker : Component
{
    public static NoteChecker? nChecker;

    public bool isRehearsal;

    /// <summary>Rehearsal tempo factor.</summary>
    public float tempoMul = 0.8f;

    public int currCharCode;

    protected override void OnWake()
    {
        if (nChecker.Exists() && nChecker != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        nChecker = this;
    }

    protected override void OnDestroyed()
    {
        if (nChecker == this)
        {
            nChecker = null;
        }
    }
}
