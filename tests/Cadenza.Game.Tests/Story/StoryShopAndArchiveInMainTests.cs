/*
 * Drives the story map of the running main scene as a player would: it clicks scene objects, steps
 * frames until the fades are over, then checks the managers' state and the stored money, gifts and
 * affection. xUnit creates a new instance per test, so the constructor brings up a fresh kit and
 * shows the story canvas before the test body, and Dispose takes the kit down afterwards. The
 * shared collection keeps these tests from running in parallel with others in it, which matters
 * because StoryManager is reached through a static field.
 */
using Cadenza.Engine;
using Cadenza.Game.Tests.Shell;

namespace Cadenza.Game.Tests.Story;

/// <summary>The gift shop, the gift inventory and the archive on the real main scene's story map, driven by clicks.</summary>
[Collection("Engine")]
public sealed class StoryShopAndArchiveInMainTests : IDisposable
{
    private readonly MainSceneKit _kit = new();

    /// <summary>
    /// A second of frames runs first, and one more after the canvas is activated, so a test body
    /// starts on an active canvas that has already had an update.
    /// </summary>
    public StoryShopAndArchiveInMainTests()
    {
        Host.StepSeconds(1);
        _kit.Gm.storyCanvas!.SetActive(true);
        Host.Step();
    }

    public void Dispose() => _kit.Dispose();

    private HeadlessHost Host => _kit.Host;

    /// <summary>
    /// Read anew at every use, so it gives the manager that the static field holds at that moment.
    /// It is usable only once the scene has set that field.
    /// </summary>
    private static StoryManager Sm => StoryManager.sManager!;

    /// <summary>
    /// The path is relative to the story canvas. A missing object throws with its path, which says
    /// more than a null reference at a later click.
    /// </summary>
    private SceneObject Story(string path) => _kit.Gm.storyCanvas!.Find(path) ?? throw new InvalidOperationException("No " + path);

    private static float Width(SceneObject o) => o.GetComponent<UiRect>()!.Rect.Width;

    [Fact]
    public void A_purchase_needs_the_money_and_a_bought_offer_sells_once()
    {
        Host.Click(Story("Open Gift Shop"));
        // The extra 0.1 s carries the clock past the end of the fade, so the alpha is read at its
        // final value.
        Host.StepSeconds(Sm.shopFadeInDuration + 0.1);
        Assert.Equal(1f, Sm.shopMenu!.Alpha, 3);
        var offers = Sm.giftShopBtnContainer!.Children.Select(c => c.GetComponent<ItemBtnControl>()!).ToList();
        Assert.Equal(Sm.itemsForSellNum, offers.Count);
        // Item numbers start at 1: slot 0 of itemArray is no valid offer, and the last valid
        // number is Length - 1.
        Assert.All(offers, o => Assert.InRange(o.itemNum, 1, Sm.itemDb[0]!.itemArray.Length - 1));

        // Too little money: the offer is shown, the purchase button stays off and a call anyway buys nothing.
        var offer = offers[0];
        var dm = _kit.Dm;
        // One below the price is the closest case that must still be refused.
        dm.money = offer.itemPurchasePrice - 1;
        Host.Click(offer.SceneObject);
        Host.Step();
        Assert.Same(offer, Sm.selectedItemInShop);
        Assert.Equal(NumberText.Int(offer.itemPurchasePrice), Sm.itemPriceText!.Value);
        Assert.False(Sm.purchaseBtn!.Interactable);
        Host.Click(Sm.purchaseBtn.SceneObject);
        // The direct call bypasses the disabled button, so the refusal has to come from
        // PurchaseItem itself: money and gift count stay as they were.
        Sm.PurchaseItem();
        Assert.Equal(offer.itemPurchasePrice - 1, dm.money);
        Assert.Equal(0, dm.giftAmount[offer.itemNum]);

        // Exactly the price: bought, money 0, the offer greyed out and off, the detail area empty.
        Host.Click(offer.SceneObject);
        Host.Step();
        // A second click on the selected offer deselects it. The money changes while nothing is
        // selected, and the next click selects the offer again and judges the button by the new
        // balance.
        Assert.Null(Sm.selectedItemInShop);
        dm.money = offer.itemPurchasePrice;
        Host.Click(offer.SceneObject);
        Host.Step();
        Assert.True(Sm.purchaseBtn.Interactable);
        Host.Click(Sm.purchaseBtn.SceneObject);
        Host.Step();
        Assert.Equal(0, dm.money);
        Assert.Equal(1, dm.giftAmount[offer.itemNum]);
        Assert.False(offer.thisBtn!.Interactable);
        Assert.Equal(StoryManager.SoldTint, offer.itemIcon!.Color);
        Assert.Null(Sm.selectedItemInShop);
        Assert.False(Sm.purchaseBtn.Interactable);
        // The inventory list starts at index 0 but item numbers start at 1, so item n sits at n -
        // 1.
        Assert.Equal("1", Sm.generalGiftBtnList[offer.itemNum - 1].itemAmountText!.Value);

        Host.Click(Story("Gift Shop/Panel/Close"));
        Host.StepSeconds(Sm.shopFadeOutDuration + 0.1);
        Assert.False(Sm.shopMenu.SceneObject.IsActiveSelf);

        // The purchase panel opens in test mode only.
        Sm.IapFadeIn();
        Host.Step();
        Assert.False(Sm.iapMenu!.SceneObject.IsActiveSelf);
        _kit.Gm.isTestMode = true;
        Sm.IapFadeIn();
        Host.StepSeconds(Sm.iapFadeInDuration + 0.1);
        Assert.Equal(1f, Sm.iapMenu.Alpha, 3);
        Host.Click(Story("Purchase Panel/Panel/Close"));
        Host.StepSeconds(Sm.iapFadeOutDuration + 0.1);
        Assert.False(Sm.iapMenu.SceneObject.IsActiveSelf);
    }

