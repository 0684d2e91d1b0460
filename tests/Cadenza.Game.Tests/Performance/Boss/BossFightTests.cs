using Cadenza.Engine;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Performance.Boss;

/// <summary>The improvisation against the Improviser on the main scene: its start, its sections, the boss's hit points and its endings.</summary>
[Collection("Engine")]
public sealed class BossFightTests
{
    private static KeyboardControl Kb => BossKit.Kb;

    private static NoteChecker Nc => BossKit.Nc;

    private static string Line(string key) => TranslationEngine.Translate(key);

    private static List<NoteControl> Notes() =>
        Kb.currentPianoRoll!.Children.Select(c => c.GetComponent<NoteControl>()).OfType<NoteControl>().ToList();

    [Fact]
    public void The_masked_guest_leads_from_the_story_map_into_the_fight()
    {
        using var kit = new BossKit(player: dm =>
        {
            var page = dm.storySaveDataSyms[0]!;
            page.isUnlockedSym = page.isPlayedUnlockAnim = true;
            page.movementStatus[0] = page.movementStatus[1] = page.movementStatus[2] = 3;
            page.movementStatus[3] = 1;
        });
        kit.ToTitleMenu();
        kit.Host.Click(kit.Main.TitleMenuButton("Top/Menu_Story"));
        kit.Host.StepSeconds(1);
        kit.Host.Click(kit.Main.TitleMenuButton("Story/Menu_Story"));
        kit.Host.StepSeconds(kit.Gm.fstSwipeInDur + kit.Gm.fstSwipeStayDur + kit.Gm.fstSwipeOutDur + 0.2);
        kit.Host.Click(kit.Main.Ui("Story Canvas/Chapters Button"));
        kit.Host.StepSeconds(1.5);
        var guest = BossKit.Sm.movementBtnList.Single(b => b.GetComponent<ChapterButtonControl>()!.mmtNum == 3);
        kit.Host.Click(guest);
        kit.Host.StepSeconds(1);
        var dialogue = kit.Main.Ui("Story Canvas/Dialogue").GetComponent<DialoguePanel>()!;
        for (int i = 0; i < 4; i++)
        {
            // The Improviser's entrance plays as a video before the first line.
            kit.Host.StepUntil(() => dialogue.IsShowingLine, 60 * 10);
            Assert.True(dialogue.IsShowingLine, $"line {i}");
            kit.Host.Click(dialogue.box!);
            kit.Host.StepSeconds(0.3);
        }
        kit.AfterTheIntro();

        Assert.True(kit.Gm.inStory);
        AssertTheFightIsOn(kit);
        // With the story map gone for the performance, nothing of the title shows through.
        Assert.False(kit.Gm.titleMenu!.IsActiveSelf);
        Assert.False(kit.Gm.charPortrait[1]!.onScreen);
        // The tutorial holds the performance while the Improviser explains, then the intro starts the music.
        Assert.True(kit.Host.StepUntil(() => Kb.dialogPaused, 300));
        Assert.Equal(Line("BossLine_Tutorial_1"), kit.SpokenLine);
        Assert.True(kit.Host.StepUntil(() => kit.SpokenLine == Line("BossLine_Intro"), 900));
        Assert.False(Kb.dialogPaused);
        Assert.Equal(3, BossKit.Sm.bossIgdFc!.GetIntegerVariable("phaseNumber"));
        kit.Host.Step(2);
        Assert.Equal(new[] { "Bass_0", "Pad_0" }, kit.Host.Voices.Select(v => v.Clip.Name).Where(n => n.Contains("InfImp")).Select(Path.GetFileNameWithoutExtension).Order());
    }

    private static void AssertTheFightIsOn(BossKit kit)
    {
        Assert.Equal(GameStatus.Playing, kit.Gm.currGS);
        Assert.True(Nc.isInfImp);
        Assert.False(Nc.isCustomPiece);
        Assert.Equal((10, -10, 0), (Nc.currCharCode, Kb.currPieceCode, Kb.currDifficulty));
        Assert.Equal(("1-2-1-3", 0, 2, 0), (Kb.storedPatternCode, Kb.startIntensity, Kb.endIntensity, Kb.currIntensity));
        Assert.Equal(new[] { 1, 2, 1, 3 }, Kb.sectionCodeList);
        Assert.Equal(10000, Nc.currentBossHp);
        Assert.Equal(new[] { true, true, true, false, false }, Nc.bossHpGauge.Select(g => g!.SceneObject.IsActiveSelf));
        Assert.Equal(new[] { true, true, true, false, false }, Nc.bossHpGaugeDup.Select(g => g!.SceneObject.IsActiveSelf));
        Assert.Equal((10000f, 10000f), (Nc.bossHpGauge[0]!.Max, Nc.bossHpGauge[0]!.Value));
        Assert.True(kit.Gm.hpGauges[0]!.IsActiveSelf && kit.Gm.hpGaugeCovers[0]!.IsActiveSelf);
        Assert.Equal(3f, Kb.currAC!.lpb);
    }

