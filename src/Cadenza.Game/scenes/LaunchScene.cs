/*
 * Registers and builds the two start-up scenes. Register ties each scene name to an iterator that
 * creates the scene's objects, so it has to run before either scene is asked for by name. The
 * launch builder makes a camera and a canvas, then gives one LaunchLoadingControl the loading
 * panel and the metronome, each with a transition that starts transparent. The compliance builder
 * makes only a camera and the setup step with its kit and user id. The builders just create
 * objects and set values; fading, tempo and moving on are left to the controls.
 */
using System.Collections;
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Platform;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>Scene values of the start-up scenes.</summary>
public static class LaunchSceneValues
{
    public const bool isUsingProgressAsBpm = true;
    public const float metronomeBpm = 60f;
    public const bool showBpm = true;
    public const bool isFixedBpm = false;
    /// <summary>
    /// Ends of the weight's travel, measured up the arm from its pivot. The rod runs from 0 to 260,
    /// so the 26-high weight stays on it: its edges reach 57 at the low end and 243 at the high
    /// end.
    /// </summary>
    public const float sliderStartY = 70f;
    public const float sliderEndY = 230f;

    /// <summary>
    /// Where the metronome rests while shown and where it rises from (reference pixels); the rise is short enough
    /// that its tempo text never reaches the "Loading" line below it.
    /// </summary>
    public static readonly Vector3 metronomePosB = new(0f, -150f, 0f);
    /// <summary>
    /// At this lowest point the tempo screen, 230 below the metronome and 44 high, has its bottom
    /// at -190 - 230 - 22 = -442. The "Loading" line is centred at -470 and 48 high, so its top is
    /// at -446. Only 4 pixels are left, so move these values together.
    /// </summary>
    public static readonly Vector3 metronomePosA = new(0f, -190f, 0f);

    /// <summary>The id the compliance step logs in with: a build setting, empty unless a build sets it.</summary>
    public static string complianceUserId = "";
}

/// <summary>
/// The start-up scenes: the compliance step (only in builds that carry the platform's kit) and the launch
/// screen "Opening Loading", which builds "Main" behind a loading panel and a metronome.
/// </summary>
public static class LaunchScene
{
    public const string LaunchSceneName = AaKitSetup.LaunchSceneName;
    public const string ComplianceSceneName = "Compliance";

    /// <summary>The kit a build with the compliance step uses; by default one that lets the player in after log-in.</summary>
    public static Func<IComplianceKit> KitFactory { get; set; } = DefaultKit;

    public static void Register()
    {
        SceneManager.Register(LaunchSceneName, BuildLaunch);
        SceneManager.Register(ComplianceSceneName, BuildCompliance);
    }

    /// <summary>
    /// Makes a new kit on each call, so two builds don't share one result list. The EnterGameCode
    /// result is added after the 1010 one.
    /// </summary>
    public static SimulatedComplianceKit DefaultKit()
    {
        var kit = new SimulatedComplianceKit();
        kit.LoginResults.Add((1010, ""));
        kit.LoginResults.Add((AaKitSetup.EnterGameCode, ""));
        return kit;
    }

    /// <summary>
    /// Size and background come from MainSceneValues through the static import, so changing them
    /// there changes the start-up screens too.
    /// </summary>
    private static Camera MakeCamera()
    {
        var camera = SceneObject.Create<Camera>("Main Camera");
        camera.Size = cameraSize;
        camera.Background = cameraBackground;
        return camera;
    }

    private static IEnumerable BuildCompliance(SceneBuild build)
    {
        MakeCamera();
        var step = SceneObject.Create<AaKitSetup>("AaKitSetup");
        // The factory is called while the scene is being built, so a replacement has to be set
        // before then.
        step.kit = KitFactory();
        step.userId = LaunchSceneValues.complianceUserId;
        // The yield makes this method an iterator: none of the lines above run until the caller
        // enumerates the result.
        yield return null;
    }

    private static IEnumerable BuildLaunch(SceneBuild build)
    {
        MakeCamera();
        var canvas = SceneObject.Create<Canvas>("Launch Canvas");
        var root = canvas.SceneObject;

        var control = SceneObject.Create<LaunchLoadingControl>("Launch Loading");
        control.isUsingProgressAsBpm = LaunchSceneValues.isUsingProgressAsBpm;
        control.textPanelGt = LoadingPanel(root);
        var (metronomeGt, metronome) = Metronome(root);
        control.mnAnimGt = metronomeGt;
        control.mnAnimControl = metronome;
        yield return null;
    }

    /// <summary>
    /// Sets the group to the same alpha as the transition's A end, so the object starts invisible
    /// and the first move to B has no jump. A caller that also wants movement sets the positions on
    /// the returned transition, as Metronome does.
    /// </summary>
    private static GeneralTransition FadingGroup(SceneObject o)
    {
        var group = o.AddComponent<UiGroup>();
        group.Alpha = 0f;
        var gt = o.AddComponent<GeneralTransition>();
        gt.thisCanvasGroup = group;
        gt.alphaA = 0f;
        gt.alphaB = 1f;
        return gt;
    }

