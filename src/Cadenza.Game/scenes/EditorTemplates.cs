using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The editor's templates, built in code: the section master, the tempo section with its two grid lines, and the
/// tempo-section chart row; plus the tempo dialog. Grid lines are thin vertical strokes across the staff rows:
/// gold on the beat, faint ivory between.
/// </summary>
public static class EditorTemplates
{
    public const string Dir = "Prefabs/Editor/";
    public const string SectionMaster = Dir + "CustomSectionMaster";
    public const string TempoSection = Dir + "TempoSection";
    public const string BeatGridLine = Dir + "BeatGridLine";
    public const string SubBeatGridLine = Dir + "SubBeatGridLine";
    public const string TempoEntry = Dir + "TempoEntry";

    public static readonly Color BeatLineColor = MainSceneValues.Gold.WithAlpha(0.45f);
    public static readonly Color SubBeatLineColor = MainSceneValues.Ivory.WithAlpha(0.14f);
    public const float BeatLineWidth = 0.04f;
    public const float SubBeatLineWidth = 0.02f;

    // The staff rows run from the master's height up: pitch p sits at p × 1.2 − 0.6, so a line from −0.3 to 26.7
    // covers every row with the editor's camera.
    public const float LineHeight = 27f;
    public const float LineCentreY = 13.2f;

    private static readonly Vector2 RowSize = new(760f, 56f);

    public static void Register()
    {
        PerformanceTemplates.Register();
        Templates.Register(SectionMaster, BuildMaster);
        Templates.Register(BeatGridLine, () => BuildLine<BeatGridLineControl>("BeatGridLine", BeatLineWidth, BeatLineColor, -2));
        Templates.Register(SubBeatGridLine, () => BuildLine<SubBeatGridLineControl>("SubBeatGridLine", SubBeatLineWidth, SubBeatLineColor, -3));
        Templates.Register(TempoSection, BuildSection);
        Templates.Register(TempoEntry, BuildEntry);
    }

    /// <summary>Gives the editor manager its section, chart-row and note templates.</summary>
    public static void Wire(EditorManager em)
    {
        Register();
        em.tempoSectionPrefab = Templates.Get(TempoSection);
        em.tempoEntryPrefab = Templates.Get(TempoEntry);
        em.noteRegular = Templates.Get(PerformanceTemplates.NotePath("Regular"));
        em.noteSharp = Templates.Get(PerformanceTemplates.NotePath("Sharp"));
        em.noteChordReg = Templates.Get(PerformanceTemplates.NotePath("Chord"));
        em.noteChordSha = Templates.Get(PerformanceTemplates.NotePath("ChordSha"));
    }

    private static SceneObject BuildMaster()
    {
        var o = new SceneObject("CustomSectionMaster");
        o.AddComponent<CustomSectionMasterControl>();
        return o;
    }

