using Cadenza.Engine;
using Cadenza.Game.Scenes;

namespace Cadenza.Game.Tests.Shell;

/// <summary>A headless host with the game installed and the main scene loaded, on a data folder that may outlive it.</summary>
internal sealed class MainSceneKit : IDisposable
{
    public MainSceneKit(string? dataFolder = null, Action? beforeLoad = null, double frameTime = 1.0 / 60.0)
    {
        Host = new HeadlessHost(frameTime);
        if (dataFolder is not null)
        {
            AppInfo.DataFolderOverride = dataFolder;
        }
        GameStartup.Install(Host);
        beforeLoad?.Invoke();
        Assert.True(Host.Load(GameStartup.MainSceneName));
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GeneralManager Gm => GeneralManager.gManager!;

    public DataManager Dm => DataManager.dManager!;

    public SceneObject Ui(string path) => SceneManager.Find("Shell Canvas/" + path)
        ?? throw new InvalidOperationException("No UI object " + path);

    public Text Label(string path) => Ui(path).GetComponent<Text>()!;

    public MenuNavigation TitleMenu => Gm.titleMenu!.GetComponent<MenuNavigation>()!;

    /// <summary>
    /// Scrolls the shown title-menu column to a button ("Top/Menu_Options") and lets it settle at the anchor,
    /// where it is the one usable button; returns it, ready to click.
    /// </summary>
    public SceneObject TitleMenuButton(string columnAndButton)
    {
        var button = Ui("Title Menu/" + columnAndButton);
        int row = button.Parent!.Children.ToList().IndexOf(button);
        TitleMenu.menuSmoothY = row * MenuNavigation.RowSpacing;
        Host.StepSeconds(0.5);
        return button;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A data folder shared by runs one after another, removed at the end.</summary>
internal sealed class SharedDataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cadenza-shell-" + Guid.NewGuid().ToString("N"));

    public SharedDataFolder() => Directory.CreateDirectory(Path);

    /// <summary>Runs the game once as a player who has finished the first-time steps, with some money.</summary>
    /// <summary>A player past the first-time steps; one who has been in the concert hall has seen its tutorial.</summary>
    public void MakeReturningPlayer(int money, bool hallVisited = false)
    {
        using var run = new MainSceneKit(Path);
        run.Dm.ftue = false;
        run.Dm.ftConcertHall = !hallVisited;
        run.Dm.AdjustMoney(money);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
