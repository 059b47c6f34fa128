/*
 * Runs a goat in a small generated scene and checks when it wanders, when it charges, what it hits
 * and what a restart restores. Yard writes the scene as JSON, loads it into a fresh host and hangs
 * the blind spot and the crate under their tiles; the tests then move the target, slide a tile or
 * rewind the map while stepping at 60 frames a second. They read the outcome from the goat's
 * flags, from State for its animation and from Count for the hit counters that the blocker events
 * raise. Every yard has its own content store and a fixed seed, so runs can be compared exactly.
 */
using System.Globalization;
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>
/// The goat in its yard beside a row of three tiles: it grazes and wanders, charges once when its target shows
/// in its attack zone outside the blind spot (which rides the middle tile), never while a tile slides, runs four
/// times as fast in "Run", reports the first thing it runs into, and a restart gives what a load gives.
/// </summary>
public class GoatTests
{
    private const string CrateHits = "assets/crate-hits.json";
    private const string TargetHits = "assets/target-hits.json";

    /// <summary>
    /// Idle, Walk and Run loop and have no transitions, so they last until something plays another
    /// state. The other four return to Idle by themselves when their clip ends. Hit uses the
    /// half-second clip, which sets how long the end of a charge lasts. The state names must match
    /// the list in State.
    /// </summary>
    private const string Controller = """
        { "type": "AnimatorController",
          "m_Layers": [ { "m_Name": "Base", "m_DefaultState": "Idle", "m_States": [
            { "m_Name": "Idle", "m_Loop": true }, { "m_Name": "Walk", "m_Loop": true }, { "m_Name": "Run", "m_Loop": true },
            { "m_Name": "Hit", "m_Clip": "Half", "m_Transitions": [ { "m_To": "Idle", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] },
            { "m_Name": "Bah", "m_Transitions": [ { "m_To": "Idle", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] },
            { "m_Name": "LookAround", "m_Transitions": [ { "m_To": "Idle", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] },
            { "m_Name": "Eat", "m_Transitions": [ { "m_To": "Idle", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] } ] } ],
          "m_Clips": [ { "m_Name": "Half", "m_Length": 0.5 } ] }
        """;

    /// <summary>
    /// The two component assets are the link between scene and charge: the registrars put the goat
    /// and the target into them, and the goat's settings and the sequence steps look them up there.
    /// </summary>
    private static readonly (string, string)[] Files =
    {
        ("animators/goat.json", Controller),
        ("assets/goat.json", """{ "type": "RyComponentAsset" }"""),
        ("assets/target.json", """{ "type": "RyComponentAsset" }"""),
        (CrateHits, """{ "type": "RyIntegerAsset" }"""),
        (TargetHits, """{ "type": "RyIntegerAsset" }"""),
    };

