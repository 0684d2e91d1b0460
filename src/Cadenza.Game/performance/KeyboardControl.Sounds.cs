using System.Collections;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The key sounds: which sample each button plays on which keys, chords, arpeggios and the metronome clips.</summary>
public partial class KeyboardControl
{
    public enum Instrument
    {
        Piano = 0,
        Percussion = 9,
    }


    // Samples by key index.
    public AudioClip?[] pianoWhite = new AudioClip?[KeyCount];
    public AudioClip?[] pianoBlack = new AudioClip?[KeyCount];
    public AudioClip?[] percReg = new AudioClip?[KeyCount];
    public AudioClip?[] percSha = new AudioClip?[KeyCount];
    public AudioClip?[] percCho = new AudioClip?[KeyCount];

    public Instrument currInst = Instrument.Piano;

    // Volumes of a single note, a chord's top note and its lower voices; judging copies them from the current note.
    public float noteDM = 0.6f;
    public float chordSopranoDM = 0.6f;
    public float chordLowerDM = 0.48f;

    // Arpeggio waits: coef × initial × base², coef × initial × base, coef × initial.
    public float arpTimeInitialValue = 0.1f;
    public float arpTimeBase = 2f;
    public float arpTimeCoef = 1f;

    public SceneObject? chordNoteMemberParticles;
    public int chordParticleCount = 20;

    /// <summary>The note checker's object; its current note carries the chord particles.</summary>
    public SceneObject? noteCheckpoint;

    public ButtonSimulator? guiChordBtn;
    public ButtonSimulator? guiChordUpBtn;
    public ButtonSimulator? guiChordDownBtn;

    // Metronome clicks, one entry per sound type; the sound type is the player's choice (-1 none).
    public AudioClip?[] mnStrongClip = Array.Empty<AudioClip?>();
    public AudioClip?[] mnSemiClip = Array.Empty<AudioClip?>();
    public AudioClip?[] mnWeakClip = Array.Empty<AudioClip?>();
    public float mnStrongVolume = 1f;
    public float mnSemiVolume = 0.75f;
    public float mnWeakVolume = 0.5f;
    public int currMnType;

    private NoteChecker? Judge => noteCheckpoint?.GetComponent<NoteChecker>() ?? NoteChecker.nChecker;

    private SceneObject? ParticleParent => Judge?.currentNote;

    private static bool IsSharpTop(int type) => type >= 30;

    /// <summary>Each button's sound as it starts: the kind ("regular", "sharp", "chord", "up", "down") and the key.</summary>
    internal event Action<string, int>? ButtonSounded;

    /// <summary>The regular button: the natural sample (the sharp one under a sharp-topped chord), then judging.</summary>
    public void PlayNoteRegular()
    {
        int k = currentPitch, t = currentType;
        ButtonSounded?.Invoke("regular", k);
        bool sharp = t is >= 31 and <= 39;
        PlayKey(k, SingleSet(sharp), noteDM);
        if (t == 3)
        {
            StartAutoPassage(logMembers: true);
        }
        Judge?.CheckNoteRegular();
    }

    /// <summary>The sharp button: the sharp sample (the natural one under a natural-topped chord), then judging.</summary>
    public void PlayNoteSharp()
    {
        int k = currentPitch, t = currentType;
        ButtonSounded?.Invoke("sharp", k);
        bool sharp = t is not (>= 21 and <= 29);
        PlayKey(k, SingleSet(sharp), noteDM);
        if (t == 13)
        {
            StartAutoPassage(logMembers: false);
        }
        Judge?.CheckNoteSharp();
    }

    /// <summary>The chord button: octave for single notes, the written voicing for chords, then judging.</summary>
    public void PlayNoteChord()
    {
        int k = currentPitch, t = currentType;
        ButtonSounded?.Invoke("chord", k);
        if (currInst == Instrument.Percussion)
        {
            PlayKey(k, percCho, noteDM);
        }
        else if (currInst == Instrument.Piano)
        {
            if (t is >= 0 and <= 9 or >= 11 and <= 19)
            {
                var set = t >= 10 ? pianoBlack : pianoWhite;
                PlayKey(k, set, chordSopranoDM);
                PlayKey(k - 7, set, chordLowerDM);
            }
            else if (t is >= 21 and <= 39)
            {
                var parent = ParticleParent;
                foreach (var v in ChordVoices(k, t, currAltoInterval, currTenorInterval, currBassInterval))
                {
                    if (PlayKey(v.Key, v.Sharp ? pianoBlack : pianoWhite, v.Top ? chordSopranoDM : chordLowerDM))
                    {
                        GenerateChordParticles(v.Key, parent);
                    }
                }
            }
        }
        Judge?.CheckNoteChord();
    }

