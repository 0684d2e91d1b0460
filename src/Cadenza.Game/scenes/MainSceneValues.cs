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

    public const string bgmFlowchart = "Flowcharts/BgmTitle";
    public const string langFlowchart = "Flowcharts/Language";

    public const float cameraSize = 5.4f;
    public static readonly Color cameraBackground = Color.Hex("#141B2D");

    /// <summary>Seconds of one blink of the start prompt.</summary>
    public const float promptBlinkPeriod = 1.6f;

    public const int starCount = 70;
    public const int starSeed = 1801;

    // The palette.
    public static readonly Color Night = Color.Hex("#141B2D");
    public static readonly Color Panel = Color.Hex("#1F2A44");
    public static readonly Color Gold = Color.Hex("#E8B94A");
    public static readonly Color Ivory = Color.Hex("#F4EFE3");
    public static readonly Color Velvet = Color.Hex("#7A1E2B");
    public static readonly Color Teal = Color.Hex("#3FA7A0");
}
