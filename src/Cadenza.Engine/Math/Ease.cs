/*
 * Supplies the arithmetic for timed blends, fixed-step motion and damped smoothing of floats and
 * vectors. Nothing is stored here: the smoothing methods keep their state in the caller's
 * velocity, which must be passed back unchanged on the next step. Progress can leave [0, 1], and
 * the Lerp overloads and SmoothStep clamp it, but LerpUnclamped does not.
 */
using System.Numerics;

namespace Cadenza.Engine;

/// <summary>Interpolation helpers shared by every timed and smoothed motion in the game.</summary>
public static class Ease
{
    /// <summary>
    /// NaN fails both comparisons, so it needs its own test; it becomes 0.
    /// </summary>
    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : float.IsNaN(t) ? 0f : t;

    /// <summary>to × s + from × (1 − s), s = 3t² − 2t³, t clamped to [0, 1].</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // Flat at both ends: t = 0.25 gives s = 0.0625 × 2.5 = 0.15625.
        float s = t * t * (3f - 2f * t);
        return to * s + from * (1f - s);
    }

    /// <summary>Progress of a timed motion; a duration of 0 or less is already complete.</summary>
    public static float Progress(float now, float start, float duration)
        => duration <= 0f ? 1f : (now - start) / duration;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>
    /// Equal ends would divide by zero, so they give 0. Reversed ends work: a = 10, b = 0, v = 2.5
    /// gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Landing on the target when it is within reach prevents overshoot. A negative maxDelta
        // fails this test and moves away from the target.
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float sq = d.LengthSquared();
        // A zero distance must return here, or d / len would be NaN. The sign test is needed
        // because squaring hides a negative maxDelta. From the origin towards (3, 4, 0) with
        // maxDelta 2, 25 > 4, so the step ends at (1.2, 1.6, 0).
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta))
        {
            return target;
        }
        float len = MathF.Sqrt(sq);
        return current + d / len * maxDelta;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        Vector2 d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta))
        {
            return target;
        }
        float len = MathF.Sqrt(sq);
        return current + d / len * maxDelta;
    }

    /// <summary>Two vectors count as equal below a squared distance of 1e-10.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

    /// <summary>
    /// That is a distance of 0.00001, whatever the size of the vectors.
    /// </summary>
    public static bool Approximately(Vector2 a, Vector2 b) => (a - b).LengthSquared() < 1e-10f;

    /// <summary>Critically damped smoothing with no speed limit.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
        => SmoothDampLimited(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>Smooth-damp whose offset from the target is first clamped to ±maxSpeed × smoothTime.</summary>
    public static float SmoothDampLimited(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The floor keeps omega finite when smoothTime is 0 or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float maxChange = maxSpeed * smoothTime;
        // With maxSpeed 10 and smoothTime 0.5, a target 20 away is treated as 5 away. An infinite
        // maxSpeed leaves the offset as it is.
        float clampedTarget = current - Math.Clamp(current - target, -maxChange, maxChange);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates exp(-x) without calling it: x = 1 gives 1 / 2.715 ≈ 0.368.
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float c = current - clampedTarget;
        float t = (velocity + omega * c) * deltaTime;
        velocity = (velocity - omega * t) * e;
        float result = clampedTarget + (c + t) * e;
        // True when the step passed the real target, from either side; stopping there with zero
        // velocity prevents swinging back.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        // Axes are smoothed separately, so each one stops at its own target.
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>Whole-number rounding, halves to even.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>
    /// Rounds at double precision before narrowing: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(double v) => (int)Math.Round(v, MidpointRounding.ToEven);
}
