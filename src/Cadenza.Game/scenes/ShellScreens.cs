using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The start key while no keyboard has joined: Enter, Escape or Space, and on the title screen a click anywhere
/// that is not on a button. Once the keyboard is there it forwards the key itself.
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
        if (gm is null || gm.m_keyboardControl.Exists() || !Actions.Pressed(StartAction))
        {
            return;
        }
        if (Input.MouseButtonPressed(0) && (gm.currGS != GeneralManager.GameStatus.TitleScreen || UiEvents.IsPointerOverUi))
        {
            return;
        }
        gm.PressStart();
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
