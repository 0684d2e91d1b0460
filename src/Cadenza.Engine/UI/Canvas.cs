using System.Numerics;

namespace Cadenza.Engine;

/// <summary>
/// The root of a UI: a 1920 × 1080 reference rectangle that follows the main camera, scaled so it fills the view
/// (a reference pixel is 0.01 world units at camera size 5.4). It draws its subtree in hierarchy order at <see cref="DrawOrder"/>.
/// A canvas inside another canvas draws as part of it.
/// </summary>
public sealed class Canvas : Component, IDrawable
{
    public int DrawOrder { get; set; }

    public UiRect Root => GetComponent<UiRect>() ?? AddComponent<UiRect>();

    internal bool IsNested => SceneObject.Parent?.GetComponentInParent<Canvas>() is not null;

    protected internal override void OnWake()
    {
        var r = Root;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(UiScreen.Width, UiScreen.Height);
        FollowCamera();
    }

    protected internal override void OnEnabled() => UiRegistry.Canvases.Add(this);

    protected internal override void OnDisabled() => UiRegistry.Canvases.Remove(this);

    /// <summary>Moves the root onto the camera; nested canvases follow their parent instead.</summary>
    internal void FollowCamera()
    {
        if (IsNested)
        {
            return;
        }
        float s = UiScreen.UnitsPerPixel;
        var cam = UiScreen.CameraPosition;
        Transform.LocalPosition = new Vector3(cam.X, cam.Y, Transform.LocalPosition.Z);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    public void Draw(DrawList list)
    {
        if (!IsActiveAndEnabled || IsNested)
        {
            return;
        }
        FollowCamera();
        var ctx = new UiDrawContext(list, DrawOrder);
        DrawTree(SceneObject, ctx, 1f);
    }

    private static void DrawTree(SceneObject obj, UiDrawContext ctx, float alpha)
    {
        if (!obj.IsActiveInTree)
        {
            return;
        }
        obj.GetComponent<UiRect>()?.Sync();
        foreach (var c in obj.Components)
        {
            if (c is IAlphaGroup g && c.Enabled)
            {
                alpha *= g.Alpha;
            }
        }
        foreach (var c in obj.Components)
        {
            if (c is Graphic graphic && graphic.Enabled)
            {
                graphic.Emit(ctx, alpha);
            }
        }
        if (obj.GetComponent<RectMask>() is { Enabled: true } && obj.GetComponent<UiRect>() is { } maskRect)
        {
            if (ctx.PushClip(UiScreen.ToTopLeft(maskRect.ScreenRect)))
            {
                DrawChildren(obj, ctx, alpha);
            }
            ctx.PopClip();
        }
        else if (obj.GetComponent<HoleMask>() is { Enabled: true } hole)
        {
            foreach (var band in hole.Bands())
            {
                if (ctx.PushClip(band))
                {
                    DrawChildren(obj, ctx, alpha);
                }
                ctx.PopClip();
            }
        }
        else
        {
            DrawChildren(obj, ctx, alpha);
        }
    }

    private static void DrawChildren(SceneObject obj, UiDrawContext ctx, float alpha)
    {
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], ctx, alpha);
        }
    }
}

/// <summary>Where a canvas's graphics put their commands: the list, the canvas's draw order and the clip stack.</summary>
public sealed class UiDrawContext
{
    private readonly List<Rect> _clips = new();

    internal UiDrawContext(DrawList list, int drawOrder)
    {
        List = list;
        DrawOrder = drawOrder;
    }

    public DrawList List { get; }

    public int DrawOrder { get; }

    public void Add(DrawCommand command)
    {
        command.DrawOrder = DrawOrder;
        List.Add(command);
    }

    /// <summary>Clips to a top-left pixel rectangle within any enclosing clip; false when nothing is left to draw.</summary>
    public bool PushClip(Rect topLeftPixels)
    {
        var r = _clips.Count > 0 ? _clips[^1].Intersect(topLeftPixels) : topLeftPixels;
        _clips.Add(r);
        Add(new DrawCommand { Kind = DrawKind.PushClip, Clip = r, ScreenSpace = true });
        return r.Width > 0 && r.Height > 0;
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }
        _clips.RemoveAt(_clips.Count - 1);
        Add(new DrawCommand { Kind = DrawKind.PopClip, ScreenSpace = true });
    }

    /// <summary>Unit quad to world for a rectangle in the rect's local reference pixels.</summary>
    public static Matrix4x4 QuadMatrix(UiRect rect, Rect local) =>
        Matrix4x4.CreateScale(local.Width, local.Height, 1f)
        * Matrix4x4.CreateTranslation(local.X + local.Width / 2f, local.Y + local.Height / 2f, 0f)
        * rect.Transform.LocalToWorld;
}

/// <summary>The enabled UI pieces the event pass walks; static, cleared when the host shuts down.</summary>
internal static class UiRegistry
{
    public static readonly List<Canvas> Canvases = new();
    public static readonly List<Selectable> Selectables = new();
    public static readonly List<InputBlocker> Blockers = new();
    public static readonly List<ScrollView> ScrollViews = new();
    public static readonly List<LayoutController> Controllers = new();

    public static void Clear()
    {
        Canvases.Clear();
        Selectables.Clear();
        Blockers.Clear();
        ScrollViews.Clear();
        Controllers.Clear();
    }
}
