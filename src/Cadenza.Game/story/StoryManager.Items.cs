/*
 * Drives three fading panels: the gift inventory, a shop with randomly drawn offers and a purchase
 * panel that opens only in test mode. The two Initialize methods build buttons from the gift table
 * through one shared helper, and a selection field per list then decides what the detail areas
 * show and what SendGift and PurchaseItem act on. The FadeIn and FadeOut methods only set flags
 * and a start time; FadeItemPanels moves the alpha frame by frame and clears the selection once a
 * panel is gone. Amounts and money live in the player data, so code that changes them must also
 * refresh the button texts and save.
 */
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>The gift inventory, the gift shop with its random offers and the test purchase panel.</summary>
public partial class StoryManager
{
    // ---- inventory ----

    public UiGroup? itemsMenu;
    public Button? itemsConfirmBtn;
    public bool itemsFadingIn;
    public bool itemsFadingOut;
    /// <summary>
    /// Shared by both directions: starting a fade-out during a fade-in restarts the clock for both.
    /// </summary>
    public float itemsFadeStartTime;
    public float itemsFadeInDuration = 0.5f;
    public float itemsFadeOutDuration = 0.5f;
    /// <summary>
    /// Indexed by tab number; a null entry is skipped when tabs are switched.
    /// </summary>
    public SceneObject?[] itemsTab = Array.Empty<SceneObject?>();
    public int currTabNum;
    /// <summary>
    /// Null when nothing is selected; cleared after a gift is sent and when the panel has finished
    /// fading out.
    /// </summary>
    public ItemBtnControl? selectedItem;
    public SceneObject? selectionFrame;
    public Image? itemDetailedImage;
    public Text? itemNameText;
    public Text? itemInfoText;

    /// <summary>Entry k holds gift number k + 1.</summary>
    public List<ItemBtnControl> generalGiftBtnList = new();
    public SceneObject? generalGiftBtnContainer;
    /// <summary>
    /// Template for inventory and shop buttons alike; without it neither list gets a button.
    /// </summary>
    public SceneObject? itemBtn;

    /// <summary>Who gifts go to, 0 when nobody is being gifted; the affection panel sets and clears it.</summary>
    public int currCharCodeForGifting;

    // ---- shop ----

    public UiGroup? shopMenu;
    public Button? purchaseBtn;
    public bool shopFadingIn;
    public bool shopFadingOut;
    public float shopFadeStartTime;
    public float shopFadeInDuration = 0.5f;
    public float shopFadeOutDuration = 0.5f;
    /// <summary>
    /// Null when no offer is selected; cleared by a purchase and at the end of the shop's fade-out.
    /// </summary>
    public ItemBtnControl? selectedItemInShop;
    public SceneObject? selectionFrameInShop;
    public Image? itemDetailedImageInShop;
    public Text? itemNameTextInShop;
    public Text? itemInfoTextInShop;
    public Text? itemAmountTextInShop;
    public Text? itemPriceText;
    /// <summary>
    /// Number of draws, not a promised number of offers: a draw that hits an empty table entry
    /// makes no button.
    /// </summary>
    public int itemsForSellNum;
    public SceneObject? giftShopBtnContainer;

    // ---- purchase panel (test mode) ----

    public UiGroup? iapMenu;
    public bool iapFadingIn;
    public bool iapFadingOut;
    public float iapFadeStartTime;
    public float iapFadeInDuration = 0.5f;
    public float iapFadeOutDuration = 0.5f;

    /// <summary>The tint of an offer already sold this run.</summary>
    public static readonly Color SoldTint = Color.Rgba32(200, 200, 200, 128);

    /// <summary>
    /// An absent gift table gives an empty array, so the building loops run zero times instead of
    /// failing.
    /// </summary>
    private ItemData?[] Gifts => itemDb.Length > GiftType && itemDb[GiftType] is { } db ? db.itemArray : Array.Empty<ItemData?>();

