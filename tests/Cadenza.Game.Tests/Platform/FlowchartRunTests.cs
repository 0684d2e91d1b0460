/*
 * Runs parsed flowcharts on a headless host and checks the order of the operations they call,
 * their variables and the log. FlowTestKit makes the flowcharts, registers operations such as
 * Record, and collects what they were called with in Calls. ExecuteBlock runs a block up to its
 * first wait before it returns; after that, time moves only when a test steps the host. Most tests
 * share the text in Script, and the others write a small one of their own.
 */
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Tests.Platform;

[Collection("Engine")]
public sealed class FlowchartRunTests : IDisposable
{
    private readonly FlowTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private const string Script = """
        int n = 0
        int r = 0
        string label = ""
        bool flag = false

        block "Start"
            call Record "first"
            set n = 2
            wait 1
            call Record "after wait"
        end

        block "Long"
            wait 10
            call Record "never"
        end

        block "Typed"
            call Typed 3 2.5 true
            call Touch Stage/Actor
            call Touch "Stage/Nobody"
            call Record "went on"
        end

        block "Waiter"
            run "Long" wait
            call Record "long ended"
        end

        block "Boom"
            call Boom
            call Record "not reached"
        end

        block "Stopper"
            if true
                stop
            end
            call Record "not reached"
        end
        """;

    [Fact]
    public void A_block_runs_its_first_commands_in_the_calling_frame_then_waits()
    {
        var fc = _kit.Make(Script);

        Assert.True(fc.ExecuteBlock("Start"));

        Assert.Equal(new[] { "first" }, _kit.Calls);
        Assert.Equal(2, fc.GetIntegerVariable("n"));
        Assert.True(fc.IsBlockRunning("Start"));
        // The wait of 1 second is still open after 59 steps and over after the 60th, which fits a
        // step of one sixtieth of a second. A different step length would break this test first.
        _kit.Host.Step(59);
        Assert.Equal(new[] { "first" }, _kit.Calls);
        _kit.Host.Step();
        Assert.Equal(new[] { "first", "after wait" }, _kit.Calls);
        Assert.False(fc.IsBlockRunning("Start"));
    }

    [Fact]
    public void Operations_get_typed_arguments_and_a_missing_object_skips_only_that_call()
    {
        // Gives the path Stage/Actor something to find. Stage/Nobody is left out on purpose, so
        // that one call is skipped while the line after it still runs.
        _kit.Host.Build(() => new SceneObject("Actor", new SceneObject("Stage")));
        var fc = _kit.Make(Script);

        fc.ExecuteBlock("Typed");

        // True has a capital because the operation receives a real bool and writes it in the .NET
        // way, not the word from the flowchart.
        Assert.Equal(new[] { "Typed 3 2.5 True", "Touch Stage/Actor", "went on" }, _kit.Calls);
        Assert.True(Log.Contains("t.flow line 21: no object \"Stage/Nobody\" for Touch; the call is skipped"));
    }

    [Fact]
    public void An_unregistered_operation_is_refused_at_load_and_the_block_keeps_its_other_lines()
    {
        var fc = _kit.Make("block \"A\"\n  call Unknown 1\n  call Record \"still here\"\nend");

        Assert.True(Log.Contains("t.flow line 2: unknown operation \"Unknown\""));
        fc.ExecuteBlock("A");
        Assert.Equal(new[] { "still here" }, _kit.Calls);
    }

