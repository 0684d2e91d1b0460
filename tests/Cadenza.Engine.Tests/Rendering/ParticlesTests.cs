/*
 * Checks the life of emitted particles: how many exist over time, when an emitter stops by itself,
 * and whether particles follow a moving emitter. Tests build emitters through Emitter, advance
 * time in frames of 0.05 s and compare ParticleCount or the draw list with what the rate, duration
 * and lifetime range allow.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class ParticlesTests
{
    private static Particles Emitter(HeadlessHost host, bool play, bool world = false) => host.Build(() =>
    {
        var obj = SceneObject.Create("sparks");
        // The object stays inactive until everything is set, so that activation already sees the
        // final PlayOnActivation and the other settings.
        obj.SetActive(false);
        var p = obj.AddComponent<Particles>();
        p.PlayOnActivation = play;
        p.StartLifetime = new FloatRange(0.5f, 1f);
        p.Rate = 20f;
        p.Duration = 1f;
        p.Loop = false;
        p.WorldSimulation = world;
        obj.SetActive(true);
        return p;
    });

    [Fact]
    public void Emitted_particles_are_drawn_and_die_after_their_lifetime()
    {
        using var host = new HeadlessHost(frameTime: 0.05);
        var p = Emitter(host, play: false);
        Assert.False(p.IsPlaying);
        p.Emit(10);
        host.Step();
        Assert.Equal(10, p.ParticleCount);
        Assert.Equal(10, RenderSystem.Current!.LastDrawList.Count);
        // The clock now stands at 0.5 s, the shortest lifetime, and all ten must still live.
        // Another 0.6 s passes the longest lifetime of 1 s.
        host.StepSeconds(0.45);
        Assert.Equal(10, p.ParticleCount);
        host.StepSeconds(0.6);
        Assert.Equal(0, p.ParticleCount);
        Assert.Equal(0, RenderSystem.Current.LastDrawList.Count);
    }

    [Fact]
    public void Playing_emits_at_the_rate_for_its_duration_and_stop_lets_particles_finish()
    {
        using var host = new HeadlessHost(frameTime: 0.05);
        var p = Emitter(host, play: true);
        Assert.True(p.IsPlaying);
        host.StepSeconds(0.5);
        // A rate of 20 per second for 0.5 s gives 10; 9 is accepted for rounding at the frame
        // edges.
        Assert.InRange(p.ParticleCount, 9, 10);
        p.Stop();
        int live = p.ParticleCount;
        host.Step();
        Assert.False(p.IsPlaying);
        Assert.InRange(p.ParticleCount, 1, live);
        host.StepSeconds(1.1);
        Assert.Equal(0, p.ParticleCount);

        // A non-looping play ends by itself after its duration.
        p.Play();
        // One frame more than the duration of 1 s.
        host.StepSeconds(1.05);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void World_simulation_leaves_particles_behind_a_moving_emitter()
    {
        using var host = new HeadlessHost(frameTime: 0.05);
        var local = Emitter(host, play: false);
        var world = Emitter(host, play: false, world: true);
        foreach (var p in new[] { local, world })
        {
            p.StartSpeed = 0f;
            p.CircleRadius = 0f;
            // Emitted at the origin before the move. With no speed and no radius, the x of a
            // particle depends only on whether it follows its emitter: 5 for local, 0 for world.
            p.Emit(1);
            p.Transform.Position = new Vector3(5f, 0f, 0f);
        }
        host.Step();
        var xs = RenderSystem.Current!.LastDrawList.Commands.Select(c => c.Transform.M41).ToArray();
        Assert.Equal(new[] { 5f, 0f }, xs);
    }
}
