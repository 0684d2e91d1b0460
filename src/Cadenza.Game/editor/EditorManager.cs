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

/// <summary>
/// Where the editor's dialogs go. By default the editor's own modal dialog queue (<see cref="EditorDialogQueue"/>);
/// the story's message-dialog queue may take over. Set to null, the call is skipped and only the log line remains.
/// Put back to the defaults when the host goes away.
/// </summary>
public static class EditorSeams
{
    /// <summary>Queues the editor's warning dialog of a code (message key "Warning_" and the code).</summary>
    public static Action<int>? AddWarningDialogToQueue = DefaultWarning;

    /// <summary>Queues an editor dialog: its message key and the text of its read-only field.</summary>
    public static Action<string, string>? QueueEditorDialog = DefaultDialog;

    /// <summary>The import button (the audio import joins later).</summary>
    public static Action? ImportAudio;

    private static void DefaultWarning(int code) => EditorManager.eManager?.AddWarningDialogToQueue(code);

    private static void DefaultDialog(string key, string field) => EditorManager.eManager?.QueueEditorDialog(key, field);

    internal static void Reset()
    {
        AddWarningDialogToQueue = DefaultWarning;
        QueueEditorDialog = DefaultDialog;
        ImportAudio = null;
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
        EditorHooks.Uninstall();
        EditorDialogQueue.Reset();
        EditorManager.eManager = null;
    }
}
