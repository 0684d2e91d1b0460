/*
 * Puts six default systems on a host as its constructor runs, then maps three audio file
 * extensions to the AudioClip decoder.
 */
namespace Cadenza.Engine;

/// <summary>The engine services every host runs, in the order they take each phase.</summary>
internal static class EngineSystems
{
    internal static void AddDefaults(EngineHost host)
    {
        host.AddSystem(new InputSystem());
        host.AddSystem(new PhysicsWorld2D());
        host.AddSystem(new AssetsSystem());
        host.AddSystem(new UiSystem());
        host.AddSystem(new RenderSystem());
        host.AddSystem(new AudioSystem());
        RegisterLoaders();
    }

    private static void RegisterLoaders()
    {
        foreach (var ext in new[] { ".ogg", ".wav", ".mp3" })
        {
            // Each pass captures its own ext, so a clip is decoded under the extension it was
            // registered for.
            Content.RegisterLoader(ext, (bytes, path) => AudioClip.Decode(bytes, ext, path));
        }
    }
}
