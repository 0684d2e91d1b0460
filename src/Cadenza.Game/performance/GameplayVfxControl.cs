using System.Collections;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The beat effects of the performance screen: the track outline, the camera zoom pulse with its edge flashes, the
/// black circle and the frosted glass. The accompanist's metronome chain drives them one event at a time while
/// their code is on; switching one off plays a short ending.
/// </summary>
public partial class GameplayVfxControl : Component
{
    public const int CodeOutline = 1;
    public const int CodeZoomEveryBeat = 11;
    public const int CodeZoomStrongAndSemi = 12;
    public const int CodeZoomStrong = 13;
    public const int CodeBlackCircle = 101;
    public const int CodeFrostedGlass = 102;

    public const string InvalidCodeWarning = "Invalid VFX Code";

    // Metronome codes as the chain hands them over (a time signature is clamped to strong).
    private const int Strong = 0, SemiStrong = -1, Weak = -2;

    // Shared by every instance.
    public static float vfxValue_31_1_outlineDefault = 4f;
    public static float vfxValue_31_1_outlineStrong = 10f;
    public static float vfxValue_31_1_outlineSemiStrong = 8f;
    public static float vfxValue_31_1_outlineWeak = 7f;
    public static float vfxValue_31_1_outlineExpandDur = 0.02f;
    public static float vfxValue_31_1_outlineShrinkDur = 0.1f;
    public static float vfxValue_31_11_cameraRatioStrong = 0.97f;
    public static float vfxValue_31_11_cameraRatioSemiStrong = 0.98f;
    public static float vfxValue_31_11_cameraRatioWeak = 0.99f;
    public static float vfxValue_31_11_cameraZoomInDur = 0.02f;
    public static float vfxValue_31_11_cameraZoomOutDur = 0.1f;
    public static float vfxValue_31_11_edgeFlashDistStrong = 60f;
    public static float vfxValue_31_11_edgeFlashDistSemiStrong = 40f;
    public static float vfxValue_31_11_edgeFlashDistWeak = 30f;

    public Outline? trackOutline;
    public CircleFade? blackCircleFadeCtrl;
    public float vfxValue_31_101_fadeDur = 0.2f;
    public bool vfxValue_31_101_isBlack;
    public SceneObject? frostedGlassGo;
    public float vfxValue_31_102_onOffInterval = 0.2f;
    public GeneralTransition? edgeFlashTopGt;
    public GeneralTransition? edgeFlashBottomGt;

    /// <summary>The camera to pulse and its resting size when no shell manager runs (the play-test stage).</summary>
    public Camera? standaloneCamera;
    public float standaloneCameraSize = 5.4f;

    // Only the newest circle fade writes the circle, so an ending's next step never fights the last frame of the one before.
    [NotCloned] private RoutineHandle? _circleFade;

    private static AccompanistControl? CurrentAccompanist => KeyboardControl.kbControl?.currAC;

    private static bool CameraFxOn => DataManager.dManager?.isCameraFxOn ?? true;

    private Camera? ZoomCamera => GeneralManager.gManager is { } gm ? gm.mainCamera : standaloneCamera;

    private float RestCameraSize => GeneralManager.gManager?.currCameraSize ?? standaloneCameraSize;

    private static bool CameraMoving => GeneralManager.gManager?.cameraMoving ?? false;

    // ---- the accompanist's calls ----

    /// <summary>Heard by whoever follows the effects: each step an effect receives (code, metronome code, bar index, ending).</summary>
    public event Action<int, int, int, bool>? Stepped;

    /// <summary>Every effect was ended at once.</summary>
    public event Action? EndedAll;

    /// <summary>One metronome event for one effect; an ending plays the effect's close instead.</summary>
    public void MetronomeDrivenVfxHandler(int vfxCode, int metronomeCode, int newBeatCountInBar, bool isEnding)
    {
        Stepped?.Invoke(vfxCode, metronomeCode, newBeatCountInBar, isEnding);
        int mn = Math.Min(metronomeCode, 0);
        switch (vfxCode)
        {
            case CodeOutline:
                if (isEnding)
                {
                    EndOutline();
                }
                else
                {
                    OutlinePulse(mn);
                }
                break;
            case CodeZoomEveryBeat:
            case CodeZoomStrongAndSemi:
            case CodeZoomStrong:
                if (isEnding)
                {
                    StartRoutine(ZoomEnding());
                }
                else if (ZoomPulses(vfxCode, mn))
                {
                    BeatPulse(mn);
                }
                break;
            case CodeBlackCircle:
                if (isEnding)
                {
                    StartRoutine(CircleEnding());
                }
                else
                {
                    CircleByBar(newBeatCountInBar);
                }
                break;
            case CodeFrostedGlass:
                if (isEnding)
                {
                    StartRoutine(GlassEnding());
                }
                else
                {
                    GlassByBar(newBeatCountInBar);
                }
                break;
            default:
                Log.Warning(InvalidCodeWarning);
                break;
        }
    }

