namespace Cadenza.Engine;

/// <summary>
/// Alpha, interactability and pointer blocking for a whole subtree. Alpha multiplies every graphic and sprite below;
/// it never changes hit tests, so a fully transparent panel still takes clicks until it is deactivated.
/// </summary>
public sealed class UiGroup : Component, IAlphaGroup
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set
        {
            if (IsAlive && !float.IsNaN(value))
            {
                _alpha = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>False makes every selectable below ignore the pointer (and show its disabled tint).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through the whole subtree.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>Product of the alphas of every enabled group on this object and above.</summary>
    public static float AlphaAbove(SceneObject obj)
    {
        float a = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is IAlphaGroup g && c.Enabled)
                {
                    a *= g.Alpha;
                }
            }
        }
        return a;
    }

    /// <summary>True unless an enabled group on this object or above is not interactable.</summary>
    public static bool InteractableAt(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<UiGroup>();
            if (g is not null && g.Enabled && !g.Interactable)
            {
                return false;
            }
        }
        return true;
    }
}
