/*
 * Drives the real Main scene through a headless host, clicking and pressing keys as a player
 * would, then reads labels, control values and game state back. Most tests open a MainSceneKit,
 * slide the options in from the title menu with OpenOptions and work on one page; those that need
 * a running performance use PauseKit instead. Input takes effect only when the host is stepped, so
 * a click or key press is followed by a step before anything is asserted. Persistence is tested by
 * disposing one kit and starting another on the same SharedDataFolder. KeyboardControl.kbControl
 * and NoteChecker.nChecker are static, so they are read after the kit that sets up the scene
 * exists.
 */
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Tests.Performance.Pause;

namespace Cadenza.Game.Tests.Shell;

/// <summary>The options panel of the Main scene as a player uses it from the title menu: pages, playing options and key bindings.</summary>
[Collection("Engine")]
public sealed class OptionsPanelTests
{
    /// <summary>
    /// Ends with a slash so that a page or control name can be appended directly; the panel object
    /// itself is looked up without it.
    /// </summary>
    private const string Panel = "Options Panel/";

    /// <summary>A returning player with the title options slid in, on a page.</summary>
    private static void OpenOptions(MainSceneKit kit, string page)
    {
        // The opening fade has to run out before the title menu is enabled, and the menu then gets
        // a second to settle before its button is clicked. The extra 0.05 s carries the clock just
        // past the end of the fade.
        kit.Host.StepSeconds(kit.Gm.fstFadeOutDuration + 0.05);
        kit.Gm.EnableTitleMenu(0);
        kit.Host.StepSeconds(1);
        kit.Host.Click(kit.TitleMenuButton("Top/Menu_Options"));
        kit.Host.StepSeconds(1.2);
        Assert.Equal(GeneralManager.GameStatus.OptionsInTitle, kit.Gm.currGS);
        kit.Host.Click(kit.Ui(Panel + "Tab " + page));
        kit.Host.Step();
        Assert.True(kit.Ui(Panel + page).IsActiveSelf);
    }

    /// <summary>
    /// Works only for options opened from the title, because it expects TitleMenu afterwards;
    /// options opened over a performance return to PauseMenu.
    /// </summary>
    private static void CloseOptions(MainSceneKit kit)
    {
        kit.Host.Click(kit.Ui(Panel + "Close"));
        kit.Host.StepSeconds(1.2);
        Assert.Equal(GeneralManager.GameStatus.TitleMenu, kit.Gm.currGS);
    }

    /// <summary>
    /// Reads the text on a binding's button. Index picks the binding of the action: StartAction,
    /// for example, shows Enter at 0 and Escape at 1.
    /// </summary>
    private static string KeyLabel(MainSceneKit kit, string action, int index = 0) =>
        kit.Label($"{Panel}Keys Page/{action} Key {index}/Label").Value;

    /// <summary>Clicks a binding's button and presses a key for it.</summary>
    private static void Rebind(MainSceneKit kit, string action, Key key)
    {
        // Only the first binding of the action is changed. The prompt is asserted before the key
        // goes down, since a key tapped while the panel is not listening would act as ordinary
        // input, with Left and Right changing the page.
        kit.Host.Click(kit.Ui($"{Panel}Keys Page/{action} Key 0"));
        kit.Host.Step();
        Assert.Equal("Press a key...", KeyLabel(kit, action));
        kit.Host.TapKey(key);
        kit.Host.Step(2);
    }

