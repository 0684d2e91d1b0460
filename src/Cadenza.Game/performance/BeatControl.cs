using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>A marker on the beat lane, with the arrows shown while its note's row is off screen.</summary>
public sealed class BeatControl : Component
{
    public SceneObject? upperIndicator;
    public SceneObject? lowerIndicator;

    /// <summary>The marker's own renderer; its material values belong to this marker alone.</summary>
    public SpriteVisual? mat;

    protected override void OnFirstFrame()
    {
        if (!mat.Exists())
        {
            mat = GetComponent<SpriteVisual>();
        }
    }
}
