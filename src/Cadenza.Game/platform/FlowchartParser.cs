/*
 * Turns the text of a flowchart file into a FlowchartAsset of variables, blocks and message
 * handlers, collecting problems instead of stopping at the first. Parse feeds single lines to
 * ParseLine, which opens or closes constructs on a stack of frames or builds a command and adds it
 * to the list the innermost frame points at. Variables must be declared above the lines that use
 * them, while blocks may be named before they are defined, so those names are checked after the
 * last line. Below these sit the small readers that strip comments, split words and unescape
 * strings.
 */
using System.Text;
using Cadenza.Engine;

namespace Cadenza.Game.Platform;

/// <summary>One written word of a command line: a bare word or a quoted string (unescaped).</summary>
internal readonly record struct FlowWord(string Text, bool Quoted)
{
    /// <summary>
    /// Puts the quotes back so that error text such as the one in ParseMusic shows whether the word
    /// was bare or quoted; escapes are not restored.
    /// </summary>
    public override string ToString() => Quoted ? "\"" + Text + "\"" : Text;
}

/// <summary>A problem on one line; the parser reports it and skips the line.</summary>
internal sealed class FlowParseException(string message) : Exception(message);

/// <summary>
/// Reads ".flow" text line by line. Every problem is logged with file and line and that command is left out;
/// a broken construct opener ("if" with a bad condition) drops its whole body so the "end"s still pair up.
/// </summary>
internal sealed class FlowchartParser(string file, OperationRegistry operations)
{
    /// <summary>
    /// Message handlers use Block too. The difference matters to OpenIfFrame, which lets "elif" and
    /// "else" act on an If frame and nothing else.
    /// </summary>
    private enum FrameKind { Block, If }

    /// <summary>An open construct: where commands go now and what closes it.</summary>
    private sealed class Frame(FrameKind kind, int line, string label, List<FlowCommand> target)
    {
        public FrameKind Kind { get; } = kind;
        public int Line { get; } = line;
        public string Label { get; } = label;
        /// <summary>
        /// Settable because one "if" frame serves its branches in turn: "elif" and "else" point it
        /// at a new list without pushing another frame.
        /// </summary>
        public List<FlowCommand> Target { get; set; } = target;
        /// <summary>
        /// Null on Block frames. Elif and Else may dereference it because OpenIfFrame has checked
        /// the kind first.
        /// </summary>
        public IfCommand? If { get; init; }
        public bool SawElse { get; set; }
    }

    /// <summary>
    /// Filled while lines are read and not reset by Parse, so a parser instance serves one file.
    /// </summary>
    private readonly FlowchartAsset _asset = new(file);
    /// <summary>
    /// The innermost construct is on top. The bottom frame is a Block and those above it are Ifs,
    /// because OpenBlock and OpenHandler empty the stack before pushing and "if" needs something
    /// open.
    /// </summary>
    private readonly Stack<Frame> _open = new();
    // Targets of run and menu lines, checked once every block is known.
    private readonly List<(List<FlowCommand> Owner, FlowCommand Command, string Block)> _blockRefs = new();
    /// <summary>
    /// Counts from 1 and is set before each line is parsed; Here, new frames and the error reports
    /// read it.
    /// </summary>
    private int _line;

    public FlowchartAsset Parse(string text)
    {
        // The pair goes first: replacing lone "\r" before it would turn "a\r\nb" into three lines
        // instead of two and shift the reported line numbers.
        string[] lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            _line = i + 1;
            try
            {
                ParseLine(lines[i]);
            }
            catch (FlowParseException e)
            {
                Problem(_line, e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A reader bug must not cost the rest of the file.
                Problem(_line, "could not read this line: " + e.Message);
            }
        }
        // Reports each construct still open, innermost first, at the line that opened it. Commands
        // already read stay, since a block's list belongs to the asset from the start.
        while (_open.Count > 0)
        {
            var f = _open.Pop();
            Problem(f.Line, $"missing \"end\" for {f.Label}");
        }
        // Runs after the last line so that "run" and "menu" can name a block defined further down.
        // Commands collected in dropped bodies are checked as well, so their unknown blocks are
        // also reported.
        foreach (var (owner, command, block) in _blockRefs)
        {
            if (!_asset.HasBlock(block))
            {
                // Uses the command's own line, because _line stands at the end of the file by now.
                Problem(command.Where.Line, $"unknown block \"{block}\"");
                owner.Remove(command);
            }
        }
        return _asset;
    }

