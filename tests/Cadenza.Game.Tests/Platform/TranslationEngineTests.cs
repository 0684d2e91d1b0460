/*
 * Checks how TranslationEngine loads a table, looks up keys and keeps labels in step with the
 * chosen language. Each test writes its own csv file under the host's data folder, and Engine
 * builds the component that reads it on waking. Labels are found by TranslateSubtree, which
 * replaces a text like {Title} and remembers its key, so that SelectLanguage can translate the
 * label again later.
 */
using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Platform;

[Collection("Engine")]
public sealed class TranslationEngineTests : IDisposable
{
    // The file text {\\n} unescapes to the four characters {\n}, which a lookup turns into a line feed.
    private const string Table = ";en;zh-CN\nTitle;Story;故事\nQuit;Quit;退出\nTwoLines;one{\\\\n}two;一{\\\\n}二\nOnlyEn;Hello\n";

    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host is created by its field initialiser before this runs. The root has to be moved
    /// before Engine writes a table, since the file goes below Content.AssetsFolder.
    /// </summary>
    public TranslationEngineTests() => Content.RootFolder = Path.Combine(_host.DataFolder, "content");

    public void Dispose() => _host.Dispose();

    /// <summary>The engine as the game places it: on "CsvTranslator" under the manager, set up before it wakes.</summary>
    private TranslationEngine Engine(string csv, string resource = "lang/table.csv", string delimiter = ";")
    {
        string file = Path.Combine(Content.AssetsFolder, resource);
        // The default resource lies in a subfolder, which WriteAllText would not create.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, csv);
        return _host.Build(() =>
        {
            var manager = SceneObject.Create("GeneralManager");
            var child = SceneObject.Create("CsvTranslator", manager);
            // A component added to an active object could wake before its settings are there. With
            // the child switched off, the table is read only at SetActive(true), when ResourceName
            // and Delimiter are already set.
            child.SetActive(false);
            var engine = child.AddComponent<TranslationEngine>();
            engine.ResourceName = resource;
            engine.Delimiter = delimiter;
            child.SetActive(true);
            return engine;
        });
    }

    private Text Label(SceneObject parent, string name, string value)
    {
        var rect = SceneObject.Create<UiRect>(name, parent);
        rect.SizeDelta = new Vector2(300, 60);
        var text = rect.AddComponent<Text>();
        text.Value = value;
        return text;
    }

    [Fact]
    public void The_table_loads_when_the_object_wakes_with_the_first_language_selected()
    {
        var e = Engine(Table);

        Assert.True(e.IsLoaded);
        Assert.Same(e, TranslationEngine.Current);
        Assert.Equal(new[] { "en", "zh-CN" }, e.LanguageCodes);
        Assert.Equal(("en", 0), (e.CurrentLanguage, e.CurrentLanguageIndex));
        Assert.Equal("Story", TranslationEngine.Translate("Title"));
    }

    [Fact]
    public void The_default_settings_read_translation_csv_with_semicolons()
    {
        var e = new TranslationEngine();
        Assert.Equal(("translation.csv", ";"), (e.ResourceName, e.Delimiter));
    }

    /// <summary>
    /// A file with nothing but line breaks counts as empty. Lookup on an engine that failed to load
    /// gives an empty string instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("", "Empty language file")]
    [InlineData("\r\n\n", "Empty language file")]
    public void A_table_without_lines_fails_to_load(string csv, string line)
    {
        var e = Engine(csv);

        Assert.False(e.IsLoaded);
        Assert.True(Log.Contains(line));
        Assert.Equal("", e.Lookup("Title"));
    }

    [Fact]
    public void A_duplicated_key_keeps_its_first_row_and_is_logged()
    {
        var e = Engine(";en\nk;first\nk;second\n");

        Assert.Equal("first", e.Lookup("k"));
        Assert.True(Log.Contains("Duplicate key in language file, first row kept: k"));
    }

    [Fact]
    public void Selecting_an_unknown_language_fails_and_keeps_the_current_one()
    {
        var e = Engine(Table);

        Assert.False(e.SelectLanguage("xx"));
        Assert.True(Log.Contains("Language not found: xx"));
        Assert.Equal("en", e.CurrentLanguage);
    }

    /// <summary>
    /// There is no falling back to another language: OnlyEn has an English text, yet gives an empty
    /// string in Chinese, the same as a key that does not exist.
    /// </summary>
    [Theory]
    [InlineData("en", "Title", "Story")]
    [InlineData("zh-CN", "Title", "故事")]
    [InlineData("en", "TwoLines", "one\ntwo")]
    [InlineData("zh-CN", "TwoLines", "一\n二")]
    [InlineData("zh-CN", "OnlyEn", "")]
    [InlineData("en", "Missing", "")]
    [InlineData("en", "", "")]
    public void Lookup_gives_the_selected_languages_text(string language, string key, string expected)
    {
        var e = Engine(Table);
        e.SelectLanguage(language);

        Assert.Equal(expected, e.Lookup(key));
    }