    [Fact]
    public void Unknown_blocks_are_refused_and_a_running_block_started_again_runs_once_more_after_it_ends()
    {
        var fc = _kit.Make(Script);

        Assert.False(fc.ExecuteBlock("Nope"));
        Assert.True(Log.Contains("Unknown block \"Nope\" in t.flow on \"fc\""));
        Assert.True(fc.HasBlock("Long") && !fc.HasBlock("Nope"));
        Assert.True(fc.ExecuteBlock("Start"));
        Assert.True(fc.ExecuteBlock("Start"));   // kept until the running copy ends
        Assert.False(fc.ExecuteBlock("Start"));  // one kept start is enough
        Assert.True(Log.Contains("Block \"Start\" is already running and due to start again in t.flow on \"fc\""));
        Assert.Equal(new[] { "first" }, _kit.Calls);
        // Just over the 1 second wait: the first copy ends and the kept start follows without a
        // new call, so "first" appears again. The second step of the same length ends that copy,
        // and nothing is left to start.
        _kit.Host.StepSeconds(1.02);
        Assert.Equal(new[] { "first", "after wait", "first" }, _kit.Calls);
        Assert.True(fc.IsBlockRunning("Start"));
        _kit.Host.StepSeconds(1.02);
        Assert.Equal(new[] { "first", "after wait", "first", "after wait" }, _kit.Calls);
        Assert.False(fc.IsBlockRunning("Start"));
        // Stopping everything drops a start that was waiting.
        fc.ExecuteBlock("Start");
        // This start is kept behind the running one. The stop drops both, so the two seconds add
        // nothing to the five calls, the fifth being the "first" of the copy that was stopped.
        fc.ExecuteBlock("Start");
        fc.StopAllBlocks();
        _kit.Host.StepSeconds(2);
        Assert.Equal(5, _kit.Calls.Count);
    }

    [Fact]
    public void A_block_that_asks_the_game_to_run_it_again_loops_until_its_count_is_done()
    {
        Flowchart? fc = null;
        // Registered before the flowchart is made, since an operation unknown at that point would
        // be refused. The lambda therefore captures fc while it is still null and reads it only
        // when the block calls Next.
        _kit.Ops.Register("Next", () =>
        {
            if (fc!.GetIntegerVariable("n") < 3)
            {
                // Ask is still running when its last line gets here, so the start is kept and
                // follows once the block ends. n is 1, then 2, and both ask again; at 3 the test
                // above fails and the loop stops. The three waits of 0.1 seconds fit well within
                // the one second stepped below.
                fc.ExecuteBlock("Ask");
            }
        });
        fc = _kit.Make("""
            int n = 0
            block "Ask"
                set n = n + 1
                call Record "question"
                wait 0.1
                call Next
            end
            """);

        fc.ExecuteBlock("Ask");
        _kit.Host.StepSeconds(1);

        Assert.Equal(3, fc.GetIntegerVariable("n"));
        Assert.Equal(new[] { "question", "question", "question" }, _kit.Calls);
        Assert.False(fc.IsBlockRunning("Ask"));
    }

    [Fact]
    public void StopAllBlocks_ends_waiting_blocks_and_they_can_run_again()
    {
        var fc = _kit.Make(Script);
        fc.ExecuteBlock("Start");
        fc.ExecuteBlock("Waiter");
        Assert.True(fc.IsBlockRunning("Long"));

        fc.StopAllBlocks();

        Assert.False(fc.IsBlockRunning("Start") || fc.IsBlockRunning("Waiter") || fc.IsBlockRunning("Long"));
        // Goes past the 10 seconds of Long, so a block that had only been marked as stopped would
        // still record "never" or "long ended" here.
        _kit.Host.StepSeconds(11);
        Assert.Equal(new[] { "first" }, _kit.Calls);
        Assert.True(fc.ExecuteBlock("Long"));
    }

    [Fact]
    public void Run_with_wait_resumes_after_the_other_block_ends()
    {
        var fc = _kit.Make(Script);

        fc.ExecuteBlock("Waiter");
        // Long still has a tenth of a second to wait, so neither block has recorded anything. The
        // string "never" is an ordinary record that does appear once the 10 seconds are over, and
        // Waiter goes on only after that.
        _kit.Host.StepSeconds(9.9);
        Assert.Empty(_kit.Calls);

        Assert.True(_kit.Host.StepUntil(() => !fc.IsBlockRunning("Waiter"), 30));
        Assert.Equal(new[] { "never", "long ended" }, _kit.Calls);
    }

    [Fact]
    public void Stop_ends_the_block_from_inside_an_if()
    {
        var fc = _kit.Make(Script);

        // The block has no wait, so it is already over when the call returns and no step is
        // needed. The stop has to leave the whole block and not just the if, or "not reached"
        // would be recorded.
        Assert.True(fc.ExecuteBlock("Stopper"));

        Assert.Empty(_kit.Calls);
        Assert.False(fc.IsBlockRunning("Stopper"));
    }

