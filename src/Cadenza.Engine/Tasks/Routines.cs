/*
 * Runs iterators as cooperative tasks, resumed once per frame when what they wait for is over.
 * Routines.Start wraps an iterator in a Routine, and Advance steps the iterator on top of its
 * stack until one yields something to wait for. RunPhase later tests that value through IsReady
 * and advances the routine again. Endings go through End, which disposes the remaining iterators
 * and takes the routine off the shared list, or only flags it if it is executing at that moment.
 */
using System.Collections;

namespace Cadenza.Engine;

/// <summary>A running task; stop it or ask whether it still runs.</summary>
public sealed class RoutineHandle
{
    internal Routine? Routine;

    /// <summary>
    /// Shared by starts that are refused; with no Routine set, IsRunning is false and Stop does
    /// nothing.
    /// </summary>
    internal static readonly RoutineHandle Stopped = new();

    public bool IsRunning => Routine is { Done: false };

    public void Stop()
    {
        if (Routine is { Done: false } r)
        {
            Routines.End(r);
        }
    }
}

/// <summary>A yield value that waits for something; see <see cref="Wait"/>.</summary>
public abstract class WaitInstruction
{
    internal abstract bool IsReady(Routine r);

    /// <summary>
    /// Called once each time the instruction is yielded. State belongs on the routine, as
    /// SecondsWait does with WaitStart, so one instance can serve several tasks.
    /// </summary>
    internal virtual void Begin(Routine r) { }
}

/// <summary>The waits a task can yield. A wait never ends in the frame it began.</summary>
public static class Wait
{
    /// <summary>Scaled seconds; 0 or less waits one frame; a time scale of 0 holds it.</summary>
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds, real: false);

    public static WaitInstruction RealSeconds(float seconds) => new SecondsWait(seconds, real: true);

    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    public static WaitInstruction For(IAsyncOperation op) => new ConditionWait(() => op.IsDone, expected: true);

    public static WaitInstruction Frames(int frames) => new FramesWait(frames);

    private sealed class SecondsWait(float seconds, bool real) : WaitInstruction
    {
        internal override void Begin(Routine r) => r.WaitStart = real ? GameClock.PreciseRealTime : GameClock.PreciseTime;

        internal override bool IsReady(Routine r)
        {
            // Ready at once, yet the WaitFrame check in RunPhase still holds the task until the
            // next frame.
            if (seconds <= 0f)
            {
                return true;
            }
            double now = real ? GameClock.PreciseRealTime : GameClock.PreciseTime;
            // Sums of float frame times drift; allow a hair under the target.
            return now >= r.WaitStart + seconds - 1e-7;
        }
    }

    private sealed class ConditionWait(Func<bool> condition, bool expected) : WaitInstruction
    {
        internal override bool IsReady(Routine r) => condition() == expected;
    }

    private sealed class FramesWait(int frames) : WaitInstruction
    {
        /// <summary>
        /// Counts below 1 act as 1. Frames(3) yielded in frame 10 resumes in frame 13.
        /// </summary>
        internal override bool IsReady(Routine r) => GameClock.FrameCount - r.WaitFrame >= Math.Max(1, frames);
    }
}

internal sealed class Routine
{
    public Component Owner = null!;
    public SceneObject Object = null!;
    /// <summary>
    /// The innermost nested iterator is on top; those below wait for it to finish.
    /// </summary>
    public readonly Stack<IEnumerator> Stack = new();
    public object? Waiting;
    public int WaitFrame;
    public double WaitStart;
    public bool Done;
    /// <summary>
    /// True while Advance is stepping the iterators; End then sets EndRequested instead of
    /// disposing them.
    /// </summary>
    public bool Running;
    public bool EndRequested;
    public bool HoldUntilActive;
    public RoutineHandle Handle = null!;
}

/// <summary>The task scheduler: runs tasks in start order once per frame.</summary>
internal static class Routines
{
    private static readonly List<Routine> All = new();
    /// <summary>
    /// Reused snapshot of the list, so a frame allocates only when the task count outgrows it.
    /// </summary>
    private static Routine[] _buffer = new Routine[64];

    public static int Count => All.Count;

    public static RoutineHandle Start(Component owner, IEnumerator? body)
    {
        if (body is null || !owner.IsAlive)
        {
            return RoutineHandle.Stopped;
        }
        var obj = owner.SceneObject;
        bool hold = false;
        if (!obj.IsActiveInTree)
        {
            if (owner.Started)
            {
                Log.Warning($"Cannot start a task on inactive object \"{obj.Path}\"");
                return new RoutineHandle();
            }
            // Set up before its first frame: waits until the object is shown.
            hold = true;
        }
        var r = new Routine { Owner = owner, Object = obj, HoldUntilActive = hold };
        r.Handle = new RoutineHandle { Routine = r };
        r.Stack.Push(body);
        All.Add(r);
        if (!hold)
        {
            // The body runs up to its first wait before Start returns, so a short task may already
            // be over when the caller gets the handle.
            Advance(r);
        }
        return r.Handle;
    }

