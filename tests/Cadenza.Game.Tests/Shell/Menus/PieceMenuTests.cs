/*
 * Exercises the free play and custom play menus of GeneralManager, which share one list, one set
 * of controls and one menu body. A typical test changes save data through MenuKit, enters a menu
 * so that the list is built from that data, acts through a button or a manager method, and reads
 * the resulting state. Data has to be prepared before entering, or refreshed explicitly
 * afterwards. The pure rules for icons, character search and tempo are checked directly with
 * tables, without a scene. Confirming a piece passes the menu's choices to KeyboardControl and
 * NoteChecker.
 */
using Cadenza.Engine;
using Cadenza.Game.Platform;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Shell.Menus;

/// <summary>
/// The managers, the scene and the log are static, so these tests must not run beside others that
/// use the engine.
/// </summary>
[Collection("Engine")]
public sealed class PieceMenuTests
{
    private static RpDataPieceSpecific Piece(string title, bool forFreePlay = true, int unlockLevel = 0) =>
        new() { pieceTitle = title, forFreePlay = forFreePlay, unlockLevel = unlockLevel };

    [Fact]
    public void The_list_skips_empty_slots_and_shows_a_locked_piece_with_its_level()
    {
        using var m = new MenuKit();
        var chr = new RpDataCharSpecific();
        // Five slots of which two survive: a blank title, the "{}" title and a piece not meant for
        // free play are left out. A button keeps its slot index as piece code, so the codes are 0
        // and 4, not 0 and 1.
        chr.rpDataPieceSpecific = new[]
        {
            Piece("PieceTitle_1-0"), Piece(""), Piece("{}"), Piece("PieceTitle_1-2", forFreePlay: false), Piece("PieceTitle_1-3", unlockLevel: 5),
        };
        m.Dm.rpCharData[1] = chr;
        m.Save(1, 0).isUnlocked[0] = true;
        // A locked piece stays in the list, but its title gives way to the level needed and the
        // button cannot be pressed.
        m.Save(1, 4).isUnlocked[0] = false;
        m.EnterFreePlay();

        Assert.Equal(new[] { 0, 4 }, m.Buttons.Select(b => b.pieceCode));
        var open = m.Button(0);
        Assert.Equal("Warm-up Etude", open.TitleText!.Value);
        Assert.True(open.GetComponent<Button>()!.Interactable);
        var locked = m.Button(4);
        Assert.Equal(TranslationEngine.Translate("FreePlay_Locked") + "5", locked.TitleText!.Value);
        Assert.EndsWith("level 5", locked.TitleText.Value);
        Assert.Equal(locked.lockedBtnTextColor, locked.TitleText.Color);
        Assert.False(locked.GetComponent<Button>()!.Interactable);
        Assert.Equal(PieceIcon.Lock, MenuKit.ShownIcon(locked));
        // The container fits the list.
        Assert.Equal(2 * m.Gm.fpBtnPrefab!.GetComponent<UiRect>()!.SizeDelta.Y, m.Gm.fpBtnContainer!.SizeDelta.Y);
    }

    [Fact]
    public void The_second_character_lists_its_own_pieces_once_unlocked()
    {
        using var m = new MenuKit();
        m.Dm.rpCharSaveData[2]!.isUnlockedChar = true;
        // Unlocking the character alone does not say which pieces are open; this call settles that
        // from the level, and here leaves the third piece locked.
        m.Dm.CheckAndUnlockRpByLevelUp(2);
        m.EnterFreePlay();
        m.Gm.FpMenuSwitchRight();
        // The switch fades the old list out before the new one can be read.
        m.Settle();
        Assert.Equal(2, m.Gm.fpCurrChar);
        Assert.Equal(new[] { 0, 1, 2 }, m.Buttons.Select(b => b.pieceCode));
        Assert.Equal(new[] { true, true, false }, m.Buttons.Select(b => b.GetComponent<Button>()!.Interactable));
        Assert.Equal("Milo Hart", m.Gm.charNameText!.Value);
    }

