/*
 * Plays through the concert hall as a player would: MainSceneKit builds the main scene on a
 * headless host, and the tests click controls and step simulated time past the fades. Helpers
 * enter the hall from the campus map or the title menu and click through its tutorial. Much state
 * is reached through the static story manager and translation engine, so a kit has to exist before
 * Sm or Tr is used. Tests of what survives a restart build two kits one after the other over the
 * same SharedDataFolder.
 */
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Platform;
using Cadenza.Game.Tests.Shell;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Story;

/// <summary>The concert hall on the main scene: comments on the chosen piece, the first-time tutorials and their cover.</summary>
[Collection("Engine")]
public sealed class ConcertHallTests
{
    /// <summary>
    /// Looked up on each use instead of being kept, because some tests build a second kit with a
    /// story manager of its own.
    /// </summary>
    private static StoryManager Sm => StoryManager.sManager!;

    private static string Line(SceneObject box) => box.Find("Line")!.GetComponent<Text>()!.Value;

    private static string Tr(string key) => TranslationEngine.Translate(key);

    /// <summary>From the campus map, the player clicks the concert hall; the menu slides in and lists its pieces.</summary>
    private static void EnterHallFromCampus(MainSceneKit kit)
    {
        kit.Gm.EnterStoryMap();
        kit.Host.StepSeconds(2);
        Assert.Equal(GameStatus.StoryMode, kit.Gm.currGS);
        kit.Host.Click(kit.Ui("Story Canvas/Campus Map/Concert Hall"));
        // The wait is reckoned from the button fade, with a second to spare, so the list is filled
        // even if that duration changes.
        kit.Host.StepSeconds(kit.Gm.fpBtnFadeDuration * 2 + 1.0);
        Assert.Equal(GameStatus.FreePlayMenu, kit.Gm.currGS);
        Assert.NotEmpty(kit.Gm.fpBtnList);
    }

    private static void ClickTutorialLine(MainSceneKit kit)
    {
        // The step after the click lets the flowchart put up its next line before the caller reads
        // it.
        kit.Host.Click(Sm.currTutCtrl!.dialogue!.box!);
        kit.Host.Step();
    }

    /// <summary>The hall's tutorial, line by line, until it is gone.</summary>
    private static void ClickThroughHallTutorial(MainSceneKit kit)
    {
        foreach (var key in new[] { "Tutorial_CH_1", "Tutorial_CH_2", "Tutorial_CH_3", "Tutorial_CH_4", "Tutorial_CH_5" })
        {
            // The text is compared before each click, so a skipped or repeated line fails at its
            // own key. The fifth click closes the last line and ends the tutorial.
            Assert.Equal(Tr(key), Sm.currTutCtrl!.dialogue!.lineText!.Value);
            ClickTutorialLine(kit);
        }
        // Exists is also false for an object that was destroyed while a reference to it remains,
        // which a null check would miss.
        Assert.False(Sm.currTutCtrl.Exists());
    }

    /// <summary>
    /// HitTest takes screen coordinates, so the centre of the rectangle is converted from world
    /// space.
    /// </summary>
    private static Vector2 ScreenCentre(SceneObject o) => UiScreen.WorldToScreen(o.GetComponent<UiRect>()!.WorldCenter);

    /// <summary>
    /// A piece not yet played is always commented on, one played only at normal half the time, and
    /// one played at hard a tenth of the time, whether or not normal was played too.
    /// </summary>
    public static TheoryData<int, int, bool, bool, float> CommentCases => new()
    {
        // character, piece, played at normal, played at hard, chance of a comment
        { 1, 0, false, false, 1f },
        { 1, 3, true, false, 0.5f },
        { 2, 1, true, true, 0.1f },
        { 2, 2, false, true, 0.1f },
    };

