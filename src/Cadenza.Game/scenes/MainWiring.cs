using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Scenes;

/// <summary>
/// Every call between the shell, the keyboard, the judge and the report of the main scene, connected in one place.
/// Each reaches its receiver through the managers' own references, so a later copy of the scene that removes
/// itself leaves them pointing at the live ones. Calls whose receivers are not in the game yet (the story, the
/// editor, content bundles, the improvisation, the beat effects) stay unset
/// and are skipped where they are made.
/// </summary>
internal static class MainWiring
{
    private static GeneralManager? G => GeneralManager.gManager;

    private static KeyboardControl? K => KeyboardControl.kbControl;

    private static NoteChecker? N => NoteChecker.nChecker;

    private static MaskControl? M => G?.m_maskControl as MaskControl;

    private static int Status => (int)(G?.currGS ?? GeneralManager.GameStatus.TitleScreen);

    public static void Connect(GeneralManager gm, DataManager dm, SliderPlayerOptions volumes, MainScene.PerformanceObjects p)
    {
        var kb = p.Keyboard;
        var nc = p.Judge;
        dm.playerOptions = new KeyboardPlayerOptions(kb, volumes);
        dm.links.performingCharCode = () => N?.currCharCode ?? 0;
        dm.links.reportDoneInteractable = () => G?.SetReportDoneInteractable(true);
        p.Report.DoneClicked += () => G?.ReportDoneClicked();

        ConnectShell();
        ConnectKeyboard(p.PieceTitle);
        ConnectReport();
        ConnectAssists(p.Assists);
        ConnectEditor();
    }

    /// <summary>Content bundles, the preview clip and the boss dialogue.</summary>
    private static void ConnectEditor()
    {
        // Content bundles and the preview clip.
        PerfSeams.loadFromBundle = GeneralManager.LoadFromBundle;
        PerfSeams.stopSampleClip = () => G?.StopSampleClip();
    }

    /// <summary>The shell switches the play assists on for a performance and the clearing switches them off.</summary>
    private static void ConnectAssists(AssistScene.Assists a)
    {
        ShellSeams.TurnOnAutoPitch = () => { if (a.Snap.Exists()) { a.Snap.TurnOnAutoPitch(); } };
        ShellSeams.TurnOnAutoRhythm = () => { if (a.AutoPlay.Exists()) { a.AutoPlay.TurnOnAutoRhythm(); } };
        PerfSeams.TurnOffAutoPitch = () => { if (a.Snap.Exists()) { a.Snap.TurnOffAutoPitch(); } };
        PerfSeams.TurnOffAutoRhythm = () => { if (a.AutoPlay.Exists()) { a.AutoPlay.TurnOffAutoRhythm(); } };
    }

    /// <summary>The shell's calls into the keyboard, the judge and its own screens.</summary>
    private static void ConnectShell()
    {
        ShellSeams.CurtainStayActions = () =>
        {
            G?.PerformanceRoadStayActions();
            PerformanceOnlyDressing();
        };
        ShellSeams.EnterFreePlay = () =>
        {
            G?.LeaveTitleMenu();
            G?.EnterFreePlay();
        };
        ShellSeams.EnterCustomPlay = () =>
        {
            G?.LeaveTitleMenu();
            G?.EnterCustomPlay();
        };
        ShellSeams.ExitCustomPlay = () => G?.ExitCustomPlay();
        // The campus is the shell's own screen until the story manager shows it.
        ShellSeams.ShowCampus = on =>
        {
            G?.storyCanvas?.SetActive(on);
            G?.campusMap?.SetActive(on);
        };

        ShellSeams.InitializeNoteSequences = finder => K?.InitializeNoteSequences(finder) ?? false;
        ShellSeams.SetPieceFinderInChamber = finder => K?.SetPieceFinderInChamber(finder);
        ShellSeams.SetDifficultyInChamber = d => K?.SetDifficultyInChamber(d);
        ShellSeams.SetMetronomeType = t =>
        {
            if (K is { } k)
            {
                k.currMnType = t;
            }
        };
        ShellSeams.MetronomeTypeCount = () => K?.mnStrongClip.Length ?? 1;
        ShellSeams.KbStartMovingIn = () => K?.KbStartMovingIn();
        ShellSeams.KbStartMovingOut = () => K?.KbStartMovingOut();
        ShellSeams.KbOnScreen = () => K?.kbOnScreen ?? false;
        ShellSeams.KbMovingIn = () => K?.kbMovingIn ?? false;
        ShellSeams.SyncOptionUi = () => K?.SyncOptionUi();
        ShellSeams.SetKbPlayable = playable =>
        {
            if (K is { } k)
            {
                k.kbPlayable = playable;
            }
        };
        ShellSeams.KbPause = () => K?.Pause();
        ShellSeams.DialogPaused = () => K?.dialogPaused ?? false;
        ShellSeams.MaskStartMovingIn = () => M?.MaskStartMovingIn();
        ShellSeams.MaskStartMovingOut = () => M?.MaskStartMovingOut();
        ShellSeams.MaskOnScreen = () => M?.maskOnScreen ?? false;
        ShellSeams.GenerateKeyGridLines = () => K?.GenerateKeyGridLines();
        ShellSeams.ClearKeyGridLines = () => K?.ClearKeyGridLines();

        ShellSeams.GradeThresholds = () => N?.vhrForEachGrade ?? ReportLook.GradeThresholds;
        ShellSeams.GradeIconSprite = vhr => N?.RetriveGradeIconSprite(vhr);
        ShellSeams.MissZone = () => N?.missZone;
        ShellSeams.SetIndicatorBorders = (top, bottom) =>
        {
            NoteControl.indicatorTopBorder = top;
            NoteControl.indicatorBottomBorder = bottom;
        };
    }

