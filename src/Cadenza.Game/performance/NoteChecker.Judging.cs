/*
 * Judges button events against the notes near the judgement line. Zone entry and exit keep
 * incomingNoteList, from which UpdateCurrNote picks the note that the next press is judged
 * against. A press check gets that note and its distance from TryCurrent, sorts by note type and
 * hands over to Graded, WrongKind or WrongNote, which change score, focus, counts and combo and
 * show the result. SetCheckRange must run before the first press: the world-unit windows start at
 * zero, and with them even a press of the right kind is graded bad.
 */
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Judging: the notes inside the judgement zone, the current note, the check windows and the outcome of every
/// button event.
/// </summary>
public partial class NoteChecker
{
    /// <summary>
    /// The tag carries a note's state. TryCurrent takes a note for judging only while it has
    /// TagNote, so changing the tag is what closes it to further presses.
    /// </summary>
    public const string TagNote = "Note";
    public const string TagPlayed = "Played Note";
    public const string TagMissed = "Missed Note";

    /// <summary>
    /// Sharp variants lie 10 above their natural ones, and chords start at 21. The checks also use
    /// these numbers as literals and ranges (1 to 19 single, 21 to 39 chord, 4, 5, 14 and 15 auto
    /// members), as does MissChecker, so a renumbering has to reach those too.
    /// </summary>
    public const int typeRegularLega = 1, typeRegularStac = 2, typeRegAutoStart = 3, typeRegAuto = 4, typeRegAutoEnd = 5;
    public const int typeSharpLega = 11, typeSharpStac = 12, typeShaAutoStart = 13, typeShaAuto = 14, typeShaAutoEnd = 15;
    public const int typeChordLega = 21, typeChordStac = 22, typeChordUp = 23, typeChordDown = 24;
    public const int typeChordShaLega = 31, typeChordShaStac = 32, typeChordShaUp = 33, typeChordShaDown = 34;

    public const string TextPerfect = "PERFECT!";
    public const string TextGood = "GOOD";
    public const string TextOk = "OK";
    public const string TextBad = "BAD";
    public const string TextMiss = "MISS";
    public const string TextWrongNote = "MISS\nWrong note!";

    // Zone and current note.
    public List<SceneObject> incomingNoteList = new();
    public SceneObject? currentNote;
    /// <summary>
    /// UpdateCurrNote does not clear this when the zone runs empty, so it still names the last
    /// current note; ShowNoteName reads it for the pop-up.
    /// </summary>
    public NoteControl? currNoteControl;
    /// <summary>
    /// Type code of currentNote, or 0 while there is none.
    /// </summary>
    public int currType;
    public SceneObject? keyboard;
    public KeyboardControl? m_keyboardControl;
    public SceneObject? missZone;
    public GameplayVfxControl? currVfxControl;

    // Windows in beats; difficulty takes nothing off them with these values.
    public static float perfectRangeBase = 0.0625f;
    public static float goodRangeBase = 0.125f;
    public static float okRangeBase = 0.25f;
    /// <summary>
    /// Equal to okRangeBase, so a press of the wrong kind gets the mild outcome over the same
    /// distance in which the right kind would earn an OK.
    /// </summary>
    public static float wrongBtnRangeBase = 0.25f;
    public static float rangeMulAtZero = 1f;
    public static float rangeMulDeduction;
    /// <summary>
    /// Limits for the zone's full width in world units; unlike the bases above, they are not scaled
    /// by the beat length.
    /// </summary>
    public static float colliderWidthMin = 2f;
    public static float colliderWidthMax = 4f;

    // The windows in world units.
    public float perfectRange;
    public float goodRange;
    public float okRange;
    public float wrongBtnRange;

    /// <summary>The judgement zone's box; the object's own when not set.</summary>
    public HitBox? judgementZone;

    /// <summary>Kinds of graded press, by how their points and combo are counted.</summary>
    private enum PressKind { SingleLegato, SingleStaccato, Chord, Arpeggio, ChordStaccato }

    /// <summary>
    /// The order matters: Graded passes the grade to BeatHit as a number, Bad 0 to Perfect 3, and
    /// WrongKind passes 0 and 1 directly for its bad and OK outcomes.
    /// </summary>
    private enum Grade { Bad, Ok, Good, Perfect }

    public GeneralManager? m_generalManager;

