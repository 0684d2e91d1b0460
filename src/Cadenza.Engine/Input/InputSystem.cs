namespace Cadenza.Engine;

/// <summary>Pulls the source's events into this frame's input state, then updates on-screen buttons and action sets.</summary>
public sealed class InputSystem : IEngineSystem
{
    // A source installed before the host is kept (the desktop makes its window first).
    public InputSystem() => ResetStatics(keepSource: true);

    public void Run(FramePhase phase)
    {
        if (phase == FramePhase.Draw)
        {
            VirtualButtons.FrameOpen = false;
        }
        if (phase != FramePhase.Input)
        {
            return;
        }
        Input.BeginFrame();
        VirtualButtons.BeginFrame();
        InputActionSet.UpdateAll();
    }

    public void Shutdown() => ResetStatics(keepSource: false);

    private static void ResetStatics(bool keepSource)
    {
        Input.Reset(keepSource);
        InputActionSet.ResetAll();
        VirtualButtons.Reset();
        LegacyInput.Reset();
        Cursor.Reset();
    }
}
