using Cadenza.Engine;

namespace Cadenza.Game;

// The editor screen's import button and panels, and the clip's range, as the import and the preparation use them.
// The playback controls (slider and time texts) join this file's GetCaInfo when they arrive.
public partial class EditorManager
{
    /// <summary>The editor's import button; shown while no clip is loaded.</summary>
    public SceneObject? importBtn;

    public GeneralTransition? menuPanelGt;
    public GeneralTransition? notePanelGt;
    public GeneralTransition? timelinePanelGt;

    /// <summary>After a clip is loaded: the piece start and end are kept inside the clip.</summary>
    public void GetCaInfo()
    {
        int samples = currCustomAccompanistAS.Exists() && currCustomAccompanistAS!.Clip is { } clip ? clip.Samples : 0;
        currPieceStartPoint = Math.Clamp(currPieceStartPoint, 0, samples);
        currPieceEndPoint = Math.Clamp(currPieceEndPoint, 0, samples);
    }
}
