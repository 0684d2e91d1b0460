/*
 * Builds a headless scene of note boxes and zone boxes and runs the physics phase on it directly,
 * without stepping the whole host. Each round first moves the notes through their transforms, then
 * lets the physics world work on the new positions. Warm-up rounds are neither timed nor counted
 * as allocations.
 */
using System.Diagnostics;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Bench;

/// <summary>One physics phase of the performance screen: 500 notes scrolling past 4 zones.</summary>
public static class PhysicsBench
{
    private const int Notes = 500;
    private const int Zones = 4;
    private const int Warmup = 300;
    private const int Frames = 30000;

    public static void Run()
    {
        using var host = new HeadlessHost();
        var roll = new SceneObject("Roll");
        for (int i = 0; i < Zones; i++)
        {
            var z = new SceneObject("Zone " + i).AddComponent<HitBox>();
            // Zones are 2 wide but only 0.5 apart, so they overlap and a note can be in several at
            // once.
            z.Transform.Position = new Vector3(-4.8f + i * 0.5f, 0f, 0f);
            z.Size = new Vector2(2f, 20f);
            z.IsZone = true;
        }
        var notes = new Transform[Notes];
        for (int i = 0; i < Notes; i++)
        {
            var n = new SceneObject("Note " + i, roll).AddComponent<HitBox>();
            n.Size = new Vector2(0.4f, 1.2f);
            // Sixteen rows from -9.6 to 8.4, within the zones' height of ±10.
            n.Transform.LocalPosition = new Vector3(i * 0.3f, (i % 16 - 8) * 1.2f, 0f);
            notes[i] = n.Transform;
        }
        var physics = host.GetSystem<PhysicsWorld2D>()!;
        var sw = new Stopwatch();
        long allocated = 0;
        for (int f = 0; f < Warmup + Frames; f++)
        {
            // Each note scrolls left and wraps round, so zones see a steady stream of enters and exits.
            for (int i = 0; i < Notes; i++)
            {
                var p = notes[i].LocalPosition;
                // Wrapping adds 500 × 0.3 = 150, the length of the whole row of notes, so the
                // spacing survives: -20.1 becomes 129.9.
                p.X = p.X < -20f ? p.X + Notes * 0.3f : p.X - 0.1f;
                notes[i].LocalPosition = p;
            }
            if (f == Warmup)
            {
                allocated = GC.GetAllocatedBytesForCurrentThread();
                sw.Start();
            }
            else if (f > Warmup)
            {
                // Start resumes the running total, so moving the notes stays out of the time.
                sw.Start();
            }
            physics.Run(FramePhase.Physics);
            sw.Stop();
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / Frames;
        Console.WriteLine($"physics phase, {Notes} moving boxes, {Zones} zones: {us:0.0} µs per frame");
        Console.WriteLine($"allocated in steady state: {allocated / (double)Frames:0.0} bytes per frame");
    }
}