    private void Problem(int line, string message)
    {
        string text = $"{file} line {line}: {message}";
        _asset.ProblemList.Add(text);
        Log.Error(text);
    }

    private SourceLine Here => new(file, _line);

    private void ParseLine(string raw)
    {
        // A "#" inside quotes survives this, and a line that is blank or only a comment becomes
        // empty and is skipped.
        string line = StripComment(raw).Trim();
        if (line.Length == 0)
        {
            return;
        }
        // The keyword ends at the first space or tab and nowhere else, so say"Hi" without a space
        // is one unknown keyword.
        int space = line.IndexOfAny([' ', '\t']);
        string keyword = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (keyword)
        {
            case "int":
            case "bool":
            case "string":
                Declare(keyword, rest);
                return;
            case "block":
                OpenBlock(rest, handler: false);
                return;
            case "on":
                OpenHandler(rest);
                return;
            case "end":
                NoArguments(keyword, rest);
                if (_open.Count == 0)
                {
                    throw new FlowParseException("\"end\" without a block or if to close");
                }
                // Closes whichever construct is innermost; "end" does not say whether it means an
                // "if" or a block.
                _open.Pop();
                return;
        }
        // OpenIf, Elif, Else and the Peek below rely on this check, since Peek throws on an empty
        // stack.
        if (_open.Count == 0)
        {
            throw new FlowParseException($"\"{keyword}\" outside a block");
        }
        switch (keyword)
        {
            case "if":
                OpenIf(rest);
                return;
            case "elif":
                Elif(rest);
                return;
            case "else":
                // Switches the branch before complaining about extra words, so that after "else
                // junk" the following commands do not land in the branch before it.
                Else();
                NoArguments(keyword, rest);
                return;
        }
        // Throws on a bad line before anything is added, which is how a faulty command is left
        // out.
        var command = ParseCommand(keyword, rest);
        // The list is remembered with the reference, because by the final check this frame has
        // been closed or points at another branch.
        var target = _open.Peek().Target;
        target.Add(command);
        if (command is RunCommand run)
        {
            _blockRefs.Add((target, run, run.Block));
        }
        else if (command is MenuCommand menu)
        {
            _blockRefs.Add((target, menu, menu.Target));
        }
    }

    /// <summary>
    /// Keywords match by exact case. "set" gets the raw text because its value is an expression for
    /// FlowLexer, while the others are split into words.
    /// </summary>
    private FlowCommand ParseCommand(string keyword, string rest) => keyword switch
    {
        "wait" => new WaitCommand { Where = Here, Seconds = Seconds(Words(rest), 0, "wait") },
        "set" => ParseSet(rest),
        "run" => ParseRun(Words(rest)),
        "stop" => NoArguments(keyword, rest, new StopCommand { Where = Here }),
        "broadcast" => new BroadcastCommand { Where = Here, Message = OneQuoted(Words(rest), "broadcast", "a message name") },
        "music" => ParseMusic(Words(rest)),
        "sfx" => new SfxCommand { Where = Here, Path = OneQuoted(Words(rest), "sfx", "a clip path") },
        "call" => ParseCall(Words(rest)),
        "say" => ParseSay(Words(rest)),
        "menu" => ParseMenu(Words(rest)),
        _ => throw new FlowParseException($"unknown command \"{keyword}\""),
    };

    // ---- declarations and constructs ----

