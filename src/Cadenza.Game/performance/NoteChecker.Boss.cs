using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The boss of the improvisation performance: its hit points by intensity, the two gauge sets and the rule run on every focus change.</summary>
public partial class NoteChecker
{
    public int currentBossHp;
    public float bossHpSliderVelocity;
    public int defaultBossHp = 10000;
    public int bossHpIncrement = 2000;

    /// <summary>Gauges by intensity, and their thin copies under them.</summary>
    public Slider?[] bossHpGauge = Array.Empty<Slider?>();
    public Slider?[] bossHpGaugeDup = Array.Empty<Slider?>();

    public float sectionTriggerVfxRateBase = 0.1f;
    public float sectionTriggerVfxRateIncrement = 0.05f;

    /// <summary>Beat effects a section may switch on, by intensity.</summary>
    public BossVfxCodeArray[] bossVfxArr = NewVfxArray();

    /// <summary>Where the boss's lines show.</summary>
    public BossSpeechControl? bossSpeech;

    /// <summary>The title the improvisation shows in place of a piece's (a text key).</summary>
    public const string InfImpTitleKey = "InfImpTitle";

    private static BossVfxCodeArray[] NewVfxArray()
    {
        var arr = new BossVfxCodeArray[5];
        for (int i = 0; i < arr.Length; i++)
        {
            arr[i] = new BossVfxCodeArray();
        }
        return arr;
    }

    /// <summary>Full hit points of intensity <paramref name="intensity"/>, on both of its gauges.</summary>
    public void SetBossHpAndGaugeByIntensity(int intensity)
    {
        currentBossHp = defaultBossHp + intensity * bossHpIncrement;
        foreach (var g in new[] { At(bossHpGauge, intensity), At(bossHpGaugeDup, intensity) })
        {
            if (g is not null)
            {
                g.Max = currentBossHp;
                g.SetSilently(currentBossHp);
            }
        }
    }

    public void TurnOnBossHpGauges()
    {
        var kb = KeyboardControl.kbControl;
        int from = kb?.startIntensity ?? 0, to = kb?.endIntensity ?? -1;
        for (int i = from; i <= to; i++)
        {
            foreach (var g in new[] { At(bossHpGauge, i), At(bossHpGaugeDup, i) })
            {
                if (g is not null)
                {
                    g.SetSilently(g.Max);
                    g.SceneObject.SetActive(true);
                }
            }
        }
    }

    public void TurnOffBossHpGauges()
    {
        foreach (var g in bossHpGauge.Concat(bossHpGaugeDup))
        {
            if (g.Exists())
            {
                g!.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>The gauge of the current intensity follows the hit points; its copy keeps its value.</summary>
    private void StepBossGauge()
    {
        int i = KeyboardControl.kbControl?.currIntensity ?? 0;
        if (At(bossHpGauge, i) is not { } gauge || gauge.Value == currentBossHp)
        {
            return;
        }
        gauge.SetSilently(Ease.SmoothDamp(gauge.Value, currentBossHp, ref bossHpSliderVelocity, 0.5f, GameClock.DeltaTime));
        At(bossHpGaugeDup, i)?.SetSilently(gauge.Value);
    }

    /// <summary>After the focus changed: failing focus, hit points worn down by gains, and the phase that follows a defeat.</summary>
    private void JudgeBossFocusStep(int change)
    {
        var fc = StoryManager.sManager?.bossIgdFc;
        if (currentFocus <= minFocus)
        {
            RunBossBlock(fc, "Fail");
        }
        if (change <= 0 || KeyboardControl.kbControl is not { } kb)
        {
            return;
        }
        currentBossHp -= change;
        if (currentBossHp > 0)
        {
            return;
        }
        int e = kb.endIntensity, i = kb.currIntensity;
        if (i < e - 1)
        {
            RunBossBlock(fc, "Next");
        }
        else if (i == e - 1)
        {
            RunBossBlock(fc, "Final");
        }
        else if (i == e && !kb.isInfImpEnding)
        {
            RunBossBlock(fc, "Done");
        }
        if (i < e)
        {
            At(bossHpGauge, i)?.SceneObject.SetActive(false);
            At(bossHpGaugeDup, i)?.SceneObject.SetActive(false);
            kb.currIntensity = i + 1;
            bossHpSliderVelocity = 0f;
            SetBossHpAndGaugeByIntensity(i + 1);
        }
        else
        {
            kb.isInfImpEnding = true;
        }
    }

    /// <summary>A story or boss performance never carries the rehearsal choices made for free play.</summary>
    public void ClearRehearsal()
    {
        isRehearsal = false;
        autoPauseOn = autoPitchOn = autoRhythmOn = false;
    }

    internal static void RunBossBlock(Platform.Flowchart? fc, string block)
    {
        if (fc is null)
        {
            Log.Warning($"No boss dialogue to run \"{block}\"");
            return;
        }
        fc.ExecuteBlock(block);
    }

    private static Slider? At(Slider?[] gauges, int i) => i >= 0 && i < gauges.Length && gauges[i].Exists() ? gauges[i] : null;
}
