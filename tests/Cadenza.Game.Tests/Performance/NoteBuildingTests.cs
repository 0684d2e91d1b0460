/*
 * Feeds short comma-separated texts to RollRig, the accompaniment roll first and the piano roll
 * second, and checks the notes, markers and events made from them. In a piano roll line the first
 * field is the beat, the second the row and the fifth the type, with further fields for some
 * types. Lines are read in order and share state: an open auto-passage head collects later
 * members, and layerNum advances as markers are stacked. Other tests call the roll controls
 * directly for improvisation melodies and the end marker.
 */
using Cadenza.Engine;

namespace Cadenza.Game.Tests.Performance;

[Collection("Engine")]
public sealed class NoteBuildingTests
{
    [Fact]
    public void Auto_passage_members_join_the_head_and_the_end_stretches_its_body()
    {
        using var host = new HeadlessHost();
        var rig = RollRig.Build(host, "", "4,8,1,90,3,,0,0\n5,9,1,90,4\n6,8,1,90,5\n7,8,1,90,14");
        var notes = rig.Notes;
        var head = notes[0];
        // The end note counts as a member too, so the list holds the notes of beats 5 and 6 in
        // text order.
        Assert.Equal(new[] { notes[1].SceneObject, notes[2].SceneObject }, head.autoNoteMember);
        // The body covers the two beats from the head at 4 to the end at 6, which gives 0.375;
        // until an end arrives the scale stays at 1.
        Assert.Equal(0.375f, head.beatBody!.Transform.LocalScale.X, 5);
        Assert.Null(rig.Pr.recentAutoNoteHead);
        // A member with no open head is made but joins nothing.
        Assert.Equal(14, notes[3].type);
        Assert.Equal(2, head.autoNoteMember.Count);
    }

    [Fact]
    public void A_second_head_replaces_the_open_one_and_the_first_body_keeps_its_length()
    {
        using var host = new HeadlessHost();
        // The head at beat 2 takes over before the first has met an end, so the end at beat 4
        // joins the second only and stretches it over two beats, again 0.375.
        var rig = RollRig.Build(host, "", "0,8,1,90,3,,0,0\n2,8,1,90,13,5\n4,8,1,90,15");
        var notes = rig.Notes;
        Assert.Equal(1f, notes[0].beatBody!.Transform.LocalScale.X);
        Assert.Equal(new[] { notes[2].SceneObject }, notes[1].autoNoteMember);
        Assert.Equal(0.375f, notes[1].beatBody!.Transform.LocalScale.X, 5);
    }

    /// <summary>
    /// The rows fail in different ways: a head without its extra fields, a row that is no whole
    /// number, a chord with two values instead of three, and a word where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("2,8,1,90,3")]
    [InlineData("2,8.5,1,90,1")]
    [InlineData("2,8,1,90,21,1,2")]
    [InlineData("2,8,1,90,13,high")]
    public void A_failing_line_leaves_no_half_made_objects(string bad)
    {
        using var host = new HeadlessHost();
        // A valid line stands on each side of the bad one. The end note on beat 3 must not appear,
        // since reading stops at the failure; the accompaniment text likewise yields only its
        // first event. Lower voices are shown so that a failing chord line would reveal leftover
        // markers.
        var rig = RollRig.Build(host, "1,2,0\n2,13,0\n3,2,0", "1,8,1,90,3,,0,0\n" + bad + "\n3,8,1,90,5",
            r => r.Pr.showLowerVoices = true);
        Assert.Single(rig.Notes);
        Assert.Equal(2, rig.Bm.SceneObject.ChildCount); // the head and its body
        Assert.Equal(2, rig.Bm.layerNum);
        Assert.Single(rig.Pr.SceneObject.Children);
        Assert.Single(rig.Events);
        Assert.Empty(rig.Notes[0].autoNoteMember);
    }

    [Fact]
    public void Lower_voice_markers_go_c_rows_below_for_every_chord_line_when_shown()
    {
        using var host = new HeadlessHost();
        var rig = RollRig.Build(host, "", "6,10,1,90,21,2,4,17\n7,10,1,90,22,1,0,3", r => r.Pr.showLowerVoices = true);
        // Lower-voice markers have no NoteControl, which is what separates them from real notes
        // under the same parent.
        var lower = rig.Pr.SceneObject.Children.Where(c => c.GetComponent<NoteControl>() is null).ToList();
        Assert.Equal(6, lower.Count);
        // Row 10 lies at 11.4 and each step down costs 1.2, so offsets 2, 4 and 17 give 9, 6.6 and
        // -9, and offsets 1, 0 and 3 give 10.2, 11.4 and 7.8.
        float y = 10 * 1.2f - 0.6f;
        Assert.Equal(new[] { y - 2.4f, y - 4.8f, y - 17 * 1.2f, y - 1.2f, y, y - 3.6f },
            lower.Select(l => l.Transform.LocalPosition.Y).ToArray(), new FloatComparer());
        // The type 22 line gets its three lower markers but no note, and its type is logged as
        // invalid.
        Assert.Single(rig.Notes);
        Assert.Contains("Invalid type code", Log.Texts);
    }

