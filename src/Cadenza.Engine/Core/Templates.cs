/*
 * Builds template trees on first request and clones object trees into scenes. Get runs the
 * registered builder with new roots routed to the template scene and caches the result by
 * normalized path. Clone works in passes that share one old-to-new map: CopyStructure makes the
 * objects and shallow component copies, RemapFields redirects their references, and the OnCloned
 * hooks run. Only then does the root leave its staging scene for its parent or destination and
 * have its activation refreshed.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Cadenza.Engine;

/// <summary>
/// Templates: inactive object trees built by code under a resource path, cloned into scenes.
/// A clone copies every field of every component; references into the cloned tree point at the copies,
/// arrays and lists are copied, classes marked <see cref="CloneByValueAttribute"/> are copied deeply,
/// anything else (clips, sprites, records) is shared.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<SceneObject>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SceneObject> Built = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds, for each component type or by-value class, just the fields that RemapFields must
    /// visit.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (FieldInfo Field, bool NotCloned)[]> FieldCache = new();
    // Clones nest (a component's clone hook may clone again), so the maps are pooled, not one shared.
    [ThreadStatic] private static Stack<Dictionary<object, object>>? _mapPool;
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    // A direct call instead of reflection's invoke: cloning a roll of notes makes thousands of copies.
    private static readonly Func<object, object> ShallowCopy = MemberwiseCloneMethod.CreateDelegate<Func<object, object>>();

    /// <summary>Registers a builder; it runs once, on first use, and its tree never wakes.</summary>
    public static void Register(string path, Func<SceneObject> builder)
    {
        Builders[Normalize(path)] = builder;
        // Drops the tree made by an earlier builder, so the next Get runs the new one.
        Built.Remove(Normalize(path));
    }

    public static bool IsRegistered(string path) => Builders.ContainsKey(Normalize(path));

    public static IEnumerable<string> RegisteredPaths => Builders.Keys;

    /// <summary>The template object for a path, or null (silently) when none is registered.</summary>
    public static SceneObject? Get(string path)
    {
        path = Normalize(path);
        // A cached tree that has since been destroyed counts as missing and is built again.
        if (Built.TryGetValue(path, out var t) && t.IsAlive)
        {
            return t;
        }
        if (!Builders.TryGetValue(path, out var builder))
        {
            return null;
        }
        // The template scene is not live, so the tree does not wake there. The previous target is
        // restored because Get may be called inside a scene build or another template's builder.
        var prev = SceneManager.BuildingOverride;
        SceneManager.BuildingOverride = SceneManager.TemplateScene;
        try
        {
            t = builder();
        }
        catch (Exception e)
        {
            Log.Error($"Exception in template builder \"{path}\": {e.Message}");
            EngineHost.ReportException(e);
            return null;
        }
        finally
        {
            SceneManager.BuildingOverride = prev;
        }
        // Refuses a child or an object from another scene, such as one already live. Nothing is
        // cached on this path or after an exception, so the next Get tries the builder again.
        if (t.Parent is not null || t.OwnScene != SceneManager.TemplateScene)
        {
            Log.Error($"Template builder \"{path}\" must return a new root object");
            return null;
        }
        Built[path] = t;
        return t;
    }

    /// <summary>Makes an object tree that belongs to no running scene (a template under construction).</summary>
    public static SceneObject CreateRoot(string name)
    {
        var prev = SceneManager.BuildingOverride;
        SceneManager.BuildingOverride = SceneManager.TemplateScene;
        try
        {
            return new SceneObject(name);
        }
        finally
        {
            SceneManager.BuildingOverride = prev;
        }
    }

    /// <summary>
    /// Turns "UI\Panel.prefab" into "UI/Panel". The suffix test is case-sensitive, and 7 is the
    /// length of ".prefab".
    /// </summary>
    private static string Normalize(string path)
    {
        path = path.Replace('\\', '/');
        return path.EndsWith(".prefab", StringComparison.Ordinal) ? path[..^7] : path;
    }

    /// <summary>Clones a tree; with a position the clone is placed there unrotated.</summary>
    public static SceneObject Clone(SceneObject original, Vector3? position, SceneObject? parent)
    {
        if (!original.IsAlive)
        {
            throw new ArgumentException("Cannot clone a destroyed object.", nameof(original));
        }
        // Read before CloneInto redirects creation to the staging scene. During a scene build this
        // is the scene being built, so clones stay with it.
        Scene destination = SceneManager.CreationScene;
        var staging = new Scene("Cloning", SceneKind.Staged);
        var pool = _mapPool ??= new Stack<Dictionary<object, object>>();
        // Compares by reference, so two distinct objects that are Equal still get separate copies.
        var map = pool.Count > 0 ? pool.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        try
        {
            return CloneInto(original, position, parent, destination, staging, map);
        }
        finally
        {
            // Cleared even after a failure, so a pooled map neither keeps objects alive nor passes
            // stale pairs to the next clone.
            map.Clear();
            pool.Push(map);
        }
    }

    private static SceneObject CloneInto(SceneObject original, Vector3? position, SceneObject? parent, Scene destination,
        Scene staging, Dictionary<object, object> map)
    {
        var prev = SceneManager.BuildingOverride;
        SceneManager.BuildingOverride = staging;
        SceneObject root;
        try
        {
            root = CopyStructure(original, null, map);
        }
        finally
        {
            SceneManager.BuildingOverride = prev;
        }
        var copies = new List<Component>(map.Count);
        foreach (var pair in map)
        {
            if (pair.Key is Component)
            {
                copies.Add((Component)pair.Value);
            }
        }
        // Remapping can add deep copies to the map, so it runs over the list of copies, not the map itself.
        foreach (var copy in copies)
        {
            RemapFields(copy, map);
        }
        // Hooks wait until every copy is remapped, so each sees a consistent tree. A throwing hook
        // is reported and the others still run. A nested clone takes a different map, which leaves
        // this enumeration undisturbed.
        foreach (var pair in map)
        {
            if (pair.Key is Component src)
            {
                try
                {
                    ((Component)pair.Value).OnCloned(src);
                }
                catch (Exception e)
                {
                    World.ReportException((Component)pair.Value, "OnCloned", e);
                }
            }
        }
        staging.RemoveRoot(root);
        if (parent is not null && parent.IsAlive)
        {
            // Linking raw skips SetParent's world-transform correction and its activation refresh,
            // so the copied transform is kept and activation happens once, below.
            root.SetParentRaw(parent);
            parent.ChildList.Add(root);
            root.OwnScene = null;
        }
        else
        {
            root.OwnScene = destination;
            destination.AddRoot(root);
        }
        if (position is { } p)
        {
            root.Transform.Position = p;
            root.Transform.Rotation = Quaternion.Identity;
        }
        // Comes last because every copied object still has its cached activation set to false; the
        // tree is linked, remapped and placed before anything in it can become active.
        World.RefreshActivation(root);
        return root;
    }

    /// <summary>
    /// Copies live objects depth first and fills the map. Destroyed components and children are
    /// skipped and get no entry, so a reference to one keeps pointing at the source's object.
    /// </summary>
    private static SceneObject CopyStructure(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var o = new SceneObject(src.Name, parent);
        o.Tag = src.Tag;
        // SetActive would refresh activation on a half-built tree, so the flag is written
        // directly. The cache is cleared as well, since the constructor sets it to true for a
        // root.
        o.SetActiveSelfRaw(src.IsActiveSelf);
        o.ActiveInTreeCache = false;
        o.Transform.CopyFrom(src.Transform);
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c.Destroyed)
            {
                continue;
            }
            var copy = (Component)ShallowCopy(c);
            // The shallow copy also carries over the source's lifecycle state; without these
            // resets the copy would pass for a component that has already woken and started.
            copy.Woken = false;
            copy.Started = false;
            copy.EnabledNotified = false;
            copy.Destroyed = false;
            copy.WakeSequence = 0;
            // Attaches the copy to its new owner without AddComponent's notice to World, as its
            // fields still point into the source tree.
            o.AddClonedComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.ChildList)
        {
            if (child.IsAlive)
            {
                CopyStructure(child, o, map);
            }
        }
        return o;
    }

    // The attribute lookup is cached with the field: it is far too slow to repeat on every clone.
    private static (FieldInfo Field, bool NotCloned)[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static type =>
    {
        var list = new List<(FieldInfo, bool)>();
        // Visits each base class separately because reflection does not return a base type's
        // private fields for a derived type. It stops before Component, whose own state is handled
        // in CopyStructure.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants belong to the type, and readonly value fields keep the value from the
                // shallow copy. A readonly reference field, such as a list, still goes through and
                // can be replaced.
                if (fi.IsLiteral || fi.IsInitOnly && fi.FieldType.IsValueType)
                {
                    continue;
                }
                bool notCloned = fi.GetCustomAttribute<NotClonedAttribute>() is not null;
                if (notCloned || NeedsRemap(fi.FieldType))
                {
                    list.Add((fi, notCloned));
                }
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Also applied to array and list element types. Structs are not opened, so references inside
    /// one stay as copied.
    /// </summary>
    private static bool NeedsRemap(Type t) => !t.IsValueType && t != typeof(string) && !t.IsPointer;

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var (fi, notCloned) in FieldsOf(target.GetType()))
        {
            if (notCloned)
            {
                // Resets to the type's default, not to the field's initializer: an int declared
                // with 5 becomes 0, a reference becomes null.
                fi.SetValue(target, fi.FieldType.IsValueType ? Activator.CreateInstance(fi.FieldType) : null);
                continue;
            }
            var v = fi.GetValue(target);
            if (v is null)
            {
                continue;
            }
            var mapped = MapValue(v, map);
            if (!ReferenceEquals(mapped, v))
            {
                fi.SetValue(target, mapped);
            }
        }
    }

    /// <summary>
    /// Returns the value a clone should hold; the same reference back means it is shared. Arrays
    /// and lists are not recorded in the map, so two fields holding one list end up with two
    /// copies.
    /// </summary>
    private static object? MapValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null:
                return null;
            case string:
                return v;
            case SceneObject or Component or Transform:
                // A component's reference to its own child becomes the copied child, while one to
                // an object outside the cloned tree stays as it is.
                return map.TryGetValue(v, out var m) ? m : v;
            case Delegate d:
                return RebindDelegate(d, map);
            case Array a:
            {
                var copy = (Array)a.Clone();
                var et = a.GetType().GetElementType()!;
                // Arrays of numbers, strings or structs, and those with several dimensions, need
                // only the shallow clone. In a jagged array each inner array is copied in turn.
                if (NeedsRemap(et) && a.Rank == 1)
                {
                    for (int i = 0; i < copy.Length; i++)
                    {
                        copy.SetValue(MapValue(copy.GetValue(i), map), i);
                    }
                }
                return copy;
            }
        }
        var type = v.GetType();
        // Matches List itself only; a dictionary or a class derived from List is shared unless its
        // type is marked to be cloned by value.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            bool remap = NeedsRemap(type.GetGenericArguments()[0]);
            foreach (var item in src)
            {
                copy.Add(remap ? MapValue(item, map) : item);
            }
            return copy;
        }
        if (IsCloneByValue(type))
        {
            if (map.TryGetValue(v, out var done))
            {
                return done;
            }
            var copy = ShallowCopy(v);
            // Recorded before its fields are visited, so a cycle such as A to B to A finds the
            // copy of A and ends. Later references to the same object get this copy too.
            map[v] = copy;
            RemapFields(copy, map);
            return copy;
        }
        return v;
    }

    private static readonly Dictionary<Type, bool> ByValueCache = new();

    private static bool IsCloneByValue(Type type)
    {
        lock (ByValueCache)
        {
            if (!ByValueCache.TryGetValue(type, out bool byValue))
            {
                byValue = type.GetCustomAttribute<CloneByValueAttribute>() is not null;
                ByValueCache[type] = byValue;
            }
            return byValue;
        }
    }

    /// <summary>
    /// Handles each entry of a multicast delegate by itself and keeps their order. Entries on a
    /// copied object move to its copy; static methods, lambda closures and outside targets are
    /// kept.
    /// </summary>
    private static Delegate RebindDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        var rebound = new Delegate[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target is not null && map.TryGetValue(p.Target, out var nt))
            {
                rebound[i] = Delegate.CreateDelegate(p.GetType(), nt, p.Method);
                changed = true;
            }
            else
            {
                rebound[i] = p;
            }
        }
        // Returning the same instance when nothing moved lets RemapFields skip the write.
        return changed ? Delegate.Combine(rebound)! : d;
    }

    internal static void Reset()
    {
        // Builders stay registered, so the next Get builds a new tree; the old trees themselves
        // are destroyed by SceneManager.Reset.
        Built.Clear();
    }

    internal static void ClearRegistrations()
    {
        Builders.Clear();
        Built.Clear();
    }
}
