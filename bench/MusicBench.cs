using System.Diagnostics;
using Tamtiles.Engine;

namespace Tamtiles.Bench;

/// <summary>
/// What music costs a scene load: rendering each shipped music text the first time (a fresh text each run,
/// so the cache does not answer) and the memory its loop takes, and loading a scene whose music is already
/// rendered.
/// </summary>
public static class MusicBench
{
    public static int Run()
    {
        var root = ContentStore.FindShippedRoot()!;
        foreach (var file in Directory.GetFiles(Path.Combine(root, "music"), "*.music").OrderBy(f => f))
        {
            string text = File.ReadAllText(file);
            var ms = new List<double>();
            float seconds = 0f;
            long bytes = 0;
            for (int run = 0; run < 5; run++)
            {
                var sw = Stopwatch.StartNew();
                // A comment line makes the text new to the cache without changing the music.
                if (!MusicText.TryRender(text + $"\n# bench run {run} {Guid.NewGuid():N}", out var samples, out var problems))
                {
                    Console.Error.WriteLine($"{file}: {string.Join("; ", problems)}");
                    return 1;
                }
                ms.Add(sw.Elapsed.TotalMilliseconds);
                seconds = samples.Length / (float)MusicText.Channels / MusicText.DefaultSampleRate;
                bytes = samples.Length * sizeof(float);
            }
            ms.Sort();
            Console.WriteLine($"music: {Path.GetFileName(file),-19} {seconds,5:F1} s {bytes / 1e6,5:F1} MB  render_ms min/median/max: {ms[0]:F1}/{ms[ms.Count / 2]:F1}/{ms[^1]:F1}");
        }
        var loads = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            var host = Bench.Host();
            var sw = Stopwatch.StartNew();
            host.Load(1);
            loads.Add(sw.Elapsed.TotalMilliseconds);
        }
        loads.Sort();
        Console.WriteLine($"music: scene 1 load_ms (music rendered once a run, cached by text) min/median/max: {loads[0]:F1}/{loads[2]:F1}/{loads[^1]:F1}");
        return 0;
    }
}