    private KeyboardControl? Kb => m_keyboardControl.Exists() ? m_keyboardControl : KeyboardControl.kbControl;

    private GeneralManager? Gm => m_generalManager.Exists() ? m_generalManager : GeneralManager.gManager;

    /// <summary>The shell's status as the judge and the notes read it; a judge without a shell judges as in a performance.</summary>
    internal static GeneralManager.GameStatus ShellStatus => GeneralManager.gManager?.currGS ?? GeneralManager.GameStatus.Playing;

    private static bool InEditor(GeneralManager.GameStatus s) =>
        s is GeneralManager.GameStatus.EditorEditing or GeneralManager.GameStatus.EditorPlaying;

    /// <summary>Every beat effect cleared (end of piece, restart, quit).</summary>
    public void ClearBeatEffects()
    {
        if (currVfxControl.Exists())
        {
            currVfxControl!.ClearAllVfx();
        }
    }

    /// <summary>
    /// The assignment sits in the fallback branch, so the object's own box is looked up on first
    /// use and then kept. While none is found the result is null and the lookup is repeated on the
    /// next read.
    /// </summary>
    private HitBox? Zone => judgementZone.Exists() ? judgementZone : judgementZone = GetComponent<HitBox>();

    private static bool IsAutoMember(int type) => type is 4 or 5 or 14 or 15;

    private static bool IsChordType(int type) => type is >= 21 and <= 39;

    private static bool IsSingleType(int type) => type is >= 1 and <= 19;

    // ---- zone ----

    protected override void OnZoneEnter(SceneObject other)
    {
        // Auto-passage members stay out of the list because the auto play sounds them and no
        // button is judged against them. The heads, types 3 and 13, do enter and are pressed like
        // legato notes.
        if (!other.CompareTag(TagNote) || other.GetComponent<NoteControl>() is not { } n || IsAutoMember(n.type))
        {
            return;
        }
        incomingNoteList.Add(other);
        UpdateCurrNote();
    }

    protected override void OnZoneExit(SceneObject other)
    {
        // A note may have been played or missed since it entered, so all three tags are accepted.
        // Remove returns false for an object that was never listed, such as an auto member, and
        // then the current note is not chosen again.
        if ((other.CompareTag(TagNote) || other.CompareTag(TagPlayed) || other.CompareTag(TagMissed))
            && incomingNoteList.Remove(other))
        {
            UpdateCurrNote();
        }
    }

    /// <summary>Chooses the note furthest left in the zone (the first to enter on a tie) and mirrors it on the keyboard.</summary>
    public void UpdateCurrNote()
    {
        var kb = Kb;
        SceneObject? best = null;
        float bestX = float.PositiveInfinity;
        for (int i = 0; i < incomingNoteList.Count; i++)
        {
            var o = incomingNoteList[i];
            if (!o.Exists())
            {
                continue;
            }
            float x = o.Transform.Position.X;
            // The strict comparison keeps the earlier list entry when two notes share an x, which
            // gives the first to enter priority.
            if (x < bestX)
            {
                bestX = x;
                best = o;
            }
        }
        var nc = best?.GetComponent<NoteControl>();
        if (best is null || nc is null)
        {
            // An empty zone, or a chosen object without a NoteControl, puts the keyboard on
            // neutral values, so a key pressed with no note near still has a loudness and a type
            // to use.
            currentNote = null;
            currType = 0;
            if (kb is not null)
            {
                kb.noteDM = 0.6f;
                kb.chordSopranoDM = 0.6f;
                // The lower chord voices get 0.8 of the soprano's value, 0.6 * 0.8 = 0.48, the
                // same ratio as for a real note below.
                kb.chordLowerDM = 0.48f;
                kb.currentType = 1;
                kb.currAltoInterval = kb.currTenorInterval = kb.currBassInterval = -1;
            }
            return;
        }
        currentNote = best;
        currNoteControl = nc;
        currType = nc.type;
        if (kb is null)
        {
            return;
        }
        kb.noteDM = kb.chordSopranoDM = nc.dynam;
        kb.chordLowerDM = nc.dynam * 0.8f;
        kb.currentType = currType;
        if (currType is typeRegAutoStart or typeShaAutoStart)
        {
            kb.currAutoNoteHead = best.GetComponent<NoteControl>();
        }
        // Only chords carry intervals to mirror; for a single note the keyboard keeps the values
        // it had.
        if (currType >= 21)
        {
            kb.currAltoInterval = nc.altoInterval;
            kb.currTenorInterval = nc.tenorInterval;
            kb.currBassInterval = nc.bassInterval;
        }
    }

