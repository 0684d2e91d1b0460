using System.Collections;
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// The shell's timed screen changes, all advanced in the one every-frame step below: title texts and background,
/// title options, stage curtains, particle sweeps, the full-screen cover and the camera. Each animation is a flag,
/// a start time and a duration; the first frame with t ≥ 1 writes the end value, clears the flag and runs the end
/// actions. The piece menus' slides and the preview ramps run in the same step (see <see cref="StepPieceMenus"/>).
/// </summary>
public partial class GeneralManager
{
    /// <summary>Local x of the left curtain when open; the right one sits at the opposite value.</summary>
    public const float CurtainOpenX = -960f;

    public const string InvalidCameraCode = "Invalid camera code";

    // ---- title texts and background ----

    public UiGroup? tsTextGroup;
    public bool tsTextGroupFadingIn;
    public bool tsTextGroupFadingOut;
    public float tsTextGroupFadeStartTime;

    /// <summary>The title picture and its two textures: index 0 for the first language, 1 for any other.</summary>
    public Image? titleTextImage;
    public string[] titleLogo = Array.Empty<string>();

    public SceneObject? tsHintText;
    public SceneObject? tsHintTextMobile;
    public SceneObject? tsHintTextNs;

    /// <summary>The piece-title animation, fired as the curtains close on a performance.</summary>
    public Animation? currTitleAnim;

    public bool titleBgFadingIn;
    public bool titleBgFadingOut;
    public float titleBgFadeStartTime;

    // ---- title options slide (the panel belongs to the options switches) ----

    public bool itomMovingIn;
    public bool itomMovingOut;
    public float itomMoveStartTime;

    // ---- stage curtains ----

    public SceneObject? leftCurtain;
    public SceneObject? rightCurtain;
    public bool inCurtainClosing;
    public bool inCurtainOpening;
    public float curtainStartTime;

    // ---- particle sweeps, swipe and cover ----

    public SceneObject[] fstParticles = Array.Empty<SceneObject>();
    public Particles? currFstp_1;
    public Particles? currFstp_2;
    public bool fstMovingLeft;
    public bool fstMovingRight;
    public float fstStartTime;

    public GeneralTransition? fstSwipeGt;

    public UiGroup? fstCover;
    public bool fstFadingIn;
    public bool fstFadingOut;
    public float fstFadeStartTime;

    /// <summary>The story's player name given to a new player, by language index (scene value).</summary>
    public string[] defaultName = Array.Empty<string>();

    // ---- camera ----

    public bool cameraMoving;
    public float cameraMoveStartTime;
    public float prevCameraSize;
    public float currCameraSize = 5.4f;
    public Vector3 prevCameraPos;
    public Vector3 currCameraPos;

    // ---- developer test key ----

    public bool testBtnEnabled;
    public float currTestHoldTime;
    public bool testBtnIsHeld;

    // ---- the every-frame step ----

    protected override void OnFrame()
    {
        float now = GameClock.Time;
        if (testBtnEnabled)
        {
            StepTestKey();
        }
        StepTitle(now);
        StepPieceMenus(now);
        StepTitleOptions(now);
        StepCurtains(now);
        StepSweeps(now);
        StepCover(now);
        StepCamera(now);
    }

    /// <summary>
    /// The free-play and custom-play menu slides, the piece-button fade and the preview volume ramps, in that order,
    /// between the title background and the title options. The piece menus fill it in.
    /// </summary>
    partial void StepPieceMenus(float now);

    /// <summary>
    /// Eased progress of one flagged animation: writes <paramref name="value"/> between the two ends; on the first
    /// frame with t ≥ 1 the value is the end value, the flag is cleared and true is returned.
    /// </summary>
    private static bool Advance(ref bool flag, float now, float start, float duration, float from, float to, out float value)
    {
        float t = Ease.Progress(now, start, duration);
        value = Ease.SmoothStep(from, to, t);
        if (t < 1f)
        {
            return false;
        }
        flag = false;
        return true;
    }

