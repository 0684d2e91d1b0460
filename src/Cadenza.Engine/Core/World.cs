/*
 * Drives components through their lifecycle using static lists shared by all phases. Waking
 * registers a component in the lists and queues its first frame; enabling is then notified
 * whenever its effective state differs from what it was last told. The first-frame, frame and GUI
 * phases call the hooks on copies of the lists, so hooks may add or destroy components while a
 * phase runs. Destruction happens in two steps: Destroy and DestroyComponent only mark and queue,
 * and RunDestroyPhase later runs the final hooks, unlinks objects and sweeps the lists. Hooks go
 * through Invoke, which keeps an exception in one component from stopping the others.
 */
using System.Reflection;

namespace Cadenza.Engine;

/// <summary>
/// Exception reports build the callback name from "On" plus the member name, so renaming a member
/// changes the log text.
/// </summary>
internal enum Hook { Wake, Enabled, Disabled, FirstFrame, Frame, ZoneEnter, ZoneExit, Gui, AppPause, Destroyed }

/// <summary>The lifecycle machinery: wake, enable, first frame, per-frame and destroy bookkeeping.</summary>
internal static class World
{
    private static long _wakeSequence;
    private static readonly List<Component> FrameList = new();
    private static readonly List<Component> GuiList = new();
    private static readonly List<Component> Woken = new();
    private static readonly List<Component> PendingStart = new();
    private static readonly List<SceneObject> Dying = new();
    private static readonly List<Component> DyingComponents = new();
    private static readonly List<(SceneObject Obj, double Due)> Delayed = new();
    private static readonly Dictionary<Type, (bool Frame, bool Gui)> HookCache = new();
    /// <summary>
    /// Scratch space shared by the frame and GUI phases. Neither phase may be run from inside a
    /// hook of the other, because the inner snapshot would overwrite the outer one.
    /// </summary>
    private static Component[] _buffer = new Component[256];
    private static bool _listsDirty;

    public static int WokenCount => Woken.Count;

    /// <summary>
    /// This is the live list, not a copy: waking a component while enumerating it invalidates the
    /// enumerator. Destroyed components stay in it until the destroy phase sweeps.
    /// </summary>
    internal static IReadOnlyList<Component> WokenComponents => Woken;

    // ---- hook invocation ----

