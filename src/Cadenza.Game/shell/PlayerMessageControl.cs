using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// A short message across the top of the screen for a failure the player caused in the menus (a piece that cannot be
/// built, a custom piece without its audio): it fades in, stays a few seconds and fades out. A newer one replaces it.
/// </summary>
public sealed class PlayerMessageControl : Component
{
    public Text? messageText;
    public UiGroup? group;
    public float fadeTime = 0.25f;
    public float stayTime = 3.5f;

    [NotCloned] private RoutineHandle? _showing;

    /// <summary>The text shown last (translated).</summary>
    public string Shown { get; private set; } = "";

    public void Show(string msgKey)
    {
        string text = TranslationEngine.Translate(msgKey);
        Shown = text.Length > 0 ? text : msgKey;
        if (messageText.Exists())
        {
            messageText!.Value = Shown;
        }
        SceneObject.SetActive(true);
        SceneObject.MoveToEnd();
        StopRoutine(_showing);
        _showing = StartRoutine(FadeInStayOut());
    }

    private System.Collections.IEnumerator FadeInStayOut()
    {
        for (float t = 0f; t < fadeTime; t += GameClock.RealDeltaTime)
        {
            SetAlpha(t / fadeTime);
            yield return null;
        }
        SetAlpha(1f);
        yield return Wait.RealSeconds(stayTime);
        for (float t = 0f; t < fadeTime; t += GameClock.RealDeltaTime)
        {
            SetAlpha(1f - t / fadeTime);
            yield return null;
        }
        SetAlpha(0f);
        SceneObject.SetActive(false);
    }

    private void SetAlpha(float a)
    {
        if (group.Exists())
        {
            group!.Alpha = Math.Clamp(a, 0f, 1f);
        }
    }
}

public partial class GeneralManager
{
    /// <summary>The message bar of the menus; without one a message is only logged.</summary>
    public PlayerMessageControl? playerMessage;

    /// <summary>Shows the player a translated message about something that did not work; the log line stays.</summary>
    public void ShowPlayerMessage(string msgKey)
    {
        if (playerMessage.Exists())
        {
            playerMessage!.Show(msgKey);
        }
        else
        {
            Log.Warning("No message bar to show " + msgKey);
        }
    }
}
