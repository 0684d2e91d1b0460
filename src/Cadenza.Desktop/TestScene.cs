/*
 * Builds a self-running scene in code that puts shapes, a texture, text, particles, a trail,
 * audio, hit boxes and a clip animation on screen together. Build creates the objects once and
 * wires them up. From then on TestSceneDriver scrolls the notes, sizes the gauge and moves the
 * fade each frame, while ZoneLight answers the notes' entries and exits by colouring the zone,
 * emitting sparks and calling ZoneChimes. TestLabel submits a glyph run that Label laid out during
 * Build. Positions are world units with y up, except the caption's, which are virtual pixels with
 * y down.
 */
using System.Numerics;
using Cadenza.Engine;
using Raylib_cs;
using EColor = Cadenza.Engine.Color;

namespace Cadenza.Desktop;

/// <summary>
/// The engine's own look-and-feel check, built in code: a vertical keyboard on the left, staff rows running right,
/// notes scrolling right to left through a judgement zone that lights while a note overlaps it, sparks, a trail,
/// a pulsing ring, a filling gauge, a generated portrait texture and a circle fade opening the scene.
/// </summary>
public static class TestScene
{
    public static readonly EColor Night = Cadenza.Game.Palette.Night;
    public static readonly EColor Panel = Cadenza.Game.Palette.Panel;
    public static readonly EColor Gold = Cadenza.Game.Palette.Gold;
    public static readonly EColor Ivory = Cadenza.Game.Palette.Ivory;
    public static readonly EColor Velvet = Cadenza.Game.Palette.Velvet;
    public static readonly EColor Teal = Cadenza.Game.Palette.Teal;
    public static readonly EColor Coral = Cadenza.Game.Palette.Coral;

    /// <summary>
    /// Keep this even, because the zone's centre in Build is worked out from the boundary below
    /// lane Keys / 2. Fourteen keys of 0.62 make a column 8.68 high, from -4.6 up to 4.08.
    /// </summary>
    public const int Keys = 14;
    public const float KeyHeight = 0.62f;
    public const float KeyboardRight = -8.1f;
    public const float Bottom = -4.6f;

    /// <summary>
    /// Gives the lane's centre, counting from 0 at the bottom: lane 0 is at -4.29 and lane 13 at
    /// 3.77.
    /// </summary>
    public static float LaneY(int lane) => Bottom + (lane + 0.5f) * KeyHeight;

