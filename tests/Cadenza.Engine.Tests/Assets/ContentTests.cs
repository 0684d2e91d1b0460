/*
 * Checks how Content turns a resource path into an asset, using files in the TestContent folder
 * beside the test binaries. The constructor points Content.RootFolder there, and each test then
 * loads by path and compares the result, the instance or the log. Between them the tests cover
 * caching, missing and broken files, templates, added loaders and loads that finish on later
 * frames. The root folder, loaders, templates and log are static, so the class shares the "Engine"
 * collection.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.Assets;

public sealed class TestRecord
{
    public string title = "";
    public int count;
    /// <summary>
    /// The test expects this value and Level's 4 after a load, so changing either initialiser means
    /// changing the expected tuple.
    /// </summary>
    public float speed = 2.5f;
    public List<string> tags = new();
    /// <summary>Asset references stay resource paths until the game resolves them.</summary>
    public string clip = "";
    public int Level { get; set; } = 4;
}

public sealed class TestFlow
{
    public string Source = "";
}

[Collection("Engine")]
public sealed class ContentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the root
    /// folder is set.
    /// </summary>
    public ContentTests() => Content.RootFolder = Path.Combine(AppContext.BaseDirectory, "TestContent");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_record_keeps_its_defaults_matches_names_exactly_and_ignores_unknown_members()
    {
        var r = Content.Load<TestRecord>("data/record")!;

        Assert.Equal(("Hello", 3, 2.5f, 4, "audio/theme"), (r.title, r.count, r.speed, r.Level, r.clip));
        Assert.Equal(new[] { "a", "b" }, r.tags);
        // The path with and without its extension leads to one cached object.
        Assert.Same(r, Content.Load<TestRecord>("data/record.json"));
    }

    [Theory]
    [InlineData("data/translation", "translation", "key,en\nhello,Hello\n")]
    [InlineData("data/translation.csv", "translation", "key,en\nhello,Hello\n")]
    [InlineData("text/notes", "notes", "line one\r\nline two\n")]
    public void Text_loads_without_its_byte_order_mark(string path, string name, string text)
    {
        var t = Content.Load<TextAsset>(path)!;
        // The name drops both folder and extension, while line endings come through as stored,
        // \r\n included.
        Assert.Equal((name, text), (t.Name, t.Text));
    }

    [Fact]
    public void A_png_becomes_a_centred_sprite_of_its_pixel_size()
    {
        var s = Content.Load<Sprite>("sprites/dot")!;

        Assert.Equal(("sprites/dot.png", 3, 2), (s.TexturePath, s.TextureWidth, s.TextureHeight));
        Assert.Equal(new Rect(0, 0, 3, 2), s.Region);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
        // A picture of 3 by 2 pixels measures 0.03 by 0.02, which is 100 pixels to a unit.
        Assert.Equal(new Vector2(0.03f, 0.02f), s.Size);
        // The pixel rectangle is divided by the texture size: x 1/3, width 1/3, height 2/2 = 1.
        Assert.Equal(new Rect(1f / 3, 0, 1f / 3, 1), s.SubRegion(new Rect(1, 0, 1, 2)).Uv);
    }

    [Fact]
    public void Missing_resources_log_once_per_load_except_through_try_load()
    {
        Assert.Null(Content.Load<TextAsset>("nope/missing"));
        Assert.Null(Content.TryLoad<TextAsset>("nope/other"));
        // The file exists as text, but for a Sprite it counts as not found.
        Assert.Null(Content.Load<Sprite>("text/notes"));

        Assert.True(Log.Contains("Resource not found: nope/missing"));
        Assert.DoesNotContain(Log.Texts, t => t.Contains("nope/other", StringComparison.Ordinal));
        Assert.True(Log.Contains("Resource not found: text/notes"));
    }

    /// <summary>
    /// TryLoad is silent about a missing file, but a file that exists and cannot be read is still
    /// logged.
    /// </summary>
    [Theory]
    [InlineData("data/broken", "Could not load data/broken.json: ")]
    [InlineData("sprites/fake", "Could not load sprites/fake.png: not a PNG image")]
    public void A_broken_file_is_null_and_a_line_naming_it(string path, string line)
    {
        object? asset = path.StartsWith("sprites", StringComparison.Ordinal)
            ? Content.TryLoad<Sprite>(path)
            : Content.TryLoad<TestRecord>(path);

        Assert.Null(asset);
        Assert.Contains(Log.Texts, t => t.StartsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void Load_all_is_ordinal_by_path_and_only_takes_files_of_the_type()
    {
        var names = Content.LoadAll<TextAsset>("all").Select(t => t.Text.Trim());

        // These are file contents in path order. "{}" stands before "c", which sorting by the text
        // itself would not give. Ordinal order also puts "Z" before "a" and "a10" before "a2".
        Assert.Equal(new[] { "Z", "a", "a10", "a2", "b", "{}", "c" }, names);
        Assert.Empty(Content.LoadAll<Sprite>("all"));
    }

    [Fact]
    public void Registered_templates_answer_for_scene_objects()
    {
        Templates.Register("objects/thing", () => Templates.CreateRoot("Thing"));

        Assert.Same(Templates.Get("objects/thing"), Content.Load<SceneObject>("objects/thing"));
        // LoadAll treats the registered name like a path, so a template under "objects/" is found
        // by its folder.
        Assert.Equal(new[] { "Thing" }, Content.LoadAll<SceneObject>("objects").Select(o => o.Name));
    }

    [Fact]
    public void A_registered_loader_serves_its_extension_and_the_cache_until_unloaded()
    {
        // The loader is handed the path with its extension, even though the load below leaves it
        // out.
        Content.RegisterLoader(".flow", (bytes, path) => new TestFlow { Source = path + ": " + FileSystem.DecodeText(bytes).Trim() });

        var flow = Content.Load<TestFlow>("flows/intro")!;
        Assert.Equal("flows/intro.flow: start -> end", flow.Source);
        Assert.Same(flow, Content.Load<TestFlow>("flows/intro"));

        // The cache lets go of the object although the test still holds it, so the next load
        // builds a new one.
        Content.UnloadUnused();
        Assert.NotSame(flow, Content.Load<TestFlow>("flows/intro"));
    }

    [Fact]
    public void An_async_load_finishes_on_a_later_frame()
    {
        var request = Content.LoadAsync<TextAsset>("text/notes");

        // The request completes while frames are stepped, so waiting without stepping would not
        // do; 600 frames is the limit.
        Assert.True(_host.StepUntil(() => request.IsDone, 600));
        Assert.Equal("notes", request.Asset!.Name);
        Assert.Same(request.Asset, Content.Load<TextAsset>("text/notes"));
        // Read without stepping a frame: the asset is null and the log line is already there.
        Assert.Null(Content.LoadAsync<TextAsset>("nope/async").Asset);
        Assert.True(Log.Contains("Resource not found: nope/async"));
    }

    [Fact]
    public void Clips_load_off_the_main_thread_and_a_broken_one_is_one_line()
    {
        var good = Content.LoadAsync<AudioClip>("audio/tone");
        var broken = Content.LoadAsync<AudioClip>("audio/moved-bytes");

        // The decode takes real time on its worker; frames go on meanwhile.
        Assert.True(_host.StepUntil(() =>
        {
            // Gives the worker real time on each frame; 2500 frames of 2 ms allow at least five
            // seconds.
            Thread.Sleep(2);
            return good.IsDone && broken.IsDone;
        }, 2500));
        Assert.Equal(5512, good.Asset!.Samples);
        Assert.Null(broken.Asset);
        Assert.Null(Content.Load<AudioClip>("audio/moved-bytes"));
        // One line from the async load and one from the plain load: the failure is not cached, so
        // the second attempt decodes and logs again.
        Assert.Equal(2, Log.Texts.Count(t => t.StartsWith("Audio clip \"audio/moved-bytes.ogg\" failed to load: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Climbing and rooted paths give null like a missing resource, and do not throw.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Paths_that_leave_the_assets_folder_are_not_found(string path) =>
        Assert.Null(Content.TryLoad<TextAsset>(path));
}
