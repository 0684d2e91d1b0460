using System.Numerics;

namespace Cadenza.Engine;

/// <summary>An object of a scene: a name, a tag, an activation flag, a place in the hierarchy and components.</summary>
public sealed class SceneObject
{
    private static long _creationCounter;

    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private string _name;
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    internal bool ActiveInTreeCache;
    internal Scene? OwnScene;
    internal bool MarkedDead;
    internal bool Unlinked;

    public SceneObject(string name = "Object", SceneObject? parent = null) : this(name, parent, null) { }

    internal SceneObject(string name, SceneObject? parent, Scene? scene)
    {
        _name = name;
        CreationIndex = Interlocked.Increment(ref _creationCounter);
        Transform = new Transform(this);
        if (parent is not null && parent.IsAlive)
        {
            _parent = parent;
            parent._children.Add(this);
            ActiveInTreeCache = _activeSelf && parent.ActiveInTreeCache;
        }
        else
        {
            OwnScene = scene ?? SceneManager.CreationScene;
            OwnScene.AddRoot(this);
            ActiveInTreeCache = _activeSelf;
        }
    }

    public static SceneObject Create(string name, SceneObject? parent = null) => new(name, parent);

    /// <summary>A new host counts objects from the start, so what depends on creation order repeats run to run.</summary>
    internal static void ResetCreationCounter() => Interlocked.Exchange(ref _creationCounter, 0);

    /// <summary>Creates an object with one component added (woken at once if active).</summary>
    public static T Create<T>(string name, SceneObject? parent = null) where T : Component, new()
        => new SceneObject(name, parent).AddComponent<T>();

    public long CreationIndex { get; }

    public Transform Transform { get; }

    public string Name
    {
        get => _name;
        set { if (IsAlive) { _name = value ?? ""; } }
    }

    public string Tag
    {
        get => _tag;
        set { if (IsAlive) { _tag = value ?? ""; } }
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>False from the moment Destroy is called on it or an ancestor (and for null).</summary>
    public bool IsAlive => !MarkedDead;

    public bool IsActiveSelf => _activeSelf;

    public bool IsActiveInTree => ActiveInTreeCache && !MarkedDead;

    public Scene Scene => Root.OwnScene ?? SceneManager.ActiveScene;

    /// <summary>True when the object is in a running scene (not a template, not a scene still loading).</summary>
    public bool IsLive => Scene.IsLive;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent is not null)
            {
                o = o._parent;
            }
            return o;
        }
    }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    public IReadOnlyList<Component> Components => _components;

    public string Path => _parent is null ? _name : _parent.Path + "/" + _name;

    public int SiblingIndex
    {
        get => _parent is not null ? _parent._children.IndexOf(this) : OwnScene?.RootIndex(this) ?? 0;
        set
        {
            if (!IsAlive)
            {
                return;
            }
            var list = _parent is not null ? _parent._children : OwnScene?.RootList;
            if (list is null)
            {
                return;
            }
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    /// <summary>Moves the object last among its siblings (drawn on top in a canvas).</summary>
    public void MoveToEnd() => SiblingIndex = int.MaxValue;

    public void MoveToStart() => SiblingIndex = 0;

    public void SetActive(bool active)
    {
        if (!IsAlive || _activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        World.RefreshActivation(this);
    }

    /// <summary>Moves the object under a new parent (null: a root of the active scene).</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (!IsAlive || parent == _parent)
        {
            return;
        }
        if (parent is not null && (!parent.IsAlive || parent == this || parent.IsDescendantOf(this)))
        {
            return;
        }
        Vector3 wp = Transform.Position;
        Quaternion wr = Transform.Rotation;
        Vector3 ws = Transform.LossyScale;
        Scene oldScene = Scene;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            OwnScene?.RemoveRoot(this);
        }
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            OwnScene = null;
        }
        else
        {
            OwnScene = oldScene.IsLive ? SceneManager.ActiveScene : oldScene;
            OwnScene.AddRoot(this);
        }
        if (keepWorld)
        {
            Transform.KeepWorldUnder(parent, wp, wr, ws);
        }
        World.RefreshActivation(this);
    }

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = _parent; p is not null; p = p._parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Finds a child by name, or a descendant by a path "a/b".</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (cur is null)
            {
                return null;
            }
            SceneObject? next = null;
            foreach (var c in cur._children)
            {
                if (c._name == part && c.IsAlive)
                {
                    next = c;
                    break;
                }
            }
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search for a descendant by name.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c._name == name && c.IsAlive)
            {
                return c;
            }
            var d = c.FindDeep(name);
            if (d is not null)
            {
                return d;
            }
        }
        return null;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    public T? GetComponentInTree<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveInTree)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var c in _children)
        {
            var r = c.GetComponentInTree<T>(includeInactive);
            if (r is not null)
            {
                return r;
            }
        }
        return null;
    }

    public List<T> GetComponentsInTree<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInTree(list, includeInactive);
        return list;
    }

    private void CollectInTree<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !IsActiveInTree)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                list.Add(t);
            }
        }
        foreach (var c in _children)
        {
            c.CollectInTree(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made by the caller; it wakes at once when the object is active in a running scene.</summary>
    public Component AddComponent(Component component)
    {
        component.Attach(this);
        if (!IsAlive)
        {
            component.Destroyed = true;
            return component;
        }
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    internal void AddClonedComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void RemoveChild(SceneObject c) => _children.Remove(c);

    /// <summary>Marks the object and its subtree destroyed now; they are unlinked in this frame's destroy phase.</summary>
    public static void Destroy(SceneObject? obj) => World.Destroy(obj);

    /// <summary>Destroys the object after a delay in scaled seconds.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds) => World.Destroy(obj, delaySeconds);

    /// <summary>Destroys one component.</summary>
    public static void Destroy(Component? component) => World.DestroyComponent(component);

    /// <summary>Moves a root object into the scene that survives scene loads.</summary>
    public static void KeepAcrossScenes(SceneObject obj) => SceneManager.KeepAcrossScenes(obj);

    /// <summary>Clones a template or a live object tree (see <see cref="Templates"/>).</summary>
    public static SceneObject Spawn(SceneObject original, SceneObject? parent = null) => Templates.Clone(original, null, parent);

    public static SceneObject Spawn(SceneObject original, Vector3 position, SceneObject? parent = null) => Templates.Clone(original, position, parent);

    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    internal void SetActiveSelfRaw(bool v) => _activeSelf = v;

    internal void SetParentRaw(SceneObject? p) => _parent = p;

    public override string ToString() => Path;
}

public static class SceneObjectExtensions
{
    /// <summary>"If present": false for null and for destroyed objects.</summary>
    public static bool Exists(this SceneObject? o) => o is not null && o.IsAlive;

    public static bool Exists(this Component? c) => c is not null && c.IsAlive;
}
