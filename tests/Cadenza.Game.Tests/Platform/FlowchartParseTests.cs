/*
 * Feeds flowchart text to the parser through a FlowTestKit and checks the asset that comes back,
 * its list of problems and the log. Single commands are wrapped by Around into a fixed eight-line
 * text, while the structure, garbage, length and declaration tests pass whole texts. Bad input is
 * expected to come back as entries in Problems and not as an exception. Messages begin with the
 * name t.flow, which the kit supplies, and a line number counted from 1.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Platform;

/// <summary>
/// xUnit runs the classes of one collection one after another. The log that is cleared and searched
/// here is static, so a class running at the same time could add lines to it or wipe it.
/// </summary>
[Collection("Engine")]
public sealed class FlowchartParseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every inline row parses with
    /// its own kit and Dispose releases it afterwards.
    /// </summary>
    private readonly FlowTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    // The line under test is line 5 of this file.
    private static string Around(string line) => $"""
        int n = 1
        string s = "a"
        bool b = false
        block "A"
        {line}
        end
        block "B"
        end
        """;

    [Theory]
    [InlineData("wait 1.5")]
    [InlineData("wait 0")]
    [InlineData("set n = n * 2 + -1")]
    [InlineData("set s = s + \"x\" + n + b")]
    [InlineData("set b = not b and n >= 2 or s == \"a\"")]
    [InlineData("run \"B\"")]
    [InlineData("run \"B\" wait")]
    [InlineData("stop")]
    [InlineData("broadcast \"3_Gift Received\"")]
    [InlineData("broadcast \"has # inside\" # and a comment")]
    [InlineData("music \"Audio/Music/Title\"")]
    [InlineData("music \"Audio/Music/Title\" fade 2 once")]
    [InlineData("music stop")]
    [InlineData("music fade 1.5")]
    [InlineData("sfx \"Audio/Sfx/Checkout\"")]
    [InlineData("call Typed 3 2.5 true")]
    [InlineData("call Typed -3 2 false")]
    [InlineData("call Record \"with \\\"quotes\\\"\"")]
    [InlineData("call Touch Root/Child")]
    [InlineData("call Touch \"Main Canvas/Dialog\"")]
    [InlineData("say \"{key}\"")]
    [InlineData("say \"Speaker\" \"Portrait\" \"{key}\"")]
    [InlineData("menu \"{option}\" -> \"B\"")]
    [InlineData("menu timeout 5 -> \"B\"")]
    [InlineData("    # only a comment")]
    [InlineData("")]
    public void Good_lines_read_without_problems(string line)
    {
        var asset = _kit.Parse(Around(line));

        Assert.Empty(asset.Problems);
        // Block B follows the tested line, so finding it shows that the line did not upset the
        // pairing of block and end.
        Assert.True(asset.HasBlock("A") && asset.HasBlock("B"));
    }

    /// <summary>
    /// Each row allows exactly one problem, so a rejected line must not cause follow-on errors.
    /// Some rows sit right at a limit: 2147483648 is one more than the largest int, and 1e3 is
    /// refused as an argument because of its exponent form. A stray else or elif is reported
    /// without opening or closing anything, so both blocks still pair up.
    /// </summary>
    [Theory]
    [InlineData("wait", "\"wait\" needs a number of seconds (0 or more)")]
    [InlineData("wait -1", "\"wait\" needs a number of seconds (0 or more)")]
    [InlineData("wait soon", "\"wait\" needs a number of seconds (0 or more)")]
    [InlineData("set n = \"x\"", "variable \"n\" is int, the value is string")]
    [InlineData("set q = 1", "unknown variable \"q\"")]
    [InlineData("set n = n +", "a value is missing")]
    [InlineData("set n = (1 + 2", "a \")\" is missing")]
    [InlineData("set n = 1.5", "numbers in expressions are whole")]
    [InlineData("set n = 2147483648", "\"2147483648\" is too large for an int")]
    [InlineData("set b = n < s", "\"<\" needs int, not string")]
    [InlineData("set b = n == s", "cannot compare int with string")]
    [InlineData("set b = 1 < 2 < 3", "comparisons do not chain; join them with and")]
    [InlineData("set n = n ? 2", "unexpected \"?\"")]
    [InlineData("run \"Nowhere\"", "unknown block \"Nowhere\"")]
    [InlineData("run B", "\"run\" needs a block name in quotes")]
    [InlineData("broadcast", "\"broadcast\" needs a message name in quotes")]
    [InlineData("stop now", "\"stop\" takes nothing after it")]
    [InlineData("music \"A\" loudly", "unexpected loudly after music \"A\"")]
    [InlineData("call Missing 1", "unknown operation \"Missing\"")]
    [InlineData("call Typed 1 2.5", "operation \"Typed\" takes 3 arguments, got 2")]
    [InlineData("call Typed x 2.5 true", "argument 1 of \"Typed\" must be an int, got x")]
    [InlineData("call Typed 1 1e3 true", "argument 2 of \"Typed\" must be a number, got 1e3")]
    [InlineData("call Typed 1 2 yes", "argument 3 of \"Typed\" must be true or false, got yes")]
    [InlineData("call Record bare", "argument 1 of \"Record\" must be a quoted string, got bare")]
    [InlineData("jump \"B\"", "unknown command \"jump\"")]
    [InlineData("say \"unclosed", "a quote is not closed")]
    [InlineData("say Speaker \"x\"", "expected say [\"Speaker\" [\"Portrait\"]] \"Text\"")]
    [InlineData("menu \"x\" \"B\"", "expected menu \"Text\" -> \"Block\" or menu timeout <seconds> -> \"Block\"")]
    [InlineData("menu \"x\" -> \"Nowhere\"", "unknown block \"Nowhere\"")]
    [InlineData("elif b", "\"elif\" without \"if\"")]
    [InlineData("else", "\"else\" without \"if\"")]
    [InlineData("int late = 1", "variables are declared outside blocks")]
    public void A_bad_line_is_logged_with_file_and_line_and_left_out(string line, string problem)
    {
        // The log outlives a single test, so without this a message left by an earlier one could
        // satisfy the check below.
        Log.Clear();

        var asset = _kit.Parse(Around(line));

        // The 5 is the position Around gives the command; a line added above it there changes the
        // number for every row.
        string expected = "t.flow line 5: " + problem;
        Assert.Equal(new[] { expected }, asset.Problems);
        Assert.True(Log.Contains(expected));
        Assert.True(asset.HasBlock("A") && asset.HasBlock("B"));
    }

    [Theory]
    [InlineData("block \"A\"\nwait 1", "t.flow line 1: missing \"end\" for block \"A\"")]
    [InlineData("end", "t.flow line 1: \"end\" without a block or if to close")]
    [InlineData("wait 1", "t.flow line 1: \"wait\" outside a block")]
    [InlineData("block \"A\"\nend\nblock \"A\"\nwait 1\nend", "t.flow line 3: block \"A\" is defined twice; the first is kept")]
    [InlineData("block \"A\"\nwait 1\nblock \"B\"\nend", "t.flow line 1: missing \"end\" for block \"A\"")]
    [InlineData("block \"A\"\nif true\nwait 1\nend", "t.flow line 1: missing \"end\" for block \"A\"")]
    [InlineData("block \"A\"\nif true\nwait 1", "t.flow line 2: missing \"end\" for if", "t.flow line 1: missing \"end\" for block \"A\"")]
    [InlineData("block A\nwait 1\nend", "t.flow line 1: \"block\" needs a block name in quotes")]
    [InlineData("on \"A\"\nend", "t.flow line 1: expected on message \"Name\"")]
    [InlineData("int 5 = 1", "t.flow line 1: \"int\" needs a variable name")]
    [InlineData("int and", "t.flow line 1: \"int\" needs a variable name")]
    [InlineData("int x = \"a\"", "t.flow line 1: variable \"x\" is int, its value is string")]
    [InlineData("int x = y", "t.flow line 1: unknown variable \"y\"")]
    [InlineData("int x\nint x", "t.flow line 2: variable \"x\" is declared twice")]
    [InlineData("block \"A\"\nif 1\nwait 1\nelse\nwait 2\nend\nend", "t.flow line 2: the condition of \"if\" is int, not bool")]
    [InlineData("block \"A\"\nif true\nelse\nelse\nend\nend", "t.flow line 4: \"else\" after \"else\"")]
    public void Structure_problems_name_the_line_and_the_rest_still_pairs_up(string text, params string[] problems)
    {
        var asset = _kit.Parse(text);

        Assert.Equal(problems, asset.Problems);
    }

    /// <summary>
    /// An exception from Parse fails the case by itself. Asking for at least one problem also rules
    /// out a parser that survives by silently ignoring the text.
    /// </summary>
    [Theory]
    [InlineData("\0\u0001\uFFFF")]
    [InlineData("block \"")]
    [InlineData("block \"A\"\nset n = ((((((((((")]
    [InlineData("on message\nend\nend\nelse\nelif\nif\n\"")]
    [InlineData("block \"A\\\"\nwait 1e40\nwait NaN\ncall\nmusic\nmenu\nsay\nrun\n")]
    public void Garbage_never_throws(string text)
    {
        var asset = _kit.Parse(text);

        Assert.NotEmpty(asset.Problems);
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET and would end the whole test process, so the
    /// length has to be refused before any deep recursion.
    /// </summary>
    [Fact]
    public void Very_long_expressions_are_refused_instead_of_exhausting_the_stack()
    {
        var asset = _kit.Parse("int n\nblock \"A\"\nset n = " + string.Concat(Enumerable.Repeat("(", 100_000)) + "1\nset n = 1" + string.Concat(Enumerable.Repeat(" + 1", 100_000)) + "\nend");

        Assert.Equal(new[] { "t.flow line 3: the expression is longer than 256 parts", "t.flow line 4: the expression is longer than 256 parts" }, asset.Problems);
    }

    [Fact]
    public void Declarations_keep_their_defaults_and_names_may_be_any_text()
    {
        var asset = _kit.Parse("""
            int count = -2 * 3
            bool flag = true
            string who
            string greeting = "Hi, " + "you"
            block "3"
            end
            block "4-2"
            end
            on message "3_Gift Received"
            end
            """);

        Assert.Empty(asset.Problems);
        // Defaults are worked out while parsing and read back in source form: -2 * 3 becomes -6,
        // strings keep their quotes, and a string declared without a value is empty.
        Assert.Equal(new[] { "count=-6", "flag=true", "who=\"\"", "greeting=\"Hi, you\"" },
            asset.Variables.Select(v => v.Name + "=" + v.Default));
        // The message handler is not listed among the blocks; it is found through HandlesMessage
        // instead.
        Assert.Equal(new[] { "3", "4-2" }, asset.BlockNames);
        Assert.True(asset.HandlesMessage("3_Gift Received"));
    }
}
