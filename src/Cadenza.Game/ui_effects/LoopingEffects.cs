using System.Collections;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Timing shared by the looping effects: eased progress of a phase in game time.</summary>
internal static class Phase
{
    /// <summary>t of a phase; a duration of 0 or less is already over.</summary>
    public static float T(float startTime, float duration) => Ease.Progress(GameClock.Time, startTime, duration);

    /// <summary>Waits the given game seconds (0 resumes on the next frame), then runs the next phase.</summary>
    public static IEnumerator After(float seconds, Action next)
    {
        yield return Wait.Seconds(seconds);
        next();
    }
}

/// <summary>An effect that alternates between a fade in and a fade out, each timed from its own start.</summary>
public abstract class FadePhaseFX : Component
{
    public bool fadingIn;
    public bool fadingOut;
    public float fadeStartTime;

    public void FadeIn()
    {
        fadingIn = true;
        fadingOut = false;
        fadeStartTime = GameClock.Time;
    }

    public void FadeOut()
    {
        fadingOut = true;
        fadingIn = false;
        fadeStartTime = GameClock.Time;
    }
}

/// <summary>
/// Makes a text blink: fade in, stay fully visible for <see cref="blinkInterval"/>, fade out, and in again at once.
/// </summary>
public sealed class BlinkingFX : FadePhaseFX
{
    public Text? thisText;
    public float fadeDuration = 0.5f;
    public float blinkInterval = 3f;

    [NotCloned] private RoutineHandle? _hold;
    [NotCloned] private bool _begun;

    protected override void OnFirstFrame()
    {
        thisText ??= GetComponent<Text>();
        _begun = true;
        FadeIn();
    }

    protected override void OnEnabled()
    {
        // Deactivation ends the wait at full visibility; without a new one the text would stay lit for good.
        if (_begun && !fadingIn && !fadingOut && _hold is not { IsRunning: true })
        {
            Hold();
        }
    }

    protected override void OnFrame()
    {
        if (fadingIn)
        {
            float t = Phase.T(fadeStartTime, fadeDuration);
            SetAlpha(Ease.SmoothStep(0f, 1f, t));
            if (t >= 1f)
            {
                fadingIn = false;
                Hold();
            }
        }
        if (fadingOut)
        {
            float t = Phase.T(fadeStartTime, fadeDuration);
            SetAlpha(Ease.SmoothStep(1f, 0f, t));
            if (t >= 1f)
            {
                FadeIn();
            }
        }
    }

    private void Hold() => _hold = StartRoutine(Phase.After(blinkInterval, FadeOut));

    private void SetAlpha(float a)
    {
        if (thisText.Exists())
        {
            thisText!.Color = thisText.Color.WithAlpha(a);
        }
    }
}

/// <summary>Pulses a UI group's alpha between two levels, holding each end for a while.</summary>
public sealed class GeneralBlinkingFX : FadePhaseFX
{
    public enum ObjectType { UI = 0, Sprite = 1 }

    public ObjectType currObjectType = ObjectType.UI;
    public UiGroup? thisCanvasGroup;
    public float fadeInDuration = 1f;
    public float fadeOutDuration = 1f;
    public float haInterval;
    public float laInterval;
    public float highestAlpha = 1f;
    public float lowestAlpha;

    protected override void OnEnabled() => FadeIn();

    protected override void OnFirstFrame()
    {
        if (currObjectType == ObjectType.UI)
        {
            thisCanvasGroup ??= GetComponent<UiGroup>() ?? AddComponent<UiGroup>();
        }
    }

    protected override void OnFrame()
    {
        if (currObjectType != ObjectType.UI || !thisCanvasGroup.Exists())
        {
            return;
        }
        if (fadingIn)
        {
            float t = Phase.T(fadeStartTime, fadeInDuration);
            thisCanvasGroup!.Alpha = Ease.SmoothStep(lowestAlpha, highestAlpha, t);
            if (t >= 1f)
            {
                fadingIn = false;
                StartRoutine(Phase.After(haInterval, FadeOut));
            }
        }
        if (fadingOut)
        {
            float t = Phase.T(fadeStartTime, fadeOutDuration);
            thisCanvasGroup!.Alpha = Ease.SmoothStep(highestAlpha, lowestAlpha, t);
            if (t >= 1f)
            {
                fadingOut = false;
                StartRoutine(Phase.After(laInterval, FadeIn));
            }
        }
    }
}

/// <summary>Swings its object from where it started to an offset and back, with a hold at each end.</summary>
public sealed class GeneralSwingFX : Component
{
    public bool isOneway;
    public Vector3 originalPos;
    public Vector3 targetPos;
    public Vector3 relativePos;
    public float oriToTarDuration = 1f;
    public float tarStayDuration;
    public float tarToOriDuration = 1f;
    public float oriStayDuration;
    public bool movingToTar;
    public bool movingToOri;
    public float moveStartTime;

    public void MoveToTarget()
    {
        movingToTar = true;
        movingToOri = false;
        moveStartTime = GameClock.Time;
    }

    public void MoveToOriginal()
    {
        movingToOri = true;
        movingToTar = false;
        moveStartTime = GameClock.Time;
    }

    protected override void OnEnabled() => MoveToTarget();

    protected override void OnFirstFrame()
    {
        originalPos = Transform.LocalPosition;
        targetPos = originalPos + relativePos;
    }

    protected override void OnFrame()
    {
        if (movingToTar)
        {
            float t = Phase.T(moveStartTime, oriToTarDuration);
            Transform.LocalPosition = Blend(originalPos, targetPos, t);
            if (t >= 1f)
            {
                movingToTar = false;
                StartRoutine(Phase.After(tarStayDuration, MoveToOriginal));
            }
        }
        if (movingToOri)
        {
            bool jump = isOneway || tarToOriDuration == 0f;
            float t = jump ? 1f : Phase.T(moveStartTime, tarToOriDuration);
            Transform.LocalPosition = Blend(targetPos, originalPos, t);
            if (t >= 1f)
            {
                movingToOri = false;
                StartRoutine(Phase.After(oriStayDuration, MoveToTarget));
            }
        }
    }

    private static Vector3 Blend(Vector3 from, Vector3 to, float t)
    {
        float s = Ease.SmoothStep(0f, 1f, t);
        return to * s + from * (1f - s);
    }
}

/// <summary>Spins its object about its own Z axis at <see cref="speed"/> degrees per second of game time.</summary>
public sealed class GeneralRotation2D : Component
{
    public float speed;

    protected override void OnFrame()
    {
        float step = speed * GameClock.DeltaTime;
        if (step != 0f)
        {
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step * MathF.PI / 180f);
        }
    }
}
