using System.Numerics;
using System.Text;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The decoder a custom piece's audio file asks for, by its extension.</summary>
public enum CustomAudioType
{
    Unknown,
    Mpeg,
    OggVorbis,
    Wav,
}

// The scroll-data file: export of the piece being edited, the full read and the meta-data lookup, and the audio beside it.
public partial class EditorManager
{
    public const string TitleCannotBeEmpty = "Title cannot be empty";
    public const string DataFileAlreadyExists = "Destination custom data file already exists";
    public const string SourceAudioMoved = "Source audio file was moved";
    public const string AudioFileAlreadyExists = "Destination audio file already exists";
    public const int DefaultEndPoint = 99999999;

    public static readonly string scrollDataExt;
    public static readonly string beatMapExt;
    public static readonly string cDelimiter;
    public static readonly string rDelimiter;
    public static readonly string[] supportedAudioFormat;

    static EditorManager()
    {
        scrollDataExt = ScrollDataFormat.Extension;
        beatMapExt = ScrollDataFormat.BeatMapExtension;
        cDelimiter = ScrollDataFormat.FieldSeparator.ToString();
        rDelimiter = ScrollDataFormat.RowSeparator.ToString();
        supportedAudioFormat = new[] { ".mp3", ".ogg", ".wav" };
    }

    // The piece's meta values, written into every difficulty's meta-data row.
    public string currPieceTitle = "";
    public int currDifficultyCode;
    public int currSkillLevelRef = 1;
    public int currPieceStartPoint;
    public int currPieceEndPoint = DefaultEndPoint;
    public int currScStartPoint;
    public int currScEndPoint = DefaultEndPoint;

    /// <summary>Full path of the audio file the piece is laid over; export copies it beside the data file.</summary>
    public string tempAudioFilePath = "";

    public string outputPathMsgKey = "Msg_Output Path";

    // Note templates by type: 1 regular, 11 sharp, 21 chord, 31 chord with a sharp top.
    public SceneObject? noteRegular;
    public SceneObject? noteSharp;
    public SceneObject? noteChordReg;
    public SceneObject? noteChordSha;

    /// <summary>The meta values of a new or cleared editor.</summary>
    public void ResetPieceMetaValues()
    {
        currPieceTitle = "";
        currDifficultyCode = 0;
        currSkillLevelRef = 1;
        currPieceStartPoint = 0;
        currPieceEndPoint = DefaultEndPoint;
        currScStartPoint = 0;
        currScEndPoint = DefaultEndPoint;
    }

    // ---- names and paths ----

    /// <summary>
    /// Why a title cannot name a custom piece, or null when it can. The title is a field of the file and a part of
    /// folder and file names, so separators, line breaks, ".." and anything the file system refuses are out.
    /// </summary>
    public static string? TitleRefusal(string? title)
    {
        if (string.IsNullOrEmpty(title))
        {
            return "the title is empty";
        }
        if (title.Contains(ScrollDataFormat.FieldSeparator))
        {
            return "the title contains \",\"";
        }
        if (title.Contains('\n') || title.Contains('\r'))
        {
            return "the title contains a line break";
        }
        if (title.Contains(".."))
        {
            return "the title contains \"..\"";
        }
        // Only the name is checked here, so no folder is needed (and none is created).
        SafePath.Child(".", title, out string? reason);
        return reason;
    }

    /// <summary>"Title_d.mirtsd".</summary>
    public static string ScrollDataFileName(string title, int difficultyCode) =>
        title + "_" + NumberText.Int(difficultyCode) + scrollDataExt;

    /// <summary>The piece's folder in the data folder, or null (and a log line) for a title that cannot name one.</summary>
    public static string? CustomPieceFolder(string? title)
    {
        if (TitleRefusal(title) is { } reason)
        {
            Log.Warning($"The title \"{title}\" cannot name a custom piece: {reason}");
            return null;
        }
        return SafePath.Child(AppInfo.DataFolder, title!);
    }

    /// <summary>The path followed by the first of ".mp3", ".ogg", ".wav" that exists (exact case), else "".</summary>
    public static string GetMatchingAudioPath(string pathWithoutExt)
    {
        foreach (string ext in supportedAudioFormat)
        {
            if (FileSystem.FileExists(pathWithoutExt + ext))
            {
                return pathWithoutExt + ext;
            }
        }
        return "";
    }

    /// <summary>The audio file of a piece in a folder; "" (and a log line) when the title cannot be a file name.</summary>
    public static string GetMatchingAudioPath(string folder, string title)
    {
        if (SafePath.Child(folder, title, out string? reason) is not { } path)
        {
            Log.Warning($"The title \"{title}\" cannot name an audio file: {reason}");
            return "";
        }
        return GetMatchingAudioPath(path);
    }

    public static bool CheckIfIsSupportedAudioFormat(string? ext) => ext is not null && supportedAudioFormat.Contains(ext, StringComparer.Ordinal);

