using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The road of a performance behind the stage curtains: what is built, cleared and shown once they have closed,
/// the intro that opens them on a performance and the quit that opens them on a menu, the report's timing, and the
/// status chosen after the report or after quitting.
/// </summary>
public partial class GeneralManager
{
    public const string BuildFailedLog = "The piece could not be built; back to the menu";
    public const string PieceNotBuiltMsg = "Msg_Piece Not Loaded";
    public const string CustomNotPreparedMsg = "Msg_Custom Not Prepared";

    /// <summary>The rolls' world group and the performance HUD; shown with <see cref="inGameBgGroup"/> only while performing.</summary>
    public SceneObject? trackCanvas;
    public SceneObject? uiCanvas;

    /// <summary>The boss gauges of the improvisation performance and their covers.</summary>
    public SceneObject?[] hpGauges = Array.Empty<SceneObject?>();
    public SceneObject?[] hpGaugeCovers = Array.Empty<SceneObject?>();

    /// <summary>The report panel and its done button.</summary>
    public ReportScreenControl? reportPanel;
    public Button? reportDoneBtn;

    /// <summary>Seconds into the report before the affection meter grows, and after that before the done button works at the latest.</summary>
    public float reportMeterDelay = 1.5f;
    public float reportDoneDelay = 3f;

    private KeyboardControl? Kb => m_keyboardControl as KeyboardControl ?? KeyboardControl.kbControl;

    private NoteChecker? Nc => m_noteChecker as NoteChecker ?? NoteChecker.nChecker;

    /// <summary>The title menu slides away as a piece menu opens over it.</summary>
    public void LeaveTitleMenu() => TitleMenuOf(titleMenu)?.MenuFadeOut();

    // ---- once the curtains are closed ----

    /// <summary>The stay actions of the performance road, by status; any other status leaves the curtains closed.</summary>
    public void PerformanceRoadStayActions()
    {
        switch (currGS)
        {
            case GameStatus.PieceIntro:
                BuildPerformance();
                break;
            case GameStatus.ReportScreen:
                ReportFadeIn();
                EditorManager.eManager?.ClearEditor();
                Kb?.ClearNoteSequences();
                ShowPerformanceCanvases(false);
                if (inStory)
                {
                    Activate(storyCanvas);
                }
                else
                {
                    Activate(inTitleBgGroup);
                    ShowMenuBehindReport();
                }
                break;
            case GameStatus.StoryMode:
                ClearPerformance();
                ClearStoryPictures();
                Activate(campusMap);
                Activate(storyCanvas);
                bgmFC?.ExecuteBlock("Play_Campus");
                StartRoutine(CurtainQuit());
                break;
            case GameStatus.FreePlayMenu or GameStatus.CustomPlayMenu:
                FpMenuSetChar(fpCurrChar);
                ClearPerformance();
                Activate(inTitleBgGroup);
                Activate(currGS == GameStatus.FreePlayMenu ? fpMenu : cpMenu);
                StartRoutine(CurtainQuit());
                break;
        }
    }

    private void BuildPerformance()
    {
        StoryManager.sManager?.HideConcertHallDialogBox();
        Dm?.ResetAffectionPanel();
        EditorManager.eManager?.ClearEditor();
        Kb?.ClearNoteSequences();
        Nc?.ClearScore();
        var nc = Nc;
        if (!BuildTracks(nc))
        {
            BackFromFailedBuild();
            return;
        }
        Deactivate(inTitleBgGroup);
        // The story canvas (or nothing, from test mode) was all that covered the title menu.
        if (inStory || nc is { isInfImp: true })
        {
            Deactivate(titleMenu);
            TitlePortraitLeave();
        }
        ShowPerformanceCanvases(true);
        StartRoutine(CurtainIntro());
        if (inStory)
        {
            Deactivate(storyCanvas);
        }
        else
        {
            HideMenuForPerformance();
        }
        if (nc is not null)
        {
            AssistOn(nc.autoPitchDemoEnabled, ShellSeams.TurnOnAutoPitch);
            AssistOn(nc.autoRhythmDemoEnabled, ShellSeams.TurnOnAutoRhythm);
        }
        AssistOn(Dm?.autoPitchEquipped == true, ShellSeams.TurnOnAutoPitch);
        AssistOn(Dm?.autoRhythmEquipped == true, ShellSeams.TurnOnAutoRhythm);
    }

