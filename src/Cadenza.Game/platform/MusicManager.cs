using Cadenza.Engine;

namespace Cadenza.Game.Platform;

/// <summary>
/// The story package's one music player: flowcharts' music and sfx lines end here. The first instance to wake
/// publishes itself; a later one removes its own object. Output goes through <see cref="Player"/>.
/// </summary>
public sealed class MusicManager : Component
{
    public static MusicManager? Instance { get; private set; }

    /// <summary>Installed by the game at start-up; plays nothing until then.</summary>
    public static IMusicPlayer Player { get; set; } = new NullMusicPlayer();

    /// <summary>The music now asked for; null when stopped.</summary>
    public string? CurrentMusic { get; private set; }

    public AudioGroup? MusicGroup => Player.MusicGroup;

    public AudioGroup? SfxGroup => Player.SfxGroup;

    public void SetMusicGroup(AudioGroup? group) => Player.MusicGroup = group;

    public void SetSfxGroup(AudioGroup? group) => Player.SfxGroup = group;

    /// <summary>Starts the music; the music already playing is left alone so re-entering a place does not restart it.</summary>
    public void PlayMusic(string path, bool loop = true, float fadeSeconds = 0f)
    {
        if (CurrentMusic == path)
        {
            return;
        }
        CurrentMusic = path;
        Player.PlayMusic(path, loop, Math.Max(0f, fadeSeconds));
    }

    public void StopMusic(float fadeSeconds = 0f)
    {
        CurrentMusic = null;
        Player.StopMusic(Math.Max(0f, fadeSeconds));
    }

    public void PlaySfx(string path) => Player.PlaySfx(path);

    protected override void OnWake()
    {
        if (Instance.Exists() && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
