/*
 * Builds the report shown after a performance and runs it while it is open. ReportLook.Build
 * creates the widget tree, stores the widgets in a ReportScreenControl and returns it hidden. Wire
 * then shares those same widgets with the judge and the data manager, which hold the references
 * they write the figures through. Show reads the judge's grade index, so the grading has to be
 * finished before it is called. From then on OnFrame turns keys and clicks into a click of the
 * done button, which raises DoneClicked.
 */
using System.Numerics;
using Cadenza.Engine;
using V = Cadenza.Game.PerformanceSceneValues;

namespace Cadenza.Game;

/// <summary>
/// The report panel: the player's name, score, highest combo, the six counts, hit rate, grade, money and affection
/// gained with the report's affection meter, and the done button. It starts hidden; the shell shows it once the
/// curtains are closed and listens to <see cref="DoneClicked"/>.
/// </summary>
public sealed class ReportScreenControl : Component
{
    /// <summary>
    /// ReportLook.Build fills these fields before it attaches the component, because OnWake already
    /// uses the button.
    /// </summary>
    public GeneralTransition? panelGt;
    public Button? doneButton;
    public Image? gradeIcon;
    public Text? gradeLetter;

    /// <summary>
    /// Wire copies these references into the judge, so a widget replaced here afterwards is not
    /// seen there until Wire runs again.
    /// </summary>
    public Text? playerName, score, highestCombo, perfect, good, ok, bad, miss, wrongBtn, hitRate, money, affection;
    public SceneObject? savingDisabledScore, savingDisabledCombo, savingDisabledHitRate;
    public SceneObject? newRecordScore, newRecordCombo, newRecordHitRate;
    public ShownText? affectionLevel;
    public ShownMeter? affectionMeter;

    /// <summary>Letters of the six grades, best first.</summary>
    public string[] gradeLetters = (string[])ReportMath.GradeLetters.Clone();

    /// <summary>
    /// Runs parallel to gradeLetters: the same index picks letter and colour, so both lists need
    /// the same order.
    /// </summary>
    public Color[] gradeColors = { ReportLook.Gold, ReportLook.Gold, V.Chord, V.Natural, ReportLook.Grey, ReportLook.Coral };

    /// <summary>Heard when the done button is clicked.</summary>
    public event Action? DoneClicked;

    /// <summary>
    /// True from the moment the fade in starts and false as soon as the fade out starts, even
    /// though the panel can still be seen then. Without a transition it is false.
    /// </summary>
    public bool IsShown => SceneObject.IsActiveSelf && panelGt is { currFadeState: AbTransition.FadeState.GoingToB or AbTransition.FadeState.StayingAtB };

    /// <summary>
    /// Subscribes once, on waking, so the button must be set by then. The event is looked up at
    /// each click, so listeners added later are heard too.
    /// </summary>
    protected override void OnWake() => doneButton?.Clicked.Add(() => DoneClicked?.Invoke());

    /// <summary>Once the done button is usable, Enter, Escape, Space or a click anywhere on the report does what it does.</summary>
    protected override void OnFrame()
    {
        // The pattern also fails for a missing button, so the code below can use it without a
        // check. While the button is disabled, the keys and the click anywhere are ignored as
        // well.
        if (!IsShown || doneButton is not { IsInteractable: true })
        {
            return;
        }
        bool key = Input.KeyPressed(Key.Enter) || Input.KeyPressed(Key.KeypadEnter) || Input.KeyPressed(Key.Escape) || Input.KeyPressed(Key.Space);
        // The button hears its own clicks.
        var over = UiEvents.Hovered;
        // The pointer may be over something nested in the button, so descendants count as the
        // button. Without this test a click on it would be handled twice, once by the button and
        // once here.
        bool onButton = over is not null && (over == doneButton.SceneObject || over.IsDescendantOf(doneButton.SceneObject));
        if (key || (UiEvents.PointerReleasedThisFrame && !onButton))
        {
            // Goes through the button instead of raising DoneClicked directly, so other listeners
            // on the button's click are served as well.
            doneButton.Click();
        }
    }