    public static void Build()
    {
        var cam = SceneObject.Create<Camera>("Main Camera");
        cam.Background = Night;
        // Half the visible height in world units, so the view is 10.8 high and 19.2 wide at 16:9;
        // the 19.2 wide bars below span it exactly.
        cam.Size = 5.4f;

        var stage = SceneObject.Create("Stage");
        Box("Valance", stage, new Vector2(0f, 5.25f), new Vector2(19.2f, 0.3f), Velvet, ShapeKind.Rect, order: 5);
        Box("Top Bar", stage, new Vector2(0f, 4.85f), new Vector2(19.2f, 0.6f), Panel, ShapeKind.Rect, order: 4);
        Box("Floor", stage, new Vector2(0f, -5.0f), new Vector2(19.2f, 0.8f), Panel, ShapeKind.Rect, order: 0);

        // Staff rows and the keyboard.
        for (int i = 0; i < Keys; i++)
        {
            float y = LaneY(i);
            Box("Row " + i, stage, new Vector2(0.75f, y), new Vector2(17.7f, i % 2 == 0 ? 0.56f : 0.02f),
                i % 2 == 0 ? Panel with { A = 0.55f } : Ivory with { A = 0.12f }, ShapeKind.Rect, order: 1);
            Box("Key " + i, stage, new Vector2(-8.85f, y), new Vector2(1.4f, KeyHeight - 0.06f), Ivory, ShapeKind.RoundedRect, 0.18f, order: 12);
            // Each black key sits on the boundary between key i and the one above. Skipping 2 and
            // 6 in every seven leaves the two gaps of an octave, and also keeps the top key, 13,
            // from getting one that sticks out above the keyboard.
            if (i % 7 is not (2 or 6))
            {
                Box("Black " + i, stage, new Vector2(-9.25f, y + KeyHeight / 2f), new Vector2(0.8f, 0.3f), Night, ShapeKind.RoundedRect, 0.2f, order: 13);
            }
        }

        // The middle of the whole column: lane 7's centre, 0.05, less half a key gives -0.26,
        // which equals Bottom plus half of 8.68.
        var zone = Box("Judgement Zone", stage, new Vector2(KeyboardRight + 0.1f, LaneY(Keys / 2) - KeyHeight / 2f),
            new Vector2(0.22f, Keys * KeyHeight), Teal with { A = 0.55f }, ShapeKind.Rect, order: 6);

        var sparks = SceneObject.Create<Particles>("Sparks", stage);
        // Made active, it started playing at once; these sparks only come from the zone's entries.
        sparks.PlayOnActivation = false;
        sparks.Stop();
        // ZoneLight moves this one emitter to each entering note, so sparks already in flight must
        // not be tied to its position.
        sparks.WorldSimulation = true;
        sparks.StartColor = Gold;
        sparks.StartLifetime = new FloatRange(0.3f, 0.7f);
        sparks.StartSpeed = new FloatRange(1f, 3f);
        sparks.StartSize = new FloatRange(0.06f, 0.14f);
        sparks.CircleRadius = 0.15f;
        sparks.DrawOrder = 9;

        var zoneBox = zone.SceneObject.AddComponent<HitBox>();
        zoneBox.IsZone = true;
        // Repeats the size of the drawn zone, since the hit box is given its own measurements;
        // change both together.
        zoneBox.Size = new Vector2(0.22f, Keys * KeyHeight);
        var light = zone.SceneObject.AddComponent<ZoneLight>();
        light.Sparks = sparks;
        var music = stage.AddComponent<AudioSource>();
        music.Clip = Content.Load<AudioClip>("Audio/Music/Title");
        music.Loop = true;
        music.OutputGroup = AudioMixer.Find("Bgm");
        music.Play();
        // Must share an object with an AudioSource, because Ring looks one up there; on the stage
        // it finds the music's source.
        var chimes = stage.AddComponent<ZoneChimes>();
        chimes.Clips = new[] { Content.Load<AudioClip>("Audio/Check/Chime"), Content.Load<AudioClip>("Audio/Check/Coin") };
        light.Chimes = chimes;
        var driver = stage.AddComponent<TestSceneDriver>();
        driver.Sparks = sparks;
        var notes = SceneObject.Create("Notes");
        var kinds = new (ShapeKind Shape, EColor Color, float W, float H, float R)[]
        {
            (ShapeKind.Circle, Gold, 0.5f, 0.5f, 0f),
            (ShapeKind.RoundedRect, Teal, 1.8f, 0.42f, 0.5f),
            (ShapeKind.Triangle, Coral, 0.5f, 0.5f, 0f),
            (ShapeKind.Circle, Ivory, 0.42f, 0.42f, 0f),
            (ShapeKind.RoundedRect, Gold, 1.0f, 0.42f, 0.5f),
        };
        // The count and the 1.3 spacing are tied to the driver's wrap distance: 18 × 1.3 = 23.4.
        // Changing either alone leaves a gap or an overlap where the row closes on itself.
        for (int i = 0; i < 18; i++)
        {
            var k = kinds[i % kinds.Length];
            // A step of 5 shares no factor with 14 lanes, so 14 notes in a row take 14 different
            // lanes: 3, 8, 13, 4, 9 and so on.
            var n = Box("Note " + i, notes, new Vector2(-6f + i * 1.3f, LaneY((i * 5 + 3) % Keys)), new Vector2(k.W, k.H), k.Color, k.Shape, k.R, order: 8);
            // The renderer strokes an outline when both alpha and width are above zero, so this
            // alpha alone decides that circles get one, although every note is given a width.
            n.SetFloat(SpriteVisual.OutlineAlphaProperty, k.Shape == ShapeKind.Circle ? 1f : 0f);
            n.OutlineColor = Ivory;
            n.SetFloat(SpriteVisual.OutlineWidthProperty, 0.04f);
            if (i == 4)
            {
                var trail = n.SceneObject.AddComponent<Trail>();
                trail.Color = Gold with { A = 0.6f };
                trail.Width = 0.3f;
                trail.Time = 0.6f;
                trail.DrawOrder = 7;
            }
            var box = n.SceneObject.AddComponent<HitBox>();
            box.Size = new Vector2(k.W, k.H);
            driver.Notes.Add(n);
        }

        // A ring that breathes, driven by a looping clip.
        var ring = Box("Ring", stage, new Vector2(6.9f, 0.3f), new Vector2(2.4f, 2.4f), Coral with { A = 0.85f }, ShapeKind.Ring, 0.12f, order: 10);
        Box("Ring Core", ring.SceneObject, Vector2.Zero, new Vector2(0.35f, 0.35f), Gold, ShapeKind.Circle, order: 10);
        var pulse = stage.AddComponent<Animation>();
        // The tracks find their target by the name "Ring", so renaming that box means renaming it
        // here too. Scale ends where it began, and the jump from 90 degrees back to 0 hardly shows
        // on a round shape.
        pulse.Add("Pulse", new AnimationClip("Pulse", loop: true)
            .Scale("Ring", (0f, Vector3.One), (0.6f, new Vector3(1.15f, 1.15f, 1f)), (1.2f, Vector3.One))
            .Rotation("Ring", (0f, Vector3.Zero), (1.2f, new Vector3(0f, 0f, 90f))));
        pulse.Trigger("Pulse");

        // Focus gauge along the top: a track and a fill that grows with a looping clip.
        Box("Gauge Track", stage, new Vector2(-1f, 4.85f), new Vector2(9f, 0.26f), Night, ShapeKind.RoundedRect, 0.5f, order: 6);
        var fill = Box("Gauge Fill", stage, new Vector2(-1f, 4.85f), new Vector2(8.9f, 0.18f), Gold, ShapeKind.RoundedRect, 0.5f, order: 7);
        // The driver's OnFrame sets this box's scale and position from a sine; the clip above does
        // not touch it.
        driver.Gauge = fill;

        Portrait(stage);
        Label(stage, "Cadenza  engine check", new Vector2(40f, 52f), 30f);

        var fade = SceneObject.Create<CircleFade>("Circle Fade");
        fade.Direction = 1;
        driver.Fade = fade;
    }

