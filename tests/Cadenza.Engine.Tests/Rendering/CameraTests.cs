/*
 * Checks the mapping between screen pixels and world units, and which camera the engine treats as
 * the main one. Each test makes its own HeadlessHost, builds one camera in it and reads results
 * partly through static state such as Camera.Main and RenderSystem.Current. That shared state is
 * why the class joins the "Engine" collection, whose tests xUnit does not run in parallel with
 * each other.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class CameraTests
{
    /// <summary>
    /// Size is half the view height, so 1080 px cover 10.8 units at 5.4. At 2.7 the half width is
    /// 4.8, and the lower right corner (1920, 0) lands at (3 + 4.8, -2 - 2.7) = (7.8, -4.7).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5.4f, 0f, 0f, -9.6f, -5.4f)]
    [InlineData(0f, 0f, 5.4f, 1920f, 1080f, 9.6f, 5.4f)]
    [InlineData(0f, 0f, 5.4f, 960f, 540f, 0f, 0f)]
    [InlineData(3f, -2f, 5.4f, 960f, 540f, 3f, -2f)]
    [InlineData(3f, -2f, 2.7f, 1920f, 0f, 7.8f, -4.7f)]
    public void Screen_corners_and_centre_map_to_the_view(float cx, float cy, float size, float sx, float sy, float wx, float wy)
    {
        using var host = new HeadlessHost();
        var cam = host.Build(() => SceneObject.Create<Camera>("Main Camera"));
        cam.Transform.Position = new Vector3(cx, cy, -10f);
        cam.Size = size;

        var world = cam.ScreenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        var back = cam.WorldToScreen(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void Size_5_4_shows_plus_minus_9_6_by_5_4_and_the_draw_list_follows_the_main_camera()
    {
        using var host = new HeadlessHost();
        var cam = host.Build(() => SceneObject.Create<Camera>("Main Camera"));
        cam.Background = Color.Hex("#141B2D");
        cam.Transform.Position = new Vector3(1f, 2f, 0f);
        var view = cam.ViewRect;
        Assert.Equal(-8.6f, view.X, 4);
        Assert.Equal(-3.4f, view.Y, 4);
        Assert.Equal(19.2f, view.Width, 4);
        Assert.Equal(10.8f, view.Height, 4);

        host.Step();
        var list = RenderSystem.Current!.LastDrawList;
        Assert.Equal(new Vector2(1f, 2f), list.CameraPosition);
        Assert.Equal(5.4f, list.CameraSize);
        Assert.Equal(cam.Background, list.Background);

        // No frame is stepped after this, so Camera.Main has to let go of the camera at once.
        cam.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