    private static SceneObject BuildLine<T>(string name, float width, Color color, int drawOrder) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.AddComponent<T>();
        var stroke = new SceneObject("Stroke", o);
        stroke.Transform.LocalPosition = new Vector3(0f, LineCentreY, 0f);
        var sv = stroke.AddComponent<SpriteVisual>();
        sv.Sprite = Sprite.Shape(ShapeKind.Rect, 0f, width, LineHeight);
        sv.Color = color;
        sv.DrawOrder = drawOrder;
        return o;
    }

    private static SceneObject BuildSection()
    {
        var o = new SceneObject("TempoSection");
        var s = o.AddComponent<CustomTempoSectionControl>();
        s.beatGridLineRenderer = Templates.Get(BeatGridLine);
        s.subBeatGridLineRenderer = Templates.Get(SubBeatGridLine);
        return o;
    }

    private static SceneObject BuildEntry()
    {
        var o = new SceneObject("TempoEntry");
        o.AddComponent<UiRect>().SizeDelta = RowSize;
        o.AddComponent<LayoutElement>().PreferredHeight = RowSize.Y;
        var e = o.AddComponent<TempoEntryControl>();
        var left = new Vector2(0f, 0.5f);
        e.indexText = ShellUi.Label("Index", o, "0", 26f, MainSceneValues.Ivory, left, new Vector2(10f, 0f), new Vector2(50f, 48f));
        e.startPointField = Field("StartPoint", o, new Vector2(70f, 0f), 220f, ContentType.Integer);
        e.TempoField = Field("Tempo", o, new Vector2(300f, 0f), 160f, ContentType.Decimal);
        e.offsetField = Field("Offset", o, new Vector2(470f, 0f), 180f, ContentType.Integer);
        e.deleteButton = ShellUi.Button("Delete", o, new Vector2(-10f, 0f), new Vector2(90f, 48f), "×", 30f,
            MainSceneValues.Velvet, MainSceneValues.Ivory, () => { }, new Vector2(1f, 0.5f));
        // The builder's placeholder listener would be shared by every clone; the row adds its own when it wakes.
        e.deleteButton.Clicked.Clear();
        return o;
    }

    /// <summary>A one-line input field anchored at the left middle of its parent.</summary>
    public static TextField Field(string name, SceneObject parent, Vector2 position, float width, ContentType type, Vector2? anchor = null)
    {
        var o = ShellUi.Rect(name, parent, anchor ?? new Vector2(0f, 0.5f), position, new Vector2(width, 48f));
        ShellUi.Fill(o, MainSceneValues.Night, ShapeKind.RoundedRect, 0.3f, raycast: true);
        var text = ShellUi.Label("Text", o, "", 26f, MainSceneValues.Ivory, ShellUi.Center, Vector2.Zero, new Vector2(width - 16f, 44f),
            Alignment.MiddleLeft);
        var f = o.AddComponent<TextField>();
        f.TextComponent = text;
        f.ContentType = type;
        return f;
    }

    /// <summary>
    /// The tempo dialog under a canvas object: tempo (bpm) and first-beat offset (beats) with an add button, the
    /// chart of sections with an apply button, and a close button. Starts hidden.
    /// </summary>
    public static SceneObject BuildTempoDialog(EditorManager em, SceneObject canvas)
    {
        var dialog = ShellUi.Rect("AddTempoDialog", canvas, ShellUi.Center, Vector2.Zero, new Vector2(820f, 760f));
        ShellUi.Fill(dialog, MainSceneValues.Panel, ShapeKind.RoundedRect, 0.06f, raycast: true);
        var top = new Vector2(0f, 1f);
        ShellUi.Label("TempoLabel", dialog, "BPM", 26f, MainSceneValues.Gold, top, new Vector2(30f, -40f), new Vector2(90f, 48f));
        em.tempoField = Field("TempoField", dialog, new Vector2(120f, -40f), 160f, ContentType.Decimal, top);
        ShellUi.Label("OffsetLabel", dialog, "Offset", 26f, MainSceneValues.Gold, top, new Vector2(300f, -40f), new Vector2(100f, 48f));
        em.firstBeatOffsetField = Field("FirstBeatOffsetField", dialog, new Vector2(410f, -40f), 120f, ContentType.Decimal, top);
        em.firstBeatOffsetField.SetSilently("0");
        ShellUi.Button("Add", dialog, new Vector2(-30f, -40f), new Vector2(140f, 48f), "+", 30f, MainSceneValues.Gold,
            MainSceneValues.Night, em.GetAndPassInfoFromAddTempoDialog, new Vector2(1f, 1f));

        var container = ShellUi.Rect("TempoEntryContainer", dialog, ShellUi.Center, new Vector2(0f, -10f), new Vector2(RowSize.X, 560f));
        var layout = container.AddComponent<VerticalLayout>();
        layout.Spacing = 6f;
        layout.ChildAlignment = Alignment.UpperCenter;
        em.tempoEntryContainer = container;

        ShellUi.Button("Apply", dialog, new Vector2(-100f, 40f), new Vector2(160f, 48f), "OK", 26f, MainSceneValues.Teal,
            MainSceneValues.Night, em.EditTempoSectionByChart, new Vector2(0.5f, 0f));
        ShellUi.Button("Close", dialog, new Vector2(100f, 40f), new Vector2(160f, 48f), "×", 30f, MainSceneValues.Velvet,
            MainSceneValues.Ivory, em.HideNewTempoSectionDialog, new Vector2(0.5f, 0f));
        em.addTempoDialog = dialog;
        dialog.SetActive(false);
        return dialog;
    }
}
