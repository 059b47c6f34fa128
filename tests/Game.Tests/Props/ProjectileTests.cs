/*
 * Loads small scenes written as JSON into a headless host, launches a projectile in them and
 * checks where it ends up and which events it fired. Aimed, Lobbed and Determinant each build one
 * scene, fail at once if loading reported errors, and hand back the host with the projectile found
 * in it. The tests then step the host and read transforms, flags and two integer assets, hits and
 * misses, to which the scenes' events add 1. Within a test the order matters: launch, step, check,
 * and Rewind before an aimed shot can fly again.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Props;

/// <summary>The three projectile kinds, their landings and hits, their restarts, and the Projectile node.</summary>
public class ProjectileTests
{
    private const string Counter = """{ "type": "RyIntegerAsset" }""";
    private const string Targets = """{ "type": "RyCollectionAsset", "m_ExpectedTypeName": "Tamtiles.Game.TamProjectileTarget" }""";

    private static (string, string)[] Assets(params (string, string)[] more) =>
        more.Concat(new[] { ("assets/hits.json", Counter), ("assets/misses.json", Counter), ("assets/targets.json", Targets) }).ToArray();

    /// <summary>
    /// Reads the counter from the host's own world, so the path has to match the one an event adds
    /// to.
    /// </summary>
    private static int Count(HeadlessHost host, string asset) => host.World.Assets.Load<RyIntegerAsset>(asset)!.Get();

    private const string AddHit = """[ { "asset": "assets/hits.json", "call": "RyIntegerAsset.Add", "arg": 1 } ]""";

    /// <summary>
    /// The name doubles as the id and as the component reference of the registrar that lists the
    /// target in the collection, so it must be unique in a scene. The text ends in a comma, which
    /// lets it stand anywhere in an object list.
    /// </summary>
    private static string Target(string name, Vector3 at, float radius, bool blocker = true, bool redirect = true, int layer = 2) => $$"""
        { "id": "{{name}}", "name": "{{name}}", "layer": {{layer}}, "position": [{{at.X}}, {{at.Y}}, {{at.Z}}], "components": [
          { "type": "SphereCollider", "m_Radius": {{radius}} },
          { "type": "TamProjectileTarget", "m_Blocker": {{(blocker ? "true" : "false")}}, "m_Redirect": {{(redirect ? "true" : "false")}}, "m_HitEvent": {{AddHit}} },
          { "type": "RyCollectionRegistrar", "m_Variable": "assets/targets.json", "m_Component": "{{name}}" } ] },
        """;

    // ---- aimed ----

    private static (HeadlessHost Host, TamProjectileAimed Shot) Aimed(string targets, string fields = "")
    {
        // The shot sits at the origin of a holder at (0, 1, 0), so it starts there in the world
        // and a restart can be checked for its parent as well. The fields follow m_Targets
        // directly and must begin with a comma.
        var host = GameHost.Scene($$"""
            { "objects": [
              { "id": "holder", "name": "Holder", "position": [0, 1, 0], "children": [
                { "id": "shot", "name": "Shot", "components": [ { "type": "TamProjectileAimed", "m_Targets": "assets/targets.json" {{fields}} } ] } ] },
              {{targets}}
            ] }
            """, Assets());
        host.AssertNoErrors();
        return (host, host.World.Find<TamProjectileAimed>(includeInactive: true)!);
    }

    [Fact]
    public void An_aimed_shot_bends_toward_a_redirecting_target_it_would_meet_and_stops_on_its_surface()
    {
        // The centre is 0.3 beside the line straight ahead and the radius is 0.5, so even an
        // unbent flight would meet the sphere, as the redirect requires.
        var (host, shot) = Aimed(Target("buoy", new Vector3(0.3f, 1f, 4f), 0.5f));
        shot.Launch();
        Assert.True(shot.isLaunched && shot.isMoving);
        host.RunUntil(() => !shot.isMoving, 120);
        var centre = new Vector3(0.3f, 1f, 4f);
        // The distance is compared to two decimals. For the facing below, a shot flying straight
        // on would give 4 / sqrt(0.3² + 4²) = 0.997, under the 0.999 asked for, so only a bent
        // flight passes.
        Assert.Equal(0.5f, Vector3.Distance(shot.Transform.Position, centre), 2);
        // It flew at the centre, not straight on: it faces there.
        Assert.True(Vector3.Dot(shot.Transform.Forward, Vector3.Normalize(centre - new Vector3(0, 1, 0))) > 0.999f);
        host.Step(30);
        Assert.Equal(1, Count(host, "assets/hits.json"));
        Assert.False(shot.Object.ActiveSelf);
    }

    [Fact]
    public void An_aimed_shot_that_hits_nothing_vanishes_after_its_lifetime_and_launches_again_only_after_a_restart()
    {
        var (host, shot) = Aimed("");
        shot.Launch();
        // After 0.9 s the shot is near Z 9, so it flies at about 10 units a second; 0.2 s later,
        // at 1.1 s, its default lifetime is over. It stays launched after vanishing, and that is
        // what makes the next Launch do nothing.
        host.StepSeconds(0.9f);
        Assert.True(shot.Object.ActiveSelf);
        Assert.InRange(shot.Transform.Position.Z, 8.5f, 9.5f);
        host.StepSeconds(0.2f);
        Assert.False(shot.Object.ActiveSelf);
        Assert.True(shot.isLaunched);
        shot.Launch();
        Assert.False(shot.isMoving);

        shot.Rewind();
        Assert.True(shot.Object.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), shot.Transform.Position);
        Assert.Equal("Holder", shot.Transform.Parent!.Object.Name);
        shot.Launch();
        Assert.True(shot.isMoving);
        // A restart in flight ends the flight where it started.
        host.Step(10);
        shot.Rewind();
        host.Step(10);
        Assert.Equal(new Vector3(0, 1, 0), shot.Transform.Position);
        Assert.False(shot.isMoving);
    }

    [Fact]
    public void A_target_the_shot_did_not_aim_at_holds_it_up_and_hears_of_it_once()
    {
        // Not a blocker: never predicted, so it does not end the flight; the shot waits at it.
        var (host, shot) = Aimed(Target("net", new Vector3(0f, 1f, 3f), 0.5f, blocker: false), ", \"m_Lifetime\": 2");
        shot.Launch();
        host.StepSeconds(1f);
        // The near side of the sphere is at Z 3 - 0.5 = 2.5; at about 10 units a second an
        // unhindered shot would be near 10 by now.
        Assert.InRange(shot.Transform.Position.Z, 2.3f, 2.5f);
        Assert.Equal(1, Count(host, "assets/hits.json"));
    }

    [Fact]
    public void A_target_collider_outside_the_ignore_raycast_layer_is_reported()
    {
        // Built without Aimed, whose check that loading reported no errors would already fail on
        // the error wanted here.
        var host = GameHost.Scene($$"""{ "objects": [ {{Target("post", Vector3.Zero, 0.5f, layer: 0)}} ] }""", Assets());
        Assert.Contains(TamProjectileTarget.LayerError, host.Errors());
    }

    // ---- lobbed ----

    private static (HeadlessHost Host, TamProjectileLobbed Barrel) Lobbed(string rules, string extra = "")
    {
        // The deck's box is 4 x 1 x 4 around (2, -0.5, 0), so its top lies at y 0 and reaches from
        // x 0 to 4. The rules are a whole JSON array, and extra objects bring their own comma.
        var host = GameHost.Scene($$"""
            { "objects": [
              { "id": "catapult", "name": "Catapult", "children": [
                { "id": "cup", "name": "Cup", "position": [0, 1, 0], "rotation": [-30, 90, 0] },
                { "id": "barrel", "name": "Barrel", "position": [0, 0.5, 0], "components": [
                  { "type": "TamProjectileLobbed", "m_Speed": 3, "m_Source": "cup", "m_Visual": "barrel/Model", "m_SpinRange": [90, 180],
                    "m_HitEvents": {{rules}} } ],
                  "children": [ { "name": "Model" } ] } ] },
              { "id": "deck", "name": "Deck", "position": [2, -0.5, 0], "components": [ { "type": "BoxCollider", "m_Size": [4, 1, 4] } ] },
              {{extra}}
            ] }
            """, Assets());
        host.AssertNoErrors();
        return (host, host.World.Find<TamProjectileLobbed>()!);
    }

    [Fact]
    public void A_lobbed_barrel_sticks_to_the_first_surface_it_meets_and_rides_along_with_it()
    {
        // The rule names no colliders and does not pass through, so the first surface met, here
        // the deck, fires it and ends the throw.
        var (host, barrel) = Lobbed($$"""[ { "m_Event": {{AddHit}} } ]""");
        var visual = barrel.m_Visual!;
        Assert.False(visual.ActiveSelf);
        barrel.Launch();
        Assert.True(visual.ActiveSelf);
        // Sticking clears isLaunched, unlike the aimed shot, where the flag stays set until a
        // restart.
        host.RunUntil(() => !barrel.isLaunched, 240);
        // The barrel rests 0.001 above the deck's top at y 0; at four decimals, lying exactly on
        // it would fail.
        Assert.Equal(0.001f, barrel.Transform.Position.Y, 4);
        Assert.Equal("Deck", barrel.Transform.Parent!.Object.Name);
        Assert.Equal(1, Count(host, "assets/hits.json"));
        var deck = barrel.Transform.Parent;
        var before = barrel.Transform.Position;
        // No frame is stepped between the move and the check, so being the deck's child is what
        // carries the barrel along.
        deck.Position += new Vector3(1, 0, 0);
        Assert.Equal(before + new Vector3(1, 0, 0), barrel.Transform.Position);

        // A restart puts it back where the scene loaded it, hidden.
        barrel.Rewind();
        Assert.Equal("Catapult", barrel.Transform.Parent!.Object.Name);
        Assert.Equal(new Vector3(0, 0.5f, 0), barrel.Transform.LocalPosition);
        Assert.False(visual.ActiveSelf);
    }

    [Fact]
    public void The_same_collider_never_counts_twice_in_one_throw_and_the_barrel_vanishes_after_its_time()
    {
        // A thin gate in the way: two pass-through rules name it; the second hears nothing.
        var (host, barrel) = Lobbed($$"""
            [ { "m_PassThrough": true, "m_Colliders": ["gate"], "m_Event": {{AddHit}} },
              { "m_PassThrough": true, "m_Colliders": ["gate"], "m_Event": [ { "asset": "assets/misses.json", "call": "RyIntegerAsset.Add", "arg": 1 } ] } ]
            """, """{ "id": "gate", "name": "Gate", "position": [0.5, 1.1, 0], "components": [ { "type": "BoxCollider", "m_Size": [0.05, 2, 2] } ] },""");
        // The gate is 0.05 thick at x 0.5 and stands from y 0.1 to 2.1. No rule covers the deck,
        // so landing there does not end the throw: it still runs at 2.9 s and is over at 3.1 s.
        barrel.Launch();
        host.StepSeconds(2.9f);
        Assert.True(barrel.isLaunched);
        host.StepSeconds(0.2f);
        Assert.False(barrel.isLaunched);
        Assert.False(barrel.m_Visual!.ActiveSelf);
        // The first rule that names the gate uses it up for this throw, which leaves one hit and
        // no miss.
        Assert.Equal(1, Count(host, "assets/hits.json"));
        Assert.Equal(0, Count(host, "assets/misses.json"));
    }

    // ---- determinant ----

    private const string Sfx = """{ "type": "RySoundEffectAsset", "m_Clips": ["sounds/click.json"], "m_PitchRange": [PITCH, PITCH] }""";

    /// <summary>
    /// A row of cells: a plain tile at x 0, an empty slot at 1 and a path tile at 2, and a determinant shot from
    /// high above the near side at a target marker (a disabled collider) placed by the test. The sounds tell
    /// themselves apart by pitch: break 1.1, stick 1.2, fall 1.3.
    /// </summary>
    private static (HeadlessHost Host, TamProjectileDeterminant Shot) Determinant(float chance, int pickups = 1, string obstacles = "[]", string extra = "")
    {
        var pickupObjects = string.Join("", Enumerable.Range(0, pickups).Select(i => $$"""{ "id": "pickup{{i}}", "name": "Pickup {{i}}", "active": false },"""));
        var pickupIds = string.Join(",", Enumerable.Range(0, pickups).Select(i => $"\"pickup{i}\""));
        // The row TE puts the tile at x 0 and the slot at 1; the path tile is added by hand, its
        // path running along z through the middle. PITCH is replaced at both ends of the range, so
        // a sound has just one possible pitch and a test can tell from it which was played.
        var host = GameHost.Board(new[] { "TE" }, $$"""
            { "id": "path", "name": "Path tile", "position": [2, 0, 0], "components": [ { "type": "TamTile" } ],
              "children": [ { "name": "Path", "components": [ { "type": "SplineContainer", "m_Splines": [ { "m_Points": [[0, 0, -0.5], [0, 0, 0.5]] } ] } ] } ] },
            { "id": "from", "name": "From", "position": [1, 2, -3] },
            { "id": "mark", "name": "Mark", "components": [ { "type": "SphereCollider", "enabled": false, "m_Radius": 0.1 } ] },
            {{pickupObjects}}
            { "id": "burst", "name": "Burst", "components": [ { "type": "VisualEffect", "m_Asset": "effects/burst.json" } ] },
            { "id": "shot", "name": "Shot", "components": [
              { "type": "AudioSource", "m_PlayOnEnable": false },
              { "type": "MeshRenderer" },
              { "type": "TamProjectileDeterminant", "m_Speed": 20, "m_Map": "board", "m_Pickups": [{{pickupIds}}], "m_PickupChance": {{chance}},
                "m_Renderer": "shot", "m_Source": "from", "m_Target": "mark", "m_Obstacles": {{obstacles}}, "m_ProjectToGround": false,
                "m_Arc": { "keys": [[0, 0], [0.5, 0.25], [1, 0]] }, "m_VfxBreak": "burst", "m_AudioSource": "shot",
                "m_SfxBreak": "assets/break.json", "m_SfxStick": "assets/stick.json", "m_SfxFall": "assets/fall.json",
                "m_OnHitTarget": {{AddHit}}, "m_OnMissTarget": [ { "asset": "assets/misses.json", "call": "RyIntegerAsset.Add", "arg": 1 } ] } ] },
            {{extra}}
            """, "", Assets(("assets/break.json", Sfx.Replace("PITCH", "1.1")), ("assets/stick.json", Sfx.Replace("PITCH", "1.2")),
                ("assets/fall.json", Sfx.Replace("PITCH", "1.3")),
                ("sounds/click.json", File.ReadAllText(Path.Combine(ContentStore.FindShippedRoot()!, "sounds/click.json"))),
                ("effects/burst.json", """{ "type": "VisualEffectAsset", "m_Bursts": [ { "m_Time": 0, "m_Count": 5 } ] }""")));
        host.AssertNoErrors();
        return (host, host.World.Find<TamProjectileDeterminant>()!);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, is {actual}");

    /// <summary>
    /// Places the marker before launching, because the shot takes its aim from there, then waits
    /// until no flight is left. The renderer has to be on at the launch and off after the landing.
    /// No restart is needed before the next call, so shots can be flown one after another.
    /// </summary>
    private static void Fly(HeadlessHost host, TamProjectileDeterminant shot, Vector3 at)
    {
        host.Root("Mark").Transform.Position = at;
        shot.Launch();
        Assert.True(shot.m_Renderer!.Enabled);
        host.RunUntil(() => shot.flights == 0, 240);
        Assert.False(shot.m_Renderer.Enabled);
    }

    [Theory]
    // where it comes down, pickup chance, then: a pickup left, the sound's pitch, the break effect, a miss reported
    [InlineData(2f, 0f, 1f, true, 1.2f, false)]       // the middle of a path tile: a pickup is left
    [InlineData(2.3f, 0.2f, 1f, true, 1.2f, false)]   // still within 0.4 of the middle
    [InlineData(2f, 0f, 0f, false, 1.1f, true)]       // the chance says no: it breaks
    [InlineData(2.45f, 0f, 1f, false, 1.1f, true)]    // 0.45 off the middle: it breaks
    [InlineData(1f, 0f, 1f, false, 1.3f, false)]      // an empty slot: it falls through, nothing else
    [InlineData(0f, 0f, 1f, false, 1.1f, true)]       // a tile without a path: it breaks
    [InlineData(-3f, 0f, 1f, false, 1.1f, true)]      // off the board: it breaks
    public void Where_a_determinant_shot_lands_decides_what_happens(float x, float z, float chance, bool pickup, float pitch, bool burst)
    {
        var (host, shot) = Determinant(chance);
        var left = host.Root("Pickup 0");
        Fly(host, shot, new Vector3(x, 0, z));
        Near(new Vector3(x, 0, z), shot.Transform.Position);
        Assert.Equal(pickup, left.ActiveSelf);
        if (pickup)
        {
            // The pickup becomes the tile's child but stays at the landing point rather than the
            // tile's middle: at (2.3, 0.2) that is sqrt(0.3² + 0.2²) = 0.36 off it, inside the
            // limit of 0.4.
            Assert.Equal("Path tile", left.Transform.Parent!.Object.Name);
            Near(new Vector3(x, 0, z), left.Transform.Position);
        }
        Assert.Equal(pitch, shot.m_AudioSource!.m_Pitch, 3);
        Assert.Equal(burst, host.World.Find<VisualEffect>()!.aliveParticleCount > 0);
        // The miss is not a column of the table: each row expects exactly one, even where a pickup
        // is left.
        Assert.Equal(1, Count(host, "assets/misses.json"));
        Assert.Equal(0, Count(host, "assets/hits.json"));
    }

    [Fact]
    public void An_obstacle_stops_the_shot_short_without_a_miss_or_a_pickup()
    {
        var (host, shot) = Determinant(1f, obstacles: "[\"wall\"]",
            extra: """{ "id": "wall", "name": "Wall", "position": [1.5, 1, -1], "components": [ { "type": "BoxCollider", "m_Size": [4, 2, 0.2] } ] },""");
        var pickup = host.Root("Pickup 0");
        Fly(host, shot, new Vector3(2, 0, 0));
        // The wall is 0.2 thick around Z -1, from -1.1 to -0.9; without it the flight from Z -3
        // would end at Z 0. The chance is 1, so the missing pickup is not down to the draw.
        Assert.InRange(shot.Transform.Position.Z, -1.1f + 0.05f, -0.9f + 0.1f);
        Assert.False(pickup.ActiveSelf);
        Assert.Equal(0, Count(host, "assets/misses.json"));
        Assert.Equal(1.1f, shot.m_AudioSource!.m_Pitch, 3);
    }

    [Fact]
    public void About_half_of_the_landings_on_a_path_leave_a_pickup_and_a_restart_takes_them_back_and_draws_again()
    {
        var (host, shot) = Determinant(0.5f, pickups: 40);
        var pickups = Enumerable.Range(0, 40).Select(i => host.Root($"Pickup {i}")).ToArray();
        for (int i = 0; i < 40; i++) Fly(host, shot, new Vector3(2, 0, 0));
        // The indices are kept, not just their number, for the comparison after the restart. A
        // chance of one half leads to about 20 of 40, and 10 to 30 leaves about three standard
        // deviations on either side.
        var left = Enumerable.Range(0, 40).Where(i => pickups[i].ActiveSelf).ToArray();
        Assert.InRange(left.Length, 10, 30);

        shot.Rewind();
        Assert.All(pickups, p => Assert.False(p.ActiveSelf));
        Assert.All(pickups, p => Assert.Null(p.Transform.Parent));
        for (int i = 0; i < 40; i++) Fly(host, shot, new Vector3(2, 0, 0));
        // Its own random numbers start again with the restart: the same landings leave the same pickups.
        Assert.Equal(left, Enumerable.Range(0, 40).Where(i => pickups[i].ActiveSelf).ToArray());
    }

    [Fact]
    public void A_restart_stops_a_determinant_shot_in_the_air()
    {
        var (host, shot) = Determinant(1f);
        host.Root("Mark").Transform.Position = new Vector3(2, 0, 0);
        // At speed 1 the way of about 3.7 units from (1, 2, -3) to (2, 0, 0) takes several
        // seconds, so ten frames leave the shot in the air.
        shot.Speed(1f);
        shot.Launch();
        host.Step(10);
        shot.Rewind();
        Assert.False(shot.m_Renderer!.Enabled);
        Assert.Equal(0, shot.flights);
        // The long wait would let a flight that is still running land, leave its pickup (the
        // chance is 1) and report a miss.
        host.Step(600);
        Assert.False(host.Root("Pickup 0").ActiveSelf);
        Assert.Equal(0, Count(host, "assets/misses.json"));
    }

    // ---- node ----

    [Fact]
    public void The_Projectile_node_launches_and_reports_a_missing_projectile()
    {
        var (host, shot) = Aimed("");
        var node = host.World.CreateObject("Script").AddComponent<RySequence>().AddNode<RySequenceNodeProjectile>();
        node.m_Projectile.m_Value = shot;
        node.Execute();
        Assert.True(shot.isMoving);
        node.m_Projectile.m_Value = null;
        node.Execute();
        Assert.StartsWith("Projectile not available from: ", host.Recorder.Errors.Single().Message);
        Assert.Equal("Projectile (P)", node.NodeTitle);
    }
}

internal static class DeterminantTestExtensions
{
    public static void Speed(this TamProjectileDeterminant shot, float speed) => shot.m_Speed = speed;
}