    /// <summary>
    /// Size goes into the sprite and the transform's scale is left alone, so animation can treat
    /// scale 1 as full size. For a rounded rectangle, roundness is the corner radius as a share of
    /// the shorter side, with 0.5 giving a pill; for a ring it is the band's share of the radius.
    /// </summary>
    private static SpriteVisual Box(string name, SceneObject parent, Vector2 pos, Vector2 size, EColor color, ShapeKind shape,
        float roundness = 0f, int order = 0)
    {
        var v = SceneObject.Create<SpriteVisual>(name, parent);
        v.Transform.LocalPosition = new Vector3(pos, 0f);
        v.Sprite = Sprite.Shape(shape, roundness, size.X, size.Y);
        v.Color = color;
        v.DrawOrder = order;
        return v;
    }

    /// <summary>A silhouette portrait with a gold rim, generated as a PNG beside the data so the texture path is used.</summary>
    private static void Portrait(SceneObject parent)
    {
        // The process id keeps two running copies from writing the same file. The sprite is given
        // this path, so the PNG is left in place when the method returns.
        string file = Path.Combine(Path.GetTempPath(), $"cadenza-test-portrait-{Environment.ProcessId}.png");
        var img = Raylib.GenImageColor(128, 128, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0));
        // Later circles cover earlier ones: radius 57 over 62 leaves a 5 pixel rim, then come the
        // head and the shoulders, whose circle runs off the bottom of the image.
        Raylib.ImageDrawCircle(ref img, 64, 64, 62, ToRl(Gold));
        Raylib.ImageDrawCircle(ref img, 64, 64, 57, ToRl(Panel));
        Raylib.ImageDrawCircle(ref img, 64, 50, 22, ToRl(Ivory));
        Raylib.ImageDrawCircle(ref img, 64, 118, 42, ToRl(Ivory));
        bool ok = Raylib.ExportImage(img, file);
        Raylib.UnloadImage(img);
        if (!ok)
        {
            Log.Warning("Test portrait could not be written");
            return;
        }
        var v = SceneObject.Create<SpriteVisual>("Portrait", parent);
        v.Sprite = Sprite.FromTexture(file, 128, 128, pixelsPerUnit: 100f);
        v.Size = new Vector2(1.3f, 1.3f);
        v.Transform.LocalPosition = new Vector3(8.6f, 3.7f, 0f);
        v.DrawOrder = 10;
    }

    /// <summary>A screen-space caption in the first font shipped under content/, laid out with the font's advances.</summary>
    private static void Label(SceneObject parent, string text, Vector2 baseline, float size)
    {
        // Sorting by ordinal makes the choice repeatable, as directory enumeration promises no
        // order. Without the folder or a font, the scene simply has no caption.
        var font = Directory.Exists(DesktopHost.ContentRoot)
            ? Directory.EnumerateFiles(DesktopHost.ContentRoot, "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (font is null)
        {
            return;
        }
        var run = new GlyphRun { FontPath = font, Size = size };
        // Loaded just to read advances, and it uploads a texture, so the window must be open
        // before Build runs. The renderer draws from its own atlas, found through FontPath, which
        // is why this font can be unloaded after the loop.
        var measure = Raylib.LoadFontEx(font, FontAtlas.AtlasSize, null!, 0);
        float x = baseline.X;
        foreach (var rune in text.EnumerateRunes())
        {
            run.Glyphs.Add(new PlacedGlyph(rune.Value, x, baseline.Y));
            // Advances are in pixels at AtlasSize, so they are scaled to the requested size; an
            // advance of half AtlasSize moves x by 15 at size 30.
            x += Raylib.GetGlyphInfo(measure, rune.Value).AdvanceX * size / FontAtlas.AtlasSize;
        }
        Raylib.UnloadFont(measure);
        var label = SceneObject.Create<TestLabel>("Label", parent);
        label.Run = run;
        label.Color = Ivory;
    }

    private static Raylib_cs.Color ToRl(EColor c) =>
        new(RaylibRenderer.Channel(c.R), RaylibRenderer.Channel(c.G), RaylibRenderer.Channel(c.B), RaylibRenderer.Channel(c.A));
}

