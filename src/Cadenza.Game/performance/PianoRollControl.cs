using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The piano roll: the notes on the keyboard's staff rows, a child of the keyboard. It follows the accompaniment roll,
/// shifted right by the player's delay adjustment.
/// </summary>
public sealed class PianoRollControl : Component
{
    /// <summary>World height of one pitch row.</summary>
    public const float RowHeight = 1.2f;

    /// <summary>Auto-zone height of a head that gives none.</summary>
    public const int DefaultAutoZoneHeight = 58;

    public string[] loadedPrSeq = Array.Empty<string>();
    public NoteControl? recentAutoNoteHead;
    public SceneObject? recentBeatBody;

    public SceneObject? noteRegular;
    public SceneObject? noteRegularStac;
    public SceneObject? noteRegAutoStart;
    public SceneObject? noteRegAuto;
    public SceneObject? noteRegAutoEnd;
    public SceneObject? noteSharp;
    public SceneObject? noteSharpStac;
    public SceneObject? noteShaAutoStart;
    public SceneObject? noteShaAuto;
    public SceneObject? noteShaAutoEnd;
    public SceneObject? noteChord;
    public SceneObject? noteChordUp;
    public SceneObject? noteChordDown;
    public SceneObject? noteChordSha;
    public SceneObject? noteChordShaUp;
    public SceneObject? noteChordShaDown;

    /// <summary>Marker of a chord's lower voice.</summary>
    public SceneObject? lowerVoice;
    public bool showLowerVoices;

    public BeatMapControl? beatMap;
    public AccompanistControl? currAccompControl;

    private string _sourceName = "";

    /// <summary>The player's delay adjustment (hundredths of a beat) as a world distance.</summary>
    internal static float DelayShift(float lpb) => (DataManager.dManager?.delayAdj ?? 0f) * 0.01f * lpb;

    protected override void OnFrame()
    {
        var kb = KeyboardControl.kbControl;
        var ac = currAccompControl;
        var aur = kb?.currAurControl;
        if (ac is null || !aur.Exists() || (!ac.isSingleSync && kb!.AnyPause))
        {
            return;
        }
        var p = Transform.Position;
        p.X = aur!.Transform.Position.X + DelayShift(ac.lpb);
        Transform.Position = p;
    }

    /// <summary>Reads the current piece's piano-roll text of the difficulty (it has no fallback).</summary>
    public void LoadPrSequence()
    {
        var piece = KeyboardControl.CurrentPieceRecord();
        if (piece is null)
        {
            return;
        }
        var text = AURollControl.TextAt(piece.pr, KeyboardControl.kbControl?.currDifficulty ?? 0);
        if (text is null)
        {
            Log.Warning("Piano roll text missing");
            return;
        }
        Load(text, AURollControl.emptyBeats, false, logCount: true);
    }

    /// <summary>Appends one random melody of an improvisation section, eight beats ahead of the accompanist.</summary>
    public void LoadPrSequenceInfImp(InfImpChordProgList newInfImpChordProg)
    {
        var melodies = newInfImpChordProg?.infImpMelody;
        if (melodies is null || melodies.Length == 0)
        {
            return;
        }
        var text = melodies[Rng.Range(0, melodies.Length)]?.Asset;
        if (text is null)
        {
            return;
        }
        Load(text, AURollControl.infImpSectionAheadBeats, true, logCount: false);
    }

    /// <summary>Reads a whole piano-roll text; reading stops at the first line that fails.</summary>
    public void Load(TextAsset text, float aheadBeatNumber, bool isInfImp, bool logCount)
    {
        _sourceName = text.Name;
        loadedPrSeq = SequenceLine.SplitLines(text.Text);
        if (logCount)
        {
            Log.Info("Total Note #: " + loadedPrSeq.Length);
        }
        for (int i = 0; i < loadedPrSeq.Length; i++)
        {
            if (!AddNote(i, aheadBeatNumber, isInfImp))
            {
                break;
            }
        }
    }

    /// <summary>
    /// Reads line <paramref name="noteCount"/>; false when reading of the text must stop. Every field the line needs
    /// is read before anything is made, so a failing line leaves nothing behind.
    /// </summary>
    public bool AddNote(int noteCount, float aheadBeatNumber, bool isInfImp)
    {
        if (noteCount < 0 || noteCount >= loadedPrSeq.Length)
        {
            return false;
        }
        var line = new SequenceLine(loadedPrSeq[noteCount], noteCount, _sourceName);
        if (line.IsSkipped)
        {
            return true;
        }
        if (!line.Float(0, out float beat))
        {
            return line.Stop(0);
        }
        if (!line.Float(1, out float height))
        {
            return line.Stop(1);
        }
        if (!line.Float(2, out float length))
        {
            return line.Stop(2);
        }
        if (!line.Int(3, out int dynamic))
        {
            return line.Stop(3);
        }
        if (!line.Int(4, out int type))
        {
            return line.Stop(4);
        }

        int alto = 0, tenor = 0, bass = 0;
        bool chord = type >= 20;
        if (chord)
        {
            // The codes are read before the type is checked, so a short code list stops even an invalid chord.
            if (line.Count >= 6 && !ReadCodes(line, out alto, out tenor, out bass, out int bad))
            {
                return line.Stop(bad);
            }
        }
        var template = NoteTemplate(type);
        if (template is null && !chord)
        {
            Log.Warning("Invalid note type code");
            return true;
        }
        if (type is 3 or 13 && !ReadAutoZoneHeight(line, out alto))
        {
            return line.Stop(5);
        }
        int pitch = 0;
        if (template is not null && !line.Int(1, out pitch))
        {
            return line.Stop(1);
        }

        float lpb = currAccompControl?.lpb ?? 0f;
        float refX = isInfImp && currAccompControl.Exists() ? InfImpReferenceX(currAccompControl!) : Transform.Position.X;
        float x = beat * lpb + lpb * aheadBeatNumber + refX;
        float y = height * RowHeight - 0.6f + Transform.Position.Y;
        if (chord && showLowerVoices)
        {
            MakeLowerVoices(x, y, alto, tenor, bass);
        }
        if (template is null)
        {
            Log.Warning("Invalid type code");
            return true;
        }
        MakeNote(template, type, x, y, length, dynamic, pitch, alto, tenor, bass);
        return true;
    }

