using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Scenes;

/// <summary>Everything the game adds to an engine host before its first scene: systems, operations, loaders, scenes.</summary>
public static class GameStartup
{
    public const string MainSceneName = "Main";

    /// <summary>The first scene of a build without the compliance step.</summary>
    public const string LaunchSceneName = LaunchScene.LaunchSceneName;

    public static void Install(EngineHost host)
    {
        host.AddSystem(new StoryScriptingSystem());
        host.AddSystem(new ShellSystem());
        host.AddSystem(new EditorSystem());
        host.AddSystem(new StorySystem());
        GameExecutionOrder.Apply();
        RegisterOperations(OperationRegistry.Global);
        // Flowcharts are checked against the operations as they load, so the loader comes after them.
        FlowchartLoader.Register();
        MainScene.Register();
        LaunchScene.Register();
    }

    /// <summary>What authored flowcharts may call by name.</summary>
    public static void RegisterOperations(OperationRegistry ops)
    {
        ops.Register("SetGameStatusByString", (string s) => GeneralManager.gManager?.SetGameStatusByString(s));
        ops.Register("SetLanguage", (int i) => GeneralManager.gManager?.SetLanguage(i));
        ops.Register("SetRehearsalMode", (bool on) => GeneralManager.gManager?.SetRehearsalMode(on));
        // Screen changes the story starts by name.
        foreach (var (name, op) in new (string, Action<GeneralManager>)[]
        {
            ("FstFadeIn", g => g.FstFadeIn()), ("FstFadeOut", g => g.FstFadeOut()), ("FstStartLeft", g => g.FstStartLeft()),
            ("FstStartRight", g => g.FstStartRight()), ("FstSwipeRCL", g => g.FstSwipeRCL()),
            ("SetTitleMenuForFST", g => g.SetTitleMenuForFST()), ("EndFtue", g => g.EndFtue()),
            ("EnterFreePlay", g => g.EnterFreePlay()), ("ExitFreePlay", g => g.ExitFreePlay()), ("LeaveTitleMenu", g => g.LeaveTitleMenu()),
        })
        {
            ops.Register(name, () =>
            {
                if (GeneralManager.gManager is { } gm)
                {
                    op(gm);
                }
            });
        }
        // The road of a performance and the judge's clear conditions.
        ops.Register("SetStatusForQuiting", () => GeneralManager.gManager?.SetStatusForQuiting());
        ops.Register("ReportDone", () => GeneralManager.gManager?.ReportDone());
        ops.Register("ReportFadeOut", () => GeneralManager.gManager?.ReportFadeOut());
        ops.Register("ClearFpBtnList", () => GeneralManager.gManager?.ClearFpBtnList());
        NoteChecker.RegisterReportOperations(ops);
        StoryOperations.Register(ops);
        KeyboardControl.RegisterPauseOperations(ops);
        KeyboardControl.RegisterInfImpOperations(ops);
        ops.Register("AdjustMoney", (int delta) => DataManager.dManager?.AdjustMoney(delta));
        ops.Register("AdjustMemoryShard", (int delta) => DataManager.dManager?.AdjustMemoryShard(delta));
    }
}
