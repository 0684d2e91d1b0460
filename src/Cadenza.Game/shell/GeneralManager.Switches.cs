using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>What the title menu's column does when the shell shows it at a level, or when the options push it away.</summary>
public interface ITitleMenu
{
    void InitializeTitleMenu(int newMenuCode);

    void MenuFadeOut();
}

/// <summary>The metronome pop-up's face: its tempo and whether the tempo text shows.</summary>
public interface IMetronomePopup
{
    void Setup(float bpm, bool showBpm);
}

/// <summary>
/// Moving the player between the title screen, the title menu, the options, the story map and the editor:
/// each switch sets the status and starts the timed transitions. Also the timed input blocker and the metronome pop-up.
/// </summary>
public partial class GeneralManager
{
    /// <summary>The longest the input blocker may stay up.</summary>
    public const float MaxBlockerSeconds = 10f;

    /// <summary>Index of the title portrait in <see cref="charPortrait"/>.</summary>
    public const int TitlePortraitIndex = 1;

    public SceneObject? titleMenu;
    public UiGroup? focusGaugeGroup;
    public Particles? bgNotesPs;
    public PortraitControl?[] charPortrait = Array.Empty<PortraitControl?>();

    /// <summary>The performance's dialog box, shown and hidden by the accompanist's character actions.</summary>
    public SceneObject? dialogBox;

    /// <summary>Shows the in-game dialogue's lines in <see cref="dialogBox"/>.</summary>
    public InGameDialogPanel? inGameDialogPanel;

    public SceneObject? inTitleOptionsMenu;
    public bool itomOnScreen;
    public SceneObject? inGameOptionsMenu;
    public GeneralTransition? optionsMenuGt;
    public GeneralTransition? advancedOptionsGt;

    public GeneralTransition? gt_leftCurtainRotation;
    public GeneralTransition? gt_rightCurtainRotation;

    public SceneObject? raycastBlocker;
    public SceneObject? mnAnimTemplate;
    public SceneObject? mnAnimContainer;

    // Screens the switches show and hide.
    public SceneObject? storyCanvas;
    public SceneObject? campusMap;
    public SceneObject? inGameBgGroup;

    /// <summary>The shell's own editor screen, used until the editor brings its panel.</summary>
    public SceneObject? editorPanel;

    // ---- the start key ----

    /// <summary>The start and pause key: leaves the title screen, pauses a performance, plays the editor's piece.</summary>
    public void PressStart()
    {
        switch (currGS)
        {
            case GameStatus.TitleScreen:
                if (DataManager.dManager?.ftue == true || Kb is { kbMovingIn: true })
                {
                    return;
                }
                EnableTitleMenu(0);
                Activate(inTitleBgGroup);
                TitleBgFadeIn();
                TsTextGroupFadeOut();
                break;
            case GameStatus.Playing or GameStatus.PauseMenu:
                if (Kb is { dialogPaused: false } kb)
                {
                    kb.Pause();
                }
                break;
            case GameStatus.EditorEditing or GameStatus.EditorPlaying:
                LiveEditor("play the piece")?.PlayCustomAccompanist();
                break;
        }
    }

    // ---- the title menu ----

    public void EnableTitleMenu(int newMenuCode)
    {
        SetGameStatus(GameStatus.TitleMenu);
        SetAlpha(focusGaugeGroup, 0f);
        if (titleMenu.Exists())
        {
            titleMenu!.SetActive(true);
            TitleMenuOf(titleMenu)?.InitializeTitleMenu(newMenuCode);
        }
        if (Kb is { kbOnScreen: true } kb)
        {
            kb.KbStartMovingOut();
        }
        if (Mask is { maskOnScreen: true } mask)
        {
            mask.MaskStartMovingOut();
        }
        TitlePortraitEnter();
        bgmFC?.ExecuteBlock("Play_Title");
        if (bgNotesPs.Exists())
        {
            bgNotesPs!.Play();
        }
    }

    private static ITitleMenu? TitleMenuOf(SceneObject? menu) => menu.Exists() ? menu!.GetComponent<ITitleMenu>() : null;

    /// <summary>Status only: a cover or swipe that follows ends in the title menu.</summary>
    public void SetTitleMenuForFST() => SetGameStatus(GameStatus.TitleMenu);

    /// <summary>The first-time steps are over; the next save keeps it.</summary>
    public void EndFtue()
    {
        if (DataManager.dManager is { } dm)
        {
            dm.ftue = false;
        }
        FirstMovementFc()?.SetBooleanVariable("ftue", false);
    }

