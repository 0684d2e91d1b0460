/*
 * Exercises the queue of message dialogs that StoryManager keeps, and the bookkeeping ReceiveItem
 * does before it queues one. The arguments of ReceiveItem are item type, item number, amount and
 * message type; types 0 to 3 are gifts, drinks, boosters and mementos. The dialog at the front of
 * the queue is shown, and the next one appears only after that one has closed. FakeEditorDialog
 * takes a place in the same queue, so the order between different kinds of dialog can be checked.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Story;

/// <summary>Stands in for the editor's dialog in the shared queue.</summary>
internal sealed class FakeEditorDialog : Component, IMessageDialog
{
    /// <summary>
    /// A count rather than a flag, so that a dialog shown twice would be noticed.
    /// </summary>
    public int Shown;

    public void Show() => Shown++;

    /// <summary>
    /// Closing has to be reported to the manager, because that is what lets the queue move on to
    /// the next dialog.
    /// </summary>
    public void Close() => StoryManager.sManager!.DialogClosed(SceneObject);
}

[Collection("Engine")]
public sealed class MessageDialogTests : IDisposable
{
    private readonly StoryKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private List<SceneObject> Queue => _kit.Sm.messageDialogQueue;

    private static ReceiveItemDialogControl Dialog(SceneObject o) => o.GetComponent<ReceiveItemDialogControl>()!;

    [Fact]
    public void Two_received_items_in_one_frame_show_one_after_the_other_and_each_closed_dialog_is_destroyed()
    {
        _kit.Sm.ReceiveItem(0, 1, 1, 2);
        _kit.Sm.ReceiveItem(1, 2, 3, 2);
        // Both objects are taken from the queue now, since the first leaves it once it is closed.
        var (first, second) = (Queue[0], Queue[1]);

        _kit.Host.StepSeconds(0.6);
        Assert.True(first.IsActiveInTree);
        Assert.False(second.IsActiveInTree);
        Assert.Equal("Rosin", Dialog(first).itemNameText!.Value);
        Assert.Equal(1f, Dialog(first).panelGt!.thisCanvasGroup!.Alpha, 3);

        // Hiding fades before it destroys: the dialog is still alive 0.4 s later and gone by 0.6
        // s, when the second one has taken over without another call.
        Dialog(first).Hide();
        _kit.Host.StepSeconds(0.4);
        Assert.True(first.IsAlive);
        _kit.Host.StepSeconds(0.2);
        Assert.False(first.IsAlive);
        Assert.Equal(new[] { second }, Queue);
        Assert.True(second.IsActiveInTree);
        Assert.Equal("Espresso", Dialog(second).itemNameText!.Value);
        Assert.Equal("3", Dialog(second).itemAmountText!.Value);
        Assert.Equal("Close", second.Find("Panel/Close/Label")!.GetComponent<Text>()!.Value);

        // The button must lead to the same end as calling Hide: faded, destroyed and out of the
        // queue.
        _kit.Host.Click(second.Find("Panel/Close")!);
        _kit.Host.StepSeconds(0.6);
        Assert.Empty(Queue);
        Assert.False(second.IsAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_editor_dialog_and_a_received_item_dialog_wait_for_each_other_in_order(bool editorFirst)
    {
        var editor = new SceneObject("Editor Dialog", _kit.Sm.messageDialogContainer).AddComponent<FakeEditorDialog>();
        void QueueEditor() => _kit.Sm.EnqueueDialog(editor.SceneObject);
        if (editorFirst)
        {
            QueueEditor();
        }
        _kit.Sm.ReceiveItem(3, 1, 1, 2);
        if (!editorFirst)
        {
            QueueEditor();
        }
        _kit.Host.StepSeconds(0.6);
        var item = Queue.Single(o => o != editor.SceneObject);
        // Whichever was queued first is the only one showing: with the editor first, Shown is 1
        // and the item dialog is inactive, otherwise 0 and active.
        Assert.Equal(editorFirst ? 1 : 0, editor.Shown);
        Assert.Equal(!editorFirst, item.IsActiveInTree);

        if (editorFirst)
        {
            editor.Close();
        }
        else
        {
            Dialog(item).Hide();
        }
        _kit.Host.StepSeconds(0.6);

        // In both orders the editor dialog has by now been shown exactly once, either before the
        // item dialog or after it.
        Assert.Equal(1, editor.Shown);
        Assert.Single(Queue);
        Assert.Equal(editorFirst, item.IsActiveInTree);
    }

    [Fact]
    public void Received_amounts_have_no_limit_mementos_only_get_their_flag_and_the_player_data_is_saved()
    {
        string file = Path.Combine(_kit.Host.DataFolder, _kit.Dm.saveFileName);
        // Starting at 98 makes the gift of 5 end at 103, so a cap at 99 or 100 would show up.
        _kit.Dm.giftAmount[2] = 98;

        _kit.Sm.ReceiveItem(0, 2, 5, 0);
        Assert.Equal(103, _kit.Dm.giftAmount[2]);
        Assert.True(_kit.Dm.giftObtained[2]);
        Assert.Empty(Queue);
        Assert.True(File.Exists(file));

        // A memento has no stored amount, yet its dialog still displays the 4 that was passed in.
        _kit.Sm.ReceiveItem(3, 2, 4, 2);
        Assert.True(_kit.Dm.mementoObtained[2]);
        Assert.Equal("4", Dialog(Queue.Single()).itemAmountText!.Value);

        // Message types 1 and 4 store the item without a dialog, so the boosters reach 2 while the
        // queue still holds only the memento's dialog.
        foreach (int messageType in new[] { 1, 4 })
        {
            _kit.Sm.ReceiveItem(2, 1, 1, messageType);
        }
        Assert.Equal(2, _kit.Dm.boosterAmount[1]);
        Assert.Single(Queue);
    }

    /// <summary>
    /// The first two rows have a type outside 0 to 3; the last two have a valid type with a number
    /// outside its table.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(-1, 1)]
    [InlineData(0, 9)]
    [InlineData(1, -1)]
    public void An_unknown_item_changes_nothing_queues_nothing_and_does_not_save(int type, int num)
    {
        string file = Path.Combine(_kit.Host.DataFolder, _kit.Dm.saveFileName);

        _kit.Sm.ReceiveItem(type, num, 1, 2);

        Assert.Empty(Queue);
        Assert.False(File.Exists(file));
        Assert.All(_kit.Dm.giftAmount.Concat(_kit.Dm.drinkAmount), a => Assert.Equal(0, a));
    }

    [Theory]
    [InlineData(GeneralManager.GameStatus.ReportScreen, 1)]
    [InlineData(GeneralManager.GameStatus.StoryMode, 2)]
    public void A_drink_with_message_type_3_is_offered_to_the_performer_on_the_report_screen_else_to_the_gifted_character(
        GeneralManager.GameStatus status, int expected)
    {
        var gm = new SceneObject("GeneralManager").AddComponent<GeneralManager>();
        gm.currGS = status;
        var nc = new SceneObject("NoteChecker").AddComponent<NoteChecker>();
        NoteChecker.nChecker = nc;
        // The performer is 1 and the character chosen for gifting is 2, so the code stored in the
        // dialog tells which source was used.
        nc.currCharCode = 1;
        _kit.Sm.currCharCodeForGifting = 2;

        _kit.Sm.ReceiveItem(1, 1, 1, 3);
        // A gift with the same message type gets a dialog too, but without the offer to drink now.
        _kit.Sm.ReceiveItem(0, 1, 1, 3);

        var drink = Dialog(Queue[0]);
        Assert.True(drink.drinkNowEnabled);
        Assert.Equal(expected, drink.drinkNowCharCode);
        Assert.False(Dialog(Queue[1]).drinkNowEnabled);
    }
}
