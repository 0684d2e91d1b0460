using Cadenza.Engine;

namespace Cadenza.Game;

// What the progress displays show, kept apart from the widgets that draw it: each holds its state and hands every
// change to one Apply delegate, which the scene points at its text, slider, toggle, animator or particle system.

/// <summary>Stable ids of animator triggers ("InOut", "Saving").</summary>
public static class AnimTrigger
{
    public static int Hash(string name)
    {
        // FNV-1a: the same id in every run, unlike string.GetHashCode.
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619;
        }
        return unchecked((int)h);
    }
}

/// <summary>A text a progress rule shows: money, memory shards, a level, the delay adjustment.</summary>
public sealed class ShownText : Component
{
    public Action<string>? ApplyToText;

    public string Text { get; private set; } = "";

    public void SetText(string text)
    {
        Text = text;
        ApplyToText?.Invoke(text);
    }
}

/// <summary>A meter or slider: a value kept within its range, as a UI slider keeps it.</summary>
public sealed class ShownMeter : Component
{
    /// <summary>Hears (value, maximum) after every change.</summary>
    public Action<float, float>? ApplyToMeter;

    public float MinValue { get; private set; }

    public float MaxValue { get; private set; } = DataManager.maxAffectionAtZero;

    public float Value { get; private set; }

    public void SetMin(float min) => Change(min, MaxValue, Value);

    public void SetMax(float max) => Change(MinValue, max, Value);

    public void SetValue(float value) => Change(MinValue, MaxValue, value);

    private void Change(float min, float max, float value)
    {
        MinValue = min;
        MaxValue = Math.Max(min, max);
        Value = Math.Clamp(value, MinValue, MaxValue);
        ApplyToMeter?.Invoke(Value, MaxValue);
    }
}

/// <summary>An option toggle.</summary>
public sealed class ShownToggle : Component
{
    public Action<bool>? ApplyToToggle;

    public bool IsOn { get; private set; }

    public void SetIsOn(bool on)
    {
        IsOn = on;
        ApplyToToggle?.Invoke(on);
    }
}

/// <summary>An animator that plays a notice or the saving indicator when a trigger fires.</summary>
public sealed class TriggerCue : Component
{
    public Action<int>? ApplyTrigger;

    public int FireCount { get; private set; }

    public int LastTrigger { get; private set; }

    public void SetTrigger(int trigger)
    {
        FireCount++;
        LastTrigger = trigger;
        ApplyTrigger?.Invoke(trigger);
    }
}

/// <summary>A particle system that plays while a meter grows or bursts on a level-up.</summary>
public sealed class ParticleCue : Component
{
    public Action<bool>? ApplyPlaying;
    public Action<int>? ApplyEmit;

    public bool IsPlaying { get; private set; }

    public int Emitted { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        ApplyPlaying?.Invoke(true);
    }

    public void Stop()
    {
        IsPlaying = false;
        ApplyPlaying?.Invoke(false);
    }

    public void Emit(int count)
    {
        Emitted += count;
        ApplyEmit?.Invoke(count);
    }
}

/// <summary>Where an A/B panel transition stands; B is shown, A hidden.</summary>
public enum PanelState { StayingAtA, GoingToB, StayingAtB, GoingToA }

/// <summary>
/// A panel that an A/B transition shows (towards B) and hides (towards A): the affection panel, the memory-shard
/// panel. Starts follow the transitions' rule: towards B only from A or on the way to A, and the reverse.
/// </summary>
public sealed class PanelCue : Component
{
    /// <summary>Hears true for a start towards B, false towards A.</summary>
    public Action<bool>? ApplyStart;

    /// <summary>Hears an immediate hide.</summary>
    public Action? ApplyHide;

    public PanelState State { get; set; }

    public float FadeToBDuration { get; set; } = 0.3f;

    public float FadeToADuration { get; set; } = 0.3f;

    public float Alpha { get; set; }

    public void StartToB()
    {
        if (State is PanelState.StayingAtA or PanelState.GoingToA)
        {
            State = PanelState.GoingToB;
            ApplyStart?.Invoke(true);
        }
    }

    public void StartToA()
    {
        if (State is PanelState.GoingToB or PanelState.StayingAtB)
        {
            State = PanelState.GoingToA;
            ApplyStart?.Invoke(false);
        }
    }

    public void HideAtOnce()
    {
        Alpha = 0;
        State = PanelState.StayingAtA;
        SceneObject.SetActive(false);
        ApplyHide?.Invoke();
    }
}
