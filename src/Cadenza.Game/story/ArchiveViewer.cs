/*
 * Builds the archive panel in three levels, each spawned from templates. LoadCategoryBtn makes the
 * category buttons and hands each its viewer and asset; expanding one makes its entry buttons; an
 * entry button then passes its own button and its entry back to the viewer, which marks it as
 * opened and fills the content area. Labels are written as "{key}" and then translated over the
 * spawned subtree. Each level keeps its spawned objects in a list and destroys them before filling
 * it again, and the player's access level is checked for categories and entries alike.
 */
using System.Collections;
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The archive panel: a welcome line, the categories the player's access level allows, their entries, and the
/// opened entry's text, pictures, audio players and chart.
/// </summary>
public sealed class ArchiveViewer : Component
{
    /// <summary>
    /// Must end in a slash, because LoadCategoryBtn appends the category name to it directly; the
    /// slash is trimmed just for listing the folder.
    /// </summary>
    public string archiveDataPath = "Data/Archive/";
    public float welcomeMessageStayTime = 3f;
    public GeneralTransition? welcomeMessageGt;
    public Text? welcomeMessageUserText;
    public GeneralTransition? welcomeUpperTextureGt;
    public GeneralTransition? welcomeLowerTextureGt;
    public SceneObject? categoryContainer;
    public SceneObject? contentContainer;

    public SceneObject? categoryBtnTemplate;
    public SceneObject? entryBtnTemplate;
    public SceneObject? textModuleTemplate;
    public SceneObject? pictureModuleTemplate;
    public SceneObject? audioModuleTemplate;
    public SceneObject? chartModuleTemplate;
    public SceneObject? gridCellTemplate;

    /// <summary>
    /// Both lists own the objects spawned into the containers: what is not added here is not
    /// destroyed by the Clear methods.
    /// </summary>
    public List<SceneObject> categoryList = new();
    public List<SceneObject> contentList = new();
    public Button? currLoadedEntry;

    /// <summary>
    /// Without a data manager the level is 0, so whatever asks for level 1 or more stays closed.
    /// </summary>
    internal static int PlayerAccessLevel => DataManager.dManager?.playerAccessLevel ?? 0;

    public const string GuestNameKey = "Archive_Guest";

    public void InitializeWelcomeMessage() => StartRoutine(WelcomeMessage(welcomeMessageStayTime));

    /// <summary>
    /// Runs as a routine: the three transitions go to their B state, hold for stayTime seconds,
    /// then go back to A. Any of them may be unset.
    /// </summary>
    private IEnumerator WelcomeMessage(float stayTime)
    {
        if (welcomeMessageUserText.Exists())
        {
            // The greeting ends in a comma before the name, so a player without one is greeted as a guest.
            string name = DataManager.dManager?.playerName ?? "";
            // Trim serves the test alone: a name of blanks gives the guest greeting, while a name
            // with blanks around it is shown as it is.
            welcomeMessageUserText!.Value = name.Trim().Length > 0 ? name : TranslationEngine.Translate(GuestNameKey);
        }
        welcomeMessageGt?.SceneObject.SetActive(true);
        welcomeMessageGt?.StartResizingToB();
        welcomeUpperTextureGt?.StartMovingToB();
        welcomeLowerTextureGt?.StartMovingToB();
        yield return Wait.Seconds(stayTime);
        welcomeMessageGt?.StartResizingToA();
        welcomeUpperTextureGt?.StartMovingToA();
        welcomeLowerTextureGt?.StartMovingToA();
    }

    public void LoadCategoryBtn()
    {
        ClearCategoryBtn();
        if (categoryBtnTemplate is null)
        {
            return;
        }
        string folder = archiveDataPath.TrimEnd('/');
        foreach (var (name, adc) in LoadCategories(folder))
        {
            // A category above the player's level gets no button at all, unlike a locked entry,
            // which is shown disabled.
            if (adc.accessLevel > PlayerAccessLevel)
            {
                continue;
            }
            var btn = SceneObject.Spawn(categoryBtnTemplate, categoryContainer);
            btn.SetActive(true);
            categoryList.Add(btn);
            // A component already on the template is kept with its references; a newly added one
            // has no btnName, so the label below is skipped.
            var ctrl = btn.GetComponent<ArchiveCategoryBtnControl>() ?? btn.AddComponent<ArchiveCategoryBtnControl>();
            ctrl.parentViewer = this;
            if (ctrl.btnName is { } label)
            {
                // The braces mark the text as a key, which the TranslateSubtree call below
                // replaces; the label must be set before that call.
                label.Value = "{" + adc.categoryNameKey + "}";
            }
            TranslationEngine.Current?.TranslateSubtree(btn);
            ctrl.thisCategoryDataPath = archiveDataPath + name;
            // The loader caches by path, so this is the asset a later load of the path would give.
            ctrl.thisAdc = adc;
        }
    }

