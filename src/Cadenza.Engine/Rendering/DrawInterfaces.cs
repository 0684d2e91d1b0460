namespace Cadenza.Engine;

/// <summary>A component that paints into the frame's draw list; the renderer sorts by <see cref="DrawOrder"/>, then hierarchy order.</summary>
public interface IDrawable
{
    void Draw(DrawList list);

    int DrawOrder { get; }
}

/// <summary>An ancestor whose alpha multiplies every renderer below it.</summary>
public interface IAlphaGroup
{
    float Alpha { get; }
}
