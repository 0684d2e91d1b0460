/*
 * Builds the progress widgets in code and gives the data manager a cue for each one it has to
 * move. Each builder creates a panel, adds the component that animates it, then fills in the cue's
 * callbacks, which turn a request such as "start towards B" or "trigger this id" into calls on
 * that component. For the two panels that fade on a transition, news also flows back:
 * PanelCueFollower copies the transition's state and the group's alpha into the cue each frame.
 * Build is the entry point and needs a finished report panel.
 */
using System.Numerics;
using Cadenza.Engine;
using static Cadenza.Game.Scenes.MainSceneValues;

namespace Cadenza.Game.Scenes;

/// <summary>
/// The progress displays of the Main scene: the affection panel under the piece menu's character, the memory-shard
/// panel on the story map, the three notices (level-up, new piece, new difficulty) over everything and the report
/// meter's level-up burst. The data manager drives them through its cues.
/// </summary>
internal static class ProgressPanels
{
    private static readonly Color Coral = Palette.Coral;

    /// <summary>Notices sit above the report, which sits above the closed curtains.</summary>
    public const int NoticeOrder = MainScene.ReportOrder + 10;

    /// <summary>Seconds a notice takes to come in, stays and takes to go.</summary>
    public const float NoticeIn = 0.3f, NoticeStay = 1.8f, NoticeOut = 0.5f;

    /// <summary>
    /// The two trigger hashes of the data manager are read during this call and kept by value in
    /// the notice cues, so they must already be set. A host that is missing skips its panel and
    /// leaves the matching fields of the data manager untouched.
    /// </summary>
    public static void Build(GeneralManager gm, DataManager dm, ReportScreenControl report)
    {
        if (gm.pieceMenuBody?.Find("Character") is { } column)
        {
            BuildAffectionPanel(column, dm);
        }
        if (gm.storyCanvas is { } story)
        {
            BuildMemoryShardPanel(story, dm);
        }
        BuildNotices(gm, dm);
        BuildReportExtras(report, dm);
    }

    // ---- the affection panel ----

    private static void BuildAffectionPanel(SceneObject column, DataManager dm)
    {
        // Children are placed from the panel's centre, which leaves 220 to each side: labels from
        // -210 to -70, meter from -60 to 180, heart from 176 to 216. Widening one means shifting
        // its neighbours.
        var panel = ShellUi.Rect("Affection Panel", column, ShellUi.Center, new Vector2(0f, -300f), new Vector2(440f, 76f));
        ShellUi.Fill(panel, Night with { A = 0.85f }, ShapeKind.RoundedRect, 0.4f);
        panel.AddComponent<Outline>().Color = Gold with { A = 0.35f };
        ShellUi.Label("Level Label", panel, "{Affection_Level}", 20f, Ivory with { A = 0.7f }, ShellUi.Center, new Vector2(-140f, 14f),
            new Vector2(140f, 30f), Alignment.MiddleLeft);
        var level = ShellUi.Label("Level", panel, "0", 30f, Gold, ShellUi.Center, new Vector2(-140f, -16f), new Vector2(140f, 36f), Alignment.MiddleLeft);
        dm.affectionPanelLevelText = MainScene.Shown(level);
        var track = ShellUi.Box("Meter", panel, ShellUi.Center, new Vector2(60f, 0f), new Vector2(240f, 18f), Panel, ShapeKind.RoundedRect, 0.5f);
        var fill = ShellUi.Box("Fill", track.SceneObject, ShellUi.Center, Vector2.Zero, new Vector2(240f, 18f), Coral, ShapeKind.RoundedRect, 0.5f);
        // With a horizontal fill, progress is shown by cutting the image's width, so the bar keeps
        // its full size of 240 and only Fill changes.
        fill.FillMethod = FillMethod.Horizontal;
        fill.Fill = 0f;
        var heart = ShellUi.Label("Heart", panel, "♥", 30f, Coral, ShellUi.Center, new Vector2(196f, 0f), new Vector2(40f, 40f));
        dm.affectionPanelMeter = Meter(track.SceneObject, fill);

        var group = panel.AddComponent<UiGroup>();
        // Starts at the same alpha as the transition's A end, so the first fade in begins without
        // a jump.
        group.Alpha = 0f;
        var gt = panel.AddComponent<GeneralTransition>();
        gt.currFadeType = AbTransition.FadeType.UI;
        gt.thisCanvasGroup = group;
        gt.alphaA = 0f;
        gt.alphaB = 1f;
        var cue = panel.AddComponent<PanelCue>();
        // The durations are copied from the cue at each start, before the fade begins, so a value
        // set on the cue after this wiring still counts for the next fade.
        cue.ApplyStart = toB =>
        {
            if (toB)
            {
                gt.durationFadeToB = cue.FadeToBDuration;
                gt.StartFadingToB();
            }
            else
            {
                gt.durationFadeToA = cue.FadeToADuration;
                gt.StartFadingToA();
            }
        };
        // Hides at once, without a fade. Alpha and state have to change together: were the state
        // left at a fade in progress, the follower would report that state to the cue on the next
        // frame.
        cue.ApplyHide = () =>
        {
            group.Alpha = 0f;
            gt.currFadeState = AbTransition.FadeState.StayingAtA;
        };
        panel.AddComponent<PanelCueFollower>().Follow(cue, gt, group);
        dm.affectionPanel = cue;

        // The growing sparkle along the meter and the burst of a level-up, drawn over the menu.
        var growing = UiParticles("Growing Particles", track.SceneObject, Coral, loop: true);
        dm.growingParticles = Cue(growing);
        // Without looping the emission rate is 0, so playing this one releases nothing by itself;
        // its particles come from the cue's emit call.
        var burst = UiParticles("Level Up Particles", heart.SceneObject, Gold, loop: false);
        dm.levelingUpParticles = Cue(burst);
        panel.SetActive(false);
    }

