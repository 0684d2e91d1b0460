using Cadenza.Engine;

namespace Cadenza.Game;

public sealed partial class AURollControl
{
    /// <summary>A metronome note on this roll at a world x (the roll's height), code 0 strong, -1 semi-strong, -2 weak.</summary>
    public SceneObject? AddMetronomeNote(float posX, int mnType)
    {
        var e = MakeEvent(posX);
        if (e is null)
        {
            return null;
        }
        e.auTypeCode = 6;
        e.storedInt = mnType;
        return e.SceneObject;
    }
}
