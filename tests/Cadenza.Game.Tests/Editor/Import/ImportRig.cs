using System.Numerics;
using System.Text;
using Cadenza.Engine;
using Cadenza.Game.Platform;
using Cadenza.Game.Scenes;

namespace Cadenza.Game.Tests.Editor.Import;

/// <summary>An open dialog that answers with paths the test queues, and remembers how it was opened.</summary>
internal sealed class ScriptedFileDialog : IFileOpenDialog
{
    public Queue<string?> Answers { get; } = new();

    public List<(string Title, string Button, IReadOnlyList<FileFilter> Filters, string? Default)> Opened { get; } = new();

    public FileDialogOperation Open(string title, string buttonText, IReadOnlyList<FileFilter> filters, string? defaultFilter)
    {
        Opened.Add((title, buttonText, filters, defaultFilter));
        var op = new FileDialogOperation();
        string? path = Answers.Count > 0 ? Answers.Dequeue() : null;
        op.Complete(path is not null, path);
        return op;
    }
}

/// <summary>
/// The custom-play menu's managers on a headless host: player data, shell in the custom-play menu with character 1,
/// the editor manager with its templates, the keyboard at world x −9.6 with its track templates, the note checker.
/// Pieces are written into a download folder outside the data folder.
/// </summary>
internal sealed class ImportRig : IDisposable
{
    public const int Rate = 44100;

    public ImportRig()
    {
        Host = new HeadlessHost();
        Host.AddSystem(new ShellSystem());
        Host.AddSystem(new EditorSystem());
        PerformanceTemplates.Register();
        (Dm, Gm) = Host.Build(() => (new SceneObject("DataManager").AddComponent<DataManager>(),
            new SceneObject("GeneralManager").AddComponent<GeneralManager>()));
        Host.Step();
        Gm.currGS = GeneralManager.GameStatus.CustomPlayMenu;
        Gm.fpCurrChar = 1;
        (Em, Kb, Nc) = Host.Build(() =>
        {
            var em = new SceneObject("EditorManager").AddComponent<EditorManager>();
            EditorTemplates.Wire(em);
            ImportTemplates.Wire(em);
            var kb = new SceneObject("Keyboard").AddComponent<KeyboardControl>();
            kb.Transform.Position = new Vector3(kb.kbOffsetX, 0f, 0f);
            PerformanceTemplates.Wire(kb);
            var nc = new SceneObject("NoteChecker").AddComponent<NoteChecker>();
            return (em, kb, nc);
        });
        Sm = DialogQueueRig.Add(Host, Em);
        FileDialogs.Current = Dialog;
        Downloads = Path.GetFullPath(Host.DataFolder + "-downloads");
        Directory.CreateDirectory(Downloads);
    }

    public HeadlessHost Host { get; }
    public DataManager Dm { get; }
    public GeneralManager Gm { get; }
    public EditorManager Em { get; }
    public KeyboardControl Kb { get; }
    public NoteChecker Nc { get; }
    public ScriptedFileDialog Dialog { get; } = new();
    public StoryManager Sm { get; }
    public string Downloads { get; }

    public List<CpSaveDataPieceSpecific> List(int c = 1) => Dm.cpCharSaveData[c]!.cpSaveDataPieceSpecific;

    public string Folder(string name)
    {
        string f = Path.Combine(Downloads, name);
        Directory.CreateDirectory(f);
        return f;
    }

    /// <summary>A scroll-data file written by the game's own writer.</summary>
    public static string Data(string title, int difficulty, int skill = 1, int pieceEnd = 99999999, int scStart = 0, int scEnd = 99999999,
        float lps = 4f, IEnumerable<ScrollDataSection>? sections = null, IEnumerable<ScrollDataNote>? notes = null)
    {
        var d = new ScrollData { Meta = new ScrollDataMeta(title, difficulty, skill, lps, 0, pieceEnd, scStart, scEnd) };
        d.Sections.AddRange(sections ?? Array.Empty<ScrollDataSection>());
        d.Notes.AddRange(notes ?? Array.Empty<ScrollDataNote>());
        return ScrollDataFormat.Write(d);
    }

    public static string Write(string folder, string name, string text)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    /// <summary>A mono 16-bit PCM wave file of silence.</summary>
    public static byte[] Wav(int frames, int rate = Rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = frames * 2;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        w.Write(new byte[data]);
        w.Flush();
        return ms.ToArray();
    }

    public static string WriteWav(string folder, string name, int frames)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, Wav(frames));
        return path;
    }

    /// <summary>Runs a task until it ends; loads finish on worker threads, so it yields the processor between frames.</summary>
    public void Finish(Func<RoutineHandle?> handle)
    {
        for (int i = 0; i < 5000; i++)
        {
            Host.Step();
            if (handle() is not { IsRunning: true })
            {
                return;
            }
            Thread.Sleep(1);
        }
        Assert.Fail("the task did not end");
    }

    /// <summary>Queues one answer of the dialog and runs the custom-play import.</summary>
    public void ImportCp(string? chosenPath)
    {
        Dialog.Answers.Enqueue(chosenPath);
        Host.Build(() => Em.OpenCpImportWindow());
        Finish(() => Em.CurrentImport);
    }

    /// <summary>Starts the curtain-stay preparation of a custom piece and waits for it.</summary>
    public void Prepare(int charCode, int pieceCode, int difficulty)
    {
        Nc.currCharCode = charCode;
        Kb.currPieceCode = pieceCode;
        Kb.currDifficulty = difficulty;
        Gm.currGS = GeneralManager.GameStatus.PieceIntro;
        Host.Build(() => Em.InitializeCpPreparation());
        Finish(() => Em.CurrentPreparation);
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Downloads, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
