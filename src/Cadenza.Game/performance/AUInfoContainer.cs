using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>One accompaniment-roll event. Only the roll makes them and only the accompanist reads them.</summary>
public sealed class AUInfoContainer : Component
{
    public int auTypeCode;
    public int storedInt;
    public string storedString = "";
    public float storedFloat;
    public int storedInt_2;
}
