using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Scenes;

/// <summary>What the custom-piece import and preparation build from: the custom accompanist, the section master and the delete confirmation.</summary>
public static class ImportTemplates
{
    /// <summary>Gives the editor manager the custom accompanist and section master templates.</summary>
    public static void Wire(EditorManager em)
    {
        EditorTemplates.Register();
        // The default accompanist is what a custom piece needs: an audio source, the event zone and the accompanist control.
        em.customAccompanistPrefab = Templates.Get(PerformanceTemplates.DefaultAccompanist);
        em.customSectionMasterPrefab = Templates.Get(EditorTemplates.SectionMaster);
    }

    /// <summary>
    /// The custom-play menu's delete confirmation under a canvas object, hidden. Its confirm button removes the
    /// selected piece and writes the save at once, so a removal is never undone by quitting before the next save.
    /// </summary>
    public static SceneObject BuildCpDeleteConfirmDialog(EditorManager em, SceneObject canvas)
    {
        var dialog = ShellUi.Stretch("CpDeleteConfirmDialog", canvas);
        ShellUi.Fill(dialog, new Color(0f, 0f, 0f, 0.6f), raycast: true);
        var panel = ShellUi.Rect("Panel", dialog, ShellUi.Center, Vector2.Zero, new Vector2(720f, 320f));
        ShellUi.Fill(panel, MainSceneValues.Panel, ShapeKind.RoundedRect, 0.08f, raycast: true);
        ShellUi.Label("Message", panel, "{FreePlay_Delete}", 34f, MainSceneValues.Ivory, ShellUi.Center, new Vector2(0f, 60f),
            new Vector2(660f, 80f));
        ShellUi.Button("Confirm", panel, new Vector2(-140f, -80f), new Vector2(220f, 64f), "OK", 30f, MainSceneValues.Gold,
            MainSceneValues.Night, () =>
            {
                em.DeleteSelectedCp();
                em.HideCpDeleteConfirmDialog();
                DataManager.dManager?.Save();
            });
        ShellUi.Button("Cancel", panel, new Vector2(140f, -80f), new Vector2(220f, 64f), "×", 30f, MainSceneValues.Velvet,
            MainSceneValues.Ivory, em.HideCpDeleteConfirmDialog);
        em.cpDeleteConfirmDialog = dialog;
        dialog.SetActive(false);
        return dialog;
    }
}
