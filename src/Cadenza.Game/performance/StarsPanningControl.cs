using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The title's star field: stripes of stars drawn from a pool drift left; each one that passes the left border is
/// removed and another, never one already on screen, enters on the right.
/// </summary>
public sealed class StarsPanningControl : Component
{
    public SceneObject?[] starsStripe = Array.Empty<SceneObject?>();
    public List<int> onScreenIndexList = new();
    public Vector3[] startPos = Array.Empty<Vector3>();
    public Vector3 newStripePosOnRight;
    public float disposalBorderX = -12.8f;
    public float stripeSpeed = 0.4f;

    protected override void OnFirstFrame()
    {
        foreach (var p in startPos)
        {
            MakeStripe(p);
        }
        GenerateNewStripeOnRight();
    }

    public void GenerateNewStripeOnRight() => MakeStripe(newStripePosOnRight);

    private void MakeStripe(Vector3 q)
    {
        int pool = starsStripe.Length;
        if (Enumerable.Range(0, pool).All(onScreenIndexList.Contains))
        {
            // Every stripe is on screen: the field runs one short until one leaves.
            return;
        }
        int index;
        do
        {
            index = Rng.Range(0, pool);
        }
        while (onScreenIndexList.Contains(index));
        onScreenIndexList.Add(index);
        if (!starsStripe[index].Exists())
        {
            Log.Warning($"Star stripe {index} has no template");
            return;
        }
        var stripe = SceneObject.Spawn(starsStripe[index]!, SceneObject);
        // The numbers of the world position are kept as the local position.
        stripe.Transform.LocalPosition = q + Transform.Position;
        var info = stripe.GetComponent<StripeInfoContainer>() ?? stripe.AddComponent<StripeInfoContainer>();
        info.spControl = this;
        info.stripeIndex = index;
        info.speed = stripeSpeed;
        info.disposalBorderX = disposalBorderX;
    }

    /// <summary>A stripe has left: its index is free again before the next one is drawn.</summary>
    internal void StripeLeft(StripeInfoContainer stripe)
    {
        onScreenIndexList.Remove(stripe.stripeIndex);
        SceneObject.Destroy(stripe.SceneObject);
        GenerateNewStripeOnRight();
    }
}

/// <summary>One stripe of the star field: drifts left at its speed until it passes the border.</summary>
public sealed class StripeInfoContainer : Component
{
    public StarsPanningControl? spControl;
    public int stripeIndex;
    public float speed;
    public float disposalBorderX;

    protected override void OnFrame()
    {
        var p = Transform.Position;
        Transform.Position = p with { X = p.X - speed * GameClock.DeltaTime };
        if (Transform.Position.X < disposalBorderX)
        {
            if (spControl.Exists())
            {
                spControl!.StripeLeft(this);
            }
            else
            {
                SceneObject.Destroy(SceneObject);
            }
        }
    }
}
