/*
 * Plays one music track at a time, with optional fades, and plays effects through a second source.
 * Both play calls load a clip by path and do nothing when none is found. Fades run as routines on
 * the owner component, and _fade keeps the latest one so that the next music call can stop it
 * before touching the source.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Platform;

/// <summary>The music manager's player on the audio engine: one music source with fades, one source for effects.</summary>
public sealed class AudioMusicPlayer : IMusicPlayer
{
    private readonly SceneObject _owner;
    private readonly AudioSource _music;
    private readonly AudioSource _sfx;
    private readonly Component _fader;
    private RoutineHandle? _fade;
    private AudioGroup? _musicGroup;
    private AudioGroup? _sfxGroup;

    /// <summary>The sources live on the given object (the music manager's), so they share its lifetime.</summary>
    public AudioMusicPlayer(Component owner)
    {
        _fader = owner;
        _owner = owner.SceneObject;
        _music = _owner.AddComponent<AudioSource>();
        _sfx = _owner.AddComponent<AudioSource>();
    }

    public AudioGroup? MusicGroup
    {
        get => _musicGroup;
        set => _music.OutputGroup = _musicGroup = value;
    }

    public AudioGroup? SfxGroup
    {
        get => _sfxGroup;
        set => _sfx.OutputGroup = _sfxGroup = value;
    }

    public void PlayMusic(string path, bool loop, float fadeSeconds)
    {
        var clip = Content.Load<AudioClip>(path);
        // Checked before anything is stopped, so a path that loads no clip leaves the current
        // music and its fade running.
        if (clip is null || !_music.IsAlive)
        {
            return;
        }
        // A fade-out still pending would otherwise reach its end and stop the new clip.
        _fade?.Stop();
        _music.Stop();
        _music.Clip = clip;
        _music.Loop = loop;
        // Set in both cases, because an interrupted fade can leave the volume partway.
        _music.Volume = fadeSeconds > 0f ? 0f : 1f;
        _music.Play();
        if (fadeSeconds > 0f)
        {
            _fade = _fader.StartRoutine(AudioFade.To(_music, 1f, fadeSeconds));
        }
    }

    public void StopMusic(float fadeSeconds)
    {
        if (!_music.IsAlive)
        {
            return;
        }
        _fade?.Stop();
        if (fadeSeconds <= 0f)
        {
            _music.Stop();
            return;
        }
        _fade = _fader.StartRoutine(FadeThenStop(fadeSeconds));
    }

    /// <summary>
    /// The stop comes only after the fade; a routine halted midway never reaches it.
    /// </summary>
    private System.Collections.IEnumerator FadeThenStop(float seconds)
    {
        yield return AudioFade.To(_music, 0f, seconds);
        _music.Stop();
    }

    public void PlaySfx(string path)
    {
        if (Content.Load<AudioClip>(path) is { } clip && _sfx.IsAlive)
        {
            _sfx.PlayOneShot(clip);
        }
    }
}