    private void Declare(string typeName, string rest)
    {
        if (_open.Count > 0)
        {
            throw new FlowParseException("variables are declared outside blocks");
        }
        var type = typeName switch { "int" => FlowType.Int, "bool" => FlowType.Bool, _ => FlowType.String };
        var tokens = FlowLexer.Tokens(rest);
        // Keywords of the expression language are refused as names.
        if (tokens.Count == 0 || tokens[0].Kind != TokenKind.Identifier || FlowLexer.IsKeyword(tokens[0].Text))
        {
            throw new FlowParseException($"\"{typeName}\" needs a variable name");
        }
        string name = tokens[0].Text;
        if (_asset.VariableTable.ContainsKey(name))
        {
            throw new FlowParseException($"variable \"{name}\" is declared twice");
        }
        var value = FlowValue.Default(type);
        if (tokens.Count > 1)
        {
            // For "int x = 5" the tokens are x, = and 5, so the value starts at index 2. "int x"
            // keeps the type's default, and "int x =" has two tokens and is refused.
            if (tokens[1].Text != "=" || tokens.Count == 2)
            {
                throw new FlowParseException($"expected \"= value\" after \"{name}\"");
            }
            // Only constants: the expression sees no variables.
            var expr = new ExpressionParser(tokens, 2, new Dictionary<string, FlowVariable>()).ParseWhole();
            // Types must match exactly; nothing is converted.
            if (expr.Type != type)
            {
                throw new FlowParseException($"variable \"{name}\" is {FlowValue.TypeName(type)}, its value is {FlowValue.TypeName(expr.Type)}");
            }
            value = expr.Eval(new Dictionary<string, FlowValue>(), Here);
        }
        // Stored last, so a failed declaration leaves the name unknown and later lines using it
        // are reported too.
        _asset.VariableTable[name] = new FlowVariable(name, value);
    }

    private void OpenHandler(string rest)
    {
        var words = Words(rest);
        if (words.Count == 0 || words[0] is not { Quoted: false, Text: "message" })
        {
            CloseForgotten();
            _open.Push(new Frame(FrameKind.Block, _line, "on", new List<FlowCommand>()));
            throw new FlowParseException("expected on message \"Name\"");
        }
        // Drops the word "message", leaving the one quoted name that OpenBlock expects.
        OpenBlock(words.Skip(1).ToList(), handler: true);
    }

    private void OpenBlock(string rest, bool handler) => OpenBlock(Words(rest), handler);

    private void OpenBlock(List<FlowWord> words, bool handler)
    {
        string what = handler ? "on message" : "block";
        string name;
        try
        {
            name = OneQuoted(words, what, handler ? "a message name" : "a block name");
            if (name.Length == 0)
            {
                throw new FlowParseException($"{what} needs a name");
            }
        }
        catch (FlowParseException)
        {
            // Keep the body and its "end" paired even though nothing will run it.
            CloseForgotten();
            _open.Push(new Frame(FrameKind.Block, _line, what, new List<FlowCommand>()));
            throw;
        }
        // Done before the new frame is pushed, so blocks never nest.
        CloseForgotten();
        // Two tables, so a block "Start" and a handler for message "Start" can exist side by side.
        var table = handler ? _asset.HandlerTable : _asset.BlockTable;
        string label = handler ? $"on message \"{name}\"" : $"block \"{name}\"";
        var block = new FlowBlock(name, handler, Here);
        if (!table.TryAdd(name, block))
        {
            // Read the body anyway so its "end" pairs, but keep the first definition.
            _open.Push(new Frame(FrameKind.Block, _line, label, new List<FlowCommand>()));
            throw new FlowParseException($"{label} is defined twice; the first is kept");
        }
        // The frame writes straight into the block's own list, so "end" has nothing to copy.
        _open.Push(new Frame(FrameKind.Block, _line, label, block.Commands));
    }

    /// <summary>A block opening inside another is most likely a forgotten "end": close what is open and go on.</summary>
    private void CloseForgotten()
    {
        if (_open.Count > 0)
        {
            var outer = _open.Last();
            Problem(outer.Line, $"missing \"end\" for {outer.Label}");
            _open.Clear();
        }
    }

