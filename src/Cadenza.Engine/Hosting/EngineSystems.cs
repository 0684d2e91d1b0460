namespace Cadenza.Engine;

/// <summary>The engine services every host runs, in the order they take each phase.</summary>
internal static class EngineSystems
{
    internal static void AddDefaults(EngineHost host)
    {
        host.AddSystem(new AudioSystem());
    }
}
