/*
 * Builds the menus from which the player picks a piece, and hands their controls to
 * GeneralManager, which runs them through its fields and methods. PieceMenus.Build registers the
 * templates first, then loads records and sprites into the managers, then makes two panels and a
 * single body of controls under the free-play panel. The small builders below it each create one
 * column or box and store what the manager must later change in a field of gm. PortraitTapPop
 * answers clicks on the portrait template, and FreePlayLook is a separate scene that loads the
 * main scene and drives the same manager into free play.
 */
using System.Numerics;
using Cadenza.Engine;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The free-play and custom-play panels of the main scene and the templates they use (piece button, add button,
/// selection frame, portrait). Both panels slide up from below; the controls they share sit in one body that
/// moves into the panel being entered.
/// </summary>
public static class PieceMenus
{
    /// <summary>
    /// These strings are lookup keys: RegisterTemplates files a builder under each and Build
    /// fetches the prefab by the same constant, so both must keep using the constant.
    /// </summary>
    public const string FpButtonTemplate = "Prefabs/Ui/FpButton";
    public const string AddCpButtonTemplate = "Prefabs/Ui/AddCpButton";
    public const string SelectionFrameTemplate = "Prefabs/Ui/FpSelectionFrame";
    public const string PortraitTemplate = "Prefabs/Ui/FpPortrait";

    /// <summary>Panel heights in reference pixels (anchored y of a centred panel): on screen and below it.</summary>
    public const float MenuOnPosY = -30f;
    /// <summary>
    /// The panel is 900 high and centred on this point, so its top edge rests at -1120 + 450 = -670
    /// from the canvas centre. A taller panel needs a lower value to stay out of view.
    /// </summary>
    public const float MenuOffPosY = -1120f;

    /// <summary>
    /// Shared by the piece button, the add button, the selection frame and the width of the list,
    /// so that they line up. The visible faces are cut 16 by 14 smaller, giving 624 by 78, which
    /// leaves a gap between neighbouring rows.
    /// </summary>
    public static readonly Vector2 PieceButtonSize = new(640f, 92f);
    public static readonly Color Raised = Color.Hex("#2A3858");
    public static readonly Color Coral = Palette.Coral;
    public static readonly Color Locked = Color.Hex("#8A8F9C");

    /// <summary>Builds both panels under the shell canvas and gives the managers their menu values.</summary>
    public static void Build(SceneObject root, GeneralManager gm, DataManager dm)
    {
        // Has to run before the Templates.Get calls below, which look up the keys registered here.
        RegisterTemplates();
        LoadPieceRecords(dm);
        gm.SceneObject.AddComponent<MenuFrameStep>();
        gm.amgSample = AudioMixer.Find("Sample");
        gm.spFadeInSpeed = 1.5f;
        gm.spFadeOutSpeed = 2f;
        // Both panels get the same two heights. MenuPanel also places new panels at MenuOffPosY,
        // so a panel's first position agrees with the manager's off position.
        gm.fpMenuOnPosY = gm.cpMenuOnPosY = MenuOnPosY;
        gm.fpMenuOffPosY = gm.cpMenuOffPosY = MenuOffPosY;
        // One slot per character in the save data, so dm.rpCharSaveData must already be set when
        // Build is called.
        gm.charPorSprite = PortraitSprites(dm.rpCharSaveData.Length);
        gm.fpBtnPrefab = Templates.Get(FpButtonTemplate);
        gm.addCpBtnPrefab = Templates.Get(AddCpButtonTemplate);
        gm.fpSelectionFramePrefab = Templates.Get(SelectionFrameTemplate);
        gm.fpPortraitPrefab = Templates.Get(PortraitTemplate);
        // Offsets from the centre of the portrait container: a portrait rests at zero, with the
        // side positions 160 to the left and right of it.
        gm.fpPorLeftLocalPos = new Vector3(-160f, 0f, 0f);
        gm.fpPorStayLocalPos = Vector3.Zero;
        gm.fpPorRightLocalPos = new Vector3(160f, 0f, 0f);

        gm.fpMenu = MenuPanel(root, "Free Play Menu", "{Menu_Free Play}", gm);
        gm.cpMenu = MenuPanel(root, "Custom Play Menu", "{Menu_Custom Play}", gm);
        // The body needs a panel as its parent, so it is made after them. It starts under the
        // free-play panel and is therefore hidden along with it by the SetActive calls below.
        gm.pieceMenuBody = BuildBody(gm.fpMenu, gm);
        gm.pieceMenuBody.AddComponent<PieceMenuKeys>();
        gm.fpMenu.SetActive(false);
        gm.cpMenu.SetActive(false);
    }

    /// <summary>Every character's built-in pieces that ship with the game; other codes stay empty for content bundles.</summary>
    private static void LoadPieceRecords(DataManager dm)
    {
        // Records that are already there are kept, so calling Build again with the same data
        // manager does not load them twice. The array may be empty here but not null.
        if (dm.rpCharData.Length > 0)
        {
            return;
        }
        // The index is the character's code, and the array has its full length whatever files
        // exist. Readers must expect null entries, and must not compact the array, or codes would
        // point at the wrong character.
        var records = new RpDataCharSpecific?[DataManager.charArrayLengthMax];
        for (int c = 0; c < records.Length; c++)
        {
            records[c] = Content.TryLoad<RpDataCharSpecific>($"Data/Rp/RpDataChar_{c}");
        }
        dm.rpCharData = records;
    }

    /// <summary>
    /// Returns n slots indexed by character, with null where the picture file is missing. With n =
    /// 3 and no file for character 1 the result is sprite, null, sprite, so the later indices still
    /// match.
    /// </summary>
    private static Sprite?[] PortraitSprites(int n)
    {
        var sprites = new Sprite?[n];
        for (int c = 0; c < n; c++)
        {
            string path = PortraitArt.FullColorPath(c);
            if (File.Exists(Content.FullPath(path)))
            {
                // The sprite keeps the content-relative path; the full path serves just for the
                // existence test above.
                sprites[c] = new Sprite { TexturePath = path };
            }
        }
        return sprites;
    }

    // ---- the two panels ----

    private static SceneObject MenuPanel(SceneObject root, string name, string title, GeneralManager gm)
    {
        // Created at the off position, so that the first slide starts from below without a jump.
        var panel = ShellUi.Rect(name, root, ShellUi.Center, new Vector2(0f, MenuOffPosY), new Vector2(1800f, 900f));
        ShellUi.Fill(panel, Panel with { A = 0.97f }, ShapeKind.RoundedRect, 0.04f, raycast: true);
        panel.AddComponent<Outline>().Color = Gold with { A = 0.5f };
        // With the pivot at the middle of the left side, 60 is the distance from the panel's left
        // edge to the start of the text, and -56 is the height of the text's middle line below the
        // top edge.
        ShellUi.Label("Header", panel, title, 40f, Gold, new Vector2(0f, 1f), new Vector2(60f, -56f), new Vector2(600f, 60f),
            Alignment.MiddleLeft).Rect!.Pivot = new Vector2(0f, 0.5f);
        ShellUi.Box("Header Rule", panel, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(1700f, 2f), Gold with { A = 0.4f });
        // Anchored to the top right corner, so the offsets are negative. Both panels pass the same
        // ExitFreePlay, which means that method has to deal with leaving custom play as well.
        ShellUi.Button("Back", panel, new Vector2(-130f, -50f), new Vector2(200f, 52f), "{Menu_Back}", 28f, Raised, Ivory, gm.ExitFreePlay,
            anchor: new Vector2(1f, 1f)).SceneObject.AddComponent<BackKey>();
        return panel;
    }

    /// <summary>
    /// The body is stretched over its panel instead of having a size of its own, so it can be moved
    /// to the other panel, which is the same size, without changing any child's position.
    /// </summary>
    private static SceneObject BuildBody(SceneObject panel, GeneralManager gm)
    {
        var body = ShellUi.Stretch("Piece Menu Body", panel);
        BuildCharacterColumn(body, gm);
        BuildListColumn(body, gm);
        BuildResults(body, gm);
        BuildRehearsal(body, gm);
        gm.fpConfirmBtn = ShellUi.Button("Confirm", body, new Vector2(600f, -360f), new Vector2(420f, 84f), "{FreePlay_Play}", 40f, Gold, Night,
            () => gm.ConfirmPiece());
        // Starts unpressable, since no piece is chosen yet. Nothing in this class turns it on
        // again; that is left to whoever holds gm.fpConfirmBtn.
        gm.fpConfirmBtn.Interactable = false;
        // The editor is looked up at the moment of the press, not while the menu is built. If
        // LiveEditor returns null, the press does nothing. Delete and Editor together span x 390
        // to 810, the same width as the Confirm button below them.
        gm.cpDeleteBtn = ShellUi.Button("Delete", body, new Vector2(490f, -250f), new Vector2(200f, 64f), "{FreePlay_Delete}", 28f, Coral, Night,
            static () => GeneralManager.LiveEditor("remove a custom piece")?.RequestDeleteSelectedCp());
        gm.cpEditorBtn = ShellUi.Button("Editor", body, new Vector2(710f, -250f), new Vector2(200f, 64f), "{FreePlay_Editor}", 28f, Raised, Ivory,
            gm.EnterEditor);
        return body;
    }

    private static void BuildCharacterColumn(SceneObject body, GeneralManager gm)
    {
        var col = ShellUi.Rect("Character", body, ShellUi.Center, new Vector2(-620f, 20f), new Vector2(500f, 760f));
        ShellUi.Box("Stage", col, ShellUi.Center, new Vector2(0f, 130f), new Vector2(380f, 380f), Night with { A = 0.7f }, ShapeKind.Circle);
        ShellUi.Box("Stage Ring", col, ShellUi.Center, new Vector2(0f, 130f), new Vector2(392f, 392f), Gold with { A = 0.45f }, ShapeKind.Ring, 0.02f);
        // Shares its centre (0, 130) with the stage circle and ring, so the three must be moved
        // together. It starts empty, and the manager's portrait positions are measured from its
        // centre.
        gm.fpPortraitContainer = ShellUi.Rect("Portrait Container", col, ShellUi.Center, new Vector2(0f, 130f), new Vector2(360f, 360f));
        ShellUi.Arrow("Previous Character", col, new Vector2(-230f, 130f), -1, Gold, gm.FpMenuSwitchLeft);
        ShellUi.Arrow("Next Character", col, new Vector2(230f, 130f), 1, Gold, gm.FpMenuSwitchRight);
        // Left blank here, like the values of the two rows below; the manager writes the text
        // through these fields.
        gm.charNameText = ShellUi.Label("Name", col, "", 40f, Ivory, ShellUi.Center, new Vector2(0f, -110f), new Vector2(480f, 56f));
        InfoRow(col, "{FreePlay_Instrument}", -180f, out gm.charInstText);
        InfoRow(col, "{FreePlay_Genre}", -230f, out gm.charGenreText);
    }

    /// <summary>
    /// Makes a fixed label and an empty value side by side and returns the value through the out
    /// parameter. The label is right-aligned up to x = -15 and the value left-aligned from x = 15,
    /// so they meet around a gap of 30 however long the words are.
    /// </summary>
    private static void InfoRow(SceneObject col, string key, float y, out Text? value)
    {
        ShellUi.Label("Label " + key, col, key, 22f, Ivory with { A = 0.65f }, ShellUi.Center, new Vector2(-115f, y), new Vector2(200f, 40f),
            Alignment.MiddleRight);
        value = ShellUi.Label("Value " + key, col, "", 28f, Gold, ShellUi.Center, new Vector2(125f, y), new Vector2(220f, 40f), Alignment.MiddleLeft);
    }

    private static void BuildListColumn(SceneObject body, GeneralManager gm)
    {
        var col = ShellUi.Rect("Pieces", body, ShellUi.Center, new Vector2(-20f, 0f), new Vector2(680f, 800f));
        var tabs = new Button[2];
        // Must exist before the loop, which fills it by difficulty number, the same index as the
        // tabs array.
        gm.fpDiffiBtnLockIcon = new SceneObject?[2];
        for (int d = 0; d < 2; d++)
        {
            // The click handler needs its own copy. A for loop has one d for all its rounds, so
            // capturing d would make both tabs pass 2, the value it holds once the loop has ended.
            int diff = d;
            var tab = ShellUi.Button("Tab " + d, col, new Vector2(-160f + d * 320f, 330f), new Vector2(300f, 60f), "{Difficulty_" + d + "}", 28f,
                Color.White, Ivory, () => gm.SetDifficultyInChamber(diff));
            // The chosen tab cannot be pressed; it is drawn gold.
            tab.NormalColor = Raised;
            tab.HighlightedColor = Color.Hex("#34456B");
            // Gold darkened by a fifth, with the alpha left as it is.
            tab.DisabledColor = Gold with { R = Gold.R * 0.8f, G = Gold.G * 0.8f, B = Gold.B * 0.8f };
            tabs[d] = tab;
            gm.fpDiffiBtnLockIcon[d] = LockIcon(tab.SceneObject, new Vector2(120f, 0f), 0.8f);
            // Hidden at first; the manager shows a difficulty's padlock through the array.
            gm.fpDiffiBtnLockIcon[d]!.SetActive(false);
        }
        var tabSwitch = col.AddComponent<GeneralTabSwitch>();
        // Assigned after the loop, once both buttons exist.
        tabSwitch.tabArray = tabs;
        gm.fpDifficultyTabSwitch = tabSwitch;
        gm.fpDifficultyText = ShellUi.Label("Difficulty", col, "", 22f, Ivory with { A = 0.6f }, ShellUi.Center, new Vector2(0f, 280f),
            new Vector2(400f, 32f));

        // Anchor and pivot are both at the top centre and the height is 0, so rows hang down from
        // a fixed top edge however many there are. The column's top is at 400, which puts that
        // edge at 250, just under the difficulty text that ends at 264.
        var list = ShellUi.Rect("Button List", col, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(PieceButtonSize.X, 0f),
            new Vector2(0.5f, 1f));
        gm.fpBtnCanvasGroup = list.AddComponent<UiGroup>();
        var layout = list.AddComponent<VerticalLayout>();
        layout.ChildAlignment = Alignment.UpperCenter;
        // With both controls off, the layout places the buttons but leaves their size alone, so
        // they keep the PieceButtonSize set in their templates.
        layout.ControlChildWidth = false;
        layout.ControlChildHeight = false;
        gm.fpBtnContainer = list.GetComponent<UiRect>();
    }

    private static void BuildResults(SceneObject body, GeneralManager gm)
    {
        var box = ShellUi.Rect("Best Results", body, ShellUi.Center, new Vector2(600f, 190f), new Vector2(520f, 280f));
        ShellUi.Fill(box, Night with { A = 0.6f }, ShapeKind.RoundedRect, 0.08f);
        ShellUi.Label("Heading", box, "{FreePlay_High Score}", 28f, Gold, ShellUi.Center, new Vector2(0f, 105f), new Vector2(480f, 44f));
        // Holds the values apart from the box and its heading, so that one SetActive call hides
        // them together while the heading stays.
        var section = ShellUi.Stretch("Section", box);
        gm.fpHiScoreInfoSection = section;
        ShellUi.Label("Skill Label", section, "{FreePlay_Skill Level}", 22f, Ivory with { A = 0.7f }, ShellUi.Center, new Vector2(-140f, 62f),
            new Vector2(200f, 36f), Alignment.MiddleLeft);
        // A slider used as a gauge from 0 to 10: it ignores input and its handle, if it has one,
        // is hidden.
        var skill = ShellUi.Slider("Skill", section, new Vector2(100f, 62f), new Vector2(240f, 12f), 0f, 10f, 0f);
        skill.Interactable = false;
        skill.HandleRect?.SceneObject.SetActive(false);
        gm.fpSkillLevelRef = skill;
        gm.fpBestScoreText = ResultRow(section, "{Report_Score}", 10f);
        gm.fpBestHiComboText = ResultRow(section, "{FreePlay_Best Combo}", -40f);
        gm.fpBestVhrText = ResultRow(section, "{FreePlay_Hit Rate}", -90f);
        gm.fpGradeIconImage = ShellUi.Box("Grade", section, ShellUi.Center, new Vector2(200f, -40f), new Vector2(72f, 72f), Gold, ShapeKind.Circle);
        // A child of the grade circle, so it moves and hides with it.
        gm.fpGradeLetterText = ShellUi.Label("Letter", gm.fpGradeIconImage.SceneObject, "", 44f, Night, ShellUi.Center, Vector2.Zero, new Vector2(72f, 72f));
        section.SetActive(false);
        // Put on the box and not in the section, so the padlock can show while the values are
        // hidden. Both start hidden, which leaves just the heading until the manager picks one.
        var lockIcon = LockIcon(box, new Vector2(0f, -20f), 2f);
        lockIcon.SetActive(false);
        gm.fpHiScoreInfoLockIcon = lockIcon;
    }

    /// <summary>
    /// Returns the value text alone, because the label is not changed afterwards. The value is
    /// right-aligned to x = 140, which leaves 24 before the grade circle's left edge at 164.
    /// </summary>
    private static Text ResultRow(SceneObject section, string key, float y)
    {
        ShellUi.Label("Label " + key, section, key, 22f, Ivory with { A = 0.7f }, ShellUi.Center, new Vector2(-140f, y), new Vector2(200f, 40f),
            Alignment.MiddleLeft);
        return ShellUi.Label("Value " + key, section, "", 28f, Ivory, ShellUi.Center, new Vector2(40f, y), new Vector2(200f, 40f),
            Alignment.MiddleRight);
    }

    private static void BuildRehearsal(SceneObject body, GeneralManager gm)
    {
        var box = ShellUi.Rect("Rehearsal", body, ShellUi.Center, new Vector2(600f, -125f), new Vector2(520f, 330f));
        gm.rehearsalTogglePanel = box;
        ShellUi.Fill(box, Night with { A = 0.6f }, ShapeKind.RoundedRect, 0.08f);
        // Sits on the box itself and not in the options below, so it can still be reached to
        // switch rehearsal on while the options are hidden.
        gm.rehearsalToggle = Toggle(box, "{FreePlay_Rehearsal}", new Vector2(-220f, 125f), gm.SetRehearsalMode, 28f);
        var options = ShellUi.Stretch("Options", box);
        gm.rehearsalOptionPanel = options;

        ShellUi.Label("Tempo Label", options, "{FreePlay_Tempo}", 22f, Ivory with { A = 0.7f }, ShellUi.Center, new Vector2(-160f, 65f),
            new Vector2(160f, 40f), Alignment.MiddleLeft);
        // The range comes from GeneralManager, which also receives the values, so the slider and
        // SetTempoMul keep to the same limits. The start value 8 has to lie within them.
        var tempo = ShellUi.Slider("Tempo", options, new Vector2(50f, 65f), new Vector2(220f, 14f), GeneralManager.TempoSliderMin,
            GeneralManager.TempoSliderMax, 8f);
        tempo.WholeNumbers = true;
        // Added last, so setting up the slider does not call SetTempoMul. For the same reason the
        // value text stays blank until the manager fills it.
        tempo.Changed.Add(gm.SetTempoMul);
        gm.tempoSlider = tempo;
        gm.tempoSliderText = ShellUi.Label("Tempo Value", options, "", 28f, Gold, ShellUi.Center, new Vector2(205f, 65f), new Vector2(90f, 40f),
            Alignment.MiddleRight);

        ShellUi.Label("Metronome Label", options, "{FreePlay_Metronome}", 22f, Ivory with { A = 0.7f }, ShellUi.Center, new Vector2(-160f, 10f),
            new Vector2(160f, 40f), Alignment.MiddleLeft);
        ShellUi.Arrow("Previous Metronome", options, new Vector2(-30f, 10f), -1, Gold, gm.PreviousMetronomeType);
        gm.mnTypeNameText = ShellUi.Label("Metronome Name", options, "", 28f, Ivory, ShellUi.Center, new Vector2(100f, 10f), new Vector2(180f, 40f));
        ShellUi.Arrow("Next Metronome", options, new Vector2(230f, 10f), 1, Gold, gm.NextMetronomeType);

        // The three toggles stand 45 apart, at -50, -95 and -140. The box ends at -165, so a
        // fourth at this spacing would fall outside it.
        gm.autoPauseToggle = Toggle(options, "{FreePlay_Auto Pause}", new Vector2(-220f, -50f), gm.ToggleRehearsalAutoPause, 22f);
        gm.autoPitchToggle = Toggle(options, "{FreePlay_Auto Pitch}", new Vector2(-220f, -95f), gm.ToggleRehearsalAutoPitch, 22f);
        gm.autoRhythmToggle = Toggle(options, "{FreePlay_Auto Rhythm}", new Vector2(-220f, -140f), gm.ToggleRehearsalAutoRhythm, 22f);
        options.SetActive(false);
    }

    /// <summary>A square check box with its label to the right; the action hears every change.</summary>
    private static Toggle Toggle(SceneObject parent, string key, Vector2 position, Action<bool> changed, float textSize) =>
        ShellUi.Toggle("Toggle " + key, parent, key, position, changed, textSize);

    /// <summary>A padlock drawn from shapes: a ring for the shackle over a rounded body.</summary>
    private static SceneObject LockIcon(SceneObject parent, Vector2 position, float scale)
    {
        // Sizes and offsets are all multiplied by scale, so the shape keeps its proportions. At
        // scale 1 the shackle runs from y = -3 to 17 and the body from -15 to 3; the overlap of 6
        // joins them, and at scale 2 it is 12.
        var o = ShellUi.Rect("Lock Icon", parent, ShellUi.Center, position, new Vector2(28f, 32f) * scale);
        ShellUi.Box("Shackle", o, ShellUi.Center, new Vector2(0f, 7f * scale), new Vector2(20f, 20f) * scale, Locked, ShapeKind.Ring, 0.2f);
        ShellUi.Box("Body", o, ShellUi.Center, new Vector2(0f, -6f * scale), new Vector2(26f, 18f) * scale, Locked, ShapeKind.RoundedRect, 0.25f);
        return o;
    }

    // ---- templates ----

    private static void RegisterTemplates()
    {
        // Registers the builder methods themselves, not finished objects, so a builder must not
        // depend on the managers or on a scene object made in Build.
        Templates.Register(FpButtonTemplate, BuildPieceButton);
        Templates.Register(AddCpButtonTemplate, BuildAddButton);
        Templates.Register(SelectionFrameTemplate, BuildSelectionFrame);
        Templates.Register(PortraitTemplate, BuildPortrait);
    }

    private static SceneObject TemplateRect(string name, Vector2 size)
    {
        var o = Templates.CreateRoot(name);
        var r = o.AddComponent<UiRect>();
        // Both anchors fall on the same point, so SizeDelta is the real size and does not vary
        // with the parent.
        r.AnchorMin = r.AnchorMax = r.Pivot = ShellUi.Center;
        r.SizeDelta = size;
        return o;
    }

    private static SceneObject BuildPieceButton()
    {
        var o = TemplateRect("Piece Button", PieceButtonSize);
        // An invisible fill over the full 640 by 92 that takes the pointer, so the rim around the
        // smaller face can be pressed too.
        ShellUi.Fill(o, new Color(0f, 0f, 0f, 0f), raycast: true);
        var face = ShellUi.Box("Face", o, ShellUi.Center, Vector2.Zero, PieceButtonSize - new Vector2(16f, 14f), Raised, ShapeKind.RoundedRect, 0.3f);
        var b = o.AddComponent<Button>();
        // The state colours have to act on the visible face; the fill on the button itself is
        // transparent.
        b.TargetGraphic = face;
        b.HighlightedColor = new Color(1.12f, 1.12f, 1.12f, 1f);
        b.DisabledColor = new Color(0.8f, 0.8f, 0.8f, 0.75f);
        var rp = o.AddComponent<RpBtnControl>();
        rp.lockedBtnTextColor = Locked;
        var title = ShellUi.Label("Title", o, "{FreePlay_Locked}", 28f, Ivory, ShellUi.Center, new Vector2(40f, 0f), new Vector2(500f, 60f),
            Alignment.MiddleLeft);
        rp.btnTitle = title.SceneObject;
        // Reserves a 48-wide square centred 50 from the left edge, x 26 to 74. The title starts at
        // 320 + 40 - 250 = 110, clear of it.
        var icons = ShellUi.Rect("Icons", o, new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(48f, 48f), ShellUi.Center);
        rp.leftIconGroupTf = icons;
        // This icon and the four made after it are centred on the same spot and would cover each
        // other, so they are handed to RpBtnControl as separate fields to be switched one by one.
        var attention = ShellUi.Box("Attention", icons, ShellUi.Center, Vector2.Zero, new Vector2(34f, 34f), Gold, ShapeKind.Circle);
        ShellUi.Label("Mark", attention.SceneObject, "!", 28f, Night, ShellUi.Center, Vector2.Zero, new Vector2(34f, 34f));
        rp.attentionIcon = attention.SceneObject;
        rp.lockIcon = LockIcon(icons, Vector2.Zero, 1f);
        var clear = ShellUi.Box("Clear", icons, ShellUi.Center, Vector2.Zero, new Vector2(36f, 36f), Teal, ShapeKind.Ring, 0.18f);
        ShellUi.Box("Dot", clear.SceneObject, ShellUi.Center, Vector2.Zero, new Vector2(12f, 12f), Teal, ShapeKind.Circle);
        rp.clearIcon = clear.SceneObject;
        var full = ShellUi.Box("Full Clear", icons, ShellUi.Center, Vector2.Zero, new Vector2(38f, 38f), Gold, ShapeKind.Circle);
        ShellUi.Box("Ring", full.SceneObject, ShellUi.Center, Vector2.Zero, new Vector2(26f, 26f), Ivory, ShapeKind.Ring, 0.15f);
        rp.fcClearIcon = full.SceneObject;
        var wanted = ShellUi.Box("Wanted", icons, ShellUi.Center, Vector2.Zero, new Vector2(20f, 20f), Coral, ShapeKind.Circle);
        // The one icon switched off in the template; the others are still active when the builder
        // returns.
        wanted.SceneObject.SetActive(false);
        rp.wantedIcon = wanted.SceneObject;
        return o;
    }

    private static SceneObject BuildAddButton()
    {
        // Same size, clear pointer fill and face inset as the piece button, so that the two kinds
        // of row match in one list.
        var o = TemplateRect("Add Piece Button", PieceButtonSize);
        ShellUi.Fill(o, new Color(0f, 0f, 0f, 0f), raycast: true);
        var face = ShellUi.Box("Face", o, ShellUi.Center, Vector2.Zero, PieceButtonSize - new Vector2(16f, 14f), Night, ShapeKind.RoundedRect, 0.3f);
        face.SceneObject.AddComponent<Outline>().Color = Gold with { A = 0.6f };
        var b = o.AddComponent<Button>();
        b.TargetGraphic = face;
        o.AddComponent<AddCpBtnControl>();
        ShellUi.Label("Plus", o, "+", 40f, Gold, new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(48f, 48f));
        ShellUi.Label("Title", o, "{FreePlay_Add Piece}", 28f, Gold, ShellUi.Center, new Vector2(40f, 0f), new Vector2(500f, 60f), Alignment.MiddleLeft);
        return o;
    }

    private static SceneObject BuildSelectionFrame()
    {
        var o = TemplateRect("Selection Frame", PieceButtonSize);
        // Replaces the fixed size from TemplateRect, so the frame takes the size of whichever
        // button it is put on.
        o.GetComponent<UiRect>()!.FillParent();
        var glow = ShellUi.Stretch("Glow", o);
        // The button face is inset by 8 and 7, half of 16 and 14. Margins of 6 and 5 let the glow
        // reach 2 beyond the face on every side; change them together with the face.
        glow.GetComponent<UiRect>()!.FillParent(6f, 5f, 6f, 5f);
        ShellUi.Fill(glow, Gold with { A = 0.16f }, ShapeKind.RoundedRect, 0.3f);
        glow.AddComponent<Outline>().Color = Gold;
        var marker = ShellUi.Box("Marker", o, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(18f, 18f), Gold, ShapeKind.Triangle);
        // A positive quarter turn about z is counter-clockwise, so what pointed up now points
        // left, towards the title.
        marker.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        return o;
    }

    private static SceneObject BuildPortrait()
    {
        var o = TemplateRect("Portrait", new Vector2(340f, 340f));
        // Must take the pointer, or taps would not reach the PortraitTapPop added below.
        var image = ShellUi.Fill(o, Color.White, ShapeKind.Circle, raycast: true);
        image.Shape = ShapeKind.Rect;
        // Starts fully transparent, so a new portrait stays unseen until something raises this
        // alpha.
        o.AddComponent<UiGroup>().Alpha = 0f;
        var gt = o.AddComponent<GeneralTransition>();
        // The manager's left, stay and right positions are local ones, so the transition has to
        // read them as local too.
        gt.isLocalPos = true;
        gt.scaleA = Vector3.One;
        // The pop grows the portrait by 8 percent, from 340 to about 367, still inside the
        // 380-wide stage circle. It takes 0.1 seconds to grow and 0.15 to shrink back.
        gt.scaleB = new Vector3(1.08f, 1.08f, 1f);
        gt.durationResizeToB = 0.1f;
        gt.durationResizeToA = 0.15f;
        o.AddComponent<FpPortraitControl>().thisGt = gt;
        o.AddComponent<PortraitTapPop>();
        return o;
    }
}

/// <summary>Tapping the menu portrait makes it pop.</summary>
public sealed class PortraitTapPop : Component, IClickHandler
{
    // In the concert hall the character also comments on the piece chosen; the story pops the portrait then.
    public void OnClick(PointerEvent e)
    {
        // If there is no manager, the comparison with null is false, and so the plain pop is used.
        // The same happens in custom play and when no StoryManager exists.
        if (GeneralManager.gManager?.currGS == GeneralManager.GameStatus.FreePlayMenu && StoryManager.sManager is { } sm)
        {
            sm.TapConcertHallCharPortrait();
        }
        else
        {
            // Looks on its own object, so this component has to sit beside FpPortraitControl, as
            // BuildPortrait arranges; without one the tap does nothing.
            GetComponent<FpPortraitControl>()?.StartPortraitPop();
        }
    }
}

/// <summary>
/// "FreePlayLook": opens the main scene and enters free play at once, for looking at the menu without the
/// title screens in front of it; once the list is in, the first piece is selected and rehearsal switched on.
/// </summary>
public sealed class FreePlayLook : Component
{
    public const string SceneName = "FreePlayLook";

    public static void Register() => SceneManager.Register(SceneName, Build);

    private static System.Collections.IEnumerable Build(SceneBuild build)
    {
        var obj = new SceneObject("Free Play Look");
        // Open loads another scene while its routine is running, so the object must outlive this
        // one or the routine would be lost halfway.
        SceneObject.KeepAcrossScenes(obj);
        obj.AddComponent<FreePlayLook>();
        // Makes the method an iterator, as the IEnumerable return type requires, although the
        // scene has no steps to wait for.
        yield break;
    }

    protected override void OnFirstFrame() => StartRoutine(Open());

    private System.Collections.IEnumerator Open()
    {
        SceneManager.LoadScene(GameStartup.MainSceneName);
        // The manager belongs to the scene being loaded, so it is awaited and not read at once.
        // The two extra frames give the new objects time for their first-frame work before the
        // menu is entered.
        yield return Wait.Until(() => GeneralManager.gManager.Exists());
        yield return Wait.Frames(2);
        var gm = GeneralManager.gManager!;
        gm.ftueMenu?.SetActive(false);
        gm.EnterFreePlay();
        // Allows for two button fades plus a margin, after which the list should be filled; a fade
        // of 0.25 seconds gives a wait of 0.6.
        yield return Wait.Seconds(gm.fpBtnFadeDuration * 2f + 0.1f);
        // An empty list yields null, in which case selection is skipped and rehearsal is still
        // switched on.
        gm.fpBtnList.FirstOrDefault()?.GetComponent<RpBtnControl>()?.SelectRpBtn();
        gm.SetRehearsalMode(true);
        // The object is kept across scenes, so it has to remove itself once its work is done.
        SceneObject.Destroy(SceneObject);
    }
}
