using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Values of the judge's scene objects: the zones, the note boxes and the HUD's palette.</summary>
public static class JudgeSceneValues
{
    /// <summary>The judgement line: the event line's x at the judgement height.</summary>
    public static readonly Vector3 JudgementLine = new(-4.8f, 0f, 0f);

    /// <summary>One pitch row tall, so only the row at the line can be played.</summary>
    public const float ZoneHeight = 1.2f;

    /// <summary>Left of the widest judgement zone (4 wide), so a note leaves the zone before it is missed.</summary>
    public const float MissLineX = -7.0f;
    public const float MissLineWidth = 0.1f;

    /// <summary>Taller than the keyboard's whole travel, so no unplayed note passes it unseen.</summary>
    public const float MissLineHeight = 64f;

    /// <summary>Notes meet the zones as small boxes at their centre.</summary>
    public static readonly Vector2 NoteBox = new(0.1f, 0.1f);

    public static readonly Color Gold = Palette.Gold;
    public static readonly Color Teal = Palette.Teal;
    public static readonly Color Ivory = Palette.Ivory;
    public static readonly Color Grey = Color.Hex("#8C8C94");
    public static readonly Color Coral = Palette.Coral;
    public static readonly Color Panel = Palette.Panel;
}

/// <summary>
/// The judge's scene objects built in code: the note parts the judge and the notes need (hit boxes, fill, flash,
/// lit particles, hit effects), the judgement zone, the miss line, the feedback particles and the performance HUD.
/// </summary>
public static class JudgeScene
{
    public const string BeatFxInner = "Prefabs/Judge/BeatFxInner";
    public const string BeatFxOuter = "Prefabs/Judge/BeatFxOuter";
    public const string AnmMissParticles = "Prefabs/Judge/AutoMemberMiss";

    private static readonly (string Name, float Rate)[] MadeParticles = { ("Small", 120f), ("Medium", 240f), ("Big", 400f) };

    /// <summary>Gives every note template its hit box and feedback parts (idempotent).</summary>
    public static void AddNoteParts()
    {
        Templates.Register(BeatFxInner, () => BuildEffect("BeatFxInner", 1.1f, 0.3f));
        Templates.Register(BeatFxOuter, () => BuildEffect("BeatFxOuter", 1.8f, 0.12f));
        Templates.Register(AnmMissParticles, () => BuildParticles("AutoMemberMiss", JudgeSceneValues.Coral, 0f));
        var paths = Templates.RegisteredPaths.Where(p => p.StartsWith(PerformanceTemplates.NoteDir + "Note", StringComparison.Ordinal)).ToList();
        foreach (var path in paths)
        {
            if (Templates.Get(path) is { } note && note.GetComponent<HitBox>() is null)
            {
                AddParts(note);
            }
        }
    }

    private static void AddParts(SceneObject note)
    {
        note.AddComponent<HitBox>().Size = JudgeSceneValues.NoteBox;
        var nc = note.GetComponent<NoteControl>()!;
        var body = note.GetComponent<SpriteVisual>();
        var size = body?.Sprite?.WorldSize ?? new Vector2(PerformanceSceneValues.NoteWidth, PerformanceSceneValues.NoteHeight);
        var shape = body?.Sprite?.ShapeKind ?? ShapeKind.RoundedRect;
        nc.filler = Overlay(note, "Filler", shape, size, 1);
        nc.flasher = Overlay(note, "Flasher", shape, size * 1.15f, 2);
        var lit = new SceneObject("LitParticles", note).AddComponent<Particles>();
        lit.PlayOnActivation = false;
        lit.Loop = false;
        lit.StartColor = JudgeSceneValues.Ivory;
        lit.StartLifetime = new FloatRange(0.3f, 0.5f);
        lit.StartSpeed = new FloatRange(0.8f, 1.6f);
        lit.StartSize = new FloatRange(0.05f, 0.1f);
        lit.CircleRadius = 0.35f;
        nc.litPs = lit;
        nc.useFlasher = true;
        nc.beatFxInner = Templates.Get(BeatFxInner);
        nc.beatFxOuter = Templates.Get(BeatFxOuter);
        nc.beatFxPos = JudgeSceneValues.JudgementLine;
    }

    private static SpriteVisual Overlay(SceneObject note, string name, ShapeKind shape, Vector2 size, int drawOrder)
    {
        var sv = new SceneObject(name, note).AddComponent<SpriteVisual>();
        sv.Sprite = Sprite.Shape(shape, PerformanceSceneValues.NoteRoundness, size.X, size.Y);
        sv.Color = Color.White.WithAlpha(0f);
        sv.DrawOrder = drawOrder;
        return sv;
    }

