/*
 * Checks how the editor's playback ties together the audio source, the game status, the playback
 * slider and the scrolling roll. TimelineRig wires a slider and time texts to the editor, with the
 * slider's value being a sample position. Most cases start playback through PlayCustomAccompanist,
 * step the host for a known time and compare the source with the status and the slider. The others
 * cover the time format, volume fades, clearing the editor and the start key. A test that changes
 * a piece point calls UpdatePlaybackSliderAndTotalTimeText afterwards so that the slider's range
 * follows.
 */
using Cadenza.Engine;
using Cadenza.Game.Scenes;

namespace Cadenza.Game.Tests.Editor;

[Collection("Engine")]
public sealed class PlaybackTests
{
    private static GeneralManager.GameStatus Status(EditorRig rig) => rig.Gm.currGS;

    /// <summary>A rig whose editor has the timeline's slider and time texts, the slider spanning the clip.</summary>
    private static EditorRig TimelineRig(int clipSamples = EditorRig.Rate * 3)
    {
        var rig = new EditorRig(clipSamples);
        rig.Host.Build(() =>
        {
            var em = rig.Em;
            em.playbackSlider = new SceneObject("Slider").AddComponent<Slider>();
            em.playbackSlider.WholeNumbers = true;
            // Moving the slider, by hand or by playback, is what moves the roll and refreshes the
            // time text. The handlers are attached before GetCaInfo, so changes it makes to the
            // slider reach them too.
            em.playbackSlider.Changed.Add(_ => em.UpdateSectionMasterPosition());
            em.playbackSlider.Changed.Add(_ => em.UpdateClipCurrTimeText());
            em.clipCurrTimeText = new SceneObject("Curr").AddComponent<Text>();
            em.clipTotalTimeText = new SceneObject("Total").AddComponent<Text>();
            em.clipCurrSamplePosText = new SceneObject("Pos").AddComponent<Text>();
            em.GetCaInfo();
        });
        return rig;
    }

    [Fact]
    public void Play_toggles_between_editing_and_playing_and_the_roll_follows_the_clip()
    {
        using var rig = TimelineRig();
        rig.Host.Build(() => rig.Em.PlayCustomAccompanist());
        Assert.True(rig.As.IsPlaying);
        Assert.Equal(GeneralManager.GameStatus.EditorPlaying, Status(rig));

        rig.Host.StepSeconds(0.5);
        int p = rig.As.SamplePosition;
        // Half a second is 22050 samples, and the slider may trail the source by one frame, about
        // 735 samples, hence the 800.
        Assert.InRange(p, 21000, 23000);
        Assert.InRange(rig.Em.playbackSlider!.Value, p - 800, p);
        // The point of the playback position stays at world x −4.8.
        Assert.Equal(-4.8f, rig.Master.Transform.Position.X + rig.Master.LengthOfSamples((int)rig.Em.playbackSlider.Value), 3);

        rig.Host.Build(() => rig.Em.PlayCustomAccompanist());
        Assert.False(rig.As.IsPlaying);
        Assert.Equal(GeneralManager.GameStatus.EditorEditing, Status(rig));

        // The second play call stops the sound but does not rewind; the stop call puts source and
        // slider back to 0.
        rig.Host.Build(() => rig.Em.StopCustomAccompanist());
        Assert.Equal((0, 0f), (rig.As.SamplePosition, rig.Em.playbackSlider.Value));
    }

    public enum Ending { ClipRunsOut, StartWithoutClip, Stop }

    /// <summary>
    /// Three ways for sound to end or not to begin. In each one the status must be back at editing,
    /// since a status left at playing blocks the adding of notes.
    /// </summary>
    [Theory]
    [InlineData(Ending.ClipRunsOut)]
    [InlineData(Ending.StartWithoutClip)]
    [InlineData(Ending.Stop)]
    public void The_editor_never_stays_playing_with_nothing_playing(Ending ending)
    {
        // A half-second clip whose piece end is the clip's own end, as after an import.
        using var rig = TimelineRig(EditorRig.Rate / 2);
        if (ending == Ending.StartWithoutClip)
        {
            // Removing the clip makes the start fail, and the play call is then repeated, so the
            // status must hold after two presses as well as one.
            rig.As.Clip = null;
        }
        rig.Host.Build(() => rig.Em.PlayCustomAccompanist());
        if (ending == Ending.StartWithoutClip)
        {
            rig.Host.Build(() => rig.Em.PlayCustomAccompanist());
        }
        else if (ending == Ending.Stop)
        {
            // Stops at 0.2 s, before the half-second clip can run out by itself. The status check
            // in between proves that playback had really begun.
            rig.Host.StepSeconds(0.2);
            Assert.Equal(GeneralManager.GameStatus.EditorPlaying, Status(rig));
            rig.Host.Build(() => rig.Em.StopCustomAccompanist());
        }
        // Three times the clip's length, enough for the run-out case to end and be noticed.
        rig.Host.StepSeconds(1.5);

        Assert.False(rig.As.IsPlaying);
        Assert.Equal(GeneralManager.GameStatus.EditorEditing, Status(rig));
    }

