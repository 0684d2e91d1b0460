/*
 * Checks how scene components become a sorted list of draw commands: order, inherited alpha, world
 * matrix and the cost of a rebuild. Tests build a small scene inside host.Build, step a frame so
 * that the render system fills its list, then read the commands through host.Drawn or
 * LastDrawList. Colours serve as labels, since a command is recognised by its red and green
 * values. TestGroup and TwoQuads stand in for an alpha group and for a drawable that emits several
 * commands.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.Rendering;

internal sealed class TestGroup : Component, IAlphaGroup
{
    public float Alpha { get; set; } = 1f;
}

/// <summary>A drawable that adds two commands with its own draw order left unset.</summary>
internal sealed class TwoQuads : Component, IDrawable
{
    public int SortKey;
    public float Mark;

    public int DrawOrder => SortKey;

    public void Draw(DrawList list)
    {
        // The orders 999 and -999 would tear the pair apart if the list sorted by them. The test
        // expects both commands to carry the component's own DrawOrder instead.
        list.Add(new DrawCommand { Kind = DrawKind.Quad, Color = new Color(Mark, 0, 0), DrawOrder = 999 });
        list.Add(new DrawCommand { Kind = DrawKind.Quad, Color = new Color(Mark, 1, 0), DrawOrder = -999 });
    }
}

[Collection("Engine")]
public sealed class DrawListTests
{
    private static SpriteVisual Sprite(string name, int order, float tag, SceneObject? parent = null)
    {
        var v = SceneObject.Create<SpriteVisual>(name, parent);
        v.Sprite = Engine.Sprite.Shape(ShapeKind.Rect);
        v.DrawOrder = order;
        v.Color = new Color(tag, 0, 0);
        return v;
    }

    /// <summary>
    /// Reads each command's label in drawn order as red plus a tenth of green, so the two quads of
    /// a TwoQuads with Mark 0.5 read as 0.5 and 0.6.
    /// </summary>
    private static float[] Tags(HeadlessHost host)
    {
        var list = new List<float>();
        foreach (var c in host.Drawn)
        {
            list.Add(c.Color.R + c.Color.G / 10f);
        }
        return list.ToArray();
    }

    [Fact]
    public void Sorted_by_draw_order_then_hierarchy_with_drawables_kept_together()
    {
        using var host = new HeadlessHost();
        host.Build(() =>
        {
            var a = Sprite("a", 0, 0.1f);
            Sprite("a1", 0, 0.2f, a.SceneObject);
            Sprite("a2", -1, 0.3f, a.SceneObject);
            Sprite("b", 0, 0.4f);
            var canvas = SceneObject.Create<TwoQuads>("canvas");
            canvas.SortKey = 5;
            canvas.Mark = 0.5f;
            Sprite("top", 6, 0.6f);
            Sprite("hidden", -5, 0.7f).Enabled = false;
            Sprite("gone", -5, 0.8f).SceneObject.SetActive(false);
            var dead = Sprite("dead", -5, 0.9f);
            SceneObject.Destroy(dead.SceneObject);
            // Created last but moved to the front of the roots, so its tag 0.05 must come before
            // 0.1 among the sprites of order 0.
            var moved = Sprite("first among equals", 0, 0.05f);
            moved.SceneObject.MoveToStart();
        });
        host.Step();

        // Order -1 comes first (0.3), then the order 0 sprites parent before child (0.05, 0.1,
        // 0.2, 0.4), then the canvas pair at 5 and "top" at 6. The disabled, inactive and
        // destroyed sprites would sort to the very front at -5, so a leak would show at once.
        Assert.Equal(new[] { 0.3f, 0.05f, 0.1f, 0.2f, 0.4f, 0.5f, 0.6f, 0.6f }, Tags(host));
        Assert.All(host.Drawn[5..7].ToArray(), c => Assert.Equal(5, c.DrawOrder));
    }

    /// <summary>
    /// With both groups on, 0.5 × 0.5 × 0.8 = 0.2. A disabled inner group drops out of the product,
    /// which leaves 0.5 × 0.8 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.8f, true, 0.2f)]
    [InlineData(0.5f, 0.5f, 0.8f, false, 0.4f)]
    [InlineData(0f, 1f, 1f, true, 0f)]
    [InlineData(1f, 1f, 0.25f, true, 0.25f)]
    public void Alpha_is_multiplied_by_every_group_above(float outer, float inner, float own, bool innerEnabled, float expected)
    {
        using var host = new HeadlessHost();
        SpriteVisual sprite = null!;
        host.Build(() =>
        {
            var root = SceneObject.Create<TestGroup>("root");
            root.Alpha = outer;
            var mid = SceneObject.Create<TestGroup>("mid", root.SceneObject);
            mid.Alpha = inner;
            mid.Enabled = innerEnabled;
            var holder = SceneObject.Create("holder", mid.SceneObject);
            sprite = Sprite("s", 0, 1f, holder);
            sprite.Color = sprite.Color with { A = own };
        });
        host.Step();

        Assert.Equal(expected, host.Drawn[0].Color.A, 5);
        // InheritedAlpha covers only the groups above, so the sprite's own alpha is multiplied in
        // here.
        Assert.Equal(expected, RenderSystem.InheritedAlpha(sprite.SceneObject) * own, 5);
    }

    [Fact]
    public void Sprite_is_drawn_with_its_world_matrix_pivot_flip_and_outline()
    {
        using var host = new HeadlessHost();
        host.Build(() =>
        {
            var parent = SceneObject.Create("parent");
            parent.Transform.LocalPosition = new Vector3(2f, 1f, 0f);
            parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            var v = Sprite("s", 0, 1f, parent);
            v.Sprite = new Sprite { Region = new Rect(0, 0, 100, 50), Pivot = Vector2.Zero };
            v.FlipX = true;
            v.SetFloat(SpriteVisual.OutlineAlphaProperty, 0.75f);
        });
        host.Step();

        var c = host.Drawn[0];
        // 1 × 0.5 units doubled by the parent; the pivot (lower left) sits at (2, 1) and the flip mirrors about it.
        Assert.Equal(new Vector2(1f, 1.5f), Vector2.Transform(Vector2.Zero, c.Transform));
        // The drawn quad spans -0.5 to 0.5, and its corners land at (0, 1) and (2, 2). The flip
        // moves the quad to the left of the pivot, while the matrix keeps left on the left;
        // mirroring the picture is left to the FlipX flag.
        Assert.Equal(new Vector2(0f, 1f), Vector2.Transform(new Vector2(-0.5f, -0.5f), c.Transform));
        Assert.Equal(new Vector2(2f, 2f), Vector2.Transform(new Vector2(0.5f, 0.5f), c.Transform));
        Assert.True(c.FlipX);
        Assert.Equal(0.75f, c.OutlineAlpha);
    }

    [Fact]
    public void Steady_state_frames_build_the_list_without_allocating()
    {
        using var host = new HeadlessHost();
        host.Build(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // The orders cycle through 0, 1 and 2, so hierarchy order differs from draw order
                // and the sort has real work to do.
                Sprite("s" + i, i % 3, 0.5f).Transform.LocalPosition = new Vector3(i * 0.01f, 0f, 0f);
            }
        });
        host.Step(3);
        var rs = RenderSystem.Current!;
        // Sorted is read once before measuring, so that first-use allocations stay out of the
        // count.
        _ = rs.LastDrawList.Sorted;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            rs.Build();
            _ = rs.LastDrawList.Sorted;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(200, rs.LastDrawList.Count);
    }
}
