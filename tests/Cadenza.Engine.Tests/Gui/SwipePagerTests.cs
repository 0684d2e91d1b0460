/*
 * Drives a SwipePager with scripted mouse and touch input and checks the page index and the scroll
 * position, which is measured in pages. Pager builds the shared setup of four pages, 0 to 3, each
 * 200 pixels wide; the tests then queue input on the host and step frames. A drag moves Position
 * directly, its release chooses Index, and Position then glides to that index over the following
 * frames.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.Paging;

[Collection("Engine")]
public sealed class SwipePagerTests
{
    // The input rectangle covers GUI (0, 0)–(400, 300), top-left origin: screen y 780–1080.
    private static SwipePager Pager(HeadlessHost host, bool vertical = false) => host.Build(() =>
    {
        // The properties are set before Setup because Setup validates them: the last test shows it
        // replacing an unusable page width.
        var pager = SceneObject.Create<SwipePager>("Pager");
        pager.PageWidth = 200f;
        pager.HighestIndex = 3;
        pager.InputRect = new Rect(0, 0, 400, 300);
        pager.Vertical = vertical;
        pager.Setup();
        return pager;
    });

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    public void Position_follows_the_index_on_real_time_no_faster_than_twenty_pages_a_second(double frameTime)
    {
        using var host = new HeadlessHost(frameTime);
        var pager = Pager(host);
        // The upper bound is raised first; with the bound of 3 from Pager, an index of 100 would
        // be cut to 3.
        pager.HighestIndex = 100;
        pager.Index = 100;
        // With game time frozen the pager must still move, so its motion has to run on real time.
        GameClock.TimeScale = 0f;
        float last = pager.Position;
        while (GameClock.RealTime < 1f)
        {
            host.Step();
            // At 30 frames a second and twenty pages a second, one step may cover at most 20 / 30
            // = 0.67 pages. The factor 1.0001 leaves room for float rounding.
            Assert.InRange(pager.Position - last, 0f, SwipePager.MaxPagesPerSecond * (float)frameTime * 1.0001f);
            last = pager.Position;
        }
        Assert.InRange(pager.Position, 12f, 20f);

        pager.Index = 2;
        host.StepSeconds(8);
        Assert.Equal(2f, pager.Position, 3);
    }

    /// <summary>
    /// Leftward drags move forward: -260 / 200 gives 1.3 pages and settles on 1, while -340 gives
    /// 1.7 and settles on 2. Position may leave the page range during the drag (-0.5 or 10), but
    /// the index chosen on release is held within 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(-260f, 1.3f, 1)]
    [InlineData(-340f, 1.7f, 2)]
    [InlineData(100f, -0.5f, 0)]
    [InlineData(-2000f, 10f, 3)]
    public void A_drag_moves_by_pixels_over_page_width_and_its_release_picks_the_nearest_page(float dx, float during, int page)
    {
        using var host = new HeadlessHost();
        var pager = Pager(host);
        var from = new Vector2(100, 980);
        host.MoveMouse(from);
        host.MouseDown();
        host.Step();
        host.MoveMouse(from + new Vector2(dx, 0));
        host.Step();
        Assert.True(pager.IsDragging);
        Assert.Equal(during, pager.Position, 4);
        host.MouseUp();
        host.Step();
        Assert.Equal((false, page), (pager.IsDragging, pager.Index));
        host.StepSeconds(3);
        Assert.Equal(page, pager.Position, 3);
    }

    [Fact]
    public void A_vertical_pager_pages_on_with_an_upward_touch_drag()
    {
        using var host = new HeadlessHost();
        var pager = Pager(host, vertical: true);
        // Up on the screen is up in the GUI: 220 pixels is 1.1 pages.
        host.Drag(new Vector2(100, 800), new Vector2(100, 1020), frames: 4, touchId: 3);
        Assert.Equal(1, pager.Index);
    }

    [Fact]
    public void A_press_outside_the_input_rectangle_or_through_a_moved_matrix_does_not_drag()
    {
        using var host = new HeadlessHost();
        var pager = Pager(host);
        // Screen y 500 lies below the rectangle's lower edge at 780, so the press is ignored.
        host.Drag(new Vector2(100, 500), new Vector2(-300, 500), frames: 3);
        Assert.Equal((0, 0f), (pager.Index, pager.Position));

        // Moved 1000 pixels right, the rectangle starts at screen x 1000.
        pager.Matrix = Matrix3x2.CreateTranslation(1000, 0);
        host.Drag(new Vector2(100, 980), new Vector2(-300, 980), frames: 3);
        Assert.Equal(0, pager.Index);
        // The press at x 1100 is inside the moved rectangle, and 400 pixels left is two pages.
        host.Drag(new Vector2(1100, 980), new Vector2(700, 980), frames: 3);
        Assert.Equal(2, pager.Index);
    }

    [Fact]
    public void The_index_stays_within_the_pages_and_a_bad_width_is_logged()
    {
        using var host = new HeadlessHost();
        var pager = Pager(host);
        pager.Index = 9;
        Assert.Equal(3, pager.Index);
        pager.Index = -1;
        Assert.Equal(0, pager.Index);
        pager.PageWidth = 0f;
        pager.Setup();
        Assert.True(Log.Contains("Swipe pager \"Pager\": page width 0 is not usable; using 1"));
    }
}
