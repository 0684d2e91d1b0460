namespace Cadenza.Engine;

/// <summary>A full-screen effect: numeric parameters in one draw command, painted by the desktop's shaders.</summary>
public abstract class ScreenEffect : Component, IDrawable
{
    /// <summary>Screen effects sit above the world and the canvases unless a scene says otherwise.</summary>
    public int DrawOrder = 10_000;

    [NotCloned]
    private EffectParams? _params;

    int IDrawable.DrawOrder => DrawOrder;

    /// <summary>The effect's name as the renderer knows it.</summary>
    public abstract string EffectName { get; }

    protected abstract void Write(Dictionary<string, float> values);

    /// <summary>False skips drawing (nothing visible this frame).</summary>
    protected virtual bool Visible => true;

    public void Draw(DrawList list)
    {
        if (!Visible)
        {
            return;
        }
        _params ??= new EffectParams { Name = EffectName };
        Write(_params.Values);
        _params.Values["alpha"] = _params.Values.GetValueOrDefault("alpha", 1f) * RenderSystem.InheritedAlpha(SceneObject);
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Effect,
            ScreenSpace = true,
            Effect = _params,
            Color = Color.White,
            DrawOrder = DrawOrder,
        });
    }
}

/// <summary>
/// A black circle closing on or opening from the screen centre. <see cref="Direction"/> 0 closes (more black as the
/// offset grows), 1 opens; <see cref="Offset"/> runs −0.2 → 1, where 1 is fully closed (or fully open).
/// </summary>
public sealed class CircleFade : ScreenEffect
{
    public const string EffectId = "CircleFade";

    public int Direction;
    public float Offset = -0.2f;
    public float Alpha = 1f;
    public Color Color = Color.Black;

    public override string EffectName => EffectId;

    /// <summary>Radius of the clear circle as a fraction of the half diagonal (1 = nothing covered).</summary>
    public float ClearRadius
    {
        get
        {
            float p = Ease.Clamp01(Offset);
            return Direction == 0 ? 1f - p : p;
        }
    }

    protected override bool Visible => Alpha > 0f && ClearRadius < 1f;

    protected override void Write(Dictionary<string, float> values)
    {
        values["direction"] = Direction;
        values["offset"] = Offset;
        values["radius"] = ClearRadius;
        values["alpha"] = Ease.Clamp01(Alpha) * Color.A;
        values["r"] = Color.R;
        values["g"] = Color.G;
        values["b"] = Color.B;
    }
}

/// <summary>A blurred, tinted pane over everything below it, shown while its object is active.</summary>
public sealed class FrostedGlass : ScreenEffect
{
    public const string EffectId = "FrostedGlass";

    /// <summary>Blur radius in virtual pixels.</summary>
    public float BlurRadius = 12f;
    public Color Tint = new(0.85f, 0.9f, 1f, 0.18f);

    public override string EffectName => EffectId;

    protected override void Write(Dictionary<string, float> values)
    {
        values["blur"] = BlurRadius;
        values["alpha"] = 1f;
        values["r"] = Tint.R;
        values["g"] = Tint.G;
        values["b"] = Tint.B;
        values["tint"] = Tint.A;
    }
}