    [Fact]
    public void A_gift_given_from_the_inventory_raises_affection_through_the_level_up_rule()
    {
        var dm = _kit.Dm;
        var clara = dm.storySaveDataChars[1]!;
        var rosin = Sm.generalGiftBtnList[0];
        Assert.Equal(1, rosin.itemNum);
        // A gift's affection is its price when the table gives none.
        Assert.Equal(Sm.itemDb[0]!.itemArray[1]!.purchasePrice, rosin.itemAffectionAmount);
        // Two are owned, so one is left after the gift and the amount label can be checked on a
        // count other than zero.
        dm.giftAmount[1] = 2;
        // Twenty short of the maximum: the gift's first 20 points complete the level and the rest
        // carries over. A gift worth 50 would leave 30 on the new level.
        clara.currAffection = clara.currMaxAffection - 20;
        int shards = dm.memoryShard;
        Assert.Equal(300, clara.giftThreshold);

        dm.LoadAffectionPanel(1);
        // Loading the affection panel is what names the recipient, so it has to come before the
        // inventory opens.
        Assert.Equal(1, Sm.currCharCodeForGifting);
        Host.Click(Story("Open Gifts"));
        Host.StepSeconds(Sm.itemsFadeInDuration + 0.1);
        Assert.True(Sm.itemsConfirmBtn!.SceneObject.IsActiveSelf);
        // With a recipient but no item selected, the confirm button is shown but cannot be
        // pressed. Selecting an item enables it.
        Assert.False(Sm.itemsConfirmBtn.Interactable);
        Host.Click(rosin.SceneObject);
        Host.Step();
        Assert.Same(rosin, Sm.selectedItem);
        Assert.Equal(TranslationEngine.Translate("ItemName_0-1"), Sm.itemNameText!.Value);
        Assert.True(Sm.selectionFrame!.IsActiveSelf);
        Assert.True(Sm.itemsConfirmBtn.Interactable);
        Host.Click(Sm.itemsConfirmBtn.SceneObject);
        Host.Step();

        Assert.Equal(1, clara.affectionLevel);
        Assert.Equal(rosin.itemAffectionAmount - 20, clara.currAffection);
        // Reaching the new level also pays one memory shard.
        Assert.Equal(shards + 1, dm.memoryShard);
        Assert.Equal(1, dm.giftAmount[1]);
        Assert.Equal("1", rosin.itemAmountText!.Value);
        // The selection is cleared by the gift even though one more of the item is left.
        Assert.Null(Sm.selectedItem);
        // The threshold follows the new level.
        Assert.Equal(500, clara.giftThreshold);

        // Nobody to gift: the confirm button is hidden and a call anyway is logged.
        dm.ResetAffectionPanel();
        Sm.ItemsFadeOut();
        Host.StepSeconds(Sm.itemsFadeOutDuration + 0.1);
        Sm.ItemsFadeIn();
        // No frame runs after ItemsFadeIn, so the button has to be hidden inside that call.
        Assert.False(Sm.itemsConfirmBtn.SceneObject.IsActiveSelf);
        Sm.SendGift();
        Assert.True(Log.Contains("Invalid Gifting Char Code"));
    }

