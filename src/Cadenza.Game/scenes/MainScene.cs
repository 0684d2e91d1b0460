using System.Collections;
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Platform;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The main scene, built in code: camera, the shell's manager with its translator, music manager and flowcharts,
/// the data manager, the title stage and the shell canvas (title screen, title menu, first-time menu, options panel,
/// progress displays, story and editor screens, the swipe and the full-screen cover that fades away at start), and
/// the curtain canvas above it all.
/// </summary>
public static partial class MainScene
{
    public static void Register()
    {
        BeatFxScene.RegisterTemplates();
        PerformanceTemplates.Register();
        RegisterScreenTemplates();
        OnScreenControls.Register();
        SceneManager.Register(GameStartup.MainSceneName, Build);
    }

    private static IEnumerable Build(SceneBuild build) => Build(build, MainSceneValues.saveFileName);

    /// <summary>
    /// The whole main scene with its player data in the save file named; the developer scenes build this too, with
    /// their own save file, and then go to their own screen.
    /// </summary>
    internal static IEnumerable Build(SceneBuild build, string saveFileName)
    {
        // Built over several frames while the launch screen shows, so none of them stalls its metronome for long.
        build.DeclaredSteps = 7;
        var camera = SceneObject.Create<Camera>("Main Camera");
        camera.Size = cameraSize;
        camera.Background = cameraBackground;

        var gm = MakeGeneralManager(camera);
        var options = new SliderPlayerOptions();
        var dm = MakeDataManager(gm, options, saveFileName);
        yield return null;

        var performance = BuildPerformance(gm, dm);
        yield return null;

        var em = SceneObject.Create<EditorManager>("EditorManager");
        EditorTemplates.Wire(em);
        ImportTemplates.Wire(em);
        MainWiring.Connect(gm, dm, options, performance);
        yield return null;

        var canvas = SceneObject.Create<Canvas>("Shell Canvas");
        canvas.DrawOrder = 100;
        canvas.AddComponent<TranslateOnStart>();
        var root = canvas.SceneObject;
        BuildTitle(root, gm);
        PieceMenus.Build(root, gm, dm);
        yield return null;

        BuildTitleMenu(root, gm);
        BuildTopBar(root, dm);
        BuildSavingIndicator(root, dm);
        BuildOptionsPanel(root, gm, dm, options, performance.Keyboard);
        BuildFtueMenu(root, gm);
        yield return null;

        BuildStoryScreen(root, gm);
        StoryManager? storyManager = null;
        if (gm.storyCanvas is { } storyCanvas)
        {
            var sm = storyManager = StoryScreen.CreateManager(dm);
            // The story's music is the shell's music flowchart; the performance's dialogue has its own.
            sm.bgmFC = gm.bgmFC;
            sm.igdFc = SceneObject.Create<Flowchart>("In-Game Dialogue", sm.SceneObject);
            sm.igdFc.Asset = Content.Load<FlowchartAsset>(inGameDialogueFlowchart);
            sm.igdFc.Panel = gm.inGameDialogPanel;
            StoryScreen.Build(storyCanvas, sm);
            StoryPictures.Build(storyCanvas, gm.campusMap!, sm);
            ItemScreens.Build(storyCanvas, sm, dm);
            StoryNoteFxTemplates.Build(sm, storyCanvas);
            BuildArchive(storyCanvas, sm);
            ConcertHallScreen.Build(sm, gm);
        }
        ProgressPanels.Build(gm, dm, performance.Report);
        yield return null;

        BuildEditorScreen(root, gm);
        if (gm.editorPanel is { } editorPanel)
        {
            EditorScreen.Build(editorPanel, em);
        }
        BuildMessageDialogs(em, storyManager);
        ImportTemplates.BuildCpDeleteConfirmDialog(em, root);
        BuildSwipe(root, gm);
        // The metronome pops up over the swipe.
        BuildPopups(root, gm);
        BuildTestModeText(root, gm);
        BuildCover(root, gm);
        BuildCurtainCanvas(gm);
        yield return null;
    }

    /// <summary>
    /// One canvas above every screen for the dialogs the story and the editor queue one after another: a received
    /// item covers the line that gave it until the player closes it, and the editor's dialogs show over the editor
    /// and the custom-play menu while the story's screen is hidden.
    /// </summary>
    private static void BuildMessageDialogs(EditorManager em, StoryManager? sm)
    {
        var canvas = SceneObject.Create<Canvas>("Message Dialog Canvas");
        canvas.DrawOrder = MainSceneValues.MessageDialogOrder;
        em.editorDialogContainer = canvas.SceneObject;
        if (sm is not null)
        {
            sm.messageDialogContainer = canvas.SceneObject;
        }
    }

