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
        ShellSeams.SyncOptionUi?.Invoke();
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
        ShellSeams.KbStartMovingIn?.Invoke();
        TsTextGroupFadeIn();
        InitializeStarBg();
        if (audioVisualizerTemplate.Exists())
        {
            currAudioVisualizer = SceneObject.Spawn(audioVisualizerTemplate!, Vector3.Zero);
        }
        bgmFC?.ExecuteBlock("Play_Title");
    }

    /// <summary>
    /// The first-time menu's start button. Until the covered change into the story exists, the menu closes, the
    /// first-time steps end (nothing else would end them), the chosen language is saved and the title screen opens.
    /// </summary>
    public void FtueStartPressed()
    {
        if (currGS != GameStatus.FtueSettings)
        {
            return;
        }
        if (ShellSeams.FtueStart is { } start)
        {
            start();
            return;
        }
        ftueMenu?.SetActive(false);
        EndFtue();
        DataManager.dManager?.Save();
        StartTitlePath();
    }

    // ---- start-up services ----

    public void SetPlatformCode()
    {
        currPlatform = 1;
        virtualBtns?.SetActive(true);
        controlBindingMenu?.SetActive(false);
        ShellSeams.CentralBuildingFc?.Invoke()?.SetIntegerVariable("currPlatform", 1);
    }

    public void UpdateFtueInFc()
    {
        if (DataManager.dManager is { } dm)
        {
            ShellSeams.FirstMovementFc?.Invoke()?.SetBooleanVariable("ftue", dm.ftue);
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
