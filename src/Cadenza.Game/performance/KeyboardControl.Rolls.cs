using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The keyboard: owns the current performance's tracks and the pause flags that hold them.</summary>
public partial class KeyboardControl : Component
{
    public static KeyboardControl? kbControl;

    // Placement of the three tracks; every track starts at world x −4.8, the event line.
    public Vector3 accompanistPos = new(-4.8f, -50f, 0f);
    public Vector3 auRollOffset = Vector3.Zero;
    public Vector3 beatMapPos = new(-4.8f, 0f, 0f);
    public Vector3 pianoRollOffset = new(4.8f, -13.2f, 0f);
    public float kbOffsetX = -9.6f;
    public float kbPosY;

    public bool isPaused;
    public bool dialogPaused;

    public int currPieceCode;
    public int currDifficulty;
    public float defaultLpb = 3f;

    // Templates of the tracks.
    public SceneObject? defaultAccompanist;
    public SceneObject? beatMap;
    public SceneObject? auRoll;
    public SceneObject? pianoRoll;

    // The current performance's objects.
    public SceneObject? currentAccompanist;
    public AccompanistControl? currAC;
    public SceneObject? currentBeatMap;
    public BeatMapControl? currBmControl;
    public SceneObject? currentAuRoll;
    public AURollControl? currAurControl;
    public SceneObject? currentPianoRoll;
    public PianoRollControl? currPrControl;

    /// <summary>Either pause flag holds the frame clock.</summary>
    public bool AnyPause => isPaused || dialogPaused;

    protected override void OnWake()
    {
        if (kbControl.Exists() && kbControl != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        kbControl = this;
    }

    protected override void OnDestroyed()
    {
        if (kbControl == this)
        {
            kbControl = null;
        }
    }

    /// <summary>Beat length of a piece: its slot for the difficulty, else slot 0, else the default.</summary>
    public float LpbFor(RpDataPieceSpecific? piece, int difficulty)
    {
        float[] slots = piece?.lpb ?? Array.Empty<float>();
        if (difficulty >= 0 && difficulty < slots.Length && slots[difficulty] > 0f)
        {
            return slots[difficulty];
        }
        if (slots.Length > 0 && slots[0] > 0f)
        {
            return slots[0];
        }
        return defaultLpb;
    }

    /// <summary>The built-in piece record of the current performance, or null (logged) when the codes name none.</summary>
    internal static RpDataPieceSpecific? CurrentPieceRecord()
    {
        var chars = DataManager.dManager?.rpCharData;
        int c = NoteChecker.nChecker?.currCharCode ?? 0;
        int p = kbControl?.currPieceCode ?? 0;
        if (chars is null || c < 0 || c >= chars.Length || chars[c]?.rpDataPieceSpecific is not { } pieces
            || p < 0 || p >= pieces.Length || pieces[p] is null)
        {
            Log.Warning($"No piece record for character {c}, piece {p}");
            return null;
        }
        return pieces[p];
    }

    /// <summary>Makes the beat lane at its place, no parent.</summary>
    public void GenerateBeatMap()
    {
        if (!beatMap.Exists())
        {
            Log.Error("Beat lane template missing");
            return;
        }
        currentBeatMap = SceneObject.Spawn(beatMap!, beatMapPos);
        currBmControl = currentBeatMap.GetComponent<BeatMapControl>();
    }

    /// <summary>Makes the accompaniment roll at the accompanist's place, no parent.</summary>
    public void GenerateAuRoll()
    {
        if (!auRoll.Exists())
        {
            Log.Error("Accompaniment roll template missing");
            return;
        }
        currentAuRoll = SceneObject.Spawn(auRoll!, accompanistPos + auRollOffset);
        currAurControl = currentAuRoll.GetComponent<AURollControl>();
    }

    /// <summary>Makes the piano roll beside the keyboard and hangs it on the keyboard, so it rides up and down with it.</summary>
    public void GeneratePianoRoll()
    {
        if (!pianoRoll.Exists())
        {
            Log.Error("Piano roll template missing");
            return;
        }
        currentPianoRoll = SceneObject.Spawn(pianoRoll!, Transform.Position + pianoRollOffset);
        currentPianoRoll.SetParent(SceneObject, keepWorld: true);
        currPrControl = currentPianoRoll.GetComponent<PianoRollControl>();
    }

    /// <summary>
    /// Joins the tracks to the accompanist: the roll becomes its child (world place kept), the piano roll and the roll
    /// get their references, and the accompanist gets its beat length.
    /// </summary>
    public void LinkTracks(SceneObject accompanist, float lpb)
    {
        currentAccompanist = accompanist;
        currAC = accompanist.GetComponent<AccompanistControl>();
        currentAuRoll?.SetParent(accompanist, keepWorld: true);
        if (currPrControl.Exists())
        {
            currPrControl!.beatMap = currBmControl;
            currPrControl.currAccompControl = currAC;
        }
        if (currAurControl.Exists())
        {
            currAurControl!.currAccompAS = accompanist.GetComponent<AudioSource>();
        }
        if (currAC is not null)
        {
            currAC.lpb = lpb;
        }
    }
}
