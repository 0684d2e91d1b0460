/*
 * Builds the boss fight's part of the performance HUD in code and gives the pieces to the objects
 * that run the fight. Equip loads the improvisation material, then creates the name cover, a stack
 * of gauges with thin glow bars and the speech panel, storing them on the judge and the general
 * manager. The gauges and their cover are left switched off and the speech panel starts hidden, so
 * other code has to bring them up. BossDialogue and TestFlowchart stand apart: each creates a
 * flowchart and returns it for the caller to keep.
 */
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Scenes;

/// <summary>Scene values of the improvisation boss: its material, its gauges under the focus gauge and its speech panel.</summary>
public static class BossSceneValues
{
    public const string BossMaterial = "Data/InfImp/BossInfImpData";
    public const string BossDialogueFlowchart = "Flowcharts/BossDialogue";
    public const string TestFlowchart = "Flowcharts/Test";

    /// <summary>Gauges by intensity (the content has 0 to 2; the rule allows up to 4).</summary>
    public const int GaugeCount = 5;

    /// <summary>
    /// GaugeY counts from the screen's top edge, because Equip adds it to half the screen height:
    /// at a height of 1080 the gauges sit at 540 - 92 = 448 above the centre. GlowGap is the
    /// distance between the centres of a gauge and its glow, so it must exceed 8 + 2 = 10 to keep
    /// the two bars apart.
    /// </summary>
    public const float GaugeWidth = 900f, GaugeHeight = 16f, GaugeY = -92f, GlowHeight = 4f, GlowGap = 12f;
    public static readonly Vector2 SpeechPos = new(360f, 250f);
    public static readonly Vector2 SpeechSize = new(960f, 130f);

    /// <summary>Focus at or below which the boss's "Fail" runs.</summary>
    public const int MinFocus = 0;
}

/// <summary>Builds the boss's HUD objects on the performance HUD and hands them to the judge and the shell.</summary>
public static class BossScene
{
    public static void Equip(GeneralManager gm, NoteChecker nc, DataManager dm, SceneObject hud)
    {
        // Material already on the data manager is kept. If the load gives null the field stays
        // null, so a later call tries again, while this one still builds the whole HUD.
        dm.bossInfImpData ??= Content.TryLoad<InfImpDataPool>(BossSceneValues.BossMaterial);
        if (dm.bossInfImpData is null)
        {
            Log.Warning("No improvisation material; the boss cannot be fought");
        }
        nc.minFocus = BossSceneValues.MinFocus;
        float top = UiScreen.Height * 0.5f + BossSceneValues.GaugeY;

        // Created before the gauge group so that it lies behind the bars. It reaches from 27 below
        // the gauge line to 19 above it, which takes in both the gauge and the glow.
        var cover = Rect(hud, "Boss Gauge Cover", new Vector2(0f, top - 4f), new Vector2(BossSceneValues.GaugeWidth + 24f, 46f));
        var coverImg = cover.AddComponent<Image>();
        coverImg.Color = Palette.Night.WithAlpha(0.85f);
        coverImg.RaycastTarget = false;
        cover.AddComponent<Outline>().Color = Palette.Coral.WithAlpha(0.6f);
        cover.AddComponent<TranslateOnStart>();
        var name = Rect(cover.SceneObject, "Boss Name", new Vector2(-BossSceneValues.GaugeWidth * 0.5f - 130f, 4f), new Vector2(220f, 40f));
        var label = name.AddComponent<Text>();
        label.Value = "{CharName_10}";
        label.Size = 24f;
        label.Color = Palette.Coral;
        label.Alignment = Alignment.MiddleRight;
        label.RaycastTarget = false;

        var group = Rect(hud, "Boss Gauges", Vector2.Zero, Vector2.Zero).SceneObject;
        var gauges = new Slider?[BossSceneValues.GaugeCount];
        var glows = new Slider?[BossSceneValues.GaugeCount];
        // The lowest intensity is drawn last, on top: when it is defeated and hidden the next one shows.
        for (int i = BossSceneValues.GaugeCount - 1; i >= 0; i--)
        {
            gauges[i] = Gauge(group, $"Boss Gauge {i}", top, BossSceneValues.GaugeHeight, Shade(i), 1f);
            glows[i] = Gauge(group, $"Boss Gauge Glow {i}", top - BossSceneValues.GlowGap, BossSceneValues.GlowHeight, Shade(i), 0.5f);
        }
        // Both arrays are indexed by intensity, not by creation order, and are handed over before
        // TurnOffBossHpGauges so that it has these gauges to work on.
        nc.bossHpGauge = gauges;
        nc.bossHpGaugeDup = glows;
        nc.TurnOffBossHpGauges();
        gm.hpGauges = new SceneObject?[] { group };
        gm.hpGaugeCovers = new SceneObject?[] { cover.SceneObject };
        group.SetActive(false);
        cover.SceneObject.SetActive(false);

        nc.bossSpeech = Speech(hud);
    }

