using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Scene values of the beat effects, the note-name pop-ups and the title's star field and visualiser.</summary>
public static class BeatFxSceneValues
{
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color Ivory = Palette.Ivory;
    public static readonly Color Night = Color.Hex("#0B1020");

    // Track outline: inset from the screen edges so the thickest pulse stays in view.
    public const float OutlineInset = 8f;
    public static readonly Color OutlineColor = Gold.WithAlpha(0.6f);

    // Edge flashes rest just outside the screen and show as far as a strong beat's travel (60 px).
    public const float EdgeFlashHeight = 60f;
    public static readonly Color EdgeFlashColor = Ivory.WithAlpha(0.2f);

    // Above the world, below the HUD (100): the score stays readable through the glass and the circle; the outline
    // and the edge flashes sit on the glass, the circle covers them.
    public const int CanvasOrder = 93;
    public const int FrostedGlassOrder = 92;
    public const int CircleOrder = 95;

    // Note names rise above and right of the judgement line.
    public static readonly Vector3 nndOffset = new(0.95f, 0.7f, 0f);
    public static readonly Vector3 NoteNameShowUpPos = new(0f, 0.35f, 0f);
    public static readonly Vector3 NoteNameHidePos = new(0f, 0.9f, 0f);
    public const float NoteNameShowUpDuration = 0.12f;
    public const float NoteNameHideDuration = 0.45f;
    public const float NoteNameScale = 0.7f;
    public const int NoteNameOrder = 40;
    public const int NoteNameStyles = 2;
    public const int NoteNamePictures = 7;

    // Star field: stripes one stripe-width apart; one leaves on the left as the next enters on the right.
    public const int StripeCount = 6;
    public const int StarsPerStripe = 22;
    public const float StripeWidth = 6.4f;
    public const float StripeSpeed = 0.35f;
    public const int StarsOrder = -40;

    // Visualiser: eight bands over 512 bins reach exactly bin 511.
    public const int SpectrumBars = 8;
    public const int SpectrumSamples = 512;
    public const int OutputSamples = 64;
    public const float SpectrumScale = 0.6f;
    public const float OutputScale = 8f;
    public static readonly Vector3 SpectrumBarsAt = new(-9.6f, -4.8f, 0f);
    public static readonly Vector3 OutputRingAt = new(0f, -0.6f, 0f);
    public static readonly Color BarColor = Gold.WithAlpha(0.16f);
    public const int BarOrder = -35;

    // One-shot effect objects of the judge and the keyboard: lives as their spawners give them.
    public const float BurstLife = 1.5f;
    public const float ChordBurstLife = 2f;
}

/// <summary>
/// Builds the beat effects on the performance screen (outline, edge flashes, black circle, frosted glass), gives the
/// judge its note-name styles, points the accompanist's beat-effect calls at them, and registers the title's star
/// field and audio visualiser templates.
/// </summary>
public static class BeatFxScene
{
    public const string NoteNamePopup = "Prefabs/Performance/NoteNamePopup";
    public const string StarsBg = "Prefabs/Title/StarsBg";
    public const string AudioVisualizer = "Prefabs/Title/AudioVisualizer";
    public const string VisualizerBar = "Prefabs/Title/VisualizerBar";
    public const string StripeDir = "Prefabs/Title/StarStripe_";

    private static readonly string[] BurstTemplates = { JudgeScene.AnmMissParticles, KeySoundScene.ChordParticles };
    private static readonly string[] MadeParticleTemplates = { "Prefabs/Judge/PtcSmall", "Prefabs/Judge/PtcMedium", "Prefabs/Judge/PtcBig" };

    /// <summary>Registers the pop-up, star-field and visualiser templates (idempotent).</summary>
    public static void RegisterTemplates()
    {
        Templates.Register(NoteNamePopup, BuildNoteNamePopup);
        Templates.Register(VisualizerBar, BuildBar);
        Templates.Register(AudioVisualizer, BuildVisualizer);
        for (int i = 0; i < BeatFxSceneValues.StripeCount; i++)
        {
            int index = i;
            Templates.Register(StripeDir + i, () => BuildStripe(index));
        }
        Templates.Register(StarsBg, BuildStarsBg);
    }

