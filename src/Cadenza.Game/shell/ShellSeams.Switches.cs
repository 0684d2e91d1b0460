using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The receivers of the screen changes: curtain stays, piece menus, keyboard, track cover, editor, story, notes.</summary>
public static partial class ShellSeams
{
    /// <summary>What runs once the curtains have closed, by status; unset, they stay closed until something opens them.</summary>
    public static Action? CurtainStayActions;

    // The piece menus.
    public static Action? EnterFreePlay;
    public static Action? EnterCustomPlay;
    public static Action? ExitCustomPlay;

    // The keyboard.
    public static Action? KbStartMovingOut;
    public static Func<bool>? KbOnScreen;
    public static Func<bool>? KbMovingIn;

    /// <summary>A dialogue holds the performance, so the start key does not pause.</summary>
    public static Func<bool>? DialogPaused;

    /// <summary>Toggles between playing and the pause menu.</summary>
    public static Action? KbPause;

    public static Action? GenerateKeyGridLines;
    public static Action? ClearKeyGridLines;

    // The track cover.
    public static Func<bool>? MaskOnScreen;
    public static Action? MaskStartMovingOut;

    /// <summary>The note checker's miss zone, hidden while editing.</summary>
    public static Func<SceneObject?>? MissZone;

    // The story.
    public static Action<string>? SetStoryPlayerName;

    /// <summary>Starts a story flowchart: main story or not, symphony, movement.</summary>
    public static Action<bool, int, int>? CallStoryFc;

    /// <summary>The note indicators' top and bottom borders of the camera view just chosen.</summary>
    public static Action<float, float>? SetIndicatorBorders;

    private static void ResetScreenSwitches()
    {
        CurtainStayActions = null;
        EnterFreePlay = EnterCustomPlay = ExitCustomPlay = null;
        KbStartMovingOut = KbPause = GenerateKeyGridLines = ClearKeyGridLines = null;
        KbOnScreen = KbMovingIn = DialogPaused = MaskOnScreen = null;
        MaskStartMovingOut = null;
        MissZone = null;
        SetStoryPlayerName = null;
        CallStoryFc = null;
        SetIndicatorBorders = null;
    }
}
