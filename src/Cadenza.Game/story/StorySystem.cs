using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Forgets the story manager when a host goes away (tests run many hosts one after another).</summary>
public sealed class StorySystem : IEngineSystem
{
    public void Run(FramePhase phase)
    {
    }

    public void Shutdown() => StoryManager.sManager = null;
}