    /// <summary>
    /// The performance screen's beat effects and note names: makes the effect objects, sets the judge's
    /// <see cref="NoteChecker.currVfxControl"/>, note-name styles and offset.
    /// </summary>
    public static GameplayVfxControl Equip(KeyboardControl kb, NoteChecker nc, Camera cam)
    {
        if (!Templates.IsRegistered(NoteNamePopup))
        {
            RegisterTemplates();
        }
        var vfx = new SceneObject("GameplayVfx").AddComponent<GameplayVfxControl>();
        vfx.standaloneCamera = cam;
        vfx.standaloneCameraSize = cam.Size;

        var canvas = SceneObject.Create<Canvas>("Beat Fx Canvas");
        canvas.DrawOrder = BeatFxSceneValues.CanvasOrder;
        var root = canvas.SceneObject;
        vfx.trackOutline = TrackOutline(root, kb, cam);
        vfx.edgeFlashTopGt = EdgeFlash(root, "Edge Flash Top", 1f);
        vfx.edgeFlashBottomGt = EdgeFlash(root, "Edge Flash Bottom", -1f);

        var circle = SceneObject.Create<CircleFade>("Black Circle", vfx.SceneObject);
        circle.DrawOrder = BeatFxSceneValues.CircleOrder;
        circle.SceneObject.SetActive(false);
        vfx.blackCircleFadeCtrl = circle;
        var glass = SceneObject.Create<FrostedGlass>("Frosted Glass", vfx.SceneObject);
        glass.DrawOrder = BeatFxSceneValues.FrostedGlassOrder;
        glass.SceneObject.SetActive(false);
        vfx.frostedGlassGo = glass.SceneObject;

        nc.currVfxControl = vfx;
        nc.nndAsset = NoteNameStyles();
        nc.nndOffset = BeatFxSceneValues.nndOffset;
        GiveOneShotsTheirEnds();
        return vfx;
    }

    /// <summary>The two note-name styles: picture i of a style is Reg_i (naturals) and Sha_i (sharps).</summary>
    public static NoteNameDisplayAsset?[] NoteNameStyles()
    {
        var popup = Templates.Get(NoteNamePopup);
        var styles = new NoteNameDisplayAsset?[BeatFxSceneValues.NoteNameStyles];
        for (int s = 0; s < styles.Length; s++)
        {
            string dir = $"Art/NoteNames/Style{s}/";
            styles[s] = new NoteNameDisplayAsset
            {
                imagePrefab = popup is null ? new AssetRef<SceneObject>() : AssetRef<SceneObject>.Of(popup, NoteNamePopup),
                imgReg = Pictures(dir + "Reg_"),
                imgSha = Pictures(dir + "Sha_"),
            };
        }
        return styles;
    }

    private static AssetRef<Sprite>[] Pictures(string prefix) =>
        Enumerable.Range(0, BeatFxSceneValues.NoteNamePictures).Select(i => new AssetRef<Sprite>(prefix + i)).ToArray();

    // ---- performance screen objects ----

    /// <summary>An empty frame around the note track, from the judgement line to the right edge; only its outline shows.</summary>
    private static Outline TrackOutline(SceneObject root, KeyboardControl kb, Camera cam)
    {
        const float inset = BeatFxSceneValues.OutlineInset;
        float left = (kb.accompanistPos.X - cam.Position.X) / cam.UnitsPerPixel + inset;
        float right = UiScreen.Width / 2f - inset;
        var r = SceneObject.Create<UiRect>("Track Outline", root);
        r.SizeDelta = new Vector2(right - left, UiScreen.Height - 2f * inset);
        r.AnchoredPosition = new Vector2((left + right) / 2f, 0f);
        var img = r.AddComponent<Image>();
        img.Color = Color.White.WithAlpha(0f);
        img.RaycastTarget = false;
        var outline = r.AddComponent<Outline>();
        outline.Color = BeatFxSceneValues.OutlineColor;
        outline.Distance = new Vector2(GameplayVfxControl.vfxValue_31_1_outlineDefault, GameplayVfxControl.vfxValue_31_1_outlineDefault);
        outline.Enabled = false;
        return outline;
    }

    /// <summary>A band resting just past the top (side 1) or bottom (side −1) edge; a pulse slides it into view.</summary>
    private static GeneralTransition EdgeFlash(SceneObject root, string name, float side)
    {
        const float h = BeatFxSceneValues.EdgeFlashHeight;
        var r = SceneObject.Create<UiRect>(name, root);
        r.SizeDelta = new Vector2(UiScreen.Width, h);
        var rest = new Vector3(0f, side * (UiScreen.Height + h) / 2f, 0f);
        r.AnchoredPosition = new Vector2(rest.X, rest.Y);
        var img = r.AddComponent<Image>();
        img.Color = BeatFxSceneValues.EdgeFlashColor;
        img.RaycastTarget = false;
        var gt = r.AddComponent<GeneralTransition>();
        gt.isLocalPos = true;
        gt.posA = rest;
        gt.posB = rest;
        return gt;
    }

    /// <summary>
    /// The judge's and the keyboard's one-shot effect templates end themselves: the made particles when their last
    /// particle can have died, the bursts after the life their spawner gives them.
    /// </summary>
    private static void GiveOneShotsTheirEnds()
    {
        foreach (var path in MadeParticleTemplates.Where(Templates.IsRegistered))
        {
            if (Templates.Get(path) is { } t && t.GetComponent<OneTimeParticleControl>() is null)
            {
                t.AddComponent<OneTimeParticleControl>();
            }
        }
        foreach (var path in BurstTemplates.Where(Templates.IsRegistered))
        {
            if (Templates.Get(path) is { } t && t.GetComponent<GeneralDelayedDestroy>() is null)
            {
                t.AddComponent<GeneralDelayedDestroy>().lifeTime =
                    path == KeySoundScene.ChordParticles ? BeatFxSceneValues.ChordBurstLife : BeatFxSceneValues.BurstLife;
            }
        }
    }

