/*
 * Exercises placing, dragging, nudging, converting and recording notes on the piano roll with
 * simulated mouse and keyboard input. Rig supplies a tempo section at sample 0, and a test that
 * needs a missing or later section makes its own EditorRig. Positions are lengths along the clip
 * at 4 per second, so x 4 is sample 44100, and row p has its centre at p × 1.2 − 0.6. After an
 * edit the tests compare a note's place with its stored pitch and sample time, since both must
 * change together.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Editor;

[Collection("Engine")]
public sealed class NoteEditingTests
{
    // 120 bpm with lps 4: a beat is 2 long, a sub-beat 0.5.
    private static EditorRig Rig(bool quantize = false)
    {
        var rig = new EditorRig(keyboard: true);
        rig.Add(0, 120f);
        rig.Em.isQuantizeOn = quantize;
        // One frame passes so that the new section is in place before input reaches it.
        rig.Host.Step();
        return rig;
    }

    /// <summary>
    /// The distance from the note's section, taken from world positions. A test can then state
    /// where a note lies without knowing how far the roll has scrolled.
    /// </summary>
    private static float LocalX(NoteControl n) => n.Transform.Position.X - n.SceneObject.Parent!.Transform.Position.X;

    [Fact]
    public void A_click_with_a_note_tool_places_a_snapped_unselected_note()
    {
        using var rig = Rig();
        rig.Em.SetToolInEditor(11);
        // Row 5 is centred on 5.4 and reaches from 4.8 to 6.0, so a click at 5.8 still belongs to
        // it and the note moves to 5.4. Quantising is off, so x stays at 3.03.
        rig.ClickAt(rig.WorldOf(3.03f, 5 * 1.2f - 0.6f + 0.4f));

        var n = Assert.Single(rig.Notes);
        Assert.Equal((11, 5, 0.6f), (n.type, n.pitch, n.dynam));
        Assert.Equal(5 * 1.2f - 0.6f, n.Transform.LocalPosition.Y, 4);
        Assert.Equal(3.03f, LocalX(n), 3);
        // The stored time is derived from where the note ended up, so it has to agree with the
        // master's own conversion of that x.
        Assert.Equal(rig.Master.SampleAtWorldX(n.Transform.Position.X), n.timingInSample);
        Assert.Same(rig.Sections[0].SceneObject, n.SceneObject.Parent);
        Assert.Null(rig.Em.selectedNote);
    }

    /// <summary>
    /// Three separate refusals: first a click with a valid tool but no section, then a section with
    /// the status set to playing, and last a type code the editor does not know.
    /// </summary>
    [Fact]
    public void Nothing_is_added_while_playing_without_a_section_or_with_an_unknown_type()
    {
        using var rig = new EditorRig(keyboard: true);
        rig.Host.Step();
        rig.Em.SetToolInEditor(1);
        rig.ClickAt(rig.WorldOf(1f, 3f));
        Assert.Empty(rig.Notes);

        rig.Add(0, 120f);
        rig.Host.Build(() => rig.Em.AddNewTempoSection(0, 120f, 0));
        // The tool is still 1 and a section now exists, which leaves the playing status as the
        // reason for the refusal.
        rig.Gm.currGS = GeneralManager.GameStatus.EditorPlaying;
        rig.Host.Build(() => rig.Em.ClickOnPianoRoll());
        Assert.Empty(rig.Notes);

        // Type 5 gives null and a log entry instead of an exception.
        Assert.Null(rig.Host.Build(() => rig.Em.GenerateNoteInEditor(5, Vector3.Zero)));
        Assert.True(Log.Contains(EditorManager.InvalidToolCode));
    }

    [Fact]
    public void No_note_is_made_before_the_first_section_and_a_note_dragged_out_of_every_section_goes_back()
    {
        using var rig = new EditorRig(keyboard: true);
        rig.Add(44100, 120f);
        rig.Host.Step();
        rig.Em.SetToolInEditor(1);
        // Half a second in: before the only section, which starts at one second.
        rig.ClickAt(rig.WorldOf(2f, 3 * 1.2f - 0.6f));
        Assert.Empty(rig.Notes);

        // Sample 66150 is 1.5 s, half a second into the section that starts at 44100.
        var n = rig.AddNote(1, 66150, 4);
        var place = n.Transform.Position;
        rig.Host.Step();
        rig.Em.SetToSelectTool();
        // The drop point is x 1, or 0.25 s, which no section covers, and it lies in row 6. The
        // whole move is undone: the pitch goes back to 4 along with the time, and the note keeps
        // its section as parent.
        rig.DragBetween(new Vector2(place.X, place.Y), rig.WorldOf(1f, 6 * 1.2f - 0.6f));

        Assert.Equal((66150, 4), (n.timingInSample, n.pitch));
        Assert.Equal(place.X, n.Transform.Position.X, 4);
        Assert.Same(rig.Sections[0].SceneObject, n.SceneObject.Parent);
        Assert.Contains("\n1,66150,4,", rig.Em.BuildScrollDataText(rig.Master), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first beat is offset by 0.3 and a sub-beat is 0.5 long, so the grid runs 0.3, 0.8, 1.3.
    /// A drop at 1.1 is 0.2 from 1.3 and 0.3 from 0.8, so quantising gives 1.3; without it 1.1
    /// stays. The row snaps in both cases: 8.1 goes to 7.8, the centre of row 7.
    /// </summary>
    [Theory]
    [InlineData(true, 1.3f)]
    [InlineData(false, 1.1f)]
    public void A_dragged_note_snaps_to_its_row_and_when_quantising_to_the_sub_beat(bool quantize, float expectedX)
    {
        using var rig = Rig(quantize);
        var s = rig.Sections[0];
        s.firstBeatOffsetInLength = 0.3f;
        s.sectionLpsb = 0.5f;
        var n = rig.AddNote(1, 44100, 4);
        rig.Host.Step();

        rig.Em.SetToSelectTool();
        rig.DragBetween(new Vector2(n.Transform.Position.X, n.Transform.Position.Y), rig.WorldOf(1.1f, 7 * 1.2f - 0.6f + 0.3f));

        Assert.Same(n, rig.Em.selectedNote);
        // The flasher's alpha marks the selection: 1 while the note is selected and 0 once it is
        // not.
        Assert.Equal(1f, n.flasher!.Color.A);
        Assert.Equal(expectedX, LocalX(n), 4);
        Assert.Equal(7, n.pitch);
        Assert.Equal(7 * 1.2f - 0.6f, n.Transform.LocalPosition.Y, 4);
        Assert.Equal(rig.Master.SampleAtWorldX(n.Transform.Position.X), n.timingInSample);
        // The drag offset must be back at zero after the release, or it would carry over into the
        // next drag.
        Assert.Equal(Vector3.Zero, rig.Em.dragNoteOffset);

        // A click on nothing deselects.
        rig.ClickAt(rig.WorldOf(9f, -5f));
        Assert.Null(rig.Em.selectedNote);
        Assert.Equal(0f, n.flasher.Color.A);
    }

    [Fact]
    public void Arrow_keys_move_one_pitch_or_a_tenth_without_time_snapping()
    {
        // Quantising is on here on purpose. The note starts at x 4, and steps of 0.1 take it to
        // 4.1 and 3.9, both off the 0.5 grid, so a snap would show at once.
        using var rig = Rig(quantize: true);
        var n = rig.AddNote(1, 44100, 4);
        rig.Host.Build(() => rig.Em.SelectNote(n));
        float x = LocalX(n);

        rig.Tap(Key.Up);
        Assert.Equal(5, n.pitch);
        rig.Tap(Key.Down);
        rig.Tap(Key.Down);
        Assert.Equal(3, n.pitch);
        rig.Tap(Key.Right);
        Assert.Equal(x + 0.1f, LocalX(n), 4);
        rig.Tap(Key.Left);
        rig.Tap(Key.Left);
        Assert.Equal(x - 0.1f, LocalX(n), 4);
        Assert.Equal(rig.Master.SampleAtWorldX(n.Transform.Position.X), n.timingInSample);

        // Deleting the selected note must also clear the selection, which would otherwise refer to
        // a destroyed object.
        rig.Tap(Key.Backspace);
        Assert.False(n.SceneObject.IsAlive);
        Assert.Null(rig.Em.selectedNote);
        Assert.Empty(rig.Notes);
    }

    [Fact]
    public void Key_two_with_tab_two_on_the_chord_tool_turns_the_selected_sharp_into_a_chord()
    {
        using var rig = Rig();
        rig.Host.Build(() =>
        {
            var bar = new SceneObject("Tabs").AddComponent<GeneralTabSwitch>();
            // The key picks a place in this array, not a tool code: index 2 holds 21, the chord.
            // Each tab's click sets its own code, which is how the key reaches the selected note.
            int[] codes = { 0, 1, 21, 11, 31 };
            bar.tabArray = codes.Select(c =>
            {
                var b = new SceneObject("Tab").AddComponent<Button>();
                b.Clicked.Add(() => rig.Em.SetToolInEditor(c));
                return b;
            }).ToArray();
            rig.Em.notePanelTabControl = bar;
        });
        var sharp = rig.AddNote(11, 30000, 6);
        sharp.dynam = 0.9f;
        rig.Host.Build(() => rig.Em.SelectNote(sharp));
        var at = sharp.Transform.Position;

        rig.Tap(Key.D2);

        // The sharp is not altered but destroyed, and a new note takes over its position, pitch
        // and dynam and becomes the selection. The dynam of 0.9 differs from the 0.6 of a freshly
        // clicked note, so the check proves it was carried over.
        var chord = Assert.Single(rig.Notes);
        Assert.False(sharp.SceneObject.IsAlive);
        Assert.Equal((21, 7, 0.9f, 6), (chord.type, chord.bassInterval, chord.dynam, chord.pitch));
        Assert.Equal(at, chord.Transform.Position);
        Assert.Same(chord, rig.Em.selectedNote);
        Assert.Equal(21, rig.Em.currToolCode);

        // Grave selects tab 0 with code 0. That changes the tool but neither converts nor
        // deselects the chord.
        rig.Tap(Key.Grave);
        Assert.Equal(0, rig.Em.currToolCode);
        Assert.Same(chord, rig.Em.selectedNote);
    }

    [Fact]
    public void Recording_at_60_and_144_fps_gives_the_same_note_times()
    {
        var at60 = Record(1.0 / 60.0);
        var at144 = Record(1.0 / 144.0);
        // A press at 0.5 s, 1 s and 1.25 s of playing lands there, whatever the frame rate.
        int[] expected = { 22050, 44100, 55125 };
        Assert.Equal(3, at60.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.InRange(at60[i] - expected[i], -2, 2);
            Assert.InRange(at144[i] - at60[i], -2, 2);
        }
    }

    // Plays the clip from its start and presses the regular, sharp and chord keys at fixed times of the playback.
    private static List<int> Record(double frameTime)
    {
        using var rig = new EditorRig(keyboard: true, frameTime: frameTime);
        rig.Add(0, 120f);
        rig.Host.Step();
        rig.Host.Build(() => rig.Em.PlayCustomAccompanist());
        double start = GameClock.Time;
        foreach (var (at, key) in new[] { (0.5, Key.F), (1.0, Key.J), (1.25, Key.Space) })
        {
            // The press times are whole frames at both rates: 0.5 s is 30 frames at 60 fps and 72
            // at 144. Stopping at 1.5 frames before the target ends the wait exactly one frame
            // early, and the step that handles the press then lands on the target.
            rig.Host.StepUntil(() => GameClock.Time >= start + at - frameTime * 1.5);
            rig.Host.PressKey(key);
            rig.Host.Step();
            rig.Host.ReleaseKey(key);
        }
        rig.Host.Step();
        // The types also prove that each key made one note, in the order pressed.
        Assert.Equal(new[] { 1, 11, 21 }, rig.Notes.Select(n => n.type));
        return rig.Notes.Select(n => n.timingInSample).ToList();
    }
}
