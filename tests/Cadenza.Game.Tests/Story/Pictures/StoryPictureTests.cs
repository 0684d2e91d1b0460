/*
 * Drives the picture side of StoryManager in the running Main scene: room backgrounds with their
 * loot, event pictures with fades, layered pictures and videos. Most tests call a Switch or
 * Initialize method directly, step the host for part of a duration, and compare what is alive,
 * active or opaque at that moment. Three codes name a picture, as in EBI_2-0-1 for area 2, room 0,
 * variation 1, and a negative first code clears what is shown. Two tests go through the title menu
 * and the story map by clicks instead, to check that the same calls are reached in play.
 */
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Scenes;
using Cadenza.Game.Tests.Shell;

namespace Cadenza.Game.Tests.Story.Pictures;

/// <summary>Backgrounds, loot, event pictures, layered pictures and videos in the Main scene, with its shipped templates and art.</summary>
[Collection("Engine")]
public sealed class StoryPictureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own
    /// scene, and Dispose ends it.
    /// </summary>
    private readonly MainSceneKit _kit = new();

    private StoryManager Sm => StoryManager.sManager!;

    private HeadlessHost Host => _kit.Host;

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Both tables are emptied first, then filled from slot 0 on. A slot whose area is 0 counts as
    /// empty, so calling this without arguments clears all loot.
    /// </summary>
    private void Slots(params (int Area, int Room)[] filled)
    {
        Array.Clear(Sm.lootAreaCode);
        Array.Clear(Sm.lootRoomCode);
        for (int k = 0; k < filled.Length; k++)
        {
            (Sm.lootAreaCode[k], Sm.lootRoomCode[k]) = filled[k];
        }
    }

    /// <summary>
    /// Counts only entries whose object still exists, because loot that was clicked away can leave
    /// its entry in the list.
    /// </summary>
    private int LootShown => Sm.lootOnScreen.Count(l => l.Exists());

    [Fact]
    public void The_loot_slots_exist_empty_from_the_first_frame_and_the_shipped_pictures_resolve()
    {
        Assert.Equal(StoryPictures.lootMaxCount, Sm.lootAreaCode.Length);
        Assert.Equal(new int[StoryPictures.lootMaxCount], Sm.lootAreaCode);
        foreach (var code in StoryPictures.plainEventPictures.Append(StoryPictures.layeredEventPicture))
        {
            Assert.NotNull(Content.Load<SceneObject>(StoryManager.EcgPathPrefix + code));
        }
        // Each of the areas 1 to 5 needs a picture for rooms 0 and 1 in variation 0.
        for (int area = 1; area <= 5; area++)
        {
            for (int room = 0; room < 2; room++)
            {
                Assert.NotNull(Content.Load<Sprite>($"{StoryManager.EbiPathPrefix}{area}-{room}-0"));
            }
        }
        foreach (var clip in StoryPictures.videoClips)
        {
            Assert.True(File.Exists(Content.FullPath(clip)), clip);
        }
    }

    public static TheoryData<(int, int)[], int, int, bool, int> LootTable => new()
    {
        // slots, area, room, showLoot, loot placed
        { new[] { (1, 0), (1, 0), (2, 0) }, 1, 0, true, 2 },
        { new[] { (1, 0), (1, 0), (2, 0) }, 2, 0, true, 1 },
        { new[] { (1, 0), (1, 0), (2, 0) }, 1, 1, true, 0 },
        { new[] { (1, 0), (1, 0), (2, 0) }, 1, 0, false, 0 },
        // Area 0 is the empty-slot mark: the campus of area 0 shows no loot for empty slots.
        { new[] { (3, 0) }, 0, 0, true, 0 },
        { Array.Empty<(int, int)>(), 0, 0, true, 0 },
    };

    [Theory]
    [MemberData(nameof(LootTable))]
    public void Loot_is_placed_once_per_slot_of_the_area_and_room_shown_inside_a_loot_area((int, int)[] slots, int area, int room,
        bool showLoot, int expected)
    {
        Slots(slots);
        // Loot is shown in room 1-0 first, so the switch under test must also remove it. With the
        // first table, two pieces are placed here, and going on to area 2 has to leave one, not
        // three.
        Sm.SwitchEbi(1, 0, 0, true);
        Sm.SwitchEbi(area, room, 0, showLoot);
        Host.Step();
        Assert.Equal(expected, LootShown);
        Assert.Equal(expected, Sm.lootOnScreen.Count);
        foreach (var loot in Sm.lootOnScreen)
        {
            var bounds = loot!.Parent!.GetComponent<UiRect>()!.Rect;
            var p = loot.Transform.LocalPosition;
            // The position is local to the parent, so it can be compared directly with the
            // parent's own rectangle.
            Assert.InRange(p.X, bounds.X, bounds.X + bounds.Width);
            Assert.InRange(p.Y, bounds.Y, bounds.Y + bounds.Height);
            Assert.Contains(loot.Parent, Sm.lootContainer);
        }
    }

    [Fact]
    public void Random_loot_places_use_areas_one_to_five_inclusive_and_a_full_table_logs()
    {
        var seen = new HashSet<int>();
        // If the draw is even, 200 runs miss one of five areas with a chance far below one in a
        // billion, so the set can be compared exactly.
        for (int run = 0; run < 200; run++)
        {
            Slots();
            Sm.AddRandomLootLocationCode();
            seen.Add(Sm.lootAreaCode[0]);
            // One call fills just the first free slot, with room 0, and leaves the next slot
            // empty.
            Assert.Equal((0, 0), (Sm.lootRoomCode[0], Sm.lootAreaCode[1]));
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, seen.Order());
        // Slot 0 is still filled from the last run above, so one call for each further slot fills
        // the table.
        for (int k = 1; k < Sm.lootAreaCode.Length; k++)
        {
            Sm.AddRandomLootLocationCode();
        }
        var before = Sm.lootAreaCode.ToArray();
        Sm.AddRandomLootLocationCode();
        Assert.Contains("Loot location code array is full.", Log.Texts);
        Assert.Equal(before, Sm.lootAreaCode);
    }

    /// <summary>From the title through the title menu onto the story map, by clicks.</summary>
    private void IntoStoryMap()
    {
        var gm = GeneralManager.gManager!;
        // Set before the title menu opens, so the clicks below run with this flag off.
        _kit.Dm.ftue = false;
        gm.EnableTitleMenu(0);
        Host.StepSeconds(1);
        foreach (var b in new[] { "Top/Menu_Story", "Story/Menu_Story" })
        {
            Host.Click(_kit.TitleMenuButton(b));
            Host.StepSeconds(1);
        }
        // The map is ready only after the swipe has come in, stayed and gone out, so all three
        // durations are added.
        Host.StepSeconds(gm.fstSwipeInDur + gm.fstSwipeStayDur + gm.fstSwipeOutDur + 0.2);
        Assert.Equal(GeneralManager.GameStatus.StoryMode, gm.currGS);
    }

    [Fact]
    public void A_player_enters_a_room_by_its_door_clicks_the_loot_away_and_finds_it_again_next_time()
    {
        IntoStoryMap();
        // The slots are set before the door is clicked, because loot is placed when the room's
        // background is switched in.
        Slots((1, 0));
        var door = GeneralManager.gManager!.campusMap!.Find("Practice Rooms/Rooms Door")!;
        Host.Click(door);
        Host.Step(3);
        Assert.Equal(("Art/EBI/EBI_1-0-0.png", true), (Sm.ebiContainerImage!.Texture, Sm.ebiContainerImage.SceneObject.IsActiveInTree));
        var loot = Sm.lootOnScreen.Single()!;
        Host.Click(loot);
        Host.Step();
        Assert.Contains("Obtained this loot", Log.Texts);
        Assert.False(loot.IsAlive);
        // Clicking destroys the object on screen but leaves the slot's codes alone, which is why
        // the loot is back on the next visit.
        Assert.Equal((1, 0), (Sm.lootAreaCode[0], Sm.lootRoomCode[0]));

        // The next room has none; back to the map, and in again: the loot is there again.
        Host.Click(Sm.ebiContainerImage.SceneObject.Find("Next Room")!);
        Host.Step();
        Assert.Equal((1, 1, 0), (Sm.currAreaCode, Sm.currRoomCode, LootShown));
        Host.Click(Sm.ebiContainerImage.SceneObject.Find("To Campus")!);
        Host.Step();
        Assert.False(Sm.ebiContainerImage.SceneObject.IsActiveSelf);
        Host.Click(door);
        Host.Step();
        Assert.Equal(1, LootShown);
    }

    [Fact]
    public void The_audition_shows_its_background_then_the_curtain_video_then_its_event_picture()
    {
        // The progress is written before the map is entered, so that the button for movement 1 is
        // there to be clicked later.
        var page = _kit.Dm.storySaveDataSyms[0]!;
        page.isUnlockedSym = page.isPlayedUnlockAnim = true;
        page.movementStatus[0] = 3;
        page.movementStatus[1] = 1;
        IntoStoryMap();
        Host.Click(_kit.Ui("Story Canvas/Chapters Button"));
        Host.StepSeconds(1.5);
        Host.Click(Sm.movementBtnList.Single(b => b.GetComponent<ChapterButtonControl>()!.mmtNum == 1));
        Host.Step();
        Assert.Equal(("Art/EBI/EBI_2-0-0.png", true), (Sm.ebiContainerImage!.Texture, Sm.ebiContainerImage.SceneObject.IsActiveInTree));
        var dialogue = GeneralManager.gManager!.storyCanvas!.Find("Dialogue")!.GetComponent<DialoguePanel>()!;
        // The video comes after two lines of dialogue, and each has to appear before its box can
        // be clicked.
        for (int i = 0; i < 2; i++)
        {
            Assert.True(Host.StepUntil(() => dialogue.IsShowingLine, 60), $"line {i}");
            Host.Click(dialogue.box!);
            Host.Step();
        }
        var video = Sm.currVp!;
        Assert.Equal("VP_0", video.SceneObject.Name);
        Assert.InRange(video.Length, 5.9, 6.1);
        Assert.False(dialogue.IsShowingLine);
        // The video lasts about 6 s, so the step limit leaves some slack; the next line may show
        // only once it is gone.
        Assert.True(Host.StepUntil(() => !video.IsAlive, 60 * 7));
        Assert.True(Host.StepUntil(() => dialogue.IsShowingLine, 60));
        Assert.Equal("ECG_1-0-0", Sm.currEcgCg!.SceneObject.Name);
    }

    [Fact]
    public void The_background_shows_the_picture_of_its_codes_hides_for_a_negative_area_and_stays_empty_for_a_missing_one()
    {
        var image = Sm.ebiContainerImage!;
        Sm.SwitchEbi(2, 0, 1, false);
        Assert.Equal(("Art/EBI/EBI_2-0-1.png", true), (image.Texture, image.SceneObject.IsActiveSelf));
        Assert.Equal((2, 0, 1), (Sm.currAreaCode, Sm.currRoomCode, Sm.currVariationCode));
        // A missing picture leaves the image object active, but with no texture and alpha 0, so no
        // blank rectangle covers the scene. A negative area deactivates the object itself.
        Sm.SwitchEbi(9, 9, 9, false);
        Assert.Equal((null, true, 0f), (image.Texture, image.SceneObject.IsActiveSelf, image.Color.A));
        Sm.SwitchEbi(-1, 0, 0, false);
        Assert.Equal((null, false), (image.Texture, image.SceneObject.IsActiveSelf));
    }

    // ---- event pictures ----

    [Fact]
    public void Without_a_fade_the_picture_is_replaced_within_the_frame()
    {
        // A fade of 0 finishes inside the call: with no step in between, the old picture is
        // already destroyed and the new one opaque.
        Sm.SwitchEcg(1, 0, 0, 0f);
        var first = Sm.currEcgCg!;
        Sm.SwitchEcg(2, 0, 0, 0f);
        Assert.False(first.IsAlive);
        Assert.Equal((1f, "ECG_2-0-0"), (Sm.currEcgCg!.Alpha, Sm.currEcgCg.SceneObject.Name));
        Assert.Null(Sm.prevEcgCg);
    }

    [Fact]
    public void Clearing_with_a_fade_keeps_the_old_picture_whole_for_the_fade_and_then_removes_it()
    {
        Sm.SwitchEcg(1, 0, 0, 0f);
        var old = Sm.currEcgCg!;
        Sm.SwitchEcg(-1, 0, 0, 2f);
        Assert.Null(Sm.currEcgCg);
        // The old picture does not fade out. At 1.9 of 2 s its alpha is still 1, and it is removed
        // in one go when the time is up.
        Host.StepSeconds(1.9);
        Assert.True(old.IsAlive);
        Assert.Equal(1f, old.Alpha);
        Host.StepSeconds(0.2);
        Assert.False(old.IsAlive);
        Assert.False(Sm.ecgFading);
    }

    [Fact]
    public void A_fade_in_follows_smooth_step_over_the_previous_picture()
    {
        Sm.SwitchEcg(1, 0, 0, 0f);
        var old = Sm.currEcgCg!;
        Sm.SwitchEcg(2, 0, 0, 1f);
        // The new picture starts transparent on top of the old one, which stays alive until the
        // fade is complete. Smooth step at half time gives 3 * 0.25 - 2 * 0.125 = 0.5.
        Assert.Equal(0f, Sm.currEcgCg!.Alpha);
        Host.StepSeconds(0.5);
        Assert.InRange(Sm.currEcgCg.Alpha, 0.45f, 0.55f);
        Assert.True(old.IsAlive);
        Host.StepSeconds(0.6);
        Assert.Equal(1f, Sm.currEcgCg.Alpha);
        Assert.False(old.IsAlive);
    }

    [Fact]
    public void A_second_switch_during_a_fade_removes_the_older_previous_picture_at_once()
    {
        Sm.SwitchEcg(1, 0, 0, 0f);
        var oldest = Sm.currEcgCg!;
        Sm.SwitchEcg(2, 0, 0, 1f);
        var fading = Sm.currEcgCg!;
        Host.StepSeconds(0.3);
        // Only one previous picture is kept. The half-faded second picture becomes the previous
        // one, so the first has to go at once or it would be left behind in the container.
        Sm.SwitchEcg(3, 0, 0, 1f);
        Assert.False(oldest.IsAlive);
        Assert.Same(fading, Sm.prevEcgCg);
        Host.StepSeconds(1.1);
        Assert.False(fading.IsAlive);
        Assert.Single(Sm.ecgContainer!.Children, c => c.IsAlive);
    }

    [Fact]
    public void A_negative_fade_length_switches_at_once()
    {
        Sm.SwitchEcg(1, 0, 0, 0f);
        var old = Sm.currEcgCg!;
        // A negative length acts like 0: no fade is started and no step is needed.
        Sm.SwitchEcg(2, 0, 0, -3f);
        Assert.False(old.IsAlive);
        Assert.False(Sm.ecgFading);
        Assert.Equal(1f, Sm.currEcgCg!.Alpha);
    }

    [Fact]
    public void A_missing_event_picture_or_video_changes_nothing_shown()
    {
        Sm.SwitchEcg(1, 0, 0, 0f);
        var shown = Sm.currEcgCg;
        // Unlike a missing background, a missing event picture keeps the one on screen; only a
        // negative code clears it.
        Sm.SwitchEcg(7, 7, 7, 0f);
        Assert.Same(shown, Sm.currEcgCg);
        Assert.True(shown!.IsAlive);
        Assert.Contains("Resource not found: Prefabs/EventCG/ECG_7-7-7", Log.Texts);

        Sm.InitializeVideoPlayer(0);
        var video = Sm.currVp;
        // No clip exists for 42, and the running video must survive the failed request.
        Sm.InitializeVideoPlayer(42);
        Assert.Same(video, Sm.currVp);
        Assert.True(video!.IsAlive);
    }

    // ---- layered picture ----

    private MultiLayerEcgControl Layered()
    {
        // The story canvas shows, as on the story map.
        for (var o = GeneralManager.gManager!.storyCanvas; o is not null; o = o.Parent)
        {
            // Each parent is switched on as well, since an object under an inactive parent is not
            // active in the tree.
            o.SetActive(true);
        }
        Sm.SwitchEcg(2, 1, 0, 0f);
        Host.Step();
        return Sm.currEcgCg!.GetComponent<MultiLayerEcgControl>()!;
    }

    private static Image Variation(MultiLayerEcgControl m, int layer, int v) => m.layer[layer].variation[v]!.GetComponent<Image>()!;

    [Fact]
    public void A_layer_cross_fades_and_a_switch_to_none_fades_out_or_goes_at_once()
    {
        var m = Layered();
        Assert.Equal(3, m.layer.Length);
        Assert.Equal(new[] { 0, 0, 0 }, m.currVarIndex);
        Sm.SwitchEcgLayer(1, 1, 0.5f);
        // Half of the 0.5 s fade has passed, so both images are near alpha 0.5. Once it ends, the
        // old image is also deactivated, not just transparent.
        Host.StepSeconds(0.25);
        Assert.InRange(Variation(m, 1, 1).Color.A, 0.4f, 0.6f);
        Assert.InRange(Variation(m, 1, 0).Color.A, 0.4f, 0.6f);
        Host.StepSeconds(0.35);
        Assert.Equal((1f, true, false), (Variation(m, 1, 1).Color.A, Variation(m, 1, 1).SceneObject.IsActiveSelf, Variation(m, 1, 0).SceneObject.IsActiveSelf));

        // Index -1 means no image for the layer: with a fade the image stays active until the end,
        // and with a length of 0 it is gone within the call.
        Sm.SwitchEcgLayer(1, -1, 0.5f);
        Host.StepSeconds(0.3);
        Assert.True(Variation(m, 1, 1).SceneObject.IsActiveSelf);
        Host.StepSeconds(0.3);
        Assert.False(Variation(m, 1, 1).SceneObject.IsActiveSelf);
        Assert.Equal(-1, m.currVarIndex[1]);

        Sm.SwitchEcgLayer(2, -1, 0f);
        Assert.Equal((false, 0f), (Variation(m, 2, 0).SceneObject.IsActiveSelf, Variation(m, 2, 0).Color.A));
    }

    [Fact]
    public void Switching_a_layer_back_mid_fade_stops_the_earlier_fades_so_the_layer_keeps_its_image()
    {
        var m = Layered();
        Sm.SwitchEcgLayer(0, 1, 1f);
        Host.StepSeconds(0.3);
        Sm.SwitchEcgLayer(0, 0, 1f);
        // The first fade would have ended 0.7 s into this wait and switched image 0 off. The wait
        // outlasts both fades, so one left running would be caught.
        Host.StepSeconds(1.5);
        Assert.Equal((true, 1f), (Variation(m, 0, 0).SceneObject.IsActiveSelf, Variation(m, 0, 0).Color.A));
        Assert.False(Variation(m, 0, 1).SceneObject.IsActiveSelf);
        Assert.Equal(0, m.currVarIndex[0]);
    }

    [Fact]
    public void A_layer_switch_without_a_layered_picture_logs_and_changes_nothing()
    {
        // Two cases lead to the same message: first a plain picture without layers is shown, then
        // no picture at all.
        Sm.SwitchEcg(1, 0, 0, 0f);
        Sm.SwitchEcgLayer(0, 1, 0f);
        Sm.SwitchEcg(-1, 0, 0, 0f);
        Sm.SwitchEcgLayer(0, 1, 0f);
        Assert.Equal(2, Log.Texts.Count(t => t == "Cannot find MultiLayerControl"));
    }

    /// <summary>
    /// The rows fit an offset of -camera * z * 2.7 / size. For the second row that is -1 * 1 * 2.7
    /// / 10.8 = -0.25, and a depth of 0 keeps the layer in place.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 5.4f, 2f, -2f, 0f)]
    [InlineData(0f, 1f, 10.8f, 1f, 0f, -0.25f)]
    [InlineData(-4f, 2f, 5.4f, 0.5f, 1f, -0.5f)]
    [InlineData(3f, 3f, 5.4f, 0f, 0f, 0f)]
    public void A_layer_moves_against_the_camera_by_its_depth(float cx, float cy, float size, float z, float dx, float dy)
    {
        var m = Layered();
        var layer = m.SceneObject.Find("Layer 0")!.GetComponent<EcgLayerMovingControl>()!;
        layer.zFactor = z;
        Host.Step();
        // Read after a step, so the layer has already recorded the place its offsets are measured
        // from.
        var origin = layer.oriPos;
        var cam = GeneralManager.gManager!.mainCamera!;
        cam.Transform.Position = new Vector3(cx, cy, cam.Transform.Position.Z);
        cam.Size = size;
        // The story canvas follows the camera in the late phase; the layer takes its place again on the next frame.
        Host.Step(2);
        var moved = layer.Transform.Position - origin;
        Assert.Equal(dx, moved.X, 4);
        Assert.Equal(dy, moved.Y, 4);
    }

    // ---- videos ----

    [Fact]
    public void A_later_video_is_not_removed_by_the_countdown_of_the_one_it_replaced()
    {
        Sm.InitializeVideoPlayer(0);
        var first = Sm.currVp!;
        Assert.InRange(first.Length, 5.9, 6.1);
        Host.StepSeconds(3);
        Sm.InitializeVideoPlayer(1);
        var second = Sm.currVp!;
        Host.Step();
        Assert.False(first.IsAlive);
        Assert.InRange(second.Length, 6.9, 7.1);
        // The first video began 6.5 s ago, so its 6 s countdown would have run out by now, while
        // the second has played just 3.5 of its 7 s.
        Host.StepSeconds(3.5);
        Assert.True(second.IsAlive);
        Assert.Same(second, Sm.currVp);
        Host.StepSeconds(second.Length - 3.5 + 0.1);
        Assert.False(second.IsAlive);
        Assert.Null(Sm.currVp);
    }

    [Fact]
    public void Clearing_a_video_ends_its_countdown_with_it()
    {
        Sm.InitializeVideoPlayer(0);
        var vp = Sm.currVp!;
        Host.StepSeconds(1);
        Sm.ClearVideoPlayer();
        Host.Step();
        Assert.False(vp.IsAlive);
        Sm.InitializeVideoPlayer(1);
        var next = Sm.currVp!;
        // The cleared video had about 5 s left, so a countdown still running would have removed
        // the new one within these 5.5 s.
        Host.StepSeconds(5.5);
        Assert.True(next.IsAlive);
    }

    [Fact]
    public void Without_ffmpeg_a_video_shows_nothing_yet_holds_for_its_length_and_then_goes()
    {
        var tools = FfmpegTools.Default;
        // The message about the missing decoder is reported once, so the report is reset to make
        // it appear here whatever ran before.
        FfmpegTools.ResetMissingReport();
        FfmpegTools.Default = new FfmpegTools("/nonexistent/ffmpeg", "/nonexistent/ffprobe");
        try
        {
            Sm.InitializeVideoPlayer(0);
            var vp = Sm.currVp!;
            // The length is still known without the tools, so the story waits as long as it would
            // with a visible video.
            Assert.InRange(vp.Length, 5.9, 6.1);
            Host.StepSeconds(5.5);
            Assert.True(vp.IsAlive);
            Assert.Null(vp.TextureKey);
            Assert.False(vp.Screen!.IsActiveSelf);
            Host.StepSeconds(0.7);
            Assert.False(vp.IsAlive);
            Assert.Single(Log.Texts, t => t.StartsWith("Video decoder not found", StringComparison.Ordinal));
        }
        finally
        {
            // Default is static and shared by later tests, so it is put back even when a check
            // above fails.
            FfmpegTools.Default = tools;
        }
    }

    [Fact]
    public void The_shell_clears_the_background_and_the_picture_when_the_curtains_close_on_the_way_back_to_the_campus()
    {
        var gm = GeneralManager.gManager!;
        Sm.SwitchEbi(3, 0, 0, false);
        Sm.SwitchEcg(1, 0, 0, 0f);
        var picture = Sm.currEcgCg!;
        gm.inStory = true;
        gm.SetGameStatus(GeneralManager.GameStatus.StoryMode);
        // The step is called directly instead of playing a performance to its end, with the story
        // flag and status it works under set just before.
        gm.PerformanceRoadStayActions();
        Host.Step();
        Assert.False(Sm.ebiContainerImage!.SceneObject.IsActiveSelf);
        Assert.Equal(-1, Sm.currAreaCode);
        Assert.False(picture.IsAlive);
        Assert.Null(Sm.currEcgCg);
    }
}
