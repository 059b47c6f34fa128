/*
 * Checks the background loading of a list of scenes through LoadWarmUp's waits, counters and hold.
 * Start sets a worker going on the list, and WaitFirst and WaitAll report within a time limit
 * whether it got that far. With holdFirst the worker pauses after the first scene and lends its
 * world through Held until Release or Stop.
 */
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>Warming scenes on a worker while the window opens: it gets through faults and leaves the real world alone.</summary>
public class LoadWarmUpTests
{
    [Fact]
    public void A_warm_up_goes_through_a_missing_scene_and_loads_the_rest_without_touching_the_real_world()
    {
        string root = ContentStore.FindShippedRoot()!;
        var host = new HeadlessHost(new ContentStore(root), assemblies: new[] { typeof(GameAssembly).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
        host.Load("scenes/demo-walkers-1.json");
        int objects = host.World.Roots.Count;

        var warm = LoadWarmUp.Start(root, ["scenes/no-such-scene.json", "scenes/demo-walkers-1.json", "scenes/beach-01.json"]);
        // The first scene in the list is the missing one, so this wait must succeed after a failed
        // load too, and Warmed below counts that scene: three, not two.
        Assert.True(warm.WaitFirst(TimeSpan.FromSeconds(60)));
        Assert.True(warm.WaitAll(TimeSpan.FromSeconds(120)));

        Assert.True(warm.Finished);
        Assert.Equal(3, warm.Warmed);
        Assert.Equal(objects, host.World.Roots.Count);
        Assert.Equal("scenes/demo-walkers-1.json", host.World.Scenes.ActivePath);
        host.Step(10);
        Assert.Empty(host.Recorder.Errors);
    }

    [Fact]
    public void A_held_warm_up_lends_the_first_scene_and_goes_on_once_it_is_handed_back()
    {
        string root = ContentStore.FindShippedRoot()!;
        // No HeadlessHost is made here to be given the assemblies, so the test registers them
        // itself, before Start lets the worker read scenes that use their types.
        TypeCatalog.Register(typeof(GameAssembly).Assembly);
        TypeCatalog.Register(typeof(Tamtiles.Framework.RyIntegerAsset).Assembly);
        var warm = LoadWarmUp.Start(root, ["scenes/demo-walkers-1.json", "scenes/beach-01.json"], holdFirst: true);
        Assert.True(warm.WaitFirst(TimeSpan.FromSeconds(60)));

        var held = warm.Held;
        Assert.NotNull(held);
        Assert.Equal("scenes/demo-walkers-1.json", held.Scenes.ActivePath);
        Assert.NotEmpty(held.FindAll<TamTile>());
        // The wait is meant to run out: the worker is held after the first scene, so a slow or
        // fast machine gives the same result.
        Assert.False(warm.WaitAll(TimeSpan.FromMilliseconds(200)));
        Assert.Equal(1, warm.Warmed);

        warm.Release();
        Assert.Null(warm.Held);
        Assert.True(warm.WaitAll(TimeSpan.FromSeconds(120)));
        Assert.Equal(2, warm.Warmed);
    }

    [Fact]
    public void A_stopped_warm_up_warms_no_further_scene_and_has_ended_when_stop_returns()
    {
        // The launcher stops it as the run ends: after that nothing more is written to the data folder.
        string root = ContentStore.FindShippedRoot()!;
        TypeCatalog.Register(typeof(GameAssembly).Assembly);
        TypeCatalog.Register(typeof(Tamtiles.Framework.RyIntegerAsset).Assembly);
        var warm = LoadWarmUp.Start(root, ["scenes/demo-walkers-1.json", "scenes/beach-01.json", "scenes/beach-02.json"], holdFirst: true);
        Assert.True(warm.WaitFirst(TimeSpan.FromSeconds(60)));
        // Release is not called, so Stop itself must end the hold. It returns true once the worker
        // has ended, with one of the three scenes warmed and nothing lent any more.
        Assert.True(warm.Stop(TimeSpan.FromSeconds(60)));
        Assert.True(warm.Finished);
        Assert.Equal(1, warm.Warmed);
        Assert.Null(warm.Held);
    }
}
