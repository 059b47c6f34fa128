/*
 * Checks when zone, distance and move events on a board fire and when they stay silent. The scenes
 * wire their events to add 1 to one of two integer assets, the first for entering or moving and
 * the second for leaving or stopping, and Fired reads the two as a pair. ZoneRig and DistanceRig
 * build a board and take one step with the objects apart, so that the remembered state begins as
 * outside. Tests then move transforms by hand, step and compare; the totals are not reset, so an
 * expected pair includes what fired earlier in the same test.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game.Tests.Characters;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Board;

/// <summary>Zone triggers, distance events and move events: what fires them and when they stay silent.</summary>
public class BoardEventTests
{
    private const string Enters = "assets/enters.json", Exits = "assets/exits.json";
    private const string Who = "assets/who.json", Gate = "assets/gate.json";

    /// <summary>
    /// The gate starts open. The disturber asset starts empty, and a test that wants a working zone
    /// must put a collider in it after the scene has loaded.
    /// </summary>
    private static readonly (string, string)[] Counters =
    {
        (Enters, """{ "type": "RyIntegerAsset" }"""),
        (Exits, """{ "type": "RyIntegerAsset" }"""),
        (Who, """{ "type": "RyComponentAsset" }"""),
        (Gate, """{ "type": "RyBooleanAsset", "m_Default": true }"""),
    };

    /// <summary>
    /// Gives a complete "field": [...] pair with no comma after it, so the scene text around it has
    /// to supply one where another field follows.
    /// </summary>
    private static string Fire(string field, string asset) =>
        "\"" + field + "\": [ { \"asset\": \"" + asset + "\", \"call\": \"RyIntegerAsset.Add\", \"arg\": 1 } ]";

    private static (int Enter, int Exit) Fired(HeadlessHost host) =>
        (host.World.Assets.Load<RyIntegerAsset>(Enters)!.Get(), host.World.Assets.Load<RyIntegerAsset>(Exits)!.Get());

    // Two straight path tiles side by side and a slot, a zone on the left tile, a disturber the test moves.
    private static (HeadlessHost Host, TamZoneTrigger Zone, Transform Who) ZoneRig(string fields)
    {
        // The fields text is followed directly by the enter event, so unless it is empty it has to
        // end with a comma. The box reaches 0.4 either way from the origin, and the disturber
        // starts well outside it.
        var host = WalkerRig.Board(new[] { "S S E" }, $$"""
            { "id": "zone", "name": "Zone", "position": [0, 0, 0], "components": [
              { "type": "BoxCollider", "id": "box", "m_Size": [0.8, 1, 0.8], "m_IsTrigger": true },
              { "type": "TamZoneTrigger", "m_Disturbers": ["{{Who}}"], "m_Zones": ["box"], {{fields}}
                {{Fire("m_OnEnter", Enters)}}, {{Fire("m_OnExit", Exits)}} } ] },
            { "id": "who", "name": "Who", "position": [5, 0, 5], "components": [ { "type": "SphereCollider", "m_Radius": 0.1 } ] }
            """, Counters);
        var zone = host.World.Find<TamZoneTrigger>()!;
        // The zone's tile is the one it hangs under, and the tile conditions compare that with the
        // disturber's. Keeping the world pose leaves the box where the scene put it.
        zone.Transform.SetParent(host.Tile(0, 0).Transform, keepWorldPose: true);
        var who = host.Root("Who").Transform;
        // The zone reaches its disturber through this asset, so the collider goes in before the
        // first step; an asset still empty by then is reported as an error.
        host.World.Assets.Load<RyComponentAsset>(Who)!.Set(who.Object.GetComponent<SphereCollider>());
        host.Step(1);
        return (host, zone, who);
    }

    [Fact]
    public void A_zone_fires_enter_once_on_arrival_and_exit_once_on_leaving()
    {
        var (host, _, who) = ZoneRig("");
        who.Position = new Vector3(0.2f, 0, 0.1f);
        // Three steps inside with one firing show that the zone reacts to the change and not to
        // each frame spent within it.
        host.Step(3);
        Assert.Equal((1, 0), Fired(host));
        who.Position = new Vector3(3, 0, 0);
        host.Step(3);
        Assert.Equal((1, 1), Fired(host));
        host.AssertNoErrors();
    }

    [Theory]
    // condition, where the disturber stands: 0 on the zone's tile, 1 on the joined tile beside it, 2 off the board; fires
    [InlineData("NONE", 0, true)]
    [InlineData("NONE", 1, true)]
    [InlineData("SAME", 0, true)]
    [InlineData("SAME", 1, false)]
    [InlineData("SAME", 2, false)]
    [InlineData("NEIGHBOR", 0, false)]
    [InlineData("NEIGHBOR", 1, false)] // straight paths run along z: the tiles beside each other are not joined
    [InlineData("NEIGHBOR", 2, false)]
    [InlineData("SAME, NEIGHBOR", 0, true)]
    public void The_tile_condition_decides_which_disturbers_inside_the_zone_count(string condition, int standsOn, bool fires)
    {
        // The condition goes in as text, and a list such as "SAME, NEIGHBOR" is met when either
        // part is.
        var (host, _, who) = ZoneRig($"\"m_TileCondition\": \"{condition}\",");
        // The zone is wide enough to reach into the neighbouring tile, so only the tile test tells them apart.
        var box = host.World.Find<TamZoneTrigger>()!.GetComponent<BoxCollider>()!;
        box.m_Size = new Vector3(3f, 1f, 1f);
        // Each of these positions lies within the widened box, which reaches x = 1.5. In case 2
        // the disturber is likewise inside but is given no tile to stand on, so a result of false
        // comes from the tile test.
        who.Position = new Vector3(standsOn == 1 ? 1f : 0.1f, 0, 0);
        if (standsOn < 2) who.SetParent(host.Tile(standsOn, 0).Transform, keepWorldPose: true);
        host.Step(2);
        Assert.Equal(fires ? 1 : 0, Fired(host).Enter);
    }

    [Fact]
    public void The_neighbor_condition_holds_for_a_tile_whose_path_joins_the_zones()
    {
        // Two rows put the tiles one behind the other along z, where straight paths do meet. The
        // box is 3 deep and so reaches z = 1.5, past the disturber at z = 1 on the second tile.
        var host = WalkerRig.Board(new[] { "S", "S" }, $$"""
            { "id": "zone", "name": "Zone", "position": [0, 0, 0], "components": [
              { "type": "BoxCollider", "id": "box", "m_Size": [1, 1, 3] },
              { "type": "TamZoneTrigger", "m_Disturbers": ["{{Who}}"], "m_Zones": ["box"], "m_TileCondition": "NEIGHBOR", {{Fire("m_OnEnter", Enters)}} } ] },
            { "id": "who", "name": "Who", "position": [0, 0, 1], "components": [ { "type": "SphereCollider", "m_Radius": 0.1 } ] }
            """, Counters);
        host.World.Find<TamZoneTrigger>()!.Transform.SetParent(host.Tile(0, 0).Transform, keepWorldPose: true);
        var who = host.Root("Who").Transform;
        who.SetParent(host.Tile(0, 1).Transform, keepWorldPose: true);
        host.World.Assets.Load<RyComponentAsset>(Who)!.Set(who.Object.GetComponent<SphereCollider>());
        host.Step(2);
        Assert.Equal((1, 0), Fired(host));
    }

    [Fact]
    public void A_closed_gate_fires_exit_once_and_then_stays_silent()
    {
        var (host, zone, who) = ZoneRig($"\"m_BooleanAsset\": \"{Gate}\", \"m_BooleanValue\": true,");
        who.Position = Vector3.Zero;
        host.Step(2);
        Assert.Equal((1, 0), Fired(host));
        var gate = host.World.Assets.Load<RyBooleanAsset>(Gate)!;
        // The disturber has not moved, yet closing the gate ends the disturbance: one exit fires,
        // the remembered state is cleared, and the further steps add nothing.
        gate.Set(false);
        host.Step(5);
        Assert.Equal((1, 1), Fired(host));
        Assert.False(zone.m_Disturbed);
        who.Position = new Vector3(3, 0, 0);
        host.Step(2);
        // Leaving and coming back while the gate is closed is not noticed at all, so the pair
        // stays at (1, 1).
        who.Position = Vector3.Zero;
        host.Step(2);
        Assert.Equal((1, 1), Fired(host));
        // The disturber already stands inside and the remembered state is clear, so the first step
        // with the gate open counts as an arrival.
        gate.Set(true);
        host.Step(1);
        Assert.Equal((2, 1), Fired(host));
    }

    [Fact]
    public void Manual_evaluation_fires_by_the_state_now_only_while_the_gate_is_open_and_keeps_the_remembered_state()
    {
        var (host, zone, who) = ZoneRig($"\"m_ManuallyEvaluate\": true, \"m_BooleanAsset\": \"{Gate}\",");
        who.Position = Vector3.Zero;
        // These steps show that a manually evaluated zone does nothing by itself, even with a
        // disturber inside.
        host.Step(3);
        Assert.Equal((0, 0), Fired(host));
        zone.Evaluate();
        Assert.Equal((1, 0), Fired(host));
        // Evaluate fires by where things stand now and does not record it, so m_Disturbed can't
        // tell which event it last fired.
        Assert.False(zone.m_Disturbed);
        // No step follows the move, so Evaluate must read the disturber's position as it is at the
        // call.
        who.Position = new Vector3(3, 0, 0);
        zone.Evaluate();
        Assert.Equal((1, 1), Fired(host));
        host.World.Assets.Load<RyBooleanAsset>(Gate)!.Set(false);
        zone.Evaluate();
        Assert.Equal((1, 1), Fired(host));
    }

    [Fact]
    public void Enabling_inside_a_zone_fires_enter_only_when_asked_and_disabling_fires_exit()
    {
        var (host, zone, who) = ZoneRig("\"m_InvokeOnEnable\": true,");
        who.Position = Vector3.Zero;
        host.Step(1);
        // Disabling while disturbed fires the exit at once, without a step, so that an enter is
        // not left without its exit. Enabling again likewise answers before the next frame.
        zone.Enabled = false;
        Assert.Equal((1, 1), Fired(host));
        zone.Enabled = true;
        Assert.Equal((2, 1), Fired(host));
        zone.m_InvokeOnEnable = false;
        zone.Enabled = false;
        zone.Enabled = true;
        // The second exit comes from disabling, which does not depend on the flag. Enabling
        // without the flag fires nothing but still records the disturber as inside, so a later
        // frame does not take it for a new arrival.
        Assert.Equal((2, 2), Fired(host));
        Assert.True(zone.m_Disturbed);
    }

    [Fact]
    public void A_zone_without_colliders_says_so_once_naming_itself_and_the_puzzle_goes_on()
    {
        var host = WalkerRig.Board(new[] { "S" }, $$"""
            { "id": "zone", "name": "Empty zone", "components": [ { "type": "TamZoneTrigger", "m_Disturbers": ["{{Who}}"] } ] }
            """, Counters);
        // Several steps are needed to show that the error comes once and is not repeated each
        // frame. Filtering by the object's name keeps unrelated errors out of the count.
        host.Step(5);
        var errors = host.Recorder.Errors.Where(e => e.PlainText.Contains("Empty zone")).ToList();
        Assert.Single(errors);
        Assert.Contains("m_Zones", errors[0].PlainText);
    }

    [Fact]
    public void A_disturber_asset_that_holds_nothing_is_reported_once_by_the_first_frame()
    {
        var host = WalkerRig.Board(new[] { "S" }, $$"""
            { "id": "zone", "name": "Lonely zone", "components": [ { "type": "BoxCollider", "id": "box" },
                { "type": "TamZoneTrigger", "m_Disturbers": ["{{Who}}"], "m_Zones": ["box"] } ] }
            """, Counters);
        // The disturber asset is left unfilled on purpose here; the zone has its collider, so the
        // empty asset is all it can complain of.
        host.Step(5);
        var errors = host.Recorder.Errors.Where(e => e.PlainText.Contains("Lonely zone")).ToList();
        Assert.Single(errors);
        Assert.Contains("holds nothing", errors[0].PlainText);
    }

    // ---- distance ----

    private static (HeadlessHost Host, TamDistanceEvent Event, Transform A, Transform B) DistanceRig(string fields, string[]? rows = null)
    {
        // A and B start 5 apart, outside the band of 0 to 1 that applies when no range is given.
        // The fields text needs its own comma at the end, as in ZoneRig.
        var host = WalkerRig.Board(rows ?? new[] { "S S E" }, $$"""
            { "id": "a", "name": "A", "position": [0, 0, 0] },
            { "id": "b", "name": "B", "position": [5, 0, 0] },
            { "name": "Meet", "components": [ { "type": "TamDistanceEvent", "m_Map": "board", "m_ObjectA": "a", "m_ObjectB": "b", {{fields}}
                {{Fire("m_OnEnter", Enters)}}, {{Fire("m_OnExit", Exits)}} } ] }
            """, Counters);
        host.Step(1);
        return (host, host.World.Find<TamDistanceEvent>()!, host.Root("A").Transform, host.Root("B").Transform);
    }

    [Theory]
    // distance apart, inside the band (0, 1)
    [InlineData(1.0f, true)]
    [InlineData(1.01f, false)]
    [InlineData(0f, true)]
    [InlineData(0.5f, true)]
    public void The_distance_band_is_inclusive(float apart, bool inside)
    {
        // An empty fields text leaves the default band in force: exactly 1 apart still counts as
        // inside, and 1.01 does not.
        var (host, _, _, b) = DistanceRig("");
        b.Position = new Vector3(apart, 0, 0);
        host.Step(1);
        Assert.Equal(inside ? (1, 0) : (0, 0), Fired(host));
    }

    [Fact]
    public void A_band_with_a_minimum_fires_exit_when_the_objects_come_too_near()
    {
        var (host, _, _, b) = DistanceRig("\"m_Range\": [0.5, 2],");
        b.Position = new Vector3(1.5f, 0, 0);
        host.Step(1);
        // At 0.4 the objects are closer than the minimum of 0.5, which leaves the band just as
        // going beyond 2 would.
        b.Position = new Vector3(0.4f, 0, 0);
        host.Step(1);
        Assert.Equal((1, 1), Fired(host));
    }

    [Fact]
    public void Refiring_fires_enter_again_while_still_within_the_band_and_nothing_outside_it()
    {
        var (host, ev, _, b) = DistanceRig("");
        b.Position = new Vector3(0.5f, 0, 0);
        host.Step(1);
        // Refire acts at the next step: B is still in the band, so enter fires a second time with
        // no exit between.
        ev.Refire();
        host.Step(1);
        Assert.Equal((2, 0), Fired(host));
        b.Position = new Vector3(3f, 0, 0);
        host.Step(1);
        ev.Refire();
        host.Step(2);
        // The one exit comes from B leaving the band. The refire after it adds nothing in two
        // steps, since B is outside.
        Assert.Equal((2, 1), Fired(host));
    }

    [Fact]
    public void A_restart_reads_the_band_afresh_without_firing_as_a_load_does()
    {
        var (host, _, _, b) = DistanceRig("");
        b.Position = new Vector3(0.5f, 0, 0);
        host.Step(1);
        // The restart puts B back out of the band (as the pirate goes back to its landing): no exit fires.
        b.Position = new Vector3(3f, 0, 0);
        // The state remembered before this was inside. Had it lived through the rewind, the next
        // step would have found B outside and fired an exit.
        host.Map().Rewind();
        host.Step(2);
        Assert.Equal((1, 0), Fired(host));
        // In the band after a restart, as after a load, nothing fires until it leaves and comes back.
        b.Position = new Vector3(0.5f, 0, 0);
        host.Map().Rewind();
        host.Step(1);
        Assert.Equal((1, 0), Fired(host));
        b.Position = new Vector3(3f, 0, 0);
        host.Step(1);
        // This exit proves that the rewind had silently recorded B as inside, since leaving counts
        // only from there.
        Assert.Equal((1, 1), Fired(host));
    }

    [Fact]
    public void Flattened_distance_ignores_height()
    {
        var (host, ev, _, b) = DistanceRig("\"m_Flatten\": true,");
        b.Position = new Vector3(0.5f, 3f, 0);
        // The height difference of 3 makes the true distance about 3.04, outside the band, while
        // the flattened one is 0.5. IsValid answers directly, so no step is needed.
        Assert.True(ev.IsValid(0.01f));
        ev.m_Flatten = false;
        Assert.False(ev.IsValid(0.01f));
        host.AssertNoErrors();
    }

    [Fact]
    public void Nothing_fires_while_the_board_slides_and_the_first_frame_after_catches_up()
    {
        var (host, _, a, b) = DistanceRig("\"m_Range\": [0, 0.5],");
        var tile = host.Tile(1, 0);
        // A hangs under the tile and rides along with it. It starts 1 away from B, outside the
        // band of 0 to 0.5, and the slide carries it to where B stands.
        a.SetParent(tile.Transform, keepWorldPose: false);
        a.LocalPosition = Vector3.Zero;
        b.Position = new Vector3(2f, 0, 0);
        host.Step(1);
        var map = host.Map();
        map.SwapTiles(tile, host.Tile(2, 0));
        int frames = 0;
        // A comes within 0.5 of B before the slide is over, so this loop would catch an early
        // firing. The limit of 60 frames keeps a slide that doesn't end from hanging the test.
        while (map.isMoving && frames++ < 60)
        {
            Assert.Equal((0, 0), Fired(host));
            host.Step(1);
        }
        // The slide has just ended and nothing has fired yet; the enter belongs to the following
        // step.
        Assert.Equal((0, 0), Fired(host));
        host.Step(1);
        Assert.Equal((1, 0), Fired(host));
    }

    [Theory]
    // where A and B stand: the same path, paths that meet end to end, paths that do not meet, one off the paths
    [InlineData("same", true)]
    [InlineData("joined", true)]
    [InlineData("apart", false)]
    [InlineData("off", false)]
    public void With_a_spline_connection_the_paths_must_be_the_same_or_joined(string where, bool valid)
    {
        // The range of 0 to 5 is wide enough for every place used here, so the paths alone decide.
        // Row 1 meets row 0 end to end; row 3 does not touch it.
        var (host, ev, a, b) = DistanceRig("\"m_SplineConnection\": true, \"m_Range\": [0, 5],", new[] { "S", "E", "S", "S" });
        a.SetParent(host.PathOf(0, 0).Transform, keepWorldPose: false);
        var other = where switch { "same" => host.PathOf(0, 0).Transform, "joined" => host.PathOf(0, 1).Transform, "apart" => host.PathOf(0, 3).Transform, _ => null };
        // For "off" the parent is null, which leaves B at the world's origin: near enough, but on
        // no path.
        b.SetParent(other, keepWorldPose: false);
        b.LocalPosition = Vector3.Zero;
        Assert.Equal(valid, ev.IsValid(0.01f));
    }

    // ---- move ----

    [Fact]
    public void A_mover_fires_move_after_the_threshold_and_stop_after_standing_still()
    {
        var host = WalkerRig.Board(new[] { "S" }, $$"""
            { "id": "m", "name": "Mover" },
            { "name": "Watch", "components": [ { "type": "TamMoveEvent", "m_Mover": "m", "m_MoveThreshold": 0.1, "m_StopThreshold": 0.2,
                {{Fire("m_OnMove", Enters)}}, {{Fire("m_OnStop", Exits)}} } ] }
            """, Counters);
        var mover = host.Root("Mover").Transform;
        var watch = host.World.Find<TamMoveEvent>()!;
        // One physics step a frame, 0.02 seconds each.
        host.FrameTime = host.World.Time.FixedDeltaTime = 0.02f;
        // Lets the watcher take in the mover's starting place before anything moves.
        host.Step(2);

        // A jitter shorter than the move threshold fires nothing, and the timer drains again.
        for (int i = 0; i < 3; i++) { mover.Position += new Vector3(0.01f, 0, 0); host.Step(1); }
        Assert.Equal((0, 0), Fired(host));
        // Three moving steps make 0.06 seconds, short of the 0.1 needed, so the timer has risen
        // without firing.
        Assert.True(watch.m_Timer > 0f);
        for (int i = 0; i < 10; i++) host.Step(1);
        // The comparison is exact, so the timer has to stop at zero and not drain below it.
        Assert.Equal(0f, watch.m_Timer);

        // Six moving steps make 0.12 seconds, just past the threshold of 0.1, and the event fires
        // once although the mover goes on.
        for (int i = 0; i < 6; i++) { mover.Position += new Vector3(0.01f, 0, 0); host.Step(1); }
        Assert.Equal((1, 0), Fired(host));
        Assert.True(watch.isMoving);
        // Twelve still steps make 0.24 seconds, past the stop threshold of 0.2.
        for (int i = 0; i < 12; i++) host.Step(1);
        Assert.Equal((1, 1), Fired(host));
        Assert.False(watch.isMoving);
    }
}
