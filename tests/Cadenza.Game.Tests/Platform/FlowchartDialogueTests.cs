/*
 * Checks that a flowchart waits at spoken lines and menus, and what it does with no panel or while
 * skipping. RecordingPanel takes the place of the screen: it stores the callbacks it is given and
 * never calls them, so a test decides when to go on by calling Done or Chosen and then stepping
 * the host. FlowTestKit collects what the Record calls leave, which shows the block that ran.
 */
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Tests.Platform;

/// <summary>Records what a flowchart shows and lets the test move on or choose.</summary>
internal sealed class RecordingPanel : IDialoguePanel
{
    public readonly List<string> Lines = new();
    public List<string> Options = new();
    public float TimeLimit;
    public Action? Done;
    public Action<int>? Chosen;

    public void Say(string speaker, string portrait, string text, Action done)
    {
        Lines.Add($"{speaker}|{portrait}|{text}");
        Done = done;
    }

    public void ShowMenu(IReadOnlyList<string> options, float timeLimit, Action<int> chosen)
    {
        Options = options.ToList();
        TimeLimit = timeLimit;
        Chosen = chosen;
    }
}

[Collection("Engine")]
public sealed class FlowchartDialogueTests : IDisposable
{
    private readonly FlowTestKit _kit = new();
    private readonly RecordingPanel _panel = new();

    public FlowchartDialogueTests()
    {
        _kit.Host.Build(() => SceneObject.Create<TranslationEngine>("CsvTranslator"));
        DialoguePanels.Add(_panel);
    }

    public void Dispose() => _kit.Dispose();

    private const string Script = """
        string playerName = "Ada"

        block "Start"
            say "{CharName_1}" "Portrait_1" "{MmtTitle_0-0}"
            say "Hello, {$playerName}."
            menu "{Menu_Yes}" -> "Yes"
            menu "No" -> "No"
            menu timeout 2 -> "Late"
            call Record "not reached"
        end

        block "Yes"
            call Record "yes"
        end

        block "No"
            call Record "no"
        end

        block "Late"
            call Record "late"
        end
        """;

    [Fact]
    public void Lines_are_translated_and_wait_for_the_panel()
    {
        var fc = _kit.Make(Script);

        fc.ExecuteBlock("Start");
        _kit.Host.Step(10);

        Assert.Equal(new[] { "Clara Voss|Portrait_1|Arrival" }, _panel.Lines);
        _panel.Done!();
        _kit.Host.Step();
        Assert.Equal("||Hello, Ada.", _panel.Lines[1]);
        Assert.Empty(_panel.Options);
    }

    /// <summary>
    /// The panel is told the time limit and reports a timeout as -1, which leads to the block
    /// "Late".
    /// </summary>
    [Theory]
    [InlineData(0, "yes")]
    [InlineData(1, "no")]
    [InlineData(-1, "late")]
    public void A_menu_waits_for_a_choice_then_the_chosen_block_takes_over(int choice, string expected)
    {
        var fc = _kit.Make(Script);
        fc.ExecuteBlock("Start");
        // ExecuteBlock gets as far as the first line before it returns, so Done is already set;
        // what follows each Done needs a step.
        _panel.Done!();
        _kit.Host.Step();
        _panel.Done!();
        _kit.Host.Step();

        Assert.Equal(new[] { "Yes", "No" }, _panel.Options);
        Assert.Equal(2f, _panel.TimeLimit);
        _kit.Host.Step(5);
        Assert.Empty(_kit.Calls);

        _panel.Chosen!(choice);
        _kit.Host.Step(2);

        Assert.Equal(new[] { expected }, _kit.Calls);
        Assert.False(fc.IsBlockRunning("Start"));
    }

    [Fact]
    public void Without_a_panel_lines_and_menus_are_passed_over_and_skipping_does_not_wait()
    {
        DialoguePanels.Remove(_panel);
        var fc = _kit.Make(Script);
        fc.ExecuteBlock("Start");
        _kit.Host.Step();
        Assert.Equal(new[] { "late" }, _kit.Calls);
        Assert.True(Log.Contains("t.flow line 6: no dialogue panel, menu skipped"));

        DialoguePanels.Add(_panel);
        DialogueSkip.Enabled = true;
        // Done is not called for this chart, so reaching the end shows that skipping does not
        // wait, though the panel still gets both lines. Only the last call is checked because
        // "late" is still in the list.
        var again = _kit.Make("block \"Start\"\n say \"a\"\n say \"b\"\n call Record \"end\"\nend\n");
        again.ExecuteBlock("Start");
        _kit.Host.Step(3);
        Assert.Equal(2, _panel.Lines.Count);
        Assert.Equal("end", _kit.Calls[^1]);
    }
}
