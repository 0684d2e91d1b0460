using System.Collections;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The title menu: one column of large buttons per level, scrolled by a drag that starts in the keyboard's moving
/// area and snapped so one row sits at the anchor, where its button is the only usable one. Columns slide in from
/// one side and out to the other. Positions are world units.
/// </summary>
public sealed class MenuNavigation : Component, ITitleMenu
{
    public enum MenuLevel { Top = 0, Story = 1, FreePlay = 2 }

    /// <summary>Distance between two rows of a column.</summary>
    public const float RowSpacing = 1.2f;

    public const int MaxFingers = 20;

    public MenuLevel currentMenuStatus;
    public SceneObject?[] menuList = Array.Empty<SceneObject?>();
    public SceneObject? currentMenu;
    public SceneObject? previousMenu;
    public int[] btnNumberList = Array.Empty<int>();
    public int currentBtnNumber;

    /// <summary>The keyboard whose smoothed height is reset after each slide; the live keyboard when unset.</summary>
    public KeyboardControl? m_keyboardControl;

    public bool allowInput;
    public bool inMenuTransition;
    public bool fadingOut;

    public Vector3 startStandByPos;
    public Vector3 endStandByPos;
    public Vector3 onScreenPos;

    public float transitionTime = 0.8f;
    public float startTime;

    public float minY;
    public float maxY;
    public bool smoothMove;
    public float menuSmoothY;
    public float targetY;
    public float menuVelocity;
    public float menuSlideTime = 0.03f;
    public float menuPosY;
    public Vector3 menuPos;
    public Vector3 menuOffset;

    public Vector2 partFactor = Vector2.One;
    public Matrix4x4 matrix = Matrix4x4.Identity;
    public int[] fingerStartArea = new int[MaxFingers];
    public Vector2[] fingerStartPos = new Vector2[MaxFingers];
    public Vector2 smoothValue;
    public Vector2 smoothStartPos;
    public Vector3 pos;
    public Vector2 tPos;

    /// <summary>Row of the top level that opens each level; "Back" returns the column there.</summary>
    public int[] openerRowList = Array.Empty<int>();

    [NotCloned] private RoutineHandle? _slide;

    private static KeyboardControl? LiveKeyboard => KeyboardControl.kbControl.Exists() ? KeyboardControl.kbControl : null;

    protected override void OnFrame()
    {
        if (allowInput)
        {
            ReadTouches();
            ReadKeysAndWheel();
            Scroll(GameClock.DeltaTime);
        }
        Slide();
    }

    // ---- drag and snap ----

    private void ReadTouches()
    {
        var kb = LiveKeyboard;
        foreach (var touch in Input.Touches)
        {
            int id = touch.Id;
            if ((uint)id >= MaxFingers)
            {
                continue;
            }
            // Drag coordinates have their origin at the top left.
            pos = new Vector3(touch.Position.X, UiScreen.Height - touch.Position.Y, 0f);
            var drag = Matrix4x4.Invert(matrix, out var inverse) ? Vector3.Transform(pos, inverse) : pos;
            tPos = new Vector2(drag.X, drag.Y);
            bool began = touch.Phase == TouchPhase.Began;
            if (began && kb is not null && kb.kbMovingArea.Contains(tPos))
            {
                fingerStartArea[id] = 1;
                fingerStartPos[id] = tPos;
            }
            if (fingerStartArea[id] == 1)
            {
                if (began)
                {
                    smoothStartPos = smoothValue + tPos * partFactor;
                }
                if (kb is not null && (tPos - fingerStartPos[id]).LengthSquared() > 1f)
                {
                    smoothValue = smoothStartPos - tPos * partFactor;
                    menuSmoothY = kb.kbSensitivity * smoothValue.Y * 0.003f * kb.coefInvertY;
                }
            }
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
            {
                fingerStartArea[id] = 0;
            }
        }
    }

    // ---- keys, wheel and clicks: each moves the column as a one-row drag would ----

    /// <summary>The row the scroll request settles on, counted from the top.</summary>
    public int RequestedRow => Ease.RoundToInt(menuSmoothY / RowSpacing);

    private void ReadKeysAndWheel()
    {
        int step = 0;
        if (Input.KeyPressed(Key.Down) || Input.KeyPressed(Key.S))
        {
            step++;
        }
        if (Input.KeyPressed(Key.Up) || Input.KeyPressed(Key.W))
        {
            step--;
        }
        // A wheel turned towards the player goes down the list.
        float wheel = Input.MouseWheel;
        if (wheel < 0f)
        {
            step++;
        }
        else if (wheel > 0f)
        {
            step--;
        }
        if (step != 0)
        {
            MoveToRow(RequestedRow + step);
        }
        if (Input.KeyPressed(Key.Enter) || Input.KeyPressed(Key.KeypadEnter) || Input.KeyPressed(Key.Space))
        {
            PressAnchoredButton();
        }
        else if (Input.KeyPressed(Key.Escape) || Input.KeyPressed(Key.Backspace))
        {
            GoBack();
        }
    }

