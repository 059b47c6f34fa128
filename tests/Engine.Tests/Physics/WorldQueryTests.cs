/*
 * Checks the world's ray casts and overlap tests: order and distance of hits, layer masks, reach,
 * triggers, inactive colliders and exact shapes. Each test places a few colliders and queries them
 * directly; only the case of a destroyed object runs a step first. The ray tests mostly share
 * AlongZ, which starts at z = -10 and runs along +z, so a hit's distance is the z of the struck
 * face plus 10. Queries for several results return a count and fill a list owned by the caller.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Physics;

/// <summary>Ray casts and overlap tests against every collider of a world.</summary>
public class WorldQueryTests
{
    private static readonly Ray AlongZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    [Fact]
    public void A_ray_reports_the_nearest_collider_and_all_of_them_nearest_first()
    {
        var w = new World(1);
        // Made out of order, so the answer cannot come from creation order.
        Phys.Box(w, "Middle", new Vector3(0, 0, 2));
        Phys.Box(w, "Far", new Vector3(0, 0, 6));
        Phys.Sphere(w, "Near", new Vector3(0, 0, -3));
        Phys.Box(w, "Aside", new Vector3(3, 0, 0));

        // The sphere's near face is at z = -3.5, which gives 6.5; the boxes' near faces at 1.5 and
        // 5.5 give 11.5 and 15.5. Aside starts at x = 2.5, so the ray misses it.
        Assert.True(w.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("Near", hit.Collider.Name);
        Phys.Near(6.5f, hit.Distance);

        var all = new List<RaycastHit>();
        Assert.Equal(3, w.Physics.RaycastAll(AlongZ, all));
        Assert.Equal(new[] { "Near", "Middle", "Far" }, all.Select(h => h.Collider.Name));
        Assert.Equal(new[] { 6.5f, 11.5f, 15.5f }, all.Select(h => MathF.Round(h.Distance, 3)));

        // A reach of 12 keeps 6.5 and 11.5 and drops 15.5. A ray without a direction finds nothing
        // and does not throw.
        Assert.Equal(2, w.Physics.RaycastAll(AlongZ, all, maxDistance: 12f));
        Assert.Equal(0, w.Physics.RaycastAll(new Ray(AlongZ.Origin, Vector3.Zero), all));
    }

    /// <summary>
    /// The ray and the sphere check must agree on each mask. Layer 31 is the sign bit of an int, so
    /// a mask test written as "greater than zero" would lose it.
    /// </summary>
    [Theory]
    [InlineData(0, Engine.Physics.DefaultRaycastLayers, true)]
    [InlineData(Engine.Physics.IgnoreRaycastLayer, Engine.Physics.DefaultRaycastLayers, false)]
    [InlineData(Engine.Physics.IgnoreRaycastLayer, Engine.Physics.AllLayers, true)]
    [InlineData(5, 1 << 5, true)]
    [InlineData(5, ~(1 << 5), false)]
    [InlineData(31, Engine.Physics.DefaultRaycastLayers, true)]
    [InlineData(0, 0, false)]
    public void The_layer_mask_picks_the_layers_a_ray_sees(int layer, int mask, bool hits)
    {
        var w = new World(1);
        var box = Phys.Box(w, "Box", Vector3.Zero);
        box.Object.Layer = layer;
        Assert.Equal(hits, w.Physics.Raycast(AlongZ, out _, layerMask: mask));
        Assert.Equal(hits, w.Physics.CheckSphere(Vector3.Zero, 0.1f, mask));
    }

    /// <summary>
    /// The near face is 9.5 from the ray's origin. Zero, negative and NaN reaches are plain misses,
    /// not errors.
    /// </summary>
    [Theory]
    [InlineData(9.4f, false)]
    [InlineData(9.5f, true)] // reaching exactly to the face counts
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    public void A_ray_reaches_no_further_than_its_maximum_distance(float maxDistance, bool hits)
    {
        var w = new World(1);
        Phys.Box(w, "Box", Vector3.Zero);
        Assert.Equal(hits, w.Physics.Raycast(AlongZ, out _, maxDistance));
    }

    [Fact]
    public void Triggers_are_left_out_of_world_queries_unless_asked_for()
    {
        var w = new World(1);
        // The zone stands in front of the wall, so the nearest hit tells whether the cast could
        // see triggers.
        var zone = Phys.Box(w, "Zone", new Vector3(0, 0, -2));
        zone.m_IsTrigger = true;
        Phys.Box(w, "Wall", Vector3.Zero);
        var found = new List<Collider>();

        Assert.True(w.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.True(w.Physics.Raycast(AlongZ, out hit, triggers: QueryTriggers.Collide));
        Assert.Equal("Zone", hit.Collider.Name);
        Assert.True(zone.Raycast(AlongZ, out _)); // a cast against one collider ignores the flag

        // The sphere spans z from -1.6 to -0.4 and so reaches 0.1 into both the zone, which ends
        // at -1.5, and the wall, which starts at -0.5.
        w.Physics.OverlapSphere(new Vector3(0, 0, -1), 0.6f, found);
        Assert.Equal(new[] { "Wall" }, found.Select(c => c.Name));
        w.Physics.OverlapSphere(new Vector3(0, 0, -1), 0.6f, found, triggers: QueryTriggers.Collide);
        Assert.Equal(new[] { "Zone", "Wall" }, found.Select(c => c.Name));
    }

    [Fact]
    public void A_ray_from_inside_a_collider_passes_out_of_it_and_meets_the_next()
    {
        var w = new World(1);
        Phys.Box(w, "Around", Vector3.Zero, new Vector3(4));
        Phys.Box(w, "Beyond", new Vector3(0, 0, 5));
        // The ray starts at the centre of the larger box. Leaving it at z = 2 is no hit, so the
        // first one is the next box's near face at 5 - 0.5 = 4.5.
        Assert.True(w.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("Beyond", hit.Collider.Name);
        Phys.Near(4.5f, hit.Distance);
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("destroyed")]
    public void Only_active_enabled_colliders_take_part(string how)
    {
        var w = new World(1);
        var parent = Phys.Obj(w, "Parent", Vector3.Zero);
        var box = Phys.Obj(w, "Box", Vector3.Zero, parent: parent.Transform).AddComponent<BoxCollider>();
        var found = new List<Collider>();
        // Stays empty for the destroyed object, which cannot be brought back; the last assertion
        // expects no hit in that row.
        Action undo = () => { };
        switch (how)
        {
            case "collider disabled": box.Enabled = false; undo = () => box.Enabled = true; break;
            case "object inactive": box.Object.SetActive(false); undo = () => box.Object.SetActive(true); break;
            case "parent inactive": parent.SetActive(false); undo = () => parent.SetActive(true); break;
            case "destroyed": w.Destroy(box.Object); w.Step(0.01f); break;
        }

        Assert.False(w.Physics.Raycast(AlongZ, out _));
        // A cast against one collider ignores the trigger flag, but it still respects activity.
        Assert.False(box.Raycast(AlongZ, out _));
        Assert.Equal(0, w.Physics.OverlapSphere(Vector3.Zero, 1f, found));
        Assert.DoesNotContain(box, w.Physics.Colliders);

        undo();
        Assert.Equal(how != "destroyed", w.Physics.Raycast(AlongZ, out _));
    }

    [Theory]
    // An oriented box and a capsule, each against every kind: touching counts, a hair apart does not.
    [InlineData("sphere", 0, 0, 0.59f, true)]
    [InlineData("sphere", 0, 0, 0.61f, false)]
    [InlineData("box", 0.99f, 0, 0, true)]
    [InlineData("box", 1.01f, 0, 0, false)]
    [InlineData("diamond", 1.19f, 0, 0, true)]  // its corner pokes out to 0.7071
    [InlineData("diamond", 1.22f, 0, 0, false)]
    [InlineData("diamond corner", 0, 0, 0, false)] // inside the diamond's bounds, beside it
    [InlineData("capsule", 0, 1.49f, 0, true)]     // over the rounded end
    [InlineData("capsule", 0, 1.51f, 0, false)]
    [InlineData("capsule", 0.99f, 0.3f, 0, true)]  // beside the straight part
    [InlineData("capsule", 1.01f, 0.3f, 0, false)]
    public void A_box_overlap_test_finds_colliders_that_share_a_point_with_it(string kind, float x, float y, float z, bool overlaps)
    {
        var w = new World(1);
        var at = new Vector3(x, y, z);
        switch (kind)
        {
            case "sphere": Phys.Sphere(w, kind, at, 0.1f); break;
            case "box": Phys.Box(w, kind, at); break;
            case "diamond": Phys.Box(w, kind, at, euler: new Vector3(0, 45, 0)); break;
            // This kind has its own position in place of the row's. Its near side is the line x +
            // z = 2.2 - 0.7071 = 1.493. The query cube's corner sums to 0.5 + 0.5 = 1 and falls
            // short; moved by 0.3 it sums to 1.6 and is inside.
            case "diamond corner": Phys.Box(w, kind, new Vector3(1.1f, 0, 1.1f), euler: new Vector3(0, 45, 0)); break;
            case "capsule": Phys.Obj(w, kind, at).AddComponent<CapsuleCollider>(); break;
        }
        // OverlapBox takes half sizes, so 0.5 means a cube ending at 0.5. Each limit is that plus
        // the shape's own reach: 0.6 for the sphere, 1 for the box, 1.207 for the diamond, and for
        // the capsule 1.5 above and 1 beside.
        var found = new List<Collider>();
        // The query box: a unit cube around the origin.
        Assert.Equal(overlaps ? 1 : 0, w.Physics.OverlapBox(Vector3.Zero, new Vector3(0.5f), Quaternion.Identity, found));
        if (kind == "diamond corner")
        {
            // Moved so that its corner enters the diamond, it finds it.
            Assert.Equal(1, w.Physics.OverlapBox(new Vector3(0.3f, 0, 0.3f), new Vector3(0.5f), Quaternion.Identity, found));
        }
    }

    [Theory]
    [InlineData(0.5f, new[] { "Ground" })]
    [InlineData(1.8f, new[] { "Ground", "Post" })]
    [InlineData(3f, new[] { "Ground", "Post", "Ball" })]
    [InlineData(-1f, new[] { "Ground" })] // a negative radius is a point
    public void A_sphere_overlap_test_fills_the_callers_list(float radius, string[] expected)
    {
        // Ground's top is at y = 0, so the query's centre touches it even with no radius. Post's
        // axis starts at (2, 0.25), which puts its surface about 1.77 away, and Ball's underside
        // is 2.25 away; hence 1.8 adds Post and 3 adds both.
        var w = new World(1);
        Phys.Box(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        Phys.Obj(w, "Post", new Vector3(2, 1, 0)).AddComponent<CapsuleCollider>().m_Radius = 0.25f;
        Phys.Sphere(w, "Ball", new Vector3(0, 2.5f, 0), 0.25f);
        var found = new List<Collider> { null! }; // stale contents are cleared
        Assert.Equal(expected.Length, w.Physics.OverlapSphere(Vector3.Zero, radius, found));
        Assert.Equal(expected, found.Select(c => c.Name));
    }
}