    /// <summary>Every effect that is on, or about to end, ends at once; both lists are emptied.</summary>
    public void EndAllVfxNow_31()
    {
        EndedAll?.Invoke();
        var ac = CurrentAccompanist;
        if (!ac.Exists())
        {
            return;
        }
        EndEach(ac!.activeVfx_31);
        EndEach(ac.endingVfx_31);
    }

    /// <summary>The end of a piece, a restart or quitting: the same as ending everything at once.</summary>
    public void ClearAllVfx() => EndAllVfxNow_31();

    private void EndEach(List<int> codes)
    {
        foreach (int code in codes.ToArray())
        {
            EndNow(code);
        }
        codes.Clear();
    }

    private void EndNow(int code)
    {
        switch (code)
        {
            case CodeOutline:
                EndOutline();
                break;
            case CodeZoomEveryBeat:
            case CodeZoomStrongAndSemi:
            case CodeZoomStrong:
                StartRoutine(ZoomEnding());
                break;
            case CodeBlackCircle:
                StartRoutine(CircleEnding());
                break;
            case CodeFrostedGlass:
                StartRoutine(GlassEnding());
                break;
        }
    }

    // ---- track outline ----

    private void OutlinePulse(int mn)
    {
        if (!trackOutline.Exists())
        {
            return;
        }
        trackOutline!.Enabled = true;
        float? peak = mn switch
        {
            Strong => vfxValue_31_1_outlineStrong,
            SemiStrong => vfxValue_31_1_outlineSemiStrong,
            Weak => vfxValue_31_1_outlineWeak,
            _ => null,
        };
        if (peak is { } p)
        {
            StartRoutine(Pulse(vfxValue_31_1_outlineDefault, p, vfxValue_31_1_outlineExpandDur, vfxValue_31_1_outlineShrinkDur, SetOutlineY));
        }
    }

    private void EndOutline()
    {
        if (trackOutline.Exists())
        {
            trackOutline!.Enabled = false;
            SetOutlineY(vfxValue_31_1_outlineDefault);
        }
    }

    private bool SetOutlineY(float y)
    {
        if (!trackOutline.Exists())
        {
            return false;
        }
        trackOutline!.Distance = trackOutline.Distance with { Y = y };
        return true;
    }

    /// <summary>
    /// Out to a peak and back: each leg eases by smooth-step and ends on the first frame with t ≥ 1; the second leg's
    /// clock starts there. Stops when the writer reports its target gone.
    /// </summary>
    private static IEnumerator Pulse(float rest, float peak, float outDur, float backDur, Func<float, bool> write)
    {
        foreach (var (from, to, dur) in new[] { (rest, peak, outDur), (peak, rest, backDur) })
        {
            float start = GameClock.Time;
            while (true)
            {
                float t = Ease.Progress(GameClock.Time, start, dur);
                if (!write(Ease.SmoothStep(from, to, t)))
                {
                    yield break;
                }
                if (t >= 1f)
                {
                    break;
                }
                yield return null;
            }
        }
    }

    // ---- zoom pulse and edge flash ----

    private static bool ZoomPulses(int code, int mn) => code switch
    {
        CodeZoomEveryBeat => mn is Strong or SemiStrong or Weak,
        CodeZoomStrongAndSemi => mn is Strong or SemiStrong,
        _ => mn == Strong,
    };

    /// <summary>The pulse of one beat strength (0 strong, -1 semi-strong, -2 weak).</summary>
    private void BeatPulse(int mn)
    {
        var (ratio, dist) = mn switch
        {
            Strong => (vfxValue_31_11_cameraRatioStrong, vfxValue_31_11_edgeFlashDistStrong),
            SemiStrong => (vfxValue_31_11_cameraRatioSemiStrong, vfxValue_31_11_edgeFlashDistSemiStrong),
            _ => (vfxValue_31_11_cameraRatioWeak, vfxValue_31_11_edgeFlashDistWeak),
        };
        if (CameraFxOn)
        {
            float s = RestCameraSize;
            StartRoutine(Zoom(s, s * ratio));
        }
        StartRoutine(EdgeFlash(vfxValue_31_11_cameraZoomInDur, vfxValue_31_11_cameraZoomOutDur, dist));
    }

