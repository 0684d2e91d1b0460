/*
 * Lets the player pick a gift in the inventory or the shop by clicking its button. The click
 * handler is attached on the first frame, and isGiftShopBtn decides which of two selections held
 * by StoryManager the click changes. UpdateAmountText works apart from that, copying the gift's
 * count from DataManager into the label.
 */
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>One gift button of the inventory or one offer of the gift shop.</summary>
public sealed class ItemBtnControl : Component
{
    public int itemNum;
    public string itemNameKey = "";
    public string itemInfoKey = "";
    public Image? itemIcon;
    public int itemRarityLevel;
    public int itemAffectionAmount;
    public int itemPurchasePrice;
    public Text? itemAmountText;
    public bool isGiftShopBtn;
    public Button? thisBtn;

    protected override void OnFirstFrame()
    {
        thisBtn = GetComponent<Button>();
        thisBtn?.Clicked.Add(TaskOnClick);
    }

    /// <summary>Selects this button, or deselects it when it is the one selected.</summary>
    public void TaskOnClick()
    {
        if (StoryManager.sManager is not { } sm)
        {
            return;
        }
        if (isGiftShopBtn)
        {
            sm.selectedItemInShop = sm.selectedItemInShop == this ? null : this;
            sm.UpdateItemTextAndFrameInShop();
        }
        else
        {
            sm.selectedItem = sm.selectedItem == this ? null : this;
            sm.UpdateItemTextAndFrame();
        }
    }

    public void UpdateAmountText()
    {
        // A missing label or manager, or an itemNum outside giftAmount, leaves the old text
        // standing.
        if (itemAmountText is not null && DataManager.dManager is { } dm && itemNum >= 0 && itemNum < dm.giftAmount.Length)
        {
            itemAmountText.Value = NumberText.Int(dm.giftAmount[itemNum]);
        }
    }
}
