/*
 * Runs the chapter menu: its vertical slide, the fades between symphony pages, and the content of
 * each page. Opening the menu picks a page and jumps to it; PageFade fades the old page out,
 * rebuilds title and buttons for currSymNum while it is hidden, and fades back in.
 * RefreshMovementBtnList decides between a lock panel, a dissolving panel and movement buttons.
 * CheckAndPlayChapterAnim then plays what is waiting and moves revealed movements from status 1 to
 * 2 in the save data. SetMovementStatus raises statuses and saves them.
 */
using System.Collections;
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>The chapter menu: symphony pages of movement buttons, the memory-shard lock panel, the movement status.</summary>
public partial class StoryManager
{
    /// <summary>Title of the movement last chosen.</summary>
    public Text? chapterTitleText;

    /// <summary>The page whose alpha the page fades drive.</summary>
    public UiGroup? symPageCg;

    public Text? symTitleText;

    /// <summary>Movement button template (carries a <see cref="ChapterButtonControl"/>).</summary>
    public SceneObject? mmtBtnPrefab;

    /// <summary>Parent of the movement buttons and of the lock panel.</summary>
    public SceneObject? mmtBtnContainer;

    /// <summary>
    /// The spawned buttons of the current page. ClearMovementBtnList destroys them; the lock panel
    /// is held separately in currMsLockPanelCtrl.
    /// </summary>
    public List<SceneObject> movementBtnList = new();

    /// <summary>Lock panel template (carries a <see cref="MsLockPanelControl"/>).</summary>
    public SceneObject? msLockPanelPrefab;

    public MsLockPanelControl? currMsLockPanelCtrl;
    /// <summary>
    /// Indexes both storyDataSyms and storySaveDataSyms, so a page needs an entry in each to show
    /// its content.
    /// </summary>
    public int currSymNum;
    /// <summary>
    /// While either fade flag is set, page switches are ignored. PageFade also waits on
    /// isFadingOutPage to learn that the first fade has ended.
    /// </summary>
    public bool isFadingInPage;
    public bool isFadingOutPage;
    public float pageFadeDuration = 0.5f;

    /// <summary>The chapter menu, which slides vertically.</summary>
    public SceneObject? chaptersMenu;

    /// <summary>
    /// Flips when a slide starts, not when it ends, so a repeated request in the same direction
    /// returns early.
    /// </summary>
    public bool chaptersOnScreen;
    public bool chaptersMovingOut;
    public bool chaptersMovingIn;
    public float chaptersMoveStartTime;
    public float chaptersMoveDuration = 0.8f;

    /// <summary>World y of the menu out of view and in view.</summary>
    public float chaptersOffPosY;
    public float chaptersOnPosY;

    private static DataManager? Dm => DataManager.dManager;

    // ---- the slide ----

    private void MoveChapters()
    {
        if (chaptersMovingIn)
        {
            // Progress comes from elapsed time, not from a frame count: 0.4 seconds into a 0.8
            // second slide, t is 0.5.
            float t = (GameClock.Time - chaptersMoveStartTime) / chaptersMoveDuration;
            PlaceChapters(Ease.SmoothStep(chaptersOffPosY, chaptersOnPosY, t));
            if (t >= 1f)
            {
                chaptersMovingIn = false;
                // PageFade makes the same check when it ends. With the default durations the slide
                // ends at about 0.8 seconds and the fade at about 1.0, so buttons built at
                // mid-fade are revealed here, and the later check finds them at status 2.
                CheckAndPlayChapterAnim();
            }
        }
        if (chaptersMovingOut)
        {
            float t = (GameClock.Time - chaptersMoveStartTime) / chaptersMoveDuration;
            PlaceChapters(Ease.SmoothStep(chaptersOnPosY, chaptersOffPosY, t));
            if (t >= 1f)
            {
                chaptersMovingOut = false;
            }
        }
    }

    private void PlaceChapters(float y)
    {
        if (chaptersMenu.Exists())
        {
            var p = chaptersMenu!.Transform.Position;
            chaptersMenu.Transform.Position = p with { Y = y };
        }
    }

