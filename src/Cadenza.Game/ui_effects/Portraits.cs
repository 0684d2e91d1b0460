using System.Collections;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// A character portrait: a silhouette with a full-colour layer (child "Full Color") and a background pattern.
/// It slides horizontally on and off screen; the silhouette fades in over the last quarter of a slide on and out
/// over the first quarter of a slide off. The colour layer and the pattern fade on their own.
/// </summary>
public sealed class PortraitControl : Component
{
    public const string FullColorChildName = "Full Color";

    public const float moveDurationInTitle = 0.8f;
    public const float moveDuration = 0.4f;
    public const float silhouetteAlpha = 0.5f;
    public const float fadeDuration = 0.25f;
    public const float patternFadeDuration = 0.5f;
    public const float patternAlpha = 0.25f;

    public SpriteVisual? silhouetteChar;
    public SpriteVisual? fullColorChar;
    public SpriteVisual? pattern;
    public bool enteringInTitle;
    public bool leavingInTitle;
    public bool onScreen;
    public bool entering;
    public bool leaving;
    public float moveStartTime;
    public float onScreenPosX;
    public float offScreenPosX;
    public bool colored;
    public bool colorFadingIn;
    public bool colorFadingOut;
    public float fadeStartTime;
    public bool patternFadingIn;
    public bool patternFadingOut;
    public float patternFadeStartTime;

    // A start sets its own flag and start time only; a slide off begun during a slide on runs with it and wins.
    public void StartEnteringInTitle()
    {
        enteringInTitle = true;
        moveStartTime = GameClock.Time;
    }

    public void StartLeavingInTitle()
    {
        leavingInTitle = true;
        moveStartTime = GameClock.Time;
        FadeColourOutIfShown();
    }

    public void StartEntering()
    {
        entering = true;
        moveStartTime = GameClock.Time;
    }

    public void StartLeaving()
    {
        leaving = true;
        moveStartTime = GameClock.Time;
        FadeColourOutIfShown();
    }

    public void StartFadingIn()
    {
        colorFadingIn = true;
        fadeStartTime = GameClock.Time;
    }

    public void StartFadingOut()
    {
        colorFadingOut = true;
        fadeStartTime = GameClock.Time;
    }

    public void ShowCharPattern()
    {
        patternFadingIn = true;
        patternFadeStartTime = GameClock.Time;
    }

    public void HideCharPattern()
    {
        patternFadingOut = true;
        patternFadeStartTime = GameClock.Time;
    }

    private void FadeColourOutIfShown()
    {
        if (colored)
        {
            StartFadingOut();
        }
    }

    protected override void OnFirstFrame()
    {
        silhouetteChar = GetComponent<SpriteVisual>();
        fullColorChar = SceneObject.Find(FullColorChildName)?.GetComponent<SpriteVisual>();
    }

    protected override void OnFrame()
    {
        if (enteringInTitle && SlideOn(moveDurationInTitle))
        {
            enteringInTitle = false;
            onScreen = true;
        }
        if (leavingInTitle && SlideOff(moveDurationInTitle))
        {
            leavingInTitle = false;
            onScreen = false;
        }
        if (entering && SlideOn(moveDuration))
        {
            entering = false;
            onScreen = true;
        }
        if (leaving && SlideOff(moveDuration))
        {
            leaving = false;
            onScreen = false;
        }
        if (colorFadingIn && Fade(fullColorChar, 0f, 1f, fadeStartTime, fadeDuration))
        {
            colored = true;
            colorFadingIn = false;
        }
        if (colorFadingOut && Fade(fullColorChar, 1f, 0f, fadeStartTime, fadeDuration))
        {
            colored = false;
            colorFadingOut = false;
        }
        if (patternFadingIn && Fade(pattern, 0f, patternAlpha, patternFadeStartTime, patternFadeDuration))
        {
            patternFadingIn = false;
        }
        if (patternFadingOut && Fade(pattern, patternAlpha, 0f, patternFadeStartTime, patternFadeDuration))
        {
            patternFadingOut = false;
        }
    }