    /// <summary>Starts the upward arpeggio; the voicing is taken before judging moves on to the next note.</summary>
    public void PlayNoteChordUp() => StartArpeggio(up: true);

    /// <summary>Starts the downward arpeggio; the voicing is taken before judging moves on to the next note.</summary>
    public void PlayNoteChordDown() => StartArpeggio(up: false);

    /// <summary>A chord press from an on-screen control or a flowchart: down, a legato's length, up.</summary>
    public IEnumerator ChordBtnDownAndUp()
    {
        SetPressed(true, guiChordBtn, guiChordUpBtn, guiChordDownBtn);
        ChordBtnDown();
        yield return Wait.Seconds(timeForLegato);
        ChordBtnUp();
        SetPressed(false, guiChordBtn, guiChordUpBtn, guiChordDownBtn);
    }

    /// <summary>A note of an auto passage, sounded by the auto play (4 and 14 members, 5 and 15 the end).</summary>
    public void PlayNoteAuto(int pitchCode, int typeCode)
    {
        switch (typeCode)
        {
            case 4 or 14:
                PlayKey(pitchCode, typeCode == 4 ? pianoWhite : pianoBlack, noteDM);
                Judge?.CheckNoteAuto();
                break;
            case 5 or 15:
                PlayKey(pitchCode, typeCode == 5 ? pianoWhite : pianoBlack, noteDM);
                Judge?.CheckNoteAutoEnd();
                TurnOffAutoPlay();
                currAutoNoteHead = null;
                isReleaseBuffering = false;
                btnReleaseTimer = 0f;
                break;
            default:
                Log.Warning("Invalid type");
                break;
        }
    }

    /// <summary>The sound of a note placed or moved in the editor, every voice at the note's dynamic.</summary>
    public void PlayNoteSound(NoteControl note)
    {
        int k = note.pitch + 6, t = note.type;
        float vol = note.dynam;
        bool piano = currInst == Instrument.Piano;
        if (!piano && currInst != Instrument.Percussion)
        {
            return;
        }
        if (t < 20)
        {
            var set = t < 10 ? (piano ? pianoWhite : percReg) : (piano ? pianoBlack : percSha);
            PlayKey(k, set, vol);
        }
        else if (t < 40)
        {
            if (!piano)
            {
                PlayKey(k, percCho, vol);
                return;
            }
            foreach (var v in ChordVoices(k, t, note.altoInterval, note.tenorInterval, note.bassInterval))
            {
                PlayKey(v.Key, v.Sharp ? pianoBlack : pianoWhite, vol);
            }
        }
    }

    /// <summary>A burst marking a chord member on its key's row at the judgement line, scrolling with the note.</summary>
    public void GenerateChordParticles(int pitchCode, SceneObject? parentNote)
    {
        if (!chordNoteMemberParticles.Exists())
        {
            return;
        }
        var kb = Transform.Position;
        var at = new Vector3(kb.X + 4.8f, pitchCode * 1.2f + kb.Y - 21f, 0f);
        var burst = SceneObject.Spawn(chordNoteMemberParticles!, at, parentNote.Exists() ? parentNote : null);
        burst.GetComponent<Particles>()?.Emit(chordParticleCount);
        SceneObject.Destroy(burst, ChordParticleLife);
    }

    private const float ChordParticleLife = 2f;

    /// <summary>One voice of a chord: key index, sharp sample, top note.</summary>
    public readonly record struct ChordVoice(int Key, bool Sharp, bool Top);

    /// <summary>
    /// The voices of a written chord at top key k, top first, then alto, tenor and bass. A lower code c: 0 none,
    /// 1 to 9 the natural c keys below, 10 and up the sharp c − 10 below.
    /// </summary>
    public static List<ChordVoice> ChordVoices(int k, int type, int alto, int tenor, int bass)
    {
        var voices = new List<ChordVoice>(4) { new(k, IsSharpTop(type), true) };
        foreach (int c in new[] { alto, tenor, bass })
        {
            if (LowerVoice(k, c) is { } v)
            {
                voices.Add(v);
            }
        }
        return voices;
    }

    private static ChordVoice? LowerVoice(int k, int code) => code switch
    {
        >= 1 and <= 9 => new ChordVoice(k - code, false, false),
        >= 10 => new ChordVoice(k - code + 10, true, false),
        _ => null,
    };

