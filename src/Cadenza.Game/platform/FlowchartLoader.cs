using Cadenza.Engine;

namespace Cadenza.Game.Platform;

/// <summary>Makes ".flow" files loadable as <see cref="FlowchartAsset"/>; call once at start-up, after the operations are registered.</summary>
public static class FlowchartLoader
{
    public static void Register() =>
        Content.RegisterLoader<FlowchartAsset>(".flow", (bytes, path) => FlowchartAsset.Parse(FileSystem.DecodeText(bytes), path));
}

/// <summary>Clears the story package's statics when a host goes away (tests run many hosts one after another).</summary>
public sealed class StoryScriptingSystem : IEngineSystem
{
    public void Run(FramePhase phase)
    {
    }

    public void Shutdown()
    {
        DialogueSkip.Reset();
        DialoguePanels.Reset();
        MusicManager.Player = new NullMusicPlayer();
    }
}
