using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// The performance's dialog box as a dialogue panel: a line stays up for its reading time and then moves on by
/// itself, since the player's hands are on the keys and the rolls never wait for it. Menus have no place here.
/// </summary>
public sealed class InGameDialogPanel : Component, IDialoguePanel
{
    public SceneObject? box;
    public Text? lineText;

    /// <summary>Seconds a line stays up, and what each character of it adds.</summary>
    public float lineMinTime = 2.5f;
    public float lineTimePerChar = 0.04f;

    /// <summary>Seconds without a new line after which the box goes away.</summary>
    public float hideDelay = 0.2f;

    [NotCloned] private Action? _lineDone;
    private float _lineEnd;
    private float _idleSince = -1f;

    public bool IsShowingLine => _lineDone is not null;

    public void Say(string speaker, string portrait, string text, Action done)
    {
        _lineDone = done;
        _lineEnd = GameClock.Time + MathF.Max(lineMinTime, text.Length * lineTimePerChar);
        _idleSince = -1f;
        if (lineText is not null)
        {
            lineText.Value = text;
        }
        box?.SetActive(true);
    }

    public void ShowMenu(IReadOnlyList<string> options, float timeLimit, Action<int> chosen)
    {
        Log.Warning("The performance's dialog box shows no menus");
        chosen(-1);
    }

    /// <summary>Takes the line away at once (the performance ends or restarts).</summary>
    public void Hide()
    {
        _lineDone = null;
        _idleSince = -1f;
        if (lineText is not null)
        {
            lineText.Value = "";
        }
        box?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_lineDone is { } done && (GameClock.Time >= _lineEnd || DialogueSkip.ShouldSkip))
        {
            _lineDone = null;
            _idleSince = GameClock.Time;
            done();
        }
        else if (_idleSince >= 0f && GameClock.Time - _idleSince >= hideDelay)
        {
            Hide();
        }
    }
}
