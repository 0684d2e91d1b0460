using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Game;

// The preview of the selected piece, looping through the "Sample" group and fading in; a replaced or stopped
// preview fades out and goes away. Built-in pieces take their preview clip, else their accompaniment, from the
// game's resources or the character's content bundle; custom pieces play their own audio file.
public partial class GeneralManager
{
    public const string SampleClipDir = "Audio/SampleClip/SC_";
    public const string CannotFindAudioLog = "Cannot find matching audio file";
    public const string NoAudioMsg = "Msg_No Matching Audio";

    public AudioGroup? amgSample;
    public AudioSource? currSamplePlayer;
    public List<AudioSource> fadeoutSamplePlayer = new();

    /// <summary>The preview resource of a built-in piece: two digits each for character and piece.</summary>
    public static string SampleClipPath(int charCode, int pieceCode) => SampleClipDir + KeyboardControl.ResourceKey(charCode, pieceCode);

    public void PlaySampleClip(int newCharCode, int newPieceCode)
    {
        if (InFreePlay)
        {
            PlayGivenClipAsSample(FindBuiltInPreview(newCharCode, newPieceCode), 0);
        }
        else if (InCustomPlay)
        {
            StartRoutine(GetCustomClip(newCharCode, newPieceCode));
        }
    }

    /// <summary>
    /// The preview of a built-in piece, first found: the preview resource; the accompaniment clip 1 of the piece's
    /// accompanist template (difficulty 0's, then the piece's); then in the character's bundle the preview clip, the
    /// full accompaniment (difficulty 0's, then the piece's) and the accompanist template's clip 1. Null for none.
    /// </summary>
    public static AudioClip? FindBuiltInPreview(int c, int p)
    {
        string ccpp = KeyboardControl.ResourceKey(c, p);
        var clip = Content.TryLoad<AudioClip>(SampleClipDir + ccpp)
            ?? AccompanimentClip(Content.TryLoad<SceneObject>(KeyboardControl.accompanistDir + ccpp + "00")
                ?? Content.TryLoad<SceneObject>(KeyboardControl.accompanistDir + ccpp));
        if (clip is not null || BundleOf(c) is not { } bundle)
        {
            return clip;
        }
        return bundle.LoadAsset<AudioClip>("SC_" + ccpp + ".wav")
            ?? bundle.LoadAsset<AudioClip>("AcpmClipFull_" + ccpp + "00.wav")
            ?? bundle.LoadAsset<AudioClip>("AcpmClipFull_" + ccpp + ".wav")
            ?? AccompanimentClip(bundle.LoadAsset<SceneObject>("Accompanist_" + ccpp + "00.prefab")
                ?? bundle.LoadAsset<SceneObject>("Accompanist_" + ccpp + ".prefab"));
    }

    // The accompanist's clip 1 is its full accompaniment.
    private static AudioClip? AccompanimentClip(SceneObject? accompanist) =>
        accompanist?.GetComponent<AccompanistControl>()?.accompaniment is { Length: > 1 } clips && clips[1] is { IsAlive: true } clip ? clip : null;

    /// <summary>Loads a custom piece's audio file off the main thread and makes it the preview from the menu difficulty's start.</summary>
    public IEnumerator GetCustomClip(int newCharCode, int newPieceCode)
    {
        var pieces = Dm is { } dm && newCharCode >= 0 && newCharCode < dm.cpCharSaveData.Length
            ? dm.cpCharSaveData[newCharCode]?.cpSaveDataPieceSpecific : null;
        if (pieces is null || newPieceCode < 0 || newPieceCode >= pieces.Count || pieces[newPieceCode] is not { } r)
        {
            Log.Warning($"No custom piece {newCharCode}-{newPieceCode} to preview");
            yield break;
        }
        string path = EditorManager.GetMatchingAudioPath(r.folderPath ?? "", r.pieceTitle ?? "");
        if (path.Length == 0)
        {
            Log.Warning(CannotFindAudioLog);
            ShowPlayerMessage(NoAudioMsg);
            yield break;
        }
        var read = Task.Run(() => File.ReadAllBytes(path));
        yield return Wait.Until(() => read.IsCompleted);
        AudioClip? clip = null;
        if (read.IsCompletedSuccessfully)
        {
            var decode = AudioClip.DecodeAsync(read.Result, Path.GetExtension(path), Path.GetFileName(path));
            yield return Wait.For(decode);
            clip = decode.Clip;
        }
        else
        {
            Log.Warning($"Audio clip \"{Path.GetFileName(path)}\" failed to load: {read.Exception?.GetBaseException().Message}");
        }
        int d = KeyboardControl.kbControl?.difficultyInChamber ?? menuDifficulty;
        int start = d >= 0 && d < r.scStartPoint.Length ? r.scStartPoint[d] : 0;
        PlayGivenClipAsSample(clip, start);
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
