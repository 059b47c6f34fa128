using Tamtiles.Content.Tests.Solver;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>
/// The game speed scales time and nothing else: a puzzle's solver replay, played faster, wins with the same
/// slides and the three stars, and a replay carries its speed so that it plays alike on a game set otherwise.
/// </summary>
public class GameSpeedTests
{
    private static HeadlessHost Host(int gameSpeed)
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(TamMap).Assembly, typeof(RyIntegerAsset).Assembly });
        host.World.Storage = new MemoryFileStorage();
        TamSettings.Of(host.World).gameSpeed = gameSpeed;
        return host;
    }

    [Theory]
    [InlineData("scenes/beach-01.json")]
    [InlineData("scenes/beach-09.json")]   // the walker in the way
    [InlineData("scenes/beach-11.json")]   // the lever
    public void A_proof_played_at_twice_the_speed_wins_with_the_same_slides_and_three_stars(string scene)
    {
        Assert.True(Replay.TryParse(SolverProofs.For(scene).Replay, out var replay, out var error), error);
        replay.Settings.Add(("game_speed", "200"));
        var host = Host(100);   // the player's own setting gives way to the replay's
        host.PlayReplay(replay);
        Assert.Equal(2f, host.World.Time.SpeedScale);
        var summary = host.World.Find<TamCutawayPuzzle>(includeInactive: true)!;
        Assert.True(summary.isPlaying, $"{scene}: not won at twice the speed");
        Assert.Equal(3, summary.stars);
        Assert.Equal(SolverProofs.For(scene).LeastMoves, host.World.Assets.Load<RyIntegerAsset>("assets/moves.json")!.Get());
    }
}
