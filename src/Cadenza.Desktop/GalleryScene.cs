/*
 * Builds a demo scene entirely in code and registers it by name, so Register has to run before the
 * scene can be loaded. Build is a stepwise routine that makes the camera, canvas and title, then
 * one column after another, then the portrait. The UI pieces come from Column, Panel and Label,
 * which all place their objects through Rect. Movement after the build comes from components:
 * PingPong and PortraitLoop start endless routines on their first frame, while the looping effects
 * are only given their settings here.
 */
using System.Collections;
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game;

namespace Cadenza.Desktop;

/// <summary>
/// A look-around scene of the engine widgets and the game's UI effects: every widget, a panel per transition
/// kind going back and forth, the looping effects and a portrait sliding in and out. Load it with --scene Gallery.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>
    /// The palette is read once, when this type is initialised, and the builders below use these
    /// copies.
    /// </summary>
    internal static readonly Color Background = Cadenza.Game.Palette.Night;
    internal static readonly Color PanelColor = Cadenza.Game.Palette.Panel;
    internal static readonly Color Gold = Cadenza.Game.Palette.Gold;
    internal static readonly Color Ivory = Cadenza.Game.Palette.Ivory;
    internal static readonly Color Teal = Cadenza.Game.Palette.Teal;
    internal static readonly Color Coral = Cadenza.Game.Palette.Coral;

    private const float Title = 64f;
    private const float Heading = 40f;
    private const float Body = 28f;
    private const float Small = 22f;

    /// <summary>
    /// Hands over Build as a delegate; nothing of the scene exists until that routine is stepped
    /// through.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    private static IEnumerable Build(SceneBuild build)
    {
        // Equals the number of yield return statements below, so a part added or removed with its
        // yield needs this count changed too.
        build.DeclaredSteps = 4;
        var camera = SceneObject.Create<Camera>("Main Camera");
        camera.Background = Background;
        var canvas = SceneObject.Create<Canvas>("Gallery Canvas", camera.SceneObject).SceneObject;
        Label(canvas, "Title", "Cadenza 练习曲 ♯ × □", Title, Gold, new Vector2(0, 480), new Vector2(1800, 90));
        yield return null;
        // Columns are 600 wide with centres 640 apart (-640, 0 and 640), which leaves a gap of 40
        // between neighbours.
        Widgets(Column(canvas, "Widgets", -640f));
        yield return null;
        Transitions(Column(canvas, "Transitions", 0f));
        yield return null;
        var effects = Column(canvas, "Looping effects", 640f);
        Effects(effects);
        // The portrait hangs from the camera's object rather than the canvas, so its positions and
        // sizes are in much smaller units than the UI's.
        Portrait(camera.SceneObject);
        yield return null;
    }

    // ---- widgets ----

    private static void Widgets(SceneObject col)
    {
        var button = Panel(col, "Button", new Vector2(0, 280), new Vector2(320, 70), Teal).AddComponent<Button>();
        var clicks = 0;
        var caption = Label(button.SceneObject, "Caption", "Play", Body, Ivory, Vector2.Zero, new Vector2(320, 70), Alignment.MiddleCenter);
        // The lambda captures the local counter, which therefore lives as long as the handler. It
        // increments before formatting, so the first click shows "Played ×1".
        button.Clicked.Add(() => caption.Value = $"Played ×{++clicks}");

        var track = Panel(col, "Slider", new Vector2(0, 200), new Vector2(420, 16), Background);
        var fill = Panel(track.SceneObject, "Fill", Vector2.Zero, Vector2.Zero, Gold).Rect!;
        // With both anchors on the track's left edge and a size of zero, the fill spans the
        // track's height but has no width of its own.
        fill.AnchorMin = new Vector2(0, 0);
        fill.AnchorMax = new Vector2(0, 1);
        var handle = Panel(track.SceneObject, "Handle", Vector2.Zero, new Vector2(24, 40), Ivory).Rect!;
        var slider = track.AddComponent<Slider>();
        // Both rectangles are assigned before Value, so the starting value of 0.6 is set on a
        // slider that already has its parts.
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Value = 0.6f;

        // One group on the column's object is shared by the three toggles made in the loop.
        var group = col.AddComponent<ToggleGroup>();
        string[] names = ["Easy", "Normal", "Hard"];
        for (int i = 0; i < names.Length; i++)
        {
            // The x positions come out as -150, 0 and 150 for i = 0, 1 and 2.
            var box = Panel(col, "Toggle " + names[i], new Vector2(-150 + i * 150, 120), new Vector2(40, 40), Background);
            var check = Panel(box.SceneObject, "Check", Vector2.Zero, new Vector2(26, 26), Gold);
            Label(box.SceneObject, "Label", names[i], Small, Ivory, new Vector2(0, -38), new Vector2(140, 30), Alignment.MiddleCenter);
            var toggle = box.AddComponent<Toggle>();
            toggle.Checkmark = check;
            toggle.Group = group;
            // Only index 1, "Normal", starts on; this comes after the checkmark and group are
            // assigned.
            toggle.SetSilently(i == 1);
        }

        var field = Panel(col, "Text Field", new Vector2(0, 20), new Vector2(420, 60), Background).AddComponent<TextField>();
        field.TextComponent = Label(field.SceneObject, "Text", "", Body, Ivory, Vector2.Zero, new Vector2(396, 60), Alignment.MiddleLeft);
        // The placeholder has the same box and alignment as the text, so the two start at the same
        // spot. Their width of 396 in a field of 420 leaves 12 on each side.
        field.Placeholder = Label(field.SceneObject, "Placeholder", "Player name…", Body, Ivory.WithAlpha(0.4f), Vector2.Zero, new Vector2(396, 60), Alignment.MiddleLeft);

        var dropdown = Panel(col, "Dropdown", new Vector2(0, -60), new Vector2(420, 56), Background).AddComponent<Dropdown>();
        dropdown.Caption = Label(dropdown.SceneObject, "Caption", "", Body, Ivory, Vector2.Zero, new Vector2(396, 56), Alignment.MiddleLeft);
        dropdown.ListColor = PanelColor;
        dropdown.ItemTextColor = Ivory;
        // Options go in last, once the caption label exists; that label starts empty and nothing
        // here gives it a text directly.
        dropdown.SetOptions(["English", "中文", "Deutsch"]);

        var scroll = Panel(col, "Scroll View", new Vector2(0, -270), new Vector2(420, 300), Background);
        scroll.AddComponent<RectMask>();
        var view = scroll.AddComponent<ScrollView>();
        var content = SceneObject.Create<UiRect>("Content", scroll.SceneObject);
        // The content is stretched along the view's top edge with its pivot at the top, so as its
        // height grows it extends downwards and the first row keeps its place.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var rows = content.AddComponent<VerticalLayout>();
        rows.Spacing = 6;
        rows.Padding = new Padding(12, 12, 10, 10);
        rows.ControlChildHeight = true;
        rows.ControlChildWidth = true;
        content.AddComponent<SizeFitter>().Vertical = FitMode.PreferredSize;
        // Sixteen rows of 34 with 15 gaps of 6 come to 634 before padding, more than twice the
        // view's height of 300, so there is something to scroll.
        for (int i = 1; i <= 16; i++)
        {
            var row = Label(content.SceneObject, "Row " + i, $"Étude {i} · 练习曲 {i}", Small, i % 2 == 0 ? Ivory : Teal, Vector2.Zero, new Vector2(380, 34));
            // The layout controls the children's size, so the row states its height as a preferred
            // height as well as in the box given to Label.
            row.AddComponent<LayoutElement>().PreferredHeight = 34;
        }
        view.Content = content;
    }

    // ---- transitions ----

    private static void Transitions(SceneObject col)
    {
        // Lanes are 120 high and 140 apart: the four timed ones sit at 280, 140, 0 and -140, and y
        // is left at -280 for the speed-based one.
        float y = 280;
        // Each lane runs one channel; the others keep their zero end values and must stay still.
        var timed = new (string Label, Action<GeneralTransition> Setup, Action<GeneralTransition> ToB, Action<GeneralTransition> ToA)[]
        {
            ("Timed move", t => { t.isLocalPos = true; t.posA = new Vector3(-150, -12, 0); t.posB = new Vector3(150, -12, 0); },
                t => t.StartMovingToB(), t => t.StartMovingToA()),
            ("Timed fade", t => { t.alphaA = 0.1f; t.alphaB = 1f; }, t => t.StartFadingToB(), t => t.StartFadingToA()),
            ("Timed rotate", t => { t.isLocalRot = true; t.rotA = Vector3.Zero; t.rotB = new Vector3(0, 0, 180); },
                t => t.StartRotatingToB(), t => t.StartRotatingToA()),
            ("Timed resize", t => { t.scaleA = new Vector3(0.4f, 0.4f, 1); t.scaleB = Vector3.One; },
                t => t.StartResizingToB(), t => t.StartResizingToA()),
        };
        foreach (var (label, setup, toB, toA) in timed)
        {
            var box = Lane(col, label, y);
            // Declared inside the loop, so the lambdas of each lane capture their own transition.
            var gt = new GeneralTransition { durationMoveToB = 1.2f, durationMoveToA = 0.8f };
            // End values are filled in before the component is attached, and PingPong, which
            // starts the movement, is added after it.
            setup(gt);
            box.AddComponent(gt);
            box.AddComponent(new PingPong(() => toB(gt), () => toA(gt), () => Settled(gt)));
            y -= 140;
        }
        var speed = Lane(col, "Speed-based move and fade", y);
        // The ends are 300 apart, so with speeds of 300 and 150 the way back takes twice as long
        // as the way out.
        var mt = new MoveTowardsTransition
        {
            isLocalPos = true,
            posA = new Vector3(-150, 0, 0),
            posB = new Vector3(150, 0, 0),
            speedMoveToB = 300f,
            speedMoveToA = 150f,
            alphaA = 0.3f,
            alphaB = 1f,
        };
        speed.AddComponent(mt);
        // Move and fade start together, and Settled waits for both, so the slower channel decides
        // when the lane turns round.
        speed.AddComponent(new PingPong(
            () => { mt.StartMovingToB(); mt.StartFadingToB(); },
            () => { mt.StartMovingToA(); mt.StartFadingToA(); },
            () => Settled(mt)));
    }

    /// <summary>A labelled lane with a small gold panel in it that the transition carries.</summary>
    private static SceneObject Lane(SceneObject col, string label, float y)
    {
        var lane = Panel(col, label, new Vector2(0, y), new Vector2(500, 120), PanelColor);
        Label(lane.SceneObject, "Label", label, Small, Ivory, new Vector2(0, 40), new Vector2(480, 30), Alignment.MiddleCenter);
        var box = Panel(lane.SceneObject, "Box", new Vector2(0, -12), new Vector2(80, 60), Gold);
        // Returns the box and not the lane, so components the caller adds act on the gold panel
        // while the backdrop and label stay put.
        return box.SceneObject;
    }

    /// <summary>
    /// Reads even state numbers as at rest and odd ones as under way, for all four channels. A move
    /// state of 1 with the others at 0 gives false. This depends on the numeric order of the state
    /// enums, and a channel that is never started must also hold an even value or the lane would
    /// wait forever.
    /// </summary>
    private static bool Settled(AbTransition t) =>
        (int)t.currFadeState % 2 == 0 && (int)t.currMoveState % 2 == 0 && (int)t.currRotateState % 2 == 0 && (int)t.currResizeState % 2 == 0;

    /// <summary>Sends a transition to B and back again, resting a moment at each end.</summary>
    private sealed class PingPong(Action toB, Action toA, Func<bool> settled) : Component
    {
        protected internal override void OnFirstFrame() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                toB();
                // The start call must already have made a state odd when this is checked;
                // otherwise the wait passes at once and only the 0.6 second rest separates the two
                // directions.
                yield return Wait.Until(settled);
                yield return Wait.Seconds(0.6f);
                toA();
                yield return Wait.Until(settled);
                yield return Wait.Seconds(0.6f);
            }
        }
    }

    // ---- looping effects ----

    private static void Effects(SceneObject col)
    {
        var blink = Label(col, "Blink", "Press any key", Body, Gold, new Vector2(0, 300), new Vector2(480, 50), Alignment.MiddleCenter);
        var blinkFx = blink.AddComponent<BlinkingFX>();
        blinkFx.blinkInterval = 1f;

        var pulse = Panel(col, "Pulse", new Vector2(-160, 190), new Vector2(120, 120), Teal);
        Label(pulse.SceneObject, "Label", "Pulse", Small, Ivory, Vector2.Zero, new Vector2(120, 40), Alignment.MiddleCenter);
        pulse.SceneObject.AddComponent(new GeneralBlinkingFX { lowestAlpha = 0.2f, haInterval = 0.3f });

        var swing = Panel(col, "Swing", new Vector2(0, 190), new Vector2(80, 80), Coral);
        // The four durations add up to 1.6 for one full swing, 60 down from the resting position
        // and back.
        swing.SceneObject.AddComponent(new GeneralSwingFX { relativePos = new Vector3(0, -60, 0), tarStayDuration = 0.2f, oriStayDuration = 0.2f, oriToTarDuration = 0.6f, tarToOriDuration = 0.6f });

        var spin = Panel(col, "Spin", new Vector2(160, 190), new Vector2(90, 90), Gold);
        spin.SceneObject.AddComponent(new GeneralRotation2D { speed = 90f });
        Label(col, "Effects Caption", "blink · pulse · swing · spin", Small, Ivory, new Vector2(0, 80), new Vector2(480, 30), Alignment.MiddleCenter);
    }

    // ---- portrait ----

    private static void Portrait(SceneObject parent)
    {
        // Generated art may not be there yet; plain shapes stand in.
        var sil = Content.TryLoad<Sprite>(PortraitArt.SilhouettePath(1)) ?? Sprite.Shape(ShapeKind.RoundedRect, 0.3f, 3f, 4f);
        // Each of the two sprites falls back to a shape separately, so one missing file does not
        // affect the other.
        var full = Content.TryLoad<Sprite>(PortraitArt.FullColorPath(1)) ?? Sprite.Shape(ShapeKind.RoundedRect, 0.3f, 3f, 4f);
        var pattern = Sprite.Shape(ShapeKind.Circle, 0f, 4f, 4f);
        var p = PortraitControl.Create("Portrait", parent, sil, full, pattern, onScreenX: 6.4f, offScreenX: 12f, y: -2.9f);
        var size = new Vector2(2.6f, 3.4f);
        // The silhouette and the full-colour child get the same size, whatever sprite each holds,
        // so that they cover each other.
        p.GetComponent<SpriteVisual>()!.Size = size;
        var fullVisual = p.SceneObject.Find(PortraitControl.FullColorChildName)!.GetComponent<SpriteVisual>()!;
        fullVisual.Size = size;
        // A plain shape brings no colours of its own, so black and coral tell the two layers
        // apart. Alpha 0 keeps both hidden at the start.
        if (full.IsShape)
        {
            p.GetComponent<SpriteVisual>()!.Color = Color.Black.WithAlpha(0f);
            fullVisual.Color = Coral.WithAlpha(0f);
        }
        p.pattern!.Color = Gold.WithAlpha(0f);
        p.pattern.Size = new Vector2(3.6f, 3.6f);
        // Added after sizes and colours are set, and on the portrait's own object, because the
        // loop finds PortraitControl with GetComponent.
        p.SceneObject.AddComponent(new PortraitLoop());
    }

    /// <summary>Slides the portrait in with its colour and pattern, holds it, and sends it off again.</summary>
    private sealed class PortraitLoop : Component
    {
        protected internal override void OnFirstFrame() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            var p = GetComponent<PortraitControl>()!;
            while (true)
            {
                p.StartEntering();
                p.ShowCharPattern();
                // Waits out the slide, so the colour only starts to fade in once the portrait has
                // had time to arrive.
                yield return Wait.Seconds(PortraitControl.moveDuration);
                p.StartFadingIn();
                // The hold is counted from the start of the fade-in, so the fade uses up part of
                // these 2.5 seconds.
                yield return Wait.Seconds(2.5f);
                p.StartLeaving();
                p.HideCharPattern();
                // A fixed wait, not a check that the portrait has left; a full round takes
                // moveDuration plus 4 seconds.
                yield return Wait.Seconds(1.5f);
            }
        }
    }

    // ---- builders ----

    private static SceneObject Column(SceneObject canvas, string title, float x)
    {
        // Children are placed from the panel's centre. At 880 high it reaches 440 up and down, so
        // the heading at 390, 60 high, ends 20 below the top edge.
        var col = Panel(canvas, title, new Vector2(x, -40), new Vector2(600, 880), PanelColor.WithAlpha(0.55f)).SceneObject;
        Label(col, "Heading", title, Heading, Ivory, new Vector2(0, 390), new Vector2(560, 60), Alignment.MiddleCenter);
        return col;
    }

    /// <summary>
    /// ShellUi.Rect takes the name before the parent, the reverse of the builders here.
    /// </summary>
    private static UiRect Rect(SceneObject parent, string name, Vector2 position, Vector2 size) =>
        Cadenza.Game.Scenes.ShellUi.Rect(name, parent, Cadenza.Game.Scenes.ShellUi.Center, position, size).GetComponent<UiRect>()!;

    private static Image Panel(SceneObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var img = Rect(parent, name, position, size).AddComponent<Image>();
        img.Color = color;
        img.Rounded = true;
        img.Roundness = 0.15f;
        return img;
    }

    private static Text Label(SceneObject parent, string name, string value, float size, Color color, Vector2 position,
        Vector2 box, Alignment alignment = Alignment.MiddleLeft)
    {
        var t = Rect(parent, name, position, box).AddComponent<Text>();
        t.Value = value;
        t.Size = size;
        t.Color = color;
        t.Alignment = alignment;
        // Labels lie on top of buttons, toggles and fields, so they must not catch the pointer in
        // place of the widget beneath.
        t.RaycastTarget = false;
        return t;
    }
}
