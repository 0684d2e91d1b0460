/*
 * Runs the story quiz on the main scene and checks what the player sees against what the manager
 * holds. The first test enters through the library on the campus map and clicks through lines and
 * answers; the other two call SetQuizParameters and then QuizRandomizer, and read the manager's
 * fields and the blocks of quizFc. Expected texts are looked up by translation key, so the tests
 * pin which key is shown and not its wording. StoryManager.sManager, Rng and Log are static state
 * shared between tests, and the Engine collection keeps xUnit from running its tests in parallel.
 */
using Cadenza.Engine;
using Cadenza.Game.Tests.Shell;

namespace Cadenza.Game.Tests.Story;

/// <summary>The music quiz in the library of the campus map, on the main scene.</summary>
[Collection("Engine")]
public sealed class QuizTests
{
    /// <summary>
    /// Read anew on each use, because the manager is a static that is there only once a test has
    /// built its scene.
    /// </summary>
    private static StoryManager Sm => StoryManager.sManager!;

    private static string Tr(string key) => TranslationEngine.Translate(key);

    /// <summary>
    /// Single throws unless the story canvas holds exactly one dialogue panel, so a second panel
    /// would fail the tests here.
    /// </summary>
    private static DialoguePanel StoryDialogue(MainSceneKit kit) =>
        kit.Gm.storyCanvas!.GetComponentsInTree<DialoguePanel>().Single();

    private static void OnCampus(MainSceneKit kit)
    {
        kit.Gm.EnterStoryMap();
        kit.Host.StepSeconds(2);
    }

    /// <summary>
    /// Checks the text before clicking, so a wrong line fails at its own key and not some lines
    /// later. The step after the click lets the flowchart put up what follows, which the next call
    /// expects to find already showing.
    /// </summary>
    private static void NextLine(MainSceneKit kit, DialoguePanel panel, string key)
    {
        Assert.True(panel.IsShowingLine);
        Assert.Equal(Tr(key), panel.lineText!.Value);
        kit.Host.Click(panel.box!);
        kit.Host.Step();
    }

    [Fact]
    public void Ten_questions_are_asked_without_a_repeat_and_the_report_counts_the_right_answers()
    {
        using var player = new ReturningPlayer();
        var kit = player.Kit;
        OnCampus(kit);
        // Seeded before the library is clicked, so the question numbers drawn afterwards are the
        // same on each run.
        Rng.Seed(99);
        var panel = StoryDialogue(kit);
        kit.Host.Click(kit.Ui("Story Canvas/Campus Map/Library"));
        NextLine(kit, panel, "Quiz_Intro");

        var asked = new List<int>();
        for (int q = 0; q < 10; q++)
        {
            // The number must be read before the question is clicked through, since it forms the
            // keys of the question, its answers and its explanation.
            int n = Sm.currQuizNumber;
            asked.Add(n);
            NextLine(kit, panel, $"Quiz_Q{n}");
            // The question stays up over its three answers.
            Assert.True(panel.IsShowingMenu && panel.box!.IsActiveSelf);
            Assert.Equal(Tr($"Quiz_Q{n}"), panel.lineText!.Value);
            var options = panel.OptionTexts.ToList();
            Assert.Equal(3, options.Count);
            // Key suffix _0 is the right answer. Its place in the menu is found by text, so the
            // test does not depend on the order in which the answers are listed.
            int right = options.IndexOf(Tr($"Quiz_Q{n}_0"));
            Assert.True(right >= 0);
            bool answerRight = q % 3 != 2;   // three wrong answers out of ten
            // A wrong pick is the neighbour of the right one, wrapping round: with the right
            // answer at 2, (2 + 1) % 3 picks 0.
            int pick = answerRight ? right : (right + 1) % 3;
            kit.Host.Click(panel.optionContainer!.Children[pick]);
            if (answerRight)
            {
                NextLine(kit, panel, "Quiz_Right");
            }
            else
            {
                // A wrong answer costs one line more than a right one: the explanation of that
                // question follows the verdict.
                NextLine(kit, panel, "Quiz_Wrong");
                NextLine(kit, panel, $"Quiz_Why{n}");
            }
        }

        Assert.Equal(10, asked.Distinct().Count());
        Assert.True(Log.Contains(StoryManager.UsedListResetLog));
        // Rounds 2, 5 and 8 were answered wrongly, which leaves 7 right out of 10. The panel must
        // show the text with both variables already filled in.
        Assert.Equal(Tr("Quiz_Report").Replace("{$correctNum}", "7").Replace("{$questionNumTotal}", "10"), panel.lineText!.Value);
        kit.Host.Click(panel.box!);
        NextLine(kit, panel, "Quiz_Report_Other");
        // The counters are back at zero once the report's second line is clicked away, so a later
        // quiz does not start from this one's score.
        Assert.Equal(0, Sm.questionNumTotal);
        Assert.Equal(0, Sm.quizFc!.GetIntegerVariable("correctNum"));
    }

