/*
 * Checks the life of the drifting story notes: spawning, the two legs with a rest between them,
 * and removal. The constructor builds the effect's templates on the kit's story object, and Effect
 * then creates the effect through the manager and fixes its random ranges. From there the tests
 * start and stop spawning through the manager, move time with the host, and look at the effect's
 * living children.
 */
using Cadenza.Engine;
using Cadenza.Game.Scenes;

namespace Cadenza.Game.Tests.Story;

[Collection("Engine")]
public sealed class StoryNoteFxTests : IDisposable
{
    private readonly StoryKit _kit = new();

    public StoryNoteFxTests() => StoryNoteFxTemplates.Build(_kit.Sm, _kit.Story);

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Sets each minimum equal to its maximum, so notes get the same distance, spin and angle and
    /// their timing can be worked out. This has to happen before spawning starts.
    /// </summary>
    private StoryNoteFxControl Effect()
    {
        _kit.Sm.GenerateStoryNoteFxManager();
        var fx = _kit.Sm.currStoryNoteFxManager!;
        (fx.noteTravelDistanceMin, fx.noteTravelDistanceMax) = (19.2f, 19.2f);
        (fx.beatRotateSpeedMin, fx.beatRotateSpeedMax) = (360f, 360f);
        (fx.noteAngleMin, fx.noteAngleMax) = (0f, 0f);
        return fx;
    }

    private static List<SceneObject> Notes(StoryNoteFxControl fx) => fx.SceneObject.Children.Where(c => c.IsAlive).ToList();

    [Fact]
    public void A_note_rolls_in_from_the_right_rests_rolls_out_left_and_is_gone_after_its_two_legs_and_rest()
    {
        var fx = Effect();
        // Asking again while an effect exists must keep it, or the fixed ranges set above would be
        // lost.
        _kit.Sm.GenerateStoryNoteFxManager();
        Assert.Same(fx, _kit.Sm.currStoryNoteFxManager);
        _kit.Sm.StoryGenerateNotesTowardsLeft();
        _kit.Host.Step();
        // Stopped after a single step, so exactly one note has been spawned.
        _kit.Sm.StoryStopGeneratingNotes();
        var note = Assert.Single(Notes(fx)).GetComponent<StoryNoteSingleHandler>()!;
        // Travel time is distance over a hundredth of the spin: 360 gives 3.6, and 19.2 / 3.6 is
        // about 5.33 seconds for one leg.
        Assert.Equal(19.2f / 3.6f, note.noteTravelDur, 3);
        var body = note.noteGt!.Transform;
        Assert.True(body.LocalPosition.X > 0f);

        // Just past the first leg the note has reached the middle, its spin has stopped and its
        // particles are on.
        _kit.Host.StepSeconds(note.noteTravelDur + 0.1);
        Assert.Equal(0f, body.LocalPosition.X, 1);
        Assert.Equal(0f, note.beatGr2d!.speed);
        Assert.True(note.beatPs!.IsActiveSelf);
        // Together with the wait above this comes to two legs plus the rest, less 0.2 seconds: the
        // note is left of the middle but still alive. The next 0.4 seconds carry it past its end.
        _kit.Host.StepSeconds(note.noteStayDur + note.noteTravelDur - 0.3);
        Assert.True(note.IsAlive);
        Assert.True(note.combinedNoteGt!.Transform.LocalPosition.X < 0f);
        _kit.Host.StepSeconds(0.4);
        Assert.False(note.IsAlive);
    }

    [Fact]
    public void Stopping_lets_the_notes_finish_and_clearing_removes_them_at_once()
    {
        var fx = Effect();
        _kit.Sm.StoryGenerateNotesTowardsLeft();
        _kit.Host.StepSeconds(1);
        _kit.Sm.StoryStopGeneratingNotes();
        _kit.Host.Step();
        int spawned = Notes(fx).Count;
        // A range and not a fixed count, since the number spawned in one second is not pinned by
        // Effect.
        Assert.InRange(spawned, 5, 11);
        // One leg alone takes about 5.33 seconds, so no note can have left yet, and a changed
        // count would mean that spawning had gone on.
        _kit.Host.StepSeconds(1);
        Assert.Equal(spawned, Notes(fx).Count);

        _kit.Sm.ClearStoryNoteFxManager();
        // The removal is checked after a step, while notes were still on their way, so clearing
        // does not wait for them.
        _kit.Host.Step();
        Assert.False(fx.IsAlive);
        Assert.Null(_kit.Sm.currStoryNoteFxManager);
        // Without an effect the operations do nothing.
        _kit.Sm.StoryGenerateNotesTowardsLeft();
        _kit.Sm.StoryStopGeneratingNotes();
    }
}
