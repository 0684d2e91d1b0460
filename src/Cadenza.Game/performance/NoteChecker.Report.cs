/*
 * Closes a performance and resets its counters for the next one. ShowReport turns the counts into
 * a hit rate, earnings and a grade, fills the report, and calls RecordScore, which stores best
 * results, uses up the assists, picks the finish message and saves. Story operations set the clear
 * conditions and messages beforehand, and SendFinishMessage later broadcasts the one picked. The
 * order inside ShowReport matters, because RecordScore clears assist flags that the earnings
 * depend on and saves what the earlier steps changed.
 */
using System.Globalization;
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>The end of a performance: the report, the earnings, the records and the story's finish message.</summary>
public partial class NoteChecker
{
    /// <summary>
    /// In percent, the same scale as vhrForEachGrade and targetVhr, with which it is compared.
    /// </summary>
    public float validHitRate;
    public int incomingMoney;
    public int incomingAffection;
    public float hardMul = 1.2f;
    public float rehearsalMoneyMul = 0.5f;
    public float rehearsalAffectionMul = 0.1f;
    public float autoPitchMinusRatio = 0.5f;
    public float autoRhythmMinusRatio = 0.5f;

    // The report's texts.
    public Text? playerNameTextInReport;
    public Text? totalScoreText;
    public Text? highestComboText;
    public Text? perfectCountText;
    public Text? goodCountText;
    public Text? okCountText;
    public Text? badCountText;
    public Text? missCountText;
    public Text? wrongBtnCountText;
    public Text? validHitRateText;
    public Text? incomingMoneyText;

    /// <summary>The affection gained; the report shows it beside the money.</summary>
    public Text? incomingAffectionText;

    public SceneObject? savingDisabledIconScore;
    public SceneObject? savingDisabledIconCombo;
    public SceneObject? savingDisabledIconHitRate;
    public SceneObject? newRecordTextScore;
    public SceneObject? newRecordTextCombo;
    public SceneObject? newRecordTextHitRate;

    /// <summary>The grade icon: an image with fade, resize and rotate channels.</summary>
    public GeneralTransition? gradeIconGt;

    /// <summary>Six grade icons each, best grade first; the second set while the language index is 0.</summary>
    public Sprite?[] gradeIconSprite = Array.Empty<Sprite?>();
    public Sprite?[] gradeIconSpriteCn = Array.Empty<Sprite?>();

    /// <summary>Hit-rate thresholds of the five upper grades in percent, highest first.</summary>
    public float[] vhrForEachGrade = { 95f, 90f, 80f, 70f, 60f };

    /// <summary>The grade of the last report, 0 best.</summary>
    public int gradeIndex;

    /// <summary>
    /// clearMessage and failMessage are the candidates the story supplies. LoadFinishMessage moves
    /// one into loadedMessage and forgets both, and SendFinishMessage empties loadedMessage in
    /// turn.
    /// </summary>
    public string? clearMessage;
    public string? failMessage;
    public string? loadedMessage;
    public bool conditionalClear;
    public bool moreConditionalClear;
    public float targetVhr;
    public float targetScore;
    public float targetCombo;
    /// <summary>
    /// These switch an assist on without its being equipped. They count exactly like the equipped
    /// ones for earnings and records, and RecordScore clears them after one performance.
    /// </summary>
    public bool autoPitchDemoEnabled;
    public bool autoRhythmDemoEnabled;

    /// <summary>
    /// The six counts are passed by position, so a swapped pair would still compile and quietly
    /// distort the hit rate.
    /// </summary>
    public HitCounts Counts => new(perfectCount, goodCount, okCount, badCount, missCount, wrongBtnCount);