    private static SceneObject BuildEffect(string name, float size, float ring)
    {
        var o = Templates.CreateRoot(name);
        var sv = o.AddComponent<SpriteVisual>();
        sv.Sprite = Sprite.Shape(ShapeKind.Ring, ring, size, size);
        sv.Color = Color.White.WithAlpha(0f);
        sv.DrawOrder = 5;
        return o;
    }

    private static SceneObject BuildParticles(string name, Color color, float rate)
    {
        var o = Templates.CreateRoot(name);
        var ps = o.AddComponent<Particles>();
        ps.PlayOnActivation = rate > 0f;
        ps.Loop = false;
        ps.Duration = 0.12f;
        ps.Rate = rate;
        ps.StartColor = color;
        ps.StartLifetime = new FloatRange(0.35f, 0.7f);
        ps.StartSpeed = new FloatRange(1.5f, 3.5f);
        ps.StartSize = new FloatRange(0.05f, 0.12f);
        ps.CircleRadius = 0.2f;
        ps.WorldSimulation = true;
        ps.DrawOrder = 6;
        return o;
    }

    /// <summary>
    /// Sets the judge up on its scene object: the judgement zone on the line, the miss line behind it, the feedback
    /// particles and the HUD. Returns the miss line.
    /// </summary>
    public static MissChecker Equip(NoteChecker nc, KeyboardControl? kb = null)
    {
        var o = nc.SceneObject;
        o.Transform.Position = JudgeSceneValues.JudgementLine;
        var zone = o.GetComponent<HitBox>() ?? o.AddComponent<HitBox>();
        zone.IsZone = true;
        zone.Size = new Vector2(NoteChecker.colliderWidthMin, JudgeSceneValues.ZoneHeight);
        nc.judgementZone = zone;
        nc.keyboard = kb?.SceneObject;
        nc.m_keyboardControl = kb;
        nc.SetCheckRange(0, kb?.defaultLpb ?? 3f);

        var miss = new SceneObject("MissLine");
        miss.Transform.Position = new Vector3(JudgeSceneValues.MissLineX, JudgeSceneValues.JudgementLine.Y, 0f);
        var missBox = miss.AddComponent<HitBox>();
        missBox.IsZone = true;
        missBox.Size = new Vector2(JudgeSceneValues.MissLineWidth, JudgeSceneValues.MissLineHeight);
        var mc = miss.AddComponent<MissChecker>();
        mc.m_noteChecker = nc;
        mc.anmMissParticles = Templates.Get(AnmMissParticles);
        nc.missZone = miss;

        nc.okParticles = Burst(o, "OkParticles", JudgeSceneValues.Ivory);
        nc.goodParticles = Burst(o, "GoodParticles", JudgeSceneValues.Teal);
        nc.perfectParticles = Burst(o, "PerfectParticles", JudgeSceneValues.Gold);
        nc.wrongParticles = Burst(o, "WrongParticles", JudgeSceneValues.Grey);
        nc.badParticles = Burst(o, "BadParticles", JudgeSceneValues.Grey);
        nc.missParticles = Burst(o, "MissParticles", JudgeSceneValues.Coral);
        nc.upperPtcParent = Child(o, "UpperParticles", new Vector3(0f, JudgeSceneValues.ZoneHeight * 0.5f, 0f));
        nc.lowerPtcParent = Child(o, "LowerParticles", new Vector3(0f, -JudgeSceneValues.ZoneHeight * 0.5f, 0f));
        nc.upperPtcSmall = nc.lowerPtcSmall = MadeTemplate(0);
        nc.upperPtcMedium = nc.lowerPtcMedium = MadeTemplate(1);
        nc.upperPtcBig = nc.lowerPtcBig = MadeTemplate(2);

        PerformanceHud.Build(nc);
        return mc;
    }

    private static SceneObject MadeTemplate(int i)
    {
        var (name, rate) = MadeParticles[i];
        string path = "Prefabs/Judge/Ptc" + name;
        if (!Templates.IsRegistered(path))
        {
            Templates.Register(path, () => BuildParticles("Ptc" + name, JudgeSceneValues.Gold, rate));
        }
        return Templates.Get(path)!;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var c = new SceneObject(name, parent);
        c.Transform.LocalPosition = local;
        return c;
    }

    private static Particles Burst(SceneObject parent, string name, Color color)
    {
        var ps = Child(parent, name, Vector3.Zero).AddComponent<Particles>();
        ps.PlayOnActivation = false;
        ps.Loop = false;
        ps.StartColor = color;
        ps.StartLifetime = new FloatRange(0.3f, 0.6f);
        ps.StartSpeed = new FloatRange(1.5f, 4f);
        ps.StartSize = new FloatRange(0.05f, 0.12f);
        ps.CircleRadius = 0.3f;
        ps.WorldSimulation = true;
        ps.DrawOrder = 6;
        return ps;
    }
}
