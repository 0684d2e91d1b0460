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
    }
}
