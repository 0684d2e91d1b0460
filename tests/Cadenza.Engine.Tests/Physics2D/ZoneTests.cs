/*
 * Checks when overlapping hit boxes send zone enter and exit calls, and in what order. Box builds
 * an object whose ZoneLog writes each call it hears to one static list; a test moves or changes
 * boxes, steps the host, and compares the list with the expected calls. Contacts are worked out
 * during the step, so changes made between steps are heard at the next one. Take empties the list
 * as it reads it, so a test has to call it after setup steps whose calls it doesn't want to see.
 */
using System.Numerics;

namespace Cadenza.Engine.Tests.Physics2D;

internal sealed class ZoneLog : Component
{
    /// <summary>
    /// Static, so calls from all objects land in one list in the order they were made, which is
    /// what the order checks rely on.
    /// </summary>
    public static readonly List<string> Calls = new();

    protected internal override void OnZoneEnter(SceneObject other) => Calls.Add($"{Name} enter {other.Name}");

    protected internal override void OnZoneExit(SceneObject other) => Calls.Add($"{Name} exit {other.Name}");
}

internal sealed class ThrowOnEnter : Component
{
    protected internal override void OnZoneEnter(SceneObject other) => throw new InvalidOperationException("bad zone");
}

[Collection("Engine")]
public sealed class ZoneTests
{
    /// <summary>
    /// The test class is constructed anew for each test, so every test starts with an empty log.
    /// </summary>
    public ZoneTests() => ZoneLog.Calls.Clear();

    private static List<string> Calls => ZoneLog.Calls;

    /// <summary>A box with a logging component, centred at (x, y).</summary>
    internal static HitBox Box(string name, float x, float y = 0f, float width = 0.2f, float height = 1f, bool zone = false,
        SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        // The world position is set after parenting, so x and y are world coordinates even for a
        // child.
        o.Transform.Position = new Vector3(x, y, 0f);
        o.AddComponent<ZoneLog>();
        var box = o.AddComponent<HitBox>();
        box.Size = new Vector2(width, height);
        box.IsZone = zone;
        return box;
    }

    /// <summary>
    /// A plain move: the next step treats it as travel and sweeps the path, unless Teleported is
    /// called afterwards.
    /// </summary>
    private static void MoveTo(HitBox box, float x) => box.Transform.Position = new Vector3(x, box.Transform.Position.Y, 0f);

    /// <summary>
    /// Copies before clearing, since the shared list itself would be empty by the time the caller
    /// compared it.
    /// </summary>
    private static string[] Take()
    {
        var r = Calls.ToArray();
        Calls.Clear();
        return r;
    }

    [Fact]
    public void Enter_on_first_overlap_exit_on_leaving_and_exits_come_first()
    {
        using var host = new HeadlessHost();
        Box("Z", 0f, width: 2f, zone: true);
        var b = Box("B", 3f);
        var a = Box("A", 0.5f);
        host.Step();
        Assert.Equal(new[] { "Z enter A", "A enter Z" }, Take());
        // A contact that lasts is reported once, so a second step is silent.
        host.Step();
        Assert.Empty(Take());
        b.SceneObject.Tag = "Note";
        MoveTo(a, 5f);
        MoveTo(b, 0f);
        // A leaves and B arrives in the same step; the exit pair comes first although B was
        // created before A. In each pair the zone hears first.
        host.Step();
        Assert.Equal(new[] { "Z exit A", "A exit Z", "Z enter B", "B enter Z" }, Take());
    }

    /// <summary>
    /// Contact needs centres within 0.2. Moving 15 to -15 crosses the zone in one frame, 0.05 ends
    /// inside, 1 stops short, and y = 5 passes above it.
    /// </summary>
    [Theory]
    [InlineData(15f, -15f, 0f, "enter,exit")]
    [InlineData(-15f, 15f, 0f, "enter,exit")]
    [InlineData(15f, 0.05f, 0f, "enter")]
    [InlineData(15f, -15f, 5f, "")]
    [InlineData(15f, 1f, 0f, "")]
    public void Long_frame_sweeps_along_x_only(float fromX, float toX, float y, string expected)
    {
        using var host = new HeadlessHost();
        Box("Z", 0f, width: 0.2f, zone: true);
        var m = Box("M", fromX, y);
        // This step records the starting position from which the next one sweeps.
        host.Step();
        Take();
        m.Transform.Position = new Vector3(toX, y, 0f);
        host.Clock.FrameTime = 0.5;
        host.Step();
        // Both sides log the contact, so keeping the zone's lines and their second word gives one
        // entry per event.
        var zoneSide = Take().Where(c => c.StartsWith("Z ", StringComparison.Ordinal)).Select(c => c.Split(' ')[1]);
        Assert.Equal(expected, string.Join(",", zoneSide));
    }

