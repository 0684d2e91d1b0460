using System.Collections;
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Platform;
using Cadenza.Game.Scenes;

namespace Cadenza.Game;

/// <summary>The archive panel's UI: welcome line, category column, content column, and the module templates.</summary>
public static class ArchiveScreen
{
    public const string TestSceneName = "ArchiveTest";
    private const float CellHeight = 44f;

    /// <summary>Builds the panel under parent (a stretched canvas rect); the viewer is on the returned panel object.</summary>
    public static ArchiveViewer Build(SceneObject parent)
    {
        var panel = ShellUi.Stretch("Archive Panel", parent);
        ShellUi.Fill(panel, MainSceneValues.Night, raycast: true);
        var fade = panel.AddComponent<UiGroup>();
        fade.Alpha = 1f;
        var viewer = panel.AddComponent<ArchiveViewer>();

        // Welcome line across the top.
        var welcome = ShellUi.Box("Welcome Message", panel, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(900f, 70f),
            new Color(1f, 1f, 1f, 0.08f), ShapeKind.RoundedRect).SceneObject;
        ShellUi.Label("Greeting", welcome, "{Archive_Welcome}", 26f, MainSceneValues.Ivory, new Vector2(0.5f, 0.5f),
            new Vector2(-120f, 0f), new Vector2(420f, 60f), Alignment.MiddleRight);
        viewer.welcomeMessageUserText = ShellUi.Label("User Name", welcome, "", 26f, MainSceneValues.Gold, new Vector2(0.5f, 0.5f),
            new Vector2(220f, 0f), new Vector2(260f, 60f), Alignment.MiddleLeft);
        viewer.welcomeMessageStayTime = 3f;

        // Categories on the left, content on the right, both stacking their children.
        var categories = ShellUi.Rect("Category Container", panel, new Vector2(0f, 1f), new Vector2(60f, -130f), new Vector2(420f, 820f),
            new Vector2(0f, 1f));
        Stack(categories, 10f);
        viewer.categoryContainer = categories;
        var content = ShellUi.Rect("Content Container", panel, new Vector2(1f, 1f), new Vector2(-60f, -130f), new Vector2(1320f, 820f),
            new Vector2(1f, 1f));
        Stack(content, 16f);
        viewer.contentContainer = content;

        var templates = new SceneObject("Archive Templates", panel);
        templates.SetActive(false);
        viewer.categoryBtnTemplate = CategoryButton(templates);
        viewer.entryBtnTemplate = EntryButton(templates);
        viewer.textModuleTemplate = TextModule(templates);
        viewer.pictureModuleTemplate = PictureModule(templates);
        viewer.audioModuleTemplate = AudioModule(templates);
        viewer.chartModuleTemplate = ChartModule(templates);
        viewer.gridCellTemplate = GridCell(templates);
        return viewer;
    }

    private static void Stack(SceneObject o, float spacing)
    {
        var v = o.AddComponent<VerticalLayout>();
        v.Spacing = spacing;
        v.ControlChildWidth = true;
        v.ControlChildHeight = false;
        v.ChildAlignment = Alignment.UpperLeft;
    }

    private static SceneObject CategoryButton(SceneObject templates)
    {
        var group = ShellUi.Rect("Category", templates, new Vector2(0f, 1f), Vector2.Zero, new Vector2(420f, 60f), new Vector2(0f, 1f));
        Stack(group, 6f);
        group.AddComponent<SizeFitter>().Vertical = FitMode.PreferredSize;
        var ctrl = group.AddComponent<ArchiveCategoryBtnControl>();
        var button = ShellUi.Button("Category Button", group, Vector2.Zero, new Vector2(420f, 60f), "", 26f,
            new Color(1f, 1f, 1f, 0.12f), MainSceneValues.Ivory, ctrl.ToggleToExpand);
        ctrl.btnName = button.SceneObject.Find("Label")?.GetComponent<Text>();
        var icon = ShellUi.Box("Expand Icon", button.SceneObject, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(20f, 18f),
            MainSceneValues.Gold, ShapeKind.Triangle).SceneObject;
        var gt = icon.AddComponent<GeneralTransition>();
        gt.durationRotateToA = gt.durationRotateToB = 0.2f;
        ctrl.expandIconGt = gt;
        var entries = ShellUi.Rect("Entry Container", group, new Vector2(0f, 1f), Vector2.Zero, new Vector2(420f, 0f), new Vector2(0f, 1f));
        Stack(entries, 4f);
        entries.AddComponent<SizeFitter>().Vertical = FitMode.PreferredSize;
        ctrl.entryContainer = entries;
        return group;
    }