    public static CustomAudioType GetAudioTypeByExtension(string? ext) => ext switch
    {
        ".mp3" => CustomAudioType.Mpeg,
        ".ogg" => CustomAudioType.OggVorbis,
        ".wav" => CustomAudioType.Wav,
        _ => CustomAudioType.Unknown,
    };

    // ---- writing ----

    /// <summary>The editor's export button: the current difficulty's data file and the audio copy, then the output-path dialog.</summary>
    public void ExportCustomPieceData()
    {
        if (string.IsNullOrEmpty(currPieceTitle))
        {
            Log.Warning(TitleCannotBeEmpty);
            QueueFailureDialog(NoTitleKey);
            return;
        }
        if (CustomPieceFolder(currPieceTitle) is not { } folder)
        {
            QueueFailureDialog(BadTitleKey);
            return;
        }
        if (Master is not { } m)
        {
            Log.Warning("Nothing to export: no audio clip has been imported");
            return;
        }
        string text = BuildScrollDataText(m);
        bool newFolder = !FileSystem.FolderExists(folder);
        if (!FileSystem.CreateFolder(folder))
        {
            return;
        }
        string dataPath = Path.Combine(folder, ScrollDataFileName(currPieceTitle, currDifficultyCode));
        bool existed = FileSystem.FileExists(dataPath);
        if (!FileSystem.ReplaceAtomically(dataPath, new UTF8Encoding(false).GetBytes(text)))
        {
            // A title too long for the file name still makes a folder: leave none behind.
            if (newFolder)
            {
                FileSystem.RemoveFolderIfEmpty(folder);
            }
            return;
        }
        if (existed)
        {
            AddWarningDialogToQueue(0);
            Log.Warning(DataFileAlreadyExists);
        }
        CopyAudioBeside(folder);
        QueueEditorDialog(outputPathMsgKey, folder);
    }

    /// <summary>
    /// Copies the audio the piece is laid over beside its data file, under the title. A copy that cannot be made, or
    /// another audio file already there (which other difficulties may rely on, so it stays), is told on screen.
    /// </summary>
    private void CopyAudioBeside(string folder)
    {
        if (string.IsNullOrEmpty(tempAudioFilePath) || !FileSystem.FileExists(tempAudioFilePath))
        {
            Log.Warning(SourceAudioMoved);
            AddWarningDialogToQueue(AudioNotCopiedWarning);
            return;
        }
        string destination = Path.Combine(folder, currPieceTitle + FileSystem.Extension(tempAudioFilePath));
        // The import takes the first of .mp3, .ogg, .wav: that is the one the piece will play.
        string existing = GetMatchingAudioPath(Path.Combine(folder, currPieceTitle));
        if (existing != "")
        {
            if (SameFile(existing, tempAudioFilePath) || SameContent(existing, tempAudioFilePath))
            {
                Log.Info(AudioFileAlreadyExists);
                return;
            }
            Log.Warning($"{AudioFileAlreadyExists} and differs from the piece's audio; it is kept");
            AddWarningDialogToQueue(OtherAudioKeptWarning);
            return;
        }
        if (!FileSystem.CopyFile(tempAudioFilePath, destination))
        {
            AddWarningDialogToQueue(AudioNotCopiedWarning);
        }
    }