    private void OpenIf(string rest)
    {
        var cmd = new IfCommand { Where = Here };
        var body = new List<FlowCommand>();
        var frame = new Frame(FrameKind.If, _line, "if", new List<FlowCommand>()) { If = cmd };
        // Taken before the push; afterwards Peek would return the "if" itself and the command
        // would not reach its parent list.
        var target = _open.Peek().Target;
        _open.Push(frame);
        // A bad condition leaves the frame collecting into a list nobody runs.
        var condition = Condition(rest, "if");
        cmd.Branches.Add((condition, body));
        frame.Target = body;
        // Reached only with a good condition. Otherwise the command is never linked to its parent,
        // and its later "elif" and "else" branches disappear with it.
        target.Add(cmd);
    }

    private void Elif(string rest)
    {
        var frame = OpenIfFrame("elif");
        var body = new List<FlowCommand>();
        // Switched before the condition is read: if that throws, the commands that follow go to
        // this unused list and not into the previous branch. The earlier branches stay valid.
        frame.Target = new List<FlowCommand>();
        var condition = Condition(rest, "elif");
        frame.If!.Branches.Add((condition, body));
        frame.Target = body;
    }

    private void Else()
    {
        var frame = OpenIfFrame("else");
        frame.SawElse = true;
        // Set even when no commands follow, so an empty "else" gives an empty list.
        frame.If!.Else = new List<FlowCommand>();
        frame.Target = frame.If.Else;
    }

    private Frame OpenIfFrame(string keyword)
    {
        // Looks at the innermost frame only, so a nested "if" must be closed before an "elif" can
        // belong to the outer one.
        var frame = _open.Peek();
        if (frame.Kind != FrameKind.If)
        {
            throw new FlowParseException($"\"{keyword}\" without \"if\"");
        }
        if (frame.SawElse)
        {
            throw new FlowParseException($"\"{keyword}\" after \"else\"");
        }
        return frame;
    }

    private FlowExpr Condition(string rest, string keyword)
    {
        if (rest.Length == 0)
        {
            throw new FlowParseException($"\"{keyword}\" needs a condition");
        }
        // The table holds only what has been declared so far, so a variable declared further down
        // counts as unknown here.
        var expr = new ExpressionParser(FlowLexer.Tokens(rest), 0, _asset.VariableTable).ParseWhole();
        // Checked at load time: a number does not stand for true, so "if score" with an int
        // variable is refused.
        if (expr.Type != FlowType.Bool)
        {
            throw new FlowParseException($"the condition of \"{keyword}\" is {FlowValue.TypeName(expr.Type)}, not bool");
        }
        return expr;
    }

    // ---- commands ----

    private SetCommand ParseSet(string rest)
    {
        var tokens = FlowLexer.Tokens(rest);
        // The shortest valid form is three tokens, as in "x = 1"; the expression then starts at
        // index 2.
        if (tokens.Count < 3 || tokens[0].Kind != TokenKind.Identifier || tokens[1].Text != "=")
        {
            throw new FlowParseException("expected set <variable> = <value>");
        }
        string name = tokens[0].Text;
        if (!_asset.VariableTable.TryGetValue(name, out var variable))
        {
            throw new FlowParseException($"unknown variable \"{name}\"");
        }
        var expr = new ExpressionParser(tokens, 2, _asset.VariableTable).ParseWhole();
        if (expr.Type != variable.Type)
        {
            throw new FlowParseException($"variable \"{name}\" is {FlowValue.TypeName(variable.Type)}, the value is {FlowValue.TypeName(expr.Type)}");
        }
        return new SetCommand { Where = Here, Variable = name, Value = expr };
    }

    private RunCommand ParseRun(List<FlowWord> words)
    {
        // Only a bare second word counts. In run "Intro" wait the flag is set and the word is cut
        // off before OneQuoted, which accepts exactly one; run "wait" starts a block of that name.
        bool wait = words.Count == 2 && words[1] is { Quoted: false, Text: "wait" };
        string block = OneQuoted(wait ? words.Take(1).ToList() : words, "run", "a block name");
        return new RunCommand { Where = Here, Block = block, WaitForIt = wait };
    }

