using Cadenza.Engine;

namespace Cadenza.Game;

// What the custom-play menu and the curtain stays call for custom pieces; the editor manager does the work.
// Without a live editor manager each call is a log line and nothing else.
public static partial class ShellSeams
{
    /// <summary>The custom-play menu's add button: choose a scroll-data file and add its piece to the current character.</summary>
    public static void OpenCpImport() => WithEditor("import a custom piece", em => em.OpenCpImportWindow());

    /// <summary>The custom-play menu's delete button: asks first when the confirmation exists, else removes at once.</summary>
    public static void RequestDeleteSelectedCp() => WithEditor("remove a custom piece", em =>
    {
        if (em.cpDeleteConfirmDialog.Exists())
        {
            em.ShowCpDeleteConfirmDialog();
        }
        else
        {
            em.DeleteSelectedCp();
        }
    });

    /// <summary>Behind the closed curtains before a custom performance.</summary>
    public static void PrepareCustomPiece() => WithEditor("prepare a custom piece", em => em.InitializeCpPreparation());

    private static void WithEditor(string what, Action<EditorManager> run)
    {
        if (EditorManager.eManager is { } em && em.Exists())
        {
            run(em);
            return;
        }
        Log.Warning($"Cannot {what}: the editor is not loaded");
    }
}
