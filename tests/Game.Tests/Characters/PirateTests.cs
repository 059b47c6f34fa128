/*
 * Runs the TamCharacterPirate component on small boards in a headless host and reads back its
 * position, flags and animator state. Rig builds the board through WalkerRig, places one pirate
 * from the template, sets its speeds and runs a first frame. The pirate then stands until
 * AllowMovement(true), so the walking tests call that as well, while the slide tests leave it out.
 * Time passes only as the tests advance it with Step, StepSeconds or RunUntil, and StateOf tells
 * which animation the pirate is in or entering.
 */
using System.Globalization;
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>The pirate: walking and waiting, teetering, balancing on a slide, flourishes, checkpoints, commands.</summary>
public class PirateTests
{
    /// <summary>
    /// The template names this asset as m_RewindOrigin, and the restart test sets a collider on the
    /// same asset, so both have to go by this one path.
    /// </summary>
    public const string Checkpoint = "assets/checkpoint.json";

    // "Standing" walks by Speed and is tagged "Locomotion"; the one-shot states last half a second and go back to it.
    private const string Controller = """
        { "type": "AnimatorController",
          "m_Parameters": [ { "m_Name": "Speed", "m_Type": "FLOAT" } ],
          "m_Layers": [ { "m_Name": "Base", "m_DefaultState": "Standing", "m_States": [
            { "m_Name": "Standing", "m_Tag": "Locomotion", "m_Loop": true, "m_Clip": "Loop" },
            { "m_Name": "Edge", "m_Clip": "Once", "m_Transitions": [ { "m_To": "Standing", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] },
            { "m_Name": "Flair", "m_Clip": "Once", "m_Transitions": [ { "m_To": "Standing", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] },
            { "m_Name": "SlideF", "m_Clip": "Once", "m_Transitions": [ { "m_To": "Standing", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] },
            { "m_Name": "SlideB", "m_Clip": "Once", "m_Transitions": [ { "m_To": "Standing", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] },
            { "m_Name": "SlideL", "m_Clip": "Once", "m_Transitions": [ { "m_To": "Standing", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] },
            { "m_Name": "SlideR", "m_Clip": "Once", "m_Transitions": [ { "m_To": "Standing", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] },
            { "m_Name": "Run", "m_Loop": true, "m_Clip": "Loop" } ] } ],
          "m_Clips": [ { "m_Name": "Loop", "m_Length": 1 }, { "m_Name": "Once", "m_Length": 0.5 } ] }
        """;

    // A pirate at one world unit per second that turns briskly.
    private const string Template = $$"""
        { "name": "Pirate", "components": [
            { "type": "Animator", "m_Controller": "animators/pirate.json" },
            { "type": "TamCharacterPirate", "m_Collection": "{{Splines}}", "m_RewindOrigin": "{{Checkpoint}}" } ] }
        """;

    /// <summary>
    /// These come on top of the files WalkerRig.Board supplies. Their paths must match the ones
    /// written in the template and in PirateAt.
    /// </summary>
    public static readonly (string, string)[] Files =
    {
        ("animators/pirate.json", Controller),
        ("templates/pirate.json", Template),
        (Checkpoint, """{ "type": "RyComponentAsset" }"""),
    };