    [Fact]
    public void In_a_performance_the_clip_plays_on_past_the_piece_end()
    {
        using var rig = TimelineRig();
        rig.Em.currPieceEndPoint = 20000;
        // The status is that of a performance, and the source is started directly. After 0.8 s it
        // is near sample 35280, well past the piece end of 20000, which therefore binds just the
        // editor's own playback.
        rig.Gm.currGS = GeneralManager.GameStatus.Playing;
        rig.Host.Build(() =>
        {
            rig.Em.UpdatePlaybackSliderAndTotalTimeText();
            rig.As.Play();
        });
        rig.Host.StepSeconds(0.8);
        Assert.True(rig.As.IsPlaying);
        Assert.True(rig.As.SamplePosition > 30000);
    }

    [Fact]
    public void Playing_past_the_piece_end_stops_the_clip_and_returns_to_editing()
    {
        using var rig = TimelineRig();
        rig.Em.currPieceEndPoint = 20000;
        rig.Host.Build(() =>
        {
            rig.Em.UpdatePlaybackSliderAndTotalTimeText();
            rig.Em.PlayCustomAccompanist();
        });
        // The piece end of 20000 is reached after about 0.45 s. The source is rewound to 0, but
        // the slider stays near the end, so the two differ on purpose here.
        rig.Host.StepSeconds(0.6);
        Assert.False(rig.As.IsPlaying);
        Assert.Equal(0, rig.As.SamplePosition);
        Assert.Equal(GeneralManager.GameStatus.EditorEditing, Status(rig));
        Assert.InRange(rig.Em.playbackSlider!.Value, 19000, 20000);
    }

    [Fact]
    public void A_position_before_the_piece_start_moves_to_the_start_on_the_next_frame()
    {
        using var rig = TimelineRig();
        rig.Em.currPieceStartPoint = 30000;
        rig.Host.Build(() =>
        {
            rig.Em.UpdatePlaybackSliderAndTotalTimeText();
            rig.Em.PlayCustomAccompanist();
        });
        // The source starts before the piece start and is moved there while frames run. Two frames
        // of playing add at most 1470 samples, which fits under 31500. The time text counts from
        // the piece start and so reads 0:00.
        rig.Host.Step();
        rig.Host.Step();
        Assert.InRange(rig.As.SamplePosition, 30000, 31500);
        Assert.Equal("0:00", rig.Em.clipCurrTimeText!.Value);
    }

    /// <summary>
    /// Seconds are cut, not rounded: 65.9 reads 1:05 just as 65.4 does. They are padded to two
    /// digits, and minutes are not.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(65.4f, "1:05")]
    [InlineData(65.9f, "1:05")]
    [InlineData(600f, "10:00")]
    public void Durations_read_in_minutes_and_whole_seconds(float seconds, string text) =>
        Assert.Equal(text, EditorManager.MinutesAndSeconds(seconds));

    [Fact]
    public void The_time_texts_count_from_the_piece_start()
    {
        using var rig = TimelineRig(EditorRig.Rate * 100);
        rig.Em.currPieceStartPoint = EditorRig.Rate;
        rig.Host.Build(() =>
        {
            rig.Em.UpdatePlaybackSliderAndTotalTimeText();
            // The slider stands 65.9 s after a piece start of 1 s, so the elapsed text reads 1:05.
            // The total is the 100 s clip less that first second, 1:39. The sample text is not
            // relative to the start: it shows the full position in the clip.
            rig.Em.playbackSlider!.Value = EditorRig.Rate + 65.9f * EditorRig.Rate;
        });
        Assert.Equal("1:05", rig.Em.clipCurrTimeText!.Value);
        Assert.Equal("1:39", rig.Em.clipTotalTimeText!.Value);
        Assert.Equal(NumberText.Int(EditorRig.Rate + (int)(65.9f * EditorRig.Rate)), rig.Em.clipCurrSamplePosText!.Value);
    }

    [Fact]
    public void The_slider_drag_pauses_and_resumes_where_it_was_let_go()
    {
        using var rig = TimelineRig();
        rig.Host.Build(() => rig.Em.PlayCustomAccompanist());
        rig.Host.Step(3);
        rig.Host.Build(() =>
        {
            // Beginning the drag pauses the source and remembers that it was playing. The slider
            // is moved while the source is paused, and ending the drag starts it again from the
            // slider's value; 800 samples allow for one frame.
            rig.Em.PlaybackSliderBeginDrag();
            rig.Em.playbackSlider!.Value = 80000;
        });
        Assert.True(rig.Em.resumePlayUponEndDrag);
        Assert.False(rig.As.IsPlaying);
        rig.Host.Build(() => rig.Em.PlaybackSliderEndDrag());
        Assert.True(rig.As.IsPlaying);
        Assert.InRange(rig.As.SamplePosition, 80000, 80800);
    }

