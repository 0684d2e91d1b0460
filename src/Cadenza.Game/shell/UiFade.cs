/*
 * FadeTo stores the current alpha, the clamped target and the clock time, then Advance, called at
 * once and again each frame, moves the group's alpha between them until progress reaches 1.
 * SetAlpha ends a running fade and writes its value directly.
 */
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Fades a UI group's alpha over a duration with smooth-step; optionally hides the object once it reaches 0,
/// so a transparent panel no longer takes clicks.
/// </summary>
public sealed class UiFade : Component
{
    private float _from;
    private float _to;
    private float _start;
    private float _duration;

    public UiGroup? Group;

    public bool DeactivateWhenHidden = true;

    public bool IsFading { get; private set; }

    public float Alpha => Group?.Alpha ?? 0f;

    public void FadeTo(float target, float duration)
    {
        Group ??= GetComponent<UiGroup>() ?? AddComponent<UiGroup>();
        SceneObject.SetActive(true);
        // Starting from the alpha shown now lets a fade called in the middle of another turn round
        // without a jump.
        _from = Group.Alpha;
        _to = Ease.Clamp01(target);
        _start = GameClock.Time;
        _duration = duration;
        IsFading = true;
        Advance();
    }

    public void SetAlpha(float alpha)
    {
        Group ??= GetComponent<UiGroup>() ?? AddComponent<UiGroup>();
        IsFading = false;
        // Neither clamps nor changes the active state: SetAlpha(0f) leaves the object active even
        // with DeactivateWhenHidden set.
        Group.Alpha = alpha;
    }

    protected override void OnFrame() => Advance();

    private void Advance()
    {
        if (!IsFading || Group is null)
        {
            return;
        }
        float t = Ease.Progress(GameClock.Time, _start, _duration);
        Group.Alpha = Ease.SmoothStep(_from, _to, t);
        if (t >= 1f)
        {
            IsFading = false;
            if (_to <= 0f && DeactivateWhenHidden)
            {
                SceneObject.SetActive(false);
            }
        }
    }
}
