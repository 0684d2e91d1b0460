using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Scenes;

/// <summary>The main scene's own settings: the values the managers take from the scene rather than from code.</summary>
public static class MainSceneValues
{
    /// <summary>Language index a new player starts with.</summary>
    public const int ftueDefaultLanguageCode = 0;

    /// <summary>Language codes of the string table in menu order, and the names the menus show for them.</summary>
    public static readonly string[] langCodeList = { "en", "zh-CN" };
    public static readonly string[] langNameList = { "English", "简体中文" };

    public const string saveFileName = "PlayerData.sav";

    public const int fpsLimit = 240;

    /// <summary>The volume sliders' range; the minimum stays above 0 so every value has a decibel level.</summary>
    public const float volumeSliderMin = 0.0001f;
    public const float volumeSliderMax = 1f;

    /// <summary>The delay adjustment's range in hundredths of a beat.</summary>
    public const float delayAdjMin = -50f;
    public const float delayAdjMax = 50f;

    /// <summary>The keyboard sensitivity's range (the keyboard's default is 3).</summary>
    public const float kbSensitivityMin = 1f;
    public const float kbSensitivityMax = 6f;

    public const string bgmFlowchart = "Flowcharts/BgmTitle";
    /// <summary>Music decoded while the launch screen shows, so the title does not wait for it.</summary>
    public static readonly string[] preloadedMusic = { "Audio/Music/Title" };
    public const string langFlowchart = "Flowcharts/Language";

    public const float cameraSize = 5.4f;
    public static readonly Color cameraBackground = Palette.Night;

    /// <summary>Seconds of one blink of the start prompt.</summary>
    public const float promptBlinkPeriod = 1.6f;

    /// <summary>World x of the title options off screen (right) and on screen, in the title view.</summary>
    public const float itomOffPosX = 16f;
    public const float itomOnPosX = 0f;

    /// <summary>Seconds of a camera move between presets.</summary>
    public const float cameraMoveDuration = 1f;

    /// <summary>The story's name for a new player, by language.</summary>
    public static readonly string[] defaultName = { "Robin", "知音" };

    /// <summary>The queued message dialogs draw above the report (310) and below the file browser.</summary>
    public const int MessageDialogOrder = 320;

    /// <summary>Seconds the editor's two panels take to turn in or away.</summary>
    public const float editorPanelTurnTime = 0.5f;

    /// <summary>Title menu (world units, camera at rest): the anchor the shown column's top row sits at, where a
    /// column waits before sliding in (right, off screen) and where it leaves to (left, off screen).</summary>
    public static readonly Vector3 titleMenuOnScreenPos = new(5f, 0.4f, 0f);
    public static readonly Vector3 titleMenuStartStandByPos = new(15f, 0.4f, 0f);
    public static readonly Vector3 titleMenuEndStandByPos = new(-15f, 0.4f, 0f);
    public const bool titleMenuSmoothMove = false;

    public const int starCount = 70;
    public const int starSeed = 1801;

    // The palette.
    public static readonly Color Night = Palette.Night;
    public static readonly Color Panel = Palette.Panel;
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color Ivory = Palette.Ivory;
    public static readonly Color Velvet = Palette.Velvet;
    public static readonly Color Teal = Palette.Teal;

    // ---- story: dialogue portrait, gift shop, drifting notes ----

    /// <summary>Local x (reference pixels from the centre) of the story's dialogue portrait in view and out of view.</summary>
    public const float DialoguePortraitOnX = -700f;
    public const float DialoguePortraitOffX = -1300f;

    /// <summary>Offers in the gift shop each run.</summary>
    public const int ItemsForSell = 6;

    /// <summary>Spin range of the story notes, degrees per second; a note's travel time is its distance over the spin, so the minimum stays above 0.</summary>
    public const float StoryNoteSpinMin = 180f;
    public const float StoryNoteSpinMax = 360f;

    /// <summary>Story notes lean up to this many degrees up or down as they roll across.</summary>
    public const float StoryNoteAngleRange = 12f;
}
