/*
 * Checks how a transform combines its local position, rotation and scale with its parent's into
 * world values. Each test opens a HeadlessHost before it makes a SceneObject, then sets local
 * values and reads world or local ones back. Vectors are compared through Near, which tolerates a
 * distance under 1e-4 for float error.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.Core;

[Collection("Engine")]
public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_rotated_scaled_parents_and_reparenting_keeps_world_or_local()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, -1, 1);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scale acts first, then rotation, then translation: (1, 0, 0) becomes (2, 0, 0), turns by
        // 90 degrees to (0, 2, 0), and moves to (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Transform.Position);

        var other = new SceneObject("o");
        other.Transform.LocalPosition = new Vector3(-5, 1, 0);
        child.SetParent(other, keepWorld: true);
        Near(new Vector3(10, 2, 0), child.Transform.Position);

        child.SetParent(parent, keepWorld: false);
        // Keeping the world position under the other parent rewrote the local one to (10, 2) -
        // (-5, 1) = (15, 1); keepWorld: false then carries it over untouched.
        Near(new Vector3(15, 1, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(0f, 0f)]
    [InlineData(359.5f, 359.5f)]
    public void Euler_angles_read_back_in_0_to_360(float set, float read)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        // Whole turns are added or removed on reading: -90 + 360 = 270 and 450 - 360 = 90.
        o.Transform.LocalEulerAngles = new Vector3(0, 0, set);
        Assert.Equal(read, o.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Negative_scale_is_kept_and_flips_children()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("p");
        p.Transform.LocalScale = new Vector3(-1, 1, 1);
        var c = new SceneObject("c", p);
        c.Transform.LocalPosition = new Vector3(2, 1, 0);
        Near(new Vector3(-2, 1, 0), c.Transform.Position);
        Near(new Vector3(-1, 1, 1), c.Transform.LossyScale);
    }
}