    internal static void Invoke(Component c, Hook hook, SceneObject? other = null, bool flag = false)
    {
        try
        {
            switch (hook)
            {
                case Hook.Wake: c.OnWake(); break;
                case Hook.Enabled: c.OnEnabled(); break;
                case Hook.Disabled: c.OnDisabled(); break;
                case Hook.FirstFrame: c.OnFirstFrame(); break;
                case Hook.Frame: c.OnFrame(); break;
                case Hook.ZoneEnter: c.OnZoneEnter(other!); break;
                case Hook.ZoneExit: c.OnZoneExit(other!); break;
                case Hook.Gui: c.OnGuiPass(); break;
                case Hook.AppPause: c.OnAppPause(flag); break;
                case Hook.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(c, "On" + hook, e);
        }
    }

    internal static void ReportException(Component? c, string callback, Exception e)
    {
        string type = c?.GetType().Name ?? "?";
        string path = c is not null && c.SceneObject is { } o ? o.Path : "?";
        Log.Error($"Exception in {type}.{callback} on \"{path}\": {e.Message}");
        EngineHost.ReportException(e);
    }

    // ---- adding, waking, enabling ----

    internal static void OnComponentAdded(Component c)
    {
        // The order must be known before Wake, which sorts by it. If the object is inactive or not
        // live, the component stays unwoken until RefreshActivation or WakeScene reaches it.
        c.Order = ExecutionOrder.Of(c.GetType());
        var o = c.SceneObject;
        if (o.IsActiveInTree && o.IsLive)
        {
            Wake(c);
            NotifyEnabled(c);
        }
    }

    private static void Wake(Component c)
    {
        if (c.Woken || c.Destroyed)
        {
            return;
        }
        // The flag and the registrations come before the hook, so a nested activation triggered by
        // OnWake cannot wake the component twice, and an exception in it leaves the component
        // registered.
        c.Woken = true;
        c.WakeSequence = ++_wakeSequence;
        Woken.Add(c);
        var (frame, gui) = HooksOf(c.GetType());
        if (frame)
        {
            InsertSorted(FrameList, c);
        }
        if (gui)
        {
            InsertSorted(GuiList, c);
        }
        PendingStart.Add(c);
        Invoke(c, Hook.Wake);
    }

    private static void NotifyEnabled(Component c)
    {
        if (!c.Woken)
        {
            return;
        }
        // EnabledNotified records the last state told to the component, so repeated calls do
        // nothing and the two hooks alternate. Destroyed components are left out here because
        // FinishComponent sends their last OnDisabled.
        bool want = c.IsActiveAndEnabled;
        if (want && !c.EnabledNotified)
        {
            c.EnabledNotified = true;
            Invoke(c, Hook.Enabled);
        }
        else if (!want && c.EnabledNotified && !c.Destroyed && c.SceneObject.IsAlive)
        {
            c.EnabledNotified = false;
            Invoke(c, Hook.Disabled);
        }
    }

    internal static void RefreshEnabled(Component c) => NotifyEnabled(c);

    /// <summary>Recomputes activation below an object after SetActive or SetParent, waking and notifying as needed.</summary>
    internal static void RefreshActivation(SceneObject root)
    {
        bool parentActive = root.Parent is null || root.Parent.ActiveInTreeCache;
        var changed = new List<SceneObject>();
        // The whole subtree's cache is settled before any hook runs, so hooks see the final
        // activation. An object that is not live stops after this step, and WakeScene does its
        // waking.
        UpdateCache(root, parentActive, changed);
        if (!root.IsLive)
        {
            return;
        }
        var deactivated = new HashSet<SceneObject>();
        foreach (var o in changed)
        {
            if (!o.ActiveInTreeCache)
            {
                deactivated.Add(o);
            }
        }
        if (deactivated.Count > 0)
        {
            // Routines of deactivated objects end before their components get OnDisabled.
            Routines.EndWhere(r => deactivated.Contains(r.Object));
        }
        foreach (var o in changed)
        {
            // Hooks run earlier in this loop may have destroyed later objects or changed their
            // activation, so both are read again here; the component array is copied because hooks
            // may add to it.
            if (!o.IsAlive)
            {
                continue;
            }
            foreach (var c in o.ComponentList.ToArray())
            {
                if (o.ActiveInTreeCache && !c.Woken)
                {
                    Wake(c);
                }
                if (c.IsAlive)
                {
                    NotifyEnabled(c);
                }
            }
        }
    }

    private static void UpdateCache(SceneObject o, bool parentActive, List<SceneObject> changed)
    {
        bool now = parentActive && o.IsActiveSelf;
        // Objects whose own state is unchanged are listed too if they hold an unwoken component,
        // for example one added before the object became live.
        if (now != o.ActiveInTreeCache || NeedsWake(o))
        {
            changed.Add(o);
        }
        o.ActiveInTreeCache = now;
        foreach (var c in o.ChildList)
        {
            UpdateCache(c, now, changed);
        }
    }

    private static bool NeedsWake(SceneObject o)
    {
        if (!o.IsActiveSelf)
        {
            return false;
        }
        foreach (var c in o.ComponentList)
        {
            if (!c.Woken)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Scene activation: every active object wakes, then every one is enabled.</summary>
    internal static void WakeScene(Scene scene)
    {
        // Components are gathered before any hook runs, in tree order with parents first, not by
        // Order. The two passes let OnEnabled rely on the scene's other active components having
        // had OnWake.
        var all = new List<Component>();
        foreach (var r in scene.RootList.ToArray())
        {
            Collect(r, all);
        }
        foreach (var c in all)
        {
            if (c.IsAlive && c.SceneObject.IsActiveInTree)
            {
                Wake(c);
            }
        }
        foreach (var c in all)
        {
            if (c.IsAlive)
            {
                NotifyEnabled(c);
            }
        }
    }

    private static void Collect(SceneObject o, List<Component> into)
    {
        into.AddRange(o.ComponentList);
        foreach (var c in o.ChildList)
        {
            Collect(c, into);
        }
    }

    private static (bool Frame, bool Gui) HooksOf(Type t)
    {
        lock (HookCache)
        {
            if (!HookCache.TryGetValue(t, out var h))
            {
                const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                // Reflection returns the most derived override, so a declaring type other than
                // Component means the hook is overridden. Types without an override stay out of
                // the per-frame lists. The names are strings, so renaming either method on
                // Component would make the lookup return null and fail here.
                h = (t.GetMethod("OnFrame", f)!.DeclaringType != typeof(Component),
                     t.GetMethod("OnGuiPass", f)!.DeclaringType != typeof(Component));
                HookCache[t] = h;
            }
            return h;
        }
    }

    private static void InsertSorted(List<Component> list, Component c)
    {
        int i = list.Count;
        // The strict comparison puts a newcomer after its equals: inserting order 0 into 0, 0, 5
        // lands at index 2, which preserves wake order among equal orders.
        while (i > 0 && list[i - 1].Order > c.Order)
        {
            i--;
        }
        list.Insert(i, c);
    }

    private static int Snapshot(List<Component> list)
    {
        if (_buffer.Length < list.Count)
        {
            // Grows to at least double: 300 components with a buffer of 256 allocate 512. Callers
            // must stop at the returned count, since slots beyond it are not part of the snapshot.
            _buffer = new Component[Math.Max(list.Count, _buffer.Length * 2)];
        }
        list.CopyTo(_buffer);
        return list.Count;
    }

    // ---- phases ----

    internal static void RunFirstFramePhase()
    {
        bool progress = true;
        // OnFirstFrame may wake more components, so passes repeat until one starts nothing.
        // Disabled components stay pending: with three waiting and one disabled, the first pass
        // starts two, the second none, and the third waits for a later call.
        while (progress && PendingStart.Count > 0)
        {
            progress = false;
            var batch = PendingStart.ToArray();
            // Array.Sort is not stable, so the wake sequence breaks ties explicitly.
            Array.Sort(batch, (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.WakeSequence.CompareTo(b.WakeSequence));
            foreach (var c in batch)
            {
                if (!c.IsAlive || c.Started || !c.IsActiveAndEnabled)
                {
                    continue;
                }
                // Set before the hook, so a first frame that throws is not retried.
                c.Started = true;
                progress = true;
                Invoke(c, Hook.FirstFrame);
            }
            // One sweep per pass: removing each started component on its own is quadratic in a piece's note count.
            PendingStart.RemoveAll(c => !c.IsAlive || c.Started);
        }
    }

    internal static void RunFramePhase()
    {
        int n = Snapshot(FrameList);
        for (int i = 0; i < n; i++)
        {
            var c = _buffer[i];
            // Clearing the slot keeps the buffer from holding on to destroyed components.
            _buffer[i] = null!;
            // Tested at the moment of the call, so a component disabled by an earlier hook in this
            // phase is skipped, as is one still waiting for its first frame.
            if (c.Started && c.IsActiveAndEnabled)
            {
                Invoke(c, Hook.Frame);
            }
        }
    }

    internal static void RunGuiPhase()
    {
        int n = Snapshot(GuiList);
        for (int i = 0; i < n; i++)
        {
            var c = _buffer[i];
            _buffer[i] = null!;
            if (c.Started && c.IsActiveAndEnabled)
            {
                Invoke(c, Hook.Gui);
            }
        }
    }

    internal static void BroadcastAppPause(bool paused)
    {
        foreach (var c in Woken.ToArray())
        {
            if (c.IsActiveAndEnabled)
            {
                Invoke(c, Hook.AppPause, flag: paused);
            }
        }
    }

    // ---- destroying ----

    internal static void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive)
        {
            return;
        }
        // The whole subtree is marked at once, but only its top is queued, since FinishObject
        // descends to the children.
        MarkDead(obj);
        Dying.Add(obj);
    }

    private static void MarkDead(SceneObject o)
    {
        o.MarkedDead = true;
        foreach (var c in o.ChildList)
        {
            MarkDead(c);
        }
    }

    internal static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj is null || !obj.IsAlive)
        {
            return;
        }
        // Zero, negative and NaN delays queue the object now; otherwise it stays alive until a
        // destroy phase at or after the due time.
        if (delaySeconds <= 0f || float.IsNaN(delaySeconds))
        {
            Destroy(obj);
            return;
        }
        Delayed.Add((obj, GameClock.PreciseTime + delaySeconds));
    }

