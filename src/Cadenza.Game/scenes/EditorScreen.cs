/*
 * Creates the editor's controls in code and connects them to the editor manager, which holds the
 * state and does the work. Build registers the templates, makes the panels and dialogs, stores
 * each control the manager needs in one of its fields, and ends by clearing the editor. Control
 * then runs through listeners: buttons, sliders and dropdowns call manager methods, and the
 * manager reaches the controls through the stored fields. The message dialog is different, being
 * built once as a template for copies. Positions are worked out by hand in pixels, so changing a
 * width usually means moving its neighbours.
 */
using System.Numerics;
using Cadenza.Engine;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The editor's screen, built in code under the editor panel: the import button, the top bar (note tools on the
/// left; export, meta data, tempo, sub-beats, snapping and the tap-tempo counter on the right), the timeline along
/// the bottom (play, stop, the playback slider and the time texts), the meta-data and tempo dialogs, and the layer
/// the message dialogs open on. The roll itself is in the world, between the bars.
/// </summary>
public static class EditorScreen
{
    public const string DialogTemplate = EditorTemplates.Dir + "EditorDialog";

    /// <summary>Labels of the note-panel tabs, by tab; each selects the tool of <see cref="EditorManager.TabToolCodes"/>.</summary>
    public static readonly string[] TabLabels = { "{Editor_Select}", "{Editor_Regular}", "{Editor_Sharp}", "{Editor_Chord}", "{Editor_Sharp Chord}" };

    public const float SkillLevelMax = 10f;

    /// <summary>
    /// Anchor points as fractions of the parent, with Y growing upwards. Top is the top left
    /// corner, Bottom is the middle of the lower edge and Left is the middle of the left edge.
    /// </summary>
    private static readonly Vector2 Top = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Left = new(0f, 0.5f);

    /// <summary>
    /// Build calls this itself, so a caller need not do so first; the same keys may therefore be
    /// registered more than once.
    /// </summary>
    public static void Register()
    {
        EditorTemplates.Register();
        Templates.Register(DialogTemplate, BuildDialogTemplate);
    }

    /// <summary>
    /// Builds the editor's screen under its panel and gives the manager its controls and templates. The editor
    /// starts cleared: the import button shown, the three panels hidden.
    /// </summary>
    public static void Build(SceneObject editorPanel, EditorManager em)
    {
        // Must come before Wire and Templates.Get, which rely on the registered templates.
        Register();
        EditorTemplates.Wire(em);
        em.editorPanel = editorPanel;
        em.editorDialogPrefab = Templates.Get(DialogTemplate);

        em.importBtn = ShellUi.Button("ImportButton", editorPanel, Vector2.Zero, new Vector2(420f, 96f), "{Editor_Import}", 36f, Gold, Night,
            em.OpenClipImportWindow).SceneObject;
        em.notePanelGt = BuildNotePanel(editorPanel, em);
        em.menuPanelGt = BuildMenuPanel(editorPanel, em);
        em.timelinePanelGt = BuildTimelinePanel(editorPanel, em);
        BuildMetaDataDialog(editorPanel, em);
        EditorTemplates.BuildTempoDialog(em, editorPanel);
        // Comes last because the clearing acts on controls that the steps above have just stored
        // in the manager.
        em.ClearEditor();
    }

    // A panel that fades as one (fade channel of a UI group); shown at full alpha whenever it is active.
    private static GeneralTransition Panel(SceneObject o)
    {
        // The group's alpha of 1 has to agree with the transition below, which starts in its B
        // state with alphaB at 1. If the two differed, the panel's look would not match the state
        // it claims to be in.
        o.AddComponent<UiGroup>().Alpha = 1f;
        var gt = new GeneralTransition
        {
            alphaA = 0f, alphaB = 1f, durationFadeToA = 0.25f, durationFadeToB = 0.25f,
            currFadeState = AbTransition.FadeState.StayingAtB, scaleA = Vector3.One, scaleB = Vector3.One,
        };
        o.AddComponent(gt);
        return gt;
    }

    // ---- note tools ----

