/*
 * Pins down when component hooks run: on creation, activation, stepping, destruction and scene
 * loading. Recorder components append their hook names to one static list, and the tests compare
 * the order of entries after stepping a headless host. Hooks such as wake and enable can run
 * inside AddComponent or SetActive, while first-frame, frame and deferred destroy hooks wait for a
 * step. The list, the scene registry and the execution order are shared static state, so the tests
 * sit in one collection and the list is emptied before each test.
 */
using System.Collections;

namespace Cadenza.Engine.Tests.Core;

internal sealed class Recorder : Component
{
    public static readonly List<string> Calls = new();
    /// <summary>
    /// On an active object, wake and enable run inside AddComponent, before a caller can set this,
    /// so they are logged as ".wake" and ".enable". Add the component to an inactive object to see
    /// them with an id.
    /// </summary>
    public string Id = "";
    public Action? OnFrameAction { get; set; }

    protected internal override void OnWake() => Calls.Add(Id + ".wake");
    protected internal override void OnEnabled() => Calls.Add(Id + ".enable");
    protected internal override void OnDisabled() => Calls.Add(Id + ".disable");
    protected internal override void OnFirstFrame() => Calls.Add(Id + ".first");
    protected internal override void OnFrame()
    {
        Calls.Add(Id + ".frame");
        OnFrameAction?.Invoke();
    }
    protected internal override void OnDestroyed() => Calls.Add(Id + ".destroyed");
}

/// <summary>
/// Writes to the same list as Recorder, so the frame order of two component types can be compared
/// by index.
/// </summary>
internal sealed class Early : Component
{
    protected internal override void OnFrame() => Recorder.Calls.Add("early.frame");
}

internal sealed class Thrower : Component
{
    protected internal override void OnFrame() => throw new InvalidOperationException("boom");
}

