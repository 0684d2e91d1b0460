using System.Collections;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

// Performing a custom piece: the custom accompanist that plays the clip, the section master under the keyboard,
// and the preparation behind the closed curtains (clip, chosen difficulty's notes, end mark).
public partial class EditorManager
{
    /// <summary>The end mark sits this long before the piece's end, so the fade-out starts just ahead of it.</summary>
    public static float endMarkerLeadTime = 0.1f;

    /// <summary>Template of the custom accompanist: an audio source and an accompanist control.</summary>
    public SceneObject? customAccompanistPrefab;

    /// <summary>Template of the section master.</summary>
    public SceneObject? customSectionMasterPrefab;

    /// <summary>The running preparation, if any.</summary>
    public RoutineHandle? CurrentPreparation { get; private set; }

    /// <summary>Whether the preparation is still loading.</summary>
    public bool CpPreparationRunning { get; private set; }

    /// <summary>Whether the last preparation made the clip and the master (the piece can start).</summary>
    public bool CpPrepared { get; private set; }

    /// <summary>
    /// The shell's call behind the closed curtains: false when what the preparation needs is missing, else the
    /// preparation starts and the shell waits for <see cref="CpPreparationRunning"/> to end.
    /// </summary>
    public bool StartCpPreparation()
    {
        CpPrepared = false;
        if (!CanPrepareCustomPiece())
        {
            Log.Warning("The custom piece cannot be prepared; back to the menu");
            QueueFailureDialog(CannotPrepareKey);
            return false;
        }
        InitializeCpPreparation();
        return true;
    }

    /// <summary>The custom clip rises from silence as the curtains open.</summary>
    public void FadeInCustomAccompaniment()
    {
        if (currCustomAccompanistAS.Exists())
        {
            StartRoutine(FadeVolumeSmooth(currCustomAccompanistAS, 0f, 1f, fadeInDur));
        }
        else
        {
            Log.Warning("No custom clip to fade in");
        }
    }

    /// <summary>Creates the custom accompanist unless one is live, and makes it the keyboard's accompanist.</summary>
    public void GenerateCustomAccompanist()
    {
        if (currCustomAccompanistAS.Exists())
        {
            return;
        }
        if (!customAccompanistPrefab.Exists())
        {
            Log.Error("Custom accompanist template is missing");
            return;
        }
        var kb = KeyboardControl.kbControl;
        var pos = kb is not null ? kb.accompanistPos : new Vector3(-4.8f, -50f, 0f);
        var o = SceneObject.Spawn(customAccompanistPrefab!, pos);
        currCustomAccompanistAS = o.GetComponent<AudioSource>() ?? o.AddComponent<AudioSource>();
        if (kb is not null)
        {
            kb.currentAccompanist = o;
            kb.currAC = o.GetComponent<AccompanistControl>();
        }
    }

    /// <summary>
    /// Makes the section master for the clip in the custom accompanist, under the keyboard at <see cref="startPointOffset"/>,
    /// shows the editor's panels and lets the beat lane and accompaniment roll follow the master.
    /// </summary>
    public void PrepareSectionMaster()
    {
        importBtn?.SetActive(false);
        foreach (var gt in new[] { menuPanelGt, notePanelGt, timelinePanelGt })
        {
            if (gt.Exists())
            {
                gt!.SceneObject.SetActive(true);
                gt.StartFadingToB();
            }
        }
        var kb = KeyboardControl.kbControl;
        if (kb is null || !customSectionMasterPrefab.Exists())
        {
            Log.Error(kb is null ? "The section master needs the keyboard" : "Section master template is missing");
            return;
        }
        var o = SceneObject.Spawn(customSectionMasterPrefab!, kb.SceneObject);
        o.Transform.LocalPosition = startPointOffset;
        var m = o.GetComponent<CustomSectionMasterControl>() ?? o.AddComponent<CustomSectionMasterControl>();
        currSectionMasterControl = m;
        if (currCustomAccompanistAS.Exists() && currCustomAccompanistAS!.Clip is { } clip)
        {
            m.GetClipInfo(clip);
        }
        if (subBeatDropdown.Exists() && Array.IndexOf(subBeatOption, m.currSubBeatNum) is >= 0 and var shown)
        {
            subBeatDropdown!.SetSilently(shown);
        }
        if (kb.currBmControl.Exists())
        {
            kb.currBmControl!.currSectionMasterTf = o.Transform;
        }
        if (kb.currAurControl.Exists())
        {
            kb.currAurControl!.currSectionMasterTf = o.Transform;
        }
    }

    /// <summary>
    /// Called behind the closed curtains before a custom performance (the shell has cleared the editor): empty
    /// beat lane and accompaniment roll, the custom accompanist showing the list's character, then the preparation.
    /// </summary>
    public void InitializeCpPreparation()
    {
        if (KeyboardControl.kbControl is not { } kb)
        {
            Log.Error("A custom piece cannot be prepared without the keyboard");
            return;
        }
        kb.GenerateBeatMap();
        kb.GenerateAuRoll();
        GenerateCustomAccompanist();
        if (currCustomAccompanistAS.Exists() && currCustomAccompanistAS!.GetComponent<AccompanistControl>() is { } ac)
        {
            ac.SwitchChar(GeneralManager.gManager?.fpCurrChar ?? NoteChecker.nChecker?.currCharCode ?? 0);
        }
        CpPrepared = false;
        CpPreparationRunning = true;
        CurrentPreparation = StartRoutine(Running(PrepareCpForPlaying()));
    }

