using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// A cover that slides over the screen from off screen and back, with edge particles on both moves. The track
/// cover hides the rolls' right end, where notes come in; its arrival on screen starts the judge's counters afresh.
/// </summary>
public sealed class MaskControl : Component
{
    /// <summary>Stays where it is in the world while the cover moves over it.</summary>
    public SceneObject? maskedObj;
    public Vector3 maskedObjPos;

    public bool maskOnScreen;
    public bool maskMovingIn;
    public bool maskMovingOut;
    public float maskMoveStartTime;
    public float maskMoveDuration = 0.8f;

    public float onScreenPosX;
    public float offScreenPosX;
    public float screenRightBorderX;

    public Particles? movingInParticles;
    public Particles? movingOutParticles;

    public bool isForTrackCover;

    protected override void OnFirstFrame()
    {
        if (maskedObj.Exists())
        {
            maskedObjPos = maskedObj!.Transform.Position;
        }
    }

    public void MaskStartMovingIn()
    {
        maskMovingIn = true;
        maskMoveStartTime = GameClock.Time;
        if (movingInParticles.Exists())
        {
            movingInParticles!.Transform.LocalPosition = Vector3.Zero;
            movingInParticles.Play();
        }
    }

    public void MaskStartMovingOut()
    {
        maskOnScreen = false;
        maskMovingOut = true;
        maskMoveStartTime = GameClock.Time;
        if (movingOutParticles.Exists())
        {
            movingOutParticles!.Play();
        }
    }

    protected override void OnFrame()
    {
        if (maskMovingIn)
        {
            float t = Step(offScreenPosX, onScreenPosX);
            // The entry sparks ride the edge until it crosses the screen's border, then stay there and die out.
            if (movingInParticles.Exists() && movingInParticles!.Transform.Position.X <= screenRightBorderX)
            {
                var p = movingInParticles.Transform.Position;
                movingInParticles.Transform.Position = p with { X = screenRightBorderX };
                movingInParticles.Stop();
            }
            if (t >= 1f)
            {
                maskMovingIn = false;
                Stop(movingInParticles);
                maskOnScreen = true;
                // The curtain opening reset the score already; a reset now would erase what was judged during the slide.
                if (isForTrackCover && NoteChecker.nChecker is { AnyJudged: false } nc)
                {
                    nc.PrepareScore();
                }
            }
        }
        if (maskMovingOut && Step(onScreenPosX, offScreenPosX) >= 1f)
        {
            maskMovingOut = false;
            Stop(movingOutParticles);
        }
    }

    /// <summary>Puts the cover at its eased x for the current move and the masked object back; the move's progress.</summary>
    private float Step(float fromX, float toX)
    {
        float t = maskMoveDuration > 0f ? (GameClock.Time - maskMoveStartTime) / maskMoveDuration : 1f;
        var p = Transform.Position;
        Transform.Position = p with { X = Ease.SmoothStep(fromX, toX, t) };
        if (maskedObj.Exists())
        {
            maskedObj!.Transform.Position = maskedObjPos;
        }
        return t;
    }

    private static void Stop(Particles? particles)
    {
        if (particles.Exists())
        {
            particles!.Stop();
        }
    }
}
