/*
 * Takes the music player through a fade in, a fade out and a request for a missing track, with
 * steps of 0.1 seconds.
 */
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Tests.Platform;

[Collection("Engine")]
public sealed class AudioMusicPlayerTests
{
    /// <summary>
    /// Has no behaviour: the player is handed a component, and its audio source is then found on
    /// that component's scene object.
    /// </summary>
    private sealed class Holder : Component
    {
    }

    [Fact]
    public void Music_fades_in_loops_through_its_group_and_fades_out_to_a_stop()
    {
        using var host = new HeadlessHost(0.1);
        var holder = host.Build(() => new SceneObject("Music").AddComponent<Holder>());
        var player = new AudioMusicPlayer(holder) { MusicGroup = AudioMixer.Find("Bgm") };
        player.PlayMusic("Audio/Music/Title", loop: true, fadeSeconds: 1f);
        var source = holder.SceneObject.GetComponents<AudioSource>()[0];
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
        Assert.Same(AudioMixer.Find("Bgm"), source.OutputGroup);
        host.Step(5);
        // Five steps make 0.5 seconds of a 1-second fade, so the volume should be near half; the
        // range allows for a frame's difference.
        Assert.InRange(source.Volume, 0.3f, 0.7f);
        host.Step(10);
        Assert.Equal(1f, source.Volume);
        player.StopMusic(0.5f);
        host.Step(10);
        Assert.False(source.IsPlaying);
        player.PlayMusic("Audio/Music/None", loop: true, fadeSeconds: 0f);
        Assert.Contains(Log.Texts, t => t.Contains("Audio/Music/None", StringComparison.Ordinal));
    }
}