    [Fact]
    public void Test_mode_starts_the_fight_after_a_hard_rehearsal_judged_as_normal_without_the_rehearsal()
    {
        using var kit = new BossKit();
        Kb.currDifficulty = 1;
        Nc.isRehearsal = Nc.autoPitchOn = Nc.autoRhythmOn = Nc.autoPauseOn = true;
        kit.StartFromTestMode();
        AssertTheFightIsOn(kit);
        Assert.False(Nc.isRehearsal || Nc.autoPitchOn || Nc.autoRhythmOn || Nc.autoPauseOn);
        // The curtains showed the fight's own title, not the last piece's.
        Assert.Equal(Line("InfImpTitle"), SceneManager.Find("Piece Title Canvas/Piece Title")!.GetComponent<Text>()!.Value);

        // A story performance drops the free play's rehearsal too; free play keeps it.
        Kb.QuitPerforming();
        kit.Host.StepSeconds(3);
        foreach (bool story in new[] { true, false })
        {
            Nc.isRehearsal = true;
            kit.Gm.inStory = story;
            Assert.True(Kb.InitializeNoteSequences("1-0-1"));
            Assert.Equal((!story, 1), (Nc.isRehearsal, Kb.currDifficulty));
            kit.Host.StepSeconds(3);
            Kb.QuitPerforming();
            kit.Host.StepSeconds(3);
        }
    }

