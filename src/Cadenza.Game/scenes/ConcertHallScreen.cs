using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Platform;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The concert hall's story parts: its flowcharts (the hall, the quiz, each character's comments), the dialogue box
/// beside the free-play portrait, the campus map's hall button and the tutorial overlay with its highlight masks.
/// </summary>
public static class ConcertHallScreen
{
    public const string ConcertHallFlowchart = "Flowcharts/Story/ConcertHall";
    public const string QuizFlowchart = "Flowcharts/Story/Quiz";
    public const string TutorialOverlayPath = "Story/Tutorial Overlay";

    public static string CommentFlowchart(int charCode) => "Flowcharts/Story/RpComment_" + NumberText.Int(charCode);

    /// <summary>Characters with authored comments.</summary>
    public static readonly int[] CommentedCharacters = { 1, 2 };

    public const string DialogueName = "Concert Hall Dialogue";

    // Highlight holes, in the free-play panel's reference pixels from its centre.
    private static readonly (string Name, Vector2 Position, Vector2 Size)[] HallMasks =
    {
        ("Piece List Mask", new Vector2(-20f, -20f), new Vector2(700f, 660f)),
        ("Difficulty Mask", new Vector2(-20f, 330f), new Vector2(680f, 84f)),
        ("Play Button Mask", new Vector2(600f, -360f), new Vector2(450f, 110f)),
        ("Rehearsal Mask", new Vector2(600f, -125f), new Vector2(540f, 350f)),
        ("Portrait Mask", new Vector2(-620f, 150f), new Vector2(540f, 400f)),
    };

    // Over the campus map, from the screen's centre: the concert hall.
    private static readonly (string Name, Vector2 Position, Vector2 Size)[] CampusMasks =
    {
        ("Concert Hall Mask", new Vector2(0f, -110f), new Vector2(560f, 460f)),
    };

    /// <summary>The hall's flowcharts under the story manager, the dialogue box on the free-play menu, the tutorial parts.</summary>
    public static void Build(StoryManager sm, GeneralManager gm)
    {
        Templates.Register(TutorialOverlayPath, TutorialOverlayTemplate);
        var holder = sm.SceneObject;
        sm.concertHallFc = Chart("Concert Hall", holder, ConcertHallFlowchart);
        sm.quizFc = Chart("Quiz", holder, QuizFlowchart);
        var comments = new Flowchart?[CommentedCharacters.Max() + 1];
        foreach (int c in CommentedCharacters)
        {
            comments[c] = Chart("RP Comment " + NumberText.Int(c), holder, CommentFlowchart(c));
        }
        sm.rpCommentFc = comments;
        sm.tutorialPrefab = Templates.Get(TutorialOverlayPath);
        if (gm.fpMenu is { } fpMenu)
        {
            sm.concertHallDialogBox = BuildDialogueBox(fpMenu);
            sm.concertHallTutCtn = fpMenu;
        }
        if (gm.campusMap is { } map)
        {
            sm.campusMapTutCtn = map;
            sm.concertHallBtnGo = HallButton(map);
        }
        BuildQuizButton(gm);
    }

    private static Flowchart Chart(string name, SceneObject holder, string path)
    {
        var fc = SceneObject.Create<Flowchart>(name, holder);
        fc.Asset = Content.Load<FlowchartAsset>(path);
        return fc;
    }

    /// <summary>A speech box under the portrait; flowcharts speak through it once "Set Dialog CH" chose it.</summary>
    private static SceneObject BuildDialogueBox(SceneObject fpMenu) =>
        SpeechBox(DialogueName, fpMenu, new Vector2(-620f, -340f), new Vector2(520f, 180f), Night with { A = 0.95f }, Gold with { A = 0.6f }).box!;

    /// <summary>A dialogue panel whose box (speaker above, wrapped line below) is clicked to move on; it starts hidden.</summary>
    private static DialoguePanel SpeechBox(string name, SceneObject parent, Vector2 position, Vector2 size, Color fill, Color outline)
    {
        var host = ShellUi.Stretch(name, parent);
        var panel = host.AddComponent<DialoguePanel>();
        var box = ShellUi.Rect("Box", host, ShellUi.Center, position, size);
        ShellUi.Fill(box, fill, ShapeKind.RoundedRect, 0.15f, raycast: true);
        box.AddComponent<Outline>().Color = outline;
        box.AddComponent<Button>().Clicked.Add(panel.Advance);
        var inner = size - new Vector2(50f, 0f);
        panel.speakerText = ShellUi.Label("Speaker", box, "", 28f, Gold, new Vector2(0f, 1f), new Vector2(24f, -28f), new Vector2(inner.X, 40f),
            Alignment.MiddleLeft);
        panel.speakerText.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var line = ShellUi.Label("Line", box, "", 24f, Ivory, ShellUi.Center, new Vector2(0f, -18f), new Vector2(inner.X, size.Y - 70f),
            Alignment.UpperLeft);
        line.Wrap = true;
        panel.lineText = line;
        box.SetActive(false);
        panel.box = box;
        panel.optionContainer = box;
        return panel;
    }

