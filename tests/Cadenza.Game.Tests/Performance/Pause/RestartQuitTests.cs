/*
 * Follows a performance through restart, quit and the clearing that both rely on, and follows the
 * track cover across performances. Restart and quit change the game status at once but destroy the
 * old rolls and notes behind the closing curtains, so the tests check in two stages: one frame
 * after the click, then again when inCurtainClosing turns false. References to the old objects are
 * taken before the click, because the keyboard control's own fields are replaced or set to null.
 */
using Cadenza.Engine;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Performance.Pause;

/// <summary>The pause menu's restart and quit, the clearing behind the curtains, and the track cover's slides.</summary>
[Collection("Engine")]
public sealed class RestartQuitTests : IDisposable
{
    private readonly PauseKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private HeadlessHost Host => _kit.Host;

    private GeneralManager Gm => _kit.Gm;

    private static KeyboardControl Kb => PauseKit.Kb;

    private static NoteChecker Nc => PauseKit.Nc;

    /// <summary>
    /// Puts a clear condition, both finish messages and a demo assist in place, as a story would
    /// before a piece. Restart must keep them and quitting must drop them, so both tests start from
    /// this.
    /// </summary>
    private void StoryCondition()
    {
        Nc.SetClearCondition(0.5f);
        Nc.SetFinishMessage("Cleared", "Failed");
        Nc.autoPitchDemoEnabled = true;
    }

    [Fact]
    public void Restart_builds_the_same_piece_again_and_keeps_the_storys_condition()
    {
        _kit.StartPlaying();
        var oldRoll = Kb.currentPianoRoll!;
        var oldAccompanist = Kb.currentAccompanist!;
        // Counted before the restart as the measure for the rebuilt roll, which must hold the same
        // number of notes.
        int notes = oldRoll.GetComponentsInTree<NoteControl>().Count();
        StoryCondition();
        // Three seconds of play put the restart in the middle of the piece instead of at its
        // untouched start.
        Host.StepSeconds(3);
        _kit.Press(Key.Enter);
        Host.Click(_kit.Button("Restart"));
        Host.Step();

        Assert.Equal(GameStatus.PieceIntro, Gm.currGS);
        // The pause outlasts the menu: it stays on while the curtains close and is off again when
        // the intro has led to play.
        Assert.True(Kb.isPaused && Gm.inCurtainClosing);
        Assert.False(_kit.PauseMenu.IsActiveSelf);
        Assert.Equal("1-0", Kb.loadedPieceFinder);
        Assert.True(Host.StepUntil(() => !Gm.inCurtainClosing, 240));
        // Exists is asked of the old references, which stay non-null in C# after the scene objects
        // are destroyed.
        Assert.False(oldRoll.Exists() || oldAccompanist.Exists());
        Assert.True(Kb.currentPianoRoll.Exists() && Kb.currentAccompanist.Exists());
        Assert.Equal(notes, Kb.currentPianoRoll!.GetComponentsInTree<NoteControl>().Count());
        Assert.Equal((1, 0), (Nc.currCharCode, Kb.currPieceCode));
        Assert.False(Nc.isCustomPiece);
        _kit.AfterTheIntro();
        Assert.False(Kb.isPaused);
        Assert.True(Nc.conditionalClear && Nc.autoPitchDemoEnabled);
        Assert.Equal(("Cleared", "Failed"), (Nc.clearMessage, Nc.failMessage));
    }

    [Fact]
    public void Restarting_a_custom_piece_takes_it_again_as_a_custom_piece_without_the_status_change_reactions()
    {
        _kit.StartPlaying();
        Nc.isCustomPiece = true;
        var statusesSet = new List<int>();
        var seen = new List<int>();
        // The two delegates are wrapped to write down each status set or read and then pass the
        // call on, so the game behaves as before while the test listens.
        var set = PerfSeams.setGameStatus!;
        var read = PerfSeams.currentGameStatus!;
        PerfSeams.setGameStatus = s => { statusesSet.Add(s); set(s); };
        PerfSeams.currentGameStatus = () => { seen.Add(read()); return seen[^1]; };
        Kb.Restart();
        // The first status read during the restart is already the custom play menu's, yet that
        // value never went through the setter. This is how the restart takes the custom path
        // without setting off what a status change does.
        Assert.Equal(PerfSeams.StatusCustomPlayMenu, seen[0]);
        Assert.DoesNotContain(PerfSeams.StatusCustomPlayMenu, statusesSet);
    }

