/*
 * Checks that point and box queries return the boxes taking part, newest first, using the box
 * builder of the zone tests.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.Physics2D;

[Collection("Engine")]
public sealed class OverlapQueryTests
{
    private static string Names(List<HitBox> boxes) => string.Join(",", boxes.Select(b => b.Name));

    [Fact]
    public void OverlapPoint_lists_the_boxes_taking_part_most_recently_created_first()
    {
        using var host = new HeadlessHost();
        ZoneTests.Box("Back", 0f, width: 4f, height: 4f);
        ZoneTests.Box("Middle", 0.5f, width: 2f, height: 2f, zone: true);
        ZoneTests.Box("Off", 0f, width: 4f, height: 4f).Enabled = false;
        ZoneTests.Box("Front", 1f, width: 1f, height: 1f);
        ZoneTests.Box("Elsewhere", 10f);
        // The point lies in Front (0.5 to 1.5), Middle (-0.5 to 1.5) and Back (-2 to 2). Off
        // covers it too but is disabled.
        Assert.Equal("Front,Middle,Back", Names(PhysicsWorld2D.OverlapPoint(new Vector2(1f, 0f))));
        Assert.Equal("Back", Names(PhysicsWorld2D.OverlapPoint(new Vector2(-1.8f, 1.9f))));
        Assert.Empty(PhysicsWorld2D.OverlapPoint(new Vector2(5f, 0f)));
        Assert.Equal("Elsewhere,Front,Middle,Back", Names(PhysicsWorld2D.OverlapBox(new Vector2(6f, 0f), new Vector2(9f, 1f))));
        host.Step();
        SceneObject.Destroy(GetNamed("Front"));
        // No step runs after Destroy, so the box must leave the queries at once.
        Assert.Equal("Middle,Back", Names(PhysicsWorld2D.OverlapPoint(new Vector2(1f, 0f))));
    }

    /// <summary>
    /// First throws if no box taking part has the name.
    /// </summary>
    private static SceneObject GetNamed(string name) =>
        PhysicsWorld2D.OverlapBox(Vector2.Zero, new Vector2(100f, 100f)).First(b => b.Name == name).SceneObject;
}
