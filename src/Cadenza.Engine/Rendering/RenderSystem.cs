/*
 * Runs the rendering side of a frame in two phases. Components register themselves in static
 * lists, as particles do when enabled, and the late phase ticks those lists. The draw phase walks
 * the scene trees depth first, carrying world matrix and alpha downward, and collects commands in
 * one reused list. That list is cleared and refilled by each build, so a reference to it from an
 * earlier frame shows the new contents.
 */
using System.Numerics;

namespace Cadenza.Engine;

/// <summary>A component the render system advances once a frame in the late phase (animations, particles, trails).</summary>
internal interface ILateTicked
{
    void LateTick();
}

/// <summary>
/// Advances animations, then particles and trails, in the late phase; in the draw phase builds the frame's draw
/// list from every active sprite and drawable of the live scenes, in hierarchy order, and hands it to the renderer.
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    private static readonly List<ILateTicked> Animations = new();
    private static readonly List<ILateTicked> Simulations = new();
    /// <summary>
    /// Snapshot of the list being ticked, so a LateTick can register or remove components without
    /// disturbing the loop. Both lists share it, which works because they are ticked one after the
    /// other.
    /// </summary>
    private static ILateTicked[] _tickBuffer = new ILateTicked[64];

    private readonly DrawList _list = new();

    public RenderSystem() => Current = this;

    public static RenderSystem? Current { get; private set; }

    /// <summary>Paints each frame's list; none headless.</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>The list built by the last draw phase (also what the renderer got).</summary>
    public DrawList LastDrawList => _list;

    public void Run(FramePhase phase)
    {
        if (phase == FramePhase.Late)
        {
            // Canvases follow the main camera.
            if (Camera.Main is { } cam)
            {
                UiScreen.CameraSize = cam.Size;
                UiScreen.CameraPosition = cam.Position;
            }
            // Animations go first so that simulations see this frame's poses; a world-space
            // emitter spawns from its transform's current matrix.
            Tick(Animations);
            Tick(Simulations);
        }
        else if (phase == FramePhase.Draw)
        {
            Build();
            // Must follow Build, which clears the list. At equal draw order these commands paint
            // over the scene's, because ties keep submission order.
            Gui.AppendTo(_list);
            Renderer?.Render(_list);
        }
    }

    public void Shutdown()
    {
        Animations.Clear();
        Simulations.Clear();
        Array.Clear(_tickBuffer);
        Camera.Reset();
        // A newer instance may already have replaced this one, and its registration must survive.
        if (Current == this)
        {
            Current = null;
        }
    }

    internal static void AddAnimation(ILateTicked a) => AddOnce(Animations, a);

    internal static void RemoveAnimation(ILateTicked a) => Animations.Remove(a);

    internal static void AddSimulation(ILateTicked s) => AddOnce(Simulations, s);

    internal static void RemoveSimulation(ILateTicked s) => Simulations.Remove(s);

    /// <summary>
    /// Keeps entries unique, so a component ticks once per pass and a single Remove fully
    /// unregisters it.
    /// </summary>
    private static void AddOnce(List<ILateTicked> list, ILateTicked item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    private static void Tick(List<ILateTicked> list)
    {
        int n = list.Count;
        if (_tickBuffer.Length < n)
        {
            _tickBuffer = new ILateTicked[Math.Max(n, _tickBuffer.Length * 2)];
        }
        list.CopyTo(_tickBuffer);
        for (int i = 0; i < n; i++)
        {
            var t = _tickBuffer[i];
            // Emptying the slot keeps the static buffer from holding on to a component after it is
            // removed.
            _tickBuffer[i] = null!;
            var c = (Component)t;
            // Checked at its turn, because an earlier tick in this loop may have disabled it.
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                t.LateTick();
            }
            catch (Exception e)
            {
                World.ReportException(c, "LateTick", e);
            }
        }
    }

    /// <summary>Builds the draw list now (the draw phase does this every frame).</summary>
    public DrawList Build()
    {
        _list.Clear();
        var cam = Camera.Main;
        _list.CameraPosition = cam?.Position ?? Vector2.Zero;
        _list.CameraSize = cam?.Size ?? 5.4f;
        _list.Background = cam?.Background ?? Color.Black;
        VisitRoots(SceneManager.ActiveScene);
        // When both are the same scene, a second visit would draw it twice.
        if (SceneManager.PersistentScene != SceneManager.ActiveScene)
        {
            VisitRoots(SceneManager.PersistentScene);
        }
        return _list;
    }

    private void VisitRoots(Scene scene)
    {
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], Matrix4x4.Identity, true, 1f);
        }
    }

    private void Visit(SceneObject o, in Matrix4x4 parentWorld, bool parentIsIdentity, float parentAlpha)
    {
        // Returning here skips the children too, so an inactive object hides its whole subtree.
        if (!o.IsActiveSelf || !o.IsAlive)
        {
            return;
        }
        var local = LocalMatrix(o.Transform);
        var world = parentIsIdentity ? local : local * parentWorld;
        var comps = o.ComponentList;
        float alpha = parentAlpha;
        // Alpha groups are multiplied in a pass of their own, so a group listed after a sprite on
        // the same object still fades it. A parent alpha of 0.5 and a group of 0.5 give 0.25.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IAlphaGroup g && comps[i].Enabled && !comps[i].Destroyed)
            {
                alpha *= g.Alpha;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.Destroyed)
            {
                continue;
            }
            if (c is SpriteVisual sv)
            {
                if (sv.Sprite is not null)
                {
                    var cmd = default(DrawCommand);
                    sv.Fill(ref cmd, world, alpha);
                    _list.Add(cmd);
                }
            }
            else if (c is IDrawable d)
            {
                int start = _list.Count;
                try
                {
                    d.Draw(_list);
                }
                catch (Exception e)
                {
                    World.ReportException(c, "Draw", e);
                }
                // Restamps just this drawable's commands: if 12 were listed and it added 3,
                // indices 12 to 14. It also runs after an exception, covering commands added
                // before the throw.
                _list.SetDrawOrder(start, d.DrawOrder);
            }
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], world, false, alpha);
        }
    }

    /// <summary>The product of every enabled alpha group on an object and its ancestors.</summary>
    public static float InheritedAlpha(SceneObject? o)
    {
        float a = 1f;
        for (; o is not null; o = o.Parent)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IAlphaGroup g && comps[i].Enabled && !comps[i].Destroyed)
                {
                    a *= g.Alpha;
                }
            }
        }
        return a;
    }

    /// <summary>Scale, then rotation, then translation, written out to skip two full matrix products.</summary>
    internal static Matrix4x4 LocalMatrix(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var s = t.LocalScale;
        var p = t.LocalPosition;
        // Scaling rows applies scale before rotation. With X scale 2 and a 90° turn about Z, the
        // first row (0, 1, 0) becomes (0, 2, 0).
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }
}