    private static GeneralTransition BuildNotePanel(SceneObject parent, EditorManager em)
    {
        // The width follows from five tabs in steps of 150: the last one starts at 10 + 4 * 150 =
        // 610 and ends at 750, inside the 770 of the panel. A sixth label needs a wider panel as
        // well.
        var o = ShellUi.Rect("NotePanel", parent, Top, new Vector2(20f, -20f), new Vector2(5 * 150f + 20f, 80f));
        ShellUi.Fill(o, MainSceneValues.Panel.WithAlpha(0.9f), ShapeKind.RoundedRect, 0.2f, raycast: true);
        var tabs = o.AddComponent<GeneralTabSwitch>();
        tabs.tabArray = new Button[TabLabels.Length];
        for (int i = 0; i < TabLabels.Length; i++)
        {
            // A local copy for each pass, so that each button's listener keeps its own tool code.
            // TabToolCodes needs an entry for every label, or this index runs out of range.
            int code = EditorManager.TabToolCodes[i];
            tabs.tabArray[i] = ShellUi.Button("Tab " + i, o, new Vector2(10f + i * 150f, 0f), new Vector2(140f, 60f), TabLabels[i], 24f,
                i == 0 ? Ivory : Teal, Night, () => em.SetToolInEditor(code), Left);
            // With the pivot on the left edge, the x given above is where the tab begins rather
            // than its middle.
            tabs.tabArray[i].GetComponent<UiRect>()!.Pivot = Left;
            tabs.tabArray[i].DisabledColor = Gold;
        }
        em.notePanelTabControl = tabs;
        return Panel(o);
    }

    // ---- menu: export, meta data, tempo, sub-beats, snapping, tap tempo ----

    private static GeneralTransition BuildMenuPanel(SceneObject parent, EditorManager em)
    {
        var o = ShellUi.Rect("MenuPanel", parent, TopRight, new Vector2(-20f, -20f), new Vector2(1100f, 80f));
        ShellUi.Fill(o, MainSceneValues.Panel.WithAlpha(0.9f), ShapeKind.RoundedRect, 0.2f, raycast: true);
        // Left edge of the next control, moved on by hand after each one. The three buttons take
        // it from 10 to 490, the dropdown to 610, the snapping box with its label to 820 and the
        // tempo text to 905; the last button ends at 1045 of the panel's 1100.
        float x = 10f;
        Vector2 size = new(150f, 60f);
        foreach (var (name, label, action) in new (string, string, Action)[]
        {
            ("Export", "{Editor_Export}", em.ExportCustomPieceData),
            ("MetaData", "{Editor_Meta Data}", em.ShowCustomPieceMetaDataDialog),
            ("Tempo", "{Editor_Tempo}", em.ShowNewTempoSectionDialog),
        })
        {
            LeftButton(name, o, x, size, label, Gold, Night, action);
            x += size.X + 10f;
        }

        var sub = Rect("SubBeats", o, x, new Vector2(110f, 60f));
        ShellUi.Fill(sub, Night, ShapeKind.RoundedRect, 0.3f, raycast: true);
        var caption = ShellUi.Label("Caption", sub, "", 24f, Ivory, ShellUi.Center, Vector2.Zero, new Vector2(100f, 56f));
        var dropdown = sub.AddComponent<Dropdown>();
        dropdown.Caption = caption;
        // Options keep the order of subBeatOption, so the dropdown's index is also the index into
        // that array. An entry of 8 reads "1/8".
        dropdown.SetOptions(em.subBeatOption.Select(n => "1/" + NumberText.Int(n)));
        // Selects the entry whose value is 4, not the fourth entry. The array has to contain 4,
        // since IndexOf gives -1 for a missing value. The listener is added afterwards, so this
        // first choice does not reach SetSubBeatNumber.
        dropdown.SetSilently(Array.IndexOf(em.subBeatOption, 4));
        em.subBeatDropdown = dropdown;
        dropdown.Changed.Add(em.SetSubBeatNumber);
        x += 120f;

        var snap = Rect("Quantize", o, x, new Vector2(44f, 44f));
        ShellUi.Fill(snap, Night, ShapeKind.RoundedRect, 0.25f, raycast: true);
        var check = ShellUi.Box("Check", snap, ShellUi.Center, Vector2.Zero, new Vector2(26f, 26f), Gold, ShapeKind.RoundedRect, 0.25f);
        var toggle = snap.AddComponent<Toggle>();
        toggle.Checkmark = check;
        // The flag is copied to the toggle once, here; afterwards the listener below carries
        // changes from the toggle to the flag. Code that sets the flag directly must update the
        // toggle too.
        toggle.SetSilently(em.isQuantizeOn);
        toggle.Changed.Add(on => em.isQuantizeOn = on);
        // Anchored to the right edge of the box with a left pivot, so the text starts 8 pixels
        // outside the box, beside it.
        var snapLabel = ShellUi.Label("Label", snap, "{Editor_Quantize}", 22f, Ivory, new Vector2(1f, 0.5f), new Vector2(8f, 0f),
            new Vector2(150f, 44f), Alignment.MiddleLeft);
        snapLabel.Rect!.Pivot = Left;
        x += 210f;

        var bpm = ShellUi.Label("BpmText", o, "0", 34f, em.bpmCounterInactiveColor, Left, new Vector2(x, 0f), new Vector2(80f, 60f));
        bpm.Rect!.Pivot = Left;
        em.bpmText = bpm;
        x += 85f;
        LeftButton("Tap", o, x, new Vector2(80f, 60f), "{Editor_Tap}", Teal, Night, em.AddOneBeatWithCurrTime);
        LeftButton("ResetBpm", o, x + 90f, new Vector2(50f, 60f), "×", 30f, Velvet, Ivory, em.ClearBpmCounter);
        return Panel(o);
    }

