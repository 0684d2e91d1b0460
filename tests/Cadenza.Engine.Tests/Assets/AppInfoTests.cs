/*
 * Checks through a HeadlessHost that AppInfo resolves the data folder and passes on a quit
 * request, and that disposing the host undoes the override and its own temporary folder.
 */
namespace Cadenza.Engine.Tests.Assets;

/// <summary>
/// AppInfo is static, and xUnit never runs classes of one collection in parallel, so they cannot
/// change its state mid-test.
/// </summary>
[Collection("Engine")]
public sealed class AppInfoTests
{
    [Fact]
    public void The_data_folder_is_the_hosts_until_the_command_line_names_one()
    {
        // Neither level exists yet, so Configure has to create the parent too.
        string chosen = Path.Combine(Path.GetTempPath(), "cadenza-data-" + Guid.NewGuid().ToString("N"), "nested");
        using (var host = new HeadlessHost())
        {
            Assert.Equal(host.DataFolder, AppInfo.DataFolder);

            AppInfo.Configure(["--fps", "30", "--data-dir", chosen]);
            Assert.Equal(chosen, AppInfo.DataFolder);
            Assert.True(Directory.Exists(chosen));
        }
        // Disposal clears the override but must leave the chosen folder, or the delete below
        // throws.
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
        // A version like 1.2.3+abc would fail here.
        Assert.DoesNotContain('+', AppInfo.Version);
        Assert.Equal(Path.Combine(Content.RootFolder, "packaged"), AppInfo.PackagedFolder);
    }

    [Fact]
    public void A_disposed_host_leaves_no_temporary_folder()
    {
        var host = new HeadlessHost();
        string folder = host.DataFolder;
        // With a file two levels down, only a recursive delete can remove the folder.
        Directory.CreateDirectory(Path.Combine(folder, "deep", "er"));
        File.WriteAllText(Path.Combine(folder, "deep", "er", "save.dat"), "x");

        host.Dispose();

        Assert.False(Directory.Exists(folder));
    }
}
