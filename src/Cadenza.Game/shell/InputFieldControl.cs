using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>
/// The player-name field: shows the saved name when it appears, and in builds with the random-name button the player
/// picks a built-in name instead of typing (the field takes no typing then).
/// </summary>
public sealed class InputFieldControl : Component
{
    /// <summary>Names the random-name button chooses from.</summary>
    public static readonly string[] namesCn =
    {
        "巴赫", "莫扎特", "贝多芬", "肖邦", "李斯特",
        "舒伯特", "舒曼", "勃拉姆斯", "德彪西", "拉威尔",
        "海顿", "亨德尔", "维瓦尔第", "柴可夫斯基", "小夜曲",
    };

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
        if (nameRandomizerBtn.Exists())
        {
            nameRandomizerBtn!.SceneObject.SetActive(randomOnly);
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
}
