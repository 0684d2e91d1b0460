using System.Numerics;
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance.Judge;

/// <summary>
/// A piece on a headless host with the judge set up on the judgement line. At 60 beats a minute and a beat length
/// of 3 a note of beat b crosses the line at b + 4 seconds, moving 3 units a second.
/// </summary>
internal sealed class JudgeRig
{
    public const float Speed = 3f;

    public required RollRig Roll { get; init; }
    public required MissChecker MissLine { get; init; }

    /// <summary>The piece's notes in line order, taken when it was built.</summary>
    public required List<NoteControl> Notes { get; init; }

    public NoteChecker Nc => Roll.Nc;
    public KeyboardControl Kb => Roll.Kb;

    public static JudgeRig Build(HeadlessHost host, string pr, int pitchAtLine = 8)
    {
        MissChecker? miss = null;
        var roll = RollRig.Build(host, "", pr, r =>
        {
            r.Ac.bpm = 60f;
            miss = JudgeScene.Equip(r.Nc, r.Kb);
        });
        var rig = new JudgeRig { Roll = roll, MissLine = miss!, Notes = roll.Notes };
        rig.AlignKeyboard(pitchAtLine);
        roll.Nc.PrepareScore();
        return rig;
    }

    /// <summary>Moves the keyboard so the row of a pitch lies on the judgement height.</summary>
    public void AlignKeyboard(int pitch) =>
        Kb.Transform.Position = new Vector3(Kb.kbOffsetX, 13.2f + 0.6f - pitch * PianoRollControl.RowHeight, 0f);

    /// <summary>Time at which the note of a beat lies this far right of the line.</summary>
    public static double TimeAt(float beat, float rightOfLine) => beat + 4 - rightOfLine / Speed;

    public static void StepTo(HeadlessHost host, double time)
    {
        while (GameClock.PreciseTime < time - 1e-9)
        {
            host.Step();
        }
    }

    public float RightOfLine(NoteControl n) => n.Transform.Position.X - Nc.Transform.Position.X;
}
