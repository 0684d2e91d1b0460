/*
 * Moves the player through the two piece menus and turns the choices made there into a start order
 * for the keyboard. Entering a menu sets the game status first, because later steps branch on it,
 * then starts the panel's slide and resets the choices. Changing the character only sets
 * fpCurrChar and starts timers; MenusFrameStep later ends the fade-out, rebuilds the button list
 * while it is invisible and fades it in. Icons, locks and results come from DataManager's records,
 * looked up by character code, piece code and menuDifficulty. ConfirmPiece hands the finder,
 * difficulty and rehearsal choices over once more before starting the piece.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The free-play and custom-play menus: entering and leaving them, the piece-button list of one character, the
/// character switcher with its sliding portrait, difficulty tabs and their locks, the best results of the selected
/// piece, and the rehearsal controls. The slides and fades these start run in <see cref="MenusFrameStep"/>.
/// </summary>
public partial class GeneralManager
{
    public const string NotUnlockedCharLog = "The target character is not yet unlocked! Switching to next unlocked Character";
    public const string InvalidTempoLog = "Invalid tempo slider value";
    public const string FpListClearedLog = "FP Button List Cleared";
    public const string AddingPlusBtnLog = "Adding plus btn";

    /// <summary>Tempo factor by whole slider step, from 5 upwards.</summary>
    public static readonly float[] TempoTable = { 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1.0f, 1.2f, 1.5f, 2.0f };
    /// <summary>
    /// The two limits and TempoTable belong together: 13 - 5 + 1 = 9 steps for 9 factors. Changing
    /// one without the others makes TempoFactor read the wrong entry or run past the table.
    /// </summary>
    public const int TempoSliderMin = 5;
    public const int TempoSliderMax = 13;

    public SceneObject? fpMenu;
    /// <summary>
    /// Turns true when the slide in starts and false when the slide out starts, not when the panel
    /// arrives; the enter and exit methods test it so that a slide is not started twice.
    /// </summary>
    public bool fpMenuOnScreen;
    public bool fpMenuMovingOut;
    public bool fpMenuMovingIn;
    public float fpMenuMoveStartTime;
    /// <summary>
    /// The two fade flags are phases of one change: out, then rebuild, then in. At most one is set
    /// at a time, and while either is set a further change of character is ignored.
    /// </summary>
    public bool fpBtnFadingOut;
    public bool fpBtnFadingIn;
    public float fpBtnFadeStartTime;
    public UiGroup? fpBtnCanvasGroup;
    /// <summary>
    /// Buttons now in the list, in display order. The position here is not the piece code, because
    /// free play skips pieces and custom play appends the plus button; read pieceCode from the
    /// button's RpBtnControl instead.
    /// </summary>
    public List<SceneObject> fpBtnList = new();

    /// <summary>The letter on the high-score panel's grade badge.</summary>
    public Text? fpGradeLetterText;
    /// <summary>
    /// Template of one piece button in both menus; its height also sets the height of the
    /// container.
    /// </summary>
    public SceneObject? fpBtnPrefab;
    public SceneObject? addCpBtnPrefab;
    public UiRect? fpBtnContainer;
    public Text? fpDifficultyText;
    public SceneObject? fpHiScoreInfoSection;
    public Slider? fpSkillLevelRef;
    public Text? fpBestScoreText;
    public Text? fpBestHiComboText;
    public Text? fpBestVhrText;
    public Image? fpGradeIconImage;
    public SceneObject? fpHiScoreInfoLockIcon;
    /// <summary>
    /// Indexed by difficulty: entry 0 is the lock on the tab of difficulty 0, and so on.
    /// </summary>
    public SceneObject?[] fpDiffiBtnLockIcon = Array.Empty<SceneObject?>();
    /// <summary>
    /// May still refer to a button whose object was destroyed with the list, so read it through
    /// Selected.
    /// </summary>
    public RpBtnControl? selectedRpBtnInFpMenu;
    public Button? fpConfirmBtn;
    public SceneObject? fpSelectionFramePrefab;
    public SceneObject? fpSelectionFrame;
    public GeneralTabSwitch? fpDifficultyTabSwitch;
    public SceneObject? fpPortraitContainer;
    public SceneObject? fpPortraitPrefab;
    /// <summary>
    /// Portraits rest at the stay position; the left and right positions are where they leave to or
    /// enter from, depending on the direction of the switch.
    /// </summary>
    public Vector3 fpPorLeftLocalPos;
    public Vector3 fpPorStayLocalPos;
    public Vector3 fpPorRightLocalPos;
    /// <summary>
    /// The portrait being shown or arriving. FpPorStartFadeOut hands it over to prevFpPorGt, which
    /// holds the leaving one until the list has faded in again.
    /// </summary>
    public GeneralTransition? currFpPorGt;
    public GeneralTransition? prevFpPorGt;
    /// <summary>
    /// Indexed by character code. The bundle scan may lengthen it and fill empty slots, and
    /// unloading the bundles empties those slots again, so check both length and null.
    /// </summary>
    public Sprite?[] charPorSprite = Array.Empty<Sprite?>();
    public SceneObject? rehearsalTogglePanel;
    public Toggle? rehearsalToggle;
    public SceneObject? rehearsalOptionPanel;
    public Slider? tempoSlider;
    public Text? tempoSliderText;
    public Text? mnTypeNameText;
    public Toggle? autoPauseToggle;
    public Toggle? autoPitchToggle;
    public Toggle? autoRhythmToggle;
    public Text? charNameText;
    public Text? charInstText;
    public Text? charGenreText;
    public SceneObject? cpMenu;
    public bool cpMenuOnScreen;
    public bool cpMenuMovingOut;
    public bool cpMenuMovingIn;
    public float cpMenuMoveStartTime;
    public Button? cpDeleteBtn;
    public Button? cpEditorBtn;

    /// <summary>The controls both menus share; they move into the panel of the menu being entered.</summary>
    public SceneObject? pieceMenuBody;

    /// <summary>Label keys of the difficulty names, by difficulty.</summary>
    public string difficultyKeyword = "Difficulty_";

    // ---- what the menus chose, kept here for the keyboard and the judge (which may join later) ----

    /// <summary>Finder of the selected piece, "" for none; the keyboard gets every change.</summary>
    public string menuPieceFinder = "";

    /// <summary>The menu difficulty (0 normal, 1 hard).</summary>
    public int menuDifficulty;

    /// <summary>Metronome sound type, -1 for no clicks.</summary>
    public int menuMnType;

    /// <summary>Strong-beat metronome clips when no keyboard tells how many it holds.</summary>
    public int mnTypeCountWithoutKeyboard = 1;

    /// <summary>Grade thresholds when no judge gives its own (valid hit rates, highest first).</summary>
    public float[] vhrForEachGradeWithoutJudge = { 95f, 90f, 80f, 70f, 60f };

    /// <summary>
    /// The rehearsal choices are held here because the judge may not exist yet when they are made;
    /// ApplyRehearsalToNoteChecker copies all five to it.
    /// </summary>
    public bool rehearsalOn;
    public float rehearsalTempoMul = 0.8f;
    public bool rehearsalAutoPause;
    public bool rehearsalAutoPitch;
    public bool rehearsalAutoRhythm;

    /// <summary>The menu the last confirmed piece was started from (free or custom play).</summary>
    public GameStatus performanceMenuStatus = GameStatus.FreePlayMenu;

    /// <summary>
    /// Both status checks read currGS afresh, so SetGameStatus has to run before anything that
    /// lists, unlocks or switches characters.
    /// </summary>
    private bool InFreePlay => currGS == GameStatus.FreePlayMenu;

    private bool InCustomPlay => currGS == GameStatus.CustomPlayMenu;

    /// <summary>
    /// True from the start of the fade-out to the end of the fade-in, and so also across the
    /// rebuild between them.
    /// </summary>
    private bool FpBtnFading => fpBtnFadingOut || fpBtnFadingIn;

    private static DataManager? Dm => DataManager.dManager;

    // ---- entering and leaving ----

    public void EnterFreePlay()
    {
        // The status comes first: ResetFpMenuUi below reaches FpMenuSetChar, which looks for
        // unlocked characters only under a menu status and in the save list that belongs to it.
        SetGameStatus(GameStatus.FreePlayMenu);
        SetObjectActive(cpDeleteBtn, false);
        SetObjectActive(cpEditorBtn, false);
        rehearsalTogglePanel?.SetActive(true);
        AttachMenuBody(fpMenu);
        if (!fpMenuOnScreen)
        {
            StartSlideIn(fpMenu, ref fpMenuOnScreen, ref fpMenuMovingIn, ref fpMenuMovingOut, ref fpMenuMoveStartTime);
        }
        ShellSeams.StoryMusicFadeOut?.Invoke();
        UnloadMenuResources();
        // Unloading first empties the slots the last scan filled, and the scan fills only empty
        // ones. Both must come before ResetFpMenuUi, which reads the unlock flags and portraits
        // that a bundle can bring.
        UnloadAllBundles();
        ScanAndLoadDlc();
        ResetFpMenuUi();
    }

    /// <summary>
    /// Leaves whichever of the two menus is open: custom play goes back to the title menu, free
    /// play to the campus. Under any other status only the clean-up at the start and end runs.
    /// </summary>
    public void ExitFreePlay()
    {
        StopSampleClip();
        if (InCustomPlay)
        {
            ExitCustomPlay();
            EnableTitleMenu(0);
        }
        else if (InFreePlay)
        {
            // A comment left on the box would greet the player on the next visit.
            StoryManager.sManager?.HideConcertHallDialogBox();
            // StepSlide hides the campus and clears this flag once the free-play panel is fully
            // in; setting it here, with the campus shown again, lets the next visit do the same.
            inStory = true;
            ShellSeams.ShowCampus?.Invoke(true);
            bgmFC?.ExecuteBlock("Play_Campus");
            SetGameStatus(GameStatus.StoryMode);
            if (fpMenuOnScreen)
            {
                StartSlideOut(ref fpMenuOnScreen, ref fpMenuMovingIn, ref fpMenuMovingOut, ref fpMenuMoveStartTime);
            }
            // The panel stays active until its slide out ends, so the button is disabled now
            // rather than left pressable on the way out.
            SetInteractable(fpConfirmBtn, false);
        }
        Dm?.ResetAffectionPanel();
        UnloadMenuResources();
        UnloadAllBundles();
    }

    /// <summary>
    /// Mirrors EnterFreePlay with the delete and editor buttons shown and rehearsal hidden. No
    /// bundles are scanned here, as the custom list is built from cpCharSaveData alone.
    /// </summary>
    public void EnterCustomPlay()
    {
        SetGameStatus(GameStatus.CustomPlayMenu);
        SetObjectActive(cpDeleteBtn, true);
        SetObjectActive(cpEditorBtn, true);
        rehearsalTogglePanel?.SetActive(false);
        AttachMenuBody(cpMenu);
        if (!cpMenuOnScreen)
        {
            StartSlideIn(cpMenu, ref cpMenuOnScreen, ref cpMenuMovingIn, ref cpMenuMovingOut, ref cpMenuMoveStartTime);
        }
        ResetFpMenuUi();
        ShellSeams.StoryMusicFadeOut?.Invoke();
        UnloadMenuResources();
    }

    /// <summary>
    /// Only slides the panel out and frees resources. It leaves the game status as it is;
    /// ExitFreePlay follows it with the title menu.
    /// </summary>
    public void ExitCustomPlay()
    {
        if (cpMenuOnScreen)
        {
            StartSlideOut(ref cpMenuOnScreen, ref cpMenuMovingIn, ref cpMenuMovingOut, ref cpMenuMoveStartTime);
        }
        Dm?.ResetAffectionPanel();
        UnloadMenuResources();
    }

    /// <summary>
    /// Brings both menus to the same start: difficulty 0, character 1 and no rehearsal. Needs the
    /// menu's game status to be set. The difficulty is set before the character, because the list
    /// rebuilt after the fade takes its icons from menuDifficulty.
    /// </summary>
    public void ResetFpMenuUi()
    {
        fpDifficultyTabSwitch?.SwitchTab(0);
        SetDifficultyInChamber(0);
        FpMenuSetChar(1);
        SetRehearsalMode(false);
        // Slider step 8 is entry 8 - 5 = 3 of TempoTable, a factor of 0.8, the same as the initial
        // rehearsalTempoMul.
        SetTempoMul(8f);
        SetMetronomeType(0);
        ToggleRehearsalAutoPause(false);
        ToggleRehearsalAutoPitch(false);
        ToggleRehearsalAutoRhythm(false);
    }

    /// <summary>The menu panel of the piece being performed goes away behind the closed curtains.</summary>
    public void HideMenuForPerformance() => PerformanceMenu()?.SetActive(false);

    /// <summary>
    /// The menu the performance was started from comes back behind the report: the custom-play panel after a
    /// custom piece (which the free-play panel would leave hidden behind the other one), else the free-play panel.
    /// </summary>
    public void ShowMenuBehindReport()
    {
        if (performanceMenuStatus == GameStatus.CustomPlayMenu)
        {
            fpMenu?.SetActive(false);
            AttachMenuBody(cpMenu);
        }
        else
        {
            cpMenu?.SetActive(false);
            AttachMenuBody(fpMenu);
        }
        PerformanceMenu()?.SetActive(true);
    }

    /// <summary>
    /// Decides by the status stored at confirm, not by currGS, which can have moved on by the time
    /// the performance is running or reported.
    /// </summary>
    private SceneObject? PerformanceMenu() => performanceMenuStatus == GameStatus.CustomPlayMenu ? cpMenu : fpMenu;

    /// <summary>
    /// Does nothing when the body or the panel is missing, or when the body is already there. World
    /// position is not kept, because the panel may be off screen at this moment and the body has to
    /// travel with it.
    /// </summary>
    private void AttachMenuBody(SceneObject? panel)
    {
        if (pieceMenuBody.Exists() && panel.Exists() && pieceMenuBody!.Parent != panel)
        {
            pieceMenuBody.SetParent(panel, keepWorld: false);
        }
    }

    /// <summary>
    /// Takes the state by reference so that both menus share one routine. The flags exclude each
    /// other, and StepSlide does the movement from the start time set here. The panel is activated
    /// at once, or the slide would not be seen.
    /// </summary>
    private static void StartSlideIn(SceneObject? panel, ref bool onScreen, ref bool movingIn, ref bool movingOut, ref float start)
    {
        onScreen = true;
        panel?.SetActive(true);
        movingIn = true;
        movingOut = false;
        start = GameClock.Time;
    }

    /// <summary>
    /// Takes no panel, because the panel must stay active while it moves; StepSlide deactivates it
    /// at the end.
    /// </summary>
    private static void StartSlideOut(ref bool onScreen, ref bool movingIn, ref bool movingOut, ref float start)
    {
        onScreen = false;
        movingOut = true;
        movingIn = false;
        start = GameClock.Time;
    }

    /// <summary>Previews and portraits of other characters do not stay in memory.</summary>
    private static void UnloadMenuResources() => Content.UnloadUnused();

    // ---- the button list ----

    public void ClearFpBtnList()
    {
        foreach (var b in fpBtnList)
        {
            // A button's object may already be gone, for instance with its parent; only those
            // still there are destroyed, and the list is emptied either way.
            if (b.Exists())
            {
                SceneObject.Destroy(b);
            }
        }
        fpBtnList.Clear();
        Log.Info(FpListClearedLog);
    }

    /// <summary>
    /// Rebuilds the list for fpCurrChar at menuDifficulty. If the character is locked, or no menu
    /// is open, the list stays empty and the container shrinks to height 0. MenusFrameStep calls it
    /// when the list's alpha is 0, so the exchange is not seen.
    /// </summary>
    public void RefreshFpBtnList()
    {
        ClearFpBtnList();
        int c = fpCurrChar;
        int d = menuDifficulty;
        if (InFreePlay && CharUnlocked(c))
        {
            BuildFreePlayButtons(c, d);
        }
        else if (InCustomPlay && CharUnlocked(c))
        {
            BuildCustomPlayButtons(c, d);
        }
        if (fpBtnContainer.Exists())
        {
            // Height of one button times the number of entries, the plus button included: 5
            // entries of height 80 give 400. A missing template counts as height 0.
            float h = fpBtnPrefab?.GetComponent<UiRect>()?.SizeDelta.Y ?? 0f;
            fpBtnContainer!.SetSize(1, h * fpBtnList.Count);
        }
    }

    /// <summary>
    /// Walks the save records and the piece data side by side, as index i means the same piece in
    /// both. The shorter one sets the end: 12 records and 10 pieces give at most 10 buttons.
    /// </summary>
    private void BuildFreePlayButtons(int c, int d)
    {
        var dm = Dm;
        // A bundle's character whose bundle is gone has no piece records: nothing to list.
        if (dm is null || c < 0 || c >= dm.rpCharData.Length || dm.rpCharData[c] is not { } content
            || c >= dm.rpCharSaveData.Length || dm.rpCharSaveData[c] is not { } saves)
        {
            return;
        }
        var pieces = content.rpDataPieceSpecific;
        for (int i = 0; i < saves.rpSaveDataPieceSpecific.Length && i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (piece is null || !piece.forFreePlay || piece.IsEmptySlot)
            {
                continue;
            }
            // A null button means that the template or container is missing, which would hold for
            // each further piece too, so the loop ends instead of logging the same warning again.
            if (MakeButton(c, i) is not { } btn)
            {
                return;
            }
            btn.HideIcons();
            // A missing save record is created and stored in the array, not just used here, so
            // that BuiltInRecord finds it later for the icons, the results and the confirm button.
            var record = saves.rpSaveDataPieceSpecific[i] ??= new RpSaveDataPieceSpecific();
            var title = btn.TitleText;
            // Difficulty 0 alone decides whether the button can be pressed. A piece open at 0 but
            // locked at difficulty d stays pressable and gets its lock icon from ApplyIconRule;
            // the confirm button then checks d.
            if (Slot(record.isUnlocked, 0))
            {
                if (title is not null)
                {
                    title.Value = "{" + piece.pieceTitle + "}";
                    TranslateInPlace(title.SceneObject);
                }
                ApplyIconRule(btn, record, d);
                btn.SetInteractable(true);
            }
            else
            {
                SetActive(btn.lockIcon, true);
                SetActive(btn.attentionIcon, false);
                if (title is not null)
                {
                    // The template's own caption is translated first, then the unlock level is
                    // added to the resulting text. The piece title is not shown while the piece is
                    // locked.
                    TranslateInPlace(title.SceneObject);
                    title.Value += NumberText.Int(piece.unlockLevel);
                    title.Color = btn.lockedBtnTextColor;
                }
                btn.SetInteractable(false);
            }
            fpBtnList.Add(btn.SceneObject);
        }
    }

    /// <summary>
    /// Lists the character's own pieces in saved order, then the plus button. Unlike in free play,
    /// no entry is skipped, so the button's position and piece code agree. A null record still gets
    /// a button, with an empty title.
    /// </summary>
    private void BuildCustomPlayButtons(int c, int d)
    {
        if (Dm is not { } dm || c < 0 || c >= dm.cpCharSaveData.Length || dm.cpCharSaveData[c] is not { } list)
        {
            return;
        }
        for (int i = 0; i < list.cpSaveDataPieceSpecific.Count; i++)
        {
            var record = list.cpSaveDataPieceSpecific[i];
            if (MakeButton(c, i) is not { } btn)
            {
                return;
            }
            if (btn.TitleText is { } title)
            {
                title.Value = record?.pieceTitle ?? "";
            }
            ApplyCustomAttention(btn, record, d);
            fpBtnList.Add(btn.SceneObject);
        }
        Log.Info(AddingPlusBtnLog);
        if (addCpBtnPrefab.Exists() && fpBtnContainer.Exists())
        {
            var add = SceneObject.Spawn(addCpBtnPrefab!, fpBtnContainer!.SceneObject);
            TranslateInPlace(add);
            fpBtnList.Add(add);
            // The count includes the plus button just added: 2 pieces make 3 and leave it enabled,
            // 3 pieces make 4 and disable it.
            if (fpBtnList.Count > 3)
            {
                SetInteractable(add.GetComponent<Button>(), false);
            }
        }
    }

    /// <summary>
    /// Spawns a button under the container and stamps it with its character and piece code; later
    /// look-ups of its record go by these two. The control is added if the template lacks one.
    /// Returns null, with a warning, when the template or container is missing.
    /// </summary>
    private RpBtnControl? MakeButton(int c, int p)
    {
        if (!fpBtnPrefab.Exists() || !fpBtnContainer.Exists())
        {
            Log.Warning("The piece menu has no button template or container");
            return null;
        }
        var obj = SceneObject.Spawn(fpBtnPrefab!, fpBtnContainer!.SceneObject);
        var btn = obj.GetComponent<RpBtnControl>() ?? obj.AddComponent<RpBtnControl>();
        btn.charCode = c;
        btn.pieceCode = p;
        return btn;
    }

    /// <summary>Labels showing "{key}" show the key's text and keep the key for language changes.</summary>
    private void TranslateInPlace(SceneObject obj) => (m_translationEngine ?? TranslationEngine.Current)?.TranslateSubtree(obj);

    /// <summary>Which icon a built-in piece shows at a difficulty.</summary>
    public enum PieceIcon { None, Lock, Attention, Clear, FullClear }

    /// <summary>The icon rule: locked, unplayed, fully cleared (threshold 0), cleared (threshold 2), or nothing.</summary>
    public static PieceIcon IconFor(bool unlocked, bool played, float bestVhr, IReadOnlyList<float> thresholds)
    {
        // The order of the tests matters: a locked piece shows the lock even if it was played.
        // With thresholds 95, 90, 80, 70, 60, an unlocked and played piece gets FullClear at 96,
        // Clear at 85 and no icon at 75.
        if (!unlocked)
        {
            return PieceIcon.Lock;
        }
        if (!played)
        {
            return PieceIcon.Attention;
        }
        if (bestVhr >= Threshold(thresholds, 0))
        {
            return PieceIcon.FullClear;
        }
        return bestVhr >= Threshold(thresholds, 2) ? PieceIcon.Clear : PieceIcon.None;
    }

    /// <summary>A missing grade cannot be reached.</summary>
    private static float Threshold(IReadOnlyList<float> thresholds, int i) => i < thresholds.Count ? thresholds[i] : float.PositiveInfinity;

    /// <summary>
    /// The judge's thresholds win when it gives any; otherwise the local ones apply, so icons and
    /// grades work without a judge.
    /// </summary>
    private float[] GradeThresholds() => ShellSeams.GradeThresholds?.Invoke() ?? vhrForEachGradeWithoutJudge;

    /// <summary>
    /// Sets all four icons on each call, so one left over from another difficulty is switched off.
    /// Arrays shorter than d read as locked, unplayed and 0, which ends in the lock icon.
    /// </summary>
    private void ApplyIconRule(RpBtnControl btn, RpSaveDataPieceSpecific record, int d)
    {
        var icon = IconFor(Slot(record.isUnlocked, d), Slot(record.isPlayed, d), Slot(record.bestVhr, d), GradeThresholds());
        SetActive(btn.lockIcon, icon == PieceIcon.Lock);
        SetActive(btn.attentionIcon, icon == PieceIcon.Attention);
        SetActive(btn.clearIcon, icon == PieceIcon.Clear);
        SetActive(btn.fcClearIcon, icon == PieceIcon.FullClear);
    }

    /// <summary>
    /// Custom pieces use only the attention icon, for a difficulty that is unlocked but not yet
    /// played; a null record shows none.
    /// </summary>
    private static void ApplyCustomAttention(RpBtnControl btn, CpSaveDataPieceSpecific? record, int d) =>
        SetActive(btn.attentionIcon, record is not null && !Slot(record.isPlayed, d) && Slot(record.isUnlocked, d));

    /// <summary>
    /// Brings the existing buttons in line with menuDifficulty without rebuilding the list, then
    /// updates the results and the confirm button for the selected piece. Entries without an
    /// RpBtnControl or without a record are passed over.
    /// </summary>
    public void CheckRpBtnDifficultyUnlockingStatus()
    {
        int d = menuDifficulty;
        if (InFreePlay)
        {
            foreach (var obj in fpBtnList)
            {
                if (obj.Exists() && obj.GetComponent<RpBtnControl>() is { } btn && BuiltInRecord(btn.charCode, btn.pieceCode) is { } r)
                {
                    btn.HideIcons();
                    ApplyIconRule(btn, r, d);
                }
            }
        }
        else if (InCustomPlay)
        {
            foreach (var obj in fpBtnList)
            {
                if (obj.Exists() && obj.GetComponent<RpBtnControl>() is { } btn)
                {
                    ApplyCustomAttention(btn, CustomRecord(btn.charCode, btn.pieceCode), d);
                }
            }
        }
        RefreshHiScoreInFp();
        CheckSelectedRpForFpConfirmBtn();
    }

    // ---- the menu difficulty ----

    /// <summary>The difficulty tabs' setter: kept, handed to the keyboard, and the icons and results follow.</summary>
    public void SetDifficultyInChamber(int newDifficulty)
    {
        // Stored before the calls below, since the icons, the results and the confirm button read
        // the field and not the parameter.
        menuDifficulty = newDifficulty;
        ShellSeams.SetDifficultyInChamber?.Invoke(newDifficulty);
        SetLabelKey(fpDifficultyText, difficultyKeyword + NumberText.Int(newDifficulty));
        CheckRpBtnDifficultyUnlockingStatus();
        RefreshHiScoreInFp();
    }

    // ---- changing the character ----

    public void FpMenuSetChar(int newCharCode)
    {
        // Ignored during a fade, because the coming rebuild reads fpCurrChar and a second portrait
        // exchange would overlap the first.
        if (FpBtnFading)
        {
            return;
        }
        fpCurrChar = newCharCode;
        if ((InCustomPlay || InFreePlay) && CharUnlocked(newCharCode))
        {
            // The portrait must fade out before the new one fades in: the fade-out moves
            // currFpPorGt to prevFpPorGt, and the fade-in then overwrites currFpPorGt. The other
            // way round, the new portrait would be the one sent away.
            FpBtnStartFadeOut();
            FpPorStartFadeOut(fpPorLeftLocalPos);
            FpPorStartFadeIn(fpPorRightLocalPos);
        }
        else
        {
            Log.Info(NotUnlockedCharLog);
            // fpCurrChar already holds the locked code, so the search goes on from there: with 1
            // and 2 locked and 3 open, asking for 1 shows 3.
            FpMenuSwitchRight();
        }
        UpdateCharInfoPanel();
    }

    /// <summary>
    /// Going right, the old portrait leaves to the left and the new one enters from the right;
    /// going left mirrors this.
    /// </summary>
    public void FpMenuSwitchRight() => SwitchChar(+1, fpPorLeftLocalPos, fpPorRightLocalPos);

    public void FpMenuSwitchLeft() => SwitchChar(-1, fpPorRightLocalPos, fpPorLeftLocalPos);

    /// <summary>
    /// Finds the next character, then starts the list fade and the portrait exchange. If nobody is
    /// unlocked, the list still fades, so its rebuild leaves it empty. Outside both menus the code
    /// stays the same and only the animation runs.
    /// </summary>
    private void SwitchChar(int step, Vector3 leaveTowards, Vector3 enterFrom)
    {
        if (FpBtnFading)
        {
            return;
        }
        StoryManager.sManager?.HideConcertHallDialogBox();
        bool found = true;
        if (InFreePlay || InCustomPlay)
        {
            int next = NextUnlockedChar(CharUnlockedList(), fpCurrChar, step);
            found = next >= 0;
            if (found)
            {
                fpCurrChar = next;
            }
            else
            {
                // Nobody to show: the list empties and the shown character stays.
                Log.Warning("No character is unlocked for this menu");
            }
        }
        FpBtnStartFadeOut();
        if (found)
        {
            FpPorStartFadeOut(leaveTowards);
            FpPorStartFadeIn(enterFrom);
        }
        UpdateCharInfoPanel();
        UnloadMenuResources();
    }

    /// <summary>
    /// The next unlocked code from <paramref name="from"/> in steps of <paramref name="step"/>, wrapping at both
    /// ends; one full turn at most (the start itself is the last one tried). -1 when none is unlocked.
    /// </summary>
    public static int NextUnlockedChar(IReadOnlyList<bool> unlocked, int from, int step)
    {
        int n = unlocked.Count;
        int c = from;
        for (int i = 0; i < n; i++)
        {
            // The remainder keeps the sign of a negative number in C#, so n is added and the
            // remainder taken again: from 0 with step -1 and n = 4, -1 becomes 3. With an empty
            // list the loop does not run, so there is no division by zero.
            c = ((c + step) % n + n) % n;
            if (unlocked[c])
            {
                return c;
            }
        }
        return -1;
    }

    /// <summary>
    /// One flag per character code, from the custom or the built-in saves according to the status;
    /// a null record counts as locked. Without a data manager the list is empty, which reads as
    /// nobody unlocked.
    /// </summary>
    private bool[] CharUnlockedList()
    {
        if (Dm is not { } dm)
        {
            return Array.Empty<bool>();
        }
        return InCustomPlay
            ? dm.cpCharSaveData.Select(r => r?.isUnlockedChar ?? false).ToArray()
            : dm.rpCharSaveData.Select(r => r?.isUnlockedChar ?? false).ToArray();
    }

    private bool CharUnlocked(int c)
    {
        var list = CharUnlockedList();
        return c >= 0 && c < list.Length && list[c];
    }

    /// <summary>
    /// Starts the first half of the change; MenusFrameStep finishes it. The confirm button is
    /// disabled at once, because the piece it stands for is about to leave the list.
    /// </summary>
    public void FpBtnStartFadeOut()
    {
        fpBtnFadingOut = true;
        fpBtnFadingIn = false;
        fpBtnFadeStartTime = GameClock.Time;
        SetInteractable(fpConfirmBtn, false);
        Dm?.FadeAffectionPanelOut();
    }

    /// <summary>
    /// Sends the current portrait away, if there is one. State B is visible at the resting place,
    /// state A is transparent at the leaving position, and the transition runs towards A.
    /// </summary>
    public void FpPorStartFadeOut(Vector3 fadeOutPos)
    {
        if (!currFpPorGt.Exists())
        {
            return;
        }
        // Only one leaving portrait is tracked, so an older one still on its way is destroyed
        // before its reference is overwritten.
        if (prevFpPorGt.Exists())
        {
            SceneObject.Destroy(prevFpPorGt!.SceneObject);
        }
        var gt = currFpPorGt!;
        prevFpPorGt = gt;
        currFpPorGt = null;
        // Twice the list's fade time, because the list fades out and then in again: at 0.3 seconds
        // for each half, the portrait takes 0.6 and fits the whole change.
        float dur = 2f * fpBtnFadeDuration;
        gt.alphaA = 0f;
        gt.alphaB = 1f;
        gt.durationFadeToA = dur;
        gt.posA = fadeOutPos;
        gt.posB = fpPorStayLocalPos;
        gt.durationMoveToA = dur;
        gt.StartFadingToA();
        gt.StartMovingToA();
    }

    /// <summary>
    /// Spawns a portrait for fpCurrChar at the entering position and runs it towards B, its resting
    /// place. fpCurrChar must therefore be set before the call. Without a template or container no
    /// portrait appears.
    /// </summary>
    public void FpPorStartFadeIn(Vector3 fadeInPos)
    {
        if (!fpPortraitPrefab.Exists() || !fpPortraitContainer.Exists())
        {
            return;
        }
        var obj = SceneObject.Spawn(fpPortraitPrefab!, fpPortraitContainer!);
        obj.Transform.LocalPosition = fadeInPos;
        var image = obj.GetComponent<Image>();
        // A code outside the array, or an empty slot, gives an image without a texture instead of
        // a failure.
        var sprite = fpCurrChar >= 0 && fpCurrChar < charPorSprite.Length ? charPorSprite[fpCurrChar] : null;
        if (image is not null)
        {
            image.Texture = sprite?.TexturePath;
        }
        var gt = obj.GetComponent<GeneralTransition>() ?? obj.AddComponent<GeneralTransition>();
        currFpPorGt = gt;
        float dur = 2f * fpBtnFadeDuration;
        gt.isLocalPos = true;
        gt.alphaA = 0f;
        gt.alphaB = 1f;
        gt.durationFadeToB = dur;
        gt.posA = fadeInPos;
        gt.posB = fpPorStayLocalPos;
        gt.durationMoveToB = dur;
        gt.StartFadingToB();
        gt.StartMovingToB();
    }

    /// <summary>
    /// Builds the label keys for name, instrument and genre by adding the character code to each
    /// keyword, so every character needs texts under these keys.
    /// </summary>
    public void UpdateCharInfoPanel()
    {
        string code = NumberText.Int(fpCurrChar);
        SetLabelKey(charNameText, charNameKeyword + code);
        SetLabelKey(charInstText, charInstKeyword + code);
        SetLabelKey(charGenreText, charGenreKeyword + code);
    }

    /// <summary>The label shows the key's translation and keeps the key for language changes.</summary>
    private void SetLabelKey(Text? label, string key)
    {
        if (!label.Exists())
        {
            return;
        }
        // With an engine the label is bound to the key; without one the bare key is shown, so the
        // label is not left with the text of the previous choice.
        if ((m_translationEngine ?? TranslationEngine.Current) is { } engine)
        {
            engine.SetKey(label, key);
        }
        else
        {
            label!.Value = key;
        }
    }

    // ---- the selected piece ----

    /// <summary>The piece finder: character code, "-", piece code.</summary>
    public static string PieceFinder(int charCode, int pieceCode) => NumberText.Int(charCode) + "-" + NumberText.Int(pieceCode);

    /// <summary>
    /// Keeps the finder as well as passing it on, so that ConfirmPiece can send it again to a
    /// keyboard that was not there at this moment.
    /// </summary>
    internal void SetPieceFinder(string finder)
    {
        menuPieceFinder = finder;
        ShellSeams.SetPieceFinderInChamber?.Invoke(finder);
    }

    /// <summary>The selected button, or null when none is selected or its object is gone.</summary>
    private RpBtnControl? Selected => selectedRpBtnInFpMenu.Exists() ? selectedRpBtnInFpMenu : null;

    /// <summary>
    /// The confirm button needs a selected piece that is unlocked at menuDifficulty; a missing
    /// record reads as locked. With a selection but no open menu, the button is left as it is.
    /// </summary>
    public void CheckSelectedRpForFpConfirmBtn()
    {
        if (Selected is not { } sel)
        {
            SetInteractable(fpConfirmBtn, false);
            return;
        }
        if (InFreePlay || InCustomPlay)
        {
            SetInteractable(fpConfirmBtn, Slot(SelectedUnlocks(sel), menuDifficulty));
        }
    }

    public void CheckSelectedRpForCpDeleteBtn()
    {
        if (InCustomPlay)
        {
            SetInteractable(cpDeleteBtn, Selected is not null);
        }
    }

    /// <summary>
    /// Without a selection no tab shows a lock. With one, tab i shows it unless the piece is
    /// unlocked at difficulty i, so a record that is missing or too short shows locks.
    /// </summary>
    public void RefreshDiffiBtnLockIcon()
    {
        if (Selected is not { } sel)
        {
            foreach (var icon in fpDiffiBtnLockIcon)
            {
                SetActive(icon, false);
            }
            return;
        }
        if (!InFreePlay && !InCustomPlay)
        {
            return;
        }
        var unlocks = SelectedUnlocks(sel);
        for (int i = 0; i < fpDiffiBtnLockIcon.Length; i++)
        {
            SetActive(fpDiffiBtnLockIcon[i], !Slot(unlocks, i));
        }
    }

    /// <summary>
    /// Custom play reads the custom saves, any other status the built-in ones, so callers check for
    /// an open menu first where that matters.
    /// </summary>
    private bool[]? SelectedUnlocks(RpBtnControl sel) => InCustomPlay
        ? CustomRecord(sel.charCode, sel.pieceCode)?.isUnlocked
        : BuiltInRecord(sel.charCode, sel.pieceCode)?.isUnlocked;

    public void RefreshHiScoreInFp()
    {
        if (Selected is not { } sel)
        {
            HideHiScoreInFp();
            return;
        }
        ShowHiScoreInFp(sel.charCode, sel.pieceCode, menuDifficulty);
    }

    /// <summary>
    /// Fills the results panel from the save record of one piece and difficulty. A piece locked
    /// there shows only the lock icon. If no record is found, or no menu is open, the panel keeps
    /// what it shows.
    /// </summary>
    public void ShowHiScoreInFp(int newCharCode, int newPieceCode, int newDifficulty)
    {
        int d = newDifficulty;
        bool[] unlocked;
        int skill;
        int score, combo;
        float vhr;
        if (InCustomPlay && CustomRecord(newCharCode, newPieceCode) is { } cr)
        {
            (unlocked, skill, score, combo, vhr) = (cr.isUnlocked, Slot(cr.skillLevelRef, d), Slot(cr.bestScore, d), Slot(cr.bestHiCombo, d), Slot(cr.bestVhr, d));
        }
        else if (InFreePlay && BuiltInRecord(newCharCode, newPieceCode) is { } r)
        {
            // Built-in pieces have their skill level in the piece data, not in the save record;
            // custom pieces carry it in their own record. Without piece data the level reads 0.
            var content = ContentRecord(newCharCode, newPieceCode);
            (unlocked, skill, score, combo, vhr) = (r.isUnlocked, Slot(content?.skillLevelRef, d), Slot(r.bestScore, d), Slot(r.bestHiCombo, d), Slot(r.bestVhr, d));
        }
        else
        {
            return;
        }
        if (!Slot(unlocked, d))
        {
            fpHiScoreInfoLockIcon?.SetActive(true);
            fpHiScoreInfoSection?.SetActive(false);
            return;
        }
        fpHiScoreInfoLockIcon?.SetActive(false);
        fpSkillLevelRef?.SetSilently(skill);
        SetText(fpBestScoreText, NumberText.Int(score));
        SetText(fpBestHiComboText, NumberText.Int(combo));
        SetText(fpBestVhrText, NoteChecker.HitRateText(vhr));
        if (fpGradeIconImage.Exists())
        {
            // Index 4 is the lowest of the five grades: with the default thresholds, 72 shows a
            // badge and 55 hides it. A list of fewer than five thresholds hides the badge at any
            // rate.
            bool graded = vhr >= Threshold(GradeThresholds(), 4);
            if (graded)
            {
                fpGradeIconImage!.Texture = ShellSeams.GradeIconSprite?.Invoke(vhr)?.TexturePath;
                // Without a picture of the grade the badge carries its letter.
                SetText(fpGradeLetterText, ReportMath.GradeLetter(vhr, GradeThresholds()));
            }
            fpGradeIconImage!.SceneObject.SetActive(graded);
        }
        fpHiScoreInfoSection?.SetActive(true);
    }

    public void HideHiScoreInFp()
    {
        fpHiScoreInfoSection?.SetActive(false);
        fpHiScoreInfoLockIcon?.SetActive(false);
    }

    /// <summary>
    /// The confirm button: the rehearsal choices go to the judge and the keyboard starts the selected piece at the
    /// menu difficulty. False when nothing is selected or there is no keyboard to start it.
    /// </summary>
    public bool ConfirmPiece()
    {
        // Both are needed: the button shows that the selection still exists, and the finder is
        // what the keyboard starts from.
        if (Selected is null || menuPieceFinder.Length == 0)
        {
            Log.Warning("No piece is selected");
            return false;
        }
        // Remembered before the start, because HideMenuForPerformance and ShowMenuBehindReport
        // pick the panel by it later.
        performanceMenuStatus = InCustomPlay ? GameStatus.CustomPlayMenu : GameStatus.FreePlayMenu;
        ApplyRehearsalToNoteChecker();
        // Difficulty and finder were already sent when chosen; they are repeated for a keyboard
        // that joined afterwards and would otherwise start with other values.
        ShellSeams.SetDifficultyInChamber?.Invoke(menuDifficulty);
        ShellSeams.SetPieceFinderInChamber?.Invoke(menuPieceFinder);
        if (ShellSeams.InitializeNoteSequences is not { } start)
        {
            Log.Info($"No keyboard to start piece {menuPieceFinder}");
            return false;
        }
        return start(menuPieceFinder);
    }

    // ---- rehearsal ----

    public void SetRehearsalMode(bool rehearsalStatus)
    {
        rehearsalOn = rehearsalStatus;
        if (NoteChecker.nChecker.Exists())
        {
            NoteChecker.nChecker!.isRehearsal = rehearsalStatus;
        }
        rehearsalOptionPanel?.SetActive(rehearsalStatus);
        // The toggle's own change event comes back here with the same value and changes nothing more.
        if (rehearsalToggle.Exists() && rehearsalToggle!.IsOn != rehearsalStatus)
        {
            rehearsalToggle.IsOn = rehearsalStatus;
        }
        if (rehearsalStatus)
        {
            StoryManager.sManager?.CheckAndCallRehearsalTut();
        }
    }

    /// <summary>Tempo factor of a whole slider step, or null outside 5 to 13.</summary>
    public static float? TempoFactor(int step) =>
        step >= TempoSliderMin && step <= TempoSliderMax ? TempoTable[step - TempoSliderMin] : null;

    /// <summary>The tempo label: "×" and the factor with one decimal.</summary>
    public static string TempoLabel(float factor) => "×" + NumberText.Format("{0:0.0}", factor);

    /// <summary>
    /// Rounds the slider value to a step, so 7.6 becomes 8 and gives 0.8. A step outside 5 to 13
    /// logs a warning and keeps the last valid factor, which the label then shows again.
    /// </summary>
    public void SetTempoMul(float sliderValue)
    {
        // NaN and the infinities have no whole step; int.MinValue stands for them and is sure to
        // fail the range check. They are not written to the slider either.
        int step = float.IsFinite(sliderValue) ? Ease.RoundToInt(sliderValue) : int.MinValue;
        if (TempoFactor(step) is { } factor)
        {
            rehearsalTempoMul = factor;
            if (NoteChecker.nChecker.Exists())
            {
                NoteChecker.nChecker!.tempoMul = factor;
            }
        }
        else
        {
            Log.Warning(InvalidTempoLog);
        }
        SetText(tempoSliderText, TempoLabel(rehearsalTempoMul));
        if (float.IsFinite(sliderValue))
        {
            tempoSlider?.SetSilently(sliderValue);
        }
    }

    /// <summary>
    /// Counts only the types that sound, 0 to count - 1; silence, as -1, comes on top of them.
    /// </summary>
    private int MetronomeTypeCount => ShellSeams.MetronomeTypeCount?.Invoke() ?? mnTypeCountWithoutKeyboard;

    public void SetMetronomeType(int newTypeCode)
    {
        menuMnType = newTypeCode;
        ShellSeams.SetMetronomeType?.Invoke(newTypeCode);
        SetLabelKey(mnTypeNameText, mnTypeNameKeyword + NumberText.Int(newTypeCode));
    }

    /// <summary>
    /// Steps round a ring that includes silence at -1. With 3 types, going up gives 0, 1, 2, -1, 0.
    /// </summary>
    public void NextMetronomeType() => SetMetronomeType(menuMnType + 1 > MetronomeTypeCount - 1 ? -1 : menuMnType + 1);

    /// <summary>
    /// The same ring downwards: from -1 the next value would be -2, so it wraps to count - 1, which
    /// is 2 with 3 types.
    /// </summary>
    public void PreviousMetronomeType() => SetMetronomeType(menuMnType - 1 < -1 ? MetronomeTypeCount - 1 : menuMnType - 1);

    /// <summary>
    /// This and the two toggles after it work alike: the field is stored first, because the
    /// hand-over to the judge copies the fields, and then the widget is matched to it.
    /// </summary>
    public void ToggleRehearsalAutoPause(bool autoPauseStatus)
    {
        rehearsalAutoPause = autoPauseStatus;
        ApplyRehearsalToNoteChecker();
        SetToggle(autoPauseToggle, autoPauseStatus);
    }

    public void ToggleRehearsalAutoPitch(bool autoPitchStatus)
    {
        rehearsalAutoPitch = autoPitchStatus;
        ApplyRehearsalToNoteChecker();
        SetToggle(autoPitchToggle, autoPitchStatus);
    }

    public void ToggleRehearsalAutoRhythm(bool autoRhythmStatus)
    {
        rehearsalAutoRhythm = autoRhythmStatus;
        ApplyRehearsalToNoteChecker();
        SetToggle(autoRhythmToggle, autoRhythmStatus);
    }

    /// <summary>The judge takes every rehearsal choice (also on confirm, for a judge that joined after the choices).</summary>
    private void ApplyRehearsalToNoteChecker()
    {
        if (!NoteChecker.nChecker.Exists())
        {
            return;
        }
        var nc = NoteChecker.nChecker!;
        nc.isRehearsal = rehearsalOn;
        nc.tempoMul = rehearsalTempoMul;
        nc.autoPauseOn = rehearsalAutoPause;
        nc.autoPitchOn = rehearsalAutoPitch;
        nc.autoRhythmOn = rehearsalAutoRhythm;
    }

    // ---- the every-frame step of the menus ----

    /// <summary>Panel slides, the button-list fade with its rebuild at the middle, and the preview volume ramps.</summary>
    public void MenusFrameStep()
    {
        // One time stamp serves the whole step, so the slides and fades of a frame agree and the
        // fade-in starts exactly where the fade-out ended.
        float now = GameClock.Time;
        StepSlide(fpMenu, fpMenuOffPosY, fpMenuOnPosY, fpMenuMoveDuration, fpMenuMoveStartTime, ref fpMenuMovingIn, ref fpMenuMovingOut, now);
        StepSlide(cpMenu, cpMenuOffPosY, cpMenuOnPosY, cpMenuMoveDuration, cpMenuMoveStartTime, ref cpMenuMovingIn, ref cpMenuMovingOut, now);
        if (fpBtnFadingOut)
        {
            float t = Ease.Progress(now, fpBtnFadeStartTime, fpBtnFadeDuration);
            SetListAlpha(Ease.SmoothStep(1f, 0f, t));
            if (t >= 1f)
            {
                fpBtnFadingOut = false;
                // Deselect while the button still exists: RefreshFpBtnList destroys the old
                // buttons right after this.
                Selected?.DeselectRpBtn();
                RefreshFpBtnList();
                fpBtnFadingIn = true;
                fpBtnFadeStartTime = now;
                // The affection panel was faded out together with the list; it is cleared and
                // loaded for the new character here, in the middle of the change.
                Dm?.ResetAffectionPanel();
                Dm?.LoadAffectionPanel(fpCurrChar);
            }
        }
        else if (fpBtnFadingIn)
        {
            float t = Ease.Progress(now, fpBtnFadeStartTime, fpBtnFadeDuration);
            SetListAlpha(Ease.SmoothStep(0f, 1f, t));
            if (t >= 1f)
            {
                fpBtnFadingIn = false;
                // The leaving portrait has had both halves of the list fade for its own transition
                // and is no longer needed.
                if (prevFpPorGt.Exists())
                {
                    SceneObject.Destroy(prevFpPorGt!.SceneObject);
                }
                prevFpPorGt = null;
            }
        }
        StepSampleVolumes();
    }

    /// <summary>
    /// Moves one panel between its two heights by elapsed time and returns at once when no slide is
    /// running. Only Y changes, so the panel's X position is kept. The closing steps run once, as
    /// they clear the flag that leads to them.
    /// </summary>
    private void StepSlide(SceneObject? panel, float offY, float onY, float duration, float start, ref bool movingIn, ref bool movingOut,
        float now)
    {
        if (!movingIn && !movingOut)
        {
            return;
        }
        float t = Ease.Progress(now, start, duration);
        float y = movingIn ? Ease.SmoothStep(offY, onY, t) : Ease.SmoothStep(onY, offY, t);
        if (panel?.GetComponent<UiRect>() is { } rect)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
        }
        if (t < 1f)
        {
            return;
        }
        if (movingIn)
        {
            movingIn = false;
            // The campus is hidden only after the free-play panel has fully arrived, so it stays
            // visible behind the moving panel.
            if (inStory && panel == fpMenu)
            {
                ShellSeams.ShowCampus?.Invoke(false);
                inStory = false;
            }
        }
        else
        {
            movingOut = false;
            ClearFpBtnList();
            // Only now can the panel be switched off, as doing so earlier would cut the slide
            // short.
            panel?.SetActive(false);
        }
    }

    private void SetListAlpha(float a)
    {
        if (fpBtnCanvasGroup.Exists())
        {
            fpBtnCanvasGroup!.Alpha = a;
        }
    }

    // ---- records and small helpers ----

    private static RpSaveDataPieceSpecific? BuiltInRecord(int c, int p) =>
        Dm is { } dm && c >= 0 && c < dm.rpCharSaveData.Length && dm.rpCharSaveData[c] is { } s
            && p >= 0 && p < s.rpSaveDataPieceSpecific.Length ? s.rpSaveDataPieceSpecific[p] : null;

    /// <summary>
    /// The fixed data of a built-in piece, next to its save record in BuiltInRecord. This and
    /// CustomRecord check each index and return null for a missing manager, character or piece, so
    /// callers need no range checks.
    /// </summary>
    private static RpDataPieceSpecific? ContentRecord(int c, int p) =>
        Dm is { } dm && c >= 0 && c < dm.rpCharData.Length && dm.rpCharData[c] is { } s
            && p >= 0 && p < s.rpDataPieceSpecific.Length ? s.rpDataPieceSpecific[p] : null;

    private static CpSaveDataPieceSpecific? CustomRecord(int c, int p) =>
        Dm is { } dm && c >= 0 && c < dm.cpCharSaveData.Length && dm.cpCharSaveData[c] is { } s
            && p >= 0 && p < s.cpSaveDataPieceSpecific.Count ? s.cpSaveDataPieceSpecific[p] : null;

    /// <summary>One difficulty's entry; a record shorter than the difficulty counts as the type's default.</summary>
    private static T Slot<T>(T[]? values, int d) where T : struct =>
        values is not null && d >= 0 && d < values.Length ? values[d] : default;

    /// <summary>
    /// This and the setters below do nothing when the object is unassigned or already destroyed, so
    /// a scene may leave out some of the controls.
    /// </summary>
    internal static void SetActive(SceneObject? obj, bool on)
    {
        if (obj.Exists())
        {
            obj!.SetActive(on);
        }
    }

    private static void SetObjectActive(Component? c, bool on)
    {
        if (c.Exists())
        {
            c!.SceneObject.SetActive(on);
        }
    }

    private static void SetInteractable(Selectable? s, bool on)
    {
        if (s.Exists())
        {
            s!.Interactable = on;
        }
    }

    private static void SetText(Text? t, string value)
    {
        if (t.Exists())
        {
            t!.Value = value;
        }
    }

    private static void SetToggle(Toggle? t, bool on)
    {
        if (t.Exists())
        {
            t!.SetSilently(on);
        }
    }
}

/// <summary>Runs the menus' every-frame step on the manager's object.</summary>
public sealed class MenuFrameStep : Component
{
    /// <summary>
    /// The slides and fades advance only when this step runs, and the manager is looked up on the
    /// same object. If the step stopped in the middle of a fade, FpBtnFading would stay true and
    /// changes of character would be ignored.
    /// </summary>
    protected override void OnFrame() => GetComponent<GeneralManager>()?.MenusFrameStep();
}
