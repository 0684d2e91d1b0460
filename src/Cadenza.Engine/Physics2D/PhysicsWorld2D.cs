using System.Numerics;
using System.Runtime.InteropServices;

namespace Cadenza.Engine;

/// <summary>
/// Trigger zones, run in the physics phase. A pair of hit boxes takes part when at least one is a zone and both are
/// enabled on active, live, different objects. Overlap now but not at the previous phase is an enter, the reverse an
/// exit. Along x (the scroll axis) the boxes are swept: a pair overlapping in y whose x intervals crossed since the
/// previous phase reports an enter and, right after it, an exit. Y is only sampled.
/// Order in a phase: exits, then enters by the fraction of the step at which the x intervals first touched (pairs
/// already overlapping count as 0), ties by the creation order of the entering object (the non-zone side, or the
/// later-created of two zones).
/// A resized box (or one enabled again) has no earlier contacts: it hears the exit of each and enters afresh.
/// A pair that stops taking part tells only the side still taking part, at the next phase. Calls go to the enabled
/// components of active objects, each through the engine's guarded call, so one that throws is logged.
/// The registry is static (one host at a time) and cleared on shutdown; clones never share it.
/// </summary>
public sealed class PhysicsWorld2D : IEngineSystem
{
    private enum Kind : byte { Exit, Enter, PassThrough }

    private struct Contact
    {
        public HitBox Zone;
        public HitBox Other;
        public long Key;
    }

    private struct ZoneEvent
    {
        public HitBox Zone;
        public HitBox Other;
        public double Moment;
        public long EnteringOrder;
        public long Sequence;
        public Kind Kind;
        public bool ToZone;
        public bool ToOther;
    }

