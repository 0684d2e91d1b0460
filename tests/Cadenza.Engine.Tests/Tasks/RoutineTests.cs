/*
 * Checks when routines resume, what ends them and how failures are contained. A routine is an
 * iterator started on an Owner component; StartRoutine runs it to its first yield, and each
 * host.Step then gives it a chance to go on. Tests record progress in captured locals and compare
 * it with the number of frames stepped. GameClock and Log are static, so the class shares the
 * "Engine" collection.
 */
using System.Collections;

namespace Cadenza.Engine.Tests.Tasks;

internal sealed class Owner : Component
{
}

[Collection("Engine")]
public sealed class RoutineTests
{
    [Fact]
    public void Runs_at_once_up_to_the_first_yield_and_waiting_zero_seconds_takes_one_frame()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add("start@" + GameClock.FrameCount);
            yield return Wait.Seconds(0);
            log.Add("after0@" + GameClock.FrameCount);
            yield return null;
            log.Add("next@" + GameClock.FrameCount);
        }
        var h = owner.StartRoutine(Body());
        // No frame has been stepped yet, so this entry can only come from StartRoutine itself.
        Assert.Equal(new[] { "start@0" }, log);
        host.Step();
        Assert.Equal("after0@1", log[^1]);
        host.Step();
        Assert.Equal("next@2", log[^1]);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void Seconds_wait_is_scaled_and_held_by_time_scale_zero()
    {
        using var host = new HeadlessHost(0.1);
        var owner = new SceneObject("o").AddComponent<Owner>();
        bool done = false;
        IEnumerator Body()
        {
            yield return Wait.Seconds(0.5f);
            done = true;
        }
        owner.StartRoutine(Body());
        // Four frames of 0.1 s make 0.4 s, short of the 0.5 s wait. The 20 frames at scale 0 add
        // nothing, and the single frame after them completes the wait, which shows that the
        // progress made before the pause is kept.
        host.Step(4);
        Assert.False(done);
        GameClock.TimeScale = 0;
        host.Step(20);
        Assert.False(done);
        GameClock.TimeScale = 1;
        host.Step(1);
        Assert.True(done);
    }

    [Fact]
    public void Until_is_tested_each_frame_but_never_ends_in_the_frame_it_began()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        int frame = -1;
        IEnumerator Body()
        {
            // The condition holds from the start, so only the rule of waiting at least one frame
            // keeps the body from finishing inside StartRoutine.
            yield return Wait.Until(() => true);
            frame = GameClock.FrameCount;
        }
        owner.StartRoutine(Body());
        Assert.Equal(-1, frame);
        host.Step();
        Assert.Equal(1, frame);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    public void Task_ends_with_its_owner_and_runs_finally(string how)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var owner = new SceneObject("o", parent).AddComponent<Owner>();
        bool cleaned = false;
        int steps = 0;
        IEnumerator Body()
        {
            try
            {
                while (true)
                {
                    steps++;
                    yield return null;
                }
            }
            finally
            {
                // The loop never ends by itself, so this runs only if the scheduler disposes the
                // iterator when it drops the task.
                cleaned = true;
            }
        }
        var h = owner.StartRoutine(Body());
        host.Step(2);
        switch (how)
        {
            // Destroying and deactivating act on the parent, so the end of the task has to reach
            // an owner further down the hierarchy.
            case "destroy": SceneObject.Destroy(parent); break;
            case "deactivate": parent.SetActive(false); break;
            default: h.Stop(); break;
        }
        host.Step(3);
        Assert.True(cleaned);
        Assert.False(h.IsRunning);
        // One pass in StartRoutine and one in each of the first two frames; the three later frames
        // must add none.
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Disabling_the_component_does_not_end_its_task_and_nested_routines_run_inline()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var log = new List<int>();
        IEnumerator Inner()
        {
            log.Add(1);
            yield return null;
            log.Add(2);
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add(3);
        }
        owner.StartRoutine(Outer());
        // Disabling only the component, with its object still active, must leave the task running.
        owner.Enabled = false;
        Assert.Equal(new[] { 1 }, log);
        host.Step();
        // A single frame gives both 2 and 3: when Inner ends, Outer goes on in the same frame
        // instead of waiting for the next.
        Assert.Equal(new[] { 1, 2, 3 }, log);
    }

    [Fact]
    public void An_exception_ends_only_its_task()
    {
        // The failure below is intended, so the host is told to expect it.
        using var host = new HeadlessHost { ExpectExceptions = true };
        var owner = new SceneObject("o").AddComponent<Owner>();
        int other = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("task failed");
        }
        IEnumerator Good()
        {
            while (true)
            {
                other++;
                yield return null;
            }
        }
        var bad = owner.StartRoutine(Bad());
        owner.StartRoutine(Good());
        host.Step(3);
        Assert.False(bad.IsRunning);
        // One pass at the start plus three frames. Bad throws in the first of these frames, and
        // Good must not miss a turn because of it.
        Assert.Equal(4, other);
        Assert.Contains(Log.Texts, t => t.StartsWith("Exception in Owner.task on \"o\": task failed", StringComparison.Ordinal));
    }
}