    public void ChaptersStartMovingIn()
    {
        if (chaptersOnScreen)
        {
            return;
        }
        // The page is chosen before the slide starts, so the menu comes in on the one with
        // something to reveal. If a page fade is already running, the jump is ignored and the
        // current page stays.
        int n = FindSymPageToRevealBtn();
        Log.Info("Sym Page Num to reveal = " + NumberText.Int(n));
        PageSwitchJump(n);
        Log.Info("Start Jump Page");
        chaptersMovingIn = true;
        chaptersMoveStartTime = GameClock.Time;
        chaptersOnScreen = true;
        UnloadAssets();
    }

    public void ChaptersStartMovingOut()
    {
        if (!chaptersOnScreen)
        {
            return;
        }
        chaptersMovingOut = true;
        chaptersMoveStartTime = GameClock.Time;
        chaptersOnScreen = false;
        Dm?.HideMemoryShardPanel();
        UnloadAssets();
    }

    /// <summary>The first released page holding a newly opened movement; the current page when there is none.</summary>
    public int FindSymPageToRevealBtn()
    {
        var dm = Dm;
        if (dm is null)
        {
            return currSymNum;
        }
        for (int i = 0; i < dm.storySaveDataSyms.Length; i++)
        {
            // Status 1 marks a movement that is open but not yet revealed. PageData gives null
            // past the end of the story data, so a surplus save entry is skipped.
            if (dm.storySaveDataSyms[i] is { } save && PageData(i) is { isReleased: true } && save.movementStatus.Contains(1))
            {
                return i;
            }
        }
        return currSymNum;
    }

    // ---- page switches ----

    public void PageSwitchLeft() => PageSwitchStep(-1);

    public void PageSwitchRight() => PageSwitchStep(+1);

    private void PageSwitchStep(int step)
    {
        // A second switch during a fade would run two fades against the same alpha.
        if (isFadingInPage || isFadingOutPage || Dm is not { } dm)
        {
            return;
        }
        int count = dm.storySaveDataSyms.Length;
        if (count == 0)
        {
            return;
        }
        // The page shown now is tried last, so a lone qualifying page fades out and back in.
        int page = currSymNum;
        for (int k = 0; k < count; k++)
        {
            // The remainder keeps the sign of its left operand in C#, so count is added before the
            // second one. With 3 pages, stepping left from page 0 gives -1, then 2, which wraps to
            // the last page.
            page = ((page + step) % count + count) % count;
            if (dm.storySaveDataSyms[page] is { isUnlockedSym: true } && PageData(page) is { isReleased: true })
            {
                // Set before the fade starts, because PageFade reads currSymNum when it rebuilds
                // the page.
                currSymNum = page;
                StartRoutine(PageFade());
                return;
            }
        }
    }

    /// <summary>
    /// Unlike the left and right steps, a jump does not test whether the page is unlocked or
    /// released. An index without data is caught later by RefreshMovementBtnList, which logs it and
    /// shows no buttons.
    /// </summary>
    public void PageSwitchJump(int newSymNum)
    {
        if (isFadingInPage || isFadingOutPage)
        {
            return;
        }
        currSymNum = newSymNum;
        StartRoutine(PageFade());
    }

    private IEnumerator PageFade()
    {
        // Must be set before the wait loop below, which would otherwise fall through and swap the
        // content while the old page is still visible.
        isFadingOutPage = true;
        StartRoutine(FadePage(1f, 0f, () => isFadingOutPage = false));
        while (isFadingOutPage)
        {
            yield return null;
        }
        // The page is faded out here, so the change of title and buttons is not seen.
        RefreshSymTitle();
        RefreshMovementBtnList();
        isFadingInPage = true;
        StartRoutine(FadePage(0f, 1f, () =>
        {
            // Cleared before the check, so page switches are accepted again as soon as the reveal
            // begins.
            isFadingInPage = false;
            CheckAndPlayChapterAnim();
        }));
    }

    /// <summary>
    /// Drives the alpha once per frame and calls end after the last step. PageFade uses that
    /// callback to clear its flags, so a fade that stopped early would leave page switching
    /// blocked.
    /// </summary>
    private IEnumerator FadePage(float from, float to, Action end)
    {
        float start = GameClock.Time;
        float t = 0f;
        while (t < 1f)
        {
            t = (GameClock.Time - start) / pageFadeDuration;
            if (symPageCg.Exists())
            {
                symPageCg!.Alpha = Ease.SmoothStep(from, to, t);
            }
            yield return null;
        }
        end();
    }