    // ---- the memory-shard panel ----

    private static void BuildMemoryShardPanel(SceneObject story, DataManager dm)
    {
        // Under the story map's back button.
        var onScreen = new Vector2(48f, -132f);
        // Anchored to the top left corner, so x counts rightwards from the left edge and a
        // negative y counts down from the top.
        var panel = ShellUi.Rect("Memory Shard Panel", story, new Vector2(0f, 1f), onScreen, new Vector2(300f, 72f));
        ShellUi.Fill(panel, Panel with { A = 0.92f }, ShapeKind.RoundedRect, 0.45f);
        panel.AddComponent<Outline>().Color = Teal with { A = 0.5f };
        var shard = ShellUi.Box("Shard", panel, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(34f, 34f), Teal, ShapeKind.Triangle);
        // With the pivot on the left edge, the offset of 22 gives the shard's left side, not its
        // middle: it covers 22 to 56 and leaves 14 before the label at 70.
        shard.Rect!.Pivot = new Vector2(0f, 0.5f);
        ShellUi.Label("Label", panel, "{Progress_Memory Shards}", 20f, Ivory with { A = 0.75f }, new Vector2(0f, 0.5f), new Vector2(70f, 0f),
            new Vector2(160f, 40f), Alignment.MiddleLeft).Rect!.Pivot = new Vector2(0f, 0.5f);
        var count = ShellUi.Label("Count", panel, "0", 32f, Teal, new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(80f, 48f), Alignment.MiddleRight);
        dm.memoryShardText = MainScene.Shown(count);

        // Comes down from above the screen and fades in, at a constant speed.
        var group = panel.AddComponent<UiGroup>();
        group.Alpha = 0f;
        var mtt = panel.AddComponent<MoveTowardsTransition>();
        mtt.currFadeType = AbTransition.FadeType.UI;
        mtt.thisCanvasGroup = group;
        mtt.alphaA = 0f;
        mtt.alphaB = 1f;
        // This transition works with speeds, not durations. The alpha has 1 to cover at speed 3
        // (about 0.33) and the move 1.2 at speed 4 (0.3), so both end at nearly the same time.
        mtt.speedFadeToA = mtt.speedFadeToB = 3f;
        mtt.thisTransform = panel.Transform;
        mtt.isLocalPos = true;
        // Taken from the position the layout has just given the panel, before it is moved away
        // below. Both ends of the slide derive from it, so a change to the layout offset carries
        // the slide along.
        var rest = panel.Transform.LocalPosition;
        mtt.posB = rest;
        mtt.posA = rest + new Vector3(0f, 1.2f, 0f);
        mtt.speedMoveToA = mtt.speedMoveToB = 4f;
        // Once switched off the panel gets no more frames, so the follower's OnDisabled is what
        // tells the cue that the panel is hidden.
        mtt.disableOnceFadeToA = true;
        panel.Transform.LocalPosition = mtt.posA;
        var cue = panel.AddComponent<PanelCue>();
        // Fade and move are separate runs and must be started in the same direction together. The
        // cue's durations are not used here, since the speeds above set the pace.
        cue.ApplyStart = toB =>
        {
            if (toB)
            {
                mtt.StartFadingToB();
                mtt.StartMovingToB();
            }
            else
            {
                mtt.StartFadingToA();
                mtt.StartMovingToA();
            }
        };
        panel.AddComponent<PanelCueFollower>().Follow(cue, mtt, group);
        dm.memoryShardPanelMtt = cue;
        panel.SetActive(false);
    }

