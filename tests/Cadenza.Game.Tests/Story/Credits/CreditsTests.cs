/*
 * Checks the credits roll at three levels: the timing and centring functions alone, direct
 * DrawRoll calls, and frames stepped through a HeadlessHost. The clock tests need no host; the
 * roll tests build a CreditsDisplay beside a SwipePager, draw or step, and read the recorded
 * Gui.Commands, mostly through Drawn. One rule gives the expected positions: a picture lies its
 * height of 200 pixels from the centre for each page between its index and the roll's position,
 * with y growing upward. The last test loads the registered credits scene instead of the three
 * test pictures.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Story.Credits;

public sealed class CreditsClockTests
{
    // Three pictures: a 10 s cycle of 1.25 s blank, 2.5 s per picture, then 1.25 s one past the last.
    [Theory]
    [InlineData(0.0, -1)]
    [InlineData(1.24, -1)]
    [InlineData(1.26, 0)]
    [InlineData(3.74, 0)]
    [InlineData(3.76, 1)]
    [InlineData(6.26, 2)]
    [InlineData(8.76, 3)]
    [InlineData(9.99, 3)]
    [InlineData(10.0, -1)]
    [InlineData(11.3, 0)]
    public void The_page_comes_from_the_clock(double t, int page) => Assert.Equal(page, CreditsDisplay.CurrentPage(t, 2));

    /// <summary>
    /// Half of 1081 is 540.5 and goes down to the even 540, while half of 1083 is 541.5 and goes up
    /// to the even 542; 721 gives 360.5 and so 360.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 960f, 540f)]
    [InlineData(1081f, 1080f, 540f, 540f)]
    [InlineData(1083f, 721f, 542f, 360f)]
    public void The_screen_centre_rounds_halves_to_even(float w, float h, float x, float y)
        => Assert.Equal(new Vector2(x, y), CreditsDisplay.CenterOffset(w, h));
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because Gui.Commands,
/// GameClock and Log are static and shared.
/// </summary>
[Collection("Engine")]
public sealed class CreditsRollTests
{
    private static readonly Sprite?[] Pictures =
    {
        Sprite.FromTexture("Credits/A.png", 100, 200),
        Sprite.FromTexture("Credits/B.png", 100, 200),
        Sprite.FromTexture("Credits/C.png", 100, 200),
    };

    /// <summary>
    /// The object stays inactive until the pictures and the centring flag are set, so the component
    /// is complete when Build activates it.
    /// </summary>
    private static CreditsDisplay Roll(HeadlessHost host, bool centred)
    {
        var o = new SceneObject("Credits");
        o.SetActive(false);
        o.AddComponent<SwipePager>().Vertical = true;
        var roll = o.AddComponent<CreditsDisplay>();
        roll.img = Pictures;
        roll.centerMatrixOnScreen = centred;
        host.Build(() => o.SetActive(true));
        return roll;
    }

    /// <summary>
    /// This frame's visible textured quads: picture, centre to the pixel, alpha. The smoothing is still a fraction of a
    /// pixel off 1.25 s after a page change, with the old picture at an alpha near 0.
    /// </summary>
    private static List<(string Picture, float X, float Y, float Alpha)> Drawn() => Gui.Commands.Commands
        .Where(c => c.Kind == DrawKind.Quad && c.Texture is not null && c.Color.A >= 0.01f)
        .Select(c => (c.Texture![8..], MathF.Round(c.Transform.M41), MathF.Round(c.Transform.M42), MathF.Round(c.Color.A, 2)))
        .ToList();

    [Fact]
    public void Half_way_through_a_slide_both_pictures_are_half_a_height_off_at_half_alpha()
    {
        using var host = new HeadlessHost();
        var roll = Roll(host, centred: false);
        Assert.Equal(new Rect(-50, -100, 100, 200), roll.myRect);
        // DrawRoll adds to the command list, so the list is emptied before each direct call to
        // keep earlier quads out of Drawn.
        Gui.Commands.Clear();
        roll.DrawRoll(1, 0.5f);
        // At position 0.5, B is at (1 - 0.5) * 200 = 100 and A at (0 - 0.5) * 200 = -100.
        Assert.Equal(new[] { ("B.png", 0f, 100f, 0.5f), ("A.png", 0f, -100f, 0.5f) }, Drawn());
        Gui.Commands.Clear();
        roll.DrawRoll(1, 1.5f);
        Assert.Equal(new[] { ("B.png", 0f, -100f, 0.5f), ("C.png", 0f, 100f, 0.5f) }, Drawn());
        Gui.Commands.Clear();
        roll.DrawRoll(2, 2.95f);
        Assert.Empty(Drawn());
    }

    [Fact]
    public void The_roll_runs_on_real_time_centred_and_the_last_picture_stays_while_the_clock_is_past_it()
    {
        using var host = new HeadlessHost();
        Roll(host, centred: true);
        // Scaled time stands still from here on, so the page changes below can come only from real
        // time.
        GameClock.TimeScale = 0f;
        var expected = new (double At, (string, float, float, float)[] Drawn)[]
        {
            (0.5, Array.Empty<(string, float, float, float)>()),
            (2.5, new[] { ("A.png", 960f, 540f, 1f) }),
            (5.0, new[] { ("B.png", 960f, 540f, 1f) }),
            (7.5, new[] { ("C.png", 960f, 540f, 1f) }),
            // The pager keeps the index at the last page: nothing at page 3, page 2 in place above it.
            (9.5, new[] { ("C.png", 960f, 540f, 1f) }),
            (10.5, Array.Empty<(string, float, float, float)>()),
            (12.5, new[] { ("A.png", 960f, 540f, 1f) }),
        };
        foreach (var (at, drawn) in expected)
        {
            // The listed times are absolute, so only the remaining difference is stepped. 2.5, 5.0
            // and 7.5 each lie 1.25 s after a page change, when the slide has settled.
            host.StepSeconds(at - GameClock.PreciseRealTime);
            Assert.Equal(drawn, Drawn());
        }
    }

    [Fact]
    public void An_upward_drag_brings_the_next_picture_in()
    {
        using var host = new HeadlessHost();
        var roll = Roll(host, centred: true);
        host.StepSeconds(5.0);
        host.MoveMouse(new Vector2(960, 540));
        host.MouseDown();
        host.Step();
        // 50 pixels up is half a page of the 100-pixel-wide pictures.
        host.MoveMouse(new Vector2(960, 590));
        host.Step();
        Assert.True(roll.swipeCtrl!.IsDragging);
        Assert.Equal(new[] { ("B.png", 960f, 440f, 0.5f), ("C.png", 960f, 640f, 0.5f) }, Drawn());
        // Released, the roll goes back to the clock's page.
        host.MouseUp();
        // One more second brings the clock to just over 6 s, still before the change at 6.25 s, so
        // B is the page to return to.
        host.StepSeconds(1.0);
        var (picture, _, y, alpha) = Assert.Single(Drawn());
        Assert.Equal(("B.png", 1f), (picture, alpha));
        Assert.InRange(y, 539f, 540f);
    }

    [Fact]
    public void A_roll_of_fewer_than_two_pictures_warns_and_draws_what_it_has()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Credits");
        o.SetActive(false);
        o.AddComponent<SwipePager>();
        o.AddComponent<CreditsDisplay>().img = new[] { Pictures[0] };
        host.Build(() => o.SetActive(true));
        Assert.True(Log.Contains("Credits \"Credits\" have one picture; it sets the page size"));
        host.StepSeconds(2.5);
        Assert.Single(Drawn());
    }

    [Fact]
    public void The_credits_scene_shows_its_pages_with_their_text()
    {
        using var host = new HeadlessHost();
        CreditsScene.Register();
        Assert.True(host.Load(CreditsScene.Name));
        host.StepSeconds(2.5);
        var first = Gui.Commands.Commands.Where(c => c.Texture is not null).Select(c => c.Texture).ToList();
        Assert.Equal(new[] { CreditsScene.Pages[0].Picture }, first);
        Assert.Contains(Gui.Commands.Commands, c => c.Kind == DrawKind.Glyphs);
        var font = Font.Default;
        // Checks the captions of all pages, not just the one on screen; line breaks are left out
        // because they need no glyph.
        Assert.All(CreditsScene.Pages.SelectMany(p => p.Caption).Where(c => c != '\n'), c => Assert.True(font.HasGlyph(c), $"no glyph for {c}"));
        Assert.False(Log.Contains("Resource not found"));
    }
}
