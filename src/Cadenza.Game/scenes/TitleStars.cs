/*
 * Scatters the title's stars once, when the template is built; StarTwinkle then drives their alpha
 * each frame from the game clock.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Scenes;

/// <summary>The title's star field: a template of small dots that twinkle slowly, each at its own pace.</summary>
internal static class TitleStars
{
    public const string TemplatePath = "Shell/TitleStars";

    public static void Register() => Templates.Register(TemplatePath, Build);

    private static SceneObject Build()
    {
        var root = new SceneObject("Title Stars");
        // The fixed seed gives the same sky every time; adding or reordering random draws
        // rearranges it.
        var random = new Random(MainSceneValues.starSeed);
        for (int i = 0; i < MainSceneValues.starCount; i++)
        {
            var star = SceneObject.Create<SpriteVisual>("Star " + i, root);
            // Multiplying two draws favours small stars: sizes run from 0.025 to 0.095 and average
            // about 0.043.
            float size = 0.025f + 0.07f * (float)(random.NextDouble() * random.NextDouble());
            star.Sprite = Sprite.Shape(ShapeKind.Circle, 0f, size, size);
            star.Color = (i % 5 == 0 ? MainSceneValues.Gold : MainSceneValues.Ivory) with { A = 0.5f };
            star.DrawOrder = -10;
            star.Transform.LocalPosition = new Vector3((float)(random.NextDouble() * 19f - 9.5f), (float)(random.NextDouble() * 10.4f - 5.2f), 0f);
        }
        root.AddComponent<StarTwinkle>();
        return root;
    }
}

/// <summary>Breathes the alpha of every star below it.</summary>
internal sealed class StarTwinkle : Component
{
    [NotCloned] private List<SpriteVisual>? _stars;

    protected override void OnFrame()
    {
        // Gathered once, so stars added later don't twinkle.
        _stars ??= SceneObject.GetComponentsInTree<SpriteVisual>();
        float t = GameClock.Time;
        for (int i = 0; i < _stars.Count; i++)
        {
            var s = _stars[i];
            float phase = i * 2.399f;
            float speed = 0.6f + (i % 7) * 0.15f;
            // Swings between 0.25 and 0.85, replacing the built alpha; phase and speed depend on
            // the index, so neighbours don't pulse together.
            s.SetAlpha(0.25f + 0.6f * (0.5f + 0.5f * MathF.Sin(t * speed + phase)));
        }
    }
}
