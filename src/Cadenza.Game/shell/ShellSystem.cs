using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Clears the shell's statics when a host goes away (tests run many hosts one after another).</summary>
public sealed class ShellSystem : IEngineSystem
{
    public void Run(FramePhase phase)
    {
    }

    public void Shutdown()
    {
        NoteControl.indicatorTopBorder = 5.4f;
        NoteControl.indicatorBottomBorder = -5.4f;
        GeneralManager.gManager = null;
        DataManager.dManager = null;
        Cursor.Visible = true;
        Cursor.LockState = CursorLock.None;
    }
}
