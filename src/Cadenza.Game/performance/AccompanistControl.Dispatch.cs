/*
 * Turns roll markers that enter the accompanist's zone into effects on the performance:
 * OnZoneEnter passes the marker to Dispatch, which chooses the action by type code. Two flows
 * depend on each other. Type 31 events mostly just edit the beat-effect lists, and the metronome
 * events of type 6 then step those effects. The metronome feeds itself, since handling one note
 * places the next on the roll, and that one comes back through the zone as another type 6 event.
 * Calls through PerfSeams are skipped when no handler is set.
 */
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>What the accompaniment-roll events do when they reach the accompanist: the event table and the metronome chain.</summary>
public partial class AccompanistControl
{
    public const string AccompGroup = "Accomp";

    /// <summary>Fade of the accompaniment at the end mark, seconds.</summary>
    public static float fadeOutDur = 1f;

    /// <summary>Clips that event 3 starts by index (pieces without one full clip).</summary>
    public AudioClip?[] accompaniment = Array.Empty<AudioClip?>();

    // The metronome chain.
    public int timeSigBeats;
    public int timeSigNote;
    /// <summary>
    /// Spacing between metronome notes in beats: 1 for quarter notes, 0.5 for eighths. It keeps its
    /// last value when a signature has an unknown note value.
    /// </summary>
    public float timeSigNoteMul;
    public int beatCountInBar;
    /// <summary>
    /// X of the signature's event in the roll's local space, so it stays valid while the roll
    /// moves.
    /// </summary>
    public float timeSigChangePoint;
    /// <summary>
    /// Notes placed since the signature began. Unlike beatCountInBar it does not wrap at a bar
    /// line, because the next note's position is worked out from it.
    /// </summary>
    public int beatCountInTimeSig;
    public SceneObject? nextMnNote;
    public bool isMakingMnNote;

    // Beat effects that are on, and those that play their ending on the next metronome event.
    public List<int> activeVfx_31 = new();
    public List<int> endingVfx_31 = new();

    public SceneObject? currChar;
    /// <summary>
    /// Non-null once a portrait has supplied its pattern, which stops later characters from showing
    /// theirs until ClearPortrait resets it.
    /// </summary>
    public SpriteVisual? currPattern;
    public SceneObject? dialogBox;

    // Metronome-note strength by bar index for the beat counts with a pattern.
    private static readonly Dictionary<int, int[]> Strengths = new()
    {
        [2] = new[] { 0, -2 },
        [3] = new[] { 0, -2, -2 },
        [4] = new[] { 0, -2, -1, -2 },
        [6] = new[] { 0, -2, -2, -1, -2, -2 },
    };

    /// <summary>
    /// With no note checker the performance counts as a normal one, not a rehearsal.
    /// </summary>
    private static bool Rehearsal => NoteChecker.nChecker?.isRehearsal ?? false;

    protected override void OnFirstFrame()
    {
        acpmClipPlayer ??= GetComponent<AudioSource>();
        // A mixer group already set on the source is kept.
        if (acpmClipPlayer.Exists() && acpmClipPlayer!.OutputGroup is null)
        {
            acpmClipPlayer.OutputGroup = AudioMixer.Find(AccompGroup);
        }
        dialogBox ??= PerfSeams.DialogBox?.Invoke();
    }

    protected override void OnZoneEnter(SceneObject other)
    {
        // Both the tag and the component are required. The roll adds a missing AUInfoContainer to
        // a marker but does not set the tag, so the template has to carry it.
        if (other.CompareTag("AU") && other.GetComponent<AUInfoContainer>() is { } e)
        {
            Dispatch(e);
        }
    }

