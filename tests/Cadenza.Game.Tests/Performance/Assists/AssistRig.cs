using System.Numerics;
using Cadenza.Engine;
using Cadenza.Game.Tests.Performance.Judge;

namespace Cadenza.Game.Tests.Performance.Assists;

/// <summary>
/// A piece on the judge's rig with the assist zones installed. Notes of beat b cross the judgement line at b + 4
/// seconds, moving 3 units a second; every button sound is recorded with the note's distance from the line.
/// </summary>
internal sealed class AssistRig
{
    public required JudgeRig Judge { get; init; }
    public required AssistScene.Assists Assists { get; init; }

    public KeyboardControl Kb => Judge.Kb;
    public NoteChecker Nc => Judge.Nc;
    public AutoPlayChecker Apc => Assists.AutoPlay;
    public SnapChecker Snap => Assists.Snap;
    public List<NoteControl> Notes => Judge.Notes;

    /// <summary>Button kind, key and how far right of the line the current note was (null without one).</summary>
    public List<(string Kind, int Key, float? Right)> Sounds { get; } = new();

    public List<(int Type, int Pitch)> Names { get; } = new();

    public static AssistRig Build(HeadlessHost host, string pr, bool playable = false)
    {
        var judge = JudgeRig.Build(host, pr);
        judge.Kb.kbPlayable = playable;
        var assists = host.Build(() => AssistScene.Equip(judge.Kb, judge.Nc));
        var rig = new AssistRig { Judge = judge, Assists = assists };
        judge.Kb.ButtonSounded += (kind, key) => rig.Sounds.Add((kind, key,
            judge.Nc.currentNote.Exists() ? judge.Nc.currentNote!.Transform.Position.X - judge.Nc.Transform.Position.X : null));
        assists.AutoPlay.NoteNameShown += (type, pitch) => rig.Names.Add((type, pitch));
        return rig;
    }

    /// <summary>A note of a type outside the piano roll, above the judgement zone but inside the auto-play zone.</summary>
    public static NoteControl LooseNote(HeadlessHost host, int type, float y = 5f) => host.Build(() =>
    {
        var o = new SceneObject("Loose " + type) { Tag = NoteChecker.TagNote };
        var n = o.AddComponent<NoteControl>();
        n.type = type;
        n.pitch = 3;
        o.AddComponent<HitBox>().Size = JudgeSceneValues.NoteBox;
        o.Transform.Position = new Vector3(-4f, y, 0f);
        return n;
    });

    /// <summary>Carries a loose note across the auto-play zone in one step.</summary>
    public static void SweepThrough(HeadlessHost host, NoteControl n)
    {
        host.Step();
        var p = n.Transform.Position;
        n.Transform.Position = new Vector3(-5.5f, p.Y, 0f);
        host.Step();
    }
}