    /// <summary>Sets the windows from the beat length and sizes the zone to hold the ok window on both sides.</summary>
    public void SetCheckRange(int diffi, float lpb)
    {
        // With the multiplier at 1, a beat length of 6 gives windows of 0.375 (perfect), 0.75
        // (good), 1.5 (ok) and 1.5 (wrong button).
        float m = rangeMulAtZero - rangeMulDeduction * diffi;
        perfectRange = perfectRangeBase * m * lpb;
        goodRange = goodRangeBase * m * lpb;
        okRange = okRangeBase * m * lpb;
        wrongBtnRange = wrongBtnRangeBase * m * lpb;
        if (Zone is { } z)
        {
            // The ok window reaches to both sides of the line, hence twice okRange, clamped to the
            // width limits: an okRange of 1.5 makes the zone 3 wide, and one of 0.5 is raised to
            // the minimum of 2. The height is kept.
            z.Size = new System.Numerics.Vector2(Math.Clamp(2f * okRange, colliderWidthMin, colliderWidthMax), z.Size.Y);
        }
    }

    // ---- check operations ----

    public void CheckNoteRegular() => CheckSingle(typeRegularLega, typeRegAutoStart, typeRegularStac);

    public void CheckNoteSharp() => CheckSingle(typeSharpLega, typeShaAutoStart, typeSharpStac);

    public void CheckNoteChord()
    {
        // Without a live, unplayed current note the press costs nothing here: no score, count or
        // combo changes.
        if (!TryCurrent(out var note, out float d))
        {
            return;
        }
        switch (currType)
        {
            case typeChordLega or typeChordShaLega:
                Graded(note, d, PressKind.Chord);
                break;
            case typeChordStac or typeChordShaStac:
                Graded(note, d, PressKind.ChordStaccato);
                break;
            case >= 1 and <= 19:
                // The note is used up at once. Only a single press on a chord leaves its note open
                // for a second press.
                WrongKind(note, d, "OK\nBut this is a single note!", "BAD\nThis is a single note!", singleOnChord: false);
                break;
            case typeChordUp or typeChordDown or typeChordShaUp or typeChordShaDown:
                WrongKind(note, d, "OK\nBut this is an arpeggiated chord note!", "BAD\nThis is an arpeggiated chord note!", singleOnChord: false);
                break;
        }
        Refresh();
    }

    public void CheckNoteChordUp() => CheckArpeggio(typeChordUp, typeChordShaUp);

    public void CheckNoteChordDown() => CheckArpeggio(typeChordDown, typeChordShaDown);

    /// <summary>Each staccato release check: "regular", "sharp" or "chord".</summary>
    internal event Action<string>? StaccatoChecked;

    public void CheckNoteRegularStac()
    {
        // Raised before the check and without regard to a current note, so listeners hear of each
        // release check, including those that change nothing.
        StaccatoChecked?.Invoke("regular");
        CheckStaccatoRelease(t => t is 1 or 2);
    }

    public void CheckNoteSharpStac()
    {
        StaccatoChecked?.Invoke("sharp");
        CheckStaccatoRelease(t => t is 11 or 12);
    }

    public void CheckNoteChordStac()
    {
        StaccatoChecked?.Invoke("chord");
        CheckStaccatoRelease(t => t > 20);
    }

    /// <summary>An auto-passage member sounded by the auto play: half a perfect's points, nothing else.</summary>
    public void CheckNoteAuto()
    {
        // The product is formed before the integer division, so only the final half is cut: 75
        // points at level 3 give 225 / 2 = 112. Focus, counts and combo stay as they are.
        score += perfectScore * focusLevel / 2;
        Refresh();
    }

    /// <summary>The end note of an auto passage: a perfect without a note to show it on.</summary>
    public void CheckNoteAutoEnd()
    {
        // Unlike the members before it, the end note gives full points, focus, one perfect and one
        // combo step. No distance is measured, since no button was pressed for it.
        score += perfectScore * focusLevel;
        ApplyFocusChange(perfectFocus);
        perfectCount++;
        SetFeedback(TextPerfect, GradeColor.Perfect);
        AddCombo();
        Refresh();
    }

