using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The story's pictures: the campus background with its loot, event pictures, layered pictures and videos.</summary>
public partial class StoryManager
{
    public const string EbiPathPrefix = "Art/EBI/EBI_";
    public const string EcgPathPrefix = "Prefabs/EventCG/ECG_";
    public const string VideoPathPrefix = "Prefabs/VideoPlayer/VP_";

    // ---- background and loot (scene values) ----

    public SceneObject? lootPrefab;

    /// <summary>Areas over the background in which loot may appear.</summary>
    public SceneObject?[] lootContainer = Array.Empty<SceneObject?>();

    public List<SceneObject?> lootOnScreen = new();

    // The loot slots (lootMaxCount, lootAreaCode, lootRoomCode; area 0: an empty slot) are made with the manager.

    public int currAreaCode, currRoomCode, currVariationCode;

    public Image? ebiContainerImage;

    // ---- event pictures ----

    public UiGroup? prevEcgCg, currEcgCg;

    public SceneObject? ecgContainer;

    public bool ecgFading;
    public float ecgFadeStartTime, ecgFadeDuration;

    // ---- video ----

    public VideoPlayer? currVp;

    /// <summary>The countdown of the video shown; it goes with its video.</summary>
    [NotCloned] private RoutineHandle? _vpCountdown;

    public void SwitchEbi(int newAreaCode, int newRoomCode, int newVariationCode, bool showLoot)
    {
        currAreaCode = newAreaCode;
        currRoomCode = newRoomCode;
        currVariationCode = newVariationCode;
        if (ebiContainerImage is { } image)
        {
            if (newAreaCode < 0)
            {
                image.Texture = null;
                image.SceneObject.SetActive(false);
            }
            else
            {
                // A path that names no picture leaves the background shown and empty.
                var sprite = Content.Load<Sprite>(EbiPathPrefix + $"{newAreaCode}-{newRoomCode}-{newVariationCode}");
                image.Texture = sprite?.TexturePath;
                image.Color = sprite is null ? Color.Clear : Color.White;
                image.SceneObject.SetActive(true);
            }
        }
        else
        {
            Log.Warning("No background image to show the campus in");
        }
        foreach (var loot in lootOnScreen)
        {
            if (loot.Exists())
            {
                SceneObject.Destroy(loot);
            }
        }
        lootOnScreen.Clear();
        if (!showLoot)
        {
            return;
        }
        for (int k = 0; k < lootAreaCode.Length && k < lootRoomCode.Length; k++)
        {
            // Area 0 marks an empty slot: there is no loot to show for it.
            if (lootAreaCode[k] != 0 && lootAreaCode[k] == currAreaCode && lootRoomCode[k] == currRoomCode)
            {
                GenerateLootOnScreenRandomly();
            }
        }
    }

    public void GenerateLootOnScreenRandomly()
    {
        if (lootContainer.Length == 0 || lootPrefab is null)
        {
            return;
        }
        var container = lootContainer[Rng.Range(0, lootContainer.Length)];
        if (!container.Exists())
        {
            Log.Warning("Loot container is gone");
            return;
        }
        var loot = SceneObject.Spawn(lootPrefab, container);
        var bounds = container!.GetComponent<UiRect>()?.Rect ?? default;
        loot.Transform.LocalPosition = new Vector3(Rng.Range(bounds.X, bounds.X + bounds.Width), Rng.Range(bounds.Y, bounds.Y + bounds.Height), 0f);
        lootOnScreen.Add(loot);
    }

    public void AddRandomLootLocationCode()
    {
        int k = Array.IndexOf(lootAreaCode, 0);
        if (k < 0 || k >= lootRoomCode.Length)
        {
            Log.Info("Loot location code array is full.");
            return;
        }
        // Random 1 to 5, both ends included: the five campus areas.
        lootAreaCode[k] = Rng.Range(1, 6);
        lootRoomCode[k] = 0;
    }

    // ---- event pictures ----

