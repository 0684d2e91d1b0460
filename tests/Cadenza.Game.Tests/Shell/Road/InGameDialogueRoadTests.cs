/*
 * Plays two free-play pieces from the title screen and checks that the accompanist's lines appear
 * one after another in the dialog box while the performance goes on. The constructor loads the
 * main scene twice over one shared folder: the first kit prepares the player's progress, the
 * second is the one under test and has to read it back. The theory then goes through the menus
 * with key presses and clicks, waits for play to start, and follows the box line by line until it
 * closes. Game state is read through the live manager and keyboard control, so stepping the host
 * is what moves the test forward.
 */
using Cadenza.Engine;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Shell.Road;

/// <summary>The accompanist's lines during a performance, reached from free play by clicks as a player does.</summary>
[Collection("Engine")]
public sealed class InGameDialogueRoadTests : IDisposable
{
    private readonly SharedDataFolder _folder = new();
    private readonly MainSceneKit _kit;

    /// <summary>
    /// The first kit must be disposed before the second loads, because the folder is the only thing
    /// that carries the changes across. Character 2 is unlocked here since the second row of Pieces
    /// plays it.
    /// </summary>
    public InGameDialogueRoadTests()
    {
        using (var first = new MainSceneKit(_folder.Path))
        {
            first.Dm.ftue = false;
            // The hall's first-visit tutorial is its own road; this player has seen it.
            first.Dm.ftConcertHall = false;
            first.Dm.rpCharSaveData[2]!.isUnlockedChar = true;
            first.Dm.CheckAndUnlockRpByLevelUp(2);
            first.Dm.AdjustMoney(100);
        }
        _kit = new MainSceneKit(_folder.Path);
    }

    public void Dispose()
    {
        _kit.Dispose();
        _folder.Dispose();
    }

    private HeadlessHost Host => _kit.Host;

    private GeneralManager Gm => _kit.Gm;

    /// <summary>
    /// Looked up at each use rather than stored, as the constructor loads the scene twice and the
    /// static instance belongs to the loaded scene.
    /// </summary>
    private static KeyboardControl Kb => KeyboardControl.kbControl!;

    public static TheoryData<int, int, string[]> Pieces => new()
    {
        { 1, 1, new[] { "Come on, keep up with me! This tune wants to run.", "Yes! Brighter, louder, happier!", "Don't you dare slow down now!" } },
        { 2, 0, new[] { "Breathe. There's no hurry in this one.", "Good. Let each note settle before the next.", "That's the sound. Stay with it." } },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void The_accompanist_speaks_in_the_dialog_box_while_the_piece_plays_on(int charCode, int pieceCode, string[] lines)
    {
        Host.StepSeconds(1);
        Host.PressKey(Key.Enter);
        Host.Step(2);
        Host.ReleaseKey(Key.Enter);
        Host.StepSeconds(1);
        Host.Click(_kit.TitleMenuButton("Top/Menu_Free Play"));
        Host.StepSeconds(1);
        Host.Click(_kit.TitleMenuButton("Free Play/Menu_Free Play"));
        Host.StepSeconds(Gm.fpBtnFadeDuration * 2 + 0.6);
        Assert.Equal(GameStatus.FreePlayMenu, Gm.currGS);
        // For character 1 the loop does not run, as the menu opens on that character. Character 2
        // needs the Next Character button, and the wait after a click covers a fade out and a fade
        // in before the next look.
        while (Gm.fpCurrChar != charCode)
        {
            Host.Click(Gm.fpMenu!.FindDeep("Next Character")!);
            Host.StepSeconds(Gm.fpBtnFadeDuration * 2 + 0.6);
        }
        Host.Click(Gm.fpBtnList[pieceCode]);
        Host.Step();
        Assert.Equal($"{charCode}-{pieceCode}", Gm.menuPieceFinder);
        Host.Click(_kit.Ui("Free Play Menu/Piece Menu Body/Confirm"));
        Host.Step();
        Assert.True(Host.StepUntil(() => Gm.currGS == GameStatus.Playing, 60 * 10));

        var box = Gm.dialogBox!;
        var text = Gm.inGameDialogText!;
        var shown = new List<string>();
        // Each line shows in turn while the rolls keep moving under it; then the box goes away.
        Assert.True(Host.StepUntil(() => box.IsActiveInTree, 60 * 10));
        foreach (var line in lines)
        {
            // The whole line has to match, so a line that is only partly written out does not
            // count as shown.
            Assert.True(Host.StepUntil(() => box.IsActiveInTree && text.Value == line, 60 * 6), $"never showed \"{line}\"");
            shown.Add(text.Value);
            // The roll's position is taken before the half second and compared after it. A
            // dialogue that froze the performance would leave the two equal.
            float rollX = Kb.currentAuRoll!.Transform.LocalPosition.X;
            Host.StepSeconds(0.5);
            Assert.Equal(GameStatus.Playing, Gm.currGS);
            Assert.False(Kb.isPaused);
            Assert.NotEqual(rollX, Kb.currentAuRoll!.Transform.LocalPosition.X);
        }
        Assert.Equal(lines, shown);
        Assert.True(Host.StepUntil(() => !box.IsActiveInTree, 60 * 6));
        Assert.Equal("", text.Value);
        Assert.Equal(GameStatus.Playing, Gm.currGS);
    }
}
