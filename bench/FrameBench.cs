using System.Diagnostics;
using Tamtiles.Engine;

namespace Tamtiles.Bench;

/// <summary>Loads a scene headless, steps it for a few thousand frames and reports the median frame cost and allocations.</summary>
public static class FrameBench
{
    public static int Run(string scene, int frames = 3000)
    {
        var host = Bench.Host();
        if (!Bench.LoadScene(host, scene, out string name)) return 1;

        host.Step(120); // warm up: starts, caches, first routines
        double median = Bench.MedianStep(frames, () => host.Step(), out double allocPerFrame);
        Console.WriteLine($"scene: {name} frames: {frames} frame_us_median: {median:F1} alloc_bytes_per_frame: {allocPerFrame:F1}");
        return 0;
    }
}

internal static class Bench
{
    /// <summary>
    /// A start-up object (JSON) whose sequence gives each character the path command as the scene starts and
    /// again after a restart, as the shipped scenes do.
    /// </summary>
    public static string StartUp(IReadOnlyList<string> ids)
    {
        var nodes = new List<string> { """{ "id": "start", "type": "RySequenceNodeEntry", "in": { "Id": "Start" }, "next": "c0" }""" };
        for (int i = 0; i < ids.Count; i++)
            nodes.Add($$"""{ "id": "c{{i}}", "type": "RySequenceNodeCharacter", "in": { "Operation": "PATH", "Character": "{{ids[i]}}", "Asyncronous": true } {{(i + 1 < ids.Count ? $", \"next\": \"c{i + 1}\"" : "")}} }""");
        const string play = """[ { "target": "startup", "call": "RySequence.Play", "arg": "Start" } ]""";
        return $$"""
            { "id": "startup", "name": "Start-up", "components": [
              { "type": "RySequence", "m_Nodes": [ {{string.Join(", ", nodes)}} ] },
              { "type": "TamTimer", "m_Time": 0.0001, "m_Active": true, "m_Event": {{play}} },
              { "type": "TamRewindEvent", "m_Priority": -20, "m_Action": {{play}} } ] }
            """;
    }

    public static HeadlessHost Host()
    {
        var host = new HeadlessHost(assemblies: typeof(Tamtiles.Game.GameAssembly).Assembly);
        return host;
    }

    /// <summary>Loads by build index or content path; logs errors to the terminal.</summary>
    public static bool LoadScene(HeadlessHost host, string scene, out string name)
    {
        if (!LoadScene(host.World, scene, out name)) return false;
        foreach (var e in host.Recorder.Errors) Console.Error.WriteLine("content error: " + e.PlainText);
        return true;
    }

    /// <summary>Loads by build index or content path; says on the terminal when there is no such scene.</summary>
    public static bool LoadScene(World world, string scene, out string name)
    {
        name = scene;
        if (int.TryParse(scene, out int index))
        {
            if (!world.Scenes.LoadNow(index))
            {
                Console.Error.WriteLine($"no scene {index} in the build list");
                return false;
            }
        }
        else if (world.Content.Exists(scene)) world.Scenes.LoadNow(scene);
        else
        {
            Console.Error.WriteLine($"no scene '{scene}' (give a build index or a content path such as scenes/title.json)");
            return false;
        }
        name = world.Scenes.ActiveName;
        return true;
    }

    /// <summary>
    /// Runs <paramref name="step"/> <paramref name="count"/> times: the median of its times in microseconds, and
    /// the bytes it allocated a step on this thread.
    /// </summary>
    public static double MedianStep(int count, Action step, out double allocPerStep)
    {
        var times = new double[count];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            step();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        allocPerStep = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
        return Median(times);
    }

    /// <summary>Loads a scene made by the bench itself; false (its first errors printed) when it did not load cleanly.</summary>
    public static bool LoadMade(HeadlessHost host, string path, string text)
    {
        host.World.Content.With(path, text);
        host.Load(path);
        if (!host.Recorder.Errors.Any()) return true;
        foreach (var e in host.Recorder.Errors.Take(5)) Console.Error.WriteLine("content error: " + e.PlainText);
        return false;
    }

    public static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy.Length == 0 ? 0 : copy[copy.Length / 2];
    }
}
