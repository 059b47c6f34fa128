using System.Diagnostics;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Bench;

/// <summary>
/// First load of a scene in a fresh process: the window is opened first (not counted), then the time from
/// asking for the scene to the end of its first drawn frame, and of a second load of the same scene. As the
/// game does, the scene is warmed in a scratch world (<see cref="LoadWarmUp"/>) while the window opens;
/// <c>--cold</c> leaves that out, to see what the warm-up saves. The wait for a warm-up that outlasts the
/// window counts as opening.
/// </summary>
public static class LoadBench
{
    public static int Run(string scene, bool cold, bool listJit = false)
    {
        var startUp = Stopwatch.StartNew();
        string? root = ContentStore.FindShippedRoot();
        LoadWarmUp? warm = null;
        TypeCatalog.Register(typeof(Tamtiles.Game.GameAssembly).Assembly);
        TypeCatalog.Register(typeof(Tamtiles.Framework.RyIntegerAsset).Assembly);
        if (!cold && root is not null)
        {
            string path = scene;
            if (int.TryParse(scene, out int index))
            {
                var list = new World(0) { Content = new ContentStore(root) }.Scenes.BuildList;
                path = index >= 0 && index < list.Count ? list[index] : scene;
            }
            warm = LoadWarmUp.Start(root, [path], holdFirst: true);
        }
        using var host = Window.Open(new RenderQuality());
        if (host is null) return 1;
        var world = host.World;
        double windowMs = startUp.Elapsed.TotalMilliseconds;
        if (warm is not null && warm.WaitFirst(TimeSpan.FromSeconds(30)) && warm.Held is { } held) host.DrawUnseen(held);
        warm?.Release();
        warm?.WaitAll(TimeSpan.FromSeconds(30));
        double openMs = startUp.Elapsed.TotalMilliseconds;
        using var jit = listJit ? new JitListener() : null;
        jit?.Begin();
        long jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
        var jitTimeBefore = System.Runtime.JitInfo.GetCompilationTime();
        var sw = Stopwatch.StartNew();
        if (!Bench.LoadScene(world, scene, out string name)) return 1;
        double loadMs = sw.Elapsed.TotalMilliseconds;
        world.Step(1f / 60f);
        double stepMs = sw.Elapsed.TotalMilliseconds - loadMs;
        host.Frame(0f);
        double firstMs = sw.Elapsed.TotalMilliseconds;
        // Methods compiled on this thread and others while it loaded (the warm-up has finished by now).
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - jitBefore;
        double jitMs = (System.Runtime.JitInfo.GetCompilationTime() - jitTimeBefore).TotalMilliseconds;
        if (jit is not null)
            foreach (string m in jit.End()) Console.WriteLine("compiled: " + m);
        var frames = new double[10];
        for (int i = 0; i < frames.Length; i++)
        {
            sw.Restart();
            host.Frame(1f / 60f);
            frames[i] = sw.Elapsed.TotalMilliseconds;
        }
        sw.Restart();
        Bench.LoadScene(world, scene, out _);
        double againLoadMs = sw.Elapsed.TotalMilliseconds;
        host.Frame(1f / 60f);
        double againMs = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"scene: {name} {(cold ? "cold" : "warmed")} window_open_ms: {windowMs:F0} ready_ms: {openMs:F0} first_load_ms: {firstMs:F1} (read and build {loadMs:F1}, first step {stepMs:F1}, first draw {firstMs - loadMs - stepMs:F1}; compiled {jitted} methods in {jitMs:F1}) second_load_ms: {againMs:F1} (read and build {againLoadMs:F1}) frame_ms: {Bench.Median(frames):F1}");
        return 0;
    }
}
