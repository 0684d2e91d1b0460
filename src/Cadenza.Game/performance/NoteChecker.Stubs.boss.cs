namespace Cadenza.Game;

// The boss performance fills this in; until then preparing a score has no gauges to set.
public partial class NoteChecker
{
    public void SetBossHpAndGaugeByIntensity()
    {
    }
}
