/*
 * Builds the notes, beat-lane markers, tracks and accompanist of a performance as scene objects,
 * and files a builder for each under a path. Register pairs the paths with builders, driven by one
 * table of kinds that serves both the notes and the markers. The track builders fetch their parts
 * back by the same paths, and Wire then hands the finished tracks and the accompanist to the
 * keyboard, so Register has to run before Wire. Sizes and colours come from
 * PerformanceSceneValues; small helpers paint shapes and attach children.
 */
using System.Numerics;
using Cadenza.Engine;
using V = Cadenza.Game.PerformanceSceneValues;

namespace Cadenza.Game;

/// <summary>
/// The performance templates, built in code: notes, beat-lane markers, the lower-voice marker, the event marker,
/// the three tracks and the default accompanist. Naturals are ivory, sharps gold, chords teal; the shape tells the kind.
/// </summary>
public static class PerformanceTemplates
{
    public const string NoteDir = "Prefabs/Notes/";
    public const string BeatDir = "Prefabs/Beats/";
    public const string EventMarker = "Prefabs/AU";
    /// <summary>
    /// Shares the notes' directory but not the "Note" prefix that NotePath adds, so it can't be
    /// fetched through Note().
    /// </summary>
    public const string LowerVoice = NoteDir + "LowerVoice";
    public const string BeatMap = "Prefabs/Performance/BeatMap";
    public const string AuRoll = "Prefabs/Performance/AuRoll";
    public const string PianoRoll = "Prefabs/Performance/PianoRoll";
    public const string DefaultAccompanist = "Prefabs/Accompanist/AccompanistDefault";

    /// <summary>
    /// Picks the shape and leaves the colour to the table. The switches in BuildNote and
    /// BuildMarker both end in a catch-all arm, so a new value compiles without its own case and is
    /// drawn as a chord note or a plain round marker.
    /// </summary>
    private enum Look { Plain, Staccato, AutoHead, AutoMember, AutoEnd, Chord, ArpUp, ArpDown }

    // Template name (after "Note"/"Beat"), look, colour, sharp top note (chords).
    private static readonly (string Name, Look Look, Color Color, bool SharpTop)[] NoteKinds =
    {
        ("Regular", Look.Plain, V.Natural, false),
        ("RegularStac", Look.Staccato, V.Natural, false),
        ("RegAutoStart", Look.AutoHead, V.Natural, false),
        ("RegAuto", Look.AutoMember, V.Natural, false),
        ("RegAutoEnd", Look.AutoEnd, V.Natural, false),
        ("Sharp", Look.Plain, V.Sharp, false),
        ("SharpStac", Look.Staccato, V.Sharp, false),
        ("ShaAutoStart", Look.AutoHead, V.Sharp, false),
        ("ShaAuto", Look.AutoMember, V.Sharp, false),
        ("ShaAutoEnd", Look.AutoEnd, V.Sharp, false),
        ("Chord", Look.Chord, V.Chord, false),
        ("ChordUp", Look.ArpUp, V.Chord, false),
        ("ChordDown", Look.ArpDown, V.Chord, false),
        ("ChordSha", Look.Chord, V.Chord, true),
        ("ChordShaUp", Look.ArpUp, V.Chord, true),
        ("ChordShaDown", Look.ArpDown, V.Chord, true),
    };

    /// <summary>
    /// The kind is the table's name without a prefix: "RegularStac" gives
    /// "Prefabs/Notes/NoteRegularStac".
    /// </summary>
    public static string NotePath(string kind) => NoteDir + "Note" + kind;

    public static string BeatPath(string kind) => BeatDir + "Beat" + kind;

