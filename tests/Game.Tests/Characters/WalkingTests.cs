using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>Walking the path network: attaching, crossing tile borders, waiting at open ends, slides, dead ends.</summary>
public class WalkingTests
{
    private static void Settle(HeadlessHost host, TamCharacterAutomatic w, int maxFrames = 600)
    {
        host.Step(2);
        host.RunUntil(() => !w.isMoving, maxFrames);
    }

    [Theory]
    // facing (yaw), expected direction on the path
    [InlineData(0f, true)]
    [InlineData(180f, false)]
    [InlineData(60f, true)]
    [InlineData(-120f, false)]
    public void Before_the_first_frame_a_walker_hangs_below_its_tile_then_below_the_nearest_spline(float yaw, bool forward)
    {
        var host = WalkerRig.Board(new[] { "S", "S" }, WalkerAt("w", 0, 0.2f, yaw));
        var w = host.Walker("w");
        Assert.Null(w.Transform.Parent);
        Assert.Null(w.spline);

        host.Step(1);
        Assert.Same(host.PathOf(0, 0), w.spline);
        Assert.Same(host.PathOf(0, 0).Transform, w.Transform.Parent);
        Assert.Same(host.Tile(0, 0).Transform, w.Transform.Parent!.Parent);
        Assert.Equal(0.7f, w.splineT, 3);
        Assert.Equal(1f, w.splineLength, 3);
        Assert.Equal(forward, w.moveForward);
        Assert.False(w.isMoving);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_walker_beside_the_path_first_walks_to_its_nearest_point_then_along_it()
    {
        var host = WalkerRig.Board(new[] { "S", "S" }, WalkerAt("w", 0.3f, -0.2f) + "," + Walking("w"));
        var w = host.Walker("w");
        host.Step(1);
        // Not snapped onto the path: it walks there.
        AssertNear(new Vector3(0.3f, 0, -0.2f), w.Transform.Position, 0.05f);
        Assert.False(w.isPathing);
        host.RunUntil(() => w.isPathing, 120);
        AssertNear(new Vector3(0, 0, -0.2f), w.Transform.Position, 0.03f);
        Settle(host, w);
        AssertNear(new Vector3(0, 0, 1.3f), w.Transform.Position);
        host.AssertNoErrors();
    }

    [Theory]
    // rows (far first), where it waits, direction on the last path, its T there, the cell of the last path
    [InlineData(new[] { "S", "S" }, 0f, 1.3f, true, 0.8f, 0, 1)]                     // straight on
    [InlineData(new[] { "C S@90", "S L" }, 1.3f, 1f, true, 0.8f, 1, 1)]             // round a corner into a turned tile
    [InlineData(new[] { "S@180", "S" }, 0f, 1.3f, false, 0.2f, 0, 1)]               // entering a path at its end walks it in reverse
    [InlineData(new[] { "S", "S@180", "S" }, 0f, 2.3f, true, 0.8f, 0, 2)]           // and out of its start onto the next
    public void A_walker_crosses_tile_borders_and_waits_short_of_the_first_open_end(string[] rows, float x, float z, bool forward, float t, int cx, int cz)
    {
        var host = WalkerRig.Board(rows, WalkerAt("w", 0, -0.3f) + "," + Walking("w"));
        var w = host.Walker("w");
        Settle(host, w);
        Assert.Same(host.PathOf(cx, cz), w.spline);
        Assert.Same(host.PathOf(cx, cz).Transform, w.Transform.Parent);
        AssertNear(new Vector3(x, 0, z), w.Transform.Position);
        Assert.Equal(forward, w.moveForward);
        Assert.Equal(t, w.splineT, 3);
        host.AssertNoErrors();
    }

    [Theory]
    // tile kind, where on the path the walker starts, where it ends
    [InlineData("S", -0.3f, 0.3f)]     // 0.2 short of the open end
    [InlineData("Q", 0f, -0.075f)]     // a path shorter than the waiting distance: back to its start
    [InlineData("D", -0.3f, 0.5f)]     // a dead end in its direction: right up to it
    public void Where_a_walker_stops(string kind, float from, float to)
    {
        var host = WalkerRig.Board(new[] { kind }, WalkerAt("w", 0, from) + "," + Walking("w"));
        var w = host.Walker("w");
        Settle(host, w);
        AssertNear(new Vector3(0, 0, to), w.Transform.Position);
        Assert.False(w.isMoving);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_walker_reaching_a_waiting_point_counts_as_moving_until_its_speed_has_run_out()
    {
        var host = WalkerRig.Board(new[] { "S" }, WalkerAt("w", 0, -0.3f, set: "\"TamCharacterAutomatic.m_SpeedParamAccelDecel\": [120, 3]") + "," + Walking("w"));
        var w = host.Walker("w");
        // The first frame after arriving the speed starts to fall, 3 units a second.
        host.RunUntil(() => w.speed == 1f, 30);
        host.RunUntil(() => w.speed < 1f, 120);
        Assert.Equal(0.95f, w.speed, 4);
        Assert.Equal(0.8f, w.splineT, 4);
        var stop = w.Transform.Position;
        host.Step(9);
        Assert.True(w.isMoving);
        Assert.Equal(0.5f, w.speed, 4);
        AssertNear(stop, w.Transform.Position, 1e-5f);
        Assert.Equal(10, host.RunUntil(() => !w.isMoving, 30));
        Assert.Equal(0f, w.speed);
    }

    [Fact]
    public void A_slide_that_joins_the_waiting_end_sends_the_walker_on_into_the_new_tile()
    {
        // The walker waits on (0,0); the tile at (1,1) slides left into the slot above it.
        var host = WalkerRig.Board(new[] { "E S", "S L" }, WalkerAt("w", 0, -0.3f) + "," + Walking("w"));
        var w = host.Walker("w");
        Settle(host, w);
        AssertNear(new Vector3(0, 0, 0.3f), w.Transform.Position);

        host.Slide(host.Tile(1, 1), host.Tile(0, 1));
        Settle(host, w);
        Assert.Same(host.PathOf(1, 1), w.spline);
        Assert.Same(host.PathOf(1, 1).Transform, w.Transform.Parent);
        Assert.True(w.moveForward);
        AssertNear(new Vector3(0, 0, 1.3f), w.Transform.Position);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_walker_rides_its_sliding_tile_and_keeps_its_place_on_the_path()
    {
        var host = WalkerRig.Board(new[] { "E S", "S L" }, WalkerAt("w", 1, 1.1f));
        var w = host.Walker("w");
        host.Step(1);
        var before = w.Transform.Position;
        var local = w.Transform.LocalPosition;
        var map = host.Map();

        map.SwapTiles(host.Tile(1, 1), host.Tile(0, 1));
        host.Step(6);
        Assert.True(map.isMoving);
        var midway = w.Transform.Position;
        Assert.InRange(midway.X, 0.01f, 0.99f);
        host.RunUntil(() => !map.isMoving, 120);

        AssertNear(before - Vector3.UnitX, w.Transform.Position);
        AssertNear(local, w.Transform.LocalPosition);
        Assert.Same(host.PathOf(1, 1), w.spline);
        Assert.Equal(0.6f, w.splineT, 3);
    }

    [Fact]
    public void A_walker_moves_back_to_the_waiting_point_when_the_connection_it_was_heading_for_slides_away()
    {
        // (0,1) joins the walker's path until it slides right into the slot.
        var host = WalkerRig.Board(new[] { "S E", "S L" }, WalkerAt("w", 0, -0.3f) + "," + Walking("w"));
        var w = host.Walker("w");
        host.RunUntil(() => w.splineT > 0.9f, 120);
        Assert.Same(host.PathOf(0, 0), w.spline);

        host.Map().SwapTiles(host.Tile(0, 1), host.Tile(1, 1));
        Settle(host, w);
        Assert.Same(host.PathOf(0, 0), w.spline);
        Assert.Equal(0.8f, w.splineT, 3);
        AssertNear(new Vector3(0, 0, 0.3f), w.Transform.Position);
    }

    [Fact]
    public void Of_two_splines_at_an_end_the_walker_takes_the_first_in_the_collection()
    {
        var host = WalkerRig.Board(new[] { "Y", "S" }, WalkerAt("w", 0, -0.3f) + "," + Walking("w"));
        var w = host.Walker("w");
        var fork = host.Tile(0, 1).Object;
        SplineContainer? first = null;
        foreach (var c in host.World.Assets.Load<RyCollectionAsset>(Splines)!)
            if (c.Object.Transform.Parent == fork.Transform) { first = (SplineContainer)c; break; }

        Settle(host, w);
        Assert.Same(first, w.spline);
        Assert.Equal(1f - 0.2f / w.splineLength, w.splineT, 3);
    }

    [Fact]
    public void With_same_parent_splines_allowed_a_walker_turns_onto_the_other_branch_of_its_own_tile()
    {
        // The two branches of the fork meet at its near edge. Ignoring them (the default) the walker waits at
        // the end of the branch it walks back on; allowing them it turns onto the other branch.
        const string set = "\"TamCharacterAutomatic.m_IgnoreSameParentSplines\": false";
        var host = WalkerRig.Board(new[] { "Y" }, WalkerAt("w", -0.146f, -0.146f, 135, set) + "," + Walking("w"));
        var w = host.Walker("w");
        host.Step(1);
        var start = w.spline!;
        Assert.False(w.moveForward);
        Settle(host, w);
        Assert.NotSame(start, w.spline);
        Assert.Same(host.Tile(0, 0).Transform, w.spline!.Transform.Parent);
        Assert.True(w.moveForward);
        Assert.Equal(1f - 0.2f / w.splineLength, w.splineT, 3);
    }

    [Fact]
    public void Auto_reverse_turns_a_standing_walker_back_after_its_time_and_it_walks_the_other_way()
    {
        var host = WalkerRig.Board(new[] { "S", "S" }, WalkerAt("w", 0, -0.3f, set: "\"TamCharacterAutomatic.m_AutoReverseTime\": 2") + "," + Walking("w"));
        var w = host.Walker("w");
        Settle(host, w);
        AssertNear(new Vector3(0, 0, 1.3f), w.Transform.Position);
        int frames = host.RunUntil(() => !w.moveForward, 200);
        Assert.InRange(frames, 119, 121);

        Settle(host, w);
        AssertNear(new Vector3(0, 0, -0.3f), w.Transform.Position);
        Assert.Same(host.PathOf(0, 0), w.spline);
        // Entered at its end, so walking toward T = 0; the next reversal sends it forward again.
        host.RunUntil(() => w.moveForward, 200);
        Settle(host, w);
        AssertNear(new Vector3(0, 0, 1.3f), w.Transform.Position);
    }

    [Fact]
    public void A_locked_walker_does_not_turn_back_by_itself()
    {
        var host = WalkerRig.Board(new[] { "S" }, WalkerAt("w", 0, -0.3f, set: "\"TamCharacterAutomatic.m_AutoReverseTime\": 0.5") + "," + Walking("w"));
        var w = host.Walker("w");
        Settle(host, w);
        w.isLocked = true;
        host.Step(120);
        Assert.True(w.moveForward);
        w.isLocked = false;
        host.RunUntil(() => !w.moveForward, 40);
    }
}
