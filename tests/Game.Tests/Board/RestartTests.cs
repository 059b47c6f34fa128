/*
 * Checks what a restart of the board gives back: the order in which objects are rewound, what
 * hidden placements, moved objects and turned tiles return to, and that a restart cuts off a
 * slide, a twist or a finish under way. The tests build a small board from inline JSON or load a
 * shipped scene, disturb it, restart it through the map's Rewind or the R key, and compare the
 * result with the state before. OrderProbe records its calls in a static list, which has to be
 * cleared before the restart being watched.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Board;

public class RestartTests
{
    [Fact]
    public void Restart_order_follows_priority_with_ties_in_engine_order_and_reaches_inactive_objects()
    {
        // The objects are listed out of priority order, so the listed order alone cannot pass.
        // Only the twins share a priority (5) and must keep their order.
        var host = GameHost.Board(new[] { "TE" }, extraObjects: """
            { "name": "Early", "components": [ { "type": "OrderProbe", "m_Priority": 150 } ] },
            { "name": "Late", "components": [ { "type": "OrderProbe", "m_Priority": -20 } ] },
            { "name": "Hidden", "active": false, "components": [ { "type": "OrderProbe", "m_Priority": 0 } ] },
            { "name": "Character", "components": [ { "type": "OrderProbe", "m_Priority": -10 } ] },
            { "name": "Twin A", "components": [ { "type": "OrderProbe", "m_Priority": 5 } ] },
            { "name": "Twin B", "components": [ { "type": "OrderProbe", "m_Priority": 5 } ] }
            """);
        var tile = host.Tile(0, 0);
        // Lifting the tile gives the rewind something to undo. The probe at 150 must still see
        // height 3, which shows it runs before the tile is put back.
        tile.Transform.Position = new Vector3(0, 3, 0);
        // Seen is static and outlives a world, so older entries would stand before the expected
        // ones.
        OrderProbe.Seen.Clear();
        host.Map().Rewind();
        // Higher numbers go first: 150, 5, 5, 0, -10, -20. Only Early keeps its tile height; the
        // split cuts the others down to their names.
        Assert.Equal(new[] { "Early tile at 3", "Twin A", "Twin B", "Hidden", "Character", "Late" },
            OrderProbe.Seen.Select(s => s.StartsWith("Early") ? s : s.Split(" tile")[0]));
        Assert.Equal(Vector3.Zero, tile.Transform.Position);
    }

    [Fact]
    public void A_placement_that_starts_hidden_hides_again_but_stays_where_it_was_placed()
    {
        var host = GameHost.Board(new[] { "TE" }, extraObjects: """
            { "id": "spot", "name": "Spot", "position": [4, 1, 2], "rotation": 90 },
            { "id": "prop", "name": "Prop", "components": [ { "type": "TamPlacement", "m_StartHidden": true, "m_Aspects": "SHOW|POSITION|ROTATION" } ] },
            { "id": "holder", "name": "Holder", "position": [10, 0, 0], "children": [ { "id": "inner", "name": "Inner" } ] },
            { "id": "box", "name": "Box", "position": [1, 2, 3], "components": [ { "type": "TamPlacement", "m_Aspects": "PARENT" } ] }
            """);
        // Index 0 is Prop and 1 is Box because the search follows the order of the scene. Prop
        // starts hidden, so inactive objects must be included.
        var prop = host.World.FindAll<TamPlacement>(includeInactive: true)[0];
        var box = host.World.FindAll<TamPlacement>(includeInactive: true)[1];
        var spot = host.Root("Spot").Transform;
        Assert.False(prop.Object.ActiveSelf);
        prop.Place(spot);
        Assert.True(prop.Object.ActiveSelf);
        Assert.Equal(new Vector3(4, 1, 2), prop.Transform.Position);
        // Only the hidden state is restored: the position taken from Spot remains after the
        // rewind.
        host.Map().Rewind();
        Assert.False(prop.Object.ActiveSelf);
        Assert.Equal(new Vector3(4, 1, 2), prop.Transform.Position);

        var inner = host.Root("Holder").Transform.GetChild(0);
        // With only PARENT, Box joins the target's own parent, Holder, and not the target Inner.
        // Its world position is kept: under Holder at x 10 the local x becomes 1 - 10 = -9.
        box.Place(inner);
        Assert.Equal("Holder", box.Transform.Parent!.Name);
        Assert.Equal(new Vector3(1, 2, 3), box.Transform.Position);
    }

    [Fact]
    public void A_rewind_transform_restores_parent_and_local_pose()
    {
        var host = GameHost.Board(new[] { "TE" }, extraObjects: """
            { "id": "a", "name": "A", "position": [1, 0, 0], "children": [
                { "name": "Thing", "position": [0, 1, 0], "rotation": [0, 45, 0], "scale": 2, "components": [ { "type": "TamRewindTransform" } ] } ] },
            { "id": "b", "name": "B", "position": [5, 0, 5] }
            """);
        var thing = host.World.Find<TamRewindTransform>()!.Transform;
        // Parent, position and scale are all changed. The local values give the starting pose
        // again only once A is the parent, so both have to be restored.
        thing.SetParent(host.Root("B").Transform);
        thing.LocalPosition = new Vector3(9, 9, 9);
        thing.LocalScale = Vector3.One;
        host.Map().Rewind();
        Assert.Equal("A", thing.Parent!.Name);
        Assert.Equal(new Vector3(0, 1, 0), thing.LocalPosition);
        Assert.Equal(45f, thing.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), thing.LocalScale);
    }

    [Fact]
    public void Any_mix_of_slides_and_restarts_returns_to_the_state_after_loading()
    {
        var host = GameHost.Board(new[] { "TTTT", "TETT", "TTET", "TTTT" }, extraObjects: """
            { "id": "a", "name": "Marker", "position": [1, 0, 1], "components": [ { "type": "TamRewindTransform" }, { "type": "TamPlacement", "m_StartHidden": true } ] }
            """);
        var map = host.Map();
        string digest = SceneDigest.Hash(host.World);
        // A fixed seed repeats the same tiles, targets and slide counts on each run, so a failure
        // can be reproduced.
        var rng = new Random(5);
        var targets = new List<TamTile>();
        // Rounds 1, 4, 7 and 10 leave their last slide four frames in, so Rewind meets a moving
        // board there; the other rounds wait for each slide to end.
        for (int round = 0; round < 12; round++)
        {
            // The upper bound is exclusive, so a round plans one to four slides.
            int slides = rng.Next(1, 5);
            for (int s = 0; s < slides; s++)
            {
                var movable = host.World.FindAll<TamTile>().Where(t => !t.m_Empty).ToList();
                // Sorting by a random number shuffles the tiles. The first one that can move is
                // slid and the loop ends, so a pass makes at most one slide.
                foreach (var tile in movable.OrderBy(_ => rng.Next()))
                {
                    map.GetMoveTargets(tile, targets);
                    if (targets.Count == 0) continue;
                    map.SwapTiles(tile, targets[rng.Next(targets.Count)]);
                    break;
                }
                // Sometimes restart in the middle of a slide.
                if (round % 3 == 1 && s == slides - 1) { host.Step(4); break; }
                host.RunUntil(() => !map.isMoving, 120);
            }
            // Marker is disturbed as well, so the digest also covers an object that starts hidden
            // and has its transform rewound.
            host.World.FindAll<TamPlacement>(includeInactive: true)[0].Place(host.Tile(3, 3).Transform);
            map.Rewind();
            Assert.Equal(digest, SceneDigest.Hash(host.World));
        }
        // Rewinding a board that is already at its start must change nothing.
        map.Rewind();
        Assert.Equal(digest, SceneDigest.Hash(host.World));
    }

    // A turned tile with no free slot (near left), beside a plain one and the slot.
    private static HeadlessHost TurnedBoard() => GameHost.Scene($$"""
        { "objects": [
          { "id": "board", "name": "Board", "components": [ { "type": "TamMap", "m_TileMoveCurve": {{GameHost.QuarterSecondSlide}}, "m_MovesCount": "assets/moves.json" } ] },
          { "name": "Tile 0,0", "position": [0, 0, 0], "rotation": 90, "components": [ { "type": "TamTile" } ] },
          { "name": "Tile 0,1", "position": [0, 0, 1], "components": [ { "type": "TamTile" } ] },
          { "name": "Tile 1,0", "position": [1, 0, 0], "components": [ { "type": "TamTile" } ] },
          { "name": "Tile 1,1", "position": [1, 0, 1], "components": [ { "type": "TamTile", "m_Empty": true } ] }
        ] }
        """);

    [Fact]
    public void A_refused_tap_on_a_turned_tile_twists_it_about_its_own_turn_and_back()
    {
        var host = TurnedBoard();
        var tile = host.Tile(0, 0);
        var turn = tile.Transform.Rotation;
        // The second tap starts where the first one ended, so it also shows that a twist can
        // follow a finished one.
        for (int tap = 0; tap < 2; tap++)
        {
            // The slot at (1,1) is diagonal to (0,0), so nothing can slide: Select returns 0 and
            // the tile twists instead.
            Assert.Equal(0, host.Map().slideChoice.Select(tile, cursorRides: false));
            Assert.True(tile.GetComponent<TamTileWobble>()!.isWobbling);
            float widest = 0f;
            for (int i = 0; i < 40; i++)
            {
                host.Step();
                widest = MathF.Max(widest, Rotations.Angle(turn, tile.Transform.Rotation));
            }
            // The lower bound proves there was a twist. The upper one would fail if the twist
            // started from an unturned pose, about 90 degrees away from the tile's own turn.
            Assert.InRange(widest, 0.5f, TamTileWobble.Degrees + 0.01f);   // a twist of a few degrees about its own turn
            Assert.Equal(0f, Rotations.Angle(turn, tile.Transform.Rotation), 3);
        }
    }

    [Fact]
    public void A_restart_gives_every_tile_the_turn_it_had_when_the_scene_loaded_and_stops_a_twist()
    {
        var host = TurnedBoard();
        var turned = host.Tile(0, 0);
        var plain = host.Tile(0, 1);
        var turn = turned.Transform.Rotation;
        host.Map().slideChoice.Select(turned, cursorRides: false);
        // Only five frames pass, so that the restart comes during the twist.
        host.Step(5);
        plain.Transform.Rotation = Rotations.FromEuler(new Vector3(0, 180, 0));   // turned by a script, say
        host.Map().Rewind();
        Assert.Equal(0f, Rotations.Angle(turn, turned.Transform.Rotation), 3);
        Assert.Equal(0f, Rotations.Angle(Quaternion.Identity, plain.Transform.Rotation), 3);
        // A twist that outlived the restart would turn the tile again during these frames.
        host.Step(30);
        Assert.Equal(0f, Rotations.Angle(turn, turned.Transform.Rotation), 3);
        Assert.False(turned.GetComponent<TamTileWobble>()!.isWobbling);
        host.AssertNoErrors();
    }

    [Theory]
    [InlineData("scenes/beach-01.json")]
    [InlineData("scenes/beach-05.json")]
    public void R_in_the_breath_between_the_goal_and_the_summary_stops_the_finish(string scene)
    {
        var host = GameHost.Shipped();
        var input = ScriptedInput.Attach(host.World);
        host.Load(scene);
        host.Step(60);
        var map = host.Map();
        var targets = new List<TamTile>();
        // The condition fills targets as a side effect. The tile picked is the first one, slots
        // excluded, that has somewhere to go.
        var tile = map.m_Tiles.First(t => { map.GetMoveTargets(t, targets); return !t.m_Empty && targets.Count > 0; });
        map.GetMoveTargets(tile, targets);
        host.Slide(tile, targets[0]);                       // a move made: R restarts
        // Single throws unless exactly one sequence has a Goal entry, so the choice does not
        // depend on search order.
        var script = host.World.FindAll<Tamtiles.Framework.RySequence>().Single(s => s.FindEntryNode("Goal") is not null);
        script.Play("Goal");                                // the pirate at the end of the jetty
        host.Step();
        // R at once: its restart lands as the restart button's press plays out (0.15 s), inside the breath.
        input.PressKey(Key.R);
        host.Step();
        input.ReleaseKey(Key.R);
        // The slide raised the count, so zero means the restart has landed.
        host.RunUntil(() => map.m_MovesCount!.Get() == 0, 120);
        // A summary that was still due gets three more seconds in which to open.
        host.StepSeconds(3f);
        var summary = host.World.Find<TamCutawayPuzzle>(includeInactive: true)!;
        Assert.False(summary.isPlaying, "the summary opened over the restarted board");
        var puzzle = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!.m_Puzzles.First(p => p!.m_Scene!.path == scene)!;
        // A finish that ran on could also leave marks outside the board, so the star and the save
        // file are checked too.
        Assert.False(puzzle.m_StarCompleted);
        Assert.False(host.World.Storage.Exists(TamWorldDataAsset.SaveFile));
        Assert.False(script.isPlaying);
        host.AssertNoErrors();
    }
}

/// <summary>Notes when it was restarted, and where the first tile stood at that moment.</summary>
public sealed class OrderProbe : TamRewind
{
    /// <summary>
    /// Shared by all probes, so the order of the entries is the order of the calls.
    /// </summary>
    public static readonly List<string> Seen = new();
    /// <summary>
    /// Filled from the scene's JSON; a larger value is rewound sooner.
    /// </summary>
    public int m_Priority;

    public override void Rewind()
    {
        // The first tile found is the one the test lifts, so its height tells whether it had been
        // put back yet.
        var tile = World.FindAll<TamTile>(includeInactive: true)[0];
        Seen.Add($"{Object.Name} tile at {tile.Transform.Position.Y}");
    }

    public override int GetRewindPriority() => m_Priority;

}
