/*
 * Runs the registered editor test scene in one pass from loading to recording: Enter starts
 * playback, and a key pressed during it must leave a single note under the section master, whose
 * timing is checked in samples.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Editor;

[Collection("Engine")]
public sealed class EditorTestSceneTests
{
    [Fact]
    public void The_editor_test_scene_loads_its_clip_plays_on_enter_and_records_a_note()
    {
        using var host = new HeadlessHost();
        Cadenza.Game.Scenes.GameStartup.Install(host);
        EditorTestScene.Register();
        Assert.True(host.Load(EditorTestScene.Name));
        host.Step(3);
        var em = EditorManager.eManager!;
        Assert.NotNull(em.currSectionMasterControl);
        Assert.Equal(GeneralManager.GameStatus.EditorEditing, GeneralManager.gManager!.currGS);
        Assert.False(em.importBtn!.IsActiveSelf);

        host.TapKey(Key.Enter);
        host.Step(2);
        Assert.Equal(GeneralManager.GameStatus.EditorPlaying, GeneralManager.gManager.currGS);
        host.StepSeconds(0.5);
        host.TapKey(Key.F);
        host.Step(2);
        var note = Assert.Single(em.currSectionMasterControl!.SceneObject.GetComponentsInTree<NoteControl>());
        // At 44100 samples per second, 0.5 s is 22050 samples; the range leaves room for the
        // frames stepped around the key presses.
        Assert.InRange(note.timingInSample, 20000, 26000);
    }
}
