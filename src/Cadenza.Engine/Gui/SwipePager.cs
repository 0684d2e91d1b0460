using System.Numerics;

namespace Cadenza.Engine;

/// <summary>
/// Paging for immediate-mode GUI. A smoothed <see cref="Position"/> (in pages) follows <see cref="Index"/> on real
/// time, so a paused game still pages. A pointer that goes down inside <see cref="InputRect"/> drags the position by
/// pixels ÷ <see cref="PageWidth"/>; its release picks the nearest page.
/// The owner sets the fields, calls <see cref="Setup"/> once, and may set the index and the matrix every frame.
/// </summary>
public sealed class SwipePager : Component
{
    /// <summary>Seconds the position takes to settle on a new index.</summary>
    public const float SmoothTime = 0.3f;

    /// <summary>The position never follows faster than this, in pages a second.</summary>
    public const float MaxPagesPerSecond = 20f;

    private int _index;
    private float _velocity;
    private int? _touchId;
    private Vector2 _dragStart;
    private float _dragStartPosition;

    /// <summary>Pixels one page moves in a drag (GUI units of <see cref="Matrix"/>).</summary>
    public float PageWidth { get; set; } = 1f;

    public int HighestIndex { get; set; }

    /// <summary>Where a drag may start, in the space of <see cref="Matrix"/> (top-left origin).</summary>
    public Rect InputRect { get; set; }

    /// <summary>The GUI matrix the pages are drawn with; the input rectangle and drags are read through it.</summary>
    public Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    /// <summary>Drags along GUI y (upwards goes to the next page) instead of x (leftwards goes to the next page).</summary>
    public bool Vertical { get; set; }

    /// <summary>The page the position heads for, kept within 0 to <see cref="HighestIndex"/>.</summary>
    public int Index
    {
        get => _index;
        set => _index = ClampIndex(value);
    }

    /// <summary>The smoothed position in pages; follows a drag while one is held.</summary>
    public float Position { get; private set; }

    public bool IsDragging => _touchId is not null;

    /// <summary>Takes the fields in: the position jumps to the index and any drag ends.</summary>
    public void Setup()
    {
        if (!(PageWidth > 0f) || float.IsInfinity(PageWidth))
        {
            Log.Warning($"Swipe pager \"{Name}\": page width {PageWidth} is not usable; using 1");
            PageWidth = 1f;
        }
        if (HighestIndex < 0)
        {
            Log.Warning($"Swipe pager \"{Name}\": highest index {HighestIndex} is below 0; using 0");
            HighestIndex = 0;
        }
        _index = ClampIndex(_index);
        Position = _index;
        _velocity = 0f;
        _touchId = null;
    }

    protected internal override void OnFrame()
    {
        FollowPointer();
        if (_touchId is null)
        {
            Position = Ease.SmoothDampLimited(Position, _index, ref _velocity, SmoothTime, MaxPagesPerSecond, GameClock.RealDeltaTime);
        }
    }

    protected internal override void OnDisabled() => _touchId = null;

    private void FollowPointer()
    {
        bool held = false;
        foreach (var touch in Input.Touches)
        {
            if (_touchId is null && touch.Phase == TouchPhase.Began && InputRect.Contains(Gui.ToGui(touch.Position, Matrix)))
            {
                _touchId = touch.Id;
                _dragStart = Gui.ToGui(touch.Position, Matrix);
                _dragStartPosition = Position;
                _velocity = 0f;
                held = true;
                continue;
            }
            if (touch.Id != _touchId)
            {
                continue;
            }
            var moved = Gui.ToGui(touch.Position, Matrix) - _dragStart;
            Position = _dragStartPosition - (Vertical ? moved.Y : moved.X) / PageWidth;
            held = touch.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled);
        }
        if (_touchId is not null && !held)
        {
            Release();
        }
    }

    private void Release()
    {
        _touchId = null;
        _velocity = 0f;
        _index = ClampIndex(Ease.RoundToInt(Position));
    }

    private int ClampIndex(int i) => Math.Clamp(i, 0, Math.Max(0, HighestIndex));
}
