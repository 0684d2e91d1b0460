using System.Collections;
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

// Bringing custom pieces in: the custom-play list's import and removal, and the editor's own import of a clip or a
// scroll-data file. The custom-play list keeps only a record of where the files are; nothing is copied or moved.
public partial class EditorManager
{
    public const string InvalidFileExtension = "Invalid file extension";
    public const string CannotFindMatchingAudio = "Cannot find matching audio file";
    public const string ImportingScrollData = "Importing scroll data file";
    public const string ImportingAudioOnly = "Importing audio file only";
    public const string ImportingBeatMap = "Importing beat map file";
    public const string LoadFileTitle = "Load File";
    public const string LoadButtonText = "Load";
    public const string ScrollDataFilterName = "Scroll Data Files";
    public const string AudioFilterName = "Audio Files";
    public const string DataFilterName = "Data Files";

    /// <summary>The custom-play menu's delete confirmation.</summary>
    public SceneObject? cpDeleteConfirmDialog;

    // The filters of the next dialog and the one shown first.
    private IReadOnlyList<FileFilter> _dialogFilters = Array.Empty<FileFilter>();
    private string? _defaultFilter;

    /// <summary>The running import task, if any.</summary>
    public RoutineHandle? CurrentImport { get; private set; }

    // ---- custom-play list ----

    /// <summary>The custom-play menu's add button: choose a scroll-data file and add its piece to the current character.</summary>
    public void OpenCpImportWindow()
    {
        _dialogFilters = new[] { new FileFilter(ScrollDataFilterName, scrollDataExt) };
        _defaultFilter = ScrollDataFilterName;
        CurrentImport = StartRoutine(ImportCpTask());
    }

    private FileDialogOperation OpenLoadDialog()
    {
        var filters = _dialogFilters.Select(f => f with { Name = Translated(f.Name) }).ToList();
        return FileDialogs.Active.Open(Translated(LoadFileTitle), Translated(LoadButtonText), FileFilter.WithAllFiles(filters),
            _defaultFilter is null ? null : Translated(_defaultFilter));
    }

    /// <summary>A file dialog's text in the player's language; the text itself while the table has no row for it.</summary>
    private static string Translated(string text) =>
        TranslationEngine.Translate(FileDialogKeyPrefix + text) is { Length: > 0 } t ? t : text;

    public const string FileDialogKeyPrefix = "FileDialog_";

    /// <summary>An import the player asked for and did not get: the log line, and the short message on screen.</summary>
    private void Refuse(string logLine, string msgKey)
    {
        Log.Warning(logLine);
        QueueFailureDialog(msgKey);
    }

    private IEnumerator ImportCpTask()
    {
        var dialog = OpenLoadDialog();
        yield return dialog;
        if (!dialog.Success)
        {
            // Cancelled: nothing chosen is nothing to say on screen.
            Log.Warning(InvalidFileExtension);
            yield break;
        }
        string path = dialog.Path;
        if (!string.Equals(FileSystem.Extension(path), scrollDataExt, StringComparison.Ordinal))
        {
            Refuse(InvalidFileExtension, UnreadableFileKey);
            yield break;
        }
        string? text = null;
        yield return ReadText(path, t => text = t);
        if (text is null || GrabCustomPieceMetaDataOnly(text) is not { } meta || ApplyDifficultyMeta(new CpSaveDataPieceSpecific(), meta) is null)
        {
            QueueFailureDialog(UnreadableFileKey);
            yield break;
        }
        string title = meta.Length > 1 ? meta[1] : "";
        if (TitleRefusal(title) is { } reason)
        {
            Refuse($"The title \"{title}\" cannot name a custom piece: {reason}; nothing was imported", UnreadableFileKey);
            yield break;
        }
        string folder = FullFolderOf(path);
        if (GetMatchingAudioPath(folder, title) == "")
        {
            Refuse(CannotFindMatchingAudio, NoAudioKey);
            yield break;
        }
        // A difficulty is unlocked only by the file the performance will load, and only when that file says it is that difficulty.
        var record = new CpSaveDataPieceSpecific(title, folder);
        for (int i = 0; i < CpSaveDataPieceSpecific.Difficulties; i++)
        {
            string sibling = Path.Combine(folder, ScrollDataFileName(title, i));
            if (!FileSystem.FileExists(sibling))
            {
                continue;
            }
            string? siblingText = null;
            yield return ReadText(sibling, t => siblingText = t);
            if (siblingText is null || GrabCustomPieceMetaDataOnly(siblingText) is not { } siblingMeta
                || ApplyDifficultyMeta(new CpSaveDataPieceSpecific(), siblingMeta) is not { } d)
            {
                QueueFailureDialog(UnreadableFileKey);
                yield break;
            }
            if (d != i)
            {
                Log.Warning($"\"{ScrollDataFileName(title, i)}\" says it is difficulty {d}; difficulty {i} stays locked");
                continue;
            }
            ApplyDifficultyMeta(record, siblingMeta);
        }
        if (!record.isUnlocked.Any(u => u))
        {
            Refuse($"No difficulty of \"{title}\" has its own scroll data file; nothing was imported", UnreadableFileKey);
            yield break;
        }
        AddCpRecord(record);
    }

