using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Where the assist zones sit and how their particles look.</summary>
public static class AssistSceneValues
{
    /// <summary>
    /// The auto-play zone is a thin line whose right edge lies half a note box left of the judgement line, so a note
    /// touches it as its centre reaches the line and an auto-rhythm press lands within one frame of perfect.
    /// </summary>
    public static readonly Vector3 AutoPlayZonePos = new(-4.9f, 0f, 0f);
    public const float AutoPlayZoneWidth = 0.1f;

    /// <summary>Before any passage sets it, the zone is as tall as a passage with the default height.</summary>
    public static float AutoPlayZoneDefaultHeight => AutoPlayChecker.ZoneHeightFor(PianoRollControl.DefaultAutoZoneHeight);

    /// <summary>
    /// The snap zone reaches from the miss line to 4.8 right of the judgement line, so a note stays the snap target
    /// until it is played or missed, and the next one is already listed behind it.
    /// </summary>
    public static readonly Vector3 SnapZonePos = new(-3.5f, 0f, 0f);
    public static readonly Vector2 SnapZoneSize = new(7.0f, 72f);

    /// <summary>The hold and auto-pitch particles sit on the edges of the row at the judgement line.</summary>
    public const float EdgeY = 0.6f;

    /// <summary>The zone indicator's disc is squashed to a line by this x scale.</summary>
    public const float IndicatorXScale = 0.03f;

    public static readonly Color Hold = Palette.Gold;
    public static readonly Color Rhythm = Palette.Ivory;
    public static readonly Color Pitch = Palette.Teal;
    public static readonly Color Ball = Color.Hex("#FFF4C9");
}

/// <summary>The assists' scene objects: the two zones with their particles, the light ball and the member burst.</summary>
public static class AssistScene
{
    public const string LightBall = "Prefabs/Assists/LightBall";
    public const string MemberParticles = "Prefabs/Assists/AutoNoteMemberParticles";

    /// <summary>The installed assists, for the shell's switches.</summary>
    public readonly record struct Assists(AutoPlayChecker AutoPlay, SnapChecker Snap);

    /// <summary>Registers the light ball and the member burst and gives the passage heads their ball (idempotent).</summary>
    public static void Register()
    {
        Templates.Register(LightBall, BuildLightBall);
        Templates.Register(MemberParticles, () =>
        {
            var o = Templates.CreateRoot("AutoNoteMemberParticles");
            Burst(o, AssistSceneValues.Hold);
            return o;
        });
        foreach (var head in new[] { "RegAutoStart", "ShaAutoStart" })
        {
            if (Templates.Get(PerformanceTemplates.NotePath(head))?.GetComponent<NoteControl>() is { } nc)
            {
                nc.lightBall = Templates.Get(LightBall);
            }
        }
    }

