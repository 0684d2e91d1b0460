/*
 * Wraps a loaded main scene for the piece-menu tests: entering a menu also waits out its list
 * fade, so that the buttons can be read at once. Buttons come from the manager's current list on
 * each call, so they follow a rebuilt list.
 */
using Cadenza.Engine;
using static Cadenza.Game.GeneralManager;

namespace Cadenza.Game.Tests.Shell.Menus;

/// <summary>The main scene with helpers to open a piece menu and read its buttons.</summary>
internal sealed class MenuKit : IDisposable
{
    private readonly MainSceneKit _kit = new();

    public HeadlessHost Host => _kit.Host;

    public GeneralManager Gm => _kit.Gm;

    public DataManager Dm => _kit.Dm;

    /// <summary>Long enough for the list's fade out and back in.</summary>
    public void Settle() => Host.StepSeconds(Gm.fpBtnFadeDuration * 2 + 0.6);

    public void EnterFreePlay()
    {
        Gm.EnterFreePlay();
        Settle();
    }

    public void EnterCustomPlay()
    {
        Gm.EnterCustomPlay();
        Settle();
    }

    /// <summary>
    /// The add button of the custom play menu has no RpBtnControl and drops out here, though
    /// fpBtnList counts it.
    /// </summary>
    public RpBtnControl[] Buttons => Gm.fpBtnList.Select(o => o.GetComponent<RpBtnControl>()).OfType<RpBtnControl>().ToArray();

    /// <summary>
    /// Throws unless exactly one button has this code, so a missing or doubled piece fails the
    /// test.
    /// </summary>
    public RpBtnControl Button(int pieceCode) => Buttons.Single(b => b.pieceCode == pieceCode);

    /// <summary>
    /// Icons are asked in a fixed order and the first active one is returned, so a second active
    /// icon would go unnoticed.
    /// </summary>
    public static PieceIcon ShownIcon(RpBtnControl b) =>
        b.lockIcon!.IsActiveSelf ? PieceIcon.Lock
        : b.attentionIcon!.IsActiveSelf ? PieceIcon.Attention
        : b.clearIcon!.IsActiveSelf ? PieceIcon.Clear
        : b.fcClearIcon!.IsActiveSelf ? PieceIcon.FullClear
        : PieceIcon.None;

    public RpSaveDataPieceSpecific Save(int c, int p) => Dm.rpCharSaveData[c]!.rpSaveDataPieceSpecific[p]!;

    public void Dispose() => _kit.Dispose();
}
