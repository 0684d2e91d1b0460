namespace Cadenza.Game;

// stub until the owner's version lands: the beat-effect codes running for this accompanist.
public partial class AccompanistControl
{
    public List<int> activeVfx_31 = new();
}
