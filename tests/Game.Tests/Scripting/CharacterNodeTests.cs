/*
 * Drives RySequenceNodeCharacter inside a small headless scene and checks what it does to a pirate
 * and when it hands over to the next node. Rig builds the scene, makes the node the link between
 * an entry named "Go" and a log node, and hands back the live objects. A test sets the node's
 * values first and then calls Play, because the node acts on them during that call. The log entry
 * "after" is the sign that the node has let the script go on, and clearing the recorder resets
 * that sign.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game.Tests.Characters;
using static Tamtiles.Game.Tests.Characters.WalkerRig;
using Op = Tamtiles.Game.RySequenceNodeCharacter.Operation;

namespace Tamtiles.Game.Tests.Scripting;

/// <summary>The character command node: each operation, its waits, and what it does with bad content.</summary>
public class CharacterNodeTests
{
    // A pirate on a two-tile path, a spot off to its right, and a script: "Go" runs the command node, then logs "after".
    private static (HeadlessHost Host, TamCharacterPirate Pirate, RySequence Script, RySequenceNodeCharacter Node) Rig(Op op, float z = 0f, float yaw = 0f)
    {
        // The added JSON opens with a comma because it continues the object list after the
        // pirate's entry. The spot's rotation of 90 makes it face +X, away from the pirate's line
        // of approach, so a turn copied from it can be told from the walking direction.
        var host = WalkerRig.Board(new[] { "S", "S" }, PirateTests.PirateAt(0, z, yaw) + """
            , { "id": "spot", "name": "Spot", "position": [0.6, 0, 0.4], "rotation": 90 },
            { "id": "script", "name": "Script", "components": [ { "type": "RySequence", "id": "seq", "m_Nodes": [
                { "id": "go", "type": "RySequenceNodeEntry", "in": { "Id": "Go" }, "next": "cmd" },
                { "id": "cmd", "type": "RySequenceNodeCharacter", "next": "after" },
                { "id": "after", "type": "RySequenceNodeLog", "in": { "Message": "after" } } ] } ] }
            """, PirateTests.Files);
        var pirate = host.World.Find<TamCharacterPirate>()!;
        // One unit and 360 degrees are the baseline for the speed tests: a row that expects 1 and
        // 360 says the node left both speeds alone.
        pirate.movementSpeed = 1f;
        pirate.turnSpeed = 360f;
        var node = host.World.Find<RySequenceNodeCharacter>()!;
        node.m_Operation.m_Value = op;
        node.m_Character.m_Value = pirate;
        node.m_Target.m_Value = host.Root("Spot").Transform;
        // The scene gets one step to start up before the recorder is cleared, so later entries and
        // error counts come from the test's own actions.
        host.Step(1);
        host.Recorder.Clear();
        return (host, pirate, host.World.Find<RySequence>()!, node);
    }

    /// <summary>
    /// Looks through the whole record, so it stays true once "after" is logged. Clear the recorder
    /// before playing the script a second time in one test.
    /// </summary>
    private static bool After(HeadlessHost host) => host.Recorder.Entries.Any(e => e.PlainText == "after");

    [Theory]
    // a target ahead, behind or none; Reverse; the direction it walks
    [InlineData("none", false, true)]
    [InlineData("ahead", false, true)]
    [InlineData("behind", false, false)]
    [InlineData("behind", true, true)]
    [InlineData("none", true, false)]
    public void Path_heads_toward_its_target_and_Reverse_flips_that(string target, bool reverse, bool forward)
    {
        // Starting at z 0.5 puts the pirate between tile 0 at z 0 and tile 1 at z 1, so each tile
        // lies clearly on one side of it.
        var (host, pirate, script, node) = Rig(Op.PATH, z: 0.5f);
        node.m_Reverse.m_Value = reverse;
        node.m_Target.m_Value = target switch
        {
            "ahead" => host.Tile(0, 1).Transform,
            "behind" => host.Tile(0, 0).Transform,
            _ => null,
        };
        script.Play("Go");
        Assert.Equal(forward, pirate.moveForward);
        Assert.True(pirate.movementAllowed);
        Assert.False(After(host));
        host.RunUntil(() => After(host), 400);
        Assert.False(pirate.isMoving);
        // Both ends lie 0.75 from the start: 0.5 + 0.75 = 1.25 going forward and 0.5 - 0.75 =
        // -0.25 going back. Z therefore proves the direction as well as the stop.
        Assert.Equal(forward ? 1.25f : -0.25f, pirate.Transform.Position.Z, 2);
    }

    /// <summary>
    /// Zero means "keep the current speed" except for MOVE_SPEED, which takes it literally. PATH
    /// accepts a negative speed, while MOVE ignores one: -2 leaves the movement speed at 1. LOOK
    /// writes its value to the turn speed, so 90 replaces 360 and movement stays at 1.
    /// </summary>
    [Theory]
    // operation, Speed, movement speed after, turn speed after
    [InlineData(Op.PATH, -1f, -1f, 360f)]
    [InlineData(Op.PATH, 0f, 1f, 360f)]
    [InlineData(Op.MOVE, 0f, 1f, 360f)]
    [InlineData(Op.MOVE, -2f, 1f, 360f)]
    [InlineData(Op.MOVE, 2f, 2f, 360f)]
    [InlineData(Op.LOOK, 0f, 1f, 360f)]
    [InlineData(Op.LOOK, 90f, 1f, 90f)]
    [InlineData(Op.MOVE_SPEED, 0f, 0f, 360f)]
    [InlineData(Op.MOVE_SPEED, 3f, 3f, 360f)]
    public void Speed_applies_as_each_operation_says(Op op, float speed, float movement, float turn)
    {
        var (_, pirate, script, node) = Rig(op);
        node.m_Speed.m_Value = speed;
        script.Play("Go");
        // Read with no step after Play, so the node must set the speeds while it starts, not on a
        // later frame.
        Assert.Equal(movement, pirate.movementSpeed);
        Assert.Equal(turn, pirate.turnSpeed);
    }

    [Fact]
    public void Move_walks_to_the_target_then_turns_as_it_faces_with_Directional()
    {
        var (host, pirate, script, node) = Rig(Op.MOVE);
        node.m_Directional.m_Value = true;
        script.Play("Go");
        host.RunUntil(() => After(host), 400);
        var p = pirate.Transform.Position;
        // Compares X and Z alone, so height plays no part, and lets the walk end up to about a
        // hundredth of a unit from the spot.
        Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(0.6f, 0.4f)), 0f, 0.0101f);
        AssertNear(Vector3.UnitX, pirate.Transform.Forward, 0.09f);
    }

    [Fact]
    public void A_move_whose_target_is_destroyed_on_the_way_ends_with_the_walk_without_turning()
    {
        var (host, pirate, script, node) = Rig(Op.MOVE);
        node.m_Directional.m_Value = true;
        script.Play("Go");
        // Ten steps get the walk under way before its target goes. At speed 1 the 0.72 units to
        // the spot take far longer, so the target disappears in mid-walk.
        host.Step(10);
        host.World.Destroy(host.Root("Spot"));
        host.RunUntil(() => After(host), 400);
        Assert.False(node.isExecuting);
        Assert.False(pirate.isTurning);
    }

    [Fact]
    public void An_asynchronous_move_lets_the_next_node_run_at_once_but_a_wait_is_always_waited_for()
    {
        var (host, pirate, script, node) = Rig(Op.MOVE);
        node.m_Asyncronous.m_Value = true;
        script.Play("Go");
        // No step has run since Play, so the next node ran within the same call. The command node
        // still counts as executing, because it keeps following the walk it started.
        Assert.True(After(host));
        Assert.True(node.isExecuting);

        // Without this the "after" from the first play would satisfy the next checks. The
        // asynchronous flag stays on, which is what shows that WAIT ignores it.
        host.Recorder.Clear();
        node.m_Operation.m_Value = Op.WAIT;
        host.Step(2);
        script.Play("Go");
        Assert.False(After(host));
        host.RunUntil(() => After(host), 400);
        Assert.False(pirate.isMoving);
    }

    [Fact]
    public void Wait_waits_for_moving_then_turning_then_locked_and_never_goes_back_a_phase()
    {
        var (host, pirate, script, node) = Rig(Op.WAIT);
        // The walk and the lock are set on the pirate directly, so the node has something to wait
        // for that it did not start itself.
        pirate.SetMoveTarget(host.Root("Spot").Transform, null, 0f);
        pirate.AllowMovement(true);
        pirate.isLocked = true;
        host.Step(2);
        Assert.True(pirate.isMoving);
        script.Play("Go");
        host.RunUntil(() => !pirate.isMoving, 400);
        host.Step(2);
        // The walk is over, but the lock still holds the node back.
        Assert.False(After(host));
        pirate.SetLookTarget(host.Tile(0, 0).Transform);
        host.RunUntil(() => !pirate.isTurning, 200);
        host.Step(2);
        // In the locked phase now: a new turn is not waited for, the lock is.
        pirate.SetLookTarget(host.Tile(0, 1).Transform);
        host.Step(2);
        Assert.False(After(host));
        pirate.isLocked = false;
        host.Step(1);
        // One step after the unlock the script goes on although the pirate is still turning, so
        // the node did not return to the turning phase.
        Assert.True(After(host));
        Assert.True(pirate.isTurning);
    }

    [Fact]
    public void Wait_with_no_flags_or_an_idle_character_ends_in_the_same_frame()
    {
        var (host, _, script, node) = Rig(Op.WAIT);
        // Zero selects no condition at all. The later 255 sets the low eight bits, and the idle
        // pirate passes those conditions at once. Neither play is followed by a step.
        node.m_Wait.m_Value = 0;
        script.Play("Go");
        Assert.True(After(host));
        host.Recorder.Clear();
        node.m_Wait.m_Value = (RySequenceNodeCharacter.WaitWhile)255;
        script.Play("Go");
        Assert.True(After(host));
    }

    [Fact]
    public void Stop_lock_unlock_teleport_and_follow_act_at_once()
    {
        // One node serves for all the operations: each part changes the operation, plays again and
        // reads the result without a step in between.
        var (host, pirate, script, node) = Rig(Op.LOCK);
        script.Play("Go");
        Assert.True(pirate.isLocked);
        node.m_Operation.m_Value = Op.UNLOCK;
        script.Play("Go");
        Assert.False(pirate.isLocked);

        pirate.AllowMovement(true);
        node.m_Operation.m_Value = Op.STOP;
        script.Play("Go");
        Assert.False(pirate.movementAllowed);

        node.m_Operation.m_Value = Op.TELEPORT;
        node.m_Directional.m_Value = true;
        node.m_Target.m_Value = host.Tile(0, 1).Transform;
        // Turning the tile by 180 degrees makes it face -Z, so the facing check shows that
        // Directional applies to a teleport too. The pirate must also change to the path of the
        // tile it lands on.
        host.Tile(0, 1).Transform.Rotation = Rotations.FromEuler(0, 180, 0);
        script.Play("Go");
        AssertNear(new Vector3(0, 0, 1), pirate.Transform.Position);
        Assert.Same(host.PathOf(0, 1), pirate.spline);
        AssertNear(-Vector3.UnitZ, pirate.Transform.Forward);

        node.m_Operation.m_Value = Op.FOLLOW;
        script.Play("Go");
        // The pirate cannot follow, so an error is logged, but movement is still allowed and the
        // node does not stay executing.
        Assert.Contains("Follow unsupported on this character!", host.Errors());
        Assert.True(pirate.movementAllowed);
        Assert.False(node.isExecuting);
    }

    [Theory]
    [InlineData(Op.MOVE, "Invalid target object for Move behavior: ")]
    [InlineData(Op.LOOK, "Invalid target object for Look behavior: ")]
    [InlineData(Op.TELEPORT, "Invalid target object for Teleport behavior: ")]
    [InlineData(Op.FOLLOW, "Invalid target object for Follow behavior: ")]
    public void A_command_without_its_target_says_so_and_the_play_goes_on(Op op, string message)
    {
        var (host, _, script, node) = Rig(op);
        node.m_Target.m_Value = null;
        script.Play("Go");
        // The second play shows that the error is reported each time and not just once, hence the
        // count of two.
        script.Play("Go");
        Assert.True(After(host));
        var errors = host.Recorder.Errors.Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        // The text is cut at the first " [" so that whatever is appended there does not affect the
        // comparison.
        Assert.All(errors, e => Assert.Equal(message + "Script (RySequenceNodeCharacter)", e.Split(" [")[0]));
        Assert.False(node.isExecuting);
    }

    [Fact]
    public void A_node_without_its_character_logs_naming_itself_and_the_play_goes_on()
    {
        var (host, _, script, node) = Rig(Op.PATH);
        node.m_Character.m_Value = null;
        script.Play("Go");
        Assert.True(After(host));
        Assert.Contains("Character not available from: Script (RySequenceNodeCharacter)", host.Errors());
        // Single also demands that this is the only error, and the context must be the node
        // itself.
        Assert.Same(node, host.Recorder.Errors.Single().Context);
    }

    [Fact]
    public void The_node_shows_only_the_ports_its_operation_uses()
    {
        var (_, _, _, node) = Rig(Op.WAIT);
        // Leaves out ports whose type is RySequenceNode, which are links between nodes and not
        // values. The names are joined in port order, so a changed order fails as well.
        string Shown() => string.Join(",", node.AllPorts().OfType<RySequenceBindings.Binding>().Where(p => p.IsShown() && p.GetCast() != typeof(RySequenceNode)).Select(p => p.m_Id));
        Assert.Equal("Operation,Character,Wait", Shown());
        node.m_Operation.Assign(Op.MOVE);
        Assert.Equal("Operation,Character,Target,State,Speed,Range,Directional,Asyncronous", Shown());
        Assert.Equal("Wait While", node.m_Wait.GetName());
        Assert.Equal("Character (C)", node.NodeTitle);
    }
}
