using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Carries its object between A and B at a constant speed, from wherever it is now. Each taken start runs a task
/// that steps its channel once inside the start call and then once a frame, until the value read back from the
/// object equals the end value or the channel has been sent the other way.
/// </summary>
public sealed class MoveTowardsTransition : AbTransition
{
    public float speedFadeToB = 1f;
    public float speedFadeToA = 1f;
    public float speedMoveToB = 1f;
    public float speedMoveToA = 1f;
    public float speedRotateToB = 1f;
    public float speedRotateToA = 1f;
    public float speedResizeToB = 1f;
    public float speedResizeToA = 1f;

    public void StartFadingToB() => Start(ref currFadeState, Channel.Fade, true);

    public void StartFadingToA() => Start(ref currFadeState, Channel.Fade, false);

    public void StartMovingToB() => Start(ref currMoveState, Channel.Move, true);

    public void StartMovingToA() => Start(ref currMoveState, Channel.Move, false);

    public void StartRotatingToB() => Start(ref currRotateState, Channel.Rotate, true);

    public void StartRotatingToA() => Start(ref currRotateState, Channel.Rotate, false);

    public void StartResizingToB() => Start(ref currResizeState, Channel.Resize, true);

    public void StartResizingToA() => Start(ref currResizeState, Channel.Resize, false);

    private void Start<TState>(ref TState state, Channel c, bool towardsB) where TState : struct, Enum
    {
        if (TryStart(ref state, towardsB))
        {
            StartRoutine(Run(c, towardsB));
        }
    }

    private IEnumerator Run(Channel c, bool towardsB)
    {
        while (Step(c, towardsB))
        {
            yield return null;
        }
    }

    /// <summary>One step of a channel's task; false when the channel no longer goes this way.</summary>
    private bool Step(Channel c, bool towardsB)
    {
        float dt = GameClock.DeltaTime;
        switch (c)
        {
            case Channel.Fade:
            {
                if (!IsGoingTowards(currFadeState, towardsB))
                {
                    return false;
                }
                float target = towardsB ? alphaB : alphaA;
                WriteAlpha(Ease.MoveTowards(ReadAlpha(), target, (towardsB ? speedFadeToB : speedFadeToA) * dt));
                if (ReadAlpha() == target)
                {
                    Arrive(ref currFadeState, towardsB, disableOnceFadeToA);
                }
                return true;
            }
            case Channel.Move:
                if (!IsGoingTowards(currMoveState, towardsB))
                {
                    return false;
                }
                if (StepVector(c, towardsB, towardsB ? speedMoveToB : speedMoveToA, dt))
                {
                    Arrive(ref currMoveState, towardsB, disableOnceMoveToA);
                }
                return true;
            case Channel.Rotate:
                if (!IsGoingTowards(currRotateState, towardsB))
                {
                    return false;
                }
                if (StepVector(c, towardsB, towardsB ? speedRotateToB : speedRotateToA, dt))
                {
                    Arrive(ref currRotateState, towardsB, disableOnceRotateToA);
                }
                return true;
            default:
                if (!IsGoingTowards(currResizeState, towardsB))
                {
                    return false;
                }
                if (StepVector(c, towardsB, towardsB ? speedResizeToB : speedResizeToA, dt))
                {
                    Arrive(ref currResizeState, towardsB, disableOnceResizeToA);
                }
                return true;
        }
    }

    /// <summary>Moves a vector channel by at most speed × dt; true when the value read back is at the end.</summary>
    private bool StepVector(Channel c, bool towardsB, float speed, float dt)
    {
        var (a, b) = Ends(c);
        var target = towardsB ? b : a;
        WriteVector(c, Ease.MoveTowards(ReadVector(c), target, speed * dt));
        // Angles come back in [0, 360), so an end value outside that range is never reached.
        return Ease.Approximately(ReadVector(c), target);
    }

    private static bool IsGoingTowards<TState>(TState state, bool towardsB) where TState : struct, Enum
        => IsGoing(state, out bool goingToB) && goingToB == towardsB;
}
