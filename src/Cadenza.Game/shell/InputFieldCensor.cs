using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// Refuses player names holding a banned word: the name is lower-cased and searched for each listed word, and a hit
/// replaces the whole name with <see cref="replacementText"/>, which the story refuses in turn.
/// The word lists are one lower-case word a line; only the name is lower-cased, so a listed word with capitals never matches.
/// </summary>
public sealed class InputFieldCensor : Component
{
    /// <summary>Where the game's word lists live, one text file per list.</summary>
    public const string BannedWordsFolder = "Data/BannedWords";

    /// <summary>What a refused name becomes: six white squares.</summary>
    public static readonly string replacementText = "□□□□□□";

    public TextAsset?[] bannedWordsFiles = Array.Empty<TextAsset?>();

    /// <summary>Built from the files when the object wakes.</summary>
    public List<string> bannedWords = new();

    /// <summary>The name field; the one on this object when not set.</summary>
    public TextField? thisInputField;

    /// <summary>The game's own word lists, in name order.</summary>
    public static TextAsset?[] LoadBannedWordFiles() => Content.LoadAll<TextAsset>(BannedWordsFolder).ToArray<TextAsset?>();

    protected override void OnWake()
    {
        thisInputField ??= GetComponent<TextField>();
        bannedWords = ReadWords(bannedWordsFiles);
    }

    /// <summary>Every line of every file, trimmed; blank lines are skipped, since an empty word would refuse every name.</summary>
    public static List<string> ReadWords(IEnumerable<TextAsset?> files)
    {
        var words = new List<string>();
        foreach (var file in files)
        {
            if (file is null)
            {
                continue;
            }
            foreach (var line in file.Text.Split('\n'))
            {
                var word = line.Trim();
                if (word.Length > 0)
                {
                    words.Add(word);
                }
            }
        }
        return words;
    }

    /// <summary>True when the lower-cased name holds one of the words, character for character.</summary>
    public static bool HasBannedWord(string name, IEnumerable<string> words)
    {
        var lower = name.ToLowerInvariant();
        return words.Any(w => lower.Contains(w, StringComparison.Ordinal));
    }

    public void CheckAndReplaceBannedWords()
    {
        if (!thisInputField.Exists() || !HasBannedWord(thisInputField!.Text, bannedWords))
        {
            return;
        }
        Log.Info("has banned word");
        thisInputField.Text = replacementText;
    }
}
