/*
 * Holds the running totals of a performance and brings them to the screen. A judgement changes
 * score, combo and currentFocus directly; Refresh then clamps the values and rewrites the texts,
 * so it has to come after the changes. The focus gauge is not set there: OnFrame eases the slider
 * towards currentFocus over the following frames and lets its fill follow the music once it is
 * full. Runs of hits and misses also decide when the hint panel shows, and the Emit methods play
 * the burst for a grade.
 */
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Scoring: points, counts, focus and its gauge, combo, the hint panel, the texts and the feedback particles.</summary>
public partial class NoteChecker
{
    /// <summary>
    /// The grades without an initialiser start at 0, so by default a wrong button or a bad hit
    /// leaves the score as it was, while a miss takes 10 away.
    /// </summary>
    public int perfectScore = 100, goodScore = 50, okScore = 20, wrongBtnScore, badScore, missScore = -10;
    public int perfectFocus = 100, goodFocus = 50, okFocus = 20, wrongBtnFocus, badFocus = -50, missFocus = -100;

    public int perfectCount, goodCount, okCount, wrongBtnCount, badCount, missCount;
    public int score, combo, highestCombo;

    /// <summary>What an early release would add to the score and focus of the note judged last.</summary>
    public int storedScore, storedFocus;

    // Focus.
    public int currentFocus = 1000;
    public int maxFocus = 10000;
    public int minFocus;
    public int focusLevel = 1;
    public Slider? focusGauge;
    public Slider? focusGaugeDup;
    public float sliderVelocity;
    public Image? focusFill;
    public Image? focusFillDup;
    public float[]? samples;
    public float rmsValue;
    public float dbValue;
    public Text? focusLevelText;

    // Texts and hint.
    public Text? scoreText;
    public Text? comboText;
    public Text? feedbackText;
    public bool autoHintEnabled = true;
    public int missCombo;
    /// <summary>
    /// Counts of notes in a row: with these defaults the fifth miss running brings the hint up and
    /// the third hit running takes it away.
    /// </summary>
    public int thresholdHintOn = 5;
    public int thresholdHintOff = 3;
    public GeneralTransition? hintPanel;
    public GeneralTransition? hintPanelMobile;
    public GeneralTransition? hintPanelNs;
    public Text? optionBindingRegular;
    public Text? optionBindingSharp;
    public Text? hintPanelBindingRegular;
    public Text? hintPanelBindingSharp;

    // Feedback particles.
    public Particles? missParticles, badParticles, wrongParticles, okParticles, goodParticles, perfectParticles;
    public SceneObject? upperPtcSmall, upperPtcMedium, upperPtcBig, lowerPtcSmall, lowerPtcMedium, lowerPtcBig;
    public SceneObject? upperPtcParent, lowerPtcParent;
    public static int missEmitQty = 20, badEmitQty = 10, wrongEmitQty = 5, okEmitQty = 10, goodEmitQty = 15, perfectEmitQty = 30;

    /// <summary>Seconds a made particle template lives before it is removed.</summary>
    public float madeParticleLife = 1.5f;

    public bool isInfImp;
    public bool isCustomPiece;
    public bool autoPitchOn, autoRhythmOn, autoPauseOn;
    public bool isVfxOn = true;

    /// <summary>Colours of the feedback text by grade.</summary>
    public static class GradeColor
    {
        public static readonly Color Perfect = Color.Hex("#E8B94A");
        public static readonly Color Good = Color.Hex("#3FA7A0");
        public static readonly Color Ok = Color.Hex("#F4EFE3");
        public static readonly Color Bad = Color.Hex("#8C8C94");
        public static readonly Color Miss = Color.Hex("#E46A5A");
    }

    protected override void OnFirstFrame()
    {
        UpdateScoreText();
        UpdateComboText();
        UpdateHighestComboText();
        if (focusGauge.Exists() && focusGaugeDup.Exists())
        {
            // Both sliders start from the same value, because OnFrame copies to the duplicate only
            // while the main gauge is moving.
            focusGaugeDup!.SetSilently(focusGauge!.Value);
        }
        samples = new float[256];
    }

    protected override void OnFrame()
    {
        // Stands before the gauge check so that it also runs in a scene without a focus gauge.
        if (isInfImp)
        {
            StepBossGauge();
        }
        if (!focusGauge.Exists())
        {
            return;
        }
        var gauge = focusGauge!;
        if (gauge.Value != currentFocus)
        {
            // SmoothDamp keeps its speed in sliderVelocity from one frame to the next, so nothing
            // else should write that field while the gauge is moving.
            float v = Ease.SmoothDamp(gauge.Value, currentFocus, ref sliderVelocity, 0.5f, GameClock.DeltaTime);
            // Near the target the steps fall under the float's precision and the gauge would stall short of it.
            if (MathF.Abs(v - currentFocus) < FocusSnapDistance)
            {
                // Landing exactly on the target ends the easing, since the test above is for
                // inequality, and lets the comparison with gauge.Max below come true. The speed is
                // cleared so that the next change starts from rest.
                v = currentFocus;
                sliderVelocity = 0f;
            }
            gauge.SetSilently(v);
            focusGaugeDup?.SetSilently(gauge.Value);
        }
        if (gauge.Value == gauge.Max)
        {
            FlickerFullGauge();
        }
    }

