namespace Cadenza.Game.Platform;

/// <summary>
/// Shows a flowchart's dialogue lines and menus. Texts arrive translated; the panel calls back when the player is
/// done with a line or has chosen, and the flowchart waits until then.
/// </summary>
public interface IDialoguePanel
{
    /// <summary>Shows a line; <paramref name="done"/> runs once the player moves on.</summary>
    void Say(string speaker, string portrait, string text, Action done);

    /// <summary>
    /// Shows the options; <paramref name="chosen"/> gets the option's index, or -1 when the time limit (seconds,
    /// 0 for none) runs out first.
    /// </summary>
    void ShowMenu(IReadOnlyList<string> options, float timeLimit, Action<int> chosen);
}

/// <summary>
/// The dialogue panel flowcharts speak through: the one chosen (registered) last among those on screen, else the
/// last chosen that is still alive. A panel is on screen while its object is active in the scene.
/// </summary>
public static class DialoguePanels
{
    private static readonly List<IDialoguePanel> Panels = new();

    public static IDialoguePanel? Current
    {
        get
        {
            for (int i = Panels.Count - 1; i >= 0; i--)
            {
                if (Panels[i] is Cadenza.Engine.Component { IsAlive: false })
                {
                    Panels.RemoveAt(i);
                }
            }
            for (int i = Panels.Count - 1; i >= 0; i--)
            {
                if (Panels[i] is not Cadenza.Engine.Component c || c.IsActiveAndEnabled)
                {
                    return Panels[i];
                }
            }
            return Panels.Count > 0 ? Panels[^1] : null;
        }
    }

    /// <summary>Registers the panel, or chooses it again, as the one flowcharts speak through.</summary>
    public static void Add(IDialoguePanel panel)
    {
        Panels.Remove(panel);
        Panels.Add(panel);
    }

    public static void Remove(IDialoguePanel panel) => Panels.Remove(panel);

    internal static void Reset() => Panels.Clear();
}
