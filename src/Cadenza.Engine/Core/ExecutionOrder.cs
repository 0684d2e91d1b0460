namespace Cadenza.Engine;

/// <summary>Order of component classes within each phase (lower first; default 0). The game fills it in one table.</summary>
public static class ExecutionOrder
{
    private static readonly Dictionary<Type, int> Table = new();

    public static void Set<T>(int order) where T : Component => Table[typeof(T)] = order;

    public static void Set(Type type, int order) => Table[type] = order;

    public static int Of(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (Table.TryGetValue(t, out int o))
            {
                return o;
            }
        }
        return 0;
    }

    internal static void Clear() => Table.Clear();
}