    // ---- building the page ----

    private StoryDataSym? PageData(int page) =>
        Dm is { } dm && page >= 0 && page < dm.storyDataSyms.Length ? dm.storyDataSyms[page] : null;

    private StorySaveDataSym? PageSave(int page) =>
        Dm is { } dm && page >= 0 && page < dm.storySaveDataSyms.Length ? dm.storySaveDataSyms[page] : null;

    public void RefreshSymTitle()
    {
        if (symTitleText.Exists() && PageData(currSymNum) is { } data)
        {
            ShowKey(symTitleText!, data.titleSym);
        }
    }

    /// <summary>Puts a text key into a label and translates it, keeping a key the label already remembers up to date.</summary>
    internal static void ShowKey(Text label, string key)
    {
        var engine = TranslationEngine.Current;
        // A label without a remembered key gets the key in braces, for example {abc}, for
        // TranslateSubtree to resolve; later calls only replace the key. With no engine the braced
        // key stays visible.
        if (engine is null || TranslationEngine.KeyOf(label) is null)
        {
            label.Value = "{" + key + "}";
            engine?.TranslateSubtree(label.SceneObject);
        }
        else
        {
            engine.SetKey(label, key);
        }
    }

    public void ClearMovementBtnList()
    {
        foreach (var b in movementBtnList)
        {
            SceneObject.Destroy(b);
        }
        movementBtnList.Clear();
        Log.Info("Movement Button List Cleared");
        // Setting the field to null keeps CheckAndPlayChapterAnim from starting a dissolve on a
        // panel that is being destroyed.
        if (currMsLockPanelCtrl is not null)
        {
            SceneObject.Destroy(currMsLockPanelCtrl.SceneObject);
            currMsLockPanelCtrl = null;
        }
    }

    /// <summary>
    /// Rebuilds the page from nothing and ends in one of three states: locked for lack of shards,
    /// showing a panel that will dissolve, or showing buttons. The tests must stay in this order,
    /// since the dissolve is meant only for a page whose requirement is met.
    /// </summary>
    public void RefreshMovementBtnList()
    {
        ClearMovementBtnList();
        int p = currSymNum;
        var dm = Dm;
        var data = PageData(p);
        var save = PageSave(p);
        if (dm is null || data is null || save is null)
        {
            Log.Warning($"Symphony page {p} has no story data; it shows no buttons");
            return;
        }
        // Holding exactly the required number is enough: with a requirement of 10, 9 shards keep
        // the page locked and 10 open it.
        if (dm.memoryShard < data.memoryShardReq)
        {
            MakeLockPanel();
            dm.ShowMemoryShardPanel();
            return;
        }
        dm.HideMemoryShardPanel();
        if (!save.isPlayedUnlockAnim)
        {
            var panel = MakeLockPanel();
            // Marked as played before the animation runs. The dissolve ends by calling this method
            // again, and with the flag still false it would make another panel without end.
            save.isPlayedUnlockAnim = true;
            if (panel is not null)
            {
                // Read by the panel's OnFirstFrame to hide its texts and by
                // CheckAndPlayChapterAnim to start the dissolve.
                panel.needDisappear = true;
            }
            return;
        }
        if (!mmtBtnPrefab.Exists())
        {
            return;
        }
        for (int m = 0; m < save.movementStatus.Length; m++)
        {
            int s = save.movementStatus[m];
            // Status 0 gets no button, so a position in movementBtnList can differ from the
            // movement number. Statuses 0, 2, 1 give two buttons, for movements 1 and 2.
            if (s == 0)
            {
                continue;
            }
            var obj = SceneObject.Spawn(mmtBtnPrefab!, mmtBtnContainer);
            var btn = obj.GetComponent<ChapterButtonControl>();
            if (btn is null)
            {
                Log.Warning("The movement button template has no ChapterButtonControl");
                SceneObject.Destroy(obj);
                // Every button comes from the same template, so the remaining ones would fail in
                // the same way.
                return;
            }
            // A movement beyond the end of titleMmts still gets its button, with an empty title
            // key.
            btn.Prepare(true, p, m, s, m < data.titleMmts.Length ? data.titleMmts[m] : "");
            movementBtnList.Add(obj);
        }
    }

