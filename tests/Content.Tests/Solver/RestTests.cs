using Tamtiles.Engine;
using Tamtiles.Game;
using Tamtiles.Tools.Solve;

namespace Tamtiles.Content.Tests.Solver;

/// <summary>
/// When nothing can change before the next slide, the solver skips the rest of its second of stillness: a
/// puzzle rests only while every component that works by itself is of a kind known to move nothing but
/// looks. A kind it does not know keeps the puzzle from resting; marked as looks only, it does not.
/// </summary>
public class RestTests
{
    private sealed class Ticker : Component
    {
        public int ticks;

        protected override void OnUpdate() => ticks++;
    }

    [TamLooksOnly]
    private sealed class Shimmer : Component
    {
        public float phase;

        protected override void OnUpdate() => phase += Time.DeltaTime;
    }

    [Fact]
    public void A_settled_puzzle_rests_until_a_component_of_an_unknown_kind_works_and_one_marked_looks_only_does_not_count()
    {
        var player = new PuzzlePlayer("scenes/beach-01.json", new SolverOptions());
        player.Settle();
        var world = player.Host.World;
        var working = new List<Component>();
        Assert.True(Rest.Holds(world, player.Map, inputLocked: false, working, out var blocker), $"{blocker} keeps the settled first puzzle from resting");

        world.CreateObject("Shimmer").AddComponent<Shimmer>();
        player.Host.Step();
        Assert.True(Rest.Holds(world, player.Map, inputLocked: false, working, out blocker), $"{blocker} keeps it from resting");

        var ticker = world.CreateObject("Ticker").AddComponent<Ticker>();
        player.Host.Step();
        Assert.False(Rest.Holds(world, player.Map, inputLocked: false, working, out blocker));
        Assert.Same(ticker, blocker);
        Assert.False(Rest.Holds(world, player.Map, inputLocked: true, working, out _));
    }
}