    /// <summary>
    /// Rows sit on both sides of each limit: 95 is a full clear and 94.9 a clear, 80 is a clear and
    /// 79.9 nothing. A lock outranks any result, so even 99 shows Lock, and an open piece not yet
    /// played shows Attention whatever its rate.
    /// </summary>
    public static TheoryData<bool, bool, float, PieceIcon> IconTable => new()
    {
        { false, false, 0f, PieceIcon.Lock },
        { false, true, 99f, PieceIcon.Lock },
        { true, false, 0f, PieceIcon.Attention },
        { true, true, 95f, PieceIcon.FullClear },
        { true, true, 94.9f, PieceIcon.Clear },
        { true, true, 80f, PieceIcon.Clear },
        { true, true, 79.9f, PieceIcon.None },
    };

    [Theory]
    [MemberData(nameof(IconTable))]
    public void Icon_rule(bool unlocked, bool played, float vhr, PieceIcon expected) =>
        Assert.Equal(expected, IconFor(unlocked, played, vhr, new[] { 95f, 90f, 80f, 70f, 60f }));

    [Fact]
    public void Icons_locks_and_results_follow_the_difficulty_and_the_unlock_rate()
    {
        using var m = new MenuKit();
        // Written before entering, because the icons are worked out from the save data as the list
        // is built.
        var r = m.Save(1, 0);
        r.isPlayed[0] = true;
        // 85 lies between the clear limit of 80 and the full clear limit of 95, hence the plain
        // Clear icon below.
        r.bestVhr[0] = 85f;
        r.bestScore[0] = 12345;
        m.EnterFreePlay();
        var b = m.Button(0);
        Assert.Equal(PieceIcon.Clear, MenuKit.ShownIcon(b));

        b.SelectRpBtn();
        // One lock icon per difficulty of the selected piece: normal is open, hard is still
        // locked.
        Assert.Equal(new[] { false, true }, m.Gm.fpDiffiBtnLockIcon.Select(i => i!.IsActiveSelf));
        Assert.Equal(("12345", "85.00 %"), (m.Gm.fpBestScoreText!.Value, m.Gm.fpBestVhrText!.Value));
        // The grade badge carries its letter (85 is a B).
        Assert.True(m.Gm.fpGradeIconImage!.SceneObject.IsActiveSelf);
        Assert.Equal("B", m.Gm.fpGradeLetterText!.Value);
        Assert.True(m.Gm.fpConfirmBtn!.Interactable);

        // Changing the difficulty re-evaluates the piece already selected: button icon, confirm
        // button and score section all switch to the locked hard level.
        m.Gm.SetDifficultyInChamber(1);
        Assert.Equal(PieceIcon.Lock, MenuKit.ShownIcon(b));
        Assert.False(m.Gm.fpConfirmBtn.Interactable);
        Assert.True(m.Gm.fpHiScoreInfoLockIcon!.IsActiveSelf);
        Assert.False(m.Gm.fpHiScoreInfoSection!.IsActiveSelf);

        // Hard opens at a valid hit rate of unlockVhr[1] (80) on normal.
        m.Dm.CheckAndUnlockRpDifficulty(1, 0);
        // The save data changed while the menu was open. These two calls bring the screen in line
        // with it, one for the piece buttons and one for the difficulty locks.
        m.Gm.CheckRpBtnDifficultyUnlockingStatus();
        m.Gm.RefreshDiffiBtnLockIcon();
        // Hard is now open but has no play of its own; the result on normal does not count for it,
        // so the icon asks for attention.
        Assert.Equal(PieceIcon.Attention, MenuKit.ShownIcon(b));
        Assert.True(m.Gm.fpConfirmBtn.Interactable);
        Assert.All(m.Gm.fpDiffiBtnLockIcon, i => Assert.False(i!.IsActiveSelf));
        Assert.True(m.Gm.fpHiScoreInfoSection.IsActiveSelf);
    }

