using System.Numerics;

namespace Cadenza.Engine;

/// <summary>How immediate-mode text and buttons look.</summary>
public sealed class GuiStyle
{
    public float FontSize { get; set; } = 24f;

    public Color TextColor { get; set; } = Color.White;

    public Alignment Alignment { get; set; } = Alignment.UpperLeft;

    public bool Wrap { get; set; } = true;

    public string FontPath { get; set; } = Font.DefaultPath;

    /// <summary>Behind a button (clear: none).</summary>
    public Color Background { get; set; } = new(0.2f, 0.2f, 0.22f, 0.9f);

    public Color PressedBackground { get; set; } = new(0.35f, 0.35f, 0.4f, 0.9f);

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>
/// Immediate-mode drawing for components' GUI pass: rectangles in top-left virtual pixels through <see cref="Matrix"/>,
/// tinted by <see cref="Tint"/>; a lower <see cref="Depth"/> draws on top.
/// Commands are screen-space and collected per frame; the renderer takes them with <see cref="AppendTo"/>.
/// </summary>
public static class Gui
{
    /// <summary>GUI commands sort above every canvas and sprite.</summary>
    public const int BaseDrawOrder = 1_000_000;

    private static readonly DrawList Buffer = new();
    private static readonly GuiStyle DefaultStyle = new();

    public static Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    public static Color Tint { get; set; } = Color.White;

    /// <summary>Lower depth draws on top of higher.</summary>
    public static int Depth { get; set; }

    /// <summary>This frame's GUI commands.</summary>
    public static DrawList Commands => Buffer;

    public static void AppendTo(DrawList list)
    {
        foreach (var c in Buffer.Commands)
        {
            list.Add(c);
        }
    }

    public static void Texture(Rect rect, string texturePath) => Quad(rect, Color.White, texturePath);

    /// <summary>A flat rectangle.</summary>
    public static void Box(Rect rect, Color color) => Quad(rect, color, null);

    public static void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        style ??= DefaultStyle;
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var font = Font.Get(style.FontPath);
        var layout = TextLayout.Layout(text, font, style.FontSize, new Vector2(rect.Width, rect.Height), style.Alignment, style.Wrap);
        var m = Matrix4x4.CreateTranslation(rect.X, rect.Y, 0f) * To4(Matrix);
        Add(new DrawCommand { Kind = DrawKind.Glyphs, Transform = m, Color = style.TextColor * Tint, Glyphs = layout.Run, Fill = 1f });
    }

    /// <summary>Draws a button; true in the frame a press that began inside it is released inside it.</summary>
    public static bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        style ??= DefaultStyle;
        var pointer = ToGui(UiEvents.PointerPosition);
        bool inside = rect.Contains(pointer);
        bool pressedInside = rect.Contains(ToGui(UiEvents.PressPosition));
        var bg = UiEvents.PointerDown && inside && pressedInside ? style.PressedBackground : style.Background;
        if (bg.A > 0f)
        {
            Quad(rect, bg, null);
        }
        var labelStyle = style;
        if (style.Alignment == Alignment.UpperLeft)
        {
            labelStyle = style.Clone();
            labelStyle.Alignment = Alignment.MiddleCenter;
        }
        Label(rect, text, labelStyle);
        return UiEvents.PointerReleasedThisFrame && inside && pressedInside;
    }

    /// <summary>A pointer position (lower-left origin) in the current GUI matrix's space.</summary>
    public static Vector2 ToGui(Vector2 screen) => ToGui(screen, Matrix);

    /// <summary>A pointer position (lower-left origin) in the space of the given GUI matrix.</summary>
    public static Vector2 ToGui(Vector2 screen, Matrix3x2 matrix)
    {
        var topLeft = new Vector2(screen.X, UiScreen.Height - screen.Y);
        return Matrix3x2.Invert(matrix, out var inv) ? Vector2.Transform(topLeft, inv) : topLeft;
    }

    private static void Quad(Rect rect, Color color, string? texture)
    {
        var m = Matrix4x4.CreateScale(rect.Width, rect.Height, 1f)
            * Matrix4x4.CreateTranslation(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f, 0f) * To4(Matrix);
        Add(new DrawCommand { Kind = DrawKind.Quad, Transform = m, Color = color * Tint, Texture = texture, Uv = new Rect(0, 0, 1, 1), Fill = 1f });
    }

    private static void Add(DrawCommand c)
    {
        c.ScreenSpace = true;
        c.DrawOrder = BaseDrawOrder - Depth;
        Buffer.Add(c);
    }

    private static Matrix4x4 To4(Matrix3x2 m) => new(
        m.M11, m.M12, 0, 0,
        m.M21, m.M22, 0, 0,
        0, 0, 1, 0,
        m.M31, m.M32, 0, 1);

    /// <summary>Starts a frame's GUI: the previous commands go.</summary>
    internal static void BeginFrame()
    {
        Buffer.Clear();
        Matrix = Matrix3x2.Identity;
        Tint = Color.White;
        Depth = 0;
    }

    internal static void Reset() => BeginFrame();
}
