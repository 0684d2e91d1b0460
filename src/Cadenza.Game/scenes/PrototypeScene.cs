using System.Collections;
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Scenes;

namespace Cadenza.Game;

/// <summary>
/// "Prototypes": the four rhythm and physics try-outs side by side in plain shapes. X taps the airship's tempo
/// (left) and swings the bat (right, under the ball dispenser's ramp); the gold dot circles the middle.
/// </summary>
public static class PrototypeScene
{
    public const string Name = "Prototypes";
    public const string BallPath = "Prototypes/Ball";

    // The game's palette.
    private static readonly Color Stage = MainSceneValues.Night;
    private static readonly Color Panel = MainSceneValues.Panel;
    private static readonly Color Gold = MainSceneValues.Gold;
    private static readonly Color Ivory = MainSceneValues.Ivory;
    private static readonly Color Velvet = MainSceneValues.Velvet;
    private static readonly Color Teal = MainSceneValues.Teal;
    private static readonly Color Coral = JudgeSceneValues.Coral;

    // A wider view than the game's (±11.4 × ±6.4), so the airship's whole range of heights (±5.4) shows.
    public const float CameraSize = 6.4f;
    public static readonly Vector3 AirshipStart = new(-7.5f, 0f, 0f);
    public static readonly Vector3 DispenserAt = new(4.2f, 5.4f, 0f);
    public static readonly Vector3 BatHinge = new(6.4f, -2.6f, 0f);
    public const float BatLength = 3.2f;
    public const float BatStartAngle = 8f;
    public const float OrbitRadius = 2f;

    public static void Register()
    {
        Templates.Register(BallPath, BuildBall);
        SceneManager.Register(Name, Build);
    }

    private static IEnumerable Build(SceneBuild build)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.Size = CameraSize;
        cam.Background = Stage;

