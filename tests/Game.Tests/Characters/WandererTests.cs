/*
 * Plays chickens and frogs on one-row boards and checks where they go: wandering about a home
 * point, fleeing the walker registered as disturber, stopping at goals, hopping, and repeating
 * themselves after a rewind. Each test starts in Rig, which loads board, creature and walker
 * through WalkerRig, registers the walker and steps one frame, so the creature already hangs below
 * its path when the test body begins. Tests then advance the host by frames, counted as sixty to
 * the second, and read the creature's public state. The JSON pieces refer to one another by path
 * and id, so a rename must be made on both ends.
 */
using System.Globalization;
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>Chickens and frogs: wandering about their path, fleeing a disturber, goals, hops, restarts.</summary>
public class WandererTests
{
    public const string Disturber = "assets/disturber.json";

    // The chicken's "Speed" drives nothing here; the frog hops in "Hop" (tagged "Locomotion") while "Jump" holds.
    private const string ChickenController = """
        { "type": "AnimatorController", "m_Parameters": [ { "m_Name": "Speed", "m_Type": "FLOAT" } ],
          "m_Layers": [ { "m_Name": "Base", "m_States": [ { "m_Name": "Locomotion", "m_Tag": "Locomotion", "m_Loop": true } ] } ] }
        """;

    /// <summary>
    /// Only Idle to Hop asks for "Jump". Hop leaves for Rest by exit time alone, so clearing "Jump"
    /// in mid-air does not cut a hop short, and a new hop can start only after Rest has passed back
    /// to Idle. Rest carries no "Locomotion" tag, which lets the tests tell ground from air.
    /// </summary>
    private const string FrogController = """
        { "type": "AnimatorController", "m_Parameters": [ { "m_Name": "Jump", "m_Type": "BOOL" } ],
          "m_Layers": [ { "m_Name": "Base", "m_DefaultState": "Idle", "m_States": [
            { "m_Name": "Idle", "m_Loop": true, "m_Clip": "Sit",
              "m_Transitions": [ { "m_To": "Hop", "m_Duration": 0.05, "m_Conditions": [ { "m_Parameter": "Jump", "m_Mode": "IF" } ] } ] },
            { "m_Name": "Hop", "m_Tag": "Locomotion", "m_Loop": true, "m_Clip": "Hop",
              "m_Transitions": [ { "m_To": "Rest", "m_HasExitTime": true, "m_ExitTime": 0.95, "m_Duration": 0.05 } ] },
            { "m_Name": "Rest", "m_Clip": "Rest",
              "m_Transitions": [ { "m_To": "Idle", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.05 } ] } ] } ],
          "m_Clips": [ { "m_Name": "Sit", "m_Length": 1 }, { "m_Name": "Hop", "m_Length": 0.4 }, { "m_Name": "Rest", "m_Length": 0.3 } ] }
        """;

    /// <summary>
    /// The type string serves both as object name and as component type, so it must be a component
    /// the engine knows. The zone is a child object and therefore travels with the creature; its
    /// radius of 0.8 is what the walker positions in the tests are measured against.
    /// </summary>
    private static string Creature(string type, string controller) => $$"""
        { "name": "{{type}}", "components": [
            { "type": "Animator", "m_Controller": "{{controller}}" },
            { "type": "{{type}}", "m_Collection": "{{Splines}}", "m_DisturbZone": "zone", "m_Disturber": "{{Disturber}}" },
            { "type": "AudioSource", "m_PlayOnEnable": false } ],
          "children": [ { "name": "Zone", "components": [ { "type": "SphereCollider", "id": "zone", "m_Radius": 0.8, "m_IsTrigger": true } ] } ] }
        """;

    /// <summary>
    /// Handed to Board as its extra files. The controller paths must match those given to Creature,
    /// and the template names those that At builds: "chicken" becomes templates/chicken.json. The
    /// disturber asset starts without a component until Rig sets one.
    /// </summary>
    public static readonly (string, string)[] Files =
    {
        ("animators/chicken.json", ChickenController),
        ("animators/frog.json", FrogController),
        ("templates/chicken.json", Creature("TamCharacterChicken", "animators/chicken.json")),
        ("templates/frog.json", Creature("TamCharacterFrog", "animators/frog.json")),
        (Disturber, """{ "type": "RyComponentAsset" }"""),
        ("assets/scoot.json", """{ "type": "RySoundEffectAsset", "m_Clips": ["sounds/scoot.json"] }"""),
        ("sounds/scoot.json", """{ "type": "SynthClip", "m_Recipe": { "m_Notes": [ { "m_Length": 0.05 } ] } }"""),
    };

