using Cadenza.Engine;

namespace Cadenza.Game;

// The preview of the selected piece: its own clip, looping through the "Sample" group, fading in; a replaced
// or stopped preview fades out and goes away. (Custom pieces and content bundles are not previewed yet.)
public partial class GeneralManager
{
    public const string SampleClipDir = "Audio/SampleClip/SC_";

    public AudioGroup? amgSample;
    public AudioSource? currSamplePlayer;
    public List<AudioSource> fadeoutSamplePlayer = new();

    /// <summary>The preview resource of a built-in piece: two digits each for character and piece.</summary>
    public static string SampleClipPath(int charCode, int pieceCode) => SampleClipDir + charCode.ToString("00") + pieceCode.ToString("00");

    public void PlaySampleClip(int newCharCode, int newPieceCode)
    {
        if (!InFreePlay)
        {
            return;
        }
        PlayGivenClipAsSample(Content.TryLoad<AudioClip>(SampleClipPath(newCharCode, newPieceCode)), 0);
    }

    public void PlayGivenClipAsSample(AudioClip? newClip, int startPoint)
    {
        currSamplePlayer ??= NewSamplePlayer();
        if (newClip is null)
        {
            StopSampleClip();
            return;
        }
        if (currSamplePlayer.IsPlaying)
        {
            fadeoutSamplePlayer.Add(currSamplePlayer);
            currSamplePlayer = NewSamplePlayer();
        }
        currSamplePlayer.Clip = newClip;
        currSamplePlayer.SamplePosition = startPoint;
        currSamplePlayer.Play();
        Log.Info(NumberText.Int(startPoint));
    }

    public void StopSampleClip()
    {
        if (currSamplePlayer is not null)
        {
            fadeoutSamplePlayer.Add(currSamplePlayer);
            currSamplePlayer = null;
        }
    }

    private AudioSource NewSamplePlayer()
    {
        var player = AddComponent<AudioSource>();
        player.OutputGroup = amgSample ?? AudioMixer.Find("Sample");
        player.Loop = true;
        player.Volume = 0f;
        return player;
    }

    private void StepSampleVolumes()
    {
        float dt = GameClock.DeltaTime;
        if (currSamplePlayer.Exists() && currSamplePlayer!.IsPlaying && currSamplePlayer.Volume < 1f)
        {
            currSamplePlayer.Volume = MathF.Min(1f, currSamplePlayer.Volume + spFadeInSpeed * dt);
        }
        for (int i = fadeoutSamplePlayer.Count - 1; i >= 0; i--)
        {
            var p = fadeoutSamplePlayer[i];
            if (!p.Exists())
            {
                fadeoutSamplePlayer.RemoveAt(i);
                continue;
            }
            p.Volume -= spFadeOutSpeed * dt;
            if (p.Volume <= 0f)
            {
                SceneObject.Destroy(p);
                fadeoutSamplePlayer.RemoveAt(i);
            }
        }
    }
}
