/*
 * Tests the assembled main scene from three sides. The first class walks the public fields of the
 * six managers by reflection and holds each scene reference against two lists: those that may be
 * empty, and those that must still be empty. The second holds the minus key to see whether
 * developer test mode follows its startup option. The third runs a small story script and looks
 * for its effects in GeneralManager and KeyboardControl. Each test builds its own MainSceneKit,
 * but managers and options are static, so the classes share the "Engine" collection.
 */
using System.Reflection;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Shell;

/// <summary>
/// Every scene reference of every manager of the main scene is set: a reference left empty is a link the game
/// silently lacks. The references that may stay empty are listed, each with why.
/// </summary>
[Collection("Engine")]
public sealed class CompletenessTests
{
    /// <summary>References that may be empty in the main scene, by "Class.field".</summary>
    private static readonly Dictionary<string, string> MayBeEmpty = new()
    {
        // Made and cleared by the game as it runs, not scene references.
        ["GeneralManager.currStarsBg"] = "made on the title path, cleared when the title background has faded in",
        ["GeneralManager.currAudioVisualizer"] = "made on the title path",
        ["GeneralManager.selectedRpBtnInFpMenu"] = "the piece button selected in the menu",
        ["GeneralManager.currFpPorGt"] = "the free-play portrait of the character shown",
        ["GeneralManager.currSpAs"] = "the preview player of the piece selected",
        ["GeneralManager.currFstp_1"] = "a running sweep",
        ["GeneralManager.currFstp_2"] = "a running sweep",
        ["GeneralManager.prevFpPorGt"] = "the free-play portrait that is leaving",
        ["GeneralManager.currSamplePlayer"] = "the preview player of the piece selected",
        ["GeneralManager.fpSelectionFrame"] = "the frame around the selected piece, made with the selection",
        ["EditorManager.selectedNote"] = "the note the editor has selected",
        // The report fades with its own panel transition instead of an animator.
        ["GeneralManager.reportScreenAnim"] = "the report panel's own transition shows and hides it",
        // The platform is the touch-style one: its hint is the one shown; the others are for other platforms.
        ["GeneralManager.titleTextImage"] = "the title is drawn as text",
        ["GeneralManager.tsHintText"] = "the hint of another platform",
        ["GeneralManager.tsHintTextNs"] = "the hint of another platform",
        ["NoteChecker.hintPanel"] = "the hint panel of another platform",
        ["NoteChecker.hintPanelNs"] = "the hint panel of another platform",
        // Without the options screen's binding texts the hint panel reads the keyboard's bindings itself.
        ["NoteChecker.optionBindingRegular"] = "the options screen's key rebinding (controls branch)",
        ["NoteChecker.optionBindingSharp"] = "the options screen's key rebinding (controls branch)",
        ["KeyboardControl.currentAccompanist"] = "the performance's objects, built behind the curtains",
        ["KeyboardControl.currentPianoRoll"] = "built behind the curtains",
        ["KeyboardControl.currentAuRoll"] = "built behind the curtains",
        ["KeyboardControl.currentBeatMap"] = "built behind the curtains",
        ["KeyboardControl.currAC"] = "built behind the curtains",
        ["KeyboardControl.currPrControl"] = "built behind the curtains",
        ["KeyboardControl.currAurControl"] = "built behind the curtains",
        ["KeyboardControl.currBmControl"] = "built behind the curtains",
        ["KeyboardControl.currAutoNoteHead"] = "the auto passage being played",
        ["KeyboardControl.currKeyGridLines"] = "the editor's key grid, made when it opens",
        ["NoteChecker.currentNote"] = "the note in the judgement zone",
        ["NoteChecker.currNoteControl"] = "the note in the judgement zone",
        ["EditorManager.currSectionMasterControl"] = "made when a clip is imported",
        ["EditorManager.currCustomAccompanistAS"] = "made when a clip is imported",
        ["StoryManager.currMsLockPanelCtrl"] = "the lock panel of the page shown",
        ["StoryManager.selectedItem"] = "the item selected in the inventory",
        ["StoryManager.selectedItemInShop"] = "the item selected in the shop",
        ["StoryManager.currStoryNoteFxManager"] = "the note effects of the story line shown",
        ["StoryManager.prevEcgCg"] = "the event picture that is fading away",
        ["StoryManager.currEcgCg"] = "the event picture shown",
        ["StoryManager.currVp"] = "the video playing",
        ["StoryManager.currTutCtrl"] = "the tutorial running",
        // The platform hides the key-binding menu and shows the on-screen buttons; neither is built on the desktop.
        ["GeneralManager.virtualBtns"] = "on-screen buttons are the controls branch's",
        ["GeneralManager.controlBindingMenu"] = "key rebinding is the controls branch's",
        // Developer test blocks: the test key runs none in this build.
        ["GeneralManager.testFc"] = "no developer test blocks are authored",
    };

