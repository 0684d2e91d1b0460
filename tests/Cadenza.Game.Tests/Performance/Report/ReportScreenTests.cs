/*
 * Builds the report panel on a canvas beside the ReportRig and checks what the player would read
 * and click. The note checker computes the results and the panel displays them, so ShowReport runs
 * before Show, and the grade icon follows once the panel is up. Showing and hiding take time,
 * which is why the host is stepped for a second before their end states are read.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance.Report;

/// <summary>
/// The shared collection name keeps these tests from running in parallel with the other engine
/// tests, which use the same static log.
/// </summary>
[Collection("Engine")]
public sealed class ReportScreenTests
{
    [Fact]
    public void The_panel_starts_hidden_shows_the_report_and_hands_on_the_done_click()
    {
        using var rig = new ReportRig();
        var panel = rig.Host.Build(() =>
        {
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var p = ReportLook.Build(canvas.SceneObject);
            p.Wire(rig.Nc, rig.Dm);
            return p;
        });
        // The wired panel must stay inactive until Show is called.
        Assert.False(panel.SceneObject.IsActiveSelf);
        (rig.Nc.perfectCount, rig.Nc.goodCount, rig.Nc.okCount, rig.Nc.badCount, rig.Nc.missCount) = (80, 10, 5, 3, 2);
        rig.Nc.score = 9870;

        rig.Nc.ShowReport();
        panel.Show();
        rig.Nc.ShowGradeIconInReport();
        // Enough time for the panel to reach full opacity and for the grade icon to finish growing
        // to its normal size.
        rig.Host.StepSeconds(1);

        Assert.True(panel.IsShown);
        Assert.Equal(1f, panel.SceneObject.GetComponent<UiGroup>()!.Alpha);
        Assert.Equal(("Ada", "9870", "80", "3", "95.00 %", "1810", "1810"),
            (panel.playerName!.Value, panel.score!.Value, panel.perfect!.Value, panel.bad!.Value, panel.hitRate!.Value,
                panel.money!.Value, panel.affection!.Value));
        Assert.Equal("S", panel.gradeLetter!.Value);
        var icon = rig.Nc.gradeIconGt!;
        Assert.True(icon.SceneObject.IsActiveInTree);
        Assert.Equal(AbTransition.ResizeState.StayingAtB, icon.currResizeState);
        Assert.Equal(System.Numerics.Vector3.One, icon.Transform.LocalScale);
        Assert.Equal(ShapeKind.Circle, panel.gradeIcon!.Shape);

        int clicks = 0;
        // The panel only raises an event for the button; what happens next is left to whoever
        // subscribes, here a counter.
        panel.DoneClicked += () => clicks++;
        rig.Host.Click(panel.doneButton!.SceneObject);
        rig.Host.Step();
        Assert.Equal(1, clicks);

        panel.Hide();
        rig.Host.StepSeconds(1);
        Assert.False(panel.SceneObject.IsActiveSelf);
    }

    [Theory]
    [InlineData(95f, "S")]
    [InlineData(94.99f, "A")]
    [InlineData(59.99f, "E")]
    public void The_grade_letter_follows_the_thresholds(float rate, string letter)
    {
        using var rig = new ReportRig();
        var panel = rig.Host.Build(() => ReportLook.Build(new SceneObject("Canvas").AddComponent<Canvas>().SceneObject));
        // ShowGrade takes an index, not a rate: 95 gives the first letter, while 94.99 falls
        // through to the second.
        panel.ShowGrade(ReportMath.GradeIndex(rate, ReportLook.GradeThresholds));
        Assert.Equal(letter, panel.gradeLetter!.Value);
    }
}