    // ---- timeline ----

    private static GeneralTransition BuildTimelinePanel(SceneObject parent, EditorManager em)
    {
        var o = ShellUi.Rect("TimelinePanel", parent, Bottom, new Vector2(0f, 20f), new Vector2(1880f, 100f));
        ShellUi.Fill(o, MainSceneValues.Panel.WithAlpha(0.9f), ShapeKind.RoundedRect, 0.2f, raycast: true);
        LeftButton("Play", o, 10f, new Vector2(130f, 64f), "{Editor_Play}", Gold, Night, em.PlayCustomAccompanist);
        LeftButton("Stop", o, 150f, new Vector2(110f, 64f), "{Editor_Stop}", Velvet, Ivory, em.StopCustomAccompanist);

        // With whole steps and a range of 0 to 1 the slider can hold just 0 and 1, so its maximum
        // has to be raised before it can follow a clip.
        var slider = ShellUi.Slider("PlaybackSlider", o, new Vector2(-40f, 0f), new Vector2(1080f, 28f), 0f, 1f, 0f);
        slider.WholeNumbers = true;
        // Neither listener passes on the new value; the manager has the slider itself through
        // playbackSlider, stored below.
        slider.Changed.Add(_ => em.UpdateSectionMasterPosition());
        slider.Changed.Add(_ => em.UpdateClipCurrTimeText());
        slider.DragBegan.Add(em.PlaybackSliderBeginDrag);
        slider.DragEnded.Add(em.PlaybackSliderEndDrag);
        em.playbackSlider = slider;

        var right = new Vector2(1f, 0.5f);
        em.clipCurrTimeText = ShellUi.Label("CurrTime", o, "0:00", 30f, Ivory, right, new Vector2(-330f, 0f), new Vector2(100f, 60f));
        ShellUi.Label("Slash", o, "/", 30f, Ivory, right, new Vector2(-300f, 0f), new Vector2(20f, 60f));
        em.clipTotalTimeText = ShellUi.Label("TotalTime", o, "0:00", 30f, Ivory, right, new Vector2(-190f, 0f), new Vector2(100f, 60f));
        em.clipCurrSamplePosText = ShellUi.Label("SamplePos", o, "0", 24f, Gold, right, new Vector2(-20f, 0f), new Vector2(150f, 60f),
            Alignment.MiddleRight);
        // A right pivot fixes the end of the text 20 pixels from the panel's edge, so a growing
        // number extends to the left.
        em.clipCurrSamplePosText.Rect!.Pivot = right;
        return Panel(o);
    }

    // ---- meta data ----