    /// <summary>Runs one event by its type code.</summary>
    public void Dispatch(AUInfoContainer e)
    {
        switch (e.auTypeCode)
        {
            case 0:
                EndOfPiece();
                break;
            case 1:
                OnTempoEvent(e);
                break;
            // Accepted without effect, so that it does not fall through to the warning below.
            case 2:
                break;
            case 3:
                StartAccompaniment(e.storedInt);
                break;
            case 4:
                PerfSeams.SwitchCamera?.Invoke(e.storedInt);
                break;
            case 5:
                if (KeyboardControl.kbControl is { } kb)
                {
                    kb.currInst = (KeyboardControl.Instrument)e.storedInt;
                }
                break;
            case 6:
                // The local X is passed because the roll keeps moving; a world X would be out of
                // date when later notes are placed from it.
                MetronomeHandler(e.storedInt, e.Transform.LocalPosition.X);
                break;
            case 11:
                SwitchChar(e.storedInt);
                break;
            case 12:
                CharacterAction(e.storedInt);
                break;
            case 13:
                PerfSeams.RunDialogueBlock?.Invoke(e.storedString);
                break;
            case 21:
                if (KeyboardControl.kbControl is { } boss)
                {
                    boss.GenerateNextSection();
                    boss.SectionIndexMoveOn();
                }
                else
                {
                    Log.Warning("No keyboard to schedule the next section");
                }
                break;
            case 22:
                // For a laid-out section these are the section index and the index of the chord
                // progression drawn for it, -1 when there was none.
                ExecuteSectionAur(e.storedInt, e.storedInt_2);
                break;
            case 23:
                NoteChecker.RunBossBlock(StoryManager.sManager?.bossIgdFc, "Tutorial");
                break;
            case 31:
                BeatEffect(e.storedInt);
                break;
            default:
                Log.Warning("Invalid AU type code");
                break;
        }
    }

    /// <summary>The end mark has been reached: a performance shows one report, however many marks its roll holds.</summary>
    public bool endReached;

    private void EndOfPiece()
    {
        if (endReached)
        {
            Log.Warning("A second end mark is ignored");
            return;
        }
        endReached = true;
        if (acpmClipPlayer.Exists())
        {
            StartRoutine(EditorManager.FadeVolumeSmooth(acpmClipPlayer!, 1f, 0f, fadeOutDur));
        }
        PerfSeams.SwitchCamera?.Invoke(0);
        PerfSeams.ClearAllBeatEffects?.Invoke();
        // Emptied along with the effects, so a metronome note that still arrives has nothing left
        // to step.
        activeVfx_31.Clear();
        endingVfx_31.Clear();
        ClearPortrait();
        var nc = NoteChecker.nChecker;
        nc?.ShowReport();
        nc?.HideHintPanel();
    }

    private void StartAccompaniment(int index)
    {
        if (!acpmClipPlayer.Exists())
        {
            return;
        }
        // With a single synced clip the index is ignored and the source's own clip plays.
        // Otherwise the index picks a one-shot, and an index out of range or an empty slot plays
        // nothing.
        if (isSingleSync)
        {
            acpmClipPlayer!.Play();
        }
        else if (index >= 0 && index < accompaniment.Length && accompaniment[index] is { } clip)
        {
            acpmClipPlayer!.PlayOneShot(clip, 1f);
        }
    }

    private void BeatEffect(int v)
    {
        // The sign is the command: 5 turns effect 5 on, -5 takes it off and queues its ending for
        // the next metronome event that steps effects, and 0 ends everything at once. An ending is
        // queued even if the effect was not on.
        if (v > 0)
        {
            AddOnce(activeVfx_31, v);
        }
        else if (v < 0)
        {
            activeVfx_31.Remove(-v);
            AddOnce(endingVfx_31, -v);
        }
        else
        {
            PerfSeams.EndAllBeatEffectsNow?.Invoke();
            activeVfx_31.Clear();
            endingVfx_31.Clear();
        }
    }

    private static void AddOnce(List<int> list, int v)
    {
        // A duplicate would be stepped twice per metronome event, and one Remove would leave the
        // other copy running.
        if (!list.Contains(v))
        {
            list.Add(v);
        }
    }

