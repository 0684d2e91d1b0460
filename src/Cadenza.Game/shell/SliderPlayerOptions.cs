using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The saved options with the volumes on the options menu's sliders: a loaded value moves its slider and runs
/// that slider's volume setter, as a change by hand would. The keyboard's options and the bindings stay in memory
/// until the keyboard takes them over.
/// </summary>
public sealed class SliderPlayerOptions : IPlayerOptionsSource
{
    private readonly InMemoryPlayerOptions _rest;
    private readonly Slider?[] _sliders = new Slider?[4];

    public SliderPlayerOptions(InputActionSet? actions = null) => _rest = new InMemoryPlayerOptions(actions);

    /// <summary>Hears every volume set by a load; the shell points it at its group setters.</summary>
    public Action<VolumeSlider, float>? ApplyVolume { get; set; }

    public void Bind(VolumeSlider which, Slider? slider) => _sliders[(int)which] = slider;

    public KeyboardOptions KeyboardOptions
    {
        get => _rest.KeyboardOptions;
        set => _rest.KeyboardOptions = value;
    }

    public float GetVolume(VolumeSlider slider) => Slider(slider) is { } s ? s.Value : _rest.GetVolume(slider);

    public void SetVolume(VolumeSlider slider, float value)
    {
        _rest.SetVolume(slider, value);
        float v = _rest.GetVolume(slider);
        // Silently, then the setter once: an unchanged slider would not announce itself.
        if (Slider(slider) is { } s)
        {
            s.SetSilently(value);
            v = s.Value;
        }
        ApplyVolume?.Invoke(slider, v);
    }

    public float VolumeMin(VolumeSlider slider) => Slider(slider)?.Min ?? _rest.Min;

    public float VolumeMax(VolumeSlider slider) => Slider(slider)?.Max ?? _rest.Max;

    public string SaveBindingOverrides() => _rest.SaveBindingOverrides();

    public void LoadBindingOverrides(string json) => _rest.LoadBindingOverrides(json);

    private Slider? Slider(VolumeSlider which) => _sliders[(int)which] is { IsAlive: true } s ? s : null;
}