    private static void BuildMetaDataDialog(SceneObject parent, EditorManager em)
    {
        var dialog = ShellUi.Rect("MetaDataDialog", parent, ShellUi.Center, Vector2.Zero, new Vector2(900f, 800f));
        ShellUi.Fill(dialog, MainSceneValues.Panel, ShapeKind.RoundedRect, 0.06f, raycast: true);
        // Shared cursor for the rows, measured down from the dialog's top edge. Row uses it and
        // lowers it by 72, while the difficulty and skill rows are built by hand and must lower it
        // themselves. Title is at -50, difficulty at -122, skill at -194 and the last row at -554.
        float y = -50f;
        TextField Row(string label, ContentType type, float width = 360f)
        {
            ShellUi.Label("Label " + label, dialog, label, 26f, Gold, Top, new Vector2(40f, y), new Vector2(260f, 48f), Alignment.MiddleLeft)
                .Rect!.Pivot = Left;
            var f = EditorTemplates.Field("Field " + label, dialog, new Vector2(320f, y), width, type, Top);
            f.GetComponent<UiRect>()!.Pivot = Left;
            y -= 72f;
            return f;
        }
        em.pieceTitleField = Row("{Editor_Title}", ContentType.Standard, 520f);

        ShellUi.Label("Label Difficulty", dialog, "{Editor_Difficulty}", 26f, Gold, Top, new Vector2(40f, y), new Vector2(260f, 48f),
            Alignment.MiddleLeft).Rect!.Pivot = Left;
        var dd = Rect("Difficulty", dialog, 320f, new Vector2(160f, 48f), Top, y);
        ShellUi.Fill(dd, Night, ShapeKind.RoundedRect, 0.3f, raycast: true);
        var dropdown = dd.AddComponent<Dropdown>();
        dropdown.Caption = ShellUi.Label("Caption", dd, "", 26f, Ivory, ShellUi.Center, Vector2.Zero, new Vector2(150f, 44f));
        // Each label equals its own index, so the selected index can serve directly as the
        // difficulty code. Inserting or reordering options would break that.
        dropdown.SetOptions(new[] { "0", "1", "2" });
        em.difficultyCodeDropdown = dropdown;
        y -= 72f;

        ShellUi.Label("Label Skill", dialog, "{Editor_Skill Level}", 26f, Gold, Top, new Vector2(40f, y), new Vector2(260f, 48f),
            Alignment.MiddleLeft).Rect!.Pivot = Left;
        var skill = ShellUi.Slider("SkillLevel", dialog, Vector2.Zero, new Vector2(360f, 24f), 1f, SkillLevelMax, 1f);
        var sr = skill.GetComponent<UiRect>()!;
        // ShellUi.Slider is given no anchor here, so the slider is moved to the top left
        // afterwards. Bringing both anchors to one point keeps its size fixed, and the position is
        // set last because it is measured from anchor and pivot.
        sr.AnchorMin = sr.AnchorMax = Top;
        sr.Pivot = Left;
        sr.AnchoredPosition = new Vector2(320f, y);
        skill.WholeNumbers = true;
        var skillValue = ShellUi.Label("SkillValue", dialog, "1", 26f, Ivory, Top, new Vector2(720f, y), new Vector2(60f, 48f));
        // The slider moves in whole steps, so the cast loses nothing. The label starts at "1" to
        // match the slider's start value.
        skill.Changed.Add(v => skillValue.Value = NumberText.Int((int)v));
        em.skillLevelRefSlider = skill;
        y -= 72f;

        em.lpsField = Row("{Editor_Lps}", ContentType.Decimal, 160f);
        // The numbers tell GetCurrPlaybackPosForMetaDataDialog which field to fill, and the switch
        // below uses the same ones to store the fields. Both must change together.
        var positions = new (string Label, int Index)[]
        {
            ("{Editor_Piece Start}", 5), ("{Editor_Piece End}", 6), ("{Editor_Preview Start}", 7), ("{Editor_Preview End}", 8),
        };
        foreach (var (label, index) in positions)
        {
            // Saved before Row lowers y, so the button lands beside its own field. For the first
            // position this is -338, while y is already -410 once Row returns.
            float rowY = y;
            var f = Row(label, ContentType.Integer, 260f);
            var now = ShellUi.Button("Now " + index, dialog, new Vector2(600f, rowY), new Vector2(140f, 48f), "{Editor_Now}", 22f, Teal, Night,
                () => em.GetCurrPlaybackPosForMetaDataDialog(index), Top);
            now.GetComponent<UiRect>()!.Pivot = Left;
            // Index 8 falls to the default branch, so a fifth position would need its own case or
            // it would overwrite scEndPointField.
            switch (index)
            {
                case 5: em.pieceStartPointField = f; break;
                case 6: em.pieceEndPointField = f; break;
                case 7: em.scStartPointField = f; break;
                default: em.scEndPointField = f; break;
            }
        }

        ShellUi.Button("Apply", dialog, new Vector2(-100f, 50f), new Vector2(160f, 56f), "{Menu_Confirm}", 26f, Gold, Night,
            em.GetAndPassInfoFromMetaDataDialog, Bottom);
        ShellUi.Button("Close", dialog, new Vector2(100f, 50f), new Vector2(160f, 56f), "{Menu_Close}", 26f, Velvet, Ivory,
            em.HideCustomPieceMetaDataDialog, Bottom);
        em.metaDataDialog = dialog;
        // Hidden only after its controls are stored, so the manager can fill them before showing
        // it.
        dialog.SetActive(false);
    }

