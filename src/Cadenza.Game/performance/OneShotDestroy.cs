using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>A one-shot particle object: plays its system once and goes when the last particle can have died.</summary>
public sealed class OneTimeParticleControl : Component
{
    public Particles? thisPS;
    public float lifeTime;

    protected override void OnFirstFrame()
    {
        thisPS ??= GetComponent<Particles>();
        if (!thisPS.Exists())
        {
            Log.Warning($"\"{Name}\" has no particle system to play");
            SceneObject.Destroy(SceneObject);
            return;
        }
        lifeTime = thisPS!.Duration + MathF.Max(thisPS.StartLifetime.Min, thisPS.StartLifetime.Max);
        thisPS.Play();
        SceneObject.Destroy(SceneObject, lifeTime);
    }
}

/// <summary>Destroys its object a fixed time after its first frame.</summary>
public sealed class GeneralDelayedDestroy : Component
{
    public float lifeTime = 1f;

    protected override void OnFirstFrame() => SceneObject.Destroy(SceneObject, lifeTime);
}
