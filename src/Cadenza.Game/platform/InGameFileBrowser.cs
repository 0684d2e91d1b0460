using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Scenes;

namespace Cadenza.Game.Platform;

/// <summary>
/// The open dialog drawn with the game's own UI: a modal panel over everything, showing the current folder, its
/// folders and the files the chosen filter lets through. Works the same headless, so tests can drive it.
/// </summary>
public sealed class InGameFileBrowser : IFileOpenDialog
{
    public const int CanvasDrawOrder = 5000;

    /// <summary>Where a dialog opens; unset, the player's home folder, else the data folder.</summary>
    public string? StartFolder { get; set; }

    /// <summary>The panel of the open dialog, or null.</summary>
    public FileBrowserPanel? OpenPanel { get; private set; }

    public FileDialogOperation Open(string title, string buttonText, IReadOnlyList<FileFilter> filters, string? defaultFilter)
    {
        if (OpenPanel.Exists())
        {
            Log.Warning("A file dialog is open already");
            return FileDialogOperation.Cancelled();
        }
        var op = new FileDialogOperation();
        var all = FileFilter.WithAllFiles(filters);
        OpenPanel = FileBrowserPanel.Build(title, buttonText, all, FileFilter.IndexOf(all, defaultFilter), op);
        OpenPanel.Navigate(FirstFolder());
        return op;
    }

    private string FirstFolder()
    {
        foreach (string? f in new[] { StartFolder, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), AppInfo.DataFolder })
        {
            if (!string.IsNullOrEmpty(f) && FileSystem.FolderExists(f))
            {
                return f;
            }
        }
        return Path.GetPathRoot(AppInfo.DataFolder) ?? "/";
    }
}

/// <summary>The browser's panel and its state. Names shown come from the folder listing and go back in only through <see cref="SafePath"/>.</summary>
public sealed class FileBrowserPanel : Component
{
    private static readonly Vector2 PanelSize = new(1200f, 820f);
    private static readonly Vector2 RowSize = new(1080f, 52f);
    private static readonly Color RaisedFace = Color.Hex("#2A3858");
    private static readonly Color RowFace = RaisedFace with { A = 0.5f };
    private static readonly Color CursorFace = MainSceneValues.Gold with { A = 0.35f };

    [NotCloned] private FileDialogOperation? _op;
    private IReadOnlyList<FileFilter> _filters = Array.Empty<FileFilter>();
    private List<string> _allFiles = new();

    public string CurrentFolder { get; private set; } = "";

    /// <summary>Folder names in the current folder, ordinal.</summary>
    public List<string> Folders { get; } = new();

    /// <summary>Names of the files the filter lets through, ordinal.</summary>
    public List<string> Files { get; } = new();

    public string SelectedFile { get; private set; } = "";

    public int FilterIndex { get; private set; }

    /// <summary>The row the keys act on: folders first, then files; -1 when the list is empty.</summary>
    public int Cursor { get; private set; } = -1;

    [NotCloned] private readonly List<Image> _rowFaces = new();
    [NotCloned] private ScrollView? _list;

    // The list's rows in its own units: the padding above the first, each row and the gap after it, the shown height.
    private const float ListTopPadding = 8f;
    private const float RowGap = 4f;
    private const float ListHeight = 500f;

    public IReadOnlyList<FileFilter> Filters => _filters;

    public Text? pathText;
    public Text? selectedText;
    public Dropdown? filterDropdown;
    public UiRect? listContent;
    public Button? loadButton;

