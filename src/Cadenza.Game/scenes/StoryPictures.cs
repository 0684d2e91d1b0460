using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The story's picture layers on the story canvas (campus background with its loot areas, event pictures), and the
/// templates the flowcharts switch to: loot, event pictures (one layered) and videos.
/// </summary>
public static class StoryPictures
{
    // ---- scene values ----

    /// <summary>Loot slots of one run.</summary>
    public const int lootMaxCount = 3;

    /// <summary>Where loot may lie over the campus background (reference pixels from the centre): the floor and two shelves.</summary>
    public static readonly (Vector2 Position, Vector2 Size)[] lootAreas =
    {
        (new Vector2(0f, -330f), new Vector2(1500f, 140f)),
        (new Vector2(-620f, 40f), new Vector2(360f, 120f)),
        (new Vector2(620f, 40f), new Vector2(360f, 120f)),
    };

    public static readonly Vector2 lootSize = new(110f, 110f);

    public const string LootPath = "Story/Loot";
    public const string LootTexture = "Art/Loot/Loot_0";

    /// <summary>Plain event pictures by chapter-event-variation (the chapter is the movement); each shows its own picture.</summary>
    public static readonly string[] plainEventPictures = { "1-0-0", "2-0-0", "3-0-0" };

    /// <summary>The layered event picture: three layers (back to front), two variations each, and each layer's depth.</summary>
    public const string layeredEventPicture = "2-1-0";
    public static readonly float[] layerZFactor = { 0.2f, 0.6f, 1.2f };
    public const int layerVariations = 2;

    /// <summary>Videos by index: the clip file under content/assets and its output group.</summary>
    public static readonly string[] videoClips = { "Video/VP_0.webm", "Video/VP_1.webm" };
    public const string videoOutputGroup = "Bgm";

    /// <summary>Videos draw over the story screen and under the curtains.</summary>
    public const int videoDrawOrder = 200;

    /// <summary>The campus map's buildings and the area each opens (room 0, with its loot); two small ones join the map's three halls.</summary>
    public static readonly (string Building, int Area)[] campusDoors =
    {
        ("Practice Rooms", 1), ("Concert Hall", 2), ("Library", 3), ("Courtyard", 4), ("Dormitory", 5),
    };

    public static readonly (string Name, float X, float W, float H)[] extraBuildings =
    {
        ("Courtyard", -860f, 160f, 140f), ("Dormitory", 860f, 160f, 200f),
    };

    public const int roomsPerArea = 2;

    public static readonly Vector2 doorSize = new(120f, 48f);

    public static void RegisterTemplates()
    {
        Templates.Register(LootPath, LootTemplate);
        foreach (var code in plainEventPictures)
        {
            Templates.Register(StoryManager.EcgPathPrefix + code, () => PlainEventPicture(code));
        }
        Templates.Register(StoryManager.EcgPathPrefix + layeredEventPicture, LayeredEventPicture);
        for (int i = 0; i < videoClips.Length; i++)
        {
            int index = i;
            Templates.Register(StoryManager.VideoPathPrefix + index, () => VideoTemplate(index));
        }
    }

    /// <summary>Builds the background and event-picture layers just above the campus map and hands them to the manager.</summary>
    public static void Build(SceneObject storyCanvas, SceneObject campusMap, StoryManager sm)
    {
        RegisterTemplates();
        int above = campusMap.SiblingIndex + 1;
        var background = ShellUi.Stretch("Campus Background", storyCanvas);
        background.SiblingIndex = above;
        var image = ShellUi.Fill(background, Color.White);
        background.SetActive(false);
        var containers = new SceneObject?[lootAreas.Length];
        for (int i = 0; i < lootAreas.Length; i++)
        {
            containers[i] = ShellUi.Rect("Loot Area " + i, background, ShellUi.Center, lootAreas[i].Position, lootAreas[i].Size);
        }
        var ecg = ShellUi.Stretch("Event Pictures", storyCanvas);
        ecg.SiblingIndex = above + 1;

        BuildCampusDoors(campusMap, background);

        sm.ebiContainerImage = image;
        sm.lootContainer = containers;
        sm.lootPrefab = Templates.Get(LootPath);
        // The manager woke with no slots; a script may run before its first frame, so they are made here at once.
        sm.lootMaxCount = lootMaxCount;
        sm.lootAreaCode = new int[lootMaxCount];
        sm.lootRoomCode = new int[lootMaxCount];
        sm.ecgContainer = ecg;
    }