    /// <summary>
    /// The search starts one step beyond the current character. From 3 going up in a list of four
    /// it wraps to 0, which is locked, and stops at 1. From 1 going down it passes 0 and wraps to
    /// 3. If only the current character is open, a full turn leads back to it; if none is, the
    /// answer is -1. An empty list must also give -1, without a remainder by zero.
    /// </summary>
    public static TheoryData<bool[], int, int, int> SearchTable => new()
    {
        { new[] { false, true, false, true }, 3, 1, 1 },
        { new[] { false, true, false, true }, 1, -1, 3 },
        { new[] { true, true, false, false }, 1, 1, 0 },
        { new[] { false, true, false, false }, 1, 1, 1 },
        { new[] { false, false, false, false }, 1, 1, -1 },
        { new[] { false, false, false, false }, 1, -1, -1 },
        { Array.Empty<bool>(), 1, 1, -1 },
    };

    [Theory]
    [MemberData(nameof(SearchTable))]
    public void Character_search_wraps_and_stops_after_one_turn(bool[] unlocked, int from, int step, int expected) =>
        Assert.Equal(expected, NextUnlockedChar(unlocked, from, step));

    [Fact]
    public void With_no_character_unlocked_the_list_is_empty_and_the_search_ends()
    {
        using var m = new MenuKit();
        // Locks the characters that are open at the start too, so the search has nothing to find.
        foreach (var c in m.Dm.rpCharSaveData)
        {
            c!.isUnlockedChar = false;
        }
        // No bundle either: the shipped one would bring a character of its own.
        m.Gm.dlcFolderOverride = Path.Combine(m.Host.DataFolder, "No Bundles");
        // The folder exists but is empty, so looking for bundles succeeds and finds none.
        Directory.CreateDirectory(m.Gm.dlcFolderOverride);
        m.EnterFreePlay();
        Assert.Empty(m.Gm.fpBtnList);
        // The current character keeps its starting value instead of taking the -1 of the failed
        // search.
        Assert.Equal(1, m.Gm.fpCurrChar);
        Assert.Single(Log.Texts, t => t == NotUnlockedCharLog);
        // A search without an end would hang here; the arrow has to return and leave the list
        // empty.
        m.Gm.FpMenuSwitchLeft();
        m.Settle();
        Assert.Empty(m.Gm.fpBtnList);
    }

    [Fact]
    public void A_character_arrow_during_the_fade_does_nothing()
    {
        using var m = new MenuKit();
        m.Dm.rpCharSaveData[2]!.isUnlockedChar = true;
        m.EnterFreePlay();
        m.Gm.FpMenuSwitchRight();
        // One frame is enough to be inside the fade, well before the new list is shown.
        m.Host.Step();
        // If this press counted, the selection would move on from character 2.
        m.Gm.FpMenuSwitchRight();
        m.Settle();
        Assert.Equal(2, m.Gm.fpCurrChar);
    }

    /// <summary>
    /// Steps 5 to 10 are plain tenths, but 11, 12 and 13 jump to 1.2, 1.5 and 2.0, so the factor
    /// cannot be computed as step / 10. Labels keep one decimal even for whole factors.
    /// </summary>
    public static TheoryData<int, float, string> TempoTable => new()
    {
        { 5, 0.5f, "×0.5" }, { 6, 0.6f, "×0.6" }, { 7, 0.7f, "×0.7" }, { 8, 0.8f, "×0.8" }, { 9, 0.9f, "×0.9" },
        { 10, 1.0f, "×1.0" }, { 11, 1.2f, "×1.2" }, { 12, 1.5f, "×1.5" }, { 13, 2.0f, "×2.0" },
    };

    [Theory]
    [MemberData(nameof(TempoTable))]
    public void Tempo_table(int step, float factor, string label)
    {
        Assert.Equal(factor, TempoFactor(step));
        Assert.Equal(label, TempoLabel(factor));
    }

