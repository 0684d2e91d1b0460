using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Rhythm prototype: tapping X sets a tempo, and the tempo a height between <see cref="bottomY"/> and
/// <see cref="topY"/> that the airship glides to. Once no tap has come for a beat at the slowest tempo, its body is
/// let go and gravity takes it; the next tap holds it again.
/// </summary>
public sealed class AirshipControl : Component
{
    public List<float> recentBeatTiming = new();
    public List<float> recentBeatInterval = new();
    public static int minBeatsToCalc = 3;
    public static int maxBeatsToCalc = 5;
    public float currBpm;
    public float bottomY = -5.4f;
    public float topY = 5.4f;
    public float bottomBpm = 60f;
    public float topBpm = 180f;
    public float currTargetLevel;
    public float offTimer;
    public float offTimerTrigger;
    public bool isFreefalling;
    public Transform? airshipTf;
    public float refVel;
    public float movingSmoothTime = 0.3f;

    private Body2D? Body => airshipTf?.SceneObject.GetComponent<Body2D>();

    protected override void OnFirstFrame()
    {
        airshipTf ??= Transform;
        offTimer = 0f;
        offTimerTrigger = 60f / bottomBpm;
        Hold();
    }

    protected override void OnFrame()
    {
        if (Input.KeyPressed(Key.X))
        {
            AddBeatAndUpdateBpm();
            Log.Info("add beat");
        }
        offTimer += GameClock.DeltaTime;
        if (offTimer > offTimerTrigger)
        {
            if (Body is { } body)
            {
                body.Constraints = Body2DConstraints.None;
            }
            isFreefalling = true;
        }
        var tf = airshipTf;
        if (tf is null || !tf.SceneObject.IsAlive)
        {
            return;
        }
        var p = tf.Position;
        if (p.Y != currTargetLevel && !isFreefalling)
        {
            p.Y = Ease.SmoothDamp(p.Y, currTargetLevel, ref refVel, movingSmoothTime, GameClock.DeltaTime);
            tf.Position = p;
        }
    }

    /// <summary>Takes a tap now: the tempo of the last taps, its height, and the airship held again.</summary>
    public void AddBeatAndUpdateBpm()
    {
        recentBeatTiming.Add(GameClock.Time);
        if (recentBeatTiming.Count > maxBeatsToCalc)
        {
            recentBeatTiming.RemoveAt(0);
        }
        int n = recentBeatTiming.Count;
        if (n >= 2)
        {
            recentBeatInterval.Add(recentBeatTiming[n - 1] - recentBeatTiming[n - 2]);
            if (recentBeatInterval.Count > maxBeatsToCalc - 1)
            {
                recentBeatInterval.RemoveAt(0);
            }
        }
        if (n >= minBeatsToCalc)
        {
            currBpm = GetBpm(recentBeatInterval);
        }
        currTargetLevel = Ease.Lerp(bottomY, topY, (currBpm - bottomBpm) / (topBpm - bottomBpm));
        offTimer = 0f;
        Hold();
    }

    /// <summary>Beats per minute of the mean interval; 0 without intervals.</summary>
    public static float GetBpm(List<float> beatInterval)
    {
        float sum = 0f;
        foreach (float i in beatInterval)
        {
            sum += i;
        }
        return beatInterval.Count == 0 || sum <= 0f ? 0f : beatInterval.Count * 60f / sum;
    }

    /// <summary>No tempo until <see cref="minBeatsToCalc"/> taps come again.</summary>
    public void ClearBpmCounter()
    {
        recentBeatTiming.Clear();
        recentBeatInterval.Clear();
        currBpm = 0f;
    }

    private void Hold()
    {
        if (Body is { } body)
        {
            body.Constraints = Body2DConstraints.FreezePositionY;
        }
        isFreefalling = false;
    }
}