    public void SwitchEcg(int ecgChapterCode, int ecgEventCode, int ecgVariationCode, float newFadeDuration)
    {
        SceneObject? template = null;
        if (ecgChapterCode >= 0)
        {
            // Load first: a picture that is not there changes nothing on screen.
            template = Content.Load<SceneObject>(EcgPathPrefix + $"{ecgChapterCode}-{ecgEventCode}-{ecgVariationCode}");
            if (template is null)
            {
                return;
            }
        }
        // A picture still waiting under a fade that has not ended goes now; nothing else would remove it.
        if (prevEcgCg.Exists())
        {
            SceneObject.Destroy(prevEcgCg!.SceneObject);
        }
        prevEcgCg = currEcgCg.Exists() ? currEcgCg : null;
        currEcgCg = null;
        if (template is not null)
        {
            var picture = SceneObject.Spawn(template, ecgContainer);
            currEcgCg = picture.GetComponent<UiGroup>() ?? picture.AddComponent<UiGroup>();
        }
        // A negative length would never end the fade: it switches at once like 0.
        float d = float.IsFinite(newFadeDuration) && newFadeDuration > 0f ? newFadeDuration : 0f;
        if (d > 0f)
        {
            if (currEcgCg is { } cg)
            {
                cg.Alpha = 0f;
            }
            ecgFadeDuration = d;
            ecgFading = true;
            ecgFadeStartTime = GameClock.Time;
            return;
        }
        ecgFading = false;
        if (currEcgCg is { } shown)
        {
            shown.Alpha = 1f;
        }
        DestroyPreviousEcg();
    }

    partial void FadeEventPicture()
    {
        if (!ecgFading)
        {
            return;
        }
        float t = (GameClock.Time - ecgFadeStartTime) / ecgFadeDuration;
        if (currEcgCg.Exists())
        {
            currEcgCg!.Alpha = Ease.SmoothStep(0f, 1f, t);
        }
        if (t >= 1f)
        {
            ecgFading = false;
            DestroyPreviousEcg();
        }
    }

    private void DestroyPreviousEcg()
    {
        if (prevEcgCg.Exists())
        {
            SceneObject.Destroy(prevEcgCg!.SceneObject);
        }
        prevEcgCg = null;
    }

    public void SwitchEcgLayer(int layerIndex, int newVarIndex, float dur)
    {
        if (currEcgCg.Exists() && currEcgCg!.GetComponent<MultiLayerEcgControl>() is { } layers)
        {
            layers.SwitchLayerVariation(layerIndex, newVarIndex, dur);
        }
        else
        {
            Log.Info("Cannot find MultiLayerControl");
        }
    }

    // ---- video ----

    public void InitializeVideoPlayer(int index)
    {
        // Load first: a video that is not there leaves the one shown playing.
        var template = Content.Load<SceneObject>(VideoPathPrefix + index);
        if (template is null)
        {
            return;
        }
        ClearVideoPlayer();
        var obj = SceneObject.Spawn(template);
        currVp = obj.GetComponent<VideoPlayer>() ?? obj.GetComponentInTree<VideoPlayer>(includeInactive: true);
        if (currVp is null)
        {
            Log.Warning($"Video template {index} has no video player");
            SceneObject.Destroy(obj);
            return;
        }
        _vpCountdown = StartRoutine(RemoveVideoAfter(currVp, currVp.Length));
    }

    private System.Collections.IEnumerator RemoveVideoAfter(VideoPlayer vp, double seconds)
    {
        yield return Wait.Seconds((float)seconds);
        // Tied to its own video: a later video is never removed by an earlier countdown.
        if (currVp == vp)
        {
            ClearVideoPlayer();
        }
    }

    public void ClearVideoPlayer()
    {
        if (_vpCountdown is { IsRunning: true } countdown)
        {
            countdown.Stop();
        }
        _vpCountdown = null;
        if (currVp.Exists())
        {
            SceneObject.Destroy(currVp!.SceneObject);
        }
        currVp = null;
    }

    /// <summary>What the shell clears when the curtains have closed on the way back to the campus map.</summary>
    public void ClearStoryPictures()
    {
        SwitchEbi(-1, 0, 0, false);
        SwitchEcg(-1, 0, 0, 0f);
    }
}
