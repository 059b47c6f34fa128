using System.Diagnostics;
using System.Globalization;
using Tamtiles.Engine;
using Tamtiles.Game;
using Tamtiles.Tools.Generate;

namespace Tamtiles.Bench;

/// <summary>
/// How long the daily puzzle takes to make, as the game makes it in the background (the solver on one core) and
/// on every core: the seconds of each day of a week, min / median / max, and whether both give the same board.
/// </summary>
public static class DailyBench
{
    public static int Run(string[] args)
    {
        var start = args.Length > 0 && DateOnly.TryParse(args[0], CultureInfo.InvariantCulture, out var d) ? d : new DateOnly(2025, 6, 2);
        string root = ContentStore.FindShippedRoot() ?? throw new InvalidOperationException("no content folder");
        var one = new DailyMaker(root, threads: 1);
        var all = new DailyMaker(root, threads: Environment.ProcessorCount);
        var oneTimes = new List<double>();
        var allTimes = new List<double>();
        bool same = true;
        Console.WriteLine($"daily puzzles from {start:yyyy-MM-dd}, seven days; one core, then {Environment.ProcessorCount}");
        for (int i = 0; i < 7; i++)
        {
            var date = start.AddDays(i);
            var clock = Stopwatch.StartNew();
            var a = one.Make(date, CancellationToken.None, out var why);
            oneTimes.Add(clock.Elapsed.TotalSeconds);
            clock.Restart();
            var b = all.Make(date, CancellationToken.None, out _);
            allTimes.Add(clock.Elapsed.TotalSeconds);
            same &= a == b;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{date:yyyy-MM-dd} {date.DayOfWeek,-9} {oneTimes[^1],6:0.0} s on one core, {allTimes[^1],6:0.0} s on all: {(a is null ? "none: " + why : $"least {a.Least}, plain {a.Plain}, {a.Rows}")}{(a == b ? "" : "  DIFFERS")}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one core: {Stat(oneTimes)} s; all cores: {Stat(allTimes)} s; same boards: {same}"));
        return same ? 0 : 1;
    }

    private static string Stat(List<double> v)
    {
        var s = v.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"min {s[0]:0.0} / median {s[s.Count / 2]:0.0} / max {s[^1]:0.0}");
    }
}