    /// <summary>
    /// Invariant formatting keeps a decimal point in the coordinates whatever the machine's
    /// culture; a comma would split 0.3 into two array entries. An empty set leaves the key out
    /// altogether.
    /// </summary>
    public static string At(string template, string id, float x, float z, string set = "") =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{ "id": "{{id}}", "name": "{{id}}", "template": "templates/{{template}}.json", "position": [{{x}}, 0, {{z}}] {{(set.Length > 0 ? ", \"set\": {" + set + "}" : "")}} }""");

    /// <summary>A board with a creature and a walker that stands still where it is put (the disturber).</summary>
    private static (HeadlessHost Host, TamCharacterWanderer Creature, TamCharacterAutomatic Walker) Rig(string[] rows, string creature, float cx, float wx,
        string objects = "", string set = "")
    {
        // The ids "c" and "w" are fixed, and overrides in the tests rely on them. The walker's yaw
        // of 90 faces it along +x, the way an S@90 path runs, and it stands still because no
        // Walking sequence is added.
        var host = WalkerRig.Board(rows, At(creature, "c", cx, 0, set) + "," + WalkerAt("w", wx, 0, 90) + (objects.Length > 0 ? "," + objects : ""), Files);
        var walker = host.Walker("w");
        // The walker exists only once the scene is loaded, so it is registered here, yet before
        // the first step, so that no frame runs without a disturber.
        host.World.Assets.Load<RyComponentAsset>(Disturber)!.Set(walker);
        host.Step(1);
        // Looked up by the base type so one rig serves both kinds; tests that need chicken or frog
        // members cast the result.
        return (host, host.World.Find<TamCharacterWanderer>()!, walker);
    }

    /// <summary>
    /// Leaves out y, so height never counts as straying.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData("chicken")]
    [InlineData("frog")]
    public void A_creature_wanders_about_its_path_middle_rides_its_tile_and_a_restart_wanders_as_the_load_did(string kind)
    {
        var (host, creature, _) = Rig(new[] { "S@90 E S@90" }, kind, 0.3f, 2f);
        Assert.Same(host.PathOf(0, 0), creature.spline);
        Assert.Same(host.PathOf(0, 0).Transform, creature.Transform.Parent);

        var trail = new List<Vector3>();
        for (int i = 0; i < 8 * 60; i++)
        {
            host.Step(1);
            trail.Add(creature.Transform.Position);
        }
        // Off the walker's zone (the walker stands on this tile, but far enough): it keeps about the middle.
        Assert.All(trail.Skip(4 * 60), p => Assert.True(Flat(p, Vector3.Zero) <= creature.m_WanderDistance + 1e-3f, $"strayed to {p}"));
        // Guards against a creature that satisfies the distance check simply by standing still.
        Assert.True(trail.Select(p => p.X).Distinct().Count() > 20, "it never moved");

        // It rides its tile.
        host.Slide(host.Tile(0, 0), host.Tile(1, 0));
        Assert.True(Flat(creature.Transform.Position, new Vector3(1, 0, 0)) <= creature.m_WanderDistance + 1e-3f);

        host.Map().Rewind();
        // Rig stepped one frame before the first trail began, so one is stepped here too; without
        // it every sample would be compared with its neighbour a frame later.
        host.Step(1);
        var again = new List<Vector3>();
        for (int i = 0; i < 8 * 60; i++)
        {
            host.Step(1);
            again.Add(creature.Transform.Position);
        }
        for (int i = 0; i < trail.Count; i++) AssertNear(trail[i], again[i], 1e-4f);
        host.AssertNoErrors();
    }

    // The chicken stands at the middle of the left tile; the walker, west of the middle on the same path, is
    // inside its zone. The far end of the walker's path is the right border.
    [Theory]
    [InlineData("chicken", "S@90", 1.0f, true)]   // a joined path without marks: its middle
    [InlineData("chicken", "D@90", 1.5f, true)]   // its T = 1 end is a dead end: that end
    [InlineData("chicken", "L", 0.25f, false)]    // nothing joins: 0.25 short of the far end
    [InlineData("frog", "S@90", 1.0f, true)]
    [InlineData("frog", "L", 0.25f, false)]
    public void A_disturbed_creature_flees_along_the_disturbers_path_and_makes_the_joined_path_its_home(string kind, string next, float home, bool crosses)
    {
        // The walker at -0.45 is 0.45 from the creature, inside the 0.8 zone, and on the same
        // tile's path.
        var (host, creature, _) = Rig(new[] { "S@90 " + next }, kind, 0f, -0.45f, set: kind == "frog" ? "\"TamCharacterFrog.m_MovementSpeed\": 0.6" : "");
        host.RunUntil(() => creature.isDisturbed, 60);
        host.StepSeconds(12);
        Assert.Same(crosses ? host.PathOf(1, 0) : host.PathOf(0, 0), creature.spline);
        Assert.Same(creature.spline!.Transform, creature.Transform.Parent);
        // The wander origin is stored in the space of the parent path, which is turned by 90
        // degrees here, so it has to be converted before it can be compared with world x.
        var origin = creature.Transform.Parent!.TransformPoint(creature.m_WanderOrigin);
        AssertNear(new Vector3(home, 0, 0), origin, 0.02f);
        Assert.True(Flat(creature.Transform.Position, origin) <= creature.m_WanderDistance + 1e-3f);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_disturber_inside_the_zone_on_another_tile_does_not_disturb()
    {
        // The walker stands on the right tile's path, well inside the chicken's zone.
        var (host, creature, _) = Rig(new[] { "S@90 S@90" }, "chicken", 0f, 0.55f);
        for (int i = 0; i < 6 * 60; i++)
        {
            host.Step(1);
            // Checked every frame, since a brief disturbance could be over by the end. The walker
            // is 0.55 from the chicken's start, within 0.8, but past the tile border at 0.5.
            Assert.False(creature.isDisturbed);
        }
        Assert.Same(host.PathOf(0, 0), creature.spline);
    }

    [Fact]
    public void A_chicken_at_a_goal_ignores_disturbers_until_sent_along_a_spline_and_a_restart_clears_the_goal()
    {
        // The goal is the right tile's middle, where the chicken's flight takes it.
        const string goal = """{ "id": "goal", "name": "Goal", "position": [1, 0, 0], "components": [ { "type": "BoxCollider", "m_Size": [0.8, 1, 0.8], "m_IsTrigger": true } ] }""";
        // The goal box spans x from 0.6 to 1.4, around the home at 1.0 that a flight onto a joined
        // S@90 path leads to. Its event adds to the pass counter, which makes the number of
        // firings countable.
        var (host, c, walker) = Rig(new[] { "S@90 S@90 S@90" }, "chicken", 0f, -0.45f, goal,
            $$"""
            "TamCharacterChicken.m_Goals": [ { "m_Collider": "goal", "m_Event": [ { "asset": "{{Passes}}", "call": "RyIntegerAsset.Add", "arg": 1 } ] } ]
            """);
        var chicken = (TamCharacterChicken)c;
        host.RunUntil(() => chicken.isGoalAchieved, 8 * 60);
        Assert.Equal(1, host.PassCount());
        var at = chicken.Transform.Position;

        // The walker comes after it: it stays put, and fires its goal no more.
        walker.Transform.SetParent(host.PathOf(1, 0).Transform, keepWorldPose: false);
        // Set after the parent, because reparenting without keeping the world pose would move the
        // walker again. Being below the chicken's own path matters: a disturber on another tile
        // would be ignored anyway and prove nothing.
        walker.Transform.Position = at - new Vector3(0.2f, 0, 0);
        host.StepSeconds(3);
        Assert.False(chicken.isDisturbed);
        AssertNear(at, chicken.Transform.Position, 1e-4f);
        Assert.Equal(1, host.PassCount());

        // Sent on, it runs the rightmost path to its end and rides that tile.
        chicken.FollowSpline(host.PathOf(2, 0));
        // No frame is stepped in between, so FollowSpline must set both flags at once.
        Assert.True(chicken.isPathing && chicken.isMoving);
        host.RunUntil(() => !chicken.isPathing, 10 * 60);
        AssertNear(new Vector3(2.5f, 0, 0), chicken.Transform.Position, 1e-3f);
        Assert.Same(host.PathOf(2, 0).Transform, chicken.Transform.Parent);

        host.Map().Rewind();
        // Read straight after the rewind, so the goal and the spline must be restored by the
        // rewind itself and not by a later frame.
        Assert.False(chicken.isGoalAchieved);
        Assert.Same(host.PathOf(0, 0), chicken.spline);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_dashing_chicken_clucks_at_most_every_three_seconds()
    {
        var (host, c, _) = Rig(new[] { "S@90 S@90 S@90" }, "chicken", 0f, 2.4f, set: """
            "TamCharacterChicken.m_ScootSfx": "assets/scoot.json", "TamCharacterChicken.m_AudioSource": "c"
            """);
        var chicken = (TamCharacterChicken)c;
        // A goal far off keeps it dashing for the whole test.
        chicken.Transform.SetParent(null, keepWorldPose: true);
        // With the parent gone, local position equals world position, so the target really lies 12
        // units along +x. Reading it before detaching would give a point in the turned space of
        // the path.
        chicken.m_WanderTarget = chicken.Transform.LocalPosition + new Vector3(12, 0, 0);
        chicken.m_WanderDirection = Vector3.UnitX;
        chicken.m_SplineTarget = null;
        var times = new List<float>();
        for (int i = 0; i < 10 * 60; i++)
        {
            host.Step(1);
            // Negative infinity means no cluck yet. The first finite time is recorded, and after
            // that each change of value, so a time that stays the same over many frames counts
            // once.
            if (times.Count == 0 ? !float.IsNegativeInfinity(chicken.m_ScootTime) : chicken.m_ScootTime != times[^1]) times.Add(chicken.m_ScootTime);
        }
        // Ten seconds at a spacing of three hold four clucks if the first falls within the first
        // second (say 0.5, 3.5, 6.5, 9.5), otherwise three.
        Assert.InRange(times.Count, 3, 4);
        for (int i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] >= 3f - 1e-3f, $"{times[i - 1]} then {times[i]}");
    }

    [Fact]
    public void A_frog_moves_only_in_the_air_and_a_look_target_turns_it_instead_of_wandering()
    {
        var (host, c, _) = Rig(new[] { "S@90 S@90 S@90" }, "frog", 0.4f, 2.4f);
        var frog = (TamCharacterFrog)c;
        var animator = frog.m_Animator!;
        var last = frog.Transform.Position;
        int moved = 0;
        for (int i = 0; i < 10 * 60; i++)
        {
            // Sampled before the step so it describes the state the move starts from. The next
            // state counts as well, because while Idle blends into Hop the current state is still
            // Idle.
            bool hopping = animator.GetCurrentAnimatorStateInfo(0).IsTag("Locomotion") || animator.GetNextAnimatorStateInfo(0).IsTag("Locomotion");
            host.Step(1);
            var now = frog.Transform.Position;
            if (now != last)
            {
                moved++;
                Assert.True(hopping, "it slid along the ground");
            }
            last = now;
        }
        // Without enough moving frames the check in the loop would pass without having tested
        // anything.
        Assert.True(moved > 10);

        var target = host.World.CreateObject("Fly");
        // The path runs along x, so a target toward −z forces a turn away from it.
        target.Transform.Position = frog.Transform.Position + new Vector3(0, 0, -1);
        frog.SetLookTarget(target.Transform);
        host.RunUntil(() => !frog.isTurning, 5 * 60);
        var resting = frog.Transform.Position;
        host.StepSeconds(6);
        AssertNear(resting, frog.Transform.Position, 1e-5f);
        Assert.True(Rotations.Angle(-Vector3.UnitZ, frog.Transform.Forward) < 5f);
        Assert.False(animator.GetBool("Jump"));
    }
}