    /// <summary>How near the focus the gauge snaps onto it.</summary>
    public const float FocusSnapDistance = 0.05f;

    // The full gauge's fill follows the loudness of the music.
    private void FlickerFullGauge()
    {
        samples ??= new float[256];
        OutputTap.ReadSamples(samples, 0);
        double sum = 0;
        foreach (float s in samples)
        {
            sum += s * s;
        }
        rmsValue = (float)Math.Sqrt(sum / samples.Length);
        // Decibels relative to an RMS of 0.1: an RMS of 0.05 gives about -6. Silence makes the
        // logarithm minus infinity, which the floor turns into -160.
        dbValue = MathF.Max(20f * MathF.Log10(rmsValue / 0.1f), -160f);
        if (focusFill.Exists())
        {
            var c = focusFill!.Color;
            // Only red follows the level, and it falls as the music gets louder: -6 dB gives 0.6
            // and 0 dB gives 0.
            focusFill.Color = new Color(-0.1f * dbValue, c.G, c.B, c.A);
            if (focusFillDup.Exists())
            {
                focusFillDup!.Color = focusFill.Color;
            }
        }
    }

    /// <summary>Score texts, combo texts and the focus gauge after a judgement.</summary>
    private void Refresh()
    {
        UpdateScoreText();
        UpdateComboText();
        UpdateHighestComboText();
        UpdateFocusGauge();
    }

    /// <summary>
    /// Adds the change without clamping, so currentFocus can lie outside its range until
    /// UpdateFocusGauge runs. The full-focus effects are switched here, at the moment of the
    /// change, and do not wait for the slider to arrive.
    /// </summary>
    public void ApplyFocusChange(int changeAmount)
    {
        currentFocus += changeAmount;
        // Tested on the unclamped sum: 9950 plus 100 is 10050, which counts as full at a maximum
        // of 10000.
        bool full = currentFocus >= maxFocus;
        var vfx = KeyboardControl.kbControl?.currAC?.activeVfx_31;
        if (vfx is not null)
        {
            // The Contains test keeps repeated gains at full focus from adding a second 1, so the
            // single Remove below is enough to undo it.
            if (full && !vfx.Contains(1))
            {
                vfx.Add(1);
            }
            else if (!full)
            {
                vfx.Remove(1);
            }
        }
        if (currVfxControl.Exists() && currVfxControl!.trackOutline.Exists())
        {
            currVfxControl.trackOutline!.Enabled = full;
        }
        if (isInfImp)
        {
            // Receives the change as asked for, even where the clamp will later cut part of it
            // off.
            JudgeBossFocusStep(changeAmount);
        }
    }

    public void UpdateFocusGauge()
    {
        currentFocus = Math.Clamp(currentFocus, minFocus, maxFocus);
        // One level per thousand points, and never below 1: 999 gives 1, 3500 gives 3 and 10000
        // gives 10. The clamp has to come first, or the level could exceed what the range allows.
        focusLevel = Math.Max(1, (int)MathF.Floor(currentFocus * 0.001f));
        if (focusLevelText.Exists())
        {
            focusLevelText!.Value = focusLevel + " x";
        }
    }

    /// <summary>
    /// A hit ends the run of misses. From the threshold on, further hits ask again for the panel to
    /// hide, which does nothing once it is inactive.
    /// </summary>
    public void AddCombo()
    {
        missCombo = 0;
        combo++;
        if (combo >= thresholdHintOff)
        {
            HideHintPanel();
        }
    }

    /// <summary>
    /// Clears the combo without recording it, so UpdateHighestComboText must have run since the
    /// last gain or that gain is lost to the record.
    /// </summary>
    public void AddMissCombo()
    {
        combo = 0;
        missCombo++;
        // The hint is kept for difficulty 0; without a keyboard control the difficulty counts as 0
        // too.
        if (autoHintEnabled && (KeyboardControl.kbControl?.currDifficulty ?? 0) == 0 && missCombo >= thresholdHintOn)
        {
            ShowHintPanel();
        }
    }

    public void ShowHintPanel()
    {
        // Without a general manager the status is taken as Playing.
        if (InEditor(Gm?.currGS ?? GeneralManager.GameStatus.Playing))
        {
            return;
        }
        // The bindings may have changed since the panel was last up, so the names are renewed
        // before it appears.
        UpdateBindingDisplayElsewhere();
        if (hintPanelMobile.Exists())
        {
            hintPanelMobile!.SceneObject.SetActive(true);
            hintPanelMobile.StartFadingToB();
        }
    }

