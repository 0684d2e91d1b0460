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
    }

    protected override void OnDestroyed()
    {
        if (eManager == this)
        {
            eManager = null;
        }
    }
}

/// <summary>
/// Where the editor calls into parts that join later (its message dialogs). Each receiver is optional: unset, the
/// call is skipped and only the log line remains. Cleared when the host goes away.
/// </summary>
public static class EditorSeams
{
    /// <summary>Queues the editor's warning dialog of a code (message key "Warning_" and the code).</summary>
    public static Action<int>? AddWarningDialogToQueue;

    /// <summary>Queues an editor dialog: its message key and the text of its read-only field.</summary>
    public static Action<string, string>? QueueEditorDialog;

    internal static void Reset()
    {
        AddWarningDialogToQueue = null;
        QueueEditorDialog = null;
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
        EditorSeams.Reset();
        Platform.FileDialogs.Reset();
        EditorManager.eManager = null;
    }
}