    /// <summary>True when the slide has ended.</summary>
    private bool SlideOn(float duration)
    {
        float t = Phase.T(moveStartTime, duration);
        SetX(Ease.SmoothStep(offScreenPosX, onScreenPosX, t));
        SetAlpha(silhouetteChar, Ease.SmoothStep(0f, silhouetteAlpha, (t - 0.75f) * 4f));
        return t >= 1f;
    }

    private bool SlideOff(float duration)
    {
        float t = Phase.T(moveStartTime, duration);
        SetX(Ease.SmoothStep(onScreenPosX, offScreenPosX, t));
        SetAlpha(silhouetteChar, Ease.SmoothStep(silhouetteAlpha, 0f, t * 4f));
        return t >= 1f;
    }

    private static bool Fade(SpriteVisual? sprite, float from, float to, float startTime, float duration)
    {
        float t = Phase.T(startTime, duration);
        SetAlpha(sprite, Ease.SmoothStep(from, to, t));
        return t >= 1f;
    }

    private void SetX(float x)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(x, p.Y, p.Z);
    }

    private static void SetAlpha(SpriteVisual? sprite, float a)
    {
        if (sprite.Exists())
        {
            sprite!.SetAlpha(a);
        }
    }

    /// <summary>
    /// Builds a hidden portrait: the silhouette on the object itself, the colour layer above it and the pattern
    /// behind it (a sibling at the on-screen x), all transparent, the portrait off screen at <paramref name="offScreenX"/>.
    /// </summary>
    public static PortraitControl Create(string name, SceneObject? parent, Sprite? silhouette, Sprite? fullColor,
        Sprite? patternSprite, float onScreenX, float offScreenX, float y = 0f)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Position = new Vector3(offScreenX, y, 0f);
        var sil = obj.AddComponent<SpriteVisual>();
        sil.Sprite = silhouette;
        sil.Color = Color.White.WithAlpha(0f);
        sil.DrawOrder = 1;
        var full = new SceneObject(FullColorChildName, obj).AddComponent<SpriteVisual>();
        full.Sprite = fullColor;
        full.Color = Color.White.WithAlpha(0f);
        full.DrawOrder = 2;
        // The pattern stays put behind the sliding portrait.
        var patObj = new SceneObject(name + " Pattern", parent);
        patObj.Transform.Position = new Vector3(onScreenX, y, 0f);
        var pat = patObj.AddComponent<SpriteVisual>();
        pat.Sprite = patternSprite;
        pat.Color = Color.White.WithAlpha(0f);
        var pc = obj.AddComponent<PortraitControl>();
        pc.pattern = pat;
        pc.onScreenPosX = onScreenX;
        pc.offScreenPosX = offScreenX;
        return pc;
    }
}

/// <summary>Where a character's portrait art lives (generated art, one pair of files per character code).</summary>
public static class PortraitArt
{
    public static string FullColorPath(int charCode) => $"Art/Portraits/Portrait_{charCode}.png";

    public static string SilhouettePath(int charCode) => $"Art/Portraits/Portrait_{charCode}_Sil.png";

    public static AssetRef<Sprite> FullColor(int charCode) => new(FullColorPath(charCode));

    public static AssetRef<Sprite> Silhouette(int charCode) => new(SilhouettePath(charCode));
}

/// <summary>The tap "pop" of the piece-menu portrait: grow to the resize channel's B size and shrink back.</summary>
public sealed class FpPortraitControl : Component
{
    public GeneralTransition? thisGt;

    protected override void OnFirstFrame() => thisGt ??= GetComponent<GeneralTransition>();

    public void StartPortraitPop()
    {
        if (thisGt.Exists())
        {
            StartRoutine(Pop(thisGt!));
        }
    }

    private static IEnumerator Pop(GeneralTransition gt)
    {
        // A pop asked for while one runs finds the channel going to B, which the state rule ignores.
        gt.StartResizingToB();
        yield return Wait.While(() => gt.currResizeState == AbTransition.ResizeState.GoingToB);
        gt.StartResizingToA();
    }
}
