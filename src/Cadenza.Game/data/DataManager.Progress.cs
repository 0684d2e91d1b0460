/*
 * Applies the progression rules to the live player state: money, memory shards, affection levels,
 * piece and difficulty unlocks, and a few options. AdjustAffection changes a character's record at
 * once and leaves two shared values behind, targetAffectionValue and restAffectionValue. OnFrame
 * then moves the gift panel's meter or the report meter towards them, and GrowMeter shows a
 * waiting level-up and unlocks the pieces it earns. Load a meter before adjusting affection and
 * start it growing afterwards, because loading shows the final values and drops pending growth.
 * Several unlock and option methods change only memory, so their changes reach the file with the
 * next Save.
 */
using System.Globalization;
using Cadenza.Engine;

namespace Cadenza.Game;

public partial class DataManager
{
    /// <summary>Particles emitted by a level-up burst.</summary>
    public const int LevelUpParticles = 20;

    /// <summary>The affection needed to complete a level: 1.1 to the power of the level times 1000, in single precision, halves to even.</summary>
    public static int LevelMax(int level)
    {
        // Level 0 gives 1000, level 1 gives 1100 and level 2 gives 1210. Saved levels are turned
        // back into maxima through this method, so a change to the formula also moves the goal of
        // existing players.
        float power = MathF.Pow(1.1f, level);
        float max = power * maxAffectionAtZero;
        return Ease.RoundToInt(max);
    }

    /// <summary>The money texts show this.</summary>
    public string MoneyText => NumberText.Int(money);

    /// <summary>The memory-shard text shows this.</summary>
    public string MemoryShardText => NumberText.Int(memoryShard);

    /// <summary>Whether the new-difficulty notice is shown.</summary>
    public bool DiffiUnlockNoticeShown => rpDiffiUnlockText.Exists() && rpDiffiUnlockText!.SceneObject.IsActiveSelf;

    /// <summary>The delay adjustment as its value text shows it: plain decimals, "+" above 0.</summary>
    public static string DelayAdjText(float v) => (v > 0 ? "+" : "") + v.ToString("0.#########", CultureInfo.InvariantCulture);

    protected override void OnFirstFrame()
    {
        // The shell has loaded the save by now (it runs before this manager).
        UpdateMoneyText();
        // The maximum is worked out again from the level, so a maximum read from the save file is
        // not relied on.
        UpdateMaxAffection();
        // The field starts at 0, which GrowMeter would take for a waiting level-up with nothing
        // carried over; -1 means none waits.
        restAffectionValue = -1;
        CheckAndUnlockRpByLevelUpAllChar();
    }

    protected override void OnFrame()
    {
        // At the default speed of 2000, a frame of 1/60 second moves a meter by about 33 units.
        float step = GameClock.DeltaTime * affectionGrowingSpeed;
        if (affectionMeterGrowing)
        {
            affectionMeterGrowing = GrowMeter(affectionPanelMeter, affectionPanelLevelText, levelingUpParticles, links.GiftingCharCode, step);
            if (!affectionMeterGrowing)
            {
                growingParticles?.Stop();
            }
        }
        if (rsAffectionMeterGrowing)
        {
            rsAffectionMeterGrowing = GrowMeter(rsAffectionMeter, rsAffectionLevelText, rsLevelingUpParticles, links.performingCharCode(), step);
            if (!rsAffectionMeterGrowing)
            {
                // Reached only when the meter has stopped for good: GrowMeter keeps returning true
                // through a level-up and the growth after it.
                links.reportDoneInteractable?.Invoke();
            }
        }
    }

