using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Game.Platform;

/// <summary>An operation called by a flowchart failed; the engine logs it and ends that block.</summary>
public sealed class FlowchartException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// Runs a flowchart asset on its object: named blocks as tasks of this component, typed variables by name,
/// message handlers reached by <see cref="Broadcast"/>.
/// </summary>
public sealed class Flowchart : Component
{
    private FlowchartAsset? _asset;

    // Runtime state, never shared between clones; made on first use so it also works before wake.
    [NotCloned] private Dictionary<string, FlowValue>? _values;
    [NotCloned] private Dictionary<(bool Handler, string Name), BlockRun>? _runs;

    /// <summary>A block or handler as it runs; finished once its task ends however it ends.</summary>
    private sealed class BlockRun(FlowBlock block)
    {
        public FlowBlock Block { get; } = block;
        public RoutineHandle? Handle { get; set; }
        public bool Finished { get; set; }
        public bool Stopped { get; set; }

        /// <summary>The block a menu choice hands over to once this one has ended.</summary>
        public FlowBlock? Next { get; set; }

        /// <summary>The game asked for this block again while it ran: it starts afresh once this copy ends.</summary>
        public bool StartAgain { get; set; }

        // Before StartRoutine returns, the handle is not known yet but the block is running.
        public bool Active => !Finished && (Handle is null || Handle.IsRunning);

        /// <summary>Ended from outside (stop all blocks); a start asked for meanwhile is dropped too.</summary>
        public bool Cancelled { get; private set; }

        public void Stop()
        {
            Cancelled = true;
            Stopped = true;
            Handle?.Stop();
        }
    }

    /// <summary>The parsed file; setting it stops the running blocks and puts every variable back to its declared value.</summary>
    /// <summary>The panel this flowchart speaks through; none for the one on screen.</summary>
    public IDialoguePanel? Panel { get; set; }

    public FlowchartAsset? Asset
    {
        get => _asset;
        set
        {
            StopAllBlocks();
            _asset = value;
            _values = null;
        }
    }

    private string Describe => $"{_asset?.Name ?? "no flowchart file"} on \"{ObjectPath}\"";

    private string ObjectPath
    {
        get
        {
            try
            {
                return SceneObject.Path;
            }
            catch (InvalidOperationException)
            {
                return "?";
            }
        }
    }

    private Dictionary<string, FlowValue> Values
    {
        get
        {
            if (_values is null)
            {
                _values = new Dictionary<string, FlowValue>(StringComparer.Ordinal);
                foreach (var v in _asset?.Variables ?? [])
                {
                    _values[v.Name] = v.Default;
                }
            }
            return _values;
        }
    }

    private Dictionary<(bool Handler, string Name), BlockRun> Runs => _runs ??= new();

    // ---- variables ----

    public void SetStringVariable(string name, string value) => SetVariable(name, FlowValue.Of(value));

    public void SetIntegerVariable(string name, int value) => SetVariable(name, FlowValue.Of(value));

    public void SetBooleanVariable(string name, bool value) => SetVariable(name, FlowValue.Of(value));

    /// <summary>The value, or "" with a log line when there is no string variable of that name.</summary>
    public string GetStringVariable(string name) => GetVariable(name, FlowType.String).Str;

    public int GetIntegerVariable(string name) => GetVariable(name, FlowType.Int).Int;

    public bool GetBooleanVariable(string name) => GetVariable(name, FlowType.Bool).Bool;

    public bool HasVariable(string name) => Values.ContainsKey(name);

    private void SetVariable(string name, FlowValue value)
    {
        if (CheckVariable(name, value.Type))
        {
            Values[name] = value;
        }
    }

    private FlowValue GetVariable(string name, FlowType type) =>
        CheckVariable(name, type) ? Values[name] : FlowValue.Default(type);

    private bool CheckVariable(string name, FlowType type)
    {
        if (!Values.TryGetValue(name ?? "", out var current))
        {
            Log.Warning($"Unknown flowchart variable \"{name}\" in {Describe}");
            return false;
        }
        if (current.Type != type)
        {
            Log.Warning($"Flowchart variable \"{name}\" in {Describe} is {FlowValue.TypeName(current.Type)}, not {FlowValue.TypeName(type)}");
            return false;
        }
        return true;
    }

    // ---- blocks ----

    public bool HasBlock(string name) => _asset?.HasBlock(name) == true;

    public bool IsBlockRunning(string name) => _runs is not null && _runs.TryGetValue((false, name), out var r) && r.Active;