    /// <summary>Sets the four values of the row's difficulty (field 2) and gives it; null, and a log line, when the row cannot say.</summary>
    private static int? ApplyDifficultyMeta(CpSaveDataPieceSpecific record, string[] meta)
    {
        if (meta.Length < 9 || !NumberText.TryParseInt(meta[2], out int d) || !NumberText.TryParseInt(meta[3], out int skill)
            || !NumberText.TryParseInt(meta[7], out int scStart) || !NumberText.TryParseInt(meta[8], out int scEnd))
        {
            Log.Warning("The meta data row of the custom piece cannot be read; nothing was imported");
            return null;
        }
        if (d < 0 || d >= CpSaveDataPieceSpecific.Difficulties)
        {
            Log.Warning($"Difficulty code {d} is not one of 0 to {CpSaveDataPieceSpecific.Difficulties - 1}; nothing was imported");
            return null;
        }
        record.isUnlocked[d] = true;
        record.skillLevelRef[d] = skill;
        record.scStartPoint[d] = scStart;
        record.scEndPoint[d] = scEnd;
        return d;
    }

    private static void AddCpRecord(CpSaveDataPieceSpecific record)
    {
        var gm = GeneralManager.gManager;
        if (DataManager.dManager is not { } dm || gm is null)
        {
            Log.Error("Custom piece not imported: the player data is not loaded");
            return;
        }
        int c = gm.fpCurrChar;
        if (c < 0 || c >= dm.cpCharSaveData.Length)
        {
            Log.Error($"Custom piece not imported: character {c} has no custom-play list");
            return;
        }
        var list = dm.cpCharSaveData[c] ??= new CpSaveDataCharSpecific();
        list.cpSaveDataPieceSpecific.Add(record);
        Log.Info($"Custom piece \"{record.pieceTitle}\" added to the list of character {c}");
        dm.Save();
        gm.RefreshFpBtnList();
    }

    private static string FullFolderOf(string path)
    {
        try
        {
            return Path.GetFullPath(FileSystem.FolderOf(path));
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return FileSystem.FolderOf(path);
        }
    }

    /// <summary>The custom-play menu's delete button: asks first when the confirmation exists, else removes at once.</summary>
    public void RequestDeleteSelectedCp()
    {
        if (GeneralManager.gManager?.selectedRpBtnInFpMenu is not { } sel || !sel.Exists())
        {
            Log.Info("No custom piece is selected to remove");
            QueueFailureDialog(NothingSelectedKey);
            return;
        }
        if (cpDeleteConfirmDialog.Exists())
        {
            ShowCpDeleteConfirmDialog();
        }
        else
        {
            DeleteSelectedCp();
            DataManager.dManager?.Save();
        }
    }

    public void ShowCpDeleteConfirmDialog() => cpDeleteConfirmDialog?.SetActive(true);

    public void HideCpDeleteConfirmDialog() => cpDeleteConfirmDialog?.SetActive(false);

    /// <summary>
    /// The confirmation's button: removes the piece of the selected button from its list and rebuilds the menu.
    /// The piece's files stay where they are; the save file learns of it with the next save.
    /// </summary>
    public void DeleteSelectedCp()
    {
        var gm = GeneralManager.gManager;
        if (gm?.selectedRpBtnInFpMenu is { } sel && sel.Exists())
        {
            DeleteSingleCpDataEntry(sel.charCode, sel.pieceCode);
        }
        gm?.RefreshFpBtnList();
    }

    /// <summary>Removes one entry; the pieces after it move up by one code.</summary>
    public void DeleteSingleCpDataEntry(int charCode, int pieceCode)
    {
        var chars = DataManager.dManager?.cpCharSaveData;
        var list = chars is not null && charCode >= 0 && charCode < chars.Length ? chars[charCode]?.cpSaveDataPieceSpecific : null;
        if (list is null || pieceCode < 0 || pieceCode >= list.Count)
        {
            Log.Warning($"There is no custom piece {pieceCode} of character {charCode} to remove");
            return;
        }
        Log.Info($"Custom piece \"{list[pieceCode].pieceTitle}\" removed from the list of character {charCode}");
        list.RemoveAt(pieceCode);
    }

    // ---- the editor's import button ----

