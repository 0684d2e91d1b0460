using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The keyboard's calls into the shell, the story, the editor and the assists. Each is optional: unset, the keyboard
/// does its own part and skips the rest (tests and the play-test scene set only what they need).
/// </summary>
public static partial class PerfSeams
{
    // Game status codes the keyboard asks about (the shell's status numbers).
    public const int StatusTitleScreen = 0;
    public const int StatusPieceIntro = 2;
    public const int StatusPlaying = 3;
    public const int StatusEditorEditing = 12;
    public const int StatusEditorPlaying = 13;
    public const int StatusCustomPlayMenu = 11;

    /// <summary>The shell's current status; unset reads as the title screen.</summary>
    public static Func<int>? currentGameStatus;

    public static Action<int>? setGameStatus;

    /// <summary>The start and pause key.</summary>
    public static Action? pressStart;

    public static Action? stopSampleClip;

    /// <summary>Block "Fade Out" of the story's music flowchart.</summary>
    public static Action? fadeOutStoryMusic;

    public static Action? curtainStartClosing;

    public static Action? currentTitleInOut;

    /// <summary>Shows a piece title: (text, true) for a translation key, (text, false) for a literal custom title.</summary>
    public static Action<string, bool>? showPieceTitle;

    public static Action<float>? setFocusGaugeAlpha;

    /// <summary>The free-play menu after a difficulty change: lock icons, best score, the difficulty label's key.</summary>
    public static Action<string>? refreshDifficultyMenu;

    /// <summary>The auto-play assist: is it playing, and switching it off.</summary>
    public static Func<bool>? autoPlaying;

    public static Action? turnOffAutoPlay;

    /// <summary>Whether the pointer is over a UI control (the editor ignores such clicks).</summary>
    public static Func<bool>? pointerOverUi;

    /// <summary>An asset in a character's content bundle by file name, or null.</summary>
    public static Func<object, string, object?>? loadFromBundle;

    internal static int GameStatus => currentGameStatus?.Invoke() ?? StatusTitleScreen;

    internal static bool AutoPlaying => autoPlaying?.Invoke() ?? false;

    /// <summary>Forgets every keyboard seam (tests make many hosts).</summary>
    public static void ResetKeyboardSeams()
    {
        currentGameStatus = null;
        setGameStatus = null;
        pressStart = null;
        stopSampleClip = null;
        fadeOutStoryMusic = null;
        curtainStartClosing = null;
        currentTitleInOut = null;
        showPieceTitle = null;
        setFocusGaugeAlpha = null;
        refreshDifficultyMenu = null;
        autoPlaying = null;
        turnOffAutoPlay = null;
        pointerOverUi = null;
        loadFromBundle = null;
    }
}