    // ---- the message dialog template ----

    private static SceneObject BuildDialogTemplate()
    {
        var o = new SceneObject("EditorDialog");
        var r = o.AddComponent<UiRect>();
        // Anchors at opposite corners with a zero SizeDelta make the dialog take exactly the size
        // of whatever parent it is opened on.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        var d = o.AddComponent<EditorDialogControl>();

        // The backdrop takes every click behind the dialog; it opens from a line across the middle.
        var bg = ShellUi.Stretch("BlackBg", o);
        ShellUi.Fill(bg, Color.Black.WithAlpha(0.6f), raycast: true);
        // The flat scale equals scaleA of the transition below, so a new copy already looks like
        // the closed state and opening does not jump.
        bg.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        var bgGt = new GeneralTransition { scaleA = new Vector3(1f, 0f, 1f), scaleB = Vector3.One, isLocalScale = true };
        bg.AddComponent(bgGt);
        d.blackBgGt = bgGt;

        var panel = ShellUi.Rect("Panel", o, ShellUi.Center, Vector2.Zero, new Vector2(960f, 420f));
        ShellUi.Fill(panel, MainSceneValues.Panel, ShapeKind.RoundedRect, 0.08f, raycast: true);
        // Starts transparent to match alphaA. Both scales of this transition are one, so the panel
        // fades without changing size, unlike the backdrop.
        panel.AddComponent<UiGroup>().Alpha = 0f;
        var panelGt = new GeneralTransition { alphaA = 0f, alphaB = 1f, scaleA = Vector3.One, scaleB = Vector3.One };
        panel.AddComponent(panelGt);
        d.panelGt = panelGt;

        var message = ShellUi.Label("Message", panel, "", 30f, Ivory, ShellUi.Center, new Vector2(0f, 90f), new Vector2(880f, 160f));
        message.Wrap = true;
        d.messageText = message;
        var field = EditorTemplates.Field("ReadOnlyField", panel, Vector2.Zero, 880f, ContentType.Standard, ShellUi.Center);
        field.GetComponent<UiRect>()!.Pivot = ShellUi.Center;
        field.ReadOnly = true;
        // Off by default, so a plain message shows no field; a dialog that needs the text field
        // must switch it on.
        field.SceneObject.SetActive(false);
        d.readOnlyField = field;
        var close = ShellUi.Button("Close", panel, new Vector2(0f, 50f), new Vector2(200f, 60f), "{Menu_Close}", 26f, Gold, Night, () => { },
            Bottom);
        // The builder's listener would be shared by every copy; each dialog adds its own when it wakes.
        close.Clicked.Clear();
        d.closeButton = close;
        return o;
    }

    // ---- small builders ----

    private static SceneObject Rect(string name, SceneObject parent, float x, Vector2 size, Vector2? anchor = null, float y = 0f)
    {
        // Without an anchor the control hangs on the middle of the parent's left edge, as the bars
        // need; the meta-data dialog passes Top and a row's y instead.
        var a = anchor ?? Left;
        var o = ShellUi.Rect(name, parent, a, new Vector2(x, y), size);
        o.GetComponent<UiRect>()!.Pivot = Left;
        return o;
    }

    /// <summary>
    /// Shorter form for the usual text size of 24; the reset button uses the longer one to draw its
    /// sign at 30.
    /// </summary>
    private static void LeftButton(string name, SceneObject parent, float x, Vector2 size, string label, Color face, Color ink, Action click) =>
        LeftButton(name, parent, x, size, label, 24f, face, ink, click);

    private static void LeftButton(string name, SceneObject parent, float x, Vector2 size, string label, float textSize, Color face, Color ink,
        Action click)
    {
        var b = ShellUi.Button(name, parent, new Vector2(x, 0f), size, label, textSize, face, ink, click, Left);
        // Makes x the button's left edge: Stop at 150 with a width of 110 covers 150 to 260.
        b.GetComponent<UiRect>()!.Pivot = Left;
    }
}
