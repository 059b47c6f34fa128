using System.Diagnostics;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Bench;

/// <summary>
/// What voices cost a scene load: making each voiced line of the opening story the first time (fresh words
/// each run, so the cache does not answer), the story's first load in a run (every line made), and a later
/// load (every line kept by its voice and text).
/// </summary>
public static class VoiceBench
{
    private const string Story = "scenes/story-opening.json";

    public static int Run()
    {
        var probe = Bench.Host();
        probe.World.Device.Language = "en";
        var voice = probe.World.Assets.Load<TamVoiceAsset>("assets/voices/pirate.json")!;
        const string line = "Captain of the finest ship that ever ran aground, at your service.";
        var make = new List<double>();
        float seconds = 0f;
        for (int run = 0; run < 7; run++)
        {
            var sw = Stopwatch.StartNew();
            var made = TamBabble.Speak(voice, line + new string(' ', run + 1) + Guid.NewGuid().ToString("N")[..1]);
            make.Add(sw.Elapsed.TotalMilliseconds);
            seconds = made.Seconds;
        }
        make.Sort();
        Console.WriteLine($"voice: one line ({seconds:F1} s of speech) make_ms min/median/max: {make[0]:F1}/{make[make.Count / 2]:F1}/{make[^1]:F1}");

        // The first load of a run makes the story's lines; this process has made none of them yet.
        var first = Bench.Host();
        first.World.Device.Language = "en";
        var clock = Stopwatch.StartNew();
        first.Load(Story);
        double firstMs = clock.Elapsed.TotalMilliseconds;
        var loads = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            var host = Bench.Host();
            host.World.Device.Language = "en";
            var sw = Stopwatch.StartNew();
            host.Load(Story);
            loads.Add(sw.Elapsed.TotalMilliseconds);
        }
        loads.Sort();
        Console.WriteLine($"voice: {Story} first load of the run {firstMs:F1} ms (every line made); later loads (lines kept by voice and text) load_ms min/median/max: {loads[0]:F1}/{loads[2]:F1}/{loads[^1]:F1}");
        return 0;
    }
}
