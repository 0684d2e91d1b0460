using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The auto-play zone at the judgement line: while an auto passage's auto play is on it sounds the passage's members
/// and end as they reach it; while the auto-rhythm assist is on it presses the right button for every note that
/// reaches it, so the player only has to bring the keyboard to the right height.
/// </summary>
public sealed class AutoPlayChecker : Component
{
    public KeyboardControl? m_keyboardControl;
    public NoteChecker? m_noteChecker;

    public Particles? autoNoteHoldParticlesUpper;
    public Particles? autoNoteHoldParticlesLower;

    /// <summary>Shows the zone's extent: a disc squashed to a line by its object's scale.</summary>
    public Particles? apzIndicatorParticles;

    /// <summary>Particle template shown on each note the auto play reaches.</summary>
    public SceneObject? autoNoteMemberParticles;

    public Particles? autoRhythmParticles;

    public bool autoPlay;
    public bool autoRhythm;

    public int autoNoteMemberEmitQty = 20;

    /// <summary>Seconds a member-particle copy lives.</summary>
    public float madeParticleLife = 1.5f;

    /// <summary>The zone's box; the object's own when not set.</summary>
    public HitBox? autoPlayZone;

    /// <summary>Each name pop-up asked for: type and pitch (tests read it; the pop-up itself belongs to the judge).</summary>
    internal event Action<int, int>? NoteNameShown;

    private KeyboardControl? Kb => m_keyboardControl.Exists() ? m_keyboardControl : KeyboardControl.kbControl;

    private NoteChecker? Judge => m_noteChecker.Exists() ? m_noteChecker : NoteChecker.nChecker;

    private HitBox? Zone => autoPlayZone.Exists() ? autoPlayZone : autoPlayZone = GetComponent<HitBox>();

    /// <summary>Height of the zone for a passage of h pitch rows; the zone ends half a row inside the outer rows.</summary>
    public static float ZoneHeightFor(int rows) => rows * PianoRollControl.RowHeight - PianoRollControl.RowHeight;

    protected override void OnFrame()
    {
        if (AssistKeys.Allowed() && Input.KeyPressed(Key.O))
        {
            ToggleAutoRhythm();
        }
    }

    // ---- auto play ----

    public void TurnOnAutoPlay()
    {
        autoPlay = true;
        autoNoteHoldParticlesUpper?.Play();
        autoNoteHoldParticlesLower?.Play();
        int h = PassageRows();
        if (Zone is { } z)
        {
            z.Size = new Vector2(z.Size.X, ZoneHeightFor(h));
        }
        if (apzIndicatorParticles.Exists())
        {
            float r = h * PianoRollControl.RowHeight * 0.5f;
            apzIndicatorParticles!.CircleRadius = r;
            apzIndicatorParticles.Rate = 100f * r;
            apzIndicatorParticles.Play();
        }
    }

    // The head being pressed is the judge's current note; its alto field holds the passage's rows.
    private int PassageRows()
    {
        var head = Judge?.currentNote?.GetComponent<NoteControl>() ?? Kb?.currAutoNoteHead;
        if (head is null || !head.IsAlive || head.altoInterval <= 0)
        {
            Log.Warning("Auto play without a passage head; default zone height");
            return PianoRollControl.DefaultAutoZoneHeight;
        }
        return head.altoInterval;
    }

    public void TurnOffAutoPlay()
    {
        autoPlay = false;
        autoNoteHoldParticlesUpper?.Stop();
        autoNoteHoldParticlesLower?.Stop();
        apzIndicatorParticles?.Stop();
    }

    // ---- auto rhythm ----

    public void TurnOnAutoRhythm()
    {
        autoRhythm = true;
        if (autoRhythmParticles.Exists())
        {
            autoRhythmParticles!.SceneObject.SetActive(true);
            autoRhythmParticles.Play();
        }
    }

    public void TurnOffAutoRhythm()
    {
        autoRhythm = false;
        if (autoRhythmParticles.Exists())
        {
            autoRhythmParticles!.Stop();
            autoRhythmParticles.SceneObject.SetActive(false);
        }
    }

    public void ToggleAutoRhythm()
    {
        if (autoRhythm)
        {
            TurnOffAutoRhythm();
        }
        else
        {
            TurnOnAutoRhythm();
        }
    }

    // ---- the zone ----

    protected override void OnZoneEnter(SceneObject other)
    {
        if (!other.CompareTag(NoteChecker.TagNote) || other.GetComponent<NoteControl>() is not { } note)
        {
            return;
        }
        if (autoPlay)
        {
            // The end note switches the auto play off as it sounds; it still gets its particles and name.
            if (note.type is 4 or 5 or 14 or 15)
            {
                SoundMember(note);
            }
            MarkReached(note);
        }
        if (autoRhythm && other.CompareTag(NoteChecker.TagNote))
        {
            PressFor(note.type);
        }
    }

    private void SoundMember(NoteControl note)
    {
        int key = Ease.RoundToInt((note.Transform.LocalPosition.Y + 0.6f) / PianoRollControl.RowHeight) + 6;
        var kb = Kb;
        kb?.PlayNoteAuto(key, note.type);
        note.SceneObject.Tag = NoteChecker.TagPlayed;
        if (kb is not null && kb.snapNoteList.Remove(note))
        {
            kb.CheckAndStartSnapCoolDown();
        }
    }

    private void MarkReached(NoteControl note)
    {
        if (autoNoteMemberParticles.Exists())
        {
            var made = SceneObject.Spawn(autoNoteMemberParticles!, note.Transform.Position, note.SceneObject);
            made.GetComponentInTree<Particles>(includeInactive: true)?.Emit(autoNoteMemberEmitQty);
            SceneObject.Destroy(made, madeParticleLife);
        }
        NoteNameShown?.Invoke(note.type, note.pitch);
        Judge?.ShowNoteNameForAuto(note.type, note.pitch, note.Transform);
    }

    /// <summary>The button a note of this type wants, pressed without the button's held state.</summary>
    private void PressFor(int type)
    {
        if (Kb is not { } kb)
        {
            return;
        }
        switch (type)
        {
            case < 10:
                kb.PlayNoteRegular();
                break;
            case < 20:
                kb.PlayNoteSharp();
                break;
            case 21 or 22 or 31 or 32:
                kb.PlayNoteChord();
                break;
            case 23 or 33:
                kb.ChordArpUpTriggered();
                break;
            case 24 or 34:
                kb.ChordArpDownTriggered();
                break;
        }
    }
}
