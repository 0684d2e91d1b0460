/*
 * Builds the story map's manager, flowcharts and UI out of scene objects. CreateManager makes the
 * manager; Build then takes that manager, registers the templates and stores the finished labels,
 * containers and templates in its fields. Menu buttons reach the manager through
 * StoryManager.sManager at the moment of the click. The dialogue box stands apart and keeps its
 * references in its own DialoguePanel component. The small components at the end do in their first
 * frame what has to wait until an object or clone is live: measuring the menu's position, adding a
 * click handler, firing a burst.
 */
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Platform;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The story manager with its flowcharts, and the story map's UI on the story canvas: the chapter menu with its
/// symphony pages, the memory-shard lock panel, the dialogue box and the message dialogs.
/// </summary>
public static class StoryScreen
{
    /// <summary>
    /// These paths are the keys that tie RegisterTemplates to the Templates.Get calls, so both
    /// sides must go through the constants.
    /// </summary>
    public const string MovementButtonPath = "Story/Movement Button";
    public const string LockPanelPath = "Story/Ms Lock Panel";
    public const string UnlockParticlesPath = "Story/Ms Unlock Particles";
    public const string ReceiveItemDialogPath = "Story/Receive Item Dialog";
    public const string DialogueOptionPath = "Story/Dialogue Option";

    public const string CentralBuildingFlowchart = "Flowcharts/Story/CentralBuilding";

    /// <summary>Authored movements of each symphony page, by page.</summary>
    public static readonly int[] AuthoredMovements = { 4, 1 };

    /// <summary>
    /// Both numbers count from zero: page 0, movement 3 gives "Flowcharts/Story/Sym0_Mmt3". With
    /// AuthoredMovements at { 4, 1 }, assets are loaded for Sym0_Mmt0 to Sym0_Mmt3 and for
    /// Sym1_Mmt0.
    /// </summary>
    public static string MovementFlowchart(int sym, int mmt) => $"Flowcharts/Story/Sym{sym}_Mmt{mmt}";

    /// <summary>
    /// Other sizes derive from this one: the button column is 940 × 500, the lock panel 900 × 460,
    /// and the page arrows sit 490 either side of the centre. Changing it moves them all.
    /// </summary>
    private static readonly Vector2 MenuSize = new(1100f, 760f);
    private static readonly Vector2 ButtonSize = new(640f, 96f);

    /// <summary>
    /// Has to run before the first Templates.Get of these paths. LockPanelTemplate itself asks for
    /// the particles template, so that path must be registered by the time a lock panel is built.
    /// </summary>
    public static void RegisterTemplates()
    {
        Templates.Register(MovementButtonPath, MovementButtonTemplate);
        Templates.Register(LockPanelPath, LockPanelTemplate);
        Templates.Register(UnlockParticlesPath, UnlockParticlesTemplate);
        Templates.Register(ReceiveItemDialogPath, ReceiveItemDialogTemplate);
        Templates.Register(DialogueOptionPath, DialogueOptionTemplate);
    }