    // A cached delegate: sorting through an IComparer would make a new delegate each time.
    private static readonly Comparison<ZoneEvent> EnterOrder = static (a, b) =>
    {
        int c = a.Moment.CompareTo(b.Moment);
        if (c == 0)
        {
            c = a.EnteringOrder.CompareTo(b.EnteringOrder);
        }
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private static readonly List<HitBox> Boxes = new();
    private static readonly List<HitBox> Pending = new();
    private static readonly List<HitBox> Zones = new();
    private static readonly List<Contact> Contacts = new();
    private static readonly HashSet<long> ContactKeys = new();
    private static readonly HashSet<long> JustLeft = new();
    private static readonly List<ZoneEvent> Exits = new();
    private static readonly List<ZoneEvent> Enters = new();
    private static int _nextId;

    public PhysicsWorld2D() => Reset();

    public void Run(FramePhase phase)
    {
        if (phase == FramePhase.Physics)
        {
            Step();
        }
    }

    public void Shutdown() => Reset();

    private static void Reset()
    {
        Bodies2D.Reset();
        Boxes.Clear();
        Pending.Clear();
        Zones.Clear();
        Contacts.Clear();
        ContactKeys.Clear();
        JustLeft.Clear();
        Exits.Clear();
        Enters.Clear();
        _nextId = 0;
    }

    /// <summary>Called when a hit box wakes; it counts from the next physics phase.</summary>
    internal static void Register(HitBox box)
    {
        if (box.Id != 0)
        {
            return;
        }
        box.Id = ++_nextId;
        Pending.Add(box);
    }

    /// <summary>One physics phase: find the changes since the previous one, then report them.</summary>
    internal static void Step()
    {
        Bodies2D.Step();
        Boxes.AddRange(Pending);
        Pending.Clear();
        Sample();
        FindExits();
        FindEnters();
        Finish();
        Deliver();
    }

    private static void Sample()
    {
        Zones.Clear();
        int kept = 0;
        for (int i = 0; i < Boxes.Count; i++)
        {
            var b = Boxes[i];
            bool part = b.TakesPart;
            b.Participating = part;
            if (part)
            {
                b.Current = b.Measure();
                if (!b.Sampled || b.Fresh || b.SkipSweep)
                {
                    b.Previous = b.Current;
                }
                if (b.IsZone)
                {
                    Zones.Add(b);
                }
            }
            else
            {
                b.Sampled = false;
            }
            // Destroyed boxes leave the registry now; their contacts still hold them for the exits below.
            if (b.IsAlive)
            {
                Boxes[kept++] = b;
            }
        }
        Boxes.RemoveRange(kept, Boxes.Count - kept);
    }

    private static bool PairTakesPart(HitBox a, HitBox b) =>
        a.Participating && b.Participating && (a.IsZone || b.IsZone);

    private static void FindExits()
    {
        int kept = 0;
        var contacts = CollectionsMarshal.AsSpan(Contacts);
        for (int i = 0; i < contacts.Length; i++)
        {
            var c = contacts[i];
            var z = c.Zone;
            var o = c.Other;
            bool part = PairTakesPart(z, o);
            if (part && !z.Fresh && !o.Fresh && z.Current.Overlaps(o.Current))
            {
                contacts[kept++] = c;
                continue;
            }
            ContactKeys.Remove(c.Key);
            if (part && !z.Fresh && !o.Fresh)
            {
                // Moved apart: the sweep below must not read the old overlap as a new contact.
                JustLeft.Add(c.Key);
            }
            // A side that stopped taking part hears nothing; the other hears the exit if it still takes part.
            Exits.Add(new ZoneEvent
            {
                Zone = z, Other = o, Kind = Kind.Exit,
                ToZone = z.Participating, ToOther = o.Participating,
            });
        }
        Contacts.RemoveRange(kept, Contacts.Count - kept);
    }

    private static void FindEnters()
    {
        long sequence = 0;
        for (int zi = 0; zi < Zones.Count; zi++)
        {
            var z = Zones[zi];
            for (int bi = 0; bi < Boxes.Count; bi++)
            {
                var b = Boxes[bi];
                if (!b.Participating || b == z || (b.IsZone && b.Id < z.Id) || b.SceneObject == z.SceneObject)
                {
                    continue;
                }
                if (!z.Current.OverlapsY(b.Current))
                {
                    continue;
                }
                // The arithmetic first: most pairs are far apart, and set look-ups cost more.
                if (!FirstTouch(z, b, out double moment, out bool overlapsNow))
                {
                    continue;
                }
                long key = KeyOf(z, b);
                if (ContactKeys.Contains(key) || JustLeft.Contains(key))
                {
                    continue;
                }
                var entering = EnteringSide(z, b);
                Enters.Add(new ZoneEvent
                {
                    Zone = z, Other = b, Moment = moment,
                    EnteringOrder = entering.SceneObject.CreationIndex, Sequence = sequence++,
                    Kind = overlapsNow ? Kind.Enter : Kind.PassThrough,
                    ToZone = true, ToOther = true,
                });
                if (overlapsNow)
                {
                    Contacts.Add(new Contact { Zone = z, Other = b, Key = key });
                    ContactKeys.Add(key);
                }
            }
        }
        JustLeft.Clear();
        CollectionsMarshal.AsSpan(Enters).Sort(EnterOrder);
    }

    private static HitBox EnteringSide(HitBox zone, HitBox other)
    {
        if (!other.IsZone)
        {
            return other;
        }
        return other.SceneObject.CreationIndex >= zone.SceneObject.CreationIndex ? other : zone;
    }

    private static long KeyOf(HitBox a, HitBox b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// Whether the x intervals touched during the step, both moving linearly from their previous to their current
    /// place, and the earliest fraction of the step at which they did.
    /// </summary>
    private static bool FirstTouch(HitBox a, HitBox b, out double moment, out bool overlapsNow)
    {
        // Overlap at t: f(t) = b.max - a.min >= 0 and g(t) = a.max - b.min >= 0, both linear in t.
        double f0 = (double)b.Previous.MaxX - a.Previous.MinX, f1 = (double)b.Current.MaxX - a.Current.MinX;
        double g0 = (double)a.Previous.MaxX - b.Previous.MinX, g1 = (double)a.Current.MaxX - b.Current.MinX;
        overlapsNow = f1 >= 0 && g1 >= 0;
        moment = 0;
        if (!NonNegativeSpan(f0, f1, out double fFrom, out double fTo) || !NonNegativeSpan(g0, g1, out double gFrom, out double gTo))
        {
            return false;
        }
        double from = Math.Max(fFrom, gFrom);
        double to = Math.Min(fTo, gTo);
        if (from > to)
        {
            return false;
        }
        moment = from;
        return true;
    }

    /// <summary>The part of [0, 1] where h0 + t (h1 − h0) is at least 0.</summary>
    private static bool NonNegativeSpan(double h0, double h1, out double from, out double to)
    {
        from = 0;
        to = 1;
        if (h0 >= 0 && h1 >= 0)
        {
            return true;
        }
        if (h0 < 0 && h1 < 0)
        {
            return false;
        }
        double cross = h0 / (h0 - h1);
        if (h0 >= 0)
        {
            to = cross;
        }
        else
        {
            from = cross;
        }
        return true;
    }

    private static void Finish()
    {
        foreach (var b in Boxes)
        {
            if (b.Participating)
            {
                b.Previous = b.Current;
                b.Sampled = true;
                b.Fresh = false;
                b.SkipSweep = false;
            }
        }
    }

    private static void Deliver()
    {
        // Everything was decided above: boxes made, moved or resized by these callbacks count from the next phase.
        for (int i = 0; i < Exits.Count; i++)
        {
            var e = Exits[i];
            Send(e.Zone, e.Other, Hook.ZoneExit, e.ToZone, e.ToOther);
        }
        Exits.Clear();
        for (int i = 0; i < Enters.Count; i++)
        {
            var e = Enters[i];
            var z = e.Zone;
            var o = e.Other;
            if (!z.TakesPart || !o.TakesPart)
            {
                // An earlier callback ended the pair before it was told: forget it so no lone exit follows.
                if (e.Kind == Kind.Enter)
                {
                    DropContact(KeyOf(z, o));
                }
                continue;
            }
            Send(z, o, Hook.ZoneEnter, true, true);
            if (e.Kind == Kind.PassThrough)
            {
                Send(z, o, Hook.ZoneExit, true, true);
            }
        }
        Enters.Clear();
    }

    private static void DropContact(long key)
    {
        if (!ContactKeys.Remove(key))
        {
            return;
        }
        for (int i = 0; i < Contacts.Count; i++)
        {
            if (Contacts[i].Key == key)
            {
                Contacts.RemoveAt(i);
                return;
            }
        }
    }

    private static void Send(HitBox zone, HitBox other, Hook hook, bool toZone, bool toOther)
    {
        var zo = zone.SceneObject;
        var oo = other.SceneObject;
        if (toZone)
        {
            SendTo(zo, oo, hook);
        }
        if (toOther)
        {
            SendTo(oo, zo, hook);
        }
    }

    private static void SendTo(SceneObject target, SceneObject other, Hook hook)
    {
        var list = target.ComponentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.Woken && c.IsActiveAndEnabled)
            {
                World.Invoke(c, hook, other);
            }
        }
    }

