/*
 * Covers a symphony page and shows its shard requirement, or plays a dissolve that ends by
 * uncovering the page. StoryManager spawns the panel and sets needDisappear for the second case;
 * OnFirstFrame reads that flag to hide or fill the texts. PlayUnlockAnim then runs Dissolve, which
 * distorts and recolours the image, spawns the burst and has StoryManager rebuild the movement
 * buttons.
 */
using System.Collections;
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// Stands over a symphony page until the player holds enough memory shards; shown once more without its texts to
/// dissolve when the page opens.
/// </summary>
public sealed class MsLockPanelControl : Component
{
    public const string TextOrganizerChild = "Text Organizer";

    public Image? thisImage;

    /// <summary>The colour the image tends to while it dissolves.</summary>
    public Color finalColor = Color.Clear;

    public GeneralTransition? textOrganizerGt;

    /// <summary>Off until the dissolve.</summary>
    public Compression? compressionFxCtrl;

    /// <summary>Particles that burst where the panel was.</summary>
    public SceneObject? msUnlockParticles;

    public Text? msReqHintText;
    public Text? msReqNumText;
    public float disappearDuration = 3f;

    /// <summary>The panel is shown only to play its unlock animation.</summary>
    public bool needDisappear;

    protected override void OnFirstFrame()
    {
        thisImage ??= GetComponent<Image>();
        textOrganizerGt ??= SceneObject.Find(TextOrganizerChild)?.GetComponent<GeneralTransition>();
        var organizer = textOrganizerGt?.SceneObject ?? SceneObject.Find(TextOrganizerChild);
        if (needDisappear)
        {
            organizer?.SetActive(false);
            return;
        }
        organizer?.SetActive(true);
        if (msReqHintText.Exists())
        {
            TranslationEngine.Current?.TranslateSubtree(msReqHintText!.SceneObject);
        }
        if (msReqNumText.Exists() && StoryManager.sManager is { } sm && DataManager.dManager is { } dm
            && sm.currSymNum >= 0 && sm.currSymNum < dm.storyDataSyms.Length && dm.storyDataSyms[sm.currSymNum] is { } data)
        {
            msReqNumText!.Value = NumberText.Int(data.memoryShardReq);
        }
    }

    public void PlayUnlockAnim() => StartRoutine(Dissolve());

    private IEnumerator Dissolve()
    {
        if (compressionFxCtrl is not null)
        {
            compressionFxCtrl.Enabled = true;
        }
        float start = GameClock.Time;
        float t = 0f;
        while (t < 1f)
        {
            t = (GameClock.Time - start) / disappearDuration;
            if (compressionFxCtrl is not null)
            {
                compressionFxCtrl.Amount = Ease.Lerp(1f, Compression.MaxAmount, t);
            }
            if (t > 0.5f && thisImage is not null)
            {
                // The colour moves only in the second half: with a duration of 3 seconds it starts
                // after 1.5, and at 2.25 t is 0.75, which gives a blend of 0.5.
                thisImage.Color = Color.Lerp(Color.White, finalColor, Ease.Clamp01((t - 0.5f) * 2f));
            }
            yield return null;
        }
        if (msUnlockParticles.Exists())
        {
            // The burst hangs two levels above the panel, so destroying the panel does not take
            // the particles with it.
            var burst = SceneObject.Spawn(msUnlockParticles!, Transform.Position, SceneObject.Parent?.Parent);
            burst.Transform.Rotation = System.Numerics.Quaternion.Identity;
        }
        if (StoryManager.sManager is { } sm)
        {
            // The page's isPlayedUnlockAnim is already set by now, so this rebuild makes buttons
            // instead of another dissolving panel; the next call reveals the new ones.
            sm.RefreshMovementBtnList();
            sm.CheckAndPlayChapterAnim();
        }
        SceneObject.Destroy(SceneObject);
    }
}
