/*
 * Plays a piece from the demo content bundle the way a player would, from the title to the report
 * screen. A SharedDataFolder supplies the saved player, MainSceneKit runs the Main scene on it,
 * and clicks drive the menus while steps let the fades pass. The checks follow the bundle along
 * that path: loaded data first, then the free play menu, then the notes and accompaniment in play.
 */
using Cadenza.Engine;
using Cadenza.Game.Tests.Shell;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Story;

/// <summary>The shipped demo content bundle, found by the game's own folder scan and played from free play.</summary>
[Collection("Engine")]
public sealed class DemoBundleInMainTests : IDisposable
{
    private readonly SharedDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_shipped_bundle_adds_a_third_character_whose_piece_is_played_from_free_play()
    {
        _folder.MakeReturningPlayer(0, hallVisited: true);
        // The saved player must be in the folder before the kit starts the game on it.
        using var kit = new MainSceneKit(_folder.Path);
        var gm = kit.Gm;
        // No override is set, so the bundle has to come from the regular folder scan.
        Assert.Equal("", gm.dlcFolderOverride);
        kit.Host.StepSeconds(1);
        kit.Host.TapKey(Key.Enter);
        kit.Host.StepSeconds(1);
        kit.Host.Click(kit.TitleMenuButton("Top/Menu_Free Play"));
        kit.Host.StepSeconds(1);
        kit.Host.Click(kit.TitleMenuButton("Free Play/Menu_Free Play"));
        kit.Host.StepSeconds(gm.fpBtnFadeDuration * 2 + 0.6);
        Assert.Equal(GameStatus.FreePlayMenu, gm.currGS);

        var dm = kit.Dm;
        Assert.NotNull(dm.assetBundleByChar[3]);
        Assert.True(dm.rpCharSaveData[3]!.isUnlockedChar);
        Assert.Equal("PieceTitle_3-0", dm.rpCharData[3]!.rpDataPieceSpecific[0].pieceTitle);
        Assert.NotNull(gm.charPorSprite[3]);

        var next = gm.fpMenu!.GetComponentsInTree<Button>().First(b => b.SceneObject.Name == "Next Character");
        // The 12-click bound makes a missing character fail the check after the loop instead of
        // clicking forever.
        for (int i = 0; i < 12 && gm.fpCurrChar != 3; i++)
        {
            kit.Host.Click(next.SceneObject);
            kit.Host.StepSeconds(gm.fpBtnFadeDuration * 2 + 0.3);
        }
        Assert.Equal(3, gm.fpCurrChar);
        var piece = Assert.Single(gm.fpBtnList);
        kit.Host.Click(piece);
        kit.Host.Step();
        // The finder text is the character index and the piece index, here character 3 and piece
        // 0.
        Assert.Equal("3-0", gm.menuPieceFinder);
        Assert.Contains(piece.GetComponentsInTree<Text>(), t => t.Value == "Au Clair de la Lune");

        kit.Host.Click(kit.Ui("Free Play Menu/Piece Menu Body/Confirm"));
        kit.Host.Step();
        Assert.Equal(GameStatus.PieceIntro, gm.currGS);
        Assert.True(kit.Host.StepUntil(() => gm.currGS == GameStatus.Playing, 600));
        var kb = KeyboardControl.kbControl!;
        Assert.True(kb.currentPianoRoll!.GetComponentsInTree<NoteControl>().Any());
        Assert.Equal(2, kb.currAC!.accompaniment.Length);
        Assert.All(kb.currAC.accompaniment, c => Assert.NotNull(c));
        Assert.True(kit.Host.StepUntil(() => gm.currGS == GameStatus.ReportScreen, 60 * 60));
    }
}