    /// <summary>One frame of a growing meter; false when it has stopped.</summary>
    private bool GrowMeter(ShownMeter? meter, ShownText? levelText, ParticleCue? burst, int charCode, float step)
    {
        // Without a meter the value counts as already at the target, so a waiting level-up is
        // still handled on the first frame and growth ends on the next.
        float value = Ease.MoveTowards(meter?.Value ?? targetAffectionValue, targetAffectionValue, step);
        meter?.SetValue(value);
        if (value < targetAffectionValue)
        {
            return true;
        }
        if (restAffectionValue == -1)
        {
            return false;
        }
        // A level-up waits: show it, then keep growing towards the affection carried into the new level.
        CheckAndUnlockRpByLevelUp(charCode);
        bondLevelUpTextAnim?.SetTrigger(blutInOutHash);
        burst?.Emit(LevelUpParticles);
        if (SaveChar(charCode) is { } s)
        {
            levelText?.SetText(NumberText.Int(s.affectionLevel));
            meter?.SetMax(s.currMaxAffection);
        }
        meter?.SetValue(0);
        // The second stretch begins here. With 1000 as the old target and 200 carried over, the
        // meter restarts at 0 and grows to 200; clearing the rest value makes it stop there
        // instead of levelling up again.
        targetAffectionValue = restAffectionValue;
        restAffectionValue = -1;
        return true;
    }

    // ---- money and memory shards ----

    public void AdjustMoney(int newMoneyAdj)
    {
        // A negative amount subtracts. The sum is held to the range of int and to nothing
        // narrower.
        money = AddSaturated(money, newMoneyAdj);
        UpdateMoneyText();
        Save();
    }

    public void UpdateMoneyText()
    {
        totalMoneyText?.SetText(MoneyText);
        totalMoneyTextInShop?.SetText(MoneyText);
    }

    public void AdjustMemoryShard(int newMsAdj)
    {
        memoryShard = AddSaturated(memoryShard, newMsAdj);
        UpdateMemoryShardText();
        Save();
    }

    public void UpdateMemoryShardText() => memoryShardText?.SetText(MemoryShardText);

    public void ShowMemoryShardPanel()
    {
        // OnFirstFrame fills only the money texts, so the shard count is brought up to date before
        // the panel appears.
        UpdateMemoryShardText();
        if (memoryShardPanelMtt.Exists())
        {
            memoryShardPanelMtt!.SceneObject.SetActive(true);
            memoryShardPanelMtt.StartToB();
        }
    }

    public void HideMemoryShardPanel() => memoryShardPanelMtt?.StartToA();

    // ---- affection ----

    public void AdjustAffection(int charCode, int newAffectionAdj)
    {
        // A bad code is logged by the lookup and changes nothing, not even the shared meter
        // values.
        if (SaveChar(charCode) is not { } s)
        {
            return;
        }
        if (s.affectionLevel >= maxAffectionLevel)
        {
            // The shared meter target may still be another character's: a meter started now must stop where it is.
            targetAffectionValue = s.currAffection;
            restAffectionValue = -1;
            Save();
            return;
        }
        // At most the next level's maximum, so one change raises the level by one at most.
        int cap = LevelMax(s.affectionLevel + 1);
        // Affection below the current maximum plus at most the next maximum leaves a remainder
        // below the next maximum. At level 0 with 900 of 1000, a gift of 5000 counts as 1100: the
        // sum is 2000, the level becomes 1 and 1000 of 1100 is carried over.
        s.currAffection = AddSaturated(s.currAffection, Math.Min(cap, newAffectionAdj));
        if (s.currAffection < s.currMaxAffection)
        {
            targetAffectionValue = s.currAffection;
            Save();
            return;
        }
        // The meter first fills to the old maximum, while the record below already moves on to the
        // new level; GrowMeter catches up with it later.
        targetAffectionValue = s.currMaxAffection;
        int rest = s.currAffection - s.currMaxAffection;
        // Landing exactly on the maximum gives a rest of 0, which still means a level-up waits.
        // This is why "none" is -1 and not 0.
        restAffectionValue = rest;
        s.currAffection = rest;
        s.affectionLevel++;
        memoryShard = AddSaturated(memoryShard, 1);
        UpdateMemoryShardText();
        Save();
        if (s.affectionLevel < maxAffectionLevel)
        {
            s.currMaxAffection = LevelMax(s.affectionLevel);
        }
        else
        {
            // The top level: a full meter of one that never fills further.
            restAffectionValue = 0;
            s.currAffection = 1;
            s.currMaxAffection = 1;
        }
        // The gift threshold follows the new level at once, not only at the next start.
        if (StoryChar(charCode) is not null)
        {
            SetGiftThresholdByLevel(charCode);
        }
        // Writes the new maximum and gift threshold, which were not yet set at the save above.
        Save();
    }

