using System.Collections;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>Physics prototype: drops a ball from its own position every second while <see cref="isDropping"/> holds.</summary>
public sealed class BallDispenserControl : Component
{
    public SceneObject? ballPrefab;
    public bool isDropping = true;

    protected override void OnFirstFrame() => StartRoutine(DropBalls());

    /// <summary>Ends the first time it finds dropping switched off; switching it on later does not restart it.</summary>
    public IEnumerator DropBalls()
    {
        while (isDropping)
        {
            if (!ballPrefab.Exists())
            {
                Log.Warning("Ball template missing");
                yield break;
            }
            SceneObject.Spawn(ballPrefab!, Transform.Position);
            yield return Wait.Seconds(1f);
        }
    }
}
