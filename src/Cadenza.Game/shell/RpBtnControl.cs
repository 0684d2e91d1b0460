/*
 * Toggles one piece button between selected and deselected and passes the outcome to the game's
 * GeneralManager. The first frame hooks the click to the toggle, which compares this button with
 * the manager's single selected button. Selecting overwrites that reference without running the
 * previous button's deselect path, so everything selection sets has to be replaced here or cleared
 * on deselect. Without a manager, both paths do nothing.
 */
using Cadenza.Engine;

namespace Cadenza.Game;

/// <summary>One piece button of the piece menus: selecting it writes the piece finder, previews the piece and shows its results.</summary>
public sealed class RpBtnControl : Component
{
    public int charCode;
    public int pieceCode;
    /// <summary>
    /// Set once a story comment has been shown for this button; while it is false, each selection
    /// in the free-play menu tries again.
    /// </summary>
    public bool alreadyCommented;
    public Color lockedBtnTextColor = new(0.6f, 0.6f, 0.6f, 1f);
    public SceneObject? btnTitle;
    public SceneObject? leftIconGroupTf;
    public SceneObject? attentionIcon;
    public SceneObject? lockIcon;
    public SceneObject? clearIcon;
    public SceneObject? fcClearIcon;
    public SceneObject? wantedIcon;

    public Text? TitleText => btnTitle.Exists() ? btnTitle!.GetComponent<Text>() : null;

    private static GeneralManager? Gm => GeneralManager.gManager;

    protected override void OnFirstFrame() => GetComponent<Button>()?.Clicked.Add(TaskOnClick);

    public void TaskOnClick()
    {
        if (Gm?.selectedRpBtnInFpMenu == this)
        {
            DeselectRpBtn();
        }
        else
        {
            SelectRpBtn();
        }
    }

    public void SelectRpBtn()
    {
        if (Gm is not { } gm)
        {
            return;
        }
        gm.selectedRpBtnInFpMenu = this;
        gm.CheckSelectedRpForFpConfirmBtn();
        gm.CheckSelectedRpForCpDeleteBtn();
        // One frame serves all buttons: it is spawned when missing, then moved under whichever
        // button is selected.
        if (!gm.fpSelectionFrame.Exists() && gm.fpSelectionFramePrefab.Exists())
        {
            gm.fpSelectionFrame = SceneObject.Spawn(gm.fpSelectionFramePrefab!);
        }
        if (gm.fpSelectionFrame.Exists())
        {
            var frame = gm.fpSelectionFrame!;
            frame.SetParent(SceneObject, keepWorld: true);
            // Keeping the world placement leaves the frame's old size and scale, so both are reset
            // to fit this button.
            frame.GetComponent<UiRect>()?.FillParent();
            frame.Transform.LocalScale = System.Numerics.Vector3.One;
            // The icons stay drawn over the frame.
            leftIconGroupTf?.MoveToEnd();
            frame.SetActive(true);
        }
        gm.SetPieceFinder(GeneralManager.PieceFinder(charCode, pieceCode));
        gm.PlaySampleClip(charCode, pieceCode);
        gm.ShowHiScoreInFp(charCode, pieceCode, gm.menuDifficulty);
        gm.RefreshDiffiBtnLockIcon();
        if (gm.currGS == GeneralManager.GameStatus.FreePlayMenu && !alreadyCommented)
        {
            alreadyCommented = StoryManager.sManager?.RandomShowRpComment(charCode, pieceCode) ?? false;
        }
    }

    public void DeselectRpBtn()
    {
        if (Gm is not { } gm)
        {
            return;
        }
        gm.selectedRpBtnInFpMenu = null;
        gm.CheckSelectedRpForFpConfirmBtn();
        gm.CheckSelectedRpForCpDeleteBtn();
        // The frame is only hidden and stays a child of this button until the next selection moves
        // it.
        GeneralManager.SetActive(gm.fpSelectionFrame, false);
        gm.SetPieceFinder("");
        gm.StopSampleClip();
        gm.HideHiScoreInFp();
        gm.RefreshDiffiBtnLockIcon();
    }

    internal void HideIcons()
    {
        // The wanted icon is not in this list and keeps its state.
        foreach (var icon in new[] { attentionIcon, lockIcon, clearIcon, fcClearIcon })
        {
            GeneralManager.SetActive(icon, false);
        }
    }

    internal void SetInteractable(bool on)
    {
        if (GetComponent<Button>() is { } b)
        {
            b.Interactable = on;
        }
    }
}
