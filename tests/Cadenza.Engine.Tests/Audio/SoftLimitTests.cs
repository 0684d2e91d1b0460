/*
 * Checks the limiter, which rewrites an array in place: quiet samples stay as they are and loud
 * ones of either sign bend towards 1 without passing it.
 */
using Cadenza.Engine;

namespace Cadenza.Engine.Tests.Audio;

public sealed class SoftLimitTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.89f, -0.89f)]
    [InlineData(1f, 0.9738f)]
    [InlineData(-2.5f, -1f)]
    [InlineData(40f, 1f)]
    public void Samples_below_the_knee_pass_and_louder_ones_bend_under_full_scale(float x, float expected)
    {
        var s = new[] { x };
        MixerCore.SoftLimit(s);
        Assert.Equal(expected, s[0], 3);
        Assert.InRange(s[0], -1f, 1f);
    }

    [Fact]
    public void The_curve_is_continuous_and_rising_through_the_knee()
    {
        var xs = Enumerable.Range(0, 400).Select(i => 0.8f + i * 0.001f).ToArray();
        var ys = (float[])xs.Clone();
        MixerCore.SoftLimit(ys);
        for (int i = 1; i < ys.Length; i++)
        {
            // Inputs rise by 0.001, so outputs may not fall, and may not rise faster than the
            // input beyond a small rounding allowance.
            Assert.InRange(ys[i] - ys[i - 1], 0f, 0.0011f);
        }
    }
}
