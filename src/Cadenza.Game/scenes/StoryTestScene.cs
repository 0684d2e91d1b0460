using System.Collections;
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Scenes;

/// <summary>
/// "StoryTest": the story map on its own, with a new player's data (not saved to the real save file) whose first
/// movement is open, to try the chapter menu, the lock panel, the dialogue box and the received-item dialogs.
/// </summary>
public static class StoryTestScene
{
    public const string Name = "StoryTest";

    public static void Register() => SceneManager.Register(Name, Build);

    private static IEnumerable Build(SceneBuild build)
    {
        var cam = SceneObject.Create<Camera>("Main Camera");
        cam.Size = MainSceneValues.cameraSize;
        cam.Background = MainSceneValues.Night;
        SceneObject.Create<TranslationEngine>("CsvTranslator");

        var dm = SceneObject.Create<DataManager>("DataManager");
        dm.saveFileName = "StoryTest.sav";
        // Standalone, the movement flowcharts may load before the game's start-up has registered what they call.
        if (!OperationRegistry.Global.IsRegistered("ReceiveItem"))
        {
            GameStartup.RegisterOperations(OperationRegistry.Global);
            StoryOperations.Register(OperationRegistry.Global);
        }
        StoryScreen.RegisterTemplates();
        var sm = StoryScreen.CreateManager(dm);
        if (dm.storySaveDataSyms[0] is { } first && first.movementStatus.All(s => s == 0))
        {
            first.movementStatus[0] = 1;
            first.isUnlockedSym = true;
        }

        var canvas = SceneObject.Create<Canvas>("Story Test Canvas");
        canvas.DrawOrder = 100;
        var story = ShellUi.Stretch("Story Canvas", canvas.SceneObject);
        ShellUi.Fill(story, MainSceneValues.Night, raycast: true);
        StoryScreen.Build(story, sm);
        story.AddComponent<TranslateOnStart>();
        yield break;
    }
}
