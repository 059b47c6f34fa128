using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Shell;

/// <summary>
/// A player who has restarted a puzzle five times since it loaded is offered to skip it; once offered, the pause
/// screen offers it too. Skipping opens the next puzzle without a star and goes on as the summary's Play does.
/// </summary>
public class SkipTests
{
    private static TamCutawaySurrender Offer(PuzzleRun run) => run.World.Find<TamCutawaySurrender>(includeInactive: true)!;

    private static TamWorldDataAsset WorldAsset(PuzzleRun run) => run.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!;

    /// <summary>A slide and R, <paramref name="times"/> times over (R restarts once a move is made).</summary>
    private static void Restart(PuzzleRun run, int times)
    {
        for (int i = 0; i < times; i++)
        {
            Slide(run);
            run.Key(Key.R);
            run.Host.RunUntil(() => run.Moves == 0, 60);
        }
    }

    // A slide by a tap where one tap slides a tile; on a board where every tile that can slide has a choice of
    // slots (a ferry's canal), the tile is chosen and then its first slot, as the cursor and confirm do.
    private static void Slide(PuzzleRun run)
    {
        var map = run.Map;
        var targets = new List<TamTile>();
        int Slots(TamTile t) { map.GetMoveTargets(t, targets); return t.m_Empty ? 0 : targets.Count; }
        if (map.m_Tiles.Any(t => Slots(t) == 1)) { run.Slide(0, settleFrames: 30); return; }
        int before = run.Moves;
        var tile = map.m_Tiles.First(t => Slots(t) > 0);
        var choice = map.slideChoice;
        if (choice.Select(tile, cursorRides: true, showCursor: true) > 1) choice.Choose(choice.targets[0]);
        run.Host.RunUntil(() => !map.isMoving, 200);
        Assert.Equal(before + 1, run.Moves);
        run.Host.Step(30);
    }

    private static List<string> PauseRows(PuzzleRun run)
    {
        run.Key(Key.Escape);
        var list = run.World.FindAll<TamMenuList>().Single(l => !l.isClosed);
        return list.items.Select(i => i.Label).ToList();
    }

    private static void Choose(PuzzleRun run, string label)
    {
        var list = run.World.FindAll<TamMenuList>().Single(l => !l.isClosed);
        int target = list.items.ToList().FindIndex(i => i.Label == label);
        for (int guard = 0; list.m_Focus != target && guard < 10; guard++) run.Key(Key.DownArrow);
        run.Key(Key.Enter);
    }

    [Theory]
    // The next puzzle is open: the game goes on to it. The next one needs 2 stars and the world has none: the map.
    [InlineData("scenes/beach-01.json", "scenes/beach-02.json", "B0002")]
    [InlineData("scenes/beach-02.json", "scenes/menu.json", "B0003")]
    public void The_fifth_restart_offers_the_skip_which_opens_the_next_puzzle_without_a_star_and_goes_on(string puzzle, string then, string next)
    {
        var run = new PuzzleRun(puzzle);
        Restart(run, 4);
        Assert.False(Offer(run).isPlaying);
        Assert.DoesNotContain(TamPauseScreen.SkipLabel, PauseRows(run));
        run.Key(Key.Escape);

        Restart(run, 1);
        Assert.True(Offer(run).isPlaying);
        run.Key(Key.Enter);
        run.Host.RunUntil(() => run.World.Scenes.ActivePath == then, 300);

        var world = WorldAsset(run);
        var nextPuzzle = world.m_Puzzles.Single(p => p!.m_Index == next)!;
        Assert.True(nextPuzzle.m_Available);
        var skipped = world.GetNext(world.m_Puzzles.Single(p => p!.m_Scene!.m_Path == puzzle))!;
        Assert.Same(nextPuzzle, skipped);
        Assert.False(world.m_Puzzles.Single(p => p!.m_Scene!.m_Path == puzzle)!.m_StarCompleted);
        Assert.Equal(next, run.World.Assets.Load<Framework.RyStringAsset>("assets/map-cursor.json")!.Get());
        Assert.Contains($"{next} ", run.World.Storage.TryReadAllText("Data/Save.txt", out var save, out _) ? save : "");
    }

    [Fact]
    public void Once_offered_and_declined_the_pause_screen_skips_the_puzzle()
    {
        var run = new PuzzleRun("scenes/beach-01.json");
        Restart(run, 5);
        Assert.True(Offer(run).isPlaying);
        run.Key(Key.Escape);                      // try again: the restart wipe, and the board starts afresh
        run.Host.RunUntil(() => !Offer(run).isPlaying && run.World.Assets.Load<Framework.RyIntegerAsset>("input/lock.json")!.Get() == 0, 300);
        Assert.Equal(7, run.Map.playAttempts);

        Assert.Contains(TamPauseScreen.SkipLabel, PauseRows(run));
        Choose(run, TamPauseScreen.SkipLabel);
        run.Host.RunUntil(() => run.World.Scenes.ActivePath == "scenes/beach-02.json", 300);
    }

    [Fact]
    public void The_last_puzzle_offers_no_skip()
    {
        var last = GameHost.Shipped().World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!.m_Puzzles[^1]!.m_Scene!.path;
        var run = new PuzzleRun(last);
        Restart(run, 6);
        Assert.False(Offer(run).wasOffered);
        Assert.DoesNotContain(TamPauseScreen.SkipLabel, PauseRows(run));
    }
}