    private static DataManager? Data => DataManager.dManager;

    /// <summary>
    /// Answers 0 for absent player data and for a number outside the array. A result above 0
    /// therefore also proves that giftAmount can be indexed with that number.
    /// </summary>
    private static int Owned(int itemNum) =>
        Data is { } dm && itemNum >= 0 && itemNum < dm.giftAmount.Length ? dm.giftAmount[itemNum] : 0;

    // ---- building ----

    public void InitializeItemList()
    {
        var gifts = Gifts;
        // Gift number 0 gets no button, hence the offset of one between list index and gift
        // number. PurchaseItem finds a button by itemNum - 1, which relies on each gift from 1 up
        // yielding a button here.
        for (int n = 1; n < gifts.Length; n++)
        {
            if (MakeItemButton(n, generalGiftBtnContainer, isShop: false) is { } b)
            {
                b.UpdateAmountText();
                generalGiftBtnList.Add(b);
            }
        }
    }

    /// <summary>The offers, drawn once a run; one gift may fill several slots.</summary>
    public void InitializeGiftShopList()
    {
        int count = Gifts.Length;
        // With number 0 left out, a table of fewer than two entries has nothing to draw from.
        if (count < 2)
        {
            return;
        }
        for (int i = 0; i < itemsForSellNum; i++)
        {
            // The upper bound is exclusive: with 12 table entries the draw gives 1 to 11.
            MakeItemButton(Rng.Range(1, count), giftShopBtnContainer, isShop: true);
        }
    }

    /// <summary>
    /// Copies the gift's data onto a new button, so later code reads the button and not the table.
    /// The caller must keep n inside the table; only an empty entry is tested here, and it gives
    /// null.
    /// </summary>
    private ItemBtnControl? MakeItemButton(int n, SceneObject? container, bool isShop)
    {
        if (!itemBtn.Exists() || Gifts[n] is not { } item)
        {
            return null;
        }
        // Without a container the button goes under the manager's own object.
        var obj = SceneObject.Spawn(itemBtn!, container ?? SceneObject);
        obj.SetActive(true);
        var b = obj.GetComponent<ItemBtnControl>()!;
        b.itemNum = n;
        b.itemNameKey = ItemData.NameKey(GiftType, n);
        b.itemInfoKey = ItemData.infoPf + NumberText.Int(GiftType) + "-" + NumberText.Int(n);
        ShowSprite(b.itemIcon, item.sprite.Asset);
        b.itemRarityLevel = item.rarityLevel;
        b.itemPurchasePrice = item.purchasePrice;
        // A gift with no affection value of its own is worth its price: price 300 and affection 0
        // give 300.
        b.itemAffectionAmount = item.affectionAmount != 0 ? item.affectionAmount : item.purchasePrice;
        b.isGiftShopBtn = isShop;
        if (isShop)
        {
            // The shop shows the owned amount in its detail area, so the offer button hides its
            // own.
            b.itemAmountText?.SceneObject.SetActive(false);
        }
        return b;
    }

    /// <summary>
    /// A null sprite clears the texture but leaves Uv and Shape as they were.
    /// </summary>
    public static void ShowSprite(Image? image, Sprite? sprite)
    {
        if (image is null)
        {
            return;
        }
        image.Texture = sprite?.TexturePath;
        if (sprite is not null)
        {
            image.Uv = sprite.Uv;
            image.Shape = sprite.IsShape ? sprite.ShapeKind : ShapeKind.Rect;
        }
    }

    // ---- detail areas ----

    public void UpdateItemTextAndFrame()
    {
        if (selectedItem is not { } g)
        {
            itemDetailedImage?.SceneObject.SetActive(false);
            SetText(itemNameText, "");
            SetText(itemInfoText, "");
            selectionFrame?.SetActive(false);
            SetInteractable(itemsConfirmBtn, false);
            return;
        }
        ShowDetail(g, itemDetailedImage, itemNameText, itemInfoText, selectionFrame);
        // A gift the player has run out of can still be viewed, but not confirmed.
        SetInteractable(itemsConfirmBtn, Owned(g.itemNum) > 0);
    }

