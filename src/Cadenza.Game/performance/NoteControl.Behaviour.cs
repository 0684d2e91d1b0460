/*
 * Runs the visible life of one note frame by frame. BeatHit and BeatMiss only set a flag and a
 * start time; OnFrame then plays the matching animation, removes the marker once it has faded out,
 * lights the body in the lane, moves the arrows and disposes of the note far to the left.
 * MarkAsPlayed and MarkAsMissed are the separate bookkeeping: they tag the note and take it out of
 * the judge's and the keyboard's lists. A head note can switch its auto members on and off, which
 * those members read in their own frame step.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// A note's own feedback: hit and miss animations, the lit state in the playing lane, arrows towards rows off
/// screen, auto-passage members fading in, the pending chord, and its disposal far left.
/// </summary>
public partial class NoteControl
{
    public int timingInSample;
    public bool isPendingChord;
    public BeatControl? beatCtrl;
    public SceneObject? upperIndicator;
    public SceneObject? lowerIndicator;
    public bool showUpperIndicator;
    public bool showLowerIndicator;
    public static float indicatorTopBorder = 5.4f;
    public static float indicatorBottomBorder = -5.4f;

    public bool beatHit;
    /// <summary>
    /// Stays -1 until a hit is judged. 3 plays the inner and outer effect, 2 the inner one alone,
    /// and any code above 0 makes the marker grow while it fades.
    /// </summary>
    public int feedbackCode = -1;
    public bool beatMiss;
    public bool onAsAutoNote;
    public float autoNoteFadingRate = 4f;
    public float autoNoteHoldPeakA = 0.5f;

    public SceneObject? beatFxInner;
    public SceneObject? beatFxOuter;
    public SpriteVisual? currBeatFxInner;
    public SpriteVisual? currBeatFxOuter;
    public Vector3 beatFxPos;
    public bool beatFxInnerFadeIn;
    public bool beatFxOuterFadeIn;
    public float beatFxFadingRate = 8f;
    public float beatFxGoodPeakA = 0.5f;

    public SceneObject? lightBall;
    public bool lightBallArrived;

    public float minimum = 1f;
    public float maximum = 1.5f;
    public float beatAnimDuration = 0.2f;
    public float beatAnimStartTime;
    public float leftBorder = -19.2f;
    public float rightBorder = 19.2f;
    /// <summary>
    /// OnFirstFrame replaces this value according to the note's type.
    /// </summary>
    public float disposalBorder = -70f;
    public static float arrowMovingRate = 0.5f;
    public static float arrowTravelY = 0.5f;
    public static float arrowOuterY = 5f;
    public static float arrowInnerY = 4.5f;

    public Transform? spriteTf;
    public SpriteVisual? filler;
    public SpriteVisual? flasher;
    public SpriteVisual? hitFx;
    public Particles? litPs;
    public bool isLit;
    public float fillerFadingRate = 4f;
    public bool useFlasher = true;
    public bool flasherFadeIn = true;
    public float flasherFadingRate = 8f;
    public float hitFxMovingRate = 10f;

    /// <summary>Half height of the playing lane around the judgement height.</summary>
    public const float LaneHalfHeight = 0.5f;

    /// <summary>Right end of the stretch in which a note in the lane lights up.</summary>
    public const float LitRightBorder = 19.2f;

    // Looked up once: the frame step runs for every note on screen.
    [NotCloned] private SpriteVisual? _body;
    [NotCloned] private SpriteVisual? _upperArrow;
    [NotCloned] private SpriteVisual? _lowerArrow;

    /// <summary>
    /// Members get their body alpha from the auto passage and take no part in the lane lighting.
    /// </summary>
    private bool IsAutoMember => type is 4 or 5 or 14 or 15;

    /// <summary>
    /// Null once the marker is gone, so callers have to allow for that. The sprite is looked up on
    /// first use and kept in the marker's own mat field.
    /// </summary>
    private SpriteVisual? MarkerVisual => beatCtrl is { } b && b.IsAlive ? b.mat ?? (b.mat = b.GetComponent<SpriteVisual>()) : null;

    protected override void OnFirstFrame()
    {
        if (beat.Exists() && beat!.GetComponent<BeatControl>() is { } bc)
        {
            beatCtrl = bc;
            upperIndicator = bc.upperIndicator;
            lowerIndicator = bc.lowerIndicator;
        }
        // These assignments override whatever the fields were given before the first frame.
        autoNoteFadingRate = 4f;
        minimum = 1f;
        maximum = 1.5f;
        beatAnimDuration = 0.2f;
        // Types 3 and 13 have to travel ten times as far left before they are removed.
        disposalBorder = type is 3 or 13 ? -700f : -70f;
        spriteTf ??= Transform;
        if (!litPs.Exists())
        {
            litPs = SceneObject.GetComponentInTree<Particles>(includeInactive: true);
        }
        _body = GetComponent<SpriteVisual>();
        // Must follow the block above, which takes the indicators from the marker.
        _upperArrow = upperIndicator?.GetComponent<SpriteVisual>();
        _lowerArrow = lowerIndicator?.GetComponent<SpriteVisual>();
    }

    /// <summary>
    /// The order matters: the hit and miss steps set the marker's alpha first, so MarkerStep can
    /// remove it in the very frame it reaches 0.
    /// </summary>
    protected override void OnFrame()
    {
        var pos = Transform.Position;
        float dt = GameClock.DeltaTime;
        SettlePendingChord();
        if (beatHit)
        {
            HitStep(dt);
        }
        if (beatMiss)
        {
            MissStep(dt);
        }
        if (beat.Exists())
        {
            MarkerStep(pos, dt);
        }
        BodyStep(pos, dt);
        // Outside Playing a note is kept however far left it lies.
        if (pos.X < disposalBorder && NoteChecker.ShellStatus == GeneralManager.GameStatus.Playing)
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    /// <summary>
    /// Shared by the hit and the miss animation, so whatever sets beatHit or beatMiss must also set
    /// beatAnimStartTime, or the animation starts partway through or already over.
    /// </summary>
    private float AnimT => Ease.Progress(GameClock.Time, beatAnimStartTime, beatAnimDuration);

    // A single button that struck this chord and stays held past the two-button window plays it.
    private void SettlePendingChord()
    {
        if (!isPendingChord || SceneObject.CompareTag(NoteChecker.TagPlayed) || KeyboardControl.kbControl is not { } kb)
        {
            return;
        }
        // Either button alone is enough, and its timer has to be past the window, not just level
        // with it, so a second button still has the whole window to complete the chord.
        if (kb.regularBtnTimer > kb.twoBtnTimeWindow || kb.sharpBtnTimer > kb.twoBtnTimeWindow)
        {
            MarkAsPlayed();
            // MarkAsPlayed sets the tag only while Playing, so clearing the flag is what stops
            // this from repeating in other states.
            isPendingChord = false;
        }
    }

    private void HitStep(float dt)
    {
        float t = AnimT;
        float fade = Ease.SmoothStep(1f, 0f, t);
        if (MarkerVisual is { } marker)
        {
            marker.SetAlpha(fade);
            if (feedbackCode > 0)
            {
                float s = Ease.SmoothStep(minimum, maximum, t);
                marker.Transform.LocalScale = new Vector3(s, s, 0f);
            }
        }
        if (feedbackCode == 3)
        {
            FadeEffect(ref currBeatFxInner, ref beatFxInnerFadeIn, 1f, beatFxFadingRate, dt);
            FadeEffect(ref currBeatFxOuter, ref beatFxOuterFadeIn, 1f, beatFxFadingRate, dt);
        }
        else if (feedbackCode == 2)
        {
            // The rise is slowed in proportion to the lower peak: 0.5 × 8 = 4 per second reaches
            // 0.5 in 0.125 seconds, the same time a full effect needs to reach 1. The way down
            // uses the full rate and takes half as long.
            float rate = beatFxInnerFadeIn ? beatFxGoodPeakA * beatFxFadingRate : beatFxFadingRate;
            FadeEffect(ref currBeatFxInner, ref beatFxInnerFadeIn, beatFxGoodPeakA, rate, dt);
        }
        FadeTowards(filler, 1f, fillerFadingRate, dt);
        if (useFlasher)
        {
            if (flasher.Exists())
            {
                float a = FadeTowards(flasher, flasherFadeIn ? 1f : 0f, flasherFadingRate, dt);
                // The flash goes up and then down once; nothing in the step turns the fade-in back
                // on.
                if (a == 1f)
                {
                    flasherFadeIn = false;
                }
            }
        }
        else if (hitFx.Exists())
        {
            float x = Ease.MoveTowards(hitFx!.Transform.LocalPosition.X, 1.25f, hitFxMovingRate * dt);
            hitFx.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            // The sprite slides right to 1.25 and is visible on the way: 4x reaches 1 at x = 0.25,
            // and from x = 1 the second formula falls from 1 to 0 at 1.25.
            hitFx.SetAlpha(x < 1f ? 4f * x : 5f - 4f * x);
        }
        if (spriteTf is { } tf)
        {
            // The body shrinks by the same factor with which the marker fades, so both vanish
            // together.
            tf.LocalScale = new Vector3(fade, fade, 1f);
        }
    }

    // Fades an effect copy up to its peak while fading in, then out; gone once it lands on 0.
    private static void FadeEffect(ref SpriteVisual? fx, ref bool fadingIn, float peak, float rate, float dt)
    {
        if (!fx.Exists())
        {
            return;
        }
        // The equality tests below rely on MoveTowards landing exactly on its target instead of
        // passing it.
        float a = FadeTowards(fx, fadingIn ? peak : 0f, rate, dt);
        if (fadingIn && a == peak)
        {
            fadingIn = false;
        }
        else if (!fadingIn && a == 0f)
        {
            SceneObject.Destroy(fx!.SceneObject);
            // Clearing the reference makes later frames return at the top while the note itself
            // lives on.
            fx = null;
        }
    }

    /// <summary>Moves a sprite's alpha towards a target by at most rate × dt; returns the new alpha.</summary>
    private static float FadeTowards(SpriteVisual? sv, float target, float rate, float dt)
    {
        if (!sv.Exists())
        {
            // A missing sprite counts as having finished its fade.
            return target;
        }
        float a = Ease.MoveTowards(sv!.Color.A, target, rate * dt);
        sv.SetAlpha(a);
        return a;
    }

    private void MissStep(float dt)
    {
        if (MarkerVisual is { } marker)
        {
            marker.SetAlpha(Ease.SmoothStep(1f, 0f, AnimT));
        }
        FadeTowards(filler, 0f, fillerFadingRate, dt);
    }

    private void MarkerStep(Vector3 pos, float dt)
    {
        // An alpha of exactly 0 is the sign that the hit or miss animation is over. With the
        // marker destroyed, OnFrame no longer calls this step.
        if (MarkerVisual is { } marker && marker.Color.A == 0f)
        {
            SceneObject.Destroy(beat);
            return;
        }
        // A member that its head has not switched on shows no arrows, wherever it is.
        if (IsAutoMember && !onAsAutoNote)
        {
            ShowUpper(false);
            ShowLower(false);
            return;
        }
        ArrowStep(pos, dt);
    }

    private void BodyStep(Vector3 pos, float dt)
    {
        if (IsAutoMember)
        {
            // Needs both the head's signal and the arrival of the light ball. At the default rate
            // the body reaches 0.5 in 0.125 seconds, and it fades back to 0 as soon as either is
            // withdrawn.
            FadeTowards(_body, onAsAutoNote && lightBallArrived ? autoNoteHoldPeakA : 0f, autoNoteFadingRate, dt);
            return;
        }
        // From here on HitStep or MissStep drives the filler; lane fading as well would pull it
        // the other way.
        if (beatHit || beatMiss)
        {
            return;
        }
        // There is no left limit, so an unjudged note that has passed the judgement point stays
        // lit as long as it is in the lane.
        bool playable = pos.Y > -LaneHalfHeight && pos.Y < LaneHalfHeight && pos.X < LitRightBorder;
        if (playable)
        {
            // The lane fills the note halfway; the other half is left for a hit.
            if (filler.Exists() && filler!.Color.A < 0.5f)
            {
                FadeTowards(filler, 0.5f, fillerFadingRate, dt);
            }
            // The flag limits the outline and the burst of 10 particles to the moment of entering.
            // Leaving the lane resets it, so a note that comes back lights up again.
            if (!isLit)
            {
                MarkerVisual?.SetFloat(SpriteVisual.OutlineAlphaProperty, 1f);
                if (litPs.Exists())
                {
                    litPs!.Emit(10);
                }
                isLit = true;
            }
            return;
        }
        if (filler.Exists() && filler!.Color.A > 0f)
        {
            FadeTowards(filler, 0f, fillerFadingRate, dt);
        }
        if (isLit)
        {
            MarkerVisual?.SetFloat(SpriteVisual.OutlineAlphaProperty, 0f);
            isLit = false;
        }
    }

    // ---- arrows ----

    private void ArrowStep(Vector3 pos, float dt)
    {
        bool inverted = KeyboardControl.kbControl?.invertY ?? false;
        // Movement comes before the visibility tests, so an arrow shown in this frame starts
        // moving in the next one.
        if (showUpperIndicator && upperIndicator.Exists())
        {
            RunUpperArrow(upperIndicator!, _upperArrow, inverted, dt);
        }
        if (showLowerIndicator && lowerIndicator.Exists())
        {
            RunLowerArrow(lowerIndicator!, _lowerArrow, inverted, dt);
        }
        if (pos.X > leftBorder && pos.X < rightBorder)
        {
            // At exactly the border neither branch applies and the arrow keeps its state. With the
            // default borders a height of 6 shows the upper arrow and -6 the lower one.
            if (pos.Y > indicatorTopBorder)
            {
                ShowUpper(true);
            }
            else if (pos.Y < indicatorTopBorder)
            {
                ShowUpper(false);
            }
            if (pos.Y < indicatorBottomBorder)
            {
                ShowLower(true);
            }
            else if (pos.Y > indicatorBottomBorder)
            {
                ShowLower(false);
            }
        }
        else
        {
            ShowUpper(false);
            ShowLower(false);
        }
    }

    /// <summary>
    /// Loops the arrow over the stretch between arrowInnerY and arrowOuterY, inwards normally and
    /// outwards with inverted controls. With the defaults it covers 4.5 to 5 at 0.5 per second, so
    /// one pass takes a second. The targets 0 and 99 only give the direction; the wrap comes long
    /// before them.
    /// </summary>
    private void RunUpperArrow(SceneObject arrow, SpriteVisual? sv, bool inverted, float dt)
    {
        float T = arrowTravelY, I = arrowInnerY, O = arrowOuterY;
        var lp = arrow.Transform.LocalPosition;
        float y;
        float alpha;
        if (!inverted)
        {
            y = Ease.MoveTowards(lp.Y, 0f, arrowMovingRate * dt);
            if (y < I)
            {
                // The direction is renewed at the wrap, where the upper arrow's alpha is 0 and its
                // flip cannot be seen.
                SetArrowDirectionToInbound();
                y = I + T;
            }
            // Fades in over the first fifth of the way and out over the last: with the defaults 5
            // gives 0, 4.9 gives 1, 4.6 gives 1 and 4.5 gives 0. In between the formula yields
            // more than 1.
            alpha = y > I + 0.2f * T ? (I + T - y) * 5f / T : (y - I) * 5f / T;
        }
        else
        {
            y = Ease.MoveTowards(lp.Y, 99f, arrowMovingRate * dt);
            if (y > O)
            {
                SetArrowDirectionToOutbound();
                y = O - T;
            }
            alpha = y < O - 0.2f * T ? (y - O + T) * 5f / T : (O - y) * 5f / T;
        }
        arrow.Transform.LocalPosition = new Vector3(lp.X, y, lp.Z);
        sv?.SetAlpha(alpha);
    }

    /// <summary>
    /// The mirror image of the upper arrow below the centre: from -5 up to -4.5 normally, from -4.5
    /// down to -5 when inverted, with the same fades at both ends.
    /// </summary>
    private void RunLowerArrow(SceneObject arrow, SpriteVisual? sv, bool inverted, float dt)
    {
        float T = arrowTravelY, I = arrowInnerY, O = arrowOuterY;
        var lp = arrow.Transform.LocalPosition;
        float y;
        float alpha;
        if (!inverted)
        {
            y = Ease.MoveTowards(lp.Y, 0f, arrowMovingRate * dt);
            if (y > -I)
            {
                y = -I - T;
            }
            alpha = y < -0.2f * T - I ? (y + I + T) * 5f / T : (-y - I) * 5f / T;
        }
        else
        {
            y = Ease.MoveTowards(lp.Y, -99f, arrowMovingRate * dt);
            if (y < -O)
            {
                y = T - O;
            }
            alpha = y > 0.2f * T - O ? (-y - O + T) * 5f / T : (y + O) * 5f / T;
        }
        arrow.Transform.LocalPosition = new Vector3(lp.X, y, lp.Z);
        sv?.SetAlpha(alpha);
    }

    private void ShowUpper(bool show)
    {
        // Spares a SetActive call in frames without a change. It trusts the flag to match the
        // object, so the two must start out in agreement.
        if (showUpperIndicator == show)
        {
            return;
        }
        showUpperIndicator = show;
        upperIndicator?.SetActive(show);
    }

    private void ShowLower(bool show)
    {
        if (showLowerIndicator == show)
        {
            return;
        }
        showLowerIndicator = show;
        lowerIndicator?.SetActive(show);
    }

    public void SetArrowDirectionToInbound()
    {
        SetArrowScales(new Vector3(1f, -1f, 1f), Vector3.One);
    }

    public void SetArrowDirectionToOutbound()
    {
        SetArrowScales(Vector3.One, new Vector3(1f, -1f, 1f));
    }

    private void SetArrowScales(Vector3 upper, Vector3 lower)
    {
        if (upperIndicator.Exists())
        {
            upperIndicator!.Transform.LocalScale = upper;
        }
        if (lowerIndicator.Exists())
        {
            lowerIndicator!.Transform.LocalScale = lower;
        }
    }

    // ---- judgement feedback ----

    /// <summary>The judge's verdict: the marker stays where it is and the hit animation of the code runs.</summary>
    public void BeatHit(int newFeedbackCode)
    {
        if (NoteChecker.ShellStatus != GeneralManager.GameStatus.Playing)
        {
            return;
        }
        feedbackCode = newFeedbackCode;
        if (beat.Exists())
        {
            // Detached, the marker stays at the point of the hit while the note scrolls on. It is
            // then no longer removed along with the note, and MarkerStep has to destroy it.
            beat!.SetParent(null, keepWorld: true);
        }
        beatAnimStartTime = GameClock.Time;
        beatHit = true;
        if (newFeedbackCode == 3)
        {
            currBeatFxInner = MakeEffect(beatFxInner);
            currBeatFxOuter = MakeEffect(beatFxOuter);
            beatFxInnerFadeIn = beatFxOuterFadeIn = true;
        }
        else if (newFeedbackCode == 2)
        {
            currBeatFxInner = MakeEffect(beatFxInner);
            beatFxInnerFadeIn = true;
        }
    }

    private SpriteVisual? MakeEffect(SceneObject? template)
    {
        if (!template.Exists())
        {
            return null;
        }
        // Spawned at beatFxPos and not at the note, so that field must be set before the verdict
        // arrives.
        var copy = SceneObject.Spawn(template!, beatFxPos);
        return copy.GetComponent<SpriteVisual>();
    }

    /// <summary>
    /// Unlike a hit, a miss leaves the marker attached, so it fades while still travelling with the
    /// note.
    /// </summary>
    public void BeatMiss()
    {
        // The outline has to go out here, because BodyStep stops handling it once beatMiss is set.
        MarkerVisual?.SetFloat(SpriteVisual.OutlineAlphaProperty, 0f);
        beatAnimStartTime = GameClock.Time;
        beatMiss = true;
    }

    /// <summary>
    /// The tag depends on the Playing state but the list removal does not, so the note stops being
    /// a candidate in either case.
    /// </summary>
    public void MarkAsPlayed()
    {
        if (NoteChecker.ShellStatus == GeneralManager.GameStatus.Playing)
        {
            SceneObject.Tag = NoteChecker.TagPlayed;
        }
        LeaveZoneList();
        if (KeyboardControl.kbControl is { } kb)
        {
            kb.snapNoteList.Remove(this);
            kb.CheckAndStartSnapCoolDown();
        }
    }

    public void MarkAsMissed()
    {
        SceneObject.Tag = NoteChecker.TagMissed;
        LeaveZoneList();
        // The cooldown check runs only if the note really was in the snap list, whereas
        // MarkAsPlayed runs it regardless.
        if (KeyboardControl.kbControl is { } kb && kb.snapNoteList.Remove(this))
        {
            kb.CheckAndStartSnapCoolDown();
        }
    }

    private void LeaveZoneList()
    {
        // The judge picks a new current note only when the list has changed, so marking a note
        // twice does no further work here.
        if (NoteChecker.nChecker is { } nc && nc.incomingNoteList.Remove(SceneObject))
        {
            nc.UpdateCurrNote();
        }
    }

    public void MarkAsPendingChord() => isPendingChord = true;

    /// <summary>Sends a light ball from this head to each of its members and marks them as reached.</summary>
    public void TurnOnAutoNoteMembers()
    {
        foreach (var member in autoNoteMember)
        {
            if (!member.Exists() || member.GetComponent<NoteControl>() is not { } m)
            {
                continue;
            }
            if (lightBall.Exists())
            {
                var ball = SceneObject.Spawn(lightBall!, Transform.Position);
                // The ball joins the head's parent because its target is a local position; this
                // holds as long as the members share that parent.
                ball.SetParent(SceneObject.Parent, keepWorld: true);
                if (ball.GetComponent<LightBallControl>() is { } lb)
                {
                    lb.MoveToAutoNote(member.Transform.LocalPosition);
                    lb.targetNote = m;
                }
            }
            // Set even when there is no ball to send. The arrows react to this alone, while the
            // body also waits for lightBallArrived.
            m.onAsAutoNote = true;
        }
    }

    /// <summary>
    /// The members fade out and hide their arrows in their own next frame. Their lightBallArrived
    /// is left as it is.
    /// </summary>
    public void TurnOffAutoNoteMembers()
    {
        foreach (var member in autoNoteMember)
        {
            if (member.Exists() && member.GetComponent<NoteControl>() is { } m)
            {
                m.onAsAutoNote = false;
            }
        }
    }
}
