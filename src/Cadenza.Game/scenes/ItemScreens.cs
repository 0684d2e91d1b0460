/*
 * Builds the gift inventory, gift shop and purchase panel as hidden overlays on the story canvas
 * and stores their parts in fields of the given StoryManager. Build registers the item button
 * template first, then adds the two map buttons, then the panels. The inventory and the shop share
 * one frame from PanelWithGrid, with DetailTexts and SelectionFrame filling in the rest, while the
 * purchase panel is put together on its own. Click handlers look up StoryManager.sManager when
 * pressed instead of using the instance passed in, so a press with no manager present does
 * nothing.
 */
using System.Numerics;
using Cadenza.Engine;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>The gift inventory, the gift shop and the test purchase panel on the story canvas, with their map buttons.</summary>
public static class ItemScreens
{
    public const string ItemButtonPath = "Story/Item Button";

    /// <summary>
    /// Wide enough for both columns: the grid spans 60 to 760 from the left, the detail area 780 to
    /// 1300, leaving 20 between them. Both end 640 below the top edge, so 120 remain for the bottom
    /// buttons.
    /// </summary>
    private static readonly Vector2 PanelSize = new(1360f, 760f);
    /// <summary>
    /// Sets the template's root, the grid cell and, with a margin, the selection frame, so the
    /// three stay in step when it changes.
    /// </summary>
    private static readonly Vector2 ItemButtonSize = new(150f, 150f);

    public static void Build(SceneObject storyCanvas, StoryManager sm, DataManager? dm)
    {
        // Has to come before the Get below, which looks the template up by this path.
        Templates.Register(ItemButtonPath, ItemButtonTemplate);
        sm.itemBtn = Templates.Get(ItemButtonPath);
        sm.itemsForSellNum = ItemsForSell;

        ShellUi.Button("Open Gifts", storyCanvas, new Vector2(48f, 48f), new Vector2(220f, 72f), "{Story_Gifts}", 28f, Night, Ivory,
            () => StoryManager.sManager?.ItemsFadeIn(), anchor: Vector2.Zero);
        // Found by the name given to Button just above; renaming one without the other makes Find
        // miss and the look fail on null.
        MapButtonLook(storyCanvas.Find("Open Gifts")!);
        ShellUi.Button("Open Gift Shop", storyCanvas, new Vector2(288f, 48f), new Vector2(260f, 72f), "{Story_Gift Shop}", 28f, Night,
            Ivory, () => StoryManager.sManager?.ShopFadeIn(), anchor: Vector2.Zero);
        MapButtonLook(storyCanvas.Find("Open Gift Shop")!);

        BuildInventory(storyCanvas, sm);
        BuildShop(storyCanvas, sm, dm);
        BuildPurchasePanel(storyCanvas, sm);
    }

    /// <summary>Pinned at its lower left corner, with a gold rim so it stands out from the ground.</summary>
    private static void MapButtonLook(SceneObject button)
    {
        // With this pivot the button's position is that of its lower left corner: the first covers
        // x 48 to 268 and the second starts at 288, a gap of 20.
        button.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        // Under the dialogue box, which covers the lower edge of the map while the story talks.
        if (button.Parent?.Find("Dialogue") is { } dialogue)
        {
            // The button was added last, so taking the dialogue's index moves it down and pushes
            // the dialogue one place later. This works only if the dialogue is already on the
            // canvas; otherwise the button keeps its place.
            button.SiblingIndex = dialogue.SiblingIndex;
        }
        button.AddComponent<Outline>().Color = Gold with { A = 0.6f };
    }

