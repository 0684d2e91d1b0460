using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands: the improvisation performance's start and the arguments kept for a restart.
public partial class KeyboardControl
{
    public string storedPatternCode = "";
    public int startIntensity;
    public int endIntensity;

    public void InitializeInfImp(int charCode, string patternCode, int newStartIntensity, int newEndIntensity)
    {
        Log.Warning("The improvisation performance cannot start yet");
    }
}
