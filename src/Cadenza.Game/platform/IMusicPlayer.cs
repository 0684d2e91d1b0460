using Cadenza.Engine;

namespace Cadenza.Game.Platform;

/// <summary>
/// What the music manager plays through: one looping music voice with fades, and one-shot sound effects.
/// Paths are resource paths ("Audio/Music/Title"). Groups are the mixer output groups the game hands over.
/// </summary>
public interface IMusicPlayer
{
    AudioGroup? MusicGroup { get; set; }

    AudioGroup? SfxGroup { get; set; }

    /// <summary>Replaces the current music, fading the new one in over the given seconds (0: at once).</summary>
    void PlayMusic(string path, bool loop, float fadeSeconds);

    /// <summary>Fades the music out over the given seconds (0: at once) and stops it.</summary>
    void StopMusic(float fadeSeconds);

    void PlaySfx(string path);
}

/// <summary>Plays nothing; used until the game installs its player.</summary>
public sealed class NullMusicPlayer : IMusicPlayer
{
    public AudioGroup? MusicGroup { get; set; }

    public AudioGroup? SfxGroup { get; set; }

    public void PlayMusic(string path, bool loop, float fadeSeconds)
    {
    }

    public void StopMusic(float fadeSeconds)
    {
    }

    public void PlaySfx(string path)
    {
    }
}