    internal static FileBrowserPanel Build(string title, string buttonText, IReadOnlyList<FileFilter> filters, int filterIndex,
        FileDialogOperation op)
    {
        var canvas = SceneObject.Create<Canvas>("File Dialog");
        canvas.DrawOrder = InGameFileBrowser.CanvasDrawOrder;
        var root = canvas.SceneObject;
        // The backdrop takes every click outside the panel: the dialog is modal.
        ShellUi.Fill(ShellUi.Stretch("Backdrop", root), new Color(0f, 0f, 0f, 0.6f), raycast: true);
        var panel = ShellUi.Rect("Panel", root, ShellUi.Center, Vector2.Zero, PanelSize);
        ShellUi.Fill(panel, MainSceneValues.Panel, ShapeKind.RoundedRect, 0.05f, raycast: true);
        var p = root.AddComponent<FileBrowserPanel>();
        p._op = op;
        p._filters = filters;
        p.FilterIndex = filterIndex;

        var top = new Vector2(0.5f, 1f);
        ShellUi.Label("Title", panel, title, 36f, MainSceneValues.Gold, top, new Vector2(0f, -40f), new Vector2(1100f, 56f));
        p.pathText = ShellUi.Label("Path", panel, "", 24f, MainSceneValues.Ivory, top, new Vector2(60f, -100f), new Vector2(980f, 44f),
            Alignment.MiddleLeft);
        ShellUi.Button("Up", panel, new Vector2(40f, -100f), new Vector2(90f, 44f), "..", 26f, RaisedFace,
            MainSceneValues.Ivory, p.GoUp, new Vector2(0f, 1f));

        var list = ShellUi.Rect("List", panel, ShellUi.Center, new Vector2(0f, 10f), new Vector2(RowSize.X + 20f, ListHeight));
        ShellUi.Fill(list, MainSceneValues.Night, ShapeKind.RoundedRect, 0.03f, raycast: true);
        list.AddComponent<RectMask>();
        var view = list.AddComponent<ScrollView>();
        var content = SceneObject.Create<UiRect>("Content", list);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var rows = content.AddComponent<VerticalLayout>();
        rows.Spacing = RowGap;
        rows.Padding = new Padding(10, 10, ListTopPadding, ListTopPadding);
        rows.ControlChildWidth = true;
        rows.ControlChildHeight = true;
        content.AddComponent<SizeFitter>().Vertical = FitMode.PreferredSize;
        view.Content = content;
        p.listContent = content;
        p._list = view;

        var bottom = new Vector2(0f, 0f);
        var dropdownObj = ShellUi.Rect("Filter", panel, bottom, new Vector2(40f, 110f), new Vector2(520f, 52f), bottom);
        ShellUi.Fill(dropdownObj, MainSceneValues.Night, ShapeKind.RoundedRect, 0.3f, raycast: true);
        var dd = dropdownObj.AddComponent<Dropdown>();
        dd.Caption = ShellUi.Label("Caption", dropdownObj, "", 24f, MainSceneValues.Ivory, ShellUi.Center, Vector2.Zero,
            new Vector2(500f, 48f), Alignment.MiddleLeft);
        dd.ListColor = MainSceneValues.Night;
        dd.ItemTextColor = MainSceneValues.Ivory;
        dd.SetOptions(filters.Select(FilterCaption));
        dd.SetSilently(filterIndex);
        dd.Changed.Add(p.SetFilter);
        p.filterDropdown = dd;
        p.selectedText = ShellUi.Label("Selected", panel, "", 24f, MainSceneValues.Ivory, bottom, new Vector2(600f, 110f),
            new Vector2(560f, 52f), Alignment.MiddleLeft);
        p.loadButton = ShellUi.Button("Load", panel, new Vector2(-220f, 40f), new Vector2(180f, 56f), buttonText, 28f,
            MainSceneValues.Gold, MainSceneValues.Night, p.Load, new Vector2(1f, 0f));
        ShellUi.Button("Cancel", panel, new Vector2(-30f, 40f), new Vector2(180f, 56f), "×", 30f, MainSceneValues.Velvet,
            MainSceneValues.Ivory, p.Cancel, new Vector2(1f, 0f));
        return p;
    }

    private static string FilterCaption(FileFilter f) =>
        f.IsAllFiles ? f.Name + " (*)" : f.Name + " (" + string.Join(", ", f.Extensions.Select(e => "*" + e)) + ")";

