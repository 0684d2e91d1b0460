/*
 * Turns expression text into a typed tree in two steps: FlowLexer.Tokens makes a flat token list,
 * then ExpressionParser.ParseWhole reads it by recursive descent. Each precedence level is a
 * method that calls the next tighter one for its operands, from Or down to Primary, where a
 * parenthesis leads back to Or. The levels share one position, _pos, which only moves forward.
 * Operand types are checked as nodes are built, so variables must be declared before parsing.
 * Refused input throws FlowParseException, with no partial tree.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Platform;

internal enum TokenKind { Integer, String, Identifier, Symbol }

internal readonly record struct FlowToken(TokenKind Kind, string Text)
{
    public override string ToString() => Kind == TokenKind.String ? "\"" + Text + "\"" : Text;
}

/// <summary>Splits an expression into integers, strings, names and operator symbols.</summary>
internal static class FlowLexer
{
    /// <summary>
    /// Longer symbols stand before their own prefixes because Tokens takes the first match: with
    /// "&lt;" ahead of "&lt;=", the text "a&lt;=b" would give "&lt;" and then "=".
    /// </summary>
    private static readonly string[] Symbols = ["==", "!=", "<=", ">=", "<", ">", "=", "+", "-", "*", "/", "(", ")"];

    /// <summary>
    /// Tokens emits these as Identifier like any name; the set keeps Primary from reading them as
    /// variables. Matching is case-sensitive, so "And" is an ordinary name.
    /// </summary>
    private static readonly HashSet<string> Keywords = ["and", "or", "not", "true", "false"];

    public static bool IsKeyword(string word) => Keywords.Contains(word);

    public static List<FlowToken> Tokens(string text)
    {
        var tokens = new List<FlowToken>();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
            }
            else if (c == '"')
            {
                tokens.Add(new FlowToken(TokenKind.String, FlowchartParser.ReadQuoted(text, ref i)));
            }
            else if (char.IsAsciiDigit(c))
            {
                int start = i;
                // Letters are taken along with the digits so that "12ab" fails as one bad number
                // instead of splitting into 12 and a name ab.
                while (i < text.Length && char.IsAsciiLetterOrDigit(text[i]))
                {
                    i++;
                }
                string digits = text[start..i];
                if (i < text.Length && text[i] == '.')
                {
                    throw new FlowParseException("numbers in expressions are whole");
                }
                if (!digits.All(char.IsAsciiDigit))
                {
                    throw new FlowParseException($"\"{digits}\" is not an int");
                }
                tokens.Add(new FlowToken(TokenKind.Integer, digits));
            }
            else if (char.IsLetter(c) || c == '_')
            {
                int start = i;
                while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] == '_'))
                {
                    i++;
                }
                tokens.Add(new FlowToken(TokenKind.Identifier, text[start..i]));
            }
            else
            {
                string? symbol = Symbols.FirstOrDefault(s => string.CompareOrdinal(text, i, s, 0, s.Length) == 0);
                if (symbol is null)
                {
                    throw new FlowParseException($"unexpected \"{c}\"");
                }
                tokens.Add(new FlowToken(TokenKind.Symbol, symbol));
                i += symbol.Length;
            }
        }
        return tokens;
    }
}

/// <summary>
/// Precedence, loosest first: or; and; not; comparisons; + -; * /; unary minus. Types are checked here:
/// + adds ints and joins text when either side is a string; comparisons of order take ints; and/or/not take bools.
/// </summary>
internal sealed class ExpressionParser(List<FlowToken> tokens, int start, IReadOnlyDictionary<string, FlowVariable> variables)
{
    // Parsing and evaluation recurse; a bound on the length keeps any file from exhausting the stack.
    internal const int MaxTokens = 256;

    /// <summary>
    /// Index of the next unread token. It is never reset, so after a successful ParseWhole a second
    /// call finds nothing left and throws.
    /// </summary>
    private int _pos = start;

    public FlowExpr ParseWhole()
    {
        // Counts only from start: 256 remaining tokens pass, 257 are refused. Every nested "(",
        // "not" or "-" uses up a token, so this also bounds the recursion depth.
        if (tokens.Count - _pos > MaxTokens)
        {
            throw new FlowParseException($"the expression is longer than {MaxTokens} parts");
        }
        if (_pos >= tokens.Count)
        {
            throw new FlowParseException("a value is missing");
        }
        var e = Or();
        // Or stops at the first token it cannot use, so leftovers mean bad input: in "1 2" it
        // returns after 1 and the 2 is reported here.
        if (_pos < tokens.Count)
        {
            throw new FlowParseException($"unexpected {tokens[_pos]}");
        }
        return e;
    }

    /// <summary>
    /// Moves on only after a match, so callers can try several operators at the same position.
    /// Words such as "and" match as identifiers, but a quoted "+" is text and must not act as an
    /// operator.
    /// </summary>
    private bool Accept(string symbol)
    {
        if (_pos < tokens.Count && tokens[_pos].Text == symbol && tokens[_pos].Kind != TokenKind.String)
        {
            _pos++;
            return true;
        }
        return false;
    }

    private FlowExpr Or()
    {
        var e = And();
        // Each round wraps the tree so far as the left operand, so "a or b or c" becomes (a or b)
        // or c.
        while (Accept("or"))
        {
            e = Logic("or", e, And());
        }
        return e;
    }

    private FlowExpr And()
    {
        var e = Not();
        while (Accept("and"))
        {
            e = Logic("and", e, Not());
        }
        return e;
    }

    private FlowExpr Not()
    {
        if (Accept("not"))
        {
            // Recursing allows "not not a". The operand is a whole comparison, so "not a == b"
            // means not (a == b).
            var operand = Not();
            Expect(operand, FlowType.Bool, "not");
            return new NotExpr(operand);
        }
        return Comparison();
    }

    private FlowExpr Comparison()
    {
        var left = Sum();
        foreach (string op in new[] { "==", "!=", "<=", ">=", "<", ">" })
        {
            if (!Accept(op))
            {
                continue;
            }
            var right = Sum();
            if (op is "==" or "!=")
            {
                if (left.Type != right.Type)
                {
                    throw new FlowParseException($"cannot compare {FlowValue.TypeName(left.Type)} with {FlowValue.TypeName(right.Type)}");
                }
            }
            else
            {
                Expect(left, FlowType.Int, op);
                Expect(right, FlowType.Int, op);
            }
            // The right side is already read, so another comparison here means a chain such as "1
            // < 2 < 3". In "(1 < 2) == true" the inner comparison meets ")" instead and passes.
            if (_pos < tokens.Count && tokens[_pos].Kind == TokenKind.Symbol && tokens[_pos].Text is "==" or "!=" or "<" or "<=" or ">" or ">=")
            {
                throw new FlowParseException("comparisons do not chain; join them with and");
            }
            return new BinaryExpr(op, left, right, FlowType.Bool);
        }
        return left;
    }

    private FlowExpr Sum()
    {
        var e = Product();
        while (true)
        {
            if (Accept("+"))
            {
                var right = Product();
                // The choice is made pair by pair from the left: 1 + 2 + "a" adds the ints before
                // joining, while "a" + 1 + 2 joins twice.
                if (e.Type == FlowType.String || right.Type == FlowType.String)
                {
                    e = new BinaryExpr("+", e, right, FlowType.String);
                }
                else
                {
                    e = Arithmetic("+", e, right);
                }
            }
            else if (Accept("-"))
            {
                e = Arithmetic("-", e, Product());
            }
            else
            {
                return e;
            }
        }
    }

    private FlowExpr Product()
    {
        var e = Unary();
        while (true)
        {
            if (Accept("*"))
            {
                e = Arithmetic("*", e, Unary());
            }
            else if (Accept("/"))
            {
                e = Arithmetic("/", e, Unary());
            }
            else
            {
                return e;
            }
        }
    }

    private FlowExpr Unary()
    {
        if (Accept("-"))
        {
            // "-2147483648" only fits as a literal taken whole.
            if (_pos < tokens.Count && tokens[_pos].Kind == TokenKind.Integer && tokens[_pos].Text == "2147483648")
            {
                // The digits alone do not fit an int, so minus and number become one value. This
                // covers the unary minus only: in "3 - 2147483648" Sum takes the minus and Primary
                // rejects the number.
                _pos++;
                return new LiteralExpr(FlowValue.Of(int.MinValue));
            }
            var operand = Unary();
            Expect(operand, FlowType.Int, "-");
            return new NegateExpr(operand);
        }
        return Primary();
    }

    private FlowExpr Primary()
    {
        if (_pos >= tokens.Count)
        {
            throw new FlowParseException("a value is missing");
        }
        var t = tokens[_pos++];
        switch (t.Kind)
        {
            case TokenKind.Integer:
                return NumberText.TryParseInt(t.Text, out int n)
                    ? new LiteralExpr(FlowValue.Of(n))
                    : throw new FlowParseException($"\"{t.Text}\" is too large for an int");
            case TokenKind.String:
                return new LiteralExpr(FlowValue.Of(t.Text));
            case TokenKind.Identifier when t.Text is "true" or "false":
                return new LiteralExpr(FlowValue.Of(t.Text == "true"));
            // Other keywords, such as the "and" in "1 + and", go on to default and are reported as
            // unexpected rather than as unknown variables.
            case TokenKind.Identifier when !IsKeyword(t.Text):
                return variables.TryGetValue(t.Text, out var v)
                    ? new VariableExpr(v.Name, v.Type)
                    : throw new FlowParseException($"unknown variable \"{t.Text}\"");
            case TokenKind.Symbol when t.Text == "(":
                var inner = Or();
                if (!Accept(")"))
                {
                    throw new FlowParseException("a \")\" is missing");
                }
                return inner;
            default:
                throw new FlowParseException($"unexpected {t}");
        }
    }

    private static bool IsKeyword(string word) => FlowLexer.IsKeyword(word);

    private static BinaryExpr Arithmetic(string op, FlowExpr left, FlowExpr right)
    {
        Expect(left, FlowType.Int, op);
        Expect(right, FlowType.Int, op);
        return new BinaryExpr(op, left, right, FlowType.Int);
    }

    private static BinaryExpr Logic(string op, FlowExpr left, FlowExpr right)
    {
        Expect(left, FlowType.Bool, op);
        Expect(right, FlowType.Bool, op);
        return new BinaryExpr(op, left, right, FlowType.Bool);
    }

    private static void Expect(FlowExpr e, FlowType type, string op)
    {
        // Runs before the node is built, so "1 and true" ends the parse with the message that
        // "and" needs bool, not int.
        if (e.Type != type)
        {
            throw new FlowParseException($"\"{op}\" needs {FlowValue.TypeName(type)}, not {FlowValue.TypeName(e.Type)}");
        }
    }
}
