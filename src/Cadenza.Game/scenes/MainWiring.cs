using Cadenza.Engine;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The scene references between the shell, the keyboard, the judge and the report of the main scene, set in one
/// place; the calls themselves go through these references and the managers' singletons.
/// </summary>
internal static class MainWiring
{
    public static void Connect(GeneralManager gm, DataManager dm, SliderPlayerOptions volumes, MainScene.PerformanceObjects p)
    {
        var kb = p.Keyboard;
        var nc = p.Judge;
        gm.currTitleText = p.PieceTitle;
        kb.m_generalManager = gm;
        nc.m_generalManager = gm;
        dm.playerOptions = new KeyboardPlayerOptions(kb, volumes);
        p.Report.DoneClicked += () => GeneralManager.gManager?.ReportDoneClicked();
        ConnectEditor();
    }

    /// <summary>Custom pieces: the editor manager builds their accompanist and prepares them behind the curtains.</summary>
    private static void ConnectEditor()
    {
        ShellSeams.GenerateCustomAccompanist = () => EditorManager.eManager?.GenerateCustomAccompanist();
        EditorSeams.ImportAudio = () => EditorManager.eManager?.OpenClipImportWindow();
        ShellSeams.InitializeCpPreparation = () =>
        {
            if (!EditorManager.eManager.Exists() || !EditorManager.CanPrepareCustomPiece())
            {
                Log.Warning("The custom piece cannot be prepared; back to the menu");
                return false;
            }
            ShellSeams.PrepareCustomPiece();
            return true;
        };
    }
}
