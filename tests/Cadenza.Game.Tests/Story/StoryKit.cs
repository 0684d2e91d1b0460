/*
 * Builds a small story scene for tests that do not need the whole main scene. The constructor adds
 * the systems, registers operations and the flowchart loader, then creates data, manager and UI in
 * that order inside Host.Build, and steps once. Tests reach the result through the properties and
 * must dispose the kit, which disposes the host.
 */
using Cadenza.Engine;
using Cadenza.Game.Platform;
using Cadenza.Game.Scenes;

namespace Cadenza.Game.Tests.Story;

/// <summary>A host with the player data, the story manager with the shipped movements, and the story UI on a canvas.</summary>
internal sealed class StoryKit : IDisposable
{
    /// <summary>
    /// The setup action runs after the default pages and records are in place and before the
    /// manager and UI are made, so both are built on the changed data. StoryContentTests uses it to
    /// swap in a record with four movements.
    /// </summary>
    public StoryKit(Action<DataManager>? setup = null)
    {
        Host = new HeadlessHost();
        Host.AddSystem(new StoryScriptingSystem());
        Host.AddSystem(new ShellSystem());
        Host.AddSystem(new StorySystem());
        GameStartup.RegisterOperations(OperationRegistry.Global);
        StoryOperations.Register(OperationRegistry.Global);
        FlowchartLoader.Register();
        Host.Build(() =>
        {
            SceneObject.Create<TranslationEngine>("CsvTranslator");
            Dm = SceneObject.Create<DataManager>("DataManager");
            Dm.saveFileName = "StoryKit.sav";
            // Pages and save records are matched by index, so a page added here needs the count of
            // records below raised too.
            Dm.storyDataSyms = new StoryDataSym?[]
            {
                Page("SymTitle_0", 0, "MmtTitle_0-0", "MmtTitle_0-1", "MmtTitle_0-2"),
                Page("SymTitle_1", 3, "MmtTitle_1-0", "MmtTitle_1-1", "MmtTitle_1-2"),
                Page("SymTitle_1", 0, "MmtTitle_1-0"),
            };
            Dm.storySaveDataSyms = DataManager.NewRecords(3, () => new StorySaveDataSym(3));
            setup?.Invoke(Dm);
            Sm = StoryScreen.CreateManager();
            var canvas = SceneObject.Create<Canvas>("Canvas");
            Story = ShellUi.Stretch("Story Canvas", canvas.SceneObject);
            StoryScreen.Build(Story, Sm);
        });
        // One step is taken before a test gets the kit, so its first action meets a scene that has
        // already been updated once.
        Host.Step();
    }

    /// <summary>
    /// Released from the start; shards is the number of memory shards the page asks for.
    /// </summary>
    public static StoryDataSym Page(string title, int shards, params string[] movements) =>
        new() { isReleased = true, titleSym = title, titleMmts = movements, memoryShardReq = shards };

    public HeadlessHost Host { get; }

    /// <summary>
    /// Set inside the build callback, as are the manager and the story object, so the setup action
    /// can use the data manager but not yet the other two.
    /// </summary>
    public DataManager Dm { get; private set; } = null!;

    public StoryManager Sm { get; private set; } = null!;

    public SceneObject Story { get; private set; } = null!;

    public DialoguePanel Dialogue => Story.GetComponentsInTree<DialoguePanel>().Single();

    public StorySaveDataSym Save(int page) => Dm.storySaveDataSyms[page]!;

    /// <summary>A page ready to show its buttons: opened, enough shards, lock animation already played.</summary>
    public void OpenPage(int page, params int[] statuses)
    {
        // Statuses are copied from index 0 and the rest are left alone: OpenPage(0, 3, 1) sets
        // movements 0 and 1 and keeps 2. More statuses than the record has room for makes CopyTo
        // throw.
        var s = Save(page);
        s.isUnlockedSym = true;
        s.isPlayedUnlockAnim = true;
        statuses.CopyTo(s.movementStatus, 0);
    }

    /// <summary>
    /// Builds a new list on each read, so a list kept from earlier does not follow later changes to
    /// the manager's buttons.
    /// </summary>
    public List<ChapterButtonControl> Buttons => Sm.movementBtnList.Select(b => b.GetComponent<ChapterButtonControl>()!).ToList();

    public string Title(ChapterButtonControl b) => b.btnTitle!.GetComponent<Text>()!.Value;

    public void Dispose() => Host.Dispose();
}
