/*
 * Fills an OperationRegistry with the named calls through which story scripts and buttons reach
 * the game. Calls without arguments come from one table of names and actions; those with arguments
 * are registered singly with typed lambdas. Story calls go to StoryManager, while affection,
 * performance and dialogue-box calls go to DataManager, KeyboardControl and the panel itself. The
 * managers are read when an operation runs, not when it is registered, so Register may run before
 * they exist, and a call made while its manager is missing does nothing.
 */
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game.Scenes;

/// <summary>What the story flowcharts and the story's buttons call on the story manager by name.</summary>
public static class StoryOperations
{
    /// <summary>
    /// The strings are the contract with the scripts: renaming a manager method only needs its
    /// lambda changed, while changing a string breaks whatever calls it by that name. A new call
    /// without arguments needs just another row in the table.
    /// </summary>
    public static void Register(OperationRegistry ops)
    {
        foreach (var (name, op) in new (string, Action<StoryManager>)[]
        {
            ("PageSwitchLeft", s => s.PageSwitchLeft()), ("PageSwitchRight", s => s.PageSwitchRight()),
            ("ChaptersStartMovingIn", s => s.ChaptersStartMovingIn()), ("ChaptersStartMovingOut", s => s.ChaptersStartMovingOut()),
            ("CheckAndShowNextDialog", s => s.CheckAndShowNextDialog()),
            // The concert hall, its tutorials, the assists bought for the next performance and the quiz.
            ("EnterConcertHallFromCampus", s => s.EnterConcertHallFromCampus()),
            ("EnterConcertHallFromMainMenu", s => s.EnterConcertHallFromMainMenu()),
            ("ExitConcertHall", s => s.ExitConcertHall()), ("CheckAndCallConcertHallTut", s => s.CheckAndCallConcertHallTut()),
            ("CheckAndCallRehearsalTut", s => s.CheckAndCallRehearsalTut()),
            ("EquipAutoPitch", s => s.EquipAutoPitch()), ("EquipAutoRhythm", s => s.EquipAutoRhythm()),
            ("TapConcertHallCharPortrait", s => s.TapConcertHallCharPortrait()),
            ("HideConcertHallDialogBox", s => s.HideConcertHallDialogBox()),
            ("ClearQuizParameters", s => s.ClearQuizParameters()), ("QuizRandomizer", s => s.QuizRandomizer()),
            ("ResetUsedQuestionList", s => s.ResetUsedQuestionList()),
            ("InitializeCampusMapTutorial", s => s.InitializeCampusMapTutorial()),
            ("InitializeConcertHallTutorial", s => s.InitializeConcertHallTutorial()), ("ClearTutorial", s => s.ClearTutorial()),
            ("TutHandlerResetDarkCover", s => s.TutHandlerResetDarkCover()),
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
            ("GenerateLootOnScreenRandomly", s => s.GenerateLootOnScreenRandomly()),
            ("AddRandomLootLocationCode", s => s.AddRandomLootLocationCode()), ("ClearVideoPlayer", s => s.ClearVideoPlayer()),
        })
        {
            // The loop variables are fresh on each pass, so every registered closure keeps its own
            // op: "ItemsFadeIn" goes on calling ItemsFadeIn after the loop has moved on.
            ops.Register(name, () =>
            {
                // Reading the singleton here, inside the closure, means a manager that is replaced
                // later is picked up without registering again.
                if (StoryManager.sManager is { } sm)
                {
                    op(sm);
                }
            });
        }
        // The lambda's parameter list fixes which arguments the operation takes, their types and
        // their order, so changing it also changes what scripts must pass.
        ops.Register("PageSwitchJump", (int page) => StoryManager.sManager?.PageSwitchJump(page));
        ops.Register("CallStoryFc", (bool isMain, int symChar, int mmt) => StoryManager.sManager?.CallStoryFc(isMain, symChar, mmt));
        ops.Register("SetPlayerName", (string name) => StoryManager.sManager?.SetPlayerName(name));
        // The first three arguments are those of CallStoryFc, with the status added last. The
        // three ints share a type, so swapping two of them would still compile.
        ops.Register("SetMovementStatus", (bool isMain, int symChar, int mmt, int status) =>
            StoryManager.sManager?.SetMovementStatus(isMain, symChar, mmt, status));
        ops.Register("TriggerCharChat", (int c, bool isInCH) => StoryManager.sManager?.TriggerCharChat(c, isInCH));
        ops.Register("RandomShowRpComment", (int c, int p) => StoryManager.sManager?.RandomShowRpComment(c, p));
        ops.Register("SetQuizParameters", (int c, int n, bool timer) => StoryManager.sManager?.SetQuizParameters(c, n, timer));
        // This one takes a scene object, not a code, and passes it on as the tutorial's parent.
        ops.Register("InitializeGeneralTutorial", (SceneObject parent) => StoryManager.sManager?.InitializeGeneralTutorial(parent));
        ops.Register("TutHandlerSetAlpha", (float a) => StoryManager.sManager?.TutHandlerSetAlpha(a));
        ops.Register("TutHandlerCampusMap", (int i) => StoryManager.sManager?.TutHandlerCampusMap(i));
        ops.Register("TutHandlerConcertHall", (int i) => StoryManager.sManager?.TutHandlerConcertHall(i));
        ops.Register("TutHandlerGeneral", (int i) => StoryManager.sManager?.TutHandlerGeneral(i));
        // The dialogue box the story's lines go to: "Set Dialog CH" chooses the hall's, "Hide Dialog" takes it away.
        ops.Register("SetSayDialog", (SceneObject panel) => WithPanel(panel, DialoguePanels.Add));
        // Hiding acts on the given panel directly, whereas choosing one goes through
        // DialoguePanels. Both rely on WithPanel to find the box on the object.
        ops.Register("HideSayDialog", (SceneObject panel) => WithPanel(panel, p => p.Hide()));
        ops.Register("SwitchItemsTab", (int tab) => StoryManager.sManager?.SwitchItemsTab(tab));
        // The affection panel chooses who the gifts go to.
        ops.Register("LoadAffectionPanel", (int charCode) => DataManager.dManager?.LoadAffectionPanel(charCode));
        // The affection calls depend on DataManager alone, so they work whether or not a story
        // manager exists.
        ops.Register("ResetAffectionPanel", () => DataManager.dManager?.ResetAffectionPanel());
        // A performance started from the story: "character-piece" or "character-piece-difficulty".
        ops.Register("InitializeNoteSequences", (string pieceFinder) => KeyboardControl.kbControl?.InitializeNoteSequences(pieceFinder));
        // The campus buttons make the same call: (3, 0, 0, true) opens the Library's room 0 with
        // its loot, and area -1 without loot returns to the map.
        ops.Register("SwitchEbi", (int area, int room, int variation, bool showLoot) =>
            StoryManager.sManager?.SwitchEbi(area, room, variation, showLoot));
        // Chapter, event and variation follow the codes the picture templates are registered
        // under, so 2, 1, 0 stands for "2-1-0". The parameter is evt because event is a C#
        // keyword.
        ops.Register("SwitchEcg", (int chapter, int evt, int variation, float fade) =>
            StoryManager.sManager?.SwitchEcg(chapter, evt, variation, fade));
        // Indexes count from zero and are not checked here. The layered picture in StoryPictures
        // has layers 0 to 2, each with variations 0 and 1.
        ops.Register("SwitchEcgLayer", (int layerIndex, int varIndex, float dur) => StoryManager.sManager?.SwitchEcgLayer(layerIndex, varIndex, dur));
        // Video templates are registered by their position in StoryPictures.videoClips, which
        // gives indexes 0 and 1.
        ops.Register("InitializeVideoPlayer", (int index) => StoryManager.sManager?.InitializeVideoPlayer(index));
        ops.Register("ReceiveItem", (int type, int num, int amount, int messageType) =>
            StoryManager.sManager?.ReceiveItem(type, num, amount, messageType));
    }

    /// <summary>
    /// Runs the action on the object's dialogue box. The object itself must not be null, as it is
    /// used without a check.
    /// </summary>
    private static void WithPanel(SceneObject obj, Action<DialoguePanel> action)
    {
        if (obj.GetComponent<DialoguePanel>() is { } panel)
        {
            action(panel);
        }
        else
        {
            // A missing box is only logged, with the object's path to help find the wrong
            // reference, and the calling script carries on.
            Engine.Log.Warning($"\"{obj.Path}\" has no dialogue box");
        }
    }
}