    private void CharacterAction(int code)
    {
        var portrait = currChar.Exists() ? currChar!.GetComponent<PortraitControl>() : null;
        switch (code)
        {
            case 1:
                portrait?.StartFadingIn();
                break;
            case 2:
                // Without a portrait the dialogue block is not run either.
                if (portrait is not null)
                {
                    portrait.StartFadingOut();
                    PerfSeams.RunDialogueBlock?.Invoke("done");
                }
                break;
            case 3 or 4:
                if (dialogBox.Exists())
                {
                    dialogBox!.SetActive(code == 3);
                }
                break;
            case >= 11 and <= 15:
                break;
            default:
                Log.Warning("Invalid action code");
                break;
        }
    }

    /// <summary>Shows the portrait of a character (0 none); the first character's background pattern stays for the performance.</summary>
    public void SwitchChar(int newCharCode)
    {
        bool rehearsal = Rehearsal;
        // The outgoing portrait must be told to leave before currChar is overwritten, since the
        // reference to it is lost there.
        if (currChar.Exists())
        {
            Leave(currChar!.GetComponent<PortraitControl>(), rehearsal);
        }
        currChar = newCharCode != 0 ? PerfSeams.CharPortrait?.Invoke(newCharCode) : null;
        var portrait = currChar.Exists() ? currChar!.GetComponent<PortraitControl>() : null;
        if (portrait is not null)
        {
            if (rehearsal)
            {
                portrait.onScreen = true;
            }
            else
            {
                portrait.StartEntering();
            }
            if (currPattern is null)
            {
                currPattern = portrait.pattern;
                portrait.ShowCharPattern();
            }
        }
        // Records the first non-zero character code; later switches leave it alone.
        if (NoteChecker.nChecker is { currCharCode: 0 } nc)
        {
            nc.currCharCode = newCharCode;
        }
    }

    /// <summary>Takes the portrait away and ends the in-game dialogue.</summary>
    public void ClearPortrait()
    {
        if (currChar.Exists())
        {
            var portrait = currChar!.GetComponent<PortraitControl>();
            Leave(portrait, Rehearsal);
            portrait?.HideCharPattern();
        }
        currChar = null;
        currPattern = null;
        // Runs even when no portrait was showing.
        PerfSeams.RunDialogueBlock?.Invoke("done");
    }

    private static void Leave(PortraitControl? portrait, bool rehearsal)
    {
        if (portrait is null)
        {
            return;
        }
        if (rehearsal)
        {
            portrait.onScreen = false;
        }
        else
        {
            portrait.StartLeaving();
        }
    }

    /// <summary>Advances every beat effect that is on, then plays the endings once.</summary>
    public void TriggerBossVfxProgressByMn(int storedInt, int newBeatCountInBar)
    {
        // Iterates over a copy, because a list changed during its own foreach would throw.
        foreach (int v in activeVfx_31.ToArray())
        {
            PerfSeams.BeatEffectStep?.Invoke(v, storedInt, newBeatCountInBar, false);
        }
        foreach (int v in endingVfx_31.ToArray())
        {
            PerfSeams.BeatEffectStep?.Invoke(v, storedInt, newBeatCountInBar, true);
        }
        endingVfx_31.Clear();
    }