    private static void AssistOn(bool wanted, Action? turnOn)
    {
        if (wanted)
        {
            turnOn?.Invoke();
        }
    }

    /// <summary>The tracks of the kind of piece chosen; false when nothing playable was made.</summary>
    private bool BuildTracks(NoteChecker? nc)
    {
        if (nc is { isInfImp: true })
        {
            if (Kb is not { } boss || !boss.GenerateInfImp())
            {
                return false;
            }
            if (Kb?.currAC is { } ac && ac.IsAlive)
            {
                ac.SwitchChar(10);
                ac.bpm = 120f;
            }
            SetAll(hpGaugeCovers, true);
            SetAll(hpGauges, true);
            nc.TurnOnBossHpGauges();
            return true;
        }
        bool built = nc is { isCustomPiece: true }
            ? LiveEditor("prepare the custom piece")?.StartCpPreparation() ?? false
            : Kb is { } kb && kb.GenerateNoteSequences() && !kb.LastBuildFailed;
        nc?.TurnOffBossHpGauges();
        SetAll(hpGauges, false);
        SetAll(hpGaugeCovers, false);
        if (built && nc is { isRehearsal: true })
        {
            AssistOn(nc.autoPitchOn, ShellSeams.TurnOnAutoPitch);
            AssistOn(nc.autoRhythmOn, ShellSeams.TurnOnAutoRhythm);
        }
        return built;
    }

    private static bool Missing(string what)
    {
        Log.Warning($"No {what} to build this piece");
        return false;
    }

    private static void SetAll(SceneObject?[] objects, bool on)
    {
        foreach (var o in objects)
        {
            SetActive(o, on);
        }
    }

    /// <summary>Nothing to play: the menu (or the story) the piece came from stays, and the curtains open on it.</summary>
    private void BackFromFailedBuild()
    {
        Log.Warning(BuildFailedLog);
        ShowPlayerMessage(Nc is { isCustomPiece: true } ? CustomNotPreparedMsg : PieceNotBuiltMsg);
        Kb?.ClearNoteSequences();
        if (Kb is { } kb)
        {
            kb.isPaused = false;
        }
        SetGameStatus(inStory ? GameStatus.StoryMode : performanceMenuStatus);
        CurtainStartOpening();
    }

    /// <summary>The curtains are closed on a piece that cannot start: back to where it was chosen, behind the curtains.</summary>
    private void BackFromFailedPreparation()
    {
        Log.Warning(BuildFailedLog);
        if (Kb is { } kb)
        {
            kb.isPaused = false;
        }
        SetGameStatus(inStory ? GameStatus.StoryMode : performanceMenuStatus);
        PerformanceRoadStayActions();
    }

    private void ClearPerformance()
    {
        EditorManager.eManager?.ClearEditor();
        Kb?.ClearNoteSequences();
        Nc?.ClearScore();
        ShowPerformanceCanvases(false);
    }

    /// <summary>The campus background and the event picture go before the campus map shows again.</summary>
    private static void ClearStoryPictures()
    {
        if (StoryManager.sManager is { } sm)
        {
            sm.ClearStoryPictures();
        }
        else
        {
            Log.Warning("No story manager to clear the story pictures");
        }
    }

    /// <summary>The performance's background, rolls and HUD, all shown or all hidden.</summary>
    public void ShowPerformanceCanvases(bool on)
    {
        SetActive(inGameBgGroup, on);
        SetActive(trackCanvas, on);
        SetActive(uiCanvas, on);
        // The version line sits where the keys are during a performance.
        SetActive(versionText?.SceneObject, !on);
    }

    // ---- the two curtain tasks ----

