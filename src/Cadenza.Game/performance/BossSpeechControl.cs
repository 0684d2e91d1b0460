using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The boss's lines during the improvisation: a text panel over the rolls that fades in, stays for the given
/// seconds and fades out, without holding the performance.
/// </summary>
public sealed class BossSpeechControl : Component
{
    public Text? lineText;
    public GeneralTransition? panel;
    public float hideAt = -1f;

    /// <summary>Shows the text of a key (a text in braces is looked up) for some seconds.</summary>
    public void Say(string key, float seconds)
    {
        if (!lineText.Exists() || !panel.Exists())
        {
            Log.Warning($"No boss speech panel for \"{key}\"");
            return;
        }
        string text = TranslationEngine.Translate(key);
        lineText!.Value = text.Length > 0 ? text : key;
        panel!.SceneObject.SetActive(true);
        panel.StartFadingToB();
        hideAt = GameClock.Time + Math.Max(0f, seconds);
    }

    /// <summary>Takes the line away at once (the performance is over).</summary>
    public void Hide()
    {
        hideAt = -1f;
        if (panel.Exists() && panel!.SceneObject.IsActiveSelf)
        {
            panel.StartFadingToA();
        }
    }

    /// <summary>Gone at once, without a fade (the performance is taken down behind the curtains).</summary>
    public void HideNow()
    {
        hideAt = -1f;
        if (panel.Exists())
        {
            panel!.SceneObject.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (hideAt >= 0f && GameClock.Time >= hideAt)
        {
            Hide();
        }
    }
}