    internal static void DestroyComponent(Component? c)
    {
        if (c is null || c.Destroyed)
        {
            return;
        }
        c.Destroyed = true;
        DyingComponents.Add(c);
    }

    internal static void RunDestroyPhase()
    {
        // Walking backwards keeps the remaining indices valid after RemoveAt.
        for (int i = Delayed.Count - 1; i >= 0; i--)
        {
            if (GameClock.PreciseTime >= Delayed[i].Due)
            {
                var o = Delayed[i].Obj;
                Delayed.RemoveAt(i);
                Destroy(o);
            }
        }
        int guard = 0;
        // Final hooks may destroy more, which lands in the cleared queues for the next round. The
        // cap of 64 rounds stops endless chains; whatever is left waits for the next call.
        while ((Dying.Count > 0 || DyingComponents.Count > 0) && guard++ < 64)
        {
            var comps = DyingComponents.ToArray();
            DyingComponents.Clear();
            foreach (var c in comps)
            {
                FinishComponent(c);
                c.SceneObject.RemoveComponent(c);
            }
            var objs = Dying.ToArray();
            Dying.Clear();
            foreach (var o in objs)
            {
                FinishObject(o);
                // A child of a dead parent is left linked, because the parent is going too.
                if (o.Parent is not null && o.Parent.IsAlive)
                {
                    o.Parent.RemoveChild(o);
                }
                else if (o.Parent is null)
                {
                    o.OwnScene?.RemoveRoot(o);
                }
            }
        }
        // One sweep after all rounds replaces a list search for each destroyed component.
        if (_listsDirty)
        {
            _listsDirty = false;
            FrameList.RemoveAll(c => c.Destroyed);
            GuiList.RemoveAll(c => c.Destroyed);
            Woken.RemoveAll(c => c.Destroyed);
            PendingStart.RemoveAll(c => c.Destroyed);
        }
    }

