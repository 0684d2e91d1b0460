/*
 * Drives the story map's archive in a headless main scene: clicking the open button must show the
 * panel with a filled category list, and clicking its close button must hide it, with frames
 * stepped after each click before the state is read.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Shell;

[Collection("Engine")]
public sealed class ArchiveInMainTests
{
    [Fact]
    public void The_story_map_opens_the_archive_and_its_back_button_closes_it()
    {
        using var kit = new MainSceneKit();
        kit.Host.StepSeconds(1);
        var story = kit.Gm.storyCanvas!;
        story.SetActive(true);
        kit.Host.Step();
        var open = story.Find("Open Archive")!;
        kit.Host.Click(open);
        kit.Host.Step(2);
        var archive = story.Find("Archive Panel")!;
        Assert.True(archive.IsActiveSelf);
        var viewer = archive.GetComponent<ArchiveViewer>()!;
        Assert.NotEmpty(viewer.categoryList);
        kit.Host.Click(archive.Find("Close Archive")!);
        kit.Host.Step();
        Assert.False(archive.IsActiveSelf);
    }
}