    /// <summary>A note reached the miss line unplayed.</summary>
    public void MissNote()
    {
        // Handles the judge's side only. MissChecker calls this first and then tells the note
        // itself through BeatMiss and MarkAsMissed.
        int level = focusLevel;
        score += missScore * level;
        ApplyFocusChange(missFocus * level);
        missCount++;
        SetFeedback(TextMiss, GradeColor.Miss);
        AddMissCombo();
        EmitMissParticles();
        Refresh();
    }

    private void CheckSingle(int legato, int autoHead, int staccato)
    {
        if (!TryCurrent(out var note, out float d))
        {
            return;
        }
        // An auto passage's head is graded as a legato note. Of what is left after the staccato
        // and chord cases, the regular button meets the sharp types and the sharp button the
        // regular ones, and both end in WrongNote.
        if (currType == legato || currType == autoHead)
        {
            Graded(note, d, PressKind.SingleLegato);
        }
        else if (currType == staccato)
        {
            Graded(note, d, PressKind.SingleStaccato);
        }
        else if (IsChordType(currType))
        {
            WrongKind(note, d, "OK\nBut this is a chord!", "BAD\nThis is a chord!", singleOnChord: true);
        }
        else
        {
            WrongNote(note);
        }
        Refresh();
    }

    private void CheckArpeggio(int own, int ownSharp)
    {
        if (!TryCurrent(out var note, out float d))
        {
            return;
        }
        if (currType == own || currType == ownSharp)
        {
            Graded(note, d, PressKind.Arpeggio);
        }
        else if (IsSingleType(currType))
        {
            WrongKind(note, d, "OK\nBut this is a single note!", "BAD\nThis is a single note!", singleOnChord: false);
        }
        else if (currType is 21 or 22 or 23 or 24 or 31 or 32 or 33 or 34)
        {
            WrongKind(note, d, "OK\nBut this is a chord note with different type!", "BAD\nThis is a chord note with different type!", singleOnChord: false);
        }
        Refresh();
    }

    // Early release adjusts only a current note that is already played, which a judged note never is (it leaves the list).
    private void CheckStaccatoRelease(Func<int, bool> ofKind)
    {
        if (currentNote.Exists() && currentNote!.CompareTag(TagPlayed) && ofKind(currType))
        {
            score += storedScore;
            ApplyFocusChange(storedFocus);
        }
        Refresh();
    }

    /// <summary>A live current note still unplayed, and its distance from the judgement line.</summary>
    private bool TryCurrent(out NoteControl note, out float distance)
    {
        note = null!;
        distance = 0f;
        // The tag test turns away a note that has been judged but is still current, so one note
        // cannot be scored again by a second press.
        if (!currentNote.Exists() || !currentNote!.CompareTag(TagNote) || currentNote.GetComponent<NoteControl>() is not { } n)
        {
            return false;
        }
        note = n;
        // Only the x distance counts, and its sign is dropped, so an early and a late press of the
        // same size get the same grade.
        distance = MathF.Abs(Transform.Position.X - currentNote.Transform.Position.X);
        return true;
    }

    /// <summary>
    /// The upper bounds are exclusive: with a perfectRange of 0.375, a distance of exactly 0.375 is
    /// already Good, and okRange itself is Bad.
    /// </summary>
    private Grade GradeOf(float d) =>
        d < perfectRange ? Grade.Perfect : d < goodRange ? Grade.Good : d < okRange ? Grade.Ok : Grade.Bad;

    // ---- outcomes ----