    /// <summary>The keyboard's and the judge's calls into the shell.</summary>
    private static void ConnectKeyboard(Text pieceTitle)
    {
        PerfSeams.currentGameStatus = () => Status;
        PerfSeams.judgeGameStatus = () => Status;
        PerfSeams.setGameStatus = s => G?.SetGameStatus(s);
        PerfSeams.pressStart = () => G?.PressStart();
        PerfSeams.stopSampleClip = () => G?.StopSampleClip();
        PerfSeams.curtainStartClosing = () => G?.CurtainStartClosing();
        PerfSeams.currentTitleInOut = () => G?.CurrentTitleInOut();
        PerfSeams.showPieceTitle = (text, isKey) =>
        {
            if (!pieceTitle.Exists())
            {
                return;
            }
            pieceTitle.Value = isKey ? "{" + text + "}" : text;
            if (isKey)
            {
                (G?.m_translationEngine ?? TranslationEngine.Current)?.TranslateSubtree(pieceTitle.SceneObject);
            }
        };
        PerfSeams.setFocusGaugeAlpha = a =>
        {
            if (G?.focusGaugeGroup is { } group && group.Exists())
            {
                group.Alpha = a;
            }
        };
        // The menu has shown the new difficulty already; the keyboard's change only refreshes what depends on it.
        PerfSeams.refreshDifficultyMenu = _ =>
        {
            G?.RefreshDiffiBtnLockIcon();
            G?.RefreshHiScoreInFp();
        };
        PerfSeams.pointerOverUi = () => UiEvents.IsPointerOverUi;
        PerfSeams.SwitchCamera = code => G?.SwitchCamera(code);
        PerfSeams.SetStatusForQuiting = () => G?.SetStatusForQuiting();
        PerfSeams.SetStatusDirectly = s =>
        {
            if (G is { } g)
            {
                g.currGS = (GeneralManager.GameStatus)s;
            }
        };
    }

    /// <summary>
    /// With the performance canvases: the money pill at the top right, which would sit on the HUD's score, goes away,
    /// and the track cover's look shows.
    /// </summary>
    private static void PerformanceOnlyDressing()
    {
        if (G?.trackCanvas is not { } tracks)
        {
            return;
        }
        bool performing = tracks.IsActiveSelf;
        DataManager.dManager?.totalMoneyText?.SceneObject.Parent?.SetActive(!performing);
        M?.SceneObject.Find(TrackCover.LookName)?.SetActive(performing);
    }

    /// <summary>The report's calls into the shell and the free-play menu.</summary>
    private static void ConnectReport()
    {
        PerfSeams.SetGameStatus = s => G?.SetGameStatus(s);
        PerfSeams.CurtainStartClosing = () => G?.CurtainStartClosing();
        PerfSeams.CheckRpBtnDifficultyUnlockingStatus = () => G?.CheckRpBtnDifficultyUnlockingStatus();
        PerfSeams.RefreshHiScoreInFp = () => G?.RefreshHiScoreInFp();
        PerfSeams.RefreshDiffiBtnLockIcon = () => G?.RefreshDiffiBtnLockIcon();
    }
}
