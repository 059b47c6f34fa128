/*
 * Checks how a character finds splines in the shared collection: by an end near a point, by an end
 * that also suits a facing, and by the nearest place along a spline. Network builds a board with
 * one pathless tile, adds the given groups of splines and a probe character, and runs a frame.
 * Each spline publishes itself through a registrar, and the queries answer only from what the
 * collection holds. Other tests cover tangents, heading toward a target and random points in
 * colliders.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>The character's queries on the spline network, and its random points in colliders.</summary>
public class SplineQueryTests
{
    // A spline on its own object below a group, published to the collection.
    private static string Spline(string id, string points, string extra = "") => $$"""
        { "name": "{{id}}", "components": [
            { "type": "SplineContainer", "id": "{{id}}", "m_Splines": [{ "m_Points": {{points}} }] },
            { "type": "RyCollectionRegistrar", "m_Variable": "{{Splines}}", "m_Component": "{{id}}" } {{extra}} ] }
        """;

    /// <summary>
    /// The pose is more JSON members with a leading comma. Splines put in one group share a parent,
    /// which is what the same-parent filter goes by.
    /// </summary>
    private static string Group(string name, string children, string pose = "") =>
        $$"""{ "name": "{{name}}" {{pose}}, "children": [ {{children}} ] }""";

    /// <summary>
    /// The probe does not attach itself at the start; the tests hand the current spline to the
    /// queries as an argument. The collection path is written out here and has to equal
    /// WalkerRig.Splines.
    /// </summary>
    private const string Prober = """{ "name": "Prober", "components": [ { "type": "PlainCharacter", "m_AttachOnStart": false, "m_Collection": "assets/splines.json" } ] }""";

    private static (HeadlessHost Host, TamCharacter Probe) Network(string groups)
    {
        // The land tile carries no path, so the collection holds just the splines a test passes
        // in.
        var host = WalkerRig.Board(new[] { "L" }, groups + "," + Prober);
        host.Step(1);
        return (host, host.World.Find<PlainCharacter>()!);
    }

    /// <summary>
    /// Goes by the object name, which Spline sets to the id. Single throws when a name is missing
    /// or used twice.
    /// </summary>
    private static SplineContainer Named(HeadlessHost host, string name) =>
        host.World.FindAll<SplineContainer>().Single(s => s.Object.Name == name);

    /// <summary>
    /// The plain query takes the first match in the collection's own order. Reading that order here
    /// spares the test from assuming which registrar ran first.
    /// </summary>
    private static SplineContainer FirstOf(HeadlessHost host, params string[] names)
    {
        foreach (var c in host.World.Assets.Load<RyCollectionAsset>(Splines)!)
            if (names.Contains(c.Object.Name)) return (SplineContainer)c;
        throw new InvalidOperationException("not in the collection");
    }

    // Two splines from the origin, one along +x and one along +z, each on its own group.
    private static readonly string Fan =
        Group("P", Spline("east", "[[0, 0, 0], [1, 0, 0]]")) + "," + Group("Q", Spline("north", "[[0, 0, 0], [0, 0, 1]]"));

    [Theory]
    // forward, the spline whose entry tangent matches best
    [InlineData(0f, 0f, 1f, "north")]
    [InlineData(1f, 0f, 0f, "east")]
    [InlineData(-1f, 0f, 0f, "north")]   // −x scores −1 on east and 0 on north
    public void Of_two_starts_within_the_threshold_the_plain_query_takes_the_first_and_the_forward_query_the_best_aligned(float fx, float fy, float fz, string best)
    {
        var (host, probe) = Network(Fan);
        // The point is 0.005 from both starts, inside the threshold of 0.01, so distance alone
        // does not decide. Facing +x, east scores 1 and north 0.
        var at = new Vector3(0.005f, 0, 0);
        Assert.Same(FirstOf(host, "east", "north"), probe.GetSplineFromEndpoint(at, null, false, 0.01f));
        Assert.Same(Named(host, best), probe.GetSplineFromEndpointAndForward(at, new Vector3(fx, fy, fz), null, false, 0.01f));
    }

    [Theory]
    // the spline's entry rule, the end asked at (0 start, 1 end), found
    [InlineData("BOTH", 0, true)]
    [InlineData("BOTH", 1, true)]
    [InlineData("FORWARD", 0, true)]
    [InlineData("FORWARD", 1, false)]
    [InlineData("REVERSE", 0, false)]
    [InlineData("REVERSE", 1, true)]
    public void A_one_way_spline_is_found_only_by_the_end_it_may_be_entered_at(string direction, int end, bool found)
    {
        var (host, probe) = Network(Group("T", Spline("way", "[[2, 0, 0], [3, 0, 0]]", $$""", { "type": "TamSplineData", "m_Direction": "{{direction}}" }""")));
        // The asked end becomes a point at x 2 or x 3, a thousandth to the side of the spline.
        var at = new Vector3(2 + end, 0, 0.001f);
        var way = Named(host, "way");
        Assert.Equal(found ? way : null, probe.GetSplineFromEndpoint(at, null, false, 0.01f));
        // The facing ranks candidates but rejects none: BOTH asked at x 3 is found although
        // entering there runs toward −x, against the +x passed in.
        Assert.Equal(found ? way : null, probe.GetSplineFromEndpointAndForward(at, Vector3.UnitX, null, false, 0.01f));
    }

    [Fact]
    public void The_current_spline_is_never_found_and_one_beside_it_only_when_same_parents_are_allowed()
    {
        // Both splines lie in group T, and "beside" starts at (1, 0, 0), where "here" ends. So
        // both have an end at the asked point, and only the two filters decide the answer.
        var (host, probe) = Network(Group("T", Spline("here", "[[0, 0, 0], [1, 0, 0]]") + "," + Spline("beside", "[[1, 0, 0], [1, 0, 1]]")));
        var here = Named(host, "here");
        var end = here.EvaluatePosition(1f);
        Assert.Null(probe.GetSplineFromEndpoint(end, here, true, 0.01f));
        Assert.Null(probe.GetSplineFromEndpointAndForward(end, Vector3.UnitZ, here, true, 0.01f));
        Assert.Same(Named(host, "beside"), probe.GetSplineFromEndpoint(end, here, false, 0.01f));
        Assert.Same(Named(host, "beside"), probe.GetSplineFromEndpointAndForward(end, Vector3.UnitZ, here, false, 0.01f));
        // Only ends strictly nearer than the threshold count.
        Assert.Null(probe.GetSplineFromEndpoint(new Vector3(1, 0, -0.01f), here, false, 0.01f));
        Assert.Same(Named(host, "beside"), probe.GetSplineFromEndpoint(new Vector3(1, 0, -0.0099f), here, false, 0.01f));
    }

    [Fact]
    public void The_end_test_follows_splines_that_move_or_change_shape()
    {
        var (host, probe) = Network(Group("T", Spline("mover", "[[0, 0, 0], [1, 0, 0]]")));
        var mover = Named(host, "mover");
        Assert.Same(mover, probe.GetSplineFromEndpoint(new Vector3(1, 0, 0), null, false, 0.01f));
        // Its group moves a unit along z (as a tile slides). The ends are read once a frame.
        mover.Transform.Parent!.Position = new Vector3(0, 0, 1);
        host.Step();
        Assert.Null(probe.GetSplineFromEndpoint(new Vector3(1, 0, 0), null, false, 0.01f));
        Assert.Same(mover, probe.GetSplineFromEndpoint(new Vector3(1, 0, 1), null, false, 0.01f));
        // Its end is moved.
        mover.Spline!.m_Points = new[] { Vector3.Zero, new Vector3(2, 0, 0) };
        host.Step();
        Assert.Null(probe.GetSplineFromEndpoint(new Vector3(1, 0, 1), null, false, 0.01f));
        // The group still stands at z 1, so the new local end (2, 0, 0) is (2, 0, 1) in the world.
        // Entering there runs toward −x, like the facing passed in.
        Assert.Same(mover, probe.GetSplineFromEndpointAndForward(new Vector3(2, 0, 1), -Vector3.UnitX, null, false, 0.01f));
        // It leaves the collection.
        mover.GetComponent<RyCollectionRegistrar>()!.Enabled = false;
        // Switching off the registrar is enough to withdraw the spline; its container stays
        // enabled and in place.
        host.Step();
        Assert.Null(probe.GetSplineFromEndpoint(new Vector3(2, 0, 1), null, false, 0.01f));
    }

    [Theory]
    // facing; the spline that wins where the two cross
    [InlineData(1f, 0f, "turned")]
    [InlineData(0f, 1f, "plain")]
    public void The_nearest_spline_query_lets_facing_decide_between_splines_at_the_same_distance(float fx, float fz, string winner)
    {
        // Both run through (10, 0, 0): "turned" along +x on a group turned a quarter, "plain" along +z.
        var (host, probe) = Network(
            Group("Turned", Spline("turned", "[[0, 0, -1], [0, 0, 1]]"), """, "position": [10, 0, 0], "rotation": 90""") + "," +
            Group("Plain", Spline("plain", "[[0, 0, -1], [0, 0, 1]]"), """, "position": [10, 0, 0]"""));
        // The quarter turn carries local +z to +x. Both splines are two units long and pass the
        // point at their middle, so the distances tie at 0 and T is 0.5 for either winner.
        var found = probe.GetNearestSplineFromPosition(new Vector3(10, 0, 0), out float t, new Vector3(fx, 0, fz), 0.01f);
        Assert.Same(Named(host, winner), found);
        Assert.Equal(0.5f, t, 3);
    }

    [Fact]
    public void The_nearest_spline_query_goes_by_distance_and_answers_none_without_a_collection()
    {
        var (host, probe) = Network(Fan);
        // The point is 0.05 from east and 0.6 from north, so east wins although the facing runs
        // along north. East is one unit long from the origin, so x 0.6 is T 0.6.
        Assert.Same(Named(host, "east"), probe.GetNearestSplineFromPosition(new Vector3(0.6f, 0, 0.05f), out float t, Vector3.UnitZ, 0.01f));
        Assert.Equal(0.6f, t, 3);
        Assert.Same(Named(host, "north"), probe.GetNearestSplineFromPosition(new Vector3(0.05f, 0, 0.6f), out t, Vector3.UnitX, 0.01f));

        // A missing collection is an allowed state: the three queries answer null, and this one
        // also sets T to 0.
        probe.m_Collection = null;
        Assert.Null(probe.GetNearestSplineFromPosition(new Vector3(0.6f, 0, 0.05f), out t, Vector3.UnitZ, 0.01f));
        Assert.Equal(0f, t);
        Assert.Null(probe.GetSplineFromEndpoint(Vector3.Zero, null, false, 0.01f));
        Assert.Null(probe.GetSplineFromEndpointAndForward(Vector3.Zero, Vector3.UnitX, null, false, 0.01f));
    }

    [Fact]
    public void EvaluateTangent_takes_two_positions_a_thousandth_apart_on_the_inner_side_of_the_end()
    {
        // The spline bends, so its direction depends on where the two positions are taken.
        var (host, _) = Network(Group("T", Spline("ramp", "[[0, 0, 0], [1, 0.5, 0], [1, 1, 1]]")));
        var ramp = Named(host, "ramp");
        Vector3 Dir(float a, float b) => Vector3.Normalize(ramp.EvaluatePosition(b) - ramp.EvaluatePosition(a));

        AssertNear(Dir(0.999f, 1f), TamCharacter.EvaluateTangent(ramp, 1f, false), 1e-6f);
        // T is held to 0 to 1 first, so 7 counts as 1 and −1 as 0. The pair ends at T, as 0.499
        // and 0.5 do for 0.5; at 0 nothing lies before, so 0 and 0.001 are used.
        AssertNear(Dir(0.999f, 1f), TamCharacter.EvaluateTangent(ramp, 7f, false), 1e-6f);
        AssertNear(Dir(0.5f - 0.001f, 0.5f), TamCharacter.EvaluateTangent(ramp, 0.5f, false), 1e-6f);
        AssertNear(Dir(0f, 0.001f), TamCharacter.EvaluateTangent(ramp, -1f, false), 1e-6f);
        // With the last argument true the height is dropped and the rest is brought back to length
        // 1.
        var flat = TamCharacter.EvaluateTangent(ramp, 0.2f, true);
        Assert.Equal(0f, flat.Y);
        Assert.Equal(1f, flat.Length(), 5);
        Assert.Equal(Vector3.Zero, TamCharacter.EvaluateTangent(null, 0.5f, false));
    }

    /// <summary>
    /// The path runs along +z through the walker at the origin, and walking backward turns the
    /// direction round. A target at (2, 0) is at right angles to it and does not count as ahead.
    /// </summary>
    [Theory]
    // walking forward, where the target stands, heading toward it
    [InlineData(true, 0f, 2f, true)]
    [InlineData(true, 0f, -2f, false)]
    [InlineData(false, 0f, -2f, true)]
    [InlineData(true, 2f, 0f, false)]
    public void IsHeadingToward_looks_along_the_walking_direction(bool forward, float x, float z, bool toward)
    {
        var host = WalkerRig.Board(new[] { "S" }, WalkerAt("w", 0, 0) + "," + FormattableString.Invariant($$"""{ "name": "Mark", "position": [{{x}}, 0, {{z}}] }"""));
        var w = host.Walker("w");
        var mark = host.Root("Mark").Transform;
        Assert.False(w.IsHeadingToward(mark)); // no spline before the first frame
        host.Step(1);
        w.moveForward = forward;
        Assert.Equal(toward, w.IsHeadingToward(mark));
    }

    [Fact]
    public void Random_points_fall_inside_boxes_and_spheres_and_other_colliders_answer_their_position()
    {
        // The crate is turned, stretched by 2 in x and has its box off centre, so points drawn
        // without the whole transform would partly fall outside.
        var (host, probe) = Network("""
            { "name": "Crate", "position": [3, 1, 2], "rotation": [0, 30, 0], "scale": [2, 1, 1],
              "components": [ { "type": "BoxCollider", "m_Center": [0.5, 0, 0], "m_Size": [1, 0.5, 2] } ] },
            { "name": "Ball", "position": [-2, 0, 1], "components": [ { "type": "SphereCollider", "m_Center": [0, 1, 0], "m_Radius": 0.75 } ] },
            { "name": "Pill", "position": [5, 0, 5], "components": [ { "type": "CapsuleCollider" } ] }
            """);
        var box = host.World.Find<BoxCollider>()!;
        var sphere = host.World.Find<SphereCollider>()!;
        // ToList draws the points once. A lazy sequence would draw new ones for each check below.
        var boxPoints = Enumerable.Range(0, 300).Select(_ => probe.GetRandomPointInsideCollider(box)).ToList();
        var spherePoints = Enumerable.Range(0, 300).Select(_ => probe.GetRandomPointInsideCollider(sphere)).ToList();
        // A point inside a collider is its own closest point, so the distance is zero up to
        // rounding.
        Assert.All(boxPoints, p => Assert.True(Vector3.Distance(box.ClosestPoint(p), p) < 1e-4f, $"{p} is outside the box"));
        Assert.All(spherePoints, p => Assert.True(Vector3.Distance(sphere.ClosestPoint(p), p) < 1e-4f, $"{p} is outside the ball"));
        // Spread over the whole box: local coordinates reach near every face.
        var local = boxPoints.Select(p => box.Transform.InverseTransformPoint(p) - box.m_Center).ToList();
        // The box reaches 0.5 from its centre in x and 1 in z, so each limit leaves a strip of
        // 0.1. If 300 draws are spread evenly, the chance of missing one z strip is 0.95 to the
        // power 300, about 2 in 10 million.
        Assert.True(local.Max(p => p.X) > 0.4f && local.Min(p => p.X) < -0.4f && local.Max(p => p.Z) > 0.9f && local.Min(p => p.Z) < -0.9f);
        // This has to come before the capsule, which does log an error.
        host.AssertNoErrors();

        var pill = host.World.Find<CapsuleCollider>()!;
        Assert.Equal(pill.Transform.Position, probe.GetRandomPointInsideCollider(pill));
        Assert.Equal(new[] { "Invalid collider type!" }, host.Recorder.Errors.Select(e => e.Message));
    }
}
