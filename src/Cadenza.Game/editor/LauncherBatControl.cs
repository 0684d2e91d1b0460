using System.Collections;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Physics prototype: X swings a hinged bat by a push; once it has passed <see cref="endAngle"/> it is eased back to
/// <see cref="startAngle"/> over <see cref="resetDur"/> and held there. A press during a swing does nothing, so a push
/// too weak to reach the end angle leaves the bat swinging for good.
/// </summary>
public sealed class LauncherBatControl : Component
{
    public Body2D? batRb;
    public bool isSwinging;
    public Vector2 launchForce;
    public float startAngle;
    public float endAngle;
    public float resetDur;

    private Transform Bat => batRb.Exists() ? batRb!.Transform : Transform;

    private float LocalZ => Bat.LocalEulerAngles.Z;

    protected override void OnFirstFrame() => batRb ??= GetComponent<Body2D>();

    protected override void OnFrame()
    {
        if (Input.KeyPressed(Key.X))
        {
            SwingBat();
            Log.Info("bat launching");
        }
    }

    public void SwingBat()
    {
        if (isSwinging)
        {
            return;
        }
        if (!batRb.Exists())
        {
            Log.Warning("Bat has no body to swing");
            return;
        }
        batRb!.Constraints &= ~Body2DConstraints.FreezeRotation;
        batRb.AddForce(launchForce);
        isSwinging = true;
        StartRoutine(WaitAndResetBat());
    }

    public IEnumerator WaitAndResetBat()
    {
        while (LocalZ < endAngle)
        {
            yield return null;
        }
        float start = GameClock.Time;
        var from = new Vector3(0f, 0f, endAngle);
        var to = new Vector3(0f, 0f, startAngle);
        while (LocalZ > startAngle)
        {
            // Written as a blend that lands exactly on the start angle, so the loop always ends.
            float s = Ease.SmoothStep(0f, 1f, Ease.Progress(GameClock.Time, start, resetDur));
            Bat.LocalEulerAngles = to * s + from * (1f - s);
            yield return null;
        }
        isSwinging = false;
        Bat.LocalEulerAngles = to;
        if (batRb.Exists())
        {
            batRb!.Constraints |= Body2DConstraints.FreezeRotation;
        }
    }
}
