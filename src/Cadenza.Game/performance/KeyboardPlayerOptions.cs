namespace Cadenza.Game;

/// <summary>
/// The save's view of the keyboard: its options and its action set's binding overrides. The volumes belong to the
/// options menu, so they pass through to another source (kept in memory when none is given).
/// </summary>
public sealed class KeyboardPlayerOptions : IPlayerOptionsSource
{
    private readonly IPlayerOptionsSource _volumes;

    public KeyboardPlayerOptions(KeyboardControl keyboard, IPlayerOptionsSource? volumes = null)
    {
        Keyboard = keyboard;
        _volumes = volumes ?? new InMemoryPlayerOptions();
    }

    public KeyboardControl Keyboard { get; }

    public KeyboardOptions KeyboardOptions
    {
        get => Keyboard.Options;
        set => Keyboard.Options = value;
    }

    public float GetVolume(VolumeSlider slider) => _volumes.GetVolume(slider);

    public void SetVolume(VolumeSlider slider, float value) => _volumes.SetVolume(slider, value);

    public float VolumeMin(VolumeSlider slider) => _volumes.VolumeMin(slider);

    public float VolumeMax(VolumeSlider slider) => _volumes.VolumeMax(slider);

    public string SaveBindingOverrides() => Keyboard.Actions.SaveOverrides();

    public void LoadBindingOverrides(string json)
    {
        Keyboard.Actions.LoadOverrides(json);
        Keyboard.ApplyArpBindings();
    }
}