    /// <summary>
    /// Sets maxima only; level and affection stay as they are. Characters at the top level get 1,
    /// the same value AdjustAffection gives on reaching it.
    /// </summary>
    public void UpdateMaxAffection()
    {
        foreach (var s in storySaveDataChars)
        {
            if (s is not null)
            {
                s.currMaxAffection = s.affectionLevel < maxAffectionLevel ? LevelMax(s.affectionLevel) : 1;
            }
        }
    }

    public void SetGiftThresholdByLevel(int charCode)
    {
        if (StoryChar(charCode) is { } c && SaveChar(charCode) is { } s)
        {
            // Linear in the level: a base of 10 and an increment of 5 give 25 at level 3.
            s.giftThreshold = c.giftThresholdAtZero + c.giftThresholdIncrement * s.affectionLevel;
        }
    }

    public void SetGiftThresholdByLevelForEveryone()
    {
        for (int i = 0; i < storyDataChars.Length; i++)
        {
            if (storyDataChars[i] is not null)
            {
                SetGiftThresholdByLevel(i);
            }
        }
    }

    // ---- unlocking pieces and difficulties ----

    public void CheckAndUnlockRpByLevelUp(int charCode)
    {
        // These range checks are silent, unlike InRange, because the start-up pass tries each slot
        // of rpCharData, and slots may be empty or have no unlocked save record.
        if (charCode < 0 || charCode >= rpCharData.Length || rpCharData[charCode] is not { } content
            || charCode >= rpCharSaveData.Length || rpCharSaveData[charCode] is not { isUnlockedChar: true } saves
            || SaveChar(charCode) is not { } s)
        {
            return;
        }
        for (int i = 0; i < content.rpDataPieceSpecific.Length; i++)
        {
            var piece = content.rpDataPieceSpecific[i];
            // The order matters: PieceSave creates a missing record and logs a bad index, so it is
            // asked only once the level suffices and the slot is known to hold a piece. Pieces
            // already open are skipped, so the unlock animation plays only for new ones.
            if (piece is null || s.affectionLevel < piece.unlockLevel || piece.IsEmptySlot || PieceSave(saves, i) is not { } record
                || record.isUnlocked[0])
            {
                continue;
            }
            record.isUnlocked[0] = true;
            rpUnlockTextAnim?.SetTrigger(rputInOutHash);
            Log.Info("New piece unlocked");
            // A difficulty without a real threshold opens with the piece; the others wait for a good enough play.
            for (int d = 1; d < piece.unlockVhr.Length && d < record.isUnlocked.Length; d++)
            {
                if (piece.unlockVhr[d] <= 0.01f)
                {
                    record.isUnlocked[d] = true;
                }
            }
        }
    }

    /// <summary>
    /// Run at start-up, this also opens pieces whose level was reached but whose level-up was never
    /// shown, since GrowMeter unlocks only when the meter gets there.
    /// </summary>
    public void CheckAndUnlockRpByLevelUpAllChar()
    {
        for (int i = 0; i < rpCharData.Length; i++)
        {
            CheckAndUnlockRpByLevelUp(i);
        }
    }

