/*
 * Plays shipped demonstration scenes from loading to their outcome, making the player's slide in
 * code. Exact timing is left to the scenes: the tests wait for a condition with an upper limit of
 * frames, then check places and flags. Shipped loads a scene over the game's own content, so a
 * change to those scenes or their assets can fail these tests without any change in code.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>The shipped demonstrations of the pirate and the board events play out as their notes say.</summary>
public class PirateSceneTests
{
    private static HeadlessHost Shipped(string scene)
    {
        var host = GameHost.Shipped();
        host.Load(scene);
        return host;
    }

    [Fact]
    public void Over_the_edge_the_pirate_teeters_when_the_tile_ahead_is_slid_away_and_steps_back()
    {
        var host = Shipped("scenes/demo-teeter.json");
        var pirate = host.World.Find<TamCharacterPirate>()!;
        // Into the last quarter before the border of the second tile: the third slides away into the slot.
        host.RunUntil(() => pirate.Transform.Position.Z > 1.3f, 600);
        // The swap is started directly on the map, so the wait below watches the pirate while the
        // tile is still leaving.
        host.Map().SwapTiles(host.Map().FindTile(new Vector3(0, 0, 2)), host.Map().FindTile(new Vector3(1, 0, 2)));
        host.RunUntil(() => pirate.onEdge, 30);
        // Waits for both, because the pirate is still moving while it steps back.
        host.RunUntil(() => !pirate.onEdge && !pirate.isMoving, 600);
        // The second tile ends at z = 1.5, so the pirate comes to rest a quarter of a unit before
        // the border.
        Assert.Equal(1.25f, pirate.Transform.Position.Z, 2);
        host.AssertNoErrors();
    }

    [Fact]
    public void Raise_the_flag_the_zone_raises_it_when_the_pirate_arrives_and_a_restart_lowers_it()
    {
        var host = Shipped("scenes/demo-zone.json");
        var pirate = host.World.Find<TamCharacterPirate>()!;
        var flag = host.World.FindAll<TamPlacement>(includeInactive: true).Single(t => t.Object.Name == "Flag").Object;
        var map = host.Map();
        // On a path but not moving means that the pirate has walked as far as the tiles allow and
        // is waiting.
        host.RunUntil(() => pirate.isPathing && !pirate.isMoving, 600);
        Assert.False(flag.ActiveSelf);
        host.Slide(map.FindTile(new Vector3(1, 0, 1))!, map.FindTile(new Vector3(0, 0, 1))!);
        host.RunUntil(() => flag.ActiveSelf, 600);
        Assert.True(pirate.Transform.Position.Z > 0.8f);

        map.Rewind();
        Assert.False(flag.ActiveSelf);
        host.Step(30);
        // Checked again after half a second, in case something in the scene raised the flag anew
        // once frames run.
        Assert.False(flag.ActiveSelf);
        host.AssertNoErrors();
    }

    [Fact]
    public void Meeting_halfway_the_walkers_stop_when_they_meet()
    {
        var host = Shipped("scenes/demo-meet.json");
        var walkers = host.World.FindAll<TamCharacterAutomatic>();
        var map = host.Map();
        host.Step(400);
        // Both must stand before the slide; otherwise the later stop would not show that they met.
        Assert.All(walkers, w => Assert.False(w.isMoving));
        host.Slide(map.FindTile(new Vector3(2, 0, 1))!, map.FindTile(new Vector3(2, 0, 0))!);
        host.RunUntil(() => walkers.All(w => !w.movementAllowed), 900);
        // Gives the walkers a second to come to rest after their permission to move is withdrawn.
        host.Step(60);
        float apart = Vector3.Distance(walkers[0].Transform.Position, walkers[1].Transform.Position);
        // The lower bound makes sure that they don't end up inside one another, the upper one that
        // they really met.
        Assert.InRange(apart, 0.1f, 0.31f);
        Assert.All(walkers, w => Assert.False(w.isMoving));
        host.AssertNoErrors();
    }
}
