/*
 * Evaluates typed expressions as a tree: literals and variables are the leaves, and the operator
 * nodes evaluate their operands and combine the results. Each node states its result type without
 * being evaluated. Eval passes the same variables and source line down the whole tree; the line
 * serves only to place the division warning. Integer arithmetic wraps on overflow instead of
 * throwing.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Platform;

/// <summary>A typed expression, checked when the file is read; evaluation cannot meet a type it did not expect.</summary>
internal abstract class FlowExpr
{
    public abstract FlowType Type { get; }

    public abstract FlowValue Eval(IReadOnlyDictionary<string, FlowValue> vars, SourceLine where);
}

internal sealed class LiteralExpr(FlowValue value) : FlowExpr
{
    public FlowValue Value { get; } = value;

    public override FlowType Type => Value.Type;

    public override FlowValue Eval(IReadOnlyDictionary<string, FlowValue> vars, SourceLine where) => Value;
}

internal sealed class VariableExpr(string name, FlowType type) : FlowExpr
{
    public override FlowType Type => type;

    /// <summary>
    /// A variable with no stored value reads as the default of its declared type. A stored value is
    /// returned unchecked, so whoever fills the dictionary must keep to that type.
    /// </summary>
    public override FlowValue Eval(IReadOnlyDictionary<string, FlowValue> vars, SourceLine where) =>
        vars.TryGetValue(name, out var v) ? v : FlowValue.Default(type);
}

internal sealed class NotExpr(FlowExpr operand) : FlowExpr
{
    public override FlowType Type => FlowType.Bool;

    public override FlowValue Eval(IReadOnlyDictionary<string, FlowValue> vars, SourceLine where) =>
        FlowValue.Of(!operand.Eval(vars, where).Bool);
}

internal sealed class NegateExpr(FlowExpr operand) : FlowExpr
{
    public override FlowType Type => FlowType.Int;

    /// <summary>
    /// Negating int.MinValue wraps back to int.MinValue.
    /// </summary>
    public override FlowValue Eval(IReadOnlyDictionary<string, FlowValue> vars, SourceLine where) =>
        FlowValue.Of(unchecked(-operand.Eval(vars, where).Int));
}

/// <summary>
/// The type is that of the result, not of the operands: "&lt;" compares two Ints but yields a Bool.
/// </summary>
internal sealed class BinaryExpr(string op, FlowExpr left, FlowExpr right, FlowType type) : FlowExpr
{
    public override FlowType Type => type;

    public override FlowValue Eval(IReadOnlyDictionary<string, FlowValue> vars, SourceLine where)
    {
        // "and" and "or" look at the right side only when they must.
        if (op == "and")
        {
            // With n = 0, "n != 0 and 10 / n > 2" is false without dividing, so no warning is
            // logged.
            return FlowValue.Of(left.Eval(vars, where).Bool && right.Eval(vars, where).Bool);
        }
        if (op == "or")
        {
            return FlowValue.Of(left.Eval(vars, where).Bool || right.Eval(vars, where).Bool);
        }
        var a = left.Eval(vars, where);
        var b = right.Eval(vars, where);
        // The String case of "+" must stay above the plain one, which would otherwise add the
        // operands as Ints.
        return op switch
        {
            "+" when type == FlowType.String => FlowValue.Of(a.Text + b.Text),
            "+" => FlowValue.Of(unchecked(a.Int + b.Int)),
            "-" => FlowValue.Of(unchecked(a.Int - b.Int)),
            "*" => FlowValue.Of(unchecked(a.Int * b.Int)),
            "/" => Divide(a.Int, b.Int, where),
            "==" => FlowValue.Of(a == b),
            "!=" => FlowValue.Of(a != b),
            "<" => FlowValue.Of(a.Int < b.Int),
            "<=" => FlowValue.Of(a.Int <= b.Int),
            ">" => FlowValue.Of(a.Int > b.Int),
            ">=" => FlowValue.Of(a.Int >= b.Int),
            _ => throw new InvalidOperationException("unknown operator " + op),
        };
    }

    /// <summary>
    /// Rounds toward zero, so -7 / 2 gives -3; a zero divisor logs a warning and evaluation goes
    /// on.
    /// </summary>
    private static FlowValue Divide(int a, int b, SourceLine where)
    {
        if (b == 0)
        {
            Log.Warning($"{where}: division by zero gives 0");
            return FlowValue.Of(0);
        }
        // int.MinValue / -1 overflows; wrap like the other operators.
        return FlowValue.Of(b == -1 ? unchecked(-a) : a / b);
    }
}