    private static bool SameFile(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    private static bool SameContent(string a, string b)
    {
        try
        {
            var fa = new FileInfo(a);
            var fb = new FileInfo(b);
            if (fa.Length != fb.Length)
            {
                return false;
            }
            using var sa = fa.OpenRead();
            using var sb = fb.OpenRead();
            var ba = new byte[81920];
            var bb = new byte[81920];
            while (true)
            {
                int na = sa.ReadAtLeast(ba, ba.Length, throwOnEndOfStream: false);
                int nb = sb.ReadAtLeast(bb, bb.Length, throwOnEndOfStream: false);
                if (na != nb || !ba.AsSpan(0, na).SequenceEqual(bb.AsSpan(0, nb)))
                {
                    return false;
                }
                if (na == 0)
                {
                    return true;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot compare \"{a}\" with \"{b}\": {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The file's text: the meta-data row, then each section's row followed by its notes in ascending timing.
    /// Notes outside every section are not part of the piece and are left out.
    /// </summary>
    public string BuildScrollDataText(CustomSectionMasterControl m)
    {
        var rows = new List<string>
        {
            ScrollDataFormat.MetaRow(new ScrollDataMeta(currPieceTitle, currDifficultyCode, currSkillLevelRef, m.lps,
                currPieceStartPoint, currPieceEndPoint, currScStartPoint, currScEndPoint)),
        };
        foreach (var s in m.memberSectionControl.Where(s => s.Exists()))
        {
            rows.Add(ScrollDataFormat.SectionRow(new ScrollDataSection(s.sectionStartSamplePoint, s.sectionBpm, s.firstBeatOffsetInSample)));
            var notes = s.SceneObject.GetComponentsInTree<NoteControl>().OrderBy(n => n.timingInSample);
            rows.AddRange(notes.Select(n => ScrollDataFormat.NoteRow(new ScrollDataNote(n.type, n.timingInSample, n.pitch,
                n.duration, n.dynam, n.altoInterval, n.tenorInterval, n.bassInterval))));
        }
        return ScrollDataFormat.Join(rows);
    }

    // ---- reading ----

    /// <summary>The fields of the text's meta-data row (the last one), or null and "Cannot find meta data in CP".</summary>
    public static string[]? GrabCustomPieceMetaDataOnly(string? dataString) => ScrollDataFormat.FindMeta(dataString);

    /// <summary>
    /// Reads a whole file into the current section master, which must know its clip, and the editor's meta values.
    /// What the master holds already stays. False (and a log line) when nothing could be read.
    /// </summary>
    public bool ParseCustomPieceData(string? dataString)
    {
        if (Master is not { KnowsClip: true } m)
        {
            Log.Warning("Cannot read custom piece data before an audio clip is imported");
            return false;
        }
        if (ScrollDataFormat.Read(dataString) is not { } data)
        {
            return false;
        }
        var meta = data.Meta;
        if (meta.Difficulty is < 0 or >= CpSaveDataPieceSpecific.Difficulties)
        {
            Log.Warning($"Difficulty code {meta.Difficulty} is not one of 0 to {CpSaveDataPieceSpecific.Difficulties - 1}; the file is not read");
            return false;
        }
        currPieceTitle = meta.Title;
        currDifficultyCode = meta.Difficulty;
        currSkillLevelRef = meta.SkillLevel;
        m.lps = meta.Lps;
        m.currClipTotalLength = m.lps * (m.currClipTotalSample / (float)m.currClipSampleRate);
        // A range past the clip or reversed would leave a piece whose end is never reached: clamped and ordered.
        (currPieceStartPoint, currPieceEndPoint) = CheckAndOutputStartEndPoint(m.currClipTotalSample, meta.PieceStart, meta.PieceEnd);
        currScStartPoint = meta.PreviewStart;
        currScEndPoint = meta.PreviewEnd;

        foreach (var row in data.Sections)
        {
            if (CreateSection(m, row.Start, row.Bpm, row.Offset) is { } s)
            {
                m.memberSectionControl.Add(s);
            }
        }
        var notes = new List<NoteControl>();
        foreach (var row in data.Notes)
        {
            if (CreateNote(m, row) is { } n)
            {
                notes.Add(n);
            }
        }
        m.SortMemberSectionList();
        foreach (var n in notes)
        {
            if (FindAndSetParentSectionForNote(n) is null)
            {
                Log.Warning($"A note at sample {n.timingInSample} lies outside every tempo section and is not part of the piece");
            }
        }
        if (currCustomAccompanistAS.Exists())
        {
            currCustomAccompanistAS!.SamplePosition = currPieceStartPoint;
        }
        return true;
    }

    public SceneObject? NoteTemplateFor(int type) => type switch
    {
        1 => noteRegular,
        11 => noteSharp,
        21 => noteChordReg,
        31 => noteChordSha,
        _ => null,
    };

    private NoteControl? CreateNote(CustomSectionMasterControl m, ScrollDataNote row)
    {
        if (NoteTemplateFor(row.Type) is not { } template || !template.Exists())
        {
            Log.Error($"Note template of type {row.Type} is missing");
            return null;
        }
        var o = SceneObject.Spawn(template, m.SceneObject);
        o.Transform.LocalPosition = new Vector3(m.LengthOfSamples(row.Timing), row.Pitch * 1.2f - 0.6f, 0f);
        var n = o.GetComponent<NoteControl>() ?? o.AddComponent<NoteControl>();
        n.duration = row.Duration;
        n.dynam = row.Dynam;
        n.timingInSample = row.Timing;
        n.pitch = row.Pitch;
        n.type = row.Type;
        (n.altoInterval, n.tenorInterval, n.bassInterval) = (row.Alto, row.Tenor, row.Bass);
        if (GeneralManager.gManager?.currGS == GeneralManager.GameStatus.PieceIntro)
        {
            n.beat = AddBeatMarker(row.Type, o.Transform.Position.X);
        }
        return n;
    }

    // A custom performance shows each note on the beat lane too.
    private static SceneObject? AddBeatMarker(int type, float noteX)
    {
        if (KeyboardControl.kbControl?.currBmControl is not { } bm || !bm.Exists())
        {
            return null;
        }
        return type switch
        {
            1 => bm.AddBeatRegular(noteX),
            11 => bm.AddBeatSharp(noteX),
            21 => bm.AddBeatChord(noteX),
            31 => bm.AddBeatChordSha(noteX),
            _ => null,
        };
    }
}