/// <summary>Moves the notes, lights the zone while one overlaps it and sparks on each entry.</summary>
internal sealed class TestSceneDriver : Component
{
    public readonly List<SpriteVisual> Notes = new();
    public SpriteVisual? Gauge;
    public Particles? Sparks;
    public CircleFade? Fade;
    public float Speed = 3f;

    protected internal override void OnFrame()
    {
        float dt = GameClock.DeltaTime;
        foreach (var n in Notes)
        {
            var p = n.Transform.LocalPosition;
            p.X -= Speed * dt;
            // The widest note is 1.8, so at -10.5 its right edge has just reached the screen's
            // left edge at -9.6.
            bool wrapped = p.X < -10.5f;
            if (wrapped)
            {
                // Adding the row's full length, rather than setting a fixed x, keeps any overshoot
                // and so the spacing: -10.53 becomes 12.87.
                p.X += 23.4f;
                n.GetComponent<Trail>()?.Clear();
            }
            n.Transform.LocalPosition = p;
            if (wrapped)
            {
                // A jump back to the right is not a pass through the zone.
                n.GetComponent<HitBox>()?.Teleported();
            }
        }
        if (Gauge is not null)
        {
            float f = 0.5f + 0.45f * MathF.Sin(GameClock.Time * 0.9f);
            Gauge.Transform.LocalScale = new Vector3(f, 1f, 1f);
            // Scaling works about the centre, so the centre shifts left to hold the left edge at
            // -5.45. At f = 0.5 the fill is 4.45 wide and centred on -3.225.
            Gauge.Transform.LocalPosition = new Vector3(-1f - 8.9f * (1f - f) / 2f, 4.85f, 0f);
        }
        if (Fade is not null)
        {
            Fade.Offset = Ease.SmoothStep(-0.2f, 1f, GameClock.Time / 0.8f);
        }
    }

}

/// <summary>Draws one glyph run in screen space.</summary>
internal sealed class TestLabel : Component, IDrawable
{
    public GlyphRun? Run;
    public EColor Color = EColor.White;
    public int DrawOrder => 20;

    public void Draw(DrawList list)
    {
        if (Run is not null)
        {
            // The run already holds virtual pixel positions, so no transform is needed.
            list.Add(new DrawCommand { Kind = DrawKind.Glyphs, ScreenSpace = true, Transform = Matrix4x4.Identity, Glyphs = Run, Color = Color });
        }
    }
}

/// <summary>The judgement zone of the test scene: lit while a note is inside, sparks on every entry.</summary>
internal sealed class ZoneLight : Component
{
    public Particles? Sparks;
    public ZoneChimes? Chimes;
    /// <summary>
    /// A count rather than a flag, because notes up to 1.8 wide and 1.3 apart can overlap the zone
    /// together; the light stays on until the last one leaves.
    /// </summary>
    private int _inside;

    protected internal override void OnZoneEnter(SceneObject other)
    {
        _inside++;
        if (Sparks is not null)
        {
            Sparks.Transform.Position = new Vector3(Transform.Position.X, other.Transform.Position.Y, 0f);
            Sparks.Emit(14);
        }
        Chimes?.Ring();
        Refresh();
    }

    protected internal override void OnZoneExit(SceneObject other)
    {
        // Stops at zero so that an exit without a counted entry cannot keep the next note from
        // lighting the zone.
        _inside = Math.Max(0, _inside - 1);
        Refresh();
    }

    private void Refresh()
    {
        if (GetComponent<SpriteVisual>() is { } v)
        {
            v.Color = _inside > 0 ? TestScene.Gold : TestScene.Teal with { A = 0.55f };
        }
    }
}

/// <summary>Rings a WAV and an MP3 chime in turn, so every decoder is heard in the test scene.</summary>
internal sealed class ZoneChimes : Component
{
    public AudioClip?[] Clips = Array.Empty<AudioClip?>();
    private int _next;
    /// <summary>
    /// Starts far enough back for the first ring to pass the two second wait even at time 0.
    /// </summary>
    private float _lastRing = -10f;

    public void Ring()
    {
        // One chime every couple of seconds, not one per note.
        if (Clips.Length == 0 || GameClock.Time - _lastRing < 2f || GetComponent<AudioSource>() is not { } source)
        {
            return;
        }
        _lastRing = GameClock.Time;
        // The turn advances and the wait restarts even when this slot is null, so a clip that is
        // missing costs one silent turn.
        if (Clips[_next++ % Clips.Length] is { } clip)
        {
            source.PlayOneShot(clip, 0.7f);
        }
    }
}