    /// <summary>The category assets of the folder with their names, in the loader's order.</summary>
    private static IEnumerable<(string Name, ArchiveDataCategory Adc)> LoadCategories(string folder)
    {
        // Content.LoadAll gives assets without names; its order is ordinal by path, so the names are listed the same way.
        var all = Content.LoadAll<ArchiveDataCategory>(folder);
        // A file "Sub/Intro.json" under the folder gives the name "Sub/Intro". The extension is
        // put back for sorting because it changes the order: "a-b.json" comes before "a.json",
        // since '-' sorts before '.', while the bare "a" would come before "a-b".
        var names = FileSystem.Files(Path.Combine(Content.AssetsFolder, folder), "*.json", recursive: true)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(Path.Combine(Content.AssetsFolder, folder), f), null).Replace('\\', '/'))
            .OrderBy(n => n + ".json", StringComparer.Ordinal)
            .ToList();
        // Names and assets are paired by index, which makes sense only for lists of equal length.
        // Otherwise every name is empty, and the buttons still work because they hold the asset
        // itself.
        bool named = names.Count == all.Count;
        for (int i = 0; i < all.Count; i++)
        {
            yield return (named ? names[i] : "", all[i]);
        }
    }

    public void ClearCategoryBtn()
    {
        foreach (var btn in categoryList)
        {
            SceneObject.Destroy(btn);
        }
        categoryList.Clear();
    }

    /// <summary>
    /// Replaces the content shown with the entry's modules, in the order text, pictures, audio,
    /// chart. A part whose data or template is missing is skipped and the others still appear.
    /// </summary>
    public void LoadContent(ArchiveDataEntry entryContent)
    {
        ClearContent();
        if (!string.IsNullOrEmpty(entryContent.entryTextKey) && textModuleTemplate is not null)
        {
            var module = AddModule(textModuleTemplate);
            // Inactive children are searched too, so a label that the template keeps switched off
            // is still found.
            if (module.GetComponentsInTree<Text>(includeInactive: true).FirstOrDefault() is { } t)
            {
                t.Value = "{" + entryContent.entryTextKey + "}";
            }
            TranslationEngine.Current?.TranslateSubtree(module);
        }
        foreach (var picture in entryContent.entryPicture ?? Array.Empty<AssetRef<Sprite>>())
        {
            if (pictureModuleTemplate is null || picture is null)
            {
                continue;
            }
            var module = AddModule(pictureModuleTemplate);
            // The last image in the tree takes the picture, so one that comes before it, such as a
            // frame on the module's root, keeps its own texture.
            if (module.GetComponentsInTree<Image>(includeInactive: true).LastOrDefault() is { } img)
            {
                var sprite = picture.Asset;
                img.Texture = sprite?.TexturePath;
            }
        }
        foreach (var clip in entryContent.entryAudio ?? Array.Empty<AssetRef<AudioClip>>())
        {
            if (audioModuleTemplate is null || clip is null)
            {
                continue;
            }
            var module = AddModule(audioModuleTemplate);
            if (module.GetComponentsInTree<AudioSource>(includeInactive: true).FirstOrDefault() is { } source)
            {
                source.Clip = clip.Asset;
            }
        }
        if (entryContent.entryTextFile is { IsEmpty: false } file && chartModuleTemplate is not null && file.Asset is { } text)
        {
            var module = AddModule(chartModuleTemplate);
            var grid = module.GetComponent<GridLayout>() ?? module.AddComponent<GridLayout>();
            ParseCsvToGridChart(grid, text);
            // Runs after the cells are made, so a cell whose text is "{key}" is translated as
            // well.
            TranslationEngine.Current?.TranslateSubtree(module);
        }
    }

    /// <summary>
    /// Every content module is made here, so that it is also entered in contentList and goes away
    /// with the next ClearContent. The caller checks the template for null.
    /// </summary>
    private SceneObject AddModule(SceneObject template)
    {
        var module = SceneObject.Spawn(template, contentContainer);
        module.SetActive(true);
        contentList.Add(module);
        return module;
    }

    public void ClearContent()
    {
        foreach (var module in contentList)
        {
            SceneObject.Destroy(module);
        }
        contentList.Clear();
    }

    public void SwitchLoadedEntryBtn(Button newLoadedBtn)
    {
        // The earlier button may have been destroyed when its category was collapsed, hence
        // Exists. It is enabled before the new one is disabled, so passing the same button twice
        // still leaves it disabled.
        if (currLoadedEntry.Exists())
        {
            currLoadedEntry!.Interactable = true;
        }
        newLoadedBtn.Interactable = false;
        currLoadedEntry = newLoadedBtn;
    }

    /// <summary>The chart's rows and cells: split at line feeds, then at commas, nothing trimmed or unquoted.</summary>
    public static string[][] ParseChart(string text) =>
        text.Split('\n').Select(row => row.Split(',')).ToArray();

    /// <summary>Sizes the chart to its rows, sizes the cells to the first row, and adds one grid cell per cell.</summary>
    public void ParseCsvToGridChart(GridLayout glg, TextAsset text)
    {
        var rows = ParseChart(text.Text);
        var rect = glg.GetComponent<UiRect>();
        float cellHeight = glg.CellSize.Y;
        if (rect is not null)
        {
            // Four rows of cells 30 high make the chart 120 high; the width stays. A line feed at
            // the end of the text counts as one more row, holding a single empty cell.
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, cellHeight * rows.Length);
        }
        for (int r = 0; r < rows.Length; r++)
        {
            if (r == 0)
            {
                float width = rect?.Width ?? 0f;
                // With a width of 600 and three cells in the first row, each cell is 200 wide;
                // later rows do not change this. Split returns at least one element, so the
                // divisor is never 0.
                glg.CellSize = new Vector2(width / rows[0].Length, cellHeight);
            }
            foreach (string cell in rows[r])
            {
                var obj = gridCellTemplate is null ? NewCell(glg.SceneObject) : SceneObject.Spawn(gridCellTemplate, glg.SceneObject);
                obj.SetActive(true);
                if (obj.GetComponentsInTree<Text>(includeInactive: true).FirstOrDefault() is { } t)
                {
                    t.Value = cell;
                }
            }
        }
    }

    /// <summary>
    /// Stands in for a missing cell template; it carries a Text so that the search in
    /// ParseCsvToGridChart finds somewhere to write the cell.
    /// </summary>
    private static SceneObject NewCell(SceneObject parent)
    {
        var o = new SceneObject("Grid Cell", parent);
        o.AddComponent<UiRect>();
        o.AddComponent<Text>();
        return o;
    }
}

