using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Key rebinding from the options: each binding the player may change, the rule for a key bound twice, and the
/// arpeggio buttons, whose keys follow their actions so that they are saved and restored with the other overrides.
/// </summary>
public partial class KeyboardControl
{
    /// <summary>The bindings the options list, in order: action name and binding index.</summary>
    public static readonly (string Action, int Index)[] RebindableBindings =
    {
        (RegularAction, 0), (SharpAction, 0), (ChordAction, 0), (ArpUpButton, 0), (ArpDownButton, 0), (StartAction, 0), (StartAction, 1),
    };

    /// <summary>Waiting for the key of a rebinding.</summary>
    public bool IsRebinding => Actions.IsRebinding;

    /// <summary>What the player is shown for a binding ("F", "Space", "Up Arrow").</summary>
    public string BindingDisplayName(string action, int index) => TranslationEngine.KeyName(Actions.DisplayName(action, index));

    /// <summary>
    /// The next key pressed becomes the binding (Escape cancels). A key that another binding holds is swapped:
    /// that binding takes this one's old key, so no key ever does two things. <paramref name="done"/> hears whether
    /// the key was bound and the action whose key was swapped, if any.
    /// </summary>
    public void StartRebinding(string action, int index, Action<bool, string?>? done = null)
    {
        var a = Actions.Find(action);
        if (a is null || index < 0 || index >= a.BindingCount)
        {
            Log.Warning($"No binding {index} of \"{action}\" to change");
            done?.Invoke(false, null);
            return;
        }
        string old = a.Path(index);
        Actions.StartRebind(action, bound =>
        {
            string? swapped = bound ? SwapDoubleBinding(action, index, old) : null;
            if (bound)
            {
                Log.Info($"\"{action}\" bound to {a.Path(index)}" + (swapped is null ? "" : $", \"{swapped}\" takes {old}"));
            }
            ApplyArpBindings();
            done?.Invoke(bound, swapped);
        }, index);
    }

    public void CancelRebinding() => Actions.CancelRebind();

    /// <summary>Gives the old key to the other binding that holds the new one; returns its action.</summary>
    private string? SwapDoubleBinding(string action, int index, string oldPath)
    {
        string now = Actions.Find(action)!.Path(index);
        foreach (var other in Actions.Actions)
        {
            for (int i = 0; i < other.BindingCount; i++)
            {
                if ((other.Name == action && i == index) || other.Path(i) != now)
                {
                    continue;
                }
                Actions.Override(other.Name, oldPath, i);
                return other.Name;
            }
        }
        return null;
    }

    /// <summary>Every binding back to its default key.</summary>
    public void ResetBindings()
    {
        Actions.CancelRebind();
        Actions.RemoveAllOverrides();
        ApplyArpBindings();
        Log.Info("Key bindings reset to the defaults");
    }

    /// <summary>The arpeggio buttons take the keys of their actions.</summary>
    public void ApplyArpBindings()
    {
        foreach (var name in new[] { ArpUpButton, ArpDownButton })
        {
            var a = Actions.Find(name);
            if (a is null)
            {
                continue;
            }
            LegacyInput.UnbindButton(name);
            for (int i = 0; i < a.BindingCount; i++)
            {
                if (InputControl.TryParse(a.Path(i), out var c) && c.Device == InputDevice.Keyboard)
                {
                    LegacyInput.BindButton(name, (Key)c.Code);
                }
            }
        }
    }
}
