/*
 * Builds the objects the main scene changes screens with and stores them in GeneralManager's
 * fields, through which they are shown and moved later. RegisterScreenTemplates has to run before
 * BuildPopups and BuildSwipe, which look their templates up by path, and gm.tsBgGroup has to be
 * set before BuildTitleMenu. The title menu, story, editor, swipe and curtain objects are created
 * once and left inactive. Click handlers call back into the manager or a control, so the builders
 * keep no state of their own.
 */
using System.Numerics;
using Cadenza.Engine;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>The main scene's screen changes: title menu, story and editor screens, swipe, curtains and their templates.</summary>
public static partial class MainScene
{
    public const string SweepGoldPath = "Shell/Sweep Gold";
    public const string SweepIvoryPath = "Shell/Sweep Ivory";
    public const string MetronomePopupPath = "Shell/Metronome Popup";

    /// <summary>Draw order of the performance background, below every world sprite.</summary>
    public const int InGameBgOrder = -100;

    private static readonly Color VelvetDeep = Color.Hex("#5C1520");
    private static readonly Color VelvetLight = Color.Hex("#8E2A38");

    private static void RegisterScreenTemplates()
    {
        Templates.Register(SweepGoldPath, () => Sweep("Sweep Gold", Gold));
        Templates.Register(SweepIvoryPath, () => Sweep("Sweep Ivory", Ivory));
        Templates.Register(MetronomePopupPath, MetronomePopupTemplate);
    }

    /// <summary>A tall cloud of motes that trails behind as it crosses the screen.</summary>
    private static SceneObject Sweep(string name, Color color)
    {
        var root = Templates.CreateRoot(name);
        var ps = root.AddComponent<Particles>();
        ps.PlayOnActivation = false;
        ps.Loop = true;
        // Motes already emitted stay where they were born while the root moves on, which is what
        // draws the trail; simulated locally, the cloud would move as one block.
        ps.WorldSimulation = true;
        ps.CircleRadius = 6f;
        ps.Rate = 900f;
        ps.StartLifetime = new FloatRange(0.9f);
        ps.StartSpeed = new FloatRange(0.2f, 1.2f);
        ps.StartSize = new FloatRange(0.06f, 0.22f);
        ps.StartColor = color with { A = 0.85f };
        // At 900 motes a second, each living 0.9 s, about 810 are alive at once, so this cap isn't
        // reached. Raising the rate or the lifetime past a product of 2000 would reach it.
        ps.MaxParticles = 2000;
        // Under the curtain canvas at 300, so closing curtains cover the sweep.
        ps.DrawOrder = 250;
        return root;
    }

    // ---- title menu, portrait and drifting notes ----

