using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// A dialog that waits in the message-dialog queue. When it becomes the head it is activated and shown; when it
/// has closed it calls <see cref="StoryManager.DialogClosed"/>.
/// </summary>
public interface IMessageDialog
{
    void Show();
}

/// <summary>The message-dialog queue that story mode and the editor share, and the items the story gives.</summary>
public partial class StoryManager
{
    public const int GiftType = 0;
    public const int DrinkType = 1;
    public const int BoosterType = 2;
    public const int MementoType = 3;

    /// <summary>Received-item dialog template (carries a <see cref="ReceiveItemDialogControl"/>).</summary>
    public SceneObject? receiveItemDialogPrefab;

    /// <summary>Parent of every queued dialog, from either producer.</summary>
    public SceneObject? messageDialogContainer;

    /// <summary>Oldest first; entry 0 is the dialog shown.</summary>
    public List<SceneObject> messageDialogQueue = new();

    /// <summary>Item tables by item type.</summary>
    public ItemDataBase?[] itemDb = Array.Empty<ItemDataBase?>();

    /// <summary>Queues a dialog made hidden by its producer and shows it when nothing else is shown.</summary>
    public void EnqueueDialog(SceneObject dialog)
    {
        dialog.SetActive(false);
        messageDialogQueue.Add(dialog);
        if (messageDialogQueue.Count == 1)
        {
            CheckAndShowNextDialog();
        }
    }

    public void CheckAndShowNextDialog()
    {
        messageDialogQueue.RemoveAll(d => !d.Exists());
        if (messageDialogQueue.Count == 0)
        {
            return;
        }
        var head = messageDialogQueue[0];
        head.SetActive(true);
        if (head.GetComponent<ReceiveItemDialogControl>() is { } received)
        {
            received.Show();
        }
        else if (head.GetComponent<EditorDialogControl>() is { } editor)
        {
            editor.Show();
        }
        else if (head.Components.OfType<IMessageDialog>().FirstOrDefault() is { } other)
        {
            other.Show();
        }
    }

    /// <summary>The end of every dialog's hide sequence: out of the queue, the next one shown, the dialog destroyed.</summary>
    public void DialogClosed(SceneObject dialog)
    {
        messageDialogQueue.Remove(dialog);
        CheckAndShowNextDialog();
        SceneObject.Destroy(dialog);
    }

    /// <summary>
    /// Gives the player items (no upper limit; a memento is only marked obtained). Message types 2 and 3 queue a
    /// received-item dialog, 3 offering a drink at once. Saves.
    /// </summary>
    public void ReceiveItem(int itemType, int itemNum, int itemAmount, int messageType)
    {
        if (DataManager.dManager is not { } dm)
        {
            Log.Warning("No player data to receive items into");
            return;
        }
        var (amounts, obtained) = itemType switch
        {
            GiftType => (dm.giftAmount, dm.giftObtained),
            DrinkType => (dm.drinkAmount, dm.drinkObtained),
            BoosterType => (dm.boosterAmount, dm.boosterObtained),
            MementoType => ((int[]?)null, dm.mementoObtained),
            _ => (null, null),
        };
        var item = itemType >= 0 && itemType < itemDb.Length && itemDb[itemType] is { } db && itemNum >= 0 && itemNum < db.itemArray.Length
            ? db.itemArray[itemNum]
            : null;
        if (obtained is null || item is null || itemNum >= obtained.Length || (amounts is not null && itemNum >= amounts.Length))
        {
            Log.Warning($"No item {itemNum} of type {itemType}; nothing received");
            return;
        }
        if (amounts is not null)
        {
            amounts[itemNum] += itemAmount;
        }
        obtained[itemNum] = true;

        string nameKey = ItemData.NameKey(itemType, itemNum);
        if ((messageType is 2 or 3) && receiveItemDialogPrefab.Exists())
        {
            var obj = SceneObject.Spawn(receiveItemDialogPrefab!, messageDialogContainer);
            if (obj.GetComponent<ReceiveItemDialogControl>() is { } dialog)
            {
                dialog.SetTextAndImage(nameKey, item.sprite.Asset, itemAmount);
                if (messageType == 3 && itemType == DrinkType)
                {
                    dialog.SetDrinkNowVar(DrinkNowCharCode(dm));
                }
            }
            EnqueueDialog(obj);
        }
        UpdateInventoryAmountText();
        dm.Save();
    }

    /// <summary>The character of the performance just finished on the report screen, otherwise the one being gifted.</summary>
    private static int DrinkNowCharCode(DataManager dm) =>
        GeneralManager.gManager is { currGS: GeneralManager.GameStatus.ReportScreen } && NoteChecker.nChecker is { } nc
            ? nc.currCharCode
            : dm.links.GiftingCharCode;
}