    private static GeneralManager MakeGeneralManager(Camera camera)
    {
        // Children first: the manager looks for its translator when it wakes.
        var obj = new SceneObject("GeneralManager");
        var translator = SceneObject.Create<TranslationEngine>("CsvTranslator", obj);

        var musicObj = new SceneObject("MusicManager", obj);
        var music = musicObj.AddComponent<MusicManager>();
        var bgm = AudioMixer.Find("Bgm");
        var sfx = AudioMixer.Find("Sfx");
        // A later copy of this scene keeps the music player of the first.
        if (!MusicManager.Instance.Exists())
        {
            MusicManager.Player = new AudioMusicPlayer(music) { MusicGroup = bgm, SfxGroup = sfx };
        }

        var bgmFc = SceneObject.Create<Flowchart>("BgmFlowchart", obj);
        bgmFc.Asset = Content.Load<FlowchartAsset>(bgmFlowchart);
        var langFc = SceneObject.Create<Flowchart>("LangFlowchart", obj);
        langFc.Asset = Content.Load<FlowchartAsset>(langFlowchart);

        var gm = obj.AddComponent<GeneralManager>();
        gm.m_translationEngine = translator;
        gm.mainCamera = camera;
        gm.bgmFC = bgmFc;
        gm.langFC = langFc;
        gm.testFc = BossScene.TestFlowchart(obj);
        gm.amgBgm = bgm;
        gm.amgSfx = sfx;
        gm.ftueDefaultLanguageCode = MainSceneValues.ftueDefaultLanguageCode;
        gm.langCodeList = (string[])MainSceneValues.langCodeList.Clone();
        gm.langNameList = (string[])MainSceneValues.langNameList.Clone();
        gm.cameraMoveDuration = MainSceneValues.cameraMoveDuration;
        gm.defaultName = (string[])MainSceneValues.defaultName.Clone();
        GeneralManager.fpsLimit = MainSceneValues.fpsLimit;
        // Without a keyboard the shell hears the start key itself; the keyboard forwards it once it is there.
        obj.AddComponent<StartKeyListener>();

        var stage = new SceneObject("Title Stage");
        gm.tsBgGroup = stage;
        gm.starsBgTemplate = Templates.Get(BeatFxScene.StarsBg);
        gm.audioVisualizerTemplate = Templates.Get(BeatFxScene.AudioVisualizer);
        return gm;
    }

    private static DataManager MakeDataManager(GeneralManager gm, SliderPlayerOptions options, string saveFileName)
    {
        var dm = SceneObject.Create<DataManager>("DataManager");
        dm.saveFileName = saveFileName;
        dm.languageCount = langCodeList.Length;
        dm.playerOptions = options;
        options.ApplyVolume = gm.SetGroupVolume;
        return dm;
    }

    // ---- the title screen ----

    private static void BuildTitle(SceneObject root, GeneralManager gm)
    {
        // The stage dressing comes in with the title menu.
        var bg = ShellUi.Stretch("Title Bg", root);
        bg.AddComponent<UiGroup>().Alpha = 0f;
        bg.SetActive(false);
        gm.inTitleBgGroup = bg;
        // Curtain valance with a gold trim along the top edge.
        ShellUi.Box("Valance", bg, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(UiScreen.Width, 40f), Velvet);
        ShellUi.Box("Valance Trim", bg, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(UiScreen.Width, 4f), Gold with { A = 0.8f });
        // A faint staff behind the title.
        for (int i = 0; i < 5; i++)
        {
            ShellUi.Box("Staff " + i, bg, ShellUi.Center, new Vector2(0f, 100f + i * 24f), new Vector2(UiScreen.Width, 2f), Ivory with { A = 0.09f });
        }
        ShellUi.Box("Floor", bg, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(UiScreen.Width, 84f), Panel);
        ShellUi.Box("Floor Trim", bg, new Vector2(0.5f, 0f), new Vector2(0f, 84f), new Vector2(UiScreen.Width, 2f), Gold with { A = 0.35f });
        gm.versionText = ShellUi.Label("Version", root, "", 22f, Ivory with { A = 0.6f }, Vector2.Zero, new Vector2(40f, 26f),
            new Vector2(400f, 32f), Alignment.MiddleLeft);

        var texts = ShellUi.Stretch("Title Texts", root);
        var textGroup = texts.AddComponent<UiGroup>();
        textGroup.Alpha = 0f;
        gm.tsTextGroup = textGroup;
        var title = ShellUi.Label("Game Title", texts, "Cadenza", 64f, Gold, ShellUi.Center, new Vector2(0f, 148f), new Vector2(900f, 96f));
        title.SceneObject.AddComponent<Outline>().Color = Night with { A = 0.8f };
        ShellUi.Box("Title Rule", texts, ShellUi.Center, new Vector2(0f, 88f), new Vector2(440f, 3f), Gold with { A = 0.85f });
        ShellUi.Box("Rule Gem", texts, ShellUi.Center, new Vector2(0f, 88f), new Vector2(14f, 14f), Gold, ShapeKind.Circle);

        var prompt = ShellUi.Label("Press Start", texts, "{Title_Press Start}", 28f, Ivory, ShellUi.Center, new Vector2(0f, -250f),
            new Vector2(900f, 48f));
        prompt.SceneObject.AddComponent<UiGroup>();
        gm.tsHintTextMobile = prompt.SceneObject;
        var blink = prompt.SceneObject.AddComponent<Animation>();
        float p = promptBlinkPeriod;
        blink.Add("Blink", new AnimationClip("Blink", loop: true).Alpha("", (0f, 1f), (p * 0.5f, 0.2f), (p, 1f)));
        blink.Trigger("Blink");
    }

