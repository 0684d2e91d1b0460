/*
 * Builds scenes from registered code and swaps them in as the active scene. A load creates a
 * staged scene and steps through its builder's iterator, with new root objects routed into that
 * scene through _building. Activation then destroys the old active scene's roots and wakes the
 * staged one. LoadScene does all this in one call, while LoadSceneInBackground queues the
 * operation for RunBackgroundBuilds and RunActivations to carry forward over later calls. Objects
 * in the persistent scene are not touched by activation.
 */
using System.Collections;
using System.Diagnostics;

namespace Cadenza.Engine;

/// <summary>What a scene builder can tell the loader.</summary>
public sealed class SceneBuild
{
    internal SceneBuild(string name) => Name = name;

    public string Name { get; }

    /// <summary>How many steps the builder will yield; progress is 0.9 × finished ÷ declared.</summary>
    public int DeclaredSteps { get; set; } = 1;

    /// <summary>
    /// Counts the yields that were not an IAsyncOperation. It may pass DeclaredSteps, so RunSteps
    /// clamps the ratio.
    /// </summary>
    internal int FinishedSteps;
}

/// <summary>A scene builder: creates its objects and yields once per finished step (or an operation to wait for).</summary>
public delegate IEnumerable SceneBuilder(SceneBuild build);

/// <summary>Something that finishes later: a background load, a decode, a dialog.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>A scene being loaded in the background.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>
    /// Goes up to 0.9 while building and reaches 1 only in Activate; a failed load keeps its last
    /// value.
    /// </summary>
    public float Progress { get; internal set; }

    /// <summary>
    /// Set after activation and also on failure, so read Failed to tell the two apart.
    /// </summary>
    public bool IsDone { get; internal set; }

    public bool Failed { get; internal set; }

    /// <summary>While false the loaded scene waits at progress 0.9.</summary>
    public bool AllowActivation { get; set; } = true;

    internal Scene? Staged;
    internal SceneBuild? Build;
    internal IEnumerator? Steps;
    /// <summary>
    /// The operation the builder last yielded; the iterator is not advanced again until it is done.
    /// </summary>
    internal IAsyncOperation? Waiting;
    /// <summary>
    /// The iterator has reached its end. Kept apart from IsDone because a built scene may still
    /// wait for AllowActivation.
    /// </summary>
    internal bool Built;
}

