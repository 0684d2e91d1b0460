using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Desktop;

/// <summary>Every scene the desktop build can open by name.</summary>
internal static class Scenes
{
    public const string EngineTestScene = "EngineTest";

    /// <summary>The game's scenes come from the game's start-up; these are the desktop build's own.</summary>
    internal static void RegisterAll()
    {
        GalleryScene.Register();
        Cadenza.Game.RollPreviewScene.Register();
        Cadenza.Game.PlayTestScene.Register();
        Cadenza.Game.CreditsScene.Register();
        Cadenza.Game.PrototypeScene.Register();
        Cadenza.Game.EditorTestScene.Register();
        Cadenza.Game.Scenes.StoryTestScene.Register();
        Cadenza.Game.Scenes.FreePlayLook.Register();
        Cadenza.Game.ArchiveScreen.RegisterTestScene();
        SceneManager.Register(EngineTestScene, EngineTest);
        ExternalFileDialog.Install();
    }

    private static IEnumerable EngineTest(SceneBuild build)
    {
        TestScene.Build();
        yield break;
    }
}
