using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The credits roll: one credit picture after another, each sliding up into place and fading in while the one before
/// slides up and fades out. The page comes from the real-time clock (one every 2.5 s, repeating), so the roll runs
/// on while the game is paused; the swipe pager on the same object supplies the smoothed position and lets a drag
/// move it.
/// </summary>
public sealed class CreditsDisplay : Component
{
    /// <summary>Pages a second the clock advances the roll.</summary>
    public const float PagesPerSecond = 0.4f;

    public SwipePager? swipeCtrl;

    /// <summary>The credit pictures in order; the roll needs at least two (the second sets the page size).</summary>
    public Sprite?[] img = Array.Empty<Sprite?>();

    /// <summary>Text shown over the lower part of each picture, by page (optional).</summary>
    public string?[] captions = Array.Empty<string?>();

    /// <summary>Where the current picture is drawn, in GUI units around the GUI origin; zero takes the second picture's size.</summary>
    public Rect myRect;

    public bool centerMatrixOnScreen = true;
    public Vector3 matrixPosition;

    /// <summary>Rotation of the GUI matrix about the screen normal, in degrees.</summary>
    public float matrixAngle;

    public Quaternion quat = Quaternion.Identity;

    public GuiStyle captionStyle = new() { FontSize = 30f, Alignment = Alignment.MiddleCenter, Background = Color.Clear };

    /// <summary>Behind a caption, so it reads over any picture.</summary>
    public Color captionBackground = new(0f, 0f, 0f, 0.6f);

    /// <summary>Share of the picture's height the caption band takes, at its bottom.</summary>
    public float captionHeight = 0.32f;

    private bool _warned;

    public int HighestIndex => img.Length - 1;

    protected override void OnWake()
    {
        swipeCtrl ??= GetComponent<SwipePager>();
        if (centerMatrixOnScreen)
        {
            var offset = CenterOffset(UiScreen.Width, UiScreen.Height);
            matrixPosition.X += offset.X;
            matrixPosition.Y += offset.Y;
        }
        var size = PageSize();
        if (myRect == default)
        {
            myRect = new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        }
        if (swipeCtrl is null)
        {
            Log.Warning($"Credits \"{SceneObject.Path}\" have no swipe pager; the pictures stay still");
            return;
        }
        swipeCtrl.PageWidth = size.X;
        swipeCtrl.HighestIndex = HighestIndex;
        swipeCtrl.InputRect = myRect;
        swipeCtrl.Setup();
    }

    protected override void OnGuiPass()
    {
        quat = Quaternion.CreateFromYawPitchRoll(0f, 0f, matrixAngle * MathF.PI / 180f);
        var m = Matrix4x4.CreateFromQuaternion(quat) * Matrix4x4.CreateTranslation(matrixPosition);
        Gui.Matrix = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

        int current = CurrentPage(GameClock.PreciseRealTime, HighestIndex);
        float s = current;
        if (swipeCtrl.Exists())
        {
            swipeCtrl!.Matrix = Gui.Matrix;
            swipeCtrl.Index = current;
            s = swipeCtrl.Position;
        }
        DrawRoll(current, s);
    }

    /// <summary>Draws the roll at page <paramref name="current"/> with the smoothed position <paramref name="s"/>, through the current GUI matrix.</summary>
    public void DrawRoll(int current, float s)
    {
        if (current < 0 || s > HighestIndex + 0.9f)
        {
            return;
        }
        float d = s - current;
        float y = myRect.Y - d * myRect.Height;
        DrawPage(current, y, 1f - MathF.Abs(d));
        if (-d > 0f)
        {
            DrawPage(current - 1, y - myRect.Height, -d);
        }
        if (d > 0f)
        {
            DrawPage(current + 1, y + myRect.Height, d);
        }
        Gui.Tint = Color.White;
    }

    /// <summary>
    /// The page the clock shows at real time t: −1 for the first half-step of each cycle, then each page for
    /// 2.5 s, then one past the last for the closing half-step.
    /// </summary>
    public static int CurrentPage(double t, int highestIndex)
    {
        double cycle = highestIndex + 2;
        double v = t * PagesPerSecond;
        double repeated = v - Math.Floor(v / cycle) * cycle;
        return Ease.RoundToInt(repeated) - 1;
    }

    /// <summary>The screen centre as whole pixels, halves going to the even neighbour.</summary>
    public static Vector2 CenterOffset(float screenWidth, float screenHeight)
        => new(Ease.RoundToInt(screenWidth * 0.5f), Ease.RoundToInt(screenHeight * 0.5f));

    private Vector2 PageSize()
    {
        var sizer = img.Length > 1 ? img[1] : img.Length == 1 ? img[0] : null;
        if (sizer is null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"Credits \"{SceneObject.Path}\" need at least two pictures; the second sets the page size");
            }
            return Vector2.Zero;
        }
        if (img.Length < 2)
        {
            Log.Warning($"Credits \"{SceneObject.Path}\" have one picture; it sets the page size");
        }
        return new Vector2(sizer.Width, sizer.Height);
    }

    private void DrawPage(int page, float y, float alpha)
    {
        if ((uint)page >= (uint)img.Length || img[page] is not { } picture)
        {
            return;
        }
        Gui.Tint = Color.White.WithAlpha(Ease.Clamp01(alpha));
        var rect = new Rect(myRect.X, y, myRect.Width, myRect.Height);
        if (picture.TexturePath is { } path)
        {
            Gui.Texture(rect, path);
        }
        if (page < captions.Length && !string.IsNullOrEmpty(captions[page]))
        {
            float h = rect.Height * captionHeight;
            var band = new Rect(rect.X, rect.YMax - h, rect.Width, h);
            Gui.Box(band, captionBackground);
            Gui.Label(band, captions[page], captionStyle);
        }
    }
}
