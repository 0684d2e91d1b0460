using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Rhythm prototype: moves its object round a circle about the world origin, one turn per cycle.</summary>
public sealed class CircularMotionControl : Component
{
    public float angle;
    public float speed;
    public float startAngle;
    public float cycleDuration = 2f;
    public float radius = 3f;

    protected override void OnFirstFrame()
    {
        angle = startAngle;
        speed = 6.2831855f / cycleDuration;
        if (!float.IsFinite(speed))
        {
            Log.Warning("Circular motion needs a cycle duration above 0");
            speed = 0f;
        }
    }

    protected override void OnFrame()
    {
        angle += speed * GameClock.DeltaTime;
        Transform.Position = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
    }
}