    /// <summary>The boss's dialogue flowchart for the story manager.</summary>
    public static Flowchart BossDialogue(SceneObject parent)
    {
        var fc = SceneObject.Create<Flowchart>("Boss Dialogue", parent);
        fc.Asset = Content.Load<FlowchartAsset>(BossSceneValues.BossDialogueFlowchart);
        return fc;
    }

    /// <summary>Test mode's flowchart ("test start" fights the boss).</summary>
    public static Flowchart TestFlowchart(SceneObject parent)
    {
        var fc = SceneObject.Create<Flowchart>("Test Flowchart", parent);
        fc.Asset = Content.Load<FlowchartAsset>(BossSceneValues.TestFlowchart);
        return fc;
    }

    // Deeper intensities are redder.
    private static Color Shade(int i) => i switch
    {
        0 => Palette.Gold,
        1 => Color.Hex("#E8904A"),
        _ => Palette.Coral,
    };

    private static Slider Gauge(SceneObject parent, string name, float y, float height, Color color, float alpha)
    {
        var track = Rect(parent, name, new Vector2(0f, y), new Vector2(BossSceneValues.GaugeWidth, height));
        var bg = track.AddComponent<Image>();
        bg.Color = Palette.Panel.WithAlpha(alpha * 0.6f);
        bg.RaycastTarget = false;
        var fill = Rect(track.SceneObject, "Fill", Vector2.Zero, Vector2.Zero);
        // Both anchors lie on the left edge, so the fill starts with no width and full height; its
        // length is left to the slider, which gets it as FillRect.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0f, 1f);
        var img = fill.AddComponent<Image>();
        img.Color = color.WithAlpha(alpha);
        img.RaycastTarget = false;
        var slider = track.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = fill;
        // The maximum is set first so that the start value is within range; the bar begins full.
        slider.Max = 10000f;
        slider.SetSilently(10000f);
        return slider;
    }

    private static BossSpeechControl Speech(SceneObject hud)
    {
        var panel = Rect(hud, "Boss Speech", BossSceneValues.SpeechPos, BossSceneValues.SpeechSize);
        var bg = panel.AddComponent<Image>();
        bg.Color = Palette.Panel.WithAlpha(0.92f);
        bg.RaycastTarget = false;
        panel.AddComponent<Outline>().Color = Palette.Coral.WithAlpha(0.7f);
        panel.AddComponent<TranslateOnStart>();
        var who = Rect(panel.SceneObject, "Speaker", new Vector2(0f, 40f), new Vector2(BossSceneValues.SpeechSize.X - 40f, 36f)).AddComponent<Text>();
        who.Value = "{CharName_10}";
        who.Size = 24f;
        who.Color = Palette.Coral;
        who.Alignment = Alignment.MiddleLeft;
        who.RaycastTarget = false;
        var line = Rect(panel.SceneObject, "Line", new Vector2(0f, -14f), new Vector2(BossSceneValues.SpeechSize.X - 40f, 70f)).AddComponent<Text>();
        line.Size = 28f;
        line.Color = Palette.Ivory;
        line.Alignment = Alignment.MiddleLeft;
        line.Wrap = true;
        line.RaycastTarget = false;
        var t = PerformanceHud.HiddenFadingPanel(panel.SceneObject, 0.25f, 0.4f);
        // On a holder that stays active, so its timer runs while the panel is hidden.
        var holder = Rect(hud, "Boss Speech Timer", Vector2.Zero, Vector2.Zero).AddComponent<BossSpeechControl>();
        // The control is not a child of the panel, so it reaches the text and the fade through
        // these references.
        holder.lineText = line;
        holder.panel = t;
        return holder;
    }

    /// <summary>
    /// Sets size and position but no anchors, so positions passed here are read against UiRect's
    /// default anchors.
    /// </summary>
    private static UiRect Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var r = SceneObject.Create<UiRect>(name, parent);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }
}