    [Fact]
    public void An_operation_that_throws_is_logged_and_ends_its_block()
    {
        _kit.Host.ExpectExceptions = true;
        var fc = _kit.Make(Script);

        fc.ExecuteBlock("Boom");

        Assert.Empty(_kit.Calls);
        Assert.False(fc.IsBlockRunning("Boom"));
        Assert.True(Log.Contains("Exception in Flowchart.task on \"fc\": t.flow line 31: Boom failed: bang"));
        // A block that failed must not stay marked as running, so it can be started again.
        Assert.True(fc.ExecuteBlock("Boom"));
    }

    [Fact]
    public void Broadcast_runs_the_handler_of_every_loaded_flowchart_in_creation_order()
    {
        // string.Format puts a different name into each copy, so Calls shows which flowchart
        // answered. Any other brace added to this text would have to be doubled.
        const string handler = "on message \"3_Gift Received\"\n  call Record \"{0}\"\nend";
        var first = _kit.Make(string.Format(handler, "first"), "first");
        _kit.Make(string.Format(handler, "second"), "second");
        _kit.Make("block \"Other\"\nend", "no handler");
        // Created last but placed under the first, so it comes before "second" in the tree.
        _kit.Make(string.Format(handler, "third"), "third", first.SceneObject);
        var hidden = _kit.Make(string.Format(handler, "hidden"), "hidden");
        hidden.SceneObject.SetActive(false);
        var gone = _kit.Make(string.Format(handler, "gone"), "gone");
        SceneObject.Destroy(gone.SceneObject);

        Flowchart.Broadcast("3_Gift Received");

        // Creation order is first, second, third, while a walk of the tree would give first,
        // third, second. The inactive and the destroyed flowchart do not answer at all.
        Assert.Equal(new[] { "first", "second", "third" }, _kit.Calls);
    }

    [Fact]
    public void A_broadcast_line_reaches_other_flowcharts_and_a_running_handler_is_not_restarted()
    {
        var sender = _kit.Make("block \"Send\"\n  broadcast \"Ping\"\nend");
        _kit.Make("on message \"Ping\"\n  call Record \"pinged\"\n  wait 1\nend", "listener");

        sender.ExecuteBlock("Send");
        // Send has no wait, so it is free to run again at once. The listener is still inside its
        // wait of 1 second and refuses the second message. Unlike a block started twice with
        // ExecuteBlock, the handler keeps no start for later.
        sender.ExecuteBlock("Send");

        Assert.Equal(new[] { "pinged" }, _kit.Calls);
        Assert.True(Log.Contains("Handler for \"Ping\" is already running in t.flow on \"listener\""));
    }

    [Fact]
    public void Variables_are_set_and_read_by_name_and_wrong_names_or_types_log()
    {
        var fc = _kit.Make(Script);

        fc.SetStringVariable("label", "hello");
        fc.SetIntegerVariable("n", 7);
        fc.SetBooleanVariable("flag", true);
        // A wrong type changes nothing: label still reads "hello" below. Reading with the wrong
        // type gives 0 and a log line, not an exception.
        fc.SetIntegerVariable("label", 3);
        fc.SetBooleanVariable("missing", true);

        Assert.Equal(("hello", 7, true), (fc.GetStringVariable("label"), fc.GetIntegerVariable("n"), fc.GetBooleanVariable("flag")));
        Assert.Equal(0, fc.GetIntegerVariable("flag"));
        Assert.True(Log.Contains("Flowchart variable \"label\" in t.flow on \"fc\" is string, not int"));
        Assert.True(Log.Contains("Flowchart variable \"flag\" in t.flow on \"fc\" is bool, not int"));
        Assert.True(Log.Contains("Unknown flowchart variable \"missing\" in t.flow on \"fc\""));
    }

