using System.Collections;

namespace Cadenza.Engine;

/// <summary>Volume fades as game tasks: start one with StartRoutine(AudioFade.To(source, 0f, 1.5f)).</summary>
public static class AudioFade
{
    /// <summary>Moves the source's volume linearly to target over scaled seconds; ends early when the source is gone.</summary>
    public static IEnumerator To(AudioSource source, float target, float seconds)
    {
        if (!source.IsAlive)
        {
            yield break;
        }
        float from = source.Volume;
        float t = 0f;
        while (t < seconds)
        {
            yield return null;
            if (!source.IsAlive)
            {
                yield break;
            }
            t += GameClock.DeltaTime;
            source.Volume = Ease.Lerp(from, target, seconds > 0f ? Math.Min(1f, t / seconds) : 1f);
        }
        source.Volume = target;
    }
}
