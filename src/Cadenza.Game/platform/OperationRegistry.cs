using Cadenza.Engine;

namespace Cadenza.Game.Platform;

/// <summary>What a flowchart may pass to an operation.</summary>
public enum OperationParamKind { Int, Float, Bool, String, SceneObject }

/// <summary>An operation flowcharts call by name, with its parameter kinds.</summary>
public sealed class Operation
{
    private readonly Action<object?[]> _invoke;

    internal Operation(string name, OperationParamKind[] parameters, Action<object?[]> invoke)
    {
        Name = name;
        Parameters = parameters;
        _invoke = invoke;
    }

    public string Name { get; }

    public IReadOnlyList<OperationParamKind> Parameters { get; }

    internal void Invoke(object?[] args) => _invoke(args);
}

/// <summary>A scene-object argument: the path is looked up when the call runs, since the object may come later.</summary>
internal sealed record ObjectPathArgument(string Path);

/// <summary>
/// The operations flowcharts may call, filled explicitly by the game (never by reflection). A flowchart line
/// naming an operation that is not here, or giving it the wrong arguments, is reported when the file is read.
/// </summary>
public sealed class OperationRegistry
{
    private readonly Dictionary<string, Operation> _operations = new(StringComparer.Ordinal);

    /// <summary>The registry every flowchart file is read against.</summary>
    public static OperationRegistry Global { get; } = new();

    public IEnumerable<string> Names => _operations.Keys;

    public bool IsRegistered(string name) => _operations.ContainsKey(name);

    public bool TryGet(string name, out Operation operation) => _operations.TryGetValue(name, out operation!);

    // Parameters may be int, float, bool, string or SceneObject; another type is a programming error and throws.
    public void Register(string name, Action action) => Add(name, [], _ => action());

    public void Register<T1>(string name, Action<T1> action) =>
        Add(name, [KindOf<T1>(name)], a => action((T1)a[0]!));

    public void Register<T1, T2>(string name, Action<T1, T2> action) =>
        Add(name, [KindOf<T1>(name), KindOf<T2>(name)], a => action((T1)a[0]!, (T2)a[1]!));

    public void Register<T1, T2, T3>(string name, Action<T1, T2, T3> action) =>
        Add(name, [KindOf<T1>(name), KindOf<T2>(name), KindOf<T3>(name)], a => action((T1)a[0]!, (T2)a[1]!, (T3)a[2]!));

    public void Register<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> action) =>
        Add(name, [KindOf<T1>(name), KindOf<T2>(name), KindOf<T3>(name), KindOf<T4>(name)],
            a => action((T1)a[0]!, (T2)a[1]!, (T3)a[2]!, (T4)a[3]!));

    public void Register<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> action) =>
        Add(name, [KindOf<T1>(name), KindOf<T2>(name), KindOf<T3>(name), KindOf<T4>(name), KindOf<T5>(name), KindOf<T6>(name)],
            a => action((T1)a[0]!, (T2)a[1]!, (T3)a[2]!, (T4)a[3]!, (T5)a[4]!, (T6)a[5]!));

    public bool Unregister(string name) => _operations.Remove(name);

    private void Add(string name, OperationParamKind[] kinds, Action<object?[]> invoke)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsWhiteSpace))
        {
            throw new ArgumentException($"Operation name \"{name}\" must be one word", nameof(name));
        }
        _operations[name] = new Operation(name, kinds, invoke);
    }

    private static OperationParamKind KindOf<T>(string name)
    {
        var t = typeof(T);
        if (t == typeof(int))
        {
            return OperationParamKind.Int;
        }
        if (t == typeof(float))
        {
            return OperationParamKind.Float;
        }
        if (t == typeof(bool))
        {
            return OperationParamKind.Bool;
        }
        if (t == typeof(string))
        {
            return OperationParamKind.String;
        }
        if (t == typeof(SceneObject))
        {
            return OperationParamKind.SceneObject;
        }
        throw new ArgumentException($"Operation \"{name}\": a parameter of type {t.Name} cannot come from a flowchart");
    }

    /// <summary>Converts the written arguments for <paramref name="op"/>; null and a reason when they do not fit.</summary>
    internal static object?[]? Bind(Operation op, IReadOnlyList<FlowWord> words, out string? error)
    {
        error = null;
        if (words.Count != op.Parameters.Count)
        {
            error = $"operation \"{op.Name}\" takes {op.Parameters.Count} argument{(op.Parameters.Count == 1 ? "" : "s")}, got {words.Count}";
            return null;
        }
        var args = new object?[words.Count];
        for (int i = 0; i < words.Count; i++)
        {
            var kind = op.Parameters[i];
            args[i] = Convert(words[i], kind);
            if (args[i] is null)
            {
                error = $"argument {i + 1} of \"{op.Name}\" must be {KindName(kind)}, got {words[i]}";
                return null;
            }
        }
        return args;
    }

    private static object? Convert(FlowWord w, OperationParamKind kind)
    {
        if (w.Quoted)
        {
            return kind switch
            {
                OperationParamKind.String => w.Text,
                OperationParamKind.SceneObject when w.Text.Length > 0 => new ObjectPathArgument(w.Text),
                _ => null,
            };
        }
        return kind switch
        {
            OperationParamKind.Int when NumberText.TryParseInt(w.Text, out int i) && IsPlainInteger(w.Text) => i,
            OperationParamKind.Float when NumberText.TryParseFloat(w.Text, out float f) && float.IsFinite(f) && IsPlainNumber(w.Text) => f,
            OperationParamKind.Bool when w.Text is "true" or "false" => w.Text == "true",
            OperationParamKind.SceneObject => new ObjectPathArgument(w.Text),
            _ => null,
        };
    }

    internal static bool IsPlainInteger(string s)
    {
        int start = s.StartsWith('-') ? 1 : 0;
        return s.Length > start && s.Skip(start).All(char.IsAsciiDigit);
    }

    /// <summary>Digits with at most one point and an optional minus: no exponents, signs or "NaN" from the number parser.</summary>
    internal static bool IsPlainNumber(string s)
    {
        string body = s.StartsWith('-') ? s[1..] : s;
        int dot = body.IndexOf('.');
        string whole = dot < 0 ? body : body[..dot];
        string frac = dot < 0 ? "" : body[(dot + 1)..];
        return (whole.Length > 0 || frac.Length > 0) && whole.All(char.IsAsciiDigit) && frac.All(char.IsAsciiDigit);
    }

    internal static string KindName(OperationParamKind kind) => kind switch
    {
        OperationParamKind.Int => "an int",
        OperationParamKind.Float => "a number",
        OperationParamKind.Bool => "true or false",
        OperationParamKind.String => "a quoted string",
        _ => "a scene object path",
    };
}
