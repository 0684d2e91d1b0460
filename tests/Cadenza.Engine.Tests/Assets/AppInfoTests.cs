namespace Cadenza.Engine.Tests.Assets;

[Collection("Engine")]
public sealed class AppInfoTests
{
    [Fact]
    public void The_data_folder_is_the_hosts_until_the_command_line_names_one()
    {
        string chosen = Path.Combine(Path.GetTempPath(), "cadenza-data-" + Guid.NewGuid().ToString("N"), "nested");
        using (var host = new HeadlessHost())
        {
            Assert.Equal(host.DataFolder, AppInfo.DataFolder);

            AppInfo.Configure(["--fps", "30", "--data-dir", chosen]);
            Assert.Equal(chosen, AppInfo.DataFolder);
            Assert.True(Directory.Exists(chosen));
        }
        Assert.Null(AppInfo.DataFolderOverride);
        Directory.Delete(Path.GetDirectoryName(chosen)!, recursive: true);
    }

    [Fact]
    public void Quit_asks_the_host_to_stop_and_the_version_has_no_build_metadata()
    {
        using var host = new HeadlessHost();
        AppInfo.Quit();

        Assert.True(host.QuitRequested);
        Assert.True(AppInfo.QuitRequested);
        Assert.False(string.IsNullOrEmpty(AppInfo.Version));
        Assert.DoesNotContain('+', AppInfo.Version);
        Assert.Equal(Path.Combine(Content.RootFolder, "packaged"), AppInfo.PackagedFolder);
    }
}
