using Cadenza.Engine;
using Cadenza.Game.Tests.Shell;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Story;

/// <summary>
/// A new player's first semester on the real main scene: the audition with its performance from the story, its
/// rewards, a quit and a restart that finds everything as it was left, and a replay that pays nothing twice.
/// </summary>
[Collection("Engine")]
public sealed class StoryRoadInMainTests : IDisposable
{
    private readonly SharedDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static StoryManager Sm => StoryManager.sManager!;

    private static DialoguePanel Dialogue(MainSceneKit kit) =>
        kit.Gm.storyCanvas!.Find("Dialogue")!.GetComponent<DialoguePanel>()!;

    /// <summary>Clicks the dialogue box through lines until a menu shows or no line is left.</summary>
    private static int ClickThroughLines(MainSceneKit kit, int max = 40)
    {
        var d = Dialogue(kit);
        int n = 0;
        while (n < max && WaitOutVideo(kit) && kit.Host.StepUntil(() => d.IsShowingLine || d.IsShowingMenu, 10) && d.IsShowingLine)
        {
            kit.Host.Click(d.box!);
            kit.Host.Step();
            n++;
        }
        return n;
    }

    /// <summary>A video between lines holds the movement for its length.</summary>
    private static bool WaitOutVideo(MainSceneKit kit) => kit.Host.StepUntil(() => !Sm.currVp.Exists(), 60 * 10);

    private static void ChooseByClick(MainSceneKit kit, string option)
    {
        WaitOutVideo(kit);
        var d = Dialogue(kit);
        Assert.True(d.IsShowingMenu);
        var button = d.optionContainer!.Children.First(o => o.GetComponentsInTree<Text>().First().Value == option);
        kit.Host.Click(button);
        kit.Host.Step();
    }

    /// <summary>
    /// A movement's end takes the player into the concert hall: its tutorial (when it shows) is clicked through, and
    /// the hall's Back button leads to the story map, where the chapter menu waits.
    /// </summary>
    private static void ThroughTheHallAndBack(MainSceneKit kit)
    {
        var gm = kit.Gm;
        Assert.True(kit.Host.StepUntil(() => gm.currGS == GameStatus.FreePlayMenu, 120));
        kit.Host.StepSeconds(gm.fpBtnFadeDuration * 2 + 1.5);
        for (int i = 0; i < 12 && Sm.currTutCtrl.Exists(); i++)
        {
            kit.Host.Click(Sm.currTutCtrl!.dialogue!.box!);
            kit.Host.StepSeconds(0.2);
        }
        Assert.False(Sm.currTutCtrl.Exists());
        kit.Host.Click(kit.Ui("Free Play Menu/Back"));
        kit.Host.StepSeconds(1.5);
        Assert.Equal(GameStatus.StoryMode, gm.currGS);
        if (!Sm.chaptersOnScreen)
        {
            kit.Host.Click(gm.storyCanvas!.Find("Chapters Button")!);
        }
    }

    private static void CloseRewardDialogs(MainSceneKit kit)
    {
        for (int i = 0; i < 4 && Sm.messageDialogQueue.Count > 0; i++)
        {
            var dialog = Sm.messageDialogQueue[0];
            kit.Host.StepSeconds(0.6);
            kit.Host.Click(dialog.Find("Panel/Close")!);
            kit.Host.StepSeconds(0.6);
            Assert.False(dialog.IsAlive);
        }
        Assert.Empty(Sm.messageDialogQueue);
    }

    /// <summary>From the title screen through the title menu onto the story map.</summary>
    private static void IntoStoryMap(MainSceneKit kit)
    {
        kit.Host.StepSeconds(1);
        kit.Host.TapKey(Key.Enter);
        kit.Host.StepSeconds(1);
        Assert.Equal(GameStatus.TitleMenu, kit.Gm.currGS);
        kit.Host.Click(kit.TitleMenuButton("Top/Menu_Story"));
        kit.Host.StepSeconds(1);
        kit.Host.Click(kit.TitleMenuButton("Story/Menu_Story"));
        kit.Host.StepSeconds(kit.Gm.fstSwipeInDur + kit.Gm.fstSwipeStayDur + kit.Gm.fstSwipeOutDur + 0.2);
        Assert.Equal(GameStatus.StoryMode, kit.Gm.currGS);
        Assert.True(kit.Gm.storyCanvas!.IsActiveSelf);
    }