    private static void FinishObject(SceneObject o)
    {
        // An object can be reached twice, as when a child and then its parent are destroyed before
        // the same phase: once from the queue and once through the parent's child list. This check
        // stops the second visit.
        if (o.Unlinked)
        {
            return;
        }
        o.Unlinked = true;
        // Children finish before the object's own components, so a parent's final hooks run after
        // those of its children.
        foreach (var c in o.ChildList.ToArray())
        {
            FinishObject(c);
        }
        foreach (var c in o.ComponentList.ToArray())
        {
            c.Destroyed = true;
            FinishComponent(c);
        }
        Routines.EndWhere(r => r.Object == o);
    }

    private static void FinishComponent(Component c)
    {
        _listsDirty = true;
        // A component that never woke gets no final hooks.
        if (!c.Woken)
        {
            return;
        }
        if (c.EnabledNotified)
        {
            c.EnabledNotified = false;
            Invoke(c, Hook.Disabled);
        }
        Invoke(c, Hook.Destroyed);
        // Ending routines after the hook also covers those OnDestroyed may have started for this
        // component.
        Routines.EndWhere(r => r.Owner == c);
    }

    /// <summary>
    /// Drops all state without running any hooks. HookCache is kept, as it depends only on types.
    /// </summary>
    internal static void Reset()
    {
        FrameList.Clear();
        GuiList.Clear();
        Woken.Clear();
        PendingStart.Clear();
        Dying.Clear();
        DyingComponents.Clear();
        Delayed.Clear();
        Array.Clear(_buffer);
        _wakeSequence = 0;
    }
}
