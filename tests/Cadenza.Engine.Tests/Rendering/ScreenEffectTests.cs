/*
 * Checks the two full-screen effects through the commands they add to the draw list. Each test
 * builds the effect in a headless host, steps a frame and looks at the kind, name, values and
 * place of the resulting command.
 */
namespace Cadenza.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class ScreenEffectTests
{
    /// <summary>
    /// The clear radius is 1 - Offset for direction 0 and Offset for direction 1, held to 0..1: an
    /// offset of -0.2 gives 1.2, cut to 1. At radius 1 nothing is covered, so no command is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData(0, -0.2f, 1f, false)]
    [InlineData(0, 0.25f, 0.75f, true)]
    [InlineData(0, 1f, 0f, true)]
    [InlineData(1, -0.2f, 0f, true)]
    [InlineData(1, 0.5f, 0.5f, true)]
    [InlineData(1, 1f, 1f, false)]
    public void Circle_fade_direction_0_closes_and_1_opens(int direction, float offset, float radius, bool drawn)
    {
        using var host = new HeadlessHost();
        var fade = host.Build(() => SceneObject.Create<CircleFade>("Circle"));
        fade.Direction = direction;
        fade.Offset = offset;
        host.Step();

        Assert.Equal(radius, fade.ClearRadius, 5);
        var list = RenderSystem.Current!.LastDrawList;
        Assert.Equal(drawn ? 1 : 0, list.Count);
        if (drawn)
        {
            var c = list.Commands[0];
            Assert.Equal(DrawKind.Effect, c.Kind);
            Assert.Equal(CircleFade.EffectId, c.Effect!.Name);
            Assert.Equal(radius, c.Effect.Values["radius"], 5);
        }
    }

    [Fact]
    public void Frosted_glass_draws_while_its_object_is_active_above_everything()
    {
        using var host = new HeadlessHost();
        var glass = host.Build(() =>
        {
            var s = SceneObject.Create<SpriteVisual>("Sprite");
            s.Sprite = Sprite.Shape(ShapeKind.Circle);
            s.DrawOrder = 50;
            return SceneObject.Create<FrostedGlass>("Frosted");
        });
        // Being first in the hierarchy, below a sprite of order 50, the glass would be drawn early
        // by the usual sorting; it must still come last.
        glass.SceneObject.MoveToStart();
        host.Step();
        Assert.Equal(FrostedGlass.EffectId, host.Drawn[^1].Effect?.Name);

        glass.SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(1, host.Drawn.Length);
        Assert.Equal(DrawKind.Quad, host.Drawn[0].Kind);
    }
}
