using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Game;

/// <summary>
/// The concert hall: entering and leaving it, its first-time tutorials, the play assists bought for the next
/// performance and the accompanist's comments on the piece chosen in the free-play menu.
/// </summary>
public partial class StoryManager
{
    /// <summary>The concert-hall dialogue box; shown while active.</summary>
    public SceneObject? concertHallDialogBox;

    /// <summary>Chance of a comment on a piece never played.</summary>
    public float rpCommentRateUnplayed = 1f;

    /// <summary>Chance when the piece was played at normal difficulty, not at hard.</summary>
    public float rpCommentRatePlayedNormal = 0.5f;

    /// <summary>Chance when the piece was played at hard difficulty.</summary>
    public float rpCommentRatePlayedHard = 0.1f;

    /// <summary>The campus map's concert-hall button.</summary>
    public SceneObject? concertHallBtnGo;

    public const string MissingCommentLog = "Missing RP comment flowchart ";

    public void EnterConcertHallFromCampus() => RunConcertHallBlock("Enter From Campus");

    public void EnterConcertHallFromMainMenu() => RunConcertHallBlock("Enter From Main Menu");

    public void ExitConcertHall() => RunConcertHallBlock("Exit");

    /// <summary>The first visit's tutorial; the flag reaches the save file with the next save.</summary>
    public void CheckAndCallConcertHallTut()
    {
        if (DataManager.dManager is { ftConcertHall: true } dm)
        {
            RunConcertHallBlock("Concert Hall Tut");
            dm.ftConcertHall = false;
        }
    }

    /// <summary>The first rehearsal's tutorial, when rehearsal mode is switched on.</summary>
    public void CheckAndCallRehearsalTut()
    {
        if (DataManager.dManager is { ftRehearsal: true } dm)
        {
            RunConcertHallBlock("Rehearsal Tut");
            dm.ftRehearsal = false;
        }
    }

    // Saved at once: a script may charge for the assist before it equips it, and the charge is saved.
    public void EquipAutoPitch()
    {
        if (DataManager.dManager is { } dm)
        {
            dm.autoPitchEquipped = true;
            dm.Save();
        }
    }

    public void EquipAutoRhythm()
    {
        if (DataManager.dManager is { } dm)
        {
            dm.autoRhythmEquipped = true;
            dm.Save();
        }
    }

    private void RunConcertHallBlock(string block)
    {
        if (concertHallFc.Exists())
        {
            concertHallFc!.ExecuteBlock(block);
        }
        else
        {
            Log.Warning($"No concert-hall flowchart for block \"{block}\"");
        }
    }

    // ---- repertoire comments ----

    /// <summary>The character's comment flowchart; none for a code outside the table (characters from content bundles).</summary>
    public Flowchart? CommentFlowchart(int charCode) =>
        charCode >= 0 && charCode < rpCommentFc.Length && rpCommentFc[charCode].Exists() ? rpCommentFc[charCode] : null;

    /// <summary>The chance of a comment on a piece, by how it was played.</summary>
    public float CommentRate(int charCode, int pieceCode)
    {
        var played = DataManager.dManager is { } dm && charCode >= 0 && charCode < dm.rpCharSaveData.Length
            && dm.rpCharSaveData[charCode]?.rpSaveDataPieceSpecific is { } pieces && pieceCode >= 0 && pieceCode < pieces.Length
            ? pieces[pieceCode]?.isPlayed
            : null;
        if (played is { Length: > 1 } && played[1])
        {
            return rpCommentRatePlayedHard;
        }
        return played is { Length: > 0 } && played[0] ? rpCommentRatePlayedNormal : rpCommentRateUnplayed;
    }

    /// <summary>The character may comment on the piece selected in the free-play menu; true when it did (or had no script to).</summary>
    public bool RandomShowRpComment(int charCode, int pieceCode)
    {
        RunConcertHallBlock("Set Dialog CH");
        float rate = CommentRate(charCode, pieceCode);
        if (rate < Rng.Value)
        {
            return false;
        }
        if (CommentFlowchart(charCode) is { } fc)
        {
            fc.StopAllBlocks();
            fc.ExecuteBlock(NumberText.Int(pieceCode));
        }
        else
        {
            Log.Warning(MissingCommentLog + NumberText.Int(charCode));
        }
        return true;
    }

    public void TapConcertHallCharPortrait()
    {
        var gm = GeneralManager.gManager;
        gm?.currFpPorGt?.GetComponent<FpPortraitControl>()?.StartPortraitPop();
        RunConcertHallBlock("Set Dialog CH");
        if (gm is not null)
        {
            TriggerCharChat(gm.fpCurrChar, true);
        }
    }

    /// <summary>A comment on the selected piece, once per button; nothing without a selection or a comment script.</summary>
    public void TriggerCharChat(int charCode, bool isInCH)
    {
        if (GeneralManager.gManager?.selectedRpBtnInFpMenu is not { } btn || !btn.Exists() || btn.alreadyCommented)
        {
            return;
        }
        if (CommentFlowchart(charCode) is not { } fc)
        {
            return;
        }
        fc.StopAllBlocks();
        fc.ExecuteBlock(NumberText.Int(btn.pieceCode));
        btn.alreadyCommented = true;
    }

    /// <summary>Hides the box when the page turns and when the curtains close before a performance.</summary>
    public void HideConcertHallDialogBox()
    {
        if (concertHallDialogBox is null || !concertHallDialogBox.IsActiveSelf)
        {
            return;
        }
        int c = GeneralManager.gManager?.fpCurrChar ?? 0;
        if (CommentFlowchart(c) is { } fc)
        {
            fc.StopAllBlocks();
        }
        else
        {
            // The box still goes: it would otherwise stay over the stage.
            Log.Warning(MissingCommentLog + NumberText.Int(c));
        }
        RunConcertHallBlock("Hide Dialog");
    }
}