    /// <summary>
    /// Puts the auto-play and snap zones at the judgement line and points the keyboard's and the key sounds' assist
    /// calls at them.
    /// </summary>
    public static Assists Equip(KeyboardControl kb, NoteChecker nc)
    {
        if (!Templates.IsRegistered(LightBall))
        {
            Register();
        }
        var apzObject = new SceneObject("AutoPlayZone");
        apzObject.Transform.Position = AssistSceneValues.AutoPlayZonePos;
        var apzBox = apzObject.AddComponent<HitBox>();
        apzBox.IsZone = true;
        apzBox.Size = new Vector2(AssistSceneValues.AutoPlayZoneWidth, AssistSceneValues.AutoPlayZoneDefaultHeight);
        var apc = apzObject.AddComponent<AutoPlayChecker>();
        apc.m_keyboardControl = kb;
        apc.m_noteChecker = nc;
        apc.autoPlayZone = apzBox;
        apc.autoNoteMemberParticles = Templates.Get(MemberParticles);
        apc.autoNoteHoldParticlesUpper = Looping(apzObject, "HoldUpper", AssistSceneValues.EdgeY, AssistSceneValues.Hold, active: true);
        apc.autoNoteHoldParticlesLower = Looping(apzObject, "HoldLower", -AssistSceneValues.EdgeY, AssistSceneValues.Hold, active: true);
        apc.autoRhythmParticles = Looping(apzObject, "AutoRhythm", 0f, AssistSceneValues.Rhythm, active: false);
        var indicator = Looping(apzObject, "ApzIndicator", 0f, AssistSceneValues.Hold, active: true);
        indicator.Transform.LocalScale = new Vector3(AssistSceneValues.IndicatorXScale, 1f, 1f);
        indicator.StartSpeed = new FloatRange(0f, 0.3f);
        apc.apzIndicatorParticles = indicator;

        var snapObject = new SceneObject("SnapZone");
        snapObject.Transform.Position = AssistSceneValues.SnapZonePos;
        var snapBox = snapObject.AddComponent<HitBox>();
        snapBox.IsZone = true;
        snapBox.Size = AssistSceneValues.SnapZoneSize;
        var sc = snapObject.AddComponent<SnapChecker>();
        sc.m_keyboardControl = kb;
        kb.m_autoPlayChecker = apc;
        float lineX = AssistSceneValues.AutoPlayZonePos.X - AssistSceneValues.SnapZonePos.X;
        sc.autoPitchParticlesUpper = Looping(snapObject, "AutoPitchUpper", AssistSceneValues.EdgeY, AssistSceneValues.Pitch, active: false, lineX);
        sc.autoPitchParticlesLower = Looping(snapObject, "AutoPitchLower", -AssistSceneValues.EdgeY, AssistSceneValues.Pitch, active: false, lineX);

        // The key sounds start and end a passage's auto play; the keyboard asks whether it plays and ends it after a release.
        PerfSeams.TurnOnAutoPlay = () => { if (apc.Exists()) { apc.TurnOnAutoPlay(); } };
        PerfSeams.TurnOffAutoPlay = () => { if (apc.Exists()) { apc.TurnOffAutoPlay(); } };
        PerfSeams.turnOffAutoPlay = PerfSeams.TurnOffAutoPlay;
        PerfSeams.autoPlaying = () => apc.Exists() && apc.autoPlay;
        return new Assists(apc, sc);
    }

    private static Particles Looping(SceneObject parent, string name, float y, Color color, bool active, float x = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0f);
        var ps = o.AddComponent<Particles>();
        ps.PlayOnActivation = false;
        ps.Loop = true;
        ps.Rate = 30f;
        ps.StartColor = color.WithAlpha(0.8f);
        ps.StartLifetime = new FloatRange(0.3f, 0.6f);
        ps.StartSpeed = new FloatRange(0.5f, 1.5f);
        ps.StartSize = new FloatRange(0.04f, 0.09f);
        ps.CircleRadius = 0.2f;
        ps.WorldSimulation = true;
        ps.DrawOrder = 6;
        o.SetActive(active);
        return ps;
    }

    private static Particles Burst(SceneObject o, Color color)
    {
        var ps = o.AddComponent<Particles>();
        ps.PlayOnActivation = false;
        ps.Loop = false;
        ps.StartColor = color;
        ps.StartLifetime = new FloatRange(0.3f, 0.6f);
        ps.StartSpeed = new FloatRange(1f, 2.5f);
        ps.StartSize = new FloatRange(0.05f, 0.1f);
        ps.CircleRadius = 0.3f;
        ps.WorldSimulation = true;
        ps.DrawOrder = 6;
        return ps;
    }

    private static SceneObject BuildLightBall()
    {
        var o = Templates.CreateRoot("LightBall");
        var glow = o.AddComponent<SpriteVisual>();
        glow.Sprite = Sprite.Shape(ShapeKind.Circle, 0f, 0.28f, 0.28f);
        glow.Color = AssistSceneValues.Ball;
        glow.DrawOrder = 7;
        var trail = o.AddComponent<Trail>();
        trail.Time = 0.25f;
        trail.Width = 0.12f;
        trail.Color = AssistSceneValues.Ball.WithAlpha(0.7f);
        trail.DrawOrder = 6;
        var ps = o.AddComponent<Particles>();
        ps.PlayOnActivation = false;
        ps.Loop = true;
        ps.Rate = 60f;
        ps.StartColor = AssistSceneValues.Ball;
        ps.StartLifetime = new FloatRange(0.2f, 0.4f);
        ps.StartSpeed = new FloatRange(0.2f, 0.8f);
        ps.StartSize = new FloatRange(0.03f, 0.07f);
        ps.CircleRadius = 0.1f;
        ps.WorldSimulation = true;
        ps.DrawOrder = 6;
        var lb = o.AddComponent<LightBallControl>();
        lb.ballParticles = ps;
        return o;
    }
}
