using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cadenza.Engine;
using Raylib_cs;

namespace Cadenza.Desktop.Audio;

/// <summary>
/// The sound device: one Raylib audio stream, 44,100 Hz stereo float, filled from the device thread by the
/// engine's mixer. The desktop host calls <see cref="TryStart"/> after creating the engine host and
/// <see cref="Stop"/> before disposing it. Without a device the game runs silent on the null output.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>
    /// Frames per stream buffer (5.8 ms): small, so a key is heard soon after it is pressed. The stream queues two,
    /// and the mixer fills one in well under a tenth of its length.
    /// </summary>
    public const int BufferFrames = 256;

    // Raylib lowers a centred stream by its pan law; this gain cancels it.
    private const float CentrePanGain = 0.6875f;

    private static RaylibAudioOutput? _instance;
    private static AudioStream _stream;
    private static bool _deviceOpen;

    private readonly OutputClock _clock = new();
    private MixerCore? _mixer;
    private double _heard;

    private RaylibAudioOutput()
    {
    }

    /// <summary>Delay after the stream's buffers (the sound server's), added to the measured lead.</summary>
    public static double LatencySeconds { get; set; }

    public double HeardFrame => _heard;

    public double LeadFrames => _clock.Lead;

    /// <summary>Opens the device and routes the current engine host's audio to it; false (one log line) when there is none.</summary>
    public static bool TryStart()
    {
        if (_instance is not null)
        {
            return true;
        }
        var sys = AudioSystem.Current;
        if (sys is null)
        {
            Log.Warning("No engine host: sound not started");
            return false;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device: running silent");
            return false;
        }
        _deviceOpen = true;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(MixerCore.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Raylib.CloseAudioDevice();
            _deviceOpen = false;
            Log.Warning("No sound device: running silent");
            return false;
        }
        var output = new RaylibAudioOutput();
        output._clock.LatencyFrames = LatencySeconds * MixerCore.SampleRate;
        sys.SetOutput(output);
        Raylib.SetAudioStreamVolume(_stream, 1f / CentrePanGain);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        return true;
    }

    /// <summary>Closes the device; the engine goes back to the null output (paced by the real clock).</summary>
    public static void Stop()
    {
        var output = _instance;
        // Close the device first: that waits out a running callback, so the mixer never has two threads.
        if (_deviceOpen)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
        if (AudioSystem.Current is { } sys && output is not null && sys.Output == output)
        {
            sys.SetOutput(new NullAudioOutput());
        }
        output?.Detach();
    }

    public void Attach(MixerCore mixer)
    {
        _mixer = mixer;
        _heard = mixer.FramesMixed;
        Volatile.Write(ref _instance, this);
    }

    public void Detach()
    {
        if (Volatile.Read(ref _instance) == this)
        {
            Volatile.Write(ref _instance, null);
        }
        _mixer = null;
    }

    public void Update(double realDelta)
    {
        if (_mixer is { } m)
        {
            _heard = _clock.Heard(Now(), m.FramesMixed);
        }
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    // Device thread. No allocation, no locks, nothing thrown back into native code.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var output = Volatile.Read(ref _instance);
            var mixer = output?._mixer;
            if (output is null || mixer is null)
            {
                span.Clear();
                return;
            }
            mixer.Mix(span);
            output._clock.OnCallback(mixer.FramesMixed, (int)frames, Now());
        }
        catch
        {
            span.Clear();
        }
    }
}
