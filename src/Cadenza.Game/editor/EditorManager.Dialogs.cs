using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Game;

// The editor's message dialogs: warnings and the export's output path, queued one after another.
public partial class EditorManager
{
    public const string warningMsgKeyPrefix = "Warning_";

    /// <summary>Template of the editor's message dialog (carries an <see cref="EditorDialogControl"/>).</summary>
    public SceneObject? editorDialogPrefab;

    /// <summary>Queues the warning dialog of a code: message key "Warning_" and the code.</summary>
    public void AddWarningDialogToQueue(int warningCode) => QueueEditorDialog(warningMsgKeyPrefix + NumberText.Int(warningCode), null);

    /// <summary>Queues a dialog with a message key and, when given, the text of its read-only field.</summary>
    public EditorDialogControl? QueueEditorDialog(string msgKey, string? fieldText)
    {
        var container = EditorDialogQueue.messageDialogContainer.Exists() ? EditorDialogQueue.messageDialogContainer : editorPanel;
        if (!editorDialogPrefab.Exists() || !container.Exists())
        {
            Log.Warning($"No editor dialog to show \"{msgKey}\"");
            return null;
        }
        var o = SceneObject.Spawn(editorDialogPrefab!, container);
        var d = o.GetComponent<EditorDialogControl>() ?? o.AddComponent<EditorDialogControl>();
        d.SetMessageText(msgKey);
        if (fieldText is not null)
        {
            d.SetReadOnlyFieldText(fieldText);
        }
        EditorDialogQueue.Enqueue(o);
        return d;
    }
}

/// <summary>
/// The modal message dialogs in order: a new one waits hidden until every earlier one has been closed. Stands in for
/// the story's message-dialog queue, which shares the same rules.
/// </summary>
public static class EditorDialogQueue
{
    /// <summary>Parent of the dialogs, above the rest of the screen.</summary>
    public static SceneObject? messageDialogContainer;

    public static readonly List<SceneObject> messageDialogQueue = new();

    /// <summary>Appends a dialog hidden; the only entry is shown at once.</summary>
    public static void Enqueue(SceneObject dialog)
    {
        dialog.SetActive(false);
        messageDialogQueue.Add(dialog);
        if (messageDialogQueue.Count == 1)
        {
            CheckAndShowNextDialog();
        }
    }

    /// <summary>Shows the head of the queue (dialogs destroyed meanwhile are dropped).</summary>
    public static void CheckAndShowNextDialog()
    {
        messageDialogQueue.RemoveAll(d => !d.Exists());
        if (messageDialogQueue.Count == 0)
        {
            return;
        }
        var head = messageDialogQueue[0];
        head.SetActive(true);
        head.GetComponent<EditorDialogControl>()?.Show();
    }

    public static void Remove(SceneObject dialog) => messageDialogQueue.Remove(dialog);

    internal static void Reset()
    {
        messageDialogContainer = null;
        messageDialogQueue.Clear();
    }
}

/// <summary>
/// One editor message dialog: a dark backdrop that opens, then the panel fading in with its message and, for some
/// dialogs, a read-only field (a path to copy). Its close button hides it and lets the next one show.
/// </summary>
public sealed class EditorDialogControl : Component
{
    public static float blackBgResizeDuration = 0.25f;
    public static float panelFadeDuration = 0.25f;

    public GeneralTransition? blackBgGt;
    public GeneralTransition? panelGt;
    public Text? messageText;
    public TextField? readOnlyField;

    /// <summary>Closes the dialog; hooked up when the dialog wakes (a copy cannot carry the template's listener).</summary>
    public Button? closeButton;

    [NotCloned] private bool _hiding;

    protected override void OnWake() => closeButton?.Clicked.Add(Hide);

    protected override void OnFirstFrame() => TranslationEngine.Current?.TranslateSubtree(SceneObject);

    /// <summary>The message is the translation of the key (empty for a missing key).</summary>
    public void SetMessageText(string msgKey)
    {
        if (messageText is { } t)
        {
            t.Value = TranslationEngine.Translate(msgKey);
        }
    }

    public void SetReadOnlyFieldText(string fieldText)
    {
        if (readOnlyField is not { } f)
        {
            return;
        }
        f.ReadOnly = true;
        f.SetSilently(fieldText);
        f.SceneObject.SetActive(true);
    }

    public void Show() => StartRoutine(ShowTask());

    /// <summary>The close button; a second press while closing does nothing.</summary>
    public void Hide()
    {
        if (_hiding)
        {
            return;
        }
        _hiding = true;
        StartRoutine(HideTask());
    }

    private IEnumerator ShowTask()
    {
        GeneralManager.gManager?.TurnOnTimedRaycastBlocker(panelFadeDuration + blackBgResizeDuration, null);
        if (blackBgGt is { } bg)
        {
            bg.durationResizeToB = blackBgResizeDuration;
            bg.StartResizingToB();
        }
        yield return Wait.Seconds(blackBgResizeDuration);
        if (panelGt is { } p)
        {
            p.durationFadeToB = panelFadeDuration;
            p.StartFadingToB();
        }
    }

    private IEnumerator HideTask()
    {
        if (panelGt is { } p)
        {
            p.durationFadeToA = panelFadeDuration;
            p.StartFadingToA();
        }
        yield return Wait.Seconds(panelFadeDuration);
        if (blackBgGt is { } bg)
        {
            bg.durationResizeToA = blackBgResizeDuration;
            bg.StartResizingToA();
        }
        yield return Wait.Seconds(blackBgResizeDuration);
        EditorDialogQueue.Remove(SceneObject);
        EditorDialogQueue.CheckAndShowNextDialog();
        SceneObject.Destroy(SceneObject);
    }
}
