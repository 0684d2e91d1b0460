using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The speaking character's portrait beside the story's dialogue box, drawn on the story canvas: it slides on with its
/// silhouette fading in over the last quarter and its colour layer fading in, and slides off with the silhouette
/// gone in the first quarter, at the performance's portrait timings.
/// </summary>
public sealed class DialoguePortrait : Component
{
    public Image? silhouette;
    public Image? fullColor;
    public Text? nameText;

    /// <summary>Local x on and off screen, in the canvas's reference pixels.</summary>
    public float onScreenPosX;
    public float offScreenPosX;

    public string shownPortrait = "";
    public bool onScreen;
    public bool entering;
    public bool leaving;
    public float moveStartTime;
    public bool colorFadingIn;
    public bool colorFadingOut;
    public float fadeStartTime;

    /// <summary>Shows portrait art "Portrait_N" (the silhouette is "Portrait_N_Sil"), or slides away for none.</summary>
    public void Show(string portrait, string speaker)
    {
        if (string.IsNullOrEmpty(portrait))
        {
            Leave();
            return;
        }
        if (portrait == shownPortrait && (onScreen || entering) && !leaving)
        {
            SetName(speaker);
            return;
        }
        shownPortrait = portrait;
        StoryManager.ShowSprite(silhouette, Content.TryLoad<Sprite>($"Art/Portraits/{portrait}_Sil.png"));
        StoryManager.ShowSprite(fullColor, Content.TryLoad<Sprite>($"Art/Portraits/{portrait}.png"));
        SetName(speaker);
        SetAlpha(fullColor, 0f);
        entering = true;
        leaving = false;
        moveStartTime = GameClock.Time;
        colorFadingIn = true;
        colorFadingOut = false;
        fadeStartTime = GameClock.Time;
    }

    public void Leave()
    {
        if (!(onScreen || entering) || leaving)
        {
            return;
        }
        shownPortrait = "";
        leaving = true;
        entering = false;
        moveStartTime = GameClock.Time;
        colorFadingOut = true;
        colorFadingIn = false;
        fadeStartTime = GameClock.Time;
    }

    private void SetName(string speaker)
    {
        if (nameText is not null)
        {
            nameText.Value = speaker;
        }
    }

    protected override void OnFrame()
    {
        if (entering && Slide(offScreenPosX, onScreenPosX, true))
        {
            entering = false;
            onScreen = true;
        }
        if (leaving && Slide(onScreenPosX, offScreenPosX, false))
        {
            leaving = false;
            onScreen = false;
        }
        if (colorFadingIn && Fade(0f, 1f))
        {
            colorFadingIn = false;
        }
        if (colorFadingOut && Fade(1f, 0f))
        {
            colorFadingOut = false;
        }
    }

    private bool Slide(float from, float to, bool on)
    {
        float t = Phase.T(moveStartTime, PortraitControl.moveDuration);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { X = Ease.SmoothStep(from, to, t) };
        float a = on
            ? Ease.SmoothStep(0f, PortraitControl.silhouetteAlpha, (t - 0.75f) * 4f)
            : Ease.SmoothStep(PortraitControl.silhouetteAlpha, 0f, t * 4f);
        SetAlpha(silhouette, a);
        if (nameText is not null)
        {
            nameText.Color = nameText.Color with { A = on ? Ease.SmoothStep(0f, 1f, t) : Ease.SmoothStep(1f, 0f, t * 2f) };
        }
        return t >= 1f;
    }

    private bool Fade(float from, float to)
    {
        float t = Phase.T(fadeStartTime, PortraitControl.fadeDuration);
        SetAlpha(fullColor, Ease.SmoothStep(from, to, t));
        return t >= 1f;
    }

    private static void SetAlpha(Image? image, float a)
    {
        if (image is not null)
        {
            image.Color = image.Color with { A = a };
        }
    }
}