    /// <summary>
    /// 4 and 14 lie just outside the valid steps 5 to 13. NaN fails ordinary range comparisons in
    /// both directions, so it needs its own row.
    /// </summary>
    [Theory]
    [InlineData(4f)]
    [InlineData(14f)]
    [InlineData(float.NaN)]
    [InlineData(-8f)]
    public void An_invalid_slider_value_logs_and_keeps_the_factor(float value)
    {
        using var m = new MenuKit();
        m.EnterFreePlay();
        // Sets 2.0 first, which differs from the 0.8 given on entering, so a reset would not pass
        // for a kept factor.
        m.Gm.SetTempoMul(13f);
        m.Gm.SetTempoMul(value);
        Assert.Contains(InvalidTempoLog, Log.Texts);
        Assert.Equal((2.0f, "×2.0"), (m.Gm.rehearsalTempoMul, m.Gm.tempoSliderText!.Value));
    }

    [Fact]
    public void A_half_step_rounds_to_even()
    {
        using var m = new MenuKit();
        // 8.5 becomes step 8 and gives 0.8, where rounding up would give 0.9. 9.5 becomes step 10
        // and gives 1.0, where cutting off the fraction would give 0.9. Together the two rule out
        // both simpler ways of rounding.
        m.Gm.SetTempoMul(8.5f);
        Assert.Equal(0.8f, m.Gm.rehearsalTempoMul);
        m.Gm.SetTempoMul(9.5f);
        Assert.Equal(1.0f, m.Gm.rehearsalTempoMul);
    }

    [Fact]
    public void Metronome_types_wrap_through_minus_one()
    {
        using var m = new MenuKit();
        var kb = KeyboardControl.kbControl!;
        // Three clips make the types 0 to 2, with -1 as the silent one between the last and the
        // first.
        kb.mnStrongClip = new AudioClip?[3];
        m.Gm.SetMetronomeType(2);
        Assert.Equal(2, kb.currMnType);
        m.Gm.NextMetronomeType();
        Assert.Equal((-1, -1), (m.Gm.menuMnType, kb.currMnType));
        Assert.Equal("Off", m.Gm.mnTypeNameText!.Value);
        // Going back from -1 lands on 2, the last clip, so the ring closes in both directions.
        m.Gm.PreviousMetronomeType();
        Assert.Equal(2, m.Gm.menuMnType);
    }

    [Fact]
    public void Confirm_hands_the_finder_and_the_rehearsal_choices_over()
    {
        using var m = new MenuKit();
        var kb = KeyboardControl.kbControl!;
        // Hard has to be open, or the confirm button's rule for locked difficulties would stand in
        // the way.
        m.Save(1, 0).isUnlocked[1] = true;
        m.EnterFreePlay();
        m.Gm.SetDifficultyInChamber(1);
        m.Gm.SetRehearsalMode(true);
        m.Gm.SetTempoMul(12f);
        m.Gm.ToggleRehearsalAutoPitch(true);
        m.Gm.ToggleRehearsalAutoPause(true);
        // Clicking selects the piece; the finder is made of character and piece code, here "1-0".
        m.Button(0).TaskOnClick();
        Assert.Equal("1-0", m.Gm.menuPieceFinder);

        // Choices changed behind the menu's back come again with confirm.
        var nc = NoteChecker.nChecker!;
        // Overwrites what the menu had already passed on, so the values checked at the end must
        // have been sent again by ConfirmPiece.
        nc.isRehearsal = false;
        nc.tempoMul = 1f;
        Assert.True(m.Gm.ConfirmPiece());
        Assert.Equal(("1-0", 1, 1), (kb.loadedPieceFinder, kb.difficultyInChamber, kb.currDifficulty));
        Assert.Equal(GeneralManager.GameStatus.PieceIntro, m.Gm.currGS);
        // Slider step 12 stands for a tempo of 1.5. Auto rhythm was not switched on, so it has to
        // arrive as false beside the two that were.
        Assert.Equal((true, 1.5f, true, true, false), (nc.isRehearsal, nc.tempoMul, nc.autoPauseOn, nc.autoPitchOn, nc.autoRhythmOn));
    }

