using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Opening and closing the archive panel (flowcharts and the story map's buttons).</summary>
public partial class StoryManager
{
    public ArchiveViewer? archiveViewer;

    public void ShowArchivePanel()
    {
        if (!archiveViewer.Exists())
        {
            Log.Warning("No archive panel");
            return;
        }
        var panel = archiveViewer!.SceneObject;
        panel.SetActive(true);
        panel.MoveToEnd();
        panel.GetComponent<GeneralTransition>()?.StartFadingToB();
        archiveViewer.InitializeWelcomeMessage();
        archiveViewer.ClearContent();
        archiveViewer.LoadCategoryBtn();
    }

    /// <summary>A fade only: the buttons and the content stay until the next opening.</summary>
    public void HideArchivePanel()
    {
        if (archiveViewer.Exists())
        {
            archiveViewer!.SceneObject.GetComponent<GeneralTransition>()?.StartFadingToA();
        }
    }
}