    private MusicCommand ParseMusic(List<FlowWord> words)
    {
        if (words.Count == 1 && words[0] is { Quoted: false, Text: "stop" })
        {
            return new MusicCommand { Where = Here, Action = MusicAction.Stop };
        }
        // Without a path, "fade" belongs to stopping: "music fade 2" fades out over 2 seconds,
        // while after a path it sets the fade of the new music.
        if (words.Count == 2 && words[0] is { Quoted: false, Text: "fade" })
        {
            return new MusicCommand { Where = Here, Action = MusicAction.Stop, FadeSeconds = Seconds(words, 1, "music fade") };
        }
        if (words.Count == 0 || !words[0].Quoted || words[0].Text.Length == 0)
        {
            throw new FlowParseException("expected music \"Path\" [fade <seconds>] [once], music stop or music fade <seconds>");
        }
        bool loop = true;
        float fade = 0f;
        // Options may come in either order, and a repeated "fade" overrides the earlier one. A
        // "fade" with no word after it falls through to the error.
        for (int i = 1; i < words.Count; i++)
        {
            if (words[i] is { Quoted: false, Text: "once" })
            {
                loop = false;
            }
            else if (words[i] is { Quoted: false, Text: "fade" } && i + 1 < words.Count)
            {
                // The increment consumes the number. In music "Title" fade 2 once, i goes from 1
                // to 2 here, then the loop goes on to "once" at 3.
                fade = Seconds(words, ++i, "music fade");
            }
            else
            {
                throw new FlowParseException($"unexpected {words[i]} after music \"{words[0].Text}\"");
            }
        }
        return new MusicCommand { Where = Here, Action = MusicAction.Play, Path = words[0].Text, Loop = loop, FadeSeconds = fade };
    }

    private CallCommand ParseCall(List<FlowWord> words)
    {
        if (words.Count == 0 || words[0].Quoted)
        {
            throw new FlowParseException("expected call <Operation> [arguments]");
        }
        string name = words[0].Text;
        // The name is resolved while loading, so operations must be registered before a file that
        // calls them is parsed.
        if (!operations.TryGet(name, out var op))
        {
            throw new FlowParseException($"unknown operation \"{name}\"");
        }
        // A null result means the arguments did not fit, and error then holds the message to
        // report.
        var args = OperationRegistry.Bind(op, words.Skip(1).ToList(), out string? error)
            ?? throw new FlowParseException(error!);
        return new CallCommand { Where = Here, Operation = op, Arguments = args };
    }

    private SayCommand ParseSay(List<FlowWord> words)
    {
        // The text is the last word and the optional ones come before it: say "Mira" "Hello" has
        // speaker Mira and an empty portrait.
        if (words.Count is < 1 or > 3 || words.Any(w => !w.Quoted))
        {
            throw new FlowParseException("expected say [\"Speaker\" [\"Portrait\"]] \"Text\"");
        }
        return new SayCommand
        {
            Where = Here,
            Speaker = words.Count > 1 ? words[0].Text : "",
            Portrait = words.Count > 2 ? words[1].Text : "",
            Text = words[^1].Text,
        };
    }

    private MenuCommand ParseMenu(List<FlowWord> words)
    {
        const string usage = "expected menu \"Text\" -> \"Block\" or menu timeout <seconds> -> \"Block\"";
        // The bare word "timeout" selects this form; in quotes it is ordinary option text.
        if (words.Count == 4 && words[0] is { Quoted: false, Text: "timeout" } && IsArrow(words[2]) && words[3].Quoted)
        {
            // A written 0 becomes 0.001, because the dialogue panel takes a time limit of 0 to
            // mean none.
            return new MenuCommand { Where = Here, Target = words[3].Text, TimeLimit = Math.Max(Seconds(words, 1, "menu timeout"), 0.001f) };
        }
        if (words.Count == 3 && words[0].Quoted && IsArrow(words[1]) && words[2].Quoted)
        {
            return new MenuCommand { Where = Here, Text = words[0].Text, Target = words[2].Text };
        }
        throw new FlowParseException(usage);
    }

    /// <summary>
    /// The arrow must stand as a word of its own. Written directly against a closing quote, it
    /// makes Words throw.
    /// </summary>
    private static bool IsArrow(FlowWord w) => w is { Quoted: false, Text: "->" };

