/*
 * Checks that InputFieldCensor replaces a name containing a banned word, and how it reads its word
 * lists. Most tests build a text field with small lists through Field, while the last uses the
 * game's own lists.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Shell.Utilities;

[Collection("Engine")]
public sealed class CensorTests
{
    /// <summary>
    /// The lists are assigned inside the Show callback because the component fills bannedWords
    /// itself, without a further call from the tests.
    /// </summary>
    private static (TextField Field, InputFieldCensor Censor) Field(ManagersKit kit, params string[] files) => kit.Show("Name Field", o =>
    {
        var field = o.AddComponent<TextField>();
        var censor = o.AddComponent<InputFieldCensor>();
        censor.bannedWordsFiles = files.Select((t, i) => (TextAsset?)new TextAsset("list" + i, t)).ToArray();
        return (field, censor);
    });

    [Theory]
    [InlineData("abc", "xABCy", true)]
    [InlineData("abc", "xabcy", true)]
    [InlineData("abc", "ab c", false)]
    [InlineData("ABC", "xABCy", false)]   // only the name is lower-cased
    [InlineData("abc", "ABC", true)]
    [InlineData("笨蛋", "小笨蛋", true)]
    public void A_name_holding_a_banned_word_becomes_white_squares(string word, string name, bool refused)
    {
        using var kit = new ManagersKit();
        // The word comes second in its list, so the search has to go beyond the first entry.
        var (field, censor) = Field(kit, "zzz\n" + word);
        field.Text = name;
        censor.CheckAndReplaceBannedWords();
        // Always six squares, whatever the name's length: "ABC" becomes six too.
        Assert.Equal(refused ? "□□□□□□" : name, field.Text);
        Assert.Equal(refused, Log.Contains("has banned word"));
    }

    [Fact]
    public void Word_lists_are_read_in_order_with_carriage_returns_and_blanks_trimmed()
    {
        using var kit = new ManagersKit();
        var (_, censor) = Field(kit, "one\r\n two \r\n\r\n", "three");
        Assert.Equal(new[] { "one", "two", "three" }, censor.bannedWords);
    }

    [Fact]
    public void The_game_word_lists_load_and_are_lower_case()
    {
        using var kit = new ManagersKit();
        var words = InputFieldCensor.ReadWords(InputFieldCensor.LoadBannedWordFiles());
        Assert.NotEmpty(words);
        // Only the name is lower-cased before the search, so an entry with a capital could never
        // match.
        Assert.All(words, w => Assert.Equal(w.ToLowerInvariant(), w));
        Assert.True(InputFieldCensor.HasBannedWord("SuperAdmin", words));
    }
}