    /// <summary>
    /// Waits for the chapter menu and its buttons (a first visit dissolves the page's lock panel first); clicks the
    /// button of movement m once revealed.
    /// </summary>
    private static void ClickMovement(MainSceneKit kit, int m)
    {
        SceneObject? Button() => Sm.movementBtnList.FirstOrDefault(b => b.GetComponent<ChapterButtonControl>() is { mmtNum: var n, isRevealing: false } && n == m);
        Assert.True(kit.Host.StepUntil(() => Button() is not null && !Sm.isFadingInPage && !Sm.chaptersMovingIn, 60 * 8),
            $"on={Sm.chaptersOnScreen} q={Sm.messageDialogQueue.Count} line={Dialogue(kit).IsShowingLine} {Dialogue(kit).lineText!.Value} btns=" + string.Join(",", Sm.movementBtnList.Select(b => b.GetComponent<ChapterButtonControl>()!.mmtNum + ":" + b.GetComponent<ChapterButtonControl>()!.statusCode)));
        kit.Host.StepSeconds(1.1);
        Assert.True(Sm.chaptersOnScreen);
        var button = Button()!;
        kit.Host.Click(button);
        kit.Host.Step();
    }

    /// <summary>Clara's etude from the story, nobody playing, to the report's done button and back to the story.</summary>
    private static void ThroughThePerformance(MainSceneKit kit)
    {
        var gm = kit.Gm;
        Assert.Equal(GameStatus.PieceIntro, gm.currGS);
        Assert.True(gm.inStory);
        Assert.True(kit.Host.StepUntil(() => gm.currGS == GameStatus.Playing, 600));
        Assert.Equal((1, 0), (NoteChecker.nChecker!.currCharCode, KeyboardControl.kbControl!.currPieceCode));
        Assert.True(kit.Host.StepUntil(() => gm.currGS == GameStatus.ReportScreen, 60 * 90));
        var report = gm.reportPanel!;
        kit.Host.StepUntil(() => !gm.inCurtainClosing, 120);
        Assert.True(report.IsShown);
        // The story waits behind the report.
        Assert.True(gm.storyCanvas!.IsActiveSelf);
        kit.Host.StepSeconds(gm.reportMeterDelay + gm.reportDoneDelay + 0.1);
        Assert.True(report.doneButton!.Interactable);
        kit.Host.Click(report.doneButton.SceneObject);
        kit.Host.Step();
        Assert.Equal(GameStatus.StoryMode, gm.currGS);
        kit.Host.StepSeconds(1);
        Assert.True(gm.storyCanvas!.IsActiveSelf);
    }