    /// <summary>Points the judge's report fields and the data manager's report meter at this panel.</summary>
    public void Wire(NoteChecker nc, DataManager? dm)
    {
        (nc.playerNameTextInReport, nc.totalScoreText, nc.highestComboText) = (playerName, score, highestCombo);
        (nc.perfectCountText, nc.goodCountText, nc.okCountText) = (perfect, good, ok);
        (nc.badCountText, nc.missCountText, nc.wrongBtnCountText) = (bad, miss, wrongBtn);
        (nc.validHitRateText, nc.incomingMoneyText, nc.incomingAffectionText) = (hitRate, money, affection);
        (nc.savingDisabledIconScore, nc.savingDisabledIconCombo, nc.savingDisabledIconHitRate) =
            (savingDisabledScore, savingDisabledCombo, savingDisabledHitRate);
        (nc.newRecordTextScore, nc.newRecordTextCombo, nc.newRecordTextHitRate) = (newRecordScore, newRecordCombo, newRecordHitRate);
        // Show neither activates the grade icon nor starts its transition; the judge receives the
        // transition here, or null if there is no icon.
        nc.gradeIconGt = gradeIcon?.GetComponent<GeneralTransition>();
        nc.gradeIconSprite = ReportLook.GradeSprites();
        nc.gradeIconSpriteCn = ReportLook.GradeSprites();
        // Five limits are enough for six grades, since the lowest, below 60, needs none. The clone
        // keeps a change made through the judge from altering the shared table.
        nc.vhrForEachGrade = (float[])ReportLook.GradeThresholds.Clone();
        if (dm is not null)
        {
            dm.rsAffectionLevelText = affectionLevel;
            dm.rsAffectionMeter = affectionMeter;
        }
    }

    /// <summary>Shows the panel, fading in; the grade's letter and colour follow the judge's last report.</summary>
    public void Show()
    {
        // Without a judge the last letter, the lowest grade, is used. The grade is set before the
        // panel becomes visible, so an earlier one does not flash up.
        ShowGrade(NoteChecker.nChecker?.gradeIndex ?? gradeLetters.Length - 1);
        // The panel is inactive after building and after each completed fade out, so it has to be
        // activated before the fade in is started.
        SceneObject.SetActive(true);
        panelGt?.StartFadingToB();
    }

    /// <summary>Fades the panel out; it deactivates when hidden.</summary>
    public void Hide() => panelGt?.StartFadingToA();

    /// <summary>
    /// This also governs the keyboard and click-anywhere shortcuts, since OnFrame checks the same
    /// button.
    /// </summary>
    public void SetDoneInteractable(bool interactable)
    {
        if (doneButton.Exists())
        {
            doneButton!.Interactable = interactable;
        }
    }

    public void ShowGrade(int index)
    {
        // Out-of-range grades go to the nearest end: with six letters, -1 becomes 0 and 9 becomes
        // 5. The list must not be empty, because Math.Clamp throws when its upper bound is below
        // its lower one.
        index = Math.Clamp(index, 0, gradeLetters.Length - 1);
        if (gradeLetter.Exists())
        {
            gradeLetter!.Value = gradeLetters[index];
        }
        // If there are fewer colours than letters, the letter still changes and the icon keeps its
        // last colour.
        if (gradeIcon.Exists() && index < gradeColors.Length)
        {
            gradeIcon!.Color = gradeColors[index];
        }
    }
}

/// <summary>The report panel's look and how it is built from the engine's widgets.</summary>
public static class ReportLook
{
    public static readonly Color Gold = V.Sharp;
    public static readonly Color Coral = Palette.Coral;
    public static readonly Color Grey = Color.Hex("#8A8F9C");
    /// <summary>
    /// Positions in Build count from the panel's centre, so contents must stay within 620 to each
    /// side and 440 up and down.
    /// </summary>
    public static readonly Vector2 PanelSize = new(1240, 880);

    /// <summary>Hit rates of the five upper grades, highest first.</summary>
    public static readonly float[] GradeThresholds = { 95f, 90f, 80f, 70f, 60f };

    public const float FadeDuration = 0.5f;
    private const float Title = 64f, Heading = 40f, Body = 28f, Small = 22f;

    /// <summary>One round icon per grade; the letter and colour come from the panel.</summary>
    public static Sprite?[] GradeSprites() =>
        Enumerable.Range(0, 6).Select(_ => (Sprite?)Sprite.Shape(ShapeKind.Circle, 0f, 2f, 2f)).ToArray();

