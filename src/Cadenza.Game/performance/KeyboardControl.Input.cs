/*
 * Turns touches, note buttons, wheel and mouse into keyboard height, current key and played notes,
 * once per frame. Drag moves the wished height in smoothY, PlaceKeyboard settles it against the
 * snap list into kbPosY and derives currentPitch, and Buttons then plays or releases notes on that
 * key. The held flags and timers carry a press from one frame to the next and decide between
 * single note, chord and staccato. While a passage plays itself, letting go of a single button
 * only starts a grace time, which ReleaseBuffer counts down. Dialogue skip, the editor mouse and
 * the option setters stand beside this path and share only its gates or fields.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// The player's side of the keyboard: the slide on and off the screen, the drag with its inertia, the snap and
/// auto-pitch pull, the current key, the three note buttons with their two-button chord, glissando and staccato
/// release, the arpeggio gestures, the dialogue-skip button and the player's keyboard options.
/// </summary>
public partial class KeyboardControl
{
    /// <summary>
    /// The note names serve as both action names and virtual button names. Skip is read only as a
    /// virtual button, and the two arpeggio names are read through LegacyInput, where
    /// ApplyArpBindings puts their keys.
    /// </summary>
    public const string StartAction = "Start";
    public const string RegularAction = "Regular Note";
    public const string SharpAction = "Sharp Note";
    public const string ChordAction = "Chord Note";
    public const string SkipButton = "Skip";
    public const string ArpUpButton = "Chord Arp Up";
    public const string ArpDownButton = "Chord Arp Down";

    /// <summary>Key positions of the keyboard; the key index runs 7 to 28 within the height limits.</summary>
    public const int KeyCount = 29;

    // ---- slide ----
    public SceneObject? kbSprites;
    /// <summary>
    /// True only from the end of the slide in to the start of the slide out, so it is still false
    /// while the keyboard is arriving.
    /// </summary>
    public bool kbOnScreen;
    public bool kbMovingIn;
    public bool kbMovingOut;
    public float kbMoveStartTime;
    public float kbMoveDuration = 0.8f;
    public float kbHideX = -19.2f;

    // ---- gates ----
    public bool kbPlayable;
    public bool controlEnabled = true;
    public bool allowInput = true;

    // ---- height ----
    public float smoothY;
    public float targetY;
    /// <summary>
    /// Speed kept by SmoothDamp between frames while a note pulls the keyboard.
    /// </summary>
    public float kbVelocity;
    public float kbSlideTime = 0.01f;
    public float maxY = 12.6f;
    public float minY = -12.6f;
    public float kbDefaultY = 4.2f;

    // ---- player options ----
    public float kbSensitivity = 3f;
    public bool invertY;
    /// <summary>
    /// Sign applied to each drag step. It must agree with invertY, so SetInvertY and the Options
    /// setter write both together.
    /// </summary>
    public int coefInvertY = 1;
    public bool smoothMove = true;
    public bool glissandoEnabled;
    public bool snapAssist = true;
    public bool staccatoEnabled = KeyboardSceneValues.StaccatoEnabled;

    // ---- snap assist ----
    public float saBasicRange = 0.6f;
    public float saInnerOffsetCoef = KeyboardSceneValues.SaInnerOffsetCoef;
    public float saOuterOffsetCoef = 2f;
    public float saUpperBorder;
    public float saLowerBorder;
    public bool autoPitch;
    public bool snapTempDisabled;
    public List<NoteControl> snapNoteList = new();

    // ---- drag ----
    public float avgDeltaY;
    public float currDeltaY;
    /// <summary>
    /// The latest drag steps, newest first. Their mean drives the inertia and shifts the snap
    /// borders.
    /// </summary>
    public float[] recentDeltaY = new float[5];
    public bool touched;
    /// <summary>
    /// Indexed by touch id: 1 while a finger that went down inside kbMovingArea is still on the
    /// screen, else 0. A finger that starts elsewhere and wanders in never drags.
    /// </summary>
    public int[] fingerStartArea = new int[20];
    public Vector2 tPos;
    public Vector2 tPosPrev;
    public Rect kbMovingArea;

    // ---- buttons ----
    public int currentPitch;
    public int previousPitch;
    public bool regularBtnHeld;
    public bool sharpBtnHeld;
    public bool chordBtnHeld;
    /// <summary>
    /// Seconds each button has been held, counted from the frame after the press and set back to 0
    /// on release.
    /// </summary>
    public float regularBtnTimer;
    public float sharpBtnTimer;
    public float chordBtnTimer;
    /// <summary>
    /// A second button within this many seconds of the first makes a chord.
    /// </summary>
    public float twoBtnTimeWindow = 0.05f;
    /// <summary>
    /// A button released sooner than this many seconds counts as staccato.
    /// </summary>
    public float timeForLegato = 0.07f;

    /// <summary>The held chord came from the regular and sharp buttons together; it ends when both are up.</summary>
    public bool chordFromPair;

    public int currentType = 1;
    /// <summary>
    /// Intervals from the current key down to the other chord voices, read by FadeChordVoices; zero
    /// or less means there is no such voice.
    /// </summary>
    public int currAltoInterval = -1;
    public int currTenorInterval = -1;
    public int currBassInterval = -1;
    public NoteControl? currAutoNoteHead;
    public bool isReleaseBuffering;
    public float btnReleaseTimer;
    /// <summary>
    /// Seconds the player may let go during a self-playing passage before it is switched off.
    /// </summary>
    public float autoNoteReleaseBuffer = 0.5f;
    public bool arpeggiatingUp;
    public bool arpeggiatingDown;

    // ---- highlight and keys ----
    public SceneObject? keyFx;
    public SpriteVisual? keyFxSr;
    public Color keyHighlightedColor32 = Color.Rgba32(255, 255, 255, 153);
    public Color keyPressedColor32_Regular = Color.Rgba32(254, 178, 59, 127);
    public Color keyPressedColor32_Sharp = Color.Rgba32(48, 190, 148, 127);
    public Color keyPressedColor32_Chord = Color.Rgba32(255, 0, 59, 127);
    /// <summary>
    /// Indexed by key index. Entries may be null or destroyed, so go through CurrentKey or FadeKey,
    /// which check.
    /// </summary>
    public KeyControl?[] ikControl = new KeyControl?[KeyCount];

    /// <summary>The rebindable actions; the defaults of the scene values when the scene gives none.</summary>
    public InputActionSet? piActions;

    /// <summary>The action set, made from the defaults the first time it is needed.</summary>
    public InputActionSet Actions => piActions ??= KeyboardSceneValues.DefaultActions();

    // ---- option controls (any may be absent) ----
    public ShownMeter? sliderKbSensit;
    public ShownText? textKbSensitValue;
    public ShownToggle? toggleInvertY;
    public ShownToggle? toggleGlissando;
    public ShownToggle? toggleSnapAssist;

    // ---- dialogue skip ----
    public IColored? skipBtnImg;
    public float skipBtnLowAlpha = 0.4f;
    public float skipBtnHighAlpha = 0.8f;
    public float skipAutoOffTime = 10f;
    private RoutineHandle? _skipAutoOff;

    // ---- key grid lines and the editor ----
    public SceneObject? keyGridLines;
    public Vector3 keyGridLocalPos = KeyboardSceneValues.KeyGridLocalPos;
    public SceneObject? currKeyGridLines;
    public float editorScrollMul = 5f;
    public bool editorHoldingMouseLeftBtn;

    /// <summary>Key index for the keyboard object's world height: 14 at 4.2, 7 at the top, 28 at the bottom.</summary>
    public static int KeyIndexAt(float y) => Ease.RoundToInt(y / -1.2f + 10.5f) + 7;

    /// <summary>Keyboard height at which a note at this piano-roll height lies on the judgement line.</summary>
    public static float HeightForNote(float localY) => 13.2f - localY;

    /// <summary>
    /// The drag area is the left quarter of the virtual screen, over its full height.
    /// </summary>
    protected override void OnFirstFrame()
    {
        keyFxSr ??= keyFx?.GetComponent<SpriteVisual>();
        kbMovingArea = new Rect(0f, 0f, Camera.VirtualWidth / 4f, Camera.VirtualHeight);
        previousPitch = currentPitch;
        smoothY = kbDefaultY;
        // Read only for its side effect: it creates the action set. The frame code asks piActions
        // directly and would see no presses while that is null.
        _ = Actions;
    }

    protected override void OnFrame()
    {
        float dt = GameClock.DeltaTime;
        // Read before the gates, so Start still answers while the note controls are disabled.
        if (piActions?.Pressed(StartAction) == true)
        {
            Log.Info("Start btn pressed");
            PerfSeams.pressStart?.Invoke();
        }
        // Outside the gates too, so the keyboard can slide while input is off.
        Slide();
        if (controlEnabled && allowInput && kbPlayable)
        {
            // The order matters: the drag sets the height, PlaceKeyboard turns it into the current
            // key, and only then do the buttons play. With Buttons first, a note would sound on
            // the key of the previous frame.
            Drag();
            PlaceKeyboard(dt);
            ReleaseBuffer(dt);
            Buttons(dt);
        }
        // Skip and the editor mouse do not need kbPlayable, so they also work when no notes can be
        // played.
        if (controlEnabled && allowInput)
        {
            if (VirtualButtons.GetButtonDown(SkipButton))
            {
                ToggleSkipBtn();
            }
            if (PerfSeams.GameStatus == PerfSeams.StatusEditorEditing)
            {
                EditorMouse();
            }
        }
    }

    // ---- slide ----

    public void KbStartMovingIn()
    {
        // Samples load before the keyboard arrives, so the first note need not wait for them.
        EnsureSamples();
        // Both heights are set together; if smoothY kept its old value, the next PlaceKeyboard
        // would jump back to it.
        smoothY = kbPosY = kbDefaultY;
        Transform.Position = new Vector3(kbOffsetX, kbPosY, 0f);
        kbMovingIn = true;
        kbMoveStartTime = GameClock.Time;
    }

    public void KbStartMovingOut()
    {
        // Cleared at once, while the slide in sets it only on arrival.
        kbOnScreen = false;
        kbMovingOut = true;
        kbMoveStartTime = GameClock.Time;
    }

    private void Slide()
    {
        // Progress of the running slide, reaching 1 after kbMoveDuration. Both directions share
        // the one start time.
        float t = (GameClock.Time - kbMoveStartTime) / kbMoveDuration;
        if (kbMovingIn)
        {
            SpritesX(Ease.SmoothStep(kbHideX, kbOffsetX, t));
            if (t >= 1f)
            {
                kbMovingIn = false;
                kbOnScreen = true;
            }
        }
        if (kbMovingOut)
        {
            SpritesX(Ease.SmoothStep(kbOffsetX, kbHideX, t));
            if (t >= 1f)
            {
                kbMovingOut = false;
            }
        }
    }

    /// <summary>
    /// Only the sprites slide sideways; the keyboard object itself keeps its place, and the sprites
    /// keep their own Y and Z.
    /// </summary>
    private void SpritesX(float x)
    {
        if (kbSprites.Exists())
        {
            var p = kbSprites!.Transform.Position;
            kbSprites.Transform.Position = new Vector3(x, p.Y, p.Z);
        }
    }

    // ---- drag and height ----

    private void Drag()
    {
        touched = false;
        foreach (var touch in Input.Touches)
        {
            // The unsigned cast turns a negative id into a huge number, so one comparison rejects
            // both ends of the range.
            if ((uint)touch.Id >= (uint)fingerStartArea.Length)
            {
                continue;
            }
            tPos = touch.Position;
            bool began = touch.Phase == TouchPhase.Began;
            if (began && kbMovingArea.Contains(tPos))
            {
                fingerStartArea[touch.Id] = 1;
            }
            if (fingerStartArea[touch.Id] == 1)
            {
                touched = true;
                if (began)
                {
                    // A new finger starts from its own position, so its first step is 0 instead of
                    // the distance from the previous finger's last point.
                    tPosPrev = tPos;
                }
                // 50 pixels of drag give a step of 1. At sensitivity 3 that moves the keyboard 1 ×
                // 3 × 0.3 = 0.9 units, three quarters of a key.
                float d = (tPos.Y - tPosPrev.Y) * 0.02f * coefInvertY;
                currDeltaY = d;
                smoothY += d * kbSensitivity * 0.3f;
                // Taken before the new step is pushed, so the mean trails the finger by one frame.
                avgDeltaY = GetAvgValue(recentDeltaY);
                tPosPrev = tPos;
                PushStep(d);
            }
            // Cleared after the movement is applied, so the last step of a lifted finger still
            // counts.
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
            {
                fingerStartArea[touch.Id] = 0;
            }
        }
        if (!touched)
        {
            // Inertia: the mean step keeps moving the keyboard while zeros push the old steps out.
            // After a steady step d with five entries, the frames add d, d, 0.8d, 0.6d, 0.4d, 0.2d
            // and then nothing.
            smoothY += avgDeltaY * kbSensitivity * 0.3f;
            avgDeltaY = GetAvgValue(recentDeltaY);
            PushStep(0f);
        }
    }

    private void PushStep(float d)
    {
        // Shifts from the end so that no step is overwritten before it is copied.
        for (int i = recentDeltaY.Length - 1; i > 0; i--)
        {
            recentDeltaY[i] = recentDeltaY[i - 1];
        }
        if (recentDeltaY.Length > 0)
        {
            recentDeltaY[0] = d;
        }
    }

    private void PlaceKeyboard(float dt)
    {
        float a = avgDeltaY;
        float r = saBasicRange;
        // The snap band around height 0 leans against the movement. With a mean step of -0.1 and
        // an outer factor of 2 the upper border goes from 0.6 to 0.8; with +0.1 the lower one goes
        // from -0.6 to -0.8. The inner factor shifts the other border in the same direction.
        if (a < 0f)
        {
            saUpperBorder = r - a * saOuterOffsetCoef;
            saLowerBorder = -r - a * saInnerOffsetCoef;
        }
        else
        {
            saUpperBorder = r - a * saInnerOffsetCoef;
            saLowerBorder = -r - a * saOuterOffsetCoef;
        }
        // Drag beyond the limit is discarded here; otherwise the player would have to drag all of
        // it back before the keyboard moved again.
        smoothY = Math.Clamp(smoothY, minY, maxY);

        var n = FirstSnapNote();
        // Auto pitch pulls to the first note at whatever distance. Snap assist needs the note
        // inside the band and stays out of self-playing passages. snapTempDisabled stops both.
        bool pull = n is not null && !snapTempDisabled && (autoPitch
            || (snapAssist && !PerfSeams.AutoPlaying && n.Transform.Position.Y > saLowerBorder && n.Transform.Position.Y < saUpperBorder));
        if (pull)
        {
            targetY = HeightForNote(n!.Transform.LocalPosition.Y);
            kbPosY = Ease.SmoothDamp(kbPosY, targetY, ref kbVelocity, kbSlideTime, dt);
            // The wished height follows the pull, so the keyboard goes on from where the note left
            // it instead of jumping back to the dragged height.
            smoothY = kbPosY;
        }
        else
        {
            kbPosY = smoothY;
        }
        // Clamped again because a note's target may lie outside the limits.
        kbPosY = Math.Clamp(kbPosY, minY, maxY);
        Transform.Position = new Vector3(kbOffsetX, kbPosY, 0f);
        UpdateCurrentKey();
    }

    /// <summary>
    /// The candidate is the front of the list, which SortSnapNoteList orders from left to right.
    /// Null when the list is empty.
    /// </summary>
    private NoteControl? FirstSnapNote()
    {
        // Notes leave the list when they are played or missed; one destroyed meanwhile is no candidate.
        snapNoteList.RemoveAll(x => !x.Exists());
        return snapNoteList.Count > 0 ? snapNoteList[0] : null;
    }

    /// <summary>
    /// Uses the object's real position, so it must follow each move for notes to sound on the key
    /// shown. The highlight moves to that key if it exists.
    /// </summary>
    private void UpdateCurrentKey()
    {
        currentPitch = Math.Clamp(KeyIndexAt(Transform.Position.Y), 0, KeyCount - 1);
        if (keyFx.Exists() && ikControl.Length > currentPitch && ikControl[currentPitch].Exists())
        {
            keyFx!.Transform.LocalPosition = ikControl[currentPitch]!.Transform.LocalPosition;
        }
    }

    /// <summary>The mean of the recent steps: the sum × 0.2 for the usual five, else sum ÷ count.</summary>
    public static float GetAvgValue(float[] arr)
    {
        if (arr is null || arr.Length == 0)
        {
            return 0f;
        }
        float sum = 0f;
        foreach (float v in arr)
        {
            sum += v;
        }
        return arr.Length == 5 ? sum * 0.2f : sum / arr.Length;
    }

    public void SortSnapNoteList()
    {
        if (snapNoteList.Count >= 2)
        {
            snapNoteList.Sort((a, b) => a.Transform.Position.X.CompareTo(b.Transform.Position.X));
        }
    }

    /// <summary>Notes call this when played or missed; the snap has no cool-down.</summary>
    public void CheckAndStartSnapCoolDown()
    {
    }

    // ---- auto passage release ----

    private void ReleaseBuffer(float dt)
    {
        // Started by StartReleaseGrace; it ends in EndReleaseBuffer or in the timeout below.
        if (!isReleaseBuffering)
        {
            return;
        }
        btnReleaseTimer += dt;
        if (btnReleaseTimer > autoNoteReleaseBuffer)
        {
            PerfSeams.turnOffAutoPlay?.Invoke();
            if (currAutoNoteHead.Exists())
            {
                // The head note is needed to switch off its members, so it is forgotten only
                // afterwards.
                currAutoNoteHead!.TurnOffAutoNoteMembers();
            }
            currAutoNoteHead = null;
            isReleaseBuffering = false;
            btnReleaseTimer = 0f;
        }
    }

    /// <summary>The passage's last note has sounded: the grace time ends.</summary>
    public void EndReleaseBuffer()
    {
        isReleaseBuffering = false;
        btnReleaseTimer = 0f;
    }

    // ---- buttons ----

    private readonly record struct ButtonEdge(bool ActionPressed, bool VirtualPressed, bool Released)
    {
        public bool Pressed => ActionPressed || VirtualPressed;
    }

    /// <summary>
    /// Press sources stay apart because the simultaneous chord test in Buttons wants both presses
    /// from the same source. Releases from either source are merged.
    /// </summary>
    private ButtonEdge Edge(string name) => new(
        piActions?.Pressed(name) == true,
        VirtualButtons.GetButtonDown(name),
        piActions?.Released(name) == true || VirtualButtons.GetButtonUp(name));

    private void Buttons(float dt)
    {
        var regular = Edge(RegularAction);
        var sharp = Edge(SharpAction);
        var chord = Edge(ChordAction);
        // Copied before the regular branch, which may set sharpBtnHeld through SecondOfPair.
        // Without the copy, a sharp press of this very frame would be treated as already held
        // below.
        bool sharpWasHeld = sharpBtnHeld;

        if (regularBtnHeld)
        {
            regularBtnTimer += dt;
            if (sharp.Pressed)
            {
                SecondOfPair(regularBtnTimer, SharpBtnDown, second: Pair.Sharp);
            }
            Glissando();
        }
        else
        {
            // While the button is up the previous key follows along, so a glissando starts from
            // the key where the button went down.
            previousPitch = currentPitch;
        }
        if (chordBtnHeld)
        {
            chordBtnTimer += dt;
        }
        if (sharpWasHeld)
        {
            sharpBtnTimer += dt;
            if (regular.Pressed)
            {
                SecondOfPair(sharpBtnTimer, RegularBtnDown, second: Pair.Regular);
            }
        }
        // A lone press only; with sharp held or pressed in the same frame, the pair branches
        // decide. Standing before the release test, a press and release in one frame still plays
        // and then ends.
        if (regular.Pressed && !sharp.Pressed && !sharpBtnHeld)
        {
            RegularBtnDown();
        }
        if (regular.Released)
        {
            RegularBtnUp();
        }
        if (sharp.Pressed && !regular.Pressed && !regularBtnHeld)
        {
            SharpBtnDown();
        }
        if (sharp.Released)
        {
            SharpBtnUp();
        }
        // Both buttons in one frame: neither lone branch ran, so there is no first voice to fade
        // and both are marked as held for the pair.
        if ((regular.ActionPressed && sharp.ActionPressed) || (regular.VirtualPressed && sharp.VirtualPressed))
        {
            ChordBtnDown();
            MarkPairHeld(Pair.Regular);
            MarkPairHeld(Pair.Sharp);
        }
        if (chord.Pressed)
        {
            ChordBtnDown();
        }
        if (chord.Released)
        {
            ChordBtnUp();
        }
        Arpeggios();
    }

    private enum Pair { Regular, Sharp }

    /// <summary>
    /// The second single button while the first is held: inside the window the first voice gives way to a chord and
    /// the second button counts as held from now, so the pair's release ends the chord instead of reading as staccato.
    /// </summary>
    private void SecondOfPair(float firstHeldFor, Action single, Pair second)
    {
        // With the window at 0.05, a second press after 0.03 seconds makes a chord, while one
        // after 0.06 plays as its own note beside the first.
        if (firstHeldFor < twoBtnTimeWindow)
        {
            CurrentKey()?.FadeOutCurrAS();
            ChordBtnDown();
            MarkPairHeld(second);
        }
        else
        {
            single();
        }
    }

    private void MarkPairHeld(Pair which)
    {
        chordFromPair = true;
        if (which == Pair.Regular)
        {
            regularBtnHeld = true;
            regularBtnTimer = 0f;
        }
        else
        {
            sharpBtnHeld = true;
            sharpBtnTimer = 0f;
        }
    }

    private void Glissando()
    {
        if (!glissandoEnabled || currentPitch == previousPitch)
        {
            return;
        }
        if (!PerfSeams.AutoPlaying && !autoPitch)
        {
            PlayNoteRegular();
        }
        // Moves on even when the note is suppressed by auto play or auto pitch, so each key is
        // considered once rather than again in the next frame.
        previousPitch = currentPitch;
    }

    /// <summary>
    /// A direction already running takes no new trigger, while the other still can. Wheel up and
    /// wheel down act like the two buttons.
    /// </summary>
    private void Arpeggios()
    {
        float wheel = LegacyInput.GetAxis(LegacyInput.ScrollWheelAxis);
        if (!arpeggiatingUp)
        {
            if (LegacyInput.GetButtonDown(ArpUpButton))
            {
                ChordArpUpTriggered();
            }
            if (wheel > 0f)
            {
                ChordArpUpTriggered();
            }
        }
        if (!arpeggiatingDown)
        {
            if (LegacyInput.GetButtonDown(ArpDownButton))
            {
                ChordArpDownTriggered();
            }
            if (wheel < 0f)
            {
                ChordArpDownTriggered();
            }
        }
    }

    public void ChordArpUpTriggered() => PlayNoteChordUp();

    public void ChordArpDownTriggered() => PlayNoteChordDown();

    public void RegularBtnDown()
    {
        PlayNoteRegular();
        regularBtnHeld = true;
        Highlight(keyPressedColor32_Regular);
        RecordInEditor(1);
    }

    public void SharpBtnDown()
    {
        PlayNoteSharp();
        sharpBtnHeld = true;
        Highlight(keyPressedColor32_Sharp);
        RecordInEditor(11);
    }

    public void ChordBtnDown()
    {
        PlayNoteChord();
        chordBtnHeld = true;
        Highlight(keyPressedColor32_Chord);
        RecordInEditor(21);
    }

    /// <summary>
    /// Adds a note only while the editor is playing. The button methods pass 1, 11 and 21, the same
    /// type ranges that FadeChordVoices tells apart.
    /// </summary>
    private void RecordInEditor(int type)
    {
        if (PerfSeams.GameStatus == PerfSeams.StatusEditorPlaying)
        {
            if (EditorManager.eManager is { } em)
            {
                em.GenerateNoteInEditor(type, EditorManager.recordPos);
            }
            else
            {
                Log.Warning("No editor to record a note into");
            }
        }
    }

    public void RegularBtnUp()
    {
        // A pair member leaves here, so it gets no single-note staccato and starts no release
        // grace.
        if (PairMemberUp(ref regularBtnHeld, ref regularBtnTimer))
        {
            return;
        }
        // Tested before the timer is reset. An idle button's timer is 0 and would pass, which is
        // why ClearNoteSequences calls this only for a held button.
        if (staccatoEnabled && regularBtnTimer < timeForLegato)
        {
            CurrentKey()?.FadeOutCurrAS();
            NoteChecker.nChecker?.CheckNoteRegularStac();
        }
        regularBtnHeld = false;
        regularBtnTimer = 0f;
        StartReleaseGrace();
        Highlight(keyHighlightedColor32);
    }

    public void SharpBtnUp()
    {
        if (PairMemberUp(ref sharpBtnHeld, ref sharpBtnTimer))
        {
            return;
        }
        if (staccatoEnabled && sharpBtnTimer < timeForLegato)
        {
            CurrentKey()?.FadeOutCurrAS();
            NoteChecker.nChecker?.CheckNoteSharpStac();
        }
        sharpBtnHeld = false;
        sharpBtnTimer = 0f;
        StartReleaseGrace();
        Highlight(keyHighlightedColor32);
    }

    /// <summary>A button of a two-button chord goes up: no single-note staccato; the last of the pair ends the chord.</summary>
    private bool PairMemberUp(ref bool held, ref float timer)
    {
        if (!chordFromPair)
        {
            return false;
        }
        held = false;
        timer = 0f;
        // The first release only clears its own button. The second finds both up and ends the
        // chord, whose staccato is judged by chordBtnTimer.
        if (!regularBtnHeld && !sharpBtnHeld)
        {
            chordFromPair = false;
            ChordBtnUp();
        }
        return true;
    }

    private void StartReleaseGrace()
    {
        // A further release while the grace runs does not restart its timer.
        if (PerfSeams.AutoPlaying)
        {
            isReleaseBuffering = true;
        }
    }

    public void ChordBtnUp()
    {
        if (staccatoEnabled && chordBtnTimer < timeForLegato)
        {
            FadeChordVoices();
            NoteChecker.nChecker?.CheckNoteChordStac();
        }
        chordBtnHeld = false;
        chordBtnTimer = 0f;
        Highlight(keyHighlightedColor32);
    }

    private void FadeChordVoices()
    {
        int k = currentPitch;
        // For these types the voices are the current key and the one seven below, such as 14 and
        // 7.
        if (currentType is >= 1 and <= 9 or >= 11 and <= 19)
        {
            FadeKey(k);
            FadeKey(k - 7);
        }
        else if (currentType is >= 21 and <= 39)
        {
            FadeKey(k);
            foreach (int c in new[] { currAltoInterval, currTenorInterval, currBassInterval })
            {
                if (c > 0)
                {
                    // An interval above 9 counts as itself less 10: from key 20, an interval of 2
                    // fades key 18 and one of 14 fades key 16.
                    FadeKey(c <= 9 ? k - c : k - c + 10);
                }
            }
        }
    }

    private void FadeKey(int k)
    {
        // A low key can lead below the array: key 7 with an interval of 9 gives -2, which is
        // passed over.
        if (k >= 0 && k < ikControl.Length && ikControl[k].Exists())
        {
            ikControl[k]!.FadeOutCurrAS();
        }
    }

    private KeyControl? CurrentKey() =>
        currentPitch >= 0 && currentPitch < ikControl.Length && ikControl[currentPitch].Exists() ? ikControl[currentPitch] : null;

    private void Highlight(Color c)
    {
        if (keyFxSr.Exists())
        {
            keyFxSr!.Color = c;
        }
    }

    // ---- editor mouse ----

    private void EditorMouse()
    {
        // A press that starts over the interface is ignored, and so is its release, because the
        // flag below is never set for it.
        if (Input.MouseButtonPressed(0) && !(PerfSeams.pointerOverUi?.Invoke() ?? false))
        {
            if (EditorManager.eManager is { } em)
            {
                em.ClickOnPianoRoll();
                em.holdingMouseLeftBtn = true;
            }
            editorHoldingMouseLeftBtn = true;
        }
        if (Input.MouseButtonReleased(0) && editorHoldingMouseLeftBtn)
        {
            editorHoldingMouseLeftBtn = false;
            if (EditorManager.eManager is { } em)
            {
                em.holdingMouseLeftBtn = false;
                em.ReleaseOnPianoRoll();
            }
        }
        float wheel = LegacyInput.GetAxis(LegacyInput.ScrollWheelAxis);
        if (wheel != 0f)
        {
            // Only kbPosY moves; smoothY keeps its value, so a later PlaceKeyboard without a pull
            // returns to that height.
            kbPosY = Math.Clamp(kbPosY + wheel * editorScrollMul, minY, maxY);
            Transform.Position = new Vector3(kbOffsetX, kbPosY, 0f);
        }
    }

    // ---- dialogue skip ----

    public void TurnOnSkip()
    {
        DialogueSkip.Enabled = true;
        SkipAlpha(skipBtnHighAlpha);
    }

    public void TurnOffSkip()
    {
        DialogueSkip.Enabled = false;
        SkipAlpha(skipBtnLowAlpha);
    }

    public void ToggleSkipBtn()
    {
        if (DialogueSkip.Enabled)
        {
            TurnOffSkip();
            // Stops the pending switch-off, so it cannot cut a later skip short. On at 0, off at 4
            // and on again at 6 would otherwise end at 10, after 4 seconds instead of 10.
            StopRoutine(_skipAutoOff);
            _skipAutoOff = null;
            return;
        }
        TurnOnSkip();
        _skipAutoOff = StartRoutine(SkipAutoOff());
    }

    private IEnumerator SkipAutoOff()
    {
        yield return Wait.Seconds(skipAutoOffTime);
        if (DialogueSkip.Enabled)
        {
            TurnOffSkip();
        }
    }

    private void SkipAlpha(float a)
    {
        if (skipBtnImg is not null)
        {
            skipBtnImg.Color = skipBtnImg.Color.WithAlpha(a);
        }
    }

    // ---- key grid lines ----

    public void GenerateKeyGridLines()
    {
        // At most one grid exists at a time; a repeated call, or a missing template, does nothing.
        if (currKeyGridLines.Exists() || !keyGridLines.Exists())
        {
            return;
        }
        currKeyGridLines = SceneObject.Spawn(keyGridLines!, SceneObject);
        currKeyGridLines.Transform.LocalPosition = keyGridLocalPos;
    }

    public void ClearKeyGridLines()
    {
        if (currKeyGridLines.Exists())
        {
            SceneObject.Destroy(currKeyGridLines!);
        }
        // Forgotten even if it was already destroyed elsewhere, so no dead reference remains.
        currKeyGridLines = null;
    }

    // ---- options ----

    public void SetKbSensitivity(float value)
    {
        kbSensitivity = value;
        sliderKbSensit?.SetValue(value);
        // Formatted in the player's culture, so the decimal sign may be a comma.
        textKbSensitValue?.SetText(value.ToString(CultureInfo.CurrentCulture));
    }

    public void SetInvertY(bool on)
    {
        invertY = on;
        coefInvertY = on ? -1 : 1;
        toggleInvertY?.SetIsOn(on);
    }

    public void SetGlissando(bool on)
    {
        glissandoEnabled = on;
        toggleGlissando?.SetIsOn(on);
    }

    public void SetSnapAssist(bool on)
    {
        snapAssist = on;
        toggleSnapAssist?.SetIsOn(on);
    }

    public void SetSmoothMove(bool on) => smoothMove = on;

    /// <summary>Shows the loaded options on their controls (the shell calls it after loading the save).</summary>
    public void SyncOptionUi()
    {
        // Each setter is given the value it already holds; the fields stay the same and only the
        // controls are refreshed.
        SetKbSensitivity(kbSensitivity);
        SetInvertY(invertY);
        SetGlissando(glissandoEnabled);
        SetSnapAssist(snapAssist);
        if (DataManager.dManager is { } dm)
        {
            dm.SetCameraZoomFx(dm.isCameraFxOn);
            dm.SetDelayAdj(dm.delayAdj);
        }
    }

    /// <summary>The options the save keeps.</summary>
    public KeyboardOptions Options
    {
        get => new(kbSensitivity, smoothMove, invertY, coefInvertY, glissandoEnabled, snapAssist);
        // Writes the fields only, so SyncOptionUi has to follow for the controls to show the
        // loaded values.
        set
        {
            kbSensitivity = value.KbSensitivity;
            smoothMove = value.SmoothMove;
            invertY = value.InvertY;
            // The save keeps the factor too; the flag decides it, so a mismatched file cannot invert one way only.
            coefInvertY = value.InvertY ? -1 : 1;
            glissandoEnabled = value.GlissandoEnabled;
            snapAssist = value.SnapAssist;
        }
    }
}