    /// <summary>
    /// Each building of the campus map has a door to its area's room 0 with its loot; over a room, one button goes to
    /// the area's next room and one back to the map.
    /// </summary>
    private static void BuildCampusDoors(SceneObject campusMap, SceneObject background)
    {
        foreach (var (name, x, w, h) in extraBuildings)
        {
            var b = ShellUi.Rect(name, campusMap, new Vector2(0.5f, 0f), new Vector2(x, 220f), new Vector2(w, h), new Vector2(0.5f, 0f));
            ShellUi.Fill(b, Palette.Panel, ShapeKind.RoundedRect, 0.1f);
            b.AddComponent<Outline>().Color = Palette.Gold with { A = 0.3f };
            ShellUi.Box("Window", b, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(36f, 54f), Palette.Gold with { A = 0.7f },
                ShapeKind.RoundedRect, 0.3f);
        }
        foreach (var (building, area) in campusDoors)
        {
            if (campusMap.Find(building) is not { } b)
            {
                Log.Warning($"Campus map has no building \"{building}\"");
                continue;
            }
            // A door of its own: a building may already be a button for what happens inside it.
            ShellUi.Button("Rooms Door", b, new Vector2(0f, 34f), doorSize, "{Story_Rooms}", 22f, Palette.Gold, Palette.Night,
                () => StoryManager.sManager?.SwitchEbi(area, 0, 0, true), anchor: new Vector2(0.5f, 0f));
        }
        ShellUi.Button("Next Room", background, new Vector2(-48f, 140f), new Vector2(240f, 64f), "{Story_Next Room}", 28f,
            Palette.Gold, Palette.Night, () =>
            {
                if (StoryManager.sManager is { } sm)
                {
                    sm.SwitchEbi(sm.currAreaCode, (sm.currRoomCode + 1) % roomsPerArea, 0, true);
                }
            }, anchor: new Vector2(1f, 0f)).GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0f);
        ShellUi.Button("To Campus", background, new Vector2(48f, 140f), new Vector2(240f, 64f), "{Story_To Campus}", 28f,
            Palette.Gold, Palette.Night, () => StoryManager.sManager?.SwitchEbi(-1, 0, 0, false), anchor: new Vector2(0f, 0f))
            .GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0f);
    }

    private static SceneObject LootTemplate()
    {
        var root = Templates.CreateRoot("Loot");
        root.AddComponent<UiRect>().SizeDelta = lootSize;
        var image = ShellUi.Fill(root, Color.White, raycast: true);
        image.Texture = LootTexture;
        root.AddComponent<Button>().HighlightedColor = new Color(1.15f, 1.15f, 1.15f, 1f);
        var glow = root.AddComponent<GeneralBlinkingFX>();
        glow.thisCanvasGroup = root.AddComponent<UiGroup>();
        glow.fadeInDuration = glow.fadeOutDuration = 0.8f;
        glow.lowestAlpha = 0.55f;
        root.AddComponent<LootBtnControl>();
        return root;
    }

    private static SceneObject PictureRoot(string code)
    {
        var root = Templates.CreateRoot("ECG_" + code);
        var rect = root.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        root.AddComponent<UiGroup>();
        return root;
    }

    private static SceneObject PlainEventPicture(string code)
    {
        var root = PictureRoot(code);
        ShellUi.Fill(root, Color.White).Texture = "Art/ECG/ECG_" + code;
        return root;
    }

    /// <summary>Layer images are a little larger than the screen, so a layer moved for depth shows no edge.</summary>
    private static SceneObject LayeredEventPicture()
    {
        var root = PictureRoot(layeredEventPicture);
        var control = root.AddComponent<MultiLayerEcgControl>();
        control.layer = new EcgLayerData[layerZFactor.Length];
        control.currVarIndex = new int[layerZFactor.Length];
        for (int l = 0; l < layerZFactor.Length; l++)
        {
            var layerObj = ShellUi.Rect("Layer " + l, root, ShellUi.Center, Vector2.Zero, new Vector2(UiScreen.Width + 160f, UiScreen.Height + 90f));
            layerObj.AddComponent<EcgLayerMovingControl>().zFactor = layerZFactor[l];
            var data = new EcgLayerData { variation = new SceneObject?[layerVariations] };
            for (int v = 0; v < layerVariations; v++)
            {
                var img = ShellUi.Stretch("Variation " + v, layerObj);
                ShellUi.Fill(img, Color.White).Texture = $"Art/ECG/ECG_{layeredEventPicture}_L{l}-{v}";
                img.SetActive(v == 0);
                data.variation[v] = img;
            }
            control.layer[l] = data;
        }
        return root;
    }

    private static SceneObject VideoTemplate(int index)
    {
        var root = Templates.CreateRoot("VP_" + index);
        var canvas = root.AddComponent<Canvas>();
        canvas.DrawOrder = videoDrawOrder;
        var screen = ShellUi.Stretch("Screen", root);
        ShellUi.Fill(screen, Color.Black, raycast: true);
        var frame = ShellUi.Stretch("Frame", screen);
        var vp = root.AddComponent<VideoPlayer>();
        vp.Screen = screen;
        vp.ClipPath = videoClips[index];
        vp.Target = ShellUi.Fill(frame, Color.White);
        vp.OutputGroup = AudioMixer.Find(videoOutputGroup);
        return root;
    }
}