    public void UpdateItemTextAndFrameInShop()
    {
        Text?[] texts = { itemNameTextInShop, itemInfoTextInShop, itemAmountTextInShop, itemPriceText };
        if (selectedItemInShop is not { } o)
        {
            itemDetailedImageInShop?.SceneObject.SetActive(false);
            foreach (var t in texts)
            {
                SetText(t, "");
                t?.SceneObject.SetActive(false);
            }
            selectionFrameInShop?.SetActive(false);
            SetInteractable(purchaseBtn, false);
            return;
        }
        ShowDetail(o, itemDetailedImageInShop, itemNameTextInShop, itemInfoTextInShop, selectionFrameInShop);
        SetText(itemAmountTextInShop, NumberText.Int(Owned(o.itemNum)));
        SetText(itemPriceText, NumberText.Int(o.itemPurchasePrice));
        // Clearing the selection deactivates these texts, so setting their values alone would
        // leave them hidden.
        foreach (var t in texts)
        {
            t?.SceneObject.SetActive(true);
        }
        SetInteractable(purchaseBtn, CanAfford(o));
    }

    /// <summary>
    /// Takes the picture from the button's icon, including its Uv and Shape, so an atlas region or
    /// a drawn shape looks the same in both places. The icon's colour is not copied.
    /// </summary>
    private static void ShowDetail(ItemBtnControl b, Image? picture, Text? name, Text? info, SceneObject? frame)
    {
        if (picture is not null)
        {
            picture.Texture = b.itemIcon?.Texture;
            if (b.itemIcon is { } icon)
            {
                picture.Uv = icon.Uv;
                picture.Shape = icon.Shape;
            }
            picture.SceneObject.SetActive(true);
        }
        SetText(name, TranslationEngine.Translate(b.itemNameKey));
        SetText(info, TranslationEngine.Translate(b.itemInfoKey));
        if (frame is not null)
        {
            // As a child of the button the frame moves along with it; the position is set
            // afterwards because keepWorld leaves the frame where it was.
            frame.SetParent(b.SceneObject, keepWorld: true);
            frame.Transform.Position = b.Transform.Position;
            frame.SetActive(true);
        }
    }

    /// <summary>
    /// Money equal to the price is enough; without player data nothing is affordable.
    /// </summary>
    private static bool CanAfford(ItemBtnControl o) => Data is { } dm && dm.money >= o.itemPurchasePrice;

    private static void SetText(Text? t, string value)
    {
        if (t is not null)
        {
            t.Value = value;
        }
    }

    private static void SetInteractable(Button? b, bool on)
    {
        if (b is not null)
        {
            b.Interactable = on;
        }
    }

    public void UpdateInventoryAmountText()
    {
        foreach (var b in generalGiftBtnList)
        {
            b.UpdateAmountText();
        }
    }

    // ---- panels ----

    public void ItemsFadeIn()
    {
        // Runs before the guard, so the amounts are refreshed even when a fade-in is already under
        // way.
        UpdateInventoryAmountText();
        if (itemsFadingIn)
        {
            return;
        }
        itemsMenu?.SceneObject.SetActive(true);
        // The last sibling draws over the others, which puts the panel on top.
        itemsMenu?.SceneObject.MoveToEnd();
        if (itemsConfirmBtn is not null)
        {
            // The inventory also opens with nobody to gift to; the confirm button is then hidden
            // altogether.
            itemsConfirmBtn.SceneObject.SetActive(currCharCodeForGifting != 0);
            itemsConfirmBtn.Interactable = selectedItem is { } g && Owned(g.itemNum) > 0;
        }
        itemsFadingIn = true;
        itemsFadeStartTime = GameClock.Time;
    }