    private IEnumerator CurtainIntro()
    {
        yield return Wait.Seconds(curtainStayTime);
        // A custom piece loads its clip behind the curtains; one that could not be loaded never starts.
        if (Nc is { isCustomPiece: true })
        {
            while (EditorManager.eManager is { CpPreparationRunning: true } running && running.Exists())
            {
                yield return null;
            }
            if (EditorManager.eManager is not { CpPrepared: true })
            {
                BackFromFailedPreparation();
                yield break;
            }
        }
        Nc?.PrepareScore();
        CurtainStartOpening();
        if (!Asked(ShellSeams.MaskOnScreen))
        {
            ShellSeams.MaskStartMovingIn?.Invoke();
        }
        if (Kb is { isPaused: true } kb)
        {
            kb.Pause();
        }
        SetGameStatus(GameStatus.Playing);
        if (Nc is { isCustomPiece: true })
        {
            LiveEditor("fade the custom piece in")?.FadeInCustomAccompaniment();
        }
    }

    private IEnumerator CurtainQuit()
    {
        yield return Wait.Seconds(curtainStayTime);
        CurtainStartOpening();
        if (currGS == GameStatus.TitleMenu)
        {
            EnableTitleMenu(2);
        }
    }

    // ---- the report ----

    public void ReportFadeIn()
    {
        SetReportDoneInteractable(false);
        if (reportPanel.Exists())
        {
            reportPanel!.Show();
        }
        else if (reportScreenAnim.Exists())
        {
            reportScreenAnim!.Trigger("FadeIn");
        }
        StartRoutine(ReportTimers());
        Nc?.ShowGradeIconInReport();
    }

    private IEnumerator ReportTimers()
    {
        yield return Wait.Seconds(reportMeterDelay);
        Dm?.RsAffectionMeterStartGrowing();
        StartRoutine(ReportDoneAfter());
    }

    private IEnumerator ReportDoneAfter()
    {
        yield return Wait.Seconds(reportDoneDelay);
        SetReportDoneInteractable(true);
    }

    public void SetReportDoneInteractable(bool interactable)
    {
        if (reportPanel.Exists())
        {
            reportPanel!.SetDoneInteractable(interactable);
        }
        else if (reportDoneBtn.Exists())
        {
            reportDoneBtn!.Interactable = interactable;
        }
    }

    public void ReportFadeOut()
    {
        if (reportPanel.Exists())
        {
            reportPanel!.Hide();
        }
        else if (reportScreenAnim.Exists())
        {
            reportScreenAnim!.Trigger("FadeOut");
        }
    }

    /// <summary>The report's done button: back to the menu the piece came from, or to the story.</summary>
    public void ReportDone()
    {
        SetStatusForQuiting();
        if (!inStory)
        {
            FpMenuSetChar(fpCurrChar);
        }
    }

    /// <summary>
    /// The done button's whole binding: once per report, the status after it, the report fading out and the curtains
    /// opening on the menu.
    /// </summary>
    public void ReportDoneClicked()
    {
        if (currGS != GameStatus.ReportScreen)
        {
            return;
        }
        SetReportDoneInteractable(false);
        ReportDone();
        ReportFadeOut();
        CurtainStartOpening();
        // A story performance goes on in its flowchart once the player has seen the report.
        Nc?.SendFinishMessage();
    }

    /// <summary>The status after a performance: the menu it was started from, or story mode with the cover sliding out; the keyboard slides out.</summary>
    public void SetStatusForQuiting()
    {
        // The keyboard leaves for the menus too: the piece menu does not cover the left edge it stands on.
        if (Asked(ShellSeams.KbOnScreen))
        {
            ShellSeams.KbStartMovingOut?.Invoke();
        }
        if (!inStory)
        {
            SetGameStatus(Nc is { isCustomPiece: true } ? GameStatus.CustomPlayMenu : GameStatus.FreePlayMenu);
            return;
        }
        SetGameStatus(GameStatus.StoryMode);
        if (Asked(ShellSeams.MaskOnScreen))
        {
            ShellSeams.MaskStartMovingOut?.Invoke();
        }
    }
}
