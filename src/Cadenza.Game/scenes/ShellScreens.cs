using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The start key while no keyboard has joined: Enter, Escape or Space. On the title screen "any key" means any
/// key, and a click anywhere that is not on a button; once the keyboard is there it forwards its start key itself.
/// </summary>
public sealed class StartKeyListener : Component
{
    public const string StartAction = "Start";

    [NotCloned] private InputActionSet? _actions;

    public InputActionSet Actions => _actions ??= DefaultActions();

    public static InputActionSet DefaultActions()
    {
        var set = new InputActionSet("Shell");
        set.Add(StartAction, "Keyboard/Enter", "Keyboard/Escape", "Keyboard/Space", "Mouse/Left");
        return set;
    }

    protected override void OnWake() => _ = Actions;

    protected override void OnFrame()
    {
        var gm = GeneralManager.gManager;
        if (gm is null)
        {
            return;
        }
        bool onTitle = gm.currGS == GeneralManager.GameStatus.TitleScreen;
        if (onTitle && !Input.TextInputHasFocus && Input.RawKeysPressed.Count > 0)
        {
            gm.PressStart();
            return;
        }
        if (!Actions.Pressed(StartAction))
        {
            return;
        }
        if (Input.MouseButtonPressed(0))
        {
            if (onTitle && !UiEvents.IsPointerOverUi)
            {
                gm.PressStart();
            }
            return;
        }
        if (!gm.m_keyboardControl.Exists())
        {
            gm.PressStart();
        }
    }

    protected override void OnDestroyed() => _actions?.Disable();
}

/// <summary>The metronome pop-up's face: the needle swings at the tempo and the tempo text shows when asked.</summary>
public sealed class MetronomePopup : Component, IMetronomePopup
{
    public Transform? needle;
    public Text? bpmText;
    public float bpm = 120f;
    public float swingDegrees = 28f;

    public void Setup(float newBpm, bool showBpm)
    {
        bpm = newBpm;
        if (bpmText.Exists())
        {
            bpmText!.Value = "♩ = " + NumberText.G7(newBpm);
            bpmText.SceneObject.SetActive(showBpm);
        }
    }

    protected override void OnFrame()
    {
        if (needle is null)
        {
            return;
        }
        // One swing to a side per beat.
        float phase = GameClock.Time * bpm / 60f * MathF.PI;
        needle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, swingDegrees * MathF.PI / 180f * MathF.Sin(phase));
    }
}

/// <summary>
/// Escape (or Backspace) presses this back button, while it is usable and on screen. Of several, the one shown
/// last answers: the archive's close over the story map's back.
/// </summary>
public sealed class BackKey : Component
{
    private static readonly List<BackKey> Shown = new();

    [NotCloned] private Button? _button;

    protected override void OnWake() => _button = GetComponent<Button>();

    protected override void OnEnabled()
    {
        Shown.Remove(this);
        Shown.Add(this);
    }

    protected override void OnDisabled() => Shown.Remove(this);

    protected override void OnDestroyed() => Shown.Remove(this);

    private bool Usable
    {
        get
        {
            if (_button is not { IsInteractable: true } || GetComponent<UiRect>() is not { } rect)
            {
                return false;
            }
            var p = UiScreen.WorldToScreen(rect.WorldCenter);
            return p.X >= 0f && p.X <= UiScreen.Width && p.Y >= 0f && p.Y <= UiScreen.Height && UiGroup.AlphaAbove(SceneObject) > 0.5f;
        }
    }

    protected override void OnFrame()
    {
        if (!(Input.KeyPressed(Key.Escape) || Input.KeyPressed(Key.Backspace)) || !Usable)
        {
            return;
        }
        for (int i = Shown.Count - 1; i >= 0; i--)
        {
            if (Shown[i] == this)
            {
                _button!.Click();
                return;
            }
            if (Shown[i].Exists() && Shown[i].Usable)
            {
                return;
            }
        }
    }
}

/// <summary>
/// The piece menus by keys and wheel: Up and Down (or the wheel) go through the piece buttons, Left and Right change
/// the character, Enter plays the selected piece once its play button is usable.
/// </summary>
public sealed class PieceMenuKeys : Component
{
    protected override void OnFrame()
    {
        if (GeneralManager.gManager is not { currGS: GeneralManager.GameStatus.FreePlayMenu or GeneralManager.GameStatus.CustomPlayMenu } gm)
        {
            return;
        }
        // A wheel turned towards the player goes down the list, as in the title menu.
        float wheel = Input.MouseWheel;
        int step = Input.KeyPressed(Key.Down) || wheel < 0f ? 1 : Input.KeyPressed(Key.Up) || wheel > 0f ? -1 : 0;
        if (step != 0)
        {
            var pieces = gm.fpBtnList.Select(b => b.Exists() ? b.GetComponent<RpBtnControl>() : null).Where(r => r is not null).ToList();
            if (pieces.Count > 0)
            {
                int now = pieces.IndexOf(gm.selectedRpBtnInFpMenu);
                int next = now < 0 ? (step > 0 ? 0 : pieces.Count - 1) : Math.Clamp(now + step, 0, pieces.Count - 1);
                if (next != now)
                {
                    pieces[next]!.SelectRpBtn();
                }
            }
        }
        if (Input.KeyPressed(Key.Left))
        {
            gm.FpMenuSwitchLeft();
        }
        else if (Input.KeyPressed(Key.Right))
        {
            gm.FpMenuSwitchRight();
        }
        if ((Input.KeyPressed(Key.Enter) || Input.KeyPressed(Key.KeypadEnter)) && gm.fpConfirmBtn is { IsInteractable: true } play)
        {
            play.Click();
        }
    }
}