    public void CheckAndUnlockRpDifficulty(int charCode, int pieceCode)
    {
        // Hidden first, so that afterwards DiffiUnlockNoticeShown tells whether this very call
        // opened something.
        rpDiffiUnlockText?.SceneObject.SetActive(false);
        if (ContentPiece(charCode, pieceCode) is not { } piece || SavePiece(charCode, pieceCode) is not { } record)
        {
            return;
        }
        for (int d = 1; d < piece.unlockVhr.Length && d < record.isUnlocked.Length; d++)
        {
            // Each difficulty is judged by the best result on the one just below it. If
            // unlockVhr[1] is 0.8 and bestVhr[0] is 0.85, difficulty 1 opens, while difficulty 2
            // is compared with bestVhr[1].
            if (piece.unlockVhr[d] <= record.bestVhr[d - 1] && !record.isUnlocked[d])
            {
                record.isUnlocked[d] = true;
                rpDiffiUnlockText?.SceneObject.SetActive(true);
            }
        }
    }

    /// <summary>
    /// Opens one difficulty without checking level or results, and shows no notice.
    /// </summary>
    public void UnlockSingleRp(int charCode, int pieceCode, int diffiCode)
    {
        if (SavePiece(charCode, pieceCode) is { } record && InRange(diffiCode, record.isUnlocked.Length, "difficulty"))
        {
            record.isUnlocked[diffiCode] = true;
        }
    }

    public void ClearPerformanceRecord()
    {
        foreach (var c in rpCharSaveData)
        {
            if (c is null)
            {
                continue;
            }
            c.isUnlockedChar = false;
            foreach (var p in c.rpSaveDataPieceSpecific)
            {
                if (p is not null)
                {
                    // Clearing in place zeroes the entries but keeps each array's length, which
                    // the unlock loops use as a bound.
                    Array.Clear(p.isUnlocked);
                    Array.Clear(p.isPlayed);
                    Array.Clear(p.bestScore);
                    Array.Clear(p.bestHiCombo);
                    Array.Clear(p.bestVhr);
                }
            }
        }
    }

    // ---- affection panel and report meter ----

    public void LoadAffectionPanel(int newCharCode)
    {
        // OnFrame passes this code to GrowMeter, so it decides whose pieces and level a level-up
        // on this panel uses.
        links.GiftingCharCode = newCharCode;
        if (SaveChar(newCharCode) is { } s)
        {
            ShowAffection(affectionPanelLevelText, affectionPanelMeter, s.affectionLevel, s.currMaxAffection, s.currAffection);
            ForgetPendingGrowth(s);
        }
        if (affectionPanel.Exists())
        {
            affectionPanel!.SceneObject.SetActive(true);
        }
        FadeAffectionPanelIn();
    }

    public void FadeAffectionPanelIn()
    {
        if (affectionPanel is not null)
        {
            affectionPanel.FadeToBDuration = links.fpBtnFadeDuration();
            affectionPanel.StartToB();
        }
    }

    public void FadeAffectionPanelOut()
    {
        if (affectionPanel is not null)
        {
            affectionPanel.FadeToADuration = links.fpBtnFadeDuration();
            affectionPanel.StartToA();
        }
    }

    public void ResetAffectionPanel()
    {
        if (affectionPanel.Exists())
        {
            affectionPanel!.HideAtOnce();
        }
        // The empty display matches level 0, whose maximum is maxAffectionAtZero.
        ShowAffection(affectionPanelLevelText, affectionPanelMeter, 0, maxAffectionAtZero, 0);
        links.GiftingCharCode = 0;
    }

    public void AffectionMeterStartGrowing()
    {
        affectionMeterGrowing = true;
        growingParticles?.Play();
    }

    /// <summary>
    /// Stores no character code: while this meter grows, OnFrame asks links.performingCharCode, so
    /// the character loaded here needs to be the one performing.
    /// </summary>
    public void LoadRsAffectionMeter(int newCharCode)
    {
        if (SaveChar(newCharCode) is { } s)
        {
            ShowAffection(rsAffectionLevelText, rsAffectionMeter, s.affectionLevel, s.currMaxAffection, s.currAffection);
            ForgetPendingGrowth(s);
        }
    }