    /// <summary>Registers every performance template (idempotent).</summary>
    public static void Register()
    {
        GameExecutionOrder.Apply();
        foreach (var k in NoteKinds)
        {
            // The builder lambda captures this row, so it builds the right kind whenever it is
            // run.
            var kind = k;
            Templates.Register(NotePath(kind.Name), () => BuildNote(kind.Name, kind.Look, kind.Color, kind.SharpTop));
        }
        // Twelve of the sixteen kinds get a marker here. Staccato kinds have none of their own,
        // and the auto members are left out because the loop below uses their plain names for
        // something else.
        foreach (var k in NoteKinds.Where(k => k.Look != Look.Staccato && k.Look != Look.AutoMember))
        {
            var kind = k;
            Templates.Register(BeatPath(kind.Name), () => BuildMarker(kind.Name, kind.Look, kind.Color, kind.SharpTop));
        }
        // In the beat lane "RegAuto" and "ShaAuto" name the long bar of a passage, and its dots
        // take the suffix "Member": BeatRegAuto is the bar, BeatRegAutoMember the dot. Among the
        // notes, the same plain name is the member itself.
        foreach (var (name, color) in new[] { ("RegAuto", V.Natural), ("ShaAuto", V.Sharp) })
        {
            Templates.Register(BeatPath(name), () => BuildBody(name, color));
            Templates.Register(BeatPath(name + "Member"), () => BuildMarker(name + "Member", Look.AutoMember, color, false));
        }
        Templates.Register(LowerVoice, BuildLowerVoice);
        Templates.Register(EventMarker, BuildEventMarker);
        // The tracks come after the notes, markers and event marker because their builders look
        // those up by path.
        Templates.Register(BeatMap, BuildBeatMap);
        Templates.Register(AuRoll, BuildAuRoll);
        Templates.Register(PianoRoll, BuildPianoRoll);
        Templates.Register(DefaultAccompanist, BuildAccompanist);
        AccompanistTemplates.Register();
        KeySoundScene.Register();
        JudgeScene.AddNoteParts();
        AssistScene.Register();
        BeatFxScene.RegisterTemplates();
    }

    /// <summary>Gives the keyboard its track templates.</summary>
    public static void Wire(KeyboardControl kb)
    {
        // These lookups only find something once Register has filed the paths.
        kb.beatMap = Templates.Get(BeatMap);
        kb.auRoll = Templates.Get(AuRoll);
        kb.pianoRoll = Templates.Get(PianoRoll);
        kb.defaultAccompanist = Templates.Get(DefaultAccompanist);
    }

    /// <summary>
    /// Adds one visual to the object itself, so a second shape on the same note or marker needs a
    /// Child. The visual is returned so that BuildMarker can use the call as a switch arm.
    /// </summary>
    private static SpriteVisual Paint(SceneObject o, ShapeKind shape, float w, float h, Color color, float roundness = 0f)
    {
        var sv = o.AddComponent<SpriteVisual>();
        sv.Sprite = Sprite.Shape(shape, roundness, w, h);
        sv.Color = color;
        return sv;
    }

