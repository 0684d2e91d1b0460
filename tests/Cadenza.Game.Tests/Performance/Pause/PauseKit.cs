using Cadenza.Engine;
using Cadenza.Game.Tests.Shell;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Performance.Pause;

/// <summary>The main scene with a returning player, taken to the first frames of a free-play performance of piece 1-0.</summary>
internal sealed class PauseKit : IDisposable
{
    private readonly SharedDataFolder _folder;
    private readonly bool _ownsFolder;
    private readonly MainSceneKit _kit;

    /// <summary>A new returning player, or the player of a folder an earlier run left (which the caller removes).</summary>
    public PauseKit(SharedDataFolder? folder = null)
    {
        _ownsFolder = folder is null;
        _folder = folder ?? new SharedDataFolder();
        if (_ownsFolder)
        {
            _folder.MakeReturningPlayer(100, hallVisited: true);
        }
        _kit = new MainSceneKit(_folder.Path);
    }

    public MainSceneKit Kit => _kit;

    public HeadlessHost Host => _kit.Host;

    public GeneralManager Gm => _kit.Gm;

    public DataManager Dm => _kit.Dm;

    public static KeyboardControl Kb => KeyboardControl.kbControl!;

    public static NoteChecker Nc => NoteChecker.nChecker!;

    public MaskControl Cover => (MaskControl)Gm.m_maskControl!;

    public SceneObject PauseMenu => Kb.pauseMenu!;

    public SceneObject Button(string name) => SceneManager.Find("Pause Menu Canvas/Pause Menu/Content/Body/" + name)
        ?? throw new InvalidOperationException("No pause menu button " + name);

    public SceneObject MoneyPill => _kit.Ui("Top Bar/Money");

    public bool PerformanceHidden => !Gm.inGameBgGroup!.IsActiveSelf && !Gm.trackCanvas!.IsActiveSelf && !Gm.uiCanvas!.IsActiveSelf;

    public void Press(Key key)
    {
        Host.PressKey(key);
        Host.Step(2);
        Host.ReleaseKey(key);
        Host.Step();
    }

    /// <summary>Title, Enter, free play, piece 0 of character 1 confirmed, then through the intro to the first frame of play.</summary>
    public void StartPlaying()
    {
        Host.StepSeconds(1);
        Press(Key.Enter);
        Host.StepSeconds(1);
        Host.Click(_kit.TitleMenuButton("Top/Menu_Free Play"));
        Host.StepSeconds(1);
        Host.Click(_kit.TitleMenuButton("Free Play/Menu_Free Play"));
        Host.StepSeconds(Gm.fpBtnFadeDuration * 2 + 0.7);
        Gm.fpBtnList[0].GetComponent<RpBtnControl>()!.TaskOnClick();
        Host.Click(_kit.Ui("Free Play Menu/Piece Menu Body/Confirm"));
        Host.Step();
        AfterTheIntro();
    }

    /// <summary>From the closing curtains of an intro to the first frame of play.</summary>
    public void AfterTheIntro()
    {
        Assert.Equal(GameStatus.PieceIntro, Gm.currGS);
        Assert.True(Host.StepUntil(() => Gm.currGS == GameStatus.Playing, 600));
    }

    /// <summary>
    /// The accompanist's source plays a long clip as a single-sync piece's accompaniment, with a one-shot beside it,
    /// for half a second.
    /// </summary>
    public AudioSource PlayTheAccompaniment()
    {
        var source = Kb.currentAccompanist!.GetComponent<AudioSource>()!;
        source.Clip = Dispatch.TestClips.Make("full", 30f);
        source.Play();
        source.PlayOneShot(Dispatch.TestClips.Make("shot", 20f));
        Host.StepSeconds(0.5);
        Assert.True(source.IsPlaying && source.SamplePosition > 0);
        return source;
    }

    public void Dispose()
    {
        _kit.Dispose();
        if (_ownsFolder)
        {
            _folder.Dispose();
        }
    }
}