    /// <summary>Builds the panel under a canvas (or any UI rect), hidden.</summary>
    public static ReportScreenControl Build(SceneObject parent)
    {
        var root = Rect(parent, "Report Screen", Vector2.Zero, PanelSize);
        root.SceneObject.AddComponent<UiGroup>().Alpha = 0f;
        // Configured before it is attached, so the component never wakes with default settings.
        // Equal scales at both ends make the panel fade without changing size.
        var gt = new GeneralTransition
        {
            alphaA = 0f, alphaB = 1f, disableOnceFadeToA = true, durationFadeToA = FadeDuration, durationFadeToB = FadeDuration,
            scaleA = Vector3.One, scaleB = Vector3.One,
        };
        root.SceneObject.AddComponent(gt);
        var rc = new ReportScreenControl { panelGt = gt };

        var o = root.SceneObject;
        Box(o, "Shadow", new Vector2(8, -8), PanelSize, Color.Black.WithAlpha(0.35f));
        Box(o, "Background", Vector2.Zero, PanelSize, V.Panel);
        Label(o, "Title", "{Report_Title}", Title, Gold, new Vector2(0, 370), new Vector2(1100, 90), Alignment.MiddleCenter);
        rc.playerName = Label(o, "Player Name", "", Body, V.Natural, new Vector2(0, 300), new Vector2(1100, 44), Alignment.MiddleCenter);

        // Left column: score, combo and the counts, a label and its value per row.
        float x = -300f, y = 220f;
        rc.score = Row(o, "Score", "{Report_Score}", V.Natural, x, y, Heading);
        (rc.newRecordScore, rc.savingDisabledScore) = Marks(o, "Score", x, y);
        y -= 64f;
        rc.highestCombo = Row(o, "Highest Combo", "{Report_Highest Combo}", Gold, x, y, Heading);
        (rc.newRecordCombo, rc.savingDisabledCombo) = Marks(o, "Highest Combo", x, y);
        y -= 76f;
        (string Key, Color Color, Action<Text> Set)[] counts =
        {
            ("Perfect", Gold, t => rc.perfect = t), ("Good", V.Chord, t => rc.good = t), ("OK", V.Natural, t => rc.ok = t),
            ("Bad", Grey, t => rc.bad = t), ("Miss", Coral, t => rc.miss = t), ("Wrong Button", V.Natural, t => rc.wrongBtn = t),
        };
        // The key names the object and also forms the translation key, as in "{Report_Wrong
        // Button}", so renaming one changes both. Each setter stores the new text in its own field
        // of the control. The rows run from 80 down to -170 in steps of 50.
        foreach (var (key, color, set) in counts)
        {
            set(Row(o, key, "{Report_" + key + "}", color, x, y, Body));
            y -= 50f;
        }

        // Right column: grade, hit rate, money, affection with the report meter.
        x = 300f;
        Label(o, "Grade Label", "{Report_Grade}", Body, V.Natural, new Vector2(x, 230), new Vector2(480, 40), Alignment.MiddleCenter);
        rc.gradeIcon = Box(o, "Grade Icon", new Vector2(x, 120), new Vector2(160, 160), Gold);
        rc.gradeIcon.Shape = ShapeKind.Circle;
        // Fade, shrink from 2.5 times the size and half a turn all take 0.4 seconds, so they land
        // together.
        rc.gradeIcon.SceneObject.AddComponent(new GeneralTransition
        {
            alphaA = 0f, alphaB = 1f, scaleA = new Vector3(2.5f, 2.5f, 1f), scaleB = Vector3.One, isLocalScale = true,
            isLocalRot = true, rotA = new Vector3(0, 0, -180f), rotB = Vector3.Zero,
            durationFadeToB = 0.4f, durationResizeToB = 0.4f, durationRotateToB = 0.4f,
        });
        // A child of the icon, so it spins, shrinks and hides with it. ShowGrade fills in the
        // text.
        rc.gradeLetter = Label(rc.gradeIcon.SceneObject, "Letter", "", Title, V.Stage, Vector2.Zero, new Vector2(160, 160), Alignment.MiddleCenter);
        rc.gradeIcon.SceneObject.SetActive(false);

        y = -20f;
        rc.hitRate = Row(o, "Hit Rate", "{Report_Hit Rate}", Gold, x, y, Heading);
        (rc.newRecordHitRate, rc.savingDisabledHitRate) = Marks(o, "Hit Rate", x, y);
        // Hangs on the ring icon, so it appears only along with it. The icon is at 568, which puts
        // the note's centre at 358 and its right edge at 598, inside the panel.
        Label(rc.savingDisabledHitRate, "Note", "{Report_Saving Disabled}", Small, Coral, new Vector2(-210, -44), new Vector2(480, 32), Alignment.MiddleRight);
        // A larger step than the 56 used below, to leave room for the note under the hit rate,
        // which reaches down to -80.
        y -= 110f;
        rc.money = Row(o, "Money", "{Report_Money}", Gold, x, y, Body);
        y -= 56f;
        rc.affection = Row(o, "Affection", "{Report_Affection}", V.Chord, x, y, Body);
        y -= 56f;
        Label(o, "Affection Level Label", "{Affection_Level}", Small, V.Natural, new Vector2(x - 140, y), new Vector2(200, 32));
        var level = Label(o, "Affection Level", "0", Small, V.Natural, new Vector2(x - 20, y), new Vector2(60, 32));
        rc.affectionLevel = level.SceneObject.AddComponent<ShownText>();
        rc.affectionLevel.ApplyToText = s => level.Value = s;
        // The track spans 310 to 530, starting just where the level's box ends.
        var track = Box(o, "Affection Meter", new Vector2(x + 120, y), new Vector2(220, 18), V.Stage);
        var fill = Box(track.SceneObject, "Fill", Vector2.Zero, new Vector2(220, 18), V.Chord);
        fill.FillMethod = FillMethod.Horizontal;
        fill.Fill = 0f;
        rc.affectionMeter = track.SceneObject.AddComponent<ShownMeter>();
        // The same rule as in ProgressPanels.Meter; keep the two in step, so both affection meters
        // show the same share for the same values.
        rc.affectionMeter.ApplyToMeter = (value, max) => fill.Fill = max > 0 ? value / max : 0f;

        var done = Box(o, "Done Button", new Vector2(0, -370), new Vector2(320, 80), V.Chord);
        // Box turns pointer hits off for plain decoration; the button's image needs them back on.
        // The caption leaves them off, so the pointer reaches the button through it.
        done.RaycastTarget = true;
        rc.doneButton = done.SceneObject.AddComponent<Button>();
        Label(done.SceneObject, "Caption", "{Report_Done}", Heading, V.Natural, Vector2.Zero, new Vector2(320, 80), Alignment.MiddleCenter);

        // Attached only now that the fields are filled, since OnWake subscribes to the done
        // button.
        o.AddComponent(rc);
        o.SetActive(false);
        // Comes after the last label, so the pass covers the whole tree. With no current engine
        // the raw keys stay in the texts.
        TranslationEngine.Current?.TranslateSubtree(o);
        return rc;
    }

