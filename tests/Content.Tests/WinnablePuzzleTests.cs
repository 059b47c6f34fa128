using System.Text;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>The first puzzle of the world played headless to its summary: the pirate walks, one slide wins, the stars are saved.</summary>
public class WinnablePuzzleTests
{
    private static (HeadlessHost Host, TamMap Map) Start()
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(TamMap).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
        host.World.Storage = new MemoryFileStorage();
        host.Load("scenes/beach-01.json");
        // The pirate walks up to the gap and waits there.
        var pirate = host.World.Find<TamCharacterPirate>()!;
        host.RunUntil(() => pirate.spline?.Transform.Parent?.Object.Name == "Tile 0,1" && !pirate.isMoving, 60 * 30);
        return (host, host.World.Find<TamMap>()!);
    }

    private static TamTile At(HeadlessHost host, int x, int z) =>
        host.World.FindAll<TamTile>().Single(t => (int)MathF.Round(t.Transform.Position.X) == x && (int)MathF.Round(t.Transform.Position.Z) == z);

    private static void Slide(HeadlessHost host, TamMap map, (int X, int Z) from, (int X, int Z) to)
    {
        map.SwapTiles(At(host, from.X, from.Z), At(host, to.X, to.Z));
        host.RunUntil(() => !map.isMoving, 120);
    }

    [Theory]
    // Sliding the chest's path down into the gap takes the pirate past the treasure: three stars in one move.
    [InlineData(1, 2, 3, "B0001 CTM\nB0002 \n")]
    // Sliding the tile the pirate waits on into the gap carries it onto the way to the jetty: solved, but without the treasure.
    [InlineData(0, 1, 1, "B0001 C\nB0002 \n")]
    public void One_slide_wins_the_first_puzzle(int x, int z, int stars, string save)
    {
        var (host, map) = Start();
        var summary = host.World.Find<TamCutawayPuzzle>()!;
        Assert.False(summary.isPlaying);
        Slide(host, map, (x, z), (1, 1));
        host.RunUntil(() => summary.isPlaying, 60 * 40);
        Assert.Equal(stars, summary.stars);
        var data = host.World.Assets.Load<TamPuzzleDataAsset>("assets/puzzles/beach-01.json")!;
        if (stars == 3) Assert.Equal(1, data.m_LeastMoves); // the move target is the least moves of the three-star run
        Assert.Equal(save, Encoding.UTF8.GetString(((MemoryFileStorage)host.World.Storage).GetBytes(TamWorldDataAsset.SaveFile)!));
        host.Step(120); // the stars land
        Assert.True(!host.Recorder.Errors.Any(), string.Join("\n", host.Recorder.Errors.Select(e => e.PlainText)));

        // Again: the restart wipe puts the board, the chest and the lock back, and the pirate sets off anew.
        summary.m_RewindButton!.Invoke();
        var rewind = host.World.Find<TamCutawayRewind>()!;
        host.RunUntil(() => rewind.isPlaying, 30);
        host.RunUntil(() => !rewind.isPlaying, 200);
        Assert.False(summary.isPlaying);
        host.Step(60);
        Assert.True(summary.m_Animator!.GetCurrentAnimatorStateInfo(0).IsName("Empty"), "the summary's card closes");
        Assert.Equal(0, host.World.Assets.Load<Tamtiles.Framework.RyIntegerAsset>("input/lock.json")!.Get());
        Assert.Equal(0, map.m_MovesCount!.Get());
    }
}
