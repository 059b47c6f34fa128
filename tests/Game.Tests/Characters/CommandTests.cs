/*
 * Gives a walker the commands a scene script can give and follows the result frame by frame. A
 * command sets a target or a flag, and the walker acts on it in later frames, so the tests step
 * the host before reading movement; OnTeleport is the exception and attaches at once. Expected
 * numbers come from 60 frames a second and a walking speed of 1 unit a second. PlainCharacter
 * stands for a character without commands of its own.
 */
using System.Numerics;
using Tamtiles.Engine;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>Script commands to the walker (stop, walk to, look, follow, teleport) and its animator.</summary>
public class CommandTests
{
    /// <summary>
    /// Formatted with the invariant culture, because a decimal comma would break the JSON.
    /// </summary>
    private static string Target(string id, float x, float z, float yaw = 0f) =>
        FormattableString.Invariant($$"""{ "id": "{{id}}", "name": "{{id}}", "position": [{{x}}, 0, {{z}}], "rotation": {{yaw}} }""");

    [Fact]
    public void Stopping_freezes_the_walker_at_once_and_its_speed_runs_down_at_the_deceleration_rate()
    {
        // The pair is acceleration and deceleration per second: 120 reaches full speed at once,
        // and 2 takes half a second to run down to zero.
        var host = WalkerRig.Board(new[] { "S", "S" }, WalkerAt("w", 0, -0.3f, set: "\"TamCharacterAutomatic.m_SpeedParamAccelDecel\": [120, 2]") + "," + Walking("w"));
        var w = host.Walker("w");
        host.Step(20);
        Assert.True(w.isMoving && w.isPathing);
        w.AllowMovement(false);
        w.SetLookTarget(null);
        host.Step(1);
        var stop = w.Transform.Position;
        Assert.False(w.isMoving);
        Assert.False(w.isPathing);
        host.Step(14);
        AssertNear(stop, w.Transform.Position, 1e-6f);
        // 1 + 14 frames have passed since the stop: 1 - 2 * 15 / 60 = 0.5.
        Assert.Equal(1f - 2f * 15 / 60f, w.speed, 3);
        host.Step(30);
        // Fifteen more frames would do; the rest check that the speed stays at exactly zero and
        // does not go below it.
        Assert.Equal(0f, w.speed);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Walking_to_a_target_goes_straight_there_and_stops_within_the_range(float range)
    {
        var host = WalkerRig.Board(new[] { "S L", "S L" }, WalkerAt("w", 0, -0.3f) + "," + Target("goal", 1.2f, 1.1f));
        var w = host.Walker("w");
        var goal = host.Root("goal").Transform;
        host.Step(1);
        w.SetLookTarget(null);
        w.SetMoveTarget(goal, "", range);
        w.AllowMovement(true);
        var start = w.Transform.Position;
        var line = Vector3.Normalize(goal.Position - start);
        // The walker is not moving until a frame has run, so without these steps the wait below
        // would end at once.
        host.Step(2);
        host.RunUntil(() => !w.isMoving, 300);

        float left = Vector3.Distance(w.Transform.Position, goal.Position);
        // A frame covers 1/60 unit, so with range 0.5 the walker stops between 0.483 and 0.5 from
        // the goal. With range 0 it must arrive to within 0.001.
        Assert.InRange(left, range > 0 ? range - 1f / 60f : 0f, MathF.Max(range, 0.001f));
        // On the straight line from where it stood.
        var off = w.Transform.Position - start;
        // Taking away the part along the line leaves the sideways distance from it.
        Assert.True((off - line * Vector3.Dot(off, line)).Length() < 1e-3f);
        Assert.False(w.isPathing);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_look_command_turns_at_the_turning_rate_ends_within_five_degrees_and_creeps_meanwhile()
    {
        var host = WalkerRig.Board(new[] { "S", "S" },
            WalkerAt("w", 0, -0.3f, set: "\"TamCharacterAutomatic.m_TurnSpeed\": 90") + "," + Walking("w") + "," + Target("east", 0, 0, yaw: 90));
        var w = host.Walker("w");
        host.Step(1);
        // Directional means the walker takes over the target's facing instead of looking at its
        // position. The target stands straight ahead, so looking at it would need no turn; its yaw
        // of 90 does.
        w.SetLookTarget(host.Root("east").Transform, directional: true);
        var t0 = w.splineT;
        host.Step(50); // 75 of 90 degrees
        Assert.True(w.isTurning);
        Assert.Equal(75f, Rotations.Angle(Vector3.UnitZ, w.Transform.Forward), 0);
        // Creeping along the path at a quarter of its speed.
        Assert.Equal(0.25f, w.speed, 3);
        // The change in T times the length of the spline is the distance walked: 0.25 * 50 / 60,
        // about 0.21 units.
        Assert.Equal(0.25f * 50 / 60f, (w.splineT - t0) * w.splineLength, 2);
        int more = host.RunUntil(() => !w.isTurning, 20);
        // Ten degrees are left to go at 1.5 degrees a frame, which takes 7 frames.
        Assert.InRange(more, 6, 8); // within 5 degrees after 85 degrees
        host.AssertNoErrors();
    }

    [Fact]
    public void A_follower_keeps_after_its_target_and_hangs_below_the_target_s_tile()
    {
        var host = WalkerRig.Board(new[] { "E S", "S L" },
            WalkerAt("w", 0, -0.3f) + "," +
            """{ "name": "Lure" }""");
        var w = host.Walker("w");
        var lure = host.Root("Lure").Transform;
        var tile = host.Tile(1, 1).Transform;
        // The lure takes the tile as its parent without keeping its world pose, so its local
        // position puts it at (1, 0, 1.2) and it moves along when the tile slides.
        lure.SetParent(tile, keepWorldPose: false);
        lure.LocalPosition = new Vector3(0, 0, 0.2f);
        host.Step(1);
        w.SetLookTarget(null);
        w.SetFollowTarget(lure);
        w.AllowMovement(true);
        host.Step(120);
        // A follower still counts as moving when it has caught up, unlike a walk to a target,
        // which ends on arrival.
        Assert.True(w.isMoving);
        Assert.Same(tile, w.Transform.Parent);
        Assert.True(Vector3.Distance(w.Transform.Position, lure.Position) < 0.02f);
        // The lure rides its tile away; the walker follows on.
        host.Slide(host.Tile(1, 1), host.Tile(0, 1));
        host.Step(90);
        Assert.True(Vector3.Distance(w.Transform.Position, lure.Position) < 0.02f);
        Assert.True(w.isMoving);
    }

    [Fact]
    public void A_teleported_walker_attaches_to_the_spline_where_it_now_stands()
    {
        var host = WalkerRig.Board(new[] { "S@90 S@90", "S L" }, WalkerAt("w", 0, -0.3f));
        var w = host.Walker("w");
        host.Step(1);
        Assert.Same(host.PathOf(0, 0), w.spline);
        // Detached first, so the parent checked below can only come from OnTeleport.
        w.Transform.SetParent(null);
        w.Transform.Position = new Vector3(1.2f, 0, 1);
        w.Transform.Rotation = Rotations.FromEuler(0, -90, 0);
        w.OnTeleport();
        Assert.Same(host.PathOf(1, 1), w.spline);
        Assert.Same(host.PathOf(1, 1).Transform, w.Transform.Parent);
        // The path of this turned tile runs from x = 0.5 to x = 1.5, so x = 1.2 is at 0.7.
        Assert.Equal(0.7f, w.splineT, 3);
        Assert.False(w.moveForward); // facing −x on a path that runs toward +x
    }

    [Fact]
    public void The_speed_parameter_follows_the_speed_curve_and_only_a_locomotion_state_lets_the_walker_go()
    {
        // The curve doubles the speed, which tells the animator parameter apart from the walker's
        // own speed.
        const string curve = "\"TamCharacterAutomatic.m_SpeedCurve\": { \"keys\": [[0, 0, 2, 2], [1, 2, 2, 2]] }";
        var host = WalkerRig.Board(new[] { "S", "S" }, Walking("w") + "," + WalkerAt("w", 0, -0.3f, set: curve + ", \"TamCharacterAutomatic.m_SpeedParamAccelDecel\": [3, 3]"));
        var w = host.Walker("w");
        var animator = w.GetComponent<Animator>()!;
        host.Step(10);
        // Ten frames at an acceleration of 3 a second give 3 * 10 / 60 = 0.5, and the curve turns
        // that into 1.
        Assert.Equal(0.5f, w.speed, 3);
        Assert.Equal(1f, animator.GetFloat("Speed"), 3);

        // A walk command into a state that is not locomotion: the walker comes to a halt.
        w.SetMoveTarget(null, "Standing", 0f);
        host.Step(60);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Standing"));
        Assert.Equal(0f, w.speed);
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.False(w.isMoving);
        host.AssertNoErrors();
    }

    [Fact]
    public void Follow_is_refused_by_a_kind_that_cannot_follow()
    {
        var host = WalkerRig.Board(new[] { "S" }, """{ "name": "Plain", "components": [ { "type": "PlainCharacter" } ] }""");
        var plain = host.World.Find<PlainCharacter>()!;
        // Any transform will do as the target, since the call is refused and reports an error.
        plain.SetFollowTarget(plain.Transform);
        Assert.Equal(new[] { "Follow unsupported on this character!" }, host.Recorder.Errors.Select(e => e.Message));
    }
}

/// <summary>A character kind that overrides nothing but the restart.</summary>
public sealed class PlainCharacter : TamCharacter
{
    public int rewinds;

    public override void Rewind() => rewinds++;
}
