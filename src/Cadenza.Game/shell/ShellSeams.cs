using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>Where the shell calls into the editor.</summary>
public static partial class ShellSeams
{
    internal static void Reset()
    {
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
        GeneralManager.gManager = null;
        DataManager.dManager = null;
        Cursor.Visible = true;
        Cursor.LockState = CursorLock.None;
    }
}
