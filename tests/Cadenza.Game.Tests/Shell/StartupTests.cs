/*
 * Checks what the main scene looks like after loading, for a new player, a returning player and a
 * restart over the same save. The folder passed to a kit decides which start is seen: without one
 * the game opens on the first-time menu, with a returning player's save on the title screen. Other
 * tests cover the first-time start button, a second manager in a later scene, the camera borders,
 * the story variables, and a manager running without its scene. Most assertions follow the load
 * directly; where a fade or a cover is involved, the host is stepped for that duration first.
 */
using System.Collections;
using Cadenza.Engine;
using Cadenza.Game.Platform;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Shell;

[Collection("Engine")]
public sealed class StartupTests
{
    [Fact]
    public void A_new_player_gets_the_first_time_menu()
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        var kb = KeyboardControl.kbControl!;
        Assert.Equal(GameStatus.FtueSettings, gm.currGS);
        Assert.True(Cursor.Visible);
        Assert.False(gm.kbPlayable);
        Assert.True(gm.ftueMenu!.IsActiveSelf);
        // The keyboard waits off screen, its samples not yet read.
        Assert.False(kb.kbMovingIn || kb.kbOnScreen || kb.kbPlayable);
        // The sample load is still pending for a new player. For a returning player it is already
        // null, with the keys filled and the keyboard moving in.
        Assert.NotNull(kb.loadSamples);
        Assert.Equal(240, GameClock.TargetFrameRate);
        Assert.Equal(1, gm.currPlatform);
        Assert.False(gm.currStarsBg.Exists());
        Assert.Null(MusicManager.Instance!.CurrentMusic);
        Assert.Equal("English", gm.currLangTextInFtue!.Value);
        Assert.Equal(AppInfo.Version, gm.versionText!.Value);
        Assert.Equal(0, kit.Dm.currLangIndex);
    }

    [Fact]
    public void A_returning_player_gets_the_title_with_the_saved_money()
    {
        using var folder = new SharedDataFolder();
        folder.MakeReturningPlayer(4321);
        using var kit = new MainSceneKit(folder.Path);
        var gm = kit.Gm;
        var kb = KeyboardControl.kbControl!;
        Assert.Equal(GameStatus.TitleScreen, gm.currGS);
        Assert.False(Cursor.Visible);
        Assert.True(gm.kbPlayable);
        Assert.False(gm.ftueMenu!.IsActiveSelf);
        Assert.True(kb.kbMovingIn && kb.kbPlayable);
        Assert.Null(kb.loadSamples);
        Assert.NotNull(kb.pianoWhite[14]);
        Assert.Equal(4321, kit.Dm.money);
        Assert.Equal("4321", kit.Label("Top Bar/Money/Money Text").Value);
        Assert.Equal("Audio/Music/Title", MusicManager.Instance!.CurrentMusic);
        Assert.True(gm.currStarsBg.Exists());
        // The star background hangs under the title screen's group and exists only there; the new
        // player's start has none.
        Assert.Same(gm.tsBgGroup, gm.currStarsBg!.Parent);
        // The title texts fade in over their duration.
        kit.Host.StepSeconds(gm.tsTextGroupFadeDuration + 0.05);
        Assert.Equal(1f, kit.Ui("Title Texts").GetComponent<UiGroup>()!.Alpha);
        Assert.False(kit.Ui("Screen Cover").IsActiveSelf);
    }

    [Fact]
    public void The_first_time_start_button_covers_the_screen_into_the_first_story_and_keeps_the_language()
    {
        using var kit = new MainSceneKit();
        kit.Host.StepSeconds(0.6);
        kit.Host.Click(kit.Ui("Ftue Menu/Next Language"));
        kit.Host.Click(kit.Ui("Ftue Menu/Start"));
        // Pressing Next Language once moves the index from 0 to 1. The start button must not reset
        // it, and the save file must exist by now.
        Assert.Equal(1, kit.Dm.currLangIndex);
        Assert.True(File.Exists(kit.Dm.SavePath));
        kit.Host.StepSeconds(kit.Gm.fstFadeInDuration + 0.1);
        Assert.Equal((GameStatus.StoryMode, true), (kit.Gm.currGS, kit.Gm.inStory));
        Assert.False(kit.Gm.ftueMenu!.IsActiveSelf);
        Assert.True(kit.Gm.storyCanvas!.IsActiveSelf);
        // The first movement runs until its end, which ends the first-time steps.
        Assert.True(kit.Dm.ftue);
    }

    [Fact]
    public void Progress_and_volumes_survive_a_restart()
    {
        using var folder = new SharedDataFolder();
        using (var first = new MainSceneKit(folder.Path))
        {
            first.Gm.bgmSlider!.Value = 0.5f;
            first.Dm.AdjustMoney(250);
            Assert.Equal("250", first.Label("Top Bar/Money/Money Text").Value);
            // Changing the money saves at once, and the disc animation fires once for that save.
            Assert.Equal(1, first.Dm.savingDiscAnim!.FireCount);
        }
        // The first kit is disposed by now, so the folder is the only way the money and the slider
        // value can arrive here. The mixer is checked too, as a restored slider must also be
        // applied.
        using var second = new MainSceneKit(folder.Path);
        Assert.Equal("250", second.Label("Top Bar/Money/Money Text").Value);
        Assert.Equal(0.5f, second.Gm.bgmSlider!.Value);
        Assert.Equal("-6", second.Gm.bgmFaderText!.Value);
        Assert.True(AudioMixer.GetParameter("BgmVol", out float db));
        Assert.Equal(-6.0206f, db, 3);
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_removes_itself()
    {
        using var kit = new MainSceneKit();
        var first = kit.Gm;
        GeneralManager? second = null;
        // Loading the scene runs the Later routine, which hands its new manager out through the
        // callback so that it can be inspected after it has removed itself.
        SceneManager.Register("Later", _ => Later(g => second = g));
        Assert.True(kit.Host.Load("Later"));
        kit.Host.Step();
        // The first manager has to outlive the scene change and stay the static instance. The
        // newcomer goes together with its scene object, not just as a component.
        Assert.Same(first, GeneralManager.gManager);
        Assert.True(first.IsAlive);
        Assert.NotNull(second);
        Assert.False(second!.IsAlive);
        Assert.False(second.SceneObject.IsAlive);
    }

    /// <summary>
    /// Builds a minimal scene in a single pass. The yield break only makes the method an iterator,
    /// so there is no frame to wait for, and the translator is in place before the manager is
    /// added.
    /// </summary>
    private static IEnumerable Later(Action<GeneralManager> made)
    {
        var obj = new SceneObject("GeneralManager");
        SceneObject.Create<TranslationEngine>("CsvTranslator", obj);
        made(obj.AddComponent<GeneralManager>());
        yield break;
    }

    [Fact]
    public void Camera_borders_follow_position_size_and_aspect()
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        // The camera's size is half the visible height, and half the width is that times 16/9: 5.4
        // * 16/9 = 9.6. Below, a size of 7.2 gives 12.8, so at X 1 the left border is -11.8, and
        // at Y -2 the top is 5.2 and the bottom -9.2.
        Assert.Equal((-9.6f, 9.6f, 5.4f, -5.4f), (gm.cameraBorderLeft, gm.cameraBorderRight, gm.cameraBorderTop, gm.cameraBorderBottom));
        gm.mainCamera!.Transform.Position = new System.Numerics.Vector3(1f, -2f, 0f);
        gm.mainCamera.Size = 7.2f;
        // The borders are not recomputed by moving or resizing the camera here; this call brings
        // them up to date.
        gm.SetCameraBorders();
        Assert.Equal(1f - 12.8f, gm.cameraBorderLeft, 4);
        Assert.Equal(1f + 12.8f, gm.cameraBorderRight, 4);
        Assert.Equal((5.2f, -9.2f), (gm.cameraBorderTop, gm.cameraBorderBottom));
    }

    [Fact]
    public void Start_up_sets_the_story_variables_and_the_skip_rule()
    {
        // The predicate set before the load answers false, so a true ShouldSkip at the end shows
        // that it no longer decides once the start-up has run.
        using var kit = new MainSceneKit(beforeLoad: () => DialogueSkip.Predicate = () => false);
        var sm = StoryManager.sManager!;
        Assert.Equal(1, sm.centralBuildingFc!.GetIntegerVariable("currPlatform"));
        Assert.Equal(DataManager.dManager!.ftue, sm.MainStoryFlowchart(0, 0)!.GetBooleanVariable("ftue"));
        DialogueSkip.Enabled = true;
        Assert.True(DialogueSkip.ShouldSkip);
    }

    [Fact]
    public void Missing_receivers_and_references_are_skipped()
    {
        // Only the manager itself is built here, with no main scene, so its menus, texts and
        // backgrounds are unset. The calls below pass by not throwing, and the star background
        // stays null.
        using var host = new HeadlessHost();
        Cadenza.Game.Scenes.GameStartup.Install(host);
        var gm = host.Build(() => new SceneObject("GeneralManager").AddComponent<GeneralManager>());
        host.Step();
        Assert.Equal(GameStatus.FtueSettings, gm.currGS);
        gm.ClearStarBg();
        gm.InitializeStarBg();
        gm.NextLanguage();
        gm.SetMelodyGroupVolume(0.5f);
        Assert.Null(gm.currStarsBg);
    }
}
