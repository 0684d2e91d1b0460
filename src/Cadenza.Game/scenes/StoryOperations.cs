using Cadenza.Game.Platform;

namespace Cadenza.Game.Scenes;

/// <summary>What the story flowcharts and the story's buttons call on the story manager by name.</summary>
public static class StoryOperations
{
    public static void Register(OperationRegistry ops)
    {
        foreach (var (name, op) in new (string, Action<StoryManager>)[]
        {
            ("PageSwitchLeft", s => s.PageSwitchLeft()), ("PageSwitchRight", s => s.PageSwitchRight()),
            ("ChaptersStartMovingIn", s => s.ChaptersStartMovingIn()), ("ChaptersStartMovingOut", s => s.ChaptersStartMovingOut()),
            ("CheckAndShowNextDialog", s => s.CheckAndShowNextDialog()),
            ("ItemsFadeIn", s => s.ItemsFadeIn()), ("ItemsFadeOut", s => s.ItemsFadeOut()),
            ("ShopFadeIn", s => s.ShopFadeIn()), ("ShopFadeOut", s => s.ShopFadeOut()),
            ("IapFadeIn", s => s.IapFadeIn()), ("IapFadeOut", s => s.IapFadeOut()),
            ("SendGift", s => s.SendGift()), ("CancelSendingGift", s => s.CancelSendingGift()),
            ("PurchaseItem", s => s.PurchaseItem()), ("CancelPurchasingItem", s => s.CancelPurchasingItem()),
            ("UpdateInventoryAmountText", s => s.UpdateInventoryAmountText()),
            ("GenerateStoryNoteFxManager", s => s.GenerateStoryNoteFxManager()),
            ("ClearStoryNoteFxManager", s => s.ClearStoryNoteFxManager()),
            ("StoryGenerateNotesTowardsLeft", s => s.StoryGenerateNotesTowardsLeft()),
            ("StoryGenerateNotesTowardsCamera", s => s.StoryGenerateNotesTowardsCamera()),
            ("StoryStopGeneratingNotes", s => s.StoryStopGeneratingNotes()),
            ("ShowArchivePanel", s => s.ShowArchivePanel()), ("HideArchivePanel", s => s.HideArchivePanel()),
        })
        {
            ops.Register(name, () =>
            {
                if (StoryManager.sManager is { } sm)
                {
                    op(sm);
                }
            });
        }
        ops.Register("PageSwitchJump", (int page) => StoryManager.sManager?.PageSwitchJump(page));
        ops.Register("CallStoryFc", (bool isMain, int symChar, int mmt) => StoryManager.sManager?.CallStoryFc(isMain, symChar, mmt));
        ops.Register("SetPlayerName", (string name) => StoryManager.sManager?.SetPlayerName(name));
        ops.Register("SetMovementStatus", (bool isMain, int symChar, int mmt, int status) =>
            StoryManager.sManager?.SetMovementStatus(isMain, symChar, mmt, status));
        ops.Register("SwitchItemsTab", (int tab) => StoryManager.sManager?.SwitchItemsTab(tab));
        // The affection panel chooses who the gifts go to.
        ops.Register("LoadAffectionPanel", (int charCode) => DataManager.dManager?.LoadAffectionPanel(charCode));
        ops.Register("ResetAffectionPanel", () => DataManager.dManager?.ResetAffectionPanel());
        // A performance started from the story: "character-piece" or "character-piece-difficulty".
        ops.Register("InitializeNoteSequences", (string pieceFinder) => KeyboardControl.kbControl?.InitializeNoteSequences(pieceFinder));
        ops.Register("ReceiveItem", (int type, int num, int amount, int messageType) =>
            StoryManager.sManager?.ReceiveItem(type, num, amount, messageType));
    }
}