    [Fact]
    public void Confirm_without_a_keyboard_or_a_selection_does_not_crash()
    {
        using var m = new MenuKit();
        m.EnterFreePlay();
        // The keyboard is destroyed within a build and a frame follows, so that it is really gone
        // before anything is confirmed.
        m.Host.Build(() => SceneObject.Destroy(KeyboardControl.kbControl!.SceneObject));
        m.Host.Step();
        // Nothing is selected yet, so this refusal comes before a piece could be named; the one
        // after selecting logs which piece could not start.
        Assert.False(m.Gm.ConfirmPiece());
        m.Button(0).SelectRpBtn();
        Assert.False(m.Gm.ConfirmPiece());
        Assert.Contains("No keyboard to start piece 1-0", Log.Texts);
    }

    [Fact]
    public void Tapping_the_selected_button_deselects_it()
    {
        using var m = new MenuKit();
        m.EnterFreePlay();
        var b = m.Button(1);
        b.TaskOnClick();
        Assert.Equal(("1-1", true), (m.Gm.menuPieceFinder, m.Gm.fpSelectionFrame!.IsActiveSelf));
        // The sample player exists only as long as a piece is selected; the second click has to
        // remove it.
        Assert.NotNull(m.Gm.currSamplePlayer);
        b.TaskOnClick();
        Assert.Equal("", m.Gm.menuPieceFinder);
        Assert.Null(m.Gm.selectedRpBtnInFpMenu);
        Assert.False(m.Gm.fpConfirmBtn!.Interactable);
        Assert.False(m.Gm.fpSelectionFrame.IsActiveSelf);
        Assert.Null(m.Gm.currSamplePlayer);
        // Without a selected piece there is no difficulty to call locked, so the lock icons are
        // hidden.
        Assert.All(m.Gm.fpDiffiBtnLockIcon, i => Assert.False(i!.IsActiveSelf));
    }

    [Fact]
    public void After_a_custom_piece_the_custom_play_menu_is_hidden_and_shown_again()
    {
        using var m = new MenuKit();
        var custom = new CpSaveDataPieceSpecific("My Piece", "/nowhere");
        custom.isUnlocked[0] = true;
        m.Dm.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Add(custom);
        m.EnterCustomPlay();
        // One custom piece plus the add button, which comes last in the list and is not among
        // Buttons.
        Assert.Equal(2, m.Gm.fpBtnList.Count);
        Assert.Equal("My Piece", m.Buttons.Single().TitleText!.Value);
        Assert.True(m.Gm.fpBtnList[^1].GetComponent<Button>()!.Interactable);
        m.Buttons.Single().SelectRpBtn();
        Assert.True(m.Gm.cpDeleteBtn!.Interactable);
        m.Gm.ConfirmPiece();

        // Both menus share their body, so the manager must remember which one was left. Returning
        // has to show the custom play menu and leave the free play menu hidden.
        m.Gm.HideMenuForPerformance();
        Assert.False(m.Gm.cpMenu!.IsActiveSelf);
        m.Gm.ShowMenuBehindReport();
        Assert.True(m.Gm.cpMenu.IsActiveSelf);
        Assert.False(m.Gm.fpMenu!.IsActiveSelf);
        // The shared body is moved below whichever menu is open, so its parent tells where it
        // ended up.
        Assert.Equal(m.Gm.cpMenu, m.Gm.pieceMenuBody!.Parent);
    }

    /// <summary>
    /// Two pieces leave room for a third; with three the limit is reached and the button stays
    /// visible but disabled.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_add_button_closes_at_three_custom_pieces(int pieces, bool interactable)
    {
        using var m = new MenuKit();
        for (int i = 0; i < pieces; i++)
        {
            m.Dm.cpCharSaveData[1]!.cpSaveDataPieceSpecific.Add(new CpSaveDataPieceSpecific("P" + i, ""));
        }
        m.EnterCustomPlay();
        // The add button is the last entry, after the pieces.
        Assert.Equal(interactable, m.Gm.fpBtnList[^1].GetComponent<Button>()!.Interactable);
        Assert.Contains(AddingPlusBtnLog, Log.Texts);
    }