    private void Graded(NoteControl note, float d, PressKind kind)
    {
        // Read once before anything changes, so the points and the focus change of one press are
        // worked out with the same level.
        int level = focusLevel;
        var grade = GradeOf(d);
        // Set when a single-note button hit this chord earlier. It is copied and cleared here, so
        // that press can affect only this one judgement.
        bool pending = note.isPendingChord;
        note.isPendingChord = false;
        if (grade == Grade.Bad)
        {
            // A bad press on any chord kind costs double points, but the focus change is not
            // doubled.
            bool doubled = kind is PressKind.Chord or PressKind.ChordStaccato or PressKind.Arpeggio;
            score += badScore * level * (doubled ? 2 : 1);
            ApplyFocusChange(badFocus * level);
            badCount++;
            SetFeedback(TextBad, GradeColor.Bad);
            AddMissCombo();
            // The chord button did follow, so the earlier wrong button no longer counts; the press
            // is counted as a bad instead.
            if (pending && kind == PressKind.Chord)
            {
                wrongBtnCount--;
            }
            storedScore = storedFocus = 0;
            note.BeatHit(0);
            EmitBadParticles();
            note.MarkAsPlayed();
            return;
        }
        int s = grade switch { Grade.Perfect => perfectScore, Grade.Good => goodScore, _ => okScore };
        int f = grade switch { Grade.Perfect => perfectFocus, Grade.Good => goodFocus, _ => okFocus };
        // Points grow with the focus level, while the focus gain f does not.
        int sl = s * level;
        // For 100 points at level 3, sl is 300: a legato press adds 300, a staccato 150, a chord
        // or arpeggio 600 and a staccato chord 300. The stored pairs are -150, 150, -300 and 300,
        // which only CheckStaccatoRelease reads.
        switch (kind)
        {
            case PressKind.SingleLegato:
                score += sl;
                ApplyFocusChange(f);
                (storedScore, storedFocus) = (-(sl / 2), -(f / 2));
                break;
            case PressKind.SingleStaccato:
                score += sl / 2;
                ApplyFocusChange(f / 2);
                (storedScore, storedFocus) = (sl / 2, f / 2);
                break;
            case PressKind.Chord or PressKind.Arpeggio:
                score += 2 * sl;
                ApplyFocusChange(2 * f);
                (storedScore, storedFocus) = (-sl, -f);
                break;
            default:
                score += sl;
                ApplyFocusChange(f);
                (storedScore, storedFocus) = (sl, f);
                break;
        }
        switch (grade)
        {
            case Grade.Perfect:
                perfectCount++;
                SetFeedback(TextPerfect, GradeColor.Perfect);
                break;
            case Grade.Good:
                goodCount++;
                SetFeedback(TextGood, GradeColor.Good);
                break;
            default:
                okCount++;
                SetFeedback(TextOk, GradeColor.Ok);
                break;
        }
        if (pending && kind == PressKind.Chord)
        {
            // The single press's wrong button is withdrawn; its combo step stays.
            wrongBtnCount--;
        }
        else
        {
            AddCombo();
        }
        note.BeatHit((int)grade);
        // The particles come before the marking because their emitters show the name of
        // currNoteControl, and once the note is marked another one may become current.
        switch (grade)
        {
            case Grade.Perfect:
                EmitPerfectParticles();
                break;
            case Grade.Good:
                EmitGoodParticles();
                break;
            default:
                EmitOkParticles();
                break;
        }
        note.MarkAsPlayed();
    }

    /// <summary>A press of the wrong kind: a wrong button inside its window, a bad outside it.</summary>
    private void WrongKind(NoteControl note, float d, string okText, string badText, bool singleOnChord)
    {
        int level = focusLevel;
        // Inside the window the press still counts as a combo step and shows as an OK, though it
        // is tallied as a wrong button and not in okCount.
        if (d < wrongBtnRange)
        {
            score += wrongBtnScore * level;
            ApplyFocusChange(wrongBtnFocus);
            wrongBtnCount++;
            SetFeedback(okText, GradeColor.Ok);
            AddCombo();
            note.BeatHit(1);
            EmitWrongParticles();
            if (singleOnChord)
            {
                // The note is deliberately not marked as played, so the chord button can still be
                // graded on it; Graded then takes back the count made above, but not the points or
                // the focus.
                note.isPendingChord = true;
            }
            else
            {
                note.MarkAsPlayed();
            }
            return;
        }
        score += badScore * level;
        ApplyFocusChange(badFocus * level);
        badCount++;
        SetFeedback(badText, GradeColor.Bad);
        AddMissCombo();
        note.BeatHit(0);
        EmitBadParticles();
        note.MarkAsPlayed();
    }

    private void WrongNote(NoteControl note)
    {
        // A natural button on a sharp note or the reverse counts as a miss at any distance, with
        // no window to soften it. The note is then marked as played and not as missed.
        int level = focusLevel;
        score += missScore * level;
        ApplyFocusChange(missFocus * level);
        missCount++;
        SetFeedback(TextWrongNote, GradeColor.Miss);
        AddMissCombo();
        note.BeatMiss();
        EmitMissParticles();
        note.MarkAsPlayed();
    }
}
