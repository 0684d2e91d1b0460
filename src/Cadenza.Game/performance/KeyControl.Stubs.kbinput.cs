using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands
public partial class KeyControl : Component
{
    public void FadeOutCurrAS() => Log.Info("Fade key voice");
}