    [Fact]
    public void Sections_are_laid_out_ahead_of_the_trigger_line_the_same_for_the_same_seed()
    {
        using var kit = new BossKit();
        kit.StartFromTestMode();
        Kb.currIntensity = 2;
        var pool = kit.Dm.bossInfImpData!.infImpSectionList;
        var withEffect = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            int c = seed % 5;
            var (events, d, notes) = LayOut(c, seed);
            var again = LayOut(c, seed);
            Assert.Equal(events, again.Events);
            Assert.Equal((d, notes), (again.Prog, again.Notes));
            var expected = new List<(int, float, int)>
            {
                (22, 8f, c), c == 4 ? (0, 24f, 0) : (21, 16f, 0), (4, 8f, c == 3 ? 1 : 0), (6, 8f, 44), (6, 22.9f, 999),
            };
            if (c is 0 or 4)
            {
                expected.Add((4, 24f, 1));
            }
            // A drawn effect is on from just before the start to four beats before the end.
            var effect = events.Where(e => e.Type == 31).ToList();
            if (effect.Count > 0)
            {
                int v = effect[0].Value;
                Assert.Contains(v, new[] { 101, 102 });
                expected.Add((31, 7.9f, v));
                expected.Add((31, 19.9f, -v));
                withEffect.Add(seed);
            }
            Assert.Equal(expected.OrderBy(e => e.Item2).ThenBy(e => e.Item1).ThenBy(e => e.Item3), events);
            var progs = pool[c].infImpIntensityList[2].infImpChordProgList;
            Assert.InRange(d, 0, progs.Length - 1);
            int[] lengths = progs[d].infImpMelody.Select(m => m.Asset!.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length).ToArray();
            Assert.Contains(notes, lengths);
        }
        // At intensity 2 an effect comes with one section in five: some of twelve seeds draw it, most do not.
        Assert.InRange(withEffect.Count, 1, 11);
    }

    /// <summary>One section laid out with a seed: its new events (beats from the trigger line), its progression and its melody's notes.</summary>
    private static (List<(int Type, float Beat, int Value)> Events, int Prog, int Notes) LayOut(int code, int seed)
    {
        var before = BossKit.Events();
        int notesBefore = Notes().Count;
        Rng.Seed(seed);
        Kb.currAurControl!.AddInfImpNextSectionAU(code);
        var added = BossKit.Events();
        foreach (var e in before)
        {
            added.Remove(e);
        }
        var start = Kb.currentAuRoll!.GetComponentsInTree<AUInfoContainer>().Last(e => e.auTypeCode == 22);
        return (added, start.storedInt_2, Notes().Count - notesBefore);
    }

    [Fact]
    public void A_later_sections_melody_keeps_the_players_delay_shift()
    {
        using var kit = new BossKit(player: dm => dm.delayAdj = 50);
        kit.StartFromTestMode();
        kit.Host.StepSeconds(1);
        float shift = 50 * 0.01f * Kb.currAC!.lpb;
        Assert.Equal(Kb.currAurControl!.Transform.Position.X + shift, Kb.currentPianoRoll!.Transform.Position.X, 3);
        var introNote = Notes().Min(n => n.Transform.Position.X);
        var introStart = Starts().Single();
        Assert.Equal(shift, introNote - introStart, 3);

        var old = Notes().ToHashSet();
        Kb.GenerateNextSection();
        var later = Notes().Where(n => !old.Contains(n)).Min(n => n.Transform.Position.X);
        Assert.Equal(shift, later - Starts().Max(), 3);

        static IEnumerable<float> Starts() => Kb.currentAuRoll!.GetComponentsInTree<AUInfoContainer>()
            .Where(e => e.auTypeCode == 22).Select(e => e.Transform.Position.X);
    }

    [Theory]
    [InlineData(0, 2, "Next Final Done")]
    [InlineData(0, 1, "Final Done")]
    [InlineData(1, 1, "Done")]
    public void Each_defeat_runs_its_block_raises_the_intensity_and_the_last_sets_the_ending(int start, int end, string blocks)
    {
        // The player's equipped assists play the notes, so the focus holds until the ending.
        using var kit = new BossKit(player: dm => dm.autoPitchEquipped = dm.autoRhythmEquipped = true);
        kit.ToTitleMenu();
        Kb.InitializeInfImp(10, "2", start, end);
        kit.AfterTheIntro();
        var said = new List<string>();
        var hp = new List<int>();
        for (int i = start; i <= end + 1; i++)
        {
            hp.Add(Nc.currentBossHp);
            Assert.True(Nc.bossHpGauge[Math.Min(i, end)]!.SceneObject.IsActiveSelf);
            string before = kit.SpokenLine;
            Nc.ApplyFocusChange(Nc.currentBossHp);
            kit.Host.Step();
            if (kit.SpokenLine != before)
            {
                said.Add(kit.SpokenLine);
            }
            if (i < end)
            {
                Assert.False(Nc.bossHpGauge[i]!.SceneObject.IsActiveSelf || Nc.bossHpGaugeDup[i]!.SceneObject.IsActiveSelf);
            }
        }
        Assert.Equal(blocks.Split(' ').Select(b => Line("BossLine_" + b)), said);
        Assert.Equal(Enumerable.Range(start, end - start + 1).Select(i => 10000 + 2000 * i), hp.Take(end - start + 1));
        Assert.Equal(end, Kb.currIntensity);
        Assert.True(Kb.isInfImpEnding);

        // The next section scheduled is the ending: its start says the outro and its end mark shows one report.
        Assert.True(kit.Host.StepUntil(() => kit.SpokenLine == Line("BossLine_Outro"), 60 * 30), string.Join("\n", Log.Texts.TakeLast(30)));
        Assert.True(kit.Host.StepUntil(() => kit.Gm.currGS == GameStatus.ReportScreen, 60 * 20));
        kit.Host.StepSeconds(2);
        Assert.Single(Log.Texts, t => t.StartsWith("Original Incoming Money: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Failing_focus_restarts_the_fight_with_its_stored_arguments_and_a_loss_never_heals_the_boss()
    {
        using var kit = new BossKit();
        kit.ToTitleMenu();
        Kb.InitializeInfImp(10, "3-1", 1, 2);
        kit.AfterTheIntro();
        Nc.ApplyFocusChange(500);
        Nc.ApplyFocusChange(-300);
        Assert.Equal(12000 - 500, Nc.currentBossHp);
        // Focus under the floor fails; a gain that leaves it there fails again and still wears the boss down.
        Nc.ApplyFocusChange(-Nc.currentFocus - 500);
        Nc.ApplyFocusChange(100);
        Assert.Equal(12000 - 500 - 100, Nc.currentBossHp);
        kit.Host.Step();
        Assert.Equal(Line("BossLine_Fail"), kit.SpokenLine);
        Assert.True(kit.Host.StepUntil(() => kit.Gm.currGS == GameStatus.PieceIntro, 300));
        var oldRoll = Kb.currentAuRoll;
        Nc.currentBossHp = 5;
        kit.AfterTheIntro();
        Assert.False(oldRoll.Exists());
        // The taunt went with the old performance.
        Assert.False(kit.Speaking);
        Assert.True(Nc.isInfImp);
        Assert.Equal(("3-1", 1, 2, 1, 12000), (Kb.storedPatternCode, Kb.startIntensity, Kb.endIntensity, Kb.currIntensity, Nc.currentBossHp));
        Assert.Equal(new[] { 3, 1 }, Kb.sectionCodeList);
        Assert.Equal(0, Kb.nextSectionIndex);
    }

    [Theory]
    [InlineData("1-x", 0, 2)]
    [InlineData("", 0, 2)]
    [InlineData("1-9", 0, 2)]
    [InlineData("1", 2, 1)]
    [InlineData("1", 0, 3)]
    [InlineData("1", -1, 0)]
    public void Arguments_the_material_cannot_play_are_logged_and_change_nothing(string pattern, int start, int end)
    {
        using var kit = new BossKit();
        kit.ToTitleMenu();
        var status = kit.Gm.currGS;
        Kb.InitializeInfImp(10, pattern, start, end);
        kit.Host.Step();
        Assert.Equal(status, kit.Gm.currGS);
        Assert.False(Nc.isInfImp);
        Assert.Equal("", Kb.storedPatternCode);
        Assert.Contains(Log.Texts, t => t.StartsWith("The improvisation cannot start", StringComparison.Ordinal));
    }
}

[Collection("Engine")]
public sealed class BossFrameRateTests
{
    /// <summary>The fight played by the player's assists up to a quarter past beat 40 of the roll; what the judge and the gauge hold then.</summary>
    private static (int Hp, int Intensity, int Perfect, int Good, int Miss, int Score, float Gauge) Play(double frameTime)
    {
        using var kit = new BossKit(frameTime, dm => dm.autoPitchEquipped = dm.autoRhythmEquipped = true);
        kit.ToTitleMenu();
        BossKit.Kb.InitializeInfImp(10, "1-2-1-3", 0, 2);
        kit.AfterTheIntro();
        var roll = BossKit.Kb.currentAuRoll!.Transform;
        Assert.True(kit.Host.StepUntil(() => -roll.LocalPosition.X >= 40.25f * 3f, (int)(40 / frameTime)));
        var nc = BossKit.Nc;
        var gauge = nc.bossHpGauge[BossKit.Kb.currIntensity]!;
        return (nc.currentBossHp, BossKit.Kb.currIntensity, nc.perfectCount, nc.goodCount, nc.missCount, nc.score, gauge.Value);
    }

    [Fact]
    public void The_boss_loses_the_same_hit_points_at_60_and_240_frames_a_second()
    {
        var slow = Play(1.0 / 60.0);
        var fast = Play(1.0 / 240.0);
        Assert.True(slow.Perfect + slow.Good > 20, $"too little was played: {slow}");
        Assert.True(slow.Hp < 10000);
        Assert.Equal(slow with { Gauge = 0f }, fast with { Gauge = 0f });
        // The gauge eases towards the hit points the same way at both rates, up to the step of the smoothing.
        Assert.InRange(Math.Abs(slow.Gauge - fast.Gauge), 0f, 50f);
        Assert.InRange(slow.Gauge, slow.Hp, slow.Hp + 400f);
    }
}

[Collection("Engine")]
public sealed class BossKeyTimelineTests
{
    /// <summary>
    /// The natural-note key pressed on every beat from the first section's start for 30 beats, by the clock since play
    /// began (the keyboard finds the rows by the player's auto-pitch assist); what the judge and the gauge hold after.
    /// </summary>
    private static (int Hp, int Perfect, int Good, int Ok, int Miss, int Score, int Focus, float Gauge) Play(double frameTime)
    {
        using var kit = new BossKit(frameTime, dm => dm.autoPitchEquipped = true);
        kit.ToTitleMenu();
        BossKit.Kb.InitializeInfImp(10, "1", 0, 0);
        kit.AfterTheIntro();
        double t0 = GameClock.Time;
        double spb = 60.0 / 120.0;
        for (int k = 0; k < 30; k++)
        {
            double at = t0 + (AURollControl.infImpSectionAheadBeats + k) * spb;
            kit.Host.StepUntil(() => GameClock.Time >= at - frameTime / 2, 10_000);
            kit.Host.PressKey(Key.F);
            kit.Host.StepUntil(() => GameClock.Time >= at + 0.1, 10_000);
            kit.Host.ReleaseKey(Key.F);
        }
        kit.Host.StepUntil(() => GameClock.Time >= t0 + 40 * spb, 10_000);
        var nc = BossKit.Nc;
        return (nc.currentBossHp, nc.perfectCount, nc.goodCount, nc.okCount, nc.missCount, nc.score, nc.currentFocus, nc.bossHpGauge[0]!.Value);
    }

    [Fact]
    public void A_scripted_key_timeline_wears_the_boss_down_the_same_at_60_and_240_frames_a_second()
    {
        var slow = Play(1.0 / 60.0);
        var fast = Play(1.0 / 240.0);
        Assert.True(slow.Perfect + slow.Good >= 25, $"the presses missed: {slow}");
        Assert.Equal(slow with { Gauge = 0f }, fast with { Gauge = 0f });
        // Three beats after the last press the gauge has nearly reached the hit points at either rate.
        Assert.InRange(slow.Gauge, slow.Hp, slow.Hp + 100f);
        Assert.InRange(fast.Gauge, fast.Hp, fast.Hp + 100f);
    }
}