    /// <summary>
    /// Leaves the key down so that held state can be asserted; the caller must release it before
    /// testing the next key.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        host.PressKey(key);
        host.Step(2);
    }

    /// <summary>
    /// Walks Sound, Play, Keys and back to Play with the arrows, so both directions are covered,
    /// and checks at the first move that the old page is hidden as the new one shows.
    /// </summary>
    [Fact]
    public void The_pages_open_by_tab_clicks_and_arrow_keys_and_Escape_closes()
    {
        using var folder = new SharedDataFolder();
        folder.MakeReturningPlayer(100);
        using var kit = new MainSceneKit(folder.Path);
        OpenOptions(kit, "Sound Page");
        Assert.Equal("dB", kit.Label(Panel + "Sound Page/Melody Unit").Value);
        Assert.Equal("0", kit.Gm.melodyFaderText!.Value);
        kit.Host.TapKey(Key.Right);
        kit.Host.Step(2);
        Assert.True(kit.Ui(Panel + "Play Page").IsActiveSelf && !kit.Ui(Panel + "Sound Page").IsActiveSelf);
        kit.Host.TapKey(Key.Right);
        kit.Host.Step(2);
        Assert.True(kit.Ui(Panel + "Keys Page").IsActiveSelf);
        kit.Host.TapKey(Key.Left);
        kit.Host.Step(2);
        Assert.True(kit.Ui(Panel + "Play Page").IsActiveSelf);
        kit.Host.TapKey(Key.Escape);
        kit.Host.StepSeconds(1.2);
        Assert.Equal(GeneralManager.GameStatus.TitleMenu, kit.Gm.currGS);
    }

    /// <summary>
    /// Follows one chain of swaps: Regular starts on F and Sharp on J. Giving J to Regular hands F
    /// to Sharp; giving J to the arpeggio then hands Up Arrow to Regular. No action is left without
    /// a key at any point, and the reset must undo the whole chain.
    /// </summary>
    [Fact]
    public void A_key_bound_twice_is_swapped_and_reset_brings_the_defaults_back()
    {
        using var folder = new SharedDataFolder();
        folder.MakeReturningPlayer(100);
        using var kit = new MainSceneKit(folder.Path);
        OpenOptions(kit, "Keys Page");
        var kb = KeyboardControl.kbControl!;
        (string Action, string Shown)[] defaults =
        {
            (KeyboardControl.RegularAction, "F"), (KeyboardControl.SharpAction, "J"), (KeyboardControl.ChordAction, "Space"),
            (KeyboardControl.ArpUpButton, "Up Arrow"), (KeyboardControl.ArpDownButton, "Down Arrow"), (KeyboardControl.StartAction, "Enter"),
        };
        foreach (var (action, shown) in defaults)
        {
            Assert.Equal(shown, KeyLabel(kit, action));
        }
        Assert.Equal("Escape", KeyLabel(kit, KeyboardControl.StartAction, 1));

        Rebind(kit, KeyboardControl.RegularAction, Key.J);
        Assert.Equal(("J", "F"), (KeyLabel(kit, KeyboardControl.RegularAction), KeyLabel(kit, KeyboardControl.SharpAction)));
        // The labels could be right while the input map is not, so the binding paths themselves
        // are compared too.
        Assert.Equal(("Keyboard/J", "Keyboard/F"), (kb.Actions.Find(KeyboardControl.RegularAction)!.Path(), kb.Actions.Find(KeyboardControl.SharpAction)!.Path()));
        Assert.Contains("Sharp Note", kit.Label(Panel + "Keys Page/Binding Status").Value);
        // Every key does one thing.
        var paths = kb.Actions.Actions.SelectMany(a => Enumerable.Range(0, a.BindingCount).Select(a.Path)).ToList();
        // Collects the path of each binding of each action; a duplicate would make the distinct
        // count smaller than the total.
        Assert.Equal(paths.Count, paths.Distinct().Count());

        // The arpeggio takes the key of an action, which then goes up.
        Rebind(kit, KeyboardControl.ArpUpButton, Key.J);
        Assert.Equal(("J", "Up Arrow"), (KeyLabel(kit, KeyboardControl.ArpUpButton), KeyLabel(kit, KeyboardControl.RegularAction)));

        // Escape cancels a rebinding and does not close the options.
        kit.Host.Click(kit.Ui($"{Panel}Keys Page/{KeyboardControl.ChordAction} Key 0"));
        kit.Host.Step();
        kit.Host.TapKey(Key.Escape);
        kit.Host.Step(3);
        // Escape is itself the second binding of StartAction, so a panel that accepted it as a key
        // would show here as a changed Chord label.
        Assert.Equal("Space", KeyLabel(kit, KeyboardControl.ChordAction));
        Assert.Equal(GeneralManager.GameStatus.OptionsInTitle, kit.Gm.currGS);

        kit.Host.Click(kit.Ui(Panel + "Keys Page/Reset Bindings"));
        kit.Host.Step();
        foreach (var (action, shown) in defaults)
        {
            Assert.Equal(shown, KeyLabel(kit, action));
        }
        // Matching labels alone would also pass if the defaults had been stored as overrides; this
        // requires the overrides to be gone.
        Assert.False(kb.Actions.HasOverrides);
    }

    /// <summary>
    /// Binding Space to Regular swaps F over to Chord, which is why Chord is later expected to show
    /// F, a letter that reads the same in both languages.
    /// </summary>
    [Fact]
    public void Key_names_follow_the_language_in_the_options_and_the_hint_panel()
    {
        using var folder = new SharedDataFolder();
        folder.MakeReturningPlayer(100);
        using var kit = new MainSceneKit(folder.Path);
        OpenOptions(kit, "Keys Page");
        Rebind(kit, KeyboardControl.RegularAction, Key.Space);
        var hint = NoteChecker.nChecker!.hintPanelBindingRegular!;

        kit.Host.Click(kit.Ui(Panel + "Tab Sound Page"));
        kit.Host.Step();
        kit.Host.Click(kit.Ui(Panel + "Sound Page/Next Language"));
        kit.Host.Step();
        Assert.Equal("zh-CN", kit.Gm.currLangCode);
        // The hint panel must follow the language at once, while the Keys page is hidden behind
        // the Sound page.
        Assert.Equal("空格", hint.Value);
        kit.Host.Click(kit.Ui(Panel + "Tab Keys Page"));
        kit.Host.Step();
        // Words are translated; letters stay.
        Assert.Equal(("空格", "F", "上方向键"),
            (KeyLabel(kit, KeyboardControl.RegularAction), KeyLabel(kit, KeyboardControl.ChordAction), KeyLabel(kit, KeyboardControl.ArpUpButton)));
        Assert.Equal(("回车", "退出键"), (KeyLabel(kit, KeyboardControl.StartAction), KeyLabel(kit, KeyboardControl.StartAction, 1)));

        // A switch while the page is shown reaches it too.
        kit.Gm.NextLanguage();
        kit.Host.Step();
        Assert.Equal(("Space", "Up Arrow"), (KeyLabel(kit, KeyboardControl.RegularAction), KeyLabel(kit, KeyboardControl.ArpUpButton)));
        Assert.Equal("Space", hint.Value);
    }

    /// <summary>
    /// The first kit lives in its own block so that it is disposed before PauseKit opens the same
    /// folder. The old keys F and Up are then shown to do nothing, and the new keys G and E to
    /// work, during actual play.
    /// </summary>
    [Fact]
    public void A_rebinding_is_saved_restored_and_played_with()
    {
        using var folder = new SharedDataFolder();
        folder.MakeReturningPlayer(100, hallVisited: true);
        using (var kit = new MainSceneKit(folder.Path))
        {
            OpenOptions(kit, "Keys Page");
            Rebind(kit, KeyboardControl.RegularAction, Key.G);
            Rebind(kit, KeyboardControl.ArpUpButton, Key.E);
            CloseOptions(kit);
        }
        using var run = new PauseKit(folder);
        var kb = PauseKit.Kb;
        Assert.Equal("G", kb.BindingDisplayName(KeyboardControl.RegularAction, 0));
        Assert.Equal("E", kb.BindingDisplayName(KeyboardControl.ArpUpButton, 0));
        run.StartPlaying();
        run.Host.StepSeconds(0.5);
        Tap(run.Host, Key.F);
        Assert.False(kb.regularBtnHeld);
        run.Host.ReleaseKey(Key.F);
        Tap(run.Host, Key.G);
        Assert.True(kb.regularBtnHeld);
        run.Host.ReleaseKey(Key.G);
        // The release is seen only once the host steps, so held is read after that.
        run.Host.Step(2);
        Assert.False(kb.regularBtnHeld);
        Tap(run.Host, Key.Up);
        Assert.False(kb.arpeggiatingUp);
        run.Host.ReleaseKey(Key.Up);
        Tap(run.Host, Key.E);
        Assert.True(kb.arpeggiatingUp);
        run.Host.ReleaseKey(Key.E);
    }

    [Fact]
    public void The_playing_options_are_set_by_their_controls_saved_and_restored()
    {
        using var folder = new SharedDataFolder();
        folder.MakeReturningPlayer(100);
        using (var kit = new MainSceneKit(folder.Path))
        {
            OpenOptions(kit, "Play Page");
            var slider = kit.Ui(Panel + "Play Page/Delay Slider").GetComponent<UiRect>()!;
            // Three quarters along the track: +25 hundredths of a beat.
            var at = UiScreen.WorldToScreen(slider.WorldCenter) + new Vector2(slider.SizeDelta.X / 4f, 0f);
            kit.Host.ClickAt(at);
            kit.Host.Step();
            Assert.Equal(25f, kit.Dm.delayAdj);
            Assert.Equal("+25", kit.Label(Panel + "Play Page/Delay Value").Value);
            // Each toggle is clicked once, so the tuple below holds the opposite of each starting
            // value: the camera effect goes from on to off, glissando from off to on. Invert Y
            // also turns its coefficient to -1.
            foreach (var name in new[] { "Camera Effect", "Invert Y", "Glissando", "Snap Assist", "Smooth Move" })
            {
                kit.Host.Click(kit.Ui($"{Panel}Play Page/{name} Toggle"));
                kit.Host.Step();
            }
            var kb = KeyboardControl.kbControl!;
            Assert.Equal((false, true, -1, true, false, false), (kit.Dm.isCameraFxOn, kb.invertY, kb.coefInvertY, kb.glissandoEnabled, kb.snapAssist, kb.smoothMove));
            CloseOptions(kit);
        }
        using (var kit = new MainSceneKit(folder.Path))
        {
            var kb = KeyboardControl.kbControl!;
            Assert.Equal((25f, false, true, true, false, false), (kit.Dm.delayAdj, kit.Dm.isCameraFxOn, kb.invertY, kb.glissandoEnabled, kb.snapAssist, kb.smoothMove));
            Assert.Equal("+25", kit.Label(Panel + "Play Page/Delay Value").Value);
            // The controls are checked as well as the data, since a restored value that never
            // reached its slider or toggle would mislead the player.
            Assert.Equal(25f, kit.Ui(Panel + "Play Page/Delay Slider").GetComponent<Slider>()!.Value);
            Assert.False(kit.Ui(Panel + "Play Page/Camera Effect Toggle").GetComponent<Toggle>()!.IsOn);
            Assert.True(kit.Ui(Panel + "Play Page/Glissando Toggle").GetComponent<Toggle>()!.IsOn);
        }
    }

    /// <summary>Frames of play until the earliest note of the piece reaches the judgement line, with the delay slider at a value.</summary>
    private static int FramesUntilTheFirstNoteIsJudgedAtTheLine(float sliderValue)
    {
        // Each call builds its own run, so one slider value cannot carry over into the next
        // measurement.
        using var run = new PauseKit();
        // The slider's own change, as a drag would make it.
        run.Kit.Ui("Options Panel/Play Page/Delay Slider").GetComponent<Slider>()!.Value = sliderValue;
        // No step lies between the change and this check, so the slider has to pass its value on
        // immediately.
        Assert.Equal(sliderValue, run.Dm.delayAdj);
        run.StartPlaying();
        var kb = PauseKit.Kb;
        var line = PauseKit.Nc.Transform;
        float lpb = kb.currAC!.lpb;
        run.Host.Step();
        // The slider counts hundredths of lpb: at 40 the roll stands 0.4 × lpb further right than
        // currAurControl, at -20 it stands 0.2 × lpb further left. The match is to three decimals.
        Assert.Equal(sliderValue * 0.01f * lpb, kb.currentPianoRoll!.Transform.Position.X - kb.currAurControl!.Transform.Position.X, 3);
        // Notes travel towards smaller X, so the one with the smallest X meets the line first.
        var first = kb.currentPianoRoll.GetComponentsInTree<NoteControl>().OrderBy(n => n.Transform.Position.X).First();
        int frames = 0;
        // The cap of 1800 frames ends the loop if the roll never moves.
        while (first.Transform.Position.X > line.Position.X && frames < 60 * 30)
        {
            run.Host.Step();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Compares only the order of the three frame counts, not their size: a roll shifted right by
    /// +40 needs more frames to bring its first note to the line, and one shifted left by -20 needs
    /// fewer.
    /// </summary>
    [Fact]
    public void The_delay_slider_moves_where_the_notes_meet_the_judgement_line()
    {
        int plain = FramesUntilTheFirstNoteIsJudgedAtTheLine(0f);
        int later = FramesUntilTheFirstNoteIsJudgedAtTheLine(40f);
        int sooner = FramesUntilTheFirstNoteIsJudgedAtTheLine(-20f);
        Assert.True(later > plain && plain > sooner, $"frames: -20 → {sooner}, 0 → {plain}, +40 → {later}");
    }

    /// <summary>
    /// The same key has two meanings here: the first Escape pauses the performance, the second
    /// closes only the options and must not resume play.
    /// </summary>
    [Fact]
    public void Escape_closes_the_options_over_a_held_performance_back_to_the_pause_menu()
    {
        using var run = new PauseKit();
        run.StartPlaying();
        run.Host.StepSeconds(0.5);
        run.Press(Key.Escape);
        Assert.Equal(GeneralManager.GameStatus.PauseMenu, run.Gm.currGS);
        run.Host.Click(run.Button("Options"));
        run.Host.StepSeconds(0.6);
        Assert.Equal(GeneralManager.GameStatus.OptionsInGame, run.Gm.currGS);
        Assert.True(run.Kit.Ui(Panel + "Sound Page").IsActiveInTree);
        run.Press(Key.Escape);
        run.Host.StepSeconds(0.6);
        Assert.Equal(GeneralManager.GameStatus.PauseMenu, run.Gm.currGS);
        Assert.True(PauseKit.Kb.isPaused);
    }

    /// <summary>
    /// Left and Right serve two purposes: with a control in focus they change its value, and with
    /// none in focus they change the page. The test passes through both states.
    /// </summary>
    [Fact]
    public void Every_option_is_reached_and_changed_by_the_arrow_keys_and_Enter()
    {
        using var folder = new SharedDataFolder();
        folder.MakeReturningPlayer(100);
        using var kit = new MainSceneKit(folder.Path);
        OpenOptions(kit, "Play Page");
        // Hides the class's own Tap: this one uses TapKey, so the caller has no key to release.
        void Tap(Key key)
        {
            kit.Host.TapKey(key);
            kit.Host.Step(2);
        }
        var tabs = kit.Ui("Options Panel").GetComponent<Cadenza.Game.Scenes.OptionsTabs>()!;
        Tap(Key.Down);
        Assert.Equal("Delay Slider", tabs.Controls()[tabs.focus].SceneObject.Name);
        Assert.True(kit.Ui(Panel + "Focus Mark").IsActiveSelf);
        Tap(Key.Right);
        Tap(Key.Right);
        // Two presses give 10, so one press moves the slider by 5.
        Assert.Equal(10f, kit.Dm.delayAdj);
        Assert.Equal("+10", kit.Label(Panel + "Play Page/Delay Value").Value);
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal("Camera Effect Toggle", tabs.Controls()[tabs.focus].SceneObject.Name);
        Tap(Key.Enter);
        Assert.False(kit.Dm.isCameraFxOn);

        // Up past the first control lets Left and Right change the page again.
        for (int i = 0; i < 4; i++)
        {
            // Focus is two controls below the slider, so three presses already leave the list; the
            // fourth shows that focus stays at -1.
            Tap(Key.Up);
        }
        Assert.Equal(-1, tabs.focus);
        Tap(Key.Right);
        Assert.True(kit.Ui(Panel + "Keys Page").IsActiveSelf);
        Tap(Key.Down);
        // Enter on the focused binding starts listening, just as a click does, and the next key is
        // taken as the new binding.
        Tap(Key.Enter);
        Assert.Equal("Press a key...", KeyLabel(kit, KeyboardControl.RegularAction));
        Tap(Key.G);
        Assert.Equal("G", KeyLabel(kit, KeyboardControl.RegularAction));
        Assert.Equal(GeneralManager.GameStatus.OptionsInTitle, kit.Gm.currGS);
    }
}