    /// <summary>
    /// Starts the block as a task of this object; its first commands run now, up to the first that waits.
    /// A block that is running already (a question block asking for the next question, say) starts again once the
    /// running copy ends; one such start is kept, later ones while it waits are refused. False, with a log line,
    /// for an unknown block or a refused start.
    /// </summary>
    public bool ExecuteBlock(string name)
    {
        if (_asset is null || !_asset.BlockTable.TryGetValue(name ?? "", out var block))
        {
            Log.Warning($"Unknown block \"{name}\" in {Describe}");
            return false;
        }
        if (Runs.TryGetValue((false, block.Name), out var current) && current.Active && !current.Cancelled)
        {
            if (current.StartAgain)
            {
                Log.Warning($"Block \"{block.Name}\" is already running and due to start again in {Describe}");
                return false;
            }
            current.StartAgain = true;
            return true;
        }
        return Start(block) is not null;
    }

    /// <summary>Ends every running block and handler of this flowchart.</summary>
    public void StopAllBlocks()
    {
        if (_runs is null)
        {
            return;
        }
        foreach (var run in _runs.Values.ToList())
        {
            run.Stop();
        }
    }

    /// <summary>Runs the handler for this message on every flowchart in the loaded scenes, oldest object first.</summary>
    public static void Broadcast(string message)
    {
        var charts = SceneManager.LiveRoots
            .SelectMany(r => r.GetComponentsInTree<Flowchart>())
            .OrderBy(f => f.SceneObject.CreationIndex)
            .ToList();
        foreach (var fc in charts)
        {
            if (fc.IsAlive && fc._asset is not null && fc._asset.HandlerTable.TryGetValue(message ?? "", out var handler))
            {
                fc.Start(handler);
            }
        }
    }

    private BlockRun? Start(FlowBlock block)
    {
        string what = block.IsHandler ? $"Handler for \"{block.Name}\"" : $"Block \"{block.Name}\"";
        var key = (block.IsHandler, block.Name);
        if (Runs.TryGetValue(key, out var current) && current.Active)
        {
            Log.Warning($"{what} is already running in {Describe}");
            return null;
        }
        if (!IsAlive)
        {
            Log.Warning($"{what} cannot run: {Describe} is destroyed");
            return null;
        }
        var run = new BlockRun(block);
        Runs[key] = run;
        run.Handle = StartRoutine(RunBlock(run, key));
        if (run.Active || run.Finished)
        {
            return run;
        }
        // The engine refused the task (the object is inactive) and said so.
        Runs.Remove(key);
        return null;
    }

    private IEnumerator RunBlock(BlockRun run, (bool, string) key)
    {
        try
        {
            yield return RunCommands(run, run.Block.Commands);
        }
        finally
        {
            run.Finished = true;
            if (_runs is not null && _runs.TryGetValue(key, out var r) && r == run)
            {
                _runs.Remove(key);
            }
        }
        if (run.StartAgain && !run.Cancelled)
        {
            Start(run.Block);
        }
        if (run.Next is { } next)
        {
            Start(next);
        }
    }

    private IEnumerator RunCommands(BlockRun run, List<FlowCommand> commands)
    {
        for (int index = 0; index < commands.Count; index++)
        {
            var command = commands[index];
            if (run.Stopped)
            {
                yield break;
            }
            switch (command)
            {
                case WaitCommand w:
                    yield return Wait.Seconds(w.Seconds);
                    break;
                case SetCommand s:
                    Values[s.Variable] = s.Value.Eval(Values, s.Where);
                    break;
                case IfCommand i:
                    if (Choose(i) is { } body)
                    {
                        yield return RunCommands(run, body);
                    }
                    break;
                case RunCommand r:
                    if (_asset!.BlockTable.TryGetValue(r.Block, out var target) && Start(target) is { } started && r.WaitForIt && !started.Finished)
                    {
                        yield return Wait.Until(() => !started.Active);
                    }
                    break;
                case StopCommand:
                    run.Stopped = true;
                    yield break;
                case BroadcastCommand b:
                    Broadcast(b.Message);
                    break;
                case MusicCommand m:
                    Music(m);
                    break;
                case SfxCommand s:
                    WithMusicManager(s.Where, mm => mm.PlaySfx(s.Path));
                    break;
                case CallCommand c:
                    Call(c);
                    break;
                case SayCommand s:
                    yield return Say(s);
                    break;
                case MenuCommand:
                    // Consecutive menu lines make one menu; the chosen option's block takes over from this one.
                    int end = index;
                    while (end + 1 < commands.Count && commands[end + 1] is MenuCommand)
                    {
                        end++;
                    }
                    var options = commands.GetRange(index, end - index + 1).Cast<MenuCommand>().ToList();
                    index = end;
                    var chosen = new MenuChoice();
                    yield return Menu(options, chosen);
                    if (chosen.Target is { } chosenBlock && _asset!.BlockTable.TryGetValue(chosenBlock, out var next))
                    {
                        run.Next = next;
                        run.Stopped = true;
                        yield break;
                    }
                    break;
            }
        }
    }

