namespace Cadenza.Game;

// Stub until the owner's version lands.
public partial class KeyboardControl
{
    public bool snapTempDisabled;
}