    // ---- notices ----

    private static void BuildNotices(GeneralManager gm, DataManager dm)
    {
        var canvas = SceneObject.Create<Canvas>("Notice Canvas");
        canvas.DrawOrder = NoticeOrder;
        canvas.AddComponent<TranslateOnStart>();
        var root = canvas.SceneObject;
        // The ribbons are 76 high and 90 apart, so both can show at once with a gap of 14 between
        // them.
        dm.bondLevelUpTextAnim = Notice(root, "Level Up Notice", "{Notice_Level Up}", Coral, -150f, dm.blutInOutHash);
        dm.rpUnlockTextAnim = Notice(root, "New Piece Notice", "{Notice_New Piece}", Gold, -240f, dm.rputInOutHash);
        BuildPlayerMessage(root, gm);
    }

    /// <summary>The message bar for failures the player caused, at the top of the screen over everything else.</summary>
    private static void BuildPlayerMessage(SceneObject root, GeneralManager gm)
    {
        var bar = ShellUi.Rect("Player Message", root, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(1100f, 84f));
        ShellUi.Fill(bar, Night with { A = 0.95f }, ShapeKind.RoundedRect, 0.5f, raycast: false);
        bar.AddComponent<Outline>().Color = Coral with { A = 0.8f };
        var text = ShellUi.Label("Text", bar, "", 30f, Ivory, ShellUi.Center, Vector2.Zero, new Vector2(1060f, 70f));
        var group = bar.AddComponent<UiGroup>();
        group.Alpha = 0f;
        // The bar lies over everything else, so neither its fill nor its group may take the
        // pointer; otherwise it would block the controls beneath while it shows.
        group.BlocksPointer = false;
        var message = bar.AddComponent<PlayerMessageControl>();
        message.messageText = text;
        message.group = group;
        bar.SetActive(false);
        gm.playerMessage = message;
    }

    /// <summary>A ribbon near the top of the screen that comes in, stays and goes on each "InOut".</summary>
    private static TriggerCue Notice(SceneObject root, string name, string key, Color ink, float y, int trigger)
    {
        var ribbon = ShellUi.Rect(name, root, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(720f, 76f));
        ShellUi.Fill(ribbon, Night with { A = 0.92f }, ShapeKind.RoundedRect, 0.5f);
        ribbon.AddComponent<Outline>().Color = ink with { A = 0.7f };
        ShellUi.Label("Text", ribbon, key, 32f, ink, ShellUi.Center, Vector2.Zero, new Vector2(700f, 60f));
        ribbon.AddComponent<UiGroup>().Alpha = 0f;
        var anim = ribbon.AddComponent<Animation>();
        // The keys fall at 0, 0.3, 2.1 and 2.6 seconds. Alpha rises, holds and falls over them,
        // while the scale grows from 0.85 to 1 by 0.3 and then holds, so the ribbon leaves by
        // fading alone.
        float end = NoticeIn + NoticeStay + NoticeOut;
        anim.Add("InOut", new AnimationClip("InOut")
            .Alpha("", (0f, 0f), (NoticeIn, 1f), (NoticeIn + NoticeStay, 1f), (end, 0f))
            .Scale("", (0f, new Vector3(0.85f, 0.85f, 1f)), (NoticeIn, Vector3.One), (end, Vector3.One)));
        var cue = ribbon.AddComponent<TriggerCue>();
        // The cue passes on whichever id it was given; only the hash this notice was built with
        // starts the clip, and other ids do nothing.
        cue.ApplyTrigger = id =>
        {
            if (id == trigger)
            {
                anim.Trigger("InOut");
            }
        };
        return cue;
    }