    /// <summary>
    /// A root "StoryManager" with the central-building and movement flowcharts as children, made before the manager
    /// wakes so it finds them. Fills the player data's page and item tables when they are still empty.
    /// </summary>
    public static StoryManager CreateManager(DataManager? dataManager = null)
    {
        var obj = new SceneObject("StoryManager");
        var central = SceneObject.Create<Flowchart>("Central Building", obj);
        central.Asset = Content.Load<FlowchartAsset>(CentralBuildingFlowchart);
        var pages = new FcArray2D?[AuthoredMovements.Length];
        // The rows differ in length: { 4, 1 } makes a row of four flowcharts and a row of one,
        // reached as pages[s].fc[m].
        for (int s = 0; s < pages.Length; s++)
        {
            var row = new FcArray2D { fc = new Flowchart?[AuthoredMovements[s]] };
            for (int m = 0; m < row.fc.Length; m++)
            {
                var fc = SceneObject.Create<Flowchart>($"Sym {s} Mmt {m}", obj);
                fc.Asset = Content.Load<FlowchartAsset>(MovementFlowchart(s, m));
                row.fc[m] = fc;
            }
            pages[s] = row;
        }
        // Adding the component wakes the manager, so its flowchart children must exist by this
        // line, while the fields assigned below are still unset during that waking.
        var sm = obj.AddComponent<StoryManager>();
        sm.centralBuildingFc = central;
        sm.bossIgdFc = BossScene.BossDialogue(obj);
        // The manager woke before these were set; the censor's text is given again.
        central.SetStringVariable("censorReplace", InputFieldCensor.replacementText);
        sm.mainStoryFc = pages;
        sm.itemDb = LoadNumbered<ItemDataBase>("Data/Items/ItemDataBase_");
        // While a scene is being built the player data may not have woken yet, so it can be given.
        if ((dataManager ?? DataManager.dManager) is { } dm && dm.storyDataSyms.Length == 0)
        {
            // Loaded just when the table is empty, so player data that already has its pages keeps
            // them when another manager is made.
            dm.storyDataSyms = LoadNumbered<StoryDataSym>("Data/Story/StoryDataSym_");
        }
        // The index must stay equal to the character code. If code 1 of 0 to 2 has no record, the
        // result is record 0, null, record 2; LoadNumbered would stop at the gap and lose record
        // 2, so it can't be used here.
        if ((dataManager ?? DataManager.dManager) is { } d && d.storyDataChars.Length == 0)
        {
            // By character code, with gaps for codes that have no character.
            d.storyDataChars = Enumerable.Range(0, d.storySaveDataChars.Length)
                .Select(c => Content.TryLoad<StoryDataChar>("Data/Story/StoryDataChar_" + NumberText.Int(c))).ToArray();
        }
        return sm;
    }

    /// <summary>Records "prefix0", "prefix1"… up to the first missing one.</summary>
    private static T?[] LoadNumbered<T>(string prefix) where T : class
    {
        // The list's count is also the next number to try, which keeps each record at the index of
        // its own number. Records 0, 1 and 3 give an array of two, because the missing 2 ends the
        // loop; no record 0 gives an empty array.
        var list = new List<T?>();
        while (Content.TryLoad<T>(prefix + NumberText.Int(list.Count)) is { } record)
        {
            list.Add(record);
        }
        return list.ToArray();
    }

    /// <summary>Builds the story UI on the story canvas and hands its parts to the manager.</summary>
    public static void Build(SceneObject storyCanvas, StoryManager sm)
    {
        // Comes first because the menu, the dialogs and the dialogue panel below all fetch
        // templates by path.
        RegisterTemplates();
        sm.chapterTitleText = ShellUi.Label("Chapter Title", storyCanvas, "", 40f, Gold, new Vector2(0.5f, 1f), new Vector2(0f, -70f),
            new Vector2(900f, 60f));
        var open = ShellUi.Button("Chapters Button", storyCanvas, new Vector2(-48f, 48f), new Vector2(260f, 72f), "{Story_Chapters}", 28f,
            Gold, Night, () => StoryManager.sManager?.ChaptersStartMovingIn(), anchor: new Vector2(1f, 0f));
        // With the pivot in the same bottom-right corner as the anchor, the offset (-48, 48) is
        // the gap between the button's corner and the canvas's corner, whatever the button's size.
        open.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0f);

        BuildChaptersMenu(storyCanvas, sm);

        var dialogs = ShellUi.Stretch("Message Dialogs", storyCanvas);
        sm.messageDialogContainer = dialogs;
        sm.receiveItemDialogPrefab = Templates.Get(ReceiveItemDialogPath);

