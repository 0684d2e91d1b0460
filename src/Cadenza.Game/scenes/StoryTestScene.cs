using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Game.Scenes;

/// <summary>
/// "StoryTest": the game started straight onto the story map, with its own player data (not the real save file)
/// whose first movement is open, to try the chapter menu, the lock panel, the dialogue box and the received-item dialogs.
/// </summary>
public static class StoryTestScene
{
    public const string Name = "StoryTest";

    public const string SaveFileName = "StoryTest.sav";

    public static void Register() => SceneManager.Register(Name, Build);

    private static IEnumerable Build(SceneBuild build)
    {
        foreach (var step in MainScene.Build(build, SaveFileName))
        {
            yield return step;
        }
        new SceneObject("StoryTest").AddComponent<StoryTestDriver>();
    }
}

/// <summary>Opens the first movement and goes to the story map once the game has started.</summary>
internal sealed class StoryTestDriver : Component
{
    protected override void OnFirstFrame() => StartRoutine(Begin());

    private static IEnumerator Begin()
    {
        yield return null;
        if (GeneralManager.gManager is not { } gm || DataManager.dManager is not { } dm)
        {
            Log.Error("Story test has no shell or player data");
            yield break;
        }
        if (dm.storySaveDataSyms[0] is { } first && first.movementStatus.All(s => s == 0))
        {
            first.movementStatus[0] = 1;
            first.isUnlockedSym = true;
        }
        DeveloperStart.PastFirstTime(gm);
        gm.EnterStoryMap();
    }
}
