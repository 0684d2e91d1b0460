using System.Collections;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The launch screen: fades in a loading panel and a swinging metronome, builds "Main" in the background with its
/// activation held, and lets it take over once loading is far enough and the screen has been shown long enough,
/// after fading out.
/// </summary>
public sealed class LaunchLoadingControl : Component
{
    public const string MainSceneName = "Main";

    /// <summary>Background loads hold here until they are allowed to activate.</summary>
    public const float HeldProgress = 0.9f;

    public GeneralTransition? textPanelGt;
    public GeneralTransition? mnAnimGt;
    public MetronomeAnimControl? mnAnimControl;
    public float fadeInDuration = 1f;
    public float minStayDuration = 3f;
    public float fadeOutDuration = 1f;
    public bool minTimePassed;
    public bool isUsingProgressAsBpm;

    /// <summary>The background load of "Main", once started.</summary>
    [NotCloned] public SceneLoadOperation? loadOperation;

    protected override void OnFirstFrame()
    {
        StartRoutine(AsyncLoadMainScene());
        StartRoutine(MinTimeCounter());
        if (textPanelGt.Exists())
        {
            textPanelGt!.durationFadeToB = fadeInDuration;
            textPanelGt.StartFadingToB();
        }
        if (mnAnimGt.Exists())
        {
            mnAnimGt!.durationFadeToB = fadeInDuration;
            mnAnimGt.durationMoveToB = fadeInDuration;
            mnAnimGt.StartFadingToB();
            mnAnimGt.StartMovingToB();
        }
    }

    private IEnumerator MinTimeCounter()
    {
        yield return Wait.Seconds(fadeInDuration + minStayDuration);
        minTimePassed = true;
    }

    private IEnumerator AsyncLoadMainScene()
    {
        yield return null;
        Log.Info("Start Async Loading");
        var op = SceneManager.LoadSceneInBackground(MainSceneName);
        if (op is null)
        {
            yield break;
        }
        op.AllowActivation = false;
        loadOperation = op;
        while (true)
        {
            if (op.IsDone)
            {
                SetBpm(op.Progress * 100f);
                yield break;
            }
            if (isUsingProgressAsBpm)
            {
                SetBpm(op.Progress * 100f);
            }
            if (op.Progress < HeldProgress || !minTimePassed)
            {
                yield return null;
                continue;
            }
            // The starters only act from B or on the way to it, so repeating this does nothing more.
            FadeOut();
            yield return Wait.Seconds(fadeOutDuration);
            op.AllowActivation = true;
            yield return null;
        }
    }

    private void FadeOut()
    {
        if (textPanelGt.Exists())
        {
            textPanelGt!.durationFadeToA = fadeOutDuration;
            textPanelGt.StartFadingToA();
        }
        if (mnAnimGt.Exists())
        {
            mnAnimGt!.durationFadeToA = fadeOutDuration;
            mnAnimGt.durationMoveToA = fadeOutDuration;
            mnAnimGt.StartFadingToA();
            mnAnimGt.StartMovingToA();
        }
    }

    private void SetBpm(float bpm)
    {
        if (mnAnimControl.Exists())
        {
            mnAnimControl!.bpm = bpm;
        }
    }
}

/// <summary>
/// A metronome: the arm swings from one border to the other once a beat, the weight on it sits by the tempo,
/// and pictures change in turn at the middle of every half swing.
/// </summary>
public sealed class MetronomeAnimControl : Component, IMetronomePopup
{
    /// <summary>The weight reaches its end position at this tempo.</summary>
    public const float SliderFullBpm = 250f;

    public Transform? mnArmTf;
    public float angleBorderLeft = 45f;
    public float angleBorderRight = -45f;
    public float fromAngle;
    public float toAngle;
    public bool isSwinging = true;
    public Transform? mnSliderTf;
    public float sliderStartY;
    public float sliderEndY;
    public float swingStartTime;
    public float bpm;
    public SceneObject? bpmScreen;
    public Text? bpmText;
    public bool showBpm;
    public bool isFixedBpm;
    public bool isFixedDur;
    public float fixedDuration;
    public SceneObject?[] marigoldImage = Array.Empty<SceneObject?>();
    public int currImageIndex;
    public bool isAlreadySwitched;