    [Fact]
    public void A_clone_shares_the_file_but_starts_from_the_declared_values()
    {
        var fc = _kit.Make(Script);
        fc.SetIntegerVariable("n", 9);
        fc.ExecuteBlock("Long");

        // The original is changed and running when it is copied, so the copy would show 9 or a
        // running Long if state were carried over. Only the parsed asset is shared.
        var copy = SceneObject.Spawn(fc.SceneObject).GetComponent<Flowchart>()!;

        Assert.Same(fc.Asset, copy.Asset);
        Assert.Equal((9, 0), (fc.GetIntegerVariable("n"), copy.GetIntegerVariable("n")));
        Assert.False(copy.IsBlockRunning("Long"));
        Assert.True(copy.ExecuteBlock("Long"));
    }

    private sealed class SetsOnWake : Component
    {
        /// <summary>
        /// Static because AddComponent creates the component itself and takes no arguments. It must
        /// be set before the component is added, since OnWake reads it.
        /// </summary>
        public static Flowchart? Target;

        protected internal override void OnWake() => Target!.SetBooleanVariable("flag", true);
    }

    [Fact]
    public void Variables_can_be_set_from_another_component_s_wake_before_the_flowchart_wakes()
    {
        var holder = new SceneObject("holder");
        // Switched off before the flowchart is added, so the flowchart has not woken when the
        // other component writes to it. Its variables must therefore be usable as soon as Asset is
        // set.
        holder.SetActive(false);
        var fc = holder.AddComponent<Flowchart>();
        fc.Asset = _kit.Parse(Script);
        SetsOnWake.Target = fc;

        _kit.Host.Build(() => new SceneObject("setter").AddComponent<SetsOnWake>());

        Assert.True(fc.GetBooleanVariable("flag"));
    }

    /// <summary>
    /// For -5 the sum is (-5 + 3) * 2 - (-5 / 2) = -4 + 2 = -2, which holds only if division cuts
    /// toward zero; rounding down would give -1. For 101 it is 208 - 50 = 158. The value 10 lies
    /// right on the edge of n &gt;= 10 and must take the inner else.
    /// </summary>
    [Theory]
    [InlineData(-5, "negative", -2)]
    [InlineData(0, "edge 0", 6)]
    [InlineData(101, "edge 101", 158)]
    [InlineData(5, "small", 14)]
    [InlineData(10, "big", 21)]
    public void If_elif_else_choose_one_branch_and_set_does_int_arithmetic(int n, string label, int r)
    {
        var fc = _kit.Make("""
            int n = 0
            int r = 0
            string label = ""
            block "Classify"
                set r = (n + 3) * 2 - n / 2
                if n < 0
                    set label = "negative"
                elif n == 0 or n > 100
                    set label = "edge " + n
                else
                    if not (n >= 10)
                        set label = "small"
                    else
                        set label = "big"
                    end
                end
            end
            """);
        fc.SetIntegerVariable("n", n);

        fc.ExecuteBlock("Classify");

        Assert.Equal((label, r), (fc.GetStringVariable("label"), fc.GetIntegerVariable("r")));
    }

    [Fact]
    public void Division_by_zero_gives_zero_and_a_log_line()
    {
        // r starts at 5, so reading 0 afterwards proves that the line still assigned a value and
        // was not skipped.
        var fc = _kit.Make("int n = 0\nint r = 5\nblock \"A\"\n  set r = 10 / n\nend");

        fc.ExecuteBlock("A");

        Assert.Equal(0, fc.GetIntegerVariable("r"));
        Assert.True(Log.Contains("t.flow line 4: division by zero gives 0"));
    }

    [Fact]
    public void Without_a_dialogue_panel_lines_and_menus_pass_at_once()
    {
        // The menu target B has to exist, or the line would be refused at load. No step follows
        // ExecuteBlock, so "done" shows that neither the line nor the menu held the block up.
        var fc = _kit.Make("block \"A\"\n  say \"Mia\" \"{hello}\"\n  menu \"{yes}\" -> \"B\"\n  call Record \"done\"\nend\nblock \"B\"\nend");

        fc.ExecuteBlock("A");

        Assert.Equal(new[] { "done" }, _kit.Calls);
        Assert.True(Log.Contains("t.flow line 2: no dialogue panel, line skipped: {hello}"));
    }
}
