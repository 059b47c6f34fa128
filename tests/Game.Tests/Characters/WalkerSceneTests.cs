using System.Numerics;
using Tamtiles.Engine;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>The shipped walker puzzles play out as their notes say.</summary>
public class WalkerSceneTests
{
    private static HeadlessHost Shipped(string scene)
    {
        var host = GameHost.Shipped();
        host.Load(scene);
        return host;
    }

    private static TamCharacterAutomatic Named(HeadlessHost host, string name) =>
        host.World.FindAll<TamCharacterAutomatic>().Single(w => w.Object.Name == name);

    // An object that starts hidden and is shown when a trigger fires.
    private static SceneObject Shown(HeadlessHost host, string name) =>
        host.World.FindAll<TamPlacement>(includeInactive: true).Single(t => t.Object.Name == name).Object;

    [Fact]
    public void Walkers_1_tam_waits_at_the_gap_pip_rides_into_it_and_both_walk_on_past_the_flag_to_the_fence()
    {
        var host = Shipped("scenes/demo-walkers-1.json");
        var tam = Named(host, "Tam");
        var pip = Named(host, "Pip");
        var flag = Shown(host, "Flag");
        var map = host.Map();
        Assert.False(flag.ActiveSelf);

        // Tam waits short of the slot; Pip paces its lone path.
        host.RunUntil(() => !tam.isMoving && tam.Transform.Position.Z > 1.29f, 1200);
        Assert.Equal(1.3f, tam.Transform.Position.Z, 2);
        host.RunUntil(() => !pip.moveForward, 1200);

        var pipBefore = pip.Transform.Position;
        map.SwapTiles(map.FindTile(new Vector3(1, 0, 2)), map.FindTile(new Vector3(0, 0, 2)));
        host.RunUntil(() => !map.isMoving, 120);
        Assert.Equal(pipBefore.X - 1, pip.Transform.Position.X, 2);

        host.RunUntil(() => flag.ActiveSelf, 3000);
        host.RunUntil(() => tam.Transform.Position.X > 3.35f, 3000);
        host.RunUntil(() => !tam.moveForward, 600);
        host.Step(600);
        Assert.True(tam.Transform.Position.X < 3f, "Tam turned back from the fence");
        host.AssertNoErrors();

        map.Rewind();
        Assert.False(flag.ActiveSelf);
        AssertNear(new Vector3(0, 0.004f, -0.2f), tam.Transform.Position);
        host.Step(1);
        Assert.True(tam.isMoving);
    }

    [Fact]
    public void Walkers_2_tam_turns_back_at_the_gap_until_bo_rides_in_and_closes_the_ring()
    {
        var host = Shipped("scenes/demo-walkers-2.json");
        var tam = Named(host, "Tam");
        var bo = Named(host, "Bo");
        var sparkle = Shown(host, "Sparkle");
        var map = host.Map();

        // On the broken ring Tam turns back at the gap, more than once.
        int turns = 0;
        bool forward = true;
        for (int i = 0; i < 1800 && turns < 2; i++)
        {
            host.Step();
            if (i == 0) forward = tam.moveForward;
            if (tam.moveForward != forward) { turns++; forward = tam.moveForward; }
        }
        Assert.Equal(2, turns);
        // Bo has been down to the fence (the dead end) and back.
        host.RunUntil(() => bo.Transform.Position.Z < 0.66f, 3000);
        host.RunUntil(() => !bo.isMoving && bo.Transform.Position.X < 2.8f, 3000);

        map.SwapTiles(map.FindTile(new Vector3(3, 0, 2)), map.FindTile(new Vector3(2, 0, 2)));
        host.RunUntil(() => !map.isMoving, 120);
        // Round and round: Bo for twenty seconds without stopping, Tam too but for a cheer at each clockwise
        // pass of the sparkle post; and the sparkle is lit.
        host.Step(60);
        int tamMoving = 0;
        for (int i = 0; i < 1200; i++)
        {
            host.Step();
            Assert.True(bo.isMoving, $"Bo stopped at frame {i}");
            if (tam.isMoving) tamMoving++;
        }
        Assert.True(tamMoving > 900, $"Tam moved in {tamMoving} of 1200 frames");
        Assert.True(sparkle.ActiveSelf);
        host.AssertNoErrors();

        map.Rewind();
        Assert.False(sparkle.ActiveSelf);
    }
}
