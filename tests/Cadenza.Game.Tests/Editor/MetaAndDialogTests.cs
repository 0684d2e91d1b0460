/*
 * Drives the editor's meta data dialog, tap-tempo counter and message dialogs through their
 * widgets, and checks both the editor's state and what the widgets show. ScreenRig builds the
 * whole screen over a rig with a clip of known length, so the sample limits in the expected values
 * follow from that length. Type fills the dialog's fields and applies them, and Points reads back
 * the four resulting positions. Scene changes go through rig.Host.Build, while time passes through
 * the Step calls. The rig is disposed at the end of each test that makes one.
 */
using Cadenza.Engine;
using Cadenza.Game.Scenes;

namespace Cadenza.Game.Tests.Editor;

[Collection("Engine")]
public sealed class MetaAndDialogTests
{
    /// <summary>The rig with the editor's whole screen built, the rig's clip and master kept.</summary>
    private static EditorRig ScreenRig(int clipSamples = 1000)
    {
        var rig = new EditorRig(clipSamples);
        rig.Host.Build(() =>
        {
            // Order matters here: the screen is built while clip and master are null, and
            // GetCaInfo runs last, when both are back and the widgets it may fill exist.
            var em = rig.Em;
            // The screen starts from a cleared editor; the rig's clip and master are put back after it.
            var (clip, master) = (em.currCustomAccompanistAS, em.currSectionMasterControl);
            (em.currCustomAccompanistAS, em.currSectionMasterControl) = (null, null);
            new SceneObject("CsvTranslator").AddComponent<TranslationEngine>();
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var panel = new SceneObject("Editor Panel", canvas.SceneObject);
            panel.AddComponent<UiRect>();
            EditorScreen.Build(panel, em);
            em.currCustomAccompanistAS = clip;
            em.currSectionMasterControl = master;
            em.GetCaInfo();
        });
        return rig;
    }

    /// <summary>
    /// Writes the five text fields and then applies the dialog in one go. The values are strings
    /// because the dialog has to parse them, so a test can also pass text that is not a number.
    /// </summary>
    private static void Type(EditorRig rig, string start, string end, string scStart, string scEnd, string lps = "4")
    {
        var em = rig.Em;
        em.lpsField!.Text = lps;
        em.pieceStartPointField!.Text = start;
        em.pieceEndPointField!.Text = end;
        em.scStartPointField!.Text = scStart;
        em.scEndPointField!.Text = scEnd;
        rig.Host.Build(em.GetAndPassInfoFromMetaDataDialog);
    }

    private static (int, int, int, int) Points(EditorManager em) =>
        (em.currPieceStartPoint, em.currPieceEndPoint, em.currScStartPoint, em.currScEndPoint);

    /// <summary>
    /// The clip is 1000 samples long. 500 to 200 is swapped to 200 to 500, and an empty range 300
    /// to 300 is widened by one sample to 301. With 5000 to 6000 both starts clamp to 1000; the
    /// piece end stays at 1000, the clip's end, while the sc end goes one past it to 1001. Negative
    /// starts become 0.
    /// </summary>
    [Theory]
    [InlineData("500", "200", "500", "200", 200, 500, 200, 500)]
    [InlineData("300", "300", "300", "300", 300, 301, 300, 301)]
    [InlineData("5000", "6000", "5000", "6000", 1000, 1000, 1000, 1001)]
    [InlineData("-40", "900", "-1", "10", 0, 900, 0, 10)]
    public void Typed_ranges_are_clamped_to_the_clip_and_put_in_order(string s, string e, string ps, string pe, int s2, int e2, int ps2, int pe2)
    {
        using var rig = ScreenRig();
        Type(rig, s, e, ps, pe);
        Assert.Equal((s2, e2, ps2, pe2), Points(rig.Em));
        // The slider's range must follow the corrected piece range, and the field must show the
        // corrected number instead of the typed one.
        Assert.Equal((float)s2, rig.Em.playbackSlider!.Min);
        Assert.Equal((float)e2, rig.Em.playbackSlider.Max);
        Assert.Equal(NumberText.Int(pe2), rig.Em.scEndPointField!.Text);
    }