    /// <summary>
    /// Where a section's beat 0 lies, less the ahead beats: the accompanist's x plus the piano roll's present offset
    /// from the accompaniment roll, so every section keeps the player's delay shift, not only the one placed before it applied.
    /// </summary>
    private float InfImpReferenceX(AccompanistControl ac)
    {
        var aur = KeyboardControl.kbControl?.currAurControl;
        float offset = aur.Exists() ? Transform.Position.X - aur!.Transform.Position.X : 0f;
        return ac.Transform.Position.X + offset;
    }

    private static bool ReadCodes(SequenceLine line, out int alto, out int tenor, out int bass, out int badField)
    {
        tenor = bass = 0;
        badField = 5;
        if (!line.Int(5, out alto))
        {
            return false;
        }
        badField = 6;
        if (!line.Int(6, out tenor))
        {
            return false;
        }
        badField = 7;
        return line.Int(7, out bass);
    }

    // An empty or zero field gives the default zone; the field itself must be there.
    private static bool ReadAutoZoneHeight(SequenceLine line, out int height)
    {
        height = DefaultAutoZoneHeight;
        if (!line.Has(5))
        {
            return false;
        }
        if (line.Raw(5).Length == 0)
        {
            return true;
        }
        if (!line.Int(5, out int v))
        {
            return false;
        }
        height = v == 0 ? DefaultAutoZoneHeight : v;
        return true;
    }

    private void MakeLowerVoices(float x, float y, int alto, int tenor, int bass)
    {
        if (!lowerVoice.Exists())
        {
            return;
        }
        foreach (int code in new[] { alto, tenor, bass })
        {
            SceneObject.Spawn(lowerVoice!, new Vector3(x, y - code * RowHeight, 0f), SceneObject);
        }
    }

    private void MakeNote(SceneObject template, int type, float x, float y, float length, int dynamic, int pitch, int alto, int tenor, int bass)
    {
        var o = SceneObject.Spawn(template, new Vector3(x, y, 0f), SceneObject);
        var note = o.GetComponent<NoteControl>() ?? o.AddComponent<NoteControl>();
        note.dynam = dynamic * 0.01f;
        note.type = type;
        note.pitch = pitch;
        note.altoInterval = alto;
        note.tenorInterval = tenor;
        note.bassInterval = bass;
        var bm = beatMap.Exists() ? beatMap : null;
        note.beat = bm is null ? null : Marker(bm, type, x);
        switch (type)
        {
            case 3 or 13:
                note.beatBody = bm is null ? null : type == 3 ? bm.AddBeatRegAuto(x, length) : bm.AddBeatShaAuto(x, length);
                recentAutoNoteHead = note;
                recentBeatBody = note.beatBody;
                break;
            case 4 or 14:
                if (recentAutoNoteHead.Exists())
                {
                    recentAutoNoteHead!.autoNoteMember.Add(o);
                }
                break;
            case 5 or 15:
                if (recentAutoNoteHead.Exists())
                {
                    var head = recentAutoNoteHead!;
                    head.autoNoteMember.Add(o);
                    if (head.beatBody.Exists())
                    {
                        // The body's unit length is 16 world units, drawn from the head to the right.
                        head.beatBody!.Transform.LocalScale = new Vector3((x - head.Transform.Position.X) * 0.0625f, 1f, 1f);
                    }
                    recentAutoNoteHead = null;
                }
                break;
        }
    }

    private SceneObject? NoteTemplate(int type) => type switch
    {
        1 => noteRegular,
        2 => noteRegularStac,
        3 => noteRegAutoStart,
        4 => noteRegAuto,
        5 => noteRegAutoEnd,
        11 => noteSharp,
        12 => noteSharpStac,
        13 => noteShaAutoStart,
        14 => noteShaAuto,
        15 => noteShaAutoEnd,
        21 => noteChord,
        23 => noteChordUp,
        24 => noteChordDown,
        31 => noteChordSha,
        33 => noteChordShaUp,
        34 => noteChordShaDown,
        _ => null,
    };

    private static SceneObject? Marker(BeatMapControl bm, int type, float x) => type switch
    {
        1 or 2 => bm.AddBeatRegular(x),
        3 => bm.AddBeatRegAutoStart(x),
        4 => bm.AddBeatRegAutoMember(x),
        5 => bm.AddBeatRegAutoEnd(x),
        11 or 12 => bm.AddBeatSharp(x),
        13 => bm.AddBeatShaAutoStart(x),
        14 => bm.AddBeatShaAutoMember(x),
        15 => bm.AddBeatShaAutoEnd(x),
        21 => bm.AddBeatChord(x),
        23 => bm.AddBeatChordUp(x),
        24 => bm.AddBeatChordDown(x),
        31 => bm.AddBeatChordSha(x),
        33 => bm.AddBeatChordShaUp(x),
        34 => bm.AddBeatChordShaDown(x),
        _ => null,
    };
}
