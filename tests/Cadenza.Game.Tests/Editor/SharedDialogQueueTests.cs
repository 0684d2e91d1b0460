using Cadenza.Engine;
using Cadenza.Game.Tests.Shell;

namespace Cadenza.Game.Tests.Editor;

/// <summary>The story's and the editor's dialogs in the main scene go through one queue: never two shown at once.</summary>
[Collection("Engine")]
public sealed class SharedDialogQueueTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_editor_warning_and_a_received_item_show_one_after_the_other(bool editorFirst)
    {
        using var kit = new MainSceneKit();
        kit.Dm.ftue = false;
        // On the story map, where the story gives items.
        kit.Gm.EnterStoryMap();
        kit.Host.StepSeconds(2);
        var sm = StoryManager.sManager!;
        var em = EditorManager.eManager!;
        kit.Host.Build(() =>
        {
            if (editorFirst)
            {
                em.AddWarningDialogToQueue(1);
            }
            sm.ReceiveItem(StoryManager.GiftType, 1, 1, 2);
            if (!editorFirst)
            {
                em.AddWarningDialogToQueue(1);
            }
        });
        Assert.Equal(2, sm.messageDialogQueue.Count);
        var editor = sm.messageDialogQueue.Single(o => o.GetComponent<EditorDialogControl>() is not null);
        var item = sm.messageDialogQueue.Single(o => o.GetComponent<ReceiveItemDialogControl>() is not null);
        var (first, second) = editorFirst ? (editor, item) : (item, editor);

        kit.Host.StepSeconds(0.6);
        Assert.True(first.IsActiveInTree);
        Assert.False(second.IsActiveInTree);
        // Both show above every screen, so a received item covers the line that gave it until it is closed.
        Assert.Equal("Message Dialog Canvas", editor.Parent!.Name);
        Assert.Equal("Message Dialog Canvas", item.Parent!.Name);

        kit.Host.Build(() =>
        {
            if (editorFirst)
            {
                editor.GetComponent<EditorDialogControl>()!.Hide();
            }
            else
            {
                item.GetComponent<ReceiveItemDialogControl>()!.Hide();
            }
        });
        kit.Host.StepSeconds(0.7);
        Assert.False(first.IsAlive);
        Assert.True(second.IsActiveInTree);
        Assert.Equal(new[] { second }, sm.messageDialogQueue);
    }
}