    /// <summary>
    /// The first rig lives in its own block, so it is disposed before the second is made and the
    /// text is all that passes between them.
    /// </summary>
    [Fact]
    public void Meta_values_round_trip_through_the_scroll_data_file()
    {
        string text;
        using (var rig = ScreenRig(EditorRig.Rate * 2))
        {
            rig.Host.Build(rig.Em.ShowCustomPieceMetaDataDialog);
            Assert.True(rig.Em.metaDataDialog!.IsActiveSelf);
            // Opening the dialog fills the fields from the editor: two seconds of clip give a
            // piece end of 88200 samples, while the sc end still holds its large default, which is
            // not cut to the clip.
            Assert.Equal(("4", "0", "88200", "99999999"), (rig.Em.lpsField!.Text, rig.Em.pieceStartPointField!.Text,
                rig.Em.pieceEndPointField!.Text, rig.Em.scEndPointField!.Text));

            rig.Em.pieceTitleField!.Text = "Nocturne";
            rig.Em.difficultyCodeDropdown!.Index = 2;
            rig.Em.skillLevelRefSlider!.Value = 7f;
            Type(rig, "1000", "80000", "20000", "40000", "4.5");
            Assert.Equal(4.5f, rig.Master.lps);
            // The total length is clip seconds times lps: 2 × 4.5 = 9.
            Assert.Equal(9f, rig.Master.currClipTotalLength, 4);
            Assert.Equal("4.5", rig.Em.lpsField.Text);
            rig.Add(0, 120f);
            text = rig.Em.BuildScrollDataText(rig.Master);
        }
        // The first row is code 0, title, difficulty, skill level, lps and the four points in the
        // order Points returns them. The tempo section follows as a row with code 101.
        Assert.StartsWith("0,Nocturne,2,7,4.5,1000,80000,20000,40000\n101,0,120,0", text);

        // This rig has no screen built by ScreenRig, so parsing has to work from the text and the
        // editor's own state.
        using var back = new EditorRig(EditorRig.Rate * 2);
        Assert.True(back.Host.Build(() => back.Em.ParseCustomPieceData(text)));
        Assert.Equal(("Nocturne", 2, 7, 4.5f), (back.Em.currPieceTitle, back.Em.currDifficultyCode, back.Em.currSkillLevelRef, back.Master.lps));
        Assert.Equal((1000, 80000, 20000, 40000), Points(back.Em));
    }

    [Fact]
    public void A_field_that_is_not_a_number_changes_nothing_at_all()
    {
        using var rig = ScreenRig();
        string title = rig.Em.currPieceTitle;
        rig.Em.pieceTitleField!.Text = "Study";
        // The bad lps comes with a changed title and four good points. The title must stay as it
        // was too, which shows that all numbers are parsed before anything is stored.
        Type(rig, "10", "20", "30", "40", "fast");
        Assert.Equal(title, rig.Em.currPieceTitle);
        Assert.Equal(4f, rig.Master.lps);
        Assert.Equal((0, 1000, 0, EditorManager.DefaultEndPoint), Points(rig.Em));

        // Exponent notation is refused as well, although 2e3 could be read as 2000. The next case
        // puts the bad text in the last field, where storing values one by one would already have
        // changed the earlier ones.
        Type(rig, "10", "2e3", "30", "40");
        Assert.Equal((0, 1000, 0, EditorManager.DefaultEndPoint), Points(rig.Em));
        Type(rig, "10", "20", "30", "x");
        Assert.Equal((0, 1000, 0, EditorManager.DefaultEndPoint), Points(rig.Em));
        // With good numbers the same dialog goes through, and the title typed before the first
        // attempt is still in its field and is now stored.
        Type(rig, "10", "20", "30", "40");
        Assert.Equal((10, 20, 30, 40), Points(rig.Em));
        Assert.Equal("Study", rig.Em.currPieceTitle);
    }

    [Fact]
    public void The_playback_position_goes_into_the_field_of_its_row_number()
    {
        using var rig = ScreenRig(EditorRig.Rate);
        rig.As.SamplePosition = 777;
        rig.Host.Build(() =>
        {
            // Row 7 has no field, so the call logs a message and writes nothing; row 4 is the sc
            // start. The bad call comes first to show that the next one still works.
            rig.Em.GetCurrPlaybackPosForMetaDataDialog(7);
            rig.Em.GetCurrPlaybackPosForMetaDataDialog(4);
        });
        Assert.Equal("777", rig.Em.scStartPointField!.Text);
        Assert.True(Log.Contains(EditorManager.InvalidMetaDataIndex));
    }