    // ---- the report: level-up burst and the new-difficulty notice ----

    private static void BuildReportExtras(ReportScreenControl report, DataManager dm)
    {
        // The meter is set while the report is built, so the report must come first; without a
        // meter the data manager gets no burst cue.
        if (report.affectionMeter is { } meter)
        {
            // Five above the report and five below the notices, so the burst covers the panel but
            // not a notice.
            dm.rsLevelingUpParticles = Cue(UiParticles("Level Up Particles", meter.SceneObject, Gold, loop: false, order: MainScene.ReportOrder + 5));
        }
        // Sits in the report's right column, 50 below the affection row at -242 and clear of the
        // done button, whose top edge is at -330.
        var text = ShellUi.Label("New Difficulty", report.SceneObject, "{Notice_New Difficulty}", 24f, Gold, ShellUi.Center, new Vector2(300f, -292f),
            new Vector2(480f, 36f));
        text.SceneObject.SetActive(false);
        dm.rpDiffiUnlockText = MainScene.Shown(text);
    }

    // ---- helpers ----

    private static ShownMeter Meter(SceneObject track, Image fill)
    {
        var meter = track.AddComponent<ShownMeter>();
        // A maximum of zero or less shows an empty bar instead of dividing by it. The quotient is
        // not clamped, so callers supply a value within the maximum.
        meter.ApplyToMeter = (value, max) => fill.Fill = max > 0 ? value / max : 0f;
        return meter;
    }

    /// <summary>
    /// The default order serves the menu; the report passes its own to get above its panel.
    /// </summary>
    private static Particles UiParticles(string name, SceneObject parent, Color color, bool loop, int order = 150)
    {
        var ps = SceneObject.Create<Particles>(name, parent);
        // Activating the parent panel must not set the particles off; they wait for the cue.
        ps.PlayOnActivation = false;
        ps.Loop = loop;
        ps.Rate = loop ? 30f : 0f;
        ps.CircleRadius = 0.5f;
        ps.StartLifetime = new FloatRange(0.4f, 0.9f);
        ps.StartSpeed = new FloatRange(0.4f, 1.6f);
        ps.StartSize = new FloatRange(0.04f, 0.1f);
        ps.StartColor = color;
        ps.DrawOrder = order;
        return ps;
    }

    /// <summary>
    /// The cue lives on the particles' own object and holds the callbacks that reach them, so
    /// callers can start, stop or emit without knowing the particle component.
    /// </summary>
    private static ParticleCue Cue(Particles ps)
    {
        var cue = ps.SceneObject.AddComponent<ParticleCue>();
        cue.ApplyPlaying = on =>
        {
            if (on)
            {
                ps.Play();
            }
            else
            {
                ps.Stop();
            }
        };
        cue.ApplyEmit = ps.Emit;
        return cue;
    }
}

/// <summary>Keeps a panel cue's state and alpha in step with the transition that shows it.</summary>
public sealed class PanelCueFollower : Component
{
    /// <summary>
    /// These stay null until Follow is called, and until then both callbacks below do nothing.
    /// </summary>
    private PanelCue? _cue;
    private AbTransition? _transition;
    private UiGroup? _group;

    public void Follow(PanelCue cue, AbTransition transition, UiGroup group) => (_cue, _transition, _group) = (cue, transition, group);

    protected override void OnFrame()
    {
        if (_cue is null || _transition is null)
        {
            return;
        }
        // The cast goes by number, so PanelState and AbTransition.FadeState must keep the same
        // values for the same states. Reordering one of them would still compile but report wrong
        // states.
        _cue.State = (PanelState)(int)_transition.currFadeState;
        _cue.Alpha = _group?.Alpha ?? 0f;
    }

    /// <summary>A panel its transition switched off on arrival is hidden, whatever state the transition was left in.</summary>
    protected override void OnDisabled()
    {
        if (_cue is not null)
        {
            // Only the cue is corrected, not the transition. When the panel is active again,
            // OnFrame goes back to copying the transition's own state.
            _cue.State = PanelState.StayingAtA;
            _cue.Alpha = 0f;
        }
    }
}
