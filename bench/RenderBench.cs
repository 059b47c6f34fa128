using System.Diagnostics;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Bench;

/// <summary>
/// Opens the desktop window with vsync off, runs a scene and reports the median frame rate (step, draw and
/// present) under the current display.
/// </summary>
public static class RenderBench
{
    public static int Run(string scene, int warmUpFrames = 60, int frames = 300)
    {
        if (!DesktopHost.CanOpenWindow())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 1;
        }
        string? root = ContentStore.FindShippedRoot();
        if (root is null)
        {
            Console.Error.WriteLine("cannot find the content folder (content/build.json)");
            return 1;
        }
        TypeCatalog.Register(typeof(Tamtiles.Game.GameAssembly).Assembly);
        var world = new World(12345) { Content = new ContentStore(root) };
        world.Log.AddSink(new ConsoleLogSink(LogLevel.Warning));
        using var host = new DesktopHost(world, new DesktopHostOptions { VSync = false, Audio = false });
        if (!host.Open())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 1;
        }

        if (!Bench.LoadScene(world, scene, out string name)) return 1;

        for (int i = 0; i < warmUpFrames; i++) host.Frame();
        var micros = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Frame();
            micros[i] = sw.Elapsed.TotalMicroseconds;
        }
        Console.WriteLine($"scene: {name} fps_median: {1e6 / Bench.Median(micros):F1}");
        return 0;
    }
}