    private static GeneralTransition LoadingPanel(SceneObject root)
    {
        var panel = ShellUi.Stretch("Loading Panel", root);
        var title = ShellUi.Label("Game Title", panel, "Cadenza", 64f, Gold, ShellUi.Center, new Vector2(0f, 300f), new Vector2(900f, 96f));
        title.SceneObject.AddComponent<Outline>().Color = Night with { A = 0.8f };
        ShellUi.Box("Title Rule", panel, ShellUi.Center, new Vector2(0f, 240f), new Vector2(440f, 3f), Gold with { A = 0.85f });
        ShellUi.Label("Loading", panel, "Loading...", 28f, Ivory, ShellUi.Center, new Vector2(0f, -470f), new Vector2(600f, 48f));
        return FadingGroup(panel);
    }

    /// <summary>A wooden-looking metronome in shapes: body, face, arm with a sliding weight, tempo and three notes shown in turn.</summary>
    private static (GeneralTransition, MetronomeAnimControl) Metronome(SceneObject root)
    {
        var m = ShellUi.Rect("Metronome", root, ShellUi.Center, Vector2.Zero, new Vector2(300f, 360f));
        ShellUi.Box("Body", m, ShellUi.Center, Vector2.Zero, new Vector2(300f, 360f), Velvet, ShapeKind.Triangle);
        ShellUi.Box("Face", m, ShellUi.Center, new Vector2(0f, -40f), new Vector2(150f, 200f), Panel, ShapeKind.Triangle);
        ShellUi.Box("Base", m, ShellUi.Center, new Vector2(0f, -170f), new Vector2(320f, 24f), Gold with { A = 0.9f }, ShapeKind.RoundedRect, 0.5f);

        // The arm is a tiny rect on the pivot point, not one the size of the rod, so turning it
        // swings the rod and the weight about that point. The rod is 260 long with its centre 130
        // up, which puts its foot on the pivot.
        var arm = ShellUi.Rect("Arm", m, ShellUi.Center, new Vector2(0f, -130f), new Vector2(4f, 4f));
        ShellUi.Box("Rod", arm, ShellUi.Center, new Vector2(0f, 130f), new Vector2(8f, 260f), Ivory, ShapeKind.RoundedRect, 0.5f);
        var weight = ShellUi.Rect("Weight", arm, ShellUi.Center, Vector2.Zero, new Vector2(34f, 26f));
        ShellUi.Fill(weight, Gold, ShapeKind.RoundedRect, 0.3f);
        ShellUi.Box("Pin", m, ShellUi.Center, new Vector2(0f, -130f), new Vector2(18f, 18f), Gold, ShapeKind.Circle);

        var bpmScreen = ShellUi.Rect("Bpm Screen", m, ShellUi.Center, new Vector2(0f, -230f), new Vector2(200f, 44f));
        var bpmText = ShellUi.Label("Bpm", bpmScreen, "", 28f, Ivory, ShellUi.Center, Vector2.Zero, new Vector2(200f, 44f));

        var notes = new SceneObject?[3];
        // The loop below indexes this by note, so it needs at least as many entries as notes.
        Color[] colors = { Gold, Ivory, Gold with { A = 0.6f } };
        for (int i = 0; i < notes.Length; i++)
        {
            var note = ShellUi.Box("Note " + i, m, ShellUi.Center, new Vector2(220f, 60f + 40f * i), new Vector2(30f, 24f), colors[i], ShapeKind.Circle);
            // The stem's centre is 30 up and it is 60 tall, so it rises from the middle of the
            // head. At x 13 and 4 wide it ends flush with the right side of the 30-wide head.
            ShellUi.Box("Stem", note.SceneObject, ShellUi.Center, new Vector2(13f, 30f), new Vector2(4f, 60f), colors[i]);
            note.SceneObject.SetActive(i == 0);
            notes[i] = note.SceneObject;
        }

        var control = m.AddComponent<MetronomeAnimControl>();
        control.mnArmTf = arm.Transform;
        control.mnSliderTf = weight.Transform;
        control.sliderStartY = LaunchSceneValues.sliderStartY;
        control.sliderEndY = LaunchSceneValues.sliderEndY;
        control.bpm = LaunchSceneValues.metronomeBpm;
        control.bpmScreen = bpmScreen;
        control.bpmText = bpmText;
        control.showBpm = LaunchSceneValues.showBpm;
        control.isFixedBpm = LaunchSceneValues.isFixedBpm;
        control.marigoldImage = notes;

        var gt = FadingGroup(m);
        gt.isLocalPos = true;
        gt.posA = LaunchSceneValues.metronomePosA;
        gt.posB = LaunchSceneValues.metronomePosB;
        // The rect was created at the centre; without this line it would stay there until a
        // transition first moved it, instead of waiting at the A end.
        m.Transform.LocalPosition = gt.posA;
        return (gt, control);
    }
}
