/*
 * Checks how a game status drives three things together: whether the keyboard can be played,
 * whether the pointer is shown, and whether the pointer is confined to the window. A test builds a
 * main scene, sets a status on its GeneralManager by number, by name or through a flowchart, then
 * reads the manager's fields and the static Cursor. Since Cursor outlives a single call, tests put
 * it in a known state first, so that an unchanged value can be told from a newly set one.
 */
using Cadenza.Engine;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Shell;

/// <summary>
/// Cursor and the current GeneralManager are static, and xunit does not run classes of one
/// collection in parallel, so tests cannot disturb each other's state.
/// </summary>
[Collection("Engine")]
public sealed class GameStatusTests
{
    public static TheoryData<int, bool, bool> InputTable => new()
    {
        // status, keyboard playable, pointer shown
        { 0, true, false }, { 3, true, false }, { 13, true, false },
        { 1, false, false }, { 2, false, false },
        { 4, false, true }, { 5, false, true }, { 6, false, true }, { 7, false, true }, { 8, false, true },
        { 9, false, true }, { 10, false, true }, { 11, false, true }, { 12, false, true }, { 14, false, true },
    };

    [Theory]
    [MemberData(nameof(InputTable))]
    public void Status_sets_keyboard_and_pointer_and_confines_the_pointer(int status, bool playable, bool pointer)
    {
        using var kit = new MainSceneKit();
        // Released first, so the Confined found below can only come from the status call.
        Cursor.LockState = CursorLock.None;
        kit.Gm.SetGameStatus(status);
        Assert.Equal((GameStatus)status, kit.Gm.currGS);
        Assert.Equal((playable, pointer, CursorLock.Confined), (kit.Gm.kbPlayable, Cursor.Visible, Cursor.LockState));
    }

    [Fact]
    public void Status_by_name_is_the_same_as_by_code()
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        // Both routes start from status 0, where the keyboard is playable and the pointer hidden,
        // so reaching PauseMenu has to change both.
        gm.SetGameStatus(0);
        gm.SetGameStatusByString("PauseMenu");
        var byName = (gm.currGS, gm.kbPlayable, Cursor.Visible, Cursor.LockState);
        gm.SetGameStatus(0);
        gm.SetGameStatus(4);
        Assert.Equal((GameStatus.PauseMenu, false, true, CursorLock.Confined), byName);
        Assert.Equal(byName, (gm.currGS, gm.kbPlayable, Cursor.Visible, Cursor.LockState));
    }

    /// <summary>
    /// Enum.TryParse alone would accept "4" and the comma list, so these two rows demand a stricter
    /// match on a single exact name.
    /// </summary>
    [Theory]
    [InlineData("pausemenu")]
    [InlineData("Pause Menu")]
    [InlineData("4")]
    [InlineData("")]
    [InlineData("TitleScreen, Playing")]
    public void A_name_that_is_no_status_changes_nothing(string name)
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        // Status 3 hides the pointer and enables the keyboard, the reverse of PauseMenu, so a
        // wrongly accepted name would show.
        gm.SetGameStatus(3);
        gm.SetGameStatusByString(name);
        Assert.Equal((GameStatus.Playing, true, false), (gm.currGS, gm.kbPlayable, Cursor.Visible));
    }

    [Theory]
    [InlineData(15)]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_code_outside_the_statuses_is_stored_and_changes_nothing_else(int code)
    {
        using var kit = new MainSceneKit();
        var gm = kit.Gm;
        gm.SetGameStatus(4);
        // Status 4 has just confined the pointer; releasing it here reveals whether the unknown
        // code touches the lock again.
        Cursor.LockState = CursorLock.None;
        gm.SetGameStatus(code);
        Assert.Equal(code, (int)gm.currGS);
        Assert.Equal((false, true, CursorLock.None), (gm.kbPlayable, Cursor.Visible, Cursor.LockState));
    }

    [Fact]
    public void Flowcharts_set_the_status_by_name()
    {
        using var kit = new MainSceneKit();
        var fc = new SceneObject("fc").AddComponent<Cadenza.Game.Platform.Flowchart>();
        fc.Asset = Cadenza.Game.Platform.FlowchartAsset.Parse("block \"Go\"\n call SetGameStatusByString \"StoryMode\"\nend", "t.flow");
        // A parse problem is caught here, before it could pass for a failed call.
        Assert.Empty(fc.Asset.Problems);
        fc.ExecuteBlock("Go");
        Assert.Equal(GameStatus.StoryMode, kit.Gm.currGS);
    }
}