    /// <summary>Ends the performance: the report, the earnings, the records, one save at least, and the curtains.</summary>
    public void ShowReport()
    {
        PerfSeams.SetGameStatus?.Invoke(PerfSeams.ReportScreenStatus);
        var dm = DataManager.dManager;
        var kb = KeyboardControl.kbControl;
        int difficulty = kb?.currDifficulty ?? 0;

        // Comes first because the earnings, the texts, the grade, the records and the finish
        // message all read the rate.
        validHitRate = ReportMath.ValidHitRate(Counts);
        // The assist flags have to be read here: RecordScore, further down, resets both the demo
        // and the equipped ones.
        var mode = new PlayMode(isCustomPiece, difficulty, isRehearsal, autoPitchOn, autoRhythmOn,
            autoPitchDemoEnabled || dm is { autoPitchEquipped: true },
            autoRhythmDemoEnabled || dm is { autoRhythmEquipped: true });
        var income = ReportMath.Earnings(validHitRate, Counts, mode,
            new IncomeFactors(hardMul, rehearsalMoneyMul, rehearsalAffectionMul, autoPitchMinusRatio, autoRhythmMinusRatio));
        Log.Info("Original Incoming Money: " + NumberText.Int(income.OriginalMoney));
        if (difficulty == 1)
        {
            Log.Info("Incoming Money after hardMul: " + NumberText.Int(income.HardMoney));
        }
        PerfSeams.ShowReportDifficultyIcon?.Invoke(!isInfImp, difficulty);
        if (isRehearsal)
        {
            Log.Info("Incoming Money and Affection after rehearsalMul: " + NumberText.Int(income.RehearsalMoney) + ", "
                + NumberText.Int(income.RehearsalAffection));
        }
        Log.Info("autoModeMul: " + Short(income.AssistMul));
        incomingMoney = income.Money;
        incomingAffection = income.Affection;

        // Needs the incoming amounts set just above. Without a data manager the report is still
        // filled in, with an empty player name.
        FillReportTexts(dm);
        if (dm is null)
        {
            Log.Warning("No data manager: the performance's earnings and records are not kept");
        }
        else
        {
            dm.AdjustMoney(incomingMoney);
            // The meter shows the state before the gain, so it can grow to the new one on the report.
            dm.LoadRsAffectionMeter(currCharCode);
            dm.AdjustAffection(currCharCode, incomingAffection);
        }
        // Five thresholds separate six grades, which is why each icon set holds six sprites.
        gradeIndex = ReportMath.GradeIndex(validHitRate, vhrForEachGrade);
        ApplyGradeIcon(RetriveGradeIconSprite(validHitRate));
        // Runs after money and affection were adjusted, so its single save at the end includes
        // them. It is also called for performances that cannot set a record.
        RecordScore();
        // Left to the end, when the texts, the icon and the record marks have been set.
        PerfSeams.CurtainStartClosing?.Invoke();
    }

    private void FillReportTexts(DataManager? dm)
    {
        Show(playerNameTextInReport, dm?.playerName ?? "");
        Show(totalScoreText, NumberText.Int(score));
        Show(highestComboText, NumberText.Int(highestCombo));
        Show(perfectCountText, NumberText.Int(perfectCount));
        Show(goodCountText, NumberText.Int(goodCount));
        Show(okCountText, NumberText.Int(okCount));
        Show(badCountText, NumberText.Int(badCount));
        Show(missCountText, NumberText.Int(missCount));
        Show(wrongBtnCountText, NumberText.Int(wrongBtnCount));
        Show(validHitRateText, HitRateText(validHitRate));
        Show(incomingMoneyText, NumberText.Int(incomingMoney));
        Show(incomingAffectionText, NumberText.Int(incomingAffection));
    }

    private static void Show(Text? label, string value)
    {
        if (label.Exists())
        {
            label!.Value = value;
        }
    }

    /// <summary>The hit rate as every screen shows it: two decimals and " %".</summary>
    public static string HitRateText(float hitRate) => hitRate.ToString("0.00", CultureInfo.InvariantCulture) + " %";