    /// <summary>Shows a folder given as a full path; a folder that cannot be read keeps the current one (logged).</summary>
    public bool Navigate(string folder)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            Log.Warning($"Cannot open the folder \"{folder}\": {e.Message}");
            return false;
        }
        if (!FileSystem.FolderExists(full))
        {
            Log.Warning($"Cannot open the folder \"{folder}\": it does not exist");
            return false;
        }
        if (!TryList(full, out var folders, out var files))
        {
            return false;
        }
        CurrentFolder = full;
        Folders.Clear();
        Folders.AddRange(folders);
        _allFiles = files;
        SelectedFile = "";
        ApplyFilter();
        return true;
    }

    /// <summary>Enters a folder of the list by its name; a name that could lead elsewhere is refused.</summary>
    public bool EnterFolder(string name)
    {
        if (SafePath.Child(CurrentFolder, name, out string? reason) is not { } path)
        {
            Log.Warning($"Cannot open the folder \"{name}\": {reason}");
            return false;
        }
        if (!Folders.Contains(name, StringComparer.Ordinal))
        {
            Log.Warning($"Cannot open the folder \"{name}\": it is not in this folder");
            return false;
        }
        return Navigate(path);
    }

    public void GoUp()
    {
        if (Directory.GetParent(CurrentFolder) is { } parent)
        {
            Navigate(parent.FullName);
        }
    }

    /// <summary>Chooses a file of the list by its name.</summary>
    public bool SelectFile(string name)
    {
        if (SafePath.Child(CurrentFolder, name, out string? reason) is null)
        {
            Log.Warning($"Cannot choose the file \"{name}\": {reason}");
            return false;
        }
        if (!Files.Contains(name, StringComparer.Ordinal))
        {
            Log.Warning($"Cannot choose the file \"{name}\": it is not in the list");
            return false;
        }
        SelectedFile = name;
        if (selectedText is not null)
        {
            selectedText.Value = name;
        }
        return true;
    }

    public void SetFilter(int index)
    {
        if (index < 0 || index >= _filters.Count)
        {
            return;
        }
        FilterIndex = index;
        filterDropdown?.SetSilently(index);
        ApplyFilter();
    }

    /// <summary>Ends the dialog with the chosen file; without one nothing happens.</summary>
    public void Load()
    {
        if (string.IsNullOrEmpty(SelectedFile) || SafePath.Child(CurrentFolder, SelectedFile) is not { } path)
        {
            Log.Info("Choose a file first");
            return;
        }
        Finish(true, path);
    }

    public void Cancel() => Finish(false, null);

    protected override void OnDestroyed() => _op?.Complete(false, null);

    // The keys: Up and Down move through the rows, Enter opens a folder or chooses (then loads) a file,
    // Backspace goes up a folder, Escape cancels.
    protected override void OnFrame()
    {
        int rows = Folders.Count + Files.Count;
        if (Input.KeyPressed(Key.Down) && rows > 0)
        {
            MoveCursor(Math.Min(rows - 1, Cursor + 1));
            ShowCursorRow();
        }
        else if (Input.KeyPressed(Key.Up) && rows > 0)
        {
            MoveCursor(Math.Max(0, Cursor - 1));
            ShowCursorRow();
        }
        else if (Input.KeyPressed(Key.Enter))
        {
            ActivateRow(Cursor);
        }
        else if (Input.KeyPressed(Key.Backspace))
        {
            GoUp();
        }
        else if (Input.KeyPressed(Key.Escape))
        {
            Cancel();
        }
    }

    /// <summary>What a click or Enter does on a row: a folder opens; a file is chosen, and chosen again it loads.</summary>
    public void ActivateRow(int index)
    {
        if (index >= 0 && index < Folders.Count)
        {
            EnterFolder(Folders[index]);
            return;
        }
        int file = index - Folders.Count;
        if (file < 0 || file >= Files.Count)
        {
            return;
        }
        if (SelectedFile == Files[file])
        {
            Load();
            return;
        }
        SelectFile(Files[file]);
        MoveCursor(index);
    }

    // Scrolls the list just enough that the row the keys act on is in view.
    private void ShowCursorRow()
    {
        if (_list is null || listContent is not { } content || Cursor < 0)
        {
            return;
        }
        float top = ListTopPadding + Cursor * (RowSize.Y + RowGap);
        float bottom = top + RowSize.Y;
        float shown = content.AnchoredPosition.Y;
        if (top < shown)
        {
            _list.ScrollBy(new Vector2(0f, top - shown));
        }
        else if (bottom > shown + ListHeight)
        {
            _list.ScrollBy(new Vector2(0f, bottom - shown - ListHeight));
        }
    }

    private void MoveCursor(int index)
    {
        Cursor = index;
        for (int i = 0; i < _rowFaces.Count; i++)
        {
            if (_rowFaces[i].Exists())
            {
                _rowFaces[i].Color = i == Cursor ? CursorFace : RowFace;
            }
        }
    }

    private void Finish(bool success, string? path)
    {
        _op?.Complete(success, path);
        SceneObject.Destroy(SceneObject);
    }

    private void ApplyFilter()
    {
        var filter = FilterIndex >= 0 && FilterIndex < _filters.Count ? _filters[FilterIndex] : FileFilter.AllFiles;
        Files.Clear();
        Files.AddRange(_allFiles.Where(filter.Matches));
        if (!Files.Contains(SelectedFile, StringComparer.Ordinal))
        {
            SelectedFile = "";
        }
        if (pathText is not null)
        {
            pathText.Value = CurrentFolder;
        }
        if (selectedText is not null)
        {
            selectedText.Value = SelectedFile;
        }
        RebuildRows();
    }

    private void RebuildRows()
    {
        if (listContent is not { } content)
        {
            return;
        }
        foreach (var c in content.SceneObject.Children.ToList())
        {
            SceneObject.Destroy(c);
        }
        _rowFaces.Clear();
        int index = 0;
        foreach (string name in Folders)
        {
            int i = index++;
            _rowFaces.Add(Row(content.SceneObject, "Folder", name + "/", MainSceneValues.Gold, () => ActivateRow(i)));
        }
        foreach (string name in Files)
        {
            int i = index++;
            _rowFaces.Add(Row(content.SceneObject, "File", name, MainSceneValues.Ivory, () => ActivateRow(i)));
        }
        MoveCursor(index > 0 ? 0 : -1);
    }

    private static Image Row(SceneObject parent, string kind, string label, Color ink, Action onClick)
    {
        var o = ShellUi.Rect(kind + " " + label, parent, ShellUi.Center, Vector2.Zero, RowSize);
        var face = ShellUi.Fill(o, RowFace, ShapeKind.RoundedRect, 0.2f, raycast: true);
        // The row spans the list: the layout gives it the list's width, so the whole row takes the click.
        var element = o.AddComponent<LayoutElement>();
        element.PreferredHeight = RowSize.Y;
        element.PreferredWidth = RowSize.X;
        element.FlexibleWidth = 1f;
        var b = o.AddComponent<Button>();
        b.Clicked.Add(onClick);
        ShellUi.Label("Label", o, label, 24f, ink, new Vector2(0f, 0.5f), new Vector2(16f, 0f), RowSize - new Vector2(32f, 0f),
            Alignment.MiddleLeft);
        return face;
    }

    // Names the game could not pass back through a safe path are left out, and so are hidden ones.
    private static bool TryList(string folder, out List<string> folders, out List<string> files)
    {
        folders = new List<string>();
        files = new List<string>();
        try
        {
            foreach (var d in Directory.EnumerateDirectories(folder))
            {
                Keep(folders, Path.GetFileName(d));
            }
            foreach (var f in Directory.EnumerateFiles(folder))
            {
                Keep(files, Path.GetFileName(f));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning($"Cannot read the folder \"{folder}\": {e.Message}");
            return false;
        }
        folders.Sort(StringComparer.Ordinal);
        files.Sort(StringComparer.Ordinal);
        return true;
    }

    private static void Keep(List<string> names, string name)
    {
        if (!name.StartsWith('.') && SafePath.Child(".", name) is not null)
        {
            names.Add(name);
        }
    }
}
