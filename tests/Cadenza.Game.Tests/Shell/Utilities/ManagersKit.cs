using Cadenza.Engine;

namespace Cadenza.Game.Tests.Shell.Utilities;

/// <summary>A host with bare managers (never woken, so no start-up runs) for the small shell components.</summary>
internal sealed class ManagersKit : IDisposable
{
    public ManagersKit(double frameTime = 1.0 / 60.0)
    {
        Host = new HeadlessHost(frameTime);
        Host.AddSystem(new ShellSystem());
        var managers = new SceneObject("Managers");
        managers.SetActive(false);
        GeneralManager.gManager = Gm = managers.AddComponent<GeneralManager>();
        DataManager.dManager = Dm = managers.AddComponent<DataManager>();
    }

    public HeadlessHost Host { get; }

    public GeneralManager Gm { get; }

    public DataManager Dm { get; }

    /// <summary>Builds an object inactive, lets the caller fill it, then shows it (so it wakes with its fields set).</summary>
    public T Show<T>(string name, Func<SceneObject, T> fill)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var r = fill(o);
        Host.Build(() => o.SetActive(true));
        return r;
    }

    public void Dispose() => Host.Dispose();
}
