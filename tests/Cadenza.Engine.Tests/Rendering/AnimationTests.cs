/*
 * Checks that triggered clips drive a sprite's alpha, position and active state, and that their
 * values beat those game code writes in the same frame. Build makes a panel with a child sprite,
 * two clips and a FrameWriter that keeps overwriting the child; the tests trigger a clip, step in
 * frames of 0.1 s and read the child back.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.Rendering;

/// <summary>Writes a value every frame, as game code would, to show the animation wins.</summary>
internal sealed class FrameWriter : Component
{
    /// <summary>
    /// Build assigns this before the first frame; OnFrame relies on it being set.
    /// </summary>
    public SpriteVisual? Target;

    protected internal override void OnFrame()
    {
        // Neither value lies on the clip's curves, so if this write came last the checks would
        // notice.
        Target!.SetAlpha(0.42f);
        Target.Transform.LocalPosition = new Vector3(-7f, 0f, 0f);
    }
}

[Collection("Engine")]
public sealed class AnimationTests
{
    private static (Animation Anim, SpriteVisual Child, List<float> Events) Build(HeadlessHost host)
    {
        var events = new List<float>();
        // Tracks find their object by name, so "fill" has to match the child. The event adds to
        // the list that is returned, letting tests count how often it fired.
        return host.Build(() =>
        {
            var anim = SceneObject.Create<Animation>("panel");
            var child = SceneObject.Create<SpriteVisual>("fill", anim.SceneObject);
            child.Sprite = Sprite.Shape(ShapeKind.Rect);
            var clip = new AnimationClip("FadeIn")
                .Alpha("fill", (0f, 0f), (1f, 1f))
                .Position("fill", (0f, Vector3.Zero), (1f, new Vector3(2f, 0f, 0f)))
                .Event(0.5f, () => events.Add(GameClock.Time));
            anim.Add("FadeIn", clip);
            anim.Add("Hide", new AnimationClip("Hide").Active("fill", (0f, true), (0.1f, false)));
            anim.SceneObject.AddComponent<FrameWriter>().Target = child;
            return (anim, child, events);
        });
    }

    [Fact]
    public void Trigger_plays_from_the_start_and_wins_over_per_frame_writes()
    {
        using var host = new HeadlessHost(frameTime: 0.1);
        var (anim, child, events) = Build(host);
        anim.Trigger("FadeIn");
        host.Step();
        // The first frame after a trigger shows time zero; time advances from the next frame on.
        Assert.Equal(0f, child.Color.A, 5);
        host.Step(3);
        // Three more frames reach 0.3 s: alpha 0.3 and x = 0.3 * 2 = 0.6.
        Assert.Equal(0.3f, child.Color.A, 4);
        Assert.Equal(0.6f, child.Transform.LocalPosition.X, 4);
        Assert.Equal(0.3f, host.Drawn[0].Color.A, 4);

        // Restart halfway: back to the first key, the event fires again at its time.
        host.Step(3);
        Assert.Single(events);
        anim.Trigger("FadeIn");
        host.Step();
        Assert.Equal(0f, child.Color.A, 5);
        // Fifteen frames run past the one-second clip, passing the event at 0.5 a second time.
        host.Step(15);
        Assert.False(anim.IsPlaying);
        Assert.Equal(2, events.Count);
        // A finished clip holds its last values against per-frame writes.
        Assert.Equal(1f, child.Color.A, 5);
        Assert.Equal(2f, child.Transform.LocalPosition.X, 5);
    }

    [Fact]
    public void Activation_tracks_switch_objects_and_unknown_triggers_log()
    {
        using var host = new HeadlessHost(frameTime: 0.1);
        var (anim, child, _) = Build(host);
        anim.Trigger("Hide");
        // The third frame stands at 0.2 s, past the key at 0.1 that switches the child off, so
        // nothing is left to draw.
        host.Step(3);
        Assert.False(child.SceneObject.IsActiveSelf);
        Assert.Equal(0, RenderSystem.Current!.LastDrawList.Count);

        anim.Trigger("Saving");
        Assert.True(Log.Contains("Animation trigger \"Saving\" not found on \"panel\""));
        // An unknown name is logged and leaves the current clip in place.
        Assert.Equal("Hide", anim.CurrentClip!.Name);
    }
}
