namespace Cadenza.Engine;

public partial class HeadlessHost
{
    /// <summary>The null output rendering this host's audio (null if a test swapped in another output).</summary>
    public NullAudioOutput? AudioOutput => GetSystem<AudioSystem>()?.Output as NullAudioOutput;

    /// <summary>Voices started so far: clip, gain, start frame.</summary>
    public IReadOnlyList<VoiceRecord> Voices => AudioOutput?.Voices ?? Array.Empty<VoiceRecord>();

    /// <summary>Replaces the audio output (a device-like null output, say).</summary>
    public void UseAudioOutput(IAudioOutput output) => GetSystem<AudioSystem>()?.SetOutput(output);
}