    /// <summary>
    /// The invariant culture keeps the decimal point: with decimal commas 0.25 would become 0,25
    /// and add a number to the position array. A non-empty set is the inside of a JSON object,
    /// without its braces.
    /// </summary>
    public static string PirateAt(float x, float z, float yaw = 0f, string set = "") =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{ "id": "pirate", "name": "Pirate", "template": "templates/pirate.json", "position": [{{x}}, 0, {{z}}], "rotation": {{yaw}} {{(set.Length > 0 ? ", \"set\": {" + set + "}" : "")}} }""");

    /// <summary>
    /// The extra objects are JSON entries without a leading comma; it is added here only when there
    /// are any.
    /// </summary>
    private static (HeadlessHost Host, TamCharacterPirate Pirate) Rig(string[] rows, float x, float z, float yaw = 0f, string objects = "", string set = "")
    {
        var host = WalkerRig.Board(rows, PirateAt(x, z, yaw, set) + (objects.Length > 0 ? "," + objects : ""), Files);
        var pirate = host.World.Find<TamCharacterPirate>()!;
        // The template leaves both speeds out, so they are set before the first frame. At one unit
        // a second, a distance in these tests is also its walking time in seconds.
        pirate.movementSpeed = 1f;
        pirate.turnSpeed = 3600f;
        host.Step(1);
        return (host, pirate);
    }

    private static string StateOf(TamCharacterPirate p)
    {
        var a = p.m_Animator!;
        // Tests ask right after a change, with no frame in between. During a blend the current
        // state is still the old one, so the state being entered is the one to report.
        return a.IsInTransition(0) ? a.GetNextAnimatorStateInfo(0).name : a.GetCurrentAnimatorStateInfo(0).name;
    }

    [Fact]
    public void The_pirate_stays_put_until_allowed_then_walks_and_stops_its_wait_distance_before_an_open_end()
    {
        var (host, pirate) = Rig(new[] { "S" }, 0, -0.4f);
        host.StepSeconds(1);
        Assert.False(pirate.isMoving);
        AssertNear(new Vector3(0, 0, -0.4f), pirate.Transform.Position, 0.02f);

        // The waiting point is 0.25, a quarter unit before the open end at 0.5. From −0.4 that is
        // 0.65 units, so three seconds are enough to arrive and settle. The pirate still counts as
        // pathing while it waits.
        pirate.AllowMovement(true);
        host.StepSeconds(3);
        Assert.False(pirate.isMoving);
        Assert.True(pirate.isPathing);
        AssertNear(new Vector3(0, 0, 0.25f), pirate.Transform.Position, 0.01f);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_pirate_crosses_into_a_joined_tile_and_walks_a_dead_end_to_its_very_end()
    {
        // Rows are listed far first, so the dead end is cell (0, 1) and its path covers z 0.5 to
        // 1.5. A marked dead end has no waiting distance: the pirate stops at 1.5, not at 1.25.
        var (host, pirate) = Rig(new[] { "D", "S" }, 0, -0.4f);
        pirate.AllowMovement(true);
        host.StepSeconds(4);
        Assert.Same(host.PathOf(0, 1), pirate.spline);
        AssertNear(new Vector3(0, 0, 1.5f), pirate.Transform.Position, 0.01f);
    }

    /// <summary>
    /// The reactions split the circle at 45 and 135 degrees to either side: 44 is still front, 46
    /// is right, 135 still right and 136 back.
    /// </summary>
    [Theory]
    // the slide's direction as a turn from the pirate's facing (clockwise from above), the reaction
    [InlineData(0f, "SlideF")]
    [InlineData(44f, "SlideF")]
    [InlineData(46f, "SlideR")]
    [InlineData(90f, "SlideR")]
    [InlineData(-90f, "SlideL")]
    [InlineData(135f, "SlideR")]
    [InlineData(-135f, "SlideL")]
    [InlineData(136f, "SlideB")]
    [InlineData(180f, "SlideB")]
    public void A_slide_of_its_tile_plays_the_balance_reaction_by_direction(float turn, string reaction)
    {
        // The yaw of 30 separates the pirate's own directions from the world's: a turn of 44 is 74
        // in the world, so a reaction picked from world axes would be SlideR and fail.
        var (host, pirate) = Rig(new[] { "S" }, 0, 0, yaw: 30f);
        var direction = Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(0, 30f + turn, 0));
        pirate.Slide(direction);
        Assert.Equal(reaction, StateOf(pirate));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_locked_pirate_or_one_in_another_state_shows_nothing_on_a_slide()
    {
        var (host, pirate) = Rig(new[] { "S" }, 0, 0);
        pirate.isLocked = true;
        pirate.Slide(Vector3.UnitX);
        Assert.Equal("Standing", StateOf(pirate));
        pirate.isLocked = false;
        // Run has no Locomotion tag, unlike Standing, and a slide leaves such a state alone.
        pirate.m_Animator!.Play("Run");
        host.Step(1);
        pirate.Slide(Vector3.UnitX);
        Assert.Equal("Run", StateOf(pirate));
    }

    [Fact]
    public void The_board_slide_of_its_tile_makes_the_pirate_balance()
    {
        // The pirate stands on the left tile facing +z; the tile slides to the right (+x), the pirate's right.
        var (host, pirate) = Rig(new[] { "S E" }, 0, 0);
        // Nothing calls Slide here: the swap itself must reach the pirate, and the reaction
        // already shows when SwapTiles returns.
        host.Map().SwapTiles(host.Tile(0, 0), host.Tile(1, 0));
        Assert.Equal("SlideR", StateOf(pirate));
        host.RunUntil(() => !host.Map().isMoving);
        AssertNear(new Vector3(1, 0, 0), pirate.Transform.Position, 0.02f);
    }

    [Fact]
    public void When_the_path_ahead_is_slid_away_the_pirate_teeters_then_steps_back_to_the_waiting_point_without_firing_triggers()
    {
        // The pirate walks up the gate tile toward the joined tile beyond; that tile slides away into the slot.
        var (host, pirate) = Rig(new[] { "S E", "G L" }, 0, -0.4f);
        pirate.AllowMovement(true);
        // While the next tile is joined the pirate walks on past 0.25, where it would wait at an
        // open end. By 0.35 it has crossed the gate's trigger at z 0, hence one pass.
        host.RunUntil(() => pirate.Transform.Position.Z > 0.35f, 200);
        int passes = host.PassCount();
        Assert.Equal(1, passes);
        // Cell (0, 1) holds the path ahead and (1, 1) the empty slot, so the swap opens the end
        // with the pirate already beyond its waiting point.
        host.Map().SwapTiles(host.Tile(0, 1), host.Tile(1, 1));
        host.Step(1);
        Assert.True(pirate.onEdge);
        Assert.Equal("Edge", StateOf(pirate));
        float atEdge = pirate.Transform.Position.Z;

        host.RunUntil(() => !pirate.onEdge && !pirate.isMoving, 300);
        AssertNear(new Vector3(0, 0, 0.25f), pirate.Transform.Position, 0.01f);
        Assert.True(atEdge > 0.25f);
        Assert.Equal(passes, host.PassCount());
        Assert.Same(host.PathOf(0, 0), pirate.spline);
    }

    [Fact]
    public void Standing_idle_on_its_path_longer_than_the_delay_plays_one_flourish_and_draws_a_new_delay()
    {
        // The pirate starts at its waiting point, so it has no walk to finish before it is idle.
        var (host, pirate) = Rig(new[] { "S" }, 0, 0.25f);
        pirate.AllowMovement(true);
        host.RunUntil(() => !pirate.isTurning && !pirate.isMoving && pirate.speed == 0f, 200);
        int flourishes = 0;
        bool was = false;
        float delay = 0f;
        // The delay is drawn afresh in every frame that is not idle, so it is whatever the last such frame drew.
        float first = pirate.flairDelay;
        Assert.InRange(first, 6f, 12f);
        // Sixty frames make a second. The loop ends a second after the first delay runs out, and a
        // new delay is at least 6 seconds, so a second flourish has no room in it.
        for (int i = 0; i < (int)(60 * (first + 1f)); i++)
        {
            host.Step(1);
            bool now = StateOf(pirate) == "Flair";
            // Flair lasts half a second and shows in many frames, so only the change into it is
            // counted.
            if (now && !was) { flourishes++; delay = pirate.flairDelay; }
            was = now;
        }
        Assert.Equal(1, flourishes);
        Assert.InRange(delay, 6f, 12f);
    }

    [Fact]
    public void A_restart_puts_the_pirate_at_its_checkpoint_facing_as_it_faces_and_lets_it_walk_at_once()
    {
        var (host, pirate) = Rig(new[] { "S", "S" }, 0, -0.4f, objects: """{ "id": "flagpole", "name": "Checkpoint", "position": [0, 0, 1.2], "rotation": 180, "components": [ { "type": "SphereCollider" } ] }""");
        pirate.AllowMovement(true);
        host.StepSeconds(0.5f);

        // The checkpoint asset holds no collider yet, so this restart goes back to the starting
        // place.
        host.Map().Rewind();
        AssertNear(new Vector3(0, 0, -0.4f), pirate.Transform.Position, 0.02f);
        Assert.True(pirate.movementAllowed);

        // The flagpole is turned by 180, so the pirate returns facing −z. The path runs toward +z,
        // which makes this a walk backward along it, with moveForward false.
        host.World.Assets.Load<RyComponentAsset>(Checkpoint)!.Set(host.Root("Checkpoint").GetComponent<SphereCollider>());
        host.Map().Rewind();
        AssertNear(new Vector3(0, 0, 1.2f), pirate.Transform.Position, 0.02f);
        Assert.False(pirate.moveForward);
        AssertNear(-Vector3.UnitZ, pirate.Transform.Forward, 1e-3f);
        Assert.Equal("Standing", pirate.m_Animator!.GetCurrentAnimatorStateInfo(0).name);
        // With no new AllowMovement the pirate covers the 1.45 units from 1.2 to −0.25, a quarter
        // unit short of the near open end.
        host.StepSeconds(3);
        AssertNear(new Vector3(0, 0, -0.25f), pirate.Transform.Position, 0.01f);
    }

    [Fact]
    public void A_walk_to_a_target_with_range_0_still_stops_within_a_hundredth_horizontally()
    {
        // The two paths run along z at x 0 and x 1 and never meet, so the pirate has to leave its
        // path. The target's height of 0.3 must not count, or the distance could not fall to a
        // hundredth.
        var (host, pirate) = Rig(new[] { "S S" }, 0, 0, objects: """{ "id": "spot", "name": "Spot", "position": [1, 0.3, 0] }""");
        host.Recorder.Clear();
        pirate.SetMoveTarget(host.Root("Spot").Transform, null, 0f);
        pirate.AllowMovement(true);
        host.RunUntil(() => !pirate.isMoving && !pirate.isTurning, 400);
        var p = pirate.Transform.Position;
        Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(1, 0)), 0f, 0.0101f);
    }

    [Fact]
    public void The_body_stands_the_offset_ahead_of_the_tracked_point()
    {
        var (host, pirate) = Rig(new[] { "S" }, 0, -0.4f, set: "\"TamCharacterPirate.m_BackForthOffset\": 0.1");
        pirate.AllowMovement(true);
        host.StepSeconds(3);
        // The tracked point still waits at z 0.25, which is T 0.75 on a path from −0.5 to 0.5. The
        // body stands 0.1 further on, and splineT leaves that offset out.
        AssertNear(new Vector3(0, 0, 0.35f), pirate.Transform.Position, 0.01f);
        Assert.InRange(pirate.splineT, 0.74f, 0.76f);
    }

    [Fact]
    public void Following_is_not_supported()
    {
        var (host, pirate) = Rig(new[] { "S" }, 0, 0);
        // The refusal is logged as an error and not thrown, so the test looks in the recorded
        // errors.
        pirate.SetFollowTarget(pirate.Transform);
        Assert.Contains("Follow unsupported on this character!", host.Errors());
    }
}