    /// <summary>
    /// References other branches fill as they build their Parts; each must still be empty here, so the list
    /// shrinks as they arrive.
    /// </summary>
    private static readonly Dictionary<string, string> FilledLater = new()
    {
        ["GeneralManager.concertHallDialogText"] = "the concert hall's dialogue box (story mode II)",
        ["GeneralManager.currLangTextInGame"] = "the in-game options panel (controls branch)",
        ["GeneralManager.inGameOptionsMenu"] = "the in-game options panel (controls branch)",
        ["GeneralManager.optionsMenuGt"] = "the fading options panels (controls branch)",
        ["GeneralManager.advancedOptionsGt"] = "the fading options panels (controls branch)",
        ["DataManager.memoryShardPanelGt"] = "the memory-shard panel (controls branch)",
    };

    /// <summary>
    /// Each type listed here also needs an entry in the instances dictionary of the test, or the
    /// lookup there throws.
    /// </summary>
    private static readonly Type[] Managers =
    {
        typeof(GeneralManager), typeof(DataManager), typeof(KeyboardControl), typeof(NoteChecker), typeof(StoryManager), typeof(EditorManager),
    };

    /// <summary>
    /// Accepts Component and whatever derives from it, SceneObject itself, and arrays of these at
    /// any depth: SceneObject[] passes through its element type. Lists, strings and numbers are not
    /// scene references and are left out of the check.
    /// </summary>
    private static bool IsSceneReference(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject)
        || (t.IsArray && IsSceneReference(t.GetElementType()!));

    [Fact]
    public void Every_scene_reference_of_every_manager_of_the_main_scene_is_set()
    {
        using var kit = new MainSceneKit();
        // The fields are read after a second of frames, so references that are set while the scene
        // starts up count as set.
        kit.Host.StepSeconds(1);
        var instances = new Dictionary<Type, object?>
        {
            [typeof(GeneralManager)] = GeneralManager.gManager, [typeof(DataManager)] = DataManager.dManager,
            [typeof(KeyboardControl)] = KeyboardControl.kbControl, [typeof(NoteChecker)] = NoteChecker.nChecker,
            [typeof(StoryManager)] = StoryManager.sManager, [typeof(EditorManager)] = EditorManager.eManager,
        };
        // Problems are gathered and reported together at the end, so one run names them all.
        var missing = new List<string>();
        foreach (var type in Managers)
        {
            var manager = instances[type];
            // A manager that is absent fails the test at once, since there would be no object to
            // read the fields from.
            Assert.True(manager is not null, $"no {type.Name} in the main scene");
            // Takes public instance fields, inherited ones included. The name is built from the
            // manager's type, not from the class that declares the field, so keys in the two lists
            // must use the manager's name.
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                string name = type.Name + "." + field.Name;
                // A field in MayBeEmpty is passed over whether it is set or not, unlike one in
                // FilledLater, whose emptiness is checked below.
                if (!IsSceneReference(field.FieldType) || MayBeEmpty.ContainsKey(name))
                {
                    continue;
                }
                bool later = FilledLater.ContainsKey(name);
                var value = field.GetValue(manager);
                // A reference to a destroyed object is not null but counts as empty, because
                // IsAlive is false. For an array only the length matters; its elements are not
                // looked at.
                bool empty = value switch
                {
                    null => true,
                    Array a => a.Length == 0,
                    Component c => !c.IsAlive,
                    SceneObject o => !o.IsAlive,
                    _ => false,
                };
                // Two of the four combinations are errors: empty without being listed, and set
                // although listed as filled later. GeneralManager.inGameOptionsMenu, for example,
                // passes while it is null and is reported as soon as it has a live value.
                if (empty && !later)
                {
                    missing.Add(name);
                }
                else if (!empty && later)
                {
                    missing.Add(name + " is set now: take it off the list of references filled later");
                }
            }
        }
        // The joined list is the failure message, with one field per line.
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}

