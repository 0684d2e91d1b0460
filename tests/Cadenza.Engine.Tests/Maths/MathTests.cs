/*
 * Checks the number formatting, easing and random helpers against values that can be worked out by
 * hand. These are plain static calls, so no host is created. Two tests touch state beyond their
 * own locals: one switches the current culture and puts it back, and one seeds the shared random
 * generator.
 */
using System.Globalization;

namespace Cadenza.Engine.Tests.Maths;

public sealed class MathTests
{
    [Fact]
    public void Numbers_use_a_point_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so any helper that followed the culture would give
            // "1,5" and accept "2,25". The finally block restores the culture even when an
            // assertion fails.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1.5", NumberText.G7(1.5f));
            Assert.Equal("0.1", NumberText.G7(0.1f));
            Assert.Equal("1234568", NumberText.G7(1234567.8f));
            Assert.True(NumberText.TryParseFloat(" 2.25\r", out var v));
            Assert.Equal(2.25f, v);
            Assert.False(NumberText.TryParseFloat("2,25", out _));
            Assert.False(NumberText.TryParseFloat("NaN", out _));
            Assert.False(NumberText.TryParseFloat("Infinity", out _));
            Assert.Equal("0.8", NumberText.Format("{0:0.0}", 0.8f));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// t is clamped to 0..1 and then eased by t * t * (3 - 2t): 0.5 gives 0.25 * 2 = 0.5, hence 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 10f)]
    [InlineData(-1f, 0f)]
    public void Smooth_step_clamps_and_eases(float t, float expected) =>
        Assert.Equal(expected, Ease.SmoothStep(0, 10, t), 4);

    [Fact]
    public void Smooth_damp_converges_without_overshoot()
    {
        // v carries the velocity from one call to the next and must be kept by the caller.
        float v = 0, x = 0;
        for (int i = 0; i < 600; i++)
        {
            x = Ease.SmoothDamp(x, 10, ref v, 0.2f, 1f / 60);
            Assert.True(x <= 10f);
        }
        Assert.Equal(10f, x, 3);
        // One step by hand: omega = 10, x = 1/6, c = -10.
        float vel = 0;
        float r = Ease.SmoothDamp(0, 10, ref vel, 0.2f, 1f / 60);
        float om = 10f, xx = om / 60f, e = 1f / (1f + xx + 0.48f * xx * xx + 0.235f * xx * xx * xx);
        float t = om * -10f / 60f;
        // The starting velocity is zero, so it drops out of t. With e about 0.847 the first step
        // reaches about 0.122.
        Assert.Equal(10f + (-10f + t) * e, r, 5);
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    public void Rounding_is_half_to_even(float v, int expected) => Assert.Equal(expected, Ease.RoundToInt(v));

    [Fact]
    public void Random_ranges_exclude_integer_top_and_include_float_ends()
    {
        Rng.Seed(7);
        var ints = Enumerable.Range(0, 2000).Select(_ => Rng.Range(0, 3)).ToHashSet();
        // Set equality proves both halves: 3 is never drawn, and 0, 1 and 2 all are. The seed
        // makes the draws repeatable.
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        Assert.All(Enumerable.Range(0, 2000).Select(_ => Rng.Range(1f, 2f)), f => Assert.InRange(f, 1f, 2f));
    }

    [Fact]
    public void Move_towards_lands_exactly()
    {
        // 0.95 + 0.1 would pass the target, so the result must be the target itself, compared
        // without tolerance.
        Assert.Equal(1f, Ease.MoveTowards(0.95f, 1f, 0.1f));
        Assert.Equal(0.5f, Ease.MoveTowards(0.4f, 1f, 0.1f), 5);
    }
}