    private sealed class Scroll : Component
    {
        protected internal override void OnFrame()
        {
            var p = Transform.Position;
            // 50 units per second is 1.67 per frame at 30 fps, more than the 0.4 over which the
            // two boxes touch, so without sweeping the marker could skip the zone.
            Transform.Position = p with { X = p.X - 50f * GameClock.DeltaTime };
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void A_scrolling_marker_enters_and_leaves_once_at_any_frame_rate(int fps)
    {
        using var host = new HeadlessHost(1.0 / fps);
        Box("Z", 0f, width: 0.2f, zone: true);
        Box("M", 10f).SceneObject.AddComponent<Scroll>();
        // Half a second carries the marker from x = 10 to about -15, well past the zone.
        host.StepSeconds(0.5);
        Assert.Equal(new[] { "Z enter M", "M enter Z", "Z exit M", "M exit Z" }, Take());
    }

    [Fact]
    public void A_teleported_box_is_not_swept()
    {
        using var host = new HeadlessHost();
        Box("Z", 0f, zone: true);
        var m = Box("M", 15f);
        host.Step();
        MoveTo(m, -15f);
        // Called after the move, this drops the path from 15 to -15, which would otherwise give an
        // enter and an exit.
        m.Teleported();
        host.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void Objects_made_inside_a_zone_enter_and_those_made_during_the_phase_wait_for_the_next()
    {
        using var host = new HeadlessHost();
        var z = Box("Z", 0f, width: 2f, zone: true);
        host.Step();
        Box("Inside", 0.5f);
        var spawner = z.SceneObject.AddComponent<SpawnOnEnter>();
        host.Step();
        // Child already exists and lies inside the zone at this point, but it was made by a
        // callback of the running phase, so it is not reported yet.
        Assert.Equal(new[] { "Z enter Inside", "Inside enter Z" }, Take());
        Assert.Equal(1, spawner.Spawned);
        host.Step();
        Assert.Equal(new[] { "Z enter Child", "Child enter Z" }, Take());
    }

    private sealed class SpawnOnEnter : Component
    {
        public int Spawned;

        protected internal override void OnZoneEnter(SceneObject other)
        {
            // Child enters this zone as well, so without the name check each spawned box would
            // spawn another.
            if (other.Name == "Inside")
            {
                Spawned++;
                Box("Child", 0f);
            }
        }
    }

    [Fact]
    public void Resizing_a_zone_catches_objects_and_renews_the_contacts_it_had()
    {
        using var host = new HeadlessHost();
        var z = Box("Z", 0f, width: 1f, zone: true);
        Box("In", 0.2f);
        Box("Far", 2f);
        host.Step();
        Take();
        // Assigning the size it already has must not count as a change.
        z.Size = new Vector2(1f, 1f);
        host.Step();
        Assert.Empty(Take());
        z.Size = new Vector2(6f, 1f);
        host.Step();
        // The zone now spans -3 to 3. In was inside all along, yet a real resize ends its contact
        // and starts it again, with the exit ahead of all enters.
        Assert.Equal(new[] { "Z exit In", "In exit Z", "Z enter In", "In enter Z", "Z enter Far", "Far enter Z" }, Take());
    }

    public enum Removal { DestroyObject, Deactivate, DisableBox, DestroyBox }

    [Theory]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.DisableBox)]
    [InlineData(Removal.DestroyBox)]
    public void A_side_that_stops_taking_part_sends_the_exit_to_the_other_at_the_next_phase(Removal how)
    {
        using var host = new HeadlessHost();
        var z = Box("Z", 0f, width: 2f, zone: true);
        var m = Box("M", 0f);
        host.Step();
        Take();
        switch (how)
        {
            case Removal.DestroyObject: SceneObject.Destroy(m.SceneObject); break;
            case Removal.Deactivate: m.SceneObject.SetActive(false); break;
            case Removal.DisableBox: m.Enabled = false; break;
            case Removal.DestroyBox: SceneObject.Destroy(m); break;
        }
        // Removal itself sends nothing; the exit waits for the next phase.
        Assert.Empty(Take());
        host.Step();
        // Just the zone hears it. The removed side gets no call, even when its object is still
        // alive and merely disabled.
        Assert.Equal(new[] { "Z exit M" }, Take());
        host.Step();
        Assert.Empty(Take());
        if (how is Removal.Deactivate or Removal.DisableBox)
        {
            // One of these two lines changes nothing, depending on the case. Coming back counts as
            // a new contact.
            m.SceneObject.SetActive(true);
            m.Enabled = true;
            host.Step();
            Assert.Equal(new[] { "Z enter M", "M enter Z" }, Take());
        }
        // Now the zone is the side that goes, so it must not hear an exit of its own.
        SceneObject.Destroy(z.SceneObject);
        host.Step();
        Assert.DoesNotContain("Z exit M", Take());
    }

