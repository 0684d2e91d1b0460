/*
 * Records the path an object takes and draws it as a strip of tapering quads. While enabled, the
 * component is registered with RenderSystem; LateTick drops expired points and, when emitting,
 * appends the current position, and Draw turns each pair of neighbouring points into one quad.
 * Points stay ordered oldest first, which both the expiry loop and the spacing check depend on.
 */
using System.Numerics;

namespace Cadenza.Engine;

/// <summary>
/// A fading ribbon behind a moving object: its world positions over the last <see cref="Time"/> seconds,
/// drawn as segments that thin and fade with age.
/// </summary>
public sealed class Trail : Component, IDrawable, ILateTicked
{
    private struct Point
    {
        public Vector2 Position;
        public float Born;
    }

    /// <summary>How long a point lives, in scaled seconds.</summary>
    public float Time = 0.5f;
    public float Width = 0.1f;
    public Color Color = Color.White;
    /// <summary>A new point is added once the object has moved this far.</summary>
    public float MinVertexDistance = 0.05f;
    public bool Emitting = true;
    public int DrawOrder;

    /// <summary>
    /// Created with the first point, so it is non-null whenever _count is above zero. Only the
    /// first _count entries are live; later slots hold stale data.
    /// </summary>
    [NotCloned]
    private Point[]? _points;
    private int _count;

    int IDrawable.DrawOrder => DrawOrder;

    public int PointCount => _count;

    public void Clear() => _count = 0;

    protected internal override void OnCloned(Component source) => _count = 0;

    protected internal override void OnEnabled() => RenderSystem.AddSimulation(this);

    protected internal override void OnDisabled()
    {
        RenderSystem.RemoveSimulation(this);
        _count = 0;
    }

    void ILateTicked.LateTick()
    {
        float now = GameClock.Time;
        int drop = 0;
        // Births ascend along the buffer, so the scan can stop at the first point still young
        // enough.
        while (drop < _count && now - _points![drop].Born >= Time)
        {
            drop++;
        }
        if (drop > 0)
        {
            Array.Copy(_points!, drop, _points!, 0, _count - drop);
            _count -= drop;
        }
        if (!Emitting)
        {
            return;
        }
        var p3 = Transform.Position;
        var p = new Vector2(p3.X, p3.Y);
        // Distance is measured from the last stored point, not the last frame, so slow movement
        // still adds up to a new point.
        if (_count > 0 && Vector2.DistanceSquared(_points![_count - 1].Position, p) < MinVertexDistance * MinVertexDistance)
        {
            return;
        }
        _points ??= new Point[32];
        if (_count == _points.Length)
        {
            // The buffer doubles from 32 up to 4096 points; from then on the oldest one is shifted
            // out to make room.
            if (_count >= 4096)
            {
                Array.Copy(_points, 1, _points, 0, --_count);
            }
            else
            {
                Array.Resize(ref _points, _count * 2);
            }
        }
        _points[_count++] = new Point { Position = p, Born = now };
    }

    public void Draw(DrawList list)
    {
        if (_count < 2)
        {
            return;
        }
        float alpha = RenderSystem.InheritedAlpha(SceneObject);
        float now = GameClock.Time;
        var cmd = new DrawCommand { Kind = DrawKind.Quad, Shape = ShapeKind.Rect, Uv = new Rect(0, 0, 1, 1), Fill = 1f, DrawOrder = DrawOrder };
        for (int i = 1; i < _count; i++)
        {
            var a = _points![i - 1].Position;
            var b = _points[i].Position;
            var d = b - a;
            float len = d.Length();
            // Coincident points, possible when MinVertexDistance is 0, have no direction and would
            // divide by zero.
            if (len <= 0f)
            {
                continue;
            }
            // Taken from the segment's newer end: with Time 0.5 and an age of 0.2 it is 0.6, so
            // width and alpha are both 60%.
            float life = Time > 0f ? Ease.Clamp01(1f - (now - _points[i].Born) / Time) : 0f;
            var dir = d / len;
            var mid = (a + b) / 2f;
            float w = Width * life;
            // Unit quad stretched along the segment: x axis = direction × length, y axis = normal × width.
            cmd.Transform = new Matrix4x4(
                dir.X * len, dir.Y * len, 0, 0,
                -dir.Y * w, dir.X * w, 0, 0,
                0, 0, 1, 0,
                mid.X, mid.Y, 0, 1);
            cmd.Color = Color with { A = Color.A * life * alpha };
            list.Add(cmd);
        }
    }
}