    /// <summary>
    /// A time signature starts a chain at its place; each arriving metronome note clicks (rehearsal), advances the
    /// beat effects and places the next one, so the chain keeps exactly one note ahead.
    /// </summary>
    private void MetronomeHandler(int c, float p)
    {
        // Stops the chain but leaves the note already placed. In a 16-beat section in 4/4 this
        // mark sits at beat 14.9, so the note at beat 15 still arrives, is handled, and places no
        // successor.
        if (c == 999)
        {
            isMakingMnNote = false;
            return;
        }
        // A positive code is a signature; the same event then carries on below as the first beat
        // of its first bar.
        if (c > 0)
        {
            StartTimeSignature(c, p);
        }
        var kb = KeyboardControl.kbControl;
        if (Rehearsal && kb is { currMnType: >= 0 })
        {
            PlayClick(kb, c);
        }
        var nc = NoteChecker.nChecker;
        // Improvisation steps the effects regardless of isVfxOn, and a missing note checker counts
        // as effects on.
        if ((nc is { isInfImp: true } || nc is null or { isVfxOn: true }) && (activeVfx_31.Count > 0 || endingVfx_31.Count > 0))
        {
            TriggerBossVfxProgressByMn(c, beatCountInBar);
        }
        // Usually this is the note that has just arrived. When a new signature comes first, it is
        // the old chain's pending note, which would otherwise run on as a second chain.
        if (nextMnNote.Exists())
        {
            SceneObject.Destroy(nextMnNote);
        }
        nextMnNote = null;
        if (!isMakingMnNote)
        {
            return;
        }
        int n = beatCountInBar + 1;
        int code;
        // With 4 beats the index runs 1, 2, 3 and then wraps to 0, giving the codes -2, -1, -2, 0.
        if (n >= timeSigBeats)
        {
            beatCountInBar = 0;
            code = 0;
        }
        else
        {
            beatCountInBar = n;
            code = Strength(timeSigBeats, n);
        }
        beatCountInTimeSig++;
        var roll = kb?.currAurControl is { } r && r.IsAlive ? r : SceneObject.GetComponentInTree<AURollControl>();
        if (roll is null)
        {
            return;
        }
        // Measured from the signature, not from the previous note, so rounding and late triggers
        // do not add up. With a spacing of 0.5 and lpb 2, the third note lies 3 units after the
        // signature.
        float x = timeSigChangePoint + roll.Transform.Position.X + timeSigNoteMul * lpb * beatCountInTimeSig;
        nextMnNote = roll.AddMetronomeNote(x, code);
    }

    private void StartTimeSignature(int c, float p)
    {
        // The last digit is the note value and the rest the beats: 44 gives 4 and 4, 68 gives 6
        // and 8, 128 gives 12 and 8.
        timeSigBeats = c / 10;
        timeSigNote = c % 10;
        switch (timeSigNote)
        {
            case 8:
                timeSigNoteMul = 0.5f;
                break;
            case 4:
                timeSigNoteMul = 1f;
                break;
            default:
                Log.Warning("Invalid Time Sig Note Value");
                if (!(timeSigNoteMul > 0f))
                {
                    // No earlier spacing to keep: zero would stack every note on this event, a burst then silence.
                    timeSigNoteMul = 1f;
                    Log.Warning("Metronome spacing set to one beat");
                }
                break;
        }
        beatCountInBar = 0;
        timeSigChangePoint = p;
        beatCountInTimeSig = 0;
        // A zero length would put all the notes at the signature's own place; the negated test
        // also catches NaN.
        if (!(lpb > 0f))
        {
            Log.Warning("Metronome needs a beat length; no notes made");
            isMakingMnNote = false;
            return;
        }
        isMakingMnNote = true;
    }

    /// <summary>Strength code of a metronome note by beats per bar and bar index (index ≥ 1).</summary>
    public static int Strength(int beats, int index)
    {
        // Each pattern is as long as its beat count, so index must be below beats; the caller
        // wraps the bar first.
        if (Strengths.TryGetValue(beats, out var pattern))
        {
            return pattern[index];
        }
        // Other counts, such as 5, get a strong note on each beat and a warning each time this is
        // reached.
        Log.Warning("Undefined Time Sig Beat Number");
        return 0;
    }

    private void PlayClick(KeyboardControl kb, int c)
    {
        int i = kb.currMnType;
        // Signature codes such as 44 fall under the strong click. A missing semi-strong clip is
        // replaced by the weak one, still at the semi-strong volume.
        var (clip, volume) = c switch
        {
            >= 0 => (At(kb.mnStrongClip, i), kb.mnStrongVolume),
            -1 => (At(kb.mnSemiClip, i) ?? At(kb.mnWeakClip, i), kb.mnSemiVolume),
            -2 => (At(kb.mnWeakClip, i), kb.mnWeakVolume),
            _ => (null, 0f),
        };
        if (clip is not null && acpmClipPlayer.Exists())
        {
            acpmClipPlayer!.PlayOneShot(clip, volume);
        }
    }

    /// <summary>
    /// An index outside the array gives null, which PlayClick treats as silence.
    /// </summary>
    private static AudioClip? At(AudioClip?[] clips, int i) => i >= 0 && i < clips.Length ? clips[i] : null;
}