    // ---- pieces ----

    private static void NoArguments(string keyword, string rest)
    {
        if (rest.Length > 0)
        {
            throw new FlowParseException($"\"{keyword}\" takes nothing after it");
        }
    }

    /// <summary>
    /// Hands the command back so that the check fits into an arm of the switch expression in
    /// ParseCommand.
    /// </summary>
    private static T NoArguments<T>(string keyword, string rest, T command)
    {
        NoArguments(keyword, rest);
        return command;
    }

    /// <summary>
    /// An empty string in quotes passes; OpenBlock makes its own check for that.
    /// </summary>
    private static string OneQuoted(List<FlowWord> words, string keyword, string what)
    {
        if (words.Count != 1 || !words[0].Quoted)
        {
            throw new FlowParseException($"\"{keyword}\" needs {what} in quotes");
        }
        return words[0].Text;
    }

    private static float Seconds(List<FlowWord> words, int index, string keyword)
    {
        // Only "wait" has its word count checked here, since its words come straight from
        // ParseCommand; the music and menu callers look at the other words themselves.
        if (words.Count <= index || (keyword == "wait" && words.Count != 1) || words[index].Quoted || !OperationRegistry.IsPlainNumber(words[index].Text)
            || !NumberText.TryParseFloat(words[index].Text, out float s) || s < 0)
        {
            throw new FlowParseException($"\"{keyword}\" needs a number of seconds (0 or more)");
        }
        return s;
    }

    /// <summary>The line up to a "#" outside quotes; an unclosed quote is a problem.</summary>
    internal static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            // Skips the escaped character, so \" does not end the string. In say "a \" # b" # note
            // the cut falls at the second "#".
            if (quoted && c == '\\')
            {
                i++;
            }
            else if (c == '"')
            {
                quoted = !quoted;
            }
            else if (c == '#' && !quoted)
            {
                return line[..i];
            }
        }
        // Reached only when no comment was cut off, so a lone quote inside a comment does no harm.
        if (quoted)
        {
            throw new FlowParseException("a quote is not closed");
        }
        return line;
    }

    /// <summary>Splits at white space; quoted strings keep their spaces and may use \" \\ \n \t.</summary>
    internal static List<FlowWord> Words(string text)
    {
        var words = new List<FlowWord>();
        int i = 0;
        while (i < text.Length)
        {
            if (char.IsWhiteSpace(text[i]))
            {
                i++;
                continue;
            }
            if (text[i] == '"')
            {
                words.Add(new FlowWord(ReadQuoted(text, ref i), Quoted: true));
                // Stops "a""b" or "a"b from silently becoming two words.
                if (i < text.Length && !char.IsWhiteSpace(text[i]))
                {
                    throw new FlowParseException("put a space after a closing quote");
                }
                continue;
            }
            int start = i;
            // Backslashes have no meaning in a bare word and are kept as written.
            while (i < text.Length && !char.IsWhiteSpace(text[i]))
            {
                if (text[i] == '"')
                {
                    throw new FlowParseException("a quote inside a word");
                }
                i++;
            }
            words.Add(new FlowWord(text[start..i], Quoted: false));
        }
        return words;
    }

    /// <summary>Reads the string starting at the quote at <paramref name="i"/>; leaves i after the closing quote.</summary>
    internal static string ReadQuoted(string text, ref int i)
    {
        var sb = new StringBuilder();
        // Steps over the opening quote, which the caller has already seen.
        i++;
        while (i < text.Length)
        {
            char c = text[i++];
            if (c == '"')
            {
                return sb.ToString();
            }
            if (c == '\\' && i < text.Length)
            {
                char e = text[i++];
                // Only n and t are translated; any other escaped character stands for itself,
                // which covers \" and \\ and also turns \q into q.
                sb.Append(e switch { 'n' => '\n', 't' => '\t', _ => e });
                continue;
            }
            sb.Append(c);
        }
        throw new FlowParseException("a quote is not closed");
    }
}
