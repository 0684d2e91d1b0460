/*
 * Checks the path from flowchart lines through MusicManager to the music player, and also the
 * switch for skipping dialogue and the registering of operations. A recording player takes the
 * place of a real one, so the tests compare lines of text instead of sound. The player and the
 * dialogue settings are static, and disposing the kit puts them back to their defaults.
 */
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Tests.Platform;

/// <summary>Writes down what it was asked to play.</summary>
internal sealed class RecordingMusicPlayer : IMusicPlayer
{
    public List<string> Calls { get; } = new();

    public AudioGroup? MusicGroup { get; set; }

    public AudioGroup? SfxGroup { get; set; }

    /// <summary>
    /// Loop and fade are part of the text, so a changed default in a flowchart line shows up as a
    /// different string.
    /// </summary>
    public void PlayMusic(string path, bool loop, float fadeSeconds) =>
        Calls.Add($"music {path} loop={loop} fade={NumberText.G7(fadeSeconds)}");

    public void StopMusic(float fadeSeconds) => Calls.Add($"stop fade={NumberText.G7(fadeSeconds)}");

    public void PlaySfx(string path) => Calls.Add("sfx " + path);
}

[Collection("Engine")]
public sealed class MusicManagerTests : IDisposable
{
    private readonly FlowTestKit _kit = new();
    private readonly RecordingMusicPlayer _player = new();

    /// <summary>
    /// Field initialisers run before this body, so the kit already exists when the player is put in
    /// place. The loader is registered for the test that loads a FlowchartAsset through Content.
    /// </summary>
    public MusicManagerTests()
    {
        FlowchartLoader.Register();
        MusicManager.Player = _player;
    }

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void The_title_music_flowchart_loads_and_drives_the_one_player()
    {
        var manager = _kit.Host.Build(() => new SceneObject("Music").AddComponent<MusicManager>());
        var asset = Content.Load<FlowchartAsset>("Flowcharts/BgmTitle");
        Assert.NotNull(asset);
        Assert.Empty(asset.Problems);
        var fc = new SceneObject("bgm").AddComponent<Flowchart>();
        fc.Asset = asset;

        fc.ExecuteBlock("Play_Title");
        fc.ExecuteBlock("Play_Title");
        fc.ExecuteBlock("Play_Campus");
        fc.ExecuteBlock("Fade Out");

        // Four starts lead to three calls: the repeated Play_Title adds none. The fade out then
        // leaves no current music.
        Assert.Equal(new[]
        {
            "music Audio/Music/Title loop=True fade=1",
            "music Audio/Music/Campus loop=True fade=1",
            "stop fade=1.5",
        }, _player.Calls);
        Assert.Null(manager.CurrentMusic);
    }

    [Fact]
    public void Groups_go_to_the_player_and_a_second_manager_removes_itself()
    {
        var first = _kit.Host.Build(() => new SceneObject("Music").AddComponent<MusicManager>());
        // The second manager wakes while the first is in place; it destroys its own object and
        // leaves Instance alone, so the groups set below reach the first.
        var second = _kit.Host.Build(() => new SceneObject("Music 2").AddComponent<MusicManager>());
        var bgm = AudioMixer.Find("Bgm")!;
        var sfx = AudioMixer.Find("Sfx")!;

        MusicManager.Instance!.SetMusicGroup(bgm);
        MusicManager.Instance.SetSfxGroup(sfx);

        Assert.Same(first, MusicManager.Instance);
        Assert.False(second.SceneObject.IsAlive);
        Assert.Same(bgm, _player.MusicGroup);
        Assert.Same(sfx, first.SfxGroup);
    }

    [Fact]
    public void Music_lines_without_a_manager_only_log()
    {
        var fc = _kit.Make("block \"A\"\n  sfx \"Audio/Sfx/Checkout\"\nend");

        fc.ExecuteBlock("A");

        // The recording player is set, yet it gets nothing: without a manager in the scene the
        // line ends in the log.
        Assert.Empty(_player.Calls);
        Assert.True(Log.Contains("t.flow line 2: no music manager in the scene"));
    }

    [Fact]
    public void Dialogue_skips_only_when_the_flag_is_on_and_the_predicate_allows_it()
    {
        bool allow = false;
        // Skipping needs both conditions, so the flag is turned on first and the predicate lets go
        // last.
        DialogueSkip.Predicate = () => allow;
        Assert.False(DialogueSkip.ShouldSkip);
        DialogueSkip.Enabled = true;
        Assert.False(DialogueSkip.ShouldSkip);
        allow = true;
        Assert.True(DialogueSkip.ShouldSkip);

        // xUnit calls Dispose again after the test, so disposing the kit twice has to be harmless.
        _kit.Dispose();

        Assert.False(DialogueSkip.Enabled);
        Assert.IsType<NullMusicPlayer>(MusicManager.Player);
    }

    [Fact]
    public void Operations_take_only_the_parameter_kinds_a_flowchart_can_write()
    {
        var ops = new OperationRegistry();

        // The kinds are checked when the operation is registered, so a bad signature fails there
        // and not when a flowchart calls it.
        Assert.Throws<ArgumentException>(() => ops.Register("Bad", (double d) => { }));
        ops.Register("SetGameStatusByString", (string s) => { });
        Assert.True(ops.TryGet("SetGameStatusByString", out var op));
        Assert.Equal(new[] { OperationParamKind.String }, op.Parameters);
    }
}