        BuildDialoguePanel(storyCanvas);
    }

    private static void BuildChaptersMenu(SceneObject parent, StoryManager sm)
    {
        var menu = ShellUi.Rect("Chapters Menu", parent, ShellUi.Center, Vector2.Zero, MenuSize);
        ShellUi.Fill(menu, Panel with { A = 0.97f }, ShapeKind.RoundedRect, 0.05f, raycast: true);
        menu.AddComponent<Outline>().Color = Gold with { A = 0.5f };
        // Measures the menu's resting height in its first frame and gives the manager the two Y
        // positions to slide between.
        menu.AddComponent<ChaptersMenuRest>().manager = sm;
        sm.chaptersMenu = menu;

        var page = ShellUi.Stretch("Sym Page", menu);
        // The title, rule and movement buttons hang under this group, so the page can be faded as
        // one while the arrows and the close button, children of the menu itself, stay visible.
        sm.symPageCg = page.AddComponent<UiGroup>();
        sm.symTitleText = ShellUi.Label("Sym Title", page, "", 40f, Gold, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(800f, 60f));
        // Under the title's box (its top edge sits 70 below the page's, 60 high), not through its text.
        ShellUi.Box("Title Rule", page, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(420f, 3f), Gold with { A = 0.6f });
        // Anchored and pivoted at the top, so the column grows downward from 150 below the page's
        // top edge. Four buttons need 4 × 96 + 3 × 24 = 456 of its 500 height; a fifth would need
        // 576 and overflow.
        var container = ShellUi.Rect("Movement Buttons", page, new Vector2(0.5f, 1f), new Vector2(0f, -150f),
            new Vector2(MenuSize.X - 160f, MenuSize.Y - 260f), new Vector2(0.5f, 1f));
        var column = container.AddComponent<VerticalLayout>();
        column.Spacing = 24f;
        column.ChildAlignment = Alignment.UpperCenter;
        sm.mmtBtnContainer = container;
        sm.mmtBtnPrefab = Templates.Get(MovementButtonPath);
        sm.msLockPanelPrefab = Templates.Get(LockPanelPath);

        ShellUi.Arrow("Page Left", menu, new Vector2(-MenuSize.X / 2f + 60f, 0f), -1, Gold, () => StoryManager.sManager?.PageSwitchLeft());
        ShellUi.Arrow("Page Right", menu, new Vector2(MenuSize.X / 2f - 60f, 0f), 1, Gold, () => StoryManager.sManager?.PageSwitchRight());
        ShellUi.Button("Close", menu, new Vector2(0f, 56f), new Vector2(220f, 64f), "{Menu_Close}", 28f, Gold, Night,
            () => StoryManager.sManager?.ChaptersStartMovingOut(), anchor: new Vector2(0.5f, 0f));
    }

    /// <summary>
    /// Takes no manager: whatever runs the dialogue works through the DialoguePanel on the host,
    /// which must have all its fields filled here.
    /// </summary>
    private static void BuildDialoguePanel(SceneObject parent)
    {
        var host = ShellUi.Stretch("Dialogue", parent);
        var panel = host.AddComponent<DialoguePanel>();
        panel.portrait = BuildDialoguePortrait(host);
        var box = ShellUi.Rect("Dialogue Box", host, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(1600f, 260f), new Vector2(0.5f, 0f));
        ShellUi.Fill(box, Night with { A = 0.94f }, ShapeKind.RoundedRect, 0.12f, raycast: true);
        box.AddComponent<Outline>().Color = Gold with { A = 0.6f };
        // The whole box is the button, so a click anywhere on it advances the dialogue. The
        // raycast flag on its fill above is what lets it receive clicks.
        box.AddComponent<Button>().Clicked.Add(panel.Advance);
        panel.speakerText = ShellUi.Label("Speaker", box, "", 32f, Gold, new Vector2(0f, 1f), new Vector2(60f, -44f), new Vector2(800f, 48f),
            Alignment.MiddleLeft);
        // Moves the pivot to the left edge, so that 60 is where the name begins; with a centred
        // pivot half of the 800 width would lie left of that point.
        panel.speakerText.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var line = ShellUi.Label("Line", box, "", 28f, Ivory, ShellUi.Center, new Vector2(0f, -20f), new Vector2(1480f, 150f), Alignment.UpperLeft);
        line.Wrap = true;
        panel.lineText = line;
        // Hidden until a dialogue needs it. The panel component sits on the host, which stays
        // active, so it can still switch the box on.
        box.SetActive(false);
        panel.box = box;
        // A child of the host and not of the box, so the options don't depend on the box being
        // active.
        var options = ShellUi.Rect("Options", host, ShellUi.Center, new Vector2(0f, 80f), new Vector2(800f, 420f));
        var column = options.AddComponent<VerticalLayout>();
        // Option rows are 80 high, so four of them take 4 × 80 + 3 × 20 = 380 of the 420
        // available; five would take 480.
        column.Spacing = 20f;
        column.ChildAlignment = Alignment.MiddleCenter;
        panel.optionContainer = options;
        panel.optionTemplate = Templates.Get(DialogueOptionPath);
    }

    private static readonly Vector2 PortraitSize = new(460f, 620f);

    /// <summary>Left of the dialogue box and behind it, sliding in from the left edge.</summary>
    private static DialoguePortrait BuildDialoguePortrait(SceneObject host)
    {
        // Starts at the same x that is stored below as offScreenPosX, so the first slide begins
        // from the hidden position without a jump.
        var obj = ShellUi.Rect("Dialogue Portrait", host, ShellUi.Center, new Vector2(DialoguePortraitOffX, -90f), PortraitSize);
        // Two layers share the portrait's frame: the silhouette on the object itself and the
        // full-colour picture on a stretched child. Both begin at zero alpha, so nothing shows
        // before they are given a picture and faded in.
        var sil = ShellUi.Fill(obj, Color.White with { A = 0f });
        var full = ShellUi.Fill(ShellUi.Stretch(PortraitControl.FullColorChildName, obj), Color.White with { A = 0f });
        var p = obj.AddComponent<DialoguePortrait>();
        p.silhouette = sil;
        p.fullColor = full;
        p.onScreenPosX = DialoguePortraitOnX;
        p.offScreenPosX = DialoguePortraitOffX;
        return p;
    }

    // ---- templates ----

    private static SceneObject MovementButtonTemplate()
    {
        var root = Templates.CreateRoot("Movement Button");
        root.AddComponent<UiRect>().SizeDelta = ButtonSize;
        ShellUi.Fill(root, Night, ShapeKind.RoundedRect, 0.3f, raycast: true);
        root.AddComponent<Outline>().Color = Gold with { A = 0.45f };
        root.AddComponent<Smoke>();
        root.AddComponent<Button>().HighlightedColor = new Color(1.1f, 1.1f, 1.1f, 1f);
        root.AddComponent<ChapterButtonControl>();

        // The child names come from ChapterButtonControl's constants, which keeps the control and
        // this template in agreement; the text is blank until a clone is filled in.
        var title = ShellUi.Label(ChapterButtonControl.TitleChild, root, "", 32f, Ivory, ShellUi.Center, Vector2.Zero, ButtonSize);
        FadeToShow(title.SceneObject, 0.5f);

        var icon = ShellUi.Box(ChapterButtonControl.AttentionIconChild, root, new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(22f, 22f),
            Gold, ShapeKind.Circle).SceneObject;
        FadeToShow(icon, 0.5f);
        var blink = icon.AddComponent<GeneralBlinkingFX>();
        // Fading takes 0.6 s each way, so one full blink lasts at least 1.2 s, and the icon dims
        // to a quarter of its alpha instead of vanishing.
        blink.fadeInDuration = blink.fadeOutDuration = 0.6f;
        blink.lowestAlpha = 0.25f;
        return root;
    }

    /// <summary>A UI group at full alpha and a fade from 0 (A) to 1 (B).</summary>
    private static GeneralTransition FadeToShow(SceneObject obj, float duration)
    {
        // Sets just the two ends of the fade and its length, and starts nothing. The object
        // therefore stays visible until a fade runs; a caller that wants it hidden first must set
        // the group's alpha to 0 itself, as the received-item panel does.
        var group = obj.AddComponent<UiGroup>();
        var gt = obj.AddComponent<GeneralTransition>();
        gt.thisCanvasGroup = group;
        gt.alphaA = 0f;
        gt.alphaB = 1f;
        gt.durationFadeToA = gt.durationFadeToB = duration;
        return gt;
    }

    private static SceneObject LockPanelTemplate()
    {
        var root = Templates.CreateRoot("Ms Lock Panel");
        var rect = root.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(MenuSize.X - 200f, MenuSize.Y - 300f);
        // Keeps a vertical layout on the parent from moving the panel or reserving a row for it,
        // so it can lie over the movement buttons.
        root.AddComponent<LayoutElement>().IgnoreLayout = true;
        // Anchors and pivot all sit at the top centre, so the panel hangs down from the parent's
        // top edge.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1f);
        var image = ShellUi.Fill(root, Velvet, ShapeKind.RoundedRect, 0.08f, raycast: true);
        var compression = root.AddComponent<Compression>();
        // Off from the start, so the effect doesn't run until something enables it; the control
        // holds the reference for that.
        compression.Enabled = false;
        var ctrl = root.AddComponent<MsLockPanelControl>();
        ctrl.thisImage = image;
        ctrl.finalColor = Gold with { A = 0f };
        ctrl.compressionFxCtrl = compression;
        ctrl.msUnlockParticles = Templates.Get(UnlockParticlesPath);

        // Gathers the shard and the texts under one group, so a single 0.3 s fade covers them
        // while the panel's own image, on the root, is left alone.
        var organizer = ShellUi.Stretch(MsLockPanelControl.TextOrganizerChild, root);
        var gt = FadeToShow(organizer, 0.3f);
        ctrl.textOrganizerGt = gt;
        ShellUi.Box("Shard", organizer, ShellUi.Center, new Vector2(0f, 90f), new Vector2(60f, 60f), Teal, ShapeKind.Triangle);
        ctrl.msReqHintText = ShellUi.Label("Hint", organizer, "{Story_Locked}", 28f, Ivory, ShellUi.Center, new Vector2(0f, 10f),
            new Vector2(820f, 48f));
        ShellUi.Label("Need", organizer, "{Story_Shards Needed}", 22f, Ivory with { A = 0.7f }, ShellUi.Center, new Vector2(-60f, -60f),
            new Vector2(400f, 40f), Alignment.MiddleRight);
        ctrl.msReqNumText = ShellUi.Label("Number", organizer, "", 40f, Gold, ShellUi.Center, new Vector2(80f, -60f), new Vector2(140f, 56f),
            Alignment.MiddleLeft);
        return root;
    }

    private static SceneObject UnlockParticlesTemplate()
    {
        var root = Templates.CreateRoot("Ms Unlock Particles");
        var ps = root.AddComponent<Particles>();
        // With no play on activation, no loop and a rate of 0, the system emits nothing by itself.
        // All 160 particles come from BurstOnce, which also destroys the clone afterwards.
        ps.PlayOnActivation = false;
        ps.Loop = false;
        ps.WorldSimulation = true;
        ps.CircleRadius = 2f;
        ps.StartLifetime = new FloatRange(0.6f, 1.4f);
        ps.StartSpeed = new FloatRange(1f, 4f);
        ps.StartSize = new FloatRange(0.05f, 0.16f);
        ps.StartColor = Gold with { A = 0.9f };
        ps.Rate = 0f;
        ps.DrawOrder = 150;
        root.AddComponent<BurstOnce>().count = 160;
        return root;
    }

    private static SceneObject ReceiveItemDialogTemplate()
    {
        var root = Templates.CreateRoot("Receive Item Dialog");
        var rect = root.AddComponent<UiRect>();
        // Anchors at opposite corners with no extra size make the dialog fill its parent at any
        // resolution.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var ctrl = root.AddComponent<ReceiveItemDialogControl>();

        var bg = ShellUi.Stretch("Black Bg", root);
        ShellUi.Fill(bg, new Color(0f, 0f, 0f, 0.6f), raycast: true);
        var bgGt = bg.AddComponent<GeneralTransition>();
        bgGt.scaleA = new Vector3(1f, 0f, 1f);
        bgGt.scaleB = Vector3.One;
        // Begins flattened to zero height, matching scaleA, so the backdrop is unseen until its
        // transition opens it vertically.
        bg.Transform.LocalScale = bgGt.scaleA;
        ctrl.blackBgGt = bgGt;

        var panel = ShellUi.Rect("Panel", root, ShellUi.Center, Vector2.Zero, new Vector2(640f, 520f));
        ShellUi.Fill(panel, Panel, ShapeKind.RoundedRect, 0.08f, raycast: true);
        panel.AddComponent<Outline>().Color = Gold with { A = 0.6f };
        // The length comes from the control's own constant, so code there that relies on it stays
        // in step with the real fade.
        var gt = FadeToShow(panel, ReceiveItemDialogControl.panelFadeDuration);
        // FadeToShow leaves the group visible, so the panel is hidden here to keep it from
        // flashing up before its fade.
        gt.thisCanvasGroup!.Alpha = 0f;
        ctrl.panelGt = gt;
        ShellUi.Label("Header", panel, "{Story_Received}", 28f, Ivory with { A = 0.8f }, new Vector2(0.5f, 1f), new Vector2(0f, -50f),
            new Vector2(560f, 44f));
        ctrl.itemImage = ShellUi.Box("Item Image", panel, ShellUi.Center, new Vector2(0f, 60f), new Vector2(180f, 180f), Color.White,
            ShapeKind.RoundedRect, 0.2f);
        ctrl.itemNameText = ShellUi.Label("Item Name", panel, "", 40f, Gold, ShellUi.Center, new Vector2(0f, -70f), new Vector2(560f, 56f));
        // The sign's box ends at x = 4 and the amount's begins at x = 6, so the left-aligned
        // number grows to the right and stays next to the sign.
        ShellUi.Label("Times", panel, "×", 28f, Ivory, ShellUi.Center, new Vector2(-16f, -125f), new Vector2(40f, 44f), Alignment.MiddleRight);
        ctrl.itemAmountText = ShellUi.Label("Item Amount", panel, "", 28f, Ivory, ShellUi.Center, new Vector2(66f, -125f), new Vector2(120f, 44f),
            Alignment.MiddleLeft);
        // The empty handler is deliberate: one added here would go into the click list shared by
        // all clones. ClickCalls adds the working handler when a clone first runs.
        var close = ShellUi.Button("Close", panel, new Vector2(0f, 56f), new Vector2(220f, 64f), "{Menu_Close}", 28f, Gold, Night, () => { },
            anchor: new Vector2(0.5f, 0f));
        close.SceneObject.AddComponent<ClickCalls>().target = ctrl;
        var drink = ShellUi.Button("Drink Now", panel, new Vector2(0f, 130f), new Vector2(220f, 56f), "{Story_Drink Now}", 22f, Teal, Night,
            () => { }, anchor: new Vector2(0.5f, 0f));
        // Hidden by default; the control keeps the whole object, not just the button, so it can
        // switch it on.
        drink.SceneObject.SetActive(false);
        ctrl.drinkNowBtnGo = drink.SceneObject;
        return root;
    }

    private static SceneObject DialogueOptionTemplate()
    {
        var root = Templates.CreateRoot("Dialogue Option");
        root.AddComponent<UiRect>().SizeDelta = new Vector2(720f, 80f);
        ShellUi.Fill(root, Panel with { A = 0.96f }, ShapeKind.RoundedRect, 0.35f, raycast: true);
        root.AddComponent<Outline>().Color = Gold with { A = 0.55f };
        root.AddComponent<Button>().HighlightedColor = new Color(1.1f, 1.1f, 1.1f, 1f);
        ShellUi.Label("Label", root, "", 28f, Ivory, ShellUi.Center, Vector2.Zero, new Vector2(700f, 80f));
        return root;
    }
}

