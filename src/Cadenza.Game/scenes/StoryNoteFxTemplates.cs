/*
 * Registers the templates for the story's note effect and wires the effect to the story manager.
 * Build registers two note templates and the effect under their paths, then fetches the effect for
 * the manager together with its canvas. The effect template in turn fetches both notes by path,
 * and each note hands its nested parts to a StoryNoteSingleHandler. Notes are built hidden,
 * through zero alpha, zero scale and an inactive burst, so they show only once those parts are
 * driven.
 */
using System.Numerics;
using Cadenza.Engine;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>The drifting story notes, drawn on the story canvas: the effect and its note templates.</summary>
public static class StoryNoteFxTemplates
{
    public const string EffectPath = "Story/Story Note Fx";
    public const string NotePath = "Story/Story Note";
    public const string NoteTwinPath = "Story/Story Note Twin";

    public static void Build(StoryManager sm, SceneObject storyCanvas)
    {
        // All three registrations come before the Get below, since building the effect looks up
        // both note paths.
        Templates.Register(NotePath, () => NoteTemplate("Story Note", twin: false));
        Templates.Register(NoteTwinPath, () => NoteTemplate("Story Note Twin", twin: true));
        Templates.Register(EffectPath, EffectTemplate);
        sm.storyNoteFxManagerPrefab = Templates.Get(EffectPath);
        sm.storyNoteFxParent = storyCanvas;
        // The dialogue object is looked up by name here, so it must already be on the canvas when
        // Build runs.
        sm.storyNoteFxBehind = storyCanvas.Find("Dialogue");
    }

    private static SceneObject EffectTemplate()
    {
        var root = Templates.CreateRoot("Story Note Fx");
        var rect = root.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var fx = root.AddComponent<StoryNoteFxControl>();
        fx.notePrefabs = new SceneObject?[] { Templates.Get(NotePath), Templates.Get(NoteTwinPath) };
        // This is the inverse of units per pixel, turning world units into canvas pixels: at 0.01
        // units per pixel, one unit would become 100.
        fx.unitsToLocal = 1f / UiScreen.UnitsPerPixel;
        fx.noteAngleMin = -StoryNoteAngleRange;
        fx.noteAngleMax = StoryNoteAngleRange;
        fx.beatRotateSpeedMin = StoryNoteSpinMin;
        fx.beatRotateSpeedMax = StoryNoteSpinMax;
        return root;
    }

    private static SceneObject Part(string name, SceneObject parent, Vector2 size) => ShellUi.Rect(name, parent, ShellUi.Center, Vector2.Zero, size);

    private static SceneObject NoteTemplate(string name, bool twin)
    {
        var root = Templates.CreateRoot(name);
        root.AddComponent<UiRect>().SizeDelta = Vector2.Zero;
        var handler = root.AddComponent<StoryNoteSingleHandler>();

        var combined = Part("Combined", root, Vector2.Zero);
        var group = combined.AddComponent<UiGroup>();
        // Zero alpha hides the whole note until this group is faded in. The transition beside it
        // is given the group directly.
        group.Alpha = 0f;
        var combinedGt = combined.AddComponent<GeneralTransition>();
        combinedGt.thisCanvasGroup = group;
        handler.combinedNoteGt = combinedGt;

        var body = Part("Note Body", combined, new Vector2(120f, 120f));
        // Zero scale on the body also hides everything beneath it: rings, beat, glyph and burst.
        body.Transform.LocalScale = Vector3.Zero;
        handler.noteGt = body.AddComponent<GeneralTransition>();

        var beatBase = Part("Beat Base", body, new Vector2(96f, 96f));
        ShellUi.Fill(beatBase, Gold with { A = 0.25f }, ShapeKind.Ring, 0.12f);
        handler.beatBaseGr2d = beatBase.AddComponent<GeneralRotation2D>();

        var beat = Part("Beat", body, new Vector2(76f, 76f));
        ShellUi.Fill(beat, Gold with { A = 0.8f }, ShapeKind.Triangle);
        // The beat has a zero scale of its own, so it stays hidden even when the body is at full
        // size and can be grown separately through beatGt.
        beat.Transform.LocalScale = Vector3.Zero;
        handler.beatGt = beat.AddComponent<GeneralTransition>();
        handler.beatGr2d = beat.AddComponent<GeneralRotation2D>();

        // The note glyph: one or two heads with stems (and a beam for the twin).
        float[] heads = twin ? new[] { -18f, 18f } : new[] { 0f };
        foreach (float x in heads)
        {
            // Each head is centred 6 left of x and its stem 6 right. For the single note (x = 0)
            // the head spans -19 to 7 and the stem 4 to 8, so the stem rises from the head's right
            // side.
            ShellUi.Box("Head", body, ShellUi.Center, new Vector2(x - 6f, -14f), new Vector2(26f, 20f), Ivory, ShapeKind.Circle);
            ShellUi.Box("Stem", body, ShellUi.Center, new Vector2(x + 6f, 10f), new Vector2(4f, 46f), Ivory);
        }
        if (twin)
        {
            ShellUi.Box("Beam", body, ShellUi.Center, new Vector2(0f, 32f), new Vector2(40f, 7f), Ivory);
        }

        var burst = Part("Burst", body, new Vector2(140f, 140f));
        ShellUi.Fill(burst, Gold with { A = 0.6f }, ShapeKind.Ring, 0.05f);
        burst.AddComponent<UiGroup>();
        var pop = burst.AddComponent<GeneralTransition>();
        pop.isLocalScale = true;
        pop.scaleA = new Vector3(0.4f, 0.4f, 1f);
        pop.scaleB = new Vector3(1.4f, 1.4f, 1f);
        pop.alphaA = 1f;
        pop.alphaB = 0f;
        // Growth and fade share one duration, so the ring goes from 56 to 196 across (0.4 and 1.4
        // times 140) and reaches zero alpha at the same moment.
        pop.durationResizeToB = pop.durationFadeToB = 0.6f;
        burst.AddComponent<StartToBOnActivation>();
        // The burst is left inactive so that its transition waits until the object is switched on
        // through beatPs.
        burst.SetActive(false);
        handler.beatPs = burst;
        return root;
    }
}

/// <summary>Plays its object's transition towards B each time the object is activated (the note's rest burst).</summary>
public sealed class StartToBOnActivation : Component
{
    protected override void OnFirstFrame()
    {
        // By the first frame the template has filled in the A and B values these calls use. An
        // object without a transition is left alone.
        if (GetComponent<GeneralTransition>() is { } gt)
        {
            gt.StartResizingToB();
            gt.StartFadingToB();
        }
    }
}