    [Fact]
    public void The_archive_opens_by_its_button_and_an_entry_is_read_by_clicks_at_real_sizes()
    {
        Host.Click(Story("Open Archive"));
        Host.Step();
        var archive = Story("Archive Panel");
        var viewer = archive.GetComponent<ArchiveViewer>()!;
        Assert.True(archive.IsActiveSelf);
        Host.StepSeconds(ArchiveScreen.PanelFadeDuration + 0.1);
        Assert.Equal(1f, archive.GetComponent<UiGroup>()!.Alpha, 3);
        // The welcome box opens, stays and closes again.
        Assert.Equal(1f, viewer.welcomeMessageGt!.Transform.LocalScale.Y, 3);

        var category = viewer.categoryList[0];
        var categoryButton = category.Find("Category Button")!;
        // The category buttons are created at run time, so the width shows that the layout gave
        // them a real size rather than a collapsed one.
        Assert.True(Width(categoryButton) > 100f);
        Host.Click(categoryButton);
        Host.Step();
        var ctrl = category.GetComponent<ArchiveCategoryBtnControl>()!;
        Assert.True(ctrl.isExpanded);
        // Expanding the category is what fills entryList, so the entry can be taken only after the
        // click.
        Assert.NotEmpty(ctrl.entryList);
        var entry = ctrl.entryList[0];
        Assert.True(Width(entry) > 100f);
        Host.Click(entry);
        Host.Step();
        // The entry being read has its own button switched off.
        Assert.False(entry.GetComponent<Button>()!.Interactable);
        var modules = viewer.contentList.Select(m => m.Name).ToList();
        // The order counts as well as the names: the checks below take the text block at index 0
        // and the audio block at index 2.
        Assert.Equal(new[] { "Text Module", "Picture Module", "Audio Module", "Chart Module" }, modules);
        Assert.All(viewer.contentList, m => Assert.True(Width(m) > 300f, m.Name));
        Assert.Equal(TranslationEngine.Translate("ArchiveText_Char_1"), viewer.contentList[0].GetComponentsInTree<Text>().First().Value);

        // Each copied audio block plays its own clip.
        var audio = viewer.contentList[2];
        Host.Click(audio.Find("Play")!);
        Host.Step();
        var source = audio.GetComponent<AudioSource>()!;
        Assert.NotNull(source.Clip);
        Assert.True(source.IsPlaying);

        // The box has been open since before the panel fade ended, so its full stay time plus 0.5
        // s from here leaves room for the closing too.
        Host.StepSeconds(viewer.welcomeMessageStayTime + 0.5);
        Assert.Equal(viewer.welcomeMessageGt.scaleA.Y, viewer.welcomeMessageGt.Transform.LocalScale.Y, 3);

        // Back fades the panel out; its buttons and content stay until the next opening.
        Host.Click(archive.Find("Close Archive")!);
        Host.StepSeconds(ArchiveScreen.PanelFadeDuration + 0.1);
        Assert.False(archive.IsActiveSelf);
        Assert.NotEmpty(viewer.categoryList);
        Assert.Equal(4, viewer.contentList.Count);
    }
}
