using System.Numerics;
using Cadenza.Engine;
using V = Cadenza.Game.JudgeSceneValues;

namespace Cadenza.Game;

/// <summary>
/// The performance HUD: score and combo top right, the focus gauge along the top with its level, the feedback text
/// above the judgement line and the hint panel. Its objects are the judge's texts, gauges and panel.
/// </summary>
public static class PerformanceHud
{
    private const float GaugeWidth = 1000f;
    // Centre of the focus gauge from the screen's centre: its level text starts just right of the judgement line
    // (480 reference pixels left of the centre), so neither crosses the keys, and it ends short of the score.
    private const float GaugeCentreX = 150f;

    public static SceneObject Build(NoteChecker nc)
    {
        var canvas = SceneObject.Create<Canvas>("Performance HUD");
        canvas.DrawOrder = 100;
        var root = canvas.SceneObject;

        nc.scoreText = Label(root, "Score", "0", 56f, V.Ivory, TopRight(new Vector2(-40f, -24f)), new Vector2(420f, 70f), Alignment.MiddleRight);
        nc.comboText = Label(root, "Combo", "0", 44f, V.Gold, TopRight(new Vector2(-40f, -96f)), new Vector2(300f, 56f), Alignment.MiddleRight);
        Label(root, "Combo Label", "COMBO", 22f, V.Gold.WithAlpha(0.7f), TopRight(new Vector2(-40f, -150f)), new Vector2(300f, 30f), Alignment.MiddleRight);

        var (gauge, fill) = Gauge(root, "Focus Gauge", new Vector2(GaugeCentreX, -40f), 14f, 1f);
        var (dup, dupFill) = Gauge(root, "Focus Gauge Glow", new Vector2(GaugeCentreX, -52f), 4f, 0.5f);
        nc.focusGauge = gauge;
        nc.focusGaugeDup = dup;
        nc.focusFill = fill;
        nc.focusFillDup = dupFill;
        nc.focusLevelText = Label(root, "Focus Level", "1 x", 30f, V.Gold, TopCentre(new Vector2(GaugeCentreX - GaugeWidth * 0.5f - 70f, -40f)),
            new Vector2(120f, 40f), Alignment.MiddleRight);

        // Just right of the judgement line (world x −4.8 is 480 reference pixels left of the centre at camera size 5.4),
        // so it never sits on the keys.
        nc.feedbackText = Label(root, "Feedback", "", 40f, V.Ivory, new Vector2(-480f + 24f + 300f, 150f), new Vector2(600f, 110f), Alignment.MiddleLeft);

        nc.hintPanelMobile = HintPanel(root, nc);
        return root;
    }

    private static Vector2 TopRight(Vector2 offset) => new(UiScreen.Width * 0.5f + offset.X - 210f, UiScreen.Height * 0.5f + offset.Y - 35f);

    private static Vector2 TopCentre(Vector2 offset) => new(offset.X, UiScreen.Height * 0.5f + offset.Y);

    private static (Slider Gauge, Image Fill) Gauge(SceneObject root, string name, Vector2 offset, float height, float alpha)
    {
        var track = Panel(root, name, TopCentre(offset), new Vector2(GaugeWidth, height), V.Panel.WithAlpha(alpha * 0.8f));
        var fill = Panel(track.SceneObject, "Fill", Vector2.Zero, Vector2.Zero, V.Gold.WithAlpha(alpha));
        fill.Rect!.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(0f, 1f);
        var slider = track.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = fill.Rect;
        slider.Max = 10000f;
        slider.SetSilently(1000f);
        return (slider, fill);
    }

    private static GeneralTransition HintPanel(SceneObject root, NoteChecker nc)
    {
        var panel = Panel(root, "Hint Panel", new Vector2(-480f, -330f), new Vector2(640f, 150f), V.Panel.WithAlpha(0.9f));
        Label(panel.SceneObject, "Hint", "Slide the keyboard until the note's row meets the line, then press", 24f, V.Ivory,
            new Vector2(0f, 30f), new Vector2(600f, 70f), Alignment.MiddleCenter).Wrap = true;
        Label(panel.SceneObject, "Regular Caption", "Natural", 22f, V.Ivory.WithAlpha(0.7f), new Vector2(-200f, -40f), new Vector2(120f, 40f), Alignment.MiddleRight);
        nc.hintPanelBindingRegular = Label(panel.SceneObject, "Regular Key", "", 26f, V.Gold, new Vector2(-60f, -40f), new Vector2(100f, 40f));
        Label(panel.SceneObject, "Sharp Caption", "Sharp", 22f, V.Ivory.WithAlpha(0.7f), new Vector2(60f, -40f), new Vector2(120f, 40f), Alignment.MiddleRight);
        nc.hintPanelBindingSharp = Label(panel.SceneObject, "Sharp Key", "", 26f, V.Gold, new Vector2(200f, -40f), new Vector2(100f, 40f));
        return HiddenFadingPanel(panel.SceneObject, 0.3f, 0.3f);
    }

    /// <summary>A hidden UI panel that fades in when shown and switches itself off once faded out.</summary>
    public static GeneralTransition HiddenFadingPanel(SceneObject panel, float fadeIn, float fadeOut)
    {
        var t = panel.AddComponent<GeneralTransition>();
        t.thisGameObject = panel;
        t.currFadeType = AbTransition.FadeType.UI;
        t.alphaA = 0f;
        t.alphaB = 1f;
        t.disableOnceFadeToA = true;
        t.durationFadeToB = fadeIn;
        t.durationFadeToA = fadeOut;
        panel.AddComponent<UiGroup>().Alpha = 0f;
        panel.SetActive(false);
        return t;
    }

    private static Image Panel(SceneObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var r = SceneObject.Create<UiRect>(name, parent);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        var img = r.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    private static Text Label(SceneObject parent, string name, string value, float size, Color color, Vector2 position,
        Vector2 box, Alignment alignment = Alignment.MiddleLeft)
    {
        var r = SceneObject.Create<UiRect>(name, parent);
        r.SizeDelta = box;
        r.AnchoredPosition = position;
        var t = r.AddComponent<Text>();
        t.Value = value;
        t.Size = size;
        t.Color = color;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        return t;
    }
}
