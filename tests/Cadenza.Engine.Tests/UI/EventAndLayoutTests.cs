/*
 * Checks which UI object receives a pointer event and where layout components place and size their
 * children. Scenes come from UiFixture, whose positions are offsets from the screen centre with y
 * up. Click tests share a log that each button adds its name to, so the order and the absence of
 * entries show who took each click. Layout tests compare rectangles after a frame or a forced
 * rebuild, and the scroll test follows the normalised position.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.UI;

[Collection("Engine")]
public sealed class EventAndLayoutTests
{
    [Fact]
    public void Hit_test_takes_the_topmost_in_draw_order_and_the_blocker_takes_everything()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        SceneObject blocker = null!;
        UiGroup passThrough = null!;
        host.Build(() =>
        {
            var high = UiFixture.Canvas(drawOrder: 5, "High").SceneObject;
            var low = UiFixture.Canvas(drawOrder: 1, "Low").SceneObject;
            // Along x, LowFirst covers -150 to 150, LowLast 50 to 350 and High -350 to -50. So x =
            // 100 hits both low buttons, while x = -100 hits High and LowFirst.
            UiFixture.Button(low, "LowFirst", Vector2.Zero, new Vector2(300, 300), log);
            UiFixture.Button(low, "LowLast", new Vector2(200, 0), new Vector2(300, 300), log);
            var top = UiFixture.Button(high, "High", new Vector2(-200, 0), new Vector2(300, 300), log);
            passThrough = top.AddComponent<UiGroup>();
            blocker = new SceneObject("Blocker");
            blocker.AddComponent<InputBlocker>();
            blocker.SetActive(false);
        });
        host.ClickAt(UiFixture.Screen(100, 0));   // both low buttons: the later sibling
        host.ClickAt(UiFixture.Screen(-100, 0));  // high canvas over low
        // The group sits on the High button itself, so this makes that button transparent to the
        // pointer without hiding it.
        passThrough.BlocksPointer = false;
        host.ClickAt(UiFixture.Screen(-100, 0));  // passes through to the low canvas
        Assert.True(UiEvents.IsPointerOverUi);
        // No button reaches this point, so nothing is logged and the pointer no longer counts as
        // over the UI.
        host.ClickAt(UiFixture.Screen(800, 450));
        Assert.False(UiEvents.IsPointerOverUi);
        blocker.SetActive(true);
        host.ClickAt(UiFixture.Screen(100, 0));
        Assert.True(UiEvents.IsPointerOverUi);
        // The blocker has no button and logs nothing; that it took the click shows only in Hovered
        // and in the missing log entry.
        Assert.Equal(blocker, UiEvents.Hovered);
        Assert.Equal(new[] { "LowLast", "High", "LowFirst" }, log);
    }

    [Fact]
    public void An_invisible_panel_takes_clicks_until_deactivated_and_a_hole_lets_them_through()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        SceneObject overlay = null!;
        SceneObject hole = null!;
        host.Build(() =>
        {
            var canvas = UiFixture.Canvas().SceneObject;
            UiFixture.Button(canvas, "Under", Vector2.Zero, new Vector2(200, 200), log);
            UiFixture.Button(canvas, "Side", new Vector2(500, 0), new Vector2(200, 200), log);
            hole = UiFixture.Rect(canvas, "Hole", Vector2.Zero, new Vector2(250, 250)).SceneObject;
            hole.AddComponent<HoleMask>();
            hole.SetActive(false);
            // Added last, so it lies above both buttons and covers the whole 1920 × 1080 screen.
            var panel = UiFixture.Panel(canvas, "Invisible", Vector2.Zero, new Vector2(1920, 1080));
            // Alpha 0 hides the panel but must not take it out of hit testing, unlike
            // BlocksPointer = false or deactivation.
            panel.AddComponent<UiGroup>().Alpha = 0f;
            overlay = panel.SceneObject;
        });
        host.ClickAt(UiFixture.Screen(0, 0));
        Assert.Empty(log);
        // The hole affects the overlay as its child. Both are centred, so keeping the local
        // placement leaves the overlay over the full screen.
        overlay.SetParent(hole, keepWorld: false);
        hole.SetActive(true);
        // The hole reaches 125 from the centre, so this click falls inside it and gets to "Under",
        // while x = 500 lies outside and is still caught.
        host.ClickAt(UiFixture.Screen(0, 0));       // through the hole
        host.ClickAt(UiFixture.Screen(500, 0));     // the dim layer outside the hole takes it
        overlay.SetActive(false);
        host.ClickAt(UiFixture.Screen(500, 0));
        Assert.Equal(new[] { "Under", "Side" }, log);
        // Outside the hole the overlay draws in clip bands around it.
        Assert.Contains(host.DrawUi().Commands, c => c.Kind == DrawKind.PushClip);
    }

    /// <summary>
    /// With padding 10 and spacing 5, the second child starts at y = 10 + 20 + 5 = 35 in the column
    /// and at x = 10 + 100 + 5 = 115 in the row. The grid replaces the children's own sizes with
    /// its 50 × 40 cells, so the second starts at x = 10 + 50 + 4 = 64.
    /// </summary>
    public static TheoryData<string, float[]> Layouts => new()
    {
        // x, y of each child's top-left corner from the parent's top-left (y down), then its width and height.
        { "vertical", new float[] { 10, 10, 100, 20, 10, 35, 100, 30 } },
        { "horizontal", new float[] { 10, 10, 100, 20, 115, 10, 100, 30 } },
        { "grid", new float[] { 10, 10, 50, 40, 64, 10, 50, 40 } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_groups_place_children_with_padding_and_spacing(string kind, float[] expected)
    {
        using var host = new HeadlessHost();
        UiRect parent = null!;
        var kids = new List<UiRect>();
        host.Build(() =>
        {
            parent = UiFixture.Rect(UiFixture.Canvas().SceneObject, "Group", Vector2.Zero, new Vector2(400, 300));
            var padding = new Padding(10, 10, 10, 10);
            switch (kind)
            {
                case "vertical":
                    var v = parent.AddComponent<VerticalLayout>();
                    (v.Padding, v.Spacing) = (padding, 5);
                    break;
                case "horizontal":
                    var h = parent.AddComponent<HorizontalLayout>();
                    (h.Padding, h.Spacing) = (padding, 5);
                    break;
                default:
                    var g = parent.AddComponent<GridLayout>();
                    (g.Padding, g.Spacing, g.CellSize) = (padding, new Vector2(4, 4), new Vector2(50, 40));
                    break;
            }
            // The odd start positions must be overwritten by the layout; any trace of them would
            // show in the result.
            kids.Add(UiFixture.Rect(parent.SceneObject, "A", new Vector2(33, 33), new Vector2(100, 20)));
            kids.Add(UiFixture.Rect(parent.SceneObject, "B", new Vector2(-33, 12), new Vector2(100, 30)));
        });
        host.Step();
        var p = parent.ScreenRect;
        var actual = new List<float>();
        foreach (var k in kids)
        {
            var r = k.ScreenRect;
            // Screen rectangles have y up, so the distance from the top is the parent's YMax minus
            // the child's.
            actual.AddRange(new[] { r.X - p.X, p.YMax - r.YMax, r.Width, r.Height });
        }
        Assert.Equal(expected, actual.Select(v => MathF.Round(v, 2)).ToArray());
    }

    [Fact]
    public void Size_fitter_and_force_rebuild_size_a_column_to_its_children_at_once()
    {
        using var host = new HeadlessHost();
        var column = host.Build(() =>
        {
            var c = UiFixture.Rect(UiFixture.Canvas().SceneObject, "Column", Vector2.Zero, new Vector2(200, 10));
            var v = c.AddComponent<VerticalLayout>();
            v.Spacing = 10;
            // Lets the column give each row its preferred height of 40 in place of the 5 it was
            // created with.
            v.ControlChildHeight = true;
            c.AddComponent<SizeFitter>().Vertical = FitMode.PreferredSize;
            for (int i = 0; i < 3; i++)
            {
                UiFixture.Rect(c.SceneObject, "Row" + i, Vector2.Zero, new Vector2(200, 5)).AddComponent<LayoutElement>().PreferredHeight = 40;
            }
            return c;
        });
        // No frame is stepped, so the rebuild alone has to yield 3 × 40 + 2 × 10 = 140.
        Layout.ForceRebuild(column);
        Assert.Equal(140f, column.Size.Y, 3);
    }

    [Fact]
    public void Scroll_view_scrolls_by_wheel_within_bounds()
    {
        using var host = new HeadlessHost();
        var view = host.Build(() =>
        {
            var root = UiFixture.Rect(UiFixture.Canvas().SceneObject, "Scroll", Vector2.Zero, new Vector2(400, 300));
            root.AddComponent<Image>();
            root.AddComponent<RectMask>();
            var sv = root.AddComponent<ScrollView>();
            var content = UiFixture.Rect(root.SceneObject, "Content", Vector2.Zero, new Vector2(400, 900));
            // Anchor and pivot at the top centre line up the top edges of content and view, which
            // is the position read as 1.
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
            sv.Content = content;
            return sv;
        });
        host.Step();
        Assert.Equal(1f, view.VerticalNormalized, 3);
        host.UiWheel(UiFixture.Screen(0, 0), -3);   // down three notches of 60 px
        // The scrollable range is 900 - 300 = 600, so 180 px move the value from 1 to 0.7.
        Assert.Equal(1f - 180f / 600f, view.VerticalNormalized, 3);
        // A hundred notches would go far past the end; the value must stop at 0.
        host.UiWheel(UiFixture.Screen(0, 0), -100);
        Assert.Equal(0f, view.VerticalNormalized, 3);
        view.VerticalNormalized = 0.5f;
        Assert.Equal(0.5f, view.VerticalNormalized, 3);
    }
}