    /// <summary>
    /// Asks for a row, clamped to the column. The drag value follows, so the next drag goes on from this row
    /// instead of jumping back to where the last drag left it.
    /// </summary>
    public void MoveToRow(int row)
    {
        int last = Math.Max(0, currentBtnNumber - 1);
        menuSmoothY = Math.Clamp(row, 0, last) * RowSpacing;
        var kb = LiveKeyboard;
        float perUnit = kb is null ? 0f : kb.kbSensitivity * 0.003f * kb.coefInvertY;
        if (perUnit != 0f)
        {
            smoothValue.Y = menuSmoothY / perUnit;
        }
    }

    /// <summary>Clicks the button at the anchor, if one has settled there.</summary>
    public void PressAnchoredButton()
    {
        if (!currentMenu.Exists())
        {
            return;
        }
        var rows = currentMenu!.Children;
        int row = RequestedRow;
        if (row >= 0 && row < rows.Count && rows[row].GetComponent<Button>() is { IsInteractable: true } button)
        {
            button.Click();
        }
    }

    /// <summary>From a sub-level back to the top level, with the button that opened it at the anchor.</summary>
    public void GoBack()
    {
        if (currentMenuStatus == MenuLevel.Top || inMenuTransition || fadingOut)
        {
            return;
        }
        int opener = (int)currentMenuStatus < openerRowList.Length ? openerRowList[(int)currentMenuStatus] : 0;
        SetCurrentMenu((int)MenuLevel.Top);
        MoveToRow(opener);
    }

    /// <summary>Opens a sub-level at its first row.</summary>
    public void OpenLevel(int newMenuCode)
    {
        SetCurrentMenu(newMenuCode);
        MoveToRow(0);
    }

    private void Scroll(float dt)
    {
        // Only the request is clamped: a drag past an end has to come back before the column moves again.
        menuSmoothY = Math.Clamp(menuSmoothY, minY, Math.Max(minY, maxY));
        if (smoothMove)
        {
            menuPosY = menuSmoothY;
        }
        else
        {
            targetY = SnappedRow(menuSmoothY);
            menuPosY = Ease.SmoothDamp(menuPosY, targetY, ref menuVelocity, menuSlideTime, dt);
        }
        menuPos = new Vector3(0f, menuPosY, 0f);
        if (currentMenu.Exists())
        {
            currentMenu!.Transform.Position = menuOffset + menuPos;
        }
    }

    /// <summary>The row offset nearest a scroll request; a request exactly between two rows goes to the even one.</summary>
    public static float SnappedRow(float request) => RowSpacing * Ease.RoundToInt(request / RowSpacing);

    // ---- slides ----

    private void Slide()
    {
        float t = Ease.Progress(GameClock.Time, startTime, transitionTime);
        if (inMenuTransition)
        {
            if (previousMenu.Exists())
            {
                SetX(previousMenu!, Ease.SmoothStep(onScreenPos.X, endStandByPos.X, t));
            }
            if (currentMenu.Exists())
            {
                SetX(currentMenu!, Ease.SmoothStep(startStandByPos.X, onScreenPos.X, t));
            }
        }
        if (fadingOut && currentMenu.Exists())
        {
            SetX(currentMenu!, Ease.SmoothStep(onScreenPos.X, endStandByPos.X, t));
        }
    }

    private static void SetX(SceneObject o, float x)
    {
        var p = o.Transform.Position;
        o.Transform.Position = new Vector3(x, p.Y, p.Z);
    }

    private bool IsLevel(int code, string caller)
    {
        if (code >= 0 && code < menuList.Length && code < btnNumberList.Length)
        {
            return true;
        }
        Log.Warning($"{caller}: no title menu level {code}");
        return false;
    }

    /// <summary>Shows a level from its top row, sliding its column in.</summary>
    public void InitializeTitleMenu(int newMenuCode)
    {
        if (!IsLevel(newMenuCode, nameof(InitializeTitleMenu)))
        {
            return;
        }
        minY = 0f;
        menuOffset = onScreenPos;
        currentMenuStatus = (MenuLevel)newMenuCode;
        currentMenu = menuList[newMenuCode];
        // A column left shown when the menu was hidden would stay under the one sliding in.
        foreach (var column in menuList)
        {
            if (column.Exists() && column != currentMenu && column != previousMenu)
            {
                column!.SetActive(false);
            }
        }
        if (currentMenu.Exists())
        {
            currentMenu!.Transform.Position = startStandByPos;
        }
        SetButtonCount(newMenuCode);
        menuSmoothY = 0f;
        // A return starts a fresh drag: the value the last visit accumulated would throw the next drag rows away.
        smoothValue = Vector2.Zero;
        smoothStartPos = Vector2.Zero;
        StartSlide(Transition());
    }

    /// <summary>Slides from the shown level to another; the scroll request is kept.</summary>
    public void SetCurrentMenu(int newMenuCode)
    {
        if (!IsLevel(newMenuCode, nameof(SetCurrentMenu)))
        {
            return;
        }
        Log.Info("Switching menu");
        currentMenuStatus = (MenuLevel)newMenuCode;
        previousMenu = currentMenu;
        currentMenu = menuList[newMenuCode];
        SetButtonCount(newMenuCode);
        StartSlide(Transition());
    }

