using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Game;

// The editor's message dialogs: warnings and the export's output path, queued one after another.
public partial class EditorManager
{
    public const string warningMsgKeyPrefix = "Warning_";

    /// <summary>Warning codes: the data file replaced, a section with notes kept, the audio not copied, an audio file kept.</summary>
    public const int DataFileReplacedWarning = 0;
    public const int SectionHasNotesWarning = 1;
    public const int AudioNotCopiedWarning = 2;
    public const int OtherAudioKeptWarning = 3;

    // Short messages of what the player asked for and did not get (the log says more).
    public const string NoTitleKey = "Msg_No Title";
    public const string BadTitleKey = "Msg_Bad Title";
    public const string NothingSelectedKey = "Msg_Nothing Selected";
    public const string UnreadableFileKey = "Msg_Unreadable File";
    public const string CannotPrepareKey = "Msg_Cannot Prepare";
    public const string NoAudioKey = "Msg_No Audio";

    /// <summary>Template of the editor's message dialog (carries an <see cref="EditorDialogControl"/>).</summary>
    public SceneObject? editorDialogPrefab;

    /// <summary>Where the editor's dialogs show; without it, the story's dialog container.</summary>
    public SceneObject? editorDialogContainer;

    /// <summary>Queues the warning dialog of a code: message key "Warning_" and the code.</summary>
    public void AddWarningDialogToQueue(int warningCode) => QueueEditorDialog(warningMsgKeyPrefix + NumberText.Int(warningCode), null);

    /// <summary>
    /// Queues a dialog with a message key and, when given, the text of its read-only field, in the message-dialog
    /// queue the story shares: made hidden, shown once every earlier dialog, the story's too, has closed.
    /// </summary>
    public EditorDialogControl? QueueEditorDialog(string msgKey, string? fieldText)
    {
        if (StoryManager.sManager is not { } sm || !sm.Exists())
        {
            Log.Warning($"No message-dialog queue to show \"{msgKey}\"");
            return null;
        }
        var container = editorDialogContainer.Exists() ? editorDialogContainer
            : sm.messageDialogContainer.Exists() ? sm.messageDialogContainer : editorPanel;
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
        sm.EnqueueDialog(o);
        return d;
    }

    /// <summary>A player-facing failure: the log line has been written; this shows its short translated message.</summary>
    public void QueueFailureDialog(string msgKey) => QueueEditorDialog(msgKey, null);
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

    /// <summary>The message key shown (its translation is the text).</summary>
    public string MessageKey { get; private set; } = "";

    /// <summary>The read-only field's text, or null when the dialog has none.</summary>
    public string? FieldText { get; private set; }

    protected override void OnWake() => closeButton?.Clicked.Add(Hide);

    protected override void OnFirstFrame() => TranslationEngine.Current?.TranslateSubtree(SceneObject);

    /// <summary>The message is the translation of the key (empty for a missing key).</summary>
    public void SetMessageText(string msgKey)
    {
        MessageKey = msgKey;
        if (messageText is { } t)
        {
            t.Value = TranslationEngine.Translate(msgKey);
        }
    }

    public void SetReadOnlyFieldText(string fieldText)
    {
        FieldText = fieldText;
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
        if (StoryManager.sManager is { } sm && sm.Exists())
        {
            sm.DialogClosed(SceneObject);
        }
        else
        {
            SceneObject.Destroy(SceneObject);
        }
    }
}