    /// <summary>The campus map's concert hall takes the player into the hall.</summary>
    private static SceneObject? HallButton(SceneObject map) =>
        BuildingButton(map, "Concert Hall", "{Story_Concert Hall}", static () => StoryManager.sManager?.EnterConcertHallFromCampus());

    /// <summary>The library on the campus map holds the music quiz.</summary>
    private static void BuildQuizButton(GeneralManager gm)
    {
        if (gm.campusMap is { } map)
        {
            BuildingButton(map, "Library", "{Story_Quiz}", static () => StoryManager.sManager?.quizFc?.ExecuteBlock("Start"));
        }
    }

    private static SceneObject? BuildingButton(SceneObject map, string building, string sign, Action click)
    {
        if (map.Find(building) is not { } hall)
        {
            Log.Warning($"The campus map has no {building}");
            return null;
        }
        if (hall.GetComponent<Image>() is { } img)
        {
            img.RaycastTarget = true;
        }
        var button = hall.AddComponent<Button>();
        button.HighlightedColor = new Color(1.15f, 1.15f, 1.15f, 1f);
        button.Clicked.Add(click);
        var width = hall.GetComponent<UiRect>()!.SizeDelta.X - 40f;
        ShellUi.Label("Sign", hall, sign, 28f, Gold, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(width, 44f));
        return hall;
    }

    // ---- the tutorial overlay ----

    private static SceneObject TutorialOverlayTemplate()
    {
        var root = Templates.CreateRoot("Tutorial Overlay");
        var rootRect = root.AddComponent<UiRect>();
        rootRect.AnchorMin = Vector2.Zero;
        rootRect.AnchorMax = Vector2.One;
        var tut = root.AddComponent<TutorialControl>();
        var masks = ShellUi.Stretch("Masks", root);
        tut.maskParentTf = masks;
        // Fixed in size so it stays full-screen inside a small mask.
        var cover = ShellUi.Rect("Dark Cover", masks, ShellUi.Center, Vector2.Zero, new Vector2(UiScreen.Width * 3f, UiScreen.Height * 3f));
        tut.darkCoverImg = ShellUi.Fill(cover, new Color(0f, 0f, 0f, tut.darkCoverDefaultAlpha), raycast: true);
        tut.darkCoverTf = cover;
        tut.concertHallArray = Masks(masks, HallMasks);
        tut.campusMapArray = Masks(masks, CampusMasks);
        tut.generalMaskArray = tut.concertHallArray;
        tut.dialogue = BuildTutorialDialogue(root);
        return root;
    }

    private static SceneObject?[] Masks(SceneObject parent, (string Name, Vector2 Position, Vector2 Size)[] table)
    {
        var list = new SceneObject?[table.Length];
        for (int i = 0; i < table.Length; i++)
        {
            var mask = ShellUi.Rect(table[i].Name, parent, ShellUi.Center, table[i].Position, table[i].Size);
            mask.AddComponent<HoleMask>();
            Frame(mask, table[i].Size);
            mask.SetActive(false);
            list[i] = mask;
        }
        return list;
    }

    /// <summary>A gold frame just outside the hole, drawn with the cover round the lit control.</summary>
    private static void Frame(SceneObject mask, Vector2 size)
    {
        const float t = 5f;
        var gold = Gold with { A = 0.95f };
        float w = size.X / 2f + t / 2f, h = size.Y / 2f + t / 2f;
        ShellUi.Box("Frame Top", mask, ShellUi.Center, new Vector2(0f, h), new Vector2(size.X + 2f * t, t), gold);
        ShellUi.Box("Frame Bottom", mask, ShellUi.Center, new Vector2(0f, -h), new Vector2(size.X + 2f * t, t), gold);
        ShellUi.Box("Frame Left", mask, ShellUi.Center, new Vector2(-w, 0f), new Vector2(t, size.Y), gold);
        ShellUi.Box("Frame Right", mask, ShellUi.Center, new Vector2(w, 0f), new Vector2(t, size.Y), gold);
    }

    /// <summary>The tutorial's own speech box, over the cover, so its steps can be read and moved on.</summary>
    private static DialoguePanel BuildTutorialDialogue(SceneObject root)
    {
        var panel = SpeechBox("Tutorial Dialogue", root, new Vector2(600f, 290f), new Vector2(540f, 220f), Panel with { A = 0.98f }, Gold);
        ShellUi.Label("Hint", panel.box!, "{Tutorial_Continue}", 20f, Ivory with { A = 0.6f }, new Vector2(1f, 0f), new Vector2(-90f, 22f),
            new Vector2(160f, 28f), Alignment.MiddleRight);
        return panel;
    }
}
