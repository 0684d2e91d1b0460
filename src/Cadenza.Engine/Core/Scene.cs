namespace Cadenza.Engine;

/// <summary>A set of root objects. Only live scenes wake, update and draw their objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(string name, SceneKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    internal SceneKind Kind { get; set; }

    public bool IsLive => Kind is SceneKind.Active or SceneKind.Persistent;

    public IReadOnlyList<SceneObject> Roots => RootList;

    internal void AddRoot(SceneObject o) => RootList.Add(o);

    internal void RemoveRoot(SceneObject o) => RootList.Remove(o);

    internal int RootIndex(SceneObject o) => RootList.IndexOf(o);

    /// <summary>Finds a root by name, or an object by a path "root/child".</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var r in RootList)
        {
            if (r.Name == rootName && r.IsAlive)
            {
                return slash < 0 ? r : r.Find(path[(slash + 1)..]);
            }
        }
        return null;
    }

    public override string ToString() => Name;
}

internal enum SceneKind { Active, Persistent, Staged, Templates, Dead }
