using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The six hit counts of one performance.</summary>
public readonly record struct HitCounts(int Perfect, int Good, int Ok, int Bad, int Miss, int WrongBtn)
{
    public int Hits => Perfect + Good + Ok;

    public int Judged => Hits + Bad + Miss + WrongBtn;
}

/// <summary>How a performance was played, as far as its earnings care.</summary>
public readonly record struct PlayMode(bool CustomPiece, int Difficulty, bool Rehearsal, bool RehearsalAutoPitch,
    bool RehearsalAutoRhythm, bool AutoPitchAssist, bool AutoRhythmAssist);

/// <summary>The factors the earnings are scaled by.</summary>
public readonly record struct IncomeFactors(float HardMul, float RehearsalMoneyMul, float RehearsalAffectionMul,
    float AutoPitchMinusRatio, float AutoRhythmMinusRatio)
{
    public static IncomeFactors Default => new(1.2f, 0.5f, 0.1f, 0.5f, 0.5f);
}

/// <summary>Money and affection after each step, for the log and the tests.</summary>
public readonly record struct Income(int OriginalMoney, int HardMoney, int HardAffection, int RehearsalMoney,
    int RehearsalAffection, float AssistMul, int Money, int Affection);

/// <summary>
/// The report's numbers. Everything is single precision and every rounding goes half to even, so the values
/// match on every machine: 85 % on a custom piece is 8.5 before rounding, and 8 after.
/// </summary>
public static class ReportMath
{
    /// <summary>Hits over judged notes in percent, two decimals; 0 when nothing was judged.</summary>
    public static float ValidHitRate(HitCounts c)
    {
        if (c.Judged <= 0)
        {
            return 0f;
        }
        float quotient = (float)c.Hits / c.Judged * 100f;
        // Two decimals are taken in double so the single-precision quotient is not rounded twice.
        return (float)(Math.Round(quotient * 100.0, MidpointRounding.ToEven) / 100.0);
    }

    /// <summary>[x], halves to even.</summary>
    public static int Round(float x) => Ease.RoundToInt(x);

    public static Income Earnings(float validHitRate, HitCounts c, PlayMode mode, IncomeFactors f)
    {
        float rateFactor = mode.CustomPiece ? 0.1f : 10f;
        int money = Round(validHitRate * rateFactor) + 10 * c.Perfect + 5 * c.Good + 2 * c.Ok;
        int original = money;
        int affection = money;
        if (mode.Difficulty == 1)
        {
            money = Round(f.HardMul * money);
            affection = Round(f.HardMul * affection);
        }
        int hardMoney = money, hardAffection = affection;
        float m = 1f;
        if (mode.Rehearsal)
        {
            money = Round(f.RehearsalMoneyMul * money);
            affection = Round(f.RehearsalAffectionMul * affection);
            if (mode.RehearsalAutoPitch)
            {
                m -= f.AutoPitchMinusRatio;
            }
            if (mode.RehearsalAutoRhythm)
            {
                m -= f.AutoRhythmMinusRatio;
            }
        }
        int rehearsalMoney = money, rehearsalAffection = affection;
        if (mode.AutoPitchAssist)
        {
            m -= f.AutoPitchMinusRatio;
        }
        if (mode.AutoRhythmAssist)
        {
            m -= f.AutoRhythmMinusRatio;
        }
        m = Math.Clamp(m, 0f, 1f);
        money = Round(m * money);
        affection = Round(m * affection);
        return new Income(original, hardMoney, hardAffection, rehearsalMoney, rehearsalAffection, m, money, affection);
    }

    /// <summary>The first grade whose threshold the hit rate reaches (thresholds highest first), else the one after them.</summary>
    /// <summary>Letters of the six grades, best first.</summary>
    public static readonly string[] GradeLetters = { "S", "A", "B", "C", "D", "E" };

    /// <summary>The letter of a hit rate's grade.</summary>
    public static string GradeLetter(float hitRate, float[] thresholds) =>
        GradeLetters[Math.Clamp(GradeIndex(hitRate, thresholds), 0, GradeLetters.Length - 1)];

    public static int GradeIndex(float hitRate, float[] thresholds)
    {
        for (int i = 0; i < thresholds.Length; i++)
        {
            if (hitRate >= thresholds[i])
            {
                return i;
            }
        }
        return thresholds.Length;
    }
}