    private static void SetAlpha(UiGroup? group, float alpha)
    {
        if (group.Exists())
        {
            group!.Alpha = alpha;
        }
    }

    private static void SetLocalX(SceneObject? obj, float x)
    {
        if (obj.Exists())
        {
            var p = obj!.Transform.LocalPosition;
            obj.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }

    private static void SetWorldX(Transform? t, float x)
    {
        if (t is not null && t.SceneObject.IsAlive)
        {
            var p = t.Position;
            t.Position = new Vector3(x, p.Y, p.Z);
        }
    }

    private static void Deactivate(SceneObject? obj)
    {
        if (obj.Exists())
        {
            obj!.SetActive(false);
        }
    }

    private static void Activate(SceneObject? obj)
    {
        if (obj.Exists())
        {
            obj!.SetActive(true);
        }
    }

    private void StepTestKey()
    {
        if (Input.KeyPressed(Key.Minus))
        {
            testBtnIsHeld = true;
        }
        else if (Input.KeyReleased(Key.Minus))
        {
            testBtnIsHeld = false;
            currTestHoldTime = 0f;
        }
        else if (testBtnIsHeld)
        {
            currTestHoldTime += GameClock.DeltaTime;
            if (currTestHoldTime > holdTimeForTest)
            {
                isTestMode = !isTestMode;
                if (testModeText.Exists())
                {
                    testModeText!.SceneObject.SetActive(isTestMode);
                }
                testBtnIsHeld = false;
                currTestHoldTime = 0f;
            }
        }
        if (!isTestMode)
        {
            return;
        }
        if (Input.KeyPressed(Key.Equals))
        {
            testFc?.ExecuteBlock("test start");
        }
        if (Input.KeyPressed(Key.T))
        {
            Log.Info("T button pressed");
        }
    }

    private void StepTitle(float now)
    {
        float a;
        if (tsTextGroupFadingIn)
        {
            Advance(ref tsTextGroupFadingIn, now, tsTextGroupFadeStartTime, tsTextGroupFadeDuration, 0f, 1f, out a);
            SetAlpha(tsTextGroup, a);
        }
        if (tsTextGroupFadingOut)
        {
            bool done = Advance(ref tsTextGroupFadingOut, now, tsTextGroupFadeStartTime, tsTextGroupFadeDuration, 1f, 0f, out a);
            SetAlpha(tsTextGroup, a);
            if (done)
            {
                Deactivate(tsTextGroup?.SceneObject);
                Deactivate(tsHintText);
                Deactivate(tsHintTextMobile);
                Deactivate(tsHintTextNs);
            }
        }
        if (titleBgFadingIn)
        {
            bool done = Advance(ref titleBgFadingIn, now, titleBgFadeStartTime, titleBgFadeDuration, 0f, 1f, out a);
            SetAlpha(titleBgCanvasGroup, a);
            if (done)
            {
                if (currAudioVisualizer.Exists())
                {
                    SceneObject.Destroy(currAudioVisualizer);
                }
                ClearStarBg();
            }
        }
        if (titleBgFadingOut)
        {
            bool done = Advance(ref titleBgFadingOut, now, titleBgFadeStartTime, titleBgFadeDuration, 1f, 0f, out a);
            SetAlpha(titleBgCanvasGroup, a);
            if (done)
            {
                Deactivate(inTitleBgGroup);
            }
        }
    }

    private void StepTitleOptions(float now)
    {
        var panel = inTitleOptionsMenu.Exists() ? inTitleOptionsMenu!.Transform : null;
        float x;
        if (itomMovingIn)
        {
            Advance(ref itomMovingIn, now, itomMoveStartTime, itomMoveDuration, itomOffPosX, itomOnPosX, out x);
            SetWorldX(panel, x);
        }
        if (itomMovingOut)
        {
            bool done = Advance(ref itomMovingOut, now, itomMoveStartTime, itomMoveDuration, itomOnPosX, itomOffPosX, out x);
            SetWorldX(panel, x);
            if (done)
            {
                Deactivate(inTitleOptionsMenu);
            }
        }
    }

    private void StepCurtains(float now)
    {
        float x;
        if (inCurtainClosing)
        {
            bool done = Advance(ref inCurtainClosing, now, curtainStartTime, curtainCloseTime, CurtainOpenX, 0f, out x);
            SetCurtainsX(x);
            if (done)
            {
                CurtainStayActions();
            }
        }
        if (inCurtainOpening)
        {
            bool done = Advance(ref inCurtainOpening, now, curtainStartTime, curtainOpenTime, 0f, CurtainOpenX, out x);
            SetCurtainsX(x);
            if (done)
            {
                Deactivate(leftCurtain);
                Deactivate(rightCurtain);
            }
        }
    }

    private void SetCurtainsX(float leftX)
    {
        SetLocalX(leftCurtain, leftX);
        SetLocalX(rightCurtain, -leftX);
    }

    private void StepSweeps(float now)
    {
        if (fstMovingLeft)
        {
            StepSweep(ref fstMovingLeft, now, currFstp_1, fstRightPosX, fstLeftPosX);
        }
        if (fstMovingRight)
        {
            StepSweep(ref fstMovingRight, now, currFstp_2, fstLeftPosX, fstRightPosX);
        }
    }

    /// <summary>Sweeps move linearly; at the end the particles stop, the cover comes in and the trail is left to die out.</summary>
    private void StepSweep(ref bool flag, float now, Particles? sweep, float fromX, float toX)
    {
        float t = Ease.Progress(now, fstStartTime, fstDuration);
        bool live = sweep.Exists();
        if (live)
        {
            SetWorldX(sweep!.Transform, Ease.Lerp(fromX, toX, t));
        }
        if (t < 1f)
        {
            return;
        }
        flag = false;
        if (live)
        {
            sweep!.Stop();
        }
        FstFadeIn();
        if (live)
        {
            // The trail that ended here is the one to remove, even if a new sweep has started by then.
            StartRoutine(DestroyAfter(sweep!.SceneObject, sweep.StartLifetime.Max));
        }
    }

    private static IEnumerator DestroyAfter(SceneObject obj, float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (obj.Exists())
        {
            SceneObject.Destroy(obj);
        }
    }

    private void StepCover(float now)
    {
        float a;
        if (fstFadingIn)
        {
            bool done = Advance(ref fstFadingIn, now, fstFadeStartTime, fstFadeInDuration, 0f, 1f, out a);
            SetAlpha(fstCover, a);
            if (done)
            {
                FstStayActions();
                fstFadingOut = true;
                fstFadeStartTime = GameClock.Time;
            }
        }
        if (fstFadingOut)
        {
            bool done = Advance(ref fstFadingOut, now, fstFadeStartTime, fstFadeOutDuration, 1f, 0f, out a);
            SetAlpha(fstCover, a);
            if (done)
            {
                if (currGS == GameStatus.TitleMenu)
                {
                    EnableTitleMenu(0);
                }
                Deactivate(fstCover?.SceneObject);
            }
        }
    }

    private void StepCamera(float now)
    {
        if (!cameraMoving)
        {
            return;
        }
        bool done = Advance(ref cameraMoving, now, cameraMoveStartTime, cameraMoveDuration, 0f, 1f, out float s);
        if (mainCamera.Exists())
        {
            mainCamera!.Size = currCameraSize * s + prevCameraSize * (1f - s);
            SetWorldX(mainCamera.Transform, currCameraPos.X * s + prevCameraPos.X * (1f - s));
        }
        if (done)
        {
            SetCameraBorders();
        }
    }

    // ---- starters ----

    public void CurtainStartClosing()
    {
        Activate(leftCurtain);
        Activate(rightCurtain);
        inCurtainClosing = true;
        curtainStartTime = GameClock.Time;
    }

    public void CurtainStartOpening()
    {
        inCurtainOpening = true;
        curtainStartTime = GameClock.Time;
    }

    /// <summary>What happens once the curtains are closed, by status: the performance road's stays, then the dressing that follows the canvases.</summary>
    public void CurtainStayActions()
    {
        PerformanceRoadStayActions();
        PerformanceOnlyDressing();
    }

    /// <summary>The curtains stay closed for <see cref="curtainStayTime"/>, then open.</summary>
    public void CurtainStayThenOpen() => StartRoutine(StayThenOpen());

    private IEnumerator StayThenOpen()
    {
        yield return Wait.Seconds(curtainStayTime);
        CurtainStartOpening();
    }

    public void FstFadeIn()
    {
        Activate(fstCover?.SceneObject);
        fstFadingIn = true;
        fstFadeStartTime = GameClock.Time;
    }

    public void FstFadeOut()
    {
        fstFadingOut = true;
        fstFadeStartTime = GameClock.Time;
    }

    public void TsTextGroupFadeIn()
    {
        if (titleTextImage.Exists() && titleLogo.Length > 0)
        {
            int i = CurrLangIndex != 0 && titleLogo.Length > 1 ? 1 : 0;
            titleTextImage!.Texture = titleLogo[i];
        }
        if (tsTextGroup.Exists() && !tsTextGroup!.SceneObject.IsActiveSelf)
        {
            tsTextGroup.SceneObject.SetActive(true);
        }
        Activate(tsHintTextMobile);
        tsTextGroupFadingIn = true;
        tsTextGroupFadeStartTime = GameClock.Time;
    }

    public void TsTextGroupFadeOut()
    {
        tsTextGroupFadingOut = true;
        tsTextGroupFadeStartTime = GameClock.Time;
    }

    public void TitleBgFadeIn()
    {
        if (inTitleBgGroup.Exists() && !inTitleBgGroup!.IsActiveSelf)
        {
            inTitleBgGroup.SetActive(true);
        }
        titleBgFadingIn = true;
        titleBgFadeStartTime = GameClock.Time;
    }

    public void TitleBgFadeOut()
    {
        titleBgFadingOut = true;
        titleBgFadeStartTime = GameClock.Time;
    }

    public void CurrentTitleInOut()
    {
        if (currTitleAnim.Exists())
        {
            currTitleAnim!.Trigger("InOut");
        }
    }

    public void FstStartLeft() => StartSweep(left: true);

    public void FstStartRight() => StartSweep(left: false);

    private void StartSweep(bool left)
    {
        var templates = Array.FindAll(fstParticles, t => t.Exists());
        if (templates.Length == 0)
        {
            Log.Warning("No sweep particles to start");
            return;
        }
        var template = templates[Rng.Range(0, templates.Length)];
        var obj = SceneObject.Spawn(template, new Vector3(left ? fstRightPosX : fstLeftPosX, 0f, 0f));
        obj.Transform.EulerAngles = new Vector3(0f, 0f, 270f);
        var ps = obj.GetComponent<Particles>() ?? obj.GetComponentInTree<Particles>();
        if (ps is null)
        {
            Log.Warning($"Sweep template {template.Name} has no particles");
            SceneObject.Destroy(obj);
            return;
        }
        // A sweep still running on this side is taken over: it stops emitting and its trail dies out.
        var running = left ? currFstp_1 : currFstp_2;
        if ((left ? fstMovingLeft : fstMovingRight) && running.Exists())
        {
            running!.Stop();
            StartRoutine(DestroyAfter(running.SceneObject, running.StartLifetime.Max));
        }
        ps.Play();
        if (left)
        {
            currFstp_1 = ps;
            fstMovingLeft = true;
        }
        else
        {
            currFstp_2 = ps;
            fstMovingRight = true;
        }
        fstStartTime = GameClock.Time;
    }

    /// <summary>The swipe panel crosses the screen right to left, stopping in the middle while the screen changes under it.</summary>
    public void FstSwipeRCL()
    {
        if (!fstSwipeGt.Exists())
        {
            // Without the panel the change still happens, just uncovered.
            FstStayActions();
            return;
        }
        StartRoutine(SwipeRcl(fstSwipeGt!));
    }

    private IEnumerator SwipeRcl(GeneralTransition gt)
    {
        var panel = gt.SceneObject;
        float w = RectWidth(panel);
        float wL = RectWidth(panel.Find("Left"));
        float wR = RectWidth(panel.Find("Right"));
        // Reference pixels under a centred parent: the panel enters just past the right edge and leaves past the left.
        var start = new Vector3(w + wL, 0f, 0f);
        var end = new Vector3(-(w + wR), 0f, 0f);
        gt.isLocalPos = true;
        panel.SetActive(true);
        gt.posA = start;
        gt.posB = Vector3.Zero;
        gt.durationMoveToB = fstSwipeInDur;
        gt.StartMovingToB();
        yield return Wait.Seconds(fstSwipeInDur);
        yield return Wait.Seconds(fstSwipeStayDur);
        FstStayActions();
        gt.posB = Vector3.Zero;
        gt.posA = end;
        gt.durationMoveToA = fstSwipeOutDur;
        gt.StartMovingToA();
        yield return Wait.Seconds(fstSwipeOutDur);
        panel.SetActive(false);
    }

    private static float RectWidth(SceneObject? obj) => obj?.GetComponent<UiRect>()?.Width ?? 0f;

    /// <summary>What changes while the screen is covered: into the first story, back to the title menu, or onto the campus map.</summary>
    public void FstStayActions()
    {
        if (DataManager.dManager?.ftue == true)
        {
            int lang = CurrLangIndex;
            string name = lang >= 0 && lang < defaultName.Length ? defaultName[lang] : "";
            var story = StoryManager.sManager;
            if (story is null)
            {
                Log.Warning("No story manager: the first story cannot start");
            }
            story?.SetPlayerName(name);
            Deactivate(ftueMenu);
            Activate(storyCanvas);
            SetGameStatus(GameStatus.StoryMode);
            inStory = true;
            story?.CallStoryFc(true, 0, 0);
        }
        else if (currGS == GameStatus.TitleMenu)
        {
            Deactivate(campusMap);
            Deactivate(storyCanvas);
            Activate(inTitleBgGroup);
            if (titleBgCanvasGroup.Exists() && titleBgCanvasGroup!.Alpha == 0f)
            {
                TitleBgFadeIn();
            }
            EnableTitleMenu(0);
        }
        else if (currGS == GameStatus.StoryMode)
        {
            Deactivate(inTitleBgGroup);
            // Otherwise it shows through over a performance started from the story.
            Deactivate(titleMenu);
            Activate(storyCanvas);
            Activate(campusMap);
            bgmFC?.ExecuteBlock("Play_Campus");
        }
    }

    /// <summary>Moves the camera to a preset view: 0 normal, 1 and 2 wider, 10 the editor's.</summary>
    public void SwitchCamera(int newCameraCode)
    {
        if (mainCamera.Exists())
        {
            prevCameraSize = mainCamera!.Size;
            prevCameraPos = mainCamera.Transform.Position;
        }
        if (CameraPreset(newCameraCode) is { } preset)
        {
            currCameraSize = preset.Size;
            currCameraPos = new Vector3(preset.X, 0f, prevCameraPos.Z);
            NoteControl.indicatorTopBorder = preset.Top;
            NoteControl.indicatorBottomBorder = preset.Bottom;
        }
        else
        {
            Log.Warning(InvalidCameraCode);
        }
        cameraMoveStartTime = GameClock.Time;
        cameraMoving = true;
    }

    /// <summary>Size, camera x and the note-indicator borders of a preset code; null for an unknown code.</summary>
    public (float Size, float X, float Top, float Bottom)? CameraPreset(int code) => code switch
    {
        0 => (cameraSize_0, 0f, cameraSize_0, -cameraSize_0),
        1 => (cameraSize_1, 1.6f, cameraSize_1, -cameraSize_1),
        2 => (cameraSize_2, 4.8f, cameraSize_2, -cameraSize_2),
        10 => (10.8f, 7.2f, 99f, -99f),
        _ => null,
    };
}
