using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The accompaniment roll: invisible event markers, a child of the accompanist, moving left through its trigger zone.
/// Built-in pieces read it from a sequence text; its motion is the performance clock the other tracks follow.
/// </summary>
public sealed partial class AURollControl : Component
{
    /// <summary>Lead-in before beat 0 of a piece.</summary>
    public static float emptyBeats = 4f;

    /// <summary>How far ahead of the accompanist an improvisation section is appended.</summary>
    public static float infImpSectionAheadBeats = 8f;

    public string[] loadedAurSeq = Array.Empty<string>();
    public int auCount;

    /// <summary>Event-marker template.</summary>
    public SceneObject? au;

    public PianoRollControl? pianoRoll;
    public Transform? currSectionMasterTf;
    public AudioSource? currAccompAS;
    public float deltaTranslateX;
    public float endPointX;

    // Scene data kept for the authors; nothing reads it.
    public TextAsset[] aurSequenceNormal = Array.Empty<TextAsset>();
    public TextAsset[] aurSequencePro = Array.Empty<TextAsset>();
    public TextAsset[] aurSequenceInfImp01 = Array.Empty<TextAsset>();
    public TextAsset[] aurSequenceInfImp02 = Array.Empty<TextAsset>();
    public bool forInfImp;

    private string _sourceName = "";

    /// <summary>The current accompanist: the keyboard's, else the one this roll hangs on.</summary>
    internal AccompanistControl? Accompanist =>
        KeyboardControl.kbControl?.currAC is { } ac && ac.IsAlive ? ac : SceneObject.GetComponentInParent<AccompanistControl>();

    protected override void OnFirstFrame()
    {
        auCount = 0;
        if (Accompanist is { } ac)
        {
            ac.tempoChangeLength = -(ac.lpb * emptyBeats);
        }
    }

    protected override void OnFrame()
    {
        if (currSectionMasterTf is { } master && master.SceneObject.IsAlive)
        {
            var p = Transform.Position;
            p.X = master.Position.X;
            Transform.Position = p;
            return;
        }
        var ac = Accompanist;
        if (ac is null)
        {
            return;
        }
        int s = currAccompAS.Exists() ? currAccompAS!.SamplePosition : 0;
        if (ac.isSingleSync && s > 0)
        {
            // Whole sample frames first, so the position depends on the clip alone and cannot drift.
            int passed = s - ac.tempoChangeTimeSample;
            var local = Transform.LocalPosition;
            local.X = ac.tempoChangeLength + ac.lpb * ac.bpm / -60f * passed / AccompanistControl.ClockRate;
            Transform.LocalPosition = local;
            return;
        }
        var kb = KeyboardControl.kbControl;
        if (kb is not null && kb.AnyPause)
        {
            return;
        }
        float step = GameClock.DeltaTime * ac.lpb * ac.bpm / -60f;
        if (NoteChecker.nChecker is { isRehearsal: true } nc)
        {
            step *= nc.tempoMul;
        }
        deltaTranslateX = step;
        Transform.LocalPosition += Vector3.Transform(new Vector3(step, 0f, 0f), Transform.LocalRotation);
    }

    /// <summary>Reads the current piece's accompaniment-roll text (the difficulty's, else difficulty 0's).</summary>
    public void LoadAurSequence()
    {
        var piece = KeyboardControl.CurrentPieceRecord();
        if (piece is null)
        {
            return;
        }
        int d = KeyboardControl.kbControl?.currDifficulty ?? 0;
        var text = TextAt(piece.aur, d) ?? TextAt(piece.aur, 0);
        if (text is null)
        {
            Log.Warning("Accompaniment roll text missing");
            return;
        }
        Load(text);
    }

    /// <summary>Reads a whole accompaniment-roll text; reading stops at the first line that fails.</summary>
    public void Load(TextAsset text)
    {
        _sourceName = text.Name;
        loadedAurSeq = SequenceLine.SplitLines(text.Text);
        for (auCount = 0; auCount < loadedAurSeq.Length; auCount++)
        {
            if (!AddAU())
            {
                break;
            }
        }
    }

    internal static TextAsset? TextAt(AssetRef<TextAsset>[]? refs, int d) =>
        refs is not null && d >= 0 && d < refs.Length ? refs[d]?.Asset : null;

    /// <summary>Reads line <see cref="auCount"/>; false when reading of the text must stop. Nothing is made for a failing line.</summary>
    public bool AddAU()
    {
        if (auCount < 0 || auCount >= loadedAurSeq.Length)
        {
            return false;
        }
        var line = new SequenceLine(loadedAurSeq[auCount], auCount, _sourceName);
        if (line.IsSkipped)
        {
            return true;
        }
        if (!line.Float(0, out float beat))
        {
            return line.Stop(0);
        }
        if (!line.Int(1, out int type))
        {
            return line.Stop(1);
        }
        var ac = Accompanist;
        bool singleSync = ac?.isSingleSync ?? false;
        bool rehearsal = NoteChecker.nChecker?.isRehearsal ?? false;
        int storedInt = 0;
        float storedFloat = 0f;
        string storedString = "";
        switch (type)
        {
            case 0 or 21 or 22 or 23:
                break;
            case 1:
                if (!line.Float(4, out storedFloat))
                {
                    return line.Stop(4);
                }
                if (singleSync)
                {
                    // The sample frame of the change; a text that is no integer counts as 0.
                    NumberText.TryParseInt(line.Raw(2), out storedInt);
                }
                break;
            case 3:
                if (rehearsal)
                {
                    // No accompaniment plays in rehearsal: the start event is dropped.
                    return true;
                }
                if (!singleSync && !line.Int(2, out storedInt))
                {
                    return line.Stop(2);
                }
                break;
            case 2 or 4 or 5 or 6 or 11 or 12 or 31:
                if (!line.Int(2, out storedInt))
                {
                    return line.Stop(2);
                }
                break;
            case 13:
                if (!line.Has(3))
                {
                    return line.Stop(3);
                }
                storedString = line.Raw(3);
                break;
            default:
                Log.Warning("Invalid AU type code");
                break;
        }
        float lpb = ac?.lpb ?? 0f;
        float x = beat * lpb + emptyBeats * lpb + Transform.Position.X;
        var e = MakeEvent(x);
        if (e is null)
        {
            return true;
        }
        e.auTypeCode = type;
        e.storedInt = storedInt;
        e.storedFloat = storedFloat;
        e.storedString = storedString;
        if (type == 0)
        {
            endPointX = x;
            Log.Info("End mark generated");
        }
        return true;
    }

    /// <summary>Places the end of a piece at a world x (the editor ends a custom piece this way).</summary>
    public void GenerateEndMarker(float emPosX)
    {
        var e = MakeEvent(emPosX);
        if (e is not null)
        {
            e.auTypeCode = 0;
        }
        endPointX = emPosX;
        Log.Info("End mark generated");
    }

    private AUInfoContainer? MakeEvent(float x)
    {
        if (!au.Exists())
        {
            Log.Error("Event marker template missing");
            return null;
        }
        var o = SceneObject.Spawn(au!, new Vector3(x, Transform.Position.Y, 0f), SceneObject);
        return o.GetComponent<AUInfoContainer>() ?? o.AddComponent<AUInfoContainer>();
    }
}