[Collection("Engine")]
public sealed class DeveloperTestKeyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holding_minus_toggles_test_mode_with_its_frame_rates_only_when_the_option_is_on(bool option)
    {
        // The option is static and has to be set before the kit builds the scene, where
        // testBtnEnabled takes its value.
        Cadenza.Game.Scenes.GameStartup.DeveloperTestKey = option;
        try
        {
            using var kit = new MainSceneKit();
            var gm = kit.Gm;
            Assert.Equal(option, gm.testBtnEnabled);
            kit.Host.PressKey(Key.Minus);
            // Holds the key 0.2 seconds longer than the threshold, so that the hold counts
            // whatever the frame length.
            kit.Host.StepSeconds(gm.holdTimeForTest + 0.2);
            kit.Host.ReleaseKey(Key.Minus);
            kit.Host.Step(5);
            // With the option off the very same hold must change nothing, so the expected state
            // equals the option in both runs.
            Assert.Equal(option, gm.isTestMode);
            Assert.Equal(option, gm.testModeText!.SceneObject.IsActiveInTree);
            if (option)
            {
                // The text must be three lines that each parse as a whole number; the rates
                // themselves vary from run to run and are not compared.
                var rates = gm.testModeText.Value.Split('\n');
                Assert.Equal(3, rates.Length);
                Assert.All(rates, r => Assert.True(int.TryParse(r, out _)));
            }
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the static option would stay on for
            // later tests.
            Cadenza.Game.Scenes.GameStartup.DeveloperTestKey = false;
        }
    }
}

[Collection("Engine")]
public sealed class OperationsByNameTests
{
    [Fact]
    public void A_story_script_reaches_the_shell_and_the_keyboard_by_name_and_starts_a_piece()
    {
        using var kit = new MainSceneKit();
        kit.Host.StepSeconds(0.5);
        var fc = kit.Host.Build(() => new SceneObject("Script").AddComponent<Cadenza.Game.Platform.Flowchart>());
        // Each call names a method and gives its arguments as text, which must be converted to
        // numbers, a boolean or a string. The last three lines depend on their order: difficulty
        // and piece finder are set first, and the load then uses both.
        fc.Asset = Cadenza.Game.Platform.FlowchartAsset.Parse("""
            block "Go"
                call AssignStoryMusicAmg
                call UnloadAssets
                call MetronomeAnim 0.2 0.5 0.2 120 false 0
                call CurtainStartOpening
                call SetDifficultyInChamber 1
                call SetPieceFinderInChamber "1-0"
                call LoadPieceFinderInChamber
            end
            """, "script.flow");
        // Parsing collects its problems in a list, so a mistake in the script shows up here and
        // not as a missing effect further down.
        Assert.Empty(fc.Asset.Problems);
        // Counted before the block runs, because the container may already have children;
        // MetronomeAnim is expected to add exactly one.
        int popups = kit.Gm.mnAnimContainer!.ChildCount;
        fc.ExecuteBlock("Go");
        kit.Host.Step(2);
        Assert.Equal(popups + 1, kit.Gm.mnAnimContainer.ChildCount);
        // The PieceIntro status shows that the script really started a piece and did not merely
        // store its settings.
        Assert.Equal(GeneralManager.GameStatus.PieceIntro, kit.Gm.currGS);
        var kb = KeyboardControl.kbControl!;
        // Compares finder and difficulty as one pair, showing that the values set by the script
        // reached the keyboard's own fields.
        Assert.Equal(("1-0", 1), (kb.loadedPieceFinder, kb.currDifficulty));
    }
}