    public void ItemsFadeOut()
    {
        // A repeated call must not restart the clock, or the panel would take longer to close.
        if (!itemsFadingOut)
        {
            itemsFadingOut = true;
            itemsFadeStartTime = GameClock.Time;
        }
    }

    public void SwitchItemsTab(int newTabNum)
    {
        // Asking for the current tab does nothing, so the tab matching the initial currTabNum must
        // already be active in the scene.
        if (newTabNum == currTabNum || newTabNum < 0 || newTabNum >= itemsTab.Length)
        {
            return;
        }
        if (currTabNum >= 0 && currTabNum < itemsTab.Length)
        {
            itemsTab[currTabNum]?.SetActive(false);
        }
        itemsTab[newTabNum]?.SetActive(true);
        currTabNum = newTabNum;
    }

    public void ShopFadeIn()
    {
        if (shopFadingIn)
        {
            return;
        }
        shopFadingIn = true;
        shopFadeStartTime = GameClock.Time;
        shopMenu?.SceneObject.SetActive(true);
        shopMenu?.SceneObject.MoveToEnd();
        // The same rule as the detail area: an offer the player cannot pay for is not bought.
        SetInteractable(purchaseBtn, selectedItemInShop is { } o && CanAfford(o));
        Data?.UpdateMoneyText();
    }

    public void ShopFadeOut()
    {
        if (!shopFadingOut)
        {
            shopFadingOut = true;
            shopFadeStartTime = GameClock.Time;
        }
    }

    public void IapFadeIn()
    {
        // Outside test mode the panel stays closed and a flowchart block, or a log line when there
        // is no flowchart, answers instead.
        if (GeneralManager.gManager is not { isTestMode: true })
        {
            if (GeneralManager.gManager?.testFc is { } fc)
            {
                fc.ExecuteBlock("under development");
            }
            else
            {
                Log.Info("The purchase panel is for test mode only");
            }
            return;
        }
        if (iapFadingIn)
        {
            return;
        }
        iapMenu?.SceneObject.SetActive(true);
        iapFadingIn = true;
        iapFadeStartTime = GameClock.Time;
    }

    public void IapFadeOut()
    {
        if (!iapFadingOut)
        {
            iapFadingOut = true;
            iapFadeStartTime = GameClock.Time;
        }
    }

    /// <summary>The three panels' fades, in the manager's frame: in, then out, so a fade-out decides the alpha.</summary>
    private void FadeItemPanels()
    {
        if (Fade(itemsMenu, ref itemsFadingIn, ref itemsFadingOut, itemsFadeStartTime, itemsFadeInDuration, itemsFadeOutDuration))
        {
            // Cleared only now that the panel is inactive, so the details stay visible while it
            // fades.
            selectedItem = null;
            UpdateItemTextAndFrame();
        }
        if (Fade(shopMenu, ref shopFadingIn, ref shopFadingOut, shopFadeStartTime, shopFadeInDuration, shopFadeOutDuration))
        {
            selectedItemInShop = null;
            UpdateItemTextAndFrameInShop();
        }
        // The result is ignored because this panel has no selection to clear.
        Fade(iapMenu, ref iapFadingIn, ref iapFadingOut, iapFadeStartTime, iapFadeInDuration, iapFadeOutDuration);
    }

    /// <summary>One frame of a panel's fades; true on the frame its fade-out ends (the panel is then inactive).</summary>
    private static bool Fade(UiGroup? panel, ref bool fadingIn, ref bool fadingOut, float start, float inDuration, float outDuration)
    {
        float now = GameClock.Time;
        if (fadingIn)
        {
            // Progress from 0 to 1: started at 10 with a duration of 0.5, time 10.25 gives 0.5 and
            // time 10.5 ends the fade.
            float t = (now - start) / inDuration;
            if (panel is not null)
            {
                panel.Alpha = Ease.SmoothStep(0f, 1f, t);
            }
            if (t >= 1f)
            {
                fadingIn = false;
            }
        }
        if (!fadingOut)
        {
            return false;
        }
        float u = (now - start) / outDuration;
        if (panel is not null)
        {
            panel.Alpha = Ease.SmoothStep(1f, 0f, u);
        }
        // The code below runs on one frame per fade-out, since the flag is cleared there; callers
        // rely on that single true.
        if (u < 1f)
        {
            return false;
        }
        fadingOut = false;
        panel?.SceneObject.SetActive(false);
        return true;
    }

