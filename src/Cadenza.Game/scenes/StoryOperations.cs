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
            ("GenerateLootOnScreenRandomly", s => s.GenerateLootOnScreenRandomly()),
            ("AddRandomLootLocationCode", s => s.AddRandomLootLocationCode()), ("ClearVideoPlayer", s => s.ClearVideoPlayer()),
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
        ops.Register("SwitchEbi", (int area, int room, int variation, bool showLoot) =>
            StoryManager.sManager?.SwitchEbi(area, room, variation, showLoot));
        ops.Register("SwitchEcg", (int chapter, int evt, int variation, float fade) =>
            StoryManager.sManager?.SwitchEcg(chapter, evt, variation, fade));
        ops.Register("SwitchEcgLayer", (int layerIndex, int varIndex, float dur) => StoryManager.sManager?.SwitchEcgLayer(layerIndex, varIndex, dur));
        ops.Register("InitializeVideoPlayer", (int index) => StoryManager.sManager?.InitializeVideoPlayer(index));
        ops.Register("ReceiveItem", (int type, int num, int amount, int messageType) =>
            StoryManager.sManager?.ReceiveItem(type, num, amount, messageType));
    }
}