        BuildAirship();
        BuildOrbit();
        BuildDispenser();
        BuildBat();
        BuildLabels();
        yield break;
    }

    private static SpriteVisual Look(SceneObject o, ShapeKind shape, Vector2 size, Color color, float roundness = 0f, int order = 0)
    {
        var v = o.AddComponent<SpriteVisual>();
        v.Sprite = Sprite.Shape(shape, roundness, size.X, size.Y);
        v.Color = color;
        v.DrawOrder = order;
        return v;
    }

    private static Collider2D Solid(SceneObject o, Shape2D shape, Vector2 size)
    {
        var c = o.AddComponent<Collider2D>();
        c.Shape = shape;
        c.Size = size;
        c.Radius = size.X * 0.5f;
        return c;
    }

    /// <summary>A fixed box drawn in the panel colour.</summary>
    private static SceneObject Wall(string name, Vector3 at, Vector2 size, float angle = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        Look(o, ShapeKind.Rect, size, Panel);
        Solid(o, Shape2D.Box, size);
        return o;
    }

    private static void BuildAirship()
    {
        var ship = new SceneObject("Airship");
        ship.Transform.Position = AirshipStart;
        Look(ship, ShapeKind.RoundedRect, new Vector2(1.8f, 0.8f), Gold, 1f, order: 2);
        var stripe = new SceneObject("Stripe", ship);
        Look(stripe, ShapeKind.Rect, new Vector2(1.2f, 0.12f), Velvet, order: 3);
        var body = ship.AddComponent<Body2D>();
        body.Mass = 2f;
        Solid(ship, Shape2D.Box, new Vector2(1.8f, 0.8f));
        var control = ship.AddComponent<AirshipControl>();
        control.movingSmoothTime = 0.35f;

        // A landing pad that stops a falling airship at its lowest height.
        Wall("Airship Pad", new Vector3(AirshipStart.X, -6.3f, 0f), new Vector2(4f, 1f));
        var track = new SceneObject("Airship Track");
        track.Transform.Position = AirshipStart;
        Look(track, ShapeKind.Rect, new Vector2(0.04f, 10.8f), Panel, order: -1);
    }

    private static void BuildOrbit()
    {
        var ring = new SceneObject("Orbit Path");
        Look(ring, ShapeKind.Ring, new Vector2(OrbitRadius * 2f, OrbitRadius * 2f), Panel, order: -1);
        var mover = new SceneObject("Circular Mover");
        mover.Transform.Position = new Vector3(OrbitRadius, 0f, 0f);
        Look(mover, ShapeKind.Circle, new Vector2(0.5f, 0.5f), Gold, order: 1);
        var c = mover.AddComponent<CircularMotionControl>();
        c.radius = OrbitRadius;
        c.cycleDuration = 2f;
        c.startAngle = 0f;
    }

    private static void BuildDispenser()
    {
        var dispenser = new SceneObject("Ball Dispenser");
        dispenser.Transform.Position = DispenserAt;
        Look(dispenser, ShapeKind.Rect, new Vector2(0.7f, 0.4f), Velvet, order: 1);
        dispenser.AddComponent<BallDispenserControl>().ballPrefab = Templates.Get(BallPath);
        // The ramp sends the balls right, off its end onto the bat.
        Wall("Ramp", new Vector3(4.6f, 2.6f, 0f), new Vector2(3.4f, 0.3f), -12f);
    }

    private static SceneObject BuildBall()
    {
        var ball = Templates.CreateRoot("Ball");
        Look(ball, ShapeKind.Circle, new Vector2(0.4f, 0.4f), Teal, order: 1);
        var body = ball.AddComponent<Body2D>();
        body.Mass = 0.2f;
        Solid(ball, Shape2D.Circle, new Vector2(0.4f, 0.4f)).Bounciness = 0.3f;
        ball.AddComponent<PrototypeBallCleanup>();
        return ball;
    }

    private static void BuildBat()
    {
        var hinge = new SceneObject("Bat Hinge");
        hinge.Transform.Position = BatHinge;
        Look(hinge, ShapeKind.Circle, new Vector2(0.3f, 0.3f), Ivory, order: 2);

        // The bat's origin is the hinge, its mass in the middle, so a push turns it about the hinge and setting its
        // angle by hand keeps it on the hinge. It stops dead a little past the end angle.
        var bat = new SceneObject("Bat");
        bat.Transform.Position = BatHinge;
        bat.Transform.LocalEulerAngles = new Vector3(0f, 0f, BatStartAngle);
        var look = new SceneObject("Bat Look", bat);
        look.Transform.LocalPosition = new Vector3(BatLength * 0.5f, 0f, 0f);
        Look(look, ShapeKind.RoundedRect, new Vector2(BatLength, 0.3f), Coral, 0.5f, order: 1);
        var body = bat.AddComponent<Body2D>();
        body.GravityScale = 0f;
        body.LinearDamping = 3f;
        body.AngularDamping = 3f;
        body.Constraints = Body2DConstraints.FreezeRotation;
        Solid(bat, Shape2D.Box, new Vector2(BatLength, 0.3f)).Offset = new Vector2(BatLength * 0.5f, 0f);
        var pivot = bat.AddComponent<Pivot2D>();
        pivot.UseLimits = true;
        pivot.LowerAngle = BatStartAngle;
        pivot.UpperAngle = 85f;
        var control = bat.AddComponent<LauncherBatControl>();
        control.batRb = body;
        control.launchForce = new Vector2(0f, 1000f);
        control.startAngle = BatStartAngle;
        control.endAngle = 80f;
        control.resetDur = 0.5f;

        // Balls roll down the tilted bat and gather against this stop at the hinge, ready to be batted.
        Wall("Bat Stop", BatHinge + new Vector3(-0.35f, 0.35f, 0f), new Vector2(0.2f, 0.9f));
    }

    private static void BuildLabels()
    {
        var canvas = SceneObject.Create<Canvas>("Prototype Labels");
        canvas.DrawOrder = 10;
        var root = canvas.SceneObject;
        var top = new Vector2(0.5f, 1f);
        ShellUi.Label("Airship Label", root, "X: tap a tempo", 30f, Ivory, top, new Vector2(-700f, -40f), new Vector2(400f, 40f));
        ShellUi.Label("Orbit Label", root, "one turn every 2 s", 30f, Ivory, top, new Vector2(0f, -40f), new Vector2(400f, 40f));
        ShellUi.Label("Bat Label", root, "X: swing the bat", 30f, Ivory, top, new Vector2(620f, -40f), new Vector2(400f, 40f));
    }
}

/// <summary>Balls out of the view or past their time are removed, so the dispenser can run for ever.</summary>
internal sealed class PrototypeBallCleanup : Component
{
    public float bottom = -7f;
    public float side = 12f;
    public float lifetime = 15f;

    protected override void OnFirstFrame() => SceneObject.Destroy(SceneObject, lifetime);

    protected override void OnFrame()
    {
        if (Transform.Position.Y < bottom || MathF.Abs(Transform.Position.X) > side)
        {
            SceneObject.Destroy(SceneObject);
        }
    }
}