    [Fact]
    public void FadeVolumeSmooth_moves_the_volume_over_half_a_second_and_lands_on_the_target()
    {
        using var rig = new EditorRig();
        rig.Host.Build(() => rig.Em.StartRoutine(EditorManager.FadeVolumeSmooth(rig.As, 0f, 1f, 0.5f)));
        var volumes = new List<float>();
        // The fade takes 30 of these 40 frames. Index 14 is the fifteenth frame and about half
        // way, index 28 is one frame before the end, and the last value must be exactly the
        // target.
        for (int i = 0; i < 40; i++)
        {
            rig.Host.Step();
            volumes.Add(rig.As.Volume);
        }
        // A list equal to its own sorted copy shows that the volume does not drop at any point.
        Assert.Equal(volumes.OrderBy(v => v), volumes);
        Assert.InRange(volumes[14], 0.4f, 0.6f);
        Assert.True(volumes[28] < 1f);
        Assert.Equal(1f, volumes[^1]);
    }

    [Fact]
    public void FadeVolumeSmooth_ends_when_the_source_is_gone()
    {
        using var rig = new EditorRig();
        // The enumerator is kept so that the test can ask it directly: MoveNext returns false once
        // the routine has ended. The 70 frames outlast the one-second fade, and touching the
        // destroyed source must not throw.
        var fade = EditorManager.FadeVolumeSmooth(rig.As, 1f, 0f, 1f);
        rig.Host.Build(() => rig.Em.StartRoutine(fade));
        rig.Host.Step(5);
        rig.Host.Build(() => SceneObject.Destroy(rig.As.SceneObject));
        rig.Host.Step(70);
        Assert.False(fade.MoveNext());
    }

    [Fact]
    public void Clearing_empties_the_editor_and_shows_the_import_button()
    {
        using var rig = new EditorRig();
        rig.Add(0, 120f);
        rig.Host.Build(() =>
        {
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var panel = new SceneObject("Editor Panel", canvas.SceneObject);
            panel.AddComponent<UiRect>();
            var em = rig.Em;
            // The screen starts from a cleared editor; the rig's clip and master are put back after it.
            var (clip, master) = (em.currCustomAccompanistAS, em.currSectionMasterControl);
            (em.currCustomAccompanistAS, em.currSectionMasterControl) = (null, null);
            EditorScreen.Build(panel, em);
            em.currCustomAccompanistAS = clip;
            em.currSectionMasterControl = master;
        });
        // Title, end point, import button, menu panel and tool are moved off their cleared values
        // first; otherwise the checks below could pass without any clearing.
        rig.Em.currPieceTitle = "Etude";
        rig.Em.currPieceEndPoint = 5;
        rig.Em.importBtn!.SetActive(false);
        rig.Em.menuPanelGt!.SceneObject.SetActive(true);
        rig.Em.SetToolInEditor(21);
        rig.Host.Step();

        rig.Host.Build(() => rig.Em.ClearEditor());
        rig.Host.Step();
        // The rig still holds its own references, which is why it can be asked whether the source
        // and the master are alive after the editor has let go of them.
        Assert.False(rig.As.SceneObject.IsAlive);
        Assert.False(rig.Master.SceneObject.IsAlive);
        Assert.Null(rig.Em.currSectionMasterControl);
        Assert.Equal(("", EditorManager.DefaultEndPoint, 1, 0), (rig.Em.currPieceTitle, rig.Em.currPieceEndPoint, rig.Em.currSkillLevelRef, rig.Em.currToolCode));
        Assert.Equal(0, rig.Em.notePanelTabControl!.currTabNum);
        Assert.True(rig.Em.importBtn.IsActiveSelf);
        Assert.False(rig.Em.menuPanelGt.SceneObject.IsActiveSelf);
        Assert.Equal("0", rig.Em.bpmText!.Value);
        Assert.False(rig.Em.metaDataDialog!.IsActiveSelf);
    }

    [Fact]
    public void The_shell_start_key_plays_the_editor_piece()
    {
        using var rig = new EditorRig();
        // The same key toggles: the first press starts the clip and the second returns to editing,
        // as the editor's own play call does.
        rig.Host.Build(() => rig.Gm.PressStart());
        Assert.True(rig.As.IsPlaying);
        Assert.Equal(GeneralManager.GameStatus.EditorPlaying, Status(rig));
        rig.Host.Build(() => rig.Gm.PressStart());
        Assert.Equal(GeneralManager.GameStatus.EditorEditing, Status(rig));
    }
}
