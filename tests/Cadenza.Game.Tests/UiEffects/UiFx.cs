using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.UiEffects;

/// <summary>Small builders for the UI effect tests.</summary>
internal static class UiFx
{
    /// <summary>Adds a component with its settings made before it wakes.</summary>
    public static T Add<T>(SceneObject obj, Action<T>? setup = null) where T : Component, new()
    {
        var c = new T();
        setup?.Invoke(c);
        obj.AddComponent(c);
        return c;
    }

    public static SceneObject Canvas() => SceneObject.Create<Canvas>("Canvas").SceneObject;

    public static Button Button(SceneObject parent, string name, Vector2 position)
    {
        var r = SceneObject.Create<UiRect>(name, parent);
        r.SizeDelta = new Vector2(160, 80);
        r.AnchoredPosition = position;
        r.AddComponent<Image>();
        return r.AddComponent<Button>();
    }

    /// <summary>A small generated sprite, so no art file is needed.</summary>
    public static Sprite Square() => Sprite.Shape(ShapeKind.Rect, 0f, 1f, 1f);

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Length() <= tolerance, $"expected {expected}, got {actual}");
}
