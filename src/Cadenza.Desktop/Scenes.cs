namespace Cadenza.Desktop;

/// <summary>Every scene the desktop build can open by name.</summary>
internal static class Scenes
{
    internal static void RegisterAll()
    {
        GalleryScene.Register();
        Cadenza.Game.RollPreviewScene.Register();
        Cadenza.Game.PlayTestScene.Register();
    }
}
