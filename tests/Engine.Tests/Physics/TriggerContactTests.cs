/*
 * Checks when a physics step reports trigger contacts, in what order and for which pairs of
 * colliders. Each test builds a small world, attaches listeners that write lines such as "Zone
 * enter Mover" to a shared journal, changes something, runs steps and compares the journal with
 * the expected lines. Only objects given a listener write to it, so the expected text is shorter
 * where one side has none. Contacts are worked out in the step, so a move or a switch shows in the
 * journal only after Phys.Steps or World.Step has run.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Physics;

/// <summary>Trigger enter and exit calls, found in the physics steps.</summary>
public class TriggerContactTests
{
    /// <summary>
    /// The zone's side of a contact is written because Zone attaches a listener; the other side
    /// needs its own call to Phys.Listen. The box is one unit wide, so it reaches 0.5 from its
    /// centre.
    /// </summary>
    private static BoxCollider Zone(World w, string name, Vector3 at, List<string> journal)
    {
        var zone = Phys.Box(w, name, at);
        zone.m_IsTrigger = true;
        Phys.Listen(zone, journal);
        return zone;
    }

    [Fact]
    public void Enter_and_exit_come_once_each_to_both_sides_and_a_crossing_leaves_before_it_arrives()
    {
        var w = new World(1);
        var journal = new List<string>();
        Zone(w, "ZoneA", Vector3.Zero, journal);
        Zone(w, "ZoneB", new Vector3(3, 0, 0), journal);
        // A radius of 0.25 and the zone's half width of 0.5 put the start of contact 0.75 from a
        // zone's centre. At x = -3 the sphere is clear of both zones.
        var mover = Phys.Sphere(w, "Mover", new Vector3(-3, 0, 0), 0.25f);
        Phys.Listen(mover, journal);

        Phys.Steps(w, 2);
        Assert.Empty(journal);

        mover.Transform.Position = new Vector3(0.6f, 0, 0); // overlapping A by 0.15
        Phys.Steps(w);
        Assert.Equal(new[] { "ZoneA enter Mover", "Mover enter ZoneA" }, journal);

        mover.Transform.Position = new Vector3(-0.2f, 0, 0); // still inside: nothing new
        Phys.Steps(w, 3);
        Assert.Equal(2, journal.Count);

        journal.Clear();
        // One step ends the contact with A and begins the one with B. Both exit lines must come
        // before the first enter line, so a listener that counts the zones it is in does not see
        // two at once.
        mover.Transform.Position = new Vector3(3, 0, 0); // from A straight into B in one step
        Phys.Steps(w);
        Assert.Equal(new[] { "ZoneA exit Mover", "Mover exit ZoneA", "ZoneB enter Mover", "Mover enter ZoneB" }, journal);

        journal.Clear();
        mover.Transform.Position = new Vector3(10, 0, 0);
        Phys.Steps(w, 2);
        Assert.Equal(new[] { "ZoneB exit Mover", "Mover exit ZoneB" }, journal);
    }

    [Fact]
    public void Contacts_are_found_in_physics_steps_not_in_frames()
    {
        var w = new World(1);
        var journal = new List<string>();
        Zone(w, "Zone", Vector3.Zero, journal);
        Phys.Sphere(w, "Mover", Vector3.Zero);
        // The first 0.6 of a fixed step is carried over; the second brings the total to 1.2,
        // enough for one physics step. The mover has no listener, so the zone's line stands alone.
        w.Step(w.Time.FixedDeltaTime * 0.6f); // no physics step yet
        Assert.Empty(journal);
        w.Step(w.Time.FixedDeltaTime * 0.6f);
        Assert.Equal(new[] { "Zone enter Mover" }, journal);
    }

    /// <summary>
    /// The mover's own exit line is expected only where its object stays active. Disabling or
    /// destroying just the collider leaves the listener able to hear, but a deactivated or
    /// destroyed object hears nothing. The zone's object stays active in all rows, so its exit line
    /// is in each.
    /// </summary>
    [Theory]
    [InlineData("collider disabled", new[] { "Zone exit Mover", "Mover exit Zone" })]
    [InlineData("collider destroyed", new[] { "Zone exit Mover", "Mover exit Zone" })]
    [InlineData("object deactivated", new[] { "Zone exit Mover" })]
    [InlineData("parent deactivated", new[] { "Zone exit Mover" })]
    [InlineData("object destroyed", new[] { "Zone exit Mover" })]
    [InlineData("zone disabled", new[] { "Zone exit Mover", "Mover exit Zone" })]
    [InlineData("zone made solid", new[] { "Zone exit Mover", "Mover exit Zone" })]
    public void A_collider_that_stops_taking_part_while_inside_gives_one_exit(string how, string[] expected)
    {
        var w = new World(1);
        var journal = new List<string>();
        var zone = Zone(w, "Zone", Vector3.Zero, journal);
        // The parent lets one row switch the mover off from above. All centres coincide and
        // nothing moves, so an exit can only come from the change made in the switch.
        var parent = Phys.Obj(w, "Parent", Vector3.Zero);
        var mover = Phys.Obj(w, "Mover", Vector3.Zero, parent: parent.Transform).AddComponent<SphereCollider>();
        Phys.Listen(mover, journal);
        Phys.Steps(w);
        Assert.Equal(2, journal.Count);
        journal.Clear();

        switch (how)
        {
            case "collider disabled": mover.Enabled = false; break;
            case "collider destroyed": w.Destroy(mover); break;
            case "object deactivated": mover.Object.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "object destroyed": w.Destroy(mover.Object); break;
            case "zone disabled": zone.Enabled = false; break;
            case "zone made solid": zone.m_IsTrigger = false; break;
        }
        // Three steps rather than one, so that an exit reported again on a later step would show
        // as an extra line.
        Phys.Steps(w, 3);
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void A_collider_enabled_again_inside_a_zone_enters_again()
    {
        var w = new World(1);
        var journal = new List<string>();
        Zone(w, "Zone", Vector3.Zero, journal);
        var mover = Phys.Sphere(w, "Mover", Vector3.Zero);
        Phys.Steps(w);
        mover.Enabled = false;
        // This step, run while the collider is off, is what ends the contact; without it the
        // enabling below would be no change.
        Phys.Steps(w);
        mover.Enabled = true;
        Phys.Steps(w);
        // Off and on again between two steps is no change at all.
        mover.Enabled = false;
        mover.Enabled = true;
        Phys.Steps(w);
        Assert.Equal(new[] { "Zone enter Mover", "Zone exit Mover", "Zone enter Mover" }, journal);
    }

    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, true)]   // two triggers meet
    [InlineData(false, false, false, false)] // two solids are no trigger contact
    [InlineData(true, false, true, false)]  // colliders of one object never meet
    public void A_contact_needs_a_trigger_and_two_objects(bool firstTrigger, bool secondTrigger, bool sameObject, bool reported)
    {
        var w = new World(1);
        var journal = new List<string>();
        var a = Phys.Box(w, "A", Vector3.Zero);
        a.m_IsTrigger = firstTrigger;
        Phys.Listen(a, journal);
        // The shapes overlap in all rows, so only the flags and the owner decide: B's centre lies
        // 0.5 from A's, on the face of the box, and in the last row the sphere sits at the centre
        // of A's own object.
        var onto = sameObject ? a.Object : Phys.Obj(w, "B", new Vector3(0.5f, 0, 0));
        var b = onto.AddComponent<SphereCollider>();
        b.m_IsTrigger = secondTrigger;
        // In the same-object row A's listener is already on that object.
        if (!sameObject) Phys.Listen(b, journal);
        Phys.Steps(w);
        Assert.Equal(reported, journal.Count > 0);
    }

    /// <summary>Two shapes, the second placed at a position; the first is a trigger.</summary>
    [Theory]
    [InlineData("upright capsules", 0.99f, true)]
    [InlineData("upright capsules", 1.01f, false)]
    [InlineData("crossed capsules", 0.99f, true)]   // one along x, one along z above it
    [InlineData("crossed capsules", 1.01f, false)]
    [InlineData("capsule over box", 0.74f, true)]   // box bottom just inside the capsule's side
    [InlineData("capsule over box", 0.76f, false)]
    [InlineData("slanted capsule by box", 0.72f, true)]  // nearest at the middle of a long capsule, by the box's corner
    [InlineData("slanted capsule by box", 0.69f, false)]
    [InlineData("sphere by diamond", 0.9f, true)]
    [InlineData("sphere by diamond", 1.05f, false)]
    [InlineData("box by diamond", 1.1f, false)]     // within the diamond's bounds, beside it
    [InlineData("box by diamond", 0.8f, true)]
    public void Overlap_is_exact_for_every_pair_of_shapes(string pair, float value, bool overlaps)
    {
        var w = new World(1);
        var journal = new List<string>();
        Collider first, second;
        switch (pair)
        {
            // Both capsules have a radius of 0.5, so they touch when their axes are 1 apart. The
            // lift of 0.3 still leaves their straight parts side by side.
            case "upright capsules":
                first = Phys.Obj(w, "First", Vector3.Zero).AddComponent<CapsuleCollider>();
                second = Phys.Obj(w, "Second", new Vector3(value, 0.3f, 0)).AddComponent<CapsuleCollider>();
                break;
            case "crossed capsules":
            {
                // With a height of 6 and a radius of 0.5, each axis line reaches 2.5 either way
                // from its centre. The lines are nearest where they cross, at the centres, so the
                // limit is again 0.5 + 0.5 = 1.
                var a = Phys.Obj(w, "First", Vector3.Zero).AddComponent<CapsuleCollider>();
                a.m_Direction = CapsuleDirection.X;
                a.m_Height = 6;
                var b = Phys.Obj(w, "Second", new Vector3(0, value, 0)).AddComponent<CapsuleCollider>();
                b.m_Direction = CapsuleDirection.Z;
                b.m_Height = 6;
                first = a;
                second = b;
                break;
            }
            case "capsule over box":
            {
                // The capsule's side is at y = 0.25 and the box's bottom at value - 0.5, which
                // puts the limit at 0.75.
                var a = Phys.Obj(w, "First", Vector3.Zero).AddComponent<CapsuleCollider>();
                a.m_Direction = CapsuleDirection.X;
                a.m_Radius = 0.25f;
                a.m_Height = 4;
                first = a;
                second = Phys.Box(w, "Second", new Vector3(0.3f, value, 0));
                break;
            }
            case "slanted capsule by box":
            {
                // Along x turned 45° about y: the line z = -x. The box's corner (0.5, 0, 0.5) is 0.7071 from it.
                var a = Phys.Obj(w, "First", Vector3.Zero, euler: new Vector3(0, 45, 0)).AddComponent<CapsuleCollider>();
                a.m_Direction = CapsuleDirection.X;
                a.m_Height = 10;
                // Here the value is the radius and not a position: 0.72 reaches the corner and
                // 0.69 falls short.
                a.m_Radius = value;
                first = a;
                second = Phys.Box(w, "Second", new Vector3(1, 0, 1));
                break;
            }
            case "sphere by diamond":
                // Turned by 45°, the unit box has a corner at x = 0.5 × √2 = 0.7071. The sphere
                // reaches back to 0.6 from 0.9, which overlaps, and to 0.75 from 1.05, which does
                // not.
                first = Phys.Box(w, "First", Vector3.Zero, euler: new Vector3(0, 45, 0));
                second = Phys.Sphere(w, "Second", new Vector3(value, 0, 0), 0.3f);
                break;
            default: // "box by diamond"
                // The turned box's side is the line x + z = 0.7071. The other box's nearest corner
                // is at value - 0.5 on both axes: at 0.8 the sum is 0.6, inside; at 1.1 it is 1.2,
                // outside, though 0.6 on each axis is still within the bounds.
                first = Phys.Box(w, "First", Vector3.Zero, euler: new Vector3(0, 45, 0));
                second = Phys.Box(w, "Second", new Vector3(value, 0, value));
                break;
        }
        first.m_IsTrigger = true;
        Phys.Listen(first, journal);
        Phys.Steps(w);
        Assert.Equal(overlaps ? new[] { "First enter Second" } : Array.Empty<string>(), journal);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_hear()
    {
        var host = Hosts.Memory();
        var w = host.World;
        var journal = new List<string>();
        var zone = Zone(w, "Zone", Vector3.Zero, journal);
        // The zone's listener writes its line and then throws. The mover's line after it shows
        // that the exception did not stop delivery to the other side.
        zone.Object.GetComponent<ContactJournal>()!.throwOnEnter = true;
        var mover = Phys.Sphere(w, "Mover", Vector3.Zero);
        Phys.Listen(mover, journal);
        Phys.Steps(w);
        Assert.Equal(new[] { "Zone enter Mover", "Mover enter Zone" }, journal);
        var error = Assert.Single(host.Recorder.Errors);
        Assert.Contains("OnTriggerEnter", error.Message);
        Assert.IsType<ContactJournal>(error.Context);

        // The contact must count as begun in spite of the exception, or leaving would give no
        // exit.
        mover.Transform.Position = new Vector3(5, 0, 0);
        Phys.Steps(w);
        Assert.Equal("Mover exit Zone", journal[^1]);
    }

    // Boxes at rest are not tested again while they touch; one that moves or turns must be, even where the
    // two still share their bounds (a small box off the corner of a diamond).
    [Theory]
    [InlineData("the mover moves")]
    [InlineData("the zone turns")]
    public void A_contact_at_rest_ends_when_one_box_moves_or_turns_out_of_the_other(string how)
    {
        var w = new World(1);
        var journal = new List<string>();
        bool turns = how == "the zone turns";
        var zone = Zone(w, "Zone", Vector3.Zero, journal);
        if (!turns) zone.Transform.EulerAngles = new Vector3(0, 45, 0);
        // The small box reaches 0.05 from its centre. In the upright zone its far corner at 0.5
        // just fits; once the zone turns, its near corner at (0.4, 0.4) sums to 0.8, beyond the
        // side at 0.7071. In the other row the near corner's sum goes from 0.5, inside, to 1.14,
        // outside.
        var mover = Phys.Box(w, "Mover", turns ? new Vector3(0.45f, 0, 0.45f) : new Vector3(0.3f, 0, 0.3f), size: new Vector3(0.1f));
        Phys.Steps(w, 4);
        Assert.Equal(new[] { "Zone enter Mover" }, journal);

        if (turns) zone.Transform.EulerAngles = new Vector3(0, 45, 0);
        else mover.Transform.Position = new Vector3(0.62f, 0, 0.62f);
        // Guards the setup: if the bounds had parted, the exit would not show that the exact
        // shapes were tested again.
        Assert.True(zone.Bounds.Intersects(mover.Bounds), "the bounds still meet");
        Phys.Steps(w);
        Assert.Equal(new[] { "Zone enter Mover", "Zone exit Mover" }, journal);
        Phys.Steps(w, 2);
        Assert.Equal(2, journal.Count);
    }
}