    // ---- templates ----

    /// <summary>The pop-up: its picture on a child that the transition grows, lifts and fades; blank for types without a name.</summary>
    private static SceneObject BuildNoteNamePopup()
    {
        var o = Templates.CreateRoot("NoteNamePopup");
        var control = o.AddComponent<NoteNameDisplayControl>();
        var image = new SceneObject("Name", o);
        var sv = image.AddComponent<SpriteVisual>();
        sv.DrawOrder = BeatFxSceneValues.NoteNameOrder;
        var gt = image.AddComponent<GeneralTransition>();
        gt.thisGameObject = image;
        gt.currFadeType = AbTransition.FadeType.Sprite;
        gt.thisSpriteRenderer = sv;
        gt.alphaA = 0f;
        gt.alphaB = 1f;
        // Shown from the start: it only ever fades out.
        gt.currFadeState = AbTransition.FadeState.StayingAtB;
        gt.isLocalPos = true;
        gt.posA = Vector3.Zero;
        const float s = BeatFxSceneValues.NoteNameScale;
        gt.scaleA = new Vector3(s * 0.6f, s * 0.6f, 1f);
        gt.scaleB = new Vector3(s, s, 1f);
        image.Transform.LocalScale = gt.scaleA;
        control.thisGt = gt;
        control.showUpDuration = BeatFxSceneValues.NoteNameShowUpDuration;
        control.hideDuration = BeatFxSceneValues.NoteNameHideDuration;
        control.showUpPos = BeatFxSceneValues.NoteNameShowUpPos;
        control.hidePos = BeatFxSceneValues.NoteNameHidePos;
        return o;
    }

    private static SceneObject BuildStripe(int index)
    {
        var o = Templates.CreateRoot("StarStripe_" + index);
        o.AddComponent<StripeInfoContainer>();
        var random = new Random(7919 * (index + 1));
        const float w = BeatFxSceneValues.StripeWidth;
        for (int i = 0; i < BeatFxSceneValues.StarsPerStripe; i++)
        {
            var star = SceneObject.Create<SpriteVisual>("Star " + i, o);
            float size = 0.03f + 0.08f * (float)(random.NextDouble() * random.NextDouble());
            star.Sprite = Sprite.Shape(ShapeKind.Circle, 0f, size, size);
            float a = 0.25f + 0.5f * (float)random.NextDouble();
            star.Color = (i % 6 == 0 ? BeatFxSceneValues.Gold : BeatFxSceneValues.Ivory).WithAlpha(a);
            star.DrawOrder = BeatFxSceneValues.StarsOrder;
            star.Transform.LocalPosition = new Vector3((float)(random.NextDouble() - 0.5) * w, (float)(random.NextDouble() - 0.5) * 10.8f, 0f);
        }
        return o;
    }

    private static SceneObject BuildStarsBg()
    {
        var o = Templates.CreateRoot("StarsBg");
        var field = o.AddComponent<StarsPanningControl>();
        const float w = BeatFxSceneValues.StripeWidth;
        field.starsStripe = Enumerable.Range(0, BeatFxSceneValues.StripeCount).Select(i => Templates.Get(StripeDir + i)).ToArray();
        field.startPos = new[] { new Vector3(-w, 0f, 0f), Vector3.Zero, new Vector3(w, 0f, 0f) };
        field.newStripePosOnRight = new Vector3(2f * w, 0f, 0f);
        field.disposalBorderX = -2f * w;
        field.stripeSpeed = BeatFxSceneValues.StripeSpeed;
        return o;
    }

    private static SceneObject BuildBar()
    {
        var o = Templates.CreateRoot("VisualizerBar");
        var sv = o.AddComponent<SpriteVisual>();
        sv.Sprite = Sprite.Shape(ShapeKind.Rect, 0f, 1f, 1f);
        sv.Color = BeatFxSceneValues.BarColor;
        sv.DrawOrder = BeatFxSceneValues.BarOrder;
        return o;
    }

    private static SceneObject BuildVisualizer()
    {
        var o = Templates.CreateRoot("AudioVisualizer");
        var v = o.AddComponent<AudioVisualizer>();
        var spectrum = new SceneObject("SpectrumBars", o);
        spectrum.Transform.LocalPosition = BeatFxSceneValues.SpectrumBarsAt;
        var ring = new SceneObject("OutputBars", o);
        ring.Transform.LocalPosition = BeatFxSceneValues.OutputRingAt;
        v.barPrefab = Templates.Get(VisualizerBar);
        v.spectrumBarParent = spectrum.Transform;
        v.outputBarParent = ring.Transform;
        v.qSpectrumBars = BeatFxSceneValues.SpectrumBars;
        v.qSpectrumSamples = BeatFxSceneValues.SpectrumSamples;
        v.qOutputSamples = BeatFxSceneValues.OutputSamples;
        v.spectrumScaleModifier = BeatFxSceneValues.SpectrumScale;
        v.outputScaleModifier = BeatFxSceneValues.OutputScale;
        return o;
    }
}
