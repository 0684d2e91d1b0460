using System.Collections;
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Platform;
using Cadenza.Game.Scenes;

namespace Cadenza.Game;

/// <summary>An archive audio block: its button plays and stops the clip its own source holds.</summary>
public sealed class ArchiveAudioModule : Component
{
    public void TogglePlay()
    {
        if (GetComponent<AudioSource>() is not { } source)
        {
            return;
        }
        if (source.IsPlaying)
        {
            source.Stop();
        }
        else
        {
            source.Play();
        }
    }
}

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
        // The panel fades in (to B) when opened and out (to A) when closed, and is put away once out.
        var panelGt = panel.AddComponent<GeneralTransition>();
        panelGt.thisCanvasGroup = fade;
        panelGt.alphaA = 0f;
        panelGt.alphaB = 1f;
        panelGt.durationFadeToA = panelGt.durationFadeToB = PanelFadeDuration;
        panelGt.disableOnceFadeToA = true;
        var viewer = panel.AddComponent<ArchiveViewer>();

        BuildWelcome(panel, viewer);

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

    public const float PanelFadeDuration = 0.4f;

    /// <summary>
    /// The welcome box opens from a thin line (A) to its full height (B) while two gold bands slide in from the
    /// screen edges, and closes again after its stay.
    /// </summary>
    private static void BuildWelcome(SceneObject panel, ArchiveViewer viewer)
    {
        var welcome = ShellUi.Box("Welcome Message", panel, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(900f, 70f),
            new Color(1f, 1f, 1f, 0.08f), ShapeKind.RoundedRect).SceneObject;
        ShellUi.Label("Greeting", welcome, "{Archive_Welcome}", 26f, MainSceneValues.Ivory, new Vector2(0.5f, 0.5f),
            new Vector2(-120f, 0f), new Vector2(420f, 60f), Alignment.MiddleRight);
        viewer.welcomeMessageUserText = ShellUi.Label("User Name", welcome, "", 26f, MainSceneValues.Gold, new Vector2(0.5f, 0.5f),
            new Vector2(220f, 0f), new Vector2(260f, 60f), Alignment.MiddleLeft);
        viewer.welcomeMessageStayTime = 3f;
        var gt = welcome.AddComponent<GeneralTransition>();
        gt.isLocalScale = true;
        gt.scaleA = new Vector3(1f, 0.05f, 1f);
        gt.scaleB = Vector3.One;
        gt.durationResizeToA = gt.durationResizeToB = 0.4f;
        welcome.Transform.LocalScale = gt.scaleA;
        viewer.welcomeMessageGt = gt;
        viewer.welcomeUpperTextureGt = Band("Welcome Upper", panel, -28f, -1f);
        viewer.welcomeLowerTextureGt = Band("Welcome Lower", panel, -92f, 1f);
    }

    /// <summary>A thin gold band at height y below the top, resting off screen on one side (A) and in view (B).</summary>
    private static GeneralTransition Band(string name, SceneObject panel, float y, float side)
    {
        var band = ShellUi.Box(name, panel, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(900f, 3f),
            MainSceneValues.Gold with { A = 0.7f }).SceneObject;
        var gt = band.AddComponent<GeneralTransition>();
        gt.isLocalPos = true;
        gt.durationMoveToA = gt.durationMoveToB = 0.6f;
        // The panel fills the screen: its top edge is half the screen's height above its centre.
        gt.posB = new Vector3(0f, UiScreen.Height / 2f + y, 0f);
        gt.posA = gt.posB + new Vector3(side * UiScreen.Width, 0f, 0f);
        band.Transform.LocalPosition = gt.posA;
        return gt;
    }

    /// <summary>A column of children at their own widths, top left first.</summary>
    private static void Stack(SceneObject o, float spacing)
    {
        var v = o.AddComponent<VerticalLayout>();
        v.Spacing = spacing;
        v.ControlChildWidth = false;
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
        ShellUi.Box("Picture", o, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(214f, 320f), Color.White)
            .GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        return o;
    }

    private static SceneObject AudioModule(SceneObject templates)
    {
        var o = ShellUi.Rect("Audio Module", templates, new Vector2(0f, 1f), Vector2.Zero, new Vector2(1320f, 60f), new Vector2(0f, 1f));
        o.AddComponent<AudioSource>();
        var player = o.AddComponent<ArchiveAudioModule>();
        // Bound to the module's own component, so each copy plays its own clip.
        var play = ShellUi.Button("Play", o, new Vector2(40f, 0f), new Vector2(64f, 48f), ">", 24f, MainSceneValues.Gold,
            MainSceneValues.Night, player.TogglePlay, new Vector2(0f, 0.5f));
        play.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        ShellUi.Label("Caption", o, "{Archive_Listen}", 22f, MainSceneValues.Ivory, new Vector2(0f, 0.5f), new Vector2(260f, 0f),
            new Vector2(300f, 48f), Alignment.MiddleLeft);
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

    /// <summary>"ArchiveTest": the game started straight into the story's archive, with its own player data.</summary>
    private static IEnumerable BuildTestScene(SceneBuild build)
    {
        foreach (var step in Scenes.MainScene.Build(build, "ArchiveTest.sav"))
        {
            yield return step;
        }
        new SceneObject("ArchiveTest").AddComponent<ArchiveTestDriver>();
    }
}

/// <summary>Once the game has started: past the first-time menu onto the story map, with the archive open.</summary>
internal sealed class ArchiveTestDriver : Component
{
    protected override void OnFirstFrame() => StartRoutine(Begin());

    private static IEnumerator Begin()
    {
        yield return null;
        if (GeneralManager.gManager is not { } gm || StoryManager.sManager is not { } sm)
        {
            Log.Error("Archive test has no shell or story");
            yield break;
        }
        DeveloperStart.PastFirstTime(gm);
        gm.EnterStoryMap();
        yield return Wait.Seconds(gm.fstSwipeInDur + gm.fstSwipeStayDur + gm.fstSwipeOutDur);
        sm.ShowArchivePanel();
    }
}