    // ---- gifting and buying ----

    public void SendGift()
    {
        int c = currCharCodeForGifting;
        if (c == 0)
        {
            Log.Info("Invalid Gifting Char Code");
            return;
        }
        if (selectedItem is not { } g || Data is not { } dm)
        {
            return;
        }
        // Checked before anything changes, so a character without a story record costs the player
        // no gift.
        if (c < 0 || c >= dm.storySaveDataChars.Length || dm.storySaveDataChars[c] is not { } s)
        {
            Log.Warning($"No story record of character {NumberText.Int(c)}; no gift sent");
            return;
        }
        // The character's threshold caps the price: with 200, a gift priced 200 passes and one
        // priced 250 is refused.
        if (s.giftThreshold < g.itemPurchasePrice)
        {
            Log.Info("Gift too expensive");
            return;
        }
        if (Owned(g.itemNum) > 0)
        {
            dm.AdjustAffection(c, g.itemAffectionAmount);
            dm.giftAmount[g.itemNum] -= 1;
            g.UpdateAmountText();
            // Clearing the selection makes a second confirm return early, so one selection sends
            // one gift.
            selectedItem = null;
            UpdateItemTextAndFrame();
            // The message name carries the character code, so code 3 sends "3_Gift Received"; a
            // flowchart must listen for exactly that text.
            Flowchart.Broadcast(NumberText.Int(c) + "_Gift Received");
        }
        dm.Save();
    }

    public void CancelSendingGift()
    {
        if (currCharCodeForGifting != 0)
        {
            Flowchart.Broadcast(NumberText.Int(currCharCodeForGifting) + "_Gift Canceled");
        }
    }

    /// <summary>Buys the selected offer once; refused when the player owns the most or cannot pay for it.</summary>
    public void PurchaseItem()
    {
        if (selectedItemInShop is not { } o || Data is not { } dm)
        {
            return;
        }
        // The second test is needed because Owned answers 0 for a number beyond the array, which
        // would pass the limit and then fail at the increment.
        if (Owned(o.itemNum) >= DataManager.itemMaxAmount || o.itemNum >= dm.giftAmount.Length)
        {
            return;
        }
        // Money never goes below zero, whoever calls this.
        if (!CanAfford(o))
        {
            Log.Info($"Not enough money for gift {NumberText.Int(o.itemNum)}");
            SetInteractable(purchaseBtn, false);
            return;
        }
        // The helper takes a change, not a new total, hence the minus sign.
        dm.AdjustMoney(-o.itemPurchasePrice);
        dm.giftAmount[o.itemNum] += 1;
        if (o.itemNum - 1 < generalGiftBtnList.Count)
        {
            generalGiftBtnList[o.itemNum - 1].UpdateAmountText();
        }
        // Disabling the button and tinting its icon mark this slot alone; another slot with the
        // same gift stays on sale.
        if (o.thisBtn is not null)
        {
            o.thisBtn.Interactable = false;
        }
        if (o.itemIcon is not null)
        {
            o.itemIcon.Color = SoldTint;
        }
        selectedItemInShop = null;
        UpdateItemTextAndFrameInShop();
        bgmFC?.ExecuteBlock("SFX_Checkout");
        // Saved after both the money and the amount have changed, so this save holds the two
        // together.
        dm.Save();
    }

    /// <summary>
    /// Only tells the flowcharts; the panel and the selection stay as they are.
    /// </summary>
    public void CancelPurchasingItem() => Flowchart.Broadcast("Purchase Canceled");
}