    /// <summary>Plays a key's sample at a volume; false when the key or its sample is missing.</summary>
    private bool PlayKey(int key, AudioClip?[] set, float volume)
    {
        // The load fills the sets in place, so the set in hand is already the loaded one.
        EnsureSamples();
        if (key < 0 || key >= KeyCount || key >= set.Length || set[key] is not { } clip
            || key >= ikControl.Length || !ikControl[key].Exists())
        {
            return false;
        }
        ikControl[key]!.PlayRegular(clip, volume);
        return true;
    }

    private AudioClip?[] SingleSet(bool sharp) => currInst switch
    {
        Instrument.Piano => sharp ? pianoBlack : pianoWhite,
        Instrument.Percussion => sharp ? percSha : percReg,
        _ => Array.Empty<AudioClip?>(),
    };

    private void StartAutoPassage(bool logMembers)
    {
        TurnOnAutoPlay();
        if (currAutoNoteHead.Exists() && currAutoNoteHead!.GetComponent<NoteControl>() is { } head)
        {
            head.TurnOnAutoNoteMembers();
            if (logMembers)
            {
                Log.Info("Turning on Auto Note Member");
            }
        }
    }

    private static void SetPressed(bool pressed, params ButtonSimulator?[] buttons)
    {
        foreach (var b in buttons)
        {
            if (b.Exists())
            {
                b!.isPressed = pressed;
            }
        }
    }

    /// <summary>What an arpeggio plays, read before judging: judging moves to the next note and rewrites these fields.</summary>
    private readonly record struct ArpeggioVoicing(int Type, int Key, int Alto, int Tenor, int Bass, float Top, float Lower, SceneObject? Note);

    private void StartArpeggio(bool up)
    {
        var kept = new ArpeggioVoicing(currentType, currentPitch, currAltoInterval, currTenorInterval, currBassInterval,
            chordSopranoDM, chordLowerDM, ParticleParent);
        ButtonSounded?.Invoke(up ? "up" : "down", currentPitch);
        if (up)
        {
            Judge?.CheckNoteChordUp();
            arpeggiatingUp = true;
        }
        else
        {
            Judge?.CheckNoteChordDown();
            arpeggiatingDown = true;
        }
        if (keyFxSr.Exists())
        {
            keyFxSr!.Color = keyPressedColor32_Chord;
        }
        var button = up ? guiChordUpBtn : guiChordDownBtn;
        SetPressed(true, button);
        StartRoutine(Arpeggio(kept, up, button));
    }

    private IEnumerator Arpeggio(ArpeggioVoicing kept, bool up, ButtonSimulator? button)
    {
        try
        {
            float w3 = arpTimeCoef * arpTimeInitialValue;
            float[] waits = { w3 * arpTimeBase * arpTimeBase, w3 * arpTimeBase, w3 };
            int t = kept.Type;
            if (t is >= 1 and <= 9 or >= 11 and <= 19)
            {
                // Octave arpeggio on the key under the keyboard at each step, so it follows a moving keyboard.
                var set = t >= 10 ? pianoBlack : pianoWhite;
                int[] below = up ? new[] { 7, 5, 3, 0 } : new[] { 0, 3, 5, 7 };
                for (int i = 0; i < 4; i++)
                {
                    PlayKey(currentPitch - below[i], set, below[i] == 0 ? kept.Top : kept.Lower);
                    if (i < 3)
                    {
                        yield return Wait.Seconds(waits[i]);
                    }
                }
            }
            else if (t is >= 21 and <= 39)
            {
                var top = new ChordVoice(kept.Key, IsSharpTop(t), true);
                ChordVoice?[] voices = { top, LowerVoice(kept.Key, kept.Alto), LowerVoice(kept.Key, kept.Tenor), LowerVoice(kept.Key, kept.Bass) };
                if (up)
                {
                    Array.Reverse(voices);
                }
                for (int i = 0; i < 4; i++)
                {
                    // A missing voice still takes its wait.
                    if (voices[i] is { } v && PlayKey(v.Key, v.Sharp ? pianoBlack : pianoWhite, v.Top ? kept.Top : kept.Lower))
                    {
                        GenerateChordParticles(v.Key, kept.Note);
                    }
                    if (i < 3)
                    {
                        yield return Wait.Seconds(waits[i]);
                    }
                }
            }
        }
        finally
        {
            SetPressed(false, button);
            if (keyFxSr.Exists())
            {
                keyFxSr!.Color = keyHighlightedColor32;
            }
            if (up)
            {
                arpeggiatingUp = false;
            }
            else
            {
                arpeggiatingDown = false;
            }
        }
    }
}
