using Cadenza.Engine;
using Cadenza.Game.Scenes;

namespace Cadenza.Game.Tests.Editor;

/// <summary>The story's message-dialog queue on a canvas, and the editor's dialog template, for the editor's rigs.</summary>
internal static class DialogQueueRig
{
    /// <summary>Adds the story manager (the queue's owner) with its dialog container; the editor gets its dialog template.</summary>
    public static StoryManager Add(HeadlessHost host, EditorManager em)
    {
        host.AddSystem(new StorySystem());
        return host.Build(() =>
        {
            EditorScreen.Register();
            em.editorDialogPrefab ??= Templates.Get(EditorScreen.DialogTemplate);
            var sm = new SceneObject("StoryManager").AddComponent<StoryManager>();
            sm.messageDialogContainer = SceneObject.Create<Canvas>("Message Dialogs").SceneObject;
            return sm;
        });
    }

    /// <summary>The queued dialogs in order: "Warning_0", "Msg_Output Path: folder".</summary>
    public static List<string> Texts(StoryManager sm) => sm.messageDialogQueue
        .Where(o => o.IsAlive)
        .Select(o => o.GetComponent<EditorDialogControl>() is { } d ? (d.FieldText is null ? d.MessageKey : d.MessageKey + ": " + d.FieldText) : o.Name)
        .ToList();

    /// <summary>Takes every queued dialog away at once, as if each had been closed.</summary>
    public static void Clear(StoryManager sm)
    {
        foreach (var o in sm.messageDialogQueue.ToList())
        {
            SceneObject.Destroy(o);
        }
        sm.messageDialogQueue.Clear();
    }
}