    // ---- queries ----

    /// <summary>
    /// The hit boxes that take part and contain a world point, topmost first. Without draw orders to go by,
    /// topmost means most recently created object first (then most recently added box).
    /// </summary>
    public static List<HitBox> OverlapPoint(Vector2 point)
    {
        var list = new List<HitBox>();
        OverlapPoint(point, list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="OverlapPoint(Vector2)"/> does; returns the count.</summary>
    public static int OverlapPoint(Vector2 point, List<HitBox> results) =>
        Query(new Box2(point.X, point.Y, point.X, point.Y), results);

    /// <summary>The hit boxes that take part and overlap a world box given by its centre and size, topmost first.</summary>
    public static List<HitBox> OverlapBox(Vector2 center, Vector2 size)
    {
        var list = new List<HitBox>();
        OverlapBox(center, size, list);
        return list;
    }

    public static int OverlapBox(Vector2 center, Vector2 size, List<HitBox> results)
    {
        float hx = MathF.Abs(size.X) * 0.5f, hy = MathF.Abs(size.Y) * 0.5f;
        return Query(new Box2(center.X - hx, center.Y - hy, center.X + hx, center.Y + hy), results);
    }

    private static int Query(Box2 area, List<HitBox> results)
    {
        results.Clear();
        Collect(Boxes, area, results);
        Collect(Pending, area, results);
        results.Sort(static (a, b) =>
        {
            int c = b.SceneObject.CreationIndex.CompareTo(a.SceneObject.CreationIndex);
            return c != 0 ? c : b.Id.CompareTo(a.Id);
        });
        return results.Count;
    }

    private static void Collect(List<HitBox> from, Box2 area, List<HitBox> into)
    {
        foreach (var b in from)
        {
            if (b.TakesPart && b.Measure().Overlaps(area))
            {
                into.Add(b);
            }
        }
    }
}
