using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The keyboard's scene values: default key bindings, the staccato switch, the snap window's inner shift.</summary>
public static class KeyboardSceneValues
{
    public const bool StaccatoEnabled = true;

    /// <summary>How far the snap window's leading border moves with the drag speed (the trailing one uses 2).</summary>
    public const float SaInnerOffsetCoef = 1f;

    /// <summary>The grid lines sit on the piano roll, so they share its offset from the keyboard.</summary>
    public static readonly Vector3 KeyGridLocalPos = new(4.8f, -13.2f, 0f);

    /// <summary>
    /// The rebindable actions with their default keys; also binds the arpeggio keys, which are actions here only so
    /// that they can be rebound and saved with the rest.
    /// </summary>
    public static InputActionSet DefaultActions()
    {
        var set = new InputActionSet("Keyboard");
        set.Add(KeyboardControl.StartAction, "Keyboard/Enter", "Keyboard/Escape");
        set.Add(KeyboardControl.RegularAction, "Keyboard/F");
        set.Add(KeyboardControl.SharpAction, "Keyboard/J");
        set.Add(KeyboardControl.ChordAction, "Keyboard/Space");
        set.Add(KeyboardControl.ArpUpButton, "Keyboard/Up");
        set.Add(KeyboardControl.ArpDownButton, "Keyboard/Down");
        LegacyInput.BindButton(KeyboardControl.ArpUpButton, Key.Up);
        LegacyInput.BindButton(KeyboardControl.ArpDownButton, Key.Down);
        return set;
    }
}