    private sealed class MenuChoice
    {
        public string? Target;
    }

    /// <summary>Shows the line on the dialogue panel and waits for the player; skipped lines and a missing panel go on at once.</summary>
    private IEnumerator Say(SayCommand s)
    {
        var panel = Panel ?? DialoguePanels.Current;
        if (panel is null)
        {
            Log.Info($"{s.Where}: no dialogue panel, line skipped: {s.Text}");
            yield break;
        }
        bool done = false;
        panel.Say(Speech(s.Speaker), s.Portrait, Speech(s.Text), () => done = true);
        while (!done && !DialogueSkip.ShouldSkip)
        {
            yield return null;
        }
    }

    private IEnumerator Menu(List<MenuCommand> lines, MenuChoice chosen)
    {
        var options = lines.Where(l => l.TimeLimit <= 0f).ToList();
        var timeout = lines.LastOrDefault(l => l.TimeLimit > 0f);
        var panel = Panel ?? DialoguePanels.Current;
        if (panel is null || options.Count == 0)
        {
            Log.Info($"{lines[0].Where}: {(panel is null ? "no dialogue panel" : "a menu without options")}, menu skipped");
            chosen.Target = timeout?.Target;
            yield break;
        }
        int? pick = null;
        panel.ShowMenu(options.Select(o => Speech(o.Text)).ToList(), timeout?.TimeLimit ?? 0f, i => pick ??= i);
        while (pick is null)
        {
            yield return null;
        }
        chosen.Target = pick >= 0 && pick < options.Count ? options[pick.Value].Target : timeout?.Target;
    }

    /// <summary>
    /// A text as the player reads it: a whole "{key}" is translated (kept as written without a string table), and
    /// "{$name}" shows the variable's value.
    /// </summary>
    public string Speech(string text)
    {
        if (text.Length >= 2 && text[0] == '{' && text[^1] == '}' && text[1] != '$' && TranslationEngine.Current is { IsLoaded: true } engine)
        {
            text = engine.Lookup(text[1..^1]);
        }
        if (!text.Contains("{$", StringComparison.Ordinal))
        {
            return text;
        }
        foreach (var (name, value) in Values)
        {
            text = text.Replace("{$" + name + "}", value.Type switch
            {
                FlowType.String => value.Str,
                FlowType.Int => NumberText.Int(value.Int),
                _ => value.Bool ? "true" : "false",
            }, StringComparison.Ordinal);
        }
        return text;
    }

    private List<FlowCommand>? Choose(IfCommand i)
    {
        foreach (var (condition, body) in i.Branches)
        {
            if (condition.Eval(Values, i.Where).Bool)
            {
                return body;
            }
        }
        return i.Else;
    }

    private static void Music(MusicCommand m) => WithMusicManager(m.Where, mm =>
    {
        if (m.Action == MusicAction.Play)
        {
            mm.PlayMusic(m.Path, m.Loop, m.FadeSeconds);
        }
        else
        {
            mm.StopMusic(m.FadeSeconds);
        }
    });

    private static void WithMusicManager(SourceLine where, Action<MusicManager> action)
    {
        if (MusicManager.Instance.Exists())
        {
            action(MusicManager.Instance!);
        }
        else
        {
            Log.Warning($"{where}: no music manager in the scene");
        }
    }

    private static void Call(CallCommand c)
    {
        var args = new object?[c.Arguments.Length];
        for (int i = 0; i < args.Length; i++)
        {
            if (c.Arguments[i] is ObjectPathArgument p)
            {
                var obj = SceneManager.Find(p.Path);
                if (!obj.Exists())
                {
                    Log.Warning($"{c.Where}: no object \"{p.Path}\" for {c.Operation.Name}; the call is skipped");
                    return;
                }
                args[i] = obj;
            }
            else
            {
                args[i] = c.Arguments[i];
            }
        }
        try
        {
            c.Operation.Invoke(args);
        }
        catch (Exception e)
        {
            // The engine's task catch logs this with the object's path and ends the block.
            throw new FlowchartException($"{c.Where}: {c.Operation.Name} failed: {e.Message}", e);
        }
    }
}