    [Theory]
    [MemberData(nameof(CommentCases))]
    public void The_character_comments_on_its_piece_at_the_rate_of_how_it_was_played(int c, int p, bool normal, bool hard, float rate)
    {
        using var kit = new MainSceneKit();
        // Marks the hall as already visited, so that its tutorial does not start over the comments
        // being counted.
        kit.Dm.ftConcertHall = false;
        kit.Gm.EnterFreePlay();
        kit.Host.StepSeconds(1.5);
        var played = kit.Dm.rpCharSaveData[c]!.rpSaveDataPieceSpecific[p]!.isPlayed;
        played[0] = normal;
        played[1] = hard;
        // A fixed seed gives the same draws on every run, so the measured rate cannot vary from
        // run to run.
        Rng.Seed(1234);

        int comments = 0;
        const int draws = 400;
        for (int i = 0; i < draws; i++)
        {
            // Draws directly instead of clicking a piece button. At rate 1 all 400 calls bring a
            // comment, so the once-per-piece limit of the buttons does not apply here.
            if (Sm.RandomShowRpComment(c, p))
            {
                comments++;
                Assert.True(Sm.concertHallDialogBox!.IsActiveSelf);
                Assert.Equal(Tr($"RpComment_{c}-{p}_1"), Line(Sm.concertHallDialogBox));
            }
        }

        // For a rate of 0.5 over 400 draws the standard deviation is sqrt(0.25 / 400) = 0.025, so
        // the margin of 0.06 is a little over two of them; for 0.1 it is four.
        Assert.InRange(comments / (float)draws, rate - 0.06f, rate + 0.06f);
        // The margin would let a rate of 0.94 pass, so a certain comment is counted exactly.
        if (rate >= 1f)
        {
            Assert.Equal(draws, comments);
        }
    }