    private void SetButtonCount(int code)
    {
        currentBtnNumber = btnNumberList[code];
        maxY = (currentBtnNumber - 1) * RowSpacing;
    }

    /// <summary>A new slide replaces one still running, so an earlier end cannot cut the new one short.</summary>
    private void StartSlide(IEnumerator slide)
    {
        StopRoutine(_slide);
        _slide = StartRoutine(slide);
    }

    private IEnumerator Transition()
    {
        if (currentMenu.Exists())
        {
            currentMenu!.Transform.Position = startStandByPos;
            currentMenu.SetActive(true);
        }
        allowInput = false;
        fadingOut = false;
        inMenuTransition = true;
        startTime = GameClock.Time;
        yield return Wait.Seconds(transitionTime);

        if (previousMenu.Exists() && previousMenu != currentMenu)
        {
            previousMenu!.SetActive(false);
        }
        var kb = m_keyboardControl.Exists() ? m_keyboardControl : LiveKeyboard;
        if (kb is not null)
        {
            kb.smoothY = 0f;
        }
        targetY = 0f;
        menuPosY = 0f;
        menuPos = Vector3.Zero;
        if (currentMenu.Exists())
        {
            currentMenu!.Transform.Position = menuOffset;
        }
        allowInput = true;
        inMenuTransition = false;
    }

    /// <summary>Slides the shown column out and hides the menu (the options are coming).</summary>
    public void MenuFadeOut()
    {
        GeneralManager.gManager?.TitlePortraitLeave();
        StartSlide(SlideOut());
        var notes = GeneralManager.gManager?.bgNotesPs;
        if (notes.Exists())
        {
            notes!.Stop();
        }
    }

    private IEnumerator SlideOut()
    {
        allowInput = false;
        inMenuTransition = false;
        fadingOut = true;
        startTime = GameClock.Time;
        yield return Wait.Seconds(transitionTime);
        if (currentMenu.Exists())
        {
            currentMenu!.Transform.Position = endStandByPos + menuPos;
            currentMenu.SetActive(false);
        }
        fadingOut = false;
        SceneObject.SetActive(false);
    }

    public void QuitGame() => AppInfo.Quit();
}

/// <summary>
/// One title-menu button: usable only while it sits at the menu's anchor, and showing its "Btn Info" only once
/// it has settled there exactly.
/// </summary>
public sealed class MenuButtonControl : Component, IClickHandler
{
    public const string InfoChildName = "Btn Info";

    public MenuNavigation? m_menuNavigation;
    public bool isSelected;
    public Vector3 selectPos;
    public float selectTolerance = 0.1f;
    public Button? thisBtn;
    public SceneObject? btnInfo;

    /// <summary>
    /// Fades a row that has scrolled far above the anchor, so the top of the screen (the money counter) stays clear:
    /// fully shown up to <see cref="fadeEndAbove"/> − <see cref="fadeLength"/> above the anchor, gone at <see cref="fadeEndAbove"/>.
    /// </summary>
    public UiGroup? fadeGroup;
    public float fadeEndAbove = 3f;
    public float fadeLength = 0.6f;

    protected override void OnFirstFrame()
    {
        if (m_menuNavigation.Exists())
        {
            selectPos = m_menuNavigation!.onScreenPos;
        }
        thisBtn ??= GetComponent<Button>();
        btnInfo = SceneObject.Find(InfoChildName);
    }

    /// <summary>A click on a row away from the anchor brings that row to it.</summary>
    void IClickHandler.OnClick(PointerEvent e)
    {
        if (isSelected || !m_menuNavigation.Exists() || !m_menuNavigation!.allowInput || SceneObject.Parent is null)
        {
            return;
        }
        m_menuNavigation.MoveToRow(SceneObject.SiblingIndex);
    }

    protected override void OnFrame()
    {
        var p = Transform.Position;
        bool selected = MathF.Abs(p.X - selectPos.X) < selectTolerance && MathF.Abs(p.Y - selectPos.Y) < selectTolerance;
        isSelected = selected;
        if (thisBtn.Exists())
        {
            if (selected)
            {
                UiEvents.Selected = thisBtn;
            }
            if (thisBtn!.Interactable != selected)
            {
                thisBtn.Interactable = selected;
            }
        }
        if (fadeGroup.Exists())
        {
            float alpha = Math.Clamp((fadeEndAbove - (p.Y - selectPos.Y)) / fadeLength, 0f, 1f);
            fadeGroup!.Alpha = alpha;
            fadeGroup.BlocksPointer = alpha > 0f;
        }
        if (btnInfo.Exists())
        {
            bool show = selected && Ease.Approximately(p, selectPos);
            if (btnInfo!.IsActiveSelf != show)
            {
                btnInfo.SetActive(show);
            }
        }
    }
}
