namespace Cadenza.Engine;

/// <summary>A component whose alpha multiplies every renderer on its object and below (the UI's group is one).</summary>
public interface IAlphaGroup
{
    float Alpha { get; set; }
}

/// <summary>Something that paints itself into the frame's draw list (a canvas, particles, a screen effect).</summary>
public interface IDrawable
{
    /// <summary>Sort key shared by every command this drawable adds.</summary>
    int DrawOrder { get; }

    void Draw(DrawList list);
}

/// <summary>A component with a tint colour an animation can key (sprites, UI graphics).</summary>
public interface IColored
{
    Color Color { get; set; }
}