    private IEnumerator Zoom(float size, float target)
    {
        var cam = ZoomCamera;
        if (CameraMoving || !cam.Exists())
        {
            return Empty();
        }
        return Pulse(size, target, vfxValue_31_11_cameraZoomInDur, vfxValue_31_11_cameraZoomOutDur, v =>
        {
            if (!cam.Exists())
            {
                return false;
            }
            cam!.Size = v;
            return true;
        });
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    private IEnumerator EdgeFlash(float inDur, float outDur, float dist)
    {
        var top = edgeFlashTopGt;
        var bottom = edgeFlashBottomGt;
        if (!top.Exists() || !bottom.Exists())
        {
            yield break;
        }
        float topY = top!.posA.Y;
        foreach (var gt in new[] { top, bottom! })
        {
            gt.durationMoveToB = inDur;
            gt.durationMoveToA = outDur;
        }
        top.posB = new Vector3(0f, topY - dist, 0f);
        bottom!.posB = new Vector3(0f, dist - topY, 0f);
        top.StartMovingToB();
        bottom.StartMovingToB();
        yield return Wait.Seconds(inDur);
        if (top.Exists())
        {
            top.StartMovingToA();
        }
        if (bottom.Exists())
        {
            bottom.StartMovingToA();
        }
    }

    private IEnumerator ZoomEnding()
    {
        BeatPulse(SemiStrong);
        yield return Wait.Seconds(vfxValue_31_11_cameraZoomInDur + vfxValue_31_11_cameraZoomOutDur);
        BeatPulse(Strong);
    }

    // ---- black circle ----

    private void CircleByBar(int bar)
    {
        if (bar == 0)
        {
            StartCircleFade(0);
            vfxValue_31_101_isBlack = true;
        }
        else if (bar == 1)
        {
            StartCircleFade(1);
            vfxValue_31_101_isBlack = false;
        }
    }

    private void StartCircleFade(int direction)
    {
        _circleFade?.Stop();
        _circleFade = StartRoutine(CircleFadeTask(direction));
    }

    private IEnumerator CircleFadeTask(int direction)
    {
        var c = blackCircleFadeCtrl;
        if (!c.Exists())
        {
            yield break;
        }
        if (!c!.SceneObject.IsActiveSelf)
        {
            c.SceneObject.SetActive(true);
        }
        c.Direction = direction;
        float start = GameClock.Time;
        while (c.Exists())
        {
            float t = Ease.Progress(GameClock.Time, start, vfxValue_31_101_fadeDur);
            c.Offset = Ease.SmoothStep(-0.2f, 1f, t);
            c.Alpha = Ease.SmoothStep(1f, 1f, t);
            if (t >= 1f)
            {
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Always one close and one open before the circle is hidden (only the open when it is closed already).</summary>
    private IEnumerator CircleEnding()
    {
        if (!vfxValue_31_101_isBlack)
        {
            CircleByBar(0);
            yield return Wait.Seconds(vfxValue_31_101_fadeDur);
        }
        CircleByBar(1);
        yield return Wait.Seconds(vfxValue_31_101_fadeDur);
        if (blackCircleFadeCtrl.Exists())
        {
            blackCircleFadeCtrl!.SceneObject.SetActive(false);
        }
    }

    // ---- frosted glass ----

    private void GlassByBar(int bar)
    {
        if (!frostedGlassGo.Exists())
        {
            return;
        }
        if (bar == 1)
        {
            frostedGlassGo!.SetActive(true);
        }
        else if (bar == 0)
        {
            frostedGlassGo!.SetActive(false);
        }
    }

    /// <summary>A flicker that always ends with the glass off.</summary>
    private IEnumerator GlassEnding()
    {
        var glass = frostedGlassGo;
        if (!glass.Exists())
        {
            yield break;
        }
        bool on = !glass!.IsActiveSelf;
        int steps = on ? 4 : 3;
        for (int i = 0; i < steps; i++)
        {
            if (i > 0)
            {
                yield return Wait.Seconds(vfxValue_31_102_onOffInterval);
            }
            if (!glass.Exists())
            {
                yield break;
            }
            glass.SetActive(on);
            on = !on;
        }
    }
}
