using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// The quiz driver: the quiz flowchart asks for each question, and this picks its level from the character's
/// affection and a number not asked yet; the questions and the counting of right answers are authored.
/// </summary>
public partial class StoryManager
{
    /// <summary>Question numbers per quiz block are 0 to this − 1.</summary>
    public int qNumberTotal = 10;

    public int currQuizCategory;
    public int currQuizLevel;
    public int currQuizNumber;

    /// <summary>Numbers already asked, one list for all characters and levels; it outlives a quiz.</summary>
    public List<int> usedQuestionList = new();

    public int questionNumTotal;
    public int currQuestionNum;

    /// <summary>Character whose quiz runs, 0 = none.</summary>
    public int currCharCodeForQuiz;

    public bool quizTimerOn;

    public const string InvalidQuizCharLog = "Invalid quiz char code";
    public const string UsedListResetLog = "Reseting used question list automatically";

    public void SetQuizParameters(int newCharCode, int newQuestionNum, bool newTimerOn)
    {
        currCharCodeForQuiz = newCharCode;
        questionNumTotal = newQuestionNum;
        currQuestionNum = 0;
        quizTimerOn = newTimerOn;
        quizFc?.SetIntegerVariable("questionNumTotal", newQuestionNum);
        quizFc?.SetIntegerVariable("correctNum", 0);
    }

    public void ClearQuizParameters()
    {
        questionNumTotal = currQuestionNum = currCharCodeForQuiz = 0;
        quizTimerOn = false;
        quizFc?.SetIntegerVariable("questionNumTotal", 0);
        quizFc?.SetIntegerVariable("correctNum", 0);
    }

    public void ResetUsedQuestionList() => usedQuestionList.Clear();

    /// <summary>Asks the next question, or runs "Report" once every question of the quiz was asked.</summary>
    public void QuizRandomizer()
    {
        if (!quizFc.Exists())
        {
            Log.Warning("No quiz flowchart");
            return;
        }
        if (qNumberTotal < 1)
        {
            // No number could ever be drawn.
            Log.Warning($"The quiz has no question numbers (qNumberTotal {NumberText.Int(qNumberTotal)}); nothing runs");
            return;
        }
        currQuestionNum++;
        if (currQuestionNum > questionNumTotal)
        {
            quizFc!.ExecuteBlock("Report");
            return;
        }
        if (currCharCodeForQuiz != 0)
        {
            currQuizCategory = currCharCodeForQuiz;
        }
        else
        {
            Log.Warning(InvalidQuizCharLog);
        }
        do
        {
            currQuizLevel = QuizLevel(AffectionLevel(currCharCodeForQuiz));
            currQuizNumber = Rng.Range(0, qNumberTotal);
        }
        while (usedQuestionList.Contains(currQuizNumber));
        usedQuestionList.Add(currQuizNumber);
        if (usedQuestionList.Count >= qNumberTotal)
        {
            usedQuestionList.Clear();
            Log.Info(UsedListResetLog);
        }
        quizFc!.SetStringVariable("quizLabel", NumberText.Int(currQuizNumber));
        quizFc.SetBooleanVariable("timerOn", quizTimerOn);
        quizFc.ExecuteBlock(NumberText.Int(currQuizCategory) + "-" + NumberText.Int(currQuizLevel));
    }

    /// <summary>The question level for an affection level: higher affection brings harder questions.</summary>
    public int QuizLevel(int affectionLevel)
    {
        int max = DataManager.dManager?.maxAffectionLevel ?? 40;
        return affectionLevel switch
        {
            <= 9 => 0,
            <= 19 => Rng.Range(0, 2),
            <= 29 => Rng.Range(1, 3),
            _ when affectionLevel < max => Rng.Range(2, 4),
            _ => Rng.Range(0, 4),
        };
    }

    private static int AffectionLevel(int charCode) =>
        DataManager.dManager is { } dm && charCode >= 0 && charCode < dm.storySaveDataChars.Length && dm.storySaveDataChars[charCode] is { } s
            ? s.affectionLevel
            : 0;
}