    /// <summary>
    /// A freshly loaded meter shows the character as it is, so growth another meter left unshown (another
    /// character's target, a level-up nobody watched) must not carry over into it.
    /// </summary>
    private void ForgetPendingGrowth(StorySaveDataChar s)
    {
        targetAffectionValue = s.currAffection;
        restAffectionValue = -1;
    }

    public void ResetRsAffectionMeter() => ShowAffection(rsAffectionLevelText, rsAffectionMeter, 0, maxAffectionAtZero, 0);

    public void RsAffectionMeterStartGrowing() => rsAffectionMeterGrowing = true;

    private static void ShowAffection(ShownText? levelText, ShownMeter? meter, int level, int max, int value)
    {
        levelText?.SetText(NumberText.Int(level));
        meter?.SetMax(max);
        meter?.SetValue(value);
    }

    // ---- options ----

    public void SetCameraZoomFx(bool czfBool)
    {
        isCameraFxOn = czfBool;
        toggleCameraZoomFx?.SetIsOn(czfBool);
    }

    /// <summary>
    /// Updates the field, the slider and the text together, so they agree whoever makes the change.
    /// </summary>
    public void SetDelayAdj(float newDelayAdj)
    {
        delayAdj = newDelayAdj;
        sliderDelayAdj?.SetValue(newDelayAdj);
        textDelayAdjValue?.SetText(DelayAdjText(newDelayAdj));
    }

    /// <summary>
    /// Save calls this only after the file has been written, so a failed save shows no animation.
    /// </summary>
    public void SavingAnim()
    {
        savingDiscAnim?.SetTrigger(savingHash);
        savingNoteEighthAnim?.SetTrigger(savingHash);
        savingNoteHalfAnim?.SetTrigger(savingHash);
        savingNoteSixteenthAnim?.SetTrigger(savingHash);
    }

    // ---- lookups that log instead of throwing on a bad code ----

    private StorySaveDataChar? SaveChar(int charCode) =>
        InRange(charCode, storySaveDataChars.Length, "character code") ? storySaveDataChars[charCode] : null;

    /// <summary>
    /// Returns null without a log line, because a character with no story constants is an ordinary
    /// case: the array starts empty and may have gaps.
    /// </summary>
    private StoryDataChar? StoryChar(int charCode) =>
        charCode >= 0 && charCode < storyDataChars.Length ? storyDataChars[charCode] : null;

    private RpDataPieceSpecific? ContentPiece(int charCode, int pieceCode) =>
        InRange(charCode, rpCharData.Length, "character code") && rpCharData[charCode] is { } c
            && InRange(pieceCode, c.rpDataPieceSpecific.Length, "piece code") ? c.rpDataPieceSpecific[pieceCode] : null;

    private RpSaveDataPieceSpecific? SavePiece(int charCode, int pieceCode) =>
        InRange(charCode, rpCharSaveData.Length, "character code") && rpCharSaveData[charCode] is { } c
            ? PieceSave(c, pieceCode) : null;

    /// <summary>
    /// An empty slot within range is filled with a new record that is stored in the array, so what
    /// callers change on it is kept and saved. Null therefore means only that the code was out of
    /// range.
    /// </summary>
    private static RpSaveDataPieceSpecific? PieceSave(RpSaveDataCharSpecific c, int pieceCode) =>
        InRange(pieceCode, c.rpSaveDataPieceSpecific.Length, "piece code")
            ? c.rpSaveDataPieceSpecific[pieceCode] ??= new RpSaveDataPieceSpecific()
            : null;

    private static bool InRange(int index, int length, string what)
    {
        if (index >= 0 && index < length)
        {
            return true;
        }
        Log.Warning($"Invalid {what} {NumberText.Int(index)}");
        return false;
    }

    /// <summary>
    /// Adding as long avoids wrap-around: 2147483647 plus 1 stays 2147483647 instead of turning
    /// negative.
    /// </summary>
    private static int AddSaturated(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
