using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tamtiles.Bench;

/// <summary>
/// A fresh process to its first frame on screen: the game (its built executable, on a scene, with a data
/// folder of its own) against a bare Raylib-cs program that opens a plain window, builds a lit shader and
/// draws one lit frame. Both are started the same way (the runtime and a precompiled assembly) and timed from
/// the start to the line each writes once its first frame is shown. They take turns for a number of rounds;
/// the ratio game/bare is printed as min / median / max of the rounds.
/// </summary>
public static class StartupBench
{
    public static int Run(string scene, int rounds, string? against)
    {
        string? app = GameAssembly();
        if (app is null)
        {
            Console.Error.WriteLine("cannot find the game's build (src/App/bin/Release/net10.0/Tamtiles.dll): build it with -c Release first");
            return 1;
        }
        var game = new List<double>();
        var bare = new List<double>();
        var other = new List<double>();
        // The game's own marks of its start (StartupTimeline), per round.
        var stages = new List<List<(string What, double At)>>();
        string data = Path.Combine(Path.GetTempPath(), $"tamtiles-startup-{Environment.ProcessId}");
        try
        {
            for (int round = 0; round < rounds + 1; round++)
            {
                // The first round only warms the disk cache.
                double b = Time(RenderBench.Self(), "startup-bare", "bare: drawn", out _);
                double g = Time(new ProcessStartInfo("dotnet", app), $"--scene {scene} --frames 2 --data-dir {data}-game", "The first frame is on screen", out var marks);
                double a = against is null ? 0 : Time(new ProcessStartInfo("dotnet", against), $"--scene {scene} --frames 2 --data-dir {data}-against", "The first frame is on screen", out _);
                if (b < 0 || g < 0 || a < 0) return 1;
                if (round == 0) continue;
                bare.Add(b);
                game.Add(g);
                if (marks is not null) stages.Add(Marks(marks));
                if (against is not null) other.Add(a);
            }
        }
        finally
        {
            foreach (var suffix in new[] { "-game", "-against" })
                try { Directory.Delete(data + suffix, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        var inv = CultureInfo.InvariantCulture;
        string Ms(List<double> v) => RenderBench.Spread(v.ToArray(), "F0");
        string Ratio(List<double> over) => RenderBench.Spread(Enumerable.Range(0, rounds).Select(i => over[i] / bare[i]).ToArray());
        Console.WriteLine(string.Create(inv, $"scene: {scene} rounds: {rounds} first frame on screen, ms, min / median / max: game {Ms(game)} bare {Ms(bare)} game/bare {Ratio(game)}"));
        if (against is not null)
            Console.WriteLine(string.Create(inv, $"against: {against} {Ms(other)} ms, against/bare {Ratio(other)}, game/against {RenderBench.Spread(Enumerable.Range(0, rounds).Select(i => game[i] / other[i]).ToArray())}"));
        // Each stage's own time (from the mark before it), min / median / max over the rounds.
        if (stages.Count == rounds && stages.All(s => s.Select(m => m.What).SequenceEqual(stages[0].Select(m => m.What))))
        {
            var parts = stages[0].Select((m, k) => $"{m.What} {RenderBench.Spread(stages.Select(s => s[k].At - (k == 0 ? 0 : s[k - 1].At)).ToArray(), "F0")}");
            Console.WriteLine("game's stages, ms each (from the process's start to main, then from the stage before): " + string.Join(", ", parts));
        }
        return 0;
    }

    // The game's Release build beside this checkout.
    private static string? GameAssembly()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "src", "App", "bin", "Release", "net10.0", "Tamtiles.dll");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    // "Start-up, ms from the process's start: main 41, window 190, ..." as its marks.
    private static List<(string What, double At)> Marks(string line)
    {
        var marks = new List<(string, double)>();
        int colon = line.IndexOf(':');
        foreach (var part in line[(colon + 1)..].TrimEnd('.').Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int space = part.LastIndexOf(' ');
            if (space > 0 && double.TryParse(part[(space + 1)..], CultureInfo.InvariantCulture, out double at)) marks.Add((part[..space], at));
        }
        return marks;
    }

    // Milliseconds from starting the process to the line that says its first frame is shown; -1 when it never says it.
    // The game's line of its start's marks comes back in marks (null when it wrote none).
    private static double Time(ProcessStartInfo info, string arguments, string marker, out string? marks)
    {
        string? stages = null;
        info.Arguments = (info.Arguments + " " + arguments).Trim();
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        info.UseShellExecute = false;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info);
        marks = null;
        if (p is null) return -1;
        double at = -1;
        var seen = new ManualResetEventSlim();
        void Look(string? line)
        {
            if (line is not null && line.Contains("Start-up, ms from the process's start:", StringComparison.Ordinal)) stages = line;
            if (line is null || at >= 0 || !line.Contains(marker, StringComparison.Ordinal)) return;
            at = sw.Elapsed.TotalMilliseconds;
            seen.Set();
        }
        p.ErrorDataReceived += (_, e) => Look(e.Data);
        p.OutputDataReceived += (_, e) => Look(e.Data);
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!seen.Wait(TimeSpan.FromSeconds(60))) Console.Error.WriteLine($"{info.FileName} {info.Arguments}: no first frame");
        p.WaitForExit(30_000);
        marks = stages;
        return at;
    }

    /// <summary>The floor: a plain window, a lit shader, one lit frame of a cube on screen.</summary>
    public static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        var material = Raylib.LoadMaterialDefault();
        material.Shader = Raylib.LoadShaderFromMemory(BareRenderer.LitVs, BareRenderer.LitFs);
        int light = Raylib.GetShaderLocation(material.Shader, "lightDirection");
        Raylib.SetShaderValue(material.Shader, light, Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)), ShaderUniformDataType.Vec3);
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var camera = new Camera3D(new Vector3(3f, 3f, 3f), Vector3.Zero, Vector3.UnitY, 40f, CameraProjection.Perspective);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(140, 190, 230, 255));
        Raylib.BeginMode3D(camera);
        Raylib.DrawMesh(cube, material, Matrix4x4.Identity);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
        Console.Error.WriteLine("bare: drawn");
        Console.Error.Flush();
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMaterial(material);
        Raylib.CloseWindow();
        return 0;
    }
}
