using System.Numerics;
using Cadenza.Engine;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The main scene's performance objects: the judge, the keyboard with its keys, sounds and rows, the judgement line,
/// the HUD, the report over the curtains and the piece title that shows as they close. The rolls, the HUD and the
/// performance background are shown only while a piece is played.
/// </summary>
public static partial class MainScene
{
    /// <summary>The report sits above the closed curtains.</summary>
    public const int ReportOrder = 310;

    /// <summary>Seconds of the piece title's showing as the curtains close: in, stay, out.</summary>
    public const float PieceTitleIn = 0.4f, PieceTitleStay = 1.4f, PieceTitleOut = 0.4f;

    /// <summary>The title waits until the closing curtains cover most of the menu it would otherwise sit on.</summary>
    public const float PieceTitleDelay = 0.6f;

    /// <summary>What the performance side of the scene hands to the wiring.</summary>
    internal sealed record PerformanceObjects(KeyboardControl Keyboard, NoteChecker Judge, ReportScreenControl Report, Text PieceTitle,
        AssistScene.Assists Assists);

    private static PerformanceObjects BuildPerformance(GeneralManager gm, DataManager dm)
    {
        var nc = new SceneObject("NoteChecker").AddComponent<NoteChecker>();

        var kbObject = new SceneObject("Keyboard");
        var kb = kbObject.AddComponent<KeyboardControl>();
        kbObject.Transform.Position = new Vector3(kb.kbOffsetX, kb.kbDefaultY, 0f);
        PerformanceTemplates.Wire(kb);
        KeyboardLook.Build(kb);
        KeySoundScene.WireDeferred(kb);
        kb.noteCheckpoint = nc.SceneObject;
        // Off to the left until a screen slides it in.
        var sprites = kb.kbSprites!.Transform;
        sprites.Position = sprites.Position with { X = kb.kbHideX };

        JudgeScene.Equip(nc, kb);
        var assists = AssistScene.Equip(kb, nc);
        if (gm.mainCamera is { } cam)
        {
            BeatFxScene.Equip(kb, nc, cam);
        }
        var hud = nc.scoreText?.SceneObject.GetComponentInParent<Canvas>()?.SceneObject;
        if (nc.focusGauge is { } gauge)
        {
            gm.focusGaugeGroup = gauge.SceneObject.AddComponent<UiGroup>();
        }

        // The rows and the judgement line belong to the performance; the rows keep the keyboard's height.
        var tracks = new SceneObject("Track Canvas");
        var rows = kbObject.Find("Rows")!;
        rows.SetParent(tracks, keepWorld: true);
        rows.AddComponent<FollowKeyboardHeight>().keyboard = kb;
        PlayTestScene.JudgementLine(kb.accompanistPos.X).SetParent(tracks, keepWorld: true);
        TrackCover.BuildWing(tracks, kb.kbOffsetX);

        TrackCover.Build(gm);
        PauseMenu.Build(kb);
        if (hud is not null)
        {
            BossScene.Equip(gm, nc, dm, hud);
        }
        gm.trackCanvas = tracks;
        gm.uiCanvas = hud;
        OnScreenControls.Build(hud!, gm, kb);
        gm.ShowPerformanceCanvases(false);

        var reportCanvas = SceneObject.Create<Canvas>("Report Canvas");
        reportCanvas.DrawOrder = ReportOrder;
        reportCanvas.AddComponent<TranslateOnStart>();
        var report = ReportLook.Build(reportCanvas.SceneObject);
        report.Wire(nc, dm);
        gm.reportPanel = report;
        gm.diffiIconInRs = report.difficultyIcon?.SceneObject;
        gm.diffiIconSprite = ReportLook.DifficultySprites();
        if (hud is not null)
        {
            BuildDialogBox(gm, hud);
        }
        gm.reportScreen = report.SceneObject;
        gm.reportDoneBtn = report.doneButton;

        var title = BuildPieceTitle(gm);
        gm.m_keyboardControl = kb;
        gm.m_noteChecker = nc;
        return new PerformanceObjects(kb, nc, report, title, assists);
    }

    /// <summary>The performance's dialog box along the bottom, which the accompanist's character actions show and hide.</summary>
    private static void BuildDialogBox(GeneralManager gm, SceneObject hud)
    {
        var box = ShellUi.Rect("Dialog Box", hud, new Vector2(0.5f, 0f), new Vector2(160f, 40f), new Vector2(1200f, 150f));
        ShellUi.Fill(box, Panel with { A = 0.92f }, ShapeKind.RoundedRect, 0.2f);
        box.AddComponent<Outline>().Color = Gold with { A = 0.6f };
        gm.inGameDialogText = ShellUi.Label("Line", box, "", 30f, Ivory, ShellUi.Center, Vector2.Zero, new Vector2(1120f, 120f), Alignment.MiddleLeft);
        box.SetActive(false);
        gm.dialogBox = box;
        // The panel lives on the HUD, which stays active while the box comes and goes.
        var panel = gm.inGameDialogPanel = hud.AddComponent<InGameDialogPanel>();
        panel.box = box;
        panel.lineText = gm.inGameDialogText;
    }

    /// <summary>The piece's name across the closing curtains: fades in, stays, fades out.</summary>
    private static Text BuildPieceTitle(GeneralManager gm)
    {
        var canvas = SceneObject.Create<Canvas>("Piece Title Canvas");
        canvas.DrawOrder = ReportOrder - 5;
        canvas.AddComponent<TranslateOnStart>();
        var label = ShellUi.Label("Piece Title", canvas.SceneObject, "", 64f, Gold, ShellUi.Center, new Vector2(0f, 40f), new Vector2(1600f, 110f));
        label.SceneObject.AddComponent<Outline>().Color = Night with { A = 0.8f };
        label.SceneObject.AddComponent<UiGroup>().Alpha = 0f;
        var anim = label.SceneObject.AddComponent<Animation>();
        float d = PieceTitleDelay, a = d + PieceTitleIn, b = a + PieceTitleStay, c = b + PieceTitleOut;
        anim.Add("InOut", new AnimationClip("InOut").Alpha("", (0f, 0f), (d, 0f), (a, 1f), (b, 1f), (c, 0f)));
        gm.currTitleAnim = anim;
        return label;
    }
}

/// <summary>Keeps an object at the keyboard's place: the rows ride up and down with it.</summary>
public sealed class FollowKeyboardHeight : Component
{
    public KeyboardControl? keyboard;

    protected override void OnFrame()
    {
        if (keyboard.Exists())
        {
            Transform.Position = keyboard!.Transform.Position;
        }
    }
}