    /// <summary>A hidden panel at alpha 0 with a title, a grid for item buttons and a detail area; returns the grid.</summary>
    private static (SceneObject Panel, SceneObject Grid, SceneObject Detail) PanelWithGrid(string name, string titleKey, SceneObject parent)
    {
        var host = ShellUi.Stretch(name, parent);
        ShellUi.Fill(host, new Color(0f, 0f, 0f, 0.55f), raycast: true);
        var group = host.AddComponent<UiGroup>();
        // The host is both transparent here and inactive at the end of the method, so showing it
        // takes activation as well as a raised alpha.
        group.Alpha = 0f;
        var panel = ShellUi.Rect("Panel", host, ShellUi.Center, Vector2.Zero, PanelSize);
        // The capitalised Panel is the colour from MainSceneValues, not the object being filled.
        ShellUi.Fill(panel, Panel with { A = 0.98f }, ShapeKind.RoundedRect, 0.05f, raycast: true);
        panel.AddComponent<Outline>().Color = Gold with { A = 0.55f };
        ShellUi.Label("Title", panel, titleKey, 40f, Gold, new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(800f, 60f));
        var grid = ShellUi.Rect("Items", panel, new Vector2(0f, 1f), new Vector2(60f, -120f), new Vector2(700f, 520f), new Vector2(0f, 1f));
        var layout = grid.AddComponent<GridLayout>();
        layout.CellSize = ItemButtonSize;
        layout.Spacing = new Vector2(24f, 24f);
        layout.Constraint = GridConstraint.FixedColumns;
        // Four cells of 150 with three gaps of 24 take 672 of the grid's 700 width. In height,
        // three rows take 498 of 520, so a thirteenth item would run past the bottom.
        layout.ConstraintCount = 4;
        var detail = ShellUi.Rect("Detail", panel, new Vector2(1f, 1f), new Vector2(-60f, -120f), new Vector2(520f, 520f), new Vector2(1f, 1f));
        ShellUi.Fill(detail, Night with { A = 0.7f }, ShapeKind.RoundedRect, 0.06f);
        host.SetActive(false);
        return (host, grid, detail);
    }

    /// <summary>
    /// Name and info start empty and the picture plain white, since no item is selected when the
    /// panel is built. Callers unpack the tuple by position, so its order matters.
    /// </summary>
    private static (Image Picture, Text Name, Text Info) DetailTexts(SceneObject detail)
    {
        var picture = ShellUi.Box("Picture", detail, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(180f, 180f), Color.White,
            ShapeKind.RoundedRect, 0.2f);
        var name = ShellUi.Label("Name", detail, "", 40f, Gold, new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(480f, 56f));
        var info = ShellUi.Label("Info", detail, "", 22f, Ivory, new Vector2(0.5f, 1f), new Vector2(0f, -310f), new Vector2(460f, 110f),
            Alignment.UpperCenter);
        info.Wrap = true;
        return (picture, name, info);
    }

    private static SceneObject SelectionFrame(SceneObject parent)
    {
        // Eight units larger than an item button on each side: 150 + 16 = 166.
        var frame = ShellUi.Rect("Selection Frame", parent, ShellUi.Center, Vector2.Zero, ItemButtonSize + new Vector2(16f, 16f));
        // Keeps a layout from treating the frame as one more cell if it is placed inside the item
        // grid.
        frame.AddComponent<LayoutElement>().IgnoreLayout = true;
        // Fully transparent, so the item shows through and only the outline marks it.
        ShellUi.Fill(frame, Gold with { A = 0f }, ShapeKind.RoundedRect, 0.2f);
        frame.AddComponent<Outline>().Color = Gold;
        frame.SetActive(false);
        return frame;
    }

    private static void BuildInventory(SceneObject parent, StoryManager sm)
    {
        var (host, grid, detail) = PanelWithGrid("Items Menu", "{Story_Gifts}", parent);
        sm.itemsMenu = host.GetComponent<UiGroup>();
        sm.generalGiftBtnContainer = grid;
        // The only tab is the same grid that serves as the general gift container.
        sm.itemsTab = new SceneObject?[] { grid };
        sm.selectionFrame = SelectionFrame(host);
        (sm.itemDetailedImage, sm.itemNameText, sm.itemInfoText) = DetailTexts(detail);
        var panel = host.Find("Panel")!;
        sm.itemsConfirmBtn = ShellUi.Button("Give", panel, new Vector2(-130f, 56f), new Vector2(220f, 64f), "{Story_Give}", 28f, Gold, Night,
            () => StoryManager.sManager?.SendGift(), anchor: new Vector2(0.5f, 0f));
        ShellUi.Button("Close", panel, new Vector2(130f, 56f), new Vector2(220f, 64f), "{Menu_Close}", 28f, Night, Ivory, () =>
        {
            // The pending gift is cancelled before the menu fades, so closing doesn't leave it
            // waiting to be sent.
            StoryManager.sManager?.CancelSendingGift();
            StoryManager.sManager?.ItemsFadeOut();
        }, anchor: new Vector2(0.5f, 0f));
    }