    [Fact]
    public void Lower_voices_are_not_made_unless_shown()
    {
        using var host = new HeadlessHost();
        var rig = RollRig.Build(host, "", "6,10,1,90,21,2,4,7");
        Assert.Single(rig.Pr.SceneObject.Children);
    }

    [Fact]
    public void Markers_stack_in_draw_order_and_lie_on_the_lane()
    {
        using var host = new HeadlessHost();
        var rig = RollRig.Build(host, "", "0,8,1,90,1\n1,9,1,90,11\n2,10,1,90,31");
        var orders = rig.Notes.Select(n => n.beat!.GetComponent<SpriteVisual>()!.DrawOrder).ToArray();
        // The order follows the text lines whatever the note type, and layerNum ends as the next
        // free value, 3.
        Assert.Equal(new[] { 0, 1, 2 }, orders);
        Assert.Equal(3, rig.Bm.layerNum);
        Assert.All(rig.Notes, n => Assert.NotNull(n.beat!.GetComponent<BeatControl>()));
    }

    [Fact]
    public void Improvisation_melody_is_placed_eight_beats_ahead_of_the_accompanist()
    {
        using var host = new HeadlessHost();
        var rig = RollRig.Build(host, "", "");
        var prog = new InfImpChordProgList
        {
            infImpMelody = new[] { AssetRef<TextAsset>.Of(new TextAsset("m", "0,8,1,100,1\n1,9,1,100,1")) },
        };
        rig.Ac.Transform.Position = new System.Numerics.Vector3(-2f, -50f, 0f);
        // The piano roll stands where it follows the moved roll (no delay shift).
        rig.Pr.Transform.Position = rig.Pr.Transform.Position with { X = rig.Aur.Transform.Position.X };
        // The log is emptied so that the check below sees only what this load writes.
        Log.Clear();
        host.Build(() => rig.Pr.LoadPrSequenceInfImp(prog));
        // A beat is 3 units wide, so eight beats are 24: the notes of beats 0 and 1 land at 22 and
        // 25.
        Assert.Equal(new[] { -2f + 24f, -2f + 27f }, rig.Notes.Select(n => n.Transform.Position.X).ToArray(), new FloatComparer());
        Assert.DoesNotContain(Log.Texts, t => t.StartsWith("Total Note #", StringComparison.Ordinal));

        // No melodies, or a missing one: nothing happens.
        host.Build(() => rig.Pr.LoadPrSequenceInfImp(new InfImpChordProgList()));
        host.Build(() => rig.Pr.LoadPrSequenceInfImp(new InfImpChordProgList { infImpMelody = new[] { new AssetRef<TextAsset>() } }));
        Assert.Equal(2, rig.Notes.Count);
    }

    [Fact]
    public void End_marker_ends_the_piece_at_a_world_x()
    {
        using var host = new HeadlessHost();
        var rig = RollRig.Build(host, "", "");
        host.Build(() => rig.Aur.GenerateEndMarker(40f));
        var end = rig.Events.Single();
        Assert.Equal(0, end.auTypeCode);
        Assert.Equal(40f, end.Transform.Position.X);
        Assert.Equal(-50f, end.Transform.Position.Y);
        Assert.Equal(40f, rig.Aur.endPointX);
        Assert.Equal("AU", end.SceneObject.Tag);
        Assert.Contains("End mark generated", Log.Texts);
    }

    [Fact]
    public void Missing_texts_are_logged_and_the_hard_roll_falls_back_to_normal()
    {
        using var host = new HeadlessHost();
        var piece = RollRig.Piece("1,2,7", "");
        // Index 1 belongs to the hard difficulty and is left empty in both arrays. The 7 in the
        // stored event can come only from the accompaniment text at index 0.
        piece.aur = new[] { piece.aur[0], new AssetRef<TextAsset>() };
        piece.pr = new[] { piece.pr[0], new AssetRef<TextAsset>() };
        var rig = RollRig.Build(host, piece, r => r.Kb.currDifficulty = 1);
        Assert.Equal(7, rig.Events.Single().storedInt);
        Assert.Contains("Piano roll text missing", Log.Texts);
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;

        /// <summary>
        /// Nearly equal floats must not hash apart, or a hash-based comparison would miss them, so
        /// the hash is constant.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
