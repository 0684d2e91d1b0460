/*
 * Spawns two sets of bars from one template on the first frame, then rescales them from the audio
 * output on later frames. The first frame also sizes the buffers, so the counts must be set before
 * it. Each frame reads the spectrum and samples into those buffers, folds the spectrum into bands,
 * and scales bar i from entry i of its buffer. The two parents are independent: a missing one only
 * leaves its own bars unspawned.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The title's audio visualiser: a stack of frequency-band bars that stretch with the music's spectrum, and a
/// tilted ring of output bars that follow the latest samples and turn slowly about the vertical axis.
/// </summary>
public sealed class AudioVisualizer : Component
{
    public SceneObject? barPrefab;
    public Transform? spectrumBarParent;
    public Transform? outputBarParent;
    public int qSpectrumBars = 8;
    /// <summary>
    /// Eight bands use 512 bins exactly: the last band, i = 7, covers bins 256 to 511.
    /// </summary>
    public int qSpectrumSamples = 512;
    public int qOutputSamples = 64;
    public float spectrumScaleModifier = 4f;
    public float outputScaleModifier = 6f;

    public SceneObject?[] spectrumBar = Array.Empty<SceneObject?>();
    public float[] freqBand = Array.Empty<float>();
    public SceneObject?[] outputBar = Array.Empty<SceneObject?>();
    public float[] samples = Array.Empty<float>();
    public float[] spectrum = Array.Empty<float>();

    /// <summary>Degrees per second of the ring's turn.</summary>
    public const float RingTurnSpeed = 10f;

    protected override void OnFirstFrame()
    {
        // A negative count would make the array allocations throw; the clamped values also bound
        // the spawn loops.
        qSpectrumBars = Math.Max(0, qSpectrumBars);
        qOutputSamples = Math.Max(0, qOutputSamples);
        qSpectrumSamples = Math.Max(0, qSpectrumSamples);
        spectrumBar = new SceneObject?[qSpectrumBars];
        freqBand = new float[qSpectrumBars];
        outputBar = new SceneObject?[qOutputSamples];
        samples = new float[qOutputSamples];
        spectrum = new float[qSpectrumSamples];
        // The arrays already exist here, so after this return the frame code runs over null bars
        // and skips them.
        if (!barPrefab.Exists())
        {
            Log.Warning("Audio visualiser has no bar template");
            return;
        }
        if (spectrumBarParent is { } sp)
        {
            var at = sp.Position;
            for (int i = 0; i < qSpectrumBars; i++)
            {
                // Centres are 1.2 apart, matching the bar height set in ScaleBars: bar 0 sits 0.6
                // above the parent, bar 7 sits 9.0 above.
                var bar = SceneObject.Spawn(barPrefab!, new Vector3(at.X, at.Y + 1.2f * i + 0.6f, at.Z), sp.SceneObject);
                bar.Name = "SpectrumBar_" + i;
                spectrumBar[i] = bar;
            }
        }
        if (outputBarParent is { } op)
        {
            for (int i = 0; i < qOutputSamples; i++)
            {
                var bar = SceneObject.Spawn(barPrefab!, op.Position);
                bar.SetParent(op.SceneObject, keepWorld: true);
                bar.Name = "OutputBar_" + i;
                // Each bar goes to the same world point, but turning the parent first carries the
                // earlier bars round by one step, 5.625 degrees for 64 bars. Attaching must
                // therefore come before the turn.
                op.EulerAngles = new Vector3(0f, 360f / qOutputSamples * i, 0f);
                bar.Transform.Position = new Vector3(0f, 0f, 6f);
                outputBar[i] = bar;
            }
            // The tilt comes last because the loop overwrites the parent's whole rotation on each
            // pass.
            op.EulerAngles = new Vector3(30f, 180f, 0f);
        }
    }

    protected override void OnFrame()
    {
        // For any other length the read is skipped and the buffer keeps its values, zeros at the
        // start.
        if (spectrum.Length > 0 && BitOperations.IsPow2(spectrum.Length))
        {
            OutputTap.ReadSpectrum(spectrum, 0);
        }
        if (samples.Length > 0)
        {
            OutputTap.ReadSamples(samples, 0);
        }
        MakeFrequencyBands(spectrum, freqBand);
        ScaleBars();
        if (outputBarParent is { } op && op.SceneObject.IsAlive)
        {
            // With the turn on the left it applies after the current rotation, so the tilted ring
            // spins about the upright axis; normalising stops rounding drift.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, RingTurnSpeed * GameClock.DeltaTime * MathF.PI / 180f);
            op.Rotation = Quaternion.Normalize(turn * op.Rotation);
        }
    }

    /// <summary>
    /// Band i sums the 2^(i+1) bins from bin 2^(i+1) on (bins 0 and 1 are left out); bins past the end of a short
    /// spectrum count as silence.
    /// </summary>
    public static void MakeFrequencyBands(ReadOnlySpan<float> spectrum, Span<float> bands)
    {
        for (int i = 0; i < bands.Length; i++)
        {
            int from = 1 << (i + 1);
            // When a band starts past the end, the limit falls below its start, the loop does not
            // run and the sum stays 0.
            int to = Math.Min(from * 2, spectrum.Length);
            float sum = 0f;
            for (int k = from; k < to; k++)
            {
                sum += spectrum[k];
            }
            bands[i] = sum;
        }
    }

    /// <summary>The ring's weight of output bar i: 0 at the first bar, 1 half way round.</summary>
    public static float OutputWeight(int i, int count)
    {
        // For 64 bars h is 32: bar 16 gives 1 - 0.25 = 0.75, bar 32 gives 2 - 1 = 1, and bar 48
        // gives 0.75 again. A count of 0 returns 0 instead of dividing by zero.
        float h = count / 2f;
        return h > 0f ? 2f * i / h - (float)i * i / (h * h) : 0f;
    }

    private void ScaleBars()
    {
        for (int i = 0; i < spectrumBar.Length && i < freqBand.Length; i++)
        {
            if (spectrumBar[i].Exists())
            {
                // Silence leaves a length of 1.2; with the default modifier the 9.6 cap is reached
                // at a band sum of 2.1.
                spectrumBar[i]!.Transform.LocalScale = new Vector3(MathF.Min(freqBand[i] * spectrumScaleModifier + 1.2f, 9.6f), 1.2f, 1.2f);
            }
        }
        for (int i = 0; i < outputBar.Length && i < samples.Length; i++)
        {
            if (outputBar[i].Exists())
            {
                float y = OutputWeight(i, outputBar.Length) * samples[i] * outputScaleModifier + 0.1f;
                outputBar[i]!.Transform.LocalScale = new Vector3(0.1f, y, 0.1f);
            }
        }
    }
}