    private static void BuildShop(SceneObject parent, StoryManager sm, DataManager? dm)
    {
        var (host, grid, detail) = PanelWithGrid("Gift Shop", "{Story_Gift Shop}", parent);
        sm.shopMenu = host.GetComponent<UiGroup>();
        sm.giftShopBtnContainer = grid;
        sm.selectionFrameInShop = SelectionFrame(host);
        (sm.itemDetailedImageInShop, sm.itemNameTextInShop, sm.itemInfoTextInShop) = DetailTexts(detail);
        sm.itemAmountTextInShop = ShellUi.Label("Owned", detail, "", 28f, Ivory, new Vector2(0.5f, 0f), new Vector2(-120f, 50f),
            new Vector2(200f, 44f));
        sm.itemPriceText = ShellUi.Label("Price", detail, "", 28f, Gold, new Vector2(0.5f, 0f), new Vector2(120f, 50f), new Vector2(200f, 44f));
        // The captions sit on their values, so they hide with them while nothing is selected.
        ShellUi.Label("Caption", sm.itemAmountTextInShop.SceneObject, "{Story_Owned}", 22f, Ivory with { A = 0.7f }, ShellUi.Center,
            new Vector2(0f, 45f), new Vector2(200f, 36f));
        ShellUi.Label("Caption", sm.itemPriceText.SceneObject, "{Story_Price}", 22f, Ivory with { A = 0.7f }, ShellUi.Center,
            new Vector2(0f, 45f), new Vector2(200f, 36f));
        var panel = host.Find("Panel")!;
        var money = ShellUi.Label("Money", panel, "0", 28f, Gold, new Vector2(1f, 1f), new Vector2(-80f, -56f), new Vector2(240f, 48f),
            Alignment.MiddleRight);
        // Without a data manager the shop is still built, but the money label stays at its initial
        // "0".
        if (dm is not null)
        {
            var shown = money.SceneObject.AddComponent<ShownText>();
            // The data manager holds the ShownText, not the label; this delegate carries the text
            // it is given over to the label.
            shown.ApplyToText = s => money.Value = s;
            dm.totalMoneyTextInShop = shown;
        }
        sm.purchaseBtn = ShellUi.Button("Purchase", panel, new Vector2(-130f, 56f), new Vector2(220f, 64f), "{Story_Buy}", 28f, Gold, Night,
            () => StoryManager.sManager?.PurchaseItem(), anchor: new Vector2(0.5f, 0f));
        ShellUi.Button("Close", panel, new Vector2(130f, 56f), new Vector2(220f, 64f), "{Menu_Close}", 28f, Night, Ivory, () =>
        {
            StoryManager.sManager?.CancelPurchasingItem();
            StoryManager.sManager?.ShopFadeOut();
        }, anchor: new Vector2(0.5f, 0f));
    }

    /// <summary>The purchase panel has no content of its own; test mode reaches it.</summary>
    private static void BuildPurchasePanel(SceneObject parent, StoryManager sm)
    {
        var host = ShellUi.Stretch("Purchase Panel", parent);
        ShellUi.Fill(host, new Color(0f, 0f, 0f, 0.55f), raycast: true);
        var group = host.AddComponent<UiGroup>();
        group.Alpha = 0f;
        var panel = ShellUi.Rect("Panel", host, ShellUi.Center, Vector2.Zero, new Vector2(700f, 400f));
        ShellUi.Fill(panel, Panel, ShapeKind.RoundedRect, 0.08f, raycast: true);
        ShellUi.Button("Close", panel, new Vector2(0f, 56f), new Vector2(220f, 64f), "{Menu_Close}", 28f, Gold, Night,
            () => StoryManager.sManager?.IapFadeOut(), anchor: new Vector2(0.5f, 0f));
        host.SetActive(false);
        // Stores the group, not the host, as the other two menus do, since the alpha sits on it.
        sm.iapMenu = group;
    }

    private static SceneObject ItemButtonTemplate()
    {
        var root = Templates.CreateRoot("Item Button");
        root.AddComponent<UiRect>().SizeDelta = ItemButtonSize;
        ShellUi.Fill(root, Night, ShapeKind.RoundedRect, 0.2f, raycast: true);
        root.AddComponent<Outline>().Color = Gold with { A = 0.35f };
        root.AddComponent<Button>().HighlightedColor = new Color(1.1f, 1.1f, 1.1f, 1f);
        var ctrl = root.AddComponent<ItemBtnControl>();
        ctrl.itemIcon = ShellUi.Box("Icon", root, ShellUi.Center, new Vector2(0f, 8f), new Vector2(104f, 104f), Color.White,
            ShapeKind.RoundedRect, 0.2f);
        ctrl.itemAmountText = ShellUi.Label("Amount", root, "0", 22f, Ivory, new Vector2(1f, 0f), new Vector2(-14f, 22f), new Vector2(80f, 32f),
            Alignment.MiddleRight);
        // Pins the right edge 14 units inside the button, so with right alignment longer amounts
        // grow to the left.
        ctrl.itemAmountText.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        return root;
    }
}
