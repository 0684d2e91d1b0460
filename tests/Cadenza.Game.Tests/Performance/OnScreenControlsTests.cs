/*
 * Presses the performance HUD's buttons with a simulated pointer and compares KeyboardControl's
 * state with what the buttons show. The pointer tests start playing through PauseKit, let half a
 * second pass, find a button by its scene path and aim at its centre. Input takes effect as the
 * host steps, so steps separate a press from the checks on it. The grid-line test calls
 * KeyboardControl directly instead.
 */
using Cadenza.Engine;
using Cadenza.Game.Platform;
using Cadenza.Game.Tests.Performance.Pause;

namespace Cadenza.Game.Tests.Performance;

/// <summary>The on-screen note, chord, arpeggio and skip buttons of the Main scene's performance, pressed with the pointer.</summary>
[Collection("Engine")]
public sealed class OnScreenControlsTests
{
    /// <summary>
    /// The pointer works in screen coordinates while a UiRect reports a world centre, so the point
    /// is converted first.
    /// </summary>
    private static System.Numerics.Vector2 At(SceneObject o) => UiScreen.WorldToScreen(o.GetComponent<UiRect>()!.WorldCenter);

    /// <summary>
    /// Throwing with the name makes a moved or renamed button report itself instead of surfacing
    /// later as a null reference.
    /// </summary>
    private static SceneObject Pad(PauseKit run, string name) =>
        SceneManager.Find("Performance HUD/Virtual Buttons/" + name) ?? throw new InvalidOperationException("No on-screen button " + name);

    [Fact]
    public void The_note_buttons_play_while_held_and_show_pressed()
    {
        using var run = new PauseKit();
        run.StartPlaying();
        run.Host.StepSeconds(0.5);
        var kb = PauseKit.Kb;
        Assert.True(run.Gm.virtualBtns!.IsActiveInTree);
        // The version line would sit over the keys.
        Assert.False(run.Gm.versionText!.SceneObject.IsActiveSelf);
        // The held state is passed as a function because it is read twice per button, once down
        // and once up; a plain bool would be fixed when the array is made.
        foreach (var (name, held) in new (string, Func<bool>)[]
        {
            (KeyboardControl.RegularAction, () => kb.regularBtnHeld),
            (KeyboardControl.SharpAction, () => kb.sharpBtnHeld),
        })
        {
            var button = Pad(run, name);
            run.Host.UiPointer(At(button), true);
            run.Host.Step(2);
            Assert.True(held(), name + " is not held");
            Assert.True(button.GetComponent<ButtonSimulator>()!.isPressed);
            run.Host.UiPointer(At(button), false);
            run.Host.Step(2);
            Assert.False(held(), name + " stays held");
            // The held flag is gone two steps after release, but the pressed look is given 0.3
            // seconds to clear.
            run.Host.StepSeconds(0.3);
            Assert.False(button.GetComponent<ButtonSimulator>()!.isPressed);
        }
    }

    [Fact]
    public void The_chord_button_presses_and_releases_a_chord_and_the_arpeggio_buttons_start_their_arpeggio()
    {
        using var run = new PauseKit();
        run.StartPlaying();
        run.Host.StepSeconds(0.5);
        var kb = PauseKit.Kb;
        run.Host.UiPointer(At(Pad(run, "Chord Note")), true);
        run.Host.Step();
        Assert.True(kb.chordBtnHeld);
        // A full chord lights the two arpeggio buttons along with its own.
        Assert.True(kb.guiChordBtn!.isPressed && kb.guiChordUpBtn!.isPressed && kb.guiChordDownBtn!.isPressed);
        // The pointer is still down here: the chord ends by itself once timeForLegato has passed,
        // with 0.05 seconds as margin, and the later release only frees the pointer.
        run.Host.StepSeconds(kb.timeForLegato + 0.05);
        Assert.False(kb.chordBtnHeld);
        Assert.False(kb.guiChordBtn.isPressed);
        run.Host.UiPointer(At(Pad(run, "Chord Note")), false);
        run.Host.Step();

        run.Host.ClickAt(At(Pad(run, "Chord Arp Up")));
        run.Host.Step();
        Assert.True(kb.arpeggiatingUp && kb.guiChordUpBtn.isPressed);
        // Two seconds let the upward arpeggio finish, so the downward one starts with none
        // running.
        run.Host.StepSeconds(2);
        Assert.False(kb.arpeggiatingUp);
        run.Host.ClickAt(At(Pad(run, "Chord Arp Down")));
        run.Host.Step();
        Assert.True(kb.arpeggiatingDown && kb.guiChordDownBtn.isPressed);
    }

    [Fact]
    public void The_skip_button_switches_dialogue_skipping_and_shows_it()
    {
        using var run = new PauseKit();
        run.StartPlaying();
        run.Host.StepSeconds(0.5);
        var kb = PauseKit.Kb;
        var skip = SceneManager.Find("Performance HUD/Skip Button")!;
        var face = skip.GetComponent<Image>()!;
        // The switch is static, so its starting value is read rather than assumed, and the second
        // click puts it back for later tests.
        bool before = DialogueSkip.Enabled;
        run.Host.ClickAt(At(skip));
        run.Host.Step(2);
        Assert.NotEqual(before, DialogueSkip.Enabled);
        Assert.Equal(DialogueSkip.Enabled ? kb.skipBtnHighAlpha : kb.skipBtnLowAlpha, face.Color.A, 3);
        run.Host.ClickAt(At(skip));
        run.Host.Step(2);
        Assert.Equal(before, DialogueSkip.Enabled);
    }

    [Fact]
    public void The_key_grid_lines_come_from_their_template_once_and_go()
    {
        using var run = new PauseKit();
        var kb = PauseKit.Kb;
        Assert.NotNull(kb.keyGridLines);
        // The second call must not add a second grid, which the single-child check below confirms.
        kb.GenerateKeyGridLines();
        kb.GenerateKeyGridLines();
        var grid = kb.currKeyGridLines!;
        Assert.Same(kb.SceneObject, grid.Parent);
        Assert.Equal(kb.keyGridLocalPos, grid.Transform.LocalPosition);
        // Keys side by side have one more edge than their number: 3 keys would need 4 lines.
        Assert.Equal(KeyboardControl.KeyCount + 1, grid.Children.Count);
        Assert.Single(kb.SceneObject.Children, c => c.Name.StartsWith("Key Grid Lines", StringComparison.Ordinal));
        kb.ClearKeyGridLines();
        // A step runs before the check, so the removal need not be immediate within
        // ClearKeyGridLines.
        run.Host.Step();
        Assert.False(grid.Exists());
    }
}
