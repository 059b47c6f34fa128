using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Board;

/// <summary>
/// Fast-forward when the way is clear: a three-tile way from the landing to the jetty on a small board of the
/// shipped pieces, with the board's one free slot beside the way, away from it, or in it.
/// </summary>
public class ClearWayTests
{
    private static HeadlessHost Board(params string[] rows)
    {
        string grid = string.Join(", ", rows.Select(r => $"\"{r}\""));
        var store = new ContentStore(ContentStore.FindShippedRoot()).With("scenes/test.json", $$"""
            { "name": "Clear way", "objects": [
              { "id": "board", "name": "Board", "components": [ { "type": "TamMap", "m_TileMoveCurve": {{GameHost.QuarterSecondSlide}}, "m_MovesCount": "assets/moves.json" } ] },
              { "name": "Tiles", "grid": { "origin": [0, 0, 0], "rows": [ {{grid}} ],
                "legend": { "E": "templates/tiles/empty.json", "L": "templates/tiles/land.json", "S": "templates/tiles/straight.json" } } },
              { "template": "templates/props/landing.json", "position": [-1, 0, 0], "rotation": 0 },
              { "template": "templates/props/jetty.json", "position": [3, 0, 0], "rotation": 0 },
              { "id": "fast", "template": "templates/ui/button-fastforward.json" },
              { "id": "go", "name": "Go", "components": [
                  { "type": "RySequence", "m_Nodes": [
                    { "id": "start", "type": "RySequenceNodeEntry", "in": { "Id": "Start" }, "next": "pirate" },
                    { "id": "pirate", "type": "RySequenceNodeCharacter", "in": { "Operation": "PATH", "Character": "pirate", "Asyncronous": true } } ] },
                  { "type": "TamTimer", "m_Time": 0.0001, "m_Active": true, "m_Event": [ { "target": "go", "call": "RySequence.Play", "arg": "Start" } ] } ] },
              { "id": "pirate", "name": "Pirate", "template": "templates/characters/pirate.json", "position": [-1, 0, 0], "rotation": 90,
                "set": { "TamCharacterPirate.m_AttachOnStart": false } }
            ] }
            """);
        var host = GameHost.Over(store);
        host.Load("scenes/test.json");
        return host;
    }

    private static TamTile Tile(HeadlessHost host, int x, int z) => host.Map().FindTile(new Vector3(x, 0, z))!;

    [Theory]
    // The slot far from the way: nothing can break it, so the puzzle hurries on.
    [InlineData(new[] { "L E L", "L L L", "S@90 S@90 S@90" }, true)]
    // The slot beside the middle tile of the way: the player could still slide it away.
    [InlineData(new[] { "L L L", "L E L", "S@90 S@90 S@90" }, false)]
    // The way has a gap: the pirate waits at it.
    [InlineData(new[] { "L L L", "L L L", "S@90 E S@90" }, false)]
    public void The_game_runs_fast_only_while_the_way_to_the_goal_is_joined_and_cannot_slide(string[] rows, bool fast)
    {
        var host = Board(rows);
        host.Step(10);
        Assert.Equal(fast ? 4f : 1f, host.World.Time.TimeScale);
        Assert.Equal(fast, host.World.Find<TamTimeScale>()!.m_AutomaticIndicator!.ActiveSelf);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_slide_that_opens_a_slot_beside_the_way_brings_back_normal_speed_and_a_restart_looks_again()
    {
        var host = Board("L E L", "L L L", "S@90 S@90 S@90");
        host.Step(10);
        Assert.Equal(4f, host.World.Time.TimeScale);
        host.Slide(Tile(host, 1, 1), Tile(host, 1, 2));
        host.Step(1);
        Assert.Equal(1f, host.World.Time.TimeScale);
        host.Map().Rewind();
        Assert.Equal(1f, host.World.Time.TimeScale);
        host.Step(10);
        Assert.Equal(4f, host.World.Time.TimeScale);
        host.AssertNoErrors();
    }

    [Fact]
    public void It_waits_while_a_cutaway_holds_the_lock_the_setting_turns_it_off_and_letting_the_button_go_keeps_it()
    {
        var host = Board("L E L", "L L L", "S@90 S@90 S@90");
        var lockAsset = host.World.Assets.Load<RyIntegerAsset>("input/lock.json")!;
        var speed = host.World.Find<TamTimeScale>()!;
        lockAsset.Add(1);
        host.Step(5);
        Assert.Equal(1f, host.World.Time.TimeScale);
        lockAsset.Subtract(1);
        host.Step(2);
        Assert.Equal(4f, host.World.Time.TimeScale);

        TamSettings.Of(host.World).autoFastForward = false;
        host.Step(2);
        Assert.Equal(1f, host.World.Time.TimeScale);
        // The button held and let go, with the puzzle's own fast-forward on: letting go keeps it fast.
        TamSettings.Of(host.World).autoFastForward = true;
        host.Step(2);
        speed.Activate(true);
        speed.Activate(false);
        Assert.Equal(4f, host.World.Time.TimeScale);
        // The pirate reaches the jetty: nothing stops it, and the way ends on the goal's path.
        var pirate = host.World.Find<TamCharacterPirate>()!;
        host.RunUntil(() => pirate.Transform.Position.X > 3f && !pirate.isMoving, 600);
        Assert.True(host.World.Find<TamClearWay>()!.isClear);
        host.AssertNoErrors();
    }
}
