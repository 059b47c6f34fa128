/*
 * Checks that a map rewind returns walkers to their starting place, path and direction, and clears
 * commands given since. Order matters here: tiles restart first, so a walker finds its path back
 * in place, then the characters, then the scene's walk command, which sets the walker off again.
 * Scenes built without that command therefore leave the walker standing after a rewind. Where
 * gathers the state that two of the tests compare before and after.
 */
using System.Numerics;
using Tamtiles.Engine;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>Restarting puzzles with walkers in them.</summary>
public class CharacterRestartTests
{
    /// <summary>
    /// A tuple, so one equality check compares the five values together; the transforms and splines
    /// tell which tile the walker belongs to.
    /// </summary>
    private static (Vector3 Position, Transform? Parent, SplineContainer? Spline, float T, bool Forward) Where(TamCharacterAutomatic w) =>
        (w.Transform.Position, w.Transform.Parent, w.spline, w.splineT, w.moveForward);

    [Fact]
    public void Every_character_restarts_after_the_tiles()
    {
        var host = WalkerRig.Board(new[] { "S" }, WalkerAt("w", 0, 0) + "," + """{ "name": "Plain", "components": [ { "type": "PlainCharacter" } ] }""");
        // PlainCharacter does not override the priority, so its -10 is inherited. Higher numbers
        // restart first, which puts the tile's 100 ahead of the characters.
        Assert.All(host.World.FindAll<TamCharacter>(), c => Assert.Equal(-10, c.GetRewindPriority()));
        Assert.Equal(100, host.Tile(0, 0).GetRewindPriority());
    }

    [Fact]
    public void A_restart_puts_a_walker_back_on_its_tile_and_path_and_it_walks_the_same_way_again()
    {
        // The walker walks down the tile at (1,1), rides it left into the slot and walks on down onto (0,0).
        var host = WalkerRig.Board(new[] { "E S", "S@180 L" }, Walking("w") + "," + WalkerAt("w", 1, 1.1f, 180));
        var w = host.Walker("w");
        var path = host.PathOf(1, 1);
        // The 21 frames bring the walker partway down its tile; the position is kept to compare
        // with the second walk after the rewind.
        host.Step(21);
        var early = w.Transform.Position;
        host.Slide(host.Tile(1, 1), host.Tile(0, 1));
        host.Step(200);
        // The first row of the board is the one with the higher z, so (0, 0) is the S@180 tile of
        // the second row.
        Assert.Same(host.PathOf(0, 0), w.spline);
        AssertNear(new Vector3(0, 0, -0.3f), w.Transform.Position);

        host.Map().Rewind();
        // Back on its tile's path where it was made, facing down it; the scene's walk command, which restarts
        // after the characters, has sent it off again.
        AssertNear(new Vector3(1, 0, 1.1f), w.Transform.Position);
        Assert.Same(path, w.spline);
        Assert.Same(path.Transform, w.Transform.Parent);
        // The path runs up from z = 0.5 to z = 1.5, so z = 1.1 is at 0.6 of it. The walker faces
        // down, against that direction, hence moveForward is false.
        Assert.Equal(0.6f, w.splineT, 3);
        Assert.False(w.moveForward);
        Assert.True(w.movementAllowed);
        // The command has been given, but no frame has run yet to act on it.
        Assert.False(w.isMoving);
        host.Step(21);
        AssertNear(early, w.Transform.Position, 1e-4f);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_restart_clears_commands_flags_and_direction()
    {
        // There is no walk command in this scene, so nothing gives the walker a new order after
        // the rewind.
        var host = WalkerRig.Board(new[] { "S", "S" }, WalkerAt("w", 0, -0.3f) + "," + """{ "name": "Goal", "position": [2, 0, 2] }""");
        var w = host.Walker("w");
        // One frame lets the walker start and settle on its path before its state is noted.
        host.Step(1);
        var start = Where(w);
        var goal = host.Root("Goal").Transform;
        w.SetMoveTarget(goal, "Standing", 0);
        w.AllowMovement(true);
        w.isLocked = true;
        w.moveForward = false;
        host.Step(30);

        host.Map().Rewind();
        Assert.False(w.movementAllowed || w.isLocked || w.isMoving || w.isTurning || w.isPathing);
        Assert.True(w.moveForward);
        // The animator must be back in its state at once; no frame has run since the rewind that
        // could finish a fade.
        Assert.True(w.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));
        AssertNear(start.Position, w.Transform.Position);
        Assert.Same(start.Parent, w.Transform.Parent);
        Assert.Same(start.Spline, w.spline);
        Assert.Equal(start.T, w.splineT, 4);
        host.Step(60);
        AssertNear(start.Position, w.Transform.Position); // no command left over
    }

    [Fact]
    public void A_walker_that_has_not_started_yet_stays_where_it_was_made()
    {
        // The inactive parent keeps the walker from starting, yet the board's rewind still reaches
        // it.
        var host = WalkerRig.Board(new[] { "S S" }, """{ "name": "Later", "active": false, "children": [ """ + WalkerAt("w", 1, 0.2f) + " ] }");
        var w = host.Walker("w");
        host.Step(5);
        Assert.False(w.HasStarted);
        host.Map().Rewind();
        AssertNear(new Vector3(1, 0, 0.2f), w.Transform.Position);
        // The walker is expected to know its path although it has not started.
        Assert.Same(host.PathOf(1, 0), w.spline);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_walker_that_may_not_restart_is_left_alone()
    {
        // The 40 frames take the walker away from its start, so a rewind that moved it would show.
        var host = WalkerRig.Board(new[] { "S", "S" }, WalkerAt("w", 0, -0.3f, set: "\"TamCharacterAutomatic.m_Rewind\": false") + "," + Walking("w"));
        var w = host.Walker("w");
        host.Step(40);
        var before = Where(w);
        host.Map().Rewind();
        // Compared without tolerance and before another frame runs, since the walker would go on
        // walking.
        Assert.Equal(before, Where(w));
    }
}
