using System.Numerics;
using System.Runtime.CompilerServices;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// What the timed and the speed-based A/B transitions share: two end states on four independent channels
/// (fade, move, rotate, resize), the state rule that decides which starts are taken, and how each channel
/// reads and writes its value on the object. B is the shown state, A the hidden one.
/// </summary>
public abstract class AbTransition : Component
{
    public enum FadeType { UI = 0, Sprite = 1 }

    public enum FadeState { StayingAtA = 0, GoingToB = 1, StayingAtB = 2, GoingToA = 3 }

    public enum MoveState { StayingAtA = 0, GoingToB = 1, StayingAtB = 2, GoingToA = 3 }

    public enum RotateState { StayingAtA = 0, GoingToB = 1, StayingAtB = 2, GoingToA = 3 }

    public enum ResizeState { StayingAtA = 0, GoingToB = 1, StayingAtB = 2, GoingToA = 3 }

    internal const string GlobalScaleWarning = "Global scale is read only, therefore still operating on Local Scale";

    public SceneObject? thisGameObject;
    public FadeType currFadeType = FadeType.UI;
    public UiGroup? thisCanvasGroup;
    public SpriteVisual? thisSpriteRenderer;
    public float alphaA;
    public float alphaB;
    public bool disableOnceFadeToA;
    public FadeState currFadeState = FadeState.StayingAtA;

    public Transform? thisTransform;
    public bool isLocalPos;
    public Vector3 posA;
    public Vector3 posB;
    public bool disableOnceMoveToA;
    public MoveState currMoveState = MoveState.StayingAtA;

    public bool isLocalRot;
    public Vector3 rotA;
    public Vector3 rotB;
    public bool disableOnceRotateToA;
    public RotateState currRotateState = RotateState.StayingAtA;

    public bool isLocalScale = true;
    public Vector3 scaleA;
    public Vector3 scaleB;
    public bool disableOnceResizeToA;
    public ResizeState currResizeState = ResizeState.StayingAtA;

    internal enum Channel { Fade, Move, Rotate, Resize }

    protected override void OnWake()
    {
        thisGameObject ??= SceneObject;
        FadeTarget();
        thisTransform ??= Transform;
    }

    // ---- the state rule ----

    /// <summary>
    /// Towards B is taken only from StayingAtA or GoingToA, towards A only from GoingToB or StayingAtB;
    /// a channel already going that way is not restarted.
    /// </summary>
    public static bool Accepts(int state, bool towardsB) => towardsB ? state is 0 or 3 : state is 1 or 2;

    /// <summary>Applies the rule to one channel's state; true when the start was taken.</summary>
    internal static bool TryStart<TState>(ref TState state, bool towardsB) where TState : struct, Enum
    {
        ref int s = ref Unsafe.As<TState, int>(ref state);
        if (!Accepts(s, towardsB))
        {
            return false;
        }
        s = towardsB ? 1 : 3;
        return true;
    }

    /// <summary>True while the channel goes somewhere; <paramref name="towardsB"/> says where.</summary>
    internal static bool IsGoing<TState>(TState state, out bool towardsB) where TState : struct, Enum
    {
        int s = Unsafe.As<TState, int>(ref state);
        towardsB = s == 1;
        return s is 1 or 3;
    }

    /// <summary>Ends a going state at its end; deactivates the object on arrival at A when flagged.</summary>
    internal void Arrive<TState>(ref TState state, bool towardsB, bool disableAtA) where TState : struct, Enum
    {
        Unsafe.As<TState, int>(ref state) = towardsB ? 2 : 0;
        if (!towardsB && disableAtA && thisGameObject.Exists())
        {
            thisGameObject!.SetActive(false);
        }
    }

    // ---- values on the object ----

    /// <summary>The UI group or sprite the fade channel changes, taken or added when missing.</summary>
    private void FadeTarget()
    {
        if (currFadeType == FadeType.Sprite)
        {
            thisSpriteRenderer ??= GetComponent<SpriteVisual>() ?? AddComponent<SpriteVisual>();
        }
        else
        {
            thisCanvasGroup ??= GetComponent<UiGroup>() ?? AddComponent<UiGroup>();
        }
    }

    internal float ReadAlpha()
    {
        FadeTarget();
        return currFadeType == FadeType.Sprite ? thisSpriteRenderer!.Color.A : thisCanvasGroup!.Alpha;
    }

    /// <summary>A sprite keeps its red, green and blue.</summary>
    internal void WriteAlpha(float alpha)
    {
        FadeTarget();
        if (currFadeType == FadeType.Sprite)
        {
            thisSpriteRenderer!.SetAlpha(alpha);
        }
        else
        {
            thisCanvasGroup!.Alpha = alpha;
        }
    }

    internal Vector3 ReadVector(Channel c)
    {
        var t = thisTransform ?? Transform;
        return c switch
        {
            Channel.Move => isLocalPos ? t.LocalPosition : t.Position,
            Channel.Rotate => isLocalRot ? t.LocalEulerAngles : t.EulerAngles,
            _ => t.LocalScale,
        };
    }

    internal void WriteVector(Channel c, Vector3 v)
    {
        var t = thisTransform ?? Transform;
        switch (c)
        {
            case Channel.Move when isLocalPos:
                t.LocalPosition = v;
                break;
            case Channel.Move:
                t.Position = v;
                break;
            case Channel.Rotate when isLocalRot:
                t.LocalEulerAngles = v;
                break;
            case Channel.Rotate:
                t.EulerAngles = v;
                break;
            default:
                if (!isLocalScale)
                {
                    Log.Warning(GlobalScaleWarning);
                }
                t.LocalScale = v;
                break;
        }
    }

    internal (Vector3 A, Vector3 B) Ends(Channel c) => c switch
    {
        Channel.Move => (posA, posB),
        Channel.Rotate => (rotA, rotB),
        _ => (scaleA, scaleB),
    };
}