    [Fact]
    public void A_new_save_plays_the_audition_and_night_practice_and_a_restart_finds_them_as_left_with_no_reward_twice()
    {
        int moneyAfter;
        using (var kit = new MainSceneKit(_folder.Path))
        {
            Assert.Equal(GameStatus.FtueSettings, kit.Gm.currGS);
            kit.Host.StepSeconds(1);
            kit.Host.Click(kit.Ui("Ftue Menu/Start"));
            kit.Host.StepSeconds(kit.Gm.fstFadeInDuration + 0.2);
            Assert.Equal(GameStatus.StoryMode, kit.Gm.currGS);

            // The first-time route runs movement 0: the name is asked for, then it opens the audition.
            ClickThroughLines(kit);
            kit.Host.Click(kit.Ui("Story Canvas/Name Panel/Confirm"));
            kit.Host.Step();
            ClickThroughLines(kit);
            ChooseByClick(kit, "I'm ready.");
            ClickThroughLines(kit);
            ClickMovement(kit, 1);
            Assert.Equal("Audition", Sm.chapterTitleText!.Value);

            // Clara speaks with her portrait; the notes drift while she does.
            var d = Dialogue(kit);
            Assert.True(kit.Host.StepUntil(() => d.IsShowingLine, 10));
            Assert.Equal("", d.speakerText!.Value);
            Assert.NotNull(Sm.currStoryNoteFxManager);
            kit.Host.Click(d.box!);
            kit.Host.StepSeconds(0.5);
            Assert.Equal("Clara Voss", d.speakerText.Value);
            Assert.True(d.portrait!.onScreen);
            Assert.Equal("Portrait_1", d.portrait.shownPortrait);
            Assert.NotEmpty(Sm.currStoryNoteFxManager!.SceneObject.Children);
            ClickThroughLines(kit);
            ChooseByClick(kit, "Let's play.");
            Assert.Null(Sm.currStoryNoteFxManager);

            int moneyBefore = kit.Dm.money;
            ThroughThePerformance(kit);
            int fromReport = kit.Dm.money - moneyBefore;

            // Nobody played: the fail message brings Clara's line, then the rewards and the next movement.
            Assert.True(kit.Host.StepUntil(() => d.IsShowingLine, 30));
            Assert.StartsWith("That was rough", d.lineText!.Value);
            ClickThroughLines(kit);
            var dm = kit.Dm;
            Assert.True(dm.mementoObtained[1]);
            Assert.Equal(1, dm.giftAmount[1]);
            Assert.Equal(moneyBefore + fromReport + 300, dm.money);
            Assert.Equal(new[] { 3, 3, 1 }, dm.storySaveDataSyms[0]!.movementStatus.Take(3));
            Assert.Equal(2, Sm.messageDialogQueue.Count);
            moneyAfter = dm.money;

            // The reward dialogs are closed by their buttons; while one shows, the allowance line may wait under it.
            if (d.IsShowingLine)
            {
                CloseRewardDialogs(kit);
                Assert.Equal(1, ClickThroughLines(kit));
            }
            ThroughTheHallAndBack(kit);
            CloseRewardDialogs(kit);

            // Night Practice: Milo gets the rosin from the inventory, by clicks.
            ClickMovement(kit, 2);
            ClickThroughLines(kit);
            ChooseByClick(kit, "Give Milo a gift.");
            kit.Host.StepSeconds(Sm.itemsFadeInDuration + 0.1);
            Assert.Equal(2, Sm.currCharCodeForGifting);
            var rosin = Sm.generalGiftBtnList[0];
            kit.Host.Click(rosin.SceneObject);
            kit.Host.Step();
            var milo = dm.storySaveDataChars[2]!;
            int affection = milo.currAffection;
            kit.Host.Click(Sm.itemsConfirmBtn!.SceneObject);
            kit.Host.Step();
            Assert.Equal(affection + rosin.itemAffectionAmount, milo.currAffection);
            Assert.Equal(0, dm.giftAmount[1]);
            Assert.True(kit.Host.StepUntil(() => d.IsShowingLine, 30));
            Assert.StartsWith("For me?", d.lineText!.Value);
            Assert.Equal(0, Sm.currCharCodeForGifting);
            ClickThroughLines(kit);
            Assert.Equal(3, dm.storySaveDataSyms[0]!.movementStatus[2]);
            Assert.Equal(1, dm.drinkAmount[2]);
        }

        // Quit and restart: status, items and money as they were left.
        using (var kit = new MainSceneKit(_folder.Path))
        {
            var dm = kit.Dm;
            Assert.False(dm.ftue);
            Assert.Equal(new[] { 3, 3, 3 }, dm.storySaveDataSyms[0]!.movementStatus.Take(3));
            Assert.True(dm.mementoObtained[1]);
            Assert.Equal(0, dm.giftAmount[1]);
            Assert.Equal(1, dm.drinkAmount[2]);
            Assert.Equal(moneyAfter, dm.money);

            // Playing the audition again pays only the performance.
            IntoStoryMap(kit);
            kit.Host.Click(kit.Gm.storyCanvas!.Find("Chapters Button")!);
            ClickMovement(kit, 1);
            ClickThroughLines(kit);
            ChooseByClick(kit, "Let's play.");
            int moneyBefore = dm.money;
            ThroughThePerformance(kit);
            int fromReport = dm.money - moneyBefore;
            ClickThroughLines(kit);
            Assert.Equal(moneyBefore + fromReport, dm.money);
            Assert.Equal(0, dm.giftAmount[1]);
            Assert.Empty(Sm.messageDialogQueue);
            Assert.Equal(new[] { 3, 3, 3 }, dm.storySaveDataSyms[0]!.movementStatus.Take(3));
        }
    }
}