    // Marks the preparation running until its task ends, also when it ends early.
    private IEnumerator Running(IEnumerator task)
    {
        try
        {
            yield return task;
        }
        finally
        {
            CpPreparationRunning = false;
            if (!CpPrepared)
            {
                QueueFailureDialog(CannotPrepareKey);
            }
        }
    }

    /// <summary>The preparation task: clip, the chosen difficulty's scroll-data file, end mark. Each failure is logged and ends it.</summary>
    public IEnumerator PrepareCpForPlaying()
    {
        var kb = KeyboardControl.kbControl;
        int c = NoteChecker.nChecker?.currCharCode ?? 0;
        int p = kb?.currPieceCode ?? 0;
        int d = kb?.currDifficulty ?? 0;
        if (kb is null || CustomRecord(c, p) is not { } record)
        {
            Log.Warning($"There is no custom piece {p} of character {c} to prepare");
            yield break;
        }
        if (Master is null)
        {
            string audio = GetMatchingAudioPath(record.folderPath ?? "", record.pieceTitle ?? "");
            Log.Info(audio);
            if (audio == "")
            {
                Log.Warning(CannotFindMatchingAudio);
                yield break;
            }
            // The preparation's own message says it once when it ends without the clip.
            yield return LoadClipIntoEditor(audio, keepSourcePath: false, sayWhenUnreadable: false);
            if (Master is null)
            {
                yield break;
            }
        }
        CpPrepared = true;

        if (DataFilePath(record, d) is { } dataPath)
        {
            string? text = null;
            yield return ReadText(dataPath, t => text = t);
            if (text is not null)
            {
                ParseCustomPieceData(text);
            }
        }

        SetBeatAndJudgingWindows(kb, d);
        if (kb.currAurControl.Exists() && Master is { } m)
        {
            // The roll follows the master from the next frame on; line it up now so the mark keeps its place on the master.
            var rollPos = kb.currAurControl!.Transform.Position;
            kb.currAurControl.Transform.Position = new Vector3(m.Transform.Position.X, rollPos.Y, rollPos.Z);
            kb.currAurControl.GenerateEndMarker(EndMarkX(m));
        }
        Log.Info(ImportingScrollData);
    }

    /// <summary>
    /// The piece's own beat: the length of a beat of the section where the piece starts (else of the first section,
    /// else the keyboard's default) becomes the accompanist's beat and the width of the judging windows.
    /// </summary>
    public void SetBeatAndJudgingWindows(KeyboardControl kb, int difficulty)
    {
        float lpb = kb.defaultLpb;
        if (Master is { memberSectionControl.Count: > 0 } m)
        {
            var sections = m.memberSectionControl;
            var s = sections.LastOrDefault(x => x.sectionStartSamplePoint <= currPieceStartPoint) ?? sections[0];
            if (s.sectionLpb > 0f && float.IsFinite(s.sectionLpb))
            {
                lpb = s.sectionLpb;
            }
        }
        if (currCustomAccompanistAS.Exists() && currCustomAccompanistAS!.GetComponent<AccompanistControl>() is { } ac)
        {
            ac.lpb = lpb;
        }
        if (NoteChecker.nChecker is { } nc && nc.Exists())
        {
            nc.SetCheckRange(difficulty, lpb);
        }
        else
        {
            Log.Warning("No judge to set the custom piece's windows on");
        }
    }

    /// <summary>World x of the piece end less the lead time; a piece end past the clip counts as the clip's end.</summary>
    public float EndMarkX(CustomSectionMasterControl m)
    {
        int end = Math.Clamp(currPieceEndPoint, 0, Math.Max(0, m.currClipTotalSample));
        float fraction = m.currClipTotalSample > 0 ? end / (float)m.currClipTotalSample : 0f;
        return m.Transform.Position.X + m.currClipTotalLength * fraction - endMarkerLeadTime * m.lps;
    }

    /// <summary>
    /// What can be known before the preparation starts: the custom piece's record, its audio file and its data file.
    /// The shell goes back to the menu instead of opening the curtains on an empty performance when this fails.
    /// </summary>
    public static bool CanPrepareCustomPiece()
    {
        var kb = KeyboardControl.kbControl;
        int c = NoteChecker.nChecker?.currCharCode ?? 0;
        if (kb is null || CustomRecord(c, kb.currPieceCode) is not { } record)
        {
            return false;
        }
        return GetMatchingAudioPath(record.folderPath ?? "", record.pieceTitle ?? "") != ""
            && DataFilePath(record, kb.currDifficulty) is { } data && FileSystem.FileExists(data);
    }

    private static CpSaveDataPieceSpecific? CustomRecord(int c, int p)
    {
        var chars = DataManager.dManager?.cpCharSaveData;
        var list = chars is not null && c >= 0 && c < chars.Length ? chars[c]?.cpSaveDataPieceSpecific : null;
        return list is not null && p >= 0 && p < list.Count ? list[p] : null;
    }

    // The title comes from the save file, which came from an outside file: it must stay a name inside the folder.
    private static string? DataFilePath(CpSaveDataPieceSpecific record, int difficulty)
    {
        if (TitleRefusal(record.pieceTitle) is { } reason)
        {
            Log.Warning($"The title \"{record.pieceTitle}\" cannot name a scroll data file: {reason}");
            return null;
        }
        return SafePath.Child(record.folderPath ?? "", ScrollDataFileName(record.pieceTitle!, difficulty));
    }
}
