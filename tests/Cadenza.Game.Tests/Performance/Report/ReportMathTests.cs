/*
 * Pins down the arithmetic of the report without a scene: hit rate, income, grade and the rate's
 * text. Hit counts go into ValidHitRate, and its rounded result goes into Earnings and GradeIndex,
 * so a change in the rounding moves money and grades as well. The expected numbers are worked by
 * hand, and many of them sit on a half or just beside a threshold.
 */
namespace Cadenza.Game.Tests.Performance.Report;

public sealed class ReportMathTests
{
    /// <summary>
    /// The first three counts are hits and the last three are misses: 95 hits of 100 judged, a rate
    /// of 95.
    /// </summary>
    private static readonly HitCounts Example = new(80, 10, 5, 3, 2, 0);

    [Theory]
    [InlineData(10, 13, 76.92f)]
    [InlineData(95, 100, 95f)]
    [InlineData(2, 3, 66.67f)]
    [InlineData(1, 32, 3.12f)] // 3.125: the half goes to the even 2
    [InlineData(3, 32, 9.38f)] // 9.375: the half goes to the even 8
    [InlineData(7999, 10000, 79.99f)]
    [InlineData(0, 0, 0f)]
    [InlineData(0, 5, 0f)]
    public void Hit_rate_is_two_decimals_half_to_even(int hits, int judged, float rate) =>
        Assert.Equal(rate, ReportMath.ValidHitRate(new HitCounts(hits, 0, 0, judged - hits, 0, 0)));

    /// <summary>
    /// 4 + 3 + 3 = 10 hits and 1 + 1 + 1 = 3 misses give 10 / 13, the same 76.92 as the first row
    /// above.
    /// </summary>
    [Fact]
    public void Every_kind_of_miss_counts_as_judged() =>
        Assert.Equal(76.92f, ReportMath.ValidHitRate(new HitCounts(4, 3, 3, 1, 1, 1)));

    // Mode: custom piece, difficulty, rehearsal, its auto-pitch and auto-rhythm toggles, auto-pitch and auto-rhythm assists.
    [Theory]
    [InlineData(false, 0, false, false, false, false, false, 1810, 1810, 1f)]
    [InlineData(false, 1, false, false, false, false, false, 2172, 2172, 1f)]
    [InlineData(false, 0, true, false, false, false, false, 905, 181, 1f)]
    [InlineData(false, 0, true, true, false, false, false, 452, 90, 0.5f)]
    [InlineData(false, 0, true, true, true, false, false, 0, 0, 0f)]
    [InlineData(false, 0, false, false, false, true, false, 905, 905, 0.5f)]
    [InlineData(false, 0, false, false, false, false, true, 905, 905, 0.5f)]
    [InlineData(false, 0, false, false, false, true, true, 0, 0, 0f)]
    [InlineData(false, 0, true, true, true, true, true, 0, 0, 0f)]
    [InlineData(true, 0, false, false, false, false, false, 870, 870, 1f)] // [9.5] = 10
    public void The_worked_example_earns_by_mode(bool custom, int difficulty, bool rehearsal, bool rPitch, bool rRhythm,
        bool aPitch, bool aRhythm, int money, int affection, float m)
    {
        float rate = ReportMath.ValidHitRate(Example);
        Assert.Equal(95f, rate);
        // Normal play gives 95 × 10 for the rate and 80 × 10 + 10 × 5 + 5 × 2 = 860 for the hits,
        // 1810 in all. Hard makes it 1810 × 1.2 = 2172. Rehearsal leaves half the money and a
        // tenth of the affection, 905 and 181. One assist halves both, two leave nothing.
        var income = ReportMath.Earnings(rate, Example, new PlayMode(custom, difficulty, rehearsal, rPitch, rRhythm, aPitch, aRhythm),
            IncomeFactors.Default);
        Assert.Equal((money, affection, m), (income.Money, income.Affection, income.AssistMul));
    }

    // A custom piece's hit-rate part is a tenth of the rate, rounded half to even in single precision.
    [Theory]
    [InlineData(17, 20, 8)] // 85 %: 8.5 → 8
    [InlineData(15, 20, 8)] // 75 %: 7.5 → 8
    [InlineData(13, 20, 6)] // 65 %: 6.5 → 6
    [InlineData(1, 8, 1)] // 12.5 %: 1.25 → 1
    public void A_custom_piece_earns_a_tenth_of_the_rate(int hits, int judged, int ratePart)
    {
        // The hits go into the third count, worth 2 each, so 17 of 20 earn 8 + 34 = 42.
        var c = new HitCounts(0, 0, hits, judged - hits, 0, 0);
        var income = ReportMath.Earnings(ReportMath.ValidHitRate(c), c, new PlayMode(true, 0, false, false, false, false, false),
            IncomeFactors.Default);
        Assert.Equal(ratePart + 2 * hits, income.Money);
    }

    /// <summary>
    /// With nothing judged the rate has to be 0, not the result of a division by zero, and no fixed
    /// sum may be paid, even on the hard difficulty.
    /// </summary>
    [Fact]
    public void Nothing_judged_earns_nothing()
    {
        var none = new HitCounts(0, 0, 0, 0, 0, 0);
        var income = ReportMath.Earnings(ReportMath.ValidHitRate(none), none, new PlayMode(false, 1, false, false, false, false, false),
            IncomeFactors.Default);
        Assert.Equal((0, 0), (income.Money, income.Affection));
        // A rate below all five thresholds gives index 5, one past the last of them, so a list of
        // grades needs one entry more than the thresholds.
        Assert.Equal(5, ReportMath.GradeIndex(0f, [95f, 90f, 80f, 70f, 60f]));
    }

    [Theory]
    [InlineData(100f, 0)]
    [InlineData(95f, 0)]
    [InlineData(94.99f, 1)]
    [InlineData(80f, 2)]
    [InlineData(60f, 4)]
    [InlineData(59.99f, 5)]
    public void A_hit_rate_at_a_threshold_takes_that_grade(float rate, int grade) =>
        Assert.Equal(grade, ReportMath.GradeIndex(rate, [95f, 90f, 80f, 70f, 60f]));

    /// <summary>
    /// Both decimals are written even when they are zero.
    /// </summary>
    [Theory]
    [InlineData(76.92f, "76.92 %")]
    [InlineData(95f, "95.00 %")]
    [InlineData(0f, "0.00 %")]
    public void The_hit_rate_text_has_two_decimals(float rate, string text) => Assert.Equal(text, NoteChecker.HitRateText(rate));
}
