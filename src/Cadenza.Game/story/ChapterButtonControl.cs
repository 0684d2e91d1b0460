/*
 * Runs one movement button through its life. Prepare sets its movement, title and status while the
 * page is built, and hides the parts of a movement with status 1; PlayUnlockAnim then clears the
 * smoke and fades those parts in. A click copies the title to the story manager and asks it to
 * start the movement's flowchart.
 */
using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>One movement button of a symphony page: starts its movement, and reveals itself from under smoke once.</summary>
public sealed class ChapterButtonControl : Component
{
    public const string TitleChild = "Title";
    public const string AttentionIconChild = "Attention Icon";

    /// <summary>The movement status it was built with.</summary>
    public int statusCode;
    public bool isMainStory;

    /// <summary>Symphony page, or character code for a side story.</summary>
    public int symCharNum;
    public int mmtNum;
    public bool isRevealing;
    public float btnRevealDuration = 1f;
    /// <summary>
    /// Set by Reveal when it starts the fades, so that they start once and not on every later
    /// frame.
    /// </summary>
    public bool titleRevealed;
    public SceneObject? btnTitle;
    public SceneObject? attentionIcon;
    public Smoke? smokeFxCtrl;

    protected override void OnFirstFrame()
    {
        FindParts();
        if (GetComponent<Button>() is { } button)
        {
            button.Clicked.Add(TaskOnClick);
        }
    }

    /// <summary>
    /// Called from both Prepare and OnFirstFrame, so the parts are found whichever runs first.
    /// References already set are kept.
    /// </summary>
    private void FindParts()
    {
        btnTitle ??= SceneObject.Find(TitleChild);
        attentionIcon ??= SceneObject.Find(AttentionIconChild);
        smokeFxCtrl ??= GetComponent<Smoke>();
    }

    /// <summary>Sets the button up for a movement as its page is built.</summary>
    internal void Prepare(bool isMain, int symChar, int mmt, int status, string titleKey)
    {
        FindParts();
        isMainStory = isMain;
        statusCode = status;
        symCharNum = symChar;
        mmtNum = mmt;
        if (btnTitle?.GetComponent<Text>() is { } title)
        {
            StoryManager.ShowKey(title, titleKey);
        }
        attentionIcon?.SetActive(status is 1 or 2);
        // Status 1 alone starts covered: full smoke, title and icon at alpha 0, blinking off.
        // Reveal starts from this state and undoes it.
        if (status != 1)
        {
            return;
        }
        if (smokeFxCtrl is not null)
        {
            smokeFxCtrl.Value = 1f;
        }
        SetGroupAlpha(btnTitle, 0f);
        SetGroupAlpha(attentionIcon, 0f);
        if (attentionIcon?.GetComponent<GeneralBlinkingFX>() is { } blink)
        {
            blink.Enabled = false;
        }
    }

    private static void SetGroupAlpha(SceneObject? obj, float alpha)
    {
        if (obj?.GetComponent<UiGroup>() is { } g)
        {
            g.Alpha = alpha;
        }
    }

    public void TaskOnClick()
    {
        // The title is copied first, so it is already in place when the flowchart starts.
        SetChapterTitle();
        StoryManager.sManager?.CallStoryFc(isMainStory, symCharNum, mmtNum);
    }

    /// <summary>The manager's chapter title shows what this button's title shows.</summary>
    public void SetChapterTitle()
    {
        if (StoryManager.sManager?.chapterTitleText is { } target && btnTitle?.GetComponent<Text>() is { } title)
        {
            target.Value = title.Value;
        }
    }

    /// <summary>
    /// Changes the status and the icon's visibility only; smoke and alphas stay as Prepare or
    /// Reveal left them.
    /// </summary>
    public void SetBtnStatus(int newStatusCode)
    {
        statusCode = newStatusCode;
        attentionIcon ??= SceneObject.Find(AttentionIconChild);
        // The status table: the attention icon marks a movement not yet played (1 new, 2 seen), not one played through.
        attentionIcon?.SetActive(newStatusCode is 1 or 2);
    }

    public void PlayUnlockAnim() => StartRoutine(Reveal());

    private IEnumerator Reveal()
    {
        isRevealing = true;
        float start = GameClock.Time;
        float t = 0f;
        // The pass that brings t to 1 or more still runs its whole body, so the smoke gets its end
        // value before the loop ends.
        while (t < 1f)
        {
            t = (GameClock.Time - start) / btnRevealDuration;
            if (smokeFxCtrl is not null)
            {
                smokeFxCtrl.Value = Ease.SmoothStep(1f, 0f, t);
            }
            // Tested as "past half", not "at half", so a long frame that jumps from 0.4 to 1.1
            // still starts the fades.
            if (t > 0.5f && !titleRevealed)
            {
                titleRevealed = true;
                FadeIn(btnTitle);
                FadeIn(attentionIcon);
            }
            yield return null;
        }
        isRevealing = false;
        if (attentionIcon?.GetComponent<GeneralBlinkingFX>() is { } blink)
        {
            blink.Enabled = true;
        }
    }

    private void FadeIn(SceneObject? obj)
    {
        if (obj?.GetComponent<GeneralTransition>() is { } gt)
        {
            // Half the reveal time, because the fade starts halfway: with 1 second it begins after
            // about 0.5 and ends about when the smoke is gone.
            gt.durationFadeToB = btnRevealDuration * 0.5f;
            gt.StartFadingToB();
        }
    }
}
