using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// The game-flow controller of the main scene: owns the game status every other part reads, starts the game on its
/// first frame (GeneralManager.Startup.cs) and holds the volume and language settings (GeneralManager.Settings.cs).
/// One live instance, reached through <see cref="gManager"/>; a later copy removes its own object.
/// </summary>
public partial class GeneralManager : Component
{
    /// <summary>The game's shared mode; the keyboard accepts input only in 0, 3 and 13.</summary>
    public enum GameStatus
    {
        TitleScreen = 0,
        TitleMenu = 1,
        PieceIntro = 2,
        Playing = 3,
        PauseMenu = 4,
        ReportScreen = 5,
        OptionsInTitle = 6,
        OptionsInGame = 7,
        FtueSettings = 8,
        StoryMode = 9,
        FreePlayMenu = 10,
        CustomPlayMenu = 11,
        EditorEditing = 12,
        EditorPlaying = 13,
        OptionsInEditor = 14,
    }

    /// <summary>Highest status code that has a meaning.</summary>
    public const int LastStatusCode = (int)GameStatus.OptionsInEditor;

    public static GeneralManager? gManager;

    /// <summary>Frame-rate cap applied at start-up.</summary>
    public static int fpsLimit = 240;

    // ---- status and start-up ----

    public GameStatus currGS = GameStatus.TitleScreen;

    /// <summary>The current performance or screen was entered from story mode.</summary>
    public bool inStory;

    /// <summary>Whether the keyboard takes note input; the keyboard reads this flag until it keeps its own.</summary>
    public bool kbPlayable;

    /// <summary>Platform code; always 1 (touch-style on-screen buttons) after start-up.</summary>
    public int currPlatform;

    public SceneObject? virtualBtns;
    public SceneObject? controlBindingMenu;

    /// <summary>Language index given to a new player (scene value).</summary>
    public int ftueDefaultLanguageCode;

    public SceneObject? ftueMenu;
    public Text? versionText;
    public TranslationEngine? m_translationEngine;

    public KeyboardControl? m_keyboardControl;
    public MaskControl? m_maskControl;
    public NoteChecker? m_noteChecker;

    /// <summary>Title and campus music blocks.</summary>
    public Flowchart? bgmFC;

    /// <summary>One block per language code.</summary>
    public Flowchart? langFC;

    /// <summary>Developer test blocks.</summary>
    public Flowchart? testFc;

    /// <summary>Parent of the title star background.</summary>
    public SceneObject? tsBgGroup;

    /// <summary>Template of the title star background (scene value).</summary>
    public SceneObject? starsBgTemplate;

    public SceneObject? currStarsBg;

    /// <summary>Template of the audio visualiser (scene value).</summary>
    public SceneObject? audioVisualizerTemplate;

    public SceneObject? currAudioVisualizer;
    public SceneObject? inTitleBgGroup;
    public UiGroup? titleBgCanvasGroup;
    public SceneObject? reportScreen;
    public Animation? reportScreenAnim;
    public Camera? mainCamera;
    public float cameraBorderLeft;
    public float cameraBorderRight;
    public float cameraBorderTop;
    public float cameraBorderBottom;

    // ---- durations, camera presets and keys the other screens use ----

    public float holdTimeForTest = 2f;
    public int fpCurrChar = 1;
    public float fpMenuMoveDuration = 0.5f;
    public float cpMenuMoveDuration = 0.5f;
    public float fpBtnFadeDuration = 0.25f;
    public float itomMoveDuration = 0.8f;
    public float titleBgFadeDuration = 0.8f;
    public float tsTextGroupFadeDuration = 0.8f;
    public float curtainCloseTime = 1f;
    public float curtainStayTime = 1f;
    public float curtainOpenTime = 0.5f;
    public float fstDuration = 1f;
    public float fstLeftPosX = -9.6f;
    public float fstRightPosX = 9.6f;
    public float fstFadeInDuration = 0.5f;
    public float fstFadeOutDuration = 0.5f;
    public float fstSwipeInDur = 0.5f;
    public float fstSwipeStayDur = 1f;
    public float fstSwipeOutDur = 0.5f;
    public float cameraSize_0 = 5.4f;
    public float cameraSize_1 = 7.2f;
    public float cameraSize_2 = 10.8f;
    public int rsFadeInHash = AnimTrigger.Hash("FadeIn");
    public int rsFadeOutHash = AnimTrigger.Hash("FadeOut");
    public int ctInOutHash = AnimTrigger.Hash("InOut");
    public string mnTypeNameKeyword = "MetronomeName_";
    public string charNameKeyword = "CharName_";
    public string charInstKeyword = "CharInst_";
    public string charGenreKeyword = "CharGenre_";

    // Scene values without a default.
    public float cameraMoveDuration;
    public float spFadeInSpeed;
    public float spFadeOutSpeed;
    public float fpMenuOffPosY;
    public float fpMenuOnPosY;
    public float cpMenuOffPosY;
    public float cpMenuOnPosY;
    public float itomOffPosX;
    public float itomOnPosX;

    // ---- the game status ----

    /// <summary>
    /// The one setter of the status: always stores the code; for a known status also sets whether the keyboard
    /// plays and whether the pointer shows, the pointer staying confined to the window.
    /// </summary>
    public void SetGameStatus(int newStatusCode)
    {
        currGS = (GameStatus)newStatusCode;
        if (newStatusCode < 0 || newStatusCode > LastStatusCode)
        {
            return;
        }
        var (playable, pointer) = InputRule((GameStatus)newStatusCode);
        kbPlayable = playable;
        if (Kb is { } kb)
        {
            kb.kbPlayable = playable;
        }
        Cursor.Visible = pointer;
        Cursor.LockState = CursorLock.Confined;
    }

    public void SetGameStatus(GameStatus status) => SetGameStatus((int)status);

    /// <summary>Keyboard playable and pointer shown, by status.</summary>
    public static (bool Playable, bool Pointer) InputRule(GameStatus status) => status switch
    {
        GameStatus.TitleScreen or GameStatus.Playing or GameStatus.EditorPlaying => (true, false),
        GameStatus.TitleMenu or GameStatus.PieceIntro => (false, false),
        _ => (false, true),
    };

    /// <summary>Sets the status by its enumerator name (exact case); a text that names none changes nothing.</summary>
    public void SetGameStatusByString(string newStringGS)
    {
        if (newStringGS is not null && Enum.GetNames<GameStatus>().Contains(newStringGS, StringComparer.Ordinal))
        {
            SetGameStatus(Enum.Parse<GameStatus>(newStringGS));
            return;
        }
        Log.Warning($"No game status is called \"{newStringGS}\"");
    }

    // ---- the one instance ----

    protected override void OnWake()
    {
        if (gManager is null || !gManager.IsAlive)
        {
            gManager = this;
            SceneObject.KeepAcrossScenes(SceneObject);
        }
        else if (gManager != this)
        {
            SceneObject.Destroy(SceneObject);
        }
        m_translationEngine = SceneObject.Find("CsvTranslator")?.GetComponent<TranslationEngine>();
    }

    protected override void OnDestroyed()
    {
        if (gManager == this)
        {
            gManager = null;
        }
    }
}