/// <summary>Records where the chapter menu rests in view, and puts it out of view below the screen until it is called.</summary>
public sealed class ChaptersMenuRest : Component
{
    public StoryManager? manager;

    /// <summary>
    /// Without a manager the menu simply stays where it was built.
    /// </summary>
    protected override void OnFirstFrame()
    {
        if (manager is null)
        {
            return;
        }
        float on = Transform.Position.Y;
        manager.chaptersOnPosY = on;
        // Exactly one screen height lower, converted from pixels to world units because
        // Transform.Position is in the world. With a height of 1080 and 0.01 units per pixel, for
        // example, the menu would wait 10.8 units below its resting place.
        manager.chaptersOffPosY = on - UiScreen.Height * UiScreen.UnitsPerPixel;
        // A menu already called before its first frame is left alone; moving it now would put it
        // out of view while the manager counts it as shown or arriving.
        if (!manager.chaptersOnScreen && !manager.chaptersMovingIn)
        {
            Transform.Position = Transform.Position with { Y = manager.chaptersOffPosY };
        }
    }
}

/// <summary>The received-item dialog's close button: hides its own clone of the dialog (a click list is shared between clones).</summary>
public sealed class ClickCalls : Component
{
    public ReceiveItemDialogControl? target;

    /// <summary>
    /// The target is looked up at the click, not now, and a missing button or target makes this do
    /// nothing.
    /// </summary>
    protected override void OnFirstFrame() => GetComponent<Button>()?.Clicked.Add(() => target?.Hide());
}

/// <summary>Bursts its particles once when it first runs, then removes itself after the longest particle life.</summary>
public sealed class BurstOnce : Component
{
    public int count = 100;

    protected override void OnFirstFrame()
    {
        if (GetComponent<Particles>() is { } ps)
        {
            ps.Play();
            ps.Emit(count);
            // Destroys the whole object, not just this component. The wait covers the
            // longest-lived particle plus a small margin: 1.4 + 0.1 = 1.5 s for the unlock burst.
            // Without Particles nothing is fired and the object stays.
            SceneObject.Destroy(SceneObject, ps.StartLifetime.Max + 0.1f);
        }
    }
}