    private static SceneObject EntryButton(SceneObject templates)
    {
        var o = ShellUi.Rect("Entry", templates, new Vector2(0f, 1f), Vector2.Zero, new Vector2(400f, 48f), new Vector2(0f, 1f));
        ShellUi.Fill(o, new Color(1f, 1f, 1f, 0.06f), ShapeKind.RoundedRect, 0.3f, raycast: true);
        var button = o.AddComponent<Button>();
        var ctrl = o.AddComponent<ArchiveEntryBtnControl>();
        // Both run on a click: mark the button, then show the entry.
        button.Clicked.Add(ctrl.PassEntryBtnParam);
        button.Clicked.Add(ctrl.PassContentParam);
        ctrl.btnName = ShellUi.Label("Label", o, "{Archive_Locked}", 22f, MainSceneValues.Ivory, ShellUi.Center, Vector2.Zero,
            new Vector2(380f, 48f));
        return o;
    }

    private static SceneObject TextModule(SceneObject templates)
    {
        var o = ShellUi.Rect("Text Module", templates, new Vector2(0f, 1f), Vector2.Zero, new Vector2(1320f, 120f), new Vector2(0f, 1f));
        var t = ShellUi.Label("Text", o, "", 24f, MainSceneValues.Ivory, ShellUi.Center, Vector2.Zero, new Vector2(1300f, 120f),
            Alignment.UpperLeft);
        t.Wrap = true;
        return o;
    }

    private static SceneObject PictureModule(SceneObject templates)
    {
        var o = ShellUi.Rect("Picture Module", templates, new Vector2(0f, 1f), Vector2.Zero, new Vector2(1320f, 320f), new Vector2(0f, 1f));
        ShellUi.Box("Picture", o, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(320f, 320f), Color.White);
        return o;
    }

    private static SceneObject AudioModule(SceneObject templates)
    {
        var o = ShellUi.Rect("Audio Module", templates, new Vector2(0f, 1f), Vector2.Zero, new Vector2(1320f, 60f), new Vector2(0f, 1f));
        var source = o.AddComponent<AudioSource>();
        ShellUi.Button("Play", o, new Vector2(40f, 0f), new Vector2(64f, 48f), ">", 24f, MainSceneValues.Gold, MainSceneValues.Night,
            () =>
            {
                if (source.IsPlaying)
                {
                    source.Stop();
                }
                else
                {
                    source.Play();
                }
            }, new Vector2(0f, 0.5f));
        return o;
    }

    private static SceneObject ChartModule(SceneObject templates)
    {
        var o = ShellUi.Rect("Chart Module", templates, new Vector2(0f, 1f), Vector2.Zero, new Vector2(1320f, CellHeight), new Vector2(0f, 1f));
        var grid = o.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(200f, CellHeight);
        return o;
    }

    private static SceneObject GridCell(SceneObject templates)
    {
        var o = ShellUi.Rect("Grid Cell", templates, new Vector2(0f, 1f), Vector2.Zero, new Vector2(200f, CellHeight), new Vector2(0f, 1f));
        ShellUi.Fill(o, new Color(1f, 1f, 1f, 0.05f));
        ShellUi.Label("Text", o, "", 20f, MainSceneValues.Ivory, ShellUi.Center, Vector2.Zero, new Vector2(200f, CellHeight));
        return o;
    }

    public static void RegisterTestScene() => SceneManager.Register(TestSceneName, BuildTestScene);

    /// <summary>"ArchiveTest": the archive panel on its own with a new player's data, opened at once.</summary>
    private static IEnumerable BuildTestScene(SceneBuild build)
    {
        var cam = SceneObject.Create<Camera>("Main Camera");
        cam.Size = MainSceneValues.cameraSize;
        cam.Background = MainSceneValues.Night;
        SceneObject.Create<TranslationEngine>("CsvTranslator");
        var dm = SceneObject.Create<DataManager>("DataManager");
        dm.saveFileName = "ArchiveTest.sav";
        var canvas = SceneObject.Create<Canvas>("Archive Test Canvas");
        canvas.DrawOrder = 100;
        var root = ShellUi.Stretch("Archive Canvas", canvas.SceneObject);
        var viewer = Build(root);
        root.AddComponent<TranslateOnStart>();
        viewer.InitializeWelcomeMessage();
        viewer.ClearContent();
        viewer.LoadCategoryBtn();
        yield break;
    }
}