    public static void StopAll(Component owner) => EndWhere(r => r.Owner == owner);

    public static void EndWhere(Func<Routine, bool> predicate)
    {
        // Iterates over a copy because End removes entries from the list.
        foreach (var r in All.ToArray())
        {
            if (!r.Done && predicate(r))
            {
                End(r);
            }
        }
    }

    public static void End(Routine r)
    {
        if (r.Done)
        {
            return;
        }
        // A task can stop itself from its own body. Its iterator is then inside MoveNext, so it
        // runs on to its next yield and Advance ends it there.
        if (r.Running)
        {
            r.EndRequested = true;
            return;
        }
        // Set before disposal, so a finally block that stops this same task returns at once.
        // Iterators are disposed innermost first, and one that throws does not keep the others
        // from being disposed.
        r.Done = true;
        while (r.Stack.Count > 0)
        {
            var e = r.Stack.Pop();
            if (e is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception ex)
                {
                    World.ReportException(r.Owner, "task", ex);
                }
            }
        }
        All.Remove(r);
    }

    public static void RunPhase()
    {
        // Tasks started during the pass are appended beyond this snapshot and first resumed in a
        // later one; those ended during it are skipped by their Done flag.
        int n = All.Count;
        if (_buffer.Length < n)
        {
            _buffer = new Routine[Math.Max(n, _buffer.Length * 2)];
        }
        All.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            var r = _buffer[i];
            // Drops the reference so the buffer does not keep a finished task alive.
            _buffer[i] = null!;
            if (r.Done)
            {
                continue;
            }
            if (!r.Owner.IsAlive || r.Owner.Destroyed)
            {
                End(r);
                continue;
            }
            // Deactivating the object ends its tasks rather than pausing them; only one that has
            // not yet had its first step is kept.
            if (!r.Object.IsActiveInTree)
            {
                if (!r.HoldUntilActive)
                {
                    End(r);
                }
                continue;
            }
            if (r.HoldUntilActive)
            {
                r.HoldUntilActive = false;
                Advance(r);
                continue;
            }
            // The frame check comes first, so conditions are not polled in the frame the wait
            // began.
            if (GameClock.FrameCount <= r.WaitFrame || !IsReady(r))
            {
                continue;
            }
            Advance(r);
        }
    }

    /// <summary>
    /// A yielded null or unrecognised value waits one frame. A yielded handle waits until that task
    /// ends, whether it finished, failed or was stopped.
    /// </summary>
    private static bool IsReady(Routine r) => r.Waiting switch
    {
        null => true,
        WaitInstruction w => SafeReady(r, w),
        RoutineHandle h => !h.IsRunning,
        IAsyncOperation op => op.IsDone,
        _ => true,
    };

    /// <summary>
    /// A condition that throws ends its task, and false keeps RunPhase from advancing it.
    /// </summary>
    private static bool SafeReady(Routine r, WaitInstruction w)
    {
        try
        {
            return w.IsReady(r);
        }
        catch (Exception e)
        {
            World.ReportException(r.Owner, "task", e);
            End(r);
            return false;
        }
    }

    /// <summary>Runs the task up to its next yield.</summary>
    private static void Advance(Routine r)
    {
        r.Running = true;
        try
        {
            // Loops so that a nested iterator starts, and its parent continues after it, within
            // the same frame. An exception in a nested iterator ends the whole task; outer ones
            // cannot catch it, though their finally blocks run on disposal.
            while (r.Stack.Count > 0 && !r.EndRequested)
            {
                var top = r.Stack.Peek();
                bool more;
                try
                {
                    more = top.MoveNext();
                }
                catch (Exception e)
                {
                    World.ReportException(r.Owner, "task", e);
                    r.EndRequested = true;
                    break;
                }
                if (!more)
                {
                    r.Stack.Pop();
                    (top as IDisposable)?.Dispose();
                    continue;
                }
                var y = top.Current;
                if (y is IEnumerator nested)
                {
                    r.Stack.Push(nested);
                    continue;
                }
                r.Waiting = y;
                r.WaitFrame = GameClock.FrameCount;
                if (y is WaitInstruction w)
                {
                    w.Begin(r);
                }
                return;
            }
            if (r.Stack.Count == 0)
            {
                r.EndRequested = true;
            }
        }
        finally
        {
            // Must be cleared before End is called, or End would only set the flag again and leave
            // the routine in the list.
            r.Running = false;
            if (r.EndRequested)
            {
                End(r);
            }
        }
    }

    public static void Reset()
    {
        foreach (var r in All.ToArray())
        {
            End(r);
        }
        // Also removes a task that is executing during the reset, which End could only flag;
        // Advance finishes it when it unwinds.
        All.Clear();
        Array.Clear(_buffer);
    }
}
