using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// A tutorial overlay: a dark cover over the screen that a highlight mask can take in, so the control the mask
/// frames stays lit and clickable while the rest is covered.
/// </summary>
public sealed class TutorialControl : Component
{
    /// <summary>Parent of the masks, of the dark cover at rest and of the button copy.</summary>
    public SceneObject? maskParentTf;

    /// <summary>The dark cover, a full-screen black image.</summary>
    public SceneObject? darkCoverTf;

    public Image? darkCoverImg;

    public float darkCoverDefaultAlpha = 0.75f;

    /// <summary>Copy of the campus map's concert-hall button, or none.</summary>
    public SceneObject? concertHallBtnDup;

    public SceneObject?[] campusMapArray = Array.Empty<SceneObject?>();
    public SceneObject?[] concertHallArray = Array.Empty<SceneObject?>();
    public SceneObject?[] generalMaskArray = Array.Empty<SceneObject?>();

    /// <summary>The overlay's own speech box, over the cover; each step speaks through it.</summary>
    public DialoguePanel? dialogue;

    protected override void OnFirstFrame() => darkCoverImg = darkCoverTf?.GetComponent<Image>() ?? darkCoverImg;

    private Image? CoverImage => darkCoverImg ??= darkCoverTf?.GetComponent<Image>();

    public void ResetDarkCover()
    {
        if (darkCoverTf is { } cover && maskParentTf is { } parent)
        {
            cover.SetParent(parent, keepWorld: true);
            cover.MoveToEnd();
        }
        SetDarkCoverAlpha(darkCoverDefaultAlpha);
        SpeakHere();
    }

    // A comment shown meanwhile may have taken the lines to its own box.
    private void SpeakHere()
    {
        if (dialogue.Exists())
        {
            DialoguePanels.Add(dialogue!);
        }
    }

    public void SetDarkCoverAlpha(float newAlpha)
    {
        if (CoverImage is { } img)
        {
            img.Color = new Color(0f, 0f, 0f, newAlpha);
        }
    }

    /// <summary>A copy of the campus map's concert-hall button drawn over the cover at the button's place; hidden until shown.</summary>
    public void DuplicateConcertHallBtn(SceneObject? chBtnGo)
    {
        if (!chBtnGo.Exists() || maskParentTf is null)
        {
            return;
        }
        var dup = SceneObject.Spawn(chBtnGo!, maskParentTf);
        dup.MoveToEnd();
        dup.Transform.Position = (StoryManager.sManager?.concertHallBtnGo ?? chBtnGo!).Transform.Position;
        dup.SetActive(false);
        concertHallBtnDup = dup;
    }

    public void ShowCampusMapMask(int maskIndex)
    {
        ShowMask(campusMapArray, maskIndex);
        concertHallBtnDup?.SetActive(maskIndex == 0);
    }

    public void ShowConcertHallMask(int maskIndex) => ShowMask(concertHallArray, maskIndex);

    public void ShowGeneralMask(int maskIndex) => ShowMask(generalMaskArray, maskIndex);

    /// <summary>
    /// Mask i takes in the cover and shows; the others hide. Below 0 the cover goes back over everything; past the
    /// array every mask hides, and the cover with the mask it was last in.
    /// </summary>
    private void ShowMask(SceneObject?[] masks, int maskIndex)
    {
        for (int k = 0; k < masks.Length; k++)
        {
            if (masks[k] is not { } mask)
            {
                continue;
            }
            if (k == maskIndex)
            {
                darkCoverTf?.SetParent(mask, keepWorld: true);
                mask.SetActive(true);
            }
            else
            {
                mask.SetActive(false);
            }
        }
        if (maskIndex < 0)
        {
            ResetDarkCover();
        }
        SpeakHere();
    }
}
