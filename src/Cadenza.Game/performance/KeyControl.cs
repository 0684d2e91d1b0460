using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The voice of one key. Striking the key again retires the sounding voice, which fades out quickly beside the new
/// one, so repeated notes cut each other without a click while different keys ring on independently.
/// </summary>
public sealed class KeyControl : Component
{
    public const string MelodyGroup = "Melody";

    public AudioSource? currAS;

    /// <summary>Retired voices, fading out.</summary>
    public List<AudioSource> fadeoutAS = new();

    /// <summary>Volume a retired voice loses per second.</summary>
    public float fadeSpeed = 10f;

    protected override void OnFirstFrame()
    {
        currAS ??= NewVoice();
    }

    protected override void OnFrame()
    {
        float step = fadeSpeed * GameClock.DeltaTime;
        for (int i = fadeoutAS.Count - 1; i >= 0; i--)
        {
            var v = fadeoutAS[i];
            if (!v.Exists())
            {
                fadeoutAS.RemoveAt(i);
                continue;
            }
            // A voice already at 0 has had one mix block to ramp down to silence; only now is it cut.
            if (v.Volume <= 0f)
            {
                SceneObject.Destroy(v);
                fadeoutAS.RemoveAt(i);
                continue;
            }
            v.Volume -= step;
        }
    }

    /// <summary>Retires the sounding voice and plays the clip on a fresh one.</summary>
    public void PlayRegular(AudioClip? newClip, float newDynam)
    {
        FadeOutCurrAS();
        if (!currAS.Exists())
        {
            currAS = NewVoice();
        }
        currAS!.Clip = newClip;
        currAS.Volume = newDynam;
        currAS.Play();
    }

    /// <summary>A sounding voice starts fading and a new one takes its place; a silent one stays.</summary>
    public void FadeOutCurrAS()
    {
        if (!currAS.Exists() || !currAS!.IsPlaying)
        {
            return;
        }
        fadeoutAS.Add(currAS);
        currAS = NewVoice();
    }

    private AudioSource NewVoice()
    {
        var s = SceneObject.AddComponent<AudioSource>();
        s.OutputGroup = AudioMixer.Find(MelodyGroup);
        return s;
    }
}