    [Fact]
    public void Entering_and_leaving_change_the_status_and_slide_the_panels()
    {
        using var m = new MenuKit();
        var gm = m.Gm;
        m.EnterFreePlay();
        Assert.Equal(GameStatus.FreePlayMenu, gm.currGS);
        Assert.True(gm.fpMenu!.IsActiveSelf);
        // Compared exactly, because the slide has finished after settling and must end on its
        // target.
        Assert.Equal(gm.fpMenuOnPosY, gm.fpMenu.GetComponent<UiRect>()!.AnchoredPosition.Y);
        // Deleting belongs to custom play and the rehearsal panel to free play, so entering one
        // menu must hide the other's control.
        Assert.False(gm.cpDeleteBtn!.SceneObject.IsActiveSelf);
        Assert.True(gm.rehearsalTogglePanel!.IsActiveSelf);

        // Opened from the title menu, free play goes back there.
        gm.ExitFreePlay();
        // The status changes at once on leaving, while the panel is hidden and the list emptied
        // only after the slide, which is why those checks follow Settle.
        Assert.Equal((GameStatus.TitleMenu, false), (gm.currGS, gm.inStory));
        m.Settle();
        Assert.False(gm.fpMenu.IsActiveSelf);
        Assert.Empty(gm.fpBtnList);

        // Opened from the story, it goes back to the campus.
        gm.inStory = true;
        m.EnterFreePlay();
        gm.ExitFreePlay();
        Assert.Equal((GameStatus.StoryMode, true), (gm.currGS, gm.inStory));
        m.Settle();
        Assert.False(gm.fpMenu.IsActiveSelf);

        // Cleared again, or leaving custom play would be judged as if it had been opened from the
        // story.
        gm.inStory = false;
        m.EnterCustomPlay();
        Assert.Equal(GameStatus.CustomPlayMenu, gm.currGS);
        Assert.True(gm.cpMenu!.IsActiveSelf);
        Assert.True(gm.cpDeleteBtn.SceneObject.IsActiveSelf);
        Assert.False(gm.rehearsalTogglePanel.IsActiveSelf);
        gm.ExitFreePlay();
        Assert.Equal(GameStatus.TitleMenu, gm.currGS);
        m.Settle();
        Assert.False(gm.cpMenu.IsActiveSelf);
    }

    [Fact]
    public void Entering_resets_the_shared_controls()
    {
        using var m = new MenuKit();
        var gm = m.Gm;
        m.EnterFreePlay();
        // Moves each shared control off its starting value, so that a reset forgotten on entering
        // shows up below.
        gm.SetDifficultyInChamber(1);
        gm.SetRehearsalMode(true);
        gm.SetTempoMul(13f);
        gm.SetMetronomeType(-1);
        gm.ToggleRehearsalAutoRhythm(true);
        gm.ExitFreePlay();
        m.Settle();
        m.EnterFreePlay();
        // 0.8 is the tempo factor of slider step 8, the starting position, so rehearsal does not
        // begin at full speed.
        Assert.Equal((0, 1, false, 0.8f, 0, false), (gm.menuDifficulty, gm.fpCurrChar, gm.rehearsalOn, gm.rehearsalTempoMul, gm.menuMnType, gm.rehearsalAutoRhythm));
        // The fields alone are not enough: panel, toggle and difficulty tab must show the reset
        // values too.
        Assert.False(gm.rehearsalOptionPanel!.IsActiveSelf);
        Assert.False(gm.autoRhythmToggle!.IsOn);
        Assert.Equal(0, gm.fpDifficultyTabSwitch!.currTabNum);
    }
}