    [Fact]
    public void Enters_follow_the_moment_of_contact_then_creation_order_and_a_pass_through_exits_at_once()
    {
        using var host = new HeadlessHost();
        Box("Z", 0f, width: 1f, zone: true);
        // Early is made before Late but gets its box after it, so the tie goes by creation, not by registration.
        var early = new SceneObject("Early");
        var late = Box("Late", 2f);
        var a = Box("A", 3f);
        var e = Box("E", 5f);
        early.Transform.Position = new Vector3(2f, 0f, 0f);
        var earlyBox = early.AddComponent<HitBox>();
        earlyBox.Size = new Vector2(0.2f, 1f);
        host.Step();
        Box("C", 0f);
        // The order of moving differs from the expected order on purpose, to show that it has no
        // influence.
        foreach (var b in new[] { late, a, earlyBox })
        {
            MoveTo(b, b.Transform.Position.X - 2.5f);
        }
        MoveTo(e, -1f);
        host.Step();
        // Touch begins at centre distance 0.5 + 0.1 = 0.6. Late goes from 2 to -0.5, so 1.4 / 2.5
        // = 0.56; A needs 2.4 / 2.5 = 0.96 and E 4.4 / 6 = 0.73.
        var zoneSide = Take().Where(s => s.StartsWith("Z ", StringComparison.Ordinal));
        // Moments: C 0 (already inside), Early and Late 0.56, E 0.73 (passes through), A 0.96.
        Assert.Equal(new[] { "Z enter C", "Z enter Early", "Z enter Late", "Z enter E", "Z exit E", "Z enter A" }, zoneSide);
    }

    [Fact]
    public void Zones_pair_with_zones_but_not_within_one_object_or_two_plain_boxes()
    {
        using var host = new HeadlessHost();
        var z = Box("Z", 0f, width: 2f, zone: true);
        // The second box on the same object makes two zones with a single logger.
        z.SceneObject.AddComponent<HitBox>().IsZone = true;
        Box("Y", 0.5f, zone: true);
        Box("P", 0f);
        Box("Q", 0.1f, parent: z.SceneObject);
        host.Step();
        var calls = Take();
        Assert.DoesNotContain("Z enter Z", calls);
        Assert.DoesNotContain("P enter Q", calls);
        // Contacts are kept per pair of boxes, so both boxes of Z report Y. Q is a child but a
        // separate object, so it pairs with both too.
        Assert.Equal(2, calls.Count(s => s == "Z enter Y"));
        Assert.Equal(2, calls.Count(s => s == "Z enter Q"));
        Assert.Contains("Q enter Z", calls);
    }

    [Fact]
    public void Clones_of_a_zone_template_keep_their_own_contacts()
    {
        using var host = new HeadlessHost();
        Templates.Register("Zone", () =>
        {
            var t = Templates.CreateRoot("Zone");
            t.AddComponent<ZoneLog>();
            var box = t.AddComponent<HitBox>();
            box.IsZone = true;
            return t;
        });
        // The second is cloned from the live first one, whose registration must not carry over.
        var first = SceneObject.Spawn(Templates.Get("Zone")!, new Vector3(0f, 0f, 0f));
        SceneObject.Spawn(first, new Vector3(10f, 0f, 0f));
        Box("A", 0f);
        Box("B", 10f);
        host.Step();
        // Both clones log as "Zone", and exactly one enter each shows that neither picked up the
        // other's contact.
        Assert.Equal(new[] { "Zone enter A", "A enter Zone", "Zone enter B", "B enter Zone" }, Take());
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_hear()
    {
        using var host = new HeadlessHost { ExpectExceptions = true };
        var z = Box("Z", 0f, width: 2f, zone: true);
        // Sits on the same object as the logger, so the exception must stop neither that logger
        // nor the other side.
        z.SceneObject.AddComponent<ThrowOnEnter>();
        Box("M", 0f);
        host.Step();
        Assert.Equal(new[] { "Z enter M", "M enter Z" }, Take());
        Assert.True(Log.Contains("Exception in ThrowOnEnter.OnZoneEnter on \"Z\": bad zone"));
    }

    [Fact]
    public void Size_and_offset_scale_with_the_object_and_rotation_is_ignored()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        parent.Transform.LocalScale = new Vector3(-2f, 3f, 1f);
        parent.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        var box = Box("B", 0f, width: 1f, height: 1f, parent: parent);
        box.Offset = new Vector2(1f, 1f);
        // The size 1 by 1 becomes 2 by 3 without sign, while the offset keeps it: (1, 1) becomes
        // (-2, 3). Centred there, the rectangle starts at (-3, 1.5). The 45 degree turn has no
        // effect.
        Assert.Equal(new Rect(-3f, 1.5f, 2f, 3f), box.WorldRect);

        // Deeper, moved and turned: the box sits on the object's world position.
        parent.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        box.Transform.LocalPosition = new Vector3(0.5f, -1f, 0f);
        box.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        var world = box.Transform.Position;
        var center = box.WorldRect.Center;
        // Turning parent and box changes the world position, but the offset from it stays (-2, 3).
        Assert.Equal(world.X - 2f, center.X, 4);
        Assert.Equal(world.Y + 3f, center.Y, 4);
    }
}
