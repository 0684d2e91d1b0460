namespace Cadenza.Game;

// Stub until the owner's version lands: the judge's counters, flags and refreshers the report reads and resets.
public partial class NoteChecker
{
    public int perfectCount;
    public int goodCount;
    public int okCount;
    public int wrongBtnCount;
    public int badCount;
    public int missCount;
    public int score;
    public int combo;
    public int highestCombo;
    public int currentFocus;
    public int missCombo;
    public bool isInfImp;
    public bool isCustomPiece;
    public bool autoPitchOn;
    public bool autoRhythmOn;
    public GeneralTransition? hintPanel;
    public GeneralTransition? hintPanelMobile;
    public GeneralTransition? hintPanelNs;

    public void UpdateScoreText() { }

    public void UpdateComboText() { }

    public void UpdateHighestComboText() { }

    public void UpdateFocusGauge() { }

    public void SetBossHpAndGaugeByIntensity() { }
}
