using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The developer test mode's frame rates over the last <see cref="frameRange"/> frames: highest, average and lowest.
/// Every slot counts, so until the buffer has filled once the lowest reads 0 and the average runs low.
/// </summary>
public sealed class FrameRateCounter : Component
{
    public int frameRange = 60;

    public int AverageFPS { get; private set; }

    public int HighestFPS { get; private set; }

    public int LowestFPS { get; private set; }

    public int[] fpsBuffer = Array.Empty<int>();
    public int fpsBufferIndex;

    protected override void OnFirstFrame() => InitializeBuffer();

    protected override void OnFrame()
    {
        if (GeneralManager.gManager is not { isTestMode: true } gm)
        {
            return;
        }
        if (fpsBuffer.Length != Math.Max(1, frameRange))
        {
            InitializeBuffer();
        }
        UpdateBuffer();
        CalculateFPS();
        if (gm.testModeText.Exists())
        {
            gm.testModeText!.Value = $"{HighestFPS}\n{AverageFPS}\n{LowestFPS}";
        }
    }

    public void InitializeBuffer()
    {
        if (frameRange < 1)
        {
            frameRange = 1;
        }
        fpsBuffer = new int[frameRange];
        fpsBufferIndex = 0;
    }

    public void UpdateBuffer()
    {
        float dt = GameClock.RealDeltaTime;
        // A frame that took no time has no rate to show.
        fpsBuffer[fpsBufferIndex] = dt > 0f ? (int)(1f / dt) : 0;
        fpsBufferIndex++;
        if (fpsBufferIndex >= frameRange)
        {
            fpsBufferIndex = 0;
        }
    }

    public void CalculateFPS()
    {
        long sum = 0;
        int highest = 0;
        int lowest = int.MaxValue;
        foreach (int fps in fpsBuffer)
        {
            sum += fps;
            highest = Math.Max(highest, fps);
            lowest = Math.Min(lowest, fps);
        }
        HighestFPS = highest;
        LowestFPS = fpsBuffer.Length > 0 ? lowest : 0;
        AverageFPS = (int)(sum / Math.Max(1, frameRange));
    }
}
