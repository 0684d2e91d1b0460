using Cadenza.Engine;

namespace Cadenza.Game;

// Stand-in with the few members the rolls read; the real data manager replaces this file.
public partial class DataManager : Component
{
    public static DataManager? dManager;

    public RpDataCharSpecific[] rpCharData = Array.Empty<RpDataCharSpecific>();

    /// <summary>The player's delay adjustment in hundredths of a beat.</summary>
    public float delayAdj;

    protected override void OnWake()
    {
        if (dManager.Exists() && dManager != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        dManager = this;
    }

    protected override void OnDestroyed()
    {
        if (dManager == this)
        {
            dManager = null;
        }
    }
}
