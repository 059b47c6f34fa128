using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;
using Tamtiles.Tools.Generate;

namespace Tamtiles.Content.Tests;

/// <summary>A maker that hands out one real board (made once for the run) for any date, and counts what it is asked.</summary>
public sealed class FixedDaily : ITamDailyMaker
{
    private static readonly Lazy<TamDailyBoard> Board = new(() =>
        new DailyMaker(ContentStore.FindShippedRoot()!, threads: 4).Make(DailyTests.Monday, CancellationToken.None, out var why)
        ?? throw new InvalidOperationException($"no daily puzzle for {DailyTests.Monday}: {why}"));

    private readonly DailyMaker _real = new(ContentStore.FindShippedRoot()!);

    public int Made;

    public static TamDailyBoard For(DateOnly date) => Board.Value with { Date = date };

    public string Version => _real.Version;

    public TamDailyBoard? Make(DateOnly date, CancellationToken cancel, out string why)
    {
        why = "";
        Interlocked.Increment(ref Made);
        return For(date);
    }

    public bool TryBuild(TamDailyBoard board, string scenePath, string dataPath, out string scene, out string data, out string why) =>
        _real.TryBuild(board, scenePath, dataPath, out scene, out data, out why);
}

/// <summary>
/// The daily puzzle with the real generator and solver: a date is one board whatever the cores, days differ,
/// the board is played from the menu as a puzzle outside the world (its stars count toward nothing, its best
/// goes to its own file), and the cache is used and, when it cannot be, made again.
/// </summary>
public class DailyTests
{
    public static readonly DateOnly Monday = new(2025, 6, 2);

