using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The keyboard's options that the save keeps.</summary>
public record struct KeyboardOptions(
    float KbSensitivity,
    bool SmoothMove,
    bool InvertY,
    int CoefInvertY,
    bool GlissandoEnabled,
    bool SnapAssist)
{
    /// <summary>The keyboard's own defaults.</summary>
    public static KeyboardOptions Defaults => new(3f, true, false, 1, false, true);
}

/// <summary>The four volume sliders of the options menu, in save order.</summary>
public enum VolumeSlider { Melody, Accomp, Bgm, Sfx }

/// <summary>
/// Where the save takes the keyboard's options, the volume sliders and the input binding overrides from, and
/// where a load puts them back. The keyboard and the options menu implement it; without them the save keeps
/// the values in <see cref="InMemoryPlayerOptions"/>.
/// </summary>
public interface IPlayerOptionsSource
{
    KeyboardOptions KeyboardOptions { get; set; }

    float GetVolume(VolumeSlider slider);

    /// <summary>Sets a slider; the slider's own change handling applies the volume.</summary>
    void SetVolume(VolumeSlider slider, float value);

    float VolumeMin(VolumeSlider slider);

    float VolumeMax(VolumeSlider slider);

    /// <summary>The binding overrides as the input system's JSON text.</summary>
    string SaveBindingOverrides();

    /// <summary>Replaces the binding overrides with those of a saved text.</summary>
    void LoadBindingOverrides(string json);
}

/// <summary>The options kept in memory; binds to an input-action set when one is given.</summary>
public sealed class InMemoryPlayerOptions : IPlayerOptionsSource
{
    private readonly float[] _volumes = { 1f, 1f, 1f, 1f };
    private string _overrides = "";

    public InMemoryPlayerOptions(InputActionSet? actions = null) => Actions = actions;

    /// <summary>The set whose overrides are saved; null keeps the saved text as it is.</summary>
    public InputActionSet? Actions { get; set; }

    public KeyboardOptions KeyboardOptions { get; set; } = KeyboardOptions.Defaults;

    /// <summary>The sliders' range; the minimum stays above 0 so a volume always has a decibel value.</summary>
    public float Min { get; set; } = 0.0001f;

    public float Max { get; set; } = 1f;

    public float GetVolume(VolumeSlider slider) => _volumes[(int)slider];

    public void SetVolume(VolumeSlider slider, float value) => _volumes[(int)slider] = Math.Clamp(value, Min, Max);

    public float VolumeMin(VolumeSlider slider) => Min;

    public float VolumeMax(VolumeSlider slider) => Max;

    public string SaveBindingOverrides() => Actions?.SaveOverrides() ?? _overrides;

    public void LoadBindingOverrides(string json)
    {
        if (Actions is null)
        {
            _overrides = json;
        }
        else
        {
            Actions.LoadOverrides(json);
        }
    }
}