    private PortraitControl? TitlePortrait =>
        TitlePortraitIndex < charPortrait.Length && charPortrait[TitlePortraitIndex].Exists() ? charPortrait[TitlePortraitIndex] : null;

    public void TitlePortraitEnter()
    {
        if (TitlePortrait is { onScreen: false } p)
        {
            p.StartEnteringInTitle();
            p.StartFadingIn();
        }
    }

    public void TitlePortraitLeave()
    {
        if (TitlePortrait is { onScreen: true } p)
        {
            p.StartLeavingInTitle();
        }
    }

    // ---- options ----

    /// <summary>The sliding title options: in from the side over the title menu, or back out to the menu (saving).</summary>
    public void ToggleOptionsInTitle()
    {
        if (itomOnScreen)
        {
            itomMovingOut = true;
            itomMoveStartTime = GameClock.Time;
            itomOnScreen = false;
            SetGameStatus(GameStatus.TitleMenu);
            EnableTitleMenu(0);
            SaveOptions();
        }
        else
        {
            itomMovingIn = true;
            itomMoveStartTime = GameClock.Time;
            Activate(inTitleOptionsMenu);
            itomOnScreen = true;
            SetGameStatus(GameStatus.OptionsInTitle);
            TitleMenuOf(titleMenu)?.MenuFadeOut();
        }
    }

    /// <summary>The in-game options over the pause menu; closing them keeps the changes.</summary>
    public void ToggleOptionsInGame()
    {
        if (inGameOptionsMenu.Exists() && inGameOptionsMenu!.IsActiveSelf)
        {
            inGameOptionsMenu.SetActive(false);
            SetGameStatus(GameStatus.PauseMenu);
            SaveOptions();
        }
        else
        {
            Activate(inGameOptionsMenu);
            SetGameStatus(GameStatus.OptionsInGame);
        }
    }

    public void ShowOptionsInTitle()
    {
        ShowOptionsPanel(GameStatus.OptionsInTitle);
        TitleMenuOf(titleMenu)?.MenuFadeOut();
    }

    public void ShowOptionsInGame() => ShowOptionsPanel(GameStatus.OptionsInGame);

    public void ShowOptionsInEditor() => ShowOptionsPanel(GameStatus.OptionsInEditor);

    private void ShowOptionsPanel(GameStatus status)
    {
        if (optionsMenuGt.Exists())
        {
            optionsMenuGt!.SceneObject.SetActive(true);
            optionsMenuGt.StartFadingToB();
        }
        SetGameStatus(status);
    }

    /// <summary>Fades the options panel away and returns to where it was opened from; the changes are always saved.</summary>
    public void HideOptions()
    {
        if (optionsMenuGt.Exists())
        {
            optionsMenuGt!.StartFadingToA();
        }
        switch (currGS)
        {
            case GameStatus.OptionsInEditor:
                SetGameStatus(GameStatus.EditorEditing);
                break;
            case GameStatus.OptionsInGame:
                SetGameStatus(GameStatus.PauseMenu);
                break;
            case GameStatus.OptionsInTitle:
                SetGameStatus(GameStatus.TitleMenu);
                EnableTitleMenu(0);
                break;
        }
        SaveOptions();
    }

    private static void SaveOptions() => DataManager.dManager?.Save();

    public void ShowAdvancedOptions()
    {
        if (advancedOptionsGt.Exists())
        {
            advancedOptionsGt!.SceneObject.SetActive(true);
            advancedOptionsGt.StartFadingToB();
        }
    }

    public void HideAdvancedOptions()
    {
        if (advancedOptionsGt.Exists())
        {
            advancedOptionsGt!.StartFadingToA();
        }
    }

    // ---- story map ----

    public void EnterStoryMap()
    {
        SetGameStatus(GameStatus.StoryMode);
        inStory = true;
        SwipeWithMetronome();
    }

    public void LeaveStoryMap()
    {
        SetGameStatus(GameStatus.TitleMenu);
        inStory = false;
        SwipeWithMetronome();
    }

    private void SwipeWithMetronome()
    {
        FstSwipeRCL();
        MetronomeAnim(fstSwipeInDur, fstSwipeStayDur, fstSwipeOutDur, 120f, false, 0);
    }

    // ---- editor ----

    public void EnterEditor() => StartRoutine(EditorSwitch(entering: true));

    public void ExitEditor() => StartRoutine(EditorSwitch(entering: false));

