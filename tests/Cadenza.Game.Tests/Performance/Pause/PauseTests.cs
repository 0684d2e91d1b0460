/*
 * Drives a free-play performance through its pauses and checks game status, audio, roll movement
 * and menu visibility at each step. A test reaches play through PauseKit, then pauses either by
 * the start key, which goes through input handling, or by calling the keyboard control directly.
 * Positions are read while held and again after stepping the host, which shows both that nothing
 * moved and that play goes on from the same place. The later tests cover the options panel, the
 * first-time limits and the parts of the screen that change with a performance.
 */
using Cadenza.Engine;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Performance.Pause;

/// <summary>The start key's pause, the story's dialogue hold and the pause menu over a running free-play performance.</summary>
[Collection("Engine")]
public sealed class PauseTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own scene and disposes of
    /// it afterwards.
    /// </summary>
    private readonly PauseKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private HeadlessHost Host => _kit.Host;

    private GeneralManager Gm => _kit.Gm;

    private static KeyboardControl Kb => PauseKit.Kb;

    [Fact]
    public void The_start_key_holds_the_performance_and_resumes_it_where_the_accompaniment_stopped()
    {
        _kit.StartPlaying();
        // The menu is checked as hidden first, so that its being active later is known to come
        // from the key.
        Assert.False(_kit.PauseMenu.IsActiveSelf);
        var source = _kit.PlayTheAccompaniment();

        _kit.Press(Key.Enter);
        Assert.Equal(GameStatus.PauseMenu, Gm.currGS);
        Assert.True(Kb.isPaused && source.IsPaused && _kit.PauseMenu.IsActiveSelf);
        Assert.True(Cursor.Visible);
        // These two readings are the reference for the hold: after a full second they must be
        // exactly the same, without tolerance.
        int held = source.SamplePosition;
        float rollX = Kb.currentAuRoll!.Transform.Position.X;
        Host.StepSeconds(1);
        Assert.Equal(held, source.SamplePosition);
        Assert.Equal(rollX, Kb.currentAuRoll.Transform.Position.X);

        _kit.Press(Key.Enter);
        Assert.Equal(GameStatus.Playing, Gm.currGS);
        Assert.False(Kb.isPaused || source.IsPaused || _kit.PauseMenu.IsActiveSelf);
        Assert.True(source.IsPlaying);
        // One frame passes before the position is read, so the range below starts at the held
        // sample and allows 11025 samples more, a quarter of a second at 44100 per second.
        Host.Step();
        // On from the held sample: a few frames on, nowhere near the start and no jump ahead.
        Assert.InRange(source.SamplePosition, held, held + 44100 / 4);
        Host.StepSeconds(0.5);
        Assert.NotEqual(rollX, Kb.currentAuRoll.Transform.Position.X);
    }

    [Fact]
    public void The_resume_button_plays_on_and_the_start_key_is_ignored_during_a_dialogue_hold()
    {
        _kit.StartPlaying();
        var source = _kit.PlayTheAccompaniment();
        _kit.Press(Key.Enter);
        Host.Click(_kit.Button("Resume"));
        Host.Step();
        Assert.Equal(GameStatus.Playing, Gm.currGS);
        Assert.False(Kb.isPaused || _kit.PauseMenu.IsActiveSelf);

        // Unlike the pause menu, the dialogue hold leaves the status at Playing, so code that
        // looks only at the status can't tell that play is held.
        Kb.DialogPause();
        Assert.True(Kb.dialogPaused && source.IsPaused);
        Assert.Equal(GameStatus.Playing, Gm.currGS);
        _kit.Press(Key.Enter);
        Assert.Equal(GameStatus.Playing, Gm.currGS);
        Assert.False(Kb.isPaused || _kit.PauseMenu.IsActiveSelf);
        Assert.True(Kb.dialogPaused && source.IsPaused);

        // The second call releases the hold, and the audio has to run at once, with no frame
        // stepped in between.
        Kb.DialogPause();
        Assert.False(Kb.dialogPaused || source.IsPaused);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_custom_piece_pauses_the_editors_audio_and_plays_it_on_from_there()
    {
        _kit.StartPlaying();
        var own = _kit.PlayTheAccompaniment();
        // The main scene has its editor manager; a second one would remove itself.
        var editor = EditorManager.eManager ?? SceneObject.Create<EditorManager>("EditorManager");
        var custom = SceneObject.Create<AudioSource>("Custom Accompanist");
        custom.Clip = own.Clip;
        custom.Play();
        editor.currCustomAccompanistAS = custom;
        // The flag is set only after play has begun, so the piece loads as a built-in one and just
        // the choice of audio source differs.
        PauseKit.Nc.isCustomPiece = true;
        Host.StepSeconds(0.5);

        Kb.Pause();
        Assert.True(custom.IsPaused);
        // The accompanist's own source is still playing from before and must be left alone: for a
        // custom piece, Pause acts on the editor's source.
        Assert.False(own.IsPaused);
        int held = custom.SamplePosition;
        // A position above zero is needed for the last check to mean anything, since a restart
        // from zero would otherwise look like a resume.
        Assert.True(held > 0);
        Host.StepSeconds(0.5);
        Kb.Pause();
        Assert.False(custom.IsPaused);
        Assert.True(custom.IsPlaying);
        Host.Step();
        Assert.InRange(custom.SamplePosition, held, held + 44100 / 4);
    }

    [Fact]
    public void The_options_open_over_the_pause_menu_and_close_back_to_it()
    {
        _kit.StartPlaying();
        _kit.Press(Key.Enter);
        var content = _kit.PauseMenu.Find("Content")!;
        Host.Click(_kit.Button("Options"));
        // Half a second lets the panel finish its slide and fade; position and opacity are then
        // compared to three decimals.
        Host.StepSeconds(0.5);
        var options = Gm.inTitleOptionsMenu!;
        Assert.Equal(GameStatus.OptionsInGame, Gm.currGS);
        Assert.True(options.IsActiveSelf);
        Assert.Equal(Gm.itomOnPosX, options.Transform.Position.X, 3);
        Assert.Equal(1f, options.GetComponent<UiGroup>()!.Alpha, 3);
        Assert.False(content.IsActiveSelf);
        // The start key does nothing over the options.
        _kit.Press(Key.Enter);
        Assert.Equal(GameStatus.OptionsInGame, Gm.currGS);

        Host.Click(options.Find("Close")!);
        Host.StepSeconds(0.5);
        Assert.Equal(GameStatus.PauseMenu, Gm.currGS);
        Assert.False(options.IsActiveSelf);
        Assert.True(content.IsActiveSelf && _kit.PauseMenu.IsActiveSelf);
        // Closing the options goes back to the menu only, so the performance itself has to be
        // still held.
        Assert.True(Kb.isPaused);

        // The faded-away panel slides in opaque in the title menu.
        Gm.EnableTitleMenu(0);
        Gm.ToggleOptionsInTitle();
        Assert.True(options.IsActiveSelf);
        // No frame is stepped after the toggle, so the full opacity must be set at once and not by
        // a fade.
        Assert.Equal(1f, options.GetComponent<UiGroup>()!.Alpha);
    }

    [Fact]
    public void During_the_first_time_steps_the_pause_menu_offers_neither_restart_nor_quit()
    {
        _kit.StartPlaying();
        // Set after play has started, so the way through the menus is that of a returning player
        // and only the pause menu sees the flag.
        _kit.Dm.ftue = true;
        _kit.Press(Key.Enter);
        Assert.False(_kit.Button("Restart").IsActiveSelf || _kit.Button("Quit Performance").IsActiveSelf);
        Assert.True(_kit.Button("Resume").IsActiveSelf && _kit.Button("Options").IsActiveSelf);
    }

    [Fact]
    public void The_money_pill_steps_aside_for_the_performance_and_the_cover_shows_with_it()
    {
        var look = _kit.Cover.SceneObject.Find(Scenes.TrackCover.LookName)!;
        Assert.True(_kit.MoneyPill.IsActiveSelf);
        Assert.False(look.IsActiveSelf);
        _kit.StartPlaying();
        Assert.False(_kit.MoneyPill.IsActiveSelf);
        Assert.True(look.IsActiveSelf);
        Kb.QuitPerforming();
        // The pill and the cover's look change back behind the closing curtains, so both are read
        // only when the closing is over.
        Host.StepUntil(() => !Gm.inCurtainClosing, 240);
        Assert.True(_kit.MoneyPill.IsActiveSelf);
        Assert.False(look.IsActiveSelf);
        // Hiding the look doesn't move the cover: it still counts as on screen, which lets the
        // next performance begin without a slide.
        Assert.True(_kit.Cover.maskOnScreen);
    }
}
