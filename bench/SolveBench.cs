/*
 * Solves one scene several times over and prints the solver's own result line, then the spread of
 * wall times and the throughput. Run reads the scene and its options, builds one content store and
 * one set of options, and shares them between the runs.
 */
using System.Diagnostics;
using System.Globalization;
using Tamtiles.Engine;
using Tamtiles.Tools.Solve;

namespace Tamtiles.Bench;

/// <summary>How long the solver takes on one scene, over several runs: wall time, states and frames a second.</summary>
public static class SolveBench
{
    private const int Runs = 5;

    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: solve SCENE [--content DIR] [--goal ASSET] [--treasure ASSET] [--threads N]");
            return 2;
        }
        string scene = args[0];
        string? root = null, goal = null, treasure = null;
        // Uses every logical processor unless --threads says otherwise.
        int threads = Environment.ProcessorCount;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--content": root = args[i + 1]; break;
                case "--goal": goal = args[i + 1]; break;
                case "--treasure": treasure = args[i + 1]; break;
                case "--threads": threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            }
        }
        // Without --content the shipped content folder is used.
        var store = new ContentStore(root ?? ContentStore.FindShippedRoot());
        var options = new SolverOptions { Content = store, GoalFlag = goal, TreasureFlag = treasure, Threads = threads };
        var seconds = new List<double>();
        SolveResult? last = null;
        for (int r = 0; r < Runs; r++)
        {
            var clock = Stopwatch.StartNew();
            // A new Solver per run, its construction included in the time.
            last = new Solver(scene, options).Solve();
            seconds.Add(clock.Elapsed.TotalSeconds);
        }
        // Sorting puts the minimum first, the maximum last and the median at index 5 / 2 = 2. The
        // counts printed below come from the last run, while frames per second divides them by the
        // median time.
        seconds.Sort();
        Console.WriteLine(last!.Line());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"solve {scene}, {threads} threads, {Runs} runs: {seconds[0]:0.00} / {seconds[Runs / 2]:0.00} / {seconds[^1]:0.00} s (min / median / max); " +
            $"{last.StatesSeen} states, {last.FramesPlayed} frames, {last.FramesPlayed / seconds[Runs / 2]:0} frames/s at the median"));
        return 0;
    }
}
