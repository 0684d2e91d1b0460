/*
 * Builds small UI pieces in code as scene objects under a given parent. Rect and Stretch cover the
 * two kinds of placement, Fill puts an Image on an object that already exists, and the labels,
 * boxes and controls are composed from these. Each control has a raycast-enabled fill on its own
 * root, while its child shapes and label leave raycasting off, so the root is the part that takes
 * the pointer. No state is kept here: callers get the new object or component back and may go on
 * adjusting it.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Scenes;

/// <summary>Small builders for the shell's UI in code: rects, labels, panels, buttons and sliders.</summary>
internal static class ShellUi
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A rect anchored at one point of its parent.</summary>
    public static SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        // Without a pivot the anchor serves as one, so an element anchored to an edge sits inside
        // it: anchor (1, 0.5) at position zero puts the right edge on the parent's right edge.
        r.Pivot = pivot ?? anchor;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return o;
    }

    /// <summary>A rect filling its parent.</summary>
    public static SceneObject Stretch(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        // The anchors already span the parent, so a zero delta means exactly the parent's size.
        r.SizeDelta = Vector2.Zero;
        return o;
    }

    public static Text Label(string name, SceneObject parent, string text, float size, Color color, Vector2 anchor, Vector2 position,
        Vector2 box, Alignment alignment = Alignment.MiddleCenter)
    {
        var t = Rect(name, parent, anchor, position, box).AddComponent<Text>();
        t.Value = text;
        t.Size = size;
        t.Color = color;
        t.Alignment = alignment;
        t.Wrap = false;
        // A label often lies over a control, where a raycast target would take the click meant for
        // the control beneath.
        t.RaycastTarget = false;
        return t;
    }

    public static Image Fill(SceneObject o, Color color, ShapeKind shape = ShapeKind.Rect, float roundness = 0.2f, bool raycast = false)
    {
        var i = o.AddComponent<Image>();
        i.Color = color;
        i.Shape = shape;
        i.Roundness = roundness;
        i.RaycastTarget = raycast;
        return i;
    }

    public static Image Box(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        ShapeKind shape = ShapeKind.Rect, float roundness = 0.2f) =>
        Fill(Rect(name, parent, anchor, position, size), color, shape, roundness);

    /// <summary>A rounded button with a centred label; the action runs on click.</summary>
    public static Button Button(string name, SceneObject parent, Vector2 position, Vector2 size, string label, float textSize,
        Color face, Color ink, Action onClick, Vector2? anchor = null)
    {
        var o = Rect(name, parent, anchor ?? Center, position, size);
        Fill(o, face, ShapeKind.RoundedRect, 0.35f, raycast: true);
        var b = o.AddComponent<Button>();
        b.HighlightedColor = new Color(1.08f, 1.08f, 1.08f, 1f);
        b.Clicked.Add(onClick);
        // The label's box is the button's full size, centred on it, so the text stays in the
        // middle whichever anchor the button uses.
        Label("Label", o, label, textSize, ink, Center, Vector2.Zero, size);
        return b;
    }

    /// <summary>A triangle arrow button pointing left (-1) or right (+1).</summary>
    public static Button Arrow(string name, SceneObject parent, Vector2 position, int direction, Color color, Action onClick)
    {
        var o = Rect(name, parent, Center, position, new Vector2(64f, 64f));
        // The fill is fully transparent but still takes raycasts, which makes the whole 64 by 64
        // square clickable and not just the smaller triangle.
        Fill(o, new Color(0f, 0f, 0f, 0f), raycast: true);
        var b = o.AddComponent<Button>();
        b.Clicked.Add(onClick);
        var tri = Box("Shape", o, Center, Vector2.Zero, new Vector2(34f, 30f), color, ShapeKind.Triangle);
        // Direction 1 turns the triangle by -90 degrees and -1 by +90. The value is not checked; 0
        // would leave it unturned.
        tri.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -direction * MathF.PI / 2f);
        return b;
    }

    /// <summary>A horizontal slider: dark track, gold fill, ivory handle.</summary>
    public static Slider Slider(string name, SceneObject parent, Vector2 position, Vector2 size, float min, float max, float value)
    {
        var o = Rect(name, parent, Center, position, size);
        Fill(o, MainSceneValues.Night, ShapeKind.RoundedRect, 0.5f, raycast: true);
        var fill = Stretch("Fill", o);
        Fill(fill, MainSceneValues.Gold, ShapeKind.RoundedRect, 0.5f);
        // The centre pivot is passed explicitly because the default would copy the anchor (1, 0.5)
        // and set the handle's right edge, not its middle, on the anchor point.
        var handle = Rect("Handle", o, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(30f, 30f), Center);
        Fill(handle, MainSceneValues.Ivory, ShapeKind.Circle);
        var s = o.AddComponent<Slider>();
        s.FillRect = fill.GetComponent<UiRect>();
        s.HandleRect = handle.GetComponent<UiRect>();
        s.Min = min;
        s.Max = max;
        // The value is assigned last, once both rects and the range it belongs to are in place.
        s.Value = value;
        return s;
    }

    /// <summary>A square toggle with a gold check and its label to the right.</summary>
    public static Toggle Toggle(string name, SceneObject parent, string key, Vector2 position, Action<bool> changed, float textSize)
    {
        var o = Rect(name, parent, Center, position, new Vector2(40f, 40f));
        Fill(o, MainSceneValues.Panel, ShapeKind.RoundedRect, 0.25f, raycast: true);
        o.AddComponent<Outline>().Color = MainSceneValues.Gold with { A = 0.7f };
        var check = Box("Check", o, Center, Vector2.Zero, new Vector2(24f, 24f), MainSceneValues.Gold, ShapeKind.RoundedRect, 0.25f);
        var t = o.AddComponent<Toggle>();
        t.Checkmark = check;
        t.Changed.Add(changed);
        var label = Label("Label", o, key, textSize, MainSceneValues.Ivory, new Vector2(1f, 0.5f), new Vector2(20f, 0f), new Vector2(380f, 40f),
            Alignment.MiddleLeft);
        // The label took its pivot from its anchor (1, 0.5), which would lay the 380-wide box back
        // over the toggle. With a left pivot it starts 20 beyond the toggle's right edge, so it
        // runs from 40 to 420 measured from the toggle's centre.
        label.Rect!.Pivot = new Vector2(0f, 0.5f);
        return t;
    }
}
