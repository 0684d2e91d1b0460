using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The player-name field: shows the saved name when it appears; the random-name button fills in a built-in name,
/// and in builds with only that button the player picks one instead of typing (the field takes no typing then).
/// </summary>
public sealed class InputFieldControl : Component
{
    /// <summary>Names the random-name button chooses from: invented ones, no real person's.</summary>
    public static readonly string[] namesCn =
    {
        "晨曦", "青禾", "夏铃", "墨白", "沐风",
        "若溪", "云笙", "听澜", "知秋", "星河",
        "清歌", "半夏", "南乔", "拾音", "小夜曲",
    };

    /// <summary>The message the story hears once the player has chosen a name.</summary>
    public const string NameChosenMessage = "PlayerNamed";

    /// <summary>The name field; the one on this object when not set.</summary>
    public TextField? thisInputField;

    /// <summary>Focus the field whenever it is shown.</summary>
    public bool selectOnEnable;

    public Button? nameRandomizerBtn;

    protected override void OnWake()
    {
        thisInputField ??= GetComponent<TextField>();
        bool randomOnly = GeneralManager.gManager?.withNameRandomizer ?? false;
        if (thisInputField.Exists())
        {
            thisInputField!.Interactable = !randomOnly;
        }
        // The button is offered in either build, so a player who does not want to type can still choose.
        if (nameRandomizerBtn.Exists())
        {
            nameRandomizerBtn!.SceneObject.SetActive(true);
        }
    }

    protected override void OnEnabled()
    {
        if (!thisInputField.Exists())
        {
            return;
        }
        thisInputField!.Text = DataManager.dManager?.playerName ?? "";
        if (selectOnEnable)
        {
            thisInputField.Focus();
        }
    }

    public void NameRandomizer()
    {
        if (thisInputField.Exists())
        {
            thisInputField!.Text = namesCn[Rng.Range(0, namesCn.Length)];
        }
    }

    /// <summary>
    /// The name panel's confirm button: a name with a banned word (or none at all) is refused and the panel stays;
    /// otherwise the story takes the name, the panel closes and the story is told.
    /// </summary>
    public void ConfirmName()
    {
        if (!thisInputField.Exists())
        {
            return;
        }
        GetComponent<InputFieldCensor>()?.CheckAndReplaceBannedWords();
        string name = thisInputField!.Text.Trim();
        if (name.Length == 0 || name == InputFieldCensor.replacementText)
        {
            Log.Info("The name is refused; the field stays");
            refusedNotice?.SetActive(true);
            thisInputField.Focus();
            return;
        }
        if (StoryManager.sManager is not { } sm)
        {
            Log.Warning("No story manager to take the player's name");
            return;
        }
        refusedNotice?.SetActive(false);
        sm.SetPlayerName(name);
        (panel.Exists() ? panel! : SceneObject).SetActive(false);
        Platform.Flowchart.Broadcast(NameChosenMessage);
    }

    /// <summary>The panel the field sits on; it closes once a name is taken.</summary>
    public SceneObject? panel;

    /// <summary>Shown while the last name offered was refused.</summary>
    public SceneObject? refusedNotice;
}
