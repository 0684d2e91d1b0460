using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// The story's dialogue box: speaker and line, moved on by a click on the box or the start key; menus as a column
/// of option buttons. Flowcharts speak through it while it is alive.
/// </summary>
public sealed class DialoguePanel : Component, IDialoguePanel
{
    public SceneObject? box;
    public Text? speakerText;
    public Text? lineText;

    /// <summary>Parent of the option buttons; one is made per option from <see cref="optionTemplate"/>.</summary>
    public SceneObject? optionContainer;
    public SceneObject? optionTemplate;

    /// <summary>The speaking character's portrait; it stays between lines and slides away once the lines stop.</summary>
    public DialoguePortrait? portrait;

    /// <summary>Seconds without a line or menu after which the portrait leaves.</summary>
    public const float PortraitLeaveDelay = 0.1f;

    [NotCloned] private Action? _lineDone;
    [NotCloned] private Action<int>? _chosen;
    [NotCloned] private InputActionSet? _actions;
    [NotCloned] private List<SceneObject>? _optionList;
    private float _menuEndTime;
    private float _idleSince = -1f;

    private List<SceneObject> _options => _optionList ??= new();

    public bool IsShowingLine => _lineDone is not null;

    public bool IsShowingMenu => _chosen is not null;

    public IReadOnlyList<string> OptionTexts => _options.Select(o => o.GetComponentsInTree<Text>().FirstOrDefault()?.Value ?? "").ToList();

    protected override void OnWake()
    {
        _actions = new InputActionSet("Dialogue");
        _actions.Add("Start", "Keyboard/Enter", "Keyboard/Space");
        DialoguePanels.Add(this);
    }

    protected override void OnDestroyed() => DialoguePanels.Remove(this);

    public void Say(string speaker, string portraitName, string text, Action done)
    {
        ClearMenu();
        _lineDone = done;
        if (speakerText is not null)
        {
            speakerText.Value = speaker;
        }
        if (lineText is not null)
        {
            lineText.Value = text;
        }
        _idleSince = -1f;
        portrait?.Show(portraitName, speaker);
        box?.SetActive(true);
    }

    public void ShowMenu(IReadOnlyList<string> options, float timeLimit, Action<int> chosen)
    {
        ClearMenu();
        _idleSince = -1f;
        // The line before a menu (a question, say) stays up while the options are shown.
        if (lineText is { Value.Length: > 0 })
        {
            box?.SetActive(true);
        }
        _chosen = chosen;
        _menuEndTime = timeLimit > 0f ? GameClock.Time + timeLimit : float.PositiveInfinity;
        for (int i = 0; i < options.Count; i++)
        {
            if (!optionTemplate.Exists())
            {
                break;
            }
            var obj = SceneObject.Spawn(optionTemplate!, optionContainer ?? SceneObject);
            obj.SetActive(true);
            if (obj.GetComponentsInTree<Text>().FirstOrDefault() is { } label)
            {
                label.Value = options[i];
            }
            int index = i;
            obj.GetComponent<Button>()?.Clicked.Add(() => Choose(index));
            _options.Add(obj);
        }
    }

    /// <summary>Moves on from the line shown (the box's click and the start key).</summary>
    public void Advance()
    {
        if (_lineDone is not { } done)
        {
            return;
        }
        _lineDone = null;
        box?.SetActive(false);
        _idleSince = GameClock.Time;
        done();
    }

    /// <summary>Takes the box away; a line left waiting is dropped (its block was stopped).</summary>
    public void Hide()
    {
        _lineDone = null;
        ClearMenu();
        box?.SetActive(false);
        _idleSince = GameClock.Time;
    }

    public void Choose(int index)
    {
        if (_chosen is not { } chosen)
        {
            return;
        }
        ClearMenu();
        box?.SetActive(false);
        _idleSince = GameClock.Time;
        chosen(index);
    }

    private void ClearMenu()
    {
        foreach (var o in _options)
        {
            SceneObject.Destroy(o);
        }
        _options.Clear();
        _chosen = null;
    }

    protected override void OnFrame()
    {
        // With two boxes showing lines (a tutorial step and a comment), the key moves on the one lines go to.
        if (_lineDone is not null && _actions!.Pressed("Start") && ReferenceEquals(DialoguePanels.Current, this))
        {
            Advance();
        }
        if (_chosen is not null && GameClock.Time >= _menuEndTime)
        {
            Choose(-1);
        }
        if (_idleSince >= 0f && _lineDone is null && _chosen is null && GameClock.Time - _idleSince > PortraitLeaveDelay)
        {
            _idleSince = -1f;
            portrait?.Leave();
        }
    }
}
