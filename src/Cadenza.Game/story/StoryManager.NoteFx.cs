using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The story's drifting notes, created, started, stopped and removed by the flowcharts.</summary>
public partial class StoryManager
{
    public SceneObject? storyNoteFxManagerPrefab;

    /// <summary>Where the effect is made; the story canvas, so the notes draw over the story map.</summary>
    public SceneObject? storyNoteFxParent;

    /// <summary>The effect draws just behind this sibling (the dialogue), so the notes never hide a line.</summary>
    public SceneObject? storyNoteFxBehind;

    public StoryNoteFxControl? currStoryNoteFxManager;

    public void GenerateStoryNoteFxManager()
    {
        if (currStoryNoteFxManager.Exists())
        {
            return;
        }
        if (!storyNoteFxManagerPrefab.Exists())
        {
            Log.Warning("No story note effect template");
            return;
        }
        var obj = SceneObject.Spawn(storyNoteFxManagerPrefab!, storyNoteFxParent);
        if (storyNoteFxBehind.Exists() && storyNoteFxBehind!.Parent == obj.Parent)
        {
            obj.SiblingIndex = storyNoteFxBehind.SiblingIndex;
        }
        obj.SetActive(true);
        currStoryNoteFxManager = obj.GetComponent<StoryNoteFxControl>();
    }

    public void ClearStoryNoteFxManager()
    {
        if (currStoryNoteFxManager.Exists())
        {
            SceneObject.Destroy(currStoryNoteFxManager!.SceneObject);
        }
        currStoryNoteFxManager = null;
    }

    public void StoryGenerateNotesTowardsLeft()
    {
        if (currStoryNoteFxManager.Exists())
        {
            currStoryNoteFxManager!.StartGeneratingNotesTowardsLeft();
        }
    }

    public void StoryGenerateNotesTowardsCamera()
    {
        if (currStoryNoteFxManager.Exists())
        {
            currStoryNoteFxManager!.StartGeneratingNotesTowardsCamera();
        }
    }

    public void StoryStopGeneratingNotes()
    {
        if (currStoryNoteFxManager.Exists())
        {
            currStoryNoteFxManager!.StopGeneratingNotes();
        }
    }
}