    /// <summary>The editor's import button: an audio clip starts a new piece, a scroll-data file continues one.</summary>
    public void OpenClipImportWindow()
    {
        _dialogFilters = new[]
        {
            new FileFilter(AudioFilterName, supportedAudioFormat),
            new FileFilter(DataFilterName, scrollDataExt, beatMapExt),
        };
        _defaultFilter = AudioFilterName;
        CurrentImport = StartRoutine(EditorImportTask());
    }

    private IEnumerator EditorImportTask()
    {
        var dialog = OpenLoadDialog();
        yield return dialog;
        string path = dialog.Path;
        Log.Info((dialog.Success ? "True" : "False") + " " + path);
        if (!dialog.Success)
        {
            // Cancelled: nothing chosen is nothing to say on screen.
            Log.Warning(InvalidFileExtension);
            yield break;
        }
        string ext = FileSystem.Extension(path);
        if (CheckIfIsSupportedAudioFormat(ext))
        {
            yield return LoadClipIntoEditor(path, replace: true);
            if (Master is not null)
            {
                Log.Info(ImportingAudioOnly);
            }
            yield break;
        }
        if (ext == beatMapExt)
        {
            Log.Info(ImportingBeatMap);
            yield break;
        }
        if (ext != scrollDataExt)
        {
            Refuse(InvalidFileExtension, UnreadableFileKey);
            yield break;
        }
        string? text = null;
        yield return ReadText(path, t => text = t);
        if (text is null)
        {
            Log.Info(ImportingScrollData);
            QueueFailureDialog(UnreadableFileKey);
            yield break;
        }
        if (GrabCustomPieceMetaDataOnly(text) is not { } meta)
        {
            QueueFailureDialog(UnreadableFileKey);
            yield break;
        }
        if (Master is null)
        {
            string title = meta.Length > 1 ? meta[1] : "";
            string audio = GetMatchingAudioPath(FullFolderOf(path), title);
            Log.Info("MatchingAudioFilePath = " + audio);
            if (audio == "")
            {
                Refuse(CannotFindMatchingAudio, NoAudioKey);
                yield break;
            }
            yield return LoadClipIntoEditor(audio);
            if (Master is null)
            {
                yield break;
            }
        }
        ParseCustomPieceData(text);
        Log.Info(ImportingScrollData);
    }

    // One load as a step of a task: waits for it, hands over the result (null once its error is logged) and lets go of
    // it when the step ends, also when the task is abandoned.
    private static IEnumerator AwaitLoad<TLoad, T>(TLoad load, Func<TLoad, T?> result, Action<T?> done)
        where TLoad : LocalFileLoad where T : class
    {
        try
        {
            yield return load;
            done(result(load));
        }
        finally
        {
            load.Release();
        }
    }

    private static IEnumerator ReadText(string path, Action<string?> done) => AwaitLoad(LocalFileLoader.LoadText(path), LocalFileLoader.TextOrLog, done);

    private static IEnumerator ReadClip(string path, Action<AudioClip?> done) => AwaitLoad(LocalFileLoader.LoadClip(path), LocalFileLoader.ClipOrLog, done);

    /// <summary>Loads a clip into the custom accompanist and makes the section master for it; logs and stops on failure.</summary>
    private IEnumerator LoadClipIntoEditor(string audioPath, bool keepSourcePath = true, bool replace = false, bool sayWhenUnreadable = true)
    {
        AudioClip? clip = null;
        yield return ReadClip(audioPath, c => clip = c);
        if (clip is null)
        {
            if (sayWhenUnreadable)
            {
                QueueFailureDialog(UnreadableFileKey);
            }
            yield break;
        }
        if (replace && Master is not null)
        {
            // A new clip starts a new piece: the old master, its sections and notes go, never left beside the new one.
            Log.Info("The open piece is replaced by the new audio file");
            ClearEditor();
        }
        GenerateCustomAccompanist();
        if (!currCustomAccompanistAS.Exists())
        {
            yield break;
        }
        currCustomAccompanistAS!.Clip = clip;
        if (keepSourcePath)
        {
            tempAudioFilePath = audioPath;
        }
        GetCaInfo();
        PrepareSectionMaster();
    }
}

/// <summary>The custom-play menu's add button; the click opens the import.</summary>
public sealed class AddCpBtnControl : Component
{
    // A clone cannot carry the template's listener, so the button is hooked up when it wakes.
    protected override void OnWake() => GetComponent<Button>()?.Clicked.Add(OpenCpImportWindowCaller);

    public void OpenCpImportWindowCaller()
    {
        if (EditorManager.eManager is not { } em)
        {
            Log.Warning("Custom pieces cannot be imported: the editor is not loaded");
            return;
        }
        em.OpenCpImportWindow();
    }
}