[Collection("Engine")]
public sealed class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this empties the static list before every one.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    [Fact]
    public void Scene_wakes_everything_before_any_first_frame_and_honours_execution_order()
    {
        SceneManager.Register("Two", _ => Build());
        static IEnumerable Build()
        {
            new SceneObject("a").AddComponent<Recorder>().Id = "a";
            yield return null;
            new SceneObject("b").AddComponent<Early>();
            new SceneObject("c").AddComponent<Recorder>().Id = "c";
        }
        using var host = new HeadlessHost();
        // "a" is created before the Early component, so creation order alone would run it first.
        // The value -10 moves Early ahead.
        ExecutionOrder.Set<Early>(-10);
        Assert.True(host.Load("Two"));
        host.Step();
        // Ids are assigned after AddComponent, so wakes record with an empty id at wake time; check order of phases.
        int lastWake = Recorder.Calls.FindLastIndex(c => c.EndsWith(".wake", StringComparison.Ordinal));
        int firstFirst = Recorder.Calls.FindIndex(c => c.EndsWith(".first", StringComparison.Ordinal));
        Assert.True(lastWake < firstFirst);
        int early = Recorder.Calls.IndexOf("early.frame");
        int a = Recorder.Calls.IndexOf("a.frame");
        Assert.True(early >= 0 && early < a);
        // The order table is static and would otherwise carry over into later tests.
        ExecutionOrder.Clear();
    }

    [Fact]
    public void Deferred_destroy_marks_dead_at_once_and_runs_hooks_in_destroy_phase()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var r = child.AddComponent<Recorder>();
        r.Id = "r";
        host.Step();
        // Destroying the root marks the whole subtree dead at once, but the hooks wait for the
        // next step. In between, a dead object ignores writes, so the rename below has no effect.
        SceneObject.Destroy(root);
        Assert.False(root.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(child.Exists());
        Assert.DoesNotContain("r.destroyed", Recorder.Calls);
        child.Name = "renamed";
        Assert.Equal("child", child.Name);
        host.Step();
        Assert.Contains("r.disable", Recorder.Calls);
        Assert.Contains("r.destroyed", Recorder.Calls);
        Assert.Empty(SceneManager.ActiveScene.Roots);
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_seconds()
    {
        using var host = new HeadlessHost(0.1);
        var o = new SceneObject("o");
        SceneObject.Destroy(o, 0.35f);
        // Three steps of 0.1 s reach 0.3 s, short of 0.35; the fourth reaches 0.4 and the object
        // dies.
        host.Step(3);
        Assert.True(o.IsAlive);
        host.Step(1);
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void An_exception_in_one_component_does_not_stop_the_frame()
    {
        // With this flag a component's exception is only logged and the step returns. Without it
        // the step throws an AggregateException, as the next test shows.
        using var host = new HeadlessHost { ExpectExceptions = true };
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Recorder>().Id = "g";
        host.Step();
        Assert.Contains("g.frame", Recorder.Calls);
        Assert.Contains("Exception in Thrower.OnFrame on \"bad\": boom", Log.Texts);
    }

    [Fact]
    public void Unexpected_exception_fails_the_headless_step()
    {
        using var host = new HeadlessHost();
        new SceneObject("bad").AddComponent<Thrower>();
        Assert.Throws<AggregateException>(() => host.Step());
    }

    [Fact]
    public void Activation_wakes_once_and_toggles_enable_hooks()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        // Deactivated before the component is added, so no hook runs yet and the id is in place
        // when the first wake comes.
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Id = "r";
        host.Step();
        Assert.Empty(Recorder.Calls);
        // The three switches all happen before a step: wake runs on the first activation only,
        // enable on both, and the first-frame hook waits for the step and runs once.
        o.SetActive(true);
        o.SetActive(false);
        o.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "r.wake", "r.enable", "r.disable", "r.enable", "r.first", "r.frame" }, Recorder.Calls);
        r.Enabled = false;
        host.Step();
        // Disabling logs its hook at once. As it is still the last entry after a step, no frame
        // hook ran on the disabled component.
        Assert.Equal("r.disable", Recorder.Calls[^1]);
    }

    [Fact]
    public void Singleton_pattern_later_instance_destroys_itself_and_gets_no_enable()
    {
        using var host = new HeadlessHost();
        // Wake runs inside AddComponent, so the first instance is registered before the second is
        // made. The second finds it, destroys its own object and gets no enable, which leaves the
        // count at 1.
        var first = new SceneObject("m1").AddComponent<Single>();
        var second = new SceneObject("m2").AddComponent<Single>();
        Assert.Same(first, Single.Instance);
        Assert.False(second.SceneObject.IsAlive);
        Assert.Equal(1, Single.Enables);
        // Marks the object to outlive its scene; the load of an empty scene then shows that it
        // does.
        SceneObject.KeepAcrossScenes(first.SceneObject);
        SceneManager.Register("Empty", _ => Array.Empty<object>());
        host.Load("Empty");
        host.Step();
        Assert.True(first.SceneObject.IsAlive);
    }

    private sealed class Single : Component
    {
        public static Single? Instance;
        public static int Enables;

        protected internal override void OnWake()
        {
            // Exists also rejects an instance that has been destroyed but is still referenced, so
            // a dead one does not block a new one.
            if (Instance.Exists())
            {
                SceneObject.Destroy(SceneObject);
                return;
            }
            Instance = this;
            Enables = 0;
        }

        protected internal override void OnEnabled() => Enables++;

        protected internal override void OnDestroyed()
        {
            // A duplicate is destroyed too, and without this test its hook would clear the
            // reference to the surviving instance.
            if (Instance == this)
            {
                Instance = null;
            }
        }
    }

    [Fact]
    public void Background_load_holds_at_point_nine_until_allowed()
    {
        SceneManager.Register("Slow", b => Steps(b));
        static IEnumerable Steps(SceneBuild b)
        {
            // Matches the three yields of the loop below. Change both together.
            b.DeclaredSteps = 3;
            for (int i = 0; i < 3; i++)
            {
                new SceneObject("s" + i).AddComponent<Recorder>().Id = "s" + i;
                Thread.Sleep(10);
                yield return null;
            }
        }
        using var host = new HeadlessHost();
        var op = SceneManager.LoadSceneInBackground("Slow")!;
        // Must be set before the first step. The load then builds everything but stops at 0.9, and
        // none of the new components wake.
        op.AllowActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            seen.Add(op.Progress);
        }
        Assert.Contains(seen, p => p > 0f && p < 0.9f);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Empty(Recorder.Calls);
        // A single step now finishes the load, wakes the objects and runs their first-frame hooks.
        op.AllowActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Contains("s2.first", Recorder.Calls);
    }

    [Fact]
    public void Failing_builder_keeps_the_old_scene()
    {
        SceneManager.Register("Broken", _ => Broken());
        // Fails on its second step, after one object has been built, so the loader has a half-made
        // scene to deal with while the old one must stay alive.
        static IEnumerable Broken()
        {
            new SceneObject("half");
            yield return null;
            throw new InvalidOperationException("bad data");
        }
        using var host = new HeadlessHost { ExpectExceptions = true };
        var keep = new SceneObject("keep");
        Assert.False(host.Load("Broken"));
        host.Step();
        Assert.True(keep.IsAlive);
        Assert.Contains(Log.Texts, t => t.Contains("bad data", StringComparison.Ordinal));
    }
}
