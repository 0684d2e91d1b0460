/*
 * Times draw-list building on a headless scene of 2,000 sprites. Each frame moves some sprites
 * outside the timed span, then times Build and the read of the sorted list on separate
 * stopwatches. The totals are divided by the counted frames and printed.
 */
using System.Diagnostics;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Bench;

/// <summary>Draw-list building for a busy scene: 2,000 sprites under a few parents, moving every frame.</summary>
public static class RenderBench
{
    public static void Run()
    {
        const int sprites = 2000;
        const int frames = 600;
        using var host = new HeadlessHost();
        var objects = new List<SceneObject>();
        host.Build(() =>
        {
            SceneObject.Create<Camera>("Main Camera");
            for (int g = 0; g < 20; g++)
            {
                var parent = SceneObject.Create("group" + g);
                for (int i = 0; i < sprites / 20; i++)
                {
                    // Each parent gets 100 sprites, with shape and draw order cycling at different
                    // lengths (5 and 4), so neighbours differ in both: i = 7 gets kind 2, order 3.
                    var v = SceneObject.Create<SpriteVisual>("s" + i, parent);
                    v.Sprite = Sprite.Shape((ShapeKind)(i % 5), 0.2f, 0.3f, 0.3f);
                    v.DrawOrder = i % 4;
                    objects.Add(v.SceneObject);
                }
            }
        });
        host.Step(30);
        var rs = RenderSystem.Current!;
        var watch = new Stopwatch();
        var sortWatch = new Stopwatch();
        long alloc = 0;
        // Frames -300 to -1 are warm-up: they do the same work, but the totals are cleared at
        // frame 0, so only 600 frames count.
        for (int f = -300; f < frames; f++)
        {
            if (f == 0)
            {
                watch.Reset();
                sortWatch.Reset();
                alloc = 0;
            }
            // Every seventh sprite moves, 286 of the 2,000, so most transforms stay unchanged
            // between builds.
            for (int i = 0; i < objects.Count; i += 7)
            {
                objects[i].Transform.LocalPosition = new Vector3(MathF.Sin(f * 0.01f + i), i * 0.001f, 0f);
            }
            // Counts this thread's allocations only, across both the build and the sorted read.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            rs.Build();
            watch.Stop();
            sortWatch.Start();
            int n = rs.LastDrawList.Sorted.Length;
            sortWatch.Stop();
            alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            if (n != sprites)
            {
                throw new InvalidOperationException($"expected {sprites} commands, got {n}");
            }
        }
        Console.WriteLine($"draw list, {sprites} sprites: {watch.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per frame to build");
        Console.WriteLine($"draw list, {sprites} sprites: {sortWatch.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per frame to sort");
        Console.WriteLine($"draw list, {sprites} sprites: {(double)alloc / frames:F0} bytes allocated per frame");
    }
}
