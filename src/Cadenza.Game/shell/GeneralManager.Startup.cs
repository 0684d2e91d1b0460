using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

public partial class GeneralManager
{
    /// <summary>Starts the game once the scene has woken; the data manager's own first frame runs after this.</summary>
    protected override void OnFirstFrame()
    {
        SetPlatformCode();
        GameClock.TargetFrameRate = fpsLimit;
        var dm = DataManager.dManager;
        if (dm is not null)
        {
            dm.Load();
            dm.SetGiftThresholdByLevelForEveryone();
        }
        else
        {
            Log.Warning("No data manager: starting without player data");
        }
        UpdateFtueInFc();
        if (dm?.ftue ?? true)
        {
            SetLanguage(ftueDefaultLanguageCode);
            FstFadeOut();
            SetGameStatus(GameStatus.FtueSettings);
            ftueMenu?.SetActive(true);
        }
        else
        {
            StartTitlePath();
        }
        Kb?.SyncOptionUi();
        SetLanguage(dm?.currLangIndex ?? CurrLangIndex);
        titleBgCanvasGroup = inTitleBgGroup?.GetComponent<UiGroup>();
        reportScreenAnim = reportScreen?.GetComponent<Animation>();
        SetCameraBorders();
        UpdateVersionText();
        SetSkipFunc();
    }

    /// <summary>The title path of the start-up: cover away, title screen, keyboard in, title texts, stars, visualiser, music.</summary>
    private void StartTitlePath()
    {
        FstFadeOut();
        SetGameStatus(GameStatus.TitleScreen);
        Kb?.KbStartMovingIn();
        TsTextGroupFadeIn();
        InitializeStarBg();
        if (audioVisualizerTemplate.Exists())
        {
            currAudioVisualizer = SceneObject.Spawn(audioVisualizerTemplate!, Vector3.Zero);
        }
        bgmFC?.ExecuteBlock("Play_Title");
    }

    /// <summary>
    /// The first-time menu's start button: the covered change into the first story movement (the cover's stay
    /// actions do it). The chosen language is saved now; the first movement ends the first-time steps.
    /// </summary>
    public void FtueStartPressed()
    {
        if (currGS != GameStatus.FtueSettings)
        {
            return;
        }
        DataManager.dManager?.Save();
        FstFadeIn();
    }

    // ---- start-up services ----

    public void SetPlatformCode()
    {
        currPlatform = 1;
        virtualBtns?.SetActive(true);
        controlBindingMenu?.SetActive(false);
        StoryManager.sManager?.centralBuildingFc?.SetIntegerVariable("currPlatform", 1);
    }

    /// <summary>The flowchart of symphony 0, movement 0, which keeps the first-time flag.</summary>
    private static Flowchart? FirstMovementFc() => StoryManager.sManager?.MainStoryFlowchart(0, 0);

    public void UpdateFtueInFc()
    {
        if (DataManager.dManager is { } dm)
        {
            FirstMovementFc()?.SetBooleanVariable("ftue", dm.ftue);
        }
    }

    /// <summary>World edges of the camera view, from its position, size (half height) and the 16:9 aspect.</summary>
    public void SetCameraBorders()
    {
        if (!mainCamera.Exists())
        {
            return;
        }
        var p = mainCamera!.Position;
        float s = mainCamera.Size;
        float a = Camera.Aspect;
        cameraBorderLeft = p.X - s * a;
        cameraBorderRight = p.X + s * a;
        cameraBorderTop = p.Y + s;
        cameraBorderBottom = p.Y - s;
    }

    public void UpdateVersionText()
    {
        if (versionText.Exists())
        {
            versionText!.Value = AppInfo.Version;
        }
    }

    public void SetSkipFunc() => DialogueSkip.Predicate = CanSkip;

    /// <summary>Every dialogue line may be skipped.</summary>
    public bool CanSkip() => true;

    /// <summary>Makes the star background at the group's world position and keeps that as its local position under the group.</summary>
    public void InitializeStarBg()
    {
        if (!starsBgTemplate.Exists() || !tsBgGroup.Exists())
        {
            return;
        }
        var stars = SceneObject.Spawn(starsBgTemplate!, tsBgGroup!.Transform.Position);
        stars.SetParent(tsBgGroup, keepWorld: false);
        currStarsBg = stars;
    }

    public void ClearStarBg()
    {
        if (currStarsBg.Exists())
        {
            SceneObject.Destroy(currStarsBg);
        }
    }
}