    protected override void OnFirstFrame()
    {
        UpdateTextAndSlider();
        if (bpmScreen.Exists())
        {
            bpmScreen!.SetActive(showBpm);
        }
        swingStartTime = GameClock.Time;
        fromAngle = angleBorderLeft;
        toAngle = angleBorderRight;
    }

    protected override void OnFrame()
    {
        float now = GameClock.Time;
        if (isFixedDur)
        {
            bpm = Math.Clamp(bpm + 100f / fixedDuration * GameClock.DeltaTime, 0f, 100f);
        }
        if (isSwinging)
        {
            // A tempo of 0 makes the half swing endless: the arm rests at its start.
            float t = (now - swingStartTime) / (60f / bpm);
            if (float.IsNaN(t))
            {
                t = 0f;
            }
            if (mnArmTf is not null)
            {
                mnArmTf.LocalEulerAngles = new Vector3(0f, 0f, Ease.SmoothStep(fromAngle, toAngle, t));
            }
            if (t >= 0.5f && !isAlreadySwitched)
            {
                SwitchToNextImage();
                isAlreadySwitched = true;
            }
            if (t >= 1f)
            {
                swingStartTime = now;
                isAlreadySwitched = false;
                (fromAngle, toAngle) = (toAngle, fromAngle);
            }
        }
        if (showBpm && !isFixedBpm)
        {
            UpdateTextAndSlider();
        }
    }

    public void SwitchToNextImage()
    {
        if (marigoldImage.Length == 0)
        {
            return;
        }
        currImageIndex = Math.Clamp(currImageIndex, 0, marigoldImage.Length - 1);
        SetShown(marigoldImage[currImageIndex], false);
        currImageIndex = (currImageIndex + 1) % marigoldImage.Length;
        SetShown(marigoldImage[currImageIndex], true);
    }

    public void UpdateTextAndSlider()
    {
        if (bpmText.Exists())
        {
            bpmText!.Value = Ease.RoundToInt(bpm).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (mnSliderTf is not null)
        {
            mnSliderTf.LocalPosition = new Vector3(0f, Ease.Lerp(sliderStartY, sliderEndY, bpm / SliderFullBpm), 0f);
        }
    }

    /// <summary>The shell's pop-up sets the tempo and whether it is shown.</summary>
    public void Setup(float newBpm, bool newShowBpm)
    {
        bpm = newBpm;
        showBpm = newShowBpm;
        if (bpmScreen.Exists())
        {
            bpmScreen!.SetActive(newShowBpm);
        }
        UpdateTextAndSlider();
    }

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o.Exists())
        {
            o!.SetActive(shown);
        }
    }
}

/// <summary>Keeps its object across scene loads.</summary>
public sealed class PersistGameObject : Component
{
    protected override void OnWake() => SceneManager.KeepAcrossScenes(SceneObject);
}

/// <summary>A development loader: a button starts building "Main"; once it is ready, the space bar lets it in.</summary>
public sealed class LoadSceneAsyncTest : Component
{
    public Text? m_Text;
    public Button? m_Button;

    protected override void OnFirstFrame() => m_Button?.Clicked.Add(LoadButton);

    public void LoadButton() => StartRoutine(LoadScene());

    private IEnumerator LoadScene()
    {
        yield return null;
        var op = SceneManager.LoadSceneInBackground(LaunchLoadingControl.MainSceneName);
        if (op is null)
        {
            yield break;
        }
        op.AllowActivation = false;
        Log.Info("Pro :" + NumberText.G7(op.Progress));
        while (!op.IsDone)
        {
            SetText("Loading progress: " + Ease.RoundToInt(op.Progress * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
            if (op.Progress >= LaunchLoadingControl.HeldProgress)
            {
                SetText("Press the space bar to continue");
                if (Input.KeyPressed(Key.Space))
                {
                    op.AllowActivation = true;
                }
            }
            yield return null;
        }
    }

    private void SetText(string s)
    {
        if (m_Text.Exists())
        {
            m_Text!.Value = s;
        }
    }
}

/// <summary>An empty marker; nothing uses it.</summary>
#pragma warning disable CA1707, IDE1006
public sealed class _ScriptingModificationBackup : Component
#pragma warning restore CA1707, IDE1006
{
}