    [Fact]
    public void A_missing_key_is_logged_once()
    {
        var e = Engine(Table);
        e.Lookup("Nope");
        e.Lookup("Nope");

        // Both lookups miss, but only the first is logged, so a label refreshed often cannot flood
        // the log.
        Assert.Equal(1, Log.Count("Translation key not found: Nope"));
    }

    [Fact]
    public void Labels_are_translated_in_place_inactive_ones_included_and_follow_a_language_switch()
    {
        var e = Engine(Table);
        var (canvas, title, hidden, plain) = _host.Build(() =>
        {
            var c = SceneObject.Create<Canvas>("Canvas").SceneObject;
            var panel = SceneObject.Create("Panel", c);
            // The Quit label sits under an inactive panel and must still be translated, or it
            // would show {Quit} when the panel opens.
            panel.SetActive(false);
            return (c, Label(c, "Title", "{Title}"), Label(panel, "Quit", "{Quit}"), Label(c, "Plain", "Title"));
        });

        e.TranslateSubtree(canvas);
        // Only text in braces is a key. The plain label says Title without them, so it keeps its
        // text although the table has that key, and KeyOf gives null for it.
        Assert.Equal(("Story", "Quit", "Title"), (title.Value, hidden.Value, plain.Value));
        Assert.Equal(("Title", "Quit", null), (TranslationEngine.KeyOf(title), TranslationEngine.KeyOf(hidden), TranslationEngine.KeyOf(plain)));

        Assert.True(e.SelectLanguage("zh-CN"));
        Assert.Equal(("故事", "退出", "Title"), (title.Value, hidden.Value, plain.Value));
    }

    [Fact]
    public void A_label_given_text_by_code_forgets_its_key_so_a_switch_leaves_it_alone()
    {
        var e = Engine(Table);
        var canvas = _host.Build(() => SceneObject.Create<Canvas>("Canvas").SceneObject);
        var title = Label(canvas, "PieceTitle", "{Title}");
        var locked = Label(canvas, "Locked", "{Quit}");
        e.TranslateSubtree(canvas);

        title.Value = "My Own Piece";
        // Text built on the translation counts as new text too: "Quit" becomes "Quit5", and the
        // key is dropped. If it were kept, the switch below would replace the text and lose the 5.
        locked.Value += "5";
        e.SelectLanguage("zh-CN");

        Assert.Equal(("My Own Piece", "Quit5"), (title.Value, locked.Value));
        Assert.Null(TranslationEngine.KeyOf(title));
    }

    [Fact]
    public void A_label_given_a_new_key_shows_and_keeps_that_one()
    {
        var e = Engine(Table);
        var canvas = _host.Build(() => SceneObject.Create<Canvas>("Canvas").SceneObject);
        var label = Label(canvas, "Difficulty", "{Title}");
        e.TranslateSubtree(canvas);

        e.SetKey(label, "Quit");
        Assert.Equal("Quit", label.Value);
        e.SelectLanguage("zh-CN");
        // A new key in braces takes over from the one given by SetKey once the subtree is
        // translated again, now in Chinese.
        label.Value = "{Title}";
        e.TranslateSubtree(label.SceneObject);

        Assert.Equal(("故事", "Title"), (label.Value, TranslationEngine.KeyOf(label)));
        // The key moves into the TranslatedLabel already on the object; a second one would leave
        // two keys competing for the same text.
        Assert.Single(label.SceneObject.GetComponents<TranslatedLabel>());
    }

    [Fact]
    public void Labels_in_the_scene_kept_across_loads_are_translated_again_too()
    {
        var e = Engine(Table);
        var label = _host.Build(() =>
        {
            var root = SceneObject.Create<Canvas>("Kept").SceneObject;
            // The root leaves the ordinary scene here, so a language switch that searched only
            // that scene would miss this label.
            SceneObject.KeepAcrossScenes(root);
            return Label(root, "Title", "{Title}");
        });
        e.TranslateSubtree(label.SceneObject);

        e.SelectLanguage("zh-CN");

        Assert.Equal("故事", label.Value);
    }

    [Fact]
    public void Another_delimiter_and_resource_name_are_honoured()
    {
        // The quoted cell contains the delimiter itself, so splitting the row at every comma would
        // give "a and not a,b.
        var e = Engine(",en\nk,\"a,b\"\n", "other.txt", ",");

        Assert.Equal("a,b", e.Lookup("k"));
    }
}