    [Fact]
    public void Tap_tempo_from_a_scripted_tap_sequence()
    {
        using var rig = ScreenRig();
        var em = rig.Em;
        var text = em.bpmText!;
        double start = GameClock.Time;
        // Waits until the clock is within 1/120 s of the wanted moment, then taps. The margin
        // keeps a clock that is a rounding error short from costing another frame, which would
        // stretch the interval.
        void TapAt(double at)
        {
            rig.Host.StepUntil(() => GameClock.Time >= start + at - 1.0 / 120.0);
            rig.Tap(Key.B);
        }

        TapAt(0);
        // Two taps give one interval, which is not enough for a tempo, so the text stays 0 while
        // the colour already shows that counting is on.
        TapAt(0.5);
        Assert.Equal("0", text.Value);
        Assert.Equal(em.bpmCounterActiveColor, text.Color);
        TapAt(1.0);
        Assert.Equal("120", text.Value);
        // The intervals are now 0.5, 0.5 and 1.0 s with a mean of 2/3 s, and 60 divided by that is
        // 90.
        TapAt(2.0);
        Assert.Equal("90", text.Value);
        Assert.Equal(90f, em.bpmResult, 1);

        // Fourteen more half-second taps: seventeen held, finished; the eighteenth drops the first tap and the first interval.
        for (int i = 1; i <= 13; i++)
        {
            TapAt(2.0 + 0.5 * i);
        }
        Assert.Equal((17, 16), (em.recentBeatTiming.Count, em.recentBeatInterval.Count));
        Assert.Equal(em.bpmCounterFinishedColor, text.Color);
        float first = em.recentBeatTiming[0];
        TapAt(2.0 + 0.5 * 14);
        Assert.Equal((17, 16), (em.recentBeatTiming.Count, em.recentBeatInterval.Count));
        Assert.NotEqual(first, em.recentBeatTiming[0]);
        // The 16 intervals left are one of 1.0 s and fifteen of 0.5 s, together 8.5 s. The mean is
        // 0.53125 s, which gives 112.9 and shows as 113.
        Assert.Equal("113", text.Value);

        rig.Host.Build(em.ClearBpmCounter);
        Assert.Equal(("0", em.bpmCounterInactiveColor), (text.Value, text.Color));
        Assert.Empty(em.recentBeatTiming);
    }

    [Fact]
    public void Two_warnings_queued_in_one_frame_show_one_after_the_other()
    {
        using var rig = ScreenRig();
        // Both dialogs are queued in the same Build, so neither has had a frame to appear before
        // the other arrives. Both exist at once, but just the first is active.
        rig.Host.Build(() =>
        {
            rig.Em.AddWarningDialogToQueue(0);
            rig.Em.AddWarningDialogToQueue(1);
        });
        var queue = rig.Sm.messageDialogQueue;
        Assert.Equal(2, queue.Count);
        var (first, second) = (queue[0], queue[1]);
        Assert.True(first.IsActiveSelf);
        Assert.False(second.IsActiveSelf);
        var d = first.GetComponent<EditorDialogControl>()!;
        Assert.Equal("A data file with this name already existed and has been replaced.", d.messageText!.Value);
        Assert.False(d.readOnlyField!.SceneObject.IsActiveSelf);

        // The wait lets the panel finish fading in before the close button is clicked.
        rig.Host.StepSeconds(0.6);
        Assert.Equal(1f, d.panelGt!.thisCanvasGroup!.Alpha);
        rig.Host.Build(() => d.closeButton!.Click());
        // Closing takes time: 0.3 s after the click the first dialog still exists and the second
        // must stay hidden. By 0.6 s the first is destroyed, and that is when the second may show.
        rig.Host.StepSeconds(0.3);
        Assert.True(first.IsAlive);
        Assert.False(second.IsActiveSelf);
        rig.Host.StepSeconds(0.3);
        Assert.False(first.IsAlive);
        Assert.True(second.IsActiveSelf);
        Assert.Equal("This tempo section still contains notes and cannot be deleted.",
            second.GetComponent<EditorDialogControl>()!.messageText!.Value);
    }

    [Fact]
    public void The_output_path_dialog_shows_the_folder_in_its_read_only_field()
    {
        using var rig = ScreenRig();
        // The second argument fills the read-only field, which a plain warning keeps hidden. The
        // message itself is looked up from the key given first.
        rig.Host.Build(() => rig.Em.QueueEditorDialog("Msg_Output Path", "/tmp/Etude"));
        var d = Assert.Single(rig.Sm.messageDialogQueue).GetComponent<EditorDialogControl>()!;
        Assert.Equal(("/tmp/Etude", true, true), (d.readOnlyField!.Text, d.readOnlyField.ReadOnly, d.readOnlyField.SceneObject.IsActiveSelf));
        Assert.Equal("The piece was exported to this folder:", d.messageText!.Value);
    }
}