    [Fact]
    public void A_quiz_of_no_questions_reports_at_once_and_no_question_numbers_run_nothing()
    {
        using var player = new ReturningPlayer();
        var kit = player.Kit;
        OnCampus(kit);
        var panel = StoryDialogue(kit);

        // The second argument is the number of questions. With 0 the randomizer goes straight to
        // the report, which reads 0 of 0.
        Sm.SetQuizParameters(1, 0, false);
        Sm.QuizRandomizer();
        Assert.True(Sm.quizFc!.IsBlockRunning("Report"));
        Assert.Equal(Tr("Quiz_Report").Replace("{$correctNum}", "0").Replace("{$questionNumTotal}", "0"), panel.lineText!.Value);
        // The report has two lines, so it takes two clicks before its block ends.
        kit.Host.Click(panel.box!);
        kit.Host.Click(panel.box!);
        Assert.False(Sm.quizFc.IsBlockRunning("Report"));

        // Here five questions are requested but there are no numbers to draw from. The randomizer
        // must log this and start neither a question nor the report, leaving the question count at
        // 0.
        Sm.qNumberTotal = 0;
        Sm.SetQuizParameters(1, 5, false);
        Sm.QuizRandomizer();
        Assert.Equal(0, Sm.currQuestionNum);
        Assert.False(Sm.quizFc.IsBlockRunning("Ask") || Sm.quizFc.IsBlockRunning("1-0") || Sm.quizFc.IsBlockRunning("Report"));
        Assert.Contains(Log.Texts, t => t.StartsWith("The quiz has no question numbers", StringComparison.Ordinal));
    }

    [Fact]
    public void Question_levels_follow_the_affection_level_and_a_quiz_without_character_keeps_the_last_category()
    {
        using var kit = new MainSceneKit();
        Rng.Seed(5);
        (int Affection, int[] Levels)[] table =
        {
            (0, new[] { 0 }), (9, new[] { 0 }), (10, new[] { 0, 1 }), (19, new[] { 0, 1 }), (20, new[] { 1, 2 }), (29, new[] { 1, 2 }),
            (30, new[] { 2, 3 }), (39, new[] { 2, 3 }), (40, new[] { 0, 1, 2, 3 }),
        };
        foreach (var (affection, levels) in table)
        {
            // The level is drawn at random within a band, so 200 draws are reduced to the sorted
            // set of levels seen. For affection 25 that set would be 1 and 2; a level outside the
            // band, or one that does not turn up, fails the comparison.
            var seen = Enumerable.Range(0, 200).Select(_ => Sm.QuizLevel(affection)).Distinct().Order().ToArray();
            Assert.Equal(levels, seen);
        }

        // Affection 25 falls in the band from 20 to 29, so the quiz for character 2 may only draw
        // level 1 or 2.
        kit.Dm.storySaveDataChars[2]!.affectionLevel = 25;
        Sm.SetQuizParameters(2, 2, true);
        Sm.QuizRandomizer();
        Assert.Equal(2, Sm.currQuizCategory);
        Assert.Contains(Sm.currQuizLevel, new[] { 1, 2 });
        Assert.True(Sm.quizFc!.GetBooleanVariable("timerOn"));
        Assert.Equal(Sm.currQuizNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), Sm.quizFc.GetStringVariable("quizLabel"));

        // Ends the blocks of the first quiz, so the second start does not run into a question
        // still waiting.
        Sm.quizFc.StopAllBlocks();
        // Character 0 is not valid for a quiz: it is logged, the category stays at the 2 of the
        // quiz before, and only the level is worked out afresh.
        Sm.SetQuizParameters(0, 2, false);
        Sm.QuizRandomizer();
        Assert.True(Log.Contains(StoryManager.InvalidQuizCharLog));
        Assert.Equal(2, Sm.currQuizCategory);
        Assert.Equal(0, Sm.currQuizLevel);   // the affection of record 0
    }
}
