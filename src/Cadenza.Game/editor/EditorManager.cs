using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The custom-piece editor's manager: the current section master and its tempo sections (EditorManager.Sections.cs),
/// the scroll-data file (EditorManager.ScrollData.cs). One live instance, reached through <see cref="eManager"/>;
/// a later copy removes its own object.
/// </summary>
public partial class EditorManager : Component
{
    public static EditorManager? eManager;

    protected override void OnWake()
    {
        if (eManager.Exists() && eManager != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        eManager = this;
        ResetPieceMetaValues();
        EditorHooks.Install();
    }

    protected override void OnDestroyed()
    {
        if (eManager == this)
        {
            eManager = null;
        }
    }
}

/// <summary>Clears the editor's statics when a host goes away (tests run many hosts one after another).</summary>
public sealed class EditorSystem : IEngineSystem
{
    public void Run(FramePhase phase)
    {
    }

    public void Shutdown()
    {
        Platform.FileDialogs.Reset();
        EditorHooks.Uninstall();
        EditorManager.eManager = null;
    }
}
