/*
 * Holds an int, bool or string as one tagged value: Type says which field counts, and the Of
 * overloads fill the other two with fixed defaults, so values made from equal inputs compare
 * equal.
 */
using System.Globalization;

namespace Cadenza.Game.Platform;

/// <summary>The three kinds of flowchart variable.</summary>
public enum FlowType { Int, Bool, String }

/// <summary>One value of a flowchart variable or expression.</summary>
public readonly record struct FlowValue(FlowType Type, int Int, bool Bool, string Str)
{
    public static FlowValue Of(int v) => new(FlowType.Int, v, false, "");

    public static FlowValue Of(bool v) => new(FlowType.Bool, 0, v, "");

    /// <summary>
    /// A null becomes "", so Text can return Str as it is.
    /// </summary>
    public static FlowValue Of(string? v) => new(FlowType.String, 0, false, v ?? "");

    public static FlowValue Default(FlowType type) => type switch
    {
        FlowType.Int => Of(0),
        FlowType.Bool => Of(false),
        _ => Of(""),
    };

    /// <summary>The text a concatenation uses: invariant digits, "true"/"false".</summary>
    public string Text => Type switch
    {
        FlowType.Int => Int.ToString(CultureInfo.InvariantCulture),
        FlowType.Bool => Bool ? "true" : "false",
        _ => Str,
    };

    public static string TypeName(FlowType type) => type switch
    {
        FlowType.Int => "int",
        FlowType.Bool => "bool",
        _ => "string",
    };

    /// <summary>
    /// Quotes tell the string "1" from the int 1, which Text would show alike.
    /// </summary>
    public override string ToString() => Type == FlowType.String ? "\"" + Str + "\"" : Text;
}
