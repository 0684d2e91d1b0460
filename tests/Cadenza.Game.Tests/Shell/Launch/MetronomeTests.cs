/*
 * Checks the animated metronome by itself: its tempo, the swing of its arm, the height of its
 * weight, its text and its changing pictures. The Metronome helper builds the object tree the
 * control needs and lets a test set fields before the first frame. Tests then step frames and read
 * the control's public state and the arm's angle. The arm starts at 45 degrees and swings between
 * that and -45, one crossing per beat.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Shell.Launch;

[Collection("Engine")]
public sealed class MetronomeTests
{
    /// <summary>
    /// The setup callback runs inside the build, after the parts are attached, so its values are in
    /// place before the control's first frame.
    /// </summary>
    private static MetronomeAnimControl Metronome(HeadlessHost host, Action<MetronomeAnimControl> setup) => host.Build(() =>
    {
        var m = SceneObject.Create<MetronomeAnimControl>("Metronome");
        m.mnArmTf = new SceneObject("Arm", m.SceneObject).Transform;
        m.mnSliderTf = new SceneObject("Weight", m.mnArmTf.SceneObject).Transform;
        (m.sliderStartY, m.sliderEndY) = (1f, 3.5f);
        m.bpmScreen = new SceneObject("Bpm Screen", m.SceneObject);
        m.bpmText = SceneObject.Create<Text>("Bpm", m.bpmScreen);
        setup(m);
        return m;
    });

    /// <summary>
    /// Euler angles can be read back as 0 to 360, so the right half is folded to negative values:
    /// 315 becomes -45, while 45 stays as it is.
    /// </summary>
    private static float ArmAngle(MetronomeAnimControl m)
    {
        float z = m.mnArmTf!.LocalEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void A_fixed_duration_raises_the_tempo_to_100_and_holds_it()
    {
        using var host = new HeadlessHost();
        // The tempo rises from 0 to 100 over two seconds, so it is near 50 after one and complete
        // after 2.05.
        var m = Metronome(host, m => (m.isFixedDur, m.fixedDuration, m.bpm, m.showBpm) = (true, 2f, 0f, true));
        host.StepSeconds(1);
        Assert.InRange(m.bpm, 45f, 55f);
        host.StepSeconds(1.05);
        Assert.Equal(100f, m.bpm);
        host.StepSeconds(1);
        Assert.Equal((100f, "100"), (m.bpm, m.bpmText!.Value));
        // 100 / 250 = 0.4 of the way from 1 to 3.5, which puts the weight at 2.0.
        Assert.Equal(3.5f * 0.4f + 1f * 0.6f, m.mnSliderTf!.LocalPosition.Y, 4);
    }

    [Fact]
    public void The_arm_swings_a_border_per_beat_and_the_pictures_change_at_every_middle()
    {
        using var host = new HeadlessHost();
        var m = Metronome(host, m =>
        {
            m.bpm = 60f;
            m.marigoldImage = new SceneObject?[] { new("P0", m.SceneObject), new("P1", m.SceneObject), new("P2", m.SceneObject) };
            m.marigoldImage[1]!.SetActive(false);
            m.marigoldImage[2]!.SetActive(false);
        });
        host.Step();
        Assert.InRange(ArmAngle(m), 44.5f, 45.01f);
        var seen = new List<int> { m.currImageIndex };
        var borders = new List<float>();
        float from = m.fromAngle;
        // These 240 frames must hold exactly four middles, as the picture list below shows, so a
        // swing at tempo 60 takes about 60 frames.
        for (int i = 0; i < 4 * 60; i++)
        {
            host.Step();
            if (seen[^1] != m.currImageIndex)
            {
                // Half way through the swing, and only the picture shown is active.
                seen.Add(m.currImageIndex);
                Assert.InRange(ArmAngle(m), -4f, 4f);
                Assert.All(m.marigoldImage.Select((p, k) => (p, k)), x => Assert.Equal(x.k == m.currImageIndex, x.p!.IsActiveSelf));
            }
            if (m.fromAngle != from)
            {
                // The swing ended exactly at the border it now starts from.
                from = m.fromAngle;
                borders.Add(from);
                Assert.Equal(from, ArmAngle(m), 3);
            }
        }
        // The swing starts at 45, so the first border reached is -45.
        Assert.Equal(new[] { -45f, 45f, -45f }, borders.Take(3));
        // After the last picture the index wraps to 0.
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, seen);
    }

    [Fact]
    public void At_tempo_0_the_arm_rests_at_its_start()
    {
        using var host = new HeadlessHost();
        // Tempo 0 has no beat length to divide by; the arm must stay at the left border instead of
        // taking an undefined angle.
        var m = Metronome(host, m => m.bpm = 0f);
        host.StepSeconds(2);
        Assert.Equal(45f, ArmAngle(m), 3);
        Assert.Equal(m.angleBorderLeft, m.fromAngle);
    }

    [Theory]
    [InlineData(90.5f, "90")]
    [InlineData(91.5f, "92")]
    [InlineData(400f, "400")]
    public void The_tempo_text_rounds_halves_to_even_and_the_weight_stops_at_250(float bpm, string text)
    {
        using var host = new HeadlessHost();
        // With swinging off, the text and the weight still have to follow the tempo.
        var m = Metronome(host, m => (m.bpm, m.showBpm, m.isSwinging) = (bpm, true, false));
        host.Step();
        Assert.Equal(text, m.bpmText!.Value);
        Assert.True(m.bpmScreen!.IsActiveSelf);
        // For 90.5 the fraction is 0.362, giving a height of 1.905. The weight uses the exact
        // tempo, not the rounded text.
        Assert.Equal(Ease.Lerp(1f, 3.5f, bpm / 250f), m.mnSliderTf!.LocalPosition.Y, 4);
    }
}