    // ---- money ----

    private static void BuildTopBar(SceneObject root, DataManager dm)
    {
        var bar = ShellUi.Stretch("Top Bar", root);
        var money = ShellUi.Rect("Money", bar, Vector2.One, new Vector2(-48f, -64f), new Vector2(300f, 56f));
        ShellUi.Fill(money, Panel with { A = 0.9f }, ShapeKind.RoundedRect, 0.5f);
        ShellUi.Box("Coin", money, new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(34f, 34f), Gold, ShapeKind.Circle);
        ShellUi.Box("Coin Face", money, new Vector2(0f, 0.5f), new Vector2(23f, 0f), new Vector2(16f, 16f), Night with { A = 0.35f }, ShapeKind.Ring, 0.25f);
        var moneyText = ShellUi.Label("Money Text", money, "0", 28f, Ivory, new Vector2(1f, 0.5f), new Vector2(-22f, 0f),
            new Vector2(220f, 48f), Alignment.MiddleRight);
        dm.totalMoneyText = Shown(moneyText);
    }

    internal static ShownText Shown(Text text)
    {
        var shown = text.SceneObject.AddComponent<ShownText>();
        shown.ApplyToText = s => text.Value = s;
        return shown;
    }

    // ---- the saving indicator: a turning disc and three notes that rise and fade ----

    private static void BuildSavingIndicator(SceneObject root, DataManager dm)
    {
        var group = ShellUi.Rect("Saving Indicator", root, new Vector2(1f, 0f), new Vector2(-40f, 20f), new Vector2(220f, 44f));
        var disc = ShellUi.Box("Disc", group, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(40f, 40f), Gold, ShapeKind.Ring, 0.22f);
        ShellUi.Box("Hub", disc.SceneObject, ShellUi.Center, Vector2.Zero, new Vector2(10f, 10f), Gold, ShapeKind.Circle);
        dm.savingDiscAnim = SavingCue(disc.SceneObject, dm, 0f, spin: true);
        (string Glyph, float X)[] notes = { ("♪", -60f), ("♩", -96f), ("♬", -132f) };
        var cues = new TriggerCue[notes.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            var t = ShellUi.Label("Note " + i, group, notes[i].Glyph, 30f, Ivory, new Vector2(1f, 0.5f), new Vector2(notes[i].X, 0f),
                new Vector2(36f, 40f));
            cues[i] = SavingCue(t.SceneObject, dm, 0.12f * (i + 1), spin: false);
        }
        dm.savingNoteEighthAnim = cues[0];
        dm.savingNoteHalfAnim = cues[1];
        dm.savingNoteSixteenthAnim = cues[2];
    }