    [Fact]
    public void The_shipped_hall_quiz_and_comment_flowcharts_hold_what_the_game_runs_and_their_texts_are_in_the_table()
    {
        using var kit = new MainSceneKit();
        // Blocks and variables are found by name in the flowchart data, so the compiler cannot
        // notice when one is renamed or missing.
        string[] hallBlocks = { "Enter From Campus", "Enter From Main Menu", "Exit", "Concert Hall Tut", "Rehearsal Tut", "Set Dialog CH", "Hide Dialog" };
        Assert.All(hallBlocks, b => Assert.True(Sm.concertHallFc!.HasBlock(b), b));
        Assert.True(Sm.quizFc!.HasBlock("Report"));
        foreach (var name in new[] { "questionNumTotal", "correctNum", "quizLabel", "timerOn" })
        {
            Assert.True(Sm.quizFc.HasVariable(name), name);
        }
        var assets = Path.Combine(AppContext.BaseDirectory, "content", "assets");
        var table = TranslationTable.Parse(File.ReadAllText(Path.Combine(assets, "translation.csv")), ";", out _)!;
        var keys = table.Keys.ToHashSet();
        foreach (int c in Cadenza.Game.Scenes.ConcertHallScreen.CommentedCharacters)
        {
            for (int level = 0; level < 4; level++)
            {
                // Quiz blocks are named by character and level, such as "1-0" to "1-3" for
                // character 1.
                Assert.True(Sm.quizFc.HasBlock($"{c}-{level}"));
            }
            // A comment of two or three lines on every piece the character ships with.
            for (int p = 0; keys.Contains($"PieceTitle_{c}-{p}"); p++)
            {
                // The loop stops at the first piece number without a PieceTitle key, so a
                // character's pieces have to be numbered from 0 without a gap.
                Assert.True(Sm.rpCommentFc[c]!.HasBlock(NumberText.Int(p)), $"{c}-{p}");
                Assert.Contains($"RpComment_{c}-{p}_2", keys);
                Assert.DoesNotContain($"RpComment_{c}-{p}_4", keys);
            }
        }
        for (int n = 0; n < Sm.qNumberTotal; n++)
        {
            Assert.Contains($"Quiz_Q{n}", keys);
            Assert.Contains($"Quiz_Q{n}_2", keys);
        }
        // Collects the translation keys of these flowcharts: a quoted value that is nothing but a
        // key in braces, such as "{Tutorial_CH_1}", yields Tutorial_CH_1. A value with a dollar
        // sign inside the braces, or with other text around them, does not match.
        var used = Directory.GetFiles(Path.Combine(assets, "Flowcharts", "Story"), "*.flow")
            .Where(f => Path.GetFileName(f) is "ConcertHall.flow" or "Quiz.flow" || Path.GetFileName(f).StartsWith("RpComment_", StringComparison.Ordinal))
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), "\"\\{([^}$\"]+)\\}\"").Select(m => m.Groups[1].Value))
            .Distinct()
            .ToList();
        // Guards the next check, which would pass on an empty list if the pattern or the file
        // names stopped matching.
        Assert.True(used.Count > 60);
        Assert.DoesNotContain(used, k => !keys.Contains(k));
        // Every operation they call is there for them, with the arguments they give.
        var charts = new[] { Sm.concertHallFc!, Sm.quizFc }.Concat(Sm.rpCommentFc.OfType<Flowchart>());
        Assert.All(charts, fc => Assert.Empty(fc.Asset!.Problems));
    }

    [Fact]
    public void Flowcharts_can_call_every_hall_tutorial_and_quiz_operation()
    {
        // Flowchart data calls these operations by name, so one that is renamed in code but not
        // here shows up as unregistered.
        string[] names =
        {
            "EnterConcertHallFromCampus", "EnterConcertHallFromMainMenu", "ExitConcertHall", "CheckAndCallConcertHallTut",
            "CheckAndCallRehearsalTut", "EquipAutoPitch", "EquipAutoRhythm", "RandomShowRpComment", "HideConcertHallDialogBox",
            "TapConcertHallCharPortrait", "TriggerCharChat", "SetQuizParameters", "ClearQuizParameters", "QuizRandomizer",
            "ResetUsedQuestionList", "InitializeCampusMapTutorial", "InitializeConcertHallTutorial", "InitializeGeneralTutorial",
            "ClearTutorial", "TutHandlerResetDarkCover", "TutHandlerSetAlpha", "TutHandlerCampusMap", "TutHandlerConcertHall",
            "TutHandlerGeneral", "SetSayDialog", "HideSayDialog",
        };
        using var kit = new MainSceneKit();
        // DoesNotContain with a predicate fails on the first name that is not registered, so the
        // failure names the operation.
        Assert.DoesNotContain(names, n => !OperationRegistry.Global.IsRegistered(n));
        Assert.True(OperationRegistry.Global.TryGet("InitializeGeneralTutorial", out var op));
        Assert.Equal(new[] { OperationParamKind.SceneObject }, op.Parameters);
    }

    [Fact]
    public void A_character_without_comments_still_counts_as_commented_and_its_box_still_hides()
    {
        using var kit = new MainSceneKit();
        kit.Dm.ftConcertHall = false;
        kit.Gm.EnterFreePlay();
        kit.Host.StepSeconds(1.5);
        // A character from a content bundle has a code past the comment table; character 0 is in it, empty.
        foreach (int code in new[] { 25, 0 })
        {
            // Returns true although no comment can be shown, and leaves a log line with the
            // character's code. Code 25 lies beyond the end of the table and 0 is an empty slot
            // within it, two cases that need separate guards.
            Assert.True(Sm.RandomShowRpComment(code, 0));
            Assert.True(Log.Contains(StoryManager.MissingCommentLog + NumberText.Int(code)));
        }
        // This piece has not been played, so its comment is certain and the box is surely open
        // before the hiding is tried.
        Assert.True(Sm.RandomShowRpComment(1, 2));
        Assert.True(Sm.concertHallDialogBox!.IsActiveSelf);

        // The current character now has no comment flowchart, yet hiding must still close the box
        // that another character's comment opened.
        kit.Gm.fpCurrChar = 25;
        Sm.HideConcertHallDialogBox();

        Assert.False(Sm.concertHallDialogBox.IsActiveSelf);
    }

    [Fact]
    public void Choosing_a_piece_in_the_hall_shows_its_comment_once_and_turning_the_page_hides_it()
    {
        using var player = new ReturningPlayer();
        var kit = player.Kit;
        // Without this the hall's tutorial would start on entering and its cover would take the
        // clicks meant for the pieces.
        kit.Dm.ftConcertHall = false;
        EnterHallFromCampus(kit);
        var box = Sm.concertHallDialogBox!;
        var second = kit.Gm.fpBtnList[1];
        var btn = second.GetComponent<RpBtnControl>()!;

        // The test counts on every first choice bringing a comment, which holds for pieces not yet
        // played, whose rate is 1.
        kit.Host.Click(second);
        Assert.True(btn.alreadyCommented && box.IsActiveSelf);
        Assert.Equal(Tr($"RpComment_1-{btn.pieceCode}_1"), Line(box));
        // The first click turns to the second line and the next one closes the box, so this
        // comment has exactly two lines.
        kit.Host.Click(box);
        Assert.Equal(Tr($"RpComment_1-{btn.pieceCode}_2"), Line(box));
        kit.Host.Click(box);
        Assert.False(box.IsActiveSelf);
        // Chosen again, or tapped on the portrait, the piece is not commented twice.
        kit.Host.Click(kit.Gm.fpBtnList[0]);
        // Closes the first piece's comment, so that a box open after the next click could only
        // come from the second piece commenting again.
        kit.Host.Click(box);
        kit.Host.Click(box);
        kit.Host.Click(second);
        Sm.TapConcertHallCharPortrait();
        Assert.False(box.IsActiveSelf);

        // A piece not chosen before opens the box again, which gives the page turn something to
        // hide.
        kit.Host.Click(kit.Gm.fpBtnList[2]);
        Assert.True(box.IsActiveSelf);
        kit.Host.Click(kit.Ui("Free Play Menu/Piece Menu Body/Character/Next Character"));
        Assert.False(box.IsActiveSelf);

        // Leaving the hall with a comment on the box: the next visit starts without it.
        kit.Host.Click(kit.Gm.fpBtnList[3]);
        Assert.True(box.IsActiveSelf);
        kit.Host.Click(kit.Ui("Free Play Menu/Back"));
        kit.Host.StepSeconds(2);
        Assert.Equal(GameStatus.StoryMode, kit.Gm.currGS);
        Assert.False(box.IsActiveSelf);
    }

    /// <summary>Title, Enter, the title menu's Free Play column, its Free Play row: into the hall.</summary>
    private static void EnterHallFromTitle(MainSceneKit kit)
    {
        // The title menu opens in two stages: the first click brings up the Free Play column, and
        // its own row can be clicked once that has had time to appear.
        kit.Host.Click(kit.TitleMenuButton("Top/Menu_Free Play"));
        kit.Host.StepSeconds(1.2);
        kit.Host.Click(kit.TitleMenuButton("Free Play/Menu_Free Play"));
        kit.Host.StepSeconds(kit.Gm.fpBtnFadeDuration * 2 + 1.0);
        Assert.Equal(GameStatus.FreePlayMenu, kit.Gm.currGS);
        Assert.NotEmpty(kit.Gm.fpBtnList);
    }

    [Fact]
    public void The_title_menus_free_play_enters_the_hall_with_its_first_tutorial_and_back_returns_to_the_title_menu()
    {
        using var folder = new SharedDataFolder();
        folder.MakeReturningPlayer(0);
        using var kit = new MainSceneKit(folder.Path);
        kit.Host.StepSeconds(1);
        kit.Host.TapKey(Key.Enter);
        kit.Host.StepSeconds(1);
        EnterHallFromTitle(kit);
        Assert.NotNull(Sm.currTutCtrl);
        // The first-time flag is cleared as soon as the tutorial starts, so leaving halfway does
        // not bring it back.
        Assert.False(kit.Dm.ftConcertHall);
        ClickThroughHallTutorial(kit);

        // Back goes to the title menu, not into a story the player has not entered.
        kit.Host.Click(kit.Ui("Free Play Menu/Back"));
        kit.Host.StepSeconds(2);
        Assert.Equal(GameStatus.TitleMenu, kit.Gm.currGS);
        Assert.True(kit.Gm.titleMenu!.IsActiveSelf);

        // The second visit has no tutorial.
        EnterHallFromTitle(kit);
        kit.Host.StepSeconds(2);
        Assert.False(Sm.currTutCtrl.Exists());
    }

    [Fact]
    public void Each_tutorial_runs_once_and_not_again_after_a_restart()
    {
        using var folder = new SharedDataFolder();
        folder.MakeReturningPlayer(0);
        // The inner block disposes of the first kit before another one loads the same folder,
        // which plays the part of a restart.
        using (var kit = new MainSceneKit(folder.Path))
        {
            EnterHallFromCampus(kit);
            Assert.NotNull(Sm.currTutCtrl);
            Assert.False(kit.Dm.ftConcertHall);
            ClickThroughHallTutorial(kit);

            // Switching rehearsal on for the first time starts a second tutorial, with a
            // first-time flag of its own.
            kit.Host.Click(kit.Gm.rehearsalToggle!.SceneObject);
            Assert.True(kit.Gm.rehearsalOn && Sm.currTutCtrl.Exists());
            Assert.False(kit.Dm.ftRehearsal);
            // The rehearsal tutorial lights mask 3 of the hall's set. The dark cover is moved
            // under the lit mask, so the cover's parent tells which one is in use.
            var lit = Sm.currTutCtrl!.concertHallArray[3]!;
            Assert.True(lit.IsActiveSelf && Sm.currTutCtrl.darkCoverTf!.Parent == lit);
            for (int i = 0; i < 3; i++)
            {
                ClickTutorialLine(kit);
            }
            Assert.False(Sm.currTutCtrl.Exists());
            // Writes the cleared flags to disk, where the second kit has to find them.
            Assert.True(kit.Dm.Save());
        }
        using (var kit = new MainSceneKit(folder.Path))
        {
            EnterHallFromCampus(kit);
            // The extra wait gives a tutorial that starts late the time to appear before its
            // absence is checked.
            kit.Host.StepSeconds(2);
            Assert.False(Sm.currTutCtrl.Exists());
            kit.Host.Click(kit.Gm.rehearsalToggle!.SceneObject);
            kit.Host.Step();
            Assert.True(kit.Gm.rehearsalOn);
            Assert.False(Sm.currTutCtrl.Exists());
        }
    }

    [Theory]
    [InlineData(1, "Tutorial_CH_1", false)]   // the audition: the hall's tutorial
    [InlineData(2, "Tutorial_RH_1", true)]    // night practice: rehearsal, with its tutorial
    public void The_end_of_a_movement_takes_the_player_into_the_hall_for_its_first_tutorial(int movement, string firstLine, bool rehearsal)
    {
        using var player = new ReturningPlayer();
        var kit = player.Kit;
        // For the rehearsal case the hall counts as visited, so its own tutorial does not come up
        // in place of the rehearsal's.
        kit.Dm.ftConcertHall = !rehearsal;
        kit.Gm.EnterStoryMap();
        kit.Host.StepSeconds(2);
        var story = kit.Gm.storyCanvas!.GetComponentsInTree<DialoguePanel>().Single();
        // Starts at the movement's closing block, so the test need not click through the whole
        // movement.
        Sm.MainStoryFlowchart(0, movement)!.ExecuteBlock("Finish");
        // Bounded: a line that never moves on fails here instead of hanging the run. A received item's dialog
        // covers the line until the player closes it.
        for (int clicks = 0; kit.Host.StepUntil(() => story.IsShowingLine, 10) && story.IsShowingLine; clicks++)
        {
            Assert.True(clicks < 40, $"the story's lines do not move on: \"{story.lineText?.Value}\"");
            if (Sm.messageDialogContainer!.GetComponentsInTree<ReceiveItemDialogControl>().FirstOrDefault() is { } received)
            {
                // The dialog is given its opening time before Close is clicked, and the same time
                // again to go away. The continue skips the click on the story box, but the round
                // still counts towards the limit of 40.
                kit.Host.StepSeconds(ReceiveItemDialogControl.panelFadeDuration + ReceiveItemDialogControl.blackBgResizeDuration);
                kit.Host.Click(received.SceneObject.Find("Panel/Close")!);
                kit.Host.StepSeconds(ReceiveItemDialogControl.panelFadeDuration + ReceiveItemDialogControl.blackBgResizeDuration);
                continue;
            }
            kit.Host.Click(story.box!);
            kit.Host.Step();
        }
        kit.Host.StepSeconds(kit.Gm.fpBtnFadeDuration * 2 + 1.0);

        Assert.Equal(GameStatus.FreePlayMenu, kit.Gm.currGS);
        Assert.Equal(rehearsal, kit.Gm.rehearsalOn);
        Assert.True(Sm.currTutCtrl.Exists());
        Assert.Equal(Tr(firstLine), Sm.currTutCtrl!.dialogue!.lineText!.Value);
    }

    [Fact]
    public void An_assist_equipped_by_the_story_is_on_disk_at_once()
    {
        using var folder = new SharedDataFolder();
        folder.MakeReturningPlayer(0);
        using (var kit = new MainSceneKit(folder.Path))
        {
            Sm.EquipAutoPitch();
            kit.Dm.autoRhythmEquipped = true;   // set after the save and never saved: the control
        }
        using (var kit = new MainSceneKit(folder.Path))
        {
            // Pitch kept and rhythm lost together show that the equip call itself saved, and not
            // the closing of the kit.
            Assert.True(kit.Dm.autoPitchEquipped);
            Assert.False(kit.Dm.autoRhythmEquipped);
        }
    }

    [Fact]
    public void The_lit_hole_passes_a_click_to_the_control_under_it_and_the_cover_takes_clicks_elsewhere()
    {
        using var player = new ReturningPlayer();
        var kit = player.Kit;
        EnterHallFromCampus(kit);
        // Two clicks lead to the tutorial's third line, the step that lights the piece list.
        ClickTutorialLine(kit);
        ClickTutorialLine(kit);
        var tut = Sm.currTutCtrl!;
        Assert.True(tut.concertHallArray[0]!.IsActiveSelf);   // the piece list is lit
        var piece = kit.Gm.fpBtnList[0];
        var confirm = kit.Ui("Free Play Menu/Piece Menu Body/Confirm");

        // The hit may land on the button itself or on one of its children, such as its label, and
        // both count as reaching it.
        Assert.True(UiEvents.HitTest(ScreenCentre(piece))!.IsDescendantOf(piece) || UiEvents.HitTest(ScreenCentre(piece)) == piece);
        kit.Host.Click(piece);
        Assert.Equal(piece.GetComponent<RpBtnControl>(), kit.Gm.selectedRpBtnInFpMenu);
        // Confirm is enabled once a piece is chosen, so only the cover can be what keeps the click
        // below from starting the piece.
        Assert.True(confirm.GetComponent<Button>()!.Interactable);

        Assert.Equal(tut.darkCoverTf, UiEvents.HitTest(ScreenCentre(confirm)));
        kit.Host.Click(confirm);
        kit.Host.Step();
        Assert.Equal(GameStatus.FreePlayMenu, kit.Gm.currGS);

        // The comment and the tutorial step both wait; the start key moves on only the comment, shown last.
        var step = tut.dialogue!.lineText!.Value;
        Assert.Equal(Tr("RpComment_1-0_1"), Line(Sm.concertHallDialogBox!));
        // One key press must not move both waiting texts: the comment goes to its second line
        // while the tutorial keeps its step.
        kit.Host.TapKey(Key.Enter);
        kit.Host.Step();
        Assert.Equal(Tr("RpComment_1-0_2"), Line(Sm.concertHallDialogBox!));
        Assert.Equal(step, tut.dialogue.lineText.Value);
    }

    [Fact]
    public void Masks_light_one_control_at_a_time_and_the_campus_copy_of_the_hall_button_shows_with_the_first()
    {
        using var kit = new MainSceneKit();
        kit.Gm.EnterStoryMap();
        kit.Host.StepSeconds(2);
        // Called directly, as a flowchart would do it, so the masks can be switched without
        // playing the tutorial's lines.
        Sm.InitializeCampusMapTutorial();
        kit.Host.Step();
        var tut = Sm.currTutCtrl!;
        var copy = tut.concertHallBtnDup!;
        Assert.False(copy.IsActiveSelf);
        // The copy stands exactly where the real button is, so the lit button does not seem to
        // jump when the copy appears.
        Assert.Equal(Sm.concertHallBtnGo!.Transform.Position, copy.Transform.Position);
        Assert.Equal(tut.maskParentTf!.Children[^1], copy);

        Sm.TutHandlerCampusMap(0);
        Assert.True(tut.campusMapArray[0]!.IsActiveSelf && copy.IsActiveSelf);
        Assert.Equal(tut.campusMapArray[0], tut.darkCoverTf!.Parent);

        Sm.TutHandlerSetAlpha(0.4f);
        // An index of -1 puts out every mask, moves the cover back to the mask parent and resets
        // its alpha from 0.4 to 0.75.
        Sm.TutHandlerCampusMap(-1);
        Assert.False(tut.campusMapArray[0]!.IsActiveSelf || copy.IsActiveSelf);
        Assert.Equal(tut.maskParentTf, tut.darkCoverTf.Parent);
        Assert.Equal(0.75f, tut.darkCoverImg!.Color.A, 3);

        // The hall's tutorial replaces this one; an index past the masks hides them all, the cover with the last.
        Sm.InitializeGeneralTutorial(kit.Gm.campusMap!);
        // The replaced overlay is checked after a step, by which time it has been destroyed even
        // though tut still refers to it.
        kit.Host.Step();
        Assert.False(tut.Exists());
        var general = Sm.currTutCtrl!;
        Sm.TutHandlerGeneral(1);
        // Unlike -1, an index beyond the last mask leaves the cover under mask 1, where it
        // disappears together with its inactive parent.
        Sm.TutHandlerGeneral(99);
        Assert.All(general.generalMaskArray, m => Assert.False(m!.IsActiveSelf));
        Assert.Equal(general.generalMaskArray[1], general.darkCoverTf!.Parent);

        Sm.ClearTutorial();
        kit.Host.Step();
        Sm.TutHandlerGeneral(0);   // without an overlay nothing happens
        Assert.Null(Sm.currTutCtrl);
    }
}

/// <summary>The main scene for a player past the first-time steps who has not been in the hall yet.</summary>
internal sealed class ReturningPlayer : IDisposable
{
    private readonly SharedDataFolder _folder = new();

    public ReturningPlayer()
    {
        // The save has to be in the folder before the kit is built on it, since the kit starts the
        // game from that data.
        _folder.MakeReturningPlayer(0);
        Kit = new MainSceneKit(_folder.Path);
    }

    public MainSceneKit Kit { get; }

    public void Dispose()
    {
        // The kit goes first, so that the game is no longer running on the folder when it is
        // removed.
        Kit.Dispose();
        _folder.Dispose();
    }
}
