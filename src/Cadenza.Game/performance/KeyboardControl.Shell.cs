using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The keyboard's scene references to the shell and the assist zones, and what it asks of them.</summary>
public partial class KeyboardControl
{
    public GeneralManager? m_generalManager;
    public AutoPlayChecker? m_autoPlayChecker;
    public SnapChecker? m_snapChecker;

    private GeneralManager? Gm => m_generalManager.Exists() ? m_generalManager : GeneralManager.gManager;

    /// <summary>The shell's status; with no shell the keyboard stands as on the title screen.</summary>
    private GeneralManager.GameStatus Status => Gm?.currGS ?? GeneralManager.GameStatus.TitleScreen;

    private bool AutoPlaying => m_autoPlayChecker.Exists() && m_autoPlayChecker!.autoPlay;

    private void SetShellStatus(GeneralManager.GameStatus status)
    {
        if (Gm is not { } gm)
        {
            Log.Warning($"No shell to set the status {status}");
            return;
        }
        gm.SetGameStatus(status);
    }

    private void TurnOffAutoPlay()
    {
        if (m_autoPlayChecker.Exists())
        {
            m_autoPlayChecker!.TurnOffAutoPlay();
        }
    }

    private void TurnOnAutoPlay()
    {
        if (m_autoPlayChecker.Exists())
        {
            m_autoPlayChecker!.TurnOnAutoPlay();
        }
        else
        {
            Log.Warning("No auto-play zone for an auto passage");
        }
    }

    /// <summary>The piece's title across the closing curtains: a translation key for a built-in piece, the stored text for a custom one.</summary>
    private void ShowPieceTitle(string text, bool isKey)
    {
        if (Gm?.currTitleText is not { } title || !title.Exists())
        {
            Log.Warning("No piece title text to show");
            return;
        }
        title.Value = isKey ? "{" + text + "}" : text;
        if (isKey)
        {
            (Gm.m_translationEngine ?? TranslationEngine.Current)?.TranslateSubtree(title.SceneObject);
        }
    }
}