    /// <summary>A caption on the left of a 480-wide row and its value on the right.</summary>
    private static Text Row(SceneObject parent, string name, string key, Color valueColor, float x, float y, float size)
    {
        // The caption starts at x - 240 and the value ends at x + 240. Their boxes overlap by 120,
        // which works because the texts are aligned to opposite sides.
        Label(parent, name + " Label", key, Body, V.Natural, new Vector2(x - 60, y), new Vector2(360, 48));
        return Label(parent, name, "0", size, valueColor, new Vector2(x + 120, y), new Vector2(240, 56), Alignment.MiddleRight);
    }

    /// <summary>The new-record label and the saving-disabled icon of a row, both hidden.</summary>
    private static (SceneObject NewRecord, SceneObject SavingDisabled) Marks(SceneObject parent, string name, float x, float y)
    {
        // The label sits 34 above the row's value; the ring begins 16 beyond the row's right end
        // at x + 240.
        var record = Label(parent, name + " New Record", "{Report_New Record}", Small, Gold, new Vector2(x + 120, y + 34), new Vector2(240, 28),
            Alignment.MiddleRight).SceneObject;
        var icon = Box(parent, name + " Saving Disabled", new Vector2(x + 268, y), new Vector2(24, 24), Coral);
        icon.Shape = ShapeKind.Ring;
        icon.Roundness = 0.25f;
        record.SetActive(false);
        icon.SceneObject.SetActive(false);
        return (record, icon.SceneObject);
    }

    private static UiRect Rect(SceneObject parent, string name, Vector2 position, Vector2 size) =>
        Scenes.ShellUi.Rect(name, parent, Scenes.ShellUi.Center, position, size).GetComponent<UiRect>()!;

    private static Image Box(SceneObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        // Sets the look shared by panels, icons and bars; callers override the shape, roundness or
        // pointer setting afterwards.
        var img = Rect(parent, name, position, size).AddComponent<Image>();
        img.Color = color;
        img.Rounded = true;
        img.Roundness = 0.12f;
        img.RaycastTarget = false;
        return img;
    }

    private static Text Label(SceneObject parent, string name, string value, float size, Color color, Vector2 position, Vector2 box,
        Alignment alignment = Alignment.MiddleLeft)
    {
        var t = Rect(parent, name, position, box).AddComponent<Text>();
        t.Value = value;
        t.Size = size;
        t.Color = color;
        t.Alignment = alignment;
        // Texts ignore the pointer, so they do not cover the button or count as the hovered object
        // in OnFrame.
        t.RaycastTarget = false;
        return t;
    }
}