    private static HeadlessHost Host(ITamDailyMaker maker, IFileStorage? storage = null, DateOnly? day = null)
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(TamMap).Assembly, typeof(RyIntegerAsset).Assembly });
        host.World.Storage = storage ?? new MemoryFileStorage();
        host.World.SetService(maker);
        var daily = TamDaily.Of(host.World);
        daily.Clock = () => day ?? Monday;
        daily.MakeAtOnce = true;
        return host;
    }

    [Fact]
    public void A_date_is_one_board_on_any_number_of_cores_and_another_day_is_another_board()
    {
        string root = ContentStore.FindShippedRoot()!;
        var one = new DailyMaker(root, threads: 1).Make(Monday, CancellationToken.None, out var why);
        Assert.NotNull(one);
        Assert.Equal(FixedDaily.For(Monday), one);   // made on four cores for the run
        // Wednesday's treasure lies off the way: a plain win is shorter, but never one or two slides.
        var wednesday = new DailyMaker(root, threads: 4).Make(Monday.AddDays(2), CancellationToken.None, out why);
        Assert.NotNull(wednesday);
        Assert.NotEqual(one!.Rows, wednesday!.Rows);
        Assert.InRange(wednesday.Plain, DailyMaker.MinPlain, wednesday.Least - 1);
        Assert.InRange(one.Least, 4, 5);   // Monday's brief
        Assert.NotEqual(DailyMaker.SeedOf(Monday), DailyMaker.SeedOf(Monday.AddDays(1)));
        Assert.Equal(DailyMaker.SeedOf(Monday), DailyMaker.SeedOf(new DateOnly(2025, 6, 2)));
    }

    [Fact]
    public void Played_from_the_menu_it_is_a_puzzle_outside_the_world_with_a_best_of_its_own()
    {
        var maker = new FixedDaily();
        var host = Host(maker);
        var input = ScriptedInput.Attach(host.World);
        host.Load(1);
        host.StepSeconds(2f);
        var daily = TamDaily.Of(host.World);
        Assert.Equal(TamDaily.State.READY, daily.state);
        Assert.Contains(TamDailyButton.New, host.World.FindAll<ScreenText>().Select(t => t.m_Text));
        Assert.True(host.World.Storage.Exists(TamDaily.CacheFile));

        // The pad's way in: Start, then the daily puzzle's row of the list.
        var menu = host.World.Find<TamMenu>()!;
        menu.AskToQuit();
        host.Step(2);
        var list = host.World.FindAll<TamMenuList>().Single(l => !l.isClosed);
        for (int guard = 0; list.items[list.m_Focus].Label != TamMenu.DailyLabel && guard < 5; guard++) { input.TapKey(Key.DownArrow); host.Step(); }
        input.TapKey(Key.Enter);
        host.RunUntil(() => host.World.Scenes.ActivePath == TamDaily.ScenePath(Monday), 300);
        host.StepSeconds(1f);
        Assert.Empty(host.Recorder.Errors);
        var data = TamPuzzle.Of(host.World)!;
        Assert.True(TamDaily.IsDaily(host.World, data));
        Assert.Equal(maker.Make(Monday, default, out _)!.Least, data.m_LeastMoves);

        // Won with three stars: the summary scores it, but the world's stars, save and star achievements do not move.
        var world = host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath)!;
        host.World.Assets.Load<RyBooleanAsset>("assets/treasure-collected.json")!.Set(true);
        host.World.Assets.Load<RyIntegerAsset>("assets/moves.json")!.Set(data.m_LeastMoves);
        int reports = host.Recorder.Entries.Count(e => e.PlainText.Contains("Achievement Progress", StringComparison.Ordinal));
        var summary = host.World.Find<TamCutawayPuzzle>()!;
        summary.Invoke(data);
        Assert.Equal(3, summary.stars);
        world.CountStars(out int collected, out _, out _);
        Assert.Equal(0, collected);
        Assert.Equal(reports, host.Recorder.Entries.Count(e => e.PlainText.Contains("Achievement Progress", StringComparison.Ordinal)));
        Assert.False(host.World.Storage.TryReadAllText(TamWorldDataAsset.SaveFile, out var save, out _) && save.Contains(data.m_Index, StringComparison.Ordinal));
        Assert.Equal(new TamDaily.Best(Monday, data.m_LeastMoves, 3), daily.BestOf(Monday));

        // A worse run keeps the best; Play leads back to the menu, whose button shows the day's best.
        daily.Record(data.m_LeastMoves + 4, 2);
        Assert.Equal(new TamDaily.Best(Monday, data.m_LeastMoves, 3), daily.BestOf(Monday));
        host.StepSeconds(2f);
        input.TapKey(Key.Enter);
        host.RunUntil(() => host.World.Scenes.ActiveIndex == TamSceneLoader.MenuSceneIndex, 300);
        host.Step(2);
        Assert.Contains(host.World.FindAll<ScreenText>(), t => t.m_Text.StartsWith("best " + data.m_LeastMoves, StringComparison.Ordinal));
    }

    [Fact]
    public void A_best_file_with_lines_the_game_cannot_read_keeps_the_others_and_says_so_once()
    {
        var storage = new MemoryFileStorage();
        storage.TryCreateFolder("Data", out _);
        storage.TryWriteAllText(TamDaily.BestFile, "# best runs\n2025-06-01 7 CT\nnot a line\n2025-06-02 5 CTX\n2025-13-01 5 C\n2025-06-02 -3 C\n\n2025-06-03 9 C\n", out _);
        var host = Host(new FixedDaily(), storage);
        var daily = TamDaily.Of(host.World);
        Assert.Equal(new TamDaily.Best(new DateOnly(2025, 6, 1), 7, 2), daily.BestOf(new DateOnly(2025, 6, 1)));
        Assert.Equal(new TamDaily.Best(new DateOnly(2025, 6, 3), 9, 1), daily.BestOf(new DateOnly(2025, 6, 3)));
        Assert.Null(daily.BestOf(Monday));
        Assert.Null(daily.BestOf(Monday));
        Assert.Single(host.Recorder.Warnings, w => w.PlainText.Contains("4 lines", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]                                                         // empty
    [InlineData("tamtiles-daily 0\ndate 2025-06-02\n")]                      // another version
    [InlineData("tamtiles-daily {V}\ndate 2025-06-02\nrows X Y Z / Q\nlanding west:1\ngoal east:1\ntreasure -\nwalker -\nlever -\nleast 5\nplain 5\n")]   // tiles the kit does not have
    [InlineData("tamtiles-daily {V}\ndate 2025-06-02\nrows L L L / L L L / L L L\nlanding west:9\ngoal east:1\ntreasure -\nwalker -\nlever -\nleast 5\nplain 5\n")]   // a landing off the board
    public void A_cache_that_cannot_be_used_is_made_again_and_said(string kept)
    {
        var maker = new FixedDaily();
        var storage = new MemoryFileStorage();
        storage.TryCreateFolder("Data/Daily", out _);
        storage.TryWriteAllText(TamDaily.CacheFile, kept.Replace("{V}", maker.Version, StringComparison.Ordinal), out _);
        var host = Host(maker, storage);
        TamDaily.Of(host.World).Ensure();
        host.Step();
        Assert.Equal(TamDaily.State.READY, TamDaily.Of(host.World).state);
        Assert.Equal(1, maker.Made);
        if (kept.Length > 0) Assert.Contains(host.Recorder.Warnings, w => w.PlainText.Contains(TamDaily.CacheFile, StringComparison.Ordinal));

        // The cache it wrote is today's, and the next start takes it without making anything.
        var again = Host(maker, storage);
        TamDaily.Of(again.World).Ensure();
        Assert.Equal((TamDaily.State.READY, 1), (TamDaily.Of(again.World).state, maker.Made));
        Assert.Empty(again.Recorder.Warnings);

        // Tomorrow is another puzzle.
        var tomorrow = Host(maker, storage, Monday.AddDays(1));
        TamDaily.Of(tomorrow.World).Ensure();
        Assert.Equal(2, maker.Made);
    }
}
