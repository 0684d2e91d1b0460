using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Carries its object between A and B by time: each channel eases with smooth-step over the duration of its
/// direction and writes the exact end value on the first frame with t ≥ 1. A reversal restarts from the far end.
/// </summary>
public sealed class GeneralTransition : AbTransition
{
    public float durationFadeToB = 1f;
    public float durationFadeToA = 1f;
    public float fadeStartTime;

    public float durationMoveToB = 1f;
    public float durationMoveToA = 1f;
    public float moveStartTime;

    public float durationRotateToB = 1f;
    public float durationRotateToA = 1f;
    public float rotateStartTime;

    public float durationResizeToB = 1f;
    public float durationResizeToA = 1f;
    public float resizeStartTime;

    public void StartFadingToB() => Start(ref currFadeState, ref fadeStartTime, true);

    public void StartFadingToA() => Start(ref currFadeState, ref fadeStartTime, false);

    public void StartMovingToB() => Start(ref currMoveState, ref moveStartTime, true);

    public void StartMovingToA() => Start(ref currMoveState, ref moveStartTime, false);

    public void StartRotatingToB() => Start(ref currRotateState, ref rotateStartTime, true);

    public void StartRotatingToA() => Start(ref currRotateState, ref rotateStartTime, false);

    public void StartResizingToB() => Start(ref currResizeState, ref resizeStartTime, true);

    public void StartResizingToA() => Start(ref currResizeState, ref resizeStartTime, false);

    private static void Start<TState>(ref TState state, ref float startTime, bool towardsB) where TState : struct, Enum
    {
        if (TryStart(ref state, towardsB))
        {
            startTime = GameClock.Time;
        }
    }

    protected override void OnFrame()
    {
        float now = GameClock.Time;
        if (IsGoing(currFadeState, out bool fadeToB))
        {
            float t = Ease.Progress(now, fadeStartTime, fadeToB ? durationFadeToB : durationFadeToA);
            WriteAlpha(fadeToB ? Ease.SmoothStep(alphaA, alphaB, t) : Ease.SmoothStep(alphaB, alphaA, t));
            if (t >= 1f)
            {
                Arrive(ref currFadeState, fadeToB, disableOnceFadeToA);
            }
        }
        if (IsGoing(currMoveState, out bool moveToB)
            && Advance(Channel.Move, now, moveStartTime, moveToB, moveToB ? durationMoveToB : durationMoveToA))
        {
            Arrive(ref currMoveState, moveToB, disableOnceMoveToA);
        }
        if (IsGoing(currRotateState, out bool rotateToB)
            && Advance(Channel.Rotate, now, rotateStartTime, rotateToB, rotateToB ? durationRotateToB : durationRotateToA))
        {
            Arrive(ref currRotateState, rotateToB, disableOnceRotateToA);
        }
        if (IsGoing(currResizeState, out bool resizeToB)
            && Advance(Channel.Resize, now, resizeStartTime, resizeToB, resizeToB ? durationResizeToB : durationResizeToA))
        {
            Arrive(ref currResizeState, resizeToB, disableOnceResizeToA);
        }
    }

    /// <summary>Writes a vector channel's eased value (component by component, angles unwrapped); true when it has arrived.</summary>
    private bool Advance(Channel c, float now, float startTime, bool towardsB, float duration)
    {
        // A duration of 0 or less counts as done, so nothing is divided by it.
        float t = Ease.Progress(now, startTime, duration);
        float s = Smooth(t);
        var (a, b) = Ends(c);
        Vector3 from = towardsB ? a : b;
        Vector3 to = towardsB ? b : a;
        // Written as a blend so that s = 1 lands exactly on the end value.
        WriteVector(c, to * s + from * (1f - s));
        return t >= 1f;
    }

    private static float Smooth(float t)
    {
        t = Ease.Clamp01(t);
        return t * t * (3f - 2f * t);
    }
}
