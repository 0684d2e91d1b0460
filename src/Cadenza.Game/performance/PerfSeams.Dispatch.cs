using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The accompanist's volume fade, which the editor may hand in so both fades stay one behaviour.</summary>
public static partial class PerfSeams
{
    /// <summary>
    /// The smooth volume task (source, from, to, seconds). Unset, <see cref="SmoothVolumeFade"/> runs; the editor
    /// may hand in its own so both fades stay one behaviour.
    /// </summary>
    public static Func<AudioSource, float, float, float, IEnumerator>? FadeVolumeSmooth;

    /// <summary>Moves a source's volume from one value to another along a smooth step, ending when the source is gone.</summary>
    public static IEnumerator SmoothVolumeFade(AudioSource source, float from, float to, float seconds)
    {
        if (!source.Exists())
        {
            yield break;
        }
        float start = GameClock.Time;
        source.Volume = from;
        while (true)
        {
            yield return null;
            if (!source.Exists())
            {
                yield break;
            }
            float t = seconds > 0f ? (GameClock.Time - start) / seconds : 1f;
            source.Volume = Ease.SmoothStep(from, to, t);
            if (t >= 1f)
            {
                yield break;
            }
        }
    }

    /// <summary>Unsets every seam of this file (tests).</summary>
    public static void ResetDispatch() => FadeVolumeSmooth = null;

    /// <summary>Forgets every performance seam (when a host goes away).</summary>
    public static void ResetAll()
    {
        ResetKeyboardSeams();
        ResetDispatch();
    }
}
