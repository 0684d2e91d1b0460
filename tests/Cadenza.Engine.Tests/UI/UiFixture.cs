using System.Numerics;

namespace Cadenza.Engine.Tests.UI;

/// <summary>Small builders for UI tests: positions are offsets from the screen centre in reference pixels.</summary>
internal static class UiFixture
{
    public static Canvas Canvas(int drawOrder = 0, string name = "Canvas")
    {
        var c = SceneObject.Create<Canvas>(name);
        c.DrawOrder = drawOrder;
        return c;
    }

    public static UiRect Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var r = SceneObject.Create<UiRect>(name, parent);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 position, Vector2 size, Color? color = null)
    {
        var img = Rect(parent, name, position, size).AddComponent<Image>();
        img.Color = color ?? Color.White;
        return img;
    }

    public static Button Button(SceneObject parent, string name, Vector2 position, Vector2 size, List<string> log)
    {
        var b = Panel(parent, name, position, size).AddComponent<Button>();
        b.Clicked.Add(() => log.Add(name));
        return b;
    }

    /// <summary>The screen point (lower-left origin) of an offset from the centre.</summary>
    public static Vector2 Screen(float x, float y) => UiScreen.Center + new Vector2(x, y);
}
