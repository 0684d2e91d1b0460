/*
 * Reads each filled piece slot of characters 1 and 2 at difficulties 0 and 1, so a slip in a
 * shipped text fails here. Pieces lists the cases as numbers; the test loads the record again,
 * builds it on a rig with portraits in place, and requires a log with nothing but Info lines, the
 * right note count and an end mark. It then lets the piece run for a second.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance;

[Collection("Engine")]
public sealed class ShippedPieceTests
{
    public static TheoryData<int, int, int> Pieces()
    {
        var data = new TheoryData<int, int, int>();
        // Theory data is gathered before the test body runs, so loading content here needs a host
        // of its own.
        using var host = new HeadlessHost();
        foreach (int c in new[] { 1, 2 })
        {
            var chr = Content.Load<RpDataCharSpecific>($"Data/Rp/RpDataChar_{c}")!;
            for (int p = 0; p < chr.rpDataPieceSpecific.Length; p++)
            {
                if (!chr.rpDataPieceSpecific[p].IsEmptySlot)
                {
                    data.Add(c, p, 0);
                    data.Add(c, p, 1);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Every_shipped_sequence_text_reads_without_a_warning_and_ends_with_an_end_mark(int character, int piece, int difficulty)
    {
        using var host = new HeadlessHost();
        var record = Content.Load<RpDataCharSpecific>($"Data/Rp/RpDataChar_{character}")!.rpDataPieceSpecific[piece];
        // The rig plays difficulty 0, so the wanted difficulty is copied into the only slot.
        var shipped = new RpDataPieceSpecific
        {
            pieceTitle = record.pieceTitle,
            isSingleSync = record.isSingleSync,
            aur = new[] { record.aur[difficulty] },
            pr = new[] { record.pr[difficulty] },
            lpb = new[] { record.lpb[difficulty] },
        };
        // The performance's neighbours, so the pieces' portrait and camera events reach something.
        var neighbours = new Dispatch.DispatchNeighbours(host);
        neighbours.AddPortrait(host, 1);
        neighbours.AddPortrait(host, 2);
        int start = Log.Lines.Count;
        var rig = RollRig.Build(host, shipped);
        neighbours.Attach(rig.Nc);
        Assert.DoesNotContain(Log.Lines.Skip(start), l => l.Level != LogLevel.Info);
        // Follows the reader's rule that a line with an empty beat field is skipped.
        int lines = record.pr[difficulty].Asset!.Text.Split('\n').Count(l => l.Length > 0 && l.Split(',')[0].Length > 0);
        Assert.Equal(lines, rig.Notes.Count);
        Assert.Contains(rig.Events, e => e.auTypeCode == 0);
        Assert.Contains("End mark generated", Log.Texts);
        // The opening tempo event sits on the event line, so the rolls start moving at once.
        float before = rig.Aur.Transform.Position.X;
        host.Step(60);
        // A second moves the roll by bpm / 60 * lpb units, so this holds for tempos above 20 at 3
        // units a beat.
        Assert.True(rig.Aur.Transform.Position.X < before - 1f);
        Assert.DoesNotContain(Log.Lines.Skip(start), l => l.Level != LogLevel.Info);
    }
}