    public void HideHintPanel()
    {
        if (hintPanelMobile.Exists() && hintPanelMobile!.SceneObject.IsActiveSelf)
        {
            hintPanelMobile.StartFadingToA();
        }
    }

    /// <summary>
    /// The hint panel names the keys the player has bound: as the options screen shows them, or, without that
    /// screen, from the keyboard's current bindings.
    /// </summary>
    public void UpdateBindingDisplayElsewhere()
    {
        ShowBinding(hintPanelBindingRegular, optionBindingRegular, KeyboardControl.RegularAction);
        ShowBinding(hintPanelBindingSharp, optionBindingSharp, KeyboardControl.SharpAction);
    }

    /// <summary>
    /// Prefers the option text over the keyboard's name for the action. With neither at hand the
    /// hint keeps the text it has.
    /// </summary>
    private void ShowBinding(Text? hint, Text? option, string action)
    {
        if (!hint.Exists())
        {
            return;
        }
        if (option.Exists())
        {
            hint!.Value = option!.Value;
        }
        else if (Kb is { } kb)
        {
            hint!.Value = kb.BindingDisplayName(action, 0);
        }
    }

    public void UpdateScoreText()
    {
        // The floor is applied to the score itself and not just to the text: 5 points and a miss
        // of -10 give -5, which becomes 0 here. Code that reads score before this call can see the
        // negative value.
        if (score < 0)
        {
            score = 0;
        }
        if (scoreText.Exists())
        {
            scoreText!.Value = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void UpdateComboText()
    {
        if (comboText.Exists())
        {
            comboText!.Value = combo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void UpdateHighestComboText()
    {
        // The record is raised as part of the text update, even when there is no text to write to.
        highestCombo = Math.Max(highestCombo, combo);
        if (highestComboText.Exists())
        {
            highestComboText!.Value = highestCombo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void SetFeedback(string text, Color color)
    {
        if (feedbackText.Exists())
        {
            feedbackText!.Value = text;
            feedbackText.Color = color;
        }
    }

    // ---- particles ----

    public void EmitPerfectParticles()
    {
        // Grades stack: a perfect also plays the bursts of ok and good, with the default
        // quantities 10 + 15 + 30 = 55 particles, and spawns all three sizes.
        Emit(okParticles, okEmitQty);
        Emit(goodParticles, goodEmitQty);
        Emit(perfectParticles, perfectEmitQty);
        Make(upperPtcSmall, lowerPtcSmall);
        Make(upperPtcMedium, lowerPtcMedium);
        Make(upperPtcBig, lowerPtcBig);
        ShowNoteName();
    }

    public void EmitGoodParticles()
    {
        Emit(okParticles, okEmitQty);
        Emit(goodParticles, goodEmitQty);
        Make(upperPtcSmall, lowerPtcSmall);
        Make(upperPtcMedium, lowerPtcMedium);
        ShowNoteName();
    }

    public void EmitOkParticles()
    {
        Emit(okParticles, okEmitQty);
        Make(upperPtcSmall, lowerPtcSmall);
        ShowNoteName();
    }

    public void EmitWrongParticles()
    {
        Emit(okParticles, okEmitQty);
        ShowNoteName();
    }

    public void EmitBadParticles()
    {
        Emit(wrongParticles, wrongEmitQty);
        Emit(badParticles, badEmitQty);
    }

    public void EmitMissParticles()
    {
        // Adds its own burst to those of a bad hit, 5 + 10 + 20 = 35 with the default quantities.
        // Neither of the two shows the note name or spawns templates.
        Emit(wrongParticles, wrongEmitQty);
        Emit(badParticles, badEmitQty);
        Emit(missParticles, missEmitQty);
    }

    private static void Emit(Particles? ps, int count)
    {
        if (ps.Exists())
        {
            ps!.Emit(count);
        }
    }

    private void Make(SceneObject? upper, SceneObject? lower)
    {
        MakeUnder(upper, upperPtcParent);
        MakeUnder(lower, lowerPtcParent);
    }

    /// <summary>
    /// The upper and lower halves are independent: one that lacks its template or parent is skipped
    /// and the other still plays.
    /// </summary>
    private void MakeUnder(SceneObject? template, SceneObject? parent)
    {
        if (!template.Exists() || !parent.Exists())
        {
            return;
        }
        // The copy sits under the parent and moves with it. The timed removal is what keeps copies
        // from piling up over a song.
        var made = SceneObject.Spawn(template!, parent!.Transform.Position, parent);
        SceneObject.Destroy(made, madeParticleLife);
    }
}