    /// <summary>
    /// The position is relative to the parent, so a child moves and turns with it; Indicator has to
    /// allow for that.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var c = new SceneObject(name, parent);
        c.Transform.LocalPosition = local;
        return c;
    }

    private static void Triangle(SceneObject parent, string name, float size, Color color, bool down, float y = 0f)
    {
        // The turn is put on a child of its own, so the note's body and its other children stay
        // upright.
        var t = Child(parent, name, new Vector3(0f, y, 0f));
        if (down)
        {
            t.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        }
        Paint(t, ShapeKind.Triangle, size, size, color);
    }

    private static SceneObject BuildNote(string name, Look look, Color color, bool sharpTop)
    {
        var o = new SceneObject("Note" + name) { Tag = "Note" };
        // The off-screen arrows stop short of the score in the upper right corner.
        o.AddComponent<NoteControl>().rightBorder = V.IndicatorRightBorder;
        switch (look)
        {
            case Look.Plain:
                Paint(o, ShapeKind.RoundedRect, V.NoteWidth, V.NoteHeight, color, V.NoteRoundness);
                break;
            case Look.Staccato:
                Paint(o, ShapeKind.Circle, V.StaccatoSize, V.StaccatoSize, color);
                break;
            case Look.AutoHead:
                Paint(o, ShapeKind.RoundedRect, V.WideNoteWidth, V.NoteHeight, color, V.NoteRoundness);
                // The dot takes the stage's colour, so it looks like a hole in the head and tells
                // it from a plain note.
                Paint(Child(o, "AutoMark", Vector3.Zero), ShapeKind.Circle, V.AutoHeadDotSize, V.AutoHeadDotSize, V.Stage);
                break;
            case Look.AutoMember:
                Paint(o, ShapeKind.Ring, V.AutoMemberSize, V.AutoMemberSize, color, 0.3f);
                break;
            case Look.AutoEnd:
                Paint(o, ShapeKind.Rect, V.AutoEndWidth, V.NoteHeight, color);
                break;
            // Takes the chord and both arpeggios, which share one wide body. It is also the only
            // case that reads sharpTop.
            default:
                Paint(o, ShapeKind.RoundedRect, V.WideNoteWidth, V.NoteHeight, color, V.NoteRoundness);
                if (sharpTop)
                {
                    // Puts the band flush with the note's top: its centre is at (1.0 - 0.26) * 0.5
                    // = 0.37, and half its height, 0.13, takes it to 0.5, the note's upper edge.
                    var band = Child(o, "SharpTop", new Vector3(0f, (V.NoteHeight - V.SharpTopBandHeight) * 0.5f, 0f));
                    Paint(band, ShapeKind.Rect, V.WideNoteWidth * 0.8f, V.SharpTopBandHeight, V.Sharp);
                }
                if (look is Look.ArpUp or Look.ArpDown)
                {
                    // Under a sharp band the triangle drops by 0.1, so its top is at 0.11 instead
                    // of 0.21 and stays well below the band's lower edge at 0.24.
                    Triangle(o, "Arpeggio", V.ArpeggioTriangleSize, V.Natural, look == Look.ArpDown, sharpTop ? -0.1f : 0f);
                }
                break;
        }
        return o;
    }

    private static SceneObject BuildMarker(string name, Look look, Color color, bool sharpTop)
    {
        var o = new SceneObject("Beat" + name);
        float s = V.MarkerSize;
        // The switch runs for its painting and the result is discarded. The last arm serves both
        // Plain and Chord, which differ by colour alone.
        _ = look switch
        {
            Look.AutoHead => Paint(o, ShapeKind.Ring, s * 1.2f, s * 1.2f, color, 0.35f),
            Look.AutoMember => Paint(o, ShapeKind.Circle, V.MarkerDotSize, V.MarkerDotSize, color),
            Look.AutoEnd => Paint(o, ShapeKind.Rect, s * 0.6f, s, color),
            Look.ArpUp or Look.ArpDown => PaintTriangleMarker(o, s * 1.15f, color, look == Look.ArpDown),
            _ => Paint(o, ShapeKind.Circle, s, s, color),
        };
        if (sharpTop)
        {
            // Centred on the marker, so the dot stays in place when an arpeggio-down marker is
            // turned.
            Paint(Child(o, "SharpTop", Vector3.Zero), ShapeKind.Circle, s * 0.4f, s * 0.4f, V.Sharp);
        }
        var bc = o.AddComponent<BeatControl>();
        // The arrows must be made after the shape is painted: Indicator reads the marker's angle,
        // which PaintTriangleMarker may just have set.
        bc.upperIndicator = Indicator(o, "UpperIndicator", V.IndicatorY, down: false);
        bc.lowerIndicator = Indicator(o, "LowerIndicator", -V.IndicatorY, down: true);
        return o;
    }

    // A triangle marker keeps its renderer on the marker itself (its draw order and outline are per marker).
    private static SpriteVisual PaintTriangleMarker(SceneObject o, float size, Color color, bool down)
    {
        if (down)
        {
            // This turns the whole marker, children included, unlike Triangle, which turns a
            // child.
            o.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        }
        return Paint(o, ShapeKind.Triangle, size, size, color);
    }

    private static SceneObject Indicator(SceneObject marker, string name, float y, bool down)
    {
        // A turned marker (arpeggio down) must not turn its arrows: undo it in the arrow's own angle.
        bool markerTurned = marker.Transform.LocalEulerAngles.Z > 90f;
        // On a marker turned by 180 degrees local y runs downwards, so the upper arrow is placed
        // at -4.5 to appear at +4.5.
        var arrow = Child(marker, name, new Vector3(0f, markerTurned ? -y : y, 0f));
        // The arrow is turned when exactly one of the two flags is set. The upper arrow of a
        // turned marker gets 180, which with the marker's 180 makes a full turn, so it points up;
        // the lower one gets 0 and points down through the marker's turn alone.
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, down != markerTurned ? 180f : 0f);
        Paint(arrow, ShapeKind.Triangle, V.IndicatorSize, V.IndicatorSize, V.Natural);
        // Starts hidden; BeatControl holds the reference through which it can be shown.
        arrow.SetActive(false);
        return arrow;
    }

    private static SceneObject BuildBody(string name, Color color)
    {
        var o = new SceneObject("Beat" + name);
        // Paint is bypassed because the sprite needs its own pivot. The region is 1600 by 10 for a
        // bar of 16 by 0.1 units, so a passage 8 units long takes an x scale of 0.5. The bar gets
        // no BeatControl and no arrows.
        var sv = o.AddComponent<SpriteVisual>();
        // Pivot on the left end: the bar starts at the head and its x scale stretches it to the passage's end.
        sv.Sprite = new Sprite
        {
            ShapeKind = ShapeKind.Rect,
            Region = new Rect(0, 0, V.MarkerBodyLength * 100f, V.MarkerBodyHeight * 100f),
            Pivot = new Vector2(0f, 0.5f),
        };
        sv.Color = color.WithAlpha(V.MarkerBodyAlpha);
        return o;
    }

    private static SceneObject BuildLowerVoice()
    {
        var o = new SceneObject("LowerVoice");
        Paint(o, ShapeKind.Ring, V.LowerVoiceSize, V.LowerVoiceSize, V.Chord.WithAlpha(V.LowerVoiceAlpha), 0.3f);
        return o;
    }

    private static SceneObject BuildEventMarker()
    {
        var o = new SceneObject("AU") { Tag = "AU" };
        o.AddComponent<AUInfoContainer>();
        o.AddComponent<HitBox>().Size = V.EventMarkerBox;
        return o;
    }

    private static SceneObject BuildBeatMap()
    {
        var o = new SceneObject("BeatMap");
        var bm = o.AddComponent<BeatMapControl>();
        // The fields follow the registered markers, so there is none for staccato.
        bm.beatRegular = Beat("Regular");
        bm.beatRegAutoStart = Beat("RegAutoStart");
        // This is the stretched bar; the dots along it are the member template on the next line.
        bm.beatRegAuto = Beat("RegAuto");
        bm.beatRegAutoMember = Beat("RegAutoMember");
        bm.beatRegAutoEnd = Beat("RegAutoEnd");
        bm.beatSharp = Beat("Sharp");
        bm.beatShaAutoStart = Beat("ShaAutoStart");
        bm.beatShaAuto = Beat("ShaAuto");
        bm.beatShaAutoMember = Beat("ShaAutoMember");
        bm.beatShaAutoEnd = Beat("ShaAutoEnd");
        bm.beatChord = Beat("Chord");
        bm.beatChordUp = Beat("ChordUp");
        bm.beatChordDown = Beat("ChordDown");
        bm.beatChordSha = Beat("ChordSha");
        bm.beatChordShaUp = Beat("ChordShaUp");
        bm.beatChordShaDown = Beat("ChordShaDown");
        return o;
    }

    /// <summary>
    /// The kind must match a registered name exactly. It is a plain string, so the compiler won't
    /// catch a misspelling, and the result may be null.
    /// </summary>
    private static SceneObject? Beat(string kind) => Templates.Get(BeatPath(kind));

    private static SceneObject? Note(string kind) => Templates.Get(NotePath(kind));

    private static SceneObject BuildAuRoll()
    {
        var o = new SceneObject("AuRoll");
        o.AddComponent<AURollControl>().au = Templates.Get(EventMarker);
        return o;
    }

    private static SceneObject BuildPianoRoll()
    {
        var o = new SceneObject("PianoRoll");
        var pr = o.AddComponent<PianoRollControl>();
        pr.noteRegular = Note("Regular");
        pr.noteRegularStac = Note("RegularStac");
        pr.noteRegAutoStart = Note("RegAutoStart");
        // Here this is the ring-shaped member note, not a bar as in the beat map.
        pr.noteRegAuto = Note("RegAuto");
        pr.noteRegAutoEnd = Note("RegAutoEnd");
        pr.noteSharp = Note("Sharp");
        pr.noteSharpStac = Note("SharpStac");
        pr.noteShaAutoStart = Note("ShaAutoStart");
        pr.noteShaAuto = Note("ShaAuto");
        pr.noteShaAutoEnd = Note("ShaAutoEnd");
        pr.noteChord = Note("Chord");
        pr.noteChordUp = Note("ChordUp");
        pr.noteChordDown = Note("ChordDown");
        pr.noteChordSha = Note("ChordSha");
        pr.noteChordShaUp = Note("ChordShaUp");
        pr.noteChordShaDown = Note("ChordShaDown");
        pr.lowerVoice = Templates.Get(LowerVoice);
        // The lower-voice template is assigned even while this flag is false, so switching the
        // constant needs no change in this builder.
        pr.showLowerVoices = V.ShowLowerVoices;
        return o;
    }

    private static SceneObject BuildAccompanist()
    {
        var o = new SceneObject("Accompanist");
        o.AddComponent<AudioSource>();
        var zone = o.AddComponent<HitBox>();
        zone.Size = V.AccompanistZone;
        // Marks the box as a zone, which the event marker's box does not do. At 0.1 by 2 units it
        // is as thin as an event marker but twenty times as tall.
        zone.IsZone = true;
        o.AddComponent<AccompanistControl>();
        return o;
    }
}
