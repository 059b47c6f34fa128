using System.Diagnostics;
using Tamtiles.Engine;
using Tamtiles.Game;
using Tamtiles.Tools.Solve;

namespace Tamtiles.Bench;

/// <summary>
/// What a hint costs the game: the real time of the answer from a puzzle's start (on the proof's run, and off it,
/// which searches), and the main thread's frame time while the search runs beside it against the same frames
/// with no search, five rounds each.
/// </summary>
public static class HintBench
{
    public static int Run(string scene, int rounds = 5)
    {
        var proof = new List<double>();
        var search = new List<double>();
        var quiet = new List<double>();
        var busy = new List<double>();
        var solver = new HintSolver(ContentStore.FindShippedRoot());
        for (int round = 0; round < rounds; round++)
        {
            var host = new HeadlessHost(assemblies: new[] { typeof(TamMap).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
            ScriptedInput.Attach(host.World).MovePointer(1f, 1f);
            if (!Bench.LoadScene(host.World, scene, out _)) return 1;
            host.StepSeconds(5f);
            var data = TamPuzzle.Of(host.World);
            var run = SceneJournal.Of(host.World)!.Copy()!;
            var q = new TamHintQuestion(scene, run, 0, data?.m_LeastMoves, data?.HasTreasure ?? false, Array.Empty<(int, int, int, int)>());
            var sw = Stopwatch.StartNew();
            var a = solver.Answer(q);
            proof.Add(sw.Elapsed.TotalSeconds);
            if (round == 0) Console.WriteLine($"on the proof's run: {a.Kind}{(a.FromProof ? " from the proof" : "")}");

            quiet.Add(FrameMicros(host, 300, null));
            // Off the proof's run (a slide list it does not start with): a search, from the same place.
            var off = q with { Slides = new[] { (-1, -1, -1, -1) } };
            var task = solver.Ask(off);
            sw.Restart();
            busy.Add(FrameMicros(host, 300, task));
            task.Wait();
            search.Add(sw.Elapsed.TotalSeconds);
            if (round == 0) Console.WriteLine($"off it: {task.Result.Kind}{(task.Result.FromProof ? " from the proof" : "")}");
        }
        Console.WriteLine($"scene: {scene} rounds: {rounds} cores: {Environment.ProcessorCount}");
        Console.WriteLine($"answer_on_proof_s min/median/max: {Mmm(proof)}");
        Console.WriteLine($"answer_searched_s min/median/max: {Mmm(search)}");
        Console.WriteLine($"frame_us_median quiet min/median/max: {Mmm(quiet)}");
        Console.WriteLine($"frame_us_median while searching min/median/max: {Mmm(busy)}");
        return 0;
    }

    // The median real time of a frame over up to n frames (while the task runs, when one is given).
    private static double FrameMicros(HeadlessHost host, int n, Task? task)
    {
        var times = new List<double>(n);
        var sw = new Stopwatch();
        for (int i = 0; i < n && (task is null || !task.IsCompleted); i++)
        {
            sw.Restart();
            host.Step();
            times.Add(sw.Elapsed.TotalMilliseconds * 1000);
        }
        if (times.Count == 0) return 0;
        times.Sort();
        return times[times.Count / 2];
    }

    private static string Mmm(List<double> v)
    {
        v.Sort();
        return $"{v[0]:0.###} / {v[v.Count / 2]:0.###} / {v[^1]:0.###}";
    }
}
