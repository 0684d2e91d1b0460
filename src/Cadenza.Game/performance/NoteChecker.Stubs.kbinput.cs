using Cadenza.Engine;

namespace Cadenza.Game;

// stub until the owner's version lands
public partial class NoteChecker
{
    /// <summary>Last windows asked for, so loading can be checked before judging exists.</summary>
    internal (int Difficulty, float Lpb) stubCheckRange;

    public void SetCheckRange(int diffi, float lpb) => stubCheckRange = (diffi, lpb);

    public void HideHintPanel()
    {
    }

    public void CheckNoteRegularStac() => Log.Info("Staccato check regular");

    public void CheckNoteSharpStac() => Log.Info("Staccato check sharp");

    public void CheckNoteChordStac() => Log.Info("Staccato check chord");
}