    [Fact]
    public void Quitting_returns_to_the_free_play_menu_with_everything_cleared_and_nothing_recorded()
    {
        _kit.StartPlaying();
        var roll = Kb.currentPianoRoll!;
        var notes = roll.GetComponentsInTree<NoteControl>().Select(n => n.SceneObject).ToList();
        StoryCondition();
        // This and the percussion instrument differ from the values expected after quitting, so
        // the checks below can't pass just because nothing was touched.
        Nc.autoRhythmDemoEnabled = true;
        Kb.currInst = KeyboardControl.Instrument.Percussion;
        Host.StepSeconds(4);
        // A guard: there must be notes coming or misses counted, or the empty lists and zero
        // counts later would prove nothing.
        Assert.True(Nc.incomingNoteList.Count > 0 || Nc.missCount > 0);
        bool played = _kit.Dm.rpCharSaveData[1]!.rpSaveDataPieceSpecific[0]!.isPlayed[0];
        Assert.False(played);
        _kit.Press(Key.Enter);
        Host.Click(_kit.Button("Quit Performance"));
        Host.Step();

        Assert.Equal(GameStatus.FreePlayMenu, Gm.currGS);
        Assert.True(Gm.inCurtainClosing);
        Assert.False(_kit.PauseMenu.IsActiveSelf);
        Assert.False(Nc.autoPitchDemoEnabled || Nc.autoRhythmDemoEnabled || Nc.conditionalClear);
        Assert.Null(Nc.clearMessage);
        Assert.True(Kb.kbMovingOut);

        // From here on the clearing itself is checked, which happens while the curtains hide the
        // scene. The limit is 240 frames.
        Assert.True(Host.StepUntil(() => !Gm.inCurtainClosing, 240));
        Assert.Null(Kb.currentPianoRoll);
        Assert.Null(Kb.currentAccompanist);
        Assert.Null(Kb.currentAuRoll);
        Assert.Null(Kb.currentBeatMap);
        Assert.Null(Kb.currPrControl);
        // The notes are asked one by one through references taken earlier, so one left behind
        // outside the roll's tree would be found too.
        Assert.False(roll.Exists() || notes.Any(n => n.Exists()));
        Assert.Empty(Nc.incomingNoteList);
        Assert.Null(Nc.currentNote);
        Assert.Empty(Kb.snapNoteList);
        Assert.Equal(KeyboardControl.Instrument.Piano, Kb.currInst);
        Assert.Equal((0, 0), (Nc.score, Nc.missCount));
        Assert.True(_kit.PerformanceHidden);
        Assert.True(Gm.fpMenu!.IsActiveSelf);
        Assert.False(Gm.reportPanel!.IsShown);
        // Two more seconds would bring out a late report or status change; the curtain has to be
        // gone and the menu still current.
        Host.StepSeconds(2);
        Assert.False(Gm.leftCurtain!.IsActiveSelf);
        Assert.Equal(GameStatus.FreePlayMenu, Gm.currGS);
        Assert.False(_kit.Dm.rpCharSaveData[1]!.rpSaveDataPieceSpecific[0]!.isPlayed[0]);
    }

    [Fact]
    public void Clearing_skips_what_is_already_gone()
    {
        _kit.StartPlaying();
        SceneObject.Destroy(Kb.currentPianoRoll!);
        SceneObject.Destroy(Kb.currentAccompanist!);
        // The frame lets the destruction take effect, so the clearing meets fields that still
        // refer to objects already gone.
        Host.Step();
        Kb.ClearNoteSequences();
        // The second call runs with the fields already null, so clearing twice in a row must do no
        // harm.
        Kb.ClearNoteSequences();
        Assert.Null(Kb.currentPianoRoll);
        Assert.Null(Kb.currentAccompanist);
        Assert.Null(Kb.currentBeatMap);
        Assert.NotNull(Kb.currAC);
    }

    [Fact]
    public void The_track_cover_slides_in_at_the_first_opening_keeps_what_was_judged_during_its_slide_stays_and_slides_out_for_the_title()
    {
        var cover = _kit.Cover;
        var glow = cover.maskedObj!;
        // Kept to show that the masked object stays in place while the cover moves over it.
        var glowPos = glow.Transform.Position;
        Assert.Equal(cover.offScreenPosX, cover.Transform.Position.X);
        _kit.StartPlaying();
        Assert.True(cover.maskMovingIn);
        Assert.True(cover.movingInParticles!.IsPlaying);
        // Half way the cover is half way across, and what it masks has stayed.
        Host.StepSeconds(cover.maskMoveDuration / 2 - GameClock.DeltaTime);
        Assert.InRange(cover.Transform.Position.X, cover.onScreenPosX + 0.1f, cover.offScreenPosX - 0.1f);
        Assert.Equal(glowPos, glow.Transform.Position);
        Assert.Equal(cover.screenRightBorderX, cover.movingInParticles.Transform.Position.X, 4);
        Assert.False(cover.movingInParticles.IsPlaying);
        // Two notes judged while the cover slides (a custom piece's first notes come at once).
        Nc.perfectCount = 2;
        Nc.score = 200;
        Nc.combo = 2;
        Nc.currentFocus = NoteChecker.StartingFocus + 200;
        Assert.True(Host.StepUntil(() => cover.maskOnScreen, 120));
        Assert.False(cover.maskMovingIn);
        Assert.Equal(cover.onScreenPosX, cover.Transform.Position.X, 4);
        // The counts set during the slide must be unchanged on arrival: the end of the slide may
        // not reset the score or the focus.
        Assert.Equal((2, 200, 2, NoteChecker.StartingFocus + 200), (Nc.perfectCount, Nc.score, Nc.combo, Nc.currentFocus));

        // A second performance starts with the cover already there.
        Kb.QuitPerforming();
        Host.StepSeconds(3);
        // The piece is loaded directly, without the menus, and AfterTheIntro then expects the
        // intro status already set.
        Kb.InitializeNoteSequences("1-0");
        _kit.AfterTheIntro();
        Assert.True(cover.maskOnScreen);
        Assert.False(cover.maskMovingIn);

        Gm.EnableTitleMenu(0);
        // The cover stops counting as on screen as soon as it starts to leave, not when it has
        // arrived outside.
        Assert.False(cover.maskOnScreen);
        Assert.True(cover.maskMovingOut && cover.movingOutParticles!.IsPlaying);
        Host.StepSeconds(cover.maskMoveDuration + 0.1);
        Assert.False(cover.maskMovingOut || cover.movingOutParticles.IsPlaying);
        Assert.Equal(cover.offScreenPosX, cover.Transform.Position.X, 4);
    }
}
