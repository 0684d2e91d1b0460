/*
 * Turns the command line into options and runs the desktop host with a callback that installs the
 * game, registers the scenes and loads the first one. The callback uses host.Engine, so it relies
 * on Run having an engine ready by then.
 */
using Cadenza.Engine;
using Cadenza.Game.Scenes;

namespace Cadenza.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 fine, 1 crashed, 2 bad options or no window, 3 the screenshot came out blank.</summary>
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        Log.Capture = false;
        Log.LineWritten += line => Console.Error.WriteLine($"[{line.Frame}] {line.Level}: {line.Text}");
        try
        {
            // Being declared inside the try, the host is disposed before the catch below reports
            // the error.
            using var host = new DesktopHost(options);
            return host.Run(() =>
            {
                GameStartup.DeveloperTestKey = options.DeveloperTestKey;
                GameStartup.Install(host.Engine!);
                Scenes.RegisterAll();
                if (options.TestScene)
                {
                    TestScene.Build();
                    return;
                }
                string name = options.Scene ?? GameStartup.LaunchSceneName;
                // A scene that fails to load is logged and replaced by the test scene, so the run
                // goes on.
                if (!SceneManager.LoadScene(name))
                {
                    Log.Error($"Could not load scene \"{name}\"; showing the test scene");
                    TestScene.Build();
                }
            });
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Fatal: {e}");
            return 1;
        }
    }
}
