using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// Where the shell calls into managers that join later (the keyboard, the story manager, the performance road,
/// the performance ambience, the piece menus, the editor). Each receiver is optional: an unset one is skipped
/// without a word. The owners set them when they wake; everything is cleared when the host goes away.
/// </summary>
public static partial class ShellSeams
{
    /// <summary>The keyboard slides into view (title path).</summary>
    public static Action? KbStartMovingIn;

    /// <summary>The keyboard's option controls show the loaded player data.</summary>
    public static Action? SyncOptionUi;

    /// <summary>The keyboard hears the playable flag as the status changes (it may also read <see cref="GeneralManager.kbPlayable"/>).</summary>
    public static Action<bool>? SetKbPlayable;

    /// <summary>The first-time menu's start button (the covered change into the story); unset, the title path runs.</summary>
    public static Action? FtueStart;

    /// <summary>The story's central-building flowchart, which keeps the platform code.</summary>
    public static Func<Flowchart?>? CentralBuildingFc;

    /// <summary>The flowchart of symphony 0, movement 0, which keeps the first-time flag.</summary>
    public static Func<Flowchart?>? FirstMovementFc;

    internal static void Reset()
    {
        KbStartMovingIn = null;
        SyncOptionUi = null;
        SetKbPlayable = null;
        FtueStart = null;
        CentralBuildingFc = null;
        FirstMovementFc = null;
        ResetMenus();
        ResetScreenSwitches();
        ResetRoad();
    }
}

/// <summary>Clears the shell's statics when a host goes away (tests run many hosts one after another).</summary>
public sealed class ShellSystem : IEngineSystem
{
    public void Run(FramePhase phase)
    {
    }

    public void Shutdown()
    {
        ShellSeams.Reset();
        PerfSeams.ResetAll();
        NoteControl.indicatorTopBorder = 5.4f;
        NoteControl.indicatorBottomBorder = -5.4f;
        UiEffectsHooks.Reset();
        GeneralManager.gManager = null;
        DataManager.dManager = null;
        Cursor.Visible = true;
        Cursor.LockState = CursorLock.None;
    }
}
