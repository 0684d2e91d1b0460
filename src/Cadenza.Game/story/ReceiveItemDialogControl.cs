/*
 * Shows a received item in two stages and closes in the reverse order. SetTextAndImage fills the
 * texts and picture, then Show grows the backdrop and fades the panel in over it. Hide fades the
 * panel out first, shrinks the backdrop, and only then hands the dialog to
 * StoryManager.DialogClosed. The static durations set both the transitions and the waits between
 * them, so the stages stay in step.
 */
using System.Collections;
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>The dialog that tells the player which item the story gave and how many; waits its turn in the message-dialog queue.</summary>
public sealed class ReceiveItemDialogControl : Component
{
    public static float blackBgResizeDuration = 0.25f;
    public static float panelFadeDuration = 0.25f;

    /// <summary>The dark backdrop: B full size, A hidden.</summary>
    public GeneralTransition? blackBgGt;

    /// <summary>The panel: B opaque, A hidden.</summary>
    public GeneralTransition? panelGt;

    public Text? itemNameText;
    public Image? itemImage;
    public Text? itemAmountText;
    public SceneObject? drinkNowBtnGo;
    public bool drinkNowEnabled;
    public int drinkNowCharCode;

    protected override void OnFirstFrame() => TranslationEngine.Current?.TranslateSubtree(SceneObject);

    public void SetTextAndImage(string itemNameKey, Sprite? itemSprite, int itemAmount)
    {
        if (itemNameText is not null)
        {
            itemNameText.Value = TranslationEngine.Translate(itemNameKey);
        }
        if (itemImage is not null)
        {
            // A null sprite clears the texture but leaves the previous Uv and Shape in place.
            itemImage.Texture = itemSprite?.TexturePath;
            if (itemSprite is not null)
            {
                itemImage.Uv = itemSprite.Uv;
                itemImage.Shape = itemSprite.IsShape ? itemSprite.ShapeKind : ShapeKind.Rect;
            }
        }
        if (itemAmountText is not null)
        {
            itemAmountText.Value = NumberText.Int(itemAmount);
        }
    }

    /// <summary>
    /// Only records the character code and the enabled flag; it does not touch the button.
    /// </summary>
    public void SetDrinkNowVar(int charCode)
    {
        drinkNowEnabled = true;
        drinkNowCharCode = charCode;
    }

    /// <summary>The drink-now button; drinking at once is not offered yet.</summary>
    public void DrinkNow()
    {
    }

    public void Show() => StartRoutine(ShowSequence());

    public void Hide() => StartRoutine(HideSequence());

    private IEnumerator ShowSequence()
    {
        // The blocker lasts for both stages, 0.25 + 0.25 = 0.5 seconds by default, so it spans the
        // whole opening.
        GeneralManager.gManager?.TurnOnTimedRaycastBlocker(panelFadeDuration + blackBgResizeDuration, null);
        if (blackBgGt is not null)
        {
            blackBgGt.durationResizeToB = blackBgResizeDuration;
            blackBgGt.StartResizingToB();
        }
        // The panel starts only once the backdrop has had its full resize time.
        yield return Wait.Seconds(blackBgResizeDuration);
        if (panelGt is not null)
        {
            panelGt.durationFadeToB = panelFadeDuration;
            panelGt.StartFadingToB();
        }
    }

    private IEnumerator HideSequence()
    {
        if (panelGt is not null)
        {
            panelGt.durationFadeToA = panelFadeDuration;
            panelGt.StartFadingToA();
        }
        yield return Wait.Seconds(panelFadeDuration);
        if (blackBgGt is not null)
        {
            blackBgGt.durationResizeToA = blackBgResizeDuration;
            blackBgGt.StartResizingToA();
        }
        yield return Wait.Seconds(blackBgResizeDuration);
        // Reached after both closing transitions have had their time, so the object does not
        // vanish in mid-animation. Without a StoryManager to take it over, the dialog destroys
        // itself.
        if (StoryManager.sManager is { } sm)
        {
            sm.DialogClosed(SceneObject);
        }
        else
        {
            SceneObject.Destroy(SceneObject);
        }
    }
}