    /// <summary>The live editor manager; without one, a log line says what could not be done.</summary>
    internal static EditorManager? LiveEditor(string what)
    {
        if (EditorManager.eManager is { } em && em.Exists())
        {
            return em;
        }
        Log.Warning($"The editor cannot {what}: it is not loaded");
        return null;
    }

    /// <summary>The two panels turn in over the screen, the editor is set up or taken down behind them, and they turn away.</summary>
    private IEnumerator EditorSwitch(bool entering)
    {
        foreach (var gt in RotationPanels())
        {
            gt.SceneObject.SetActive(true);
            gt.StartRotatingToB();
        }
        yield return Wait.Seconds(gt_leftCurtainRotation.Exists() ? gt_leftCurtainRotation!.durationRotateToB : 0f);

        var panel = EditorManager.eManager?.editorPanel ?? editorPanel;
        var missZone = Nc?.missZone;
        var keyboard = Kb;
        if (entering)
        {
            ExitCustomPlay();
            keyboard?.GenerateKeyGridLines();
            if (keyboard is { kbOnScreen: false })
            {
                keyboard.KbStartMovingIn();
            }
            SwitchCamera(10);
            Activate(panel);
            Deactivate(missZone);
            LiveEditor("open")?.GenerateCustomAccompanist();
            Deactivate(inTitleBgGroup);
            Activate(inGameBgGroup);
        }
        else
        {
            EnterCustomPlayOrMenu();
            keyboard?.ClearKeyGridLines();
            if (keyboard is { kbOnScreen: true })
            {
                keyboard.KbStartMovingOut();
            }
            SwitchCamera(0);
            LiveEditor("close")?.ClearEditor();
            Activate(missZone);
            Deactivate(panel);
            Activate(inTitleBgGroup);
            Deactivate(inGameBgGroup);
        }
        yield return Wait.Seconds(cpMenuMoveDuration);

        if (entering)
        {
            SetGameStatus(GameStatus.EditorEditing);
        }
        foreach (var gt in RotationPanels())
        {
            gt.StartRotatingToA();
        }
    }

    /// <summary>Back to the custom-play menu; without one, back to the title menu so the player is never stranded.</summary>
    private void EnterCustomPlayOrMenu()
    {
        if (cpMenu.Exists())
        {
            LeaveTitleMenu();
            EnterCustomPlay();
            return;
        }
        Log.Warning("No custom-play menu to go back to; back to the title menu");
        EnableTitleMenu(0);
    }

    private IEnumerable<GeneralTransition> RotationPanels()
    {
        foreach (var gt in new[] { gt_leftCurtainRotation, gt_rightCurtainRotation })
        {
            if (gt.Exists())
            {
                yield return gt!;
            }
        }
    }

    // ---- input blocker and metronome pop-up ----

    /// <summary>Blocks all input and disables the button for at most <see cref="MaxBlockerSeconds"/>.</summary>
    public void TurnOnTimedRaycastBlocker(float duration, Button? btn) =>
        StartRoutine(Blocker(MathF.Min(duration, MaxBlockerSeconds), btn));

    private IEnumerator Blocker(float duration, Button? btn)
    {
        Activate(raycastBlocker);
        if (btn.Exists())
        {
            btn!.Interactable = false;
        }
        yield return Wait.Seconds(duration);
        Deactivate(raycastBlocker);
        if (btn.Exists())
        {
            btn!.Interactable = true;
        }
    }

    /// <summary>A metronome pops up, stays and goes; the character animation code has no effect.</summary>
    public void MetronomeAnim(float inDur, float stayDur, float outDur, float bpm, bool showBpm, int charAnim)
    {
        if (!mnAnimTemplate.Exists())
        {
            return;
        }
        StartRoutine(Metronome(inDur, stayDur, outDur, bpm, showBpm));
    }

    private IEnumerator Metronome(float inDur, float stayDur, float outDur, float bpm, bool showBpm)
    {
        var popup = SceneObject.Spawn(mnAnimTemplate!, mnAnimContainer);
        popup.SetActive(true);
        popup.GetComponent<IMetronomePopup>()?.Setup(bpm, showBpm);
        var gt = popup.GetComponent<GeneralTransition>();
        if (gt is not null)
        {
            gt.durationFadeToB = gt.durationMoveToB = inDur;
            gt.durationFadeToA = gt.durationMoveToA = outDur;
            gt.StartFadingToB();
            gt.StartMovingToB();
        }
        yield return Wait.Seconds(inDur);
        yield return Wait.Seconds(stayDur);
        gt?.StartFadingToA();
        gt?.StartMovingToA();
        yield return Wait.Seconds(outDur);
        SceneObject.Destroy(popup);
    }
}