    private static void BuildTitleMenu(SceneObject root, GeneralManager gm)
    {
        var menu = ShellUi.Rect("Title Menu", root, ShellUi.Center, Vector2.Zero, new Vector2(UiScreen.Width, UiScreen.Height));
        var nav = menu.AddComponent<MenuNavigation>();
        nav.onScreenPos = titleMenuOnScreenPos;
        nav.startStandByPos = titleMenuStartStandByPos;
        nav.endStandByPos = titleMenuEndStandByPos;
        nav.smoothMove = titleMenuSmoothMove;
        // Finds the navigation again on each click through the current manager. If the manager or
        // its menu is missing this gives null, and the click does nothing.
        static MenuNavigation? Nav() => GeneralManager.gManager?.titleMenu?.GetComponent<MenuNavigation>();
        // A level opens at its first row; "Back" is the last row of every level and returns to the button that
        // opened it.
        (string Key, Action Click)[][] levels =
        {
            new (string, Action)[]
            {
                ("{Menu_Story}", () => Nav()?.OpenLevel((int)MenuNavigation.MenuLevel.Story)),
                ("{Menu_Free Play}", () => Nav()?.OpenLevel((int)MenuNavigation.MenuLevel.FreePlay)),
                ("{Menu_Options}", () => GeneralManager.gManager?.ToggleOptionsInTitle()),
                ("{Menu_Quit}", nav.QuitGame),
            },
            new (string, Action)[]
            {
                ("{Menu_Story}", () => GeneralManager.gManager?.EnterStoryMap()),
                ("{Menu_Back}", () => Nav()?.GoBack()),
            },
            new (string, Action)[]
            {
                ("{Menu_Free Play}", EnterConcertHall),
                ("{Menu_Custom Play}", () => FromTitleMenu(g => g.EnterCustomPlay())),
                ("{Menu_Back}", () => Nav()?.GoBack()),
            },
        };
        // For each level, the row of the top menu that opens it: Story is row 0 and Free Play is
        // row 1. The first entry belongs to the top level, which no row opens. Reordering the top
        // rows means changing this too. The levels, column names and this list share one index,
        // which has to agree with the MenuLevel values cast to int above.
        nav.openerRowList = new[] { 0, 0, 1 };
        string[] columnNames = { "Top", "Story", "Free Play" };
        nav.menuList = new SceneObject?[levels.Length];
        nav.btnNumberList = new int[levels.Length];
        // Reference pixels per world unit at the resting camera.
        float rowPixels = MenuNavigation.RowSpacing * (UiScreen.Height / 2f) / cameraSize;
        for (int level = 0; level < levels.Length; level++)
        {
            var column = ShellUi.Rect(columnNames[level], menu, ShellUi.Center, Vector2.Zero, new Vector2(520f, 120f));
            var rows = levels[level];
            for (int i = 0; i < rows.Length; i++)
            {
                // Row 0 sits at the column's centre and row i lies i spacings below it. Half the
                // screen's height shows cameraSize world units, so rowPixels is MenuNavigation's
                // own row spacing in pixels; a separate number here would let the buttons and the
                // navigation drift apart. The object's name is the label key without its braces:
                // "{Menu_Back}" gives "Menu_Back".
                var b = ShellUi.Button(rows[i].Key.Trim('{', '}'), column, new Vector2(0f, -i * rowPixels), new Vector2(460f, 92f), rows[i].Key,
                    32f, Panel with { A = 0.94f }, Ivory, rows[i].Click);
                b.SceneObject.AddComponent<Outline>().Color = Gold with { A = 0.55f };
                b.DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.4f);
                // The parent of the two marks takes its name from MenuButtonControl's constant and
                // isn't assigned to any field of the control below, so keep the constant here.
                var info = ShellUi.Rect(MenuButtonControl.InfoChildName, b.SceneObject, ShellUi.Center, Vector2.Zero, new Vector2(460f, 92f));
                foreach (int side in new[] { -1, 1 })
                {
                    var mark = ShellUi.Box("Mark", info, ShellUi.Center, new Vector2(side * 262f, 0f), new Vector2(26f, 22f), Gold, ShapeKind.Triangle);
                    // Turns each triangle a quarter so its upward tip faces the button: +90
                    // degrees about Z points the right-hand mark left, and -90 degrees points the
                    // left-hand mark right.
                    mark.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * MathF.PI / 2f);
                }
                info.SetActive(false);
                var control = b.SceneObject.AddComponent<MenuButtonControl>();
                control.m_menuNavigation = nav;
                control.thisBtn = b;
                control.fadeGroup = b.SceneObject.AddComponent<UiGroup>();
            }
            // The columns share the same centre, so each is switched off by itself as well as
            // through the menu; otherwise showing the menu would show the three levels on top of
            // each other.
            column.SetActive(false);
            nav.menuList[level] = column;
            nav.btnNumberList[level] = rows.Length;
        }
        menu.SetActive(false);
        gm.titleMenu = menu;

        // The portraits on the stage: the first walks in on the left while the title menu is shown; in a
        // performance the accompanist's portrait walks in there too.
        var stage = gm.tsBgGroup;
        // Indexed by character number, so it is one longer than the highest number and slots
        // without a portrait stay null. Characters 1 and 3, for example, would give four slots
        // with 0 and 2 empty. An empty character list would make Max throw.
        gm.charPortrait = new PortraitControl?[portraitChars.Max() + 1];
        foreach (int c in portraitChars)
        {
            // If a picture can't be loaded, a plain rounded rectangle takes its place, so the
            // portrait is created either way. Its 3 by 4.5 has the same proportions as the 4.2 by
            // 6.3 set below.
            var sil = Content.TryLoad<Sprite>(PortraitArt.SilhouettePath(c)) ?? Sprite.Shape(ShapeKind.RoundedRect, 0.3f, 3f, 4.5f);
            var full = Content.TryLoad<Sprite>(PortraitArt.FullColorPath(c)) ?? Sprite.Shape(ShapeKind.RoundedRect, 0.3f, 3f, 4.5f);
            var pattern = Sprite.Shape(ShapeKind.Circle, 0f, 5.4f, 5.4f);
            string name = c == 1 ? "Title Portrait" : "Portrait " + NumberText.Int(c);
            var portrait = PortraitControl.Create(name, stage, sil, full, pattern, onScreenX: -4.6f, offScreenX: -13f, y: -0.7f);
            var size = new Vector2(4.2f, 6.3f);
            // The silhouette and the full-colour child get one size, so they line up whatever the
            // dimensions of the pictures they were loaded from.
            portrait.GetComponent<SpriteVisual>()!.Size = size;
            portrait.SceneObject.Find(PortraitControl.FullColorChildName)!.GetComponent<SpriteVisual>()!.Size = size;
            // Gold but fully transparent: the pattern can't be seen until its alpha is raised.
            portrait.pattern!.Color = Gold.WithAlpha(0f);
            gm.charPortrait[c] = portrait;
        }

        var notes = SceneObject.Create<Particles>("Title Notes", stage);
        notes.Transform.Position = new Vector3(0f, -6.5f, 0f);
        notes.PlayOnActivation = false;
        notes.CircleRadius = 9f;
        // Six a second, each living 6 to 9 s, settles at about 45 notes alive at a time.
        notes.Rate = 6f;
        notes.StartLifetime = new FloatRange(6f, 9f);
        notes.StartSpeed = new FloatRange(0.3f, 0.7f);
        notes.StartSize = new FloatRange(0.05f, 0.12f);
        notes.StartColor = Gold with { A = 0.45f };
        notes.Gravity = -0.05f;
        notes.DrawOrder = -5;
        gm.bgNotesPs = notes;
    }

    // ---- the story map: the campus at night; the story fills it in ----

    private static void BuildStoryScreen(SceneObject root, GeneralManager gm)
    {
        var story = ShellUi.Stretch("Story Canvas", root);
        // Covers the whole screen and takes raycasts, so a click that misses the story's own
        // buttons stops here and doesn't reach the screens behind.
        ShellUi.Fill(story, Night, raycast: true);
        var map = ShellUi.Stretch("Campus Map", story);
        ShellUi.Box("Ground", map, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(UiScreen.Width, 220f), Panel);
        ShellUi.Box("Path", map, new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(180f, 220f), Ivory with { A = 0.08f });
        (string Name, float X, float W, float H)[] halls =
        {
            ("Practice Rooms", -560f, 380f, 300f), ("Concert Hall", 0f, 520f, 420f), ("Library", 560f, 360f, 260f),
        };
        foreach (var (name, x, w, h) in halls)
        {
            // The pivot is at the bottom centre, so y 220, the ground's height, is the foot of
            // each hall however tall it is.
            var hall = ShellUi.Rect(name, map, new Vector2(0.5f, 0f), new Vector2(x, 220f), new Vector2(w, h), new Vector2(0.5f, 0f));
            ShellUi.Fill(hall, Panel with { A = 1f }, ShapeKind.RoundedRect, 0.06f);
            hall.AddComponent<Outline>().Color = Gold with { A = 0.3f };
            for (int i = 0; i < 3; i++)
            {
                // The three windows sit at -0.28, 0 and 0.28 of the hall's width from its middle,
                // so they spread with it: for the 520-wide Concert Hall that is -145.6, 0 and
                // 145.6.
                ShellUi.Box("Window " + i, hall, new Vector2(0.5f, 0.6f), new Vector2((i - 1) * w * 0.28f, 0f), new Vector2(36f, 54f),
                    Gold with { A = 0.7f }, ShapeKind.RoundedRect, 0.3f);
            }
        }
        ShellUi.Box("Moon", map, new Vector2(0.8f, 0.82f), Vector2.Zero, new Vector2(90f, 90f), Ivory with { A = 0.85f }, ShapeKind.Circle);
        // The map is hidden apart from its canvas. The name panel is a child of the canvas and not
        // of the map, so it can be shown while the map is off.
        map.SetActive(false);
        gm.campusMap = map;
        BackButton(story, () => GeneralManager.gManager?.LeaveStoryMap());
        BuildNameField(story, gm);
        story.SetActive(false);
        gm.storyCanvas = story;
    }

    /// <summary>The player-name panel the first movement opens: the field with its censor, a random name, confirm.</summary>
    private static void BuildNameField(SceneObject story, GeneralManager gm)
    {
        var panel = ShellUi.Rect("Name Panel", story, ShellUi.Center, new Vector2(0f, 60f), new Vector2(900f, 380f));
        ShellUi.Fill(panel, Panel with { A = 0.97f }, ShapeKind.RoundedRect, 0.08f, raycast: true);
        panel.AddComponent<Outline>().Color = Gold with { A = 0.6f };
        ShellUi.Label("Header", panel, "{Story_Name Title}", 36f, Gold, ShellUi.Center, new Vector2(0f, 130f), new Vector2(800f, 56f));
        var field = EditorTemplates.Field("Name Field", panel, new Vector2(0f, 30f), 520f, ContentType.Standard, ShellUi.Center);
        // With the pivot in the middle, (0, 30) is the field's centre, which keeps it in line with
        // the header and the buttons around it.
        field.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        field.CharacterLimit = nameCharacterLimit;
        var control = field.AddComponent<InputFieldControl>();
        control.selectOnEnable = true;
        control.panel = panel;
        var censor = field.AddComponent<InputFieldCensor>();
        // The word lists are read once, as the screen is built, and have to be in place before the
        // change handler below first runs.
        censor.bannedWordsFiles = InputFieldCensor.LoadBannedWordFiles();
        // The field's edit binding: a banned word is replaced as soon as it is typed.
        field.Changed.Add(_ => censor.CheckAndReplaceBannedWords());
        // The button's click is a method of the control, so the control has to be created first.
        // The button itself is also handed back to the control.
        control.nameRandomizerBtn = ShellUi.Button("Random Name", panel, new Vector2(-170f, -110f), new Vector2(300f, 72f), "{Story_Random Name}",
            28f, Panel, Ivory, control.NameRandomizer);
        var refused = ShellUi.Label("Refused", panel, "{Story_Name Refused}", 24f, Velvet, ShellUi.Center, new Vector2(0f, -35f),
            new Vector2(800f, 40f));
        refused.SceneObject.SetActive(false);
        // The notice starts hidden, and the control gets the object so that it can switch it on.
        control.refusedNotice = refused.SceneObject;
        ShellUi.Button("Confirm", panel, new Vector2(170f, -110f), new Vector2(300f, 72f), "{Menu_Confirm}", 28f, Gold, Night, control.ConfirmName);
        panel.SetActive(false);
        gm.nameFieldPanel = panel;
    }

    // ---- the editor screen: the editor brings its own panel; this one always leads back ----

    private static void BuildEditorScreen(SceneObject root, GeneralManager gm)
    {
        // Behind the world: the keyboard and the rolls draw over it.
        var back = SceneObject.Create<Canvas>("In-Game Bg Canvas");
        back.DrawOrder = InGameBgOrder;
        var inGame = ShellUi.Stretch("In-Game Bg", back.SceneObject);
        ShellUi.Fill(inGame, Night);
        for (int i = 0; i < 5; i++)
        {
            ShellUi.Box("Staff " + i, inGame, ShellUi.Center, new Vector2(0f, -96f + i * 48f), new Vector2(UiScreen.Width, 2f), Ivory with { A = 0.12f });
        }
        inGame.SetActive(false);
        // The manager gets the panel and not its canvas; the canvas stays active, so switching
        // this one object is enough to show the background.
        gm.inGameBgGroup = inGame;

        var editor = ShellUi.Stretch("Editor Screen", root);
        // At the right under the editor's tool bars, which fill the top once a clip is in.
        var topRight = new Vector2(1f, 1f);
        foreach (var (name, x, label, face, ink, click) in new (string, float, string, Color, Color, Action)[]
        {
            ("Back", -48f, "{Menu_Back}", Gold, Night, gm.ExitEditor),
            ("Options", -268f, "{Menu_Options}", Velvet, Ivory, PauseMenu.OpenOptionsInEditor),
        })
        {
            var b = ShellUi.Button(name, editor, new Vector2(x, -130f), new Vector2(200f, 64f), label, 28f, face, ink, click, topRight);
            // Measured from the top right corner, x is now the button's right side. Back covers
            // -248 to -48 and Options -468 to -268, which leaves a gap of 20 between them; a wider
            // button needs a new x for its neighbour.
            b.GetComponent<UiRect>()!.Pivot = topRight;
        }
        editor.SetActive(false);
        gm.editorPanel = editor;
    }

    /// <summary>
    /// Puts the button's top left corner 48 pixels in from the parent's left and top edges. It also
    /// adds a BackKey, which the editor's Back button doesn't get.
    /// </summary>
    private static void BackButton(SceneObject parent, Action click)
    {
        var b = ShellUi.Button("Back", parent, new Vector2(48f, -48f), new Vector2(200f, 64f), "{Menu_Back}", 28f, Gold, Night, click,
            anchor: new Vector2(0f, 1f));
        b.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);
        b.SceneObject.AddComponent<BackKey>();
    }

    // ---- blocker and metronome pop-ups ----

    private static void BuildPopups(SceneObject root, GeneralManager gm)
    {
        var container = ShellUi.Rect("Metronome Popups", root, new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(320f, 120f));
        gm.mnAnimContainer = container;
        // Only the template and the container are handed over; no pop-up is placed on the screen
        // here.
        gm.mnAnimTemplate = Templates.Get(MetronomePopupPath);

        var blocker = ShellUi.Stretch("Input Blocker", root);
        // Alpha 0 with raycasts on: while active, the blocker stops clicks without showing
        // anything.
        ShellUi.Fill(blocker, new Color(0f, 0f, 0f, 0f), raycast: true);
        blocker.SetActive(false);
        gm.raycastBlocker = blocker;
    }

    /// <summary>A piece menu opens from the title menu, which slides away under it.</summary>
    // The hall's flowchart leaves the title menu and opens free play, with the first visit's tutorial.
    private static void EnterConcertHall()
    {
        // Unlike FromTitleMenu, this doesn't call LeaveTitleMenu itself, because the story
        // manager's call takes over the whole change. Without a story manager the click only logs
        // a warning and the title menu stays open.
        if (StoryManager.sManager is { } sm)
        {
            sm.EnterConcertHallFromMainMenu();
        }
        else
        {
            Log.Warning("No story manager to enter the concert hall from the title menu");
        }
    }

    /// <summary>
    /// Leaves the title menu before running the given step, both on the same manager, so callers
    /// pass only the step that enters the new screen. With no manager, neither happens.
    /// </summary>
    private static void FromTitleMenu(Action<GeneralManager> enter)
    {
        if (GeneralManager.gManager is { } gm)
        {
            gm.LeaveTitleMenu();
            enter(gm);
        }
    }

    private static SceneObject MetronomePopupTemplate()
    {
        var root = Templates.CreateRoot("Metronome Popup");
        var rect = root.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(300f, 110f);
        ShellUi.Fill(root, Panel with { A = 0.95f }, ShapeKind.RoundedRect, 0.4f);
        root.AddComponent<Outline>().Color = Gold with { A = 0.5f };
        ShellUi.Box("Body", root, ShellUi.Center, new Vector2(-60f, -4f), new Vector2(64f, 80f), Ivory, ShapeKind.Triangle);
        // A tiny rect at the needle's foot: the needle is its child, 70 long with its centre 34
        // up, so turning this rect swings the needle about its lower end instead of its middle.
        var pivot = ShellUi.Rect("Needle Pivot", root, ShellUi.Center, new Vector2(-60f, -30f), new Vector2(4f, 4f));
        ShellUi.Box("Needle", pivot, ShellUi.Center, new Vector2(0f, 34f), new Vector2(5f, 70f), Gold, ShapeKind.RoundedRect, 0.5f);
        var popup = root.AddComponent<MetronomePopup>();
        popup.needle = pivot.Transform;
        popup.bpmText = ShellUi.Label("Bpm", root, "", 28f, Ivory, ShellUi.Center, new Vector2(50f, 0f), new Vector2(160f, 50f));
        var group = root.AddComponent<UiGroup>();
        group.Alpha = 0f;
        var gt = root.AddComponent<GeneralTransition>();
        gt.thisCanvasGroup = group;
        gt.isLocalPos = true;
        // A is 40 below the resting place and transparent, B is at rest and opaque, so a move from
        // A to B rises and fades in together. Both are local positions, relative to whatever
        // parent the pop-up is put under.
        gt.posA = new Vector3(0f, -40f, 0f);
        gt.posB = Vector3.Zero;
        gt.alphaA = 0f;
        gt.alphaB = 1f;
        return root;
    }

    // ---- the swipe: a panel with shaped edges that crosses right to left ----

    private static void BuildSwipe(SceneObject root, GeneralManager gm)
    {
        var swipe = ShellUi.Rect("Swipe", root, ShellUi.Center, Vector2.Zero, new Vector2(UiScreen.Width, UiScreen.Height));
        ShellUi.Fill(swipe, Panel, raycast: true);
        for (int i = 0; i < 5; i++)
        {
            ShellUi.Box("Staff " + i, swipe, ShellUi.Center, new Vector2(0f, -96f + i * 48f), new Vector2(UiScreen.Width, 3f), Gold with { A = 0.22f });
        }
        foreach (var (side, anchor, pivot) in new[] { ("Left", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f)), ("Right", new Vector2(1f, 0.5f), new Vector2(0f, 0.5f)) })
        {
            // The pivot is on the side opposite the anchor, so each strip lies outside the panel:
            // the left one's right side touches the panel's left side. The swipe is therefore 240
            // wider than the screen in all.
            var edge = ShellUi.Rect(side, swipe, anchor, Vector2.Zero, new Vector2(120f, UiScreen.Height), pivot);
            ShellUi.Fill(edge, Panel with { A = 0.55f });
            // The trim goes on the strip's inner side, where it meets the panel: the right side
            // (1) of the left strip and the left side (0) of the right one.
            float trimX = side == "Left" ? 1f : 0f;
            ShellUi.Box("Trim", edge, new Vector2(trimX, 0.5f), Vector2.Zero, new Vector2(6f, UiScreen.Height), Gold);
        }
        var gt = swipe.AddComponent<GeneralTransition>();
        gt.isLocalPos = true;
        // Waits two screen widths to the right. The panel's left side is then one full width past
        // the screen's right edge, which leaves room for the 120-wide strip to stay out of sight
        // as well. The transition's end positions aren't set here.
        swipe.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(UiScreen.Width * 2f, 0f);
        swipe.SetActive(false);
        gm.fstSwipeGt = gt;
        // Gold comes first and ivory second. The lookups are taken as non-null, which holds only
        // once RegisterScreenTemplates has run.
        gm.fstParticles = new[] { Templates.Get(SweepGoldPath)!, Templates.Get(SweepIvoryPath)! };
    }

    // ---- curtains and the editor's turning panels, above everything ----

    private static void BuildCurtainCanvas(GeneralManager gm)
    {
        var canvas = SceneObject.Create<Canvas>("Curtain Canvas");
        // Above the sweeps at 250, and below the piece title at 305 and the report at 310, which
        // have to show over closed curtains.
        canvas.DrawOrder = 300;
        var root = canvas.SceneObject;
        // The last argument is the side, -1 for left and 1 for right; both helpers mirror their
        // layout by its sign.
        gm.leftCurtain = Curtain("Left Curtain", root, -1);
        gm.rightCurtain = Curtain("Right Curtain", root, 1);
        gm.gt_leftCurtainRotation = TurningPanel("Left Editor Panel", root, -1);
        gm.gt_rightCurtainRotation = TurningPanel("Right Editor Panel", root, 1);
    }

    /// <summary>
    /// One half of the stage curtain: velvet with folds, a gold trim down the meeting edge and a fringe at the
    /// hem. It slides in from its side; at rest it waits just off screen, hidden.
    /// </summary>
    private static SceneObject Curtain(string name, SceneObject parent, int side)
    {
        float half = UiScreen.Width / 2f;
        // Pivot on the meeting edge, so local x 0 is closed and ±960 is open.
        var c = ShellUi.Rect(name, parent, ShellUi.Center, Vector2.Zero, new Vector2(half, UiScreen.Height), new Vector2(side < 0 ? 1f : 0f, 0.5f));
        ShellUi.Fill(c, Velvet, raycast: true);
        const int folds = 6;
        float foldW = half / folds;
        for (int i = 0; i < folds; i++)
        {
            // Each fold: a dark crease and a lit ridge beside it.
            float x = side < 0 ? -half + (i + 0.5f) * foldW : (i + 0.5f) * foldW;
            // x is the fold's centre measured from the meeting edge, to which both strips are
            // anchored. With a half width of 960 a fold is 160 wide, so x runs from -880 to -80 on
            // the left curtain and from 80 to 880 on the right. The crease is shifted 40 to the
            // left and the ridge 28.8 to the right on both curtains, so the light seems to come
            // from one direction instead of being mirrored.
            ShellUi.Box("Crease " + i, c, new Vector2(side < 0 ? 1f : 0f, 0.5f), new Vector2(x - foldW * 0.25f, 0f), new Vector2(foldW * 0.32f, UiScreen.Height), VelvetDeep with { A = 0.75f });
            ShellUi.Box("Ridge " + i, c, new Vector2(side < 0 ? 1f : 0f, 0.5f), new Vector2(x + foldW * 0.18f, 0f), new Vector2(foldW * 0.14f, UiScreen.Height), VelvetLight with { A = 0.6f });
        }
        var edgeAnchor = new Vector2(side < 0 ? 1f : 0f, 0.5f);
        ShellUi.Box("Trim", c, edgeAnchor, Vector2.Zero, new Vector2(14f, UiScreen.Height), Gold);
        // Shifted by the trim's width away from the meeting edge: -14 on the left curtain and 14
        // on the right.
        ShellUi.Box("Trim Shade", c, edgeAnchor, new Vector2(side * 14f, 0f), new Vector2(8f, UiScreen.Height), VelvetDeep);
        ShellUi.Box("Fringe", c, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(half, 28f), Gold with { A = 0.9f });
        ShellUi.Box("Fringe Line", c, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(half, 4f), VelvetDeep);
        // Parks the curtain one curtain width out on its own side. With a 1920-wide screen the
        // left one covers -1920 to -960 and so ends exactly at the screen's edge.
        c.Transform.LocalPosition = new Vector3(side * half, 0f, 0f);
        c.SetActive(false);
        return c;
    }

    /// <summary>A half-screen panel hinged at a top corner: turned up off screen at A, hanging over its half at B.</summary>
    private static GeneralTransition TurningPanel(string name, SceneObject parent, int side)
    {
        var corner = new Vector2(side < 0 ? 0f : 1f, 1f);
        // The top outer corner is both anchor and pivot, so the panel turns about the corner of
        // the screen. The extra 4 pixels carry each panel past the middle; with both down they
        // overlap by 8 and leave no slit between them.
        var p = ShellUi.Rect(name, parent, corner, Vector2.Zero, new Vector2(UiScreen.Width / 2f + 4f, UiScreen.Height), corner);
        ShellUi.Fill(p, Panel, raycast: true);
        p.AddComponent<Outline>().Color = Gold with { A = 0.6f };
        ShellUi.Box("Edge", p, new Vector2(side < 0 ? 1f : 0f, 0.5f), Vector2.Zero, new Vector2(8f, UiScreen.Height), Gold);
        var gt = p.AddComponent<GeneralTransition>();
        gt.isLocalRot = true;
        // Turned +90 degrees, the left panel's long side runs right along the top of the screen
        // and its width points up, out of view. The right panel mirrors this with -90.
        gt.rotA = new Vector3(0f, 0f, side < 0 ? 90f : -90f);
        gt.rotB = Vector3.Zero;
        // One value sets both durations, so turning down and turning back up take the same time.
        gt.durationRotateToB = gt.durationRotateToA = editorPanelTurnTime;
        gt.disableOnceRotateToA = true;
        // Put at the A end by hand and hidden, so the first turn to B starts from off screen;
        // otherwise the panel would stand unrotated over its half.
        p.Transform.LocalEulerAngles = gt.rotA;
        p.SetActive(false);
        return gt;
    }
}
