using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The tutorial overlays the story flowcharts put up, step by step, over the campus map, the hall or any screen.</summary>
public partial class StoryManager
{
    /// <summary>Parent of the campus-map tutorial overlay.</summary>
    public SceneObject? campusMapTutCtn;

    /// <summary>Parent of the concert-hall tutorial overlay.</summary>
    public SceneObject? concertHallTutCtn;

    /// <summary>The tutorial overlay template (carries a TutorialControl).</summary>
    public SceneObject? tutorialPrefab;

    /// <summary>The overlay in place, or none.</summary>
    public TutorialControl? currTutCtrl;

    public void InitializeCampusMapTutorial()
    {
        if (MakeTutorial(campusMapTutCtn) is { } tut)
        {
            tut.DuplicateConcertHallBtn(concertHallBtnGo);
        }
    }

    public void InitializeConcertHallTutorial() => MakeTutorial(concertHallTutCtn);

    public void InitializeGeneralTutorial(SceneObject parentTf) => MakeTutorial(parentTf);

    public void ClearTutorial()
    {
        if (currTutCtrl.Exists())
        {
            SceneObject.Destroy(currTutCtrl!.SceneObject);
        }
        currTutCtrl = null;
    }

    /// <summary>At most one overlay: a new one replaces the old.</summary>
    private TutorialControl? MakeTutorial(SceneObject? parent)
    {
        ClearTutorial();
        if (!tutorialPrefab.Exists() || !parent.Exists())
        {
            Log.Warning($"No tutorial overlay: {(tutorialPrefab.Exists() ? "no parent for it" : "no overlay template")}");
            return null;
        }
        var obj = SceneObject.Spawn(tutorialPrefab!, parent);
        obj.MoveToEnd();
        obj.SetActive(true);
        TranslationEngine.Current?.TranslateSubtree(obj);
        currTutCtrl = obj.GetComponent<TutorialControl>();
        return currTutCtrl;
    }

    public void TutHandlerResetDarkCover() => Tut()?.ResetDarkCover();

    public void TutHandlerSetAlpha(float alpha) => Tut()?.SetDarkCoverAlpha(alpha);

    public void TutHandlerCampusMap(int index) => Tut()?.ShowCampusMapMask(index);

    public void TutHandlerConcertHall(int index) => Tut()?.ShowConcertHallMask(index);

    public void TutHandlerGeneral(int index) => Tut()?.ShowGeneralMask(index);

    private TutorialControl? Tut() => currTutCtrl.Exists() ? currTutCtrl : null;
}
