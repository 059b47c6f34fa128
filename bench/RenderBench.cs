using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tamtiles.Engine;
using Tamtiles.Engine.Desktop;

namespace Tamtiles.Bench;

/// <summary>
/// The desktop frame rate of a scene beside two floors, each in a process and a window of its own: the game's
/// frame (step, lit pass, overlay, present) in the game's window, and the same draw list drawn through Raylib
/// alone in a plain window (created with no hints, as any Raylib program's), once with a simple light
/// (<see cref="BareRenderer"/>: Lambert, flat ambient, one shadow lookup) and once with the game's own lit
/// shader at the same quality. The three take turns for a number of rounds (the window being measured is
/// raised first), every process steps its world by a fixed 1/60 s from the same load, and the line printed
/// holds the medians and game/bare and game/shader, with their least and greatest round beside them.
/// </summary>
/// <remarks>
/// <c>--against BENCH.dll</c> adds the game of another build (an earlier commit's bench) as a fourth
/// process, so a change is measured side by side with what it changes.
/// </remarks>
public static class RenderBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string scene, bool bareFirst, RenderQuality quality, int rounds = 5, int framesPerRound = 60, string? against = null, string? againstQuality = null)
    {
        string qualityArgs = QualityArgs(quality);
        var roles = bareFirst ? new List<string> { "bare", "shader", "game" } : new List<string> { "game", "bare", "shader" };
        if (against is not null) roles.Add("against");
        var children = new Dictionary<string, Child>();
        try
        {
            foreach (var role in roles)
            {
                var child = Child.Start(role == "against" ? against! : null,
                    $"render-child {(role == "against" ? "game" : role)} {scene} {(role == "against" && againstQuality is not null ? againstQuality : qualityArgs)}");
                if (child is null) return 1;
                children[role] = child;
                if (!child.Ready(out string error))
                {
                    Console.Error.WriteLine($"{role}: {error}");
                    return 1;
                }
            }
            var results = roles.ToDictionary(r => r, _ => new List<Sample>());
            for (int round = 0; round < rounds; round++)
                foreach (var role in roles)
                {
                    if (!children[role].Run(framesPerRound, out var sample, out string error))
                    {
                        Console.Error.WriteLine($"{role}: {error}");
                        return 1;
                    }
                    results[role].Add(sample);
                }

            var game = results["game"];
            var bare = results["bare"];
            var shader = results["shader"];
            double Fps(List<Sample> s) => 1e6 / Bench.Median(s.Select(x => x.MedianUs).ToArray());
            string Ratio(List<Sample> over) => Spread(Enumerable.Range(0, rounds).Select(i => over[i].MedianUs / game[i].MedianUs).ToArray());
            var last = game[^1];
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"scene: {children["game"].Name} shadows: {last.Shadows} antialiasing: {last.Antialiasing} ambient_occlusion: {last.Occlusion} draw_calls: {last.DrawCalls} triangles: {last.Triangles} " +
                $"game_fps: {Fps(game):F1} bare_draw_calls: {bare[^1].DrawCalls} bare_triangles: {bare[^1].Triangles} bare_fps: {Fps(bare):F1} " +
                $"game/bare: {Fps(game) / Fps(bare):F2} shader_fps: {Fps(shader):F1} game/shader: {Fps(game) / Fps(shader):F2} " +
                $"drawing_bytes_per_frame: {Bench.Median(game.Select(x => x.BytesPerFrame).ToArray()):F0}"));
            Console.WriteLine(string.Create(inv, $"rounds: {rounds} of {framesPerRound} frames; per round, min / median / max: game/bare {Ratio(bare)}, game/shader {Ratio(shader)}"
                + $", game's drawing bytes a frame {Spread(game.Select(x => x.BytesPerFrame).ToArray(), "F0")}"));
            if (results.TryGetValue("against", out var other))
                Console.WriteLine(string.Create(inv, $"against: {against}{(againstQuality is null ? "" : $" ({againstQuality})")} ambient_occlusion: {other[^1].Occlusion} fps: {Fps(other):F1} game/against {Ratio(other)} against/bare {Spread(Enumerable.Range(0, rounds).Select(i => bare[i].MedianUs / other[i].MedianUs).ToArray())}"
                    + $" against drawing bytes a frame {Spread(other.Select(x => x.BytesPerFrame).ToArray(), "F0")}"));
            return 0;
        }
        finally
        {
            foreach (var c in children.Values) c.Dispose();
        }
    }

    private static string QualityArgs(RenderQuality q) =>
        $"--shadows {q.Shadows.ToString().ToLowerInvariant()}" + (q.Antialiasing is { } a ? $" --antialiasing {(a ? "on" : "off")}" : "")
        + (q.AmbientOcclusion is { } o ? $" --ambient-occlusion {(o ? "on" : "off")}" : "");

    /// <summary>"min / median / max" of a few values.</summary>
    internal static string Spread(double[] values, string format = "F2")
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return string.Create(CultureInfo.InvariantCulture, $"{sorted[0].ToString(format, CultureInfo.InvariantCulture)} / {Bench.Median(sorted).ToString(format, CultureInfo.InvariantCulture)} / {sorted[^1].ToString(format, CultureInfo.InvariantCulture)}");
    }

    private readonly record struct Sample(double MedianUs, double BytesPerFrame, int DrawCalls, long Triangles, string Shadows, string Antialiasing, string Occlusion);

    /// <summary>A measuring process: it answers "run N" with a line of figures, "quit" ends it.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _process;

        private Child(Process process) => _process = process;

        public string Name { get; private set; } = "";

        /// <summary>This bench again (or the bench <paramref name="assembly"/> of another build) with the arguments.</summary>
        public static Child? Start(string? assembly, string arguments)
        {
            var info = Self(assembly);
            info.Arguments = (info.Arguments + " " + arguments).Trim();
            info.RedirectStandardInput = true;
            info.RedirectStandardOutput = true;
            info.UseShellExecute = false;
            var p = Process.Start(info);
            if (p is null)
            {
                Console.Error.WriteLine($"cannot start {info.FileName} {info.Arguments}");
                return null;
            }
            return new Child(p);
        }

        public bool Ready(out string error)
        {
            string? line = Next("ready ");
            error = line ?? "the process ended before it was ready";
            if (line is null || !line.StartsWith("ready ", StringComparison.Ordinal)) return false;
            Name = line["ready ".Length..];
            return true;
        }

        public bool Run(int frames, out Sample sample, out string error)
        {
            sample = default;
            _process.StandardInput.WriteLine($"run {frames}");
            _process.StandardInput.Flush();
            string? line = Next("ok ");
            error = line ?? "the process ended";
            var f = line?.Split(' ');
            // Builds before ambient occlusion answer with seven fields.
            if (f is not { Length: 7 or 8 } || f[0] != "ok") return false;
            var inv = CultureInfo.InvariantCulture;
            sample = new Sample(double.Parse(f[1], inv), double.Parse(f[2], inv), int.Parse(f[3], inv), long.Parse(f[4], inv), f[5], f[6], f.Length > 7 ? f[7] : "off");
            return true;
        }

        // The next answer; anything else the process prints (the window library's own messages) goes to the terminal.
        private string? Next(string prefix)
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith(prefix, StringComparison.Ordinal) || line.StartsWith("error", StringComparison.Ordinal)) return line;
                Console.Error.WriteLine(line);
            }
            return null;
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited)
                {
                    _process.StandardInput.WriteLine("quit");
                    _process.StandardInput.Flush();
                    if (!_process.WaitForExit(10_000)) _process.Kill();
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException) { }
            _process.Dispose();
        }
    }

    /// <summary>How to start this bench (or the bench assembly of another build) again.</summary>
    internal static ProcessStartInfo Self(string? assembly = null)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        if (assembly is not null) return new ProcessStartInfo("dotnet", Quote(assembly));
        // Run through "dotnet bench.dll": the host is the runtime, the bench its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") return new ProcessStartInfo(self, Quote(typeof(RenderBench).Assembly.Location));
        return new ProcessStartInfo(self, "");
    }

    private static string Quote(string s) => s.Contains(' ') ? $"\"{s}\"" : s;

    /// <summary>
    /// One measuring process: the game in its window ("game"), or a floor in a plain window ("bare" with the
    /// simple light, "shader" with the game's lit shader). Prints "ready NAME", then answers each "run N" with
    /// "ok MEDIAN_US DRAWING_BYTES_PER_FRAME DRAW_CALLS TRIANGLES SHADOWS ANTIALIASING OCCLUSION".
    /// </summary>
    public static int RunChild(string role, string scene, RenderQuality quality)
    {
        Func<int> frame;
        // Bytes the world's step makes in a run (the game's routines), told apart from drawing's.
        long stepBytes = 0, stepStart = 0;
        Func<(int Calls, long Triangles, string Shadows, string Antialiasing, string Occlusion)> stats;
        IDisposable? owned;
        string name;
        if (role == "game")
        {
            var host = Window.Open(quality);
            if (host is null) return 1;
            owned = host;
            if (!Bench.LoadScene(host.World, scene, out name)) return 1;
            host.World.FrameStarted += () => stepStart = GC.GetAllocatedBytesForCurrentThread();
            host.World.FrameEnded += () => stepBytes += GC.GetAllocatedBytesForCurrentThread() - stepStart;
            frame = () => { host.Frame(Dt); return 0; };
            var r = host.Scene!;
            stats = () => (r.DrawCallsLastFrame, r.TrianglesLastFrame, r.ShadowQualityInUse.ToString().ToLowerInvariant(), r.AntialiasingInUse ? "on" : "off", r.AmbientOcclusionDrawn ? "on" : "off");
        }
        else if (role is "bare" or "shader")
        {
            var world = Window.HeadlessWorld();
            if (world is null) return 1;
            // A plain window: no hints at all, the way a bare Raylib program opens one.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "floor");
            if (!Raylib.IsWindowReady()) return 1;
            var bare = new BareRenderer(role == "shader" ? world.Content : null, quality);
            owned = new Closer(bare);
            if (!Bench.LoadScene(world, scene, out name)) return 1;
            world.FrameStarted += () => stepStart = GC.GetAllocatedBytesForCurrentThread();
            world.FrameEnded += () => stepBytes += GC.GetAllocatedBytesForCurrentThread() - stepStart;
            frame = () =>
            {
                world.Step(Dt);
                Raylib.BeginDrawing();
                bare.Draw(world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Raylib.EndDrawing();
                return 0;
            };
            stats = () => (bare.DrawCalls, bare.Triangles, bare.ShadowsName, "off", "off");
        }
        else
        {
            Console.Error.WriteLine($"no role {role}");
            return 2;
        }
        using (owned)
        {
            for (int i = 0; i < 30; i++) frame();
            Console.WriteLine($"ready {name}");
            var sw = new Stopwatch();
            while (Console.ReadLine() is { } command)
            {
                if (command == "quit") break;
                if (!command.StartsWith("run ", StringComparison.Ordinal) || !int.TryParse(command.AsSpan(4), out int n) || n <= 0)
                {
                    Console.WriteLine("error: " + command);
                    continue;
                }
                // The window measured is on top, and a few frames settle it there.
                Raylib.SetWindowFocused();
                for (int i = 0; i < 3; i++) frame();
                var times = new double[n];
                stepBytes = 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < n; i++)
                {
                    sw.Restart();
                    frame();
                    times[i] = sw.Elapsed.TotalMicroseconds;
                }
                double bytes = (GC.GetAllocatedBytesForCurrentThread() - before - stepBytes) / (double)n;
                var (calls, triangles, shadows, aa, occlusion) = stats();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ok {Bench.Median(times):F1} {bytes:F1} {calls} {triangles} {shadows} {aa} {occlusion}"));
            }
        }
        return 0;
    }

    private sealed class Closer(BareRenderer bare) : IDisposable
    {
        public void Dispose()
        {
            bare.Dispose();
            Raylib.CloseWindow();
        }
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
        var world = HeadlessWorld();
        if (world is null) return null;
        var host = new DesktopHost(world, new DesktopHostOptions { VSync = false, Audio = false, Quality = quality });
        if (host.Open()) return host;
        host.Dispose();
        Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
        return null;
    }

    /// <summary>A world on the shipped content with the game's types, the bench's seed and warnings on the terminal.</summary>
    public static World? HeadlessWorld()
    {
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
        return world;
    }
}
