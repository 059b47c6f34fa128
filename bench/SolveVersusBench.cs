/*
 * Starts two builds of the solver as child processes and compares what they print. Run reads the
 * arguments, locates both DLLs and, scene by scene, has Play launch each in turn. Play picks an
 * Outcome out of the printed text with the two patterns below, so the comparison depends on the
 * exact wording of the solver's output. Summary then reduces the seconds of a scene's runs to the
 * three figures that are printed and totalled.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tamtiles.Engine;

namespace Tamtiles.Bench;

/// <summary>
/// The solver against an earlier build of it, run side by side: for each scene the two tools take turns,
/// each in a process of its own pinned to the same cores, so both see the same machine. Reports each one's
/// seconds (min / median / max of the runs), its states a second at the median, the ratio of the two, and
/// whether both found the same least moves.
/// </summary>
public static partial class SolveVersusBench
{
    private const string Usage = """
        usage: solve-versus BASE_SOLVE_DLL [SCENE ...] [--runs N] [--cores N] [--content DIR]
          BASE_SOLVE_DLL  the Solve.dll of the build to compare with, for example one made by
                          git archive c8c25d2 | tar -x -C /tmp/tamtiles-base && dotnet build /tmp/tamtiles-base/tools/Solve -c Release
          SCENE           the scenes (default: every puzzle of the world)
          --runs N        runs of each tool on each scene (default 3)
          --cores N       cores both may use (default 8; pinned with taskset where there is one)
        """;

    /// <summary>
    /// Takes whatever stands up to the next white space, so an answer that is not a number still
    /// matches and can be compared.
    /// </summary>
    [GeneratedRegex(@"least_moves: (\S+)")]
    private static partial Regex Least();

    [GeneratedRegex(@"states: (\d+) frames: (\d+) seconds: ([0-9.]+)")]
    private static partial Regex Figures();

    /// <summary>
    /// Least stays text because it is only compared for equality and printed.
    /// </summary>
    private sealed record Outcome(string Least, int States, long Frames, double Seconds);

    /// <summary>
    /// Returns 0 when the least moves agree on every scene, 1 when they differ and 2 when a DLL is
    /// missing; speed never changes the result.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length < 1 || !File.Exists(args[0]))
        {
            Console.Error.Write(Usage);
            return 2;
        }
        string baseDll = Path.GetFullPath(args[0]);
        int runs = 3, cores = 8;
        string? root = null;
        var scenes = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard keeps the read inside the array, and ++i consumes the value so that
                // the loop does not take it for a scene.
                case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--cores" when i + 1 < args.Length: cores = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--content" when i + 1 < args.Length: root = args[++i]; break;
                default: scenes.Add(args[i]); break;
            }
        }
        root = Path.GetFullPath(root ?? ContentStore.FindShippedRoot() ?? throw new InvalidOperationException("no content folder"));
        // The trailing separator has to go first: GetDirectoryName of "/a/content/" gives
        // "/a/content", not "/a". The new solver is looked for under this parent, so --content
        // also decides which build is measured.
        string top = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))!;
        string newDll = Path.Combine(top, "tools", "Solve", "bin", "Release", "net10.0", "Solve.dll");
        if (!File.Exists(newDll))
        {
            Console.Error.WriteLine($"build the solver first: dotnet build tools/Solve -c Release (no {newDll})");
            return 2;
        }
        if (scenes.Count == 0) scenes = Tools.Solve.Proofs.WorldScenes(new ContentStore(root));
        bool pin = File.Exists("/usr/bin/taskset");
        Console.WriteLine($"solver {newDll}\n  against {baseDll}\n  {runs} runs each, taking turns, on {cores} cores{(pin ? " (taskset)" : " (not pinned)")}");

        double baseStates = 0, baseSeconds = 0, newStates = 0, newSeconds = 0;
        bool allSame = true;
        foreach (var scene in scenes)
        {
            var before = new List<Outcome>();
            var after = new List<Outcome>();
            for (int r = 0; r < runs; r++)
            {
                before.Add(Play(baseDll, scene, root, cores, pin));
                after.Add(Play(newDll, scene, root, cores, pin));
            }
            var b = Summary(before);
            var a = Summary(after);
            // Pools the runs of both tools, so one tool disagreeing with itself counts as a
            // difference too.
            bool same = before.Concat(after).Select(x => x.Least).Distinct().Count() == 1;
            allSame &= same;
            // States come from the first run while seconds are the median of all runs.
            baseStates += before[0].States; baseSeconds += b.Median;
            newStates += after[0].States; newSeconds += a.Median;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene}: least {after[0].Least}{(same ? "" : $" (before: {string.Join('/', before.Select(x => x.Least))}, after: {string.Join('/', after.Select(x => x.Least))})")}; " +
                $"before {b.Min:0.0} / {b.Median:0.0} / {b.Max:0.0} s, {before[0].States / b.Median:0} states/s, {before[0].Frames} frames; " +
                $"after {a.Min:0.0} / {a.Median:0.0} / {a.Max:0.0} s, {after[0].States / a.Median:0} states/s, {after[0].Frames} frames; " +
                $"{after[0].States / a.Median / (before[0].States / b.Median):0.0}x"));
        }
        // The overall ratio divides summed states by summed medians, so long scenes weigh more
        // than they would in an average of the ratios per scene. With 1000 states each in 4 s
        // before and 2 s after, it is 500 / 250 = 2.0x.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all: before {baseStates / baseSeconds:0} states/s ({baseSeconds:0} s of medians), after {newStates / newSeconds:0} states/s ({newSeconds:0} s): " +
            $"{newStates / newSeconds / (baseStates / baseSeconds):0.0}x; least moves {(allSame ? "the same everywhere" : "DIFFER")}"));
        return allSame ? 0 : 1;
    }

    /// <summary>
    /// Needs at least one run. For an even count the median is the upper of the middle two: of 1,
    /// 2, 3 and 4 s it is 3.
    /// </summary>
    private static (double Min, double Median, double Max) Summary(List<Outcome> runs)
    {
        var s = runs.Select(r => r.Seconds).Order().ToList();
        return (s[0], s[s.Count / 2], s[^1]);
    }

    private static Outcome Play(string dll, string scene, string root, int cores, bool pin)
    {
        var start = new ProcessStartInfo(pin ? "taskset" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (pin)
        {
            start.ArgumentList.Add("-c");
            // Core numbers start at 0, so 8 cores become "0-7".
            start.ArgumentList.Add($"0-{cores - 1}");
            start.ArgumentList.Add("dotnet");
        }
        // Both tools get the same thread count, which holds even where pinning is not available.
        foreach (var a in new[] { dll, scene, "--content", root, "--verbose", "--threads", cores.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Drained while standard output is read; otherwise a child that filled the error pipe
        // would block, and the read below would never end.
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = errors.Result;
        var least = Least().Match(output);
        var figures = Figures().Match(output);
        // A run is judged by its output, not its exit code: without both lines the whole
        // comparison stops and shows what the tool said.
        if (!least.Success || !figures.Success) throw new InvalidOperationException($"{dll} {scene} said:\n{output}");
        return new Outcome(least.Groups[1].Value, int.Parse(figures.Groups[1].Value, CultureInfo.InvariantCulture),
            long.Parse(figures.Groups[2].Value, CultureInfo.InvariantCulture), double.Parse(figures.Groups[3].Value, CultureInfo.InvariantCulture));
    }
}