    private static string Short(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The grade icon's sprite for a hit rate, from the set of the current language.</summary>
    public Sprite? RetriveGradeIconSprite(float hitRate)
    {
        // Worked out from the argument and not taken from gradeIndex, so a caller can ask for the
        // icon of any rate, not just the last report's.
        int index = ReportMath.GradeIndex(hitRate, vhrForEachGrade);
        // The pattern also fails when there is no data manager, and gradeIconSprite is then used.
        var set = DataManager.dManager is { currLangIndex: 0 } ? gradeIconSpriteCn : gradeIconSprite;
        // A set shorter than six is allowed for: a grade past its end gives a warning and null,
        // and ApplyGradeIcon then leaves the image as it was.
        if (index >= set.Length)
        {
            Log.Warning($"No grade icon {NumberText.Int(index)}");
            return null;
        }
        return set[index];
    }

    private void ApplyGradeIcon(Sprite? sprite)
    {
        if (sprite is null || !gradeIconGt.Exists() || gradeIconGt!.GetComponent<Image>() is not { } image)
        {
            return;
        }
        image.Texture = sprite.TexturePath;
        image.Shape = sprite.ShapeKind;
        image.Roundness = sprite.Roundness;
        // Image wants fractions of the texture, while the sprite's region is in the texture's own
        // units: x 256 and width 128 in a texture 1024 wide become 0.25 and 0.125. Shapes and
        // textures without a size take the full rectangle, which also avoids dividing by zero.
        image.Uv = sprite.IsShape || sprite.TextureWidth <= 0 || sprite.TextureHeight <= 0
            ? new Rect(0, 0, 1, 1)
            : new Rect(sprite.Region.X / sprite.TextureWidth, sprite.Region.Y / sprite.TextureHeight,
                sprite.Region.Width / sprite.TextureWidth, sprite.Region.Height / sprite.TextureHeight);
    }

    /// <summary>Shows the grade icon from its hidden, small, turned state going towards its shown one.</summary>
    public void ShowGradeIconInReport()
    {
        if (!gradeIconGt.Exists())
        {
            return;
        }
        var gt = gradeIconGt!;
        gt.SceneObject.SetActive(true);
        // Values and states are both put back to the A end before the moves start, so the icon
        // plays its entrance again even if an earlier report left it at B.
        gt.WriteAlpha(gt.alphaA);
        gt.WriteVector(AbTransition.Channel.Resize, gt.scaleA);
        gt.WriteVector(AbTransition.Channel.Rotate, gt.rotA);
        gt.currFadeState = AbTransition.FadeState.StayingAtA;
        gt.currResizeState = AbTransition.ResizeState.StayingAtA;
        gt.currRotateState = AbTransition.RotateState.StayingAtA;
        gt.StartFadingToB();
        gt.StartResizingToB();
        gt.StartRotatingToB();
    }

    public void SetAllSavingDisabledIcons(bool activeStatus)
    {
        savingDisabledIconScore?.SetActive(activeStatus);
        savingDisabledIconCombo?.SetActive(activeStatus);
        savingDisabledIconHitRate?.SetActive(activeStatus);
    }

    /// <summary>The best results when the performance counts for them, the assists used up, the finish message, the save.</summary>
    public void RecordScore()
    {
        var dm = DataManager.dManager;
        // The marks of the previous report are hidden first, because the branches below only ever
        // switch marks on.
        SetAllSavingDisabledIcons(false);
        newRecordTextScore?.SetActive(false);
        newRecordTextCombo?.SetActive(false);
        newRecordTextHitRate?.SetActive(false);
        // The improvisation keeps no best results, so it shows neither record marks nor the
        // saving-disabled icons.
        if (!isInfImp)
        {
            // One assist of either sort is enough to keep the performance out of the records.
            bool assisted = autoPitchDemoEnabled || autoRhythmDemoEnabled
                || dm is { autoPitchEquipped: true } || dm is { autoRhythmEquipped: true };
            if (isRehearsal || assisted)
            {
                SetAllSavingDisabledIcons(true);
            }
            else if (dm is not null)
            {
                RecordBest(dm);
            }
        }

        // Assists last for one performance, whatever its kind. They are cleared only after the
        // test above has used them, and before the save, so the saved data no longer has them
        // equipped.
        autoPitchDemoEnabled = autoRhythmDemoEnabled = false;
        if (dm is not null)
        {
            dm.autoPitchEquipped = dm.autoRhythmEquipped = false;
        }
        LoadFinishMessage();
        // Saves even when no record was broken, since the earnings, the played mark and the
        // used-up assists have to be kept too.
        dm?.Save();
        // The screens are notified last, when new bests and any unlocked difficulty are already in
        // the data they may read.
        PerfSeams.CheckRpBtnDifficultyUnlockingStatus?.Invoke();
        PerfSeams.RefreshHiScoreInFp?.Invoke();
        PerfSeams.RefreshDiffiBtnLockIcon?.Invoke();
    }

    private void RecordBest(DataManager dm)
    {
        // Without a keyboard the result is filed under piece 0, difficulty 0.
        int piece = KeyboardControl.kbControl?.currPieceCode ?? 0;
        int d = KeyboardControl.kbControl?.currDifficulty ?? 0;
        var record = isCustomPiece ? CustomRecord(dm, piece) : BuiltInRecord(dm, piece);
        if (record is not { } r)
        {
            return;
        }
        // The four arrays are checked separately because nothing here ensures they have the same
        // length; one that is too short stops the whole record before anything is written.
        if (d < 0 || d >= r.IsPlayed.Length || d >= r.BestScore.Length || d >= r.BestHiCombo.Length || d >= r.BestVhr.Length)
        {
            Log.Warning($"No record slot for difficulty {NumberText.Int(d)}");
            return;
        }
        // Set for a finished performance even if none of the bests below improves.
        r.IsPlayed[d] = true;
        // Each best is compared on its own, so one performance can raise the combo and leave the
        // score alone. The comparisons are strict: equalling a best shows no new-record mark.
        if (r.BestScore[d] < score)
        {
            r.BestScore[d] = score;
            newRecordTextScore?.SetActive(true);
        }
        if (r.BestHiCombo[d] < highestCombo)
        {
            r.BestHiCombo[d] = highestCombo;
            newRecordTextCombo?.SetActive(true);
        }
        if (validHitRate > r.BestVhr[d])
        {
            r.BestVhr[d] = validHitRate;
            newRecordTextHitRate?.SetActive(true);
        }
        // Only built-in pieces have difficulties to unlock, and the call follows the writes above
        // so that it can take the new result into account.
        if (!isCustomPiece)
        {
            dm.CheckAndUnlockRpDifficulty(currCharCode, piece);
        }
    }

    /// <summary>The four record arrays of a built-in or a custom piece.</summary>
    private readonly record struct PieceRecord(bool[] IsPlayed, int[] BestScore, int[] BestHiCombo, float[] BestVhr);

    private PieceRecord? BuiltInRecord(DataManager dm, int piece)
    {
        var chars = dm.rpCharSaveData;
        if (currCharCode >= 0 && currCharCode < chars.Length && chars[currCharCode] is { } c
            && piece >= 0 && piece < c.rpSaveDataPieceSpecific.Length)
        {
            // A built-in piece without a record gets an empty one, stored in its slot so that the
            // results written to it are kept. A custom piece without one is not given any and is
            // only reported.
            var p = c.rpSaveDataPieceSpecific[piece] ??= new RpSaveDataPieceSpecific();
            return new PieceRecord(p.isPlayed, p.bestScore, p.bestHiCombo, p.bestVhr);
        }
        Log.Warning($"No record for character {NumberText.Int(currCharCode)}, piece {NumberText.Int(piece)}");
        return null;
    }

    private PieceRecord? CustomRecord(DataManager dm, int piece)
    {
        var chars = dm.cpCharSaveData;
        if (currCharCode >= 0 && currCharCode < chars.Length && chars[currCharCode] is { } c
            && piece >= 0 && piece < c.cpSaveDataPieceSpecific.Count && c.cpSaveDataPieceSpecific[piece] is { } p)
        {
            return new PieceRecord(p.isPlayed, p.bestScore, p.bestHiCombo, p.bestVhr);
        }
        Log.Warning($"No custom-piece record for character {NumberText.Int(currCharCode)}, piece {NumberText.Int(piece)}");
        return null;
    }

    private void LoadFinishMessage()
    {
        // The target itself passes: with 80 set, 80 gives the clear message and 79.9 the fail
        // message. This condition is tested first, so if both kinds are set the hit rate alone
        // decides.
        if (conditionalClear)
        {
            loadedMessage = validHitRate >= targetVhr ? clearMessage : failMessage;
        }
        else if (!moreConditionalClear && clearMessage is not null)
        {
            loadedMessage = clearMessage;
        }
        // Conditions and candidates serve one performance; left in place, they would decide the
        // next one's message as well.
        conditionalClear = moreConditionalClear = false;
        clearMessage = failMessage = null;
    }

    // ---- resets of the counters ----

    public const int StartingFocus = 1000;

    /// <summary>Zeroes the counters before a performance is built, and when one is left.</summary>
    public void ClearScore() => ResetCounters(0, refreshHighestCombo: false);

    /// <summary>The counters at the start of a performance: zero, with the starting focus.</summary>
    /// <summary>Some note of the performance has been judged (or a key pressed wrongly).</summary>
    public bool AnyJudged => perfectCount + goodCount + okCount + badCount + missCount + wrongBtnCount > 0;

    /// <summary>
    /// MaskControl calls this when the track cover arrives, but only while AnyJudged is false, so
    /// notes judged during the slide are not wiped out.
    /// </summary>
    public void PrepareScore()
    {
        ResetCounters(StartingFocus, refreshHighestCombo: true);
        if (isInfImp)
        {
            // The boss starts at full strength for the current intensity: with the default values,
            // intensity 2 gives 10000 + 2 * 2000 = 14000 hit points.
            SetBossHpAndGaugeByIntensity(KeyboardControl.kbControl?.currIntensity ?? 0);
        }
    }

    private void ResetCounters(int focus, bool refreshHighestCombo)
    {
        // The values are set before the texts and the gauge are refreshed, as those show what the
        // fields hold. Clear conditions and messages are not touched, so a story may set them
        // before the counters are reset.
        currentFocus = focus;
        combo = highestCombo = score = 0;
        incomingAffection = incomingMoney = 0;
        validHitRate = 0f;
        perfectCount = goodCount = okCount = badCount = missCount = wrongBtnCount = 0;
        UpdateScoreText();
        UpdateComboText();
        // ClearScore zeroes highestCombo but skips its text, which goes on showing the old number
        // until PrepareScore runs.
        if (refreshHighestCombo)
        {
            UpdateHighestComboText();
        }
        UpdateFocusGauge();
        missCombo = 0;
        hintPanel?.StartFadingToA();
        hintPanelMobile?.StartFadingToA();
        hintPanelNs?.StartFadingToA();
        if (KeyboardControl.kbControl is { } kb)
        {
            kb.snapTempDisabled = false;
        }
    }

    // ---- clear conditions and finish messages, set by the story ----

    public void SetClearCondition(float newTargetVhr)
    {
        conditionalClear = true;
        targetVhr = newTargetVhr;
    }

    /// <summary>Stores three targets; no finish message is chosen while they are set.</summary>
    public void SetMoreClearConditions(float newTargetVhr, int newTargetScore, int newTargetCombo)
    {
        targetVhr = newTargetVhr;
        targetScore = newTargetScore;
        targetCombo = newTargetCombo;
        moreConditionalClear = true;
    }

    public void SetFinishMessage(string newClearMessage, string newFailMessage)
    {
        clearMessage = newClearMessage;
        failMessage = newFailMessage;
    }

    public void ResetConditionalClear()
    {
        // loadedMessage is left alone, so a message already picked for a finished performance can
        // still be sent.
        conditionalClear = moreConditionalClear = false;
        clearMessage = failMessage = null;
    }

    public void SendFinishMessage()
    {
        // Nothing was picked, or the story gave an empty text: no message goes out.
        if (string.IsNullOrEmpty(loadedMessage))
        {
            loadedMessage = null;
            return;
        }
        string message = loadedMessage;
        // Cleared before the broadcast, so a listener that calls back into this method does not
        // send the same message twice, and one loaded by a listener is not erased afterwards.
        loadedMessage = null;
        // A handler set on the seam replaces the flowchart broadcast; the message never goes to
        // both.
        if (PerfSeams.BroadcastStoryMessage is { } broadcast)
        {
            broadcast(message);
        }
        else
        {
            Flowchart.Broadcast(message);
        }
    }

    /// <summary>The operations story flowcharts call on the judge by name.</summary>
    public static void RegisterReportOperations(OperationRegistry registry)
    {
        // The lambdas look up nChecker at each call, so registration does not depend on a judge
        // existing yet, and a call made without one does nothing. Flowcharts use these strings, so
        // renaming a method must not change them.
        registry.Register<float>("SetClearCondition", v => nChecker?.SetClearCondition(v));
        registry.Register<float, int, int>("SetMoreClearConditions", (v, s, c) => nChecker?.SetMoreClearConditions(v, s, c));
        registry.Register<string, string>("SetFinishMessage", (c, f) => nChecker?.SetFinishMessage(c, f));
        registry.Register("ResetConditionalClear", () => nChecker?.ResetConditionalClear());
        registry.Register("SendFinishMessage", () => nChecker?.SendFinishMessage());
    }
}
