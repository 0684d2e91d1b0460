/*
 * Checks how keys, touches, the wheel and on-screen buttons become keyboard movement and played
 * notes. KbRig builds the keyboard with a note checker and writes each sounded button, arpeggio
 * and staccato check to the log, so most button tests compare log lines in order. Movement tests
 * set smoothY, the height that drags act on, and read it back or read kbPosY, the height after any
 * snap pull. The default height is 4.2, which is key 14, hence the 14 in most expected lines.
 * Input given to the host takes effect on the next step, and kbPlayable must be true for anything
 * but the start key.
 */
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Tests.Performance.KbInput;

[Collection("Engine")]
public sealed class KeyboardInputTests
{
    /// <summary>
    /// Keys are 1.2 high and count downward from key 14, centred at 4.2. Key 17 is centred at 4.2 −
    /// 3 × 1.2 = 0.6 and covers 0 to 1.2, so 0 and 1.19 belong to it while 1.21 is already key 16.
    /// </summary>
    [Theory]
    [InlineData(4.2f, 14)]
    [InlineData(12.6f, 7)]
    [InlineData(-12.6f, 28)]
    [InlineData(0f, 17)]
    [InlineData(1.19f, 17)]
    [InlineData(1.21f, 16)]
    public void The_key_index_follows_the_keyboard_height(float y, int key)
    {
        Assert.Equal(key, KeyboardControl.KeyIndexAt(y));
    }

    [Fact]
    public void The_note_of_a_piano_roll_height_meets_the_judgement_line_at_its_keyboard_height()
    {
        // Pitch 8 sits at 8 × 1.2 − 0.6 on the roll and plays on key 14, the key at the default height.
        Assert.Equal(4.2f, KeyboardControl.HeightForNote(8 * 1.2f - 0.6f), 4);
    }