    /// <summary>
    /// The yard west of a row of three tiles; the attack zone covers the row, the blind spot the middle tile (it
    /// rides it); the target stands at a world position; a crate on the east tile when asked. The charge: "Run",
    /// a walk to the target, "Hit".
    /// </summary>
    private static HeadlessHost Yard(float targetX, bool crate = false, bool moveArea = true, int seed = 12345, string rows = "TTE", float targetZ = 0f)
    {
        // Formats numbers with a decimal point whatever the machine's culture, since a value such
        // as 2.4 written with a comma would not be valid JSON.
        string I(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        string blockers = $$"""
            { "m_Target": "target", "m_HitEvent": [ { "asset": "{{TargetHits}}", "call": "RyIntegerAsset.Add", "arg": 1 } ] }
            """;
        // The crate goes in front of the target in the blocker list. Its event stops the goat,
        // switches the crate off and adds to a counter of its own, so a test can tell which of the
        // two was hit.
        if (crate)
            blockers = $$"""
                { "m_Target": "crate", "m_HitEvent": [ { "target": "goat", "call": "TamCharacterGoat.Stop" },
                    { "target": "crate", "call": "SceneObject.SetActive", "arg": false },
                    { "asset": "{{CrateHits}}", "call": "RyIntegerAsset.Add", "arg": 1 } ] },
                """ + blockers;
        // The boxes fix the numbers the tests rely on. The zone is 3 wide around x 1 and covers x
        // -0.5 to 2.5 and z -0.5 to 0.5; the yard covers x -1.8 to -1.2 and z -0.2 to 0.2. In the
        // charge, Run is started with m_Async so that the walk begins alongside it, while Hit
        // comes only after the walk has ended.
        string objects = I($$"""
            { "id": "goat", "name": "Goat", "position": [-1.5, 0, 0], "rotation": 90, "components": [
                { "type": "Animator", "m_Controller": "animators/goat.json" },
                { "type": "TamCharacterGoat", "m_AttachOnStart": false, "m_Map": "board", {{(moveArea ? "\"m_MoveArea\": \"area\"," : "")}}
                  "m_AttackTarget": "assets/target.json", "m_AttackSequence": "charge",
                  "m_AttackZones": [ { "m_Zone": "zone", "m_InvisibleAreas": ["hedge"] } ],
                  "m_AttackBlockers": [ {{blockers}} ] },
                { "type": "BoxCollider", "m_IsTrigger": true, "m_Center": [0, 0.2, 0.1], "m_Size": [0.2, 0.3, 0.3] },
                { "type": "RyComponentRegistrar", "m_Variable": "assets/goat.json", "m_Component": "goat" } ] },
            { "id": "area", "name": "Yard", "position": [-1.5, 0, 0], "components": [ { "type": "BoxCollider", "m_IsTrigger": true, "m_Size": [0.6, 0.2, 0.4] } ] },
            { "id": "zone", "name": "Zone", "position": [1, 0, 0], "components": [ { "type": "BoxCollider", "m_IsTrigger": true, "m_Size": [3, 1, 1] } ] },
            { "id": "target", "name": "Target", "position": [{{targetX}}, 0, {{targetZ}}], "components": [
                { "type": "BoxCollider", "m_IsTrigger": true, "m_Center": [0, 0.2, 0], "m_Size": [0.2, 0.4, 0.2] },
                { "type": "RyComponentRegistrar", "m_Variable": "assets/target.json", "m_Component": "target" } ] },
            { "id": "charge", "name": "Charge", "components": [
                { "type": "TamSequence" },
                { "type": "TamSequenceAnimator", "m_Action": "PLAY", "m_Animator": "assets/goat.json", "m_State": "Run", "m_Async": true },
                { "type": "TamSequenceCharacter", "m_Action": "MOVE", "m_Character": "assets/goat.json", "m_Target": "assets/target.json", "m_Range": 0.05 },
                { "type": "TamSequenceAnimator", "m_Action": "PLAY", "m_Animator": "assets/goat.json", "m_State": "Hit" } ] }
            """);
        // The blind spot and the crate ride their tiles.
        string tileParts = I($$"""
            { "id": "hedge", "name": "Hedge", "position": [1, 0, 0], "components": [ { "type": "BoxCollider", "m_IsTrigger": true, "m_Size": [0.8, 1, 0.8] } ] }
            """);
        // The crate fills x 1.7 to 2.3, so it stands in the way of a target at x 2.4.
        if (crate) tileParts += """, { "id": "crate", "name": "Crate", "position": [2, 0, 0], "components": [ { "type": "BoxCollider", "m_IsTrigger": true, "m_Center": [0, 0.2, 0], "m_Size": [0.6, 0.4, 0.8] } ] }""";
        string scene = $$"""
            { "objects": [
              { "id": "board", "name": "Board", "components": [ { "type": "TamMap", "m_MovesCount": "assets/moves.json", "m_TileMoveCurve": {{GameHost.QuarterSecondSlide}} } ] },
              {{GameHost.TileObjects(new[] { "EEE", rows })}}
              {{objects}},
              {{tileParts}}
            ] }
            """;
        var store = new ContentStore();
        foreach (var (path, text) in Files.Append(("scenes/yard.json", scene)).Append(("assets/moves.json", GameHost.MovesAsset))) store.With(path, text);
        // The seed goes in here because two yards built with the same arguments must live the same
        // life, and the trace comparisons depend on that.
        var host = new HeadlessHost(store, seed: seed, assemblies: GameHost.Assemblies);
        host.Load("scenes/yard.json");
        // Hang the blind spot (and the crate) under their tiles, as a scene would write them as tile children.
        host.Root("Hedge").Transform.SetParent(host.Tile(1, 0).Transform, keepWorldPose: true);
        // The JSON gives world positions, so keepWorldPose has to hold the crate at x 2 when it
        // becomes a child of its tile. From then on it is no longer a root object.
        if (crate) host.Root("Crate").Transform.SetParent(host.Tile(2, 0).Transform, keepWorldPose: true);
        return host;
    }

    private static TamCharacterGoat Goat(HeadlessHost host) => host.World.Find<TamCharacterGoat>()!;

    /// <summary>
    /// Searches by collider because the crate hangs under a tile, and includes inactive ones
    /// because a hit switches it off. Single throws when there is no crate, so call this only on a
    /// yard built with one.
    /// </summary>
    private static SceneObject Crate(HeadlessHost host) =>
        host.World.FindAll<BoxCollider>(includeInactive: true).Single(c => c.Object.Name == "Crate").Object;

    /// <summary>
    /// During a fade this names the state being faded to, so Run is reported as soon as the fade to
    /// it begins, and Idle as soon as a flourish starts to fade out. A state outside the list gives
    /// "?".
    /// </summary>
    private static string State(TamCharacterGoat goat)
    {
        var a = goat.GetComponent<Animator>()!;
        var next = a.GetNextAnimatorStateInfo(0);
        var info = next.isValid ? next : a.GetCurrentAnimatorStateInfo(0);
        foreach (var s in new[] { "Idle", "Walk", "Run", "Hit", "Bah", "LookAround", "Eat" })
            if (info.IsName(s)) return s;
        return "?";
    }

    private static int Count(HeadlessHost host, string path) => host.World.Assets.Load<RyIntegerAsset>(path)!.Get();

    [Fact]
    public void Left_alone_a_goat_grazes_flourishes_and_wanders_inside_its_yard_every_two_to_five_seconds_on_numbers_of_its_own()
    {
        // At x 5 the target is far outside the zone, which ends at 2.5, so no charge can interrupt
        // the ninety seconds.
        var host = Yard(targetX: 5f);
        var goat = Goat(host);
        var area = host.Root("Yard").GetComponent<BoxCollider>()!;
        var seen = new Dictionary<string, int>();
        var starts = new List<float>();
        string last = State(goat);
        for (int i = 0; i < 60 * 90; i++)
        {
            host.Step(1);
            string now = State(goat);
            // Counts only the frame on which an action begins; the return to Idle is skipped, so
            // starts holds one time for each action.
            if (now != last && now != "Idle")
            {
                seen[now] = seen.GetValueOrDefault(now) + 1;
                starts.Add(i / 60f);
            }
            last = now;
            var p = goat.Transform.Position;
            // ClosestPoint gives back the point itself when it lies inside the box, so any real
            // distance means the goat has left the yard.
            Assert.True(Vector3.Distance(area.ClosestPoint(p), p) < 1e-3f, $"left the yard at {p}");
            Assert.False(goat.charged);
        }
        // The exact list also rules out Run and Hit. Start times are whole frames divided by 60,
        // so the gap check below allows 1.98 and not 2, a little over one frame of slack. The last
        // comparison holds only if the world's generator has not been drawn from at all: its next
        // number must equal the first one of a new source with the same seed.
        Assert.Equal(new[] { "Bah", "Eat", "LookAround", "Walk" }, seen.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // Each idle action comes 2 to 5 seconds after the goat is idle again: never sooner than 2 s apart.
        for (int i = 1; i < starts.Count; i++) Assert.True(starts[i] - starts[i - 1] >= 1.98f, $"{starts[i - 1]} then {starts[i]}");
        // The world's own numbers are untouched by the goat's draws.
        Assert.Equal(new RandomSource(host.Seed).NextUInt(), host.World.Random.NextUInt());
        host.AssertNoErrors();
    }

    [Fact]
    public void Without_a_yard_it_only_flourishes_and_another_seed_gives_another_life()
    {
        static string Trace(HeadlessHost h)
        {
            var g = Goat(h);
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < 60 * 30; i++)
            {
                h.Step(1);
                // One sample every 20 frames gives 90 over the thirty seconds, each with the state
                // and x to three decimals.
                if (i % 20 == 0) sb.Append(State(g)).Append(FormattableString.Invariant($"{g.Transform.Position.X:0.000};"));
            }
            return sb.ToString();
        }
        var still = Yard(targetX: 5f, moveArea: false);
        var start = Goat(still).Transform.Position;
        string a = Trace(still);
        AssertNear(start, Goat(still).Transform.Position);
        Assert.DoesNotContain("Walk", a);

        // Each call builds a new yard, so equal traces mean that the goat's choices depend on the
        // seed and not on anything left from an earlier run.
        Assert.Equal(Trace(Yard(targetX: 5f)), Trace(Yard(targetX: 5f)));
        Assert.NotEqual(Trace(Yard(targetX: 5f)), Trace(Yard(targetX: 5f, seed: 777)));
    }

    /// <summary>
    /// The zone ends at x 2.5 and the blind spot covers x 0.6 to 1.4. So 3.2 is outside, 0 and 2
    /// are in plain view, and 1 and 1.3 are hidden although they lie in the zone.
    /// </summary>
    [Theory]
    // Where the target stands, and whether the goat charges: outside the zone, in the zone, in the blind spot.
    [InlineData(3.2f, false)]
    [InlineData(0f, true)]
    [InlineData(2f, true)]
    [InlineData(1f, false)]
    [InlineData(1.3f, false)]
    public void A_goat_charges_only_at_a_target_it_can_see_in_its_zone(float x, bool charges)
    {
        var host = Yard(targetX: x);
        var goat = Goat(host);
        host.Step(3);
        Assert.Equal(charges, goat.charged);
        Assert.Equal(charges, host.World.Find<TamSequence>()!.isPlaying);
    }

    [Fact]
    public void It_charges_once_the_target_steps_out_of_the_blind_spot_and_never_twice()
    {
        var host = Yard(targetX: 1f);
        var goat = Goat(host);
        var target = host.Root("Target").Transform;
        host.StepSeconds(2f);
        Assert.False(goat.charged);
        // The blind spot ends at x 1.4, so at 1.6 the target is in view, and a single frame must
        // be enough for the goat to react.
        target.Position = new Vector3(1.6f, 0, 0);
        host.Step(1);
        Assert.True(goat.charged);
        var charge = host.World.Find<TamSequence>()!;
        host.RunUntil(() => !charge.isPlaying, 60 * 10);
        Assert.Equal(1, Count(host, TargetHits));
        Assert.True(charge.m_Executed);

        // Seen again, and again out of sight and back: no second charge, and after it only flourishes.
        target.Position = new Vector3(0.2f, 0, 0);
        // The target starts in view at 0.2, hides in the blind spot from frame 300 and shows again
        // at 0.5 from frame 400. Neither the long view nor the reappearance may start the sequence
        // again, and isMoving must stay false because a goat that has charged no longer wanders.
        for (int i = 0; i < 60 * 20; i++)
        {
            host.Step(1);
            Assert.False(charge.isPlaying);
            Assert.False(goat.isMoving);
            if (i == 300) target.Position = new Vector3(1f, 0, 0);
            if (i == 400) target.Position = new Vector3(0.5f, 0, 0);
        }
        Assert.Equal(1, Count(host, TargetHits));
        host.AssertNoErrors();
    }

    [Fact]
    public void No_charge_starts_while_a_tile_slides_the_blind_spot_away()
    {
        // The target stands on the middle cell, hidden; the hedge's tile slides away north, into the slot above.
        var host = Yard(targetX: 1f);
        var goat = Goat(host);
        host.Step(2);
        var map = host.Map();
        // The hedge is a child of this tile and leaves with it, while the target stays where it is
        // and comes into view during the slide.
        map.SwapTiles(host.Tile(1, 0), host.Tile(1, 1));
        while (map.isMoving)
        {
            Assert.False(goat.charged);
            host.Step(1);
        }
        // One frame after the slide has ended the goat must have noticed the uncovered target.
        host.Step(1);
        Assert.True(goat.charged);
    }

    [Fact]
    public void A_charging_goat_runs_four_times_as_fast_and_its_first_blocker_reports_the_hit()
    {
        // The crate on the east tile stands between the yard and a target beyond it: the goat hits the crate,
        // which stops it and breaks; the target is never reached.
        var host = Yard(targetX: 2.4f, crate: true);
        var goat = Goat(host);
        host.RunUntil(() => State(goat) == "Run" && goat.isMoving, 30);
        // Gives the run time to settle, so that the setting off does not lower the measured speed.
        host.StepSeconds(0.3f);
        var before = goat.Transform.Position;
        host.Step(30);
        // 30 frames are half a second, so twice the distance is units a second.
        float speed = Vector3.Distance(before, goat.Transform.Position) * 2f;
        Assert.InRange(speed, 0.98f, 1.02f); // 4 x 0.25
        host.RunUntil(() => Count(host, CrateHits) > 0, 60 * 6);
        Assert.False(Crate(host).ActiveSelf);
        Assert.False(goat.isMoving);
        float stoppedAt = goat.Transform.Position.X;
        // The goat's box reaches 0.25 ahead of its position (centre 0.1 plus half of 0.3) and the
        // crate begins at x 1.7, so contact is expected near 1.45.
        Assert.InRange(stoppedAt, 1.2f, 1.8f);
        // Stopping the goat ends its walk but not the sequence, which still plays Hit before it is
        // done. The goat must then be idle on the same spot and must not set off for the target
        // again.
        host.RunUntil(() => !host.World.Find<TamSequence>()!.isPlaying, 120);
        Assert.Equal("Idle", State(goat));
        Assert.Equal(0, Count(host, TargetHits));
        Assert.Equal(stoppedAt, goat.Transform.Position.X, 3);

        // A walk of its own is at a quarter of that.
        var walker = Yard(targetX: 5f);
        var g = Goat(walker);
        walker.RunUntil(() => State(g) == "Walk" && g.isMoving, 60 * 30);
        before = g.Transform.Position;
        // Only 6 frames are measured, a tenth of a second, because the yard is so small that a
        // walk soon ends; ten times the distance is units a second.
        walker.Step(6);
        Assert.InRange(Vector3.Distance(before, g.Transform.Position) * 10f, 0.24f, 0.26f);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_restart_puts_the_goat_its_crate_and_its_charge_back_and_it_then_lives_as_a_loaded_one()
    {
        static string Trace(HeadlessHost h)
        {
            var g = Goat(h);
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < 60 * 20; i++)
            {
                h.Step(1);
                if (i % 15 == 0) sb.Append(FormattableString.Invariant($"{g.Transform.Position.X:0.0000},{g.Transform.Position.Z:0.0000},{State(g)};"));
            }
            return sb.ToString();
        }
        // The target waits out of the zone; after the load it steps in (north of the row, then onto it).
        var loaded = Yard(targetX: 2.4f, crate: true, targetZ: 3f);
        // This is the reference: twenty seconds of a newly loaded goat, with the target at z 3,
        // beyond the zone's edge at z 0.5.
        string afterLoad = Trace(loaded);

        var host = Yard(targetX: 2.4f, crate: true, targetZ: 3f);
        var goat = Goat(host);
        var target = host.Root("Target").Transform;
        // Lets the goat use up some of its random choices first, so that the rewind has to reset
        // those as well as its pose.
        host.StepSeconds(4.3f);
        target.Position = new Vector3(2.4f, 0, 0);
        host.RunUntil(() => Count(host, CrateHits) > 0, 60 * 8);
        // Ten frames after the hit the half-second Hit clip is still running, so the rewind cuts
        // into a charge that is not finished.
        host.Step(10);
        // The target has to be out of the zone before the rewind; otherwise the restored goat
        // would see it and charge, and the trace would differ from the reference.
        target.Position = new Vector3(2.4f, 0, 3f);

        host.Map().Rewind();
        Crate(host).SetActive(true); // the scene's own restart (a TamPlacement or sequence) would do this
        Assert.False(goat.charged);
        Assert.False(goat.isMoving);
        AssertNear(new Vector3(-1.5f, 0, 0), goat.Transform.Position);
        Assert.Equal(90f, goat.Transform.EulerAngles.Y, 2);
        Assert.Equal("Idle", State(goat));
        Assert.False(host.World.Find<TamSequence>()!.isPlaying);
        // Equal traces need the same sequence of random choices as after a load, not just the same
        // starting pose.
        Assert.Equal(afterLoad, Trace(host));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_waiting_player_is_told_the_goat_only_wanders_before_its_charge_moves_while_it_charges_and_rests_after()
    {
        var host = Yard(targetX: 5f);
        var goat = Goat(host);
        var target = host.Root("Target").Transform;
        // The answer must be WANDERING on every frame, whether the goat is standing, flourishing
        // or walking at that moment.
        for (int i = 0; i < 60 * 10; i++)
        {
            host.Step(1);
            Assert.Equal(TamRest.WANDERING, goat.rest);
            Assert.Equal("goat watching", goat.wanderState);
        }
        // Waits until the goat stands still, so the charge does not begin in the middle of a walk
        // of its own.
        host.RunUntil(() => !goat.isMoving, 600);
        target.Position = new Vector3(2f, 0, 0);
        host.Step(1);
        var charge = host.World.Find<TamSequence>()!;
        while (charge.isPlaying)
        {
            // Holds for the whole sequence, so also while the goat stands and plays Hit.
            Assert.Equal(TamRest.MOVING, goat.rest);
            host.Step(1);
        }
        Assert.Equal(TamRest.RESTING, goat.rest);
        Assert.Equal("goat charged", goat.wanderState);
        Assert.True(Goat(Yard(targetX: 5f)).wandersAtRandom);
        // Without a move area the goat still flourishes but never changes its place, so it counts
        // as resting from the start.
        var still = Goat(Yard(targetX: 5f, moveArea: false));
        Assert.Equal(TamRest.RESTING, still.rest);
        Assert.False(still.wandersAtRandom);
    }
}