    private static TriggerCue SavingCue(SceneObject obj, DataManager dm, float delay, bool spin)
    {
        obj.AddComponent<UiGroup>().Alpha = 0f;
        var clip = new AnimationClip("Saving").Alpha("", (0f, 0f), (delay, 0f), (delay + 0.2f, 1f), (delay + 1.2f, 1f), (delay + 1.6f, 0f));
        if (spin)
        {
            clip.Rotation("", (0f, Vector3.Zero), (1.8f, new Vector3(0f, 0f, -360f)));
        }
        else
        {
            float y = obj.Transform.LocalPosition.Y;
            clip.Track("", AnimatedProperty.PositionY, new Keyframe(0f, y), new Keyframe(delay, y), new Keyframe(delay + 1.6f, y + 14f));
        }
        var anim = obj.AddComponent<Animation>();
        anim.Add("Saving", clip);
        var cue = obj.AddComponent<TriggerCue>();
        cue.ApplyTrigger = id =>
        {
            if (id == dm.savingHash)
            {
                anim.Trigger("Saving");
            }
        };
        return cue;
    }

    // ---- options: the sound page (four volumes and the language); the other pages come from OptionsPages ----

    /// <summary>The title options: slides in from the right over the title menu and back out when closed.</summary>
    private static void BuildOptionsPanel(SceneObject root, GeneralManager gm, DataManager dm, SliderPlayerOptions options, KeyboardControl kb)
    {
        var panel = ShellUi.Rect("Options Panel", root, ShellUi.Center, Vector2.Zero, new Vector2(1040f, 720f));
        ShellUi.Fill(panel, Panel with { A = 0.97f }, ShapeKind.RoundedRect, 0.06f, raycast: true);
        panel.AddComponent<Outline>().Color = Gold with { A = 0.5f };
        ShellUi.Label("Header", panel, "{Option_Title}", 40f, Gold, ShellUi.Center, new Vector2(0f, 292f), new Vector2(600f, 60f));
        var sound = OptionsPages.Page(panel, OptionsPages.SoundPage);

        (VolumeSlider Which, string Key)[] rows =
        {
            (VolumeSlider.Melody, "{Option_Melody}"), (VolumeSlider.Accomp, "{Option_Accompaniment}"),
            (VolumeSlider.Bgm, "{Option_Music}"), (VolumeSlider.Sfx, "{Option_Sound Effects}"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var (which, key) = rows[i];
            float y = 140f - i * 80f;
            ShellUi.Label(which + " Label", sound, key, 28f, Ivory, ShellUi.Center, new Vector2(-300f, y), new Vector2(300f, 50f), Alignment.MiddleLeft);
            var slider = ShellUi.Slider(which + " Slider", sound, new Vector2(90f, y), new Vector2(440f, 16f), volumeSliderMin, volumeSliderMax, volumeSliderMax);
            var db = ShellUi.Label(which + " dB", sound, "", 28f, Gold, ShellUi.Center, new Vector2(380f, y), new Vector2(120f, 50f), Alignment.MiddleRight);
            ShellUi.Label(which + " Unit", sound, "dB", 22f, Ivory with { A = 0.7f }, ShellUi.Center, new Vector2(470f, y), new Vector2(50f, 50f),
                Alignment.MiddleLeft);
            slider.Changed.Add(v => gm.SetGroupVolume(which, v));
            options.Bind(which, slider);
            switch (which)
            {
                case VolumeSlider.Melody: (gm.melodySlider, gm.melodyFaderText) = (slider, db); break;
                case VolumeSlider.Accomp: (gm.accompSlider, gm.accompFaderText) = (slider, db); break;
                case VolumeSlider.Bgm: (gm.bgmSlider, gm.bgmFaderText) = (slider, db); break;
                default: (gm.sfxSlider, gm.sfxFaderText) = (slider, db); break;
            }
            // The labels and levels of a new player; a load sets them again from the save.
            options.SetVolume(which, volumeSliderMax);
        }

        float langY = -190f;
        ShellUi.Label("Language Label", sound, "{Option_Language}", 28f, Ivory, ShellUi.Center, new Vector2(-300f, langY),
            new Vector2(300f, 50f), Alignment.MiddleLeft);
        ShellUi.Arrow("Previous Language", sound, new Vector2(-100f, langY), -1, Gold, gm.PreviousLanguage);
        gm.currLangTextInTitle = ShellUi.Label("Language Name", sound, "", 28f, Ivory, ShellUi.Center, new Vector2(130f, langY), new Vector2(380f, 50f));
        ShellUi.Arrow("Next Language", sound, new Vector2(360f, langY), 1, Gold, gm.NextLanguage);

        OptionsPages.Build(panel, sound, dm, kb, CloseOptions);
        ShellUi.Button("Close", panel, new Vector2(0f, -290f), new Vector2(240f, 64f), "{Menu_Close}", 28f, Gold, Night, CloseOptions);
        // World x in the title view (0.01 units a pixel); the slide writes it from here on.
        panel.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(itomOffPosX * 100f, 0f);
        panel.SetActive(false);
        gm.inTitleOptionsMenu = panel;
        gm.itomOffPosX = itomOffPosX;
        gm.itomOnPosX = itomOnPosX;
    }

    /// <summary>The close button takes the way the options came in.</summary>
    private static void CloseOptions()
    {
        if (GeneralManager.gManager is not { } gm)
        {
            return;
        }
        if (gm.itomOnScreen)
        {
            gm.ToggleOptionsInTitle();
        }
        else
        {
            gm.HideOptions();
        }
    }

    // ---- the first-time settings menu ----

    private static void BuildFtueMenu(SceneObject root, GeneralManager gm)
    {
        var menu = ShellUi.Rect("Ftue Menu", root, ShellUi.Center, new Vector2(0f, -20f), new Vector2(820f, 460f));
        ShellUi.Fill(menu, Panel with { A = 0.97f }, ShapeKind.RoundedRect, 0.08f, raycast: true);
        menu.AddComponent<Outline>().Color = Gold with { A = 0.55f };
        ShellUi.Label("Header", menu, "{Option_Language}", 40f, Gold, ShellUi.Center, new Vector2(0f, 150f), new Vector2(600f, 60f));
        ShellUi.Box("Header Rule", menu, ShellUi.Center, new Vector2(0f, 110f), new Vector2(260f, 2f), Gold with { A = 0.6f });
        ShellUi.Arrow("Previous Language", menu, new Vector2(-270f, 20f), -1, Gold, gm.PreviousLanguage);
        gm.currLangTextInFtue = ShellUi.Label("Language Name", menu, "", 40f, Ivory, ShellUi.Center, new Vector2(0f, 20f), new Vector2(440f, 70f));
        ShellUi.Arrow("Next Language", menu, new Vector2(270f, 20f), 1, Gold, gm.NextLanguage);
        ShellUi.Button("Start", menu, new Vector2(0f, -135f), new Vector2(300f, 80f), "{Binding_Start}", 28f, Gold, Night, gm.FtueStartPressed);
        menu.SetActive(false);
        gm.ftueMenu = menu;
    }

    // ---- the developer test mode: the key is an option, off by default; its text shows the frame rates ----

    private static void BuildTestModeText(SceneObject root, GeneralManager gm)
    {
        gm.testBtnEnabled = GameStartup.DeveloperTestKey;
        var text = ShellUi.Label("Test Mode", root, "", 22f, Ivory, new Vector2(0f, 1f), new Vector2(90f, -70f), new Vector2(160f, 90f),
            Alignment.UpperLeft);
        text.SceneObject.AddComponent<FrameRateCounter>();
        text.SceneObject.SetActive(false);
        gm.testModeText = text;
    }

    // ---- the full-screen cover the game opens behind ----

    private static void BuildCover(SceneObject root, GeneralManager gm)
    {
        var cover = ShellUi.Stretch("Screen Cover", root);
        ShellUi.Fill(cover, Night, raycast: true);
        // Opaque at start; the first frame fades it away.
        gm.fstCover = cover.AddComponent<UiGroup>();
    }

    /// <summary>The archive opens over the story map from its button and closes with its own back button.</summary>
    private static void BuildArchive(SceneObject storyCanvas, StoryManager sm)
    {
        var viewer = ArchiveScreen.Build(storyCanvas);
        var archive = viewer.SceneObject;
        sm.archiveViewer = viewer;
        var close = ShellUi.Button("Close Archive", archive, new Vector2(-48f, -48f), new Vector2(200f, 64f), "{Menu_Back}", 28f, Gold, Night,
            () => StoryManager.sManager?.HideArchivePanel(), anchor: new Vector2(1f, 1f));
        close.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 1f);
        close.SceneObject.AddComponent<BackKey>();
        archive.GetComponent<UiGroup>()!.Alpha = 0f;
        archive.SetActive(false);
        var open = ShellUi.Button("Open Archive", storyCanvas, new Vector2(-48f, -48f), new Vector2(220f, 64f), "{Menu_Archive}", 28f,
            Panel, Ivory, () => StoryManager.sManager?.ShowArchivePanel(), anchor: new Vector2(1f, 1f));
        open.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 1f);
    }
}

/// <summary>What the developer scenes do once the main scene has started: leave the first-time menu behind.</summary>
internal static class DeveloperStart
{
    public static void PastFirstTime(GeneralManager gm)
    {
        gm.ftueMenu?.SetActive(false);
        gm.EndFtue();
    }
}