    /// <summary>
    /// A move of 50 px gives 0.9 units at the default sensitivity, 0.018 per pixel, and inverting
    /// changes the sign alone.
    /// </summary>
    [Theory]
    [InlineData(false, 0.9f)]
    [InlineData(true, -0.9f)]
    public void A_drag_moves_the_keyboard_and_it_glides_on_for_five_frames_after_the_finger_lifts(bool invert, float step)
    {
        using var host = new HeadlessHost();
        var rig = KbRig.Build(host);
        var kb = rig.Kb;
        kb.SetInvertY(invert);
        // Starting from 0 lets the asserts below read smoothY directly as the distance moved.
        kb.smoothY = 0f;
        host.Touch(3, new Vector2(100f, 500f), TouchPhase.Began);
        host.Step();
        // The first frame of a touch sets the reference point, so it must not move the keyboard.
        Assert.Equal(0f, kb.smoothY, 4);
        host.Touch(3, new Vector2(100f, 550f), TouchPhase.Moved);
        host.Step();
        Assert.Equal(step, kb.smoothY, 4);
        host.Touch(3, new Vector2(100f, 550f), TouchPhase.Ended);
        host.Step();
        // The mean of the five recorded steps (one of 50 px) carries on until zero steps have replaced it.
        var glide = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            float before = kb.smoothY;
            host.Step();
            glide.Add(kb.smoothY - before);
        }
        // Each glide step is divided by a fifth of the drag step, 0.18 or −0.18, so one list of
        // expected values serves both directions.
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 1f, 0f, 0f }, glide.Select(g => MathF.Round(g / (step / 5f), 3)));
        Assert.Equal(kb.smoothY, kb.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_touch_that_begins_outside_the_left_quarter_does_not_drag()
    {
        using var host = new HeadlessHost();
        var rig = KbRig.Build(host);
        float y = rig.Kb.smoothY;
        // The drag is 400 px long, so if the zone were ignored the height would clearly change.
        host.Drag(new Vector2(1000f, 300f), new Vector2(1000f, 700f), 5, touchId: 1);
        Assert.Equal(y, rig.Kb.smoothY);
        // The desktop's mouse drag is touch 0, and in the zone it drags.
        host.Drag(new Vector2(200f, 300f), new Vector2(200f, 400f), 2);
        // 100 px at 0.018 per pixel is 1.8 units, which leaves room above the bound of 1.
        Assert.True(rig.Kb.smoothY > y + 1f);
    }

    [Fact]
    public void The_inertia_glide_counts_frames_and_the_slide_counts_seconds()
    {
        var results = new List<(float Glide, int SlideFrames)>();
        foreach (double rate in new[] { 30.0, 144.0 })
        {
            using var host = new HeadlessHost(1.0 / rate);
            var kb = KbRig.Build(host).Kb;
            kb.kbSprites = host.Build(() => new SceneObject("Sprites"));
            kb.smoothY = 0f;
            // The recorded steps are written directly, as if a drag had just ended, so both rates
            // start the glide from the same history.
            kb.recentDeltaY = new[] { 0.5f, 0f, 0f, 0f, 0f };
            host.Step(10);
            float glide = kb.smoothY;
            kb.KbStartMovingIn();
            int frames = 0;
            // The frame limit ends the loop if the slide never finishes, so the test fails instead
            // of hanging.
            while (!kb.kbOnScreen && frames < 1000)
            {
                host.Step();
                frames++;
            }
            Assert.Equal(kb.kbOffsetX, kb.kbSprites.Transform.Position.X, 4);
            results.Add((glide, frames));
            // The slide takes 0.8 s, so 24 frames at 30 and about 115 at 144. The tolerance of one
            // and a half frames covers the rounding to whole frames.
            Assert.InRange(frames / rate, 0.8 - 1.5 / rate, 0.8 + 1.5 / rate);
        }
        // Ten frames give the same glide at both rates even though they last 0.33 s in one run and
        // 0.07 s in the other.
        Assert.Equal(results[0].Glide, results[1].Glide, 4);
    }

    /// <summary>A note on the piano roll at the height where the keyboard at <paramref name="target"/> plays it.</summary>
    private static NoteControl SnapNote(HeadlessHost host, KeyboardControl kb, float target) => host.Build(() =>
    {
        var roll = new SceneObject("Roll", kb.SceneObject);
        // The roll sits at the offset the keyboard expects, so a note's local height can be worked
        // out from the target alone, for example 13.2 − 4.5 = 8.7.
        roll.Transform.LocalPosition = kb.pianoRollOffset;
        var note = new SceneObject("Note", roll).AddComponent<NoteControl>();
        note.Transform.LocalPosition = new Vector3(2f, 13.2f - target, 0f);
        // The list is filled by hand here, so the note counts as a snap candidate without having
        // to travel to the line.
        kb.snapNoteList.Add(note);
        return note;
    });

    [Fact]
    public void The_snap_pull_reaches_the_same_height_in_the_same_time_at_any_frame_rate()
    {
        var heights = new List<float>();
        foreach (double rate in new[] { 30.0, 240.0 })
        {
            using var host = new HeadlessHost(1.0 / rate);
            var kb = KbRig.Build(host).Kb;
            // A slide time of 0.2 s gives the ω = 2 / 0.2 = 10 used in the formula below.
            kb.kbSlideTime = 0.2f;
            kb.smoothY = 4.2f;
            SnapNote(host, kb, 4.5f);
            host.StepSeconds(0.5);
            heights.Add(kb.kbPosY);
        }
        // Critically damped from 0.3 away: 0.3 (1 + ωt) e^(−ωt) with ω = 10, t = 0.5.
        float expected = 4.5f - 0.3f * 6f * MathF.Exp(-5f);
        Assert.All(heights, h => Assert.Equal(expected, h, 2));
        Assert.Equal(heights[0], heights[1], 2);
    }

    /// <summary>
    /// From 4.2 the window reaches 0.6 either way: 4.5 is inside and 5.0, at 0.8, is outside. A
    /// playing auto passage switches the assist off, but auto pitch pulls even then, with the
    /// assist off and a target 3.8 away.
    /// </summary>
    [Theory]
    [InlineData(4.5f, true, false, false, 4.5f)]
    [InlineData(5.0f, true, false, false, 4.2f)]
    [InlineData(4.5f, true, true, false, 4.2f)]
    [InlineData(8.0f, false, true, true, 8.0f)]
    public void The_snap_assist_pulls_inside_its_window_and_auto_pitch_always(float target, bool snap, bool autoPlay, bool autoPitch, float end)
    {
        using var host = new HeadlessHost();
        var rig = KbRig.Build(host);
        var kb = rig.Kb;
        kb.snapAssist = snap;
        kb.autoPitch = autoPitch;
        rig.AutoPlaying = autoPlay;
        kb.smoothY = 4.2f;
        SnapNote(host, kb, target);
        host.StepSeconds(0.5);
        Assert.Equal(end, kb.kbPosY, 3);
        // The current key follows the pulled height: 4.5 is still key 14, while 8.0 is key 11.
        Assert.Equal(KeyboardControl.KeyIndexAt(end), kb.currentPitch);
    }

    [Fact]
    public void Dragging_down_widens_the_snap_window_upward()
    {
        using var host = new HeadlessHost();
        var kb = KbRig.Build(host).Kb;
        // The borders are recomputed each frame, so a step is needed before they can be read, here
        // at rest and again after the drag steps are set.
        host.Step();
        Assert.Equal((0.6f, -0.6f), (kb.saUpperBorder, kb.saLowerBorder));
        kb.recentDeltaY = new[] { -0.1f, -0.1f, -0.1f, -0.1f, -0.1f };
        host.Step();
        Assert.Equal(0.8f, kb.saUpperBorder, 4);
    }

    /// <summary>
    /// At 60 frames a second, one and two frames are 0.017 and 0.033 s and still join the buttons;
    /// four frames, 0.067 s, leave two single notes. In each case the first button has already
    /// sounded by itself.
    /// </summary>
    [Theory]
    [InlineData(1, "Play chord")]
    [InlineData(2, "Play chord")]
    [InlineData(4, "Play sharp")]
    public void A_second_button_inside_the_window_makes_a_chord(int framesLater, string second)
    {
        using var host = new HeadlessHost();
        KbRig.Build(host);
        host.PressKey(Key.F);
        host.Step(framesLater);
        host.PressKey(Key.J);
        host.Step();
        Assert.Equal(new[] { "Play regular 14", second + " 14" }, KbRig.Lines("Play "));
    }

    [Fact]
    public void Releasing_a_two_button_chord_ends_the_chord_without_a_staccato_release()
    {
        using var host = new HeadlessHost();
        var kb = KbRig.Build(host).Kb;
        host.PressKey(Key.F);
        host.Step();
        host.PressKey(Key.J);
        host.Step();
        // All three flags are set: the chord is held on top of the two buttons that formed it.
        Assert.True(kb.chordBtnHeld && kb.regularBtnHeld && kb.sharpBtnHeld);
        host.Step(2);
        // The second button's timer started with the chord.
        Assert.Equal(2f / 60f, kb.sharpBtnTimer, 4);
        host.Step(10);
        host.ReleaseKey(Key.J);
        host.Step();
        // One button of the pair is still down, so the chord lasts until the second release.
        Assert.True(kb.chordBtnHeld);
        host.ReleaseKey(Key.F);
        host.Step();
        Assert.Empty(KbRig.Lines("Staccato check"));
        Assert.False(kb.chordBtnHeld || kb.regularBtnHeld || kb.sharpBtnHeld || kb.chordFromPair);
        Assert.Equal(0f, kb.chordBtnTimer);
        // The next single press is a single note again.
        host.PressKey(Key.J);
        host.Step();
        // This shows that nothing of the pair is left over that would turn the next single button
        // into a chord.
        Assert.Equal("Play sharp 14", KbRig.Lines("Play ").Last());
    }

    /// <summary>
    /// Three frames, 0.05 s, count as an early release and six, 0.1 s, do not.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(6, 0)]
    public void An_early_release_is_a_staccato_release(int heldFrames, int staccato)
    {
        using var host = new HeadlessHost();
        KbRig.Build(host);
        host.PressKey(Key.F);
        // The extra frame is the one on which the press arrives; the button's timer is still 0
        // there.
        host.Step(heldFrames + 1);
        host.ReleaseKey(Key.F);
        host.Step();
        Assert.Equal(staccato, KbRig.Lines("Staccato check regular").Count);
    }

    [Fact]
    public void Both_singles_in_one_frame_make_a_chord_only_from_the_same_source()
    {
        using var host = new HeadlessHost();
        KbRig.Build(host);
        host.PressKey(Key.F);
        host.PressKey(Key.J);
        host.Step();
        Assert.Equal(new[] { "Play chord 14" }, KbRig.Lines("Play "));
        host.ReleaseKey(Key.F);
        host.ReleaseKey(Key.J);
        // The released buttons get a few frames to settle, and the log is cleared so the second
        // half sees its own lines alone.
        host.Step(3);
        Log.Clear();
        host.PressKey(Key.F);
        VirtualButtons.SetDown(KeyboardControl.SharpAction, true);
        host.Step();
        // One button from the keyboard and one from the screen in the same frame sound nothing,
        // neither a chord nor single notes.
        Assert.Empty(KbRig.Lines("Play "));
    }

    /// <summary>
    /// Runs through each default input in turn. Space is the chord, the arrows and the wheel are
    /// arpeggios, and Enter and Escape are both start keys.
    /// </summary>
    [Fact]
    public void Default_keys_and_on_screen_buttons_drive_the_actions()
    {
        using var host = new HeadlessHost();
        var rig = KbRig.Build(host);
        host.TapKey(Key.Space);
        host.Step(2);
        VirtualButtons.SetDown(KeyboardControl.RegularAction, true);
        host.Step();
        VirtualButtons.SetDown(KeyboardControl.RegularAction, false);
        // An arpeggio runs for a moment and the same direction cannot start again meanwhile: wait each one out.
        host.TapKey(Key.Up);
        host.Step(90);
        host.Wheel(-1f);
        host.Step(90);
        host.TapKey(Key.Down);
        // The two opposite directions are given together and both start; the wheel's up is logged
        // before the key's down, although the key was tapped first.
        host.Wheel(1f);
        host.Step(90);
        Assert.Equal(new[] { "Play chord 14", "Play regular 14" }, KbRig.Lines("Play "));
        Assert.Equal(new[] { "Arpeggio up 14", "Arpeggio down 14", "Arpeggio up 14", "Arpeggio down 14" }, KbRig.Lines("Arpeggio"));

        // The start key works whatever the status; on the report screen the shell does nothing with it.
        rig.Status = GeneralManager.GameStatus.ReportScreen;
        // This has to follow the status line, because the first use of Status builds the shell and
        // sets kbPlayable to true.
        rig.Kb.kbPlayable = false;
        host.TapKey(Key.Enter);
        host.Step(2);
        host.TapKey(Key.Escape);
        host.TapKey(Key.F);
        host.Step(2);
        Assert.Equal(2, Log.Count("Start btn pressed"));
        // The count is still the two notes from above, so F played nothing.
        Assert.Equal(2, KbRig.Lines("Play ").Count);
    }

    [Fact]
    public void Saved_binding_overrides_move_an_action_to_another_key()
    {
        using var host = new HeadlessHost();
        var rig = KbRig.Build(host);
        var options = new KeyboardPlayerOptions(rig.Kb);
        options.LoadBindingOverrides("{\"bindings\":[{\"action\":\"Regular Note\",\"path\":\"Keyboard/G\"}]}");
        host.TapKey(Key.F);
        host.Step(2);
        host.TapKey(Key.G);
        host.Step(2);
        // One line proves both halves: F no longer plays, and G does.
        Assert.Equal(new[] { "Play regular 14" }, KbRig.Lines("Play "));
        Assert.Contains("Keyboard/G", options.SaveBindingOverrides());
    }

    [Fact]
    public void Glissando_plays_a_new_regular_note_on_each_key_the_held_button_crosses()
    {
        foreach (bool autoPitch in new[] { false, true })
        {
            using var host = new HeadlessHost();
            var kb = KbRig.Build(host).Kb;
            kb.SetGlissando(true);
            kb.autoPitch = autoPitch;
            host.PressKey(Key.F);
            host.Step();
            for (int i = 1; i <= 3; i++)
            {
                // Each pass lowers the keyboard by exactly one key, so the held button crosses
                // onto 15, 16 and 17.
                kb.smoothY = 4.2f - 1.2f * i;
                host.Step();
            }
            // With auto pitch on, the height is not the player's doing, so crossing keys adds no
            // notes.
            var expected = autoPitch ? new[] { "Play regular 14" } : new[] { "Play regular 14", "Play regular 15", "Play regular 16", "Play regular 17" };
            Assert.Equal(expected, KbRig.Lines("Play "));
            host.Dispose();
        }
    }

    [Fact]
    public void Nothing_but_the_start_key_works_outside_the_playable_statuses()
    {
        using var host = new HeadlessHost();
        var kb = KbRig.Build(host).Kb;
        kb.kbPlayable = false;
        float y = kb.smoothY;
        host.TapKey(Key.F);
        host.TapKey(Key.Up);
        host.Step(2);
        // The drag starts inside the left quarter, so it is kbPlayable that stops it and not its
        // position.
        host.Drag(new Vector2(100f, 300f), new Vector2(100f, 600f), 3);
        Assert.Empty(KbRig.Lines("Play "));
        Assert.Empty(KbRig.Lines("Arpeggio"));
        Assert.Equal(y, kb.smoothY);
    }

    [Fact]
    public void The_skip_button_switches_itself_off_ten_seconds_after_the_last_switch_on()
    {
        using var host = new HeadlessHost();
        var kb = KbRig.Build(host).Kb;
        var img = host.Build(() => new SceneObject("Skip").AddComponent<SpriteVisual>());
        kb.skipBtnImg = img;
        kb.ToggleSkipBtn();
        Assert.True(DialogueSkip.Enabled);
        Assert.Equal(0.8f, img.Color.A);
        // The timeline is on at 0 s, off at 4 s and on again at 6 s.
        host.StepSeconds(4);
        kb.ToggleSkipBtn();
        Assert.False(DialogueSkip.Enabled);
        Assert.Equal(0.4f, img.Color.A);
        host.StepSeconds(2);
        kb.ToggleSkipBtn();
        // This is 15.5 s, well past ten seconds from the first switch-on. The button is still on,
        // so the first countdown must not reach into the second; one second later its own ten
        // seconds are over.
        host.StepSeconds(9.5);
        Assert.True(DialogueSkip.Enabled);
        host.StepSeconds(1);
        Assert.False(DialogueSkip.Enabled);
    }

    [Fact]
    public void The_options_pass_through_the_save_seam_and_show_on_their_controls()
    {
        using var host = new HeadlessHost();
        var rig = KbRig.Build(host);
        var kb = rig.Kb;
        var options = new KeyboardPlayerOptions(kb);
        Assert.Equal(KeyboardOptions.Defaults, options.KeyboardOptions);
        // None of the option controls exist yet, and the call has to cope with that.
        kb.SyncOptionUi();

        var (meter, text, invert, gliss, snap) = host.Build(() =>
        {
            var o = new SceneObject("Options");
            return (o.AddComponent<ShownMeter>(), o.AddComponent<ShownText>(), o.AddComponent<ShownToggle>(),
                new SceneObject("G").AddComponent<ShownToggle>(), new SceneObject("S").AddComponent<ShownToggle>());
        });
        meter.SetMax(10f);
        (kb.sliderKbSensit, kb.textKbSensitValue, kb.toggleInvertY, kb.toggleGlissando, kb.toggleSnapAssist) = (meter, text, invert, gliss, snap);
        options.KeyboardOptions = new KeyboardOptions(5f, false, true, 1, true, false);
        // The options passed in say 1, but the sign is worked out from the invert flag, so it
        // becomes -1 and is also read back as -1 below.
        Assert.Equal(-1, kb.coefInvertY);
        rig.Dm.playerOptions = options;
        rig.Dm.isCameraFxOn = false;
        // The controls are assigned by now, so this second call copies the stored options onto
        // them.
        kb.SyncOptionUi();

        Assert.Equal((5f, true, true, false), (meter.Value, invert.IsOn, gliss.IsOn, snap.IsOn));
        Assert.Equal(5f.ToString(System.Globalization.CultureInfo.CurrentCulture), text.Text);
        Assert.Equal(new KeyboardOptions(5f, false, true, -1, true, false), rig.Dm.playerOptions.KeyboardOptions);
    }
}