    /// <summary>
    /// Gives null when the template is missing or carries no MsLockPanelControl, so callers must
    /// check before using the panel.
    /// </summary>
    private MsLockPanelControl? MakeLockPanel()
    {
        if (!msLockPanelPrefab.Exists())
        {
            return null;
        }
        var obj = SceneObject.Spawn(msLockPanelPrefab!, mmtBtnContainer);
        currMsLockPanelCtrl = obj.GetComponent<MsLockPanelControl>();
        return currMsLockPanelCtrl;
    }

    /// <summary>Starts the lock panel's dissolve if it is only there for it, and reveals newly opened buttons.</summary>
    public void CheckAndPlayChapterAnim()
    {
        if (currMsLockPanelCtrl.Exists() && currMsLockPanelCtrl!.needDisappear)
        {
            currMsLockPanelCtrl.PlayUnlockAnim();
        }
        foreach (var obj in movementBtnList)
        {
            // Only buttons still at status 1 pass.
            if (obj.GetComponent<ChapterButtonControl>() is not { statusCode: 1 } btn)
            {
                continue;
            }
            btn.PlayUnlockAnim();
            // The button and the save data both move to 2: the first stops a later check from
            // replaying the reveal, the second keeps a rebuilt page from doing so.
            btn.statusCode = 2;
            StoreRevealed(btn.isMainStory, btn.symCharNum, btn.mmtNum);
        }
    }

    /// <summary>Only the reveal writes 2, and only over 1. Nothing is saved here.</summary>
    private void StoreRevealed(bool isMain, int symCharNum, int mmtNum)
    {
        if (StatusArray(isMain, symCharNum) is { } a && mmtNum >= 0 && mmtNum < a.Length && a[mmtNum] == 1)
        {
            a[mmtNum] = 2;
        }
    }

    /// <summary>
    /// Picks the symphony's or the character's array, null when there is none. Callers write into
    /// the returned array to change the save data, so it must not become a copy.
    /// </summary>
    private int[]? StatusArray(bool isMain, int symCharNum)
    {
        if (Dm is not { } dm)
        {
            return null;
        }
        if (isMain)
        {
            return symCharNum >= 0 && symCharNum < dm.storySaveDataSyms.Length ? dm.storySaveDataSyms[symCharNum]?.movementStatus : null;
        }
        return symCharNum >= 0 && symCharNum < dm.storySaveDataChars.Length ? dm.storySaveDataChars[symCharNum]?.sideMovementStatus : null;
    }

    /// <summary>
    /// Raises a movement status (never lowers it); a non-zero main-story status opens its page. A change is saved at
    /// once, so a quit after a movement's rewards cannot lose the movement and let it pay them again.
    /// </summary>
    public void SetMovementStatus(bool isMain, int symCharNum, int movementNum, int statusCode)
    {
        var a = StatusArray(isMain, symCharNum);
        if (a is null || movementNum < 0 || movementNum >= a.Length)
        {
            Log.Warning($"No movement {movementNum} of {(isMain ? "symphony" : "character")} {symCharNum}; status {statusCode} not set");
            return;
        }
        // Compared before the next line raises the value; afterwards it could not be greater. A
        // stored 2 with a new 1 stays 2 and counts as no change, while a stored 0 with a new 1
        // becomes 1 and is saved.
        bool changed = statusCode > a[movementNum];
        a[movementNum] = Math.Max(a[movementNum], statusCode);
        // Tests the status passed in, not the stored one, so a call that raises nothing can still
        // unlock the page and cause a save.
        if (isMain && statusCode != 0 && Dm!.storySaveDataSyms[symCharNum] is { isUnlockedSym: false } sym)
        {
            sym.isUnlockedSym = true;
            changed = true;
        }
        if (changed)
        {
            Dm?.Save();
        }
    }

    /// <summary>The stored status of a movement, 0 when there is none.</summary>
    public int MovementStatus(bool isMain, int symCharNum, int movementNum) =>
        StatusArray(isMain, symCharNum) is { } a && movementNum >= 0 && movementNum < a.Length ? a[movementNum] : 0;
}
