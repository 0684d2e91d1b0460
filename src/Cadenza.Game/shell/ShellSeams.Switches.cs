using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>The editor's receivers of the screen changes.</summary>
public static partial class ShellSeams
{
    // The editor; without its panel the shell shows its own editor screen.
    public static Func<SceneObject?>? EditorPanel;
    public static Action? GenerateCustomAccompanist;
    public static Action? ClearEditor;

    /// <summary>Plays or stops the editor's piece, toggling between editing and playing.</summary>
    public static Action? PlayCustomAccompanist;

    private static void ResetScreenSwitches()
    {
        GenerateCustomAccompanist = ClearEditor = PlayCustomAccompanist = null;
        EditorPanel = null;
    }
}