/// <summary>Scenes built in code, registered by name.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, SceneBuilder> Builders = new(StringComparer.Ordinal);
    private static readonly List<SceneLoadOperation> Loads = new();
    private static Scene _active = new("Untitled", SceneKind.Active);
    private static Scene _persistent = new("KeepAcrossScenes", SceneKind.Persistent);
    private static Scene _templates = new("Templates", SceneKind.Templates);
    /// <summary>
    /// Receives parentless objects while a builder runs. Code that sets it for a build restores the
    /// previous value in a finally block, because builds can nest.
    /// </summary>
    private static Scene? _building;

    /// <summary>Time a background build may use per frame.</summary>
    public static double BuildBudgetSeconds { get; set; } = 0.008;

    public static Scene ActiveScene => _active;

    public static Scene PersistentScene => _persistent;

    internal static Scene TemplateScene => _templates;

    /// <summary>Where objects made without a parent go: the scene being built, else the active scene.</summary>
    internal static Scene CreationScene => _building ?? _active;

    /// <summary>
    /// A second registration under the same name replaces the first; loads already begun keep their
    /// own iterator.
    /// </summary>
    public static void Register(string name, SceneBuilder builder) => Builders[name] = builder;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Finds an object by root name or path in the live scenes.</summary>
    public static SceneObject? Find(string path) => _active.Find(path) ?? _persistent.Find(path);

    public static IEnumerable<SceneObject> LiveRoots => _active.RootList.Concat(_persistent.RootList);

    public static void KeepAcrossScenes(SceneObject obj)
    {
        if (!obj.IsAlive)
        {
            return;
        }
        if (obj.Parent is not null)
        {
            // Only roots are listed in a scene, so a child first becomes a root; this also sets
            // the OwnScene that the removal below relies on.
            obj.SetParent(null);
        }
        obj.OwnScene?.RemoveRoot(obj);
        obj.OwnScene = _persistent;
        _persistent.AddRoot(obj);
    }

    /// <summary>Builds a scene and activates it at once. False when unknown or when its builder failed (the old scene stays).</summary>
    public static bool LoadScene(string name)
    {
        var op = Begin(name);
        if (op is null)
        {
            return false;
        }
        // An infinite budget never trips the time check, so a pass ends only when the scene is
        // built or has failed. The loop is skipped when Begin already failed.
        while (!op.Built && !op.Failed)
        {
            RunSteps(op, double.PositiveInfinity, blocking: true);
        }
        if (op.Failed)
        {
            return false;
        }
        Activate(op);
        World.RunFirstFramePhase();
        return true;
    }

    /// <summary>Starts building a scene in the background; it activates once done and allowed.</summary>
    public static SceneLoadOperation? LoadSceneInBackground(string name)
    {
        var op = Begin(name);
        if (op is not null)
        {
            // An operation that failed in Begin is queued too and dropped by the next
            // RunBackgroundBuilds. A null result means only that the name is not registered.
            Loads.Add(op);
        }
        return op;
    }

    private static SceneLoadOperation? Begin(string name)
    {
        if (!Builders.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene not found: {name}");
            return null;
        }
        var op = new SceneLoadOperation(name)
        {
            Staged = new Scene(name, SceneKind.Staged),
            Build = new SceneBuild(name),
        };
        // An iterator method runs none of its body until the first MoveNext, but a plain method
        // returning an IEnumerable creates its objects right here, so they too must land in the
        // staged scene.
        var prev = _building;
        _building = op.Staged;
        try
        {
            op.Steps = builder(op.Build).GetEnumerator();
        }
        catch (Exception e)
        {
            Fail(op, e);
        }
        finally
        {
            _building = prev;
        }
        return op;
    }

    private static void Fail(SceneLoadOperation op, Exception e)
    {
        Log.Error($"Exception in scene builder \"{op.SceneName}\": {e.Message}");
        EngineHost.ReportException(e);
        op.Failed = true;
        op.IsDone = true;
        if (op.Staged is not null)
        {
            // Loops over a copy, so changes to the root list during destruction cannot break the
            // enumeration.
            foreach (var r in op.Staged.RootList.ToArray())
            {
                World.Destroy(r);
            }
            op.Staged.Kind = SceneKind.Dead;
        }
    }

    /// <summary>
    /// Advances the builder until it ends, fails, has to wait or uses up the budget. Time is
    /// checked only after a step, so a step is never cut short and may overrun the budget.
    /// </summary>
    private static void RunSteps(SceneLoadOperation op, double budget, bool blocking)
    {
        var watch = Stopwatch.StartNew();
        var prev = _building;
        _building = op.Staged;
        try
        {
            while (!op.Built && !op.Failed)
            {
                if (op.Waiting is not null)
                {
                    if (!op.Waiting.IsDone)
                    {
                        if (!blocking)
                        {
                            return;
                        }
                        // Blocking mode polls on the calling thread, so the operation must be able
                        // to finish while that thread is held.
                        Thread.Sleep(1);
                        continue;
                    }
                    op.Waiting = null;
                }
                bool more;
                try
                {
                    more = op.Steps!.MoveNext();
                }
                catch (Exception e)
                {
                    Fail(op, e);
                    return;
                }
                if (!more)
                {
                    op.Built = true;
                    break;
                }
                if (op.Steps.Current is IAsyncOperation wait)
                {
                    op.Waiting = wait;
                }
                else
                {
                    op.Build!.FinishedSteps++;
                }
                // With 4 declared steps, 1 finished gives 0.225, and 5 finished stay at 0.9.
                // Math.Max keeps a declared count of zero from dividing by zero.
                op.Progress = 0.9f * Math.Min(1f, op.Build!.FinishedSteps / (float)Math.Max(1, op.Build.DeclaredSteps));
                if (watch.Elapsed.TotalSeconds >= budget)
                {
                    return;
                }
            }
            if (op.Built)
            {
                op.Progress = 0.9f;
            }
        }
        finally
        {
            _building = prev;
        }
    }

    /// <summary>Late phase: advance background builds.</summary>
    internal static void RunBackgroundBuilds()
    {
        // Each unfinished load gets the full budget, so two loads at 0.008 may take about 16 ms
        // together. Indexing lets a builder append another load during the loop, which would break
        // a foreach.
        for (int i = 0; i < Loads.Count; i++)
        {
            var op = Loads[i];
            if (!op.Built && !op.Failed)
            {
                RunSteps(op, BuildBudgetSeconds, blocking: false);
            }
        }
        Loads.RemoveAll(o => o.Failed);
    }

    /// <summary>Frame step 4: a finished, allowed load replaces the active scene.</summary>
    internal static void RunActivations()
    {
        for (int i = 0; i < Loads.Count; i++)
        {
            var op = Loads[i];
            if (op.Built && op.AllowActivation)
            {
                // At most one load activates per call, the earliest queued that is ready; one held
                // back does not block those behind it. It leaves the list before any wake code
                // runs.
                Loads.RemoveAt(i);
                Activate(op);
                return;
            }
        }
    }

    private static void Activate(SceneLoadOperation op)
    {
        var old = _active;
        foreach (var r in old.RootList.ToArray())
        {
            World.Destroy(r);
        }
        old.Kind = SceneKind.Dead;
        var scene = op.Staged!;
        // The scene becomes live and active before it wakes, so waking objects already find each
        // other through ActiveScene and Find.
        scene.Kind = SceneKind.Active;
        _active = scene;
        World.WakeScene(scene);
        op.Progress = 1f;
        op.IsDone = true;
    }

    internal static void Reset()
    {
        foreach (var s in new[] { _active, _persistent, _templates })
        {
            foreach (var r in s.RootList.ToArray())
            {
                World.Destroy(r);
            }
        }
        foreach (var op in Loads)
        {
            foreach (var r in op.Staged?.RootList.ToArray() ?? Array.Empty<SceneObject>())
            {
                World.Destroy(r);
            }
        }
        // Destroy only marks objects; this phase unlinks them before the scenes that list them are
        // replaced.
        World.RunDestroyPhase();
        Loads.Clear();
        _active = new Scene("Untitled", SceneKind.Active);
        _persistent = new Scene("KeepAcrossScenes", SceneKind.Persistent);
        _templates = new Scene("Templates", SceneKind.Templates);
        _building = null;
    }

    internal static void ClearRegistrations() => Builders.Clear();

    /// <summary>
    /// Lets Templates route new roots into the template scene or a staging scene; the caller must
    /// put the old value back.
    /// </summary>
    internal static Scene? BuildingOverride
    {
        get => _building;
        set => _building = value;
    }
}
