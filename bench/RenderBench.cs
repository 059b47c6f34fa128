using System.Diagnostics;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Bench;

/// <summary>
/// Opens the desktop window with vsync off and runs a scene two ways in turn, in the same window: the
/// game's frame (step, lit pass, overlay, present) and the same draw list through Raylib alone with a
/// simple light (<see cref="BareRenderer"/>). Prints draw calls, triangles, each median frame rate and the
/// ratio game/bare on one line. The world steps by a fixed 1/60 s so both see the same scene.
/// </summary>
public static class RenderBench
{
    public static int Run(string scene, bool bareFirst, RenderQuality quality, int rounds = 4, int framesPerRound = 60)
    {
        using var host = Window.Open(quality);
        if (host is null) return 1;
        var world = host.World;
        if (!Bench.LoadScene(world, scene, out string name)) return 1;
        using var bare = new BareRenderer();
        const float dt = 1f / 60f;

        void GameFrame() => host.Frame(dt);
        void BareFrame()
        {
            world.Step(dt);
            Raylib_cs.Raylib.BeginDrawing();
            bare.Draw(world, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
            Raylib_cs.Raylib.EndDrawing();
        }

        for (int i = 0; i < 30; i++) { GameFrame(); BareFrame(); }
        var game = new List<double>();
        var plain = new List<double>();
        var sw = new Stopwatch();
        for (int round = 0; round < rounds; round++)
            for (int pass = 0; pass < 2; pass++)
            {
                bool isBare = (pass == 0) == bareFirst;
                for (int i = 0; i < framesPerRound; i++)
                {
                    sw.Restart();
                    if (isBare) BareFrame();
                    else GameFrame();
                    (isBare ? plain : game).Add(sw.Elapsed.TotalMicroseconds);
                }
            }
        double gameFps = 1e6 / Bench.Median(game.ToArray());
        double bareFps = 1e6 / Bench.Median(plain.ToArray());
        var r = host.Scene!;
        Console.WriteLine($"scene: {name} shadows: {r.ShadowQualityInUse.ToString().ToLowerInvariant()} " +
            $"draw_calls: {r.DrawCallsLastFrame} triangles: {r.TrianglesLastFrame} game_fps: {gameFps:F1} " +
            $"bare_draw_calls: {bare.DrawCalls} bare_triangles: {bare.Triangles} bare_fps: {bareFps:F1} game/bare: {gameFps / bareFps:F2}");
        return 0;
    }
}

/// <summary>The desktop window the window benches draw in: vsync and sound off, the shipped content.</summary>
internal static class Window
{
    /// <summary>The open host, or null (with the reason on the terminal).</summary>
    public static DesktopHost? Open(RenderQuality quality)
    {
        if (!DesktopHost.CanOpenWindow())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return null;
        }
        string? root = ContentStore.FindShippedRoot();
        if (root is null)
        {
            Console.Error.WriteLine("cannot find the content folder (content/build.json)");
            return null;
        }
        TypeCatalog.Register(typeof(Tamtiles.Game.GameAssembly).Assembly);
        TypeCatalog.Register(typeof(Tamtiles.Framework.RyIntegerAsset).Assembly);
        var world = new World(12345) { Content = new ContentStore(root) };
        world.Log.AddSink(new ConsoleLogSink(LogLevel.Warning));
        var host = new DesktopHost(world, new DesktopHostOptions { VSync = false, Audio = false, Quality = quality });
        if (host.Open()) return host;
        host.Dispose();
        Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
        return null;
    }
}
