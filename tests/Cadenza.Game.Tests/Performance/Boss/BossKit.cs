using Cadenza.Engine;
using Cadenza.Game.Tests.Shell;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Performance.Boss;

/// <summary>The main scene with a returning player, taken into the improvisation against the Improviser.</summary>
internal sealed class BossKit : IDisposable
{
    private readonly SharedDataFolder _folder = new();
    private readonly MainSceneKit _kit;

    public BossKit(double frameTime = 1.0 / 60.0, Action<DataManager>? player = null)
    {
        _folder.MakeReturningPlayer(100);
        if (player is not null)
        {
            using var run = new MainSceneKit(_folder.Path);
            player(run.Dm);
            Assert.True(run.Dm.Save());
        }
        _kit = new MainSceneKit(_folder.Path, frameTime: frameTime);
    }

    public HeadlessHost Host => _kit.Host;

    public GeneralManager Gm => _kit.Gm;

    public DataManager Dm => _kit.Dm;

    public MainSceneKit Main => _kit;

    public static KeyboardControl Kb => KeyboardControl.kbControl!;

    public static NoteChecker Nc => NoteChecker.nChecker!;

    public static StoryManager Sm => StoryManager.sManager!;

    public string SpokenLine => Nc.bossSpeech!.lineText!.Value;

    public bool Speaking => Nc.bossSpeech!.panel!.SceneObject.IsActiveSelf;

    public void Press(Key key)
    {
        Host.PressKey(key);
        Host.Step(2);
        Host.ReleaseKey(key);
        Host.Step();
    }

    /// <summary>Past the title into the title menu.</summary>
    public void ToTitleMenu()
    {
        Host.StepSeconds(1);
        Press(Key.Enter);
        Host.StepSeconds(1);
    }

    /// <summary>The developer's test mode (the minus key held) and its start key: the fight test mode starts.</summary>
    public void StartFromTestMode()
    {
        ToTitleMenu();
        Gm.testBtnEnabled = true;
        Host.PressKey(Key.Minus);
        Host.StepSeconds(Gm.holdTimeForTest + 0.1);
        Host.ReleaseKey(Key.Minus);
        Host.Step();
        Assert.True(Gm.isTestMode);
        Press(Key.Equals);
        AfterTheIntro();
    }

    /// <summary>From the closing curtains to the first frame of play.</summary>
    public void AfterTheIntro()
    {
        Assert.Equal(GameStatus.PieceIntro, Gm.currGS);
        Assert.True(Host.StepUntil(() => Gm.currGS == GameStatus.Playing, 600));
    }

    /// <summary>The events on the current roll, by type, with x in beats from the trigger line.</summary>
    public static List<(int Type, float Beat, int Value)> Events()
    {
        var kb = Kb;
        float px = kb.accompanistPos.X + kb.auRollOffset.X;
        float lpb = kb.currAC!.lpb;
        return kb.currentAuRoll!.GetComponentsInTree<AUInfoContainer>()
            .Select(e => (e.auTypeCode, MathF.Round((e.Transform.Position.X - px) / lpb * 100f) / 100f, e.storedInt))
            .OrderBy(e => e.Item2).ThenBy(e => e.auTypeCode).ThenBy(e => e.storedInt).ToList();
    }

    public void Dispose()
    {
        _kit.Dispose();
        _folder.Dispose();
    }
}
