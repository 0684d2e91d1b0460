namespace Cadenza.Game.Platform;

/// <summary>Where a command was written, for log lines ("Flowcharts/BgmTitle.flow line 4").</summary>
public readonly record struct SourceLine(string File, int Line)
{
    public override string ToString() => $"{File} line {Line}";
}

/// <summary>A declared flowchart variable and the value it starts with.</summary>
public sealed record FlowVariable(string Name, FlowValue Default)
{
    public FlowType Type => Default.Type;
}

/// <summary>
/// A parsed ".flow" file: variables, named blocks and message handlers. Immutable once parsed, so every
/// flowchart using it shares it. Lines that could not be read were logged and left out (see <see cref="Problems"/>).
/// </summary>
public sealed class FlowchartAsset
{
    internal FlowchartAsset(string name)
    {
        Name = name;
    }

    /// <summary>The resource path it was read from (or the name given to <see cref="Parse"/>).</summary>
    public string Name { get; }

    internal Dictionary<string, FlowVariable> VariableTable { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, FlowBlock> BlockTable { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, FlowBlock> HandlerTable { get; } = new(StringComparer.Ordinal);

    internal List<string> ProblemList { get; } = new();

    public IEnumerable<FlowVariable> Variables => VariableTable.Values;

    public IEnumerable<string> BlockNames => BlockTable.Keys;

    public IEnumerable<string> MessageNames => HandlerTable.Keys;

    /// <summary>The load-time problems, as logged: "file line N: what".</summary>
    public IReadOnlyList<string> Problems => ProblemList;

    public bool HasBlock(string name) => BlockTable.ContainsKey(name);

    public bool HandlesMessage(string message) => HandlerTable.ContainsKey(message);

    /// <summary>
    /// Reads flowchart text; never throws. Each bad line is logged with file and line and skipped. Operations are
    /// looked up in <paramref name="operations"/> (the global registry unless given), so register them first.
    /// </summary>
    public static FlowchartAsset Parse(string text, string name, OperationRegistry? operations = null) =>
        new FlowchartParser(name, operations ?? OperationRegistry.Global).Parse(text);
}

/// <summary>A named block or a message handler: a list of commands.</summary>
internal sealed class FlowBlock(string name, bool isHandler, SourceLine where)
{
    public string Name { get; } = name;

    public bool IsHandler { get; } = isHandler;

    public SourceLine Where { get; } = where;

    public List<FlowCommand> Commands { get; } = new();
}

internal abstract class FlowCommand
{
    public SourceLine Where { get; init; }
}

internal sealed class WaitCommand : FlowCommand
{
    public float Seconds { get; init; }
}

internal sealed class SetCommand : FlowCommand
{
    public string Variable { get; init; } = "";

    public FlowExpr Value { get; init; } = null!;
}

internal sealed class IfCommand : FlowCommand
{
    public List<(FlowExpr Condition, List<FlowCommand> Body)> Branches { get; } = new();

    public List<FlowCommand>? Else { get; set; }
}

internal sealed class RunCommand : FlowCommand
{
    public string Block { get; init; } = "";

    public bool WaitForIt { get; init; }
}

internal sealed class StopCommand : FlowCommand;

internal sealed class BroadcastCommand : FlowCommand
{
    public string Message { get; init; } = "";
}

internal enum MusicAction { Play, Stop }

internal sealed class MusicCommand : FlowCommand
{
    public MusicAction Action { get; init; }

    public string Path { get; init; } = "";

    public bool Loop { get; init; } = true;

    public float FadeSeconds { get; init; }
}

internal sealed class SfxCommand : FlowCommand
{
    public string Path { get; init; } = "";
}

internal sealed class CallCommand : FlowCommand
{
    public Operation Operation { get; init; } = null!;

    /// <summary>Converted at load; scene objects stay paths until the call.</summary>
    public object?[] Arguments { get; init; } = [];
}

internal sealed class SayCommand : FlowCommand
{
    public string Speaker { get; init; } = "";

    public string Portrait { get; init; } = "";

    public string Text { get; init; } = "";
}

internal sealed class MenuCommand : FlowCommand
{
    /// <summary>The option's text; empty for the time limit.</summary>
    public string Text { get; init; } = "";

    public string Target { get; init; } = "";

    /// <summary>Seconds before the target runs by itself; 0 for an ordinary option.</summary>
    public float TimeLimit { get; init; }
}
