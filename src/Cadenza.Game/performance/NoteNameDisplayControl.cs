/*
 * Runs one timed routine from the first frame that drives a transition towards its B end, then
 * towards its A end, and finally destroys the object.
 */
using System.Collections;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>A note-name pop-up's life: it grows and rises into place, then fades as it drifts on, then goes.</summary>
public sealed class NoteNameDisplayControl : Component
{
    public GeneralTransition? thisGt;
    public float showUpDuration = 0.15f;
    public float hideDuration = 0.4f;

    // In the transition's own space.
    public Vector3 showUpPos;
    public Vector3 hidePos;

    protected override void OnFirstFrame()
    {
        thisGt ??= GetComponent<GeneralTransition>();
        StartRoutine(Life());
    }

    private IEnumerator Life()
    {
        var gt = thisGt;
        if (gt.Exists())
        {
            gt!.durationResizeToB = showUpDuration;
            gt.durationMoveToB = showUpDuration;
            gt.posB = showUpPos;
            gt.StartResizingToB();
            gt.StartMovingToB();
        }
        yield return Wait.Seconds(showUpDuration);
        // Checked again because the transition may have gone during the wait.
        if (gt.Exists())
        {
            gt!.durationFadeToA = hideDuration;
            gt.durationMoveToA = hideDuration;
            // The A end serves as the exit target, so whatever posA held before is overwritten.
            gt.posA = hidePos;
            gt.StartFadingToA();
            gt.StartMovingToA();
        }
        yield return Wait.Seconds(hideDuration);
        // Reached with or without a transition, by default about 0.15 + 0.4 = 0.55 seconds after
        // the routine starts.
        SceneObject.Destroy(SceneObject);
    }
}