/// <summary>A category button: expands into its entry buttons, loading the category asset on first use.</summary>
public sealed class ArchiveCategoryBtnControl : Component
{
    public ArchiveViewer? parentViewer;
    public Text? btnName;
    public GeneralTransition? expandIconGt;
    public SceneObject? entryContainer;
    public bool isExpanded;
    public string thisCategoryDataPath = "";
    public ArchiveDataCategory? thisAdc;
    public List<SceneObject> entryList = new();

    public void ToggleToExpand()
    {
        if (isExpanded)
        {
            isExpanded = false;
            expandIconGt?.StartRotatingToA();
            ClearEntryBtn();
        }
        else
        {
            isExpanded = true;
            expandIconGt?.StartRotatingToB();
            LoadEntryBtn();
        }
    }

    /// <summary>
    /// Also turns the icon back to its collapsed state, but leaves isExpanded alone; ToggleToExpand
    /// keeps that flag.
    /// </summary>
    public void ClearEntryBtn()
    {
        expandIconGt?.StartRotatingToA();
        foreach (var btn in entryList)
        {
            SceneObject.Destroy(btn);
        }
        entryList.Clear();
    }

    public void LoadEntryBtn()
    {
        ClearEntryBtn();
        // ClearEntryBtn has just turned the icon to A, so it must be sent to B again after that
        // call.
        expandIconGt?.StartRotatingToB();
        // The viewer normally sets the asset when it makes the button; the path is used just when
        // it has not.
        thisAdc ??= Content.Load<ArchiveDataCategory>(thisCategoryDataPath);
        if (thisAdc is null || parentViewer?.entryBtnTemplate is not { } template)
        {
            return;
        }
        for (int i = 0; i < thisAdc.archiveEntry.Count; i++)
        {
            var entry = thisAdc.archiveEntry[i];
            var btn = SceneObject.Spawn(template, entryContainer);
            btn.SetActive(true);
            entryList.Add(btn);
            var ctrl = btn.GetComponent<ArchiveEntryBtnControl>() ?? btn.AddComponent<ArchiveEntryBtnControl>();
            ctrl.parentCategory = this;
            // Locked entries count too, so the index matches the position in archiveEntry, where
            // PassContentParam looks it up.
            ctrl.entryIndex = i;
            // A locked entry keeps the template's own label, which is translated here, and its
            // button is disabled; its real name is not shown.
            if (entry.accessLevel > ArchiveViewer.PlayerAccessLevel)
            {
                TranslationEngine.Current?.TranslateSubtree(btn);
                if (btn.GetComponent<Button>() is { } b)
                {
                    b.Interactable = false;
                }
                continue;
            }
            if (ctrl.btnName is { } label)
            {
                label.Value = "{" + entry.entryNameKey + "}";
            }
            TranslationEngine.Current?.TranslateSubtree(btn);
        }
    }
}

/// <summary>An entry button: a click marks it as the opened entry and shows the entry's content.</summary>
public sealed class ArchiveEntryBtnControl : Component
{
    public ArchiveCategoryBtnControl? parentCategory;
    public Text? btnName;
    public int entryIndex;

    /// <summary>
    /// Marks this button as the opened one; showing the entry is the separate task of
    /// PassContentParam. Both do nothing until LoadEntryBtn has set parentCategory.
    /// </summary>
    public void PassEntryBtnParam()
    {
        if (parentCategory?.parentViewer is { } viewer && GetComponent<Button>() is { } button)
        {
            viewer.SwitchLoadedEntryBtn(button);
        }
    }

    public void PassContentParam()
    {
        // The index is checked against the asset held now, so one out of range loads nothing and
        // leaves the present content standing.
        if (parentCategory is { parentViewer: { } viewer, thisAdc: { } adc } && entryIndex >= 0 && entryIndex < adc.archiveEntry.Count)
        {
            viewer.LoadContent(adc.archiveEntry[entryIndex]);
        }
    }
}
